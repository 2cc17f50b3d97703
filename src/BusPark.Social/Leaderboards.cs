/*
 * Gives the game one leaderboard at a time: the player's own row, and a board that is cached for
 * some seconds and shown with that row brought up to date. Init must come first: it loads the row,
 * creates the cache and fills it, and until then the other calls refuse. GetLeaderboard then reads
 * through the cache and merges the row into the container, while SetScore and AddScore change the
 * row locally and send the change to the server. The cache is a general class that joins
 * overlapping requests into one fetch.
 */
using System.Text.Json.Serialization;
using BusPark.Engine.Services;

namespace BusPark.Social;

public class LeaderboardRecords
{
    /// <summary>
    /// Leaderboard copies this value from the global board; anything but zero makes SetScore
    /// refuse.
    /// </summary>
    [JsonInclude, JsonPropertyName("next")] public long next;
    [JsonInclude, JsonPropertyName("records")] public List<BoardPlayer>? records;

    /// <summary>
    /// Spares callers the null check. The empty list is a new one and is not stored, so adding to
    /// it does not change the records.
    /// </summary>
    public List<BoardPlayer> GetRecords() => records ?? new List<BoardPlayer>();
}

public class LeaderboardContainer
{
    [JsonInclude, JsonPropertyName("country")] public string? country;
    /// <summary>
    /// Either board may be null, and merging then skips it.
    /// </summary>
    [JsonInclude, JsonPropertyName("global")] public LeaderboardRecords? global;
    [JsonInclude, JsonPropertyName("local")] public LeaderboardRecords? local;
}

public class BaseLeaderboardRequest : SocialBaseData { [JsonInclude, JsonPropertyName("leaderboard_id")] public int leaderboardId; }
public class LeaderboardRequest : BaseLeaderboardRequest { }

public class LeaderboardPlayerRequest : BaseLeaderboardRequest
{
    public LeaderboardPlayerRequest() { }

    public LeaderboardPlayerRequest(int leaderboardId, BoardPlayer player, string operation)
    {
        this.leaderboardId = leaderboardId;
        score = player.score;
        this.operation = operation;
    }

    [JsonInclude, JsonPropertyName("score")] public int score;
    [JsonInclude, JsonPropertyName("operation")] public string? operation;
}

/// <summary>
/// One value kept for <c>cachingIntervalSeconds</c> on the device's local clock. Callers arriving while a fetch runs
/// wait for it; every waiter is answered, with the value or with the error.
/// </summary>
public class GenericCachingSystem<T> where T : class
{
    readonly ISystemClock _clock;
    readonly Action<Action<T>, Action<string>> dataRequestAction;
    /// <summary>
    /// Callers whose answer is outstanding, the one that started the fetch included. A caller
    /// served from the cache is not entered.
    /// </summary>
    readonly List<(Action<T>? Response, Action<string>? Error)> waitingResponses = new();
    T? cachedData;
    DateTime lastCachingDateTime = DateTime.MinValue;
    bool requestInProgress;

    public GenericCachingSystem(Action<Action<T>, Action<string>> dataRequestAction, int cachingIntervalSeconds, ISystemClock clock)
    {
        this.dataRequestAction = dataRequestAction ?? throw new ArgumentNullException(nameof(dataRequestAction));
        this.cachingIntervalSeconds = cachingIntervalSeconds;
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    /// <summary>
    /// Starts with a value that counts as fresh from now on, so the first fetch happens after the
    /// interval has passed. The chained constructor checks the clock for null before it is used
    /// here.
    /// </summary>
    public GenericCachingSystem(Action<Action<T>, Action<string>> dataRequestAction, int cachingIntervalSeconds, ISystemClock clock, T initValues)
        : this(dataRequestAction, cachingIntervalSeconds, clock)
    {
        cachedData = initValues;
        lastCachingDateTime = clock.LocalNow();
    }

    public int cachingIntervalSeconds { get; }
    public int WaitingCount => waitingResponses.Count;

    public void GetData(Action<T>? response, Action<string>? onError)
    {
        // The limit is inclusive: with an interval of 30, a value aged 30.0 seconds is still
        // served and one aged 30.1 is fetched again. Callers get the cached object itself and not
        // a copy, so changes they make to it are seen by later callers.
        if (cachedData != null && (_clock.LocalNow() - lastCachingDateTime).TotalSeconds <= cachingIntervalSeconds)
        {
            response?.Invoke(cachedData);
            return;
        }
        waitingResponses.Add((response, onError));
        if (requestInProgress) return;
        // Set before the request starts, because the request may answer at once, within the call.
        // Set afterwards, the flag would overwrite the reset in TakeWaiters and later callers
        // would wait for a fetch that is already over.
        requestInProgress = true;
        dataRequestAction(value =>
        {
            lastCachingDateTime = _clock.LocalNow();
            cachedData = value;
            foreach (var (r, _) in TakeWaiters()) r?.Invoke(value);
        }, text =>
        {
            // The cached value and its time stay as they were after an error, so the value remains
            // out of date and the next call starts a new fetch.
            foreach (var (_, e) in TakeWaiters()) e?.Invoke(text);
        });
    }

    /// <summary>
    /// Empties the queue and ends the fetch before a waiter is called. A callback may therefore
    /// call GetData again: it changes the fresh queue and not the copy being walked, and after an
    /// error it can start the next request.
    /// </summary>
    List<(Action<T>? Response, Action<string>? Error)> TakeWaiters()
    {
        var waiters = waitingResponses.ToList();
        waitingResponses.Clear();
        requestInProgress = false;
        return waiters;
    }

    public void ClearCache()
    {
        cachedData = null;
        lastCachingDateTime = DateTime.MinValue;
        requestInProgress = false;
        waitingResponses.Clear();
    }
}

public class LeaderboardContainerCache : GenericCachingSystem<LeaderboardContainer>
{
    public LeaderboardContainerCache(Action<Action<LeaderboardContainer>, Action<string>> dataRequestAction, int cachingIntervalSeconds, ISystemClock clock)
        : base(dataRequestAction, cachingIntervalSeconds, clock) { }

