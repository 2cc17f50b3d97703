using System.Runtime.InteropServices;
using BusPark.Engine;

namespace BusPark.Game.Level;

/// <summary>The board of one level: the records per kind, in authored order, plus an index by entity ID.</summary>
public class EntityDataCollection
{
    List<PassengerData> _passengerData;
    List<VehicleData> _vehicleData;
    List<GarageData> _garageData;
    List<ConvoyData> _convoyData;
    List<GumData> _gumData;
    List<TrapData> _trapData;
    List<PlatformData> _platformData;
    List<StopperData> _stopperData;
    Dictionary<string, IEntityData> _dataByID;
    // The index is made again from the lists at its next read: a build asks for it only for a few kinds of record, and
    // making it boxes every record.
    bool _indexStale;

    public EntityDataCollection()
        : this([], [], [], [], [], [])
    {
    }

    public EntityDataCollection(List<PassengerData> passengerData, List<VehicleData> vehicleData,
        List<GarageData> garageData, List<ConvoyData> convoyData, List<GumData> gumData, List<TrapData> trapData)
    {
        _passengerData = passengerData;
        _vehicleData = vehicleData;
        _garageData = garageData;
        _convoyData = convoyData;
        _gumData = gumData;
        _trapData = trapData;
        _platformData = [];
        _stopperData = [];
        _dataByID = new Dictionary<string, IEntityData>(StringComparer.Ordinal);
    }

    public List<PassengerData> PassengerData { get => _passengerData; set => _passengerData = value; }
    public List<VehicleData> VehicleData { get => _vehicleData; set => _vehicleData = value; }
    public List<GarageData> GarageData { get => _garageData; set => _garageData = value; }
    public List<ConvoyData> ConvoyData { get => _convoyData; set => _convoyData = value; }
    public List<GumData> GumData { get => _gumData; set => _gumData = value; }
    public List<TrapData> TrapData { get => _trapData; set => _trapData = value; }
    public List<PlatformData> PlatformData { get => _platformData; set => _platformData = value; }
    public List<StopperData> StopperData { get => _stopperData; set => _stopperData = value; }
    public Dictionary<string, IEntityData> DataByID => Index;

    Dictionary<string, IEntityData> Index
    {
        get
        {
            if (_indexStale)
            {
                var all = GetAllData();
                var index = new Dictionary<string, IEntityData>(all.Count, StringComparer.Ordinal);
                foreach (var data in all)
                    if (!string.IsNullOrEmpty(data.EntityID)) index[data.EntityID] = data;
                _dataByID = index;
                _indexStale = false;
            }
            return _dataByID;
        }
    }

    public void Build_Runtime() => RegenerateDataByID();

    /// <summary>
    /// Rebuilds the index from the lists as they stand at its next read; of two records with one ID the later one stays.
    /// Records without an ID are not indexed.
    /// </summary>
    public void RegenerateDataByID() => _indexStale = true;

    /// <summary>All top-level records: passengers, vehicles, garages, convoys, gums, traps, platforms, stoppers.</summary>
    public List<IEntityData> GetAllData()
    {
        // Spans over the lists: their own methods over our record structs are compiled at run time in the first build.
        var passengers = Records.Span(_passengerData);
        var vehicles = Records.Span(_vehicleData);
        var garages = Records.Span(_garageData);
        var convoys = Records.Span(_convoyData);
        var gums = Records.Span(_gumData);
        var traps = Records.Span(_trapData);
        var platforms = Records.Span(_platformData);
        var stoppers = Records.Span(_stopperData);
        var all = new List<IEntityData>(passengers.Length + vehicles.Length + garages.Length + convoys.Length
            + gums.Length + traps.Length + platforms.Length + stoppers.Length);
        foreach (var d in passengers) all.Add(d);
        foreach (var d in vehicles) all.Add(d);
        foreach (var d in garages) all.Add(d);
        foreach (var d in convoys) all.Add(d);
        foreach (var d in gums) all.Add(d);
        foreach (var d in traps) all.Add(d);
        foreach (var d in platforms) all.Add(d);
        foreach (var d in stoppers) all.Add(d);
        return all;
    }

    /// <summary>Adds the record of an entity spawned during play; a record of no known kind is indexed only.</summary>
    public void Add<T>(T data) where T : IEntityData
    {
        if (data is null)
        {
            Log.Warning("[EntityDataTuple] Tried to add null data.");
            return;
        }
        var id = data.EntityID;
        if (string.IsNullOrEmpty(id))
        {
            Log.Warning("[EntityDataTuple] Data of type " + typeof(T).Name + " has empty EntityID, ignoring.");
            return;
        }
        Index[id] = data;
        switch (data)
        {
            case PassengerData p: _passengerData.Add(p); break;
            case VehicleData v: _vehicleData.Add(v); break;
            case GarageData g: _garageData.Add(g); break;
            case ConvoyData c: _convoyData.Add(c); break;
            case GumData m: _gumData.Add(m); break;
            case TrapData t: _trapData.Add(t); break;
            case PlatformData l: _platformData.Add(l); break;
            case StopperData s: _stopperData.Add(s); break;
        }
    }

