/*
 * Turns tween progress into typed values and leaves it to a callback to decide where each value
 * goes. Each class stores its callback and any end values at construction and takes a serial for
 * its key. On Execute it eases the incoming alpha, hands the result to the callback and only then
 * runs the base step. GetTweenId builds the key from the value kind, the callback's type and that
 * serial.
 */
using System.Numerics;
using BusPark.Engine;

namespace BusPark.Game.UI;

// Value tweens hand the value to a callback. Each is keyed by its own serial, so they never take over from each other.

public sealed class FloatTween : VexoTweener
{
    public readonly Action<float> t;
    public readonly float a, b;

    public FloatTween(Action<float> t, float a, float b)
    {
        this.t = t ?? throw new ArgumentNullException(nameof(t));
        this.a = a;
        this.b = b;
        _id = NextSerial();
    }

    public override void Execute(float alpha)
    {
        // No clamp is applied here, so an eased value above 1 passes b: from 10 to 30, eased 0.25
        // gives 15 and eased 1.1 gives 32.
        t(a + (b - a) * Ease(alpha));
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => new(RefType.Float, t.GetType(), _id);
}

public sealed class Vector2Tween : VexoTweener
{
    public readonly Action<Vector2> t;
    public readonly Vector2 a, b;

    public Vector2Tween(Action<Vector2> t, Vector2 a, Vector2 b)
    {
        this.t = t ?? throw new ArgumentNullException(nameof(t));
        this.a = a;
        this.b = b;
        _id = NextSerial();
    }

    public override void Execute(float alpha)
    {
        // Both axes share one eased progress, so the value moves along a straight line.
        t(a + (b - a) * Ease(alpha));
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => new(RefType.Vector2, t.GetType(), _id);
}

public sealed class Vector3Tween : VexoTweener
{
    public readonly Action<Vector3> t;
    public readonly Vector3 a, b;

    public Vector3Tween(Action<Vector3> t, Vector3 a, Vector3 b)
    {
        this.t = t ?? throw new ArgumentNullException(nameof(t));
        this.a = a;
        this.b = b;
        _id = NextSerial();
    }

    public override void Execute(float alpha)
    {
        t(a + (b - a) * Ease(alpha));
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => new(RefType.Vector3, t.GetType(), _id);
}

public sealed class QuaternionTween : VexoTweener
{
    public readonly Action<Quaternion> t;
    public readonly Quaternion a, b;

    public QuaternionTween(Action<Quaternion> t, Quaternion a, Quaternion b)
    {
        this.t = t ?? throw new ArgumentNullException(nameof(t));
        this.a = a;
        this.b = b;
        _id = NextSerial();
    }

    public override void Execute(float alpha)
    {
        // Unclamped, so a curve that overshoots 1 turns past b instead of stopping there.
        t(MathX.SlerpUnclamped(a, b, Ease(alpha)));
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => new(RefType.Quaternion, t.GetType(), _id);
}

/// <summary>Hands the eased progress itself to its callback; built without one it serves as a timer.</summary>
public sealed class AlphaTween : VexoTweener
{
    static readonly Action<float> Nothing = _ => { };

    public readonly Action<float> t;

    public AlphaTween(Action<float>? t)
    {
        // An empty callback keeps t non-null, as Execute calls it and GetTweenId reads its type
        // without a check.
        this.t = t ?? Nothing;
        _id = NextSerial();
    }

    public override void Execute(float alpha)
    {
        t(Ease(alpha));
        base.Execute(alpha);
    }

    /// <summary>
    /// A FloatTween has the same kind and callback type, so only the serial tells the two keys
    /// apart.
    /// </summary>
    public override TweenKey GetTweenId() => new(RefType.Float, t.GetType(), _id);
}
