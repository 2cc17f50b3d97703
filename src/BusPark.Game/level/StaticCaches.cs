using BusPark.Engine;
using BusPark.Game.Entities;

namespace BusPark.Game.Level;

/// <summary>Per-level statics shared by passengers and vehicles; the level resets them at every build.</summary>
public static class StaticCaches
{
    static StaticCaches() => Foundation.GameStatics.Register(Clear);

    /// <summary>Start delays of passengers re-seated into each vehicle this frame.</summary>
    public static readonly Dictionary<VehicleEntityController, float> DelayCounterByVehicles = new();

    /// <summary>Key objects flying to their locks; the lose test waits while any flies.</summary>
    public static readonly HashSet<Node> MovingKeys = new();

    /// <summary>While set, queue heads take no vehicle.</summary>
    public static bool QueueBlocked;

    /// <summary>The hurry vehicle driving out, if any.</summary>
    public static VehicleEntityController? MovingHurryVehicle;

    public static void Clear()
    {
        DelayCounterByVehicles.Clear();
        MovingKeys.Clear();
        MovingHurryVehicle = null;
        QueueBlocked = false;
    }
}
