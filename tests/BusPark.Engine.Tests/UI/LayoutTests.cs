/*
 * Checks where UI rects end up on the screen, in pixels counted from the lower-left corner. Each
 * test builds a small tree through the fixture, runs Ui.Layout, a group's RebuildNow or whole
 * frames, and compares ScreenRect with numbers worked out by hand. Sizes and anchored positions
 * are in design units, which the canvas scale turns into pixels: 1 on a 1080 x 1920 screen, 0.5 on
 * 540 x 960. The later tests change something after the layout has settled and require the next
 * layout, or the next press, to see it.
 */
using System.Numerics;
using BusPark.Engine.UI;

namespace BusPark.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The tolerance of 0.05 pixels absorbs float error and the two-decimal rounding of expected
    /// values such as 447.21.
    /// </summary>
    static void Near(float expected, float actual, string what) =>
        Assert.True(MathF.Abs(expected - actual) < 0.05f, $"{what}: expected {expected}, got {actual}");

    // anchors min/max, pivot, anchored position, size delta -> screen rect at two screen sizes (scale 1 and 0.5).
    [Theory]
    [InlineData("point anchor lower-left", 0, 0, 0, 0, .5f, .5f, 100, 200, 200, 100, 1080, 1920, 0, 150, 200, 100)]
    [InlineData("point anchor lower-left", 0, 0, 0, 0, .5f, .5f, 100, 200, 200, 100, 540, 960, 0, 75, 100, 50)]
    [InlineData("stretched with margins", 0, 0, 1, 1, .5f, .5f, 0, 0, -40, -40, 1080, 1920, 20, 20, 1040, 1880)]
    [InlineData("stretched with margins", 0, 0, 1, 1, .5f, .5f, 0, 0, -40, -40, 540, 960, 10, 10, 520, 940)]
    [InlineData("top-right corner", 1, 1, 1, 1, 1, 1, -10, -10, 100, 100, 1080, 1920, 970, 1810, 100, 100)]
    [InlineData("top-right corner", 1, 1, 1, 1, 1, 1, -10, -10, 100, 100, 540, 960, 485, 905, 50, 50)]
    [InlineData("top bar", 0, 1, 1, 1, .5f, 1, 0, 0, 0, 150, 1080, 1920, 0, 1770, 1080, 150)]
    [InlineData("top bar", 0, 1, 1, 1, .5f, 1, 0, 0, 0, 150, 540, 960, 0, 885, 540, 75)]
    [InlineData("centre", .5f, .5f, .5f, .5f, .5f, .5f, 0, -100, 400, 200, 1080, 1920, 340, 760, 400, 200)]
    [InlineData("centre on a taller screen", .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 400, 200, 1080, 2400, 316.39f, 1088.2f, 447.21f, 223.61f)]
    public void Anchored_rect_lands_on_the_screen(string name, float amx, float amy, float aMx, float aMy, float px, float py,
        float x, float y, float w, float h, int screenW, int screenH, float ex, float ey, float ew, float eh)
    {
        var f = new UiFixture(screenW, screenH);
        var canvas = f.Canvas("c");
        var r = f.Rect(name, canvas.Node, new Vector2(amx, amy), new Vector2(aMx, aMy), new Vector2(x, y), new Vector2(w, h));
        r.Pivot = new Vector2(px, py);
        // Example, "top-right corner" at scale 0.5: the offset of -10 puts the right edge at 540 -
        // 5 = 535 and the top at 955, and the 50-pixel size gives x 485 and y 905. On the 1080 x
        // 2400 screen the scale is 1.118, so the width is 400 * 1.118 = 447.21 and x is (1080 -
        // 447.21) / 2 = 316.39.
        f.Ui.Layout();
        var s = r.ScreenRect;
        Near(ex, s.X, "x");
        Near(ey, s.Y, "y");
        Near(ew, s.Width, "width");
        Near(eh, s.Height, "height");
        // The node's world position is the pivot in screen pixels.
        var pivot = new Vector2(s.X + s.Width * px, s.Y + s.Height * py);
        Near(pivot.X, r.Transform.Position.X, "world x");
        Near(pivot.Y, r.Transform.Position.Y, "world y");
        Assert.Equal(0f, r.Transform.Position.Z);
    }

    /// <summary>
    /// The two ratios are blended as powers, not averaged: 2160 x 1920 has ratios 2 and 1, and a
    /// match of 0.5 gives the square root of 2, about 1.414. A plain average would give 1.5, which
    /// is outside the tolerance. A match of 0 uses the width alone, 1 the height alone.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(1080, 2400, 0f, 1f)]
    [InlineData(1080, 2400, 1f, 1.25f)]
    [InlineData(1080, 2400, 0.5f, 1.118034f)]
    [InlineData(2160, 1920, 0.5f, 1.4142135f)]
    public void Scale_blends_the_width_and_height_ratios(int w, int h, float match, float expected) =>
        Near(expected, UIScaler.ScaleFactor(w, h, match, UIScaler.DesignSize), "scale");

    [Fact]
    public void Nested_rects_follow_their_parents_when_the_screen_changes()
    {
        var f = new UiFixture();
        // The panel fills the lower half less 100 each way, so x 50 to 1030 and y 50 to 910. The
        // child's centre is 50 in from the corner (1030, 910), at (980, 860), which puts its rect
        // at (930, 810).
        var panel = f.Rect("panel", f.Canvas("c").Node, new Vector2(0, 0), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(-100, -100));
        var child = f.Rect("child", panel.Node, Vector2.One, Vector2.One, new Vector2(-50, -50), new Vector2(100, 100));
        f.Ui.Layout();
        Assert.Equal(new RectF(930, 810, 100, 100), Round(child.ScreenRect));
        f.World.Screen.Width = 540;
        f.World.Screen.Height = 960;
        f.Ui.Layout();
        Assert.Equal(new RectF(465, 405, 50, 50), Round(child.ScreenRect));
        // The new screen changes only the pixels; the stored position stays in design units.
        Assert.Equal(new Vector2(-50, -50), child.AnchoredPosition);
    }

    /// <summary>
    /// Rounding to two decimals lets whole rects be compared with exact equality despite float
    /// error.
    /// </summary>
    static RectF Round(RectF r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));

    [Fact]
    public void Moving_the_node_moves_the_rect_and_layout_keeps_the_move()
    {
        var f = new UiFixture(540, 960);
        var canvas = f.Canvas("c");
        var r = f.Rect("r", canvas.Node, Vector2.Zero, Vector2.Zero, new Vector2(200, 200), new Vector2(100, 100));
        f.Ui.Layout();
        Assert.Equal(new Vector3(100, 100, 0), r.Transform.Position);
        // A world-position tween writes screen pixels.
        r.Transform.Position = new Vector3(300, 400, 0);
        // Read before any layout: writing the node's position must convert back at once, 300 / 0.5
        // = 600 and 400 / 0.5 = 800. If it did not, the next Layout would put the node back at its
        // old anchored position.
        Assert.Equal(new Vector2(600, 800), r.AnchoredPosition);
        f.Ui.Layout();
        Assert.Equal(new Vector3(300, 400, 0), r.Transform.Position);
        Assert.Equal(new RectF(275, 375, 50, 50), r.ScreenRect);
        // And setting the anchored position moves the node.
        r.AnchoredPosition = new Vector2(0, 0);
        // There is no Layout between the write and this check, so the setter itself has to move
        // the node.
        Assert.Equal(Vector3.Zero, r.Transform.Position);
    }

    [Fact]
    public void Scale_and_rotation_are_the_nodes_own()
    {
        var f = new UiFixture();
        var r = f.Rect("r", f.Canvas("c").Node, new Vector2(.5f, .5f), new Vector2(.5f, .5f), Vector2.Zero, new Vector2(200, 100));
        r.Scale = new Vector3(0.5f, 0.5f, 1);
        f.Ui.Layout();
        // Half of 200 x 100 is 100 x 50, centred on (540, 960), so the lower-left corner is (490,
        // 935).
        Assert.Equal(new RectF(490, 935, 100, 50), r.ScreenRect);
        r.Rotation = 90;
        Near(90, r.Rotation, "rotation");
        // ScreenRect is the upright box around the turned rect, so a quarter turn swaps width and
        // height.
        var s = r.ScreenRect;
        Near(50, s.Width, "rotated width");
        Near(100, s.Height, "rotated height");
    }

    [Fact]
    public void Vertical_group_stacks_active_children_from_the_top()
    {
        var f = new UiFixture();
        var group = f.World.CreateNode("list", f.Canvas("c").Node).AddComponent<VerticalLayoutGroup>();
        group.Rect.SetAnchors(Vector2.Zero, Vector2.Zero);
        group.Rect.Pivot = Vector2.Zero;
        group.Rect.SizeDelta = new Vector2(400, 1000);
        // The first two values inset the sides, leaving a width of 400 - 20 = 380, and the 20 is
        // taken from the top.
        group.Padding = new Padding(10, 10, 20, 0);
        group.Spacing = 5;
        group.ChildAlignment = Alignment.Top;
        group.ControlChildWidth = true;
        var a = f.Rect("a", group.Node, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(50, 100));
        var hidden = f.Rect("hidden", group.Node, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(50, 100));
        hidden.Node.SetActive(false);
        var b = f.Rect("b", group.Node, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(50, 60));
        // From the top: 1000 - 20 - 100 puts "a" at 880, and 880 - 5 - 60 puts "b" at 815. The
        // hidden child takes neither room nor spacing; if it did, "b" would sit 105 lower.
        group.RebuildNow();
        Assert.Equal(new RectF(10, 880, 380, 100), a.ScreenRect);
        Assert.Equal(new RectF(10, 815, 380, 60), b.ScreenRect);
    }

    [Fact]
    public void Horizontal_group_shares_the_width_when_forced_to_expand()
    {
        var f = new UiFixture();
        var group = f.World.CreateNode("row", f.Canvas("c").Node).AddComponent<HorizontalLayoutGroup>();
        group.Rect.SetAnchors(Vector2.Zero, Vector2.Zero);
        group.Rect.Pivot = Vector2.Zero;
        group.Rect.SizeDelta = new Vector2(320, 100);
        group.Spacing = 10;
        // Two gaps of 10 leave 300 for three items, so each is 100 wide whatever its own 10 says,
        // and they start at 0, 110 and 220. The height follows the row because it is controlled
        // too.
        group.ControlChildWidth = group.ForceExpandWidth = group.ControlChildHeight = true;
        var items = new List<UIRect>();
        for (int i = 0; i < 3; i++) items.Add(f.Rect("i" + i, group.Node, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10)));
        f.Ui.Layout();
        Assert.Equal(new RectF(0, 0, 100, 100), items[0].ScreenRect);
        Assert.Equal(new RectF(110, 0, 100, 100), items[1].ScreenRect);
        Assert.Equal(new RectF(220, 0, 100, 100), items[2].ScreenRect);
    }

    [Fact]
    public void Camera_canvas_projects_through_its_camera()
    {
        var f = new UiFixture();
        var cam = f.World.CreateNode("cam").AddComponent<Camera>();
        // The canvas is never handed this camera, so the tag is what marks it as the main one.
        cam.Node.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(5, 3, -2);
        var canvas = f.Canvas("c");
        canvas.Mode = CanvasMode.Camera;
        var r = f.Rect("r", canvas.Node, Vector2.Zero, Vector2.Zero, new Vector2(100, 200), new Vector2(200, 100));
        f.Ui.Layout();
        // The nodes now lie in the camera's world, yet the rect must read as on a flat canvas:
        // centre (100, 200), size 200 x 100, lower-left (0, 150).
        var s = r.ScreenRect;
        Near(0, s.X, "x");
        Near(150, s.Y, "y");
        Near(200, s.Width, "w");
        Assert.True(r.ContainsScreenPoint(new Vector2(100, 200)));
        // The rect's top edge is at y 250, so this point is 10 pixels above it.
        Assert.False(r.ContainsScreenPoint(new Vector2(100, 260)));
    }

    // A settled interface is not laid out again until something it reads changes; each change here must be noticed by
    // the very next layout. The panel sits at the lower-left (400 x 400), the child in its top-right corner; the list
    // stacks a (50 x 100) over b (50 x 60) from its top at x 600.
    [Theory]
    [InlineData("nothing", "child", 300, 300, 100, 100)]
    [InlineData("parent size", "child", 500, 400, 100, 100)]
    [InlineData("parent anchors", "child", 1380, 300, 100, 100)]
    [InlineData("parent pivot", "child", -100, -100, 100, 100)]
    [InlineData("parent moved", "child", 890, 1280, 100, 100)]
    [InlineData("new parent", "child", 600, 600, 100, 100)]
    [InlineData("parent rect removed", "child", -100, -100, 100, 100)]
    [InlineData("screen size", "child", 150, 150, 50, 50)]
    [InlineData("design size", "child", 600, 600, 200, 200)]
    [InlineData("list item hidden", "b", 600, 940, 50, 60)]
    [InlineData("list item destroyed", "b", 600, 940, 50, 60)]
    [InlineData("list item reordered", "b", 600, 940, 50, 60)]
    [InlineData("list spacing", "b", 600, 820, 50, 60)]
    [InlineData("list switched off and on", "b", 600, 840, 50, 60)]
    [InlineData("second canvas nested in the panel", "inner", 150, 150, 100, 100)]
    [InlineData("second canvas's holder moved into the panel", "inner", -50, -50, 100, 100)]
    public void A_change_is_laid_out_by_the_next_layout(string change, string watched, float x, float y, float w, float h)
    {
        var f = new UiFixture();
        var canvas = f.Canvas("c");
        var panel = f.Rect("panel", canvas.Node, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 400));
        panel.Pivot = Vector2.Zero;
        var child = f.Rect("child", panel.Node, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(100, 100));
        child.Pivot = Vector2.One;
        var other = f.Rect("other", canvas.Node, Vector2.Zero, Vector2.Zero, new Vector2(500, 500), new Vector2(200, 200));
        other.Pivot = Vector2.Zero;
        var list = f.World.CreateNode("list", canvas.Node).AddComponent<VerticalLayoutGroup>();
        list.Rect.SetAnchors(Vector2.Zero, Vector2.Zero);
        list.Rect.Pivot = Vector2.Zero;
        list.Rect.SizeDelta = new Vector2(400, 1000);
        list.Rect.AnchoredPosition = new Vector2(600, 0);
        var a = f.Rect("a", list.Node, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(50, 100));
        var b = f.Rect("b", list.Node, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(50, 60));
        var holder = f.World.CreateNode("holder");
        var second = f.Canvas("second", parent: holder);
        var inner = f.Rect("inner", second.Node, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(100, 100));
        inner.Pivot = Vector2.One;
        // The layout has to settle first. Otherwise the change below would be covered by the first
        // layout, and a missed notification would go unseen.
        f.Step(2);
        // This canvas hangs under a node without a rect and still fills the screen as a root, so
        // the corner rect is at 1080 - 100 and 1920 - 100.
        Assert.Equal(new RectF(980, 1820, 100, 100), inner.ScreenRect);
        Assert.Equal(new RectF(600, 840, 50, 60), b.ScreenRect);

        switch (change)
        {
            case "nothing": break;
            case "parent size": panel.SizeDelta = new Vector2(600, 500); break;
            // Stretched across the bottom, the panel is 1080 + 400 = 1480 wide, so the child
            // starts at 1380.
            case "parent anchors": panel.SetAnchors(Vector2.Zero, new Vector2(1, 0)); break;
            // The panel now hangs down and to the left of the screen's corner, which brings its
            // own top-right corner to (0, 0) and the child to -100.
            case "parent pivot": panel.Pivot = Vector2.One; break;
            // Local to the canvas, whose origin is the screen centre; the move is kept.
            case "parent moved": panel.Transform.LocalPosition = new Vector3(50, 20, 0); break;
            // Passing false keeps the local settings, so the child takes the corner of "other" at
            // (700, 700) and starts at (600, 600).
            case "new parent": child.Node.SetParent(other.Node, false); break;
            case "parent rect removed":
                // Without a rect above it the child measures against nothing: its corner anchor is the parent's origin.
                panel.Destroy();
                // The removal has to be carried out here, because the layout below runs without a
                // frame in between.
                f.World.FlushDestroyed();
                break;
            case "screen size": f.World.Screen.Width = 540; f.World.Screen.Height = 960; break;
            // Halving the design size doubles the scale to 2, so position and size both double.
            case "design size": canvas.DesignSize = new Vector2(540, 960); break;
            // With "a" out of the stack, "b" moves to the top: 1000 - 60 = 940. Destroying "a" or
            // putting "b" first must give the same place.
            case "list item hidden": a.Node.SetActive(false); break;
            case "list item destroyed": a.Node.Destroy(); f.World.FlushDestroyed(); break;
            case "list item reordered": b.Node.SetAsFirstSibling(); break;
            // The gap lowers "b" from 840 to 820.
            case "list spacing": list.Spacing = 20; break;
            // Off and on again with no layout in between must leave the list working and "b" where
            // it was.
            case "list switched off and on": list.Enabled = false; list.Enabled = true; break;
            // No longer a root, it is a 100 x 100 rect centred in the panel.
            case "second canvas nested in the panel": second.Node.SetParent(panel.Node, false); break;
            // Nested under a node without a rect: its own size, centred on that node (at the panel's corner).
            case "second canvas's holder moved into the panel": holder.SetParent(panel.Node, false); break;
            default: throw new ArgumentException(change);
        }
        f.Ui.Layout();
        // Any name other than "child" or "b" watches the rect in the second canvas.
        var watch = watched switch { "child" => child, "b" => b, _ => inner };
        Assert.Equal(new RectF(x, y, w, h), Round(watch.ScreenRect));
        // A frame later nothing more moves.
        f.Step();
        // A difference here would mean that the single layout above had done only part of the
        // work.
        Assert.Equal(new RectF(x, y, w, h), Round(watch.ScreenRect));
    }

    [Fact]
    public void A_press_finds_a_button_where_a_change_between_frames_put_it()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        var canvas = f.Canvas("c");
        var panel = f.Rect("panel", canvas.Node, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 400));
        panel.Pivot = Vector2.Zero;
        var button = f.ButtonAt("corner", panel.Node, Vector2.Zero, new Vector2(100, 100), clicks);
        var rect = button.Node.GetComponent<UIRect>()!;
        // Pinned to the panel's top-right corner, the button covers 300 to 400 at first and 700 to
        // 800 once the panel has grown. The press at 750 therefore hits only if the layout is
        // brought up to date before the press is resolved.
        rect.SetAnchors(Vector2.One, Vector2.One);
        rect.Pivot = Vector2.One;
        f.Step(2);
        // The panel grows between frames; the press in the next frame lands on the corner's new place.
        panel.SizeDelta = new Vector2(800, 800);
        f.Host.Pointer.TapScreen(new Vector2(750, 750));
        f.Step(2);
        Assert.Equal(["corner"], clicks);
    }

    [Fact]
    public void Camera_canvas_follows_its_camera_between_frames()
    {
        var f = new UiFixture();
        var cam = f.World.CreateNode("cam").AddComponent<Camera>();
        cam.Node.Tag = "MainCamera";
        var canvas = f.Canvas("c");
        canvas.Mode = CanvasMode.Camera;
        var r = f.Rect("r", canvas.Node, Vector2.Zero, Vector2.Zero, new Vector2(100, 200), new Vector2(200, 100));
        f.Step(2);
        // The reference for both camera changes: the pixels must stay the same while the canvas
        // itself moves and rescales in the world.
        var before = r.ScreenRect;
        // The rect stays where the camera sees it, wherever the camera goes and however wide it sees.
        cam.Transform.Position = new Vector3(5, 3, -2);
        f.Ui.Layout();
        Assert.Equal(Round(before), Round(r.ScreenRect));
        f.Step();
        // A different angle changes how much world fits in view at the same distance, so the
        // canvas has to be resized, not just moved.
        cam.FieldOfView = 40;
        f.Ui.Layout();
        Assert.Equal(Round(before), Round(r.ScreenRect));
        // The canvas keeps its distance straight ahead of the camera, so it must have followed the
        // move.
        Assert.Equal(cam.Transform.Position + cam.Transform.Forward * canvas.PlaneDistance, canvas.Transform.Position);
    }
}
