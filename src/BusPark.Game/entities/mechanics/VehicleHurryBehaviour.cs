using BusPark.Game.Level;

namespace BusPark.Game.Entities;

public class VehicleHurryBehaviour : BaseVehicleBehaviour
{
    public const float MaxHornInterval = 250f;

    public float _hornTimer;
    public int HurryPriority;

    public override VehicleMechanicType MechanicType => VehicleMechanicType.Hurry;

    public override void LoadDataImplementation(VehicleData vehicleData) => HurryPriority = vehicleData.HurryPriority;

    public override bool Initialize(LevelController levelController) => true;

    public override void Reset()
    {
        _hornTimer = 0f;
        HurryPriority = 0;
    }

    public void ResetHornTimer() => _hornTimer = 0f;
}
