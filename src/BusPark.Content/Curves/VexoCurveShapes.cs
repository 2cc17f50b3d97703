using BusPark.Engine.Tweening;
using BusPark.Game.UI;

namespace BusPark.Content.Curves;

/// <summary>The authored shapes of the game's named easing curves, over progress 0..1.</summary>
public static class VexoCurveShapes
{
    /// <summary>Makes these shapes the library every tween scheduler starts with; call once at start-up.</summary>
    public static void Register() => VexoCurves.Register(Create());

    public static VexoCurves Create() => new(
        accelerate: Accelerate(),
        brake: Brake(),
        smooth: Smooth(),
        smooth2x: Smooth2x(),
        bounce: Bounce(),
        fit: Fit(),
        jump: Jump(),
        punch: Punch(),
        vibrate: Vibrate(),
        breath: Breath());

    // Cubic ease-in: flat start, leaves at full speed.
    static Curve Accelerate() => new(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 3f, 3f));

    // Cubic ease-out: starts at full speed, comes to rest.
    static Curve Brake() => new(new Keyframe(0f, 0f, 3f, 3f), new Keyframe(1f, 1f, 0f, 0f));

    static Curve Smooth() => new(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));

    // A drag: a slow lift-off, a quick sweep through the middle, a slow set-down.
    static Curve Smooth2x() => new(
        new Keyframe(0f, 0f, 0f, 0f),
        new Keyframe(0.2f, 0.06f, 0.7f, 0.7f),
        new Keyframe(0.5f, 0.5f, 2.2f, 2.2f),
        new Keyframe(0.8f, 0.94f, 0.7f, 0.7f),
        new Keyframe(1f, 1f, 0f, 0f));

    // A pop-in: shoots past the end, springs back under it, settles.
    static Curve Bounce() => new(
        new Keyframe(0f, 0f, 4.5f, 4.5f),
        new Keyframe(0.55f, 1.18f, 0f, 0f),
        new Keyframe(0.8f, 0.96f, 0f, 0f),
        new Keyframe(1f, 1f, 0f, 0f));

    // A settling move: arrives a touch past its place and eases back into it.
    static Curve Fit() => new(
        new Keyframe(0f, 0f, 3f, 3f),
        new Keyframe(0.7f, 1.03f, 0f, 0f),
        new Keyframe(1f, 1f, 0f, 0f));

    // A hop: stretches well past the end, squashes under it on landing, stands.
    static Curve Jump() => new(
        new Keyframe(0f, 0f, 5f, 5f),
        new Keyframe(0.35f, 1.3f, 0f, 0f),
        new Keyframe(0.7f, 0.9f, 0f, 0f),
        new Keyframe(1f, 1f, 0f, 0f));

    // A hit: out and back with a dying wobble, at rest at both ends.
    static Curve Punch() => new(
        new Keyframe(0f, 0f, 8f, 8f),
        new Keyframe(0.12f, 1f, 0f, 0f),
        new Keyframe(0.35f, -0.6f, 0f, 0f),
        new Keyframe(0.58f, 0.35f, 0f, 0f),
        new Keyframe(0.8f, -0.15f, 0f, 0f),
        new Keyframe(1f, 0f, 0f, 0f));

    // A shiver: quick swings to both sides that die out, at rest at both ends.
    static Curve Vibrate() => new(
        new Keyframe(0f, 0f, 0f, 0f),
        new Keyframe(0.08f, 1f, 0f, 0f),
        new Keyframe(0.22f, -1f, 0f, 0f),
        new Keyframe(0.36f, 0.85f, 0f, 0f),
        new Keyframe(0.5f, -0.7f, 0f, 0f),
        new Keyframe(0.64f, 0.55f, 0f, 0f),
        new Keyframe(0.78f, -0.35f, 0f, 0f),
        new Keyframe(0.9f, 0.15f, 0f, 0f),
        new Keyframe(1f, 0f, 0f, 0f));

    // In and out: rises to the end value at mid-way and back, so restarted loops join without a jump.
    static Curve Breath() => new(
        new Keyframe(0f, 0f, 0f, 0f),
        new Keyframe(0.5f, 1f, 0f, 0f),
        new Keyframe(1f, 0f, 0f, 0f));
}
