/*
 * Checks how a world is turned into the lists a renderer draws from: which views are collected, in
 * what order cameras draw, which camera sees which layer, and how see-through meshes are sorted.
 * The tests fill a headless world, call SceneCollector.Collect and read the collector's lists.
 * Visibility per camera is a separate question, answered by the static IsVisible from the camera's
 * mask and the node's layer. One test repeats collection and geometry building over many frames to
 * show that they settle to zero allocations.
 */
using System.Numerics;
using BusPark.Engine.Hosting;
using BusPark.Engine.Raylib;
using BusPark.Engine.Rendering;
using BusPark.Engine.Splines;

namespace BusPark.Engine.Tests.Window;

public class SceneCollectorTests
{
    /// <summary>
    /// A layer number, used as a bit position in culling masks: 1 &lt;&lt; 8 selects this layer
    /// alone, and clearing that bit hides it.
    /// </summary>
    const int HighlightLayer = 8;

    /// <summary>
    /// Adds an enabled camera that sees all layers unless a mask is given. The order of calls
    /// matters to the tests, because it breaks ties between cameras of equal depth.
    /// </summary>
    static Camera AddCamera(World world, string name, float depth, bool overlay, int mask = Layers.Everything)
    {
        var cam = world.CreateWith<Camera>(name);
        cam.Depth = depth;
        cam.IsOverlay = overlay;
        cam.CullingMask = mask;
        return cam;
    }

