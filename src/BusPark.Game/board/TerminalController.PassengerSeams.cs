using System.Globalization;
using BusPark.Engine;

namespace BusPark.Game.Board;

// Stand-in for the terminal's wall look-up the queues and passengers call; the terminal fills it in.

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
