using BenchmarkDotNet.Attributes;
using BusPark.Content;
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
/// The shipped gameplay scene with a race at its first step and the tower playing the step animation with 12 racers.
/// One invocation of <see cref="TowerFrame"/> is one frame of a tenth of a millisecond, so the animation (about 5 s)
/// runs for the whole measurement; those frames allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class SkyRaceBench
{
    HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameStatics.ResetAll();
        _host = HeadlessHost.Create(new HostOptions { FrameDelta = 1f / 60f, FixedDelta = 0.02f, ScreenWidth = 540, ScreenHeight = 960 });
        var clock = new ManualSystemClock(new DateTime(2027, 3, 10, 14, 0, 0, DateTimeKind.Utc));
        var services = PlatformServices.CreateOffline(clock: clock);
        var store = new MemoryKeyValueStore();
        store.SetInt(LevelManager._infiniteLevelNumberKey, 15);
        store.SetString(LEVEL_COLLECTIONS.KEY_ACTIVE_COLLECTION, "Mechanics");
        store.SetInt(LavaQuestTutorialController.WasShownPrefKey, 1);
        store.SetInt("BattlePassTutorialController_WasShown", 1);
        PreferenceHelper.Store = store;
        TimeManager.DeviceClock = clock;
        LoadingManager.Services = services;
        VexoRemote.Source = services.Publisher.Remote;
        if (services.Publisher.Adverts is ScriptedAdverts adverts) adverts.ReportStarted();
        GameplayScene.Options = new GameplayOptions();
        ContentRegistry.Register(_host.World);
        _host.LoadScene(BootScene.Name);
        _host.StepUntil(() => _host.World.ActiveScene.Name == GameplayScene.Name, 600, "the gameplay scene");
        _host.StepFrames(60);
        var race = VexoLavaQuestManager.Instance!;
        if (!race.TryActivate(out var reason, null)) throw new InvalidOperationException(reason);
        race.HandleWin();
        LavaQuestView.Instance!.Open(true, 1, move: true, firstTime: false);
        _host.StepFrames(30);
        if (!LavaQuestView.Instance.IsAnimating) throw new InvalidOperationException("The step animation does not run.");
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
