using BusPark.Engine.Splines;

namespace BusPark.Engine.Rendering;

/// <summary>
/// A flat band of <see cref="Width"/> along a spline, drawn from <see cref="ClipStart"/> (a fraction, 0 shows it all)
/// to the end. The spline is in world space, so the node's transform does not move the band. Plain data.
/// </summary>
public sealed class SplineMeshView : Component
{
    public Spline? Spline { get; set; }
    public float Width { get; set; } = 1f;
    public float ClipStart { get; set; }
    /// <summary>Height of the band above its spline, so bands on one spline can lie one over another.</summary>
    public float Lift { get; set; }
    /// <summary>Colour and texture; the texture repeats once per <see cref="Width"/> along the band, times the tiling.</summary>
    public Material? Material { get; set; }
}
