/*
 * Compares frustum culling with an independent answer to the question of what is visible.
 * ReachesScreen pushes sample points of a box through the view and projection matrices, and a box
 * it finds on screen must also pass Frustum.Intersects. The frustum is made from the same camera
 * and aspect ratio, and boxes are placed by turning a screen pixel and a depth into a world point.
 * The renderer theories go one step further: Renderer builds a MeshView, DrawnCorners lists where
 * its parts really land, and MeshParts.DrawBounds has to hold those corners. LooseCullingTests
 * borrows BoardCamera and ReachesScreen.
 */
using System.Numerics;
using BusPark.Engine.Hosting;
using BusPark.Engine.Raylib;
using BusPark.Engine.Rendering;

namespace BusPark.Engine.Tests.Window;

public class FrustumTests
{
    /// <summary>
    /// ReachesScreen and the frustums must share this aspect, 540 / 960 = 0.5625. With different
    /// ones the two answers would disagree near the left and right edges.
    /// </summary>
    const int Width = 540, Height = 960;

    /// <summary>
    /// The clip planes at 0.3 and 120 matter to the callers: the depths in Edges and in the random
    /// sweep are chosen to fall on both sides of them. The camera is tilted about two axes, so
    /// boxes aligned to the world meet the frustum's planes at a slant.
    /// </summary>
    internal static Camera BoardCamera(World world, bool ortho)
    {
        var node = world.CreateNode("cam");
        node.Transform.Position = new Vector3(1f, 30f, -20f);
        node.Transform.EulerAngles = new Vector3(60f, 10f, 0f);
        var cam = node.AddComponent<Camera>();
        cam.FieldOfView = 45f;
        cam.NearClip = 0.3f;
        cam.FarClip = 120f;
        cam.Orthographic = ortho;
        cam.OrthographicSize = 18f;
        return cam;
    }

    // Whether any of a grid of points over the box lands in the window between the clip planes, as the GPU sees it.
    internal static bool ReachesScreen(Camera cam, Bounds box)
    {
        // System.Numerics transforms row vectors, so the view comes first in the product and the
        // projection second.
        var clip = RaylibSpace.View(cam) * RaylibSpace.Projection(cam, (float)Width / Height);
        // Eight steps give nine points per axis, 729 in all, with the box's corners, faces and
        // centre (i = j = k = 4) among them. True proves that the box shows. False only says that
        // no sample landed inside, since a thin sliver can pass between two samples.
        const int n = 8;
        for (int i = 0; i <= n; i++)
        for (int j = 0; j <= n; j++)
        for (int k = 0; k <= n; k++)
        {
            // The product is taken per component before the division, so it runs in floats: i = 4
            // gives half the size, not an integer quotient of zero.
            var p = box.Min + box.Size * new Vector3(i, j, k) / n;
            var c = Vector4.Transform(new Vector4(RaylibSpace.ToDrawSpace(p), 1f), clip);
            // In perspective w falls to zero level with the eye and is negative behind it, so such
            // points cannot be on screen. An orthographic projection leaves w at one, which makes
            // the check needless there.
            if (c.W <= 0f && !cam.Orthographic) continue;
            // Comparing with w instead of dividing by it tests the range -1 to 1 on all three
            // axes. Depth uses the same range as x and y, as OpenGL's clip space does.
            if (MathF.Abs(c.X) <= c.W && MathF.Abs(c.Y) <= c.W && MathF.Abs(c.Z) <= c.W) return true;
        }
        return false;
    }

