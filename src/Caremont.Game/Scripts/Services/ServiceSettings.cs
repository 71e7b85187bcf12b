using System.Net;
using System.Text.Json;
using Caremont.Runtime.Diagnostics;

namespace _Game.Scripts.Services;

/// <summary>
/// Addresses of the network services, read from content/services.json. A
/// missing file or a bad field logs what is wrong and keeps that field's default.
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "services.json";
    /// <summary>The time service is a deployment setting; this address never resolves, so an unconfigured build falls back to the device clock.</summary>
    public const string DefaultTimeServiceUrl = "https://time.caremont.invalid/utc";
    public const string DefaultCountryLookupUrl = "https://ipapi.co/country/";
    public const double DefaultRequestTimeoutSeconds = 10;
    private const double MaxRequestTimeoutSeconds = 120;

    private static ServiceSettings? _current;

    /// <summary>The time service: answers a GET with the current UTC date and time as the body.</summary>
    public string TimeServiceUrl { get; init; } = DefaultTimeServiceUrl;
    /// <summary>Answers a GET with the caller's two-letter country code as the whole body.</summary>
    public string CountryLookupUrl { get; init; } = DefaultCountryLookupUrl;
    public double RequestTimeoutSeconds { get; init; } = DefaultRequestTimeoutSeconds;

    public TimeSpan RequestTimeout => TimeSpan.FromSeconds(RequestTimeoutSeconds);

    /// <summary>Loaded from the content folder on first use; tests and the host may replace it.</summary>
    public static ServiceSettings Current
    {
        get => _current ??= LoadDefault();
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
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
            text = File.ReadAllText(path);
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
                TimeServiceUrl = ReadUrl(root, "timeServiceUrl", DefaultTimeServiceUrl, source),
                CountryLookupUrl = ReadUrl(root, "countryLookupUrl", DefaultCountryLookupUrl, source),
                RequestTimeoutSeconds = ReadTimeout(root, "requestTimeoutSeconds", source),
            };
        }
    }

    private static string ReadUrl(JsonElement root, string field, string fallback, string source)
    {
        if (!root.TryGetProperty(field, out var el)) return fallback;
        var text = el.ValueKind == JsonValueKind.String ? el.GetString() : null;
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

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));

    private static double ReadTimeout(JsonElement root, string field, string source)
    {
        if (!root.TryGetProperty(field, out var el)) return DefaultRequestTimeoutSeconds;
        if (el.ValueKind == JsonValueKind.Number && el.TryGetDouble(out var seconds) && seconds > 0 && seconds <= MaxRequestTimeoutSeconds)
            return seconds;
        Log.Error($"{source}: field '{field}' must be a number of seconds above 0 and at most {MaxRequestTimeoutSeconds}; using {DefaultRequestTimeoutSeconds}.");
        return DefaultRequestTimeoutSeconds;
    }
}