    public T Get<T>(string id) where T : IEntityData
    {
        if (string.IsNullOrEmpty(id)) throw new ArgumentException("id is null or empty.", nameof(id));
        if (!Index.TryGetValue(id, out var data)) throw new KeyNotFoundException("No data found for id '" + id + "'.");
        if (data is T t) return t;
        throw new InvalidCastException("Data with id '" + id + "' is not of requested type " + typeof(T).Name + ".");
    }

    public bool TryGet<T>(string id, out T data) where T : IEntityData
    {
        if (!string.IsNullOrEmpty(id) && Index.TryGetValue(id, out var found) && found is T t)
        {
            data = t;
            return true;
        }
        data = default!;
        return false;
    }

    public bool IsEmpty() =>
        (_indexStale || _dataByID.Count == 0) && _passengerData.Count == 0 && _vehicleData.Count == 0 && _garageData.Count == 0
        && _convoyData.Count == 0 && _gumData.Count == 0 && _trapData.Count == 0 && _platformData.Count == 0
        && _stopperData.Count == 0;

    public void Clear()
    {
        _passengerData.Clear();
        _vehicleData.Clear();
        _garageData.Clear();
        _convoyData.Clear();
        _gumData.Clear();
        _trapData.Clear();
        _platformData.Clear();
        _stopperData.Clear();
        _dataByID.Clear();
        _indexStale = false;
    }

    /// <summary>New lists and a new index over copies of the records; the records' arrays stay shared.</summary>
    public EntityDataCollection Clone()
    {
        var c = new EntityDataCollection(Copy(_passengerData), Copy(_vehicleData), Copy(_garageData), Copy(_convoyData),
            Copy(_gumData), Copy(_trapData))
        {
            _platformData = Copy(_platformData),
            _stopperData = Copy(_stopperData),
            _dataByID = _indexStale ? new Dictionary<string, IEntityData>(StringComparer.Ordinal)
                : new Dictionary<string, IEntityData>(_dataByID, StringComparer.Ordinal),
            _indexStale = _indexStale,
        };
        return c;
    }

    // A list of the same records at the same capacity, through spans: copying through the list's own methods runs
    // framework code over our record structs that is compiled at run time, four methods a kind, in the first build.
    static List<T> Copy<T>(List<T> source)
    {
        var from = Records.Span(source);
        if (from.Length == 0) return new List<T>();
        var copy = new List<T>(from.Length);
        CollectionsMarshal.SetCount(copy, from.Length);
        var to = CollectionsMarshal.AsSpan(copy);
        for (int i = 0; i < from.Length; i++) to[i] = from[i];
        return copy;
    }

    /// <summary>Vehicles, garage waiting vehicles and convoy and gum members; platform vehicles are not counted.</summary>
    public int MaxMoveCount
    {
        get
        {
            int n = _vehicleData.Count;
            foreach (var g in _garageData) n += g.GaragedVehicleData?.Length ?? 0;
            foreach (var c in _convoyData) n += c.ConvoyVehicleData?.Length ?? 0;
            foreach (var m in _gumData) n += m.GummedVehicleData?.Length ?? 0;
            return n;
        }
    }

    /// <summary>Distinct colours among all vehicles of the board; passengers are not counted.</summary>
    public int ColorCount
    {
        get
        {
            var colors = new HashSet<ColorType>();
            foreach (var v in _vehicleData) colors.Add(v.ColorType);
            foreach (var g in _garageData)
                foreach (var w in g.GaragedVehicleData ?? []) colors.Add(w.ColorType);
            foreach (var c in _convoyData)
                foreach (var m in c.ConvoyVehicleData ?? []) colors.Add(m.ColorType);
            foreach (var gum in _gumData)
                foreach (var m in gum.GummedVehicleData ?? []) colors.Add(m.ColorType);
            foreach (var v in PlatformVehicles()) colors.Add(v.ColorType);
            return colors.Count;
        }
    }

