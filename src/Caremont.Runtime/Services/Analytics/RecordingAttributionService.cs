/*
 * Keeps attribution calls in memory for a test to inspect, with events and ad revenue in separate
 * lists.
 */
namespace Caremont.Runtime.Services.Analytics;

/// <summary>Test double: keeps every call in order.</summary>
public sealed class RecordingAttributionService : IAttributionService
{
    public int InitialiseCalls { get; private set; }
    public List<(string Name, AttributionParameter[] Parameters)> Events { get; } = new();
    public List<AdRevenueRecord> AdRevenue { get; } = new();

    public void Initialise() => InitialiseCalls++;
    /// <summary>
    /// Copied, so a caller that reuses its list cannot alter an event already recorded.
    /// </summary>
    public void TrackEvent(string name, IReadOnlyList<AttributionParameter> parameters) => Events.Add((name, parameters.ToArray()));
    public void TrackAdRevenue(AdRevenueRecord record) => AdRevenue.Add(record);
}
