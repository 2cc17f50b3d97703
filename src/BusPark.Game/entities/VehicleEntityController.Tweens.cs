using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Game.Level;

namespace BusPark.Game.Entities;

// Feedback and starting tweens of the vehicle and the rules by which they are killed.
public partial class VehicleEntityController
{
    public const float HornDuration = 0.1f;
    public const float HornStrength = 3f;
    public const int HornVibrato = 3;
    public const float StartingAnimationHeight = 50f;

    /// <summary>A 90 degree turn about Z: the garage gate's open rotation, kept at unit length.</summary>
    public static readonly Quaternion GarageGateOpenRotation = Quaternion.Normalize(new Quaternion(0f, 0f, 0.7f, 0.7f));

    TweenSystem Tweens => World.Tweens;

    bool IsPresent => IsAlive && !Pooled;

    // ---- starting animations

    public Tween CreateStartingAnimationTween(float duration)
    {
        _startingAnimationTween.Kill();
        Status = VehicleStatus.PlayingStartingAnimation;
        var restScale = _defaultTransform.Scale;
        Transform.SetPositionAndRotation(_defaultTransform.Position + new Vector3(0f, StartingAnimationHeight, 0f), _defaultTransform.Rotation);
        Transform.LocalScale = Vector3.Zero;
        var sequence = Tweens.Sequence()
            .Append(Tweens.Move(Node, _defaultTransform.Position, duration).SetEase(Ease.OutBounce))
            .Join(Tweens.Scale(Node, restScale, duration).SetEase(Ease.OutSine));
        _startingAnimationTween = sequence;
        return sequence;
    }

    /// <summary>
    /// Drops every listed vehicle onto the board as one sequence, ordered so that blockers land after what they block.
    /// Vehicles that left meanwhile are skipped; the rest settle and <paramref name="onComplete"/> always runs.
    /// </summary>
    public static void CreateVehiclesStartingAnimationTween(LevelController levelController, IReadOnlyList<VehicleEntityController> vehicles,
        ref Tween tween, float duration, float delay, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(levelController);
        ArgumentNullException.ThrowIfNull(vehicles);
        var set = new HashSet<VehicleEntityController>(ReferenceEqualityComparer.Instance);
        var blockersByVehicle = new Dictionary<VehicleEntityController, HashSet<VehicleEntityController>>(ReferenceEqualityComparer.Instance);
        foreach (var v in vehicles)
        {
            if (v == null || !set.Add(v)) continue;
            v.Node.SetActive(true);
            v._visualTransform?.Node.SetActive(true);
            var blockers = new HashSet<VehicleEntityController>(ReferenceEqualityComparer.Instance);
            foreach (var id in v.GetBlockers(true))
                if (levelController.TryGetEntity<VehicleEntityController>(id, out var blocker) && !ReferenceEquals(blocker, v))
                    blockers.Add(blocker);
            blockersByVehicle[v] = blockers;
        }
        // Only blockers that are themselves animated can hold a vehicle back.
        foreach (var blockers in blockersByVehicle.Values) blockers.IntersectWith(set);
        var ordered = ResolveVehicleDependencies(set, blockersByVehicle);

        var world = levelController.World;
        var sequence = world.Tweens.Sequence();
        foreach (var v in ordered)
        {
            var vehicle = v;
            var one = vehicle.CreateStartingAnimationTween(duration);
            one.OnComplete(() =>
            {
                if (vehicle.IsPresent) vehicle.CreateIdleTween(IdleMoveDistance, IdleMoveDuration);
            });
            sequence.Join(one);
        }
        sequence.SetDelay(delay);
        sequence.OnComplete(() =>
        {
            foreach (var v in ordered)
                if (v.IsPresent) v.Status = VehicleStatus.WaitingInDefaultPosition;
            onComplete?.Invoke();
        });
        tween = sequence;
    }

    public Tween CreateSpawnedFromGarageAnimationTween(Vector3 targetPos, Transform garageGateTransform, float duration)
    {
        _startingAnimationTween.Kill();
        Status = VehicleStatus.PlayingStartingAnimation;
        _visualTransform?.Node.SetActive(true);
        return CreateGarageReleaseTween(targetPos, garageGateTransform, duration);
    }

    public Tween CreateStartingAnimationTween(Vector3 targetPos, Transform garageGateTransform, float duration)
    {
        _startingAnimationTween.Kill();
        return CreateGarageReleaseTween(targetPos, garageGateTransform, duration);
    }

    Tween CreateGarageReleaseTween(Vector3 targetPos, Transform gate, float duration)
    {
        ArgumentNullException.ThrowIfNull(gate);
        var scale = Transform.LocalScale;
        float z0 = scale.Z;
        Transform.LocalScale = new Vector3(scale.X, scale.Y, 0.1f);
        var sequence = Tweens.Sequence()
            .Append(Tweens.LocalRotate(gate.Node, GarageGateOpenRotation, duration / 2f))
            .Append(Tweens.Move(Node, targetPos, duration).SetEase(Ease.Linear))
            .Join(Tweens.ScaleAxis(Node, Axis.Z, z0, duration / 2f))
            .Append(Tweens.LocalRotate(gate.Node, Quaternion.Identity, duration / 2f));
        sequence.OnComplete(OnReleaseAnimationCompleted);
        _startingAnimationTween = sequence;
        return sequence;
    }

