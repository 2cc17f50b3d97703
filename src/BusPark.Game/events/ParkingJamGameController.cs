/*
 * Runs one parking-jam level from start to exit, with a controller that outlives levels and a
 * level object built fresh for each start. Starting reads the template, creates the level node,
 * fills its fields, loads vans and walls, and only then announces the start, which makes the level
 * set its timer. Each frame the level spaces the vans on the road, checks the time and turns
 * pointer drags into moves. Vans are counted down through the controller until the lot is empty
 * and won, while running out of time goes through the shared event hub, to which both objects
 * listen.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Game.Events;

/// <summary>
/// The parking-jam minigame: builds a day's lot from its template, counts vans out, and wins, fails, continues or
/// leaves. It does not use the main game's level controller, registry or pool.
/// </summary>
public partial class ParkingJamGameController : MinigameControllerBase
{
    public const string TutorialLevelId = "0";

    static ParkingJamGameController? instance;
    static Action<int>? _onWin;

    /// <summary>
    /// The registered callback drops the cached controller and every win subscriber, so neither
    /// survives a reset of the game's statics.
    /// </summary>
    static ParkingJamGameController() => GameStatics.Register(() => { instance = null; _onWin = null; });

    public static ParkingJamGameController? Instance
    {
        get
        {
            // A destroyed controller fails the alive test and is looked up again. The search
            // includes inactive nodes because the manager switches this node off on the way home;
            // with no current world the result is null.
            if (instance is { IsAlive: true }) return instance;
            instance = World.Current?.FindFirstOfType<ParkingJamGameController>(includeInactive: true);
            return instance;
        }
    }

    public static event Action<int> OnWin { add => _onWin += value; remove => _onWin -= value; }

    public Camera? _mainCamera;
    public Camera? _miniGameCamera;
    public string[] levelIds = [];
    /// <summary>The template of the guided tutorial level.</summary>
    public string tutorialLevel = "jam_tutorial";
    /// <summary>The van and wall templates the level copies.</summary>
    public ParkingJamVehicleEntityController? VehicleTemplate;
    public Node? WallTemplate;

    /// <summary>
    /// Vans still to leave: set from the template at the start, lowered by RemoveVehicle, and a win
    /// once it reaches zero during play.
    /// </summary>
    public int VehicleCount;
    /// <summary>
    /// One-based: StartMiniGame stores the index plus one, so index 0 is shown and reported as
    /// level 1.
    /// </summary>
    public int currentLevelIndex;
    public DateTime CurrentGameTime { get; private set; }
    public bool isPlaying;
    ParkingJamLevel? _currentLevel;
    Action? _onFailed;

    public Camera? MiniCamera => _miniGameCamera;

    protected override void OnCreate()
    {
        instance = this;
        // The delegate is kept in a field so that OnDestroy removes the very handler added here.
        _onFailed = OpenFailScreen;
        MinigameEventManager.MinigameFailed += _onFailed;
    }

    protected override void OnDestroy()
    {
        if (_onFailed != null) MinigameEventManager.MinigameFailed -= _onFailed;
        if (instance == this) instance = null;
    }

    public string GetLevelId(int level)
    {
        if (levelIds.Length == 0) throw new InvalidOperationException("The jam controller lists no level.");
        // Wraps any index into the list, negative ones included: with 3 ids, 7 gives 1, and -1
        // gives (-1 + 3) % 3 = 2. The second remainder is needed because C# keeps the sign of a
        // negative left operand.
        return levelIds[((level % levelIds.Length) + levelIds.Length) % levelIds.Length];
    }

    public ParkingJamLevel? GetCurrentLevel() => _currentLevel is { IsAlive: true } ? _currentLevel : null;

    /// <summary>Reads the template of the day (or the tutorial's); one that does not load is logged and refused.</summary>
    public ParkingJamLevelData? ReadTemplate(int level, bool isTutorial)
    {
        // Only a calendar level needs a valid index and a filled id list; the tutorial names its
        // own template, so it loads even when no ids are listed.
        if (!isTutorial && (level < 0 || levelIds.Length == 0))
        {
            Log.Error($"Daily jam: no level for index {level} ({levelIds.Length} level ids).");
            return null;
        }
        var id = isTutorial ? tutorialLevel : GetLevelId(level);
        var (data, problems) = ParkingJamLevelFile.LoadId(id);
        foreach (var p in problems) Log.Error("Daily jam level " + p);
        return data;
    }

    /// <summary>
    /// Really loads the template rather than just checking the index, so a broken level is refused
    /// before the manager spends the free play.
    /// </summary>
    public override bool CanStart(int level, bool isTutorial) => ReadTemplate(level, isTutorial) != null;

    public override void StartMiniGame(DateTime dateTime, int level, bool isTutorial)
    {
        // The previous level goes first, so it is gone even when the new template turns out not to
        // load.
        DropLevel();
        var data = ReadTemplate(level, isTutorial);
        if (data == null) return;
        string levelId = TutorialLevelId;
        // The tutorial keeps the fixed id and shows no banner, sends no start event and writes no
        // start log.
        if (!isTutorial)
        {
            levelId = GetLevelId(level);
            VexoSDK.TryShowBanner();
            VexoSDK.CustomEvent(CustomEventType.MinigameStarted, Bag().Add("level_id", levelId).Add("level_number", level + 1));
            Log.Info($"Daily jam started: {JamDates.DayKey(dateTime)} {levelId}");
        }
        currentLevelIndex = level + 1;
        CurrentGameTime = dateTime;
        VehicleCount = data.Vehicles.Count;
        if (_miniGameCamera != null) InputManager.Instance?.ChangeCamera(_miniGameCamera);
        // The level sits under this controller's node, so hiding that node hides the lot with it.
        var node = World.CreateNode("ParkingJamLevel_" + levelId, Node);
        var lvl = node.AddComponent<ParkingJamLevel>();
        lvl.Data = data;
        lvl.Controller = this;
        lvl.SetLevelAsTutorial(isTutorial);
        lvl.LevelId = levelId;
        lvl.LevelNumber = currentLevelIndex;
        _currentLevel = lvl;
        // Data and Controller must be set before this call, since Load reads the van list and both
        // templates from them.
        lvl.Load();
        // Raised only once the level exists, because the level's own handler for this event sets
        // the time limit and clears the elapsed seconds.
        MinigameEventManager.StartMinigame(this);
        isPlaying = true;
    }

    internal static VexoParams Bag() => VexoParams.New().Add("type", "daily_jam");

    void DropLevel()
    {
        if (_currentLevel is { IsAlive: true } old) old.Node.Destroy();
        // Clearing the reference makes GetCurrentLevel return null straight away, and a second
        // call does nothing.
        _currentLevel = null;
    }

    public void AddVehicle() => VehicleCount++;

    public void RemoveVehicle()
    {
        VehicleCount--;
        // A van that leaves while play is stopped is still counted but wins nothing here;
        // KeepPlaying picks up that case.
        if (VehicleCount > 0 || !isPlaying) return;
        Win();
    }

    void Win()
    {
        // Subscribers receive 0 for the tutorial and 1 for any other level. The level listens too
        // and marks itself ended, which stops its time check and its drags.
        _onWin?.Invoke(_currentLevel is { } l && l.IsTutorial() ? 0 : 1);
        isPlaying = false;
        ComplateMinigame(CurrentGameTime, currentLevelIndex);
    }

    /// <summary>
    /// Settles a won level without closing it: a calendar level claims its day's reward and reports
    /// its time, the tutorial is only marked as played. The lot stays until WinLevelButton drops
    /// it.
    /// </summary>
    public override void ComplateMinigame(DateTime dateTime, int level)
    {
        if (_currentLevel is not { IsAlive: true } lvl) return;
        if (!lvl.IsTutorial())
        {
            ClaimDateReward(CurrentGameTime);
            VexoSDK.CustomEvent(CustomEventType.MinigameComplated, Bag().Add("level_id", lvl.LevelId).Add("level_number", lvl.LevelNumber)
                .Add("completed_time", VexoTimer.LevelSeconds));
            Log.Info("Daily jam won");
        }
        else ParkingJamTutorial.MarkPlayed();
        VexoTimer.Instance?.StopTimer();
    }

    public void TakeRewarsBtn() => ComplateMinigame(CurrentGameTime, currentLevelIndex);

    /// <summary>Leaving the win screen.</summary>
    public void WinLevelButton()
    {
        if (_mainCamera != null) InputManager.Instance?.ChangeCamera(_mainCamera);
        // The manager answers this by going home one frame later, so the level can be dropped
        // right after.
        MinigameEventManager.ComplateMinigame(this);
        DropLevel();
        VexoSDK.RemoveBanner();
    }

    /// <summary>Leaving a level towards the calendar or home; nothing when no level runs.</summary>
    public void ReturnToCalendarButton()
    {
        if (_currentLevel is not { IsAlive: true }) return;
        if (_mainCamera != null) InputManager.Instance?.ChangeCamera(_mainCamera);
        DropLevel();
        VexoTimer.Instance?.StopTimer();
        isPlaying = false;
        // Calls the manager directly instead of raising the hub's fail event, so leaving by choice
        // is not reported as a failed level.
        MinigameManager.Instance?.MinigameFailed();
        VexoSDK.RemoveBanner();
    }

    /// <summary>The paid continue: the timer restarts with the extra time and the board plays on unchanged.</summary>
    public void KeepPlaying()
    {
        // The time must be refilled before the level is reopened below, or its next update would
        // find no time left and fail again.
        VexoTimer.Set(MinigameManager.Config.ExtraTime);
        isPlaying = true;
        if (_currentLevel is not { IsAlive: true } lvl) return;
        lvl.IsLevelEnded = false;
        // The last van counted out on the road while the fail screen was up (a van backing out when time ran out):
        // the lot is clear, so the continue wins it rather than running a timer over an empty lot.
        if (VehicleCount <= 0) Win();
    }

    public void SendFailEvent()
    {
        // The ended flag keeps a level that has already failed or been won from reporting a
        // failure.
        if (_currentLevel is { IsAlive: true } lvl && !lvl.IsLevelEnded) lvl.SendFailEvent();
    }

    void OpenFailScreen()
    {
        VexoTimer.Instance?.StopTimer();
        isPlaying = false;
    }

    protected override void OnUpdate()
    {
        if (isPlaying) InputManager.Instance?.ReadInputs();
    }
}

/// <summary>One lot: rebuilds its vans and walls from the template and turns drags into moves.</summary>
public sealed class ParkingJamLevel : Component
{
    public static readonly Vector3 DefaultPlaneNormal = Vector3.UnitY;
    /// <summary>
    /// Distance the pointer must travel on the drag plane, in world units, before a drag counts as
    /// a move.
    /// </summary>
    public const float DragDistance = 1f;
    public const float PickRadius = 2f;
    public const float RayLength = 2000f;
    /// <summary>A van on the road stops this far (centre to centre, along the road) behind the one ahead of it.</summary>
    public const float RoadGap = 7f;
    /// <summary>Over this much more it slows; beyond, it drives at the road's speed.</summary>
    public const float RoadEase = 3f;

    public ParkingJamLevelData Data = new();
    public ParkingJamGameController? Controller;
    public string LevelId = "";
    public int LevelNumber;
    public bool IsLevelEnded;
    public Node? vehicleParent;
    public Node? _walsParent;
    readonly List<ParkingJamVehicleEntityController> _vehicles = [];
    bool _isTutorial;
    Vector3 clickStartPosition, lastPos;
    ParkingJamVehicleEntityController? selectedVehicle;
    Plane3 _defaultPlane;
    Action<MinigameControllerBase>? _onStarted;
    Action? _onFailed;
    Action<int>? _onWin;

    public IReadOnlyList<ParkingJamVehicleEntityController> Vehicles => _vehicles;
    public ParkingJamVehicleEntityController? SelectedVehicle => selectedVehicle;

    protected override void OnCreate()
    {
        vehicleParent ??= World.CreateNode("Vehicles", Node);
        _walsParent ??= World.CreateNode("Walls", Node);
        // Stored handlers let OnDestroy detach this level; otherwise a dropped level would go on
        // answering events meant for the next one.
        _onStarted = _ =>
        {
            VexoTimer.Set(MinigameManager.Config.LevelTime);
            VexoTimer.LevelSeconds = 0;
        };
        _onFailed = SendFailEvent;
        _onWin = _ => IsLevelEnded = true;
        MinigameEventManager.MinigameStarted += _onStarted;
        MinigameEventManager.MinigameFailed += _onFailed;
        ParkingJamGameController.OnWin += _onWin;
        // Drags are measured on a level plane 2 units above the lot, times the van parent's X
        // scale. It is computed once here and does not follow later changes of position or scale.
        _defaultPlane = new Plane3(DefaultPlaneNormal, Transform.Position + Vector3.UnitY * 2f * vehicleParent.Transform.LocalScale.X);
    }

    protected override void OnDestroy()
    {
        MinigameEventManager.MinigameStarted -= _onStarted;
        MinigameEventManager.MinigameFailed -= _onFailed;
        ParkingJamGameController.OnWin -= _onWin;
    }

    public void SetLevelAsTutorial(bool value) => _isTutorial = value;
    public bool IsTutorial() => _isTutorial;
    public int GetVehicleCount() => Data.Vehicles.Count;

    /// <summary>
    /// Rebuilds the vans from Data, destroying those of an earlier call first. Each van or wall is
    /// copied from the controller's template, or built bare when there is none.
    /// </summary>
    public void Load()
    {
        var p = vehicleParent!.Transform.LocalPosition;
        vehicleParent.Transform.LocalPosition = new Vector3(p.X, 0f, p.Z);
        foreach (var v in _vehicles) if (v.IsAlive) v.Node.Destroy();
        _vehicles.Clear();
        for (int i = 0; i < Data.Vehicles.Count; i++)
        {
            var template = Controller?.VehicleTemplate;
            ParkingJamVehicleEntityController van;
            if (template != null) van = World.Instantiate(template.Node, vehicleParent).GetComponent<ParkingJamVehicleEntityController>()!;
            else van = ParkingJamVehicleEntityController.CreateBare(World, vehicleParent);
            van.Node.Name = Data.Vehicles[i].VehicleType.ToString() + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            van.Node.SetActive(true);
            van.LoadFromVehicleData(Data.Vehicles[i]);
            _vehicles.Add(van);
        }
        foreach (var w in Data.Walls)
        {
            var node = Controller?.WallTemplate is { } wt ? World.Instantiate(wt, _walsParent) : ParkingJamWall.CreateBare(World, _walsParent!);
            node.SetActive(true);
            node.GetOrAddComponent<ParkingJamWall>().Load(w);
        }
    }

    /// <summary>
    /// Turns a screen point into a world point on the drag plane. Returns false with a zero point
    /// when there is no minigame camera or the ray misses the plane.
    /// </summary>
    public bool RaycastOnDefaultPlane(Vector2 screen, out Vector3 point)
    {
        point = Vector3.Zero;
        if (Controller?.MiniCamera is not { } cam) return false;
        var ray = cam.ScreenPointToRay(screen);
        if (!_defaultPlane.Raycast(ray, out float enter)) return false;
        point = ray.Origin + ray.Direction * enter;
        return true;
    }

    public void SendFailEvent()
    {
        VexoSDK.CustomEvent(CustomEventType.MinigameFailed, ParkingJamGameController.Bag().Add("level_id", LevelId).Add("level_number", LevelNumber)
            .Add("failed_time", VexoTimer.LevelSeconds));
        Log.Info("Daily jam failed");
        // Ending the level here is what stops OnUpdate from raising the failure again every frame
        // while the time stays at zero.
        IsLevelEnded = true;
    }

    /// <summary>
    /// Vans on the road keep apart: each slows behind the nearest one ahead of it (less road left) and waits at
    /// <see cref="RoadGap"/>. The one furthest on never waits, so the road always moves.
    /// </summary>
    public void KeepRoadApart()
    {
        for (int i = 0; i < _vehicles.Count; i++)
        {
            var van = _vehicles[i];
            float left = van.IsAlive ? van.RoadLeft : -1f;
            // A negative RoadLeft takes a van out of the spacing, both as the one being paced and
            // as one ahead.
            if (left < 0f) continue;
            float gap = float.MaxValue;
            for (int j = 0; j < _vehicles.Count; j++)
            {
                if (j == i || !_vehicles[j].IsAlive) continue;
                float other = _vehicles[j].RoadLeft;
                // Level with each other, the earlier van in the list goes first.
                if (other < 0f || other > left || (other == left && j > i)) continue;
                gap = MathF.Min(gap, left - other);
            }
            // With 20 left and the nearest van ahead at 12, the gap is 8 and the pace (8 - 7) / 3,
            // about 0.33. A gap of 7 or less stops the van, 10 or more gives full pace, and with
            // nobody ahead the huge starting gap clamps to 1.
            van.SetRoadPace(Math.Clamp((gap - RoadGap) / RoadEase, 0f, 1f));
        }
    }

    protected override void OnUpdate()
    {
        // Runs before the early returns, so vans already on the road keep their distance after the
        // level ends or while the settings are open.
        KeepRoadApart();
        if (VexoTimer.IsNoMoreTime() && !IsLevelEnded) MinigameEventManager.FailMinigame();
        if (IsLevelEnded || SettingsController.IsOpen) return;
        var pointer = World.Pointer;
        // The physics queries take a bit mask, not a layer number: layer 3, for example, would
        // become 8.
        int busMask = 1 << Entities.GameLayers.Get(Entities.GameLayers.Bus);
        if (pointer.Released)
        {
            selectedVehicle = null;
            return;
        }
        if (pointer.Pressed)
        {
            selectedVehicle = null;
            if (Controller?.MiniCamera is not { } cam) return;
            var ray = cam.ScreenPointToRay(pointer.Position);
            // A press must hit a van exactly, and also the drag plane, whose point becomes the
            // start of the drag.
            if (World.Physics.Raycast(ray.Origin, ray.Direction, out var hit, RayLength, busMask)
                && hit.Collider.Node.GetComponent<ParkingJamVehicleEntityController>() is { } van
                && RaycastOnDefaultPlane(pointer.Position, out var p))
            {
                selectedVehicle = van;
                van.CanMove = true;
                clickStartPosition = p;
            }
            return;
        }
        if (!pointer.Held) return;
        if (selectedVehicle == null)
        {
            if (!RaycastOnDefaultPlane(pointer.Position, out var p)) return;
            // While no van is held the start follows the pointer, so once one is caught the drag
            // is measured from there and not from the first touch.
            clickStartPosition = p;
            // A finger that pressed beside a van can still slide onto it: a sphere of radius 2 is
            // dropped from 10 units above the point, which is more forgiving than the press ray.
            if (World.Physics.SphereCast(p + Vector3.UnitY * 10f, PickRadius, -Vector3.UnitY, out var hit, RayLength, busMask)
                && hit.Collider.Node.GetComponent<ParkingJamVehicleEntityController>() is { } van)
            {
                selectedVehicle = van;
                van.CanMove = true;
            }
            return;
        }
        if (!RaycastOnDefaultPlane(pointer.Position, out lastPos)) return;
        if (Vector3.Distance(clickStartPosition, lastPos) <= DragDistance) return;
        var d = Vector3.Normalize(lastPos - clickStartPosition);
        var forward = selectedVehicle.Transform.Forward;
        float f = Vector3.Dot(d, forward);
        // The dot product is the cosine of the angle between drag and van, so 0.5 accepts up to 60
        // degrees either side of its axis. A drag at 80 degrees gives about 0.17 and is ignored as
        // sideways.
        if (f > 0.5f) selectedVehicle.Move(forward);
        else if (f < -0.5f) selectedVehicle.Move(-forward);
    }
}

/// <summary>A bollard block of the lot.</summary>
public sealed class ParkingJamWall : Component
{
    public ParkingJamWallData data;

    internal static Node CreateBare(World world, Node parent)
    {
        var node = world.CreateNode("Wall", parent);
        // The bare wall is only a collider, one cell square and 2 units high, with no visible
        // model added here.
        node.AddComponent<BoxCollider>().Size = new Vector3(ParkingJamLot.Cell, 2f, ParkingJamLot.Cell);
        return node;
    }

    /// <summary>
    /// Places the wall relative to its parent; Save does the reverse and reads the current
    /// placement back into the data.
    /// </summary>
    public void Load(ParkingJamWallData wall)
    {
        data = wall;
        Transform.LocalPosition = wall.Position;
        Transform.LocalRotation = wall.Rotation;
    }

    /// <summary>
    /// Replaces the stored data only; the wall itself does not move.
    /// </summary>
    public void SetData(ParkingJamWallData wall) => data = wall;
    public void Save() => data = new ParkingJamWallData { Position = Transform.LocalPosition, Rotation = Transform.LocalRotation };
    public ParkingJamWallData GetWallData() => data;
}
