/*
 * Builds in code the interface for lives, giving up, refills, the next feature, retry tokens, the
 * profile and the no-ads offer. Each builder creates its widgets through UiBuild, hands them to a
 * game component that holds the behaviour, and wires the buttons that component does not receive.
 * Indicators hang on the heads-up bar's canvas, so the Hud must exist first; pop-ups get a canvas
 * of their own, whose sorting order decides which covers which. Two small components at the middle
 * tie a node's visibility to the game state.
 */
using System.Numerics;
using BusPark.Content.Scenes;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Level;
using BusPark.Game.UI;

namespace BusPark.Content.Screens;

/// <summary>The economy's screens: the hearts in the heads-up bar, the give-up and out-of-lives pop-ups.</summary>
public static class EconomyScreens
{
    /// <summary>
    /// Node names of the buttons. UiBuild names the label after its button plus "Label", so a
    /// search for the exact name finds the button and not its text.
    /// </summary>
    public const string GiveUpRetryButton = "GiveUpRetryButton";
    public const string GiveUpLeaveButton = "GiveUpLeaveButton";
    public const string GiveUpPlayOnButton = "GiveUpPlayOnButton";
    public const string GiveUpCloseButton = "GiveUpClose";
    public const string RefillWithCoinsButton = "RefillWithCoinsButton";
    public const string RefillAdvertButton = "RefillAdvertButton";
    public const string LeaveLevelButton = "LeaveLevelButton";

    static readonly Color Ink = GameScreens.Ink;
    static readonly Color Paper = GameScreens.Paper;
    /// <summary>
    /// Also colours the leave and retry buttons and two ribbons, so a new shade changes those along
    /// with the hearts.
    /// </summary>
    public static readonly Color HeartRed = new(0.92f, 0.25f, 0.32f);
    static readonly Color Blue = new(0.25f, 0.5f, 0.9f);

    /// <summary>A heart of two discs and a turned square, <paramref name="size"/> units wide.</summary>
    public static Node Heart(World world, Node parent, string name, Vector2 position, float size, Color color)
    {
        var root = world.CreateNode(name, parent);
        var rect = root.AddComponent<UIRect>();
        rect.SizeDelta = new Vector2(size, size);
        rect.AnchoredPosition = position;
        // With size 100 the lobes are 56 wide and centred at -22 and 22, so they reach from -50 to
        // 50, the full width. The square's side is 56 too; turned, its half diagonal is about 40,
        // which puts the point near -10 - 40 = -50.
        float lobe = size * 0.56f;
        foreach (var x in new[] { -0.22f, 0.22f })
        {
            var disc = UiBuild.Panel(world, "Lobe", root, new Vector2(x * size, size * 0.14f), new Vector2(lobe, lobe), color);
            disc.Sprite = Sprite.Disc;
        }
        var tip = UiBuild.Panel(world, "Tip", root, new Vector2(0, -size * 0.1f), new Vector2(size * 0.56f, size * 0.56f), color, 4f);
        // A plain square turns when drawn; a rounded one would stay upright.
        tip.Sprite = null;
        // An eighth of a turn about the axis that points out of the screen, which stands the
        // square on its corner.
        tip.Node.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        return root;
    }

    /// <summary>Two linked rings: the sign of infinite lives.</summary>
    static Node Infinity(World world, Node parent, Vector2 position, float size)
    {
        var root = world.CreateNode("InfiniteIcon", parent);
        var rect = root.AddComponent<UIRect>();
        rect.SizeDelta = new Vector2(size * 1.8f, size);
        rect.AnchoredPosition = position;
        // With size 44 the centres lie about 37 apart, so the two 44-wide discs overlap by some 7
        // units and look linked.
        foreach (var x in new[] { -0.42f, 0.42f })
        {
            var ring = UiBuild.Panel(world, "Ring", root, new Vector2(x * size, 0), new Vector2(size, size), GameScreens.Gold);
            ring.Sprite = Sprite.Disc;
            // Not a real opening but a smaller disc painted over the ring. Its red matches the
            // heart that lies behind the sign in the lives bar; over another colour the holes
            // would show as red spots.
            var hole = UiBuild.Panel(world, "Hole", ring.Node, Vector2.Zero, new Vector2(size * 0.55f, size * 0.55f), HeartRed);
            hole.Sprite = Sprite.Disc;
        }
        return root;
    }

    /// <summary>
    /// The handles that BuildLives returns, so a caller reaches the component, the pop-ups and the
    /// buttons without searching by name. As the members are required, the compiler refuses a Lives
    /// that leaves one out.
    /// </summary>
    public sealed class Lives
    {
        public required VexoLives Component;
        public required UIGiveUpPopUp GiveUp;
        public required RefillPopup Refill;
        public required Button LeaveLevel;
        public required Button RefillWithCoins;
        public required Button RefillAdvert;
    }