    public static LeaderboardContainerCache CreateInstance(Action<Action<LeaderboardContainer>, Action<string>> dataRequestAction,
        int cachingIntervalSeconds, ISystemClock clock) => new(dataRequestAction, cachingIntervalSeconds, clock);
}

public class LeaderboardOps : SocialOps
{
    public LeaderboardOps(SocialContext context) : base(context) { }

    public void GetScore(int leaderboardId, Action<SocialResponse<BoardPlayer>> onResponse, Action<SignedResponse> onFailed, Action<string> onError) =>
        Send("Leaderboard", Endpoints.UserEp, SocialBaseData.Make(Context, new LeaderboardRequest { leaderboardId = leaderboardId }), 0, onResponse, onFailed, onError);

    public void GetLeaderboard(int leaderboardId, Action<SocialResponse<LeaderboardContainer>> onResponse, Action<SignedResponse> onFailed, Action<string> onError) =>
        Send("Leaderboard", Endpoints.BoardEp, SocialBaseData.Make(Context, new LeaderboardRequest { leaderboardId = leaderboardId }), 0, onResponse, onFailed, onError);

    /// <summary>
    /// Sends either a new total or a difference, depending on the operation: SetScore passes "set"
    /// with the total, AddScore passes "incr" with the amount to add.
    /// </summary>
    public void UpdateScore(BoardPlayer boardPlayer, int leaderboardId, string operation, int score, Action<SocialResponse<BoardPlayer>> onResponse,
        Action<SignedResponse> onFailed, Action<string> onError)
    {
        var request = SocialBaseData.Make(Context, new LeaderboardPlayerRequest(leaderboardId, boardPlayer, operation));
        // Replaces the score that the constructor took from the row. When 20 is added to a row of
        // 100, AddScore has already made the row 120, so the request starts with 120 and has to be
        // set to the 20 that "incr" expects.
        request.score = score;
        Send("Leaderboard", Endpoints.PlayerScore(leaderboardId), request, 0, onResponse, onFailed, onError);
    }
}

/// <summary>One leaderboard: this player's row and the cached board, merged with the row.</summary>
public class Leaderboard : GenericResponseOps
{
    const string Tag = "Leaderboard";

    readonly LeaderboardOps _leaderboardOps;
    LeaderboardContainerCache? _leaderboardContainerCache;
    BoardPlayer? boardPlayer;
    /// <summary>
    /// Set when Init has fully succeeded. While Init is under way _initRunning stands in for it,
    /// and after a failure both are false, so Init may be called again.
    /// </summary>
    bool _isInitializeRequested;
    bool _initRunning;
    /// <summary>
    /// Taken from the global board each time a board is delivered, and zero when there is no global
    /// board.
    /// </summary>
    long nextUnixSeconds;

    public Leaderboard(int leaderboardId) : this(SocialContext.Current, leaderboardId) { }

    public Leaderboard(SocialContext context, int leaderboardId) : base(context)
    {
        this.leaderboardId = leaderboardId;
        _leaderboardOps = new LeaderboardOps(context);
    }

