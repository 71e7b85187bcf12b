namespace Caremont.Runtime.Services;

/// <summary>
/// HTTP for game code. The returned task never faults and never hangs past the
/// request's timeout: every failure comes back as an <see cref="HttpResult"/>.
/// Completion happens on a worker thread; game code picks the task up from a
/// timed sequence (yield the task) or posts back to its scene.
/// </summary>
public interface IHttpService
{
    Task<HttpResult> GetAsync(string url, HttpCallOptions? options = null, CancellationToken cancellationToken = default);
    Task<HttpResult> HeadAsync(string url, HttpCallOptions? options = null, CancellationToken cancellationToken = default);
}
