/*
 * Checks the magnet power in three places: the manager's rules, the magnets fired in the shipped
 * scene, and the command that writes magnet lists into level files. For the rules, Manager stores
 * win count and flags and creates MagnetPowerManager; the tests raise level events by hand and
 * read back counts, stored values and sent events. For the scene, Level starts a rig with a streak
 * already stored and the tests step it. The command runs on files in a temporary folder, because
 * it rewrites them in place. Managers and events are static, so the class shares the Statics
 * collection.
 */
using System.Numerics;
using BusPark.Content.Scenes;
using BusPark.Engine.Services;
using BusPark.Game.Boosters;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.Tests.Scene;
using BusPark.Game.Tests.Services;
using BusPark.Tools.Commands;

namespace BusPark.Game.Tests.Boosters;

/// <summary>The magnet power: its steps, the streak and how it is lost, and the magnets it fires at a level's start.</summary>
[Collection("Statics")]
public sealed class MagnetPowerTests
{
    /// <summary>
    /// The default table gives 1 magnet from 1 win, 2 from 3 and 3 from 5; tests that keep it take
    /// their expected numbers from it.
    /// </summary>
    static string Config(bool alwaysLose = true, string pairs = "[{\"WinCount\":1,\"MagnetCount\":1},{\"WinCount\":3,\"MagnetCount\":2},{\"WinCount\":5,\"MagnetCount\":3}]") =>
        "{\"MAGNET_POWER_CONFIG\": {\"IsEnabled\": true, \"UnlockLevel\": 1, \"AlwaysLoseProgress\": " + (alwaysLose ? "true" : "false")
        + ", \"StarsMagnetsPairs\": " + pairs + "}}";

    /// <summary>The facade with the record, the stored values, then the manager created.</summary>
    static (SdkFixture F, MagnetPowerManager M) Manager(string remote, int wins = 0, bool running = false, bool failed = false)
    {
        var f = new SdkFixture(remote).Boot_();
        // All three values must be stored before CreateWith, since the manager reads them as it
        // comes up and may lose the streak right there. The caller owns the returned fixture and
        // disposes it.
        PreferenceHelper.Set(MagnetPowerManager.CURRENT_WIN_COUNT_PREF_KEY, wins);
        PreferenceHelper.Set(MagnetPowerManager.GAME_RUNNING_STATUS_PREF_KEY, running);
        PreferenceHelper.Set(MagnetPowerManager.GAME_FAILED_STATUS_PREF_KEY, failed);
        var m = f.Host.World.CreateWith<MagnetPowerManager>("MagnetPowerManager");
        return (f, m);
    }

    static List<(int Magnets, int Energy)> Events(SdkFixture f, string name) =>
        f.Custom(name).Select(e => (e.Params!.Values.First(v => v.Key == "magnets").Int, e.Params.Values.First(v => v.Key == "energy").Int)).ToList();

    [Fact]
    public void The_steps_get_a_zero_step_in_front_sorted_with_equal_win_counts_merged_keeping_the_most_magnets()
    {
        // Out of order and with 3 wins twice: (3, 2) and (3, 4) leave (3, 4), and (0, 0) goes in
        // front so that a streak of 0 has a step as well.
        WinCountMagnetCountPair[] configured = [new(3, 2), new(1, 1), new(3, 4), new(5, 3)];
        Assert.Equal([new(0, 0), new(1, 1), new(3, 4), new(5, 3)], MagnetPowerManager.NormalizeSteps(configured));
        Assert.Equal([new(0, 0), new(1, 1), new(3, 2), new(5, 3)], MagnetPowerManager.NormalizeSteps(MAGNET_POWER_CONFIG.DefaultPairs()));
    }