    // Screen point (pixels, origin bottom-left), how far along the view, and which renderer stands there.
    public static TheoryData<string, float, float, float, bool> Edges() => new()
    {
        // name, screen x, screen y, depth, and whether some of it shows
        { "centre", 270f, 480f, 30f, true },
        { "just inside the left edge", 2f, 480f, 30f, true },
        { "past the left edge by less than its half size", -12f, 480f, 30f, true },
        { "past the right edge by less than its half size", Width + 12f, 480f, 30f, true },
        { "past the bottom edge by less than its half size", 270f, -12f, 30f, true },
        { "past the top edge by less than its half size", 270f, Height + 12f, 30f, true },
        { "beyond the bottom-left corner, overlapping it", -10f, -10f, 30f, true },
        { "beyond the top-right corner, overlapping it", Width + 10f, Height + 10f, 30f, true },
        { "straddling the near plane", 270f, 480f, 0.5f, true },
        { "straddling the far plane", 270f, 480f, 120.5f, true },
        { "well left of the screen", -400f, 480f, 30f, false },
        { "well above the screen", 270f, Height + 600f, 30f, false },
        { "behind the camera", 270f, 480f, -10f, false },
        { "past the far plane", 270f, 480f, 140f, false },
    };

    /// <summary>
    /// The last column is first checked against ReachesScreen, so a wrongly placed row fails as a
    /// fixture error and not as a culling error. That column holds for the perspective camera only,
    /// because the same pixel offset covers another world distance in an orthographic view.
    /// </summary>
    [Theory]
    [MemberData(nameof(Edges))]
    public void Renderers_at_the_frustums_edges_are_kept_when_any_of_them_shows(string name, float sx, float sy, float depth, bool shows)
    {
        foreach (bool ortho in new[] { false, true })
        {
            var host = HeadlessHost.Create(new HostOptions { ScreenWidth = Width, ScreenHeight = Height });
            var cam = BoardCamera(host.World, ortho);
            var frustum = Frustum.FromCamera(cam, (float)Width / Height);
            // The third component is the depth along the view, so -10 puts the centre behind the
            // camera and 0.5 puts a two-unit box across the near plane at 0.3.
            var centre = cam.ScreenToWorldPoint(new Vector3(sx, sy, depth));
            // Half a unit wide reaches about 8 pixels at this distance; two units reach well past the offsets above.
            var box = new Bounds(centre, new Vector3(2f, 2f, 2f));

            bool onScreen = ReachesScreen(cam, box);
            if (!ortho) Assert.True(onScreen == shows, $"{name}: the fixture itself {(onScreen ? "shows" : "is hidden")}");
            // A visible box must be kept under both projections. A hidden one must be dropped only
            // in perspective, where the table vouches that it is wholly outside.
            if (onScreen) Assert.True(frustum.Intersects(box), $"{name} ({(ortho ? "orthographic" : "perspective")}) shows but was culled");
            else if (!ortho) Assert.False(frustum.Intersects(box), $"{name} is wholly outside but was kept");
        }
    }

    /// <summary>
    /// The check is one-sided: a box that shows must be kept, while one that is kept without
    /// showing is neither a failure nor counted. A plane-based test may keep a box near a corner of
    /// the frustum that misses the screen.
    /// </summary>
    [Fact]
    public void No_box_that_reaches_the_screen_is_culled()
    {
        var host = HeadlessHost.Create(new HostOptions { ScreenWidth = Width, ScreenHeight = Height });
        // The fixed seed repeats the same 1200 boxes, so a failure can be reproduced.
        var rng = new Random(14);
        int shown = 0, culled = 0;
        foreach (bool ortho in new[] { false, true })
        {
            var cam = BoardCamera(host.World, ortho);
            var frustum = Frustum.FromCamera(cam, (float)Width / Height);
            for (int i = 0; i < 600; i++)
            {
                // Around the screen's border, near and far.
                float sx = (float)(rng.NextDouble() * 1.4 - 0.2) * Width, sy = (float)(rng.NextDouble() * 1.4 - 0.2) * Height;
                // Depths run from -5 to 125 and so cross both clip planes, while the pixels above
                // reach a fifth of the screen past its borders, from -108 to 648 across.
                float depth = (float)(rng.NextDouble() * 130 - 5);
                // Only the height can come down to zero, so nearly flat boxes are covered too.
                var size = new Vector3((float)rng.NextDouble() * 4f + 0.05f, (float)rng.NextDouble() * 4f, (float)rng.NextDouble() * 4f + 0.05f);
                var box = new Bounds(cam.ScreenToWorldPoint(new Vector3(sx, sy, depth)), size);
                bool kept = frustum.Intersects(box);
                if (ReachesScreen(cam, box))
                {
                    shown++;
                    Assert.True(kept, $"box at {box.Center} size {size} shows but was culled");
                }
                else if (!kept) culled++;
            }
            // Both passes share one host, so the first camera is removed before the second is
            // made.
            cam.Node.Destroy();
        }
        // Without this the sweep could pass with nothing visible, or with a frustum that keeps
        // everything.
        Assert.True(shown > 200 && culled > 200, $"{shown} shown, {culled} culled: the sweep must test both sides");
    }