    /// <summary>Share of Bus, Car and SmallBus among all vehicles; OverloadBus is left out. All 0 on a board without them.</summary>
    public Dictionary<VehicleType, float> VehicleRatios
    {
        get
        {
            int bus = 0, car = 0, small = 0;
            void Count(VehicleType t, int n)
            {
                if (t == VehicleType.Bus) bus += n;
                else if (t == VehicleType.Car) car += n;
                else if (t == VehicleType.SmallBus) small += n;
            }
            foreach (var v in _vehicleData) Count(v.VehicleType, 1);
            foreach (var v in PlatformVehicles()) Count(v.VehicleType, 1);
            foreach (var g in _garageData) Count(g.VehicleType, g.GaragedVehicleData?.Length ?? 0);
            foreach (var c in _convoyData) Count(c.VehicleType, c.ConvoyVehicleData?.Length ?? 0);
            foreach (var m in _gumData) Count(m.VehicleType, m.GummedVehicleData?.Length ?? 0);
            float sum = bus + car + small;
            return new Dictionary<VehicleType, float>
            {
                [Level.VehicleType.Bus] = sum > 0 ? bus / sum : 0f,
                [Level.VehicleType.Car] = sum > 0 ? car / sum : 0f,
                [Level.VehicleType.SmallBus] = sum > 0 ? small / sum : 0f,
            };
        }
    }

    public List<GameMechanic> LevelMechanics
    {
        get
        {
            // Flags per scanned source: top-level and platform vehicles, convoy members, gum members.
            bool Any(Func<VehicleData, bool> vehicle, Func<ConvoyVehicleData, bool>? convoy, Func<GummedVehicleData, bool>? gum)
            {
                foreach (var v in _vehicleData) if (vehicle(v)) return true;
                foreach (var v in PlatformVehicles()) if (vehicle(v)) return true;
                if (convoy != null)
                    foreach (var c in _convoyData)
                        foreach (var m in c.ConvoyVehicleData ?? []) if (convoy(m)) return true;
                if (gum != null)
                    foreach (var g in _gumData)
                        foreach (var m in g.GummedVehicleData ?? []) if (gum(m)) return true;
                return false;
            }

            var list = new List<GameMechanic>();
            void AddIf(bool present, GameMechanic m) { if (present) list.Add(m); }
            AddIf(Any(v => v.IsHurry, m => m.IsHurry, null), GameMechanic.Hurry);
            AddIf(Any(v => v.IsLocked, m => m.IsLocked, m => m.IsLocked), GameMechanic.Counter);
            AddIf(Any(v => v.IsHidden, m => m.IsHidden, m => m.IsHidden), GameMechanic.Hidden);
            AddIf(Any(v => v.IsMegaphone, m => m.IsMegaphone, m => m.IsMegaphone), GameMechanic.Megaphone);
            AddIf(Any(v => v.IsFrozen, m => m.IsFrozen, m => m.IsFrozen), GameMechanic.Frozen);
            AddIf(Any(v => v.IsChained, m => m.IsChained, null), GameMechanic.Chain);
            AddIf(Any(v => v.IsNeedKey, m => m.IsNeedKey, m => m.IsNeedKey), GameMechanic.Key);
            AddIf(_garageData.Count > 0, GameMechanic.Garage);
            AddIf(_convoyData.Count > 0, GameMechanic.Convoy);
            AddIf(_gumData.Count > 0, GameMechanic.Gum);
            AddIf(Any(v => v.IsTransporter && !v.IsUnload, m => m.IsTransporter && !m.IsUnload, m => m.IsTransporter && !m.IsUnload), GameMechanic.Transit);
            AddIf(Any(v => v.IsTransporter && v.IsUnload, m => m.IsTransporter && m.IsUnload, m => m.IsTransporter && m.IsUnload), GameMechanic.Unload);
            AddIf(Any(v => v.IsDye, m => m.IsDye, m => m.IsDye), GameMechanic.Dye);
            bool overload = Any(v => v.VehicleType == Level.VehicleType.OverloadBus, null, null);
            foreach (var c in _convoyData) overload |= c.VehicleType == Level.VehicleType.OverloadBus;
            foreach (var g in _gumData) overload |= g.VehicleType == Level.VehicleType.OverloadBus;
            AddIf(overload, GameMechanic.Overload);
            AddIf(Any(v => v.IsPunch, null, null), GameMechanic.Punch);
            AddIf(Any(v => v.IsBomb, m => m.IsBomb, null), GameMechanic.Bomb);
            AddIf(_trapData.Count > 0, GameMechanic.Cone);
            AddIf(_platformData.Count > 0, GameMechanic.Platform);
            AddIf(Any(v => v.IsRotate, null, null), GameMechanic.Rotate);
            return list;
        }
    }

    IEnumerable<VehicleData> PlatformVehicles()
    {
        foreach (var p in _platformData)
            foreach (var step in p.StepData ?? [])
                foreach (var v in step.VehicleDatas ?? []) yield return v;
    }
}

/// <summary>The records of a list as a span, for the build path.</summary>
static class Records
{
    // An empty list is asked only its count: each of the list's own methods over a record struct is compiled at run
    // time on first use, and a span over it costs three.
    public static Span<T> Span<T>(List<T>? list) => list == null || list.Count == 0 ? default : CollectionsMarshal.AsSpan(list);
}
