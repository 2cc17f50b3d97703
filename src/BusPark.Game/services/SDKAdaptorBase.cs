/*
 * Loads the remote-configuration records and runs the start-up sequence that depends on them.
 * Initialize is a coroutine: it loads the records, builds the event-name table, logs the load
 * errors, prepares two configurations, yields to the subclass's InitializeSDK, then starts the
 * level collections and the ads. LoadRemoteModel gives each record a private copy of its default
 * and falls back to a new copy when the remote text is refused. Loading collects errors in
 * _recordErrors instead of logging them, and also publishes the in-app items through the static
 * VexoSDK.InAppItemsByTypes. Subclasses supply the abstract members and may override the virtual
 * ones.
 */
using System.Collections;
using BusPark.Engine;
using BusPark.Engine.Assets;
using BusPark.Engine.Json;
using BusPark.Game.Boosters;
using BusPark.Game.Economy;
using BusPark.Game.Events;
using BusPark.Game.Level;

namespace BusPark.Game.Services;

/// <summary>
/// The adaptor behind the facade: it turns the authored defaults into the public records (remote JSON over a copy),
/// keeps the event-name table and declares what the facade forwards.
/// </summary>
public abstract class SDKAdaptorBase
{
    /// <summary>
    /// Records are deep-copied out of here before anything writes to them, so a later load or a
    /// fallback starts from unchanged values.
    /// </summary>
    readonly SdkRecordDefaults _defaults;
    readonly Dictionary<CustomEventType, string> _customEvents = new();
    /// <summary>
    /// Filled while records load, then logged and emptied by Initialize.
    /// </summary>
    readonly List<string> _recordErrors = [];

    protected SDKAdaptorBase(SdkRecordDefaults? defaults = null)
    {
        // Current is read once, here, so defaults registered after construction do not reach this
        // adaptor.
        _defaults = defaults ?? SdkRecordDefaults.Current;
        Name = GetType().Name;
    }

    /// <summary>The adaptor asset's name, used in log lines.</summary>
    public string Name { get; init; }

    /// <summary>
    /// Hands out the list held by the defaults, not a copy: a change made by a caller changes the
    /// defaults too.
    /// </summary>
    public List<string> LevelsInBuild => _defaults.LevelsInBuild;
    public List<string> CollectionsInBuild => _defaults.CollectionsInBuild;

    /// <summary>
    /// These records hold bare field defaults until LoadRemoteData runs. Each load puts new objects
    /// in place, so a reference kept from before goes stale.
    /// </summary>
    public GAME_EVENTS GameEvents { get; private set; } = new();
    public GAME_ECONOMY GameEconomy { get; private set; } = new();
    public LEVEL_ANALYTICS LevelAnalytics { get; private set; } = new();
    public SHOP_CONTENT ShopContent { get; private set; } = new();
    public IAP_ITEMS InAppItems { get; private set; } = new();
    public ADS_CONFIG AdsConfig { get; private set; } = new();
    public LEVELS_CONFIG LevelsConfig { get; private set; } = new();
    public LEVEL_COLLECTIONS LevelCollections { get; private set; } = new();
    public GAME_CONFIG GameConfig { get; private set; } = new();
    public BATTLE_PASS_CONFIG BattlePassConfig { get; private set; } = new();
    public MAGNET_POWER_CONFIG MagnetPowerConfig { get; private set; } = new();
    public DAILY_JAM_CONFIG DailyJamConfig { get; private set; } = new();
    public SKY_RACE_CONFIG SkyRaceConfig { get; private set; } = new();
    public NOTIFICATION_CONFIG NotificationConfig { get; private set; } = new();
    public CREATIVE_MODE_CONFIG CreativeModeConfig { get; private set; } = new();

    /// <summary>The event-name table built at start-up.</summary>
    public IReadOnlyDictionary<CustomEventType, string> CustomEvents => _customEvents;

    /// <summary>
    /// When this returns false, name is null despite its non-nullable type.
    /// </summary>
    protected bool TryGetEventName(CustomEventType kind, out string name) => _customEvents.TryGetValue(kind, out name!);

