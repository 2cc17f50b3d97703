/*
 * Lets the client read a player's inbox, mark items as read, and list or grant honors on the honor
 * wall. Inbox calls are tasks that pass from InboxManager through InboxService and InboxApi to
 * InboxOps; on the way back a failure is logged, wrapped in InboxOperationException and at last
 * turned into an empty list or false. Honor calls use callbacks instead: HonorWall forwards to
 * HonorWallInternal, which sorts the answers of HonorWallOps into success and error. The static
 * entry points work on SocialContext.Current, and the inbox ones have overloads that take a
 * context.
 */
using System.Text.Json.Serialization;
using BusPark.Engine.Services;

namespace BusPark.Social;

public class InboxItem
{
    /// <summary>
    /// System.Text.Json skips public fields by default, so JsonInclude is what gets these fields
    /// read and written. The same holds for the other data classes here.
    /// </summary>
    [JsonInclude, JsonPropertyName("id")] public int Id;
    [JsonInclude, JsonPropertyName("owner_social_id")] public string? OwnerSocialId;
    [JsonInclude, JsonPropertyName("sender_social_id")] public string? SenderSocialId;
    [JsonInclude, JsonPropertyName("sender_player_info")] public PlayerInfo? SenderPlayerInfo;
    [JsonInclude, JsonPropertyName("metadata")] public string? Metadata;
    [JsonInclude, JsonPropertyName("created_at")] public string? CreatedAt;
}

/// <summary>
/// Items may be null when the answer has no such property; InboxService turns that into an empty
/// list.
/// </summary>
public class InboxResponse { [JsonInclude, JsonPropertyName("items")] public List<InboxItem>? Items; }
public class GetInboxRequest : SocialBaseData { }
public class MarkAsReadRequest : SocialBaseData { [JsonInclude, JsonPropertyName("id")] public int Id; }

public class InboxOps : GenericResponseOps
{
    public InboxOps(SocialContext context) : base(context) { }

    /// <summary>
    /// Evaluated anew for each request, so the value is not fixed when the object is built.
    /// </summary>
    int BaseTimeout => Timeout("inbox_base_timeout", 30);

    public Task<T?> MakeRequestAsync<T>(string url, SocialBaseData body) => MakeRequestAsync<T>(url, body, BaseTimeout);

    public Task<InboxResponse?> GetInboxAsync(GetInboxRequest request) => MakeRequestAsync<InboxResponse>(Endpoints.GetInboxEp, request);
    public Task MarkAsReadAsync(MarkAsReadRequest request) => MakeVoidRequestAsync(Endpoints.InboxReadEp, request);

    /// <summary>
    /// Awaits the request and drops its result, so an exception still reaches the caller although
    /// there is no value to return.
    /// </summary>
    public async Task MakeVoidRequestAsync(string url, SocialBaseData body) => await MakeRequestAsync<NoData>(url, body, BaseTimeout);
}

public class InboxApi
{
    readonly SocialContext _context;
    readonly InboxOps _ops;

    public InboxApi(SocialContext context)
    {
        _context = context;
        _ops = new InboxOps(context);
    }

    public static InboxApi Instance => SocialContext.Current.InboxApi;

    public Task<InboxResponse?> GetInboxAsync()
    {
        try { return _ops.GetInboxAsync(SocialBaseData.Make(_context, new GetInboxRequest())); }
        catch (Exception e) { _context.Log.Error("InboxApi", "Error getting inbox: " + e.Message); throw; }
    }

    public Task MarkAsReadAsync(int id)
    {
        try { return _ops.MarkAsReadAsync(SocialBaseData.Make(_context, new MarkAsReadRequest { Id = id })); }
        catch (Exception e) { _context.Log.Error("InboxApi", "Error marking as read: " + e.Message); throw; }
    }
}

/// <summary>
/// The middle layer: it gives callers one exception type for inbox failures, with the cause kept as
/// the inner exception. Code that needs to know why a call failed belongs here, as InboxManager
/// swallows the reason.
/// </summary>
public static class InboxService
{
    public static Task<List<InboxItem>> GetInboxAsync() => GetInboxAsync(SocialContext.Current);

    public static async Task<List<InboxItem>> GetInboxAsync(SocialContext c)
    {
        // The await brings a failure inside the request's task into the catch below. A null
        // response and null items both become an empty list, and ToList gives the caller a list
        // separate from the response's own.
        try { return (await c.InboxApi.GetInboxAsync())?.Items?.ToList() ?? new List<InboxItem>(); }
        catch (Exception e)
        {
            c.Log.Error("InboxService", "Error getting inbox: " + e.Message);
            throw new InboxOperationException("Failed to retrieve inbox", e);
        }
    }

    public static Task MarkAsReadAsync(int id) => MarkAsReadAsync(SocialContext.Current, id);

    public static async Task MarkAsReadAsync(SocialContext c, int id)
    {
        try { await c.InboxApi.MarkAsReadAsync(id); }
        catch (Exception e)
        {
            c.Log.Error("InboxService", "Error marking inbox item as read: " + e.Message);
            throw new InboxOperationException("Failed to mark inbox item as read", e);
        }
    }
}

