/*
 * Keeps a few booster values in the preference store and offers them as static members, so they
 * can be read and written without an instance. Nothing is cached here: each read asks
 * PreferenceHelper, with a default for a missing key, and each write goes straight to it.
 */
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Boosters;

public partial class VexoTimedBoosterManager
{
    const string TimedBoostersKey = "TIMED_BOOSTERS_PREF_KEY";

    public static string GetTimedBoostersJsonStatic() => PreferenceHelper.Get(TimedBoostersKey, "");
    /// <summary>
    /// Null becomes the same text the getter falls back to.
    /// </summary>
    public static void SetTimedBoostersJsonStatic(string text) => PreferenceHelper.Set(TimedBoostersKey, text ?? "");
}

public partial class MagnetPowerManager
{
    public static bool GameRunning_Static
    {
        get => PreferenceHelper.Get("MAGNET_GAME_RUNNING_STATUS", false);
        set => PreferenceHelper.Set("MAGNET_GAME_RUNNING_STATUS", value);
    }

    public static bool GameFailed_Static
    {
        get => PreferenceHelper.Get("MAGNET_GAME_FAILED_STATUS", false);
        set => PreferenceHelper.Set("MAGNET_GAME_FAILED_STATUS", value);
    }

    public static int CurrentWinCount_Static
    {
        get => PreferenceHelper.Get("MAGNET_CURRENT_WIN_COUNT", 0);
        set => PreferenceHelper.Set("MAGNET_CURRENT_WIN_COUNT", value);
    }
}

public partial class UIMagnetPowerInfo
{
    /// <summary>
    /// Both accessors must share one key; under a changed key a flag stored as true would read
    /// false again.
    /// </summary>
    public static bool GetHasTutorialShownStatic() => PreferenceHelper.Get("UIConsecutiveWinInfo_WasShown", false);
    public static void SetHasTutorialShownStatic(bool value) => PreferenceHelper.Set("UIConsecutiveWinInfo_WasShown", value);
}