    public Tween CreateStartingAnimationTween(Vector3 targetPos, float duration)
    {
        _startingAnimationTween.Kill();
        _visualTransform?.Node.SetActive(true);
        var s0 = Transform.LocalScale;
        Transform.LocalScale = Vector3.Zero;
        var sequence = Tweens.Sequence()
            .Append(Tweens.Move(Node, targetPos, duration).SetEase(Ease.Linear))
            .Join(Tweens.Scale(Node, s0, duration / 2f));
        sequence.OnComplete(OnReleaseAnimationCompleted);
        _startingAnimationTween = sequence;
        return sequence;
    }

    void OnReleaseAnimationCompleted()
    {
        if (!IsPresent) return;
        CreateIdleTween(IdleMoveDistance, IdleMoveDuration);
        Status = VehicleStatus.WaitingInDefaultPosition;
    }

    // ---- body feedback

    public void CreateIdleTween(float moveDistance, float moveDuration)
    {
        _idleTween.Kill(complete: true);
        _idleTween = default;
        var body = _visualTransform;
        if (!HasMechanic(VehicleMechanicType.Hurry) || body == null) return;
        var target = Transform.InverseTransformPoint(body.Position + body.Forward * moveDistance);
        if (Quaternion.Dot(body.LocalRotation, Quaternion.Identity) <= 0.999999f)
        {
            target.X = -target.X;
            target.Z = -target.Z;
        }
        _idleTween = Tweens.Sequence()
            .Append(Tweens.LocalMoveAxis(body.Node, Axis.X, target.X, moveDuration))
            .Join(Tweens.LocalMoveAxis(body.Node, Axis.Z, target.Z, moveDuration))
            .SetLoops(-1, LoopType.Yoyo)
            .SetEase(Ease.InOutSine);
    }

    public void StopIdleTween()
    {
        _idleTween.Kill(complete: true);
        _idleTween = default;
    }

    public void CreateHornTween(float duration, float strength, int vibrato)
    {
        _hornTween.Kill(complete: true);
        _hornTween = default;
        if (_visualTransform == null) return;
        _hornTween = Tweens.ShakeRotation(_visualTransform.Node, duration, new Vector3(0f, strength, 0f), vibrato, 10f,
            fadeOut: false, mode: ShakeRandomness.Full);
    }

    /// <summary>Honks unless a horn is still playing.</summary>
    public bool TryHorn(float duration, float strength, int vibrato)
    {
        if (_hornTween.IsActive) return false;
        CreateHornTween(duration, strength, vibrato);
        return true;
    }

    public Tween CreateBlockedSelectedTween(float duration, float scale)
    {
        _blockedSelectedTween.Kill(complete: true);
        _blockedSelectedTween = default;
        if (_visualTransform == null) return default;
        _blockedSelectedTween = Tweens.Scale(_visualTransform.Node, scale, duration / 2f).SetLoops(2, LoopType.Yoyo);
        return _blockedSelectedTween;
    }

    public Tween CreatePunchTween(float punch, float duration)
    {
        _punchTween.Kill(complete: true);
        _punchTween = default;
        if (_visualTransform == null) return default;
        _punchTween = Tweens.PunchScale(_visualTransform.Node, new Vector3(punch), duration, 10, 1f);
        return _punchTween;
    }

    // ---- roof and slot

    public void CreateOpenRoofTween(float duration)
    {
        _openRoofTween.Kill(complete: true);
        _openRoofTween = default;
        if (_roofTransform == null) return;
        if (duration > 0f) _openRoofTween = Tweens.Scale(_roofTransform.Node, 0f, duration);
        else _roofTransform.LocalScale = Vector3.Zero;
    }

    public void SetRoofOpened(bool open)
    {
        if (_roofTransform != null) _roofTransform.LocalScale = open ? Vector3.Zero : Vector3.One;
    }

    public void SetRoofBroken(bool isBroken)
    {
        _normalRoof?.SetActive(!isBroken);
        _brokenRoof?.SetActive(isBroken);
    }

    public void CreateWaitingInParkPositionTween(float duration)
    {
        _waitingInParkPositionTween.Kill();
        _waitingInParkPositionTween = default;
        var slot = OccupiedParkArea;
        if (slot == null) return;
        var rotation = slot.Transform.Rotation;
        if (duration <= 0f)
        {
            Transform.Rotation = rotation;
            Transform.LocalScale = new Vector3(1.25f);
            return;
        }
        _waitingInParkPositionTween = Tweens.Sequence()
            .Append(Tweens.Rotate(Node, MathX.ToEuler(rotation), duration, RotateMode.Shortest))
            .Join(Tweens.Scale(Node, 1.25f, duration));
    }

    // ---- kill rules

    public void KillAllTweens()
    {
        StopTween(ref _startingAnimationTween);
        StopTween(ref _returnDefaultPositionTween);
        StopTween(ref _moveToParkAreaTween);
        StopTween(ref _exitGameAreaTween);
        StopTween(ref _idleTween);
        StopTween(ref _punchTween);
        StopTween(ref _hornTween);
        StopTween(ref _hitTween);
        StopTween(ref _openRoofTween);
        StopTween(ref _blockedSelectedTween);
        StopTween(ref _waitingInParkPositionTween);
        SetVisualEndRotation();
    }

    public void KillVisualityTweens()
    {
        CompleteTween(ref _idleTween);
        CompleteTween(ref _punchTween);
        CompleteTween(ref _hornTween);
        CompleteTween(ref _hitTween);
        CompleteTween(ref _blockedSelectedTween);
        SetVisualEndRotation();
    }

    static void StopTween(ref Tween tween)
    {
        tween.Kill();
        tween = default;
    }

    static void CompleteTween(ref Tween tween)
    {
        tween.Kill(complete: true);
        tween = default;
    }
}
