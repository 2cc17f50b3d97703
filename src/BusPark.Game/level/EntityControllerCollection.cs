using System.Globalization;
using BusPark.Engine;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;

namespace BusPark.Game.Level;

/// <summary>
/// The live entity controllers of one level: one list per kind, an index by entity ID and the IDs of the entities
/// that left the level during play.
/// </summary>
public sealed class EntityControllerCollection
{
    List<PassengerEntityController> _passengers = new();
    List<VehicleEntityController> _vehicles = new();
    List<GarageEntityController> _garages = new();
    List<ConvoyEntityController> _convoys = new();
    List<GumEntityController> _gums = new();
    List<TrapEntityController> _traps = new();
    List<PlatformEntityController> _platforms = new();
    List<StopperEntityController> _stoppers = new();
    HashSet<string> _removedEntities = new();
    Dictionary<string, IEntity> _entityByID = new();
    static long s_lastStamp;
    long _stamp = NextStamp();

    public EntityControllerCollection() { }

    public EntityControllerCollection(LevelController level) => Build(level);

    public List<PassengerEntityController> Passengers { get => _passengers; set => _passengers = value; }
    public List<VehicleEntityController> Vehicles { get => _vehicles; set => _vehicles = value; }
    public List<GarageEntityController> Garages { get => _garages; set => _garages = value; }
    public List<ConvoyEntityController> Convoys { get => _convoys; set => _convoys = value; }
    public List<GumEntityController> Gums { get => _gums; set => _gums = value; }
    public List<TrapEntityController> Traps { get => _traps; set => _traps = value; }
    public List<PlatformEntityController> Platforms { get => _platforms; set => _platforms = value; }
    public List<StopperEntityController> Stoppers { get => _stoppers; set => _stoppers = value; }
    // Read-only outside: the index and the removed IDs change only here, so the stamp tells every change.
    public IReadOnlySet<string> RemovedEntities => _removedEntities;
    public IReadOnlyDictionary<string, IEntity> EntityByID => _entityByID;

    /// <summary>
    /// Changes whenever an ID's look-up or removed mark may have changed; unique across collections, so an answer
    /// cached under one stamp is never taken for another collection's.
    /// </summary>
    public long Stamp => _stamp;

    static long NextStamp() => Interlocked.Increment(ref s_lastStamp);
    void Changed() => _stamp = NextStamp();

    /// <summary>Takes in the level's existing controllers as they stand under its containers (authoring).</summary>
    public void Build(LevelController level)
    {
        Clear();
        _passengers = level.FindEntitiesFromHierarchy<PassengerEntityController>();
        _vehicles = level.FindEntitiesFromHierarchy<VehicleEntityController>();
        _garages = level.FindEntitiesFromHierarchy<GarageEntityController>();
        _convoys = level.FindEntitiesFromHierarchy<ConvoyEntityController>();
        _gums = level.FindEntitiesFromHierarchy<GumEntityController>();
        _traps = level.FindEntitiesFromHierarchy<TrapEntityController>();
        _platforms = level.FindEntitiesFromHierarchy<PlatformEntityController>();
        _stoppers = level.FindEntitiesFromHierarchy<StopperEntityController>();
        RegenerateDataByID();
    }

    /// <summary>Indexes every entity by its ID; a later entity replaces an earlier one of the same ID.</summary>
    public void RegenerateDataByID()
    {
        Changed();
        _entityByID.Clear();
        foreach (var e in GetAllEntities()) _entityByID[e.EntityID] = e;
    }

