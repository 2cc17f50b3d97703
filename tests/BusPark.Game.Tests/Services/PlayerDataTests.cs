/*
 * Checks VexoSDK.PlayerData, a record whose members read and write the preference store directly,
 * and the cloud copy that the boot applies through it. Each test builds its own SdkFixture because
 * the cloud text goes into the constructor and seeded store values must be there before Boot_
 * runs. The assertions then look at the raw store keys, which have other names than the record
 * members, for example Level_Order under "level_inf". Saved text from MemoryCloudSave closes the
 * circle back into the record.
 */
using System.Text.Json;
using BusPark.Engine.Json;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Game.Tests.Services;

[Collection("Statics")]
public class PlayerDataTests
{
    [Fact]
    public void A_loaded_cloud_copy_is_in_the_store_before_the_boot_ends_and_absent_members_are_kept()
    {
        using var f = new SdkFixture(cloudText: """{"Level_Order": 40, "Inventory_Coins": 500, "NoAdsOwned": false, "Internal_LastCompletedLevels": ["004", "005"], "Level_Active_Collection": "Starter", "Level_Collection_States": "Starter=2.Classic=0", "Level_ReadOnly_LevelId": "_002"}""");
        // The key's presence means owned, even with a value of 0, so the copy's false has to
        // delete it. Hearts are absent from the copy, so the stored 3 must survive.
        f.Store.SetInt("no_ads", 0);
        f.Store.SetInt("hearts_amount", 3);
        f.Boot_();
        Assert.Equal(40, f.Store.GetInt("level_inf"));
        Assert.Equal(500, f.Store.GetInt("Coin"));
        Assert.False(f.Store.HasKey("no_ads"));
        Assert.Equal(3, f.Store.GetInt("hearts_amount"));
        Assert.Equal(["004", "005"], LEVEL_COLLECTIONS.LastCompletedLevels);
        Assert.Equal("Starter", LEVEL_COLLECTIONS.ActiveCollection!.Id);
        // The copy carries the level id as "_002", and the active collection gives it back without
        // the underscore.
        Assert.Equal("002", LEVEL_COLLECTIONS.ActiveCollection.CurrentLevel);
    }

    [Fact]
    public void A_fresh_install_reads_the_owners_defaults()
    {
        using var f = new SdkFixture().Boot_();
        var data = VexoSDK.PlayerData;
        Assert.Equal(-1, data.BoardingPass_LastCompletedSeasonNo);
        Assert.Equal(1, data.Level_Order);
        Assert.Equal("?", data.Level_ReadOnly_LevelId);
        Assert.Equal(1000, data.Inventory_Coins);
        Assert.Equal(5, data.Inventory_Hearts);
        // The version comes from the application info that the fixture creates.
        Assert.Equal("1.2.3", data.ReadOnly_Version);
    }

    [Fact]
    public void Test_mode_reads_the_loop_count_as_zero_and_ignores_writes()
    {
        using var f = new SdkFixture().Boot_();
        f.Store.SetInt("loop_count", 4);
        // Any list other than "default" switches to test collections. In that mode the getter
        // gives 0 and the setter does nothing, so the real count of 4 stays in the store and shows
        // again afterwards.
        LEVEL_COLLECTIONS.RemoteTestCollections = "A B";
        Assert.Equal(0, VexoSDK.PlayerData.Internal_LoopCount);
        VexoSDK.PlayerData.Internal_LoopCount = 9;
        Assert.Equal(4, f.Store.GetInt("loop_count"));
        LEVEL_COLLECTIONS.RemoteTestCollections = "default";
        Assert.Equal(4, VexoSDK.PlayerData.Internal_LoopCount);
    }

