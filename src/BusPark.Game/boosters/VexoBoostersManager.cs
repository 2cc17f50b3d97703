using BusPark.Engine;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Game.Boosters;

/// <summary>
/// The scene's booster assets by kind: forwards the level's events to them, hosts their activation routines and grants
/// boosters from rewards and purchases.
/// </summary>
public partial class VexoBoostersManager : Component
{
    static VexoBoostersManager? _instance;

    Dictionary<BoosterType, BaseBoosterData>? _boostersByType;
    BoosterTutorial? _activeBoosterTutorial;

    /// <summary>The booster assets in bar and interrupt order.</summary>
    public BaseBoosterData[]? Boosters;
    public GameStateManager? GameStateManager;
    public Node? GuideTemplate;

    Action? _onStarted, _onEnded, _onDestroyed;

    static VexoBoostersManager() => GameStatics.Register(() => _instance = null);

    public static VexoBoostersManager? Instance
    {
        get
        {
            if (_instance is { IsAlive: true }) return _instance;
            _instance = null;
            return null;
        }
    }

    /// <summary>The remote switch; a session without the remote records (the tools' board) follows the authored default.</summary>
    public static bool BoostersEnabled => VexoSDK.IsActive
        ? VexoSDK.GameConfig?.BoostersConfig.BoostersEnabled ?? false
        : SdkRecordDefaults.Current.GameConfig.BoostersConfig.BoostersEnabled;

    public Dictionary<BoosterType, BaseBoosterData> BoostersByType
    {
        get
        {
            if (_boostersByType != null) return _boostersByType;
            _boostersByType = new Dictionary<BoosterType, BaseBoosterData>();
            Boosters ??= [];
            foreach (var data in Boosters)
            {
                data.Initialize(this);
                _boostersByType.TryAdd(data.Type, data);
            }
            return _boostersByType;
        }
    }

    public bool IsAnyBoosterActive
    {
        get
        {
            if (Boosters == null) return false;
            foreach (var b in Boosters)
                if (b.State != BoosterState.Inactive) return true;
            return false;
        }
    }

    public BaseBoosterData? ActiveBoosterTutorial => _activeBoosterTutorial is { IsAlive: true } t ? t.BoosterData : null;
    public bool IsBoosterTutorialActive => _activeBoosterTutorial is { IsAlive: true };

    protected override void OnCreate()
    {
        if (!BoostersEnabled || (_instance is { IsAlive: true } && _instance != this))
        {
            Node.Destroy();
            return;
        }
        _instance = this;
        _ = BoostersByType;
        GameStateManager ??= World.FindFirstOfType<GameStateManager>(includeInactive: true);
        _onStarted = HandleStartBoosterTutorial;
        _onEnded = () => TryInterruptActiveBoosters();
        _onDestroyed = ForceInterruptActiveBoosters;
        EventManager.OnLevelStarted += _onStarted;
        EventManager.OnLevelCompleted += _onEnded;
        EventManager.OnLevelFailed += _onEnded;
        EventManager.OnLevelDestroyed += _onDestroyed;
        if (VexoSDK.CreativeModeConfig is { IsActive: true, AllowBoosters: false }) Transform.LocalScale = System.Numerics.Vector3.Zero;
    }

    protected override void OnDestroy()
    {
        if (_onStarted != null) EventManager.OnLevelStarted -= _onStarted;
        if (_onEnded != null)
        {
            EventManager.OnLevelCompleted -= _onEnded;
            EventManager.OnLevelFailed -= _onEnded;
        }
        if (_onDestroyed != null) EventManager.OnLevelDestroyed -= _onDestroyed;
        if (_instance == this) _instance = null;
    }

    /// <summary>The asset of the kind, or none (logged) when the authored list lacks it.</summary>
    public BaseBoosterData? GetBoosterData(BoosterType type)
    {
        if (BoostersByType.TryGetValue(type, out var data)) return data;
        Log.Error($"VexoBoostersManager: no booster asset of type {type}.");
        return null;
    }

    public bool TryGetBoosterData(BoosterType type, out BaseBoosterData data) => BoostersByType.TryGetValue(type, out data!);

    public bool TryInterruptActiveBoosters()
    {
        if (Boosters == null) return false;
        foreach (var b in Boosters)
            if (b.TryInterrupt()) return true;
        return false;
    }

    public void ForceInterruptActiveBoosters()
    {
        if (Boosters == null) return;
        foreach (var b in Boosters) b.ForceInterrupt();
    }

    public void RestrictAllBoosters(object restrictor)
    {
        if (!BoostersEnabled) return;
        foreach (var b in BoostersByType.Values) b.Restrict(restrictor);
    }

