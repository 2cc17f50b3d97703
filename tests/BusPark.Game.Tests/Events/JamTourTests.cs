/*
 * Drives the first-time tour of the daily minigame through the real gameplay scene, by taps, drags
 * and stepped time. The tour points a hand at the home button, then at the calendar's play button,
 * and hands over to a hint inside the tutorial level. It is stored as played once the van reaches
 * the road or the level is left, and its scheduled activity completes with it. Other tests
 * interrupt that path: a normal level, a closed calendar, a calendar opened directly, a level that
 * does not load, the bot, and a disabled minigame.
 */
using System.Numerics;
using BusPark.Content.Screens;
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Events;
using BusPark.Game.Services;
using BusPark.Game.Foundation;
using BusPark.Game.Tests.Scene;
using static BusPark.Game.Tests.Events.JamSceneTests;

namespace BusPark.Game.Tests.Events;

/// <summary>The first-time tour on the shipped scene: home button, today's cell, play, then the tutorial level's hand.</summary>
[Collection("Statics")]
public sealed class JamTourTests
{
    /// <summary>
    /// Looked up on each use, so it follows the scene of the current rig; it is only valid once a
    /// rig has built that scene.
    /// </summary>
    static ParkingJamTutorial Tour => ParkingJamTutorial.Instance!;

    /// <summary>
    /// Drops Z, so a node's centre can be compared with the hand's position in the plane of the
    /// screen.
    /// </summary>
    static Vector2 Screen(Node node) { var p = node.WorldCentre(); return new Vector2(p.X, p.Y); }

    static Vector2 HandPoint() { var p = Tour._vexoCursor!.Transform.Position; return new Vector2(p.X, p.Y); }

    /// <summary>Home at level 9 with the tour not played: its activity starts once the season's pop-up is answered.</summary>
    static GameplayRig TourRig(int width = 540, int height = 960)
    {
        // The order matters: the pop-ups need time to appear, and the tour does not start until
        // they are answered. The caller owns the returned rig and must dispose of it.
        var rig = Rig(width, height, tutorialPlayed: false);
        rig.Host.StepFor(0.5f);
        AnswerHomePopups(rig);
        rig.Host.StepUntil(() => Tour.IsRunning, 600, "the tour's start");
        return rig;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not count as
    /// overlapping.
    /// </summary>
    static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>
    /// Grows one rectangle around the screen rectangles of the images below the root. It needs at
    /// least one image, since otherwise the extreme start values stay and the rectangle is inside
    /// out, and a UIRect beside each image.
    /// </summary>
    static RectF Bounds(Node root)
    {
        var images = new List<Image>();
        root.GetComponentsInChildren(images);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var image in images)
        {
            var r = image.Node.GetComponent<UIRect>()!.ScreenRect;
            min = Vector2.Min(min, r.Min);
            max = Vector2.Max(max, r.Max);
        }
        return RectF.FromMinMax(min, max);
    }

