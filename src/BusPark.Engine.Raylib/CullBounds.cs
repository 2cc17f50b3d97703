using System.Numerics;
using BusPark.Engine;

namespace BusPark.Engine.Raylib;

/// <summary>
/// Culling boxes of what is drawn as loose quads: bands and lines from the corners they are built of, particles from
/// their billboards, a 3D text from its laid-out line. Each holds every corner the drawing emits.
/// </summary>
public static class CullBounds
{
    /// <summary>The box around a band's corners.</summary>
    public static Bounds OfCorners(ReadOnlySpan<RibbonVertex> corners)
    {
        if (corners.Length == 0) return default;
        Vector3 min = corners[0].Position, max = min;
        for (int i = 1; i < corners.Length; i++)
        {
            min = Vector3.Min(min, corners[i].Position);
            max = Vector3.Max(max, corners[i].Position);
        }
        var b = new Bounds();
        b.SetMinMax(min, max);
        return b;
    }

    /// <summary>
    /// The box around particle quads facing any way: a quad's corners lie within half its size times √2 of its centre.
    /// </summary>
    public static Bounds OfBillboards(ReadOnlySpan<ParticleBillboard> particles)
    {
        if (particles.Length == 0) return default;
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int i = 0; i < particles.Length; i++)
        {
            var reach = new Vector3(MathF.Abs(particles[i].Size) * 0.70711f);
            min = Vector3.Min(min, particles[i].Position - reach);
            max = Vector3.Max(max, particles[i].Position + reach);
        }
        var b = new Bounds();
        b.SetMinMax(min, max);
        return b;
    }

    /// <summary>
    /// The box around a line of text <paramref name="width"/> font units wide, glyphs <paramref name="glyphHeight"/> high
    /// and padded by <paramref name="pad"/>, drawn at <paramref name="scale"/> world units a font unit through
    /// <paramref name="world"/>. Taken about the node whatever the anchor and the reading side, so a mirrored line fits
    /// too, with a glyph's height to spare at each end for a glyph wider than its advance.
    /// </summary>
    public static Bounds OfText(float width, float glyphHeight, float pad, float scale, in Matrix4x4 world)
    {
        float across = 2f * (MathF.Abs(width) + MathF.Abs(glyphHeight) + 2f * MathF.Abs(pad));
        float high = 2f * (MathF.Abs(glyphHeight) + 2f * MathF.Abs(pad));
        return Frustum.WorldBox(Vector3.Zero, new Vector3(across, high, 0f) * MathF.Abs(scale), world);
    }
}
