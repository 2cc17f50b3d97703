using System.Globalization;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Game.Entities;
using BusPark.Game.Level;

namespace BusPark.Game.Board;

/// <summary>
/// A garage holding a queue of vehicles of one type; it lets the next one out once the last has headed for a slot and
/// none of its spawning blockers stands in the way, and shows the count and the next colour.
/// </summary>
public sealed class GarageEntityController : BaseEntityController, IDataBindedEntity<GarageData>, IBlockerEntity,
    IColliderEntity, IComparable<GarageEntityController>
{
    public const string GeneralLayer = GameLayers.Garage;
    public const string SpawnAreaLayer = GameLayers.SpawnArea;
    public const string GarageVehicleIdFormat = "{0}_{1}";
    public const float ReleaseDuration = 0.25f;
    /// <summary>How far behind the garage's front a released vehicle starts, inside the body.</summary>
    public const float InsideDistance = 3f;
    public static readonly Color EmptyColor = new(0.5f, 0.5f, 0.5f, 1f);

    public GarageData _loadedData;
    PropertyBlock? _mpb;
    public VehicleEntityController? _lastSpawnedVehicle;
    Dictionary<VehicleType, BoxCollider>? _spawningColliderByVehicleType;
    public VehicleType VehicleType { get; private set; }
    public int Priority { get; private set; }
    public List<GaragedVehicleData> GaragedVehicleData { get; } = new();
    /// <summary>One spawn spot per vehicle type: where a released vehicle of that type comes to rest.</summary>
    public List<(VehicleType Type, BoxCollider Spot)> _spawningColliders = new();
    public HashSet<string> _spawningBlockers = new();
    public string[] _spawnedVehicleBlockers = [];
    public TextView? _remainingVehiclesText;
    public MeshView? _garageMeshRenderer;
    public Transform? _garageGateTransform;
    public BoxCollider? _collider;
    readonly List<string> _dropped = new();
    readonly List<GarageSpawnSpot> _spots = new();

    public override EntityType EntityType => EntityType.Garage;
    public BlockerStatus BlockerStatus => Pooled ? BlockerStatus.Expired : BlockerStatus.Active;
    public BoxCollider Collider => _collider ?? throw new InvalidOperationException("The garage template has no body collider.");

    /// <summary>The spawn spots by vehicle type; a later spot of the same type wins.</summary>
    public Dictionary<VehicleType, BoxCollider> SpawningColliderByVehicleType
    {
        get
        {
            if (_spawningColliderByVehicleType != null) return _spawningColliderByVehicleType;
            if (_spawningColliders.Count == 0) CollectSpots();
            var map = new Dictionary<VehicleType, BoxCollider>();
            foreach (var (type, spot) in _spawningColliders) map[type] = spot;
            return _spawningColliderByVehicleType = map;
        }
    }

    public override void OnCreated()
    {
        base.OnCreated();
        CollectSpots();
        // The spots are authoring data for the release pose and the tools' sweeps; the body stays solid so a vehicle
        // driving into it bounces and counts the garage among its blockers.
        foreach (var (_, spot) in _spawningColliders) spot.Enabled = false;
    }

    void CollectSpots()
    {
        _spawningColliders.Clear();
        _spots.Clear();
        Node.GetComponentsInChildren(_spots, includeInactive: true);
        foreach (var spot in _spots)
            if (spot.GetComponent<BoxCollider>() is { } box) _spawningColliders.Add((spot.VehicleType, box));
        _spawningColliderByVehicleType = null;
    }

    public void LoadData(GarageData data)
    {
        _loadedData = data;
        AssingID(data.EntityID);
        Priority = data.Priority;
        VehicleType = data.VehicleType;
        GaragedVehicleData.Clear();
        if (data.GaragedVehicleData != null) GaragedVehicleData.AddRange(data.GaragedVehicleData);
        _spawningBlockers.Clear();
        if (data.SpawningBlockers != null) _spawningBlockers.UnionWith(data.SpawningBlockers);
        _spawnedVehicleBlockers = data.SpawnedVehicleBlockers is { } b ? (string[])b.Clone() : [];
        Transform.Position = data.Position;
        Transform.Rotation = data.Rotation;
        _lastSpawnedVehicle = null;
    }

    protected override void InitializeEntityImplementation()
    {
        if (_remainingVehiclesText != null)
        {
            var parent = _remainingVehiclesText.Node.Parent;
            if (parent != null) parent.Transform.Rotation = MathX.Euler(0f, 180f, 0f);
        }
        ShowCount();
        if (_garageGateTransform != null) _garageGateTransform.LocalRotation = Quaternion.Identity;
        ShowNextVehicleColor();
    }

    public override void ManualUpdate()
    {
        if (GaragedVehicleData.Count == 0) return;
        if (_lastSpawnedVehicle != null && _lastSpawnedVehicle.BlockerStatus == BlockerStatus.Expired) _lastSpawnedVehicle = null;
        if (_lastSpawnedVehicle == null && !IsBlocking()) GenerateVehicle();
    }

    /// <summary>A spawning blocker still stands in the way; spent, removed and own ids are dropped on the way.</summary>
    public bool IsBlocking()
    {
        if (_lastSpawnedVehicle != null || GaragedVehicleData.Count == 0) return false;
        var level = LevelController;
        bool blocking = false;
        _dropped.Clear();
        foreach (var id in _spawningBlockers)
        {
            if (id == EntityID || (level != null && level.IsRemovedEntity(id)))
            {
                _dropped.Add(id);
                continue;
            }
            if (level == null || !level.TryGetEntity<VehicleEntityController>(id, out var vehicle)) continue;
            var status = vehicle.BlockerStatus;
            if (status == BlockerStatus.Inactive) continue;
            if (status == BlockerStatus.Expired) _dropped.Add(id);
            else blocking = true;
        }
        foreach (var id in _dropped) _spawningBlockers.Remove(id);
        return blocking;
    }

    /// <summary>Lets the front vehicle of the queue out: spawned inside, it drives out through the gate to its spot.</summary>
    public void GenerateVehicle()
    {
        var level = LevelController ?? throw new InvalidOperationException("A garage releases only inside a level.");
        var entry = GaragedVehicleData[0];
        var record = new VehicleData(entry, _loadedData, GetSpawnPosition(), GetSpawnRotation());
        var vehicle = level.SpawnEntity<VehicleEntityController, VehicleData>(record);
        _lastSpawnedVehicle = vehicle;
        var forward = Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
        vehicle.Transform.Position = Transform.Position - forward * InsideDistance;
        vehicle.Transform.Rotation = Transform.Rotation;
        var gate = _garageGateTransform ?? throw new InvalidOperationException("The garage template has no gate.");
        vehicle.CreateSpawnedFromGarageAnimationTween(record.Position, gate, ReleaseDuration);
        GaragedVehicleData.RemoveAt(0);
        ShowNextVehicleColor();
        ShowCount();
    }

    /// <summary>Paints the body in the next vehicle's colour, grey once the queue is empty.</summary>
    public void ShowNextVehicleColor()
    {
        var color = GaragedVehicleData.Count > 0 && GameDatabase.Instance != null
            ? GameDatabaseExtensions.GetMaterialColor(VehicleType, GaragedVehicleData[0].ColorType)
            : EmptyColor;
        _mpb ??= new PropertyBlock();
        _mpb.SetColor(PropertyBlock.BaseColor, color);
        _garageMeshRenderer?.SetPropertyBlock(_mpb, 0);
    }

    void ShowCount()
    {
        if (_remainingVehiclesText != null) _remainingVehiclesText.Text = GaragedVehicleData.Count.ToString(CultureInfo.InvariantCulture);
    }

    BoxCollider Spot => SpawningColliderByVehicleType.TryGetValue(VehicleType, out var spot) ? spot
        : throw new KeyNotFoundException("Garage " + EntityID + " has no spawn spot for " + VehicleType + ".");

    public Vector3 GetSpawnPosition() => Spot.Transform.Position;

    public Quaternion GetSpawnRotation() => Spot.Transform.Rotation;

    public string[] GetSpawnedVehicleBlockers() => _spawnedVehicleBlockers;

    protected override void OnAddToPoolImplementation()
    {
        _spawningBlockers.Clear();
        GaragedVehicleData.Clear();
        _lastSpawnedVehicle = null;
    }

    public int CompareTo(GarageEntityController? other) => other == null ? 1 : Priority.CompareTo(other.Priority);
}

/// <summary>Marks a garage's spawn spot for one vehicle type; its box is the spot.</summary>
public sealed class GarageSpawnSpot : Component
{
    public VehicleType VehicleType;
}
