/*
 * Keeps a vehicle hidden while any of its hiders is still in place: ids copied at load become live
 * vehicles in Initialize, and each hider is taken out when it starts toward the park area.
 */
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Entities;

public class VehicleHiddenBehaviour : BaseVehicleBehaviour
{
    public string[] _hiderIds = [];
    public SerializableHashSet<VehicleEntityController> _hiders = new();

    public override VehicleMechanicType MechanicType => VehicleMechanicType.Hidden;
    public SerializableHashSet<VehicleEntityController> Hiders => _hiders;

    public override void LoadDataImplementation(VehicleData vehicleData) => _hiderIds = CopyIds(vehicleData.Hiders);

    /// <summary>
    /// The owner must be set before this, as its id is what keeps it out of its own hiders; finding
    /// none drops the mechanic.
    /// </summary>
    public override bool Initialize(LevelController levelController) => ResolveVehicles(levelController, _hiderIds, _hiders) > 0;

    public override void Reset()
    {
        _hiderIds = [];
        _hiders.Clear();
    }

    public override void ShowBlockers()
    {
        if (IsActive) ShowMarkers(_hiders);
    }

    public override void OnAnyVehicleStartedMoveToParkArea_HandleVehicleBased(VehicleEntityController vehicleController, ParkAreaController? parkArea)
    {
        if (ReferenceEquals(vehicleController, _owner) || !IsActive) return;
        TryRemoveHider(vehicleController);
    }

    bool TryRemoveHider(VehicleEntityController vehicle)
    {
        if (!_hiders.Remove(vehicle)) return false;
        // The owner is not null here, because the caller has checked IsActive, which is false
        // without one.
        if (_hiders.Count == 0) _owner!.RemoveMechanic(VehicleMechanicType.Hidden);
        return true;
    }
}
