using System.Globalization;
using System.Text;
using BusPark.Engine;
using BusPark.Engine.Assets;
using BusPark.Engine.Rendering;
using BusPark.Game.Foundation;

namespace BusPark.Game.Level;

/// <summary>The names of the levels and collections shipped with the build (authored).</summary>
public sealed class LevelsInBuildAsset
{
    public List<string> LevelsInBuild = new();
    public List<string> CollectionsInBuild = new();
}

/// <summary>What the collections read of the rest of the game; the SDK facade fills it at boot.</summary>
public sealed class LevelCollectionsContext
{
    public IReadOnlyCollection<string> LevelsInBuild = Array.Empty<string>();
    public IReadOnlyCollection<string> CollectionsInBuild = Array.Empty<string>();
    public bool IsDeveloperMode;
    /// <summary>How many recently completed levels are kept; the remote value, clamped at 0 where it is used.</summary>
    public int LevelSkipperBufferSize;
    /// <summary>Where the collection documents are read; none means no collection has a document.</summary>
    public AssetStore? Assets;
    /// <summary>The authored default collections, used when none of the configured ones is playable.</summary>
    public LevelCollection[]? DefaultCollections;
}

/// <summary>A collection's ID and icon, for the next-feature display.</summary>
public readonly struct GameMechanicsData
{
    public readonly string? Name;
    public readonly Sprite? Icon;

    public GameMechanicsData(string? name, Sprite? icon)
    {
        Name = name;
        Icon = icon;
    }

    public bool IsEmpty => string.IsNullOrEmpty(Name) || Icon == null;
}

/// <summary>One collection of levels played in order; its progress lives in the shared states.</summary>
public sealed class LevelCollection
{
    public string Id = "";
    public bool IsEnabled = true;
    /// <summary>The level text: IDs in play order separated by ".", stages joined with "-".</summary>
    public string Levels = "";
    internal string[] _levelNames = [];
    internal bool _isLoopable;
    internal int _levelCount;
    internal Sprite? Icon;

    public IReadOnlyList<string> LevelNames => _levelNames;
    public bool IsLoopable => _isLoopable;
    public int LevelCount => _levelCount;
    public Sprite? IconSprite => Icon;

    /// <summary>0 not started, n the n-th level is current, -1 completed.</summary>
    public int State
    {
        get => LEVEL_COLLECTIONS._collectionStates.TryGetValue(Id, out var state) ? state : 0;
        set
        {
            LEVEL_COLLECTIONS._collectionStates[Id] = value;
            LEVEL_COLLECTIONS.SaveCollectionStates();
        }
    }

    /// <summary>The name at <see cref="State"/> - 1, clamped to the list.</summary>
    public string CurrentLevel
    {
        get
        {
            if (_levelNames.Length == 0) return "";
            return _levelNames[Math.Clamp(State - 1, 0, _levelNames.Length - 1)];
        }
    }

    public bool IsCompleted => State == -1;
    public bool IsNotStarted => State == 0;

    public bool IsFirstLevelExist =>
        Levels != null && Levels.Length >= 4 && Contains(LEVEL_COLLECTIONS.Context.LevelsInBuild, Levels[..3]);

    public void Initialize()
    {
        _levelNames = string.IsNullOrEmpty(Levels) ? [] : Levels.Split('.');
        _levelCount = _levelNames.Length;
        Icon = LEVEL_COLLECTIONS.TryLoadCollectionAsset(Id, logMissing: false, out var asset) && !string.IsNullOrEmpty(asset.Icon)
            ? Sprite.FromPath(asset.Icon)
            : null;
    }

    public void IncreaseLevelIndex()
    {
        int next = State + 1;
        if (next <= _levelCount) State = next;
        else if (_isLoopable)
        {
            State = 1;
            LEVEL_COLLECTIONS.LoopCount += 1;
        }
        else State = -1;
    }

    public void DecreaseLevelIndex()
    {
        int state = State;
        State = state > 1 ? state - 1 : 0;
    }

    public float GetCompletionRate()
    {
        int state = State;
        if (state == 0) return 0f;
        if (state == -1) return 1f;
        return _levelCount == 0 ? 0f : (state - 1) / (float)_levelCount;
    }

