/*
 * Exposes the battle pass's saved values as static pairs that work with or without a manager
 * instance. Getters read PreferenceHelper directly and supply a default for a missing key. Most
 * setters test Instance first and assign its property, falling back to the key that the getter
 * reads. The last completed season, the recorded season text and the tutorial flag go straight to
 * storage in either case.
 */
using BusPark.Game.Foundation;

namespace BusPark.Game.Economy;

/// <summary>The season pass's stored values for the cloud-save record. Writers go through the running manager's clamping
/// setters when there is one. Readers only read: the cloud record reads them for every save, and a write-back there would
/// ask for another save; the manager stores missing defaults when it loads.</summary>
public partial class VexoBattlePassManager
{
    public static bool GetHasPurchasedTicketStatic() => PreferenceHelper.Get(TicketKey, false);
    public static void SetHasPurchasedTicketStatic(bool value)
    {
        if (Instance is { } m) m.HasPurchasedTicket = value;
        else PreferenceHelper.Set(TicketKey, value);
    }

    public static int GetCurrentTokenCountStatic() => PreferenceHelper.Get(TokenKey, 0);
    /// <summary>
    /// The fallback stores the value exactly as given, so without a manager its range is up to the
    /// caller.
    /// </summary>
    public static void SetCurrentTokenCountStatic(int value)
    {
        if (Instance is { } m) m.CurrentTokenCount = value;
        else PreferenceHelper.Set(TokenKey, value);
    }

    public static int GetCurrentStepStatic() => PreferenceHelper.Get(StepKey, 0);
    public static void SetCurrentStepStatic(int value)
    {
        if (Instance is { } m) m.CurrentStep = value;
        else PreferenceHelper.Set(StepKey, value);
    }

    public static int GetCurrentBankCoinCountStatic() => PreferenceHelper.Get(BankKey, 0);
    public static void SetCurrentBankCoinCountStatic(int value)
    {
        if (Instance is { } m) m.CurrentBankCoinCount = value;
        else PreferenceHelper.Set(BankKey, value);
    }

    /// <summary>
    /// A missing key reads as -1, which keeps it distinct from a stored season number 0.
    /// </summary>
    public static int GetLastCompletedSeasonNoStatic() => PreferenceHelper.Get(LastCompletedKey, -1);
    public static void SetLastCompletedSeasonNoStatic(int value) => PreferenceHelper.Set(LastCompletedKey, value);

    public static bool GetHasPurchasedTicketLastSeasonStatic() => PreferenceHelper.Get(TicketLastKey, false);
    public static void SetHasPurchasedTicketLastSeasonStatic(bool value)
    {
        if (Instance is { } m) m.HasPurchasedTicketLastSeason = value;
        else PreferenceHelper.Set(TicketLastKey, value);
    }

    /// <summary>
    /// Keep the L suffix: a plain 0 is an int and could select the 32-bit read used for the counts,
    /// losing the upper bits of the mask.
    /// </summary>
    public static long GetClaimedNormalRewardsMaskStatic() => PreferenceHelper.Get(NormalMaskKey, 0L);
    public static void SetClaimedNormalRewardsMaskStatic(long value)
    {
        if (Instance is { } m) m.ClaimedNormalRewardsMask = value;
        else PreferenceHelper.Set(NormalMaskKey, value);
    }

    public static long GetClaimedPremiumRewardsMaskStatic() => PreferenceHelper.Get(PremiumMaskKey, 0L);
    public static void SetClaimedPremiumRewardsMaskStatic(long value)
    {
        if (Instance is { } m) m.ClaimedPremiumRewardsMask = value;
        else PreferenceHelper.Set(PremiumMaskKey, value);
    }

    public static string GetRecordedSeasonJsonStatic() => PreferenceHelper.Get(RecordedSeasonKey, "");
    /// <summary>
    /// Null is stored as an empty string, so null, empty and never-written values all read back
    /// alike.
    /// </summary>
    public static void SetRecordedSeasonJsonStatic(string value) => PreferenceHelper.Set(RecordedSeasonKey, value ?? "");
}

public sealed partial class BattlePassTutorialController
{
    /// <summary>
    /// The key is spelled out in both methods and must stay identical, or the getter would miss
    /// what the setter wrote.
    /// </summary>
    public static bool GetHasTutorialShownStatic() => PreferenceHelper.Get("BattlePassTutorialController_WasShown", false);
    public static void SetHasTutorialShownStatic(bool value) => PreferenceHelper.Set("BattlePassTutorialController_WasShown", value);
}
