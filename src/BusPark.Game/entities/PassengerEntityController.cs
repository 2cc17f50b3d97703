/*
 * Runs a passenger as a status machine that ManualUpdate advances while it queues. A start
 * notification places it, slides it in or leaves it without a slot. After that a waiting passenger
 * claims the free slot ahead, and the one at the head asks the park area for a vehicle. Boarding
 * takes the seat first, then gives up the slot and walks, and arrival hands over to a jump whose
 * callbacks finish the seating. Queue slots and the passenger point at each other, so both sides
 * must change together. Static counters record status, queue and colour changes across passengers,
 * and pooling undoes tweens, scale, slot and subscriptions.
 */
using System.Globalization;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Game.Board;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Game.Entities;

/// <summary>
/// One coloured passenger: it steps forward through its queue, boards the fullest parked vehicle of its colour from
/// the head and jumps onto a seat. Its queue steps it each frame while it holds a slot; off the queues its tweens
/// drive it.
/// </summary>
public sealed partial class PassengerEntityController : BaseColoredEntityController, IDataBindedEntity<PassengerData>,
    IComparable<PassengerEntityController>
{
    public const string ANIM_PARAM_IS_MOVING = "isMoving";
    public const string ANIM_PARAM_IS_SEATED = "isSeated";
    public const string ANIM_PARAM_IDLE_SELECTOR = "IdleSelector";
    public const int ANIM_IDLE_VARIANT_COUNT = 3;
    public const string GeneralLayer = "Passenger";
    public const string VisualLayerInQueue = "Passenger/Queue";
    public const string VisualLayerInVehicle = "Passenger/Bus";
    public const string VisualLayerInGameArea = "Passenger/GameArea";
    public const float SeatedScale = 1.25f;
    public const float QueueMovementDurationDefault = 0.075f;
    public const float MovingVehicleSpeedDefault = 32f;
    public const float StartingAnimMovementDurationDefault = 0.5f;
    public const float CarJumpPower = 1.0f;
    public const float BusJumpPower = 1.8f;
    public const float SeatJumpDuration = 0.15f;
    /// <summary>
    /// Extra slots behind the last visible one whose passengers still get a figure, so it exists
    /// before they step into view.
    /// </summary>
    public const int VisibleAfterDoorOffset = 4;
    /// <summary>Walking speed of a passenger sent to a vehicle at once, at queue speed 1 (32 × 1.25).</summary>
    public const float ImmediateMovingVehicleSpeedDefault = 40f;

    PassengerStatus _status;
    public PassengerData _loadedData;
    /// <summary>
    /// Taken once at creation and put back on pooling, because seating changes the scale to 1.25
    /// and an overload bus shrinks it to 0.1.
    /// </summary>
    Vector3 _defaultScale = Vector3.One;
    /// <summary>
    /// Set as soon as a vehicle grants the seat, so it is already non-null while the passenger is
    /// still walking there.
    /// </summary>
    VehicleSeatComponent? _occupiedSeat;
    float _positionDeflection;
    MegaphoneAlertIndicatorController? _megaphoneAlertIndicator;
    PassengerVisualController? _visualController;
    /// <summary>
    /// −1 means no home queue; the exit notifications are skipped for such a passenger.
    /// </summary>
    int _initialQueueID = -1;
    public int InitialQueueIndex;
    public QueuePosition? QueuePosition;
    /// <summary>
    /// A mutable struct that is changed in place. Copying it to a local and calling Kill there
    /// would leave this one running.
    /// </summary>
    DirectMovement _directMovement;
    Tween _movementTween;
    Tween _sortBoosterTween;
    Tween _jumpToSeatTween;
    Action? _startHandler;
    bool _subscribedToLevelStarted;

    // Callbacks made once per passenger (a method group or a closure would be a new delegate at every walk and jump).
    Action? _arriveAnimated, _faceSlotAndStop, _jumpReparent, _jumpLanded, _seated;
    /// <summary>
    /// Targets of the current jump, read by the reused callbacks when they fire. They must be set
    /// before the sequence is built, and pooling clears them so they do not keep a vehicle
    /// referenced.
    /// </summary>
    Transform? _jumpParent;
    VehicleEntityController? _jumpVehicle, _seatedVehicle;
    Action? _jumpDone;

    internal Action FaceSlotAndStopCallback => _faceSlotAndStop ??= FaceSlotAndStop;

    /// <summary>The start this passenger waits for; its level tells it (see <see cref="LevelController.ListenForStart"/>).</summary>
    internal PassengerStartWait StartWait { get; private set; }

    /// <summary>The level whose start list holds this passenger, if any.</summary>
    internal LevelController? StartListLevel { get; set; }

    public event Action<PassengerStatus, PassengerStatus>? OnStatusChanged;

    public override EntityType EntityType => EntityType.Passenger;
    public PassengerData Data => _loadedData;

    /// <summary>
    /// Assigning the current value does nothing. Otherwise the counter rises before the event, so a
    /// handler that reads StateChanges already sees the new count.
    /// </summary>
    public PassengerStatus Status
    {
        get => _status;
        set
        {
            if (_status == value) return;
            var old = _status;
            _status = value;
            Interlocked.Increment(ref s_stateChanges);
            OnStatusChanged?.Invoke(old, value);
        }
    }

    /// <summary>The queue of its record; −1 for one a vehicle brought.</summary>
    public int InitialQueueID
    {
        get => _initialQueueID;
        set
        {
            if (_initialQueueID == value) return;
            _initialQueueID = value;
            Interlocked.Increment(ref s_stateChanges);
        }
    }

    /// <summary>
    /// Shared by all passengers, hence the interlocked increments. Assigning a slot or
    /// InitialQueueIndex does not raise it by itself; only status and InitialQueueID changes and
    /// creation do so here.
    /// </summary>
    static long s_stateChanges;

    /// <summary>Counts every change of any passenger's status or queue: what is found over them holds until the next.</summary>
    public static long StateChanges => Volatile.Read(ref s_stateChanges);

    public int CurrentQueueIndex => QueuePosition?.Index ?? -1;
    public bool IsQueued => QueuePosition != null;
    /// <summary>
    /// Next leads towards the head and Prev towards the back, so a slot with no Next is the head.
    /// </summary>
    public bool IsInFirstPosition => QueuePosition != null && QueuePosition.Next == null;
    /// <summary>
    /// With 10 visible passengers, indices 0 to 13 need a figure and 14 does not. A passenger
    /// without a slot needs one whatever its place, since it is walking or seated.
    /// </summary>
    public bool ShouldNeedVisual =>
        QueuePosition == null || QueuePosition.Index < QueuePosition.QueueController.VisiblePassengerCount + VisibleAfterDoorOffset;
    /// <summary>
    /// The highest visible index, for example 9 when 10 are visible. Without a slot it is 999.
    /// </summary>
    public int FirstVisiblePositionIndex => QueuePosition != null ? QueuePosition.QueueController.VisiblePassengerCount - 1 : 999;
    public ParkAreaManager? ParkAreaManager => LevelController?.ParkAreaManager;
    public QueueManager? QueueManager => LevelController?.QueueManager;
    /// <summary>
    /// Covers walking only: the jump to a seat and the sort booster tween are not considered.
    /// </summary>
    public bool IsStopped => !_movementTween.IsActive && !_directMovement.IsActive;
    public bool HasVisual => _visualController != null;
    public PassengerVisualController? VisualController => _visualController;
    public VehicleSeatComponent? OccupiedSeat => _occupiedSeat;
    public float PositionDeflection => _positionDeflection;
    public MegaphoneAlertIndicatorController? MegaphoneAlertIndicator => _megaphoneAlertIndicator;

    /// <summary>
    /// False during MovingToVehicle, although the seat is already held by then.
    /// </summary>
    bool IsInVehicle => _status is PassengerStatus.SeatingToVehicle or PassengerStatus.SeatedInVehicle;
    public bool InWrongVehicle => IsInVehicle && _occupiedSeat?.Owner is { } v && v.ColorType != ColorType;
    public bool IsSeatedVehicleWaitingOnParkArea =>
        IsInVehicle && _occupiedSeat?.Owner is { Status: VehicleStatus.WaitingOnParkArea };
    public bool IsMoving => _status is PassengerStatus.PlayingStartingAnimation or PassengerStatus.MovingInQueue or PassengerStatus.MovingToVehicle;

    /// <summary>
    /// A missing configuration counts as 0 and so resolves to 1. The result is therefore above 0,
    /// which the divisions below rely on.
    /// </summary>
    public static float QueueSpeed => ResolveQueueSpeed(VexoSDK.GameConfig?.SystemConfig.QueueSpeed ?? 0f);
    /// <summary>The configured queue speed when above 0, else 1.</summary>
    public static float ResolveQueueSpeed(float configured) => configured > 0f ? configured : 1f;
    /// <summary>
    /// Durations are divided by the queue speed and speeds multiplied by it: at speed 2 a step
    /// takes 0.0375 s and the walk to a vehicle runs at 64.
    /// </summary>
    public static float QueueMovementDuration => QueueMovementDurationDefault / QueueSpeed;
    public static float MovingVehicleSpeed => MovingVehicleSpeedDefault * QueueSpeed;
    public static float StartingAnimMovementDuration => StartingAnimMovementDurationDefault / QueueSpeed;

    protected override void OnCreate()
    {
        _defaultScale = Transform.LossyScale;
        _positionDeflection = 0f;
        // Written to the field directly, so creation raises the counter without raising
        // OnStatusChanged.
        _status = PassengerStatus.None;
        Interlocked.Increment(ref s_stateChanges);
    }

    // As the interface's default, declared here: the default body over the record struct is compiled at run time.
    public bool LoadsSwitchedOff(PassengerData data) => false;

    public void LoadData(PassengerData passengerData)
    {
        _loadedData = passengerData;
        // Goes through the property, so a passenger reused after Exited reports the change to its
        // listeners.
        Status = PassengerStatus.None;
        // The ID has to be assigned before the node is named, because the name is read from
        // EntityID.
        AssingID(passengerData.EntityID);
        ColorType = passengerData.ColorType;
        InitialQueueID = passengerData.QueueID;
        InitialQueueIndex = passengerData.QueueIndex;
        Node.Name = EntityID;
    }

    /// <summary>Stores the slot only; the queue sets the slot's passenger itself.</summary>
    public void SetQueuePosition(QueuePosition? queuePosition) => QueuePosition = queuePosition;

    protected override void InitializeEntityImplementation()
    {
        HandleVisualController(false);
        // Drops an earlier wait first, so initialising again cannot leave the handler subscribed
        // twice.
        Unsubscribe();
        var level = LevelController;
        if (level == null)
        {
            // No level to tell it: the passenger listens for a start itself.
            _startHandler ??= OnStartHandler;
            EventManager.OnLevelStarted += _startHandler;
            _subscribedToLevelStarted = true;
            return;
        }
        // In stage mode, stage 0 still waits for the level start; a later stage, such as 1, waits
        // until that stage is built.
        StartWait = level.IsStageModeActive && level.ActiveStage != 0 ? PassengerStartWait.StageBuilt : PassengerStartWait.LevelStarted;
        level.ListenForStart(this);
    }

    /// <summary>
    /// Resetting StartWait is what stops a level from starting this passenger, as RunStart compares
    /// against it. The event is detached only when this passenger attached it.
    /// </summary>
    void Unsubscribe()
    {
        StartWait = PassengerStartWait.None;
        if (_subscribedToLevelStarted) EventManager.OnLevelStarted -= _startHandler!;
        _subscribedToLevelStarted = false;
    }

    /// <summary>The level tells of a start; the passenger plays its own when it waits for that one.</summary>
    internal void RunStart(PassengerStartWait start)
    {
        if (StartWait == start) OnStartHandler();
    }

    /// <summary>The level starts: the queue slides in from v − 1 slots behind, and the head opens its door.</summary>
    void OnStartHandler()
    {
        HandleVisualController(null);
        var slot = QueuePosition;
        // A passenger without a slot has its figure settled above and takes no part in the slide.
        if (slot == null) return;
        Status = PassengerStatus.PlayingStartingAnimation;
        // With nothing to animate the passenger goes straight to its slot. The status still passes
        // through PlayingStartingAnimation, and the next full ManualUpdate finds no active
        // movement and turns it into WaitingInQueue.
        if (!HasVisual || VexoSDK.IsDeveloperMode)
        {
            Transform.SetPositionAndRotation(slot.Position, slot.Rotation);
            return;
        }
        var queue = slot.QueueController;
        // With 10 visible, the passenger of slot 3 starts at slot 3 + 10 − 1 = 12. Each one shifts
        // by the same 9 slots, so order and spacing hold during the slide. The slot is ensured
        // before it is fetched, because the result is used without a null check.
        int from = slot.Index + queue.VisiblePassengerCount - 1;
        queue.EnsureQueuePositionIndex(from);
        var start = queue.GetQueuePosition(from)!;
        Transform.SetPositionAndRotation(start.Position, start.Rotation);
        SetAnimation(ANIM_PARAM_IS_MOVING, true);
        float duration = StartingAnimMovementDuration;
        _movementTween = CreateMoveInQueuePositionsTween(start, slot, duration, true, 0f, true, Ease.OutSine, true, out _);
        // The callback only turns and stops the figure; the change to WaitingInQueue is made by
        // ManualUpdate once the tween is no longer active.
        if (_movementTween.IsActive) _movementTween.OnComplete(FaceSlotAndStopCallback);
        if (IsInFirstPosition) GetWallController()?.OpenDoor(0.1f, duration, 0.2f);
    }

    void FaceSlotAndStop()
    {
        // A tween may complete after the passenger was destroyed or pooled, when its node must not
        // be touched.
        if (!IsAlive || Pooled) return;
        if (QueuePosition != null) World.Tweens.Rotate(Node, QueuePosition.Rotation, 0.1f).SetEase(Ease.Linear);
        SetAnimation(ANIM_PARAM_IS_MOVING, false);
    }

    /// <summary>
    /// Picks the door by the home queue's ID, not by the current slot, so it still works after the
    /// slot was left. The result may be null, and callers allow for that.
    /// </summary>
    WallController? GetWallController()
    {
        var level = LevelController;
        return EnvironmentController.Instance?.TerminalController?.GetWallController(InitialQueueID, level?.QueueCount ?? 0);
    }

    /// <summary>
    /// Expected once per frame while the passenger is queued. The order matters: figure first, then
    /// the running move, then the decision that depends on whether that move has ended.
    /// </summary>
    public override void ManualUpdate()
    {
        // Most of a queue waits behind a taken slot: what the steps below come to, without them.
        var slot = QueuePosition;
        // The shortcut holds only while waiting behind an occupied slot with no timed move
        // running; a move in progress still needs its time advanced below.
        if (_status == PassengerStatus.WaitingInQueue && slot is { Next.Passenger: not null } && !_directMovement.IsActive)
        {
            if (_visualController is { } visual)
            {
                if (!_sortBoosterTween.IsActive) visual.SetAnimation(ANIM_PARAM_IS_MOVING, false);
                return;
            }
            // Same limit as ShouldNeedVisual. A passenger inside it but lacking a figure falls
            // through, so that the figure is requested below.
            if (slot.Index >= slot.QueueController.VisiblePassengerCount + VisibleAfterDoorOffset) return;
        }
        if (!HasVisual) HandleVisualController(null);
        // While the sort booster runs it owns the position, so neither the timed move nor the
        // queue logic may act.
        if (_sortBoosterTween.IsActive) return;
        // Advancing the move before the switch lets a step that ends this frame become
        // WaitingInQueue and start the next step in the same frame, without an idle frame between
        // slots.
        if (_directMovement.IsActive) UpdateDirectMovement(Time.DeltaTime);
        switch (_status)
        {
            case PassengerStatus.PlayingStartingAnimation:
                if (!_movementTween.IsActive && !_directMovement.IsActive)
                {
                    SetAnimation(ANIM_PARAM_IS_MOVING, false);
                    Status = PassengerStatus.WaitingInQueue;
                }
                break;
            case PassengerStatus.WaitingInQueue:
                // The head can only board, and not while the queues are blocked. Everyone else can
                // only step forward.
                bool moved = IsInFirstPosition
                    ? !StaticCaches.QueueBlocked && TryAssignVehicle()
                    : TryMoveNextQueuePosition();
                if (!moved) SetAnimation(ANIM_PARAM_IS_MOVING, false);
                break;
            case PassengerStatus.MovingInQueue:
                // The attempt fails while a move is still running, so the walking flag is simply
                // kept on. If nothing is running, as after an instant placement without a figure,
                // and no slot is free, the passenger goes back to waiting.
                if (!TryMoveNextQueuePosition())
                {
                    if (_movementTween.IsActive || _directMovement.IsActive) SetAnimation(ANIM_PARAM_IS_MOVING, true);
                    else Status = PassengerStatus.WaitingInQueue;
                }
                break;
        }
    }

    /// <summary>Steps into the free slot ahead in a fixed time, whatever the distance.</summary>
    bool TryMoveNextQueuePosition()
    {
        var slot = QueuePosition;
        var next = slot?.Next;
        // No step is possible at the head, behind a taken slot or during another movement.
        // Refusing here keeps a passenger from claiming two slots at once.
        if (slot == null || next == null || next.Passenger != null || _movementTween.IsActive || _directMovement.IsActive) return false;
        // The old slot is cleared only if it still names this passenger. The new one is claimed
        // before the walk begins, so no other passenger can take it, and a follower updated later
        // this frame already sees the old slot free.
        if (slot.Passenger == this) slot.Passenger = null;
        next.Passenger = this;
        QueuePosition = next;
        StartMoveDirectly(next.Position + Vector3.UnitX * _positionDeflection, next.Rotation, QueueMovementDuration, 0f, true);
        Status = PassengerStatus.MovingInQueue;
        // True for the step onto the last visible slot, for example from index 10 to 9 when 10 are
        // visible; that is where the passenger comes through the door.
        if (next.Index + 1 == next.QueueController.VisiblePassengerCount) GetWallController()?.OpenDoor(0.25f, 0.3f, 0.2f);
        return true;
    }

    /// <summary>
    /// With durationBased set, speed is the duration in seconds; otherwise it is units per second.
    /// Without a figure the passenger is placed at the full target at once, stopDistance is ignored
    /// and no timer is started.
    /// </summary>
    void StartMoveDirectly(Vector3 targetPosition, Quaternion targetRotation, float speed, float stopDistance, bool durationBased)
    {
        if (!HasVisual)
        {
            Transform.SetPositionAndRotation(targetPosition, targetRotation);
            return;
        }
        // Ends any older movement so that two of them do not write the transform in turn. The
        // rotation reset must follow before StartRotation is read below.
        StopMovement();
        Utility.ResetRotationXZ(Transform);
        var start = Transform.Position;
        var delta = targetPosition - start;
        float distance = delta.Length();
        // Avoids dividing by a distance near zero, which would give an invalid position. The move
        // then stays at its start but still turns to the target rotation.
        var direction = distance <= 1e-5f ? Vector3.Zero : delta / distance;
        float length = MathF.Max(0f, distance - stopDistance);
        // With distance 2 and stopDistance 0.5 the length is 1.5, and at speed 3 the move lasts
        // 0.5 s. A stopDistance beyond the distance gives length 0, and a speed of 0 or less gives
        // duration 0, which ends at the next update.
        _directMovement = new DirectMovement
        {
            StartPosition = start,
            TargetPosition = start + direction * length,
            StartRotation = Transform.Rotation,
            TargetRotation = targetRotation,
            Duration = durationBased ? speed : (speed > 0f ? length / speed : 0f),
            ElapsedTime = 0f,
            IsActive = true,
        };
        SetAnimation(ANIM_PARAM_IS_MOVING, true);
    }

    void UpdateDirectMovement(float deltaTime)
    {
        if (!_directMovement.IsActive) return;
        _directMovement.ElapsedTime += deltaTime;
        // For a duration of 0.075 and frames of 0.03 s, t is 0.4, then 0.8, then 1.2 clamped to 1.
        // A duration of 0 gives 1 at once and avoids the division.
        float t = _directMovement.Duration > 0f ? Math.Clamp(_directMovement.ElapsedTime / _directMovement.Duration, 0f, 1f) : 1f;
        if (t >= 1f)
        {
            // Lands on the exact target, so rounding does not build up from slot to slot. Time
            // beyond the duration is not carried into the next step.
            Transform.SetPositionAndRotation(_directMovement.TargetPosition, _directMovement.TargetRotation);
            _directMovement.Kill();
            // Only queue movements return to waiting. A status such as MovingToVehicle, set while
            // the move ran, must not be overwritten.
            if (_status is PassengerStatus.PlayingStartingAnimation or PassengerStatus.MovingInQueue) Status = PassengerStatus.WaitingInQueue;
            return;
        }
        Transform.SetPositionAndRotation(
            Vector3.Lerp(_directMovement.StartPosition, _directMovement.TargetPosition, t),
            Quaternion.Slerp(_directMovement.StartRotation, _directMovement.TargetRotation, t));
    }

    /// <summary>
    /// Stops the three kinds of queue movement. The jump to a seat is separate and keeps running.
    /// </summary>
    void StopMovement()
    {
        _sortBoosterTween.Kill();
        _movementTween.Kill();
        _directMovement.Kill();
    }

    /// <summary>
    /// Prefers the queue of the slot it stands in and falls back to the home queue by ID.
    /// </summary>
    QueueController? OwnQueue => QueuePosition?.QueueController ?? QueueManager?.GetQueueController(InitialQueueID);

    void NotifyExitedQueue()
    {
        // Must run before LeaveSlot, since OwnQueue first looks at the slot.
        if (InitialQueueID != -1) OwnQueue?.OnPassengerExitedQueue(this);
    }

    void LeaveSlot()
    {
        // Leaves the slot alone if another passenger already holds it. Calling this again is
        // harmless, which TryAssignVehicleImmediately relies on.
        if (QueuePosition != null && QueuePosition.Passenger == this) QueuePosition.Passenger = null;
        QueuePosition = null;
    }

    /// <summary>At the head: boards the fullest parked vehicle of its colour and walks to it.</summary>
    bool TryAssignVehicle()
    {
        var manager = ParkAreaManager;
        if (manager == null || !manager.TryGetFullestVehicle(ColorType, out var vehicle) || vehicle == null) return false;
        // From a granted seat onwards the method no longer backs out; a refusal before that leaves
        // slot and status unchanged.
        if (!vehicle.TryAddPassenger(this, out var seat, false, false) || seat == null) return false;
        _occupiedSeat = seat;
        var parkArea = vehicle.OccupiedParkArea;
        // Walks by the park area's side that matches the seat, or by the vehicle's own position
        // when that side is missing.
        var boarding = (seat.IsLeftSide ? parkArea?.LeftPosition : parkArea?.RightPosition)?.Position ?? vehicle.Transform.Position;
        var seatPoint = seat.IsLeftSide ? seat.LeftPosition : seat.RightPosition;
        SetAnimation(ANIM_PARAM_IS_MOVING, true);
        Span<Vector3> points = [boarding, seatPoint];
        _movementTween = CreateMoveAlongPositionsTween(MovingVehicleSpeed, true, Transform.Position, points);
        // The queue and the event's listeners are told while the slot is still set and the status
        // still says waiting. Only then is the slot freed and the status changed.
        NotifyExitedQueue();
        EventManager.RaiseOnPassengerStartedMoveToSeat(this, seat);
        LeaveSlot();
        Status = PassengerStatus.MovingToVehicle;
        // A walk that could not be made (no figure) must still seat the passenger, or it stays on its way for ever.
        if (_movementTween.IsActive) _movementTween.OnComplete(_arriveAnimated ??= ArriveAnimated);
        else OnArrivedAtVehicle(false, 1f, 1f, 0f);
        return true;
    }

    void ArriveAnimated()
    {
        if (!IsAlive || Pooled) return;
        OnArrivedAtVehicle(true, 1f, 1f, 0f);
    }

    /// <summary>
    /// Sends the passenger to a vehicle at once, out of its slot or its seat. A vehicle that refuses it leaves it where
    /// it was.
    /// </summary>
    public bool TryAssignVehicleImmediately(VehicleEntityController vehicleEntity, out float duration, bool showMegaphoneIndicator,
        bool animate, bool ignoreVehicleColor, bool ignoreVehicleStatus, float? speed = null, float delay = 0f,
        VehicleSeatComponent? seat = null)
    {
        // Stays 0 unless the passenger walks out of a slot; a jump from a seat reports no
        // duration.
        duration = 0f;
        HandleVisualController(true);
        // Checked before anything is given up, so a refused passenger keeps its seat or slot. A
        // requested seat must belong to this vehicle and be empty.
        bool accepted = vehicleEntity.CanAddPassenger(this, ignoreVehicleColor, ignoreVehicleStatus)
            && (seat == null || (seat.Owner == vehicleEntity && !seat.IsOccupied));
        if (!accepted)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture,
                "Vehicle {0} refused passenger {1}; it stays where it is.", vehicleEntity.EntityID, EntityID));
            return false;
        }
        // The old seat is freed before the new one is taken, so the passenger does not count in
        // two places.
        if (_occupiedSeat != null)
        {
            _occupiedSeat.Owner?.RemovePassengerFromSeat(_occupiedSeat);
            _occupiedSeat = null;
        }
        // The given speed is scaled by the queue speed as well: the default 40 becomes 80 at queue
        // speed 2.
        float moveSpeed = (speed ?? ImmediateMovingVehicleSpeedDefault) * QueueSpeed;
        bool added = seat != null
            ? vehicleEntity.TryAddPassengerToSeat(this, seat, ignoreVehicleColor, ignoreVehicleStatus)
            : vehicleEntity.TryAddPassenger(this, out seat, ignoreVehicleColor, ignoreVehicleStatus);
        if (!added || seat == null) return false;
        _occupiedSeat = seat;
        var slot = QueuePosition;
        bool inSlot = slot != null;
        if (animate && inSlot)
        {
            SetAnimation(ANIM_PARAM_IS_MOVING, true);
            var parkArea = vehicleEntity.OccupiedParkArea;
            Vector3 boarding, seatPoint;
            // A seat without a side uses the middle between both boarding points and both seat
            // points. Both park area positions are needed for that, otherwise the vehicle's
            // position serves.
            if (seat.IsNondirectional)
            {
                boarding = parkArea?.LeftPosition != null && parkArea.RightPosition != null
                    ? (parkArea.LeftPosition.Position + parkArea.RightPosition.Position) * 0.5f
                    : vehicleEntity.Transform.Position;
                seatPoint = (seat.LeftPosition + seat.RightPosition) * 0.5f;
            }
            else
            {
                boarding = (seat.IsLeftSide ? parkArea?.LeftPosition : parkArea?.RightPosition)?.Position ?? vehicleEntity.Transform.Position;
                seatPoint = seat.IsLeftSide ? seat.LeftPosition : seat.RightPosition;
            }
            Span<Vector3> points = [boarding, seatPoint];
            _movementTween = CreateExitQueueAndMoveAlongPositionsTween(moveSpeed, out duration, points);
        }
        if (showMegaphoneIndicator && inSlot) ShowMegaphoneAlert();
        // Only a passenger standing in a slot leaves its queue; one coming from a seat has left it already.
        if (inSlot) NotifyExitedQueue();
        EventManager.RaiseOnPassengerStartedMoveToSeat(this, seat);
        Status = PassengerStatus.MovingToVehicle;
        if (animate && inSlot)
        {
            // The indicator is given back even if the passenger was pooled on the way; only the
            // arrival needs a live passenger.
            _movementTween.OnComplete(() =>
            {
                ReleaseMegaphoneAlert();
                if (IsAlive && !Pooled) OnArrivedAtVehicle(true, 1f, 1f, 0f);
            });
            // A passenger behind the last visible slot has to come through the door: with 10
            // visible, index 10 opens it and index 9 does not.
            if (slot!.Index > slot.QueueController.VisiblePassengerCount - 1) GetWallController()?.OpenDoor(0.1f, duration, 0.2f);
        }
        else
        {
            // Longer jumps take longer and rise higher. A distance of 10 gives 10 × 1.2 / 5 = 2.4,
            // so the jump lasts 0.15 × 2.4 = 0.36 s. Short distances are held at 1 and far ones at
            // 5, and a passenger from a slot uses 1.
            float d = Vector3.Distance(Transform.Position, seat.PositionOffset) * 1.2f / 5f;
            float factor = inSlot ? 1f : Math.Clamp(d, 1f, 5f);
            // Freed before the arrival, because without animation the arrival seats the passenger
            // within that call. The LeaveSlot at the end serves the walking case.
            LeaveSlot();
            OnArrivedAtVehicle(animate, factor, factor, delay);
        }
        LeaveSlot();
        return true;
    }

    void ShowMegaphoneAlert()
    {
        var indicator = MegaphoneAlertIndicatorController.CreateInstance();
        if (indicator == null) return;
        _megaphoneAlertIndicator = indicator;
        indicator.Transform.SetParent(Transform, false);
        indicator.Transform.LocalPosition = new Vector3(0f, 2.5f, 0f);
        if (indicator.SpriteRenderer != null && GameDatabase.Instance != null)
            indicator.SpriteRenderer.Color = GameDatabaseExtensions.GetMaterialColor(EntityType.Passenger, ColorType);
    }

    /// <summary>
    /// The field is cleared first, so a second call finds nothing, and an indicator already pooled
    /// is not returned again.
    /// </summary>
    void ReleaseMegaphoneAlert()
    {
        var indicator = _megaphoneAlertIndicator;
        _megaphoneAlertIndicator = null;
        if (indicator != null && !indicator.Pooled) indicator.AddToPool();
    }

    /// <summary>Arrives at the seat's vehicle and sits down, with a jump or at once.</summary>
    void OnArrivedAtVehicle(bool animate, float animationDurationFactor, float jumpPowerFactor, float delay)
    {
        var seat = _occupiedSeat;
        var vehicle = seat?.Owner;
        // Without a seat or its owner the arrival is dropped and the status stays as it was.
        if (seat == null || vehicle == null) return;
        Status = PassengerStatus.SeatingToVehicle;
        vehicle.OnPassengerArrive(this, animate);
        if (animate)
        {
            // The callback is built once and reads this field when it runs, so it must be set for
            // each arrival.
            _seatedVehicle = vehicle;
            _seated ??= () =>
            {
                var v = _seatedVehicle;
                if (!IsAlive || Pooled || v == null) return;
                Status = PassengerStatus.SeatedInVehicle;
                v.OnPassengerSit(this);
                // On an overload bus the jump shrinks the figure to 0.1 of its size, and the
                // figure is released once the passenger sits.
                if (v.VehicleType == VehicleType.OverloadBus) HandleVisualController(false);
            };
            CreateJumpToSeatTween(vehicle, seat, animationDurationFactor, jumpPowerFactor, delay, _seated);
        }
        else
        {
            // The parent is set first, because the scale and the seat pose that follow are local
            // to it.
            Transform.SetParent(vehicle.SeatParent, true);
            Transform.LocalScale = new Vector3(SeatedScale);
            GetSeatedLocalPositionAndRotation(vehicle, seat, out var localPosition, out var localRotation);
            Transform.SetLocalPositionAndRotation(localPosition, localRotation);
            Status = PassengerStatus.SeatedInVehicle;
            vehicle.OnPassengerSit(this);
        }
        // Set as the jump begins, not when it lands, so the figure is already in its seated state
        // in the air.
        SetAnimation(ANIM_PARAM_IS_SEATED, true);
        if (HasVisual) SetLayer(VisualLayerInVehicle);
    }

    static void GetSeatedLocalPositionAndRotation(VehicleEntityController vehicle, VehicleSeatComponent seat,
        out Vector3 localPosition, out Quaternion localRotation)
    {
        var visual = vehicle.SeatParent;
        localPosition = visual.InverseTransformPoint(seat.PositionOffset);
        // Turns the vehicle's world facing into the seat parent's frame. If the parent already has
        // that world rotation, the result is the identity.
        localRotation = Quaternion.Normalize(Quaternion.Inverse(visual.Rotation) * MathX.LookRotation(vehicle.Transform.Forward));
    }

    /// <summary>The jump onto a seat: a local hop under the vehicle's body while growing to the seated size.</summary>
    public Sequence CreateJumpToSeatTween(VehicleEntityController targetVehicle, VehicleSeatComponent targetSeat,
        float durationFactor, float jumpPowerFactor, float delay, Action? onCompleted)
    {
        // Ends the previous jump before its shared target fields are overwritten, or its callbacks
        // would act on the new vehicle.
        _jumpToSeatTween.Kill();
        Utility.ResetRotationXZ(Transform);
        var parent = targetVehicle.SeatParent;
        // The pose is taken now, in the body's frame, so later body tweens do not bend the jump.
        GetSeatedLocalPositionAndRotation(targetVehicle, targetSeat, out var localPosition, out var localRotation);
        float d = SeatJumpDuration * durationFactor;
        float power = (targetVehicle.VehicleType == VehicleType.Car ? CarJumpPower : BusJumpPower) * jumpPowerFactor;
        bool overload = targetVehicle.VehicleType == VehicleType.OverloadBus;
        var tweens = World.Tweens;
        // The jump's callbacks read its targets from fields and are made once per passenger, so boarding allocates no
        // closures; a passenger makes one jump at a time (the previous one is killed above).
        _jumpParent = parent;
        _jumpVehicle = targetVehicle;
        _jumpDone = onCompleted;
        // Checks both sides, because after a delay the passenger or the vehicle's body may be
        // gone.
        _jumpReparent ??= () => { if (IsAlive && _jumpParent is { } p && p.Node.IsAlive) Transform.SetParent(p, true); };
        _jumpLanded ??= () =>
        {
            var vehicle = _jumpVehicle;
            // The punch is skipped for a vehicle that is gone, but the completion callback below
            // still runs and makes its own checks.
            if (vehicle != null && vehicle.IsAlive && !vehicle.Pooled) vehicle.CreatePunchTween(0.1f, 0.2f);
            _jumpDone?.Invoke();
        };
        // Reparenting must come before the hop, because the target position and rotation are in
        // the parent's frame. Jump, turn and scaling then run together; on an overload bus the
        // shrinking ends after 70 percent, 0.105 s of a 0.15 s jump. The delay holds back the
        // whole sequence, sound included.
        var sequence = tweens.Sequence()
            .AppendCallback(() => VexoAudio.Play(VexoAudio.lib?.PassengerLoad))
            .AppendCallback(_jumpReparent)
            .Append(tweens.LocalJump(Node, localPosition, power, 1, d).SetEase(Ease.Linear))
            .Join(tweens.LocalRotate(Node, localRotation, d).SetEase(Ease.Linear))
            .Join(overload
                ? tweens.Scale(Node, 0.1f, 0.7f * d).SetEase(Ease.InCubic)
                : tweens.Scale(Node, SeatedScale, d).SetEase(Ease.InCubic))
            .SetDelay(delay)
            .OnComplete(_jumpLanded);
        _jumpToSeatTween = sequence;
        return sequence;
    }

    /// <summary>A wrongly seated passenger moves to a better parked vehicle of its colour, or swaps with another transporter.</summary>
    public void TryChangeVehicle()
    {
        // Does nothing unless the passenger holds a seat with an owner. The caller decides that it
        // sits wrongly; the colour of the current vehicle is not tested here.
        var seat = _occupiedSeat;
        var current = seat?.Owner;
        var manager = ParkAreaManager;
        if (seat == null || current == null || manager == null) return;
        VehicleEntityController? best = null;
        VehicleSeatComponent? swapSeat = null;
        var parkAreas = manager.ParkAreas;
        for (int i = 0; i < parkAreas.Count; i++)
        {
            var candidate = parkAreas[i].CurrentVehicle;
            if (candidate == null || candidate == current || candidate.Status != VehicleStatus.WaitingOnParkArea
                || candidate.ColorType != ColorType)
                continue;
            // The vehicle closest to completion wins. With remaining needs of 3, 1 and 1 the
            // second is chosen, as a tie keeps the earlier one.
            bool better = best == null
                || candidate.RemainingCapacityForCorrectPassengerCount < best.RemainingCapacityForCorrectPassengerCount;
            if (!better) continue;
            // A vehicle with room must accept the passenger under the normal rules. A full one
            // counts only if both are transporters and it offers a seat to exchange. The swap seat
            // is reset with each choice, so it belongs to the final vehicle.
            if (!candidate.IsFull)
            {
                if (!candidate.CanAddPassenger(this, false, false)) continue;
                best = candidate;
                swapSeat = null;
            }
            else if (candidate.IsTransporter && current.IsTransporter
                && candidate.CanSwapPassengerWithOtherVehicleSeat(seat, out var selfSeat) && selfSeat != null)
            {
                best = candidate;
                swapSeat = selfSeat;
            }
        }
        if (best == null) return;
        // Shared between passengers so that jumps into one vehicle are staggered: the first starts
        // after 0 s, the next after 0.1 s, then 0.2 s, for as long as the counters are kept.
        var delays = StaticCaches.DelayCounterByVehicles;
        if (swapSeat == null)
        {
            LeaveSeat();
            float delay = delays.GetValueOrDefault(best);
            delays[best] = delay + 0.1f;
            TryAssignVehicleImmediately(best, out _, false, true, false, false, null, delay);
            return;
        }
        // Read before any seat is vacated, since the seat is the only link to the other passenger.
        var other = swapSeat.Passenger!;
        LeaveSeat();
        // Both seats are emptied before either passenger is reassigned; otherwise the full vehicle
        // would have no room for the first one.
        other.LeaveSeat();
        // Both passengers take their delay from the counter of the vehicle being left, so the
        // exchange runs together, while the counters of both vehicles advance by 0.1.
        float ownDelay = delays.GetValueOrDefault(current);
        delays[best] = delays.GetValueOrDefault(best) + 0.1f;
        TryAssignVehicleImmediately(best, out _, false, true, false, false, null, ownDelay);
        float otherDelay = delays.GetValueOrDefault(current);
        delays[current] = otherDelay + 0.1f;
        // Colour is ignored here, because the displaced passenger need not match the vehicle it is
        // moved into.
        other.TryAssignVehicleImmediately(current, out _, false, true, true, false, null, otherDelay);
    }

    /// <summary>
    /// The owner is told before the reference is dropped. Without a seat this does nothing.
    /// </summary>
    void LeaveSeat()
    {
        var seat = _occupiedSeat;
        if (seat == null) return;
        seat.Owner?.RemovePassengerFromSeat(seat);
        _occupiedSeat = null;
    }

    public void SetLayer(string layer) => _visualController?.SetLayer(layer);

    /// <summary>
    /// Without a figure the call is lost, not stored. While queued, ManualUpdate sends the walking
    /// flag again on later frames.
    /// </summary>
    public void SetAnimation(string key, bool value) => _visualController?.SetAnimation(key, value);

    static long s_colourChanges;

    /// <summary>Counts every passenger's colour change: counts by colour over the queues hold until the next.</summary>
    public static long ColourChanges => Volatile.Read(ref s_colourChanges);

    public override ColorType ColorType
    {
        get => base.ColorType;
        set
        {
            // An unchanged colour leaves counts made earlier valid. Otherwise the new colour is
            // stored before the figure is told, so the figure can read it from its owner.
            if (base.ColorType == value) return;
            base.ColorType = value;
            Interlocked.Increment(ref s_colourChanges);
            _visualController?.OnOwnerColorTypeChanged();
        }
    }

    /// <summary>True obtains a figure, false gives it back, none follows <see cref="ShouldNeedVisual"/>.</summary>
    public void HandleVisualController(bool? force)
    {
        bool need = force ?? ShouldNeedVisual;
        // The field is passed by reference for the assignment to fill. It may still be null
        // afterwards, so callers test HasVisual before animating.
        if (need && _visualController == null) PassengerVisualController.AssignPassenger(this, ref _visualController);
        else if (!need && _visualController != null)
        {
            var visual = _visualController;
            // Cleared before the reset, so code reached from there already sees a passenger
            // without a figure.
            _visualController = null;
            visual.ResetPassenger();
        }
    }

    /// <summary>Shows the size of the run of same-coloured visible passengers around this one.</summary>
    public void ShowPassengerGroupCount()
    {
        var slot = QueuePosition;
        if (slot == null || slot.Index > FirstVisiblePositionIndex) return;
        int visible = slot.QueueController.VisiblePassengerCount;
        int count = 1;
        var front = this;
        // Walks towards the head and remembers the foremost match. For colours red, blue, blue,
        // blue, red from the head and this passenger at index 2, it finds one ahead, the loop
        // below one behind, and the count is 3 with index 1 as the front.
        for (var s = slot.Next; s != null && s.Passenger is { } p && p.ColorType == ColorType; s = s.Next)
        {
            count++;
            front = p;
        }
        // Bounded by the visible range, unlike the loop above, because going back leads out of it.
        // An empty slot ends the run in either direction.
        for (var s = slot.Prev; s != null && s.Index < visible && s.Passenger is { } p && p.ColorType == ColorType; s = s.Prev)
            count++;
        // The indicator needs a figure at the front of the run and a collider on this passenger's
        // own figure; otherwise nothing is shown.
        if (front.HasVisual && _visualController?.Collider is { } collider)
            PassengerCountIndicatorController.TryCreateInstance(this, collider, front, count, ColorType);
    }

    /// <summary>
    /// Returns the passenger to a state fit for reuse. Callbacks that still fire find it pooled or
    /// their targets cleared.
    /// </summary>
    protected override void OnAddToPoolImplementation()
    {
        HandleVisualController(false);
        Status = PassengerStatus.Exited;
        _directMovement.Kill();
        _movementTween.Kill();
        _sortBoosterTween.Kill();
        _jumpToSeatTween.Kill();
        _jumpParent = null;
        _jumpVehicle = _seatedVehicle = null;
        _jumpDone = null;
        _occupiedSeat = null;
        _positionDeflection = 0f;
        Transform.LocalScale = _defaultScale;
        ReleaseMegaphoneAlert();
        Unsubscribe();
        // The home queue is told while the slot is still set; LeaveSlot comes last for that
        // reason. A passenger with ID −1 has no queue to tell.
        if (InitialQueueID != -1 && LevelController?.QueueManager is { } manager)
            manager.GetQueueController(InitialQueueID)?.OnPassengerExitedGame(this);
        LeaveSlot();
    }

    /// <summary>
    /// Orders by home queue, then by the index from the record, not by the current slot: queue 0
    /// index 5 comes before queue 1 index 2, and ID −1 before both. Null sorts first.
    /// </summary>
    public int CompareTo(PassengerEntityController? other)
    {
        if (other == null) return 1;
        int byQueue = InitialQueueID.CompareTo(other.InitialQueueID);
        return byQueue != 0 ? byQueue : InitialQueueIndex.CompareTo(other.InitialQueueIndex);
    }

    public override string ToString() => Node.Name;
}

/// <summary>The short timed move between adjacent slots, run by the passenger itself.</summary>
public struct DirectMovement
{
    public Vector3 StartPosition;
    public Vector3 TargetPosition;
    public Quaternion StartRotation;
    public Quaternion TargetRotation;
    /// <summary>
    /// In seconds. The elapsed time is measured against it, and 0 means the move completes at its
    /// first update.
    /// </summary>
    public float Duration;
    public float ElapsedTime;
    public bool IsActive;

    /// <summary>
    /// Stops the move where it is, without jumping to the target. The stored poses remain but have
    /// no effect while IsActive is false.
    /// </summary>
    public void Kill()
    {
        IsActive = false;
        ElapsedTime = 0f;
    }
}