    public abstract bool IsRewardedVideoReady { get; }
    public abstract bool IsInterstitialReady { get; }
    public abstract bool IsAnyInterTriggeredBefore { get; }
    public abstract bool IsInitialized { get; }
    public abstract void ShowPrivacySettings();
    public abstract void LevelStarted();
    public abstract void LevelFailed();
    public abstract void LevelCompleted();
    public abstract bool TrySendCustomEvent(CustomEventType kind);
    public abstract bool TrySendCustomEventWithParams(CustomEventType kind, VexoParams bag);
    public abstract void Transaction(string type, int amount, int totalAmount, string source);
    /// <summary>
    /// The empty iterator lets Initialize yield to it even when a subclass has no start-up work.
    /// </summary>
    public virtual IEnumerator InitializeSDK() { yield break; }
    public virtual void ShowInterstitial(InterstitialSource source) { }
    /// <summary>
    /// The base body ignores onResult, so the callback is not invoked unless a subclass overrides
    /// this.
    /// </summary>
    public virtual void PlayRewardedVideo(Action<VideoPlaybackResult>? onResult, RewardedCategory category, RewardedSource source, string item) { }
    public virtual void RemoveBanner() { }
    public virtual void ShowBanner() { }

    /// <summary>The start-up: records, event names, configurations, the implementation's start, collections, pacing.</summary>
    public IEnumerator Initialize()
    {
        // Being an iterator, the method does nothing until its first step, which then runs
        // everything down to the InitializeSDK yield.
        LoadRemoteData();
        BuildEventNameTable();
        // Bad remote records are reported only now, so their error lines can reach the analytics as ErrorEvents.
        foreach (var error in _recordErrors) Log.Error(error);
        _recordErrors.Clear();
        // Both calls edit the records just loaded, so they must follow LoadRemoteData; loading
        // again discards what they did.
        LevelsConfig.Initialize();
        GameConfig.Initialize();
        yield return InitializeSDK();
        InitializeLevelCollections();
        AdsConfig?.OnStart();
    }

    /// <summary>Where the collection documents are read; none means no collection has a document.</summary>
    public AssetStore? CollectionAssets { get; set; }

    /// <summary>
    /// Needs GameConfig loaded and CollectionAssets already set. Only InvalidOperationException is
    /// turned into a log line; another exception type would leave Initialize before AdsConfig
    /// starts.
    /// </summary>
    void InitializeLevelCollections()
    {
        var context = new LevelCollectionsContext
        {
            LevelsInBuild = LevelsInBuild,
            CollectionsInBuild = CollectionsInBuild,
            IsDeveloperMode = VexoSDK.IsDeveloperMode,
            LevelSkipperBufferSize = GameConfig.SystemConfig.LevelSkipperBufferSize,
            Assets = CollectionAssets,
            DefaultCollections = RecordJson.DeepCopy(_defaults.LevelCollections).Collections,
        };
        // A configuration with no playable collection must not stop the boot.
        try { LevelCollections.Initialize(context); }
        catch (InvalidOperationException e) { Log.Error("LEVEL_COLLECTIONS could not start: " + e.Message); }
    }

    public void LoadRemoteData()
    {
        GameEvents = LoadRemoteModel(_defaults.GameEvents);
        GameEconomy = LoadRemoteModel(_defaults.GameEconomy);
        LevelAnalytics = LoadRemoteModel(_defaults.LevelAnalytics);
        ShopContent = LoadRemoteModel(_defaults.ShopContent);
        InAppItems = LoadRemoteModel(_defaults.InAppItems);
        // Must follow the line above, because it reads InAppItems.
        BuildInAppItems();
        AdsConfig = LoadRemoteModel(_defaults.AdsConfig);
        LevelsConfig = LoadRemoteModel(_defaults.LevelsConfig);
        LevelCollections = LoadRemoteModel(_defaults.LevelCollections);
        GameConfig = LoadRemoteModel(_defaults.GameConfig);
        BattlePassConfig = LoadRemoteModel(_defaults.BattlePassConfig);
        // May replace BattlePassConfig with its default, so it has to run after that record is
        // loaded.
        ExpandBattlePassSteps();
        MagnetPowerConfig = LoadRemoteModel(_defaults.MagnetPowerConfig);
        DailyJamConfig = LoadRemoteModel(_defaults.DailyJamConfig);
        SkyRaceConfig = LoadRemoteModel(_defaults.SkyRaceConfig);
        NotificationConfig = LoadRemoteModel(_defaults.NotificationConfig);
        CreativeModeConfig = LoadRemoteModel(_defaults.CreativeModeConfig);
    }

