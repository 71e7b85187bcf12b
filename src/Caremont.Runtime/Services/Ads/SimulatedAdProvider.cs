using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Randomness;

namespace Caremont.Runtime.Services.Ads;

/// <summary>
/// An ad network that lives in the process. A rewarded video pays once it has
/// been on screen for <see cref="RewardedDurationSeconds"/> real seconds (or on
/// <see cref="Complete"/>); an early <see cref="Close"/> ends it without a reward.
/// Availability per format is always, never or a fill rate rolled at each load;
/// rewarded videos load by themselves, as mediation services do, and retry every
/// <see cref="ReloadSeconds"/> after a miss. The host draws <see cref="CurrentAd"/>.
/// </summary>
public sealed class SimulatedAdProvider : IAdProvider
{
    public const string BannerUnit = "banner";
    public const string RewardedUnit = "reward_video";
    public const string InterstitialUnit = "interstitial";
    public const string DefaultName = "SimulatedAds";

    private readonly GameRandom _random;
    private bool _rewardedLoaded;
    private bool _interstitialReady;
    private bool _bannerLoaded;
    private bool _paused;
    private float _reloadIn;

    public SimulatedAdProvider(GameRandom? random = null) => _random = random ?? new GameRandom();

    public string Name { get; init; } = DefaultName;
    public bool IsInitialised { get; private set; }
    public bool PauseGameWhileAdShown { get; set; }

    public AdAvailability RewardedAvailability { get; set; } = AdAvailability.Always;
    public AdAvailability InterstitialAvailability { get; set; } = AdAvailability.Always;
    public AdAvailability BannerAvailability { get; set; } = AdAvailability.Always;

    public float RewardedDurationSeconds { get; set; } = 6f;
    /// <summary>An interstitial closes itself after this long; 0 keeps it until the player closes it.</summary>
    public float InterstitialDurationSeconds { get; set; } = 8f;
    public float InterstitialCloseDelaySeconds { get; set; } = 2f;
    /// <summary>Real seconds between automatic rewarded loads after a miss.</summary>
    public float ReloadSeconds { get; set; } = 3f;
    /// <summary>True: an ad that has run its length ends by itself, so a host that draws no overlay never stays stuck.</summary>
    public bool AutoFinish { get; set; } = true;

    public double RewardedRevenue { get; set; } = 0.02;
    public double InterstitialRevenue { get; set; } = 0.01;
    public double BannerRevenue { get; set; } = 0.001;
    /// <summary>Revenue reported as lifetime value; seed it with the stored value so it carries across runs.</summary>
    public double LifetimeRevenue { get; set; }

    /// <summary>The ad on screen, or null.</summary>
    public SimulatedAd? CurrentAd { get; private set; }
    public bool IsShowingAd => CurrentAd != null;
    public bool IsPaused => _paused;
    /// <summary>Stops the ad's clock while the player reads a "close without reward?" question.</summary>
    public bool IsHeld { get; set; }

    // What the game asked for, for inspection and tests.
    public string? AppKey { get; private set; }
    public bool HasUserConsent { get; private set; }
    public IReadOnlyList<AdFormat> AdUnits { get; private set; } = Array.Empty<AdFormat>();
    public int InterstitialLoadRequests { get; private set; }
    public int BannerLoadRequests { get; private set; }
    public int RewardedShowRequests { get; private set; }
    public int InterstitialShowRequests { get; private set; }
    public string? LastPlacement { get; private set; }

    public event Action<AdFormat>? AdLoaded;
    public event Action<AdFormat, string>? AdLoadFailed;
    public event Action<AdFormat, string>? AdShown;
    public event Action<AdFormat, string>? AdShowFailed;
    public event Action<AdFormat, string>? AdClosed;
    public event Action<string>? RewardEarned;
    public event Action<ImpressionData>? ImpressionDataReady;

    public bool IsRewardedVideoAvailable => IsInitialised && _rewardedLoaded && CurrentAd == null;
    public bool IsInterstitialReady => IsInitialised && _interstitialReady && CurrentAd == null;
    public bool IsBannerVisible { get; private set; }

    public void Initialise(string appKey, bool hasUserConsent, IReadOnlyList<AdFormat> adUnits)
    {
        AppKey = appKey;
        HasUserConsent = hasUserConsent;
        AdUnits = adUnits?.ToArray() ?? Array.Empty<AdFormat>();
        IsInitialised = true;
        Log.Info($"{Name}: initialised ({(hasUserConsent ? "personalised" : "non-personalised")} ads).");
        LoadRewarded();
    }

    public void ShowRewardedVideo(string placement)
    {
        RewardedShowRequests++;
        LastPlacement = placement;
        if (!IsRewardedVideoAvailable)
        {
            Raise(AdShowFailed, AdFormat.RewardedVideo, placement ?? "");
            return;
        }
        _rewardedLoaded = false;
        Open(AdFormat.RewardedVideo, placement ?? "", RewardedDurationSeconds, 0f, RewardedUnit, RewardedRevenue);
    }

