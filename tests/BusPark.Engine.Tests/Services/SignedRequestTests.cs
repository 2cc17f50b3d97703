using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using BusPark.Engine.Services;

namespace BusPark.Engine.Tests.Services;

public class SignedRequestTests
{
    const string Secret = "gs-7f3a91c2-unique-secret";
    static readonly ManualSystemClock Clock = new(new DateTime(2026, 1, 5, 10, 0, 0, DateTimeKind.Utc), TimeSpan.FromHours(-5));

    static (SignedRequestClient Client, ScriptedHttpService Http) Make(string? host = "https://proxy.example", string? secret = Secret)
    {
        var http = new ScriptedHttpService();
        var settings = new OnlineSettings
        {
            RequestHost = host == null ? null : new Uri(host),
            GameId = "game-42",
            GameSecret = secret == null ? null : new SecretText(secret),
        };
        var client = new SignedRequestClient(http, settings, new InstallIdentity("user-1", 1_700_000_000_000), Clock,
            new LocalApplicationInfo("1.4.0"), () => 12.5f);
        return (client, http);
    }

    static string Gunzip(byte[] data)
    {
        using var gz = new GZipStream(new MemoryStream(data), CompressionMode.Decompress);
        using var reader = new StreamReader(gz, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    [Fact]
    public async Task A_request_carries_the_game_id_and_a_body_signature_but_never_the_secret()
    {
        var (client, http) = Make();
        http.Enqueue(HttpResult.Ok("{\"ok\":true}"));
        const string json = "{\"request_id\":1,\"name\":\"Ann\"}";
        using var log = new LogCapture();

        var response = await client.PostJsonAsync("https://proxy.example/proxy/api/v1/player", json, 5);

        var sent = Assert.Single(http.Requests);
        Assert.Equal(HttpVerb.Post, sent.Verb);
        Assert.Equal(TimeSpan.FromSeconds(5), sent.Timeout);
        Assert.Equal("application/json", sent.ContentType);
        Assert.Equal(json, Gunzip(sent.Body!));
        var headers = sent.Headers.ToDictionary(h => h.Key, h => h.Value);
        Assert.Equal("gzip", headers["Content-Encoding"]);
        Assert.Equal("game-42", headers[SignedRequestClient.GameIdHeader]);
        var expected = Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(Secret), Encoding.UTF8.GetBytes(json)));
        Assert.Equal(expected, headers[SignedRequestClient.SignatureHeader]);

        Assert.DoesNotContain(Secret, sent.Url);
        Assert.DoesNotContain(sent.Headers, h => h.Value.Contains(Secret) || h.Key.Contains(Secret));
        Assert.DoesNotContain(Secret, Encoding.UTF8.GetString(sent.Body!));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(Secret) || l.Stack.Contains(Secret));
        Assert.Equal(new SignedResponse(SignedOutcome.Success, 200, "{\"ok\":true}", ""), response);
    }

    [Theory]
    [InlineData(null, Secret, "https://proxy.example/x", "Offline: no request host is configured")]
    [InlineData("https://proxy.example", Secret, "https://elsewhere.example/x", "Refused: the address is not on the configured request host")]
    [InlineData("https://proxy.example", Secret, "http://proxy.example/x", "Refused: the address is not on the configured request host")]
    [InlineData("https://proxy.example", Secret, "https://proxy.example:8443/x", "Refused: the address is not on the configured request host")]
    [InlineData("https://proxy.example", Secret, "not a url", "Refused: the address is not on the configured request host")]
    [InlineData("https://proxy.example", null, "https://proxy.example/x", "Not sent: no game secret is configured")]
    public async Task Nothing_is_sent_offline_elsewhere_or_unsigned(string? host, string? secret, string url, string error)
    {
        var (client, http) = Make(host, secret);

        var response = await client.PostJsonAsync(url, "{}", 5);

        Assert.Equal(SignedResponse.Failed(error), response);
        Assert.Empty(http.Requests);
    }

    public static TheoryData<HttpResult, SignedOutcome, long, string, string> Outcomes => new()
    {
        { HttpResult.Ok("{}"), SignedOutcome.Success, 200, "{}", "" },
        { HttpResult.Status(201), SignedOutcome.Success, 201, "", "" },
        { HttpResult.Status(400, "{\"error_code\":7,\"msg\":\"bad\"}"), SignedOutcome.HttpError, 400, "{\"error_code\":7,\"msg\":\"bad\"}", "HTTP/1.1 400" },
        { HttpResult.NoAnswer("Connection refused"), SignedOutcome.Error, 0, "", "Connection refused" },
        { HttpResult.TimedOut(), SignedOutcome.Error, 0, "", "Request timeout" },
    };

    [Theory, MemberData(nameof(Outcomes))]
    public async Task Answers_map_to_the_three_outcomes(HttpResult answer, SignedOutcome outcome, long status, string body, string error)
    {
        var (client, http) = Make();
        http.Enqueue(answer);

        var response = await client.PostJsonAsync("https://proxy.example/proxy/api/v1/team/join", "{}", 0, put: true);

        Assert.Equal(new SignedResponse(outcome, status, body, error), response);
        Assert.Equal((HttpVerb.Put, TimeSpan.Zero), (http.Requests[0].Verb, http.Requests[0].Timeout));
    }

    [Fact]
    public void Base_data_is_filled_under_its_wire_names()
    {
        var (client, _) = Make();
        var first = new RequestBaseData();
        var second = new RequestBaseData();

        client.FillBaseData(first);
        client.FillBaseData(second);

        using var doc = JsonDocument.Parse(JsonSerializer.Serialize(first));
        var root = doc.RootElement;
        Assert.Equal(32, root.EnumerateObject().Count());
        Assert.Equal("Desktop", root.GetProperty("platform").GetString());
        Assert.Equal("user-1", root.GetProperty("user_id").GetString());
        Assert.Equal("user-1", root.GetProperty("velmar_id").GetString());
        Assert.Equal("1.4.0", root.GetProperty("app_version").GetString());
        Assert.Equal("-05:00:00", root.GetProperty("timezone_offset").GetString());
        Assert.Equal(1_767_607_200_000L, root.GetProperty("create_date").GetInt64());
        Assert.Equal(1_767_607_200_000L, root.GetProperty("session_id").GetInt64());
        Assert.Equal(1_700_000_000_000L, root.GetProperty("install_time").GetInt64());
        Assert.Equal(12.5f, root.GetProperty("real_time_since_start_up").GetSingle());
        Assert.Equal(JsonValueKind.Array, root.GetProperty("mirror_data").ValueKind);
        Assert.Equal((1, 2), (first.Order, second.Order));
        Assert.Equal(1_767_607_200_000L, client.Timestamp());
    }

    [Fact]
    public void The_secret_prints_hidden()
    {
        var secret = new SecretText(Secret);

        Assert.Equal("(hidden)", secret.ToString());
        Assert.Equal("(hidden)", $"{secret}");
        Assert.Equal(Secret, secret.Reveal());
    }

    [Fact]
    public void Settings_come_from_the_environment_over_the_file_and_nothing_is_built_in()
    {
        using var dir = new TempDir();
        var file = dir.File(OnlineSettings.FileName);
        File.WriteAllText(file, "{\"requestHost\": \"https://file.example\", \"gameId\": \"file-game\", \"gameSecret\": \"file-secret\", \"environment\": \"development\"}");
        var env = new Dictionary<string, string> { [OnlineSettings.SecretVariable] = Secret };

        var fromBoth = OnlineSettings.Load(file, k => env.GetValueOrDefault(k));
        var none = OnlineSettings.Load(dir.File("absent.json"), _ => null);

        Assert.Equal(new Uri("https://file.example"), fromBoth.RequestHost);
        Assert.Equal("file-game", fromBoth.GameId);
        Assert.Equal(Secret, fromBoth.GameSecret!.Reveal());
        Assert.Equal(PublisherEnvironment.Development, fromBoth.Environment);
        Assert.Null(none.RequestHost);
        Assert.Null(none.GameSecret);
        Assert.Equal(PublisherEnvironment.Production, none.Environment);
    }

    [Fact]
    public void A_broken_settings_file_is_reported_without_its_content()
    {
        using var dir = new TempDir();
        var file = dir.File(OnlineSettings.FileName);
        File.WriteAllText(file, "{\"gameSecret\": \"" + Secret + "\" oops}");
        using var log = new LogCapture();

        var settings = OnlineSettings.Load(file, _ => null);

        Assert.Null(settings.GameSecret);
        Assert.True(log.Has(LogKind.Error, "is not valid JSON (line 1); its values are ignored."));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(Secret));
    }

    [Theory]
    [InlineData("ftp://player:hunter2@example.invalid/x", "ftp://example.invalid/x")]
    [InlineData("https://player:hunter2@exa mple.invalid", "https://exa mple.invalid")]
    [InlineData("//player:hunter2@a@example.invalid?q=1", "//example.invalid?q=1")]
    public void A_configured_host_is_logged_without_its_user_info(string host, string shown)
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        OnlineSettings.Load(dir.File("absent.json"), k => k == OnlineSettings.HostVariable ? host : null);
        Assert.Contains(log.Lines, l => l.Text.Contains("\"" + shown + "\""));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("hunter2"));
        Assert.Equal("https://h.invalid/p", UrlText.WithoutUserInfo("https://u:hunter2@h.invalid/p"));
    }

    [Fact]
    public void The_install_identity_is_kept_across_runs()
    {
        using var dir = new TempDir();
        var path = dir.File(InstallIdentity.FileName);

        var first = InstallIdentity.LoadOrCreate(path, Clock);
        var again = InstallIdentity.LoadOrCreate(path, Clock);

        Assert.Equal(first, again);
        Assert.Equal(32, first.UserId.Length);
    }
}
