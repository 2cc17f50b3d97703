/*
 * Drives the season pass through real play: levels are won or skipped in a booted gameplay scene,
 * and the manager's step, tokens, rewards and analytics are checked afterwards. The season starts,
 * and later ends, on the return to the Home state, so the tests either raise that state themselves
 * or walk home through the win screen. Level, clock and stored values must be in place before that
 * return, as it is then that they take effect. The longest test plays two scenes in turn and hands
 * a few stored keys from the first to the second.
 */
using BusPark.Content.Scenes;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Tests.Scene;

namespace BusPark.Game.Tests.Economy;

/// <summary>The season pass in the shipped gameplay scene.</summary>
[Collection("Statics")]
public sealed class SeasonFlowTests
{
    /// <summary>
    /// Expected tickets for a level's hardness: 2 pays 3, 1 pays 2, and other values pay 1. It is
    /// kept apart from the manager, so a change to the payout has to be made here too.
    /// </summary>
    static int Tokens(int hardness) => hardness switch { 2 => 3, 1 => 2, _ => 1 };

    [Fact]
    public void From_the_unlock_level_a_win_and_a_skip_each_add_tickets()
    {
        using var rig = new GameplayRig(new GameplayOptions());
        var manager = VexoBattlePassManager.Instance!;
        Assert.False(manager.HasActiveSeason);
        // A first run starts at level 1; the number reached comes home and the season starts there.
        LevelManager.InfiniteLevelNumber = 6;
        // Setting the level number alone starts nothing; the change to Home does, which is why the
        // manager is checked on both sides of this call.
        EventManager.RaiseOnGameStateChanged(GameState.Home);
        Assert.True(manager.HasActiveSeasonAndUnlocked);
        Assert.Equal((1, 0), (manager.CurrentStep, manager.CurrentTokenCount));

        rig.Flow.StartLevel();
        rig.StepUntilPlaying();
        // Read before the win, so that it belongs to the level being played; it is read anew below
        // for the level that gets skipped.
        int hardness = LevelManager.CurrentLevelHardness;
        rig.PlayToWin();
        // The tickets may land some steps after the win, so the count is polled rather than read
        // at once.
        rig.Host.StepUntil(() => manager.CurrentTokenCount > 0, 600, "the win's tickets");
        int won = Tokens(hardness);
        Assert.Equal(won, manager.CurrentTokenCount);

        hardness = LevelManager.CurrentLevelHardness;
        GameStateManager.SkipLevel();
        rig.Host.Step();
        // Step and count are folded into one total at three tokens a step, because the count
        // starts over when a step fills. Two tickets from the win and two from the skip, for
        // example, leave step 2 with count 1: 1 + (2 - 1) * 3 = 4.
        Assert.Equal(won + Tokens(hardness), manager.CurrentTokenCount + (manager.CurrentStep - 1) * 3);
    }

    [Fact]
    public void Below_the_unlock_level_the_scene_runs_no_season()
    {
        using var rig = new GameplayRig(new GameplayOptions());
        EventManager.RaiseOnGameStateChanged(GameState.Home);
        var manager = VexoBattlePassManager.Instance!;
        Assert.True(manager.IsLocked);
        Assert.False(manager.HasActiveSeason);
        // A season is ready even here; the level lock is what keeps it from becoming active.
        Assert.True(manager.HasReadyActiveSeason);
    }

    /// <summary>Wins the running level and continues home through the win screen, passing the season's pop-ups.</summary>
    static void WinAndGoHome(GameplayRig rig)
    {
        rig.StepUntilPlaying();
        rig.PlayToWin();
        // The win screen comes up some time after the win, and its continue button is pressed once
        // it has been shown for a second.
        rig.Host.StepUntil(() => rig.Win.Shown, 600, "the win screen");
        rig.Host.StepFor(1f);
        rig.Flow.OnWinLevelContinuePressed();
        rig.Host.StepFor(1.5f);
        // PassSeasonInterface returns true as long as it found something to pass, so the loop ends
        // when a call finds nothing left.
        while (rig.PassSeasonInterface()) { }
    }

