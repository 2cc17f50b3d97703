using BusPark.Game.Level;

namespace BusPark.Game.Entities;

public class VehicleRotateBehaviour : BaseVehicleBehaviour
{
    public bool IsForward = true;
    public bool IsRotating;
    public int RotateCounter;

#pragma warning disable CS0067 // raised by the mechanic's rules
    public event Action? OnRotateStarted;
#pragma warning restore CS0067
#pragma warning disable CS0067 // raised by the mechanic's rules
    public event Action? OnRotateOver;
#pragma warning restore CS0067

    public override VehicleMechanicType MechanicType => VehicleMechanicType.Rotate;

    public override void LoadDataImplementation(VehicleData vehicleData) { }

    public override bool Initialize(LevelController levelController) => true;

    public override void Reset()
    {
        IsForward = true;
        IsRotating = false;
        RotateCounter = 0;
    }

    /// <summary>Requests one more turn.</summary>
    public void ForceRotate() => RotateCounter++;

    /// <summary>The facing after every pending turn: forward without the mechanic.</summary>
    public bool GetFinalDirection()
    {
        if (!IsActive) return true;
        return RotateCounter % 2 == 0 ? IsForward : !IsForward;
    }
}