    /// <summary>
    /// Builds the lives indicator, both pop-ups and the leave button, and joins them. The button
    /// goes into the settings window, which must therefore exist already.
    /// </summary>
    public static Lives BuildLives(World world, GameScreens.Hud hud, HomeController home, GameStateManager gsm, Node settingsWindow)
    {
        // The indicator: a heart with the count in it and the time to the next one beside it.
        var bar = GameScreens.Pin(UiBuild.Panel(world, "LivesIndicator", hud.Canvas.Node, Vector2.Zero, new Vector2(270, 96), GameScreens.Bar, 48f),
            new Vector2(0f, 1f), new Vector2(314, -38));
        // The minigame plays for no hearts.
        bar.Node.AddComponent(new HideInGameStates { States = GameState.Minigame });
        var heart = Heart(world, bar.Node, "HeartIcon", new Vector2(-88, 2), 84, HeartRed);
        // The count is a child of the heart and the time a child of the bar, so the number moves
        // and scales with the heart while the time does not.
        var count = UiBuild.Text(world, "HeartsText", heart, new Vector2(0, 4), new Vector2(84, 70), 44, "5", Color.White);
        // Created after the heart at nearly the same spot, so it draws over heart and count when
        // it is switched on.
        var infinite = Infinity(world, bar.Node, new Vector2(-88, 0), 44);
        infinite.SetActive(false);
        var time = UiBuild.Text(world, "HeartsTimeText", bar.Node, new Vector2(46, 0), new Vector2(170, 90), 44, "Max", Color.White);

        // The pop-ups come first because the VexoLives initializer takes them. The refill pop-up
        // needs the opposite link as well, and that can be set only once the component exists.
        var giveUp = BuildGiveUp(world);
        var refill = BuildRefill(world, out var refillCoins, out var refillAdvert);
        // Sits on the bar's own node. That is why the minigame hides the bar through a canvas
        // group: deactivating the node would stop this component too.
        var lives = bar.Node.AddComponent(new VexoLives
        {
            RemainingLifeText = count, RemainingTimeText = time, InfiniteIcon = infinite, GiveUpPopUp = giveUp,
            RefillHeartPopUpController = refill, HomeController = home, _gameStateManager = gsm, _lifeBar = bar.Node,
        });
        // Closes the loop between the two. The refill buttons read this field at each press and
        // turn to VexoLives.Instance while it is null.
        refill.vexoLives = lives;

        // In the settings panel during play: leave the level through the give-up pop-up.
        var leave = UiBuild.Button(world, LeaveLevelButton, settingsWindow, new Vector2(0, -575), new Vector2(760, 100), HeartRed, "Leave Level", out _, 44f);
        leave.OnClick.AddListener(lives.OnLeaveButtonClicked);
        // A tutorial level cannot be left: the give-up pop-up never shows there.
        leave.Node.AddComponent(new ShowInGameStates { States = GameState.Gameplay, ExceptTutorialLevels = true });
        return new Lives { Component = lives, GiveUp = giveUp, Refill = refill, LeaveLevel = leave, RefillWithCoins = refillCoins, RefillAdvert = refillAdvert };
    }

    /// <summary>The next-feature strip: the coming mechanic's icon filling up beside a bar and its percentage.</summary>
    public static NextFeature BuildNextFeature(World world, Node winPanel)
    {
        // The strip is a child of the win panel and has no canvas of its own, so it shows and
        // hides with that panel.
        var bar = UiBuild.Panel(world, "NextFeatureStrip", winPanel, new Vector2(0, -400), new Vector2(760, 96), GameScreens.Ink, 40f);
        var shadow = UiBuild.Panel(world, "IconShadow", bar.Node, new Vector2(-320, 0), new Vector2(84, 84), new Color(0f, 0f, 0f, 0.45f), 8f);
        // Panel puts a rounded sprite on whatever it builds; here and on the strip's other parts
        // it is taken off again, which leaves a plain rectangle.
        shadow.Sprite = null;
        var fill = UiBuild.Panel(world, "IconFill", shadow.Node, Vector2.Zero, new Vector2(84, 84), Color.White, 8f);
        fill.Sprite = null;
        // A filled image is drawn only up to its fill amount. The shadow behind it has the same 84
        // by 84 size, so the part not yet reached stays dark.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Vertical;
        // The track spans -240 to 160 within the strip, between the icon, which ends at -278, and
        // the text box, which starts at 170. A wider bar would run into one of them.
        var track = UiBuild.Panel(world, "BarTrack", bar.Node, new Vector2(-40, 0), new Vector2(400, 44), new Color(0.3f, 0.32f, 0.4f), 22f);
        track.Sprite = null;
        var barFill = UiBuild.Panel(world, "BarFill", track.Node, Vector2.Zero, new Vector2(400, 44), new Color(1f, 0.85f, 0.3f), 22f);
        barFill.Sprite = null;
        // Same principle as the icon, but sideways: the fill has the track's exact size and
        // centre, so a full bar covers the track and a partial one leaves the rest visible.
        barFill.Type = ImageType.Filled;
        barFill.FillMethod = FillMethod.Horizontal;
        var text = UiBuild.Text(world, "ProgressText", bar.Node, new Vector2(270, 0), new Vector2(200, 80), 40, "0.0%", Color.White);

        // BarFill and FillPattern are one and the same image, so whatever NextFeature changes
        // through one of them shows on the other.
        return bar.Node.AddComponent(new NextFeature
        {
            Bar = bar.Node, ProgressText = text, IconFill = fill, IconShadow = shadow, BarFill = barFill, FillPattern = barFill,
        });
    }

    public const string UnlockCloseButton = "UnlockClose";

