/*
 * Turns taps into drives and advances the vehicle's state once per step. A tap is only noted;
 * ManualUpdate uses it after any turn has had its chance, then acts according to _status. From
 * rest, TryStartMovingForward runs the checks, StartMovingForward reserves a slot and ExecuteMove
 * hands the body to physics, while a refusal goes to GiveRefusalFeedback with its reason.
 * StopMovingForward undoes the physics setup when the drive ends. StaticCaches.MovingHurryVehicle
 * is shared by all vehicles and lets one Hurry vehicle drive at a time; others keep their slot and
 * wait with _isLateMove set.
 */
using System.Globalization;
using System.Numerics;
using BusPark.Engine;
using BusPark.Game.Board;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Game.Entities;

// The tap, the start checks and the physical drive out of the car park.
public partial class VehicleEntityController
{
    /// <summary>
    /// The reason selects the feedback in GiveRefusalFeedback. Horn, turn, status and busy convoy
    /// refusals give none.
    /// </summary>
    public enum CannotStartMovingForwardReason
    {
        None = 0,
        NotWaitingInDefaultPosition = 1,
        HornTweenActive = 2,
        RotateTweenActive = 3,
        NotFirstVehicleInConvoy = 4,
        ConvoyBusy = 5,
        Mechanic = 6,
        Blocking = 7,
        NotEnoughParkArea = 8,
    }

    /// <summary>
    /// The kind of move decides which checks are waived. Magnet passes Hidden, Frozen, Counter and
    /// Chain, Ballons passes Hidden, and only Normal is refused for blocking or for not being first
    /// in the convoy.
    /// </summary>
    public enum MovementType
    {
        Normal = 0,
        Ballons = 1,
        Teleport = 2,
        Magnet = 3,
    }

    public const float BlockedSelectedDuration = 0.3f;
    public const float BlockedSelectedScale = 1.1f;
    public const float FeedbackEffectHeight = 2f;
    public static readonly Vector3 FeedbackEffectScale = new(2f);

    public ParkAreaManager? ParkAreaManager => LevelController?.ParkAreaManager;

    /// <summary>A tap: noted for the next step, with the game time it came at.</summary>
    public void OnClick(Vector3 position)
    {
        // In creative mode the hand flies to the vehicle and presses it first.
        if (BusPark.Game.Boosters.VexoFakeCursorController.Instance is { IsActiveAndEnabled: true } cursor
            && BusPark.Game.Boosters.VexoFakeCursorController.IsEnabled)
        {
            cursor.AddInput(this);
            return;
        }
        MarkAsSelected();
    }

    /// <summary>
    /// Several taps between two steps count as one, with the time of the last. That time is later
    /// passed on in the MoveInput.
    /// </summary>
    public void MarkAsSelected()
    {
        _clickInput = true;
        _clickInputTime = Time.Time;
    }

    public override void ManualUpdate()
    {
        // Noted before anything else in the step, because a bounce off a trap or garage puts the
        // vehicle back here.
        _lastPosition = Transform.Position;
        if (StepRotate()) StepStatus();
        // Cleared even when a turn took the frame, so a tap made during a turn is dropped rather
        // than kept for later.
        _clickInput = false;
    }

    // Steps 2 to 6 of the per-frame step; false when a turn took the frame.
    bool StepRotate()
    {
        if (!HasMechanic(VehicleMechanicType.Rotate)) return true;
        if (RotateBehaviour.IsRotating) return false;
        if (_status == VehicleStatus.WaitingInDefaultPosition && RotateBehaviour.TryRotate()) return false;
        return true;
    }

