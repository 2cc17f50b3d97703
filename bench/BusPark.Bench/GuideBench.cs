using BenchmarkDotNet.Attributes;
using BusPark.Content;
using BusPark.Content.Scenes;
using BusPark.Engine.Hosting;
using BusPark.Engine.Services;
using BusPark.Engine.Storage;
using BusPark.Game.Boosters;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Bench;

/// <summary>
/// The shipped gameplay scene with a guide or the creative hand at work. <see cref="GuideFrame"/>: level 001's hand
/// presses on the first bus while its spot breathes (nobody taps, so the request stays open). <see cref="FlightFrame"/>:
/// creative mode's hand flies to a tapped vehicle at the slowest speed, its first flight already flown; frames of a
/// microsecond keep it in the air for the whole run. Steady frames of both allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class GuideBench
{
    HeadlessHost _host = null!;
    string? _dataDir;

    void Boot(string levelId, string collection, int levelNumber, string? remote)
    {
        GameStatics.ResetAll();
        _host = HeadlessHost.Create(new HostOptions { FrameDelta = 1f / 60f, FixedDelta = 0.02f, ScreenWidth = 1080, ScreenHeight = 1920 });
        var clock = new ManualSystemClock(new DateTime(2027, 6, 1, 12, 0, 0, DateTimeKind.Utc));
        if (remote != null)
        {
            _dataDir = Directory.CreateTempSubdirectory("buspark-bench-").FullName;
            File.WriteAllText(Path.Combine(_dataDir, JsonRemoteConfig.FileName), remote);
        }
        var services = PlatformServices.CreateOffline(_dataDir, clock);
        var store = new MemoryKeyValueStore();
        store.SetInt(LevelManager._infiniteLevelNumberKey, levelNumber);
        store.SetString(LEVEL_COLLECTIONS.KEY_ACTIVE_COLLECTION, collection);
        PreferenceHelper.Store = store;
        TimeManager.DeviceClock = clock;
        LoadingManager.Services = services;
        VexoRemote.Source = services.Publisher.Remote;
        GameplayScene.Options = new GameplayOptions { StartLevelId = levelId };
        ContentRegistry.Register(_host.World);
        _host.LoadScene(BootScene.Name);
        _host.StepUntil(() => _host.World.ActiveScene.Name == GameplayScene.Name, 600, "the gameplay scene");
        _host.StepUntil(() => LevelControllerBase.Instance is LevelController { GameStatus: GameStatus.Running } && !VexoRaycast.IsBlocked
            && InputManager.Instance is { } input && input.InputDelayEnd < _host.World.Time.Time, 900, "the level taking taps");
    }

    void Tap(VehicleEntityController vehicle)
    {
        if (!GreedyBot.TryGetTapPoint(InputManager.Instance!._camera!, vehicle, out var at)) throw new InvalidOperationException("The vehicle is off the screen.");
        _host.Pointer.Press(at);
        _host.Step();
        _host.Pointer.Release(at);
        _host.Step();
    }

    [GlobalSetup(Target = nameof(GuideFrame))]
    public void SetupGuide()
    {
        Boot("001", "Starter", 1, null);
        _host.StepUntil(() => VexoGuide.IsRequestOpen, 600, "level 001's hand");
        // Press cycles made once, and the cloud copy's save of the start behind.
        _host.StepFor(4f);
    }

    [GlobalSetup(Target = nameof(FlightFrame))]
    public void SetupFlight()
    {
        Boot("002", "Starter", 2, "{\"CREATIVE_MODE_CONFIG\": {\"IsActive\": true, \"AllowBoosters\": true, \"Cursor\": {\"Disabled\": false, "
            + "\"ImageIndex\": 0, \"Size\": 1, \"Speed\": 0, \"Delay\": 0, \"IgnoreBuffer\": false}}}");
        var cursor = VexoFakeCursorController.Instance ?? throw new InvalidOperationException("No creative hand.");
        var level = (LevelController)LevelControllerBase.Instance!;
        var free = level.Vehicles.Where(v => v.CanStartMovingForward(out _, VehicleEntityController.MovementType.Normal, false)
            && !v.IsBlocking(out _, true, false)).Take(2).ToArray();
        // The first flight, at full frames, then the board calm and saved.
        Tap(free[0]);
        _host.StepUntil(() => !cursor.HasActiveInput, 60 * 600, "the first flight");
        _host.StepUntil(() => free[0].Status == VehicleStatus.WaitingOnParkArea && !GreedyBot.BoardIsBusy(level), 60 * 20, "the board calm");
        _host.StepFor(4f);
        Tap(free[1]);
        if (!cursor.HasActiveInput) throw new InvalidOperationException("The second flight did not start.");
    }

    [GlobalCleanup(Target = nameof(FlightFrame))]
    public void CleanupFlight()
    {
        bool flying = VexoFakeCursorController.Instance is { HasActiveInput: true, IsPressedShown: false };
        Cleanup();
        if (!flying) throw new InvalidOperationException("The hand arrived during the run.");
    }

    [GlobalCleanup(Target = nameof(GuideFrame))]
    public void Cleanup()
    {
        _host.World.Shutdown();
        GameStatics.ResetAll();
        if (_dataDir != null) Directory.Delete(_dataDir, true);
        _dataDir = null;
    }

    [Benchmark]
    public void GuideFrame() => _host.Step();

    [Benchmark]
    public void FlightFrame() => _host.Step(0.000001f);
}
