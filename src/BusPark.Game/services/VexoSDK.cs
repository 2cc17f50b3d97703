using System.Collections;
using BusPark.Engine;
using BusPark.Engine.Json;
using BusPark.Engine.Services;
using BusPark.Game.Boosters;
using BusPark.Game.Economy;
using BusPark.Game.Events;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.UI;

namespace BusPark.Game.Services;

/// <summary>
/// The SDK facade: analytics, adverts, remote records, deferred saves and the time service, all forwarded to one
/// adaptor. The scene component (kept across scenes by the boot) supplies the fixed-step flush and the focus hook.
/// </summary>
public partial class VexoSDK : Component
{
    /// <summary>Id of tweens that outlive a level.</summary>
    public const int TweenId_Persistent = 456;

    public const string NO_ADS_KEY = "no_ads";
    public const string NO_ADS_SINGLE_KEY = "no_ads_single";
    public const string NO_ADS_BUNDLE_KEY = "no_ads_bundle";

    /// <summary>Game seconds that must pass after the last cloud request before the cloud copy is saved.</summary>
    public const float CloudSaveDelay = 3f;

    const string MissingAdaptor = "VexoSDK: SDK Adaptor is missing!";
    const string RewardedBlocked = "VexoSDK: Requesting rewarded video while another rewarded video request in progress is blocked.";
    const string RewardedNotReady = "VexoSDK: Rewarded video not ready.";

    /// <summary>The adaptor this scene object brings; used when the boot passes none.</summary>
    public SDKAdaptorBase? CurrentSDK;

    static VexoSDK? s_instance;
    static PlatformServices? _services;
    static SDKAdaptorBase? _activeSDK;
    static float _lastUniqueLevelStartTime;
    static float _lastLevelStartTime;
    static int _lastLevelNumber;
    static bool _isInitialized;
    static bool _isRewardedPlaybackInProgress;
    static bool _isPrefSaveInProgress;
    static bool _isStorageSaveInProgress;
    static bool _logHookRegistered;
    static bool _cloudLoadRan;
    static bool _inLogHook;
    static float _lastUnscaledGameTime;

    static VexoSDK() => GameStatics.Register(ResetStatics);

    // Lets tests see the calls as they arrive.
    internal static Action<bool>? SaveRequested;
    internal static Action? TickHandled;

    /// <summary>Where game and real time are read; the current world unless a test says otherwise.</summary>
    internal static Func<TimeState?> TimeSource = DefaultTime;

    static TimeState? DefaultTime() => s_instance is { IsAlive: true } sdk ? sdk.Time : World.Current?.Time;

    static void ResetStatics()
    {
        SaveRequested = null;
        TickHandled = null;
        TimeSource = DefaultTime;
        if (_logHookRegistered) Log.Received -= OnLogMessage;
        _logHookRegistered = false;
        _inLogHook = false;
        s_instance = null;
        _services = null;
        _activeSDK = null;
        IsActive = false;
        IsDeveloperMode = false;
        IsAdsTestMode = false;
        SkipNextInterstitial = false;
        LevelAnalyticsData = new LevelParams();
        PlayerData = new VexoPlayerData();
        InAppItemsByTypes = new Dictionary<InAppItemType, InAppItemData>();
        _lastUniqueLevelStartTime = _lastLevelStartTime = 0f;
        _lastLevelNumber = 0;
        _isInitialized = _isRewardedPlaybackInProgress = _isPrefSaveInProgress = _isStorageSaveInProgress = false;
        LastSaveRequestTime = 0f;
        _lastUnscaledGameTime = 0f;
        TimeServiceHost = DefaultTimeServiceHost;
        LocalCommitAtOpen = null;
        _cloudLoadRan = false;
    }

    // ---- state -----------------------------------------------------------------------------------

    /// <summary>An adaptor is in use; analytics, level events and saves are ignored while false.</summary>
    public static bool IsActive { get; private set; }
    public static bool IsDeveloperMode;
    public static bool IsAdsTestMode;
    /// <summary>The next interstitial request is swallowed once.</summary>
    public static bool SkipNextInterstitial;
    public static LevelParams LevelAnalyticsData = new();
    public static VexoPlayerData PlayerData = new();
    /// <summary>The in-app items on offer by type, built at start-up from <see cref="IAP_ITEMS"/>.</summary>
    public static Dictionary<InAppItemType, InAppItemData> InAppItemsByTypes = new();

