using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.Splines;
using BusPark.Engine.Tweening;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Services;

namespace BusPark.Game.Events;

/// <summary>The road the vans leave by once round the lot: fraction 1 where the lot's road ends, 0 far away.</summary>
public sealed class ParkingJamRoadSpline : Component
{
    public Spline? Spline;
}

public enum ParkingJamVehicleState
{
    Staying = 0,
    Moving = 1,
    InRoad = 2,
    GettingBack = 3,
}

/// <summary>
/// One van of the lot. A drag along its axis slides it to the first obstacle (one box cast per move): the body jumps,
/// the visual catches up. A van that reaches the road drives off round the lot and counts out.
/// </summary>
public sealed class ParkingJamVehicleEntityController : Component
{
    public const float StopShort = 0.01f;
    public const float VisualSpeed = 100f;
    public const string InvalidHitWarning = "Invalid direction for hit tween.";
    public const float SplineSeconds = 8f;
    public static readonly Vector3 HitEffectScale = new(2f);

    public Node? _visualTransform;
    public GameEffect[]? _hitEffects;
    public Node? _fakeShadow;
    public MeshView? Renderer;
    public float _moveSpeed = 50f;
    public float _inRoadScale = 1f;
    public int _layerMask;
    public BoxCollider? Collider;
    public bool CanMove = true;
    public float HueValue;
    public Vector3 moveDirection;

    ParkingJamVehicleState _state;
    VehicleDataPakingJam _vehicleData;
    bool _goingForward;
    Tween _hitTween, _moveToParkAreaTween, _backTween, _moveForwardTween, _splineTween;
    Action? _onFailed;
    Action? _onPathDone, _onBackPathDone, _onSplineDone;
    Action<float>? _onSplineStep;
    ParkingJamRoadSpline? _roadSpline;
    bool _rightOffset;
    List<Vector3>? _path;
    PropertyBlock? _block;
    float _pathLength;
    Vector3 _backTarget;
    float _backRoadLength;

    public ParkingJamVehicleState State => _state;
    public VehicleDataPakingJam GetVehicleData() => _vehicleData;
    public bool IsSliding => _moveForwardTween.IsActive;
    public bool IsShaking => _hitTween.IsActive;
    /// <summary>On the road spline, the last part of the drive out.</summary>
    public bool IsOnSpline => _splineTween.IsActive;

    /// <summary>
    /// How far the van still drives on the road, to the exit's far end: what orders the vans on the road. Negative when
    /// it is not on the road (in the lot, or gone).
    /// </summary>
    public float RoadLeft
    {
        get
        {
            if (_state != ParkingJamVehicleState.InRoad || !Node.ActiveSelf) return -1f;
            float exit = _roadSpline?.Spline?.Length ?? 0f;
            if (_splineTween.IsActive) return exit * (1f - _splineTween.Elapsed / SplineSeconds);
            if (_moveToParkAreaTween.IsActive)
                return _pathLength * (1f - _moveToParkAreaTween.Elapsed / Math.Max(_moveToParkAreaTween.Duration, 1e-6f)) + exit;
            if (_backTween.IsActive) return Vector3.Distance(Transform.Position, _backTarget) + _backRoadLength + exit;
            return exit;
        }
    }

    /// <summary>The pace of the drive out, 0 (held) to 1 (the road's speed), for keeping behind the van ahead.</summary>
    public void SetRoadPace(float pace)
    {
        if (_splineTween.IsActive) _splineTween.SetTimeScale(pace);
        else if (_moveToParkAreaTween.IsActive) _moveToParkAreaTween.SetTimeScale(pace);
        else if (_backTween.IsActive) _backTween.SetTimeScale(pace);
    }

    /// <summary>The obstacles a slide meets: vans, walls and the road.</summary>
    public static int DefaultMask => (1 << GameLayers.Get(GameLayers.Bus)) | (1 << Layers.Default) | (1 << GameLayers.Get(GameLayers.Waypoint));

    internal static ParkingJamVehicleEntityController CreateBare(World world, Node parent)
    {
        var node = world.CreateNode("Van", parent);
        node.Layer = GameLayers.Get(GameLayers.Bus);
        var box = node.AddComponent<BoxCollider>();
        box.Size = new Vector3(ParkingJamLot.VanWidth, 1.6f, ParkingJamLot.VanLength);
        box.Center = new Vector3(0f, 0.8f, 0f);
        var van = node.AddComponent<ParkingJamVehicleEntityController>();
        van._visualTransform = world.CreateNode("Visual", node);
        return van;
    }

