using BusPark.Game.Services;

namespace BusPark.Game.Economy;

/// <summary>The shop's remote record; the shop issue grows it with its items and offer packs.</summary>
public sealed partial class SHOP_CONTENT : RemoteDataModel;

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
}
