using _Game.Scripts.Data.Core;
using System.Globalization;
using Caremont.Runtime.Services;
using Caremont.Runtime.Timing;

namespace _Game.Scripts.Time;

/// <summary>One source's answer: a time, or why there is none. Never thrown.</summary>
public readonly record struct TimeAnswer(bool IsSuccess, DateTime Utc, string Problem)
{
    public static TimeAnswer Success(DateTime utc) => new(true, utc, "");
    public static TimeAnswer Failure(string problem) => new(false, default, problem);
}

/// <summary>Somewhere the current UTC time can be asked.</summary>
public interface ITimeSource
{
    /// <summary>Names the source in the log.</summary>
    string Name { get; }
    Task<TimeAnswer> QueryAsync(CancellationToken cancellationToken);
}

/// <summary>The time service: a GET whose whole body is the current UTC time.</summary>
public sealed class TimeServiceSource(IHttpService http, string url, HttpCallOptions options) : ITimeSource
{
    public string Name => "time service " + url;

    public async Task<TimeAnswer> QueryAsync(CancellationToken cancellationToken)
    {
        var result = await http.GetAsync(url, options, cancellationToken).ConfigureAwait(false);
        if (!result.IsSuccess) return TimeAnswer.Failure(result.ErrorText);
        return TimeManager.TryParseServerTime(result.Body, out var utc)
            ? TimeAnswer.Success(utc)
            : TimeAnswer.Failure("the body is not a date");
    }
}

/// <summary>The "Date" header of a web site's answer to a HEAD request (whole seconds).</summary>
public sealed class DateHeaderSource(IHttpService http, string url, HttpCallOptions options) : ITimeSource
{
    public string Name => "Date header of " + url;

    public async Task<TimeAnswer> QueryAsync(CancellationToken cancellationToken)
    {
        var result = await http.HeadAsync(url, options, cancellationToken).ConfigureAwait(false);
        // Any answer carries the server's clock, an error status's too; no answer carries none.
        if (!result.IsSuccess && result.Error != HttpErrorKind.Http) return TimeAnswer.Failure(result.ErrorText);
        var header = result.GetHeader("Date");
        if (string.IsNullOrWhiteSpace(header)) return TimeAnswer.Failure("the answer has no Date header");
        return TryParseHttpDate(header, out var utc)
            ? TimeAnswer.Success(utc)
            : TimeAnswer.Failure($"the Date header '{Shorten(header)}' is not an HTTP date");
    }

    /// <summary>The one form a server must send ("Sun, 06 Nov 1994 08:49:37 GMT"), read as UTC.</summary>
    public static bool TryParseHttpDate(string? text, out DateTime utc) =>
        DateTime.TryParseExact(text?.Trim(), "r", CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out utc);

    private static string Shorten(string text) => text.Length <= 60 ? text : text[..60] + "…";
}

/// <summary>A network time server over UDP.</summary>
public sealed class SntpTimeSource : ITimeSource
{
    private readonly ISntpClient _client;
    private readonly TimeServerAddress _server;
    private readonly TimeSpan _timeout;

    public SntpTimeSource(ISntpClient client, TimeServerAddress server, TimeSpan timeout)
    {
        _client = client;
        _server = server;
        _timeout = timeout;
    }

    public string Name => "time server " + _server;

    public async Task<TimeAnswer> QueryAsync(CancellationToken cancellationToken)
    {
        var result = await _client.QueryAsync(_server.Host, _server.Port, _timeout, cancellationToken).ConfigureAwait(false);
        return result.IsSuccess ? TimeAnswer.Success(result.UtcTime) : TimeAnswer.Failure(result.ErrorText);
    }
}

/// <summary>What one pass over the sources found.</summary>
public sealed record TimeChainResult(bool IsSuccess, DateTime Utc, string? Source, IReadOnlyList<string> Problems);

/// <summary>
/// Asks the sources in order; the first answer that parses and that <see cref="TimeTrust"/>
/// accepts is the time. One pass is one attempt of the trusted clock.
/// </summary>
public sealed class TimeSourceChain
{
    private readonly IReadOnlyList<ITimeSource> _sources;
    private readonly TimeTrust _trust;
    private readonly IWallClock _device;

    public TimeSourceChain(IReadOnlyList<ITimeSource> sources, TimeTrust trust, IWallClock device)
    {
        _sources = sources;
        _trust = trust;
        _device = device;
    }

    public IReadOnlyList<ITimeSource> Sources => _sources;

    /// <summary>The time service, then each Date-header site, then each time server, as configured.</summary>
    public static TimeSourceChain FromSettings(ServiceSettings settings, IHttpService http, ISntpClient sntp, TimeTrust trust, IWallClock device)
    {
        var options = new HttpCallOptions { Timeout = settings.RequestTimeout };
        var sources = new List<ITimeSource>();
        if (!string.IsNullOrWhiteSpace(settings.TimeServiceUrl)) sources.Add(new TimeServiceSource(http, settings.TimeServiceUrl, options));
        foreach (var url in settings.DateHeaderUrls) sources.Add(new DateHeaderSource(http, url, options));
        foreach (var server in settings.SntpServers) sources.Add(new SntpTimeSource(sntp, server, settings.SntpTimeout));
        return new TimeSourceChain(sources, trust, device);
    }

    public async Task<TimeChainResult> QueryAsync(CancellationToken cancellationToken = default)
    {
        var problems = new List<string>();
        foreach (var source in _sources)
        {
            if (cancellationToken.IsCancellationRequested) break;
            TimeAnswer answer;
            try
            {
                answer = await source.QueryAsync(cancellationToken).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                answer = TimeAnswer.Failure(e.GetType().Name + ": " + e.Message);
            }
            var problem = answer.Problem;
            if (answer.IsSuccess)
            {
                if (_trust.Accepts(answer.Utc, _device.UtcNow, out problem))
                    return new TimeChainResult(true, DateTime.SpecifyKind(answer.Utc, DateTimeKind.Utc), source.Name, problems);
                problem = "refused: " + problem;
            }
            problems.Add(source.Name + ": " + problem);
        }
        if (_sources.Count == 0) problems.Add("no time source is configured");
        return new TimeChainResult(false, default, null, problems);
    }
}
