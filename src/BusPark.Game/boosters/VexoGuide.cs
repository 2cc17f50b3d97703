using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.UI;
using BusPark.Game.Foundation;
using BusPark.Game.UI;

namespace BusPark.Game.Boosters;

public enum MarkerType
{
    ClickHere = 0,
    DragThis = 1,
    DropHere = 2,
}

public enum SpotType
{
    Disabled = 0,
    Fixed = 1,
    Following = 2,
}

/// <summary>
/// The tutorial overlay of a level: a hand that keeps pressing on a point, on a moving object or along a drag, a
/// breathing spot under it, and a condition polled every frame. One request is open at a time; callers use the static
/// operations, which act on the latest guide created.
/// </summary>
public partial class VexoGuide : Component
{
    public const string NotInitialized = "VexoGuide is not initialized. Can't be used before EventManager.OnLevelStarted";
    public const string AlreadyOpen = "Cannot use custom guides while an existing tutorial is in progress";
    public const float PressCycle = 1f, PressAt = 0.25f, PressHold = 0.5f;
    public const float DragMove = 1f, DragRest = 0.5f;
    public const float SpotFade = 0.25f, SpotBreath = 0.5f, SpotScale = 1.25f;

    static VexoGuide? instance;

    public VexoCursor? cursor;
    VexoTweener? _cursorTween;
    VexoTweener? _spotTween;
    CanvasGroup? _spot;
    Transform? _cursorTransform;
    Func<bool>? _condition;
    Action? _callback;
    bool _isOpen;

    // What the open request points at, for whoever presses where the hand shows (the bot).
    Transform? _target;
    Camera? _targetCamera;
    bool _targetWorld;
    int _pressCount;
    Action? _onBuilt;
    AlphaTween? _releaseTween;
    Action? _release, _press;
    Action<float>? _follow;

    static VexoGuide() => GameStatics.Register(() => instance = null);

    /// <summary>The guide the static operations act on; none before any guide or after the current one was destroyed.</summary>
    public static VexoGuide? Instance => instance is { IsAlive: true } g ? g : null;

    /// <summary>A request of the current guide is open.</summary>
    public static bool IsRequestOpen => Instance is { _isOpen: true };

    public bool IsOpen => _isOpen;

    /// <summary>Presses the hand has made since the guide was created; one per press cycle.</summary>
    public int PressCount => _pressCount;

    /// <summary>The object a <c>ClickThis</c> request follows, none for a fixed point.</summary>
    public Transform? ClickTarget => _isOpen ? _target : null;

    public Transform? CursorTransform => _cursorTransform ??= cursor?.Transform;

    /// <summary>Where the hand points, in screen pixels.</summary>
    public Vector2 CursorScreenPoint
    {
        get
        {
            var p = CursorTransform?.Position ?? Vector3.Zero;
            return new Vector2(p.X, p.Y);
        }
    }

    public CanvasGroup? Spot => _spot;

    protected override void OnCreate()
    {
        instance = this;
        _onBuilt = Build;
        _press = Press;
        _release = () => cursor?.SetPressed(false);
        _follow = _ => PlaceOnTarget();
    }

