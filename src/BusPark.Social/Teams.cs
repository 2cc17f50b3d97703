/*
 * Runs the team operations in layers that differ in how they treat failure. TeamManager and Team
 * call TeamService, which calls TeamApi, which builds the request records and sends them through
 * TeamOps. TeamService logs a failure and mostly wraps it in TeamOperationException; Team turns
 * that into false or an empty list, and TeamManager mostly into an empty result. Answers are
 * copied into Team and TeamMember snapshots that keep the SocialContext they came from. Overloads
 * without a context use SocialContext.Current, which must be set first. Successful create, join
 * and leave calls raise the events in that context's TeamEvents.
 */
namespace BusPark.Social;

/// <summary>
/// The numbers are wire values, cast directly from TeamMemberResponse.Role, so they must not be
/// renumbered. REQUESTED marks someone waiting to be let in, not a member, and member checks have
/// to exclude it.
/// </summary>
public enum TeamMemberRole { REQUESTED = 0, MEMBER = 1, COLEADER = 2, LEADER = 3 }
/// <summary>
/// Cast to int when a team is created and back when an answer is read. The cast does not validate:
/// a server value of 2 would become an unnamed TeamType instead of throwing.
/// </summary>
public enum TeamType { OPEN = 0, CLOSED = 1 }

/// <summary>One request per team operation, task style with "team_base_timeout".</summary>
public class TeamOps : GenericResponseOps
{
    public TeamOps(SocialContext context) : base(context) { }

    /// <summary>
    /// Asks the inherited Timeout again for each request instead of keeping the value.
    /// </summary>
    int BaseTimeout => Timeout("team_base_timeout", 30);

    /// <summary>
    /// Prepares a record with this client's context before it is sent; the generic result keeps the
    /// concrete record type.
    /// </summary>
    T Make<T>(T record) where T : SocialBaseData => SocialBaseData.Make(Context, record);

    /// <summary>
    /// The level is read when the request is built, not when the client is created; it is 0 when no
    /// StoredLevel delegate was supplied.
    /// </summary>
    public Task<TeamsListResponse?> SuggestTeamsAsync() =>
        MakeRequestAsync<TeamsListResponse>(Endpoints.GetTeamsEp, Make(new SuggestTeamsRequest { Level = Context.Services.StoredLevel() }), BaseTimeout);
    public Task<TeamsListResponse?> SearchTeamsAsync(string term) =>
        MakeRequestAsync<TeamsListResponse>(Endpoints.SearchTeamsEp, Make(new SearchTeamsRequest { SearchTerm = term }), BaseTimeout);
    /// <summary>
    /// Fetches the player's own record, which also carries the team; TeamService.GetMyTeamIdAsync
    /// takes the team id from it.
    /// </summary>
    public Task<Player?> GetPlayerAsync() => MakeRequestAsync<Player>(Endpoints.PlayerEp, Make(new PlayerRequest()), BaseTimeout);
    public Task<TeamResponse?> GetTeamAsync(string teamId) =>
        MakeRequestAsync<TeamResponse>(Endpoints.GetTeamDetailEp, Make(new GetTeamRequest { TeamId = teamId }), BaseTimeout);
    /// <summary>
    /// Shared by the operations that answer with a team record. It does not call Make, so the
    /// caller must pass a record that has already been through it.
    /// </summary>
    public Task<TeamResponse?> Post(string url, SocialBaseData record) => MakeRequestAsync<TeamResponse>(url, record, BaseTimeout);
    public Task<JoinRequestsResponse?> GetJoinRequestsAsync() =>
        MakeRequestAsync<JoinRequestsResponse>(Endpoints.JoinRequestsEp, Make(new JoinRequestsRequest()), BaseTimeout);
    public Task<PlayerJoinRequestsResponse?> GetPlayerJoinRequestsAsync() =>
        MakeRequestAsync<PlayerJoinRequestsResponse>(Endpoints.PlayerJoinRequestsEp, Make(new PlayerJoinRequestsRequest()), BaseTimeout);

    /// <summary>
    /// Answers false both when the check reports a failure and when it throws, so callers need no
    /// handler for a server that is down. It uses its own timeout key, with 5 instead of the 30 of
    /// the other team calls.
    /// </summary>
    public async Task<bool> IsServerHealthyAsync()
    {
        try
        {
            var (ok, text) = await HealthGetAsync(Timeout("team_health_check_timeout", 5));
            if (!ok) { Context.Log.Error("TEAM", "Server health check failed: " + text); return false; }
            Context.Log.Info("TEAM", "Server is healthy: " + Clip(text));
            return true;
        }
        catch (Exception e)
        {
            Context.Log.Error("TEAM", "Health check exception: " + e.Message);
            return false;
        }
    }
}

