using System.Collections;

namespace BusPark.Engine;

/// <summary>Something a routine can wait for: it resumes in the first frame in which <see cref="IsDone"/> holds.</summary>
public interface IRoutineAwaitable
{
    bool IsDone { get; }
}

/// <summary>Base of the engine's wait instructions. Yielding null waits for the next frame.</summary>
public abstract class RoutineWait { }

/// <summary>Resumes after the late steps of the current frame.</summary>
public sealed class WaitForEndOfFrame : RoutineWait
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next fixed step's physics.</summary>
public sealed class WaitForFixedStep : RoutineWait
{
    public static readonly WaitForFixedStep Instance = new();
}

/// <summary>Waits for seconds of game time (stands still at time scale 0).</summary>
public sealed class WaitSeconds : RoutineWait
{
    public float Seconds { get; }
    public WaitSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Waits for seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds : RoutineWait
{
    public float Seconds { get; }
    public WaitRealSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Resumes in the first frame in which the condition holds (checked once a frame).</summary>
public sealed class WaitUntil : RoutineWait
{
    public Func<bool> Condition { get; }
    public WaitUntil(Func<bool> condition) { Condition = condition; }
}

public sealed class WaitWhile : RoutineWait
{
    public Func<bool> Condition { get; }
    public WaitWhile(Func<bool> condition) { Condition = condition; }
}

/// <summary>A running routine. It ends when its code ends, when stopped, or when its host node is deactivated or destroyed.</summary>
public sealed class Routine : IRoutineAwaitable
{
    internal readonly Stack<IEnumerator> Frames = new(2);
    internal Component? Host;
    internal WaitKind Kind;
    internal double WakeAt;
    internal int ArmedFrame;
    internal object? Awaited;
    internal bool Executing;

    public bool IsDone { get; internal set; }
    public bool IsRunning => !IsDone;

    internal static readonly Routine Finished = new() { IsDone = true };
}

internal enum WaitKind { None, NextFrame, EndOfFrame, FixedStep, GameSeconds, RealSeconds, Until, While, Awaitable }

/// <summary>Runs the routines of one world at their frame phases.</summary>
public sealed class RoutineScheduler
{
    readonly World _world;
    List<Routine> _frame = new(), _frameSwap = new();
    List<Routine> _fixed = new(), _fixedSwap = new();
    List<Routine> _endOfFrame = new(), _endSwap = new();

    internal RoutineScheduler(World world) { _world = world; }

    public int RunningCount => _frame.Count + _fixed.Count + _endOfFrame.Count;

    internal Routine Start(Component host, IEnumerator code)
    {
        if (!host.IsAlive || !host.Node.ActiveInHierarchy)
        {
            Log.Error($"Routine not started: '{host}' is inactive or destroyed.");
            return Routine.Finished;
        }
        var r = new Routine { Host = host };
        r.Frames.Push(code);
        (host.Routines ??= new List<Routine>()).Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (r.IsDone) return;
        Finish(r);
    }

    internal void StopAll(Component host)
    {
        var list = host.Routines;
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var r = list[i];
            r.IsDone = true;
            if (!r.Executing) Unwind(r);
        }
        list.Clear();
    }

    void Finish(Routine r)
    {
        r.IsDone = true;
        if (!r.Executing) Unwind(r);
        r.Host?.Routines?.Remove(r);
    }

    /// <summary>Disposes the routine's open frames, innermost first, so their finally blocks run when it is stopped.</summary>
    static void Unwind(Routine r)
    {
        while (r.Frames.Count > 0)
        {
            var frame = r.Frames.Pop();
            if (frame is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception e) { Log.Exception(e, $"Routine clean-up on '{r.Host}'"); }
        }
    }

    /// <summary>Runs the routine to its next wait and files it under that wait's phase.</summary>
    void Advance(Routine r)
    {
        while (true)
        {
            if (r.IsDone) return;
            if (r.Frames.Count == 0) { Finish(r); return; }
            var top = r.Frames.Peek();
            bool more;
            r.Executing = true;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                r.Executing = false;
                Log.Exception(e, $"Routine on '{r.Host}'");
                Finish(r);
                return;
            }
            r.Executing = false;
            if (r.IsDone)
            {
                // Stopped from inside its own code: the frames could not be disposed while they ran.
                Unwind(r);
                return;
            }
            if (!more)
            {
                r.Frames.Pop();
                continue;
            }
            if (File(r, top.Current)) return;
        }
    }

