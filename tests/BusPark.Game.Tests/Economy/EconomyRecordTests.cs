/*
 * Checks that the built-in economy, shop and purchase records are valid, and that a broken remote
 * record never replaces one of them even in part. Each malformed case names a record, its remote
 * JSON and a fragment of the expected reason. The theory boots the SDK with that JSON and compares
 * the record in use with a newly created default. It also requires exactly one matching log line
 * and one analytics event, so a failure is neither silent nor repeated.
 */
using BusPark.Engine;
using BusPark.Engine.Services;
using BusPark.Game.Economy;
using BusPark.Game.Services;
using BusPark.Game.Tests.Services;

namespace BusPark.Game.Tests.Economy;

[Collection("Statics")]
public sealed class EconomyRecordTests
{
    [Fact]
    public void The_authored_records_validate_and_offer_every_item_type()
    {
        var defaults = Content.Sdk.RecordDefaults.Create();
        // Validate returns null for a valid record and otherwise the reason as text.
        Assert.Null(defaults.GameEconomy.Validate());
        Assert.Null(defaults.ShopContent.Validate());
        Assert.Null(defaults.InAppItems.Validate());
        // Both sides are sorted, so the order of the items is free, but a missing, extra or
        // duplicated type fails.
        Assert.Equal(Enum.GetValues<InAppItemType>().OrderBy(t => t), defaults.InAppItems.Items.Select(i => i.Type).OrderBy(t => t));
        Assert.Contains(defaults.InAppItems.Items, i => i.ProductID == "buspark.huge_coin_pack");
        Assert.Equal([1000, 2500, 6000], defaults.ShopContent.ClassicBundles.Select(b => b.CoinCount));
        Assert.Equal(6, defaults.ShopContent.GoldPacks.Count);
    }

    /// <summary>
    /// A case breaks a single rule, so its fragment identifies the check that refused it. List
    /// errors carry the index: costs of 900 and -1 must be reported at ContinueCosts[1]. Three
    /// token amounts fail because their number no longer matches that of the costs.
    /// </summary>
    public static TheoryData<string, string, string> Malformed => new()
    {
        { "GAME_ECONOMY", """{"HeartEconomy": {"MaxHearts": 0}}""", "MaxHearts" },
        { "GAME_ECONOMY", """{"HeartEconomy": {"RechargeMinutes": 0}}""", "RechargeMinutes" },
        { "GAME_ECONOMY", """{"HeartEconomy": {"RefillCost": -1}}""", "RefillCost" },
        { "GAME_ECONOMY", """{"CoinEconomy": {"InitialCoins": -5}}""", "InitialCoins" },
        { "GAME_ECONOMY", """{"CoinEconomy": {"ContinueCosts": []}}""", "ContinueCosts" },
        { "GAME_ECONOMY", """{"CoinEconomy": {"ContinueCosts": [900, -1]}}""", "ContinueCosts[1]" },
        { "GAME_ECONOMY", """{"StageEconomy": {"RetryTokenAmounts": [1, 3, 5]}}""", "equal length" },
        { "GAME_ECONOMY", """{"StageEconomy": {"RetryTokenAmounts": [0, 3]}}""", "RetryTokenAmounts[0]" },
        { "GAME_ECONOMY", """{"StageEconomy": {"RetryTokenCosts": [300, -800]}}""", "RetryTokenCosts[1]" },
        { "GAME_ECONOMY", """{"HeartEconomy": null}""", "null" },
        { "SHOP_CONTENT", """{"GoldPacks": [{"ItemType": 9, "CoinCount": -500}]}""", "GoldPacks[0].CoinCount" },
        { "SHOP_CONTENT", """{"GoldPacks": [{"ItemType": 3, "CoinCount": 500}]}""", "not a coin pack" },
        { "SHOP_CONTENT", """{"ClassicBundles": [{"ItemType": 5, "LifeMinutes": -30, "BoosterPackages": []}]}""", "LifeMinutes" },
        { "SHOP_CONTENT", """{"ClassicBundles": [{"ItemType": 14, "BoosterPackages": []}]}""", "not a bundle" },
        { "SHOP_CONTENT", """{"FailOfferPack": {"ItemType": 16, "BoosterPackages": [{"BoosterType": 7, "BoosterCount": 1}]}}""", "booster type 7" },
        { "SHOP_CONTENT", """{"NoAdsBundle": {"ItemType": 0}}""", "NoAdsBundle has ItemType" },
        { "SHOP_CONTENT", """{"GoldPacks": null}""", "null" },
        { "IAP_ITEMS", """{"Items": [{"Type": 9, "ProductID": "", "DisplayName": "Coins"}]}""", "no ProductID" },
        { "IAP_ITEMS", """{"Items": [{"Type": 9, "ProductID": "p"}]}""", "no DisplayName" },
        { "IAP_ITEMS", """{"Items": [{"Type": 4, "ProductID": "p", "DisplayName": "x"}]}""", "unknown type 4" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_record_keeps_its_whole_default_with_one_error(string record, string json, string reason)
    {
        // The record travels as a string that holds JSON, so Serialize adds the quotes and escapes
        // around it.
        var remote = "{\"" + record + "\": " + System.Text.Json.JsonSerializer.Serialize(json) + "}";
        using var f = new SdkFixture(remote).Boot_();
        var defaults = Content.Sdk.RecordDefaults.Create();
        // The last arm stands for IAP_ITEMS. A case for a new record name needs its own arm here
        // and in the next switch, or it would compare the purchase items instead.
        object kept = record switch
        {
            "GAME_ECONOMY" => VexoSDK.GameEconomy!,
            "SHOP_CONTENT" => VexoSDK.ShopContent!,
            _ => VexoSDK.InAppItems!,
        };
        object authored = record switch
        {
            "GAME_ECONOMY" => defaults.GameEconomy,
            "SHOP_CONTENT" => defaults.ShopContent,
            _ => defaults.InAppItems,
        };
        // The two are separate instances, so their serialized text is compared. This also shows
        // that no valid field of a refused record was merged in.
        Assert.Equal(Engine.Json.RecordJson.Serialize(authored), Engine.Json.RecordJson.Serialize(kept));
        var error = Assert.Single(f.Log.Lines, l => l.Kind == LogKind.Error && l.Text.StartsWith($"Remote record {record} is not valid; its default is kept.", StringComparison.Ordinal));
        Assert.Contains(reason, error.Text);
        Assert.Single(f.Analytics.Events, e => e.Kind == AnalyticsEventKind.Custom && e.Name == "ErrorEvent");
        // The lookup by type must be complete too, including when the purchase record was the
        // refused one.
        Assert.Equal(13, VexoSDK.InAppItemsByTypes.Count);
    }
}
