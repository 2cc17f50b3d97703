/*
 * Connects the game's SDK calls to the publisher's adverts, analytics and cloud save.
 * InitializeSDK must be run as a routine first: it starts the advert service, loads the cloud copy
 * and waits until OnAdvertsStarted sets the initialized flag, called either by the service's
 * notification or by a timer. The readiness properties stay false until then. Level and custom
 * events are turned into analytics calls carrying the current level number and ID. A rewarded
 * video passes through one callback slot, which maps the publisher's answer, sends an event and
 * then calls the game back.
 */
using System.Collections;
using System.Globalization;
using BusPark.Engine;
using BusPark.Engine.Services;
using BusPark.Game.Level;

namespace BusPark.Game.Services;

/// <summary>The adaptor over the publisher's SDK: advert service start with a 5-second fallback, the cloud load, events and adverts.</summary>
public sealed class VelmarSDKAdaptor : SDKAdaptorBase
{
    /// <summary>Real seconds after which the advert service counts as started even without its notification.</summary>
    public const float StartFallbackSeconds = 5f;

    /// <summary>
    /// Adverts are looked up through this on each use rather than cached, and may be null.
    /// </summary>
    readonly IPublisherSdk _sdk;
    bool _isInitialized;
    /// <summary>
    /// Set at the start of OnAdvertsStarted, whereas _isInitialized is set at its end, so a
    /// repeated call is turned away even while the first is still running.
    /// </summary>
    bool _startHandlerRan;
    TimerHandle? _fallback;
    /// <summary>
    /// Receives the answer to the latest rewarded request. It becomes a no-op once used, so a
    /// repeated answer does not reward twice.
    /// </summary>
    Action<RewardedAdResult>? _rewardedSlot;

    public VelmarSDKAdaptor(IPublisherSdk sdk, SdkRecordDefaults? defaults = null) : base(defaults)
    {
        _sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
    }

    IAdverts? Adverts => _sdk.Adverts;

    public override bool IsInitialized => _isInitialized;
    public override bool IsRewardedVideoReady => _isInitialized && Adverts is { IsRewardedReady: true };
    // The pacing goes first: it stores the play time as a side effect.
    public override bool IsInterstitialReady => _isInitialized && AdsConfig.IsInterstitialAllowed && Adverts is { IsInterstitialReady: true };
    /// <summary>
    /// Answers false before initialization, whatever the advert record says.
    /// </summary>
    public override bool IsAnyInterTriggeredBefore => _isInitialized && ADS_CONFIG.IsAnyInterShownBefore;

    public override void ShowPrivacySettings() => _sdk.ShowPrivacySettings();

    /// <summary>
    /// As an iterator it does nothing until the routine is first advanced, and it finishes only
    /// once the adaptor is initialized.
    /// </summary>
    public override IEnumerator InitializeSDK()
    {
        var adverts = Adverts;
        if (adverts != null)
        {
            // Subscribed before Start, so a service that notifies from inside Start is not missed.
            adverts.Started += OnAdvertsStarted;
            adverts.Start();
        }
        // Synchronous, so restored progress is in the store before the collections read it.
        VexoSDK.LoadCloudCopy(_sdk.CloudSave);
        // Without a world there is no timer to end the wait, so the start handler runs at once.
        // With a world but no advert service, the timer alone ends the wait. The timer is
        // unscaled, so a paused or slowed game does not stretch it.
        var world = World.Current;
        if (world != null)
            _fallback = world.Timers.After(StartFallbackSeconds, () => { if (!_isInitialized) OnAdvertsStarted(); }, unscaled: true);
        else if (!_isInitialized)
            OnAdvertsStarted();
        while (!_isInitialized) yield return WaitForFixedStep.Instance;
    }