    public void UnrestrictAllBoosters(object restrictor)
    {
        foreach (var b in BoostersByType.Values) b.Unrestrict(restrictor);
    }

    public void AddBoosters(List<PackageBooster> boosters, string source)
    {
        foreach (var p in boosters)
        {
            if (p.BoosterType == BoosterType.Unknown) continue;
            if (TryGetBoosterData(p.BoosterType, out var data)) data.TryIncreaseCount(p.BoosterCount, source, out _);
            else BaseBoosterData.IncreaseBoosterCountStatic(p.BoosterType, p.BoosterCount);
        }
    }

    public void AddTimedBoosters(List<TimedBoosterReward> timedBoosters, string source)
    {
        foreach (var t in timedBoosters)
            if (GetBoosterData(t.BoosterType) is { } data) data.AddTimedBooster(t.Minutes, source);
    }

    /// <summary>Adds booster counts through the scene's manager, or straight to the stored counts without one.</summary>
    public static void AddBoostersStatic(List<PackageBooster>? boosters, string source)
    {
        if (boosters == null || boosters.Count == 0) return;
        var manager = Instance;
        if (manager != null)
        {
            manager.AddBoosters(boosters, source);
            return;
        }
        foreach (var b in boosters)
        {
            if (b.BoosterCount <= 0 || b.BoosterType == BoosterType.Unknown) continue;
            BaseBoosterData.IncreaseBoosterCountStatic(b.BoosterType, b.BoosterCount);
            VexoSDK.Transaction(b.BoosterType.ToString(), b.BoosterCount, BaseBoosterData.GetCountStatic(b.BoosterType), source);
        }
    }

    /// <summary>The first booster, by unlock level, whose guided first use can start in the running level.</summary>
    public bool CanStartBoosterTutorial(out BaseBoosterData? boosterData)
    {
        boosterData = null;
        var level = LevelControllerBase.Instance as LevelController;
        if (LEVEL_COLLECTIONS.IsTestMode || !BoostersEnabled || level == null || level.IsTutorial || Boosters == null) return false;
        // By unlock level, ties in array order; a plain walk instead of a sort keeps the first level build free of
        // run-time compiled sorting code.
        var boosters = Boosters;
        Span<int> keys = boosters.Length <= 64 ? stackalloc int[boosters.Length] : new int[boosters.Length];
        for (int i = 0; i < boosters.Length; i++) keys[i] = boosters[i].UnlockLevelNumber;
        int lastKey = int.MinValue, lastIndex = -1;
        for (int step = 0; step < boosters.Length; step++)
        {
            int next = -1, nextKey = 0;
            for (int i = 0; i < boosters.Length; i++)
            {
                int key = keys[i];
                bool after = key > lastKey || (key == lastKey && i > lastIndex);
                if (after && (next < 0 || key < nextKey)) (next, nextKey) = (i, key);
            }
            if (next < 0) break;
            (lastKey, lastIndex) = (nextKey, next);
            var data = boosters[next];
            if (!data.IsTutorialShown && data.UnlockLevelNumber <= LevelManager.InfiniteLevelNumber && data.IsCanStartTutorialInLevel(level))
            {
                boosterData = data;
                return true;
            }
        }
        return false;
    }

    public const int GuideSortingOrder = 20;

    /// <summary>
    /// Starts the guided first use of a booster: a copy of the guide under the running level (asked about as a tutorial
    /// level before the copy goes in, so it stays none), and the tutorial on the level's object.
    /// </summary>
    public void HandleStartBoosterTutorial()
    {
        if (LEVEL_COLLECTIONS.IsTestMode || LevelControllerBase.Instance is not LevelController level || level.IsTutorial) return;
        if (!CanStartBoosterTutorial(out var data) || data == null || GuideTemplate is not { IsAlive: true } template) return;
        var copy = World.Instantiate(template, level.Node);
        copy.SetActive(true);
        if (copy.GetComponent<Canvas>() is { } canvas) canvas.SortingOrder = GuideSortingOrder;
        copy.GetComponent<VexoGuide>()?.Build();
        var texts = new List<Text>();
        copy.GetComponentsInChildren(texts, includeInactive: true);
        var tutorial = level.Node.AddComponent(new BoosterTutorial { InfoText = texts.Count > 0 ? texts[0] : null });
        _activeBoosterTutorial = tutorial;
        tutorial.StartTutorial(data.Type);
    }

    /// <summary>Makes a booster tutorial on the running level the active one.</summary>
    public void SetActiveBoosterTutorial(BoosterTutorial? tutorial) => _activeBoosterTutorial = tutorial;
}

