/*
 * Answers the tournament calls: listing runs, joining, posting scores, reading the board and
 * claiming results. A run is one schedule of a tournament, and Run resolves both ids from the body
 * before a case uses them. Its state comes from comparing its dates with _clock, so moving the
 * server's clock moves runs from pending to running to ended. Scores, posts and claims are kept
 * per tournament under the schedule id, and in Joined and Claimed also the player's social id. A
 * player must join while the run is on, can then post scores, and can claim once after it ends.
 */
using System.Text.Json.Nodes;

namespace BusPark.Social.Server;

public sealed partial class SocialServer
{
    /// <summary>
    /// Kept apart from the 4001 of a run that has not started, so a client can tell a late score
    /// from an early one.
    /// </summary>
    public const long RunEndedCode = 4003;

    /// <summary>
    /// The start counts as running and the end does not. For a run from 100 to 200, 99 gives 0, 100
    /// and 199 give 1, and 200 gives 2.
    /// </summary>
    static int StateAt(ServerSchedule s, long now) => now < s.Start ? 0 : now < s.End ? 1 : 2;

    /// <summary>The run the list shows: the running one, else the next pending, else the last ended.</summary>
    ServerSchedule Current(ServerTournament t, long now) =>
        t.Schedules.FirstOrDefault(s => StateAt(s, now) == 1)
        ?? t.Schedules.Where(s => StateAt(s, now) == 0).OrderBy(s => s.Start).FirstOrDefault()
        ?? t.Schedules.OrderBy(s => s.End).Last();

    JsonObject Data(int id, ServerSchedule s) => new()
    {
        ["id"] = id, ["schedule_id"] = s.ScheduleId, ["start_date"] = s.Start, ["end_date"] = s.End, ["state"] = StateAt(s, _clock),
    };

    (ServerTournament T, ServerSchedule S) Run(JsonObject body)
    {
        // A missing or non-integer id is a 400, while an id that matches nothing is a 404. A
        // schedule is looked up only within its own tournament.
        var id = (int)RequireLong(body, "tournament_id");
        var schedule = (int)RequireLong(body, "schedule_id");
        var t = _tournaments.GetValueOrDefault(id) ?? throw new ApiError(404, 404, "No tournament " + id);
        var s = t.Schedules.FirstOrDefault(x => x.ScheduleId == schedule) ?? throw new ApiError(404, 404, "No schedule " + schedule);
        return (t, s);
    }

    /// <summary>
    /// Takes only this run's scores, highest first. Entries whose player has no record are left out
    /// of the board.
    /// </summary>
    JsonObject BoardJson(ServerTournament t, ServerSchedule s) => new()
    {
        ["board_players"] = new JsonArray(t.Joined.Where(j => j.Key.Item1 == s.ScheduleId).OrderByDescending(j => j.Value)
            .Select(j => BySocialId(j.Key.Item2) is { } p ? (JsonNode)BoardRow(p, j.Value) : null).Where(n => n != null).ToArray()),
    };

    /// <summary>
    /// The order decides the error: ended is tested first, so the second test is left with pending
    /// runs only. The last test ensures the score entry exists, which the += on Joined in the
    /// callers relies on.
    /// </summary>
    void RequireRunning(ServerTournament t, ServerSchedule s, ServerPlayer p)
    {
        if (StateAt(s, _clock) == 2) throw new ApiError(409, RunEndedCode, "Tournament has ended");
        if (StateAt(s, _clock) != 1) throw new ApiError(400, 4001, "Tournament is not running");
        if (!t.Joined.ContainsKey((s.ScheduleId, p.SocialId))) throw new ApiError(400, 4007, "Not joined");
    }

