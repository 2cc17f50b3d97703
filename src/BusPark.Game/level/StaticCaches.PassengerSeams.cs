using BusPark.Game.Entities;

namespace BusPark.Game.Level;

// Stand-in for the level's static caches that passengers and vehicles share; the level's loop fills it in.

/// <summary>Per-level statics shared by passengers and vehicles.</summary>
public static partial class StaticCaches
{
    static readonly bool PassengerCachesResetRegistered = RegisterReset();

    /// <summary>While set, queue heads take no vehicle.</summary>
    public static bool QueueBlocked;

    /// <summary>Start delays of passengers jumping into each vehicle this frame.</summary>
    public static Dictionary<VehicleEntityController, float> DelayCounterByVehicles = new();

    static bool RegisterReset()
    {
        Foundation.GameStatics.Register(Reset);
        return true;
    }

    static void Reset()
    {
        QueueBlocked = false;
        DelayCounterByVehicles.Clear();
    }
}