    void StepStatus()
    {
        if (_status == VehicleStatus.WaitingInDefaultPosition)
        {
            bool hurry = HasMechanic(VehicleMechanicType.Hurry);
            // A Hurry vehicle tries to start at every step without a tap, so its refusals arrive
            // here every step too.
            if ((_clickInput || hurry) && !TryStartMovingForward(out var reason)) GiveRefusalFeedback(reason);
            if (HasMechanic(VehicleMechanicType.Hurry) && HurryBehaviour.UpdateHornTimer(Time.DeltaTime, World.Random))
                TryHorn(HornDuration, HornStrength, HornVibrato);
            return;
        }
        switch (_status)
        {
            case VehicleStatus.MovingForward:
                // This vehicle already holds its slot and was only waiting for the other Hurry
                // vehicle to park.
                if (HasMechanic(VehicleMechanicType.Hurry) && _isLateMove && StaticCaches.MovingHurryVehicle == null) ExecuteMove();
                break;
            case VehicleStatus.WaitingOnParkArea:
                // A vehicle is done when it is full of correct passengers or, when unloading, when
                // it is empty. Leaving is decided at a later step, because passengers may still be
                // on their way to their seats.
                if ((PassengerCount == _capacity && IsAllPassengersCorrect) || (IsUnload && PassengerCount == 0))
                    Status = VehicleStatus.ReadyToMoveExitPosition;
                break;
            case VehicleStatus.ReadyToMoveExitPosition:
                bool mayLeave = IsUnload
                    ? PassengerCount == 0 && TransporterBehaviour.AllSpawnedPassengersSeated
                    : IsAllPassengersSeated;
                if (mayLeave) LeaveParkArea();
                break;
        }
    }

    void GiveRefusalFeedback(CannotStartMovingForwardReason reason)
    {
        bool gummed = HasMechanic(VehicleMechanicType.Gum);
        switch (reason)
        {
            case CannotStartMovingForwardReason.Blocking:
            case CannotStartMovingForwardReason.NotFirstVehicleInConvoy:
            case CannotStartMovingForwardReason.Mechanic when !gummed:
                // Keeps a Hurry vehicle's automatic tries silent; only a real tap gets an answer.
                if (!_clickInput) return;
                // While the blocked animation runs, further taps do not restart it or repeat the
                // horn and the effects.
                if (!_blockedSelectedTween.IsActive)
                {
                    CreateBlockedSelectedTween(BlockedSelectedDuration, BlockedSelectedScale);
                    if (!HasMechanic(VehicleMechanicType.Convoy))
                        foreach (var b in Behaviours) b.ShowBlockers();
                    TryHorn(HornDuration, HornStrength, HornVibrato);
                    TriggerBlockedEffects();
                }
                if (HasMechanic(VehicleMechanicType.Hurry)) HurryBehaviour.ResetHornTimer();
                break;
            case CannotStartMovingForwardReason.NotEnoughParkArea:
            // Only a gummed vehicle gets here with Mechanic. A group short of slots is refused
            // with that reason, so it shares the feedback for a full park area.
            case CannotStartMovingForwardReason.Mechanic:
                if (HasMechanic(VehicleMechanicType.Hurry)) return;
                if (gummed)
                {
                    var group = GumBehaviour.GetGummedVehicles();
                    var mean = Vector3.Zero;
                    foreach (var v in group)
                    {
                        v.TryHorn(HornDuration, HornStrength, HornVibrato);
                        mean += v.Transform.Position;
                    }
                    // Every member sounds its horn, but the effect plays once, at the centre of
                    // the group: members at x = 0 and x = 4 put it at x = 2.
                    if (group.Count > 0) mean /= group.Count;
                    PlayEffects(_parkAreasFullEffects, mean);
                }
                else
                {
                    TryHorn(HornDuration, HornStrength, HornVibrato);
                    PlayEffects(_parkAreasFullEffects, Transform.Position);
                }
                break;
        }
    }

    void TriggerBlockedEffects()
    {
        // The first match wins, so a vehicle both Hidden and Frozen shows the hidden effect.
        var effects = HasMechanic(VehicleMechanicType.Hidden) ? _hiddenSelectedEffects
            : HasMechanic(VehicleMechanicType.Frozen) ? _frozenSelectedEffects
            : HasMechanic(VehicleMechanicType.Counter) ? _lockedSelectedEffects
            : HasMechanic(VehicleMechanicType.Chain) ? _chainedSelectedEffects
            : _blockedSelectedEffects;
        PlayEffects(effects, Transform.Position);
    }

    static void PlayEffects(GameEffect[] effects, Vector3 position) =>
        GameEffectExtensions.CreateGameEffects(effects, position + Vector3.UnitY * FeedbackEffectHeight, Quaternion.Identity, FeedbackEffectScale);

    // ---- start checks

