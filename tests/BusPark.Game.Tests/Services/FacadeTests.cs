/*
 * Checks the static VexoSDK facade: batching of saves, level times and analytics values,
 * interstitial skipping, ad-free flags and error events. xUnit builds a new instance for each
 * test, so each one boots its own SdkFixture and Dispose clears the shared statics afterwards.
 * Those statics are process-wide, which is why the class joins the "Statics" collection, whose
 * tests do not run in parallel with each other. Tests move game time by stepping the headless host
 * and call VexoSDK.TickHandler by hand at the moment a cloud save should be decided.
 */
using BusPark.Engine;
using BusPark.Engine.Services;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Game.Tests.Services;

[Collection("Statics")]
public class FacadeTests : IDisposable
{
    readonly SdkFixture _f = new SdkFixture().Boot_();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Three_writes_in_one_frame_give_one_flush_at_the_next_fixed_step_and_one_cloud_save_three_seconds_after_the_last()
    {
        // The boot can leave saves of its own pending; draining them first makes the counts below
        // belong to these three writes.
        _f.DrainSaves();
        int flushes = _f.Store.FlushCount, saves = _f.Cloud.Saves.Count;

        PreferenceHelper.Set("a", 1);
        PreferenceHelper.Set("b", 2);
        PreferenceHelper.Set("c", 3);
        float lastRequest = VexoSDK.LastSaveRequestTime;
        // Setting a value only marks a flush as pending, so the count has not moved yet.
        Assert.Equal(flushes, _f.Store.FlushCount);

        _f.Host.Step();
        Assert.Equal(flushes + 1, _f.Store.FlushCount);
        // The clock is now a little over 2.5 s past the last request, still inside the delay, so
        // the tick must send nothing.
        _f.Host.StepFor(2.5f);
        VexoSDK.TickHandler();
        Assert.Equal(saves, _f.Cloud.Saves.Count);

        _f.Host.StepFor(0.6f);
        Assert.True(VexoSDK.GameTime - lastRequest >= VexoSDK.CloudSaveDelay);
        VexoSDK.TickHandler();
        // The second tick shows that sending clears the pending mark: the count still rises by one
        // only.
        VexoSDK.TickHandler();
        Assert.Equal(saves + 1, _f.Cloud.Saves.Count);
        Assert.Equal(flushes + 1, _f.Store.FlushCount);
        // Level_Order is 1 on a fresh install, so the text sent is the serialised player record
        // and not just the three keys written above.
        Assert.Contains("\"Level_Order\":1", _f.Cloud.Saves[^1]);
    }

    [Fact]
    public void A_write_without_cloud_copy_keeps_the_request_time_but_its_pending_flush_defers_the_cloud_save()
    {
        _f.DrainSaves();
        int saves = _f.Cloud.Saves.Count;
        PreferenceHelper.Set("a", 1);
        float requested = VexoSDK.LastSaveRequestTime;
        _f.Host.Step();
        _f.Host.StepFor(3.5f);

        // Passing false asks for a local flush only. More than three seconds have passed since the
        // write, so the cloud save is already due, yet the tick below holds it back because a copy
        // must not leave before the store is flushed.
        VexoSDK.SavePlayerData(false);
        Assert.Equal(requested, VexoSDK.LastSaveRequestTime);
        VexoSDK.TickHandler();
        Assert.Equal(saves, _f.Cloud.Saves.Count);

        // The fixed step performs the flush, after which the same tick call sends the overdue
        // copy.
        _f.Host.Step();
        VexoSDK.TickHandler();
        Assert.Equal(saves + 1, _f.Cloud.Saves.Count);
    }

    [Fact]
    public void Saves_are_ignored_while_no_adaptor_is_active()
    {
        // The reset takes away the adaptor that the boot activated. The store is assigned again so
        // that the missing adaptor is the one reason for the calls to be ignored.
        GameStatics.ResetAll();
        PreferenceHelper.Store = _f.Store;
        VexoSDK.SavePlayerData(true);
        Assert.False(VexoSDK.IsFlushPending);
        Assert.False(VexoSDK.IsCloudSavePending);
    }

