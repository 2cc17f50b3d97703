/*
 * Counts a vehicle's bomb down: loading stores the authored count, Initialize drops the mechanic
 * unless it is above 0, and a move that does not include the owner and is no booster placement
 * takes off 1 while the owner is not deactivated.
 */
using BusPark.Game.Level;

namespace BusPark.Game.Entities;

public class VehicleBombBehaviour : BaseVehicleBehaviour
{
    public int _bombCounter;

    public event Action<int, int>? OnBombCounterChanged;

    public override VehicleMechanicType MechanicType => VehicleMechanicType.Bomb;
    public int BombCounter => _bombCounter;
    /// <summary>
    /// Also true after Reset, which leaves the counter at 0, so check that the owner has the
    /// mechanic first.
    /// </summary>
    public bool IsExploded => _bombCounter <= 0;

    public override void LoadDataImplementation(VehicleData vehicleData) => _bombCounter = vehicleData.BombCounter;

    public override bool Initialize(LevelController levelController) => _bombCounter > 0;

    public override void Reset() => _bombCounter = 0;

    public override void OnAnyVehicleStartedMoveToParkArea_HandleMoveBased(MoveInput moveInput)
    {
        if (!IsActive || OwnerMoved(moveInput) || IsBoosterPlacement(moveInput)) return;
        if (_owner!.Status == VehicleStatus.Deactivated) return;
        DecreaseBombCounter(1, true);
    }

    /// <summary>Lowers the counter, never below 0; raises the change when there was one.</summary>
    public void DecreaseBombCounter(int amount, bool notify)
    {
        // With 2 left, an amount of 5 gives 0 and raises (2, 0); a further call raises nothing.
        int old = _bombCounter;
        _bombCounter = Math.Max(_bombCounter - amount, 0);
        if (notify && old != _bombCounter) OnBombCounterChanged?.Invoke(old, _bombCounter);
    }
}
