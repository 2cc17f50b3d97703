using BusPark.Engine;

namespace BusPark.Game.Foundation;

/// <summary>
/// The hub as a scene component: it runs the game's one-second tick, aligned to whole seconds of the corrected
/// clock at start and at each focus regain, then repeated on game time. One live instance only; a second one
/// removes itself so ticks and save checks are never doubled.
/// </summary>
public partial class EventManager : Component
{
    const string TickerCall = "Ticker";

    static EventManager? s_live;

    static void ResetTicker() => s_live = null;

    /// <summary>Up to the next whole second; a full second when the clock is on one.</summary>
    public static float FirstTickDelay(DateTime now) => (1000 - now.Millisecond) * 0.001f;

    protected override void OnCreate()
    {
        if (s_live != null && s_live != this && s_live.IsAlive)
        {
            Log.Warning("A second EventManager was created; it removes itself.");
            Destroy();
            return;
        }
        s_live = this;
    }

    protected override void OnStart() => RestartTicker();

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) RestartTicker();
    }

    protected override void OnDestroy()
    {
        if (s_live == this) s_live = null;
    }

    public void RestartTicker()
    {
        if (s_live != this || !IsAlive) return;
        float delay = FirstTickDelay(ServerTime.UtcNow());
        CancelInvoke(TickerCall);
        InvokeRepeating(TickerCall, delay, 1f, Ticker);
    }

    public void Ticker() => RaiseOnTick();
}
