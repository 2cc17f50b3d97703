/*
 * Runs the demo scene without a window and checks that it repeats exactly for a seed, allocates
 * nothing once warm, and answers taps. Demo builds a host with the scene loaded, and Run steps it
 * for 600 frames with four taps, then reduces the node trees to a hash through Digest and Append.
 * Comparing hashes tells whether two runs ended alike. RecordingPass stands in for a renderer, so
 * a run with drawing can be compared with one without. The last test needs no host: it calls the
 * scene's ray and box check directly.
 */
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using BusPark.Content;
using BusPark.Engine.Hosting;
using BusPark.Engine.Raylib;
using BusPark.Engine.Rendering;

namespace BusPark.Engine.Tests.Content;

/// <summary>A drawing pass that only reads: the renderer's own collection step, then every value a picture needs.</summary>
sealed class RecordingPass : IOverlayPass
{
    /// <summary>
    /// Kept between frames, so Collect refills the same collector instead of a new one per Draw.
    /// </summary>
    readonly SceneCollector _collector = new();
    public int Frames;
    public int Meshes;
    public float Checksum;

    public void Draw(World world)
    {
        _collector.Collect(world);
        Frames++;
        var cam = _collector.Cameras.Count > 0 ? _collector.Cameras[0] : null;
        foreach (var m in _collector.Meshes)
        {
            Meshes++;
            var b = m.WorldBounds;
            var c = m.GetDrawColor(0);
            // The sum exists to make the pass read bounds, colours and emission as a picture
            // would. The tests compare the scene hash and the counters, not this number.
            Checksum += b.Center.X + b.Size.Y + c.R + m.GetDrawEmission(0).G;
            if (cam != null) Checksum += cam.WorldToScreenPoint(m.Transform.Position).X * 1e-3f;
        }
        foreach (var t in _collector.Texts) Checksum += t.Text.Length + t.Transform.Position.Y;
        if (_collector.Light != null) Checksum += _collector.Light.Transform.Forward.X;
        Checksum += _collector.Environment.SkyTopColor.B;
    }
}

public class DemoSceneTests
{
    /// <summary>
    /// The scene has to be registered in the world before it can be loaded by name. Seed and screen
    /// size are fixed here, so two calls with one seed start from the same input.
    /// </summary>
    static HeadlessHost Demo(int seed)
    {
        var host = HeadlessHost.Create(new HostOptions { Seed = seed, ScreenWidth = 540, ScreenHeight = 960 });
        DemoScene.Register(host.World);
        host.LoadScene(DemoScene.Name);
        return host;
    }

    static string Run(int seed, IOverlayPass? pass)
    {
        var host = Demo(seed);
        for (int frame = 1; frame <= 600; frame++)
        {
            // A few taps so picking is part of the run.
            if (frame % 150 == 0)
            {
                // Integer division picks the box: frames 150, 300, 450 and 600 tap children 1, 2,
                // 3 and 4. The remainder keeps the index below 6.
                var box = host.World.FindRoot("Boxes")!.GetChild(frame / 150 % 6);
                host.Pointer.TapWorld(box.Transform.Position);
            }
            // The tap is queued before the step, and the pass draws after it, so drawing sees the
            // finished frame. Anything Draw changed would carry into later frames and show in the
            // hash.
            host.Step();
            pass?.Draw(host.World);
        }
        return Digest(host.World);
    }