    public int leaderboardId { get; }
    public LeaderboardContainerCache? Cache => _leaderboardContainerCache;

    static string FailedText(SignedResponse failed) => SocialUtils.GetTournamentErrorResponse(failed).Message ?? "";

    /// <summary>
    /// Runs in two steps: fetch this player's row, then create the cache and fill it with the first
    /// board. Success is reported after both. Any step that fails goes through Fail, with one error
    /// for the caller.
    /// </summary>
    public void Init(Action? onResponse, Action<string>? onError)
    {
        // Refused calls are answered too, so no caller waits for ever.
        if (_isInitializeRequested || _initRunning)
        {
            Context.Log.Error(Tag, "Multiple init requested");
            onError?.Invoke("Multiple init requested");
            return;
        }
        _initRunning = true;
        // Clears the running flag before calling back, so the error handler may start Init again
        // straight away.
        void Fail(string text) { _initRunning = false; onError?.Invoke(text); }
        _leaderboardOps.GetScore(leaderboardId,
            r =>
            {
                if (r.Code is not (200 or 201)) { Fail(r.Error); return; }
                if (r.Data == null) { Fail("Response is null"); return; }
                // Set before the cache is created. GetLeaderboard checks just the cache, and
                // merging needs the row, so this order has to stay.
                boardPlayer = r.Data.Clone();
                // The caching interval is read here once, so a changed remote value takes effect
                // with the next cache and not in this one.
                _leaderboardContainerCache = LeaderboardContainerCache.CreateInstance(FetchBoard,
                    Context.Remote.GetInt("social_lb_caching_interval_seconds", 30), Context.Services.DeviceClock);
                _leaderboardContainerCache.GetData(board =>
                {
                    Context.Log.Info(Tag, "Global Leaderboard cached");
                    nextUnixSeconds = board.global?.next ?? 0;
                    _isInitializeRequested = true;
                    _initRunning = false;
                    onResponse?.Invoke();
                }, text =>
                {
                    Context.Log.Error(Tag, text);
                    Context.Log.Error("LeaderboardCache", text);
                    Fail(text);
                });
            },
            failed => Fail(FailedText(failed)),
            Fail);
    }

    /// <summary>
    /// Brings the possible outcomes down to the two the cache knows, data or an error text. A
    /// successful code without data counts as an error, so a null board does not enter the cache.
    /// </summary>
    void FetchBoard(Action<LeaderboardContainer> onData, Action<string> onError) =>
        _leaderboardOps.GetLeaderboard(leaderboardId,
            r =>
            {
                if (r.Code is not (200 or 201)) onError(r.Error);
                else if (r.Data == null) onError("Response is null");
                else onData(r.Data);
            },
            failed => onError(FailedText(failed)),
            onError);

    public void GetLeaderboard(Action<LeaderboardContainer>? onResponse, Action<string>? onError)
    {
        if (_leaderboardContainerCache == null)
        {
            Context.Log.Error(Tag, "Leaderboard caching system is not initialized.");
            onError?.Invoke("Leaderboard caching system is not initialized.");
            return;
        }
        // The merge is repeated on each call, also for a cached board, because the player's score
        // may have changed since the board was fetched.
        _leaderboardContainerCache.GetData(board =>
        {
            nextUnixSeconds = board.global?.next ?? 0;
            SortLeaderboardContainer(board, onResponse);
        }, onError);
    }

    /// <summary>
    /// Works on the container it is given, which for GetLeaderboard is the cached object, so the
    /// new record lists stay in the cache. The row's base data is filled in from the current player
    /// first.
    /// </summary>
    void SortLeaderboardContainer(LeaderboardContainer container, Action<LeaderboardContainer>? onResponse)
    {
        if (boardPlayer == null)
        {
            Context.Log.Error(Tag, "Board player is not initialized before sorting the leaderboard.");
            return;
        }
        boardPlayer.FillBaseData(Context.Internal.GetPlayer());
        if (container.global != null) container.global.records = Sorted(Update(boardPlayer, container.global.GetRecords()));
        if (container.local != null) container.local.records = Sorted(Update(boardPlayer, container.local.GetRecords()));
        onResponse?.Invoke(container);
    }

    List<BoardPlayer>? Update(BoardPlayer target, List<BoardPlayer>? rows)
    {
        if (rows == null)
        {
            Context.Log.Error(Tag, "Update Player operation failed. Target list is null");
            return null;
        }
        // An empty board becomes a board with this player as its single row.
        if (rows.Count == 0) return [target];
        // Expects rows in falling order, so that the last one holds the lowest score. With rows of
        // 90, 70 and 50, a player score of 40 returns the list as it is, while 50 goes on to the
        // search.
        if (target.score < rows[^1].score) return rows;
        int at = rows.FindIndex(r => r.socialId == target.socialId);
        // The fetched row gives way to the local one. With 90, 70 for this player and 50, a local
        // score of 95 gives 95, 90, 50 after sorting. The list then holds the same object as
        // boardPlayer, so later score changes show in the cached board too.
        if (at >= 0) rows[at] = target;
        return Sorted(rows);
    }