/// <summary>Builds the team request records and sends them through <see cref="TeamOps"/>.</summary>
public class TeamApi
{
    readonly SocialContext _context;
    readonly TeamOps _ops;

    public TeamApi(SocialContext context)
    {
        _context = context;
        _ops = new TeamOps(context);
    }

    /// <summary>
    /// Needs a current context and throws InvalidOperationException without one. Repeated reads
    /// give the same object while that context stays current.
    /// </summary>
    public static TeamApi Instance => SocialContext.Current.TeamApi;

    // Only failures while a request is being built are logged here; request failures go to the caller.
    Task<T> Start<T>(Func<Task<T>> start, string logText)
    {
        // The task is returned without await, so a fault that arises later stays in the task and
        // bypasses this catch. Awaiting here would log each failed request twice, once here and
        // once in TeamService.
        try { return start(); }
        catch (Exception e)
        {
            _context.Log.Error("TeamApi", logText + e.Message);
            throw;
        }
    }

    T Make<T>(T record) where T : SocialBaseData => SocialBaseData.Make(_context, record);
    /// <summary>
    /// Read inside the lambdas given to Start, so each request uses the environment configured at
    /// that moment and a failure to read it is logged.
    /// </summary>
    SocialEndpoints Ep => _context.Endpoints;

    /// <summary>Null or "" asks for suggestions; anything else (a blank too) is a search term.</summary>
    public Task<TeamsListResponse?> ListTeamsAsync(string? searchTerm) =>
        Start(() => string.IsNullOrEmpty(searchTerm) ? _ops.SuggestTeamsAsync() : _ops.SearchTeamsAsync(searchTerm), "Error listing teams: ");

    public Task<Player?> GetPlayerAsync() => Start(_ops.GetPlayerAsync, "Error getting my team: ");
    public Task<TeamResponse?> GetTeamAsync(string teamId) => Start(() => _ops.GetTeamAsync(teamId), "Error getting team " + teamId + ": ");

    /// <summary>
    /// The argument order differs from TeamService.CreateTeamAsync, where description comes last,
    /// and from UpdateTeamAsync below. The four int arguments would compile in any order, so check
    /// them by name when changing a call.
    /// </summary>
    public Task<TeamResponse?> CreateTeamAsync(string name, string description, int capacity, int requiredLevel, int teamType, int badge) =>
        Start(() => _ops.Post(Ep.CreateTeamEp, Make(new CreateTeamRequest
        {
            Name = name, Description = description, Capacity = capacity, RequiredLevel = requiredLevel, TeamType = teamType, Badge = badge,
        })), "Error creating team: ");

    public Task<TeamResponse?> JoinTeamAsync(string teamId) =>
        Start(() => _ops.Post(Ep.JoinTeamEp, Make(new JoinTeamRequest { TeamId = teamId })), "Error joining team " + teamId + ": ");

    /// <summary>
    /// Sends no team id of its own; Team.LeaveAsync therefore leaves the player's own team,
    /// whichever Team object it is called on.
    /// </summary>
    public Task<TeamResponse?> LeaveTeamAsync() => Start(() => _ops.Post(Ep.LeaveTeamEp, Make(new LeaveTeamRequest())), "Error leaving: ");

    public Task<TeamResponse?> UpdateTeamAsync(string name, int capacity, int requiredLevel, int teamType, string description, int badge) =>
        Start(() => _ops.Post(Ep.UpdateTeamEp, Make(new UpdateTeamRequest
        {
            Name = name, Capacity = capacity, RequiredLevel = requiredLevel, TeamType = teamType, Description = description, Badge = badge,
        })), "Error: ");

    /// <summary>
    /// The member operations send the same body and differ only in the address, so the endpoint has
    /// to match the record type.
    /// </summary>
    public Task<TeamResponse?> PromoteMemberAsync(string targetSocialId) =>
        Start(() => _ops.Post(Ep.PromoteTeamMemberEp, Make(new PromoteMemberRequest { TargetSocialId = targetSocialId })), "Error: ");
    public Task<TeamResponse?> DemoteMemberAsync(string targetSocialId) =>
        Start(() => _ops.Post(Ep.DemoteTeamMemberEp, Make(new DemoteMemberRequest { TargetSocialId = targetSocialId })), "Error demoting member: ");
    public Task<TeamResponse?> KickMemberAsync(string targetSocialId) =>
        Start(() => _ops.Post(Ep.KickTeamMemberEp, Make(new KickMemberRequest { TargetSocialId = targetSocialId })), "Error kicking member: ");