    /// <summary>
    /// Covers the active and the persistent scene. Roots and children are written in sibling order,
    /// so a changed order alters the hash as much as a changed position.
    /// </summary>
    static string Digest(World world)
    {
        var sb = new StringBuilder();
        foreach (var root in world.ActiveScene.Roots) Append(sb, root, 0);
        foreach (var root in world.PersistentScene.Roots) Append(sb, root, 0);
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    static void Append(StringBuilder sb, Node n, int depth)
    {
        var p = n.Transform.Position;
        var e = n.Transform.EulerAngles;
        // The invariant culture keeps the decimal point the same on any machine. Rounding sets how
        // fine the comparison is: 1.0001 and 1.0004 both become 1.000. Depth is written first, so
        // the same nodes nested differently give different text.
        sb.Append(CultureInfo.InvariantCulture,
            $"{depth}|{n.Name}|{n.ActiveSelf}|{n.ActiveInHierarchy}|{p.X:F3},{p.Y:F3},{p.Z:F3}|{e.X:F2},{e.Y:F2},{e.Z:F2}\n");
        foreach (var c in n.Children) Append(sb, c, depth + 1);
    }

    [Fact]
    public void Same_seed_gives_the_same_scene_with_or_without_a_drawing_pass()
    {
        string first = Run(7, null);
        string second = Run(7, null);
        var pass = new RecordingPass();
        string drawn = Run(7, pass);

        Assert.Equal(first, second);
        Assert.Equal(first, drawn);
        Assert.Equal(600, pass.Frames);
        // Guards against a pass that saw nothing and so proved nothing: more than 6000 meshes over
        // 600 frames means more than ten per frame on average.
        Assert.True(pass.Meshes > 600 * 10, $"the pass saw {pass.Meshes} meshes");
    }

    [Fact]
    public void Steady_frames_and_the_collection_pass_allocate_nothing()
    {
        var host = Demo(5);
        var collector = new SceneCollector();
        var found = new List<DemoHopper>();
        // Warm-up with the same calls as the measured loop, so first-time work and the growth of
        // lists happen before counting starts.
        for (int i = 0; i < 120; i++) { host.Step(); collector.Collect(host.World); host.World.FindAllOfType(found); found.Clear(); }

        long before = ThreadAllocations.Start();
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            collector.Collect(host.World);
            // Cleared before the search, not after it as in the warm-up, so the last frame's six
            // hoppers are still there for the count below.
            found.Clear();
            host.World.FindAllOfType(found);
        }
        long allocated = ThreadAllocations.Since(before);

        Assert.Equal(0, allocated);
        Assert.Equal(6, found.Count);
    }

    [Fact]
    public void Another_seed_gives_another_scene()
    {
        Assert.NotEqual(Run(7, null), Run(8, null));
    }

    [Fact]
    public void A_tap_on_a_box_makes_that_box_jump()
    {
        var host = Demo(3);
        host.Step();
        var boxes = host.World.FindRoot("Boxes")!;
        var hoppers = new List<DemoHopper>();
        host.World.FindAllOfType(hoppers);
        foreach (var h in hoppers) h.NextHop = 100f; // no hops by themselves here

        var target = boxes.GetChild(4);
        var hopper = target.GetComponent<DemoHopper>()!;
        host.Pointer.TapWorld(target.Transform.Position + new Vector3(0f, 0.6f, 0f));
        host.Step();
        // After the second step the hop has been counted once and the box has not landed yet,
        // which is what both checks below rely on.
        host.Step();

        Assert.Equal(1, hopper.Hops);
        Assert.True(hopper.InAir);
        foreach (var h in hoppers)
            if (h != hopper) Assert.Equal(0, h.Hops);
    }

    [Theory]
    [InlineData(0f, 0.5f, -10f, 0f, 0f, 1f, true, 9.5f)]   // straight at the box
    [InlineData(0f, 10f, 0.2f, 0f, -1f, 0f, true, 9f)]     // from above
    [InlineData(0f, 5f, -10f, 0f, 1f, 0f, false, 0f)]      // parallel to it, outside
    [InlineData(0f, 0.5f, 0f, 0f, 0f, 1f, false, 0f)]      // starts inside
    [InlineData(3f, 0.5f, -10f, 0f, 0f, 1f, false, 0f)]    // passes beside
    [InlineData(0f, 0.5f, 10f, 0f, 0f, 1f, false, 0f)]     // box behind the ray
    public void The_demo_pick_ray_hits_only_boxes_ahead(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float distance)
    {
        // Centre and size give a box from -0.5 to 0.5 in X and Z and from 0 to 1 in Y. From Z -10
        // the near face is 9.5 away, and from Y 10 the top is 9 away.
        var box = new Bounds(new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        Assert.Equal(hit, DemoScene.RayHitsBox(ray, box, out float d));
        // For a miss the distance is not checked; the 0 in those rows is just a filler.
        if (hit) Assert.Equal(distance, d, 3);
    }
}
