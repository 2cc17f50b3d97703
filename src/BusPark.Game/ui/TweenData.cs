/*
 * Builds the tweens for the steps of a UI animation. CreateTween is the entry point: it asks the
 * concrete step class for a tween, then puts ease, loops and delay on it. Move, rotate, scale,
 * colour and fade steps resolve a start and an end value from their choice enums, write the start
 * to the target at once and tween to the end. The match step writes no start value and joins
 * several tweens toward another element's state. "First" choices read the element's UIElementInfo
 * snapshot, "current" ones the live target.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;

namespace BusPark.Game.UI;

public enum MoveSpace { Local = 0, World = 1, Anchor = 2 }
public enum RotateSpace { Local = 0, World = 1 }

/// <summary>
/// Each From and To pair is cast to int and goes through one Resolve method, so both enums of a
/// pair must keep the same numbers as the switch there. The numbering differs between kinds: 4 is a
/// delta for moves but another transform for rotations.
/// </summary>
public enum MoveFrom { FirstPosition = 0, CurrentPosition = 1, Position = 2, DeltaPositionFromFirstPosition = 3, DeltaPositionFromCurrentPosition = 4, OtherTransformPosition = 5 }
public enum MoveTo { FirstPosition = 0, CurrentPosition = 1, Position = 2, DeltaPositionFromFirstPosition = 3, DeltaPositionFromCurrentPosition = 4, OtherTransformPosition = 5 }
public enum RotateFrom { FirstRotation = 0, CurrentRotation = 1, Rotation = 2, DeltaRotation = 3, OtherTransformRotation = 4 }
public enum RotateTo { FirstRotation = 0, CurrentRotation = 1, Rotation = 2, DeltaRotation = 3, OtherTransformRotation = 4 }
public enum ScaleFrom { FirstScale = 0, CurrentScale = 1, Scale = 2, DeltaScaleFromFirstScale = 3, DeltaScaleFromCurrentScale = 4, OtherTransformScale = 5 }
public enum ScaleTo { FirstScale = 0, CurrentScale = 1, Scale = 2, DeltaScaleFromFirstScale = 3, DeltaScaleFromCurrentScale = 4, OtherTransformScale = 5 }
public enum ColorFrom { InitialColor = 0, CurrentColor = 1, SpecificColor = 2, OtherObjectColor = 3 }
public enum ColorTo { InitialColor = 0, CurrentColor = 1, SpecificColor = 2, OtherObjectColor = 3 }
public enum FadeFrom { InitialAlpha = 0, CurrentAlpha = 1, SpecificAlpha = 2, OtherObjectAlpha = 3 }
public enum FadeTo { InitialAlpha = 0, CurrentAlpha = 1, SpecificAlpha = 2, OtherObjectAlpha = 3 }

/// <summary>
/// Each bit is tested on its own, so the values must stay distinct powers of two; Position | Scale
/// is 1 + 4 = 5 and matches just those two.
/// </summary>
[Flags]
public enum MatchType
{
    None = 0,
    Position = 1,
    Rotation = 2,
    Scale = 4,
    Color = 8,
    Alpha = 16,
}

/// <summary>
/// One authored step: its timing, ease and loops, and how its kind builds the package tween. Every kind puts the
/// target at its start value when the tween is built, before any delay.
/// </summary>
public abstract class BaseTweenData
{
    /// <summary>
    /// Read by TweenAnimation when it has two or more steps; a lone step is played without a
    /// sequence and ignores it.
    /// </summary>
    public SequenceType SequenceType = SequenceType.Append;
    /// <summary>
    /// LoopType and LoopCount have no effect while this is false.
    /// </summary>
    public bool Loop;
    /// <summary>
    /// Takes effect only together with an EaseCurve; without a curve the step falls back to Ease.
    /// </summary>
    public bool CustomEase;
    public Ease Ease = Ease.Linear;
    public Curve? EaseCurve;
    public LoopType LoopType;
    public int LoopCount = 1;
    public float Duration = 1f;
    public float Delay;

    /// <summary>
    /// TweenDataWrapper copies this as its selected kind and later picks the data slot by it, so it
    /// must agree with the slot the class is stored in.
    /// </summary>
    public abstract TweenType TweenType { get; }

    /// <summary>
    /// Returns null when the target lacks what the kind animates. Ease, loops and delay are left to
    /// CreateTween, so implementations set none of them.
    /// </summary>
    protected abstract Tween? CreateTweenImplementation(BaseVexoUIElement element);

    /// <summary>The step's tween with its ease, loops and delay; none when the kind has nothing to animate.</summary>
    public Tween? CreateTween(BaseVexoUIElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        // Null and inactive tweens both end here, so callers get either a live tween or null, and
        // nothing is configured on a dead handle.
        if (CreateTweenImplementation(element) is not { IsActive: true } tween) return null;
        tween.SetEase(CustomEase && EaseCurve != null ? new EaseOrCurve(EaseCurve) : new EaseOrCurve(Ease));
        if (Loop) tween.SetLoops(LoopCount, LoopType);
        // A zero or negative delay is ignored. The start value is already on the target by now, so
        // it shows throughout the delay.
        if (Delay > 0f) tween.SetDelay(Delay);
        return tween;
    }

    /// <summary>A new step of that kind with the defaults; none for <see cref="UI.TweenType.None"/>.</summary>
    public static BaseTweenData? Create(TweenType dataType) => dataType switch
    {
        TweenType.Move => new MoveTweenData(),
        TweenType.Rotate => new RotateTweenData(),
        TweenType.Scale => new ScaleTweenData(),
        TweenType.Color => new ColorTweenData(),
        TweenType.Fade => new FadeTweenData(),
        TweenType.Match => new MatchWithTargetTweenData(),
        _ => null,
    };
}

public sealed class MoveTweenData : BaseTweenData
{
    /// <summary>
    /// Decides which position is read for the first and current choices and which property is
    /// written and tweened.
    /// </summary>
    public MoveSpace Space;
    /// <summary>
    /// Both choices default to FirstPosition, so an untouched step puts the target at its first
    /// position and keeps it there for Duration.
    /// </summary>
    public MoveFrom MoveFrom;
    public Vector3 StartPosition;
    public Transform? StartTransform;
    public Vector3 StartDeltaPosition;
    public MoveTo MoveTo;
    public Vector3 EndPosition;
    public Transform? EndTransform;
    public Vector3 EndDeltaPosition;

    public override TweenType TweenType => TweenType.Move;

    /// <summary>
    /// Serves both ends of the move. With a first x of 100 and a delta of 20, choice 3 gives 120
    /// wherever the target is now, while choice 4 adds the 20 to the live x. A missing other
    /// transform gives zero.
    /// </summary>
    Vector3 Resolve(BaseVexoUIElement e, int choice, Vector3 position, Transform? other, Vector3 delta) => choice switch
    {
        0 => First(e),
        1 => Current(e),
        2 => position,
        3 => First(e) + delta,
        4 => Current(e) + delta,
        5 => other?.Position ?? Vector3.Zero,
        _ => Vector3.Zero,
    };

    Vector3 First(BaseVexoUIElement e)
    {
        var info = e.UIElementInfo;
        return Space switch
        {
            MoveSpace.Local => info.FirstLocalPos,
            MoveSpace.World => info.FirstGlobalPos,
            MoveSpace.Anchor => new Vector3(info.FirstAnchorPos, 0f),
            _ => Vector3.Zero,
        };
    }

    /// <summary>
    /// Reads the live target, so the result depends on when it is called; a missing transform or
    /// rect gives zero.
    /// </summary>
    Vector3 Current(BaseVexoUIElement e) => Space switch
    {
        MoveSpace.Local => e.TargetTransform?.LocalPosition ?? Vector3.Zero,
        MoveSpace.World => e.TargetTransform?.Position ?? Vector3.Zero,
        MoveSpace.Anchor => e.TargetRectTransform is { } r ? new Vector3(r.AnchoredPosition, 0f) : Vector3.Zero,
        _ => Vector3.Zero,
    };

    protected override Tween? CreateTweenImplementation(BaseVexoUIElement element)
    {
        var t = element.TargetTransform;
        if (t == null) return null;
        var start = Resolve(element, (int)MoveFrom, StartPosition, StartTransform, StartDeltaPosition);
        // The end must be resolved before the start is written below, since it may read the live
        // position. With the target at x 50, StartPosition x 0 and MoveTo.CurrentPosition, the
        // tween runs from 0 to 50; resolved later it would run from 0 to 0.
        var end = Resolve(element, (int)MoveTo, EndPosition, EndTransform, EndDeltaPosition);
        var tweens = element.World.Tweens;
        switch (Space)
        {
            case MoveSpace.Local:
                t.LocalPosition = start;
                return tweens.LocalMove(t.Node, end, Duration);
            case MoveSpace.World:
                t.Position = start;
                return tweens.Move(t.Node, end, Duration);
            // Anchored positions are two-dimensional, so Z is dropped. Without a rect the case
            // fails over to default: no tween, and the target is not moved.
            case MoveSpace.Anchor when element.TargetRectTransform is { } rect:
                rect.AnchoredPosition = new Vector2(start.X, start.Y);
                return tweens.AnchorMove(rect, new Vector2(end.X, end.Y), Duration);
            default:
                return null;
        }
    }
}

public sealed class RotateTweenData : BaseTweenData
{
    public RotateSpace Space;
    public RotateFrom RotateFrom;
    public Vector3 StartRotation;
    public Transform? StartTransform;
    public Vector3 StartDeltaRotation;
    public RotateTo RotateTo;
    public Vector3 EndRotation;
    public Transform? EndTransform;
    public Vector3 EndDeltaRotation;

    public override TweenType TweenType => TweenType.Rotate;

    /// <summary>
    /// A delta is multiplied on the right of the current rotation, so it turns the target about its
    /// own axes. Both ends measure it from the same rotation, the one held before the start is
    /// written.
    /// </summary>
    Quaternion Resolve(BaseVexoUIElement e, int choice, Vector3 euler, Transform? other, Vector3 delta) => choice switch
    {
        0 => Space == RotateSpace.Local ? e.UIElementInfo.FirstLocalRot : e.UIElementInfo.FirstGlobalRot,
        1 => Current(e),
        2 => MathX.Euler(euler),
        3 => Current(e) * MathX.Euler(delta),
        4 => other?.Rotation ?? Quaternion.Identity,
        _ => Quaternion.Identity,
    };

    Quaternion Current(BaseVexoUIElement e)
    {
        var t = e.TargetTransform;
        if (t == null) return Quaternion.Identity;
        return Space == RotateSpace.Local ? t.LocalRotation : t.Rotation;
    }

    protected override Tween? CreateTweenImplementation(BaseVexoUIElement element)
    {
        var t = element.TargetTransform;
        if (t == null) return null;
        var start = Resolve(element, (int)RotateFrom, StartRotation, StartTransform, StartDeltaRotation);
        // Resolved before the start rotation is written, because the current and delta choices
        // read the live rotation.
        var end = Resolve(element, (int)RotateTo, EndRotation, EndTransform, EndDeltaRotation);
        switch (Space)
        {
            case RotateSpace.World:
                t.Rotation = start;
                return element.World.Tweens.Rotate(t.Node, end, Duration);
            case RotateSpace.Local:
                t.LocalRotation = start;
                return element.World.Tweens.LocalRotate(t.Node, end, Duration);
            default:
                return null;
        }
    }
}

public sealed class ScaleTweenData : BaseTweenData
{
    public ScaleFrom ScaleFrom;
    /// <summary>
    /// Zero unless set, as is EndScale, so choosing ScaleFrom.Scale and leaving this alone starts
    /// the target at no size.
    /// </summary>
    public Vector3 StartScale;
    public Transform? StartTransform;
    public Vector3 StartDeltaScale;
    public ScaleTo ScaleTo;
    public Vector3 EndScale;
    public Transform? EndTransform;
    public Vector3 EndDeltaScale;

    public override TweenType TweenType => TweenType.Scale;

    /// <summary>
    /// Deltas are added, not multiplied: a first scale of 1 with a delta of 0.2 gives 1.2, and a
    /// zero delta changes nothing.
    /// </summary>
    static Vector3 Resolve(BaseVexoUIElement e, int choice, Vector3 scale, Transform? other, Vector3 delta) => choice switch
    {
        0 => e.UIElementInfo.FirstLocalScale,
        1 => e.TargetTransform?.LocalScale ?? Vector3.Zero,
        2 => scale,
        3 => e.UIElementInfo.FirstLocalScale + delta,
        4 => (e.TargetTransform?.LocalScale ?? Vector3.Zero) + delta,
        5 => other?.LocalScale ?? Vector3.Zero,
        _ => Vector3.Zero,
    };

    protected override Tween? CreateTweenImplementation(BaseVexoUIElement element)
    {
        var t = element.TargetTransform;
        if (t == null) return null;
        var start = Resolve(element, (int)ScaleFrom, StartScale, StartTransform, StartDeltaScale);
        var end = Resolve(element, (int)ScaleTo, EndScale, EndTransform, EndDeltaScale);
        t.LocalScale = start;
        return element.World.Tweens.Scale(t.Node, end, Duration);
    }
}

public sealed class ColorTweenData : BaseTweenData
{
    public ColorFrom ColorFrom;
    public Color StartSpecificColor = Color.White;
    public Graphic? StartOtherGraphic;
    public ColorTo ColorTo;
    public Color EndSpecificColor = Color.White;
    public Graphic? EndOtherGraphic;

    public override TweenType TweenType => TweenType.Color;

    /// <summary>
    /// White is the fallback when the other graphic is missing or no longer alive.
    /// </summary>
    static Color Resolve(BaseVexoUIElement e, Graphic graphic, int choice, Color specific, Graphic? other) => choice switch
    {
        0 => e.UIElementInfo.FirstColor,
        1 => graphic.Color,
        2 => specific,
        3 => other is { IsAlive: true } ? other.Color : Color.White,
        _ => Color.White,
    };

    protected override Tween? CreateTweenImplementation(BaseVexoUIElement element)
    {
        if (element.TargetGraphic is not { IsAlive: true } graphic) return null;
        var start = Resolve(element, graphic, (int)ColorFrom, StartSpecificColor, StartOtherGraphic);
        // Read before the start colour is applied, so ColorTo.CurrentColor means the colour shown
        // before this step was built.
        var end = Resolve(element, graphic, (int)ColorTo, EndSpecificColor, EndOtherGraphic);
        graphic.Color = start;
        return element.World.Tweens.Color(graphic, end, Duration);
    }
}

public sealed class FadeTweenData : BaseTweenData
{
    public FadeFrom FadeFrom;
    public float StartAlpha = 1f;
    public CanvasGroup? StartOtherCanvasGroup;
    public FadeTo FadeTo;
    public float EndAlpha = 1f;
    public CanvasGroup? EndOtherCanvasGroup;

    public override TweenType TweenType => TweenType.Fade;

    /// <summary>
    /// Falls back to 1, fully opaque, when the other group is missing or dead.
    /// </summary>
    static float Resolve(BaseVexoUIElement e, CanvasGroup group, int choice, float specific, CanvasGroup? other) => choice switch
    {
        0 => e.UIElementInfo.FirstAlpha,
        1 => group.Alpha,
        2 => specific,
        3 => other is { IsAlive: true } ? other.Alpha : 1f,
        _ => 1f,
    };

    protected override Tween? CreateTweenImplementation(BaseVexoUIElement element)
    {
        _ = element.UIElementInfo; // the first alpha is the one before a group is added
        // A target without a canvas group gets one here, so a fade does not need it set up
        // beforehand.
        if (element.Target.GetOrAddCanvasGroup() is not { } group) return null;
        var start = Resolve(element, group, (int)FadeFrom, StartAlpha, StartOtherCanvasGroup);
        var end = Resolve(element, group, (int)FadeTo, EndAlpha, EndOtherCanvasGroup);
        group.Alpha = start;
        return element.World.Tweens.Fade(group, end, Duration);
    }
}

public sealed class MatchWithTargetTweenData : BaseTweenData
{
    public MatchType MatchType = MatchType.Position | MatchType.Rotation | MatchType.Scale | MatchType.Color | MatchType.Alpha;
    public BaseVexoUIElement? TargetElement;

    public override TweenType TweenType => TweenType.Match;

    /// <summary>
    /// End values are read once, while building, so a target element that changes later is not
    /// followed. The joined tweens start together and share Duration.
    /// </summary>
    protected override Tween? CreateTweenImplementation(BaseVexoUIElement element)
    {
        var tweens = element.World.Tweens;
        var sequence = tweens.Sequence();
        var t = element.TargetTransform;
        // A dead target element counts as missing, which leaves out all five channels.
        var other = TargetElement is { IsAlive: true } te ? te : null;
        var ot = other?.TargetTransform;
        if (t != null && ot != null)
        {
            if ((MatchType & MatchType.Position) != 0) sequence.Join(tweens.Move(t.Node, ot.Position, Duration));
            if ((MatchType & MatchType.Rotation) != 0) sequence.Join(tweens.Rotate(t.Node, ot.Rotation, Duration));
            // Scale is matched locally, whereas position and rotation are matched in world space.
            if ((MatchType & MatchType.Scale) != 0) sequence.Join(tweens.Scale(t.Node, ot.LocalScale, Duration));
        }
        if ((MatchType & MatchType.Color) != 0 && element.TargetGraphic is { IsAlive: true } g && other?.TargetGraphic is { IsAlive: true } og)
            sequence.Join(tweens.Color(g, og.Color, Duration));
        // Alpha is matched only when both elements have a live canvas group; unlike the fade step,
        // this one does not add any.
        if ((MatchType & MatchType.Alpha) != 0 && element.TargetCanvasGroup is { IsAlive: true } cg && other?.TargetCanvasGroup is { IsAlive: true } ocg)
            sequence.Join(tweens.Fade(cg, ocg.Alpha, Duration));
        return sequence;
    }
}