    protected override void OnCreate()
    {
        Collider ??= Node.GetComponent<BoxCollider>();
        if (_layerMask == 0) _layerMask = DefaultMask;
        _onFailed = OnFailed;
        _onPathDone = () => SplinePart(false);
        _onBackPathDone = () => SplinePart(true);
        _onSplineStep = PlaceOnSpline;
        _onSplineDone = () => { if (IsAlive) Node.SetActive(false); };
    }

    protected override void OnEnable()
    {
        MinigameEventManager.MinigameFailed += _onFailed;
        _roadSpline = World.FindFirstOfType<ParkingJamRoadSpline>();
    }

    protected override void OnDisable() => MinigameEventManager.MinigameFailed -= _onFailed;

    protected override void OnDestroy()
    {
        _moveToParkAreaTween.Kill();
        _backTween.Kill();
        _hitTween.Kill();
        _moveForwardTween.Kill();
        _splineTween.Kill();
    }

    public void LoadFromVehicleData(VehicleDataPakingJam data)
    {
        if (data.Scale == Vector3.Zero) data.Scale = Vector3.One;
        _vehicleData = data;
        Transform.LocalPosition = data.Position;
        Transform.LocalRotation = data.Rotation;
        Transform.LocalScale = data.Scale;
        SetColor(data.HueValue);
    }

    public void SetColor(float colorHue)
    {
        _vehicleData.HueValue = colorHue;
        HueValue = colorHue;
        if (Renderer == null) return;
        _block ??= new PropertyBlock();
        _block.SetColor(PropertyBlock.BaseColor, Hue(colorHue / 360f));
        Renderer.SetPropertyBlock(_block);
    }

    /// <summary>The slide along its axis: one cast, the body stops 0.01 short of what it meets.</summary>
    public void Move(Vector3 direction)
    {
        if (_state != ParkingJamVehicleState.Staying) return;
        moveDirection = Vector3.Zero;
        if (!CanMove || Collider == null) return;
        CanMove = false;
        moveDirection = direction;
        _goingForward = Vector3.Dot(direction, Transform.Forward) > 0f;
        float s = Transform.LossyScale.Z;
        var center = Collider.WorldCenter - direction * 2f;
        var half = Collider.Size * 0.5f * s;
        if (!World.Physics.BoxCast(center, half, direction, out var hit, Transform.Rotation, 1000f, _layerMask)) return;

        var visual = _visualTransform ?? Node;
        var rest = visual.Transform.LocalPosition;
        var visualWorld = visual.Transform.Position;
        float hz = Transform.InverseTransformPoint(hit.Point).Z;
        float d = MathF.Abs(s * hz - s * Collider.Center.Z) - s * Collider.Size.Z / 2f;
        Transform.Position = Transform.Position + direction * d - direction * StopShort;
        if (visual != Node) visual.Transform.Position = visualWorld;
        float distance = Vector3.Distance(visual.Transform.Position, Transform.Position + Vector3.Transform(rest, Transform.Rotation));
        var other = hit.Collider.Node.GetComponent<ParkingJamVehicleEntityController>();
        var road = hit.Collider.Node.GetComponent<WaypointExtended>();
        var hitPoint = hit.Point;

        _moveForwardTween = World.Tweens.LocalMove(visual, rest, Math.Max(distance, 1e-4f) / VisualSpeed).SetEase(Ease.Linear)
            .OnStart(() =>
            {
                if (distance > 0.1f) VexoAudio.Play(VexoAudio.lib.DailyJamVanSlide);
                if (road != null && Collider != null) Collider.Enabled = false;
            })
            .OnComplete(() =>
            {
                if (road != null)
                {
                    DrawRoadTween(road);
                    return;
                }
                if (distance > 0.1f && other != null)
                    other.CreateHitTween(hitPoint, 0.11f, 3, 15f, 8f, 1f, 0.8f, 2f, 2f, 1f, 1f, 0.3f);
                VexoAudio.Play(VexoAudio.lib.DailyJamVanHit);
                GameEffectExtensions.CreateGameEffects(_hitEffects, hitPoint, Quaternion.Identity, HitEffectScale);
                _state = road == null && _state != ParkingJamVehicleState.InRoad ? ParkingJamVehicleState.Staying : _state;
            })
            .OnKill(() =>
            {
                // A slide killed half-way leaves the van where it is shown.
                if (!IsAlive || visual == Node) return;
                var shown = visual.Transform.Position - Vector3.Transform(rest, Transform.Rotation);
                Transform.Position = shown;
                visual.Transform.LocalPosition = rest;
            });
    }

