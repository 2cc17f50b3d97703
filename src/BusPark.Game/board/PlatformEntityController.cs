/*
 * Runs a raised platform that reveals its vehicles one group at a time. LoadData lays out and
 * paints the box, CreateEntities fills one PlatformStepController per group, and initialization
 * then shows the first step, so the steps have to exist by then. After that ManualUpdate watches
 * the current step: once its vehicles are gone and TryChangeStep finds nothing blocking, the next
 * group is activated and the top layer flies off. CurrentStep, Steps and the set of blocker ids
 * carry the state from call to call; the two layers, parent1 over parent2, are only visual.
 */
using System.Globalization;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.Tweening;
using BusPark.Game.Entities;
using BusPark.Game.Level;

namespace BusPark.Game.Board;

/// <summary>The nine pieces of a platform's box, in their declared order.</summary>
public sealed record PlatformScalingPoints(Transform top, Transform bottom, Transform left, Transform right, Transform topLeft,
    Transform topRight, Transform bottomLeft, Transform bottomRight, Transform mid)
{
    /// <summary>The piece names a platform's top layer carries, in the record's order.</summary>
    public static readonly string[] Names = ["Top", "Bottom", "Left", "Right", "TopLeft", "TopRight", "BottomLeft", "BottomRight", "Mid"];
}

