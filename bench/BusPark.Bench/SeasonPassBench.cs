using BenchmarkDotNet.Attributes;
using BusPark.Content;
using BusPark.Content.Scenes;
using BusPark.Engine.Hosting;
using BusPark.Engine.Services;
using BusPark.Engine.Storage;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Bench;

/// <summary>
/// The shipped gameplay scene with season 1 running at step 5 and the season-pass screen open, its replay over. One
/// invocation of <see cref="ScreenOpenFrame"/> is one frame of a tenth of a millisecond (the shown second stays):
/// those allocate nothing. <see cref="BuildRows"/> builds the 20 rows again and shows the state on them (budget 5 ms).
/// </summary>
[MemoryDiagnoser]
public class SeasonPassBench
{
    HeadlessHost _host = null!;
    UIBattlePassScreen _screen = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameStatics.ResetAll();
        _host = HeadlessHost.Create(new HostOptions { FrameDelta = 1f / 60f, FixedDelta = 0.02f, ScreenWidth = 1080, ScreenHeight = 1920 });
        var clock = new ManualSystemClock(new DateTime(2027, 6, 1, 12, 0, 0, DateTimeKind.Utc));
        var services = PlatformServices.CreateOffline(clock: clock);
        var store = new MemoryKeyValueStore();
        store.SetInt("eco_v", 1);
        store.SetString("active_collection", "Starter");
        store.SetInt("level_inf", 12);
        store.SetString("BATTLE_PASS_RECORDED_SEASON", "{\"SeasonNo\":1}");
        store.SetInt("BATTLE_PASS_STEP", 5);
        store.SetInt("BattlePassTutorialController_WasShown", 1);
        PreferenceHelper.Store = store;
        TimeManager.DeviceClock = clock;
        LoadingManager.Services = services;
        VexoRemote.Source = services.Publisher.Remote;
        GameplayScene.Options = new GameplayOptions();
        ContentRegistry.Register(_host.World);
        _host.LoadScene(BootScene.Name);
        _host.StepUntil(() => _host.World.ActiveScene.Name == GameplayScene.Name, 600, "the gameplay scene");
        _host.StepFrames(120);
        _screen = _host.World.FindFirstOfType<UIBattlePassScreen>(includeInactive: true)!;
        _screen.Open();
        _host.StepFrames(240);
        if (_screen.Status != UIElementStatus.Opened || _screen.Rows.Count != 20) throw new InvalidOperationException("The season-pass screen is not open with its rows.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.World.Shutdown();
        GameStatics.ResetAll();
    }

    [Benchmark]
    public void ScreenOpenFrame() => _host.Step(0.0001f);

    [Benchmark]
    public int BuildRows()
    {
        // Fresh copies of the row template, as when the screen is first built or a season starts.
        var rows = _screen._uiBattlePassSteps._generatedItems;
        foreach (var row in rows) row.Node.Destroy();
        rows.Clear();
        _screen.InitializeSteps();
        _screen.ForceUpdateUI();
        _host.Step(0.0001f);
        return _screen.Rows.Count;
    }
}
