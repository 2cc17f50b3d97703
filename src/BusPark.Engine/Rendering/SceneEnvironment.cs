namespace BusPark.Engine.Rendering;

/// <summary>A scene's fog, sky and exposure; each scene starts with the defaults and its builder sets them.</summary>
public sealed class SceneEnvironment
{
    public bool FogEnabled { get; set; }
    public Color FogColor { get; set; } = new(0.75f, 0.82f, 0.9f, 1f);
    /// <summary>Exponential fog density per world unit.</summary>
    public float FogDensity { get; set; } = 0.01f;
    public Color SkyTopColor { get; set; } = new(0.36f, 0.6f, 0.9f, 1f);
    public Color SkyBottomColor { get; set; } = new(0.78f, 0.88f, 0.97f, 1f);
    /// <summary>Exposure in stops applied after lighting (0 leaves colours as they are).</summary>
    public float PostExposure { get; set; }
}