    /// <summary>
    /// Lists the people asking to join a team, while the next method lists the player's own open
    /// applications to teams.
    /// </summary>
    public Task<JoinRequestsResponse?> GetJoinRequestsAsync() => Start(_ops.GetJoinRequestsAsync, "Error getting join requests: ");
    public Task<PlayerJoinRequestsResponse?> GetPlayerJoinRequestsAsync() => Start(_ops.GetPlayerJoinRequestsAsync, "Error getting player join requests: ");

    /// <summary>
    /// Awaits the answer and discards it, so a null answer counts as success. Being async, it also
    /// delivers an exception from building the request through the returned task instead of
    /// throwing at the call.
    /// </summary>
    public async Task AcceptJoinRequestAsync(string targetSocialId) =>
        await Start(() => _ops.Post(Ep.AcceptJoinEp, Make(new AcceptJoinRequest { TargetSocialId = targetSocialId })), "Error accepting join request: ");
    public async Task RejectJoinRequestAsync(string targetSocialId) =>
        await Start(() => _ops.Post(Ep.RejectJoinEp, Make(new RejectJoinRequest { TargetSocialId = targetSocialId })), "Error rejecting join request: ");
    public async Task IncrementStat(int incrementValue, string statId) =>
        await Start(() => _ops.Post(Ep.IncrementStatEp, Make(new IncrementStatRequest { IncrementValue = incrementValue, StatId = statId })),
            "Error incrementing objective: ");

    public Task<bool> IsServerHealthyAsync() => Start(_ops.IsServerHealthyAsync, "Error checking server health: ");
}

/// <summary>The team events of one client.</summary>
public sealed class TeamEvents
{
    /// <summary>
    /// Raised after a join and also after a create, so a subscriber that handles both events runs
    /// twice for one new team.
    /// </summary>
    public event Action? OnTeamJoined;
    /// <summary>
    /// Raised after a successful leave and by TeamService.TriggerTeamLeft, so a handler must not
    /// assume that this client asked to leave.
    /// </summary>
    public event Action? OnTeamLeft;
    public event Action? OnTeamCreated;

    /// <summary>
    /// An event can be invoked only from inside its declaring class, so TeamService raises the
    /// events through these methods.
    /// </summary>
    internal void RaiseJoined(SocialContext c, string tag) => Raise(c, tag, OnTeamJoined);
    internal void RaiseLeft(SocialContext c, string tag) => Raise(c, tag, OnTeamLeft);
    internal void RaiseCreated(SocialContext c, string tag) => Raise(c, tag, OnTeamCreated);

    // Each subscriber runs alone: one that throws is logged and neither stops the others nor fails the operation.
    static void Raise(SocialContext c, string tag, Action? handlers)
    {
        // An event without subscribers is null.
        if (handlers == null) return;
        // Calling the combined delegate would stop at the first exception, so the handlers are
        // called one by one, in the order they subscribed. The list is a snapshot: a handler that
        // unsubscribes another during the loop does not stop that one from running this time.
        foreach (var d in handlers.GetInvocationList())
        {
            // Runs the handler synchronously, so a slow subscriber delays the operation's result.
            // Only what it throws before returning is caught here.
            try { ((Action)d)(); }
            catch (Exception e) { c.Log.Error(tag, "A team event subscriber failed: " + e.Message); }
        }
    }
}

/// <summary>Team operations over <see cref="TeamApi"/>: failures become <see cref="TeamOperationException"/>.</summary>
public static class TeamService
{
    const string Tag = "TeamService";

    /// <summary>
    /// Add and remove each look up the current context when they run. Unsubscribe while the same
    /// context is current; after a switch, the removal goes to the new context and the handler
    /// stays on the old one.
    /// </summary>
    public static event Action? OnTeamJoined { add => SocialContext.Current.TeamEvents.OnTeamJoined += value; remove => SocialContext.Current.TeamEvents.OnTeamJoined -= value; }
    public static event Action? OnTeamLeft { add => SocialContext.Current.TeamEvents.OnTeamLeft += value; remove => SocialContext.Current.TeamEvents.OnTeamLeft -= value; }
    public static event Action? OnTeamCreated { add => SocialContext.Current.TeamEvents.OnTeamCreated += value; remove => SocialContext.Current.TeamEvents.OnTeamCreated -= value; }

    /// <summary>
    /// The await must stay inside the try, or a failed request would leave through the task without
    /// being logged or wrapped. The log gets the cause's message, while the caller sees the fixed
    /// text with the cause as inner exception. Cancellation is wrapped in the same way.
    /// </summary>
    static async Task<T> Run<T>(SocialContext c, Func<TeamApi, Task<T>> call, string logText, string exceptionText)
    {
        try { return await call(c.TeamApi); }
        catch (Exception e)
        {
            c.Log.Error(Tag, logText + e.Message);
            throw new TeamOperationException(exceptionText, e);
        }
    }

