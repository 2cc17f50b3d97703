using System.Numerics;
using BusPark.Engine;

namespace BusPark.Engine.Raylib;

/// <summary>
/// Maps the engine's left-handed world (+X right, +Y up, +Z forward) and bottom-left screen onto the window's
/// right-handed space and top-left pixels. Drawing space is the engine world mirrored in X; the mirror is undone in
/// the view, so the picture matches <see cref="Camera.WorldToScreenPoint"/>. Matrices here are System.Numerics
/// (row vectors); <see cref="ToNative"/> turns one into the window library's layout.
/// </summary>
public static class RaylibSpace
{
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);
    static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToDrawSpace(Vector3 enginePoint) => new(-enginePoint.X, enginePoint.Y, enginePoint.Z);

    /// <summary>A world matrix in drawing space; the mirror on both sides keeps it a proper rotation, so face winding holds.</summary>
    public static Matrix4x4 ToDrawSpace(Matrix4x4 engineWorld) => Mirror * engineWorld * Mirror;

    /// <summary>Drawing space to the eye space of a GL-style projection (x right, y up, looking down -Z).</summary>
    public static Matrix4x4 View(Camera camera) => Mirror * camera.ViewMatrix * FlipZ;

    /// <summary>GL-style projection (depth -1..1) of the camera for a target of the given aspect.</summary>
    public static Matrix4x4 Projection(Camera camera, float aspect)
    {
        float n = camera.NearClip, f = camera.FarClip;
        if (camera.Orthographic)
        {
            float h = camera.OrthographicSize;
            return new Matrix4x4(
                1f / (h * aspect), 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, -2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        float y = 1f / MathF.Tan(camera.FieldOfView * 0.5f * MathX.Deg2Rad);
        return new Matrix4x4(
            y / aspect, 0, 0, 0,
            0, y, 0, 0,
            0, 0, (f + n) / (n - f), -1,
            0, 0, 2f * f * n / (n - f), 0);
    }

    /// <summary>Share of the depth range, nearest the eye, that overlay cameras draw into.</summary>
    public const float OverlayDepthShare = 1f / 64f;

    /// <summary>
    /// Squeezes a projection's depth into the far part of the range (base cameras) or the near part (overlays), so an
    /// overlay's picture lies in front of everything drawn before it, as if the depth had been cleared, while its
    /// own objects still hide each other. Screen positions do not change.
    /// </summary>
    public static Matrix4x4 IntoDepthRange(Matrix4x4 projection, bool overlay)
    {
        float k = OverlayDepthShare;
        var squeeze = Matrix4x4.Identity;
        squeeze.M33 = overlay ? k : 1f - k;
        squeeze.M43 = overlay ? k - 1f : k;
        return projection * squeeze;
    }

    /// <summary>Where an engine world point lands in window pixels, origin top-left (what the GPU does with the matrices above).</summary>
    public static Vector2 ProjectToWindow(Camera camera, Vector3 enginePoint, float width, float height)
    {
        var clip = Vector4.Transform(new Vector4(ToDrawSpace(enginePoint), 1f), View(camera) * Projection(camera, width / height));
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector2((nx + 1f) * 0.5f * width, (1f - ny) * 0.5f * height);
    }

    /// <summary>A window pixel (origin top-left) as an engine screen point (origin bottom-left, y up).</summary>
    public static Vector2 WindowToScreen(Vector2 window, float height) => new(window.X, height - window.Y);

    /// <summary>A System.Numerics matrix in the window library's layout (its matrices are the transpose).</summary>
    public static Matrix4x4 ToNative(Matrix4x4 m) => Matrix4x4.Transpose(m);
}