    /// <summary>
    /// Makes a new list and leaves the order of equal scores as it was. Null stays null.
    /// </summary>
    static List<BoardPlayer>? Sorted(List<BoardPlayer>? rows) => rows?.OrderByDescending(r => r.score).ToList();

    /// <summary>Merges this player's row into <paramref name="container"/> (public for the benchmark).</summary>
    public void Merge(LeaderboardContainer container, BoardPlayer row)
    {
        boardPlayer = row;
        SortLeaderboardContainer(container, null);
    }

    /// <summary>
    /// Writes the new total to the local row at once, then sends it. The caller gets a copy of the
    /// row when the server accepts, so changing that copy does not touch the board.
    /// </summary>
    public void SetScore(int score, Action<BoardPlayer>? onResponse, Action<string>? onError)
    {
        // A missing row is checked first, because before Init has loaded a board nextUnixSeconds
        // is zero and says nothing about a schedule.
        var refusal = boardPlayer == null ? "Board player not initialized!" : nextUnixSeconds != 0 ? "Can not set score to scheduled tournament!" : null;
        if (refusal != null)
        {
            Context.Log.Error(Tag, refusal);
            onError?.Invoke(refusal);
            return;
        }
        var row = boardPlayer!;
        row.score = score;
        _leaderboardOps.UpdateScore(row, leaderboardId, "set", score,
            r =>
            {
                if (r.Code is 200 or 201) onResponse?.Invoke(row.Clone());
                else onError?.Invoke(r.Error);
            },
            failed => onError?.Invoke(FailedText(failed)),
            text => onError?.Invoke(text));
    }

    /// <summary>
    /// Adds to the local row at once but sends just the difference, so the server adds it to its
    /// own total. A negative amount lowers the score.
    /// </summary>
    public void AddScore(int scoreToAdd, Action<BoardPlayer>? onResponse, Action<string>? onError)
    {
        if (boardPlayer == null)
        {
            Context.Log.Error(Tag, "Board player not initialized!");
            onError?.Invoke("Board player not initialized!");
            return;
        }
        var row = boardPlayer;
        row.score += scoreToAdd;
        _leaderboardOps.UpdateScore(row, leaderboardId, "incr", scoreToAdd,
            r =>
            {
                if (r.Code is not (200 or 201)) { onError?.Invoke(r.Error); return; }
                onResponse?.Invoke(row.Clone());
                // When the server sends back a row, its total replaces the local sum, and later
                // additions build on the server's figure.
                if (r.Data != null) row.score = r.Data.score;
            },
            failed => onError?.Invoke(FailedText(failed)),
            text => onError?.Invoke(text));
    }

    public long GetNextUnixSeconds() => nextUnixSeconds;

    /// <summary>
    /// Needs a completed Init and not just a row, as the row is stored before the first board has
    /// arrived. The answer is null until then.
    /// </summary>
    public BoardPlayer? GetBoardPlayer()
    {
        if (boardPlayer == null || !_isInitializeRequested)
        {
            Context.Log.Error(Tag, "Leaderboard not initialized!");
            return null;
        }
        boardPlayer.FillBaseData(Context.Internal.GetPlayer());
        // A copy, so the caller cannot change the row that merging and score updates work on.
        return boardPlayer.Clone();
    }
}

// Declared by the service's API; no request of the client uses them.
public class LeaderboardConfigRequest : SocialBaseData { }
public class LeaderboardConfigResponse { [JsonInclude, JsonPropertyName("global_leaderboard_id")] public int globalLeaderboardId; }
public enum LeaderboardType { Global = 0, Local = 1 }

public class LeaderboardResponse
{
    [JsonInclude, JsonPropertyName("score")] public int score;
    [JsonInclude, JsonPropertyName("status")] public int status;
    [JsonInclude, JsonPropertyName("social_id")] public string? socialId;
    [JsonInclude, JsonPropertyName("player_name")] public string? playerName;
    [JsonInclude, JsonPropertyName("profile_picture")] public string? profilePicture;
    [JsonInclude, JsonPropertyName("team_id")] public string? teamId;
    [JsonInclude, JsonPropertyName("team_name")] public string? teamName;
}
