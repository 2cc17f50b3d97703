/*
 * Runs the team chat over WebSocket and gives tests in-process controls over how it behaves.
 * ChatAsync takes a handshake, applies a queued fault or checks the token, then runs a
 * ChatConnection until the socket ends. The connection's reader hands each text message to
 * HandleFrame, which denies it or passes it to History, Post or Help. A client has to send
 * "connect" for a channel first, since Broadcast reaches joined connections and other frames are
 * denied without it. _chatGate guards the shared lists, and outgoing text goes through a queue per
 * connection, so no lock is held during a socket write.
 */
using System.Globalization;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using System.Threading.Channels;
using Microsoft.AspNetCore.Http;

namespace BusPark.Social.Server;

/// <summary>One chat handshake as it arrived; the token stays in memory for assertions and is never logged.</summary>
public sealed record ChatHandshake(string Url, IReadOnlyDictionary<string, string> Headers, string SocialId, int Status);

/// <summary>One inbound chat frame of one connection.</summary>
public sealed record ChatFrame(string SocialId, string Text, JsonObject? Envelope);

/// <summary>
/// Changes the reply to a command and not its effect: the message is already stored and broadcast
/// when the mode is looked at, so under None or Denied the team still receives it. "connect" and
/// history replies don't follow this mode.
/// </summary>
public enum ChatAckMode { Normal, None, WrongId, OtherChannel, Denied, Hold }
/// <summary>
/// Read by History alone. WithoutMessages leaves "messages" out of the reply but still sends
/// "has_more".
/// </summary>
public enum ChatHistoryMode { Normal, Never, Twice, WithoutMessages, Hold }

public sealed partial class SocialServer
{
    public const string ChatPath = "/chat_server/api/v1/ws/vs";
    /// <summary>
    /// Compared with the decoded first part of the token as exact text, so the same two fields in
    /// another order, or with a space between them, are refused.
    /// </summary>
    const string JwtHeader = "{\"alg\":\"HS256\",\"typ\":\"JWT\"}";
    /// <summary>
    /// Allows for a client clock that runs ahead: with the server at 1000, an "iat" of 1005 passes
    /// and 1006 is refused. "exp" gets no such margin.
    /// </summary>
    const int ChatSkewSeconds = 5;
    /// <summary>
    /// 1,048,576 bytes for one whole inbound message, summed over its frames.
    /// </summary>
    const int MaxChatFrameBytes = 1 << 20;

    /// <summary>
    /// Where both locks are needed, _gate is taken first and _chatGate inside it, as in
    /// NoticeToChat. Taking _gate while holding _chatGate could deadlock with a team route.
    /// </summary>
    readonly object _chatGate = new();
    readonly List<ChatConnection> _chatConnections = new();
    readonly List<ChatHandshake> _handshakes = new();
    readonly List<ChatFrame> _chatFrames = new();
    /// <summary>
    /// Keyed by the full channel name, "team_" plus the team id. Each list is in creation order,
    /// which History relies on for its pages.
    /// </summary>
    readonly Dictionary<string, List<JsonObject>> _chatStore = new(StringComparer.Ordinal);
    /// <summary>
    /// One entry is used up per handshake, in order. Hang entries carry status 0, because ChatAsync
    /// takes a nonzero status as the answer to send.
    /// </summary>
    readonly Queue<(int Status, bool Hang)> _handshakeFaults = new();
    /// <summary>
    /// Replies set aside together with the connection they belong to, in the order they were made.
    /// </summary>
    readonly List<(ChatConnection Connection, string Text)> _held = new();
    /// <summary>
    /// The last number given out. All channels and FloodChat share it, so message ids don't repeat
    /// between teams.
    /// </summary>
    long _nextMessage;

    /// <summary>How acknowledgements of "new_message", "request_help" and "send_help" go out.</summary>
    public ChatAckMode AckMode { get; set; }
    public ChatHistoryMode HistoryMode { get; set; }
    /// <summary>While true the chat route is down: every handshake is dropped on TCP without an answer (recorded with status -1); the port stays the same.</summary>
    public bool ChatDown { get; set; }
    /// <summary>The chat's clock in Unix seconds for token checks; null is the real UTC clock.</summary>
    public long? ChatClock { get; set; }