    /// <summary>
    /// Portrait, landscape and a doubled portrait size, because the hint's place and the hand's aim
    /// both depend on the screen's shape and scale.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(1080, 1920)]
    public void The_tour_leads_from_the_home_button_to_the_tutorial_level_and_is_stored_when_the_van_reaches_the_road(int width, int height)
    {
        using var rig = TourRig(width, height);
        var ui = UISystem.For(rig.World);
        var homeButton = ui.FindElement(MinigameScreens.HomeButton)!.Node;
        // The hand needs this time to arrive: its position is compared with the button's centre to
        // within 2 units below.
        rig.Host.StepFor(0.8f);
        Assert.True(Tour._canvas!.Shown);
        Assert.Equal(ParkingJamTutorial.DefaultHint, Tour._infoText!.Content);
        Assert.Same(homeButton, Tour.Target);
        Assert.True(Vector2.Distance(Screen(homeButton), HandPoint()) < 2f, "the hand is not on the home button");
        // The hint stands on the screen, clear of the title, the home's own hint, the start button and the hand.
        var caption = Tour._infoBack!.GetComponent<UIRect>()!.ScreenRect;
        Assert.True(caption.X >= 0 && caption.Y >= 0 && caption.XMax <= width && caption.YMax <= height, $"the hint at {caption} leaves the screen");
        // These elements share the home screen with the hint, so each is tested for overlap by its
        // own screen rectangle.
        foreach (var other in new[] { "HomeTitle", "TapHint", GameScreens.TapToPlayButton })
        {
            var r = ui.FindElement(other)!.ScreenRect;
            Assert.False(Overlap(caption, r), $"the hint at {caption} covers {other} at {r}");
        }
        // The hand is made of several images, so its full extent is measured rather than its
        // single position.
        var hand = Bounds(Tour._vexoCursor!.Node);
        Assert.False(Overlap(caption, hand), $"the hint at {caption} runs under the hand at {hand}");

        // The press reaches the button under the tour's overlay.
        rig.Host.TapUi(MinigameScreens.HomeButton);
        rig.Host.StepFor(0.25f);
        var calendar = MinigameCalendar.Instance!;
        Assert.True(calendar.IsOpen);
        // Both the text and its panel must go: they are separate nodes, and a panel left active
        // would cover the calendar.
        Assert.False(Tour._infoText.Node.ActiveSelf);
        Assert.False(Tour._infoBack!.ActiveSelf, "the hint's panel stays over the calendar");
        var today = calendar.GetTodaysBtn()!;
        Assert.Equal(JamDates.Today, today.GetComponent<MinigameDateUI>()!.Date);
        // Opening taps today's cell, so the hand goes on to the play button.
        rig.Host.StepFor(0.8f);
        var play = UISystem.For(rig.World).FindElement(MinigameScreens.PlayButton)!.Node;
        Assert.Same(play, Tour.Target);
        Assert.True(Vector2.Distance(Screen(play), HandPoint()) < 2f, "the hand is not on the play button");
        // Reaching the calendar is not enough to store the tour; a player who stops here gets it
        // again.
        Assert.False(ParkingJamTutorial.IsPlayedAlready);

        rig.Host.TapUi(MinigameScreens.PlayButton);
        rig.Host.StepFor(0.1f);
        Assert.True(JamSceneTests.Level.IsTutorial());
        Assert.False(Tour._canvas.Shown);
        // From here the tour's own canvas is hidden and the level's hint object leads, bound to
        // the tutorial level's first vehicle.
        var hint = Tour._levelTutorial!;
        var van = JamSceneTests.Level.Vehicles[0];
        Assert.Same(van, hint.Vehicle);
        Assert.True(hint.tutorialParent!.ActiveInHierarchy);
        // The hand sweeps along the van's axis, from 3 behind to 3 ahead of it, through the minigame camera.
        var cam = Controller.MiniCamera!;
        // Projects a world point through the minigame's camera, so the van's axis and the hand can
        // be compared in screen units.
        Vector2 S(Vector3 w) { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }
        var a = S(van.Transform.Position - van.Transform.Forward * 3f);
        var b = S(van.Transform.Position + van.Transform.Forward * 3f);
        var samples = new List<Vector2>();
        // Four samples 0.2 s apart catch the hand at different places of its sweep.
        for (int i = 0; i < 4; i++)
        {
            rig.Host.StepFor(0.2f);
            var p = hint._cursor!.Transform.Position;
            samples.Add(new Vector2(p.X, p.Y));
        }
        foreach (var p in samples)
        {
            // Projects the sample onto the line from a to b: t is 0 at 3 units behind the van, 0.5
            // at the midpoint and 1 at 3 units ahead. The range keeps the hand between the ends,
            // and the distance to the point at t then measures how far it strays sideways.
            float t = Vector2.Dot(p - a, b - a) / (b - a).LengthSquared();
            Assert.InRange(t, -0.01f, 1.01f);
            Assert.True(Vector2.Distance(a + (b - a) * t, p) < 1f, $"the hand at {p} is off the van's axis");
        }
        // Without this a hand standing still on the axis would pass the checks above.
        Assert.True(Vector2.Distance(samples[0], samples[^1]) > 10f, "the hand does not sweep");
        Assert.True(Vector2.Distance(Screen(hint.HighSpot!.Node), samples[^1]) < 1f);

        // The van driven out as the hand shows: the tour is stored before the level is won.
        Drag(rig, van, van.Transform.Forward);
        // Reaching the road comes before the win, so the controller must still be playing when the
        // tour is found stored. Waiting for the win instead would not show which of the two stored
        // it.
        rig.Host.StepUntil(() => van.State == ParkingJamVehicleState.InRoad, 300, "the van on the road");
        rig.Host.StepFor(0.1f);
        Assert.True(ParkingJamTutorial.IsPlayedAlready);
        Assert.True(Controller.isPlaying);
        Assert.False(Tour.IsRunning);
        Assert.False(hint.tutorialParent.ActiveInHierarchy);
        Assert.True(ActivityScheduler.Instance!.CurrentTracker!.IsCompleted);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void A_level_started_from_home_hides_the_tour_which_shows_again_at_home_and_completes_later(int width, int height)
    {
        using var rig = TourRig(width, height);
        rig.Host.StepFor(0.8f);
        Assert.True(Tour._canvas!.Shown);

        // Starts an ordinary level instead of following the hand, which leaves the tour's first
        // step unanswered.
        rig.Host.TapUi(GameScreens.TapToPlayButton);
        rig.StepUntilPlaying();
        rig.Host.StepFor(0.5f);
        // The tour is only hidden here, not ended: it keeps running so that it can show again at
        // home.
        Assert.True(Tour.IsRunning);
        Assert.False(Tour._canvas.Shown, "the tour's spot and hand stay over the board");

        rig.PlayToWin();
        rig.Host.StepUntil(() => rig.Win.Shown, 600, "the win screen");
        Assert.False(Tour._canvas.Shown, "the tour shows over the win screen");
        rig.Host.StepFor(1f);
        rig.Flow.OnWinLevelContinuePressed();
        // The canvas has to stay hidden through the win screen and return only after the continue
        // press has led home.
        rig.Host.StepUntil(() => Tour._canvas.Shown, 600, "the tour back at home");
        var homeButton = UISystem.For(rig.World).FindElement(MinigameScreens.HomeButton)!.Node;
        rig.Host.StepFor(0.8f);
        Assert.Same(homeButton, Tour.Target);
        Assert.True(Vector2.Distance(Screen(homeButton), HandPoint()) < 2f, "the hand is not on the home button");
        Assert.True(Tour._infoText!.Node.ActiveSelf);

        // Closing the calendar before its play button starts the way in again from home.
        rig.Host.TapUi(MinigameScreens.HomeButton);
        rig.Host.StepFor(1f);
        // Closing the calendar undoes the first step, so the target moves back from the play
        // button to the home button and the hint's text returns.
        rig.Host.TapUi(MinigameScreens.CloseButton);
        rig.Host.StepFor(1f);
        Assert.Same(homeButton, Tour.Target);
        Assert.True(Tour._infoText.Node.ActiveSelf);

        rig.Host.TapUi(MinigameScreens.HomeButton);
        rig.Host.StepFor(1f);
        rig.Host.TapUi(MinigameScreens.PlayButton);
        rig.Host.StepFor(0.2f);
        Assert.True(JamSceneTests.Level.IsTutorial());
        var van = JamSceneTests.Level.Vehicles[0];
        // The interrupted tour must still finish the normal way, by the van reaching the road.
        Drag(rig, van, van.Transform.Forward);
        rig.Host.StepUntil(() => van.State == ParkingJamVehicleState.InRoad, 300, "the van on the road");
        rig.Host.StepFor(0.1f);
        Assert.True(ParkingJamTutorial.IsPlayedAlready);
        Assert.False(Tour.IsRunning);
    }

    [Fact]
    public void Leaving_the_tutorial_level_stores_the_tour_closes_the_calendar_and_ends_the_activity()
    {
        using var rig = TourRig();
        rig.Host.TapUi(MinigameScreens.HomeButton);
        rig.Host.StepFor(0.5f);
        rig.Host.TapUi(MinigameScreens.PlayButton);
        rig.Host.StepFor(0.2f);
        // Leaves without moving the van. This counts as having seen the tour, so it is stored, and
        // the calendar closes along with the level's hint.
        rig.Host.TapUi(MinigameScreens.LeaveButton);
        rig.Host.StepFor(0.3f);
        Assert.True(ParkingJamTutorial.IsPlayedAlready);
        Assert.False(MinigameCalendar.Instance!.IsOpen);
        Assert.False(Tour.IsRunning);
        Assert.False(Tour._levelTutorial!.tutorialParent!.ActiveInHierarchy);
        Assert.True(ActivityScheduler.Instance!.CurrentTracker!.IsCompleted);
    }

    [Fact]
    public void A_calendar_opened_by_other_means_satisfies_the_first_step()
    {
        using var rig = TourRig();
        rig.Host.StepFor(0.8f);
        // Opens the calendar by a direct call, with no press on the home button. The tour must
        // therefore advance on the calendar being open, or the hand would stay behind on a button
        // already passed.
        ParkingJamCanvas.Instance!.OpenCalendar(0);
        rig.Host.StepFor(1f);
        Assert.Same(UISystem.For(rig.World).FindElement(MinigameScreens.PlayButton)!.Node, Tour.Target);
    }

    [Fact]
    public void A_press_that_starts_no_level_keeps_the_hand_on_the_play_button()
    {
        using var rig = TourRig();
        rig.Host.TapUi(MinigameScreens.HomeButton);
        rig.Host.StepFor(1f);
        // Names a level that cannot be found, so the press on play starts nothing. The tour must
        // wait for a level rather than for the press, otherwise it would hide here with no hint to
        // take over.
        Controller.tutorialLevel = "missing_level";
        rig.Host.TapUi(MinigameScreens.PlayButton);
        rig.Host.StepFor(0.3f);
        Assert.True(Tour.IsRunning);
        Assert.True(Tour._canvas!.Shown);
        Assert.Same(UISystem.For(rig.World).FindElement(MinigameScreens.PlayButton)!.Node, Tour.Target);
        Assert.False(ParkingJamTutorial.IsPlayedAlready);
    }

    [Fact]
    public void The_level_bot_answers_the_tour_through_its_hand_and_plays_on()
    {
        // The store is seeded before the scene is built: level 9 as in the other tests, and the
        // battle pass tutorial marked as shown so that it does not run as well.
        using var rig = new GameplayRig(new Content.Scenes.GameplayOptions { Bot = true }, 540, 960, store =>
        {
            store.SetString("active_collection", "Starter");
            store.SetInt(Game.Level.LevelManager._infiniteLevelNumberKey, 9);
            store.SetInt("BattlePassTutorialController_WasShown", 1);
        });
        rig.Host.StepUntil(() => ParkingJamTutorial.IsPlayedAlready, 60 * 60, "the tour answered");
        Assert.False(Tour.IsRunning);
        // Out of the tutorial level and home again, the bot goes back to the levels.
        rig.Host.StepUntil(() => rig.Level is { GameStatus: Game.Level.GameStatus.Running }, 60 * 30, "a level played after the tour");
        // A running normal level is not enough on its own; the minigame must also have let go of
        // its tutorial level.
        Assert.Null(Controller.GetCurrentLevel());
    }

    [Fact]
    public void With_the_minigame_disabled_a_queued_tour_completes_at_once_and_switches_off()
    {
        using var rig = Rig(tutorialPlayed: false);
        rig.Host.Step();
        // The minigame is switched off after the scene is up, and the activity is started by hand
        // with its own tracker. The tracker must still complete, as an activity that never does
        // would hold up whatever waits on it. The tour is not stored as played, so it is not used
        // up.
        VexoSDK.DailyJamConfig!.IsEnabled = false;
        var tracker = new ActivityTracker();
        Tour.StartTutorailActivity(tracker);
        Assert.True(tracker.IsCompleted);
        Assert.False(Tour.Node.ActiveSelf);
        Assert.False(ParkingJamTutorial.IsPlayedAlready);
    }
}
