namespace BusPark.Engine.Tweening;

/// <summary>One key of a <see cref="Curve"/>: a value at a time with the slopes on either side.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>Cubic Hermite spans from key to key, held flat before the first key and after the last.</summary>
public sealed class Curve
{
    readonly Keyframe[] _keys;

    /// <summary>Keys in any order; they are kept sorted by time.</summary>
    public Curve(params ReadOnlySpan<Keyframe> keys)
    {
        if (keys.IsEmpty) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        _keys = keys.ToArray();
        foreach (var k in _keys)
        {
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value))
                throw new ArgumentException("Key time and value must be finite numbers.", nameof(keys));
            if (float.IsNaN(k.InTangent) || float.IsNaN(k.OutTangent))
                throw new ArgumentException("Key tangents must not be NaN.", nameof(keys));
        }
        // Insertion sort: stable, so keys sharing a time keep their given order.
        for (int i = 1; i < _keys.Length; i++)
        {
            var k = _keys[i];
            int j = i - 1;
            while (j >= 0 && _keys[j].Time > k.Time) { _keys[j + 1] = _keys[j]; j--; }
            _keys[j + 1] = k;
        }
    }

    public int Count => _keys.Length;
    public Keyframe this[int index] => _keys[index];
    public ReadOnlySpan<Keyframe> Keys => _keys;

    /// <summary>Straight line from one point to another; a single constant key when the times are equal.</summary>
    public static Curve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new Curve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new Curve(
            new Keyframe(timeStart, valueStart, slope, slope),
            new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>Smooth start and stop (flat slopes at both keys); a single constant key when the times are equal.</summary>
    public static Curve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new Curve(new Keyframe(timeStart, valueStart));
        return new Curve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (!(time > keys[0].Time)) return keys[0].Value; // NaN too
        int last = keys.Length - 1;
        if (time >= keys[last].Time) return keys[last].Value;

        // Last key at or before time; the one after it is strictly later.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var k0 = keys[lo];
        var k1 = keys[hi];
        if (float.IsInfinity(k0.OutTangent) || float.IsInfinity(k1.InTangent)) return k0.Value;

        float dt = k1.Time - k0.Time;
        float u = (time - k0.Time) / dt;
        float u2 = u * u, u3 = u2 * u;
        float m0 = k0.OutTangent * dt;
        float m1 = k1.InTangent * dt;
        return (2 * u3 - 3 * u2 + 1) * k0.Value
             + (u3 - 2 * u2 + u) * m0
             + (-2 * u3 + 3 * u2) * k1.Value
             + (u3 - u2) * m1;
    }
}

/// <summary>An ease given by name or by a curve, for any place that takes an ease.</summary>
public readonly struct EaseOrCurve
{
    public EaseOrCurve(Ease ease) { Ease = ease; Curve = null; }
    public EaseOrCurve(Curve curve) { Curve = curve ?? throw new ArgumentNullException(nameof(curve)); Ease = Ease.Linear; }

    public Ease Ease { get; }

    /// <summary>The curve, when this ease is one; it is evaluated at the raw progress, unclamped in value.</summary>
    public Curve? Curve { get; }

    public bool IsCurve => Curve != null;

    public float Evaluate(float t) => Curve != null ? Curve.Evaluate(t) : EaseFunctions.Evaluate(Ease, t);

    public static implicit operator EaseOrCurve(Ease ease) => new(ease);
    public static implicit operator EaseOrCurve(Curve curve) => new(curve);
}
