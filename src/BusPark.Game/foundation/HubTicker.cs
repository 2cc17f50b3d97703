using BusPark.Engine;

namespace BusPark.Game.Foundation;

/// <summary>
/// The hub's one-second tick, aligned to whole seconds of a clock and then driven by elapsed game time. Only one
/// ticker is live at a time, so a second host never doubles the ticks and save checks. The scene component that
/// hosts it calls <see cref="Start"/>, <see cref="OnApplicationFocus"/>, <see cref="Advance"/> and
/// <see cref="Dispose"/> from its own life-cycle moments.
/// </summary>
public sealed class HubTicker : IDisposable
{
    public const float Interval = 1f;

    static HubTicker? s_live;

    static HubTicker() => GameStatics.Register(() => s_live = null);

    readonly Func<DateTime> _clockUtc;
    float _untilNext;
    bool _scheduled;

    public HubTicker(Func<DateTime> clockUtc)
    {
        ArgumentNullException.ThrowIfNull(clockUtc);
        _clockUtc = clockUtc;
    }

    public bool IsLive => s_live == this;
    public bool IsScheduled => _scheduled && IsLive;

    /// <summary>Seconds until the pending tick.</summary>
    public float UntilNextTick => _untilNext;

    /// <summary>First delay for a clock reading: up to the next whole second, a full second on a whole second.</summary>
    public static float FirstTickDelay(DateTime now) => (1000 - now.Millisecond) * 0.001f;

    /// <summary>Claims the tick and schedules it; false (and nothing scheduled) when another ticker is live.</summary>
    public bool Start()
    {
        if (s_live != null && s_live != this)
        {
            Log.Warning("A second event hub ticker was started; it stays idle.");
            return false;
        }
        s_live = this;
        RestartTicker();
        return true;
    }

    /// <summary>Regaining focus realigns the tick; losing it does nothing.</summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) RestartTicker();
    }

    public void RestartTicker()
    {
        if (!IsLive) return;
        DateTime now = _clockUtc();
        _scheduled = false;
        _untilNext = FirstTickDelay(now);
        _scheduled = true;
    }

    /// <summary>Moves game time on; raises one tick for every whole interval that has come due.</summary>
    public void Advance(float deltaSeconds)
    {
        if (!IsScheduled) return;
        _untilNext -= deltaSeconds;
        while (_scheduled && _untilNext <= 0f)
        {
            // Scheduled before raising, so a throwing hearer does not stall the rhythm.
            _untilNext += Interval;
            Ticker();
        }
    }

    public void Ticker() => EventManager.RaiseOnTick();

    public void Dispose()
    {
        _scheduled = false;
        if (s_live == this) s_live = null;
    }
}
