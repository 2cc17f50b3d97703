/*
 * Covers the path of a battle pass season from compact comma-separated rows to steps that can be
 * queried, and from a remote record to the config the SDK keeps. Row parses one compact row and
 * Season builds a small table from such rows, while the remote tests boot SdkFixture and read
 * VexoSDK.BattlePassConfig. ExpandSmallSteps turns StepsSmall into Steps, so a config taken
 * straight from the authored defaults has to be expanded before its steps are read. The SDK and
 * TimeManager are static, hence the Statics collection.
 */
using BusPark.Engine;
using BusPark.Engine.Json;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.Tests.Services;
using TimedBoosterReward = BusPark.Game.Boosters.TimedBoosterReward;

namespace BusPark.Game.Tests.Economy;

/// <summary>The season record, its compact rows and its queries.</summary>
[Collection("Statics")]
public sealed class SeasonDataTests
{
    /// <summary>
    /// F holds the normal reward, P the premium one and T the tokens the step requires.
    /// </summary>
    static BattlePassStepData Row(string f, string p = "0,0,0,0,0,0,0,0", int t = 5) => new BattlePassStepDataSmall { T = t, F = f, P = p }.Parse();

    /// <summary>
    /// Rows take the defaults of Row: 5 tokens each and an empty premium reward, which the range
    /// test below counts on.
    /// </summary>
    static BattlePassSeasonData Season(params string[] free) => new()
    {
        SeasonNo = 3,
        EndDate = new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc),
        Steps = [.. free.Select(f => Row(f))],
    };

    /// <summary>
    /// The eight slots are coins, infinite-life minutes, then counts of Balloons, ParkZone and
    /// Sort, then minutes of the same three as timed boosters. Spaces and a plus sign are accepted,
    /// a negative number is kept, and a zero slot adds no entry to its list.
    /// </summary>
    [Theory]
    [InlineData("0,0,0,0,0,0,0,0", 0, 0, "", "")]
    [InlineData("50,0,0,2,0,0,0,10", 50, 0, "ParkZone:2", "Sort:10")]
    [InlineData("100,30,1,0,0,0,15,0", 100, 30, "Balloons:1", "ParkZone:15")]
    [InlineData(" +7 , -3,0,0,4,0,0,0", 7, -3, "Sort:4", "")]
    [InlineData("1,2,3,4,5,6,7,8", 1, 2, "Balloons:3,ParkZone:4,Sort:5", "Balloons:6,ParkZone:7,Sort:8")]
    public void A_compact_list_parses_slot_by_slot(string text, int coins, int minutes, string boosters, string timed)
    {
        var reward = Row(text).NormalReward;
        Assert.Equal((coins, minutes), (reward.Coins, reward.InfiniteLifeMinutes));
        Assert.Equal(boosters, string.Join(",", reward.Boosters!.Select(b => $"{b.BoosterType}:{b.BoosterCount}")));
        Assert.Equal(timed, string.Join(",", reward.TimedBoosters!.Select(b => $"{b.BoosterType}:{b.Minutes}")));
        Assert.Equal(coins > 0 || minutes > 0 || boosters != "" || timed != "", reward.HasAnyRewards);
    }

    [Theory]
    [InlineData("50,0,0,2,0,0,0,10")]
    [InlineData("100,30,1,0,0,0,15,0")]
    [InlineData("0,0,0,0,0,0,0,0")]
    public void A_compact_row_round_trips(string text)
    {
        var row = Row(text, text, 4);
        var back = new BattlePassStepDataSmall(row);
        // Writing must give back the very same text, zeros included, for both the normal and the
        // premium side.
        Assert.Equal((4, text, text), (back.T, back.F, back.P));
    }

    [Fact]
    public void A_later_booster_of_one_type_wins_its_slot_and_a_bad_type_has_none()
    {
        var row = new BattlePassStepData
        {
            NormalReward = new RewardData { Boosters = [new(BoosterType.Sort, 1), new(BoosterType.Sort, 3)] },
            PremiumReward = new RewardData(),
        };
        // The slot holds 3, not 1 + 3 = 4: writing a compact row overwrites where RewardData's
        // addition would sum.
        Assert.Equal("0,0,0,0,3,0,0,0", new BattlePassStepDataSmall(row).F);
        row.NormalReward = new RewardData { TimedBoosters = [new TimedBoosterReward { BoosterType = BoosterType.Unknown, Minutes = 5 }] };
        // Unknown has no slot to go to, so the conversion throws instead of dropping the reward.
        Assert.Throws<ArgumentOutOfRangeException>(() => new BattlePassStepDataSmall(row));
    }

    /// <summary>
    /// The cases are a letter, an empty slot, a premium list of three slots, and a number above
    /// int.MaxValue. The last one must surface as FormatException as well, although int.Parse by
    /// itself reports overflow with another exception.
    /// </summary>
    [Theory]
    [InlineData("1,x,0,0,0,0,0,0", "0,0,0,0,0,0,0,0")]
    [InlineData("1,,0,0,0,0,0,0", "0,0,0,0,0,0,0,0")]
    [InlineData("1,0,0,0,0,0,0,0", "0,0,0")]
    [InlineData("99999999999,0,0,0,0,0,0,0", "0,0,0,0,0,0,0,0")]
    public void An_unreadable_row_fails_to_parse(string f, string p) =>
        Assert.Throws<FormatException>(() => new BattlePassStepDataSmall { F = f, P = p }.Parse());

    [Theory]
    [InlineData(0, false)]
    [InlineData(3, true)]
    public void Compact_rows_replace_the_steps_only_when_there_are_any(int compact, bool replaced)
    {
        // The plain steps give 1 and 2 coins and each compact row gives 9, so the first step's
        // coins tell which set is in use.
        var config = new BATTLE_PASS_CONFIG { Season = Season("1,0,0,0,0,0,0,0", "2,0,0,0,0,0,0,0") };
        config.Season.StepsSmall = [.. Enumerable.Range(0, compact).Select(i => new BattlePassStepDataSmall { T = i, F = "9,0,0,0,0,0,0,0", P = "0,0,0,0,0,0,0,0" })];
        config.ExpandSmallSteps();
        Assert.Equal(replaced ? 3 : 2, config.Season.Steps.Count);
        Assert.Equal(replaced ? 9 : 1, config.Season.Steps[0].NormalReward.Coins);
        // Expanding leaves the compact rows in place.
        Assert.Equal(compact, config.Season.StepsSmall.Count);
    }

    /// <summary>
    /// Three rows make MaxStep 2, so -1 and 3 lie just outside. Their requirement is int.MaxValue,
    /// a total no smaller count of tokens can reach.
    /// </summary>
    [Theory]
    [InlineData(-1, int.MaxValue)]
    [InlineData(0, 5)]
    [InlineData(2, 5)]
    [InlineData(3, int.MaxValue)]
    public void Out_of_range_steps_need_the_largest_int_and_give_nothing(int step, int required)
    {
        var season = Season("1,0,0,0,0,0,0,0", "2,0,0,0,0,0,0,0", "3,0,0,0,0,0,0,0");
        Assert.Equal(2, season.MaxStep);
        Assert.Equal(required, season.GetRequiredTokens(step));
        Assert.Equal(required == int.MaxValue, season.GetStep(step) == null);
        // Row n holds n + 1 coins, so step 2 must give 3, while a step out of range gives an empty
        // reward rather than null.
        Assert.Equal(required == int.MaxValue ? 0 : step + 1, season.GetReward(step, false).Coins);
        Assert.False(season.GetReward(step, true).HasAnyRewards);
    }

    [Fact]
    public void Clone_and_GetReward_never_share_lists_with_the_table()
    {
        var season = Season("1,0,1,0,0,0,0,0", "2,0,0,1,0,0,0,0");
        var clone = season.Clone();
        // Clears one list in the clone and one in a returned reward; the table must still hold its
        // booster in both rows.
        clone.Steps[0].NormalReward.Boosters!.Clear();
        season.GetReward(1, false).Boosters!.Clear();
        Assert.Single(season.Steps[0].NormalReward.Boosters!);
        Assert.Single(season.Steps[1].NormalReward.Boosters!);
        Assert.Equal((3, 2), (clone.SeasonNo, clone.Steps.Count));
        Assert.Equal("SeasonNo: 3, EndDate: 01.01.2027 00:00:00, Steps: 2", season.ToString());
    }

    [Fact]
    public void Enumeration_walks_the_rows_and_cannot_be_reset()
    {
        var season = Season("1,0,0,0,0,0,0,0", "2,0,0,0,0,0,0,0");
        var coins = new List<int>();
        foreach (var step in season) coins.Add(step.NormalReward.Coins);
        Assert.Equal([1, 2], coins);
        Assert.Throws<NotSupportedException>(() => season.GetEnumerator().Reset());
    }

    /// <summary>
    /// The end moment itself counts as expired: 0 seconds ahead is over, 1 second ahead is not.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_season_ending_now_or_before_is_expired(int secondsAhead, bool expired)
    {
        using var f = new SdkFixture();
        // Makes the fixture's clock the current time, so the end date can be placed to the second
        // around SdkFixture.Start.
        TimeManager.DeviceClock = f.Clock;
        var season = new BattlePassSeasonData { EndDate = DateTime.SpecifyKind(SdkFixture.Start.AddSeconds(secondsAhead), DateTimeKind.Unspecified) };
        Assert.Equal(expired, season.IsExpired);
    }

    [Fact]
    public void The_authored_season_has_twenty_rising_rows_with_every_reward_kind()
    {
        var config = Content.Sdk.RecordDefaults.Create().BattlePassConfig;
        // Validate returns null for a valid config, and is called here while the compact rows are
        // still unexpanded.
        Assert.Null(config.Validate());
        config.ExpandSmallSteps();
        var steps = config.Season.Steps;
        Assert.Equal((InAppItemType.BoardingPass, 5, 2, 2, 3), (config.ItemType, config.UnlockLevel, config.ExtraLifeCapacity, config.TokensPerHardLevel, config.TokensPerSuperHardLevel));
        Assert.Equal(20, steps.Count);
        Assert.Equal([0, 3], steps.Take(2).Select(s => s.RequiredTokens));
        Assert.Equal(8, steps[^1].RequiredTokens);
        // Compares each row with the next; equal neighbours are allowed, so the requirement may
        // stay level but not fall.
        Assert.True(steps.Zip(steps.Skip(1)).All(p => p.First.RequiredTokens <= p.Second.RequiredTokens));
        Assert.Equal("31.12.2027 23:59:59", config.Season.EndDate.ToString());
        // Adds up both tracks of all the rows. Addition merges by type and drops totals below one,
        // so three entries in each list mean three different types with a positive total.
        var all = steps.Aggregate(new RewardData(), (sum, s) => sum + s.NormalReward + s.PremiumReward);
        Assert.True(all.Coins > 0 && all.InfiniteLifeMinutes > 0);
        Assert.Equal(3, all.Boosters!.Count);
        Assert.Equal(3, all.TimedBoosters!.Count);
    }

    /// <summary>
    /// Wraps the season as JSON text inside a JSON string, so the inner quotes get escaped. The
    /// last three Broken entries give the record as a plain object instead, which covers both
    /// forms.
    /// </summary>
    static string Bad(string season) => "{\"BATTLE_PASS_CONFIG\": " + System.Text.Json.JsonSerializer.Serialize("{\"Season\": " + season + "}") + "}";

    static string Rows(int count, string f = "1,0,0,0,0,0,0,0") =>
        "[" + string.Join(",", Enumerable.Repeat($"{{\"T\": 1, \"F\": \"{f}\", \"P\": \"0,0,0,0,0,0,0,0\"}}", count)) + "]";

    /// <summary>
    /// Pairs a payload with a piece of text that the logged error must contain. The rows fail on an
    /// unreadable date, on 65 rows, on a row with seven slots instead of eight, and on negative
    /// settings.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { Bad("{\"EndDate\": {\"_dateTime\": \"soon\"}}"), "EndDate" },
        { Bad("{\"StepsSmall\": " + Rows(65) + "}"), "65 rows" },
        { Bad("{\"StepsSmall\": " + Rows(3, "1,0,0,0,0,0,0") + "}"), "StepsSmall[0]" },
        { "{\"BATTLE_PASS_CONFIG\": {\"UnlockLevel\": -1}}", "UnlockLevel" },
        { "{\"BATTLE_PASS_CONFIG\": {\"TokensPerSuperHardLevel\": -2}}", "TokensPerSuperHardLevel" },
        { "{\"BATTLE_PASS_CONFIG\": {\"ExtraLifeCapacity\": -1}}", "ExtraLifeCapacity" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_bad_season_record_keeps_its_whole_default(string remote, string reason)
    {
        using var f = new SdkFixture(remote).Boot_();
        var authored = Content.Sdk.RecordDefaults.Create().BattlePassConfig;
        // The booted config has had its rows expanded, so the authored one needs the same step
        // before the two can match.
        authored.ExpandSmallSteps();
        // Comparing the full serialised text shows that nothing from the refused record was merged
        // in, not even its valid fields.
        Assert.Equal(RecordJson.Serialize(authored), RecordJson.Serialize(VexoSDK.BattlePassConfig!));
        var error = Assert.Single(f.Log.Lines, l => l.Kind == LogKind.Error && l.Text.StartsWith("Remote record BATTLE_PASS_CONFIG is not valid; its default is kept.", StringComparison.Ordinal));
        Assert.Contains(reason, error.Text);
    }

    [Fact]
    public void A_good_remote_season_replaces_the_authored_one()
    {
        using var f = new SdkFixture("{\"BATTLE_PASS_CONFIG\": {\"Season\": {\"SeasonNo\": 2, \"EndDate\": {\"_dateTime\": \"31.03.2028 23:59:59\"}}}}").Boot_();
        var season = VexoSDK.BattlePassConfig!.Season;
        // The remote record names just a number and an end date, so the 20 steps come from the
        // authored rows: fields left out keep their defaults.
        Assert.Equal((2, 20), (season.SeasonNo, season.Steps.Count));
        Assert.Equal(new DateTime(2028, 3, 31, 23, 59, 59), (DateTime)season.EndDate);
    }
}
