/*
 * Drives VexoLavaQuestManager through race days and checks its hours, deadlines, penalties,
 * opponents, payouts and stored state. The constructor boots the SDK, gives the fixture's clock to
 * TimeManager, sets the static level and coins, and records step and end events in two lists. A
 * test sets the local time, builds a manager or a started race, raises the static level events to
 * win or lose, and reads the manager's properties. Stored preferences outlast a manager within a
 * test, so building a second one stands for a new run of the game. Where a race should time out,
 * the host is stepped after the clock has moved.
 */
using BusPark.Engine;
using BusPark.Engine.Services;
using BusPark.Game.Economy;
using BusPark.Game.Events;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.Tests.Services;
using Status = BusPark.Game.Events.VexoLavaQuestManager.GameStatus;

namespace BusPark.Game.Tests.Events;

/// <summary>The race manager on a scripted clock two hours east of UTC, with the authored record (11 to 10, penalty 30, checkpoints 3, 5, 7).</summary>
[Collection("Statics")]
public sealed class SkyRaceManagerTests : IDisposable
{
    /// <summary>
    /// Not zero, so that code mixing up UTC and local time misses the expected hours by two.
    /// </summary>
    static readonly TimeSpan Offset = TimeSpan.FromHours(2);
    static readonly DateTime D = new(2027, 3, 10);

    readonly SdkFixture _f;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so both lists start empty.
    /// </summary>
    readonly List<int> _steps = [];
    readonly List<VexoLavaQuestManager.DeactivateReason> _ended = [];

    public SkyRaceManagerTests() : this("{}") { }

    /// <summary>
    /// The events are hooked up before a manager exists, because a manager can end a stored race
    /// while it is being created and that event must be caught too.
    /// </summary>
    SkyRaceManagerTests(string remote)
    {
        _f = new SdkFixture(remote).Boot_();
        _f.Clock.LocalOffset = Offset;
        TimeManager.DeviceClock = _f.Clock;
        // Level and coins are static and would carry over from another test. Level 20 lies past
        // the unlock at 15, and zero coins let a test read a payout straight from the balance.
        LevelManager.InfiniteLevelNumber = 20;
        VexoCoins.CoinsData = 0;
        EventManager.OnLavaQuestStepCompleted += (_, _, step) => _steps.Add(step);
        EventManager.OnLavaQuestDeactivated += r => _ended.Add(r);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>Sets the device clock to a local wall-clock time.</summary>
    void At(DateTime local) => _f.Clock.UtcNow = local - _f.Clock.LocalOffset;

    /// <summary>
    /// Set the clock before calling this: a new manager settles an interrupted race against the
    /// current time. The first-race flag is stored before the component is added, so the manager
    /// finds it in place.
    /// </summary>
    VexoLavaQuestManager Manager(bool firstTime = false)
    {
        PreferenceHelper.Set("SKY_RACE_IS_FIRST_TIME", firstTime);
        var node = _f.Host.World.CreateNode("SkyRace");
        // A test may call this several times. The creator sits on the same node as the manager, so
        // destroying that node takes it along and the next call has to check again.
        if (FakeProfileCreator.Instance == null) node.AddComponent<FakeProfileCreator>();
        return node.AddComponent<VexoLavaQuestManager>();
    }

    VexoLavaQuestManager Started(DateTime local, bool firstTime = false)
    {
        At(local);
        var m = Manager(firstTime);
        Assert.True(m.TryActivate(out var reason, null), reason);
        return m;
    }

    /// <summary>
    /// Plays by raising the static level events instead of calling the manager. The start must come
    /// before the completion, as a started level that is destroyed instead counts as a loss.
    /// </summary>
    static void Win(VexoLavaQuestManager m, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            EventManager.RaiseOnLevelStarted();
            EventManager.RaiseOnLevelCompleted();
        }
    }

