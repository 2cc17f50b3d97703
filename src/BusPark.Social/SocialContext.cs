using System.Runtime.CompilerServices;
using BusPark.Engine;
using BusPark.Engine.Services;
using BusPark.Engine.Storage;

namespace BusPark.Social;

/// <summary>Tagged log lines of the social client; the default writes through the engine's log.</summary>
public interface ISocialLog
{
    void Info(string tag, string text);
    void Error(string tag, string text);
}

public sealed class EngineSocialLog : ISocialLog
{
    public static readonly EngineSocialLog Instance = new();
    public void Info(string tag, string text) => Log.Info("[" + tag + "] " + text);
    public void Error(string tag, string text) => Log.Error("[" + tag + "] " + text);
}

/// <summary>
/// The roots one environment talks to: REST ("scheme://host:port", the API path is appended), the health check and
/// the chat server. A null root leaves that service offline.
/// </summary>
public sealed record SocialHostSet(Uri? Rest, Uri? Health, Uri? Chat)
{
    public static SocialHostSet Empty { get; } = new(null, null, null);

    /// <summary>REST and health on the host itself; chat on the same authority over ws (wss for https).</summary>
    public static SocialHostSet FromRequestHost(Uri? host)
    {
        if (host == null) return Empty;
        var root = new Uri(host.GetLeftPart(UriPartial.Authority));
        var chat = new UriBuilder(root) { Scheme = root.Scheme == Uri.UriSchemeHttps ? "wss" : "ws" }.Uri;
        return new SocialHostSet(root, root, chat);
    }
}

/// <summary>One host set per environment; nothing is built in.</summary>
public sealed class SocialHosts
{
    public SocialHosts(SocialHostSet production, SocialHostSet development)
    {
        Production = production ?? SocialHostSet.Empty;
        Development = development ?? SocialHostSet.Empty;
    }

    public SocialHostSet Production { get; }
    public SocialHostSet Development { get; }

    public static SocialHosts Offline { get; } = new(SocialHostSet.Empty, SocialHostSet.Empty);

    /// <summary>The configured environment gets the request host; the other stays offline.</summary>
    public static SocialHosts FromSettings(OnlineSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var set = SocialHostSet.FromRequestHost(settings.RequestHost);
        return settings.Environment == PublisherEnvironment.Production
            ? new SocialHosts(set, SocialHostSet.Empty)
            : new SocialHosts(SocialHostSet.Empty, set);
    }
}

/// <summary>Everything the client uses from the platform, injected so a whole client runs against a test server.</summary>
public sealed class SocialServices
{
    public required ISignedRequests Requests { get; init; }
    public required IRemoteConfig Remote { get; init; }
    public required IKeyValueStore Store { get; init; }
    public required SocialHosts Hosts { get; init; }
    /// <summary>Plain GET for the health checks (unsigned).</summary>
    public required IHttpService Http { get; init; }
    public ISocialLog Log { get; init; } = EngineSocialLog.Instance;
    /// <summary>Device clock: cache ages, offline-score stamps.</summary>
    public ISystemClock DeviceClock { get; init; } = SystemClock.Instance;
    /// <summary>Unscaled real seconds since start-up: tournament refresh waits and server-time extrapolation.</summary>
    public Func<double> RealTime { get; init; } = DefaultRealTime();
    /// <summary>Scaled frame seconds: chat waits.</summary>
    public Func<double> ScaledTime { get; init; } = DefaultRealTime();
    /// <summary>Makes the chat transport; null uses <see cref="ManagedWebSocketClient"/>.</summary>
    public Func<SocialContext, IWebSocketClient>? ChatTransport { get; init; }
    /// <summary>Signs the chat's bearer token.</summary>
    public IChatTokenSource ChatTokens { get; init; } = HmacChatTokenSource.Instance;
    /// <summary>How long the chat transport waits for a handshake, in scaled frame seconds.</summary>
    public double ChatConnectTimeoutSeconds { get; init; } = 15;
    /// <summary>The player's stored current level (0 when none).</summary>
    public Func<long> StoredLevel { get; init; } = () => 0;
    /// <summary>Where callbacks and continuations run; the engine's main loop. Null runs them where the answer lands.</summary>
    public SynchronizationContext? MainLoop { get; init; }

    static Func<double> DefaultRealTime()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        return () => watch.Elapsed.TotalSeconds;
    }
}

/// <summary>
/// All client state of one player: the worker, the feature services and their caches. The static facades forward to
/// <see cref="Current"/>; tests and tools build one context per player.
/// </summary>
public sealed class SocialContext
{
    static SocialContext? _current;
    readonly List<(Func<double> Clock, double Due, TaskCompletionSource Done)> _waits = new();
    TournamentManagerService? _tournaments;
    TeamApi? _teamApi;
    InboxApi? _inboxApi;
    HonorWallInternal? _honorWall;
    ChatConnector? _chat;
    TeamChatHost? _teamChat;

