using BusPark.Game.Entities;

namespace BusPark.Game.Board;

// What the level's fail analysis reads of gums, platforms and traps; their own issues build the real rules.

public partial class PlatformEntityController
{
    public bool IsCompleted => Steps.Count == 0 ? true : throw new NotSupportedException("Platforms are not supported yet.");

    public bool IsBlocking(out int blockerCount, out int blockerVehicleCount, out int blockerTrapCount) =>
        throw new NotSupportedException("Platforms are not supported yet.");
}
