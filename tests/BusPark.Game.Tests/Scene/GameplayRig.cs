using System.Numerics;
using BusPark.Content.Scenes;
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Engine.UI;
using BusPark.Game.Level;
using BusPark.Game.Tests.Services;

namespace BusPark.Game.Tests.Scene;

/// <summary>
/// The shipped game, headless: the boot scene runs into the real "Gameplay" scene the program builds, with the same
/// registrations (scheduler, elements manager, figure pool, curves, layouts, screens), at a chosen screen size.
/// </summary>
public sealed class GameplayRig : IDisposable
{
    public readonly BootRig Boot;

    /// <param name="stored">Values the player's store holds before the boot.</param>
    /// <param name="remote">The remote values document.</param>
    /// <param name="before">Set-up of the boot rig before the boot: its clock, its network.</param>
    public GameplayRig(GameplayOptions? options = null, int width = 540, int height = 960, Action<BusPark.Engine.Storage.MemoryKeyValueStore>? stored = null,
        string remote = "{}", Action<BootRig>? before = null)
    {
        GameplayScene.Options = options ?? new GameplayOptions();
        Boot = new BootRig(remote, screenWidth: width, screenHeight: height);
        before?.Invoke(Boot);
        stored?.Invoke(Boot.Store);
        Boot.BootToGameplay();
        // The state manager builds the first level behind home in the scene's first frame.
        Host.StepUntil(() => Level != null || Levels.IsShowingError, 120, "the first level built");
        Host.Step();
    }

    /// <summary>The bot's stock for a run of the whole progression: three of each booster kind.</summary>
    public static void StoreBoosters(BusPark.Engine.Storage.MemoryKeyValueStore store)
    {
        foreach (var kind in new[] { BoosterType.Balloons, BoosterType.ParkZone, BoosterType.Sort })
            store.SetInt(kind + "_CurrentCount", BusPark.Tools.Commands.PlayCommand.StoredBoosters);
    }

    public HeadlessHost Host => Boot.Host;
    public World World => Host.World;
    public GameStateManager Flow => World.FindFirstOfType<GameStateManager>()!;
    public LevelManager Levels => Flow.levelManager!;
    public LevelController? Level => Levels.CurrentLevel;
    public GameplayDriver Driver => World.FindFirstOfType<GameplayDriver>()!;
    public Camera Camera => InputManager.Instance!._camera!;
    public HomeController Home => Flow.HomeController!;
    public Canvas Win => Flow.win!;
    public FailScreen Fail => Flow.FailScreen!;

    /// <summary>
    /// Plays the running level as the greedy bot does, tapping through the pointer only vehicles the screen shows,
    /// until it is won; the frames it took.
    /// </summary>
    public int PlayToWin(int maxFrames = 60 * 120)
    {
        var level = Level ?? throw new InvalidOperationException("No level to play.");
        // A level's tutorial leads: the bot presses where its hand points and waits while the script holds the choice.
        var guide = new BusPark.Game.Boosters.TutorialBot();
        for (int frame = 0; frame < maxFrames; frame++)
        {
            if (level.GameStatus == GameStatus.Success) return frame;
            if (level.GameStatus == GameStatus.Failure) throw new InvalidOperationException("The bot lost " + level.Name + ".");
            if (PassSeasonInterface()) continue;
            if (Driver.MagnetInfo is { Status: BusPark.Game.UI.UIElementStatus.Opened, _closeButton: { Interactable: true } magnetClose })
            {
                Tap(magnetClose.Node.GetComponent<UIRect>()!.ScreenCenter);
                Host.StepFrames(10);
                continue;
            }
            guide.Observe(level);
            if (level.GameStatus == GameStatus.Running && guide.TryGetPress(Camera, out var guided))
            {
                Tap(guided);
                continue;
            }
            if (BusPark.Game.Boosters.TutorialBot.HoldsChoice(level))
            {
                Host.Step();
                continue;
            }
            // A booster being taught waits for its target with the hand nowhere: pick as the bot would, held taps aside.
            if (BusPark.Game.Boosters.TutorialBot.BoosterWaitsForPick && level.GameStatus == GameStatus.Running
                && !GreedyBot.BoardIsBusy(level) && GreedyBot.Choose(level, null, out _, ignoreRestrictions: true) is { } pick
                && GreedyBot.TryGetTapPoint(Camera, pick, out var pickAt))
            {
                Tap(pickAt);
                Host.StepFrames(30);
                continue;
            }
            if (level.GameStatus == GameStatus.Running && InputManager.Instance is { } input && input.InputDelayEnd < World.Time.Time
                && !BusPark.Game.Foundation.VexoRaycast.IsBlocked && !GreedyBot.BoardIsBusy(level) && GreedyBot.Choose(level) is { } vehicle)
            {
                if (!GreedyBot.TryGetTapPoint(Camera, vehicle, out var at))
                    throw new InvalidOperationException(vehicle.EntityID + " of " + level.Name + " is off the screen at " + at + ".");
                Tap(at);
            }
            else Host.Step();
        }
        throw new InvalidOperationException("No win of " + level.Name + " within " + maxFrames + " frames (status "
            + level.GameStatus + ", input blocked " + BusPark.Game.Foundation.VexoRaycast.IsBlocked + ", board busy "
            + GreedyBot.BoardIsBusy(level) + ", choice " + (GreedyBot.Choose(level)?.EntityID ?? "none") + ", tutorial holds "
            + BusPark.Game.Boosters.TutorialBot.HoldsChoice(level) + ").");
    }

