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
}
