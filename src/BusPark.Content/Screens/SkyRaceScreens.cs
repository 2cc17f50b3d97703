/*
 * Builds the sky race and the weekly climb from nodes made in code, and links their components to
 * one another by reference. In SkyRaceScreens, Build creates one Parts object and passes it
 * through the builders, which store their screens there and read the ones made before them; a link
 * from an early screen to a later one is filled in once the later one exists. The activities are
 * then bound to the scheduler, and BotStep reads the same Parts to choose the next button to
 * press. SkyRiseScreens does not use Parts and makes its floors from checkpoints loaded from
 * settings.
 */
using System.Numerics;
using BusPark.Content.Scenes;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.UI;
using BusPark.Game.Boosters;
using BusPark.Game.Economy;
using BusPark.Game.Events;
using BusPark.Game.Level;
using BusPark.Game.UI;

namespace BusPark.Content.Screens;

/// <summary>
/// The sky race's home button, its pop-ups, the matchmaking, the tutorial overlay, the race screen and the tower (built
/// from primitives 3000 units beside the board, drawn by its own camera while it shows).
/// </summary>
public static class SkyRaceScreens
{
    public const string ButtonName = "SkyRaceButton";
    public const string StartName = "SkyRaceStartButton";
    public const string InfoName = "SkyRaceInfoButton";
    public const string ContinueName = "SkyRaceContinueButton";
    public const string FailContinueName = "SkyRaceFailContinueButton";
    public const string CloseName = "SkyRaceCloseButton";
    public const string TakeName = "SkyRaceTakeButton";
    public const string KeepRacingName = "SkyRaceKeepRacingButton";
    public const string ClaimName = "SkyRaceClaimButton";
    public const string TapToPlayName = "SkyRaceTapToPlay";

    static readonly Color Sky = new(0.27f, 0.62f, 0.98f);
    static readonly Color Navy = new(0.14f, 0.2f, 0.42f);
    static readonly Color Orange = new(0.98f, 0.55f, 0.18f);
    static Color Ink => GameScreens.Ink;
    static Color Paper => GameScreens.Paper;

    /// <summary>
    /// Shared record of one built race. The null! fields hold null until their builder has run, so
    /// a builder may read just those that Build has filled before it. Climb is nullable because
    /// nothing in SkyRaceScreens sets it.
    /// </summary>
    public sealed class Parts
    {
        public UILavaQuestButton Button = null!;
        public UILavaQuestStartedPopUp Start = null!;
        public UILavaQuestInfoScreen Info = null!;
        public UILavaQuestMatchmakingScreen Matchmaking = null!;
        public UILavaQuestPenaltyPopUp Penalty = null!;
        public GenericUIPopUp Message = null!;
        public UILavaQuestView View = null!;
        public LavaQuestView Tower = null!;
        public UILavaQuestOnFailScreen Fail = null!;
        public UILavaQuestWinFinalPopUp Win = null!;
        public LavaQuestTutorialController Tutorial = null!;
        public SkyRiseView? Climb;
        public Button StartButton = null!, ContinueButton = null!, FailContinueButton = null!, KeepRacingButton = null!, ClaimButton = null!;
        public Button FailCloseButton = null!, CloseButton = null!, TapToPlay = null!, TakeButton = null!;
        /// <summary>The bot's count of the offers it met, and the step of the last one.</summary>
        public int OffersSeen, OfferAtStep = -1;
    }

    /// <summary>
    /// Puts a dim fill behind a centred panel and returns the panel, on which callers hang their
    /// content. The canvas is left as it is: each caller hides it once its content is built.
    /// </summary>
    static Image Window(World world, Canvas canvas, string name, Vector2 size, Color color)
    {
        UiBuild.Fill(world, "Dim", canvas.Node, new Color(0, 0, 0, 0.6f));
        var window = UiBuild.Panel(world, name, canvas.Node, Vector2.Zero, size, color, 56f);
        window.Node.AddComponent(new FitToCanvasHeight { Canvas = canvas, Rect = window.Rect });
        return window;
    }

    /// <summary>
    /// The height y is measured from the window's centre. Half the window's height less 70, half
    /// the ribbon's own 140, sets it flush with the top edge: the start window is 1060 high, and
    /// 530 - 70 = 460.
    /// </summary>
    static Image Ribbon(World world, Node window, float y, string text, Color color)
    {
        var ribbon = UiBuild.Panel(world, "Ribbon", window, new Vector2(0, y), new Vector2(760, 140), color, 40f);
        UiBuild.Text(world, "Header", ribbon.Node, Vector2.Zero, new Vector2(740, 130), 68, text, Color.White);
        return ribbon;
    }

    /// <summary>
    /// The order of the calls matters. The start panel takes the info and matchmaking screens, the
    /// race screen and the home button take the tower, and the tutorial takes the button, the start
    /// panel and the race screen. Moving a call ahead of what it reads would store a null link or
    /// throw.
    /// </summary>
    public static Parts Build(World world)
    {
        var parts = new Parts();
        BuildMessage(world, parts);
        BuildInfo(world, parts);
        BuildMatchmaking(world, parts);
        BuildStart(world, parts);
        BuildPenalty(world, parts);
        parts.Tower = BuildTower(world);
        BuildView(world, parts);
        BuildButton(world, parts);
        BuildTutorial(world, parts);
        // Without a scheduler the screens are still built, but these four activities stay unbound.
        // The delegates are tied to the instances held in parts at this moment, so this has to
        // follow the builders, and replacing a part later would not rebind it.
        if (ActivityScheduler.Instance is { } scheduler)
        {
            scheduler.Bind(ActivityType.StartLavaQuestTutorail, parts.Tutorial.StartTutorailActivity);
            scheduler.Bind(ActivityType.ShowLavaQuestRewardAnimation, parts.Tower.StartRewardAnimationActivity);
            scheduler.Bind(ActivityType.ShowLavaQuestFailAnimation, parts.Tower.StartLavaQuestFailedActivity);
            scheduler.Bind(ActivityType.ShowLavaQuestStartPanel, parts.Button.OpenOnStart);
        }
        return parts;
    }

    /// <summary>
    /// Takes the highest canvas number of the race's pop-ups, 62, so a message lies over whichever
    /// of them is open. Its text starts empty and is reached through _description.
    /// </summary>
    static void BuildMessage(World world, Parts parts)
    {
        var canvas = UiBuild.Canvas(world, "SkyRaceMessageUI", 62);
        var window = Window(world, canvas, "MessageWindow", new Vector2(820, 420), Paper);
        var text = UiBuild.Text(world, "Message", window.Node, new Vector2(0, 60), new Vector2(760, 200), 46, "", Ink);
        var close = UiBuild.Button(world, "SkyRaceMessageClose", window.Node, new Vector2(0, -130), new Vector2(320, 100), GameScreens.Green, "OK", out _, 46f);
        canvas.Shown = false;
        parts.Message = canvas.Node.AddComponent(new GenericUIPopUp
        {
            Target = TargetWrapper.ForCanvas(canvas), Window = window.Node, _description = text, _canvas = canvas, _closeButton = close,
        });
    }

