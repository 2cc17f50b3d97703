/*
 * Lays out the demo's interface in code and gives it its behaviour. DemoInterface.Build creates
 * the main canvas with its panel, then the pop-up on a canvas of its own and the toast, and
 * connects the buttons to the pop-up once that exists. DemoPopup supplies the opening and closing
 * tweens, DemoAutoplay opens the pop-up and raises the toast if the player has not acted, and
 * DemoFillPulse moves the bar. The coin counter is added last, on the main canvas.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;
using BusPark.Content.Screens;
using BusPark.Game.UI;

namespace BusPark.Content;

/// <summary>
/// The demo's interface: a panel at the top with a title, a styled line, a fill bar and a button that opens a pop-up
/// over a shared dark layer, and the toast. Left alone for a second, the demo opens the pop-up and raises a toast.
/// </summary>
public static class DemoInterface
{
    /// <summary>
    /// Also the node's name; the label below it is named after it with "Label" added.
    /// </summary>
    public const string OpenButton = "OpenButton";
    public const string CloseButton = "CloseButton";

    public static void Build(World world)
    {
        var canvas = world.CreateNode("DemoUI").AddComponent<Canvas>();

        var panel = world.CreateNode("Panel", canvas.Node).AddComponent<Image>();
        panel.Rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        panel.Rect.Pivot = new Vector2(0.5f, 1);
        // With the anchors at both top corners, -80 is taken off the canvas width, leaving 40 free
        // on each side; 340 is the height.
        panel.Rect.SizeDelta = new Vector2(-80, 340);
        panel.Rect.AnchoredPosition = new Vector2(0, -40);
        panel.Sprite = Sprite.Rounded(36);
        panel.Color = new Color(0.08f, 0.1f, 0.16f, 0.82f);

        var title = AddText(world, panel.Node, "Title", new Vector2(0, -30), new Vector2(-60, 90), 68, Alignment.TopLeft);
        title.Content = "<b>Bus Park</b>";
        var line = AddText(world, panel.Node, "Rich", new Vector2(0, -125), new Vector2(-60, 60), 40, Alignment.TopLeft);
        line.Content = "<color=#FFD34D>Tap</color> a box to make it <b>jump</b> <size=75%>(or open the pop-up)</size>";

        var back = world.CreateNode("FillBack", panel.Node).AddComponent<Image>();
        back.Rect.SetAnchors(new Vector2(0, 0), new Vector2(0.62f, 0));
        back.Rect.Pivot = new Vector2(0, 0);
        // The bar starts 30 in from the left, and the same 30 is taken off its width, so its right
        // end stays at 62% of the panel. A panel 1000 wide gives 620 - 30 = 590, from 30 to 620.
        back.Rect.SizeDelta = new Vector2(-30, 50);
        back.Rect.AnchoredPosition = new Vector2(30, 45);
        back.Sprite = Sprite.Rounded(25);
        back.Color = new Color(1, 1, 1, 0.18f);
        var fill = world.CreateNode("FillBar", back.Node).AddComponent<Image>();
        fill.Rect.Stretch();
        fill.Sprite = Sprite.Rounded(25);
        fill.Color = new Color(0.35f, 0.85f, 0.45f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        // Only a starting value: DemoFillPulse writes a new amount on each update.
        fill.FillAmount = 0.65f;
        fill.CatchesPointer = false;
        back.Node.AddComponent<DemoFillPulse>().Bar = fill;

        var open = AddButton(world, panel.Node, OpenButton, "Open", new Color(0.22f, 0.5f, 0.95f));
        // AddButton sets no anchors, so each caller pins the button itself: this one to the
        // panel's lower right corner, Close to the middle of the window's lower edge.
        open.Node.GetComponent<UIRect>()!.SetAnchors(new Vector2(1, 0), new Vector2(1, 0));
        open.Node.GetComponent<UIRect>()!.Pivot = new Vector2(1, 0);
        open.Node.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(-30, 30);

        // The pop-up: its own canvas above the panel, hidden until opened; the layer one order below darkens the rest.
        var popup = world.CreateNode("Popup").AddComponent<Canvas>();
        popup.SortingOrder = 10;
        var window = world.CreateNode("Window", popup.Node).AddComponent<Image>();
        window.Rect.SizeDelta = new Vector2(820, 560);
        window.Sprite = Sprite.Rounded(48);
        window.Color = new Color(0.97f, 0.96f, 0.92f);
        var popupTitle = AddText(world, window.Node, "PopupTitle", new Vector2(0, -40), new Vector2(-80, 100), 64, Alignment.Top);
        popupTitle.Content = "<b>Hello!</b>";
        popupTitle.Color = new Color(0.12f, 0.14f, 0.2f);
        var popupText = AddText(world, window.Node, "PopupText", new Vector2(0, -160), new Vector2(-100, 180), 40, Alignment.Top);
        popupText.Content = "This pop-up <color=#E04A3A>scales in</color> over a dark layer.<br><size=80%>Ünïcödé Latin-1: café, señor, Größe</size>";
        popupText.Color = new Color(0.2f, 0.22f, 0.3f);
        var close = AddButton(world, window.Node, CloseButton, "Close", new Color(0.9f, 0.35f, 0.3f));
        close.Node.GetComponent<UIRect>()!.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        close.Node.GetComponent<UIRect>()!.Pivot = new Vector2(0.5f, 0);
        close.Node.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(0, 50);
        // Starts hidden; from here on the DemoPopup below opens and closes this canvas through its
        // Target.
        popup.Shown = false;
        var element = popup.Node.AddComponent(new DemoPopup
        {
            Target = TargetWrapper.ForCanvas(popup),
            Window = window.Node,
            BlockLowerSortOrders = true,
            BlockerAlpha = 0.6f,
            BlockInput = true,
        });

        var toast = ToastLayout.Build(world);
        // Connected only now because both buttons act on the element, which needs the finished
        // window.
        open.OnClick.AddListener(element.Open);
        close.OnClick.AddListener(element.Close);
        canvas.Node.AddComponent(new DemoAutoplay { Popup = element, Toast = toast });

        DemoFlyingReward.Build(world, canvas);
    }

    /// <summary>
    /// Places a line across the top of its parent. A negative sizeDelta.X is the total side margin,
    /// sizeDelta.Y the height, and a negative position.Y goes down: the title starts at 30 and ends
    /// at 120, just above the styled line at 125.
    /// </summary>
    static Text AddText(World world, Node parent, string name, Vector2 position, Vector2 sizeDelta, float size, Alignment align)
    {
        var t = world.CreateNode(name, parent).AddComponent<Text>();
        t.Rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        t.Rect.Pivot = new Vector2(0.5f, 1);
        t.Rect.SizeDelta = sizeDelta;
        t.Rect.AnchoredPosition = position;
        t.FontSize = size;
        t.Alignment = align;
        return t;
    }

    /// <summary>
    /// The image gives the button its face and size, and the label is stretched over it. The label
    /// text is wrapped in bold tags here, so callers pass plain words.
    /// </summary>
    static Button AddButton(World world, Node parent, string name, string label, Color color)
    {
        var img = world.CreateNode(name, parent).AddComponent<Image>();
        img.Rect.SizeDelta = new Vector2(280, 110);
        img.Sprite = Sprite.Rounded(30);
        img.Color = color;
        var button = img.Node.AddComponent<Button>();
        var text = world.CreateNode(name + "Label", img.Node).AddComponent<Text>();
        text.Rect.Stretch();
        text.FontSize = 50;
        text.Content = "<b>" + label + "</b>";
        return button;
    }
}

/// <summary>The demo's pop-up: its window pops in with an overshoot and drops out.</summary>
public sealed class DemoPopup : BaseVexoUIElement
{
    public Node? Window;

    /// <summary>
    /// Animates only the window, not the whole canvas. With no living window, or at any other
    /// moment than opening or closing, the base class decides.
    /// </summary>
    protected override Tween? CreateTween(AnimationExecuteTime executeTime, int index)
    {
        if (Window is not { IsAlive: true } window) return base.CreateTween(executeTime, index);
        var tweens = World.Tweens;
        switch (executeTime)
        {
            case AnimationExecuteTime.Open:
                // Set to zero first, so the tween always has the full way to grow, even after an
                // earlier close was cut short. Z stays at 1 because the window is flat.
                window.Transform.LocalScale = new Vector3(0f, 0f, 1f);
                return tweens.Scale(window, Vector3.One, 0.35f).SetEase(Ease.OutBack);
            case AnimationExecuteTime.Close:
                // No start scale is set, so a pop-up closed while still opening shrinks from the
                // size it has reached instead of jumping to full size first.
                return tweens.Scale(window, new Vector3(0f, 0f, 1f), 0.25f).SetEase(Ease.InBack);
            default:
                return base.CreateTween(executeTime, index);
        }
    }
}

/// <summary>Opens the pop-up and raises a toast once, a second in, unless the player got there first.</summary>
public sealed class DemoAutoplay : Component
{
    public BaseVexoUIElement? Popup;
    public VexoPopupExtension? Toast;
    /// <summary>
    /// Compared with Time.FrameTime directly, so it counts from the start of that clock and not
    /// from when this component was added.
    /// </summary>
    public float After = 1f;
    bool _done;

    protected override void OnUpdate()
    {
        if (_done) return;
        // Checked on every update before the time is looked at, so a pop-up opened early is
        // noticed even if it is closed again before the second is up. The toast is then skipped
        // too.
        if (Popup is { IsAlive: true } p && p.Status != UIElementStatus.Closed) _done = true; // the player got there first
        if (_done || Time.FrameTime < After) return;
        // Set whether or not the pop-up and toast are there, so nothing is tried a second time.
        _done = true;
        if (Popup is { IsAlive: true, Status: UIElementStatus.Closed } popup) popup.Open();
        // Does not depend on the pop-up: with none assigned, the toast is still raised.
        if (Toast is { IsAlive: true } toast) toast.RaisePopUp("Pop-ups and toasts are ready!", 4f);
    }
}

/// <summary>Sweeps the demo fill bar back and forth.</summary>
public sealed class DemoFillPulse : Component
{
    public Image? Bar;

    protected override void OnUpdate()
    {
        if (Bar == null) return;
        // Swings between 0.15 and 0.95, so the bar is never quite empty or full. One sweep there
        // and back takes 2π / 0.8, about 7.9 seconds.
        Bar.FillAmount = 0.55f + 0.4f * MathF.Sin(Time.FrameTime * 0.8f);
    }
}
