/*
 * Gives a vehicle the megaphone mechanic type and nothing more: it keeps no data, so Initialize
 * has nothing to look up and succeeds.
 */
using BusPark.Game.Level;

namespace BusPark.Game.Entities;

public class VehicleMegaphoneBehaviour : BaseVehicleBehaviour
{
    public override VehicleMechanicType MechanicType => VehicleMechanicType.Megaphone;

    public override void LoadDataImplementation(VehicleData vehicleData) { }

    public override bool Initialize(LevelController levelController) => true;

    public override void Reset() { }
}
