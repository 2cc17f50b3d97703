/*
 * Checks how ActivityScheduler picks, starts and remembers queued activities. Scheduler() builds
 * one whose handlers only note the start in _started and keep the tracker in _trackers; the
 * activity then runs until Finish completes that tracker, and a later step starts the next. The
 * waiting queue is also kept as comma-separated type names in a preference store, here an
 * in-memory one, so a second scheduler in the same test can pick up what the first left.
 */
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Engine.Storage;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Tests.Services;

namespace BusPark.Game.Tests.Economy;

[Collection("Statics")]
public sealed class ActivitySchedulerTests : IDisposable
{
    readonly MemoryKeyValueStore _store = new();
    readonly HeadlessHost _host;
    readonly LogCapture _log = new();
    readonly List<ActivityType> _started = [];
    readonly Dictionary<ActivityType, ActivityTracker> _trackers = [];

    public ActivitySchedulerTests()
    {
        GameStatics.ResetAll();
        // Set before a scheduler exists, so that queues are loaded from and saved to this test's
        // own store.
        PreferenceHelper.Store = _store;
        _host = HeadlessHost.Create();
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.World.Shutdown();
        GameStatics.ResetAll();
    }

    /// <summary>A scheduler whose handlers record each start and keep it running until completed by the test.</summary>
    ActivityScheduler Scheduler(params (ActivityType Type, int Priority)[] table)
    {
        var list = table.Select(t => new Activity { Type = t.Type, Priority = t.Priority, Call = tracker => { _started.Add(t.Type); _trackers[t.Type] = tracker; } }).ToList();
        var scheduler = _host.World.CreateNode("Scheduler").AddComponent(new ActivityScheduler { _activities = list });
        return scheduler;
    }

    /// <summary>
    /// Throws if the type has not started, since only its handler stores a tracker. A second start
    /// replaces the tracker, so this ends the latest run.
    /// </summary>
    void Finish(ActivityType type) => _trackers[type].IsCompleted = true;

    const ActivityType A = ActivityType.StartBattlePassTutorial;
    const ActivityType B = ActivityType.OpenUIBattlePassSeasonStarted;
    const ActivityType C = ActivityType.OpenUIBattlePassSeasonCompleted;

    /// <summary>
    /// Priorities belong to A, B and C in that order, so 5, 1, 9 runs B, A, C. Three equal values
    /// give A, C, B, not the order of adding: this fits a binary heap, where the last entry, C,
    /// takes the root once A leaves and does not swap with an equal B.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 5, 5 }, "StartBattlePassTutorial,OpenUIBattlePassSeasonCompleted,OpenUIBattlePassSeasonStarted")]
    [InlineData(new[] { 5, 1, 9 }, "OpenUIBattlePassSeasonStarted,StartBattlePassTutorial,OpenUIBattlePassSeasonCompleted")]
    public void Lower_values_run_first_and_equal_ones_follow_the_heap(int[] priorities, string order)
    {
        var s = Scheduler((A, priorities[0]), (B, priorities[1]), (C, priorities[2]));
        s.AddActivity(A);
        s.AddActivity(B);
        s.AddActivity(C);
        for (int i = 0; i < 3; i++)
        {
            // Each step starts one activity, and it must be finished before the next step can
            // start another.
            _host.Step();
            Finish(_started[^1]);
        }
        Assert.Equal(order, string.Join(",", _started));
    }

    [Fact]
    public void One_runs_at_a_time_and_a_type_waits_once_but_may_queue_again_while_it_runs()
    {
        var s = Scheduler((A, 1), (B, 2));
        s.AddActivity(B);
        // Ignored, because B is still waiting: the stored text names it once.
        s.AddActivity(B);
        Assert.Equal("OpenUIBattlePassSeasonStarted", ActivityScheduler.WaitingActivitiesData);
        _host.Step();
        // B left the queue when it started, so it may wait again beside A.
        s.AddActivity(B);
        s.AddActivity(A);
        _host.StepFrames(5);
        // A has the lower value but does not interrupt B; it only goes ahead of the B that is
        // waiting.
        Assert.Equal([B], _started);
        Finish(B);
        _host.Step();
        Finish(A);
        _host.Step();
        Assert.Equal([B, A, B], _started);
        Assert.Equal("", ActivityScheduler.WaitingActivitiesData);
    }

    [Fact]
    public void A_started_activity_is_not_resumed_after_a_restart()
    {
        var s = Scheduler((A, 1), (B, 2));
        s.AddActivity(A);
        s.AddActivity(B);
        _host.Step();
        Assert.Equal("OpenUIBattlePassSeasonStarted", ActivityScheduler.WaitingActivitiesData);
        // Stands for a restart: the store and its text outlive the scheduler. A was removed from
        // the text when it started, so only B comes back.
        s.Node.Destroy();
        _host.Step();
        _started.Clear();
        Scheduler((A, 1), (B, 2));
        _host.Step();
        Assert.Equal([B], _started);
    }

    /// <summary>
    /// The cases are an unknown name, a bare number (which .NET enum parsing would accept by
    /// itself), a valid type that is not in the table, and a duplicate, which is dropped without a
    /// warning.
    /// </summary>
    [Theory]
    [InlineData("ShowLavaQuestStartPanel,Bogus", "ShowLavaQuestStartPanel", "Unable to parse saved activity type 'Bogus' into ActivityType enum.")]
    [InlineData("ShowLavaQuestStartPanel,3", "ShowLavaQuestStartPanel", "Unable to parse saved activity type '3' into ActivityType enum.")]
    [InlineData("DailyJamTutorial,ShowLavaQuestStartPanel", "ShowLavaQuestStartPanel", "Saved waiting activity with Type 'DailyJamTutorial' no longer exists in the Activities dictionary.")]
    [InlineData("ShowLavaQuestStartPanel,ShowLavaQuestStartPanel", "ShowLavaQuestStartPanel", null)]
    public void The_stored_queue_loads_what_it_can(string stored, string started, string? warning)
    {
        // Written before the scheduler is created, so the text is there when it loads its queue.
        _store.SetString("WaitingActivities", stored);
        Scheduler((ActivityType.ShowLavaQuestStartPanel, 63));
        _host.Step();
        _trackers[ActivityType.ShowLavaQuestStartPanel].IsCompleted = true;
        // Further frames after the completion would let a wrongly kept entry, such as the
        // duplicate, start and show up in _started.
        _host.StepFrames(3);
        Assert.Equal([Enum.Parse<ActivityType>(started)], _started);
        var warnings = _log.Lines.Where(l => l.Kind == LogKind.Warning).Select(l => l.Text).ToList();
        if (warning == null) Assert.Empty(warnings);
        else Assert.Equal([warning], warnings);
    }

    [Fact]
    public void An_unknown_type_is_refused_and_an_unbound_handler_finishes_at_once()
    {
        // Neither activity has a Call. If A kept running without one, B would still be waiting
        // after two steps and the count would be 1.
        var s = _host.World.CreateNode("Scheduler").AddComponent(new ActivityScheduler { _activities = [new Activity { Type = A, Priority = 1 }, new Activity { Type = B, Priority = 2 }] });
        s.AddActivity(C);
        Assert.Contains(_log.Lines, l => l.Text == "Activity with Type 'OpenUIBattlePassSeasonCompleted' not found.");
        s.AddActivity(A);
        s.AddActivity(B);
        _host.StepFrames(2);
        Assert.Equal(0, s.WaitingCount);
    }
}
