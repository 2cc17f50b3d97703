/*
 * Keeps a win streak as a count plus two flags, level running and level failed, and turns the
 * count into a number of magnets through a table of steps. OnCreate loads the three values from
 * preferences, settles a streak left open by the last session, then subscribes to the level
 * events. From then on the event handlers drive everything: starts and continues raise the running
 * flag, a completion adds a win, and a failure only marks the level. The streak is dropped in
 * TryLose, which reads the flags, so each handler must leave them right for the one that follows.
 */
using BusPark.Engine;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Game.Boosters;

/// <summary>
/// The magnet power: every won level adds to a stored win count; the steps turn the streak into magnets that pull
/// vehicles into park slots at the start of every level and stage. Quitting, giving up, a fail not continued or a
/// game closed mid-level loses the streak.
/// </summary>
public partial class MagnetPowerManager : Component
{
    /// <summary>
    /// These strings name the stored values; renaming one makes players start again from that
    /// value's default.
    /// </summary>
    public const string CURRENT_WIN_COUNT_PREF_KEY = "MAGNET_CURRENT_WIN_COUNT";
    public const string GAME_RUNNING_STATUS_PREF_KEY = "MAGNET_GAME_RUNNING_STATUS";
    public const string GAME_FAILED_STATUS_PREF_KEY = "MAGNET_GAME_FAILED_STATUS";

    static MagnetPowerManager? _instance;

    int _currentWinCount;
    bool _gameRunning;
    bool _gameFailed;
    /// <summary>
    /// -1 means not worked out yet; the CurrentWinCount setter puts it back whenever the count
    /// changes.
    /// </summary>
    int _cachedCurrentStepIndex = -1;
    WinCountMagnetCountPair[]? _normalizedSteps;
    /// <summary>
    /// The delegates are kept so OnDestroy removes the same ones OnCreate added. A null _onStarted
    /// also tells OnDestroy that this component never subscribed.
    /// </summary>
    Action? _onStarted, _onStageStarted, _onCompleted, _onFailed, _onKeepPlaying, _onDestroyed;

    static MagnetPowerManager() => GameStatics.Register(() => _instance = null);

    public static MagnetPowerManager? Instance
    {
        get
        {
            if (_instance is { IsAlive: true }) return _instance;
            _instance = World.Current?.FindFirstOfType<MagnetPowerManager>();
            return _instance;
        }
    }

    public MAGNET_POWER_CONFIG? Config => VexoSDK.MagnetPowerConfig;
    public bool IsEnabled => Config?.IsEnabled ?? false;
    /// <summary>
    /// Without a config the feature is off, and int.MaxValue keeps it locked as well.
    /// </summary>
    public int UnlockLevel => Config?.UnlockLevel ?? int.MaxValue;
    public bool AlwaysLoseProgress => Config?.AlwaysLoseProgress ?? true;

    public int CurrentWinCount
    {
        get => _currentWinCount;
        set
        {
            if (_currentWinCount == value) return;
            _currentWinCount = value;
            // The step index depends on the count, so it must be dropped here or MagnetCount would
            // go on reporting the old step.
            _cachedCurrentStepIndex = -1;
            CurrentWinCount_Static = value;
        }
    }

    public bool GameRunning
    {
        get => _gameRunning;
        set
        {
            if (_gameRunning == value) return;
            _gameRunning = value;
            GameRunning_Static = value;
        }
    }

    public bool GameFailed
    {
        get => _gameFailed;
        set
        {
            if (_gameFailed == value) return;
            _gameFailed = value;
            GameFailed_Static = value;
        }
    }

    public WinCountMagnetCountPair[] Steps
    {
        get
        {
            // Worked out on first use and then kept, so a config that changes later does not alter
            // the steps of this instance.
            if (_normalizedSteps is not { Length: > 0 }) _normalizedSteps = NormalizeSteps();
            return _normalizedSteps;
        }
    }

    /// <summary>
    /// Index 1 exists because NormalizeSteps puts {0, 0} in the list and makes sure of at least one
    /// positive win count.
    /// </summary>
    public int MinRequiredEnergyCount => Steps[1].WinCount;
    public int MaxRequiredEnergyCount => Steps[^1].WinCount;
    public bool IsLocked => LevelManager.InfiniteLevelNumber < UnlockLevel;
    public bool IsEnableAndUnlocked => IsEnabled && !IsLocked;

