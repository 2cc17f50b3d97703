/*
 * Identifies booster kinds; asset entries may use name or number.
 */
namespace BusPark.Game.Boosters;

public enum BoosterType
{
    Balloons = 0,
    ParkZone = 1,
    Sort = 2,
    Unknown = 99999,
}
