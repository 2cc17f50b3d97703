/*
 * Turns the primary pointer into clicks and drags on board objects. ReadInputs handles one frame:
 * a press picks an object by sphere casts and stores it with its point and time, and later frames
 * drag or release that stored object until ResetInputState clears it. Blockers and delays stop
 * input at ReadInputs, while restrictors are checked per target just before a click or drag would
 * start. Positions come from the plane that RebuildPlaneAndArea builds, so it must run again after
 * the authored plane or area changes. The extension methods at the end forward to the single live
 * manager.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;

namespace BusPark.Game.Level;

public partial interface IClicktable : IInputtable;

/// <summary>An object that can be dragged on the input plane.</summary>
public interface IDraggable : IInputtable
{
    void OnDraggingStart(Vector3 mousePosition);
    void OnDragging(Vector3 draggingStartPosition, Vector3 mousePosition);
    void OnDraggingOver(Vector3 draggingStartPosition, Vector3 mousePosition);
}

/// <summary>
/// Turns the primary pointer into clicks and drags on board objects: widening sphere casts along the camera ray pick
/// the object, the input plane gives positions. Blockers, per-target restrictors and a delay hold input back.
/// </summary>
public sealed class InputManager : Component
{
    /// <summary>
    /// The cast radii follow from these three values: 0.01, 0.21, 0.41, 0.61 and 0.81, so an exact
    /// hit wins over a near one.
    /// </summary>
    public const int CastCount = 5;
    public const float FirstCastRadius = 0.01f;
    public const float CastRadiusStep = 0.2f;

    static InputManager? _instance;

    /// <summary>
    /// The registered callback drops the cached manager, after which the next read of Instance
    /// searches the current world again.
    /// </summary>
    static InputManager() => GameStatics.Register(() => _instance = null);

    public Camera? _camera;
    public Vector3 _defaultPlaneNormal = new(0f, 0f, -1f);
    public Vector3 _defaultPlanePosition = new(0f, 0f, -0.3f);
    /// <summary>The layers the casts hit; none set means the board's tappable layers.</summary>
    public int _inputLayers;
    public float _inputPlaneDetectionRange = 1.35f;
    public float _draggingDelay = 0.3f;
    public float _draggingDistanceThreshold = 0.6f;
    public Transform? _inputArea;

    /// <summary>
    /// Snapshot of _inputArea taken by RebuildPlaneAndArea; moving or scaling the transform later
    /// has no effect until that runs again.
    /// </summary>
    Bounds3 _inputAreaBounds;
    Plane _defaultPlane;
    /// <summary>
    /// Holds the blockers themselves rather than a count: adding the same one twice still needs
    /// only one removal, and input resumes once the set is empty.
    /// </summary>
    HashSet<object> _inputBlockers = new();
    Dictionary<IClicktable, HashSet<object>> _clickRestrictorsByClicktable = new();
    Dictionary<IDraggable, HashSet<object>> _dragRestrictorsByDraggable = new();
    Camera? _mainCamera;

    /// <summary>
    /// Measured on the clock of World.Time.Time, like MouseDownTime.
    /// </summary>
    public float InputDelayEnd;
    public IInputtable? CurrentInputtable;
    /// <summary>
    /// True only once a press has picked an object or StartMouseDown was called, so a pointer held
    /// over empty board never reaches HandleDrag.
    /// </summary>
    public bool IsMouseDown;
    public float MouseDownTime;
    public Vector3 MouseDownPosition;
    public IDraggable? DraggingObject;

    public event Action<IInputtable>? OnClickedEvent;
    public event Action<IInputtable, Vector3>? OnMouseDownEvent;
    /// <summary>
    /// The object is null when the release follows a press that picked nothing or one that already
    /// clicked on press.
    /// </summary>
    public event Action<IInputtable?, Vector3>? OnMouseUpEvent;
    public event Action<IInputtable, Vector3>? OnDraggingStartEvent;
    public event Action<IInputtable, Vector3>? OnDraggingEvent;
    public event Action<IInputtable, Vector3>? OnDraggingEndEvent;

    /// <summary>The scene's input manager, looked up on first use.</summary>
    public static InputManager? Instance
    {
        get
        {
            if (_instance != null && _instance.IsAlive) return _instance;
            _instance = World.Current?.FindFirstOfType<InputManager>(includeInactive: true);
            return _instance;
        }
    }

    /// <summary>The authored camera while it is usable, else the scene's main camera.</summary>
    public Camera? Camera
    {
        get
        {
            // An authored camera that is disabled or inactive is only passed over, so it takes
            // effect again as soon as it is usable.
            if (_camera != null && _camera.IsAlive && _camera.Enabled && _camera.Node.ActiveInHierarchy) return _camera;
            if (_mainCamera == null || !_mainCamera.IsAlive) _mainCamera = World.MainCamera;
            return _mainCamera;
        }
    }

    public bool IsDragging => DraggingObject != null;
    public bool InputBlocked => _inputBlockers.Count > 0;
    /// <summary>
    /// The default mask is written back into the field on first read, so later changes to the
    /// defaults are not picked up by this manager.
    /// </summary>
    public int InputLayers => _inputLayers != 0 ? _inputLayers : _inputLayers = DefaultInputLayers();

    /// <summary>
    /// Builds a bit mask with one bit per layer index; layers 3 and 5, for example, would give 8 |
    /// 32 = 40.
    /// </summary>
    public static int DefaultInputLayers() =>
        (1 << GameLayers.Get(GameLayers.Bus)) | (1 << GameLayers.Get(GameLayers.PassengerQueue));

    protected override void OnCreate()
    {
        // Instance may have found and cached this very component before it was created, hence the
        // test against this. A second manager destroys its whole node and skips the setup below.
        if (_instance != null && _instance != this && _instance.IsAlive)
        {
            Node.Destroy();
            return;
        }
        _instance = this;
        // A copy must not share its template's sets.
        _inputBlockers = new HashSet<object>();
        _clickRestrictorsByClicktable = new Dictionary<IClicktable, HashSet<object>>();
        _dragRestrictorsByDraggable = new Dictionary<IDraggable, HashSet<object>>();
        RebuildPlaneAndArea();
    }

    protected override void OnDestroy()
    {
        // A destroyed duplicate must not clear the reference to the manager that stays.
        if (_instance == this) _instance = null;
    }

    /// <summary>Builds the input plane and the drag box from the authored values.</summary>
    public void RebuildPlaneAndArea()
    {
        // A normal too short to normalize becomes zero instead of NaN, and GetPlanePoint then
        // answers zero for every ray.
        var n = _defaultPlaneNormal.Length() > 1e-5f ? Vector3.Normalize(_defaultPlaneNormal) : Vector3.Zero;
        // D is chosen so that Dot(n, p) + D = 0 on the plane: normal (0, 0, -1) at z = -0.3 gives
        // D = -0.3, which holds exactly where z = -0.3.
        _defaultPlane = new Plane(n, -Vector3.Dot(n, _defaultPlanePosition));
        if (_inputArea != null)
            _inputAreaBounds = new Bounds3(_inputArea.Position, _inputArea.LossyScale);
    }

    float Now => World.Time.Time;

    // ---- one frame of input

    public void ReadInputs()
    {
        // A blocked frame leaves the stored press as it is, whereas a running delay below discards
        // it.
        if (_inputBlockers.Count > 0) return;
        // The end time itself still counts as delayed; input is read only once Now is past it.
        if (InputDelayEnd >= Now)
        {
            ResetInputState();
            return;
        }
        var pointer = World.Pointer;
        if (pointer.Pressed)
        {
            // A press that landed on the interface never reaches the board.
            if (!pointer.TakenByUi) HandlePress(pointer.Position);
        }
        else if (pointer.Released) HandleRelease(pointer.Position);
        else if (IsMouseDown) HandleDrag(pointer.Position);
    }

    void HandlePress(Vector2 screen)
    {
        // A miss stores nothing, so the following frames have no object to drag.
        if (!DetectInputtable(screen, out var inputtable, out var point) || inputtable == null) return;
        IsMouseDown = true;
        MouseDownPosition = point;
        MouseDownTime = Now;
        CurrentInputtable = inputtable;
        OnMouseDownEvent?.Invoke(inputtable, point);
        if (inputtable is IClicktable clicktable && !ClickRestricted(clicktable) && clicktable.ClickOnMouseDown)
        {
            clicktable.OnClick(point);
            OnClickedEvent?.Invoke(inputtable);
            // Clearing the stored object here keeps the later release from clicking it a second
            // time.
            ResetInputState();
        }
    }

    void HandleDrag(Vector2 screen)
    {
        var point = GetPlanePoint(screen);
        // Positions outside the area are pulled to its nearest point, so a dragged object stays
        // within the box; this also applies to the distance test below.
        if (_inputArea != null && !_inputAreaBounds.Contains(point)) point = _inputAreaBounds.ClosestPoint(point);
        var current = CurrentInputtable;
        if (DraggingObject == null)
        {
            // Either limit is enough. With the defaults, 0.1 s held and 0.7 units moved starts a
            // drag, and so does 0.35 s without moving. The test repeats each frame, so a drag held
            // back by a restrictor can start once that is lifted.
            bool due = Now - MouseDownTime >= _draggingDelay
                || Vector3.Distance(point, MouseDownPosition) >= _draggingDistanceThreshold;
            if (due && current is IDraggable draggable && !DragRestricted(draggable))
            {
                DraggingObject = draggable;
                draggable.OnDraggingStart(point);
                OnDraggingStartEvent?.Invoke(current, point);
                // The starting frame reports only the start; OnDragging follows from the next
                // frame on.
                return;
            }
        }
        // Restrictors are not asked again here, so one added during a drag does not stop it.
        if (DraggingObject != null && current is IDraggable dragged)
        {
            dragged.OnDragging(MouseDownPosition, point);
            OnDraggingEvent?.Invoke(current, point);
        }
    }

    void HandleRelease(Vector2 screen)
    {
        var point = GetPlanePoint(screen);
        var current = CurrentInputtable;
        // A release ends a drag or clicks, not both. The object is the one stored at the press and
        // is not picked again, so the pointer may have left it; a draggable whose drag never
        // started is clicked.
        if (DraggingObject != null && current is IDraggable draggable)
        {
            draggable.OnDraggingOver(MouseDownPosition, point);
            OnDraggingEndEvent?.Invoke(current, point);
        }
        else if (current is IClicktable clicktable && !ClickRestricted(clicktable))
        {
            clicktable.OnClick(point);
            OnClickedEvent?.Invoke(current);
        }
        // Raised before the reset, so handlers can still read the stored press and dragged object.
        OnMouseUpEvent?.Invoke(current, point);
        ResetInputState();
    }

    /// <summary>The object under the screen point: the first of the widening casts that hits decides.</summary>
    public bool DetectInputtable(Vector2 screen, out IInputtable? inputtable, out Vector3 planePoint)
    {
        inputtable = null;
        planePoint = Vector3.Zero;
        var camera = Camera;
        if (camera == null) return false;
        var ray = camera.ScreenPointToRay(screen);
        // Set before the casts, so the caller gets a plane position even when no object is hit.
        planePoint = GetPlanePoint(ray, camera);
        var physics = World.Physics;
        int mask = InputLayers;
        for (int k = 0; k < CastCount; k++)
        {
            float radius = FirstCastRadius + CastRadiusStep * k;
            if (!physics.SphereCast(ray.Origin, radius, ray.Direction, out var hit, float.PositiveInfinity, mask)) continue;
            // A hit on a node without an IInputtable ends the search with false; the wider casts
            // are not tried past it.
            inputtable = hit.Collider.Node.GetComponent<IInputtable>();
            return inputtable != null;
        }
        return false;
    }

    public Vector3 GetPlanePoint(Vector2 screen)
    {
        var camera = Camera;
        return camera == null ? Vector3.Zero : GetPlanePoint(camera.ScreenPointToRay(screen), camera);
    }

    /// <summary>Where the ray meets the input plane; zero when parallel or behind the camera.</summary>
    Vector3 GetPlanePoint(Ray ray, Camera camera)
    {
        var n = _defaultPlane.Normal;
        float denom = Vector3.Dot(n, ray.Direction);
        // A ray nearly parallel to the plane would divide by almost zero; a zero normal is caught
        // here too.
        if (MathF.Abs(denom) <= 1e-6f * MathF.Max(1f, n.Length())) return Vector3.Zero;
        // Solves Dot(n, origin + t * direction) + D = 0 for t. From z = -10 looking along +z with
        // the default plane, denom is -1 and t = -(10 - 0.3) / -1 = 9.7, which lands on z = -0.3.
        float t = -(Vector3.Dot(n, ray.Origin) + _defaultPlane.D) / denom;
        return t < 0f ? Vector3.Zero : ray.Origin + ray.Direction * t;
    }

    // ---- blockers, restrictors, delays

    public void BlockAllInput(object blocker) => _inputBlockers.Add(blocker);
    public void UnblockAllInput(object blocker) => _inputBlockers.Remove(blocker);
    public void ForceUnblockAllInput() => _inputBlockers.Clear();

    public void RestrictClick(IClicktable clicktable, object restrictor)
    {
        if (!_clickRestrictorsByClicktable.TryGetValue(clicktable, out var set))
            _clickRestrictorsByClicktable[clicktable] = set = new HashSet<object>();
        set.Add(restrictor);
    }

    public void UnrestrictClick(IClicktable clicktable, object restrictor)
    {
        // The emptied set stays in the dictionary, which is why ClickRestricted tests the set's
        // count and not just the key.
        if (_clickRestrictorsByClicktable.TryGetValue(clicktable, out var set)) set.Remove(restrictor);
    }

    public void ForceUnrestrictClick(IClicktable clicktable)
    {
        if (_clickRestrictorsByClicktable.TryGetValue(clicktable, out var set)) set.Clear();
    }

    public bool ClickRestricted(IClicktable clicktable)
    {
        // Checked up front because the count test below would otherwise let null pass unnoticed
        // while the dictionary is empty.
        ArgumentNullException.ThrowIfNull(clicktable);
        // Asked of every vehicle every frame by the bot; mostly nothing is restricted.
        return _clickRestrictorsByClicktable.Count > 0 && _clickRestrictorsByClicktable.TryGetValue(clicktable, out var set) && set.Count > 0;
    }

    public void RestrictDrag(IDraggable draggable, object restrictor)
    {
        if (!_dragRestrictorsByDraggable.TryGetValue(draggable, out var set))
            _dragRestrictorsByDraggable[draggable] = set = new HashSet<object>();
        set.Add(restrictor);
    }

    /// <summary>Unlike clicks, a drag target's entry goes once its last restrictor is lifted.</summary>
    public void UnrestrictDrag(IDraggable draggable, object restrictor)
    {
        if (!_dragRestrictorsByDraggable.TryGetValue(draggable, out var set)) return;
        set.Remove(restrictor);
        if (set.Count == 0) _dragRestrictorsByDraggable.Remove(draggable);
    }

    public void ForceUnrestrictDrag(IDraggable draggable)
    {
        if (!_dragRestrictorsByDraggable.TryGetValue(draggable, out var set)) return;
        set.Clear();
        _dragRestrictorsByDraggable.Remove(draggable);
    }

    public bool DragRestricted(IDraggable draggable) =>
        _dragRestrictorsByDraggable.TryGetValue(draggable, out var set) && set.Count > 0;

    /// <summary>
    /// Entries are created with a restrictor and removed with the last one, so this agrees with
    /// DragRestricted.
    /// </summary>
    public bool HasDragEntry(IDraggable draggable) => _dragRestrictorsByDraggable.ContainsKey(draggable);

    /// <summary>
    /// Extends a delay still running: at time 10 with the end at 12, adding 1 gives 13; with the
    /// end already past at 8 it gives 11.
    /// </summary>
    public void AddInputDelay(float delay) => InputDelayEnd = MathF.Max(Now, InputDelayEnd) + delay;
    /// <summary>
    /// Replaces whatever delay is running, so it can also shorten one.
    /// </summary>
    public void SetInputDelay(float delay) => InputDelayEnd = Now + delay;

    public bool IsDraggingObject(IDraggable draggable) => DraggingObject == draggable;

    /// <summary>
    /// Begins a gesture on a given object without a cast, a press event or a click on press;
    /// ReadInputs then continues it as if the pointer had picked it.
    /// </summary>
    public void StartMouseDown(IInputtable inputtable, Vector3 mousePosition)
    {
        IsMouseDown = true;
        MouseDownPosition = mousePosition;
        MouseDownTime = Now;
        CurrentInputtable = inputtable;
    }

    /// <summary>
    /// The press position and time are left alone, since the next press or StartMouseDown
    /// overwrites them.
    /// </summary>
    public void ResetInputState()
    {
        CurrentInputtable = null;
        DraggingObject = null;
        IsMouseDown = false;
    }

    public void ChangeCamera(Camera camera) => _camera = camera;

    public bool IsInInputArea(Vector3 point) => _inputArea == null || _inputAreaBounds.Contains(point);

    /// <summary>Among the first <paramref name="numHits"/> colliders, the one whose closest point is nearest; ties keep the earlier.</summary>
    public static bool GetClosestCollider(Vector3 point, BoxCollider[] colliders, int numHits, out BoxCollider? collider,
        out Vector3 position)
    {
        collider = null;
        position = Vector3.Zero;
        if (numHits <= 0) return false;
        float best = float.PositiveInfinity;
        // The cap lets a caller pass a hit count larger than the array; null entries within the
        // range are skipped.
        int n = Math.Min(numHits, colliders.Length);
        for (int i = 0; i < n; i++)
        {
            var c = colliders[i];
            if (c == null) continue;
            var p = c.World.Physics.ClosestPoint(c, point);
            float d = Vector3.DistanceSquared(p, point);
            if (d < best)
            {
                best = d;
                collider = c;
                position = p;
            }
        }
        return collider != null;
    }
}

/// <summary>An axis-aligned box given by its centre and size.</summary>
public readonly struct Bounds3(Vector3 center, Vector3 size)
{
    public Vector3 Center { get; } = center;
    public Vector3 Size { get; } = size;
    /// <summary>
    /// Abs keeps Min at or below Max even for a mirrored scale: centre 1 and size -4 on an axis
    /// give -1 to 3.
    /// </summary>
    public Vector3 Min => Center - Vector3.Abs(Size) * 0.5f;
    public Vector3 Max => Center + Vector3.Abs(Size) * 0.5f;

    public bool Contains(Vector3 p)
    {
        var min = Min;
        var max = Max;
        // The faces count as inside, so a point returned by ClosestPoint is contained.
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    public Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);
}

/// <summary>The click and drag forms on the single input manager, taking the target first.</summary>
public static class InputManagerExtensions
{
    /// <summary>
    /// With no manager in the scene, the calls that change restrictions do nothing and are not
    /// remembered, and the queries answer false.
    /// </summary>
    public static void RestrictClick(this IClicktable clicktable, object restrictor) => InputManager.Instance?.RestrictClick(clicktable, restrictor);
    public static void UnrestrictClick(this IClicktable clicktable, object restrictor) => InputManager.Instance?.UnrestrictClick(clicktable, restrictor);
    public static void ForceUnrestrictClick(this IClicktable clicktable) => InputManager.Instance?.ForceUnrestrictClick(clicktable);
    public static bool ClickRestricted(this IClicktable clicktable) => InputManager.Instance?.ClickRestricted(clicktable) ?? false;
    public static void RestrictDrag(this IDraggable draggable, object restrictor) => InputManager.Instance?.RestrictDrag(draggable, restrictor);
    public static void UnrestrictDrag(this IDraggable draggable, object restrictor) => InputManager.Instance?.UnrestrictDrag(draggable, restrictor);
    public static void ForceUnrestrictDrag(this IDraggable draggable) => InputManager.Instance?.ForceUnrestrictDrag(draggable);
    public static bool DragRestricted(this IDraggable draggable) => InputManager.Instance?.DragRestricted(draggable) ?? false;
    public static bool IsDragging(this IDraggable draggable) => InputManager.Instance?.IsDraggingObject(draggable) ?? false;
}
