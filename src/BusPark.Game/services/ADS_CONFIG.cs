/*
 * Decides whether an interstitial advert may be shown, and keeps the times and levels that
 * decision needs. OnStart loads the stored play time and first-open date and has to run before the
 * rules are asked. ResetTimers records the current play time and level as those of the last
 * advert, and OnFocusLost saves the play time. IsInterstitialAllowed then tests level, interval
 * and day in that order. The last-advert marks are static, so instances share them and GameStatics
 * clears them; the date and play time live in preferences.
 */
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Services;

public sealed class InterConfig
{
    public bool IsAllowed = true;
    public int ActivationSeconds = 90;
    /// <summary>-1 disables the level rule's activation part.</summary>
    public int ActivationLevel = 15;
    /// <summary>0 disables the cooldown.</summary>
    public int CooldownSeconds = 30;
    /// <summary>-1 disables the level-frequency part.</summary>
    public int LevelFrequency = 1;
    public int RealtimeActivationHours = 24;
}

public sealed class BannerConfig
{
    public bool IsAllowed = true;
}

/// <summary>Advert pacing: the interstitial's level, interval and day rules.</summary>
public sealed class ADS_CONFIG : RemoteDataModel
{
    public const string INTER_SHOWN_KEY = "inter_shown";
    public const string FIRST_OPEN_DATE_KEY = "first_open_date";
    public const string STORED_TIME_KEY = "stored_time";

    public int RateUsLevel;
    public InterConfig InterstitialConfig = new();
    public BannerConfig BannerConfig = new();

    static int _lastAdShownLevel;
    /// <summary>
    /// Play time as GetTime gives it, not clock time; 0 also stands for "no advert yet" in the
    /// interval rule.
    /// </summary>
    static float _lastAdShownTime;

    DateTime _firstOpenDate;
    float _storedTime;

    static ADS_CONFIG() => GameStatics.Register(() =>
    {
        _lastAdShownLevel = 0;
        _lastAdShownTime = 0f;
    });

    public bool IsBannerAllowed => BannerConfig.IsAllowed;

    public static bool IsAnyInterShownBefore
    {
        get => PreferenceHelper.HasKey(INTER_SHOWN_KEY);
        set
        {
            // The key's presence is the flag, so the stored 0 carries no meaning.
            if (value) PreferenceHelper.Set(INTER_SHOWN_KEY, 0);
            else PreferenceHelper.RemoveKey(INTER_SHOWN_KEY);
        }
    }

    public static long FirstOpenDateData
    {
        get
        {
            // Ticks outside the date-time range count as unparsable, hence absent.
            long stored = PreferenceHelper.Get(FIRST_OPEN_DATE_KEY, -1L);
            return PreferenceHelper.IsDateTimeTicks(stored) ? stored : ServerTime.UtcNow().Ticks;
        }
        set => PreferenceHelper.Set(FIRST_OPEN_DATE_KEY, value);
    }

    public static float StoredTimeData
    {
        get => PreferenceHelper.Get(STORED_TIME_KEY, 0f);
        set => PreferenceHelper.Set(STORED_TIME_KEY, value);
    }

    /// <summary>Play time: real time of this run plus the play time of earlier runs.</summary>
    public float GetTime => (float)VexoSDK.RealTimeSinceStartup + _storedTime;

    public static event Action OnAnyInterClosed
    {
        add { if (VexoSDK.Publisher is { } p) p.Adverts.InterstitialDismissed += value; }
        remove { if (VexoSDK.Publisher is { } p) p.Adverts.InterstitialDismissed -= value; }
    }

    public void OnStart()
    {
        // Base for this run. Saves write base plus run time and leave the base alone, because
        // GetTime would otherwise count the run twice.
        _storedTime = StoredTimeData;
        _firstOpenDate = new DateTime(FirstOpenDateData, DateTimeKind.Utc);
        // Writing the date back pins it on the first run, when the getter could only answer with
        // the current time.
        FirstOpenDateData = _firstOpenDate.Ticks;
    }

    public void ResetTimers()
    {
        _lastAdShownTime = GetTime;
        _lastAdShownLevel = LevelManager.InfiniteLevelNumber;
    }

    public void OnFocusLost() => StoredTimeData = _storedTime + (float)VexoSDK.RealTimeSinceStartup;

    /// <summary>The pacing decision. Past its early exits the interval rule stores the play time.</summary>
    public bool IsInterstitialAllowed
    {
        get
        {
            if (!InterstitialConfig.IsAllowed) return false;
            if (VexoSDK.IsAdsTestMode) return true;
            return LevelRule() && IntervalRule() && DayRule();
        }
    }

    bool LevelRule()
    {
        int n = LevelManager.InfiniteLevelNumber;
        int a = InterstitialConfig.ActivationLevel;
        int f = InterstitialConfig.LevelFrequency;
        int l = _lastAdShownLevel;
        if (a == -1 && f == -1) return true;
        if (a == -1 && f >= 0) return n - l >= f;
        if (a >= 0 && f == -1) return n > a;
        // With the defaults 15 and 1 and the last advert at level 16, level 16 is refused (0 < 1)
        // and level 17 passes.
        return n - l >= f && n > a;
    }

    bool IntervalRule()
    {
        if (VexoSDK.GameTime < InterstitialConfig.ActivationSeconds) return false;
        int c = InterstitialConfig.CooldownSeconds;
        if (c == 0) return true;
        float real = (float)VexoSDK.RealTimeSinceStartup;
        float p = real + _storedTime;
        // Early in the total play time, with no advert yet, the cooldown does not apply.
        if (p < c && _lastAdShownTime == 0f) return true;
        StoredTimeData = _storedTime + real;
        // The cast drops the fraction: with the last advert at 100 and a cooldown of 30, play time
        // 129.5 leaves 0.5, cut to 0, and passes, while 128 leaves 2 and is refused.
        int remaining = (int)(_lastAdShownTime + c - p);
        return remaining <= 0;
    }

    bool DayRule() => (ServerTime.UtcNow() - _firstOpenDate).TotalHours >= InterstitialConfig.RealtimeActivationHours;
}
