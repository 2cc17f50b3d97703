/*
 * Holds the saved state of the lives: the heart count, the extra and infinite life amounts, the
 * countdowns, the last-seen time and a few session counters. Values take one of three routes:
 * PreferenceHelper.Get and Set, SetLocal for the timers and last-seen time, which writes to the
 * store and then calls SavePlayerData(false), or the store alone for the counters.
 * PreferenceHelper.Store must be set before the last two are used, as they dereference it without
 * a null check.
 */
using BusPark.Game.Foundation;
using BusPark.Game.Services;

namespace BusPark.Game.Economy;

/// <summary>The lives' stored values; timers and the last-seen time ask for no cloud copy.</summary>
public partial class VexoLives
{
    public static int HeartsData
    {
        // With nothing saved the player has full hearts, or 0 while the SDK has no economy yet.
        get => PreferenceHelper.Get("hearts_amount", VexoSDK.GameEconomy?.HeartEconomy.MaxHearts ?? 0);
        set => PreferenceHelper.Set("hearts_amount", value);
    }

    public static bool WasInGame
    {
        // Stored as 1 or 0; any other number reads as false.
        get => PreferenceHelper.Get("was_in_game", 0) == 1;
        set => PreferenceHelper.Set("was_in_game", value ? 1 : 0);
    }

    public static int ExtraLifeMinutes
    {
        get => PreferenceHelper.Get("sent_life_minutes", 0);
        set => PreferenceHelper.Set("sent_life_minutes", value);
    }

    public static int ExtraMaxHearts
    {
        get => PreferenceHelper.Get("extraMaxHearts", 0);
        set => PreferenceHelper.Set("extraMaxHearts", value);
    }

    public static int PendingInfiniteLifeMinutes
    {
        get => PreferenceHelper.Get("pending_life_minutes", 0);
        set => PreferenceHelper.Set("pending_life_minutes", value);
    }

    public static float LastInfiniteCountdownCostData
    {
        get => Finite(PreferenceHelper.Get("last_infinite_countdown_cost", 0f));
        set => PreferenceHelper.Set("last_infinite_countdown_cost", value);
    }

    /// <summary>Date-time ticks, stored as decimal text; the corrected UTC now when absent or unreadable.</summary>
    public static long LastSeenDateData
    {
        get
        {
            // Ticks are a long, too big for an int and too precise for a float, hence text. Text
            // that parses must also pass IsDateTimeTicks; otherwise the current time stands in, so
            // a caller measuring the time since then gets about zero.
            var text = PreferenceHelper.Get("last_seen_date", "");
            return long.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var ticks)
                   && PreferenceHelper.IsDateTimeTicks(ticks)
                ? ticks
                : TimeManager.GetTimeUtc().Ticks;
        }
        // The invariant culture matches the one the getter parses with, so the text survives a
        // change of device language.
        set => SetLocal("last_seen_date", value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public static float RefillCountdownData
    {
        get => Finite(PreferenceHelper.Get("refill_countdown", 0f));
        set => SetLocal("refill_countdown", value);
    }

    public static float InfiniteCountdownData
    {
        get => Finite(PreferenceHelper.Get("infinite_countdown", 0f));
        set => SetLocal("infinite_countdown", value);
    }

    // A countdown that is not a number would never end; it reads as none.
    static float Finite(float value) => float.IsFinite(value) ? value : 0f;

    // The win-streak and session counters stay on the device and ask for no save.
    public static int WinCombo
    {
        // Goes straight to the store, so the default of 0 has to come from the HasKey test here.
        get => PreferenceHelper.Store!.HasKey("win_combo") ? PreferenceHelper.Store.GetInt("win_combo") : 0;
        set => PreferenceHelper.Store!.SetInt("win_combo", value);
    }

    public static int LevelTry
    {
        get => PreferenceHelper.Store!.HasKey("level_try") ? PreferenceHelper.Store.GetInt("level_try") : 0;
        set => PreferenceHelper.Store!.SetInt("level_try", value);
    }

    public static int LostCombo
    {
        get => PreferenceHelper.Store!.HasKey("lost_combo") ? PreferenceHelper.Store.GetInt("lost_combo") : 0;
        set => PreferenceHelper.Store!.SetInt("lost_combo", value);
    }

    public static int LastSessionTime
    {
        get => PreferenceHelper.Store!.HasKey("session_time") ? PreferenceHelper.Store.GetInt("session_time") : 0;
        set => PreferenceHelper.Store!.SetInt("session_time", value);
    }

    static void SetLocal(string key, string value)
    {
        // The write comes before the save request, so that the save can include the new value.
        PreferenceHelper.Store!.SetString(key, value);
        VexoSDK.SavePlayerData(false);
    }

    static void SetLocal(string key, float value)
    {
        PreferenceHelper.Store!.SetFloat(key, value);
        VexoSDK.SavePlayerData(false);
    }
}