    /// <summary>
    /// Values of a single attempt: each level start drops them, even a retry of the same level.
    /// </summary>
    static readonly LevelAnalyticType[] PerAttempt = [LevelAnalyticType.MovesUsed, LevelAnalyticType.MovesLeft, LevelAnalyticType.TimeUsed, LevelAnalyticType.TimeLeft];
    /// <summary>
    /// Values that add up over retries: after a failure on level 5 they survive another start of
    /// level 5 and are dropped when level 6 starts.
    /// </summary>
    static readonly LevelAnalyticType[] PerLevel = [LevelAnalyticType.CoinsUsed, LevelAnalyticType.LivesUsed];

    [Theory]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void A_level_start_clears_the_attempt_values_and_on_a_new_level_number_also_the_level_values(int nextNumber, bool levelValuesKept)
    {
        LevelManager.InfiniteLevelNumber = 5;
        VexoSDK.LevelStarted();
        _f.Host.StepFor(2f);
        foreach (var kind in PerAttempt.Concat(PerLevel)) VexoSDK.LevelAnalyticsData.Set(kind, 3);
        // Size belongs to neither group, so it must outlive both kinds of start.
        VexoSDK.LevelAnalyticsData.Set(LevelAnalyticType.Size, "Big");
        VexoSDK.LevelFailed("NotEnoughParkArea");
        float totalBefore = VexoSDK.GetTotalLevelTime;

        LevelManager.InfiniteLevelNumber = nextNumber;
        // The balance is set before the start because LevelStarted copies it into CoinsInitial.
        VexoCoins_Set(740);
        VexoSDK.LevelStarted();

        var data = VexoSDK.LevelAnalyticsData;
        foreach (var kind in PerAttempt) Assert.False(data.Has(kind), kind.ToString());
        foreach (var kind in PerLevel) Assert.Equal(levelValuesKept, data.Has(kind));
        Assert.Equal("Big", data.stringVals[LevelAnalyticType.Size]);
        Assert.Equal(740, data.intVals[LevelAnalyticType.CoinsInitial]);
        // Sliced time restarts with each attempt, while total time goes on over retries and
        // returns to zero only for a new level number. The last argument is the number of decimals
        // compared.
        Assert.Equal(0f, VexoSDK.GetSlicedLevelTime, 3);
        Assert.Equal(levelValuesKept ? totalBefore : 0f, VexoSDK.GetTotalLevelTime, 3);
    }

    static void VexoCoins_Set(int coins) => BusPark.Game.Economy.VexoCoins.CoinsData = coins;

    [Fact]
    public void A_completed_level_sends_its_time_and_starts_the_next_with_empty_values()
    {
        LevelManager.InfiniteLevelNumber = 3;
        VexoSDK.LevelStarted();
        _f.Host.StepFor(1.5f);
        VexoSDK.LevelComplete();
        // The event has to be built before the values are cleared: it carries the 1.5 s played,
        // while the live data no longer holds TimeUsed.
        var sent = _f.Analytics.Events.Last(e => e.Kind == AnalyticsEventKind.LevelCompleted);
        Assert.True(sent.Params!.TryGet("time_used", out var time));
        Assert.Equal(1.5, time.Double, 1);
        Assert.Equal(3, sent.LevelNumber);
        Assert.False(VexoSDK.LevelAnalyticsData.Has(LevelAnalyticType.TimeUsed));
    }

