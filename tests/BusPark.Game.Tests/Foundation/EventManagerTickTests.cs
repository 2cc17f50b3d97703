/*
 * Tests the timing of the tick by stepping a headless host in frames of 0.05 seconds. The live
 * EventManager component reads the server time to find the next whole second, then ticks once a
 * second on world time. Each tick records its frame time and the save check in _calls, and the
 * server time is the _now field, which moves only when a test sets it.
 */
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Game.Foundation;
using BusPark.Game.Services;

namespace BusPark.Game.Tests.Foundation;

[Collection("Statics")]
public class EventManagerTickTests : IDisposable
{
    const float Frame = 0.05f;

    readonly HeadlessHost _host = HeadlessHost.Create(new HostOptions { FrameDelta = Frame });
    readonly List<string> _calls = new();
    /// <summary>
    /// At 250 ms past the second the first tick is due after 0.75 seconds, which the tests see as
    /// the frame at 0.8.
    /// </summary>
    DateTime _now = At(250);

    public EventManagerTickTests()
    {
        GameStatics.ResetAll();
        ServerTime.UtcNow = () => _now;
        EventManager.OnTick += () => _calls.Add($"tick {Math.Round(_host.World.Time.FrameTimePrecise, 2)}");
        VexoSDK.TickHandled = () => _calls.Add("save check");
    }

    public void Dispose()
    {
        _host.World.Shutdown();
        GameStatics.ResetAll();
    }

    static DateTime At(int ms, int second = 0) => new(2026, 1, 1, 12, 0, second, ms, DateTimeKind.Utc);

    EventManager AddHub() => _host.World.CreateWith<EventManager>("EventManager");

    List<string> Ticks() => _calls.Where(c => c.StartsWith("tick")).ToList();

    /// <summary>
    /// Exactly on a whole second the delay is a full second and never zero.
    /// </summary>
    [Theory]
    [InlineData(250, 0.75f)]
    [InlineData(0, 1.0f)]
    [InlineData(999, 0.001f)]
    public void The_first_delay_reaches_the_next_whole_second(int ms, float delay) =>
        Assert.Equal(delay, EventManager.FirstTickDelay(At(ms)), 6);

    [Fact]
    public void Ticks_fall_on_whole_seconds_then_every_second_with_the_save_check_last()
    {
        AddHub();
        _host.StepFor(2.9f);
        Assert.Equal(["tick 0.8", "save check", "tick 1.8", "save check", "tick 2.8", "save check"], _calls);
    }

    /// <summary>
    /// The first regain, at 900 ms, would tick 0.1 seconds later. The second, at 600 ms, replaces
    /// that with 0.4 seconds, so a single tick follows at regained + 0.4.
    /// </summary>
    [Fact]
    public void Each_focus_regain_realigns_and_never_ticks_at_once()
    {
        AddHub();
        _host.StepFor(0.5f);
        _host.SetFocus(false);
        _now = At(900, 5);
        _host.SetFocus(true);
        _host.Step();
        _now = At(600, 6);
        _host.SetFocus(true);
        Assert.Empty(Ticks());
        var regained = _host.World.Time.FrameTimePrecise;
        _host.StepFor(0.5f);
        var tick = Assert.Single(Ticks());
        Assert.Equal($"tick {Math.Round(regained + 0.4, 2)}", tick);
    }

    [Fact]
    public void A_second_hub_removes_itself_so_ticks_are_not_doubled()
    {
        AddHub();
        var second = AddHub();
        _host.Step();
        Assert.False(second.IsAlive);
        _host.StepFor(1f);
        Assert.Single(Ticks());
    }

    [Fact]
    public void Without_a_live_hub_there_is_no_tick_and_no_save_check()
    {
        var hub = AddHub();
        _host.Step();
        // Destroyed after one frame, well before the first tick is due.
        hub.Node.Destroy();
        _host.StepFor(3f);
        Assert.Empty(_calls);
        EventManager.RaiseOnLevelStarted(); // the static hub still works
    }

    /// <summary>
    /// The constructor's hearer was added first, so its ticks are still recorded. Two ticks fall
    /// within 1.9 seconds, hence two logged errors.
    /// </summary>
    [Fact]
    public void A_dead_hearer_does_not_stop_the_save_check_or_later_ticks()
    {
        EventManager.OnTick += () => throw new InvalidOperationException("dead hearer");
        var errors = new List<string>();
        Log.Hook hook = (kind, text, _) => { if (kind == LogKind.Exception) errors.Add(text); };
        Log.Received += hook;
        try
        {
            AddHub();
            _host.StepFor(1.9f);
        }
        finally
        {
            // Log.Received is static, so the hook must come off even when stepping fails.
            Log.Received -= hook;
        }
        Assert.Equal(["tick 0.8", "save check", "tick 1.8", "save check"], _calls);
        Assert.Equal(2, errors.Count(e => e.Contains("dead hearer")));
    }
}
