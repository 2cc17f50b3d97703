using BenchmarkDotNet.Attributes;
using BusPark.Content;
using BusPark.Content.Scenes;
using BusPark.Engine.Hosting;
using BusPark.Engine.Services;
using BusPark.Engine.Storage;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Services;

namespace BusPark.Bench;

/// <summary>
/// The shipped gameplay scene at home with 2 of 5 hearts refilling. One invocation of <see cref="HomeFrame"/> is one
/// frame of a tenth of a millisecond, so the shown second stays for thousands of frames: those allocate nothing.
/// <see cref="BuildShop"/> rebuilds the authored shop from its record (the budget is 10 ms) and runs one frame.
/// </summary>
[MemoryDiagnoser]
public class EconomyBench
{
    HeadlessHost _host = null!;
    ShopContentController _shop = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameStatics.ResetAll();
        _host = HeadlessHost.Create(new HostOptions { FrameDelta = 1f / 60f, FixedDelta = 0.02f, ScreenWidth = 1080, ScreenHeight = 1920 });
        var clock = new ManualSystemClock(new DateTime(2027, 6, 1, 12, 0, 0, DateTimeKind.Utc));
        var services = PlatformServices.CreateOffline(clock: clock);
        var store = new MemoryKeyValueStore();
        store.SetInt("hearts_amount", 2);
        PreferenceHelper.Store = store;
        TimeManager.DeviceClock = clock;
        LoadingManager.Services = services;
        VexoRemote.Source = services.Publisher.Remote;
        if (services.Publisher.Adverts is ScriptedAdverts adverts) adverts.ReportStarted();
        GameplayScene.Options = new GameplayOptions();
        ContentRegistry.Register(_host.World);
        _host.LoadScene(BootScene.Name);
        _host.StepUntil(() => _host.World.ActiveScene.Name == GameplayScene.Name, 600, "the gameplay scene");
        _host.StepFrames(120);
        _shop = _host.World.FindFirstOfType<ShopContentController>()!;
        if (VexoLives.Instance is not { IsRefillCountdownWorking: true }) throw new InvalidOperationException("The hearts do not refill.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.World.Shutdown();
        GameStatics.ResetAll();
    }

    [Benchmark]
    public void HomeFrame() => _host.Step(0.0001f);

    [Benchmark]
    public int BuildShop()
    {
        _shop.Build();
        _host.Step(0.0001f);
        return _shop.Rows.Count;
    }
}
