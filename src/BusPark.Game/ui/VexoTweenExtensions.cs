/*
 * Starts animations of transforms, materials, sprites, images and canvas groups from one call on
 * the object itself. The public methods pick the tween class that fits their arguments and pass a
 * new instance to Schedule, which queues it on the running VexoTween; no state is kept here.
 * Stepping begins with the scheduler's next pass, so settings chained on the returned tween, such
 * as SetCurve or SetLoops, still count for the first step if made before that pass.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;

namespace BusPark.Game.UI;

/// <summary>Shortcuts that build a tween on a target (capturing its start now), set its start delay and schedule it.</summary>
public static class VexoTweenExtensions
{
    static T Schedule<T>(T tween, float duration, float startDelay) where T : VexoTweener
    {
        // Throws InvalidOperationException when no scheduler is alive; by then the caller's
        // argument has already built the tween, but nothing is queued.
        var scheduler = VexoTween.Instance;
        // Zero or less means no start hold. A positive delay gives the tween its own run, which
        // applies progress 0 until the delay is over: with 0.125 s frames, a delay of 0.25 and a
        // duration of 0.5, it applies 0 twice, then 0.25, 0.5, 0.75 and 1. The hold comes back on
        // every loop, because a loop schedules the same tween again.
        tween.startDelay = startDelay;
        // A NaN duration throws here; zero or a negative one jumps to progress 1 on the first
        // playing step.
        return scheduler.ScheduleTween(duration, tween);
    }

    /// <summary>
    /// When an earlier tween is registered under an equal key, it is stopped as this one takes its
    /// first step, which is the start of the delay and not its end. The old movement therefore does
    /// not carry on while a delayed new one waits.
    /// </summary>
    public static TransformPositionToVector3 TweenPosition(this Transform transform, Vector3 endValue, float duration, float startDelay) =>
        Schedule(new TransformPositionToVector3(transform, endValue), duration, startDelay);

    public static TransformPositionToTransformPosition TweenPosition(this Transform transform, Transform matchTo, float duration, float startDelay) =>
        Schedule(new TransformPositionToTransformPosition(transform, matchTo), duration, startDelay);

    public static TransformPositionFromTransformPositionToTransformPosition TweenPosition(this Transform transform, Transform matchFrom,
        Transform matchTo, float duration, float startDelay) =>
        Schedule(new TransformPositionFromTransformPositionToTransformPosition(transform, matchFrom, matchTo), duration, startDelay);

    public static TransformLocalPositionToVector3 TweenLocalPosition(this Transform transform, Vector3 endValue, float duration, float startDelay) =>
        Schedule(new TransformLocalPositionToVector3(transform, endValue), duration, startDelay);

    public static TransformLocalPositionToTransformLocalPosition TweenLocalPosition(this Transform transform, Transform matchTo, float duration,
        float startDelay) =>
        Schedule(new TransformLocalPositionToTransformLocalPosition(transform, matchTo), duration, startDelay);

    public static TransformLocalPositionFromTransformLocalPositionToTransformLocalPosition TweenLocalPosition(this Transform transform,
        Transform matchFrom, Transform matchTo, float duration, float startDelay) =>
        Schedule(new TransformLocalPositionFromTransformLocalPositionToTransformLocalPosition(transform, matchFrom, matchTo), duration, startDelay);

    public static TransformPositionFromTransformPositionToTransformPositionInScreenSpace TweenPositionScreenSpace(this Transform transform,
        Transform matchFrom, Transform matchTo, float duration, Camera cam, float startDelay) =>
        Schedule(new TransformPositionFromTransformPositionToTransformPositionInScreenSpace(transform, matchFrom, matchTo, cam), duration, startDelay);

    public static TransformRotationToQuaternion TweenRotation(this Transform transform, Quaternion endValue, float duration, float startDelay) =>
        Schedule(new TransformRotationToQuaternion(transform, endValue), duration, startDelay);

    public static TransformRotationToTransformRotation TweenRotation(this Transform transform, Transform matchTo, float duration, float startDelay) =>
        Schedule(new TransformRotationToTransformRotation(transform, matchTo), duration, startDelay);

    public static TransformLocalScaleToVector3 TweenLocalScale(this Transform transform, Vector3 endValue, float duration, float startDelay) =>
        Schedule(new TransformLocalScaleToVector3(transform, endValue), duration, startDelay);

    public static TransformLocalScaleToTransformLocalScale TweenLocalScale(this Transform transform, Transform matchTo, float duration,
        float startDelay) =>
        Schedule(new TransformLocalScaleToTransformLocalScale(transform, matchTo), duration, startDelay);

    public static MaterialColorToColor TweenColor(this Material material, Color endValue, float duration, float startDelay) =>
        Schedule(new MaterialColorToColor(material, endValue), duration, startDelay);

    public static MaterialColorToMaterialColor TweenColor(this Material material, Material matchTo, float duration, float startDelay) =>
        Schedule(new MaterialColorToMaterialColor(material, matchTo), duration, startDelay);

    public static SpriteColorToColor TweenColor(this SpriteView sprite, Color endValue, float duration, float startDelay) =>
        Schedule(new SpriteColorToColor(sprite, endValue), duration, startDelay);

    /// <summary>
    /// The type is named in full because its namespace is not imported, and a shortened UI.Image
    /// would be looked up in BusPark.Game.UI from here.
    /// </summary>
    public static ImageColorToColor TweenColor(this BusPark.Engine.UI.Image image, Color endValue, float duration, float startDelay) =>
        Schedule(new ImageColorToColor(image, endValue), duration, startDelay);

    public static ImageColorToImageColor TweenColor(this BusPark.Engine.UI.Image image, BusPark.Engine.UI.Image matchTo, float duration,
        float startDelay) =>
        Schedule(new ImageColorToImageColor(image, matchTo), duration, startDelay);

    /// <summary>
    /// Unlike the static VexoTween.TweenAlpha, which hands eased progress to a callback, this one
    /// works on a canvas group and takes a start delay.
    /// </summary>
    public static CanvasGroupAlphaToFloat TweenAlpha(this BusPark.Engine.UI.CanvasGroup group, float endValue, float duration,
        float startDelay) =>
        Schedule(new CanvasGroupAlphaToFloat(group, endValue), duration, startDelay);
}
