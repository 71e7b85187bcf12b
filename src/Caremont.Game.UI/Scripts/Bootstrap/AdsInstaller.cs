using _Game.Scripts.UI.Common;
using _Game.Scripts.Bot;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Session;
using _Game.Scripts.UI.Generator;
using _Game.Scripts.UI.Hud;
using _Game.Scripts.UI.Ads;
using _Game.Scripts.Services.Ads;
using _Game.Scripts.Services.Analytics;
using Caremont.Runtime.Core;
using Caremont.Runtime.Services;

namespace _Game.Scripts.Bootstrap;

/// <summary>Ads, analytics and their overlays, and the room the banner takes from the HUD and the popups.</summary>
internal sealed class AdsInstaller
{
    private readonly GameSession _session;
    private bool _bannerInsetPending;

    public AdsInstaller(GameSession session) => _session = session;

    public AdsInstallation? Ads { get; private set; }

    public void Build(GameObject root, IHttpService http, string servicesPath)
    {
        var s = _session;
        var ads = AdsSetup.Install(s.Scene.CreateObject("Ads", root.Transform), s.Canvas, s.Views, s.Paths?.DataDirectory, http, s.Options.AdSettings,
            wallClock: s.DeviceClock, dateCheck: DateCheckSettings.Load(servicesPath));
        Ads = ads;
        ads.Overlays.Banner.VisibilityChanged += shown =>
        {
            // A screen that puts the banner away for a while leaves the HUD where it was:
            // the bottom row must not jump down under a popup and back up after it.
            if (!shown && GameManager.ActiveViews.Count > 0)
            {
                _bannerInsetPending = true;
                return;
            }
            ApplyBannerInset(shown ? AdBannerStrip.Height : 0f);
        };
    }

    // A banner that stays away once every popup has closed gives its room back.
    public void Frame()
    {
        if (_bannerInsetPending && GameManager.ActiveViews.Count == 0 && Ads is { } ads && !ads.Overlays.Banner.IsVisible) ApplyBannerInset(0f);
    }

    private void ApplyBannerInset(float inset)
    {
        _bannerInsetPending = false;
        GameHUD.Instance?.SetBottomInset(inset);
        if (GeneratorUI.instance != null) GeneratorUI.instance.BottomInset = inset;
        KeepPopupsAboveBanner(inset);
    }

    /// <summary>
    /// Popups whose card fits itself to its view end where the banner begins, so the card
    /// shrinks above it instead of hiding its bottom row under the banner.
    /// </summary>
    private void KeepPopupsAboveBanner(float inset)
    {
        var views = _session.Views.Views;
        for (var v = 0; v < views.Count; v++)
        {
            var view = views[v];
            for (var i = 0; i < view.Children.Count; i++)
            {
                if (view.Children[i] is not FitToScreen) continue;
                view.Stretch(bottom: inset);
                break;
            }
        }
    }
}