    /// <summary>The drive out: forward, or back onto the road, then round the road's corners to the exit.</summary>
    public void DrawRoadTween(WaypointExtended waypoint)
    {
        _fakeShadow?.SetActive(false);
        var forward = Transform.Forward;
        if (_goingForward)
        {
            _path ??= [];
            _path.Clear();
            _path.Add(Transform.Position);
            _path.Add(Transform.Position + forward * 3f);
            waypoint.AppendPath(_path, false, 100);
            CreateMoveToParkAreaTween(_path, _moveSpeed, Ease.Linear).OnComplete(_onPathDone);
        }
        else
        {
            var target = Transform.Position - forward * 5f;
            _backTarget = target;
            _backRoadLength = ChainLength(target, waypoint);
            _backTween = World.Tweens.Move(Node, target, 5f / _moveSpeed).OnComplete(() =>
            {
                // Backed out onto the road, the van turns to the corner ahead rather than driving back over the lot.
                _path ??= [];
                _path.Clear();
                _path.Add(Transform.Position);
                waypoint.AppendPath(_path, false, 100);
                CreateMoveToParkAreaTween(_path, _moveSpeed, Ease.Linear).OnComplete(_onBackPathDone);
            });
        }
        _state = ParkingJamVehicleState.InRoad;
    }

    /// <summary>The drive along the road; the van counts out once, when it starts.</summary>
    public Tween CreateMoveToParkAreaTween(List<Vector3> path, float speed, EaseOrCurve ease)
    {
        if (_moveToParkAreaTween.IsActive) return _moveToParkAreaTween;
        ParkingJamGameController.Instance?.RemoveVehicle();
        VexoAudio.Play(VexoAudio.lib.DailyJamVanRoad);
        float length = 0f;
        for (int i = 1; i < path.Count; i++) length += Vector3.Distance(path[i - 1], path[i]);
        _pathLength = length;
        float x = Math.Max(Transform.LossyScale.X, 1e-4f);
        World.Tweens.Scale(Node, Vector3.One * _inRoadScale / x * Transform.LocalScale.X, 1f);
        _moveToParkAreaTween = World.Tweens.Path(Node, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(path), Math.Max(length, 1e-3f) / speed,
                PathType.CatmullRom, 0.01f).SetEase(ease)
            .OnComplete(() => { if (IsAlive) Node.SetActive(false); });
        _state = ParkingJamVehicleState.InRoad;
        return _moveToParkAreaTween;
    }

    /// <summary>The road's length from a point along the waypoints' first links, as a backing van's path will run.</summary>
    static float ChainLength(Vector3 from, Waypoint start)
    {
        float length = 0f;
        var at = from;
        Waypoint current = start;
        for (int steps = 0; steps < 100 && current.NextWaypoints is { Length: > 0 } links && links[0] is { IsAlive: true } next; steps++)
        {
            length += Vector3.Distance(at, next.Transform.Position);
            at = next.Transform.Position;
            current = next;
        }
        return length;
    }

    /// <summary>From where the lot's road ends, along the road spline and away; without one the van is gone at once.</summary>
    void SplinePart(bool rightOffset)
    {
        if (!IsAlive) return;
        if (_roadSpline?.Spline == null)
        {
            Node.SetActive(false);
            return;
        }
        _rightOffset = rightOffset;
        _splineTween = World.Tweens.Value(1f, 0f, SplineSeconds, _onSplineStep!).SetEase(Ease.Linear).OnComplete(_onSplineDone);
    }

    void PlaceOnSpline(float fraction)
    {
        if (_roadSpline?.Spline is not { } spline) return;
        spline.Evaluate(fraction, out var position, out var forward, out _, out _);
        Transform.Position = position;
        // The spline runs towards the lot; the van faces away from it.
        if (forward.LengthSquared() > 1e-8f) Transform.Rotation = MathX.LookRotation(-forward);
        // A van that backed out keeps to the right of the line.
        if (_rightOffset) Transform.Position = position + Transform.Right;
    }