    public int HeldCount { get { lock (_chatGate) return _held.Count; } }
    /// <summary>
    /// Copied under the lock, so a test can walk the result while new handshakes are still being
    /// added.
    /// </summary>
    public IReadOnlyList<ChatHandshake> Handshakes { get { lock (_chatGate) return _handshakes.ToList(); } }
    public IReadOnlyList<ChatFrame> ChatFrames { get { lock (_chatGate) return _chatFrames.ToList(); } }
    public int ChatConnectionCount { get { lock (_chatGate) return _chatConnections.Count; } }
    /// <summary>
    /// The list is a copy but its elements are the stored objects, so help accepted later shows in
    /// a message returned earlier. An unknown team gives an empty list.
    /// </summary>
    public IReadOnlyList<JsonObject> ChatMessagesOf(string teamId) { lock (_chatGate) return _chatStore.GetValueOrDefault("team_" + teamId)?.ToList() ?? []; }

    /// <summary>The next <paramref name="count"/> handshakes answer <paramref name="status"/> before the upgrade.</summary>
    public void RefuseChat(int status, int count = 1) { lock (_chatGate) for (int i = 0; i < count; i++) _handshakeFaults.Enqueue((status, false)); }

    /// <summary>The next handshake is accepted on TCP and never answered.</summary>
    public void HangChat(int count = 1) { lock (_chatGate) for (int i = 0; i < count; i++) _handshakeFaults.Enqueue((0, true)); }

    /// <summary>
    /// AckMode, HistoryMode and replies already held stay as they are.
    /// </summary>
    public void ClearChatFaults() { lock (_chatGate) _handshakeFaults.Clear(); ChatDown = false; }

    /// <summary>Sends what was held by <see cref="ChatAckMode.Hold"/> or <see cref="ChatHistoryMode.Hold"/>.</summary>
    public void ReleaseHeld()
    {
        // The list is emptied in the same lock that copies it, so a reply goes out once even if
        // two calls overlap. If a connection has ended meanwhile, its queue is completed and the
        // text is dropped.
        List<(ChatConnection, string)> held;
        lock (_chatGate) { held = _held.ToList(); _held.Clear(); }
        foreach (var (c, text) in held) c.Post(text);
    }

    /// <summary>Ends every chat connection: with a close status, or by aborting TCP without a close frame.</summary>
    public void DropChat(WebSocketCloseStatus? status = null)
    {
        // Works on a copy because a connection is removed from _chatConnections when its RunAsync
        // returns, which End can set off while the loop is still going.
        List<ChatConnection> all;
        lock (_chatGate) all = _chatConnections.ToList();
        foreach (var c in all) c.End(status);
    }

    /// <summary>Stores a message from any sender ("system-admin", "dashboard-admin" or a social id) and broadcasts it.</summary>
    public JsonObject PostChatMessage(string teamId, string sender, string senderName, string payloadType, JsonObject content)
    {
        JsonObject message;
        // Stored before it is broadcast, so a client that asks for history on seeing the message
        // finds it there.
        lock (_chatGate) message = Store("team_" + teamId, sender, senderName, "", payloadType, content);
        Broadcast("team_" + teamId, "message_created", message);
        return message;
    }

    /// <summary>Sends one envelope of any type to the channel's joined connections.</summary>
    public void InjectChat(string teamId, string type, JsonNode? payload) => Broadcast("team_" + teamId, type, payload);

    /// <summary>Sends text (or binary) as it stands to every connection of the player, split into frames of at most <paramref name="frameBytes"/>.</summary>
    public void SendRawChat(string socialId, byte[] data, bool binary = false, int frameBytes = 0)
    {
        // Bypasses Envelope and the joined check, so the bytes also reach a connection that has
        // not sent "connect". With no open connection nothing happens.
        foreach (var c in ConnectionsOf(socialId)) c.PostRaw(data, binary, frameBytes);
    }

    public void SendRawChat(string socialId, string text) => SendRawChat(socialId, Encoding.UTF8.GetBytes(text));

