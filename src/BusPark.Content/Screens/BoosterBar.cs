using System.Numerics;
using BusPark.Content.Scenes;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.UI;
using BusPark.Game.Boosters;
using BusPark.Game.Level;

namespace BusPark.Content.Screens;

/// <summary>
/// The booster bar: three round buttons pinned to the bottom centre, 560 units wide and 190 tall, so it fits a portrait
/// window (1080 wide) and a landscape one (1080 high) alike; the info banner sits above it.
/// </summary>
public static class BoosterBar
{
    public const float ButtonSize = 150f, Spacing = 200f, ButtonY = 100f;
    /// <summary>Top of the bar's band above the screen's bottom edge.</summary>
    public const float BandHeight = ButtonY + ButtonSize * 0.5f + 15f;

    public static string ButtonName(BoosterType type) => "BoosterButton_" + type;

    public const string BandName = "BoosterBand";

    /// <param name="fading">The gameplay interface that fades out while a booster runs (the heads-up bar).</param>
    public static UIBoosters Build(World world, CanvasGroup? fading = null)
    {
        var canvas = UiBuild.Canvas(world, "BoostersUI", 12);
        // The band along the bottom edge that slides in and out; its buttons sit on it as on the screen's bottom.
        var band = world.CreateNode(BandName, canvas.Node).AddComponent<UIRect>();
        band.SetAnchors(Vector2.Zero, new Vector2(1f, 0f));
        band.Pivot = new Vector2(0.5f, 0f);
        band.SizeDelta = new Vector2(0f, BandHeight);
        band.AnchoredPosition = Vector2.Zero;
        var bar = canvas.Node.AddComponent(new UIBoosters { Canvas = canvas, _rectTransform = band, _vexoBaseCanvasGroup = fading });
        BoosterType[] kinds = [BoosterType.Balloons, BoosterType.ParkZone, BoosterType.Sort];
        var buttons = new UIBoosterButton[kinds.Length];
        for (int i = 0; i < kinds.Length; i++)
            buttons[i] = BuildButton(world, band.Node, kinds[i], new Vector2((i - 1) * Spacing, ButtonY));
        bar.Buttons = buttons;
        // Sort waits for this press; the routine shows it while it waits and hides it after.
        var accept = BuildAccept(world, band.Node);
        foreach (var button in buttons)
            if (button.Type == BoosterType.Sort) button.AcceptButton = accept;

        // Under the caption, above the framed board, so it never hides a vehicle to be tapped.
        var banner = GameScreens.Pin(UiBuild.Panel(world, "BoosterInfo", canvas.Node, Vector2.Zero, new Vector2(900, 84), GameScreens.Bar, 42f),
            new Vector2(0.5f, 1f), new Vector2(0, -262f));
        var text = UiBuild.Text(world, "BoosterInfoText", banner.Node, Vector2.Zero, new Vector2(880, 80), 44, "", Color.White);
        // A tap through the banner reaches the dimmed band beneath it.
        banner.CatchesPointer = false;
        banner.Node.SetActive(false);
        bar.InfoText = canvas.Node.AddComponent(new UIBoosterInfoText { InfoText = text, Banner = banner.Node });
        bar.RefillPopUp = BuildRefill(world);
        BuildFade(world);
        world.CreateNode("HighlightController").AddComponent<HighlightController>();
        return bar;
    }

    public const string AcceptButton = "AcceptButton_Sort";
    public const float AcceptWidth = 220f, AcceptHeight = 120f, AcceptFontSize = 44f;
    /// <summary>Centre of the accept button right of the bar's three buttons, on their row.</summary>
    public static readonly Vector2 AcceptAt = new(Spacing + ButtonSize * 0.5f + 30f + AcceptWidth * 0.5f, ButtonY);