    /// <summary>The shake of a van that was hit: rolls on a side hit, pitches on a front or back hit, fading out.</summary>
    public Tween CreateHitTween(Vector3 otherObjectPosition, float stepDuration, int shakeCount, float sideRotationAmount, float frontBackRotationAmount,
        float positiveRotationRate, float negativeRotationRate, float sidePositionAmount, float frontBackPositionAmount,
        float positivePositionRate, float negativePositionRate, float randomness)
    {
        _hitTween.Kill();
        var visual = _visualTransform ?? Node;
        var restRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        visual.Transform.LocalRotation = restRotation;
        var side = RelativeSide(otherObjectPosition);
        float r = Math.Clamp(randomness, 0f, 0.999f);
        var rng = World.Random;
        float S = (1f - r + 2f * r * rng.Value) * sideRotationAmount;
        float F = (1f - r + 2f * r * rng.Value) * frontBackRotationAmount;
        // Two further draws, unused, keep the random sequence of the shake's full form.
        _ = rng.Value;
        _ = rng.Value;
        var v = Vector3.Transform(-side, visual.Transform.LocalRotation);
        var e = visual.Transform.EulerAngles;
        Vector3 a, b;
        if (Near(v, Vector3.UnitX)) { a = e with { Z = e.Z - S * positiveRotationRate }; b = e with { Z = e.Z + S * negativeRotationRate }; }
        else if (Near(v, -Vector3.UnitX)) { a = e with { Z = e.Z + S * positiveRotationRate }; b = e with { Z = e.Z - S * negativeRotationRate }; }
        else if (Near(v, -Vector3.UnitZ)) { a = e with { X = e.X - F * positiveRotationRate }; b = e with { X = e.X + F * negativeRotationRate }; }
        else if (Near(v, Vector3.UnitZ)) { a = e with { X = e.X + F * positiveRotationRate }; b = e with { X = e.X - F * negativeRotationRate }; }
        else
        {
            Log.Warning(InvalidHitWarning);
            a = b = Vector3.Zero;
        }
        var seq = World.Tweens.Sequence();
        for (int i = 0; i < shakeCount; i++)
        {
            float t = i == 0 ? 0f : Math.Clamp(i / (float)(shakeCount - 1), 0f, 1f);
            seq.Append(World.Tweens.Rotate(visual, a + (e - a) * t, stepDuration).SetEase(Ease.OutSine));
            seq.Append(World.Tweens.Rotate(visual, new Vector3(b.X + (e.X - b.X) * t, a.Y + (e.Y - a.Y) * t, b.Z + (e.Z - b.Z) * t), stepDuration).SetEase(Ease.OutSine));
        }
        seq.Append(World.Tweens.Rotate(visual, e, stepDuration).SetEase(Ease.InOutSine));
        seq.OnKill(() => { if (visual.IsAlive) visual.Transform.LocalRotation = restRotation; });
        _hitTween = seq;
        return _hitTween;
    }

    /// <summary>The colour of a hue (0 to 1) at full saturation and value.</summary>
    public static Color Hue(float h)
    {
        h = (h % 1f + 1f) % 1f * 6f;
        int i = (int)h % 6;
        float f = h - MathF.Floor(h), q = 1f - f;
        return i switch
        {
            0 => new Color(1f, f, 0f, 1f),
            1 => new Color(q, 1f, 0f, 1f),
            2 => new Color(0f, 1f, f, 1f),
            3 => new Color(0f, q, 1f, 1f),
            4 => new Color(f, 0f, 1f, 1f),
            _ => new Color(1f, 0f, q, 1f),
        };
    }

    static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-3f;

    /// <summary>Where a point lies seen from the collider's centre in local space, the forward offset halved.</summary>
    Vector3 RelativeSide(Vector3 point)
    {
        var local = Transform.InverseTransformPoint(point) - (Collider?.Center ?? Vector3.Zero);
        float dz = local.Z * 0.5f, dx = local.X;
        if (MathF.Abs(dz) < 1e-4f && MathF.Abs(dx) < 1e-4f) return Vector3.Zero;
        if (MathF.Abs(dz) >= MathF.Abs(dx)) return dz > 0 ? Vector3.UnitZ : -Vector3.UnitZ;
        return dx > 0 ? Vector3.UnitX : -Vector3.UnitX;
    }

    // Time ran out: a van in the lot stands where it is shown and may move again; one on the road drives on.
    void OnFailed()
    {
        if (_state == ParkingJamVehicleState.InRoad) return;
        CanMove = true;
        _state = ParkingJamVehicleState.Staying;
        _moveForwardTween.Kill();
        if (Collider != null) Collider.Enabled = true;
    }
}