    [Fact]
    public void A_saved_record_restores_every_value_into_an_empty_store()
    {
        using var f = new SdkFixture().Boot_();
        var data = VexoSDK.PlayerData;
        data.Inventory_Coins = 321;
        data.Inventory_SortBoosters = 4;
        data.Inventory_TimedBoosters = "[{\"t\":1}]";
        data.NoAdsOwned = true;
        data.Internal_NoAdsBundleOwned = true;
        data.Level_Active_Collection = "Classic";
        data.Level_Collection_States = "Starter=-1.Classic=2";
        data.Level_ReadOnly_LevelId = "_002";
        data.BoardingPass_GoldenTicket = true;
        data.BoardingPass_ClaimedPremiumRewardsMask = 1L << 40;
        data.SkyRace_PenaltyEndDate = new DateTime(2026, 3, 1, 8, 0, 0).Ticks;
        data.Internal_Hearts_RefillCountdown = 12.5f;
        data.Internal_LasetSeenDateUTC = 638_000_000_000_000_000L;
        data.Internal_Wand_CurrentWinCount = 3;
        data.Internal_FailOfferUsageCount = 2;
        data.Internal_ClearTutorial = true;
        // The record reaches the cloud only after a flush and the delay, so the saves are drained
        // before the last copy is taken.
        f.DrainSaves();
        var saved = f.Cloud.Saves[^1];

        f.Store.DeleteAll();
        Assert.True(RecordJson.Overwrite(saved, VexoSDK.PlayerData).Ok);
        // Comparing the whole text catches any member whose setter and getter do not agree,
        // including those not checked by key below.
        Assert.Equal(saved, RecordJson.Serialize(VexoSDK.PlayerData));
        Assert.Equal(321, f.Store.GetInt("Coin"));
        Assert.Equal(4, f.Store.GetInt("Sort_CurrentCount"));
        Assert.True(f.Store.HasKey("no_ads"));
        Assert.True(f.Store.HasKey("no_ads_bundle"));
        // The two flags set above have keys of their own and must not switch on the
        // single-purchase key.
        Assert.False(f.Store.HasKey("no_ads_single"));
        Assert.Equal("_002", f.Store.GetString("CurrentLevelName"));
        // Bit 40 does not fit into a 32-bit int, so the mask is stored as invariant text, as are
        // the date ticks below.
        Assert.Equal((1L << 40).ToString(System.Globalization.CultureInfo.InvariantCulture), f.Store.GetString("BATTLE_PASS_CLAIMED_PREMIUM_REWARDS"));
        Assert.Equal(1, f.Store.GetInt("ParkZone_TutorialShown"));
        Assert.Equal("638000000000000000", f.Store.GetString("last_seen_date"));
    }

    [Fact]
    public void The_record_members_are_the_schema_names()
    {
        using var f = new SdkFixture().Boot_();
        using var doc = JsonDocument.Parse(RecordJson.Serialize(VexoSDK.PlayerData));
        var names = doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
        // The count, the first name and the last name pin the record's shape; adding, removing or
        // moving a member at either end needs a change here.
        Assert.Equal(68, names.Count);
        Assert.Equal("ReadOnly_Version", names[0]);
        Assert.Equal("Internal_LoopCount", names[^1]);
        // The spelling is part of the saved text and has to stay as it is.
        Assert.Contains("Internal_LasetSeenDateUTC", names);
        Assert.Contains("Internal_Wand_HasTutorialShown", names);
    }

    /// <summary>
    /// The rows cover a wrong type, negative amounts, a number above int.MaxValue (2147483647),
    /// ticks outside the DateTime range (3155378976000000000 is one past the largest), NaN and
    /// null.
    /// </summary>
    [Theory]
    [InlineData("\"Inventory_Coins\": \"many\"", "Inventory_Coins", "Coin")]
    [InlineData("\"Inventory_Coins\": -5", "Inventory_Coins", "Coin")]
    [InlineData("\"Inventory_Hearts\": 3000000000", "Inventory_Hearts", "hearts_amount")]
    [InlineData("\"Internal_FirstOpenDateUTC\": 9223372036854775807", "Internal_FirstOpenDateUTC", "first_open_date")]
    [InlineData("\"Internal_LasetSeenDateUTC\": -1", "Internal_LasetSeenDateUTC", "last_seen_date")]
    [InlineData("\"SkyRace_PenaltyEndDate\": 3155378976000000000", "SkyRace_PenaltyEndDate", "SKY_RACE_PENALTY_END_DATE")]
    [InlineData("\"Internal_Hearts_RefillCountdown\": \"NaN\"", "Internal_Hearts_RefillCountdown", "refill_countdown")]
    [InlineData("\"Internal_StoredTime\": -3.5", "Internal_StoredTime", "stored_time")]
    [InlineData("\"Profile_Data\": null", "Profile_Data", "Profile_Settings_Pref")]
    public void A_bad_cloud_member_is_skipped_with_one_line_and_the_rest_applies(string member, string name, string key)
    {
        // The bad member stands before Inventory_RetryTokens, so the value checked for that one
        // proves that reading goes on after a skip.
        using var f = new SdkFixture(cloudText: "{\"Level_Active_Collection\": \"Starter\", \"Level_Order\": 40, " + member + ", \"Inventory_RetryTokens\": 2}").Boot_();
        Assert.True(f.Boot!.IsDone);
        Assert.Equal(40, f.Store.GetInt("level_inf"));
        Assert.Equal(2, f.Store.GetInt("Stage_Token"));
        // The skipped member's key holds what the boot itself wrote, never the copy's value.
        if (key != "first_open_date" && key != "last_seen_date") Assert.False(f.Store.HasKey(key));
        Assert.Single(f.Log.Lines, l => l.Text.StartsWith($"VexoSDK: cloud copy member {name} skipped"));
        // The three applied members are the collection, the level order and the retry tokens.
        Assert.Contains(f.Log.Lines, l => l.Text == "VexoSDK: cloud copy applied: 3 members, 1 skipped.");
        Assert.DoesNotContain(f.Log.Lines, l => l.Text.Contains("could not be applied"));
    }

