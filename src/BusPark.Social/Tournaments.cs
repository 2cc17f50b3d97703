/*
 * Carries the tournament feature from HTTP request to static facade. TournamentOps sends requests,
 * TournamentDataStore keeps the last answers and unsent scores, and TournamentRepository joins the
 * two so that list and board fetches still yield an answer when a request fails.
 * TournamentManagerService polls through the repository, compares the answer with its shared state
 * and raises events, while Tournament and TournamentResult act on single runs and report joins and
 * claims back to it. Init has to complete before the service's getters return data. Stored scores
 * are pushed after each poll, without a caller asking.
 */
using System.Globalization;
using System.Text.Json;
using BusPark.Engine.Services;

namespace BusPark.Social;

/// <summary>Tournament requests; list, board, join and claim use "tournament_base_timeout".</summary>
public class TournamentOps : GenericResponseOps
{
    public TournamentOps(SocialContext context) : base(context) { }

    /// <summary>200 or 201 → the record (none for 201); none → "Response is null"; other → its text; error status → "Error {0}: {1}".</summary>
    void MakeRequest<T>(string url, object body, Action<T?> onResponse, Action<string> onError) =>
        Send<T>("TOURNAMENT", url, body, Timeout("tournament_base_timeout", 30),
            r =>
            {
                // A success without a record passes null on; the repository treats that like a
                // failure and answers fetches from the store.
                if (r.Code is 200 or 201) onResponse(r.Data);
                else onError(r.Error);
            },
            failed => onError(SocialUtils.GetTournamentErrorResponse(failed).Describe()),
            onError);

    /// <summary>
    /// T is inferred from the callback, so the parameter type of onResponse decides how the answer
    /// is parsed.
    /// </summary>
    public void GetTournaments(Action<TournamentsResponse?> onResponse, Action<string> onError) =>
        MakeRequest(Endpoints.TournamentsAll, GeneralTournamentRequest.Make(Context), onResponse, onError);
    public void GetMyTournaments(Action<MyTournamentsResponse?> onResponse, Action<string> onError) =>
        MakeRequest(Endpoints.TournamentsMine, GeneralTournamentRequest.Make(Context), onResponse, onError);
    public void GetMyTournamentResults(Action<MyTournamentResultsResponse?> onResponse, Action<string> onError) =>
        MakeRequest(Endpoints.TournamentsResult, GeneralTournamentRequest.Make(Context), onResponse, onError);
    public void GetBoard(int tournamentId, int scheduleId, Action<TournamentBoardResponse?> onResponse, Action<string> onError) =>
        MakeRequest(Endpoints.TournamentGetBoardEp, SocialBaseData.Make(Context, new TournamentRequest { tournamentId = tournamentId, scheduleID = scheduleId }), onResponse, onError);
    public void JoinTournament(int tournamentId, int scheduleId, int segmentId, Action<TournamentJoinResponse?> onResponse, Action<string> onError) =>
        MakeRequest(Endpoints.TournamentJoinEp, SocialBaseData.Make(Context, new TournamentJoinRequest { tournamentId = tournamentId, scheduleID = scheduleId, SegmentId = segmentId }), onResponse, onError);
    public void Claim(int tournamentId, int scheduleId, Action<TournamentFinishResponse?> onResponse, Action<string> onError) =>
        MakeRequest(Endpoints.TournamentClaimEp, SocialBaseData.Make(Context, new TournamentFinishRequest { tournamentId = tournamentId, scheduleID = scheduleId }), onResponse, onError);

    /// <summary>Raw callbacks: the caller reads the failed request itself.</summary>
    public void AddScore(int tournamentId, int scheduleId, int score, Action<SocialResponse<TournamentAddScoreResponse>> onResponse,
        Action<SignedResponse> onFailed, Action<string> onError) =>
        Send("TOURNAMENT", Endpoints.TournamentAddScoreEp,
            SocialBaseData.Make(Context, new TournamentAddScoreRequest { tournamentId = tournamentId, scheduleID = scheduleId, score = score }),
            Timeout("tournament_add_score_timeout", 5), onResponse, onFailed, onError);

    /// <summary>
    /// The failed request is handed over unparsed because SyncOfflineScores must tell an ended run,
    /// whose backlog is deleted, from a passing failure, whose backlog is kept.
    /// </summary>
    public void AddScores(int tournamentId, int scheduleId, List<PlayerScore> scores, Action<SocialResponse<TournamentBulkAddScoresResponse>> onResponse,
        Action<SignedResponse> onFailed, Action<string> onError) =>
        Send("TOURNAMENT", Endpoints.TournamentAddScoresEp,
            SocialBaseData.Make(Context, new TournamentAddScoresRequest { tournamentId = tournamentId, scheduleID = scheduleId, PlayerScores = scores }),
            Timeout("tournament_add_scores_timeout", 5), onResponse, onFailed, onError);

    /// <summary>The health check as a task: true when the host root answered.</summary>
    public async Task<bool> CheckServerHealth() => (await HealthGetAsync(Timeout("tournament_health_check_timeout", 5))).Ok;

