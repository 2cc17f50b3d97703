/*
 * Checks the value semantics of battle pass snapshots and the token arithmetic between two of
 * them. Snap fixes the season's constants, so a delta comes only from the progress values a test
 * passes. The token theory also boots an SDK with a small season of its own, which writes static
 * state; classes in one xUnit collection do not run in parallel, so they cannot disturb each
 * other's statics.
 */
using BusPark.Engine.Json;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Tests.Services;

namespace BusPark.Game.Tests.Economy;

[Collection("Statics")]
public sealed class BattlePassSnapshotTests
{
    static BattlePassSnapshot Snap(int step, int tokens, int bank = 0, bool ticket = false, int claimable = 0) =>
        new(step, tokens, ticket, 3, 5, bank, 5000, 10, 100, new DateTime(2027, 12, 31, 23, 59, 59), claimable);

    [Fact]
    public void Equal_snapshots_give_no_change_and_survive_json()
    {
        var a = Snap(2, 3);
        var b = Snap(2, 3);
        Assert.True(a == b && a.Equals((object)b) && a.GetHashCode() == b.GetHashCode());
        Assert.False((a - b).HasAnyChange);
        Assert.False(a.Equals("text"));
        var back = RecordJson.Deserialize<BattlePassSnapshot>(RecordJson.Serialize(a));
        Assert.True(back.Ok);
        Assert.Equal(a, back.Value);
        Assert.StartsWith("BattlePassManagerInfo(CurrentStep=2, ", a.ToString());
        Assert.StartsWith("BattlePassManagerDelta(StepChange=0, ", (a - b).ToString());
    }

    [Fact]
    public void A_ticket_only_delta_is_a_change()
    {
        var delta = Snap(2, 3, ticket: true) - Snap(2, 3);
        Assert.Equal(new BattlePassSnapshotDelta(0, 0, 0, 0, true, true), delta);
        Assert.True(delta.HasAnyChange);
    }

    /// <summary>
    /// From step 2 with 3 tokens to step 3 with 1 is 5 - 3 + 1 = 3 earned. At step 4 the bank
    /// growing from 200 to 300 coins is one bank step of 10 tokens, so 10 - 4 + 2 = 8. Fewer tokens
    /// on the same step give a negative result.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 0, 3, 1, 0, 3)]
    [InlineData(4, 4, 200, 4, 2, 300, 8)]
    [InlineData(1, 0, 0, 4, 0, 0, 15)]
    [InlineData(3, 1, 0, 3, 0, 0, -1)]
    public void Earned_tokens_count_whole_steps_and_bank_steps(int oldStep, int oldTokens, int oldBank, int newStep, int newTokens, int newBank, int earned)
    {
        // The config value is itself JSON text, so it is serialized again into an escaped string.
        // Its first step costs 0 tokens and the other three cost 5 each.
        var remote = "{\"BATTLE_PASS_CONFIG\": " + System.Text.Json.JsonSerializer.Serialize(
            "{\"UnlockLevel\": 1, \"BonusBankTokensPerStep\": 10, \"BonusBankCoinsPerStep\": 100, \"Season\": {\"SeasonNo\": 1, \"EndDate\": {\"_dateTime\": \"31.12.2027 23:59:59\"}, \"StepsSmall\": ["
            + string.Join(",", Enumerable.Range(0, 4).Select(i => "{\"T\": " + (i == 0 ? 0 : 5) + ", \"F\": \"1,0,0,0,0,0,0,0\", \"P\": \"1,0,0,0,0,0,0,0\"}")) + "]}}") + "}";
        using var f = new SdkFixture(remote).Boot_();
        TimeManager.DeviceClock = f.Clock;
        LevelManager.InfiniteLevelNumber = 10;
        f.Host.World.CreateNode("BattlePass").AddComponent<VexoBattlePassManager>();
        f.Host.Step();
        Assert.Equal(earned, BattlePassSnapshot.CumulativeTokenDifference(Snap(newStep, newTokens, newBank), Snap(oldStep, oldTokens, oldBank)));
    }
}