    JsonNode HandleTournament(string route, ServerPlayer p, JsonObject body)
    {
        switch (route)
        {
            // Tournaments without schedules are filtered out, because Current falls back to
            // Last(), which throws on an empty list.
            case "/tournament/all":
                return new JsonObject
                {
                    ["server_time"] = _clock,
                    ["tournaments"] = new JsonArray(_tournaments.Where(t => t.Value.Schedules.Count > 0)
                        .Select(t => (JsonNode)Data(t.Key, Current(t.Value, _clock))).ToArray()),
                };
            // Joined is keyed by schedule and player, so one tournament gives a row for each of
            // its runs the player joined, whatever the run's state.
            case "/tournament/mine":
                return new JsonObject
                {
                    ["tournaments"] = new JsonArray(_tournaments.SelectMany(t => t.Value.Joined.Keys.Where(k => k.Item2 == p.SocialId)
                        .Select(k => (JsonNode)new JsonObject { [MineUsesId ? "id" : "tournament_id"] = t.Key, ["schedule_id"] = k.Item1 })).ToArray()),
                };
            // Claimed is not consulted, so a run stays in this list after its result has been
            // claimed.
            case "/tournament/result":
                return new JsonObject
                {
                    ["tournaments"] = new JsonArray(_tournaments.SelectMany(t => t.Value.Schedules
                        .Where(s => StateAt(s, _clock) == 2 && t.Value.Joined.ContainsKey((s.ScheduleId, p.SocialId)))
                        .Select(s => (JsonNode)Data(t.Key, s))).ToArray()),
                };
            case "/tournament/init":
                return new JsonObject { ["tournaments"] = new JsonArray(), ["player_tournaments"] = new JsonArray() };
            case "/tournament/get_board":
            {
                var (t, s) = Run(body);
                return BoardJson(t, s);
            }
            case "/tournament/join":
            {
                var (t, s) = Run(body);
                // Called only for its check: the field must be an integer, but its value is not
                // used.
                RequireLong(body, "segment_id");
                if (StateAt(s, _clock) != 1) throw new ApiError(400, 4001, "Tournament is not running");
                // TryAdd leaves an existing entry alone, so joining again does not reset the score
                // to 0.
                t.Joined.TryAdd((s.ScheduleId, p.SocialId), 0);
                return BoardJson(t, s);
            }
            case "/tournament/score":
            {
                var (t, s) = Run(body);
                var score = (int)RequireLong(body, "score");
                var online = RequireBool(body, "online");
                RequireRunning(t, s, p);
                // The posted score is added, not set: 50 and then 30 make 80, and the second
                // answer says 30.
                t.Joined[(s.ScheduleId, p.SocialId)] += score;
                // A single post is dated by the server's clock, while the entries of a batch bring
                // their own "date".
                t.Posts.Add((s.ScheduleId, new ServerScore(p.SocialId, score, _clock, online)));
                return new JsonObject { ["added_score"] = score };
            }
            case "/tournament/scores":
            {
                var (t, s) = Run(body);
                if (body["player_scores"] is not JsonArray list) throw new ApiError(400, 400, "\"player_scores\" must be an array");
                // ToList runs the checks on all entries now. Left lazy, a bad third entry would
                // throw in the loop below, after two posts had been stored.
                var entries = list.Select(e => e as JsonObject ?? throw new ApiError(400, 400, "A score entry is not an object"))
                    .Select(e => new ServerScore(p.SocialId, (int)RequireLong(e, "score"), RequireLong(e, "date"), RequireBool(e, "online"))).ToList();
                RequireRunning(t, s, p);
                int added = 0;
                foreach (var e in entries)
                {
                    t.Posts.Add((s.ScheduleId, e));
                    added += e.Score;
                }
                // The batch reaches the total in one step: 10, 20 and 5 add 35. An empty array is
                // accepted and adds 0.
                t.Joined[(s.ScheduleId, p.SocialId)] += added;
                return new JsonObject { ["added_score"] = added };
            }
            case "/tournament/result/claim":
            {
                var (t, s) = Run(body);
                if (StateAt(s, _clock) != 2 || !t.Joined.ContainsKey((s.ScheduleId, p.SocialId))) throw new ApiError(400, 4008, "Nothing to claim");
                // Add returns false when the pair is already there, so one call both tests and
                // records the claim.
                if (!t.Claimed.Add((s.ScheduleId, p.SocialId))) throw new ApiError(409, 4006, "Already claimed");
                return new JsonObject();
            }
        }
        throw new ApiError(404, 404, "No route " + route);
    }
}
