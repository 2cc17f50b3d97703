/*
 * Checks the adaptor between the game and its remote records, analytics and advert services. Each
 * test that needs the services boots an SdkFixture, optionally with remote JSON, calls the static
 * VexoSDK as the game does, and reads the results from the fixture's log, analytics and adverts.
 * The game side is held in statics, so the fixture is disposed at the end of each test and the
 * class belongs to the Statics collection. Calls that wait for an advert go through OnMainLoop, so
 * that their continuations run on the game's loop.
 */
using BusPark.Engine;
using BusPark.Engine.Services;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Game.Tests.Services;

[Collection("Statics")]
public class AdaptorTests
{
    /// <summary>
    /// The sequence in which the records must be asked for; the test compares order as well as
    /// content.
    /// </summary>
    static readonly string[] RecordOrder =
    [
        "GAME_EVENTS", "GAME_ECONOMY", "LEVEL_ANALYTICS", "SHOP_CONTENT", "IAP_ITEMS", "ADS_CONFIG", "LEVELS_CONFIG",
        "LEVEL_COLLECTIONS", "GAME_CONFIG", "BATTLE_PASS_CONFIG", "MAGNET_POWER_CONFIG", "DAILY_JAM_CONFIG",
        "SKY_RACE_CONFIG", "NOTIFICATION_CONFIG", "CREATIVE_MODE_CONFIG",
    ];

    [Fact]
    public void Records_load_in_their_fixed_order_and_every_kind_has_an_authored_name()
    {
        using var f = new SdkFixture().Boot_();
        // Other keys are asked for too. Those with an underscore and no lower-case letters are
        // taken as records, and the two flags that also have this shape are excluded by name.
        Assert.Equal(RecordOrder, f.Remote.Asked.Where(k => k.Contains('_') && k == k.ToUpperInvariant() && k != "DEVELOPER_MODE" && k != "TEST_COLLECTIONS"));
        foreach (var kind in Enum.GetValues<CustomEventType>())
            Assert.Equal(kind.ToString(), f.Adaptor.CustomEvents[kind]);
        // These authored defaults are what the merge and malformed-record tests expect to find
        // unchanged where the remote JSON says nothing.
        Assert.Equal([900, 1800, 2700], VexoSDK.GameEconomy!.CoinEconomy.ContinueCosts);
        Assert.Equal(20, VexoSDK.BattlePassConfig!.Season.Steps.Count);
        Assert.Equal(BusPark.Game.Economy.VexoCoins.CoinsData, VexoSDK.GameEconomy.CoinEconomy.InitialCoins);
        Assert.Contains(("Velmar Initialized"), f.Log.Lines.Select(l => l.Text));
    }

