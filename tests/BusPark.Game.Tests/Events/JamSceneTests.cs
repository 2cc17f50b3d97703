/*
 * Plays the daily parking minigame as a player would, on the full gameplay scene with a seeded
 * store and a clock the tests can set. Rig builds that scene; OpenCalendar answers the home pop-up
 * and opens the month, and StartToday goes on from there to a running level. Drag turns a world
 * direction into pointer input, and PlaySolution feeds it the solver's moves one by one. The tests
 * then read the stored progress, the coins, the events sent and the level's state. The helpers are
 * internal because JamRoadTests uses them too.
 */
using System.Numerics;
using BusPark.Content.Screens;
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Engine.Services;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Events;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.Tests.Scene;
using BusPark.Game.Tests.Services;

namespace BusPark.Game.Tests.Events;

/// <summary>The daily minigame on the shipped gameplay scene, driven through the pointer, on the rig's manual clock.</summary>
[Collection("Statics")]
public sealed class JamSceneTests
{
    /// <summary>The shipped game with the minigame open (level 9, its tour played) and the given coins.</summary>
    internal static GameplayRig Rig(int width = 540, int height = 960, int coins = 1000, bool tutorialPlayed = true,
        BusPark.Content.Scenes.GameplayOptions? options = null, string? progress = null) =>
        new(options, width, height, store =>
        {
            if (progress != null) store.SetString(ParkingJamGameController.DAILY_JAM_DATA_KEY, progress);
            store.SetString("active_collection", "Starter");
            store.SetInt(LevelManager._infiniteLevelNumberKey, 9);
            store.SetInt("daily_jam_tutorial_played", tutorialPlayed ? 1 : 0);
            store.SetInt("BattlePassTutorialController_WasShown", 1);
            store.SetInt(VexoCoins.EconomyVersionKey, 1);
            store.SetInt(VexoCoins.CoinsKey, coins);
        });

    internal static ParkingJamGameController Controller => ParkingJamGameController.Instance!;
    /// <summary>
    /// Looked up at each use, and only valid while a level is open: GetCurrentLevel is null after
    /// leaving or after a failed start.
    /// </summary>
    internal static ParkingJamLevel Level => Controller.GetCurrentLevel()!;

    /// <summary>Answers the home pop-ups that open at level 9 (the season's start) as a player would.</summary>
    internal static void AnswerHomePopups(GameplayRig rig)
    {
        // The pop-up need not come: after 120 frames without it the method just returns, so it can
        // be called whether or not the season's start is announced.
        for (int i = 0; i < 120; i++)
        {
            if (UISystem.For(rig.World).FindElement("SeasonStartedAccept") != null)
            {
                rig.Host.StepFor(0.6f);
                rig.Host.TapUi("SeasonStartedAccept");
                rig.Host.StepFor(0.6f);
                return;
            }
            rig.Host.Step();
        }
    }

    internal static void OpenCalendar(GameplayRig rig)
    {
        rig.Host.StepFor(0.5f);
        AnswerHomePopups(rig);
        rig.Host.TapUi(MinigameScreens.HomeButton);
        rig.Host.Step();
        Assert.True(MinigameCalendar.Instance!.IsOpen);
    }

    /// <summary>
    /// Starts whatever level the controller picks for the day and demands that it runs. Tests that
    /// swap levelIds or expect the start to fail call OpenCalendar and tap Play themselves.
    /// </summary>
    internal static void StartToday(GameplayRig rig)
    {
        OpenCalendar(rig);
        rig.Host.TapUi(MinigameScreens.PlayButton);
        rig.Host.StepFor(0.2f);
        Assert.True(Controller.isPlaying);
    }

