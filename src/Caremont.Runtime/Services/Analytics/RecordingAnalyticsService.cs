/*
 * Keeps analytics calls in memory, so a test can run game code against it and then inspect what
 * was reported. Each kind of event has its own list, so order holds within a list but not between
 * kinds.
 */
using Caremont.Runtime.Services.Ads;

namespace Caremont.Runtime.Services.Analytics;

/// <summary>Test double: keeps every call in order.</summary>
public sealed class RecordingAnalyticsService : IAnalyticsService
{
    /// <summary>
    /// Compares by value, so a test can match a whole entry at once.
    /// </summary>
    public readonly record struct AdEventRecord(AdAction Action, AdType AdType, string Network, string Placement);

    public int InitialiseCalls { get; private set; }
    public List<string> DesignEvents { get; } = new();
    public List<(ProgressionStatus Status, string Name)> ProgressionEvents { get; } = new();
    public List<AdEventRecord> AdEvents { get; } = new();
    public IAdProvider? SubscribedProvider { get; private set; }

    public void Initialise() => InitialiseCalls++;
    public void NewDesignEvent(string eventId) => DesignEvents.Add(eventId);
    public void NewProgressionEvent(ProgressionStatus status, string progression) => ProgressionEvents.Add((status, progression));
    public void NewAdEvent(AdAction action, AdType adType, string network, string placement) =>
        AdEvents.Add(new AdEventRecord(action, adType, network, placement));
    /// <summary>
    /// Holds just the latest provider; a second call replaces the first.
    /// </summary>
    public void SubscribeImpressionData(IAdProvider provider) => SubscribedProvider = provider;
}