    /// <summary>
    /// Start hour, end hour, time, and whether the window is open. 11 to 10 runs across midnight
    /// and is shut for one hour only, while 9 to 17 is an ordinary day with the end hour excluded.
    /// Equal hours mean open all day. Hours off the clock are not wrapped: 30 and -4 taken modulo
    /// 24 would be 6 to 20 and include noon, but noon must be shut.
    /// </summary>
    [Fact]
    public void The_window_closes_only_from_the_deactivate_hour_to_the_activate_hour()
    {
        (int, int, int, int, bool)[] cases =
        [
            (11, 10, 9, 59, true), (11, 10, 10, 0, false), (11, 10, 10, 59, false), (11, 10, 11, 0, true), (11, 10, 23, 30, true),
            (9, 17, 8, 59, false), (9, 17, 9, 0, true), (9, 17, 17, 0, false), (5, 5, 3, 0, true), (30, -4, 12, 0, false),
        ];
        foreach (var (start, end, h, min, inside) in cases)
            Assert.True(inside == VexoLavaQuestManager.IsDateWithinWindow(start, end, D.AddHours(h).AddMinutes(min), false), $"{start}-{end} at {h}:{min}");
    }

    [Fact]
    public void A_race_belongs_to_its_race_day_and_ends_at_its_deadline()
    {
        var m = Started(D.AddHours(14));
        // The race is dated to the start of its race day, 11:00, not to the moment of joining at
        // 14:00. The deadline is 10:00 the next morning, 20 hours or 72000 seconds away.
        Assert.Equal(D.AddHours(11), m.ActivatedDate);
        Assert.Equal(72000, m.RemainingSecsForComplete);
        Assert.Equal((99, 11, 0), (m.CurrentOtherProfilesCount, m.OtherVisibleProfiles.Count, m.CurrentStep));
        At(D.AddDays(1).AddHours(9));
        Assert.Equal(3600, m.RemainingSecsForComplete);
        At(D.AddDays(1).AddHours(10));
        // The clock has reached the deadline exactly; one step lets the manager notice it.
        _f.Host.Step();
        Assert.False(m.IsActivated);
        Assert.Equal([VexoLavaQuestManager.DeactivateReason.TimeOver], _ended);
        // A timeout neither penalises nor uses up the day.
        Assert.False(m.IsInPenalty);
        Assert.False(m.IsDailyLimitReached);
        // It is 10:00 and the window opens again at 11:00, hence 3600.
        Assert.Equal(3600, m.RemainingSecsForActivate);
    }

    /// <summary>
    /// 10:30 falls in the closed hour, yet a first race may start and is dated to 11:00, half an
    /// hour ahead. Its deadline is 10:00 the next day, so it gets 23 and a half hours. At 9:00 the
    /// window is still open from the day before, but a first race is dated forward to 11:00 all the
    /// same.
    /// </summary>
    [Fact]
    public void The_first_race_may_start_outside_the_window_and_belongs_to_the_day_beginning_later()
    {
        At(D.AddHours(10).AddMinutes(30));
        var m = Manager(firstTime: true);
        Assert.False(m.IsInActiveHours);
        Assert.True(m.TryActivate(out _, null));
        Assert.Equal(D.AddHours(11), m.ActivatedDate);
        Assert.Equal(23 * 3600 + 1800, m.RemainingSecsForComplete);
        At(D.AddHours(9));
        var early = Started(D.AddHours(9), firstTime: true);
        Assert.Equal(D.AddHours(11), early.ActivatedDate);
    }

