using _Game.Scripts.Session;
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

    /// <summary>The services of one session and their log; a test installs its own services here.</summary>
    public sealed class Sinks
    {
        private IAnalyticsService? _analytics;
        private IAttributionService? _attribution;

        public LocalEventLog EventLog { get; private set; } = new();

        // The local services write to the log they were made with: remake them on the new one.
        internal void UseLog(LocalEventLog log)
        {
            EventLog = log;
            if (_analytics is LocalAnalyticsService) _analytics = null;
            if (_attribution is LocalAttributionService) _attribution = null;
        }

        public IAnalyticsService Analytics
        {
            get => _analytics ??= new LocalAnalyticsService(EventLog);
            set => _analytics = value ?? throw new ArgumentNullException(nameof(value));
        }

        public IAttributionService Attribution
        {
            get => _attribution ??= new LocalAttributionService(EventLog);
            set => _attribution = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    /// <summary>The running session's services.</summary>
    public static Sinks Current => SessionContext.Current.Service<Sinks>();

    private static Sinks S => Current;

    public static LocalEventLog EventLog => S.EventLog;

    public static IAnalyticsService Analytics => S.Analytics;

    public static IAttributionService Attribution => S.Attribution;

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
        S.UseLog(new LocalEventLog(path) { EchoToLog = true });
    }
}
