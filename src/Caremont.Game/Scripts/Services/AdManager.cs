using _Game.Scripts.Routing;
using _Game.Scripts.Session;
using System.Collections;
using System.Globalization;
using _Game.Scripts.Data;
using _Game.Scripts.Services.Ads;
using _Game.Scripts.Services.Analytics;
using _Game.Scripts.Tutorial;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Prefs;
using Caremont.Runtime.Services.Ads;
using Caremont.Runtime.Services.Analytics;

namespace _Game.Scripts.Services;

/// <summary>
/// The game's only door to advertising: starts the mediation service after the
/// consent question, keeps the bottom banner up, shows rewarded videos and
/// reports their outcome, gates interstitials on play time, tutorial and a
/// cooldown, keeps the lifetime ad counters and forwards impression revenue.
/// Operations are static so screens call them directly.
/// </summary>
public sealed class AdManager : Component
{
    public const string LifetimeAdsValueKey = "LifetimeAdsValue";
    public const string TotalInterstitialsWatchedKey = "TotalInterstitialsWatched";
    public const string TotalRewardedVideosWatchedKey = "TotalRewardedVideosWatched";
    /// <summary>Where the tutorial keeps its step.</summary>
    public const string TutorialStepKey = "TutorialStep";
    public const int TutorialDoneStep = 5;
    public const string RevenueCurrency = "USD";

    private static readonly AdFormat[] AdUnits = { AdFormat.RewardedVideo, AdFormat.Banner, AdFormat.Interstitial };
    // The guide's stored step; a guide that was skipped counts as complete.
    internal static readonly Func<int> DefaultTutorialStep = static () => TutorialState.Current.GateStep;
    internal static readonly Action<UIViewId.Common> DefaultShowView = static id => id.Show();

    public static AdManager? instance { get => SessionContext.Current.Get<AdManager>(); set => SessionContext.Current.Set(value); }

    // What the ads keep between calls belongs to the running session.
    private sealed class AdState
    {
        public float ShowInterAfter;
        public Action<bool>? RvResult;
    }

    private static AdState S => SessionContext.Current.Service<AdState>();

    /// <summary>The running session's ad network, consent, settings and outlets (a test installs its own).</summary>
    public static AdServices Services => SessionContext.Current.Service<AdServices>();

    private readonly AppBackgroundTracker _background;
    private IAdProvider? _registeredProvider;
    /// <summary>The time scale to put back when the ad that paused the game closes; null while not paused.</summary>
    private float? _scaleBeforeAd;

    public AdManager() => _background = new AppBackgroundTracker(paused => Provider.SetPaused(paused));

    /// <summary>Shows a view of the Common set; routes through the installed view manager unless replaced.</summary>
    public static Action<UIViewId.Common>? ShowNoAdsView => Services.ShowNoAdsView;

    /// <summary>The tutorial's current step; the stored step, else done when the tutorial says so.</summary>
    public static Func<int> TutorialStepSource => Services.TutorialStepSource;

    public static IAdProvider Provider => Services.Provider;

    public static IConsentService Consent => Services.Consent;

    public static AdSettings Settings => Services.Settings;

    /// <summary>Remaining interstitial cooldown in seconds.</summary>
    public static float ShowInterAfter => S.ShowInterAfter;

    public static bool HasPendingRewardedRequest => S.RvResult != null;

    /// <summary>True once the start-up sequence has registered the mediation handlers.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>True while a full-screen ad holds the game's time still.</summary>
    public bool IsGamePausedForAd => _scaleBeforeAd.HasValue;

    public static float LifetimeAdsValue
    {
        get => PlayerPrefsUtility.GetFloat(LifetimeAdsValueKey, 0f);
        set => PlayerPrefsUtility.SetFloat(LifetimeAdsValueKey, value);
    }

    public static int TotalInterstitialsWatched
    {
        get => PlayerPrefsUtility.GetInt(TotalInterstitialsWatchedKey, 0);
        set => PlayerPrefsUtility.SetInt(TotalInterstitialsWatchedKey, value);
    }

