using BusPark.Game.Level;

namespace BusPark.Game.Entities;

// What the level's fail analysis and magnets call of a vehicle; the vehicle's start checks and booster moves fill these in.
public partial class VehicleEntityController
{
    public enum MovementType { Normal = 0, Ballons = 1, Teleport = 2, Magnet = 3 }

    public enum CannotStartMovingForwardReason
    {
        None = 0, NotWaitingInDefaultPosition = 1, HornTweenActive = 2, RotateTweenActive = 3, NotFirstVehicleInConvoy = 4,
        ConvoyBusy = 5, Mechanic = 6, Blocking = 7, NotEnoughParkArea = 8,
    }

    /// <summary>The status and park-slot rows of the start checks; the full table comes with the tap.</summary>
    public bool CanStartMovingForward(out CannotStartMovingForwardReason reason, MovementType movementType, bool ignoreStatus)
    {
        reason = CannotStartMovingForwardReason.None;
        if (!ignoreStatus && Status != VehicleStatus.WaitingInDefaultPosition)
            reason = CannotStartMovingForwardReason.NotWaitingInDefaultPosition;
        else if (LevelController?.ParkAreaManager is { } slots && !slots.HasEnoughParkArea(this))
            reason = CannotStartMovingForwardReason.NotEnoughParkArea;
        return reason == CannotStartMovingForwardReason.None;
    }

    /// <summary>No booster moves yet: a bumper never throws its target into a slot.</summary>
    public bool CanJumpBumperTargetToParkArea() => false;

    /// <summary>No magnet moves yet.</summary>
    public bool TryMoveToParkAreaWithMagnet(float jumpPower, float speed, out float duration, bool fill, bool useMagnet, float delay)
    {
        duration = 0f;
        return false;
    }
}
