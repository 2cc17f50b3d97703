using BusPark.Game.Foundation;

namespace BusPark.Game.Economy;

/// <summary>The season pass's stored values, read and written without a scene manager.</summary>
public partial class VexoBattlePassManager
{
    public static bool GetHasPurchasedTicketStatic() => PreferenceHelper.Get("BATTLE_PASS_TICKET_PURCHASED", false);
    public static void SetHasPurchasedTicketStatic(bool value) => PreferenceHelper.Set("BATTLE_PASS_TICKET_PURCHASED", value);

    public static int GetCurrentTokenCountStatic() => PreferenceHelper.Get("BATTLE_PASS_TOKEN_COUNT", 0);
    public static void SetCurrentTokenCountStatic(int value) => PreferenceHelper.Set("BATTLE_PASS_TOKEN_COUNT", value);

    public static int GetCurrentStepStatic() => PreferenceHelper.Get("BATTLE_PASS_STEP", 0);
    public static void SetCurrentStepStatic(int value) => PreferenceHelper.Set("BATTLE_PASS_STEP", value);

    public static int GetCurrentBankCoinCountStatic() => PreferenceHelper.Get("BATTLE_PASS_BANK_COIN_COUNT", 0);
    public static void SetCurrentBankCoinCountStatic(int value) => PreferenceHelper.Set("BATTLE_PASS_BANK_COIN_COUNT", value);

    public static int GetLastCompletedSeasonNoStatic() => PreferenceHelper.Get("LAST_COMPLETED_SEASON_NO", -1);
    public static void SetLastCompletedSeasonNoStatic(int value) => PreferenceHelper.Set("LAST_COMPLETED_SEASON_NO", value);

    public static bool GetHasPurchasedTicketLastSeasonStatic() => PreferenceHelper.Get("BATTLE_PASS_TICKET_PURCHASED_LAST", false);
    public static void SetHasPurchasedTicketLastSeasonStatic(bool value) => PreferenceHelper.Set("BATTLE_PASS_TICKET_PURCHASED_LAST", value);

    public static long GetClaimedNormalRewardsMaskStatic() => PreferenceHelper.Get("BATTLE_PASS_CLAIMED_NORMAL_REWARDS", 0L);
    public static void SetClaimedNormalRewardsMaskStatic(long value) => PreferenceHelper.Set("BATTLE_PASS_CLAIMED_NORMAL_REWARDS", value);

    public static long GetClaimedPremiumRewardsMaskStatic() => PreferenceHelper.Get("BATTLE_PASS_CLAIMED_PREMIUM_REWARDS", 0L);
    public static void SetClaimedPremiumRewardsMaskStatic(long value) => PreferenceHelper.Set("BATTLE_PASS_CLAIMED_PREMIUM_REWARDS", value);

    public static string GetRecordedSeasonJsonStatic() => PreferenceHelper.Get("BATTLE_PASS_RECORDED_SEASON", "");
    public static void SetRecordedSeasonJsonStatic(string value) => PreferenceHelper.Set("BATTLE_PASS_RECORDED_SEASON", value ?? "");
}

public partial class BattlePassTutorialController
{
    public static bool GetHasTutorialShownStatic() => PreferenceHelper.Get("BattlePassTutorialController_WasShown", false);
    public static void SetHasTutorialShownStatic(bool value) => PreferenceHelper.Set("BattlePassTutorialController_WasShown", value);
}
