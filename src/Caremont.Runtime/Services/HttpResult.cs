namespace Caremont.Runtime.Services;

/// <summary>The outcome of one request. Never null, never thrown.</summary>
public sealed class HttpResult
{
    private static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    private HttpResult(HttpErrorKind error, int statusCode, string body, IReadOnlyDictionary<string, string>? headers, string errorText)
    {
        Error = error;
        StatusCode = statusCode;
        Body = body;
        Headers = headers ?? NoHeaders;
        ErrorText = errorText;
    }

    public HttpErrorKind Error { get; }
    /// <summary>The response status; 0 when no response arrived.</summary>
    public int StatusCode { get; }
    /// <summary>The response text; empty for HEAD and when no response arrived.</summary>
    public string Body { get; }
    /// <summary>Response and content headers by case-insensitive name; repeated values joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }
    /// <summary>A short human-readable reason; empty on success.</summary>
    public string ErrorText { get; }

    public bool IsSuccess => Error == HttpErrorKind.None;

    public string? GetHeader(string name) => Headers.TryGetValue(name, out var v) ? v : null;

    public static HttpResult Success(int statusCode, string body, IReadOnlyDictionary<string, string>? headers = null) =>
        new(HttpErrorKind.None, statusCode, body ?? "", headers, "");

    public static HttpResult HttpError(int statusCode, string body = "", IReadOnlyDictionary<string, string>? headers = null, string? reason = null) =>
        new(HttpErrorKind.Http, statusCode, body ?? "", headers,
            string.IsNullOrEmpty(reason) ? $"HTTP {statusCode}" : $"HTTP {statusCode} {reason}");

    public static HttpResult Failure(HttpErrorKind kind, string errorText)
    {
        if (kind is HttpErrorKind.None or HttpErrorKind.Http)
            throw new ArgumentException("Use Success or HttpError for answered requests.", nameof(kind));
        return new HttpResult(kind, 0, "", null, errorText);
    }

    public override string ToString() => IsSuccess ? $"{StatusCode} ({Body.Length} chars)" : $"{Error}: {ErrorText}";
}
