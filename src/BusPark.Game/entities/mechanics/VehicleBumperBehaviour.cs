using System.Numerics;
using BusPark.Game.Level;

namespace BusPark.Game.Entities;

public class VehicleBumperBehaviour : BaseVehicleBehaviour
{
    public VehicleEntityController? _bumpVehicle;
    public string _bumpVehicleId = "";

#pragma warning disable CS0067 // raised by the mechanic's rules
    public event Action<Vector3>? OnBumperPunched;
#pragma warning restore CS0067
#pragma warning disable CS0067 // raised by the mechanic's rules
    public event Action<bool>? OnBumperRemoved;
#pragma warning restore CS0067

    public override VehicleMechanicType MechanicType => VehicleMechanicType.Punch;
    public VehicleEntityController? BumpVehicle => _bumpVehicle;

    public override void LoadDataImplementation(VehicleData vehicleData) => _bumpVehicleId = vehicleData.BumpVehicle ?? "";

    public override bool Initialize(LevelController levelController) => true;

    public override void Reset() => _bumpVehicle = null;
}
