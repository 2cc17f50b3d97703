/*
 * Checks the coin balance: the first grant, spending, adding, the animated counter and the short
 * currency text. The balance lives in static data that outlasts a wallet component, so tests read
 * and write VexoCoins.CoinsData directly and create a wallet only where its start or its text
 * matters. Bookings are verified through the fixture's recorded transactions, which Coins filters
 * by kind and name. A new fixture is booted for each test and disposed after it.
 */
using System.Globalization;
using System.Numerics;
using BusPark.Engine.Services;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Tests.Services;

namespace BusPark.Game.Tests.Economy;

[Collection("Statics")]
public sealed class CoinWalletTests : IDisposable
{
    /// <summary>
    /// The counter test samples the text once per frame, and two coins landing within one frame
    /// would hide a value, so the frame is a short one.
    /// </summary>
    readonly SdkFixture _f = new SdkFixture(frame: 1f / 120f).Boot_();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The step lets the wallet start. While no economy version is stored, that start overwrites
    /// the balance with 1000, so a test that needs another balance sets it afterwards or stores the
    /// version first.
    /// </summary>
    VexoCoins Wallet(Text? text = null)
    {
        var wallet = _f.Host.World.CreateNode("Coins").AddComponent(new VexoCoins { CoinsText = text });
        _f.Host.Step();
        return wallet;
    }

    List<AnalyticsEvent> Coins() => _f.Analytics.Events.Where(e => e.Kind == AnalyticsEventKind.Transaction && e.Name == "Coin").ToList();

    [Fact]
    public void The_first_run_grants_the_initial_coins_once_over_any_stored_balance()
    {
        VexoCoins.CoinsData = 77;
        var first = Wallet();
        Assert.Equal((1000, 1), (VexoCoins.CoinsData, VexoCoins.EconomyVersion));
        first.Node.Destroy();
        _f.Host.Step();
        // The version is now 1, so the second wallet must leave these 40 coins alone and book no
        // further grant.
        VexoCoins.CoinsData = 40;
        Wallet();
        Assert.Equal(40, VexoCoins.CoinsData);
        var grant = Assert.Single(Coins());
        Assert.Equal((1000, 1000, "Free Coins"), (grant.Amount, grant.Total, grant.Source));
    }

    [Fact]
    public void Spending_free_exact_short_and_without_a_wallet()
    {
        Assert.False(VexoCoins.TrySpend(10, "Test"));
        Wallet();
        // Counted after the wallet's start, because the initial grant is itself a transaction.
        int sent = Coins().Count;
        // A cost of zero or less succeeds without touching the balance or booking a transaction.
        Assert.True(VexoCoins.TrySpend(0, "Test"));
        Assert.True(VexoCoins.TrySpend(-5, "Test"));
        Assert.Equal(sent, Coins().Count);
        Assert.False(VexoCoins.TrySpend(1001, "Test"));
        Assert.Equal(1000, VexoCoins.CoinsData);
        int decreased = 0;
        EventManager.OnMainCurrencyDecreased += () => decreased++;
        Assert.True(VexoCoins.TrySpend(1000, "Keep Playing"));
        Assert.Equal((0, 1), (VexoCoins.CoinsData, decreased));
        // A spend is booked as a negative amount together with the balance left after it.
        Assert.Equal((-1000, 0, "Keep Playing"), (Coins()[^1].Amount, Coins()[^1].Total, Coins()[^1].Source));
    }

