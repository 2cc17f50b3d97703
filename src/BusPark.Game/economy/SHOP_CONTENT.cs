/*
 * Describes the shop's offers and the in-app items, with a check for each record. Validate returns
 * null for a record that passes or a text naming the first problem found, so a caller gets one
 * error at a time. SHOP_CONTENT.Validate shares the Contents check among its bundles and offers.
 * InAppItemType is common to both records: an offer's ItemType and an item's Type are values of
 * it.
 */
using BusPark.Game.Services;

namespace BusPark.Game.Economy;

/// <summary>The shop's remote record: every item on offer and what it contains.</summary>
public sealed partial class SHOP_CONTENT : RemoteDataModel
{
    /// <summary>
    /// The single items start with the ItemType that Validate demands, so that check also holds for
    /// a record that leaves them out.
    /// </summary>
    public IAPNoAdsSingle NoAdsSingle = new() { ItemType = InAppItemType.NoAdsSingle };
    public IAPNoAdsBundle NoAdsBundle = new() { ItemType = InAppItemType.NoAdsBundle };
    public List<IAPShopClassicBundle> ClassicBundles = [];
    public List<IAPShopGoldPack> GoldPacks = [];
    public IAPEgoOfferPack FailOfferPack = new() { ItemType = InAppItemType.OfferEgoPack };
    public IAPEgoOfferPack HardLevelOfferPack = new() { ItemType = InAppItemType.OfferEgoPack };

    public override string? Validate()
    {
        // Nulls come first because the checks below read these objects.
        if (NoAdsSingle == null || NoAdsBundle == null || FailOfferPack == null || HardLevelOfferPack == null || ClassicBundles == null || GoldPacks == null)
            return "An item or a list is null.";
        if (NoAdsSingle.ItemType != InAppItemType.NoAdsSingle) return $"NoAdsSingle has ItemType {NoAdsSingle.ItemType}.";
        if (NoAdsBundle.ItemType != InAppItemType.NoAdsBundle) return $"NoAdsBundle has ItemType {NoAdsBundle.ItemType}.";
        if (FailOfferPack.ItemType != InAppItemType.OfferEgoPack) return $"FailOfferPack has ItemType {FailOfferPack.ItemType}.";
        if (HardLevelOfferPack.ItemType != InAppItemType.OfferEgoPack) return $"HardLevelOfferPack has ItemType {HardLevelOfferPack.ItemType}.";
        // This item and the two offers are checked without life minutes, so 0 is passed, which
        // can't fail.
        if (Contents("NoAdsBundle", NoAdsBundle.CoinCount, NoAdsBundle.BoosterPackages, 0) is { } e0) return e0;
        if (Contents("FailOfferPack", FailOfferPack.CoinCount, FailOfferPack.BoosterPackages, 0) is { } e1) return e1;
        if (Contents("HardLevelOfferPack", HardLevelOfferPack.CoinCount, HardLevelOfferPack.BoosterPackages, 0) is { } e2) return e2;
        for (int i = 0; i < ClassicBundles.Count; i++)
        {
            var b = ClassicBundles[i];
            var name = $"ClassicBundles[{i}]";
            if (b == null) return name + " is null.";
            if (b.ItemType is not (InAppItemType.MiniBundle or InAppItemType.MediumBundle or InAppItemType.LargeBundle))
                return $"{name} has ItemType {b.ItemType}, not a bundle.";
            if (Contents(name, b.CoinCount, b.BoosterPackages, b.LifeMinutes) is { } e) return e;
        }
        for (int i = 0; i < GoldPacks.Count; i++)
        {
            var p = GoldPacks[i];
            var name = $"GoldPacks[{i}]";
            if (p == null) return name + " is null.";
            // Relies on the coin packs holding consecutive values, 9 to 14: 12 passes, 15 is
            // NoAdsBundle and is refused.
            if (p.ItemType is < InAppItemType.MiniCoinPack or > InAppItemType.HugeCoinPack)
                return $"{name} has ItemType {p.ItemType}, not a coin pack.";
            if (p.CoinCount < 0) return $"{name}.CoinCount is negative.";
        }
        return null;
    }

    /// <summary>
    /// Checks the parts that bundles and offers share and returns the first problem or null; name
    /// is only used to build the message. An empty booster list is valid, a null one isn't.
    /// </summary>
    static string? Contents(string name, int coins, List<PackageBooster>? boosters, int minutes)
    {
        if (coins < 0) return $"{name}.CoinCount is negative.";
        if (minutes < 0) return $"{name}.LifeMinutes is negative.";
        if (boosters == null) return $"{name}.BoosterPackages is null.";
        foreach (var b in boosters)
        {
            // The number is printed because a value outside the enum has no name.
            if (b.BoosterType is < Level.BoosterType.Balloons or > Level.BoosterType.Sort) return $"{name} holds booster type {(int)b.BoosterType}.";
            if (b.BoosterCount < 0) return $"{name} holds a negative count of {b.BoosterType}.";
        }
        return null;
    }
}

/// <summary>
/// Values are explicit and have gaps, so a number read from data may match no member.
/// </summary>
public enum InAppItemType
{
    NoAdsSingle = 0,
    MiniBundle = 3,
    MediumBundle = 5,
    LargeBundle = 7,
    MiniCoinPack = 9,
    SmallCoinPack = 10,
    MediumCoinPack = 11,
    BigCoinPack = 12,
    LargeCoinPack = 13,
    HugeCoinPack = 14,
    NoAdsBundle = 15,
    OfferEgoPack = 16,
    BoardingPass = 17,
}

public sealed partial class InAppItemData
{
    public InAppItemType Type;
    public string ProductID = "";
    public string DisplayName = "";
}

/// <summary>The in-app items on offer, loaded after the shop's record.</summary>
public sealed partial class IAP_ITEMS : RemoteDataModel
{
    public List<InAppItemData> Items = [];

    public override string? Validate()
    {
        if (Items == null) return "Items is null.";
        for (int i = 0; i < Items.Count; i++)
        {
            var item = Items[i];
            if (item == null) return $"Items[{i}] is null.";
            // A number cast to the enum isn't checked by the language: 4 would be held as a type
            // without a name, so it is refused here.
            if (!Enum.IsDefined(item.Type)) return $"Items[{i}] has an unknown type {(int)item.Type}.";
            if (string.IsNullOrWhiteSpace(item.ProductID)) return $"Items[{i}] ({item.Type}) has no ProductID.";
            if (string.IsNullOrWhiteSpace(item.DisplayName)) return $"Items[{i}] ({item.Type}) has no DisplayName.";
        }
        return null;
    }
}
