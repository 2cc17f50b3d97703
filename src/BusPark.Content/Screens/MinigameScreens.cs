/*
 * Puts together the daily minigame's interface and ties it to the parking lot scene, the lives and
 * the refill pop-up. Build makes the lot, the home button and one shared canvas holding the
 * calendar, the fail and win screens, the leave button, the timer and the level hint;
 * ParkingJamCanvas on that canvas receives the pieces and answers their buttons. The tour gets a
 * canvas of its own one order higher, which lets presses through. BotStep reads the finished Parts
 * to play the tour, and Build registers it with the gameplay driver when there is one.
 */
using System.Numerics;
using BusPark.Content.Scenes;
using BusPark.Engine;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Events;
using BusPark.Game.Level;
using BusPark.Game.UI;

namespace BusPark.Content.Screens;

/// <summary>The daily minigame's screens: the home button, the month calendar, the timer, the fail and win screens.</summary>
public static class MinigameScreens
{
    public const string HomeButton = "MinigameButton";
    public const string PlayButton = "MinigamePlayButton";
    public const string CloseButton = "MinigameCloseButton";
    public const string LeaveButton = "MinigameLeaveButton";
    public const string KeepPlayingButton = "JamKeepPlayingButton";
    public const string ReturnButton = "JamReturnButton";
    /// <summary>
    /// A prefix, like RewardInfo below: BuildCalendar adds the index of the reward, giving
    /// "JamRewardClaim0" to "JamRewardClaim3".
    /// </summary>
    public const string RewardClaim = "JamRewardClaim";
    public const string RewardInfo = "JamRewardInfo";
    /// <summary>Above every home pop-up; the shop, opened short of coins, still shows above it.</summary>
    public const int SortOrder = 48;
    /// <summary>The tour's hand and spot, over the calendar; presses pass through to what it points at.</summary>
    public const int TourSortOrder = 49;

    static readonly Color Paper = GameScreens.Paper, Ink = GameScreens.Ink, Gold = GameScreens.Gold, Green = GameScreens.Green;
    static readonly Color Red = GameScreens.Red, Bar = GameScreens.Bar;
    static readonly Color Sky = new(0.25f, 0.45f, 0.75f, 1f);
    static readonly Color TourSpot = new(1f, 0.95f, 0.55f, 0.45f);

    /// <summary>
    /// Captured by the bot callback that Build registers, so BotStep reaches the tour, the host and
    /// the level without searching the scene.
    /// </summary>
    public sealed record Parts(ParkingJamCanvas Host, MinigameCalendar Calendar, MinigameButton Button, ParkingJamScene.Parts Lot, ParkingJamTutorial Tour);

    public static Parts Build(World world, HomeController home, VexoLives lives, RefillPopup refill)
    {
        // The lot comes first because BuildTimer needs its timer, both to read the starting colour
        // and to hand it the visuals.
        var lot = ParkingJamScene.Build(world);
        lot.Manager.homeController = home;
        lot.Manager._vexoLives = lives;
        lot.Manager._refillPopup = refill;
        var button = BuildHomeButton(world, home.Node);

        // The calendar, the fail and win screens, the leave button, the timer and the level hint
        // are children of this one canvas, so their order among themselves follows the order they
        // are built in, not a sort order.
        var canvas = UiBuild.Canvas(world, "ParkingJamUI", SortOrder);
        var calendar = BuildCalendar(world, canvas);
        var (fail, description, cost, keep, back) = BuildFail(world, canvas);
        var win = BuildWin(world, canvas);
        var leave = UiBuild.Button(world, LeaveButton, canvas.Node, Vector2.Zero, new Vector2(240, 110), Red, "Leave", out _, 46f);
        GameScreens.Pin(leave, new Vector2(0f, 0f), new Vector2(40, 50));
        var playView = BuildTimer(world, canvas, lot.Timer);

        // Added to the canvas's own node, and after the pieces above, since they are handed over
        // in the initialiser.
        var host = canvas.Node.AddComponent(new ParkingJamCanvas
        {
            _selfCanvas = canvas,
            canvas = canvas,
            minigameCalendar = calendar,
            _failScreen = fail,
            _keepPlayingDescriptionText = description,
            _keepPlayingCostDescriptionText = cost,
            _winScreen = win,
            _leaveButton = leave.Node,
            _playView = playView,
            Particle = Game.Foundation.ObjectPoolManagerExtensions.GetTemplate<Game.Board.GameEffect>(Game.Entities.BaseVehicleEntityComponent.ConfettiParticlePoolKey),
            // Our confetti is sized for the board: it bursts halfway down to the lot.
            ParticleDistance = 20f,
        });
        // The three listeners are methods of the host, so they can be added only once it exists.
        keep.OnClick.AddListener(host.KeepPlaying);
        back.OnClick.AddListener(host.ReturnToCalendar);
        leave.OnClick.AddListener(host.ExitGame);

        var levelHint = BuildLevelHint(world, canvas);
        // Needs the home button, the calendar's play button and the level hint, hence its place
        // after them; the host learns of the tour by the assignment that follows.
        var tour = BuildTour(world, button.Button!.Node, calendar, levelHint);
        host.jamTutorial = tour;
        // Pressing play also calls the tour's Complate. BuildCalendar sets PlayButton in its
        // initialiser, which is what the null-forgiving mark relies on.
        calendar.PlayButton!.OnClick.AddListener(tour.Complate);
        ActivityScheduler.Instance?.Bind(ActivityType.DailyJamTutorial, tour.StartTutorailActivity);
        // Gathered before the driver is looked up because the callback captures it. JamBot is read
        // at each call, not at registration, so changing the option later takes effect; while it
        // is on, the callback answers "not busy, nothing to press".
        var parts = new Parts(host, calendar, button, lot, tour);
        // The jam bot walks the tour as the hand shows; the level bot is only let through it.
        if (world.FindFirstOfType<GameplayDriver>(includeInactive: true) is { } driver)
            driver.BotScreens.Add(() => driver.Options.JamBot ? (false, null) : BotStep(world, parts));
        return parts;
    }

