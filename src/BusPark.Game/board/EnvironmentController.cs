/*
 * Places the camera, gardens, sign and park slots for a board size, and changes the slot row while
 * a level is played. Initialize picks the level's slots, calls ChangeSize to lay them out and then
 * hands them to the ParkAreaManager. AddParkAreaToPlayingLevel and RemoveParkAreaFromPlayingLevel
 * work out the row afresh, slide everything to its new place and pass the manager the new list.
 * They rely on the visible-slot limit stored by the last ChangeSize, which also remembers the size
 * and queue count so that the next change can hide the old layout.
 */
using System.Globalization;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.Tweening;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Game.Board;

/// <summary>The layout of one board size.</summary>
public sealed class EnvironmentData
{
    /// <summary>
    /// A row with more slots than this starts 2.5 further left; it does not cap the number of
    /// slots.
    /// </summary>
    public int MaxVisibleParkAreaCount = 5;
    public TransformData CameraTransform = new(Vector3.Zero, Quaternion.Identity, Vector3.One);
    public float CameraFov = 60f;
    public TransformData LeftGardenTransform = new(Vector3.Zero, Quaternion.Identity, Vector3.One);
    public TransformData RightGardenTransform = new(Vector3.Zero, Quaternion.Identity, Vector3.One);
    public TransformData VehicleSignTransform = new(Vector3.Zero, Quaternion.Identity, Vector3.One);
    /// <summary>
    /// Read by slot index, so it needs an entry for each slot laid out. Rotation comes from here,
    /// and scale too when animated; the final position is calculated instead.
    /// </summary>
    public List<TransformData> ParkAreaTransforms = new();
    public Node? GameArea;
    public List<SerializableKeyValuePair<int, QueueManager>> QueueManagersByQueueCount = new();
}

/// <summary>
/// The scenery around the board: camera, gardens, the park-slot row, the sign, a game area and queue managers per
/// board size, and the terminal. It lays the board out for each level and slides slots in during play.
/// </summary>
public sealed class EnvironmentController : Component
{
    public const float GardenOffset = 29.5f;
    public const float ParkAreaOffset = 5f;
    public const float FirstParkAreaOffset = 29.7f;
    public const float PivotOffsetMultiplier = 2.5f;
    public const float InitialScale = 0f;
    public const float TargetScale = 1f;
    public const float ParkAreaAddDelay = 0.1f;
    public const float ParkAreaAddDelayMultiplier = 0.55f;
    public const float GardenAnimSpeed = 8f;
    public const float ParkAreaAnimSpeedAdd = 5f;
    public const float ParkAreaAnimSpeedRemove = 10f;
    public const float ChangeEnvironmentDuration = 1f;
    public const Ease ChangeEnvironmentEase = Ease.InOutQuad;

    static EnvironmentController? _instance;

    /// <summary>
    /// Gives GameStatics an action that forgets the instance, which as a static would otherwise
    /// outlive its world.
    /// </summary>
    static EnvironmentController() => GameStatics.Register(() => _instance = null);

    bool _firstTime = true;
    Tween _changeEnviromentTween;
    Dictionary<Size, EnvironmentData>? _environmentDataBySize;
    Dictionary<int, QueueManager> _queueManagersByQueueCounts = new();
    public Material? _busWaitAreaMaterial;
    Action? _onDarkModeToggled;
    public Transform? _leftPivot;
    public int _maxVisibleParkAreaCount = 5;
    public List<SerializableKeyValuePair<Size, EnvironmentData>> _sizeEnvironmentPairs = new();
    public Waypoint? MainWaypoint;
    public Camera? Camera;
    public Camera? LayerCamera;
    public Transform? LeftGarden;
    public Transform? RightGarden;
    public Transform? VehicleSign;
    public ParkAreaController[] ParkAreas = [];
    public TerminalController? _terminalController;
    public ParkAreaManager? _parkAreaManager;

    public Size EnvironmentSize { get; private set; }
    public int QueueCount { get; private set; }
    public IReadOnlyDictionary<int, QueueManager> QueueManagersByQueueCounts => _queueManagersByQueueCounts;
    public Tween ChangeEnvironmentTween => _changeEnviromentTween;

