/*
 * Checks how a server's answer corrects the device clock. Both clocks are under the test's
 * control: `_device` replaces the real one through `TimeManager.DeviceClock`, and `Answer` builds
 * the JSON for a chosen server time. A test sets the device time first and then calls
 * `OnResponseReceived`, because the offset comes from comparing the two at that moment. The offset
 * is static, so state is reset before and after each test.
 */
using BusPark.Engine.Services;
using BusPark.Game.Foundation;

namespace BusPark.Game.Tests.Foundation;

[Collection("Statics")]
public class TimeManagerTests : IDisposable
{
    static readonly DateTime Server = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    readonly ManualSystemClock _device = new(Server, TimeSpan.Zero);

    public TimeManagerTests()
    {
        GameStatics.ResetAll();
        TimeManager.DeviceClock = _device;
    }

    public void Dispose() => GameStatics.ResetAll();

    static string Answer(DateTime t) => $"{{\"time\": {(long)(t - DateTime.UnixEpoch).TotalMilliseconds}}}";

    /// <summary>
    /// The offset is device minus server, cut towards zero to whole minutes: 462.5 s ahead gives
    /// 420 s, and 462.5 s behind gives -420 s, not -480. The rest stays in the corrected time,
    /// which is still 42.5 s off the server.
    /// </summary>
    [Theory]
    [InlineData(7 * 60 + 42.5, 7 * 60)]      // ahead: whole minutes corrected, seconds kept
    [InlineData(-(7 * 60 + 42.5), -7 * 60)]  // behind
    [InlineData(59, 0)]
    [InlineData(-59, 0)]
    public void Offset_keeps_whole_minutes_only(double deviceAheadSeconds, double offsetSeconds)
    {
        _device.UtcNow = Server.AddSeconds(deviceAheadSeconds);
        TimeManager.OnResponseReceived(Answer(Server));
        Assert.Equal(TimeSpan.FromSeconds(offsetSeconds), TimeManager.TimeOffset);
        Assert.Equal(Server.AddSeconds(deviceAheadSeconds - offsetSeconds), TimeManager.GetTimeUtc());
    }

    /// <summary>
    /// The last case is well-formed JSON, but its number of milliseconds lies far beyond what a
    /// `DateTime` can hold.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not json")]
    [InlineData("{\"other\": 5}")]
    [InlineData("[1,2]")]
    [InlineData("{\"time\": 9223372036854775807}")]
    public void No_or_broken_answer_leaves_the_device_clock(string? answer)
    {
        _device.UtcNow = Server.AddHours(5);
        TimeManager.OnResponseReceived(answer);
        Assert.Equal(TimeSpan.Zero, TimeManager.TimeOffset);
        Assert.Equal(_device.UtcNow, TimeManager.GetTimeUtc());
        Assert.Equal(_device.UtcNow, TimeManager.DateTime); // counted as no answer: the device time, not a blank date
    }

    [Fact]
    public void Local_time_is_corrected_utc_plus_the_device_zone()
    {
        _device.LocalOffset = TimeSpan.FromHours(3);
        _device.UtcNow = Server.AddMinutes(10);
        TimeManager.OnResponseReceived(Answer(Server));
        // The device shows 12:10 UTC and runs 10 minutes ahead, so the corrected time is 12:00 and
        // the zone makes it 15:00.
        Assert.Equal(Server.AddHours(3), TimeManager.GetTimeLocal());
    }
}