    /// <summary>
    /// At 58 it lies over the start panel (56) and the race screen (40), both of which have a
    /// button for it.
    /// </summary>
    static void BuildInfo(World world, Parts parts)
    {
        var canvas = UiBuild.Canvas(world, "SkyRaceInfoUI", 58);
        var window = Window(world, canvas, "InfoWindow", new Vector2(860, 980), Paper);
        Ribbon(world, window.Node, 420, "<b>SKY RACE</b>", Sky);
        Text Row(string name, float y, string icon, Color color)
        {
            var badge = UiBuild.Panel(world, name + "Badge", window.Node, new Vector2(-300, y), new Vector2(130, 130), color, 65f);
            UiBuild.Text(world, name + "Icon", badge.Node, Vector2.Zero, new Vector2(120, 120), 64, icon, Color.White);
            return UiBuild.Text(world, name, window.Node, new Vector2(80, y), new Vector2(560, 130), 46, "", Ink, Alignment.Left);
        }
        var players = Row("StartWithPlayers", 190, "<b>100</b>", Navy);
        var levels = Row("BeatLevels", 10, "<b>7</b>", Orange);
        var share = Row("WinYourShare", -170, "<b>$</b>", GameScreens.Gold);
        var close = UiBuild.Button(world, "SkyRaceInfoClose", window.Node, new Vector2(0, -380), new Vector2(420, 110), GameScreens.Green, "<b>Got it</b>", out _, 48f);
        canvas.Shown = false;
        parts.Info = canvas.Node.AddComponent(new UILavaQuestInfoScreen
        {
            Target = TargetWrapper.ForCanvas(canvas), Window = window.Node, StartWithPlayersText = players, WinYourShareText = share,
            DescriptionText = levels, _closeButton = close,
        });
    }

    static void BuildMatchmaking(World world, Parts parts)
    {
        var canvas = UiBuild.Canvas(world, "SkyRaceMatchmakingUI", 57);
        var window = Window(world, canvas, "MatchmakingWindow", new Vector2(900, 1300), Navy);
        var header = UiBuild.Text(world, "MatchHeader", window.Node, new Vector2(0, 560), new Vector2(820, 110), 64, "<b>FINDING RACERS</b>", Color.White);
        var reward = UiBuild.Panel(world, "RewardArea", window.Node, new Vector2(-210, -470), new Vector2(360, 170), GameScreens.Gold, 40f);
        var rewardText = UiBuild.Text(world, "RewardText", reward.Node, Vector2.Zero, new Vector2(340, 160), 44, "", Ink);
        var players = UiBuild.Panel(world, "PlayersArea", window.Node, new Vector2(210, -470), new Vector2(360, 170), Sky, 40f);
        var count = UiBuild.Text(world, "PlayerCount", players.Node, Vector2.Zero, new Vector2(340, 160), 56, "", Color.White);
        var selfFrame = UiBuild.Panel(world, "SelfFrame", window.Node, new Vector2(0, -230), new Vector2(210, 210), GameScreens.Green, 105f);
        var self = UiBuild.Panel(world, "SelfPicture", selfFrame.Node, Vector2.Zero, new Vector2(180, 180), Color.White, 90f);
        // The template: a frame whose second child is the picture.
        var template = UiBuild.Panel(world, "OpponentTemplate", window.Node, Vector2.Zero, new Vector2(200, 200), Paper, 100f);
        // The ring has to be made before the picture, or the second child would be the ring. The
        // sizes 200, 190 and 168 leave a rim of 5 units of frame and 11 of ring round the picture.
        UiBuild.Panel(world, "Ring", template.Node, Vector2.Zero, new Vector2(190, 190), Ink, 95f);
        UiBuild.Panel(world, "Picture", template.Node, Vector2.Zero, new Vector2(168, 168), Color.White, 84f);
        template.Node.SetActive(false);
        canvas.Shown = false;
        var screen = window.Node.AddComponent(new UILavaQuestMatchmakingScreen
        {
            Target = TargetWrapper.ForCanvas(canvas), _profileImageReference = template.Node, _headerText = header.Node, _rewardArea = reward.Node,
            _rewardText = rewardText, _playersArea = players.Node, _playerCountText = count, _selfProfileImage = self,
        });
        parts.Matchmaking = screen;
    }

    static void BuildStart(World world, Parts parts)
    {
        var canvas = UiBuild.Canvas(world, "SkyRaceStartUI", 56);
        var window = Window(world, canvas, "StartWindow", new Vector2(860, 1060), Paper);
        Ribbon(world, window.Node, 460, "<b>SKY RACE</b>", Sky);
        var viewport = world.CreateNode("TowerPicture", window.Node);
        var viewRect = viewport.AddComponent<UIRect>();
        viewRect.SizeDelta = new Vector2(700, 420);
        viewRect.AnchoredPosition = new Vector2(0, 170);
        // Cuts off what reaches beyond 700 by 420: the clouds panel is 900 high, so it can travel
        // up and down in this opening without spilling over the window.
        viewport.AddComponent<RectMask>();
        var backdrop = UiBuild.Panel(world, "TowerBack", viewport, Vector2.Zero, new Vector2(700, 420), Sky, 30f);
        var mover = UiBuild.Panel(world, "Clouds", viewport, Vector2.Zero, new Vector2(600, 900), new Color(1, 1, 1, 0.35f), 200f);
        // Draws the tower as five bars: heights run from -160 to 160 in steps of 80, widths shrink
        // from 420 to 260, and the top one, i = 4, is gold.
        for (int i = 0; i < 5; i++)
            UiBuild.Panel(world, "Floor" + i, backdrop.Node, new Vector2(0, -160 + 80 * i), new Vector2(420 - 40 * i, 44), i == 4 ? GameScreens.Gold : Navy, 22f);
        var description = UiBuild.Text(world, "StartDescription", window.Node, new Vector2(0, -120), new Vector2(760, 150), 46, "", Ink);
        var start = UiBuild.Button(world, StartName, window.Node, new Vector2(0, -300), new Vector2(520, 130), GameScreens.Green, "<b>START</b>", out _, 58f);
        var info = UiBuild.Button(world, InfoName, window.Node, new Vector2(340, 460), new Vector2(90, 90), Navy, "<b>i</b>", out _, 52f);
        var close = UiBuild.Button(world, "SkyRaceStartClose", window.Node, new Vector2(0, -440), new Vector2(340, 90), GameScreens.Grey, "Later", out _, 42f);
        canvas.Shown = false;
        // Two links are still missing after this: _questView is set by BuildButton and
        // _lavaQuestTutorialController by BuildTutorial, because the tower and the tutorial are
        // built later.
        var popup = canvas.Node.AddComponent(new UILavaQuestStartedPopUp
        {
            Target = TargetWrapper.ForCanvas(canvas), Window = window.Node, _descriptionText = description, _questMatchmakingScreen = parts.Matchmaking,
            _startButton = start, _closeButton = close, _infoButton = info, _infoScreen = parts.Info,
        });
        mover.Node.AddComponent(new StarterPopUpMovingSprite { _lavaQuestStartedPopUp = popup, m_Rect = mover.Rect });
        parts.Start = popup;
        parts.StartButton = start;
    }

    static void BuildPenalty(World world, Parts parts)
    {
        var canvas = UiBuild.Canvas(world, "SkyRacePenaltyUI", 56);
        var window = Window(world, canvas, "PenaltyWindow", new Vector2(820, 640), Paper);
        Ribbon(world, window.Node, 250, "<b>TAKE A BREATH</b>", GameScreens.Red);
        UiBuild.Text(world, "PenaltyNote", window.Node, new Vector2(0, 70), new Vector2(740, 110), 44, "A new sky race can start in", Ink);
        var time = UiBuild.Text(world, "PenaltyTime", window.Node, new Vector2(0, -40), new Vector2(740, 110), 72, "", GameScreens.Red);
        var close = UiBuild.Button(world, "SkyRacePenaltyClose", window.Node, new Vector2(0, -200), new Vector2(340, 100), GameScreens.Green, "OK", out _, 46f);
        canvas.Shown = false;
        parts.Penalty = canvas.Node.AddComponent(new UILavaQuestPenaltyPopUp
        {
            Target = TargetWrapper.ForCanvas(canvas), Window = window.Node, _remainingPenaltyDurationText = time, _closeButton = close,
        });
    }