    [Fact]
    public void A_whole_season_from_the_unlock_level_to_its_end_and_the_next_season_after_a_restart()
    {
        var afterTheEnd = new DateTime(2028, 1, 2, 0, 0, 0, DateTimeKind.Utc);
        // Store keys that make up the second run's past: economy, level, last completed season,
        // tutorial and extra hearts. Step, token and ticket keys are left out.
        string[] kept = ["eco_v", "active_collection", "level_inf", "LAST_COMPLETED_SEASON_NO", "BattlePassTutorialController_WasShown", "extraMaxHearts"];
        var carried = new Dictionary<string, string>();
        // The braces end the first rig before the second is built, since the managers are reached
        // through static instances that two live scenes would share.
        using (var rig = new GameplayRig(stored: s =>
        {
            s.SetInt("eco_v", 1);
            s.SetString("active_collection", "Starter");
            // One below the unlock level, so the first win crosses it.
            s.SetInt("level_inf", 4);
        }))
        {
            var manager = VexoBattlePassManager.Instance!;
            EventManager.RaiseOnGameStateChanged(GameState.Home);
            rig.Host.Step();
            Assert.True(manager.IsLocked);
            rig.Flow.StartLevel();
            WinAndGoHome(rig);
            // Level 5 reached: the season starts at home, is greeted, and the tutorial claims row 0.
            Assert.True(manager.HasActiveSeasonAndUnlocked);
            Assert.Single(rig.Boot.Custom("BattlePassSeasonStarted"));
            Assert.True(manager.HasRewardBeenClaimed(0, false));
            Assert.True(BattlePassTutorialController.GetHasTutorialShownStatic());

            int tokens = manager.CurrentTokenCount;
            rig.Flow.StartLevel();
            WinAndGoHome(rig);
            // Compared as a folded total, since the count by itself can drop when a step fills.
            Assert.True(manager.CurrentTokenCount + (manager.CurrentStep - 1) * 3 > tokens);

            var ticket = rig.World.FindFirstOfType<UIPurchaseBattlePassTicketPopUp>(includeInactive: true)!;
            ticket.OpenFromBattlePassScreen();
            rig.Host.StepFor(0.5f);
            ticket.OnAccept();
            rig.Host.StepFor(0.5f);
            Assert.True(manager.HasPurchasedTicket);
            Assert.Equal(7, VexoLives.MaxHearts);
            // Puts coins in the bank directly, so the season's end has a bonus to pay out.
            manager.CurrentBankCoinCount = 300;

            rig.Flow.StartLevel();
            rig.StepUntilPlaying();
            // The clock passes the season's end in the middle of a level. The season must outlast
            // that and close on the way home.
            rig.Boot.Clock.UtcNow = afterTheEnd;
            rig.Host.StepFor(1f);
            Assert.NotNull(manager.ActiveSeason);
            WinAndGoHome(rig);
            Assert.False(manager.HasActiveSeason);
            Assert.Equal(1, VexoBattlePassManager.GetLastCompletedSeasonNoStatic());
            Assert.Equal(0, VexoLives.ExtraMaxHearts);
            // Sources of the coin transactions so far; the bank payout and the automatic claim of
            // rewards are told apart by them.
            var coins = rig.Boot.Analytics.Events.Where(e => e.Kind == Engine.Services.AnalyticsEventKind.Transaction && e.Name == "Coin").Select(e => e.Source).ToList();
            Assert.Contains(VexoBattlePassManager.BonusBankSource, coins);
            Assert.Contains(VexoBattlePassManager.AutoClaimSource, coins);
            var bank = Assert.Single(rig.Boot.Custom("BattlePassBonusBankClaimed"));
            bank.Params!.TryGet("golden_ticket_activated", out var flag);
            Assert.Equal("true", flag.Text);

            // The same season never starts again, and without a new one the button goes.
            EventManager.RaiseOnGameStateChanged(GameState.Gameplay);
            EventManager.RaiseOnGameStateChanged(GameState.Home);
            rig.Host.StepFor(1f);
            Assert.False(manager.HasActiveSeason);
            Assert.False(rig.World.FindFirstOfType<UIBattlePassButton>(includeInactive: true)!.IsVisible);
            // Saves the keys present with a type letter in front, as the store keeps text and
            // integers apart: "Starter" becomes "sStarter" and 4 becomes "i4".
            foreach (var key in kept)
                if (rig.Boot.Store.HasKey(key))
                    carried[key] = rig.Boot.Store.TryGetKind(key, out var kind) && kind == Engine.Storage.StoredKind.Text
                        ? "s" + rig.Boot.Store.GetString(key) : "i" + rig.Boot.Store.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        // Climbs from the test's output folder to the one holding the solution file, so the
        // fixture is found whatever the build folder's depth.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "BusPark.slnx"))) dir = dir.Parent;
        var season2 = File.ReadAllText(Path.Combine(dir!.FullName, "tests", "fixtures", "season-2.json"));
        using var again = new GameplayRig(remote: season2, stored: s =>
        {
            // Undoes the prefix: the first character picks the setter and the rest is the value.
            foreach (var (key, value) in carried)
                if (value[0] == 's') s.SetString(key, value[1..]);
                else s.SetInt(key, int.Parse(value[1..], System.Globalization.CultureInfo.InvariantCulture));
        });
        // Has to come before Home is raised, because the season is chosen against the clock at
        // that moment.
        again.Boot.Clock.UtcNow = afterTheEnd;
        EventManager.RaiseOnGameStateChanged(GameState.Home);
        again.Host.StepFor(1f);
        // Fetched again, as the manager used above went with the first scene.
        var next = VexoBattlePassManager.Instance!;
        Assert.True(next.HasActiveSeasonAndUnlocked);
        Assert.Equal(2, next.ActiveSeason!.SeasonNo);
        var started = Assert.Single(again.Boot.Custom("BattlePassSeasonStarted"));
        started.Params!.TryGet("battle_pass_no", out var no);
        Assert.Equal(2, no.Int);
    }
}