    /// <summary>Creates the whole board of the level from its records.</summary>
    public void CreateEntities(LevelController level, EntityDataCollection data)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(data);
        Clear();
        // Sized once for the board's records instead of growing through every power of two.
        _entityByID.EnsureCapacity((data.PassengerData?.Count ?? 0) + (data.VehicleData?.Count ?? 0) + (data.GarageData?.Count ?? 0)
            + (data.ConvoyData?.Count ?? 0) + (data.GumData?.Count ?? 0) + (data.TrapData?.Count ?? 0)
            + (data.PlatformData?.Count ?? 0) + (data.StopperData?.Count ?? 0));
        var passengers = CreateEntitiesFromData<PassengerEntityController, PassengerData>(level, data.PassengerData);
        var vehicles = CreateEntitiesFromData<VehicleEntityController, VehicleData>(level, data.VehicleData);
        var garages = CreateEntitiesFromData<GarageEntityController, GarageData>(level, data.GarageData);
        var convoys = CreateEntitiesFromData<ConvoyEntityController, ConvoyData>(level, data.ConvoyData);
        var gums = CreateEntitiesFromData<GumEntityController, GumData>(level, data.GumData);
        var traps = CreateEntitiesFromData<TrapEntityController, TrapData>(level, data.TrapData);
        var platforms = CreateEntitiesFromData<PlatformEntityController, PlatformData>(level, data.PlatformData);
        var stoppers = CreateEntitiesFromData<StopperEntityController, StopperData>(level, data.StopperData);

        LoadEntitiesData(data.PassengerData, passengers);
        LoadEntitiesData(data.VehicleData, vehicles);
        LoadEntitiesData(data.GarageData, garages);
        LoadEntitiesData(data.ConvoyData, convoys);
        LoadEntitiesData(data.GumData, gums);
        LoadEntitiesData(data.TrapData, traps);
        LoadEntitiesData(data.PlatformData, platforms);
        LoadEntitiesData(data.StopperData, stoppers);

        _passengers.AddRange(passengers);
        _vehicles.AddRange(vehicles);
        _garages.AddRange(garages);
        _convoys.AddRange(convoys);
        _gums.AddRange(gums);
        _traps.AddRange(traps);
        _platforms.AddRange(platforms);
        _stoppers.AddRange(stoppers);

        foreach (var convoy in _convoys)
            AddMembers(convoy.CreateEntities(data.Get<ConvoyData>(convoy.EntityID)));
        foreach (var gum in _gums)
            AddMembers(gum.CreateEntities(data.Get<GumData>(gum.EntityID)));
        foreach (var platform in _platforms)
            AddMembers(platform.CreateEntities(data.Get<PlatformData>(platform.EntityID)));

        // Room for every entity leaving play, so pooling one mid-game never grows the set.
        _removedEntities.EnsureCapacity(_entityByID.Count);