    /// <summary>
    /// Its canvas stays shown, since this is a button on the home screen and not a window. Number 6
    /// keeps it beneath the race screen and the pop-ups, which start at 40.
    /// </summary>
    static void BuildButton(World world, Parts parts)
    {
        var canvas = UiBuild.Canvas(world, "SkyRaceButtonUI", 6);
        canvas.Node.AddComponent<UIRect>().Stretch();
        var panel = GameScreens.Pin(UiBuild.Panel(world, ButtonName, canvas.Node, Vector2.Zero, new Vector2(190, 200), Sky, 36f),
            new Vector2(0f, 0.5f), new Vector2(24, 140));
        UiBuild.Panel(world, "SkyRaceIcon", panel.Node, new Vector2(0, 2), new Vector2(70, 54), GameScreens.Gold, 12f);
        var barBack = UiBuild.Panel(world, "SkyRaceBar", panel.Node, new Vector2(0, -42), new Vector2(160, 22), Navy, 11f);
        var fill = UiBuild.Panel(world, "SkyRaceBarFill", barBack.Node, Vector2.Zero, new Vector2(160, 22), GameScreens.Green, 11f);
        // A filled image shows the share given by FillAmount: 0 draws nothing of the green, 1 the
        // full 160 units of the bar.
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0f;
        // The lock dims the picture and the bar but not the words: shrunk as it is, the button must still say what
        // it is and when it opens.
        var locked = UiBuild.Panel(world, "SkyRaceLocked", panel.Node, Vector2.Zero, new Vector2(190, 200), new Color(0.1f, 0.1f, 0.15f, 0.55f), 36f);
        locked.Node.SetActive(false);
        // Label and time are created after the lock panel, the icon and the bar before it. That
        // order of siblings is what puts the words on top, so a new part belongs on the side that
        // matches whether the lock should dim it.
        UiBuild.Text(world, "SkyRaceLabel", panel.Node, new Vector2(0, 58), new Vector2(180, 70), 36, "<b>SKY RACE</b>", Color.White);
        var time = UiBuild.Text(world, "SkyRaceTime", panel.Node, new Vector2(0, -78), new Vector2(190, 50), 34, "", Color.White);
        var tap = panel.Node.AddComponent<Button>();
        // The component lives on the canvas node, but its Target is the panel inside, which also
        // holds the Button; BotStep goes through ButtonNode to reach that Button.
        parts.Button = canvas.Node.AddComponent(new UILavaQuestButton
        {
            Target = TargetWrapper.ForSceneObject(panel.Node), _lockedView = locked.Node, _barFill = fill, _remainderTimeText = time, _button = tap,
            _lavaQuestView = parts.Tower, _lavaQuestStartedPopUp = parts.Start, _lavaQuestPenaltyPopUp = parts.Penalty,
        });
        parts.Start._questView = parts.Tower;
    }

    static void BuildTutorial(World world, Parts parts)
    {
        var canvas = UiBuild.Canvas(world, "SkyRaceTutorialUI", 1000);
        // Pointer input is turned off on both this canvas and its group, so the dim covers the
        // screen for the eye while taps reach the buttons below.
        canvas.ReceivesPointer = false;
        var group = canvas.Node.AddComponent<CanvasGroup>();
        group.BlocksPointer = false;
        UiBuild.Fill(world, "TutorialDim", canvas.Node, new Color(0, 0, 0, 0.55f));
        var spot = UiBuild.Panel(world, "Spot", canvas.Node, Vector2.Zero, new Vector2(300, 300), new Color(1f, 1f, 0.8f, 0.35f), 150f);
        spot.Sprite = Sprite.Disc;
        // The hand has a canvas over the raised button, or the button would hide it.
        var handCanvas = UiBuild.Canvas(world, "SkyRaceTutorialHandUI", 1002);
        handCanvas.ReceivesPointer = false;
        handCanvas.Node.AddComponent<CanvasGroup>().BlocksPointer = false;
        var cursor = GuideScreens.BuildCursor(world, handCanvas.Node);
        var text = GameScreens.Pin(UiBuild.Text(world, "TutorialText", canvas.Node, Vector2.Zero, new Vector2(600, 110), 60, "", Color.White),
            new Vector2(0.5f, 0.5f), new Vector2(0, -80));
        canvas.Shown = false;
        // The button component sits on its canvas's own node, so the search for
        // _lavaQuestButtonCanvas finds that canvas at its first step. The tutorial needs it to
        // raise the button above the dim.
        parts.Tutorial = canvas.Node.AddComponent(new LavaQuestTutorialController
        {
            _canvas = canvas, _spot = spot.Rect, _vexoCursor = cursor, _infoText = text, _lavaQuestButton = parts.Button,
            _lavaQuestButtonCanvas = parts.Button.Node.GetComponentInParent<Canvas>(), _lavaQuestInfoScreen = parts.Info,
            _lavaQuestStartedPopUp = parts.Start, _lavaQuestMatchmakingScreen = parts.Matchmaking, _uiLavaQuestView = parts.View,
        });
        parts.Start._lavaQuestTutorialController = parts.Tutorial;
        parts.Button._lavaQuestTutorialController = parts.Tutorial;
    }

    // ---- the race screen

