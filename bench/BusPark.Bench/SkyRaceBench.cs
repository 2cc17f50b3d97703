using BenchmarkDotNet.Attributes;
using BusPark.Content.Sdk;
using BusPark.Content.Scenes;
using BusPark.Engine.Hosting;
using BusPark.Engine.Services;
using BusPark.Engine.Storage;
using BusPark.Game.Events;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Bench;

/// <summary>
/// The shipped race objects (manager, screens, tower) in a world of their own, a race at its first step and the tower
/// playing the step animation with 12 racers. One invocation of <see cref="TowerFrame"/> is one frame of a tenth of a
/// millisecond, so the animation (about 5 s) runs for the whole measurement; those frames allocate nothing. The rest of
/// the gameplay scene stays out: its own periodic saves would show here as bytes the tower never spends.
/// </summary>
[MemoryDiagnoser]
public class SkyRaceBench
{
    HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameStatics.ResetAll();
        _host = HeadlessHost.Create(new HostOptions { FrameDelta = 1f / 60f, ScreenWidth = 540, ScreenHeight = 960 });
        var clock = new ManualSystemClock(new DateTime(2027, 3, 10, 14, 0, 0, DateTimeKind.Utc));
        var services = PlatformServices.CreateOffline(clock: clock);
        PreferenceHelper.Store = new MemoryKeyValueStore();
        TimeManager.DeviceClock = clock;
        VexoRemote.Source = services.Publisher.Remote;
        if (services.Publisher.Adverts is ScriptedAdverts adverts) adverts.ReportStarted();
        var sdk = _host.World.CreateWith<VexoSDK>("VexoSDK");
        var boot = sdk.StartRoutine(VexoSDK.Initialize(services, new VelmarSDKAdaptor(services.Publisher, RecordDefaults.Create())));
        _host.StepUntil(() => boot.IsDone, 600, "the facade");
        LevelManager.InfiniteLevelNumber = 15;
        var tower = SkyRaceParts.Build(_host.World).Tower;
        _host.Step();
        var race = VexoLavaQuestManager.Instance!;
        if (!race.TryActivate(out var reason, null)) throw new InvalidOperationException(reason);
        // One whole showing first, as a player's first step: the runtime compiles its code and the pools fill.
        race.HandleWin();
        tower.Open(true, race.CurrentStep, move: true, firstTime: false);
        _host.StepFor(8f);
        tower.Close();
        race.HandleWin();
        tower.Open(true, race.CurrentStep, move: true, firstTime: false);
        _host.StepFrames(30);
        if (!tower.IsAnimating) throw new InvalidOperationException("The step animation does not run.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.World.Shutdown();
        GameStatics.ResetAll();
    }

    [Benchmark]
    public void TowerFrame() => _host.Step(0.0001f);
}

/// <summary>Building the race tower (floors, chest, clouds, twelve racers) into a fresh world, as the gameplay scene does.</summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class SkyRaceTowerBuildBench
{
    HeadlessHost? _host;

    [IterationSetup]
    public void FreshWorld()
    {
        _host?.World.Shutdown();
        GameStatics.ResetAll();
        _host = HeadlessHost.Create(new HostOptions { ScreenWidth = 540, ScreenHeight = 960 });
    }

    [Benchmark]
    public LavaQuestView Build() => Content.Screens.SkyRaceScreens.BuildTower(_host!.World);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.World.Shutdown();
        GameStatics.ResetAll();
    }
}
