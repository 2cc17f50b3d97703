using System.Globalization;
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

/// <summary>The sign over the board: the passengers still waiting.</summary>
public sealed class VehicleSignController : Component
{
    public LevelController? _levelController;
    public TextView? _countText;
    Action? _onBound;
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
    }

    protected override void OnDisable()
    {
        EventManager.OnLevelBuilt -= _onBound!;
        EventManager.OnStageStarted -= _onBound!;
        EventManager.OnPassengerStartedMoveToSeat -= _onSeat!;
        EventManager.OnPassengerAddedToQueue -= _onQueued!;
        _levelController = null;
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