    static void BuildView(World world, Parts parts)
    {
        // The race screen, the win panel and their components share this canvas, at 40; the loss
        // window gets a canvas of its own at 48. The method ends by linking the tower back to what
        // it made, since the tower came first.
        var canvas = UiBuild.Canvas(world, "SkyRaceScreenUI", 40);
        canvas.Node.AddComponent<UIRect>().Stretch();
        var top = GameScreens.Pin(UiBuild.Panel(world, "SkyRaceTop", canvas.Node, Vector2.Zero, new Vector2(1000, 250), new Color(0.1f, 0.14f, 0.3f, 0.85f), 40f),
            new Vector2(0.5f, 1f), new Vector2(0, -40));
        var description = UiBuild.Text(world, "Goal", top.Node, new Vector2(0, 70), new Vector2(960, 70), 40, "", Color.White);
        var level = UiBuild.Text(world, "LevelCounter", top.Node, new Vector2(-300, -40), new Vector2(300, 100), 60, "", GameScreens.Gold);
        var players = UiBuild.Text(world, "PlayerCounter", top.Node, new Vector2(0, -40), new Vector2(300, 100), 60, "", Color.White);
        var time = UiBuild.Text(world, "TimeLeft", top.Node, new Vector2(300, -40), new Vector2(300, 100), 44, "", Color.White);
        var bottom = GameScreens.Pin(UiBuild.Panel(world, "PlayersLeft", canvas.Node, Vector2.Zero, new Vector2(460, 110), Navy, 40f),
            new Vector2(0.5f, 0f), new Vector2(0, 300));
        var bottomText = UiBuild.Text(world, "PlayersLeftText", bottom.Node, Vector2.Zero, new Vector2(440, 100), 52, "", Color.White);

        // The top panel takes 40 of offset and 250 of height, 290 in all, so the corner buttons at
        // 310 clear it by 20. A taller panel needs both of their offsets changed.
        var close = GameScreens.Pin(UiBuild.Button(world, CloseName, canvas.Node, Vector2.Zero, new Vector2(110, 110), GameScreens.Red, "<b>X</b>", out _, 56f),
            new Vector2(1f, 1f), new Vector2(-30, -310));
        var info = GameScreens.Pin(UiBuild.Button(world, "SkyRaceScreenInfo", canvas.Node, Vector2.Zero, new Vector2(110, 110), Navy, "<b>i</b>", out _, 56f),
            new Vector2(0f, 1f), new Vector2(30, -310));
        info.OnClick.AddListener(() => parts.Info.Open());

        // Continue, fail continue and tap to play lie on one spot at the bottom, so no more than
        // one may be active at a time; the checkpoint offer covers the same area.
        var cont = GameScreens.Pin(UiBuild.Button(world, ContinueName, canvas.Node, Vector2.Zero, new Vector2(520, 140), GameScreens.Green, "<b>CONTINUE</b>", out _, 58f),
            new Vector2(0.5f, 0f), new Vector2(0, 120));
        var failCont = GameScreens.Pin(UiBuild.Button(world, FailContinueName, canvas.Node, Vector2.Zero, new Vector2(520, 140), GameScreens.Red, "<b>CONTINUE</b>", out _, 58f),
            new Vector2(0.5f, 0f), new Vector2(0, 120));
        var tapToPlay = GameScreens.Pin(UiBuild.Button(world, TapToPlayName, canvas.Node, Vector2.Zero, new Vector2(560, 130), GameScreens.Green, "<b>Tap to play</b>", out _, 56f),
            new Vector2(0.5f, 0f), new Vector2(0, 120));

        var winBanner = UiBuild.Panel(world, "WinBanner", canvas.Node, new Vector2(0, 300), new Vector2(760, 160), GameScreens.Gold, 50f);
        UiBuild.Text(world, "WinBannerText", winBanner.Node, Vector2.Zero, new Vector2(740, 150), 72, "<b>YOU MADE IT!</b>", Ink);
        var failBanner = UiBuild.Panel(world, "FailBanner", canvas.Node, new Vector2(0, 300), new Vector2(760, 160), GameScreens.Red, 50f);
        UiBuild.Text(world, "FailBannerText", failBanner.Node, Vector2.Zero, new Vector2(740, 150), 72, "<b>OUT OF THE RACE</b>", Color.White);

        // The checkpoint offer.
        var offer = GameScreens.Pin(UiBuild.Panel(world, "CheckpointOffer", canvas.Node, Vector2.Zero, new Vector2(900, 470), Paper, 50f),
            new Vector2(0.5f, 0f), new Vector2(0, 60));
        UiBuild.Text(world, "OfferHeader", offer.Node, new Vector2(0, 180), new Vector2(860, 80), 48, "<b>CHECKPOINT!</b>", Ink);
        var shareText = UiBuild.Text(world, "OfferShare", offer.Node, new Vector2(-220, 90), new Vector2(400, 80), 56, "", GameScreens.Green);
        var playersText = UiBuild.Text(world, "OfferPlayers", offer.Node, new Vector2(-220, 20), new Vector2(400, 60), 38, "", Ink);
        var multiplier = UiBuild.Text(world, "OfferMultiplier", offer.Node, new Vector2(220, 60), new Vector2(400, 100), 72, "", Orange);
        // The captions come out empty and go to the view to be filled: takeLabel as _leaveDesc and
        // keepLabel as _continueDesc. The pairs must not be crossed, or each button would promise
        // what the other does.
        var take = UiBuild.Button(world, TakeName, offer.Node, new Vector2(-220, -120), new Vector2(380, 150), GameScreens.Green, "", out var takeLabel, 42f);
        var keep = UiBuild.Button(world, KeepRacingName, offer.Node, new Vector2(220, -120), new Vector2(380, 150), Orange, "", out var keepLabel, 42f);
        offer.Node.SetActive(false);
        var chestLabel = UiBuild.Panel(world, "ChestPrize", canvas.Node, Vector2.Zero, new Vector2(300, 100), GameScreens.Gold, 40f);
        var chestText = UiBuild.Text(world, "ChestPrizeText", chestLabel.Node, Vector2.Zero, new Vector2(280, 90), 56, "", Ink);
        // Zero scale makes the label invisible while its node stays active, so growing the scale
        // is enough to bring it up.
        chestLabel.Node.Transform.LocalScale = Vector3.Zero;
        // It follows the chest across the screen and must never take a tap meant for a button.
        chestLabel.CatchesPointer = false;

        // The win pop-up.
        var winRoot = UiBuild.Panel(world, "SkyRaceWin", canvas.Node, Vector2.Zero, new Vector2(860, 900), Paper, 56f);
        // This panel stands on the race canvas and is not made by Window, so it has no dim and has
        // to be given its own height fitting.
        winRoot.Node.AddComponent(new FitToCanvasHeight { Canvas = canvas, Rect = winRoot.Rect });
        var winTop = Ribbon(world, winRoot.Node, 360, "<b>VICTORY!</b>", Sky).Node;
        var winMid = world.CreateNode("WinMid", winRoot.Node);
        winMid.AddComponent<UIRect>().AnchoredPosition = new Vector2(0, 80);
        var icon = UiBuild.Panel(world, "WinAvatar", winMid, new Vector2(-250, 40), new Vector2(170, 170), Color.White, 85f);
        var name = UiBuild.Text(world, "WinName", winMid, new Vector2(-250, -90), new Vector2(300, 60), 40, "", Ink);
        var winners = UiBuild.Text(world, "WinWith", winMid, new Vector2(130, 20), new Vector2(520, 160), 40, "", Ink);
        var winBottom = world.CreateNode("WinBottom", winRoot.Node);
        winBottom.AddComponent<UIRect>().AnchoredPosition = new Vector2(0, -220);
        var amount = UiBuild.Text(world, "WinAmount", winBottom, new Vector2(0, 60), new Vector2(600, 110), 84, "", GameScreens.Green);
        var claim = UiBuild.Button(world, ClaimName, winBottom, new Vector2(0, -90), new Vector2(460, 130), GameScreens.Green, "<b>CLAIM</b>", out _, 58f);
        var win = canvas.Node.AddComponent(new UILavaQuestWinFinalPopUp
        {
            _parentObject = winRoot.Node, _topPart = winTop, _midPart = winMid, _bottomPart = winBottom, _earnedRewardAmoutText = amount,
            _winnerCountText = winners, _playerNameArea = name, _playerIcon = icon, _claimButton = claim, Tower = parts.Tower,
        });

        // The loss pop-up.
        var failCanvas = UiBuild.Canvas(world, "SkyRaceFailUI", 48);
        var failWindow = Window(world, failCanvas, "SkyRaceFailWindow", new Vector2(820, 600), Paper);
        Ribbon(world, failWindow.Node, 230, "<b>RACE LOST</b>", GameScreens.Red);
        var failText = UiBuild.Text(world, "FailNote", failWindow.Node, new Vector2(0, 30), new Vector2(740, 140), 46, "", Ink);
        var failClose = UiBuild.Button(world, "SkyRaceFailClose", failWindow.Node, new Vector2(0, -180), new Vector2(360, 110), GameScreens.Green, "OK", out _, 48f);
        failCanvas.Shown = false;
        var fail = failCanvas.Node.AddComponent(new UILavaQuestOnFailScreen
        {
            Target = TargetWrapper.ForCanvas(failCanvas), Window = failWindow.Node, _descriptionText = failText, _closeButton = failClose, Tower = parts.Tower,
        });

        // Without a follow camera, Camera3D becomes null as well. Otherwise the lookup succeeds
        // because BuildTower puts the Camera and the follow component on one node.
        // _playerTextInitialColor is Navy, the colour the bottom panel is built with.
        var view = canvas.Node.AddComponent(new UILavaQuestView
        {
            _canvas = canvas, _descriptionText = description, _levelText = level, _playersText = players, _completeCountdownDurationText = time,
            _playerCountBottomPanel = bottom, _playerCountBottomText = bottomText, _playerTextInitialColor = Navy, _playerTextFromColor = GameScreens.Red,
            _playerTextNewColor = Orange, _checkpointOfferPanel = offer.Node, _checkpointRewardText = shareText, _totalRewardText = multiplier,
            _totalPlayerBottomText = playersText, _continueDesc = keepLabel, _leaveDesc = takeLabel, _failPopup = failBanner.Node, _winPopup = winBanner.Node,
            _closeBtn = close.Node, _infoBtn = info.Node, _tapToPlayBtn = tapToPlay.Node, _continueBtn = cont.Node, _failContinueBtn = failCont.Node,
            chestMoneyAmoutParent = chestLabel.Node, chestMoneyAmoutText = chestText, Tower = parts.Tower, TowerCamera = parts.Tower._followCamera,
            Camera3D = parts.Tower._followCamera?.Node.GetComponent<Camera>(), FailScreen = fail,
        });
        // Continue, tap to play and the X run one handler, so a change to ContinueBtn changes all
        // three. A lost race goes through FailContinueBtn instead.
        cont.OnClick.AddListener(view.ContinueBtn);
        tapToPlay.OnClick.AddListener(view.ContinueBtn);
        close.OnClick.AddListener(view.ContinueBtn);
        failCont.OnClick.AddListener(view.FailContinueBtn);
        // Take accepts the offer and keep declines it. The names are easy to mix up:
        // OnContinueBtnClicked belongs to the offer, ContinueBtn to the race screen.
        take.OnClick.AddListener(view.OnAcceptClicked);
        keep.OnClick.AddListener(view.OnContinueBtnClicked);
        // These three must start inactive: BotStep treats an active node as a button that is ready
        // to press.
        cont.Node.SetActive(false);
        failCont.Node.SetActive(false);
        tapToPlay.Node.SetActive(false);

        parts.View = view;
        parts.Fail = fail;
        parts.Win = win;
        parts.Tower._uiLavaQuestView = view;
        parts.Tower._winFinalPopUp = win;
        parts.Tower._loseFinalPopUp = fail;
        if (parts.Tower._followCamera != null) parts.Tower._followCamera.View = view;
        parts.ContinueButton = cont;
        parts.FailContinueButton = failCont;
        parts.KeepRacingButton = keep;
        parts.TakeButton = take;
        parts.ClaimButton = claim;
        parts.FailCloseButton = failClose;
        parts.CloseButton = close;
        parts.TapToPlay = tapToPlay;
    }