/// <summary>
/// A raised box carrying one group of vehicles per step: the next group shows once the current one has gone and the
/// platform's own blockers are clear, while its top layer flies off towards the camera.
/// </summary>
public sealed class PlatformEntityController : BaseEntityController, IColliderEntity,
    ICreatorEntity<PlatformData, VehicleEntityController>, IDataBindedEntity<PlatformData>, IComparable<PlatformEntityController>
{
    public const string PlatformVehicleIdFormat = "{0}_{1}_{2}";
    public const string GeneralLayer = GameLayers.Platform;
    public const string StepNameFormat = "Step_{0}";
    public const float FlyTowardsCamera = 15f;
    public const float FlyHeight = 20f;
    public const float FlyDuration = 1f;
    public const float ShrinkDelay = 0.1f;
    public const float ShrinkDuration = 0.4f;
    public const float RaisedLayerY = 0.1f;
    /// <summary>
    /// Where the second layer rests under the top one. Vehicles stay on the ground plane, so a drop deep enough to go
    /// under the ground would hide it: it sits a little lower and nearer the camera, its front edge showing.
    /// </summary>
    public static readonly Vector3 SecondLayerOffset = new(0f, -0.08f, -1.5f);

    public PlatformData _loadedData;
    public HashSet<string> _blockers = new();
    /// <summary>
    /// How far the corner pieces sit in from the box's edge: a side of 20 puts them 10 - 0.8 = 9.2
    /// from the centre. Paint adds it back when it works the size out from the corners.
    /// </summary>
    public float _halfExtendOffset = 0.8f;
    PlatformScalingPoints? _scalingPoints;
    BoxCollider? _collider;
    public Transform? parent1;
    public Transform? parent2;
    public Tween _openingTween;
    Transform? topRight, topLeft, bottomRight, bottomLeft, left, right, top, bottom, mid;
    PropertyBlock? midMaterial, topMat, bottomMat, leftMat, rightMat;
    public MeshView? midrenderer, topRenderer, bottomRenderer, leftRenderer, rightRenderer;
    readonly List<string> _dropped = new();
    Action? _onOpeningComplete, _onOpeningEnd;

    public override EntityType EntityType => EntityType.Platform;
    public Vector3 PlatformScale { get; set; } = new(20f, 10f, 20f);
    public int CurrentStep { get; set; } = -1;
    public List<PlatformStepController> Steps { get; } = new();
    public BoxCollider Collider => _collider != null && _collider.IsAlive ? _collider
        : _collider = GetComponent<BoxCollider>() ?? throw new InvalidOperationException("The platform template has no collider.");

    /// <summary>The nine pieces, found by name under the top layer (a copied template carries its own).</summary>
    public PlatformScalingPoints ScalingPoints
    {
        get
        {
            // The cache counts only while its middle piece lies under this node; a copy still
            // holding another platform's pieces searches again.
            if (_scalingPoints != null && _scalingPoints.mid.Node.IsChildOf(Node)) return _scalingPoints;
            var layer = parent1 ?? throw new InvalidOperationException("The platform template has no top layer.");
            var t = new Transform[PlatformScalingPoints.Names.Length];
            for (int i = 0; i < t.Length; i++)
                t[i] = (layer.Node.FindChild(PlatformScalingPoints.Names[i])
                    ?? throw new InvalidOperationException("The platform's top layer has no piece \"" + PlatformScalingPoints.Names[i] + "\".")).Transform;
            return _scalingPoints = new PlatformScalingPoints(t[0], t[1], t[2], t[3], t[4], t[5], t[6], t[7], t[8]);
        }
        set => _scalingPoints = value;
    }

    /// <summary>The opening tween is running (the top layer in flight).</summary>
    public bool IsOpening => _openingTween.IsActive;

    public void LoadData(PlatformData data)
    {
        _loadedData = data;
        _blockers.Clear();
        // A platform listed among its own blockers could hold itself shut, so its own id is left
        // out. No list at all means nothing blocks.
        foreach (var id in data.Blockers ?? [])
            if (id != data.EntityID) _blockers.Add(id);
        AssingID(data.EntityID);
        PlatformScale = data.PlatformScale;
        Transform.Position = data.Position;
        Transform.Rotation = data.Rotation;
        // Stopped before the layout is measured: the kill callback puts both layers back to rest,
        // and a layer still in flight would shift the corners and the middle.
        _openingTween.Kill();
        GroundY();
        CurrentStep = 0;
        ArrangeScalingPoints();
        Paint();
        // Paint has just worked PlatformScale out again from the corners, so the collider takes
        // the painted size.
        Collider.Size = PlatformScale;
        ChangeName(null);
        // Comes last, because the second layer copies the stretch and tiling that Paint gave the
        // first.
        SetVisualParents();
    }

    /// <summary>
    /// Rebuilds the steps from the data and returns their vehicles as one flat list, step by step.
    /// Vehicles already under a kept step, hidden ones too, are gathered first and handed to the
    /// shared helpers together with that step's records.
    /// </summary>
    public List<VehicleEntityController> CreateEntities(PlatformData data)
    {
        var stepData = data.StepData ?? [];
        RegenerateSteps(stepData.Length);
        var all = new List<VehicleEntityController>();
        for (int k = 0; k < stepData.Length; k++)
        {
            var step = Steps[k];
            var records = new List<VehicleData>(stepData[k].VehicleDatas ?? []);
            var vehicles = new List<VehicleEntityController>();
            step.Node.GetComponentsInChildren(vehicles, includeInactive: true);
            foreach (var v in vehicles) v.Node.SetActive(true);
            DataBindedEntityExtensions.CreateEntities(records, step.Node, vehicles);
            DataBindedEntityExtensions.LoadData(records, vehicles, null, null);
            step.SetVehicles(vehicles);
            all.AddRange(vehicles);
        }
        return all;
    }

    /// <summary>Keeps exactly <paramref name="stepCount"/> step objects, made or destroyed at the end.</summary>
    public void RegenerateSteps(int stepCount)
    {
        stepCount = Math.Max(0, stepCount);
        // Counts down so that removing an entry does not move those still to be visited: going
        // from 5 steps to 3 removes index 4, then 3.
        for (int i = Steps.Count - 1; i >= stepCount; i--)
        {
            var step = Steps[i];
            if (step != null && step.IsAlive)
            {
                // Gone at once, so a rebuild in the same frame finds no stale step under the platform.
                step.Node.SetParent(null);
                step.Node.Destroy();
            }
            Steps.RemoveAt(i);
        }
        for (int i = Steps.Count; i < stepCount; i++)
        {
            var node = World.CreateNode(string.Format(CultureInfo.InvariantCulture, StepNameFormat, i), Node);
            node.Transform.LocalPosition = Vector3.Zero;
            var step = node.AddComponent<PlatformStepController>();
            step.SetIndex(i);
            Steps.Add(step);
        }
    }

    /// <summary>
    /// Hides every group before showing the first, without the opening flight. With no steps it
    /// does nothing.
    /// </summary>
    protected override void InitializeEntityImplementation()
    {
        foreach (var step in Steps) step.DeactivateVehicles();
        if (Steps.Count > 0) ChangeStep(0, false);
    }

    public override void ManualUpdate()
    {
        // Moves on by one step at most per call and never past the last. A refusal from
        // TryChangeStep leaves CurrentStep as it was, so the same step is tried again on the next
        // call.
        if (CurrentStep >= 0 && CurrentStep < Steps.Count - 1 && Steps[CurrentStep].IsCompleted)
            TryChangeStep(CurrentStep + 1, true);
    }

    /// <summary>True when there are no steps, or the last step is current and completed.</summary>
    public bool IsCompleted => Steps.Count == 0 || (CurrentStep >= Steps.Count - 1 && Steps[^1].IsCompleted);

    /// <summary>
    /// Returns false and keeps the step while StaticCaches holds a MovingHurryVehicle or a blocker
    /// stands. Asking has a side effect: IsBlocking drops spent ids on the way.
    /// </summary>
    public bool TryChangeStep(int step, bool animate)
    {
        if (StaticCaches.MovingHurryVehicle != null || IsBlocking(out _, out _, out _)) return false;
        ChangeStep(step, animate);
        return true;
    }

    public void ChangeStep(int step, bool animate)
    {
        // Set before the tween is made, because the tween compares it with the last index to
        // decide whether the second layer is shown.
        CurrentStep = step;
        // The unsigned cast tests both ends at once: -1 becomes 4294967295 and fails like an index
        // past the end. No vehicle is activated then, though CurrentStep keeps the value.
        if ((uint)step >= (uint)Steps.Count) return;
        Steps[step].ActivateVehicles();
        if (animate) CreateOpeningAnimationTween();
    }

    public bool IsBlocking(out int blockerCount, out int blockerVehicleCount, out int blockerTrapCount)
    {
        // Without a level no id can be looked up, so the platform reports itself blocked, by one
        // vehicle, and stays shut.
        if (LevelController == null)
        {
            (blockerCount, blockerVehicleCount, blockerTrapCount) = (1, 1, 0);
            return true;
        }
        if (_blockers.Count == 0)
        {
            (blockerCount, blockerVehicleCount, blockerTrapCount) = (0, 0, 0);
            return false;
        }
        UpdateBlockers(out blockerCount, out blockerVehicleCount, out blockerTrapCount);
        return blockerCount > 0;
    }

    /// <summary>Counts the listed blockers still standing; own, removed and spent ids are dropped, unknown and hidden ones kept.</summary>
    public void UpdateBlockers(out int blockerCount, out int blockerVehicleCount, out int blockerTrapCount)
    {
        (blockerCount, blockerVehicleCount, blockerTrapCount) = (0, 0, 0);
        var level = LevelController;
        if (level == null)
        {
            (blockerCount, blockerVehicleCount) = (1, 1);
            return;
        }
        _dropped.Clear();
        foreach (var id in _blockers)
        {
            if (id == EntityID || level.IsRemovedEntity(id))
            {
                _dropped.Add(id);
                continue;
            }
            // Neither counted nor dropped: such an id does not hold the platform now, but will
            // once its entity is found and is neither inactive nor expired.
            if (!level.TryGetEntity<IBlockerEntity>(id, out var blocker) || blocker.BlockerStatus == BlockerStatus.Inactive) continue;
            if (blocker.BlockerStatus == BlockerStatus.Expired)
            {
                _dropped.Add(id);
                continue;
            }
            // The total takes in each standing blocker, while only vehicles and traps have a count
            // of their own: two vehicles, a trap and one of another kind give 4, 2 and 1.
            blockerCount++;
            if (blocker is VehicleEntityController) blockerVehicleCount++;
            else if (blocker is TrapEntityController) blockerTrapCount++;
        }
        // Removed after the loop, so the set does not change while it is being walked.
        foreach (var id in _dropped) _blockers.Remove(id);
    }

    // ---- the visual

    /// <summary>The second layer is a copy of the top one, resting under it with the same per-renderer properties.</summary>
    public void SetVisualParents()
    {
        if (parent1 == null) return;
        if (parent2 == null || !parent2.Node.IsAlive)
        {
            var copy = World.Instantiate(parent1.Node, parent1.Node.Parent);
            copy.Name = "Layer_2";
            parent2 = copy.Transform;
        }
        var second = parent2;
        parent1.Node.SetActive(true);
        second.Node.SetActive(true);
        var p1 = parent1.LocalPosition;
        second.LocalPosition = new Vector3(p1.X, 0f, p1.Z) + SecondLayerOffset;
        var block = new PropertyBlock();
        int n = Math.Min(parent1.ChildCount, second.ChildCount);
        for (int i = 0; i < n; i++)
        {
            // The copy keeps the top layer's stretch when a reused platform takes another size.
            var (source, target) = (parent1.GetChild(i), second.GetChild(i));
            target.SetLocalPositionAndRotation(source.LocalPosition, source.LocalRotation);
            target.LocalScale = source.LocalScale;
            var from = source.Node.GetComponent<MeshView>();
            var to = target.Node.GetComponent<MeshView>();
            if (from == null || to == null) continue;
            for (int j = 0; j < from.MaterialCount; j++)
            {
                block.Clear();
                from.GetPropertyBlock(block, j);
                to.SetPropertyBlock(block, j);
            }
        }
    }

    public void ArrangeScalingPoints()
    {
        GroundY();
        var points = ScalingPoints;
        (top, bottom, left, right, topLeft, topRight, bottomLeft, bottomRight, mid) =
            (points.top, points.bottom, points.left, points.right, points.topLeft, points.topRight, points.bottomLeft, points.bottomRight, points.mid);
        Transform.Position = mid.Position;
        float h = _halfExtendOffset;
        var s = PlatformScale;
        // Top left lies on +X and -Z, bottom right opposite. With a 20 by 20 box and the 0.8 inset
        // they stand at (9.2, 0, -9.2) and (-9.2, 0, 9.2). Paint counts on these signs when it
        // works the size back out.
        topLeft.Position = Transform.TransformPoint(new Vector3(s.X / 2f - h, 0f, -(s.Z / 2f - h)));
        bottomRight.Position = Transform.TransformPoint(new Vector3(-(s.X / 2f - h), 0f, s.Z / 2f - h));
        midMaterial ??= new PropertyBlock();
        topMat ??= new PropertyBlock();
        bottomMat ??= new PropertyBlock();
        leftMat ??= new PropertyBlock();
        rightMat ??= new PropertyBlock();
        midrenderer ??= mid.Node.GetComponent<MeshView>();
        topRenderer ??= top.Node.GetComponent<MeshView>();
        bottomRenderer ??= bottom.Node.GetComponent<MeshView>();
        leftRenderer ??= left.Node.GetComponent<MeshView>();
        rightRenderer ??= right.Node.GetComponent<MeshView>();
        // Reads what each renderer carries now, so that Tile changes only the tiling and writes
        // the other properties back with it.
        midrenderer?.GetPropertyBlock(midMaterial, 0);
        topRenderer?.GetPropertyBlock(topMat, 0);
        bottomRenderer?.GetPropertyBlock(bottomMat, 0);
        leftRenderer?.GetPropertyBlock(leftMat, 0);
        rightRenderer?.GetPropertyBlock(rightMat, 0);
        Paint();
    }

    /// <summary>Stretches the box between its corners: edges and middle scaled and tiled to fit, the platform recentred.</summary>
    public void Paint()
    {
        GroundY();
        if (topLeft == null || bottomRight == null || bottomLeft == null || topRight == null || mid == null
            || top == null || bottom == null || left == null || right == null) return;
        var tl = topLeft.LocalPosition;
        var br = bottomRight.LocalPosition;
        // Only top left and bottom right are free; the other two corners are derived from them,
        // which keeps the outline a rectangle.
        bottomLeft.LocalPosition = new Vector3(tl.X, br.Y, br.Z);
        topRight.LocalPosition = new Vector3(br.X, br.Y, tl.Z);
        var c = (topLeft.Position + topRight.Position + bottomLeft.Position + bottomRight.Position) / 4f;
        var d = Transform.Position;
        // Shifts every child of the platform, steps included, back by the distance from the node
        // to the centre of the corners. The node itself moves to that centre at the end, which
        // takes the corners back to where they stood.
        var shift = -(c - d);
        for (int i = 0; i < Node.ChildCount; i++) Node.GetChild(i).Transform.Position += shift;
        float dx = topRight.LocalPosition.X - bottomLeft.LocalPosition.X;
        float dz = topRight.LocalPosition.Z - bottomLeft.LocalPosition.Z;
        // With corners 18.4 apart an edge is scaled to (18.4 - 2) / 2 = 8.2, and the middle,
        // further down, to (18.4 + 1.5) / 2 = 9.95.
        float m = (MathF.Abs(dx) - 2f) * 0.5f, r = (MathF.Abs(dz) - 2f) * 0.5f;
        mid.Position = c;
        bottom.LocalScale = new Vector3(1f, 1f, m);
        top.LocalScale = new Vector3(1f, 1f, m);
        left.LocalScale = new Vector3(1f, 1f, r);
        right.LocalScale = new Vector3(1f, 1f, r);
        left.Position = (topLeft.Position + bottomLeft.Position) / 2f;
        right.Position = (bottomRight.Position + topRight.Position) / 2f;
        bottom.Position = (bottomRight.Position + bottomLeft.Position) / 2f;
        top.Position = (topRight.Position + topLeft.Position) / 2f;
        float midX = (MathF.Abs(dx) + 1.5f) * 0.5f, midZ = (MathF.Abs(dz) + 1.5f) * 0.5f;
        mid.LocalScale = new Vector3(midX, 1f, midZ);
        float h = _halfExtendOffset;
        // Undoes the inset of ArrangeScalingPoints: with dx = -18.4 the width is -(-18.4 - 1.6) =
        // 20, so painting a loaded box again leaves its size alone. The height is kept.
        PlatformScale = new Vector3(-(dx - 2f * h), PlatformScale.Y, -(dz - 2f * h));
        Transform.Position = c;
        Tile(midrenderer, midMaterial, new Vector4(midX, midZ, 0f, 0f));
        Tile(topRenderer, topMat, new Vector4(1f, m * 1.5f, 0f, 0f));
        Tile(bottomRenderer, bottomMat, new Vector4(1f, m * 1.5f, 0f, 0f));
        Tile(leftRenderer, leftMat, new Vector4(1f, r * 1.5f, 0f, 0f));
        Tile(rightRenderer, rightMat, new Vector4(1f, r * 1.5f, 0f, 0f));
    }

    static void Tile(MeshView? renderer, PropertyBlock? block, Vector4 st)
    {
        if (renderer == null || block == null) return;
        block.SetVector(PropertyBlock.BaseMapST, st);
        renderer.SetPropertyBlock(block, 0);
    }

    void GroundY()
    {
        var p = Transform.Position;
        if (p.Y != 0f) Transform.Position = p with { Y = 0f };
    }

    /// <summary>The top layer flies 15 units towards the camera, up and shrinks away; the second layer stands in for it meanwhile.</summary>
    public void CreateOpeningAnimationTween()
    {
        // Killed before the new pose is set, since the old tween's kill callback resets both
        // layers and would undo it.
        _openingTween.Kill();
        if (parent1 == null || parent2 == null) return;
        var a = parent1;
        var b = parent2;
        // On the last step no further group follows, so the second layer is hidden from the start
        // and the top one when the flight completes.
        bool last = CurrentStep >= Steps.Count - 1;
        a.LocalPosition = a.LocalPosition with { Y = 0f };
        b.LocalPosition = new Vector3(a.LocalPosition.X, RaisedLayerY, a.LocalPosition.Z);
        a.LocalScale = Vector3.One;
        b.LocalScale = Vector3.One;
        a.Node.SetActive(true);
        b.Node.SetActive(!last);
        var camera = World.MainCamera ?? EnvironmentController.Instance?.Camera;
        // Points from the camera to the layer, so subtracting it brings the layer nearer, in one
        // jump before the tween. With no camera, or one at the same spot, the direction is zero
        // and the layer rises straight up at full size.
        var v = camera != null ? a.Position - camera.Transform.Position : Vector3.Zero;
        float d = v.Length();
        v = d <= 1e-5f ? Vector3.Zero : v / d;
        a.Position -= v * FlyTowardsCamera;
        // Takes 5 units off the distance to get the scale: a layer 50 away becomes 45 / 50 = 0.9
        // of its size.
        a.LocalScale = d <= 1e-5f ? Vector3.One : new Vector3((d - 5f) / d);
        _onOpeningComplete ??= OnOpeningComplete;
        _onOpeningEnd ??= OnOpeningEnd;
        var tweens = World.Tweens;
        // Rises first, then shrinks to nothing; InBack swells the layer slightly before it
        // shrinks. The callback brings it back over the second layer while it has no size, so the
        // return is not seen.
        _openingTween = tweens.Sequence()
            .Append(tweens.LocalMoveAxis(a.Node, Axis.Y, FlyHeight, FlyDuration))
            .Append(tweens.Scale(a.Node, Vector3.Zero, ShrinkDuration).SetDelay(ShrinkDelay).SetEase(Ease.InBack))
            .AppendCallback(() =>
            {
                if (parent1 != null && parent2 != null)
                    parent1.LocalPosition = new Vector3(parent2.LocalPosition.X, 0f, parent2.LocalPosition.Z);
            })
            .SetTarget(this)
            .OnComplete(_onOpeningComplete)
            .OnKill(_onOpeningEnd);
    }

    void OnOpeningComplete()
    {
        if (CurrentStep >= Steps.Count - 1) parent1?.Node.SetActive(false);
    }

    /// <summary>
    /// Runs as the tween's kill callback, so an interrupted opening also ends with both layers at
    /// full size and at rest. Which layers are active is not changed here.
    /// </summary>
    void OnOpeningEnd()
    {
        if (parent1 == null || parent2 == null) return;
        parent1.LocalScale = Vector3.One;
        parent2.LocalScale = Vector3.One;
        parent1.LocalPosition = Vector3.Zero;
        parent2.LocalPosition = SecondLayerOffset;
    }

    /// <summary>
    /// Orders platforms by the value of their ids; null sorts first, and ids of equal value compare
    /// as equal.
    /// </summary>
    public int CompareTo(PlatformEntityController? other) =>
        other == null ? 1 : CalculateIdValue(EntityID).CompareTo(CalculateIdValue(other.EntityID));
}

/// <summary>One step of a platform: the vehicles it shows together.</summary>
public sealed class PlatformStepController : Component
{
    PlatformEntityController? _owner;

    public PlatformEntityController? Owner => _owner ??= Node.GetComponentInParent<PlatformEntityController>();
    public int Index { get; private set; }
    public List<VehicleEntityController> Vehicles { get; private set; } = new();

    /// <summary>Every vehicle is gone, pooled or on its way to a slot; an empty step is completed.</summary>
    public bool IsCompleted
    {
        get
        {
            // One vehicle that is alive, not pooled and not Expired keeps the step open, so an
            // Inactive one counts as still there.
            foreach (var v in Vehicles)
                if (v != null && v.IsAlive && !v.Pooled && v.BlockerStatus != BlockerStatus.Expired) return false;
            return true;
        }
    }

    public void SetVehicles(List<VehicleEntityController> vehicles) => Vehicles = vehicles;

    public void SetIndex(int index) => Index = index;

    public void ActivateVehicles()
    {
        foreach (var v in Vehicles) v.Activate();
    }

    public void DeactivateVehicles()
    {
        foreach (var v in Vehicles) v.Deactivate();
    }
}
