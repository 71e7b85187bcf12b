using Caremont.Runtime.Services.Ads;

namespace Caremont.Runtime.Services.Analytics;

/// <summary>Design, progression and ad events. Fire-and-forget: implementations never throw to the game.</summary>
public interface IAnalyticsService
{
    void Initialise();
    void NewDesignEvent(string eventId);
    void NewProgressionEvent(ProgressionStatus status, string progression);
    void NewAdEvent(AdAction action, AdType adType, string network, string placement);
    /// <summary>Starts recording the provider's impression-level revenue; a second call moves to the new provider.</summary>
    void SubscribeImpressionData(IAdProvider provider);
}
