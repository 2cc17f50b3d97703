using System.Numerics;
using BusPark.Engine.Splines;

namespace BusPark.Engine.Tests.Splines;

public class SplineTests
{
    const float Tol = 1e-3f;

    // Straight 10-unit road along +Z with lopsided handles, so the Bezier parameter does not run at constant speed.
    static Spline Line() => new([
        new SplinePoint(Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 8)),
        new SplinePoint(new Vector3(0, 0, 10), new Vector3(0, 0, -1), Vector3.Zero),
    ]);

    // Quarter circle of radius 10 about the origin, from +X round to +Z, with the usual 0.5523 R handles.
    const float R = 10f, K = 0.5522847498f * R;
    static Spline Quarter() => new([
        new SplinePoint(new Vector3(R, 0, 0), Vector3.Zero, new Vector3(0, 0, K)),
        new SplinePoint(new Vector3(0, 0, R), new Vector3(K, 0, 0), Vector3.Zero),
    ]);

    // Two straight legs with zero handles: 10 along +Z, then 5 along +X.
    static Spline Corner() => new([
        new SplinePoint(Vector3.Zero, Vector3.Zero, Vector3.Zero),
        new SplinePoint(new Vector3(0, 0, 10), Vector3.Zero, Vector3.Zero),
        new SplinePoint(new Vector3(5, 0, 10), Vector3.Zero, Vector3.Zero),
    ]);

    static void Near(Vector3 expected, Vector3 actual, float tol = Tol) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Lengths_of_known_curves()
    {
        Assert.Equal(10f, Line().Length, Tol);
        Assert.Equal(15f, Corner().Length, Tol);
        // Arc length of the cubic quarter (a shade over the true circle's 15.70796).
        Assert.Equal(15.71017f, Quarter().Length, Tol);
    }

    [Theory]
    [InlineData(0.25, 0.75, 5f)]
    [InlineData(0.75, 0.25, 5f)]
    [InlineData(0.0, 1.0, 10f)]
    [InlineData(-1.0, 2.0, 10f)]
    [InlineData(0.4, 0.4, 0f)]
    public void Length_between_fractions(double from, double to, float expected)
    {
        Assert.Equal(expected, Line().GetLength(from, to), Tol);
    }

    [Theory]
    [InlineData(0.0, 0f)]
    [InlineData(0.1, 1f)]
    [InlineData(0.3, 3f)]
    [InlineData(0.5, 5f)]
    [InlineData(0.9, 9f)]
    [InlineData(1.0, 10f)]
    [InlineData(1.5, 10f)]
    [InlineData(-0.5, 0f)]
    public void Fractions_go_by_distance_on_a_line(double fraction, float z)
    {
        Line().Evaluate(fraction, out var position, out var forward, out var right, out var up);
        Near(new Vector3(0, 0, z), position);
        Near(Vector3.UnitZ, forward);
        Near(Vector3.UnitX, right);
        Near(Vector3.UnitY, up);
    }

    [Fact]
    public void Quarter_circle_is_walked_at_constant_speed()
    {
        var s = Quarter();
        for (int i = 0; i <= 20; i++)
        {
            double f = i / 20.0;
            s.Evaluate(f, out var p, out var forward, out var right, out var up);
            float angle = MathF.Atan2(p.Z, p.X) * 180 / MathF.PI;
            Assert.True(Math.Abs(angle - 90 * f) < 0.1, $"at {f}: angle {angle}");
            Assert.Equal(R, new Vector2(p.X, p.Z).Length(), 0.005f);
            // Anticlockwise seen from above: forward is the tangent, right points away from the centre.
            Near(Vector3.Normalize(new Vector3(-p.Z, 0, p.X)), forward, 0.01f);
            Near(Vector3.Normalize(new Vector3(p.X, 0, p.Z)), right, 0.01f);
            Near(Vector3.UnitY, up);
        }
    }

    [Fact]
    public void Middle_of_the_quarter_and_its_rotation()
    {
        Quarter().Evaluate(0.5, out SplineSample sample);
        float h = R / MathF.Sqrt(2);
        Near(new Vector3(h, 0, h), sample.Position);
        Near(Vector3.Normalize(new Vector3(-1, 0, 1)), sample.Forward);
        Near(Vector3.Transform(Vector3.UnitZ, sample.Rotation), sample.Forward);
        Near(Vector3.Transform(Vector3.UnitY, sample.Rotation), sample.Up);
        Near(Vector3.Transform(Vector3.UnitX, sample.Rotation), sample.Right);
    }

    [Theory]
    [InlineData(0.0, 0f, 0f, 0, 1)]     // zero handle at the start: direction from the next control point
    [InlineData(0.4, 0f, 6f, 0, 1)]
    [InlineData(0.9, 3.5f, 10f, 1, 0)]
    [InlineData(1.0, 5f, 10f, 1, 0)]    // zero handle at the end
    public void Corner_positions_and_headings(double fraction, float x, float z, int fx, int fz)
    {
        Corner().Evaluate(fraction, out var p, out var forward, out var right, out _);
        Near(new Vector3(x, 0, z), p);
        Near(new Vector3(fx, 0, fz), forward);
        Near(new Vector3(fz, 0, -fx), right);
    }

    [Fact]
    public void Up_is_world_up_made_orthogonal_on_a_slope()
    {
        var s = new Spline([
            new SplinePoint(Vector3.Zero, Vector3.Zero, new Vector3(0, 1, 1)),
            new SplinePoint(new Vector3(0, 3, 3), new Vector3(0, -1, -1), Vector3.Zero),
        ]);
        s.Evaluate(0.5, out var p, out var forward, out var right, out var up);
        Near(new Vector3(0, 1.5f, 1.5f), p);
        Near(Vector3.Normalize(new Vector3(0, 1, 1)), forward);
        Near(Vector3.Normalize(new Vector3(0, 1, -1)), up);
        Near(Vector3.UnitX, right);
    }

    [Theory]
    [InlineData(0.2, 3f, 0.5)]
    [InlineData(0.5, -2f, 0.3)]
    [InlineData(0.8, 5f, 1.0)]
    [InlineData(0.1, -5f, 0.0)]
    [InlineData(2.0, -1f, 0.9)]
    public void Travel_by_distance(double from, float distance, double expected)
    {
        Assert.Equal(expected, Line().Travel(from, distance), 1e-6);
    }

    [Fact]
    public void Travel_on_a_curve_covers_the_distance_along_it()
    {
        var s = Quarter();
        double f = s.Travel(0.1, 4f);
        Assert.Equal(4f, s.GetLength(0.1, f), Tol);
        float angle = 90f * (float)(f - 0.1);
        Assert.Equal(4f / R * 180 / MathF.PI, angle, 0.05f);
    }

    [Fact]
    public void Sample_fills_the_part_after_the_clip_start()
    {
        var buffer = new SplineSample[8];
        int n = Line().Sample(5, 0.6, buffer);
        Assert.Equal(5, n);
        for (int i = 0; i < 5; i++)
        {
            Near(new Vector3(0, 0, 6 + i), buffer[i].Position);
            Assert.Equal(0.6 + 0.1 * i, buffer[i].Fraction, 1e-9);
        }
        Assert.Equal(default, buffer[5]);
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(1.2)]
    public void Sample_past_the_end_writes_nothing(double clipStart)
    {
        Assert.Equal(0, Line().Sample(4, clipStart, new SplineSample[4]));
    }

    [Fact]
    public void Sample_before_the_start_covers_the_whole_spline()
    {
        var buffer = new SplineSample[3];
        Line().Sample(3, -0.5, buffer);
        Near(Vector3.Zero, buffer[0].Position);
        Near(new Vector3(0, 0, 5), buffer[1].Position);
        Near(new Vector3(0, 0, 10), buffer[2].Position);
    }

    [Fact]
    public void Bad_sample_requests_are_refused()
    {
        var s = Line();
        Assert.StartsWith("At least two samples are needed.",
            Assert.Throws<ArgumentOutOfRangeException>(() => s.Sample(1, 0, new SplineSample[4])).Message);
        Assert.StartsWith("The buffer holds 2 samples but 3 were asked.",
            Assert.Throws<ArgumentException>(() => s.Sample(3, 0, new SplineSample[2])).Message);
    }

    [Fact]
    public void Bad_points_are_refused_and_the_old_road_is_kept()
    {
        var s = Line();
        Assert.StartsWith("A spline needs at least two points.",
            Assert.Throws<ArgumentException>(() => s.SetPoints([new SplinePoint(Vector3.Zero, Vector3.Zero, Vector3.Zero)])).Message);
        Assert.StartsWith("Spline point 1 has a coordinate that is not a finite number.",
            Assert.Throws<ArgumentException>(() => s.SetPoints([
                new SplinePoint(Vector3.Zero, Vector3.Zero, Vector3.Zero),
                new SplinePoint(new Vector3(float.NaN, 0, 0), Vector3.Zero, Vector3.Zero),
            ])).Message);
        Assert.Equal(10f, s.Length, Tol);
        Assert.Equal(2, s.Points.Length);
    }

    [Fact]
    public void An_empty_spline_cannot_be_evaluated()
    {
        var e = Assert.Throws<InvalidOperationException>(() => new Spline().Evaluate(0.5, out _, out _, out _, out _));
        Assert.Equal("The spline has no points yet.", e.Message);
    }

    [Fact]
    public void Setting_fewer_points_rebuilds_from_them_alone()
    {
        var s = Corner();
        s.SetPoints([
            new SplinePoint(Vector3.Zero, Vector3.Zero, Vector3.Zero),
            new SplinePoint(new Vector3(4, 0, 0), Vector3.Zero, Vector3.Zero),
        ]);
        Assert.Equal(1, s.SegmentCount);
        Assert.Equal(4f, s.Length, Tol);
        Near(new Vector3(4, 0, 0), s.EvaluatePosition(1));
    }

    [Fact]
    public void Queries_allocate_nothing()
    {
        var s = Quarter();
        var buffer = new SplineSample[16];
        s.Sample(16, 0.2, buffer);
        s.Evaluate(0.3, out _, out _, out _, out _);
        long before = ThreadAllocations.Start();
        for (int i = 0; i < 100; i++)
        {
            s.Evaluate(i / 100.0, out _, out _, out _, out _);
            s.Travel(i / 100.0, 1f);
            s.GetLength(0, i / 100.0);
            s.Sample(16, i / 100.0, buffer);
        }
        Assert.Equal(0, ThreadAllocations.Since(before));
    }
}
