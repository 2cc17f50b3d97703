using System.Globalization;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.Tweening;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Board;

/// <summary>The terminal at the head of the queues: three walls, each a gate with a door or a window.</summary>
public sealed class TerminalController : Component
{
    static TerminalController? _instance;

    static TerminalController() => GameStatics.Register(() => _instance = null);

    public WallController?[] _wallControllers = new WallController?[3];

    public static TerminalController? Instance
    {
        get
        {
            if (_instance != null && _instance.IsAlive) return _instance;
            _instance = World.Current?.FindFirstOfType<TerminalController>(includeInactive: true);
            return _instance;
        }
    }

    public WallController?[] Walls { get => _wallControllers; set => _wallControllers = value; }

    protected override void OnCreate()
    {
        if (_instance != null && _instance != this && _instance.IsAlive)
        {
            Node.Destroy();
            return;
        }
        _instance = this;
    }

    /// <summary>The wall a queue leaves by: 1 queue uses wall 0, 2 use walls 0 and 2, 3 use all three.</summary>
    public WallController? GetWallController(int queueID, int queueCount)
    {
        int wall = (queueID, queueCount) switch
        {
            (0, >= 1 and <= 3) => 0,
            (1, 2) => 2,
            (1, 3) => 1,
            (2, 3) => 2,
            _ => -1,
        };
        if (wall < 0 || wall >= _wallControllers.Length)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture,
                "Cannot find wall controller for queueID:{0} queueCount:{1}", queueID, queueCount));
            return null;
        }
        return _wallControllers[wall];
    }

    public void SetGates(int queueCount)
    {
        foreach (var wall in _wallControllers) wall?.SetGate(false);
        for (int id = 0; id < queueCount; id++) GetWallController(id, queueCount)?.SetGate(true);
    }
}

/// <summary>One wall of the terminal: a gate with its door when it serves a queue, else a window.</summary>
public sealed class WallController : Component
{
    public Node? gateObject;
    public Node? windowObject;
    public DoorController? _doorController;

    public bool IsGate => gateObject?.ActiveSelf == true;

    public void SetGate(bool isGate)
    {
        gateObject?.SetActive(isGate);
        windowObject?.SetActive(!isGate);
    }

    public void OpenDoor(float openDuration, float waitDuration, float closeDuration) =>
        _doorController?.OpenDoor(openDuration, waitDuration, closeDuration);
}

public enum DoorState { None = 0, Opening = 1, Waiting = 2, Closing = 3 }

/// <summary>A sliding double door: one open-wait-close cycle per request, stepped only while enabled.</summary>
public sealed class DoorController : Component
{
    public Transform? _doorLeft;
    public Transform? _doorRight;
    public float _doorLeftClosedX = -2.01f;
    public float _doorRightClosedX = 2.01f;
    public float _doorLeftOpenX = -4f;
    public float _doorRightOpenX = 4f;
    public Ease _openEase = Ease.OutSine;
    public Ease _closeEase = Ease.InSine;
    DoorState _currentState;
    public float _openDuration = 0.1f;
    public float _waitDuration = 0.3f;
    public float _closeDuration = 0.2f;
    float _timer;
    float _startLeftX;
    float _startRightX;

    public DoorState State => _currentState;
    public float OpenDuration => _openDuration;
    public float WaitDuration => _waitDuration;
    public float CloseDuration => _closeDuration;

    public void OpenDoor(float openDuration, float waitDuration, float closeDuration)
    {
        if (_currentState != DoorState.Opening)
        {
            if (_currentState == DoorState.Waiting)
            {
                _waitDuration = MathF.Max(_waitDuration, waitDuration);
                _timer = 0f;
            }
            else
            {
                _currentState = DoorState.Opening;
                _startLeftX = LeafX(_doorLeft);
                _startRightX = LeafX(_doorRight);
                _timer = 0f;
            }
        }
        // Stored durations never decrease.
        _openDuration = MathF.Max(_openDuration, openDuration);
        _waitDuration = MathF.Max(_waitDuration, waitDuration);
        _closeDuration = MathF.Max(_closeDuration, closeDuration);
        Enabled = true;
    }

    public void Activate() => ResetLeaves(true);
    public void Deactivate() => ResetLeaves(false);

