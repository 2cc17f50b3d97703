/*
 * Holds the vehicles that chain the owner: ids copied at load become live vehicles in Initialize,
 * each leaves the set when it starts toward the park area, and the last one out removes the
 * mechanic.
 */
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Entities;

public class VehicleChainBehaviour : BaseVehicleBehaviour
{
    public string[] _chainerIds = [];
    public SerializableHashSet<VehicleEntityController> _chainers = new();

    public event Action<VehicleEntityController>? OnChainerRemoved;

    public override VehicleMechanicType MechanicType => VehicleMechanicType.Chain;
    public SerializableHashSet<VehicleEntityController> Chainers => _chainers;

    public override void LoadDataImplementation(VehicleData vehicleData) => _chainerIds = CopyIds(vehicleData.Chainers);

    /// <summary>
    /// With no live chainer the result is false and the mechanic is dropped, since no departure
    /// could ever empty the set.
    /// </summary>
    public override bool Initialize(LevelController levelController) => ResolveVehicles(levelController, _chainerIds, _chainers) > 0;

    public override void Reset()
    {
        _chainerIds = [];
        _chainers.Clear();
    }

    public override void ShowBlockers()
    {
        if (IsActive) ShowMarkers(_chainers);
    }

    public override void OnAnyVehicleStartedMoveToParkArea_HandleVehicleBased(VehicleEntityController vehicleController, ParkAreaController? parkArea)
    {
        if (ReferenceEquals(vehicleController, _owner) || !IsActive) return;
        // False for a vehicle that is no chainer or has already left, so the event is raised once
        // per chainer.
        if (!_chainers.Remove(vehicleController)) return;
        OnChainerRemoved?.Invoke(vehicleController);
        if (_chainers.Count == 0) _owner!.RemoveMechanic(VehicleMechanicType.Chain);
    }
}
