/*
 * Locks a vehicle behind a count of other vehicles' moves: Initialize keeps the mechanic only for
 * a count above 0, each such move takes off 1, and reaching 0 removes it.
 */
using BusPark.Game.Level;

namespace BusPark.Game.Entities;

public class VehicleCounterBehaviour : BaseVehicleBehaviour
{
    public int _unlockCounter;

    public event Action<int, int>? OnUnlockCounterChanged;

    public override VehicleMechanicType MechanicType => VehicleMechanicType.Counter;
    public int UnlockCounter => _unlockCounter;

    public override void LoadDataImplementation(VehicleData vehicleData) => _unlockCounter = vehicleData.LockCount;

    public override bool Initialize(LevelController levelController) => _unlockCounter > 0;

    public override void Reset() => _unlockCounter = 0;

    // Every move of another vehicle counts, whatever its kind and whatever the owner is doing.
    public override void OnAnyVehicleStartedMoveToParkArea_HandleMoveBased(MoveInput moveInput)
    {
        if (!IsActive || OwnerMoved(moveInput)) return;
        DecreaseUnlockCounter(1, true);
    }

    public void DecreaseUnlockCounter(int amount, bool notify)
    {
        int old = _unlockCounter;
        // Not clamped: 1 left and an amount of 3 gives -2, which is reported as (1, -2) and still
        // unlocks.
        _unlockCounter -= amount;
        if (notify) OnUnlockCounterChanged?.Invoke(old, _unlockCounter);
        // Comes after the event, so listeners get the final count before the removal is requested.
        if (_unlockCounter <= 0) _owner?.RemoveMechanic(VehicleMechanicType.Counter);
    }
}
