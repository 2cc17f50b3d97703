namespace BusPark.Game.Foundation;

/// <summary>
/// One place that puts every static of the game back to its first state. Each static class registers its reset
/// when it is first used, so a class never touched has nothing to reset.
/// </summary>
public static class GameStatics
{
    static readonly List<Action> Resets = new();

    // Classes are first used on any thread (tests run side by side), so their registrations may come at once.
    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Resets)
            if (!Resets.Contains(reset)) Resets.Add(reset);
    }

    public static void ResetAll()
    {
        // By index, each read under the lock and run outside it: a reset may touch a class for the first time, whose
        // registration then joins the walk (and may come from a type initialiser another thread is running).
        for (int i = 0; ; i++)
        {
            Action reset;
            lock (Resets)
            {
                if (i >= Resets.Count) return;
                reset = Resets[i];
            }
            reset();
        }
    }
}
