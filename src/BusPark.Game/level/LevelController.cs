/*
 * Holds a playable level: its settings and stages in the base class, and in LevelController the
 * board records, the live entities and the frame loop. InitializeLevel turns records into entities
 * and wires them up, StartLevel sets the status to Running, OnUpdate drives every frame, and
 * DestroyLevel pools it all again. In stage mode one LevelController plays all stages: each
 * InitializeLevel advances ActiveStage and copies that stage's data into this object. Static
 * events from vehicles arm the lose analysis and trigger the win test, so Subscribe and
 * Unsubscribe must stay paired.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Game.Board;
using BusPark.Game.Boosters;
using BusPark.Game.Economy;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Services;

namespace BusPark.Game.Level;

/// <summary>Base of every playable level: what every level has, and its stages.</summary>
public abstract partial class LevelControllerBase : Component
{
    public static LevelControllerBase? Instance { get; set; }

    /// <summary>
    /// Gives GameStatics a way to drop the static reference, which would otherwise keep the last
    /// level reachable.
    /// </summary>
    static LevelControllerBase() => GameStatics.Register(() => Instance = null);

    public Difficulty _difficulty;
    public int _hardness;
    public Size Size;
    public bool IsValidInputOccured;
    public int CoinReward;
    public List<string> _magnetSelectionList = new();
    public List<string> _oldRulesetMagnetSelectionList = new();
    /// <summary>The authored tutorial record of a tutorial level (shared with its template), none otherwise.</summary>
    public LevelTutorial? _tutorial;
    public bool IsStageModeActive;
    public List<LevelControllerBase> _stages = new();
    /// <summary>Index of the stage being played; -1 before the first.</summary>
    public int ActiveStage = -1;
    /// <summary>
    /// Null until IsTutorial is first read; a guide added or removed later does not change the
    /// answer.
    /// </summary>
    bool? _isTutorial;

    public Difficulty Difficulty => IsStageModeActive ? GetDifficultyWithStages() : _difficulty;
    public int Hardness => IsStageModeActive ? GetHardnessWithStages() : _hardness;
    public int StageCount => _stages?.Count ?? 0;

    /// <summary>The level object holds a guide somewhere below it; worked out once.</summary>
    public bool IsTutorial => _isTutorial ??= Node.GetComponentInChildren<VexoGuide>(includeInactive: true) != null;

    /// <summary>
    /// The highest value among the stages; null stages are skipped, and a level without stages is
    /// Easy.
    /// </summary>
    public Difficulty GetDifficultyWithStages()
    {
        var best = Difficulty.Easy;
        foreach (var s in _stages)
            if (s != null && s._difficulty > best) best = s._difficulty;
        return best;
    }

    public int GetHardnessWithStages()
    {
        int best = 0;
        // Without an initialised SDK there is no config, and each stage then counts with this
        // level's own _hardness. The result never falls below 0.
        var config = VexoSDK.IsInitialized ? VexoSDK.LevelsConfig : null;
        foreach (var s in _stages)
        {
            if (s == null) continue;
            int h = config != null ? config.GetHardness(s.Name, _hardness) : _hardness;
            if (h > best) best = h;
        }
        return best;
    }

    /// <summary>The first stage's name, then each further stage's with "_" turned into "-" ("_12-13").</summary>
    public string GetNameWithStages()
    {
        // A level without stages keeps its own name.
        if (_stages.Count == 0) return Name;
        var text = _stages[0].Name;
        for (int i = 1; i < _stages.Count; i++) text += _stages[i].Name.Replace('_', '-');
        return text;
    }

    public void SetStages(IEnumerable<LevelControllerBase> stages) => _stages = new List<LevelControllerBase>(stages);
    public LevelControllerBase[] GetStages() => _stages.ToArray();

    public void ActivateStageSystem()
    {
        IsStageModeActive = true;
        // LoadNextStage adds 1 before it reads, so -1 makes the next build play stage 0.
        ActiveStage = -1;
    }

    public void DeactivateStageSystem()
    {
        IsStageModeActive = false;
        ActiveStage = -1;
    }

    /// <summary>The next build plays <paramref name="stage"/>.</summary>
    public void SetActiveStage(int stage) => ActiveStage = stage - 1;

    public void RestartStage()
    {
        // In stage mode the build advances the index again: replaying stage 2 goes from 2 to 1 and
        // back to 2.
        ActiveStage -= 1;
        DestroyLevel();
        InitializeLevel();
    }

    /// <summary>The creation hook: runs as soon as the copy exists, before its build.</summary>
    public virtual void OnLevelCreated()
    {
        Instance = this;
        var analytics = VexoSDK.LevelAnalyticsData;
        analytics.Set(LevelAnalyticType.Difficulty, Difficulty.ToString());
        analytics.Set(LevelAnalyticType.Size, Size.ToString());
        var magnets = MagnetPowerManager.Instance;
        if (magnets != null && magnets.IsEnableAndUnlocked) analytics.Set(LevelAnalyticType.Magnets, magnets.MagnetCount);
        var coins = VexoSDK.GameEconomy?.CoinEconomy;
        // Without a coin economy the reward stays as it was. Stage mode takes precedence over
        // hardness; outside it, 2 and 1 have rewards of their own and any other value gets the
        // normal one.
        if (coins != null)
            CoinReward = IsStageModeActive ? coins.StageLevelCompleteReward
                : _hardness switch
                {
                    2 => coins.SuperHardCompleteReward,
                    1 => coins.HardLevelCompleteReward,
                    _ => coins.LevelCompleteReward,
                };
        if (IsTutorial) VexoSDK.SkipNextInterstitial = true;
    }

    public virtual void InitializeLevel() { }
    public virtual void StartLevel() { }
    public virtual void DestroyLevel() { }
}

/// <summary>
/// The level of the main game: it owns the board records and the live entities, builds the board, runs the
/// per-frame loop, and decides when the win and lose tests run.
/// </summary>
public partial class LevelController : LevelControllerBase
{
    public const float StageChangeDelay = 0.6f;
    public const float InputDelayAfterBuild = 0.5f;
    /// <summary>
    /// Bounds the passes of FixIncorrectSeats, so passengers that keep displacing each other cannot
    /// hang a frame.
    /// </summary>
    public const int MaxSeatFixPasses = 250;
    public const float StageStartAnimationDuration = 0.5f;
    public const float StageStartAnimationStep = 0.01f;
    public const float BusMarkerScale = 0.82f;
    public const float VehicleMarkerScale = 0.6307692f;
    const string ControllerSuffix = "EntityController";

    Tween _vehiclesMovingToInitialPositionTween;
    GameStatus _gameStatus;
    Dictionary<Type, Node>? _typeToParentTransform;
    /// <summary>
    /// Seconds left before the next stage is built; set by TryWin and counted down in OnUpdate only
    /// while the status is StageSuccess.
    /// </summary>
    float _stageChangeCooldown;
    List<VehicleStartPositionIndicatorController> _vehicleDefaultPositionIndicators = new();
    /// <summary>
    /// Set when a vehicle starts towards a slot and cleared by CanLose once it analyses a settled
    /// board, so the costly analysis does not run every frame.
    /// </summary>
    bool _shouldRecalculateLoseCache;
    bool _shouldRecalculateBoomFailCache;
    /// <summary>
    /// Result of the latest bomb scan. While true, OnUpdate reads no input; CanLose clears it.
    /// </summary>
    bool _hasBoomFail;
    public int _queueCount = 1;
    public int _initialParkAreaCount;
    public EntityDataCollection _entityDataTuple = new();
    EntityControllerCollection? _entitiesTuple;
    bool _subscribed;
    QueueManager? _queueManager;
    ParkAreaManager? _parkAreaManager;
    Action<MoveInput>? _onStarted;
    Action<VehicleEntityController, ParkAreaController>? _onReached;
    Action<VehicleEntityController, ParkAreaController>? _onExited;

    /// <summary>Called on every status change with the old and the new status.</summary>
    public event Action<GameStatus, GameStatus>? OnGameStatusChanged;

    public GameStatus GameStatus
    {
        get => _gameStatus;
        set
        {
            // Setting the same status again raises nothing. The field is written before the call,
            // so a listener that reads GameStatus sees the new value.
            if (_gameStatus == value) return;
            var old = _gameStatus;
            _gameStatus = value;
            OnGameStatusChanged?.Invoke(old, value);
        }
    }

    /// <summary>The live entity controllers of this level.</summary>
    public EntityControllerCollection EntitiesTuple => _entitiesTuple ??= new EntityControllerCollection();
    public EntityDataCollection EntityDataTuple => _entityDataTuple;

    public int QueueCount => _queueCount;
    public int InitialParkAreaCount => _initialParkAreaCount;
    public List<PassengerData> PassengerData => _entityDataTuple.PassengerData;
    public List<VehicleData> VehicleData => _entityDataTuple.VehicleData;
    public List<GarageData> GarageData => _entityDataTuple.GarageData;
    public List<ConvoyData> ConvoyData => _entityDataTuple.ConvoyData;
    public List<GumData> GumData => _entityDataTuple.GumData;
    public List<TrapData> TrapData => _entityDataTuple.TrapData;
    public List<PassengerEntityController> Passengers => EntitiesTuple.Passengers;
    public List<VehicleEntityController> Vehicles => EntitiesTuple.Vehicles;
    public List<GarageEntityController> Garages => EntitiesTuple.Garages;
    public List<ConvoyEntityController> Convoys => EntitiesTuple.Convoys;
    public List<GumEntityController> Gums => EntitiesTuple.Gums;
    public List<TrapEntityController> Traps => EntitiesTuple.Traps;
    public List<PlatformEntityController> Platforms => EntitiesTuple.Platforms;
    public EnvironmentController? EnvironmentController => EnvironmentController.Instance;
    public InputManager? InputManager => InputManager.Instance;
    /// <summary>The environment's queue manager for the queue count; a board without scenery may set its own.</summary>
    public QueueManager? QueueManager
    {
        // Looked up on each read, so a stage with another queue count gets its own manager. A
        // manager set by hand wins only while it is alive.
        get => _queueManager != null && _queueManager.IsAlive ? _queueManager : EnvironmentController?.GetQueueManager(_queueCount);
        set => _queueManager = value;
    }

    /// <summary>The environment's park-slot manager; a board without scenery may set its own.</summary>
    public ParkAreaManager? ParkAreaManager
    {
        get => _parkAreaManager != null && _parkAreaManager.IsAlive ? _parkAreaManager : EnvironmentController?.ParkAreaManager;
        set => _parkAreaManager = value;
    }
    /// <summary>
    /// Empty, never null, when there is no park-slot manager.
    /// </summary>
    public IReadOnlyList<ParkAreaController> ParkAreas => (IReadOnlyList<ParkAreaController>?)ParkAreaManager?.ParkAreas ?? [];
    public int InitialPassengerCount => _entityDataTuple.PassengerData.Count;
    public IReadOnlyDictionary<Type, Node> TypeToParentTransform
    {
        get
        {
            if (_typeToParentTransform == null) BuildContainers();
            return _typeToParentTransform!;
        }
    }

    public bool ShouldRecalculateLoseCache => _shouldRecalculateLoseCache;
    public IReadOnlyList<VehicleStartPositionIndicatorController> VehicleDefaultPositionIndicators => _vehicleDefaultPositionIndicators;

    protected override void OnCreate()
    {
        // A copy must not share its template's records, registry, containers or markers.
        _entityDataTuple = _entityDataTuple.Clone();
        _entitiesTuple = new EntityControllerCollection();
        _typeToParentTransform = null;
        _vehicleDefaultPositionIndicators = new List<VehicleStartPositionIndicatorController>();
        // A copied true would make Subscribe return at once, and the copy would never hear the
        // events.
        _subscribed = false;
        // Delegates taken over from the template would call the template's methods, so the copy
        // makes its own.
        _onStarted = null;
        _onReached = null;
        _onExited = null;
    }

    protected override void OnDestroy()
    {
        // Static events would otherwise keep the destroyed level alive and go on calling it.
        Unsubscribe();
        StopPassengerStart();
        LeaveVehicleHub();
        // A newer level may already have put itself here, so only this level's own reference is
        // cleared.
        if (Instance == this) Instance = null;
    }

    // ---- entity access

    public T GetEntity<T>(string entityID) where T : class => EntitiesTuple.Get<T>(entityID);

    public bool TryGetEntity<T>(string? entityID, [NotNullWhen(true)] out T? entity) where T : class
    {
        if (string.IsNullOrEmpty(entityID) || !EntitiesTuple.TryGet<T>(entityID, out var found))
        {
            entity = null;
            return false;
        }
        entity = found;
        return true;
    }

    /// <summary>The live entities of the requested kind for the IDs, in ID order; missing ones and the ignored ID skipped.</summary>
    public bool TryGetEntities<T>(IEnumerable<string>? entityIDs, out List<T> entities, string? ignoreID = null) where T : class
    {
        entities = new List<T>();
        if (entityIDs == null) return false;
        foreach (var id in entityIDs)
        {
            if (ignoreID != null && id == ignoreID) continue;
            if (TryGetEntity<T>(id, out var e)) entities.Add(e);
        }
        // False means nothing was found; the list is then empty but not null.
        return entities.Count > 0;
    }

    public bool ContainsEntity(string entityID) => EntitiesTuple.ContainsEntity(entityID);

    public bool IsRemovedEntity(string entityID) => EntitiesTuple.IsRemoved(entityID);

    public void RegisterSpawnedEntity(BaseEntityController entityController, IEntityData entityData)
    {
        // The record joins the level's data as well, so the spawned entity appears in lists such
        // as VehicleData.
        EntitiesTuple.Add(entityController, entityData.EntityID);
        _entityDataTuple.Add(entityData);
    }

    /// <summary>
    /// Takes the controller out of the registry only; this call leaves the entity's record in
    /// _entityDataTuple.
    /// </summary>
    public void UnregisterEntity(BaseEntityController entityController) => EntitiesTuple.Remove(entityController);

    /// <summary>A pooled copy of the kind's template, spawned into play with its record.</summary>
    public T SpawnEntity<T, TData>(TData entityData, Transform? parentTransform = null)
        where T : BaseEntityController, IDataBindedEntity<TData>
        where TData : IEntityData
    {
        var instance = GameDatabaseExtensions.GetInstance<T>(entityData.EntityType)
            ?? throw new InvalidOperationException("No template for " + entityData.EntityType + ".");
        return SpawnEntity(instance, entityData, parentTransform);
    }

    public T SpawnEntity<T, TData>(T instance, TData entityData, Transform? parentTransform = null)
        where T : BaseEntityController, IDataBindedEntity<TData>
        where TData : IEntityData
    {
        // Same order as a full build: the entity is registered and has its record and level before
        // Initialize runs, so it can be found by ID from there on. Without a given parent it goes
        // under its kind's container.
        instance.Node.SetParent((parentTransform?.Node) ?? GetParentTranform<T>());
        RegisterSpawnedEntity(instance, entityData);
        instance.LoadData(entityData);
        instance.AssignLevelController(this);
        instance.Initialize();
        instance.PostInitialize();
        return instance;
    }

    public Node GetParentTranform<T>() => GetParentTranform(typeof(T));

    /// <summary>The container node of an entity kind: the child named after the kind ("Vehicles").</summary>
    public Node GetParentTranform(Type kind)
    {
        // The cached container is rebuilt if it was destroyed or no longer hangs under this
        // level's node.
        if (_typeToParentTransform == null || !_typeToParentTransform.TryGetValue(kind, out var container)
            || !container.IsAlive || container.Parent != Node)
        {
            BuildContainers();
            if (!_typeToParentTransform!.TryGetValue(kind, out container))
                throw new KeyNotFoundException($"Entity kind {kind.Name} has no container: it is not a kind of the game database.");
        }
        return container;
    }

    void BuildContainers()
    {
        _typeToParentTransform = new Dictionary<Type, Node>();
        // Existing children are reused, so building again does not double the containers.
        foreach (var kind in GameDatabase.EntityTypes)
            _typeToParentTransform[kind] = Node.GetOrCreateChild(ContainerName(kind));
    }

    public static string ContainerName(Type kind)
    {
        var name = kind.Name;
        // "VehicleEntityController" loses its 16-letter suffix and becomes "Vehicles"; a name
        // without the suffix just gets the "s".
        if (name.EndsWith(ControllerSuffix, StringComparison.Ordinal)) name = name[..^ControllerSuffix.Length];
        return name + "s";
    }

    /// <summary>Every <typeparamref name="T"/> below the kind's container, inactive ones included.</summary>
    public List<T> FindEntitiesFromHierarchy<T>() where T : class
    {
        var list = new List<T>();
        // The search starts at the container of T, so a T that is no entity kind of the game
        // database throws here.
        GetParentTranform<T>().GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    // ---- build, start, destroy

    public override void InitializeLevel()
    {
        StaticCaches.Clear();
        // In stage mode the slot count and the records come from the stage, so they must be loaded
        // before anything below reads them.
        if (IsStageModeActive) LoadNextStage();
        else
        {
            var config = VexoSDK.LevelsConfig;
            if (config != null)
            {
                _initialParkAreaCount = config.TryAddExtraSlots(Name, _initialParkAreaCount, LevelFile.ParkSlotRowLength(Size));
                _hardness = config.GetHardness(Name, Hardness);
            }
        }
        GameStatus = GameStatus.Building;
        IsValidInputOccured = false;

        // The records are prepared first, because the entities are created from them.
        _entityDataTuple.Build_Runtime();
        EntitiesTuple.CreateEntities(this, _entityDataTuple);

        var environment = EnvironmentController
            ?? throw new InvalidOperationException("A level is built only where an environment exists.");
        // The environment comes before the queues, since the queue manager is normally the one it
        // provides.
        environment.Initialize(this);
        QueueManager?.Initialize(Passengers);

        var all = EntitiesTuple.GetAllEntities();
        // Each passenger and vehicle joins the level's start list or hub below: room for all of them at once.
        _startListeners.EnsureCapacity(_startListeners.Count + Passengers.Count);
        _hubVehicles.EnsureCapacity(_hubVehicles.Count + all.Count - Passengers.Count);
        // Separate loops on purpose: every entity knows its level before the first one
        // initialises, and all are initialised before any PostInitialize, so they may look each
        // other up.
        foreach (var e in all) e.AssignLevelController(this);
        foreach (var e in all) e.Initialize();

        CreateStartPositionMarkers();
        Subscribe();
        GameStatus = GameStatus.Builded;
        foreach (var e in all) e.PostInitialize();

        // Stages after the first start by themselves: once the drive-in animation ends, its
        // callback calls StartLevel. Stage 0 and levels without stages stay at Builded here.
        if (IsStageModeActive && ActiveStage != 0)
        {
            // Raised after every PostInitialize, so passengers that joined the start list during
            // the build hear it.
            EventManager.RaiseOnStageBuilded();
            VehicleEntityController.CreateVehiclesStartingAnimationTween(this, Vehicles, ref _vehiclesMovingToInitialPositionTween,
                StageStartAnimationDuration, StageStartAnimationStep, OnStageStartAnimationComplete);
        }
        InputManager?.SetInputDelay(InputDelayAfterBuild);
    }

    void OnStageStartAnimationComplete()
    {
        // The animation may end after the level object is gone.
        if (!IsAlive) return;
        StartLevel();
        EventManager.RaiseOnStageStarted();
    }

    void LoadNextStage()
    {
        ActiveStage += 1;
        // The cast turns a negative index into a huge number, so one comparison catches both ends:
        // -1 becomes 4294967295.
        if ((uint)ActiveStage >= (uint)_stages.Count)
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                "The level {0} has no stage {1}.", Name, ActiveStage));
        var stage = (LevelController)_stages[ActiveStage];
        Size = stage.Size;
        _queueCount = stage._queueCount;
        // Lists and records are copied, so play changes only this level and the stage can be
        // loaded again unchanged.
        _magnetSelectionList = new List<string>(stage._magnetSelectionList);
        _oldRulesetMagnetSelectionList = new List<string>(stage._oldRulesetMagnetSelectionList);
        var config = VexoSDK.LevelsConfig;
        _initialParkAreaCount = config != null
            ? config.TryAddExtraSlots(stage.Name, stage._initialParkAreaCount, LevelFile.ParkSlotRowLength(stage.Size))
            : stage._initialParkAreaCount;
        _entityDataTuple = stage._entityDataTuple.Clone();
    }

    void CreateStartPositionMarkers()
    {
        _vehicleDefaultPositionIndicators.Clear();
        // A missing config counts as markers switched off.
        if (VexoSDK.GameConfig?.VisualConfig.VehicleIndicators != true) return;
        foreach (var record in VehicleData)
        {
            var marker = VehicleStartPositionIndicatorController.CreateInstance();
            if (marker == null) continue;
            var t = marker.Transform;
            t.SetParent(Transform, true);
            t.Position = record.Position;
            var e = MathX.ToEuler(t.Rotation);
            // Only the heading comes from the record; the marker keeps its own tilt. A marker at
            // (90, 0, 0) for a vehicle turned by 45 ends at (90, 45, 0).
            t.Rotation = MathX.Euler(e.X, MathX.ToEuler(record.Rotation).Y, e.Z);
            t.LocalScale = new Vector3(record.VehicleType == VehicleType.Bus ? BusMarkerScale : VehicleMarkerScale);
            _vehicleDefaultPositionIndicators.Add(marker);
        }
    }

    public override void StartLevel()
    {
        GameStatus = GameStatus.Running;
        InputManager?.SetInputDelay(InputDelayAfterBuild);
    }

    public override void DestroyLevel()
    {
        // Stopped first, so the animation cannot move pooled vehicles or start the level that is
        // being taken down.
        _vehiclesMovingToInitialPositionTween.Kill();
        GameStatus = GameStatus.Destroying;
        // Entities and markers go to the pool before their lists are cleared below; the other way
        // round there would be nothing left to pool.
        EntitiesTuple.AddPool();
        ObjectPoolManagerExtensions.AddToPool(_vehicleDefaultPositionIndicators);
        Unsubscribe();
        StopPassengerStart();
        LeaveVehicleHub();
        QueueManager?.HandleLevelDestroy();
        EntitiesTuple.Clear();
        _vehicleDefaultPositionIndicators.Clear();
        VexoAudio.PauseFootSteps();
        GameStatus = GameStatus.Destroyed;
        VexoBoostersManager.Instance?.UnrestrictAllBoosters(this);
    }

    void Subscribe()
    {
        // InitializeLevel runs once per stage on the same object; a second subscription would
        // handle each event twice.
        if (_subscribed) return;
        _onStarted ??= OnVehicleStartedMoveToParkArea;
        _onReached ??= OnVehicleReachedParkArea;
        _onExited ??= OnVehicleExitedParkArea;
        EventManager.OnVehicleStartedMoveToParkArea += _onStarted;
        EventManager.OnVehicleReachedParkArea += _onReached;
        EventManager.OnVehicleExitedParkArea += _onExited;
        _subscribed = true;
    }

    void Unsubscribe()
    {
        if (!_subscribed) return;
        EventManager.OnVehicleStartedMoveToParkArea -= _onStarted!;
        EventManager.OnVehicleReachedParkArea -= _onReached!;
        EventManager.OnVehicleExitedParkArea -= _onExited!;
        _subscribed = false;
    }

    void OnVehicleStartedMoveToParkArea(MoveInput moveInput)
    {
        // Once per build, as InitializeLevel resets the flag.
        if (!IsValidInputOccured)
        {
            IsValidInputOccured = true;
            EventManager.RaiseOnFirstValidInputExecuted();
            VexoLives.WasInGame = true;
        }
        // A started move changes the board, so both the bomb scan and the lose analysis are due
        // again.
        _shouldRecalculateLoseCache = true;
        _shouldRecalculateBoomFailCache = true;
    }

    void OnVehicleReachedParkArea(VehicleEntityController vehicle, ParkAreaController parkArea) =>
        VexoSDK.LevelAnalyticsData.Add(LevelAnalyticType.MovesUsed, 1);

    /// <summary>
    /// The win is tested when a vehicle leaves its slot, not every frame; CanWin accepts vehicles
    /// still driving to the exit.
    /// </summary>
    void OnVehicleExitedParkArea(VehicleEntityController vehicle, ParkAreaController parkArea) => TryWin();

    // ---- the frame

    protected override void OnUpdate()
    {
        // Taken once for the checks at the top. The updates below can win or lose the level, so
        // later checks read the field again.
        var status = _gameStatus;
        if (status is GameStatus.NotBuilded or GameStatus.Building or GameStatus.Builded) return;

        if (_shouldRecalculateBoomFailCache)
        {
            // Scanned before input is read, so an explosion blocks input in the same frame.
            _hasBoomFail = IsHasBombFail();
            _shouldRecalculateBoomFailCache = false;
        }
        if (status == GameStatus.Running && !VexoRaycast.IsBlocked && !_hasBoomFail) InputManager?.ReadInputs();

        var garages = Garages;
        for (int i = 0; i < garages.Count; i++) garages[i].ManualUpdate();

        // Seats are settled before the queues move, so boarding works with corrected seats.
        FixIncorrectSeats();
        // Stored before the queue update and passed to TryLose below, which does not judge the
        // board while a passenger brought by a vehicle is sitting down.
        StaticCaches.QueueBlocked = IsSpawnedPassengerSeating();
        QueueManager?.ManualUpdate();

        // These index loops read Count on each step, so a list may change during an update, where
        // foreach would throw.
        var vehicles = Vehicles;
        for (int i = 0; i < vehicles.Count; i++) vehicles[i].ManualUpdate();
        var traps = Traps;
        for (int i = 0; i < traps.Count; i++) traps[i].ManualUpdate();
        var platforms = Platforms;
        for (int i = 0; i < platforms.Count; i++) platforms[i].ManualUpdate();

        // A completed stage cannot be lost while it waits for the next one.
        if (_gameStatus != GameStatus.StageSuccess) TryLose(_hasBoomFail, StaticCaches.QueueBlocked);

        if (QueueManager?.AnyMovingQueue() == true) VexoAudio.PlayFootSteps();
        else VexoAudio.PauseFootSteps();

        // A missing manager gives null, which also passes as empty. The countdown runs only while
        // no vehicle is parked.
        if (_gameStatus == GameStatus.StageSuccess && ParkAreaManager?.AllParkAreasEmpty != false)
        {
            _stageChangeCooldown -= Time.DeltaTime;
            // From 0.6 s with frames of 0.25 s the rest is 0.35, 0.10 and -0.15, so the third
            // frame changes the stage. InitializeLevel advances ActiveStage itself.
            if (_stageChangeCooldown < 0f)
            {
                DestroyLevel();
                InitializeLevel();
            }
        }
        // Delay counters hold for one frame only, so each frame starts its count anew.
        StaticCaches.DelayCounterByVehicles.Clear();
    }

    /// <summary>Passes over the parked vehicles while any settles a wrongly seated passenger; at most 250 a frame.</summary>
    public int FixIncorrectSeats()
    {
        var manager = ParkAreaManager;
        if (manager == null) return 0;
        var slots = manager.ParkAreas;
        int passes = 0;
        bool changed = true;
        // One settled passenger can make another fix possible, so the passes go on until one
        // changes nothing. A board in order returns 1, and one set right in two passes returns 3.
        while (changed && passes < MaxSeatFixPasses)
        {
            changed = false;
            passes++;
            for (int i = 0; i < slots.Count; i++)
            {
                var vehicle = slots[i].CurrentVehicle;
                if (vehicle == null) continue;
                vehicle.HandleIncorrectPassengers(out bool success);
                if (success) changed = true;
            }
        }
        return passes;
    }

    internal bool IsSpawnedPassengerSeating() => TakePassengerCensus().SpawnedSeating;

    /// <summary>Whether any passenger walks, or one a vehicle brought takes its seat (the bot waits for both).</summary>
    public bool AnyPassengerMovingOrSpawnedSeating()
    {
        var census = TakePassengerCensus();
        return census.Moving || census.SpawnedSeating;
    }

    // Asked twice a frame over every passenger; looked at again only after a passenger's state or the list changed.
    (bool Moving, bool SpawnedSeating) _census;
    /// <summary>
    /// Together with the list and its length, these tell whether the stored census still holds.
    /// _censusList starts as null, so the first call always counts.
    /// </summary>
    long _censusStateChanges = -1, _censusRegistryStamp;
    List<PassengerEntityController>? _censusList;
    int _censusCount;

    (bool Moving, bool SpawnedSeating) TakePassengerCensus()
    {
        var passengers = Passengers;
        long changes = PassengerEntityController.StateChanges;
        long stamp = EntitiesTuple.Stamp;
        if (changes == _censusStateChanges && stamp == _censusRegistryStamp && ReferenceEquals(passengers, _censusList)
            && passengers.Count == _censusCount)
            return _census;
        bool moving = false, seating = false;
        // Stops early once both answers are yes, as further passengers cannot change them.
        for (int i = 0; i < passengers.Count && !(moving && seating); i++)
        {
            var p = passengers[i];
            if (p.IsMoving) moving = true;
            // A passenger with InitialQueueID -1 came with a vehicle, not from a queue.
            if (p.InitialQueueID == -1 && p.Status == PassengerStatus.SeatingToVehicle) seating = true;
        }
        _census = (moving, seating);
        _censusStateChanges = changes;
        _censusRegistryStamp = stamp;
        _censusList = passengers;
        _censusCount = passengers.Count;
        return _census;
    }

    // ---- magnets

    public List<VehicleEntityController> FindMagnetTargets(int count)
    {
        var useOld = VexoSDK.MagnetPowerConfig?.UseOldRuleset == true;
        var list = useOld ? _oldRulesetMagnetSelectionList : _magnetSelectionList;
        var other = useOld ? _magnetSelectionList : _oldRulesetMagnetSelectionList;
        // Switches only if the other list can serve the whole count: for 3 magnets, lists of 2 and
        // 4 switch, while lists of 2 and 1 keep the preferred one.
        if (list.Count < count && other.Count >= count) list = other;
        var targets = new List<VehicleEntityController>();
        int n = Math.Min(count, list.Count);
        // An ID with no live vehicle is dropped, not replaced by a later one, so fewer targets
        // than asked for may come back.
        for (int i = 0; i < n; i++)
            if (TryGetEntity<VehicleEntityController>(list[i], out var v)) targets.Add(v);
        return targets;
    }

    /// <summary>Starts a magnet move per target, each 2 s after the one before; the moves started.</summary>
    public int ExecuteMangets(int magnetCount)
    {
        float baseDelay = IsStageModeActive || Hardness > 0 ? 1f : 0.6f;
        int started = 0;
        float lastDuration = 0f;
        foreach (var target in FindMagnetTargets(magnetCount))
        {
            // The delay counts moves started, not targets tried, so a refused target leaves no
            // gap: with a base of 0.6, three moves wait 0.6, 2.6 and 4.6 s.
            if (!target.TryMoveToParkAreaWithMagnet(10f, 25f, out float duration, true, true, baseDelay + 2f * started)) continue;
            started++;
            // A long flight started earlier can end after the last one: input waits for whichever ends last.
            lastDuration = MathF.Max(lastDuration, duration);
        }
        InputManager?.AddInputDelay(lastDuration);
        var boosters = VexoBoostersManager.Instance;
        // Boosters are held back only if a move has started; with none, lastDuration is still 0.
        if (lastDuration > 0f && boosters != null)
        {
            boosters.RestrictAllBoosters(this);
            // Ends 0.2 s after the longest move and ignores the time scale, so slowed or paused
            // game time does not prolong it. The manager is looked up again, as it may be gone by
            // then.
            World.Tweens.DelayedCall(lastDuration + 0.2f, () =>
            {
                if (IsAlive) VexoBoostersManager.Instance?.UnrestrictAllBoosters(this);
            }, ignoreTimeScale: true);
        }
        return started;
    }
}