    static bool Opened(BaseVexoUIElement e) => e.Status == UIElementStatus.Opened;
    /// <summary>
    /// Opening and closing count as showing but not as opened, which is how BotStep knows to wait
    /// for a moving window without pressing anything on it.
    /// </summary>
    static bool Showing(BaseVexoUIElement e) => e.Status is UIElementStatus.Opened or UIElementStatus.Opening or UIElementStatus.Closing;

    /// <summary>
    /// What the greedy bot does on the race's screens: Start on the start panel, through the rules, continue after a
    /// step, decline every offer, claim the win, OK on the messages; it waits while one of them moves.
    /// </summary>
    public static (bool Busy, Button? Press) BotStep(Parts p, int takeOffer = 0)
    {
        // The first match decides, so the order is a priority: the info screen, for one, is tested
        // before the start panel it can lie over. A result of (true, null) tells the caller to
        // wait, (false, null) that the race has nothing for the bot to do.
        if (Showing(p.Message)) return (true, Opened(p.Message) ? p.Message._closeButton : null);
        if (Showing(p.Penalty)) return (true, Opened(p.Penalty) ? p.Penalty._closeButton : null);
        if (Showing(p.Info)) return (true, Opened(p.Info) ? p.Info._closeButton : null);
        if (Showing(p.Fail)) return (true, Opened(p.Fail) ? p.FailCloseButton : null);
        if (Showing(p.Start)) return (true, Opened(p.Start) ? p.StartButton : null);
        // No button is offered here, so matchmaking runs its course. IsRunning is asked as well,
        // so the bot also waits if the search is running while its window is not showing.
        if (Showing(p.Matchmaking) || p.Matchmaking.IsRunning) return (true, null);
        if (!p.View.IsVisible && !p.Tower.IsOpen)
        {
            // The tutorial waits for the player's tap on the home button.
            if (p.Tutorial.TutorialShowing && VexoElementsManager.GameState == GameState.Home)
                return (true, p.Button.ButtonNode.GetComponent<Button>());
            // Reached with none of the pop-ups above up, the race screen hidden and the tower
            // closed, so the bot may go on with other things.
            return (false, null);
        }
        if (p.Win.IsShown) return (true, p.Win.IsSettled ? p.ClaimButton : null);
        if (p.View.IsOfferShown)
        {
            // BotStep may be called many times while one offer is up, so an offer is counted when
            // its step differs from the last one counted. With takeOffer 2 and offers at steps 3
            // and 5, the first makes OffersSeen 1 and is declined, the second makes it 2 and is
            // taken. The default 0 matches no counted offer, since the count is then at least 1.
            if (p.OfferAtStep != (VexoLavaQuestManager.Instance?.CurrentStep ?? -1))
            {
                p.OfferAtStep = VexoLavaQuestManager.Instance?.CurrentStep ?? -1;
                p.OffersSeen++;
            }
            return (true, p.OffersSeen == takeOffer ? p.TakeButton : p.KeepRacingButton);
        }
        if (p.ContinueButton.Node.ActiveSelf) return (true, p.ContinueButton);
        if (p.FailContinueButton.Node.ActiveSelf) return (true, p.FailContinueButton);
        if (p.TapToPlay.Node.ActiveSelf) return (true, p.TapToPlay);
        return (true, null);
    }

    // ---- the tower

    static readonly Color[] RacerColors =
    [
        new(0.95f, 0.3f, 0.3f), new(0.3f, 0.55f, 0.95f), new(0.35f, 0.8f, 0.4f), new(0.98f, 0.8f, 0.2f),
        new(0.7f, 0.4f, 0.9f), new(0.25f, 0.8f, 0.8f), new(0.98f, 0.55f, 0.2f), new(0.95f, 0.5f, 0.75f),
    ];

    /// <summary>
    /// Each call makes its own Material, so recolouring one mesh leaves the others alone. The size
    /// goes to the view and not to the node's scale, so children hung under the node are not
    /// stretched by it.
    /// </summary>
    static MeshView Mesh(World world, string name, Node parent, PrimitiveMesh mesh, Vector3 position, Vector3 size, Color color)
    {
        var node = world.CreateNode(name, parent);
        node.Transform.LocalPosition = position;
        var view = node.AddComponent<MeshView>();
        view.Mesh = mesh;
        view.Size = size;
        view.Material = new Material(name, color);
        return view;
    }