    /// <summary>
    /// Each row pairs a remote JSON text with the check for it. Members absent from the JSON keep
    /// their defaults: setting RateUsLevel to 7 leaves ActivationLevel at 15. A record may be an
    /// object or a string holding JSON, as in the second row. Lists are not merged, so one continue
    /// cost replaces all three.
    /// </summary>
    public static TheoryData<string, Action<SdkFixture>> Merges => new()
    {
        {
            """{"ADS_CONFIG": {"RateUsLevel": 7}}""",
            f => { Assert.Equal(7, VexoSDK.AdsConfig!.RateUsLevel); Assert.Equal(15, VexoSDK.AdsConfig.InterstitialConfig.ActivationLevel); Assert.True(VexoSDK.AdsConfig.BannerConfig.IsAllowed); }
        },
        {
            """{"GAME_ECONOMY": "{\"CoinEconomy\": {\"InitialCoins\": 50}, \"HeartEconomy\": {\"MaxHearts\": 7}}"}""",
            f => { var e = VexoSDK.GameEconomy!; Assert.Equal(50, e.CoinEconomy.InitialCoins); Assert.Equal([900, 1800, 2700], e.CoinEconomy.ContinueCosts); Assert.Equal(7, e.HeartEconomy.MaxHearts); Assert.Equal(30, e.HeartEconomy.RechargeMinutes); }
        },
        {
            """{"GAME_ECONOMY": {"CoinEconomy": {"ContinueCosts": [100]}}}""",
            f => Assert.Equal([100], VexoSDK.GameEconomy!.CoinEconomy.ContinueCosts)
        },
        {
            """{"BATTLE_PASS_CONFIG": {"Season": {"StepsSmall": [{"T": 2, "F": "50,0,0,2,0,0,0,10", "P": "0,0,0,0,0,0,0,0"}]}}}""",
            f => { var step = Assert.Single(VexoSDK.BattlePassConfig!.Season.Steps); Assert.Equal(2, step.RequiredTokens); Assert.Equal(50, step.NormalReward.Coins);
                   // The compact reward text is split into parts: its first number becomes the
                   // coins and its last the minutes of a timed booster, while the premium text of
                   // zeros gives an empty booster list. The season has one step now, since the
                   // remote list replaces the authored twenty.
                   Assert.Equal(BoosterType.ParkZone, Assert.Single(step.NormalReward.Boosters!).BoosterType); Assert.Equal(10, Assert.Single(step.NormalReward.TimedBoosters!).Minutes); Assert.Empty(step.PremiumReward.Boosters!); }
        },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void Remote_json_merges_nested_records_replaces_lists_and_keeps_absent_members(string remote, Action<SdkFixture> check)
    {
        using var f = new SdkFixture(remote).Boot_();
        check(f);
    }

    [Fact]
    public void A_remote_event_list_replaces_the_authored_one_and_a_repeated_kind_keeps_the_first_with_a_warning()
    {
        using var f = new SdkFixture("""{"GAME_EVENTS": {"CustomEvents": [{"Type": "err", "Event": 25}, {"Type": "shop_a", "Event": 16}, {"Type": "shop_b", "Event": 16}]}}""").Boot_();
        // Three entries leave two kinds, because the last two share event 16. The authored names
        // are gone with the old list, which is why SettingsChanged has none below.
        Assert.Equal(2, f.Adaptor.CustomEvents.Count);
        Assert.Equal("shop_a", f.Adaptor.CustomEvents[CustomEventType.ShopOpened]);
        Assert.Contains(f.Log.Lines, l => l.Kind == LogKind.Warning && l.Text.Contains("ShopOpened") && l.Text.Contains("\"shop_a\" is kept"));

        // A kind without a name isn't sent. It leaves an error line and an error event instead,
        // under the remote name err, with the kind in its message.
        VexoSDK.CustomEvent(CustomEventType.SettingsChanged);
        Assert.Contains(f.Log.Lines, l => l.Kind == LogKind.Error && l.Text == "VexoSDK: EventType for \"SettingsChanged\" is not specified on VelmarSDKAdaptor");
        var error = Assert.Single(f.Custom("err"));
        Assert.Contains("SettingsChanged", error.Params!.Values[1].Text);
    }

    [Fact]
    public void A_bag_with_repeated_keys_sends_every_pair_in_order_ints_then_doubles_then_texts()
    {
        using var f = new SdkFixture().Boot_();
        // Types and keys are interleaved here. Sending groups by type but keeps the order of
        // adding within a group, so n arrives as 1, 2, 1 even though the text t was added first.
        var bag = VexoParams.New().Add("t", "x").Add("n", 1).Add("d", 0.5).Add("n", 2).Add("t", "y").Add("n", 1);

        VexoSDK.CustomEvent(CustomEventType.ShopOpened, bag);

        var sent = Assert.Single(f.Custom("ShopOpened")).Params!;
        Assert.Equal(["n=1", "n=2", "n=1", "d=0.5", "t=x", "t=y"], sent.Values.Select(v => v.Key + "=" + v));
        // The JSON line must repeat the keys as well; building it through a dictionary would keep
        // only one value for each.
        Assert.Contains("\"params\":{\"n\":1,\"n\":2,\"n\":1,\"d\":0.5,\"t\":\"x\",\"t\":\"y\"}",
            JsonlAnalytics.ToJsonLine(f.Custom("ShopOpened").Single()));
    }

    [Theory]
    [InlineData("""{"GAME_CONFIG": "{not json"}""", "GAME_CONFIG")]
    [InlineData("""{"ADS_CONFIG": {"InterstitialConfig": {"CooldownSeconds": "soon"}}}""", "ADS_CONFIG")]
    [InlineData("""{"BATTLE_PASS_CONFIG": {"Season": {"StepsSmall": [{"T": 1, "F": "x,0", "P": "0,0"}]}}}""", "BATTLE_PASS_CONFIG")]
    public void A_malformed_record_keeps_its_default_and_gives_one_named_error_line_and_one_error_event(string remote, string record)
    {
        using var f = new SdkFixture(remote).Boot_();
        // A bad record must not stop the boot, whether it isn't JSON, has text where a number
        // belongs, or holds an unreadable reward list.
        Assert.True(f.Boot!.IsDone);
        var line = Assert.Single(f.Log.Lines, l => l.Kind == LogKind.Error);
        Assert.StartsWith($"Remote record {record} ", line.Text);
        var e = Assert.Single(f.Custom("ErrorEvent"));
        // The log line and the event carry the same text, so either one names the broken record.
        Assert.Equal(line.Text, e.Params!.Values[1].Text);
        // All three defaults are checked in each case: one belongs to the broken record, and the
        // other two show that the fault didn't spread.
        Assert.Equal(30, VexoSDK.AdsConfig!.InterstitialConfig.CooldownSeconds);
        Assert.True(VexoSDK.GameConfig!.BoostersConfig.BoostersEnabled);
        Assert.Equal(20, VexoSDK.BattlePassConfig!.Season.Steps.Count);
    }

    [Theory]
    [InlineData(2f, 2f)]
    [InlineData(-1f, 5f)]
    public void The_start_handler_runs_once_from_the_advert_service_or_the_five_second_fallback(float reportsAt, float startedAt)
    {
        // The advert service stays silent after boot, so the test alone decides when, or whether,
        // it reports.
        using var f = new SdkFixture().Boot_(advertsStart: false);
        var world = f.Host.World;
        // Runs past the five-second fallback even when the service reports at two seconds, so a
        // second start would show as a second log line.
        while (world.Time.UnscaledTime < 6.5f)
        {
            // A negative time means that the service never reports. The small margin keeps summed
            // frame times from missing the moment by a rounding error.
            if (reportsAt > 0 && !f.Adverts.IsStarted && world.Time.UnscaledTime >= reportsAt - 0.001f) f.Adverts.ReportStarted();
            bool before = f.Adaptor.IsInitialized;
            f.Host.Step();
            // The flag is compared around a single step to catch the one in which it turns.
            // Precision 0 rounds to whole seconds, so 5.02 counts as 5.
            if (!before && f.Adaptor.IsInitialized) Assert.Equal(startedAt, world.Time.UnscaledTime, 0);
        }
        Assert.True(f.Boot!.IsDone);
        Assert.Single(f.Log.Lines, l => l.Text == "Velmar Initialized");
        Assert.Equal(1, f.Adverts.StartCalls);
    }

    [Fact]
    public void A_second_rewarded_request_gets_not_ready_and_the_first_finishes_undisturbed()
    {
        using var f = new SdkFixture().Boot_();
        f.Adverts.RewardedReady = true;
        // Keeps the first video open until the test sets its result, which leaves time for the
        // second request to collide with it.
        var pending = f.Adverts.EnqueuePendingRewarded();
        var first = new List<VideoPlaybackResult>();
        var second = new List<VideoPlaybackResult>();
        OnMainLoop(f, () =>
        {
            VexoSDK.TryPlayRewardedVideo(first.Add, RewardedCategory.Booster, RewardedSource.Other, "balloons");
            VexoSDK.TryPlayRewardedVideo(second.Add, RewardedCategory.Level, RewardedSource.Shop, "other");
        });
        // The refusal comes back at once, while the first callback has heard nothing yet.
        Assert.Equal([VideoPlaybackResult.NotReady], second);
        Assert.Contains(f.Log.Lines, l => l.Kind == LogKind.Warning && l.Text == "VexoSDK: Requesting rewarded video while another rewarded video request in progress is blocked.");
        Assert.Empty(first);

        pending.SetResult(RewardedAdResult.Finished);
        f.Host.StepUntil(() => first.Count > 0, 20, "rewarded result");
        Assert.Equal([VideoPlaybackResult.Completed], first);
        Assert.False(VexoSDK.IsRewardedRequestOpen);
        Assert.Single(f.Custom("RewardedComplete"));
        // Only the first request reached the advert service, with its own category, source and
        // name; the refused one was stopped before it.
        Assert.Equal((RewardedAdCategory.Booster, RewardedAdSource.Other, "balloons"), Assert.Single(f.Adverts.RewardedRequests));
    }

    /// <summary>
    /// The cast value 7 must be treated like a failure, so that an unexpected answer still closes
    /// the request and reports back.
    /// </summary>
    [Theory]
    [InlineData(RewardedAdResult.Finished, VideoPlaybackResult.Completed, "RewardedComplete")]
    [InlineData(RewardedAdResult.Skipped, VideoPlaybackResult.Skipped, "RewardedSkipped")]
    [InlineData(RewardedAdResult.Failed, VideoPlaybackResult.Failed, "RewardedFailed")]
    [InlineData((RewardedAdResult)7, VideoPlaybackResult.Failed, "RewardedFailed")]
    public void A_rewarded_result_maps_to_its_event_and_always_closes_the_request(RewardedAdResult answer, VideoPlaybackResult expected, string eventName)
    {
        using var f = new SdkFixture().Boot_();
        f.Adverts.RewardedReady = true;
        f.Adverts.EnqueueRewardedResult(answer);
        var results = new List<VideoPlaybackResult>();
        OnMainLoop(f, () => VexoSDK.TryPlayRewardedVideo(results.Add, RewardedCategory.Other, RewardedSource.LiveEvent, "x"));
        Assert.Equal([expected], results);
        Assert.Single(f.Custom(eventName));
        Assert.False(VexoSDK.IsRewardedRequestOpen);

        // Asking again is the practical proof that the request was closed: a request still open
        // would block this one, and the service would have seen only one.
        OnMainLoop(f, () => VexoSDK.TryPlayRewardedVideo(results.Add, RewardedCategory.Other, RewardedSource.LiveEvent, "x"));
        Assert.Equal(2, f.Adverts.RewardedRequests.Count);
    }

    [Fact]
    public void Rewarded_without_a_ready_video_or_without_an_adaptor_reports_with_the_exact_lines()
    {
        using var f = new SdkFixture().Boot_();
        var results = new List<VideoPlaybackResult>();
        // The fixture hasn't been told that a video is ready, so the answer is NotReady and comes
        // without a wait.
        VexoSDK.TryPlayRewardedVideo(results.Add, RewardedCategory.Other, RewardedSource.Other, "x");
        Assert.Contains(f.Log.Lines, l => l.Kind == LogKind.Warning && l.Text == "VexoSDK: Rewarded video not ready.");
        // The reset removes the adaptor, so the same call now takes the path that logs an error
        // and answers Failed.
        GameStatics.ResetAll();
        VexoSDK.TryPlayRewardedVideo(results.Add, RewardedCategory.Other, RewardedSource.Other, "x");
        Assert.Contains(f.Log.Lines, l => l.Kind == LogKind.Error && l.Text == "VexoSDK: SDK Adaptor is missing!");
        Assert.Equal([VideoPlaybackResult.NotReady, VideoPlaybackResult.Failed], results);
    }

    [Fact]
    public void A_rewarded_video_restarts_the_interstitial_pacing()
    {
        using var f = new SdkFixture().Boot_();
        // Puts the first open two days before the fixture's start; OnStart is then called with
        // that date already in the store.
        PreferenceHelper.Store!.SetString(ADS_CONFIG.FIRST_OPEN_DATE_KEY, SdkFixture.Start.AddDays(-2).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture));
        VexoSDK.AdsConfig!.OnStart();
        LevelManager.InfiniteLevelNumber = 30;
        f.Host.StepFor(100f);
        // Interstitials must be allowed before the video, or the refusal after it would prove
        // nothing about pacing.
        Assert.True(VexoSDK.AdsConfig.IsInterstitialAllowed);
        f.Adverts.RewardedReady = true;
        OnMainLoop(f, () => VexoSDK.TryPlayRewardedVideo(null, RewardedCategory.Other, RewardedSource.Other, "x"));
        Assert.False(VexoSDK.AdsConfig.IsInterstitialAllowed);
    }