    /// <summary>Many created messages at once to the player's connections, each one its own frame.</summary>
    public void FloodChat(string socialId, string teamId, int count)
    {
        var conns = ConnectionsOf(socialId);
        long first;
        // Reserves the whole block of numbers at once, so messages stored during the flood can't
        // take one of them. With _nextMessage at 4 and a count of 3, the flood uses 5 to 7 and the
        // next stored message gets 8.
        lock (_chatGate) { first = _nextMessage + 1; _nextMessage += count; }
        for (int i = 0; i < count; i++)
        {
            // Not stored: a flood tests the client's bounds, not the server's.
            var text = "{\"id\":\"" + Guid.NewGuid().ToString("D") + "\",\"type\":\"message_created\",\"channel\":\"team_" + teamId
                + "\",\"payload\":{\"id\":\"m" + (first + i).ToString("D12", CultureInfo.InvariantCulture)
                + "\",\"sender\":\"system-admin\",\"sender_name\":\"\",\"payload_type\":\"text\",\"payload\":{\"text_message\":\"flood "
                + i.ToString(CultureInfo.InvariantCulture) + "\"},\"created_at\":0,\"updated_at\":0}}";
            foreach (var c in conns) c.Post(text);
        }
    }

    /// <summary>
    /// Returns a list because one player may have several sockets open at the same time.
    /// </summary>
    List<ChatConnection> ConnectionsOf(string socialId) { lock (_chatGate) return _chatConnections.Where(c => c.SocialId == socialId).ToList(); }

    // ---- handshake -----------------------------------------------------------------------------------

    async Task ChatAsync(HttpContext http)
    {
        var query = http.Request.Query;
        var socialId = query["social_id"].ToString();
        var token = query["token"].ToString();
        // Copied into a plain dictionary because tests read it after the request is over. Lookup
        // ignores the case of header names.
        var headers = http.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        var url = http.Request.Path + http.Request.QueryString.Value;
        // Tested before the fault queue, so handshakes dropped while the chat is down use up none
        // of the queued faults.
        if (ChatDown)
        {
            lock (_chatGate) _handshakes.Add(new ChatHandshake(url, headers, socialId, -1));
            _options.RequestLog?.Invoke("GET " + http.Request.Path.Value + " down");
            http.Abort();
            return;
        }
        (int Status, bool Hang) fault = (0, false);
        lock (_chatGate) if (_handshakeFaults.Count > 0) fault = _handshakeFaults.Dequeue();
        // A queued status skips the token check. A hang entry has status 0, so the check still
        // runs, but its result is never sent and the record gets 0.
        int status = fault.Status != 0 ? fault.Status : CheckHandshake(http, socialId, token, out var userId);
        lock (_chatGate) _handshakes.Add(new ChatHandshake(url, headers, socialId, fault.Hang ? 0 : status));
        // Path only: the query carries the token.
        _options.RequestLog?.Invoke("GET " + http.Request.Path.Value + " " + (fault.Hang ? "hang" : status == 0 ? "101" : status.ToString(CultureInfo.InvariantCulture)));
        if (fault.Hang)
        {
            // Waits until the client gives up or HoldLimit, 20 seconds, has passed. The
            // cancellation only means that the client has gone, so it is swallowed.
            try { await Task.Delay(Fault.HoldLimit, http.RequestAborted).ConfigureAwait(false); } catch (OperationCanceledException) { }
            http.Abort();
            return;
        }
        // Refusals have to be written before the socket is accepted, because accepting sends the
        // 101 answer and the status can't change after that. A request that passes the check but
        // asks for no upgrade gets 400.
        if (status != 0 || !http.WebSockets.IsWebSocketRequest)
        {
            http.Response.StatusCode = status != 0 ? status : 400;
            return;
        }
        using var socket = await http.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var connection = new ChatConnection(this, socket, socialId);
        // Registered only once the socket exists. The finally below takes it out however the run
        // ends, so Broadcast stops picking it.
        lock (_chatGate) _chatConnections.Add(connection);
        try { await connection.RunAsync(http.RequestAborted).ConfigureAwait(false); }
        finally { lock (_chatGate) _chatConnections.Remove(connection); }
    }

