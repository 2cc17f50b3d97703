using System.Globalization;
using BusPark.Engine;
using BusPark.Game.Foundation;
using BusPark.Game.Services;

namespace BusPark.Game.Level;

// The level flow's build, start and teardown of a level object. The game flow completes the class around these.
public partial class LevelManager
{
    /// <summary>Where level files are read from; the content folder next to the program unless set.</summary>
    public static string LevelsRoot = Path.Combine(AppContext.BaseDirectory, "content");

    static readonly Dictionary<string, Node> TemplateCache = new();

    static LevelManager() => GameStatics.Register(() => TemplateCache.Clear());

    /// <summary>
    /// The template of a level ID: "Levels/_{ID}" for a plain ID; for an ID with "-" the "DummyLevel" host whose
    /// stages are the templates of each part ("12-13" plays _12 then _13).
    /// </summary>
    public static LevelController GetLevelTemplate(World world, string levelId)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentException.ThrowIfNullOrEmpty(levelId);
        if (!levelId.Contains('-', StringComparison.Ordinal)) return LoadTemplate(world, levelId);
        var host = LoadTemplate(world, StageMainLevelName);
        var stages = new List<LevelControllerBase>();
        foreach (var part in levelId.Split('-')) stages.Add(LoadTemplate(world, part));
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
        };
        node.AddComponent(level);
        return level;
    }

    /// <summary>Copies the template, runs its creation hook, builds the board and raises level built.</summary>
    public static LevelController BuildLevel(LevelController template, string levelId, int stage = 0)
    {
        ArgumentNullException.ThrowIfNull(template);
        var world = template.World;
        var copy = world.Instantiate(template.Node);
        copy.Name = template.IsStageModeActive ? "_" + levelId : template.Node.Name;
        var level = copy.GetComponent<LevelController>()!;
        if (level.IsStageModeActive) level.SetActiveStage(stage);
        level.OnLevelCreated();
        level.InitializeLevel();
        EventManager.RaiseOnLevelBuilt();
        return level;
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

    /// <summary>Every tween but the persistent ones dies with the level; the level object goes.</summary>
    public static void DestroyLevel(LevelController? level)
    {
        if (level == null || !level.IsAlive) return;
        level.World.Tweens.KillAllExcept(VexoSDK.TweenId_Persistent);
        level.DestroyLevel();
        EventManager.RaiseOnLevelDestroyed();
        if (LevelControllerBase.Instance == level) LevelControllerBase.Instance = null;
        level.Node.Destroy();
    }
}
