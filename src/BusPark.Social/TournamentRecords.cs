/*
 * Defines the JSON shapes of the tournament requests and answers, along with the score record kept
 * on the device until it can be posted. Public fields carry JsonInclude because System.Text.Json
 * skips fields by default, and JsonPropertyName fixes the wire name, so renaming a C# field is
 * harmless while editing the attribute string alters the protocol. A single run is identified by
 * tournament id and schedule id together, and that pair recurs in requests, answers and stored
 * lists. Several answer types are also saved to the preferences, so a changed wire name affects
 * reading back text stored earlier.
 */
using System.Text.Json.Serialization;

namespace BusPark.Social;

/// <summary>
/// Pending is zero, so a run whose JSON carries no state reads as Pending, which refuses joining,
/// scoring and claiming.
/// </summary>
public enum TournamentState { Pending = 0, Running = 1, Completed = 2 }

public class TournamentData
{
    [JsonInclude, JsonPropertyName("id")] public int tournamentID;
    [JsonInclude, JsonPropertyName("schedule_id")] public int scheduleID;
    /// <summary>
    /// Unix seconds, the same scale as the server time that GetRemainingSeconds subtracts from it.
    /// </summary>
    [JsonInclude, JsonPropertyName("start_date")] public long startDateUnix;
    [JsonInclude, JsonPropertyName("end_date")] public long endDateUnix;
    [JsonInclude, JsonPropertyName("state")] public TournamentState tournamentState;

    /// <summary>
    /// Decides whether a poll counts as a change in TournamentManagerService.Changed. A field added
    /// to this class but not compared here would not trigger the follow-up fetches when it alone
    /// differs.
    /// </summary>
    public bool SameAs(TournamentData o) => tournamentID == o.tournamentID && scheduleID == o.scheduleID
        && startDateUnix == o.startDateUnix && endDateUnix == o.endDateUnix && tournamentState == o.tournamentState;
}

public class TournamentAndScheduleId
{
    /// <summary>
    /// Filled from "tournament_id" or, through the setter of the id property, from "id". That
    /// getter returns 0 so that WhenWritingDefault leaves "id" out when saving: {"id":7} is read as
    /// 7 and written back as "tournament_id":7.
    /// </summary>
    [JsonInclude, JsonPropertyName("tournament_id")] public int tournamentId;
    [JsonInclude, JsonPropertyName("schedule_id")] public int scheduleId;

