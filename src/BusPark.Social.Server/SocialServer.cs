/*
 * Runs an HTTP server on the loopback address that checks, answers and records signed API posts,
 * and can be told to misbehave. StartAsync is the way to get an instance; it builds the pipeline
 * and learns the port. Each post goes through ApiAsync: read the raw body, verify it in Check,
 * apply a scripted fault if one waits, else run Handle, then write and record the answer. Tests
 * steer it in-process through Script, Clock, Secret and the switches, and read back Requests. One
 * lock, _gate, covers the clock, the fault queues, the request list and the work done in Handle.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace BusPark.Social.Server;

public sealed class SocialServerOptions
{
    public required string GameId { get; init; }
    /// <summary>Verifies the body signatures; never logged.</summary>
    public required string Secret { get; init; }
    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }
    /// <summary>One line per request: method, path, status.</summary>
    public Action<string>? RequestLog { get; init; }
}

/// <summary>
/// A loopback reference server for the social REST API: signed JSON posts under "/proxy/api/v1" and the health GET
/// "/". State and fault controls are reached in-process. It shares no record with the client, so a wrong wire key
/// cannot pass because both sides agree on it by construction.
/// </summary>
public sealed partial class SocialServer : IAsyncDisposable
{
    /// <summary>
    /// RouteOf cuts this prefix off, so fault scripts, recorded requests and the handlers work with
    /// short routes such as "/player".
    /// </summary>
    public const string ApiRoot = "/proxy/api/v1";
    public const string GameIdHeader = "X-Game-Id";
    public const string SignatureHeader = "X-Signature";

    /// <summary>The four list requests carry the base data only, without "request_id".</summary>
    static readonly HashSet<string> GeneralTournamentRoutes = ["/tournament/all", "/tournament/mine", "/tournament/result", "/tournament/init"];

    /// <summary>
    /// Check asks only that each of these keys is present; apart from "user_id" and "velmar_id" it
    /// does not look at the values.
    /// </summary>
    static readonly string[] BaseKeys =
    [
        "platform", "idfa", "idfv", "bundle", "lang", "app_version", "build_number", "device_cpu_arch", "os_version", "sdk_version",
        "gamekit_version", "device_model", "user_tag", "create_date", "session_id", "real_session_id", "install_time", "timezone_offset",
        "user_id", "velmar_id", "consent_status", "order", "mirror_data", "adid", "network_name", "campaign_name", "adgroup_name",
        "creative_name", "ua_cost", "locale", "real_time_since_start_up", "first_install_time",
    ];

    readonly WebApplication _app;
    readonly SocialServerOptions _options;
    /// <summary>
    /// Held only for short synchronous work. C# allows no await inside a lock, so network writes
    /// happen outside it.
    /// </summary>
    readonly object _gate = new();
    /// <summary>
    /// One first-in, first-out queue per route; each affected call uses up one entry.
    /// </summary>
    readonly Dictionary<string, Queue<Fault>> _faults = new(StringComparer.Ordinal);
    readonly List<RecordedRequest> _requests = new();

    /// <summary>
    /// Private, because an instance is usable only after StartAsync has started the app and set
    /// Port. The clock begins at the system time but is a stored number that does not tick by
    /// itself.
    /// </summary>
    SocialServer(WebApplication app, SocialServerOptions options)
    {
        _app = app;
        _options = options;
        Secret = options.Secret;
        Clock = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
    }

    /// <summary>
    /// Stays 0 until the server has started, so Root is meaningful only after that.
    /// </summary>
    public int Port { get; private set; }
    public Uri Root => new("http://127.0.0.1:" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public string GameId => _options.GameId;

    /// <summary>The secret signatures are checked with; tests change it to see the 401.</summary>
    public string Secret { get; set; }

    /// <summary>The server's clock in Unix seconds: tournament states and "server_time".</summary>
    public long Clock { get { lock (_gate) return _clock; } set { lock (_gate) _clock = value; } }
    /// <summary>
    /// Code that already runs under _gate, such as the tournament handlers, reads this field
    /// directly; others go through Clock.
    /// </summary>
    long _clock;

    /// <summary>"/tournament/mine" names runs with "id" instead of "tournament_id".</summary>
    public bool MineUsesId { get; set; }
    /// <summary>"/inbox/get" answers {"items": null}.</summary>
    public bool InboxItemsNull { get; set; }
    /// <summary>"/team/join_requests" answers the literal null.</summary>
    public bool JoinRequestsNull { get; set; }

    public static async Task<SocialServer> StartAsync(SocialServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrEmpty(options.Secret)) throw new ArgumentException("The server needs a secret to check signatures.", nameof(options));
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, options.Port));
        builder.Services.AddRequestDecompression();
        var app = builder.Build();
        var server = new SocialServer(app, options);
        // Must come before the decompression middleware so that its try block encloses it. A
        // damaged compressed body only shows when the handler reads it, and the exception then
        // travels outwards to here.
        app.Use(server.GuardDecompression);
        // Unpacks before the endpoints run, so Check computes the signature over the decompressed
        // bytes.
        app.UseRequestDecompression();
        app.UseWebSockets();
        app.Map(ChatPath, server.ChatAsync);
        app.MapGet("/", server.HealthAsync);
        app.MapPost(ApiRoot + "/{**route}", server.ApiAsync);
        await app.StartAsync().ConfigureAwait(false);
        // With port 0 the system picks the port while starting, so the real one can only be read
        // from the bound addresses afterwards.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(address).Port;
        return server;
    }

    public Task StopAsync() => _app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        // Stopping an app that has already been disposed throws ObjectDisposedException;
        // swallowing it lets the disposal carry on.
        try { await _app.StopAsync().ConfigureAwait(false); } catch (ObjectDisposedException) { }
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    // ---- controls ----------------------------------------------------------------------------------

    /// <summary>The next <paramref name="count"/> calls to <paramref name="route"/> ("/player", "/" for the health GET) get the fault.</summary>
    public void Script(string route, Fault fault, int count = 1)
    {
        lock (_gate)
        {
            // New faults queue up behind those still waiting: two of A followed by one of B strike
            // as A, A, B. A count of 0 or less adds none.
            if (!_faults.TryGetValue(route, out var q)) _faults[route] = q = new Queue<Fault>();
            for (int i = 0; i < count; i++) q.Enqueue(fault);
        }
    }

    public void ClearFaults() { lock (_gate) _faults.Clear(); }

    /// <summary>
    /// Returns a copy made under the lock, so a test can go through it while more requests arrive.
    /// </summary>
    public IReadOnlyList<RecordedRequest> Requests { get { lock (_gate) return _requests.ToList(); } }
    public int CountOf(string route) { lock (_gate) return _requests.Count(r => r.Route == route); }
    public void ClearRequests() { lock (_gate) _requests.Clear(); }

    /// <summary>
    /// Takes the fault off the queue, unlike PeekFault, so it must be called only when the fault is
    /// really going to be applied.
    /// </summary>
    Fault? NextFault(string route)
    {
        lock (_gate) return _faults.TryGetValue(route, out var q) && q.Count > 0 ? q.Dequeue() : null;
    }

    /// <summary>
    /// A status of 0 marks a call that never got a complete answer, as with the delay and abort
    /// faults. The log callback runs outside the lock, so a slow one does not hold up other
    /// requests.
    /// </summary>
    void Record(HttpContext http, string route, JsonObject? body, int status)
    {
        var method = http.Request.Method;
        lock (_gate) _requests.Add(new RecordedRequest(method, route, body, status, http.Request.Headers[SignatureHeader].ToString()));
        // Method, path (no query) and status only: bodies and headers carry signatures and player data.
        _options.RequestLog?.Invoke(method + " " + http.Request.Path.Value + " " + status.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // ---- pipeline ----------------------------------------------------------------------------------

    async Task GuardDecompression(HttpContext http, RequestDelegate next)
    {
        // Once a response has started its status can no longer be changed, so in that case the
        // exception is left to pass through.
        try { await next(http).ConfigureAwait(false); }
        catch (InvalidDataException) when (!http.Response.HasStarted)
        {
            await WriteAsync(http, 400, Error(400, "The body is not what its Content-Encoding says")).ConfigureAwait(false);
            Record(http, RouteOf(http), null, 400);
        }
    }

    /// <summary>
    /// "/proxy/api/v1/team/join" becomes "/team/join"; a path without the prefix, such as "/", is
    /// returned as it is.
    /// </summary>
    static string RouteOf(HttpContext http)
    {
        var path = http.Request.Path.Value ?? "/";
        return path.StartsWith(ApiRoot, StringComparison.Ordinal) ? path[ApiRoot.Length..] : path;
    }

    async Task HealthAsync(HttpContext http)
    {
        if (await ApplyFault(http, "/", null).ConfigureAwait(false)) return;
        http.Response.StatusCode = 200;
        http.Response.ContentType = "text/plain";
        await http.Response.WriteAsync("OK").ConfigureAwait(false);
        Record(http, "/", null, 200);
    }

    /// <summary>
    /// Returns true when a fault has dealt with the call, including recording it; the caller must
    /// then write nothing more. False means no fault was waiting.
    /// </summary>
    async Task<bool> ApplyFault(HttpContext http, string route, JsonObject? body)
    {
        var fault = NextFault(route);
        if (fault == null) return false;
        switch (fault.Kind)
        {
            case FaultKind.Delay:
                // Recorded before the wait, so a test can see the request while it still hangs.
                Record(http, route, body, 0);
                // Holds the call until the client gives up or HoldLimit passes; in the second case
                // the connection is cut without an answer.
                try { await Task.Delay(Fault.HoldLimit, http.RequestAborted).ConfigureAwait(false); }
                catch (OperationCanceledException) { return true; }
                http.Abort();
                return true;
            case FaultKind.AbortMidRequest:
                Record(http, route, body, 0);
                http.Abort();
                return true;
            case FaultKind.AbortMidResponse:
                Record(http, route, body, 0);
                http.Response.StatusCode = 200;
                http.Response.ContentType = "application/json";
                // Promises 1000 bytes but sends 20, so the client sees a body that breaks off in
                // the middle of a JSON string.
                http.Response.ContentLength = 1000;
                await http.Response.WriteAsync("{\"player_name\": \"cut").ConfigureAwait(false);
                // Pushes the partial body out before the abort, which could otherwise discard it
                // unsent.
                await http.Response.Body.FlushAsync().ConfigureAwait(false);
                http.Abort();
                return true;
            default:
                http.Response.StatusCode = fault.Status;
                if (fault.Body.Length > 0)
                {
                    http.Response.ContentType = fault.ContentType;
                    await http.Response.WriteAsync(fault.Body).ConfigureAwait(false);
                }
                Record(http, route, body, fault.Status);
                return true;
        }
    }

    async Task ApiAsync(HttpContext http)
    {
        var route = RouteOf(http);
        // This fault has to strike before the body is read, so it is handled ahead of Check.
        // Peeking leaves other kinds in the queue for the later step.
        if (_faults.Count > 0 && PeekFault(route) is { Kind: FaultKind.AbortMidRequest })
        {
            await ApplyFault(http, route, null).ConfigureAwait(false);
            return;
        }
        byte[] raw;
        // The exact bytes are kept because the signature covers them; JSON parsed and written
        // again could differ in spacing or escapes and would no longer match.
        using (var buffer = new MemoryStream())
        {
            await http.Request.Body.CopyToAsync(buffer, http.RequestAborted).ConfigureAwait(false);
            raw = buffer.ToArray();
        }

        var (status, answer, body) = Check(http, route, raw);
        // Only a request that passed Check can use up a fault here, so a rejected one leaves the
        // script untouched.
        if (status == 0)
        {
            if (await ApplyFault(http, route, body).ConfigureAwait(false)) return;
            try
            {
                // Running the whole handler under the lock means that no other call sees a
                // half-done change, such as a member added before the TeamId is set.
                lock (_gate) (status, answer) = Handle(route, body!);
            }
            catch (ApiError e)
            {
                (status, answer) = (e.Status, Error(e.Code, e.Message));
            }
        }
        await WriteAsync(http, status, answer).ConfigureAwait(false);
        Record(http, route, body, status);
    }

    Fault? PeekFault(string route)
    {
        lock (_gate) return _faults.TryGetValue(route, out var q) && q.Count > 0 ? q.Peek() : null;
    }

    /// <summary>
    /// A null answer is written as the text null, so the body is still valid JSON.
    /// </summary>
    static async Task WriteAsync(HttpContext http, int status, JsonNode? answer)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json";
        await http.Response.WriteAsync(answer == null ? "null" : answer.ToJsonString()).ConfigureAwait(false);
    }

    static JsonObject Error(long code, string message) => new() { ["error_code"] = code, ["msg"] = message };

    /// <summary>
    /// Accepts "os_version" but not "userId" or "_id". Check applies it to the top-level keys only,
    /// not to nested objects.
    /// </summary>
    [GeneratedRegex("^[a-z][a-z0-9_]*$")]
    private static partial Regex SnakeCase();

    /// <summary>Signature, game id and body checks; status 0 when the request may be handled.</summary>
    (int Status, JsonNode? Answer, JsonObject? Body) Check(HttpContext http, string route, byte[] raw)
    {
        var signature = http.Request.Headers[SignatureHeader].ToString();
        // The expected signature is the Base64 text of an HMAC-SHA256 over the raw body, keyed
        // with the UTF-8 bytes of Secret.
        var expected = Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(Secret), raw));
        // A wrong game id and a missing or wrong signature get the same 401, before the body is
        // parsed. FixedTimeEquals returns false for different lengths and otherwise takes the same
        // time wherever the bytes differ.
        if (http.Request.Headers[GameIdHeader].ToString() != GameId || signature.Length == 0
            || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(signature), Encoding.ASCII.GetBytes(expected)))
            return (401, Error(401, "The request signature does not verify"), null);

        JsonObject? body;
        try { body = JsonNode.Parse(raw) as JsonObject; }
        catch (JsonException e) { return (400, Error(400, "The body is not JSON: " + e.Message), null); }
        // Valid JSON that is an array, a plain value or null ends here. From this point on
        // failures return the parsed body too, so that Record can keep it.
        if (body == null) return (400, Error(400, "The body is not a JSON object"), null);

        foreach (var (key, _) in body)
            if (!SnakeCase().IsMatch(key)) return (400, Error(400, "Key \"" + key + "\" is not snake_case"), body);
        foreach (var key in BaseKeys)
            if (!body.ContainsKey(key)) return (400, Error(400, "Base-data key \"" + key + "\" is missing"), body);
        bool general = GeneralTournamentRoutes.Contains(route);
        if (general && body.ContainsKey("request_id")) return (400, Error(400, "\"request_id\" does not belong in " + route), body);
        // A missing, null or quoted "request_id" fails alike, as only a JSON number passes.
        if (!general && body["request_id"]?.GetValueKind() != JsonValueKind.Number) return (400, Error(400, "\"request_id\" is missing"), body);
        // Text gives "" for anything but a string, so a missing or numeric "user_id" counts as
        // empty.
        if (Text(body, "user_id").Length == 0) return (400, Error(400, "\"user_id\" is empty"), body);
        if (Text(body, "velmar_id") != Text(body, "user_id")) return (400, Error(400, "\"velmar_id\" does not match \"user_id\""), body);
        return (0, null, body);
    }

    /// <summary>
    /// Thrown by handlers to stop with an answer: Status becomes the HTTP status, while Code and
    /// the message go into the body. A full team, for example, is status 409 with "error_code"
    /// 1005.
    /// </summary>
    sealed class ApiError(int status, long code, string message) : Exception(message)
    {
        public int Status { get; } = status;
        public long Code { get; } = code;
    }

    /// <summary>
    /// The lenient reader for optional fields: a missing, null or non-string value becomes ""
    /// instead of an error.
    /// </summary>
    static string Text(JsonObject body, string key) =>
        body[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

    /// <summary>
    /// Demands a string but accepts an empty one.
    /// </summary>
    static string RequireText(JsonObject body, string key) =>
        body[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw new ApiError(400, 400, "\"" + key + "\" must be a string");

    /// <summary>
    /// 5 passes, while "5", 5.5 and numbers outside the range of long are answered with a 400.
    /// Callers that need an int cast the result themselves.
    /// </summary>
    static long RequireLong(JsonObject body, string key) =>
        body[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<long>(out var n)
            ? n : throw new ApiError(400, 400, "\"" + key + "\" must be an integer");

    /// <summary>
    /// Only the JSON literals true and false pass; 1 and "true" are refused.
    /// </summary>
    static bool RequireBool(JsonObject body, string key) =>
        body[key] is JsonValue v && v.TryGetValue<bool>(out var b) ? b : throw new ApiError(400, 400, "\"" + key + "\" must be a boolean");
}
