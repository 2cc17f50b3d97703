using BusPark.Engine;
using BusPark.Game.Entities;

namespace BusPark.Game.Level;

// Stand-ins for members of the level the passengers, queues and park slots call; the level's loop fills them in.

public partial class LevelController
{
    /// <summary>The queue manager of the environment for the level's queue count.</summary>
    public QueueManager? QueueManager { get; set; }

    public int QueueCount => QueueManager?.QueueCount ?? 0;

    /// <summary>The live vehicles of the level.</summary>
    public List<VehicleEntityController> Vehicles => EntitiesTuple.Vehicles;
}
