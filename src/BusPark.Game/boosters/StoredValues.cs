using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Boosters;

/// <summary>The booster counts and tutorial flags, read and written without a boosters manager.</summary>
public partial class BaseBoosterData
{
    public static int GetCountStatic(BoosterType kind) => PreferenceHelper.Get(CountKey(kind), 0);
    public static void SetCountStatic(BoosterType kind, int value) => PreferenceHelper.Set(CountKey(kind), value);

    public static bool GetTutorialShownStatic(BoosterType kind) => PreferenceHelper.Get(TutorialKey(kind), false);
    public static void SetTutorialShownStatic(BoosterType kind, bool value) => PreferenceHelper.Set(TutorialKey(kind), value);

    static string CountKey(BoosterType kind) => kind + "_CurrentCount";
    static string TutorialKey(BoosterType kind) => kind + "_TutorialShown";
}

public partial class VexoTimedBoosterManager
{
    const string TimedBoostersKey = "TIMED_BOOSTERS_PREF_KEY";

    public static string GetTimedBoostersJsonStatic() => PreferenceHelper.Get(TimedBoostersKey, "");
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
    public static bool GetHasTutorialShownStatic() => PreferenceHelper.Get("UIConsecutiveWinInfo_WasShown", false);
    public static void SetHasTutorialShownStatic(bool value) => PreferenceHelper.Set("UIConsecutiveWinInfo_WasShown", value);
}
