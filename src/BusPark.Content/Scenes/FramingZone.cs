using System.Numerics;
using BusPark.Content.Screens;
using BusPark.Engine;
using BusPark.Engine.UI;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Content.Scenes;

/// <summary>
/// Keeps the framing's safe zone clear of the heads-up bar above and the booster bar below. Both keep their size in
/// interface units, so on a short (landscape) screen they take more of it than the zone's fractions leave them.
/// </summary>
public sealed class FramingZone : Component
{
    public AutoCameraController? Framing;
    /// <summary>The canvas the bars are laid out on; its scale turns their units into pixels.</summary>
    public Canvas? Hud;
    /// <summary>The zone as fractions of the screen (x, y from the top-left, width, height).</summary>
    public Vector4 Fraction = GameplayScene.CameraSafeZone;
    /// <summary>Interface units kept between a bar and the framed points: above them stand the passengers' heads.</summary>
    public float TopMargin = 40f, BottomMargin = 12f;

    Action? _onBuilt;

    // A level is built (and framed) within a frame: the zone follows it at once, not at the next update.
    protected override void OnCreate()
    {
        _onBuilt = Apply;
        EventManager.OnLevelBuilt += _onBuilt;
    }

    protected override void OnDestroy() => EventManager.OnLevelBuilt -= _onBuilt!;

    protected override void OnUpdate() => Apply();

    void Apply()
    {
        if (Framing == null || Hud == null) return;
        float w = World.Screen.Width, h = World.Screen.Height, k = Hud.ScaleFactor;
        // Once a level is built, what it will show under the caption at its start is known: its badge and stage dots.
        // On a wide screen they stand beside the caption.
        var level = LevelControllerBase.Instance;
        float depth = GameScreens.IsWide(Hud) ? GameScreens.CaptionDepth
            : level is { IsAlive: true, IsStageModeActive: true } ? GameScreens.StageDotsDepth
            : level is { IsAlive: true, Hardness: > 0 } ? GameScreens.BadgeDepth : GameScreens.CaptionDepth;
        float top = MathF.Max(Fraction.Y * h, (depth + TopMargin) * k);
        float bottom = MathF.Min((Fraction.Y + Fraction.W) * h, h - (BoosterBar.BandHeight + BottomMargin) * k);
        Framing.SafeZoneIsFraction = false;
        Framing.SafeZone = new Vector4(Fraction.X * w, top, Fraction.Z * w, MathF.Max(1f, bottom - top));
    }
}
