/*
 * Grants shop items straight from the shop's content, with no purchase and no gameplay scene, and
 * checks what reaches the coin balance, booster counts, lives, ad-free flags and analytics. The
 * constructor sets up the economy and a coins component on a booted fixture, but adds no boosters
 * manager. That absence matters: offer packs and the no-ads bundle still write to the stored
 * counts, while classic bundles skip their boosters with a warning.
 */
using BusPark.Engine;
using BusPark.Engine.Services;
using BusPark.Game.Boosters;
using BusPark.Game.Economy;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.Tests.Services;

namespace BusPark.Game.Tests.Economy;

[Collection("Statics")]
public sealed class ShopGrantTests : IDisposable
{
    /// <summary>
    /// Booted in the initializer, which runs before the constructor body, so the statics set there
    /// have their services.
    /// </summary>
    readonly SdkFixture _f = new SdkFixture().Boot_();

    public ShopGrantTests()
    {
        VexoCoins.EconomyVersion = 1;
        // The base that the expected balances build on: a 2500 coin bundle must end at 2600.
        VexoCoins.CoinsData = 100;
        _f.Host.World.CreateNode("Coins").AddComponent(new VexoCoins());
        _f.Host.Step();
    }

    public void Dispose() => _f.Dispose();

    static SHOP_CONTENT Shop => VexoSDK.ShopContent!;

    /// <summary>
    /// The order is Balloons, ParkZone, Sort, and the expected arrays in this class follow it.
    /// </summary>
    static int[] Counts() => [BaseBoosterData.GetCountStatic(BoosterType.Balloons), BaseBoosterData.GetCountStatic(BoosterType.ParkZone), BaseBoosterData.GetCountStatic(BoosterType.Sort)];

    AnalyticsEvent LastCoin() => _f.Analytics.Events.Last(e => e.Kind == AnalyticsEventKind.Transaction && e.Name == "Coin");

    public static TheoryData<string, int, int[], int, bool> Items => new()
    {
        // item, coins added, stored booster counts after, pending life minutes, ad-free
        { "MediumBundle", 2500, [0, 0, 0], 60, false },
        { "MiniBundle", 1000, [0, 0, 0], 30, false },
        { "HugeCoinPack", 30000, [0, 0, 0], 0, false },
        { "OfferEgoPack", 1000, [1, 1, 1], 0, false },
        { "NoAdsBundle", 1500, [2, 2, 2], 0, true },
        { "NoAdsSingle", 0, [0, 0, 0], 0, true },
    };

    /// <summary>
    /// A new row in Items needs its own arm here, because a name without one falls through to
    /// NoAdsSingle.
    /// </summary>
    static IAPItem Item(string name) => name switch
    {
        "MediumBundle" => Shop.ClassicBundles[1],
        "MiniBundle" => Shop.ClassicBundles[0],
        "HugeCoinPack" => Shop.GoldPacks[^1],
        "OfferEgoPack" => Shop.FailOfferPack,
        "NoAdsBundle" => Shop.NoAdsBundle,
        _ => Shop.NoAdsSingle,
    };

    [Theory]
    [MemberData(nameof(Items))]
    public void Each_item_grants_its_contents_under_its_type_name_without_a_boosters_manager(string name, int coins, int[] counts, int minutes, bool noAds)
    {
        var item = Item(name);
        var result = item.Grant();
        Assert.Equal(100 + coins, VexoCoins.CoinsData);
        // Rows that add no coins skip this check, as they have no coin grant to look up.
        if (coins > 0) Assert.Equal((coins, name), (LastCoin().Amount, LastCoin().Source));
        Assert.Equal(counts, Counts());
        Assert.Equal(minutes, VexoLives.PendingInfiniteLifeMinutes);
        // The general flag must agree with the pair of specific ones, whichever of the two the
        // item sets.
        Assert.Equal((noAds, noAds), (VexoSDK.NoAdsOwned, VexoSDK.NoAdsSingleOwned || VexoSDK.NoAdsBundleOwned));
        Assert.Equal(coins, result.Coins);
        Assert.Equal(noAds, result.NoAds);
    }

    [Fact]
    public void A_bundle_without_boosters_manager_warns_per_skipped_booster_and_reports_none()
    {
        var result = Shop.ClassicBundles[2].Grant();
        Assert.Empty(result.Boosters);
        Assert.Equal(180, result.LifeMinutes);
        // One warning for each of the three booster kinds, with the skipped amount of 4 in its
        // text. The minutes are still granted.
        Assert.Equal(3, _f.Log.Lines.Count(l => l.Kind == LogKind.Warning && l.Text.StartsWith("LargeBundle: no boosters manager in the scene; 4 ", StringComparison.Ordinal)));
        Assert.DoesNotContain(_f.Analytics.Events, e => e.Kind == AnalyticsEventKind.Transaction && e.Name == "Sort");
    }

    [Fact]
    public void A_bundle_with_no_minutes_leaves_infinite_lives_alone_and_pending_minutes_add_up()
    {
        // Built by hand with no minutes set, so the pending count must stay at 0. The two shop
        // bundles after it then add 30 and 60 to reach 90.
        new IAPShopClassicBundle { ItemType = InAppItemType.MiniBundle, CoinCount = 5 }.Grant();
        Assert.Equal(0, VexoLives.PendingInfiniteLifeMinutes);
        Shop.ClassicBundles[0].Grant();
        Shop.ClassicBundles[1].Grant();
        Assert.Equal(90, VexoLives.PendingInfiniteLifeMinutes);
    }

    [Fact]
    public void An_item_missing_from_the_offered_table_is_not_offered()
    {
        var pack = Shop.GoldPacks[0];
        Assert.True(pack.TryUpdateItemData());
        Assert.Equal("buspark.mini_coin_pack", pack.ItemData!.ProductID);
        // Takes the type out of the table the items look themselves up in; the update then returns
        // false and leaves the item without data.
        VexoSDK.InAppItemsByTypes.Remove(InAppItemType.SmallCoinPack);
        var missing = Shop.GoldPacks[1];
        Assert.False(missing.TryUpdateItemData());
        Assert.Null(missing.ItemData);
    }

    [Fact]
    public void Offer_pack_boosters_reach_the_stored_counts_with_a_transaction_each()
    {
        BaseBoosterData.SetCountStatic(BoosterType.Sort, 3);
        // Only the Sort entry changes anything: 3 stored plus 2 gives 5. The zero amount and the
        // Unknown type leave the counts alone, and the null list in the next call is accepted as
        // nothing to add.
        VexoBoostersManager.AddBoostersStatic([new(BoosterType.Sort, 2), new(BoosterType.Balloons, 0), new(BoosterType.Unknown, 4)], "OfferEgoPack");
        VexoBoostersManager.AddBoostersStatic(null, "none");
        Assert.Equal([0, 0, 5], Counts());
        var t = Assert.Single(_f.Analytics.Events, e => e.Kind == AnalyticsEventKind.Transaction && e.Name == "Sort");
        Assert.Equal((2, 5, "OfferEgoPack"), (t.Amount, t.Total, t.Source));
    }
}