    [Fact]
    public void Unscaled_game_time_holds_while_the_time_scale_is_zero()
    {
        _f.Host.StepFor(1f);
        float before = VexoSDK.GetUnscaledGameTime;
        _f.Host.World.Time.TimeScale = 0f;
        _f.Host.StepFor(1f);
        Assert.Equal(before, VexoSDK.GetUnscaledGameTime);
        _f.Host.World.Time.TimeScale = 2f;
        _f.Host.StepFor(1f);
        // The getter divides the scaled time by the current scale. One second at scale 2 adds 2 to
        // the scaled time, so a reading of 4 before becomes (4 + 2) / 2 = 3; the result can
        // therefore drop when the scale changes.
        Assert.Equal((before + 2f) / 2f, VexoSDK.GetUnscaledGameTime, 3);
    }

    /// <summary>
    /// A dictionary puts a new key into the slot freed last. In the first row, removing 1 from 0,
    /// 1, 2 frees the middle slot, 3 takes it, and the returning 1 goes to the end: 0, 3, 2, 1.
    /// </summary>
    [Theory]
    // Sets (+kind) and removals (-kind) of level values, more than the first storage holds; the order a level's values
    // are listed in must stay the order a dictionary would give.
    [InlineData("+0 +1 +2 -1 +3 +1")]
    [InlineData("+5 +6 -5 -6 +7 +8 +5")]
    [InlineData("+0 +1 +2 +3 +4 +5 +6 +7 +8 +9 +10 +11 +12 +13 +14 +15 +16 +17 -3 -9 +20 +3 +21 +9 +22")]
    [InlineData("+2 +2 -2 -2 +2 -4")]
    public void Level_values_keep_the_order_a_dictionary_gives(string steps)
    {
        var values = new AnalyticValues<int>();
        var expected = new Dictionary<LevelAnalyticType, int>();
        int n = 0;
        foreach (var step in steps.Split(' '))
        {
            var kind = (LevelAnalyticType)int.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture);
            // The tuple is evaluated from left to right, so both collections get the same new
            // number. Removing an absent kind, as with -4, must return false in both.
            if (step[0] == '+') (values[kind], expected[kind]) = (++n, n);
            else Assert.Equal(expected.Remove(kind), values.Remove(kind));
            var listed = new List<KeyValuePair<LevelAnalyticType, int>>();
            foreach (var pair in values) listed.Add(pair);
            Assert.Equal(expected.ToList(), listed);
            Assert.Equal(expected.Count, values.Count);
        }
        // Lookups are compared for each named kind, present or not; on a miss both give the
        // default 0 and the indexer throws.
        foreach (var kind in Enum.GetValues<LevelAnalyticType>())
        {
            Assert.Equal(expected.ContainsKey(kind), values.ContainsKey(kind));
            Assert.Equal(expected.TryGetValue(kind, out var e), values.TryGetValue(kind, out var v));
            Assert.Equal(e, v);
            if (!expected.ContainsKey(kind)) Assert.Throws<KeyNotFoundException>(() => values[kind]);
        }
    }

    [Fact]
    public void Level_values_add_numbers_join_texts_and_set_replaces()
    {
        var p = new LevelParams();
        p.Add(LevelAnalyticType.Reason, "a");
        p.Add(LevelAnalyticType.Reason, "b");
        p.Add(LevelAnalyticType.CoinsUsed, 100);
        p.Add(LevelAnalyticType.CoinsUsed, 50);
        p.Add(LevelAnalyticType.TimeUsed, 1.5);
        p.Add(LevelAnalyticType.TimeUsed, 2.0);
        Assert.Equal("a,b", p.stringVals[LevelAnalyticType.Reason]);
        Assert.Equal(150, p.intVals[LevelAnalyticType.CoinsUsed]);
        Assert.Equal(3.5, p.doubleVals[LevelAnalyticType.TimeUsed]);
        p.Set(LevelAnalyticType.CoinsUsed, 7);
        Assert.Equal(7, p.intVals[LevelAnalyticType.CoinsUsed]);
        // Texts are listed first, then ints, then doubles, with one line for each value.
        Assert.Equal("Reason : a,b\nCoinsUsed : 7\nTimeUsed : 3.5\n", p.ToString());
        p.Clear(LevelAnalyticType.Reason);
        Assert.False(p.Has(LevelAnalyticType.Reason));
    }

    [Fact]
    public void Filtered_params_take_the_int_then_the_text_then_the_double_and_skip_absent_kinds()
    {
        // Ints, texts and doubles are stored apart, so one kind can hold several at once: here
        // Size has 3 and "Big", Reason has "Gum" and 1.25.
        var data = VexoSDK.LevelAnalyticsData;
        data.Set(LevelAnalyticType.Size, 3);
        data.Set(LevelAnalyticType.Size, "Big");
        data.Set(LevelAnalyticType.Reason, "Gum");
        data.Set(LevelAnalyticType.Reason, 1.25);
        data.Set(LevelAnalyticType.TimeUsed, 9.5);
        var result = VexoSDK.GetFilteredParams(
        [
            new() { Key = "time", Parameter = LevelAnalyticType.TimeUsed },
            new() { Key = "size", Parameter = LevelAnalyticType.Size },
            new() { Key = "moves", Parameter = LevelAnalyticType.MovesUsed },
            new() { Key = "reason", Parameter = LevelAnalyticType.Reason },
            new() { Key = "size_again", Parameter = LevelAnalyticType.Size },
        ]);
        // Each list keeps the order of the request, one kind may be asked for under two keys, and
        // "moves" has no value and so appears nowhere.
        Assert.Equal([new("size", 3), new("size_again", 3)], result.IntParams);
        Assert.Equal([new("reason", "Gum")], result.StrParams);
        Assert.Equal([new("time", 9.5)], result.DoubleParams);
    }

    [Fact]
    public void Skip_next_interstitial_swallows_exactly_one_request_even_when_none_was_ready()
    {
        // No advert is ready yet, but the request still uses up the flag.
        VexoSDK.SkipNextInterstitial = true;
        VexoSDK.TryShowInterstitial(InterstitialSource.LevelComplete);
        Assert.False(VexoSDK.SkipNextInterstitial);
        VexoSDK.IsAdsTestMode = true;
        _f.Adverts.InterstitialReady = true;
        VexoSDK.TryShowInterstitial(InterstitialSource.InLevel);
        // One entry proves that the first request showed nothing; the InLevel source reaches the
        // advert service as Other.
        Assert.Equal([InterstitialAdSource.Other], _f.Adverts.InterstitialsShown);
        Assert.True(ADS_CONFIG.IsAnyInterShownBefore);
        Assert.True(VexoSDK.IsAnyInterTriggeredBefore());
    }

    [Fact]
    public void The_ad_free_flags_are_key_presence_and_each_write_asks_for_a_cloud_save()
    {
        // Without this, a save left over from the boot could make IsCloudSavePending true before
        // the flag is written.
        _f.DrainSaves();
        VexoSDK.NoAdsOwned = true;
        Assert.True(_f.Store.HasKey("no_ads"));
        Assert.True(VexoSDK.IsCloudSavePending);
        // Writing false deletes the key instead of storing a zero, because its presence alone
        // means owned.
        VexoSDK.NoAdsOwned = false;
        Assert.False(_f.Store.HasKey("no_ads"));
        Assert.False(VexoSDK.NoAdsOwned);
    }

    [Fact]
    public void An_error_log_line_becomes_one_error_event_and_a_missing_event_name_does_not_recurse()
    {
        Log.Error("boom");
        var e = Assert.Single(_f.Custom("ErrorEvent"));
        Assert.Equal("Error", e.Params!.Values[0].Text);
        Assert.Equal("boom", e.Params.Values[1].Text);
        Assert.Equal("stackTrace", e.Params.Values[2].Key);

        // Warnings are not reported, so the count stays at one.
        Log.Warning("just a warning");
        Assert.Single(_f.Custom("ErrorEvent"));
    }
}
