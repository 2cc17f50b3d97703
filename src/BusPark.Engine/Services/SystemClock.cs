/*
 * Supplies UTC time and the local offset through one interface, from the device or from a value
 * set by hand, with local time and Unix milliseconds derived from those two properties alike for
 * both clocks.
 */
namespace BusPark.Engine.Services;

/// <summary>The device clock. Tests replace it with <see cref="ManualSystemClock"/>.</summary>
public interface ISystemClock
{
    DateTime UtcNow { get; }
    /// <summary>Local time minus UTC at this moment.</summary>
    TimeSpan LocalOffset { get; }
}

public static class SystemClockExtensions
{
    /// <summary>
    /// Adds the offset and then relabels the result: 22:30 UTC at plus two hours gives 00:30 the
    /// next day.
    /// </summary>
    public static DateTime LocalNow(this ISystemClock clock) =>
        DateTime.SpecifyKind(clock.UtcNow + clock.LocalOffset, DateTimeKind.Local);

    /// <summary>Milliseconds since 1970-01-01 UTC.</summary>
    public static long UnixMilliseconds(this ISystemClock clock) =>
        new DateTimeOffset(DateTime.SpecifyKind(clock.UtcNow, DateTimeKind.Utc)).ToUnixTimeMilliseconds();
}

public sealed class SystemClock : ISystemClock
{
    public static readonly SystemClock Instance = new();
    public DateTime UtcNow => DateTime.UtcNow;
    public TimeSpan LocalOffset => TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow);
}

public sealed class ManualSystemClock : ISystemClock
{
    DateTime _utcNow;

    public ManualSystemClock(DateTime utcNow, TimeSpan localOffset = default)
    {
        UtcNow = utcNow;
        LocalOffset = localOffset;
    }

    public DateTime UtcNow
    {
        get => _utcNow;
        // Changes only the kind, not the hour: 12:00 marked Local is stored as 12:00 UTC.
        set => _utcNow = DateTime.SpecifyKind(value, DateTimeKind.Utc);
    }

    public TimeSpan LocalOffset { get; set; }

    /// <summary>
    /// A negative span moves the clock back.
    /// </summary>
    public void Advance(TimeSpan by) => UtcNow = _utcNow + by;
}
