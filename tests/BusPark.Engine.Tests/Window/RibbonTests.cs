/*
 * Checks the geometry that turns lines and splines into flat textured bands, using headless worlds
 * and no window. Each test builds a view through a small helper, hands it with caller-owned
 * buffers to LineRibbon.Build or SplineRibbon.Build, and reads back the corners. Corners come in
 * pairs, left then right, so point i owns entries 2i and 2i + 1; the middle of a pair lies on the
 * line and the distance between them is the width. The return value is the number of corners
 * written, and zero means there is nothing to draw.
 */
using System.Numerics;
using BusPark.Engine.Hosting;
using BusPark.Engine.Raylib;
using BusPark.Engine.Rendering;
using BusPark.Engine.Splines;

namespace BusPark.Engine.Tests.Window;

public class LineRibbonTests
{
    /// <summary>
    /// A viewpoint high over lines that lie near the origin in the XZ plane, so a band turned
    /// towards it spreads sideways and keeps its height.
    /// </summary>
    static readonly Vector3 Above = new(1f, 50f, 0f);

    /// <summary>
    /// Makes a line in a world of its own, so tests share no nodes. Widths are left alone, so a
    /// test that sets none works with the view's default width.
    /// </summary>
    static LineView Line(params Vector3[] points)
    {
        var line = HeadlessHost.Create().World.CreateWith<LineView>("line");
        line.SetPositions(points);
        return line;
    }

    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    // start width, end width -> width at each point of a line 0 -> 1 -> 4 along x (a quarter of the way, then the rest)
    [InlineData(1f, 5f, 1f, 2f, 5f)]
    [InlineData(0.4f, 0f, 0.4f, 0.3f, 0f)]
    [InlineData(0.2f, 0.2f, 0.2f, 0.2f, 0.2f)]
    public void Widths_run_from_start_to_end_by_distance_along_the_line(float start, float end, float w0, float w1, float w2)
    {
        // The segments are 1 and 3 long, so the middle point is 1 / 4 = 0.25 of the way. Widths 1
        // to 5 then give 1 + 4 * 0.25 = 2 there, where counting points instead of distance would
        // give 3.
        var line = Line(Vector3.Zero, Vector3.UnitX, new Vector3(4f, 0f, 0f));
        line.StartWidth = start;
        line.EndWidth = end;
        line.TextureScale = new Vector2(3f, 2f);
        var corners = new RibbonVertex[6];

        Assert.Equal(6, LineRibbon.Build(line, Above, corners));

        float[] widths = [w0, w1, w2];
        float[] along = [0f, 0.25f, 1f];
        for (int i = 0; i < 3; i++)
        {
            var left = corners[i * 2];
            var right = corners[i * 2 + 1];
            Assert.Equal(widths[i], Vector3.Distance(left.Position, right.Position), 4);
            // Each pair must straddle its point evenly, so widening the band does not shift it off
            // the line.
            AssertNear(line.GetPosition(i), (left.Position + right.Position) * 0.5f);
            // Seen from above, the band lies flat, across the line.
            Assert.Equal(0f, left.Position.Y, 4);
            // U is the distance fraction times the X scale, so the middle point gets 0.25 * 3 =
            // 0.75. V is 0 on the left edge and the Y scale, 2, on the right.
            Assert.Equal(new Vector2(along[i] * 3f, 0f), left.Uv);
            Assert.Equal(new Vector2(along[i] * 3f, 2f), right.Uv);
        }
    }

    [Fact]
    public void The_band_turns_to_face_the_viewer()
    {
        // The line runs along Z and the viewer stands off along X, level with its middle, so the
        // direction square to both is Y.
        var line = Line(Vector3.Zero, new Vector3(0f, 0f, 2f));
        var corners = new RibbonVertex[4];
        LineRibbon.Build(line, new Vector3(5f, 0f, 1f), corners);
        // Viewed from the side (+X), the band stands upright.
        Assert.Equal(0f, corners[0].Position.X, 4);
        // No width was set, so 0.1 is the default. The absolute value leaves open which of the two
        // corners is the upper one.
        Assert.Equal(0.1f, MathF.Abs(corners[0].Position.Y - corners[1].Position.Y), 4);
    }

    [Fact]
    public void Local_points_follow_the_node()
    {
        var line = Line(Vector3.Zero, Vector3.UnitX);
        // With world space off, the points go through the node's transform. The node is both moved
        // and turned, so applying only one of the two would put the second point in the wrong
        // place.
        line.UseWorldSpace = false;
        line.Transform.Position = new Vector3(10f, 0f, 5f);
        line.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        var corners = new RibbonVertex[4];
        // The viewpoint moves by the same offset as the node, which keeps it straight above the
        // line's start.
        LineRibbon.Build(line, Above + new Vector3(10f, 0f, 5f), corners);
        AssertNear(line.Transform.TransformPoint(Vector3.Zero), (corners[0].Position + corners[1].Position) * 0.5f);
        AssertNear(line.Transform.TransformPoint(Vector3.UnitX), (corners[2].Position + corners[3].Position) * 0.5f);
    }

