using BusPark.Game.Level;

namespace BusPark.Game.Entities;

public class VehicleRotateBehaviour : BaseVehicleBehaviour
{
    public bool IsForward = true;
    public bool IsRotating;
    public int RotateCounter;

    public event Action? OnRotateStarted;
    public event Action? OnRotateOver;

    public override VehicleMechanicType MechanicType => VehicleMechanicType.Rotate;

    public override void LoadDataImplementation(VehicleData vehicleData) { }

    public override bool Initialize(LevelController levelController) => true;

    public override void Reset()
    {
        IsForward = true;
        IsRotating = false;
        RotateCounter = 0;
    }

    public override void OnAnyVehicleStartedMoveToParkArea_HandleMoveBased(MoveInput moveInput)
    {
        if (!IsActive || OwnerMoved(moveInput) || IsBoosterPlacement(moveInput)) return;
        if (_owner!.Status == VehicleStatus.Deactivated) return;
        RotateCounter++;
    }

    /// <summary>Starts a pending turn unless one runs or none is pending.</summary>
    public bool TryRotate()
    {
        if (_owner == null || IsRotating || RotateCounter <= 0) return false;
        StartTurn(_owner);
        return true;
    }

    // Apart from the check, so that the per-frame check builds no closure.
    void StartTurn(VehicleEntityController owner)
    {
        IsRotating = true;
        OnRotateStarted?.Invoke();
        owner.JumpAndRotateTween(!IsForward, () =>
        {
            if (!owner.IsAlive || owner.Pooled) return;
            IsRotating = false;
            IsForward = !IsForward;
            RotateCounter--;
            OnRotateOver?.Invoke();
        });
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
