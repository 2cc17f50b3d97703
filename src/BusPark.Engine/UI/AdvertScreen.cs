/*
 * Builds a full-screen panel from canvas, image, text and button nodes, counts down on it, and
 * lets the user dismiss it only when the count reaches zero. Show is the way in: it creates the
 * nodes, hands them to the component and draws the first state. OnUpdate then lowers Remaining,
 * and Refresh carries that value to the text and the button. The button's click leads to Close,
 * which destroys the canvas node and runs the caller's callback.
 */
using System.Globalization;
using System.Numerics;
using BusPark.Engine.Rendering;

namespace BusPark.Engine.UI;

/// <summary>
/// The desktop's stand-in for a rewarded video: a full-screen panel "Advert" over everything, a countdown, then a close
/// button. Closing reports once through the callback and removes the screen.
/// </summary>
public sealed class AdvertScreen : Component
{
    public const string PanelName = "Advert";
    public const string CloseButtonName = "AdvertClose";
    public const int SortingOrder = 32000;

    Action? _onClosed;
    Text? _countdown;
    Button? _close;
    /// <summary>
    /// Starts at -1, a value the rounded-up countdown cannot take, so the first Refresh writes the
    /// text even for a countdown of 0.
    /// </summary>
    int _shownSeconds = -1;

    /// <summary>Seconds left before the close button works (real time: the advert ignores the time scale).</summary>
    public float Remaining { get; private set; }
    public bool CanClose => Remaining <= 0f;
    public bool Closed { get; private set; }

    /// <summary>Builds the screen and shows it at once.</summary>
    public static AdvertScreen Show(World world, float seconds, Action onClosed)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(onClosed);
        // NaN must be stopped here: it would stay NaN through each subtraction, and CanClose would
        // never become true.
        if (!float.IsFinite(seconds) || seconds < 0f)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "The countdown must be a finite number of seconds, 0 or more.");

        var canvas = world.CreateNode("AdvertCanvas").AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;

        var panel = world.CreateNode(PanelName, canvas.Node).AddComponent<Image>();
        panel.Rect.Stretch();
        panel.Color = new Color(0.06f, 0.07f, 0.1f, 1f);

        var title = world.CreateNode("AdvertTitle", panel.Node).AddComponent<Text>();
        Place(title.Rect, new Vector2(0.5f, 0.62f), new Vector2(900, 160));
        title.FontSize = 110;
        title.Content = "<b>Advert</b>";

        var countdown = world.CreateNode("AdvertCountdown", panel.Node).AddComponent<Text>();
        Place(countdown.Rect, new Vector2(0.5f, 0.5f), new Vector2(600, 200));
        countdown.FontSize = 150;
        countdown.Color = new Color(1f, 0.85f, 0.3f);

        var closeImage = world.CreateNode(CloseButtonName, panel.Node).AddComponent<Image>();
        Place(closeImage.Rect, new Vector2(0.5f, 0.3f), new Vector2(420, 140));
        closeImage.Sprite = Sprite.Rounded(40);
        closeImage.Color = new Color(0.25f, 0.7f, 0.35f);
        var close = closeImage.Node.AddComponent<Button>();
        var label = world.CreateNode("AdvertCloseLabel", closeImage.Node).AddComponent<Text>();
        label.Rect.Stretch();
        label.FontSize = 64;
        label.Content = "Close";

        // Added to the canvas node, so Node.Destroy in Close is called on the root of the tree and
        // not on the panel alone.
        var screen = canvas.Node.AddComponent<AdvertScreen>();
        screen._onClosed = onClosed;
        screen._countdown = countdown;
        screen._close = close;
        screen.Remaining = seconds;
        close.OnClick.AddListener(screen.Close);
        // Sets the button and text before the first update; with 0 seconds this is the only
        // refresh, as OnUpdate returns early.
        screen.Refresh();
        return screen;
    }

    static void Place(UIRect rect, Vector2 anchor, Vector2 size)
    {
        rect.SetAnchors(anchor, anchor);
        rect.SizeDelta = size;
        rect.AnchoredPosition = Vector2.Zero;
    }

    protected internal override void OnUpdate()
    {
        if (Closed || Remaining <= 0f) return;
        Remaining = MathF.Max(0f, Remaining - Time.UnscaledDeltaTime);
        Refresh();
    }

    void Refresh()
    {
        if (_close != null) _close.Interactable = CanClose;
        // The target graphic is the image on the button's own node, so this hides the button and
        // its label together until closing is allowed.
        if (_close?.TargetGraphic is { } g) g.Node.SetActive(CanClose);
        // Rounds up, so 2.3 shows 3 and 0.2 still shows 1; the text goes blank only at 0, just
        // when the button appears.
        int seconds = (int)MathF.Ceiling(Remaining);
        if (seconds == _shownSeconds || _countdown == null) return;
        _shownSeconds = seconds;
        _countdown.Content = seconds > 0 ? seconds.ToString(CultureInfo.InvariantCulture) : "";
    }

    /// <summary>Closes the screen once the countdown is over; reports through the callback once.</summary>
    public void Close()
    {
        if (Closed || !CanClose) return;
        // Set before the callback runs, so a callback that calls Close again returns at the check
        // above.
        Closed = true;
        var report = _onClosed;
        _onClosed = null;
        Node.Destroy();
        // Runs after the destroy request; an exception from the callback is logged and does not
        // reach the click that called Close.
        try { report?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "Advert closed callback"); }
    }
}
