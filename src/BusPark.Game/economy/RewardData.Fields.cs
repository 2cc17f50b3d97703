/*
 * Holds the amounts of a reward bundle in public fields; copying the struct copies the numbers but
 * shares the two lists.
 */
using BusPark.Game.Level;
using TimedBoosterReward = BusPark.Game.Boosters.TimedBoosterReward;

namespace BusPark.Game.Economy;

/// <summary>The reward bundle's fields as the season-pass record carries them.</summary>
public partial struct RewardData
{
    public int Coins;
    /// <summary>
    /// Null and empty both count as no boosters.
    /// </summary>
    public List<PackageBooster>? Boosters;
    public int InfiniteLifeMinutes;
    public List<TimedBoosterReward>? TimedBoosters;
}

public struct PackageBooster
{
    public BoosterType BoosterType;
    public int BoosterCount;

    public PackageBooster(BoosterType boosterType, int boosterCount)
    {
        BoosterType = boosterType;
        BoosterCount = boosterCount;
    }
}
