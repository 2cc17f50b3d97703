using BusPark.Game.Level;

namespace BusPark.Game.Entities;

public class VehicleCounterBehaviour : BaseVehicleBehaviour
{
    public int _unlockCounter;

#pragma warning disable CS0067 // raised by the mechanic's rules
    public event Action<int, int>? OnUnlockCounterChanged;
#pragma warning restore CS0067

    public override VehicleMechanicType MechanicType => VehicleMechanicType.Counter;
    public int UnlockCounter => _unlockCounter;

    public override void LoadDataImplementation(VehicleData vehicleData) => _unlockCounter = vehicleData.LockCount;

    public override bool Initialize(LevelController levelController) => _unlockCounter > 0;

    public override void Reset() => _unlockCounter = 0;
}