    /// <summary>
    /// The step is the last one whose win count is reached, and energy is the win count capped at
    /// the last step's 5. Two wins stay on step 1 with 1 magnet and energy 2; nine give step 3, 3
    /// magnets and energy 5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(1, 1, 1, 1)]
    [InlineData(2, 1, 1, 2)]
    [InlineData(3, 2, 2, 3)]
    [InlineData(5, 3, 3, 5)]
    [InlineData(9, 3, 3, 5)]
    public void Step_magnets_and_energy_follow_the_win_count_and_a_win_at_the_cap_sends_nothing(int wins, int step, int magnets, int energy)
    {
        var (f, m) = Manager(Config(), wins);
        using var _ = f;
        Assert.Equal((step, magnets, energy), (m.CurrentStepIndex, m.MagnetCount, m.EnergyCount));
        Assert.Equal((1, 5), (m.MinRequiredEnergyCount, m.MaxRequiredEnergyCount));
        EventManager.RaiseOnLevelStarted();
        EventManager.RaiseOnLevelCompleted();
        Assert.Equal(wins + 1, m.CurrentWinCount);
        Assert.Equal(wins + 1, PreferenceHelper.Get(MagnetPowerManager.CURRENT_WIN_COUNT_PREF_KEY, 0));
        var collected = Events(f, "MagnetPowerCollected");
        // From 5 wins on, energy was full before this win, so nothing is collected. Below that the
        // event carries the values after the win: from 2 wins it is (2, 3).
        if (wins >= 5) Assert.Empty(collected);
        else Assert.Equal([(m.MagnetCount, wins + 1)], collected);
    }

    /// <summary>
    /// Either flag costs the streak, with alwaysLose on or off in these rows; with neither flag set
    /// it stays.
    /// </summary>
    [Theory]
    // always lose, wins, running, failed -> wins after the level is destroyed
    [InlineData(false, 0, true, false, 0)]
    [InlineData(false, 1, true, false, 0)]
    [InlineData(false, 1, false, true, 0)]
    [InlineData(false, 1, false, false, 1)]
    [InlineData(true, 0, true, false, 0)]
    [InlineData(true, 4, false, true, 0)]
    [InlineData(true, 4, false, false, 4)]
    public void Destroying_a_level_loses_the_streak_by_the_table(bool alwaysLose, int wins, bool running, bool failed, int after)
    {
        var (f, m) = Manager(Config(alwaysLose), wins);
        using var _ = f;
        (m.GameRunning, m.GameFailed) = (running, failed);
        // Read before the event, as both fall to 0 with the streak; the event must report what was
        // lost, (2, 4) for the row with 4 wins and a fail.
        int magnets = m.MagnetCount, energy = m.EnergyCount;
        EventManager.RaiseOnLevelDestroyed();
        Assert.Equal(after, m.CurrentWinCount);
        // Cleared whether or not the streak was lost, so a finished level cannot count against the
        // next one.
        Assert.False(m.GameRunning || m.GameFailed);
        var lost = Events(f, "MagnetPowerLost");
        if (after == wins || wins == 0) Assert.Empty(lost);
        else Assert.Equal([(magnets, energy)], lost);
    }

    [Fact]
    public void A_fail_then_keep_playing_or_a_give_up_set_the_flags_and_a_game_closed_mid_level_loses_at_the_next_creation()
    {
        var (f, m) = Manager(Config(), 3);
        using (f)
        {
            EventManager.RaiseOnLevelStarted();
            Assert.True(PreferenceHelper.Get(MagnetPowerManager.GAME_RUNNING_STATUS_PREF_KEY, false));
            EventManager.RaiseOnLevelFailed();
            // A fail moves the mark from running to failed and keep playing moves it back; the
            // streak stays at 3, since it is settled when the level is destroyed, not at the fail.
            Assert.Equal((false, true), (m.GameRunning, m.GameFailed));
            EventManager.RaiseOnKeepPlaying();
            Assert.Equal((true, false), (m.GameRunning, m.GameFailed));
            Assert.Equal(3, m.CurrentWinCount);
        }
        // Stored mid-level, the app closed: the streak is lost as the manager comes up, before any level.
        var (g, n) = Manager(Config(), 3, running: true);
        using (g)
        {
            // No event was raised here: creation alone found the running mark and took the streak.
            // Three wins meant 2 magnets and energy 3, hence the (2, 3) sent.
            Assert.Equal(0, n.CurrentWinCount);
            Assert.False(n.GameRunning || n.GameFailed);
            Assert.Equal([(2, 3)], Events(g, "MagnetPowerLost"));
        }
    }

