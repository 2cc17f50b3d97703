namespace BusPark.Game.Foundation;

/// <summary>
/// Where the foundation reads the server-corrected UTC time. It answers the device clock until the corrected
/// clock takes its place.
/// </summary>
internal static class ServerTime
{
    static DateTime DeviceUtc() => DateTime.UtcNow;

    static ServerTime() => GameStatics.Register(() => UtcNow = DeviceUtc);

    internal static Func<DateTime> UtcNow = DeviceUtc;
}