/// <summary>The inbox facade; it never throws.</summary>
public static class InboxManager
{
    public static Task<List<InboxItem>> GetInbox() => GetInbox(SocialContext.Current);

    /// <summary>
    /// An empty list can mean an empty inbox or a failed request; the log holds the difference.
    /// </summary>
    public static async Task<List<InboxItem>> GetInbox(SocialContext c)
    {
        try { return await InboxService.GetInboxAsync(c); }
        catch (Exception e)
        {
            c.Log.Error("InboxManager", "Error getting inbox: " + e.Message);
            return new List<InboxItem>();
        }
    }

    public static Task<bool> MarkAsRead(int id) => MarkAsRead(SocialContext.Current, id);

    public static async Task<bool> MarkAsRead(SocialContext c, int id)
    {
        // True means that the request completed without an exception; the server's answer itself
        // is not examined here.
        try { await InboxService.MarkAsReadAsync(c, id); return true; }
        catch (Exception e)
        {
            c.Log.Error("InboxManager", "Error marking inbox item as read: " + e.Message);
            return false;
        }
    }
}

public class Honor
{
    [JsonInclude, JsonPropertyName("id")] public int id;
    [JsonInclude, JsonPropertyName("name")] public string? name;
    [JsonInclude, JsonPropertyName("description")] public string? description;
    [JsonInclude, JsonPropertyName("social_id")] public string? social_id;
    [JsonInclude, JsonPropertyName("player_name")] public string? player_name;
    [JsonInclude, JsonPropertyName("unlocked_at")] public long unlocked_at;
}

/// <summary>
/// Being a list itself, it is read from a plain JSON array of honors with no wrapping object.
/// </summary>
public class HonorWallResponse : List<Honor> { }
public class HonorWallRequest : SocialBaseData { }
public class HonorWallGrantRequest : SocialBaseData { [JsonInclude, JsonPropertyName("id")] public int id; }
public class HonorWallGrantResponse { }

/// <summary>
/// Each request takes three callbacks: a typed response, a failed signed response, and an error
/// text. HonorWallInternal reduces the last two to strings.
/// </summary>
public class HonorWallOps : GenericResponseOps
{
    public HonorWallOps(SocialContext context) : base(context) { }

    public void GetHonors(Action<SocialResponse<HonorWallResponse>> onResponse, Action<SignedResponse> onFailed, Action<string> onError) =>
        Send("HonorWall", Endpoints.HonorWallEp, SocialBaseData.Make(Context, new HonorWallRequest()), 0, onResponse, onFailed, onError);

    public void GrantHonor(int id, Action<SocialResponse<NoData>> onResponse, Action<SignedResponse> onFailed, Action<string> onError) =>
        Send("HonorWall", Endpoints.HonorWallGrantEp, SocialBaseData.Make(Context, new HonorWallGrantRequest { id = id }), 0, onResponse, onFailed, onError);
}

/// <summary>
/// Works out what a typed response means before the game sees it, since a response that arrives can
/// still carry an error code.
/// </summary>
public class HonorWallInternal : SocialDataStore
{
    readonly HonorWallOps _ops;

    public HonorWallInternal(SocialContext context) : base(context) { _ops = new HonorWallOps(context); }

    public static HonorWallInternal GetInstance() => SocialContext.Current.HonorWall;

    /// <summary>
    /// The handlers are optional, hence the null checks. A failed response without a message is
    /// passed on as an empty string, so a handler does not receive null.
    /// </summary>
    public void GetHonors(Action<HonorWallResponse?>? onSuccess, Action<string>? onFailed, Action<string>? onError) =>
        _ops.GetHonors(r => HandleResponse(r, onSuccess, onError),
            failed => onFailed?.Invoke(SocialUtils.GetTournamentErrorResponse(failed).Message ?? ""),
            text => onError?.Invoke(text));

    public void GrantHonor(int id, Action? onSuccess, Action<string>? onFailed, Action<string>? onError) =>
        _ops.GrantHonor(id,
            r =>
            {
                // Granting returns no data, so the code alone decides: 200 and 201 are success,
                // and a 404, for example, goes to onError with the response's error text.
                if (r.Code is 200 or 201) onSuccess?.Invoke();
                else onError?.Invoke(r.Error);
            },
            failed => onFailed?.Invoke(SocialUtils.GetTournamentErrorResponse(failed).Message ?? ""),
            text => onError?.Invoke(text));
}

/// <summary>The honor wall facade: one error handler for failed answers and errors alike.</summary>
public sealed class HonorWall
{
    static readonly HonorWall _instance = new();
    public static HonorWall Instance => _instance;

    /// <summary>
    /// Passes the same handler for failures and errors, so the caller cannot tell a refused request
    /// from one that broke down. The context is looked up per call, so the shared instance holds no
    /// state of its own.
    /// </summary>
    public void GetHonors(Action<HonorWallResponse?>? onSuccess, Action<string>? onError) =>
        SocialContext.Current.HonorWall.GetHonors(onSuccess, onError, onError);

    public void GrantHonor(int id, Action? onSuccess, Action<string>? onError) =>
        SocialContext.Current.HonorWall.GrantHonor(id, onSuccess, onError, onError);
}
