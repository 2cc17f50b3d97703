using BusPark.Game.Foundation;
using BusPark.Game.Services;

namespace BusPark.Game.Level;

/// <summary>The collections' stored progress and run-wide statics; they work without any collection loaded.</summary>
public partial class LEVEL_COLLECTIONS
{
    public const string KEY_ACTIVE_COLLECTION = "active_collection";
    public const string KEY_COLLECTION_STATES = "collection_states";
    public const string KEY_INFINITE_LEVEL_NUMBER = "level_inf";
    public const string KEY_LOOP_COUNT = "loop_count";
    public const string TestCollectionsOff = "default";

    static LEVEL_COLLECTIONS() => GameStatics.Register(() =>
    {
        RemoteTestCollections = TestCollectionsOff;
        LastCompletedLevels = [];
    });

    /// <summary>The remote text "TEST_COLLECTIONS"; "default" is off.</summary>
    public static string RemoteTestCollections = TestCollectionsOff;

    /// <summary>Recently completed level IDs, oldest first; kept in memory, carried by the cloud copy.</summary>
    public static List<string> LastCompletedLevels = [];

    public static bool IsTestMode => RemoteTestCollections != TestCollectionsOff;

    public static int InfiniteLevelNumber
    {
        get => PreferenceHelper.Get(KEY_INFINITE_LEVEL_NUMBER, 1);
        set => PreferenceHelper.Set(KEY_INFINITE_LEVEL_NUMBER, value);
    }

    /// <summary>0 and read-only in test mode; a write asks for no cloud copy.</summary>
    public static int LoopCount
    {
        get => IsTestMode ? 0 : PreferenceHelper.Get(KEY_LOOP_COUNT, 0);
        set
        {
            if (IsTestMode) return;
            PreferenceHelper.Store!.SetInt(KEY_LOOP_COUNT, value);
            VexoSDK.SavePlayerData(false);
        }
    }

    public static string ActiveCollectionId
    {
        get => PreferenceHelper.Get(KEY_ACTIVE_COLLECTION, "");
        set => PreferenceHelper.Set(KEY_ACTIVE_COLLECTION, value ?? "");
    }

    public static string CollectionStatesData
    {
        get => PreferenceHelper.Get(KEY_COLLECTION_STATES, "");
        set => PreferenceHelper.Set(KEY_COLLECTION_STATES, value ?? "");
    }
}