    // On the bar's canvas, above the dimmed bottom band, so a press accepts instead of cancelling; in the bottom band
    // beside the bar (1080 units wide in portrait, wider in landscape), so it hides no vehicle or passenger.
    static Button BuildAccept(World world, Node parent)
    {
        var button = UiBuild.Button(world, AcceptButton, parent, Vector2.Zero, new Vector2(AcceptWidth, AcceptHeight), GameScreens.Green,
            "ACCEPT", out _, AcceptFontSize);
        var rect = GameScreens.Pin(button, new Vector2(0.5f, 0f), Vector2.Zero).Node.GetComponent<UIRect>()!;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = AcceptAt;
        button.Node.SetActive(false);
        return button;
    }

    public const string InterruptButton = "InterruptActiveBoosterButton";

    // Beneath the bar (12) so the waiting booster's own button stays pressable; above the heads-up bar (10), which it dims.
    static UIFade BuildFade(World world)
    {
        var canvas = UiBuild.Canvas(world, "BoosterFadeUI", 11);
        canvas.Enabled = false;
        var dim = new Color(0, 0, 0, 0.55f);
        var top = UiBuild.Fill(world, InterruptButton, canvas.Node, dim);
        // Down to where the framed board begins.
        top.Rect.SetAnchors(new Vector2(0, 1f - GameplayScene.CameraSafeZone.Y), Vector2.One);
        top.Rect.SizeDelta = Vector2.Zero;
        var bottom = UiBuild.Fill(world, "InterruptActiveBoosterBottom", canvas.Node, dim);
        bottom.Rect.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        bottom.Rect.Pivot = new Vector2(0.5f, 0f);
        bottom.Rect.SizeDelta = new Vector2(0, BandHeight);
        bottom.Rect.AnchoredPosition = Vector2.Zero;
        return canvas.Node.AddComponent(new UIFade
        {
            Canvas = canvas, FadeTop = top, FadeBottom = bottom,
            InterruptActiveBoosterButton = top.Node.AddComponent<Button>(), InterruptBottomButton = bottom.Node.AddComponent<Button>(),
        });
    }

    public const string RefillButton = "RefillButton", RefillCloseButton = "RefillCloseButton";

    // Under the shop (50), so a short purchase can open the shop above it; the dim fill keeps the bar from presses.
    static UIBoosterRefillPopUp BuildRefill(World world)
    {
        var canvas = UiBuild.Canvas(world, "BoosterRefillUI", 44);
        canvas.Enabled = false;
        UiBuild.Fill(world, "Dim", canvas.Node, new Color(0, 0, 0, 0.6f)).Node.AddComponent<Button>();
        var window = UiBuild.Panel(world, "Window", canvas.Node, Vector2.Zero, new Vector2(820, 760), GameScreens.Paper, 48f);
        var description = UiBuild.Text(world, "Description", window.Node, new Vector2(0, 230), new Vector2(760, 200), 52, "", GameScreens.Ink);
        description.RichTextEnabled = true;
        BoosterType[] kinds = [BoosterType.Balloons, BoosterType.ParkZone, BoosterType.Sort];
        var icons = new Node?[kinds.Length];
        foreach (var kind in kinds)
        {
            var icon = UiBuild.Panel(world, "Icon" + kind, window.Node, new Vector2(0, 10), new Vector2(ButtonSize, ButtonSize), GameScreens.Bar);
            icon.Sprite = Sprite.Disc;
            BuildIcon(world, icon.Node, kind);
            icon.Node.SetActive(false);
            icons[(int)kind] = icon.Node;
        }
        var add = UiBuild.Text(world, "AddCountText", window.Node, new Vector2(150, -70), new Vector2(160, 80), 56, "", GameScreens.Green);
        var buy = UiBuild.Button(world, RefillButton, window.Node, new Vector2(0, -250), new Vector2(420, 130), GameScreens.Green, "", out var price, 56f);
        var close = UiBuild.Button(world, RefillCloseButton, window.Node, new Vector2(340, 310), new Vector2(110, 110), GameScreens.Red, "X", out _, 56f);
        return canvas.Node.AddComponent(new UIBoosterRefillPopUp
        {
            Canvas = canvas, CloseButton = close, Description = description, AddCountText = add, RefillButton = buy, RefillButtonText = price, Icons = icons,
        });
    }