    [Fact]
    public void A_step_table_without_a_positive_win_count_is_refused_and_the_authored_steps_apply()
    {
        // The one pair has a win count of 0, so the table is dropped whole and the built-in steps
        // serve the 3 wins instead.
        var (f, m) = Manager(Config(pairs: "[{\"WinCount\":0,\"MagnetCount\":2}]"), 3);
        using var _ = f;
        Assert.Equal([new(0, 0), new(1, 1), new(3, 2), new(5, 3)], m.Steps);
        Assert.Equal(1, m.MinRequiredEnergyCount);
        Assert.Contains(f.Log.Lines, l => l.Text.Contains("StarsMagnetsPairs holds no pair with a positive win count", StringComparison.Ordinal));
        Assert.Equal("StarsMagnetsPairs holds no pair with a positive win count", new MAGNET_POWER_CONFIG { StarsMagnetsPairs = [new(0, 1)] }.Validate());
        Assert.Null(new MAGNET_POWER_CONFIG().Validate());
        Assert.NotNull(new MAGNET_POWER_CONFIG { StarsMagnetsPairs = [new(2, -1)] }.Validate());
    }

    // ---- in the shipped scene

    static GameplayRig Level(string id, int wins, bool tutorialsShown = true, int levelInf = 25) =>
        new(new GameplayOptions { StartLevelId = id }, 540, 960, store =>
        {
            store.SetInt(LevelManager._infiniteLevelNumberKey, levelInf);
            store.SetString(LEVEL_COLLECTIONS.KEY_ACTIVE_COLLECTION, "Main");
            store.SetInt(MagnetPowerManager.CURRENT_WIN_COUNT_PREF_KEY, wins);
            // A tutorial left due keeps the magnets from firing, so tests that want them need
            // these keys set.
            if (tutorialsShown)
                foreach (var kind in new[] { "Balloons", "ParkZone", "Sort" }) store.SetInt(kind + "_TutorialShown", 1);
        });

    [Fact]
    public void Three_magnets_start_0_6_s_apart_by_2_s_hold_input_to_the_last_move_and_the_boosters_0_2_s_longer()
    {
        using var rig = Level("006", wins: 5);
        rig.Host.StepUntil(() => rig.Level is { GameStatus: GameStatus.Running }, 300, "level 006 running");
        float start = rig.World.Time.Time;
        var level = rig.Level!;
        var manager = MagnetPowerManager.Instance!;
        Assert.Equal(3, manager.LastFired);
        // The first three ids of the level's list, in firing order, so index i is also the number
        // of earlier magnets in the timing checks.
        var targets = level._magnetSelectionList.Take(3).Select(id => { level.TryGetEntity<VehicleEntityController>(id, out var v); return v!; }).ToList();
        var from = targets.Select(v => v.Transform.Position).ToList();
        var moved = new float?[3];
        var arrived = new float?[3];
        var input = InputManager.Instance!;
        float inputEnd = input.InputDelayEnd;
        var boosters = VexoBoostersManager.Instance!.GetBoosterData(BoosterType.Sort)!;
        float? freed = null;
        for (int f = 0; f < 60 * 12; f++)
        {
            rig.Host.Step();
            for (int i = 0; i < 3; i++)
            {
                // Keeps the first frame with more than 0.01 of movement and is not overwritten.
                // The second vehicle is due at 0.6 + 2 + 0.75 = 3.35 s and may lie between 3.30
                // and 3.45.
                if (moved[i] == null && Vector3.Distance(from[i], targets[i].Transform.Position) > 0.01f) moved[i] = rig.World.Time.Time - start;
                if (arrived[i] == null && targets[i].Status >= VehicleStatus.WaitingOnParkArea) arrived[i] = rig.World.Time.Time - start;
            }
            if (freed == null && !boosters.IsRestricted) freed = rig.World.Time.Time - start;
        }
        // Each move starts 0.6 s + 2 s per earlier one after the start; the vehicle lifts once the magnet has come down (0.75 s).
        for (int i = 0; i < 3; i++) Assert.InRange(moved[i]!.Value, 0.6f + 2f * i + 0.75f - 0.05f, 0.6f + 2f * i + 0.75f + 0.1f);
        Assert.All(targets, v => Assert.True(v.Status >= VehicleStatus.WaitingOnParkArea, v.EntityID + " " + v.Status));
        // The input waits for the move that ends last (after the level's own half second); the boosters 0.2 s longer.
        Assert.InRange(inputEnd - start - arrived.Max()!.Value, 0f, 0.6f);
        // The input end without the level's own half second. With an input end 8 s after start,
        // wait is 7.5 and the boosters must come free between 7.65 and 7.8 s.
        float wait = inputEnd - start - LevelController.InputDelayAfterBuild;
        Assert.InRange(freed!.Value, wait + 0.15f, wait + 0.3f);
    }

