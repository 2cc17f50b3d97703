/*
 * Drives the gameplay scene through its rig and checks that presses and bot moves lead to the
 * expected game state. The bot brings a level into play or to its end; tests that press for
 * themselves turn it off first, so that it can't change what they measure. Waiting is done in
 * simulated steps with a limit, after which the named condition counts as missed. The retry test
 * also redirects the static levels folder, which Dispose puts back.
 */
using System.Numerics;
using BusPark.Content.Curves;
using BusPark.Content.Scenes;
using BusPark.Content.Screens;
using BusPark.Engine.UI;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Level;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.Scene;

/// <summary>The game as the program ships it: what a player does reaches what the game says it does.</summary>
[Collection("Statics")]
public sealed class ShippedSceneFlowTests : IDisposable
{
    /// <summary>
    /// Read when the test class is constructed, which xUnit does anew for each test, so it holds
    /// the folder as it was before the test body changes it.
    /// </summary>
    readonly string _savedRoot = LevelManager.LevelsRoot;
    /// <summary>
    /// Stays null unless the test makes a temporary levels folder; Dispose deletes only what is set
    /// here.
    /// </summary>
    string? _root;

    public void Dispose()
    {
        // The static is restored before the folder goes, so it never points at a deleted
        // directory. The rig is already disposed by then, as its using ends with the test method.
        LevelManager.LevelsRoot = _savedRoot;
        if (_root != null) Directory.Delete(_root, true);
    }

    [Fact]
    public void Gameplay_counts_as_started_once_a_vehicle_heads_for_a_park_slot()
    {
        using var rig = new GameplayRig(new GameplayOptions { Bot = true });
        var level = rig.StepUntilPlaying();
        // Being in play isn't enough: the flag must still be down here, or the check after the
        // vehicle's start would prove nothing.
        Assert.False(GameStateManager.IsGameplayStarted);
        rig.Host.StepUntil(() => level.Vehicles.Exists(v => v.Status == VehicleStatus.MovingToParkArea), 600, "a vehicle on its way");
        Assert.True(GameStateManager.IsGameplayStarted);
    }

    [Fact]
    public void The_win_panel_bounces_in_through_the_scheduler_on_the_authored_curve()
    {
        using var rig = new GameplayRig(new GameplayOptions { Bot = true });
        // The scheduler has copied the authored curves into the ones the game reads.
        Assert.Same(VexoCurves.Shared.bounce, VexoCurves.Bounce);
        Assert.NotSame(VexoCurves.CreateBuiltIn().bounce, VexoCurves.Shared.bounce);
        var juice = rig.World.FindFirstOfType<PanelJuiceController>()!;
        var panel = (juice.Panel ?? juice.Node).Transform;
        rig.Host.StepUntil(() => rig.Flow.win!.Shown, 60 * 60, "the win screen");
        rig.Host.StepFor(PanelJuiceController.PopInDelay + 0.05f);

        // The pop-in is caught 0.05 seconds after its delay, while the tween is still active.
        // Single also fails if two scale tweens run on the panel.
        var tween = VexoTween.instance!._activeTweens.Values.OfType<TransformLocalScaleToVector3>().Single(t => t.t == panel);
        Assert.Same(VexoCurves.Bounce, tween.curve);
        Assert.True(tween.isPlaying);
        // A full duration from a point already inside the tween carries it past its end, so the
        // scale must be exactly one.
        rig.Host.StepFor(PanelJuiceController.PopInDuration);
        Assert.Equal(Vector3.One, panel.LocalScale);
    }

    [Fact]
    public void A_press_outside_the_screen_reaches_no_vehicle_and_the_bot_reports_a_vehicle_it_cannot_see()
    {
        using var rig = new GameplayRig(new GameplayOptions { Bot = true });
        var level = rig.StepUntilPlaying();
        rig.Driver.Options.Bot = false;
        rig.Host.StepFrames(5);
        // A vehicle that could drive off is chosen because a press reaching it would change its
        // status; a blocked one might stay waiting either way.
        var vehicle = level.Vehicles.Find(v => v.CanStartMovingForward(out _, VehicleEntityController.MovementType.Normal, false))!;
        var camera = rig.Camera;

        // The camera turned away: the vehicle's tap point lies below the screen, and a press there is dropped.
        AutoCameraController.Instance!.Enabled = false;
        camera.Transform.Position += new Vector3(0f, 0f, 60f);
        // The method answers false yet still fills in the point, which is then used for the press
        // off the screen.
        Assert.False(GreedyBot.TryGetTapPoint(camera, vehicle, out var point));
        rig.Tap(point);
        Assert.Equal(VehicleStatus.WaitingInDefaultPosition, vehicle.Status);

        rig.Driver.Options.Bot = true;
        rig.Host.StepUntil(() => rig.Driver.Options.Offscreen != null, 60, "the bot's report");
        Assert.StartsWith("OFFSCREEN V_", rig.Driver.Options.Offscreen);
        Assert.EndsWith(" _001", rig.Driver.Options.Offscreen);
    }

