/*
 * Builds the headless world that the boot tests run in. The constructor clears the static state,
 * points the game's static hooks (store, clocks, services, remote source, state callback) at
 * objects this rig owns, and registers the content last. Tests script answers through the fields,
 * run BootToGameplay, then read States, Log and Analytics. Since the hooks are static, a second
 * live rig would take them over from the first, so one rig must be disposed before the next is
 * built.
 */
using BusPark.Content;
using BusPark.Content.Scenes;
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Engine.Services;
using BusPark.Engine.Storage;
using BusPark.Game.Foundation;
using BusPark.Game.Services;

namespace BusPark.Game.Tests.Services;

/// <summary>
/// A headless world at 60 fps with the authored content registered, local stand-ins (scripted web answers, an
/// application of version 1.2.3, adverts that report their start on the next frame) and a memory store.
/// </summary>
public sealed class BootRig : IDisposable
{
    public const string AppVersion = "1.2.3";

    public readonly HeadlessHost Host;
    public readonly MemoryKeyValueStore Store = new();
    public readonly ManualSystemClock Clock = new(SdkFixture.Start);
    public readonly ScriptedHttpService Http = new();
    public readonly LocalOnlineServices Online = new();
    public readonly LocalApplicationInfo App = new(AppVersion);
    public readonly JsonlAnalytics Analytics;
    public readonly PlatformServices Services;
    internal readonly LogCapture Log = new();
    public readonly List<BootState> States = [];

    public BootRig(string remoteJson = "{}", int screenWidth = 1080, int screenHeight = 1920)
    {
        GameStatics.ResetAll();
        Host = HeadlessHost.Create(new HostOptions { FrameDelta = 1f / 60f, FixedDelta = 0.02f, ScreenWidth = screenWidth, ScreenHeight = screenHeight });
        PreferenceHelper.Store = Store;
        // The lambda asks the clock on each call, so moving Clock during a test moves the server
        // time with it.
        ServerTime.UtcNow = () => Clock.UtcNow;
        TimeManager.DeviceClock = Clock;
        Analytics = new JsonlAnalytics(Clock);
        var requests = new SignedRequestClient(Http, OnlineSettings.Offline, InstallIdentity.CreateNew(Clock), Clock, App, () => 0f);
        var publisher = new LocalPublisherSdk(JsonRemoteConfig.FromText(remoteJson), Analytics, new DesktopAdverts(new NullAudioBackend()),
            new MemoryCloudSave(), requests, PublisherEnvironment.Production);
        Services = new PlatformServices(null, Clock, Http, App, publisher, Online, new RecordingHaptics(),
            new RecordingNotificationService(Clock), new NullAudioBackend());
        LoadingManager.Services = Services;
        VexoRemote.Source = publisher.Remote;
        // A test that assigns StateChanged itself replaces this recorder and must add to States if
        // it reads them later.
        LoadingManager.StateChanged = States.Add;
        ContentRegistry.Register(Host.World);
    }

    public string SceneName => Host.World.ActiveScene.Name;

    /// <summary>The player is past the first level, whose tutorial holds the give-up pop-up and the no-ads button back.</summary>
    public BootRig PastFirstLevel()
    {
        // These lines only fill the store, so call the method before the game reads the keys,
        // which means before BootToGameplay.
        Store.SetString(BusPark.Game.Level.LEVEL_COLLECTIONS.KEY_ACTIVE_COLLECTION, "Starter");
        Store.SetString(BusPark.Game.Level.LEVEL_COLLECTIONS.KEY_COLLECTION_STATES, "Starter=2");
        Store.SetInt(BusPark.Game.Level.LEVEL_COLLECTIONS.KEY_INFINITE_LEVEL_NUMBER, 2);
        return this;
    }

    /// <summary>
    /// Use it between loading "Boot" and the switch to "Gameplay"; afterwards the manager is gone
    /// and this yields null despite the "!".
    /// </summary>
    public LoadingManager Manager => Host.World.FindFirstOfType<LoadingManager>()!;

    /// <summary>Loads "Boot" and steps until "Gameplay" shows; the frames it took.</summary>
    public int BootToGameplay(int maxFrames = 300)
    {
        Host.LoadScene(BootScene.Name);
        return Host.StepUntil(() => SceneName == GameplayScene.Name, maxFrames, "\"Gameplay\" shows");
    }

    public IEnumerable<AnalyticsEvent> Custom(string name) => Analytics.Events.Where(e => e.Kind == AnalyticsEventKind.Custom && e.Name == name);

    public void Dispose()
    {
        Log.Dispose();
        // The world shuts down while the hooks still point at this rig; only then are the statics
        // reset.
        Host.World.Shutdown();
        GameStatics.ResetAll();
    }
}
