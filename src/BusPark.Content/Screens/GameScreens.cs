using System.Globalization;
using System.Numerics;
using BusPark.Content.Scenes;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Content.Screens;

/// <summary>
/// The gameplay screens: the heads-up bar, home, the hard-level banner, win, fail, the stage screens and the error
/// screen. Panels are centred and at most 1000 units tall so that they fit a landscape window (1080 units high) as
/// well as a portrait one; bars stick to the screen's edges.
/// </summary>
public static class GameScreens
{
    public const string TapToPlayButton = "TapToPlayButton";
    public const string HomeTapArea = "HomeTapArea";
    public const string WinContinueButton = "WinContinueButton";
    public const string WinRewardedButton = "WinRewardedButton";
    public const string KeepPlayingButton = "KeepPlayingButton";
    public const string GiveUpButton = "GiveUpButton";
    public const string RetryButton = "RetryButton";
    public const string RetryStageButton = "RetryStageButton";
    public const string FailCloseButton = "FailClose";
    const float OfferPackWidth = 860f, OfferPackHeight = 250f;
    // The fail panel's group in its own units: the close button's top edge, the packs' bottom edge.
    const float FailGroupTop = 530f, FailGroupBottom = -765f;
    public const int StageDots = 5;

    public static readonly Color Ink = new(0.12f, 0.14f, 0.2f);
    public static readonly Color Paper = new(0.97f, 0.96f, 0.92f);
    public static readonly Color Gold = new(0.99f, 0.79f, 0.18f);
    public static readonly Color Green = new(0.25f, 0.7f, 0.35f);
    public static readonly Color Red = new(0.88f, 0.33f, 0.3f);
    public static readonly Color Grey = new(0.55f, 0.57f, 0.62f);
    public static readonly Color Bar = new(0.1f, 0.11f, 0.16f, 0.78f);
    /// <summary>How far the heads-up bar's second row (the level caption) sits below the first (coins, hearts).</summary>
    public const float SecondRow = 112f;
    /// <summary>Top edge of home's "tap anywhere to start", above the bottom of the screen.</summary>
    public const float TapHintTop = 366f;
    /// <summary>How far down from the top the heads-up bar reaches: the level caption, the hard badge under it, the stage dots under both.</summary>
    public const float CaptionDepth = CaptionTop + SecondRow + CaptionHeight, BadgeDepth = BadgeTop + SecondRow + BadgeHeight,
        StageDotsDepth = StageRowTop + SecondRow + StageRowHeight;
    const float CaptionTop = 34f, CaptionHeight = 104f, BadgeTop = 142f, BadgeHeight = 56f, StageRowTop = 210f, StageRowHeight = 70f;
    /// <summary>The level caption's middle below the top edge (negative: pinned rects count down from the top).</summary>
    public const float CaptionMiddle = -(CaptionTop + SecondRow + CaptionHeight * 0.5f);

    /// <summary>Pins a rectangle to a point of its parent (0..1 on each axis), the pivot at the same point.</summary>
    public static T Pin<T>(T component, Vector2 anchor, Vector2 offset) where T : Component
    {
        var rect = component.Node.GetOrAddComponent<UIRect>();
        rect.SetAnchors(anchor, anchor);
        rect.Pivot = anchor;
        rect.AnchoredPosition = offset;
        return component;
    }

    static Image Coin(World world, Node parent, Vector2 position, float size)
    {
        var coin = UiBuild.Panel(world, "CoinIcon", parent, position, new Vector2(size, size), Gold);
        coin.Sprite = Sprite.Disc;
        var inner = UiBuild.Panel(world, "CoinInner", coin.Node, Vector2.Zero, new Vector2(size * 0.62f, size * 0.62f), new Color(0.93f, 0.63f, 0.1f));
        inner.Sprite = Sprite.Disc;
        return coin;
    }

    // ---- heads-up bar

    public sealed class Hud
    {
        public required Canvas Canvas;
        public required Text LevelText;
        public required VexoCoins Coins;
        public required Button SettingsButton;
        public required UIStageInfoController StageInfo;
        public required UIRect StageRow;
    }

    /// <summary>
    /// A screen this many interface units wide (a landscape one) has room beside the level caption for the hard badge
    /// and the stage dots, which would otherwise stand over the board's top.
    /// </summary>
    public const float WideCanvasWidth = 1500f;

    public static bool IsWide(Canvas canvas) => canvas.CanvasSize.X >= WideCanvasWidth;

