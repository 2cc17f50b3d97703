namespace BusPark.Game.Level;

// Stand-ins for members of the level base the passengers read; the level fills them in.

public partial class LevelControllerBase
{
    public bool IsStageModeActive;
    /// <summary>Index of the stage being played; -1 before the first.</summary>
    public int ActiveStage = -1;
}