    /// <summary>
    /// Reports through the callbacks because async void leaves the caller nothing to await;
    /// CheckServerHealth is the awaitable form.
    /// </summary>
    public async void TournamentHealthCheck(Action? onSuccess, Action? onError)
    {
        var (ok, text) = await HealthGetAsync(Timeout("tournament_health_check_timeout", 5));
        if (ok)
        {
            Context.Log.Info("TOURNAMENT", "Server is healthy: " + Clip(text));
            Context.Invoke("TOURNAMENT", onSuccess);
        }
        else
        {
            Context.Log.Error("TOURNAMENT", "Server health check failed: " + text);
            Context.Invoke("TOURNAMENT", onError);
        }
    }
}

/// <summary>The initial configuration request; the client never sends it.</summary>
public class TournamentManagerOps : SocialOps
{
    public TournamentManagerOps(SocialContext context) : base(context) { }

    public void GetTournamentInitialConfig(Action<SocialResponse<TournamentInitResponse>> onResponse, Action<SignedResponse> onFailed, Action<string> onError) =>
        Send("TOURNAMENT", Endpoints.TournamentInit, GeneralTournamentRequest.Make(Context), 0, onResponse, onFailed, onError);
}

/// <summary>Last answers and the offline score backlogs, as JSON text in the preferences.</summary>
public class TournamentDataStore
{
    /// <summary>
    /// These strings are the on-device format: changing one leaves whatever is already stored under
    /// the old key unreachable.
    /// </summary>
    public const string TournamentResponseStoreKey = "TournamentResponseStoreKey";
    public const string MyTournamentsResponseKey = "MyTournamentsResponseKey";
    public const string MyTournamentResultsResponseKey = "MyTournamentResultsResponseKey";
    /// <summary>
    /// Contains underscores itself, so ParseTournamentKey has to strip it before splitting on '_'.
    /// </summary>
    public const string OfflineScoresPrefix = "OfflineScores_Tournament_";
    /// <summary>
    /// Holds a JSON list of the backlog keys, which is how backlogs are found without listing the
    /// store.
    /// </summary>
    public const string OfflineScoresKeyIndex = "OfflineScores_KeyIndex";

    readonly SocialContext _context;

    public TournamentDataStore(SocialContext context) { _context = context; }

    BusPark.Engine.Storage.IKeyValueStore Store => _context.Services.Store;

