using System.Globalization;
using Caremont.Runtime.Diagnostics;

namespace _Game.Scripts.Services;

/// <summary>
/// Analytics facade. Events go to a bounded local event log (there is no
/// analytics back end on the desktop); tests read it.
/// </summary>
public static class AnalyticsManager
{
    private const int MaxEvents = 512;
    private static readonly Queue<string> Events = new();

    public static IReadOnlyCollection<string> RecentEvents => Events;

    public static void OnLevelStart(int levIndex) =>
        Record(string.Format(CultureInfo.InvariantCulture, "progression start Level_{0}", levIndex + 1));

    public static void OnLevelComplete(int levIndex) =>
        Record(string.Format(CultureInfo.InvariantCulture, "progression complete Level_{0}", levIndex + 1));

    internal static void Record(string e)
    {
        if (Events.Count >= MaxEvents) Events.Dequeue();
        Events.Enqueue(e);
        Log.Info("Analytics: " + e);
    }

    internal static void Clear() => Events.Clear();
}
