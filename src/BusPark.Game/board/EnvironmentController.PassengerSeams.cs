using System.Globalization;
using BusPark.Engine;

namespace BusPark.Game.Board;

// Stand-ins for the environment and terminal members the queues and passengers call; the environment fills them in.

public partial class EnvironmentController : Component
{
    static EnvironmentController? _instance;

    static EnvironmentController() => Foundation.GameStatics.Register(() => _instance = null);

    public static EnvironmentController? Instance
    {
        get
        {
            if (_instance != null && _instance.IsAlive) return _instance;
            _instance = World.Current?.FindFirstOfType<EnvironmentController>(includeInactive: true);
            return _instance;
        }
    }

    public TerminalController? TerminalController;
}

public partial class TerminalController : Component
{
    public WallController?[] Walls = new WallController?[3];

    /// <summary>The wall whose door a queue leaves by; none, with an error, for a pair the terminal has no wall for.</summary>
    public WallController? GetWallController(int queueID, int queueCount)
    {
        int wall = (queueID, queueCount) switch
        {
            (0, >= 1 and <= 3) => 0,
            (1, 2) => 2,
            (1, 3) => 1,
            (2, 3) => 2,
            _ => -1,
        };
        if (wall < 0)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Cannot find wall controller for queueID:{0} queueCount:{1}", queueID, queueCount));
            return null;
        }
        return Walls[wall];
    }
}

public partial class WallController : Component
{
    public void OpenDoor(float openDuration, float waitDuration, float closeDuration) { }
}