    public SocialContext(SocialServices services)
    {
        Services = services ?? throw new ArgumentNullException(nameof(services));
        SocialConst = new SocialEndpoints(services.Hosts.Production);
        SocialConstDev = new SocialEndpoints(services.Hosts.Development);
        Internal = new SocialInternal(this);
        Facade = new Social(this);
        StartChat = async () => await TeamChat.GetCurrentTeamChatAsync();
    }

    /// <summary>The context the static facades use.</summary>
    public static SocialContext Current
    {
        get => _current ?? throw new InvalidOperationException("No social context is set; make one and assign SocialContext.Current.");
        set => _current = value;
    }

    public static bool HasCurrent => _current != null;
    public static void Reset() => _current = null;

    public SocialServices Services { get; }
    public SocialEndpoints SocialConst { get; }
    public SocialEndpoints SocialConstDev { get; }
    public SocialInternal Internal { get; }
    public Social Facade { get; }
    public TeamEvents TeamEvents { get; } = new();

    /// <summary>Started by a successful <c>Init</c> when the chat is enabled; the team chat sets it.</summary>
    public Func<Task>? StartChat { get; set; }

    public ISocialLog Log => Services.Log;
    public IRemoteConfig Remote => Services.Remote;

    /// <summary>The table of the configured environment, read when a request is built.</summary>
    public SocialEndpoints Endpoints =>
        Internal.SocialConfig.velmarEnvironment == PublisherEnvironment.Production ? SocialConst : SocialConstDev;

    public TournamentManagerService Tournaments => _tournaments ??= new TournamentManagerService(this);
    public TeamApi TeamApi => _teamApi ??= new TeamApi(this);
    public InboxApi InboxApi => _inboxApi ??= new InboxApi(this);
    public HonorWallInternal HonorWall => _honorWall ??= new HonorWallInternal(this);
    public ChatConnector Chat => _chat ??= new ChatConnector(this);
    public TeamChatHost TeamChat => _teamChat ??= new TeamChatHost(this);

    /// <summary>Completes once <paramref name="seconds"/> of unscaled real time have passed (checked by <see cref="Tick"/>).</summary>
    public Task WaitRealSeconds(double seconds) => Wait(Services.RealTime, seconds);

    /// <summary>Completes once <paramref name="seconds"/> of scaled frame time have passed (checked by <see cref="Tick"/>).</summary>
    public Task WaitScaledSeconds(double seconds) => Wait(Services.ScaledTime, seconds);

    Task Wait(Func<double> clock, double seconds)
    {
        var done = new TaskCompletionSource();
        lock (_waits) _waits.Add((clock, clock() + Math.Max(0, seconds), done));
        return done.Task;
    }

    public int PendingWaits { get { lock (_waits) return _waits.Count; } }

    /// <summary>The main-loop step: releases due waits. Run once a frame.</summary>
    public void Tick()
    {
        List<TaskCompletionSource>? due = null;
        lock (_waits)
        {
            for (int i = _waits.Count - 1; i >= 0; i--)
            {
                if (_waits[i].Clock() < _waits[i].Due) continue;
                (due ??= new()).Add(_waits[i].Done);
                _waits.RemoveAt(i);
            }
        }
        if (due == null) return;
        for (int i = due.Count - 1; i >= 0; i--) due[i].TrySetResult();
    }

    /// <summary>Awaiting this continues on the main loop (at once when already there).</summary>
    public MainLoopAwaitable ToMainLoop() => new(Services.MainLoop);

    /// <summary>Runs a fire-and-forget task, logging what it throws.</summary>
    internal void Forget(Task task, string tag)
    {
        if (task.IsCompleted) { Observe(task, tag); return; }
        task.ContinueWith(t => Observe(t, tag), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    void Observe(Task t, string tag)
    {
        if (t.IsFaulted) Log.Error(tag, t.Exception!.GetBaseException().Message);
    }

    /// <summary>Invokes a caller's callback; one that throws is logged and the pipeline goes no further.</summary>
    internal void Invoke(string tag, Action? action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Log.Error(tag, "A callback failed: " + e.Message); }
    }

    internal void Invoke<T>(string tag, Action<T>? action, T value)
    {
        if (action == null) return;
        try { action(value); }
        catch (Exception e) { Log.Error(tag, "A callback failed: " + e.Message); }
    }
}

public readonly struct MainLoopAwaitable(SynchronizationContext? context) : INotifyCompletion
{
    public MainLoopAwaitable GetAwaiter() => this;
    public bool IsCompleted => context == null || SynchronizationContext.Current == context;
    public void GetResult() { }
    public void OnCompleted(Action continuation) => context!.Post(static s => ((Action)s!)(), continuation);
}