    /// <summary>
    /// Chosen by the compiler when the call returns a plain Task, as accept, reject and increment
    /// do; failure handling matches the generic version.
    /// </summary>
    static async Task Run(SocialContext c, Func<TeamApi, Task> call, string logText, string exceptionText)
    {
        try { await call(c.TeamApi); }
        catch (Exception e)
        {
            c.Log.Error(Tag, logText + e.Message);
            throw new TeamOperationException(exceptionText, e);
        }
    }

    /// <summary>
    /// Turns a null answer into a failure. It has to be called inside the lambda given to Run so
    /// that its exception is logged and wrapped as well.
    /// </summary>
    static T Required<T>(T? record) where T : class => record ?? throw new InvalidOperationException("Response is null");

    /// <summary>
    /// The pattern for this class: the public method reads the current context once, and the
    /// internal overload does the work with it. An operation already under way therefore stays with
    /// its own client when Current changes.
    /// </summary>
    public static Task<Player> GetPlayerAsync() => GetPlayerAsync(SocialContext.Current);
    internal static Task<Player> GetPlayerAsync(SocialContext c) =>
        Run(c, async a => Required(await a.GetPlayerAsync()), "Error getting my team: ", "Failed to retrieve team information");

    public static Task<string> GetMyTeamIdAsync() => GetMyTeamIdAsync(SocialContext.Current);
    /// <summary>
    /// Does not use Run, so a failure gives "" and not an exception. A player without a team gives
    /// "" too, and callers cannot tell the two apart.
    /// </summary>
    internal static async Task<string> GetMyTeamIdAsync(SocialContext c)
    {
        try { return (await c.TeamApi.GetPlayerAsync())?.team?.TeamId ?? ""; }
        catch (Exception e)
        {
            c.Log.Error(Tag, "Error getting my team ID: " + e.Message);
            return "";
        }
    }

    public static Task<List<TeamResponse>> GetTeamsAsync(string? searchTerm) => GetTeamsAsync(SocialContext.Current, searchTerm);
    /// <summary>
    /// A null answer becomes an empty list here, where most other reads treat it as a failure. The
    /// cast gives both sides of ?? the same type.
    /// </summary>
    internal static Task<List<TeamResponse>> GetTeamsAsync(SocialContext c, string? searchTerm) =>
        Run(c, async a => (List<TeamResponse>?)await a.ListTeamsAsync(searchTerm) ?? new List<TeamResponse>(), "Error getting teams: ", "Failed to retrieve teams list");

    public static Task<TeamResponse> GetTeamAsync(string teamId) => GetTeamAsync(SocialContext.Current, teamId);
    internal static Task<TeamResponse> GetTeamAsync(SocialContext c, string teamId) =>
        Run(c, async a => Required(await a.GetTeamAsync(teamId)), "Error getting team " + teamId + ": ", "Failed to retrieve team " + teamId);

    public static Task<TeamResponse> CreateTeamAsync(string name, int capacity, int requiredLevel, TeamType teamType, int badge, string description) =>
        CreateTeamAsync(SocialContext.Current, name, capacity, requiredLevel, teamType, badge, description);
    /// <summary>
    /// A failed or null answer throws out of Run, so no event is raised unless the server returned
    /// a team.
    /// </summary>
    internal static async Task<TeamResponse> CreateTeamAsync(SocialContext c, string name, int capacity, int requiredLevel, TeamType teamType, int badge, string description)
    {
        var team = await Run(c, async a => Required(await a.CreateTeamAsync(name, description, capacity, requiredLevel, (int)teamType, badge)),
            "Error creating team: ", "Failed to create team");
        // Created comes before joined, and both are raised before the caller receives the team.
        c.TeamEvents.RaiseCreated(c, Tag);
        c.TeamEvents.RaiseJoined(c, Tag);
        return team;
    }

    public static Task<TeamResponse> JoinTeamAsync(string teamId) => JoinTeamAsync(SocialContext.Current, teamId);
    /// <summary>
    /// The event is raised before the result is returned. In Team.JoinAsync this means that
    /// OnTeamJoined handlers run while the Team object still holds its old values.
    /// </summary>
    internal static async Task<TeamResponse> JoinTeamAsync(SocialContext c, string teamId)
    {
        var team = await Run(c, async a => Required(await a.JoinTeamAsync(teamId)), "Error joining team " + teamId + ": ", "Failed to join team " + teamId);
        c.TeamEvents.RaiseJoined(c, Tag);
        return team;
    }

    public static Task<TeamResponse?> LeaveTeamAsync() => LeaveTeamAsync(SocialContext.Current);
    /// <summary>
    /// A null answer is accepted: leaving counts as done, the event is raised and null is returned.
    /// </summary>
    internal static async Task<TeamResponse?> LeaveTeamAsync(SocialContext c)
    {
        var team = await Run(c, a => a.LeaveTeamAsync(), "Error leaving team: ", "Failed to leave team");
        TriggerTeamLeft(c);
        return team;
    }

