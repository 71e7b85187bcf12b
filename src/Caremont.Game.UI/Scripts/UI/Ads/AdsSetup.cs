using _Game.Scripts.Services;
using _Game.Scripts.Services.Analytics;
using _Game.Scripts.Services.Ads;
using Caremont.Runtime.Core;
using Caremont.Runtime.Services;
using Caremont.Runtime.Timing;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Ads;

/// <summary>What <see cref="AdsSetup.Install"/> put in place.</summary>
public sealed record AdsInstallation(AdManager Ads, AnalyticsManager Analytics, AnalyticsTimer Timer, AdOverlays Overlays);

/// <summary>
/// Puts ads and analytics into a running game in one call: the event log in the
/// data folder, the play-time timer, the analytics and ad managers over the
/// simulated network, and the overlays that show its ads.
/// </summary>
public static class AdsSetup
{
    /// <param name="services">The object the managers live on (the game's services object).</param>
    /// <param name="overlayParent">Build it after every other screen so the ads draw on top (the canvas itself serves).</param>
    /// <param name="dataDirectory">The player's data folder; null keeps the event log in memory.</param>
    public static AdsInstallation Install(GameObject services, UIElement overlayParent, ViewManager views, string? dataDirectory,
        IHttpService http, AdSettings? settings = null, IWallClock? wallClock = null, DateCheckSettings? dateCheck = null)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(overlayParent);
        ArgumentNullException.ThrowIfNull(views);
        AnalyticsServices.Configure(dataDirectory);
        settings ??= AdSettings.LoadDefault();
        var provider = settings.CreateSimulatedProvider(AdManager.LifetimeAdsValue);

        var timer = services.AddComponent(new AnalyticsTimer()).Init(http, wallClock ?? SystemWallClock.Instance, dateCheck ?? DateCheckSettings.Current);
        var analytics = services.AddComponent(new AnalyticsManager());
        var ads = services.AddComponent(new AdManager()).Init(provider, settings: settings);
        var overlays = AdOverlays.Build(overlayParent, provider);
        overlays.RegisterWith(views);
        return new AdsInstallation(ads, analytics, timer, overlays);
    }
}
