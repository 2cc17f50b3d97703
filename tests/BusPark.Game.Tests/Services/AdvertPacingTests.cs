using BusPark.Engine.Hosting;
using BusPark.Engine.Storage;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Game.Tests.Services;

[Collection("Statics")]
public class AdvertPacingTests : IDisposable
{
    static readonly DateTime Now = new(2026, 1, 5, 10, 0, 0, DateTimeKind.Utc);

    readonly HeadlessHost _host = HeadlessHost.Create(new HostOptions { FrameDelta = 0.25f });
    readonly MemoryKeyValueStore _store = new();

    public AdvertPacingTests()
    {
        GameStatics.ResetAll();
        PreferenceHelper.Store = _store;
        ServerTime.UtcNow = () => Now;
        VexoSDK.TimeSource = () => _host.World.Time;
    }

    public void Dispose()
    {
        _host.World.Shutdown();
        GameStatics.ResetAll();
    }

    // A = activation level, F = level frequency, C = cooldown, act = activation seconds, S = stored play time,
    // H = hours since the first open, T = seconds of this run, adLevel/adAgo = the last video advert (-1: none),
    // n = level now. "written" = the interval rule stored the play time.
    [Theory]
    [InlineData(15, 1, 30, 90, 0f, 25f, 60f, -1, 0f, 20, false, true, false, false)]   // first 90 s of a run
    [InlineData(15, 1, 30, 90, 0f, 25f, 100f, -1, 0f, 15, false, true, false, false)]  // not before level 16
    [InlineData(15, 1, 30, 90, 0f, 23f, 100f, -1, 0f, 16, false, true, false, true)]   // not in the first 24 h
    [InlineData(15, 1, 30, 90, 0f, 25f, 100f, -1, 0f, 16, false, true, true, true)]    // fresh install, all rules met
    [InlineData(15, 1, 30, 90, 0f, 25f, 100f, 16, 10f, 17, false, true, false, true)]  // 20 s of cooldown left
    [InlineData(15, 1, 30, 90, 0f, 25f, 100f, 16, 31f, 17, false, true, true, true)]   // cooldown over
    [InlineData(15, 1, 30, 90, 0f, 25f, 100f, 16, 31f, 16, false, true, false, false)] // at most one per level
    [InlineData(15, 1, 30, 0, 20f, 25f, 1f, -1, 0f, 20, false, true, true, false)]     // stored time below cooldown, no advert yet
    [InlineData(15, 2, 30, 90, 0f, 25f, 100f, 20, 31f, 21, false, true, false, false)] // frequency 2: level 21 none
    [InlineData(15, 2, 30, 90, 0f, 25f, 100f, 20, 31f, 22, false, true, true, true)]   // frequency 2: level 22 may
    [InlineData(-1, -1, 30, 90, 0f, 25f, 100f, -1, 0f, 1, false, true, true, true)]    // level rule disabled
    [InlineData(-1, 0, 30, 90, 0f, 25f, 100f, 1, 31f, 1, false, true, true, true)]     // activation off, frequency 0
    [InlineData(15, -1, 30, 90, 0f, 25f, 100f, 20, 31f, 20, false, true, true, true)]  // frequency off, activation only
    [InlineData(15, 1, 0, 90, 0f, 25f, 60f, -1, 0f, 20, false, true, false, false)]    // cooldown 0 keeps the activation seconds
    [InlineData(15, 1, 0, 90, 0f, 25f, 100f, 19, 1f, 20, false, true, true, false)]    // cooldown 0 disables only the cooldown
    [InlineData(15, 1, 30, 90, 0f, 25f, 100f, 19, 29.25f, 20, false, true, true, true)] // 0.75 s left truncates to 0
    [InlineData(15, 1, 30, 90, 0f, 25f, 100f, 19, 28.75f, 20, false, true, false, true)] // 1.25 s left truncates to 1
    [InlineData(15, 1, 30, 90, 0f, 0f, 1f, -1, 0f, 1, true, true, true, false)]        // test mode ignores every rule
    [InlineData(15, 1, 30, 90, 0f, 25f, 100f, -1, 0f, 20, true, false, false, false)]  // but not IsAllowed
    public void Interstitial_pacing(int a, int f, int c, int act, float s, float h, float t, int adLevel, float adAgo,
        int n, bool testMode, bool allowed, bool expected, bool written)
    {
        ADS_CONFIG.StoredTimeData = s;
        ADS_CONFIG.FirstOpenDateData = Now.AddHours(-h).Ticks;
        var config = new ADS_CONFIG
        {
            InterstitialConfig = new InterConfig
            {
                IsAllowed = allowed, ActivationLevel = a, LevelFrequency = f, CooldownSeconds = c, ActivationSeconds = act,
                RealtimeActivationHours = 24,
            },
        };
        config.OnStart();
        VexoSDK.IsAdsTestMode = testMode;
        if (adLevel >= 0)
        {
            _host.StepFor(t - adAgo);
            LevelManager.InfiniteLevelNumber = adLevel;
            config.ResetTimers();
            _host.StepFor(adAgo);
        }
        else _host.StepFor(t);
        LevelManager.InfiniteLevelNumber = n;

        Assert.Equal(expected, config.IsInterstitialAllowed);
        float real = (float)_host.World.Time.RealTime;
        Assert.Equal(written ? s + real : s, ADS_CONFIG.StoredTimeData, 3);
    }

    [Theory]
    [InlineData("not ticks")]
    [InlineData("-5")]
    [InlineData("3155378976000000000")]
    [InlineData("9223372036854775807")]
    public void The_first_run_fixes_the_first_open_date_and_a_bad_one_counts_as_absent(string stored)
    {
        _store.SetString(ADS_CONFIG.FIRST_OPEN_DATE_KEY, stored);
        new ADS_CONFIG().OnStart();
        Assert.Equal(Now.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture), _store.GetString(ADS_CONFIG.FIRST_OPEN_DATE_KEY));
    }
}
