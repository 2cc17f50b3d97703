using System.Text.Json;

namespace BusPark.Engine.Services;

/// <summary>Development 0, production 1, as the publisher's services number them.</summary>
public enum PublisherEnvironment { Development = 0, Production = 1 }

/// <summary>A secret held in memory only: it prints as "(hidden)" so it cannot reach a log by accident.</summary>
public sealed class SecretText
{
    readonly string _value;

    public SecretText(string value)
    {
        if (string.IsNullOrEmpty(value)) throw new ArgumentException("A secret cannot be empty.", nameof(value));
        _value = value;
    }

    /// <summary>The clear text, for signing only.</summary>
    public string Reveal() => _value;

    public override string ToString() => "(hidden)";
}

/// <summary>
/// Where signed requests go and with which credentials. Read from the environment (BUSPARK_REQUEST_HOST,
/// BUSPARK_GAME_ID, BUSPARK_GAME_SECRET, BUSPARK_ENVIRONMENT) over the data folder's "online-settings.json"
/// ({"requestHost": "https://host", "gameId": "...", "gameSecret": "...", "environment": "production"}).
/// Nothing is built in: without a host every signed request is refused as offline.
/// </summary>
public sealed class OnlineSettings
{
    public const string FileName = "online-settings.json";
    public const string HostVariable = "BUSPARK_REQUEST_HOST";
    public const string GameIdVariable = "BUSPARK_GAME_ID";
    public const string SecretVariable = "BUSPARK_GAME_SECRET";
    public const string EnvironmentVariable = "BUSPARK_ENVIRONMENT";

    /// <summary>Scheme, host and port that signed requests may go to; null = offline.</summary>
    public Uri? RequestHost { get; init; }
    public string GameId { get; init; } = "";
    public SecretText? GameSecret { get; init; }
    public PublisherEnvironment Environment { get; init; } = PublisherEnvironment.Production;

    public static OnlineSettings Offline { get; } = new();

    public static OnlineSettings Load(string? settingsFile, Func<string, string?> environment)
    {
        string? host = null, gameId = null, secret = null, env = null;
        if (settingsFile != null && File.Exists(settingsFile))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(settingsFile));
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    Log.Error($"[OnlineSettings] {settingsFile} must hold a JSON object; its values are ignored.");
                else
                {
                    host = Text(doc.RootElement, "requestHost");
                    gameId = Text(doc.RootElement, "gameId");
                    secret = Text(doc.RootElement, "gameSecret");
                    env = Text(doc.RootElement, "environment");
                }
            }
            catch (JsonException e)
            {
                // The message names the position only; the file's text may hold the secret.
                Log.Error($"[OnlineSettings] {settingsFile} is not valid JSON (line {(e.LineNumber + 1)?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "?"}); its values are ignored.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"[OnlineSettings] {settingsFile} could not be read: {e.Message}");
            }
        }
        host = Pick(environment(HostVariable), host);
        gameId = Pick(environment(GameIdVariable), gameId);
        secret = Pick(environment(SecretVariable), secret);
        env = Pick(environment(EnvironmentVariable), env);

        return new OnlineSettings
        {
            RequestHost = ParseHost(host),
            GameId = gameId ?? "",
            GameSecret = string.IsNullOrEmpty(secret) ? null : new SecretText(secret),
            Environment = ParseEnvironment(env),
        };
    }

    static string? Pick(string? first, string? second) => string.IsNullOrEmpty(first) ? second : first;

    static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    static Uri? ParseHost(string? host)
    {
        if (string.IsNullOrEmpty(host)) return null;
        if (Uri.TryCreate(host, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) && uri.Host.Length > 0)
            return new Uri(uri.GetLeftPart(UriPartial.Authority));
        Log.Error($"[OnlineSettings] The request host \"{UrlText.WithoutUserInfo(host)}\" is not an absolute http or https address; signed requests stay offline.");
        return null;
    }

    static PublisherEnvironment ParseEnvironment(string? text)
    {
        if (string.IsNullOrEmpty(text)) return PublisherEnvironment.Production;
        if (text.Equals("development", StringComparison.OrdinalIgnoreCase) || text == "0") return PublisherEnvironment.Development;
        if (text.Equals("production", StringComparison.OrdinalIgnoreCase) || text == "1") return PublisherEnvironment.Production;
        Log.Warning($"[OnlineSettings] Unknown environment \"{text}\"; production is used.");
        return PublisherEnvironment.Production;
    }
}