    void ResetLeaves(bool show)
    {
        _doorLeft?.Node.SetActive(show);
        _doorRight?.Node.SetActive(show);
        SetLeafX(_doorLeft, _doorLeftClosedX);
        SetLeafX(_doorRight, _doorRightClosedX);
        _timer = 0f;
        _currentState = DoorState.None;
    }

    protected override void OnUpdate() => Step(Time.DeltaTime);

    /// <summary>One frame of the door.</summary>
    public void Step(float dt)
    {
        switch (_currentState)
        {
            case DoorState.Opening:
            {
                _timer += dt;
                float t = Clamp01(_openDuration > 0f ? _timer / _openDuration : 1f);
                SetLeafX(_doorLeft, EaseValue(_openEase, _startLeftX, _doorLeftOpenX, t));
                SetLeafX(_doorRight, EaseValue(_openEase, _startRightX, _doorRightOpenX, t));
                if (t >= 1f)
                {
                    _timer = 0f;
                    _currentState = DoorState.Waiting;
                }
                break;
            }
            case DoorState.Waiting:
                _timer += dt;
                if (_timer >= _waitDuration)
                {
                    _timer = 0f;
                    _currentState = DoorState.Closing;
                }
                break;
            case DoorState.Closing:
            {
                _timer += dt;
                float t = Clamp01(_closeDuration > 0f ? _timer / _closeDuration : 1f);
                SetLeafX(_doorLeft, EaseValue(_closeEase, _doorLeftOpenX, _doorLeftClosedX, t));
                SetLeafX(_doorRight, EaseValue(_closeEase, _doorRightOpenX, _doorRightClosedX, t));
                if (t >= 1f)
                {
                    _timer = 0f;
                    _currentState = DoorState.None;
                    Enabled = false;
                }
                break;
            }
        }
    }

    static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
    static float EaseValue(Ease ease, float from, float to, float t) => from + (to - from) * EaseFunctions.Evaluate(ease, t);
    static float LeafX(Transform? leaf) => leaf?.LocalPosition.X ?? 0f;

    static void SetLeafX(Transform? leaf, float x)
    {
        if (leaf == null) return;
        var p = leaf.LocalPosition;
        leaf.LocalPosition = new System.Numerics.Vector3(x, p.Y, p.Z);
    }
}

/// <summary>
/// The sign over the board: the passengers still waiting. After each framing it moves along its row, from where the
/// layout puts it, to the nearest place where its plate shows whole in the safe width and clear of the queue lanes.
/// </summary>
public sealed class VehicleSignController : Component
{
    /// <summary>Half the width of a queue lane with its rails.</summary>
    public const float QueueLaneHalfWidth = 1.5f;
    /// <summary>Height of a lane's rails and posts.</summary>
    public const float QueueLaneHeight = 1.2f;
    /// <summary>Step and reach of the search along the row, in world units.</summary>
    public const float PlaceStep = 0.25f;
    public const float PlaceReach = 40f;

    public LevelController? _levelController;
    public TextView? _countText;
    /// <summary>The plate behind the count, a box mesh: the sign's extent.</summary>
    public MeshView? _plate;
    Action? _onBound;
    Action<Camera, Vector4>? _onFramed;
    // Screen rectangles (min x, min y, max x, max y) of the lanes, for one placement.
    readonly List<Vector4> _lanes = new();
    Action<Entities.PassengerEntityController, Entities.VehicleSeatComponent>? _onSeat;
    Action<Entities.PassengerEntityController, QueueController>? _onQueued;

    public string Text => _countText?.Text ?? "";

    protected override void OnEnable()
    {
        _onBound ??= BindLevel;
        _onSeat ??= (_, _) => ShowQueued();
        _onQueued ??= (_, _) => ShowQueued();
        EventManager.OnLevelBuilt += _onBound;
        EventManager.OnStageStarted += _onBound;
        EventManager.OnPassengerStartedMoveToSeat += _onSeat;
        EventManager.OnPassengerAddedToQueue += _onQueued;
        _onFramed ??= Place;
        AutoCameraController.OnFramed += _onFramed;
    }

