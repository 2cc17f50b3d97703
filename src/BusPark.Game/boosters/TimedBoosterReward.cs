using BusPark.Game.Level;

namespace BusPark.Game.Boosters;

public struct TimedBoosterReward
{
    public BoosterType BoosterType;
    public int Minutes;
}
