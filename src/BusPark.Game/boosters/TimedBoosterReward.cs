using BusPark.Game.Level;

namespace BusPark.Game.Boosters;

/// <summary>Minutes of one timed booster kind; two rewards are equal when both fields are.</summary>
public record struct TimedBoosterReward
{
    public BoosterType BoosterType;
    public int Minutes;
}
