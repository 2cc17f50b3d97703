/*
 * Runs the shop as the gameplay scene builds it: which rows it lists, how it opens and closes, and
 * what a purchase changes on screen and in the player's holdings. Boot brings a rig up to
 * gameplay, with changes to remote data or the store made beforehand, since the rows depend on
 * them. Tests then press the shop's buttons through code and let time pass before they look,
 * because the panel and the purchase result are animated. Rows are read back as names by Sections.
 */
using BusPark.Content.Scenes;
using BusPark.Engine.Services;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Services;
using BusPark.Game.Tests.Services;

namespace BusPark.Game.Tests.Economy;

/// <summary>The shipped shop in the gameplay scene.</summary>
[Collection("Statics")]
public sealed class ShopScreenTests
{
    /// <summary>
    /// The callback runs after the rig exists but before the boot, so values it stores are there
    /// when the scene reads them. The few frames at the end let the scene settle.
    /// </summary>
    static BootRig Boot(string remote = "{}", Action<BootRig>? before = null)
    {
        GameplayScene.Options = new GameplayOptions();
        var rig = new BootRig(remote);
        before?.Invoke(rig);
        rig.BootToGameplay();
        rig.Host.StepFrames(5);
        return rig;
    }

    static ShopContentController Shop(BootRig rig) => rig.Host.World.FindFirstOfType<ShopContentController>()!;

    /// <summary>
    /// Turns the live, active rows into a flat list. Item rows give their name without the nine
    /// characters of "ShopItem_", and other rows give the content of their first text, so headers
    /// and items can be compared in one sequence.
    /// </summary>
    static List<string> Sections(ShopContentController shop) =>
        shop.Rows.Where(r => r.IsAlive && r.ActiveSelf).Select(r => r.Name.StartsWith("ShopItem_", StringComparison.Ordinal) ? r.Name[9..]
            : r.GetComponentInChildren<Text>()!.Content).ToList();

    [Fact]
    public void The_sections_list_every_offered_item_in_order()
    {
        using var rig = Boot();
        // The last row is the coin grid, which has no item name of its own; it is left out here
        // and recognised by its component below.
        Assert.Equal(["NO ADS", "NoAdsSingle", "NoAdsBundle", "BUNDLES", "MiniBundle", "MediumBundle", "LargeBundle", "COINS"], Sections(Shop(rig)).SkipLast(1));
        Assert.NotNull(Shop(rig).Rows[^1].GetComponent<GoldPacksBundleView>());
        var grid = rig.Host.World.FindFirstOfType<GoldPacksBundleView>()!;
        Assert.Equal((3, 6), (grid.GridLayout!.Columns, grid.GoldPacks.Count));
    }

    [Fact]
    public void Ad_free_at_start_builds_no_no_ads_section()
    {
        // Stored before the boot, so the section is absent from the start rather than removed by a
        // purchase.
        using var rig = Boot(before: r => r.Store.SetInt("no_ads", 1));
        Assert.DoesNotContain("NO ADS", Sections(Shop(rig)));
    }

    [Fact]
    public void A_pack_missing_from_the_offered_items_leaves_a_gap_free_grid_that_still_counts_it()
    {
        // Takes the default item table, drops one pack and sends the rest as remote data, which
        // leaves the other items as they were.
        var items = Content.Sdk.RecordDefaults.Create().InAppItems;
        items.Items.RemoveAll(i => i.Type == InAppItemType.SmallCoinPack);
        using var rig = Boot("{\"IAP_ITEMS\": " + Engine.Json.RecordJson.Serialize(items) + "}");
        var grid = rig.Host.World.FindFirstOfType<GoldPacksBundleView>()!;
        // Five packs are left, yet the grid keeps the three columns it has with six. The list
        // below shows the later packs moving up with no empty cell.
        Assert.Equal(3, grid.GridLayout!.Columns);
        Assert.Equal(["MiniCoinPack", "MediumCoinPack", "BigCoinPack", "LargeCoinPack", "HugeCoinPack"], grid.GoldPacks.Select(v => v._bundleData!.ItemType.ToString()));
        Assert.Equal("3,000", grid.Node.FindChild("ShopItem_MediumCoinPack")!.GetComponent<GoldPackView>()!.CoinCountText!.Content);
        Assert.Null(grid.Node.FindChild("ShopItem_SmallCoinPack"));
    }

    /// <summary>
    /// Below 60 the text is in minutes; from 60 on it is in whole hours, rounded down, so 90 gives
    /// "1H" and 180 gives "3H".
    /// </summary>
    [Theory]
    [InlineData(30, "30M")]
    [InlineData(59, "59M")]
    [InlineData(60, "1H")]
    [InlineData(90, "1H")]
    [InlineData(180, "3H")]
    public void Life_minutes_text(int minutes, string text) => Assert.Equal(text, ShopContentController.LifeText(minutes));

