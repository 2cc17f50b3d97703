using BusPark.Engine;
using BusPark.Game.Entities;

namespace BusPark.Game.Level;

// Stand-ins for members of the level the passengers, queues and park slots call; the level's loop fills them in.

public partial class LevelControllerBase
{
    public bool IsStageModeActive;
    /// <summary>Index of the stage being played; -1 before the first.</summary>
    public int ActiveStage = -1;
}

public partial class LevelController
{
    /// <summary>The queue manager of the environment for the level's queue count.</summary>
    public QueueManager? QueueManager { get; set; }

    /// <summary>The park-slot manager of the running level.</summary>
    public ParkAreaManager? ParkAreaManager { get; set; }

    public int QueueCount => QueueManager?.QueueCount ?? 0;

    /// <summary>The live vehicles of the level.</summary>
    public List<VehicleEntityController> Vehicles => EntitiesTuple.Vehicles;
}

/// <summary>Per-level statics shared by passengers and vehicles.</summary>
public static partial class StaticCaches
{
    static StaticCaches() => Foundation.GameStatics.Register(Reset);

    /// <summary>While set, queue heads take no vehicle.</summary>
    public static bool QueueBlocked;

    /// <summary>Start delays of passengers jumping into each vehicle this frame.</summary>
    public static Dictionary<VehicleEntityController, float> DelayCounterByVehicles = new();

    static void Reset()
    {
        QueueBlocked = false;
        DelayCounterByVehicles.Clear();
    }
}
