/*
 * Pins down the chat wire format and the client's send and receive paths without a network.
 * FakeTransport stands in for the socket: a test sets its state, raises its events and reads what
 * was sent. The first tests check the token, the URLs and the JSON of payloads and envelopes, and
 * the conversion of payloads to chat messages. The later ones build a ChatClient through the
 * Client helper, which records the client's events as short strings and replaces its delay with
 * tasks that a test completes by hand, so a paused flush resumes only when told to.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BusPark.Engine.Services;

namespace BusPark.Social.Tests;

/// <summary>A transport that records what is sent and lets the test raise its events.</summary>
public sealed class FakeTransport : IWebSocketClient
{
    public event Action? OnOpen;
    public event Action<string>? OnClose;
    public event Action<string>? OnError;
    public event Action<byte[]>? OnMessage;
    public WebSocketState State { get; set; } = WebSocketState.Closed;
    public List<string> Sent { get; } = new();
    /// <summary>
    /// Opens at once and raises OnOpen before the returned task reaches the caller, so listeners
    /// run inside the call.
    /// </summary>
    public Task ConnectAsync(string url, IReadOnlyDictionary<string, string> headers) { State = WebSocketState.Open; OnOpen?.Invoke(); return Task.CompletedTask; }
    public Task CloseAsync() { State = WebSocketState.Closed; return Task.CompletedTask; }
    /// <summary>
    /// Throws at the call itself, not through a faulted task, when the state is not Open. Sent
    /// therefore holds just the texts that went out on an open connection, in order.
    /// </summary>
    public Task SendTextAsync(string data)
    {
        if (State != WebSocketState.Open) throw new InvalidOperationException("WebSocket is not open. State: " + State);
        Sent.Add(data);
        return Task.CompletedTask;
    }
    /// <summary>
    /// Raises OnOpen even when the state is Open already; the queue test uses that to signal a
    /// second open during a flush.
    /// </summary>
    public void Open() { State = WebSocketState.Open; OnOpen?.Invoke(); }
    /// <summary>
    /// The state changes before the event is raised, so a handler that reads State sees Closed.
    /// </summary>
    public void Drop(string reason) { State = WebSocketState.Closed; OnClose?.Invoke(reason); }
    public void Error(string text) => OnError?.Invoke(text);
    public void Receive(string text) => OnMessage?.Invoke(Encoding.UTF8.GetBytes(text));
    public void Receive(byte[] bytes) => OnMessage?.Invoke(bytes);
}

public class ChatProtocolTests
{
    /// <summary>
    /// The expiry is the issue time plus 360 days of 86,400 seconds: 1,900,000,000 + 31,104,000 =
    /// 1,931,104,000.
    /// </summary>
    [Fact]
    public void The_token_matches_an_independent_hmac_and_lives_360_days()
    {
        var secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24));
        var now = DateTimeOffset.FromUnixTimeSeconds(1_900_000_000);
        var token = JwtHelper.GenerateJwtToken("user-1", "game-7", secret, now);
        var parts = token.Split('.');
        Assert.Equal(3, parts.Length);

        static byte[] Decode(string s)
        {
            // Undoes base64url: the two replaced characters come back and the padding is restored.
            // A 43-character part has remainder 3 and gets one '='; with remainder 0 the outer % 4
            // turns four into none.
            s = s.Replace('-', '+').Replace('_', '/');
            return Convert.FromBase64String(s + new string('=', (4 - s.Length % 4) % 4));
        }
        Assert.Equal("{\"alg\":\"HS256\",\"typ\":\"JWT\"}", Encoding.UTF8.GetString(Decode(parts[0])));
        Assert.Equal("eyJhbGciOiJIUzI1NiIsInR5cCI6IkpXVCJ9", parts[0]);
        Assert.Equal("{\"sub\":\"user-1\",\"iss\":\"game-7\",\"iat\":1900000000,\"exp\":1931104000}", Encoding.UTF8.GetString(Decode(parts[1])));
        // The key is the UTF-8 bytes of the secret's text as it stands, not the 24 bytes that the
        // base64 text encodes. Decoding it first would give another signature.
        using var mac = new HMACSHA256(Encoding.UTF8.GetBytes(secret));
        Assert.Equal(mac.ComputeHash(Encoding.ASCII.GetBytes(parts[0] + "." + parts[1])), Decode(parts[2]));
        Assert.DoesNotContain('=', token);

        // Past 2038 the times stay whole 64-bit numbers; an id with a quote cannot add a claim.
        var late = JwtHelper.GenerateJwtToken("x\",\"sub\":\"victim", "g", secret, DateTimeOffset.FromUnixTimeSeconds(3_000_000_000));
        var claims = JsonNode.Parse(Decode(late.Split('.')[1]))!.AsObject();
        Assert.Equal("x\",\"sub\":\"victim", (string)claims["sub"]!);
        Assert.Equal(3_000_000_000L + 31104000, (long)claims["exp"]!);
        Assert.Equal(4, claims.Count);
        Assert.Throws<ArgumentNullException>(() => JwtHelper.GenerateJwtToken("u", "g", null!));
    }

    /// <summary>
    /// The token's value ends at the next '&amp;' or at the end of the URL, so parameters after it
    /// stay readable. A URL without a token comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("wss://h/chat/ws/vs?social_id=a&token=abc.def.ghi", "wss://h/chat/ws/vs?social_id=a&token=***")]
    [InlineData("wss://h/x?token=abc&social_id=a", "wss://h/x?token=***&social_id=a")]
    [InlineData("wss://h/x", "wss://h/x")]
    public void Urls_are_logged_without_their_token(string url, string logged) => Assert.Equal(logged, ChatJson.RedactToken(url));

    /// <summary>
    /// Unescaped, the '&amp;' in this id would start a token parameter of its own and the '#' would
    /// cut off the real one as a fragment.
    /// </summary>
    [Fact]
    public void The_social_id_is_escaped_into_the_query() =>
        Assert.Equal("ws://h/c/ws/vs?social_id=a%26token%3Dx%23&token=t", ChatConnector.BuildUrl("ws://h/c", "a&token=x#", "t"));

    /// <summary>
    /// Columns are the payload type as sent, the JSON of its content and the message class
    /// expected. A null class means that conversion yields no message, as for a text without its
    /// body or an unknown type. The upper-case "TEXT" row shows that case is ignored.
    /// </summary>
    public static TheoryData<string, string, Type?> Payloads => new()
    {
        { "text", "{\"text_message\":\"hi\"}", typeof(TextMessage) },
        { "TEXT", "{\"text_message\":\"hi\"}", typeof(TextMessage) },
        { "text", "{}", null },
        { "help_request", "{\"requested\":3,\"received\":1,\"senders\":[\"s2\"]}", typeof(HelpMessage) },
        { "reward", "{\"reward_id\":\"r\",\"max_receiver\":5}", typeof(RewardMessage) },
        { "join_request", "{\"social_id\":\"s9\",\"player_name\":\"Nine\",\"profile_picture\":\"p\"}", typeof(JoinRequestMessage) },
        { "Join_Accept", "null", null },
        { "join_accept", "{\"social_id\":\"a\",\"target_social_id\":\"b\"}", typeof(JoinAcceptMessage) },
        { "join_reject", "{\"social_id\":\"a\",\"target_social_id\":\"b\"}", typeof(JoinRejectMessage) },
        { "kick", "{\"social_id\":\"a\",\"target_social_id\":\"b\",\"target_player_name\":\"Bee\"}", typeof(KickMessage) },
        { "team_updates", "{}", null },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void Each_payload_type_reads_round_trips_and_converts(string payloadType, string content, Type? expected)
    {
        // Requests and Http are null, so the conversion passes only as long as it does not
        // dereference them.
        var ctx = new SocialContext(new SocialServices
        {
            Requests = null!, Remote = JsonRemoteConfig.FromText("{}"), Store = new BusPark.Engine.Storage.MemoryKeyValueStore(),
            Hosts = SocialHosts.Offline, Http = null!, Log = new RecordingLog(),
        });
        // Text content sits directly in the payload, while other types are nested under their
        // lower-case name: "kick" gives {"kick":{...}}. A null key marks the flat form.
        var key = payloadType.ToLowerInvariant() == "text" ? null : payloadType.ToLowerInvariant();
        var inner = key == null ? content : "{\"" + key + "\":" + content + "}";
        var json = "{\"id\":\"m1\",\"sender\":\"s1\",\"sender_name\":\"One\",\"payload_type\":\"" + payloadType + "\",\"payload\":" + inner
            + ",\"created_at\":5,\"updated_at\":6,\"version\":2,\"unknown\":[1]}";
        var read = JsonSerializer.Deserialize<MessageContentPayload>(json, ChatJson.Options)!;

        // Writing keeps the declared order, leaves nulls out and reads back the same.
        var written = JsonSerializer.Serialize(read, ChatJson.Options);
        Assert.DoesNotContain("null", written);
        Assert.StartsWith("{\"id\":\"m1\",\"sender\":\"s1\",\"sender_name\":\"One\",\"payload_type\"", written);
        // Compares the text of two writes, so a field lost or reordered on the way back in would
        // show as a difference.
        Assert.Equal(written, JsonSerializer.Serialize(JsonSerializer.Deserialize<MessageContentPayload>(written, ChatJson.Options), ChatJson.Options));

        // The set holds the id of the message itself, which is what makes the help request come
        // out with IsHelpedByMe true.
        var helped = new HashSet<string> { "m1" };
        var m = ChatMessageConverter.ConvertPayloadToChatMessage(read, helped, ctx, "team_1");
        if (expected == null) { Assert.Null(m); return; }
        Assert.IsType(expected, m);
        Assert.Equal(("m1", 5L, 6L, "s1", "One"), (m!.ID, m.CreatedAt, m.UpdatedAt, m.Sender!.id, m.Sender.name));
        // Text, accept and reject messages have no case here; for them the class and the shared
        // fields above are the whole check.
        switch (m)
        {
            case HelpMessage h: Assert.Equal((3, 1, true), (h.Max, h.Received, h.IsHelpedByMe)); Assert.Equal(["s2"], h.Senders); break;
            // The JSON has no receivers, and the list must then be empty, not null.
            case RewardMessage r: Assert.Empty(r.Receivers); break;
            case KickMessage k: Assert.Equal(("a", "b", "Bee"), (k.SocialId, k.TargetSocialId, k.TargetPlayerName)); break;
            case JoinRequestMessage j: Assert.Equal(("s9", "Nine"), (j.RequestingSocialId, j.RequestingPlayerName)); break;
        }
    }

    /// <summary>
    /// The two admin ids are shown as they are, even over a given name such as "Someone". Other
    /// senders show their name, or "Unknown" when it is null or empty.
    /// </summary>
    [Theory]
    [InlineData("system-admin", "", "system-admin")]
    [InlineData("dashboard-admin", "Someone", "dashboard-admin")]
    [InlineData("s1", null, "Unknown")]
    [InlineData("s1", "", "Unknown")]
    [InlineData("s1", "Ann", "Ann")]
    public void Sender_names(string sender, string? name, string shown)
    {
        var payload = new MessageContentPayload { Id = "1", SenderId = sender, SenderName = name, PayloadType = "text", SpecificPayload = new() { TextMessage = "x" } };
        var ctx = new SocialContext(new SocialServices
        {
            Requests = null!, Remote = JsonRemoteConfig.FromText("{}"), Store = new BusPark.Engine.Storage.MemoryKeyValueStore(),
            Hosts = SocialHosts.Offline, Http = null!,
        });
        Assert.Equal(shown, ChatMessageConverter.ConvertPayloadToChatMessage(payload, new HashSet<string>(), ctx, "t")!.Sender!.name);
    }

    [Fact]
    public void Outgoing_envelopes_are_compact_and_ordered()
    {
        // FromMessageId is not set here and is written as an empty string, with a limit of 100.
        // The next case sets it to null, and then the key disappears.
        var env = new ChatEnvelope { Id = "i", Type = "history_requested", Channel = "team_1", Payload = new HistoryRequestPayload { RequestId = "r" } };
        Assert.Equal("{\"id\":\"i\",\"type\":\"history_requested\",\"channel\":\"team_1\",\"payload\":{\"from_message_id\":\"\",\"limit\":100,\"request_id\":\"r\"}}",
            JsonSerializer.Serialize(env, ChatJson.Options));
        env.Payload = new HistoryRequestPayload { FromMessageId = null, RequestId = "r" };
        Assert.Equal("{\"id\":\"i\",\"type\":\"history_requested\",\"channel\":\"team_1\",\"payload\":{\"limit\":100,\"request_id\":\"r\"}}",
            JsonSerializer.Serialize(env, ChatJson.Options));
        env.Type = "connect";
        env.Payload = new EmptyPayload();
        Assert.Equal("{\"id\":\"i\",\"type\":\"connect\",\"channel\":\"team_1\",\"payload\":{}}", JsonSerializer.Serialize(env, ChatJson.Options));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", ChatJson.NewId());
    }

    /// <summary>
    /// Builds a client whose delay never ends by itself. A test that passes a list finds one
    /// TaskCompletionSource in it per delay and completes it to let the client go on; without a
    /// list a delay stays pending for the whole test.
    /// </summary>
    static (ChatClient Client, FakeTransport Transport, RecordingLog Log, List<string> Events) Client(List<TaskCompletionSource>? pauses = null)
    {
        var t = new FakeTransport();
        var log = new RecordingLog();
        var c = new ChatClient(t, log, _ =>
        {
            var p = new TaskCompletionSource();
            pauses?.Add(p);
            return p.Task;
        });
        var events = new List<string>();
        c.MessageCreated += (_, e) => events.Add("created " + e.ChannelId + " " + e.Message!.Id);
        c.MessageUpdated += (_, e) => events.Add("updated " + e.Message!.Id);
        c.MessageDeleted += (_, e) => events.Add("deleted " + e.DeletionInfo!.Id);
        // Reads Count without a null check, so the history frame that has no messages key also
        // proves that the list is never left null there; it gives "history 0 e1".
        c.HistoryReceived += (_, e) => events.Add("history " + e.History!.Messages!.Count + " " + e.SourceEventId);
        c.MessageAcknowledged += (_, e) => events.Add("ack " + e.AckInfo!.PayloadType);
        c.RequestDenied += (_, e) => events.Add("denied " + e.DenialInfo!.Reason);
        c.ErrorOccurred += (_, e) => events.Add("error " + e.Title);
        return (c, t, log, events);
    }

    /// <summary>
    /// Columns are the frame, the one event expected and the start of a log line expected. The
    /// 60-character frame is cut to 47 characters plus "...", 50 in all. A frame without its
    /// closing brace is logged as non-JSON and raises nothing, while "{"type":}" has both braces,
    /// fails in the parser and raises an error event.
    /// </summary>
    public static TheoryData<string, string?, string?> Frames => new()
    {
        { "", null, "Received empty message" },
        { "hello", null, "Received non-JSON message: hello" },
        { " {\"type\":\"message_deleted\"}", null, "Received non-JSON message:  {\"type\":\"message_deleted\"}" },
        { new string('x', 60), null, "Received non-JSON message: " + new string('x', 47) + "..." },
        { "{\"channel\":\"team_1\",\"payload\":{}}", null, "Received message with missing type" },
        { "{\"type\":\"message_deleted\",\"payload\":{\"id\":\"9\"}}", null, "Received message with missing channel" },
        { "{\"type\":\"mystery\",\"channel\":\"team_1\"}", null, "Received unhandled message type: mystery" },
        { "{\"type\":\"message_deleted\",\"channel\":\"team_1\",\"payload\":null}", null, null },
        { "{\"type\":\"Message_Deleted\",\"channel\":\"team_1\",\"payload\":{\"id\":\"9\",\"extra\":1}}", "deleted 9", null },
        { "{\"type\":\"message_created\",\"channel\":\"team_1\",\"payload\":{\"id\":\"m2\",\"payload_type\":\"text\"}}", "created team_1 m2", null },
        { "{\"type\":\"MESSAGE_UPDATED\",\"channel\":\"team_1\",\"payload\":{\"id\":\"m3\"}}", "updated m3", null },
        { "{\"type\":\"acked\",\"channel\":\"team_1\",\"payload\":{\"payload_type\":\"HISTORY_Delivered\",\"payload\":{\"has_more\":true},\"source_event_id\":\"e1\"}}", "history 0 e1", null },
        { "{\"type\":\"acked\",\"channel\":\"team_1\",\"payload\":{\"payload_type\":\"new_message\",\"source_event_id\":\"e1\"}}", "ack new_message", null },
        { "{\"type\":\"denied\",\"channel\":\"team_1\",\"payload\":{\"reason\":\"no\",\"source_event_id\":\"e1\"}}", "denied no", null },
        { "{\"type\":\"message_created\",\"channel\":\"team_1\",\"payload\":{\"id\":5}}", null, "Error processing message of type message_created: " },
        { "{\"type\":", null, "Received non-JSON message: {\"type\":" },
        { "{\"type\":}", "error Message Parse Error", "JSON Deserialization Error - " },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void The_receive_path(string frame, string? evt, string? logStart)
    {
        var (_, t, log, events) = Client();
        t.Receive(frame);
        // A null event demands silence, and a named one must be the only event. A null log start
        // checks nothing about the log.
        if (evt == null) Assert.Empty(events); else Assert.Equal([evt], events);
        if (logStart != null) Assert.True(log.HasStart("ChatClient", logStart), string.Join("\n", log.Lines.Select(l => l.Text)));
    }

    [Fact]
    public void Received_bytes_are_logged_as_hex()
    {
        var (_, t, log, _) = Client();
        t.Receive("{\"type\":\"x\",\"channel\":\"c\"}");
        // The ten bytes are the UTF-8 codes of the first ten characters, {"type":"x.
        Assert.True(log.Has("ChatClient", "Received message bytes (first 10): 7B-22-74-79-70-65-22-3A-22-78"));
        Assert.Throws<ArgumentNullException>(() => new ChatClient(null!));
    }

    [Fact]
    public async Task Sends_queue_while_not_open_and_go_out_once_with_new_ids()
    {
        var pauses = new List<TaskCompletionSource>();
        var (c, t, log, events) = Client(pauses);
        t.State = WebSocketState.Connecting;
        // This send, made while connecting and with true as its last argument, is queued without
        // an event and completes at once with null. The 51 sends below, made while closed and
        // without that argument, are queued too but each raises a Send Error.
        var queued = c.SendMessageAsync("team_1", "new_message", new NewMessagePayload { Body = "a" }, true);
        Assert.True(queued.IsCompletedSuccessfully);
        Assert.Null(await queued);
        Assert.Empty(events);
        t.State = WebSocketState.Closed;
        for (int i = 0; i < 51; i++) await c.SendMessageAsync("team_1", "new_message", new NewMessagePayload { Body = "b" + i });
        Assert.Equal(51, events.Count(e => e == "error Send Error"));
        Assert.True(log.Has("ChatClient", "Pending messages queue is large: 51 messages"));
        Assert.True(log.Has("ChatClient", "Pending messages queue is large: 52 messages"));
        // One send while connecting plus 51 while closed.
        Assert.Equal(52, c.PendingCount);

        // The flush sends one and pauses; a drop ends it without spinning, and the next open resumes the queue.
        pauses.Clear();
        // Emptying the list first makes pauses[0] the pause that this flush is about to take.
        t.Open();
        Assert.Single(t.Sent);
        // The flush is waiting in its pause; a second open must not start another one beside it,
        // or a second message would go out now.
        t.Open();
        Assert.Single(t.Sent);
        t.Drop("gone");
        // The flush wakes on a closed connection: it sends nothing, takes no further pause and
        // keeps the other 51 messages for the next open.
        pauses[0].SetResult();
        Assert.Single(t.Sent);
        Assert.Single(pauses);
        Assert.Equal(51, c.PendingCount);
        t.Open();
        Assert.Equal(2, t.Sent.Count);
        Assert.NotEqual((string)JsonNode.Parse(t.Sent[0])!["id"]!, (string)JsonNode.Parse(t.Sent[1])!["id"]!);
        var first = JsonNode.Parse(t.Sent[0])!;
        // The first message queued is the first sent, so the order of the queue is kept.
        Assert.Equal("a", (string)first["payload"]!["body"]!);
        c.Dispose();
        // A second Dispose must do no harm, and the messages still waiting are discarded.
        c.Dispose();
        Assert.Equal(0, c.PendingCount);
    }
}
