/*
 * Plays the HTTP side of a test without a network. The test queues answers first; GET and HEAD
 * then both go through Answer, which records the request, takes the next script entry and falls
 * back when none is left. Script and request log share one lock, so requests may come from several
 * threads.
 */
namespace Caremont.Runtime.Services;

/// <summary>One request as a <see cref="FakeHttpService"/> saw it.</summary>
public sealed record HttpRequestRecord(string Method, string Url, IReadOnlyDictionary<string, string> Headers, TimeSpan? Timeout);

/// <summary>
/// Test double: answers from a queue of scripted results (first in, first out),
/// then from <see cref="Responder"/>, else with a network error. A pending entry
/// stays unanswered until the test completes it.
/// </summary>
public sealed class FakeHttpService : IHttpService
{
    private readonly Queue<Func<HttpRequestRecord, Task<HttpResult>>> _script = new();
    private readonly List<HttpRequestRecord> _requests = new();
    private readonly object _gate = new();

    /// <summary>Answers requests once the script is empty.</summary>
    public Func<HttpRequestRecord, HttpResult>? Responder { get; set; }

    /// <summary>
    /// A snapshot: requests made later do not appear in an array already handed out.
    /// </summary>
    public IReadOnlyList<HttpRequestRecord> Requests { get { lock (_gate) return _requests.ToArray(); } }

    public FakeHttpService Enqueue(HttpResult result)
    {
        lock (_gate) _script.Enqueue(_ => Task.FromResult(result));
        return this;
    }

    /// <summary>
    /// The status picks the outcome: 204 gives a success, 404 an Http error that still carries the
    /// body.
    /// </summary>
    public FakeHttpService EnqueueBody(string body, int status = 200) =>
        Enqueue(status is >= 200 and <= 299 ? HttpResult.Success(status, body) : HttpResult.HttpError(status, body));

    /// <summary>
    /// None and Http make HttpResult.Failure throw here, while the test is being set up, not at the
    /// request.
    /// </summary>
    public FakeHttpService EnqueueFailure(HttpErrorKind kind, string text = "scripted failure") =>
        Enqueue(HttpResult.Failure(kind, text));

    /// <summary>The next request waits until the returned source is completed (or its token cancels).</summary>
    public TaskCompletionSource<HttpResult> EnqueuePending()
    {
        // Without this option, completing the source could run the waiting game code inside the
        // test's own SetResult call.
        var source = new TaskCompletionSource<HttpResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate) _script.Enqueue(_ => source.Task);
        return source;
    }

    public Task<HttpResult> GetAsync(string url, HttpCallOptions? options = null, CancellationToken cancellationToken = default) =>
        Answer("GET", url, options, cancellationToken);

    public Task<HttpResult> HeadAsync(string url, HttpCallOptions? options = null, CancellationToken cancellationToken = default) =>
        Answer("HEAD", url, options, cancellationToken);

    private Task<HttpResult> Answer(string method, string url, HttpCallOptions? options, CancellationToken cancellationToken)
    {
        var headers = options?.Headers != null
            ? new Dictionary<string, string>(options.Headers, StringComparer.OrdinalIgnoreCase)
            : new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var record = new HttpRequestRecord(method, url, headers, options?.Timeout);
        Func<HttpRequestRecord, Task<HttpResult>>? next;
        // Recording and dequeuing under one lock pairs the nth recorded request with the nth
        // script entry.
        lock (_gate)
        {
            _requests.Add(record);
            _script.TryDequeue(out next);
        }
        // Checked after the dequeue, so an already cancelled request is still recorded and uses up
        // its entry.
        if (cancellationToken.IsCancellationRequested)
            return Task.FromResult(HttpResult.Failure(HttpErrorKind.Cancelled, "Request cancelled."));
        if (next != null) return WithCancellation(next(record), cancellationToken);
        var responder = Responder;
        return Task.FromResult(responder != null ? responder(record) : HttpResult.Failure(HttpErrorKind.Network, "No scripted response."));
    }

    private static async Task<HttpResult> WithCancellation(Task<HttpResult> task, CancellationToken token)
    {
        // A finished answer wins over a token cancelled since.
        if (task.IsCompleted || !token.CanBeCanceled) return await task.ConfigureAwait(false);
        // Cancelling ends just this wait; the test's source stays open and can still be completed.
        try { return await task.WaitAsync(token).ConfigureAwait(false); }
        catch (OperationCanceledException) { return HttpResult.Failure(HttpErrorKind.Cancelled, "Request cancelled."); }
    }
}
