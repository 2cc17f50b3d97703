/*
 * Builds a row of vehicles from one data record, places them around the gum's own transform and
 * stretches a blob across them. LoadData must run before CreateEntities, because the vehicle type
 * and pose it stores decide the slot width, the blob and the world positions. Vehicles shrinks as
 * members are released, while the index map keeps the starting order, so relative positions still
 * work for a partly emptied row. When the list runs empty, a scale tween hides the blob and its
 * completion returns the gum to the pool, where the blobs are reset for the next use.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Board;

/// <summary>
/// Vehicles glued side by side that leave as one group; a blob rides on the middle member and shrinks away once the
/// last member has been released.
/// </summary>
public sealed class GumEntityController : BaseEntityController, ICreatorEntity<GumData, VehicleEntityController>,
    IDataBindedEntity<GumData>, IComparable<GumEntityController>
{
    public const string GumVehicleIdFormat = "{0}_{1}";
    /// <summary>
    /// Gap between neighbours; the step from one member's centre to the next is SlotSize + Spacing.
    /// </summary>
    public const float Spacing = 1f;
    public const float RemoveDuration = 0.2f;

    public GumData _loadedData;
    /// <summary>
    /// Index of each member in the full row, filled by CreateEntities and left alone by
    /// RemoveVehicle, so a gap left by a released member still counts in position sums.
    /// </summary>
    public Dictionary<VehicleEntityController, int> _vehicleToInitialIndex = new();
    public Tween _removeTween;
    public VehicleType VehicleType { get; private set; }
    public List<VehicleEntityController> Vehicles { get; set; } = new();
    public Node? _bigGumObject, _smallGumObject;

    public override EntityType EntityType => EntityType.Gum;
    public VehicleEntityController VehicleTemplate => GameDatabaseExtensions.GetTemplate(VehicleType);
    /// <summary>The width of one member.</summary>
    public float SlotSize => VehicleTemplate.GetComponent<BoxCollider>()?.Size.X ?? 0f;
    /// <summary>
    /// Read from the loaded data, not from the list, so it holds steady while members leave: with 3
    /// in the data and 2 left in Vehicles, IsDestroying is true.
    /// </summary>
    public int InitialVehicleCount => _loadedData.GummedVehicleData?.Length ?? 0;
    /// <summary>A member has already been released.</summary>
    public bool IsDestroying => Vehicles.Count != InitialVehicleCount;
    Node? Blob => VehicleTemplate.VehicleType == VehicleType.Car ? _smallGumObject : _bigGumObject;

    public void LoadData(GumData gumData)
    {
        // A shrink left over from an earlier use must not go on scaling the blob of the newly
        // loaded gum.
        _removeTween.Kill();
        _loadedData = gumData;
        AssingID(gumData.EntityID);
        // SlotSize and Blob both look up the template through this type, so it has to be set
        // before either is read.
        VehicleType = gumData.VehicleType;
        Transform.Position = gumData.Position;
        Transform.Rotation = gumData.Rotation;
        ChangeName(null);
    }

    public List<VehicleEntityController> CreateEntities(GumData data)
    {
        _vehicleToInitialIndex.Clear();
        // Missing member data counts as an empty row: no records are made and both blobs stay
        // hidden.
        var members = data.GummedVehicleData ?? [];
        int n = members.Length;
        float slot = SlotSize;
        var records = new List<VehicleData>(n);
        for (int i = 0; i < n; i++)
        {
            var record = new VehicleData(members[i], data);
            // Goes through the gum's transform, so position and rotation must already be loaded.
            record.Position = GetWorldPosition(i, n, slot, Spacing);
            record.Rotation = Transform.Rotation;
            records.Add(record);
        }
        var vehicles = Vehicles;
        DataBindedEntityExtensions.CreateEntities(records, Node, vehicles);
        DataBindedEntityExtensions.LoadData(records, vehicles, null, null);
        Vehicles = vehicles;
        for (int i = 0; i < Vehicles.Count; i++) _vehicleToInitialIndex[Vehicles[i]] = i;
        ArrangeGumObjectPosition();
        return Vehicles;
    }

    /// <summary>
    /// Centres the row on zero. With slotSize 2 and spacing 1 the step is 3, so three members stand
    /// at -3, 0 and 3, and two stand at -1.5 and 1.5.
    /// </summary>
    public static float GetLocalXPosition(float i, int count, float slotSize, float spacing) => (slotSize + spacing) * (i - (count - 1) * 0.5f);

    public static Vector3 GetLocalPosition(float i, int count, float slotSize, float spacing) => new(GetLocalXPosition(i, count, slotSize, spacing), 0f, 0f);

    public Vector3 GetWorldPosition(float i, int count, float slotSize, float spacing) =>
        Transform.TransformPoint(GetLocalPosition(i, count, slotSize, spacing));

    /// <summary>Where <paramref name="targetVehicle"/> stands when <paramref name="refVehicle"/> stands at <paramref name="refPos"/>.</summary>
    public Vector3 GetWorldPosition(Vector3 refPos, VehicleEntityController? refVehicle, VehicleEntityController? targetVehicle)
    {
        // Without both vehicles there is no index difference to apply, so the reference position
        // comes back unchanged.
        if (refVehicle == null || targetVehicle == null) return refPos;
        var right = Vector3.Transform(Vector3.UnitX, Transform.Rotation);
        // Steps along the gum's right axis by the difference of starting indices. From index 0 to
        // index 2 with a slot of 2 and Spacing 1, the target stands 6 units to the right; a
        // negative difference goes left.
        return refPos + right * (SlotSize + Spacing) * (GetInitialVehicleIndex(targetVehicle) - GetInitialVehicleIndex(refVehicle));
    }

    /// <summary>
    /// Works for released members too, but throws KeyNotFoundException for a vehicle outside this
    /// row.
    /// </summary>
    public int GetInitialVehicleIndex(VehicleEntityController vehicle) => _vehicleToInitialIndex[vehicle];

    /// <summary>A member is let go; with the last one the blob shrinks and the gum goes back to the pool.</summary>
    public void RemoveVehicle(VehicleEntityController vehicleEntity)
    {
        Vehicles.Remove(vehicleEntity);
        if (Vehicles.Count > 0) return;
        CreateRemoveTween(() =>
        {
            // The gum may have been destroyed or pooled by other means while the blob was
            // shrinking, so both are checked before returning it.
            if (IsAlive && !Pooled) this.AddToPool();
        });
    }

    public void CreateRemoveTween(Action onCompleted)
    {
        // A call during a running shrink is logged and dropped, and its onCompleted is not run.
        if (_removeTween.IsActive)
        {
            Log.Error("RemoveTween is already active.");
            return;
        }
        var blob = Blob;
        if (blob == null)
        {
            // With no blob to shrink, completion runs at once, so the gum can be back in the pool
            // before RemoveVehicle returns.
            onCompleted();
            return;
        }
        _removeTween = World.Tweens.Scale(blob, Vector3.Zero, RemoveDuration).SetEase(Ease.InSine).SetTarget(this).OnComplete(onCompleted);
    }

    /// <summary>The small blob for cars, the big one otherwise, on the middle member's back, sized to the row.</summary>
    public void ArrangeGumObjectPosition()
    {
        // Both are hidden first, since a reused gum may need the other blob this time.
        _bigGumObject?.SetActive(false);
        _smallGumObject?.SetActive(false);
        var blob = Blob;
        if (blob == null || Vehicles.Count == 0) return;
        blob.SetActive(true);
        // Integer division picks index 1 of 3, but index 2 of 4, which lies right of the row's
        // centre.
        var reference = Vehicles[Vehicles.Count / 2];
        var visualiser = reference.GetComponentInChildren<ColorVisualizerComponent>(includeInactive: true);
        var all = visualiser?.GetLocalBounds() ?? default;
        var first = visualiser?.GetLocalBounds(0) ?? default;
        float ex = all.Extents.X, cy = first.Center.Y, cz = first.Center.Z, ey = first.Extents.Y, ez = first.Extents.Z;
        float slot = SlotSize;
        int n = Vehicles.Count;
        // For one member X comes to ex, and each further member adds half a slot plus 0.5. With ex
        // 1, slot 2 and n 3 that is 1 - 0.5 + 4.5 - 1 = 4. Y and Z do not depend on the number of
        // members.
        blob.Transform.LocalScale = new Vector3(ex - 0.5f + n * (slot * 0.5f + 0.5f) - slot * 0.5f, ex + slot * 0.5f + 1f, ex + slot * 0.5f + 1f);
        if (reference.VehicleType == VehicleType.SmallBus)
        {
            cy += 0.2f;
            cz += 1f;
        }
        // Placed in the gum's frame, then carried by the reference member's visual.
        blob.SetParent(Node, worldPositionStays: false);
        // X is 0 in the gum's frame, so the blob sits at the row's centre even when the reference
        // member of an even row does not. Y is the top of the first bounds and Z their low end.
        blob.Transform.LocalPosition = new Vector3(0f, cy + ey, cz - ez);
        blob.Transform.LocalRotation = Quaternion.Identity;
        blob.SetParent((reference.VisualTransform ?? reference.Transform).Node, worldPositionStays: true);
    }

    /// <summary>Some member stands blocked; the flag tells whether one of them is held by cones alone.</summary>
    public bool IsBlocking(out bool isAnyOnlyBlockedByTrap)
    {
        isAnyOnlyBlockedByTrap = false;
        bool result = false;
        foreach (var member in Vehicles)
        {
            // The loop does not stop at the first blocked member, because a later one may be the
            // one held by cones alone. Count 2 with ConeCount 2 sets the flag; Count 3 with
            // ConeCount 2 does not.
            if (!member.IsBlocking(out var counts, false, true)) continue;
            result = true;
            if (counts.Count == counts.ConeCount) isAnyOnlyBlockedByTrap = true;
        }
        return result;
    }

    protected override void OnAddToPoolImplementation()
    {
        _removeTween.Kill();
        foreach (var blob in new[] { _bigGumObject, _smallGumObject })
        {
            if (blob == null) continue;
            // The blob may hang under a member's visual, so it comes back to the gum before the
            // members are pooled; otherwise it would go away with that member.
            blob.SetParent(Node, worldPositionStays: false);
            blob.SetActive(false);
            blob.Transform.LocalRotation = Quaternion.Identity;
            blob.Transform.LocalScale = Vector3.One;
        }
        // Walks a copy, so the loop survives if pooling a member changes Vehicles.
        foreach (var member in Vehicles.ToArray())
            if (!member.Pooled) member.AddToPool();
        Vehicles.Clear();
        _vehicleToInitialIndex.Clear();
    }

    /// <summary>
    /// Orders by the value computed from the entity id; a gum sorts after null.
    /// </summary>
    public int CompareTo(GumEntityController? other) =>
        other == null ? 1 : CalculateIdValue(EntityID).CompareTo(CalculateIdValue(other.EntityID));
}
