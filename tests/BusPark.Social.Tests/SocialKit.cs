using System.Security.Cryptography;
using BusPark.Engine.Services;
using BusPark.Engine.Storage;
using BusPark.Social.Server;

namespace BusPark.Social.Tests;

/// <summary>Captures every log line of one client.</summary>
public sealed class RecordingLog : ISocialLog
{
    readonly List<(string Level, string Tag, string Text)> _lines = new();

    public void Info(string tag, string text) { lock (_lines) _lines.Add(("info", tag, text)); }
    public void Error(string tag, string text) { lock (_lines) _lines.Add(("error", tag, text)); }

    public List<(string Level, string Tag, string Text)> Lines { get { lock (_lines) return _lines.ToList(); } }
    public bool Has(string tag, string text) => Lines.Any(l => l.Tag == tag && l.Text == text);
    public bool HasStart(string tag, string start) => Lines.Any(l => l.Tag == tag && l.Text.StartsWith(start, StringComparison.Ordinal));
}

/// <summary>One reference server per test class, with a game secret made for this run.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public SocialServer Server { get; private set; } = null!;
    public string GameId { get; } = "test-game";
    public string Secret { get; } = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24));
    public DesktopHttpService Http { get; } = new(SystemClock.Instance);

    public async Task InitializeAsync() => Server = await SocialServer.StartAsync(new SocialServerOptions { GameId = GameId, Secret = Secret });

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        Http.Dispose();
    }
}

/// <summary>A player's client: its own identity, in-memory store, remote values, log and clocks.</summary>
public sealed class TestPlayer
{
    public TestPlayer(ServerFixture fixture, SocialPump pump, string remote = "{}", Uri? host = null, MemoryKeyValueStore? store = null,
        PublisherEnvironment environment = PublisherEnvironment.Production, SocialHosts? hosts = null, string? secret = null,
        ISocialLog? log = null)
    {
        Store = store ?? new MemoryKeyValueStore();
        Remote = JsonRemoteConfig.FromText(remote);
        Identity = InstallIdentity.CreateNew(SystemClock.Instance);
        Settings = new OnlineSettings
        {
            RequestHost = host ?? fixture.Server.Root, GameId = fixture.GameId, GameSecret = new SecretText(secret ?? fixture.Secret),
            Environment = environment,
        };
        Context = SocialClientFactory.Create(Settings, Identity, Store, Remote, pump.MainLoop, log ?? Log, fixture.Http, Clock, hosts, () => RealTime, () => StoredLevel,
            () => ScaledTime);
        pump.Attach(Context);
    }

    public MemoryKeyValueStore Store { get; }
    public JsonRemoteConfig Remote { get; }
    public InstallIdentity Identity { get; }
    public OnlineSettings Settings { get; }
    public RecordingLog Log { get; } = new();
    public ManualSystemClock Clock { get; } = new(DateTime.UtcNow);
    public double RealTime { get; set; }
    /// <summary>Scaled frame seconds: the chat's waits; tests advance it by hand.</summary>
    public double ScaledTime { get; set; }
    public long StoredLevel { get; set; }
    public SocialContext Context { get; }
    public string SocialId => Context.Internal.Player.socialId ?? "";
}

public static class PumpExtensions
{
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(5);

    public static void Wait(this SocialPump pump, Func<bool> condition, TimeSpan? deadline = null) =>
        Assert.True(pump.PumpUntil(condition, deadline ?? Deadline), "The condition did not hold before the deadline.");

    /// <summary>Starts the player's client online and waits for the answer.</summary>
    public static void InitOnline(this SocialPump pump, TestPlayer player)
    {
        bool done = false;
        string? error = null;
        player.Context.Internal.Init(new SocialConfig(PublisherEnvironment.Production), () => done = true, e => { error = e; done = true; });
        pump.Wait(() => done);
        Assert.Null(error);
        Assert.NotEqual("", player.SocialId);
    }
}
