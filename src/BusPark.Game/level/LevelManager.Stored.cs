using BusPark.Game.Foundation;

namespace BusPark.Game.Level;

/// <summary>The level manager's stored values; they work without a scene instance.</summary>
public partial class LevelManager
{
    const string _currentLevelNameKey = "CurrentLevelName";
    const string _infiniteLevelNumberKey = "level_inf";

    /// <summary>The running level number shown to the player.</summary>
    public static int InfiniteLevelNumber
    {
        get => PreferenceHelper.Get(_infiniteLevelNumberKey, 1);
        set => PreferenceHelper.Set(_infiniteLevelNumberKey, value);
    }

    /// <summary>Template name of the level being played ("_" + ID), "?" before the first.</summary>
    public static string CurrentLevelName
    {
        get => PreferenceHelper.Get(_currentLevelNameKey, "?");
        set => PreferenceHelper.Set(_currentLevelNameKey, value ?? "?");
    }
}