    public static TheoryData<string> Renderers() => new() { "box", "sphere", "capsule", "cylinder", "plane", "quad", "swollen", "offset", "scaled parent" };

    /// <summary>
    /// The names in Renderers must match the cases below, for an unmatched name leaves the view
    /// with its default mesh. The rotation sits on the child, so that the parent's position and
    /// scale act on an already turned shape.
    /// </summary>
    static MeshView Renderer(World world, string kind)
    {
        var parent = world.CreateNode("parent");
        var node = world.CreateNode(kind, parent);
        var mesh = node.AddComponent<MeshView>();
        node.Transform.LocalRotation = MathX.Euler(20f, 35f, -10f);
        switch (kind)
        {
            case "box": mesh.Mesh = PrimitiveMesh.Box; mesh.Size = new Vector3(2f, 1f, 3f); break;
            case "sphere": mesh.Mesh = PrimitiveMesh.Sphere; mesh.Size = new Vector3(1.5f); break;
            case "capsule": mesh.Mesh = PrimitiveMesh.Capsule; mesh.Size = new Vector3(0.8f, 2.4f, 0.8f); break;
            case "cylinder": mesh.Mesh = PrimitiveMesh.Cylinder; mesh.Size = new Vector3(0.7f, 0.3f, 0.7f); break;
            case "plane": mesh.Mesh = PrimitiveMesh.Plane; mesh.Size = new Vector3(4f, 1f, 2f); break;
            case "quad": mesh.Mesh = PrimitiveMesh.Quad; mesh.Size = new Vector3(3f, 2f, 1f); break;
            // The culling box has to come from the size as drawn: a box built from the plain size
            // would be a third as wide and would cull it too early.
            case "swollen":
                // A blend shape draws it three times as wide as its plain size.
                mesh.Mesh = PrimitiveMesh.Box;
                mesh.BlendShapeScale = new Vector3(3f, 1f, 3f);
                mesh.SetBlendShapeWeight(0, 100f);
                break;
            // The sphere is drawn three units from its node, so a box centred on the node would
            // miss it.
            case "offset": mesh.Mesh = PrimitiveMesh.Sphere; mesh.Offset = new Vector3(3f, 0f, 0f); break;
            // An uneven scale above a rotated child skews the shape, so its box cannot be found by
            // just scaling the size.
            case "scaled parent": mesh.Mesh = PrimitiveMesh.Box; parent.Transform.LocalScale = new Vector3(3f, 1f, 2f); break;
        }
        return mesh;
    }

    // The box each unit mesh fills: the plane is flat, a capsule's end is the upper half.
    static (Vector3 Min, Vector3 Max) UnitBox(MeshShape shape) => shape switch
    {
        MeshShape.Plane => (new Vector3(-0.5f, 0f, -0.5f), new Vector3(0.5f, 0f, 0.5f)),
        MeshShape.CapsuleEnd => (new Vector3(-0.5f, 0f, -0.5f), new Vector3(0.5f)),
        _ => (new Vector3(-0.5f), new Vector3(0.5f)),
    };