    /// <summary>
    /// The feature-unlocked pop-up's template, inactive: the strip copies it at the start of a collection's first level
    /// and the copy goes when closed.
    /// </summary>
    public static Node BuildUnlockPopup(World world)
    {
        // At 35 it lies beneath the give-up (45) and out-of-lives (46) pop-ups, which cover it if
        // they are shown together.
        var canvas = UiBuild.Canvas(world, "FeatureUnlockedUI", 35);
        UiBuild.Fill(world, "Dim", canvas.Node, new Color(0, 0, 0, 0.6f));
        var panel = UiBuild.Panel(world, "UnlockPanel", canvas.Node, Vector2.Zero, new Vector2(760, 760), Paper, 56f);
        var ribbon = UiBuild.Panel(world, "Ribbon", panel.Node, new Vector2(0, 330), new Vector2(680, 140), GameScreens.Green, 40f);
        UiBuild.Text(world, "Header", ribbon.Node, Vector2.Zero, new Vector2(660, 130), 68, "<b>NEW FEATURE!</b>", Color.White);
        // Small enough that its turning corners stay clear of the note.
        var shine = UiBuild.Panel(world, "Shine", panel.Node, new Vector2(0, 60), new Vector2(280, 280), new Color(1f, 0.85f, 0.3f, 0.45f), 10f);
        shine.Sprite = null;
        var icon = UiBuild.Panel(world, "Icon", panel.Node, new Vector2(0, 60), new Vector2(260, 260), Color.White, 8f);
        icon.Sprite = null;
        // The box's top edge is at -185 + 35 = -150, while the shine's turning corners come down
        // to 60 - 198 = -138. Only 12 units part them, so a larger shine or a higher note would
        // make them meet.
        UiBuild.Text(world, "Note", panel.Node, new Vector2(0, -185), new Vector2(680, 70), 44, "New levels bring it to the car park.", GameScreens.Ink);
        var close = UiBuild.Button(world, UnlockCloseButton, panel.Node, new Vector2(0, -300), new Vector2(420, 110), GameScreens.Green, "<b>OK</b>", out _, 54f);
        canvas.Node.AddComponent(new UnlockPopup
        {
            iconImage = icon, Shine = shine.Node.AddComponent<Shine>(), panelTransform = panel.Node.Transform, closeButton = close,
        });
        // Put to sleep last, when the component holds its references. The whole node is
        // deactivated, not just the canvas, so the template stays idle while it waits to be
        // copied.
        canvas.Node.SetActive(false);
        return canvas.Node;
    }

    /// <summary>
    /// Builds the give-up window with a row for each thing that may be lost. UIGiveUpPopUp receives
    /// the rows, their texts and the four buttons; nothing is wired here.
    /// </summary>
    static UIGiveUpPopUp BuildGiveUp(World world)
    {
        // One below the out-of-lives pop-up (46), which therefore covers this one if both are up.
        var canvas = UiBuild.Canvas(world, "GiveUpUI", 45);
        UiBuild.Fill(world, "Dim", canvas.Node, new Color(0, 0, 0, 0.6f));
        var windowImage = UiBuild.Panel(world, "GiveUpWindow", canvas.Node, Vector2.Zero, new Vector2(860, 980), Paper, 56f);
        // Half the window's height is 490, and the close button reaches 500 + 50 = 550. It stands
        // out by 60 units, which the margin of 80 passed below allows for.
        var window = windowImage.Node;
        // The close button stands out above the window's corner.
        window.AddComponent(new FitToCanvasHeight { Canvas = canvas, Rect = windowImage.Rect, Margin = 80f });
        var ribbon = UiBuild.Panel(world, "Ribbon", window, new Vector2(0, 420), new Vector2(760, 140), HeartRed, 40f);
        UiBuild.Text(world, "Header", ribbon.Node, Vector2.Zero, new Vector2(740, 130), 70, "<b>ARE YOU SURE?</b>", Color.White);

        // Holder for the rows, 150 above the window's centre. Their positions count from it, so a
        // row at -160 lies at -10 in the window, and moving the holder moves them together.
        var contents = world.CreateNode("Contents", window);
        contents.AddComponent<UIRect>().AnchoredPosition = new Vector2(0, 150);
        var heartRow = world.CreateNode("HeartContent", contents);
        heartRow.AddComponent<UIRect>().SizeDelta = new Vector2(700, 220);
        Heart(world, heartRow, "LoseHeart", new Vector2(0, 20), 150, HeartRed);
        UiBuild.Text(world, "LoseHeartMinus", heartRow, new Vector2(0, 30), new Vector2(150, 100), 64, "<b>-1</b>", Color.White);
        UiBuild.Text(world, "HeartText", heartRow, new Vector2(0, -100), new Vector2(700, 70), 46, "<color=red>You will lose a life</color>", Ink);
        // Makes one hidden text row and gives back both its node and its empty text, because the
        // pop-up needs the first to show the row and the second to fill it in.
        Node Row(string name, float y, out Text text)
        {
            var row = world.CreateNode(name, contents);
            row.AddComponent<UIRect>().AnchoredPosition = new Vector2(0, y);
            text = UiBuild.Text(world, name + "Text", row, Vector2.Zero, new Vector2(700, 120), 50, "", Ink);
            row.SetActive(false);
            return row;
        }
        // The magnet and energy rows are placed at the same height, -160, so at these positions
        // just one of them can be read at a time; the race row lies 130 units lower.
        var magnet = Row("MagnetContent", -160, out var magnetText);
        var energy = Row("EnergyContent", -160, out var energyText);
        var race = Row("LavaQuestContent", -290, out var raceText);

        var retry = UiBuild.Button(world, GiveUpRetryButton, window, new Vector2(0, -180), new Vector2(560, 120), HeartRed, "<b>Retry</b>", out _, 52f);
        var leave = UiBuild.Button(world, GiveUpLeaveButton, window, new Vector2(0, -320), new Vector2(560, 110), HeartRed, "Leave Level", out _, 48f);
        var playOn = UiBuild.Button(world, GiveUpPlayOnButton, window, new Vector2(0, -440), new Vector2(560, 100), GameScreens.Green, "Keep Playing", out _, 46f);
        // Back to the level, whichever buttons the pop-up shows: leaving is asked, not done.
        var close = UiBuild.Button(world, GiveUpCloseButton, window, new Vector2(410, 500), new Vector2(100, 100), GameScreens.Ink, "<b>X</b>", out _, 56f);

        // Hides the canvas but leaves the node active, unlike the unlock template. The pop-up's
        // target is made from this same canvas.
        canvas.Shown = false;
        return canvas.Node.AddComponent(new UIGiveUpPopUp
        {
            Target = TargetWrapper.ForCanvas(canvas), Window = window, Contents = contents,
            HeartContent = heartRow, MagnetContent = magnet, EnergyContent = energy, LavaQuestContent = race,
            MagnetText = magnetText, EnergyText = energyText, LavaQuestText = raceText,
            RetryButton = retry, LeaveButton = leave, PlayOnButton = playOn, CloseButton = close, BlueColor = Blue, RedColor = HeartRed,
        });
    }