    /// <summary>The coin counter in the top-left corner, with the player's coin wallet on it.</summary>
    public static VexoCoins BuildWallet(World world, Node canvas)
    {
        var wallet = Pin(UiBuild.Panel(world, "CoinCounter", canvas, Vector2.Zero, new Vector2(280, 96), Bar, 48f), new Vector2(0f, 1f), new Vector2(20, -38));
        var icon = Coin(world, wallet.Node, new Vector2(-92, 0), 78);
        var coinText = UiBuild.Text(world, "CoinText", wallet.Node, new Vector2(40, 0), new Vector2(190, 90), 52, "0", Color.White);
        var flyingCoin = Coin(world, wallet.Node, new Vector2(-92, 0), 78);
        flyingCoin.Node.Name = "FlyingCoin";
        flyingCoin.Node.SetActive(false);
        return wallet.Node.AddComponent(new VexoCoins { CoinsText = coinText, currencyIcon = icon, currencyIconTemplate = flyingCoin });
    }

    public static Hud BuildHud(World world)
    {
        var canvas = UiBuild.Canvas(world, "HudUI", 10);

        var caption = Pin(UiBuild.Panel(world, "LevelCaption", canvas.Node, Vector2.Zero, new Vector2(420, CaptionHeight), Bar, 52f), new Vector2(0.5f, 1f), new Vector2(0, -CaptionTop - SecondRow));
        var levelText = UiBuild.Text(world, "LevelText", caption.Node, Vector2.Zero, new Vector2(400, 100), 58, "Level 1", Color.White);
        // The main game's level is not the one played over the minigame's lot.
        caption.Node.AddComponent(new HideInGameStates { States = GameState.Minigame });

        var coins = BuildWallet(world, canvas.Node);

        var settings = Pin(UiBuild.Button(world, GameplayScene.SettingsButton, canvas.Node, Vector2.Zero, new Vector2(200, 96), Bar,
            "Settings", out _, 38f), new Vector2(1f, 1f), new Vector2(-30, -38));

        // The element sits on a holder that stays active; the row it shows is its child.
        var holder = world.CreateNode("StageInfo", canvas.Node);
        holder.AddComponent<UIRect>().Stretch();
        var row = world.CreateNode("StageDots", holder);
        // Below the hard badge a stage level also shows; the row centres the dots of the level's stages only.
        Pin(row.AddComponent<UIRect>(), new Vector2(0.5f, 1f), new Vector2(0, -StageRowTop - SecondRow));
        row.GetComponent<UIRect>()!.SizeDelta = new Vector2(StageDots * 80, StageRowHeight);
        row.AddComponent(new HorizontalLayoutGroup { Spacing = 22f, ChildAlignment = Alignment.Center });
        var dots = new Node[StageDots];
        for (int i = 0; i < StageDots; i++)
        {
            var dot = UiBuild.Panel(world, "Dot" + i.ToString(CultureInfo.InvariantCulture), row,
                new Vector2((i - (StageDots - 1) * 0.5f) * 80f, 0), new Vector2(58, 58), Bar);
            dot.Sprite = Sprite.Disc;
            var mark = UiBuild.Panel(world, "Mark", dot.Node, Vector2.Zero, new Vector2(42, 42), Gold);
            mark.Sprite = Sprite.Disc;
            mark.Node.SetActive(false);
            dots[i] = dot.Node;
        }
        // Hidden before the element reads its state: it would count the row as open and never show it.
        row.SetActive(false);
        var info = holder.AddComponent(new StageDotsElement { Target = TargetWrapper.ForSceneObject(row), StageIndicators = dots, Row = row });
        return new Hud { Canvas = canvas, LevelText = levelText, Coins = coins, SettingsButton = settings, StageInfo = info, StageRow = row.GetComponent<UIRect>()! };
    }

    // ---- home

    public sealed class Home
    {
        public required HomeController Controller;
        public required TapToPlayController TapToPlay;
        public required Button TapButton;
        public required Button TapArea;
    }

    public static Home BuildHome(World world)
    {
        // Below the heads-up bar, so the whole screen starts the level while the bar's buttons still work.
        var canvas = UiBuild.Canvas(world, "HomeUI", 5);
        var area = UiBuild.Fill(world, HomeTapArea, canvas.Node, new Color(0, 0, 0, 0.12f));
        var areaButton = area.Node.AddComponent<Button>();
        areaButton.PressedColor = Color.White;

        var title = Pin(UiBuild.Panel(world, "HomeTitle", canvas.Node, Vector2.Zero, new Vector2(640, 190), Gold, 50f), new Vector2(0.5f, 1f), new Vector2(0, -190 - SecondRow));
        UiBuild.Text(world, "HomeTitleText", title.Node, new Vector2(0, 10), new Vector2(620, 150), 104, "<b>BUS PARK</b>", Ink);

        var root = world.CreateNode("TapToPlay", canvas.Node);
        Pin(root.AddComponent<UIRect>(), new Vector2(0.5f, 0f), new Vector2(0, 60));
        root.GetComponent<UIRect>()!.SizeDelta = new Vector2(620, 210);
        var button = UiBuild.Button(world, TapToPlayButton, root, Vector2.Zero, new Vector2(600, 200), Green, "", out var label, 76f);
        var tap = root.AddComponent(new TapToPlayController { AnimationRoot = root, ButtonText = label, ButtonImage = button.GetComponent<Image>() });
        var hint = Pin(UiBuild.Panel(world, "TapHint", canvas.Node, Vector2.Zero, new Vector2(520, 76), Bar, 38f), new Vector2(0.5f, 0f), new Vector2(0, TapHintTop - 76f));
        UiBuild.Text(world, "TapHintText", hint.Node, Vector2.Zero, new Vector2(500, 70), 42, "tap anywhere to start", Color.White);

        var home = canvas.Node.AddComponent(new HomeController { HomeVisuals = canvas.Node });
        canvas.Node.SetActive(false);
        return new Home { Controller = home, TapToPlay = tap, TapButton = button, TapArea = areaButton };
    }

