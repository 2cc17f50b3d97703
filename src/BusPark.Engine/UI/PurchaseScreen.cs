/*
 * Builds a modal purchase dialog from nodes and reports the choice through a callback. Show
 * creates the canvas, a dimming layer, the panel, its labels and two buttons, then puts the
 * PurchaseScreen component on the canvas node. Both buttons and OnDestroy lead to Answer, which
 * lets only the first answer through and destroys the canvas node with everything under it.
 */
using System.Numerics;
using BusPark.Engine.Rendering;

namespace BusPark.Engine.UI;

/// <summary>
/// The desktop's stand-in for a store's purchase sheet: the item, its product id, Buy and Cancel over everything. It
/// answers once; a screen destroyed unanswered (the app quits) answers Cancel.
/// </summary>
public sealed class PurchaseScreen : Component
{
    public const string PanelName = "Purchase";
    public const string ConfirmButtonName = "PurchaseConfirm";
    public const string CancelButtonName = "PurchaseCancel";
    public const string Notice = "Desktop test purchase: no payment is taken";
    public const int SortingOrder = 32000;

    Action<bool>? _onAnswer;

    public bool Answered { get; private set; }

    public static PurchaseScreen Show(World world, string productId, string displayName, Action<bool> onAnswer)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(onAnswer);
        var canvas = world.CreateNode("PurchaseCanvas").AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        // Stretched over the canvas, and it catches the pointer by default, so presses beside the
        // panel do not reach the interface behind.
        var dim = world.CreateNode("PurchaseDim", canvas.Node).AddComponent<Image>();
        dim.Rect.Stretch();
        dim.Color = new Color(0f, 0f, 0f, 0.7f);

        var panel = world.CreateNode(PanelName, canvas.Node).AddComponent<Image>();
        panel.Rect.SizeDelta = new Vector2(900, 820);
        panel.Sprite = Sprite.Rounded(48);
        panel.Color = new Color(0.97f, 0.97f, 0.99f);
        var ink = new Color(0.12f, 0.14f, 0.2f);
        // Only the surrounding bold tags act as markup. Escape puts a zero-width space after each
        // '<' in the name, so "<b>" inside it matches no tag and is drawn as text.
        Label(world, panel.Node, "PurchaseTitle", new Vector2(0, 290), new Vector2(820, 120), 64, "<b>" + Escape(displayName) + "</b>", ink);
        Label(world, panel.Node, "PurchaseProduct", new Vector2(0, 180), new Vector2(820, 80), 40, Escape(productId), new Color(0.4f, 0.42f, 0.5f));
        Label(world, panel.Node, "PurchaseNotice", new Vector2(0, 50), new Vector2(820, 140), 42, Notice, ink);

        // Sits on the canvas node, not the panel, so destroying its own node removes the dimming
        // layer too.
        var screen = canvas.Node.AddComponent<PurchaseScreen>();
        screen._onAnswer = onAnswer;
        var buy = Button(world, panel.Node, ConfirmButtonName, new Vector2(0, -130), new Color(0.25f, 0.7f, 0.35f), "Buy");
        var cancel = Button(world, panel.Node, CancelButtonName, new Vector2(0, -290), new Color(0.55f, 0.57f, 0.62f), "Cancel");
        buy.OnClick.AddListener(() => screen.Answer(true));
        cancel.OnClick.AddListener(() => screen.Answer(false));
        return screen;
    }

    // Names come from remote records: shown as they are, never read as markup.
    static string Escape(string? text) => (text ?? "").Replace("<", "<\u200B", StringComparison.Ordinal);

    static void Label(World world, Node parent, string name, Vector2 position, Vector2 size, float fontSize, string content, Color color)
    {
        var t = world.CreateNode(name, parent).AddComponent<Text>();
        t.Rect.SizeDelta = size;
        t.Rect.AnchoredPosition = position;
        t.FontSize = fontSize;
        t.Content = content;
        t.Color = color;
    }

    /// <summary>
    /// The image and the Button share one node, and the label is a child stretched over it, so the
    /// label follows the button's size.
    /// </summary>
    static Button Button(World world, Node parent, string name, Vector2 position, Color color, string text)
    {
        var image = world.CreateNode(name, parent).AddComponent<Image>();
        image.Rect.SizeDelta = new Vector2(520, 130);
        image.Rect.AnchoredPosition = position;
        image.Sprite = Sprite.Rounded(36);
        image.Color = color;
        var button = image.Node.AddComponent<Button>();
        var label = world.CreateNode(name + "Label", image.Node).AddComponent<Text>();
        label.Rect.Stretch();
        label.FontSize = 60;
        label.Content = text;
        return button;
    }

    /// <summary>Answers once and removes the screen.</summary>
    public void Answer(bool bought)
    {
        if (Answered) return;
        // Must be set before Destroy: OnDestroy answers false while this is unset, so a purchase
        // would be reported as cancelled.
        Answered = true;
        // The callback is taken out of the field and runs last, when the screen has already been
        // told to go. It may therefore open another screen, and an exception from it is logged
        // instead of reaching the caller.
        var report = _onAnswer;
        _onAnswer = null;
        if (Node.IsAlive) Node.Destroy();
        try { report?.Invoke(bought); }
        catch (Exception e) { Log.Exception(e, "Purchase answered callback"); }
    }

    protected internal override void OnDestroy()
    {
        // Covers removal from outside, such as the world being torn down. After a button press the
        // flag is already set and nothing is reported twice.
        if (!Answered) Answer(false);
    }
}