    internal static bool Contains(IReadOnlyCollection<string> names, string name)
    {
        foreach (var n in names)
            if (n == name) return true;
        return false;
    }
}

/// <summary>
/// The level collections and the player's progress through them: which level comes next, the endless loop of the last
/// collection and its count, and the recently completed levels skipped when they come back.
/// </summary>
public sealed class LEVEL_COLLECTIONS
{
    public const string CollectionsPath = "Collections";
    public const string KEY_ACTIVE_COLLECTION = "active_collection";
    public const string KEY_COLLECTION_STATES = "collection_states";
    public const string KEY_INFINITE_LEVEL_NUMBER = "level_inf";
    public const string KEY_LOOP_COUNT = "loop_count";
    /// <summary>How far a stored level name may lead the stored state and still be followed.</summary>
    public const int MaxRepairDistance = 14;
    const int MaxSkips = 100;
    const string TestCollectionsOff = "default";

    public LevelCollection[] Collections = [];

    public static LevelCollection? ActiveCollection;
    internal static readonly OrderedDictionary<string, int> _collectionStates = new();
    internal int _nextFeatureCollectionIndex = -1;
    /// <summary>The remote "TEST_COLLECTIONS" text: collection asset names that replace the collections in developer mode.</summary>
    public static string RemoteTestCollections = TestCollectionsOff;
    /// <summary>Recently completed level IDs, oldest first; kept in memory and carried by the cloud-save record.</summary>
    public static readonly List<string> LastCompletedLevels = new();
    /// <summary>Level IDs whose template is missing or broken; skipped like levels not in the build.</summary>
    public static readonly HashSet<string> BrokenLevels = new();

    static LEVEL_COLLECTIONS _current = new();
    static LevelCollectionsContext _context = new();

    static LEVEL_COLLECTIONS() => GameStatics.Register(ResetStatics);

    static void ResetStatics()
    {
        ActiveCollection = null;
        _collectionStates.Clear();
        RemoteTestCollections = TestCollectionsOff;
        LastCompletedLevels.Clear();
        BrokenLevels.Clear();
        _current = new LEVEL_COLLECTIONS();
        _context = new LevelCollectionsContext();
    }

    /// <summary>What the last <see cref="Initialize"/> was given.</summary>
    public static LevelCollectionsContext Context => _context;

    public static int InfiniteLevelNumber
    {
        get => PreferenceHelper.Get(KEY_INFINITE_LEVEL_NUMBER, 1);
        set => PreferenceHelper.Set(KEY_INFINITE_LEVEL_NUMBER, value);
    }

    public static int LoopCount
    {
        get => IsTestMode ? 0 : PreferenceHelper.Get(KEY_LOOP_COUNT, 0);
        set
        {
            if (!IsTestMode) StoredValue.SetLocal(KEY_LOOP_COUNT, value);
        }
    }

    public static string ActiveCollectionId
    {
        get => PreferenceHelper.Get(KEY_ACTIVE_COLLECTION, "");
        set => PreferenceHelper.Set(KEY_ACTIVE_COLLECTION, value);
    }

    public static string CollectionStatesData
    {
        get => PreferenceHelper.Get(KEY_COLLECTION_STATES, "");
        set => PreferenceHelper.Set(KEY_COLLECTION_STATES, value);
    }

    public static bool IsTestMode => RemoteTestCollections != TestCollectionsOff;

    public string CurrentLevelId => ActiveCollection?.CurrentLevel ?? "";