        // What the camera frames after the build.
        foreach (var v in _vehicles) v.Node.Tag = AutoCameraController.LevelContentTag;
        foreach (var p in _passengers) p.Node.Tag = AutoCameraController.LevelContentTag;
    }

    void AddMembers(List<VehicleEntityController> members)
    {
        Changed();
        _vehicles.AddRange(members);
        foreach (var v in _vehicles) _entityByID[v.EntityID] = v;
    }

    /// <summary>The level's existing controllers of the kind, reused first, then pool copies: one per record.</summary>
    public List<TEntity> CreateEntitiesFromData<TEntity, TData>(LevelController level, List<TData>? datas)
        where TEntity : BaseEntityController, IDataBindedEntity<TData>
        where TData : IEntityData
    {
        var existing = level.FindEntitiesFromHierarchy<TEntity>();
        foreach (var e in existing) e.Node.SetActive(true);
        DataBindedEntityExtensions.CreateEntities(datas, level.GetParentTranform<TEntity>(), existing);
        return existing;
    }

    /// <summary>Loads record i into controller i, indexes them and sorts the list in its kind's order.</summary>
    public void LoadEntitiesData<TEntity, TData>(List<TData>? datas, List<TEntity> entities,
        Dictionary<string, IEntity>? entitiesByID = null, Dictionary<string, IEntityData>? entityDataByID = null)
        where TEntity : BaseEntityController, IDataBindedEntity<TData>
        where TData : IEntityData
    {
        Changed();
        if (datas != null) DataBindedEntityExtensions.LoadData(datas, entities, entitiesByID, entityDataByID);
        foreach (var e in entities) _entityByID[e.EntityID] = e;
        SortList(entities);
    }

    /// <summary>Returns every entity to the object pool, kind by kind.</summary>
    public void AddPool()
    {
        // Copies first: each entity unregisters itself from these lists while it is pooled.
        ObjectPoolManagerExtensions.AddToPool(new List<PassengerEntityController>(_passengers));
        ObjectPoolManagerExtensions.AddToPool(new List<VehicleEntityController>(_vehicles));
        ObjectPoolManagerExtensions.AddToPool(new List<GarageEntityController>(_garages));
        ObjectPoolManagerExtensions.AddToPool(new List<ConvoyEntityController>(_convoys));
        ObjectPoolManagerExtensions.AddToPool(new List<GumEntityController>(_gums));
        ObjectPoolManagerExtensions.AddToPool(new List<TrapEntityController>(_traps));
        ObjectPoolManagerExtensions.AddToPool(new List<PlatformEntityController>(_platforms));
        ObjectPoolManagerExtensions.AddToPool(new List<StopperEntityController>(_stoppers));
    }

    public void Clear()
    {
        Changed();
        _passengers.Clear();
        _vehicles.Clear();
        _garages.Clear();
        _convoys.Clear();
        _gums.Clear();
        _traps.Clear();
        _platforms.Clear();
        _stoppers.Clear();
        _entityByID.Clear();
        _removedEntities.Clear();
    }

    /// <summary>Destroys every entity's object outright (authoring tools).</summary>
    public void DestroyEntities()
    {
        foreach (var e in GetAllEntities()) e.Node.Destroy();
        Clear();
    }

    /// <summary>Destroys every passenger's object, then clears the registry (authoring tools).</summary>
    public void DestroyPassengers()
    {
        foreach (var p in _passengers)
            if (p != null) p.Node.Destroy();
        Clear();
    }

    /// <summary>Registers an entity made during play, under <paramref name="id"/> or else its own ID.</summary>
    public void Add(BaseEntityController entityController, string? id = null)
    {
        ArgumentNullException.ThrowIfNull(entityController);
        Changed();
        _entityByID[id ?? entityController.EntityID] = entityController;
        switch (entityController)
        {
            case VehicleEntityController v: _vehicles.Add(v); break;
            case PassengerEntityController p: _passengers.Add(p); break;
            case GarageEntityController g: _garages.Add(g); break;
            case ConvoyEntityController c: _convoys.Add(c); break;
            case GumEntityController m: _gums.Add(m); break;
            case TrapEntityController t: _traps.Add(t); break;
            case PlatformEntityController l: _platforms.Add(l); break;
            case StopperEntityController s: _stoppers.Add(s); break;
            default: throw UnknownKind(entityController);
        }
    }

    /// <summary>Forgets an entity that left the level and records its ID as removed.</summary>
    public void Remove(BaseEntityController entityController)
    {
        ArgumentNullException.ThrowIfNull(entityController);
        Changed();
        _removedEntities.Add(entityController.EntityID);
        _entityByID.Remove(entityController.EntityID);
        switch (entityController)
        {
            case VehicleEntityController v: _vehicles.Remove(v); break;
            case PassengerEntityController p: _passengers.Remove(p); break;
            case GarageEntityController g: _garages.Remove(g); break;
            case ConvoyEntityController c: _convoys.Remove(c); break;
            case GumEntityController m: _gums.Remove(m); break;
            case TrapEntityController t: _traps.Remove(t); break;
            case PlatformEntityController l: _platforms.Remove(l); break;
            case StopperEntityController s: _stoppers.Remove(s); break;
            default: throw UnknownKind(entityController);
        }
    }

    static NotImplementedException UnknownKind(BaseEntityController e) =>
        new(string.Format(CultureInfo.InvariantCulture, "Cannot find entity controller {0}", e));

    public bool IsRemoved(string id) => _removedEntities.Contains(id);
    public bool Contains(string entityID) => _entityByID.ContainsKey(entityID);
    public bool ContainsEntity(string entityID) => _entityByID.ContainsKey(entityID);

    public T Get<T>(string entityID) where T : class
    {
        if (!_entityByID.TryGetValue(entityID, out var entity))
            throw new KeyNotFoundException("Entity with ID '" + entityID + "' not found.");
        return entity as T ?? throw new InvalidCastException(string.Format(CultureInfo.InvariantCulture,
            "Entity with ID '{0}' is not of type '{1}'.", entityID, typeof(T).Name));
    }

    public bool TryGet<T>(string entityID, out T entity) where T : class
    {
        entity = null!;
        if (entityID == null || !_entityByID.TryGetValue(entityID, out var found)) return false;
        if (found is not T typed) return false;
        entity = typed;
        return true;
    }

    public bool TryGetAll<T>(string[]? entityIDs, out List<T> entities, string? ignore = null) where T : class
    {
        entities = new List<T>();
        if (entityIDs == null) return false;
        foreach (var id in entityIDs)
        {
            if (ignore != null && id == ignore) continue;
            if (TryGet<T>(id, out var e)) entities.Add(e);
        }
        return entities.Count > 0;
    }

    public List<T> GetAll<T>() where T : class
    {
        var result = new List<T>();
        foreach (var e in GetAllEntities())
            if (e is T t) result.Add(t);
        return result;
    }

    /// <summary>Every vehicle once: the vehicle list, then convoy, gum and platform members not listed yet.</summary>
    public List<VehicleEntityController> GetAllVehicles()
    {
        var result = new List<VehicleEntityController>(_vehicles.Count);
        var seen = new HashSet<VehicleEntityController>(ReferenceEqualityComparer.Instance);
        void Add(VehicleEntityController? v)
        {
            if (v != null && seen.Add(v)) result.Add(v);
        }
        foreach (var v in _vehicles) Add(v);
        foreach (var c in _convoys) foreach (var v in c.Vehicles) Add(v);
        foreach (var g in _gums) foreach (var v in g.Vehicles) Add(v);
        foreach (var p in _platforms) foreach (var s in p.Steps) foreach (var v in s.Vehicles) Add(v);
        return result;
    }

    public List<BaseEntityController> GetAllEntities()
    {
        var result = new List<BaseEntityController>(_passengers.Count + _vehicles.Count + _garages.Count + _convoys.Count
            + _gums.Count + _traps.Count + _platforms.Count + _stoppers.Count);
        result.AddRange(_passengers);
        result.AddRange(GetAllVehicles());
        result.AddRange(_garages);
        result.AddRange(_convoys);
        result.AddRange(_gums);
        result.AddRange(_traps);
        result.AddRange(_platforms);
        result.AddRange(_stoppers);
        return result;
    }

    public bool IsEmpty() =>
        _passengers.Count == 0 && _vehicles.Count == 0 && _garages.Count == 0 && _convoys.Count == 0
        && _gums.Count == 0 && _traps.Count == 0 && _platforms.Count == 0 && _stoppers.Count == 0;

    public EntityControllerCollection Clone() => new()
    {
        _passengers = new(_passengers),
        _vehicles = new(_vehicles),
        _garages = new(_garages),
        _convoys = new(_convoys),
        _gums = new(_gums),
        _traps = new(_traps),
        _platforms = new(_platforms),
        _stoppers = new(_stoppers),
        _removedEntities = new(_removedEntities),
        _entityByID = new(_entityByID),
    };

    /// <summary>The colours of each queue's passengers in queue order; a passenger of another queue fails.</summary>
    public ColorType[][] GetPassengerColorsByQueues(int queueCount)
    {
        Sort();
        var queues = new List<ColorType>[queueCount];
        for (int i = 0; i < queueCount; i++) queues[i] = new List<ColorType>();
        foreach (var p in _passengers)
        {
            if (p == null) continue;
            if (p.InitialQueueID < 0 || p.InitialQueueID >= queueCount)
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "{0}'s queue is missing", p));
            queues[p.InitialQueueID].Add(p.ColorType);
        }
        var result = new ColorType[queueCount][];
        for (int i = 0; i < queueCount; i++) result[i] = queues[i].ToArray();
        return result;
    }

    /// <summary>Sorts every list in its kind's order.</summary>
    public void Sort()
    {
        SortList(_passengers);
        SortList(_vehicles);
        SortList(_garages);
        SortList(_convoys);
        SortList(_gums);
        SortList(_traps);
        SortList(_platforms);
        SortList(_stoppers);
    }

    /// <summary>
    /// Passengers by queue then place, garages by priority, the rest by the number in their ID. Stable, so entities
    /// with equal keys keep their authored order and every run walks the board the same way.
    /// </summary>
    internal static void SortList<T>(List<T> list) where T : BaseEntityController
    {
        int n = list.Count, ordered = 1;
        while (ordered < n && Compare(list[ordered - 1], list[ordered]) <= 0) ordered++;
        if (ordered >= n) return;
        // A merge sort: hundreds of passengers listed queue by queue in turn took an insertion sort a tenth of a build.
        var items = list.ToArray();
        MergeSort(items, new T[n], 0, n);
        for (int i = 0; i < n; i++) list[i] = items[i];
    }

    static void MergeSort<T>(T[] items, T[] scratch, int from, int to) where T : BaseEntityController
    {
        if (to - from <= 12)
        {
            for (int i = from + 1; i < to; i++)
            {
                var item = items[i];
                int j = i - 1;
                for (; j >= from && Compare(items[j], item) > 0; j--) items[j + 1] = items[j];
                items[j + 1] = item;
            }
            return;
        }
        int mid = from + (to - from) / 2;
        MergeSort(items, scratch, from, mid);
        MergeSort(items, scratch, mid, to);
        if (Compare(items[mid - 1], items[mid]) <= 0) return;
        Array.Copy(items, from, scratch, from, mid - from);
        int a = from, b = mid, o = from;
        // Equal keys take the left one first, so the order stays stable.
        while (a < mid && b < to) items[o++] = Compare(items[b], scratch[a]) < 0 ? items[b++] : scratch[a++];
        while (a < mid) items[o++] = scratch[a++];
    }

    static int Compare(BaseEntityController? a, BaseEntityController? b)
    {
        // Empty entries come first.
        if (a == null) return b == null ? 0 : -1;
        if (b == null) return 1;
        switch (a)
        {
            case PassengerEntityController pa when b is PassengerEntityController pb:
                int byQueue = pa.InitialQueueID.CompareTo(pb.InitialQueueID);
                return byQueue != 0 ? byQueue : pa.InitialQueueIndex.CompareTo(pb.InitialQueueIndex);
            case GarageEntityController ga when b is GarageEntityController gb:
                return ga.Priority.CompareTo(gb.Priority);
            default:
                return BaseEntityController.CalculateIdValue(a.EntityID).CompareTo(BaseEntityController.CalculateIdValue(b.EntityID));
        }
    }
}

