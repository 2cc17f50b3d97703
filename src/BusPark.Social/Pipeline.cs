using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using BusPark.Engine.Services;

namespace BusPark.Social;

/// <summary>The base data plus the time the record was built.</summary>
public class SocialBaseData : RequestBaseData
{
    [JsonInclude, JsonPropertyName("request_id")] public long requestId;

    /// <summary>Fills the base data and stamps "request_id" from the SDK's clock.</summary>
    public static T Make<T>(SocialContext context, T record) where T : SocialBaseData
    {
        context.Services.Requests.FillBaseData(record);
        record.requestId = context.Services.Requests.Timestamp();
        return record;
    }
}

/// <summary>The error body of every failed REST request.</summary>
public sealed class TournamentErrorResponse
{
    public TournamentErrorResponse() { }
    public TournamentErrorResponse(long errorCode, string? message) { ErrorCode = errorCode; Message = message; }

    [JsonInclude, JsonPropertyName("error_code")] public long ErrorCode;
    [JsonInclude, JsonPropertyName("msg")] public string? Message;

    /// <summary>"Error {code}: {message}".</summary>
    public string Describe() => "Error " + ErrorCode.ToString(CultureInfo.InvariantCulture) + ": " + Message;
}

public class VelmarSocialException : Exception
{
    public VelmarSocialException(string message) : base(message) { }
    public VelmarSocialException(string message, Exception inner) : base(message, inner) { }
}

public class TeamOperationException : VelmarSocialException
{
    public TeamOperationException(string message) : base(message) { }
    public TeamOperationException(string message, Exception inner) : base(message, inner) { }
}

public class ChatOperationException : VelmarSocialException
{
    public ChatOperationException(string message) : base(message) { }
    public ChatOperationException(string message, Exception inner) : base(message, inner) { }
}

public class ConnectionException : VelmarSocialException
{
    public ConnectionException(string message) : base(message) { }
    public ConnectionException(string message, Exception inner) : base(message, inner) { }
}

public class InboxOperationException : Exception
{
    public InboxOperationException(string message) : base(message) { }
    public InboxOperationException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>An answer whose body is ignored: a 200 is a success whatever it holds.</summary>
public sealed class NoData { }

/// <summary>A success answer: its status code, the request's error text and the body read as T (none for 201).</summary>
public sealed record SocialResponse<T>(long Code, string Error, T? Data);

public static class SocialUtils
{
    /// <summary>Reads the error body of a failed request.</summary>
    public static TournamentErrorResponse GetTournamentErrorResponse(SignedResponse request)
    {
        var body = request?.Body;
        if (string.IsNullOrWhiteSpace(body)) return new TournamentErrorResponse(0, "Error code is null");
        try
        {
            return JsonSerializer.Deserialize<TournamentErrorResponse>(body, GenericResponseOps.RestJson)
                   ?? new TournamentErrorResponse(0, "Error code is null");
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            return new TournamentErrorResponse(-1, "Error parsing response, error: " + e.Message);
        }
    }
}

/// <summary>
/// The request pipeline: one signed JSON POST per call, answered through callbacks (or a task) on the main loop.
/// Bodies use the REST writer: every public field, absent texts as null, enumerations as numbers.
/// </summary>
public abstract class GenericResponseOps
{
    /// <summary>Requests sent without a time-out of their own still end after this many seconds.</summary>
    public const int CeilingTimeoutSeconds = 30;

    public static readonly JsonSerializerOptions RestJson = new() { IncludeFields = true };

    protected GenericResponseOps(SocialContext context)
    {
        Context = context ?? throw new ArgumentNullException(nameof(context));
    }

    protected SocialContext Context { get; }
    protected SocialEndpoints Endpoints => Context.Endpoints;

    public PublisherEnvironment VelmarEnvironment => Context.Internal.SocialConfig.velmarEnvironment;
    public bool IsProductionEnvironment() => VelmarEnvironment == PublisherEnvironment.Production;

    public static string PrepareBodyJson<T>(T data) => JsonSerializer.Serialize(data, RestJson);

    protected int Timeout(string key, int defaultValue) => Context.Remote.GetInt(key, defaultValue);

    /// <summary>The response rules: none → "Response is null"; 200 → data; 201 → no data; other → the error text.</summary>
    public static void HandleResponse<T>(SocialResponse<T>? response, Action<T?>? onResponse, Action<string>? onError)
    {
        if (response == null) { onError?.Invoke("Response is null"); return; }
        if (response.Code == 200) onResponse?.Invoke(response.Data);
        else if (response.Code == 201) onResponse?.Invoke(default);
        else onError?.Invoke(response.Error ?? "");
    }

