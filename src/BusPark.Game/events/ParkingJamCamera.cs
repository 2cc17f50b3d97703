using System.Numerics;
using BusPark.Engine;

namespace BusPark.Game.Events;

/// <summary>Frames the lot and its road from above, in portrait and landscape alike.</summary>
public sealed class ParkingJamCamera : Component
{
    /// <summary>Half the framed width and depth round the lot's centre: lot, road and a margin.</summary>
    public Vector2 HalfExtent = new(ParkingJamLot.HalfWidth + 4f, ParkingJamLot.HalfDepth + 4f);
    /// <summary>Screen share kept free at the top and bottom for the timer and the buttons.</summary>
    public float TopShare = 0.2f, BottomShare = 0.1f;
    public Camera? Camera;

    protected override void OnCreate() => Camera ??= Node.GetComponent<Camera>();

    protected override void OnLateUpdate() => Fit();

    public void Fit()
    {
        if (Camera == null || Node.Parent == null) return;
        float tan = MathF.Tan(Camera.FieldOfView * 0.5f * MathF.PI / 180f);
        float usable = Math.Max(0.2f, 1f - TopShare - BottomShare);
        float byDepth = HalfExtent.Y / (tan * usable);
        float byWidth = HalfExtent.X / (tan * Camera.Aspect);
        float height = Math.Max(byDepth, byWidth);
        // The free share at the top is larger: shift the view so the lot sits below the timer.
        float shift = (TopShare - BottomShare) * tan * height;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        Transform.LocalPosition = new Vector3(0f, height, shift);
    }
}
