namespace BusPark.Game.Level;

// Stand-ins for the level's stage state until the level flow builds it; join them with the real members then.
public abstract partial class LevelControllerBase
{
    /// <summary>The level is a multi-stage level.</summary>
    public bool IsStageModeActive;
    /// <summary>Index of the stage being played; -1 before the first.</summary>
    public int ActiveStage = -1;
}