    public static int TotalRewardedVideosWatched
    {
        get => PlayerPrefsUtility.GetInt(TotalRewardedVideosWatchedKey, 0);
        set => PlayerPrefsUtility.SetInt(TotalRewardedVideosWatchedKey, value);
    }

    public static bool CanShowInter =>
        AnalyticsTimer.TotalTimeSpent >= (float)GameConfig.GameplayTimeToShowInter
        && ReadTutorialStep() >= TutorialDoneStep
        && S.ShowInterAfter <= 0f;

    /// <summary>Injects the services; call before the component starts. Null keeps the current one.</summary>
    public AdManager Init(IAdProvider? provider = null, IConsentService? consent = null, AdSettings? settings = null)
    {
        var services = Services;
        if (provider != null) services.Provider = provider;
        if (consent != null) services.Consent = consent;
        if (settings != null) services.Settings = settings;
        return this;
    }

    protected override void Awake()
    {
        if (instance != null && !instance.IsDestroyed && !ReferenceEquals(instance, this))
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
    }

    protected override void OnEnable()
    {
        if (!IsLive) return;
        _background.Attach(Scene.App);
    }

    protected override void OnDisable() => _background.Detach();

    protected override void Start()
    {
        if (!IsLive) return;
        StartCoroutine(StartUp());
    }

    protected override void Update()
    {
        if (!IsLive) return;
        if (S.ShowInterAfter > 0f) S.ShowInterAfter -= Time.DeltaTime;
        var provider = Provider;
        try { provider.Tick(Time.UnscaledDeltaTime); }
        catch (Exception e) { Log.Exception(e, "Ad service tick failed"); }
        // A provider swapped or failing mid-ad must not leave the game frozen.
        if (_scaleBeforeAd.HasValue && !SafeIsShowing(provider)) ResumeGameAfterAd();
    }