    /// <summary>
    /// BoardKey(12, 3) gives "TournamentBoardResponseKey-12-3". The invariant culture keeps the key
    /// the same when the device language changes.
    /// </summary>
    public static string BoardKey(int id, int schedule) =>
        "TournamentBoardResponseKey-" + id.ToString(CultureInfo.InvariantCulture) + "-" + schedule.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns false for a missing, empty or unreadable value. True does not promise data: the
    /// stored text "null" parses to a null record, so callers test both.
    /// </summary>
    public bool Load<T>(string key, out T? data)
    {
        data = default;
        var text = Store.GetString(key, "");
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            data = JsonSerializer.Deserialize<T>(text, GenericResponseOps.RestJson);
            return true;
        }
        catch (JsonException e) { _context.Log.Error("TournamentDataStoreInternalJson", e.Message); }
        catch (Exception e) { _context.Log.Error("TournamentDataStoreInternal", e.Message); }
        return false;
    }

    /// <summary>
    /// Does not flush. The methods that remove entries or touch the index call Flush themselves.
    /// </summary>
    public void Save<T>(string key, T data) => Store.SetString(key, JsonSerializer.Serialize(data, GenericResponseOps.RestJson));

    /// <summary>
    /// Has a side effect: the key is entered in the index even when the caller only wants to read,
    /// so a backlog written under it can be found later. GetOfflineScoresKey(12, 3) returns
    /// "OfflineScores_Tournament_12_3".
    /// </summary>
    public string GetOfflineScoresKey(int id, int schedule)
    {
        var key = OfflineScoresPrefix + id.ToString(CultureInfo.InvariantCulture) + "_" + schedule.ToString(CultureInfo.InvariantCulture);
        AddKeyToIndex(key);
        return key;
    }

    /// <summary>
    /// Parses a new list on each call, so callers may loop over the result while entries are
    /// removed from the stored index.
    /// </summary>
    public List<string> GetAllKeysFromIndex() => Load<List<string>>(OfflineScoresKeyIndex, out var list) && list != null ? list : new List<string>();

    void AddKeyToIndex(string key)
    {
        var index = GetAllKeysFromIndex();
        // Keeps the index free of duplicates and spares a write and a flush each time a known key
        // is asked for.
        if (index.Contains(key)) return;
        index.Add(key);
        Save(OfflineScoresKeyIndex, index);
        Store.Flush();
    }

    void RemoveKeyFromIndex(string key)
    {
        var index = GetAllKeysFromIndex();
        if (!index.Remove(key)) return;
        Save(OfflineScoresKeyIndex, index);
        Store.Flush();
    }

    /// <summary>
    /// The list is a detached copy; changes to it last only if the caller saves it under the run's
    /// key.
    /// </summary>
    public List<OfflineScore> GetOfflineScores(int id, int schedule) =>
        Load<List<OfflineScore>>(GetOfflineScoresKey(id, schedule), out var list) && list != null ? list : new List<OfflineScore>();

    /// <summary>
    /// Loads the backlog, appends and saves it whole, so the oldest score stays first.
    /// RemoveOfflineScores depends on that order.
    /// </summary>
    public void SaveOfflineScore(int id, int schedule, int score)
    {
        var list = GetOfflineScores(id, schedule);
        list.Add(new OfflineScore(score, new DateTimeOffset(_context.Services.DeviceClock.UtcNow).ToUnixTimeSeconds()));
        Save(GetOfflineScoresKey(id, schedule), list);
    }

    /// <summary>Removes the first <paramref name="count"/> entries (those a sync posted); the key goes when none remain.</summary>
    public void RemoveOfflineScores(int id, int schedule, int count)
    {
        var list = GetOfflineScores(id, schedule);
        // When nothing would remain, deleting also clears the index entry, which saving an empty
        // list would leave behind.
        if (count >= list.Count) { DeleteOfflineScores(id, schedule); return; }
        // Skipping from the front is right because new scores are appended, so the posted ones are
        // the first entries.
        Save(GetOfflineScoresKey(id, schedule), list.Skip(count).ToList());
        Store.Flush();
    }

    public void DeleteOfflineScores(int id, int schedule)
    {
        // This call may itself put the key in the index, so RemoveKeyFromIndex has to come after
        // it.
        var key = GetOfflineScoresKey(id, schedule);
        Store.DeleteKey(key);
        RemoveKeyFromIndex(key);
        Store.Flush();
    }

    public List<(int Id, int Schedule)> GetAllOfflineScoreTournaments()
    {
        var pairs = new List<(int, int)>();
        foreach (var key in GetAllKeysFromIndex())
        {
            if (ParseTournamentKey(key, out var id, out var schedule)) pairs.Add((id, schedule));
            else
            {
                // A key that cannot be parsed belongs to no run, so its data and index entry are
                // dropped; otherwise it would turn up again at each push.
                Store.DeleteKey(key);
                RemoveKeyFromIndex(key);
            }
        }
        return pairs;
    }

    /// <summary>
    /// Strips the prefix and expects exactly two numbers: "OfflineScores_Tournament_12_3" becomes
    /// "12_3", then 12 and 3. Use the out values only when the result is true, since "12_x" fails
    /// after id has already been set to 12.
    /// </summary>
    public bool ParseTournamentKey(string key, out int id, out int schedule)
    {
        id = schedule = 0;
        var parts = key.Replace(OfflineScoresPrefix, "", StringComparison.Ordinal).Split('_');
        if (parts.Length != 2) return false;
        try
        {
            id = int.Parse(parts[0], CultureInfo.InvariantCulture);
            schedule = int.Parse(parts[1], CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            _context.Log.Error("TOURNAMENT", "Failed to parse tournament key: " + key + " + " + e.Message);
            return false;
        }
    }

    public void CleanupAllOfflineScores()
    {
        // Walks a list parsed before the loop, so removing entries from the stored index does not
        // disturb it.
        foreach (var key in GetAllKeysFromIndex().Where(k => k.StartsWith(OfflineScoresPrefix, StringComparison.Ordinal)))
        {
            Store.DeleteKey(key);
            RemoveKeyFromIndex(key);
        }
        Store.Flush();
        _context.Log.Info("TOURNAMENT", "Cleaned up all offline tournament scores");
    }
}

/// <summary>Fetches with the stored answer as fallback, score posts with the offline backlog.</summary>
public class TournamentRepository
{
    readonly SocialContext _context;
    readonly TournamentOps _ops;
    readonly TournamentDataStore _store;

    /// <summary>
    /// Keeps no answers in memory, so the separate repository made by each TournamentResult reads
    /// the same stored data. The set of running syncs, however, belongs to one instance.
    /// </summary>
    public TournamentRepository(SocialContext context)
    {
        _context = context;
        _ops = new TournamentOps(context);
        _store = new TournamentDataStore(context);
    }

    public TournamentDataStore Store => _store;
    public TournamentOps Ops => _ops;

    /// <summary>
    /// Gives onResponse a non-null object on each path: the new answer, else the stored one, else
    /// the result of empty. The error text is dropped, so a caller cannot tell a stored answer from
    /// a new one.
    /// </summary>
    void Fetch<T>(Action<Action<T?>, Action<string>> request, string key, Func<T> empty, Action<T> onResponse) where T : class =>
        request(data =>
        {
            if (data != null)
            {
                _store.Save(key, data);
                onResponse(data);
            }
            else onResponse(Stored(key, empty));
        }, _ => onResponse(Stored(key, empty)));

