/*
 * Takes a vehicle from its drive out of the car park to its exit from the board. While it drives,
 * OnContact sorts collisions by layer and sends it back through HandleReturnStartPosition, which
 * releases the reserved slot. A waypoint trigger instead leads through EnterRoad and DriveToSlot,
 * where a tween takes over from physics, to OnReachToParkArea, and LeaveParkArea later frees the
 * slot and pools the vehicle. _status decides which events count at each stage, and tween
 * callbacks check it or the vehicle's presence before acting. StartMovingForward must have
 * reserved the slot first, because a bounce or an exit throws when the slot cannot be given back.
 */
using System.Globalization;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Game.Board;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Entities;

// Contacts while driving out, the road entry, the arrival in the park slot and the exit.
public partial class VehicleEntityController : IContactHandler, ITriggerHandler
{
    public const float ReturnSpeed = 25f;
    public const float RoadSpeed = 100f;
    /// <summary>
    /// Gum partners share one road, so each gets its own speed and delay from its initial index.
    /// With three initial members, index 0 drives at 100 after 0.1 s and index 2 at 160 with no
    /// delay.
    /// </summary>
    public const float GumSpeedStep = 30f;
    public const float GumDelayStep = 0.05f;
    /// <summary>
    /// Puts a path point straight ahead of the vehicle, so the ride continues along its heading
    /// before it turns to the waypoints.
    /// </summary>
    public const float RoadEntryAhead = 5f;
    /// <summary>
    /// Puts a path point this far behind the slot along the slot's own forward axis, so the last
    /// leg runs straight in.
    /// </summary>
    public const float SlotApproachDistance = 8f;
    public const int RoadPathLength = 100;
    public const float OpenRoofDuration = 0.5f;
    public const float SettleDuration = 0.25f;

    public void OnContact(in ContactInfo contact)
    {
        // Only a physical drive can bounce. A Hurry vehicle ignores contacts, since its normal
        // start is already refused while something blocks it, and a vehicle in its jump tween is
        // left to that tween.
        if (_status != VehicleStatus.MovingForward || HasMechanic(VehicleMechanicType.Hurry) || _jumpAndRotateAroundTween.IsActive) return;
        var other = contact.Other;
        var layer = Layers.LayerToName(other.Layer);
        switch (layer)
        {
            case GameLayers.SpawnArea:
                return;
            case GameLayers.Trap:
            case GameLayers.Garage:
                // Goes back to the position noted at the start of the last step and keeps the old
                // rest pose, since no new one is passed.
                HandleReturnStartPosition(0.8f, true, null, null);
                MarkBlocker(other);
                return;
            case GameLayers.Stopper:
                var stopper = other.GetComponentInParent<StopperEntityController>();
                if (stopper == null) return;
                // The stop is worked out from the rest pose, not from the present position, so it
                // does not depend on where along the drive the contact came. It then becomes the
                // vehicle's new rest position.
                var stop = stopper.CalculateStopPosition(_defaultTransform.Position, Vector3.Transform(Vector3.UnitZ, _defaultTransform.Rotation));
                HandleReturnStartPosition(0f, false, stop, stopper);
                return;
        }
        var vehicle = other.GetComponentInParent<VehicleEntityController>();
        if (vehicle == null || ReferenceEquals(vehicle, this)) return;
        // Compares statuses by their order: a vehicle whose status is MovingToParkArea or any
        // later value is no obstacle.
        if (vehicle.Pooled || vehicle._status >= VehicleStatus.MovingToParkArea) return;
        if (HasMechanic(VehicleMechanicType.Gum) && GumBehaviour.GetGummedVehicles().Contains(vehicle)) return;
        var convoy = ConvoyBehaviour.ConvoyController;
        // Within one convoy, a member with an equal or higher index is passed over, while one with
        // a lower index still counts as a hit.
        if (convoy != null && ReferenceEquals(convoy, vehicle.ConvoyBehaviour.ConvoyController)
            && vehicle.ConvoyBehaviour.ConvoyIndex >= ConvoyBehaviour.ConvoyIndex) return;
        // The hit point is the mean of the contact points: x = 1 and x = 3 give 2. Without points
        // the vehicle's own position stands in, which also avoids dividing by zero.
        var point = Vector3.Zero;
        for (int i = 0; i < contact.PointCount; i++) point += contact.GetPoint(i);
        if (contact.PointCount > 0) point /= contact.PointCount;
        else point = Transform.Position;
        TryHorn(HornDuration, HornStrength, HornVibrato);
        // The order matters. The hit reads the body's velocity, which the return sets to zero, and
        // the punch comes after the return because the struck vehicle needs a free slot, possibly
        // the one this vehicle has just given back.
        HandleHit(vehicle, point);
        HandleReturnStartPosition(0f, false, null, null);
        HandlePunch(vehicle, point);
    }

