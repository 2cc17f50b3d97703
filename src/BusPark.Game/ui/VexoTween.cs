using System.Collections;
using System.Numerics;
using BusPark.Engine;
using BusPark.Game.Foundation;

namespace BusPark.Game.UI;

/// <summary>How tween routines wait between two steps.</summary>
public enum YieldType
{
    EndOfFrame = 0,
    FixedStep = 1,
    Null = 2,
}

/// <summary>
/// The game's own tween scheduler: tweens scheduled before a frame's pass start together, those of equal duration and
/// no delay on one shared progress, delayed ones each on its own; one routine steps them all at the chosen wait. Also
/// runs delayed calls by seconds or frames.
/// </summary>
public sealed class VexoTween : Component
{
    public static VexoTween? instance;

    public VexoCurves? curves;
    public YieldType yieldType = YieldType.EndOfFrame;

    internal Dictionary<float, List<VexoTweener>> _groups = new();
    internal Dictionary<TweenKey, VexoTweener> _activeTweens = new();

    // The pass walks a swapped-out copy, so tweens scheduled from inside a first step wait for the next pass.
    Dictionary<float, List<VexoTweener>> _passGroups = new();
    readonly Stack<List<VexoTweener>> _spareLists = new();
    object? _wait;
    bool _passOn;
    internal int _generation;

    static VexoTween() => GameStatics.Register(ResetStatics);

    /// <summary>The scheduler in use, or a clear error when the scene has none.</summary>
    public static VexoTween Instance =>
        instance is { IsAlive: true } live
            ? live
            : throw new InvalidOperationException("No VexoTween scheduler is running: add one to the scene before tweening.");

    /// <summary>The frame counter the stop stamps use.</summary>
    internal static int FrameNumber =>
        instance is { IsAlive: true } live ? live.Time.FrameCount : World.Current?.Time.FrameCount ?? 0;

    /// <summary>Puts the engine's statics back to their first state.</summary>
    public static void ResetStatics()
    {
        instance = null;
        VexoTweener.ResetSerials();
        VexoCurves.ResetStatics();
    }

    protected override void OnCreate() => Refresh();

    protected override void OnUpdate()
    {
        if (_passOn) RunPass();
    }

    /// <summary>Becomes the scheduler in use and drops every tween and delayed call it was running.</summary>
    public void Refresh()
    {
        instance = this;
        _generation++;
        StopAllRoutines();
        DropRuns();
        _passOn = false;
        _groups = new Dictionary<float, List<VexoTweener>>();
        _activeTweens = new Dictionary<TweenKey, VexoTweener>();
        _wait = yieldType switch
        {
            YieldType.EndOfFrame => WaitForEndOfFrame.Instance,
            YieldType.FixedStep => WaitForFixedStep.Instance,
            _ => null,
        };
        VexoCurves.Init(curves ?? VexoCurves.Shared);
    }