    public bool CanStartMovingForward(out CannotStartMovingForwardReason reason, MovementType movementType, bool ignoreStatus)
    {
        if (HasMechanic(VehicleMechanicType.Rotate) && !ignoreStatus && RotateBehaviour.IsRotating)
        {
            reason = CannotStartMovingForwardReason.RotateTweenActive;
            return false;
        }
        bool hurry = HasMechanic(VehicleMechanicType.Hurry);
        // A gum group starts whole or not at all: there must be slots for all members, and each
        // must pass its own checks. A magnet move looks at this vehicle alone.
        if (HasMechanic(VehicleMechanicType.Gum) && movementType != MovementType.Magnet)
        {
            var group = GumBehaviour.GetGummedVehicles();
            var manager = ParkAreaManager;
            if (manager == null || !manager.HasEnoughParkArea(group))
            {
                reason = CannotStartMovingForwardReason.Mechanic;
                return false;
            }
            // If this vehicle has Hurry, its partners are checked as hurried too, so one blocked
            // partner holds back the group.
            foreach (var member in group)
                if (!CanStartMovementInternal(member, out reason, movementType, hurry, ignoreStatus)) return false;
            reason = CannotStartMovingForwardReason.None;
            return true;
        }
        return CanStartMovementInternal(this, out reason, movementType, hurry, ignoreStatus);
    }

    bool CanStartMovementInternal(VehicleEntityController vehicle, out CannotStartMovingForwardReason reason, MovementType movementType,
        bool forciblyHurry, bool ignoreStatus)
    {
        reason = StartRefusal(vehicle, movementType, forciblyHurry, ignoreStatus);
        return reason == CannotStartMovingForwardReason.None;
    }

    /// <summary>
    /// The first failing check gives the reason, so the order decides what the player sees: a
    /// frozen vehicle facing a full park area reports Mechanic, not NotEnoughParkArea.
    /// </summary>
    CannotStartMovingForwardReason StartRefusal(VehicleEntityController v, MovementType movementType, bool forciblyHurry, bool ignoreStatus)
    {
        const CannotStartMovingForwardReason mechanic = CannotStartMovingForwardReason.Mechanic;
        bool magnet = movementType == MovementType.Magnet;
        if (v.HasMechanic(VehicleMechanicType.Hidden) && movementType is not (MovementType.Ballons or MovementType.Magnet)) return mechanic;
        if (v.HasMechanic(VehicleMechanicType.Frozen) && !magnet) return mechanic;
        if (v.HasMechanic(VehicleMechanicType.Counter) && !magnet) return mechanic;
        if (v.HasMechanic(VehicleMechanicType.Chain) && !magnet) return mechanic;
        if (v.HasMechanic(VehicleMechanicType.Bomb) && v.BombBehaviour.BombCounter <= 0) return mechanic;
        if (v.HasMechanic(VehicleMechanicType.Gum) && movementType is not (MovementType.Normal or MovementType.Magnet)) return mechanic;
        bool hurry = forciblyHurry || v.HasMechanic(VehicleMechanicType.Hurry);
        // Only hurried vehicles are refused for being blocked. Others drive off, and OnContact
        // sends them back when they hit something.
        if (movementType == MovementType.Normal && hurry && v.IsBlocking(out _, false, ignoreStatus))
            return CannotStartMovingForwardReason.Blocking;
        if (!ignoreStatus && v._status != VehicleStatus.WaitingInDefaultPosition)
            return CannotStartMovingForwardReason.NotWaitingInDefaultPosition;
        var manager = v.ParkAreaManager;
        if (manager == null || !manager.HasEnoughParkArea(v)) return CannotStartMovingForwardReason.NotEnoughParkArea;
        if (!hurry && !ignoreStatus && v._hornTween.IsActive) return CannotStartMovingForwardReason.HornTweenActive;
        if (ignoreStatus || !v.HasMechanic(VehicleMechanicType.Convoy)) return CannotStartMovingForwardReason.None;
        var convoy = v.ConvoyBehaviour.ConvoyController;
        if (movementType == MovementType.Normal && (convoy == null || !convoy.IsFirstVehicle(this)))
            return CannotStartMovingForwardReason.NotFirstVehicleInConvoy;
        if (convoy == null || !convoy.IsCanStep()) return CannotStartMovingForwardReason.ConvoyBusy;
        return CannotStartMovingForwardReason.None;
    }