    void OnAdvertsStarted()
    {
        // Both the notification and the timer can lead here. A second pass would subscribe the
        // advert handlers twice and count each advert double.
        if (_startHandlerRan) return;
        _startHandlerRan = true;
        // Null when the service notified from inside Start, before the timer existed. That timer
        // still fires later and finds the adaptor initialized.
        _fallback?.Cancel();
        var adverts = Adverts;
        if (adverts != null)
        {
            // After a start by the timer, a late notification no longer reaches this adaptor.
            adverts.Started -= OnAdvertsStarted;
            adverts.InterstitialShown += VexoSDK.OnAnyVideoAdShown;
            adverts.InterstitialShown += VexoSDK.OnAnyInterVideoAdShown;
            adverts.RewardedShown += VexoSDK.OnAnyVideoAdShown;
            // Dismissing an interstitial and closing a rewarded video report both shown and
            // closed, with the shown handler subscribed first.
            adverts.InterstitialDismissed += VexoSDK.OnAnyVideoAdShown;
            adverts.InterstitialDismissed += VexoSDK.OnAnyVideoAdClosed;
            adverts.RewardedClosed += VexoSDK.OnAnyVideoAdShown;
            adverts.RewardedClosed += VexoSDK.OnAnyVideoAdClosed;
            adverts.RewardReceived += VexoSDK.OnAnyVideoAdShown;
        }
        Log.Info("Velmar Initialized");
        // Set last, because it releases the loop in InitializeSDK and opens the readiness checks,
        // which should find the advert handlers in place.
        _isInitialized = true;
    }

    // ---- level events ----------------------------------------------------------------------------

    public override void LevelStarted() => _sdk.Analytics.LevelStarted(VexoSDK.GetLevelNumber, VexoSDK.GetLevelID, LevelParameters(LevelAnalytics.StartParameters, false));
    public override void LevelCompleted() => _sdk.Analytics.LevelCompleted(VexoSDK.GetLevelNumber, VexoSDK.GetLevelID, LevelParameters(LevelAnalytics.CompleteParameters, false));
    public override void LevelFailed() => _sdk.Analytics.LevelFailed(VexoSDK.GetLevelNumber, VexoSDK.GetLevelID, LevelParameters(LevelAnalytics.FailParameters, true));

    /// <summary>
    /// Builds the parameters of one level event: the requested ones that pass the filter, then the
    /// loop count, and for a failure the stage as well.
    /// </summary>
    static AnalyticsParams LevelParameters(List<LevelParametersData> requested, bool fail)
    {
        var filtered = VexoSDK.GetFilteredParams(requested);
        var p = new AnalyticsParams();
        foreach (var (k, v) in filtered.IntParams) p.Set(k, v);
        foreach (var (k, v) in filtered.DoubleParams) p.Set(k, v);
        foreach (var (k, v) in filtered.StrParams) p.Set(k, v);
        // The invariant culture keeps logged numbers alike on every device: 1.5 is never written
        // as 1,5.
        foreach (var (k, v) in filtered.IntParams) Log.Info(k + ":" + v.ToString(CultureInfo.InvariantCulture));
        foreach (var (k, v) in filtered.DoubleParams) Log.Info(k + ":" + v.ToString(CultureInfo.InvariantCulture));
        foreach (var (k, v) in filtered.StrParams) Log.Info(k + ":" + v);
        p.Set("loop", LEVEL_COLLECTIONS.LoopCount);
        // ActiveStage counts from 0 and the event from 1, so a failure in the first stage sends 1.
        // Levels without stage mode send no stage.
        if (fail && LevelControllerBase.Instance is { IsStageModeActive: true } level) p.Set("stage", level.ActiveStage + 1);
        return p;
    }

    // ---- custom events and transactions ----------------------------------------------------------

    public override bool TrySendCustomEvent(CustomEventType kind)
    {
        // A kind without an event name sends nothing, and false tells the caller so.
        if (!TryGetEventName(kind, out var name)) return false;
        _sdk.Analytics.CustomEvent(name, VexoSDK.GetLevelNumber, null, VexoSDK.GetLevelID);
        return true;
    }

    public override bool TrySendCustomEventWithParams(CustomEventType kind, VexoParams bag)
    {
        if (!TryGetEventName(kind, out var name)) return false;
        // Keys of a bag may repeat: every pair travels, in order, none merged into another.
        var p = new AnalyticsParams();
        // A null bag still sends the event, with an empty parameter set.
        if (bag != null)
        {
            foreach (var (k, v) in bag.intParams) p.Add(k, v);
            foreach (var (k, v) in bag.doubleParams) p.Add(k, v);
            foreach (var (k, v) in bag.stringParams) p.Add(k, v);
        }
        _sdk.Analytics.CustomEvent(name, VexoSDK.GetLevelNumber, p, VexoSDK.GetLevelID);
        return true;
    }

    public override void Transaction(string type, int amount, int totalAmount, string source) =>
        _sdk.Analytics.Transaction(type, VexoSDK.GetLevelNumber, amount, totalAmount, source);

    // ---- adverts ---------------------------------------------------------------------------------

