using BusPark.Engine;

namespace BusPark.Game.Board;

// Stand-in for the environment members the queues and passengers call; the environment fills it in.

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