    public void Initialize(LevelCollectionsContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        _context = context;
        _current = this;
        _collectionStates.Clear();
        _nextFeatureCollectionIndex = -1;
        ActiveCollection = null;

        if (context.IsDeveloperMode) TryOverrideWithTestCollections();

        Collections = Playable(Collections);
        if (Collections.Length == 0)
        {
            Log.Error("[LEVEL_COLLECTIONS] No configured collection is playable; the authored default collections are used.");
            Collections = Playable(CopyOf(context.DefaultCollections));
            if (Collections.Length == 0)
                throw new InvalidOperationException(
                    "No level collection is playable: each needs its first level in LevelsInBuild and its ID in CollectionsInBuild.");
        }

        foreach (var collection in Collections)
        {
            collection._isLoopable = false;
            collection.Initialize();
            _collectionStates[collection.Id] = 0;
        }
        Collections[^1]._isLoopable = true;

        OverrideCollectionStates(CollectionStatesData);

        var storedId = ActiveCollectionId;
        if (string.IsNullOrEmpty(storedId))
        {
            ActiveCollectionId = Collections[0].Id;
            InfiniteLevelNumber = 1;
        }
        else if (Find(storedId) is { } stored)
        {
            ActiveCollection = stored;
            TryRepairCollectionProgress();
            if (storedId == Collections[^1].Id) ActiveCollectionId = GetNextCollectionId();
        }
        else ActiveCollectionId = GetNextCollectionId();

        SetCollectionFromId();

        if (!context.IsDeveloperMode && LastCompletedLevels.Count == 0) GenerateLastCompletedLevels();
    }

    LevelCollection[] Playable(LevelCollection[]? collections)
    {
        if (collections == null) return [];
        var kept = new List<LevelCollection>(collections.Length);
        foreach (var c in collections)
            if (c != null && c.IsEnabled && c.IsFirstLevelExist && LevelCollection.Contains(_context.CollectionsInBuild, c.Id))
                kept.Add(c);
        return kept.Count == collections.Length ? collections : kept.ToArray();
    }

    static LevelCollection[] CopyOf(LevelCollection[]? collections)
    {
        if (collections == null) return [];
        var copy = new LevelCollection[collections.Length];
        for (int i = 0; i < collections.Length; i++)
            copy[i] = new LevelCollection { Id = collections[i].Id, IsEnabled = collections[i].IsEnabled, Levels = collections[i].Levels };
        return copy;
    }

    LevelCollection? Find(string id)
    {
        foreach (var c in Collections)
            if (c.Id == id) return c;
        return null;
    }

    int IndexOf(LevelCollection? collection) => collection == null ? -1 : Array.IndexOf(Collections, collection);

    /// <summary>In developer mode, the remote test collections replace the configured ones when every asset exists.</summary>
    public void TryOverrideWithTestCollections()
    {
        var text = RemoteTestCollections;
        if (string.IsNullOrEmpty(text) || text == TestCollectionsOff) return;
        var names = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var replaced = new List<LevelCollection>(names.Length);
        foreach (var name in names)
        {
            if (!TryLoadCollectionAsset(name, logMissing: true, out var asset)) return;
            replaced.Add(new LevelCollection { Id = name, IsEnabled = true, Levels = asset.GetRemoteValue(false) });
        }
        if (replaced.Count > 0) Collections = replaced.ToArray();
    }

    /// <summary>Reads "Collections/" + name; a name that is not a plain asset name is refused before it reaches a path.</summary>
    internal static bool TryLoadCollectionAsset(string? name, bool logMissing, out LevelCollectionAsset asset)
    {
        asset = null!;
        if (!AssetPath.IsSafeSegment(name))
        {
            Log.Error("[LEVEL_COLLECTIONS] Collection name '" + name + "' may hold only letters, digits, '_' and '-'; it is ignored.");
            return false;
        }
        var store = _context.Assets;
        var path = CollectionsPath + "/" + name;
        if (store == null || !store.Exists(path))
        {
            if (logMissing) Log.Error("[LEVEL_COLLECTIONS] Collection asset '" + path + "' was not found.");
            return false;
        }
        var result = store.LoadJson<LevelCollectionAsset>(path);
        if (!result.Ok)
        {
            Log.Error("[LEVEL_COLLECTIONS] " + result.Error);
            return false;
        }
        asset = result.Value!;
        return true;
    }