    static ParkingJamTutorial BuildTour(World world, Node homeButton, MinigameCalendar calendar, JamLevelTutorial levelHint)
    {
        var canvas = UiBuild.Canvas(world, "ParkingJamTourUI", TourSortOrder);
        // The whole canvas is left out of hit testing. BotStep depends on this too: it tests the
        // centre of the hand's target, and a spot or a hand that caught the pointer there would
        // make it give up.
        canvas.ReceivesPointer = false;
        var spot = UiBuild.Panel(world, "TourSpot", canvas.Node, Vector2.Zero, new Vector2(280, 280), TourSpot);
        spot.Sprite = Engine.Rendering.Sprite.Disc;
        spot.CatchesPointer = false;
        var cursor = GuideScreens.BuildCursor(world, canvas.Node);
        // Over the home's open middle, just above "tap anywhere to start": clear of the title at every shape of screen.
        var back = GameScreens.Pin(UiBuild.Panel(world, "TourHintBack", canvas.Node, Vector2.Zero, new Vector2(560, 120), new Color(0f, 0f, 0f, 0.6f), 50f),
            new Vector2(0.5f, 0f), new Vector2(0, GameScreens.TapHintTop + 30f));
        back.CatchesPointer = false;
        var text = UiBuild.Text(world, "TourHint", back.Node, Vector2.Zero, new Vector2(540, 110), 64, "", Color.White);
        text.CatchesPointer = false;
        // The tour is built hidden.
        canvas.Shown = false;
        return canvas.Node.AddComponent(new ParkingJamTutorial
        {
            _canvas = canvas, _spot = spot.Rect, _vexoCursor = cursor, _infoText = text, _infoBack = back.Node, _openCalendarButton = homeButton,
            _playButton = calendar.PlayButton!.Node, _parkingJamCalendar = calendar, _levelTutorial = levelHint,
        });
    }

    /// <summary>The tutorial level's hint under the minigame's canvas: a spot and the hand along the first van.</summary>
    static JamLevelTutorial BuildLevelHint(World world, Canvas canvas)
    {
        var root = world.CreateNode("JamLevelTutorial", canvas.Node);
        root.AddComponent<UIRect>().Stretch();
        var spot = UiBuild.Panel(world, "HighSpot", root, Vector2.Zero, new Vector2(220, 220), TourSpot);
        spot.Sprite = Engine.Rendering.Sprite.Disc;
        spot.CatchesPointer = false;
        var cursor = GuideScreens.BuildCursor(world, root);
        // This tutorial takes the hand as a UIRect, while the tour takes the cursor component
        // itself; BuildCursor serves both. tutorialParent is the node the component sits on.
        return root.AddComponent(new JamLevelTutorial { tutorialParent = root, HighSpot = spot.Rect, _cursor = cursor.Node.GetComponent<UIRect>() });
    }

