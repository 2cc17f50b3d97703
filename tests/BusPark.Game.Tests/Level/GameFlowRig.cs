using BusPark.Content.Board;
using BusPark.Engine;
using BusPark.Engine.Assets;
using BusPark.Engine.Hosting;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.Tests.Services;

namespace BusPark.Game.Tests.Level;

/// <summary>
/// The facade booted with the authored record defaults (collections, economy), the board scenery and entity templates,
/// and the flow's scene objects: level manager, home, win canvas with its juice, fail screen and wallet. For tests of
/// one screen piece or path on its own; what the game does as a whole is tested on <see cref="Scene.GameplayRig"/>.
/// </summary>
public sealed class GameFlowRig : IDisposable
{
    public readonly SdkFixture Sdk;
    public readonly LevelManager Levels;
    public readonly HomeController Home;
    public readonly Camera HomeCamera;
    public readonly Canvas Win;
    public readonly FailScreen Fail;
    public readonly VexoCoins Coins;
    public readonly GameStateManager Flow;

    public GameFlowRig(Action<SdkRecordDefaults>? edit = null, bool pregame = true, Action<GameFlowRig>? beforeFirstFrame = null)
    {
        Sdk = new SdkFixture(frame: 1f / 60f);
        SettingsAssets.Reset();
        BusPark.Content.EntityTemplates.Register();
        var defaults = BusPark.Content.Sdk.RecordDefaults.Create();
        edit?.Invoke(defaults);
        Sdk.Boot_(defaults);
        World.CreateNode("VexoSystems").AddComponent(new BusPark.Game.UI.VexoTween { curves = BusPark.Game.UI.VexoCurves.Shared });
        var board = BoardScene.Build(World, BoardLayouts.LoadDefault());
        board.Camera!.Node.Tag = "MainCamera";

        Levels = World.CreateNode("LevelManager").AddComponent<LevelManager>();
        var homeCam = World.CreateNode("HomeCamera");
        homeCam.Transform.Position = new System.Numerics.Vector3(0f, 40f, -30f);
        HomeCamera = homeCam.AddComponent<Camera>();
        HomeCamera.FieldOfView = 35f;
        Home = World.CreateNode("Home").AddComponent(new HomeController { HomeCamera = HomeCamera, HomeVisuals = World.CreateNode("HomeVisuals") });
        Win = World.CreateNode("Win").AddComponent<Canvas>();
        Win.Shown = false;
        Win.Node.AddComponent<PanelJuiceController>();
        var failCanvas = World.CreateNode("Fail").AddComponent<Canvas>();
        failCanvas.Shown = false;
        Fail = failCanvas.Node.AddComponent(new FailScreen { Canvas = failCanvas });
        Coins = World.CreateNode("Coins").AddComponent(new VexoCoins { CoinsText = World.CreateNode("CoinText").AddComponent<Text>() });
        Flow = World.CreateNode("GameStateManager").AddComponent(new GameStateManager
        {
            levelManager = Levels, HomeController = Home, win = Win, FailScreen = Fail, buildLevelInPregame = pregame,
            WinCoinEarnText = World.CreateNode("WinCoins").AddComponent<Text>(),
        });
        beforeFirstFrame?.Invoke(this);
        Host.Step();
    }

    public HeadlessHost Host => Sdk.Host;
    public World World => Host.World;
    public LevelController? Level => Levels.CurrentLevel;

    /// <summary>Plays the running level with the greedy bot until it is won; the frames it took.</summary>
    public int PlayToWin(int maxFrames = 60 * 120)
    {
        var level = Level ?? throw new InvalidOperationException("No level to play.");
        for (int frame = 0; frame < maxFrames; frame++)
        {
            if (level.GameStatus == GameStatus.Success) return frame;
            if (level.GameStatus == GameStatus.Failure) throw new InvalidOperationException("The bot lost " + level.Name + ".");
            if (AcceptsTaps(level) && !GreedyBot.BoardIsBusy(level) && GreedyBot.Choose(level) is { } vehicle) Tap(vehicle);
            else Host.Step();
        }
        throw new InvalidOperationException("No win of " + level.Name + " within " + maxFrames + " frames.");
    }

    bool AcceptsTaps(LevelController level) => level.GameStatus == GameStatus.Running
        && InputManager.Instance is { } input && input.InputDelayEnd < World.Time.Time && !VexoRaycast.IsBlocked;

    void Tap(BusPark.Game.Entities.VehicleEntityController vehicle)
    {
        var p = World.MainCamera!.WorldToScreenPoint(vehicle.Collider.WorldCenter);
        var at = new System.Numerics.Vector2(p.X, p.Y);
        Host.Pointer.Press(at);
        Host.Step();
        Host.Pointer.Release(at);
        Host.Step();
    }

    public void Dispose()
    {
        Sdk.Dispose();
        SettingsAssets.Reset();
        GameStatics.ResetAll();
    }
}
