using BusPark.Engine;
using BusPark.Game.Level;

namespace BusPark.Game.Entities;

/// <summary>One vehicle; the entities fill it in.</summary>
public partial class VehicleEntityController : BaseColoredEntityController, IDataBindedEntity<VehicleData>, IBlockerEntity
{
    /// <summary>The kind of vehicle this template makes; fixed by the template.</summary>
    public VehicleType _vehicleType = VehicleType.Bus;
    /// <summary>Seats of this template.</summary>
    public int _seatCount;
    public VehicleData _data;
    public int _capacity;
    public VehicleMechanicType _mechanicType;
    public BlockerStatus _blockerStatus = BlockerStatus.Active;
    public HashSet<string> _forwardBlockerIDs = new();
    public HashSet<string> _backwardBlockerIDs = new();
    BoxCollider? _collider;

    public override EntityType EntityType => _vehicleType.GetEntityType();
    public VehicleType VehicleType => _vehicleType;
    public VehicleData Data => _data;
    public int Capacity => _capacity;
    public VehicleMechanicType MechanicType => _mechanicType;
    public BlockerStatus BlockerStatus => _blockerStatus;
    public BoxCollider Collider => _collider != null && _collider.IsAlive ? _collider : _collider = GetComponent<BoxCollider>()!;
    public IReadOnlySet<string> ForwardBlockerIDs => _forwardBlockerIDs;
    public IReadOnlySet<string> BackwardBlockerIDs => _backwardBlockerIDs;

    public void LoadData(VehicleData data)
    {
        _data = data;
        _capacity = _vehicleType == VehicleType.OverloadBus ? data.Capacity : _seatCount;
        AssingID(data.EntityID);
        // New sets: the record's arrays are shared with stage templates and must stay as authored.
        FillWithout(_forwardBlockerIDs, data.ForwardBlockers, data.EntityID);
        FillWithout(_backwardBlockerIDs, data.BackwardBlockers, data.EntityID);
        Transform.Position = data.Position;
        Transform.Rotation = data.Rotation;
        ColorType = data.ColorType;
        _mechanicType = data.GetMechanics();
    }

    static void FillWithout(HashSet<string> set, string[]? ids, string? ownId)
    {
        set.Clear();
        if (ids == null) return;
        foreach (var id in ids)
            if (id != ownId) set.Add(id);
    }
}