    // ---- hard-level banner

    /// <summary>
    /// The banner of a hard or challenge level: it bobs in the middle, then shrinks into the badge under the level
    /// caption, which stays for the rest of the level.
    /// </summary>
    public static UIHardLevelIndicator BuildBanner(World world, Hud hud)
    {
        var canvas = UiBuild.Canvas(world, "HardLevelUI", 15);
        canvas.ReceivesPointer = false;
        var group = canvas.Node.AddComponent<CanvasGroup>();
        group.BlocksPointer = false;

        var first = world.CreateNode("BannerStart", canvas.Node);
        first.AddComponent<UIRect>().AnchoredPosition = new Vector2(0, 120);
        var second = world.CreateNode("BannerEnd", canvas.Node);
        Pin(second.AddComponent<UIRect>(), new Vector2(0.5f, 1f), new Vector2(0, -150 - SecondRow));
        second.Transform.LocalScale = new Vector3(0.25f, 0.25f, 1f);

        var band = UiBuild.Panel(world, "Band", canvas.Node, new Vector2(0, 120), new Vector2(1200, 330), new Color(0.75f, 0.18f, 0.22f, 0.94f), 60f);
        var indicator = band.Node.AddComponent<CanvasGroup>();
        indicator.BlocksPointer = false;
        var description = UiBuild.Text(world, "Description", band.Node, new Vector2(0, 10), new Vector2(900, 280), 112, "", Color.White);
        var prize = UiBuild.Panel(world, "Prize", band.Node, new Vector2(0, -222), new Vector2(320, 96), Bar, 48f);
        Coin(world, prize.Node, new Vector2(-100, 0), 70);
        var prizeText = UiBuild.Text(world, "PrizeText", prize.Node, new Vector2(40, 0), new Vector2(200, 90), 52, "", Color.White);

        var hard = Badge(world, hud.Canvas.Node, "HardBadge", "HARD", new Color(0.95f, 0.55f, 0.15f));
        var superHard = Badge(world, hud.Canvas.Node, "SuperHardBadge", "SUPER HARD", new Color(0.85f, 0.2f, 0.25f));
        hud.Canvas.Node.AddComponent(new WideHudLayout
        {
            Canvas = hud.Canvas, Badges = [hard.GetComponent<UIRect>()!, superHard.GetComponent<UIRect>()!], StageRow = hud.StageRow,
            BannerEnd = second.GetComponent<UIRect>()!,
        });
        return canvas.Node.AddComponent(new UIHardLevelIndicator
        {
            _canvasGroup = group, _indicator = indicator, _prizeTransform = prize.Node, _prizeText = prizeText, _descriptionText = description,
            _staticHardLevelIndicator = hard, _staticSuperHardLevelIndicator = superHard,
            _firstTransformReference = first, _secondTransformReference = second,
        });
    }

    static Node Badge(World world, Node parent, string name, string text, Color color)
    {
        var badge = Pin(UiBuild.Panel(world, name, parent, Vector2.Zero, new Vector2(260, BadgeHeight), color, 28f), new Vector2(0.5f, 1f), new Vector2(0, -BadgeTop - SecondRow));
        UiBuild.Text(world, name + "Text", badge.Node, Vector2.Zero, new Vector2(250, 54), 38, "<b>" + text + "</b>", Color.White);
        badge.Node.SetActive(false);
        return badge.Node;
    }

    // ---- win

    public sealed class Win
    {
        public required Canvas Canvas;
        public required Text Header;
        public required Text EarnText;
        public required Button ContinueButton;
        public required Node CoinIcon;
        public required CoinMultiplier Multiplier;
        public required Button RewardedButton;
        public required VexoRewardedButton Rewarded;
        /// <summary>The next-feature strip; dead when the remote flag is off.</summary>
        public required NextFeature NextFeature;
    }

