namespace BusPark.Game.Foundation;

/// <summary>Where the foundation reads the corrected UTC time; tests point it at a scripted clock.</summary>
internal static class ServerTime
{
    static ServerTime() => GameStatics.Register(() => UtcNow = TimeManager.GetTimeUtc);

    internal static Func<DateTime> UtcNow = TimeManager.GetTimeUtc;
}