    /// <summary>A chest whose first child is its lid, hinged on the back edge, opened by the trigger "open".</summary>
    static Node Chest(World world, string name, Node parent, Vector3 position, Vector3 size)
    {
        var chest = world.CreateNode(name, parent);
        chest.Transform.LocalPosition = position;
        var hinge = world.CreateNode("Lid", chest);
        // The hinge lies on the top back edge and the board is moved half the depth forward again,
        // so turning the hinge swings the lid about that edge. For the prize chest of 8 x 5 x 6,
        // the hinge is at y 2.5 and z -3, the lid is 1.5 high, and the board's centre is 0.75 up
        // and 3 forward from the hinge, which puts it right over the body.
        hinge.Transform.LocalPosition = new Vector3(0, size.Y * 0.5f, -size.Z * 0.5f);
        float lid = size.Y * 0.3f;
        Mesh(world, "LidBoard", hinge, PrimitiveMesh.Box, new Vector3(0, lid * 0.5f, size.Z * 0.5f), new Vector3(size.X * 1.04f, lid, size.Z * 1.05f), GameScreens.Gold);
        Mesh(world, "ChestBody", chest, PrimitiveMesh.Box, Vector3.Zero, size, new Color(0.6f, 0.35f, 0.15f));
        Mesh(world, "Band", chest, PrimitiveMesh.Box, new Vector3(0, 0, size.Z * 0.5f), new Vector3(size.X * 0.2f, size.Y * 1.02f, 0.2f), GameScreens.Gold);
        // The trigger is declared before the animation component is added, so it exists by the
        // time that component can look for it.
        chest.AddComponent<AnimatorParameters>().Declare("open", AnimatorParameterKind.Trigger);
        chest.AddComponent(new ChestLidAnimation { _lid = hinge });
        return chest;
    }

    /// <summary>
    /// One storey of the race tower. BuildTower does not call it directly but wraps it in
    /// RoadFactory, so a floor is made when LavaQuestView asks for one, under the parent it gives.
    /// </summary>
    static SkyRiseRoad Floor(World world, Node? parent)
    {
        var root = world.CreateNode("Floor", parent);
        // The road: a ring band on the racers' track round the floor's platform.
        var band = world.CreateWith<SplineMeshView>("Road", root);
        band.Width = 15f;
        band.Lift = 0.6f;
        band.Material = new Material("Road", new Color(0.3f, 0.33f, 0.4f));
        root.AddComponent(new RingRoad { _band = band });
        Mesh(world, "Inner", root, PrimitiveMesh.Cylinder, new Vector3(0, 0.2f, 0), new Vector3(26f, 1.4f, 26f), new Color(0.85f, 0.88f, 0.95f));
        // Centred at 15 and 30 high, so it reaches from this floor up to the next: BuildTower also
        // counts 30 units per step when it places the top platform.
        Mesh(world, "Core", root, PrimitiveMesh.Cylinder, new Vector3(0, 15f, 0), new Vector3(12f, 30f, 12f), new Color(0.75f, 0.8f, 0.9f));
        // Pole, flag, chest and coins hang under this one node, so switching off _checkpointObject
        // leaves a plain floor.
        var flag = world.CreateNode("Checkpoint", root);
        Mesh(world, "Pole", flag, PrimitiveMesh.Cylinder, new Vector3(-22f, 6f, 6f), new Vector3(0.6f, 12f, 0.6f), Color.White);
        Mesh(world, "Flag", flag, PrimitiveMesh.Box, new Vector3(-20f, 10.5f, 6f), new Vector3(4f, 3f, 0.3f), GameScreens.Gold);
        var chest = Chest(world, "Chest", flag, new Vector3(-10f, 1.5f, 14f), new Vector3(5f, 3f, 3.5f));
        var coins = new List<Node>();
        for (int i = 0; i < 4; i++)
            coins.Add(Mesh(world, "Coin" + i, chest, PrimitiveMesh.Cylinder, new Vector3(-1.5f + i, 2.8f, 0), new Vector3(1.2f, 0.3f, 1.2f), GameScreens.Gold).Node);
        var label = world.CreateNode("FloorNumber", root);
        label.Transform.LocalPosition = new Vector3(0, 9f, 26f);
        label.Transform.LocalEulerAngles = new Vector3(0, 180f, 0);
        var text = label.AddComponent(new TextView { Size = 7f, Color = Color.White });
        var prize = world.CreateNode("FinishPrize", root);
        prize.Transform.LocalPosition = new Vector3(0, 16f, 26f);
        prize.Transform.LocalEulerAngles = new Vector3(0, 180f, 0);
        var prizeText = prize.AddComponent(new TextView { Size = 6f, Color = GameScreens.Gold });
        // The climb's floors in SkyRiseScreens use this same component with a different set of
        // fields, so here the claim, barrier and light links are left unset.
        return root.AddComponent(new SkyRiseRoad { _floorLabel = text, _checkpointObject = flag, Chest = chest, _coins = coins, _finalGoldLabel = prizeText });
    }