    public static readonly float[] DialAngles = [77f, 52f, 26f, 0f, -26f, -52f, -77f];
    public static readonly string[] DialLabels = ["x1.5", "x2", "x2.5", "x3", "x2.5", "x2", "x1.5"];

    public static Win BuildWin(World world)
    {
        var canvas = UiBuild.Canvas(world, "WinUI", 30);
        UiBuild.Fill(world, "Dim", canvas.Node, new Color(0, 0, 0, 0.6f));
        // The panel shrinks to a short (landscape) screen on its own node: the pop-in scales the panel itself.
        var fit = world.CreateNode("WinFit", canvas.Node);
        fit.AddComponent<UIRect>();
        var panelImage = UiBuild.Panel(world, "WinPanel", fit, Vector2.Zero, new Vector2(860, 960), Paper, 56f);
        // The ribbon stands out above the panel's top edge.
        fit.AddComponent(new FitToCanvasHeight { Canvas = canvas, Rect = panelImage.Rect, Margin = 60f });
        var panel = panelImage.Node;
        var ribbon = UiBuild.Panel(world, "Ribbon", panel, new Vector2(0, 440), new Vector2(760, 150), Green, 40f);
        var header = UiBuild.Text(world, "WinText", ribbon.Node, Vector2.Zero, new Vector2(740, 140), 72, "<b>LEVEL COMPLETE!</b>", Color.White);

        var reward = UiBuild.Panel(world, "Reward", panel, new Vector2(0, 270), new Vector2(420, 130), new Color(0.9f, 0.88f, 0.82f), 50f);
        var coinIcon = Coin(world, reward.Node, new Vector2(-130, 0), 100).Node;
        var earn = UiBuild.Text(world, "WinCoinEarnText", reward.Node, new Vector2(50, 0), new Vector2(260, 120), 80, "0", Ink);

        // The dial: the factor under the swinging arrow is granted by the advert button.
        var offer = world.CreateNode("MultiplierOffer", panel);
        offer.AddComponent<UIRect>().SizeDelta = new Vector2(760, 420);
        // Raised so its advert button clears the continue button below it.
        offer.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(0, 80);
        var centre = new Vector2(0, -110);
        for (int i = 0; i < DialAngles.Length; i++)
        {
            float a = DialAngles[i] * MathX.Deg2Rad;
            var p = centre + new Vector2(-MathF.Sin(a), MathF.Cos(a)) * 230f;
            var shade = i == 3 ? Red : i is 2 or 4 ? new Color(0.95f, 0.55f, 0.15f) : i is 1 or 5 ? Gold : Green;
            var seg = UiBuild.Panel(world, "Dial" + i.ToString(CultureInfo.InvariantCulture), offer, p, new Vector2(112, 60), shade, 30f);
            UiBuild.Text(world, "DialLabel", seg.Node, Vector2.Zero, new Vector2(112, 60), 34, "<b>" + DialLabels[i] + "</b>", Color.White);
        }
        var pivot = world.CreateNode("Arrow", offer);
        pivot.AddComponent<UIRect>().AnchoredPosition = centre;
        UiBuild.Panel(world, "ArrowShaft", pivot, new Vector2(0, 90), new Vector2(16, 180), Ink, 8f).Sprite = null;
        UiBuild.Panel(world, "ArrowHub", pivot, Vector2.Zero, new Vector2(46, 46), Ink).Sprite = Sprite.Disc;

        var rewardedButton = UiBuild.Button(world, WinRewardedButton, offer, new Vector2(0, -250), new Vector2(520, 120),
            new Color(0.35f, 0.45f, 0.85f), "", out _, 48f);
        var amountText = UiBuild.Text(world, "Amount", rewardedButton.Node, new Vector2(-40, 0), new Vector2(300, 110), 56, "0", Color.White);
        Coin(world, rewardedButton.Node, new Vector2(90, 0), 60);
        UiBuild.Text(world, "AdvertTag", rewardedButton.Node, new Vector2(190, 0), new Vector2(110, 90), 40, "<b>AD</b>", Color.White);
        var rewarded = rewardedButton.Node.AddComponent(new VexoRewardedButton
        {
            Button = rewardedButton, RewardedCategory = RewardedCategory.Income, RewardedSource = RewardedSource.NormalLevel, RewardedItemName = "Claim Multiplier",
        });

        var next = UiBuild.Button(world, WinContinueButton, panel, new Vector2(0, -400), new Vector2(460, 120), Green, "<b>CONTINUE</b>", out _, 54f);
        canvas.Node.AddComponent(new PanelJuiceController { Panel = panel, button = next });
        var multiplier = canvas.Node.AddComponent(new CoinMultiplier
        {
            UIRoot = offer, _arrowRootRect = pivot, buttonText = amountText, rewardedButton = rewardedButton, claimButton = next,
            coinIcon = coinIcon, winCanvas = canvas,
        });
        rewarded.OtherButtonsToBlock.Add(next);
        rewardedButton.OnClick.AddListener(rewarded.OnClicked);
        rewarded.OnRewarded.AddListener(multiplier.StopRotation);
        rewarded.OnRewarded.AddListener(multiplier.OnRewarded);
        offer.SetActive(false);
        var strip = EconomyScreens.BuildNextFeature(world, panel);
        canvas.Node.AddComponent(new WinPanelFit
        {
            Panel = panelImage.Rect, Ribbon = ribbon.Rect, Reward = reward.Rect, Offer = offer, Continue = next.Node.GetComponent<UIRect>(),
            Strip = strip.Bar!.GetComponent<UIRect>(),
        });
        canvas.Shown = false;
        return new Win
        {
            Canvas = canvas, Header = header, EarnText = earn, ContinueButton = next, CoinIcon = coinIcon, Multiplier = multiplier,
            RewardedButton = rewardedButton, Rewarded = rewarded, NextFeature = strip,
        };
    }

