using BusPark.Game.Services;

namespace BusPark.Game.Boosters;

/// <summary>The magnet power's remote record; the boosters issue grows it.</summary>
public sealed partial class MAGNET_POWER_CONFIG : RemoteDataModel
{
    /// <summary>Use the level's old-ruleset magnet target list.</summary>
    public bool UseOldRuleset;
    /// <summary>A streak below the first step is lost too.</summary>
    public bool AlwaysLoseProgress;
}