    protected override void OnEnable() => EventManager.OnLevelBuilt += _onBuilt!;
    protected override void OnDisable() => EventManager.OnLevelBuilt -= _onBuilt!;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        _cursorTween?.Stop();
        _spotTween?.Stop();
    }

    /// <summary>Finds the cursor's transform and the spot and hides the guide until a request opens.</summary>
    public void Build()
    {
        _cursorTransform = cursor?.Transform;
        var spotNode = Node.FindChild("Spot");
        _spot = spotNode?.GetComponent<CanvasGroup>() ?? (spotNode != null ? CanvasGroup.GetOrAdd(spotNode) : null);
        if (_spot != null) _spot.Alpha = 0f;
        if (!_isOpen) Node.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (!_isOpen || _condition == null) return;
        if (!_condition()) return;
        var callback = _callback;
        _condition = null;
        _callback = null;
        Close();
        // Closed first, so the callback may open the next request at once.
        callback?.Invoke();
    }

    // ---- requests

    static bool TryOpen(Func<bool> condition, Action? callback, out VexoGuide guide)
    {
        ArgumentNullException.ThrowIfNull(condition);
        guide = Instance!;
        if (guide == null)
        {
            Log.Error(NotInitialized);
            return false;
        }
        if (guide._isOpen)
        {
            Log.Error(AlreadyOpen);
            return false;
        }
        guide._condition = condition;
        guide._callback = callback;
        guide._target = null;
        guide._cursorTransform ??= guide.cursor?.Transform;
        guide.Node.SetActive(true);
        if (guide.cursor != null) guide.cursor.Node.SetActive(true);
        return true;
    }

    /// <summary>The hand presses on one point: a screen point, or a world point projected once when <paramref name="isWorldSpace"/>.</summary>
    public static void ClickHere(Vector3 pos, bool isWorldSpace, Func<bool> condition, Action? callback, Camera? customCamera = null)
    {
        if (!TryOpen(condition, callback, out var guide)) return;
        var point = isWorldSpace ? ScreenPoint(guide, pos, customCamera) : pos;
        guide.PlaceCursor(point);
        guide.StartPressCycle(follow: false);
        guide.FixedSpotOnCursor();
        guide._isOpen = true;
    }

    /// <summary>The hand presses on an object and follows it until the condition holds.</summary>
    public static void ClickThis(Transform t, bool isWorldSpace, Func<bool> condition, Action? callback, Camera? customCamera = null)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (!TryOpen(condition, callback, out var guide)) return;
        guide._target = t;
        guide._targetWorld = isWorldSpace;
        guide._targetCamera = customCamera;
        guide.PlaceOnTarget();
        guide.StartPressCycle(follow: true);
        guide.DynamicSpotOnCursor();
        guide._isOpen = true;
    }

    /// <summary>The hand drags from one world point to another, both projected once.</summary>
    public static void DragDrop(Vector3 from, Vector3 to, Func<bool> condition, Action? callback, Camera? customCamera = null)
    {
        if (!TryOpen(condition, callback, out var guide)) return;
        var start = ScreenPoint(guide, from, customCamera);
        var end = ScreenPoint(guide, to, customCamera);
        guide.PlaceCursor(start);
        var tween = guide.CursorTransform!.TweenPosition(end, DragMove, DragRest);
        guide.StartDragCycle(tween);
        guide.DynamicSpotOnCursor();
        guide._isOpen = true;
    }

    /// <summary>The hand drags between two objects' current screen points.</summary>
    public static void DragDrop(Transform from, Transform to, Func<bool> condition, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        if (!TryOpen(condition, callback, out var guide)) return;
        var camera = guide.World.MainCamera;
        if (camera == null)
        {
            guide._isOpen = true;
            return;
        }
        var tween = guide.CursorTransform!.TweenPositionScreenSpace(from, to, DragMove, camera, DragRest);
        guide.StartDragCycle(tween);
        guide.DynamicSpotOnCursor();
        guide._isOpen = true;
    }

    /// <summary>No hand: the guide only waits for the condition.</summary>
    public static void WaitFor(Func<bool> condition, Action? callback)
    {
        if (!TryOpen(condition, callback, out var guide)) return;
        if (guide.cursor != null) guide.cursor.Node.SetActive(false);
        guide._isOpen = true;
    }

    static Vector3 ScreenPoint(VexoGuide guide, Vector3 world, Camera? camera)
    {
        camera ??= guide.World.MainCamera;
        if (camera == null) return world;
        var p = camera.WorldToScreenPoint(world);
        return new Vector3(p.X, p.Y, 0f);
    }

    void PlaceCursor(Vector3 screen)
    {
        if (CursorTransform is { } t) t.Position = new Vector3(screen.X, screen.Y, 0f);
    }

    void PlaceOnTarget()
    {
        if (_target == null || !_target.Node.IsAlive) return;
        PlaceCursor(_targetWorld ? ScreenPoint(this, _target.Position, _targetCamera) : _target.Position);
    }

    void StartPressCycle(bool follow)
    {
        var tween = VexoTween.TweenAlpha(PressCycle, follow ? _follow : null);
        tween.SetLoops(-1, 0f, true);
        tween.SetCallback(_press, PressAt);
        _cursorTween = tween;
    }

    void StartDragCycle(VexoTweener tween)
    {
        tween.SetCurve(VexoCurves.Smooth2x);
        tween.SetLoops(-1, DragRest, true);
        tween.SetCallback(() =>
        {
            _pressCount++;
            cursor?.SetPressed(true);
            tween.SetChildTween(VexoTween.TweenAlpha(DragMove, null).SetCallback(_release, 1f));
        }, 0f);
        _cursorTween = tween;
    }

    void Press()
    {
        _pressCount++;
        cursor?.SetPressed(true);
        // One release timer, scheduled again each cycle.
        _releaseTween ??= new AlphaTween(null);
        _releaseTween.SetCallback(_release, 1f);
        VexoTween.Instance.ScheduleTween(PressHold, _releaseTween);
        _cursorTween?.SetChildTween(_releaseTween);
    }

    // ---- spot

    void FixedSpotOnCursor()
    {
        if (!StartSpot()) return;
        var spot = _spot!.Transform;
        spot.SetParent(Transform, true);
        spot.Position = CursorTransform?.Position ?? spot.Position;
        _spot.Node.SetSiblingIndex(0);
    }

    void DynamicSpotOnCursor()
    {
        if (!StartSpot()) return;
        var spot = _spot!.Transform;
        if (CursorTransform is { } c)
        {
            spot.SetParent(c, true);
            spot.LocalPosition = Vector3.Zero;
            _spot.Node.SetSiblingIndex(0);
        }
    }

    bool StartSpot()
    {
        if (_spot == null) return false;
        _spotTween = _spot.TweenAlpha(1f, SpotFade, 0f);
        _spot.Transform.TweenLocalScale(new Vector3(SpotScale), SpotBreath, 0f).SetCurve(VexoCurves.Breath).SetLoops(-1, 0f, false);
        return true;
    }

    /// <summary>Fades the spot out; nothing in the game calls it.</summary>
    public void HideSpot()
    {
        if (_spot != null) _spotTween = _spot.TweenAlpha(0f, SpotFade, 0f);
    }

    static void Close()
    {
        var guide = Instance;
        if (guide == null) return;
        guide._cursorTween?.Stop();
        guide._cursorTween = null;
        guide._spotTween?.Stop();
        guide._spotTween = null;
        guide.cursor?.SetPressed(false);
        guide._isOpen = false;
        guide._target = null;
        guide.Node.SetActive(false);
    }
}

/// <summary>A passive holder of a hand image and its parts.</summary>
public class FakeCursor : Component
{
    public UIRect? RectTransform;
    public UIRect? Realism;
    public UIRect? Released;
    public UIRect? Pressed;

    protected override void OnCreate() => RectTransform ??= Node.GetComponent<UIRect>();
}
