using System.Diagnostics;
using BusPark.Engine;
using BusPark.Engine.Services;
using BusPark.Engine.Storage;

namespace BusPark.Social;

/// <summary>
/// A headless main loop for tools and tests: frames of a <see cref="World"/> drain the continuations, and every
/// frame ticks the social contexts' waits. Loops are bounded by a deadline.
/// </summary>
public sealed class SocialPump
{
    readonly World _world = new();
    readonly List<SocialContext> _contexts = new();

    public MainLoopContext MainLoop => _world.Context;

    public void Attach(SocialContext context) => _contexts.Add(context);

    /// <summary>Runs frames until <paramref name="condition"/> holds or the deadline passes; answers the condition.</summary>
    public bool PumpUntil(Func<bool> condition, TimeSpan deadline)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            Frame();
            if (condition()) return true;
            if (watch.Elapsed > deadline) return false;
            if (MainLoop.PendingCount == 0) Thread.Sleep(1);
        }
    }

    public void Frame()
    {
        _world.RunFrame(1f / 60f);
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainLoop);
        try { foreach (var c in _contexts) c.Tick(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    /// <summary>Pumps until the task ends and answers its result; a task still running at the deadline is a failure.</summary>
    public T Run<T>(Task<T> task, TimeSpan? deadline = null)
    {
        if (!PumpUntil(() => task.IsCompleted, deadline ?? TimeSpan.FromSeconds(10)))
            throw new TimeoutException("The social operation did not finish in time.");
        return task.GetAwaiter().GetResult();
    }

    public void Run(Task task, TimeSpan? deadline = null) => Run(task.ContinueWith(t => { t.GetAwaiter().GetResult(); return true; },
        TaskContinuationOptions.ExecuteSynchronously), deadline);
}

/// <summary>Builds a client over the signed request layer for one player.</summary>
public static class SocialClientFactory
{
    public static SocialContext Create(OnlineSettings settings, InstallIdentity identity, IKeyValueStore store, IRemoteConfig remote,
        SynchronizationContext? mainLoop, ISocialLog? log = null, IHttpService? http = null, ISystemClock? clock = null, SocialHosts? hosts = null,
        Func<double>? realTime = null, Func<long>? storedLevel = null, Func<double>? scaledTime = null,
        Func<SocialContext, IWebSocketClient>? chatTransport = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        clock ??= SystemClock.Instance;
        http ??= new DesktopHttpService(clock);
        var requests = new SignedRequestClient(http, settings, identity, clock, new LocalApplicationInfo());
        return new SocialContext(new SocialServices
        {
            Requests = requests,
            Remote = remote,
            Store = store,
            Hosts = hosts ?? SocialHosts.FromSettings(settings),
            Http = http,
            Log = log ?? EngineSocialLog.Instance,
            DeviceClock = clock,
            MainLoop = mainLoop,
            RealTime = realTime ?? DefaultClock(),
            ScaledTime = scaledTime ?? DefaultClock(),
            ChatTransport = chatTransport,
            StoredLevel = storedLevel ?? (() => 0),
        });
    }

    static Func<double> DefaultClock()
    {
        var watch = Stopwatch.StartNew();
        return () => watch.Elapsed.TotalSeconds;
    }
}