    public override void ShowInterstitial(InterstitialSource source)
    {
        // Owners of the no-ads purchase get no interstitials. Rewarded videos do not check this,
        // since the player asks for them.
        if (VexoSDK.NoAdsOwned) return;
        Adverts?.ShowInterstitial(MapInterstitial(source));
    }

    /// <summary>InLevel and Other travel as Other; the rest pass unchanged.</summary>
    public static InterstitialAdSource MapInterstitial(InterstitialSource source) => source switch
    {
        InterstitialSource.LevelComplete => InterstitialAdSource.LevelComplete,
        InterstitialSource.LevelFail => InterstitialAdSource.LevelFail,
        InterstitialSource.Restart => InterstitialAdSource.Restart,
        InterstitialSource.InMeta => InterstitialAdSource.InMeta,
        InterstitialSource.InSideLoop => InterstitialAdSource.InSideLoop,
        _ => InterstitialAdSource.Other,
    };

    public override void PlayRewardedVideo(Action<VideoPlaybackResult>? onResult, RewardedCategory category, RewardedSource source, string item)
    {
        var adverts = Adverts;
        if (adverts == null)
        {
            Log.Error("VelmarSDKAdaptor: the advert manager instance was not found.");
            // The caller is answered even when nothing can be shown, so it is not left waiting for
            // a result.
            onResult?.Invoke(VideoPlaybackResult.Failed);
            return;
        }
        _rewardedSlot = result =>
        {
            // Emptied before the result is handled. The game's callback may request another video
            // at once, and clearing afterwards would wipe out that request's slot.
            _rewardedSlot = static _ => { };
            OnRewardedResult(result, onResult);
        };
        // Converts by number, which relies on both enums numbering their first six entries alike:
        // 5 is cast as it is, 6 and above become Other.
        var cat = (int)category < 6 ? (RewardedAdCategory)(int)category : RewardedAdCategory.Other;
        var src = (int)source < 6 ? (RewardedAdSource)(int)source : RewardedAdSource.Other;
        Task<RewardedAdResult> task;
        try { task = adverts.ShowRewardedAsync(cat, src, item ?? ""); }
        catch (Exception e)
        {
            Log.Exception(e, "VelmarSDKAdaptor: rewarded video");
            // An exception thrown by the call itself takes the same path as a failed video, so the
            // event is sent and the caller answered.
            _rewardedSlot(RewardedAdResult.Failed);
            return;
        }
        // A task that is already complete is delivered right here, so onResult can run before this
        // method returns. Otherwise delivery follows on the synchronization context current at
        // this point, if there is one.
        if (task.IsCompleted) Deliver(task);
        else task.GetAwaiter().OnCompleted(() => Deliver(task));
    }

    /// <summary>
    /// Result is read only after success, because reading it from a faulted or cancelled task would
    /// throw. Both of those count as Failed.
    /// </summary>
    void Deliver(Task<RewardedAdResult> task) =>
        _rewardedSlot?.Invoke(task.IsCompletedSuccessfully ? task.Result : RewardedAdResult.Failed);

    void OnRewardedResult(RewardedAdResult result, Action<VideoPlaybackResult>? onResult)
    {
        VideoPlaybackResult mapped;
        switch (result)
        {
            case RewardedAdResult.Finished:
                VexoSDK.CustomEvent(CustomEventType.RewardedComplete);
                mapped = VideoPlaybackResult.Completed;
                break;
            case RewardedAdResult.Skipped:
                VexoSDK.CustomEvent(CustomEventType.RewardedSkipped);
                mapped = VideoPlaybackResult.Skipped;
                break;
            case RewardedAdResult.Failed:
                VexoSDK.CustomEvent(CustomEventType.RewardedFailed);
                mapped = VideoPlaybackResult.Failed;
                break;
            default:
                // An unknown answer must still close the request, or every later one would be refused.
                Log.Warning($"VelmarSDKAdaptor: unknown rewarded video result {(int)result}; treated as failed.");
                VexoSDK.CustomEvent(CustomEventType.RewardedFailed);
                mapped = VideoPlaybackResult.Failed;
                break;
        }
        // Called after the analytics event, so the event is already sent if the callback throws or
        // starts another video.
        onResult?.Invoke(mapped);
    }

    public override void ShowBanner()
    {
        if (VexoSDK.NoAdsOwned) return;
        Adverts?.LoadBanner(autoShow: true);
    }

    /// <summary>
    /// Has no no-ads check, so a banner already on screen can still be removed after the purchase.
    /// </summary>
    public override void RemoveBanner() => Adverts?.DestroyBanner();
}
