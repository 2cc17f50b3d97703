/*
 * Boots the gameplay scene through a BootRig and plays it from the outside: a bot, scripted
 * presses or pointer taps act, and the tests read the screens, coins and levels that result.
 * GameplayScene.Options and LevelManager.LevelsRoot are static and must be set before
 * BootToGameplay, so Dispose puts both back. Most waits use StepUntil with a limit and a
 * description of what is awaited. The losing tests run on a temporary levels folder that holds the
 * authored levels plus one fixture.
 */
using BusPark.Content.Scenes;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Tests.Services;

namespace BusPark.Game.Tests.Level;

[Collection("Statics")]
public sealed class GameplaySceneTests : IDisposable
{
    /// <summary>
    /// Read when the test object is created, before a test can redirect the root. It is restored at
    /// the end and is also where BootIntoLosingLevel finds the authored levels.
    /// </summary>
    readonly string _savedRoot = LevelManager.LevelsRoot;
    /// <summary>
    /// Stays null unless BootIntoLosingLevel made a temporary folder, and then there is nothing to
    /// delete.
    /// </summary>
    string? _root;

    public void Dispose()
    {
        GameplayScene.Options = new GameplayOptions();
        // The root is pointed back before the folder is deleted, so the static never names a
        // directory that is gone.
        LevelManager.LevelsRoot = _savedRoot;
        if (_root != null) Directory.Delete(_root, true);
    }

