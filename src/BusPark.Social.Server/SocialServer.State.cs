/*
 * Holds the server's data in memory and answers the JSON routes from it. Handle matches the route,
 * finds the calling player through Caller and returns a status with a JSON answer, or throws
 * ApiError; team and tournament routes go on to their own handlers. Of the routes matched here
 * only /player registers a new player, so a client calls it first. The public methods fill or read
 * the same data for tests and the demo and take _gate themselves, while Handle and its helpers
 * expect the lock to be held.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace BusPark.Social.Server;

public sealed class ServerPlayer
{
    public required string UserId;
    public required string SocialId;
    public string Name = "";
    public string Picture = "";
    public string Content = "";
    public int Status, Badge, ServerId = 1;
    public string Country = "XX";
    public string? TeamId;
}

public sealed class ServerMember
{
    /// <summary>
    /// Role takes the values Requested to Leader; 0 marks a player who has asked to join and isn't
    /// in yet.
    /// </summary>
    public int Role, Score, Helps;
}

public sealed class ServerTeam
{
    public required string Id;
    public string Name = "", Description = "", Country = "XX";
    public int Badge, Capacity = 50, RequiredLevel, Type, Stars, WeeklyHelps;
    /// <summary>Social id → entry, in joining order.</summary>
    public readonly List<(string SocialId, ServerMember Member)> Members = new();
    public readonly Dictionary<string, long> CurrentStats = new(StringComparer.Ordinal);

    /// <summary>
    /// With no match FirstOrDefault gives a tuple of nulls, so Member is null and no extra test is
    /// needed. A pending request is found too, so callers look at Role.
    /// </summary>
    public ServerMember? Find(string socialId) => Members.FirstOrDefault(m => m.SocialId == socialId).Member;
    /// <summary>
    /// Leaves out pending requests, so it can be lower than Members.Count.
    /// </summary>
    public int Joined => Members.Count(m => m.Member.Role > 0);
}

/// <summary>
/// CreatedAt is the server clock written as invariant decimal text, not a number. Whether an item
/// was read is kept apart, in _readItems.
/// </summary>
public sealed record ServerInboxItem(int Id, string Owner, string Sender, string Metadata, string CreatedAt);
public sealed record ServerSchedule(int ScheduleId, long Start, long End);
public sealed record ServerScore(string SocialId, int Score, long Date, bool Online);

public sealed class ServerTournament
{
    public readonly List<ServerSchedule> Schedules = new();
    /// <summary>(schedule, social id) → score.</summary>
    public readonly Dictionary<(int, string), int> Joined = new();
    public readonly List<(int Schedule, ServerScore Score)> Posts = new();
    public readonly HashSet<(int, string)> Claimed = new();
}

public sealed class ServerLeaderboard
{
    /// <summary>
    /// Anything but 0 makes this a scheduled board, on which Score refuses "set". Clients get the
    /// value as "next".
    /// </summary>
    public long Next;
    /// <summary>
    /// Social id to score. SetLeaderboard may add ids that no player has, so a row doesn't prove
    /// that the player exists.
    /// </summary>
    public readonly Dictionary<string, int> Rows = new(StringComparer.Ordinal);
}

public sealed partial class SocialServer
{
    /// <summary>
    /// The order counts: membership is tested as a role above Requested, so a new role that is a
    /// full member needs a value above 0.
    /// </summary>
    public const int Requested = 0, Member = 1, CoLeader = 2, Leader = 3;

    /// <summary>
    /// Keyed by user id; a search by social id goes through BySocialId.
    /// </summary>
    readonly Dictionary<string, ServerPlayer> _players = new(StringComparer.Ordinal);
    readonly Dictionary<string, ServerTeam> _teams = new(StringComparer.Ordinal);
    readonly List<ServerInboxItem> _inbox = new();
    /// <summary>
    /// Social id to the ids of the items that player has read.
    /// </summary>
    readonly Dictionary<string, HashSet<int>> _readItems = new(StringComparer.Ordinal);
    readonly Dictionary<int, (string Name, string Description)> _honors = new()
    {
        [1] = ("First Win", "Won a level"), [2] = ("Team Player", "Joined a team"), [3] = ("Collector", "Collected every bus"),
    };
    /// <summary>
    /// (social id, honor id) to the clock value at the grant. A missing entry reads as 0, which
    /// stands for locked.
    /// </summary>
    readonly Dictionary<(string, int), long> _unlocked = new();
    readonly Dictionary<int, ServerLeaderboard> _boards = new();
    readonly Dictionary<int, ServerTournament> _tournaments = new();
    /// <summary>Chat notices the team routes raise ("join_request", "join_accept", "join_reject", "kick"), for the team chat.</summary>
    readonly List<(string TeamId, string Type, JsonObject Payload)> _teamNotices = new();
    /// <summary>
    /// Raised before use, so the first id is 1. Welcome items and AddInboxItem share _nextInboxId.
    /// </summary>
    int _nextSocialId, _nextTeamId, _nextInboxId;

    // ---- in-process state controls --------------------------------------------------------------------

    /// <summary>What a person trying the server finds: tournament 1 running for the next hour and leaderboard 1.</summary>
    public void SeedDemo()
    {
        // Starts a minute in the past, so the schedule is already running at the first request.
        AddTournament(1, 1, Clock - 60, Clock + 3600);
        SetLeaderboard(1);
    }

    public void AddTournament(int id, int scheduleId, long start, long end)
    {
        // A known tournament keeps its data and gets one more schedule; the schedule id isn't
        // compared with those already there.
        lock (_gate)
        {
            if (!_tournaments.TryGetValue(id, out var t)) _tournaments[id] = t = new ServerTournament();
            t.Schedules.Add(new ServerSchedule(scheduleId, start, end));
        }
    }

    public void SetLeaderboard(int id, long next = 0, IEnumerable<(string SocialId, int Score)>? rows = null)
    {
        lock (_gate)
        {
            // Given rows are merged: a listed id gets its new score and other rows stay. Next is
            // replaced on each call, so leaving it out sets it back to 0.
            var b = Board(id);
            b.Next = next;
            foreach (var (s, score) in rows ?? []) b.Rows[s] = score;
        }
    }

    public IReadOnlyList<ServerScore> ScoresOf(int tournamentId, int scheduleId)
    {
        // An unknown tournament gives an empty list, the same as a schedule without scores.
        lock (_gate) return _tournaments.TryGetValue(tournamentId, out var t) ? t.Posts.Where(p => p.Schedule == scheduleId).Select(p => p.Score).ToList() : [];
    }

    /// <summary>
    /// Returns the live object, so later requests change what the caller holds.
    /// </summary>
    public ServerPlayer? PlayerOfUser(string userId) { lock (_gate) return _players.GetValueOrDefault(userId); }
    public ServerTeam? TeamById(string id) { lock (_gate) return _teams.GetValueOrDefault(id); }
    public IReadOnlyList<(string TeamId, string Type, JsonObject Payload)> TeamNotices { get { lock (_gate) return _teamNotices.ToList(); } }

    /// <summary>Every player gets one inbox item when first seen; tests may add more.</summary>
    public int AddInboxItem(string ownerSocialId, string senderSocialId, string metadata)
    {
        lock (_gate)
        {
            var id = ++_nextInboxId;
            _inbox.Add(new ServerInboxItem(id, ownerSocialId, senderSocialId, metadata, Clock.ToString(CultureInfo.InvariantCulture)));
            return id;
        }
    }

    // ---- handling (under the lock) ------------------------------------------------------------------------

    ServerPlayer Caller(JsonObject body, bool create)
    {
        // A known user is returned whatever create says, so calling /player again changes nothing.
        // The first new player gets the social id "s000001" and the name "Player1", along with a
        // welcome item in the inbox.
        var user = Text(body, "user_id");
        if (_players.TryGetValue(user, out var p)) return p;
        if (!create) throw new ApiError(404, 404, "Unknown player; call /player first");
        p = new ServerPlayer { UserId = user, SocialId = "s" + (++_nextSocialId).ToString("D6", CultureInfo.InvariantCulture), Name = "Player" + _nextSocialId };
        _players[user] = p;
        _inbox.Add(new ServerInboxItem(++_nextInboxId, p.SocialId, "system", "{\"kind\":\"welcome\"}", Clock.ToString(CultureInfo.InvariantCulture)));
        return p;
    }

    /// <summary>
    /// Goes through all players, since the dictionary is keyed by user id. Callers hold _gate.
    /// </summary>
    ServerPlayer? BySocialId(string socialId) => _players.Values.FirstOrDefault(p => p.SocialId == socialId);

    (int, JsonNode?) Handle(string route, JsonObject body)
    {
        // Routes with an id in the path can't be switch cases, so they are matched by prefix and
        // suffix first. "/player/s000002/detail" yields "s000002".
        if (route.StartsWith("/player/", StringComparison.Ordinal) && route.EndsWith("/detail", StringComparison.Ordinal))
        {
            // Called for its check alone: a caller who isn't registered gets 404 before the other
            // player is looked up.
            Caller(body, false);
            // The route's id arrives with "%2F" still encoded: it is one segment.
            var id = Uri.UnescapeDataString(route["/player/".Length..^"/detail".Length]);
            var other = BySocialId(id) ?? throw new ApiError(404, 404, "No player " + id);
            return (200, PlayerJson(other));
        }
        if (route.StartsWith("/leaderboard/", StringComparison.Ordinal) && route.EndsWith("/score", StringComparison.Ordinal))
            return (200, Score(Caller(body, false), route, body));

        switch (route)
        {
            case "/player": return (200, PlayerJson(Caller(body, true)));
            case "/player/save":
            {
                var p = Caller(body, false);
                p.Name = RequireText(body, "player_name");
                p.Picture = Text(body, "profile_picture");
                p.Content = Text(body, "content");
                p.Status = (int)RequireLong(body, "status");
                p.Badge = (int)RequireLong(body, "badge");
                return (200, PlayerJson(p));
            }
            case "/leaderboard/get_user":
            {
                var p = Caller(body, false);
                var b = Board((int)RequireLong(body, "leaderboard_id"));
                // Asking for one's row puts the player on the board with 0; a score already there
                // is kept.
                b.Rows.TryAdd(p.SocialId, 0);
                return (200, BoardRow(p, b.Rows[p.SocialId]));
            }
            case "/leaderboard/get_board_ext":
            {
                var p = Caller(body, false);
                // Filtering the sorted rows keeps their order, so "local" needs no sort of its
                // own. A placeholder for an unknown id has the default country "XX" and is not
                // added to _players.
                var b = Board((int)RequireLong(body, "leaderboard_id"));
                // Rows seeded for ids no client has used yet show under their id.
                var rows = b.Rows.OrderByDescending(r => r.Value)
                    .Select(r => (Player: BySocialId(r.Key) ?? new ServerPlayer { UserId = "", SocialId = r.Key, Name = r.Key }, r.Value)).ToList();
                JsonObject Records(IEnumerable<(ServerPlayer Player, int Value)> list) =>
                    new() { ["next"] = b.Next, ["records"] = new JsonArray(list.Select(r => (JsonNode)BoardRow(r.Player, r.Value)).ToArray()) };
                return (200, new JsonObject
                {
                    ["country"] = p.Country, ["global"] = Records(rows), ["local"] = Records(rows.Where(r => r.Player.Country == p.Country)),
                });
            }
            case "/honorwall":
            {
                var p = Caller(body, false);
                return (200, new JsonArray(_honors.Select(h =>
                {
                    // Every honor is listed. For a locked one the time is 0 and both player fields
                    // are null.
                    var at = _unlocked.GetValueOrDefault((p.SocialId, h.Key));
                    return (JsonNode)new JsonObject
                    {
                        ["id"] = h.Key, ["name"] = h.Value.Name, ["description"] = h.Value.Description,
                        ["social_id"] = at > 0 ? p.SocialId : null, ["player_name"] = at > 0 ? p.Name : null, ["unlocked_at"] = at,
                    };
                }).ToArray()));
            }
            case "/honorwall/grant":
            {
                var p = Caller(body, false);
                var id = (int)RequireLong(body, "id");
                if (!_honors.ContainsKey(id)) throw new ApiError(404, 404, "No honor " + id);
                _unlocked[(p.SocialId, id)] = Clock;
                return (200, new JsonObject());
            }
            case "/inbox/get":
            {
                var p = Caller(body, false);
                // A test switch: "items" is sent as null in place of an array.
                if (InboxItemsNull) return (200, new JsonObject { ["items"] = null });
                var read = _readItems.GetValueOrDefault(p.SocialId) ?? [];
                return (200, new JsonObject
                {
                    ["items"] = new JsonArray(_inbox.Where(i => i.Owner == p.SocialId && !read.Contains(i.Id)).Select(i => (JsonNode)new JsonObject
                    {
                        ["id"] = i.Id, ["owner_social_id"] = i.Owner, ["sender_social_id"] = i.Sender,
                        ["sender_player_info"] = BySocialId(i.Sender) is { } s ? PlayerInfo(s) : null,
                        ["metadata"] = i.Metadata, ["created_at"] = i.CreatedAt,
                    }).ToArray()),
                });
            }
            case "/inbox/mark_as_read":
            {
                var p = Caller(body, false);
                var id = (int)RequireLong(body, "id");
                // Another player's item gets the same 404 as one that doesn't exist. The item
                // stays in _inbox; /inbox/get leaves it out from now on, and marking it twice
                // changes nothing.
                if (!_inbox.Any(i => i.Id == id && i.Owner == p.SocialId)) throw new ApiError(404, 404, "No inbox item " + id);
                if (!_readItems.TryGetValue(p.SocialId, out var set)) _readItems[p.SocialId] = set = [];
                set.Add(id);
                return (200, new JsonObject());
            }
        }
        // Caller runs before the handler, so an unregistered user gets 404 even if the rest of the
        // route is unknown.
        if (route.StartsWith("/team/", StringComparison.Ordinal)) return (200, HandleTeam(route, Caller(body, false), body));
        if (route.StartsWith("/tournament/", StringComparison.Ordinal)) return (200, HandleTournament(route, Caller(body, false), body));
        throw new ApiError(404, 404, "No route " + route);
    }

    ServerLeaderboard Board(int id)
    {
        // Never gives null: the first mention of an id, even by a read, creates an empty board
        // with Next 0.
        if (!_boards.TryGetValue(id, out var b)) _boards[id] = b = new ServerLeaderboard();
        return b;
    }

    JsonNode Score(ServerPlayer p, string route, JsonObject body)
    {
        var id = (int)RequireLong(body, "leaderboard_id");
        // The number is written back as text and compared, so the path must have its plain form:
        // with id 1, "/leaderboard/1/score" passes and "/leaderboard/01/score" gets 400.
        if (route != "/leaderboard/" + id.ToString(CultureInfo.InvariantCulture) + "/score") throw new ApiError(400, 400, "The path and \"leaderboard_id\" differ");
        var b = Board(id);
        var score = (int)RequireLong(body, "score");
        var op = RequireText(body, "operation");
        // Gives "incr" a row to add to: a new player's "incr" of 5 ends at 5, and a second one at
        // 10.
        b.Rows.TryAdd(p.SocialId, 0);
        switch (op)
        {
            // Has to stand before the plain "set" case, which would otherwise take scheduled
            // boards as well.
            case "set" when b.Next != 0: throw new ApiError(400, 400, "A scheduled board takes increments only");
            case "set": b.Rows[p.SocialId] = score; break;
            case "incr": b.Rows[p.SocialId] += score; break;
            default: throw new ApiError(400, 400, "Unknown operation " + op);
        }
        return BoardRow(p, b.Rows[p.SocialId]);
    }

    /// <summary>
    /// "level" is the fixed text "1", as ServerPlayer holds no level.
    /// </summary>
    static JsonObject PlayerInfo(ServerPlayer p) => new()
    {
        ["player_name"] = p.Name, ["profile_picture"] = p.Picture, ["status"] = p.Status, ["badge"] = p.Badge, ["country"] = p.Country, ["level"] = "1",
    };

    JsonObject PlayerJson(ServerPlayer p)
    {
        var o = new JsonObject
        {
            ["player_name"] = p.Name, ["country"] = p.Country, ["social_id"] = p.SocialId, ["profile_picture"] = p.Picture,
            ["content"] = p.Content, ["status"] = p.Status, ["badge"] = p.Badge, ["server_id"] = p.ServerId,
        };
        // The "team" key is left out, not set to null, when the player has no team or the team is
        // no longer found.
        if (p.TeamId != null && _teams.TryGetValue(p.TeamId, out var t)) o["team"] = TeamJson(t);
        return o;
    }

    /// <summary>
    /// Builds a new object on each call, because get_board_ext may put the same player into both
    /// lists and a node can have only one parent.
    /// </summary>
    static JsonObject BoardRow(ServerPlayer p, int score) => new()
    {
        ["player_name"] = p.Name, ["country"] = p.Country, ["social_id"] = p.SocialId, ["profile_picture"] = p.Picture,
        ["status"] = p.Status, ["badge"] = p.Badge, ["score"] = score, ["server_id"] = p.ServerId,
    };
}
