/*
 * Holds a world's delayed and repeating calls and fires the due ones when the frame loop calls
 * Run. Adding a call files a handle with an absolute due time on the scaled or unscaled clock. Run
 * swaps the two lists, walks the old one and files what is still pending into the new one.
 * Cancelling only flags a handle; Run then leaves it out.
 */
namespace BusPark.Engine;

/// <summary>A pending delayed or repeating call; <see cref="Cancel"/> stops it.</summary>
public sealed class TimerHandle
{
    internal Component? Owner;
    internal string? Name;
    internal double Due;
    internal float Period;
    internal bool Unscaled;
    internal Action? Action;

    public bool IsPending { get; internal set; }

    public void Cancel()
    {
        IsPending = false;
        Action = null;
    }
}

/// <summary>Delayed and repeating calls, run once a frame after the routine waits. They ignore the active flags.</summary>
public sealed class TimerScheduler
{
    /// <summary>
    /// Bounds the firings of one handle per Run. Due moves on only by the periods fired, so the
    /// rest follow next frame.
    /// </summary>
    const int MaxCatchUp = 16;
    readonly World _world;
    // While Run is on, _swap holds the calls not yet filed back into _timers; it is empty otherwise.
    List<TimerHandle> _timers = new(), _swap = new();

    internal TimerScheduler(World world) { _world = world; }

    /// <summary>A call after <paramref name="delay"/> seconds.</summary>
    public TimerHandle After(float delay, Action action, bool unscaled = false) => Add(null, null, delay, 0f, action, unscaled);

    /// <summary>First call after <paramref name="delay"/> seconds, then every <paramref name="period"/> seconds.</summary>
    public TimerHandle Repeat(float delay, float period, Action action, bool unscaled = false)
    {
        // The negated test refuses NaN too; Run would treat a zero period as a single call.
        if (!(period > 0f)) throw new ArgumentOutOfRangeException(nameof(period), "A repeating call needs a positive period.");
        return Add(null, null, delay, period, action, unscaled);
    }

    internal void ScheduleNamed(Component owner, string name, float delay, Action action, bool unscaled) =>
        Add(owner, name, delay, 0f, action, unscaled);

    internal TimerHandle RepeatNamed(Component owner, string name, float delay, float period, Action action, bool unscaled) =>
        Add(owner, name, delay, period, action, unscaled);

    /// <summary>
    /// Searches both lists, because an action fired by Run may cancel a call still waiting in
    /// _swap.
    /// </summary>
    internal void CancelNamed(Component owner, string name)
    {
        Cancel(_timers, owner, name);
        Cancel(_swap, owner, name);
    }

    internal void CancelAllNamed(Component owner)
    {
        Cancel(_timers, owner, null);
        Cancel(_swap, owner, null);
    }

    static void Cancel(List<TimerHandle> list, Component owner, string? name)
    {
        foreach (var t in list)
            if (t.Owner == owner && (name == null || t.Name == name)) t.Cancel();
    }

    internal bool IsNamedPending(Component owner, string name) =>
        IsPending(_timers, owner, name) || IsPending(_swap, owner, name);

    static bool IsPending(List<TimerHandle> list, Component owner, string name)
    {
        foreach (var t in list)
            if (t.IsPending && t.Owner == owner && t.Name == name) return true;
        return false;
    }

    TimerHandle Add(Component? owner, string? name, float delay, float period, Action action, bool unscaled)
    {
        var now = Now(unscaled);
        var t = new TimerHandle
        {
            Owner = owner, Name = name, Due = now + Math.Max(0f, delay), Period = period, Unscaled = unscaled,
            Action = action, IsPending = true,
        };
        _timers.Add(t);
        return t;
    }

    double Now(bool unscaled) => unscaled ? _world.Time.UnscaledTimePrecise : _world.Time.FrameTimePrecise;

    internal void Run()
    {
        if (_timers.Count == 0) return;
        // Calls added by actions go to the other list, so even a zero delay waits for the next
        // Run.
        var current = _timers;
        (_timers, _swap) = (_swap, _timers);
        _timers.Clear();
        for (int i = 0; i < current.Count; i++)
        {
            var t = current[i];
            if (!t.IsPending) continue;
            if (t.Owner != null && !t.Owner.IsAlive) { t.Cancel(); continue; }
            int fired = 0;
            // A repeating call catches up on missed periods: with Due 1.0, Period 0.25 and the
            // clock at 1.6 it fires three times and Due ends at 1.75.
            while (t.IsPending && Now(t.Unscaled) >= t.Due - 1e-6 && fired < MaxCatchUp)
            {
                var action = t.Action;
                // State moves on before the action runs, so a single call no longer counts as
                // pending inside its own action, and an exception cannot make it fire again.
                if (t.Period > 0f) t.Due += t.Period;
                else t.IsPending = false;
                fired++;
                try { action?.Invoke(); }
                catch (Exception e) { Log.Exception(e, "Timed call"); }
            }
            if (t.IsPending) _timers.Add(t);
        }
        current.Clear();
    }

    /// <summary>
    /// Handles are dropped, not cancelled: IsPending on a kept one stays as it was.
    /// </summary>
    internal void Clear() => _timers.Clear();
}
