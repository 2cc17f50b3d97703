/*
 * Checks the authored jam settings and then boots the SDK fixture with remote texts to see what
 * the merge leaves in force. A remote record that passes the check changes the members it names
 * and leaves the rest at their defaults. One that fails is dropped whole, with one error line and
 * one error event.
 */
using BusPark.Engine;
using BusPark.Engine.Services;
using BusPark.Game.Events;
using BusPark.Game.Services;
using BusPark.Game.Tests.Services;

namespace BusPark.Game.Tests.Events;

/// <summary>DAILY_JAM_CONFIG: the authored default and the check after the remote merge, rule by rule.</summary>
[Collection("Statics")]
public sealed class JamRecordTests
{
    [Fact]
    public void The_authored_default_opens_at_level_8_with_four_rewards()
    {
        var c = Content.Sdk.RecordDefaults.Create().DailyJamConfig;
        // Validate returns null when the record is sound, and otherwise the reason.
        Assert.Null(c.Validate());
        Assert.True(c.IsEnabled);
        Assert.Equal((8, 90, 30, 300, "2026.1.1"), (c.UnlockLevel, c.LevelTime, c.ExtraTime, c.KeepPlayingCost, c.StartDate));
        Assert.Equal([100, 200, 300, 500], c.WeeklyRewards.Select(r => r.Coins));
        Assert.Equal(30, c.WeeklyRewards[2].InfiniteLifeMinutes);
        Assert.Equal(2, c.WeeklyRewards[3].Boosters!.Count);
    }

    /// <summary>
    /// The second column is a piece of text the logged error has to contain, so that it points to
    /// the member at fault.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { """{"StartDate": "2026-1-1"}""", "StartDate" },
        { """{"StartDate": "2026.2.30"}""", "StartDate" },
        { """{"WeeklyRewards": [{"Coins": 1}, {"Coins": 2}, {"Coins": 3}]}""", "WeeklyRewards holds 3" },
        { """{"WeeklyRewards": [{"Coins": 1}, {"Coins": -2}, {"Coins": 3}, {"Coins": 4}]}""", "WeeklyRewards[1].Coins" },
        { """{"WeeklyRewards": [{"Coins": 1}, {"Coins": 2}, {"InfiniteLifeMinutes": -3}, {"Coins": 4}]}""", "InfiniteLifeMinutes" },
        { """{"ExtraTime": -1}""", "ExtraTime" },
        { """{"KeepPlayingCost": -300}""", "KeepPlayingCost" },
        { """{"UnlockLevel": -8}""", "UnlockLevel" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_broken_record_keeps_the_whole_default_with_one_error(string json, string reason)
    {
        // The inner Serialize call turns the record into a quoted, escaped string, so it arrives
        // as text inside the outer JSON. The merge test below sends a plain object instead, and
        // both forms are read.
        var remote = "{\"DAILY_JAM_CONFIG\": " + System.Text.Json.JsonSerializer.Serialize(json) + "}";
        using var f = new SdkFixture(remote).Boot_();
        var authored = Content.Sdk.RecordDefaults.Create().DailyJamConfig;
        // Comparing the serialised records shows up a partial merge, such as new coins kept from a
        // reward list with one bad entry.
        Assert.Equal(Engine.Json.RecordJson.Serialize(authored), Engine.Json.RecordJson.Serialize(VexoSDK.DailyJamConfig!));
        var error = Assert.Single(f.Log.Lines, l => l.Kind == LogKind.Error && l.Text.StartsWith("Remote record DAILY_JAM_CONFIG is not valid; its default is kept.", StringComparison.Ordinal));
        Assert.Contains(reason, error.Text);
        Assert.Single(f.Analytics.Events, e => e.Kind == AnalyticsEventKind.Custom && e.Name == "ErrorEvent");
    }

    [Fact]
    public void No_level_time_is_legal_and_merges()
    {
        using var f = new SdkFixture("""{"DAILY_JAM_CONFIG": {"LevelTime": 0, "UnlockLevel": 3}}""").Boot_();
        // ExtraTime is absent from the remote record and so keeps its default of 30, while a
        // LevelTime of 0 is taken as a real value.
        Assert.Equal((0, 3, 30), (VexoSDK.DailyJamConfig!.LevelTime, VexoSDK.DailyJamConfig.UnlockLevel, VexoSDK.DailyJamConfig.ExtraTime));
        Assert.DoesNotContain(f.Log.Lines, l => l.Text.Contains("DAILY_JAM_CONFIG"));
    }
}
