/*
 * Checks which graphic a press reaches when several overlap. Build lays a full-screen image named
 * "below" on a canvas of order 0 and then adds what the scenario needs, mostly on canvases with a
 * higher order. HitName returns the name of the graphic that was hit, or null. A scenario
 * expecting "below" therefore proves that the thing above let the press through, and a separate
 * test checks rotation with points on both sides of the edge.
 */
using System.Numerics;
using BusPark.Engine.UI;

namespace BusPark.Engine.Tests.UI;

public class HitTestTests
{
    /// <summary>
    /// The centre of the fixture's default 1080 x 1920 screen, where the interface scale is 1 and
    /// design units equal pixels.
    /// </summary>
    static readonly Vector2 Mid = new(540, 960);

    // Each case builds a small interface; the press at the screen centre must land on the named graphic (or nothing).
    [Theory]
    [InlineData("higher sorting order wins", "top")]
    [InlineData("same order: later in the hierarchy wins", "second")]
    [InlineData("later sibling wins", "later")]
    [InlineData("child over its parent", "child")]
    [InlineData("alpha-0 blocker swallows", "blocker")]
    [InlineData("group that does not block lets through", "below")]
    [InlineData("hidden canvas lets through", "below")]
    [InlineData("catches-pointer off lets through", "below")]
    [InlineData("canvas not receiving the pointer lets through", "below")]
    [InlineData("nested canvas with its own order rises above", "nested")]
    [InlineData("nested canvas without override keeps its parent's order", "top")]
    [InlineData("disabled graphic lets through", "below")]
    [InlineData("inactive node lets through", "below")]
    [InlineData("scaled to zero lets through", "below")]
    [InlineData("outside every rect", null)]
    [InlineData("masked-out part lets through", "below")]
    [InlineData("rotated rect tested in its own space", "below")]
    public void Press_lands_on_the_first_candidate(string scenario, string? expected)
    {
        var f = new UiFixture();
        Build(f, scenario);
        Assert.Equal(expected, f.HitName(Mid));
    }