    /// <summary>A copy of the default with the remote JSON under the record's type name written over it.</summary>
    public T LoadRemoteModel<T>(T defaultRecord) where T : class, new()
    {
        var copy = defaultRecord == null ? new T() : RecordJson.DeepCopy(defaultRecord);
        // The class name is the remote key, so renaming a record class disconnects it from its
        // remote text.
        var name = typeof(T).Name;
        var json = VexoRemote.Get(name, "");
        if (string.IsNullOrWhiteSpace(json)) return copy;
        var result = RecordJson.Overwrite(json, copy);
        // The first reason found wins, and the null check precedes Validate because Validate may
        // read nested members. For GAME_ECONOMY, a remote MaxHearts of 0 passes the null check,
        // fails Validate, and costs the whole remote record, not just that field.
        var error = result.Ok ? RecordChecks.NullWhereDefaultIsNot(copy, defaultRecord) ?? (copy as RemoteDataModel)?.Validate() : result.Error;
        if (error != null)
        {
            _recordErrors.Add($"Remote record {name} is not valid; its default is kept. {error}");
            // The rejected copy may already hold remote values, so a fresh one is made.
            return defaultRecord == null ? new T() : RecordJson.DeepCopy(defaultRecord);
        }
        return copy;
    }

    void BuildEventNameTable()
    {
        _customEvents.Clear();
        var list = GameEvents.CustomEvents;
        if (list == null) return;
        int twice = 0;
        CustomEventData? firstTwice = null;
        foreach (var entry in list)
        {
            // RecordChecks does not look inside lists, so null entries and null names can get this
            // far; a null name is stored as an empty one.
            if (entry == null) continue;
            if (_customEvents.TryAdd(entry.Event, entry.Type ?? "")) continue;
            // Counts only the extra entries: three entries of one kind give 2 and so the plural
            // message.
            twice++;
            firstTwice ??= entry;
        }
        // One line for the whole record, however many entries repeat.
        if (firstTwice != null)
            Log.Warning(twice == 1
                ? $"{Name}: event kind {firstTwice.Event} is named twice in GAME_EVENTS; \"{_customEvents[firstTwice.Event]}\" is kept, \"{firstTwice.Type}\" is ignored."
                : $"{Name}: {twice} entries of GAME_EVENTS name an event kind already named (first: {firstTwice.Event}); the first name of each kind is kept.");
    }

    void ExpandBattlePassSteps()
    {
        try { BattlePassConfig.ExpandSmallSteps(); }
        catch (FormatException e)
        {
            _recordErrors.Add($"Remote record BATTLE_PASS_CONFIG has an unreadable compact step; its default is kept. {e.Message}");
            // Starts from a new copy, since the failed expansion worked on the old object. If the
            // default fails as well, that copy stays in use and a second error is recorded.
            BattlePassConfig = RecordJson.DeepCopy(_defaults.BattlePassConfig);
            try { BattlePassConfig.ExpandSmallSteps(); }
            catch (FormatException inner) { _recordErrors.Add($"BATTLE_PASS_CONFIG default has an unreadable compact step: {inner.Message}"); }
        }
    }

    void BuildInAppItems()
    {
        var map = new Dictionary<InAppItemType, InAppItemData>();
        int twice = 0;
        InAppItemData? firstTwice = null;
        if (InAppItems.Items != null)
            foreach (var item in InAppItems.Items)
                if (item != null && !map.TryAdd(item.Type, item))
                {
                    // Types A, A, B, B give a count of 2 with A as the first repeat.
                    twice++;
                    firstTwice ??= item;
                }
        // One line (and so one error event) for the record, however many entries repeat.
        if (firstTwice != null)
            _recordErrors.Add(twice == 1
                ? $"Remote record IAP_ITEMS lists {firstTwice.Type} twice; the first entry is kept."
                : string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"Remote record IAP_ITEMS lists {twice} items again (first: {firstTwice.Type}); the first entry of each is kept."));
        // The static map is replaced whole on each load, and is empty when Items is null. Its
        // values are the same objects as in InAppItems.Items, so an edit through one shows in the
        // other.
        VexoSDK.InAppItemsByTypes = map;
    }
}