    /// <summary>The tower with its camera, floors, prize chest, clouds and twelve racers, switched off.</summary>
    public static LavaQuestView BuildTower(World world)
    {
        // The component stays on an active holder; the tower itself is switched on and off.
        var holder = world.CreateNode("SkyRaceTower");
        var root = world.CreateNode("TowerRoot", holder);
        // The rest of the tower is placed relative to root, so this one line moves the whole of
        // it, camera included.
        root.Transform.Position = new Vector3(3000f, 0, 0);
        var roads = world.CreateNode("Roads", root);
        var camNode = world.CreateNode("SkyRaceCamera", root);
        var camera = camNode.AddComponent<Camera>();
        camera.FieldOfView = 20f;
        camera.FarClip = 3000f;
        camera.Depth = 5f;
        camera.BackgroundColor = Sky;
        var follow = camNode.AddComponent<SkyriseFollowCamera>();
        var sun = world.CreateNode("SkyRaceLight", root);
        sun.Transform.LocalEulerAngles = new Vector3(77f, -13f, -333f);
        // The number of steps sets the height. If it were 7, the platform would be centred at 210
        // and the chest at 213. The chest is 5 high, so its foot at 210.5 sinks slightly into the
        // platform, whose top is at 210.75, and no gap shows.
        int max = VexoLavaQuestManager.Config.GetMaxStep();
        var platform = Mesh(world, "TopPlatform", root, PrimitiveMesh.Cylinder, new Vector3(0, 30f * max, 0), new Vector3(30f, 1.5f, 30f), GameScreens.Gold).Node;
        var chest = Chest(world, "PrizeChest", root, new Vector3(0, 30f * max + 3f, 0), new Vector3(8f, 5f, 6f));
        var coins = new List<Node>();
        for (int i = 0; i < 8; i++)
            coins.Add(Mesh(world, "PrizeCoin" + i, chest, PrimitiveMesh.Cylinder, new Vector3(-3f + i * 0.9f, 4.5f, 0), new Vector3(1.4f, 0.3f, 1.4f), GameScreens.Gold).Node);
        // Clouds beside the tower, out of the camera's ways to the floors.
        (float X, float Y, float Z)[] clouds = [(-150, 20, 10), (160, 70, -20), (-170, 130, -30), (150, 170, 20), (-140, 220, 30), (170, 260, -10)];
        for (int i = 0; i < clouds.Length; i++)
        {
            var (x, y, z) = clouds[i];
            var cloud = Mesh(world, "Cloud" + i, root, PrimitiveMesh.Sphere, new Vector3(x, y, z), new Vector3(46f, 16f, 24f), new Color(1f, 1f, 1f, 0.9f));
            cloud.CastShadows = false;
        }

        // The vans are made up front, MaxRacers of them, and each is left inactive at the end of
        // the loop until it is needed.
        var racers = new List<LavaQuestVehicle>();
        for (int i = 0; i < LavaQuestView.MaxRacers; i++)
        {
            var racer = world.CreateNode("Racer" + i, root);
            var model = world.CreateNode("Model", racer);
            // The body starts white and is the one mesh handed to the vehicle as _renderer; the
            // wheels have materials of their own and keep their dark colour when the body is
            // tinted.
            var body = Mesh(world, "Body", model, PrimitiveMesh.Box, new Vector3(0, 1.4f, 0), new Vector3(2.6f, 2.2f, 4.4f), Color.White);
            foreach (var (x, z) in new[] { (-1.2f, 1.4f), (1.2f, 1.4f), (-1.2f, -1.4f), (1.2f, -1.4f) })
            {
                var wheel = Mesh(world, "Wheel", model, PrimitiveMesh.Cylinder, new Vector3(x, 0.5f, z), new Vector3(1f, 0.4f, 1f), Ink);
                // A cylinder stands upright along Y. A quarter turn about Z lays its axis across
                // the van, so its height of 0.4 becomes the wheel's thickness.
                wheel.Transform.LocalEulerAngles = new Vector3(0, 0, 90f);
            }
            var image = world.CreateNode("Avatar", racer);
            image.Transform.LocalPosition = new Vector3(0, 6f, 0);
            var outline = world.CreateNode("Outline", image);
            // The small step in Z keeps the two discs out of one plane, where they could flicker.
            // Scales of 3.6 and 3 leave a green rim of (3.6 - 3) / 2 = 0.3 round the picture.
            outline.Transform.LocalPosition = new Vector3(0, 0, 0.05f);
            outline.Transform.LocalScale = new Vector3(3.6f, 3.6f, 1f);
            outline.AddComponent(new SpriteView { Sprite = Sprite.Disc, Color = new Color(0.2f, 0.95f, 0.3f) });
            var picture = world.CreateNode("Picture", image);
            picture.Transform.LocalScale = new Vector3(3f, 3f, 1f);
            var sprite = picture.AddComponent(new SpriteView { Sprite = Sprite.Disc });
            // Exhaust puffs from the back, blown back and up while the van moves.
            var exhaust = world.CreateNode("Smoke", racer);
            exhaust.Transform.LocalPosition = new Vector3(0, 0.8f, -2.4f);
            exhaust.Transform.LocalEulerAngles = new Vector3(-70f, 0, 0);
            // Does not play until told to. Using the racer's index as the seed gives the vans
            // different patterns of puffs instead of identical ones side by side.
            var smoke = exhaust.AddComponent(new ParticleEmitter
            {
                Loop = true, PlayOnCreation = false, Duration = 0.5f, Count = 8, StartLifetime = 0.7f, StartSpeed = 4f, StartSize = 1.4f,
                Spread = 30f, StartColor = new Color(0.9f, 0.9f, 0.95f, 0.75f), Seed = i,
            });
            racers.Add(racer.AddComponent(new LavaQuestVehicle
            {
                _model = model, _renderer = body, _image = image, _outlineImage = outline, _picture = sprite, _smokeParticle = smoke, _camera = camera,
            }));
            racer.SetActive(false);
        }

        // RoadFactory keeps hold of world for floors made later. The colours are spread into a new
        // collection, so a change to the component's own does not touch RacerColors. The links to
        // the race screen and to the win and loss windows are filled later by BuildView.
        var tower = holder.AddComponent(new LavaQuestView
        {
            _skyRiseParent = root, _roadsParent = roads, _chestTransform = chest, _lastPlatform = platform, _vehicles = racers,
            RoadFactory = parent => Floor(world, parent), _followCamera = follow, _directionalLight = sun,
            _vehicleColors = [.. RacerColors], _coins = coins,
        });
        return tower;
    }
}

/// <summary>The weekly climb: its manager with the authored checkpoints, the home button under the race's, and its floors.</summary>
public static class SkyRiseScreens
{
    public const string ButtonName = "SkyRiseButton";
    public const string CloseName = "SkyRiseClose";
    /// <summary>
    /// The floor's index is appended, so the first floor's button is SkyRiseClaim_0; InfoPrefix
    /// names the chests in the same way.
    /// </summary>
    public const string ClaimPrefix = "SkyRiseClaim_";

    public const string InfoPrefix = "SkyRiseInfo_";

    /// <summary>The chest pictures by kind (bronze, silver, gold), told apart by their tint.</summary>
    public static readonly Sprite[] ChestPictures = [Sprite.Rounded(15), Sprite.Rounded(16), Sprite.Rounded(17)];

    /// <summary>
    /// This initializer reads ChestPictures, and static fields are set in the order they are
    /// written, so it has to stay below that array. The keys are sprite names: the three need
    /// different ones, because a repeated key would silently overwrite the earlier colour.
    /// </summary>
    static readonly Dictionary<string, Color> ChestColors = new()
    {
        [ChestPictures[0].Name] = new Color(0.8f, 0.5f, 0.25f),
        [ChestPictures[1].Name] = new Color(0.75f, 0.78f, 0.85f),
        [ChestPictures[2].Name] = new Color(0.99f, 0.79f, 0.18f),
    };