    /// <summary>Presses on the van's point of the drag plane, moves along the direction, releases.</summary>
    internal static void Drag(GameplayRig rig, ParkingJamVehicleEntityController van, Vector3 direction, float length = 3f, int steps = 3)
    {
        var cam = Controller.MiniCamera!;
        var start = van.Transform.Position with { Y = 2f };
        Vector2 S(Vector3 w) { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }
        rig.Host.Pointer.Press(S(start));
        rig.Host.Step();
        // direction is expected to have length 1, so that length counts in world units. With the
        // defaults the pointer is held at 1, 2 and 3 units, one frame each; press and release take
        // a frame of their own, five in all.
        for (int i = 1; i <= steps; i++)
        {
            rig.Host.Pointer.Move(S(start + direction * (length * i / steps)), true);
            rig.Host.Step();
        }
        rig.Host.Pointer.Release(S(start + direction * length));
        rig.Host.Step();
    }

    /// <summary>
    /// Waits only for each slide to end, not for the van to drive away, so the last vans can still
    /// be on the road on return. Callers wait for the win themselves.
    /// </summary>
    internal static void PlaySolution(GameplayRig rig)
    {
        // The solver works from the level's data rather than from the vans' transforms, so the
        // vans should still stand as loaded.
        var solution = new ParkingJamSolver(Level.Data).Solve();
        Assert.True(solution.Solvable);
        foreach (var move in solution.Solution)
        {
            var van = Level.Vehicles[move.Van];
            Drag(rig, van, van.Transform.Forward * move.Sign);
            rig.Host.StepUntil(() => !van.IsSliding, 300, "the slide's end");
        }
    }