    /// <summary>Start-up has begun.</summary>
    public static bool IsInitialized => _isInitialized;
    /// <summary>Game time of the last request that asked for a cloud save.</summary>
    public static float LastSaveRequestTime { get; private set; }
    /// <summary>A preference flush is pending for the next fixed step.</summary>
    public static bool IsFlushPending => _isPrefSaveInProgress;
    /// <summary>A cloud save is pending.</summary>
    public static bool IsCloudSavePending => _isStorageSaveInProgress;
    public static bool IsRewardedRequestOpen => _isRewardedPlaybackInProgress;

    internal static SDKAdaptorBase? ActiveAdaptor => _activeSDK;
    internal static IPublisherSdk? Publisher => _services?.Publisher;
    internal static PlatformServices? Services => _services;

    // ---- records ---------------------------------------------------------------------------------

    public static GAME_EVENTS? GameEvents => _activeSDK?.GameEvents;
    public static GAME_CONFIG? GameConfig => _activeSDK?.GameConfig;
    public static GAME_ECONOMY? GameEconomy => _activeSDK?.GameEconomy;
    public static LEVEL_ANALYTICS? LevelAnalytics => _activeSDK?.LevelAnalytics;
    public static ADS_CONFIG? AdsConfig => _activeSDK?.AdsConfig;
    public static SHOP_CONTENT? ShopContent => _activeSDK?.ShopContent;
    public static IAP_ITEMS? InAppItems => _activeSDK?.InAppItems;
    public static LEVEL_COLLECTIONS? LevelCollections => _activeSDK?.LevelCollections;
    public static LEVELS_CONFIG? LevelsConfig => _activeSDK?.LevelsConfig;
    public static BATTLE_PASS_CONFIG? BattlePassConfig => _activeSDK?.BattlePassConfig;
    public static MAGNET_POWER_CONFIG? MagnetPowerConfig => _activeSDK?.MagnetPowerConfig;
    public static DAILY_JAM_CONFIG? DailyJamConfig => _activeSDK?.DailyJamConfig;
    public static SKY_RACE_CONFIG? LavaQuestConfig => _activeSDK?.SkyRaceConfig;
    public static NOTIFICATION_CONFIG? NotificationConfig => _activeSDK?.NotificationConfig;
    public static CREATIVE_MODE_CONFIG? CreativeModeConfig => _activeSDK?.CreativeModeConfig;
    public static IReadOnlyList<string> LevelsInBuild => _activeSDK?.LevelsInBuild ?? [];
    public static IReadOnlyList<string> CollectionsInBuild => _activeSDK?.CollectionsInBuild ?? [];

    // ---- time and level information ---------------------------------------------------------------

    /// <summary>Scaled game seconds since start.</summary>
    public static float GameTime => TimeSource()?.Time ?? 0f;

    /// <summary>Real seconds since the application started.</summary>
    public static double RealTimeSinceStartup => TimeSource()?.RealTime ?? 0d;

    public static int GetLevelNumber => LevelManager.InfiniteLevelNumber;
    public static string GetLevelID => LevelManager.CurrentLevelName;

    /// <summary>Game time divided by the time scale; holds its last value while the scale is 0.</summary>
    public static float GetUnscaledGameTime
    {
        get
        {
            var t = TimeSource();
            if (t != null && t.TimeScale > 0f) _lastUnscaledGameTime = t.Time / t.TimeScale;
            return _lastUnscaledGameTime;
        }
    }

    public static float GetTotalLevelTime => GetUnscaledGameTime - _lastUniqueLevelStartTime;
    public static float GetSlicedLevelTime => GetUnscaledGameTime - _lastLevelStartTime;

    // ---- start-up --------------------------------------------------------------------------------