    [Fact]
    public void A_silent_add_shows_only_when_the_coins_land_stepping_towards_the_balance()
    {
        var text = new List<string>();
        var counter = _f.Host.World.CreateNode("CoinText").AddComponent<Text>();
        var wallet = Wallet(counter);
        Assert.Equal("1000", counter.Content);
        // A silent add books the coins at once but leaves the visible amount at 1000 until the
        // animation catches up.
        VexoCoins.Add(100, true, "Level Complete");
        Assert.Equal((1000, 1100), (VexoCoins.LastVisibleCoins, VexoCoins.CoinsData));
        int called = 0;
        string shownAtCallback = "";
        VexoCoins.UpdateCoinsTextAnimated(10, new Vector3(500, 500, 0), 200f, () => { called++; shownAtCallback = counter.Content; });
        // The 100 new coins fly as ten, so the text moves in steps of 10. Only changes are
        // recorded, and 1090 is missing below because it is replaced before the frame ends.
        for (int i = 0; i < 240; i++)
        {
            _f.Host.Step();
            if (text.Count == 0 || text[^1] != counter.Content) text.Add(counter.Content);
        }
        Assert.Equal(["1000", "1010", "1020", "1030", "1040", "1050", "1060", "1070", "1080", "1100"], text);
        // The last coin shows 9/10 of the way; the exact balance follows its callback in the same frame.
        Assert.Equal((1, "1090"), (called, shownAtCallback));
        Assert.Equal(1100, VexoCoins.LastVisibleCoins);
        Assert.DoesNotContain(wallet.Node.Children, n => n.IsAlive);
    }

    [Fact]
    public void Nothing_new_to_show_calls_back_at_once()
    {
        Wallet();
        int called = 0;
        // The visible amount already equals the balance, so the callback runs inside the call,
        // with no frame stepped.
        VexoCoins.UpdateCoinsTextAnimated(10, Vector3.Zero, 200f, () => called++);
        Assert.Equal(1, called);
    }

    [Fact]
    public void Set_raises_only_on_a_change_and_a_loud_add_without_a_wallet_still_books()
    {
        // Marks the first grant as done; otherwise the wallet created further down would replace
        // the balance with 1000.
        VexoCoins.EconomyVersion = 1;
        VexoCoins.CoinsData = 50;
        int up = 0, down = 0;
        EventManager.OnMainCurrencyIncreased += () => up++;
        EventManager.OnMainCurrencyDecreased += () => down++;
        VexoCoins.Add(25, false, "Gift");
        Assert.Equal((75, 1), (VexoCoins.CoinsData, up));
        Assert.Equal((25, 75, "Gift"), (Coins()[^1].Amount, Coins()[^1].Total, Coins()[^1].Source));
        var wallet = Wallet();
        // Setting the value already held raises neither event, so the counts stay at one and zero.
        wallet.Set(75);
        Assert.Equal((1, 0), (up, down));
        VexoCoins.Add(0, false, "Nothing");
        Assert.Equal(75, VexoCoins.CoinsData);
    }

    [Fact]
    public void The_balance_saturates_at_the_int_limit()
    {
        Wallet();
        // Adding 100 would pass the limit by 95 and wrap to a negative balance without the clamp.
        // The silent add then repeats the check from the limit itself.
        VexoCoins.CoinsData = int.MaxValue - 5;
        VexoCoins.Add(100, false, "Gift");
        VexoCoins.Add(int.MaxValue, true, "Gift");
        Assert.Equal(int.MaxValue, VexoCoins.CoinsData);
        Assert.True(VexoCoins.TrySpend(int.MaxValue, "All"));
        Assert.Equal(0, VexoCoins.CoinsData);
    }

    /// <summary>
    /// Amounts up to 9998 are printed in full and shortened from 9999 on. Whole multiples drop the
    /// decimals, others keep one or two: 9.999 rounds to 10.0K, while 12.345 becomes 12.35K.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(1234f, "1234")]
    [InlineData(9998f, "9998")]
    [InlineData(9999f, "10.0K")]
    [InlineData(10000f, "10K")]
    [InlineData(12345f, "12.35K")]
    [InlineData(15000f, "15K")]
    [InlineData(1000000f, "1M")]
    [InlineData(1500000f, "1.5M")]
    [InlineData(2500000000f, "2.5B")]
    public void Currency_text(float value, string text)
    {
        // German uses a decimal comma, so a culture-dependent format would give 12,35K and fail.
        // The culture is put back even when the assertion throws.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try { Assert.Equal(text, VexoCoins.FormatCurrency(value)); }
        finally { CultureInfo.CurrentCulture = culture; }
    }
}
