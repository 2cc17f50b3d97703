using BusPark.Engine;
using BusPark.Game.Foundation;
using BusPark.Game.Services;

namespace BusPark.Game.Level;

// Stand-ins for members the level model owns, until its branch lands; join them with the real types then.

public partial class LEVEL_COLLECTIONS : RemoteDataModel
{
    /// <summary>At boot, after the remote records are loaded.</summary>
    public void Initialize() { }
}

public partial class LEVELS_CONFIG : RemoteDataModel
{
    /// <summary>At boot, after the remote records are loaded.</summary>
    public void Initialize() { }
}

public partial class LevelControllerBase : Component
{
    static LevelControllerBase() => GameStatics.Register(() => Instance = null);

    /// <summary>The level being played.</summary>
    public static LevelControllerBase? Instance;

    public bool IsStageModeActive;
    /// <summary>Index of the stage being played; -1 before the first.</summary>
    public int ActiveStage = -1;
}