    public static Task<TeamResponse?> UpdateTeamAsync(string name, int capacity, int requiredLevel, int teamType, string description, int badge) =>
        UpdateTeamAsync(SocialContext.Current, name, capacity, requiredLevel, teamType, description, badge);
    /// <summary>
    /// Lets a null answer through; Team.RefreshFrom rejects it later. The team type is a plain int
    /// here, while CreateTeamAsync takes the enum.
    /// </summary>
    internal static Task<TeamResponse?> UpdateTeamAsync(SocialContext c, string name, int capacity, int requiredLevel, int teamType, string description, int badge) =>
        Run(c, a => a.UpdateTeamAsync(name, capacity, requiredLevel, teamType, description, badge), "Error updating team: ", "Failed to update team");

    public static Task<TeamResponse?> PromoteMemberAsync(string targetSocialId) => PromoteMemberAsync(SocialContext.Current, targetSocialId);
    /// <summary>
    /// The answer is passed on unchecked, and no event or local state changes; the same holds for
    /// demote and kick.
    /// </summary>
    internal static Task<TeamResponse?> PromoteMemberAsync(SocialContext c, string id) =>
        Run(c, a => a.PromoteMemberAsync(id), "Error promoting member: ", "Failed to promote team member");

    public static Task<TeamResponse?> DemoteMemberAsync(string targetSocialId) => DemoteMemberAsync(SocialContext.Current, targetSocialId);
    internal static Task<TeamResponse?> DemoteMemberAsync(SocialContext c, string id) =>
        Run(c, a => a.DemoteMemberAsync(id), "Error demoting member: ", "Failed to demote team member");

    public static Task<TeamResponse?> KickMemberAsync(string targetSocialId) => KickMemberAsync(SocialContext.Current, targetSocialId);
    internal static Task<TeamResponse?> KickMemberAsync(SocialContext c, string id) =>
        Run(c, a => a.KickMemberAsync(id), "Error kicking member: ", "Failed to kick team member");

    public static Task<List<TeamMember>> GetJoinRequestsAsync() => GetJoinRequestsAsync(SocialContext.Current);
    /// <summary>
    /// ToList runs the mapping inside Run. Returning the lazy sequence would let a mapping error
    /// surface later in the caller, unwrapped.
    /// </summary>
    internal static Task<List<TeamMember>> GetJoinRequestsAsync(SocialContext c) =>
        Run(c, async a => Required(await a.GetJoinRequestsAsync()).Select(r => TeamMember.FromServerModel(r, c)).ToList(),
            "Error getting join requests: ", "Failed to get team join requests");

    public static Task<List<string>> GetPlayerJoinRequestsAsync() => GetPlayerJoinRequestsAsync(SocialContext.Current);
    /// <summary>
    /// Keeps just the team id of each entry. A missing id becomes "", so the list has as many items
    /// as the answer.
    /// </summary>
    internal static Task<List<string>> GetPlayerJoinRequestsAsync(SocialContext c) =>
        Run(c, async a => Required(await a.GetPlayerJoinRequestsAsync()).Select(r => r.TeamId ?? "").ToList(),
            "Error getting player join requests: ", "Failed to get team join requests");

    public static Task AcceptJoinRequestAsync(string targetSocialId) => AcceptJoinRequestAsync(SocialContext.Current, targetSocialId);
    internal static Task AcceptJoinRequestAsync(SocialContext c, string id) =>
        Run(c, a => a.AcceptJoinRequestAsync(id), "Error accepting join request: ", "Failed to accept join request");

    public static Task RejectJoinRequestAsync(string targetSocialId) => RejectJoinRequestAsync(SocialContext.Current, targetSocialId);
    internal static Task RejectJoinRequestAsync(SocialContext c, string id) =>
        Run(c, a => a.RejectJoinRequestAsync(id), "Error rejecting join request: ", "Failed to reject join request");

    public static Task IncrementStatAsync(int incrementValue, string statId) => IncrementStatAsync(SocialContext.Current, incrementValue, statId);
    internal static Task IncrementStatAsync(SocialContext c, int incrementValue, string statId) =>
        Run(c, a => a.IncrementStat(incrementValue, statId), "Error incrementing objective: ", "Failed to increment objective");

    public static Task<bool> IsServerHealthyAsync() => IsServerHealthyAsync(SocialContext.Current);
    /// <summary>
    /// Skips Run so that an exception means "not healthy" instead of a TeamOperationException.
    /// </summary>
    internal static async Task<bool> IsServerHealthyAsync(SocialContext c)
    {
        try { return await c.TeamApi.IsServerHealthyAsync(); }
        catch (Exception e)
        {
            c.Log.Error(Tag, "Error checking server health: " + e.Message);
            return false;
        }
    }

