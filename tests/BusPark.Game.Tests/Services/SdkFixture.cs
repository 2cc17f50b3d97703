/*
 * Builds the world that the service tests share: a headless host, in-memory store and cloud,
 * scripted adverts and a manual clock, all joined by PlatformServices. The constructor only wires
 * these parts, so a test can still seed the store or change the clock; Boot_ then creates the
 * facade and runs its start-up routine. Sdk, Adaptor and Boot are null until that call. The facade
 * and its helpers keep static state, so the fixture resets it at both ends of its life.
 */
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Engine.Services;
using BusPark.Engine.Storage;
using BusPark.Game.Foundation;
using BusPark.Game.Services;

namespace BusPark.Game.Tests.Services;

/// <summary>Remote values that remember which keys were asked for, in order.</summary>
public sealed class RecordingRemote(JsonRemoteConfig inner) : IRemoteConfig
{
    /// <summary>
    /// HasKey is passed on without being added, so the list shows value reads only.
    /// </summary>
    public readonly List<string> Asked = [];
    public bool HasKey(string key) => inner.HasKey(key);
    public bool GetBool(string key, bool defaultValue) { Asked.Add(key); return inner.GetBool(key, defaultValue); }
    public int GetInt(string key, int defaultValue) { Asked.Add(key); return inner.GetInt(key, defaultValue); }
    public float GetFloat(string key, float defaultValue) { Asked.Add(key); return inner.GetFloat(key, defaultValue); }
    public string GetString(string key, string defaultValue) { Asked.Add(key); return inner.GetString(key, defaultValue); }
}

/// <summary>A headless world with the facade, the adaptor over local stand-ins, a memory store and a manual clock.</summary>
public sealed class SdkFixture : IDisposable
{
    public static readonly DateTime Start = new(2026, 1, 5, 10, 0, 0, DateTimeKind.Utc);

    public readonly HeadlessHost Host;
    public readonly MemoryKeyValueStore Store = new();
    public readonly ManualSystemClock Clock = new(Start);
    public readonly ScriptedAdverts Adverts = new();
    public readonly JsonlAnalytics Analytics;
    public readonly MemoryCloudSave Cloud;
    public readonly RecordingRemote Remote;
    public readonly PlatformServices Services;
    internal readonly LogCapture Log = new();
    public VexoSDK Sdk = null!;
    public VelmarSDKAdaptor Adaptor = null!;
    public Routine? Boot;

    public SdkFixture(string remoteJson = "{}", string? cloudText = null, float frame = 0.1f)
    {
        // The reset has to come first: it clears what an earlier test left, and run later it would
        // undo the store and time assignments below.
        GameStatics.ResetAll();
        Host = HeadlessHost.Create(new HostOptions { FrameDelta = frame });
        PreferenceHelper.Store = Store;
        // The lambda reads the clock on each call, so advancing Clock also moves the server time.
        ServerTime.UtcNow = () => Clock.UtcNow;
        Analytics = new JsonlAnalytics(Clock);
        Cloud = new MemoryCloudSave(cloudText);
        Remote = new RecordingRemote(JsonRemoteConfig.FromText(remoteJson));
        var http = new OfflineHttpService();
        var app = new LocalApplicationInfo("1.2.3");
        var requests = new SignedRequestClient(http, OnlineSettings.Offline, InstallIdentity.CreateNew(Clock), Clock, app, () => 0f);
        var publisher = new LocalPublisherSdk(Remote, Analytics, Adverts, Cloud, requests, PublisherEnvironment.Production);
        Services = new PlatformServices(null, Clock, http, app, publisher, new LocalOnlineServices(), new RecordingHaptics(),
            new RecordingNotificationService(Clock), new NullAudioBackend());
    }

    /// <summary>Runs the facade's start-up; with <paramref name="advertsStart"/> the advert service reports at once.</summary>
    public SdkFixture Boot_(SdkRecordDefaults? defaults = null, bool advertsStart = true)
    {
        Sdk = Host.World.CreateWith<VexoSDK>("VexoSDK");
        Adaptor = new VelmarSDKAdaptor(Services.Publisher, defaults ?? Content.Sdk.RecordDefaults.Create());
        Boot = Sdk.StartRoutine(VexoSDK.Initialize(Services, Adaptor));
        if (advertsStart)
        {
            // The start-up waits for the advert service, so the report comes before the stepping.
            // With advertsStart false the routine is left unfinished for the test to drive.
            Adverts.ReportStarted();
            Host.StepUntil(() => Boot.IsDone, 20, "facade start-up");
        }
        return this;
    }

    /// <summary>Lets every pending save go through: a fixed step, then a tick well after the delay.</summary>
    public void DrainSaves()
    {
        // The step comes first because a pending flush holds the cloud save back; the extra half
        // second puts the tick clearly past the delay.
        Host.Step();
        Host.StepFor(VexoSDK.CloudSaveDelay + 0.5f);
        VexoSDK.TickHandler();
    }

    public IEnumerable<AnalyticsEvent> Custom(string name) => Analytics.Events.Where(e => e.Kind == AnalyticsEventKind.Custom && e.Name == name);

    public void Dispose()
    {
        // Log capture ends before the shutdown, so lines logged there are not collected. The
        // statics are reset last because the world may still use them while closing.
        Log.Dispose();
        Host.World.Shutdown();
        GameStatics.ResetAll();
    }
}
