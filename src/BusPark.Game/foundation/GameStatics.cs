namespace BusPark.Game.Foundation;

/// <summary>
/// One place that puts every static of the game back to its first state. Each static class registers its reset
/// when it is first used, so a class never touched has nothing to reset.
/// </summary>
public static class GameStatics
{
    static readonly List<Action> Resets = new();

    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        if (!Resets.Contains(reset)) Resets.Add(reset);
    }

    public static void ResetAll()
    {
        // By index: a reset may touch a class for the first time, which registers it while we walk.
        for (int i = 0; i < Resets.Count; i++) Resets[i]();
    }
}
