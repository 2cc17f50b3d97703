/*
 * Runs a queue of vehicles along a spline road, with slot 0 nearest the boom at the road's end.
 * LoadData must come before CreateEntities, which needs the vehicle type and the road and in turn
 * sets the slot measures used by GetSampleByIndex and the steps. RemoveVehicleFromConvoy and
 * AddVehicleToConvoy change the list, renumber it and let BuildStep animate the row, boom and road
 * clip. A vehicle that has left is held as the suspected vehicle until it expires or comes back,
 * and blocks further steps meanwhile.
 */
using System.Globalization;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.Splines;
using BusPark.Engine.Tweening;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Game.Board;

/// <summary>
/// A row of vehicles nose to tail on a road that ends at a boom; only the front one may leave, and the row moves up a
/// slot as the boom lifts. The road is drawn from the part the row covers to its end.
/// </summary>
public sealed class ConvoyEntityController : BaseEntityController, ICreatorEntity<ConvoyData, VehicleEntityController>,
    IDataBindedEntity<ConvoyData>, IComparable<ConvoyEntityController>
{
    public const string ConvoyVehicleIdFormat = "{0}_{1}";
    public const float Spacing = 1f;
    /// <summary>How far the back slot may reach past the road's start.</summary>
    public const float Overhang = 2.25f;
    public const float GateShrinkDelay = 0.1f, GateShrinkDuration = 0.5f;
    /// <summary>The boom lifted: a quarter turn about the road's direction.</summary>
    public static readonly Quaternion GateOpenRotation = Quaternion.Normalize(new Quaternion(0f, 0f, 0.7f, 0.7f));

    public ConvoyData _loadedData;
    public VehicleType VehicleType { get; private set; }
    public Vector3 _convoyGateParentDefaultLocalScale = Vector3.One;
    public Transform? _convoyGateTransform;
    /// <summary>The road surface and the wider kerb beneath it: one spline, one clip start, the colour mode's pair.</summary>
    public SplineMeshView? _roadMesh, _roadCapMesh;
    Spline _roadSpline = new();
    public VehicleEntityController? _vehicleTemplate;
    public float _defaulSplineMeshClipFrom;
    /// <summary>
    /// CreateEntities sets these three from the template's collider and the road; until then no
    /// slot pose can be worked out.
    /// </summary>
    public float _slotSize, _slotPivotOffset, _roadLength;
    public Tween _convoyStepTween, _convoyGateScaleTween;
    public VehicleEntityController? _suspectedVehicle;
    public List<VehicleEntityController> Vehicles { get; set; } = new();

    Action<VehicleStatus, VehicleStatus>? _onSuspectedStatus;
    Action? _onDarkMode;
    bool _darkModeSubscribed;
    SplinePoint[] _points = [];
    /// <summary>
    /// Working lists refilled by each BuildStep, which copies them into arrays for its tween.
    /// </summary>
    readonly List<(Vector3 Position, Quaternion Rotation)> _from = new(), _to = new();
    float _clipFrom;

    public override EntityType EntityType => EntityType.Convoy;
    public Spline RoadSpline => _roadSpline;

    /// <summary>Where the drawn road starts, as a fraction of the road.</summary>
    public float RoadClipStart
    {
        // With no road mesh the getter falls back to the default clip, and the setter stores
        // nothing.
        get => _roadMesh?.ClipStart ?? _defaulSplineMeshClipFrom;
        set
        {
            if (_roadMesh != null) _roadMesh.ClipStart = value;
            if (_roadCapMesh != null) _roadCapMesh.ClipStart = value;
        }
    }

    /// <summary>
    /// The boom's parent. The holder is placed and scaled, while the boom beneath it is the part
    /// that rotates.
    /// </summary>
    Transform? GateHolder => _convoyGateTransform?.Node.Parent?.Transform;

    // A template copy shares plain objects; each convoy needs its own road.
    protected override void OnCopied() => _roadSpline = new Spline();

    public override void OnCreated()
    {
        base.OnCreated();
        // Remembered because the holder shrinks to zero once the row is empty; LoadData puts this
        // scale back.
        if (GateHolder is { } holder) _convoyGateParentDefaultLocalScale = holder.LocalScale;
    }

    public void LoadData(ConvoyData data)
    {
        _loadedData = data;
        // The ID is set before the road is loaded, since the error for a short road names it.
        AssingID(data.EntityID);
        VehicleType = data.VehicleType;
        // Must precede LoadSplineData, which applies this clip to both meshes as its last step.
        _defaulSplineMeshClipFrom = data.SplineMeshClipFrom;
        LoadSplineData(data.SplinePointData ?? []);
        if (_suspectedVehicle != null) RemoveSuspectedVehicle();
        if (_convoyGateTransform != null) _convoyGateTransform.LocalRotation = Quaternion.Identity;
        if (GateHolder is { } holder)
        {
            holder.LocalScale = _convoyGateParentDefaultLocalScale;
            // The boom stands across the road's end, facing along it.
            _roadSpline.Evaluate(1.0, out SplineSample end);
            holder.Position = end.Position;
            holder.Rotation = end.Rotation;
        }
        OnDarkModeToggled();
        // LoadData can run again on a convoy that is still subscribed; the flag keeps the handler
        // from being added twice.
        if (!_darkModeSubscribed)
        {
            _onDarkMode ??= OnDarkModeToggled;
            SettingsController.OnDarkModeToggled += _onDarkMode;
            _darkModeSubscribed = true;
        }
    }

    void LoadSplineData(SplinePointData[] pointDatas)
    {
        if (pointDatas.Length < 2)
            throw new InvalidOperationException("Convoy " + EntityID + " has a road of " + pointDatas.Length + " points; it needs at least two.");
        // The point array is reused when the count is unchanged.
        if (_points.Length != pointDatas.Length) _points = new SplinePoint[pointDatas.Length];
        for (int i = 0; i < pointDatas.Length; i++) _points[i] = pointDatas[i].ToSplinePoint();
        _roadSpline.SetPoints(_points);
        if (_roadMesh != null) _roadMesh.Spline = _roadSpline;
        if (_roadCapMesh != null) _roadCapMesh.Spline = _roadSpline;
        RoadClipStart = _defaulSplineMeshClipFrom;
    }

    public List<VehicleEntityController> CreateEntities(ConvoyData data)
    {
        _vehicleTemplate = GameDatabaseExtensions.GetTemplate(VehicleType);
        var collider = _vehicleTemplate.GetComponent<BoxCollider>()
            ?? throw new InvalidOperationException("The " + VehicleType + " template has no collider.");
        // A slot is the vehicle's length plus the gap: a collider 4 long gives slots of 5.
        _slotSize = collider.Size.Z + Spacing;
        _slotPivotOffset = collider.Center.Z;
        _roadLength = _roadSpline.Length;
        var members = data.ConvoyVehicleData ?? [];
        var records = new List<VehicleData>(members.Length);
        for (int i = 0; i < members.Length; i++)
        {
            var record = new VehicleData(members[i], data);
            // The pose is taken from the road and written into the record before any vehicle is
            // made, so each member loads already in its slot.
            var (position, rotation) = GetSampleByIndex(i, 0f);
            record.Position = position;
            record.Rotation = rotation;
            records.Add(record);
        }
        var vehicles = Vehicles;
        DataBindedEntityExtensions.CreateEntities(records, Node, vehicles);
        DataBindedEntityExtensions.LoadData(records, vehicles, null, null);
        Vehicles = vehicles;
        return Vehicles;
    }

    /// <summary>The road's pose at slot <paramref name="index"/> (0 the front), measured back from the road's end.</summary>
    public (Vector3 Position, Quaternion Rotation) GetSampleByIndex(int index, float offset)
    {
        // Distance from the road's end to the back of the slot. With slots of 5, no pivot offset
        // and a road of 20, slot 0 ends at 5 and slot 1 at 10. Slot 4 would end at 25, and 25 -
        // 2.25 is more than 20, so it throws.
        float end = _slotSize * (index + 1) + _slotPivotOffset;
        if (_roadLength < end - Overhang)
            throw new ArgumentOutOfRangeException(nameof(index), index,
                string.Format(CultureInfo.InvariantCulture, "Index {0} is out of range. Target position exceeds road length.", index));
        // Samples the middle of the slot: in the same example slot 0 gives 1 - 2.5 / 20 = 0.875
        // and slot 1 gives 0.625. A positive offset moves the pose back, away from the boom.
        float fraction = 1f - (end - _slotSize * 0.5f + offset) / _roadLength;
        _roadSpline.Evaluate((double)fraction, out SplineSample sample);
        return (sample.Position, sample.Rotation);
    }

    /// <summary>
    /// True when no step is running and the last vehicle to leave, if one is still held, has
    /// expired.
    /// </summary>
    public bool IsCanStep() =>
        !_convoyStepTween.IsActive && (_suspectedVehicle == null || _suspectedVehicle.BlockerStatus == BlockerStatus.Expired);

    public bool IsFirstVehicle(VehicleEntityController vehicle) => Vehicles.Count > 0 && ReferenceEquals(Vehicles[0], vehicle);

    public VehicleEntityController GetVehicle(int index) => Vehicles[index];

    /// <summary>
    /// The drawn road begins 2 units short of the row's full length: three slots of 5 on a road of
    /// 20 give 1 - 13 / 20 = 0.35. CreateEntities must have set the measures first.
    /// </summary>
    public float CalculateDefaulSplineMeshClipFrom() => 1f - (_slotSize * Vehicles.Count - 2f) / _roadLength;

    /// <summary>The front member leaves: the boom lifts, the row moves up a slot, the boom drops and the road shortens.</summary>
    public void RemoveVehicleFromConvoy(VehicleEntityController removedVehicleEntity, float duration, bool animateDoor, out Tween tween)
    {
        if (!IsCanStep()) throw new InvalidOperationException("Convoy cannot step at this time.");
        _convoyStepTween.Kill();
        AddSuspectedVehicle(removedVehicleEntity);
        // Removal and renumbering come before BuildStep, which aims each member at the slot of its
        // current list index, now one further forward.
        Vehicles.Remove(removedVehicleEntity);
        Renumber();
        var ease = GameDatabase.Instance?.ConvoyMoveForwardEase ?? Ease.Linear;
        tween = _convoyStepTween = BuildStep(duration, animateDoor, ease, forward: true);
    }

    /// <summary>A member that bounced back is taken in at the front; the row moves back a slot.</summary>
    public void AddVehicleToConvoy(VehicleEntityController addedVehicleEntity, float duration, out Tween tween)
    {
        // The returning vehicle is let through even while a step runs or it has not expired, since
        // it is the one holding the row up; for any other the step must be over.
        if (!IsCanStep() && !ReferenceEquals(addedVehicleEntity, _suspectedVehicle))
            throw new InvalidOperationException("Convoy cannot step at this time.");
        // If the vehicle is no longer held it is held again, so IsCanStep stays false on its
        // account too until it is released.
        if (_suspectedVehicle == null) AddSuspectedVehicle(addedVehicleEntity);
        // The running step is stopped before BuildStep reads the poses, so the row turns back from
        // wherever it has got to.
        _convoyStepTween.Kill();
        Vehicles.Insert(0, addedVehicleEntity);
        Renumber();
        var ease = GameDatabase.Instance?.ConvoyMoveBackwardEase ?? Ease.Linear;
        var sequence = BuildStep(duration, true, ease, forward: false);
        // The status handler may have released the vehicle during the step, and
        // RemoveSuspectedVehicle throws when none is held.
        sequence.AppendCallback(() => { if (_suspectedVehicle != null) RemoveSuspectedVehicle(); });
        tween = _convoyStepTween = sequence;
    }

    void Renumber()
    {
        for (int i = 0; i < Vehicles.Count; i++) Vehicles[i].ConvoyBehaviour.ConvoyIndex = i;
    }

    /// <summary>
    /// Builds one step but does not store it; the callers keep it as _convoyStepTween. A duration
    /// of 0.4 gives a 0.2 boom lift with the 0.4 row move beside it, then a 0.2 boom drop, then 0.4
    /// for the road clip.
    /// </summary>
    Sequence BuildStep(float duration, bool animateDoor, Ease ease, bool forward)
    {
        var tweens = World.Tweens;
        // Uses the count after the change, so the clip runs from what is drawn now to the new
        // row's length.
        _defaulSplineMeshClipFrom = CalculateDefaulSplineMeshClipFrom();
        _clipFrom = RoadClipStart;
        _from.Clear();
        _to.Clear();
        for (int i = 0; i < Vehicles.Count; i++)
        {
            var t = Vehicles[i].Transform;
            _from.Add((t.Position, t.Rotation));
            _to.Add(GetSampleByIndex(i, 0f));
        }
        // The tween reads these over many frames, while Vehicles and the working lists can be
        // changed by a later step; hence the copies.
        var members = Vehicles.ToArray();
        var from = _from.ToArray();
        var to = _to.ToArray();
        var sequence = tweens.Sequence().SetTarget(this);
        float half = duration * 0.5f;
        var gate = _convoyGateTransform?.Node;
        // Without a boom to move, a pause of the same length keeps the timing of the rest.
        if (animateDoor && gate != null) sequence.Append(tweens.LocalRotate(gate, GateOpenRotation, half).SetEase(ease));
        else sequence.AppendInterval(half);
        sequence.Join(tweens.Value(0f, 1f, duration, v =>
        {
            for (int i = 0; i < members.Length; i++)
            {
                var m = members[i];
                // A member may go back to the pool during the step and must not be moved from here
                // any more.
                if (m.Pooled) continue;
                if (forward)
                {
                    // Moving up is clamped, so an ease that overshoots cannot push a vehicle past
                    // its slot. Moving back leaves the position unclamped and lets it overshoot,
                    // clamping just the rotation.
                    float c = Math.Clamp(v, 0f, 1f);
                    m.Transform.SetPositionAndRotation(Vector3.Lerp(from[i].Position, to[i].Position, c),
                        Quaternion.Slerp(from[i].Rotation, to[i].Rotation, c));
                }
                else
                {
                    m.Transform.Position = Vector3.Lerp(from[i].Position, to[i].Position, v);
                    m.Transform.Rotation = Quaternion.Lerp(from[i].Rotation, to[i].Rotation, Math.Clamp(v, 0f, 1f));
                }
            }
        }).SetEase(ease));
        if (animateDoor && gate != null) sequence.Append(tweens.LocalRotate(gate, Quaternion.Identity, half).SetEase(ease));
        else sequence.AppendInterval(half);
        float clipTo = _defaulSplineMeshClipFrom;
        sequence.Append(tweens.Value(_clipFrom, clipTo, duration, v => RoadClipStart = v).SetEase(ease));
        return sequence;
    }

    public void AddSuspectedVehicle(VehicleEntityController vehicle)
    {
        // One vehicle is held at a time; a second would leave the first one's handler attached
        // with no way to find it.
        if (_suspectedVehicle != null) throw new InvalidOperationException("Suspected vehicle already assigned.");
        _suspectedVehicle = vehicle;
        _onSuspectedStatus ??= OnSuspectedVehicleStatusChangedHandler;
        vehicle.OnStatusChanged += _onSuspectedStatus;
    }

    public void RemoveSuspectedVehicle()
    {
        if (_suspectedVehicle == null) throw new InvalidOperationException("No suspected vehicle to clear.");
        _suspectedVehicle.OnStatusChanged -= _onSuspectedStatus;
        _suspectedVehicle = null;
        // The last vehicle is gone for good, so the boom shrinks away. A pooled convoy skips this,
        // as it is no longer on the board.
        if (Vehicles.Count == 0 && !Pooled && GateHolder is { } holder)
        {
            _convoyGateScaleTween.Kill();
            _convoyGateScaleTween = World.Tweens.Scale(holder.Node, Vector3.Zero, GateShrinkDuration).SetDelay(GateShrinkDelay).SetTarget(this);
        }
    }

    void OnSuspectedVehicleStatusChangedHandler(VehicleStatus previous, VehicleStatus current)
    {
        // The arguments are ignored; BlockerStatus decides. The null check covers a call that
        // arrives after the release.
        if (_suspectedVehicle != null && _suspectedVehicle.BlockerStatus == BlockerStatus.Expired) RemoveSuspectedVehicle();
    }

    /// <summary>Light mode (2) draws the light pair, every other mode the default pair.</summary>
    public void OnDarkModeToggled()
    {
        var db = GameDatabase.Instance;
        // Without a database the meshes keep the materials they have.
        if (db == null) return;
        bool light = SettingsController.DarkMode == 2;
        var road = light ? db.LightConvoyRoadMat : db.DefaultConvoyRoadMat;
        var cap = light ? db.LightConvoyRoadCapMat : db.DefaultConvoyRoadCapMat;
        if (_roadMesh != null) _roadMesh.Material = road;
        if (_roadCapMesh != null) _roadCapMesh.Material = cap;
    }

    protected override void OnAddToPoolImplementation()
    {
        // Both tweens are stopped first, so neither goes on moving a convoy that is in the pool.
        _convoyStepTween.Kill();
        _convoyGateScaleTween.Kill();
        if (_suspectedVehicle != null) RemoveSuspectedVehicle();
        // The level pools its vehicles first; members it has not reached go back here.
        foreach (var member in Vehicles.ToArray())
            if (!member.Pooled) member.AddToPool();
        Vehicles.Clear();
        // The event is static and would go on calling the pooled convoy; LoadData subscribes again
        // on reuse.
        if (_darkModeSubscribed && _onDarkMode != null) SettingsController.OnDarkModeToggled -= _onDarkMode;
        _darkModeSubscribed = false;
    }

    /// <summary>
    /// Orders convoys by the number CalculateIdValue makes of their IDs, with null before any
    /// convoy.
    /// </summary>
    public int CompareTo(ConvoyEntityController? other) =>
        other == null ? 1 : CalculateIdValue(EntityID).CompareTo(CalculateIdValue(other.EntityID));
}
