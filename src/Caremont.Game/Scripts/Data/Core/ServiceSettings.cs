using _Game.Scripts.Session;
using System.Net;
using System.Text.Json;
using Caremont.Runtime.Diagnostics;

namespace _Game.Scripts.Data.Core;

/// <summary>
/// Addresses of the network services, read from content/services.json (or the file
/// named by --services or <see cref="FileEnvironmentVariable"/>). A missing file or a
/// bad field logs what is wrong, naming the file and the field, and keeps that field's default.
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "services.json";
    /// <summary>Names another services file (the --services option wins over it).</summary>
    public const string FileEnvironmentVariable = "CAREMONT_SERVICES";
    /// <summary>The time service is a deployment setting; empty means none is deployed and the fallbacks answer.</summary>
    public const string DefaultTimeServiceUrl = "";
    public const string DefaultCountryLookupUrl = "https://ipapi.co/country/";
    public const double DefaultRequestTimeoutSeconds = 10;
    public const double DefaultSntpTimeoutSeconds = 3;
    private const double MaxRequestTimeoutSeconds = 120;
    /// <summary>More fallbacks than this only make a failing attempt longer.</summary>
    public const int MaxFallbacks = 8;

    public static readonly IReadOnlyList<string> DefaultDateHeaderUrls = new[]
    {
        "https://www.google.com/", "https://www.cloudflare.com/", "https://www.microsoft.com/",
    };

    public static readonly IReadOnlyList<TimeServerAddress> DefaultSntpServers = new[]
    {
        new TimeServerAddress("time.cloudflare.com", 123), new TimeServerAddress("pool.ntp.org", 123),
    };

    /// <summary>The time service: answers a GET with the current UTC date and time as the body.</summary>
    public string TimeServiceUrl { get; init; } = DefaultTimeServiceUrl;
    /// <summary>Answers a GET with the caller's two-letter country code as the whole body.</summary>
    public string CountryLookupUrl { get; init; } = DefaultCountryLookupUrl;
    public double RequestTimeoutSeconds { get; init; } = DefaultRequestTimeoutSeconds;
    /// <summary>Sites whose "Date" response header to a HEAD request is the next source of the time, in order.</summary>
    public IReadOnlyList<string> DateHeaderUrls { get; init; } = DefaultDateHeaderUrls;
    /// <summary>Network time servers, the last source of the time, in order.</summary>
    public IReadOnlyList<TimeServerAddress> SntpServers { get; init; } = DefaultSntpServers;
    public double SntpTimeoutSeconds { get; init; } = DefaultSntpTimeoutSeconds;
    /// <summary>The page the review prompt opens (https); empty: no review page, and the prompt never shows.</summary>
    public string ReviewPageUrl { get; init; } = "";

    public TimeSpan RequestTimeout => TimeSpan.FromSeconds(RequestTimeoutSeconds);
    public TimeSpan SntpTimeout => TimeSpan.FromSeconds(SntpTimeoutSeconds);

    /// <summary>
    /// The services file a session reads: <paramref name="explicitFile"/> (--services), else
    /// <see cref="FileEnvironmentVariable"/>, else services.json in the content folder.
    /// </summary>
    public static string PathFor(string? explicitFile, string? contentRoot, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(explicitFile)) return Path.GetFullPath(explicitFile);
        var fromEnvironment = environment(FileEnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return Path.GetFullPath(fromEnvironment.Trim());
        return Path.Combine(contentRoot ?? Path.Combine(AppContext.BaseDirectory, "content"), FileName);
    }

    /// <summary>The running session's settings (it registers the ones it read); loaded from the content folder on first use otherwise.</summary>
    public static ServiceSettings Current => SessionContext.Current.Get<ServiceSettings>() ?? Install(SessionContext.Current);

    private static ServiceSettings Install(SessionContext context)
    {
        var settings = LoadDefault();
        context.Set(settings);
        return settings;
    }

    public static ServiceSettings LoadDefault() =>
        Load(Path.Combine(AppContext.BaseDirectory, "content", FileName));

    public static ServiceSettings Load(string path)
    {
        string text;
        try
        {
            if (!File.Exists(path))
            {
                Log.Warning($"{path}: not found; using the default service addresses.");
                return new ServiceSettings();
            }
            text = Caremont.Runtime.Platform.BoundedFile.ReadAllText(path);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{path}: could not be read; using the default service addresses");
            return new ServiceSettings();
        }
        return Parse(text, path);
    }

    /// <summary><paramref name="source"/> names the file in messages.</summary>
    public static ServiceSettings Parse(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            Log.Error($"{source}: not valid JSON ({e.Message}); using the default service addresses.");
            return new ServiceSettings();
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"{source}: expected an object; using the default service addresses.");
                return new ServiceSettings();
            }
            return new ServiceSettings
            {
                TimeServiceUrl = ReadUrl(root, "timeServiceUrl", DefaultTimeServiceUrl, source, allowNone: true),
                CountryLookupUrl = ReadUrl(root, "countryLookupUrl", DefaultCountryLookupUrl, source),
                RequestTimeoutSeconds = ReadTimeout(root, "requestTimeoutSeconds", DefaultRequestTimeoutSeconds, source),
                DateHeaderUrls = ReadUrlList(root, "dateHeaderUrls", source),
                SntpServers = ReadServerList(root, "sntpServers", source),
                SntpTimeoutSeconds = ReadTimeout(root, "sntpTimeoutSeconds", DefaultSntpTimeoutSeconds, source),
                ReviewPageUrl = ReadReviewPage(root, "reviewPageUrl", source),
            };
        }
    }

    private static string ReadUrl(JsonElement root, string field, string fallback, string source, bool allowNone = false)
    {
        if (!root.TryGetProperty(field, out var el)) return fallback;
        var text = el.ValueKind == JsonValueKind.String ? el.GetString() : null;
        if (allowNone && text != null && text.Trim().Length == 0) return "";
        if (IsAcceptableUrl(text, out var problem)) return text!;
        Log.Error($"{source}: field '{field}' {problem}; using {fallback}.");
        return fallback;
    }

    /// <summary>
    /// https only: the clock and the country decide rewards, so an answer anyone on
    /// the path could rewrite is not acceptable. Plain http is allowed to this machine.
    /// </summary>
    internal static bool IsAcceptableUrl(string? text, out string problem)
    {
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text, UriKind.Absolute, out var uri))
        {
            problem = "is not an absolute address";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri)))
        {
            problem = "";
            return true;
        }
        problem = uri.Scheme == Uri.UriSchemeHttp ? "must use https (plain http only to this machine)" : "is not an https address";
        return false;
    }

    /// <summary>A page for a browser: https only, since it leaves the game for the player's browser.</summary>
    private static string ReadReviewPage(JsonElement root, string field, string source)
    {
        if (!root.TryGetProperty(field, out var el)) return "";
        var text = el.ValueKind == JsonValueKind.String ? el.GetString()?.Trim() : null;
        if (text is { Length: 0 }) return "";
        if (text != null && Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps
            && Caremont.Runtime.Platform.UriPolicy.IsAllowed(text, out _))
            return text;
        Log.Error($"{source}: field '{field}' must be an https address; the review prompt stays off.");
        return "";
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));

    private static double ReadTimeout(JsonElement root, string field, double fallback, string source)
    {
        if (!root.TryGetProperty(field, out var el)) return fallback;
        if (el.ValueKind == JsonValueKind.Number && el.TryGetDouble(out var seconds) && seconds > 0 && seconds <= MaxRequestTimeoutSeconds)
            return seconds;
        Log.Error($"{source}: field '{field}' must be a number of seconds above 0 and at most {MaxRequestTimeoutSeconds}; using {fallback}.");
        return fallback;
    }

    /// <summary>A list of addresses; a bad entry is named and left out, a bad list keeps the default.</summary>
    private static IReadOnlyList<string> ReadUrlList(JsonElement root, string field, string source)
    {
        if (!root.TryGetProperty(field, out var el)) return DefaultDateHeaderUrls;
        if (el.ValueKind != JsonValueKind.Array)
        {
            Log.Error($"{source}: field '{field}' must be a list of https addresses; using the default list.");
            return DefaultDateHeaderUrls;
        }
        var list = new List<string>();
        var i = 0;
        foreach (var item in el.EnumerateArray())
        {
            var text = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
            if (!IsAcceptableUrl(text, out var problem)) Log.Error($"{source}: field '{field}[{i}]' {problem}; left out.");
            else if (list.Count < MaxFallbacks) list.Add(text!);
            i++;
        }
        if (i > MaxFallbacks) Log.Warning($"{source}: field '{field}' lists {i} addresses; only the first {MaxFallbacks} are asked.");
        return list;
    }

    private static IReadOnlyList<TimeServerAddress> ReadServerList(JsonElement root, string field, string source)
    {
        if (!root.TryGetProperty(field, out var el)) return DefaultSntpServers;
        if (el.ValueKind != JsonValueKind.Array)
        {
            Log.Error($"{source}: field '{field}' must be a list of \"host\" or \"host:port\" texts; using the default list.");
            return DefaultSntpServers;
        }
        var list = new List<TimeServerAddress>();
        var i = 0;
        foreach (var item in el.EnumerateArray())
        {
            var text = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
            if (!TimeServerAddress.TryParse(text, out var address)) Log.Error($"{source}: field '{field}[{i}]' is not a \"host\" or \"host:port\" text; left out.");
            else if (list.Count < MaxFallbacks) list.Add(address);
            i++;
        }
        if (i > MaxFallbacks) Log.Warning($"{source}: field '{field}' lists {i} servers; only the first {MaxFallbacks} are asked.");
        return list;
    }
}

