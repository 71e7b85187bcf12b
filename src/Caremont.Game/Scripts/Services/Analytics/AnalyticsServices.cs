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

    // The services and their log belong to the running session.
    private sealed class State
    {
        public LocalEventLog EventLog = new();
        public IAnalyticsService? Analytics;
        public IAttributionService? Attribution;
    }

    private static State S => SessionContext.Current.Service<State>();

    public static LocalEventLog EventLog => S.EventLog;

    public static IAnalyticsService Analytics
    {
        get => S.Analytics ??= new LocalAnalyticsService(S.EventLog);
        set => S.Analytics = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IAttributionService Attribution
    {
        get => S.Attribution ??= new LocalAttributionService(S.EventLog);
        set => S.Attribution = value ?? throw new ArgumentNullException(nameof(value));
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
        var state = S;
        state.EventLog = new LocalEventLog(path) { EchoToLog = true };
        if (state.Analytics is LocalAnalyticsService) state.Analytics = null;
        if (state.Attribution is LocalAttributionService) state.Attribution = null;
    }

    internal static void ResetStatics() => SessionContext.Current.Set<State>(null);
}
