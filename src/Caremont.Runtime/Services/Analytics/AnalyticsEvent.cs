namespace Caremont.Runtime.Services.Analytics;

/// <summary>One entry of the local event log.</summary>
/// <param name="Service">"analytics" or "attribution".</param>
/// <param name="Kind">design, progression, ad, impression, event, ad_revenue, init.</param>
public sealed record AnalyticsEvent(
    long Sequence,
    DateTime UtcTime,
    string Service,
    string Kind,
    string Name,
    IReadOnlyList<KeyValuePair<string, string>> Fields);
