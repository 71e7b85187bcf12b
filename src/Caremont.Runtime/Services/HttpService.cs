using System.Net;
using Caremont.Runtime.Diagnostics;

namespace Caremont.Runtime.Services;

/// <summary>
/// <see cref="IHttpService"/> over one long-lived HttpClient. The client itself
/// has no timeout; each request carries its own so a slow server can never hold
/// a caller forever, and bodies are buffered up to a fixed size. While requests
/// beyond this machine are switched off (<see cref="RemoteAccess"/>) a request to
/// anything but a loopback address fails at once, and every connection the client
/// opens (a redirect's included) is checked again before any name is looked up.
/// </summary>
public sealed class HttpService : IHttpService, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    /// <summary>The game's answers are a date or a country code; anything far bigger is a wrong endpoint.</summary>
    public const long DefaultMaxResponseBytes = 1024 * 1024;

    private static readonly Lazy<HttpService> SharedInstance = new(() => new HttpService());

    private readonly HttpClient _client;
    private TimeSpan _defaultRequestTimeout;
    private readonly bool? _noRemote;

    /// <summary>Whether requests beyond this machine are refused right now.</summary>
    public bool NoRemote => _noRemote ?? RemoteAccess.IsSwitchedOff;

    /// <summary>The process-wide service the game uses unless a test injects another.</summary>
    public static HttpService Shared => SharedInstance.Value;

    /// <param name="noRemote">True refuses remote hosts, false allows them; null follows <see cref="RemoteAccess.IsSwitchedOff"/> at each request.</param>
    public HttpService(TimeSpan? defaultTimeout = null, long maxResponseBytes = DefaultMaxResponseBytes, bool? noRemote = null)
    {
        DefaultRequestTimeout = defaultTimeout ?? DefaultTimeout;
        _noRemote = noRemote;
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(10),
            // Long sessions must notice DNS changes of the services.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.All,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            ConnectCallback = (context, token) => RemoteAccess.ConnectAsync(context.DnsEndPoint, NoRemote, token),
        };
        _client = new HttpClient(handler, disposeHandler: true)
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = maxResponseBytes,
        };
    }

    /// <summary>Used when a request names no timeout. Non-positive values are refused.</summary>
    public TimeSpan DefaultRequestTimeout
    {
        get => _defaultRequestTimeout;
        set => _defaultRequestTimeout = value > TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), "Timeout must be positive.");
    }

    public Task<HttpResult> GetAsync(string url, HttpCallOptions? options = null, CancellationToken cancellationToken = default) =>
        SendAsync(HttpMethod.Get, url, options, cancellationToken);

    public Task<HttpResult> HeadAsync(string url, HttpCallOptions? options = null, CancellationToken cancellationToken = default) =>
        SendAsync(HttpMethod.Head, url, options, cancellationToken);

    private async Task<HttpResult> SendAsync(HttpMethod method, string url, HttpCallOptions? options, CancellationToken cancellationToken)
    {
        if (!TryParseUrl(url, out var uri, out var problem))
            return HttpResult.Failure(HttpErrorKind.InvalidRequest, problem);
        if (!RemoteAccess.Allows(uri.Host, NoRemote))
            return HttpResult.Failure(HttpErrorKind.Network, RemoteAccess.RefusedText);

        var timeout = options?.Timeout is { } t && t > TimeSpan.Zero ? t : _defaultRequestTimeout;
        using var request = new HttpRequestMessage(method, uri);
        if (options?.Headers != null)
        {
            foreach (var (name, value) in options.Headers)
            {
                // CR/LF in a value would let it smuggle extra header lines.
                if (string.IsNullOrWhiteSpace(name) || value is null || value.AsSpan().IndexOfAny('\r', '\n') >= 0 ||
                    !request.Headers.TryAddWithoutValidation(name, value))
                    return HttpResult.Failure(HttpErrorKind.InvalidRequest, $"Header '{name}' cannot be sent.");
            }
        }

        using var timeoutSource = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeoutSource.CancelAfter(timeout);
        try
        {
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseContentRead, timeoutSource.Token).ConfigureAwait(false);
            var headers = CollectHeaders(response);
            var body = method == HttpMethod.Head
                ? ""
                : await response.Content.ReadAsStringAsync(timeoutSource.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            return response.IsSuccessStatusCode
                ? HttpResult.Success(status, body, headers)
                : HttpResult.HttpError(status, body, headers, response.ReasonPhrase);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            return HttpResult.Failure(HttpErrorKind.Cancelled, "Request cancelled.");
        }
        catch (OperationCanceledException)
        {
            return HttpResult.Failure(HttpErrorKind.Timeout, $"No answer within {timeout.TotalSeconds:0.###} s.");
        }
        catch (HttpRequestException e)
        {
            return HttpResult.Failure(HttpErrorKind.Network, e.Message);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{method} {uri.GetLeftPart(UriPartial.Path)} failed unexpectedly");
            return HttpResult.Failure(HttpErrorKind.Network, e.Message);
        }
    }

    internal static bool TryParseUrl(string? url, out Uri uri, out string problem)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var parsed))
        {
            problem = $"'{url}' is not an absolute address.";
            return false;
        }
        if (parsed.Scheme != Uri.UriSchemeHttps && parsed.Scheme != Uri.UriSchemeHttp)
        {
            problem = $"'{url}' is not an http or https address.";
            return false;
        }
        uri = parsed;
        problem = "";
        return true;
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        return headers;
    }

    public void Dispose() => _client.Dispose();
}