    [Fact]
    public void The_button_opens_and_closes_the_shop_and_reports_the_source()
    {
        using var rig = Boot();
        var shop = Shop(rig);
        Assert.False(shop.ShinesTurning);
        // The same call opens and closes, so its effect depends on the state the shop is in.
        ShopButton.Instance!.OpenCloseShop();
        rig.Host.StepFor(1f);
        Assert.True(shop.IsOpen && shop.Canvas!.Shown);
        Assert.Equal(0f, shop.PanelRect!.AnchoredPosition.Y, 0.5f);
        Assert.True(shop.ShinesTurning);
        ShopButton.Instance.OpenCloseShop();
        rig.Host.StepFor(1f);
        // Denying the "or" demands that both are false: the shop counts as closed and its canvas
        // is hidden.
        Assert.False(shop.IsOpen || shop.Canvas!.Shown);
        Assert.False(shop.ShinesTurning);
        // The route taken when coins run short: it opens the shop with the scroll at 0, on the
        // coin packs that come last in the list.
        ShopButton.OpenCoinsOrToast("Not enough coins!");
        rig.Host.StepFor(1f);
        Assert.True(shop.IsOpen);
        Assert.Equal(0f, shop.scrollRect!.VerticalNormalizedPosition, 0.01f);
        // Two openings give two events, told apart by source; the closing in between adds none.
        Assert.Equal(["ui_button", "auto_land"], rig.Custom("ShopOpened").Select(e => { e.Params!.TryGet("source", out var v); return v.Text!; }));
    }

    [Fact]
    public void The_scene_pools_a_flying_coin_with_its_count_text()
    {
        using var rig = Boot();
        // Listens before the coin is created, so an error logged during creation is caught.
        using var log = new Entities.LogLines();
        var coins = BusPark.Game.UI.UIFlyingCoins.GetOrCreate();
        Assert.NotNull(coins.Text);
        Assert.Equal(BusPark.Game.UI.UIFlyingCoins.Key, coins.PoolKey);
        Assert.DoesNotContain(log.Lines, l => l.Kind == BusPark.Engine.LogKind.Error);
    }

    [Fact]
    public void The_button_does_nothing_while_a_guide_shows()
    {
        using var rig = Boot();
        // The guide's presence in the world is enough to block the button; nothing else is set up
        // on it.
        rig.Host.World.CreateNode("Guide").AddComponent<BusPark.Game.Boosters.VexoGuide>();
        ShopButton.Instance!.OpenCloseShop();
        rig.Host.StepFor(0.5f);
        Assert.False(Shop(rig).IsOpen);
    }

    [Fact]
    public void Buying_a_bundle_grants_it_closes_the_shop_and_flies_the_result()
    {
        using var rig = Boot();
        var shop = Shop(rig);
        shop.OpenCloseShop();
        rig.Host.StepFor(1f);
        var row = shop.Rows.First(r => r.Name == "ShopItem_MediumBundle");
        // Invokes the click handler itself, so the row need not be scrolled into view.
        row.GetComponent<Button>()!.OnClick.Invoke();
        rig.Host.StepFor(1.5f);
        // The balance in this scene starts at 1000, and the bundle adds 2500.
        Assert.Equal(1000 + 2500, VexoCoins.CoinsData);
        Assert.False(shop.IsOpen);
        Assert.True(ShopResultAnimator.Instance!.IsShown);
        // Booster icons fly to the bar's buttons of their kinds.
        foreach (var kind in new[] { BusPark.Game.Level.BoosterType.Balloons, BusPark.Game.Level.BoosterType.ParkZone, BusPark.Game.Level.BoosterType.Sort })
            Assert.Same(BusPark.Game.Boosters.UIBoosters.Instance!.GetBoosterButton(kind)!.Node, ShopResultAnimator.Instance.BoosterTarget((int)kind));
        // With a lives component in the scene the bundle's 60 minutes start counting at once, as
        // 60 * 60 = 3600 seconds, instead of waiting as pending minutes.
        Assert.True(VexoLives.Instance!.IsInfiniteCountdownWorking);
        Assert.Equal(3600f, VexoLives.LastInfiniteCountdownCostData);
    }

    [Fact]
    public void Buying_no_ads_hides_the_section_and_says_so()
    {
        using var rig = Boot();
        var shop = Shop(rig);
        shop.OpenCloseShop();
        rig.Host.StepFor(1f);
        shop.Rows.First(r => r.Name == "ShopItem_NoAdsSingle").GetComponent<Button>()!.OnClick.Invoke();
        rig.Host.StepFor(1f);
        Assert.True(VexoSDK.NoAdsOwned && VexoSDK.NoAdsSingleOwned);
        // The open shop drops the section after the purchase, with no new boot.
        Assert.DoesNotContain("NO ADS", Sections(shop));
        Assert.Equal(ShopContentController.NoAdsRemovedText, Game.UI.VexoPopupExtension.instance!.popUpText!.Content);
        // One purchase line is expected, named by the product's store id rather than by its item
        // type.
        var line = Assert.Single(rig.Analytics.Events, e => e.Kind == AnalyticsEventKind.Purchase);
        Assert.Equal(("buspark.no_ads_single", "purchased"), (line.Name, line.Result));
    }
}