    /// <summary>Raises <see cref="OnTeamLeft"/>; checks nothing. The chat calls it when this player is kicked.</summary>
    public static void TriggerTeamLeft() => TriggerTeamLeft(SocialContext.Current);
    public static void TriggerTeamLeft(SocialContext c) => c.TeamEvents.RaiseLeft(c, Tag);

    public static Team FromTeamResponse(TeamResponse response) => FromTeamResponse(response, SocialContext.Current);

    /// <summary>
    /// Id, count, country and TeamStat are set here and not in Fill, so a later refresh leaves them
    /// as they were first read.
    /// </summary>
    public static Team FromTeamResponse(TeamResponse response, SocialContext c)
    {
        if (response == null) throw new TeamOperationException("No team record to read");
        var team = new Team(c)
        {
            id = response.TeamId ?? "",
            count = response.OnlineCount,
            country = response.Country,
            TeamStat = response.TeamStat,
        };
        Fill(response, team);
        return team;
    }

    /// <summary>Refreshes a team in place; the member list object is kept.</summary>
    public static void UpdateFromResponse(TeamResponse response, Team team)
    {
        // The exception type matters: Team.Try catches only TeamOperationException, so a null
        // answer to a join becomes a logged false.
        if (response == null) throw new TeamOperationException("No team record to read");
        ArgumentNullException.ThrowIfNull(team);
        Fill(response, team);
    }

    /// <summary>
    /// Holds the copying shared by first read and refresh. It overwrites unconditionally, so a
    /// field missing from the answer resets the team's value to 0 or null.
    /// </summary>
    static void Fill(TeamResponse r, Team team)
    {
        team.name = r.Name;
        team.stars = r.Stars;
        team.capacity = r.Capacity;
        team.size = r.Size;
        team.description = r.Description;
        team.requiredLevel = r.RequiredLevel;
        team.weeklyHelps = r.WeeklyHelps;
        team.type = (TeamType)r.TeamType;
        team.badgeId = r.Badge;
        // Clearing and refilling keeps references to the list valid, but an enumeration under way
        // across a refresh will throw. An answer without members leaves the list empty.
        team.members.Clear();
        if (r.TeamMembers != null)
            foreach (var m in r.TeamMembers) team.members.Add(TeamMember.FromServerModel(m, team.Context));
    }
}

/// <summary>The application's team facade: failures are logged and answered with an empty result.</summary>
public static class TeamManager
{
    const string Tag = "TeamManager";

    public static event Action? OnTeamJoined { add => TeamService.OnTeamJoined += value; remove => TeamService.OnTeamJoined -= value; }
    public static event Action? OnTeamLeft { add => TeamService.OnTeamLeft += value; remove => TeamService.OnTeamLeft -= value; }
    public static event Action? OnTeamCreated { add => TeamService.OnTeamCreated += value; remove => TeamService.OnTeamCreated -= value; }

    /// <summary>
    /// The fallback is a factory, so each failure returns a new object that the caller may modify.
    /// An empty result can mean either nothing found or a logged failure.
    /// </summary>
    static async Task<T> Guard<T>(SocialContext c, Func<Task<T>> call, string logText, Func<T> fallback)
    {
        try { return await call(); }
        catch (Exception e)
        {
            c.Log.Error(Tag, logText + e.Message);
            return fallback();
        }
    }

    public static Task<List<Team>> SuggestedTeams() => SuggestedTeams(SocialContext.Current);
    /// <summary>
    /// The empty search term is what makes TeamApi.ListTeamsAsync ask for suggestions.
    /// </summary>
    public static Task<List<Team>> SuggestedTeams(SocialContext c) =>
        Guard(c, async () => (await TeamService.GetTeamsAsync(c, "")).Select(r => TeamService.FromTeamResponse(r, c)).ToList(),
            "Error getting suggested teams: ", () => new List<Team>());

    public static Task<List<Team>> Search(string term) => Search(SocialContext.Current, term);
    /// <summary>
    /// A null or empty term gives suggestions, not an empty result. Mapping also runs inside Guard,
    /// so one record that fails to convert empties the whole list.
    /// </summary>
    public static Task<List<Team>> Search(SocialContext c, string term) =>
        Guard(c, async () => (await TeamService.GetTeamsAsync(c, term)).Select(r => TeamService.FromTeamResponse(r, c)).ToList(),
            "Error getting suggested teams: ", () => new List<Team>());

    public static Task<Team> CreateTeam(string name, int badge, string description, TeamType type, int requiredLevel) =>
        CreateTeam(SocialContext.Current, name, badge, description, type, requiredLevel);

