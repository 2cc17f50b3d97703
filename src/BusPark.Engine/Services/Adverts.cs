namespace BusPark.Engine.Services;

/// <summary>Result of a rewarded video as the advert service reports it.</summary>
public enum RewardedAdResult { Failed = 0, Skipped = 1, Finished = 2 }

public enum RewardedAdCategory { Upgrade, Cosmetic, Booster, Income, Gatcha, Level, Other }
public enum RewardedAdSource { NormalLevel, Shop, SpecialLevel, Meta, IapStore, LiveEvent, Other }
public enum InterstitialAdSource { InLevel, LevelComplete, LevelFail, Restart, InMeta, InSideLoop, Other }

/// <summary>
/// The publisher's advert service. Notifications arrive on the main thread. Showing an advert sets
/// <see cref="IAudioBackend.MasterVolume"/> to 0; whoever handles the closing notification restores it.
/// </summary>
public interface IAdverts
{
    /// <summary>Starts the service; <see cref="Started"/> follows once (on the desktop, at the next main-loop turn).</summary>
    void Start();
    bool IsStarted { get; }
    event Action? Started;

    bool IsInterstitialReady { get; }
    void ShowInterstitial(InterstitialAdSource source);

    bool IsRewardedReady { get; }
    /// <summary>Plays a rewarded video; the task ends with its result.</summary>
    Task<RewardedAdResult> ShowRewardedAsync(RewardedAdCategory category, RewardedAdSource source, string item);

    /// <summary>Loads the banner; with <paramref name="autoShow"/> it shows itself once loaded.</summary>
    void LoadBanner(bool autoShow);
    void DestroyBanner();
    bool IsBannerShown { get; }

    event Action? InterstitialShown;
    event Action? InterstitialDismissed;
    event Action? RewardedShown;
    event Action? RewardedClosed;
    event Action? RewardReceived;
}

/// <summary>
/// Adverts for tests: readiness and results are set by the test, notifications are raised on request, every call is
/// recorded. Nothing starts by itself: call <see cref="ReportStarted"/>.
/// </summary>
public class ScriptedAdverts : IAdverts
{
    readonly List<InterstitialAdSource> _interstitials = [];
    readonly List<(RewardedAdCategory Category, RewardedAdSource Source, string Item)> _rewarded = [];
    readonly Queue<Task<RewardedAdResult>> _results = new();
    readonly IAudioBackend? _audio;

    public ScriptedAdverts(IAudioBackend? audio = null) => _audio = audio;

    public int StartCalls { get; private set; }
    public bool IsStarted { get; private set; }
    public bool InterstitialReady { get; set; }
    public bool RewardedReady { get; set; }
    /// <summary>The result of a rewarded video when none was queued.</summary>
    public RewardedAdResult DefaultRewardedResult { get; set; } = RewardedAdResult.Finished;

    public virtual bool IsInterstitialReady => IsStarted && InterstitialReady;
    public virtual bool IsRewardedReady => IsStarted && RewardedReady;
    public bool IsBannerShown { get; private set; }
    public bool BannerLoaded { get; private set; }
    public int BannerLoads { get; private set; }
    public int BannerDestroys { get; private set; }
    public IReadOnlyList<InterstitialAdSource> InterstitialsShown => _interstitials;
    public IReadOnlyList<(RewardedAdCategory Category, RewardedAdSource Source, string Item)> RewardedRequests => _rewarded;

    public event Action? Started;
    public event Action? InterstitialShown;
    public event Action? InterstitialDismissed;
    public event Action? RewardedShown;
    public event Action? RewardedClosed;
    public event Action? RewardReceived;

    public virtual void Start() => StartCalls++;

    /// <summary>Marks the service started and raises <see cref="Started"/> (once).</summary>
    public void ReportStarted()
    {
        if (IsStarted) return;
        IsStarted = true;
        Started?.Invoke();
    }

    /// <summary>Queues the result of the next rewarded video (any value, also one outside the enumeration).</summary>
    public void EnqueueRewardedResult(RewardedAdResult result) => _results.Enqueue(Task.FromResult(result));

