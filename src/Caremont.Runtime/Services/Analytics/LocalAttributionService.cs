/*
 * Records custom events and ad revenue as entries of a LocalEventLog. TrackEvent turns each
 * parameter into a text field through FormatValue, while TrackAdRevenue writes a fixed set of
 * fields; both format numbers independently of culture. Initialise logs one entry on its first
 * call, but tracking does not wait for it.
 */
using System.Globalization;

namespace Caremont.Runtime.Services.Analytics;

/// <summary>Attribution that goes to a <see cref="LocalEventLog"/>.</summary>
public sealed class LocalAttributionService : IAttributionService
{
    public const string ServiceName = "attribution";

    public LocalAttributionService(LocalEventLog log) => EventLog = log ?? throw new ArgumentNullException(nameof(log));

    public LocalEventLog EventLog { get; }
    public bool IsInitialised { get; private set; }

    public void Initialise()
    {
        if (IsInitialised) return;
        IsInitialised = true;
        EventLog.Append(ServiceName, "init", "initialise");
    }

    public void TrackEvent(string name, IReadOnlyList<AttributionParameter> parameters)
    {
        // A null list gives a zero-length array, so the loop below never touches it. Order and
        // duplicate names are kept. A float 0.1f is stored as "0.1", because FormatValue does not
        // widen it to double first.
        var fields = new KeyValuePair<string, string>[parameters?.Count ?? 0];
        for (var i = 0; i < fields.Length; i++)
            fields[i] = new(parameters![i].Name ?? "", FormatValue(parameters[i].Value));
        EventLog.Append(ServiceName, "event", name ?? "", fields);
    }

    public void TrackAdRevenue(AdRevenueRecord record)
    {
        if (record == null) return;
        // The ad unit becomes the entry's name, and "R" writes revenue as text that parses back to
        // the same double.
        EventLog.Append(ServiceName, "ad_revenue", record.AdUnitName ?? "",
        [
            new("platform", record.AdPlatform ?? ""),
            new("currency", record.Currency ?? ""),
            new("revenue", record.Revenue.ToString("R", CultureInfo.InvariantCulture)),
            new("adType", record.AdType ?? ""),
        ]);
    }

    /// <summary>Stored numbers are invariant whatever the player's locale.</summary>
    public static string FormatValue(object? value) => value switch
    {
        null => "",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