    /// <summary>
    /// The stage is sent counting from one, so active stage 2 goes out as 3; -1 in the data means
    /// that no stage is expected.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 1)]
    [InlineData(true, 2, 3)]
    [InlineData(false, 0, -1)]
    public void A_fail_in_stage_mode_sends_the_stage_and_every_level_event_sends_the_loop(bool stageMode, int activeStage, int expectedStage)
    {
        using var f = new SdkFixture().Boot_();
        var level = f.Host.World.CreateWith<LevelController>("level");
        level.IsStageModeActive = stageMode;
        level.ActiveStage = activeStage;
        // The level events are called without a level argument, so the level under test is made
        // the current instance first.
        LevelControllerBase.Instance = level;
        PreferenceHelper.Store!.SetInt(LEVEL_COLLECTIONS.KEY_LOOP_COUNT, 2);
        VexoSDK.LevelStarted();
        VexoSDK.LevelFailed("Gum");
        VexoSDK.LevelComplete();
        foreach (var e in f.Analytics.Events.Where(e => e.Kind != AnalyticsEventKind.Custom))
        {
            Assert.True(e.Params!.TryGet("loop", out var loop));
            Assert.Equal(2, loop.Int);
            bool hasStage = e.Params.TryGet("stage", out var stage);
            // A stage belongs to the fail event in stage mode and to no other: start and complete
            // must lack it even while stages are active.
            Assert.Equal(e.Kind == AnalyticsEventKind.LevelFailed && expectedStage > 0, hasStage);
            if (hasStage) Assert.Equal(expectedStage, stage.Int);
        }
        var fail = f.Analytics.Events.Single(e => e.Kind == AnalyticsEventKind.LevelFailed);
        Assert.True(fail.Params!.TryGet("reason", out var reason));
        Assert.Equal("Gum", reason.Text);
    }

    [Theory]
    [InlineData(InterstitialSource.InLevel, InterstitialAdSource.Other)]
    [InlineData(InterstitialSource.Other, InterstitialAdSource.Other)]
    [InlineData(InterstitialSource.LevelComplete, InterstitialAdSource.LevelComplete)]
    [InlineData(InterstitialSource.InSideLoop, InterstitialAdSource.InSideLoop)]
    public void Interstitial_sources_map_with_in_level_sent_as_other(InterstitialSource source, InterstitialAdSource sent) =>
        Assert.Equal(sent, VelmarSDKAdaptor.MapInterstitial(source));

    /// <summary>
    /// Runs the action with the world's synchronization context current, so an await inside it
    /// posts its continuation there. The step afterwards lets the world run what was posted, which
    /// is why callers can check results straight away. The previous context is restored even if the
    /// action throws, so the test runner's own context isn't lost.
    /// </summary>
    static void OnMainLoop(SdkFixture f, Action action)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(f.Host.World.Context);
        try { action(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
        f.Host.Step();
    }
}
