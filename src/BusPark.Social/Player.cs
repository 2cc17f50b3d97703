/*
 * Holds the social player's data, the requests that fetch and update it, and the start-up that
 * makes this device's player available. Calls enter through Social, which forwards to
 * SocialInternal; that sends through SocialOps and the Send pipeline, whose answers return on the
 * main loop. The device's player is kept in memory and as JSON in the preferences, so a failed
 * start can fall back on the stored copy. Players looked up by social id go through an in-memory
 * cache instead. Init has to be called to fetch the player from the server; before that, reads
 * give the stored player or an empty one.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using BusPark.Engine.Services;

namespace BusPark.Social;

/// <summary>A social player as the server knows it.</summary>
public class Player
{
    [JsonInclude, JsonPropertyName("player_name")] public string? playerName;
    [JsonInclude, JsonPropertyName("country")] public string? country;
    [JsonInclude, JsonPropertyName("social_id")] public string? socialId;
    [JsonInclude, JsonPropertyName("profile_picture")] public string? profilePicture;
    [JsonInclude, JsonPropertyName("content")] public string? content;
    [JsonInclude, JsonPropertyName("status")] public int status;
    [JsonInclude, JsonPropertyName("badge")] public int badge;
    [JsonInclude, JsonPropertyName("server_id")] public int serverId;
    [JsonInclude, JsonPropertyName("team")] public TeamResponse? team;

    /// <summary>Copies every field of <paramref name="from"/>; an absent picture becomes "" and the team is shared.</summary>
    public void FillBaseData(Player from)
    {
        ArgumentNullException.ThrowIfNull(from);
        playerName = from.playerName;
        country = from.country;
        socialId = from.socialId;
        // Because of this default a copy can differ from its source: a null picture comes out as
        // an empty text, also through Clone.
        profilePicture = from.profilePicture ?? "";
        content = from.content;
        status = from.status;
        badge = from.badge;
        serverId = from.serverId;
        team = from.team;
    }

    /// <summary>
    /// The copy is shallow: texts and numbers are independent, but team is the same object in both,
    /// so changing it through the copy also changes this player.
    /// </summary>
    public Player Clone()
    {
        var copy = new Player();
        copy.FillBaseData(this);
        return copy;
    }
}

/// <summary>One row of a leaderboard or tournament board.</summary>
public class BoardPlayer
{
    [JsonInclude, JsonPropertyName("player_name")] public string? playerName;
    [JsonInclude, JsonPropertyName("country")] public string? country;
    [JsonInclude, JsonPropertyName("social_id")] public string? socialId;
    [JsonInclude, JsonPropertyName("profile_picture")] public string? profilePicture;
    [JsonInclude, JsonPropertyName("status")] public int status;
    [JsonInclude, JsonPropertyName("badge")] public int badge;
    [JsonInclude, JsonPropertyName("score")] public int score;
    [JsonInclude, JsonPropertyName("server_id")] public int serverId;

    /// <summary>Copies the profile (everything but the score).</summary>
    public void FillBaseData(BoardPlayer from)
    {
        // A null picture stays null here, unlike in Player.FillBaseData. The score is left alone,
        // so a row can be given a new profile without losing its result.
        playerName = from.playerName; country = from.country; socialId = from.socialId; profilePicture = from.profilePicture;
        status = from.status; badge = from.badge; serverId = from.serverId;
    }

    /// <summary>Copies the profile of a social player (everything but the score).</summary>
    public void FillBaseData(Player from)
    {
        // Content and team have no counterpart in a board row and are dropped.
        playerName = from.playerName; country = from.country; socialId = from.socialId; profilePicture = from.profilePicture;
        status = from.status; badge = from.badge; serverId = from.serverId;
    }

    public BoardPlayer Clone()
    {
        var copy = new BoardPlayer();
        copy.FillBaseData(this);
        // FillBaseData leaves the score out, so it is copied separately; without this line each
        // clone would show 0.
        copy.score = score;
        return copy;
    }
}

/// <summary>
/// Adds nothing to the base data and "request_id"; the player is picked by the address the request
/// is posted to.
/// </summary>
public class PlayerRequest : SocialBaseData { }

/// <summary>
/// The pipeline serializes a body by its runtime type, so the fields declared here are sent along
/// with the base data.
/// </summary>
public class PlayerUpdateRequest : SocialBaseData
{
    public PlayerUpdateRequest() { }

    /// <summary>
    /// Takes just the five fields the request carries. Country, social id, server id and team are
    /// not sent, so changing them on a Player has no effect on an update.
    /// </summary>
    public PlayerUpdateRequest(Player player)
    {
        playerName = player.playerName;
        profilePicture = player.profilePicture;
        content = player.content;
        status = player.status;
        badge = player.badge;
    }

    [JsonInclude, JsonPropertyName("player_name")] public string? playerName;
    [JsonInclude, JsonPropertyName("profile_picture")] public string? profilePicture;
    [JsonInclude, JsonPropertyName("content")] public string? content;
    [JsonInclude, JsonPropertyName("status")] public int status;
    [JsonInclude, JsonPropertyName("badge")] public int badge;
}

/// <summary>JSON text kept directly in the player's preferences under "SocialDataStore" + key.</summary>
public class SocialDataStore : GenericResponseOps
{
    public const string MainKey = "SocialDataStore";

    public SocialDataStore(SocialContext context) : base(context) { }

    /// <summary>
    /// The prefix keeps these entries apart from other preferences: "PlayerDataStoreKey" is stored
    /// under "SocialDataStorePlayerDataStoreKey". Changing either part makes players that are
    /// already stored unreachable.
    /// </summary>
    public static string GenerateKey(string val) => MainKey + val;

    /// <summary>
    /// Writes with the same options Load reads with. RestJson includes public fields, which the
    /// data classes here are made of, so both sides must keep using it.
    /// </summary>
    public void Save<T>(string key, T data) => Context.Services.Store.SetString(GenerateKey(key), JsonSerializer.Serialize(data, RestJson));

    /// <summary>
    /// Gives default (null for a class) when nothing is stored or the text can't be read as T. Read
    /// failures are logged rather than thrown, so callers must handle default, as the Player
    /// property does.
    /// </summary>
    public T? Load<T>(string key)
    {
        var text = Context.Services.Store.GetString(GenerateKey(key), "");
        if (string.IsNullOrEmpty(text)) return default;
        try
        {
            return JsonSerializer.Deserialize<T>(text, RestJson);
        }
        catch (JsonException e)
        {
            Context.Log.Error("TournamentDataStoreInternalJson", e.Message);
            return default;
        }
        catch (Exception e)
        {
            Context.Log.Error("TournamentDataStoreInternal", e.Message);
            return default;
        }
    }
}

/// <summary>Players of other social ids, kept for the run.</summary>
public class SocialIdPlayerCache : GenericResponseOps
{
    /// <summary>
    /// Keys compare ordinally, so ids that differ in case are separate entries. Nothing here
    /// removes an entry; a cached player changes only when CachePlayer replaces it.
    /// </summary>
    readonly Dictionary<string, Player> _cachedPlayers = new(StringComparer.Ordinal);

    public SocialIdPlayerCache(SocialContext context) : base(context) { }

    public bool IsPlayerCached(string socialId, out Player? cachedPlayer) => _cachedPlayers.TryGetValue(socialId, out cachedPlayer);

    public void CachePlayer(string socialId, Player player) => _cachedPlayers[socialId] = player;

    /// <summary>
    /// A cached id is answered without a request, and the caller receives the cached instance
    /// itself, so edits to it show up for later callers. On a miss one of the three callbacks
    /// reports the result: onFailed for an HTTP error status, onError for no answer, an unreadable
    /// body or a success without a player. Two calls for the same uncached id each send a request,
    /// and the later answer replaces the earlier one.
    /// </summary>
    public void GetPlayer(string socialId, Action<Player>? onResponse, Action<string>? onFailed, Action<string>? onError)
    {
        ArgumentNullException.ThrowIfNull(socialId);
        if (IsPlayerCached(socialId, out var cached)) { Context.Invoke("Social", onResponse, cached!); return; }
        GetPlayerWithSocialID(socialId,
            r =>
            {
                // A success without a player is not cached: it would be served for the rest of the run.
                if (r.Data == null) { onError?.Invoke(r.Code is 200 or 201 ? "Response is null" : r.Error); return; }
                // Stored before the callback runs, so a look-up of the same id made from inside
                // the callback already hits the cache.
                CachePlayer(socialId, r.Data);
                onResponse?.Invoke(r.Data);
            },
            failed => onFailed?.Invoke(SocialUtils.GetTournamentErrorResponse(failed).Message ?? ""),
            text =>
            {
                Context.Log.Error("Social", text);
                onError?.Invoke(text);
            });
    }

    /// <summary>
    /// Skips the cache in both directions: it neither reads nor stores. The time-out of 0 makes the
    /// pipeline use its ceiling of 30 seconds.
    /// </summary>
    public void GetPlayerWithSocialID(string socialId, Action<SocialResponse<Player>> onResponse, Action<SignedResponse> onFailedResponse,
        Action<string> onError) =>
        Send("Social", Endpoints.PlayerDetail(socialId), SocialBaseData.Make(Context, new PlayerRequest()), 0, onResponse, onFailedResponse, onError);
}

/// <summary>The player requests of the worker.</summary>
public class SocialOps : GenericResponseOps
{
    public SocialOps(SocialContext context) : base(context) { }

    /// <summary>
    /// The time-out is 5 seconds unless the remote value "social_player_timeout" replaces it; a
    /// remote value of 0 or less ends up as the 30-second ceiling.
    /// </summary>
    public void GetPlayer(Action<SocialResponse<Player>> onResponse, Action<SignedResponse> onFailed, Action<string> onError) =>
        Send("Social", Endpoints.PlayerEp, SocialBaseData.Make(Context, new PlayerRequest()), Timeout("social_player_timeout", 5),
            onResponse, onFailed, onError);

    public void UpdatePlayer(Player player, Action<SocialResponse<Player>> onResponseSuccess, Action<SignedResponse> onFailedResponse,
        Action<string> onError) =>
        Send("Social", Endpoints.PlayerUp, SocialBaseData.Make(Context, new PlayerUpdateRequest(player)), 0,
            onResponseSuccess, onFailedResponse, onError);
}

/// <summary>The worker behind <see cref="Social"/>: start-up, this device's player and the look-up of others.</summary>
public class SocialInternal : SocialDataStore
{
    public const string PlayerDataStoreKey = "PlayerDataStoreKey";

    readonly SocialOps _socialOps;
    readonly SocialIdPlayerCache _socialIdPlayerCache;
    bool _isInitialized;
    /// <summary>
    /// Records that the store was consulted, not that a player was found, so an empty store is read
    /// just once.
    /// </summary>
    bool _isPlayerLoaded;
    Player _player = new();
    /// <summary>
    /// Null means no fetch is running; a list means one is, and holds the callbacks of every Init
    /// call waiting for it.
    /// </summary>
    List<(Action? Success, Action<string>? Error)>? _initWaiters;

    public SocialInternal(SocialContext context) : base(context)
    {
        _socialOps = new SocialOps(context);
        _socialIdPlayerCache = new SocialIdPlayerCache(context);
    }

    /// <summary>
    /// Production applies until Init sets another configuration. VelmarEnvironment reads its value
    /// from here for all classes built on GenericResponseOps.
    /// </summary>
    public SocialConfig SocialConfig { get; set; } = new(PublisherEnvironment.Production);
    public bool IsInitialized => _isInitialized;
    public SocialIdPlayerCache PlayerCache => _socialIdPlayerCache;

    /// <summary>
    /// Loaded from the store on first read and never null: without a stored player it is a new one
    /// whose socialId is null. The getter returns the live instance, and editing its fields does
    /// not save them; only assigning the property writes to the store.
    /// </summary>
    public Player Player
    {
        get
        {
            if (!_isPlayerLoaded)
            {
                _isPlayerLoaded = true;
                _player = Load<Player>(PlayerDataStoreKey) ?? new Player();
            }
            return _player;
        }
        set
        {
            _player = value ?? throw new ArgumentNullException(nameof(value));
            Save(PlayerDataStoreKey, value);
            _isPlayerLoaded = true;
        }
    }

    /// <summary>
    /// Completes at once from memory or the store without a request, and hands out the live
    /// instance rather than a clone.
    /// </summary>
    public Task<Player> GetPlayerAsync() => Task.FromResult(Player);

    public void Init(SocialConfig socialConfig, Action? onSuccess, Action<string>? onError)
    {
        SocialConfig = socialConfig ?? throw new ArgumentNullException(nameof(socialConfig));
        if (_isInitialized)
        {
            onError?.Invoke("Multiple init requested");
            Context.Log.Error("Social", "Multiple init requested");
            return;
        }
        // One fetch at a time: a call made while one runs waits for its outcome.
        if (_initWaiters != null) { _initWaiters.Add((onSuccess, onError)); return; }
        _initWaiters = [(onSuccess, onError)];
        _socialOps.GetPlayer(
            r =>
            {
                // Only a 200 with a player counts. A 201 carries no data in the pipeline, so it
                // ends as "Response is null", as does a 200 with an empty body.
                if (r.Code == 200 && r.Data != null)
                {
                    // The setter also saves the player, which is what InitFailed can fall back on
                    // at a later start.
                    Player = r.Data;
                    InitSucceeded();
                    _isInitialized = true;
                }
                else InitFailed(r.Code is 200 or 201 ? "Response is null" : r.Error);
            },
            failed => InitFailed(SocialUtils.GetTournamentErrorResponse(failed).Message ?? ""),
            InitFailed);
    }

    /// <summary>
    /// Starts chat if the remote flag is on (off by default) and a starter is set, then answers the
    /// waiting Init calls. An exception from the starter is caught and logged, so it can't keep the
    /// waiters from being answered.
    /// </summary>
    void InitSucceeded()
    {
        if (Context.Remote.GetBool("velmar_chat_enabled", false) && Context.StartChat is { } start)
        {
            try { Context.Forget(start(), "Social"); }
            catch (Exception e) { Context.Log.Error("Social", e.Message); }
        }
        var waiters = TakeWaiters();
        foreach (var w in waiters) Context.Invoke("Social", w.Success);
    }

    void InitFailed(string error)
    {
        Context.Log.Error("Social", error);
        _isInitialized = false;
        // A stored player with a social id is enough to go on, so the waiters get success although
        // the fetch failed. IsInitialized stays false in that case, so a later Init fetches again
        // instead of being refused. Without such a player the waiters get the error.
        if (!string.IsNullOrEmpty(Player.socialId)) { InitSucceeded(); return; }
        var waiters = TakeWaiters();
        foreach (var w in waiters) Context.Invoke("Social", w.Error, error);
        Context.Log.Error("Social", error);
    }

    /// <summary>
    /// Detaches the list before any callback runs. An Init made from a failure callback then starts
    /// a new fetch instead of adding to the list being walked.
    /// </summary>
    List<(Action? Success, Action<string>? Error)> TakeWaiters()
    {
        var w = _initWaiters ?? [];
        _initWaiters = null;
        return w;
    }

    /// <summary>
    /// The local player changes only from the server's answer; newPlayer itself is never stored. A
    /// 201 has no data, so it reports success and leaves the local player as it was. An HTTP error
    /// status goes to onFailed, everything else that goes wrong to onError.
    /// </summary>
    public void UpdatePlayer(Player newPlayer, Action? onSuccess, Action<string>? onFailed, Action<string>? onError)
    {
        ArgumentNullException.ThrowIfNull(newPlayer);
        _socialOps.UpdatePlayer(newPlayer,
            r => HandleResponse<Player>(r, p =>
            {
                // An answer without a player keeps the one we have rather than storing nothing.
                if (p != null) Player = p;
                onSuccess?.Invoke();
            }, onError),
            failed => onFailed?.Invoke(SocialUtils.GetTournamentErrorResponse(failed).Message ?? ""),
            text => onError?.Invoke(text));
    }

    /// <summary>
    /// Returns a clone so a caller can edit it and pass it to UpdatePlayer without altering the
    /// current player first; the team object is still shared.
    /// </summary>
    public Player GetPlayer() => Player.Clone();

    public void GetPlayer(string socialId, Action<Player>? response, Action<string>? onFailed, Action<string>? onError) =>
        _socialIdPlayerCache.GetPlayer(socialId, response, onFailed, onError);
}

/// <summary>The client's entry point: start-up and the social player.</summary>
public sealed class Social
{
    readonly SocialContext _context;

    internal Social(SocialContext context) { _context = context; }

    public static Social Instance => SocialContext.Current.Facade;

    public Action? OnInitializeCallback;
    public Action<string>? OnInitializeFailedCallback;

    public SocialConfig SocialConfig => _context.Internal.SocialConfig;
    public bool IsInitialized => _context.Internal.IsInitialized;

    /// <summary>
    /// The lambdas read the callback fields when the outcome arrives, not now, so a handler
    /// assigned while the fetch is running is still called.
    /// </summary>
    public void Init(SocialConfig socialConfig) =>
        _context.Internal.Init(socialConfig, () => OnInitializeCallback?.Invoke(), e => OnInitializeFailedCallback?.Invoke(e));

    public void UpdatePlayer(Player newPlayer, Action? onSuccess, Action<string>? onFailed, Action<string>? onError) =>
        _context.Internal.UpdatePlayer(newPlayer, onSuccess, onFailed, onError);

    public Player GetPlayer() => _context.Internal.GetPlayer();

    public void GetPlayer(string socialId, Action<Player>? response, Action<string>? onFailed, Action<string>? onError) =>
        _context.Internal.GetPlayer(socialId, response, onFailed, onError);
}
