/*
 * Checks the season bank panel: its coin line, rule text, lock visuals and coin animation. The
 * first theory calls the static formatter alone; the second wires a panel from bare nodes, lets it
 * start, then feeds it a snapshot and a coin update.
 */
using System.Globalization;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Tests.Services;

namespace BusPark.Game.Tests.Economy;

[Collection("Statics")]
public sealed class BattlePassBonusBankTests
{
    [Theory]
    [InlineData(4900, 5000, "4,900 / 5,000<br>Coins")]
    [InlineData(0, 2000, "0 / 2,000<br>Coins")]
    public void The_vault_line_groups_thousands(int coins, int max, string text)
    {
        // The separator follows the current culture, so it is pinned to get a comma, and restored
        // even if the assertion fails.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { Assert.Equal(text, UIBattlePassBonusBank.CoinStorageLine(coins, max)); }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_panel_shows_the_authored_rule_the_coins_and_the_lock(bool ticket)
    {
        using var f = new SdkFixture().Boot_();
        var world = f.Host.World;
        var node = world.CreateNode("Bank");
        var coins = world.CreateNode("Coins", node).AddComponent<Text>();
        var rule = world.CreateNode("Rule", node).AddComponent<Text>();
        var locked = world.CreateNode("Lock", node);
        var unlocked = world.CreateNode("Unlock", node);
        var bank = node.AddComponent(new UIBattlePassBonusBank { CoinStorageText = coins, UnlockedText = rule, LockVisuals = locked, UnlockVisuals = unlocked });
        // The rule text is filled in by this step, before the panel has received a snapshot.
        f.Host.Step();
        Assert.Equal("For every 10 tickets you put in the bank, save 100 coins. Get all the coins in the vault at the end of the season.", rule.Content);
        bank.UpdateUI(new BattlePassSnapshot(21, 0, ticket, 19, 5, 300, 2000, 10, 100, DateTime.MinValue, 0));
        // Exactly one of the two nodes shows: the lock without a ticket, the other with it.
        Assert.Equal((!ticket, ticket), (locked.ActiveSelf, unlocked.ActiveSelf));
        Assert.EndsWith(" / 2,000<br>Coins", coins.Content);
        bank.UpdateCoinStorageText(400, 2000, true, 3f);
        // Half a second is enough for the update to end, and the text must be back at exactly its
        // normal scale.
        f.Host.StepFor(0.5f);
        Assert.Equal(System.Numerics.Vector3.One, coins.Node.Transform.LocalScale);
    }
}
