/*
 * Keeps ten easing curves in a built-in set made when the type is first used, an optional authored
 * set, and static properties that callers read directly. Register only stores the authored set,
 * which Shared then returns in place of the built-in one. The static properties change only when
 * Init copies a set into them, so after Register they hold the earlier curves until Init or
 * ResetStatics runs. ResetStatics copies whichever set Shared returns at that moment.
 */
using BusPark.Engine.Tweening;
using BusPark.Game.Foundation;

namespace BusPark.Game.UI;

/// <summary>
/// The game's named easing shapes over progress 0..1. The shapes are authored content, registered at start-up; until
/// then (and in tests without content) plain built-in shapes stand in.
/// </summary>
public sealed class VexoCurves
{
    public Curve accelerate;
    public Curve brake;
    public Curve smooth;
    public Curve smooth2x;
    /// <summary>
    /// The built-in bounce, fit and jump go from 0 to 1 but pass 1 on the way: bounce has a key of
    /// 1.12 at 0.6, so a move from 0 to 100 stands at 112 there.
    /// </summary>
    public Curve bounce;
    public Curve fit;
    public Curve jump;
    /// <summary>
    /// The built-in punch, vibrate and breath start and end at 0, so a value driven by them comes
    /// back to where it began.
    /// </summary>
    public Curve punch;
    public Curve vibrate;
    public Curve breath;

    /// <summary>
    /// Must stay above the static properties: static initialisers run in textual order, and theirs
    /// read this field, which would still be null if it came later.
    /// </summary>
    static readonly VexoCurves BuiltIn = CreateBuiltIn();
    /// <summary>
    /// Null until Register is called, which makes Shared fall back to the built-in set.
    /// </summary>
    static VexoCurves? _authored;

    /// <summary>
    /// Runs once, after the static initialisers and before a caller can reach the type, so the
    /// reset is registered before the statics can change.
    /// </summary>
    static VexoCurves() => GameStatics.Register(VexoTween.ResetStatics);

    public VexoCurves(Curve accelerate, Curve brake, Curve smooth, Curve smooth2x, Curve bounce, Curve fit, Curve jump,
        Curve punch, Curve vibrate, Curve breath)
    {
        // A missing curve fails here with its name, rather than later when something samples it.
        this.accelerate = accelerate ?? throw new ArgumentNullException(nameof(accelerate));
        this.brake = brake ?? throw new ArgumentNullException(nameof(brake));
        this.smooth = smooth ?? throw new ArgumentNullException(nameof(smooth));
        this.smooth2x = smooth2x ?? throw new ArgumentNullException(nameof(smooth2x));
        this.bounce = bounce ?? throw new ArgumentNullException(nameof(bounce));
        this.fit = fit ?? throw new ArgumentNullException(nameof(fit));
        this.jump = jump ?? throw new ArgumentNullException(nameof(jump));
        this.punch = punch ?? throw new ArgumentNullException(nameof(punch));
        this.vibrate = vibrate ?? throw new ArgumentNullException(nameof(vibrate));
        this.breath = breath ?? throw new ArgumentNullException(nameof(breath));
    }

    public static Curve Accelerate { get; private set; } = BuiltIn.accelerate;
    public static Curve Brake { get; private set; } = BuiltIn.brake;
    public static Curve Smooth { get; private set; } = BuiltIn.smooth;
    public static Curve Smooth2x { get; private set; } = BuiltIn.smooth2x;
    public static Curve Bounce { get; private set; } = BuiltIn.bounce;
    public static Curve Fit { get; private set; } = BuiltIn.fit;
    public static Curve Jump { get; private set; } = BuiltIn.jump;
    public static Curve Punch { get; private set; } = BuiltIn.punch;
    public static Curve Vibrate { get; private set; } = BuiltIn.vibrate;
    public static Curve Breath { get; private set; } = BuiltIn.breath;

    /// <summary>The authored library once registered, else the built-in one.</summary>
    public static VexoCurves Shared => _authored ?? BuiltIn;

    /// <summary>Makes <paramref name="authored"/> the library a scheduler uses when its scene sets none.</summary>
    public static void Register(VexoCurves authored) => _authored = authored ?? throw new ArgumentNullException(nameof(authored));

    /// <summary>Copies the library's curves into the statics of the same names.</summary>
    public static void Init(VexoCurves instance)
    {
        // Checked before the first copy, so a null library leaves the statics as they were.
        ArgumentNullException.ThrowIfNull(instance);
        // The reference is copied, not the keys: putting another Curve in the library's field
        // later does not show here until Init runs again.
        Accelerate = instance.accelerate;
        Brake = instance.brake;
        Smooth = instance.smooth;
        Smooth2x = instance.smooth2x;
        Bounce = instance.bounce;
        Fit = instance.fit;
        Jump = instance.jump;
        Punch = instance.punch;
        Vibrate = instance.vibrate;
        Breath = instance.breath;
    }

    // The registered library is start-up configuration and stays; only the statics go back.
    internal static void ResetStatics() => Init(Shared);

    /// <summary>Simple shapes with the right character, for runs without authored content.</summary>
    public static VexoCurves CreateBuiltIn() => new(
        accelerate: new Curve(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 2f, 2f)),
        brake: new Curve(new Keyframe(0f, 0f, 2f, 2f), new Keyframe(1f, 1f, 0f, 0f)),
        smooth: Curve.EaseInOut(0f, 0f, 1f, 1f),
        smooth2x: new Curve(new Keyframe(0f, 0f), new Keyframe(0.5f, 0.5f, 2.5f, 2.5f), new Keyframe(1f, 1f)),
        bounce: new Curve(new Keyframe(0f, 0f, 3f, 3f), new Keyframe(0.6f, 1.12f), new Keyframe(1f, 1f)),
        fit: new Curve(new Keyframe(0f, 0f, 2.5f, 2.5f), new Keyframe(0.75f, 1.04f), new Keyframe(1f, 1f)),
        jump: new Curve(new Keyframe(0f, 0f, 4f, 4f), new Keyframe(0.45f, 1.25f), new Keyframe(0.8f, 0.95f), new Keyframe(1f, 1f)),
        punch: new Curve(new Keyframe(0f, 0f, 8f, 8f), new Keyframe(0.2f, 1f), new Keyframe(0.5f, -0.4f), new Keyframe(0.8f, 0.15f), new Keyframe(1f, 0f)),
        vibrate: new Curve(new Keyframe(0f, 0f), new Keyframe(0.125f, 1f), new Keyframe(0.375f, -1f), new Keyframe(0.625f, 1f), new Keyframe(0.875f, -1f), new Keyframe(1f, 0f)),
        breath: new Curve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f)));
}
