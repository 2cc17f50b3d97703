using BusPark.Game.Entities;

namespace BusPark.Game.Board;

// What the level's fail analysis reads of gums, platforms and traps; their own issues build the real rules.

public partial class GumEntityController
{
    /// <summary>Fewer vehicles are glued than its record listed.</summary>
    public bool IsDestroying => Vehicles.Count < (_data.GummedVehicleData?.Length ?? 0);

    public bool IsBlocking(out bool isAnyOnlyBlockedByTrap) =>
        throw new NotSupportedException("Gums are not supported yet.");
}

public partial class PlatformEntityController
{
    public bool IsCompleted => Steps.Count == 0 ? true : throw new NotSupportedException("Platforms are not supported yet.");

    public bool IsBlocking(out int blockerCount, out int blockerVehicleCount, out int blockerTrapCount) =>
        throw new NotSupportedException("Platforms are not supported yet.");
}

public partial class TrapEntityController
{
    public bool IsMoving => false;

    public void Remove() => throw new NotSupportedException("Cone lines are not supported yet.");
}
