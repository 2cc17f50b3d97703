namespace BusPark.Engine.Services;

/// <summary>
/// A device clock set to a chosen moment that runs on with a time source (the world's unscaled time), window or
/// headless; moved on or back by hand. The desktop's "--clock" and "--advance".
/// </summary>
public sealed class FollowingClock : ISystemClock
{
    readonly DateTime _startUtc;
    readonly Func<double> _seconds;
    TimeSpan _moved;

    public FollowingClock(DateTimeOffset start, Func<double> seconds)
    {
        _startUtc = start.UtcDateTime;
        LocalOffset = start.Offset;
        _seconds = seconds ?? throw new ArgumentNullException(nameof(seconds));
    }

    public DateTime UtcNow => DateTime.SpecifyKind(_startUtc + _moved + TimeSpan.FromSeconds(_seconds()), DateTimeKind.Utc);
    public TimeSpan LocalOffset { get; }

    public void Advance(TimeSpan by) => _moved += by;

    /// <summary>
    /// Reads YYYY-MM-DDTHH:MM[:SS][Z|±HH:MM]; without an offset the time is UTC. Anything else is a format error.
    /// </summary>
    public static DateTimeOffset Parse(string text)
    {
        string[] forms =
        [
            "yyyy-MM-dd'T'HH:mm", "yyyy-MM-dd'T'HH:mm:ss", "yyyy-MM-dd'T'HH:mm'Z'", "yyyy-MM-dd'T'HH:mm:ss'Z'",
            "yyyy-MM-dd'T'HH:mmzzz", "yyyy-MM-dd'T'HH:mm:sszzz",
        ];
        if (DateTimeOffset.TryParseExact(text, forms, System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.AssumeUniversal, out var value))
            return value;
        throw new FormatException($"--clock needs YYYY-MM-DDTHH:MM[:SS][Z|±HH:MM], not '{text}'.");
    }

    /// <summary>Reads a whole number with s, m, h or d, e.g. 40m or -300s.</summary>
    public static TimeSpan ParseDuration(string text)
    {
        if (text.Length >= 2 && long.TryParse(text[..^1], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long n)
            && Math.Abs(n) <= 100_000_000)
        {
            switch (text[^1])
            {
                case 's': return TimeSpan.FromSeconds(n);
                case 'm': return TimeSpan.FromMinutes(n);
                case 'h': return TimeSpan.FromHours(n);
                case 'd': return TimeSpan.FromDays(n);
            }
        }
        throw new FormatException($"a duration is a whole number with s, m, h or d, e.g. 40m; not '{text}'.");
    }
}
