/*
 * Ties a vehicle to the vehicle named by the KeyID in its data: loading stores the id, Initialize
 * looks it up in the level and so has to run after loading, and Reset forgets both.
 */
using BusPark.Game.Level;

namespace BusPark.Game.Entities;

public class VehicleKeyBehaviour : BaseVehicleBehaviour
{
    public string _keyVehicleId = "";
    public VehicleEntityController? _keyVehicle;

    public override VehicleMechanicType MechanicType => VehicleMechanicType.Key;
    public VehicleEntityController? KeyVehicle => _keyVehicle;

    public override void LoadDataImplementation(VehicleData vehicleData) => _keyVehicleId = vehicleData.KeyID ?? "";

    public override bool Initialize(LevelController levelController) =>
        levelController.TryGetEntity(_keyVehicleId, out _keyVehicle);

    public override void Reset()
    {
        _keyVehicleId = "";
        _keyVehicle = null;
    }
}