    /// <summary>
    /// Checks data as well as the return value because Load can succeed with null.
    /// </summary>
    T Stored<T>(string key, Func<T> empty) where T : class => _store.Load<T>(key, out var data) && data != null ? data : empty();

    /// <summary>
    /// Follows the same path as Fetch but falls back to StoredList, because a stored server time
    /// would be out of date.
    /// </summary>
    public void GetTournaments(Action<TournamentsResponse> onResponse) =>
        _ops.GetTournaments(data =>
        {
            // Saved before the callback runs, because PushBacklogs is called from that callback
            // and reads this list from the store.
            if (data != null) { _store.Save(TournamentDataStore.TournamentResponseStoreKey, data); onResponse(data); }
            else onResponse(StoredList());
        }, _ => onResponse(StoredList()));

    TournamentsResponse StoredList()
    {
        var stored = Stored(TournamentDataStore.TournamentResponseStoreKey, () => new TournamentsResponse());
        // The saved server time is as old as the last good fetch, so the device clock takes its
        // place and countdowns keep moving offline. Run states remain as they were stored.
        return new TournamentsResponse
        {
            tournaments = stored.tournaments ?? new(),
            serverTime = new DateTimeOffset(_context.Services.DeviceClock.UtcNow).ToUnixTimeSeconds(),
        };
    }

    public void GetMyTournaments(Action<MyTournamentsResponse> onResponse) =>
        Fetch<MyTournamentsResponse>(_ops.GetMyTournaments, TournamentDataStore.MyTournamentsResponseKey, () => new(), onResponse);

    public void GetMyTournamentResults(Action<MyTournamentResultsResponse> onResponse) =>
        Fetch<MyTournamentResultsResponse>(_ops.GetMyTournamentResults, TournamentDataStore.MyTournamentResultsResponseKey, () => new(), onResponse);

    /// <summary>
    /// The key includes both ids, so each run falls back to its own board.
    /// </summary>
    public void GetBoard(int id, int schedule, Action<TournamentBoardResponse> onResponse) =>
        Fetch<TournamentBoardResponse>((ok, err) => _ops.GetBoard(id, schedule, ok, err), TournamentDataStore.BoardKey(id, schedule), () => new(), onResponse);

    public void SaveBoard(int id, int schedule, TournamentBoardResponse board) => _store.Save(TournamentDataStore.BoardKey(id, schedule), board);

    /// <summary>
    /// Has no stored fallback: a failed join reaches onError, and a success without a body passes
    /// null.
    /// </summary>
    public void JoinTournament(int id, int schedule, int segmentId, Action<TournamentJoinResponse?> onResponse, Action<string> onError) =>
        _ops.JoinTournament(id, schedule, segmentId, onResponse, onError);

    public void Claim(int id, int schedule, Action<TournamentFinishResponse?> onResponse, Action<string> onError) =>
        _ops.Claim(id, schedule, onResponse, onError);

    /// <summary>The run has ended when the error body carries 4002-4005 (the status itself is also checked).</summary>
    static bool RunEnded(SignedResponse failed) =>
        failed.StatusCode is >= 4002 and <= 4005 || SocialUtils.GetTournamentErrorResponse(failed).ErrorCode is >= 4002 and <= 4005;

    /// <summary>
    /// Reports an error only when the run has ended. In the other failing cases the score is stored
    /// and onSuccess receives it as sent, so success means posted or queued, not necessarily known
    /// to the service.
    /// </summary>
    public void AddScore(int id, int schedule, int score, Action<int> onSuccess, Action<string> onError) =>
        _ops.AddScore(id, schedule, score,
            r =>
            {
                // Passes on the figure the service counted. A 201 or an empty body falls through
                // and is queued, since it does not confirm an amount.
                if (r.Code == 200 && r.Data != null) { onSuccess(r.Data.addedScore); return; }
                _store.SaveOfflineScore(id, schedule, score);
                onSuccess(score);
            },
            failed =>
            {
                if (RunEnded(failed))
                {
                    // The score just refused is not stored, and earlier ones are dropped with it,
                    // because queuing them would mean posting to a run that has ended.
                    _store.DeleteOfflineScores(id, schedule);
                    onError("Tournament has ended");
                    return;
                }
                _store.SaveOfflineScore(id, schedule, score);
                onSuccess(score);
            },
            _ =>
            {
                _store.SaveOfflineScore(id, schedule, score);
                onSuccess(score);
            });

    /// <summary>
    /// Runs whose bulk post is under way. Each callback must remove its pair, or that run would not
    /// sync again through this repository.
    /// </summary>
    readonly HashSet<(int, int)> _syncing = new();