    static UIBoosterButton BuildButton(World world, Node parent, BoosterType type, Vector2 at)
    {
        var disc = GameScreens.Pin(UiBuild.Panel(world, ButtonName(type), parent, Vector2.Zero, new Vector2(ButtonSize, ButtonSize), GameScreens.Paper),
            new Vector2(0.5f, 0f), Vector2.Zero);
        disc.Rect.Pivot = new Vector2(0.5f, 0.5f);
        disc.Rect.AnchoredPosition = at;
        disc.Sprite = Sprite.Disc;
        var button = disc.Node.AddComponent<Button>();
        BuildIcon(world, disc.Node, type);

        var count = UiBuild.Panel(world, "CountArea", disc.Node, new Vector2(52, 52), new Vector2(70, 70), GameScreens.Red);
        count.Sprite = Sprite.Disc;
        var countText = UiBuild.Text(world, "CountText", count.Node, Vector2.Zero, new Vector2(70, 70), 40, "", Color.White);

        var lockArea = UiBuild.Panel(world, "LockArea", disc.Node, new Vector2(0, -52), new Vector2(150, 54), GameScreens.Ink, 27f);
        var lockText = UiBuild.Text(world, "LevelLockText", lockArea.Node, Vector2.Zero, new Vector2(150, 54), 36, "", Color.White);
        lockArea.Node.SetActive(false);

        // Free through a timed booster: a shield on the left shoulder and the time left under the disc.
        var shield = UiBuild.Panel(world, "ShieldIcon", disc.Node, new Vector2(-54, 52), new Vector2(58, 66), TimedBlue, 22f);
        UiBuild.Panel(world, "ShieldMark", shield.Node, new Vector2(0, 2), new Vector2(26, 30), Color.White, 10f);
        shield.Node.SetActive(false);
        var countdown = UiBuild.Panel(world, "CountDown", disc.Node, new Vector2(0, -58), new Vector2(130, 50), TimedBlue, 25f);
        var countdownText = UiBuild.Text(world, "CountdownText", countdown.Node, Vector2.Zero, new Vector2(130, 50), 36, "", Color.White);
        countdown.Node.SetActive(false);

        return disc.Node.AddComponent(new UIBoosterButton
        {
            Type = type, Button = button, CountArea = count.Node, CountText = countText, LockArea = lockArea.Node, LevelLockText = lockText,
            ShieldIcon = shield.Node, CountDownParent = countdown.Node, CountdownText = countdownText,
        });
    }

    public static readonly Color TimedBlue = new(0.2f, 0.5f, 0.95f);

    public const string TimedInfoPanel = "TimedBoosterInfoUI", TimedBuyButton = "TimedBuyBaloonButton", TimedInfoClose = "TimedInfoClose";
    public const string TimedShowcase = "TimedBoostersShowcase";

