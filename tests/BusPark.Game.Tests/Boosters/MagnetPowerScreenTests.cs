using BusPark.Content.Scenes;
using BusPark.Content.Screens;
using BusPark.Engine.UI;
using BusPark.Game.Boosters;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Tests.Scene;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.Boosters;

/// <summary>The magnet power's home display and its pop-up in the shipped gameplay scene.</summary>
[Collection("Statics")]
public sealed class MagnetPowerScreenTests
{
    static GameplayRig Home(int wins, bool infoShown = true, int width = 540, int height = 960, bool season = false) =>
        new(new GameplayOptions(), width, height, store =>
        {
            // A season already running shows its button in the right-hand column from the start.
            if (season) store.SetString("BATTLE_PASS_RECORDED_SEASON", "{\"SeasonNo\":1}");
            store.SetInt(LevelManager._infiniteLevelNumberKey, 25);
            store.SetString(LEVEL_COLLECTIONS.KEY_ACTIVE_COLLECTION, "Main");
            store.SetInt(MagnetPowerManager.CURRENT_WIN_COUNT_PREF_KEY, wins);
            if (infoShown) store.SetInt(UIMagnetPowerInfo.WasShownPrefKey, 1);
            store.SetInt("BattlePassTutorialController_WasShown", 1);
            // The daily jam's tour, shown first, would hold the home pop-ups until the minigame is opened.
            store.SetInt("daily_jam_tutorial_played", 1);
        });

    static UIMagnetPower Display(GameplayRig rig) => rig.World.FindFirstOfType<UIMagnetPower>(includeInactive: true)!;

    static void Settle(GameplayRig rig) => rig.Host.StepUntil(() => Display(rig) is { Status: UIElementStatus.Opened, StarSequence.IsActive: false }, 600, "the display settled");

    static int Lit(UIMagnetPower d) => d.StarIndicators.Count(s => s.Node.ActiveSelf);

    [Fact]
    public void The_default_steps_give_five_slots_and_markers_1x_2x_3x_with_one_magnet_image_per_magnet()
    {
        using var rig = Home(0);
        var d = Display(rig);
        Assert.Equal(5, d.StarTranformRefs.Length);
        Assert.Equal(["1x", "2x", "3x"], d.Steps.Select(s => s.MagnetCountText!.Content));
        Assert.Equal([1, 2, 3], d.Steps.Select(s => s.MagnetImageCount));
        // Under the star of each step's last win: slots 1, 3 and 5.
        Assert.Equal([0, 2, 4], d.Steps.Select(s => Array.FindIndex(d.StarTranformRefs, r => r.Node == s.Node.Parent)));
        Assert.Equal(0, Lit(d));
        Assert.Equal(-1, d.ActivatedStepIndex);
    }

    [Fact]
    public void A_win_from_energy_2_to_3_flies_one_star_in_punches_and_moves_the_highlight_to_2x()
    {
        using var rig = Home(2);
        var d = Display(rig);
        Settle(rig);
        Assert.Equal((2, 0), (Lit(d), d.ActivatedStepIndex));
        Assert.True(d.Steps[0].IsActivated);
        d.ForceClose();
        MagnetPowerManager.Instance!.CurrentWinCount = 3;
        d.Open();
        rig.Host.StepFrames(3);
        Assert.True(d.StarSequence.IsActive);
        // The third star starts its flight away from its slot, under the display itself.
        Assert.NotSame(d.StarTranformRefs[2].Node, d.StarIndicators[2].Node.Parent);
        Settle(rig);
        rig.Host.StepFrames(10);
        Assert.Equal(3, Lit(d));
        Assert.Same(d.StarTranformRefs[2].Node, d.StarIndicators[2].Node.Parent);
        Assert.Equal(1, d.ActivatedStepIndex);
        Assert.True(d.Steps[1].IsActivated && !d.Steps[0].IsActivated);
        Assert.Equal(UIMagnetPowerStep.ActivatedScale, d.Steps[1].Transform.LocalScale.X, 3);
        Assert.Equal(3, d.RecordedEnergyCount);
    }

    [Fact]
    public void A_lost_streak_of_4_shrinks_every_slot_from_the_last_and_hides_the_highlight()
    {
        using var rig = Home(4);
        var d = Display(rig);
        Settle(rig);
        Assert.Equal(4, Lit(d));
        d.ForceClose();
        MagnetPowerManager.Instance!.CurrentWinCount = 0;
        d.Open();
        rig.Host.StepFrames(3);
        // The stars shrink from the last slot down; the highlight goes at once.
        Assert.True(d.StarSequence.IsActive);
        Assert.True(d.StarIndicators[0].Node.ActiveSelf && d.StarIndicators[3].Node.ActiveSelf);
        Assert.False(d.ActiveIndicator!.ActiveSelf);
        rig.Host.StepFrames(20);
        Assert.True(d.StarIndicators[0].Node.ActiveSelf && d.StarIndicators[3].Node.ActiveSelf);
        Settle(rig);
        Assert.Equal(0, Lit(d));
        Assert.Equal(-1, d.ActivatedStepIndex);
        Assert.All(d.Steps, s => Assert.False(s.IsActivated));
    }

