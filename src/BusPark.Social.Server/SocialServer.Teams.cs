/*
 * Answers the team calls of the social API from in-memory state and turns teams into JSON.
 * HandleTeam picks the case by route, finds the caller's team and rank through OwnTeam and Rights,
 * changes the team, and mostly returns the whole team as TeamJson builds it. A refusal is an
 * ApiError, which ApiAsync turns into a status and error body. Membership is held twice, as an
 * entry in the team's Members and as the player's TeamId, so joining, leaving and kicking must
 * change both. Nothing here takes a lock; ApiAsync holds _gate around Handle.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace BusPark.Social.Server;

public sealed partial class SocialServer
{
    /// <summary>
    /// "player_info" is null when BySocialId finds no player for the id, so a member without a
    /// player record still gets a row.
    /// </summary>
    JsonObject MemberJson(ServerTeam t, string socialId, ServerMember m) => new()
    {
        ["helps"] = m.Helps, ["player_info"] = BySocialId(socialId) is { } p ? PlayerInfo(p) : null, ["role"] = m.Role,
        ["score"] = m.Score, ["social_id"] = socialId, ["team_id"] = t.Id,
    };

    JsonObject TeamJson(ServerTeam t) => new()
    {
        ["badge"] = t.Badge, ["capacity"] = t.Capacity, ["description"] = t.Description, ["name"] = t.Name,
        ["required_level"] = t.RequiredLevel, ["server_id"] = 1, ["size"] = t.Joined, ["stars"] = t.Stars, ["team_id"] = t.Id,
        ["team_members"] = new JsonArray(t.Members.Select(m => (JsonNode)MemberJson(t, m.SocialId, m.Member)).ToArray()),
        ["team_type"] = t.Type, ["weekly_helps"] = t.WeeklyHelps, ["online_count"] = 0, ["country"] = t.Country,
        ["team_stat"] = new JsonObject
        {
            ["previous_stats"] = new JsonArray(),
            ["current_stats"] = new JsonArray(t.CurrentStats.Select(s => (JsonNode)new JsonObject
            {
                ["id"] = s.Key, ["name"] = s.Key, ["description"] = "", ["value"] = s.Value, ["goal"] = 100, ["end_date"] = 0,
            }).ToArray()),
        },
    };

    /// <summary>
    /// A null TeamId and an id that is no longer in _teams end in the same 1002 error, so callers
    /// get a live team or an exception.
    /// </summary>
    ServerTeam OwnTeam(ServerPlayer p) =>
        p.TeamId != null && _teams.TryGetValue(p.TeamId, out var t) ? t : throw new ApiError(400, 1002, "Not in a team");

    /// <summary>
    /// Ranks are compared as numbers, so any role at or above the given one passes. The caller's
    /// own entry is returned so that promote, demote and kick can weigh it against the target's.
    /// </summary>
    static ServerMember Rights(ServerTeam t, ServerPlayer p, int least)
    {
        var me = t.Find(p.SocialId);
        if (me == null || me.Role < least) throw new ApiError(403, 1003, "Not allowed");
        return me;
    }

    /// <summary>
    /// Looks through all entries of the team, pending requests included, so each caller must check
    /// the role it gets back.
    /// </summary>
    static ServerMember Target(ServerTeam t, JsonObject body, out string socialId)
    {
        socialId = RequireText(body, "target_social_id");
        return t.Find(socialId) ?? throw new ApiError(404, 1004, "No such member");
    }

    /// <summary>
    /// Keeps the notice in _teamNotices and also hands it to the chat side.
    /// </summary>
    void Notice(ServerTeam t, string type, JsonObject payload)
    {
        _teamNotices.Add((t.Id, type, payload));
        NoticeToChat(t.Id, type, payload);
    }

    /// <summary>
    /// Takes the route as RouteOf leaves it, without the API root. A null result is a valid answer,
    /// which WriteAsync sends as the JSON literal null.
    /// </summary>
    JsonNode? HandleTeam(string route, ServerPlayer p, JsonObject body)
    {
        switch (route)
        {
            case "/team/suggest":
            {
                var level = RequireLong(body, "level");
                // The bound is inclusive: level 10 finds teams that require 10 but not those that
                // require 11.
                return new JsonArray(_teams.Values.Where(t => t.RequiredLevel <= level).Select(t => (JsonNode)TeamJson(t)).ToArray());
            }
            case "/team/search":
            {
                var term = RequireText(body, "search");
                return new JsonArray(_teams.Values.Where(t => t.Name.Contains(term, StringComparison.OrdinalIgnoreCase)).Select(t => (JsonNode)TeamJson(t)).ToArray());
            }
            case "/team/detail":
            {
                var id = RequireText(body, "team_id");
                return TeamJson(_teams.TryGetValue(id, out var t) ? t : throw new ApiError(404, 404, "No team " + id));
            }
            case "/team/create":
            {
                if (p.TeamId != null) throw new ApiError(409, 1001, "Already in a team");
                // The fields are read before the team is stored, so a bad body adds no team. The
                // id counter has already moved by then: if "t5" fails on a missing name, the next
                // team is "t6".
                var t = new ServerTeam
                {
                    Id = "t" + (++_nextTeamId).ToString(CultureInfo.InvariantCulture),
                    Name = RequireText(body, "name"), Description = Text(body, "description"),
                    Badge = (int)RequireLong(body, "badge"), Capacity = (int)RequireLong(body, "capacity"),
                    RequiredLevel = (int)RequireLong(body, "required_level"), Type = (int)RequireLong(body, "team_type"), Country = p.Country,
                };
                // Type 0 lets players straight in and type 1 makes them ask first, as the join
                // case shows.
                if (t.Type is not (0 or 1)) throw new ApiError(400, 400, "Unknown team type");
                // The creator now has a team, so requests still pending elsewhere are withdrawn.
                RemoveRequests(p.SocialId);
                t.Members.Add((p.SocialId, new ServerMember { Role = Leader }));
                _teams[t.Id] = t;
                p.TeamId = t.Id;
                return TeamJson(t);
            }
            case "/team/join":
            {
                var id = RequireText(body, "team_id");
                var t = _teams.TryGetValue(id, out var found) ? found : throw new ApiError(404, 404, "No team " + id);
                if (p.TeamId != null) throw new ApiError(409, 1001, "Already in a team");
                // Checked for both team types, so a full team of type 1 takes no new requests
                // either.
                if (t.Joined >= t.Capacity) throw new ApiError(409, 1005, "The team is full");
                // A repeated request finds the entry already there, so it adds no second one and
                // sends no second notice.
                if (t.Find(p.SocialId) == null)
                {
                    t.Members.Add((p.SocialId, new ServerMember { Role = t.Type == 1 ? Requested : Member }));
                    if (t.Type == 1) Notice(t, "join_request", new JsonObject { ["social_id"] = p.SocialId });
                }
                // A requester's TeamId stays null until someone accepts, which lets a player ask
                // several teams at once.
                if (t.Type == 0) p.TeamId = t.Id;
                return TeamJson(t);
            }
            case "/team/leave":
            {
                var t = OwnTeam(p);
                t.Members.RemoveAll(m => m.SocialId == p.SocialId);
                p.TeamId = null;
                // Joined is read after the removal. A team left with nobody joined is deleted;
                // otherwise, if no leader remains, the highest role above 0 takes over, and among
                // equals the one earliest in Members, since the sort is stable. First() throws on
                // an empty result, so a nonzero Joined has to mean that such an entry exists.
                if (t.Joined == 0) _teams.Remove(t.Id);
                else if (!t.Members.Any(m => m.Member.Role == Leader))
                    t.Members.Where(m => m.Member.Role > 0).OrderByDescending(m => m.Member.Role).First().Member.Role = Leader;
                return TeamJson(t);
            }
            case "/team/update":
            {
                var t = OwnTeam(p);
                Rights(t, p, CoLeader);
                t.Name = RequireText(body, "name");
                t.Description = Text(body, "description");
                t.Badge = (int)RequireLong(body, "badge");
                t.Capacity = (int)RequireLong(body, "capacity");
                t.RequiredLevel = (int)RequireLong(body, "required_level");
                t.Type = (int)RequireLong(body, "team_type");
                return TeamJson(t);
            }
            case "/team/promote_member":
            case "/team/demote_member":
            {
                var t = OwnTeam(p);
                var me = Rights(t, p, CoLeader);
                var target = Target(t, body, out _);
                bool up = route == "/team/promote_member";
                int role = target.Role + (up ? 1 : -1);
                // The caller must outrank the target strictly, which also rules out acting on
                // oneself or on an equal. The new role must stay between Member and Leader:
                // demoting a plain Member would give Member - 1 and is refused. A promotion may
                // reach the caller's own rank but not pass it.
                if (target.Role < Member || role < Member || role > Leader || me.Role <= target.Role || (up && role > me.Role))
                    throw new ApiError(403, 1003, "Not allowed");
                target.Role = role;
                return TeamJson(t);
            }
            case "/team/kick_member":
            {
                var t = OwnTeam(p);
                var me = Rights(t, p, CoLeader);
                var target = Target(t, body, out var id);
                // Strict ranking again, so nobody can kick an equal or themselves. Entries below
                // Member are refused as well.
                if (target.Role < Member || me.Role <= target.Role) throw new ApiError(403, 1003, "Not allowed");
                t.Members.RemoveAll(m => m.SocialId == id);
                // Clearing TeamId frees the player to join or create another team.
                if (BySocialId(id) is { } kicked) kicked.TeamId = null;
                Notice(t, "kick", new JsonObject { ["social_id"] = p.SocialId, ["target_social_id"] = id });
                return TeamJson(t);
            }
            case "/team/accept":
            case "/team/reject":
            {
                var t = OwnTeam(p);
                Rights(t, p, CoLeader);
                var target = Target(t, body, out var id);
                if (target.Role != Requested) throw new ApiError(400, 1006, "No join request from " + id);
                if (route == "/team/accept")
                {
                    var joiner = BySocialId(id);
                    // The player got into a team by another way since asking. The outdated request
                    // is dropped before the throw, and that removal stays, because an ApiError
                    // rolls nothing back.
                    if (joiner?.TeamId != null) { t.Members.RemoveAll(m => m.SocialId == id); throw new ApiError(409, 1001, "Already in a team"); }
                    // The request is kept here, so it can be accepted once a place is free.
                    if (t.Joined >= t.Capacity) throw new ApiError(409, 1005, "The team is full");
                    // This also removes the request in this team, which is why a fresh Member
                    // entry is added next instead of raising the old one's role.
                    RemoveRequests(id);
                    t.Members.Add((id, new ServerMember { Role = Member }));
                    if (joiner != null) joiner.TeamId = t.Id;
                    Notice(t, "join_accept", new JsonObject { ["social_id"] = p.SocialId, ["target_social_id"] = id });
                }
                else
                {
                    t.Members.RemoveAll(m => m.SocialId == id);
                    Notice(t, "join_reject", new JsonObject { ["social_id"] = p.SocialId, ["target_social_id"] = id });
                }
                return TeamJson(t);
            }
            case "/team/join_requests":
            {
                var t = OwnTeam(p);
                // Comes after OwnTeam, so a caller without a team gets the 1002 error even with
                // the switch on.
                if (JoinRequestsNull) return null;
                return new JsonArray(t.Members.Where(m => m.Member.Role == Requested).Select(m => (JsonNode)MemberJson(t, m.SocialId, m.Member)).ToArray());
            }
            // Needs no team of one's own: it searches all teams for the caller's requests, and
            // "team_id" in each row names the team.
            case "/team/player_join_requests":
                return new JsonArray(_teams.Values.SelectMany(t => t.Members.Where(m => m.SocialId == p.SocialId && m.Member.Role == Requested)
                    .Select(m => (JsonNode)MemberJson(t, m.SocialId, m.Member))).ToArray());
            case "/team/stat/increment":
            {
                var t = OwnTeam(p);
                var by = RequireLong(body, "incr_val");
                var stat = RequireText(body, "stat_meta_id");
                // An unknown stat starts from 0: adding 5 and then 3 gives 5 and then 8. A
                // negative "incr_val" lowers it.
                t.CurrentStats[stat] = t.CurrentStats.GetValueOrDefault(stat) + by;
                return TeamJson(t);
            }
        }
        throw new ApiError(404, 404, "No route " + route);
    }

    /// <summary>
    /// Removes only entries with the Requested role, so a real membership survives. Just the inner
    /// lists change, so the loop over _teams stays valid.
    /// </summary>
    void RemoveRequests(string socialId)
    {
        foreach (var t in _teams.Values) t.Members.RemoveAll(m => m.SocialId == socialId && m.Member.Role == Requested);
    }
}