    /// <summary>
    /// Level 001 is a tutorial itself; level 006 is not, but with the keys left unset a booster's
    /// lesson is due there. Either is enough to stop the magnets in spite of 5 wins.
    /// </summary>
    [Theory]
    [InlineData("001", false)]
    [InlineData("006", true)]
    public void A_tutorial_level_or_a_due_booster_tutorial_fires_no_magnets_but_the_flags_are_set(string id, bool boosterDue)
    {
        using var rig = Level(id, wins: 5, tutorialsShown: !boosterDue, levelInf: 25);
        rig.Host.StepUntil(() => rig.Level is { GameStatus: GameStatus.Running }, 300, "the level running");
        var manager = MagnetPowerManager.Instance!;
        Assert.Equal(0, manager.LastFired);
        // The mark is set although nothing was fired; DestroyLevel below relies on it to take the
        // streak.
        Assert.True(manager.GameRunning);
        Assert.Equal(boosterDue, VexoBoostersManager.Instance!.IsBoosterTutorialActive);
        Assert.Equal(!boosterDue, rig.Level!.IsTutorial);
        // Quitting such a level still loses the streak.
        rig.Levels.DestroyLevel();
        Assert.Equal(0, manager.CurrentWinCount);
    }

    [Fact]
    public void A_multi_stage_level_fires_its_magnets_again_at_each_further_stage()
    {
        using var rig = Level("004-005", wins: 1);
        rig.Host.StepUntil(() => rig.Level is { GameStatus: GameStatus.Running }, 300, "stage 1 running");
        var manager = MagnetPowerManager.Instance!;
        Assert.Equal(1, manager.LastFired);
        int fired = 0;
        // Subscribed once stage 1 runs, so it sees further stages alone; fired stays 0 if none
        // comes. The event is static, so finally must take the handler off or it would outlive the
        // test.
        Action count = () => fired = manager.LastFired;
        EventManager.OnStageStarted += count;
        try
        {
            // The bot need not win: an InvalidOperationException from it is swallowed, and the
            // ActiveStage check, counted from 0, shows that stage 2 was reached.
            rig.PlayToWin(60 * 200);
        }
        catch (InvalidOperationException) { }
        finally { EventManager.OnStageStarted -= count; }
        Assert.True(rig.Level!.ActiveStage >= 1, "the second stage was reached");
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Compute_magnets_orders_by_weight_or_blockers_and_a_second_run_changes_nothing()
    {
        var dir = Path.Combine(Path.GetTempPath(), "buspark-magnets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "_110.json");
            File.Copy(Path.Combine(AppContext.BaseDirectory, "content", LevelFile.Folder, "_110.json"), file);
            var template = LevelFile.Load(file).Template!;
            // Frozen or cone first (1000), then the magnet-selectable mechanics and the blocked ones; ties by x times y.
            var normal = ComputeMagnetsCommand.Order(template, useOldRuleset: false);
            var old = ComputeMagnetsCommand.Order(template, useOldRuleset: true);
            Assert.Equal(template.EntityDataTuple.VehicleData.Count, normal.Count);
            Assert.Equal(normal.Take(3), LevelFile.Load(Path.Combine(AppContext.BaseDirectory, "content", LevelFile.Folder, "_110.json")).Template!.MagnetSelectionList);
            Assert.NotEqual(normal, old);

            var output = new StringWriter();
            Assert.Equal(0, ComputeMagnetsCommand.Run([file], output, new StringWriter()));
            string first = File.ReadAllText(file);
            output = new StringWriter();
            Assert.Equal(0, ComputeMagnetsCommand.Run([file], output, new StringWriter()));
            Assert.Equal(first, File.ReadAllText(file));
            Assert.Contains("(unchanged)", output.ToString(), StringComparison.Ordinal);
        }
        finally { Directory.Delete(dir, true); }
    }

    static string Shipped(string id) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", LevelFile.Folder, "_" + id + ".json"));

    [Theory]
    // The booster levels are searched with boosters; 301 with two park slots (as it once was) cannot take three
    // magnets, since each takes a free slot at the start: an error, and the file keeps its empty lists.
    [InlineData("301", null, 0, "[\"V_4\", \"V_3\", \"V_2\"]")]
    [InlineData("302", null, 0, "[\"V_2\", \"V_1\", \"V_4\"]")]
    [InlineData("303", null, 0, "[\"V_1\", \"V_3\", \"V_2\"]")]
    [InlineData("301", 2, 1, "[]")]
    public void Compute_magnets_searches_a_booster_level_with_boosters_and_wants_a_park_slot_per_magnet(string id, int? slots, int code, string expected)
    {
        var dir = Path.Combine(Path.GetTempPath(), "buspark-magnets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "_" + id + ".json");
            var shipped = Shipped(id);
            // Both lists are emptied first, so matching lists at the end must come from the search
            // and not from the shipped text.
            var text = ComputeMagnetsCommand.WithLists(shipped, [], []);
            // A plain text replacement, which does nothing if the file writes the key with other
            // spacing or another count than 3.
            if (slots is { } n) text = text.Replace("\"_initialParkAreaCount\": 3", "\"_initialParkAreaCount\": " + n, StringComparison.Ordinal);
            File.WriteAllText(file, text);
            var output = new StringWriter();
            Assert.Equal(code, ComputeMagnetsCommand.Run([file], output, new StringWriter()));
            Assert.Contains("(with boosters)", output.ToString(), StringComparison.Ordinal);
            Assert.Equal(code != 0, output.ToString().Contains("error: fewer than 3 targets keep the level won", StringComparison.Ordinal));
            // On success the search has to restore the shipped file exactly, both lists included;
            // on error the file stays as it was handed in.
            Assert.Equal(code == 0 ? shipped : text, File.ReadAllText(file));
            Assert.Contains("\"_magnetSelectionList\": " + expected, File.ReadAllText(file), StringComparison.Ordinal);
        }
        finally { Directory.Delete(dir, true); }
    }

    public static TheoryData<string> ShippedLevels()
    {
        var data = new TheoryData<string>();
        foreach (var path in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", LevelFile.Folder), "_*.json").Order(StringComparer.Ordinal))
        {
            // Drops the leading underscore: _110.json gives 110. Ids with more than digits, such
            // as 004-005, are left out.
            var id = Path.GetFileNameWithoutExtension(path)[1..];
            if (id.All(char.IsAsciiDigit)) data.Add(id);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_shipped_level_carries_both_magnet_lists_of_three_or_every_vehicle(string id)
    {
        var template = LevelFile.Load(Path.Combine(AppContext.BaseDirectory, "content", LevelFile.Folder, "_" + id + ".json"), refuseNotBuilt: false).Template!;
        // The vehicles on the board at the start, as the search orders them.
        var board = ComputeMagnetsCommand.Order(template, useOldRuleset: false);
        // A small board caps the list: two vehicles want two ids, not three.
        int wanted = Math.Min(FindMagnetTargetsConfig.Default.TargetCount, board.Count);
        foreach (var list in new[] { template.MagnetSelectionList, template.OldRulesetMagnetSelectionList })
        {
            Assert.Equal(wanted, list.Count);
            Assert.Equal(list.Count, list.Distinct().Count());
            Assert.All(list, v => Assert.Contains(v, board));
        }
    }
}
