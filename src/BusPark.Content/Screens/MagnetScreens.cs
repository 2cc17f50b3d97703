/*
 * Builds the magnet power's part of the home screen in code and keeps it fitted to the window.
 * Build makes the information pop-up first, since the display holds a reference to it, then the
 * display with its star row and, under the same holder, the locked badge; it returns the three
 * components in a Built. The star, slot and step templates are left under inactive nodes for the
 * display and the pop-up to use. From then on MagnetChipLayout, sitting on the holder, reads the
 * canvas size at each update and moves and scales the display and the badge together.
 */
using System.Numerics;
using BusPark.Content.Scenes;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.UI;
using BusPark.Game.Boosters;
using BusPark.Game.Economy;
using BusPark.Game.UI;

namespace BusPark.Content.Screens;

/// <summary>
/// The magnet power at home: the star row with its step markers just under the level caption, the locked "Lvl N"
/// badge before it unlocks, and the one-time information pop-up with its close button "MagnetInfoClose".
/// </summary>
public static class MagnetScreens
{
    public const string InfoCloseButton = "MagnetInfoClose";
    public const string DisplayButton = "MagnetPowerButton";
    /// <summary>
    /// SlotSpacing is the step from one slot to the next, so the layout groups get 104 - 92 = 12
    /// units between slots, and a row of five is given 5 * 104 = 520 units of width.
    /// </summary>
    public const float SlotSize = 92f, SlotSpacing = 104f;
    static readonly Color Slot = new(0.1f, 0.11f, 0.16f, 0.7f);
    static readonly Color Star = new(1f, 0.8f, 0.16f);
    static readonly Color MagnetRed = new(0.86f, 0.24f, 0.22f);

    public sealed class Built
    {
        public required UIMagnetPower Display;
        public required UIMagnetPowerInfo Info;
        public required UIMagnetPowerUnlockButton Unlock;
    }

    public static Built Build(World world)
    {
        var info = BuildInfo(world);
        // Over the home screen (5), under the heads-up bar (10); its own row under the title, between the side buttons.
        var canvas = UiBuild.Canvas(world, "MagnetPowerUI", 6);
        // The display and the lock badge share this parent, so MagnetChipLayout can move and scale
        // both through one rect.
        var holder = world.CreateNode("MagnetPowerHolder", canvas.Node);
        // The offset and the width repeat PortraitTop and Width of MagnetChipLayout, whose first
        // update places the rect again from those constants; change them together.
        GameScreens.Pin(holder.AddComponent<UIRect>(), new Vector2(0.5f, 1f), new Vector2(0, -540f)).SizeDelta = new Vector2(620, 210);
        holder.AddComponent(new MagnetChipLayout { Canvas = canvas });
        var panel = UiBuild.Panel(world, DisplayButton, holder, Vector2.Zero, new Vector2(600, 200), GameScreens.Bar, 40f);
        var button = panel.Node.AddComponent<Button>();
        var shine = UiBuild.Panel(world, "Shine", panel.Node, new Vector2(-250, 0), new Vector2(110, 110), new Color(1f, 0.9f, 0.4f, 0.5f), 12f);
        shine.Sprite = null;
        // Kept out of the pointer's way, so a press on the shine is left to the panel that carries
        // the Button.
        shine.CatchesPointer = false;
        var magnet = MagnetIcon(world, panel.Node, new Vector2(-250, 0), 1.2f);
        var container = world.CreateNode("Container", panel.Node).AddComponent<UIRect>();
        container.AnchoredPosition = new Vector2(40, -30);
        container.SizeDelta = new Vector2(5 * SlotSpacing, SlotSize);
        container.Node.AddComponent(new HorizontalLayoutGroup { Spacing = SlotSpacing - SlotSize, ChildAlignment = Alignment.Center });
        var templates = world.CreateNode("Templates", canvas.Node);
        // Switched off before the templates are built under it, so the originals stay off the
        // screen.
        templates.SetActive(false);
        var indicator = UiBuild.Panel(world, "ActiveIndicator", panel.Node, Vector2.Zero, new Vector2(120, 120), new Color(1f, 0.95f, 0.5f, 0.85f));
        indicator.Sprite = Sprite.Disc;
        indicator.CatchesPointer = false;
        var display = panel.Node.AddComponent(new UIMagnetPower
        {
            Target = TargetWrapper.ForSceneObject(panel.Node),
            UIStarBackgroundTemplate = SlotTemplate(world, templates), UIStarTemplate = StarTemplate(world, templates),
            UIConsecutiveWinStepTemplate = StepTemplate(world, templates), RootCanvas = canvas, ActiveIndicator = indicator.Node,
            Shine = shine.Node.AddComponent<Shine>(), ConsecutiveWinInfo = info, Container = container,
        });
        button.OnClick.AddListener(display.OnClick);
        _ = magnet;

        // The unlock component sits on this holder and gets the badge as _self, so the badge can
        // be switched off without taking the component's own node with it.
        var lockHolder = world.CreateNode("MagnetPowerLock", holder);
        lockHolder.AddComponent<UIRect>();
        var badge = UiBuild.Panel(world, "MagnetPowerUnlockButton", lockHolder, Vector2.Zero, new Vector2(300, 110), GameScreens.Bar, 40f);
        MagnetIcon(world, badge.Node, new Vector2(-90, 0), 1f);
        var level = UiBuild.Text(world, "UnlockLevelText", badge.Node, new Vector2(40, 0), new Vector2(180, 90), 50, "", Color.White);
        var unlock = lockHolder.AddComponent(new UIMagnetPowerUnlockButton { _unlockLevelText = level, _self = badge.Node });
        // Without a scheduler the tutorial is simply not bound; the screens are still complete.
        ActivityScheduler.Instance?.Bind(ActivityType.OpenConsecutiveWinTutorial, info.StartTutorailActivity);
        return new Built { Display = display, Info = info, Unlock = unlock };
    }

