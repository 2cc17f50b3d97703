using System.Numerics;
using BusPark.Engine;
using BusPark.Game.Foundation;

namespace BusPark.Game.Level;

/// <summary>
/// Frames the level content in the safe part of the screen after each build, moving the camera only sideways and
/// along its view, and glides there without a jump.
/// </summary>
public class AutoCameraController : Component
{
    public const int BackOffSteps = 25;
    public const int CloseInSteps = 50;
    public const int FineSteps = 100;

    public static AutoCameraController? Instance;
    static AutoCameraController() => GameStatics.Register(() => Instance = null);

    public string ContentTag = "LevelContent";
    /// <summary>Screen rectangle in pixels (x, y from the top-left, width, height) that must hold every framed object.</summary>
    public Vector4 SafeZone = new(0f, 0f, 1f, 1f);
    /// <summary>When set, the safe zone is a fraction of the screen instead of pixels.</summary>
    public bool SafeZoneIsFraction = true;
    public float Smooth = 0.35f;
    public float Speed = 0.5f;
    Camera? _cam;
    Vector3[] _points = [];
    Vector3 _target;
    Vector3 _velocity;
    Vector3 _forward;
    bool _hasTarget;
    readonly List<Node> _found = new();
    Action? _onBuilt;

    public Vector3 Target => _target;
    public bool HasTarget => _hasTarget;

    protected override void OnCreate()
    {
        Instance = this;
        _onBuilt = ApplyAutoCamera;
        EventManager.OnLevelBuilt += _onBuilt;
    }

    protected override void OnDestroy()
    {
        EventManager.OnLevelBuilt -= _onBuilt!;
        if (Instance == this) Instance = null;
    }

    public void ApplyAutoCamera()
    {
        _cam ??= GetComponent<Camera>();
        if (_cam == null) return;
        var t = Transform;
        var start = t.Position;
        _target = start;
        _forward = t.Forward;

        _found.Clear();
        World.FindAllWithTag(ContentTag, _found);
        if (_points.Length != _found.Count) _points = new Vector3[_found.Count];
        for (int i = 0; i < _found.Count; i++) _points[i] = _found[i].Transform.Position;

        // A box in camera space over the points brought onto the plane through the origin facing the camera.
        var inv = Quaternion.Inverse(t.Rotation);
        Vector3 min = Vector3.Zero, max = Vector3.Zero;
        var normal = -_forward;
        foreach (var p in _points)
        {
            var screen = _cam.WorldToScreenPoint(p);
            var ray = _cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            float denom = Vector3.Dot(normal, ray.Direction);
            if (MathF.Abs(denom) <= 1e-6f * ray.Direction.Length()) continue;
            float dist = Vector3.Dot(normal, -ray.Origin) / denom;
            if (dist < 0f) continue;
            var local = Vector3.Transform(ray.Origin + ray.Direction * dist - start, inv);
            min = Vector3.Min(min, local);
            max = Vector3.Max(max, local);
        }
        t.Position = start + Vector3.Transform((min + max) * 0.5f, t.Rotation);

        for (int i = 0; i < BackOffSteps && !AllInside(); i++) t.Position -= _forward * (2f * Speed);
        for (int i = 0; i < CloseInSteps && AllInside(); i++) t.Position += _forward * Speed;
        for (int i = 0; i < FineSteps && !AllInside(); i++) t.Position -= _forward * (0.5f * Speed);

        _target = t.Position;
        _velocity = Vector3.Zero;
        _hasTarget = true;
        t.Position = start;
    }

    bool AllInside()
    {
        float w = _cam!.PixelWidth, h = _cam.PixelHeight;
        var zone = SafeZoneIsFraction ? new Vector4(SafeZone.X * w, SafeZone.Y * h, SafeZone.Z * w, SafeZone.W * h) : SafeZone;
        foreach (var p in _points)
        {
            var s = _cam.WorldToScreenPoint(p);
            if (s.Z <= 0f || s.X < zone.X || s.X > zone.X + zone.Z || s.Y < zone.Y || s.Y > zone.Y + zone.W) return false;
        }
        return true;
    }

    protected override void OnLateUpdate()
    {
        if (!_hasTarget) return;
        Transform.Position = MathX.SmoothDamp(Transform.Position, _target, ref _velocity, Smooth, Time.DeltaTime);
    }
}
