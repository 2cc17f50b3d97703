/*
 * Keeps two views of the same blockers: one reference set per entity kind, and a list of distinct
 * IDs backed by a hash set for the duplicate test. Add feeds both views from an entity, or only
 * the IDs when given a string. Removal by entity ends in removal by ID, which clears that ID from
 * both views. Clone and the + operator build new collections by replaying entities first and then
 * the remaining IDs, so the operands stay unchanged.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Game.Board;
using BusPark.Game.Level;

namespace BusPark.Game.Entities;

/// <summary>Entities found in a vehicle's way when a level is made, sorted by kind, with their IDs in the order met.</summary>
public class BlockerCollection
{
    readonly Vector3 _origin;
    /// <summary>
    /// Holds the same IDs as _sortedBlockerIds; AddId and Remove must change both together. Ordinal
    /// comparison makes "a1" and "A1" two IDs.
    /// </summary>
    readonly HashSet<string> _allIds = new(StringComparer.Ordinal);
    /// <summary>
    /// Compared by reference, so two vehicles that share an ID both stay here while the ID is
    /// listed once.
    /// </summary>
    readonly HashSet<VehicleEntityController> _vehicles = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<GarageEntityController> _garages = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<TrapEntityController> _traps = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<StopperEntityController> _stoppers = new(ReferenceEqualityComparer.Instance);
    readonly List<string> _sortedBlockerIds = new();

    public BlockerCollection(Vector3 origin) => _origin = origin;

    public Vector3 Origin => _origin;
    public bool CollisionWithGarage => _garages.Count > 0;
    public GarageEntityController? CollidedGarage { get { foreach (var g in _garages) return g; return null; } }
    /// <summary>
    /// A copy, unlike SortedBlockerIds and the entity sets, which hand out the live collections.
    /// Changing those directly would leave the IDs and entities out of step.
    /// </summary>
    public string[] AllIds => _sortedBlockerIds.ToArray();
    public HashSet<VehicleEntityController> Vehicles => _vehicles;
    public HashSet<GarageEntityController> Garages => _garages;
    public HashSet<TrapEntityController> Traps => _traps;
    public HashSet<StopperEntityController> Stoppers => _stoppers;
    public List<string> SortedBlockerIds => _sortedBlockerIds;

    public string[] NotGaragedVehicleIds
    {
        get
        {
            var ids = new List<string>(_vehicles.Count);
            // A destroyed vehicle gives an empty string, which keeps the array as long as the set.
            foreach (var v in _vehicles) ids.Add(v.IsAlive ? v.EntityID : "");
            return ids.ToArray();
        }
    }

    public string[] GaragedVehicleIds
    {
        get
        {
            var ids = new List<string>();
            foreach (var g in _garages)
                foreach (var waiting in g.GaragedVehicleData) ids.Add(waiting.EntityID ?? "");
            return ids.ToArray();
        }
    }

    public string[] GarageIds => IdsOf(_garages);
    public string[] TrapIds => IdsOf(_traps);
    public string[] StopperIds => IdsOf(_stoppers);

    static string[] IdsOf<T>(HashSet<T> set) where T : BaseEntityController
    {
        var ids = new List<string>(set.Count);
        foreach (var e in set) ids.Add(e.EntityID);
        return ids.ToArray();
    }

    /// <summary>
    /// A destroyed component is not a null reference, so it needs the IsAlive test; a blocker that
    /// is no Component is only checked for null.
    /// </summary>
    static bool IsMissing(IBlockerEntity? blocker) => blocker == null || (blocker is Component c && !c.IsAlive);

    void AddId(string? entityId)
    {
        if (string.IsNullOrEmpty(entityId)) return;
        // The set's answer guards the list: adding "V1", "G1", "V1" leaves the list as V1, G1.
        if (_allIds.Add(entityId)) _sortedBlockerIds.Add(entityId);
    }

    public void Add(IBlockerEntity? blocker)
    {
        if (IsMissing(blocker)) return;
        // Recorded before the kind is examined, so an unsupported kind logs an error but its ID
        // stays. An entity with an empty ID still enters its set.
        AddId(blocker!.EntityID);
        switch (blocker)
        {
            case VehicleEntityController v: _vehicles.Add(v); break;
            case GarageEntityController g: _garages.Add(g); break;
            case TrapEntityController t: _traps.Add(t); break;
            case StopperEntityController s: _stoppers.Add(s); break;
            default:
                Log.Error("Unsupported IBlockerEntity type: " + blocker.GetType().Name + " (id=" + blocker.EntityID + ").");
                break;
        }
    }

    public void Add(string? entityId) => AddId(entityId);

    public void Remove(IBlockerEntity? blocker)
    {
        if (IsMissing(blocker)) return;
        // Removing by reference first covers an entity whose ID is empty, for which the removal by
        // ID below returns early.
        switch (blocker)
        {
            case VehicleEntityController v: _vehicles.Remove(v); break;
            case GarageEntityController g: _garages.Remove(g); break;
            case TrapEntityController t: _traps.Remove(t); break;
            case StopperEntityController s: _stoppers.Remove(s); break;
        }
        // Also drops other entities with the same ID, in every kind's set.
        Remove(blocker!.EntityID);
    }

    /// <summary>Forgets the ID and every entity that carries it.</summary>
    public void Remove(string? id)
    {
        if (string.IsNullOrEmpty(id)) return;
        _allIds.Remove(id);
        _vehicles.RemoveWhere(e => e.EntityID == id);
        _garages.RemoveWhere(e => e.EntityID == id);
        _traps.RemoveWhere(e => e.EntityID == id);
        _stoppers.RemoveWhere(e => e.EntityID == id);
        _sortedBlockerIds.Remove(id);
    }

    public void AddRange(IEnumerable<IBlockerEntity>? blockers)
    {
        if (blockers == null) return;
        foreach (var b in blockers) Add(b);
    }

    public void RemoveRange(IEnumerable<IBlockerEntity>? blockers)
    {
        if (blockers == null) return;
        foreach (var b in blockers) Remove(b);
    }

    /// <summary>
    /// The IDs must not be this collection's own SortedBlockerIds, because removing from that list
    /// while it is enumerated throws; the AllIds copy can be passed.
    /// </summary>
    public void RemoveAll(IEnumerable<string>? ids)
    {
        if (ids == null) return;
        foreach (var id in ids) Remove(id);
    }

    public void RemoveAll<T>(IEnumerable<T>? blockers) where T : IBlockerEntity
    {
        if (blockers == null) return;
        foreach (var b in blockers) Remove(b);
    }

    /// <summary>
    /// The sets and list are new but the entities in them are shared. Destroyed entities are left
    /// out by Add, while their recorded IDs are still carried over by the loop over _allIds, as are
    /// IDs added without an entity.
    /// </summary>
    public BlockerCollection Clone()
    {
        var clone = new BlockerCollection(_origin);
        clone.AddEntitiesOf(this);
        foreach (var id in _allIds) clone.AddId(id);
        return clone;
    }

    void AddEntitiesOf(BlockerCollection other)
    {
        foreach (var v in other._vehicles) Add(v);
        foreach (var g in other._garages) Add(g);
        foreach (var t in other._traps) Add(t);
        foreach (var s in other._stoppers) Add(s);
    }

    /// <summary>
    /// The result is a new collection even when one side is null, and it takes the origin of a, or
    /// of b when a is null. Adding G1, T1 to V1, G1 gives the IDs V1, G1, T1, since AddId skips the
    /// second G1.
    /// </summary>
    public static BlockerCollection operator +(BlockerCollection? a, BlockerCollection? b)
    {
        if (a == null && b == null) return new BlockerCollection(Vector3.Zero);
        if (a == null) return b!.Clone();
        if (b == null) return a.Clone();
        var sum = a.Clone();
        sum.AddEntitiesOf(b);
        foreach (var id in b._allIds) sum.AddId(id);
        return sum;
    }
}
