using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Services.Analytics;

namespace _Game.Scripts.Services.Analytics;

/// <summary>
/// The analytics and attribution services the game reports to. Until
/// <see cref="Configure"/> names the data folder the local log is memory-only.
/// </summary>
public static class AnalyticsServices
{
    public const string LogFolder = "analytics";
    public const string LogFileName = "events.jsonl";

    private static LocalEventLog _eventLog = new();
    private static IAnalyticsService? _analytics;
    private static IAttributionService? _attribution;

    public static LocalEventLog EventLog => _eventLog;

    public static IAnalyticsService Analytics
    {
        get => _analytics ??= new LocalAnalyticsService(_eventLog);
        set => _analytics = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IAttributionService Attribution
    {
        get => _attribution ??= new LocalAttributionService(_eventLog);
        set => _attribution = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Sends the local services' events to a rotating file under the data folder as well. Never throws.</summary>
    public static void Configure(string? dataFolder)
    {
        string? path = null;
        try
        {
            if (!string.IsNullOrWhiteSpace(dataFolder)) path = Path.Combine(dataFolder, LogFolder, LogFileName);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Analytics log folder is not usable; keeping events in memory only");
        }
        _eventLog = new LocalEventLog(path) { EchoToLog = true };
        if (_analytics is LocalAnalyticsService) _analytics = null;
        if (_attribution is LocalAttributionService) _attribution = null;
    }

    internal static void ResetStatics()
    {
        _eventLog = new LocalEventLog();
        _analytics = null;
        _attribution = null;
    }
}