    /// <summary>
    /// The greedy bot answers the tour as a player would: it presses what the hand points at, then leaves the
    /// tutorial level, which ends the tour as played.
    /// </summary>
    public static (bool Busy, Button? Press) BotStep(World world, Parts parts)
    {
        // "Not busy" hands the turn back to the driver, so this screen does not hold it while no
        // tour runs.
        if (!parts.Tour.IsRunning) return (false, null);
        // Two cases: inside the tutorial level the hand points at a van, not a button, so the bot
        // presses Leave; elsewhere it presses whatever the tour targets. A missing level, target
        // or Button component ends in null.
        Button? press = parts.Lot.Controller.GetCurrentLevel() is { } level && level.IsTutorial()
            ? parts.Host._leaveButton?.GetComponent<Button>()
            : parts.Tour.Target?.GetComponent<Button>();
        // A button that is missing, hidden or switched off gives "not busy" rather than a wait, so
        // the driver is not held by a press that cannot land.
        if (press == null || !press.Node.ActiveInHierarchy || !press.Interactable) return (false, null);
        // Held only while the press can land: a pop-up over the target is answered first.
        var rect = press.Node.GetComponent<UIRect>();
        // A button without a rect has no point to test and counts as covered.
        var hit = rect != null ? UISystem.For(world).HitTest(rect.ScreenCenter) : null;
        // The hit may be a label or a picture inside the button, so the Button handling it is
        // looked up and compared. If a pop-up's button lies over the target, the two differ and
        // the tour gives way.
        if (hit == null || UISystem.FindHandler<Button>(hit) != press) return (false, null);
        return (true, press);
    }

    static MinigameButton BuildHomeButton(World world, Node homeCanvas)
    {
        // The component sits on this root and the visible parts under "Body", so the body can be
        // hidden while the root stays active. The node that takes the press is the face, which
        // carries the plain HomeButton name.
        var root = world.CreateNode(HomeButton + "Root", homeCanvas);
        // The left column under the sky rise: the right one holds the season pass and its offer, and a landscape
        // screen (1080 units high) has no room below them.
        GameScreens.Pin(root.AddComponent<UIRect>(), new Vector2(0f, 0.5f), new Vector2(24, -250));
        root.GetComponent<UIRect>()!.SizeDelta = new Vector2(200, 230);
        var body = world.CreateNode("Body", root);
        body.AddComponent<UIRect>().SizeDelta = new Vector2(200, 230);
        var face = UiBuild.Panel(world, HomeButton, body, new Vector2(0, 10), new Vector2(190, 190), Sky, 40f);
        var button = face.Node.AddComponent<Button>();
        // A small car park: the lot, two vans.
        UiBuild.Panel(world, "IconLot", face.Node, new Vector2(0, 20), new Vector2(120, 110), new Color(0.36f, 0.38f, 0.42f), 16f);
        UiBuild.Panel(world, "IconVanA", face.Node, new Vector2(-25, 20), new Vector2(34, 80), new Color(0.95f, 0.45f, 0.3f), 10f);
        UiBuild.Panel(world, "IconVanB", face.Node, new Vector2(25, 35), new Vector2(34, 70), new Color(0.3f, 0.75f, 0.95f), 10f);
        var fillBack = UiBuild.Panel(world, "DayBar", face.Node, new Vector2(0, -62), new Vector2(150, 18), Bar, 9f);
        var fill = UiBuild.Panel(world, "DayFill", fillBack.Node, Vector2.Zero, new Vector2(150, 18), Gold, 9f);
        // As a filled image it keeps its 150 x 18 size, and the share of the day is shown by the
        // fill amount, from the left or right along the bar.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        var labelBack = UiBuild.Panel(world, "LabelBack", body, new Vector2(0, -95), new Vector2(200, 64), Ink, 30f);
        var label = UiBuild.Text(world, "MinigameButtonText", labelBack.Node, Vector2.Zero, new Vector2(190, 60), 38, "", Color.White);
        var mark = UiBuild.Panel(world, "Exclamation", body, new Vector2(80, 95), new Vector2(64, 64), Red, 32f);
        mark.Sprite = Engine.Rendering.Sprite.Disc;
        UiBuild.Text(world, "ExclamationText", mark.Node, Vector2.Zero, new Vector2(60, 60), 46, "<b>!</b>", Color.White);
        return root.AddComponent(new MinigameButton { Button = button, Label = label, DayFill = fill, Exclamation = mark.Node, Body = body });
    }

