/*
 * Tweens that move, rotate or scale one transform, t, towards a fixed value or towards another
 * transform. Most constructors capture where t stands as the start; the variants that take both a
 * start and an end transform place t on the start at once and read both again on each step.
 * Execute writes the blend for the eased progress to t, then passes the progress as received on to
 * the base class. GetTweenId keys a tween by the kind of property and by t, and IsTargetAlive
 * requires everything Execute reads or writes to be alive.
 */
using System.Numerics;
using BusPark.Engine;

namespace BusPark.Game.UI;

// Start values are taken when a tween is built; ends read from another transform are read again each step.

public sealed class TransformPositionToVector3 : VexoTweener
{
    public readonly Transform t;
    public readonly Vector3 a, b;

    public TransformPositionToVector3(Transform t, Vector3 b)
    {
        this.t = t ?? throw new ArgumentNullException(nameof(t));
        // Taken at construction, so if t is moved before the first step, that step pulls it back
        // onto the path from here.
        a = t.Position;
        this.b = b;
    }

    public override void Execute(float alpha)
    {
        float c = Ease(alpha);
        // Not clamped here: from 2 to 12, eased progress 0.5 gives 7, and an easing result of 1.1
        // would give 13, past the end.
        t.Position = a + (b - a) * c;
        base.Execute(alpha);
    }

    /// <summary>
    /// World and local position tweens use the same kind of key, as both write the placement of the
    /// same transform. A new position tween must use it too, or it would not match the others on t.
    /// </summary>
    public override TweenKey GetTweenId() => KeyOf(RefType.TransformPosition, t);
    protected internal override bool IsTargetAlive => t.Node.IsAlive;
}

public sealed class TransformLocalPositionToVector3 : VexoTweener
{
    public readonly Transform t;
    public readonly Vector3 a, b;

    public TransformLocalPositionToVector3(Transform t, Vector3 b)
    {
        this.t = t ?? throw new ArgumentNullException(nameof(t));
        a = t.LocalPosition;
        this.b = b;
    }

    public override void Execute(float alpha)
    {
        float c = Ease(alpha);
        // Works relative to the parent, so t is still carried along when its parent moves during
        // the tween; the world version above holds to a path in world space.
        t.LocalPosition = a + (b - a) * c;
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => KeyOf(RefType.TransformPosition, t);
    protected internal override bool IsTargetAlive => t.Node.IsAlive;
}

public sealed class TransformPositionToTransformPosition : VexoTweener
{
    public readonly Transform t, b;
    public readonly Vector3 a;

    public TransformPositionToTransformPosition(Transform t, Transform b)
    {
        this.t = t ?? throw new ArgumentNullException(nameof(t));
        this.b = b ?? throw new ArgumentNullException(nameof(b));
        a = t.Position;
    }

    public override void Execute(float alpha)
    {
        float c = Ease(alpha);
        // With a start of 0 and the end at 10, eased progress 0.5 gives 5. If the end moves to 20,
        // the same progress gives 10, so t shifts at once with its goal.
        t.Position = a + (b.Position - a) * c;
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => KeyOf(RefType.TransformPosition, t);
    /// <summary>
    /// The end transform is read on each step, so its node has to live as long as that of t.
    /// </summary>
    protected internal override bool IsTargetAlive => t.Node.IsAlive && b.Node.IsAlive;
}

public sealed class TransformLocalPositionToTransformLocalPosition : VexoTweener
{
    public readonly Transform t, b;
    public readonly Vector3 a;

    public TransformLocalPositionToTransformLocalPosition(Transform t, Transform b)
    {
        this.t = t ?? throw new ArgumentNullException(nameof(t));
        this.b = b ?? throw new ArgumentNullException(nameof(b));
        a = t.LocalPosition;
    }

