/*
 * Pins down the engine's conventions for rotation, parenting, the camera, template copies and
 * planes, so a change of sign, axis or order shows up as a failed number. Near compares points
 * within a tolerance, while Bits compares quaternions exactly, for places where a shortcut must
 * equal the full calculation. Tests that need nodes build a small tree in a fresh headless host
 * and read the results back through the transforms. The copy tests use Probe and Holder to see
 * which references a copy shares with its source and which it replaces.
 */
using System.Numerics;
using BusPark.Engine.Hosting;

namespace BusPark.Engine.Tests.Core;

public class ConventionTests
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Fixes the axes: with no turn forward is +Z, a yaw of 90 faces +X, and a pitch of 90 faces
    /// straight down.
    /// </summary>
    [Theory]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    public void Forward_of_euler(float x, float y, float z, float fx, float fy, float fz) =>
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, MathX.Euler(x, y, z)));

    /// <summary>
    /// The last row leaves the range on purpose: 400 is the same turn as 40, and -30 the same as
    /// 330.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 270, 5)]
    [InlineData(0, -90, 0)]
    [InlineData(45, 400, -30)]
    public void Euler_round_trip_reads_back_in_0_360(float x, float y, float z)
    {
        var e = MathX.ToEuler(MathX.Euler(x, y, z));
        // The upper limit lies just under 360, so a full turn must read back as 0 and not as 360.
        foreach (var v in new[] { e.X, e.Y, e.Z }) Assert.InRange(v, 0f, 359.9999f);
        var q1 = MathX.Euler(x, y, z);
        var q2 = MathX.Euler(e);
        // The rotations are compared, not the angles, because different angle triples can describe
        // the same rotation.
        Assert.True(MathX.Angle(q1, q2) < 0.1f);
    }

    // A turn about one axis skips the trigonometry of the other two; the rotation must be the one they give, to the bit.
    [Theory]
    [InlineData(0f, 35f, 0f, false)]
    [InlineData(0f, 35f, 0f, true)]
    [InlineData(20f, 0f, 0f, true)]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(10f, 20f, 30f, false)]
    public void Euler_gives_the_rotation_of_its_three_axis_turns(float x, float y, float z, bool negativeZeros)
    {
        // -0 is a turn of its own to the sine: it must not take the identity's shortcut.
        if (negativeZeros) (x, z) = (x == 0f ? -0f : x, z == 0f ? -0f : z);
        // In a quaternion product the right-hand factor acts first, so this turns about Z, then X,
        // then Y. Another order gives other rotations as soon as two angles are non-zero.
        var turns = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathX.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathX.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathX.Deg2Rad);
        var expected = Quaternion.Normalize(turns);
        var actual = MathX.Euler(x, y, z);
        Assert.Equal(Bits(expected), Bits(actual));
    }

    /// <summary>
    /// Compares the raw bits because 0 and -0 are equal as floats, so a plain comparison would miss
    /// a lost sign.
    /// </summary>
    static int[] Bits(Quaternion q) =>
        [BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W)];

    // The rotation read alone, on nodes whose parents moved since the last full read, is the full read's rotation.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_rotation_read_alone_is_the_rotation_of_the_whole_pose(int moved)
    {
        var host = HeadlessHost.Create();
        var nodes = new Node[4];
        for (int i = 0; i < nodes.Length; i++)
        {
            // Each node hangs under the one before it, so a turn of node 0 reaches all four. Every
            // level has its own rotation and scale, so a skipped level would change the result.
            nodes[i] = host.World.CreateNode("N" + i, i == 0 ? null : nodes[i - 1]);
            nodes[i].Transform.LocalRotation = MathX.Euler(11f * i + 3f, 37f * i, 5f - i);
            nodes[i].Transform.LocalScale = new Vector3(1f + 0.1f * i);
        }
        var leaf = nodes[^1].Transform;
        // This read brings the chain up to date, so the moves below decide what is stale. With
        // moved at 2, nodes 0 and 1 change themselves, and nodes 2 and 3 are out of date through
        // their parents.
        _ = leaf.Position;
        // Moved from the root down to node "moved - 1"; none when 0: all clean.
        for (int i = 0; i < moved; i++)
        {
            nodes[i].Transform.LocalRotation *= MathX.Euler(0f, 7f, 1f);
            nodes[i].Transform.LocalScale *= 1.5f;
        }
        var alone = new Quaternion[nodes.Length];
        // Every rotation is read alone before the first full read in the next loop. Mixing the two
        // would let a full read refresh the chain and hide a stale answer.
        for (int i = 0; i < nodes.Length; i++) alone[i] = nodes[i].Transform.RotationOnly;
        for (int i = 0; i < nodes.Length; i++) Assert.Equal(Bits(nodes[i].Transform.Rotation), Bits(alone[i]));

        // Kept until a move: twin chains turned alike, one read alone every time and one read whole, agree at every turn.
        var twin = new Node[nodes.Length];
        for (int i = 0; i < twin.Length; i++)
        {
            twin[i] = host.World.CreateNode("T" + i, i == 0 ? null : twin[i - 1]);
            // The twin gets the same local values at each level, so equal bits can be demanded and
            // not just close ones.
            twin[i].Transform.LocalRotation = nodes[i].Transform.LocalRotation;
            twin[i].Transform.LocalScale = nodes[i].Transform.LocalScale;
        }
        for (int turn = 0; turn < 8; turn++)
        {
            // The remainder walks through the chain: turns 0 to 7 change nodes 0, 1, 2, 3, 0, 1,
            // 2, 3. Thus both the root and the leaf get changed while answers from earlier turns
            // are being kept.
            int at = turn * 5 % nodes.Length;
            var by = MathX.Euler(turn, 0f, 9f);
            nodes[at].Transform.LocalRotation *= by;
            twin[at].Transform.LocalRotation *= by;
            for (int i = 0; i < nodes.Length; i++) Assert.Equal(Bits(twin[i].Transform.Rotation), Bits(nodes[i].Transform.RotationOnly));
        }

        // A rotation written through a moved parent lands where the full pose would put it.
        nodes[0].Transform.LocalRotation *= MathX.Euler(3f, 0f, 0f);
        var held = MathX.Euler(90f, 0f, 0f);
        // Written right after the root moved, with no read in between, so the setter itself has to
        // work from the parent's new rotation.
        leaf.Rotation = held;
        Assert.True(MathX.Angle(held, leaf.Rotation) < 1e-3f);
    }

    [Fact]
    public void Parenting_with_a_scaled_parent()
    {
        var host = HeadlessHost.Create();
        var parent = host.World.CreateNode("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.Rotation = MathX.Euler(0, 90, 0);
        var child = host.World.CreateNode("c");
        child.Transform.Position = new Vector3(10, 0, 4);

        child.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(10, 0, 4), child.Transform.Position);
        Near(new Vector3(-2, 0, 0), child.Transform.LocalPosition); // 4 units along world +Z is local -X at scale 2
        // The child halves its own scale to stay the same size in the world: 0.5 times the
        // parent's 2 is 1.
        Near(new Vector3(0.5f, 0.5f, 0.5f), child.Transform.LocalScale);
        Near(Vector3.One, child.Transform.LossyScale);
        // Scale, then rotation, then position: (0,0,1) becomes (0,0,2), the yaw of 90 turns it to
        // (2,0,0), and adding (10,0,0) gives 12.
        Near(new Vector3(12, 0, 0), parent.Transform.TransformPoint(new Vector3(0, 0, 1)));

        var other = host.World.CreateNode("o");
        other.Transform.LocalPosition = new Vector3(1, 0, 0);
        other.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), other.Transform.LocalPosition);
        // Without keeping the world position the local value stays and the node moves: (1,0,0)
        // doubles to (2,0,0), which the yaw turns to (0,0,-2) from the parent.
        Near(new Vector3(10, 0, -2), other.Transform.Position);

        // The default keeps the world position, and a node without a parent becomes a root of the
        // active scene.
        child.SetParent(null);
        Near(new Vector3(10, 0, 4), child.Transform.Position);
        Assert.Same(host.World.ActiveScene, child.Scene);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    public void Camera_world_to_screen_to_ray_round_trip(int w, int h)
    {
        var host = HeadlessHost.Create(new HostOptions { ScreenWidth = w, ScreenHeight = h });
        var cam = host.World.CreateNode("cam").AddComponent<Camera>();
        cam.Node.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 30, -20);
        // Looking down by 55 degrees from a height of 30, the tested corners and the centre all
        // see the ground, so each ray has a point to project back.
        cam.Transform.Rotation = MathX.Euler(55, 0, 0);
        Assert.Same(cam, host.World.MainCamera);
        foreach (var screen in new[] { new Vector2(0, 0), new Vector2(w, h), new Vector2(w / 2f, h / 2f), new Vector2(w, 0) })
        {
            var ray = cam.ScreenPointToRay(screen);
            var ground = new Plane3(Vector3.UnitY, Vector3.Zero);
            Assert.True(ground.Raycast(ray, out float d));
            var hit = ray.GetPoint(d);
            var back = cam.WorldToScreenPoint(hit);
            Assert.True(Vector2.Distance(screen, new Vector2(back.X, back.Y)) < 0.05f, $"{screen} -> {back}");
            // the third screen value is the depth from the camera, so screen -> world lands on the point again
            Assert.True(Vector3.Distance(hit, cam.ScreenToWorldPoint(back)) < 0.01f, $"{hit} <- {back}");
        }
        // bottom-left origin: a point above the centre projects higher on the screen
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        var further = cam.WorldToScreenPoint(new Vector3(0, 0, 20));
        // Both points lie on the ground ahead of the camera, and the farther one must get the
        // larger Y. With Y counted from the top it would be smaller.
        Assert.True(further.Y > centre.Y);
    }

    [Fact]
    public void Template_copy_remaps_inner_references_and_keeps_run_time_children()
    {
        var host = HeadlessHost.Create();
        var src = host.World.CreateNode("src");
        var a = src.AddComponent<Probe>();
        var childNode = host.World.CreateNode("runtime-child", src);
        var b = childNode.AddComponent<Probe>();
        var outside = host.World.CreateNode("outside").AddComponent<Probe>();
        // Two kinds of reference: a points at a node inside the copied tree, and b at one outside
        // it. A copy that remapped neither or both would fail one of the checks below.
        a.Other = b;
        b.Other = outside;
        // Journal derives from a list, yet the copy must share it. Plain collection fields, tested
        // with Holder below, are duplicated instead.
        a.Journal = new Journal();
        a.Label = "a";

        var copy = host.World.Instantiate(src);
        var a2 = copy.GetComponent<Probe>()!;
        var b2 = copy.FindChild("runtime-child")!.GetComponent<Probe>()!;
        Assert.NotSame(a, a2);
        Assert.Same(b2, a2.Other);          // inner reference points into the copy
        Assert.Same(outside, b2.Other);     // outer reference is kept
        Assert.Same(a.Journal, a2.Journal);  // other references are kept
        Assert.Equal("a", a2.Label);
    }

    /// <summary>
    /// One field for each kind of collection a copy must duplicate. The key comparison that ignores
    /// case is there to be lost: a copy built with the default one would not find "RED".
    /// </summary>
    sealed class Holder : Component
    {
        public List<Node> Nodes = new();
        public Dictionary<string, int> ByName = new(StringComparer.OrdinalIgnoreCase);
        public HashSet<string> Names = new(StringComparer.OrdinalIgnoreCase);
    }

    [Fact]
    public void Template_copy_gives_collections_of_their_own_that_behave_as_the_source_ones()
    {
        var host = HeadlessHost.Create();
        var src = host.World.CreateNode("src");
        var holder = src.AddComponent<Holder>();
        var child = host.World.CreateNode("child", src);
        holder.Nodes.Add(child);
        holder.ByName["Red"] = 1;
        holder.Names.Add("Blue");

        var copy = host.World.Instantiate(src).GetComponent<Holder>()!;
        Assert.NotSame(holder.Nodes, copy.Nodes);
        // A new list is not enough: its entries are remapped too, so the copy lists its own child
        // and not the source's.
        Assert.Same(copy.Node.FindChild("child"), copy.Nodes[0]);
        Assert.NotSame(holder.ByName, copy.ByName);
        Assert.NotSame(holder.Names, copy.Names);
        // the copies keep the source's key comparison
        Assert.Equal(1, copy.ByName["RED"]);
        Assert.Contains("BLUE", copy.Names);
    }

    [Fact]
    public void Ray_plane_parallel_and_behind_do_not_hit()
    {
        // The ground plane with three rays from a height of 1: along it, away from it and towards
        // it. The second would meet the plane at distance -1, which counts as a miss, and the
        // third meets it at 1.
        var plane = new Plane3(Vector3.UnitY, Vector3.Zero);
        Assert.False(plane.Raycast(new Ray(new Vector3(0, 1, 0), Vector3.UnitX), out _));
        Assert.False(plane.Raycast(new Ray(new Vector3(0, 1, 0), Vector3.UnitY), out _));
        Assert.True(plane.Raycast(new Ray(new Vector3(0, 1, 0), -Vector3.UnitY), out float d));
        Assert.Equal(1f, d, 5);
    }
}
