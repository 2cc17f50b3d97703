using BusPark.Engine;

namespace BusPark.Game.Board;

// Stand-in for the environment members the queues and passengers call; the environment fills it in.

public partial class EnvironmentController : Component
{
    public TerminalController? TerminalController;
}
