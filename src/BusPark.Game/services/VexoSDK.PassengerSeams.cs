namespace BusPark.Game.Services;

// Stand-ins for the facade members the passengers read; the facade fills them in.

public partial class VexoSDK
{
    /// <summary>Passengers skip their level-start walk while set.</summary>
    public static bool IsDeveloperMode;

    /// <summary>The live remote game configuration; none until the facade has loaded it.</summary>
    public static GAME_CONFIG? GameConfig => null;
}
