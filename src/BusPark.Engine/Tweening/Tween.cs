namespace BusPark.Engine.Tweening;

/// <summary>
/// A handle to a tween (or a sequence seen as a tween). Handles stay safe after the tween ends: the pooled object is
/// reused, but an old handle then reads as inactive and ignores kills. <c>default</c> is no tween. A routine can
/// <c>yield return</c> a handle: it resumes when the tween completes or is killed.
/// </summary>
public readonly struct Tween : IRoutineAwaitable, IEquatable<Tween>
{
    internal readonly TweenCore? Core;
    readonly int _version;

    internal Tween(TweenCore core)
    {
        Core = core;
        _version = core.Version;
    }

    /// <summary>Built and neither completed nor killed (its start delay included). In a sequence: while the sequence is.</summary>
    public bool IsActive => Core != null && Core.Version == _version;

    /// <summary>Active and past its start delay.</summary>
    public bool IsPlaying => IsActive && Core!.Activated;

    bool IRoutineAwaitable.IsDone => !IsActive;

    /// <summary>Something to yield from a routine: it resumes when the tween completes or is killed.</summary>
    public IRoutineAwaitable WaitForCompletion() => this;

    /// <summary>Seconds of one cycle (speed-based: known once it plays); 0 when inactive.</summary>
    public float Duration => IsActive ? Core!.Duration : 0f;

    /// <summary>Start delay plus every cycle; infinity when endless; 0 when inactive.</summary>
    public float TotalDuration => IsActive ? Core!.Total : 0f;

    /// <summary>Seconds played, the start delay included.</summary>
    public float Elapsed => IsActive ? MathF.Max(0f, Core!.Time) : 0f;

    public int Id => IsActive ? Core!.Id : 0;
    public bool HasId => IsActive && Core!.HasId;
    public object? Target => IsActive ? Core!.Target : null;

    internal TweenCore Live() =>
        IsActive ? Core! : throw new InvalidOperationException("The tween is no longer active.");

    public Tween SetEase(EaseOrCurve ease) { Live().Ease = ease; return this; }
    public Tween SetDelay(float seconds) { TweenRules.SetDelay(Live(), seconds); return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { TweenRules.SetLoops(Live(), loops, type); return this; }
    public Tween SetId(int id) { var c = Live(); c.Id = id; c.HasId = true; return this; }
    public Tween SetTarget(object? target) { Live().Target = target; return this; }
    public Tween SetTimeScale(float scale) { TweenRules.SetTimeScale(Live(), scale); return this; }
    public Tween SetIgnoreTimeScale(bool ignore = true) { Live().IgnoreTimeScale = ignore; return this; }

    /// <summary>The duration given when it was built is a speed in units (or degrees) per second.</summary>
    public Tween SetSpeedBased(bool speedBased = true) { TweenRules.SetSpeedBased(Live(), speedBased); return this; }

    public Tween OnStart(Action? action) { Live().StartCallback = action; return this; }
    public Tween OnUpdate(Action? action) { Live().UpdateCallback = action; return this; }
    public Tween OnComplete(Action? action) { Live().CompleteCallback = action; return this; }
    public Tween OnKill(Action? action) { Live().KillCallback = action; return this; }

    /// <summary>
    /// Ends the tween. Without <paramref name="complete"/> it stays where it is. With it, a finite tween plays out every
    /// remaining part in time order (inner callbacks included) and completes; an endless one snaps to a whole number of
    /// cycles without completing. The kill callback runs either way. Does nothing when inactive.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (IsActive) Core!.System.Kill(Core, complete);
    }

    /// <summary>Jumps to the end and ends; without <paramref name="withCallbacks"/> only its own completion callback runs.</summary>
    public void Complete(bool withCallbacks = true)
    {
        if (IsActive) Core!.System.Complete(Core, withCallbacks);
    }

    public bool Equals(Tween other) => Core == other.Core && _version == other._version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(Core, _version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

/// <summary>
/// A handle to a sequence: tweens and callbacks laid out on one timeline. Build it before it first plays; its length is
/// the latest end of its items. <see cref="Join"/> starts an item with the last tween appended, joined or inserted.
/// </summary>
public readonly struct Sequence : IRoutineAwaitable, IEquatable<Sequence>
{
    readonly Tween _tween;

    internal Sequence(TweenCore core) { _tween = new Tween(core); }

    public static implicit operator Tween(Sequence s) => s._tween;

    public Tween AsTween => _tween;
    public bool IsActive => _tween.IsActive;
    public bool IsPlaying => _tween.IsPlaying;
    bool IRoutineAwaitable.IsDone => !_tween.IsActive;
    public IRoutineAwaitable WaitForCompletion() => this;
    public float Duration => _tween.Duration;
    public float TotalDuration => _tween.TotalDuration;
    public float Elapsed => _tween.Elapsed;
    public int Id => _tween.Id;
    public object? Target => _tween.Target;

    /// <summary>Adds the tween at the current end (the latest end so far).</summary>
    public Sequence Append(Tween tween)
    {
        var s = Building();
        TweenRules.Insert(s, s.Duration, tween, setsJoin: true);
        return this;
    }

    /// <summary>Adds the tween at the start of the last tween appended, joined or inserted.</summary>
    public Sequence Join(Tween tween)
    {
        var s = Building();
        TweenRules.Insert(s, s.JoinTime, tween, setsJoin: true);
        return this;
    }

    /// <summary>Adds the tween at <paramref name="time"/> seconds into the sequence.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        TweenRules.CheckTime(time);
        TweenRules.Insert(Building(), time, tween, setsJoin: true);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        TweenRules.CheckDuration(seconds);
        var s = Building();
        s.Duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        var s = Building();
        TweenRules.AddCallback(s, s.Duration, callback);
        return this;
    }

    public Sequence JoinCallback(Action callback)
    {
        var s = Building();
        TweenRules.AddCallback(s, s.JoinTime, callback);
        return this;
    }

    public Sequence InsertCallback(float time, Action callback)
    {
        TweenRules.CheckTime(time);
        TweenRules.AddCallback(Building(), time, callback);
        return this;
    }

    TweenCore Building()
    {
        var s = _tween.Live();
        if (s.Activated || s.Time >= 0f) throw new InvalidOperationException("The sequence has started playing; it can no longer change.");
        if (s.Parent != null) throw new InvalidOperationException("The sequence is inside another sequence; it can no longer change.");
        return s;
    }

    /// <summary>The ease of the whole timeline (Linear unless set).</summary>
    public Sequence SetEase(EaseOrCurve ease) { _tween.SetEase(ease); return this; }
    public Sequence SetDelay(float seconds) { _tween.SetDelay(seconds); return this; }

    /// <summary>Loops of the whole timeline; <see cref="LoopType.Incremental"/> plays as a restart.</summary>
    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart) { _tween.SetLoops(loops, type); return this; }
    public Sequence SetId(int id) { _tween.SetId(id); return this; }
    public Sequence SetTarget(object? target) { _tween.SetTarget(target); return this; }

    /// <summary>Speed of the timeline when the sequence plays on its own (nested sequences follow their parent).</summary>
    public Sequence SetTimeScale(float scale) { _tween.SetTimeScale(scale); return this; }
    public Sequence SetIgnoreTimeScale(bool ignore = true) { _tween.SetIgnoreTimeScale(ignore); return this; }
    public Sequence OnStart(Action? action) { _tween.OnStart(action); return this; }
    public Sequence OnUpdate(Action? action) { _tween.OnUpdate(action); return this; }
    public Sequence OnComplete(Action? action) { _tween.OnComplete(action); return this; }
    public Sequence OnKill(Action? action) { _tween.OnKill(action); return this; }

    public void Kill(bool complete = false) => _tween.Kill(complete);
    public void Complete(bool withCallbacks = true) => _tween.Complete(withCallbacks);

    public bool Equals(Sequence other) => _tween.Equals(other._tween);
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    public override int GetHashCode() => _tween.GetHashCode();
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}