    public int CurrentStepIndex
    {
        // Steps are sorted by win count, so the last one not above the count is the highest
        // reached. With steps at 0, 2 and 5 wins, a count of 4 gives index 1.
        get
        {
            if (_cachedCurrentStepIndex >= 0) return _cachedCurrentStepIndex;
            var steps = Steps;
            int index = 0;
            for (int i = 0; i < steps.Length; i++)
                if (steps[i].WinCount <= _currentWinCount) index = i;
            return _cachedCurrentStepIndex = index;
        }
    }

    public WinCountMagnetCountPair CurrentStep => Steps[CurrentStepIndex];
    public int MagnetCount => CurrentStep.MagnetCount;
    public bool HasActivatedMagnets => IsEnableAndUnlocked && MagnetCount > 0;
    /// <summary>
    /// Capped at the last step: with a last step of 5 wins, a count of 7 still shows 5.
    /// </summary>
    public int EnergyCount => Math.Min(_currentWinCount, MaxRequiredEnergyCount);

    /// <summary>
    /// {0, 0} in front, sorted by win count, equal win counts merged keeping the most magnets. A table without a
    /// positive win count (the record check refuses it) takes the authored steps, so the first magnet step exists.
    /// </summary>
    public WinCountMagnetCountPair[] NormalizeSteps() => NormalizeSteps(Config?.StarsMagnetsPairs);

    public static WinCountMagnetCountPair[] NormalizeSteps(IReadOnlyList<WinCountMagnetCountPair>? configured)
    {
        var pairs = new List<WinCountMagnetCountPair> { new(0, 0) };
        bool positive = false;
        if (configured != null)
            foreach (var p in configured)
            {
                if (p == null) continue;
                pairs.Add(new WinCountMagnetCountPair(p.WinCount, p.MagnetCount));
                if (p.WinCount > 0) positive = true;
            }
        if (!positive)
        {
            Log.Error("MagnetPowerManager: StarsMagnetsPairs holds no pair with a positive win count; the authored steps apply.");
            // This recursion ends only because the authored pairs are expected to hold a positive
            // win count; keep one there.
            return NormalizeSteps(MAGNET_POWER_CONFIG.DefaultPairs());
        }
        pairs.Sort((a, b) => a.WinCount.CompareTo(b.WinCount));
        var merged = new List<WinCountMagnetCountPair>();
        foreach (var p in pairs)
        {
            // Sorting has put equal win counts side by side, so comparing with the last merged
            // entry is enough: (0,0), (2,1), (2,3) becomes (0,0), (2,3). A configured pair at 0
            // wins with magnets likewise replaces {0, 0}.
            if (merged.Count > 0 && merged[^1].WinCount == p.WinCount)
            {
                if (p.MagnetCount > merged[^1].MagnetCount) merged[^1] = p;
                continue;
            }
            merged.Add(p);
        }
        return [.. merged];
    }

    /// <summary>The fewest wins whose step gives at least that many magnets with the authored steps.</summary>
    public static int WinCountFor(int magnets)
    {
        // The steps ascend by win count, so the first match is the cheapest. The result is also 0
        // when no step gives that many.
        foreach (var step in NormalizeSteps(MAGNET_POWER_CONFIG.DefaultPairs()))
            if (step.MagnetCount >= magnets) return step.WinCount;
        return 0;
    }