    /// <summary>
    /// Scale multiplies the offsets and sizes, but the tips keep a corner of 4. The hollow is a
    /// panel painted in GameScreens.Bar, not a hole: at scale 1 it reaches down to -34 while the
    /// arch ends at -32, which opens the magnet at the bottom.
    /// </summary>
    static Image MagnetIcon(World world, Node parent, Vector2 at, float scale)
    {
        // A horseshoe magnet: a red arch with white tips.
        var root = UiBuild.Panel(world, "MagnetIcon", parent, at, new Vector2(60, 64) * scale, MagnetRed, 26f * scale);
        root.CatchesPointer = false;
        var gap = UiBuild.Panel(world, "Gap", root.Node, new Vector2(0, -12) * scale, new Vector2(22, 44) * scale, GameScreens.Bar, 10f * scale);
        gap.CatchesPointer = false;
        foreach (float x in new[] { -19f, 19f })
        {
            var tip = UiBuild.Panel(world, "Tip", root.Node, new Vector2(x, -26) * scale, new Vector2(20, 14) * scale, Color.White, 4f);
            tip.CatchesPointer = false;
        }
        return root;
    }

    static Node SlotTemplate(World world, Node parent)
    {
        var slot = UiBuild.Panel(world, "StarSlot", parent, Vector2.Zero, new Vector2(SlotSize, SlotSize), Slot);
        slot.Sprite = Sprite.Disc;
        slot.CatchesPointer = false;
        return slot.Node;
    }

    static Node StarTemplate(World world, Node parent)
    {
        // 14 units smaller than the slot, 78 against 92, so a rim of 7 stays visible round a star
        // centred in its slot.
        var star = UiBuild.Panel(world, "Star", parent, Vector2.Zero, new Vector2(SlotSize - 14, SlotSize - 14), Star);
        star.Sprite = Sprite.Disc;
        star.CatchesPointer = false;
        var core = UiBuild.Panel(world, "Core", star.Node, Vector2.Zero, new Vector2(40, 40), new Color(1f, 0.95f, 0.7f));
        core.Sprite = Sprite.Disc;
        core.CatchesPointer = false;
        return star.Node;
    }

    static UIMagnetPowerStep StepTemplate(World world, Node parent)
    {
        var bg = UiBuild.Panel(world, "Step", parent, Vector2.Zero, new Vector2(170, 110), GameScreens.Paper, 30f);
        bg.CatchesPointer = false;
        var text = UiBuild.Text(world, "MagnetCountText", bg.Node, new Vector2(-40, 0), new Vector2(100, 90), 64, "", GameScreens.Ink);
        var magnet = MagnetIcon(world, bg.Node, new Vector2(30, 0), 0.9f);
        // _bgNormalSprite repeats the corner of 30 the panel is built with; change the two
        // together, or a step changes shape when it returns to normal.
        return bg.Node.AddComponent(new UIMagnetPowerStep
        {
            MagnetCountText = text, _singleMagnetImage = magnet, _bgImage = bg,
            _bgNormalSprite = Sprite.Rounded(30f), _bgActivatedSprite = Sprite.Rounded(50f),
        });
    }

