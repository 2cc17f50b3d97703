/*
 * Drives pointer input through a headless world and checks what the interface does with it. A test
 * builds a small scene with UiFixture, queues presses, moves and releases on the host's pointer,
 * steps frames so they get handled, then reads a click log, recorded handler events, tint colours
 * or the TakenByUi flag. Queued input has no visible result until frames run, so the stepping must
 * come before the asserts; TapUi is the exception, as its click is checked straight after the
 * call. A second class checks that an instantiated button is independent of its source.
 */
using System.Numerics;
using BusPark.Engine.Hosting;
using BusPark.Engine.UI;

namespace BusPark.Engine.Tests.UI;

public class PointerDispatchTests
{
    /// <summary>
    /// A and B are the centres of 200 x 200 buttons, so A covers x 200 to 400 and B x 680 to 880,
    /// both y 860 to 1060. Empty lies below both and hits neither.
    /// </summary>
    static readonly Vector2 A = new(300, 960), B = new(780, 960), Empty = new(540, 200);

    /// <summary>
    /// Both buttons append their name to the same list, so the list shows which button clicked and
    /// in what order.
    /// </summary>
    static (UiFixture f, List<string> clicks, Button a, Button b) TwoButtons()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        var c = f.Canvas("c");
        var a = f.ButtonAt("A", c.Node, A, new Vector2(200, 200), clicks);
        var b = f.ButtonAt("B", c.Node, B, new Vector2(200, 200), clicks);
        return (f, clicks, a, b);
    }

    [Theory]
    [InlineData("A", "A", "A")]
    [InlineData("B", "B", "B")]
    [InlineData("A", "B", "")]
    [InlineData("B", "A", "")]
    [InlineData("A", "empty", "")]
    [InlineData("empty", "A", "")]
    public void Click_needs_the_release_on_the_pressed_button(string press, string release, string expected)
    {
        var (f, clicks, _, _) = TwoButtons();
        // A name other than "A" or "B" falls through to Empty, which is how the "empty" rows work.
        Vector2 At(string n) => n == "A" ? A : n == "B" ? B : Empty;
        f.Host.Pointer.Press(At(press));
        // Leave and come back would be a drag; these presses jump straight to the release point.
        f.Host.Pointer.Release(At(release));
        // Two events were queued, the press and the release, and one frame is stepped for each.
        f.Step(2);
        Assert.Equal(expected, string.Join(",", clicks));
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(9.9f, true)]
    [InlineData(10f, false)]
    [InlineData(40f, false)]
    public void Travel_of_ten_pixels_starts_a_drag_and_cancels_the_click(float travel, bool clicks)
    {
        // The pointer goes out by the given travel and comes back to A before the release. The
        // release is therefore on the pressed button in every row, and only the distance reached
        // can cancel the click: 9.9 still clicks, 10 does not.
        var (f, log, _, _) = TwoButtons();
        f.Host.Pointer.Press(A);
        f.Host.Pointer.Move(A + new Vector2(travel, 0), true);
        f.Host.Pointer.Move(A, true);
        f.Host.Pointer.Release(A);
        f.Step(4);
        Assert.Equal(clicks ? "A" : "", string.Join(",", log));
    }

    /// <summary>
    /// Writes one line per callback with coordinates rounded to whole pixels, so comparing the list
    /// checks the kind, order and positions of the events together.
    /// </summary>
    sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler,
        IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();
        static string P(Vector2 p) => FormattableString.Invariant($"{p.X:0},{p.Y:0}");
        public void OnPointerDown(PointerEventData e) => Events.Add("down " + P(e.Position));
        public void OnPointerUp(PointerEventData e) => Events.Add("up " + P(e.Position));
        public void OnPointerClick(PointerEventData e) => Events.Add("click " + P(e.Position));
        /// <summary>
        /// Records two points: where the press landed, then where the pointer was when the drag
        /// began.
        /// </summary>
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin " + P(e.PressPosition) + " " + P(e.Position));
        public void OnDrag(PointerEventData e) => Events.Add("drag " + P(e.Position) + " d" + P(e.Delta));
        public void OnEndDrag(PointerEventData e) => Events.Add("end " + P(e.Position));
    }

    [Fact]
    public void Handlers_get_press_drag_and_release_with_positions_from_the_nearest_ancestor()
    {
        // Nests three levels: outer with one recorder, panel with two, and an icon with none.
        // Outer and panel both fill the screen, so a press on the icon is inside all three.
        var f = new UiFixture();
        var outer = f.FullImage("outer", f.Canvas("c").Node);
        var further = outer.Node.AddComponent<Recorder>();
        var panel = f.FullImage("panel", outer.Node);
        var rec = panel.Node.AddComponent<Recorder>();
        // Every handler on the nearest node hears the event; none further up does.
        var second = panel.Node.AddComponent<Recorder>();
        // The press lands on a child without handlers: its parent handles it.
        f.ImageAt("icon", panel.Node, new Vector2(100, 100), new Vector2(100, 100));
        // The icon is centred here and spans 50 to 150 on both axes, so it is the graphic under
        // the press.
        f.Host.Pointer.Press(new Vector2(100, 100));
        // Five pixels is below the drag threshold, so this move must leave no event in the list.
        f.Host.Pointer.Move(new Vector2(105, 100), true);
        // Now 20 pixels from the press, so the drag begins. The first drag delta is 15, counted
        // from the previous move at 105 and not from the press at 100.
        f.Host.Pointer.Move(new Vector2(120, 100), true);
        f.Host.Pointer.Move(new Vector2(130, 110), true);
        f.Host.Pointer.Release(new Vector2(130, 110));
        f.Step(5);
        // No click is listed because the press became a drag, and the pointer-up comes before the
        // end of the drag.
        Assert.Equal(
            ["down 100,100", "begin 100,100 120,100", "drag 120,100 d15,0", "drag 130,110 d10,10", "up 130,110", "end 130,110"],
            rec.Events);
        Assert.Equal(rec.Events, second.Events);
        Assert.Empty(further.Events);
    }

    [Fact]
    public void A_button_that_is_not_interactable_swallows_the_press_without_reacting()
    {
        // Stacks two buttons on one point. The larger one behind would log a click if the front
        // one let the press through, so an empty log proves the press was swallowed.
        var f = new UiFixture();
        var clicks = new List<string>();
        var c = f.Canvas("c");
        var behind = f.ButtonAt("behind", c.Node, A, new Vector2(300, 300), clicks);
        var front = f.ButtonAt("front", c.Node, A, new Vector2(200, 200), clicks);
        front.Interactable = false;
        f.Host.Pointer.TapScreen(A);
        f.Step(2);
        Assert.Empty(clicks);
        // The press still counts as taken by the interface, so a disabled button also shields the
        // world beneath it.
        Assert.True(f.World.Pointer.TakenByUi);
        Assert.False(front.IsPressed);

        // A group switched off makes its buttons swallow too.
        front.Interactable = true;
        // The group sits on the canvas node, above both buttons, so it switches off the front
        // button although its own Interactable is true again.
        CanvasGroup.GetOrAdd(c.Node).Interactable = false;
        f.Host.Pointer.TapScreen(A);
        f.Step(2);
        Assert.Empty(clicks);

        // With the group back on, the same tap clicks, which shows the earlier silence came from
        // the switches and not from a tap that missed.
        CanvasGroup.GetOrAdd(c.Node).Interactable = true;
        f.Host.Pointer.TapScreen(A);
        f.Step(2);
        Assert.Equal(["front"], clicks);
        _ = behind;
    }

    [Theory]
    [InlineData("button", true)]
    [InlineData("decorative", false)]
    [InlineData("alpha-0 blocker", true)]
    [InlineData("nothing", false)]
    public void The_press_is_taken_by_the_interface_only_when_it_hits_a_graphic_that_catches_it(string what, bool taken)
    {
        // The "nothing" row matches no case in the switch and leaves the canvas empty.
        var f = new UiFixture();
        var c = f.Canvas("c");
        switch (what)
        {
            case "button": f.ButtonAt("button", c.Node, A, new Vector2(200, 200)); break;
            case "decorative":
                // The tutorial's hand over the vehicle to tap.
                f.ImageAt("hand", c.Node, A, new Vector2(200, 200)).CatchesPointer = false;
                break;
            // Full transparency does not stop a graphic from catching the pointer; the row expects
            // the press to be taken.
            case "alpha-0 blocker": f.FullImage("blocker", c.Node).Color = Color.Clear; break;
        }
        f.Host.Pointer.Press(A);
        f.Step();
        Assert.Equal(taken, f.World.Pointer.TakenByUi);
        // The flag must keep the answer of the press through the release frame, so code that acts
        // on the release can still read it.
        f.Host.Pointer.Release(A);
        f.Step();
        Assert.Equal(taken, f.World.Pointer.TakenByUi);
        // The next press starts clear.
        c.Shown = false;
        // The canvas is hidden first because the blocker fills the screen and would catch a press
        // at Empty too.
        f.Host.Pointer.Press(Empty);
        f.Step();
        Assert.False(f.World.Pointer.TakenByUi);
    }

    [Fact]
    public void Pressed_state_tints_the_button_until_the_release()
    {
        var f = new UiFixture();
        var b = f.ButtonAt("b", f.Canvas("c").Node, A, new Vector2(200, 200));
        var img = b.Node.GetComponent<Image>()!;
        // A colour other than white makes the product differ from the tint alone, so the assert
        // proves the tint multiplies the image's own colour.
        img.Color = new Color(1, 0.5f, 0.5f, 1);
        f.Host.Pointer.Press(A);
        f.Step();
        Assert.Equal(img.Color * b.PressedColor, img.DrawColor);
        // The release happens away from the button, and the pressed tint must clear all the same.
        f.Host.Pointer.Release(B);
        f.Step();
        Assert.Equal(img.Color, img.DrawColor);
        b.Interactable = false;
        // No frame is stepped here: the disabled tint must show in DrawColor as soon as the
        // property changes.
        Assert.Equal(img.Color * b.DisabledColor, img.DrawColor);
    }

    [Fact]
    public void Tap_by_name_finds_the_shown_element_and_fails_clearly_otherwise()
    {
        var (f, clicks, a, _) = TwoButtons();
        f.Host.TapUi("B");
        Assert.Equal(["B"], clicks);
        // The parent of button A is the canvas node, so this hides the whole canvas. The button
        // still exists but no longer counts as shown, and the look-up must throw.
        a.Node.Parent!.GetComponent<Canvas>()!.Shown = false;
        var e = Assert.Throws<InvalidOperationException>(() => f.Host.TapUi("A"));
        Assert.Equal("No shown interface element is named 'A'.", e.Message);
    }

    [Fact]
    public void Steady_frames_with_a_moving_pointer_allocate_nothing()
    {
        var (f, _, _, _) = TwoButtons();
        // Adds a second canvas, sorted above the buttons, with a stretched layout group, so the
        // measured frames also include a list of rows and rich text.
        var list = f.World.CreateNode("list", f.Canvas("list", 1).Node).AddComponent<VerticalLayoutGroup>();
        list.Rect.Stretch();
        for (int i = 0; i < 20; i++) f.ImageAt("row" + i, list.Node, default, new Vector2(100, 40));
        var t = f.World.CreateNode("t", list.Node).AddComponent<Text>();
        t.Content = "<b>Score</b> <color=#ff0>12</color>";
        void Frames()
        {
            for (int i = 0; i < 30; i++)
            {
                // Presses on a button that turn into drags: hit-tests, handler look-ups and drag events, no click.
                f.Host.Pointer.Move(new Vector2(300 + 2 * (i % 10), 900), i % 10 != 9);
                f.Step();
                // Reading the segments in each frame brings the text placement into the
                // measurement.
                _ = t.Segments;
            }
        }
        // The first run is not measured, so one-off allocations such as first-use buffers fall
        // outside the count.
        Frames();
        long before = ThreadAllocations.Start();
        Frames();
        Assert.Equal(0, ThreadAllocations.Since(before));
    }
}

