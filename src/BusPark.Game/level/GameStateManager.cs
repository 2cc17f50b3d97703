using BusPark.Game.Foundation;

namespace BusPark.Game.Level;

/// <summary>
/// The game flow's entry points the level calls on a win or a loss. Until the game-flow screens exist they record
/// the call and raise the game-state change; the app reacts by starting the next level or rebuilding this one.
/// </summary>
public static partial class GameStateManager
{
    static GameStateManager() => GameStatics.Register(Reset);

    /// <summary>A vehicle has started towards a park slot since the level started.</summary>
    public static bool IsGameplayStarted { get; set; }

    public static int WinCount { get; private set; }
    public static int FailCount { get; private set; }
    public static FailOffer? LastFailOffer { get; private set; }

    /// <summary>Raised after a win or a fail has been recorded, so a host can move on.</summary>
    public static event Action<GameState>? OnOutcomeRecorded;

    public static void WinLevel()
    {
        WinCount++;
        EventManager.RaiseOnGameStateChanged(GameState.Win);
        OnOutcomeRecorded?.Invoke(GameState.Win);
    }

    public static void FailLevelWithOffer(FailOffer failOffer)
    {
        ArgumentNullException.ThrowIfNull(failOffer);
        FailCount++;
        LastFailOffer = failOffer;
        EventManager.RaiseOnGameStateChanged(GameState.Fail);
        OnOutcomeRecorded?.Invoke(GameState.Fail);
    }

    static void Reset()
    {
        IsGameplayStarted = false;
        WinCount = 0;
        FailCount = 0;
        LastFailOffer = null;
        OnOutcomeRecorded = null;
    }
}