    /// <summary>
    /// Steps until a level plays and takes taps; the level. A collection's first level opens the feature-unlocked
    /// pop-up, which holds the board: it is closed through its button, as a player would.
    /// </summary>
    public LevelController StepUntilPlaying(int maxFrames = 600)
    {
        bool Playing() => Level is { GameStatus: GameStatus.Running } && InputManager.Instance is { } input
            && input.InputDelayEnd < World.Time.Time && !BusPark.Game.Foundation.VexoRaycast.IsBlocked;
        Host.StepUntil(() => Playing() || UnlockPopup is { IsSettled: true }, maxFrames, "a level taking taps");
        if (!Playing() && UnlockPopup is { } popup)
        {
            Tap(popup.closeButton!.Node.GetComponent<BusPark.Engine.UI.UIRect>()!.ScreenCenter);
            Host.StepUntil(Playing, maxFrames, "a level taking taps after the unlock pop-up");
        }
        return Level!;
    }

    /// <summary>Presses through a season pop-up or the season tutorial as the bot does; false when none is up.</summary>
    public bool PassSeasonInterface()
    {
        bool busy = BusPark.Content.Screens.SeasonPassScreens.BotStep(World, out var press);
        // The bot asks the parts the scene built; they must answer as a search of the scene does.
        if (World.FindFirstOfType<BusPark.Content.Scenes.GameplayDriver>()?.SeasonPass is { } parts)
        {
            Xunit.Assert.Equal(busy, BusPark.Content.Screens.SeasonPassScreens.BotStep(parts, out var fromParts));
            Xunit.Assert.Same(press, fromParts);
        }
        if (!busy) return false;
        if (press != null) Tap(press.Node.GetComponent<UIRect>()!.ScreenCenter);
        Host.StepFrames(10);
        return true;
    }

    /// <summary>The feature-unlocked pop-up while it shows.</summary>
    public BusPark.Game.UI.UnlockPopup? UnlockPopup => World.FindFirstOfType<BusPark.Game.Economy.NextFeature>(includeInactive: true)?.ShownPopup;

    /// <summary>Steps until the framing's glide has come to rest on its target.</summary>
    public void StepUntilFramed(int maxFrames = 240)
    {
        var framing = AutoCameraController.Instance!;
        Host.StepUntil(() => framing.HasTarget && Vector3.Distance(framing.Transform.Position, framing.Target) < 0.02f, maxFrames, "the framing at rest");
    }

    /// <summary>Presses at a screen point in one frame and releases in the next, through the world's pointer.</summary>
    public void Tap(Vector2 screen)
    {
        Host.Pointer.TapScreen(screen);
        Host.StepFrames(2);
    }

    public void Dispose()
    {
        Boot.Dispose();
        GameplayScene.Options = new GameplayOptions();
    }
}
