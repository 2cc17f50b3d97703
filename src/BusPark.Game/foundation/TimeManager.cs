using System.Collections;
using System.Globalization;
using System.Text.Json;
using BusPark.Engine;
using BusPark.Engine.Services;
using BusPark.Game.Services;

namespace BusPark.Game.Foundation;

/// <summary>
/// The game's one clock: the device clock corrected by its difference from the time server, in whole minutes. Until
/// the server answers, and for the whole run when it does not, the correction is zero.
/// </summary>
public sealed class TimeManager : Component
{
    static TimeSpan _timeOffset;

    static TimeManager() => GameStatics.Register(() =>
    {
        _timeOffset = TimeSpan.Zero;
        DateTime = default;
        DeviceClock = SystemClock.Instance;
    });

    /// <summary>The device clock; tests replace it.</summary>
    public static ISystemClock DeviceClock { get; set; } = SystemClock.Instance;

    /// <summary>The server time of the last answer, or the device time when there was none.</summary>
    public static DateTime DateTime { get; private set; }

    public static TimeSpan TimeOffset => _timeOffset;

    /// <summary>The shape of the time service's answer.</summary>
    public sealed class LongTime
    {
        public long time;
    }

    /// <summary>Asks the time service once (2 s limit) and finishes when the answer has been handled.</summary>
    public IEnumerator Initialize()
    {
        yield return VexoSDK.SetSdkTime(2, OnResponseReceived);
    }

    public static void OnResponseReceived(string? response)
    {
        var deviceUtc = DeviceClock.UtcNow;
        if (response == null)
        {
            NoAnswer(deviceUtc);
            return;
        }
        long ms;
        try
        {
            using var doc = JsonDocument.Parse(response);
            if (doc.RootElement.ValueKind != JsonValueKind.Object ||
                !doc.RootElement.TryGetProperty("time", out var t) || !t.TryGetInt64(out ms))
            {
                // Without a time the whole span since 1970 would become the offset: keep the device clock.
                Log.Warning("TimeManager: the time service's answer has no time; the device clock stays uncorrected.");
                NoAnswer(deviceUtc);
                return;
            }
        }
        catch (JsonException e)
        {
            Log.Warning($"TimeManager: the time service's answer is not JSON ({e.Message}); the device clock stays uncorrected.");
            NoAnswer(deviceUtc);
            return;
        }
        DateTime server;
        try { server = DateTime.UnixEpoch.AddMilliseconds(ms); }
        catch (ArgumentOutOfRangeException)
        {
            Log.Warning("TimeManager: the time service's answer is out of range; the device clock stays uncorrected.");
            NoAnswer(deviceUtc);
            return;
        }
        DateTime = server;
        Log.Info("Got response: " + server.ToString(CultureInfo.CurrentCulture));
        var d = deviceUtc - server;
        // Keep whole minutes (and the sub-millisecond rest) only: seconds and milliseconds carry d's sign.
        _timeOffset = d - TimeSpan.FromSeconds(d.Seconds) - TimeSpan.FromMilliseconds(d.Milliseconds);
    }

    // A broken answer counts as none: the device time is what there is, uncorrected.
    static void NoAnswer(DateTime deviceUtc)
    {
        DateTime = deviceUtc;
        _timeOffset = TimeSpan.Zero;
    }

    public static DateTime GetTimeUtc() => DeviceClock.UtcNow - _timeOffset;

    /// <summary>The corrected UTC time shifted by the device's present local-time difference.</summary>
    public static DateTime GetTimeLocal() => GetTimeUtc() + DeviceClock.LocalOffset;
}