    [Fact]
    public void Tapping_a_waiting_passenger_shows_the_count_of_its_colour_group()
    {
        using var rig = new GameplayRig(new GameplayOptions { Bot = true });
        var level = rig.StepUntilPlaying();
        rig.Driver.Options.Bot = false;
        // The tap aims at the figure's collider, so the head of the queue must have its visual and
        // stand still before the position is read.
        rig.Host.StepUntil(() => level.QueueManager!.QueueControllers[0].FirstPassenger is { IsStopped: true, HasVisual: true }, 300, "the head standing");
        var head = level.QueueManager!.QueueControllers[0].FirstPassenger!;
        var p = rig.Camera.WorldToScreenPoint(head.VisualController!.Collider!.WorldCenter);
        rig.Tap(new Vector2(p.X, p.Y));
        rig.Host.StepFrames(2);
        Assert.True(PassengerCountIndicatorController.PassengerToIndicator.ContainsKey(head), "the count shows over the head");
    }

    [Fact]
    public void The_fail_screens_retry_stage_button_pressed_with_the_pointer_spends_a_token_and_rebuilds_the_stage_in_place()
    {
        // A two-stage level whose second stage is the losing fixture.
        _root = Path.Combine(Path.GetTempPath(), "buspark-retry-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "Levels"));
        // The levels are copied so that the fixture can be added beside them without touching the
        // folder the other tests read.
        foreach (var file in Directory.GetFiles(Path.Combine(_savedRoot, "Levels"))) File.Copy(file, Path.Combine(_root, "Levels", Path.GetFileName(file)));
        File.Copy(RepoFile("tests", "fixtures", "_lose_space.json"), Path.Combine(_root, "Levels", "_lose_space.json"));
        // Set before the rig is built, so that the rig finds its start level in the temporary
        // folder.
        LevelManager.LevelsRoot = _root;
        using var rig = new GameplayRig(new GameplayOptions { StartLevelId = "001-lose_space", Bot = true }, stored: s => s.SetInt("Stage_Token", 1));
        var fail = rig.Flow.FailScreen!;
        rig.Host.StepUntil(() => fail.IsShown, 60 * 60, "the fail screen in the second stage");
        var lost = rig.Level!;
        // Stages count from zero, so 1 is the second stage.
        Assert.Equal(1, lost.ActiveStage);
        rig.Driver.Options.Bot = false;
        // Waits out the whole opening, so the button's centre is read where it comes to rest.
        rig.Host.StepFor(FailScreen.OpenDelay + FailScreen.OpenDuration + 0.2f);

        var button = fail.RetryStageParent!.FindChild(GameScreens.RetryStageButton)!.GetComponent<Button>()!;
        Assert.True(button.Node.ActiveInHierarchy && button.Interactable);
        var at = button.Node.GetComponent<UIRect>()!.ScreenCenter;
        // A press outside the screen is dropped, so the centre must lie within it for the tap to
        // mean anything.
        Assert.InRange(at.X, 0f, rig.World.Screen.Width);
        Assert.InRange(at.Y, 0f, rig.World.Screen.Height);
        rig.Tap(at);
        // The same level object builds its second stage again.
        rig.Host.StepUntil(() => lost.GameStatus == GameStatus.Running, 60 * 5, "the stage rebuilt and running");
        Assert.False(fail.IsShown);
        Assert.Same(lost, rig.Level);
        // Still the second stage on the same object: the retry neither restarts the level nor
        // moves on. The single stored token is gone afterwards.
        Assert.Equal(1, lost.ActiveStage);
        Assert.Equal(0, BusPark.Game.Economy.VexoStageToken.TokenCount);
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the one holding BusPark.slnx and joins the parts to
    /// it, so the tests must run from inside the repository tree.
    /// </summary>
    static string RepoFile(params string[] parts)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "BusPark.slnx"))) dir = dir.Parent;
        return Path.Combine([dir!.FullName, .. parts]);
    }
}