    protected override void OnCreate()
    {
        if (s_instance != null && s_instance != this && s_instance.IsAlive)
        {
            Log.Warning("A second VexoSDK was created; it removes itself.");
            Destroy();
            return;
        }
        s_instance = this;
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    /// <summary>
    /// The facade's start-up, run once by the boot: the log hook, then the adaptor's start-up (records, event names,
    /// configurations, the publisher start with the cloud load, collections, advert pacing), then screen sleep.
    /// <paramref name="adaptor"/> defaults to the scene object's <see cref="CurrentSDK"/>.
    /// </summary>
    public static IEnumerator Initialize(PlatformServices services, SDKAdaptorBase? adaptor = null)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (!_logHookRegistered)
        {
            Log.Received += OnLogMessage;
            _logHookRegistered = true;
        }
        if (_isInitialized) yield break;
        _isInitialized = true;
        _services = services;
        if (!VexoRemote.IsLoaded) VexoRemote.Load(services.Publisher.Remote, null);
        _activeSDK = adaptor ?? s_instance?.CurrentSDK;
        IsActive = _activeSDK != null;
        ResetLevelParams();
        if (_activeSDK == null)
        {
            Log.Error(MissingAdaptor);
            yield break;
        }
        yield return _activeSDK.Initialize();
        services.Application.ScreenSleep = GameConfig?.SystemConfig.KeepDeviceAwake == true ? ScreenSleep.NeverSleep : ScreenSleep.SystemSetting;
    }

    /// <summary>Hands the platform to the facade ahead of its start-up, so the boot's clock request can go out.</summary>
    public static void UsePlatform(PlatformServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (!_isInitialized) _services = services;
    }

    static void OnLogMessage(LogKind kind, string text, string stackTrace)
    {
        if (kind is not (LogKind.Error or LogKind.Assert or LogKind.Exception)) return;
        // A missing ErrorEvent name logs an error itself; never send from inside a send.
        if (_inLogHook) return;
        _inLogHook = true;
        try
        {
            CustomEvent(CustomEventType.ErrorEvent, VexoParams.New()
                .Add("logType", kind.ToString())
                .Add("logString", text ?? "")
                .Add("stackTrace", stackTrace ?? ""));
        }
        finally { _inLogHook = false; }
    }

    // ---- analytics -------------------------------------------------------------------------------

    public static void ResetLevelParams() => LevelAnalyticsData = new LevelParams();

    public static void LevelStarted()
    {
        if (!IsActive) return;
        int number = GetLevelNumber;
        var data = LevelAnalyticsData;
        if (number != _lastLevelNumber)
        {
            _lastUniqueLevelStartTime = GetUnscaledGameTime;
            _lastLevelNumber = number;
            data.Clear(LevelAnalyticType.CoinsUsed);
            data.Clear(LevelAnalyticType.LivesUsed);
        }
        _lastLevelStartTime = GetUnscaledGameTime;
        data.Clear(LevelAnalyticType.MovesUsed);
        data.Clear(LevelAnalyticType.MovesLeft);
        data.Clear(LevelAnalyticType.TimeUsed);
        data.Clear(LevelAnalyticType.TimeLeft);
        data.Set(LevelAnalyticType.CoinsInitial, VexoCoins.CoinsData);
        _activeSDK!.LevelStarted();
    }

    public static void LevelComplete()
    {
        if (!IsActive) return;
        if (!LevelAnalyticsData.Has(LevelAnalyticType.TimeUsed))
            LevelAnalyticsData.Set(LevelAnalyticType.TimeUsed, (double)GetSlicedLevelTime);
        _activeSDK!.LevelCompleted();
        LevelAnalyticsData = new LevelParams();
    }

    public static void LevelFailed(string reason)
    {
        if (!IsActive) return;
        if (!LevelAnalyticsData.Has(LevelAnalyticType.TimeUsed))
            LevelAnalyticsData.Set(LevelAnalyticType.TimeUsed, (double)GetSlicedLevelTime);
        if (!string.IsNullOrEmpty(reason)) LevelAnalyticsData.Set(LevelAnalyticType.Reason, reason);
        _activeSDK!.LevelFailed();
    }

