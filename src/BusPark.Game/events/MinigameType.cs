/*
 * Numbers the kinds of minigame; the one listed is 0.
 */
namespace BusPark.Game.Events;

public enum MinigameType
{
    ParkingJam = 0,
}
