namespace Caremont.Runtime.Services;

/// <summary>Per-request settings. Immutable so one instance can be cached and reused.</summary>
public sealed class HttpCallOptions
{
    public static readonly HttpCallOptions Default = new();

    /// <summary>Extra request headers (user-agent included).</summary>
    public IReadOnlyDictionary<string, string>? Headers { get; init; }

    /// <summary>Whole-request limit (connect, send, read the body); null uses the service's default.</summary>
    public TimeSpan? Timeout { get; init; }
}