    public static void CustomEvent(CustomEventType type, VexoParams bag)
    {
        if (!IsActive) return;
        if (!_activeSDK!.TrySendCustomEventWithParams(type, bag)) LogMissingName(type);
    }

    public static void CustomEvent(CustomEventType type)
    {
        if (!IsActive) return;
        if (!_activeSDK!.TrySendCustomEvent(type)) LogMissingName(type);
    }

    static void LogMissingName(CustomEventType type) =>
        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "{0}: EventType for \"{1}\" is not specified on {2}", "VexoSDK", type.ToString(), _activeSDK!.Name));

    public static void Transaction(string type, int amount, int totalAmount, string source)
    {
        if (!IsActive) return;
        _activeSDK!.Transaction(type, amount, totalAmount, source);
    }

    /// <summary>For each requested entry the int value, else the text, else the double; at most one pair each.</summary>
    public static FilteredParams GetFilteredParams(List<LevelParametersData>? requested)
    {
        var result = new FilteredParams();
        if (requested == null) return result;
        var data = LevelAnalyticsData;
        foreach (var entry in requested)
        {
            if (entry == null) continue;
            if (data.intVals.TryGetValue(entry.Parameter, out var i)) result.IntParams.Add(new(entry.Key, i));
            else if (data.stringVals.TryGetValue(entry.Parameter, out var s)) result.StrParams.Add(new(entry.Key, s));
            else if (data.doubleVals.TryGetValue(entry.Parameter, out var d)) result.DoubleParams.Add(new(entry.Key, d));
        }
        return result;
    }

    // ---- adverts ---------------------------------------------------------------------------------

    public static void TryShowInterstitial(InterstitialSource source)
    {
        if (_activeSDK == null)
        {
            Log.Error(MissingAdaptor);
            return;
        }
        if (SkipNextInterstitial)
        {
            SkipNextInterstitial = false;
            return;
        }
        if (_activeSDK.IsInterstitialReady) _activeSDK.ShowInterstitial(source);
    }

    public static bool IsInterstitialsReady() => _activeSDK?.IsInterstitialReady ?? false;
    public static bool IsAnyInterTriggeredBefore() => _activeSDK?.IsAnyInterTriggeredBefore ?? false;

    public static void TryShowBanner()
    {
        if (_activeSDK != null && _activeSDK.AdsConfig is { IsBannerAllowed: true }) _activeSDK.ShowBanner();
    }

    public static void RemoveBanner() => _activeSDK?.RemoveBanner();

    public static void TryPlayRewardedVideo(Action<VideoPlaybackResult>? onResult, RewardedCategory category, RewardedSource source, string item)
    {
        if (_activeSDK == null)
        {
            onResult?.Invoke(VideoPlaybackResult.Failed);
            Log.Error(MissingAdaptor);
            return;
        }
        if (_isRewardedPlaybackInProgress)
        {
            onResult?.Invoke(VideoPlaybackResult.NotReady);
            Log.Warning(RewardedBlocked);
            return;
        }
        if (_activeSDK.IsRewardedVideoReady)
        {
            _isRewardedPlaybackInProgress = true;
            _activeSDK.PlayRewardedVideo(result =>
            {
                _isRewardedPlaybackInProgress = false;
                onResult?.Invoke(result);
            }, category, source, item);
            return;
        }
        Log.Warning(RewardedNotReady);
        onResult?.Invoke(VideoPlaybackResult.NotReady);
    }

    public static void OnAnyVideoAdShown() => AdsConfig?.ResetTimers();

    public static void OnAnyVideoAdClosed()
    {
        if (_services != null) _services.Audio.MasterVolume = 1f;
    }

    public static void OnAnyInterVideoAdShown() => ADS_CONFIG.IsAnyInterShownBefore = true;

    public static bool NoAdsOwned { get => HasFlag(NO_ADS_KEY); set => SetFlag(NO_ADS_KEY, value); }
    public static bool NoAdsSingleOwned { get => HasFlag(NO_ADS_SINGLE_KEY); set => SetFlag(NO_ADS_SINGLE_KEY, value); }
    public static bool NoAdsBundleOwned { get => HasFlag(NO_ADS_BUNDLE_KEY); set => SetFlag(NO_ADS_BUNDLE_KEY, value); }

    static bool HasFlag(string key) => PreferenceHelper.HasKey(key);

    static void SetFlag(string key, bool value)
    {
        if (value) PreferenceHelper.Store!.SetInt(key, 0);
        else if (PreferenceHelper.Store!.HasKey(key)) PreferenceHelper.Store.DeleteKey(key);
        SavePlayerData(true);
    }

    public static void ShowPrivacySettings()
    {
        if (IsActive) _activeSDK!.ShowPrivacySettings();
    }

    public static event Action OnAnyCollectibleClaimed
    {
        add { if (Publisher is { } p) p.CollectibleClaimed += value; }
        remove { if (Publisher is { } p) p.CollectibleClaimed -= value; }
    }

    // ---- deferred save ---------------------------------------------------------------------------

    /// <summary>Requests a deferred save; <paramref name="saveStorage"/> also asks for the cloud copy.</summary>
    public static void SavePlayerData(bool saveStorage)
    {
        SaveRequested?.Invoke(saveStorage);
        if (!IsActive) return;
        _isPrefSaveInProgress = true;
        if (saveStorage)
        {
            _isStorageSaveInProgress = true;
            LastSaveRequestTime = GameTime;
        }
    }

    protected override void OnFixedUpdate() => FlushPending();

    internal static void FlushPending()
    {
        if (!_isPrefSaveInProgress) return;
        _isPrefSaveInProgress = false;
        try { PreferenceHelper.Store?.Flush(); }
        catch (Exception e) { Log.Exception(e, "VexoSDK: the preference store could not be flushed"); }
    }

    /// <summary>The periodic save check, called after each one-second tick.</summary>
    public static void TickHandler()
    {
        TickHandled?.Invoke();
        if (!_isStorageSaveInProgress || _isPrefSaveInProgress) return;
        if (GameTime - LastSaveRequestTime < CloudSaveDelay) return;
        _isStorageSaveInProgress = false;
        SaveCloudNow();
    }

    static void SaveCloudNow()
    {
        if (_services == null) return;
        _services.Publisher.CloudSave.SaveText(RecordJson.Serialize(PlayerData));
    }

    /// <summary>
    /// Real UTC time of the store's last commit as found when it opened (after the command line's presets); null lets
    /// the cloud load read the store's own. The desktop session sets it before the boot writes anything.
    /// </summary>
    public static DateTime? LocalCommitAtOpen;

    public const string CloudCopyOlder = "VexoSDK: cloud copy older than the local store; kept local progress.";

    /// <summary>
    /// Restores a cloud copy into <see cref="PlayerData"/> when it is newer than the local store's last commit (a fresh
    /// install, or a copy another device saved); an older copy gives only the recent-completed list, which no stored
    /// key holds. Each member is read and checked before anything is written; a bad member is skipped with a line.
    /// </summary>
    internal static bool LoadCloudCopy(ICloudSave cloud)
    {
        _cloudLoadRan = true;
        var text = cloud.LoadText();
        if (string.IsNullOrWhiteSpace(text)) return false;
        var local = LocalCommitAtOpen ?? PreferenceHelper.Store?.LastCommitUtc;
        var saved = cloud.SavedUtc;
        if (local != null && (saved == null || saved <= local))
        {
            Log.Info(CloudCopyOlder);
            RecordJson.OverwriteEach(text, PlayerData, (name, _) => name == nameof(VexoPlayerData.Internal_LastCompletedLevels) ? null : "older");
            return false;
        }
        var result = RecordJson.OverwriteEach(text, PlayerData, VexoPlayerData.Check);
        foreach (var (member, reason) in result.Skipped)
            Log.Error($"VexoSDK: cloud copy member {member} skipped: {reason}.");
        if (result.Applied.Count == 0)
        {
            Log.Error("VexoSDK: the cloud copy could not be applied; local progress is kept. " + (result.Error ?? "no member could be used."));
            return false;
        }
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"VexoSDK: cloud copy applied: {result.Applied.Count} members{(result.Skipped.Count > 0 ? $", {result.Skipped.Count} skipped" : "")}."));
        return true;
    }

    /// <summary>
    /// The quit's copy: once the store's final flush is done, the record is saved at once, so the copy never lags the
    /// store. Nothing is saved before the boot's own cloud load ran (it could wipe a copy another device saved).
    /// </summary>
    public static void SaveCloudAtQuit()
    {
        if (!IsActive || _services == null || !_cloudLoadRan) return;
        _isStorageSaveInProgress = false;
        try { SaveCloudNow(); }
        catch (Exception e) { Log.Exception(e, "VexoSDK: the cloud copy could not be saved at quit"); }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus && _activeSDK != null) _activeSDK.AdsConfig?.OnFocusLost();
    }

    // ---- time service ----------------------------------------------------------------------------

    const string DefaultTimeServiceHost = "https://services.buspark.invalid";

    /// <summary>The publisher's time-service host; the request goes to its "/v3/time".</summary>
    public static string TimeServiceHost = DefaultTimeServiceHost;

    /// <summary>One request to the time service; the callback gets the body, or null on failure.</summary>
    public static IEnumerator SetSdkTime(int timeout, Action<string?> callback) =>
        GetTextFromWebsite(timeout, TimeServiceHost.TrimEnd('/') + "/v3/time", callback);

    /// <summary>One HTTP GET; a connection error, a time-out or an error status logs "Error: ..." and calls back with null.</summary>
    public static IEnumerator GetTextFromWebsite(int timeout, string url, Action<string?> callback)
    {
        var http = _services?.Http;
        if (http == null)
        {
            Log.Error("Error: no HTTP service");
            callback?.Invoke(null);
            yield break;
        }
        var task = http.GetAsync(url, HttpRequest.Seconds(timeout));
        while (!task.IsCompleted) yield return null;
        HttpResult result = task.IsCompletedSuccessfully ? task.Result : HttpResult.NoAnswer(task.Exception?.GetBaseException().Message ?? "cancelled");
        if (!result.IsSuccess)
        {
            Log.Error("Error: " + result.Error);
            callback?.Invoke(null);
            yield break;
        }
        callback?.Invoke(result.Body);
    }

    // ---- developer reset -------------------------------------------------------------------------

    public const string RestartNotice = "Please Restart Your Game Now";
    /// <summary>The layer that covers the game from the reset on: above the screens, below the toast.</summary>
    public const int ResetBlockerOrder = 98;
    public const float ResetBlockerAlpha = 0.95f;

    /// <summary>
    /// Developer mode only: covers the game, puts up the restart notice for good, then deletes every key and saves
    /// the emptied record to the cloud one fixed step later.
    /// </summary>
    public static void ResetPlayerData()
    {
        if (!IsDeveloperMode || _services == null) return;
        _services.Publisher.Analytics.CustomEvent("DEVELOPER_MODE_Reset_Storage", GetLevelNumber, null, GetLevelID);
        if (VexoPopupExtension.instance is { IsAlive: true } toast)
        {
            VexoUIInputBlocker.TryOpenUIBlocker(toast, ResetBlockerOrder, ResetBlockerAlpha);
            toast.RaisePopUp_OnlyForApplicationQuit(RestartNotice, 0f);
        }
        Log.Info("[VexoSDK] " + RestartNotice);
        if (s_instance is { IsAlive: true } sdk && sdk.Node.ActiveInHierarchy) sdk.StartRoutine(ResetAfterFixedStep());
        else WipeStorage();
    }

    static IEnumerator ResetAfterFixedStep()
    {
        yield return WaitForFixedStep.Instance;
        WipeStorage();
    }

    static void WipeStorage()
    {
        var time = TimeSource();
        if (time != null) time.TimeScale = 0f;
        try
        {
            PreferenceHelper.Store?.DeleteAll();
            PreferenceHelper.Store?.Flush();
        }
        catch (Exception e) { Log.Exception(e, "VexoSDK: the preference store could not be emptied"); }
        LEVEL_COLLECTIONS.LastCompletedLevels.Clear();
        SaveCloudNow();
    }
}
