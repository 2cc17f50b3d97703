namespace BusPark.Engine.Storage;

/// <summary>
/// The one clock that stamps the store's commits and the cloud copy's saves, so the two can be compared at boot.
/// Always the machine's real UTC time: a scripted or server-corrected game clock must never decide which is newer.
/// </summary>
public static class SaveClock
{
    public static DateTime UtcNow() => DateTime.UtcNow;

    /// <summary>The stamp as stored: round-trip text.</summary>
    public static string Format(DateTime utc) => utc.ToUniversalTime().ToString("O", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Reads a stamp written by <see cref="Format"/>; false for anything else.</summary>
    public static bool TryParse(string? text, out DateTime utc)
    {
        if (text != null && DateTime.TryParseExact(text, "O", System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.RoundtripKind, out var value) && value.Kind == DateTimeKind.Utc)
        {
            utc = value;
            return true;
        }
        utc = default;
        return false;
    }
}