    /// <summary>
    /// Posts a run's backlog. One sync per run at a time, and only the entries that were posted are removed, so a
    /// score stored while the post is under way waits for the next sync.
    /// </summary>
    public void SyncOfflineScores(int id, int schedule)
    {
        if (_syncing.Contains((id, schedule))) return;
        var backlog = _store.GetOfflineScores(id, schedule);
        // Returns before the run is marked, because without a request no callback would come to
        // clear the mark.
        if (backlog.Count == 0) return;
        _syncing.Add((id, schedule));
        // Fixed before the request leaves: with 2 entries posted and a third stored meanwhile,
        // removing 2 of 3 keeps the third.
        var posted = backlog.Count;
        _ops.AddScores(id, schedule, backlog.Select(e => new PlayerScore(e.Score, e.Timestamp, false)).ToList(),
            _ =>
            {
                _syncing.Remove((id, schedule));
                _store.RemoveOfflineScores(id, schedule, posted);
            },
            failed =>
            {
                _syncing.Remove((id, schedule));
                // Any other failure leaves the backlog in place for the next push.
                if (RunEnded(failed)) _store.DeleteOfflineScores(id, schedule);
            },
            text =>
            {
                _syncing.Remove((id, schedule));
                _context.Log.Error("TOURNAMENT", string.Format(CultureInfo.InvariantCulture, "Failed to sync scores for Tournament {0}: {1}", id, text));
            });
    }
}

/// <summary>One tournament run as the service last reported it.</summary>
public class Tournament
{
    readonly SocialContext _context;
    readonly TournamentRepository _repository;

    /// <summary>
    /// Takes the service's own repository, so context.Tournaments must be set before a Tournament
    /// is created.
    /// </summary>
    internal Tournament(SocialContext context, TournamentData data)
    {
        _context = context;
        _repository = context.Tournaments.Repository;
        TournamentData = data;
    }

    /// <summary>
    /// Replaced as a whole when a poll brings changes. Keep the Tournament object rather than this
    /// record to stay up to date.
    /// </summary>
    public TournamentData TournamentData { get; set; }
    /// <summary>
    /// Set at once by Join, later overwritten from the service's list by SetJoinedFlags, and
    /// cleared when the run moves to another schedule.
    /// </summary>
    public bool HasJoined { get; set; }
    public int TournamentId => TournamentData.tournamentID;
    public long StartTime => TournamentData.startDateUnix;
    public long EndTime => TournamentData.endDateUnix;

    public bool IsRunning() => TournamentData.tournamentState == TournamentState.Running;

    /// <summary>
    /// Attaches to the service of the context that is current at that moment, so removing a handler
    /// works only under the same context.
    /// </summary>
    public static event Action? OnTournamentJoined
    {
        add => SocialContext.Current.Tournaments.TournamentJoined += value;
        remove => SocialContext.Current.Tournaments.TournamentJoined -= value;
    }

    public void Join(Action<List<BoardPlayer>?>? onResponse, Action<string>? onError, int segmentId)
    {
        if (TournamentData.tournamentState != TournamentState.Running)
        {
            onError?.Invoke("Tournament is not in a running state.");
            return;
        }
        _repository.JoinTournament(TournamentData.tournamentID, TournamentData.scheduleID, segmentId, r =>
        {
            // Set before the event and the callback so that their handlers already see the run as
            // joined.
            HasJoined = true;
            _context.Tournaments.RaiseJoined();
            onResponse?.Invoke(r?.boardPlayers);
        }, text => onError?.Invoke(text));
    }

    public void AddScore(int score, Action? onResponse, Action<string>? onError)
    {
        // Copied now because a poll may replace TournamentData while the post is pending; the
        // board must be read and saved for the run that got the score.
        int id = TournamentData.tournamentID, schedule = TournamentData.scheduleID;
        if (!HasJoined || TournamentData.tournamentState != TournamentState.Running)
        {
            onError?.Invoke("Cannot add score to this tournament.");
            _repository.Store.DeleteOfflineScores(id, schedule);
            return;
        }
        _repository.AddScore(id, schedule, score, added =>
        {
            // onResponse waits for this second request too. GetBoard falls back to the store, so a
            // failed board fetch does not turn a counted score into an error.
            _repository.GetBoard(id, schedule, board =>
            {
                var me = _context.Internal.GetPlayer().socialId;
                foreach (var row in board.boardPlayers ?? new())
                    if (row.socialId == me) row.score += added;
                // GetBoard stored the board without the local addition; saving it again lets a
                // later offline read show the raised score. A board without the player's row is
                // saved unchanged.
                _repository.SaveBoard(id, schedule, board);
                onResponse?.Invoke();
            });
        }, text => onError?.Invoke(text));
    }

    public void GetBoard(Action<List<BoardPlayer>>? onResponse) =>
        _repository.GetBoard(TournamentData.tournamentID, TournamentData.scheduleID, b => onResponse?.Invoke(b.boardPlayers ?? new()));

    /// <summary>
    /// Counts to the end of a running run or to the start of a pending one. With an end of 1000, a
    /// server time of 940 gives 60 and 1010 gives 0. The state comes from the last poll, so a run
    /// past its end stays at 0 until the next one.
    /// </summary>
    public long GetRemainingSeconds()
    {
        var now = _context.Tournaments.GetServerTime();
        return TournamentData.tournamentState switch
        {
            TournamentState.Running => Math.Max(0, TournamentData.endDateUnix - now),
            TournamentState.Pending => Math.Max(0, TournamentData.startDateUnix - now),
            _ => 0,
        };
    }
}