    protected override void OnCreate()
    {
        // A second live manager destroys its node and leaves before loading or subscribing, so no
        // win is counted twice.
        if (_instance is { IsAlive: true } && _instance != this)
        {
            Node.Destroy();
            return;
        }
        _instance = this;
        _currentWinCount = PreferenceHelper.Get(CURRENT_WIN_COUNT_PREF_KEY, 0, saveDefaultValue: true);
        _gameRunning = PreferenceHelper.Get(GAME_RUNNING_STATUS_PREF_KEY, false, saveDefaultValue: true);
        _gameFailed = PreferenceHelper.Get(GAME_FAILED_STATUS_PREF_KEY, false, saveDefaultValue: true);
        // A game closed mid-level, or on the fail screen, loses its streak before any level is built.
        if (IsEnableAndUnlocked && TryLose())
        {
            // Cleared after the loss so the stored flags no longer describe the interrupted level.
            GameRunning = false;
            GameFailed = false;
        }
        _onStarted = OnLevelStarted;
        _onStageStarted = OnLevelStarted;
        _onCompleted = OnLevelCompleted;
        _onFailed = OnLevelFailed;
        _onKeepPlaying = OnKeepPlaying;
        _onDestroyed = OnLevelDestroyed;
        EventManager.OnLevelStarted += _onStarted;
        EventManager.OnStageStarted += _onStageStarted;
        EventManager.OnLevelCompleted += _onCompleted;
        EventManager.OnLevelFailed += _onFailed;
        EventManager.OnKeepPlaying += _onKeepPlaying;
        EventManager.OnLevelDestroyed += _onDestroyed;
    }

    protected override void OnDestroy()
    {
        if (_onStarted == null) return;
        EventManager.OnLevelStarted -= _onStarted;
        EventManager.OnStageStarted -= _onStageStarted!;
        EventManager.OnLevelCompleted -= _onCompleted!;
        EventManager.OnLevelFailed -= _onFailed!;
        EventManager.OnKeepPlaying -= _onKeepPlaying!;
        EventManager.OnLevelDestroyed -= _onDestroyed!;
        if (_instance == this) _instance = null;
    }

    /// <summary>The lose test: a streak lost while a level runs or after a fail not continued; true when it reset.</summary>
    bool TryLose()
    {
        // Unless AlwaysLoseProgress is set, a count below the first step survives: with a first
        // step at 3 wins, 2 wins are kept.
        if (!(_currentWinCount >= MinRequiredEnergyCount || AlwaysLoseProgress) || !(_gameRunning || _gameFailed)) return false;
        // Sent before the reset, since MagnetCount and EnergyCount are both derived from the
        // count.
        if (_currentWinCount > 0)
            VexoSDK.CustomEvent(CustomEventType.MagnetPowerLost, VexoParams.New().Add("magnets", MagnetCount).Add("energy", EnergyCount));
        CurrentWinCount = 0;
        return true;
    }

    /// <summary>Magnet moves the last level start began; none when it fired none.</summary>
    public int LastFired { get; private set; }

    void OnLevelStarted()
    {
        LastFired = 0;
        if (!IsEnableAndUnlocked) return;
        // Set ahead of the exits below, so a level that fires no magnets still puts the streak at
        // risk.
        GameRunning = true;
        GameFailed = false;
        if (LevelControllerBase.Instance is not LevelController level) return;
        if (VexoBoostersManager.Instance is { } boosters && (boosters.IsBoosterTutorialActive || boosters.CanStartBoosterTutorial(out _))) return;
        if (MagnetCount <= 0 || level.IsTutorial) return;
        LastFired = level.ExecuteMangets(MagnetCount);
    }

    void OnLevelCompleted()
    {
        if (!IsEnableAndUnlocked) return;
        // Both flags go down before the level is destroyed, which is what keeps a won level from
        // costing the streak in OnLevelDestroyed.
        GameRunning = false;
        GameFailed = false;
        int before = EnergyCount;
        CurrentWinCount++;
        // Past the last step the count still rises but the capped energy does not, so no event is
        // sent.
        if (EnergyCount != before)
            VexoSDK.CustomEvent(CustomEventType.MagnetPowerCollected, VexoParams.New().Add("magnets", MagnetCount).Add("energy", EnergyCount));
    }

    void OnLevelFailed()
    {
        if (!IsEnableAndUnlocked) return;
        GameRunning = false;
        // The count stays for now: OnKeepPlaying can still rescue it, while OnLevelDestroyed or
        // the next launch takes it.
        GameFailed = true;
    }

    void OnKeepPlaying()
    {
        if (!IsEnableAndUnlocked) return;
        GameRunning = true;
        GameFailed = false;
    }

    void OnLevelDestroyed()
    {
        if (!IsEnableAndUnlocked) return;
        TryLose();
        GameRunning = false;
        GameFailed = false;
    }
}
