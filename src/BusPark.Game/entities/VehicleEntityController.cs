/*
 * Carries one board vehicle through its life: set up once, loaded from a record, initialised into
 * play, and cleared when it returns to the pool. LoadData leaves the vehicle switched off and
 * InitializeEntityImplementation switches it on and completes what was loaded, so loading comes
 * first; both run the one-time setup if needed. The MechanicType bit mask says which behaviours
 * are in force, and ToggleMechanic keeps colour mode, side effects and events in step with it.
 * Board events arrive through the level, or through direct EventManager subscriptions when there
 * is no level. A static routine also orders a set of vehicles by who blocks whom.
 */
using System.Globalization;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Game.Board;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Entities;

/// <summary>One vehicle of the board: record binding, mechanic set, status machine and life cycle.</summary>
public sealed partial class VehicleEntityController : BaseColoredEntityController, IBlockerEntity, IColliderEntity,
    IClicktable, IInputtable, IDataBindedEntity<VehicleData>, IComparable<VehicleEntityController>
{
    public const string GeneralLayer = GameLayers.Bus;
    public const string VisualLayerInParkArea = GameLayers.BusParkArea;
    public const string VisualLayerInGameArea = GameLayers.BusGameArea;
    public const float MaxSpeed = 350f;
    public const float HurryAcceleration = 500f;
    public const float NormalAcceleration = 500f;
    public const float BodyMass = 1f;

    public const float IdleMoveDistance = 0.35f;
    public const float IdleMoveDuration = 0.25f;

    /// <summary>
    /// Set by LoadData and exposed read-only as Data.
    /// </summary>
    public VehicleData _loadedData;
    /// <summary>
    /// Entity ids rather than references. LoadData refills both sets from the record without the
    /// vehicle's own id, and pooling empties them.
    /// </summary>
    public HashSet<string> _forwardBlockers = new();
    public HashSet<string> _backwardBlockers = new();
    List<BaseVehicleBehaviour>? _behaviours;
    public bool _isLateMove;
    public Vector3 _lastPosition;
    /// <summary>
    /// Size read from the collider during one-time setup; each initialisation puts it back, so a
    /// resize lasts for one life at most.
    /// </summary>
    public Vector3 _defaultColliderSize = Vector3.One;
    BoxCollider? _collider;
    /// <summary>
    /// Write through Status, not here, or OnStatusChanged stays silent.
    /// </summary>
    VehicleStatus _status;
    public int _capacity;
    public VehicleType VehicleType = VehicleType.Bus;
    /// <summary>
    /// Bit mask behind HasMechanic and the Is... properties. Writing it directly skips colour mode,
    /// marks, side effects and events, which LoadData relies on when it clears the mask for a new
    /// record.
    /// </summary>
    public VehicleMechanicType MechanicType;
    public ParkAreaController? OccupiedParkArea;

    /// <summary>
    /// Every vehicle holds one instance of each behaviour, whether or not its mechanic is on; the
    /// matching bit in MechanicType decides that.
    /// </summary>
    public VehicleHurryBehaviour HurryBehaviour = new();
    public VehicleCounterBehaviour CounterBehaviour = new();
    public VehicleConvoyBehaviour ConvoyBehaviour = new();
    public VehicleHiddenBehaviour HiddenBehaviour = new();
    public VehicleMegaphoneBehaviour MegaphoneBehaviour = new();
    public VehicleFrozenBehaviour FrozenBehaviour = new();
    public VehicleChainBehaviour ChainBehaviour = new();
    public VehicleKeyBehaviour KeyBehaviour = new();
    public VehicleGumBehaviour GumBehaviour = new();
    public VehicleTransporterBehaviour TransporterBehaviour = new();
    public VehicleDyeBehaviour DyeBehaviour = new();
    public VehicleBumperBehaviour BumperBehaviour = new();
    public VehicleBombBehaviour BombBehaviour = new();
    public VehicleTrapBehaviour TrapBehaviour = new();
    public VehicleRotateBehaviour RotateBehaviour = new();

    public GameEffect[] _hitEffects = [];
    public GameEffect[] _parkAreasFullEffects = [];
    public GameEffect[] _blockedSelectedEffects = [];
    public GameEffect[] _lockedSelectedEffects = [];
    public GameEffect[] _chainedSelectedEffects = [];
    public GameEffect[] _hiddenSelectedEffects = [];
    public GameEffect[] _frozenSelectedEffects = [];

    public Transform? _visualTransform;
    public Transform? _roofTransform;
    public Node? _normalRoof;
    public Node? _brokenRoof;
    public Transform[] _balloonConnectionTransforms = [];
    public Transform? TrapStartPositionReference;
    /// <summary>
    /// The number of seats is the vehicle's capacity, except for an overload bus.
    /// </summary>
    public List<VehicleSeatComponent> _seats = new();
    public Foundation.SortedList<VehicleSeatComponent> _emptySeats = new();
    public Foundation.SortedList<VehicleSeatComponent> _fullSeats = new();
    /// <summary>
    /// Rest pose in world space: LoadData replaces position and rotation from the record, then
    /// applies it to the vehicle.
    /// </summary>
    public TransformData _defaultTransform;
    /// <summary>
    /// Rest pose of the body relative to its parent, captured once at setup and reapplied on
    /// initialisation and when Hurry is removed.
    /// </summary>
    public TransformData _visualDefaultTransform;
    public Rigidbody? Rigidbody;

    public event Action<VehicleStatus, VehicleStatus>? OnStatusChanged;
    public event Action<VehicleMechanicType>? OnMechanicAdded;
    public event Action<VehicleMechanicType>? OnMechanicRemoved;
#pragma warning disable CS0067 // raised by the contact and seat rules
    public event Action<VehicleEntityController>? OnHited;
    public event Action? OnPassengerArrived;
    public event Action? OnPassengerSitted;
#pragma warning restore CS0067

    public bool _clickInput;
    public float _clickInputTime;

    public Tween _startingAnimationTween;
    public Tween _idleTween;
    public Tween _returnDefaultPositionTween;
    public Tween _moveToParkAreaTween;
    public Tween _exitGameAreaTween;
    public Tween _punchTween;
    public Tween _hornTween;
    public Tween _hitTween;
    public Tween _openRoofTween;
    public Tween _blockedSelectedTween;
    public Tween _waitingInParkPositionTween;
    public Tween _jumpToWaypointTween;
    public Tween _jumpAndRotateAroundTween;

    /// <summary>
    /// Guards the one-time setup. It is cleared on a copy, so the copy runs the setup with its own
    /// parts.
    /// </summary>
    bool _created;

    // ---- properties

    public VehicleStatus Status
    {
        get => _status;
        set
        {
            // Assigning the current status raises no event, so repeated calls to Activate or
            // Deactivate notify once.
            if (_status == value) return;
            var old = _status;
            // The field changes before the event, so a listener that reads Status sees the new
            // value and gets the old one as its first argument.
            _status = value;
            OnStatusChanged?.Invoke(old, value);
        }
    }

    public VehicleData Data => _loadedData;

    /// <summary>
    /// Each of these properties reads one bit and writes it through ToggleMechanic with
    /// notification on, so an assignment can change the colour mode, run side effects and raise
    /// events. Assigning the value already held does nothing.
    /// </summary>
    public bool IsHurry { get => HasMechanic(VehicleMechanicType.Hurry); set => ToggleMechanic(VehicleMechanicType.Hurry, value, true); }
    public bool IsCounter { get => HasMechanic(VehicleMechanicType.Counter); set => ToggleMechanic(VehicleMechanicType.Counter, value, true); }
    public bool IsConvoyMember { get => HasMechanic(VehicleMechanicType.Convoy); set => ToggleMechanic(VehicleMechanicType.Convoy, value, true); }
    public bool IsHidden { get => HasMechanic(VehicleMechanicType.Hidden); set => ToggleMechanic(VehicleMechanicType.Hidden, value, true); }
    public bool IsMegaphone { get => HasMechanic(VehicleMechanicType.Megaphone); set => ToggleMechanic(VehicleMechanicType.Megaphone, value, true); }
    public bool IsFrozen { get => HasMechanic(VehicleMechanicType.Frozen); set => ToggleMechanic(VehicleMechanicType.Frozen, value, true); }
    public bool IsChained { get => HasMechanic(VehicleMechanicType.Chain); set => ToggleMechanic(VehicleMechanicType.Chain, value, true); }
    public bool IsNeedKey { get => HasMechanic(VehicleMechanicType.Key); set => ToggleMechanic(VehicleMechanicType.Key, value, true); }
    public bool IsGummed { get => HasMechanic(VehicleMechanicType.Gum); set => ToggleMechanic(VehicleMechanicType.Gum, value, true); }
    public bool IsTransporter { get => HasMechanic(VehicleMechanicType.Transit); set => ToggleMechanic(VehicleMechanicType.Transit, value, true); }
    public bool IsDye { get => HasMechanic(VehicleMechanicType.Dye); set => ToggleMechanic(VehicleMechanicType.Dye, value, true); }
    public bool IsPunch { get => HasMechanic(VehicleMechanicType.Punch); set => ToggleMechanic(VehicleMechanicType.Punch, value, true); }
    public bool IsBomb { get => HasMechanic(VehicleMechanicType.Bomb); set => ToggleMechanic(VehicleMechanicType.Bomb, value, true); }
    public bool IsCone { get => HasMechanic(VehicleMechanicType.Cone); set => ToggleMechanic(VehicleMechanicType.Cone, value, true); }
    public bool IsRotate { get => HasMechanic(VehicleMechanicType.Rotate); set => ToggleMechanic(VehicleMechanicType.Rotate, value, true); }

    /// <summary>A transporter that empties itself instead of taking passengers.</summary>
    public bool IsUnload => HasMechanic(VehicleMechanicType.Transit) && TransporterBehaviour.IsUnload;

    /// <summary>The fifteen behaviours in bit order.</summary>
    public IReadOnlyList<BaseVehicleBehaviour> Behaviours => _behaviours ??=
    [
        HurryBehaviour, CounterBehaviour, ConvoyBehaviour, HiddenBehaviour, MegaphoneBehaviour, FrozenBehaviour,
        ChainBehaviour, KeyBehaviour, GumBehaviour, TransporterBehaviour, DyeBehaviour, BumperBehaviour,
        BombBehaviour, TrapBehaviour, RotateBehaviour,
    ];

    public override EntityType EntityType => VehicleType.GetEntityType();

    /// <summary>
    /// Looks the component up again when none is cached or the cached one is no longer alive, and
    /// throws if the vehicle has none. One-time setup reads this property, so a vehicle without a
    /// box collider already fails there.
    /// </summary>
    public BoxCollider Collider =>
        _collider != null && _collider.IsAlive ? _collider : _collider = GetComponent<BoxCollider>()
            ?? throw new InvalidOperationException("The vehicle " + Name + " has no box collider.");

    public Transform? VisualTransform => _visualTransform;

    public bool ClickOnMouseDown => true;

    public int Capacity => _capacity;

    // ---- creation

    protected override void OnCopied()
    {
        // Copies share plain objects with their template; every vehicle owns its behaviours.
        HurryBehaviour = new(); CounterBehaviour = new(); ConvoyBehaviour = new(); HiddenBehaviour = new();
        MegaphoneBehaviour = new(); FrozenBehaviour = new(); ChainBehaviour = new(); KeyBehaviour = new();
        GumBehaviour = new(); TransporterBehaviour = new(); DyeBehaviour = new(); BumperBehaviour = new();
        BombBehaviour = new(); TrapBehaviour = new(); RotateBehaviour = new();
        // The cached list would still point at the template's behaviours; dropping it makes the
        // next read build one from the new instances.
        _behaviours = null;
        _collider = null;
        _created = false;
    }

    protected override void OnCreate() => EnsureCreated();

    /// <summary>
    /// Reached from OnCreate, LoadData and InitializeEntityImplementation, so the setup is done
    /// whichever comes first; later calls return at the flag.
    /// </summary>
    void EnsureCreated()
    {
        if (_created) return;
        _created = true;
        GameLayers.EnsureDefined();
        // Owners must be set before any behaviour is loaded or initialised. This also builds the
        // cached list, so replacing a behaviour field afterwards would leave the old instance in
        // it.
        foreach (var b in Behaviours) b.SetOwner(this);
        _forwardBlockers.Clear();
        _backwardBlockers.Clear();
        _defaultTransform.Set(Transform, local: false);
        if (_visualTransform != null) _visualDefaultTransform.Set(_visualTransform, local: true);
        _emptySeats.Clear();
        _fullSeats.Clear();
        StopMovingForward();
        if (Rigidbody != null)
        {
            Rigidbody.Mass = BodyMass;
            Rigidbody.MaxLinearVelocity = MaxSpeed;
        }
        _defaultColliderSize = Collider.Size;
    }

    // ---- mechanics

    public bool HasMechanic(VehicleMechanicType mechanicType) => (MechanicType & mechanicType) == mechanicType;

    /// <summary>
    /// Takes the same path as setting the matching property to false, including the side effects
    /// and OnMechanicRemoved.
    /// </summary>
    public void RemoveMechanic(VehicleMechanicType mechanicType) => ToggleMechanic(mechanicType, false, true);

    /// <summary>
    /// Sets or clears the bits, then compares the state before and after, so only a real change has
    /// consequences. A combined mask counts as present only when all its bits are set: with one of
    /// two bits on, adding both is a change, while removing both clears the one bit without side
    /// effects or event. With notify false only the event is left out; marks and side effects still
    /// happen.
    /// </summary>
    public void ToggleMechanic(VehicleMechanicType mechanicType, bool enable, bool notify)
    {
        bool before = HasMechanic(mechanicType);
        if (enable) MechanicType |= mechanicType;
        else MechanicType &= ~mechanicType;
        bool after = HasMechanic(mechanicType);
        if (before == after) return;
        // Recomputed before the marks, side effects and event, so listeners find the colour mode
        // already matching the new mask.
        ColorMode = DetermineColorMode();
        if (after)
        {
            AttachMarks(mechanicType);
            if (notify) OnMechanicAdded?.Invoke(mechanicType);
            return;
        }
        HandleMechanicDisabledSideEffects(mechanicType);
        if (notify) OnMechanicRemoved?.Invoke(mechanicType);
    }

    void HandleMechanicDisabledSideEffects(VehicleMechanicType mechanic)
    {
        switch (mechanic)
        {
            case VehicleMechanicType.Bomb:
                SetRoofBroken(false);
                // The idle motion restarts only while the vehicle still waits at its default
                // position; in any other status it would play on a vehicle that has left its rest
                // state.
                if (_status == VehicleStatus.WaitingInDefaultPosition) CreateIdleTween(IdleMoveDistance, IdleMoveDuration);
                break;
            case VehicleMechanicType.Gum:
                var level = LevelController;
                // The vehicle goes back under the level's common vehicle parent before the gum
                // controller lets go of it. Without a level the parent stays as it is.
                if (level != null) Node.SetParent(level.GetParentTranform<VehicleEntityController>());
                GumBehaviour.GumController?.RemoveVehicle(this);
                break;
            case VehicleMechanicType.Hurry:
                // The idle tween is ended before the rest pose is applied; a tween still running
                // could move the body away again.
                _idleTween.Kill(complete: true);
                if (_visualTransform != null) _visualDefaultTransform.ImplementTo(_visualTransform, local: true);
                break;
        }
    }

    /// <summary>
    /// Hidden wins over everything else, so a hidden unloading transporter shows as Hidden and not
    /// as Gray. Gray is left for a transporter that unloads and is not hidden.
    /// </summary>
    public ColorMode DetermineColorMode()
    {
        if (HasMechanic(VehicleMechanicType.Hidden)) return ColorMode.Hidden;
        if (HasMechanic(VehicleMechanicType.Transit)) return TransporterBehaviour.IsUnload ? ColorMode.Gray : ColorMode.Default;
        return ColorMode.Default;
    }

    public void UpdateColorMode() => ColorMode = DetermineColorMode();

    // ---- life cycle

    public void Activate()
    {
        Transform.LocalScale = Vector3.One;
        Node.SetActive(true);
        // Status changes last, so listeners find the node already active and at full scale.
        // Deactivate follows the same order.
        Status = VehicleStatus.WaitingInDefaultPosition;
    }

    public void Deactivate()
    {
        Node.SetActive(false);
        Status = VehicleStatus.Deactivated;
    }

    /// <summary>
    /// A reused vehicle may come from the pool switched off, since loading switches it off anyway; not when a mark may be
    /// copied in, which starts live. Its parts' enable moments (colliders) undo themselves, so skipping them changes nothing.
    /// </summary>
    public bool LoadsSwitchedOff(VehicleData data)
    {
        var mechanics = data.GetMechanics();
        return _marks == null || _marksHolder == null || mechanics == VehicleMechanicType.None || !_marks.MayCopy(mechanics);
    }

    /// <summary>
    /// Fills the vehicle from a record and leaves it switched off; it takes part in play only after
    /// InitializeEntityImplementation. The order matters: the id is assigned before the blocker
    /// lists are filtered by it, and the mechanic bits are set before the behaviours load.
    /// </summary>
    public void LoadData(VehicleData vehicleData)
    {
        EnsureCreated();
        // While the vehicle is still live, so the marks start as a full template's would: before its mechanics are set.
        AttachMarks(vehicleData.GetMechanics());
        _loadedData = vehicleData;
        // Only an overload bus takes the capacity from the record. Any other type ignores that
        // value: with six seats the capacity is 6 whatever the record says.
        _capacity = VehicleType == VehicleType.OverloadBus ? vehicleData.Capacity : _seats.Count;
        _isLateMove = false;
        Deactivate();
        AssingID(vehicleData.EntityID);
        FillWithout(_forwardBlockers, vehicleData.ForwardBlockers, EntityID);
        FillWithout(_backwardBlockers, vehicleData.BackwardBlockers, EntityID);
        EnsureResolvedBlockers();
        _defaultTransform.Position = vehicleData.Position;
        _defaultTransform.Rotation = vehicleData.Rotation;
        ColorType = vehicleData.ColorType;

        // Clears the bits of the previous life without side effects or events. From this empty
        // mask the loop below can only add, so listeners hear OnMechanicAdded for the record's
        // mechanics and no removals.
        MechanicType = VehicleMechanicType.None;
        var mechanics = vehicleData.GetMechanics();
        foreach (var b in Behaviours)
            ToggleMechanic(b.MechanicType, (mechanics & b.MechanicType) != 0, true);
        // A second loop, so that each behaviour loads with the vehicle's full set of mechanics
        // already in place.
        foreach (var b in Behaviours) b.LoadData(vehicleData);

        _roofTransform?.Node.SetActive(true);
        _defaultTransform.ImplementTo(Transform, local: false);
        ChangeName(null);
        _lastPosition = _defaultTransform.Position;
    }

    /// <summary>
    /// Replaces the contents of the set; a null list leaves it empty. Empty ids, duplicates and the
    /// vehicle's own id are dropped, since a vehicle listed as its own blocker could never become
    /// free. For vehicle "a", the list "b", "b", "", "a" gives just "b".
    /// </summary>
    static void FillWithout(HashSet<string> set, string[]? ids, string? ownId)
    {
        set.Clear();
        if (ids == null) return;
        foreach (var id in ids)
            if (!string.IsNullOrEmpty(id) && id != ownId) set.Add(id);
    }

    /// <summary>
    /// Brings a loaded vehicle into play. Everything a previous life may have changed, such as
    /// click state, seats, body pose, roof and collider, is reset before the behaviours initialise,
    /// so they start from a clean vehicle.
    /// </summary>
    protected override void InitializeEntityImplementation()
    {
        EnsureCreated();
        Activate();
        _clickInput = false;
        _clickInputTime = 0f;
        this.ForceUnrestrictClick();
        ResetSeats(false);
        if (_visualTransform != null) _visualDefaultTransform.ImplementTo(_visualTransform, local: true);
        SetRoofOpened(false);
        SetRoofBroken(false);
        var collider = Collider;
        collider.IsTrigger = false;
        // Needed for a reused vehicle, because pooling switches the collider off.
        collider.Enabled = true;
        collider.Size = _defaultColliderSize;

        var level = LevelController;
        // Initialize runs for every behaviour, even those whose mechanic is off. A false result
        // matters only for a mechanic that is on, which is then removed with its usual side
        // effects and event.
        foreach (var b in Behaviours)
        {
            // Outside a level nothing can be resolved, so a mechanic that needs its references is dropped.
            bool kept = level != null && b.Initialize(level);
            if (!kept && HasMechanic(b.MechanicType)) ToggleMechanic(b.MechanicType, false, true);
        }
        // Chosen again because the mode set during LoadData was picked before the behaviours had
        // loaded, and a transporter's colour depends on its behaviour's IsUnload.
        ColorMode = DetermineColorMode();
        CreateIdleTween(IdleMoveDistance, IdleMoveDuration);
        // Only the body's nodes move to this layer; the vehicle's own node keeps its layer.
        if (_visualTransform != null) Utility.SetLayerRecursively(_visualTransform.Node, GameLayers.Get(VisualLayerInGameArea));

        // Drops any earlier registration first, so initialising twice does not make the handlers
        // run twice for one event.
        UnsubscribeHub();
        if (level != null)
        {
            InHub = true;
            level.JoinVehicleHub(this);
        }
        else
        {
            // No level to tell it: the vehicle listens itself.
            _ownHub = true;
            EventManager.OnParkAreaAdded += OnParkAreaAddedHandler;
            EventManager.OnVehicleStartedMoveToParkArea += OnVehicleStartedMoveToParkAreaHandler;
            EventManager.OnVehicleReachedParkArea += OnVehicleReachedParkAreaHandler;
        }
    }

    /// <summary>
    /// True while this vehicle has its own EventManager subscriptions, which happens only when it
    /// was initialised without a level.
    /// </summary>
    bool _ownHub;

    /// <summary>Hears the board's events through its level (see <see cref="LevelController.JoinVehicleHub"/>).</summary>
    internal bool InHub { get; private set; }

    /// <summary>The level whose hub list holds this vehicle, if any.</summary>
    internal LevelController? HubLevel { get; set; }

    /// <summary>
    /// These three forward to the same handlers that the direct subscriptions use, so a vehicle
    /// reacts alike with or without a level.
    /// </summary>
    internal void HubParkAreaAdded() => OnParkAreaAddedHandler();
    internal void HubVehicleStartedMoveToParkArea(MoveInput moveInput) => OnVehicleStartedMoveToParkAreaHandler(moveInput);
    internal void HubVehicleReachedParkArea(VehicleEntityController vehicle, ParkAreaController parkArea) =>
        OnVehicleReachedParkAreaHandler(vehicle, parkArea);

    /// <summary>
    /// Safe to repeat. It clears InHub in every case and removes the direct subscriptions only if
    /// they were made; HubLevel and the level's list are left untouched here.
    /// </summary>
    void UnsubscribeHub()
    {
        InHub = false;
        if (!_ownHub) return;
        _ownHub = false;
        EventManager.OnParkAreaAdded -= OnParkAreaAddedHandler;
        EventManager.OnVehicleStartedMoveToParkArea -= OnVehicleStartedMoveToParkAreaHandler;
        EventManager.OnVehicleReachedParkArea -= OnVehicleReachedParkAreaHandler;
    }

    public override void PostInitialize()
    {
        var level = LevelController;
        // Tests the bit and not the record, so a transporter whose mechanic was dropped during
        // initialisation spawns no passengers.
        if (level != null && HasMechanic(VehicleMechanicType.Transit)) TransporterBehaviour.SpawnPassengers(level);
    }

    /// <summary>
    /// Undoes a life in play so that the vehicle can be loaded again. MechanicType is not cleared
    /// directly here; LoadData empties it before applying the next record.
    /// </summary>
    protected override void OnAddToPoolImplementation()
    {
        OccupiedParkArea = null;
        _isLateMove = false;
        // Done before the status changes and the parts are reset, so a board event can no longer
        // reach a vehicle that is half cleared.
        UnsubscribeHub();
        Status = VehicleStatus.Exited;
        StopMovingForward();
        // Tweens stop before seats and behaviours are reset, so none keeps animating what has just
        // been put back.
        KillAllTweens();
        ResetSeats(true);
        var behaviours = Behaviours;
        for (int i = 0; i < behaviours.Count; i++) behaviours[i].Reset();
        var collider = Collider;
        collider.Enabled = false;
        collider.IsTrigger = false;
        _forwardBlockers.Clear();
        _backwardBlockers.Clear();
    }

    // ---- ordering

    public int CompareTo(VehicleEntityController? other)
    {
        // Any vehicle sorts after null, as is usual for IComparable.
        if (other is null) return 1;
        return SortKey.CompareTo(other.SortKey);
    }

    /// <summary>
    /// The offset of 10000 moves ordinary vehicles behind those in a hurry as long as hurry
    /// priorities are lower. An id value of 12 gives 10012, so a hurry vehicle with priority 3
    /// comes first. Two different vehicles with equal keys compare as 0, which does not mean they
    /// are the same one.
    /// </summary>
    int SortKey => HasMechanic(VehicleMechanicType.Hurry) ? HurryBehaviour.HurryPriority : CalculateIdValue(EntityID) + 10000;

    public override string ToString() => IsAlive ? Name : "";

    /// <summary>The body's rest rotation: buses carry their body turned round.</summary>
    public void SetVisualEndRotation()
    {
        if (_visualTransform == null) return;
        _visualTransform.LocalRotation = VehicleType is VehicleType.Bus or VehicleType.SmallBus
            ? MathX.Euler(0f, 180f, 0f)
            : Quaternion.Identity;
    }

    /// <summary>
    /// Orders vehicles so that blockers come after the vehicles they block, breaking cycles by the fewest blockers.
    /// Consumes both arguments.
    /// </summary>
    public static List<VehicleEntityController> ResolveVehicleDependencies(HashSet<VehicleEntityController> vehicles,
        Dictionary<VehicleEntityController, HashSet<VehicleEntityController>> blockersByVehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicles);
        ArgumentNullException.ThrowIfNull(blockersByVehicle);
        var result = new List<VehicleEntityController>(vehicles.Count);
        // Unblocked vehicles are collected first and removed after the scan, so a vehicle freed by
        // this pass is placed in the next one.
        var batch = new List<VehicleEntityController>();
        // Each pass places at least one vehicle, so the loop needs no more passes than there are
        // vehicles. For three vehicles the limit is 31, which makes it a backstop against endless
        // looping.
        int maxPasses = 10 * vehicles.Count + 1;
        int passes = 0;
        while (vehicles.Count > 0)
        {
            if (passes >= maxPasses)
            {
                Log.Error("Circular dependency detected among vehicles.");
                break;
            }
            passes++;
            foreach (var v in vehicles)
                if (BlockersOf(blockersByVehicle, v).Count == 0)
                {
                    batch.Add(v);
                    result.Add(v);
                }
            if (batch.Count == 0)
            {
                // Nobody is free, so the remaining vehicles wait on each other or on a blocker
                // outside the set, which is never removed from the sets. With A blocked by B, B by
                // A and C, and C by A, the counts are 1, 2 and 1. If A is met first it is placed,
                // which frees C and then B.
                var pick = FindVehicleWithFewestBlockers(vehicles, blockersByVehicle);
                batch.Add(pick);
                result.Add(pick);
                vehicles.Remove(pick);
                Log.Warning("Processing vehicle despite unresolved blockers due to circular dependency.");
            }
            foreach (var v in batch)
            {
                // For a vehicle picked to break a cycle this repeats an earlier removal and has no
                // effect; the loop below it is what frees the vehicles it blocked.
                vehicles.Remove(v);
                foreach (var set in blockersByVehicle.Values) set.Remove(v);
            }
            batch.Clear();
        }
        // The passes place the free vehicles first, so the list is turned round. If A is blocked
        // by B and B by C, the passes give C, B, A and the result is A, B, C.
        result.Reverse();
        return result;
    }

    /// <summary>
    /// Each vehicle needs an entry, even an unblocked one, whose set is then empty. A missing entry
    /// throws instead of counting as unblocked.
    /// </summary>
    static HashSet<VehicleEntityController> BlockersOf(
        Dictionary<VehicleEntityController, HashSet<VehicleEntityController>> blockersByVehicle, VehicleEntityController v) =>
        blockersByVehicle.TryGetValue(v, out var set)
            ? set
            : throw new ArgumentException(string.Format(CultureInfo.InvariantCulture,
                "The vehicle {0} has no blocker entry.", v), nameof(blockersByVehicle));

    /// <summary>
    /// Must be called with at least one vehicle, or it returns null despite its type. The strict
    /// comparison keeps the first vehicle met among equals, so ties depend on the set's enumeration
    /// order.
    /// </summary>
    static VehicleEntityController FindVehicleWithFewestBlockers(HashSet<VehicleEntityController> vehicles,
        Dictionary<VehicleEntityController, HashSet<VehicleEntityController>> blockersByVehicle)
    {
        VehicleEntityController? best = null;
        int fewest = int.MaxValue;
        foreach (var v in vehicles)
        {
            int n = BlockersOf(blockersByVehicle, v).Count;
            if (n < fewest)
            {
                fewest = n;
                best = v;
            }
        }
        return best!;
    }
}
