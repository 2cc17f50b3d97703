/*
 * Builds and sends signed JSON requests to one configured host, and keeps the installation
 * identity that goes into their bodies. InstallIdentity is loaded or created first and handed to
 * SignedRequestClient, which reads the user id and install time from it. FillBaseData stamps the
 * shared fields into a RequestBaseData; it must run before the object is serialised, because
 * PostJsonAsync takes finished text and signs exactly that. PostJsonAsync then checks host,
 * address and secret, signs the plain bytes, compresses them, sends them through IHttpService and
 * folds the result into a SignedResponse.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace BusPark.Engine.Services;

/// <summary>
/// The base data every signed request body starts with, filled by <see cref="ISignedRequests.FillBaseData"/>.
/// Fields carry their wire names; request records derive from it and add their own.
/// </summary>
public class RequestBaseData
{
    /// <summary>
    /// JsonInclude is needed because System.Text.Json skips public fields by default. Strings start
    /// empty rather than null, so a field that nobody fills is still written as "".
    /// </summary>
    [JsonInclude, JsonPropertyName("platform")] public string Platform = "";
    /// <summary>
    /// FillBaseData does not touch this field, nor GamekitVersion, UserTag, ConsentStatus, UaCost
    /// or the adid and campaign names; they keep whatever the caller set.
    /// </summary>
    [JsonInclude, JsonPropertyName("idfa")] public string Idfa = "";
    [JsonInclude, JsonPropertyName("idfv")] public string Idfv = "";
    [JsonInclude, JsonPropertyName("bundle")] public string Bundle = "";
    [JsonInclude, JsonPropertyName("lang")] public string Lang = "";
    [JsonInclude, JsonPropertyName("app_version")] public string AppVersion = "";
    [JsonInclude, JsonPropertyName("build_number")] public string BuildNumber = "";
    [JsonInclude, JsonPropertyName("device_cpu_arch")] public string DeviceCpuArch = "";
    [JsonInclude, JsonPropertyName("os_version")] public string OsVersion = "";
    [JsonInclude, JsonPropertyName("sdk_version")] public string SdkVersion = "";
    [JsonInclude, JsonPropertyName("gamekit_version")] public string GamekitVersion = "";
    [JsonInclude, JsonPropertyName("device_model")] public string DeviceModel = "";
    [JsonInclude, JsonPropertyName("user_tag")] public string UserTag = "";
    /// <summary>
    /// Unix milliseconds taken when the base data is filled, while the two session ids hold the
    /// client's construction time and stay the same for its lifetime.
    /// </summary>
    [JsonInclude, JsonPropertyName("create_date")] public long CreateDate;
    [JsonInclude, JsonPropertyName("session_id")] public long SessionId;
    [JsonInclude, JsonPropertyName("real_session_id")] public long RealSessionId;
    [JsonInclude, JsonPropertyName("install_time")] public long InstallTime;
    [JsonInclude, JsonPropertyName("timezone_offset")] public string TimezoneOffset = "";
    [JsonInclude, JsonPropertyName("user_id")] public string UserId = "";
    [JsonInclude, JsonPropertyName("velmar_id")] public string PublisherUserId = "";
    [JsonInclude, JsonPropertyName("consent_status")] public string ConsentStatus = "";
    [JsonInclude, JsonPropertyName("order")] public int Order;
    [JsonInclude, JsonPropertyName("mirror_data")] public List<string> MirrorData = [];
    [JsonInclude, JsonPropertyName("adid")] public string Adid = "";
    [JsonInclude, JsonPropertyName("network_name")] public string NetworkName = "";
    [JsonInclude, JsonPropertyName("campaign_name")] public string CampaignName = "";
    [JsonInclude, JsonPropertyName("adgroup_name")] public string AdgroupName = "";
    [JsonInclude, JsonPropertyName("creative_name")] public string CreativeName = "";
    [JsonInclude, JsonPropertyName("ua_cost")] public double UaCost;
    [JsonInclude, JsonPropertyName("locale")] public string Locale = "";
    [JsonInclude, JsonPropertyName("real_time_since_start_up")] public float RealTimeSinceStartUp;
    [JsonInclude, JsonPropertyName("first_install_time")] public long FirstInstallTime;
}

/// <summary>
/// Separates an answer with an error status, which has a body worth reading, from the case where
/// there is only an error text.
/// </summary>
public enum SignedOutcome
{
    /// <summary>A success status (2xx).</summary>
    Success,
    /// <summary>The server answered with an error status; <see cref="SignedResponse.Body"/> holds its error body.</summary>
    HttpError,
    /// <summary>Not sent, no answer, or timed out; see <see cref="SignedResponse.Error"/>.</summary>
    Error,
}

public sealed record SignedResponse(SignedOutcome Outcome, long StatusCode, string Body, string Error)
{
    /// <summary>
    /// Status 0 and an empty body mark that there was no answer to read; only the error text
    /// carries information.
    /// </summary>
    public static SignedResponse Failed(string error) => new(SignedOutcome.Error, 0, "", error);
}

/// <summary>The installation's stable identity: a random user id and the first start time.</summary>
public sealed record InstallIdentity(string UserId, long InstallTimeMs)
{
    public const string FileName = "install.json";

    /// <summary>
    /// The "N" format gives 32 hexadecimal digits without dashes, so LoadOrCreate can put the id
    /// into its JSON text without escaping.
    /// </summary>
    public static InstallIdentity CreateNew(ISystemClock clock) => new(Guid.NewGuid().ToString("N"), clock.UnixMilliseconds());

    /// <summary>Reads the identity from the file, or creates and stores a new one.</summary>
    public static InstallIdentity LoadOrCreate(string path, ISystemClock clock)
    {
        try
        {
            if (File.Exists(path))
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                var root = doc.RootElement;
                // Both values must be usable or neither is kept. The object check comes first
                // because TryGetProperty throws on other kinds. TryGetInt64 returns false for a
                // number such as 1.5, which leads to the "incomplete" warning, but throws
                // InvalidOperationException for a quoted number, which the catch below turns into
                // the "could not be read" warning.
                if (root.ValueKind == JsonValueKind.Object
                    && root.TryGetProperty("user_id", out var id) && id.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(id.GetString())
                    && root.TryGetProperty("install_time", out var t) && t.TryGetInt64(out var ms))
                    return new InstallIdentity(id.GetString()!, ms);
                Log.Warning($"[Install] {path} is incomplete; a new identity is made.");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"[Install] {path} could not be read ({e.Message}); a new identity is made.");
        }
        // Reached when the file is missing, incomplete or unreadable; a new identity also means a
        // new install time.
        var fresh = CreateNew(clock);
        try
        {
            AtomicFile.WriteAllText(path, "{\"user_id\": \"" + fresh.UserId + "\", \"install_time\": " + fresh.InstallTimeMs.ToString(CultureInfo.InvariantCulture) + "}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed write does not stop the start: the fresh identity serves this run, but with
            // nothing stored the next run finds no such id and makes another.
            Log.Warning($"[Install] Could not store {path}: {e.Message}");
        }
        return fresh;
    }
}

/// <summary>
/// Signed JSON requests to the publisher's host. The body is sent gzip-compressed with the game id and an
/// HMAC-SHA256 signature of the uncompressed body keyed with the game secret; the secret itself never travels.
/// </summary>
public interface ISignedRequests
{
    /// <summary>A request host and a game secret are configured.</summary>
    bool IsOnline { get; }
    string UserId { get; }
    string GameId { get; }
    /// <summary>For signing only (the chat token); null when not configured.</summary>
    SecretText? GameSecret { get; }

    /// <summary>Milliseconds since 1970 UTC now.</summary>
    long Timestamp();
    void FillBaseData(RequestBaseData data);

    /// <summary>Posts (or puts) a JSON body; <paramref name="timeoutSeconds"/> 0 means no time-out.</summary>
    Task<SignedResponse> PostJsonAsync(string url, string json, int timeoutSeconds, bool put = false);
}

public sealed class SignedRequestClient : ISignedRequests
{
    public const string GameIdHeader = "X-Game-Id";
    public const string SignatureHeader = "X-Signature";
    public const string ApplicationId = "buspark";
    public const string SdkVersion = "1.0.0";

    readonly IHttpService _http;
    readonly OnlineSettings _settings;
    readonly InstallIdentity _identity;
    readonly ISystemClock _clock;
    readonly IApplicationInfo _app;
    readonly Func<float> _realtime;
    readonly long _sessionStart;
    /// <summary>
    /// Last order number handed out; it starts at 0 for each client and is not stored, so numbering
    /// restarts with every run.
    /// </summary>
    int _order;

    public SignedRequestClient(IHttpService http, OnlineSettings settings, InstallIdentity identity, ISystemClock clock,
        IApplicationInfo app, Func<float>? realtimeSinceStartup = null)
    {
        _http = http ?? throw new ArgumentNullException(nameof(http));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _identity = identity ?? throw new ArgumentNullException(nameof(identity));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _app = app ?? throw new ArgumentNullException(nameof(app));
        if (realtimeSinceStartup == null)
        {
            // Without a supplied time source, seconds count from the construction of this client,
            // not from the start of the process.
            var watch = Stopwatch.StartNew();
            realtimeSinceStartup = () => (float)watch.Elapsed.TotalSeconds;
        }
        _realtime = realtimeSinceStartup;
        // Read once here so that every body filled by this client carries the same session id.
        _sessionStart = clock.UnixMilliseconds();
    }

    /// <summary>
    /// Needs the same two settings that PostJsonAsync checks; with either missing, a post returns
    /// an Error outcome without reaching the HTTP service.
    /// </summary>
    public bool IsOnline => _settings.RequestHost != null && _settings.GameSecret != null;
    public string UserId => _identity.UserId;
    public string GameId => _settings.GameId;
    public SecretText? GameSecret => _settings.GameSecret;

    public long Timestamp() => _clock.UnixMilliseconds();

    public void FillBaseData(RequestBaseData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Read once so that the sign and the digits of the time zone text below come from the same
        // value.
        var offset = _clock.LocalOffset;
        data.Platform = _app.PlatformName;
        data.Idfv = _identity.UserId;
        data.Bundle = ApplicationId;
        data.Lang = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        data.AppVersion = _app.Version;
        data.BuildNumber = _app.Version;
        data.DeviceCpuArch = RuntimeInformation.ProcessArchitecture.ToString();
        data.OsVersion = RuntimeInformation.OSDescription;
        data.SdkVersion = SdkVersion;
        data.DeviceModel = _app.PlatformName;
        data.CreateDate = _clock.UnixMilliseconds();
        data.SessionId = _sessionStart;
        data.RealSessionId = _sessionStart;
        data.InstallTime = _identity.InstallTimeMs;
        data.FirstInstallTime = _identity.InstallTimeMs;
        // A custom TimeSpan format drops the sign, so it is added by hand: minus three and a half
        // hours gives "-03:30:00", plus two hours gives "02:00:00".
        data.TimezoneOffset = (offset < TimeSpan.Zero ? "-" : "") + offset.Duration().ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture);
        data.UserId = _identity.UserId;
        data.PublisherUserId = _identity.UserId;
        // The increment is atomic and returns the new value, so the first fill gets 1 and
        // concurrent fills get different numbers. Filling uses up a number even if the body is
        // never sent.
        data.Order = Interlocked.Increment(ref _order);
        // Keeps a list the caller has already filled and replaces only null.
        data.MirrorData ??= [];
        data.Locale = CultureInfo.CurrentCulture.Name;
        data.RealTimeSinceStartUp = _realtime();
    }

    public async Task<SignedResponse> PostJsonAsync(string url, string json, int timeoutSeconds, bool put = false)
    {
        ArgumentNullException.ThrowIfNull(json);
        var host = _settings.RequestHost;
        if (host == null) return SignedResponse.Failed("Offline: no request host is configured");
        // Compares scheme, host and port without regard to case and ignores the path, so any path
        // on the host passes, while http in place of https or another port is refused. A relative
        // or malformed address fails TryCreate and gets the same answer.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || Uri.Compare(new Uri(uri.GetLeftPart(UriPartial.Authority)), host,
                UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) != 0)
            return SignedResponse.Failed("Refused: the address is not on the configured request host");
        var secret = _settings.GameSecret;
        if (secret == null) return SignedResponse.Failed("Not sent: no game secret is configured");

        // Sign and Gzip must work from this same array, since the signature covers the
        // uncompressed bytes; encoding a changed text for either would make the two disagree.
        var body = Encoding.UTF8.GetBytes(json);
        var request = new HttpRequest(put ? HttpVerb.Put : HttpVerb.Post, uri.AbsoluteUri, HttpRequest.Seconds(timeoutSeconds))
        {
            Body = Gzip(body),
            ContentType = "application/json",
            Headers =
            [
                new("Content-Encoding", "gzip"),
                new(GameIdHeader, _settings.GameId),
                new(SignatureHeader, Sign(body, secret)),
            ],
        };
        // Resumes on the caller's synchronization context if there is one. An exception from
        // SendAsync is not caught here and reaches the caller through the task.
        var result = await _http.SendAsync(request).ConfigureAwait(true);
        // Success is tested first, then any other answer: an answered 404 becomes HttpError with
        // its body kept, and no answer becomes Error with status 0.
        if (result.IsSuccess) return new SignedResponse(SignedOutcome.Success, result.StatusCode, result.Body, "");
        if (result.Answered) return new SignedResponse(SignedOutcome.HttpError, result.StatusCode, result.Body, result.Error);
        return SignedResponse.Failed(result.Error);
    }

    /// <summary>Base64 of HMAC-SHA256 over the body, keyed with the UTF-8 bytes of the secret.</summary>
    public static string Sign(byte[] body, SecretText secret) =>
        Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret.Reveal()), body));

    static byte[] Gzip(byte[] data)
    {
        using var output = new MemoryStream();
        // The inner using closes the gzip stream before ToArray runs, because the last block and
        // the trailer are written on disposal; leaveOpen keeps the memory stream usable
        // afterwards.
        using (var gz = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
            gz.Write(data, 0, data.Length);
        return output.ToArray();
    }
}