    protected override void OnDestroy()
    {
        ResumeGameAfterAd();
        UnregisterHandlers();
        _background.Detach();
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private bool IsLive => ReferenceEquals(instance, this);

    private IEnumerator StartUp()
    {
        var settings = Settings;
        yield return new WaitForSeconds(settings.StartDelaySeconds);

        if (settings.ShouldGatherConsent)
        {
            var consent = Consent;
            consent.RequestConsentInfoUpdate(false, error =>
            {
                if (error != null) Log.Error(error);
                else Log.Info("Consent Status:" + consent.Status);
            });
            yield return new WaitForSeconds(settings.ConsentFormDelaySeconds);
            // The sequence does not wait for the answer: ads start either way.
            consent.LoadAndShowConsentFormIfRequired(error =>
            {
                if (error != null) Log.Error("Consent Error:" + error);
                else if (consent.CanRequestAds) Log.Info("Consent CanRequestAds:" + bool.TrueString);
            });
        }

        var provider = Provider;
        try
        {
            provider.Initialise(settings.AppKey, Consent.HasConsent, AdUnits);
            provider.PauseGameWhileAdShown = true;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Ad service could not be initialised");
        }

        yield return null;

        try
        {
            AnalyticsServices.Analytics.SubscribeImpressionData(provider);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Impression data subscription failed");
        }
        RegisterHandlers(provider);
        IsStarted = true;

        S.ShowInterAfter = GameConfig.InterCooldownTimer;
        LoadInterstitial();
        LoadRewardedVideo();
        ShowBanner();
    }

    private void RegisterHandlers(IAdProvider provider)
    {
        UnregisterHandlers();
        _registeredProvider = provider;
        provider.RewardEarned += RewardedVideoOnAdRewardedEvent;
        provider.AdShown += OnAdShown;
        provider.AdClosed += OnAdClosed;
        provider.ImpressionDataReady += OnImpressionDataReadyEvent;
    }

    private void UnregisterHandlers()
    {
        var provider = _registeredProvider;
        if (provider == null) return;
        provider.RewardEarned -= RewardedVideoOnAdRewardedEvent;
        provider.AdShown -= OnAdShown;
        provider.AdClosed -= OnAdClosed;
        provider.ImpressionDataReady -= OnImpressionDataReadyEvent;
        _registeredProvider = null;
    }

    private void OnAdShown(AdFormat format, string placement)
    {
        if (format == AdFormat.Banner) return;
        PauseGameForAd();
        if (format == AdFormat.Interstitial) InterstitialOnAdShowSucceededEvent(placement);
    }

    private void OnAdClosed(AdFormat format, string placement)
    {
        if (format == AdFormat.Banner) return;
        ResumeGameAfterAd();
        if (format == AdFormat.RewardedVideo) RewardedVideoOnAdClosedEvent(placement);
        else if (format == AdFormat.Interstitial) InterstitialOnAdCloseEvent(placement);
    }

    // The phone's mediation service freezes the game under an ad; here the frame clock's scale does it.
    private void PauseGameForAd()
    {
        if (_scaleBeforeAd.HasValue || IsDestroyed || !SafePauseWanted(Provider)) return;
        _scaleBeforeAd = Time.TimeScale;
        Time.TimeScale = 0f;
    }

    private void ResumeGameAfterAd()
    {
        if (!_scaleBeforeAd.HasValue) return;
        var scale = _scaleBeforeAd.Value;
        _scaleBeforeAd = null;
        if (gameObject != null) Time.TimeScale = scale;
    }

    private static bool SafeIsShowing(IAdProvider provider)
    {
        try { return provider.IsShowingAd; }
        catch (Exception e) { Log.Exception(e, "Ad service state unavailable"); return false; }
    }

    private static bool SafePauseWanted(IAdProvider provider)
    {
        try { return provider.PauseGameWhileAdShown; }
        catch (Exception e) { Log.Exception(e, "Ad service state unavailable"); return false; }
    }

    // ---- rewarded video ----

    /// <summary>
    /// Requests a rewarded video; <paramref name="onAdClosed"/> gets true once the
    /// reward is earned, or false at once when no video is available. A newer
    /// request replaces this one, whose callback is then never called.
    /// </summary>
    public static void ShowRewardedAd(Placement placement, Action<bool>? onAdClosed)
    {
        S.RvResult = onAdClosed;
        var provider = Provider;
        var placementName = placement.ToString();

        if (!provider.IsRewardedVideoAvailable)
        {
            OnRvFail();
            ShowNoAds();
            return;
        }

        TotalRewardedVideosWatched++;
        SendAdEvent(AdAction.Show, AdType.RewardedVideo, provider.Name, placementName);
        try
        {
            provider.ShowRewardedVideo(placementName);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Rewarded video could not be shown");
        }
    }

    /// <summary>Completes the pending request with a reward; nothing pending, nothing happens.</summary>
    public static void OnRvSuccess()
    {
        var callback = S.RvResult;
        if (callback == null) return;
        AnalyticsManager.OnRvWatched("Reward");
        // Cleared before the call: a callback that asks for the next video must not lose it.
        S.RvResult = null;
        Invoke(callback, true);
        GameConfig.RewardVideosWatchedToday++;
    }

    public static void OnRvFail()
    {
        var callback = S.RvResult;
        S.RvResult = null;
        if (callback != null) Invoke(callback, false);
        LoadRewardedVideo();
        LoadInterstitial();
    }

    public static void RewardedVideoOnAdRewardedEvent(string placement) => OnRvSuccess();

    /// <summary>Closing never completes the request: a video closed before its reward leaves it pending.</summary>
    public static void RewardedVideoOnAdClosedEvent(string placement)
    {
        S.ShowInterAfter = GameConfig.InterCooldownTimer;
        LoadRewardedVideo();
    }

    // ---- interstitial ----

    public static void ShowInterstitialAd(Placement placement, bool forceShow)
    {
        if (!forceShow && !CanShowInter) return;
        var provider = Provider;
        if (!provider.IsInterstitialReady)
        {
            LoadInterstitial();
            return;
        }
        S.ShowInterAfter = GameConfig.InterCooldownTimer;
        TotalInterstitialsWatched++;
        try
        {
            provider.ShowInterstitial(placement.ToString());
        }
        catch (Exception e)
        {
            Log.Exception(e, "Interstitial could not be shown");
        }
    }

    /// <summary>
    /// Loads the next one. An interstitial is no rewarded video: a rewarded request
    /// still pending here (its video closed early) is neither paid nor dropped, so a
    /// reward event the network delivers late for that video still reaches it.
    /// </summary>
    public static void InterstitialOnAdShowSucceededEvent(string placement) => LoadInterstitial();

    public void InterstitialOnAdCloseEvent(string placement) => S.ShowInterAfter = GameConfig.InterCooldownTimer;

    // ---- loads and banner ----

    public static void LoadInterstitial() => Call(static p => p.LoadInterstitial(), "Interstitial load failed");

    /// <summary>The mediation interface loads rewarded videos by itself; this sends its interstitial load request.</summary>
    public static void LoadRewardedVideo() => Call(static p => p.LoadInterstitial(), "Rewarded video load failed");

    public static void ShowBanner() => Call(static p =>
    {
        p.LoadBanner(BannerSize.Standard, BannerPosition.Bottom);
        p.DisplayBanner();
    }, "Banner could not be shown");

    public static void HideBanner() => Call(static p => p.HideBanner(), "Banner could not be hidden");

    // ---- impression revenue ----

    public static void OnImpressionDataReadyEvent(ImpressionData? impression)
    {
        if (impression == null) return;
        var adUnit = impression.AdUnit ?? "";
        var network = impression.AdNetwork ?? "";
        var placement = impression.Placement ?? "";

        if (adUnit == "reward_video") SendAdEvent(AdAction.RewardReceived, AdType.RewardedVideo, network, placement);
        else if (adUnit == "interstitial") SendAdEvent(AdAction.Show, AdType.Interstitial, network, placement);
        else if (adUnit.Contains("banner", StringComparison.OrdinalIgnoreCase)) SendAdEvent(AdAction.Show, AdType.Banner, network, placement);

        if (impression.LifetimeRevenue is double lifetime) LifetimeAdsValue = (float)lifetime;

        string platform;
        try { platform = Provider.Name; }
        catch (Exception e) { Log.Exception(e, "Ad service name unavailable"); platform = ""; }

        try
        {
            var attribution = AnalyticsServices.Attribution;
            attribution.TrackAdRevenue(new AdRevenueRecord(platform, RevenueCurrency, impression.Revenue ?? 0d, placement, adUnit));
            attribution.TrackEvent("ltv", [new AttributionParameter("ltv", LifetimeAdsValue)]);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Ad revenue could not be sent to attribution");
        }
    }

    // ---- helpers ----

    private static int ReadTutorialStep()
    {
        try
        {
            return TutorialStepSource();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Tutorial step unavailable; treating the tutorial as running");
            return 0;
        }
    }

    private static void ShowNoAds()
    {
        var show = ShowNoAdsView;
        if (show == null)
        {
            Log.Warning("No rewarded video available; the NoAds view is not wired.");
            return;
        }
        try { show(UIViewId.Common.NoAds); }
        catch (Exception e) { Log.Exception(e, "NoAds view could not be shown"); }
    }

    private static void SendAdEvent(AdAction action, AdType type, string network, string placement)
    {
        try { AnalyticsServices.Analytics.NewAdEvent(action, type, network, placement); }
        catch (Exception e) { Log.Exception(e, "Ad event could not be sent"); }
    }

    private static void Invoke(Action<bool> callback, bool result)
    {
        try { callback(result); }
        catch (Exception e) { Log.Exception(e, string.Format(CultureInfo.InvariantCulture, "Rewarded video callback ({0}) failed", result)); }
    }

    private static void Call(Action<IAdProvider> action, string failure)
    {
        try { action(Provider); }
        catch (Exception e) { Log.Exception(e, failure); }
    }

    internal static void ResetTutorialSource() => Services.TutorialStepSource = DefaultTutorialStep;

    /// <summary>Test hook: sets the cooldown as if an ad had just closed or time had run.</summary>
    internal static void SetCooldown(float seconds) => S.ShowInterAfter = seconds;
}