    public static EnvironmentController? Instance
    {
        get
        {
            // A destroyed instance is not returned; the current world is searched instead,
            // inactive objects included. With no world the result is null.
            if (_instance != null && _instance.IsAlive) return _instance;
            _instance = World.Current?.FindFirstOfType<EnvironmentController>(includeInactive: true);
            return _instance;
        }
        set => _instance = value;
    }

    public TerminalController? TerminalController => _terminalController ??= TerminalController.Instance;
    /// <summary>
    /// The cached manager is replaced once it has been destroyed.
    /// </summary>
    public ParkAreaManager? ParkAreaManager => _parkAreaManager != null && _parkAreaManager.IsAlive
        ? _parkAreaManager : _parkAreaManager = ParkAreaManager.Instance;

    public IReadOnlyDictionary<Size, EnvironmentData> EnvironmentDataBySize
    {
        get
        {
            // Built on first read and then kept, so later changes to the pairs do not show here
            // until OnCreate drops the table.
            if (_environmentDataBySize != null) return _environmentDataBySize;
            _environmentDataBySize = new Dictionary<Size, EnvironmentData>();
            foreach (var pair in _sizeEnvironmentPairs) _environmentDataBySize[pair.Key] = pair.Value;
            return _environmentDataBySize;
        }
    }

    /// <summary>
    /// The layout of a board size as <see cref="EnvironmentDataBySize"/> has it (of two pairs of one size the later),
    /// or none; read from the pairs by index, since the look-up table is framework code over our enum that the first
    /// level build would compile at run time.
    /// </summary>
    public EnvironmentData? LayoutFor(Size size)
    {
        var pairs = _sizeEnvironmentPairs;
        for (int i = pairs.Count - 1; i >= 0; i--)
            if (pairs[i].Key == size) return pairs[i].Value;
        return null;
    }

    /// <summary>The queue manager of the current layout for a queue count, or none.</summary>
    public QueueManager? GetQueueManager(int queueCount) =>
        _queueManagersByQueueCounts.TryGetValue(queueCount, out var manager) ? manager : null;

    protected override void OnCreate()
    {
        // A second environment destroys itself and returns before subscribing, leaving the first
        // one in place.
        if (_instance != null && _instance != this && _instance.IsAlive)
        {
            Node.Destroy();
            return;
        }
        _instance = this;
        _queueManagersByQueueCounts = new Dictionary<int, QueueManager>();
        // Drops the table so that the next read builds it from the current pairs.
        _environmentDataBySize = null;
        _onDarkModeToggled ??= OnDarkModeToggled;
        SettingsController.OnDarkModeToggled += _onDarkModeToggled;
    }

    protected override void OnDestroy()
    {
        if (_onDarkModeToggled != null) SettingsController.OnDarkModeToggled -= _onDarkModeToggled;
        // A duplicate being destroyed must not clear the instance that is still in use.
        if (_instance == this) _instance = null;
    }

    // ---- level set-up

    public void Initialize(LevelController levelController)
    {
        // Sets the board up for a level: gates, slots, layout, then the slot manager.
        ArgumentNullException.ThrowIfNull(levelController);
        TerminalController?.SetGates(levelController._queueCount);
        // Remote extra slots may ask for more than the authored row holds.
        EnsureParkAreaCount(levelController._initialParkAreaCount);
        var list = new List<ParkAreaController>();
        for (int i = 0; i < ParkAreas.Length; i++)
        {
            var slot = ParkAreas[i];
            // With an initial count of 4 and 7 slots in the row, slots 0 to 3 go into the list and
            // 4 to 6 are hidden.
            if (i < levelController._initialParkAreaCount)
            {
                list.Add(slot);
                // A removal during an earlier level can have shrunk the slot to nothing, and
                // ApplyLayout leaves the scale of a visible slot alone.
                slot.Transform.LocalScale = Vector3.One;
            }
            else slot.Node.SetActive(false);
        }
        // The change is animated in stage mode and made at once otherwise.
        ChangeSize(levelController.Size, levelController._queueCount, list, levelController.IsStageModeActive);
        ParkAreaManager?.Initialize(list);
    }