    /// <summary>Queues <paramref name="tween"/> for the next pass; a tween registered under its key is told it is taken over.</summary>
    public T ScheduleTween<T>(float duration, T tween) where T : VexoTweener
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (float.IsNaN(duration)) throw new ArgumentException("The tween duration must be a number.", nameof(duration));
        tween.Stop();
        if (_activeTweens.TryGetValue(tween.GetTweenId(), out var registered)) registered.sessionId = FrameNumber;
        if (!_groups.TryGetValue(duration, out var list))
        {
            list = RentList();
            _groups.Add(duration, list);
        }
        list.Add(tween);
        _passOn = true;
        return tween;
    }

    void RunPass()
    {
        if (_groups.Count == 0) return;
        var pass = _groups;
        _groups = _passGroups;
        _passGroups = pass;
        int generation = _generation;
        foreach (var (duration, list) in pass)
        {
            if (generation != _generation) break;
            int delayed = 0;
            for (int i = 0; i < list.Count; i++) if (IsDelayed(list[i])) delayed++;
            if (delayed == 0)
            {
                StartRun(duration, list, null);
                continue;
            }
            if (delayed < list.Count)
            {
                var undelayed = RentList();
                for (int i = 0; i < list.Count; i++) if (!IsDelayed(list[i])) undelayed.Add(list[i]);
                StartRun(duration, undelayed, null);
            }
            for (int i = 0; i < list.Count; i++)
            {
                if (IsDelayed(list[i])) StartRun(duration, null, list[i]);
            }
            ReturnList(list);
        }
        pass.Clear();
    }

    static bool IsDelayed(VexoTweener t) => t.loopDelay + t.startDelay > 0f;

    // ---- runs: the steps of GroupTween and SingleTween, kept as pooled state and driven by one routine, so that a
    // looping tween (a hand's press cycle, a breathing spot) starts nothing new each cycle.

    readonly List<VexoTweenRun> _runs = new();

    /// <summary>Groups and delayed tweens being stepped: what a routine each used to carry.</summary>
    internal int RunCount => _runs.Count;
    readonly Stack<VexoTweenRun> _spareRuns = new();
    Routine? _pump;
    IEnumerator? _pumpCode;

    void StartRun(float duration, List<VexoTweener>? group, VexoTweener? single)
    {
        var run = _spareRuns.Count > 0 ? _spareRuns.Pop() : new VexoTweenRun();
        run.Begin(this, duration, group, single);
        // Its first step runs at once, as a routine's would when started.
        if (!run.Step())
        {
            _spareRuns.Push(run);
            return;
        }
        _runs.Add(run);
        if (_pump is not { IsRunning: true }) _pump = StartRoutine(_pumpCode ??= Pump());
    }

    IEnumerator Pump()
    {
        while (true)
        {
            yield return _wait;
            // Runs started during this walk wait for the next one, as routines started meanwhile would; with plain
            // frame waits, so do the runs started earlier in this frame.
            int count = _runs.Count, kept = 0, generation = _generation, frame = Time.FrameCount;
            for (int i = 0; i < count; i++)
            {
                var run = _runs[i];
                if (_wait == null && run.StartFrame == frame) _runs[kept++] = run;
                else if (run.Step()) _runs[kept++] = run;
                else _spareRuns.Push(run);
                // A step that refreshed the scheduler has dropped every run.
                if (generation != _generation) yield break;
            }
            if (_runs.Count > count) for (int i = count; i < _runs.Count; i++) _runs[kept++] = _runs[i];
            _runs.RemoveRange(kept, _runs.Count - kept);
        }
    }

    void DropRuns()
    {
        foreach (var run in _runs) _spareRuns.Push(run);
        _runs.Clear();
        _pump = null;
        // The pump's code ends with its routine; a new one starts with the next run.
        _pumpCode = null;
    }

    protected override void OnDisable() => DropRuns();

    internal float Advance(float p, float length)
    {
        if (!(length > 0f)) return 1f;
        p += Time.DeltaTime / length;
        return p >= 1f ? 1f : p;
    }

    internal void Register(VexoTweener tween)
    {
        var key = tween.GetTweenId();
        if (_activeTweens.TryGetValue(key, out var held) && !ReferenceEquals(held, tween)) held.Stop();
        _activeTweens[key] = tween;
        tween.isPlaying = true;
    }

    // Only this tween's own entry goes: a newer tween may hold the key by now.
    internal void Unregister(VexoTweener tween)
    {
        var key = tween.GetTweenId();
        if (_activeTweens.TryGetValue(key, out var held) && ReferenceEquals(held, tween)) _activeTweens.Remove(key);
    }

    internal void Apply(VexoTweener tween, float alpha)
    {
        // A destroyed target ends its own tween quietly; the others of its group carry on.
        if (!tween.IsTargetAlive)
        {
            tween.Stop();
            Unregister(tween);
            return;
        }
        tween.Execute(alpha);
    }

    internal static bool LoopAgain(VexoTweener tween)
    {
        if (tween.loops == -1) return true;
        if (tween.loops == 0) return false;
        tween.loops--;
        return tween.loops > 0;
    }

    internal void SwitchOffWhenIdle()
    {
        if (_activeTweens.Count == 0 && _groups.Count == 0) _passOn = false;
    }

    List<VexoTweener> RentList() => _spareLists.Count > 0 ? _spareLists.Pop() : new List<VexoTweener>(4);

    internal void ReturnList(List<VexoTweener> list)
    {
        list.Clear();
        _spareLists.Push(list);
    }

    // ---- delayed calls -------------------------------------------------------------------------

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of game time, or of real time when <paramref name="unscaledTime"/>.</summary>
    public static void DelayedCall(float seconds, Action? action, bool unscaledTime)
    {
        var scheduler = Instance;
        scheduler.StartRoutine(SecondsDelay(seconds, action, unscaledTime));
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="frames"/> waits (fixed steps when <paramref name="fixedTime"/>, else frame ends); 0 runs it now.</summary>
    public static void DelayedCall(int frames, Action? action, bool fixedTime)
    {
        var scheduler = Instance;
        scheduler.StartRoutine(FrameDelay(frames, action, fixedTime));
    }

    static IEnumerator SecondsDelay(float seconds, Action? action, bool unscaledTime)
    {
        yield return unscaledTime ? new WaitRealSeconds(seconds) : new WaitSeconds(seconds);
        action?.Invoke();
    }

    static IEnumerator FrameDelay(int frames, Action? action, bool fixedTime)
    {
        object wait = fixedTime ? WaitForFixedStep.Instance : WaitForEndOfFrame.Instance;
        for (int i = 0; i < frames; i++) yield return wait;
        action?.Invoke();
    }

    // ---- value shortcuts -----------------------------------------------------------------------

    /// <summary>Hands the eased progress to <paramref name="tween"/> each step; with no callback it is a plain timer.</summary>
    public static AlphaTween TweenAlpha(float duration, Action<float>? tween) =>
        Instance.ScheduleTween(duration, new AlphaTween(tween));

    public static FloatTween TweenFloat(float startValue, float endValue, float duration, Action<float> tween) =>
        Instance.ScheduleTween(duration, new FloatTween(tween, startValue, endValue));

    public static Vector2Tween TweenVector2(Vector2 startValue, Vector2 endValue, float duration, Action<Vector2> tween) =>
        Instance.ScheduleTween(duration, new Vector2Tween(tween, startValue, endValue));

    public static Vector3Tween TweenVector3(Vector3 startValue, Vector3 endValue, float duration, Action<Vector3> tween) =>
        Instance.ScheduleTween(duration, new Vector3Tween(tween, startValue, endValue));

    public static QuaternionTween TweenQuaternion(Quaternion startValue, Quaternion endValue, float duration, Action<Quaternion> tween) =>
        Instance.ScheduleTween(duration, new QuaternionTween(tween, startValue, endValue));
}

