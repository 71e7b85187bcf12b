/*
 * Turns design, progression, ad and impression reports into entries of a LocalEventLog, each with
 * a kind, a name and text fields. The New... methods append directly, while impressions arrive
 * through the event of the provider given to SubscribeImpressionData, one provider at a time. Null
 * texts are stored as empty strings. Events are logged whether or not Initialise has run.
 */
using System.Globalization;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Services.Ads;

namespace Caremont.Runtime.Services.Analytics;

/// <summary>Analytics that go to a <see cref="LocalEventLog"/>; there is no back end on the desktop.</summary>
public sealed class LocalAnalyticsService : IAnalyticsService
{
    public const string ServiceName = "analytics";

    private IAdProvider? _subscribed;

    public LocalAnalyticsService(LocalEventLog log) => EventLog = log ?? throw new ArgumentNullException(nameof(log));

    public LocalEventLog EventLog { get; }
    public bool IsInitialised { get; private set; }

    public void Initialise()
    {
        // Repeated calls stop here, so each instance logs a single init entry.
        if (IsInitialised) return;
        IsInitialised = true;
        EventLog.Append(ServiceName, "init", "initialise");
    }

    public void NewDesignEvent(string eventId) => EventLog.Append(ServiceName, "design", eventId ?? "");

    public void NewProgressionEvent(ProgressionStatus status, string progression) =>
        EventLog.Append(ServiceName, "progression", progression ?? "", [new("status", status.ToString())]);

    public void NewAdEvent(AdAction action, AdType adType, string network, string placement) =>
        EventLog.Append(ServiceName, "ad", placement ?? "",
            [new("action", action.ToString()), new("adType", adType.ToString()), new("network", network ?? "")]);

    public void SubscribeImpressionData(IAdProvider provider)
    {
        // The same provider again changes nothing, since a second handler would log each
        // impression twice. Otherwise the old provider is detached first, and null only detaches.
        if (ReferenceEquals(_subscribed, provider)) return;
        if (_subscribed != null) _subscribed.ImpressionDataReady -= OnImpression;
        _subscribed = provider;
        if (provider != null) provider.ImpressionDataReady += OnImpression;
    }

    private void OnImpression(ImpressionData d)
    {
        // This runs inside the provider's event, so a failure is logged here instead of reaching
        // the code that raised it.
        try
        {
            EventLog.Append(ServiceName, "impression", d.Placement ?? "",
            [
                new("adUnit", d.AdUnit ?? ""),
                new("network", d.AdNetwork ?? ""),
                new("revenue", d.Revenue?.ToString("R", CultureInfo.InvariantCulture) ?? ""),
            ]);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Impression could not be recorded");
        }
    }
}