    static UIMagnetPowerInfo BuildInfo(World world)
    {
        var canvas = UiBuild.Canvas(world, "MagnetInfoUI", 41);
        // This Button has no listener here: it takes presses beside the window, so they do not
        // reach the home screen behind.
        UiBuild.Fill(world, "Dim", canvas.Node, new Color(0, 0, 0, 0.6f)).Node.AddComponent<Button>();
        var window = UiBuild.Panel(world, "Window", canvas.Node, Vector2.Zero, new Vector2(860, 820), GameScreens.Paper, 56f);
        var ribbon = UiBuild.Panel(world, "Ribbon", window.Node, new Vector2(0, 350), new Vector2(720, 130), MagnetRed, 40f);
        UiBuild.Text(world, "Header", ribbon.Node, Vector2.Zero, new Vector2(700, 120), 64, "<b>MAGNET POWER</b>", Color.White);
        UiBuild.Text(world, "Note", window.Node, new Vector2(0, 200), new Vector2(760, 130), 46,
            "Win levels in a row to fill the stars: the magnets pull vehicles into the park slots at the start of each level.", GameScreens.Ink);
        var container = world.CreateNode("Container", window.Node).AddComponent<UIRect>();
        container.AnchoredPosition = new Vector2(0, 40);
        container.SizeDelta = new Vector2(5 * SlotSpacing, SlotSize);
        container.Node.AddComponent(new HorizontalLayoutGroup { Spacing = SlotSpacing - SlotSize, ChildAlignment = Alignment.Center });
        var description = UiBuild.Text(world, "DescriptionText", window.Node, new Vector2(0, -130), new Vector2(760, 150), 46, "", GameScreens.Red);
        var close = UiBuild.Button(world, InfoCloseButton, window.Node, new Vector2(0, -320), new Vector2(420, 120), GameScreens.Green, "<b>OK</b>", out _, 56f);
        var templates = world.CreateNode("Templates", canvas.Node);
        templates.SetActive(false);
        var info = canvas.Node.AddComponent(new UIMagnetPowerInfo
        {
            Target = TargetWrapper.ForCanvas(canvas), UIStarBackgroundTemplate = SlotTemplate(world, templates),
            UIStarTemplate = StarTemplate(world, templates), Container = container, DescriptionText = description, _closeButton = close,
        });
        return info;
    }
}

/// <summary>
/// Keeps the magnet display under the home title in a portrait window; a landscape window (1080 units high) has no row
/// free there (the title, the start hint and the tutorials' captions share the middle), so the display moves beside
/// the start button, shrunk to the gap between it and the left column of buttons. In portrait it is shrunk, centred,
/// to the gap between the side columns (the season button's on the right is the wider).
/// </summary>
public sealed class MagnetChipLayout : Component
{
    /// <summary>
    /// The columns are measured from the screen's edge: 224 is the 24 margin plus the 200 width of
    /// the minigame's home button, 254 is 24 plus the 230 of the season pass button. Resize those
    /// and these must follow.
    /// </summary>
    public const float PortraitTop = -540f, StartButtonHalfWidth = 300f, LeftColumn = 224f, RightColumn = 254f, Gap = 24f, Bottom = 60f, Width = 620f;
    public const float MinScale = 0.4f, MaxScale = 0.65f;
    public Canvas? Canvas;
    bool _landscape;
    /// <summary>
    /// Starts below MinScale, so the first update cannot match it and does place the rect.
    /// </summary>
    float _scale = -1f;

    protected override void OnUpdate()
    {
        // Leaves before the stored state is touched, so the placing still happens at a later
        // update once the canvas and the rect are there.
        if (Canvas == null || Node.GetComponent<UIRect>() is not { } rect) return;
        var size = Canvas.CanvasSize;
        bool landscape = size.X > size.Y;
        // At 1920 x 1080 this is (960 - 300 - 224 - 48) / 620, about 0.63; at 1080 wide in
        // portrait (1080 - 2 * 278) / 620, about 0.85. A square window counts as portrait, and on
        // a narrow one MinScale wins over the gap.
        float k = landscape
            ? Math.Clamp((size.X * 0.5f - StartButtonHalfWidth - LeftColumn - 2f * Gap) / Width, MinScale, MaxScale)
            : Math.Clamp((size.X - 2f * (Math.Max(LeftColumn, RightColumn) + Gap)) / Width, MinScale, 1f);
        // A resize that changes neither value needs no work, since the positions below are
        // constants from their anchor.
        if (landscape == _landscape && MathF.Abs(k - _scale) < 1e-4f) return;
        _landscape = landscape;
        _scale = k;
        if (landscape)
        {
            rect.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
            // With the pivot at the bottom right, the right edge stays 24 units off the start
            // button and the shrinking happens from the left. At 1920 wide the left edge lands 248
            // from the screen's side: the column's 224 plus the gap.
            rect.Pivot = new Vector2(1f, 0f);
            rect.AnchoredPosition = new Vector2(-StartButtonHalfWidth - Gap, Bottom);
        }
        else
        {
            rect.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
            // The pivot at the top centre keeps the top edge at PortraitTop whatever the scale.
            rect.Pivot = new Vector2(0.5f, 1f);
            rect.AnchoredPosition = new Vector2(0f, PortraitTop);
        }
        // Scales the node instead of resizing the rect, so the stars, texts and badge beneath
        // shrink with it.
        Transform.LocalScale = new Vector3(k, k, 1f);
    }
}

