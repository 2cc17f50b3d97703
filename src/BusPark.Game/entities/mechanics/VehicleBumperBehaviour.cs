/*
 * Passes punches on a vehicle's bumper to listeners through an event, and on removal tells them
 * whether a punch caused it before dropping the mechanic from the owner.
 */
using System.Numerics;
using BusPark.Game.Level;

namespace BusPark.Game.Entities;

public class VehicleBumperBehaviour : BaseVehicleBehaviour
{
    public VehicleEntityController? _bumpVehicle;
    public string _bumpVehicleId = "";

    public event Action<Vector3>? OnBumperPunched;
    public event Action<bool>? OnBumperRemoved;

    public override VehicleMechanicType MechanicType => VehicleMechanicType.Punch;
    public VehicleEntityController? BumpVehicle => _bumpVehicle;

    public override void LoadDataImplementation(VehicleData vehicleData) => _bumpVehicleId = vehicleData.BumpVehicle ?? "";

    public override bool Initialize(LevelController levelController) => true;

    public override void Reset() => _bumpVehicle = null;

    public void Punch(Vector3 hitPoint) => OnBumperPunched?.Invoke(hitPoint);

    public void RemoveBumper(bool isPunch)
    {
        // Listeners run before this method asks the owner to drop the mechanic, so they can still
        // read the bumper's state.
        OnBumperRemoved?.Invoke(isPunch);
        _owner?.RemoveMechanic(VehicleMechanicType.Punch);
    }
}