    /// <summary>
    /// Builds the out-of-lives pop-up. The two buttons go back as out parameters because
    /// RefillPopup is given neither of them; BuildLives passes them on in its Lives.
    /// </summary>
    static RefillPopup BuildRefill(World world, out Button coinsButton, out Button advertButton)
    {
        var canvas = UiBuild.Canvas(world, "OutOfLivesUI", 46);
        // The window and the RefillPopup component hang on this node and not on the canvas, which
        // gives two switches: the node's activity and the canvas's Shown.
        var root = world.CreateNode("OutOfLives", canvas.Node);
        root.AddComponent<UIRect>().Stretch();
        UiBuild.Fill(world, "Dim", root, new Color(0, 0, 0, 0.65f));
        var windowImage = UiBuild.Panel(world, "OutOfLivesWindow", root, Vector2.Zero, new Vector2(860, 1000), Paper, 56f);
        var window = windowImage.Node;
        // The ribbon's top edge is at 430 + 70 = 500, exactly half the window's height. Nothing
        // stands out above the window, so no margin is passed.
        window.AddComponent(new FitToCanvasHeight { Canvas = canvas, Rect = windowImage.Rect });
        var ribbon = UiBuild.Panel(world, "Ribbon", window, new Vector2(0, 430), new Vector2(760, 140), HeartRed, 40f);
        UiBuild.Text(world, "Header", ribbon.Node, Vector2.Zero, new Vector2(740, 130), 70, "<b>OUT OF LIVES</b>", Color.White);
        var heart = Heart(world, window, "RefillHeart", new Vector2(0, 190), 240, HeartRed);
        UiBuild.Text(world, "HeartZero", heart, new Vector2(0, 10), new Vector2(200, 130), 96, "<b>0</b>", Color.White);
        UiBuild.Text(world, "NextLifeLabel", window, new Vector2(0, 10), new Vector2(700, 70), 46, "Next life in", Ink);
        var time = UiBuild.Text(world, "RefillTimeText", window, new Vector2(0, -60), new Vector2(700, 90), 72, "30:00", Ink);

        // The button's own label stays empty. Word, coin and price are separate children, so the
        // price can change through CostText without disturbing the rest.
        var coins = UiBuild.Button(world, RefillWithCoinsButton, window, new Vector2(0, -220), new Vector2(620, 130), GameScreens.Green, "", out _, 50f);
        UiBuild.Text(world, "RefillLabel", coins.Node, new Vector2(-110, 0), new Vector2(300, 110), 52, "<b>Refill</b>", Color.White);
        var coin = UiBuild.Panel(world, "CoinIcon", coins.Node, new Vector2(60, 0), new Vector2(64, 64), GameScreens.Gold);
        coin.Sprite = Sprite.Disc;
        var cost = UiBuild.Text(world, "RefillCostText", coins.Node, new Vector2(190, 0), new Vector2(190, 100), 52, "900", Color.White);
        var advert = UiBuild.Button(world, RefillAdvertButton, window, new Vector2(0, -380), new Vector2(620, 120), Blue, "", out _, 46f);
        UiBuild.Text(world, "AdvertLabel", advert.Node, new Vector2(40, 0), new Vector2(480, 100), 46, "+1 life: watch a video", Color.White);
        Heart(world, advert.Node, "AdvertHeart", new Vector2(-250, 0), 60, HeartRed);

        var refill = root.AddComponent(new RefillPopup { RemaniningTimeText = time, CostText = cost, HeartTransform = heart, Canvas = canvas });
        // The lives are looked up at the press, not now: vexoLives is still null at this point and
        // BuildLives sets it after this method returns. With neither the field nor an instance the
        // press does nothing.
        coins.OnClick.AddListener(() => (refill.vexoLives ?? VexoLives.Instance)?.OnRefillWithCoinClicked());
        advert.OnClick.AddListener(() => (refill.vexoLives ?? VexoLives.Instance)?.OnRefillAdvertClicked());
        // Both switches are turned off, so showing the pop-up takes both: the root active and the
        // canvas shown.
        root.SetActive(false);
        canvas.Shown = false;
        coinsButton = coins;
        advertButton = advert;
        return refill;
    }
}

