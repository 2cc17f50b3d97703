/*
 * Tests the three HTTP services: one that is always offline, the desktop one and the scripted one
 * for tests. The desktop service is built over a fake message handler, so the tests see which
 * requests would reach the network and can choose the reply. Failures are expected as results with
 * an outcome and an error text, not as exceptions, so the tests await the calls without catching
 * anything.
 */
using System.Net;
using System.Text.Json;
using BusPark.Engine.Services;

namespace BusPark.Engine.Tests.Services;

public class HttpServiceTests
{
    /// <summary>
    /// Takes the place of the network below DesktopHttpService: it counts each request and hands it
    /// to the delegate.
    /// </summary>
    sealed class Handler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
    {
        public int Calls;
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Counts before answering, so a delegate that throws is counted too. The increment is
            // atomic because requests may arrive on different threads.
            Interlocked.Increment(ref Calls);
            return answer(request, cancellationToken);
        }
    }

    static readonly ManualSystemClock Clock = new(new DateTime(2026, 1, 5, 10, 0, 0, DateTimeKind.Utc));

    [Theory]
    [InlineData(HttpVerb.Get, "https://time.example/v3/time")]
    [InlineData(HttpVerb.Post, "https://api.example/proxy/api/v1/player")]
    public async Task Offline_gives_no_answer(HttpVerb verb, string url)
    {
        var result = await new OfflineHttpService().SendAsync(new HttpRequest(verb, url, TimeSpan.FromSeconds(2)));
        Assert.Equal(HttpOutcome.NoAnswer, result.Outcome);
        Assert.False(result.IsSuccess);
        Assert.Equal(OfflineHttpService.ErrorText, result.Error);
    }

    [Fact]
    public async Task Desktop_answers_the_time_path_from_the_clock_without_the_network()
    {
        // Any use of the network would throw here. The service may turn that into a result, so the
        // call count is checked as well.
        var handler = new Handler((_, _) => throw new InvalidOperationException("network used"));
        var clock = new ManualSystemClock(new DateTime(2026, 3, 1, 12, 30, 15, 250, DateTimeKind.Utc));
        using var http = new DesktopHttpService(clock, handler);

        // The host is made up; the path /v3/time is what selects the local answer.
        var first = await http.GetAsync("https://any-host.example/v3/time", TimeSpan.FromSeconds(2));
        clock.Advance(TimeSpan.FromSeconds(90));
        var second = await http.GetAsync("https://any-host.example/v3/time", TimeSpan.FromSeconds(2));

        Assert.Equal(200, first.StatusCode);
        // This is 12:30:15.250 UTC on 1 March 2026 in Unix milliseconds; advancing the clock by 90
        // seconds adds 90,000.
        Assert.Equal(1772368215250L, JsonDocument.Parse(first.Body).RootElement.GetProperty("time").GetInt64());
        Assert.Equal(1772368215250L + 90_000, JsonDocument.Parse(second.Body).RootElement.GetProperty("time").GetInt64());
        Assert.Equal(0, handler.Calls);
    }

    [Fact]
    public async Task A_request_without_an_answer_in_time_times_out()
    {
        // Waits until its token is cancelled and so never reaches the return; only the service's
        // time limit can end the request.
        var handler = new Handler(async (_, ct) => { await Task.Delay(Timeout.Infinite, ct); return new HttpResponseMessage(); });
        using var http = new DesktopHttpService(Clock, handler);

        var result = await http.GetAsync("https://slow.example/data", TimeSpan.FromMilliseconds(20));

        Assert.Equal(HttpOutcome.TimedOut, result.Outcome);
        Assert.Equal("Request timeout", result.Error);
    }

    [Fact]
    public async Task A_cancelled_request_is_no_answer_not_a_time_out()
    {
        var handler = new Handler(async (_, ct) => { await Task.Delay(Timeout.Infinite, ct); return new HttpResponseMessage(); });
        using var http = new DesktopHttpService(Clock, handler);
        using var cancel = new CancellationTokenSource();

        // A zero limit must not expire at once, or the outcome would be TimedOut. Only the
        // caller's token ends this request.
        var pending = http.GetAsync("https://slow.example/data", TimeSpan.Zero, cancel.Token);
        cancel.Cancel();
        // The cancellation comes back as a result; the await must not throw
        // OperationCanceledException.
        var result = await pending;

        Assert.Equal(HttpOutcome.NoAnswer, result.Outcome);
        Assert.Equal("Cancelled", result.Error);
    }

    /// <summary>
    /// Any HTTP status counts as answered, so 404 keeps its code and fills in the error text. Only
    /// an exception gives no answer, with status 0 and the exception's message.
    /// </summary>
    public static TheoryData<Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>>, HttpOutcome, int, string> NetworkCases => new()
    {
        { (_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{\"a\":1}") }), HttpOutcome.Answered, 200, "" },
        { (_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new StringContent("nope") }), HttpOutcome.Answered, 404, "HTTP/1.1 404" },
        { (_, _) => throw new HttpRequestException("Connection refused"), HttpOutcome.NoAnswer, 0, "Connection refused" },
    };

    [Theory, MemberData(nameof(NetworkCases))]
    public async Task Other_requests_go_through_the_network(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer,
        HttpOutcome outcome, int status, string error)
    {
        var handler = new Handler(answer);
        using var http = new DesktopHttpService(Clock, handler);

        // The path is not /v3/time, so the clock does not answer and the handler is called exactly
        // once.
        var result = await http.PostJsonAsync("https://api.example/x", "{}", TimeSpan.FromSeconds(5));

        Assert.Equal(1, handler.Calls);
        Assert.Equal(outcome, result.Outcome);
        Assert.Equal(status, result.StatusCode);
        Assert.Equal(error, result.Error);
    }

    /// <summary>
    /// The ftp row uses the time path on purpose: the scheme must be checked before the clock may
    /// answer. The row with a bare path has no host to send to.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://files.example/v3/time")]
    [InlineData("/v3/time")]
    [InlineData("not an address")]
    public async Task Only_http_and_https_addresses_are_sent(string url)
    {
        var handler = new Handler((_, _) => throw new InvalidOperationException("network used"));
        using var http = new DesktopHttpService(Clock, handler);

        var result = await http.GetAsync(url, TimeSpan.FromSeconds(1));

        Assert.Equal(HttpOutcome.NoAnswer, result.Outcome);
        Assert.StartsWith("Unsupported address", result.Error);
        Assert.Equal(0, handler.Calls);
    }

    [Fact]
    public async Task Scripted_answers_from_routes_then_the_queue_then_the_fallback()
    {
        // A route is matched by path and uses up nothing from the queue. So /one gets the 500,
        // /two the time-out, and /three finds the queue empty and gets no answer.
        var http = new ScriptedHttpService()
            .Route("/v3/time", HttpResult.Ok("{\"time\": 5}"))
            .Enqueue(HttpResult.Status(500, "boom"))
            .Enqueue(HttpResult.TimedOut());

        var time = await http.GetAsync("https://t.example/v3/time", TimeSpan.FromSeconds(2));
        var first = await http.GetAsync("https://a.example/one", TimeSpan.FromSeconds(2));
        var second = await http.GetAsync("https://a.example/two", TimeSpan.FromSeconds(2));
        var third = await http.GetAsync("https://a.example/three", TimeSpan.FromSeconds(2));

        Assert.Equal("{\"time\": 5}", time.Body);
        Assert.Equal((HttpOutcome.Answered, 500, "boom"), (first.Outcome, first.StatusCode, first.Body));
        Assert.Equal(HttpOutcome.TimedOut, second.Outcome);
        Assert.Equal(HttpOutcome.NoAnswer, third.Outcome);
        // Each request is recorded, whichever source answered it.
        Assert.Equal(["/v3/time", "/one", "/two", "/three"], http.Requests.Select(r => r.Path));
    }

    [Fact]
    public async Task Scripted_pending_answer_completes_when_the_test_says()
    {
        var http = new ScriptedHttpService();
        // Must be queued before the request is sent, or the empty queue would give the fallback
        // answer at once.
        var pending = http.EnqueuePending();

        var task = http.GetAsync("https://a.example/x", TimeSpan.FromSeconds(5));
        Assert.False(task.IsCompleted);
        pending.SetResult(HttpResult.Ok("late"));

        Assert.Equal("late", (await task).Body);
    }
}
