/*
 * Supplies the address, display name and timeout for the request that checks the device clock.
 * Current returns the session's stored instance, or has Install load one from the content folder
 * and store it there. Load reads the file and Parse picks out three optional fields, each falling
 * back to its own default. A missing or broken file gives a complete default instance, so callers
 * need no null check.
 */
using _Game.Scripts.Session;
using _Game.Scripts.Data.Core;
using System.Text.Json;
using Caremont.Runtime.Diagnostics;

namespace _Game.Scripts.Services.Analytics;

/// <summary>
/// The public web site whose "Date" header checks the device clock. Read from the
/// optional fields "dateCheckUrl" and "dateCheckServiceName" of content/services.json;
/// the request timeout is the file's shared "requestTimeoutSeconds".
/// </summary>
public sealed class DateCheckSettings
{
    public const string DefaultUrl = "https://www.google.com/";
    public const string DefaultServiceName = "Google";
    public const double DefaultRequestTimeoutSeconds = 10;

    public string Url { get; init; } = DefaultUrl;
    /// <summary>Named in the log texts.</summary>
    public string ServiceName { get; init; } = DefaultServiceName;
    public double RequestTimeoutSeconds { get; init; } = DefaultRequestTimeoutSeconds;

    /// <summary>The running session's settings; read from the content folder on first use.</summary>
    public static DateCheckSettings Current => SessionContext.Current.Get<DateCheckSettings>() ?? Install(SessionContext.Current);

    /// <summary>
    /// Storing the result, even when it is all defaults, means later reads of Current in this
    /// session do not open the file again.
    /// </summary>
    private static DateCheckSettings Install(SessionContext context)
    {
        var settings = Load(Path.Combine(AppContext.BaseDirectory, "content", ServiceSettings.FileName));
        context.Set(settings);
        return settings;
    }

    public static DateCheckSettings Load(string path)
    {
        try
        {
            // A missing file is an ordinary case here and gives the defaults without a log entry.
            return File.Exists(path) ? Parse(Caremont.Runtime.Platform.BoundedFile.ReadAllText(path), path) : new DateCheckSettings();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{path}: could not be read; using the default date check address");
            return new DateCheckSettings();
        }
    }

    public static DateCheckSettings Parse(string json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            // TryGetProperty throws on a root that is not an object, so an array or bare value
            // leaves early with the defaults.
            if (root.ValueKind != JsonValueKind.Object) return new DateCheckSettings();
            var url = DefaultUrl;
            // An absent address keeps the default quietly. A present value that is not a string
            // becomes null and goes through the same check as a bad address, so it is logged with
            // the reason the check returns.
            if (root.TryGetProperty("dateCheckUrl", out var u))
            {
                var text = u.ValueKind == JsonValueKind.String ? u.GetString() : null;
                if (ServiceSettings.IsAcceptableUrl(text, out var problem)) url = text!;
                else Log.Error($"{source}: field 'dateCheckUrl' {problem}; using {DefaultUrl}.");
            }
            var name = DefaultServiceName;
            // A blank or non-string name keeps the default without a message, since the name only
            // appears in log texts.
            if (root.TryGetProperty("dateCheckServiceName", out var n) && n.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(n.GetString()))
                name = n.GetString()!;
            var timeout = DefaultRequestTimeoutSeconds;
            // Accepts numbers above 0 and up to 120 inclusive. For example 120 is taken, while 0,
            // 121 or the string "30" silently leave the timeout at 10 seconds.
            if (root.TryGetProperty("requestTimeoutSeconds", out var t) && t.ValueKind == JsonValueKind.Number
                && t.TryGetDouble(out var seconds) && seconds > 0 && seconds <= 120)
                timeout = seconds;
            return new DateCheckSettings { Url = url, ServiceName = name, RequestTimeoutSeconds = timeout };
        }
        catch (JsonException e)
        {
            // ServiceSettings reports the broken file itself; this only keeps the default.
            Log.Warning($"{source}: not valid JSON ({e.Message}); using the default date check address.");
            return new DateCheckSettings();
        }
    }
}
