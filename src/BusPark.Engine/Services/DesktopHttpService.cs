/*
 * Turns an HttpRequest into a network call and folds the ways it can end into an HttpResult.
 * SendAsync first rejects unusable addresses, then answers the time path itself, and only then
 * builds a message for the shared client. Cancellation, time-outs, connection errors and malformed
 * values become results, while a null request or an unknown verb still throws through the returned
 * task. Dispose ends the client, so it belongs after the last request.
 */
using System.Globalization;
using System.Net.Http.Headers;

namespace BusPark.Engine.Services;

/// <summary>
/// The desktop's HTTP: the time service path is answered locally from the system clock so the connectivity check
/// passes without a publisher server; everything else goes through <see cref="HttpClient"/> with the request's
/// time-out. Only absolute http and https addresses are sent.
/// </summary>
public sealed class DesktopHttpService : IHttpService, IDisposable
{
    public const string TimePath = "/v3/time";

    readonly ISystemClock _clock;
    readonly HttpClient _client;

    public DesktopHttpService(ISystemClock clock, HttpMessageHandler? handler = null)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        // Time-outs are per request, so the client's own limit is off.
        _client = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: true);
        // HttpClient would otherwise stop each request at its default 100 seconds, even one whose
        // zero time-out means no limit.
        _client.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
    }

    public async Task<HttpResult> SendAsync(HttpRequest request, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return HttpResult.NoAnswer("Unsupported address: only absolute http and https addresses are sent");

        // Only the path is compared, so the host and query do not matter; at 2026-01-05 10:00 UTC
        // the body is {"time": 1767607200000}.
        if (request.Verb == HttpVerb.Get && uri.AbsolutePath == TimePath)
            return HttpResult.Ok("{\"time\": " + _clock.UnixMilliseconds().ToString(CultureInfo.InvariantCulture) + "}");

        // One token carries both the caller's cancellation and the time-out, so the catch filters
        // below check the caller's own token to tell them apart; if both have fired, the result is
        // "Cancelled".
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        if (request.Timeout > TimeSpan.Zero) timeout.CancelAfter(request.Timeout);
        try
        {
            using var message = new HttpRequestMessage(ToMethod(request.Verb), uri);
            if (request.Body != null)
            {
                message.Content = new ByteArrayContent(request.Body);
                if (request.ContentType != null) message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(request.ContentType);
            }
            foreach (var (name, value) in request.Headers)
            {
                // The request's header collection refuses content headers such as
                // Content-Language, which then go on the body; without a body they are dropped.
                if (!message.Headers.TryAddWithoutValidation(name, value))
                    message.Content?.Headers.TryAddWithoutValidation(name, value);
            }
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            // Error statuses such as 404 also return here, as answered results with their body.
            return HttpResult.Status((int)response.StatusCode, body);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            return HttpResult.TimedOut();
        }
        catch (OperationCanceledException)
        {
            return HttpResult.NoAnswer("Cancelled");
        }
        catch (HttpRequestException e)
        {
            return HttpResult.NoAnswer(e.Message);
        }
        catch (InvalidOperationException e)
        {
            return HttpResult.NoAnswer(e.Message);
        }
        catch (FormatException e)
        {
            return HttpResult.NoAnswer(e.Message);
        }
    }

    static HttpMethod ToMethod(HttpVerb verb) => verb switch
    {
        HttpVerb.Get => HttpMethod.Get,
        HttpVerb.Post => HttpMethod.Post,
        HttpVerb.Put => HttpMethod.Put,
        _ => throw new ArgumentOutOfRangeException(nameof(verb)),
    };

    public void Dispose() => _client.Dispose();
}