/// <summary>A finished run of this player: its board and the claim of its reward.</summary>
public class TournamentResult
{
    readonly SocialContext _context;
    readonly TournamentRepository _tournamentRepository;

    internal TournamentResult(SocialContext context, TournamentData data)
    {
        _context = context;
        _tournamentRepository = new TournamentRepository(context);
        TournamentData = data;
    }

    public TournamentData TournamentData { get; set; }
    public int TournamentId => TournamentData.tournamentID;

    public static event Action<int, int>? OnTournamentClaimed
    {
        add => SocialContext.Current.Tournaments.TournamentClaimed += value;
        remove => SocialContext.Current.Tournaments.TournamentClaimed -= value;
    }

    public void GetBoard(Action<List<BoardPlayer>>? onResponse) =>
        _tournamentRepository.GetBoard(TournamentData.tournamentID, TournamentData.scheduleID, b => onResponse?.Invoke(b.boardPlayers ?? new()));

    public void Claim(Action? onResponse, Action<string>? onError)
    {
        if (TournamentData.tournamentState != TournamentState.Completed)
        {
            onError?.Invoke("Tournament is not completed.");
            return;
        }
        // Copied before the request, since MergeResults may replace TournamentData while it is
        // pending and the event must name the claimed run.
        int id = TournamentData.tournamentID, schedule = TournamentData.scheduleID;
        _tournamentRepository.Claim(id, schedule, _ =>
        {
            // Runs before the event, so the list of results has not been refreshed yet when the
            // caller hears of the claim.
            onResponse?.Invoke();
            _context.Tournaments.RaiseClaimed(id, schedule);
        }, text => onError?.Invoke(text));
    }
}

public class TournamentManagerState
{
    /// <summary>
    /// Refreshes put a new list here instead of editing the old one, so a caller's list does not
    /// change while it is looped over but can go stale.
    /// </summary>
    public List<Tournament> Tournaments = new();
    public List<TournamentResult> TournamentResults = new();
    /// <summary>
    /// The time at the last poll, not a running clock; use GetServerTime for the present.
    /// </summary>
    public long ServerTime;
    public bool IsInitialized;
}

/// <summary>Tracks the tournaments on their schedule and pushes the offline backlogs after every fetch.</summary>
public class TournamentManagerService
{
    const string Tag = "SocialTournament";

    readonly SocialContext _context;
    readonly TournamentManagerState _state = new();
    readonly float CheckInterval;
    readonly float EndingSoonInterval;
    /// <summary>
    /// The RealTime reading taken when ServerTime was set. The two must be updated together, or
    /// GetServerTime jumps.
    /// </summary>
    double _lastServerTimeUpdateTime;
    /// <summary>
    /// Null means no Init fetch is under way; a list, even an empty one, means later callers have
    /// to queue.
    /// </summary>
    List<Action>? _initWaiters;
    bool _routineRunning, _stopped;

    internal TournamentManagerService(SocialContext context)
    {
        _context = context;
        Repository = new TournamentRepository(context);
        // Both intervals are in seconds and read once, so a remote value that changes later has no
        // effect on this instance.
        CheckInterval = context.Remote.GetFloat("tournament_update_interval", 30f);
        EndingSoonInterval = context.Remote.GetFloat("tournament_ending_soon_update_interval", 5f);
        // Registered before outside handlers, so the refetch after a join or claim starts before
        // they run.
        TournamentJoined += OnJoined;
        TournamentClaimed += OnClaimed;
    }

    internal TournamentRepository Repository { get; }
    public TournamentManagerState State => _state;

    public event Action? OnTournamentsUpdated;
    internal event Action? TournamentJoined;
    internal event Action<int, int>? TournamentClaimed;

    internal void RaiseJoined() => TournamentJoined?.Invoke();
    internal void RaiseClaimed(int id, int schedule) => TournamentClaimed?.Invoke(id, schedule);

    void RaiseUpdated()
    {
        // Keeps a throwing subscriber from cutting off the steps after the event, such as the
        // completion in Fetch. Handlers behind the failing one are not called for that update.
        try { OnTournamentsUpdated?.Invoke(); }
        catch (Exception e) { _context.Log.Error(Tag, "A tournament subscriber failed: " + e.Message); }
    }

    /// <summary>Fetches once and starts the refresh routine; later calls only receive the completion.</summary>
    public void Init(Action? onInitialized)
    {
        if (_state.IsInitialized) { _context.Invoke(Tag, onInitialized); return; }
        if (_initWaiters != null) { if (onInitialized != null) _initWaiters.Add(onInitialized); return; }
        // Created before Fetch so that even an immediate completion finds the list.
        _initWaiters = onInitialized == null ? [] : [onInitialized];
        Fetch(true, () =>
        {
            // Set before the waiters run, so that they can use the getters or call Init again and
            // be answered directly.
            _state.IsInitialized = true;
            var waiters = _initWaiters;
            _initWaiters = null;
            foreach (var w in waiters) _context.Invoke(Tag, w);
            if (!_routineRunning) _context.Forget(UpdateRoutine(), Tag);
        });
    }