    public void ChangeSize(Size size, int queueCount, List<ParkAreaController> parkAreas, bool animate)
    {
        // A size without a layout is logged and leaves the board as it was, since nothing has been
        // changed yet.
        var layout = LayoutFor(size);
        if (layout == null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "No environment data defined for size: {0}", size));
            return;
        }
        // The first change starts from a known state: every layout's game area hidden and its
        // barriers closed, whatever the scene had showing.
        if (_firstTime)
        {
            _firstTime = false;
            // Every size's layout once, in the order the sizes first appear.
            var pairs = _sizeEnvironmentPairs;
            for (int i = 0; i < pairs.Count; i++)
            {
                bool seen = false;
                for (int j = 0; j < i && !seen; j++) seen = pairs[j].Key == pairs[i].Key;
                if (seen) continue;
                var data = LayoutFor(pairs[i].Key)!;
                data.GameArea?.SetActive(false);
                var managers = data.QueueManagersByQueueCount;
                for (int m = 0; m < managers.Count; m++) managers[m].Value?.CloseBarriers(false, 0f, 1f);
            }
        }
        // Must run before the new size and queue count are stored, because it uses the old ones to
        // find what to hide. If the size stays the same, the area hidden here is shown again
        // below.
        if (LayoutFor(EnvironmentSize) is { } previous && previous.GameArea != null)
        {
            previous.GameArea.SetActive(false);
            var managers = previous.QueueManagersByQueueCount;
            for (int m = 0; m < managers.Count; m++)
                if (managers[m].Key == QueueCount)
                {
                    managers[m].Value?.CloseBarriers(animate, 0f, 0.5f);
                    break;
                }
        }
        EnvironmentSize = size;
        QueueCount = queueCount;
        _maxVisibleParkAreaCount = layout.MaxVisibleParkAreaCount;
        // The pivot moves first, since the row is measured from it.
        if (_leftPivot != null) layout.LeftGardenTransform.ImplementTo(_leftPivot, local: true);
        layout.GameArea?.SetActive(true);
        // An unfinished change is stopped so that it does not pull the same objects towards the
        // old layout.
        _changeEnviromentTween.Kill();

        CalculateParkAreasAndGardensPositions(_leftPivot, parkAreas, _maxVisibleParkAreaCount,
            out var leftPosition, out var rightPosition, out var positions);
        if (animate) AnimateLayout(layout, parkAreas, positions, leftPosition, rightPosition);
        else ApplyLayout(layout, parkAreas, positions, leftPosition, rightPosition);

        // The look-up holds the current layout's managers alone; pairs without a manager are left
        // out.
        _queueManagersByQueueCounts.Clear();
        var shown = layout.QueueManagersByQueueCount;
        for (int m = 0; m < shown.Count; m++)
            if (shown[m].Value != null) _queueManagersByQueueCounts[shown[m].Key] = shown[m].Value;
        // Opens the barriers of the manager for this queue count; a count the layout does not have
        // opens none.
        GetQueueManager(queueCount)?.OpenBarriers(animate, 1f / 3f, 1f / 3f);
    }

    /// <summary>
    /// A visible slot starts from where it stands, a hidden one from the layout's own position.
    /// </summary>
    Vector3 StartPosition(EnvironmentData layout, List<ParkAreaController> parkAreas, int i) =>
        parkAreas[i].Node.ActiveSelf ? parkAreas[i].Transform.Position : layout.ParkAreaTransforms[i].Position;

    /// <summary>
    /// Sets the whole layout in one go, without tweens.
    /// </summary>
    void ApplyLayout(EnvironmentData layout, List<ParkAreaController> parkAreas, Vector3[] positions,
        Vector3 leftPosition, Vector3 rightPosition)
    {
        if (Camera != null)
        {
            layout.CameraTransform.ImplementTo(Camera.Transform, local: true);
            Camera.FieldOfView = layout.CameraFov;
        }
        if (LayerCamera != null) LayerCamera.FieldOfView = layout.CameraFov;
        if (LeftGarden != null)
        {
            // The layout supplies the garden's rotation and scale; the position it also sets is
            // replaced by the calculated one on the next line.
            layout.LeftGardenTransform.ImplementTo(LeftGarden, local: true);
            LeftGarden.LocalPosition = leftPosition;
        }
        if (RightGarden != null)
        {
            layout.RightGardenTransform.ImplementTo(RightGarden, local: true);
            RightGarden.LocalPosition = rightPosition;
        }
        if (VehicleSign != null) layout.VehicleSignTransform.ImplementTo(VehicleSign, local: true);
        // The loop is held to the shortest of the positions, the slots and the list, so a mismatch
        // in counts cannot run past an end.
        int n = Math.Min(positions.Length, ParkAreas.Length);
        for (int i = 0; i < n && i < parkAreas.Count; i++)
        {
            var slot = ParkAreas[i];
            var start = StartPosition(layout, parkAreas, i);
            slot.Transform.Position = start;
            // Slots that were hidden are shown at full scale.
            if (!slot.Node.ActiveInHierarchy)
            {
                slot.Node.SetActive(true);
                slot.Transform.LocalScale = Vector3.One;
            }
            slot.Transform.LocalPosition = positions[i];
            slot.Transform.LocalRotation = layout.ParkAreaTransforms[i].Rotation;
        }
    }

    /// <summary>
    /// Moves to the same layout by tween. Most parts share one sequence, kept in
    /// _changeEnviromentTween so that the next ChangeSize can stop it.
    /// </summary>
    void AnimateLayout(EnvironmentData layout, List<ParkAreaController> parkAreas, Vector3[] positions,
        Vector3 leftPosition, Vector3 rightPosition)
    {
        var tweens = World.Tweens;
        const float d = ChangeEnvironmentDuration;
        var seq = tweens.Sequence();
        if (Camera != null)
        {
            var cam = Camera;
            seq.Join(tweens.LocalMove(cam.Node, layout.CameraTransform.Position, d));
            seq.Join(tweens.LocalRotate(cam.Node, layout.CameraTransform.Rotation, d));
            // The field of view has no node to tie the tween to, so the setter checks that the
            // camera still exists.
            seq.Join(tweens.Value(cam.FieldOfView, layout.CameraFov, d, v => { if (cam.IsAlive) cam.FieldOfView = v; }));
        }
        if (LayerCamera != null)
        {
            var layer = LayerCamera;
            // Runs outside the sequence and therefore sets its own ease; stopping the sequence
            // does not stop it.
            tweens.Value(layer.FieldOfView, layout.CameraFov, d, v => { if (layer.IsAlive) layer.FieldOfView = v; })
                .SetEase(ChangeEnvironmentEase);
        }
        if (LeftGarden != null)
        {
            seq.Join(tweens.LocalMove(LeftGarden.Node, leftPosition, d));
            seq.Join(tweens.LocalRotate(LeftGarden.Node, layout.LeftGardenTransform.Rotation, d));
            seq.Join(tweens.Scale(LeftGarden.Node, layout.LeftGardenTransform.Scale, d));
        }
        if (RightGarden != null)
        {
            // The right garden takes 0.5 where the left one takes the full 1, so it is in place
            // halfway through.
            seq.Join(tweens.LocalMove(RightGarden.Node, rightPosition, 0.5f).SetEase(Ease.OutSine));
            seq.Join(tweens.LocalRotate(RightGarden.Node, layout.RightGardenTransform.Rotation, 0.5f));
            seq.Join(tweens.Scale(RightGarden.Node, layout.RightGardenTransform.Scale, 0.5f));
        }
        if (VehicleSign != null)
        {
            // On its own, aimed at the sign: the sign's placement for the new framing takes it over.
            tweens.Sequence()
                .Join(tweens.LocalMove(VehicleSign.Node, layout.VehicleSignTransform.Position, d))
                .Join(tweens.LocalRotate(VehicleSign.Node, layout.VehicleSignTransform.Rotation, d))
                .Join(tweens.Scale(VehicleSign.Node, layout.VehicleSignTransform.Scale, d))
                .SetEase(ChangeEnvironmentEase).SetId(VexoSDK.TweenId_Persistent).SetTarget(VehicleSign.Node);
        }
        int n = Math.Min(positions.Length, ParkAreas.Length);
        for (int i = 0; i < n && i < parkAreas.Count; i++)
        {
            var slot = ParkAreas[i];
            slot.Transform.Position = StartPosition(layout, parkAreas, i);
            float delay = 0f;
            // A hidden slot is shown by a callback at time 0 but at zero scale, and starts to grow
            // and move 0.125 later, finishing at 1.125 instead of 1.
            if (!slot.Node.ActiveInHierarchy)
            {
                var shown = slot;
                seq.InsertCallback(0f, () => { if (shown.IsAlive) shown.Node.SetActive(true); });
                slot.Transform.LocalScale = Vector3.Zero;
                delay = 0.125f;
            }
            var entry = layout.ParkAreaTransforms[i];
            seq.Insert(delay, tweens.LocalMove(slot.Node, positions[i], d));
            seq.Insert(delay, tweens.LocalRotate(slot.Node, entry.Rotation, d));
            seq.Insert(delay, tweens.Scale(slot.Node, entry.Scale, d));
        }
        seq.SetEase(ChangeEnvironmentEase).SetId(VexoSDK.TweenId_Persistent);
        // Assigned last, when the sequence is complete, so ChangeEnvironmentTween never gives out
        // a half-built one.
        _changeEnviromentTween = seq;
    }

    /// <summary>The row: left garden at the pivot, slot i 29.7 + 5i to its right, right garden 29.5 past the last slot.</summary>
    public static void CalculateParkAreasAndGardensPositions(Transform? leftPivot, List<ParkAreaController> parkAreas,
        int maxVisibleParkAreaCount, out Vector3 leftGardenPosition, out Vector3 rightGardenPosition,
        out Vector3[] parkAreaPositions)
    {
        // A missing pivot counts as the world's origin and a missing list as an empty row.
        var pivot = leftPivot?.Position ?? Vector3.Zero;
        int count = parkAreas?.Count ?? 0;
        RowPositions(pivot, count, maxVisibleParkAreaCount, out leftGardenPosition, out rightGardenPosition, out parkAreaPositions);
    }

    public static void RowPositions(Vector3 pivot, int count, int maxVisibleParkAreaCount, out Vector3 leftGardenPosition,
        out Vector3 rightGardenPosition, out Vector3[] parkAreaPositions)
    {
        var right = Vector3.UnitX;
        // Pivot at 0 and limit 5: five slots stand at 29.7 to 49.7 with the right garden at 79.2.
        // A sixth slot shifts the start to -2.5, so the slots run from 27.2 to 52.2 and the garden
        // stands at 81.7.
        var origin = count > maxVisibleParkAreaCount ? pivot - right * PivotOffsetMultiplier : pivot;
        leftGardenPosition = origin;
        // An array: the framework's list of vectors is compiled at run time on first use, here in the first level build.
        parkAreaPositions = new Vector3[count];
        for (int i = 0; i < count; i++) parkAreaPositions[i] = origin + right * (FirstParkAreaOffset + ParkAreaOffset * i);
        // An empty row measures the right garden from the start point itself.
        var last = count > 0 ? parkAreaPositions[^1] : origin;
        rightGardenPosition = last + right * GardenOffset;
    }

    // ---- slots during play

    /// <summary>Clones the first slot until the row holds <paramref name="total"/> slots.</summary>
    void EnsureParkAreaCount(int total)
    {
        // The row grows but never shrinks here. Growing needs at least one slot to copy.
        if (ParkAreas.Length >= total) return;
        var first = ParkAreas[0];
        var grown = new ParkAreaController[total];
        Array.Copy(ParkAreas, grown, ParkAreas.Length);
        for (int i = ParkAreas.Length; i < total; i++)
        {
            var copy = World.Instantiate(first.Node, first.Node.Parent).GetComponent<ParkAreaController>()!;
            copy.Node.Name = first.Node.Name + " " + i.ToString(CultureInfo.InvariantCulture);
            // The copy takes over whatever state the first slot has, so it is reset, and it stays
            // hidden until a layout shows it.
            copy.ResetParkArea();
            copy.Node.SetActive(false);
            grown[i] = copy;
        }
        ParkAreas = grown;
        // Priorities follow the index over the whole row, old slots included.
        for (int i = 0; i < ParkAreas.Length; i++) ParkAreas[i].SetPriority(i);
    }

    public void AddParkAreaToPlayingLevel(LevelController levelController, int additionalParkAreaCount)
    {
        // Zero and negative counts are refused; taking slots away has its own method.
        if (additionalParkAreaCount <= 0)
            throw new NotSupportedException("Adding " + additionalParkAreaCount.ToString(CultureInfo.InvariantCulture) + " park areas is not supported.");
        var manager = ParkAreaManager ?? throw new InvalidOperationException("The environment has no park area manager.");
        // The manager's count is the number in play, which can be smaller than ParkAreas because
        // hidden slots stay in the array.
        int old = manager.ParkAreaCount;
        int total = old + additionalParkAreaCount;
        EnsureParkAreaCount(total);
        var list = new List<ParkAreaController>(total);
        for (int i = 0; i < ParkAreas.Length; i++)
        {
            bool shown = i < total;
            ParkAreas[i].Node.SetActive(shown);
            if (shown) list.Add(ParkAreas[i]);
        }
        // Every position is worked out again, since passing the visible limit shifts the slots
        // already there as well.
        CalculateParkAreasAndGardensPositions(_leftPivot, list, _maxVisibleParkAreaCount,
            out var leftPosition, out var rightPosition, out var positions);
        MoveGardens(leftPosition, rightPosition);
        var tweens = World.Tweens;
        for (int i = 0; i < total; i++)
        {
            var slot = ParkAreas[i];
            // Ends any slide or scaling left from an earlier change before a new one starts on the
            // same slot.
            tweens.KillTarget(slot.Node);
            if (i < old) SlideWithVehicle(slot, positions[i], ParkAreaAnimSpeedAdd);
            else
            {
                // A slot coming into play may have been used and hidden before, so it is cleared,
                // then put at its final place with no size.
                slot.ResetParkArea();
                slot.Transform.LocalScale = new Vector3(InitialScale);
                slot.Transform.Position = positions[i];
                // New slots pop up one after another: the first after 0.1, the second after 0.65,
                // the third after 1.2.
                tweens.Scale(slot.Node, TargetScale, ParkAreaAnimSpeedAdd).SetSpeedBased()
                    .SetDelay(ParkAreaAddDelay + ParkAreaAddDelayMultiplier * (i - old)).SetEase(Ease.OutBounce);
            }
        }
        // The manager gets the new list last, when the slots have been shown and reset.
        manager.InitializeForPlayingLevel(list);
    }

    public void RemoveParkAreaFromPlayingLevel(LevelController levelController, int removeParkAreaCount)
    {
        if (removeParkAreaCount <= 0)
            throw new NotSupportedException("Removing " + removeParkAreaCount.ToString(CultureInfo.InvariantCulture) + " park areas is not supported.");
        var manager = ParkAreaManager ?? throw new InvalidOperationException("The environment has no park area manager.");
        int old = manager.ParkAreaCount;
        int keep = old - removeParkAreaCount;
        // The row never drops below the level's starting count: with 6 slots, a start of 4 and 3
        // to remove, 4 stay.
        if (keep < levelController._initialParkAreaCount) keep = levelController._initialParkAreaCount;
        if (keep > ParkAreas.Length) keep = ParkAreas.Length;
        var list = new List<ParkAreaController>();
        int keptOccupied = -1;
        for (int i = 0; i < ParkAreas.Length; i++)
        {
            var slot = ParkAreas[i];
            if (i < keep)
            {
                list.Add(slot);
                slot.Node.SetActive(true);
                continue;
            }
            // Empty slots past the kept ones are passed over. The first occupied one stays in the
            // list and ends the search, so at most one slot is kept beyond that count.
            if (slot.CurrentVehicle == null) continue;
            Log.Error("Cannot deactivate ParkArea '" + slot.Node.Name + "' because it is occupied by '" + slot.CurrentVehicle.Node.Name + "'.");
            list.Add(slot);
            // Remembered because its list index can differ from its row index: with 4 kept and
            // slot 5 occupied, it is fifth in the list and slides to position 4.
            keptOccupied = i;
            break;
        }
        CalculateParkAreasAndGardensPositions(_leftPivot, list, _maxVisibleParkAreaCount,
            out var leftPosition, out var rightPosition, out var positions);
        MoveGardens(leftPosition, rightPosition);
        var tweens = World.Tweens;
        // Goes over the slots that were in play. Kept ones slide to their new place; the others
        // shrink to zero and stay active until a later set-up hides them.
        for (int i = 0; i < old && i < ParkAreas.Length; i++)
        {
            var slot = ParkAreas[i];
            tweens.KillTarget(slot.Node);
            // A slot kept for its vehicle stays whole and slides to its place in the row.
            if (i < keep || i == keptOccupied) SlideWithVehicle(slot, positions[Math.Min(list.IndexOf(slot), positions.Length - 1)], ParkAreaAnimSpeedRemove);
            else tweens.Scale(slot.Node, 0f, ParkAreaAnimSpeedRemove).SetSpeedBased().SetEase(Ease.InBack);
        }
        // The slots taken out are no longer in the list, so the manager stops counting them even
        // while they are still shrinking.
        manager.InitializeForPlayingLevel(list);
    }

    /// <summary>
    /// Moves both gardens at a fixed speed rather than for a fixed time, so a longer shift takes
    /// longer: 4 units at speed 8 take half a second.
    /// </summary>
    void MoveGardens(Vector3 leftPosition, Vector3 rightPosition)
    {
        var tweens = World.Tweens;
        if (LeftGarden != null)
        {
            tweens.KillTarget(LeftGarden.Node);
            tweens.Move(LeftGarden.Node, leftPosition, GardenAnimSpeed).SetSpeedBased();
        }
        if (RightGarden != null)
        {
            tweens.KillTarget(RightGarden.Node);
            tweens.Move(RightGarden.Node, rightPosition, GardenAnimSpeed).SetSpeedBased();
        }
    }

    /// <summary>Slides a slot; the vehicle waiting on it when the slide began rides along.</summary>
    void SlideWithVehicle(ParkAreaController slot, Vector3 to, float speed)
    {
        // Read once when the slide starts, so a vehicle that parks during the slide is not carried
        // by this tween.
        var rider = slot.CurrentVehicle;
        var tween = World.Tweens.Move(slot.Node, to, speed).SetSpeedBased().SetEase(Ease.OutQuad);
        if (rider != null)
            tween.OnUpdate(() =>
            {
                // Checked on each update: once the vehicle is pooled, destroyed or no longer
                // waiting on a slot, the slide stops setting its position.
                if (rider.IsAlive && !rider.Pooled && rider.Status == VehicleStatus.WaitingOnParkArea && rider.OccupiedParkArea != null)
                    rider.Transform.Position = rider.OccupiedParkArea.Transform.Position;
            });
    }

    // ---- colour mode

    /// <summary>Recolours the bus wait area for the stored colour mode: 0 normal, 1 dark, 2 light; any other value normal.</summary>
    public void OnDarkModeToggled()
    {
        int darkMode = SettingsController.DarkMode;
        var visual = VexoSDK.GameConfig?.VisualConfig;
        // Without a visual configuration or a material there is nothing to recolour.
        if (visual == null || _busWaitAreaMaterial == null) return;
        var text = darkMode switch { 2 => visual.LightColor, 1 => visual.DarkColor, _ => visual.NormalColor };
        // The configured text carries no leading #, so it is added here; text that is not a colour
        // leaves the material as it was.
        if (!Color.TryParseHtml("#" + text, out var color)) return;
        var current = _busWaitAreaMaterial.MainColor;
        // The material is written when at least one channel differs, so repeated calls with the
        // same mode leave it untouched.
        if (Differs(current.R, color.R) || Differs(current.G, color.G) || Differs(current.B, color.B) || Differs(current.A, color.A))
            _busWaitAreaMaterial.MainColor = color;
    }

    /// <summary>
    /// Compares to three decimals: 0.5001 and 0.5004 both round to 0.5 and count as equal.
    /// </summary>
    static bool Differs(float a, float b) => MathF.Round(a, 3) != MathF.Round(b, 3);
}