public class CopiedInterfaceTests
{
    [Fact]
    public void A_copied_button_has_its_own_listeners_and_tints_its_own_graphic()
    {
        var f = new UiFixture();
        var c = f.Canvas("c");
        var clicks = new List<string>();
        var original = f.ButtonAt("orig", c.Node, new Vector2(300, 960), new Vector2(200, 200));
        // Added before the copy is made, so the test would see "orig" in the log after tapping the
        // copy if listeners were carried over.
        original.OnClick.AddListener(() => clicks.Add("orig"));
        var copy = f.World.Instantiate(original, c.Node);
        copy.Node.Name = "copy";
        // Moves the copy 480 pixels to the right. Left in place it would cover the original, and a
        // tap on one could land on the other.
        copy.Node.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(780, 960);
        copy.OnClick.AddListener(() => clicks.Add("copy"));

        f.Host.TapUi("copy");
        Assert.Equal(["copy"], clicks);
        f.Host.TapUi("orig");
        Assert.Equal(["copy", "orig"], clicks);
        // Goes from the copy's image through its rect back to the node's button, which must lead
        // to the copy and not to the original.
        Assert.Same(copy, copy.Node.GetComponent<Image>()!.Rect.Node.GetComponent<Button>());
        // Disabling the copy must leave the original's image drawn in its plain colour.
        copy.Interactable = false;
        Assert.Equal(original.Node.GetComponent<Image>()!.Color, original.Node.GetComponent<Image>()!.DrawColor);
    }
}
