using System.Numerics;

namespace BusPark.Engine.Tests.Physics;

public class BoxGeometryTests
{
    static OrientedBox Box(float x, float z, float sx, float sz, float yawDegrees = 0f, float y = 0.5f, float sy = 1f) =>
        new(new Vector3(x, y, z), new Vector3(sx, sy, sz) * 0.5f,
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f));

    [Fact]
    public void World_box_applies_scale_to_centre_and_size_then_rotation()
    {
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var box = OrientedBox.FromPose(new Vector3(10, 0, 0), yaw, new Vector3(2, 1, -3), new Vector3(0, 0.5f, 1), new Vector3(1, 1, 2));
        // local centre (0, 0.5, 1) scaled to (0, 0.5, -3), turned +90 degrees about up: +Z goes to +X.
        AssertNear(new Vector3(7, 0.5f, 0), box.Center);
        AssertNear(new Vector3(1, 0.5f, 3), box.Half);
        AssertNear(Vector3.UnitX, box.AxisZ);
    }

    // Box a (1x1) at x = 0 moves along +X towards b; b's near face is at bx - bw/2.
    [Theory]
    [InlineData(5f, 1f, 0f, 10f, true, 0.4f)]      // gap 4 over a move of 10
    [InlineData(3.6f, 0.5f, 0f, 7f, true, 0.4071f)]   // thin wall, fast step: never skipped
    [InlineData(20f, 1f, 0f, 10f, false, 0f)]      // out of reach
    [InlineData(-5f, 1f, 0f, 10f, false, 0f)]      // behind
    [InlineData(1f, 1f, 0f, 10f, true, 0f)]        // touching at the start, moving in: impact at once
    [InlineData(5f, 1f, 45f, 10f, true, 0.3793f)]  // diamond: its corner at 5 - 0.7071
    public void Sweep_finds_the_first_time_of_impact(float bx, float bw, float yaw, float move, bool hits, float expected)
    {
        var a = Box(0, 0, 1, 1);
        var b = Box(bx, 0, bw, 1, yaw);
        bool hit = BoxGeometry.Sweep(a, new Vector3(move, 0, 0), b, 1f, out float t, out var normal, out bool initial);
        Assert.Equal(hits, hit);
        if (!hits) return;
        Assert.False(initial);
        Assert.Equal(expected, t, 3);
        AssertNear(-Vector3.UnitX, normal);
    }

    [Theory]
    [InlineData(3f, 0f)]  // sliding along the touching faces
    [InlineData(0f, -3f)] // moving away from them
    public void Sweep_ignores_a_box_touched_but_not_entered(float vx, float vz)
    {
        var a = Box(0, 0, 1, 1);
        var b = Box(0, 1, 1, 1);
        Assert.False(BoxGeometry.Sweep(a, new Vector3(vx, 0, vz), b, 1f, out _, out _, out _));
    }

    [Fact]
    public void Sweep_reports_an_overlap_at_the_start_with_the_least_penetration_normal()
    {
        var a = Box(0, 0, 1, 1);
        var b = Box(0.8f, 0, 1, 1);
        Assert.True(BoxGeometry.Sweep(a, new Vector3(0, 0, 5), b, 1f, out float t, out var normal, out bool initial));
        Assert.True(initial);
        Assert.Equal(0f, t);
        AssertNear(-Vector3.UnitX, normal);
    }

    [Theory]
    [InlineData(-5f, 0.5f, 0f, 1f, 0f, 0f, true, 4.5f, -1f, 0f, 0f)]  // front face
    [InlineData(0f, 5f, 0f, 0f, -1f, 0f, true, 4f, 0f, 1f, 0f)]       // top face
    [InlineData(0f, 0.5f, 0f, 1f, 0f, 0f, false, 0f, 0, 0, 0)]        // starts inside: no hit
    [InlineData(5f, 0.5f, 0f, 1f, 0f, 0f, false, 0f, 0, 0, 0)]        // box behind
    [InlineData(-5f, 2f, 0f, 1f, 0f, 0f, false, 0f, 0, 0, 0)]         // passes above
    [InlineData(-50f, 0.5f, 0f, 1f, 0f, 0f, false, 0f, 0, 0, 0)]      // beyond the maximum distance
    public void Raycast_is_a_slab_test_that_misses_from_inside(float ox, float oy, float oz, float dx, float dy, float dz,
        bool hits, float distance, float nx, float ny, float nz)
    {
        var box = Box(0, 0, 1, 1);
        bool hit = BoxGeometry.Raycast(box, new Vector3(ox, oy, oz), Vector3.Normalize(new Vector3(dx, dy, dz)), 10f, out float d, out var n);
        Assert.Equal(hits, hit);
        if (!hits) return;
        Assert.Equal(distance, d, 4);
        AssertNear(new Vector3(nx, ny, nz), n);
    }

    [Fact]
    public void Raycast_against_a_turned_box_hits_its_corner()
    {
        var box = Box(0, 0, 1, 1, 45f);
        Assert.True(BoxGeometry.Raycast(box, new Vector3(-5, 0.5f, 0), Vector3.UnitX, 10f, out float d, out _));
        Assert.Equal(5f - MathF.Sqrt(0.5f), d, 4);
    }

    [Theory]
    [InlineData(0.2f, 0.5f, 0.1f, 0.2f, 0.5f, 0.1f)] // inside: unchanged
    [InlineData(3f, 0.5f, 0f, 0.5f, 0.5f, 0f)]
    [InlineData(3f, 4f, -3f, 0.5f, 1f, -0.5f)]
    public void Closest_point_clamps_into_the_box(float px, float py, float pz, float ex, float ey, float ez)
    {
        AssertNear(new Vector3(ex, ey, ez), BoxGeometry.ClosestPoint(Box(0, 0, 1, 1), new Vector3(px, py, pz)));
    }

    // A box whose nearest edge lies 0.5 beside the ray, swept by the widening pick radii.
    [Theory]
    [InlineData(0.01f, false)]
    [InlineData(0.21f, false)]
    [InlineData(0.41f, false)]
    [InlineData(0.61f, true)]
    [InlineData(0.81f, true)]
    public void Sphere_cast_reaches_an_edge_beside_the_ray_only_when_the_radius_covers_it(float radius, bool hits)
    {
        var box = Box(1f, 0, 1, 1, 0f, 0f, 1f); // x in [0.5, 1.5], y in [-0.5, 0.5]
        var origin = new Vector3(0, 10, 0);     // straight down, 0.5 beside the edge at x = 0.5
        bool hit = BoxGeometry.SphereCast(box, origin, radius, -Vector3.UnitY, float.PositiveInfinity, out float d, out var point, out var normal);
        Assert.Equal(hits, hit);
        if (!hits) return;
        // The sphere touches the top edge: centre at height 0.5 + sqrt(r^2 - 0.5^2).
        Assert.Equal(9.5f - MathF.Sqrt(radius * radius - 0.25f), d, 3);
        AssertNear(new Vector3(0.5f, 0.5f, 0), point);
        Assert.True(normal.X < 0 && normal.Y > 0);
    }

    [Theory]
    [InlineData(0f, 10f, 0f, 0.3f, 8.7f)]   // top face
    [InlineData(0f, 0.5f, -5f, 0.5f, 4f)]   // side face, along +Z
    public void Sphere_cast_hits_faces_at_the_grown_distance(float ox, float oy, float oz, float radius, float expected)
    {
        var box = Box(0, 0, 1, 1);
        var dir = Vector3.Normalize(-new Vector3(ox, oy - 0.5f, oz));
        Assert.True(BoxGeometry.SphereCast(box, new Vector3(ox, oy, oz), radius, dir, 100f, out float d, out _, out _));
        Assert.Equal(expected, d, 3);
    }

    [Fact]
    public void Sphere_cast_skips_a_box_it_already_touches()
    {
        Assert.False(BoxGeometry.SphereCast(Box(0, 0, 1, 1), new Vector3(0.9f, 0.5f, 0), 0.5f, -Vector3.UnitX, 100f, out _, out _, out _));
    }

    // a is 1x1 at the origin; b touches its +X face, shifted along Z. The touching faces overlap on z in [lo, hi].
    [Theory]
    [InlineData(1f, 0f, -0.5f, 0.5f)]   // centred
    [InlineData(2f, 1.2f, 0.2f, 0.5f)]  // off-centre, b wider
    [InlineData(0.4f, -0.5f, -0.5f, -0.3f)] // off-centre, b narrow and low
    public void Contact_points_average_to_the_middle_of_the_touching_faces(float bDepth, float bz, float lo, float hi)
    {
        var a = Box(0, 0, 1, 1, 0f, 0.5f, 1f);
        var b = Box(0.5f + 0.001f + 0.5f, bz, 1f, bDepth, 0f, 1f, 2f);
        Span<Vector3> points = stackalloc Vector3[8];
        int count = BoxGeometry.ContactPoints(a, b, 0.01f, points);
        Assert.InRange(count, 3, 8);
        var mean = Vector3.Zero;
        for (int i = 0; i < count; i++) mean += points[i];
        mean /= count;
        Assert.Equal(0.5005f, mean.X, 1e-3f);
        Assert.Equal((lo + hi) / 2, mean.Z, 1e-3f);
        Assert.Equal(0.5f, mean.Y, 1e-3f); // shared height [0, 1] of a y in [0, 1] and b y in [0, 2]
    }

    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    // Only exact world axes take the three-axis path; a turn a hair off them keeps every candidate axis.
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, true)]
    [InlineData(0f, 1f, 0f, 0f, true)]       // half a turn about up
    [InlineData(1f, 0f, 0f, 0f, true)]       // half a turn about X
    [InlineData(0f, 0.70710677f, 0f, 0.70710677f, false)] // a quarter turn is not exact in floats
    [InlineData(1e-6f, 0f, 0f, 1f, false)]
    public void A_box_is_on_the_world_axes_only_when_every_axis_is_exactly_one(float x, float y, float z, float w, bool expected)
    {
        var rotation = new Quaternion(x, y, z, w);
        var box = new OrientedBox(Vector3.Zero, Vector3.One, rotation);
        Assert.Equal(expected, box.OnWorldAxes);
        // The same boxes against a turned one, and against themselves moved: the answer is the full test's either way.
        var turned = new OrientedBox(new Vector3(1.2f, 0, 0.4f), Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f));
        Assert.True(BoxGeometry.Overlap(box, turned));
        Assert.True(BoxGeometry.Overlap(box, new OrientedBox(new Vector3(1.9f, 0, 0), Vector3.One, rotation)));
        Assert.False(BoxGeometry.Overlap(box, new OrientedBox(new Vector3(2.1f, 0, 0), Vector3.One, rotation)));
    }
}