    static bool Inside(BusPark.Engine.UI.RectF r, int w, int h) => r.X >= -1 && r.Y >= -1 && r.XMax <= w + 1 && r.YMax <= h + 1;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(960, 540)]
    public void The_home_button_opens_the_month_and_play_starts_todays_lot_on_screen(int width, int height)
    {
        using var rig = Rig(width, height);
        OpenCalendar(rig);
        var calendar = MinigameCalendar.Instance!;
        // Boot day 2026-01-05 is selected and free; the calendar's grid, play button and rewards fit the screen.
        Assert.Equal(new DateTime(2026, 1, 5), calendar.SelectedDate);
        Assert.Equal(ParkingjamDayStatus.CanPlayable, calendar.SelectedStatus);
        foreach (var cell in calendar.Cells.Where(c => c.Node.ActiveSelf))
            Assert.True(Inside(cell.Node.GetComponent<UIRect>()!.ScreenRect, width, height), $"day {cell.Date:d} off the {width}x{height} screen");
        foreach (var name in new[] { MinigameScreens.PlayButton, MinigameScreens.CloseButton, MinigameScreens.RewardInfo + "3" })
            Assert.True(Inside(UISystem.For(rig.World).FindElement(name)!.ScreenRect, width, height), name + " off the screen");

        // Null until an event arrives, so a missing event cannot pass for a state.
        GameState? state = null;
        Game.Foundation.EventManager.OnGameStateChanged += s => state = s;
        rig.Host.TapUi(MinigameScreens.PlayButton);
        rig.Host.StepFor(0.2f);
        Assert.Equal(GameState.Minigame, state);
        Assert.Equal("jam_005", Level.LevelId);
        var cam = Controller.MiniCamera!;
        foreach (var van in Level.Vehicles)
        {
            var s = cam.WorldToScreenPoint(van.Transform.Position);
            Assert.True(s.X > 0 && s.X < width && s.Y > 0 && s.Y < height, $"{van.Name} at {s} off the screen");
        }
        // Today's free play is spent at the start.
        Assert.Equal("2026.1.6", ParkingJamGameController.ReadProgress().GetOrCreateMonthData(new DateTime(2026, 1, 5)).LastFreePlayDate);
    }

    /// <summary>
    /// The coins equal the price, so the balance of 0 after the continue shows both that 300 is
    /// enough and that 300 is what it takes. The shortened level time makes the clock run out
    /// within the 3.5 seconds stepped.
    /// </summary>
    [Fact]
    public void Time_out_then_a_continue_for_exactly_its_cost_plays_on_to_a_win()
    {
        using var rig = Rig(coins: 300);
        VexoSDK.DailyJamConfig!.LevelTime = 3;
        StartToday(rig);
        // Recorded before time runs out; the comparison after the continue shows no van was put
        // back or moved, so the full solution can still be played from the start.
        var before = Level.Vehicles.Select(v => v.Transform.LocalPosition).ToArray();
        rig.Host.StepFor(3.5f);
        var host = ParkingJamCanvas.Instance!;
        Assert.True(host.IsFailScreenOpen);
        Assert.False(Controller.isPlaying);
        Assert.Equal("Get Extra <color=yellow>30</color> Seconds", host._keepPlayingDescriptionText!.Content);

        rig.Host.TapUi(MinigameScreens.KeepPlayingButton);
        rig.Host.Step();
        Assert.Equal(0, VexoCoins.CoinsData);
        Assert.False(host.IsFailScreenOpen);
        // The continue sets a limit of 30 seconds, the number in the fail screen's text, rather
        // than adding 30 to the 3 set above.
        Assert.Equal(30, VexoTimer.Instance!.MaxSeconds);
        Assert.Equal(before, Level.Vehicles.Select(v => v.Transform.LocalPosition));
        Assert.Single(rig.Boot.Custom("MinigameKeepPlayingUsed"));

        PlaySolution(rig);
        rig.Host.StepUntil(() => !Controller.isPlaying, 300, "the win");
        Assert.Equal(["2026.1.5"], ParkingJamGameController.ReadProgress().GetOrCreateMonthData(new DateTime(2026, 1, 5)).PlayedDays);
        Assert.Single(rig.Boot.Custom("MinigameComplated"));
        // The win screen, then the calendar again with the day won.
        rig.Host.StepFor(2f);
        Assert.True(MinigameCalendar.Instance!.IsOpen);
        Assert.Equal(ParkingjamDayStatus.PlayedAlready, MinigameCalendar.Instance.Cells.First(c => c.Node.ActiveSelf && c.Date.Day == 5).Status);
    }

    /// <summary>
    /// One coin short of the 300 that a continue costs: the tap must take nothing, and the level
    /// stays ended rather than half resumed.
    /// </summary>
    [Fact]
    public void A_continue_short_of_coins_keeps_the_level_ended()
    {
        using var rig = Rig(coins: 299);
        VexoSDK.DailyJamConfig!.LevelTime = 2;
        StartToday(rig);
        rig.Host.StepFor(2.5f);
        rig.Host.TapUi(MinigameScreens.KeepPlayingButton);
        rig.Host.Step();
        Assert.Equal(299, VexoCoins.CoinsData);
        Assert.True(Level.IsLevelEnded);
        Assert.False(Controller.isPlaying);
    }

    [Fact]
    public void Leaving_mid_level_sends_the_fail_event_stores_no_day_and_goes_home()
    {
        using var rig = Rig();
        StartToday(rig);
        GameState? state = null;
        Game.Foundation.EventManager.OnGameStateChanged += s => state = s;
        rig.Host.TapUi(MinigameScreens.LeaveButton);
        rig.Host.StepFor(0.3f);
        Assert.Single(rig.Boot.Custom("MinigameFailed"));
        Assert.Null(Controller.GetCurrentLevel());
        Assert.Equal(GameState.Home, state);
        // The board's taps go through its own camera again.
        Assert.Same(rig.World.FindWithTag("MainCamera")!.GetComponent<Camera>(), InputManager.Instance!._camera);
        var month = ParkingJamGameController.ReadProgress().GetOrCreateMonthData(new DateTime(2026, 1, 5));
        Assert.Empty(month.PlayedDays);
        // The free play is spent: today is now a video day.
        Assert.Equal(ParkingjamDayStatus.NeedToWatchAd, ParkingJamGameController.ReadProgress().GetDayStatus(new DateTime(2026, 1, 5), JamDates.Now));
    }

    /// <summary>
    /// A van that has reached the road has been counted out already. Running out of time must leave
    /// its state as it is, and a drag after the continue must not lower the count a second time.
    /// </summary>
    [Fact]
    public void A_van_on_the_road_is_left_alone_when_time_runs_out()
    {
        using var rig = Rig();
        StartToday(rig);
        var solution = new ParkingJamSolver(Level.Data).Solve();
        // Takes the first move after which the solver has NaN for its van, meaning that it is off
        // the lot; a number would mean it stopped against another.
        var first = solution.Solution.First(m => double.IsNaN(solution.Positions[solution.Solution.IndexOf(m)][m.Van]));
        var van = Level.Vehicles[first.Van];
        int count = Controller.VehicleCount;
        Drag(rig, van, van.Transform.Forward * first.Sign);
        rig.Host.StepUntil(() => van.State == ParkingJamVehicleState.InRoad, 300, "the van on the road");
        Assert.Equal(count - 1, Controller.VehicleCount);
        MinigameEventManager.FailMinigame();
        Assert.Equal(ParkingJamVehicleState.InRoad, van.State);
        Assert.False(van.Collider!.Enabled);
        Controller.KeepPlaying();
        rig.Host.StepFor(1f);
        // Dragged again on the road, it counts out no second time.
        Drag(rig, van, van.Transform.Forward);
        rig.Host.StepFor(0.5f);
        Assert.Equal(count - 1, Controller.VehicleCount);
    }

    /// <summary>
    /// The rows sit on both sides of each limit: 0.9 units is too short, and 60 degrees is already
    /// too far off while 59 still moves the van, so the angle's limit itself is excluded.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0f, false)]
    [InlineData(3f, 60f, false)]
    [InlineData(3f, 59f, true)]
    [InlineData(3f, 0f, true)]
    public void A_drag_moves_a_van_only_beyond_one_unit_and_within_60_degrees_of_its_axis(float length, float degrees, bool moves)
    {
        using var rig = Rig();
        StartToday(rig);
        var solution = new ParkingJamSolver(Level.Data).Solve();
        // The first move of a solution has free room ahead, so a van that stays put was held by
        // the drag's limits and not by a neighbour.
        var move = solution.Solution[0];
        var van = Level.Vehicles[move.Van];
        var before = van.Transform.Position;
        var axis = van.Transform.Forward * move.Sign;
        // Turning about the vertical keeps the direction level and its length 1, so degrees is
        // exactly the angle between the drag and the van's axis.
        var dir = Vector3.Transform(axis, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f));
        // A single step takes the pointer straight to the full length, with no shorter drag on the
        // way.
        Drag(rig, van, dir, length, 1);
        rig.Host.StepFor(0.3f);
        Assert.Equal(moves, Vector3.Distance(before, van.Transform.Position) > 0.5f || van.State == ParkingJamVehicleState.InRoad);
    }

    /// <summary>
    /// The tutorial runs in place of the day's level, under the id 0, and leaves the day's records
    /// alone: no free play spent, no played day, no completion event. Winning it does set
    /// IsPlayedAlready.
    /// </summary>
    [Fact]
    public void The_tutorial_level_stores_no_day_and_wins_with_zero()
    {
        using var rig = Rig(tutorialPlayed: false);
        int? won = null;
        Action<int> onWin = a => won = a;
        ParkingJamGameController.OnWin += onWin;
        try
        {
            StartToday(rig);
            Assert.True(Level.IsTutorial());
            Assert.Equal("0", Level.LevelId);
            // The tutorial uses no free play.
            Assert.Equal("2026.1.5", ParkingJamGameController.ReadProgress().GetOrCreateMonthData(new DateTime(2026, 1, 5)).LastFreePlayDate);
            PlaySolution(rig);
            rig.Host.StepUntil(() => won != null, 300, "the tutorial's win");
            Assert.Equal(0, won);
            Assert.Empty(ParkingJamGameController.ReadProgress().GetOrCreateMonthData(new DateTime(2026, 1, 5)).PlayedDays);
            Assert.Empty(rig.Boot.Custom("MinigameComplated"));
            Assert.True(ParkingJamTutorial.IsPlayedAlready);
        }
        finally { ParkingJamGameController.OnWin -= onWin; }
    }

    [Fact]
    public void A_level_that_does_not_load_keeps_the_calendar_and_spends_no_free_play()
    {
        using var rig = Rig();
        OpenCalendar(rig);
        Controller.levelIds = ["missing_level"];
        using var log = new LogCapture();
        rig.Host.TapUi(MinigameScreens.PlayButton);
        rig.Host.Step();
        Assert.Contains(log.Lines, l => l.Text == MinigameManager.LevelUnavailableToast || l.Text.Contains("missing_level"));
        Assert.True(MinigameCalendar.Instance!.IsOpen);
        Assert.Null(Controller.GetCurrentLevel());
        // Still the date of today; a spent free play moves it to the next day, 2026.1.6.
        Assert.Equal("2026.1.5", ParkingJamGameController.ReadProgress().GetOrCreateMonthData(new DateTime(2026, 1, 5)).LastFreePlayDate);
    }

    /// <summary>
    /// The button was set up in January with seven days played and is pressed in February. Claim
    /// has to look at the present month, which has no played days, and not at what the open
    /// calendar showed.
    /// </summary>
    [Fact]
    public void A_month_change_with_the_calendar_open_leaves_nothing_to_claim()
    {
        using var rig = Rig();
        var data = ParkingJamGameController.ReadProgress();
        for (int d = 1; d <= 7; d++) data.AddPlayDate(new DateTime(2026, 1, d));
        ParkingJamGameController.WriteProgress(data);
        rig.Boot.Clock.UtcNow = new DateTime(2026, 1, 31, 20, 0, 0, DateTimeKind.Utc);
        OpenCalendar(rig);
        var reward = MinigameCalendar.Instance!.RewardButtons[0];
        Assert.True(reward.CanClaim);
        rig.Boot.Clock.UtcNow = new DateTime(2026, 2, 1, 9, 0, 0, DateTimeKind.Utc);
        int coins = VexoCoins.CoinsData;
        reward.Claim();
        Assert.Equal(coins, VexoCoins.CoinsData);
        Assert.False(reward.CanClaim);
        Assert.Empty(ParkingJamGameController.ReadProgress().GetOrCreateMonthData(new DateTime(2026, 2, 1)).TakenRewards);
    }

    /// <summary>
    /// Seven stored days are enough for the first reward and too few for the second. The first
    /// press pays 100 coins; the second claim, called directly, pays nothing and sends no further
    /// event.
    /// </summary>
    [Fact]
    public void A_reward_at_its_threshold_pays_once_through_its_button()
    {
        using var rig = Rig();
        var data = ParkingJamGameController.ReadProgress();
        for (int d = 1; d <= 7; d++) data.AddPlayDate(new DateTime(2026, 1, d));
        ParkingJamGameController.WriteProgress(data);
        OpenCalendar(rig);
        int coins = VexoCoins.CoinsData;
        rig.Host.TapUi(MinigameScreens.RewardClaim + "0");
        rig.Host.Step();
        Assert.Equal(coins + 100, VexoCoins.CoinsData);
        Assert.True(MinigameCalendar.Instance!.RewardButtons[0].Claimed);
        MinigameCalendar.Instance.RewardButtons[0].Claim();
        Assert.Equal(coins + 100, VexoCoins.CoinsData);
        Assert.Single(rig.Boot.Custom("MinigameRewardedTaken"));
        Assert.False(MinigameCalendar.Instance.RewardButtons[1].CanClaim);
    }
}