    // ---- the drive

    public bool TryStartMovingForward(out CannotStartMovingForwardReason reason)
    {
        if (!CanStartMovingForward(out reason, MovementType.Normal, false)) return false;
        // A hurry vehicle starts by itself: its start is its click time.
        if (!_clickInput) _clickInputTime = Time.Time;
        var lib = VexoAudio.lib;
        if (lib != null)
        {
            PlaySound(lib.Bubble);
            PlaySound(VehicleType switch { VehicleType.Car => lib.CarMove, VehicleType.SmallBus => lib.SmallBusMove, _ => lib.BusMove });
        }
        if (HasMechanic(VehicleMechanicType.Gum))
            foreach (var member in GumBehaviour.GetGummedVehicles()) member.StartMovingForward();
        else StartMovingForward();
        // The remaining members move up as soon as this one has started.
        if (HasMechanic(VehicleMechanicType.Convoy)) HandleConvoyRemoveVehicle(this, true);
        return true;
    }

    public void StartMovingForward()
    {
        Status = VehicleStatus.MovingForward;
        // The slot is reserved at the start of the drive, not on arrival, so two vehicles on their
        // way cannot count on the same one. Callers must have passed the start checks, or this
        // throws.
        var manager = ParkAreaManager;
        if (manager == null || !manager.TryAddVehicle(this, out var slot) || slot == null)
            throw new InvalidOperationException("Park area full");
        OccupiedParkArea = slot;
        KillVisualityTweens();
        // Killed tweens can leave the visual halfway through a move, so it is set back to its
        // default local pose.
        if (_visualTransform != null) _visualDefaultTransform.ImplementTo(_visualTransform, local: true);
        if (HasMechanic(VehicleMechanicType.Hurry) && StaticCaches.MovingHurryVehicle != null) _isLateMove = true;
        else ExecuteMove();
    }

    public void ExecuteMove()
    {
        if (HasMechanic(VehicleMechanicType.Hurry))
        {
            var driving = StaticCaches.MovingHurryVehicle;
            // Both callers test the shared field first; reaching this with another vehicle driving
            // means that rule was broken.
            if (driving != null)
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                    "Hurry vehicle {0} cannot drive while {1} is driving.", EntityID, driving.EntityID));
            StaticCaches.MovingHurryVehicle = this;
        }
        var body = Rigidbody ?? throw new InvalidOperationException("The vehicle " + EntityID + " has no rigid body.");
        // With height and rotation frozen, the push can only slide the vehicle across the ground.
        // The force is relative to the body, so +Z is the vehicle's own forward.
        body.Freeze = BodyFreeze.PositionY | BodyFreeze.Rotation;
        body.IsKinematic = false;
        body.Detection = CollisionDetection.Continuous;
        body.ConstantRelativeForce = new Vector3(0f, 0f, HasMechanic(VehicleMechanicType.Hurry) ? HurryAcceleration : NormalAcceleration);
        body.ConstantForceEnabled = true;
        body.Interpolate = true;
        // Ends the wait, so the next step does not start the drive again.
        _isLateMove = false;
    }

    /// <summary>Ends the drive: the body rests kinematic, frozen, without its push.</summary>
    public void StopMovingForward()
    {
        // Also called on vehicles that are not driving, such as convoy members about to move up,
        // so it must do no harm to a body at rest.
        var body = Rigidbody;
        if (body == null) return;
        body.ConstantForceEnabled = false;
        body.ConstantRelativeForce = Vector3.Zero;
        if (!body.IsKinematic)
        {
            // Takes back one physics step of travel: 15 units per second at a 0.02 s step gives
            // 0.3 units. The velocity has to be read before it is cleared, and a body already
            // kinematic is not shifted, so a second call does not move it again.
            Transform.Position -= body.Velocity * Time.FixedDeltaTime;
            body.Velocity = Vector3.Zero;
        }
        body.Velocity = Vector3.Zero;
        body.IsKinematic = true;
        body.Freeze = BodyFreeze.All;
        body.Detection = CollisionDetection.Discrete;
        body.Interpolate = false;
    }
}