/// <summary>Shows its object only in the given game states.</summary>
public sealed class ShowInGameStates : Component
{
    /// <summary>
    /// Flags, so several states can be joined with a bar sign. Left at zero it matches no state and
    /// the object stays hidden. Set it in the initializer, as OnCreate already reads it.
    /// </summary>
    public GameState States;
    /// <summary>Hidden during a tutorial level too: what it offers is refused there.</summary>
    public bool ExceptTutorialLevels;
    Action<GameState>? _onState;
    /// <summary>
    /// What was last applied. It starts true because the node is expected to be active when the
    /// component is added: a first call that shows changes nothing, one that hides deactivates the
    /// node.
    /// </summary>
    bool _visible = true;

    /// <summary>
    /// Subscribes and then applies the current state by hand, since the event reports only later
    /// changes; without that call the node would keep its built look until the next one.
    /// </summary>
    protected override void OnCreate()
    {
        _onState = Apply;
        BusPark.Game.Foundation.EventManager.OnGameStateChanged += _onState;
        Apply(VexoElementsManager.GameState);
    }

    /// <summary>
    /// Unsubscribes at destruction and not when the node is deactivated. The component sits on the
    /// node it hides, so it must go on hearing the event or nothing would bring the node back.
    /// Staying subscribed after destruction would let the static event call a dead component.
    /// </summary>
    protected override void OnDestroy() => BusPark.Game.Foundation.EventManager.OnGameStateChanged -= _onState!;

    void Apply(GameState state)
    {
        // A level start raises the gameplay state: the level it reads is the one starting.
        bool show = (state & States) != 0 && !(ExceptTutorialLevels && LevelControllerBase.Instance is { IsAlive: true, IsTutorial: true });
        // Acts only on a change of its own verdict. If other code switches the node on or off,
        // that is not noticed here and lasts until the verdict next turns.
        if (show == _visible) return;
        _visible = show;
        Node.SetActive(show);
    }
}

/// <summary>
/// Hides its object while the game state holds one of the flags, through a group (no alpha, no hits), so the
/// components on it keep running; every other state shows it again.
/// </summary>
public sealed class HideInGameStates : Component
{
    /// <summary>
    /// Flags of the states that hide the object, the reverse of ShowInGameStates: left at zero it
    /// hides in no state.
    /// </summary>
    public GameState States;
    Action<GameState>? _onState;
    CanvasGroup? _group;

    protected override void OnCreate()
    {
        // Must come before the Apply call below, which uses the group without a null check. The
        // group is the node's shared one, so other code that sets its alpha or input flags
        // competes with this component.
        _group = CanvasGroup.GetOrAdd(Node);
        _onState = Apply;
        BusPark.Game.Foundation.EventManager.OnGameStateChanged += _onState;
        Apply(VexoElementsManager.GameState);
    }

    protected override void OnDestroy() => BusPark.Game.Foundation.EventManager.OnGameStateChanged -= _onState!;

    /// <summary>
    /// Read back from the group and not stored: it is false before OnCreate has run, and true
    /// whenever the alpha is exactly 0, whoever set it.
    /// </summary>
    public bool Hidden => _group is { Alpha: 0f };

    void Apply(GameState state)
    {
        // With States set to Minigame, the gameplay state shares no flag with it, the result is
        // zero and the object shows.
        bool show = (state & States) == 0;
        // The three values move together: with alpha alone at 0, the unseen object would still
        // take presses. They are written at every state change, even when the result is the same.
        _group!.Alpha = show ? 1f : 0f;
        _group.Interactable = show;
        _group.BlocksPointer = show;
    }
}

/// <summary>The stage tokens: the count in the heads-up bar and the pop-up with the packs.</summary>
public static class StageTokenScreens
{
    public const string RefillName = "StageTokenRefill";
    static readonly Color Purple = new(0.55f, 0.3f, 0.85f);

    /// <summary>
    /// A purple disc with a letter on it, used at three sizes. It returns the node, so callers that
    /// need the picture fetch the Image from it.
    /// </summary>
    static Node Token(World world, Node parent, Vector2 position, float size)
    {
        var token = UiBuild.Panel(world, "TokenIcon", parent, position, new Vector2(size, size), Purple);
        token.Sprite = Sprite.Disc;
        // The letter is 0.55 of the disc but never below 36. At size 100 it is 55 and at 70 it is
        // 38.5, while at 64 the product is 35.2 and the floor applies.
        UiBuild.Text(world, "TokenMark", token.Node, Vector2.Zero, new Vector2(size, size), MathF.Max(36f, size * 0.55f), "<b>R</b>", Color.White);
        return token.Node;
    }

