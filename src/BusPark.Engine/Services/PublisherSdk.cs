namespace BusPark.Engine.Services;

/// <summary>The publisher's SDK as the game sees it: one object per run holding its parts.</summary>
public interface IPublisherSdk
{
    IRemoteConfig Remote { get; }
    IAnalytics Analytics { get; }
    IAdverts Adverts { get; }
    IInAppStore Store { get; }
    ICloudSave CloudSave { get; }
    ISignedRequests Requests { get; }
    PublisherEnvironment Environment { get; }

    TaggedLogger CreateLogger(string tag);

    /// <summary>The privacy settings and help views; nothing to show on the desktop.</summary>
    void ShowPrivacySettings();
    void ShowHelp();

    /// <summary>A collectible reward was claimed.</summary>
    event Action? CollectibleClaimed;
}

public sealed class LocalPublisherSdk : IPublisherSdk
{
    public LocalPublisherSdk(IRemoteConfig remote, IAnalytics analytics, IAdverts adverts, ICloudSave cloudSave,
        ISignedRequests requests, PublisherEnvironment environment, IInAppStore? store = null)
    {
        Store = store ?? new ScriptedStore();
        Remote = remote ?? throw new ArgumentNullException(nameof(remote));
        Analytics = analytics ?? throw new ArgumentNullException(nameof(analytics));
        Adverts = adverts ?? throw new ArgumentNullException(nameof(adverts));
        CloudSave = cloudSave ?? throw new ArgumentNullException(nameof(cloudSave));
        Requests = requests ?? throw new ArgumentNullException(nameof(requests));
        Environment = environment;
    }

    public IRemoteConfig Remote { get; }
    public IAnalytics Analytics { get; }
    public IAdverts Adverts { get; }
    public IInAppStore Store { get; }
    public ICloudSave CloudSave { get; }
    public ISignedRequests Requests { get; }
    public PublisherEnvironment Environment { get; }
    public int PrivacyViewRequests { get; private set; }
    public int HelpViewRequests { get; private set; }

    public event Action? CollectibleClaimed;

    public TaggedLogger CreateLogger(string tag) => new(tag);

    public void ShowPrivacySettings()
    {
        PrivacyViewRequests++;
        Log.Info("[PublisherSdk] Privacy settings view requested (none on the desktop).");
    }

    public void ShowHelp()
    {
        HelpViewRequests++;
        Log.Info("[PublisherSdk] Help view requested (none on the desktop).");
    }

    public void RaiseCollectibleClaimed() => CollectibleClaimed?.Invoke();
}

/// <summary>The online-services start-up (asynchronous; the environment is a name such as "production").</summary>
public interface IOnlineServices
{
    bool IsInitialized { get; }
    Task InitializeAsync(string environmentName);
}

/// <summary>Succeeds at once on the desktop; tests may make it fail with <see cref="FailWith"/>.</summary>
public sealed class LocalOnlineServices : IOnlineServices
{
    public bool IsInitialized { get; private set; }
    public string? EnvironmentName { get; private set; }
    public Exception? FailWith { get; set; }

    public Task InitializeAsync(string environmentName)
    {
        EnvironmentName = environmentName;
        if (FailWith != null) return Task.FromException(FailWith);
        IsInitialized = true;
        return Task.CompletedTask;
    }
}
