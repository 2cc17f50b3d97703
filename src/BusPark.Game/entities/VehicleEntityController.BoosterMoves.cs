/*
 * Moves a vehicle into a reserved park slot by balloons, magnet or teleport. The two lifts go
 * through TryBeginLift, which checks permission and reserves the slot; then a Create method builds
 * one tween sequence and keeps it in _moveToParkAreaTween. Callbacks passed to that sequence
 * change status and mechanics at set moments, and the last one reports the arrival. They test
 * IsPresent first because the vehicle may be gone by the time they run. Teleport does the same
 * work in a single call, without a sequence.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Game.Board;
using BusPark.Game.Boosters;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Game.Entities;

// The moves that bring a vehicle into a park slot without driving it out: balloons, magnet and teleport.
public partial class VehicleEntityController
{
    const string MoveTweenActive = "MoveToParkAreaTween is already active.";
    public const float MagnetHeight = 120f;
    public const float MagnetHover = 5f;
    public const float BalloonFlyOffSpeed = 15f;

    /// <summary>
    /// Searches the children on each access, so the magnet move reads it once and keeps the result
    /// for its callbacks.
    /// </summary>
    VehicleGlaresRendererComponent? Glares => GetComponentInChildren<VehicleGlaresRendererComponent>(includeInactive: true);

    /// <summary>Lifts the vehicle on balloons into a slot; <paramref name="duration"/> runs until it has landed.</summary>
    public bool TryMoveToParkAreaWithBalloon(float jumpPower, float speed, out float duration, bool fill, bool useMagnet, float delay)
    {
        duration = 0f;
        if (!TryBeginLift(MovementType.Ballons)) return false;
        // Bomb and cone are dealt with before the flight here, whereas the magnet move waits with
        // both until it carries the vehicle away.
        if (HasMechanic(VehicleMechanicType.Bomb)) ToggleMechanic(VehicleMechanicType.Bomb, false, true);
        if (HasMechanic(VehicleMechanicType.Cone)) TrapBehaviour.RemoveTrap();
        KillVisualityTweens();
        // The callbacks run when the delay is over, as the flight path starts, and after the
        // landing.
        CreateMoveToParkAreaWithBalloonTween(jumpPower, speed, out duration, delay,
            () =>
            {
                if (!IsPresent) return;
                PlaySound(VexoAudio.lib?.BoosterBallon);
                if (HasMechanic(VehicleMechanicType.Hidden)) RemoveMechanic(VehicleMechanicType.Hidden);
            },
            () =>
            {
                if (!IsPresent) return;
                if (HasMechanic(VehicleMechanicType.Convoy)) HandleConvoyRemoveVehicle(this, false);
                // With this status BlockerStatus turns to Expired, so vehicles that had this one
                // in their way drop it at their next UpdateBlockers.
                Status = VehicleStatus.MovingToParkArea;
                // The flag changes just the reported kind of move; the animation stays the balloon
                // one.
                RaiseMoved(useMagnet ? MoveInputType.Magnet : MoveInputType.Balloon);
            },
            () =>
            {
                if (IsPresent) OnReachToParkArea(true, fill, false);
            });
        // Switched off at once, even if the sequence still waits for its delay.
        Collider.Enabled = false;
        return true;
    }

    /// <summary>Pulls the vehicle up on the magnet's chain and carries it into a slot.</summary>
    public bool TryMoveToParkAreaWithMagnet(float jumpPower, float speed, out float duration, bool fill, bool useMagnet, float delay)
    {
        duration = 0f;
        if (!TryBeginLift(MovementType.Magnet)) return false;
        KillVisualityTweens();
        // The callbacks run in this order: delay over, magnet down, vehicle carried off, vehicle
        // hitting the slot, landing finished.
        CreateMoveToParkAreaWithMagnetTween(jumpPower, speed, out duration, delay,
            () =>
            {
                if (!IsPresent) return;
                PlaySound(VexoAudio.lib?.BoosterBallon);
                if (HasMechanic(VehicleMechanicType.Key)) RemoveMechanic(VehicleMechanicType.Key);
            },
            () =>
            {
                if (!IsPresent || !HasMechanic(VehicleMechanicType.Gum)) return;
                // Iterates over a copy, since removing the gum may change the group being read.
                // This comes just before the lift, so the partners are released while the vehicle
                // still stands among them.
                foreach (var v in new List<VehicleEntityController>(GumBehaviour.GetGummedVehicles())) v.RemoveMechanic(VehicleMechanicType.Gum);
            },
            () =>
            {
                if (!IsPresent) return;
                if (HasMechanic(VehicleMechanicType.Convoy)) HandleConvoyRemoveVehicle(this, false);
                // The vehicle stops counting as a blocker here, after the lift and the hop, when
                // the flight to the slot begins. The remaining mechanics except ice go at the same
                // moment.
                Status = VehicleStatus.MovingToParkArea;
                if (HasMechanic(VehicleMechanicType.Hidden)) RemoveMechanic(VehicleMechanicType.Hidden);
                if (HasMechanic(VehicleMechanicType.Bomb)) RemoveMechanic(VehicleMechanicType.Bomb);
                if (HasMechanic(VehicleMechanicType.Cone)) TrapBehaviour.RemoveTrap();
                if (HasMechanic(VehicleMechanicType.Counter)) RemoveMechanic(VehicleMechanicType.Counter);
                if (HasMechanic(VehicleMechanicType.Dye)) RemoveMechanic(VehicleMechanicType.Dye);
                if (HasMechanic(VehicleMechanicType.Chain)) RemoveMechanic(VehicleMechanicType.Chain);
                RaiseMoved(useMagnet ? MoveInputType.Magnet : MoveInputType.Balloon);
            },
            () =>
            {
                // Ice outlasts the flight and breaks at the impact, shortly before the landing is
                // complete.
                if (IsPresent && HasMechanic(VehicleMechanicType.Frozen)) FrozenBehaviour.Remove();
            },
            () =>
            {
                if (IsPresent) OnReachToParkArea(true, fill, false);
            });
        // The line folds away while the magnet lifts its owner.
        if (HasMechanic(VehicleMechanicType.Cone)) TrapBehaviour.TrapController?.ChangeTrapStatus(TrapEntityController.TrapStatus.Idle);
        Collider.Enabled = false;
        return true;
    }

    /// <summary>Puts the vehicle straight into a slot, without any animation.</summary>
    public bool TryTeleportToParkArea()
    {
        if (!CanStartMovingForward(out _, MovementType.Teleport, false)) return false;
        // Reserved before anything else changes, because ReserveSlot throws when it gets no slot.
        var slot = ReserveSlot();
        if (HasMechanic(VehicleMechanicType.Bomb)) ToggleMechanic(VehicleMechanicType.Bomb, false, true);
        if (HasMechanic(VehicleMechanicType.Convoy)) HandleConvoyRemoveVehicle(this, false);
        if (HasMechanic(VehicleMechanicType.Cone)) TrapBehaviour.RemoveTrap();
        KillVisualityTweens();
        Status = VehicleStatus.MovingToParkArea;
        RaiseMoved(MoveInputType.Teleport);
        Transform.Position = slot.Transform.Position;
        Transform.Rotation = slot.Transform.Rotation;
        Collider.Enabled = false;
        // Reports the arrival within the same call, after the pose and status are set, so on true
        // the vehicle already stands in its slot.
        OnReachToParkArea(false, false, true);
        return true;
    }

    /// <summary>The start of a lift into a slot: allowed, no path still running, then moving with a reserved slot.</summary>
    bool TryBeginLift(MovementType movementType)
    {
        if (!CanStartMovingForward(out _, movementType, false)) return false;
        // A path still running would leave the vehicle reserved and stuck without a move, so refuse before any change.
        if (_moveToParkAreaTween.IsActive)
        {
            Log.Error(MoveTweenActive);
            return false;
        }
        // BlockerStatus still counts this status as Active. The vehicle therefore keeps blocking
        // others through the delay, until a callback sets MovingToParkArea.
        Status = VehicleStatus.MovingForward;
        ReserveSlot();
        return true;
    }

    /// <summary>
    /// Throws when there is no manager or no slot, so callers may use the result without a null
    /// check. The slot is also kept in OccupiedParkArea, where the Create methods look for it.
    /// </summary>
    ParkAreaController ReserveSlot()
    {
        var manager = ParkAreaManager;
        if (manager == null || !manager.TryAddVehicle(this, out var slot) || slot == null) throw new InvalidOperationException("No park area");
        OccupiedParkArea = slot;
        return slot;
    }

    void RaiseMoved(MoveInputType kind) => AnnounceMoveToParkArea(new MoveInput(this, kind, Time.Time));

    /// <summary>
    /// Needs a slot in OccupiedParkArea and throws without one. If a move is already active it logs
    /// an error, leaves duration at 0 and runs none of the callbacks.
    /// </summary>
    public void CreateMoveToParkAreaWithBalloonTween(float jumpPower, float speed, out float duration, float delay,
        Action onAnimationStarted, Action onVehicleMoved, Action onAnimationCompleted)
    {
        duration = 0f;
        if (_moveToParkAreaTween.IsActive)
        {
            Log.Error(MoveTweenActive);
            return;
        }
        var slot = OccupiedParkArea ?? throw new InvalidOperationException("No park area");
        var sequence = Tweens.Sequence().AppendCallback(onAnimationStarted);
        var p = Transform.Position;
        var t = slot.Transform.Position;
        var q = slot.Transform.Rotation;
        var path = FindVehiclePath(p, t, 1f, jumpPower, jumpPower);
        // Flight time follows from path length: 60 units at speed 30 take 2 seconds. With a delay
        // of 0.5 and the final drop of 0.5, duration becomes 3.
        float pd = FindPathDistance(path) / speed;
        duration = pd + delay + 0.5f;

        var balloons = SpawnBalloons(_balloonConnectionTransforms);
        var balloonPaths = FindBallonsPath(this, balloons, t, q, 1f, jumpPower, jumpPower);
        for (int i = 0; i < balloons.Length; i++)
        {
            var node = balloons[i].Node;
            // The bunches are spawned now although the sequence may start later; zero scale keeps
            // them unseen until they grow in 0.15 seconds.
            node.Transform.LocalScale = Vector3.Zero;
            // The balloons finish their path in three quarters of the flight time, ahead of the
            // vehicle: 1.5 of 2 seconds.
            sequence.Join(Tweens.Path(node, balloonPaths[i], pd * 0.75f, PathType.CatmullRom).SetEase(Ease.InOutSine));
            sequence.Join(Tweens.Scale(node, 1f, 0.15f).SetEase(Ease.OutSine));
        }
        sequence.Join(Tweens.Path(Node, path, pd, PathType.CatmullRom).SetEase(Ease.InOutSine));
        sequence.Join(Tweens.Rotate(Node, q, pd).SetEase(Ease.InOutSine));
        sequence.JoinCallback(onVehicleMoved);
        // Runs at the end of the flight path, so the ropes are let go just before the vehicle
        // drops.
        sequence.AppendCallback(() =>
        {
            PlaySound(VexoAudio.lib?.Hit);
            foreach (var b in balloons)
            {
                // A bunch may have been destroyed or returned to the pool during the flight.
                if (!b.IsAlive || b.Pooled) continue;
                b.DisableRope();
                var random = World.Random;
                var to = b.Transform.Position + new Vector3(random.Range(-40f, 40f), 50f, random.Range(-40f, 40f));
                var bunch = b;
                // Speed based, so 15 is units per second: the rise of 50 alone takes over 3
                // seconds. This tween is not part of the sequence and outlasts the landing, hence
                // the second check before the bunch goes back to the pool.
                Tweens.Move(b.Node, to, BalloonFlyOffSpeed).SetSpeedBased().SetEase(Ease.InSine)
                    .OnComplete(() => { if (bunch.IsAlive && !bunch.Pooled) bunch.AddToPool(); });
            }
        });
        sequence.Append(Tweens.Move(Node, t, 0.5f).SetEase(Ease.OutBounce));
        sequence.SetDelay(delay).OnComplete(onAnimationCompleted);
        // Kept so that the IsActive checks refuse another lift while this one runs.
        _moveToParkAreaTween = sequence;
    }

    /// <summary>
    /// Has the same preconditions as the balloon version. The pool may have no magnet; the vehicle
    /// then makes the same moves with the same timing, just without one.
    /// </summary>
    public void CreateMoveToParkAreaWithMagnetTween(float jumpPower, float speed, out float duration, float delay,
        Action onAnimationStarted, Action onMagnetDroped, Action onVehicleMoved, Action onVehicleHit, Action onAnimationCompleted)
    {
        duration = 0f;
        if (_moveToParkAreaTween.IsActive)
        {
            Log.Error(MoveTweenActive);
            return;
        }
        var slot = OccupiedParkArea ?? throw new InvalidOperationException("No park area");
        var sequence = Tweens.Sequence().AppendCallback(onAnimationStarted);
        var bounds = GetComponentInChildren<ColorVisualizerComponent>(includeInactive: true)?.GetLocalBounds() ?? default;
        // Top of the vehicle above its origin: a centre at 1 and a height of 2 give 2, so the
        // hover point a lies 7 above the start. Without a visualizer the bounds are empty and h is
        // 0.
        float h = bounds.Center.Y + bounds.Size.Y / 2f;
        var a = Transform.Position + Vector3.UnitY * (h + MagnetHover);
        var t = slot.Transform.Position;
        var q = slot.Transform.Rotation;
        var path = FindVehiclePath(a, t, 1f, jumpPower, jumpPower);
        float pd = FindPathDistance(path) / speed;
        // Adds up the delay, the lift of 0.3, the final drop of 0.5, the flight, the 0.75 for the
        // magnet to come down and the hop of 0.4. Keep it in step with the tweens below.
        duration = delay + 0.3f + 0.5f + pd + 0.75f + 0.4f;

        var magnet = ObjectPoolManagerExtensions.GetFromPool<MagnetController>(MagnetController.PoolKeyConst);
        var m = Transform.Position + Vector3.UnitY * MagnetHeight;
        if (magnet != null) magnet.Transform.Position = m;
        var glares = Glares;

        sequence.AppendCallback(() =>
        {
            magnet?.Connect(Transform, 115f - h - 10f, 0.75f);
            PlaySound(VexoAudio.lib?.Chain);
            magnet?.PauseRotation();
            magnet?.ResetRotation();
        });
        // Waits as long as the 0.75 handed to Connect, so the lift does not begin before the
        // magnet is down.
        sequence.AppendInterval(0.75f);
        sequence.AppendCallback(() =>
        {
            onMagnetDroped();
            magnet?.Pause();
            PlaySound(VexoAudio.lib?.Magnet);
        });
        sequence.Append(Tweens.MoveAxis(Node, Axis.Y, a.Y, 0.3f).SetEase(Ease.InCirc));
        // The lift runs from 0.75 to 1.05 seconds, so this turn fills its second half and ends
        // with it.
        sequence.Insert(0.9f, Tweens.Rotate(Node, new Vector3(0f, 90f, 0f), 0.15f).SetEase(Ease.InSine));
        sequence.AppendCallback(() => magnet?.Resume());
        // The vehicle is already at a, so this is a hop on the spot, and the magnet hops along
        // with it.
        sequence.Append(Tweens.Jump(Node, a, 3f, 1, 0.4f).SetEase(Ease.Linear));
        if (magnet != null) sequence.Join(Tweens.Jump(magnet.Node, m, 3f, 1, 0.4f).SetEase(Ease.Linear));
        sequence.AppendCallback(() =>
        {
            magnet?.ResumeRotation();
            onVehicleMoved();
            glares?.Open();
        });
        sequence.Append(Tweens.Path(Node, path, pd, PathType.CatmullRom).SetEase(Ease.InOutSine));
        // The magnet covers its way in half the flight time and waits above the slot for the
        // vehicle.
        if (magnet != null) sequence.Join(Tweens.Path(magnet.Node, FindMagnetPath(m, t), pd * 0.5f, PathType.Linear).SetEase(Ease.InOutSine));
        sequence.Join(Tweens.Rotate(Node, q, pd).SetEase(Ease.InOutSine));
        sequence.AppendCallback(() =>
        {
            PlaySound(VexoAudio.lib?.Hit);
            magnet?.DisableConnection(true, false);
            glares?.Close();
        });
        sequence.Append(Tweens.Move(Node, t, 0.5f).SetEase(Ease.OutBounce));
        // 0.75 for the magnet, 0.3 for the lift and 0.4 for the hop make 1.45; after the flight,
        // 0.18 more falls inside the bouncing drop. A flight of 2 seconds puts the hit at 3.63,
        // not counting the delay. Changing an earlier step means changing this sum.
        sequence.InsertCallback(1.45f + pd + 0.18f, onVehicleHit);
        sequence.SetDelay(delay).OnComplete(onAnimationCompleted);
        _moveToParkAreaTween = sequence;
    }

    /// <summary>One balloon bunch from the pool per connection point, in their order; none without a template.</summary>
    public static BalloonsController[] SpawnBalloons(Transform[] balloonConnectionTransforms)
    {
        var list = new List<BalloonsController>(balloonConnectionTransforms?.Length ?? 0);
        if (balloonConnectionTransforms == null) return [];
        foreach (var connection in balloonConnectionTransforms)
        {
            var b = ObjectPoolManagerExtensions.GetFromPool<BalloonsController>(BalloonsController.PoolKeyConst);
            // A connection point is skipped when the pool has no bunch, so the result can be
            // shorter than the input and its indexes need not match the connection points.
            if (b == null) continue;
            b.ConnectRope(connection);
            b.Transform.Position = connection.Position;
            list.Add(b);
        }
        return list.ToArray();
    }

    /// <summary>Each bunch rises with the vehicle and floats its rope's length above where its knot will rest.</summary>
    public static Vector3[][] FindBallonsPath(VehicleEntityController vehicle, BalloonsController[] balloonsControllers,
        Vector3 vehicleTargetPosition, Quaternion vehicleTargetRotation, float finalPositionOffsetFactor, float jumpPower,
        float finalPositionOffsetY)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        ArgumentNullException.ThrowIfNull(balloonsControllers);
        var up = Vector3.UnitY;
        var toLocal = Quaternion.Inverse(vehicle.Transform.Rotation);
        var paths = new Vector3[balloonsControllers.Length][];
        for (int i = 0; i < balloonsControllers.Length; i++)
        {
            var balloon = balloonsControllers[i];
            float d = balloon.ConnectionDistance;
            var b = balloon.Transform.Position;
            // The bunch's offset in the vehicle's own frame. Turned by the slot's rotation on the
            // next line, it keeps its place on the vehicle: 2 units ahead at the start is 2 units
            // ahead in the slot.
            var local = Vector3.Transform(b - vehicle.Transform.Position, toLocal);
            var ti = vehicleTargetPosition + Vector3.Transform(local, vehicleTargetRotation);
            // The factor is just compared with 1: below it, the path gains a point at jump height
            // above the target. With a rope of 4, a jump power of 10 and a final offset of 10, the
            // three-point path climbs 14 and ends 14 above the resting place.
            paths[i] = finalPositionOffsetFactor >= 1f
                ? [b, b + up * (d + jumpPower), ti + up * (d + finalPositionOffsetY)]
                : [b, b + up * (d + jumpPower), ti + up * (d + jumpPower), ti + up * (d + finalPositionOffsetY)];
        }
        return paths;
    }

    /// <summary>The magnet flies level to the point above the slot, dipping a little halfway.</summary>
    public static Vector3[] FindMagnetPath(Vector3 magnetStartPosition, Vector3 vehicleTargetPosition)
    {
        var m = magnetStartPosition;
        var t = vehicleTargetPosition;
        // The halfway point lies at 95 percent of the start height, so a magnet at 120 dips to 114
        // and ends at 120 again.
        return [m, new Vector3(m.X + (t.X - m.X) * 0.5f, m.Y * 0.95f, m.Z + (t.Z - m.Z) * 0.5f), new Vector3(t.X, m.Y, t.Z)];
    }

    /// <summary>Whether this bumper could still throw the vehicle in its way onto the road.</summary>
    public bool CanJumpBumperTargetToParkArea()
    {
        if (!HasMechanic(VehicleMechanicType.Punch)) return false;
        // Leaves out blockers that are still activating, and as a side effect drops expired ones
        // from the vehicle's set.
        var blockers = GetActiveBlockers(false);
        if (blockers.Count == 0) return false;
        // Looks at the first blocker alone; if that is not a vehicle the answer is false, whatever
        // follows it in the list.
        return blockers[0] is VehicleEntityController target && target.CanStartMovingForward(out _, MovementType.Ballons, true);
    }
}
