using BusPark.Engine;

namespace BusPark.Game.Board;

// Stand-in for the wall's door the passengers open; the terminal fills it in.

public partial class WallController : Component
{
    public void OpenDoor(float openDuration, float waitDuration, float closeDuration) { }
}
