using System.Collections;
using System.Globalization;
using BusPark.Engine;
using BusPark.Engine.UI;
using BusPark.Game.Foundation;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Level;

/// <summary>
/// Turns a level ID into a running level object: loads its template, builds, starts, completes, fails and destroys it.
/// A level whose template is missing or broken is kept aside and skipped, so a bad file never stops the game.
/// </summary>
public partial class LevelManager : Component
{
    public const string NoPlayableLevelText = "No level can be played.\nEvery level file is missing or broken.";

    /// <summary>Where level files are read from; the content folder next to the program unless set.</summary>
    public static string LevelsRoot = Path.Combine(AppContext.BaseDirectory, "content");

    static readonly Dictionary<string, Node> TemplateCache = new();

    public static int CurrentLevelHardness;
    public static bool CurrentIsStageModeActive;
    public static int CurrentStageCount;

    static LevelManager() => GameStatics.Register(() =>
    {
        TemplateCache.Clear();
        CurrentLevelHardness = 0;
        CurrentIsStageModeActive = false;
        CurrentStageCount = 0;
        ShownLevelShift = 0;
    });

    /// <summary>The level label.</summary>
    public Text? levelText;
    /// <summary>Shown, with <see cref="errorText"/>, when no level of the collections can be played.</summary>
    public Canvas? errorCanvas;
    public Text? errorText;
    LevelController? _currentLevel;

    public LevelController? CurrentLevel => _currentLevel != null && _currentLevel.IsAlive ? _currentLevel : null;

    protected override void OnCreate()
    {
        // A level left in the scene while authoring must never run.
        var present = World.FindFirstOfType<LevelController>();
        if (present != null) present.Node.SetActive(false);
    }

    // ---- templates

    /// <summary>
    /// The prepared template of an ID, or none when it (or one of its stages) has no loadable template; such an ID is
    /// kept among the broken levels and logged with the reason.
    /// </summary>
    public LevelController? GetLevelTemplate(string levelId)
    {
        if (string.IsNullOrEmpty(levelId)) return null;
        LevelController template;
        try
        {
            template = GetLevelTemplate(World, levelId);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or UnauthorizedAccessException)
        {
            LEVEL_COLLECTIONS.BrokenLevels.Add(levelId);
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Level {0} is skipped: {1}", levelId, e.Message));
            return null;
        }

        string name = template.IsStageModeActive ? template.GetNameWithStages() : template.Name;
        int hardness = template.IsStageModeActive ? template.GetHardnessWithStages()
            : VexoSDK.LevelsConfig?.GetHardness(name, template._hardness) ?? template._hardness;
        var stored = CurrentLevelName;
        if (stored != name)
        {
            if (stored != "?") Log.Warning("Not supposed to be called here! Please check!");
            CurrentLevelName = name;
        }
        CurrentLevelHardness = hardness;
        CurrentIsStageModeActive = template.IsStageModeActive;
        CurrentStageCount = template.IsStageModeActive ? template.StageCount : 0;
        return template;
    }