    protected override void OnDisable()
    {
        EventManager.OnLevelBuilt -= _onBound!;
        EventManager.OnStageStarted -= _onBound!;
        EventManager.OnPassengerStartedMoveToSeat -= _onSeat!;
        EventManager.OnPassengerAddedToQueue -= _onQueued!;
        AutoCameraController.OnFramed -= _onFramed!;
        _levelController = null;
    }

    /// <summary>
    /// Places the sign for a camera at rest: the nearest place to the layout's along the row whose plate lies inside
    /// the zone's width and on screen, clear of every lane of the shown queues; the layout's place when none is.
    /// </summary>
    public void Place(Camera camera, Vector4 zone)
    {
        var environment = GetComponentInParent<EnvironmentController>();
        if (environment == null || _plate == null
            || environment.LayoutFor(environment.EnvironmentSize) is not { } layout) return;
        _lanes.Clear();
        if (environment.GetQueueManager(environment.QueueCount) is { } queues)
            foreach (var queue in queues.QueueControllers)
                if (queue != null && queue.Borders.Count > 0) _lanes.Add(LaneRect(camera, queue));
        // Out of the layout's move: the sign takes the layout's pose at once, at the place found along its row.
        World.Tweens.KillTarget(Node);
        layout.VehicleSignTransform.ImplementTo(Transform, local: true);
        var t = Transform;
        var home = layout.VehicleSignTransform.Position;
        int steps = (int)(PlaceReach / PlaceStep);
        for (int i = 0; i <= 2 * steps; i++)
        {
            // 0, +1, -1, +2, -2, ... steps from the layout's place.
            int k = (i + 1) / 2 * (i % 2 == 1 ? 1 : -1);
            t.LocalPosition = home with { X = home.X + k * PlaceStep };
            if (Fits(camera, zone)) return;
        }
        t.LocalPosition = home;
    }

    bool Fits(Camera camera, Vector4 zone)
    {
        var plate = _plate!;
        var pt = plate.Transform;
        var half = plate.Size * 0.5f;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? -half.X : half.X, (c & 2) == 0 ? -half.Y : half.Y, (c & 4) == 0 ? -half.Z : half.Z);
            var s = camera.WorldToScreenPoint(pt.TransformPoint(corner));
            if (s.Z <= 0f) return false;
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        if (min.X < zone.X || max.X > zone.X + zone.Z || min.Y < 0f || max.Y > camera.PixelHeight) return false;
        foreach (var lane in _lanes)
            if (min.X < lane.Z && max.X > lane.X && min.Y < lane.W && max.Y > lane.Y) return false;
        return true;
    }

    // The lane's box from the head to the first border, rails included, as a screen rectangle.
    static Vector4 LaneRect(Camera camera, QueueController queue)
    {
        var head = queue.Transform.Position;
        var end = queue.Borders[0].Transform.Position;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int c = 0; c < 8; c++)
        {
            var p = (c & 1) == 0 ? head : end;
            p.X += (c & 2) == 0 ? -QueueLaneHalfWidth : QueueLaneHalfWidth;
            p.Y = (c & 4) == 0 ? 0f : QueueLaneHeight;
            var s = camera.WorldToScreenPoint(p);
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        return new Vector4(min.X, min.Y, max.X, max.Y);
    }

    void BindLevel()
    {
        _levelController = LevelControllerBase.Instance as LevelController;
        if (_levelController != null) SetCount(_levelController.InitialPassengerCount);
    }

    void ShowQueued()
    {
        var queues = _levelController?.QueueManager;
        if (queues != null) SetCount(queues.GetPassengerCount());
    }

    void SetCount(int count)
    {
        if (_countText != null) _countText.Text = CountText(count);
    }

    // The count changes at every boarding; each figure's text is made once (the runtime caches only small numbers).
    static string?[] s_countTexts = [];

    static string CountText(int count)
    {
        if (count < 0 || count > 100_000) return count.ToString(CultureInfo.InvariantCulture);
        var texts = s_countTexts;
        if (count >= texts.Length)
        {
            Array.Resize(ref texts, Math.Max(count + 1, texts.Length * 2));
            s_countTexts = texts;
        }
        return texts[count] ??= count.ToString(CultureInfo.InvariantCulture);
    }
}