    /// <summary>
    /// Builds the token count in the heads-up bar, then the pop-up with two offers. Only the pop-up
    /// is returned; the indicator is reached through the elements manager.
    /// </summary>
    public static UIStageTokenRefillPopUp Build(World world, GameScreens.Hud hud)
    {
        // Pinned to the top right corner, one row below the first: SecondRow is taken off the -38
        // that the first row uses.
        var bar = GameScreens.Pin(UiBuild.Panel(world, "StageTokenIndicator", hud.Canvas.Node, Vector2.Zero, new Vector2(200, 96), GameScreens.Bar, 48f),
            new Vector2(1f, 1f), new Vector2(-20, -38 - GameScreens.SecondRow));
        var icon = Token(world, bar.Node, new Vector2(-55, 0), 70);
        var count = UiBuild.Text(world, "TokensText", bar.Node, new Vector2(40, 0), new Vector2(110, 90), 48, "0", Color.White);
        var indicator = bar.Node.AddComponent(new UIStageTokenIndicator
        {
            _tokensIcon = icon.GetComponent<Image>(), _tokensText = count, AllowedStates = GameState.Gameplay | GameState.Fail,
        });
        // Hands over the indicator together with its AllowedStates. With no manager at this moment
        // the call is skipped and not repeated, so the manager has to be created before this
        // method runs.
        VexoElementsManager.Instance?.Register(indicator);

        var canvas = UiBuild.Canvas(world, "StageTokenUI", 47);
        UiBuild.Fill(world, "Dim", canvas.Node, new Color(0, 0, 0, 0.6f));
        var windowImage = UiBuild.Panel(world, "StageTokenWindow", canvas.Node, Vector2.Zero, new Vector2(860, 960), GameScreens.Paper, 56f);
        var window = windowImage.Node;
        window.AddComponent(new FitToCanvasHeight { Canvas = canvas, Rect = windowImage.Rect });
        var ribbon = UiBuild.Panel(world, "Ribbon", window, new Vector2(0, 410), new Vector2(760, 140), Purple, 40f);
        var header = UiBuild.Text(world, "Header", ribbon.Node, Vector2.Zero, new Vector2(740, 130), 64, "<b>RETRY TOKENS</b>", Color.White);
        UiBuild.Text(world, "Explain", window, new Vector2(0, 270), new Vector2(760, 110), 40, "A token retries the failed stage<br>instead of the whole level.", GameScreens.Ink);
        var balances = world.CreateNode("Balances", window);
        balances.AddComponent<UIRect>().AnchoredPosition = new Vector2(0, 160);
        Token(world, balances, new Vector2(-250, 0), 64);
        var tokens = UiBuild.Text(world, "TokensText", balances, new Vector2(-140, 0), new Vector2(150, 70), 48, "0", GameScreens.Ink);
        var coin = UiBuild.Panel(world, "CoinIcon", balances, new Vector2(70, 0), new Vector2(64, 64), GameScreens.Gold);
        coin.Sprite = Sprite.Disc;
        var coins = UiBuild.Text(world, "CoinsText", balances, new Vector2(200, 0), new Vector2(180, 70), 48, "0", GameScreens.Ink);

        var offers = new List<UIStateTokenOffer>();
        // The cards lie at -10 and -210; being 170 tall they leave a gap of 30. A third would land
        // at -410, on top of the close button at -400. The loop index becomes the card's offer
        // index, so the order matters.
        for (int i = 0; i < 2; i++)
        {
            var card = UiBuild.Panel(world, "StageTokenOffer", window, new Vector2(0, -10 - i * 200), new Vector2(760, 170), new Color(0.92f, 0.9f, 0.98f), 36f);
            var offerIcon = Token(world, card.Node, new Vector2(-300, 0), 100);
            var amount = UiBuild.Text(world, "AmountText", card.Node, new Vector2(-160, 0), new Vector2(160, 90), 56, "", GameScreens.Ink);
            var buy = UiBuild.Panel(world, "Buy", card.Node, new Vector2(200, 0), new Vector2(300, 120), GameScreens.Green, 30f);
            var buyCoin = UiBuild.Panel(world, "CoinIcon", buy.Node, new Vector2(-80, 0), new Vector2(60, 60), GameScreens.Gold);
            buyCoin.Sprite = Sprite.Disc;
            var cost = UiBuild.Text(world, "CostText", buy.Node, new Vector2(40, 0), new Vector2(170, 100), 50, "", Color.White);
            // Stays null on the first card, so UIStateTokenOffer is given a banner for the second
            // one alone. That banner is centred on the card's top edge and rises 25 units above
            // it, which fits in the gap of 30.
            Node? banner = null;
            if (i == 1)
            {
                banner = UiBuild.Panel(world, "Popular", card.Node, new Vector2(0, 85), new Vector2(240, 50), GameScreens.Red, 24f).Node;
                UiBuild.Text(world, "PopularText", banner, Vector2.Zero, new Vector2(230, 48), 36, "POPULAR", Color.White);
            }
            // The Button component goes on the card itself; the green Buy shape is a plain panel
            // that carries the coin and the price.
            var button = card.Node.AddComponent<Button>();
            offers.Add(card.Node.AddComponent(new UIStateTokenOffer
            {
                _offerIndex = i, _icon = offerIcon.GetComponent<Image>(), _amountText = amount, _costText = cost, _popularBanner = banner, _button = button,
            }));
        }
        var close = UiBuild.Button(world, "StageTokenClose", window, new Vector2(0, -400), new Vector2(420, 110), GameScreens.Grey, "Close", out _, 48f);
        canvas.Shown = false;
        return canvas.Node.AddComponent(new UIStageTokenRefillPopUp
        {
            Target = TargetWrapper.ForCanvas(canvas), Window = window, _headerText = header, _tokensText = tokens, _coinsText = coins,
            _stageTokenOffers = offers, _closeButton = close,
        });
    }
}

