/*
 * Reads and writes saved player values through PreferenceHelper: coins, an economy version, stage
 * tokens, the ad-free offer's flag, the profile text and the waiting activities. The accessors are
 * static and hold no field of their own, so each read goes back to PreferenceHelper. Where a key
 * may be absent, the getter supplies the value to use.
 */
using BusPark.Game.Foundation;
using BusPark.Game.Services;

namespace BusPark.Game.Economy;

/// <summary>The coin wallet's stored values; they work without a scene wallet.</summary>
public partial class VexoCoins
{
    public const string CoinsKey = "Coin";
    public const string EconomyVersionKey = "eco_v";

    public static int CoinsData
    {
        // Until coins are saved, the balance reads as the configured starting amount, or as 0
        // while the SDK has no economy yet.
        get => PreferenceHelper.Get(CoinsKey, VexoSDK.GameEconomy?.CoinEconomy.InitialCoins ?? 0);
        set => PreferenceHelper.Set(CoinsKey, value);
    }

    public static int EconomyVersion
    {
        get => PreferenceHelper.Get(EconomyVersionKey, 0);
        set => PreferenceHelper.Set(EconomyVersionKey, value);
    }
}

/// <summary>The stage-token wallet's stored count.</summary>
public partial class VexoStageToken
{
    public static int TokenCount
    {
        get => PreferenceHelper.Get("Stage_Token", 0);
        set => PreferenceHelper.Set("Stage_Token", value);
    }
}

/// <summary>The ad-free offer button's stored flag: presence of the key.</summary>
public partial class UINoAdsOfferOpenButton
{
    const string AutoShownKey = "no_ads_auto_showed";

    public static bool IsAutoShown
    {
        get => PreferenceHelper.HasKey(AutoShownKey);
        set
        {
            // The stored 0 means nothing by itself: the getter tests for the key, so false has to
            // remove the key rather than store another number.
            if (value) PreferenceHelper.Set(AutoShownKey, 0);
            else PreferenceHelper.RemoveKey(AutoShownKey);
        }
    }
}

public partial class ProfileController
{
    const string ProfileKey = "Profile_Settings_Pref";

    public static string GetProfileDataJsonStatic() => PreferenceHelper.Get(ProfileKey, "");
    /// <summary>
    /// Null becomes empty text, the same value the reader gives for an absent key.
    /// </summary>
    public static void SetProfileDataJsonStatic(string text) => PreferenceHelper.Set(ProfileKey, text ?? "");
}

public partial class ActivityScheduler
{
    const string WaitingActivitiesKey = "WaitingActivities";

    public static string WaitingActivitiesData
    {
        get => PreferenceHelper.Get(WaitingActivitiesKey, "");
        set => PreferenceHelper.Set(WaitingActivitiesKey, value ?? "");
    }
}
