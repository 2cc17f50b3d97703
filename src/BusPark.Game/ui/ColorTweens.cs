/*
 * Tweens that drive the colour of a material, sprite or image, or the alpha of a canvas group,
 * from the value found at construction to an end value. Each constructor rejects null references
 * and captures the start. Execute then writes the blend for the eased progress to the target and
 * passes the progress as received, not eased, on to the base class. The end is either a fixed
 * value or another object read again on each step, so a changing end is followed. GetTweenId
 * builds a key from the kind of property and the target, so two tweens of one property on one
 * target ask for the same key.
 */
using System.Runtime.CompilerServices;
using BusPark.Engine;
using BusPark.Engine.Rendering;

namespace BusPark.Game.UI;

// Colours interpolate per channel, alpha included, without clamping.

public sealed class MaterialColorToColor : VexoTweener
{
    public readonly Material t;
    public readonly Color a, b;

    public MaterialColorToColor(Material t, Color b)
    {
        this.t = t ?? throw new ArgumentNullException(nameof(t));
        // The start is frozen when the tween is built, not at its first step. A colour set on the
        // material in between is overwritten by the first Execute.
        a = t.MainColor;
        this.b = b;
    }

    public override void Execute(float alpha)
    {
        t.MainColor = Color.LerpUnclamped(a, b, Ease(alpha));
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => MaterialKeys.KeyOf(t);
}

public sealed class MaterialColorToMaterialColor : VexoTweener
{
    public readonly Material t, b;
    public readonly Color a;

    public MaterialColorToMaterialColor(Material t, Material b)
    {
        this.t = t ?? throw new ArgumentNullException(nameof(t));
        this.b = b ?? throw new ArgumentNullException(nameof(b));
        a = t.MainColor;
    }

    public override void Execute(float alpha)
    {
        // Reading the end here makes the blend follow it: with a channel starting at 0 and an end
        // of 1, eased progress 0.5 writes 0.5; if the end drops to 0.6 meanwhile, the same
        // progress writes 0.3.
        t.MainColor = Color.LerpUnclamped(a, b.MainColor, Ease(alpha));
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => MaterialKeys.KeyOf(t);
}

public sealed class SpriteColorToColor : VexoTweener
{
    public readonly SpriteView t;
    public readonly Color a, b;

    public SpriteColorToColor(SpriteView t, Color b)
    {
        this.t = t ?? throw new ArgumentNullException(nameof(t));
        a = t.Color;
        this.b = b;
    }

    public override void Execute(float alpha)
    {
        t.Color = Color.LerpUnclamped(a, b, Ease(alpha));
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => KeyOf(RefType.SpriteColor, t);
    /// <summary>
    /// Only the target counts, since the end is a plain value that cannot be destroyed.
    /// </summary>
    protected internal override bool IsTargetAlive => t.IsAlive;
}

/// <summary>Materials are plain data without an instance number; each gets one the first time it is tweened.</summary>
static class MaterialKeys
{
    /// <summary>
    /// The table holds its keys weakly, so numbering a material does not keep it in memory. It
    /// compares by reference, so two materials with equal contents still get different numbers. The
    /// box is there because table values must be reference types.
    /// </summary>
    static readonly ConditionalWeakTable<Material, StrongBox<int>> Numbers = new();
    static int _last;

    /// <summary>
    /// The first material seen gets 1 and the next 2; asking for the first again finds its stored
    /// 1, so its key stays the same across tweens.
    /// </summary>
    public static TweenKey KeyOf(Material m) =>
        new(RefType.MaterialColor, m.GetType(), Numbers.GetValue(m, static _ => new StrongBox<int>(++_last)).Value);
}

public sealed class ImageColorToColor : VexoTweener
{
    public readonly BusPark.Engine.UI.Image t;
    public readonly Color a, b;

    public ImageColorToColor(BusPark.Engine.UI.Image t, Color b)
    {
        this.t = t ?? throw new ArgumentNullException(nameof(t));
        a = t.Color;
        this.b = b;
    }

    public override void Execute(float alpha)
    {
        t.Color = Color.LerpUnclamped(a, b, Ease(alpha));
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => KeyOf(RefType.ImageColor, t);
    protected internal override bool IsTargetAlive => t.IsAlive;
}

public sealed class ImageColorToImageColor : VexoTweener
{
    public readonly BusPark.Engine.UI.Image t, b;
    public readonly Color a;

    public ImageColorToImageColor(BusPark.Engine.UI.Image t, BusPark.Engine.UI.Image b)
    {
        this.t = t ?? throw new ArgumentNullException(nameof(t));
        this.b = b ?? throw new ArgumentNullException(nameof(b));
        a = t.Color;
    }

    public override void Execute(float alpha)
    {
        t.Color = Color.LerpUnclamped(a, b.Color, Ease(alpha));
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => KeyOf(RefType.ImageColor, t);
    /// <summary>
    /// The end image is read on each step, so it must outlive the tween just as the target must.
    /// </summary>
    protected internal override bool IsTargetAlive => t.IsAlive && b.IsAlive;
}

public sealed class CanvasGroupAlphaToFloat : VexoTweener
{
    public readonly BusPark.Engine.UI.CanvasGroup t;
    public readonly float a, b;

    public CanvasGroupAlphaToFloat(BusPark.Engine.UI.CanvasGroup t, float b)
    {
        this.t = t ?? throw new ArgumentNullException(nameof(t));
        a = t.Alpha;
        this.b = b;
    }

    public override void Execute(float alpha)
    {
        // There is no clamp at this point: from 1 to 0, eased progress 0.25 writes 0.75, and an
        // easing result above 1 would go past the end.
        t.Alpha = a + (b - a) * Ease(alpha);
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => KeyOf(RefType.CanvasGroupAlpha, t);
    protected internal override bool IsTargetAlive => t.IsAlive;
}

public sealed class CanvasGroupAlphaToCanvasGroupAlpha : VexoTweener
{
    public readonly BusPark.Engine.UI.CanvasGroup t, b;
    public readonly float a;

    public CanvasGroupAlphaToCanvasGroupAlpha(BusPark.Engine.UI.CanvasGroup t, BusPark.Engine.UI.CanvasGroup b)
    {
        this.t = t ?? throw new ArgumentNullException(nameof(t));
        this.b = b ?? throw new ArgumentNullException(nameof(b));
        a = t.Alpha;
    }

    public override void Execute(float alpha)
    {
        // The start stays fixed while the end is live: from 0.2 towards a group at 1, eased
        // progress 0.5 writes 0.6.
        t.Alpha = a + (b.Alpha - a) * Ease(alpha);
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => KeyOf(RefType.CanvasGroupAlpha, t);
    protected internal override bool IsTargetAlive => t.IsAlive && b.IsAlive;
}
