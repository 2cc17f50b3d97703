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
/// no delay in one shared routine, delayed ones in a routine each. Also runs delayed calls by seconds or frames.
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
    int _generation;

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
                StartRoutine(GroupTween(duration, list));
                continue;
            }
            if (delayed < list.Count)
            {
                var undelayed = RentList();
                for (int i = 0; i < list.Count; i++) if (!IsDelayed(list[i])) undelayed.Add(list[i]);
                StartRoutine(GroupTween(duration, undelayed));
            }
            for (int i = 0; i < list.Count; i++)
            {
                if (IsDelayed(list[i])) StartRoutine(SingleTween(duration, list[i]));
            }
            ReturnList(list);
        }
        pass.Clear();
    }

    static bool IsDelayed(VexoTweener t) => t.loopDelay + t.startDelay > 0f;

    /// <summary>Undelayed tweens of one duration, stepped on one shared progress.</summary>
    public IEnumerator GroupTween(float duration, List<VexoTweener> tweens)
    {
        int generation = _generation;
        for (int i = 0; i < tweens.Count; i++) Register(tweens[i]);
        float p = 0f;
        do
        {
            p = Advance(p, duration);
            for (int i = 0; i < tweens.Count; i++)
            {
                var t = tweens[i];
                if (t.isPlaying) Apply(t, p);
            }
            yield return _wait;
        } while (p < 1f);
        if (generation != _generation) yield break;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.isPlaying || !LoopAgain(t)) continue;
            Unregister(t);
            ScheduleTween(duration, t);
        }
        ReturnList(tweens);
        SwitchOffWhenIdle();
    }

    /// <summary>One delayed tween: start hold, run, then the hold at the end value before its next loop.</summary>
    public IEnumerator SingleTween(float duration, VexoTweener tween)
    {
        int generation = _generation;
        Register(tween);
        float p;
        if (tween.startDelay > 0f)
        {
            p = 0f;
            do
            {
                p = Advance(p, tween.startDelay);
                if (tween.isPlaying) Apply(tween, 0f);
                yield return _wait;
            } while (p < 1f);
        }
        if (tween.isPlaying)
        {
            p = 0f;
            do
            {
                p = Advance(p, duration);
                if (tween.isPlaying) Apply(tween, p);
                yield return _wait;
            } while (p < 1f);
        }
        if (generation != _generation) yield break;
        if (tween.isPlaying && LoopAgain(tween))
        {
            if (tween.loopDelay > 0f)
            {
                int stamp = tween.sessionId;
                p = 0f;
                do
                {
                    p = Advance(p, tween.loopDelay);
                    if (tween.isPlaying) Apply(tween, 1f);
                    yield return _wait;
                } while (p < 1f);
                if (generation != _generation) yield break;
                Unregister(tween);
                // A stop or a newer tween on the same key meanwhile has moved the stamp.
                if (tween.sessionId == stamp) ScheduleTween(duration, tween);
            }
            else
            {
                Unregister(tween);
                ScheduleTween(duration, tween);
            }
        }
        SwitchOffWhenIdle();
    }

    float Advance(float p, float length)
    {
        if (!(length > 0f)) return 1f;
        p += Time.DeltaTime / length;
        return p >= 1f ? 1f : p;
    }

    void Register(VexoTweener tween)
    {
        var key = tween.GetTweenId();
        if (_activeTweens.TryGetValue(key, out var held) && !ReferenceEquals(held, tween)) held.Stop();
        _activeTweens[key] = tween;
        tween.isPlaying = true;
    }

    // Only this tween's own entry goes: a newer tween may hold the key by now.
    void Unregister(VexoTweener tween)
    {
        var key = tween.GetTweenId();
        if (_activeTweens.TryGetValue(key, out var held) && ReferenceEquals(held, tween)) _activeTweens.Remove(key);
    }

    void Apply(VexoTweener tween, float alpha)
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

    static bool LoopAgain(VexoTweener tween)
    {
        if (tween.loops == -1) return true;
        if (tween.loops == 0) return false;
        tween.loops--;
        return tween.loops > 0;
    }

    void SwitchOffWhenIdle()
    {
        if (_activeTweens.Count == 0 && _groups.Count == 0) _passOn = false;
    }

    List<VexoTweener> RentList() => _spareLists.Count > 0 ? _spareLists.Pop() : new List<VexoTweener>(4);

    void ReturnList(List<VexoTweener> list)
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
