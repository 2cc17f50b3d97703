/*
 * Checks the two advert services that need no real adverts: DesktopAdverts, which finishes a
 * rewarded video by itself, and ScriptedAdverts, whose results the test lines up first. Tests
 * subscribe to the events before starting or showing anything, then compare what was raised and
 * recorded. QueueContext stands in for the main loop, so a test decides when posted work runs.
 */
using BusPark.Engine.Services;

namespace BusPark.Engine.Tests.Services;

public class AdvertTests
{
    /// <summary>
    /// Holds posted callbacks until RunAll runs them on the calling thread. Work posted by a
    /// callback while the queue drains runs in the same call.
    /// </summary>
    sealed class QueueContext : SynchronizationContext
    {
        public readonly Queue<(SendOrPostCallback Callback, object? State)> Posted = new();
        public override void Post(SendOrPostCallback d, object? state) => Posted.Enqueue((d, state));
        public void RunAll() { while (Posted.TryDequeue(out var p)) p.Callback(p.State); }
    }

    [Fact]
    public void Desktop_start_reports_at_the_next_main_loop_turn_once()
    {
        var adverts = new DesktopAdverts();
        var started = 0;
        adverts.Started += () => started++;
        var context = new QueueContext();
        // Kept so that the finally block can put it back; the context belongs to the thread, and
        // other tests may run on it later.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            adverts.Start();
            // The second call comes while the first report is still queued, and must not lead to a
            // second Started event.
            adverts.Start();
            // Nothing is reported from inside Start; the state changes only when the queued
            // callback runs.
            Assert.False(adverts.IsStarted);
            Assert.False(adverts.IsRewardedReady);
            context.RunAll();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        Assert.Equal(1, started);
        Assert.True(adverts.IsRewardedReady);
        Assert.True(adverts.IsInterstitialReady);
    }

    [Fact]
    public async Task Desktop_rewarded_video_finishes_with_its_notifications_and_mutes_the_master_volume()
    {
        var audio = new NullAudioBackend();
        var adverts = new DesktopAdverts(audio);
        var seen = new List<string>();
        adverts.RewardedShown += () => seen.Add("shown");
        adverts.RewardReceived += () => seen.Add("reward");
        adverts.RewardedClosed += () => seen.Add("closed");
        adverts.Start();

        var result = await adverts.ShowRewardedAsync(RewardedAdCategory.Booster, RewardedAdSource.Shop, "Balloons");

        Assert.Equal(RewardedAdResult.Finished, result);
        Assert.Equal(["shown", "reward", "closed"], seen);
        Assert.Equal(0f, audio.MasterVolume);
        // Single also fails if the request was recorded more than once.
        Assert.Equal((RewardedAdCategory.Booster, RewardedAdSource.Shop, "Balloons"), adverts.RewardedRequests.Single());
    }

    [Theory]
    [InlineData(RewardedAdResult.Skipped, false)]
    [InlineData(RewardedAdResult.Failed, false)]
    [InlineData((RewardedAdResult)7, false)]
    [InlineData(RewardedAdResult.Finished, true)]
    public async Task Scripted_rewarded_results_pass_through_as_queued(RewardedAdResult queued, bool rewarded)
    {
        var adverts = new ScriptedAdverts { RewardedReady = true };
        var rewards = 0;
        adverts.RewardReceived += () => rewards++;
        // RewardedReady alone is not enough: a video counts as ready only after the start has been
        // reported.
        Assert.False(adverts.IsRewardedReady);
        adverts.ReportStarted();
        adverts.EnqueueRewardedResult(queued);

        Assert.True(adverts.IsRewardedReady);
        Assert.Equal(queued, await adverts.ShowRewardedAsync(RewardedAdCategory.Other, RewardedAdSource.Other, ""));
        // Only Finished pays out; the other results, the bare number 7 among them, reach the
        // caller unchanged and raise no reward.
        Assert.Equal(rewarded ? 1 : 0, rewards);
    }

    [Fact]
    public async Task A_pending_rewarded_video_ends_when_the_test_completes_it()
    {
        var adverts = new ScriptedAdverts();
        var pending = adverts.EnqueuePendingRewarded();

        // Not awaited yet, because the task stays open until SetResult is called below.
        var task = adverts.ShowRewardedAsync(RewardedAdCategory.Level, RewardedAdSource.NormalLevel, "continue");
        Assert.False(task.IsCompleted);
        pending.SetResult(RewardedAdResult.Skipped);

        Assert.Equal(RewardedAdResult.Skipped, await task);
    }

    [Fact]
    public void Interstitials_and_banner_are_recorded()
    {
        var adverts = new ScriptedAdverts();
        var events = new List<string>();
        adverts.InterstitialShown += () => events.Add("shown");
        adverts.InterstitialDismissed += () => events.Add("dismissed");

        adverts.ShowInterstitial(InterstitialAdSource.LevelComplete);
        adverts.LoadBanner(autoShow: true);
        // Read before DestroyBanner, which turns it back to false.
        var shownAfterLoad = adverts.IsBannerShown;
        adverts.DestroyBanner();

        Assert.Equal([InterstitialAdSource.LevelComplete], adverts.InterstitialsShown);
        Assert.Equal(["shown", "dismissed"], events);
        Assert.True(shownAfterLoad);
        Assert.False(adverts.IsBannerShown);
        Assert.Equal((1, 1), (adverts.BannerLoads, adverts.BannerDestroys));
    }
}
