/*
 * Checks that HubTicker raises EventManager.OnTick on the whole seconds of a clock the test
 * controls. The constructor resets the shared statics and hooks a counter to the event. NewTicker
 * gives each ticker a clock that reads _now at call time, so a test moves the wall clock by
 * assigning the field and moves frame time separately through Advance. A ticker ticks only between
 * a successful Start and Dispose.
 */
using BusPark.Game.Foundation;

namespace BusPark.Game.Tests.Foundation;

/// <summary>
/// The shared collection keeps xUnit from running its classes in parallel, which matters because
/// they change the same static state.
/// </summary>
[Collection("Statics")]
public class HubTickerTests : IDisposable
{
    DateTime _now = new(2026, 1, 1, 12, 0, 0, 250, DateTimeKind.Utc);
    int _ticks;

    public HubTickerTests()
    {
        GameStatics.ResetAll();
        EventManager.OnTick += () => _ticks++;
    }

    public void Dispose() => GameStatics.ResetAll();

    HubTicker NewTicker() => new(() => _now);

    [Theory]
    [InlineData(250, 0.75f)]
    [InlineData(0, 1.0f)]
    [InlineData(999, 0.001f)]
    public void The_first_tick_falls_on_the_next_whole_second(int ms, float delay)
    {
        _now = new DateTime(2026, 1, 1, 12, 0, 0, ms, DateTimeKind.Utc);
        // On a whole second the formula gives a full second rather than 0; at 999 ms it gives
        // 0.001.
        Assert.Equal((1000 - ms) * 0.001f, HubTicker.FirstTickDelay(_now));
        using var ticker = NewTicker();
        Assert.True(ticker.Start());
        Assert.Equal(delay, ticker.UntilNextTick, 6);
    }

    [Fact]
    public void Ticks_come_after_the_first_delay_then_every_second()
    {
        using var ticker = NewTicker();
        ticker.Start();
        var counts = new List<int>();
        for (int frame = 0; frame < 30; frame++)
        {
            ticker.Advance(0.1f);
            counts.Add(_ticks);
        }
        // 0.75 s to the first tick: frame index 7 (0.8 s); then 1.8 s and 2.8 s.
        Assert.Equal(0, counts[6]);
        Assert.Equal(1, counts[7]);
        Assert.Equal(1, counts[16]);
        Assert.Equal(2, counts[17]);
        Assert.Equal(3, counts[27]);
    }

    [Fact]
    public void Regaining_focus_realigns_without_ticking_and_losing_it_does_nothing()
    {
        using var ticker = NewTicker();
        ticker.Start();
        ticker.Advance(0.5f);

        // 0.75 - 0.5 leaves 0.25, and losing focus does not touch it.
        ticker.OnApplicationFocus(false);
        Assert.Equal(0.25f, ticker.UntilNextTick, 5);

        // The clock jumps by more than five seconds, but regaining focus makes up no missed ticks.
        // It only sets the wait to the next whole second, 1 - 0.6 = 0.4.
        _now = new DateTime(2026, 1, 1, 12, 0, 5, 600, DateTimeKind.Utc);
        ticker.OnApplicationFocus(true);
        Assert.Equal(0, _ticks);
        Assert.Equal(0.4f, ticker.UntilNextTick, 5);

        ticker.Advance(0.3f);
        _now = new DateTime(2026, 1, 1, 12, 0, 5, 900, DateTimeKind.Utc);
        ticker.OnApplicationFocus(true);
        Assert.Equal(0.1f, ticker.UntilNextTick, 5);
        Assert.Equal(0, _ticks);

        // Advancing by exactly the time left is enough for a tick.
        ticker.Advance(0.1f);
        Assert.Equal(1, _ticks);
    }

    [Fact]
    public void A_second_ticker_stays_idle_so_ticks_are_not_doubled()
    {
        using var first = NewTicker();
        using var second = NewTicker();
        Assert.True(first.Start());
        Assert.False(second.Start());
        first.Advance(1f);
        second.Advance(1f);
        Assert.Equal(1, _ticks);

        // This frees the place for the second ticker. The using declaration disposes the first
        // again at the end, so Dispose has to bear a second call.
        first.Dispose();
        Assert.True(second.Start());
        second.Advance(1f);
        Assert.Equal(2, _ticks);
    }

    [Fact]
    public void Without_a_live_ticker_there_is_no_tick()
    {
        var ticker = NewTicker();
        ticker.Advance(5f);
        ticker.Start();
        ticker.Dispose();
        ticker.Advance(5f);
        Assert.Equal(0, _ticks);
    }

    [Fact]
    public void A_failing_hearer_does_not_stall_the_rhythm()
    {
        EventManager.OnTick += () => throw new InvalidOperationException("dead hearer");
        using var ticker = NewTicker();
        ticker.Start();
        Assert.Throws<InvalidOperationException>(() => ticker.Advance(0.8f));
        // The counter was hooked first, so it runs before the throwing hearer. The overshoot is
        // carried on even though the tick threw: 0.75 - 0.8 + 1 = 0.95.
        Assert.Equal(0.95f, ticker.UntilNextTick, 5);
        Assert.Throws<InvalidOperationException>(() => ticker.Advance(1f));
        Assert.Equal(2, _ticks);
    }
}
