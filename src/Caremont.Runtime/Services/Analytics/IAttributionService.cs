namespace Caremont.Runtime.Services.Analytics;

/// <summary>One named argument of an attribution event; values are ints, floats or texts.</summary>
public readonly record struct AttributionParameter(string Name, object Value);

/// <summary>Revenue of one ad impression as the attribution service wants it.</summary>
public sealed record AdRevenueRecord(string AdPlatform, string Currency, double Revenue, string AdUnitName, string AdType);

/// <summary>Custom events and ad revenue for install attribution. Fire-and-forget.</summary>
public interface IAttributionService
{
    void Initialise();
    void TrackEvent(string name, IReadOnlyList<AttributionParameter> parameters);
    void TrackAdRevenue(AdRevenueRecord record);
}
