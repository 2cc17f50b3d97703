/*
 * Queries a PhysicsScene and answers each query again by brute force, then compares the two. Lot
 * builds the seeded scene and hands back its shapes; Expected walks that list and rebuilds each
 * box from its live transform, so the reference holds no cached state. CheckRays fires 300 seeded
 * rays and compares both answers. The tests alternate changes to the scene with such checks, and
 * the last one does the same for box and sphere casts.
 */
using System.Numerics;
using Xunit;

namespace BusPark.Engine.Tests.Physics;

/// <summary>
/// The cell broadphase and the cached boxes must give exactly what a walk over every shape's live box gives: the same
/// shape, distance and normal, through moves, resizes, parent moves and shapes that cover many cells.
/// </summary>
public class BroadphaseTests
{
    /// <summary>
    /// The fixed seed gives the same 120 boxes on each call. The ground and the ramp go in last,
    /// and one test relies on that to leave them out of its moves.
    /// </summary>
    static PhysicsScene Lot(out List<BoxCollider> shapes)
    {
        var scene = new PhysicsScene();
        shapes = new List<BoxCollider>();
        var random = new Random(7);
        for (int i = 0; i < 120; i++)
        {
            float x = random.NextSingle() * 80f - 40f, z = random.NextSingle() * 80f - 40f;
            // Every ninth box is a trigger. The reference walks don't filter triggers, so the
            // comparisons hold only while the queries include them by default.
            shapes.Add(scene.Box("b" + i, x, z, 0.5f + random.NextSingle() * 5f, 0.5f + random.NextSingle() * 5f,
                trigger: i % 9 == 0, yaw: i % 3 == 0 ? random.NextSingle() * 90f : 0f, y: random.NextSingle() * 3f, record: false));
        }
        // A ground slab under everything (many cells), and a tilted ramp (not turned about up only).
        shapes.Add(scene.Box("ground", 0f, 0f, 200f, 200f, y: -0.5f, record: false));
        var ramp = scene.Box("ramp", 5f, 5f, 3f, 6f, record: false);
        ramp.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.4f, 0.1f);
        shapes.Add(ramp);
        return scene;
    }

    /// <summary>
    /// The strict comparison keeps the earlier shape when two distances are equal, so ties go to
    /// list order, which is creation order. Shape stays null when nothing is hit within max.
    /// </summary>
    static (BoxCollider? Shape, float Distance, Vector3 Normal) Expected(List<BoxCollider> shapes, Vector3 origin, Vector3 direction, float max)
    {
        var unit = Vector3.Normalize(direction);
        (BoxCollider? Shape, float Distance, Vector3 Normal) best = (null, float.PositiveInfinity, default);
        foreach (var c in shapes)
        {
            var t = c.Transform;
            var box = OrientedBox.FromPose(t.Position, t.Rotation, t.LossyScale, c.Center, c.Size);
            if (BoxGeometry.Raycast(box, origin, unit, max, out float d, out var n) && d < best.Distance) best = (c, d, n);
        }
        return best;
    }

    /// <summary>
    /// Each call site passes its own seed, so the rays differ between the stages of a test but
    /// repeat from run to run.
    /// </summary>
    static void CheckRays(PhysicsScene scene, List<BoxCollider> shapes, int seed)
    {
        var random = new Random(seed);
        for (int i = 0; i < 300; i++)
        {
            var origin = new Vector3(random.NextSingle() * 120f - 60f, random.NextSingle() * 20f - 2f, random.NextSingle() * 120f - 60f);
            var direction = new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f);
            if (i % 5 == 0) direction = new Vector3(0f, -1f, 0f);
            if (i % 7 == 0) direction = new Vector3(direction.X, 0f, direction.Z);
            // When i is a multiple of 35 both overrides apply: straight down, then flattened,
            // leaves a zero vector that can't be normalised. This skips it.
            if (direction.LengthSquared() < 1e-4f) continue;
            float max = i % 2 == 0 ? float.PositiveInfinity : random.NextSingle() * 60f;
            var expected = Expected(shapes, origin, direction, max);
            bool found = scene.Physics.Raycast(origin, direction, out var hit, max);
            Assert.Equal(expected.Shape != null, found);
            if (!found) continue;
            Assert.Same(expected.Shape, hit.Collider);
            // Compared without tolerance: the cached box has to yield the very same floats as one
            // rebuilt from the pose, not merely close ones.
            Assert.Equal(expected.Distance, hit.Distance);
            Assert.Equal(expected.Normal, hit.Normal);
        }
    }

    [Fact]
    public void Rays_hit_what_a_walk_over_every_box_hits_also_after_moves_and_resizes()
    {
        var scene = Lot(out var shapes);
        CheckRays(scene, shapes, 1);

        // Moved, resized, re-centred, moved through a parent: the cached boxes and their cells follow.
        var random = new Random(3);
        var parent = scene.World.CreateNode("carrier");
        // Stepping by 4 makes i % 3 cycle through 0, 1, 2, so 30 boxes are changed, ten in each
        // way. Count - 2 spares the ground and the ramp.
        for (int i = 0; i < shapes.Count - 2; i += 4)
        {
            var c = shapes[i];
            switch (i % 3)
            {
                case 0: c.Transform.Position += new Vector3(random.NextSingle() * 30f - 15f, 0f, random.NextSingle() * 30f - 15f); break;
                case 1: c.Size *= 2.5f; c.Center = new Vector3(1f, 0f, -2f); break;
                default: c.Node.SetParent(parent); break;
            }
        }
        CheckRays(scene, shapes, 2);
        // The adopted boxes now move without their own transforms being written, so the change has
        // to reach them through the parent.
        parent.Transform.Position = new Vector3(17f, 0f, -9f);
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        CheckRays(scene, shapes, 3);
        // No shape here has a Rigidbody, so running frames must leave the boxes where they were.
        scene.Step(3);
        CheckRays(scene, shapes, 4);
    }

    /// <summary>
    /// PoseEpoch is the signal under test: it must hold still when the moved node has no shape
    /// below it, while a move that does carry a shape must show in the next ray check.
    /// </summary>
    [Fact]
    public void Only_moves_that_carry_shapes_make_the_boxes_look_again_and_those_are_all_seen()
    {
        var scene = Lot(out var shapes);
        var grandparent = scene.World.CreateNode("crane");
        var bare = scene.World.CreateNode("hook", grandparent);
        var spinner = scene.World.CreateNode("spinner");
        shapes[1].Node.SetParent(bare);
        CheckRays(scene, shapes, 5);

        // A node without shapes below it turning every frame leaves the boxes as they are.
        int epoch = scene.World.PoseEpoch;
        for (int i = 0; i < 3; i++) spinner.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i);
        Assert.Equal(epoch, scene.World.PoseEpoch);

        // A shape two levels under a moved node, and one moved while switched off and switched on again.
        grandparent.Transform.Position = new Vector3(-12f, 0f, 20f);
        shapes[2].Enabled = false;
        shapes[2].Transform.Position = new Vector3(30f, 0.5f, 30f);
        // The reference walk knows nothing of Enabled, so the switched-off shape is filtered out
        // by hand.
        CheckRays(scene, shapes.Where(s => s.Enabled).ToList(), 6);
        shapes[2].Enabled = true;
        CheckRays(scene, shapes, 7);
        // A further move after switching on shows that the shape is followed again, not just
        // placed once.
        shapes[2].Transform.Position = new Vector3(-30f, 0.5f, -30f);
        CheckRays(scene, shapes, 8);
    }

    [Fact]
    public void Box_and_sphere_casts_find_the_shapes_a_walk_over_every_box_finds()
    {
        var scene = Lot(out var shapes);
        var random = new Random(11);
        for (int i = 0; i < 150; i++)
        {
            var center = new Vector3(random.NextSingle() * 100f - 50f, 1f + random.NextSingle() * 4f, random.NextSingle() * 100f - 50f);
            var direction = new Vector3(random.NextSingle() * 2f - 1f, i % 4 == 0 ? -1f : 0f, random.NextSingle() * 2f - 1f);
            var half = new Vector3(0.3f + random.NextSingle() * 2f, 0.5f, 0.3f + random.NextSingle() * 2f);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * 3f);
            float max = i % 3 == 0 ? float.PositiveInfinity : random.NextSingle() * 40f;

            var unit = Vector3.Normalize(direction);
            var moving = new OrientedBox(center, half, turn);
            var expected = new List<(BoxCollider, float)>();
            foreach (var c in shapes)
            {
                var t = c.Transform;
                var target = OrientedBox.FromPose(t.Position, t.Rotation, t.LossyScale, c.Center, c.Size);
                // A box that overlaps the start counts as a hit at distance 0, so it belongs in
                // the expected set.
                if (BoxGeometry.Sweep(moving, unit, target, max, out float d, out _, out bool initial))
                    expected.Add((c, initial ? 0f : d));
            }
            var all = scene.Physics.BoxCastAll(center, half, direction, turn, max);
            // Names are unique within Lot, so sets of names identify the shapes; order and
            // distance are not compared here.
            Assert.Equal(expected.OrderBy(e => e.Item2).Select(e => e.Item1.Name).ToHashSet(), all.Select(h => h.Collider.Name).ToHashSet());

            float radius = half.X;
            BoxCollider? nearest = null;
            float best = float.PositiveInfinity;
            foreach (var c in shapes)
            {
                var t = c.Transform;
                var target = OrientedBox.FromPose(t.Position, t.Rotation, t.LossyScale, c.Center, c.Size);
                // SphereCast reports no hit for a box the sphere already touches, so the nearest
                // shape is sought among those it has yet to reach.
                if (BoxGeometry.SphereCast(target, center, radius, unit, max, out float d, out _, out _) && d < best) (nearest, best) = (c, d);
            }
            Assert.Equal(nearest != null, scene.Physics.SphereCast(center, radius, direction, out var hit, max));
            if (nearest != null) Assert.Same(nearest, hit.Collider);
        }
    }
}