    void MarkBlocker(BoxCollider other)
    {
        var blocker = other.GetComponentInParent<IBlockerEntity>();
        if (blocker == null) return;
        var forward = Vector3.Normalize(Transform.Forward);
        // The ray starts 2 units behind the vehicle and follows its heading for up to 100. If it
        // misses, the closest point on the collider is used, so the indicator gets a position
        // either way.
        var origin = Transform.Position - forward * 2f;
        var physics = World.Physics;
        var position = physics.RaycastCollider(other, origin, forward, 100f, out var hit)
            ? hit.Point
            : physics.ClosestPoint(other, Transform.Position);
        BlockerIndicatorController.TryCreateInstance(blocker, out _, true, position, 0.1f, 0.333f, 0.333f, 0.1f);
    }

    void HandleHit(VehicleEntityController other, Vector3 midCollisionPoint)
    {
        PlaySound(HasMechanic(VehicleMechanicType.Punch) ? VexoAudio.lib?.PunchHit : VexoAudio.lib?.Hit);
        // Only a vehicle at rest and not in its jump tween is shaken. The sound, the effects and
        // the event come with every hit.
        if (other._status == VehicleStatus.WaitingInDefaultPosition && !other._jumpAndRotateAroundTween.IsActive)
        {
            var velocity = Rigidbody?.Velocity ?? Vector3.Zero;
            // Moves the origin of the push back by two physics steps of travel: at 10 units per
            // second and a 0.02 s step, that is 0.4 units against the motion.
            var from = Transform.Position - 2f * Time.FixedDeltaTime * velocity;
            other.CreateHitTween(from, 0.15f, 3, 15f, 8f, 1f, 0.8f, 2f, 2f, 1.2f, 0.65f, 0.3f);
        }
        GameEffectExtensions.CreateGameEffects(_hitEffects, midCollisionPoint, Quaternion.Identity, FeedbackEffectScale);
        // Raised on the struck vehicle, with the striker as the argument.
        other.OnHited?.Invoke(this);
    }

    void HandlePunch(VehicleEntityController other, Vector3 point)
    {
        if (!HasMechanic(VehicleMechanicType.Punch) || other._status != VehicleStatus.WaitingInDefaultPosition) return;
        // Checked as a Ballons move, so a Hidden vehicle can be punched away, but one with Gum,
        // Frozen, Counter or Chain cannot. It also needs a free slot.
        if (!other.CanStartMovingForward(out _, MovementType.Ballons, false)) return;
        BumperBehaviour.Punch(point);
        other.JumpToWaypoint(Transform.Position, Transform.Rotation, Transform.Forward);
        BumperBehaviour.RemoveBumper(true);
    }