    /// <summary>
    /// Unlike its neighbours it rethrows, because a blank Team would look like a successful
    /// creation. Capacity is fixed at 50 here, the same as the default in Team.
    /// </summary>
    public static async Task<Team> CreateTeam(SocialContext c, string name, int badge, string description, TeamType type, int requiredLevel)
    {
        try { return TeamService.FromTeamResponse(await TeamService.CreateTeamAsync(c, name, 50, requiredLevel, type, badge, description), c); }
        catch (Exception e)
        {
            c.Log.Error(Tag, "Error creating team: " + e.Message);
            throw;
        }
    }

    public static Task<Team> GetTeam(string teamId) => GetTeam(SocialContext.Current, teamId);
    /// <summary>
    /// On failure the result is a blank Team, not null; its id is "", which is what callers can
    /// test.
    /// </summary>
    public static Task<Team> GetTeam(SocialContext c, string teamId) =>
        Guard(c, async () => TeamService.FromTeamResponse(await TeamService.GetTeamAsync(c, teamId), c), "Error getting team: ", () => new Team(c));

    public static Task<string> GetMyTeamId() => GetMyTeamId(SocialContext.Current);
    public static Task<string> GetMyTeamId(SocialContext c) => Guard(c, () => TeamService.GetMyTeamIdAsync(c), "Error getting my team ID: ", () => "");

    public static Task<List<string>> GetMyJoinRequests() => GetMyJoinRequests(SocialContext.Current);
    public static Task<List<string>> GetMyJoinRequests(SocialContext c) =>
        Guard(c, () => TeamService.GetPlayerJoinRequestsAsync(c), "Error getting my join requests : ", () => new List<string>());
}

/// <summary>A snapshot of one team; only join, update and kick refresh it.</summary>
public class Team
{
    internal Team(SocialContext context) { Context = context; }

    /// <summary>
    /// Throws InvalidOperationException when no current context is set.
    /// </summary>
    public Team() : this(SocialContext.Current) { }

    internal SocialContext Context { get; }

    /// <summary>
    /// Set when a Team is built from an answer and not changed by a refresh; RefreshFrom relies on
    /// it to recognise answers about this team.
    /// </summary>
    public string id = "";
    public string? name;
    public int stars;
    public int capacity = 50;
    public int size;
    public string? description;
    public int teamScore;
    public int requiredLevel;
    public int weeklyHelps;
    public TeamType type;
    public int badgeId;
    /// <summary>
    /// Includes people who have only asked to join; use GetTeamMembers for the actual members.
    /// </summary>
    public List<TeamMember> members = new();
    /// <summary>
    /// Holds the answer's online count, not the length of the member list.
    /// </summary>
    public int count;
    public string? country;
    public TeamStat? TeamStat;

    /// <summary>
    /// Returns a new list on each call, but its items are the same TeamMember objects.
    /// </summary>
    public List<TeamMember> GetTeamMembers() => members.Where(m => m.role != TeamMemberRole.REQUESTED).ToList();

    /// <summary>
    /// An empty id is turned into null so that it matches nobody. Members without an id are stored
    /// with "", and a player without an id would otherwise be taken for one of them.
    /// </summary>
    string? MySocialId
    {
        get
        {
            var id = Context.Internal.Player.socialId;
            return string.IsNullOrEmpty(id) ? null : id;
        }
    }

    /// <summary>
    /// Judges by the stored member list, so the answer is only as recent as the last refresh.
    /// </summary>
    public bool IsMember()
    {
        var me = MySocialId;
        return me != null && members.Any(m => m.role != TeamMemberRole.REQUESTED && m.id == me);
    }

    public bool IsJoinRequested()
    {
        var me = MySocialId;
        return me != null && members.Any(m => m.role == TeamMemberRole.REQUESTED && m.id == me);
    }

    /// <summary>
    /// Catches only the exception type that TeamService throws for failed operations; anything
    /// else, such as an error from a null argument, still reaches the caller through the task.
    /// </summary>
    async Task<bool> Try(Func<Task> call, string logText)
    {
        try { await call(); return true; }
        catch (TeamOperationException e)
        {
            Context.Log.Error("Team", logText + e.Message);
            return false;
        }
    }

    // Leave, update and kick act on the player's own team whatever object they are called on: a browsed team is
    // only refreshed from an answer that is about it.
    void RefreshFrom(TeamResponse? answer)
    {
        // Thrown inside Try, so a null answer makes the update or kick return false.
        if (answer == null) throw new TeamOperationException("No team record to read");
        // If this object shows team "A" while the player belongs to "B", the answer is about "B":
        // nothing is copied, yet the operation still returns true.
        if (answer.TeamId == id) TeamService.UpdateFromResponse(answer, this);
    }

