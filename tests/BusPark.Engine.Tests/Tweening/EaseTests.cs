/*
 * Pins the easing functions behind EaseFunctions.Evaluate, which maps a time from 0 to 1 to a
 * progress value. Some tests hold for the whole enum or a whole family: exact ends, clamping
 * outside the range, Out as the mirror of In, and the symmetry of InOut. Known_values adds
 * computed points, since a wrong formula can still meet those general rules. The last two tests
 * fix the default ease and the refusal of undefined enum values.
 */
using BusPark.Engine.Tweening;

namespace BusPark.Engine.Tests.Tweening;

public class EaseTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Read from the enum, so a newly added ease is held to the end rules without editing this
        // list.
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_is_exact_at_the_ends_and_clamps_outside(Ease ease)
    {
        // Compared without a tolerance: the ends must be exactly 0 and 1, even for formulas that
        // would only come close through rounding.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f));
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, -0.5f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 3f));
        // NaN counts as the start, so it does not spread into the result.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, float.NaN));
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]   // 1 - cos(pi/4)
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]  // sin(pi/4)
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]     // 2^-5
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]   // 1 - sqrt(3)/2
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.0669873f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]  // dips below 0 with overshoot 1.70158
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]   // first arc: 7.5625 t^2
    [InlineData(Ease.OutBounce, 0.9f, 0.988125f)] // last arc
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.OutElastic, 0.15f, 1.3535534f)]  // first peak: 2^-1.5 + 1
    [InlineData(Ease.InOutElastic, 0.25f, 0.0119694f)]
    public void Known_values(Ease ease, float t, float expected)
    {
        // For many families InOut at 0.25 is half of In at 0.5, as in quad: 0.25 / 2 = 0.125. Back
        // and elastic do not follow this: back uses the larger overshoot 1.70158 * 1.525 in its
        // InOut form, which gives -0.0996818 instead of -0.0438.
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 1e-5f);
    }

    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic)]
    [InlineData(Ease.InQuart, Ease.OutQuart)]
    [InlineData(Ease.InExpo, Ease.OutExpo)]
    [InlineData(Ease.InCirc, Ease.OutCirc)]
    [InlineData(Ease.InBack, Ease.OutBack)]
    [InlineData(Ease.InBounce, Ease.OutBounce)]
    [InlineData(Ease.InElastic, Ease.OutElastic)]
    public void Out_mirrors_in(Ease @in, Ease @out)
    {
        // Runs from 0.05 to 0.95, as the ends are checked elsewhere. For quad at 0.25: 1 - 0.75^2
        // = 0.4375 on both sides.
        for (int i = 1; i < 20; i++)
        {
            float t = i / 20f;
            Assert.Equal(1 - EaseFunctions.Evaluate(@in, 1 - t), EaseFunctions.Evaluate(@out, t), 1e-5f);
        }
    }

    [Theory]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutQuart)]
    [InlineData(Ease.InOutExpo)]
    [InlineData(Ease.InOutCirc)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.InOutBounce)]
    [InlineData(Ease.InOutElastic)]
    public void In_out_passes_the_middle_without_a_jump_and_is_point_symmetric(Ease ease)
    {
        Assert.Equal(0.5f, EaseFunctions.Evaluate(ease, 0.5f), 1e-5f);
        // Just left of the middle, to catch halves that do not meet. The tolerance is wide because
        // InOutCirc is very steep there: 0.499999 gives about 0.499, already 0.001 off.
        Assert.Equal(0.5f, EaseFunctions.Evaluate(ease, 0.499999f), 0.005f);
        for (int i = 1; i < 10; i++)
        {
            float t = i / 20f;
            // Compares 0.05 to 0.45 with their mirror points 0.95 to 0.55; the middle itself is
            // checked above.
            Assert.Equal(1 - EaseFunctions.Evaluate(ease, t), EaseFunctions.Evaluate(ease, 1 - t), 1e-5f);
        }
    }

    [Fact]
    public void Default_ease_is_out_quad()
    {
        Assert.Equal(Ease.OutQuad, EaseFunctions.Default);
    }

    [Fact]
    public void Unknown_ease_is_refused()
    {
        // C# lets any number be cast to an enum, so Evaluate has to refuse undefined values
        // itself. The message starts with this text, and the exception adds further details after
        // it.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => EaseFunctions.Evaluate((Ease)999, 0.5f));
        Assert.StartsWith("Unknown ease.", e.Message);
    }
}
