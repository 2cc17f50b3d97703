using System.Globalization;
using BusPark.Engine.Assets;
using BusPark.Engine.Storage;
using BusPark.Game.Foundation;
using BusPark.Game.Services;

namespace BusPark.Game.Level;

/// <summary>Turns a level ID into a running level. For now its stored values and the path of a level.</summary>
public partial class LevelManager
{
    public const string _levelPathFormat = "Levels/_{0}";
    public const string StageMainLevelName = "DummyLevel";
    public const string _currentLevelNameKey = "CurrentLevelName";
    public const string KEY_DYNAMIC_COLOR_INDEX = "color_index";
    public const string _infiniteLevelNumberKey = "level_inf";

    /// <summary>The running level number shown to the player.</summary>
    public static int InfiniteLevelNumber
    {
        get => PreferenceHelper.Get(_infiniteLevelNumberKey, 1);
        set => PreferenceHelper.Set(_infiniteLevelNumberKey, value);
    }

    /// <summary>
    /// Added to the running number where the player reads it: a level started out of turn (the desktop's start
    /// option) is named by its place in the progression, and the levels after it count on from there. Never stored.
    /// </summary>
    public static int ShownLevelShift;

    /// <summary>The level number the captions show.</summary>
    public static int ShownLevelNumber => InfiniteLevelNumber + ShownLevelShift;

    /// <summary>Template name of the level being played ("_" + ID).</summary>
    public static string CurrentLevelName
    {
        get => PreferenceHelper.Get(_currentLevelNameKey, "?");
        set => PreferenceHelper.Set(_currentLevelNameKey, value);
    }

    /// <summary>Colour-rotation index; changes too often to be worth a save of its own.</summary>
    public static int DynamicColorIndex
    {
        get => PreferenceHelper.Get(KEY_DYNAMIC_COLOR_INDEX, 0);
        set => StoredValue.SetWithoutSave(KEY_DYNAMIC_COLOR_INDEX, value);
    }

    /// <summary>
    /// The asset path of a level template. Each stage ID must be a plain name, since IDs come from storage and the
    /// remote configuration.
    /// </summary>
    public static string GetLevelPath(string levelId) =>
        string.Format(CultureInfo.InvariantCulture, _levelPathFormat, AssetPath.RequireSafeSegment(levelId, nameof(levelId)));
}

/// <summary>Writes of stored values that ask for a lighter save than <see cref="PreferenceHelper.Set{T}"/>.</summary>
internal static class StoredValue
{
    static IKeyValueStore Store =>
        PreferenceHelper.Store ?? throw new InvalidOperationException("PreferenceHelper.Store is not set.");

    public static void SetWithoutSave(string key, int value) => Store.SetInt(key, value);

    /// <summary>Stores the value and asks for a save without the cloud copy.</summary>
    public static void SetLocal(string key, int value)
    {
        Store.SetInt(key, value);
        VexoSDK.SavePlayerData(false);
    }
}
