/*
 * Pins the rules of the physics queries on small scenes whose answers can be worked out by hand:
 * layer mask, trigger switch, length limit, order of hits, ties, and what happens when a cast
 * starts inside a shape. Most scenes come from PhysicsScene, whose boxes by default span heights 0
 * to 1, which is why rays run at height 0.5. RayScene is the shared line of three boxes for the
 * ray tests; the flat shapes at the end use a bare World.
 */
using System.Numerics;

namespace BusPark.Engine.Tests.Physics;

public class PhysicsQueryTests
{
    /// <summary>
    /// Layer numbers, not masks: a query takes 1 &lt;&lt; Bus, which is 256, or 1 &lt;&lt;
    /// Waypoint, which is 512.
    /// </summary>
    const int Bus = 8, Waypoint = 9;

    /// <summary>
    /// Each box is 1 wide, so a ray from the origin meets faces at 2.5, 5.5 and 8.5.
    /// </summary>
    static PhysicsScene RayScene()
    {
        // Along +X from the origin: a solid at 3, a trigger at 6 on another layer, a solid at 9.
        var scene = new PhysicsScene();
        scene.Box("near", 3f, 0, layer: Bus);
        scene.Box("volume", 6f, 0, layer: Waypoint, trigger: true);
        scene.Box("far", 9f, 0, layer: Bus);
        return scene;
    }

    /// <summary>
    /// Switching on in the order 2, 4, 0, 3, 1 must give the winners 2, 2, 0, 0, 0: the rank comes
    /// from creation, not from when a shape was last switched on.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2, 3, 4 })]
    [InlineData(new[] { 4, 3, 2, 1, 0 })]
    [InlineData(new[] { 2, 4, 0, 3, 1 })]
    public void Shapes_switched_off_and_on_again_keep_their_creation_rank_in_ties(int[] onAgain)
    {
        // Five boxes on one spot, then shapes made after them (as the scenery a pooled vehicle comes back among).
        var scene = new PhysicsScene();
        // ToArray creates the boxes once, here; a lazy sequence would create new ones each time it
        // was walked.
        var tied = Enumerable.Range(0, 5).Select(i => scene.Box("tied" + i, 3f, 0)).ToArray();
        // These stand at x = -3 and below, behind the ray, so they take later ranks without ever
        // being hit.
        for (int i = 0; i < 20; i++) scene.Box("later" + i, -3f - i, 0);
        foreach (var box in tied) box.Node.SetActive(false);
        var origin = new Vector3(0, 0.5f, 0);
        for (int k = 0; k < onAgain.Length; k++)
        {
            tied[onAgain[k]].Node.SetActive(true);
            // The nearest of equal hits is the first made among those on.
            int first = onAgain.Take(k + 1).Min();
            Assert.True(scene.Physics.Raycast(origin, Vector3.UnitX, out var hit));
            Assert.Equal("tied" + first, hit.Collider.Name);
        }
        // 5 tied and 20 later shapes: switching off and on must neither lose a shape nor register
        // it twice.
        Assert.Equal(25, scene.Physics.ShapeCount);
    }