    [Theory]
    // cameras as name:depth:kind, in the order they are created -> drawing order
    [InlineData("Main:0:base", "Main")]
    [InlineData("Main:0:base Glow:-5:overlay", "Main Glow")]              // an overlay stacks whatever its depth
    [InlineData("Glow:-5:overlay Main:0:base", "Main Glow")]
    [InlineData("Late:2:base Glow:1:overlay Main:0:base Top:0:overlay", "Main Late Top Glow")]
    [InlineData("A:1:base B:1:base C:0:overlay D:0:overlay", "A B C D")]   // equal depths keep creation order
    public void Base_cameras_draw_by_depth_then_overlays_by_depth(string cameras, string expected)
    {
        var host = HeadlessHost.Create();
        foreach (var entry in cameras.Split(' '))
        {
            var parts = entry.Split(':');
            // The invariant culture keeps the depth parsing independent of the machine's number
            // format.
            AddCamera(host.World, parts[0], float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), parts[2] == "overlay");
        }
        var collector = new SceneCollector();
        collector.Collect(host.World);
        // For "Late:2 Glow:1 Main:0 Top:0", with Glow and Top as overlays, the bases sort to Main,
        // Late and the overlays to Top, Glow. Depth is compared only within each group, so Late at
        // 2 still draws before Top at 0.
        Assert.Equal(expected, string.Join(' ', collector.Cameras.Select(c => c.Node.Name)));
    }

    [Fact]
    public void A_highlighted_object_is_drawn_only_by_the_overlay_camera()
    {
        var host = HeadlessHost.Create();
        var world = host.World;
        // The two masks complement each other: the main camera sees everything but the highlight
        // layer and the overlay sees nothing else, so an object is drawn by exactly one of them.
        var main = AddCamera(world, "Main", 0f, false, Layers.Everything & ~(1 << HighlightLayer));
        var overlay = AddCamera(world, "Highlight", 1f, true, 1 << HighlightLayer);
        var plain = world.CreateWith<MeshView>("plain");
        var lifted = world.CreateWith<MeshView>("lifted");
        lifted.Node.Layer = HighlightLayer;
        var label = world.CreateWith<TextView>("label", lifted.Node);
        label.Text = "x";
        // The label is a child of the lifted node, yet it is given the layer itself, because the
        // checks below ask about the label's own node.
        label.Node.Layer = HighlightLayer;

        var collector = new SceneCollector();
        collector.Collect(world);

        Assert.Equal([main, overlay], collector.Cameras);
        Assert.True(SceneCollector.IsVisible(main, plain.Node));
        Assert.False(SceneCollector.IsVisible(main, lifted.Node));
        Assert.False(SceneCollector.IsVisible(main, label.Node));
        Assert.False(SceneCollector.IsVisible(overlay, plain.Node));
        Assert.True(SceneCollector.IsVisible(overlay, lifted.Node));
        Assert.True(SceneCollector.IsVisible(overlay, label.Node));
        // This camera is added after Collect and can still be tested, as IsVisible needs only a
        // camera and a node.
        Assert.True(SceneCollector.IsVisible(AddCamera(world, "All", 2f, false), lifted.Node));
    }

    [Fact]
    public void Only_what_can_show_something_is_collected()
    {
        var host = HeadlessHost.Create();
        var world = host.World;
        AddCamera(world, "Main", 0f, false);
        AddCamera(world, "Off", 1f, false).Enabled = false;

        var line = world.CreateWith<LineView>("line");
        // Two points are the fewest that make a segment, so this line is collected and the
        // one-point "dot" is not.
        line.PositionCount = 2;
        world.CreateWith<LineView>("dot").PositionCount = 1;
        world.CreateWith<SpriteView>("sprite").Sprite = Sprite.Disc;
        world.CreateWith<SpriteView>("no sprite");
        var spline = new Spline([new SplinePoint(Vector3.Zero, Vector3.Zero, Vector3.Zero), new SplinePoint(Vector3.UnitZ * 4, Vector3.Zero, Vector3.Zero)]);
        var band = world.CreateWith<SplineMeshView>("band");
        band.Spline = spline;
        var clipped = world.CreateWith<SplineMeshView>("clipped");
        clipped.Spline = spline;
        // Both bands share one spline, so the clip alone decides: starting at 1 leaves no length
        // to draw.
        clipped.ClipStart = 1f;
        world.CreateWith<SplineMeshView>("no spline");
        var fx = world.CreateWith<ParticleEmitter>("fx");
        var idle = world.CreateWith<ParticleEmitter>("idle");
        // The emitter is kept from starting, then stopped and cleared, so it has neither emission
        // under way nor particles left to show.
        idle.PlayOnCreation = false;
        idle.Stop(clear: true);
        var hidden = world.CreateWith<MeshView>("hidden");
        // The two meshes cover both ways of switching a view off, an inactive node and a disabled
        // component. Together they must leave the mesh list empty.
        hidden.Node.SetActive(false);
        world.CreateWith<MeshView>("off").Enabled = false;

        var collector = new SceneCollector();
        collector.Collect(world);

        // Assert.Single fails on an empty list as well as on extra entries, so each line checks
        // what was left out along with what was kept.
        Assert.Equal("Main", Assert.Single(collector.Cameras).Node.Name);
        Assert.Same(line, Assert.Single(collector.Lines));
        Assert.Equal("sprite", Assert.Single(collector.Sprites).Node.Name);
        Assert.Same(band, Assert.Single(collector.SplineMeshes));
        Assert.Same(fx, Assert.Single(collector.Particles));
        Assert.Empty(collector.Meshes);
    }

    [Fact]
    public void Steady_collection_and_geometry_allocate_nothing()
    {
        var host = HeadlessHost.Create(new HostOptions { FrameDelta = 1f / 60f });
        var world = host.World;
        AddCamera(world, "Main", 0f, false);
        AddCamera(world, "Highlight", 1f, true, 1 << HighlightLayer);
        // A blend shape weight is set so that GetDrawSize has a swelling to work out in the
        // measured frames.
        world.CreateWith<MeshView>("mesh").SetBlendShapeWeight(0, 40f);
        var line = world.CreateWith<LineView>("line");
        line.SetPositions([Vector3.Zero, new Vector3(1, 0, 1), new Vector3(3, 0, 0)]);
        world.CreateWith<SpriteView>("sprite").Sprite = Sprite.Rounded(8f);
        var band = world.CreateWith<SplineMeshView>("band");
        band.Spline = new Spline([new SplinePoint(Vector3.Zero, Vector3.Zero, Vector3.UnitX), new SplinePoint(Vector3.UnitZ * 4, -Vector3.UnitX, Vector3.Zero)]);
        var fx = world.CreateWith<ParticleEmitter>("fx");
        // Looping keeps the emitter going through all 240 frames, which last 4 seconds at 1/60 s
        // each.
        fx.Loop = true;
        world.CreateWith<TextView>("text").Text = "hello";

        var collector = new SceneCollector();
        // The buffers are made once, outside Frame, and reused. Creating them inside would count
        // as allocation in each frame.
        var corners = new RibbonVertex[SplineRibbon.MaxSamples * 2];
        var samples = new SplineSample[SplineRibbon.MaxSamples];
        var particles = new ParticleBillboard[64];
        float sink = 0f;
        // Frame is called directly and never turned into a delegate, so capturing the locals
        // around it costs no heap allocation.
        void Frame()
        {
            host.Step();
            collector.Collect(world);
            // Indexed loops: foreach over the read-only lists would box their enumerators.
            for (int i = 0; i < collector.Lines.Count; i++) sink += LineRibbon.Build(collector.Lines[i], collector.Cameras[0].Transform.Position, corners);
            for (int i = 0; i < collector.SplineMeshes.Count; i++) sink += SplineRibbon.Build(collector.SplineMeshes[i], samples, corners);
            for (int i = 0; i < collector.Particles.Count; i++) sink += ParticleBillboards.Fill(collector.Particles[i], particles);
            for (int i = 0; i < collector.Meshes.Count; i++)
            {
                var m = collector.Meshes[i];
                sink += m.GetDrawSize().X + m.GetDrawTextureST(0).X + m.GetDrawEmissionTextureST(0).Y;
            }
        }

        // The first 120 frames are a warm-up in which lists grow to size and first-use costs are
        // paid. Only the next 120 are measured, so the test is about the steady state.
        for (int i = 0; i < 120; i++) Frame();
        long before = ThreadAllocations.Start();
        for (int i = 0; i < 120; i++) Frame();
        long allocated = ThreadAllocations.Since(before);

        Assert.Equal(0, allocated);
        // A positive sum shows that the measured loops produced geometry and did not simply find
        // empty lists.
        Assert.True(sink > 0f);
        // After 240 collections there are still two cameras, so Collect refills its lists and does
        // not add to them.
        Assert.Equal(2, collector.Cameras.Count);
    }

    [Fact]
    public void See_through_meshes_are_told_apart_and_draw_farthest_first()
    {
        var host = HeadlessHost.Create();
        // Places a mesh on the Z axis and gives it its alpha by one of two routes: in its
        // material, or in a property block over an opaque white material. The second checks that
        // the block's colour counts, not just the material's.
        MeshView At(string name, float z, float alpha, bool byBlock)
        {
            var m = host.World.CreateWith<MeshView>(name);
            m.Transform.Position = new Vector3(0f, 0f, z);
            var color = new Color(0.7f, 0.85f, 1f, alpha);
            if (byBlock)
            {
                m.Material = new Material("opaque", Color.White);
                var block = new PropertyBlock();
                block.SetColor(PropertyBlock.BaseColor, color);
                m.SetPropertyBlock(block);
            }
            else m.Material = new Material(name, color);
            return m;
        }
        At("body", 4f, 1f, false);
        At("nearIce", 2f, 0.5f, false);
        At("farIce", 9f, 0.5f, true);    // made see-through by its own block
        At("midIce", 5f, 0.2f, false);
        var collector = new SceneCollector();
        collector.Collect(host.World);
        // The filter keeps collection order, and ToList gives a separate list because Sort
        // reorders it in place.
        var translucent = collector.Meshes.Where(TranslucentOrder.IsTranslucent).ToList();
        var order = new TranslucentOrder();
        order.Sort(translucent, Vector3.Zero);

        Assert.Equal("body", string.Join(' ', collector.Meshes.Where(m => !TranslucentOrder.IsTranslucent(m)).Select(m => m.Node.Name)));
        Assert.Equal("farIce midIce nearIce", string.Join(' ', translucent.Select(m => m.Node.Name)));
        // From z = 12 the distances are 10 for nearIce, 7 for midIce and 3 for farIce, the reverse
        // of the order seen from the origin. The same sorter must follow the new viewpoint.
        order.Sort(translucent, new Vector3(0f, 0f, 12f));
        Assert.Equal("nearIce midIce farIce", string.Join(' ', translucent.Select(m => m.Node.Name)));
    }
}
