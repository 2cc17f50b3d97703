/*
 * Checks the stage token's two operations, spending and buying, against a booted fixture holding a
 * coins and a token component. Both report success as a bool, and the tests compare that answer
 * with the balances, the transactions and the custom events left behind.
 */
using BusPark.Engine.Services;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Tests.Services;

namespace BusPark.Game.Tests.Economy;

[Collection("Statics")]
public sealed class StageTokenTests : IDisposable
{
    readonly SdkFixture _f = new SdkFixture().Boot_();

    /// <summary>
    /// The components are added and stepped once before a test body runs, so both currencies are
    /// live by then.
    /// </summary>
    public StageTokenTests()
    {
        VexoCoins.EconomyVersion = 1;
        _f.Host.World.CreateNode("Coins").AddComponent(new VexoCoins());
        _f.Host.World.CreateNode("Tokens").AddComponent<VexoStageToken>();
        _f.Host.Step();
    }

    public void Dispose() => _f.Dispose();

    List<AnalyticsEvent> Transactions(string type) => _f.Analytics.Events.Where(e => e.Kind == AnalyticsEventKind.Transaction && e.Name == type).ToList();

    [Fact]
    public void Retry_stage_spends_one_token_and_reports_it()
    {
        // With no tokens held the spend is refused and leaves no event.
        Assert.False(VexoStageToken.TrySpend(1, "Retry Stage"));
        Assert.Empty(_f.Custom("RetryStageTokenUsed"));
        VexoStageToken.TokenCount = 2;
        int down = 0;
        // Subscribed after the count is set to 2, so the counter sees the spend alone.
        EventManager.OnSideCurrencyDecreased += t => { if (t == CurrencyType.StageToken) down++; };
        Assert.True(VexoStageToken.TrySpend(1, "Retry Stage"));
        Assert.Equal((1, 1), (VexoStageToken.TokenCount, down));
        Assert.Single(_f.Custom("RetryStageTokenUsed"));
        // The amount is signed and the total is the balance after the change: 2 - 1 = 1.
        Assert.Equal((-1, 1, "Retry Stage"), (Transactions("Stage_Token")[0].Amount, Transactions("Stage_Token")[0].Total, Transactions("Stage_Token")[0].Source));
    }

    /// <summary>
    /// Costs 250: with 200 coins it is refused and reported, with 300 it leaves 50. A zero amount
    /// or a negative cost is turned down with coins untouched, and the empty event name skips the
    /// event check for those rows.
    /// </summary>
    [Theory]
    [InlineData(3, 250, 200, false, "Not enough coins!", 200, 0, "RetryStageTokenCannotAfford")]
    [InlineData(3, 250, 300, true, "Purchase successful.", 50, 3, "RetryStageTokenPurchased")]
    [InlineData(0, 250, 300, false, "Invalid purchase amount.", 300, 0, "")]
    [InlineData(1, -1, 300, false, "Invalid purchase amount.", 300, 0, "")]
    public void Buying_a_pack(int amount, int cost, int coins, bool ok, string message, int coinsAfter, int tokensAfter, string eventName)
    {
        VexoCoins.CoinsData = coins;
        Assert.Equal(ok, VexoStageToken.TryBuy(amount, cost, "", out var text));
        Assert.Equal((message, coinsAfter, tokensAfter), (text, VexoCoins.CoinsData, VexoStageToken.TokenCount));
        if (eventName.Length > 0) Assert.Single(_f.Custom(eventName));
        if (ok)
        {
            // The number in the source is the pack's cost, not its size; the three tokens bought
            // are in the event's count.
            Assert.Equal("250xStageToken", Transactions("Coin")[^1].Source);
            Assert.True(_f.Custom("RetryStageTokenPurchased").Single().Params!.TryGet("count", out var count));
            Assert.Equal(3, count.Int);
        }
    }
}