    /// <summary>
    /// Needs no id comparison, because the request itself names this team.
    /// </summary>
    public Task<bool> JoinAsync() => Try(async () => TeamService.UpdateFromResponse(await TeamService.JoinTeamAsync(Context, id), this), "Failed to join team: ");
    /// <summary>
    /// Does not touch this object: after a successful leave, IsMember can still be true until a new
    /// snapshot is fetched.
    /// </summary>
    public Task<bool> LeaveAsync() => Try(() => TeamService.LeaveTeamAsync(Context), "Failed to leave team: ");

    public Task<bool> UpdateTeamInfoAsync(string name, int capacity, int requiredLevel, TeamType teamType, string description, int badgeId) =>
        Try(async () => RefreshFrom(await TeamService.UpdateTeamAsync(Context, name, capacity, requiredLevel, (int)teamType, description, badgeId)),
            "Failed to update team info: ");

    public Task<bool> KickMemberAsync(TeamMember member) =>
        Try(async () => RefreshFrom(await TeamService.KickMemberAsync(Context, member.id)), "Failed to kick member: ");

    /// <summary>
    /// Returns a new list and does not add the applicants to members.
    /// </summary>
    public async Task<List<TeamMember>> GetJoinRequestsAsync()
    {
        try { return await TeamService.GetJoinRequestsAsync(Context); }
        catch (TeamOperationException e)
        {
            Context.Log.Error("Team", "Failed to get join requests: " + e.Message);
            return new List<TeamMember>();
        }
    }

    /// <summary>
    /// Success leaves the member list as it was, so fetch the team again to see the new member.
    /// </summary>
    public Task<bool> AcceptJoinRequestAsync(TeamMember member) => Try(() => TeamService.AcceptJoinRequestAsync(Context, member.id), "Failed to accept join request: ");
    public Task<bool> RejectJoinRequestAsync(TeamMember member) => Try(() => TeamService.RejectJoinRequestAsync(Context, member.id), "Failed to reject join request: ");
    public Task<bool> IncrementStatAsync(int incrementValue, string statId) =>
        Try(() => TeamService.IncrementStatAsync(Context, incrementValue, statId), "Error incrementing objective: ");
}

/// <summary>
/// A snapshot of one member or applicant. It keeps its own context, so its operations go through
/// the client that loaded it.
/// </summary>
public class TeamMember
{
    internal TeamMember(SocialContext context) { Context = context; }

    internal SocialContext Context { get; }

    public string id = "";
    public string name = "";
    public int score;
    public int helps;
    /// <summary>
    /// Stays as loaded; promoting or demoting changes it on the server's side only.
    /// </summary>
    public TeamMemberRole role;
    public int badge;
    public string profilePicture = "";

    /// <summary>
    /// Binds the member to the current context; pass a context explicitly when several clients are
    /// in use.
    /// </summary>
    public static TeamMember FromServerModel(TeamMemberResponse serverModel) => FromServerModel(serverModel, SocialContext.Current);

    /// <summary>An entry without "player_info" gets an empty name, badge and picture.</summary>
    public static TeamMember FromServerModel(TeamMemberResponse serverModel, SocialContext context) => new(context)
    {
        id = serverModel.SocialId ?? "",
        name = serverModel.PlayerInfo?.PlayerName ?? "",
        score = serverModel.Score,
        helps = serverModel.Helps,
        role = (TeamMemberRole)serverModel.Role,
        badge = serverModel.PlayerInfo?.Badge ?? 0,
        profilePicture = serverModel.PlayerInfo?.ProfilePicture ?? "",
    };

    /// <summary>
    /// Builds a new Player from the copied fields without a request. Status is always 1, since the
    /// status in the server's player_info is not kept.
    /// </summary>
    public Player GetProfile() => new() { playerName = name, socialId = id, badge = badge, profilePicture = profilePicture, status = 1 };

    /// <summary>
    /// Same contract as Team.Try: a TeamOperationException is logged and becomes false, and other
    /// exceptions pass through.
    /// </summary>
    async Task<bool> Try(Func<Task> call, string logText)
    {
        try { await call(); return true; }
        catch (TeamOperationException e)
        {
            Context.Log.Error("TeamMember", logText + e.Message);
            return false;
        }
    }

    /// <summary>
    /// True means that the call did not fail; the returned team record is ignored, even when it is
    /// null.
    /// </summary>
    public Task<bool> PromoteMemberAsync() => Try(() => TeamService.PromoteMemberAsync(Context, id), "Failed to promote member: ");
    public Task<bool> DemoteMemberAsync() => Try(() => TeamService.DemoteMemberAsync(Context, id), "Failed to demote member: ");
}
