/*
 * Checks PathGeometry, which turns a start point and waypoints into a linear or Catmull-Rom path,
 * walks it by the fraction of its length, and derives a rotation from a point further ahead.
 * Rebuild must come before PointAt, and Reset takes the object back to the unbuilt state. Build
 * wraps construction and Rebuild for most tests, while Near compares points within a distance. The
 * tests use shapes whose lengths and positions can be worked out by hand, then cover degenerate
 * paths, bad input and allocations on reuse.
 */
using System.Numerics;
using BusPark.Engine.Tweening;

namespace BusPark.Engine.Tests.Tweening;

public class PathGeometryTests
{
    /// <summary>
    /// A NaN in either point makes the comparison false, so it fails the test too.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    static PathGeometry Build(PathType type, Vector3 start, params Vector3[] waypoints)
    {
        var path = new PathGeometry();
        // The start becomes point 0 and the waypoints follow, so n waypoints normally give n + 1
        // points.
        path.Rebuild(start, waypoints, type);
        return path;
    }

    // 5 then 6 units: (0,0,0) -> (3,0,4) -> (3,0,10).
    static PathGeometry Polyline() => Build(PathType.Linear, Vector3.Zero, new(3, 0, 4), new(3, 0, 10));

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.5f / 11, 0.3f, 0f, 0.4f)]
    [InlineData(5f / 11, 3f, 0f, 4f)]
    [InlineData(0.5f, 3f, 0f, 4.5f)]
    [InlineData(1f, 3f, 0f, 10f)]
    [InlineData(1.5f, 3f, 0f, 10f)]
    [InlineData(-1f, 0f, 0f, 0f)]
    public void Linear_path_is_walked_by_distance(float fraction, float x, float y, float z)
    {
        var path = Polyline();
        Assert.Equal(11f, path.Length, 1e-4f);
        // Half of 11 is 5.5 units: the first segment uses 5, and 0.5 into the second gives z =
        // 4.5. A fraction of 0.5 / 11 is half a unit along (0.6, 0, 0.8). Fractions outside 0 to 1
        // stop at the ends.
        Near(new Vector3(x, y, z), path.PointAt(fraction));
    }

    [Fact]
    public void Height_follows_the_path()
    {
        var path = Build(PathType.Linear, Vector3.Zero, new Vector3(0, 3, 4));
        // A 3-4-5 triangle: without the height the length would be 4.
        Assert.Equal(5f, path.Length, 1e-4f);
        Near(new Vector3(0, 1.5f, 2), path.PointAt(0.5f));
    }

    [Theory]
    [InlineData(0.00005f, 2)] // within 1e-4: the first waypoint is the start
    [InlineData(0.001f, 3)]
    public void First_waypoint_on_the_start_is_not_doubled(float offset, int points)
    {
        var start = new Vector3(1, 0, 1);
        var path = Build(PathType.CatmullRom, start, start + new Vector3(offset, 0, 0), new Vector3(1, 0, 11));
        Assert.Equal(points, path.PointCount);
        // The tolerance is far below the 0.00005 offset, so the merged point must be the start
        // itself and not the waypoint.
        Near(start, path.GetPoint(0), 1e-6f);
        Near(new Vector3(1, 0, 11), path.GetPoint(points - 1), 1e-6f);
        // Two points with mirrored phantoms make a straight line walked evenly.
        if (points == 2) Near(new Vector3(1, 0, 6), path.PointAt(0.5f));
    }

    [Fact]
    public void Catmull_rom_passes_through_every_waypoint()
    {
        Vector3[] waypoints = [new(5, 0, 5), new(10, 0, 0), new(15, 2, 5)];
        var path = Build(PathType.CatmullRom, Vector3.Zero, waypoints);
        Near(Vector3.Zero, path.PointAt(0));
        Near(waypoints[^1], path.PointAt(1));
        foreach (var w in waypoints)
        {
            float best = float.MaxValue;
            // The straight distances add up to about 21.5 units, so 4000 steps are roughly 0.006
            // apart and a sample falls well within 0.01 of a waypoint the curve really passes.
            for (int i = 0; i <= 4000; i++) best = MathF.Min(best, Vector3.Distance(w, path.PointAt(i / 4000f)));
            Assert.True(best < 0.01f, $"{w} missed by {best}");
        }
    }

    [Fact]
    public void Catmull_rom_ends_use_mirrored_phantom_points()
    {
        // (0,0,0) -> (10,0,0) -> (10,0,10). With the phantom 2P0 - P1 = (-10,0,0) the first span is
        // x = 10t + 5t^2 - 5t^3, z = 5(t^3 - t^2): its lowest point, at t = 2/3, is (7.407, 0, -0.741).
        // A repeated end point instead would put that low point at x = 7.037.
        var path = Build(PathType.CatmullRom, Vector3.Zero, new(10, 0, 0), new(10, 0, 10));
        // Searches the samples for the smallest z. The second span only climbs in z from 0 to 10,
        // so the low point comes from the first span, the one shaped by the phantom.
        var low = path.PointAt(0);
        for (int i = 0; i <= 4000; i++)
        {
            var p = path.PointAt(i / 4000f);
            if (p.Z < low.Z) low = p;
        }
        // The tolerance of 0.01 is small against the 0.37 in x that separates the two kinds of end
        // point.
        Near(new Vector3(200f / 27, 0, -20f / 27), low, 0.01f);
    }

    [Fact]
    public void Catmull_rom_length_is_the_sampled_arc()
    {
        // Evenly spaced points on a line make straight spans; ten samples each measure them exactly.
        var path = Build(PathType.CatmullRom, Vector3.Zero, new(0, 0, 5), new(0, 0, 10));
        Assert.Equal(10f, path.Length, 1e-4f);
        // A quarter of 10 units is 2.5, inside the first span.
        Near(new Vector3(0, 0, 2.5f), path.PointAt(0.25f));
    }

    /// <summary>
    /// Pairs a path end with the expected forward direction. The height difference is dropped
    /// before normalizing, so (10, -5, 10) gives the same heading as (10, 0, 10).
    /// </summary>
    public static TheoryData<Vector3, Vector3> Headings() => new()
    {
        { new Vector3(0, 0, 10), Vector3.UnitZ },
        { new Vector3(10, 0, 0), Vector3.UnitX },
        { new Vector3(-10, 0, 0), -Vector3.UnitX },
        { new Vector3(0, 0, -10), -Vector3.UnitZ },
        { new Vector3(0, 10, 10), Vector3.UnitZ },  // climbing: no pitch
        { new Vector3(10, -5, 10), Vector3.Normalize(new Vector3(1, 0, 1)) },
    };

    [Theory]
    [MemberData(nameof(Headings))]
    public void Look_ahead_turns_about_the_vertical_only(Vector3 end, Vector3 expectedForward)
    {
        var path = Build(PathType.Linear, Vector3.Zero, end);
        foreach (float lookAhead in new[] { 0.01f, 0.1f })
        {
            // On a straight path the heading must not depend on how far ahead it looks, so both
            // distances share one expectation.
            var q = path.LookRotation(0.2f, lookAhead, path.PointAt(0.2f), Quaternion.Identity);
            Near(expectedForward, Vector3.Transform(Vector3.UnitZ, q));
            // Up must stay up, which rules out pitch and roll.
            Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
        }
    }

    [Fact]
    public void Look_ahead_is_clamped_to_the_end()
    {
        var path = Polyline();
        // 0.99 + 0.1 passes the end, so the look point is the last point, (3, 0, 10). Seen from
        // the given position (3, 0, 9), that is straight along +Z.
        var q = path.LookRotation(0.99f, 0.1f, new Vector3(3, 0, 9), Quaternion.Identity);
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, q));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]          // at the end: the look point is the current position
    [InlineData(0.000005f, 0f, 0f)]   // within 1e-5
    [InlineData(0f, 0f, -0.000005f)]
    public void Look_point_on_the_position_keeps_the_previous_rotation(float dx, float dy, float dz)
    {
        var path = Polyline();
        // Has pitch and roll as well as yaw, so exact equality shows it is returned untouched and
        // not rebuilt as a heading.
        var previous = Quaternion.CreateFromYawPitchRoll(0.7f, 0.1f, 0.2f);
        var q = path.LookRotation(1f, 0.01f, new Vector3(3 + dx, dy, 10 + dz), previous);
        Assert.Equal(previous, q);
    }

    [Fact]
    public void Straight_up_keeps_the_previous_rotation()
    {
        var path = Build(PathType.Linear, Vector3.Zero, new Vector3(0, 10, 0));
        var previous = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        // The look point is a full unit away but directly above, so nothing horizontal is left to
        // give a heading.
        Assert.Equal(previous, path.LookRotation(0.5f, 0.1f, path.PointAt(0.5f), previous));
    }

    [Fact]
    public void Rebuild_replaces_the_path_and_reset_empties_it()
    {
        var path = Polyline();
        path.Rebuild(new Vector3(1, 0, 0), [new Vector3(1, 0, 3)], PathType.Linear);
        // The polyline had three points and 11 units; nothing of it may remain after the second
        // Rebuild.
        Assert.Equal(2, path.PointCount);
        Assert.Equal(3f, path.Length, 1e-4f);
        Assert.Equal(PathType.Linear, path.Type);
        path.Reset();
        Assert.False(path.IsBuilt);
        // After Reset, reading the path must throw and not return an old point.
        Assert.Equal("The path has not been built.", Assert.Throws<InvalidOperationException>(() => path.PointAt(0.5f)).Message);
    }

    [Fact]
    public void A_single_waypoint_on_the_start_is_a_point()
    {
        var path = Build(PathType.CatmullRom, new Vector3(2, 0, 2), new Vector3(2, 0, 2));
        // The waypoint merges with the start, leaving no segment and a length of 0. PointAt must
        // return the point itself without dividing by that length.
        Assert.Equal(1, path.PointCount);
        Assert.Equal(0f, path.Length);
        Near(new Vector3(2, 0, 2), path.PointAt(0.5f));
    }

    [Fact]
    public void Bad_input_is_refused()
    {
        var path = new PathGeometry();
        Assert.StartsWith("A path needs at least one waypoint.",
            Assert.Throws<ArgumentException>(() => path.Rebuild(Vector3.Zero, ReadOnlySpan<Vector3>.Empty, PathType.Linear)).Message);
        // The index counts from 0 within the waypoints, without the start, so the second entry is
        // reported as 1.
        Assert.StartsWith("Waypoint 1 is not a finite point.",
            Assert.Throws<ArgumentException>(() => path.Rebuild(Vector3.Zero, [Vector3.One, new Vector3(float.PositiveInfinity, 0, 0)], PathType.Linear)).Message);
        Assert.StartsWith("Unknown path type.",
            Assert.Throws<ArgumentOutOfRangeException>(() => path.Rebuild(Vector3.Zero, [Vector3.One], (PathType)7)).Message);
    }

    [Fact]
    public void Steady_state_use_allocates_nothing()
    {
        var path = new PathGeometry(4);
        Vector3[] longest = [new(1, 0, 1), new(2, 0, 5), new(6, 1, 5), new(8, 0, 9), new(9, 0, 12), new(3, 0, 15)];
        Vector3[] shorter = [new(0, 0, 4), new(4, 0, 4)];
        // The largest point count is built once before measuring, so buffer growth is not counted.
        path.Rebuild(Vector3.Zero, longest, PathType.CatmullRom); // grows once
        long before = ThreadAllocations.Start();
        var rotation = Quaternion.Identity;
        for (int i = 0; i < 50; i++)
        {
            // The two remainders pair both waypoint arrays with both path types within the first
            // four rounds, so switching size or type is measured too.
            path.Rebuild(Vector3.Zero, i % 2 == 0 ? shorter : longest, i % 3 == 0 ? PathType.Linear : PathType.CatmullRom);
            for (int k = 0; k <= 20; k++)
            {
                var p = path.PointAt(k / 20f);
                rotation = path.LookRotation(k / 20f, 0.01f, p, rotation);
            }
            // Reset has to keep the buffers: if it dropped them, the next Rebuild would allocate
            // and the final check would fail.
            path.Reset();
        }
        Assert.Equal(0, ThreadAllocations.Since(before));
    }
}
