using Caremont.Runtime.Randomness;
using Caremont.Runtime.Services.Ads;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Ads;

/// <summary>
/// Everything the simulated ad network puts on screen: the rewarded and
/// interstitial overlays, the bottom banner and the NoAds popup. An element in
/// the tree follows the network every frame, so nothing else has to tell the
/// overlays when an ad starts or ends.
/// </summary>
public sealed class AdOverlays
{
    private readonly Driver _driver;
    // Cached so following the network every frame allocates nothing.
    private readonly Action _resetRewarded;
    private readonly Action _resetInterstitial;

    private AdOverlays(UIElement parent, SimulatedAdProvider provider, bool tickProvider)
    {
        Provider = provider;
        // Built in drawing order: banner under the popups, the ad overlays above everything.
        Banner = new AdBannerStrip(parent);
        NoAds = NoAdsPopup.Build(parent);
        Interstitial = new InterstitialAdOverlay(parent);
        Rewarded = new RewardedAdOverlay(parent);
        Rewarded.Bind(provider);
        Interstitial.Bind(provider);
        _resetRewarded = Rewarded.Reset;
        _resetInterstitial = Interstitial.Reset;
        _driver = parent.Add(new Driver(this, tickProvider));
        Rewarded.View.HideStarted.AddListener(() => OnHideAsked(Rewarded.View, AdFormat.RewardedVideo));
        Interstitial.View.HideStarted.AddListener(() => OnHideAsked(Interstitial.View, AdFormat.Interstitial));
    }

    public SimulatedAdProvider Provider { get; }
    public RewardedAdOverlay Rewarded { get; }
    public InterstitialAdOverlay Interstitial { get; }
    public AdBannerStrip Banner { get; }
    public UIView NoAds { get; }

    /// <summary>
    /// Builds the overlays under <paramref name="parent"/> (best the top of the
    /// canvas, after every other screen). <paramref name="tickProvider"/> advances
    /// the network's clock from the UI when no AdManager does it.
    /// </summary>
    public static AdOverlays Build(UIElement parent, SimulatedAdProvider provider, bool tickProvider = false)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(provider);
        return new AdOverlays(parent, provider, tickProvider);
    }

    /// <summary>Only NoAds is a popup the game routes to; the ad overlays follow the network on their own.</summary>
    public void RegisterWith(ViewManager views) => views.Register(NoAds);

    /// <summary>The back key: true when an ad on screen took it.</summary>
    public bool HandleBack()
    {
        var ad = Provider.CurrentAd;
        if (ad == null) return false;
        if (ad.Format == AdFormat.RewardedVideo) Rewarded.RequestClose();
        else if (ad.Format == AdFormat.Interstitial) Interstitial.RequestClose();
        return true;
    }

    /// <summary>Matches the screens to the network now rather than at the next frame.</summary>
    public void Sync() => _driver.Follow();

    private bool _hidingOurselves;

    // A view manager hiding an overlay (Esc on the top view) must not hide a running ad: it is a close request.
    private void OnHideAsked(UIView view, AdFormat format)
    {
        if (_hidingOurselves) return;
        var ad = Provider.CurrentAd;
        if (ad == null || ad.Format != format) return;
        HandleBack();
        if (Provider.CurrentAd == ad) view.Show();
    }

    private void Follow()
    {
        var ad = Provider.CurrentAd;
        FollowOne(Rewarded.View, ad != null && ad.Format == AdFormat.RewardedVideo, _resetRewarded);
        FollowOne(Interstitial.View, ad != null && ad.Format == AdFormat.Interstitial, _resetInterstitial);
        if (ad != null)
        {
            if (ad.Format == AdFormat.RewardedVideo) Rewarded.Refresh(ad);
            else if (ad.Format == AdFormat.Interstitial) Interstitial.Refresh(ad);
        }
        Banner.SetVisible(Provider.IsBannerVisible && ad == null);
    }

    private void FollowOne(UIView view, bool on, Action reset)
    {
        if (on)
        {
            if (view.IsHidden) reset();
            if (view.IsHidden || view.IsHiding) view.Show();
        }
        else if (!view.IsHidden && !view.IsHiding)
        {
            _hidingOurselves = true;
            try { view.Hide(); }
            finally { _hidingOurselves = false; }
        }
    }

    /// <summary>A network for the gallery: always fills, never runs out.</summary>
    internal static SimulatedAdProvider GalleryProvider()
    {
        var p = new SimulatedAdProvider(new GameRandom(1)) { AutoFinish = false };
        p.Initialise("gallery", true, new[] { AdFormat.RewardedVideo, AdFormat.Banner, AdFormat.Interstitial });
        return p;
    }

    private sealed class Driver : UIElement
    {
        private readonly AdOverlays _owner;
        private readonly bool _tick;

        public Driver(AdOverlays owner, bool tick) : base("AdDriver")
        {
            _owner = owner;
            _tick = tick;
            IgnoreLayout = true;
        }

        public void Follow() => _owner.Follow();

        protected override void OnUpdate(float unscaledDelta)
        {
            if (_tick) _owner.Provider.Tick(unscaledDelta);
            _owner.Follow();
        }
    }
}
