/*
 * Measures what one chat message costs, first as a full send and acknowledgement, then as a
 * receive alone. ChatSendBench starts a server in the same process, makes a player and a team
 * through the HTTP side, opens the chat socket, and then sends to that team's channel.
 * ChatReceiveBench needs no server: its stub transport hands one prebuilt frame to a ChatClient,
 * whose MessageCreated event runs the converter. Both setups do all connecting and building
 * beforehand, so the timed loops hold only message work.
 */
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using BusPark.Engine.Services;
using BusPark.Engine.Storage;
using BusPark.Social;
using BusPark.Social.Server;

namespace BusPark.Bench;

/// <summary>
/// Chat texts sent over loopback to the reference server and acknowledged, 1,000 per operation, one after another.
/// Time-outs never fire here (their delay never completes), so no timer enters the figures.
/// </summary>
[MemoryDiagnoser]
public class ChatSendBench
{
    const int Messages = 1000;
    static readonly Task Never = new TaskCompletionSource().Task;
    SocialServer _server = null!;
    DesktopHttpService _http = null!;
    ChatClient _client = null!;
    string _channel = "";
    readonly NewMessagePayload _payload = new() { Body = "bench text" };

    [GlobalSetup]
    public void Setup()
    {
        // 24 random bytes give 32 Base64 characters. The same string goes to the server, the
        // client settings and the token below, which must agree.
        var secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24));
        _server = SocialServer.StartAsync(new SocialServerOptions { GameId = "bench", Secret = secret }).GetAwaiter().GetResult();
        _http = new DesktopHttpService(SystemClock.Instance);
        var settings = new OnlineSettings { RequestHost = _server.Root, GameId = "bench", GameSecret = new SecretText(secret) };
        var context = SocialClientFactory.Create(settings, InstallIdentity.CreateNew(SystemClock.Instance), new MemoryKeyValueStore(),
            JsonRemoteConfig.FromText("{}"), null, new QuietLog(), _http);
        var player = context.TeamApi.GetPlayerAsync().GetAwaiter().GetResult() ?? throw new InvalidOperationException("The player was not made.");
        var team = TeamManager.CreateTeam(context, "Bench", 1, "", TeamType.OPEN, 0).GetAwaiter().GetResult();
        _channel = "team_" + team.id;
        // The transport and the client each take their own delay function, so both need the one
        // that never completes.
        var transport = new ManagedWebSocketClient(new QuietLog(), _ => Never);
        _client = new ChatClient(transport, new QuietLog(), _ => Never);
        var requests = context.Services.Requests;
        var token = JwtHelper.GenerateJwtToken(requests.UserId, requests.GameId, secret);
        _client.ConnectAsync(ChatConnector.BuildUrl(context.Endpoints.ChatEp, player.socialId!, token), token).GetAwaiter().GetResult();
        if (_client.ConnectionState != WebSocketState.Open) throw new InvalidOperationException("The chat did not connect.");
        // Joins the channel before any text is sent, without asking for an acknowledgement.
        _client.SendMessageAsync(_channel, "connect", new EmptyPayload()).GetAwaiter().GetResult();
        // One acknowledged text before timing: a null result stops the run here, since the timed
        // loop does not look at its results.
        if (_client.SendMessageAsync(_channel, "new_message", _payload, true).GetAwaiter().GetResult() == null)
            throw new InvalidOperationException("No acknowledgement.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _http.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public async Task SendAndAcknowledge()
    {
        // Each send is awaited before the next, so one message is in flight at a time.
        // BenchmarkDotNet divides the invocation by Messages, giving figures per message.
        for (int i = 0; i < Messages; i++) await _client.SendMessageAsync(_channel, "new_message", _payload, true);
    }

    internal sealed class QuietLog : ISocialLog
    {
        public void Info(string tag, string text) { }
        public void Error(string tag, string text) { }
    }
}

/// <summary>
/// One received "message_created" frame through the client's decode and dispatch and the conversion the team chat
/// applies: what each received message costs in time and allocation. The goal is under 2 KB per message.
/// </summary>
[MemoryDiagnoser]
public class ChatReceiveBench
{
    const int Messages = 1000;
    readonly StubTransport _transport = new();
    readonly HashSet<string> _helped = new();
    SocialContext _context = null!;
    byte[] _frame = [];
    /// <summary>
    /// Counts conversions that gave a message. It is not reset between invocations, so the returned
    /// value keeps growing.
    /// </summary>
    int _converted;

    [GlobalSetup]
    public void Setup()
    {
        // Requests and Http are null here, so the measured decode and conversion must not come to
        // depend on them.
        _context = new SocialContext(new SocialServices
        {
            Requests = null!, Remote = JsonRemoteConfig.FromText("{}"), Store = new MemoryKeyValueStore(), Hosts = SocialHosts.Offline, Http = null!,
            Log = new ChatSendBench.QuietLog(),
        });
        var client = new ChatClient(_transport, new ChatSendBench.QuietLog(), _ => Task.CompletedTask);
        client.MessageCreated += (_, e) =>
        {
            if (ChatMessageConverter.ConvertPayloadToChatMessage(e.Message, _helped, _context, "team_1") != null) _converted++;
        };
        // Encoded once and delivered unchanged each time, so building the JSON stays out of the
        // figures. Its channel matches the "team_1" given to the converter.
        _frame = Encoding.UTF8.GetBytes("{\"id\":\"" + Guid.NewGuid() + "\",\"type\":\"message_created\",\"channel\":\"team_1\",\"payload\":{\"id\":\"m000000000042\","
            + "\"sender\":\"s000001\",\"sender_name\":\"Player One\",\"sender_profile_picture\":\"pic\",\"payload_type\":\"text\","
            + "\"payload\":{\"text_message\":\"see you on the next level\"},\"created_at\":1767000000000,\"updated_at\":1767000000000,\"version\":1}}");
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public int ReceiveOne()
    {
        for (int i = 0; i < Messages; i++) _transport.Deliver(_frame);
        return _converted;
    }

    sealed class StubTransport : IWebSocketClient
    {
        /// <summary>
        /// The stub raises only OnMessage, so these three events discard their subscribers instead
        /// of storing them.
        /// </summary>
        public event Action? OnOpen { add { } remove { } }
        public event Action<string>? OnClose { add { } remove { } }
        public event Action<string>? OnError { add { } remove { } }
        public event Action<byte[]>? OnMessage;
        public WebSocketState State => WebSocketState.Open;
        public Task ConnectAsync(string url, IReadOnlyDictionary<string, string> headers) => Task.CompletedTask;
        public Task CloseAsync() => Task.CompletedTask;
        public Task SendTextAsync(string data) => Task.CompletedTask;
        /// <summary>
        /// Runs the subscribed handlers on the calling thread before returning, and does nothing
        /// when there are none.
        /// </summary>
        public void Deliver(byte[] frame) => OnMessage?.Invoke(frame);
    }
}
