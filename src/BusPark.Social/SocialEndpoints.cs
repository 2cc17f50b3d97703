/*
 * Builds, for one environment, the addresses that the social client's requests go to. The
 * constructor cuts each root down to scheme, host and port, then extends it in steps: API prefix,
 * feature, operation. SocialContext holds one table for production and one for development and
 * picks between them each time its Endpoints property is read. The strings do not change after
 * construction; two of them carry a placeholder that PlayerDetail or PlayerScore fills in on each
 * call.
 */
using BusPark.Engine.Services;

namespace BusPark.Social;

/// <summary>
/// One environment's endpoint table. The roots come from <see cref="SocialHostSet"/>; a missing root leaves relative
/// addresses, which the signed layer refuses, so that environment stays offline.
/// </summary>
public sealed class SocialEndpoints
{
    /// <summary>
    /// Order matters, because later entries are built from earlier ones. A property read before it
    /// is assigned is still null, and string concatenation turns null into "", so moving TeamEp
    /// below JoinTeamEp would quietly give "/join" instead of a path ending in
    /// "/proxy/api/v1/team/join".
    /// </summary>
    public SocialEndpoints(SocialHostSet hosts)
    {
        ArgumentNullException.ThrowIfNull(hosts);
        var rest = Root(hosts.Rest);
        Api = rest + "/proxy/api/v1";
        PlayerApi = Api + "/player";
        PlayerEp = PlayerApi;
        PlayerUp = PlayerApi + "/save";
        // The text in braces is plain text, not interpolation. PlayerDetail searches for exactly
        // this placeholder, so the two must change together.
        GetPlayerWithSocialIDEp = PlayerApi + "/{socialId}/detail";
        LeaderboardEp = Api + "/leaderboard";
        // The "{id}" here is the text PlayerScore replaces; renaming it in one place only would
        // send the braces to the server.
        PlayerScoreEp = LeaderboardEp + "/{id}/score";
        BoardEp = LeaderboardEp + "/get_board_ext";
        EventGroupEp = LeaderboardEp + "/get_group";
        UserEp = LeaderboardEp + "/get_user";
        TournamentEp = Api + "/tournament";
        TournamentsAll = TournamentEp + "/all";
        TournamentsMine = TournamentEp + "/mine";
        TournamentsResult = TournamentEp + "/result";
        TournamentAddScoreEp = TournamentEp + "/score";
        TournamentAddScoresEp = TournamentEp + "/scores";
        TournamentInit = TournamentEp + "/init";
        TournamentGetBoardEp = TournamentEp + "/get_board";
        TournamentJoinEp = TournamentEp + "/join";
        TournamentClaimEp = TournamentEp + "/result/claim";
        TournamentRefreshEp = TournamentEp + "/refresh";
        TournamentGetStatesEp = TournamentEp + "/states";
        HonorWallEp = Api + "/honorwall";
        HonorWallGrantEp = HonorWallEp + "/grant";
        // The bare root with no path added, so without a health root this is "" while the other
        // entries still hold a path.
        HealthCheckEp = Root(hosts.Health);
        TeamEp = Api + "/team";
        GetTeamsEp = TeamEp + "/suggest";
        SearchTeamsEp = TeamEp + "/search";
        GetTeamDetailEp = TeamEp + "/detail";
        JoinTeamEp = TeamEp + "/join";
        CreateTeamEp = TeamEp + "/create";
        UpdateTeamEp = TeamEp + "/update";
        LeaveTeamEp = TeamEp + "/leave";
        PromoteTeamMemberEp = TeamEp + "/promote_member";
        DemoteTeamMemberEp = TeamEp + "/demote_member";
        KickTeamMemberEp = TeamEp + "/kick_member";
        AcceptJoinEp = TeamEp + "/accept";
        RejectJoinEp = TeamEp + "/reject";
        JoinRequestsEp = TeamEp + "/join_requests";
        PlayerJoinRequestsEp = TeamEp + "/player_join_requests";
        // Uses the chat root rather than Api, since its scheme differs:
        // SocialHostSet.FromRequestHost gives it ws or wss.
        ChatEp = Root(hosts.Chat) + "/chat_server/api/v1";
        IncrementStatEp = TeamEp + "/stat/increment";
        GetInboxEp = Api + "/inbox/get";
        InboxReadEp = Api + "/inbox/mark_as_read";
    }

    /// <summary>
    /// The result has no trailing slash, which is why each appended path starts with one. A path or
    /// query on the configured root is dropped.
    /// </summary>
    static string Root(Uri? root) => root == null ? "" : root.GetLeftPart(UriPartial.Authority);

    public string Api { get; }
    public string PlayerApi { get; }
    public string PlayerEp { get; }
    public string PlayerUp { get; }
    public string GetPlayerWithSocialIDEp { get; }
    public string LeaderboardEp { get; }
    public string PlayerScoreEp { get; }
    public string BoardEp { get; }
    public string EventGroupEp { get; }
    public string UserEp { get; }
    public string TournamentEp { get; }
    public string TournamentsAll { get; }
    public string TournamentsMine { get; }
    public string TournamentsResult { get; }
    public string TournamentAddScoreEp { get; }
    public string TournamentAddScoresEp { get; }
    public string TournamentInit { get; }
    public string TournamentGetBoardEp { get; }
    public string TournamentJoinEp { get; }
    public string TournamentClaimEp { get; }
    public string TournamentRefreshEp { get; }
    public string TournamentGetStatesEp { get; }
    public string HonorWallEp { get; }
    public string HonorWallGrantEp { get; }
    public string HealthCheckEp { get; }
    public string TeamEp { get; }
    public string GetTeamsEp { get; }
    public string SearchTeamsEp { get; }
    public string GetTeamDetailEp { get; }
    public string JoinTeamEp { get; }
    public string CreateTeamEp { get; }
    public string UpdateTeamEp { get; }
    public string LeaveTeamEp { get; }
    public string PromoteTeamMemberEp { get; }
    public string DemoteTeamMemberEp { get; }
    public string KickTeamMemberEp { get; }
    public string AcceptJoinEp { get; }
    public string RejectJoinEp { get; }
    public string JoinRequestsEp { get; }
    public string PlayerJoinRequestsEp { get; }
    public string ChatEp { get; }
    public string IncrementStatEp { get; }
    public string GetInboxEp { get; }
    public string InboxReadEp { get; }

    /// <summary>The detail address of one player; the id is escaped as a single path segment.</summary>
    public string PlayerDetail(string socialId) =>
        GetPlayerWithSocialIDEp.Replace("{socialId}", Uri.EscapeDataString(socialId ?? ""), StringComparison.Ordinal);

    /// <summary>
    /// Invariant formatting keeps the address independent of the device's culture; 12 gives a path
    /// ending in "/leaderboard/12/score".
    /// </summary>
    public string PlayerScore(int leaderboardId) =>
        PlayerScoreEp.Replace("{id}", leaderboardId.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
}

/// <summary>The publisher environment a client talks to.</summary>
public sealed class SocialConfig(PublisherEnvironment velmarEnvironment)
{
    /// <summary>
    /// Fixed for the life of the instance. SocialContext.Endpoints compares it with Production, and
    /// any other value selects the development table.
    /// </summary>
    public PublisherEnvironment velmarEnvironment { get; } = velmarEnvironment;
}

/// <summary>Sort keys of team lists; no request uses them.</summary>
public static class Filter
{
    public const string ByDate = "date";
    public const string ByName = "name";
}
