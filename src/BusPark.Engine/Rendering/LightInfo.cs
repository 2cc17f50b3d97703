namespace BusPark.Engine.Rendering;

/// <summary>A directional light shining along its node's forward axis. Plain data.</summary>
public sealed class LightInfo : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Share of the light that reaches faces turned away, so nothing goes black.</summary>
    public float Ambient { get; set; } = 0.35f;
}
