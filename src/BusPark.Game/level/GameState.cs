/*
 * Gives each state its own bit: Win | Fail makes 12.
 */
namespace BusPark.Game.Level;

[Flags]
public enum GameState
{
    Home = 1,
    Gameplay = 2,
    Win = 4,
    Fail = 8,
    OutOfLives = 16,
    SkyRace = 32,
    Minigame = 64,
}
