/*
 * Checks scroll views, input fields and canvas groups through the same pointer and keyboard queues
 * a running host uses. The scroll tests share Strip, whose content is 800 wider than its viewport,
 * so offsets run from 0 at the left end to -800 at the right. Drags and typed characters are
 * queued first and take effect as frames are stepped. The canvas group test needs no frames, as it
 * reads the values directly.
 */
using System.Numerics;
using BusPark.Engine.Hosting;
using BusPark.Engine.UI;

namespace BusPark.Engine.Tests.UI;

public class WidgetTests
{
    // A 400 x 400 viewport at the lower-left of the screen with a 1200 x 400 content strip, left ends aligned.
    static (UiFixture f, ScrollView s, UIRect content) Strip()
    {
        var f = new UiFixture();
        var view = f.ImageAt("view", f.Canvas("c").Node, new Vector2(200, 200), new Vector2(400, 400));
        view.Node.AddComponent<RectMask>();
        var s = view.Node.AddComponent<ScrollView>();
        s.Vertical = false;
        // Anchored to the left edge and stretched vertically: the width is the fixed 1200, and a
        // size delta of 0 makes the height that of the viewport.
        var content = f.Rect("content", view.Node, new Vector2(0, 0), new Vector2(0, 1), Vector2.Zero, new Vector2(1200, 0));
        // With the pivot on the left edge, AnchoredPosition.X is the offset of the content's left
        // end, which the tests read directly.
        content.Pivot = new Vector2(0, 0.5f);
        s.Content = content;
        // Laid out here so the sizes are known before a test sets a normalised position without
        // stepping a frame.
        f.Ui.Layout();
        return (f, s, content);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, -400f)]
    [InlineData(1f, -800f)]
    public void Normalised_position_maps_to_the_content_offset(float n, float x)
    {
        // The offset is -n times the 800 of overhang, so 0.5 gives -400. Reading the property back
        // must return the same n.
        var (_, s, content) = Strip();
        s.HorizontalNormalizedPosition = n;
        Assert.Equal(x, content.AnchoredPosition.X, 3);
        Assert.Equal(n, s.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void Dragging_moves_the_content_within_its_ends_and_inertia_coasts_after_release()
    {
        var (f, s, content) = Strip();
        // The pointer travels 200 to the left, and the content must follow by the full distance,
        // including the pixels spent reaching the drag threshold.
        f.Host.Pointer.Drag(new Vector2(300, 200), new Vector2(100, 200), 10);
        f.Step(11);
        Assert.Equal(-200f, content.AnchoredPosition.X, 2);
        Assert.True(s.Velocity.X < 0, $"velocity {s.Velocity}");
        f.Step(3);
        float coasted = content.AnchoredPosition.X;
        Assert.True(coasted < -200f, $"coasted to {coasted}");
        // Enough frames for the coasting to die out; the velocity must end at exactly zero, not
        // merely near it.
        f.Step(300);
        Assert.Equal(Vector2.Zero, s.Velocity);
        Assert.InRange(content.AnchoredPosition.X, -800f, -200f);

        // Far beyond the right end: clamped.
        f.Host.Pointer.Drag(new Vector2(390, 200), new Vector2(10, 200), 4);
        // Each drag covers 380, so three cover 1140, more than the 800 available, and the content
        // must be held at the end.
        f.Host.Pointer.Drag(new Vector2(390, 200), new Vector2(10, 200), 4);
        f.Host.Pointer.Drag(new Vector2(390, 200), new Vector2(10, 200), 4);
        f.Step(20);
        Assert.Equal(-800f, content.AnchoredPosition.X, 2);
        Assert.Equal(1f, s.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void Without_inertia_the_content_stops_at_the_release()
    {
        var (f, s, content) = Strip();
        // The same 200-pixel drag as with inertia, but the offset must stay at -200 with no
        // velocity left.
        s.Inertia = false;
        f.Host.Pointer.Drag(new Vector2(300, 200), new Vector2(100, 200), 5);
        f.Step(10);
        Assert.Equal(-200f, content.AnchoredPosition.X, 2);
        Assert.Equal(Vector2.Zero, s.Velocity);
    }

    [Fact]
    public void A_button_in_the_scroll_view_clicks_on_a_tap_and_not_on_a_drag()
    {
        var (f, _, content) = Strip();
        var clicks = new List<string>();
        f.ButtonAt("item", content.Node, new Vector2(200, 200), new Vector2(150, 150), clicks);
        f.Host.TapUi("item");
        Assert.Equal(["item"], clicks);
        // The drag starts on the button, which spans 125 to 275, and moves 50 pixels. The scroll
        // view must get the drag and the button must not click.
        f.Host.Pointer.Drag(new Vector2(200, 200), new Vector2(150, 200), 5);
        f.Step(6);
        Assert.Equal(["item"], clicks);
        Assert.Equal(-50f, content.AnchoredPosition.X, 2);
    }

    [Fact]
    public void Input_field_takes_typed_characters_while_focused()
    {
        var f = new UiFixture();
        var box = f.ImageAt("box", f.Canvas("c").Node, new Vector2(540, 960), new Vector2(400, 80));
        var field = box.Node.AddComponent<InputField>();
        var label = f.World.CreateNode("label", box.Node).AddComponent<Text>();
        var hint = f.World.CreateNode("hint", box.Node).AddComponent<Text>();
        field.TextComponent = label;
        field.Placeholder = hint;
        field.CharacterLimit = 5;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        // Not focused: typing goes nowhere.
        f.World.Keyboard.QueueChar('x');
        f.Step();
        Assert.Equal("", field.Text);
        Assert.True(hint.Enabled);

        f.Host.TapUi("box");
        Assert.True(field.IsFocused);
        // Seven characters are queued against a limit of five, so the two exclamation marks are
        // dropped. The accented letter counts as one character.
        foreach (var c in "Héllo!!") f.World.Keyboard.QueueChar(c);
        f.World.Keyboard.QueueChar('\t');
        f.Step();
        Assert.Equal("Héllo", field.Text);
        Assert.Equal("Héllo", label.Content);
        Assert.False(hint.Enabled);

        // Backspace comes in as a key, not as a character, and removes one letter from the end.
        f.World.Keyboard.QueueKey(KeyCode.Backspace);
        f.Step();
        Assert.Equal("Héll", field.Text);

        // A press elsewhere ends the edit.
        f.Host.Pointer.TapScreen(new Vector2(50, 50));
        f.Step(2);
        Assert.False(field.IsFocused);
        Assert.Equal(["Héll"], ended);
        // Typing after the edit has ended must leave the text as it was.
        f.World.Keyboard.QueueChar('z');
        f.Step();
        Assert.Equal("Héll", field.Text);
    }

    [Fact]
    public void Canvas_group_is_added_when_missing_and_alphas_multiply()
    {
        var f = new UiFixture();
        var c = f.Canvas("c");
        var img = f.FullImage("img", c.Node);
        var g = CanvasGroup.GetOrAdd(c.Node);
        Assert.Same(g, CanvasGroup.GetOrAdd(c.Node));
        g.Alpha = 0.5f;
        CanvasGroup.GetOrAdd(img.Node).Alpha = 0.5f;
        // The group on the image and the one on its canvas combine: 0.5 x 0.5 = 0.25.
        Assert.Equal(0.25f, CanvasGroup.AlphaOf(img.Node));
        // An alpha above the range is held at 1.
        g.Alpha = 7f;
        Assert.Equal(1f, g.Alpha);
    }
}