    /// <summary>Ends the refresh routine after its current wait.</summary>
    public void Stop() => _stopped = true;

    async Task UpdateRoutine()
    {
        // Runs before the first await, so the flag is already up when control returns to the
        // caller.
        _routineRunning = true;
        try
        {
            while (_state.IsInitialized && !_stopped)
            {
                // Fetch answers through callbacks and cannot be awaited, so the wait below is
                // counted from sending the request, not from its answer.
                Fetch(false, null);
                await _context.WaitRealSeconds(GetUpdateInterval());
            }
        }
        finally { _routineRunning = false; }
    }

    /// <summary>
    /// Polls faster when a run is about to end. With the defaults, a run ending 20 seconds after
    /// ServerTime gives 5, while one ending in 45 seconds or already over gives 30. It measures
    /// from the last applied answer, since the fetch just started may still be pending.
    /// </summary>
    public float GetUpdateInterval()
    {
        foreach (var t in _state.Tournaments)
        {
            float left = t.TournamentData.endDateUnix - _state.ServerTime;
            if (left >= 1 && left <= CheckInterval) return EndingSoonInterval;
        }
        return CheckInterval;
    }

    /// <summary>
    /// Advances the last server time by the whole seconds elapsed since: 1000 noted at real time
    /// 50.0 becomes 1007 at 57.8. Before the first poll both parts start from zero, so the result
    /// is not a date.
    /// </summary>
    public long GetServerTime() => _state.ServerTime + (long)Math.Floor(_context.Services.RealTime() - _lastServerTimeUpdateTime);

    /// <summary>
    /// Loads the run list and asks for the player's own runs and results only if that list changed,
    /// which keeps an ordinary poll to one list request. completion runs on both paths, after the
    /// state has been updated.
    /// </summary>
    void Fetch(bool initial, Action? completion)
    {
        Repository.GetTournaments(r =>
        {
            var fresh = (r.tournaments ?? new()).Select(d => new Tournament(_context, d)).ToList();
            if (!Changed(fresh))
            {
                // The clock is renewed even when no run changed, so that a drift between the local
                // timer and the server does not build up.
                _state.ServerTime = r.serverTime;
                _lastServerTimeUpdateTime = _context.Services.RealTime();
                completion?.Invoke();
            }
            else
            {
                Repository.GetMyTournaments(mine => Repository.GetMyTournamentResults(results =>
                {
                    // Applied only once both follow-up answers are in, so runs, joined flags and
                    // results change together. It has to precede SetJoinedFlags, which walks the
                    // new list.
                    ApplyState(fresh, r.serverTime);
                    // An empty list leaves the flags alone, because it may also mean that the
                    // request failed and nothing was stored.
                    if (mine.myTournamentIds is { Count: > 0 } ids)
                    {
                        SetJoinedFlags(ids);
                        // No callback is needed: the call serves to store each joined board for
                        // later offline reads.
                        foreach (var t in _state.Tournaments.Where(t => t.HasJoined)) t.GetBoard(null);
                    }
                    MergeResults(results);
                    // The first load is announced through completion instead of the event.
                    if (!initial) RaiseUpdated();
                    completion?.Invoke();
                }));
            }
            // Does not wait for the follow-up requests; it needs only the run list, which
            // GetTournaments has already stored.
            PushBacklogs();
        });
    }

    /// <summary>
    /// Compares by tournament id in both directions: the first loop finds runs that disappeared,
    /// the second finds new or altered ones. The order of the runs does not matter.
    /// </summary>
    bool Changed(List<Tournament> fresh)
    {
        foreach (var e in _state.Tournaments)
            if (!fresh.Any(n => n.TournamentId == e.TournamentId)) return true;
        foreach (var n in fresh)
        {
            var e = _state.Tournaments.FirstOrDefault(t => t.TournamentId == n.TournamentId);
            if (e == null || !e.TournamentData.SameAs(n.TournamentData)) return true;
        }
        return false;
    }

    void ApplyState(List<Tournament> fresh, long serverTime)
    {
        // These runs leave the list, but callers may still hold them; marking them completed makes
        // them refuse further joins and scores.
        foreach (var e in _state.Tournaments.Where(e => !fresh.Any(n => n.TournamentId == e.TournamentId)))
            e.TournamentData.tournamentState = TournamentState.Completed;
        var list = new List<Tournament>();
        foreach (var n in fresh)
        {
            var e = _state.Tournaments.FirstOrDefault(t => t.TournamentId == n.TournamentId);
            if (e == null) { list.Add(n); continue; }
            // A different schedule is a new run, so having joined the old one no longer counts.
            // The comparison must come before the data is replaced.
            if (e.TournamentData.scheduleID != n.TournamentData.scheduleID) e.HasJoined = false;
            // Keeps the existing object and swaps its data, so references held by callers follow
            // the update.
            e.TournamentData = n.TournamentData;
            list.Add(e);
        }
        _state.Tournaments = list;
        _state.ServerTime = serverTime;
        _lastServerTimeUpdateTime = _context.Services.RealTime();
    }