/// <summary>One group of undelayed tweens on a shared progress, or one delayed tween: the steps between two waits.</summary>
internal sealed class VexoTweenRun
{
    VexoTween _owner = null!;
    float _duration, _p;
    List<VexoTweener>? _group;
    VexoTweener? _single;
    int _generation, _stamp;
    // 0 not started; 1 start hold; 2 running; 3 end hold before the next loop.
    int _phase;

    public int StartFrame { get; private set; }

    public void Begin(VexoTween owner, float duration, List<VexoTweener>? group, VexoTweener? single)
    {
        _owner = owner;
        StartFrame = owner.Time.FrameCount;
        _duration = duration;
        _group = group;
        _single = single;
        _phase = 0;
        _p = 0f;
    }

    /// <summary>Runs to the next wait; false when done.</summary>
    public bool Step() => _group != null ? StepGroup() : StepSingle();

    bool StepGroup()
    {
        var o = _owner;
        var tweens = _group!;
        if (_phase == 0)
        {
            _generation = o._generation;
            for (int i = 0; i < tweens.Count; i++) o.Register(tweens[i]);
            _phase = 2;
            _p = 0f;
        }
        else if (_p >= 1f)
        {
            if (_generation != o._generation) return Done();
            for (int i = 0; i < tweens.Count; i++)
            {
                var t = tweens[i];
                if (!t.isPlaying || !VexoTween.LoopAgain(t)) continue;
                o.Unregister(t);
                o.ScheduleTween(_duration, t);
            }
            o.ReturnList(tweens);
            o.SwitchOffWhenIdle();
            return Done();
        }
        _p = o.Advance(_p, _duration);
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.isPlaying) o.Apply(t, _p);
        }
        return true;
    }

    bool StepSingle()
    {
        var o = _owner;
        var tween = _single!;
        if (_phase == 0)
        {
            _generation = o._generation;
            o.Register(tween);
            _p = 0f;
            _phase = tween.startDelay > 0f ? 1 : 2;
        }
        if (_phase == 1)
        {
            if (_p < 1f)
            {
                _p = o.Advance(_p, tween.startDelay);
                if (tween.isPlaying) o.Apply(tween, 0f);
                return true;
            }
            _phase = 2;
            _p = 0f;
            if (!tween.isPlaying) _p = 1f;
        }
        if (_phase == 2)
        {
            if (_p < 1f)
            {
                _p = o.Advance(_p, _duration);
                if (tween.isPlaying) o.Apply(tween, _p);
                return true;
            }
            if (_generation != o._generation) return Done();
            if (!tween.isPlaying || !VexoTween.LoopAgain(tween))
            {
                o.SwitchOffWhenIdle();
                return Done();
            }
            if (!(tween.loopDelay > 0f))
            {
                o.Unregister(tween);
                o.ScheduleTween(_duration, tween);
                o.SwitchOffWhenIdle();
                return Done();
            }
            _stamp = tween.sessionId;
            _phase = 3;
            _p = 0f;
        }
        if (_p < 1f)
        {
            _p = o.Advance(_p, tween.loopDelay);
            if (tween.isPlaying) o.Apply(tween, 1f);
            return true;
        }
        if (_generation != o._generation) return Done();
        o.Unregister(tween);
        // A stop or a newer tween on the same key meanwhile has moved the stamp.
        if (tween.sessionId == _stamp) o.ScheduleTween(_duration, tween);
        o.SwitchOffWhenIdle();
        return Done();
    }

    bool Done()
    {
        _group = null;
        _single = null;
        return false;
    }
}
