namespace BusPark.Engine.Services;

/// <summary>
/// HTTP for tests: answers from routes (first match wins, checked before the queue), then from a queue of answers in
/// order, then <see cref="Fallback"/> (no answer). Every request is recorded.
/// </summary>
public sealed class ScriptedHttpService : IHttpService
{
    readonly List<(Func<HttpRequest, bool> Match, Func<HttpRequest, Task<HttpResult>> Answer)> _routes = [];
    readonly Queue<Func<HttpRequest, Task<HttpResult>>> _queue = new();
    readonly List<HttpRequest> _requests = [];

    public IReadOnlyList<HttpRequest> Requests => _requests;

    public HttpResult Fallback { get; set; } = HttpResult.NoAnswer(OfflineHttpService.ErrorText);

    /// <summary>Answers every request whose path equals <paramref name="path"/> (or whose whole URL does).</summary>
    public ScriptedHttpService Route(string path, HttpResult answer) =>
        Route(r => r.Path == path || r.Url == path, _ => Task.FromResult(answer));

    public ScriptedHttpService Route(Func<HttpRequest, bool> match, Func<HttpRequest, Task<HttpResult>> answer)
    {
        _routes.Add((match, answer));
        return this;
    }

    public ScriptedHttpService Enqueue(HttpResult answer)
    {
        _queue.Enqueue(_ => Task.FromResult(answer));
        return this;
    }

    /// <summary>Queues an answer the test completes later through the returned source.</summary>
    public TaskCompletionSource<HttpResult> EnqueuePending()
    {
        var source = new TaskCompletionSource<HttpResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        _queue.Enqueue(_ => source.Task);
        return source;
    }

    public Task<HttpResult> SendAsync(HttpRequest request, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        _requests.Add(request);
        foreach (var (match, answer) in _routes)
            if (match(request)) return answer(request);
        return _queue.Count > 0 ? _queue.Dequeue()(request) : Task.FromResult(Fallback);
    }
}