    /// <summary>
    /// A mask of -1 has all bits set and so admits all layers. The length of 5 ends short of the
    /// volume's face at 5.5, leaving only the near box.
    /// </summary>
    [Theory]
    [InlineData(-1, true, 100f, "near,volume,far")]
    [InlineData(-1, false, 100f, "near,far")]
    [InlineData(1 << Waypoint, true, 100f, "volume")]
    [InlineData(1 << Waypoint, false, 100f, "")]
    [InlineData(-1, true, 5f, "near")]
    public void Rays_honour_mask_trigger_switch_and_length(int mask, bool triggers, float length, string expected)
    {
        var scene = RayScene();
        var origin = new Vector3(0, 0.5f, 0);
        var all = scene.Physics.RaycastAll(origin, Vector3.UnitX, length, mask, triggers);
        Assert.Equal(expected, string.Join(",", all.Select(h => h.Collider.Name)));

        bool hit = scene.Physics.Raycast(origin, Vector3.UnitX, out var nearest, length, mask, triggers);
        // The single-hit, all-hits and buffer forms are checked against one another, so they must
        // share the same filters and the same nearest-first order.
        Assert.Equal(expected != "", hit);
        if (hit)
        {
            Assert.Equal(expected.Split(',')[0], nearest.Collider.Name);
            Assert.Equal(all[0].Distance, nearest.Distance);
        }

        // Smaller than the three hits of the first case on purpose: a full buffer must hold the
        // two nearest, and the count must stop at 2.
        Span<CastHit> buffer = new CastHit[2];
        int count = scene.Physics.Raycast(origin, Vector3.UnitX, buffer, length, mask, triggers);
        Assert.Equal(Math.Min(2, all.Length), count);
        for (int i = 0; i < count; i++) Assert.Equal(all[i].Collider, buffer[i].Collider);
    }

    [Fact]
    public void A_ray_hit_carries_point_normal_and_distance()
    {
        var scene = RayScene();
        // The direction has length 2, yet the distance must come out as 2.5 world units, so it is
        // not measured in multiples of the direction.
        Assert.True(scene.Physics.Raycast(new Vector3(0, 0.5f, 0), new Vector3(2, 0, 0), out var hit));
        Assert.Equal(2.5f, hit.Distance, 1e-4f);
        Assert.Equal(new Vector3(2.5f, 0.5f, 0), hit.Point);
        Assert.Equal(-Vector3.UnitX, hit.Normal);
    }

    [Theory]
    [InlineData(-2f, 100f, true, 4.5f)]  // from outside, towards its face at 2.5
    [InlineData(3f, 100f, false, 0f)]    // from inside it
    [InlineData(-2f, 1f, false, 0f)]     // too short
    public void Raycast_against_one_shape(float originX, float length, bool hits, float distance)
    {
        var scene = RayScene();
        var near = scene.World.FindRoot("near")!.GetComponent<BoxCollider>()!;
        bool hit = scene.Physics.RaycastCollider(near, new Vector3(originX, 0.5f, 0), Vector3.UnitX, length, out var h);
        Assert.Equal(hits, hit);
        if (hits) Assert.Equal(distance, h.Distance, 1e-4f);
        // Naming the shape directly does not bypass its switch: the ray that hits at 4.5 in the
        // first case must miss once the collider is off.
        near.Enabled = false;
        Assert.False(scene.Physics.RaycastCollider(near, new Vector3(-2f, 0.5f, 0), Vector3.UnitX, 100f, out _));
    }

