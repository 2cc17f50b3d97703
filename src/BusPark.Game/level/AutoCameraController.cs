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
    /// <summary>The tag the level gives its spawned vehicles and passengers.</summary>
    public const string LevelContentTag = "LevelContent";
    // Below this the camera counts as where the glide left it.
    const float MovedEpsilonSq = 1e-8f;
    const float GroundLevel = -0.01f;

    public static AutoCameraController? Instance;
    static AutoCameraController() => GameStatics.Register(() => { Instance = null; OnFramed = null; });

    /// <summary>
    /// Raised after each framing with the camera posed where the glide will bring it to rest (it is put back right
    /// after) and the safe zone in pixels (x, y from the top-left, width, height), so scenery can place itself for it.
    /// </summary>
    public static event Action<Camera, Vector4>? OnFramed;

    public string ContentTag = LevelContentTag;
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
    bool _pending;
    Vector3 _lastSet;
    Vector3 _lastSeen;
    // The pose parts the framing never changes: a change of either means someone else poses the camera.
    Quaternion _lastRotation;
    float _lastFov;
    readonly List<Node> _found = new();
    Action? _onBuilt;

    public Vector3 Target => _target;
    public bool HasTarget => _hasTarget;

    // Within this of its target the glide no longer moves what the camera shows by a noticeable amount.
    const float SettledDistanceSq = 0.05f * 0.05f;

    /// <summary>The framing has nothing left to do: no framing waits, and the glide is at its target.</summary>
    public bool IsSettled => !_pending && (!_hasTarget || Vector3.DistanceSquared(Transform.Position, _target) <= SettledDistanceSq);

    protected override void OnCreate()
    {
        Instance = this;
        _onBuilt = OnLevelBuilt;
        EventManager.OnLevelBuilt += _onBuilt;
    }

    protected override void OnDestroy()
    {
        EventManager.OnLevelBuilt -= _onBuilt!;
        if (Instance == this) Instance = null;
    }

    // The queue places its passengers in the level's first frame: the framing reads the content once that has run.
    void OnLevelBuilt()
    {
        _hasTarget = false;
        _velocity = Vector3.Zero;
        _pending = true;
        _lastSeen = Transform.Position;
        RememberLens();
    }

    void RememberLens()
    {
        _lastRotation = Transform.Rotation;
        _lastFov = (_cam ??= GetComponent<Camera>())?.FieldOfView ?? 0f;
    }

    bool LensChanged()
    {
        var fov = (_cam ??= GetComponent<Camera>())?.FieldOfView ?? 0f;
        return fov != _lastFov || Transform.Rotation != _lastRotation;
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
        // Vehicles wait switched off for their drop-in from the build on; where they will land is content all the same.
        World.FindAllWithTagPlaced(ContentTag, _found);
        // What waits below the ground (the unseen tail of a queue) is out of sight and not framed.
        int count = 0;
        for (int i = 0; i < _found.Count; i++)
            if (_found[i].Transform.Position.Y >= GroundLevel) count++;
        if (_points.Length != count) _points = new Vector3[count];
        count = 0;
        for (int i = 0; i < _found.Count; i++)
        {
            var p = _found[i].Transform.Position;
            if (p.Y >= GroundLevel) _points[count++] = p;
        }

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
        _pending = false;
        OnFramed?.Invoke(_cam, SafeZonePixels());
        t.Position = start;
        _lastSet = start;
        RememberLens();
    }

    Vector4 SafeZonePixels()
    {
        float w = _cam!.PixelWidth, h = _cam.PixelHeight;
        return SafeZoneIsFraction ? new Vector4(SafeZone.X * w, SafeZone.Y * h, SafeZone.Z * w, SafeZone.W * h) : SafeZone;
    }

    bool AllInside()
    {
        float h = _cam!.PixelHeight;
        var zone = SafeZonePixels();
        foreach (var p in _points)
        {
            var s = _cam.WorldToScreenPoint(p);
            // Screen points count up from the bottom; the zone counts down from the top.
            float fromTop = h - s.Y;
            if (s.Z <= 0f || s.X < zone.X || s.X > zone.X + zone.Z || fromTop < zone.Y || fromTop > zone.Y + zone.W) return false;
        }
        return true;
    }

    protected override void OnLateUpdate()
    {
        var t = Transform;
        var position = t.Position;
        if (_pending)
        {
            // Someone else is posing the camera (the board's size change, a shake): frame again once it rests,
            // its turn and its field of view included.
            bool lens = LensChanged();
            if (Vector3.DistanceSquared(position, _lastSeen) <= MovedEpsilonSq && !lens) ApplyAutoCamera();
            else
            {
                _lastSeen = position;
                RememberLens();
            }
            return;
        }
        if (!_hasTarget) return;
        if (Vector3.DistanceSquared(position, _lastSet) > MovedEpsilonSq || LensChanged())
        {
            _hasTarget = false;
            _pending = true;
            _lastSeen = position;
            RememberLens();
            return;
        }
        var next = MathX.SmoothDamp(position, _target, ref _velocity, Smooth, Time.DeltaTime);
        t.Position = next;
        _lastSet = t.Position;
    }
}
