using BenchmarkDotNet.Attributes;
using BusPark.Content;
using BusPark.Content.Scenes;
using BusPark.Engine.Hosting;
using BusPark.Engine.Services;
using BusPark.Engine.Storage;
using BusPark.Engine.UI;
using BusPark.Game.Boosters;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Bench;

/// <summary>
/// The shipped gameplay scene at level 007 with boosters. <see cref="WaitingFrame"/>: Balloons waits for its target
/// (highlight on, dimmed bands, bar shown) while a timed Sort counts down on its button. <see cref="LiftedFrame"/>: a
/// lifted vehicle hangs on its balloons' ropes. <see cref="SteadySave"/>: the timed boosters' periodic save meanwhile.
/// Frames of a tenth of a millisecond (a microsecond in the air) keep each state for the whole run; steady frames and
/// saves allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class BoosterBench
{
    HeadlessHost _host = null!;

    void Boot()
    {
        GameStatics.ResetAll();
        _host = HeadlessHost.Create(new HostOptions { FrameDelta = 1f / 60f, FixedDelta = 0.02f, ScreenWidth = 1080, ScreenHeight = 1920 });
        var clock = new ManualSystemClock(new DateTime(2027, 6, 1, 12, 0, 0, DateTimeKind.Utc));
        var services = PlatformServices.CreateOffline(clock: clock);
        var store = new MemoryKeyValueStore();
        store.SetInt(LevelManager._infiniteLevelNumberKey, 20);
        store.SetString(LEVEL_COLLECTIONS.KEY_ACTIVE_COLLECTION, "Main");
        store.SetInt("Balloons_CurrentCount", 2);
        store.SetString(VexoTimedBoosterManager.PREF_KEY, "{\"TimedBoosters\":[{\"BoosterType\":2,\"RemainingSeconds\":3000}],\"IsTutorialShown\":true}");
        PreferenceHelper.Store = store;
        TimeManager.DeviceClock = clock;
        LoadingManager.Services = services;
        VexoRemote.Source = services.Publisher.Remote;
        if (services.Publisher.Adverts is ScriptedAdverts adverts) adverts.ReportStarted();
        GameplayScene.Options = new GameplayOptions { StartLevelId = "007" };
        ContentRegistry.Register(_host.World);
        _host.LoadScene(BootScene.Name);
        _host.StepUntil(() => _host.World.ActiveScene.Name == GameplayScene.Name, 600, "the gameplay scene");
        _host.StepUntil(() => LevelControllerBase.Instance is LevelController { GameStatus: GameStatus.Running } && !VexoRaycast.IsBlocked
            && InputManager.Instance is { } input && input.InputDelayEnd < _host.World.Time.Time, 900, "the level taking taps");
        _host.StepFrames(120);
        var button = UIBoosters.Instance!.GetBoosterButton(BoosterType.Balloons)!;
        Tap(button.Button!.Node.GetComponent<UIRect>()!.ScreenCenter);
        if (button.BoosterData!.State != BoosterState.WaitingForInputOrAccept) throw new InvalidOperationException("Balloons does not wait.");
    }

    void Tap(System.Numerics.Vector2 at)
    {
        _host.Pointer.Press(at);
        _host.Step();
        _host.Pointer.Release(at);
        _host.Step();
    }

    [GlobalSetup(Target = nameof(WaitingFrame))]
    public void SetupWaiting()
    {
        Boot();
        // Past the exposure and band tweens.
        _host.StepFrames(60);
    }

    [GlobalSetup(Target = nameof(LiftedFrame))]
    public void SetupLifted()
    {
        Boot();
        var level = (LevelController)LevelControllerBase.Instance!;
        var vehicle = level.Vehicles.First(v => v.Status == VehicleStatus.WaitingInDefaultPosition);
        GreedyBot.TryGetTapPoint(InputManager.Instance!._camera!, vehicle, out var at);
        Tap(at);
        _host.StepFrames(20);
        if (_host.World.FindFirstOfType<BalloonsController>() == null) throw new InvalidOperationException("No balloons hang.");
    }

    [GlobalSetup(Target = nameof(SteadySave))]
    public void SetupSave()
    {
        Boot();
        if (VexoTimedBoosterManager.Instance is not { TimedBoostersHolder.TimedBoosters.Count: 1 }) throw new InvalidOperationException("No timed booster counts down.");
    }

    [GlobalCleanup(Target = nameof(SteadySave))]
    public void CleanupSave() => Cleanup();

    [GlobalCleanup(Target = nameof(LiftedFrame))]
    public void CleanupLifted()
    {
        // The measured frames must all have had the vehicle in the air.
        bool hanging = _host.World.FindFirstOfType<BalloonsController>() != null;
        Cleanup();
        if (!hanging) throw new InvalidOperationException("The vehicle landed during the run.");
    }

    [GlobalCleanup(Target = nameof(WaitingFrame))]
    public void Cleanup()
    {
        _host.World.Shutdown();
        GameStatics.ResetAll();
    }

    [Benchmark]
    public void WaitingFrame() => _host.Step(0.0001f);

    /// <summary>The keeper's periodic save while the timed Sort counts down on time: its end on the wall clock stays put.</summary>
    [Benchmark]
    public void SteadySave() => VexoTimedBoosterManager.Instance!.Save();

    // A microsecond a frame: the lift lasts about a second, longer than all the frames of a run together.
    [Benchmark]
    public void LiftedFrame() => _host.Step(0.000001f);
}
