/*
 * Ties a vehicle to a trap entity of the level: loading stores the trap's id, Initialize resolves
 * it and so has to come after loading, and RemoveTrap takes away the trap together with the
 * vehicle's Cone mechanic.
 */
using BusPark.Game.Board;
using BusPark.Game.Level;

namespace BusPark.Game.Entities;

public class VehicleTrapBehaviour : BaseVehicleBehaviour
{
    public string _trapControllerId = "";
    public TrapEntityController? _trapController;

    public override VehicleMechanicType MechanicType => VehicleMechanicType.Cone;
    public TrapEntityController? TrapController { get => _trapController; set => _trapController = value; }

    public override void LoadDataImplementation(VehicleData vehicleData) => _trapControllerId = vehicleData.TrapID ?? "";

    public override bool Initialize(LevelController levelController) =>
        levelController.TryGetEntity(_trapControllerId, out _trapController);

    public override void Reset()
    {
        _trapControllerId = "";
        _trapController = null;
    }

    /// <summary>The cone line goes with the vehicle that leaves it.</summary>
    public void RemoveTrap()
    {
        // Without a resolved trap this step is skipped, yet the Cone mechanic still leaves the
        // owner.
        _trapController?.Remove();
        _trapController = null;
        _owner?.RemoveMechanic(VehicleMechanicType.Cone);
    }
}