    // ---- fail

    public sealed class Fail
    {
        public required FailScreen Screen;
        public required Button KeepPlaying;
        public required Button GiveUp;
        public required Button Retry;
        public required Button RetryStage;
        public required Button Close;
    }

    public static Fail BuildFail(World world)
    {
        var canvas = UiBuild.Canvas(world, "FailUI", 30);
        UiBuild.Fill(world, "Dim", canvas.Node, new Color(0, 0, 0, 0.6f));
        // The panel with its close button above and the packs below, centred and shrunk to a short (landscape) screen.
        var fit = world.CreateNode("FailFit", canvas.Node);
        var fitRect = fit.AddComponent<UIRect>();
        fitRect.SizeDelta = new Vector2(940, FailGroupTop - FailGroupBottom);
        fit.AddComponent(new FitToCanvasHeight { Canvas = canvas, Rect = fitRect });
        var panel = UiBuild.Panel(world, "FailPanel", fit, new Vector2(0, -(FailGroupTop + FailGroupBottom) / 2f), new Vector2(860, 940), Paper, 56f).Node;
        var ribbon = UiBuild.Panel(world, "Ribbon", panel, new Vector2(0, 420), new Vector2(760, 150), Red, 40f);
        UiBuild.Text(world, "Header", ribbon.Node, Vector2.Zero, new Vector2(740, 140), 72, "<b>OUT OF MOVES!</b>", Color.White);
        UiBuild.Text(world, "Question", panel, new Vector2(0, 250), new Vector2(760, 90), 48, "Keep playing with:", Ink);
        // A dark band, so the remedies' yellow counts stay legible.
        var band = UiBuild.Panel(world, "RemedyBand", panel, new Vector2(0, 130), new Vector2(760, 170), Ink, 36f);
        var remedy = UiBuild.Text(world, "ParkingSpaceText", band.Node, Vector2.Zero, new Vector2(720, 160), 50, "", Color.White);

        // Where the offer button sits, without and with the stage-retry button beside it.
        var refDefault = world.CreateNode("PlayOnRefDefault", panel);
        refDefault.AddComponent<UIRect>().AnchoredPosition = new Vector2(0, -90);
        var refStage = world.CreateNode("PlayOnRefWithRetryStage", panel);
        refStage.AddComponent<UIRect>().AnchoredPosition = new Vector2(0, -40);

        var offerParent = world.CreateNode("OfferButtonParent", panel);
        offerParent.AddComponent<UIRect>().AnchoredPosition = new Vector2(0, -90);
        var keep = UiBuild.Button(world, KeepPlayingButton, offerParent, Vector2.Zero, new Vector2(600, 150), Green, "", out _, 50f);
        var offerText = UiBuild.Text(world, "OfferText", keep.Node, new Vector2(0, 32), new Vector2(560, 70), 50, "Keep Playing", Color.White);
        Coin(world, keep.Node, new Vector2(-70, -32), 50);
        var cost = UiBuild.Text(world, "CostText", keep.Node, new Vector2(30, -32), new Vector2(200, 64), 46, "0", Color.White);

        var retryStageParent = world.CreateNode("RetryStageParent", panel);
        retryStageParent.AddComponent<UIRect>().AnchoredPosition = new Vector2(0, -200);
        var retryStage = UiBuild.Button(world, RetryStageButton, retryStageParent, Vector2.Zero, new Vector2(520, 100),
            new Color(0.55f, 0.3f, 0.85f), "Retry Stage", out _, 44f);
        retryStageParent.SetActive(false);

        var giveUpParent = world.CreateNode("GiveUpStateParent", panel);
        giveUpParent.AddComponent<UIRect>().AnchoredPosition = new Vector2(0, -340);
        var giveUp = UiBuild.Button(world, GiveUpButton, giveUpParent, Vector2.Zero, new Vector2(420, 110), Grey, "Give Up", out var giveUpText, 48f);
        var retryParent = world.CreateNode("RetryStateParent", panel);
        retryParent.AddComponent<UIRect>().AnchoredPosition = new Vector2(0, -340);
        var retry = UiBuild.Button(world, RetryButton, retryParent, Vector2.Zero, new Vector2(420, 110), Grey, "Retry", out _, 48f);
        retryParent.SetActive(false);

        // What giving up costs: a heart, or nothing while infinite lives run.
        var loseLife = UiBuild.Text(world, "LoseLifeText", panel, new Vector2(0, -420), new Vector2(760, 60), 38, "<color=red>Giving up costs a life</color>", Ink);
        var infinite = UiBuild.Text(world, "InfiniteLivesText", panel, new Vector2(0, -420), new Vector2(760, 60), 38, "Infinite lives: giving up is free", Green).Node;
        infinite.SetActive(false);

        // Closing asks in the give-up pop-up whether to leave the level.
        // On the corner, dark against the red ribbon it overlaps.
        var close = UiBuild.Button(world, FailCloseButton, panel, new Vector2(410, 480), new Vector2(100, 100), Ink, "<b>X</b>", out _, 56f);

        // The offer packs below the panel, in a carousel: the packs shown line up from its left end, bought through the
        // store, and the level continues free.
        var offers = world.CreateNode("FailOffers", panel);
        offers.AddComponent<UIRect>().AnchoredPosition = new Vector2(0, -640);
        var viewport = UiBuild.Panel(world, "FailOffersViewport", offers, Vector2.Zero, new Vector2(OfferPackWidth, OfferPackHeight), new Color(0, 0, 0, 0.001f));
        viewport.Sprite = null;
        viewport.Node.AddComponent<RectMask>();
        var content = world.CreateNode("FailOffersContent", viewport.Node);
        var contentRect = content.AddComponent<UIRect>();
        contentRect.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        contentRect.Pivot = new Vector2(0, 0.5f);
        contentRect.SizeDelta = new Vector2(OfferPackWidth * 2, 0);
        content.AddComponent<HorizontalLayoutGroup>();
        var scroll = viewport.Node.AddComponent(new ScrollView { Content = contentRect, Vertical = false });
        var failPack = OfferPack(world, content, "FailOfferPack");
        var hardPack = OfferPack(world, content, "HardLevelOfferPack");
        var carousel = viewport.Node.AddComponent(new UIOfferScrollController
        {
            scrollRect = scroll, content = contentRect, scrollDuration = 0.5f, interval = 3f, offers = [failPack.Node, hardPack.Node],
        });

        var screen = canvas.Node.AddComponent(new FailScreen
        {
            Canvas = canvas, Panel = panel, OfferText = offerText, CostText = cost, ParkingSpaceText = remedy,
            OfferButtonParent = offerParent, GiveUpStateParent = giveUpParent, RetryStateParent = retryParent,
            RetryStageParent = retryStageParent, GiveUpText = giveUpText, PlayOnRefDefault = refDefault, PlayOnRefWithRetryStage = refStage,
            LoseLifeText = loseLife.Node, InfiniteIcon = infinite, FailOffersRoot = offers, failOfferPack = failPack, hardLevelOfferPack = hardPack,
            ScrollController = carousel,
        });
        close.OnClick.AddListener(screen.OnCloseButtonPressed);
        keep.OnClick.AddListener(screen.OnOfferPressed);
        giveUp.OnClick.AddListener(screen.OnGiveUpPressed);
        retry.OnClick.AddListener(screen.OnRetryPressed);
        retryStage.OnClick.AddListener(screen.OnRetryStagePressed);
        canvas.Shown = false;
        return new Fail { Screen = screen, KeepPlaying = keep, GiveUp = giveUp, Retry = retry, RetryStage = retryStage, Close = close };
    }