    /// <summary>
    /// Climbs from the test binaries to the folder that holds the solution file, so the tests have
    /// to run from somewhere inside the repository tree.
    /// </summary>
    static string RepoFile(params string[] parts)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "BusPark.slnx"))) dir = dir.Parent;
        return Path.Combine([dir!.FullName, .. parts]);
    }

    /// <summary>
    /// Without a start level the scene picks the first one itself, so both rows must end up in
    /// level 001.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("001")]
    public void The_bot_wins_level_001_through_the_screens_and_continue_builds_level_002(string? startLevel)
    {
        GameplayScene.Options = new GameplayOptions { StartLevelId = startLevel, Bot = true };
        using var rig = new BootRig();
        rig.BootToGameplay();
        var world = rig.Host.World;
        var gsm = world.FindFirstOfType<GameStateManager>()!;
        var levels = gsm.levelManager!;
        var win = gsm.win!;
        var driver = world.FindFirstOfType<GameplayDriver>()!;

        rig.Host.StepUntil(() => levels.CurrentLevel is { GameStatus: GameStatus.Running }, 120, "level 001 running");
        Assert.Equal("_001", levels.CurrentLevel!.Name);
        // Balance and reward are noted while the level is still running, because winning changes
        // the first and continuing replaces the level that holds the second.
        int coins = VexoCoins.CoinsData;
        int reward = levels.CurrentLevel.CoinReward;

        rig.Host.StepUntil(() => win.Shown, 60 * 60, "the win screen");
        Assert.True(win.Shown && VexoRaycast.IsBlocked);
        Assert.Equal(reward.ToString(System.Globalization.CultureInfo.InvariantCulture), gsm.WinCoinEarnText!.Content);
        // The reward is already in the balance when the win screen shows, before continue is
        // pressed.
        Assert.Equal(coins + reward, VexoCoins.CoinsData);
        Assert.False(world.FindFirstOfType<CoinMultiplier>()!.IsOfferShown);

        // The bot presses continue once the panel has popped in; the next level of the collection follows.
        rig.Host.StepUntil(() => levels.CurrentLevel is { Name: "_002", GameStatus: GameStatus.Running }, 60 * 10, "level 002 running");
        Assert.False(win.Shown);
        // Running level number, wins and fails: one win has moved the number from 1 to 2, and the
        // same driver has counted across both levels.
        Assert.Equal((2, 1, 0), (LevelManager.InfiniteLevelNumber, driver.Wins, driver.Fails));
        Assert.Equal("Level 2", gsm.levelManager!.levelText!.Content);
        Assert.Equal(VexoCoins.CoinsData, VexoCoins.LastVisibleCoins);
    }

    // Started out of turn, a level is captioned by its place in the progression (Starter 001-002, Classic 003 and
    // 004-005, then Mechanics from 101), whatever the stored running number; the next level counts on from it.
    [Theory]
    [InlineData("002", 1, "Level 2", "_003", "Level 3")]
    [InlineData("101", 1, "Level 5", null, null)]
    [InlineData("101", 40, "Level 5", null, null)]
    public void A_level_started_out_of_turn_is_captioned_by_its_place_and_the_next_counts_on(string id, int stored, string caption, string? next, string? nextCaption)
    {
        // The bot plays only in the row that goes on to a next level. The others just need the
        // level running to read its caption.
        GameplayScene.Options = new GameplayOptions { StartLevelId = id, Bot = next != null };
        using var rig = new BootRig();
        // The store is filled before the boot so that the scene starts from these values.
        rig.Store.SetString(LEVEL_COLLECTIONS.KEY_ACTIVE_COLLECTION, "Starter");
        rig.Store.SetInt(LevelManager._infiniteLevelNumberKey, stored);
        rig.BootToGameplay();
        var levels = rig.Host.World.FindFirstOfType<GameStateManager>()!.levelManager!;
        rig.Host.StepUntil(() => levels.CurrentLevel is { GameStatus: GameStatus.Running } && levels.CurrentLevel.Name == "_" + id, 120, id + " running");
        // Level 101 is the fifth in the progression: two Starter levels, two Classic ones (004-005
        // is a single entry), then itself. A stored 40 must not show through.
        Assert.Equal(caption, levels.levelText!.Content);
        Assert.Equal(stored, LevelManager.InfiniteLevelNumber);
        if (next == null) return;
        rig.Host.StepUntil(() => levels.CurrentLevel is { GameStatus: GameStatus.Running } && levels.CurrentLevel.Name == next, 60 * 70, next + " running");
        Assert.Equal(nextCaption, levels.levelText!.Content);
        // The stored number and the caption advance separately: in the 002 row the store goes from
        // 1 to 2 while the caption reads "Level 3".
        Assert.Equal(stored + 1, LevelManager.InfiniteLevelNumber);
    }

    // The losing fixture beside the authored levels, started at once.
    BootRig BootIntoLosingLevel(bool bot, int? coins = null)
    {
        // The random name gives each run a folder of its own, so leftovers of an aborted run can't
        // collide with it.
        _root = Path.Combine(Path.GetTempPath(), "buspark-scene-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "Levels"));
        File.Copy(RepoFile("tests", "fixtures", "_lose_space.json"), Path.Combine(_root, "Levels", "_lose_space.json"));
        // The authored levels are needed too, since giving up builds one of them. File.Copy
        // refuses to overwrite, so an authored level with the fixture's name would stop the test
        // here.
        foreach (var file in Directory.GetFiles(Path.Combine(_savedRoot, "Levels"))) File.Copy(file, Path.Combine(_root, "Levels", Path.GetFileName(file)));
        LevelManager.LevelsRoot = _root;
        GameplayScene.Options = new GameplayOptions { StartLevelId = "lose_space", Bot = bot };
        var rig = new BootRig();
        // The coins go into the store before the boot. With null the rig's own starting balance is
        // left alone.
        if (coins is int c) { rig.Store.SetInt(VexoCoins.CoinsKey, c); rig.Store.SetInt(VexoCoins.EconomyVersionKey, 1); }
        rig.BootToGameplay();
        return rig;
    }

    /// <summary>
    /// Taps the middle of the button through the host's pointer instead of calling its handler, so
    /// the press takes the same path as a player's.
    /// </summary>
    static void Click(BootRig rig, BusPark.Engine.UI.Button button) =>
        rig.Host.Pointer.TapScreen(button.Node.GetComponent<BusPark.Engine.UI.UIRect>()!.ScreenCenter);

    /// <summary>
    /// The first continue costs 900. With 1000 coins 100 are left, the level resumes and gains a
    /// slot; with 500 nothing is paid, the level stays lost and the shop opens.
    /// </summary>
    [Theory]
    [InlineData(1000, true, 100, "")]
    [InlineData(500, false, 500, "")]
    public void Keep_playing_pressed_with_the_mouse_pays_and_adds_a_slot_or_opens_the_shop_at_its_coins(int coins, bool resumes, int left, string toast)
    {
        using var rig = BootIntoLosingLevel(bot: true, coins);
        var world = rig.Host.World;
        var gsm = world.FindFirstOfType<GameStateManager>()!;
        var fail = gsm.FailScreen!;
        var driver = world.FindFirstOfType<GameplayDriver>()!;
        rig.Host.StepUntil(() => fail.IsShown, 60 * 60, "the fail screen");
        // The bot is needed to lose the level but would go on to press give up, so it is switched
        // off as soon as the fail screen shows.
        driver.Options.Bot = false;
        var level = gsm.levelManager!.CurrentLevel!;
        int slots = level.ParkAreaManager!.ParkAreaCount;
        // Waits out the screen's opening delay and animation, with a margin, so that the button is
        // in place when it is tapped.
        rig.Host.StepFor(FailScreen.OpenDelay + FailScreen.OpenDuration + 0.2f);

        Click(rig, fail.OfferButtonParent!.FindChild(BusPark.Content.Screens.GameScreens.KeepPlayingButton)!.GetComponent<BusPark.Engine.UI.Button>()!);
        rig.Host.StepFor(0.5f);

        Assert.Equal(left, VexoCoins.CoinsData);
        Assert.Equal(!resumes, fail.IsShown);
        // Keeping on playing carries on with the same level object, whereas giving up builds a new
        // one.
        Assert.Same(level, gsm.levelManager.CurrentLevel);
        Assert.Equal(resumes ? GameStatus.Running : GameStatus.Failure, level.GameStatus);
        Assert.Equal(resumes ? slots + 1 : slots, level.ParkAreaManager.ParkAreaCount);
        // Both rows expect no message; a pop-up that was never created counts as an empty text.
        Assert.Equal(toast, BusPark.Game.UI.VexoPopupExtension.instance?.popUpText?.Content ?? "");
        Assert.Equal(!resumes, world.FindFirstOfType<ShopContentController>()!.IsOpen);
        Assert.Equal(resumes ? 0 : 1, rig.Custom("ShopOpened").Count());
    }

    [Fact]
    public void A_lost_level_offers_keep_playing_and_give_up_builds_a_new_level_object()
    {
        using var rig = BootIntoLosingLevel(bot: true);
        var world = rig.Host.World;
        var gsm = world.FindFirstOfType<GameStateManager>()!;
        var fail = gsm.FailScreen!;
        var driver = world.FindFirstOfType<GameplayDriver>()!;

        rig.Host.StepUntil(() => fail.IsShown, 60 * 60, "the fail screen");
        // The lost level is kept so that the wait below can tell its replacement from it, and so
        // that its destruction can be checked.
        var lost = gsm.levelManager!.CurrentLevel!;
        Assert.Equal(GameStatus.Failure, lost.GameStatus);
        Assert.Equal("900", fail.CostText!.Content);
        Assert.Equal("Play On", fail.OfferText!.Content);
        Assert.Equal("Add Parking Spaces: <color=yellow>+1</color><br>", fail.ParkingSpaceText!.Content);
        Assert.True(fail.OfferButtonParent!.ActiveSelf);

        // Give up, pressed by the bot once the panel is whole: a new level object, running. The fixture lies outside the
        // collections, so the restart builds the collections' current level.
        rig.Host.StepUntil(() => gsm.levelManager.CurrentLevel is { GameStatus: GameStatus.Running } l && l != lost, 60 * 5, "the restart");
        Assert.False(fail.IsShown);
        Assert.False(lost.IsAlive);
        Assert.Equal("_001", gsm.levelManager.CurrentLevel!.Name);
        Assert.Equal((0, 1), (driver.Wins, driver.Fails));
    }

    [Fact]
    public void A_hard_level_from_the_authored_table_opens_with_its_banner()
    {
        using var rig = new BootRig();
        // Setting the options after creating the rig is still in time, because BootToGameplay
        // comes afterwards.
        GameplayScene.Options = new GameplayOptions { StartLevelId = "003" };
        rig.BootToGameplay();
        var world = rig.Host.World;
        var banner = world.FindFirstOfType<UIHardLevelIndicator>()!;
        var levels = world.FindFirstOfType<GameStateManager>()!.levelManager!;
        rig.Host.StepUntil(() => levels.CurrentLevel is { GameStatus: GameStatus.Running }, 120, "level 003 running");
        // The static hardness and the one on the built level must agree.
        Assert.Equal((1, 1), (LevelManager.CurrentLevelHardness, levels.CurrentLevel!.Hardness));
        Assert.True(banner.IsPlaying && VexoRaycast.IsBlocked);
        Assert.Equal(UIHardLevelIndicator.Title(1, false), banner._descriptionText!.Content);
        // The fade-in time counts once plus once per yoyo loop, so 2 loops make three fades. Then
        // comes the longer of the move and the scale, plus a margin. Reading the durations from
        // the banner keeps the wait right when they are retuned.
        rig.Host.StepFor(banner._fadeInDuration * (1 + banner._yoyoLoopCount) + MathF.Max(banner._moveDuration, banner._scaleDuration) + 0.1f);
        Assert.False(banner.IsPlaying);
        Assert.True(banner._staticHardLevelIndicator!.ActiveSelf);
        // Level 003 opens a collection: its unlock pop-up holds the taps until closed.
        var popup = world.FindFirstOfType<BusPark.Game.Economy.NextFeature>(includeInactive: true)!.ShownPopup!;
        // The banner has finished by now, so it is the pop-up that blocks the taps, and closing it
        // must release them.
        Assert.True(popup.IsSettled && VexoRaycast.IsBlocked);
        Click(rig, popup.closeButton!);
        rig.Host.StepFor(BusPark.Game.UI.UnlockPopup.ScaleSeconds + 0.1f);
        Assert.False(VexoRaycast.IsBlocked);
    }

    /// <summary>
    /// A name that matches no button leaves the level in the Builded state and is reported. The
    /// real button starts the level and logs no press error.
    /// </summary>
    [Theory]
    [InlineData(BusPark.Content.Screens.GameScreens.TapToPlayButton, GameStatus.Running, null)]
    [InlineData("NoSuchButton", GameStatus.Builded, "--press: NoSuchButton could not be pressed within 600 frames")]
    public void A_scripted_press_reaches_the_named_button_through_the_pointer(string name, GameStatus status, string? error)
    {
        using var log = new LogCapture();
        using var rig = new BootRig();
        GameplayScene.Options = new GameplayOptions();
        rig.BootToGameplay();
        var levels = rig.Host.World.FindFirstOfType<GameStateManager>()!.levelManager!;
        rig.Host.StepUntil(() => levels.CurrentLevel != null, 60, "the first level built");
        // The second value is an absolute frame number, so the press falls due five frames from
        // now. In the failing row 5 plus 600 frames of waiting fit into the 620 stepped below.
        rig.Host.World.FindFirstOfType<GameplayDriver>()!.Options.Presses.Add((name, rig.Host.World.Time.FrameCount + 5));

        // A press waits up to 600 frames for its element, then gives up with an error naming it.
        rig.Host.StepFrames(error == null ? 40 : 620);

        Assert.Equal(status, levels.CurrentLevel!.GameStatus);
        // Only errors that begin with the option's name are gathered, so unrelated log lines don't
        // matter. The failing row must produce exactly one, not one per frame.
        var errors = log.Lines.Where(l => l.Kind == BusPark.Engine.LogKind.Error && l.Text.StartsWith("--press", StringComparison.Ordinal)).Select(l => l.Text).ToList();
        if (error == null) Assert.Empty(errors);
        else Assert.StartsWith(error, Assert.Single(errors));
    }

    [Theory]
    [InlineData("001")]
    [InlineData("004-005")]
    public void Framing_after_a_level_build_glides_the_camera_position_only_without_a_jump(string id)
    {
        using var rig = new BootRig();
        GameplayScene.Options = new GameplayOptions();
        rig.BootToGameplay();
        var world = rig.Host.World;
        var levels = world.FindFirstOfType<GameStateManager>()!.levelManager!;
        rig.Host.StepUntil(() => levels.CurrentLevel != null, 60, "the first level built");
        var framing = world.FindFirstOfType<AutoCameraController>()!;
        var cam = framing.Node.GetComponent<BusPark.Engine.Camera>()!;

        levels.DestroyLevel();
        levels.BuildLevel(id, 0);
        // The pose is taken right after the build, before a frame has run, and is the reference
        // for the checks on jumps and field of view.
        var built = (cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView);
        Assert.False(framing.HasTarget);
        rig.Host.StepFrames(1);
        Assert.Equal(built.Position, cam.Transform.Position);

        // The board may still pose the camera for the level's size; the framing waits for it, then glides.
        var rotation = cam.Transform.Rotation;
        rig.Host.StepUntil(() => framing.HasTarget, 120, "the framing target");
        float biggest = 0f;
        var last = cam.Transform.Position;
        // Follows the glide frame by frame, noting the longest single move; the rotation must not
        // change in any of the frames.
        for (int i = 0; i < 180; i++)
        {
            rig.Host.StepFrames(1);
            biggest = MathF.Max(biggest, System.Numerics.Vector3.Distance(last, cam.Transform.Position));
            last = cam.Transform.Position;
            Assert.Equal(rotation, cam.Transform.Rotation);
        }
        // Guards the other checks: if the target lay where the camera already stood, they would
        // pass without any movement.
        Assert.True(System.Numerics.Vector3.Distance(built.Position, framing.Target) > 0.5f, "the framing moves the camera");
        Assert.True(System.Numerics.Vector3.Distance(framing.Target, last) < 0.05f, $"settled {System.Numerics.Vector3.Distance(framing.Target, last)}");
        // No frame may cover more than a tenth of the whole way, plus a small allowance. For a way
        // of 4 units the limit is 0.401.
        Assert.True(biggest < 0.1f * System.Numerics.Vector3.Distance(built.Position, framing.Target) + 1e-3f, $"step {biggest}");
        Assert.Equal(built.FieldOfView, cam.FieldOfView);

        // Where it settles, the level's vehicles and queue heads lie in the safe part of the screen.
        var zone = GameplayScene.CameraSafeZone;
        float w = cam.PixelWidth, h = cam.PixelHeight;
        var level = levels.CurrentLevel!;
        // Vehicles are judged by their position point, not by their outline. Queues without a
        // first position add no point.
        var points = level.Vehicles.Select(v => (v.EntityID, v.Transform.Position)).ToList();
        foreach (var q in level.QueueManager!.QueueControllers)
            if (q.FirstQueuePosition is { } head) points.Add(("queue " + q.Index, head.Position));
        // An empty list would let the loop below pass without checking a single point.
        Assert.NotEmpty(points);
        foreach (var (what, at) in points)
        {
            var p = cam.WorldToScreenPoint(at);
            // Screen Y grows upwards while the zone is measured from the top, so it is flipped
            // before the comparison. The check of Z rejects points behind the camera, which could
            // still project into the zone.
            float fromTop = h - p.Y;
            Assert.True(p.Z > 0f && p.X >= zone.X * w && p.X <= (zone.X + zone.Z) * w && fromTop >= zone.Y * h && fromTop <= (zone.Y + zone.W) * h,
                what + " of " + id + " at " + p + " lies outside the safe area");
        }
    }
}
