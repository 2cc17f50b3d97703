using System.Numerics;
using BusPark.Content.Scenes;
using BusPark.Engine;
using BusPark.Engine.Hosting;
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

    public GameplayRig(GameplayOptions? options = null, int width = 540, int height = 960)
    {
        GameplayScene.Options = options ?? new GameplayOptions();
        Boot = new BootRig(screenWidth: width, screenHeight: height);
        Boot.BootToGameplay();
    }

    public HeadlessHost Host => Boot.Host;
    public World World => Host.World;
    public GameStateManager Flow => World.FindFirstOfType<GameStateManager>()!;
    public LevelManager Levels => Flow.levelManager!;
    public LevelController? Level => Levels.CurrentLevel;
    public GameplayDriver Driver => World.FindFirstOfType<GameplayDriver>()!;
    public Camera Camera => InputManager.Instance!._camera!;

    /// <summary>Steps until a level plays and takes taps; the level.</summary>
    public LevelController StepUntilPlaying(int maxFrames = 600)
    {
        Host.StepUntil(() => Level is { GameStatus: GameStatus.Running } && InputManager.Instance is { } input
            && input.InputDelayEnd < World.Time.Time && !BusPark.Game.Foundation.VexoRaycast.IsBlocked, maxFrames, "a level taking taps");
        return Level!;
    }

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
