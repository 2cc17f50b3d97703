using BusPark.Game.Entities;
using BusPark.Game.Foundation;

namespace BusPark.Game.Level;

// The per-level caches the vehicles use; the level's own file completes the class.
public static partial class StaticCaches
{
    /// <summary>The hurry vehicle driving out now; one at a time has the road.</summary>
    public static VehicleEntityController? MovingHurryVehicle;

    static StaticCaches() => GameStatics.Register(() => MovingHurryVehicle = null);
}