/// <summary>The profile: the avatar button in the heads-up bar and the panel with the name and the avatars.</summary>
public static class ProfileScreen
{
    /// <summary>
    /// Names the round button in the heads-up bar, which opens the panel, whereas CloseName belongs
    /// to the button inside the panel.
    /// </summary>
    public const string ButtonName = "ProfileButton";
    public const string CloseName = "ProfileClose";

    /// <summary>The eight avatars.</summary>
    public static readonly List<Color> Avatars =
    [
        new(0.95f, 0.45f, 0.4f), new(0.35f, 0.65f, 0.95f), new(0.45f, 0.8f, 0.45f), new(0.98f, 0.75f, 0.25f),
        new(0.7f, 0.45f, 0.9f), new(0.3f, 0.8f, 0.8f), new(0.95f, 0.55f, 0.8f), new(0.6f, 0.6f, 0.65f),
    ];

    /// <summary>
    /// Builds the avatar button and the profile panel, then joins them to one ProfileView. The view
    /// is created late because it takes the finished widgets, and the listeners come after it
    /// because they call the view.
    /// </summary>
    public static ProfileView Build(World world, GameScreens.Hud hud)
    {
        var button = GameScreens.Pin(UiBuild.Panel(world, ButtonName, hud.Canvas.Node, Vector2.Zero, new Vector2(96, 96), Avatars[0]),
            new Vector2(0f, 1f), new Vector2(604, -38));
        button.Sprite = Sprite.Disc;
        UiBuild.Panel(world, "Face", button.Node, new Vector2(0, 10), new Vector2(40, 40), Color.White).Sprite = Sprite.Disc;
        var open = button.Node.AddComponent<Button>();
        // Not over the minigame: its countdown would run on under the panel.
        button.Node.AddComponent(new HideInGameStates { States = GameState.Minigame });

        // Between the retry tokens (47) and the shop (50), so the shop and the no-ads offer (51)
        // draw over the profile.
        var canvas = UiBuild.Canvas(world, "ProfileUI", 49);
        // The panel has a node of its own under the canvas, while the view sits on the canvas
        // node. Deactivating the panel therefore does not put the view to sleep.
        var parent = world.CreateNode("ProfilePanel", canvas.Node);
        parent.AddComponent<UIRect>().Stretch();
        UiBuild.Fill(world, "Dim", parent, new Color(0, 0, 0, 0.6f));
        var windowImage = UiBuild.Panel(world, "ProfileWindow", parent, Vector2.Zero, new Vector2(860, 960), GameScreens.Paper, 56f);
        var window = windowImage.Node;
        window.AddComponent(new FitToCanvasHeight { Canvas = canvas, Rect = windowImage.Rect });
        var ribbon = UiBuild.Panel(world, "Ribbon", window, new Vector2(0, 410), new Vector2(760, 140), new Color(0.25f, 0.5f, 0.9f), 40f);
        UiBuild.Text(world, "Header", ribbon.Node, Vector2.Zero, new Vector2(740, 130), 70, "<b>PROFILE</b>", Color.White);

        var frame = UiBuild.Panel(world, "AvatarFrame", window, new Vector2(0, 150), new Vector2(300, 300), new Color(0.9f, 0.88f, 0.82f), 150f);
        // Cuts off what leaves the 300-wide frame. The old avatar, centred at 100 and 240 wide,
        // reaches to 220 while the frame ends at 150, so its outer 70 units are not drawn.
        frame.Node.AddComponent<RectMask>();
        // Created before the current avatar, so that one draws over it where the two overlap.
        var old = UiBuild.Panel(world, "AvatarOld", frame.Node, new Vector2(100, 0), new Vector2(240, 240), Avatars[0]);
        old.Sprite = Sprite.Disc;
        var avatar = UiBuild.Panel(world, "Avatar", frame.Node, Vector2.Zero, new Vector2(240, 240), Avatars[0]);
        avatar.Sprite = Sprite.Disc;
        var left = UiBuild.Button(world, "AvatarLeft", window, new Vector2(-300, 150), new Vector2(120, 120), GameScreens.Ink, "<", out var leftLabel, 70f);
        // A bare "<" is an arrow, not markup.
        leftLabel.RichTextEnabled = false;
        var right = UiBuild.Button(world, "AvatarRight", window, new Vector2(300, 150), new Vector2(120, 120), GameScreens.Ink, "<b>></b>", out _, 70f);

        UiBuild.Text(world, "NameLabel", window, new Vector2(0, -60), new Vector2(700, 60), 40, "Your name", GameScreens.Grey);
        var field = UiBuild.Panel(world, "NameField", window, new Vector2(0, -150), new Vector2(660, 110), Color.White, 30f);
        var fieldText = UiBuild.Text(world, "NameFieldText", field.Node, Vector2.Zero, new Vector2(620, 100), 52, "", GameScreens.Ink);
        // The input component sits on the white box and is pointed at the text inside it, which
        // starts empty.
        var input = field.Node.AddComponent(new InputField { TextComponent = fieldText });
        var close = UiBuild.Button(world, CloseName, window, new Vector2(0, -360), new Vector2(420, 110), GameScreens.Green, "<b>SAVE</b>", out _, 52f);

        // Gives the view a text for the name without adding anything visible to the bar: it is 10
        // by 10 units and deactivated at once.
        var nameView = UiBuild.Text(world, "ProfileName", hud.Canvas.Node, Vector2.Zero, new Vector2(10, 10), 36, "", Color.White);
        nameView.Node.SetActive(false);

        var view = canvas.Node.AddComponent(new ProfileView
        {
            avatarImage = avatar, avatarOldImage = old, _userNameInputField = input, _userNameView = nameView, _avatarSprites = Avatars,
            _profileParent = parent, _openBtnImage = button,
        });
        open.OnClick.AddListener(view.Open);
        // The arrows pass a step, -1 or 1, and not an index; what happens beyond either end of the
        // list is decided in ChangeAvatar.
        left.OnClick.AddListener(() => view.ChangeAvatar(-1));
        right.OnClick.AddListener(() => view.ChangeAvatar(1));
        // The button reads SAVE but is the panel's way out: it runs CloseButton, and no listener
        // is put on the dim fill.
        close.OnClick.AddListener(view.CloseButton);
        return view;
    }
}

