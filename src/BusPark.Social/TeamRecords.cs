/*
 * Defines the JSON bodies of the team requests and their answers. TeamOps and TeamApi fill the
 * request records and pass them through SocialBaseData.Make before sending; TeamService copies the
 * answers into Team and TeamMember. The JsonPropertyName strings are the contract with the server,
 * so a C# name can change but its string cannot. JsonInclude is needed on the fields because
 * System.Text.Json skips fields by default.
 */
using System.Text.Json.Serialization;

namespace BusPark.Social;

public class SuggestTeamsRequest : SocialBaseData { [JsonInclude, JsonPropertyName("level")] public long Level; }
public class SearchTeamsRequest : SocialBaseData { [JsonInclude, JsonPropertyName("search")] public string? SearchTerm; }
public class GetTeamRequest : SocialBaseData { [JsonInclude, JsonPropertyName("team_id")] public string? TeamId; }
public class JoinTeamRequest : SocialBaseData { [JsonInclude, JsonPropertyName("team_id")] public string? TeamId; }
/// <summary>
/// Adds no fields of its own, so the caller cannot name a team to leave here.
/// </summary>
public class LeaveTeamRequest : SocialBaseData { }
public class JoinRequestsRequest : SocialBaseData { }
public class PlayerJoinRequestsRequest : SocialBaseData { }

public class CreateTeamRequest : SocialBaseData
{
    [JsonInclude, JsonPropertyName("badge")] public int Badge;
    [JsonInclude, JsonPropertyName("capacity")] public int Capacity;
    [JsonInclude, JsonPropertyName("name")] public string? Name;
    [JsonInclude, JsonPropertyName("required_level")] public int RequiredLevel;
    /// <summary>
    /// The number behind the TeamType enum: 0 is OPEN, 1 is CLOSED.
    /// </summary>
    [JsonInclude, JsonPropertyName("team_type")] public int TeamType;
    [JsonInclude, JsonPropertyName("description")] public string? Description;
}

/// <summary>
/// Has no team id of its own. The numbers are not nullable, so 0 cannot mean "leave unchanged";
/// callers pass the complete set of values.
/// </summary>
public class UpdateTeamRequest : SocialBaseData
{
    [JsonInclude, JsonPropertyName("badge")] public int Badge;
    [JsonInclude, JsonPropertyName("capacity")] public int Capacity;
    [JsonInclude, JsonPropertyName("description")] public string? Description;
    [JsonInclude, JsonPropertyName("name")] public string? Name;
    [JsonInclude, JsonPropertyName("required_level")] public int RequiredLevel;
    [JsonInclude, JsonPropertyName("team_type")] public int TeamType;
}

/// <summary>Promote, demote, kick, accept and reject all name one member.</summary>
public class TargetMemberRequest : SocialBaseData { [JsonInclude, JsonPropertyName("target_social_id")] public string? TargetSocialId; }
/// <summary>
/// These types share one body; the address the record is posted to decides which operation runs.
/// </summary>
public class PromoteMemberRequest : TargetMemberRequest { }
public class DemoteMemberRequest : TargetMemberRequest { }
public class KickMemberRequest : TargetMemberRequest { }
public class AcceptJoinRequest : TargetMemberRequest { }
public class RejectJoinRequest : TargetMemberRequest { }

public class IncrementStatRequest : SocialBaseData
{
    [JsonInclude, JsonPropertyName("incr_val")] public int IncrementValue { get; set; }
    [JsonInclude, JsonPropertyName("stat_meta_id")] public string? StatId { get; set; }
}

/// <summary>
/// A member missing from the JSON keeps its default, 0 or null, which is why TeamService replaces
/// null ids and lists when it copies.
/// </summary>
public class TeamResponse
{
    [JsonInclude, JsonPropertyName("badge")] public int Badge;
    [JsonInclude, JsonPropertyName("capacity")] public int Capacity;
    [JsonInclude, JsonPropertyName("description")] public string? Description;
    [JsonInclude, JsonPropertyName("name")] public string? Name;
    [JsonInclude, JsonPropertyName("required_level")] public int RequiredLevel;
    [JsonInclude, JsonPropertyName("server_id")] public int ServerId;
    [JsonInclude, JsonPropertyName("size")] public int Size;
    [JsonInclude, JsonPropertyName("stars")] public int Stars;
    [JsonInclude, JsonPropertyName("team_id")] public string? TeamId;
    [JsonInclude, JsonPropertyName("team_members")] public List<TeamMemberResponse>? TeamMembers;
    [JsonInclude, JsonPropertyName("team_type")] public int TeamType;
    [JsonInclude, JsonPropertyName("weekly_helps")] public int WeeklyHelps;
    /// <summary>
    /// Ends up in Team.count, and only when a Team is first built from an answer.
    /// </summary>
    [JsonInclude, JsonPropertyName("online_count")] public int OnlineCount;
    [JsonInclude, JsonPropertyName("country")] public string? Country;
    [JsonInclude, JsonPropertyName("team_stat")] public TeamStat? TeamStat;
}

public class TeamMemberResponse
{
    [JsonInclude, JsonPropertyName("helps")] public int Helps;
    /// <summary>
    /// May be null; TeamMember.FromServerModel then falls back to empty values.
    /// </summary>
    [JsonInclude, JsonPropertyName("player_info")] public PlayerInfo? PlayerInfo;
    /// <summary>
    /// Cast straight to TeamMemberRole, so an absent role reads as 0, a pending request.
    /// </summary>
    [JsonInclude, JsonPropertyName("role")] public int Role;
    [JsonInclude, JsonPropertyName("score")] public int Score;
    [JsonInclude, JsonPropertyName("social_id")] public string? SocialId;
    [JsonInclude, JsonPropertyName("team_id")] public string? TeamId;
}

public class PlayerInfo
{
    [JsonInclude, JsonPropertyName("player_name")] public string? PlayerName;
    [JsonInclude, JsonPropertyName("profile_picture")] public string? ProfilePicture;
    [JsonInclude, JsonPropertyName("status")] public int Status;
    [JsonInclude, JsonPropertyName("badge")] public int Badge;
    [JsonInclude, JsonPropertyName("country")] public string? Country;
    /// <summary>
    /// Text, unlike the numeric level in SuggestTeamsRequest; System.Text.Json does not read a JSON
    /// number into a string by default.
    /// </summary>
    [JsonInclude, JsonPropertyName("level")] public string? Level;
}

public class TeamStat
{
    [JsonInclude, JsonPropertyName("previous_stats")] public List<Objective>? PreviousObjectives;
    [JsonInclude, JsonPropertyName("current_stats")] public List<Objective>? CurrentObjectives;
}

public class Objective
{
    [JsonInclude, JsonPropertyName("id")] public string? Id;
    [JsonInclude, JsonPropertyName("name")] public string? Name;
    [JsonInclude, JsonPropertyName("description")] public string? Description;
    [JsonInclude, JsonPropertyName("value")] public long Value;
    [JsonInclude, JsonPropertyName("goal")] public long Goal;
    [JsonInclude, JsonPropertyName("end_date")] public long EndDate;
}

/// <summary>
/// Deriving from List lets the serializer read a bare JSON array as the whole answer.
/// </summary>
public class TeamsListResponse : List<TeamResponse> { }
public class JoinRequestsResponse : List<TeamMemberResponse> { }
/// <summary>
/// Same entries as JoinRequestsResponse, but TeamService reads only their TeamId.
/// </summary>
public class PlayerJoinRequestsResponse : List<TeamMemberResponse> { }
