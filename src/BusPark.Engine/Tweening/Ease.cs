/*
 * Turns linear progress into eased progress for tweens. EaseFunctions.Evaluate answers the two
 * ends itself and passes only progress strictly between 0 and 1 to Shape, which holds one formula
 * per Ease member in double precision. Shape uses Pow for whole powers and OutBounce for the
 * bounce family. Nothing here keeps state, so equal inputs give equal results.
 */
namespace BusPark.Engine.Tweening;

/// <summary>Standard easing shapes by name.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    InElastic, OutElastic, InOutElastic,
}

public static class EaseFunctions
{
    /// <summary>The ease of tweens that name none.</summary>
    public const Ease Default = Ease.OutQuad;

    /// <summary>Overshoot of the Back family.</summary>
    public const double BackOvershoot = 1.70158;

    /// <summary>
    /// About 2.595. With it each half of InOutBack swings out by 0.2, which the division by 2
    /// brings to 0.1, the same depth as InBack.
    /// </summary>
    const double BackInOut = BackOvershoot * 1.525;
    // Period 0.3 for In/Out and 0.45 for InOut, over a unit duration.
    const double ElasticC4 = 2 * Math.PI / 3;
    const double ElasticC5 = 2 * Math.PI / 4.5;

    /// <summary>Eased value for progress <paramref name="t"/>, clamped to 0..1; exactly 0 and 1 at the ends.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f)) return 0f; // NaN lands here too
        // The ends bypass the formulas because some miss them slightly: InExpo at 0 would give
        // 2^-10, about 0.001.
        if (t >= 1f) return 1f;
        return (float)Shape(ease, t);
    }

    /// <summary>
    /// Results may leave 0..1: InBack at 0.5 gives about -0.088. An undefined ease throws here, so
    /// only for progress between the ends.
    /// </summary>
    static double Shape(Ease ease, double t) => ease switch
    {
        Ease.Linear => t,
        Ease.InSine => 1 - Math.Cos(t * Math.PI / 2),
        Ease.OutSine => Math.Sin(t * Math.PI / 2),
        Ease.InOutSine => -(Math.Cos(Math.PI * t) - 1) / 2,
        Ease.InQuad => t * t,
        Ease.OutQuad => 1 - (1 - t) * (1 - t),
        Ease.InOutQuad => t < 0.5 ? 2 * t * t : 1 - Pow(-2 * t + 2, 2) / 2,
        Ease.InCubic => t * t * t,
        Ease.OutCubic => 1 - Pow(1 - t, 3),
        Ease.InOutCubic => t < 0.5 ? 4 * t * t * t : 1 - Pow(-2 * t + 2, 3) / 2,
        Ease.InQuart => Pow(t, 4),
        Ease.OutQuart => 1 - Pow(1 - t, 4),
        Ease.InOutQuart => t < 0.5 ? 8 * Pow(t, 4) : 1 - Pow(-2 * t + 2, 4) / 2,
        Ease.InExpo => Math.Pow(2, 10 * t - 10),
        Ease.OutExpo => 1 - Math.Pow(2, -10 * t),
        Ease.InOutExpo => t < 0.5 ? Math.Pow(2, 20 * t - 10) / 2 : (2 - Math.Pow(2, -20 * t + 10)) / 2,
        Ease.InCirc => 1 - Math.Sqrt(1 - t * t),
        Ease.OutCirc => Math.Sqrt(1 - (t - 1) * (t - 1)),
        Ease.InOutCirc => t < 0.5
            ? (1 - Math.Sqrt(1 - 4 * t * t)) / 2
            : (Math.Sqrt(1 - Pow(-2 * t + 2, 2)) + 1) / 2,
        Ease.InBack => (BackOvershoot + 1) * t * t * t - BackOvershoot * t * t,
        Ease.OutBack => 1 + (BackOvershoot + 1) * Pow(t - 1, 3) + BackOvershoot * Pow(t - 1, 2),
        Ease.InOutBack => t < 0.5
            ? Pow(2 * t, 2) * ((BackInOut + 1) * 2 * t - BackInOut) / 2
            : (Pow(2 * t - 2, 2) * ((BackInOut + 1) * (t * 2 - 2) + BackInOut) + 2) / 2,
        Ease.InBounce => 1 - OutBounce(1 - t),
        Ease.OutBounce => OutBounce(t),
        Ease.InOutBounce => t < 0.5 ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2,
        Ease.InElastic => -Math.Pow(2, 10 * t - 10) * Math.Sin((t * 10 - 10.75) * ElasticC4),
        Ease.OutElastic => Math.Pow(2, -10 * t) * Math.Sin((t * 10 - 0.75) * ElasticC4) + 1,
        Ease.InOutElastic => t < 0.5
            ? -(Math.Pow(2, 20 * t - 10) * Math.Sin((20 * t - 11.125) * ElasticC5)) / 2
            : Math.Pow(2, -20 * t + 10) * Math.Sin((20 * t - 11.125) * ElasticC5) / 2 + 1,
        _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease."),
    };

    /// <summary>
    /// Repeated multiplication starting from x, so n must be 1 or more; n = 3 multiplies twice.
    /// </summary>
    static double Pow(double x, int n)
    {
        double r = x;
        for (int i = 1; i < n; i++) r *= x;
        return r;
    }

    static double OutBounce(double t)
    {
        // Four parabolas that meet at height 1. The first ends at t = 1 / 2.75, where 7.5625 /
        // 2.75² is 1; the others are centred on their low points 0.75, 0.9375 and 0.984375.
        const double n1 = 7.5625, d1 = 2.75;
        if (t < 1 / d1) return n1 * t * t;
        if (t < 2 / d1) { t -= 1.5 / d1; return n1 * t * t + 0.75; }
        if (t < 2.5 / d1) { t -= 2.25 / d1; return n1 * t * t + 0.9375; }
        t -= 2.625 / d1;
        return n1 * t * t + 0.984375;
    }
}
