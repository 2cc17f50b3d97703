namespace BusPark.Game.Services;

/// <summary>The haptic pattern a sound carries; stored as its number.</summary>
public enum VexoHapticTypes
{
    None = 0,
    Selection = 1,
    Success = 2,
    Warning = 3,
    Failure = 4,
    LightImpact = 5,
    MediumImpact = 6,
    HeavyImpact = 7,
}