    /// <summary>Applies a stored states text ("A=-1.B=7.C=0") to the collections it names.</summary>
    public void OverrideCollectionStates(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        foreach (var entry in text.Split('.'))
        {
            var parts = entry.Split('=');
            if (parts.Length != 2) continue;
            // Stored and cloud text: an entry that is not a number is skipped rather than stopping the boot.
            if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var state))
            {
                Log.Warning("[LEVEL_COLLECTIONS] Stored state '" + entry + "' is not a number; it is ignored.");
                continue;
            }
            if (_collectionStates.ContainsKey(parts[0])) _collectionStates[parts[0]] = state;
        }
    }

    /// <summary>Stores the states of every collection, in collection order.</summary>
    public static void SaveCollectionStates()
    {
        var text = new StringBuilder();
        foreach (var c in _current.Collections)
        {
            if (text.Length > 0) text.Append('.');
            text.Append(c.Id).Append('=').Append(c.State.ToString(CultureInfo.InvariantCulture));
        }
        CollectionStatesData = text.ToString();
    }

    /// <summary>Makes the collection of the stored ID active; a collection not started begins at its first level.</summary>
    public void SetCollectionFromId()
    {
        var collection = Find(ActiveCollectionId) ?? Collections[0];
        ActiveCollection = collection;
        if (collection.State == 0) collection.State = 1;
        SaveCollectionStates();
    }

    /// <summary>Follows a stored level name a short way ahead, and clamps a state past the end.</summary>
    public void TryRepairCollectionProgress()
    {
        var active = ActiveCollection;
        if (active == null) return;
        var stored = LevelManager.CurrentLevelName;
        if (!string.IsNullOrEmpty(stored) && stored != "?")
        {
            var name = stored.Replace("_", "").Trim();
            int index = Array.IndexOf(active._levelNames, name);
            if (index < 0) LevelManager.CurrentLevelName = "_" + active.CurrentLevel;
            else
            {
                int state = active.State;
                int candidate = Math.Max(state, index + 1);
                if (candidate - state <= MaxRepairDistance)
                {
                    active.State = candidate;
                    LevelManager.CurrentLevelName = "_" + active.CurrentLevel;
                    return;
                }
            }
        }
        if (active.State > active._levelCount)
        {
            active.State = active._levelCount;
            LevelManager.CurrentLevelName = "_" + active.CurrentLevel;
        }
    }

    /// <summary>Fills the recently completed levels from the progress, when nothing is kept yet.</summary>
    public void GenerateLastCompletedLevels()
    {
        var active = ActiveCollection;
        foreach (var c in Collections)
        {
            if (c == active) continue;
            if (c.IsCompleted) AddFirst(c, c._levelCount);
            else if (c.State > 0) AddFirst(c, c.State);
        }
        if (active != null && active.State > 0) AddFirst(active, active.State);
    }

    static void AddFirst(LevelCollection c, int count)
    {
        count = Math.Min(count, c._levelNames.Length);
        for (int i = 0; i < count; i++) SetLastCompletedLevel(c._levelNames[i]);
    }

    /// <summary>Advances to the next allowed level after a win or a developer skip.</summary>
    public void SetNextLevel()
    {
        while (true)
        {
            var active = ActiveCollection!;
            active.IncreaseLevelIndex();
            if (active.IsCompleted) SetNextCollection();

            bool ranOut = false;
            for (int i = 0; i < MaxSkips; i++)
            {
                active = ActiveCollection!;
                if (IsLevelAllowed(active.CurrentLevel)) break;
                active.IncreaseLevelIndex();
                if (active.IsCompleted)
                {
                    ranOut = true;
                    break;
                }
            }
            if (!ranOut)
            {
                InfiniteLevelNumber += 1;
                return;
            }

            SetNextCollection();
            var next = ActiveCollection!;
            if (!(next._isLoopable && !IsLevelAllowed(next.CurrentLevel))) return;
        }
    }

    /// <summary>One level back (developer).</summary>
    public void SetPreviousLevel()
    {
        var active = ActiveCollection!;
        active.DecreaseLevelIndex();
        if (active.State == 0) SetPreviousCollection();
        InfiniteLevelNumber -= 1;
    }

    public static void SetLastCompletedLevel(string levelId)
    {
        if (_context.IsDeveloperMode) return;
        LastCompletedLevels.Add(levelId);
        // A negative remote size would otherwise mean "trim forever".
        int max = Math.Max(0, _context.LevelSkipperBufferSize);
        if (LastCompletedLevels.Count > max) LastCompletedLevels.RemoveRange(0, LastCompletedLevels.Count - max);
    }

    public static bool IsLevelAllowed(string levelId) =>
        (_context.IsDeveloperMode || !LastCompletedLevels.Contains(levelId))
        && !BrokenLevels.Contains(levelId)
        && LevelCollection.Contains(_context.LevelsInBuild, levelId);

    /// <summary>Some enabled collection still names a level that may be played.</summary>
    public bool HasAllowedLevel()
    {
        foreach (var c in Collections)
        {
            if (c == null || !c.IsEnabled) continue;
            foreach (var id in c._levelNames)
                if (IsLevelAllowed(id)) return true;
        }
        return false;
    }

    /// <summary>Every level named by the collections, counted once per mention.</summary>
    public int TotalLevelCount()
    {
        int n = 0;
        foreach (var c in Collections)
            if (c != null) n += c._levelNames.Length;
        return n;
    }

    /// <summary>The 1-based position of the ID in the active collection, "?" when it is not there.</summary>
    public static string GetTestModeLevelNumber(string levelId)
    {
        int index = ActiveCollection == null ? -1 : Array.IndexOf(ActiveCollection._levelNames, levelId);
        return index < 0 ? "?" : (index + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The level a running level number reaches, skipped levels not counted; "001" when none does.</summary>
    public static string GetIdFromInfiniteLevelNumber(int infiniteLevelNumber)
    {
        int sum = 0;
        foreach (var c in _current.Collections)
        {
            if (c._levelCount == 0) continue;
            if (!c._isLoopable)
            {
                int index = infiniteLevelNumber - sum - 1;
                if (index >= 0 && index < c._levelCount) return c._levelNames[index];
                sum += c._levelCount;
            }
            else if (infiniteLevelNumber > sum)
                return c._levelNames[(infiniteLevelNumber - sum - 1) % c._levelCount];
        }
        return "001";
    }

    public GameMechanicsData GetCurrentFeatureData()
    {
        var active = ActiveCollection;
        return active?.Icon == null ? default : new GameMechanicsData(active.Id, active.Icon);
    }

    public GameMechanicsData GetNextFeatureData()
    {
        if (_nextFeatureCollectionIndex == -1) _nextFeatureCollectionIndex = GetFirstNotCompletedCollectionIndex(true, true);
        int index = _nextFeatureCollectionIndex;
        if (index < 0 || index >= Collections.Length - 1) return default;
        return new GameMechanicsData(Collections[index].Id, Collections[index].Icon);
    }

    public float CurrentCollectionCompletionRatio() => ActiveCollection?.GetCompletionRate() ?? 0f;

    public int GetFirstNotCompletedCollectionIndex(bool ignoreActiveCollection, bool shouldHasIcon)
    {
        for (int i = 0; i < Collections.Length; i++)
        {
            var c = Collections[i];
            if (c.IsCompleted) continue;
            if (ignoreActiveCollection && c == ActiveCollection) continue;
            if (shouldHasIcon && c.Icon == null) continue;
            return i;
        }
        return Collections.Length - 1;
    }

    /// <summary>The first collection not completed, else the last.</summary>
    public string GetNextCollectionId()
    {
        foreach (var c in Collections)
            if (!c.IsCompleted) return c.Id;
        return Collections[^1].Id;
    }

    public void SetNextCollection()
    {
        var next = Find(GetNextCollectionId())!;
        if (next.State == 0) next.State = 1;
        ActiveCollection = next;
        ActiveCollectionId = next.Id;
        _nextFeatureCollectionIndex = -1;
    }

    /// <summary>The collection before the active one; the last before the first.</summary>
    public string GetPreviousCollectionId()
    {
        int index = IndexOf(ActiveCollection);
        if (index < 0) return Collections[0].Id;
        return Collections[(index - 1 + Collections.Length) % Collections.Length].Id;
    }

    public void SetPreviousCollection()
    {
        var previous = Find(GetPreviousCollectionId())!;
        previous.State = previous._levelCount;
        ActiveCollection = previous;
        ActiveCollectionId = previous.Id;
        _nextFeatureCollectionIndex = -1;
    }
}