    static EgoOfferPack OfferPack(World world, Node parent, string name)
    {
        var card = UiBuild.Panel(world, name, parent, Vector2.Zero, new Vector2(OfferPackWidth, OfferPackHeight), new Color(0.3f, 0.2f, 0.55f), 44f);
        // Left-pivoted, so the carousel's step to a pack brings the pack's left edge to the viewport's.
        card.Rect.Pivot = new Vector2(0, 0.5f);
        var shine = UiBuild.Panel(world, "Shine", card.Node, new Vector2(-330, 0), new Vector2(170, 170), new Color(1f, 0.9f, 0.4f, 0.35f), 10f);
        shine.Sprite = null;
        Coin(world, card.Node, new Vector2(-330, 0), 110);
        var coins = UiBuild.Text(world, "CoinCount", card.Node, new Vector2(-130, 40), new Vector2(260, 80), 56, "", Color.White);
        var flag = UiBuild.Panel(world, "Flag", card.Node, new Vector2(250, 95), new Vector2(300, 60), Red, 26f);
        var flagText = UiBuild.Text(world, "FlagText", flag.Node, Vector2.Zero, new Vector2(290, 56), 36, "", Color.White);
        var boosters = world.CreateNode("Boosters", card.Node);
        // Clear of the coin's shine on the left.
        boosters.AddComponent<UIRect>().AnchoredPosition = new Vector2(-100, -55);
        var texts = new Text?[3];
        string[] letters = ["B", "P", "S"];
        Color[] colors = [new(0.9f, 0.4f, 0.6f), new(0.35f, 0.6f, 0.95f), new(0.95f, 0.65f, 0.2f)];
        for (int i = 0; i < 3; i++)
        {
            var cell = world.CreateNode("BoosterCell" + i, boosters);
            cell.AddComponent<UIRect>().AnchoredPosition = new Vector2((i - 1) * 110f, 0);
            var icon = UiBuild.Panel(world, "BoosterIcon", cell, new Vector2(-22, 0), new Vector2(56, 56), colors[i], 16f);
            UiBuild.Text(world, "BoosterLetter", icon.Node, Vector2.Zero, new Vector2(52, 52), 36, "<b>" + letters[i] + "</b>", Color.White);
            texts[i] = UiBuild.Text(world, "BoosterCount", cell, new Vector2(32, 0), new Vector2(70, 56), 36, "", Color.White);
        }
        var buy = UiBuild.Panel(world, "BuyLabel", card.Node, new Vector2(270, -30), new Vector2(240, 110), Green, 30f);
        UiBuild.Text(world, "BuyText", buy.Node, Vector2.Zero, new Vector2(230, 100), 50, "<b>BUY</b>", Color.White);
        var button = card.Node.AddComponent<Button>();
        return card.Node.AddComponent(new EgoOfferPack { CoinCountText = coins, FlagText = flagText, BoostersCountTexts = texts, boostersObj = boosters, Shine = shine.Node, button = button });
    }