    /// <summary>
    /// Several rules can block at once and the reason names just one. At 10:15 with level 14 both
    /// the window and the lock apply, and the lock is reported.
    /// </summary>
    [Fact]
    public void Readiness_names_the_first_rule_that_blocks()
    {
        At(D.AddHours(10).AddMinutes(15));
        var m = Manager();
        Assert.False(m.CheckIsReadyToActivate(out var reason));
        Assert.Equal("Outside activation window 11:00–10:00.", reason);
        // From 10:15 to the opening at 11:00. Once the feature is locked there is nothing to count
        // down to, and the value turns to -1.
        Assert.Equal(45 * 60, m.RemainingSecsForActivate);
        LevelManager.InfiniteLevelNumber = 14;
        Assert.False(m.CheckIsReadyToActivate(out reason));
        Assert.Equal("Activation blocked: feature locked.", reason);
        Assert.Equal(-1, m.RemainingSecsForActivate);
        LevelManager.InfiniteLevelNumber = 20;
        At(D.AddHours(12));
        Assert.True(m.TryActivate(out _, null));
        Assert.False(m.CheckIsReadyToActivate(out reason));
        Assert.Equal("Quest already active.", reason);
    }

    /// <summary>
    /// The race day lasts until 11:00 the next morning, not until midnight, so a race finished on D
    /// still blocks at 10:59 on the following day.
    /// </summary>
    [Fact]
    public void A_finished_race_uses_up_its_day_until_the_next_activation()
    {
        var m = Started(D.AddHours(14));
        Win(m, 7);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], _steps);
        Assert.False(m.IsActivated);
        Assert.True(m.EarnedRewardCoins > 0);
        At(D.AddDays(1).AddHours(10).AddMinutes(59));
        Assert.True(m.IsDailyLimitReached);
        // 9:59 is inside the window, so the daily limit is the rule that blocks here rather than
        // the hours.
        At(D.AddDays(1).AddHours(9).AddMinutes(59));
        Assert.False(m.CheckIsReadyToActivate(out var reason));
        Assert.Equal("Daily limit reached: the quest was already completed today.", reason);
        At(D.AddDays(1).AddHours(9));
        // With the day used up no start is possible in this window, so this countdown is -1 and
        // the other one runs the two hours from 9:00 to 11:00.
        Assert.Equal(-1, m.RemainingSecsForActivate);
        Assert.Equal(2 * 3600, m.RemainingSecsForNextActivate);
        At(D.AddDays(1).AddHours(11));
        Assert.False(m.IsDailyLimitReached);
        Assert.True(m.IsReadyToActivate);
        // The finish share waits for its claim and is paid once.
        int share = m.EarnedRewardCoins;
        // The race is already over, yet its share can still be claimed. The second claim must
        // return false, or the coins would be paid twice.
        Assert.True(m.TryGrantReward(true));
        Assert.Equal(share, VexoCoins.CoinsData);
        Assert.False(m.TryGrantReward(true));
    }

    /// <summary>
    /// The day is used up when loss plus penalty reaches the deadline. A loss at 33:30, which is
    /// 9:30 on D+1, ends its penalty at exactly 10:00 and counts as used up; one minute earlier it
    /// ends at 9:59 and the day stays open.
    /// </summary>
    public static TheoryData<int, int, bool> Losses => new()
    {
        // loss at (minutes after D 00:00), penalty (minutes), day used up: the deadline is D+1 10:00
        { 14 * 60, 30, false },
        { 33 * 60 + 45, 30, true },
        { 33 * 60 + 30, 30, true },
        { 33 * 60 + 29, 30, false },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void A_loss_waits_out_the_penalty_and_uses_up_the_day_when_the_penalty_would_outlast_it(int lossMinute, int penalty, bool dayUsed)
    {
        var m = Started(D.AddHours(13));
        var lossAt = D.AddMinutes(lossMinute);
        At(lossAt);
        EventManager.RaiseOnLevelStarted();
        // Destroying a started level without completing it is what counts as the loss.
        EventManager.RaiseOnLevelDestroyed();
        Assert.False(m.IsActivated);
        Assert.True(m.ShouldPlayFailAnim);
        Assert.Equal(lossAt.AddMinutes(penalty), m.PenaltyEndDate);
        Assert.Equal(dayUsed, m.IsDailyLimitReached);
        At(lossAt.AddMinutes(penalty - 1));
        Assert.True(m.IsInPenalty);
        Assert.Equal(60, m.RemaningSecsForPenalty);
        Assert.False(m.CheckIsReadyToActivate(out var reason));
        Assert.StartsWith("Penalty active until ", reason);
        At(lossAt.AddMinutes(penalty));
        Assert.False(m.IsInPenalty);
        // Past the penalty the same day is open again unless it was used up (or the window has closed meanwhile).
        bool open = !dayUsed && m.IsInActiveHours;
        Assert.Equal(open, m.IsReadyToActivate);
    }

    /// <summary>
    /// A loss at 14:00 sets a penalty until 14:30, so a new start at 14:40 is allowed and moves the
    /// penalty's end to that moment.
    /// </summary>
    [Fact]
    public void The_penalty_never_shows_while_a_race_runs()
    {
        var m = Started(D.AddHours(14));
        EventManager.RaiseOnLevelStarted();
        EventManager.RaiseOnLevelDestroyed();
        At(D.AddHours(14).AddMinutes(40));
        Assert.True(m.TryActivate(out _, null));
        Assert.Equal(D.AddHours(14).AddMinutes(40), m.PenaltyEndDate);
        At(D.AddHours(14).AddMinutes(50));
        // Reflection forces a penalty end in the future during a running race, to show that the
        // running race alone keeps IsInPenalty false.
        typeof(VexoLavaQuestManager).GetProperty(nameof(m.PenaltyEndDate))!.SetValue(m, D.AddDays(1));
        Assert.False(m.IsInPenalty);
        Assert.Equal(-1, m.RemaningSecsForPenalty);
    }

    /// <summary>
    /// 11:00 at +2 is 9:00 UTC. The deadline of 10:00 local is 8:00 UTC at +2, 7:00 at +3 and 9:00
    /// at +1, which gives 23, 22 and 24 real hours.
    /// </summary>
    [Fact]
    public void A_race_day_across_an_offset_change_lasts_its_local_hours()
    {
        // Started at 11:00 local (+2); the deadline is 10:00 local whatever the offset is by then.
        (int NewOffset, double RealHours)[] cases = [(2, 23), (3, 22), (1, 24)];
        for (int i = 0; i < cases.Length; i++)
        {
            var (newOffset, realHours) = cases[i];
            _f.Clock.LocalOffset = Offset;
            // Each round starts two days later, so the day of the round before cannot get in its
            // way.
            var m = Started(D.AddDays(2 * i).AddHours(11));
            var startUtc = _f.Clock.UtcNow;
            _f.Clock.LocalOffset = TimeSpan.FromHours(newOffset);
            _f.Clock.UtcNow = startUtc.AddHours(realHours).AddSeconds(-1);
            Assert.Equal(1, m.RemainingSecsForComplete);
            _f.Clock.UtcNow = startUtc.AddHours(realHours);
            _f.Host.Step();
            Assert.False(m.IsActivated, $"offset {newOffset}");
            m.Node.Destroy();
            _f.Host.Step();
        }
    }

    /// <summary>
    /// Pool, other racers, share. The player counts too, so 10000 with 5 others is 10000 / 6 =
    /// 1666.67, rounded up to 1675. With -1 others the player gets the whole pool, just as with
    /// none.
    /// </summary>
    public static TheoryData<int, int, int> Shares => new()
    {
        { 10000, 5, 1675 }, { 10000, 2, 3350 }, { 10000, 8, 1125 }, { 10000, 0, 10000 }, { 1000, 6, 150 }, { 0, 3, 0 }, { 100, -1, 100 },
    };

    [Theory]
    [MemberData(nameof(Shares))]
    public void A_share_is_the_pool_split_evenly_rounded_up_to_25(int pool, int others, int share) =>
        Assert.Equal(share, VexoLavaQuestManager.CalculateEarnableRewardCoins(pool, others));

    [Fact]
    public void The_first_win_on_the_ease_curve_drops_five_and_replaces_one_named_opponent()
    {
        var m = Started(D.AddHours(14));
        // Fixes the two random draws, the curve and the number of finishers, so that the counts
        // below are exact.
        SetPrivate(m, "_removeCurveIndex", 1);
        SetPrivate(m, "_determinedRemainingProfilesCount", 5);
        var before = m.OtherVisibleProfiles.ToList();
        Win(m);
        Assert.Equal((99, 94), (m.OldProfilesCount, m.NewProfilesCount));
        var removed = Assert.Single(m.RemovedOtherVisibleProfiles);
        Assert.Contains(removed, before);
        // One named opponent leaves and a new one takes the seat, so eleven stay visible and ten
        // of them are from before.
        Assert.Equal(11, m.OtherVisibleProfiles.Count);
        Assert.Equal(10, m.OtherVisibleProfiles.Count(before.Contains));
        // The player's own name is included, so no opponent may share it either.
        var names = m.OtherVisibleProfiles.Concat(m.RemovedOtherVisibleProfiles).Select(p => p.Username).Append(ProfileController.Profile.Username);
        Assert.Equal(names.Count(), names.Distinct().Count());
        // Every checkpoint offer is declined: at the finish exactly the drawn five are left.
        for (int i = 0; i < 6; i++)
        {
            if (m.CanTakeCheckpointOffer()) m.RejectCheckpointOffer();
            Win(m);
        }
        Assert.Equal(5, m.CurrentOtherProfilesCount);
        // Five others and the player split 10000, which rounds up to 1675.
        Assert.Equal(1675, m.EarnedRewardCoins);
        Assert.Equal(5, m.OtherVisibleProfiles.Count);
    }

    /// <summary>
    /// Finds a non-public instance field by its name as text, so renaming the field in the manager
    /// breaks the callers at run time, not at compile time.
    /// </summary>
    static void SetPrivate(object target, string field, object value) =>
        target.GetType().GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(target, value);

    [Fact]
    public void Five_finishers_are_drawn_ten_times_in_twenty_six()
    {
        At(D.AddHours(14));
        var m = Manager();
        // 5200 draws should give about 2000 fives. The tolerance of 0.03 allows roughly 1844 to
        // 2156, more than four standard deviations either way, so a fair draw very rarely fails.
        int fives = 0, n = 5200;
        for (int i = 0; i < n; i++) if (m.DetermineRemainingProfilesCount() == 5) fives++;
        Assert.InRange(fives / (double)n, 10 / 26.0 - 0.03, 10 / 26.0 + 0.03);
    }

    [Fact]
    public void Checkpoint_offers_open_at_3_and_5_close_on_decline_and_never_at_the_finish()
    {
        var m = Started(D.AddHours(14));
        // Indexed by step, so entry 0 stays unused and false. Entry 7 is not filled by the loop
        // either; the finish is checked on its own below.
        bool[] offers = new bool[8];
        for (int step = 1; step <= 6; step++)
        {
            Win(m);
            offers[step] = m.CanTakeCheckpointOffer();
            if (offers[step])
            {
                Assert.True(m.IsInCheckpointStep);
                m.RejectCheckpointOffer();
                Assert.False(m.CanTakeCheckpointOffer());
            }
        }
        Assert.Equal([false, false, false, true, false, true, false, false], offers);
        // After six wins the current checkpoint is the next one to reach, step 7, third in the
        // list and so at index 2.
        Assert.Equal(new LavaQuestCheckpoint(7, 10000), m.CurrentCheckpoint(out int index));
        Assert.Equal(2, index);
        Win(m);
        Assert.False(m.CanTakeCheckpointOffer());
    }

    /// <summary>
    /// Accepting at step 3 splits that checkpoint's pool of 2000, not the final 10000, among the
    /// player and the opponents still in. The race then ends as Complete and the day is used up.
    /// </summary>
    [Fact]
    public void Taking_a_checkpoint_share_pays_it_once_and_ends_the_race_for_the_day()
    {
        var m = Started(D.AddHours(14));
        Win(m, 3);
        int others = m.CurrentOtherProfilesCount;
        Assert.True(m.TryGrantReward(true));
        Assert.Equal(VexoLavaQuestManager.CalculateEarnableRewardCoins(2000, others), VexoCoins.CoinsData);
        Assert.False(m.IsActivated);
        Assert.True(m.IsDailyLimitReached);
        Assert.Equal([VexoLavaQuestManager.DeactivateReason.Complete], _ended);
        Assert.False(m.TryGrantReward(true));
        var checkout = Assert.Single(_f.Custom("SkyRaceCheckout"));
        Assert.Equal("3", checkout.Params!.Values.First(v => v.Key == "step").ToString());
    }

    /// <summary>
    /// Two units are shown and the rest is cut off: 3725 seconds is 1h 2m and drops 5 seconds. Days
    /// appear only when asked for, so 90000 reads 25h 0m or 1d 1h. Negative time reads 0s.
    /// </summary>
    [Fact]
    public void Time_strings_read_hours_minutes_and_seconds()
    {
        (int, string, bool)[] cases =
        [
            (3725, "1h 2m", false), (90000, "25h 0m", false), (125, "2m 5s", false), (120, "2m 0s", false), (59, "59s", false), (-5, "0s", false),
            (90000, "1d 1h", true), (86400, "1d 0h", true), (3600, "1h 0m", true),
        ];
        foreach (var (secs, text, days) in cases) Assert.Equal(text, VexoLavaQuestManager.CreateTimeBasedString(secs, false, days));
        // With the second argument set, the zero part is left out: 2m instead of 2m 0s.
        Assert.Equal("2m", VexoLavaQuestManager.CreateTimeBasedString(120, true, false));
    }

    [Fact]
    public void A_snapshot_without_a_race_has_no_time_left()
    {
        At(D.AddHours(14));
        var m = Manager();
        var s = LavaQuestSnapshot.TakeNow();
        Assert.False(s.IsActivated);
        // -1 stands for no race, and the snapshot counts that as time over, even though a race
        // could be started now.
        Assert.Equal(-1, s.RemainingSecsForComplete);
        Assert.True(s.IsQuestTimeOver);
        Assert.True(s.IsReadyToActivate);
        Assert.Equal(7, s.MaxStep);
    }

    [Fact]
    public void Two_races_on_the_same_seed_give_the_same_steps_and_opponents()
    {
        string Race(int seed)
        {
            // Reseeding comes before the start, because the opponents are already drawn when the
            // race is activated.
            _f.Host.World.Random.Reseed(seed);
            var m = Started(D.AddHours(14));
            var lines = new List<string>();
            EventManager.OnLavaQuestStepCompleted += (_, now, step) => lines.Add($"{step}:{m.CurrentOtherProfilesCount}:{string.Join(",", now.Select(p => p.ToString()))}");
            for (int i = 0; i < 7; i++) { if (m.CanTakeCheckpointOffer()) m.RejectCheckpointOffer(); Win(m); }
            m.Node.Destroy();
            _f.Host.Step();
            return string.Join("\n", lines);
        }
        var first = Race(7);
        // The first run used up day D. Moving the stored day back five days lets the second race
        // start at the same time.
        PreferenceHelper.Set("SKY_RACE_LAST_COMPLETED_DAY", D.AddDays(-5));
        Assert.Equal(first, Race(7));
        // Guards against two empty logs comparing equal.
        Assert.Contains("7:", first);
    }

    /// <summary>
    /// A level left running in the store is settled as soon as the next manager is created, without
    /// a host step: as a loss before the deadline, as a timeout after it.
    /// </summary>
    [Fact]
    public void A_run_closed_mid_level_loses_at_the_next_start_or_times_out_past_its_deadline()
    {
        var m = Started(D.AddHours(14));
        Win(m, 2);
        At(D.AddHours(15));
        EventManager.RaiseOnLevelStarted();
        // The process dies here: a new run builds its manager from the store.
        m.Node.Destroy();
        _f.Host.Step();
        At(D.AddHours(15).AddMinutes(20));
        var next = Manager();
        Assert.False(next.IsActivated);
        Assert.True(next.ShouldPlayFailAnim);
        // Counted from 15:00, when the level began, and not from the new run at 15:20, which would
        // give 15:50.
        Assert.Equal(D.AddHours(15).AddMinutes(30), next.PenaltyEndDate);
        Assert.Equal(Status.None, next.CachedGameStatus);
        Assert.Equal([VexoLavaQuestManager.DeactivateReason.Fail], _ended);
        Assert.Single(_f.Custom("SkyRaceFailed"));

        // Past the deadline the same story is a timeout, not a loss.
        next.Node.Destroy();
        _f.Host.Step();
        // Puts the store back to a race cut off in mid-level. The activation date is still there
        // from the first race, so its deadline was 10:00, five minutes before the next manager is
        // built.
        PreferenceHelper.Set("SKY_RACE_IS_ACTIVATED", true);
        PreferenceHelper.Set("SKY_RACE_SHOULD_PLAY_FAIL", false);
        PreferenceHelper.Set("SKY_RACE_CACHED_GAME_STATUS", (int)Status.Running);
        At(D.AddDays(1).AddHours(10).AddMinutes(5));
        var late = Manager();
        Assert.False(late.IsActivated);
        Assert.False(late.ShouldPlayFailAnim);
        Assert.Equal(VexoLavaQuestManager.DeactivateReason.TimeOver, _ended[^1]);
        // Still the one event from the loss above: the timeout must not report a failure.
        Assert.Single(_f.Custom("SkyRaceFailed"));
    }

    /// <summary>
    /// With nothing stored, the static readers answer the local device time minus two days, in
    /// ticks.
    /// </summary>
    [Fact]
    public void The_stored_values_read_without_a_manager_default_to_the_device_clock_two_days_back()
    {
        At(D.AddHours(14));
        Assert.Equal(D.AddHours(14).AddDays(-2).Ticks, VexoLavaQuestManager.LastDetectedDateStatic);
        Assert.Equal(D.AddHours(14).AddDays(-2).Ticks, VexoLavaQuestManager.ActivatedDateStatic);
        var m = Started(D.AddHours(14));
        Win(m);
        Assert.Equal((true, 1, m.CurrentOtherProfilesCount),
            (VexoLavaQuestManager.IsActivatedStatic, VexoLavaQuestManager.CurrentStepStatic, VexoLavaQuestManager.CurrentOtherProfilesCountStatic));
        // The list read back consists of new objects, so this passes only if profiles compare by
        // value.
        Assert.Equal(m.OtherVisibleProfiles, VexoLavaQuestManager.DeserializeProfiles(VexoLavaQuestManager.OtherVisibleProfilesStatic));
        Assert.Equal(D.AddHours(11).Ticks, VexoLavaQuestManager.ActivatedDateStatic);
    }

    /// <summary>
    /// An empty text means nothing was stored and gives no warning. Broken JSON, a list in place of
    /// the object and a null Profiles each give one.
    /// </summary>
    [Fact]
    public void A_stored_opponent_list_that_does_not_read_is_an_empty_list_with_a_warning()
    {
        (string Text, bool Warns)[] cases = [("", false), ("{not json", true), ("[1,2]", true), ("{\"Profiles\":null}", true), ("{\"Profiles\":[{\"Username\":\"Ada\",\"AvatarIndex\":2}]}", false)];
        foreach (var (text, warns) in cases)
        {
            // Warnings pile up in the log across the cases, so only the difference is checked.
            int before = _f.Log.Lines.Count(l => l.Kind == LogKind.Warning);
            var list = VexoLavaQuestManager.DeserializeProfiles(text);
            Assert.Equal(text.Contains("Ada") ? 1 : 0, list.Count);
            Assert.Equal(warns ? 1 : 0, _f.Log.Lines.Count(l => l.Kind == LogKind.Warning) - before);
        }
    }
}