    /// <summary>Some answers name the tournament "id".</summary>
    [JsonInclude, JsonPropertyName("id"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public int id { get => 0; set => tournamentId = value; }
}

/// <summary>
/// One entry of a bulk post. SyncOfflineScores builds it from an OfflineScore, turning Timestamp
/// into Date and setting Online to false.
/// </summary>
public class PlayerScore
{
    public PlayerScore() { }
    public PlayerScore(int score, long date, bool online) { Score = score; Date = date; Online = online; }

    [JsonPropertyName("score")] public int Score { get; set; }
    [JsonPropertyName("date")] public long Date { get; set; }
    [JsonPropertyName("online")] public bool Online { get; set; }
}

/// <summary>One stored offline score.</summary>
public class OfflineScore
{
    /// <summary>
    /// Lets the serializer create the object empty and then set its properties when a stored
    /// backlog is loaded.
    /// </summary>
    public OfflineScore() { }
    public OfflineScore(int score, long timestamp) { Score = score; Timestamp = timestamp; }

    /// <summary>
    /// Without a JsonPropertyName the stored key follows the C# name, so a rename would lose the
    /// values of backlogs already on a device.
    /// </summary>
    public int Score { get; set; }
    /// <summary>
    /// Unix seconds from the device clock at the moment the score was stored, not server time.
    /// </summary>
    public long Timestamp { get; set; }
}

public class TournamentsResponse
{
    /// <summary>
    /// Unix seconds. When the answer comes from the store, StoredList replaces this with the device
    /// clock.
    /// </summary>
    [JsonInclude, JsonPropertyName("server_time")] public long serverTime;
    /// <summary>
    /// Starts as an empty list, yet an explicit null in the JSON still overwrites it, which is why
    /// readers add "?? new()".
    /// </summary>
    [JsonInclude, JsonPropertyName("tournaments")] public List<TournamentData> tournaments = new();
}

public class MyTournamentsResponse { [JsonInclude, JsonPropertyName("tournaments")] public List<TournamentAndScheduleId> myTournamentIds = new(); }
public class MyTournamentResultsResponse { [JsonInclude, JsonPropertyName("tournaments")] public List<TournamentData> myTournamentResults = new(); }
public class TournamentBoardResponse { [JsonInclude, JsonPropertyName("board_players")] public List<BoardPlayer> boardPlayers = new(); }
public class TournamentJoinResponse { [JsonInclude, JsonPropertyName("board_players")] public List<BoardPlayer> boardPlayers = new(); }
/// <summary>
/// Passed up by the repository and added to the player's own board row in Tournament.AddScore.
/// </summary>
public class TournamentAddScoreResponse { [JsonInclude, JsonPropertyName("added_score")] public int addedScore; }
public class TournamentBulkAddScoresResponse { [JsonInclude, JsonPropertyName("added_score")] public int addedScore; }
public class TournamentFinishResponse { }

/// <summary>The list requests carry the base data only, with "velmar_id" set to the SDK's user id.</summary>
public class GeneralTournamentRequest : BusPark.Engine.Services.RequestBaseData
{
    public static GeneralTournamentRequest Make(SocialContext context)
    {
        var r = new GeneralTournamentRequest();
        context.Services.Requests.FillBaseData(r);
        // Set after FillBaseData so that the filling step cannot overwrite it.
        r.PublisherUserId = context.Services.Requests.UserId;
        return r;
    }
}

public class BaseTournamentRequest : SocialBaseData
{
    [JsonInclude, JsonPropertyName("tournament_id")] public int tournamentId;
    [JsonInclude, JsonPropertyName("schedule_id")] public int scheduleID;
}

public class TournamentRequest : BaseTournamentRequest { }
public class TournamentJoinRequest : BaseTournamentRequest { [JsonInclude, JsonPropertyName("segment_id")] public int SegmentId; }

public class TournamentAddScoreRequest : BaseTournamentRequest
{
    [JsonInclude, JsonPropertyName("score")] public int score;
    /// <summary>
    /// Stays true for a live post because AddScore does not set it; backlog entries carry false in
    /// PlayerScore instead.
    /// </summary>
    [JsonInclude, JsonPropertyName("online")] public bool Online = true;
}

public class TournamentAddScoresRequest : BaseTournamentRequest
{
    /// <summary>
    /// Holds the backlog in stored order, oldest first, since SaveOfflineScore appends.
    /// </summary>
    [JsonInclude, JsonPropertyName("player_scores")] public List<PlayerScore> PlayerScores = new();
}

/// <summary>
/// Declares the two ids itself instead of deriving from BaseTournamentRequest, so a change to their
/// wire names has to be made in both classes.
/// </summary>
public class TournamentFinishRequest : SocialBaseData
{
    [JsonInclude, JsonPropertyName("tournament_id")] public int tournamentId;
    [JsonInclude, JsonPropertyName("schedule_id")] public int scheduleID;
}

/// <summary>An entry of the initial configuration: a run and whether this player joined it.</summary>
public class TournamentInitEntry
{
    /// <summary>
    /// Can be null when an entry lacks its run, so check it before reading the ids.
    /// </summary>
    public TournamentData? TournamentData { get; set; }
    public bool HasJoined { get; set; }
}

public class TournamentInitResponse
{
    [JsonInclude, JsonPropertyName("tournaments")] public List<TournamentInitEntry> tournaments = new();
    [JsonInclude, JsonPropertyName("player_tournaments")] public List<TournamentInitEntry> playerTournaments = new();
}

// Declared by the service's API; no request of the client uses them.
public class TournamentRefreshRequest : BaseTournamentRequest { }
public class TournamentStatesRequest : SocialBaseData { [JsonInclude, JsonPropertyName("tournament_schedule_ids")] public List<TournamentAndScheduleId> tournamentScheduleIds = new(); }
public class TournamentStatesResponse { [JsonInclude, JsonPropertyName("tournament_states")] public List<StateInfo> tournamentStates = new(); }

public class StateInfo
{
    [JsonInclude, JsonPropertyName("tournament_id")] public int tournamentId;
    [JsonInclude, JsonPropertyName("schedule_id")] public int scheduleId;
    [JsonInclude, JsonPropertyName("start_date")] public long startDate;
    [JsonInclude, JsonPropertyName("end_date")] public long endDate;
    [JsonInclude, JsonPropertyName("state")] public TournamentState state;
}

public class TournamentResponse
{
    [JsonInclude, JsonPropertyName("score")] public int score;
    [JsonInclude, JsonPropertyName("status")] public int status;
    [JsonInclude, JsonPropertyName("social_id")] public string? socialId;
    [JsonInclude, JsonPropertyName("player_name")] public string? playerName;
    [JsonInclude, JsonPropertyName("profile_picture")] public string? profilePicture;
    [JsonInclude, JsonPropertyName("team_id")] public string? teamId;
    [JsonInclude, JsonPropertyName("team_name")] public string? teamName;
}

/// <summary>Declared; nothing creates or reads it.</summary>
public sealed record CachedScoreEntry(int Score, int TournamentId, int ScheduleId, long Date, bool Online);