    /// <summary>Stops the drive and sends the vehicle (and its gum partners) back to rest, freeing the reserved slot.</summary>
    public void HandleReturnStartPosition(float breakDistance, bool returnLastPos, Vector3? newDefaultPosition, StopperEntityController? stopper)
    {
        // Must come before the position is restored, because stopping a moving body also shifts it
        // back by one physics step, and the last position has to win over that shift.
        StopMovingForward();
        if (returnLastPos) Transform.Position = _lastPosition;
        Status = VehicleStatus.MovingToDefaultPosition;
        stopper?.Deactivate();
        // A convoy member without a new rest position rejoins its convoy, whose own step tween
        // moves it, so the single return tween below must not be started as well.
        if (ConvoyBehaviour.ConvoyController != null && newDefaultPosition == null)
        {
            HandleConvoyAddVehicle(this);
            FreeSlotAfterBounce(this);
            return;
        }
        if (newDefaultPosition is { } rest)
        {
            // A stopper gives the vehicle a new place to rest, away from the convoy's line, so its
            // tie to the convoy is cut instead of sending it back there.
            _defaultTransform.Position = rest;
            if (ConvoyBehaviour.ConvoyController != null)
            {
                ConvoyBehaviour.ConvoyController.RemoveSuspectedVehicle();
                ConvoyBehaviour.Reset();
            }
        }
        // Only a stop at a stopper uses the fit curve and the bouncing brake; other returns ease
        // out softly.
        var moveCurve = stopper != null ? CurveFit : null;
        var breakEase = stopper != null ? Ease.OutBounce : Ease.OutSine;
        var tween = CreateReturnDefaultPositionTween(ReturnSpeed, breakDistance, Ease.OutSine, breakEase, moveCurve, null);
        // The vehicle may be gone by the time the tween ends, hence the presence check. The
        // stopper was deactivated at the start but goes to the pool only now, once the vehicle
        // rests against it.
        tween.OnComplete(() =>
        {
            if (!IsPresent) return;
            Status = VehicleStatus.WaitingInDefaultPosition;
            if (stopper != null && stopper.IsAlive && !stopper.Pooled) stopper.AddToPool();
        });
        // Gum partners started together, so they also turn back together, even though only this
        // vehicle was hit.
        if (HasMechanic(VehicleMechanicType.Gum))
        {
            var gum = GumBehaviour.GumController;
            foreach (var member in GumBehaviour.GetGummedVehicles())
            {
                if (ReferenceEquals(member, this)) continue;
                // Each partner's new rest position is derived from this vehicle's new one, so the
                // whole group moves over and not just the vehicle that was stopped.
                if (newDefaultPosition is { } at && gum != null) member._defaultTransform.Position = gum.GetWorldPosition(at, this, member);
                member.StopMovingForward();
                member.Status = VehicleStatus.MovingToDefaultPosition;
                var partner = member;
                member.CreateReturnDefaultPositionTween(ReturnSpeed, breakDistance, Ease.OutSine, breakEase, moveCurve, null)
                    .OnComplete(() =>
                    {
                        // The partner is the one the completion changes, so it is the one checked.
                        if (partner.IsPresent) partner.Status = VehicleStatus.WaitingInDefaultPosition;
                    });
                // Every partner reserved a slot of its own in StartMovingForward, so each one is
                // released separately; this vehicle's own slot follows after the loop.
                FreeSlotAfterBounce(member);
            }
        }
        FreeSlotAfterBounce(this);
    }