/// <summary>Checks shared by the handles.</summary>
internal static class TweenRules
{
    internal static void CheckDuration(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A duration must be a finite number of seconds, 0 or more.");
    }

    internal static void CheckTime(float time)
    {
        if (!(time >= 0f) || float.IsInfinity(time))
            throw new ArgumentOutOfRangeException(nameof(time), time, "A time in a sequence must be a finite number of seconds, 0 or more.");
    }

    static void CheckTiming(TweenCore c)
    {
        if (c.Parent != null) throw new InvalidOperationException("The tween is inside a sequence; its timing can no longer change.");
    }

    internal static void SetDelay(TweenCore c, float seconds)
    {
        CheckDuration(seconds);
        CheckTiming(c);
        c.Delay = seconds;
    }

    internal static void SetLoops(TweenCore c, int loops, LoopType type)
    {
        if (loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops must be -1 (endless) or 0 and more.");
        if (type is not (LoopType.Restart or LoopType.Yoyo or LoopType.Incremental))
            throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown loop type.");
        CheckTiming(c);
        c.Loops = loops == 0 ? 1 : loops;
        c.LoopType = type;
    }

    internal static void SetTimeScale(TweenCore c, float scale)
    {
        if (!(scale >= 0f) || float.IsInfinity(scale))
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "A time scale must be a finite number, 0 or more.");
        c.TimeScale = scale;
    }