    [Fact]
    public void The_pop_up_is_offered_once_at_home_through_the_scheduler_and_closing_completes_its_activity()
    {
        using var rig = Home(0, infoShown: false);
        var info = rig.World.FindFirstOfType<UIMagnetPowerInfo>(includeInactive: true)!;
        Assert.Equal(UIMagnetPowerInfo.LoseText, info.DescriptionText!.Content);
        var scheduler = ActivityScheduler.Instance!;
        EventManager.RaiseOnGameStateChanged(GameState.Home);
        // Queued once however often home shows; the scheduler runs it after what waits before it (the season's pop-ups).
        EventManager.RaiseOnGameStateChanged(GameState.Home);
        Assert.True(scheduler.IsWaiting(ActivityType.OpenConsecutiveWinTutorial));
        var tracker = new ActivityTracker();
        info.StartTutorailActivity(tracker);
        rig.Host.StepUntil(() => info.Status == UIElementStatus.Opened, 300, "the pop-up open");
        Assert.True(info.WasShown);
        Assert.True(UIMagnetPowerInfo.GetHasTutorialShownStatic());
        // The season's own pop-up may lie over it at home here: its close button, pressed as the bot does.
        UISystem.For(rig.World).FindElement(MagnetScreens.InfoCloseButton)!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(tracker.IsCompleted);
        rig.Host.StepFrames(60);
        Assert.Equal(UIElementStatus.Closed, info.Status);
        // Shown: another visit home offers nothing; a second start of the activity completes at once.
        var again = new ActivityTracker();
        info.StartTutorailActivity(again);
        Assert.True(again.IsCompleted);
        Assert.Equal(UIElementStatus.Closed, info.Status);
    }

    [Fact]
    public void Keeping_the_streak_on_a_loss_changes_the_description()
    {
        using var rig = new GameplayRig(new GameplayOptions(), 540, 960, store => store.SetInt(LevelManager._infiniteLevelNumberKey, 25));
        var manager = MagnetPowerManager.Instance!;
        Assert.Equal(manager.AlwaysLoseProgress ? UIMagnetPowerInfo.LoseText : UIMagnetPowerInfo.KeepText,
            rig.World.FindFirstOfType<UIMagnetPowerInfo>(includeInactive: true)!.DescriptionText!.Content);
        Assert.Equal("After activation, the Magnet remains active as long as you do not Quit or Give Up on any level", UIMagnetPowerInfo.KeepText);
    }

    [Fact]
    public void A_restart_through_home_queues_nothing_and_straight_into_the_next_level_queues_the_routine()
    {
        using var rig = Home(2);
        var d = Display(rig);
        Settle(rig);
        MagnetPowerManager.Instance!.CurrentWinCount = 3;
        int before = GameStateManager.BeforeRestartQueue.Count;
        EventManager.RaiseOnBeforeRestartLevel(true);
        Assert.Equal(before, GameStateManager.BeforeRestartQueue.Count);
        EventManager.RaiseOnBeforeRestartLevel(false);
        Assert.Equal(before + 1, GameStateManager.BeforeRestartQueue.Count);
        var routine = d.OpenCloseRoutine();
        routine.MoveNext();
        // Input held by the top blocker while the display shows the change.
        Assert.True(VexoUIInputBlocker.InputBlockersBySortingOrders.TryGetValue(UIMagnetPower.RestartBlockerOrder, out var blocker) && blocker.Node.ActiveSelf);
    }

    static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    [InlineData(1280, 800)]
    public void The_display_stays_on_the_screen_clear_of_the_title_the_start_and_the_sky_race_caption(int width, int height)
    {
        using var rig = Home(3, width: width, height: height, season: true);
        Settle(rig);
        var ui = UISystem.For(rig.World);
        Assert.NotNull(ui.FindElement(SeasonPassScreens.ButtonName));
        // The season's greeting comes first where a season runs by the clock; then the race's tutorial.
        bool Greeted()
        {
            if (ui.FindElement("SeasonStartedAccept") is { } accept && accept.Node.GetComponent<Button>() is { Interactable: true }) rig.Tap(accept.ScreenCenter);
            return ui.FindElement("TutorialText") is { } t && t.Node.GetComponent<BusPark.Engine.UI.Text>() is { Content.Length: > 0 };
        }
        var chip = ui.FindElement(MagnetScreens.DisplayButton)!.ScreenRect;
        Assert.True(chip.X >= 0 && chip.Y >= 0 && chip.XMax <= width && chip.YMax <= height, $"the display at {chip} leaves the screen");
        // At level 25 the sky race opens with its tutorial's caption in the middle of the screen.
        rig.Host.StepUntil(Greeted, 900, "the sky race caption");
        foreach (var other in new[] { "HomeTitle", "TapHint", GameScreens.TapToPlayButton, "TutorialText", "SkyRaceButton", SeasonPassScreens.ButtonName })
            if (ui.FindElement(other) is { } r)
                Assert.False(Overlap(chip, r.ScreenRect), $"the display at {chip} covers {other} at {r.ScreenRect}");
    }
}