    /// <summary>
    /// Both ids must match, so having joined schedule 3 does not mark schedule 4. Runs missing from
    /// ids lose their flag.
    /// </summary>
    void SetJoinedFlags(List<TournamentAndScheduleId> ids)
    {
        foreach (var t in _state.Tournaments)
            t.HasJoined = ids.Any(p => p.tournamentId == t.TournamentId && p.scheduleId == t.TournamentData.scheduleID);
    }

    /// <summary>
    /// Matches on both ids because one tournament can have results from several schedules. Known
    /// objects are reused with new data, and results absent from the answer drop out.
    /// </summary>
    void MergeResults(MyTournamentResultsResponse results)
    {
        var list = new List<TournamentResult>();
        foreach (var d in results.myTournamentResults ?? new())
        {
            var e = _state.TournamentResults.FirstOrDefault(x => x.TournamentId == d.tournamentID && x.TournamentData.scheduleID == d.scheduleID);
            if (e != null) { e.TournamentData = d; list.Add(e); }
            else list.Add(new TournamentResult(_context, d));
        }
        _state.TournamentResults = list;
    }

    /// <summary>
    /// Reads the stored run list rather than _state, which may still await the follow-up answers at
    /// this point.
    /// </summary>
    void PushBacklogs()
    {
        var stored = Repository.Store.Load<TournamentsResponse>(TournamentDataStore.TournamentResponseStoreKey, out var r) && r != null
            ? r.tournaments ?? new() : new List<TournamentData>();
        foreach (var (id, schedule) in Repository.Store.GetAllOfflineScoreTournaments())
        {
            // Only a run still running under the same schedule is posted. With schedule 4 now
            // listed for tournament 12, a backlog for (12, 3) is deleted.
            if (stored.Any(t => t.tournamentID == id && t.scheduleID == schedule && t.tournamentState == TournamentState.Running))
                Repository.SyncOfflineScores(id, schedule);
            else Repository.Store.DeleteOfflineScores(id, schedule);
        }
    }

    void OnJoined() => Repository.GetMyTournaments(mine =>
    {
        // Leaves the flag that Join has just set as it is, but still tells subscribers about the
        // join.
        if (mine.myTournamentIds is not { Count: > 0 } ids) { RaiseUpdated(); return; }
        SetJoinedFlags(ids);
        _state.Tournaments.FirstOrDefault(t => t.HasJoined)?.GetBoard(null);
        RaiseUpdated();
    });

    /// <summary>
    /// Fetches the results again so that they reflect the claim as the service reports it, then
    /// announces the update.
    /// </summary>
    void OnClaimed(int id, int schedule) => Repository.GetMyTournamentResults(results =>
    {
        MergeResults(results);
        RaiseUpdated();
    });

    /// <summary>
    /// Guards the getters, which log an error and return null until Init has completed; callers
    /// have to expect null.
    /// </summary>
    bool Ready()
    {
        if (_state.IsInitialized) return true;
        _context.Log.Error(Tag, "TournamentManager is not initialized.");
        return false;
    }

    public List<Tournament>? GetTournaments() => Ready() ? _state.Tournaments : null;
    public Tournament? GetTournamentById(int id) => Ready() ? _state.Tournaments.FirstOrDefault(t => t.TournamentId == id) : null;

    /// <summary>
    /// Among several results of one tournament the highest schedule id wins: with schedules 3 and 5
    /// present, 5 is returned.
    /// </summary>
    public TournamentResult? GetTournamentResultById(int id) => Ready()
        ? _state.TournamentResults.Where(t => t.TournamentId == id).OrderByDescending(t => t.TournamentData.scheduleID).FirstOrDefault()
        : null;

    /// <summary>
    /// Works before Init too, since it asks the host directly and reads no state.
    /// </summary>
    public void IsOnline(Action<bool> answer) => Repository.Ops.TournamentHealthCheck(() => answer(true), () => answer(false));
}

/// <summary>The tournament facade.</summary>
public static class TournamentManager
{
    /// <summary>
    /// Looked up on each use, so the facade follows a change of the current context. Handlers added
    /// earlier stay with the service they were added to.
    /// </summary>
    static TournamentManagerService Service => SocialContext.Current.Tournaments;

    public static event Action? OnTournamentsUpdated { add => Service.OnTournamentsUpdated += value; remove => Service.OnTournamentsUpdated -= value; }

    public static void Init(Action? onInitialized) => Service.Init(onInitialized);
    public static List<Tournament>? GetTournaments() => Service.GetTournaments();
    public static Tournament? GetTournamentById(int id) => Service.GetTournamentById(id);
    public static TournamentResult? GetTournamentResultById(int id) => Service.GetTournamentResultById(id);
    public static long GetServerTime() => Service.GetServerTime();
    public static void IsOnline(Action<bool> answer) => Service.IsOnline(answer);
}
