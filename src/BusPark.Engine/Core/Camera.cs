using System.Numerics;

namespace BusPark.Engine;

/// <summary>
/// A perspective camera looking along its node's +Z. Screen points are pixels with the origin bottom-left, y up; the
/// third value of a screen point is the distance along the camera's forward axis.
/// </summary>
public sealed class Camera : Component
{
    // A camera-mode canvas is laid out from these three and the camera's transform.
    public float FieldOfView { get => _fieldOfView; set => SetLayoutField(ref _fieldOfView, value); }
    float _fieldOfView = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public int CullingMask { get; set; } = -1;
    /// <summary>Cameras draw in ascending depth; an overlay camera stacks on the main one.</summary>
    public float Depth { get; set; }
    public bool IsOverlay { get; set; }
    public bool Orthographic { get => _orthographic; set => SetLayoutField(ref _orthographic, value); }
    bool _orthographic;
    public float OrthographicSize { get => _orthographicSize; set => SetLayoutField(ref _orthographicSize, value); }
    float _orthographicSize = 5f;
    public Color BackgroundColor { get; set; } = new(0.2f, 0.3f, 0.45f, 1f);

    /// <summary>Overrides the screen's size (for off-screen cameras); zero uses the world's screen.</summary>
    public Vector2 PixelSizeOverride { get; set; }

    public float PixelWidth => PixelSizeOverride.X > 0 ? PixelSizeOverride.X : World.Screen.Width;
    public float PixelHeight => PixelSizeOverride.Y > 0 ? PixelSizeOverride.Y : World.Screen.Height;
    public float Aspect => PixelHeight > 0 ? PixelWidth / PixelHeight : 1f;

    protected internal override void OnEnable() => World.AddCamera(this);
    protected internal override void OnDisable() => World.RemoveCamera(this);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var t = Transform;
        var local = Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
        float nx, ny;
        if (Orthographic)
        {
            nx = local.X / (OrthographicSize * Aspect);
            ny = local.Y / OrthographicSize;
        }
        else
        {
            float tan = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
            float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
            nx = local.X / (z * tan * Aspect);
            ny = local.Y / (z * tan);
        }
        return new Vector3((nx + 1f) * 0.5f * PixelWidth, (ny + 1f) * 0.5f * PixelHeight, local.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        if (Orthographic) return ray.Origin + ray.Direction * screen.Z;
        // Depth is along the forward axis from the camera itself; the ray starts on the near plane.
        float cos = Vector3.Dot(ray.Direction, Transform.Forward);
        return Transform.Position + ray.Direction * (cos > 1e-6f ? screen.Z / cos : screen.Z);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var t = Transform;
        float nx = screen.X / PixelWidth * 2f - 1f;
        float ny = screen.Y / PixelHeight * 2f - 1f;
        if (Orthographic)
        {
            var origin = t.Position + t.Right * (nx * OrthographicSize * Aspect) + t.Up * (ny * OrthographicSize);
            return new Ray(origin, t.Forward);
        }
        float tan = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        var dirLocal = new Vector3(nx * tan * Aspect, ny * tan, 1f);
        var dir = Vector3.Transform(dirLocal, t.Rotation);
        // Rays start on the near plane, as a renderer's picking does.
        var start = t.Position + dir * NearClip;
        return new Ray(start, dir);
    }

    /// <summary>View matrix for a renderer (left-handed, looking along +Z).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateLookAtLeftHanded(t.Position, t.Position + t.Forward, t.Up);
        }
    }
}