    internal static void SetSpeedBased(TweenCore c, bool speedBased)
    {
        CheckTiming(c);
        if (speedBased == c.SpeedBased) return;
        if (c.Activated) throw new InvalidOperationException("The tween has started; it cannot switch to speed-based timing.");
        switch (c.Kind)
        {
            case TweenKind.Move: case TweenKind.MoveAxis: case TweenKind.Scale: case TweenKind.ScaleAxis:
            case TweenKind.RotateTo: case TweenKind.RotateEuler: case TweenKind.RotateAdd: case TweenKind.Value:
            case TweenKind.Path:
                break;
            default:
                throw new InvalidOperationException("This kind of tween cannot be speed-based.");
        }
        if (speedBased)
        {
            if (!(c.Duration > 0f)) throw new InvalidOperationException("A speed-based tween needs a speed above 0.");
            c.Speed = c.Duration;
        }
        else c.Duration = c.Speed;
        c.SpeedBased = speedBased;
    }

    internal static void Insert(TweenCore s, float time, Tween tween, bool setsJoin)
    {
        if (!tween.IsActive) throw new InvalidOperationException("The tween is no longer active.");
        var c = tween.Core!;
        for (var p = s; p != null; p = p.Parent)
            if (p == c) throw new InvalidOperationException("A sequence cannot contain itself.");
        if (c.Parent != null) throw new InvalidOperationException("The tween is already in a sequence.");
        if (c.Activated || c.Time >= 0f) throw new InvalidOperationException("A tween that has started playing cannot be put in a sequence.");
        if (c.Loops < 0) throw new InvalidOperationException("An endless tween cannot be put in a sequence.");
        if (c.SpeedBased) throw new InvalidOperationException("A speed-based tween cannot be put in a sequence.");
        c.Parent = s;
        c.Start = time;
        s.Children.Add(c);
        s.System.NeedCompact();
        if (setsJoin) s.JoinTime = time;
        float end = time + c.Total;
        if (end > s.Duration) s.Duration = end;
    }

    internal static void AddCallback(TweenCore s, float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var c = s.System.Rent(TweenKind.Callback);
        c.Callback = callback;
        c.Parent = s;
        c.Start = time;
        s.Children.Add(c);
        if (time > s.Duration) s.Duration = time;
    }
}