    /// <summary>
    /// Inputs for which the sideways direction cannot be computed plainly: equal points have no
    /// direction, and a viewer on the line's own axis makes the line and the view parallel, so
    /// their cross product is zero.
    /// </summary>
    public static TheoryData<Vector3[], Vector3> Degenerate => new()
    {
        { new[] { Vector3.One, Vector3.One, Vector3.One }, Above },          // no length at all
        { new[] { Vector3.Zero, Vector3.UnitY * 2f }, Vector3.UnitY * 9f },  // looked at end on
    };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void Degenerate_lines_still_give_finite_corners(Vector3[] points, Vector3 viewPoint)
    {
        var line = Line(points);
        line.StartWidth = 1f;
        line.EndWidth = 3f;
        var corners = new RibbonVertex[points.Length * 2];
        Assert.Equal(points.Length * 2, LineRibbon.Build(line, viewPoint, corners));
        // One NaN or infinite term makes the whole sum non-finite, so a single check covers the
        // position and U together.
        foreach (var c in corners)
            Assert.True(float.IsFinite(c.Position.X + c.Position.Y + c.Position.Z + c.Uv.X), $"{c.Position} {c.Uv}");
        // Widths still run from start to end, by point index when there is no distance.
        Assert.Equal(3f, Vector3.Distance(corners[^1].Position, corners[^2].Position), 4);
    }

    [Fact]
    public void Short_lines_give_nothing_and_small_buffers_are_refused()
    {
        // A single point has no segment, so the result is 0 even though the buffer has room.
        Assert.Equal(0, LineRibbon.Build(Line(Vector3.One), Above, new RibbonVertex[8]));
        // Three points need 3 * 2 = 6 corners and the buffer holds 4. Only the start of the
        // message is compared, because ArgumentException may add the parameter name after it.
        var e = Assert.Throws<ArgumentException>(() => LineRibbon.Build(Line(Vector3.Zero, Vector3.One, Vector3.UnitX), Above, new RibbonVertex[4]));
        Assert.StartsWith("The buffer holds 4 corners but the line needs 6.", e.Message);
    }
}

public class SplineRibbonTests
{
    /// <summary>
    /// Builds a curved band whose knots and handles all have Y = 0, so the spline stays in the
    /// ground plane. It ends at (12, 0, 4), which the tests use as the expected far end.
    /// </summary>
    static SplineMeshView Band(float clipStart, float width = 2f)
    {
        var band = HeadlessHost.Create().World.CreateWith<SplineMeshView>("band");
        band.Spline = new Spline([
            new SplinePoint(Vector3.Zero, Vector3.Zero, new Vector3(0f, 0f, 3f)),
            new SplinePoint(new Vector3(6f, 0f, 8f), new Vector3(-3f, 0f, 0f), new Vector3(3f, 0f, 0f)),
            new SplinePoint(new Vector3(12f, 0f, 4f), new Vector3(0f, 0f, 3f), Vector3.Zero),
        ]);
        band.Width = width;
        band.ClipStart = clipStart;
        return band;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.6f)]
    [InlineData(0.999f)]
    [InlineData(-0.5f)]   // before the start: the whole band
    public void The_band_starts_at_the_clip_start_and_reaches_the_end(float clip)
    {
        var band = Band(clip);
        var spline = band.Spline!;
        // The sample count depends on the spline and not on the clip. A band clipped at 0.999
        // still returns the full number of corners, spread over the short piece that is left.
        int samples = SplineRibbon.SampleCount(spline);
        var corners = new RibbonVertex[samples * 2];
        Assert.Equal(samples * 2, SplineRibbon.Build(band, new SplineSample[samples], corners));

        // A negative clip counts as 0, so -0.5 must give the same start as an unclipped band.
        float from = Math.Max(0f, clip);
        var first = (corners[0].Position + corners[1].Position) * 0.5f;
        var last = (corners[^2].Position + corners[^1].Position) * 0.5f;
        Assert.True(Vector3.Distance(spline.EvaluatePosition(from), first) < 1e-3f, $"{first}");
        Assert.True(Vector3.Distance(new Vector3(12f, 0f, 4f), last) < 1e-3f, $"{last}");
        for (int i = 0; i < samples; i++)
            Assert.Equal(2f, Vector3.Distance(corners[i * 2].Position, corners[i * 2 + 1].Position), 3);
        // The texture is fixed to the spline: one repeat per width from the spline's start, wherever the clip is.
        Assert.Equal(from * spline.Length / 2f, corners[0].Uv.Y, 3);
        Assert.Equal(spline.Length / 2f, corners[^1].Uv.Y, 3);
        Assert.Equal(0f, corners[0].Uv.X);
        Assert.Equal(1f, corners[1].Uv.X);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void A_band_clipped_to_its_end_draws_nothing(float clip)
    {
        var band = Band(clip);
        // The buffers have the largest size needed, so the 0 comes from the clip and not from a
        // lack of room.
        Assert.Equal(0, SplineRibbon.Build(band, new SplineSample[SplineRibbon.MaxSamples], new RibbonVertex[SplineRibbon.MaxSamples * 2]));
    }

    [Fact]
    public void The_band_lies_flat_on_a_flat_spline()
    {
        var band = Band(0.3f);
        var corners = new RibbonVertex[SplineRibbon.MaxSamples * 2];
        int n = SplineRibbon.Build(band, new SplineSample[SplineRibbon.MaxSamples], corners);
        // Only the n written corners are checked, since the untouched rest of the buffer is zero
        // and would pass whatever Build did.
        for (int i = 0; i < n; i++) Assert.Equal(0f, corners[i].Position.Y, 4);
    }
}