/// <summary>The no-ads button of the heads-up bar during play and its offer pop-up.</summary>
public static class NoAdsScreen
{
    public const string ButtonName = "NoAdsButton";
    public const string CloseName = "NoAdsClose";
    public const string BuyName = "NoAdsBuy";

    /// <summary>
    /// Builds the offer first and the button in the bar second, because the button's component
    /// takes the finished offer as its template.
    /// </summary>
    public static UINoAdsOffer Build(World world, GameScreens.Hud hud)
    {
        // The highest order among these pop-ups, so the offer covers the profile (49) and the shop
        // (50) as well.
        var canvas = UiBuild.Canvas(world, "NoAdsOfferUI", 51);
        var group = canvas.Node.AddComponent<CanvasGroup>();
        UiBuild.Fill(world, "Dim", canvas.Node, new Color(0, 0, 0, 0.6f));
        var windowImage = UiBuild.Panel(world, "NoAdsWindow", canvas.Node, Vector2.Zero, new Vector2(860, 900), GameScreens.Paper, 56f);
        var window = windowImage.Node;
        window.AddComponent(new FitToCanvasHeight { Canvas = canvas, Rect = windowImage.Rect });
        var ribbon = UiBuild.Panel(world, "Ribbon", window, new Vector2(0, 380), new Vector2(760, 140), GameScreens.Red, 40f);
        UiBuild.Text(world, "Header", ribbon.Node, Vector2.Zero, new Vector2(740, 130), 70, "<b>NO ADS</b>", Color.White);
        var icon = UiBuild.Panel(world, "NoAdsIcon", window, new Vector2(0, 130), new Vector2(260, 260), GameScreens.Red);
        icon.Sprite = Sprite.Disc;
        // A paper-coloured disc over the red one: 260 less 200 leaves a red ring 30 units wide
        // around the text.
        UiBuild.Panel(world, "IconInner", icon.Node, Vector2.Zero, new Vector2(200, 200), GameScreens.Paper).Sprite = Sprite.Disc;
        UiBuild.Text(world, "IconText", icon.Node, Vector2.Zero, new Vector2(200, 100), 64, "<b>AD</b>", GameScreens.Red);
        UiBuild.Text(world, "Pitch", window, new Vector2(0, -80), new Vector2(760, 110), 44, "Play without interstitial adverts,<br>for good.", GameScreens.Ink);
        var buy = UiBuild.Button(world, BuyName, window, new Vector2(0, -230), new Vector2(520, 130), GameScreens.Green, "<b>GET IT</b>", out _, 56f);
        var close = UiBuild.Button(world, CloseName, window, new Vector2(0, -370), new Vector2(360, 100), GameScreens.Grey, "No thanks", out _, 44f);
        canvas.Shown = false;
        // The component receives the canvas and its group along with both buttons, which get no
        // listeners here.
        var offer = canvas.Node.AddComponent(new UINoAdsOffer { _canvas = canvas, _canvasGroup = group, _buyButton = buy, _closeButton = close, _noAdsIcon = icon.Node });

        var button = GameScreens.Pin(UiBuild.Panel(world, ButtonName, hud.Canvas.Node, Vector2.Zero, new Vector2(140, 96), GameScreens.Red, 48f),
            new Vector2(0f, 1f), new Vector2(716, -38));
        UiBuild.Text(world, "NoAdsLabel", button.Node, Vector2.Zero, new Vector2(130, 90), 36, "<b>NO ADS</b>", Color.White);
        var tap = button.Node.AddComponent<Button>();
        var element = button.Node.AddComponent(new UINoAdsOfferOpenButton { _uiNoAdsOfferTemplate = offer, _button = tap, AllowedStates = GameState.Gameplay });
        // Skipped when no manager exists yet, as with the token indicator, so the order of
        // creation matters here too.
        VexoElementsManager.Instance?.Register(element);
        return offer;
    }
}
