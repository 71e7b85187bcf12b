/*
 * Draws the interstitial ad and keeps it in step with the SimulatedAd that the provider is
 * running. AdOverlays binds the provider after construction, calls Reset before showing a hidden
 * view, and then calls Refresh on each frame while the ad is current. Refresh lays out the card,
 * animates the picture from the ad's elapsed time and updates the close countdown. Closing goes
 * the other way: RequestClose only asks the provider, and the view is hidden later, when
 * AdOverlays sees that the ad is gone.
 */
using System.Numerics;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Services.Ads;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Ads;

/// <summary>
/// A between-screens ad: the overlay holds a made-up sponsor's card and a close
/// button that unlocks after a short delay.
/// </summary>
public sealed class InterstitialAdOverlay
{
    public const string ViewName = "Interstitial";
    public const string Brand = "Cloudstep";
    private static readonly Color Dusk = Color.FromHex("#3D348B");
    private static readonly Color Lilac = Color.FromHex("#B8B3E9");

    private readonly UIImage _card;
    private readonly UIImage _cardShadow;
    private readonly UIImage _moon;
    private readonly UIImage[] _stars = new UIImage[6];
    private readonly UIElement _slipper;
    private readonly UIText _closeIn;
    private SimulatedAdProvider? _provider;
    /// <summary>
    /// The last countdown value written: 0 or more is seconds left, -1 means the ad can be closed,
    /// and -2 means nothing written yet. Refresh never computes -2, so the first call after Reset
    /// always writes the button and text.
    /// </summary>
    private int _shownDelay = -2;
    private Vector2 _laidOutFor;

    public InterstitialAdOverlay(UIElement parent)
    {
        View = AdChrome.Overlay(parent, ViewName);
        AdChrome.SponsorTag(View, Brand);
        CloseButton = AdChrome.CloseButton(View);
        CloseButton.OnClick.AddListener(RequestClose);
        _closeIn = UiKit.Label(View, "CloseIn", "", 20, UiKit.Mint, align: TextAlign.Right);
        _closeIn.Place(new Vector2(1, 0), new Vector2(-96, 56), new Vector2(200, 30), new Vector2(1, 0.5f));

        _card = UiKit.Card(View, "Card", new Vector2(760, 470), 28);
        // The shadow is a separate element beside the card, so Layout has to scale and move both.
        // The lookup depends on UiKit.Card adding it to the view under this name.
        _cardShadow = (UIImage)View.Find("CardShadow")!;
        var sky = UiKit.Panel(_card, "Sky", new Vector2(0.5f, 0), new Vector2(0, 160), new Vector2(736, 296), Dusk, 22);
        sky.RaycastTarget = false;
        sky.ClipChildren = true;
        _moon = UiKit.Panel(sky, "Moon", new Vector2(0.8f, 0.3f), Vector2.Zero, new Vector2(90, 90), UiKit.Sun, 9999);
        _moon.RaycastTarget = false;
        for (var i = 0; i < _stars.Length; i++)
        {
            // The stars step right by 0.12 and cycle through three heights. Star 5 lands at x 0.68
            // and y 0.39, as fractions of the sky.
            _stars[i] = UiKit.Panel(sky, "Star" + i, new Vector2(0.08f + i * 0.12f, 0.15f + (i % 3) * 0.12f), Vector2.Zero, new Vector2(10, 10), Color.White, 5);
            _stars[i].RaycastTarget = false;
        }
        var cloudA = UiKit.Panel(sky, "CloudA", new Vector2(0.5f, 1), new Vector2(-40, -20), new Vector2(520, 90), Lilac, 45);
        cloudA.RaycastTarget = false;
        var cloudB = UiKit.Panel(sky, "CloudB", new Vector2(0.5f, 1), new Vector2(120, -60), new Vector2(260, 90), Color.White.WithAlpha(0.9f), 45);
        cloudB.RaycastTarget = false;
        _slipper = sky.Add(new UIElement("Slipper"));
        _slipper.Place(new Vector2(0.35f, 1), new Vector2(0, -96), new Vector2(220, 90), new Vector2(0.5f));
        var sole = UiKit.Panel(_slipper, "Sole", new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(220, 34), UiKit.TealDark, 17);
        sole.RaycastTarget = false;
        var upper = UiKit.Panel(_slipper, "Upper", new Vector2(0.5f, 1), new Vector2(30, -40), new Vector2(150, 64), UiKit.TealLight, 30);
        upper.RaycastTarget = false;
        var pom = UiKit.Panel(_slipper, "Pom", new Vector2(0.5f, 1), new Vector2(60, -78), new Vector2(34, 34), Color.White, 17);
        pom.RaycastTarget = false;

        var headline = UiKit.Label(_card, "Headline", Brand + " Slippers", 36, UiKit.Ink, bold: true);
        headline.Place(new Vector2(0.5f, 0), new Vector2(0, 320), new Vector2(720, 46), new Vector2(0.5f, 0));
        var tagline = UiKit.Label(_card, "Tagline", "Soft soles for long night rounds", 24, Dusk, bold: true);
        tagline.Place(new Vector2(0.5f, 0), new Vector2(0, 368), new Vector2(720, 32), new Vector2(0.5f, 0));
        var small = UiKit.Label(_card, "SmallPrint", "A made-up sponsor. No slippers were sold.", 15, UiKit.InkSoft);
        small.Place(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(720, 20), new Vector2(0.5f, 1));
    }