    [Fact]
    public void A_cloud_copy_that_is_not_an_object_writes_nothing_and_says_so()
    {
        // This is valid JSON but an array, so it is refused as a whole, and the level order is
        // what a fresh boot gives.
        using var f = new SdkFixture(cloudText: "[1, 2]").Boot_();
        Assert.Equal(1, f.Store.GetInt("level_inf"));
        Assert.Contains(f.Log.Lines, l => l.Text.StartsWith("VexoSDK: the cloud copy could not be applied; local progress is kept."));
    }

    [Theory]
    [InlineData(-60, false)]   // saved a minute before the store's last commit
    [InlineData(null, false)]  // a copy that carries no save time
    [InlineData(60, true)]     // saved after it, e.g. by another device
    public void The_cloud_copy_applies_only_when_it_is_newer_than_the_store(int? copyAgeSeconds, bool applies)
    {
        var commit = new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);
        using var f = new SdkFixture(cloudText: """{"Level_Active_Collection": "Starter", "Level_Order": 2, "Inventory_Coins": 1010, "Internal_LastCompletedLevels": ["001"]}""");
        f.Store.SetString("active_collection", "Starter");
        f.Store.SetInt("level_inf", 3);
        f.Store.SetInt("Coin", 1020);
        f.Store.Flush();
        // Set after the flush, so that the boot compares the copy's save time with this value.
        f.Store.LastCommitUtc = commit;
        f.Cloud.SavedUtc = copyAgeSeconds is int s ? commit.AddSeconds(s) : null;
        f.Boot_();
        // Time decides, not progress: a copy saved 60 s later wins although its level 2 and 1010
        // coins are less than the stored 3 and 1020. A copy without a save time counts as not
        // newer.
        Assert.Equal(applies ? 2 : 3, f.Store.GetInt("level_inf"));
        Assert.Equal(applies ? 1010 : 1020, f.Store.GetInt("Coin"));
        // No stored key holds the recent list, so it comes from the copy either way.
        Assert.Equal(["001"], LEVEL_COLLECTIONS.LastCompletedLevels);
        Assert.Equal(applies ? 0 : 1, f.Log.Lines.Count(l => l.Text == VexoSDK.CloudCopyOlder));
    }

    [Fact]
    public void The_copy_saved_at_quit_follows_the_final_flush_and_only_after_the_cloud_load()
    {
        using var f = new SdkFixture();
        // Before the boot has loaded the cloud copy a save would replace it with a record that
        // never took it in, so the call sends nothing.
        VexoSDK.SaveCloudAtQuit();
        Assert.Empty(f.Cloud.Saves);
        f.Boot_();
        VexoSDK.PlayerData.Level_Order = 7;
        // No step or tick is needed here: the call sends at once without waiting for the delay,
        // and it clears the pending mark so that the same data is not sent twice.
        VexoSDK.SaveCloudAtQuit();
        Assert.Contains("\"Level_Order\":7", f.Cloud.Saves[^1]);
        Assert.False(VexoSDK.IsCloudSavePending);
    }
}
