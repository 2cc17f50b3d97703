using System.Text;

namespace BusPark.Engine.Services;

public enum HttpVerb { Get, Post, Put }

/// <summary>How a request ended.</summary>
public enum HttpOutcome
{
    /// <summary>The server answered; see <see cref="HttpResult.StatusCode"/>.</summary>
    Answered,
    /// <summary>No answer: offline, connection refused, a bad address, or cancelled.</summary>
    NoAnswer,
    /// <summary>No answer within the request's time-out.</summary>
    TimedOut,
}

/// <summary>One HTTP request. A <see cref="Timeout"/> of zero means none.</summary>
public sealed class HttpRequest
{
    public HttpRequest(HttpVerb verb, string url, TimeSpan timeout)
    {
        Verb = verb;
        Url = url ?? throw new ArgumentNullException(nameof(url));
        if (timeout < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout), "The time-out is negative.");
        Timeout = timeout;
    }

    public HttpVerb Verb { get; }
    public string Url { get; }
    public TimeSpan Timeout { get; }
    public byte[]? Body { get; init; }
    public string? ContentType { get; init; }
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];

    public string BodyText => Body == null ? "" : Encoding.UTF8.GetString(Body);

    /// <summary>The path of <see cref="Url"/>, or "" when it is not an absolute address.</summary>
    public string Path => Uri.TryCreate(Url, UriKind.Absolute, out var u) ? u.AbsolutePath : "";

    public static HttpRequest Get(string url, TimeSpan timeout) => new(HttpVerb.Get, url, timeout);

    public static HttpRequest PostJson(string url, string json, TimeSpan timeout) =>
        new(HttpVerb.Post, url, timeout) { Body = Encoding.UTF8.GetBytes(json), ContentType = "application/json" };

    /// <summary>Whole seconds as the callers count them; 0 or less means no time-out.</summary>
    public static TimeSpan Seconds(int seconds) => seconds <= 0 ? TimeSpan.Zero : TimeSpan.FromSeconds(seconds);
}

public sealed class HttpResult
{
    HttpResult(HttpOutcome outcome, int statusCode, string body, string error)
    {
        Outcome = outcome;
        StatusCode = statusCode;
        Body = body;
        Error = error;
    }

    public HttpOutcome Outcome { get; }
    /// <summary>The HTTP status when answered, else 0.</summary>
    public int StatusCode { get; }
    public string Body { get; }
    /// <summary>Empty on a success status; otherwise why the request failed.</summary>
    public string Error { get; }

    public bool Answered => Outcome == HttpOutcome.Answered;
    public bool IsSuccess => Answered && StatusCode is >= 200 and < 300;

    public static HttpResult Ok(string body) => Status(200, body);

    public static HttpResult Status(int statusCode, string body = "")
    {
        if (statusCode is < 100 or > 999) throw new ArgumentOutOfRangeException(nameof(statusCode));
        var error = statusCode is >= 200 and < 300 ? "" : $"HTTP/1.1 {statusCode.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        return new(HttpOutcome.Answered, statusCode, body ?? "", error);
    }

    public static HttpResult NoAnswer(string error) => new(HttpOutcome.NoAnswer, 0, "", error);
    public static HttpResult TimedOut() => new(HttpOutcome.TimedOut, 0, "", "Request timeout");

    public override string ToString() => Outcome == HttpOutcome.Answered
        ? $"{StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture)} ({Body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)} chars)"
        : $"{Outcome}: {Error}";
}

/// <summary>
/// HTTP GET and POST. Never throws for network failures: they come back as <see cref="HttpOutcome.NoAnswer"/> or
/// <see cref="HttpOutcome.TimedOut"/>. Awaiting on the main loop continues on the main thread.
/// </summary>
public interface IHttpService
{
    Task<HttpResult> SendAsync(HttpRequest request, CancellationToken cancellation = default);
}

public static class HttpServiceExtensions
{
    public static Task<HttpResult> GetAsync(this IHttpService http, string url, TimeSpan timeout, CancellationToken cancellation = default) =>
        http.SendAsync(HttpRequest.Get(url, timeout), cancellation);

    public static Task<HttpResult> PostJsonAsync(this IHttpService http, string url, string json, TimeSpan timeout, CancellationToken cancellation = default) =>
        http.SendAsync(HttpRequest.PostJson(url, json, timeout), cancellation);
}

/// <summary>Every request gets no answer. The default in tests and with --offline.</summary>
public sealed class OfflineHttpService : IHttpService
{
    public const string ErrorText = "Offline: no network access";

    public Task<HttpResult> SendAsync(HttpRequest request, CancellationToken cancellation = default) =>
        Task.FromResult(HttpResult.NoAnswer(ErrorText));
}