    public void LoadInterstitial()
    {
        InterstitialLoadRequests++;
        if (!IsInitialised) { Raise(AdLoadFailed, AdFormat.Interstitial, "not initialised"); return; }
        _interstitialReady = InterstitialAvailability.Roll(_random);
        if (_interstitialReady) Raise(AdLoaded, AdFormat.Interstitial);
        else Raise(AdLoadFailed, AdFormat.Interstitial, "no fill");
    }

    public void ShowInterstitial(string placement)
    {
        InterstitialShowRequests++;
        LastPlacement = placement;
        if (!IsInterstitialReady)
        {
            Raise(AdShowFailed, AdFormat.Interstitial, placement ?? "");
            return;
        }
        _interstitialReady = false;
        Open(AdFormat.Interstitial, placement ?? "", InterstitialDurationSeconds, InterstitialCloseDelaySeconds, InterstitialUnit, InterstitialRevenue);
    }

    public void LoadBanner(BannerSize size, BannerPosition position)
    {
        BannerLoadRequests++;
        _bannerLoaded = IsInitialised && BannerAvailability.Roll(_random);
        if (_bannerLoaded) Raise(AdLoaded, AdFormat.Banner);
        else Raise(AdLoadFailed, AdFormat.Banner, IsInitialised ? "no fill" : "not initialised");
    }

    public void DisplayBanner()
    {
        if (!_bannerLoaded || IsBannerVisible) return;
        IsBannerVisible = true;
        Raise(AdShown, AdFormat.Banner, BannerUnit);
        ReportImpression(BannerUnit, BannerUnit, BannerRevenue);
    }

    public void HideBanner() => IsBannerVisible = false;

    public void SetPaused(bool paused) => _paused = paused;

    public void Tick(float unscaledDeltaSeconds)
    {
        if (!(unscaledDeltaSeconds > 0) || !float.IsFinite(unscaledDeltaSeconds)) return;
        if (IsInitialised && !_rewardedLoaded && CurrentAd == null)
        {
            _reloadIn -= unscaledDeltaSeconds;
            if (_reloadIn <= 0) LoadRewarded();
        }

        var ad = CurrentAd;
        if (ad == null || _paused || IsHeld) return;
        ad.ElapsedSeconds += unscaledDeltaSeconds;
        if (ad.DurationSeconds <= 0 && !ad.IsRewarded) return;
        if (ad.ElapsedSeconds < ad.DurationSeconds) return;
        if (ad.IsRewarded) Pay(ad);
        if (AutoFinish) Finish(ad);
    }

    /// <summary>The player watched to the end: a rewarded video pays, then the ad closes. False when nothing is showing.</summary>
    public bool Complete()
    {
        var ad = CurrentAd;
        if (ad == null) return false;
        ad.ElapsedSeconds = MathF.Max(ad.ElapsedSeconds, ad.DurationSeconds);
        if (ad.IsRewarded) Pay(ad);
        Finish(ad);
        return true;
    }

    /// <summary>The close button: ends the ad; a video closed before its end pays nothing.</summary>
    public bool Close()
    {
        var ad = CurrentAd;
        if (ad == null) return false;
        Finish(ad);
        return true;
    }

    private void LoadRewarded()
    {
        _rewardedLoaded = RewardedAvailability.Roll(_random);
        _reloadIn = MathF.Max(0.1f, ReloadSeconds);
        if (_rewardedLoaded) Raise(AdLoaded, AdFormat.RewardedVideo);
        else Raise(AdLoadFailed, AdFormat.RewardedVideo, "no fill");
    }

    private void Open(AdFormat format, string placement, float duration, float closeDelay, string unit, double revenue)
    {
        IsHeld = false;
        var ad = new SimulatedAd(format, placement, MathF.Max(0f, duration), MathF.Max(0f, closeDelay));
        CurrentAd = ad;
        Raise(AdShown, format, placement);
        ReportImpression(unit, placement, revenue);
    }

    private void Pay(SimulatedAd ad)
    {
        if (ad.Rewarded) return;
        ad.Rewarded = true;
        Raise(RewardEarned, ad.Placement);
    }

    private void Finish(SimulatedAd ad)
    {
        if (!ReferenceEquals(CurrentAd, ad)) return;
        CurrentAd = null;
        IsHeld = false;
        // The next video starts loading as the last one closes.
        if (ad.IsRewarded) LoadRewarded();
        Raise(AdClosed, ad.Format, ad.Placement);
    }

    private void ReportImpression(string unit, string placement, double revenue)
    {
        LifetimeRevenue += revenue;
        Raise(ImpressionDataReady, new ImpressionData(unit, Name, placement, revenue, LifetimeRevenue));
    }

    // A failing listener must not keep the others (or the provider's own state) from moving on.
    private static void Raise<T>(Action<T>? handlers, T arg)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T>)d)(arg); }
            catch (Exception e) { Log.Exception(e, "Ad event listener failed"); }
        }
    }

    private static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 a, T2 b)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T1, T2>)d)(a, b); }
            catch (Exception e) { Log.Exception(e, "Ad event listener failed"); }
        }
    }
}