    public override void Execute(float alpha)
    {
        float c = Ease(alpha);
        // Both values are local, each relative to its own parent. The two meet on screen only when
        // their parents share the same placement; otherwise just the numbers match.
        t.LocalPosition = a + (b.LocalPosition - a) * c;
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => KeyOf(RefType.TransformPosition, t);
    protected internal override bool IsTargetAlive => t.Node.IsAlive && b.Node.IsAlive;
}

public sealed class TransformPositionFromTransformPositionToTransformPosition : VexoTweener
{
    /// <summary>
    /// Here the start is a transform too, not a captured value, so the whole path moves when either
    /// end does.
    /// </summary>
    public readonly Transform t, a, b;

    /// <summary>Moves <paramref name="t"/> onto <paramref name="a"/> at once.</summary>
    public TransformPositionFromTransformPositionToTransformPosition(Transform t, Transform a, Transform b)
    {
        this.t = t ?? throw new ArgumentNullException(nameof(t));
        this.a = a ?? throw new ArgumentNullException(nameof(a));
        this.b = b ?? throw new ArgumentNullException(nameof(b));
        // Puts t in place before the first step, so it does not show at its old position if that
        // step comes later. Where t stood before is not kept.
        t.Position = a.Position;
    }

    public override void Execute(float alpha)
    {
        float c = Ease(alpha);
        // Read once per step, so the base point and the distance in the next line come from the
        // same value.
        var from = a.Position;
        t.Position = from + (b.Position - from) * c;
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => KeyOf(RefType.TransformPosition, t);
    protected internal override bool IsTargetAlive => t.Node.IsAlive && a.Node.IsAlive && b.Node.IsAlive;
}

public sealed class TransformLocalPositionFromTransformLocalPositionToTransformLocalPosition : VexoTweener
{
    public readonly Transform t, a, b;

    /// <summary>Moves <paramref name="t"/> onto <paramref name="a"/>'s local position at once.</summary>
    public TransformLocalPositionFromTransformLocalPositionToTransformLocalPosition(Transform t, Transform a, Transform b)
    {
        this.t = t ?? throw new ArgumentNullException(nameof(t));
        this.a = a ?? throw new ArgumentNullException(nameof(a));
        this.b = b ?? throw new ArgumentNullException(nameof(b));
        // Copies the number only: under a different parent, t lands elsewhere in the world than
        // the start transform.
        t.LocalPosition = a.LocalPosition;
    }

    public override void Execute(float alpha)
    {
        float c = Ease(alpha);
        var from = a.LocalPosition;
        // With the start at 4 and the end at 8, eased progress 0.25 gives 5; if the start moves to
        // 0, the same progress gives 2.
        t.LocalPosition = from + (b.LocalPosition - from) * c;
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => KeyOf(RefType.TransformPosition, t);
    protected internal override bool IsTargetAlive => t.Node.IsAlive && a.Node.IsAlive && b.Node.IsAlive;
}

/// <summary>Moves an overlay element between the screen points where <c>cam</c> sees two world transforms.</summary>
public sealed class TransformPositionFromTransformPositionToTransformPositionInScreenSpace : VexoTweener
{
    public readonly Transform t, a, b;
    public readonly Camera cam;

    /// <summary>Moves <paramref name="t"/> onto <paramref name="a"/>'s screen point at once.</summary>
    public TransformPositionFromTransformPositionToTransformPositionInScreenSpace(Transform t, Transform a, Transform b, Camera cam)
    {
        this.t = t ?? throw new ArgumentNullException(nameof(t));
        this.a = a ?? throw new ArgumentNullException(nameof(a));
        this.b = b ?? throw new ArgumentNullException(nameof(b));
        this.cam = cam ?? throw new ArgumentNullException(nameof(cam));
        // Writes a screen point as a position, which relies on t belonging to an overlay whose
        // positions are screen points.
        t.Position = cam.WorldToScreenPoint(a.Position);
    }