    public static SkyRiseView Build(World world)
    {
        // A failed load is logged and the climb goes on with an empty list: the screen, the
        // manager and the home button are built, just without floors.
        var loaded = new BusPark.Engine.Assets.AssetStore(BusPark.Engine.Assets.AssetStore.DefaultRoot).LoadJson<SkyRiseCheckpoints>("Settings/SkyRise");
        if (!loaded.Ok) Log.Error("Sky rise checkpoints: " + loaded.Error);
        var checkpoints = loaded.Ok ? loaded.Value.Checkpoints : [];
        var manager = world.CreateNode("VexoSkyRiseManager").AddComponent(new VexoSkyRiseManager { _checkpoints = checkpoints });

        var canvas = UiBuild.Canvas(world, "SkyRiseUI", 42);
        UiBuild.Fill(world, "SkyRiseSky", canvas.Node, new Color(0.35f, 0.65f, 0.98f, 1f));
        var window = world.CreateNode("SkyRiseWindow", canvas.Node);
        var rect = window.AddComponent<UIRect>();
        rect.SizeDelta = new Vector2(1000, 1700);
        window.AddComponent(new FitToCanvasHeight { Canvas = canvas, Rect = rect });
        var header = UiBuild.Panel(world, "SkyRiseHeader", window, new Vector2(0, 760), new Vector2(900, 150), GameScreens.Ink, 40f);
        UiBuild.Text(world, "SkyRiseTitle", header.Node, new Vector2(0, 30), new Vector2(880, 80), 60, "<b>SKY RISE</b>", Color.White);
        var progress = UiBuild.Text(world, "SkyRiseProgress", header.Node, new Vector2(0, -40), new Vector2(880, 60), 38, "", GameScreens.Gold);
        UiBuild.Panel(world, "SkyRiseCore", window, new Vector2(0, -60), new Vector2(90, 1300), new Color(0.8f, 0.84f, 0.92f), 20f);
        var roads = new List<SkyRiseRoad>();
        for (int i = 0; i < checkpoints.Count; i++)
        {
            var c = checkpoints[i];
            // Floors are 200 high and 260 apart, starting at -600, so a gap of 60 lies between
            // them. Index 4 is at 440 and reaches 540; index 5 would be at 700 and run into the
            // header, which starts at 685, so this spacing holds five floors.
            float y = -600 + 260 * i;
            var floor = UiBuild.Panel(world, "SkyRiseFloor" + i, window, new Vector2(0, y), new Vector2(900, 200), new Color(0.25f, 0.28f, 0.36f), 40f);
            UiBuild.Text(world, "Wins", floor.Node, new Vector2(-330, 40), new Vector2(220, 80), 44, string.Format(System.Globalization.CultureInfo.InvariantCulture, "<b>{0}</b> wins", c.Steps), Color.White);
            UiBuild.Text(world, "Reward", floor.Node, new Vector2(-40, 0), new Vector2(360, 160), 34, RewardText(c.Rewards), Color.White);
            var lamps = new Node?[3];
            Color[] lampColors = [GameScreens.Green, GameScreens.Gold, GameScreens.Red];
            // The three lamps lie on one spot, with green at index 0, gold at 1 and red at 2. Left
            // on together, the last one, red, would cover the others.
            for (int l = 0; l < 3; l++)
            {
                var lamp = UiBuild.Panel(world, "Lamp" + l, floor.Node, new Vector2(180, 0), new Vector2(56, 56), lampColors[l], 28f);
                lamp.Sprite = Sprite.Disc;
                lamps[l] = lamp.Node;
            }
            var barrier = UiBuild.Panel(world, "Barrier", floor.Node, new Vector2(250, 70), new Vector2(150, 18), GameScreens.Red, 9f).Node;
            var claimParent = world.CreateNode("ClaimParent", floor.Node);
            claimParent.AddComponent<UIRect>().AnchoredPosition = new Vector2(330, -10);
            var claim = UiBuild.Button(world, ClaimPrefix + i, claimParent, Vector2.Zero, new Vector2(200, 110), GameScreens.Green, "<b>CLAIM</b>", out _, 40f);
            // Tied to its checkpoint by the loop's index, so roads[i] and checkpoints[i] describe
            // the same floor. It must exist before the claim controller and the chest, which both
            // keep a link to it.
            var road = floor.Node.AddComponent(new SkyRiseRoad { _claimObject = claim.Node, _claimParent = claimParent, _barrier = barrier, _lights = lamps, isCheckpoint = true, Checkpoint = c });
            claim.Node.AddComponent(new ClaimRewardClickController { _road = road, _button = claim, _rewardsParent = window });
            claim.Node.SetActive(false);
            roads.Add(road);
            // Placed in the window's coordinates, so the floor's y is added by hand: the chest is
            // 40 below the floor's centre, under the win count, which is 40 above.
            Chest(world, window, road, i, new Vector2(-330, y - 40));
        }
        var close = UiBuild.Button(world, CloseName, window, new Vector2(0, -780), new Vector2(360, 110), GameScreens.Grey, "<b>Back</b>", out _, 48f);
        canvas.Shown = false;
        var view = canvas.Node.AddComponent(new SkyRiseView { _canvas = canvas, _roads = roads, _progressText = progress, _closeButton = close });

        var buttonCanvas = UiBuild.Canvas(world, "SkyRiseButtonUI", 6);
        buttonCanvas.Node.AddComponent<UIRect>().Stretch();
        // The race's button covers 40 to 240 above the middle of the left edge and this one -125
        // to 5, which leaves 35 units between them.
        var panel = GameScreens.Pin(UiBuild.Panel(world, ButtonName, buttonCanvas.Node, Vector2.Zero, new Vector2(190, 130), GameScreens.Ink, 36f),
            new Vector2(0f, 0.5f), new Vector2(24, -60));
        UiBuild.Text(world, "SkyRiseLabel", panel.Node, new Vector2(0, 20), new Vector2(180, 60), 34, "<b>SKY RISE</b>", Color.White);
        var badge = UiBuild.Text(world, "SkyRiseBadge", panel.Node, new Vector2(0, -30), new Vector2(180, 50), 30, "", GameScreens.Gold);
        var tap = panel.Node.AddComponent<Button>();
        var element = panel.Node.AddComponent(new OpenCloseButton { _button = tap, AllowedStates = BusPark.Game.Level.GameState.Home });
        // Skipped when there is no VexoElementsManager; the button is still built then, but not
        // registered.
        VexoElementsManager.Instance?.Register(element);
        manager._remainingWinCountText = badge;
        return view;
    }

    /// <summary>
    /// The floor's chest picture, a button that shows the bundle; it sits on the window, not the floor, so the bundle
    /// it opens draws over the floors above.
    /// </summary>
    static void Chest(World world, Node window, SkyRiseRoad road, int index, Vector2 at)
    {
        var image = UiBuild.Panel(world, InfoPrefix + index, window, at, new Vector2(120, 90), Color.White, 16f);
        image.Node.AddComponent(new TintBySprite { Image = image, Colors = ChestColors });
        var lid = UiBuild.Panel(world, "Lid", image.Node, new Vector2(0, 14), new Vector2(128, 14), new Color(0f, 0f, 0f, 0.25f), 0f);
        // The lid and the badge lie over the picture that holds the Button, so they must not take
        // its taps.
        lid.CatchesPointer = false;
        var badge = UiBuild.Panel(world, "Info", image.Node, new Vector2(52, 38), new Vector2(40, 40), GameScreens.Ink, 20f);
        badge.Sprite = Sprite.Disc;
        badge.CatchesPointer = false;
        UiBuild.Text(world, "I", badge.Node, Vector2.Zero, new Vector2(40, 40), 30, "<b>i</b>", Color.White);
        var button = image.Node.AddComponent<Button>();
        // The bundle opens beside the chest, over the floor's own reward lines.
        var info = SeasonPassScreens.BuildRewardsInfo(world, window);
        // For floor 0 the chest is at (-330, -640) and the bundle at (-80, -640). The ! states
        // that the panel has a UIRect; without one this line throws.
        info.Node.GetComponent<UIRect>()!.AnchoredPosition = at + new Vector2(250, 0);
        image.Node.AddComponent(new SkyRiseInfoUI { _road = road, uIBattlePassRewardsInfo = info, _spritesByValue = [.. ChestPictures], _image = image, _button = button });
    }

    /// <summary>
    /// One line per reward, leaving out coins and lives that are zero or less and a missing booster
    /// list; booster entries are listed whatever their count. With 1500 coins, one entry of count 2
    /// and 30 minutes, an English culture gives "1,500 coins", a booster line starting "2x" and "30
    /// min infinite lives". Nothing to give yields an empty string.
    /// </summary>
    static string RewardText(RewardData r)
    {
        var parts = new List<string>();
        var c = System.Globalization.CultureInfo.CurrentCulture;
        if (r.Coins > 0) parts.Add(string.Format(c, "{0:N0} coins", r.Coins));
        if (r.Boosters != null) foreach (var b in r.Boosters) parts.Add(string.Format(c, "{0}x {1}", b.BoosterCount, b.BoosterType));
        if (r.InfiniteLifeMinutes > 0) parts.Add(string.Format(c, "{0} min infinite lives", r.InfiniteLifeMinutes));
        return string.Join("\n", parts);
    }
}
