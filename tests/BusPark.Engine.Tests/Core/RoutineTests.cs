/*
 * Pins down when routines, timers and async continuations run in the frame loop, and how they end.
 * Each test builds its own headless host with a Host component, starts work on it and steps frames
 * by hand, so time advances by a known FrameDelta. The order of entries in a shared list, or flags
 * set by callbacks, then shows in which phase or frame the work resumed. The later tests cover
 * cancelling, throwing and stopping, where the routine must end and its cleanup must run.
 */
using System.Collections;
using BusPark.Engine.Hosting;

namespace BusPark.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Writes one entry per update and late step, tagged with the frame number, so a routine's own
    /// entries can be placed between them.
    /// </summary>
    sealed class Host : Component
    {
        public List<string> Log = new();
        protected internal override void OnUpdate() => Log.Add($"update@{Time.FrameCount}");
        protected internal override void OnLateUpdate() => Log.Add($"late@{Time.FrameCount}");
    }

    /// <summary>
    /// The two entries around the single wait show the frame in which the routine started and the
    /// one in which it resumed.
    /// </summary>
    static IEnumerator Waits(Host h, object wait)
    {
        h.Log.Add($"begin@{h.Time.FrameCount}");
        yield return wait;
        h.Log.Add($"resume@{h.Time.FrameCount}");
    }

    public static TheoryData<string, object, string> Cases => new()
    {
        // wait kind, instruction, the log entry that the resume must follow in frame 2 (the routine starts in frame 1's late step)
        { "next frame", null!, "update@2" },
        { "end of frame", WaitForEndOfFrame.Instance, "late@1" },
        { "fixed step", WaitForFixedStep.Instance, "late@1" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_wait_resumes_in_its_phase(string kind, object wait, string after)
    {
        // With equal deltas each frame brings just enough time for one fixed step.
        var host = HeadlessHost.Create(new HostOptions { FrameDelta = 0.02f, FixedDelta = 0.02f });
        var h = host.World.CreateNode("h").AddComponent<Host>();
        host.Step();
        // Drops the entries of frame 1, so that the routine's begin entry is at index 0.
        h.Log.Clear();
        h.StartRoutine(Waits(h, wait));
        Assert.Equal("begin@1", h.Log[0]); // the first segment runs inside the start call
        host.Step();
        host.Step();
        // FindIndex gives -1 if the routine never resumed; index 0 is the begin entry, so a real
        // resume is above 0.
        int resume = h.Log.FindIndex(s => s.StartsWith("resume"));
        Assert.True(resume > 0, kind);
        if (kind == "end of frame")
        {
            // started between frames: resumes after the late steps of the next frame
            Assert.Equal("late@2", h.Log[resume - 1]);
            Assert.Equal("resume@2", h.Log[resume]);
        }
        else if (kind == "fixed step")
        {
            // fixed steps run before the frame steps of frame 2
            Assert.Equal("resume@2", h.Log[resume]);
            // The update entry after the resume proves that the fixed phase came first within
            // frame 2.
            Assert.Equal("update@2", h.Log[resume + 1]);
        }
        else
        {
            Assert.Equal(after, h.Log[resume - 1]);
            Assert.Equal("resume@2", h.Log[resume]);
        }
    }

    [Fact]
    public void Game_seconds_stand_still_at_time_scale_zero_while_real_seconds_run()
    {
        var host = HeadlessHost.Create(new HostOptions { FrameDelta = 0.1f });
        var h = host.World.CreateNode("h").AddComponent<Host>();
        bool game = false, real = false;
        h.StartRoutine(Then(new WaitSeconds(0.5f), () => game = true));
        h.StartRoutine(Then(new WaitRealSeconds(0.5f), () => real = true));
        // Set before any frame is stepped, so no game time has passed for either wait.
        host.World.Time.TimeScale = 0;
        // Ten frames of 0.1 make 1 real second, well past the 0.5 waited for, but 0 game seconds.
        host.StepFrames(10);
        Assert.True(real);
        Assert.False(game);
        host.World.Time.TimeScale = 1;
        // Six frames give 0.6 game seconds; five would land right on 0.5 and depend on float
        // rounding.
        host.StepFrames(6);
        Assert.True(game);
    }

    static IEnumerator Then(object wait, Action a)
    {
        yield return wait;
        a();
    }

    [Fact]
    public void Nested_routine_runs_to_its_end_before_the_outer_goes_on()
    {
        var host = HeadlessHost.Create();
        var h = host.World.CreateNode("h").AddComponent<Host>();
        var order = new List<string>();
        // Inner yields null once, so it needs a later frame to finish; Outer yields the enumerator
        // itself rather than a started routine.
        IEnumerator Inner() { order.Add("inner1"); yield return null; order.Add("inner2"); }
        IEnumerator Outer() { order.Add("outer1"); yield return Inner(); order.Add("outer2"); }
        var r = h.StartRoutine(Outer());
        host.StepFrames(2);
        Assert.Equal(new[] { "outer1", "inner1", "inner2", "outer2" }, order);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Repeating_call_first_at_delay_then_every_period()
    {
        var host = HeadlessHost.Create(new HostOptions { FrameDelta = 0.05f });
        var times = new List<float>();
        host.World.Timers.Repeat(0.75f, 1f, () => times.Add(host.World.Time.FrameTime));
        // The 3 seconds are 60 frames of 0.05. Calls fall due at 0.75, 1.75 and 2.75, and the next
        // one, at 3.75, lies beyond the end. The times are summed floats, hence the comparison to
        // 3 decimals.
        host.StepFor(3.0f);
        Assert.Equal(3, times.Count);
        Assert.Equal(0.75f, times[0], 3);
        Assert.Equal(1.75f, times[1], 3);
        Assert.Equal(2.75f, times[2], 3);
    }

    [Theory]
    [InlineData("tick")]
    [InlineData("other")]
    public void A_named_call_cancelled_from_inside_a_timed_call_stops(string cancelled)
    {
        // "tick" runs first in the frame, so "other" is still waiting in the same pass when it is cancelled.
        var host = HeadlessHost.Create(new HostOptions { FrameDelta = 0.1f });
        var h = host.World.CreateNode("h").AddComponent<Host>();
        var calls = new List<string>();
        bool? pendingAtCancel = null;
        h.InvokeRepeating("tick", 0.1f, 0.1f, () =>
        {
            calls.Add("tick");
            // Keeps only the reading from the first tick, taken before the cancel; on later ticks
            // the name is already gone and would read false.
            pendingAtCancel ??= h.IsInvoking(cancelled);
            h.CancelInvoke(cancelled);
        });
        h.InvokeRepeating("other", 0.5f, 0.5f, () => calls.Add("other"));
        host.StepFrames(10);
        Assert.True(pendingAtCancel);
        Assert.False(h.IsInvoking(cancelled));
        // When "tick" cancels itself, its first call has already been logged and is skipped;
        // nothing may follow it. "other" must not appear at all.
        Assert.DoesNotContain(cancelled, cancelled == "tick" ? calls.Skip(1) : calls);
    }

    [Fact]
    public void A_routine_whose_condition_throws_ends_and_leaves_its_host()
    {
        var host = HeadlessHost.Create();
        var h = host.World.CreateNode("h").AddComponent<Host>();
        var r = h.StartRoutine(Then(new WaitUntil(() => throw new InvalidOperationException("bad condition")), () => { }));
        // Opened after the routine has started, so the exception entry has to come from the step
        // below.
        using var log = new BusPark.Engine.Tests.Services.LogCapture();
        host.Step();
        Assert.True(r.IsDone);
        Assert.True(log.Has(LogKind.Exception, "bad condition"));
        Assert.Empty(h.Routines!);
    }

    [Fact]
    public void Async_continuations_run_on_the_main_loop()
    {
        var host = HeadlessHost.Create();
        var h = host.World.CreateNode("h").AddComponent<Host>();
        int thread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        // Without the option for asynchronous continuations, SetResult would run a continuation
        // inline on the completing thread if the await had captured no context.
        var done = new TaskCompletionSource();
        async void Work()
        {
            await done.Task;
            resumedOn = Environment.CurrentManagedThreadId;
        }
        // Starting Work from a timer makes its await happen inside a world step, on the loop's
        // thread.
        host.World.Timers.After(0f, Work);
        host.Step();
        // Completed on another thread; the continuation waits for the world's next frame, with no clock to wait on.
        var other = new Thread(() => done.SetResult());
        other.Start();
        // Once the thread has ended the result is certainly set, so a null resumedOn means the
        // continuation is waiting, not that completion is late.
        other.Join();
        Assert.Null(resumedOn);
        host.Step();
        Assert.Equal(thread, resumedOn);
    }

    /// <summary>
    /// Runs forever, so the finally block can only be reached by stopping it from outside or
    /// through the stop callback. In the second case the iterator is still executing when it is
    /// stopped: it logs one more "tick", and "cleanup" can come only after that segment has reached
    /// its next yield.
    /// </summary>
    static IEnumerator Guarded(List<string> log, Func<bool>? stopSelf = null, Action? stop = null)
    {
        try
        {
            log.Add("start");
            while (true)
            {
                yield return null;
                if (stopSelf?.Invoke() == true) stop?.Invoke();
                log.Add("tick");
            }
        }
        finally { log.Add("cleanup"); }
    }

    public static TheoryData<string> StopWays => new() { "stop routine", "stop all", "deactivate host", "destroy host", "stop itself" };

    [Theory]
    [MemberData(nameof(StopWays))]
    public void A_stopped_routine_runs_its_finally_blocks_once(string how)
    {
        var host = HeadlessHost.Create();
        var h = host.World.CreateNode("h").AddComponent<Host>();
        var log = new List<string>();
        Routine? r = null;
        bool stopNow = false;
        // The inner routine stops the outer one that waits for it, so the stop has to reach the
        // nested iterator too. The lambda reads r when it is called, by which time the start below
        // has assigned it.
        IEnumerator Outer() { yield return Guarded(log, () => stopNow, () => h.StopRoutine(r)); }
        r = h.StartRoutine(how == "stop itself" ? Outer() : Guarded(log));
        host.StepFrames(2);
        switch (how)
        {
            case "stop routine": h.StopRoutine(r); break;
            case "stop all": h.StopAllRoutines(); break;
            case "deactivate host": h.Node.SetActive(false); break;
            case "destroy host": h.Node.Destroy(); break;
            case "stop itself": stopNow = true; host.Step(); break;
        }
        // Extra frames would expose a tick after the cleanup or a second cleanup.
        host.StepFrames(3);
        Assert.True(r.IsDone);
        Assert.Equal(1, log.Count(x => x == "cleanup"));
        Assert.Equal("cleanup", log[^1]);
    }
}