    // ---- stage pop-up

    public static UIStageCompletedController BuildStagePopup(World world)
    {
        var canvas = UiBuild.Canvas(world, "StageCompletedUI", 25);
        canvas.ReceivesPointer = false;
        var window = UiBuild.Panel(world, "Window", canvas.Node, new Vector2(0, 80), new Vector2(640, 240), new Color(0.55f, 0.3f, 0.85f, 0.95f), 60f).Node;
        var text = UiBuild.Text(world, "StageText", window, Vector2.Zero, new Vector2(620, 200), 110, "STAGE 2", Color.White);
        canvas.Shown = false;
        return canvas.Node.AddComponent(new StagePopupElement { Target = TargetWrapper.ForCanvas(canvas), Window = window, _stageCompletedText = text });
    }

    // ---- error

    public static (Canvas Canvas, Text Text) BuildError(World world)
    {
        var canvas = UiBuild.Canvas(world, "ErrorUI", 60);
        UiBuild.Fill(world, "Dim", canvas.Node, new Color(0.1f, 0.05f, 0.05f, 0.85f));
        var panel = UiBuild.Panel(world, "Panel", canvas.Node, Vector2.Zero, new Vector2(860, 420), Paper, 50f);
        var text = UiBuild.Text(world, "ErrorText", panel.Node, Vector2.Zero, new Vector2(800, 360), 48, "", Ink);
        canvas.Shown = false;
        return (canvas, text);
    }
}

/// <summary>Scales a window down when the screen is too low for it (a landscape window), keeping a margin.</summary>
public sealed class FitToCanvasHeight : Component
{
    public Canvas? Canvas;
    public UIRect? Rect;
    public float Margin = 30f;

    protected override void OnUpdate()
    {
        if (Canvas == null || Rect == null) return;
        float need = Rect.SizeDelta.Y + 2f * Margin;
        float k = need > 0f ? MathF.Min(1f, Canvas.CanvasSize.Y / need) : 1f;
        if (MathF.Abs(Transform.LocalScale.X - k) > 1e-4f) Transform.LocalScale = new Vector3(k, k, 1f);
    }
}

