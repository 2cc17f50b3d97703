using System.Numerics;
using BusPark.Content.Board;
using BusPark.Content.Screens;
using BusPark.Engine;
using BusPark.Engine.UI;
using BusPark.Game.Boosters;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Content.Scenes;

/// <summary>
/// The scene the boot ends in: the board scenery, the game-state, level and booster managers, the wallet, the home, win, fail
/// and stage screens, the toast, the settings panel and the connectivity overlay.
/// </summary>
public static class GameplayScene
{
    public const string Name = LoadingManager.GameplayScene;
    public const string SettingsButton = "SettingsButton";
    /// <summary>The part of the screen (fractions: x, y from the top-left, width, height) the level content is framed in; it ends above the booster bar.</summary>
    public static readonly Vector4 CameraSafeZone = new(0.05f, 0.22f, 0.9f, 0.66f);

    /// <summary>Step length of the framing's search: 125 steps of it back off up to 100 units, in half steps at the end.</summary>
    public const float FramingSpeed = 1f;

    /// <summary>Set by the program before the scene loads; read once when it is built.</summary>
    public static GameplayOptions Options { get; set; } = new();

    public static void Register(World world) => world.RegisterScene(Name, Build);

    public static void Build(World world)
    {
        world.ActiveScene.Environment.SkyTopColor = new Color(0.33f, 0.58f, 0.88f);
        world.ActiveScene.Environment.SkyBottomColor = new Color(0.80f, 0.90f, 0.98f);

        // The game's own tween scheduler (it copies the authored curves into the ones the game reads) and the
        // game-state driven elements: both before anything that tweens or listens for the state.
        var systems = world.CreateNode("VexoSystems");
        systems.AddComponent(new VexoTween { curves = VexoCurves.Shared });
        systems.AddComponent(new VexoElementsManager());

        var environment = BoardScene.Build(world, BoardLayouts.LoadDefault());
        environment.Camera!.Node.Tag = "MainCamera";
        // After the layout's pose for the size, the framing moves the camera so the board clears the top and bottom bars.
        // The search starts halfway down to the board, so its steps must reach back past the largest board's height.
        var framing = environment.Camera.Node.AddComponent(new AutoCameraController { SafeZone = CameraSafeZone, Speed = FramingSpeed });

        var hud = GameScreens.BuildHud(world);
        environment.Camera.Node.AddComponent(new FramingZone { Framing = framing, Hud = hud.Canvas });
        EconomyParts.Build(world);
        var home = GameScreens.BuildHome(world);
        GameScreens.BuildBanner(world, hud);
        var win = GameScreens.BuildWin(world);
        var fail = GameScreens.BuildFail(world);
        GameScreens.BuildStagePopup(world);
        var (errorCanvas, errorText) = GameScreens.BuildError(world);
        ToastLayout.Build(world);

        // The screens are bound before the state manager is created: it reads them when it is created.
        var managers = world.CreateNode("GameStateManager");
        VexoUIInputBlocker.GameStateManager = managers;
        var levels = managers.AddComponent(new LevelManager { levelText = hud.LevelText, errorCanvas = errorCanvas, errorText = errorText });
        var gsm = managers.AddComponent(new GameStateManager
        {
            levelManager = levels,
            HomeController = home.Controller,
            win = win.Canvas,
            WinText = win.Header,
            WinCoinEarnText = win.EarnText,
            WinButton = win.ContinueButton,
            WinCoinIcon = win.CoinIcon,
            FailScreen = fail.Screen,
        });
        var boosters = BuildBoostersManager(world, gsm);
        // After the booster manager: at a level start it decides on a booster tutorial before the magnets look.
        world.CreateNode("MagnetPowerManager").AddComponent<MagnetPowerManager>();
        var magnetScreens = MagnetScreens.Build(world);
        BoosterBar.BuildTimed(world, home.Controller.HomeVisuals!);
        BoosterBar.Build(world, CanvasGroup.GetOrAdd(hud.Canvas.Node));
        GuideScreens.Build(world, boosters);
        win.Multiplier.gameStateManager = gsm;
        win.ContinueButton.OnClick.AddListener(gsm.OnWinLevelContinuePressed);
        home.TapButton.OnClick.AddListener(gsm.StartLevel);
        home.TapArea.OnClick.AddListener(gsm.StartLevel);

        var driver = managers.AddComponent(new GameplayDriver
        {
            GameStateManager = gsm,
            LevelManager = levels,
            TapToPlay = home.TapButton,
            WinContinue = win.ContinueButton,
            GiveUp = fail.GiveUp,
            WinCanvas = win.Canvas,
            FailScreen = fail.Screen,
            Options = Options,
        });

        var settings = SettingsPanel.Build(world);
        hud.SettingsButton.OnClick.AddListener(settings.ShowPanel);
        var lives = EconomyScreens.BuildLives(world, hud, home.Controller, gsm, settings.canvas!.Node.FindChild("Window")!);
        lives.LeaveLevel.OnClick.AddListener(settings.OnClosePressed);
        // The season's pop-ups and tutorial listen before the manager loads: a season it starts reaches them.
        var season = SeasonPassScreens.Build(world, home.Controller.Node);
        driver.SeasonPass = season;
        SeasonPassScreens.FillIcons(world.CreateNode("VexoBattlePassManager").AddComponent<BusPark.Game.Economy.VexoBattlePassManager>());
        SkyRaceParts.Build(world, driver);
        var shop = ShopScreen.Build(world, hud, hud.Coins.currencyIcon!.Node, lives.Component.RemainingLifeText!.Node.Parent!);
        ShopScreen.RegisterFlyingCoins(world);
        SeasonPassScreens.AddTicketCards(world, season, fail.Screen, lives.Refill, shop.Content);
        StageTokenScreens.Build(world, hud);
        ProfileScreen.Build(world, hud);
        driver.NoAdsOffer = NoAdsScreen.Build(world, hud);
        if (win.NextFeature.IsAlive)
        {
            win.NextFeature.unlockPopup = EconomyScreens.BuildUnlockPopup(world);
            driver.NextFeature = win.NextFeature;
        }
        driver.MagnetInfo = magnetScreens.Info;
        driver.GiveUpPopUp = lives.GiveUp;
        driver.GiveUpRetry = lives.GiveUp.RetryButton;
        driver.Refill = lives.Refill;
        driver.RefillWithCoins = lives.RefillWithCoins;
        driver.RefillAdvert = lives.RefillAdvert;
        MinigameScreens.Build(world, home.Controller, lives.Component, lives.Refill);
        BuildConnectionChecker(world);
        FakeCursorScreen.Build(world);
    }

    /// <summary>The booster manager with the authored assets, on its own object: with boosters off it destroys that object.</summary>
    public static VexoBoostersManager? BuildBoostersManager(World world, GameStateManager? gameStateManager)
    {
        var manager = world.CreateNode("VexoBoostersManager")
            .AddComponent(new VexoBoostersManager { Boosters = BoosterAssets.Load().ToArray(), GameStateManager = gameStateManager });
        return manager.IsAlive ? manager : null;
    }

    static void BuildConnectionChecker(World world)
    {
        var canvas = UiBuild.Canvas(world, "ConnectionCheckUI", 90);
        var overlay = UiBuild.Fill(world, "LoadingOverlay", canvas.Node, new Color(0, 0, 0, 0.5f)).Node;
        UiBuild.Text(world, "LoadingText", overlay, Vector2.Zero, new Vector2(800, 100), 52, "Connecting...", Color.White);
        overlay.SetActive(false);
        canvas.Node.AddComponent(new InternetConnectionChecker { _loadingObj = overlay, _canvas = canvas });
    }
}
