/*
 * Animates the vehicle and, for some motions, sets its status: the drop or release at the start,
 * body feedback, roof and slot changes, the return to rest, the throw by a bumper and the turn on
 * the spot. Tween fields hold what is running, so a method can end or refuse an earlier tween
 * before it stores a new one. Start animations lead to WaitingInDefaultPosition and the idle sway.
 * JumpToWaypoint claims a slot, leaps, and on landing hands over to CreateMoveToParkAreaTween.
 * KillAllTweens cuts tweens where they are, while KillVisualityTweens completes only the body
 * feedback.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Game.Board;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;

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

    /// <summary>Plays a clip of the audio library; silent while no library is loaded.</summary>
    static void PlaySound(VexoSoundClip? clip)
    {
        if (clip != null) VexoAudio.Play(clip);
    }

    /// <summary>
    /// Checked by completion callbacks, because a tween can finish after the vehicle was destroyed
    /// or went back to the pool.
    /// </summary>
    bool IsPresent => IsAlive && !Pooled;

    // ---- starting animations

    public Tween CreateStartingAnimationTween(float duration)
    {
        _startingAnimationTween.Kill();
        Status = VehicleStatus.PlayingStartingAnimation;
        // The rest scale comes from the stored rest pose, since the live scale is about to be zero
        // and may be anything while an earlier drop is cut short.
        var restScale = _defaultTransform.Scale;
        // Pose and scale are set at once, not by the tween: during a delay the vehicle already
        // hangs 50 above its rest place at zero scale. The status stays PlayingStartingAnimation
        // until the caller changes it.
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
            // Joined, not appended, so the drops run side by side: ten vehicles with a duration of
            // 0.5 and a delay of 0.2 take about 0.7, not 5.2.
            sequence.Join(one);
        }
        sequence.SetDelay(delay);
        sequence.OnComplete(() =>
        {
            // The status changes for the whole group at the end, so a vehicle that has landed does
            // not pass the status check while others still fall.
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

    /// <summary>
    /// Opens the gate, drives out and closes the gate again, which takes twice the duration. With a
    /// duration of 1 the gate opens until 0.5, the vehicle moves until 1.5 and has its full length
    /// at 1, and the gate is shut at 2.
    /// </summary>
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

    /// <summary>
    /// Common end of the releases: only now does the vehicle count as waiting, which the normal
    /// start check demands.
    /// </summary>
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
        // A point ahead of the body in world space, brought into the vehicle's space because the
        // tween moves local axes.
        var target = Transform.InverseTransformPoint(body.Position + body.Forward * moveDistance);
        // True once the body is turned by more than about 0.16 degrees against the vehicle. For a
        // body at the vehicle's origin and unit scale, a half turn and a distance of 2 put the
        // local target at Z = -2; it is mirrored to +2, so the sway still goes towards the
        // vehicle's front.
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
        // The old shake is completed first, so the new one does not start from a half-turned body
        // and add to its tilt.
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
        var lib = VexoAudio.lib;
        // The first match wins: a vehicle that is both chained and frozen plays Locked. Without a
        // library the body still shakes and the result is still true.
        if (lib != null)
            PlaySound(HasMechanic(VehicleMechanicType.Counter) || HasMechanic(VehicleMechanicType.Chain) ? lib.Locked
                : HasMechanic(VehicleMechanicType.Frozen) ? lib.FrozenSelected
                : lib.CarHorn);
        return true;
    }

    public Tween CreateBlockedSelectedTween(float duration, float scale)
    {
        _blockedSelectedTween.Kill(complete: true);
        _blockedSelectedTween = default;
        if (_visualTransform == null) return default;
        // Two loops of half the duration, out and back, so 0.2 is 0.1 up and 0.1 down. The body
        // ends at the scale it started from, which is why the earlier tween is completed first.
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
        // Open and shut are told by scale, while SetRoofBroken uses active flags, so either can
        // change without touching the other.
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
        // No tween is completed, so the vehicle stays where the cut found it. _jumpToWaypointTween
        // and _jumpAndRotateAroundTween are not among those stopped.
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
        // Completed rather than cut, so the body takes up its end pose. Movement, roof and slot
        // tweens go on.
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

// Motion tweens: the return to rest, the hit shake, the throw onto the road and the turn on the spot.
public partial class VehicleEntityController
{
    public const float JumpPower = 15f;
    public const float JumpDuration = 0.75f;
    /// <summary>
    /// How far past the hit point the throw lands: a hit at X 10 with direction X 1 lands at X
    /// 11.6.
    /// </summary>
    public const float JumpLandingBeyond = 1.6f;
    public static readonly Vector3 JumpCastBox = new(3f);

    /// <summary>Back to the rest pose at a speed, after an optional brake, honk and pause.</summary>
    public Tween CreateReturnDefaultPositionTween(float speed, float breakDistance, Ease moveEase, Ease breakEase,
        Curve? moveCurve, Curve? breakCurve)
    {
        if (_returnDefaultPositionTween.IsActive)
        {
            Log.Error("ReturnDefaultPositionTween is already active.");
            return _returnDefaultPositionTween;
        }
        var p = Transform.Position;
        var r = _defaultTransform.Position;
        // Timed by distance, so 20 units at a speed of 40 take 0.5. The speed is a divisor here
        // and in the brake and must be above zero.
        var move = Tweens.Move(Node, r, Vector3.Distance(r, p) / speed)
            .SetEase(moveCurve != null ? UI.VexoCurves.Fit : moveEase);
        if (breakDistance > 0f)
        {
            // Brakes on along the rest heading at three quarters of the speed: 3 units at 40 take
            // 0.1. The honk and the pause after it both last 0.15, and then the way back begins.
            var brakeTo = p + Vector3.Transform(Vector3.UnitZ, _defaultTransform.Rotation) * breakDistance;
            var sequence = Tweens.Sequence()
                .Append(Tweens.Move(Node, brakeTo, breakDistance / (speed * 0.75f))
                    .SetEase(breakCurve != null ? UI.VexoCurves.Fit : breakEase))
                .AppendCallback(() => TryHorn(0.15f, 5f, 15))
                .AppendInterval(0.15f)
                .Append(move);
            _returnDefaultPositionTween = sequence;
            return sequence;
        }
        _returnDefaultPositionTween = move;
        return move;
    }

    /// <summary>The shake of a vehicle a moving vehicle ran into: its body turns, or its whole gum group sways.</summary>
    public void CreateHitTween(Vector3 otherObjectPosition, float stepDuration, int shakeCount, float sideRotationAmount,
        float frontBackRotationAmount, float positiveRotationRate, float negativeRotationRate, float sidePositionAmount,
        float frontBackPositionAmount, float positivePositionRate, float negativePositionRate, float randomness)
    {
        bool gummed = HasMechanic(VehicleMechanicType.Gum);
        var group = GumBehaviour.GetGummedVehicles();
        // The whole group gets new tweens below, so the old ones of all members are completed
        // first and their rest positions are not read in mid-sway.
        if (gummed) foreach (var member in group) CompleteTween(ref member._hitTween);
        else CompleteTween(ref _hitTween);

        if (HasMechanic(VehicleMechanicType.Counter) || HasMechanic(VehicleMechanicType.Hidden)
            || HasMechanic(VehicleMechanicType.Frozen) || HasMechanic(VehicleMechanicType.Chain))
        {
            // These vehicles tremble: 3 shakes of step 0.1 become 6 of step 0.05 at half the
            // reach, in about the same time.
            shakeCount *= 2;
            stepDuration /= 2f;
            sideRotationAmount /= 2f;
            frontBackRotationAmount /= 2f;
            sidePositionAmount /= 2f;
            frontBackPositionAmount /= 2f;
        }
        var d = Utility.GetRelativeDirection(Collider, otherObjectPosition, 0.5f);
        // Staying below 1 keeps the factors above zero, so chance can weaken a swing but not
        // reverse it. 0.2 gives factors from 0.8 to 1.2.
        float r = Math.Clamp(randomness, 0f, 0.999f);
        var random = World.Random;
        float f1 = random.Range(1f - r, 1f + r), f2 = random.Range(1f - r, 1f + r);
        float f3 = random.Range(1f - r, 1f + r), f4 = random.Range(1f - r, 1f + r);
        var body = _visualTransform;
        if (body == null) return;

        if (!gummed)
        {
            // The push direction in terms of the body, which may be turned within the vehicle. It
            // must match one of the four flat axes: X pushes tilt about Z, Z pushes tilt about X.
            var v = Vector3.Transform(-d, body.LocalRotation);
            var e = body.EulerAngles;
            float s = sideRotationAmount * f1, b = frontBackRotationAmount * f2;
            // a is the first lean and bb the swing back. For +X with e.Z 0, s 10 and rates 1 and
            // 0.5, a.Z is -10 and bb.Z is +5.
            Vector3 a, bb;
            if (Same(v, Vector3.UnitX)) { a = e with { Z = e.Z - s * positiveRotationRate }; bb = e with { Z = e.Z + s * negativeRotationRate }; }
            else if (Same(v, -Vector3.UnitX)) { a = e with { Z = e.Z + s * positiveRotationRate }; bb = e with { Z = e.Z - s * negativeRotationRate }; }
            else if (Same(v, -Vector3.UnitZ)) { a = e with { X = e.X - b * positiveRotationRate }; bb = e with { X = e.X + b * negativeRotationRate }; }
            else if (Same(v, Vector3.UnitZ)) { a = e with { X = e.X + b * positiveRotationRate }; bb = e with { X = e.X - b * negativeRotationRate }; }
            else
            {
                InvalidHitDirection();
                return;
            }
            var sequence = Tweens.Sequence();
            for (int i = 0; i < shakeCount; i++)
            {
                // Both ends of the swing close in on the rest rotation: with 3 shakes t is 0, 0.5
                // and 1.
                float t = ShakeFraction(i, shakeCount);
                sequence.Append(Tweens.Rotate(body.Node, Vector3.Lerp(a, e, t), stepDuration, RotateMode.Shortest).SetEase(Ease.OutSine));
                sequence.Append(Tweens.Rotate(body.Node, Vector3.Lerp(bb, e, t), stepDuration, RotateMode.Shortest).SetEase(Ease.OutSine));
            }
            // Needed for a single shake, where t stays 0 and the body would end leaning.
            sequence.Append(Tweens.Rotate(body.Node, e, stepDuration, RotateMode.Shortest).SetEase(Ease.InOutSine));
            _hitTween = sequence;
            return;
        }

        var minusD = -d;
        float amount;
        if (Same(minusD, Vector3.UnitX) || Same(minusD, -Vector3.UnitX)) amount = sidePositionAmount * f3;
        else if (Same(minusD, Vector3.UnitZ) || Same(minusD, -Vector3.UnitZ)) amount = frontBackPositionAmount * f4;
        else
        {
            InvalidHitDirection();
            return;
        }
        // Turned into world space with the rotation of the vehicle that was hit, so the whole
        // group sways the same way.
        var u = Vector3.Transform(-d, Transform.Rotation);
        var w = Vector3.Transform(d, Transform.Rotation);
        var o1 = u * positivePositionRate * 0.1f * amount;
        var o2 = w * negativePositionRate * 0.1f * amount;
        foreach (var member in group)
        {
            var memberBody = member._visualTransform;
            if (memberBody == null) continue;
            var pj = memberBody.Position;
            var sj = Tweens.Sequence();
            for (int i = 0; i < shakeCount; i++)
            {
                float t = ShakeFraction(i, shakeCount);
                sj.Append(Tweens.Move(memberBody.Node, Vector3.Lerp(pj + o1, pj, t), stepDuration).SetEase(Ease.OutSine));
                sj.Append(Tweens.Move(memberBody.Node, Vector3.Lerp(pj + o2, pj, t), stepDuration).SetEase(Ease.OutSine));
            }
            sj.Append(Tweens.Move(memberBody.Node, pj, stepDuration).SetEase(Ease.InOutSine));
            // Stored on the member, so the next hit or kill on any of them finds it.
            member._hitTween = sj;
        }
    }

    /// <summary>
    /// The first shake is handled apart, because with a count of 1 the division would be zero by
    /// zero.
    /// </summary>
    static float ShakeFraction(int i, int count) => i == 0 ? 0f : Math.Clamp(i / (float)(count - 1), 0f, 1f);

    /// <summary>
    /// Counts points within 0.00001 as equal, which absorbs the rounding of rotated axes.
    /// </summary>
    static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    void InvalidHitDirection()
    {
        Log.Warning("Invalid direction for hit tween.");
        CreateHornTween(HornDuration, HornStrength, HornVibrato);
    }

    /// <summary>Thrown by a bumper: leaps onto the road ahead of the throw and drives to a park slot.</summary>
    public void JumpToWaypoint(Vector3 hitPosition, Quaternion hitRotation, Vector3 hitDirection)
    {
        StopTween(ref _jumpToWaypointTween);
        // Only a lack of park area ends the throw quietly; a wrong status does not stop it.
        if (!CanStartMovingForward(out var reason, MovementType.Normal, false) && reason == CannotStartMovingForwardReason.NotEnoughParkArea)
            return;
        var waypoint = BlockerUtility.FindWaypoint(Transform.Position, hitRotation, hitDirection, JumpCastBox, out var hit, out _);
        bool hasHit = waypoint != null;
        // The main waypoint steps in when the cast finds none; hit is then not used, and its place
        // is taken by the vehicle's or the waypoint's position.
        if (waypoint == null)
        {
            Log.Warning("No valid waypoint found.");
            waypoint = EnvironmentController.Instance?.MainWaypoint
                ?? throw new InvalidOperationException("No valid waypoint found and the environment has no main waypoint.");
        }
        var manager = ParkAreaManager;
        // The slot is claimed before the leap, and before collider or mechanics change, so a
        // failure here leaves those as they were.
        if (manager == null || !manager.TryAddVehicle(this, out var slot) || slot == null) throw new InvalidOperationException("No park area");
        OccupiedParkArea = slot;
        // Settles the body before its rotation is read below, since that rotation is restored
        // after the drive.
        KillVisualityTweens();

        var h = hasHit ? hit.Point : Transform.Position;
        var d = Utility.GetRelativeDirection(Collider, h, 0.5f);
        var body = _visualTransform;
        var bodyRotation = body?.LocalRotation ?? Quaternion.Identity;
        // The flat axis at right angles to the hit side: a hit from X 1 rolls about Z -1, before
        // the body's own turn is applied.
        var rollAxis = Vector3.Transform(new Vector3(-d.Z, 0f, -d.X), bodyRotation);
        var hw = hasHit ? hit.Point : waypoint.Transform.Position;
        var landing = new Vector3(hw.X + hitDirection.X * JumpLandingBeyond, 0f, hw.Z + hitDirection.Z * JumpLandingBeyond);

        var heading = Transform.Forward;
        if (waypoint.NextWaypoints is { Length: > 0 } links && links[0] is { IsAlive: true } next)
        {
            var toNext = next.Transform.Position - waypoint.Transform.Position;
            // Waypoints in the same place give no direction; zero then leaves out the turn below.
            heading = toNext.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(toNext);
        }
        var path = new List<Vector3> { landing };
        path.AddRange(waypoint.CreatePath(false, RoadPathLength));
        // A point short of the slot on its own axis makes the last stretch run straight in.
        path.Add(slot.Transform.Position - slot.Transform.Forward * SlotApproachDistance);
        path.Add(slot.Transform.Position);

        int index = -1, count = 0;
        if (HasMechanic(VehicleMechanicType.Gum) && GumBehaviour.GumController is { } gum)
        {
            // Read before Gum is removed, as speed and delay below depend on the place in the
            // group.
            index = gum.GetInitialVehicleIndex(this);
            count = gum.InitialVehicleCount;
            RemoveMechanic(VehicleMechanicType.Gum);
        }
        if (HasMechanic(VehicleMechanicType.Hidden)) RemoveMechanic(VehicleMechanicType.Hidden);
        if (HasMechanic(VehicleMechanicType.Bomb)) RemoveMechanic(VehicleMechanicType.Bomb);
        if (HasMechanic(VehicleMechanicType.Convoy)) HandleConvoyRemoveVehicle(this, false);
        if (HasMechanic(VehicleMechanicType.Cone)) TrapBehaviour.RemoveTrap();
        Collider.Enabled = false;
        var q0 = bodyRotation;

        var jump = Tweens.Jump(Node, landing, JumpPower, 1, JumpDuration).OnStart(() => Status = VehicleStatus.MovingForward);
        var sequence = Tweens.Sequence().Append(jump);
        if (heading != Vector3.Zero) sequence.Join(Tweens.Rotate(Node, MathX.LookRotation(heading, Vector3.UnitY), JumpDuration));
        if (body != null)
        {
            var e0 = PositiveEuler(MathX.ToEuler(q0));
            // One full roll in 0.5, over before the landing at 0.75. It runs outside the sequence
            // and is not kept in a field.
            Tweens.Value(0f, 1f, 0.5f, v => body.LocalRotation = MathX.Euler(e0 + rollAxis * (v * 360f))).SetEase(Ease.OutSine);
        }
        // In a group of 4, place 2 adds two speed steps and waits one delay step, while place 3
        // adds three and waits none. Without gum the index is -1, which gives plain road speed and
        // no delay.
        float speed = index >= 0 ? RoadSpeed + GumSpeedStep * index : RoadSpeed;
        float delay = index >= 0 ? GumDelayStep * (count - 1 - index) : 0f;
        sequence.OnComplete(() =>
        {
            if (!IsPresent) return;
            Status = VehicleStatus.MovingToParkArea;
            CreateMoveToParkAreaTween(path, speed, delay, () =>
            {
                if (body != null) body.LocalRotation = q0;
                if (IsPresent) OnReachToParkArea(true, false, true);
            });
        });
        _jumpToWaypointTween = sequence;
        AnnounceMoveToParkArea(new MoveInput(this, MoveInputType.Punch, Time.Time));
    }

    static Vector3 PositiveEuler(Vector3 e) => new(Positive(e.X), Positive(e.Y), Positive(e.Z));

    static float Positive(float a)
    {
        float d = a % 360f;
        return d < 0f ? d + 360f : d;
    }

    /// <summary>Turns round on the spot: only the rest pose changes, the vehicle stays where it is.</summary>
    public void JumpAndRotateTween(bool isForward, Action? onCompleted)
    {
        if (_jumpAndRotateAroundTween.IsActive)
        {
            Log.Error("JumpAndRotateTween is already active.");
            return;
        }
        var collider = Collider;
        // The size it turns back to: a bumper's, when one enlarged it, else the size at creation.
        var restSize = collider.Size;
        // The changed height lasts only while the vehicle turns; the completion puts the former
        // size back.
        collider.Size = collider.Size with { Y = 12f };
        var recordPosition = _loadedData.Position;
        var recordForward = Vector3.Transform(Vector3.UnitZ, _loadedData.Rotation);
        // Built from the loaded pose, not the present one. With position Z 0 facing +Z, a body
        // centre at 1 and factor 2, the first flip gives Z 2 facing -Z and the second gives the
        // loaded pose again. FlipEndPos also kills the running tweens, so startRot is read after
        // that.
        var first = FlipEndPos(recordPosition, recordForward);
        var second = FlipEndPos(first.Position, first.Direction);
        var selected = isForward ? second : first;
        var startRot = Transform.Rotation;
        var endRot = MathX.LookRotation(selected.Direction, Vector3.UnitY);
        var sequence = Tweens.Sequence()
            .Append(Tweens.Scale(Node, Vector3.One, 0.3f).SetEase(UI.VexoCurves.Jump))
            .Join(Tweens.Value(0f, 1f, 0.24f, v => Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(startRot, endRot, v)))
                .SetEase(Ease.InSine));
        // The rest pose is written only on completion, so a return started meanwhile still aims at
        // the old one.
        sequence.OnComplete(() =>
        {
            Collider.Size = restSize;
            _defaultTransform.Position = selected.Position;
            _defaultTransform.Rotation = endRot;
            onCompleted?.Invoke();
        });
        _jumpAndRotateAroundTween = sequence;
    }
}