/// <summary>
/// On a wide screen the hard badges stand right of the level caption and the stage dots left of it, on its row;
/// on a narrow one both stand under it. The banner shrinks to where the badge stands.
/// </summary>
public sealed class WideHudLayout : Component
{
    public Canvas? Canvas;
    public UIRect[] Badges = [];
    public UIRect? StageRow, BannerEnd;
    // Caption's half width and the gap beside it.
    const float Beside = 210f + 20f;
    Vector2[] _narrowBadges = [];
    Vector2 _narrowRow, _narrowBannerEnd;
    int _wide = -1;

    protected override void OnUpdate()
    {
        if (Canvas == null || StageRow == null || BannerEnd == null) return;
        if (_narrowBadges.Length != Badges.Length)
        {
            _narrowBadges = new Vector2[Badges.Length];
            for (int i = 0; i < Badges.Length; i++) _narrowBadges[i] = Badges[i].AnchoredPosition;
            _narrowRow = StageRow.AnchoredPosition;
            _narrowBannerEnd = BannerEnd.AnchoredPosition;
        }
        int wide = GameScreens.IsWide(Canvas) ? 1 : 0;
        if (wide == _wide) return;
        _wide = wide;
        float captionMiddle = GameScreens.CaptionMiddle;
        for (int i = 0; i < Badges.Length; i++)
        {
            var b = Badges[i];
            b.AnchoredPosition = wide == 1 ? new Vector2(Beside + b.SizeDelta.X * 0.5f, captionMiddle + b.SizeDelta.Y * 0.5f) : _narrowBadges[i];
        }
        StageRow.AnchoredPosition = wide == 1
            ? new Vector2(-Beside - StageRow.SizeDelta.X * 0.5f, captionMiddle + StageRow.SizeDelta.Y * 0.5f) : _narrowRow;
        var badgeShift = Badges.Length > 0 ? Badges[0].AnchoredPosition - _narrowBadges[0] : Vector2.Zero;
        BannerEnd.AnchoredPosition = _narrowBannerEnd + badgeShift;
    }
}

/// <summary>Shrinks the win panel around the reward and the continue button while the multiplier offer is hidden.</summary>
public sealed class WinPanelFit : Component
{
    public UIRect? Panel, Ribbon, Reward, Continue;
    /// <summary>The next-feature strip under the continue button, when the scene has one.</summary>
    public UIRect? Strip;
    public Node? Offer;
    int _fitted = -1;

    protected override void OnUpdate()
    {
        if (Panel == null || Ribbon == null || Reward == null || Continue == null || Offer == null) return;
        int withOffer = Offer.ActiveSelf ? 1 : 0;
        if (withOffer == _fitted) return;
        _fitted = withOffer;
        float strip = Strip != null ? 110f : 0f;
        float height = (withOffer == 1 ? 1000f : 560f) + strip;
        Panel.SizeDelta = new Vector2(860, height);
        Ribbon.AnchoredPosition = new Vector2(0, height * 0.5f - 40f);
        Reward.AnchoredPosition = new Vector2(0, height * 0.5f - 210f);
        Continue.AnchoredPosition = new Vector2(0, -height * 0.5f + 100f + strip);
        if (Strip != null) Strip.AnchoredPosition = new Vector2(0, -height * 0.5f + 80f);
    }
}

/// <summary>The stage pop-up: its window pops in with an overshoot and shrinks away.</summary>
public sealed class StagePopupElement : UIStageCompletedController
{
    public Node? Window;

    protected override Tween? CreateTween(AnimationExecuteTime executeTime, int index)
    {
        if (Window is not { IsAlive: true } window) return base.CreateTween(executeTime, index);
        switch (executeTime)
        {
            case AnimationExecuteTime.Open:
                window.Transform.LocalScale = new Vector3(0f, 0f, 1f);
                return World.Tweens.Scale(window, Vector3.One, 0.35f).SetEase(Ease.OutBack);
            case AnimationExecuteTime.Close:
                return World.Tweens.Scale(window, new Vector3(0f, 0f, 1f), 0.25f).SetEase(Ease.InBack);
            default:
                return base.CreateTween(executeTime, index);
        }
    }
}

/// <summary>The stage dots: the row drops in from above and lifts away.</summary>
public sealed class StageDotsElement : UIStageInfoController
{
    public Node? Row;

    protected override Tween? CreateTween(AnimationExecuteTime executeTime, int index)
    {
        if (Row is not { IsAlive: true } row) return base.CreateTween(executeTime, index);
        switch (executeTime)
        {
            case AnimationExecuteTime.Open:
                row.Transform.LocalScale = new Vector3(0f, 0f, 1f);
                return World.Tweens.Scale(row, Vector3.One, 0.3f).SetEase(Ease.OutBack);
            case AnimationExecuteTime.Close:
                return World.Tweens.Scale(row, new Vector3(0f, 0f, 1f), 0.2f).SetEase(Ease.InBack);
            default:
                return base.CreateTween(executeTime, index);
        }
    }
}
