using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.Splines;

namespace BusPark.Engine.Raylib;

/// <summary>One corner of a band: an engine world position and its texture coordinate.</summary>
public struct RibbonVertex
{
    public Vector3 Position;
    public Vector2 Uv;

    public RibbonVertex(Vector3 position, Vector2 uv) { Position = position; Uv = uv; }
}

/// <summary>
/// A line's band facing the viewer: two corners per point (left, then right), the width interpolated from start to
/// end by the distance travelled along the line. Pure math, so it runs without a window.
/// </summary>
public static class LineRibbon
{
    /// <summary>Corners written for <paramref name="line"/>: two per point, none under two points.</summary>
    public static int VertexCount(LineView line) => line.PositionCount < 2 ? 0 : line.PositionCount * 2;

    /// <summary>Fills <paramref name="output"/> with the band seen from <paramref name="viewPoint"/>; returns the corners written.</summary>
    public static int Build(LineView line, Vector3 viewPoint, Span<RibbonVertex> output)
    {
        int n = line.PositionCount;
        if (n < 2) return 0;
        if (output.Length < n * 2)
            throw new ArgumentException($"The buffer holds {output.Length} corners but the line needs {n * 2}.", nameof(output));

        var toWorld = line.UseWorldSpace ? Matrix4x4.Identity : line.Transform.LocalToWorldMatrix;
        float total = 0f;
        for (int i = 1; i < n; i++) total += Vector3.Distance(Point(line, i - 1, toWorld), Point(line, i, toWorld));

        var scale = line.TextureScale;
        float travelled = 0f;
        var lastSide = Vector3.UnitX;
        for (int i = 0; i < n; i++)
        {
            var p = Point(line, i, toWorld);
            if (i > 0) travelled += Vector3.Distance(Point(line, i - 1, toWorld), p);
            float t = total > 0f ? travelled / total : (float)i / (n - 1);
            float half = line.WidthAt(t) * 0.5f;

            var tangent = Point(line, Math.Min(i + 1, n - 1), toWorld) - Point(line, Math.Max(i - 1, 0), toWorld);
            var side = Vector3.Cross(tangent, viewPoint - p);
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(tangent, Vector3.UnitY);
            side = side.LengthSquared() < 1e-12f ? lastSide : Vector3.Normalize(side);
            lastSide = side;

            output[i * 2] = new RibbonVertex(p - side * half, new Vector2(t * scale.X, 0f));
            output[i * 2 + 1] = new RibbonVertex(p + side * half, new Vector2(t * scale.X, scale.Y));
        }
        return n * 2;
    }

    static Vector3 Point(LineView line, int i, Matrix4x4 toWorld) => Vector3.Transform(line.GetPosition(i), toWorld);
}

/// <summary>
/// The band of a <see cref="SplineMeshView"/>: evenly spaced samples from the clip start to the end, two corners each
/// (left, then right) lying in the spline's right axis. The texture keeps its place on the spline as the clip moves.
/// </summary>
public static class SplineRibbon
{
    public const int MaxSamples = 256;

    /// <summary>Samples taken along <paramref name="spline"/>: twelve a segment, at least two.</summary>
    public static int SampleCount(Spline spline) => Math.Clamp(spline.SegmentCount * 12 + 1, 2, MaxSamples);

    /// <summary>
    /// Fills <paramref name="output"/> using <paramref name="scratch"/> for the samples; returns the corners written,
    /// 0 when there is no spline or the clip start reaches the end.
    /// </summary>
    public static int Build(SplineMeshView view, Span<SplineSample> scratch, Span<RibbonVertex> output)
    {
        var spline = view.Spline;
        if (spline == null || spline.SegmentCount == 0) return 0;
        int count = SampleCount(spline);
        if (output.Length < count * 2)
            throw new ArgumentException($"The buffer holds {output.Length} corners but the band needs {count * 2}.", nameof(output));
        double clip = float.IsNaN(view.ClipStart) ? 0 : view.ClipStart;
        int samples = spline.Sample(count, clip, scratch);
        float half = view.Width * 0.5f;
        float length = spline.Length;
        float repeat = MathF.Abs(view.Width) > 1e-6f ? length / view.Width : 0f;
        for (int i = 0; i < samples; i++)
        {
            ref readonly var s = ref scratch[i];
            float v = (float)s.Fraction * repeat;
            var p = s.Position + s.Up * view.Lift;
            output[i * 2] = new RibbonVertex(p - s.Right * half, new Vector2(0f, v));
            output[i * 2 + 1] = new RibbonVertex(p + s.Right * half, new Vector2(1f, v));
        }
        return samples * 2;
    }
}