    public UIView View { get; }
    public UIButton CloseButton { get; }
    public string CloseInText => _closeIn.Text;

    public void Bind(SimulatedAdProvider provider) => _provider = provider;

    /// <summary>The X (and Esc): closes once the delay is over, otherwise does nothing.</summary>
    public void RequestClose()
    {
        // Esc gets here without going through the button, so the delay must be checked here as
        // well as in the button's Interactable. The format check keeps a rewarded ad from being
        // closed by this overlay.
        var ad = _provider?.CurrentAd;
        if (ad == null || ad.Format != AdFormat.Interstitial || !ad.CanClose) return;
        _provider!.Close();
    }

    /// <summary>
    /// Without this, a new ad whose first wait equals the last one written would keep the old
    /// button state and text.
    /// </summary>
    internal void Reset() => _shownDelay = -2;

    internal void Refresh(SimulatedAd ad)
    {
        // The size is read on each refresh so that a resized window is followed; 1280 by 720
        // stands in while the view has no canvas.
        Layout(View.Canvas?.Size ?? new Vector2(1280, 720));
        var t = ad.ElapsedSeconds;
        // Sways 40 to either side. The absolute value makes the vertical move a hop that only goes
        // up from the resting place, between -96 and -110.
        _slipper.AnchoredPosition = new Vector2(MathF.Sin(t * 0.9f) * 40f, -96 + MathF.Abs(MathF.Sin(t * 1.8f)) * -14f);
        _moon.Scale = new Vector2(1f + MathF.Sin(t * 1.3f) * 0.05f);
        // Alpha swings between 0.35 and 1, and the 1.7 offset per star keeps them from twinkling
        // together.
        for (var i = 0; i < _stars.Length; i++) _stars[i].Alpha = 0.35f + 0.65f * (0.5f + 0.5f * MathF.Sin(t * 2.6f + i * 1.7f));

        // Rounded up, so 4.2 seconds left reads as 5 and the text does not reach 0 while part of a
        // second remains.
        var wait = ad.CanClose ? -1 : (int)MathF.Ceiling(ad.CloseRemainingSeconds);
        // Skips the button and the text, and the string it would build, on frames where the whole
        // second has not changed.
        if (wait == _shownDelay) return;
        _shownDelay = wait;
        CloseButton.Interactable = wait < 0;
        CloseButton.Alpha = wait < 0 ? 1f : 0.45f;
        _closeIn.Text = wait < 0 ? "" : "Close in " + AdChrome.Number(wait);
    }

    private void Layout(Vector2 size)
    {
        if (size == _laidOutFor) return;
        _laidOutFor = size;
        // Shrinks the card to fit but never enlarges it. At 1280 by 720 the ratios are about 1.59
        // and 1.19, so the scale stays 1; at 600 by 720 the width gives 560 / 780, about 0.72.
        var fit = MathF.Min(1f, MathF.Min((size.X - 40) / 780f, (size.Y - 150) / 480f));
        _card.Scale = new Vector2(fit);
        _cardShadow.Scale = new Vector2(fit);
        _card.AnchoredPosition = new Vector2(0, 20);
        // Sits 8 below the card, so change both offsets together.
        _cardShadow.AnchoredPosition = new Vector2(0, 28);
    }

    /// <summary>An interstitial one second in, its close button still locked.</summary>
    public static void Gallery(GalleryContext c)
    {
        var provider = AdOverlays.GalleryProvider();
        provider.InterstitialDurationSeconds = 0;
        provider.InterstitialCloseDelaySeconds = 5;
        var overlays = AdOverlays.Build(c.Canvas, provider, tickProvider: true);
        overlays.RegisterWith(c.Views);
        provider.LoadInterstitial();
        provider.ShowInterstitial("GeneralPause");
        overlays.Sync();
        // Sync shows the view with its usual fade; this asks for the finished state at once.
        overlays.Interstitial.View.Show(instant: true);
    }
}