    public static void HandleErrorResponse(SignedResponse request, Action<long, string>? error)
    {
        var body = SocialUtils.GetTournamentErrorResponse(request);
        error?.Invoke(body.ErrorCode, body.Message ?? "");
    }

    /// <summary>
    /// Posts <paramref name="body"/>; exactly one callback runs, on the main loop. A 200 body that does not read as T
    /// goes to <paramref name="onError"/>. A callback that throws is logged under <paramref name="tag"/>.
    /// </summary>
    protected void Send<T>(string tag, string url, object body, int timeoutSeconds, Action<SocialResponse<T>>? onResponse,
        Action<SignedResponse>? onFailed, Action<string>? onError) =>
        Context.Forget(SendCore(tag, url, body, timeoutSeconds, onResponse, onFailed, onError), tag);

    async Task SendCore<T>(string tag, string url, object body, int timeoutSeconds, Action<SocialResponse<T>>? onResponse,
        Action<SignedResponse>? onFailed, Action<string>? onError)
    {
        var outcome = await PostAsync<T>(url, body, timeoutSeconds).ConfigureAwait(false);
        await Context.ToMainLoop();
        switch (outcome.Kind)
        {
            case SignedOutcome.Success: Context.Invoke(tag, onResponse, outcome.Response!); break;
            case SignedOutcome.HttpError: Context.Invoke(tag, onFailed, outcome.Raw!); break;
            default: Context.Invoke(tag, onError, outcome.Error); break;
        }
    }

    /// <summary>
    /// Task style: 200 or 201 → the data (possibly none); another code → its error text; an error status →
    /// "Error {code}: {message}"; no answer → the error text. Continues on the main loop.
    /// </summary>
    protected async Task<T?> MakeRequestAsync<T>(string url, object body, int timeoutSeconds)
    {
        var outcome = await PostAsync<T>(url, body, timeoutSeconds).ConfigureAwait(false);
        await Context.ToMainLoop();
        switch (outcome.Kind)
        {
            case SignedOutcome.Success:
                var r = outcome.Response!;
                if (r.Code is 200 or 201) return r.Data;
                throw new Exception(r.Error ?? "");
            case SignedOutcome.HttpError:
                throw new Exception(SocialUtils.GetTournamentErrorResponse(outcome.Raw!).Describe());
            default:
                throw new Exception(outcome.Error);
        }
    }

    readonly record struct Outcome<T>(SignedOutcome Kind, SocialResponse<T>? Response, SignedResponse? Raw, string Error);

    async Task<Outcome<T>> PostAsync<T>(string url, object body, int timeoutSeconds)
    {
        SignedResponse raw;
        try
        {
            var json = JsonSerializer.Serialize(body, body.GetType(), RestJson);
            raw = await Context.Services.Requests.PostJsonAsync(url, json, timeoutSeconds <= 0 ? CeilingTimeoutSeconds : timeoutSeconds)
                .ConfigureAwait(false);
        }
        catch (Exception e)
        {
            raw = SignedResponse.Failed(e.Message);
        }
        switch (raw.Outcome)
        {
            case SignedOutcome.Success:
                if (raw.StatusCode != 200 || typeof(T) == typeof(NoData)) return new(SignedOutcome.Success, new SocialResponse<T>(raw.StatusCode, "", default), raw, "");
                try
                {
                    var data = string.IsNullOrWhiteSpace(raw.Body) ? default : JsonSerializer.Deserialize<T>(raw.Body, RestJson);
                    return new(SignedOutcome.Success, new SocialResponse<T>(200, "", data), raw, "");
                }
                catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
                {
                    return new(SignedOutcome.Error, null, raw, "Error parsing response, error: " + e.Message);
                }
            case SignedOutcome.HttpError:
                return new(SignedOutcome.HttpError, null, raw, "");
            default:
                return new(SignedOutcome.Error, null, raw, raw.Error ?? "");
        }
    }

    /// <summary>A plain GET of the health root; true on any success status.</summary>
    protected async Task<(bool Ok, string Text)> HealthGetAsync(int timeoutSeconds)
    {
        HttpResult result;
        try
        {
            result = await Context.Services.Http.GetAsync(Endpoints.HealthCheckEp, HttpRequest.Seconds(timeoutSeconds)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            result = HttpResult.NoAnswer(e.Message);
        }
        await Context.ToMainLoop();
        return result.IsSuccess ? (true, result.Body) : (false, result.Error);
    }

    /// <summary>At most this many characters of untrusted answer text reach a log line.</summary>
    protected static string Clip(string? text, int max = 200) =>
        text == null ? "" : text.Length <= max ? text : text[..max] + "…";
}