    public override void Execute(float alpha)
    {
        float c = Ease(alpha);
        // Both ends are projected anew on each step, so a camera that moves or zooms is followed
        // as well as the two transforms. Blending after the projection keeps the path straight on
        // the screen.
        var from = cam.WorldToScreenPoint(a.Position);
        var to = cam.WorldToScreenPoint(b.Position);
        t.Position = from + (to - from) * c;
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => KeyOf(RefType.TransformPosition, t);
    /// <summary>
    /// The camera is used on each step, so it counts here beside the three nodes.
    /// </summary>
    protected internal override bool IsTargetAlive => t.Node.IsAlive && a.Node.IsAlive && b.Node.IsAlive && cam.IsAlive;
}

public sealed class TransformRotationToQuaternion : VexoTweener
{
    public readonly Transform t;
    public readonly Quaternion a, b;

    public TransformRotationToQuaternion(Transform t, Quaternion b)
    {
        this.t = t ?? throw new ArgumentNullException(nameof(t));
        a = t.Rotation;
        this.b = b;
    }

    public override void Execute(float alpha)
    {
        // Turns along the arc between the two orientations instead of blending components: from 0
        // to 90 degrees about one axis, eased progress 0.5 gives 45.
        t.Rotation = MathX.SlerpUnclamped(a, b, Ease(alpha));
        base.Execute(alpha);
    }

    /// <summary>
    /// A different kind of key from the position and scale tweens, so turning t does not share a
    /// key with moving it.
    /// </summary>
    public override TweenKey GetTweenId() => KeyOf(RefType.TransformRotation, t);
    protected internal override bool IsTargetAlive => t.Node.IsAlive;
}

public sealed class TransformRotationToTransformRotation : VexoTweener
{
    public readonly Transform t, b;
    public readonly Quaternion a;

    public TransformRotationToTransformRotation(Transform t, Transform b)
    {
        this.t = t ?? throw new ArgumentNullException(nameof(t));
        this.b = b ?? throw new ArgumentNullException(nameof(b));
        a = t.Rotation;
    }

    public override void Execute(float alpha)
    {
        // The end is a world rotation read live, so turning the end's parent also changes where t
        // is heading.
        t.Rotation = MathX.SlerpUnclamped(a, b.Rotation, Ease(alpha));
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => KeyOf(RefType.TransformRotation, t);
    protected internal override bool IsTargetAlive => t.Node.IsAlive && b.Node.IsAlive;
}

public sealed class TransformLocalScaleToVector3 : VexoTweener
{
    public readonly Transform t;
    public readonly Vector3 a, b;

    public TransformLocalScaleToVector3(Transform t, Vector3 b)
    {
        this.t = t ?? throw new ArgumentNullException(nameof(t));
        a = t.LocalScale;
        this.b = b;
    }

    public override void Execute(float alpha)
    {
        float c = Ease(alpha);
        // Each axis blends on its own, so a non-uniform start is evened out gradually: from (1, 2,
        // 1) to (1, 1, 1), eased progress 0.5 gives (1, 1.5, 1).
        t.LocalScale = a + (b - a) * c;
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => KeyOf(RefType.TransformScale, t);
    protected internal override bool IsTargetAlive => t.Node.IsAlive;
}

public sealed class TransformLocalScaleToTransformLocalScale : VexoTweener
{
    public readonly Transform t, b;
    public readonly Vector3 a;

    public TransformLocalScaleToTransformLocalScale(Transform t, Transform b)
    {
        this.t = t ?? throw new ArgumentNullException(nameof(t));
        this.b = b ?? throw new ArgumentNullException(nameof(b));
        a = t.LocalScale;
    }

    public override void Execute(float alpha)
    {
        float c = Ease(alpha);
        // Matches local scales only; the scales of the two parents play no part, so equal numbers
        // can still show as different sizes.
        t.LocalScale = a + (b.LocalScale - a) * c;
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => KeyOf(RefType.TransformScale, t);
    protected internal override bool IsTargetAlive => t.Node.IsAlive && b.Node.IsAlive;
}