    // The corners of each drawn part's unit box through its matrix: the shape lies inside them.
    static IEnumerable<Vector3> DrawnCorners(MeshView mesh)
    {
        // Fill writes the parts into this buffer and returns how many there are; only the first n
        // entries may be read. This is an iterator, so the transform is read when the result is
        // enumerated, not when the method is called.
        var parts = new MeshPart[MeshParts.MaxParts];
        int n = MeshParts.Fill(mesh, mesh.Transform.LocalToWorldMatrix, mesh.GetDrawSize(), parts);
        for (int p = 0; p < n; p++)
        {
            var (min, max) = UnitBox(parts[p].Shape);
            for (int c = 0; c < 8; c++)
            {
                // The three bits of c pick min or max for x, y and z: c = 5, binary 101, takes max
                // X, min Y and max Z.
                var local = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
                yield return Vector3.Transform(local, parts[p].World);
            }
        }
    }

    /// <summary>
    /// The corners are a stricter demand than the shape itself, since a sphere or a cylinder leaves
    /// its box's corners empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(Renderers))]
    public void A_renderers_culling_box_holds_all_it_draws(string kind)
    {
        var host = HeadlessHost.Create();
        var mesh = Renderer(host.World, kind);
        // Moving the parent off the origin shows that the translation reaches the culling box.
        mesh.Node.Parent!.Transform.Position = new Vector3(2f, 1f, -3f);
        var bounds = MeshParts.DrawBounds(mesh, mesh.Transform.LocalToWorldMatrix, mesh.GetDrawSize());
        // The size grows by a thousandth, half of it on each side, to absorb rounding in the
        // matrix products.
        var grown = new Bounds(bounds.Center, bounds.Size + new Vector3(1e-3f));
        foreach (var corner in DrawnCorners(mesh))
            Assert.True(grown.Contains(corner), $"{kind}: drawn corner {corner} lies outside its culling box {bounds.Min}..{bounds.Max}");
    }

    [Theory]
    [MemberData(nameof(Renderers))]
    public void A_renderer_just_past_each_edge_is_kept_when_it_shows(string kind)
    {
        var host = HeadlessHost.Create(new HostOptions { ScreenWidth = Width, ScreenHeight = Height });
        var cam = BoardCamera(host.World, false);
        var frustum = Frustum.FromCamera(cam, (float)Width / Height);
        var mesh = Renderer(host.World, kind);
        int shown = 0;
        // Slid out over each edge in small steps, from well inside to well outside.
        foreach (var (dx, dy) in new[] { (-1f, 0f), (1f, 0f), (0f, -1f), (0f, 1f) })
        for (float pixels = -20f; pixels <= 80f; pixels += 4f)
        {
            // Positive pixels lie outside the edge: on the left -20 gives x = 20 and 80 gives x =
            // -80, on the right they give 520 and 620. The axis that does not slide stays at
            // mid-screen.
            float sx = dx < 0 ? -pixels : dx > 0 ? Width + pixels : Width * 0.5f;
            float sy = dy < 0 ? -pixels : dy > 0 ? Height + pixels : Height * 0.5f;
            mesh.Node.Parent!.Transform.Position = cam.ScreenToWorldPoint(new Vector3(sx, sy, 35f)) - mesh.Transform.LocalPosition;
            // The array fixes the corners for this placement; enumerating the iterator again would
            // recompute them.
            var corners = DrawnCorners(mesh).ToArray();
            // The hull starts as a point at the first corner, so that the world's origin is not
            // drawn into it.
            var hull = new Bounds(corners[0], Vector3.Zero);
            foreach (var c in corners) hull.Encapsulate(c);
            // Placements that do not show are skipped, since keeping them is allowed.
            if (!ReachesScreen(cam, hull)) continue;
            shown++;
            var bounds = MeshParts.DrawBounds(mesh, mesh.Transform.LocalToWorldMatrix, mesh.GetDrawSize());
            Assert.True(frustum.Intersects(bounds), $"{kind} {pixels} px past edge ({dx}, {dy}) shows but was culled");
        }
        // There are 26 placements per edge, 104 in all. A renderer that hardly ever reached the
        // screen would prove nothing.
        Assert.True(shown > 8, $"{kind}: only {shown} placements reached the screen");
    }
}
