/*
 * Checks Curve, a piecewise cubic Hermite curve over keyframes, by comparing Evaluate with values
 * worked out by hand. Make turns flat number lists into keys, Cases pairs such curves with a time
 * and an expected value, and one theory runs them. Further tests cover the Linear and EaseInOut
 * factories, the refusal of bad keys, and EaseOrCurve, which holds either a named ease or a curve.
 */
using BusPark.Engine.Tweening;

namespace BusPark.Engine.Tests.Tweening;

public class CurveTests
{
    const float Inf = float.PositiveInfinity;

    // Keys as (time, value, in, out) quadruples.
    static Curve Make(params float[] k)
    {
        // Integer division: four numbers make one key, and leftover numbers at the end are dropped
        // without an error.
        var keys = new Keyframe[k.Length / 4];
        for (int i = 0; i < keys.Length; i++)
            keys[i] = new Keyframe(k[i * 4], k[i * 4 + 1], k[i * 4 + 2], k[i * 4 + 3]);
        return new Curve(keys);
    }

    /// <summary>
    /// Infinite slopes are legal and mean a step: the left value holds up to the right key, so 3 at
    /// 0.99 becomes 8 at 1. Keys are sorted by time, so the last case gives the same 0.75 as "out
    /// slope of left key".
    /// </summary>
    public static TheoryData<string, Curve, float, float> Cases() => new()
    {
        // At the keys the curve takes the key values.
        { "at first key", Make(0, 0, 0, 2, 1, 1, 0, 0), 0f, 0f },
        { "at last key", Make(0, 0, 0, 2, 1, 1, 0, 0), 1f, 1f },
        { "at middle key", Make(0, 0, 0, 0, 1, 2, 0, 0, 3, 0, 0, 0), 1f, 2f },
        // Hermite at u = 0.5: 0.5 p0 + 0.125 m0 + 0.5 p1 - 0.125 m1.
        { "out slope of left key", Make(0, 0, 0, 2, 1, 1, 0, 0), 0.5f, 0.75f },
        { "in slope of right key", Make(0, 0, 0, 0, 1, 1, 2, 0), 0.5f, 0.25f },
        { "ignores left in and right out", Make(0, 0, 9, 0, 1, 1, 0, -9), 0.5f, 0.5f },
        // The slopes are per unit of time, so a 2 s interval doubles their weight: 0.125 * 2 * 2 + 0.5.
        { "slopes scale with the interval", Make(0, 0, 0, 2, 2, 1, 0, 0), 1f, 1f },
        // Flat keys: 3u^2 - 2u^3 at u = 0.25 of the second interval (1..3), from 2 down to 0.
        { "second interval", Make(0, 0, 0, 0, 1, 2, 0, 0, 3, 0, 0, 0), 1.5f, 2f * (1 - 0.15625f) },
        { "matching slopes give a line", Make(0, 0, 0, 1, 1, 1, 1, 0), 0.3f, 0.3f },
        { "before the first key", Make(1, 5, 0, 3, 2, 7, 3, 0), -10f, 5f },
        { "after the last key", Make(1, 5, 0, 3, 2, 7, 3, 0), 10f, 7f },
        { "single key is constant", Make(0.5f, 4, 1, 1), 0.9f, 4f },
        { "infinite out slope holds the left value", Make(0, 3, 0, Inf, 1, 8, 0, 0), 0.99f, 3f },
        { "infinite in slope holds the left value", Make(0, 3, 0, 0, 1, 8, -Inf, 0), 0.5f, 3f },
        { "a step reaches the right value at its key", Make(0, 3, 0, Inf, 1, 8, 0, 0), 1f, 8f },
        { "keys given out of order", Make(1, 1, 0, 0, 0, 0, 0, 2), 0.5f, 0.75f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Evaluates_as_a_hermite_curve(string name, Curve curve, float time, float expected)
    {
        // The case name goes into the message because the curve itself says little in a failed
        // run.
        Assert.True(Math.Abs(curve.Evaluate(time) - expected) < 1e-5f, $"{name}: got {curve.Evaluate(time)}, expected {expected}");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1.5f, 3f)]
    [InlineData(2f, 4f)]
    [InlineData(5f, 4f)]
    public void Linear_factory_is_a_straight_line(float time, float expected)
    {
        // The line rises 2 per unit of time, so 1.5 gives 3. Time 5 lies past the last key and
        // stays at 4.
        Assert.Equal(expected, Curve.Linear(0, 0, 2, 4).Evaluate(time), 1e-5f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    public void Ease_in_out_factory_has_flat_ends(float time, float expected)
    {
        // With zero slopes at both ends the curve is 3u^2 - 2u^3: at 0.25 that is 0.1875 - 0.03125
        // = 0.15625, and 0.75 gives the mirrored 0.84375.
        Assert.Equal(expected, Curve.EaseInOut(0, 0, 1, 1).Evaluate(time), 1e-5f);
    }

    [Fact]
    public void Factories_with_equal_times_give_one_constant_key()
    {
        // Two keys at one time would span an interval of zero length. The factories keep a single
        // key with the first value, hence 3 and not 9.
        Assert.Equal(1, Curve.Linear(1, 3, 1, 9).Count);
        Assert.Equal(3f, Curve.EaseInOut(1, 3, 1, 9).Evaluate(2f));
    }

    [Fact]
    public void Bad_keys_are_refused()
    {
        // The start of the message is compared because ArgumentException appends the parameter
        // name when it has one.
        Assert.StartsWith("A curve needs at least one key.",
            Assert.Throws<ArgumentException>(() => new Curve(ReadOnlySpan<Keyframe>.Empty)).Message);
        Assert.StartsWith("Key time and value must be finite numbers.",
            Assert.Throws<ArgumentException>(() => new Curve(new Keyframe(float.NaN, 0))).Message);
        Assert.StartsWith("Key tangents must not be NaN.",
            Assert.Throws<ArgumentException>(() => new Curve(new Keyframe(0, 0, float.NaN, 0))).Message);
    }

    [Fact]
    public void Ease_or_curve_evaluates_either()
    {
        EaseOrCurve byName = Ease.InQuad;
        EaseOrCurve byCurve = Curve.Linear(0, 0, 1, 2); // overshoots: a curve is not clamped in value
        Assert.False(byName.IsCurve);
        Assert.True(byCurve.IsCurve);
        // The ease gives 0.5^2 = 0.25, while the line from 0 to 2 gives 1 at the same time.
        Assert.Equal(0.25f, byName.Evaluate(0.5f), 1e-5f);
        Assert.Equal(1f, byCurve.Evaluate(0.5f), 1e-5f);
        Assert.Equal(2f, byCurve.Evaluate(1f), 1e-5f);
    }
}