    [Fact]
    public void A_shape_destroyed_this_frame_has_left_every_query()
    {
        var scene = RayScene();
        // No frame runs between Destroy and the ray, so the shape must be gone at once. Leaving
        // triggers out skips the volume, which makes the far box the next hit.
        scene.World.FindRoot("near")!.Destroy();
        Assert.True(scene.Physics.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitX, out var hit, includeTriggers: false));
        Assert.Equal("far", hit.Collider.Name);
    }

    [Fact]
    public void Box_cast_skips_an_initial_overlap_and_box_cast_all_reports_it_at_distance_zero()
    {
        var scene = new PhysicsScene();
        scene.Box("around", 0, 0, 3f, 3f, layer: Waypoint, trigger: true);
        scene.Box("ahead", 0, 10f, 3f, 1f, layer: Waypoint, trigger: true);
        // Sets all three half extents to 1.5, so the cast box is 3 on a side and starts
        // overlapping "around".
        var half = new Vector3(1.5f);
        var yaw = Quaternion.Identity;
        int mask = 1 << Waypoint;

        Assert.True(scene.Physics.BoxCast(new Vector3(0, 0.5f, 0), half, Vector3.UnitZ, out var hit, yaw, 1000f, mask, true));
        Assert.Equal("ahead", hit.Collider.Name);
        Assert.Equal(8f, hit.Distance, 1e-3f);     // the cast's front face 1.5 ahead meets the face at 9.5
        Assert.Equal(9.5f, hit.Point.Z, 1e-3f);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        var all = scene.Physics.BoxCastAll(new Vector3(0, 0.5f, 0), half, Vector3.UnitZ, yaw, 1000f, mask, true);
        Assert.Equal(["around", "ahead"], all.Select(h => h.Collider.Name));
        Assert.Equal(0f, all[0].Distance);

        // Backwards there is only the overlapped box, which BoxCast skips. In the next line both
        // shapes are triggers, so leaving triggers out leaves nothing to hit.
        Assert.False(scene.Physics.BoxCast(new Vector3(0, 0.5f, 0), half, -Vector3.UnitZ, out _, yaw, 1000f, mask, true));
        Assert.False(scene.Physics.BoxCast(new Vector3(0, 0.5f, 0), half, Vector3.UnitZ, out _, yaw, 1000f, mask, false));
    }

    // Pick-ray ladder: a box whose edge is 0.5 beside a downward ray; radii 0.01 + 0.2k, the first cast that hits decides.
    [Fact]
    public void The_widening_sphere_casts_pick_an_edge_half_a_unit_off_the_ray_at_the_fourth_radius()
    {
        var scene = new PhysicsScene();
        scene.Box("bus", 1f, 0, layer: Bus);
        scene.Box("other layer", -1f, 0, layer: Waypoint); // as close on the other side, outside the mask
        int picked = -1;
        for (int k = 0; k < 5 && picked < 0; k++)
        {
            float radius = 0.01f + 0.2f * k;
            if (scene.Physics.SphereCast(new Vector3(0, 20, 0), radius, -Vector3.UnitY, out var hit, float.PositiveInfinity, 1 << Bus))
            {
                Assert.Equal("bus", hit.Collider.Name);
                picked = k;
            }
        }
        // The radii 0.01, 0.21 and 0.41 fall short of the 0.5 gap; 0.61, at k = 3, is the first to
        // cover it.
        Assert.Equal(3, picked);
    }

    /// <summary>
    /// The next box's face is at 4.5, and the sphere's centre stops one radius before it: 4.5 - 0.3
    /// = 4.2.
    /// </summary>
    [Fact]
    public void Sphere_cast_skips_a_shape_it_starts_in_and_finds_the_next()
    {
        var scene = new PhysicsScene();
        scene.Box("start", 0, 0);
        scene.Box("next", 5f, 0);
        Assert.True(scene.Physics.SphereCast(new Vector3(0, 0.5f, 0), 0.3f, Vector3.UnitX, out var hit));
        Assert.Equal("next", hit.Collider.Name);
        Assert.Equal(4.2f, hit.Distance, 1e-3f);
    }

    // The level tool sweeps a vehicle's box, 0.2 wider on each side and 0.23 longer, 500 units ahead.
    [Theory]
    [InlineData(2.25f, 0f, false)]   // side neighbour 0.25 away: the widened box passes it
    [InlineData(2.15f, 0f, true)]    // side neighbour 0.15 away: inside the widening
    [InlineData(0f, 100f, true)]     // a vehicle 100 ahead
    [InlineData(0f, -100f, false)]   // behind is not forward
    [InlineData(0f, 600f, false)]    // beyond the cast
    public void Blocker_sweep_of_the_level_tool(float neighbourX, float neighbourZ, bool blocks)
    {
        var scene = new PhysicsScene();
        var vehicle = scene.Box("vehicle", 0, 0, 2f, 4f, layer: Bus);
        scene.Box("neighbour", neighbourX, neighbourZ, 2f, 4f, layer: Bus);
        var t = vehicle.Transform;
        // The width becomes 2.4, so the side reaches 1.2. A neighbour at 2.25 has its near side at
        // 1.25 and is passed; at 2.15 it is at 1.15 and is hit.
        var size = (vehicle.Size + new Vector3(0.4f, 0, 0.23f)) * t.LossyScale;
        var hits = scene.Physics.BoxCastAll(vehicle.WorldCenter, size / 2, t.Forward, t.Rotation, 500f, 1 << Bus, true);
        var names = hits.Select(h => h.Collider.Name).ToArray();
        Assert.Contains("vehicle", names); // the vehicle's own box overlaps the start
        Assert.Equal(blocks, names.Contains("neighbour"));
    }

    /// <summary>
    /// The cast box covers x from -1 to 1. One shape begins at 0.9 and overlaps by 0.1; the other
    /// begins at 2.5 and stays clear.
    /// </summary>
    [Fact]
    public void A_zero_length_box_cast_all_is_an_overlap_test()
    {
        var scene = new PhysicsScene();
        scene.Box("touching", 1.4f, 0, 1f, 1f, layer: Bus);
        scene.Box("clear", 3f, 0, 1f, 1f, layer: Bus);
        var hits = scene.Physics.BoxCastAll(new Vector3(0, 0.5f, 0), new Vector3(1f, 0.5f, 1f), Vector3.UnitZ, Quaternion.Identity, 0f, 1 << Bus, true);
        Assert.Equal(["touching"], hits.Select(h => h.Collider.Name));
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0.5f, 0.5f, 0f)]   // inside: itself
    [InlineData(5f, 0.5f, 0f, 1f, 0.5f, 0f)]
    [InlineData(2f, 0.5f, 2f, 1f, 0.5f, 1f)]        // corner of a box scaled by two
    public void Closest_point_on_a_scaled_shape(float px, float py, float pz, float ex, float ey, float ez)
    {
        var scene = new PhysicsScene();
        var box = scene.Box("scaled", 0, 0);
        // The unit box now spans -1 to 1 in x and z and still 0 to 1 in height, so a point at x =
        // 5 clamps to 1.
        box.Transform.LocalScale = new Vector3(2, 1, 2);
        Assert.Equal(new Vector3(ex, ey, ez), scene.Physics.ClosestPoint(box, new Vector3(px, py, pz)));
    }

    /// <summary>
    /// Scaled, the box reaches x = 1.5, so 1.4 is inside, while a height of 1.4 is above it. The
    /// circle is centred at x = 3, so no tested point lies in both shapes.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.1f, -1, true, "box")]
    [InlineData(3.2f, 0f, -1, true, "circle")]
    [InlineData(3.2f, 0f, -1, false, "")]          // the circle is a trigger
    [InlineData(0.4f, 0.1f, 1 << Waypoint, true, "")]
    [InlineData(1.4f, 0f, -1, true, "box")]         // the box is 3 wide after its scale
    [InlineData(1.4f, 1.4f, -1, true, "")]
    public void Flat_shapes_answer_point_overlaps_with_mask_and_trigger_filter(float x, float y, int mask, bool triggers, string expected)
    {
        var world = new World();
        var boxNode = world.CreateNode("box");
        boxNode.Layer = Bus;
        boxNode.Transform.LocalScale = new Vector3(3, 1, 1);
        boxNode.AddComponent<BoxCollider2D>();
        var circleNode = world.CreateNode("circle");
        circleNode.Layer = Waypoint;
        circleNode.Transform.Position = new Vector3(3, 0, 0);
        var circle = circleNode.AddComponent<CircleCollider2D>();
        circle.IsTrigger = true;

        var found = world.Physics.OverlapPoint2D(new Vector2(x, y), mask, triggers);
        Assert.Equal(expected, found?.Name ?? "");
        var all = new List<Collider2D>();
        // The list form must agree with the single one: a count of 1 where a shape is expected,
        // and 0 where the other call returns null.
        Assert.Equal(expected == "" ? 0 : 1, world.Physics.OverlapPointAll2D(new Vector2(x, y), all, mask, triggers));
    }
}