    /// <summary>Files the routine under the wait it yielded; false when the wait is a nested routine to run now.</summary>
    bool File(Routine r, object? wait)
    {
        var time = _world.Time;
        r.ArmedFrame = time.FrameCount;
        r.Awaited = null;
        switch (wait)
        {
            case null:
                r.Kind = WaitKind.NextFrame; _frame.Add(r); return true;
            case WaitForEndOfFrame:
                r.Kind = WaitKind.EndOfFrame; _endOfFrame.Add(r); return true;
            case WaitForFixedStep:
                r.Kind = WaitKind.FixedStep; _fixed.Add(r); return true;
            case WaitSeconds s:
                r.Kind = WaitKind.GameSeconds; r.WakeAt = time.FrameTimePrecise + s.Seconds; _frame.Add(r); return true;
            case WaitRealSeconds s:
                r.Kind = WaitKind.RealSeconds; r.WakeAt = time.RealTime + s.Seconds; _frame.Add(r); return true;
            case WaitUntil u:
                r.Kind = WaitKind.Until; r.Awaited = u.Condition; _frame.Add(r); return true;
            case WaitWhile w:
                r.Kind = WaitKind.While; r.Awaited = w.Condition; _frame.Add(r); return true;
            case IEnumerator nested:
                r.Frames.Push(nested); return false;
            case IRoutineAwaitable a:
                if (a.IsDone) { r.Kind = WaitKind.NextFrame; _frame.Add(r); return true; }
                r.Kind = WaitKind.Awaitable; r.Awaited = a; _frame.Add(r); return true;
            default:
                // Any other value waits one frame, as a plain yield would.
                r.Kind = WaitKind.NextFrame; _frame.Add(r); return true;
        }
    }

    bool Ready(Routine r)
    {
        var time = _world.Time;
        switch (r.Kind)
        {
            case WaitKind.NextFrame: return time.FrameCount > r.ArmedFrame;
            case WaitKind.GameSeconds: return time.FrameCount > r.ArmedFrame && time.FrameTimePrecise >= r.WakeAt - 1e-6;
            case WaitKind.RealSeconds: return time.FrameCount > r.ArmedFrame && time.RealTime >= r.WakeAt - 1e-6;
            case WaitKind.Until:
                return time.FrameCount > r.ArmedFrame && SafeCheck(r, (Func<bool>)r.Awaited!, true);
            case WaitKind.While:
                return time.FrameCount > r.ArmedFrame && SafeCheck(r, (Func<bool>)r.Awaited!, false);
            case WaitKind.Awaitable: return ((IRoutineAwaitable)r.Awaited!).IsDone;
            default: return true;
        }
    }

    bool SafeCheck(Routine r, Func<bool> f, bool expected)
    {
        try { return f() == expected; }
        catch (Exception e)
        {
            Log.Exception(e, $"Routine condition on '{r.Host}'");
            Finish(r);
            return false;
        }
    }

    internal void RunFrameWaits() => RunList(ref _frame, ref _frameSwap, checkReady: true);
    internal void RunFixedWaits() => RunList(ref _fixed, ref _fixedSwap, checkReady: false);
    internal void RunEndOfFrameWaits() => RunList(ref _endOfFrame, ref _endSwap, checkReady: false);

    void RunList(ref List<Routine> list, ref List<Routine> swap, bool checkReady)
    {
        if (list.Count == 0) return;
        var current = list;
        (list, swap) = (swap, list);
        list.Clear();
        var pending = list;
        for (int i = 0; i < current.Count; i++)
        {
            var r = current[i];
            if (r.IsDone) continue;
            if (checkReady && !Ready(r))
            {
                if (!r.IsDone) pending.Add(r);
                continue;
            }
            if (r.IsDone) continue;
            Advance(r);
        }
        current.Clear();
    }

    internal void Clear()
    {
        _frame.Clear(); _fixed.Clear(); _endOfFrame.Clear();
    }
}