    /// <summary>Queues a rewarded video that ends when the test completes the returned source.</summary>
    public TaskCompletionSource<RewardedAdResult> EnqueuePendingRewarded()
    {
        var source = new TaskCompletionSource<RewardedAdResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        _results.Enqueue(source.Task);
        return source;
    }

    public virtual void ShowInterstitial(InterstitialAdSource source)
    {
        _interstitials.Add(source);
        Mute();
        RaiseInterstitialShown();
        RaiseInterstitialDismissed();
    }

    public virtual Task<RewardedAdResult> ShowRewardedAsync(RewardedAdCategory category, RewardedAdSource source, string item)
    {
        _rewarded.Add((category, source, item ?? ""));
        Mute();
        RaiseRewardedShown();
        var result = _results.Count > 0 ? _results.Dequeue() : Task.FromResult(DefaultRewardedResult);
        return Finish(result);
    }

    async Task<RewardedAdResult> Finish(Task<RewardedAdResult> result)
    {
        var r = await result.ConfigureAwait(true);
        if (r == RewardedAdResult.Finished) RaiseRewardReceived();
        RaiseRewardedClosed();
        return r;
    }

    public virtual void LoadBanner(bool autoShow)
    {
        BannerLoads++;
        BannerLoaded = true;
        if (autoShow) IsBannerShown = true;
    }

    public virtual void DestroyBanner()
    {
        BannerDestroys++;
        BannerLoaded = false;
        IsBannerShown = false;
    }

    void Mute()
    {
        if (_audio != null) _audio.MasterVolume = 0f;
    }

    public void RaiseInterstitialShown() => InterstitialShown?.Invoke();
    public void RaiseInterstitialDismissed() => InterstitialDismissed?.Invoke();
    public void RaiseRewardedShown() => RewardedShown?.Invoke();
    public void RaiseRewardedClosed() => RewardedClosed?.Invoke();
    public void RaiseRewardReceived() => RewardReceived?.Invoke();
}

/// <summary>
/// The desktop's adverts: nothing is shown. Start reports at the next main-loop turn (at once without a main loop),
/// both advert kinds are then ready, and a rewarded video logs and finishes.
/// </summary>
public sealed class DesktopAdverts : ScriptedAdverts
{
    public DesktopAdverts(IAudioBackend? audio = null) : base(audio)
    {
        InterstitialReady = true;
        RewardedReady = true;
    }

    public override void Start()
    {
        base.Start();
        if (StartCalls > 1) return;
        var context = SynchronizationContext.Current;
        if (context == null) ReportStarted();
        else context.Post(static s => ((DesktopAdverts)s!).ReportStarted(), this);
    }

    public override void ShowInterstitial(InterstitialAdSource source)
    {
        Log.Info($"[Adverts] Interstitial for {source} (desktop: nothing shown).");
        base.ShowInterstitial(source);
    }

    /// <summary>Where the placeholder advert screen shows; without a world the video finishes at once.</summary>
    public World? Screen { get; set; }

    /// <summary>How long the placeholder counts down before it can be closed.</summary>
    public float PlaceholderSeconds { get; set; } = 3f;

    public override Task<RewardedAdResult> ShowRewardedAsync(RewardedAdCategory category, RewardedAdSource source, string item)
    {
        var world = Screen;
        if (world == null || world.IsQuitting)
        {
            Log.Info($"[Adverts] Rewarded video for {category}/{source} \"{item}\" (desktop: reported finished).");
            return base.ShowRewardedAsync(category, source, item);
        }
        Log.Info($"[Adverts] Rewarded video for {category}/{source} \"{item}\": placeholder screen.");
        var pending = EnqueuePendingRewarded();
        var result = base.ShowRewardedAsync(category, source, item);
        UI.AdvertScreen.Show(world, PlaceholderSeconds, () => pending.TrySetResult(RewardedAdResult.Finished));
        return result;
    }

    public override void LoadBanner(bool autoShow)
    {
        Log.Info("[Adverts] Banner loaded (desktop: nothing shown).");
        base.LoadBanner(autoShow);
    }
}
