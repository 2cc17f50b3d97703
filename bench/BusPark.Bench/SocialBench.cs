using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BusPark.Engine.Services;
using BusPark.Engine.Storage;
using BusPark.Social;
using BusPark.Social.Server;

namespace BusPark.Bench;

/// <summary>
/// Signed requests against the loopback reference server, 1,000 per operation. <see cref="SignedLayerOnly"/> posts
/// a prepared "/player" body through the signed layer alone; <see cref="PlayerRequest"/> is the client's own player
/// request for a player without a team (record, body, post, answer read as a player). The difference is what the
/// client adds per request.
/// </summary>
[MemoryDiagnoser]
public class SocialRequestBench
{
    const int Requests = 1000;
    SocialServer _server = null!;
    DesktopHttpService _http = null!;
    SocialContext _context = null!;
    ISignedRequests _signed = null!;
    TeamApi _api = null!;
    string _url = "", _body = "";

    [GlobalSetup]
    public void Setup()
    {
        var secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24));
        _server = SocialServer.StartAsync(new SocialServerOptions { GameId = "bench", Secret = secret }).GetAwaiter().GetResult();
        _http = new DesktopHttpService(SystemClock.Instance);
        var settings = new OnlineSettings { RequestHost = _server.Root, GameId = "bench", GameSecret = new SecretText(secret) };
        // No main loop: continuations run where the answer lands, so no frame pacing enters the figures.
        _context = SocialClientFactory.Create(settings, InstallIdentity.CreateNew(SystemClock.Instance), new MemoryKeyValueStore(),
            JsonRemoteConfig.FromText("{}"), null, new QuietLog(), _http);
        _signed = _context.Services.Requests;
        _api = _context.TeamApi;
        _url = _context.Endpoints.PlayerEp;
        _body = GenericResponseOps.PrepareBodyJson(SocialBaseData.Make(_context, new PlayerRequest()));
        if (_api.GetPlayerAsync().GetAwaiter().GetResult()?.socialId is not { Length: > 0 }) throw new InvalidOperationException("The player was not made.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _http.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Requests)]
    public async Task SignedLayerOnly()
    {
        for (int i = 0; i < Requests; i++) await _signed.PostJsonAsync(_url, _body, 30);
    }

    [Benchmark(OperationsPerInvoke = Requests)]
    public async Task PlayerRequest()
    {
        for (int i = 0; i < Requests; i++) await _api.GetPlayerAsync();
    }

    sealed class QuietLog : ISocialLog
    {
        public void Info(string tag, string text) { }
        public void Error(string tag, string text) { }
    }
}

/// <summary>This player's row merged into a board of 10,000 rows (replace and stable sort), as every board read does.</summary>
[MemoryDiagnoser]
public class LeaderboardMergeBench
{
    Leaderboard _board = null!;
    LeaderboardContainer _container = null!;
    BoardPlayer _row = null!;

    [GlobalSetup]
    public void Setup()
    {
        var context = new SocialContext(new SocialServices
        {
            Requests = new SignedRequestClient(new OfflineHttpService(), OnlineSettings.Offline, InstallIdentity.CreateNew(SystemClock.Instance),
                SystemClock.Instance, new LocalApplicationInfo()),
            Remote = JsonRemoteConfig.FromText("{}"), Store = new MemoryKeyValueStore(), Hosts = SocialHosts.Offline, Http = new OfflineHttpService(),
        });
        // The merge refreshes the row's profile from the stored player, so the row is that player's.
        context.Internal.Player = new Player { socialId = "s5000" };
        _board = new Leaderboard(context, 1);
        var rows = Enumerable.Range(0, 10_000).Select(i => new BoardPlayer { socialId = "s" + i, score = 20_000 - 2 * i }).ToList();
        _container = new LeaderboardContainer { global = new LeaderboardRecords { records = rows }, local = new LeaderboardRecords { records = [] } };
        _row = new BoardPlayer { socialId = "s5000", score = 15_001 };
    }

    [Benchmark]
    public int Merge()
    {
        _board.Merge(_container, _row);
        return _container.global!.records!.Count;
    }
}