    /// <summary>
    /// The timed boosters' keeper with its one-time information panel (a "5 min · 250" buy of free Balloons and an OK),
    /// and the home screen's rows of running timed boosters with their time left.
    /// </summary>
    public static VexoTimedBoosterManager BuildTimed(World world, Node homeCanvas)
    {
        var canvas = UiBuild.Canvas(world, TimedInfoPanel, 46);
        UiBuild.Fill(world, "Dim", canvas.Node, new Color(0, 0, 0, 0.6f)).Node.AddComponent<Button>();
        var window = UiBuild.Panel(world, "Window", canvas.Node, Vector2.Zero, new Vector2(860, 720), GameScreens.Paper, 48f);
        UiBuild.Text(world, "Title", window.Node, new Vector2(0, 270), new Vector2(800, 90), 64, "<b>TIMED BOOSTERS</b>", GameScreens.Ink);
        UiBuild.Text(world, "Note", window.Node, new Vector2(0, 120), new Vector2(780, 180), 44,
            "While its clock runs, a timed booster is free once in every level.", GameScreens.Ink);
        var icon = UiBuild.Panel(world, "Icon", window.Node, new Vector2(0, -40), new Vector2(ButtonSize, ButtonSize), GameScreens.Bar);
        icon.Sprite = Sprite.Disc;
        BuildIcon(world, icon.Node, BoosterType.Balloons);
        var buy = UiBuild.Button(world, TimedBuyButton, window.Node, new Vector2(-180, -240), new Vector2(340, 120), GameScreens.Green, "5 min · 250", out _, 48f);
        var close = UiBuild.Button(world, TimedInfoClose, window.Node, new Vector2(200, -240), new Vector2(260, 120), TimedBlue, "OK", out _, 52f);
        canvas.Node.AddComponent<UITimedBoosterTutorialInfoPanel>();
        canvas.Node.SetActive(false);

        var manager = world.CreateNode("VexoTimedBoosterManager").AddComponent(new VexoTimedBoosterManager { _tutorialObject = canvas.Node });
        buy.OnClick.AddListener(manager.BuyBaloon);
        close.OnClick.AddListener(() => canvas.Node.SetActive(false));

        // Left of the tap-to-play button's column, under the title.
        // The showcase stays enabled to hear grants; it shows and hides the panel beneath it.
        var showcase = world.CreateNode("TimedBoostersShowcaseButton", homeCanvas);
        var showcaseRect = showcase.AddComponent<UIRect>();
        showcaseRect.SetAnchors(Vector2.Zero, Vector2.One);
        showcaseRect.SizeDelta = Vector2.Zero;
        var parent = GameScreens.Pin(UiBuild.Panel(world, TimedShowcase, showcase, Vector2.Zero, new Vector2(250, 330), GameScreens.Bar, 36f),
            new Vector2(0f, 0.5f), new Vector2(24, 120));
        parent.CatchesPointer = false;
        var rows = new UITimedBoosterRemainingTime[3];
        for (int i = 0; i < rows.Length; i++)
        {
            var row = world.CreateNode("TimedRow" + i, parent.Node);
            row.AddComponent<UIRect>().AnchoredPosition = new Vector2(0, 105 - i * 105);
            var icons = new Node?[3];
            foreach (var kind in (BoosterType[])[BoosterType.Balloons, BoosterType.ParkZone, BoosterType.Sort])
            {
                var disc = UiBuild.Panel(world, "Icon" + kind, row, new Vector2(-62, 0), new Vector2(ButtonSize, ButtonSize), GameScreens.Paper);
                disc.Sprite = Sprite.Disc;
                disc.Node.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
                BuildIcon(world, disc.Node, kind);
                icons[(int)kind] = disc.Node;
            }
            var time = UiBuild.Text(world, "RemainingTime", row, new Vector2(56, 0), new Vector2(130, 70), 44, "", Color.White);
            rows[i] = row.AddComponent(new UITimedBoosterRemainingTime { _remainingTimeText = time, _boosterIcons = icons });
        }
        showcase.AddComponent(new UITimedBoostersShowcaseButton { timesArray = rows, _timedBoostersParent = parent.Node });
        return manager;
    }

    static void BuildIcon(World world, Node disc, BoosterType type)
    {
        switch (type)
        {
            case BoosterType.Balloons:
                UiBuild.Panel(world, "String", disc, new Vector2(0, -30), new Vector2(6, 50), GameScreens.Ink, 3f);
                var balloon = UiBuild.Panel(world, "Balloon", disc, new Vector2(0, 12), new Vector2(66, 78), GameScreens.Red);
                balloon.Sprite = Sprite.Disc;
                break;
            case BoosterType.ParkZone:
                var sign = UiBuild.Panel(world, "Sign", disc, new Vector2(0, 4), new Vector2(80, 80), new Color(0.2f, 0.45f, 0.85f), 14f);
                UiBuild.Text(world, "SignLetter", sign.Node, Vector2.Zero, new Vector2(80, 80), 64, "P", Color.White);
                break;
            default:
                Color[] stripes = [GameScreens.Red, GameScreens.Green, new Color(0.2f, 0.45f, 0.85f)];
                for (int i = 0; i < stripes.Length; i++)
                    UiBuild.Panel(world, "Stripe" + i, disc, new Vector2(0, 26 - i * 26), new Vector2(84, 18), stripes[i], 9f);
                break;
        }
    }
}
