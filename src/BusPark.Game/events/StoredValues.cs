/*
 * Static properties and methods put names on keys in the preference store: the sky race's state,
 * the tutorial flags and the daily jam's data. No value is cached in a field here, so a read goes
 * to PreferenceHelper and callers need no live instance of the class. Dates travel as long tick
 * counts outside and as DateTime values in the store, with GetDate and SetDate converting between
 * them. The key strings are what ties a saved value to its property: a changed key makes the value
 * saved under the old one read as absent.
 */
using BusPark.Engine.Services;
using BusPark.Game.Foundation;

namespace BusPark.Game.Events;

/// <summary>The sky race's stored values, read and written without a scene manager.</summary>
public partial class VexoLavaQuestManager
{
    public static bool IsActivatedStatic { get => PreferenceHelper.Get("SKY_RACE_IS_ACTIVATED", false); set => PreferenceHelper.Set("SKY_RACE_IS_ACTIVATED", value); }
    public static int CurrentStepStatic { get => PreferenceHelper.Get("SKY_RACE_STEP", 0); set => PreferenceHelper.Set("SKY_RACE_STEP", value); }
    /// <summary>
    /// Ticks, not seconds: compare it with another DateTime's Ticks. The setter throws on a number
    /// that is no valid tick count, as the other date properties here do.
    /// </summary>
    public static long PenaltyEndDateStatic { get => GetDate("SKY_RACE_PENALTY_END_DATE"); set => SetDate("SKY_RACE_PENALTY_END_DATE", value); }
    public static long LastDetectedDateStatic { get => GetDate("SKY_RACE_LAST_DETECTED_DATE"); set => SetDate("SKY_RACE_LAST_DETECTED_DATE", value); }
    public static long ActivatedDateStatic { get => GetDate("SKY_RACE_ACTIVATED_DATE"); set => SetDate("SKY_RACE_ACTIVATED_DATE", value); }
    public static long LastCompletedDayStatic { get => GetDate("SKY_RACE_LAST_COMPLETED_DAY"); set => SetDate("SKY_RACE_LAST_COMPLETED_DAY", value); }
    public static int CurrentOtherProfilesCountStatic { get => PreferenceHelper.Get("SKY_RACE_OTHER_PROFILES_COUNT", 0); set => PreferenceHelper.Set("SKY_RACE_OTHER_PROFILES_COUNT", value); }
    /// <summary>
    /// The setter turns null into an empty string, which is also what an absent key reads as, so a
    /// reader can't tell cleared from never written.
    /// </summary>
    public static string OtherVisibleProfilesStatic { get => PreferenceHelper.Get("SKY_RACE_OTHER_VISIBLE_PROFILES", ""); set => PreferenceHelper.Set("SKY_RACE_OTHER_VISIBLE_PROFILES", value ?? ""); }
    public static string RemovedOtherVisibleProfilesStatic { get => PreferenceHelper.Get("SKY_RACE_OTHER_REMOVED_VISIBLE_PROFILES", ""); set => PreferenceHelper.Set("SKY_RACE_OTHER_REMOVED_VISIBLE_PROFILES", value ?? ""); }
    public static int DeterminedRemainingProfilesCountStatic { get => PreferenceHelper.Get("SKY_RACE_DETERMINED_REMAINING_PROFILES_COUNT", 0); set => PreferenceHelper.Set("SKY_RACE_DETERMINED_REMAINING_PROFILES_COUNT", value); }
    /// <summary>The race's game status as its enumeration number.</summary>
    public static int CachedGameStatusStatic { get => PreferenceHelper.Get("SKY_RACE_CACHED_GAME_STATUS", 0); set => PreferenceHelper.Set("SKY_RACE_CACHED_GAME_STATUS", value); }
    public static int RemoveCurveIndexStatic { get => PreferenceHelper.Get("SKY_RACE_REMOVE_CURVE_INDEX", 0); set => PreferenceHelper.Set("SKY_RACE_REMOVE_CURVE_INDEX", value); }
    public static int EarnedRewardCoinsStatic { get => PreferenceHelper.Get("SKY_RACE_EARNED_REWARD_COINS", 0); set => PreferenceHelper.Set("SKY_RACE_EARNED_REWARD_COINS", value); }
    public static bool ShouldPlayFailAnimStatic { get => PreferenceHelper.Get("SKY_RACE_SHOULD_PLAY_FAIL", false); set => PreferenceHelper.Set("SKY_RACE_SHOULD_PLAY_FAIL", value); }
    public static int ClaimableCheckpointStatic { get => PreferenceHelper.Get("SKY_RACE_CLAIMABLE_CHECKPOINT", 0); set => PreferenceHelper.Set("SKY_RACE_CLAIMABLE_CHECKPOINT", value); }

    // Read as stored date-times, the device's local now minus two days when absent; written as local date-times.
    static long GetDate(string key) => PreferenceHelper.Get(key, TimeManager.DeviceClock.LocalNow().AddDays(-2)).Ticks;
    /// <summary>
    /// Takes local-time ticks, to match the local clock GetDate falls back on.
    /// </summary>
    static void SetDate(string key, long ticks)
    {
        // Checked before the write, so a bad number leaves the stored date as it was.
        if (!PreferenceHelper.IsDateTimeTicks(ticks)) throw new ArgumentOutOfRangeException(nameof(ticks), ticks, "not a date-time tick count");
        PreferenceHelper.Set(key, new DateTime(ticks, DateTimeKind.Local));
    }
}

public partial class LavaQuestTutorialController
{
    public static bool GetHasTutorialShownStatic() => PreferenceHelper.Get("LavaQuestTutorialController_WasShown", false);
    public static void SetHasTutorialShownStatic(bool value) => PreferenceHelper.Set("LavaQuestTutorialController_WasShown", value);
}

public partial class ParkingJamGameController
{
    public static string GetParkingJamProgressJsonStatic() => PreferenceHelper.Get("daily_jam_data", "");
    /// <summary>
    /// Writes the same key that GetParkingJamProgressJsonStatic reads, despite the different names,
    /// so a call here replaces the whole progress text. Null is stored as an empty string.
    /// </summary>
    public static void SetRecordedSeasonJsonStatic(string text) => PreferenceHelper.Set("daily_jam_data", text ?? "");
}

public partial class ParkingJamTutorial
{
    public static bool IsPlayedAlready
    {
        get => PreferenceHelper.Get("daily_jam_tutorial_played", false);
        set => PreferenceHelper.Set("daily_jam_tutorial_played", value);
    }

    /// <summary>The tour or its level ended: it is not offered again.</summary>
    public static void MarkPlayed()
    {
        IsPlayedAlready = true;
        // Saves after the flag is set, so that the saved data can include it.
        Services.VexoSDK.SavePlayerData(true);
    }
}