    /// <summary>
    /// The node has the panel's designed size and is what FitToCanvasHeight works on. The callers
    /// put the panel inside it and the dim outside, so the dim keeps covering the whole screen when
    /// the panel is fitted.
    /// </summary>
    static Node Fit(World world, Canvas canvas, Node parent, string name, Vector2 size)
    {
        var fit = world.CreateNode(name, parent);
        var rect = fit.AddComponent<UIRect>();
        rect.SizeDelta = size;
        fit.AddComponent(new FitToCanvasHeight { Canvas = canvas, Rect = rect });
        return fit;
    }

    static MinigameCalendar BuildCalendar(World world, Canvas canvas)
    {
        var root = world.CreateNode("MinigameCalendar", canvas.Node);
        root.AddComponent<UIRect>().Stretch();
        // A button without a listener, so presses beside the panel stop here. White as the pressed
        // colour leaves the dim's own colour alone; otherwise a press would tint the whole screen.
        UiBuild.Fill(world, "Dim", root, new Color(0, 0, 0, 0.55f)).Node.AddComponent<Button>().PressedColor = Color.White;
        var fit = Fit(world, canvas, root, "CalendarFit", new Vector2(1000, 1480));
        var panel = UiBuild.Panel(world, "CalendarPanel", fit, Vector2.Zero, new Vector2(1000, 1480), Paper, 56f).Node;
        var ribbon = UiBuild.Panel(world, "Ribbon", panel, new Vector2(0, 650), new Vector2(820, 130), Sky, 40f);
        var month = UiBuild.Text(world, "MonthName", ribbon.Node, new Vector2(0, 12), new Vector2(800, 80), 64, "", Color.White);
        var left = UiBuild.Text(world, "MonthTimeLeft", ribbon.Node, new Vector2(0, -40), new Vector2(800, 50), 36, "", new Color(1f, 1f, 1f, 0.85f));
        var close = UiBuild.Button(world, CloseButton, panel, new Vector2(430, 690), new Vector2(110, 110), Red, "<b>X</b>", out _, 56f);

        var weekdays = new Text[7];
        // The steps between cells, not their sizes: seven columns run from x = -384 to 384, and
        // six rows from y = 450 down to -160.
        const float cellW = 128f, cellH = 122f, gridTop = 450f;
        // Uses the same x as the day cells below, so each heading stands over its column.
        for (int i = 0; i < 7; i++)
            weekdays[i] = UiBuild.Text(world, "Weekday" + i, panel, new Vector2(-3 * cellW + i * cellW, 540), new Vector2(cellW, 60), 42, "", Ink);
        // Six weeks of seven: a month of 31 days that begins in the last column needs 6 + 31 = 37
        // cells, which five rows cannot hold.
        var cells = new MinigameDateUI[42];
        for (int i = 0; i < cells.Length; i++)
        {
            int row = i / 7, col = i % 7;
            // Cell 17 is row 2, column 3, which puts it at x = -384 + 384 = 0 and y = 450 - 244 =
            // 206.
            var pos = new Vector2(-3 * cellW + col * cellW, gridTop - row * cellH);
            var bg = UiBuild.Panel(world, "Day" + i, panel, pos, new Vector2(cellW - 10, cellH - 10), Color.White, 22f);
            // 130 x 124 behind a face of 118 x 112. The face is created after it and covers its
            // middle, so a selected day shows a frame 6 units wide.
            var select = UiBuild.Panel(world, "Selected", bg.Node, Vector2.Zero, new Vector2(cellW + 2, cellH + 2), new Color(0.15f, 0.35f, 0.85f, 0.9f), 26f);
            select.Node.SetActive(false);
            var inner = UiBuild.Panel(world, "Face", bg.Node, Vector2.Zero, new Vector2(cellW - 10, cellH - 10), Color.White, 22f);
            var day = UiBuild.Text(world, "DayNumber", inner.Node, new Vector2(0, 14), new Vector2(cellW - 14, 60), 46, "", Ink);
            var mark = UiBuild.Text(world, "Mark", inner.Node, new Vector2(0, -32), new Vector2(cellW - 14, 40), 30, "", Ink);
            var b = bg.Node.AddComponent<Button>();
            // Background is the inner face, while the Button sits on the outer panel; a colour set
            // through Background therefore leaves the selection frame as it is.
            cells[i] = bg.Node.AddComponent(new MinigameDateUI { Button = b, Background = inner, DayText = day, MarkText = mark, Selection = select });
        }

        var barBack = UiBuild.Panel(world, "ProgressBar", panel, new Vector2(0, -330), new Vector2(820, 44), Bar, 22f);
        var fill = UiBuild.Panel(world, "ProgressFill", barBack.Node, Vector2.Zero, new Vector2(820, 44), Green, 22f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        var progress = UiBuild.Text(world, "ProgressText", barBack.Node, new Vector2(0, 50), new Vector2(300, 50), 34, "", Ink);
        // Where the token lands: the bar's start, beside its count.
        var glow = UiBuild.Panel(world, "ProgressGlow", barBack.Node, new Vector2(-410, 0), new Vector2(60, 60), new Color(1f, 1f, 0.7f, 0.5f));
        glow.Sprite = Engine.Rendering.Sprite.Disc;
        glow.CatchesPointer = false;
        // One rewards list is shared by the four gifts, so it must exist before the loop that
        // hands it to them.
        var info = SeasonPassScreens.BuildRewardsInfo(world, panel);
        var rewards = new ParkingJamWeeklyRewardButton[4];
        for (int i = 0; i < rewards.Length; i++)
        {
            var root2 = world.CreateNode("Reward" + i, barBack.Node);
            root2.AddComponent<UIRect>().SizeDelta = new Vector2(110, 110);
            var icon = UiBuild.Panel(world, RewardInfo + i, root2, new Vector2(0, -40), new Vector2(96, 96), Gold, 24f);
            var b = icon.Node.AddComponent<Button>();
            UiBuild.Text(world, "Gift", icon.Node, new Vector2(0, 6), new Vector2(90, 60), 48, "<b>?</b>", Ink);
            var label = UiBuild.Text(world, "Threshold", icon.Node, new Vector2(0, -66), new Vector2(100, 40), 32, "", Ink);
            var tick = UiBuild.Panel(world, "Claimed", icon.Node, new Vector2(34, 34), new Vector2(44, 44), Green, 22f);
            tick.Sprite = Engine.Rendering.Sprite.Disc;
            UiBuild.Text(world, "Tick", tick.Node, Vector2.Zero, new Vector2(44, 44), 30, "<b>OK</b>", Color.White);
            // Over the gift while it can be taken, so the tap claims.
            var claim = UiBuild.Button(world, RewardClaim + i, root2, new Vector2(0, -40), new Vector2(120, 70), Green, "<b>CLAIM</b>", out _, 30f);
            // Button is the gift itself and _claimUi the separate claim button over it; both are
            // children of the node this component sits on.
            rewards[i] = root2.AddComponent(new ParkingJamWeeklyRewardButton
            {
                Button = b, _claimUi = claim, Icon = icon, Label = label, _claimedIcon = tick.Node, uIBattlePassRewardsInfo = info,
            });
        }
        info.Node.SetAsLastSibling();
        var token = UiBuild.Panel(world, "ProgressToken", panel, Vector2.Zero, new Vector2(80, 80), Gold);
        token.Sprite = Engine.Rendering.Sprite.Disc;
        token.CatchesPointer = false;
        UiBuild.Text(world, "TokenTick", token.Node, Vector2.Zero, new Vector2(80, 80), 40, "<b>+1</b>", Ink);
        // Hidden by a zero scale instead of being inactive, so its node stays active and growing
        // it is enough to show it.
        token.Transform.LocalScale = Vector3.Zero;
        var play = UiBuild.Button(world, PlayButton, panel, new Vector2(0, -590), new Vector2(520, 140), Green, MinigameCalendar.PlayLabel, out var playLabel, 64f);
        // Canvas stays null because the calendar has no canvas of its own: its root is one child
        // of the canvas that ParkingJamCanvas holds.
        return root.AddComponent(new MinigameCalendar
        {
            Canvas = null,
            MonthText = month,
            TimeLeftText = left,
            WeekdayTexts = weekdays,
            Cells = cells,
            PlayButton = play,
            PlayButtonText = playLabel,
            CloseButton = close,
            ProgressFill = fill,
            ProgressText = progress,
            RewardButtons = rewards,
            TokenIcon = token,
            ProgressGlow = glow.Node,
        });
    }

    /// <summary>
    /// The caller takes the tuple apart by position. The two texts and the two buttons have the
    /// same types, so swapping a pair would still compile and put the cost where the description
    /// belongs, or swap the two actions.
    /// </summary>
    static (Node, Text, Text, Button, Button) BuildFail(World world, Canvas canvas)
    {
        var root = world.CreateNode("JamFailScreen", canvas.Node);
        root.AddComponent<UIRect>().Stretch();
        UiBuild.Fill(world, "Dim", root, new Color(0, 0, 0, 0.6f)).Node.AddComponent<Button>().PressedColor = Color.White;
        var fit = Fit(world, canvas, root, "JamFailFit", new Vector2(860, 760));
        var panel = UiBuild.Panel(world, "JamFailPanel", fit, Vector2.Zero, new Vector2(860, 760), Paper, 56f).Node;
        var ribbon = UiBuild.Panel(world, "Ribbon", panel, new Vector2(0, 300), new Vector2(720, 140), Red, 40f);
        UiBuild.Text(world, "Header", ribbon.Node, Vector2.Zero, new Vector2(700, 130), 72, "<b>TIME'S UP!</b>", Color.White);
        // Built with an empty caption because two texts of its own, the description and the cost
        // beside a coin, take the caption's place.
        var keep = UiBuild.Button(world, KeepPlayingButton, panel, new Vector2(0, 40), new Vector2(660, 200), Green, "", out _, 50f);
        var description = UiBuild.Text(world, "KeepPlayingText", keep.Node, new Vector2(0, 40), new Vector2(620, 80), 50, "", Color.White);
        var cost = UiBuild.Text(world, "KeepPlayingCost", keep.Node, new Vector2(30, -45), new Vector2(240, 70), 50, "", Color.White);
        var coin = UiBuild.Panel(world, "CoinIcon", keep.Node, new Vector2(-90, -45), new Vector2(60, 60), Gold);
        coin.Sprite = Engine.Rendering.Sprite.Disc;
        var back = UiBuild.Button(world, ReturnButton, panel, new Vector2(0, -220), new Vector2(560, 130), GameScreens.Grey, "Back to Calendar", out _, 48f);
        return (root, description, cost, keep, back);
    }

    /// <summary>
    /// Has no button and no dim: the banner gives the player nothing to press, so moving on from it
    /// is up to the host.
    /// </summary>
    static Node BuildWin(World world, Canvas canvas)
    {
        var root = world.CreateNode("JamWinScreen", canvas.Node);
        root.AddComponent<UIRect>().Stretch();
        var band = UiBuild.Panel(world, "Band", root, new Vector2(0, 200), new Vector2(1200, 260), new Color(0.2f, 0.65f, 0.35f, 0.94f), 60f);
        UiBuild.Text(world, "Header", band.Node, Vector2.Zero, new Vector2(1000, 200), 110, "<b>LOT CLEARED!</b>", Color.White);
        return root;
    }

    /// <summary>
    /// Builds the clock and writes its text, background and hand into the timer given, which then
    /// has the objects to update. The returned view is what the host holds to show or hide the
    /// whole clock.
    /// </summary>
    static Node BuildTimer(World world, Canvas canvas, VexoTimer timer)
    {
        var view = world.CreateNode("JamPlayView", canvas.Node);
        view.AddComponent<UIRect>().Stretch();
        var bg = UiBuild.Panel(world, "TimerBack", view, Vector2.Zero, new Vector2(340, 130), timer.StartColor, 60f);
        GameScreens.Pin(bg, new Vector2(0.5f, 1f), new Vector2(0, -40 - 2 * GameScreens.SecondRow));
        var dial = UiBuild.Panel(world, "Clock", bg.Node, new Vector2(-110, 0), new Vector2(96, 96), Color.White, 48f);
        dial.Sprite = Engine.Rendering.Sprite.Disc;
        // The bar is 40 long and sits 20 above this node, so it reaches from the dial's centre
        // outwards; turning this node sweeps the bar round the centre, whereas turning the bar
        // would spin it on the spot.
        var hand = world.CreateNode("Hand", dial.Node);
        hand.AddComponent<UIRect>().SizeDelta = new Vector2(8, 80);
        UiBuild.Panel(world, "HandBar", hand, new Vector2(0, 20), new Vector2(8, 40), Ink, 4f);
        var text = UiBuild.Text(world, "TimerText", bg.Node, new Vector2(50, 0), new Vector2(220, 110), 72, "00:00", Color.White);
        timer.timeCounterText = text;
        timer.bgImage = bg;
        timer.tickTransform = hand;
        return view;
    }
}