    static void Build(UiFixture f, string scenario)
    {
        var low = f.Canvas("low", 0);
        // Without this image a press that passes through the upper canvas would hit nothing, and
        // could not be told from a press that was lost.
        var below = f.FullImage("below", low.Node);
        switch (scenario)
        {
            case "higher sorting order wins":
            {
                var top = f.Canvas("high", 5);
                f.FullImage("top", top.Node);
                // Created later but lower: must not win.
                var under = f.Canvas("under", -3);
                f.FullImage("under", under.Node);
                break;
            }
            // Both canvases have order 2, so only their place in the hierarchy can decide; c2 is
            // created after c1.
            case "same order: later in the hierarchy wins":
                f.FullImage("first", f.Canvas("c1", 2).Node);
                f.FullImage("second", f.Canvas("c2", 2).Node);
                break;
            case "later sibling wins":
                f.FullImage("earlier", low.Node);
                f.FullImage("later", low.Node);
                break;
            case "child over its parent":
            {
                var parent = f.FullImage("parent", low.Node);
                // Covers x 490 to 590 and y 910 to 1010, so the press lies inside both child and
                // parent.
                f.ImageAt("child", parent.Node, new Vector2(540, 960), new Vector2(100, 100));
                break;
            }
            case "alpha-0 blocker swallows":
            {
                var c = f.Canvas("popup", 9);
                var b = f.FullImage("blocker", c.Node);
                // The colour and the group are both fully transparent, yet the press must stop
                // here: being invisible does not let a press through.
                b.Color = new Color(0, 0, 0, 0);
                CanvasGroup.GetOrAdd(b.Node).Alpha = 0f;
                break;
            }
            case "group that does not block lets through":
            {
                var c = f.Canvas("popup", 9);
                var panel = f.FullImage("panel", c.Node);
                // The group sits on the canvas node and not on the panel, so the setting has to
                // reach down to the graphics under it.
                CanvasGroup.GetOrAdd(c.Node).BlocksPointer = false;
                _ = panel;
                break;
            }
            case "hidden canvas lets through":
            {
                var c = f.Canvas("popup", 9);
                f.FullImage("panel", c.Node);
                c.Shown = false;
                break;
            }
            case "catches-pointer off lets through":
                f.FullImage("hand", f.Canvas("tutorial", 9).Node).CatchesPointer = false;
                break;
            case "canvas not receiving the pointer lets through":
            {
                var c = f.Canvas("popup", 9);
                f.FullImage("panel", c.Node);
                c.ReceivesPointer = false;
                break;
            }
            case "nested canvas with its own order rises above":
            {
                var mid = f.Canvas("mid", 3);
                var holder = f.FullImage("holder", mid.Node);
                var nested = f.Canvas("nestedCanvas", 20, holder.Node);
                // With the override the nested canvas competes with its own order, 20, and beats
                // the canvas at 10. Without it, as in the next scenario, it would count as part of
                // "mid" at 3.
                nested.OverrideSorting = true;
                nested.Rect.Stretch();
                f.FullImage("nested", nested.Node);
                f.FullImage("top", f.Canvas("high", 10).Node);
                break;
            }
            case "nested canvas without override keeps its parent's order":
            {
                var mid = f.Canvas("mid", 3);
                var holder = f.FullImage("holder", mid.Node);
                // The order 20 given here has no effect while OverrideSorting is left alone: the
                // image ranks with "mid" at 3, so "top" at 10 wins.
                var nested = f.Canvas("nestedCanvas", 20, holder.Node);
                nested.Rect.Stretch();
                f.FullImage("nested", nested.Node);
                f.FullImage("top", f.Canvas("high", 10).Node);
                break;
            }
            case "disabled graphic lets through":
                // Switches off the graphic component alone; the next scenario switches off the
                // whole node.
                f.FullImage("off", f.Canvas("popup", 9).Node).Enabled = false;
                break;
            case "inactive node lets through":
                f.FullImage("off", f.Canvas("popup", 9).Node).Node.SetActive(false);
                break;
            case "scaled to zero lets through":
            {
                var panel = f.FullImage("panel", f.Canvas("popup", 9).Node);
                // A rect scaled to zero has no area left, so no point can be inside it.
                panel.Rect.Scale = Vector3.Zero;
                break;
            }
            case "outside every rect":
                // The backdrop has to go, or it would take the press. The corner image covers only
                // 0 to 100 on both axes, which leaves nothing at the centre.
                below.Node.SetActive(false);
                f.ImageAt("corner", low.Node, new Vector2(50, 50), new Vector2(100, 100));
                break;
            case "masked-out part lets through":
            {
                var c = f.Canvas("popup", 9);
                var view = f.ImageAt("view", c.Node, new Vector2(100, 100), new Vector2(200, 200));
                view.Node.AddComponent<RectMask>();
                // The view covers 0 to 200 on both axes. It does not catch presses itself, so the
                // masked content is the only graphic on this canvas that could.
                view.CatchesPointer = false;
                // The content reaches the centre of the screen but is clipped to the view.
                var content = f.World.CreateNode("content", view.Node).AddComponent<Image>();
                content.Rect.SetAnchors(Vector2.Zero, Vector2.Zero);
                content.Rect.Pivot = Vector2.Zero;
                // From the view's lower-left corner the content reaches 1000 on both axes and so
                // contains (540, 960), but the mask cuts it off at 200.
                content.Rect.SizeDelta = new Vector2(1000, 1000);
                break;
            }
            case "rotated rect tested in its own space":
            {
                // A long thin bar beside the centre; rotated 90 degrees it would cover it, at 0 it does not.
                var bar = f.ImageAt("bar", f.Canvas("popup", 9).Node, new Vector2(540, 1160), new Vector2(20, 300));
                // Turned about its centre, the bar spans x 390 to 690 and y 1150 to 1170, so a
                // press at y 960 misses it.
                bar.Rect.Rotation = 90f;
                break;
            }
            // A misspelt scenario name fails here instead of quietly testing the bare backdrop.
            default: throw new ArgumentException(scenario);
        }
    }

    [Fact]
    public void Rotated_rect_covers_what_its_rotation_reaches()
    {
        var f = new UiFixture();
        var bar = f.ImageAt("bar", f.Canvas("c").Node, new Vector2(540, 960), new Vector2(20, 300));
        // The upright bar reaches only 10 to each side of x 540, so a point 100 to the right
        // misses. After the turn its half-length of 150 lies along x: that point is hit, and the
        // one 100 above the centre no longer is.
        Assert.Null(f.HitName(new Vector2(640, 960)));
        bar.Rect.Rotation = 90f;
        Assert.Equal("bar", f.HitName(new Vector2(640, 960)));
        Assert.Null(f.HitName(new Vector2(540, 1060)));
    }
}
