using BusPark.Social.Server;

namespace BusPark.Social.Tests;

public class TeamTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    readonly SocialPump _pump = new();
    SocialServer Server => fixture.Server;

    TestPlayer Online(string remote = "{}")
    {
        var p = new TestPlayer(fixture, _pump, remote);
        _pump.InitOnline(p);
        return p;
    }

    static List<string> Events(TestPlayer p)
    {
        var log = new List<string>();
        p.Context.TeamEvents.OnTeamCreated += () => log.Add("created");
        p.Context.TeamEvents.OnTeamJoined += () => log.Add("joined");
        p.Context.TeamEvents.OnTeamLeft += () => log.Add("left");
        return log;
    }

    [Fact]
    public void A_closed_team_story_runs_with_its_events_in_order()
    {
        var (leader, asker, other) = (Online(), Online(), Online());
        var (leaderEvents, askerEvents, otherEvents) = (Events(leader), Events(asker), Events(other));

        var created = TeamManager.CreateTeam(leader.Context, "Night Buses " + Guid.NewGuid().ToString("N")[..6], 4, "late runs", TeamType.CLOSED, 0);
        bool answeredBeforeEvents = true;
        leader.Context.TeamEvents.OnTeamJoined += () => answeredBeforeEvents = created.IsCompleted;
        var team = _pump.Run(created);
        Assert.False(answeredBeforeEvents);
        Assert.Equal(["created", "joined"], leaderEvents);
        Assert.Equal(TeamType.CLOSED, team.type);
        Assert.True(team.IsMember());
        Assert.Equal(50, (int)Server.Requests.Last(r => r.Route == "/team/create").Body!["capacity"]!);

        // Asking to join a closed team leaves a pending entry, and still raises Joined.
        var seen = _pump.Run(TeamManager.GetTeam(asker.Context, team.id));
        Assert.True(_pump.Run(seen.JoinAsync()));
        Assert.Equal(["joined"], askerEvents);
        Assert.True(seen.IsJoinRequested());
        Assert.False(seen.IsMember());
        Assert.DoesNotContain(seen.GetTeamMembers(), m => m.id == asker.SocialId);
        Assert.Equal([team.id], _pump.Run(TeamManager.GetMyJoinRequests(asker.Context)));
        Assert.Equal("", _pump.Run(TeamManager.GetMyTeamId(asker.Context)));
        Assert.True(_pump.Run(_pump.Run(TeamManager.GetTeam(other.Context, team.id)).JoinAsync()));

        var requests = _pump.Run(team.GetJoinRequestsAsync());
        Assert.Equal([asker.SocialId, other.SocialId], requests.Select(m => m.id));
        Assert.All(requests, m => Assert.Equal(TeamMemberRole.REQUESTED, m.role));
        Assert.True(_pump.Run(team.AcceptJoinRequestAsync(requests[0])));
        Assert.True(_pump.Run(team.AcceptJoinRequestAsync(requests[1])));
        Assert.Equal(team.id, _pump.Run(TeamManager.GetMyTeamId(asker.Context)));

        var fresh = _pump.Run(TeamManager.GetTeam(leader.Context, team.id));
        var askerMember = fresh.GetTeamMembers().Single(m => m.id == asker.SocialId);
        Assert.Equal(TeamMemberRole.MEMBER, askerMember.role);
        Assert.True(_pump.Run(askerMember.PromoteMemberAsync()));
        Assert.Equal(TeamMemberRole.MEMBER, askerMember.role);
        Assert.Equal(SocialServer.CoLeader, Server.TeamById(team.id)!.Find(asker.SocialId)!.Role);

        // The promoted co-leader kicks the other member; the kick refresh drops them from the object.
        var askersView = _pump.Run(TeamManager.GetTeam(asker.Context, team.id));
        Assert.True(_pump.Run(askersView.KickMemberAsync(askersView.members.Single(m => m.id == other.SocialId))));
        Assert.DoesNotContain(askersView.members, m => m.id == other.SocialId);
        Assert.Contains(Server.TeamNotices, n => n.TeamId == team.id && n.Type == "kick");

        // A member cannot kick the leader.
        var leaderEntry = askersView.members.Single(m => m.id == leader.SocialId);
        Assert.False(_pump.Run(askersView.KickMemberAsync(leaderEntry)));
        Assert.True(asker.Log.HasStart("Team", "Failed to kick member: "));

        var before = askersView.members.Count;
        Assert.True(_pump.Run(askersView.LeaveAsync()));
        Assert.Equal(before, askersView.members.Count);
        Assert.True(_pump.Run(team.LeaveAsync()));
        Assert.Equal(["joined", "left"], askerEvents);
        Assert.Equal(["created", "joined", "left"], leaderEvents);
        Assert.Equal(["joined"], otherEvents);
        Assert.Null(Server.TeamById(team.id));
    }

    [Fact]
    public void Suggestions_and_searches_are_told_apart_by_the_term()
    {
        var p = Online();
        p.StoredLevel = 7;
        foreach (var (term, route) in new (string?, string)[] { (null, "/team/suggest"), ("", "/team/suggest"), (" ", "/team/search") })
        {
            Assert.NotNull(_pump.Run(TeamService.GetTeamsAsync(p.Context, term)));
            var sent = Server.Requests.Last(r => r.Route is "/team/suggest" or "/team/search");
            Assert.Equal(route, sent.Route);
            if (route == "/team/search") Assert.Equal(" ", (string)sent.Body!["search"]!);
            else Assert.Equal(7, (long)sent.Body!["level"]!);
        }
    }

    [Fact]
    public void A_throwing_subscriber_is_logged_and_the_created_team_is_still_answered()
    {
        var p = Online();
        var later = new List<string>();
        p.Context.TeamEvents.OnTeamCreated += () => throw new InvalidOperationException("ui broke");
        p.Context.TeamEvents.OnTeamCreated += () => later.Add("created");
        p.Context.TeamEvents.OnTeamJoined += () => later.Add("joined");
        var team = _pump.Run(TeamManager.CreateTeam(p.Context, "Sturdy", 1, "", TeamType.OPEN, 0));
        Assert.NotEqual("", team.id);
        Assert.Equal(["created", "joined"], later);
        Assert.Contains(p.Log.Lines, l => l.Tag == "TeamService" && l.Text.Contains("ui broke"));
        Assert.Equal(1, Server.Requests.Count(r => r.Route == "/team/create" && r.Body!["name"]!.ToString() == "Sturdy"));
        _pump.Run(team.LeaveAsync());
    }

    [Fact]
    public void Failures_fall_back_as_each_layer_says()
    {
        var p = Online();
        Assert.Equal("", _pump.Run(TeamManager.GetMyTeamId(p.Context)));
        Server.Script("/player", Fault.ErrorBody(500, 9, "down"));
        Assert.Equal("", _pump.Run(TeamService.GetMyTeamIdAsync(p.Context)));
        Assert.True(p.Log.Has("TeamService", "Error getting my team ID: Error 9: down"));

        Server.Script("/team/detail", Fault.ErrorBody(404, 404, "No team x"));
        var empty = _pump.Run(TeamManager.GetTeam(p.Context, "x"));
        Assert.Equal(("", 50, 0), (empty.id, empty.capacity, empty.members.Count));
        Assert.True(p.Log.Has("TeamService", "Error getting team x: Error 404: No team x"));
        Assert.True(p.Log.Has("TeamManager", "Error getting team: Failed to retrieve team x"));

        Server.Script("/team/search", Fault.Answer(503, ""));
        Assert.Empty(_pump.Run(TeamManager.Search(p.Context, "abc")));
        Assert.True(p.Log.Has("TeamManager", "Error getting suggested teams: Failed to retrieve teams list"));

        Server.Script("/team/create", Fault.ErrorBody(500, 1, "no"));
        var create = TeamManager.CreateTeam(p.Context, "Never", 1, "", TeamType.OPEN, 0);
        Assert.Equal("Failed to create team", Assert.Throws<TeamOperationException>(() => _pump.Run(create)).Message);
        Assert.True(p.Log.Has("TeamManager", "Error creating team: Failed to create team"));

        // An empty team list is an empty answer; an empty join-request list is a failure the team object absorbs.
        Server.Script("/team/suggest", Fault.Answer(200, "null"));
        Assert.Empty(_pump.Run(TeamService.GetTeamsAsync(p.Context, "")));
        var own = _pump.Run(TeamManager.CreateTeam(p.Context, "Nullish", 1, "", TeamType.CLOSED, 0));
        Server.JoinRequestsNull = true;
        try
        {
            Assert.Throws<TeamOperationException>(() => _pump.Run(TeamService.GetJoinRequestsAsync(p.Context)));
            Assert.Empty(_pump.Run(own.GetJoinRequestsAsync()));
            Assert.True(p.Log.HasStart("Team", "Failed to get join requests: "));
        }
        finally { Server.JoinRequestsNull = false; }
        Assert.True(_pump.Run(own.IncrementStatAsync(3, "helps")));
        Assert.Equal(3, Server.TeamById(own.id)!.CurrentStats["helps"]);
        _pump.Run(own.LeaveAsync());
    }

    [Fact]
    public void Update_and_kick_on_a_browsed_team_leave_that_snapshot_alone()
    {
        var (a, b) = (Online(), Online());
        var mine = _pump.Run(TeamManager.CreateTeam(a.Context, "Mine", 1, "", TeamType.OPEN, 0));
        var theirs = _pump.Run(TeamManager.CreateTeam(b.Context, "Theirs", 1, "", TeamType.OPEN, 0));
        var browsed = _pump.Run(TeamManager.GetTeam(a.Context, theirs.id));

        Assert.True(_pump.Run(browsed.UpdateTeamInfoAsync("Renamed", 50, 0, TeamType.OPEN, "d", 2)));
        Assert.Equal("Theirs", browsed.name);
        Assert.Equal(theirs.id, browsed.id);
        Assert.Equal("Renamed", Server.TeamById(mine.id)!.Name);
        Assert.True(_pump.Run(mine.UpdateTeamInfoAsync("Mine again", 50, 0, TeamType.OPEN, "d", 2)));
        Assert.Equal("Mine again", mine.name);
        _pump.Run(mine.LeaveAsync());
        _pump.Run(theirs.LeaveAsync());
    }

    [Fact]
    public void Members_read_without_player_info_and_identity_tests_need_a_stored_player()
    {
        var p = new TestPlayer(fixture, _pump);
        var member = TeamMember.FromServerModel(new TeamMemberResponse { SocialId = "x", Role = 1 }, p.Context);
        Assert.Equal(("x", "", 0, ""), (member.id, member.name, member.badge, member.profilePicture));
        Assert.Equal(1, member.GetProfile().status);
        var team = TeamService.FromTeamResponse(new TeamResponse { TeamId = "t", TeamMembers = [new() { SocialId = "", Role = 0 }] }, p.Context);
        Assert.False(team.IsMember());
        Assert.False(team.IsJoinRequested());
        Assert.Throws<TeamOperationException>(() => TeamService.UpdateFromResponse(null!, team));
    }

    [Fact]
    public void The_health_check_is_true_on_any_answer_and_false_otherwise()
    {
        var p = Online("""{"team_health_check_timeout": 1}""");
        Assert.True(_pump.Run(TeamService.IsServerHealthyAsync(p.Context)));
        Assert.True(p.Log.Has("TEAM", "Server is healthy: OK"));
        Server.Script("/", Fault.Answer(503, "down"));
        Assert.False(_pump.Run(TeamService.IsServerHealthyAsync(p.Context)));
        Assert.True(p.Log.HasStart("TEAM", "Server health check failed: "));
        Server.Script("/", Fault.Delay());
        Assert.False(_pump.Run(TeamService.IsServerHealthyAsync(p.Context)));
    }
}
