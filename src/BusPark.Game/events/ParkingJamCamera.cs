using System.Numerics;
using BusPark.Engine;

namespace BusPark.Game.Events;

/// <summary>Frames the lot and its road from above, in portrait and landscape alike.</summary>
public sealed class ParkingJamCamera : Component
{
    /// <summary>Half the framed width and depth round the lot's centre: lot, road and a margin (wider across, where vans drive the sides).</summary>
    public Vector2 HalfExtent = new(ParkingJamLot.HalfWidth + 5.5f, ParkingJamLot.HalfDepth + 4f);
    /// <summary>Screen share kept free at the top and bottom for the timer and the buttons.</summary>
    public float TopShare = 0.2f, BottomShare = 0.1f;
    /// <summary>On a wide screen the bars take a larger share of the height.</summary>
    public float LandscapeTopShare = 0.34f, LandscapeBottomShare = 0.04f;
    public Camera? Camera;

    protected override void OnCreate() => Camera ??= Node.GetComponent<Camera>();

    protected override void OnLateUpdate() => Fit();

    public void Fit()
    {
        if (Camera == null || Node.Parent == null) return;
        float tan = MathF.Tan(Camera.FieldOfView * 0.5f * MathF.PI / 180f);
        bool wide = Camera.Aspect > 1f;
        float top = wide ? LandscapeTopShare : TopShare, bottom = wide ? LandscapeBottomShare : BottomShare;
        float usable = Math.Max(0.2f, 1f - top - bottom);
        float byDepth = HalfExtent.Y / (tan * usable);
        float byWidth = HalfExtent.X / (tan * Camera.Aspect);
        float height = Math.Max(byDepth, byWidth);
        // The free share at the top is larger: shift the view so the lot sits below the timer.
        float shift = (top - bottom) * tan * height;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        Transform.LocalPosition = new Vector3(0f, height, shift);
    }
}
