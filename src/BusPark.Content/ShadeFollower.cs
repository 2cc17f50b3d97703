using BusPark.Engine;
using BusPark.Engine.Rendering;

namespace BusPark.Content;

/// <summary>
/// Paints its renderers a darker shade of whatever the source renderer draws (the vehicle's colour, its grey or
/// hidden look), so a bonnet or cab always reads as part of the same vehicle.
/// </summary>
public sealed class ShadeFollower : Component
{
    public MeshView? Source;
    public MeshView[] Targets = [];
    /// <summary>How much of the source's brightness the shade keeps.</summary>
    public float Factor = 0.6f;

    PropertyBlock? _block;
    Color _shown;
    bool _painted;

    public static Color Shade(Color source, float factor) => new(source.R * factor, source.G * factor, source.B * factor, source.A);

    // A copy gets its own block, and paints afresh.
    protected override void OnCreate()
    {
        _block = new PropertyBlock();
        _painted = false;
    }

    protected override void OnLateUpdate() => Follow();

    public void Follow()
    {
        if (Source is not { IsAlive: true } source) return;
        var color = source.GetDrawColor(0);
        if (_painted && color == _shown) return;
        _shown = color;
        _painted = true;
        var block = _block ??= new PropertyBlock();
        block.SetColor(PropertyBlock.BaseColor, Shade(color, Factor));
        foreach (var target in Targets) target?.SetPropertyBlock(block);
    }
}