    /// <summary>
    /// The template of a level ID: "Levels/_{ID}" for a plain ID; for an ID with "-" the "DummyLevel" host whose
    /// stages are the templates of each part ("12-13" plays _12 then _13). A part without a template refuses the whole level.
    /// </summary>
    public static LevelController GetLevelTemplate(World world, string levelId)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentException.ThrowIfNullOrEmpty(levelId);
        if (!levelId.Contains('-', StringComparison.Ordinal))
        {
            var single = LoadTemplate(world, levelId);
            single.DeactivateStageSystem();
            return single;
        }
        var stages = new List<LevelControllerBase>();
        // A stage is built from its part's board records only: a part's tutorial never comes along.
        foreach (var part in levelId.Split('-')) stages.Add(LoadTemplate(world, part));
        var host = LoadTemplate(world, StageMainLevelName);
        host.SetStages(stages);
        host.ActivateStageSystem();
        return host;
    }

    static LevelController LoadTemplate(World world, string id)
    {
        string relative = GetLevelPath(id) + ".json";
        if (TemplateCache.TryGetValue(relative, out var cached) && cached.IsAlive)
            return cached.GetComponent<LevelController>()!;
        var path = Path.Combine(LevelsRoot, relative);
        if (!File.Exists(path)) throw new InvalidDataException("no level file " + relative + ".");
        var result = LevelFile.Load(path);
        if (result.Template == null)
        {
            var first = result.Problems.Count > 0 ? result.Problems[0].ToString() : path;
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "Level {0} cannot be loaded: {1}", id, first));
        }
        var node = CreateTemplate(world, result.Template);
        TemplateCache[relative] = node.Node;
        return node;
    }

    /// <summary>A level template object (not live) carrying the authored values of a level file.</summary>
    public static LevelController CreateTemplate(World world, LevelTemplate template)
    {
        var node = world.CreatePrototype(template.Name);
        var level = new LevelController
        {
            _difficulty = template.Difficulty,
            _hardness = template.Hardness,
            Size = template.Size,
            _queueCount = template.QueueCount,
            _initialParkAreaCount = template.InitialParkAreaCount,
            _magnetSelectionList = new List<string>(template.MagnetSelectionList),
            _oldRulesetMagnetSelectionList = new List<string>(template.OldRulesetMagnetSelectionList),
            _entityDataTuple = template.EntityDataTuple,
            _tutorial = template.Tutorial,
        };
        node.AddComponent(level);
        return level;
    }

    // ---- build

    /// <summary>
    /// Builds the level of the ID, or the active collection's current level when the ID is empty. A current level that
    /// cannot be loaded is skipped for the next playable one; with none left the error screen shows.
    /// </summary>
    public LevelController? BuildLevel(string? levelId, int stage)
    {
        if (string.IsNullOrEmpty(levelId) && FixedLevelTemplate is { IsAlive: true } fixedTemplate)
            return BuildLevel(fixedTemplate, fixedTemplate.Name, stage);
        if (!string.IsNullOrEmpty(levelId))
        {
            var explicitTemplate = GetLevelTemplate(levelId);
            return explicitTemplate == null ? null : BuildLevel(explicitTemplate, levelId, stage);
        }
        var collections = VexoSDK.LevelCollections;
        if (collections == null || LEVEL_COLLECTIONS.ActiveCollection == null)
        {
            ShowNoPlayableLevel();
            return null;
        }
        // Bounded: the collections' own skipping must not spin when every remaining level is unplayable.
        int attempts = collections.TotalLevelCount() + 2;
        for (int attempt = 0; attempt < attempts; attempt++)
        {
            var id = collections.CurrentLevelId;
            if (!LEVEL_COLLECTIONS.BrokenLevels.Contains(id))
            {
                var template = GetLevelTemplate(id);
                if (template != null) return BuildLevel(template, id, stage);
            }
            if (!collections.HasAllowedLevel())
            {
                ShowNoPlayableLevel();
                return null;
            }
            collections.SetNextLevel();
            CurrentLevelName = "_" + collections.CurrentLevelId;
        }
        ShowNoPlayableLevel();
        return null;
    }

    /// <summary>
    /// A level played outside the collections (a level file given on the command line): it is built again after it
    /// ends, and its wins do not move the collections on. None plays the collections.
    /// </summary>
    public LevelController? FixedLevelTemplate { get; set; }

    /// <summary>Builds from a prepared template; the copy becomes the current level.</summary>
    public LevelController? BuildLevel(LevelController? levelTemplate, string levelId, int stage)
    {
        if (levelTemplate == null) return null;
        var level = BuildLevel(levelTemplate, levelId, stage, this);
        return level;
    }

    static LevelController BuildLevel(LevelController template, string levelId, int stage, LevelManager? manager)
    {
        var world = template.World;
        var copy = world.Instantiate(template.Node);
        copy.Name = template.IsStageModeActive ? template.GetNameWithStages() : template.Node.Name;
        var level = copy.GetComponent<LevelController>()!;
        if (level.IsStageModeActive && stage > 0) level.SetActiveStage(stage);
        AttachTutorial(level);
        level.OnLevelCreated();
        if (manager != null)
        {
            manager._currentLevel = level;
            manager.RefreshLevelText(-1);
        }
        level.InitializeLevel();
        EventManager.RaiseOnLevelBuilt();
        return level;
    }

    /// <summary>Copies the template, runs its creation hook, builds the board and raises level built.</summary>
    public static LevelController BuildLevel(LevelController template, string levelId)
    {
        ArgumentNullException.ThrowIfNull(template);
        return BuildLevel(template, levelId, 0, null);
    }

    void ShowNoPlayableLevel()
    {
        Log.Error("LevelManager: no level of the collections can be played.");
        if (errorText != null) errorText.Content = NoPlayableLevelText;
        if (errorCanvas != null) errorCanvas.ShowAsBlocker();
    }

    public bool IsShowingError => errorCanvas != null && errorCanvas.Shown;

    // ---- start

    /// <summary>Starts the built level, building the current one first when there is none; refuses when none can be built.</summary>
    public void StartLevel()
    {
        if (CurrentLevel == null && BuildLevel(null, 0) == null) return;
        VexoSDK.LevelStarted();
        StartLevel(_currentLevel!);
    }

    /// <summary>Play begins: the level runs and the game state becomes Gameplay.</summary>
    public static void StartLevel(LevelController level)
    {
        ArgumentNullException.ThrowIfNull(level);
        FailOfferBase.ResetUsageCount();
        GameStateManager.IsGameplayStarted = false;
        level.StartLevel();
        EventManager.RaiseOnGameStateChanged(GameState.Gameplay);
        EventManager.RaiseOnLevelStarted();
    }

    // ---- destroy

    public void DestroyLevel()
    {
        var level = CurrentLevel;
        if (level == null)
        {
            World.Tweens.KillAllExcept(VexoSDK.TweenId_Persistent);
            Log.Warning("There is no level to destroy.");
            return;
        }
        DestroyLevel(level);
        _currentLevel = null;
    }

    /// <summary>Every tween but the persistent ones dies with the level; the level object goes.</summary>
    public static void DestroyLevel(LevelController? level)
    {
        if (level == null || !level.IsAlive) return;
        level.World.Tweens.KillAllExcept(VexoSDK.TweenId_Persistent);
        level.DestroyLevel();
        level.Node.SetActive(false);
        VexoTween.instance?.Refresh();
        if (LevelControllerBase.Instance == level) LevelControllerBase.Instance = null;
        level.Node.Destroy();
        EventManager.RaiseOnLevelDestroyed();
    }

    // ---- outcome routines

    /// <summary>Books the win, moves the collections on, and one frame later tells the game.</summary>
    public IEnumerator CompleteLevel()
    {
        var collections = VexoSDK.LevelCollections;
        if (FixedLevelTemplate == null && collections != null && LEVEL_COLLECTIONS.ActiveCollection != null)
        {
            LEVEL_COLLECTIONS.SetLastCompletedLevel(collections.CurrentLevelId);
            VexoSDK.LevelComplete();
            collections.SetNextLevel();
            CurrentLevelName = "_" + collections.CurrentLevelId;
        }
        else VexoSDK.LevelComplete();
        yield return null;
        EventManager.RaiseOnLevelCompleted();
        SettingsController.TrySendCustomEvent_ColorMode();
        DynamicColorIndex = 0;
    }

    public IEnumerator FailLevel(string reason)
    {
        VexoSDK.LevelFailed(reason ?? "");
        yield return null;
        EventManager.RaiseOnLevelFailed();
    }

    // ---- label

    public void RefreshLevelText(int customLevelOrder)
    {
        if (levelText == null) return;
        var creative = VexoSDK.CreativeModeConfig;
        if (creative is { IsActive: true })
        {
            var indicator = creative.LevelIndicator;
            if (!indicator.IsVisible)
            {
                if (levelText.Node.Parent != null) levelText.Node.Parent.Transform.LocalScale = System.Numerics.Vector3.Zero;
                return;
            }
            if (indicator.Text != "default")
            {
                levelText.Content = indicator.Text;
                levelText.Transform.LocalScale = new System.Numerics.Vector3(indicator.Size);
                return;
            }
        }
        levelText.Content = LevelCaption(CurrentLevel?.Name);
    }

    /// <summary>"Level {0}"; in developer mode followed by the level object's name.</summary>
    public static string LevelCaption(string? levelObjectName)
    {
        if (VexoSDK.IsDeveloperMode)
        {
            string number = LEVEL_COLLECTIONS.IsTestMode
                ? LEVEL_COLLECTIONS.GetTestModeLevelNumber(CurrentLevelName.TrimStart('_'))
                : ShownLevelNumber.ToString(CultureInfo.InvariantCulture);
            string name = (levelObjectName ?? "").Replace("_", "", StringComparison.Ordinal).Replace("(Clone)", "", StringComparison.Ordinal);
            return string.Format(CultureInfo.InvariantCulture, "Level {0}", number) + ": " + name;
        }
        return string.Format(CultureInfo.InvariantCulture, "Level {0}", ShownLevelNumber);
    }
}