    /// <summary>
    /// Call this once for each drive that ends in a bounce. A refusal by the manager is treated as
    /// a broken reservation and throws rather than being ignored.
    /// </summary>
    static void FreeSlotAfterBounce(VehicleEntityController vehicle)
    {
        var manager = vehicle.ParkAreaManager;
        if (manager == null || !manager.TryRemoveVehicle(vehicle))
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                "Cannot remove self from park area {0} | {1}", vehicle, vehicle.OccupiedParkArea?.ToString() ?? "none"));
        // Cleared only after the removal succeeded, so that the error text can still name the
        // slot.
        vehicle.OccupiedParkArea = null;
    }

    static Curve CurveFit => VexoCurves.Fit;

    // ---- road entry

    public void OnTriggerEnter(BoxCollider other)
    {
        // Entering the road changes the status to MovingToParkArea, so only the first waypoint of
        // a drive starts a ride. Gum partners change status in the same call, so their own
        // triggers do not start a second one.
        if (_status != VehicleStatus.MovingForward) return;
        var layer = Layers.LayerToName(other.Layer);
        if (layer is GameLayers.Garage or GameLayers.SpawnArea) return;
        var waypoint = other.GetComponent<Waypoint>();
        if (waypoint == null) return;
        EnterRoad(waypoint);
    }

    // One road path list per thread, lent out while a ride is set up: the ride's tween copies the points.
    [ThreadStatic] static List<Vector3>? t_roadPath;

    void EnterRoad(Waypoint waypoint)
    {
        var basePath = t_roadPath ?? new List<Vector3>(32);
        // The field stays empty while the list is in use, so a nested entry on the same thread
        // makes a new list instead of overwriting these points.
        t_roadPath = null;
        basePath.Clear();
        basePath.Add(Transform.Position);
        basePath.Add(Transform.Position + Transform.Forward * RoadEntryAhead);
        waypoint.AppendPath(basePath, false, RoadPathLength);
        MoveInput moveInput;
        if (HasMechanic(VehicleMechanicType.Gum) && GumBehaviour.GumController is { } gum)
        {
            // The members, their count and their indices are read before the loop removes Gum, so
            // the loop does not depend on what that removal does to the gum's own list.
            var members = new List<VehicleEntityController>(gum.Vehicles);
            var entities = new List<IEntity>(members.Count);
            foreach (var m in members) entities.Add(m);
            moveInput = new MoveInput(this, entities, MoveInputType.Normal, _clickInputTime);
            int n = gum.InitialVehicleCount;
            var indices = new int[members.Count];
            for (int i = 0; i < members.Count; i++) indices[i] = gum.GetInitialVehicleIndex(members[i]);
            for (int i = 0; i < members.Count; i++)
            {
                var member = members[i];
                member.RemoveMechanic(VehicleMechanicType.Gum);
                // Each member gets a copy of the path because DriveToSlot appends the points of
                // that member's own slot. The delay counts down from the initial group size, not
                // from the members still present.
                member.DriveToSlot(new List<Vector3>(basePath), RoadSpeed + GumSpeedStep * indices[i], GumDelayStep * (n - 1 - indices[i]));
            }
        }
        else
        {
            // Lent like the path: handlers read the move while it is announced and keep none.
            var reused = t_moveInput;
            // Taken out of the field for the same reason as the path: a move started from within
            // this one must not rewrite it.
            t_moveInput = null;
            moveInput = reused != null ? reused.Reuse(this, MoveInputType.Normal, _clickInputTime) : new MoveInput(this, MoveInputType.Normal, _clickInputTime);
            DriveToSlot(basePath, RoadSpeed, 0f);
        }
        t_roadPath = basePath;
        // Announced after the ride is set up, so handlers find the vehicles already in
        // MovingToParkArea with their slots assigned.
        AnnounceMoveToParkArea(moveInput);
        // Only a move of a single vehicle is kept for the next entry; a group's move is dropped
        // along with its list.
        if (moveInput.SelectedVehicles.Count == 1) t_moveInput = moveInput;
    }

    [ThreadStatic] static MoveInput? t_moveInput;

    void DriveToSlot(List<Vector3> path, float speed, float delay)
    {
        var slot = OccupiedParkArea;
        if (slot != null)
        {
            // For a slot at z = 0 facing +Z, the path gets z = -8 and then z = 0. Without a slot
            // the path ends on the road.
            path.Add(slot.Transform.Position - slot.Transform.Forward * SlotApproachDistance);
            path.Add(slot.Transform.Position);
        }
        // The body must be kinematic before the tween moves the vehicle, or its constant push
        // would work against the path.
        StopMovingForward();
        PlaySound(VexoAudio.lib?.Jump);
        if (HasMechanic(VehicleMechanicType.Bomb)) RemoveMechanic(VehicleMechanicType.Bomb);
        if (HasMechanic(VehicleMechanicType.Cone)) RemoveMechanic(VehicleMechanicType.Cone);
        // Off for the whole ride, so the vehicle neither hits anything nor sets off triggers until
        // it is parked.
        Collider.Enabled = false;
        Status = VehicleStatus.MovingToParkArea;
        // The callback captures only this vehicle and reads its state when it runs, so one
        // delegate serves every ride.
        CreateMoveToParkAreaTween(path, speed, delay, _reachedSlot ??= () =>
        {
            if (IsPresent) OnReachToParkArea(true, false, true);
        });
    }

    // The ride's and the exit's ends, made once per vehicle rather than at every move.
    Action? _reachedSlot, _leftBoard;

    // ---- park slot

    public void OnReachToParkArea(bool animate, bool fill, bool fillFromFront)
    {
        // Without animation the settle and roof tweens get zero duration, but the rest of the
        // arrival runs in the same order.
        Status = VehicleStatus.WaitingOnParkArea;
        if (_visualTransform != null) Utility.SetLayerRecursively(_visualTransform.Node, GameLayers.Get(VisualLayerInParkArea), PassengerLayers);
        if (HasMechanic(VehicleMechanicType.Transit)) TransporterBehaviour.ChangePassengerLayers(GameLayers.Get(GameLayers.PassengerBus));
        if (VehicleType == VehicleType.OverloadBus) _roofTransform?.Node.SetActive(false);
        var collider = Collider;
        // Back on after the ride, but as a trigger, so a parked vehicle can be detected without
        // pushing others.
        collider.IsTrigger = true;
        collider.Enabled = true;
        CreateWaitingInParkPositionTween(animate ? SettleDuration : 0f);
        // A locked vehicle keeps its roof shut and its Megaphone and Dye unused.
        // OpenRoofAfterUnlock does these steps once the vehicle with its key has parked.
        if (!HasMechanic(VehicleMechanicType.Key))
        {
            CreateOpenRoofTween(animate ? OpenRoofDuration : 0f);
            if (HasMechanic(VehicleMechanicType.Megaphone)) ExecuteMegaphone();
            if (HasMechanic(VehicleMechanicType.Dye)) ExecuteDye();
        }
        if (HasMechanic(VehicleMechanicType.Punch)) BumperBehaviour.RemoveBumper(false);
        // Frees the single Hurry drive, so that a Hurry vehicle held back with _isLateMove can
        // start at its next step.
        if (ReferenceEquals(StaticCaches.MovingHurryVehicle, this)) StaticCaches.MovingHurryVehicle = null;
        if (fill) TryFillVehicle(64f, out _, fillFromFront);
        // Raised last, so listeners see the roof, the mechanics and the first filling already
        // dealt with.
        EventManager.RaiseOnVehicleReachedParkArea(this, OccupiedParkArea!);
    }

    static HashSet<int>? _passengerLayers;

    static HashSet<int> PassengerLayers => _passengerLayers ??=
    [
        GameLayers.Get(GameLayers.Passenger), GameLayers.Get(GameLayers.PassengerQueue), GameLayers.Get(GameLayers.PassengerBus),
    ];

    void LeaveParkArea()
    {
        Status = VehicleStatus.MovingToExitPosition;
        // Kept in a local because the field is cleared before the event, which still has to name
        // the slot that was left.
        var slot = OccupiedParkArea;
        var manager = ParkAreaManager;
        if (manager == null || !manager.TryRemoveVehicle(this)) throw new InvalidOperationException("Cannot remove self from park area");
        OccupiedParkArea = null;
        EventManager.RaiseOnVehicleExitedParkArea(this, slot!);
        PlaySound(VexoAudio.lib?.CarExit);
        CreateExitGameAreaTween(0.1f, 0.3f, 0.6f, 0f).OnComplete(_leftBoard ??= () =>
        {
            if (!IsPresent) return;
            Status = VehicleStatus.Exited;
            // Passengers go to the pool before their vehicle. Empty seats and passengers already
            // pooled are skipped.
            foreach (var seat in _seats)
            {
                var passenger = seat?.Passenger;
                if (passenger != null && passenger.IsAlive && !passenger.Pooled) passenger.AddToPool();
            }
            this.AddToPool();
        });
    }

    // ---- mechanic executions on arrival

    /// <summary>
    /// Calls this colour's passengers: wrongly seated ones first, never more than the free seats (a surplus would be
    /// lifted from its seat only to be refused), then visible queue passengers for the seats still free.
    /// </summary>
    public void ExecuteMegaphone()
    {
        // With a capacity of 10 and 6 aboard, 4 seats are free. If one wrongly seated passenger is
        // found, the queues are asked for 3.
        int free = Capacity - PassengerCount;
        var gathered = new List<PassengerEntityController>();
        var manager = ParkAreaManager;
        if (manager != null)
        {
            var slots = manager.ParkAreas;
            for (int s = 0; s < slots.Count && gathered.Count < free; s++)
            {
                var vehicle = slots[s].CurrentVehicle;
                if (vehicle == null || ReferenceEquals(vehicle, this)) continue;
                foreach (var seat in vehicle._seats)
                {
                    if (gathered.Count >= free) break;
                    var p = seat?.Passenger;
                    // Passengers are only collected here and moved after the search, so no seat
                    // changes while the seats are being walked.
                    if (p != null && p.InWrongVehicle && p.ColorType == ColorType) gathered.Add(p);
                }
            }
        }
        int wanted = free - gathered.Count;
        var queued = wanted > 0 && LevelController?.QueueManager is { } queues
            ? queues.CollectPassengersFromQueues(wanted, ColorType, true, true)
            : new List<PassengerEntityController>();
        float delay = 0f;
        foreach (var p in gathered)
        {
            // The reseated passengers leave one after another, at 0, 0.1, 0.2 s and so on, whereas
            // those from the queues are assigned with no delay.
            p.TryAssignVehicleImmediately(this, out _, false, true, false, false, null, delay);
            delay += 0.1f;
        }
        foreach (var p in queued) p.TryAssignVehicleImmediately(this, out _, true, true, false, false, null, 0f);
        PlaySound(VexoAudio.lib?.MegaphoneReachToParkArea);
        // Removing the mechanic makes the call a one-time event.
        RemoveMechanic(VehicleMechanicType.Megaphone);
    }

    /// <summary>Paints the slot: from now on it is kept for the dye's colour.</summary>
    public void ExecuteDye()
    {
        // Without a slot nothing is painted, but the dye is still used up.
        OccupiedParkArea?.ChangeColorType(DyeBehaviour.DyeColor);
        RemoveMechanic(VehicleMechanicType.Dye);
    }

    // ---- convoys

    public static void HandleConvoyRemoveVehicle(VehicleEntityController removedVehicle, bool animateDoor)
    {
        // The convoy is fetched before the mechanic is switched off, since the steps that follow
        // still need it.
        var convoy = removedVehicle.ConvoyBehaviour.ConvoyController
            ?? throw new InvalidOperationException("Convoy member without a convoy");
        removedVehicle.ToggleMechanic(VehicleMechanicType.Convoy, false, false);
        convoy.RemoveVehicleFromConvoy(removedVehicle, ConvoyStepDuration, animateDoor, out var tween);
        // The rest pose of each remaining member is the slot it moves up to.
        WatchConvoyStep(convoy, tween);
    }

    /// <summary>
    /// The counterpart for a member whose drive failed: HandleReturnStartPosition uses it to put
    /// the vehicle back in line.
    /// </summary>
    public static void HandleConvoyAddVehicle(VehicleEntityController addedVehicle)
    {
        var convoy = addedVehicle.ConvoyBehaviour.ConvoyController
            ?? throw new InvalidOperationException("Convoy member without a convoy");
        addedVehicle.ToggleMechanic(VehicleMechanicType.Convoy, true, true);
        convoy.AddVehicleToConvoy(addedVehicle, ConvoyStepDuration, out var tween);
        WatchConvoyStep(convoy, tween);
    }

    const float ConvoyStepDuration = 0.3f;

    static void WatchConvoyStep(ConvoyEntityController convoy, Tween tween)
    {
        // A copy, so the callback deals with the members of this step even if the convoy changes
        // before the tween ends.
        var noted = convoy.Vehicles.ToArray();
        for (int i = 0; i < noted.Length; i++)
        {
            var v = noted[i];
            v.StopMovingForward();
            // The rest pose is set to the target at once, while the tween is still moving the
            // vehicle there.
            var (position, rotation) = convoy.GetSampleByIndex(i, 0f);
            v._defaultTransform.Position = position;
            v._defaultTransform.Rotation = rotation;
            if (v._visualTransform != null) v._visualDefaultTransform.ImplementTo(v._visualTransform, local: true);
            // These tweens would go on moving the vehicle or its visual during the step. The
            // status set below also refuses taps until the step is over.
            v._idleTween.Kill();
            v._punchTween.Kill();
            v._hornTween.Kill();
            v._hitTween.Kill();
            v._blockedSelectedTween.Kill();
            v.Status = VehicleStatus.MovingToDefaultPosition;
        }
        tween.OnComplete(() =>
        {
            foreach (var v in noted)
            {
                // A member that was pooled or took another status meanwhile is left alone, so a
                // late callback cannot pull it back to rest.
                if (v.Pooled || v._status != VehicleStatus.MovingToDefaultPosition) continue;
                v.Status = VehicleStatus.WaitingInDefaultPosition;
                v.CreateIdleTween(IdleMoveDistance, IdleMoveDuration);
            }
        });
    }

    // ---- hub handlers

    void OnParkAreaAddedHandler()
    {
        // A new slot ends the hurry only if the vehicle is not blocked; a blocked one stays in a
        // hurry.
        if (HasMechanic(VehicleMechanicType.Hurry) && !IsBlocking(out _, false, true)) RemoveMechanic(VehicleMechanicType.Hurry);
    }

    void OnVehicleStartedMoveToParkAreaHandler(MoveInput moveInput)
    {
        if (moveInput == null) return;
        var behaviours = Behaviours;
        // Each behaviour hears of every moved vehicle first and then once of the move as a whole:
        // a gum move of three gives three vehicle calls and one move call.
        foreach (var moved in moveInput.SelectedVehicles)
        {
            if (moved is not VehicleEntityController vehicle) continue;
            for (int i = 0; i < behaviours.Count; i++)
                behaviours[i].OnAnyVehicleStartedMoveToParkArea_HandleVehicleBased(vehicle, vehicle.OccupiedParkArea);
        }
        for (int i = 0; i < behaviours.Count; i++) behaviours[i].OnAnyVehicleStartedMoveToParkArea_HandleMoveBased(moveInput);
    }

    void OnVehicleReachedParkAreaHandler(VehicleEntityController vehicle, ParkAreaController parkArea)
    {
        // Every arrival is heard here, but only the one of the vehicle holding this vehicle's key
        // unlocks it.
        if (!HasMechanic(VehicleMechanicType.Key) || !ReferenceEquals(KeyBehaviour.KeyVehicle, vehicle)) return;
        RemoveMechanic(VehicleMechanicType.Key);
        // If this vehicle is not parked yet, dropping Key is enough: its own arrival will find no
        // lock and open the roof itself.
        if (_status != VehicleStatus.WaitingOnParkArea) return;
        // With a key renderer the roof waits for the key to reach the padlock.
        if (KeyRendererComponent is { } keyRenderer && keyRenderer.IsOpeningTweenActive) keyRenderer.OnUnlockAnimationOver += OpenRoofAfterUnlock;
        else OpenRoofAfterUnlock();
    }

    void OpenRoofAfterUnlock()
    {
        // This can run after the unlock animation, when the vehicle may have left the slot or the
        // board.
        if (!IsPresent || _status != VehicleStatus.WaitingOnParkArea) return;
        CreateOpenRoofTween(OpenRoofDuration);
        if (HasMechanic(VehicleMechanicType.Megaphone)) ExecuteMegaphone();
        if (HasMechanic(VehicleMechanicType.Dye)) ExecuteDye();
    }

    /// <summary>Every start towards a park slot, whatever the move: the level's play has begun, then the hub hears it.</summary>
    void AnnounceMoveToParkArea(MoveInput moveInput)
    {
        GameStateManager.IsGameplayStarted = true;
        EventManager.RaiseOnVehicleStartedMoveToParkArea(moveInput);
    }
}
