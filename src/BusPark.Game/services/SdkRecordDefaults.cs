using BusPark.Game.Boosters;
using BusPark.Game.Economy;
using BusPark.Game.Events;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Services;

/// <summary>
/// The authored default of every remote record the adaptor loads, plus the levels and collections of the build.
/// A record nobody authored keeps its own field defaults.
/// </summary>
public sealed class SdkRecordDefaults
{
    public List<string> LevelsInBuild = [];
    public List<string> CollectionsInBuild = [];
    public GAME_EVENTS GameEvents = new();
    public GAME_ECONOMY GameEconomy = new();
    public LEVEL_ANALYTICS LevelAnalytics = new();
    public SHOP_CONTENT ShopContent = new();
    public IAP_ITEMS InAppItems = new();
    public ADS_CONFIG AdsConfig = new();
    public LEVELS_CONFIG LevelsConfig = new();
    public LEVEL_COLLECTIONS LevelCollections = new();
    public GAME_CONFIG GameConfig = new();
    public BATTLE_PASS_CONFIG BattlePassConfig = new();
    public MAGNET_POWER_CONFIG MagnetPowerConfig = new();
    public DAILY_JAM_CONFIG DailyJamConfig = new();
    public SKY_RACE_CONFIG SkyRaceConfig = new();
    public NOTIFICATION_CONFIG NotificationConfig = new();
    public CREATIVE_MODE_CONFIG CreativeModeConfig = new();

    static SdkRecordDefaults? _registered;

    static SdkRecordDefaults() => GameStatics.Register(() => _registered = null);

    /// <summary>Authored content registers its defaults here at start-up.</summary>
    public static void Register(SdkRecordDefaults defaults) => _registered = defaults ?? throw new ArgumentNullException(nameof(defaults));

    /// <summary>The registered defaults, or every record's own field defaults.</summary>
    public static SdkRecordDefaults Current => _registered ?? new SdkRecordDefaults();
}