/// <summary>Turns a list of records into a list of controllers of the same length and order.</summary>
public static class DataBindedEntityExtensions
{
    const int KnownKinds = (int)EntityType.Stopper + 1;

    /// <summary>
    /// On return <paramref name="allEntities"/> holds one controller per record: the i-th record of a kind reuses the
    /// i-th controller of that kind, the rest are pool copies of the kind's template; leftovers go back to the pool.
    /// </summary>
    public static void CreateEntities<TEntity, TData>(List<TData>? data, Node parent, List<TEntity> allEntities)
        where TEntity : BaseEntityController, IDataBindedEntity<TData>
        where TData : IEntityData
    {
        ArgumentNullException.ThrowIfNull(allEntities);
        // Controllers already there are reused kind by kind; a board built afresh has none and needs no bookkeeping.
        Dictionary<EntityType, List<TEntity>>? groups = null;
        foreach (var e in allEntities)
        {
            if (e == null) continue;
            groups ??= new Dictionary<EntityType, List<TEntity>>();
            if (!groups.TryGetValue(e.EntityType, out var group)) groups[e.EntityType] = group = new List<TEntity>();
            group.Add(e);
        }
        if (data == null)
        {
            Log.Warning("[LoadData] Provided data array for " + typeof(TEntity).Name + " is null, no data loaded.");
            return;
        }

        // Looked up once per kind: hundreds of records share a few templates.
        Dictionary<EntityType, TEntity>? templates = null;
        TEntity FromPool(TData record)
        {
            var kind = record.EntityType;
            templates ??= new Dictionary<EntityType, TEntity>();
            if (!templates.TryGetValue(kind, out var template))
            {
                var database = GameDatabase.Instance
                    ?? throw new InvalidOperationException("The GameDatabase settings asset is missing.");
                templates[kind] = template = database.GetEntityTemplate<TEntity>(kind);
            }
            var entity = ObjectPoolManagerExtensions.GetFromPool<TEntity>(template, parked: template.LoadsSwitchedOff(record))
                ?? throw new InvalidOperationException("No object pool is running to copy the template of " + kind + ".");
            entity.Node.SetParent(parent, worldPositionStays: false);
            entity.AssingID(null);
            return entity;
        }

        // The records as a span: the list's own methods over our record structs are framework code compiled at run
        // time in the first build, one set per kind.
        var records = Records.Span(data);
        if (allEntities.Count == 0)
        {
            allEntities.EnsureCapacity(records.Length);
            parent.EnsureChildCapacity(parent.ChildCount + records.Length);
            try
            {
                foreach (ref readonly var record in records) allEntities.Add(FromPool(record));
            }
            catch
            {
                // As when the list is filled at the end: a failed build leaves it empty.
                allEntities.Clear();
                throw;
            }
            return;
        }
        groups ??= new Dictionary<EntityType, List<TEntity>>();

        var result = new List<TEntity>(records.Length);
        // Records seen per kind: by index for the known kinds (a dictionary keyed by an enum is framework code compiled
        // at run time in the first build), in a dictionary for any other value.
        Span<int> counts = stackalloc int[KnownKinds];
        Dictionary<int, int>? otherCounts = null;
        foreach (ref readonly var record in records)
        {
            var kind = record.EntityType;
            bool known = (uint)kind < KnownKinds;
            int n = known ? counts[(int)kind] : (otherCounts ??= new()).GetValueOrDefault((int)kind);
            if (!groups.TryGetValue(kind, out var group)) groups[kind] = group = new List<TEntity>();
            TEntity entity;
            if (group.Count > n) entity = group[n];
            else
            {
                entity = FromPool(record);
                group.Add(entity);
            }
            result.Add(entity);
            if (known) counts[(int)kind] = n + 1;
            else otherCounts![(int)kind] = n + 1;
        }

        var kept = new HashSet<TEntity>(result, ReferenceEqualityComparer.Instance);
        foreach (var e in allEntities)
            if (e != null && !kept.Contains(e) && !e.Pooled) e.AddToPool();
        allEntities.Clear();
        allEntities.AddRange(result);
    }

    /// <summary>Loads record i into controller i; the maps are accepted for callers and not read.</summary>
    public static void LoadData<TEntity, TData>(List<TData> data, List<TEntity> entities,
        Dictionary<string, IEntity>? entitiesByID, Dictionary<string, IEntityData>? entityDataByID)
        where TEntity : IDataBindedEntity<TData>
        where TData : IEntityData
    {
        var records = Records.Span(data);
        if (entities.Count > records.Length)
            throw new ArgumentException($"There are {entities.Count} entities for {records.Length} records.", nameof(entities));
        for (int i = 0; i < entities.Count; i++) entities[i].LoadData(records[i]);
    }
}
