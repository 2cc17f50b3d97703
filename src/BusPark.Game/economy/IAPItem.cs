using BusPark.Engine;
using BusPark.Game.Boosters;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Game.Economy;

/// <summary>What one taken item gave, for the result animation.</summary>
public readonly record struct ShopPurchaseResult(int Coins, IReadOnlyList<PackageBooster> Boosters, int LifeMinutes, bool NoAds)
{
    public static readonly ShopPurchaseResult None = new(0, [], 0, false);
}

/// <summary>
/// One item of the shop's record. It is shown only when the offered-item table holds its type; taking it grants
/// its contents under its type's name as the source.
/// </summary>
public abstract class IAPItem
{
    public InAppItemType ItemType;

    /// <summary>The item's entry in the offered-item table, filled by <see cref="TryUpdateItemData"/>.</summary>
    public InAppItemData? ItemData { get; private set; }

    public string Source => ItemType.ToString();

    public bool TryUpdateItemData()
    {
        if (!VexoSDK.InAppItemsByTypes.TryGetValue(ItemType, out var data) || data == null) return false;
        ItemData = data;
        return true;
    }

    /// <summary>Applies the item's contents; what it gave drives the result animation.</summary>
    public abstract ShopPurchaseResult Grant();

    protected static IReadOnlyList<PackageBooster> Positive(List<PackageBooster>? boosters)
    {
        if (boosters == null || boosters.Count == 0) return [];
        var list = new List<PackageBooster>(boosters.Count);
        foreach (var b in boosters)
            if (b.BoosterCount > 0 && b.BoosterType != BoosterType.Unknown) list.Add(b);
        return list;
    }
}

public sealed class IAPNoAdsSingle : IAPItem
{
    public override ShopPurchaseResult Grant()
    {
        VexoSDK.NoAdsOwned = true;
        VexoSDK.NoAdsSingleOwned = true;
        VexoSDK.RemoveBanner();
        return ShopPurchaseResult.None with { NoAds = true };
    }
}

public sealed class IAPNoAdsBundle : IAPItem
{
    public string FlagText = "";
    public int CoinCount;
    public List<PackageBooster> BoosterPackages = [];

    public override ShopPurchaseResult Grant()
    {
        VexoSDK.NoAdsOwned = true;
        VexoSDK.NoAdsBundleOwned = true;
        VexoBoostersManager.AddBoostersStatic(BoosterPackages, Source);
        VexoCoins.Add(CoinCount, false, Source);
        VexoSDK.RemoveBanner();
        return new ShopPurchaseResult(Math.Max(CoinCount, 0), Positive(BoosterPackages), 0, true);
    }
}

public sealed class IAPShopClassicBundle : IAPItem
{
    public string FlagText = "";
    public int CoinCount;
    public List<PackageBooster> BoosterPackages = [];
    public int LifeMinutes;

    public override ShopPurchaseResult Grant()
    {
        var boosters = Positive(BoosterPackages);
        var manager = VexoBoostersManager.Instance;
        if (manager != null) manager.AddBoosters(BoosterPackages, Source);
        else
        {
            foreach (var b in boosters)
                Log.Warning($"{Source}: no boosters manager in the scene; {b.BoosterCount} {b.BoosterType} not granted.");
            boosters = [];
        }
        if (LifeMinutes > 0) VexoLives.AddInfiniteLivesStatic(LifeMinutes);
        VexoCoins.Add(CoinCount, false, Source);
        return new ShopPurchaseResult(Math.Max(CoinCount, 0), boosters, Math.Max(LifeMinutes, 0), false);
    }
}

public sealed class IAPShopGoldPack : IAPItem
{
    public int CoinCount;

    public override ShopPurchaseResult Grant()
    {
        VexoCoins.Add(CoinCount, false, Source);
        return ShopPurchaseResult.None with { Coins = Math.Max(CoinCount, 0) };
    }
}

/// <summary>The fail screen's offer: coins and boosters, and the level continues for free.</summary>
public sealed class IAPEgoOfferPack : IAPItem
{
    public string FlagText = "";
    public int CoinCount;
    public List<PackageBooster> BoosterPackages = [];

    public override ShopPurchaseResult Grant()
    {
        VexoBoostersManager.AddBoostersStatic(BoosterPackages, Source);
        VexoCoins.Add(CoinCount, false, Source);
        return new ShopPurchaseResult(Math.Max(CoinCount, 0), Positive(BoosterPackages), 0, false);
    }
}

/// <summary>A timed booster for coins; no shop layout holds one.</summary>
public sealed class IAPTimedBooster : IAPItem
{
    public int CoinCost;
    public BoosterType BoosterType;

    public override ShopPurchaseResult Grant() => ShopPurchaseResult.None;
}
