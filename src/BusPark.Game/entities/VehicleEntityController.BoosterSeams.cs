namespace BusPark.Game.Entities;

// The booster moves answer "no" until they are built with the boosters.
public partial class VehicleEntityController
{
    public bool TryMoveToParkAreaWithMagnet(float jumpPower, float speed, out float duration, bool fill, bool useMagnet, float delay)
    {
        duration = 0f;
        return false;
    }

    public bool CanJumpBumperTargetToParkArea() => false;
}
