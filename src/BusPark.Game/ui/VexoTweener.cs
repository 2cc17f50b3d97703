using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Game.Foundation;

namespace BusPark.Game.UI;

/// <summary>What a tween animates; part of the key that decides which tween takes over from which.</summary>
public enum RefType
{
    TransformPosition = 0,
    TransformRotation = 1,
    TransformScale = 2,
    ImageColor = 3,
    MaterialColor = 4,
    SpriteColor = 5,
    CanvasGroupAlpha = 6,
    Float = 7,
    Vector3 = 8,
    Vector2 = 9,
    Quaternion = 10,
}

/// <summary>One animated property of one object: at most one tween is registered per key.</summary>
public readonly record struct TweenKey(RefType Kind, Type Type, int Id);

/// <summary>A tween record: settings chain, the scheduler steps it through <see cref="Execute"/>.</summary>
public abstract class VexoTweener
{
    /// <summary>The straight line from (0, 0) to (1, 1); curves are immutable, so one serves every tween.</summary>
    internal static readonly Curve LinearCurve = Curve.Linear(0f, 0f, 1f, 1f);

    public Action? callback;
    public float callbackAlpha = 1f;
    public float loopDelay;
    public float startDelay;
    public Curve curve = LinearCurve;
    /// <summary>-1 repeats forever; 0 and 1 play once; n plays n times. Used up as the tween plays.</summary>
    public int loops;
    /// <summary>Frame number of the last stop, schedule or take-over notice.</summary>
    public int sessionId;
    public bool isPlaying;

    internal static int _getId;
    internal int _id;
    internal bool _callbackSent;
    internal bool _repeatCallback;
    public readonly List<VexoTweener> childTweens = new();

    bool _stopping;

    static VexoTweener() => GameStatics.Register(VexoTween.ResetStatics);

    internal static void ResetSerials() => _getId = 0;

    /// <summary>The next serial number, for tweens keyed by themselves rather than by a target.</summary>
    protected static int NextSerial() => ++_getId;

    public VexoTweener SetCurve(Curve curve)
    {
        this.curve = curve ?? throw new ArgumentNullException(nameof(curve));
        return this;
    }

    public VexoTweener SetLoops(int loops, float loopDelay, bool repeatCallback)
    {
        this.loops = loops;
        this.loopDelay = loopDelay;
        _repeatCallback = repeatCallback;
        return this;
    }

    /// <summary>Sets the callback and its progress threshold, and arms it again.</summary>
    public VexoTweener SetCallback(Action? callback, float callbackAlpha)
    {
        this.callback = callback;
        this.callbackAlpha = callbackAlpha;
        _callbackSent = false;
        return this;
    }

    /// <summary>Adds a tween that is stopped together with this one.</summary>
    public VexoTweener SetChildTween(VexoTweener tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        childTweens.Add(tween);
        return this;
    }

    /// <summary>Copies callback, threshold, curve and loops; delays and the repeat flag stay.</summary>
    public VexoTweener ApplyProperties(VexoTweener other)
    {
        ArgumentNullException.ThrowIfNull(other);
        callback = other.callback;
        callbackAlpha = other.callbackAlpha;
        curve = other.curve;
        loops = other.loops;
        return this;
    }

    /// <summary>Stops applying this tween and its children; the scheduler's tables are left as they are.</summary>
    public void Stop()
    {
        // A tween listed among its own descendants would otherwise recurse forever.
        if (_stopping) return;
        _stopping = true;
        try
        {
            sessionId = VexoTween.FrameNumber;
            if (_repeatCallback) _callbackSent = false;
            isPlaying = false;
            for (int i = 0; i < childTweens.Count; i++) childTweens[i].Stop();
            childTweens.Clear();
        }
        finally { _stopping = false; }
    }

    /// <summary>Applies the property at progress <paramref name="alpha"/>; the base runs the callback test.</summary>
    public virtual void Execute(float alpha)
    {
        if (alpha != 0f && !_callbackSent && alpha >= callbackAlpha)
        {
            _callbackSent = true;
            callback?.Invoke();
        }
    }

    public abstract TweenKey GetTweenId();

    /// <summary>False once an object this tween reads or writes has been destroyed.</summary>
    protected internal virtual bool IsTargetAlive => true;

    /// <summary>The eased factor for progress <paramref name="alpha"/>.</summary>
    protected float Ease(float alpha) => curve.Evaluate(alpha);

    protected static TweenKey KeyOf(RefType kind, Transform target) => new(kind, typeof(Transform), target.Node.InstanceId);

    protected static TweenKey KeyOf(RefType kind, Component target) => new(kind, target.GetType(), target.InstanceId);
}