    /// <summary>0 when the token and the social id check out, else 401.</summary>
    int CheckHandshake(HttpContext http, string socialId, string token, out string userId)
    {
        userId = "";
        // The token has to arrive twice with the same text, in the query and in the Authorization
        // header. The length test refuses a request whose token is empty.
        if (http.Request.Headers.Authorization.ToString() != "Bearer " + token || token.Length == 0) return 401;
        var parts = token.Split('.');
        if (parts.Length != 3) return 401;
        // Bad base64, bad JSON and a claim of the wrong type all surface as exceptions, which the
        // catch turns into the same 401 as a wrong signature.
        try
        {
            if (Encoding.UTF8.GetString(FromBase64Url(parts[0])) != JwtHeader) return 401;
            // Hashes the two encoded parts as they arrived; decoding and rewriting the JSON could
            // change its spacing and so the hash. The claims are parsed only after the signature
            // matches.
            var expected = HMACSHA256.HashData(Encoding.UTF8.GetBytes(Secret), Encoding.UTF8.GetBytes(parts[0] + "." + parts[1]));
            if (!CryptographicOperations.FixedTimeEquals(expected, FromBase64Url(parts[2]))) return 401;
            var claims = JsonNode.Parse(FromBase64Url(parts[1])) as JsonObject;
            if (claims == null) return 401;
            var sub = claims["sub"]?.GetValue<string>() ?? "";
            // A missing number reads as 0, so a token without "exp" counts as long expired.
            long iat = claims["iat"]?.GetValue<long>() ?? 0, exp = claims["exp"]?.GetValue<long>() ?? 0;
            long now = ChatClock ?? DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            // The token ends at the second named by "exp": with exp 1000 it passes at 999 and is
            // refused at 1000.
            if (claims["iss"]?.GetValue<string>() != GameId || exp <= now || now < iat - ChatSkewSeconds) return 401;
            // A good signature is not enough: "sub" must be the user id of a registered player,
            // and the social id in the query must be that player's.
            lock (_gate)
            {
                if (!_players.TryGetValue(sub, out var player) || player.SocialId != socialId) return 401;
            }
            userId = sub;
            return 0;
        }
        catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException) { return 401; }
    }

    /// <summary>
    /// Restores the standard alphabet and the padding that base64url leaves off. A text of 43
    /// characters gets one "=", one of 44 gets none. A length that no encoder produces, such as 5,
    /// fails in the conversion with FormatException.
    /// </summary>
    static byte[] FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s + new string('=', (4 - s.Length % 4) % 4));
    }

    // ---- channels --------------------------------------------------------------------------------------

    static string Envelope(string type, string channel, JsonNode? payload) =>
        new JsonObject { ["id"] = Guid.NewGuid().ToString("D"), ["type"] = type, ["channel"] = channel, ["payload"] = payload?.DeepClone() }.ToJsonString();

    void Broadcast(string channel, string type, JsonNode? payload)
    {
        // Envelope copies the payload because a JsonNode can have only one parent; the stored
        // message stays free to be sent again. The text is built once, so all receivers see the
        // same envelope id.
        var text = Envelope(type, channel, payload);
        List<ChatConnection> joined;
        // Receivers are picked under the lock and served after it. Post only queues, so a slow
        // client doesn't hold up the others.
        lock (_chatGate) joined = _chatConnections.Where(c => c.Joined(channel)).ToList();
        foreach (var c in joined) c.Post(text);
    }

    // Ids are fixed-width so their text order is their creation order.
    JsonObject Store(string channel, string sender, string senderName, string picture, string payloadType, JsonObject content)
    {
        // Callers hold _chatGate. Taking the number and adding to the list must be one step, or
        // messages could share an id or stand out of order.
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The content sits under a key named after its type: text {"text_message": "hi"} is stored
        // as {"text_message": "hi"} without a second level, while a help request becomes
        // {"help_request": {"requested": 2, ...}}. Content that isn't unwrapped becomes part of
        // the message itself, so the caller can't put the same object into another one.
        var message = new JsonObject
        {
            ["id"] = "m" + (++_nextMessage).ToString("D12", CultureInfo.InvariantCulture),
            ["sender"] = sender,
            ["sender_name"] = senderName,
            ["sender_profile_picture"] = picture,
            ["payload_type"] = payloadType,
            ["payload"] = new JsonObject { [payloadType == "text" ? "text_message" : payloadType] = content.Count == 1 && content["text_message"] != null ? content["text_message"]!.DeepClone() : content },
            ["created_at"] = now,
            ["updated_at"] = now,
            ["version"] = 1L,
        };
        if (!_chatStore.TryGetValue(channel, out var list)) _chatStore[channel] = list = new List<JsonObject>();
        list.Add(message);
        return message;
    }

    (string Name, string Picture) Profile(string socialId)
    {
        // Takes _gate itself, which is why Post calls this before it enters _chatGate.
        lock (_gate)
        {
            var p = BySocialId(socialId);
            return (p?.Name ?? "", p?.Picture ?? "");
        }
    }

    /// <summary>A team action from the REST routes becomes a chat message of the team's channel.</summary>
    void NoticeToChat(string teamId, string type, JsonObject notice)
    {
        var actor = notice["social_id"]?.GetValue<string>() ?? "";
        var (name, picture) = ProfileLocked(actor);
        var content = new JsonObject { ["social_id"] = actor, ["player_name"] = name, ["profile_picture"] = picture };
        if (notice["target_social_id"]?.GetValue<string>() is { } target)
        {
            var (tn, tp) = ProfileLocked(target);
            content["target_social_id"] = target;
            content["target_player_name"] = tn;
            content["target_profile_picture"] = tp;
        }
        JsonObject message;
        lock (_chatGate) message = Store("team_" + teamId, actor, name, picture, type, content);
        // Goes out before the Leave below, so the kicked player's own connections still get the
        // notice. From then on their frames for this channel are denied until they connect again,
        // which needs membership.
        Broadcast("team_" + teamId, "message_created", message);
        if (type == "kick" && notice["target_social_id"]?.GetValue<string>() is { } kicked)
            lock (_chatGate) foreach (var c in _chatConnections.Where(c => c.SocialId == kicked)) c.Leave("team_" + teamId);
    }

    // The REST routes hold _gate already.
    (string, string) ProfileLocked(string socialId)
    {
        var p = BySocialId(socialId);
        return (p?.Name ?? "", p?.Picture ?? "");
    }

    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$")]
    private static partial Regex LowerGuid();

    bool IsJoinedMember(string socialId, string channel)
    {
        // "team_7" is looked up as team "7". A player whose request is still pending is in the
        // member list with role Requested, so being found there isn't enough.
        if (!channel.StartsWith("team_", StringComparison.Ordinal)) return false;
        lock (_gate)
            return _teams.TryGetValue(channel[5..], out var t) && t.Find(socialId) is { Role: > Requested };
    }

    /// <summary>
    /// Called by the connection's reader for one message at a time, so a client's frames take
    /// effect in the order they arrive. Replies carry the frame's id as "source_event_id", by which
    /// the client can match them.
    /// </summary>
    void HandleFrame(ChatConnection c, string text)
    {
        JsonObject? env = null;
        try { env = JsonNode.Parse(text) as JsonObject; } catch (JsonException) { }
        // Recorded ahead of the checks, so tests also see refused frames. Text that is no JSON
        // object is kept with a null Envelope and gets no reply.
        lock (_chatGate) _chatFrames.Add(new ChatFrame(c.SocialId, text, env));
        if (env == null) return;
        var id = env["id"] is JsonValue iv && iv.TryGetValue<string>(out var s) ? s : "";
        var type = (env["type"] as JsonValue)?.ToString() ?? "";
        var channel = (env["channel"] as JsonValue)?.ToString() ?? "";
        var payload = env["payload"] as JsonObject ?? new JsonObject();
        void Deny(string reason) => c.Post(Envelope("denied", channel, new JsonObject { ["reason"] = reason, ["source_event_id"] = id }));
        // The shape is tested first, so a malformed id isn't remembered. A well-formed id is used
        // up even if the frame is denied further down, so a retry needs a new one. A new
        // connection starts with no used ids.
        if (!LowerGuid().IsMatch(id) || !c.FirstUse(id)) { Deny("bad or repeated id"); return; }
        if (type != "connect" && !c.Joined(channel)) { Deny("not in channel"); return; }
        switch (type)
        {
            case "connect":
                // Team membership is looked up here and not for later frames; those rely on
                // Joined, which a kick undoes through Leave.
                if (!IsJoinedMember(c.SocialId, channel)) { Deny("not a member of this team"); return; }
                c.Join(channel);
                c.Post(Envelope("acked", channel, new JsonObject { ["payload_type"] = "connect", ["source_event_id"] = id }));
                return;
            case "history_requested":
                History(c, channel, id, payload);
                return;
            case "new_message":
            {
                var body = payload["body"] is JsonValue b && b.TryGetValue<string>(out var t) ? t : null;
                if (string.IsNullOrEmpty(body)) { Deny("empty body"); return; }
                Post(c, channel, id, "new_message", "text", new JsonObject { ["text_message"] = body });
                return;
            }
            case "request_help":
            {
                // A missing value, or one that doesn't fit an int, reads as 0, so the test below
                // refuses it along with zero and negative numbers.
                var n = payload["requested"] is JsonValue r && r.TryGetValue<int>(out var k) ? k : 0;
                if (n < 1) { Deny("requested must be positive"); return; }
                // Help reads these three fields without testing that the counts exist, so they
                // have to be set from the start.
                Post(c, channel, id, "request_help", "help_request", new JsonObject { ["requested"] = n, ["received"] = 0, ["senders"] = new JsonArray() });
                return;
            }
            case "send_help":
                // A missing target becomes empty text, which matches no stored id, so Help refuses
                // it as an unknown request.
                Help(c, channel, id, payload["target_message_id"] is JsonValue tv && tv.TryGetValue<string>(out var target) ? target : "");
                return;
            default:
                Deny("unknown type");
                return;
        }
    }

    /// <summary>
    /// The sender is a joined connection too, so it gets its own "message_created" first and the
    /// acknowledgement after it.
    /// </summary>
    void Post(ChatConnection c, string channel, string id, string ackType, string payloadType, JsonObject content)
    {
        var (name, picture) = Profile(c.SocialId);
        JsonObject message;
        lock (_chatGate) message = Store(channel, c.SocialId, name, picture, payloadType, content);
        Broadcast(channel, "message_created", message);
        Ack(c, channel, id, ackType);
    }

    void Help(ChatConnection c, string channel, string id, string target)
    {
        JsonObject? updated = null;
        string? refusal = null;
        // Checks and update share one lock, so two helpers can't both take the last place. With 2
        // requested and 1 received, the next helper brings it to 2 and the one after is refused as
        // full.
        lock (_chatGate)
        {
            var m = _chatStore.GetValueOrDefault(channel)?.FirstOrDefault(x => x["id"]?.GetValue<string>() == target);
            var help = m?["payload"]?["help_request"] as JsonObject;
            if (m == null || help == null) refusal = "no such help request";
            else if (m["sender"]?.GetValue<string>() == c.SocialId) refusal = "own help request";
            else if (help["senders"] is JsonArray senders && senders.Any(x => x?.GetValue<string>() == c.SocialId)) refusal = "already helped";
            else if (help["received"]!.GetValue<int>() >= help["requested"]!.GetValue<int>()) refusal = "help request is full";
            else
            {
                help["received"] = help["received"]!.GetValue<int>() + 1;
                ((JsonArray)help["senders"]!).Add(c.SocialId);
                m["version"] = m["version"]!.GetValue<long>() + 1;
                m["updated_at"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                // Copied while still locked, so the broadcast shows exactly this update even if
                // another helper changes the message before it goes out.
                updated = (JsonObject)m.DeepClone();
            }
        }
        // Refusals bypass Ack, so AckMode affects only help that was counted.
        if (refusal != null) { c.Post(Envelope("denied", channel, new JsonObject { ["reason"] = refusal, ["source_event_id"] = id })); return; }
        Broadcast(channel, "message_updated", updated);
        Ack(c, channel, id, "send_help");
    }

    void Ack(ChatConnection c, string channel, string id, string payloadType)
    {
        // Hold has no arm of its own: it builds the normal acknowledgement, which is then set
        // aside for ReleaseHeld. Empty text stands for no reply.
        string text = AckMode switch
        {
            ChatAckMode.None => "",
            ChatAckMode.WrongId => Envelope("acked", channel, new JsonObject { ["payload_type"] = payloadType, ["source_event_id"] = Guid.NewGuid().ToString("D") }),
            ChatAckMode.OtherChannel => Envelope("acked", channel + "_other", new JsonObject { ["payload_type"] = payloadType, ["source_event_id"] = id }),
            ChatAckMode.Denied => Envelope("denied", channel, new JsonObject { ["reason"] = "denied by test", ["source_event_id"] = id }),
            _ => Envelope("acked", channel, new JsonObject { ["payload_type"] = payloadType, ["source_event_id"] = id }),
        };
        if (text.Length == 0) return;
        if (AckMode == ChatAckMode.Hold) { lock (_chatGate) _held.Add((c, text)); return; }
        c.Post(text);
    }

    void History(ChatConnection c, string channel, string id, JsonObject payload)
    {
        var from = payload["from_message_id"] is JsonValue f && f.TryGetValue<string>(out var fs) ? fs : "";
        // A limit outside 1 to 500 is moved to the nearest bound; a missing or non-integer one
        // becomes 100.
        int limit = payload["limit"] is JsonValue l && l.TryGetValue<int>(out var li) ? Math.Clamp(li, 1, 500) : 100;
        JsonArray page;
        bool more;
        lock (_chatGate)
        {
            var all = _chatStore.GetValueOrDefault(channel) ?? new List<JsonObject>();
            // The page ends just before the named message. With 120 messages and a limit of 50,
            // the first page holds indexes 70 to 119; asking from the message at 70 gives 20 to
            // 69, and from 20 gives 0 to 19 with "has_more" false.
            int end = from.Length == 0 ? all.Count : all.FindIndex(m => m["id"]?.GetValue<string>() == from);
            // An id that isn't in the channel gives the newest page, as if none had been sent.
            if (end < 0) end = all.Count;
            int start = Math.Max(0, end - limit);
            // Copies keep the stored messages without a parent node, so later pages can include
            // them again.
            page = new JsonArray(all.Skip(start).Take(end - start).Select(m => (JsonNode)m.DeepClone()).ToArray());
            more = start > 0;
        }
        var inner = HistoryMode == ChatHistoryMode.WithoutMessages ? new JsonObject { ["has_more"] = more } : new JsonObject { ["messages"] = page, ["has_more"] = more };
        var text = Envelope("acked", channel, new JsonObject { ["payload_type"] = "history_delivered", ["payload"] = inner, ["source_event_id"] = id });
        switch (HistoryMode)
        {
            case ChatHistoryMode.Never: return;
            case ChatHistoryMode.Hold: lock (_chatGate) _held.Add((c, text)); return;
            case ChatHistoryMode.Twice: c.Post(text); c.Post(text); return;
            default: c.Post(text); return;
        }
    }

    /// <summary>One accepted socket: a reader and a writer that drains the outgoing queue in order.</summary>
    sealed class ChatConnection(SocialServer server, WebSocket socket, string socialId)
    {
        /// <summary>
        /// Unbounded, so Post never waits and can be called while a lock is held. WriteAsync is its
        /// one reader, which keeps the sends to a single one at a time, as WebSocket requires.
        /// </summary>
        readonly Channel<(byte[] Data, bool Binary, int FrameBytes)> _out = Channel.CreateUnbounded<(byte[], bool, int)>();
        /// <summary>
        /// Used by this connection's reader, by broadcasts from other threads and by a kick, so
        /// each access locks the set.
        /// </summary>
        readonly HashSet<string> _channels = new(StringComparer.Ordinal);
        readonly HashSet<string> _ids = new(StringComparer.Ordinal);
        readonly CancellationTokenSource _end = new();
        WebSocketCloseStatus? _closeWith;

        public string SocialId { get; } = socialId;

        public bool Joined(string channel) { lock (_channels) return _channels.Contains(channel); }
        public void Join(string channel) { lock (_channels) _channels.Add(channel); }
        public void Leave(string channel) { lock (_channels) _channels.Remove(channel); }
        public bool FirstUse(string id) { lock (_ids) return _ids.Add(id); }

        /// <summary>
        /// Once the queue is completed TryWrite returns false and the text is dropped without an
        /// error, so callers needn't know whether the connection is ending.
        /// </summary>
        public void Post(string text) => _out.Writer.TryWrite((Encoding.UTF8.GetBytes(text), false, 0));
        public void PostRaw(byte[] data, bool binary, int frameBytes) => _out.Writer.TryWrite((data, binary, frameBytes));

        public void End(WebSocketCloseStatus? status)
        {
            // Set before the token is cancelled, because RunAsync reads it in its finally once the
            // loop has been broken off.
            _closeWith = status;
            if (status == null) socket.Abort();
            _out.Writer.TryComplete();
            _end.Cancel();
        }

        public async Task RunAsync(CancellationToken aborted)
        {
            // Either the request being aborted or a call to End stops both the reader and the
            // writer.
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(aborted, _end.Token);
            var writer = WriteAsync(linked.Token);
            var buffer = new byte[8192];
            using var message = new MemoryStream();
            try
            {
                while (socket.State == WebSocketState.Open)
                {
                    var r = await socket.ReceiveAsync(buffer, linked.Token).ConfigureAwait(false);
                    if (r.MessageType == WebSocketMessageType.Close) break;
                    // Tested before the bytes are added, so the buffer never grows past the limit.
                    if (message.Length + r.Count > MaxChatFrameBytes) { await socket.CloseAsync(WebSocketCloseStatus.MessageTooBig, "too big", CancellationToken.None).ConfigureAwait(false); return; }
                    message.Write(buffer, 0, r.Count);
                    // Bytes are gathered until the message is complete and decoded only then, so a
                    // character split between two frames stays whole.
                    if (!r.EndOfMessage) continue;
                    var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                    // Emptied before the type test, so a skipped binary message leaves nothing in
                    // front of the next text.
                    message.SetLength(0);
                    if (r.MessageType != WebSocketMessageType.Text) continue;
                    // A field of an unexpected type can throw in there. The client then gets a
                    // denial with an empty channel and no source id, and the connection goes on.
                    try { server.HandleFrame(this, text); }
                    catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException)
                    {
                        Post(Envelope("denied", "", new JsonObject { ["reason"] = "server error: " + e.Message }));
                    }
                }
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException) { }
            finally
            {
                _out.Writer.TryComplete();
                // Completing the queue lets the writer send what is left and finish. It is awaited
                // before the close below because no data may follow a close frame.
                try { await writer.ConfigureAwait(false); } catch (Exception e) when (e is OperationCanceledException or WebSocketException) { }
                if (_closeWith is { } status && socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                {
                    using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                    try { await socket.CloseOutputAsync(status, "server closing", limit.Token).ConfigureAwait(false); }
                    catch (Exception e) when (e is OperationCanceledException or WebSocketException) { }
                }
            }
        }

        async Task WriteAsync(CancellationToken cancel)
        {
            await foreach (var (data, binary, frameBytes) in _out.Reader.ReadAllAsync(cancel).ConfigureAwait(false))
            {
                var kind = binary ? WebSocketMessageType.Binary : WebSocketMessageType.Text;
                // Ten bytes with a frame size of 4 go out as 4, 4 and 2, and only the last one is
                // marked as the end of the message. A size of 0 sends everything in one frame.
                int size = frameBytes > 0 ? frameBytes : Math.Max(1, data.Length);
                // The loop below would send nothing for empty data, so the empty message is sent
                // here.
                if (data.Length == 0) { await socket.SendAsync(data, kind, true, cancel).ConfigureAwait(false); continue; }
                for (int at = 0; at < data.Length; at += size)
                {
                    int n = Math.Min(size, data.Length - at);
                    await socket.SendAsync(new ArraySegment<byte>(data, at, n), kind, at + n >= data.Length, cancel).ConfigureAwait(false);
                }
            }
        }
    }
}
