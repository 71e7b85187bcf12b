namespace Caremont.Runtime.Services.Ads;

/// <summary>
/// An ad mediation service. Events are raised on the main thread, from the
/// provider's own calls or from <see cref="Tick"/>.
/// </summary>
public interface IAdProvider
{
    /// <summary>The network's own name, as analytics and attribution records carry it.</summary>
    string Name { get; }
    bool IsInitialised { get; }

    /// <summary>Starts the service; <paramref name="hasUserConsent"/> selects personalised ads.</summary>
    void Initialise(string appKey, bool hasUserConsent, IReadOnlyList<AdFormat> adUnits);

    /// <summary>When set, the host is expected to pause the game while an ad covers it.</summary>
    bool PauseGameWhileAdShown { get; set; }

    /// <summary>A rewarded video or an interstitial covers the game.</summary>
    bool IsShowingAd { get; }

    bool IsRewardedVideoAvailable { get; }
    void ShowRewardedVideo(string placement);

    bool IsInterstitialReady { get; }
    void LoadInterstitial();
    void ShowInterstitial(string placement);

    bool IsBannerVisible { get; }
    void LoadBanner(BannerSize size, BannerPosition position);
    void DisplayBanner();
    void HideBanner();

    /// <summary>The application went to the background (true) or returned (false).</summary>
    void SetPaused(bool paused);

    /// <summary>Advances provider-side timers by real seconds; once per frame from the main thread.</summary>
    void Tick(float unscaledDeltaSeconds);

    event Action<AdFormat>? AdLoaded;
    event Action<AdFormat, string>? AdLoadFailed;
    /// <summary>An ad went on screen under the given placement.</summary>
    event Action<AdFormat, string>? AdShown;
    event Action<AdFormat, string>? AdShowFailed;
    event Action<AdFormat, string>? AdClosed;
    /// <summary>A rewarded video was watched to its end; carries the placement.</summary>
    event Action<string>? RewardEarned;
    event Action<ImpressionData>? ImpressionDataReady;
}
