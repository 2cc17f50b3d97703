namespace BusPark.Engine.Services;

/// <summary>Every platform service of one run.</summary>
public sealed class PlatformServices
{
    /// <summary>A set assembled by hand, e.g. a test's own fakes.</summary>
    public PlatformServices(DataFolder? dataFolder, ISystemClock clock, IHttpService http, IApplicationInfo application,
        IPublisherSdk publisher, IOnlineServices onlineServices, IHaptics haptics, INotificationService notifications,
        IAudioBackend audio)
    {
        DataFolder = dataFolder;
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Http = http ?? throw new ArgumentNullException(nameof(http));
        Application = application ?? throw new ArgumentNullException(nameof(application));
        Publisher = publisher ?? throw new ArgumentNullException(nameof(publisher));
        OnlineServices = onlineServices ?? throw new ArgumentNullException(nameof(onlineServices));
        Haptics = haptics ?? throw new ArgumentNullException(nameof(haptics));
        Notifications = notifications ?? throw new ArgumentNullException(nameof(notifications));
        Audio = audio ?? throw new ArgumentNullException(nameof(audio));
    }

    /// <summary>Null for a fully in-memory set (tests).</summary>
    public DataFolder? DataFolder { get; }
    public ISystemClock Clock { get; }
    public IHttpService Http { get; }
    public IApplicationInfo Application { get; }
    public IPublisherSdk Publisher { get; }
    public IOnlineServices OnlineServices { get; }
    public IHaptics Haptics { get; }
    public INotificationService Notifications { get; }
    public IAudioBackend Audio { get; }

    /// <summary>
    /// The test set: no network, a manual clock, adverts that are scripted, nothing opened or played. With a data
    /// folder, remote values, analytics and the cloud copy use its files; without one everything stays in memory.
    /// </summary>
    public static PlatformServices CreateOffline(string? dataDir = null, ManualSystemClock? clock = null)
    {
        clock ??= new ManualSystemClock(new DateTime(2026, 1, 5, 10, 0, 0, DateTimeKind.Utc));
        var folder = dataDir == null ? null : new DataFolder(dataDir);
        var audio = new NullAudioBackend();
        var app = new LocalApplicationInfo("1.0.0");
        var http = new OfflineHttpService();
        var requests = new SignedRequestClient(http, OnlineSettings.Offline, InstallIdentity.CreateNew(clock), clock, app, () => 0f);
        IRemoteConfig remote = folder == null ? new JsonRemoteConfig() : JsonRemoteConfig.FromFile(folder.FileOf(JsonRemoteConfig.FileName));
        IAnalytics analytics = new JsonlAnalytics(clock, folder?.FileOf(JsonlAnalytics.FileName));
        ICloudSave cloud = folder == null ? new MemoryCloudSave() : new FileCloudSave(folder.FileOf(FileCloudSave.FileName), clock);
        var publisher = new LocalPublisherSdk(remote, analytics, new ScriptedAdverts(audio), cloud, requests, PublisherEnvironment.Production);
        return new PlatformServices(folder, clock, http, app, publisher, new LocalOnlineServices(), new RecordingHaptics(),
            new RecordingNotificationService(clock), audio);
    }

    /// <summary>
    /// The desktop set. <paramref name="offline"/> gives every request no answer (--offline); otherwise the time
    /// service is answered locally and other requests use the network. Signed requests go out only when
    /// <see cref="OnlineSettings"/> names a host and a secret. <paramref name="audio"/> defaults to the null backend.
    /// </summary>
    public static PlatformServices CreateDesktop(string dataDir, bool offline, IAudioBackend? audio = null,
        string? remoteConfigPath = null, string? version = null, ISystemClock? clock = null)
    {
        var folder = new DataFolder(dataDir);
        // A folder that cannot be made leaves every file in it unwritable; each owner reports that and the game runs on.
        try { folder.Ensure(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Data folder '{folder.Path}' cannot be created: {e.Message}");
        }
        clock ??= SystemClock.Instance;
        audio ??= new NullAudioBackend();
        var app = new LocalApplicationInfo(version, LocalApplicationInfo.SystemOpener);
        IHttpService http = offline ? new OfflineHttpService() : new DesktopHttpService(clock);
        var settings = offline ? OnlineSettings.Offline : OnlineSettings.Load(folder.FileOf(OnlineSettings.FileName), Environment.GetEnvironmentVariable);
        var identity = InstallIdentity.LoadOrCreate(folder.FileOf(InstallIdentity.FileName), clock);
        var requests = new SignedRequestClient(http, settings, identity, clock, app);
        var remote = JsonRemoteConfig.FromFile(remoteConfigPath ?? folder.FileOf(JsonRemoteConfig.FileName));
        var analytics = new JsonlAnalytics(clock, folder.FileOf(JsonlAnalytics.FileName));
        var cloud = new FileCloudSave(folder.FileOf(FileCloudSave.FileName), clock);
        var publisher = new LocalPublisherSdk(remote, analytics, new DesktopAdverts(audio), cloud, requests, settings.Environment, new DesktopStore());
        return new PlatformServices(folder, clock, http, app, publisher, new LocalOnlineServices(), new RecordingHaptics(log: true),
            new RecordingNotificationService(clock), audio);
    }
}