/// <summary>A network time server: a name or an address literal, and a UDP port.</summary>
public readonly record struct TimeServerAddress(string Host, int Port)
{
    /// <summary>"host", "host:port", "1.2.3.4:port" or "[v6]:port"; the port defaults to 123.</summary>
    public static bool TryParse(string? text, out TimeServerAddress address)
    {
        address = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        string host;
        var port = 123;
        if (text.StartsWith('['))
        {
            var close = text.IndexOf(']');
            if (close < 0) return false;
            host = text[1..close];
            var rest = text[(close + 1)..];
            if (rest.Length > 0 && (!rest.StartsWith(':') || !TryPort(rest[1..], out port))) return false;
        }
        else
        {
            var colon = text.LastIndexOf(':');
            if (colon >= 0 && text.IndexOf(':') != colon) return false; // a bare IPv6 literal needs brackets
            host = colon >= 0 ? text[..colon] : text;
            if (colon >= 0 && !TryPort(text[(colon + 1)..], out port)) return false;
        }
        if (Uri.CheckHostName(host) == UriHostNameType.Unknown) return false;
        address = new TimeServerAddress(host, port);
        return true;
    }

    private static bool TryPort(string text, out int port) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port) && port is > 0 and <= 65535;

    public override string ToString() => Host.Contains(':') ? $"[{Host}]:{Port}" : $"{Host}:{Port}";
}
