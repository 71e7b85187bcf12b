/*
 * Builds the whole rewarded-ad screen once in the constructor and afterwards only changes values
 * on it. Refresh copies one ad's state into the ring, bar, texts and sponsor art, and the _shown
 * fields remember what was last written so texts change only when their value does. Closing goes
 * through RequestClose, which either ends the ad on the bound provider or opens the warning and
 * sets the provider's IsHeld flag until the player decides. Bind has to come first for the buttons
 * to have any effect, and Reset has to run between ads because the same elements are reused.
 */
using System.Numerics;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Services.Ads;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Ads;

/// <summary>
/// The rewarded video break: a dark full-window overlay with the sponsor's
/// animated card, a countdown ring and a close button that first asks whether
/// the player really wants to leave without the reward.
/// </summary>
public sealed class RewardedAdOverlay
{
    public const string ViewName = "Rewarded";
    public const string WarningTitle = "Close this video?";
    public const string WarningBody = "You'll lose your reward if you close it now.";

    /// <summary>
    /// Refresh steps through these by index modulo the array's length, so lines can be added or
    /// removed freely as long as one remains; the constructor also reads entry 0.
    /// </summary>
    private static readonly string[] Taglines =
    {
        "Orange & ginger sparkle",
        "A bright sip for long shifts",
        "Now at every hospital kiosk",
    };

    private readonly SponsorArt _art;
    private readonly UIImage _card;
    private readonly UIImage _cardShadow;
    private readonly UIElement _ringGroup;
    private readonly UIText _tagline;
    private SimulatedAdProvider? _provider;
    /// <summary>
    /// The three _shown fields cache what the texts currently say. -1 can match no real second or
    /// tagline index, so it forces the next Refresh to write.
    /// </summary>
    private int _shownNumber = -1;
    private int _shownTagline = -1;
    private bool _shownRewarded;
    /// <summary>
    /// Window size the last Layout ran for. It starts at zero, so the first real size triggers a
    /// layout.
    /// </summary>
    private Vector2 _laidOutFor;

    public RewardedAdOverlay(UIElement parent)
    {
        View = AdChrome.Overlay(parent, ViewName);
        AdChrome.SponsorTag(View, SponsorArt.Brand);
        CloseButton = AdChrome.CloseButton(View);
        CloseButton.OnClick.AddListener(RequestClose);

        _card = UiKit.Card(View, "Card", new Vector2(560, 440), 28);
        // The shadow is fetched by name, so this depends on UiKit.Card adding an element called
        // "CardShadow" under the view. If that name changed, construction would fail here rather
        // than later in Layout, which moves and scales the shadow separately from the card.
        _cardShadow = (UIImage)View.Find("CardShadow")!;
        _cardShadow.Color = new Color(0, 0, 0, 0.4f);
        var sky = UiKit.Panel(_card, "Sky", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(536, 280), UiKit.Mint, 22);
        sky.RaycastTarget = false;
        // The art gets the same size as the sky panel it sits in; change both together or the
        // drawing no longer fills its background.
        _art = new SponsorArt(sky, new Vector2(536, 280));
        var headline = UiKit.Label(_card, "Headline", SponsorArt.Brand + " Vitamin Fizz", 34, UiKit.Ink, bold: true);
        headline.Place(new Vector2(0.5f, 0), new Vector2(0, 320), new Vector2(520, 44), new Vector2(0.5f, 0));
        _tagline = UiKit.Label(_card, "Tagline", Taglines[0], 24, SponsorArt.OrangeDeep, bold: true);
        _tagline.Place(new Vector2(0.5f, 0), new Vector2(0, 366), new Vector2(520, 32), new Vector2(0.5f, 0));
        var small = UiKit.Label(_card, "SmallPrint", "A made-up sponsor. Drink water too.", 15, UiKit.InkSoft);
        small.Place(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(520, 20), new Vector2(0.5f, 1));

        // The ring, number and captions share this group so that Layout can scale and move them as
        // one block beside or below the card.
        _ringGroup = View.Add(new UIElement("Countdown"));
        _ringGroup.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(260, 330), new Vector2(0.5f));
        var track = _ringGroup.Add(new UIImage("Track", "progress-ring") { Color = Color.White.WithAlpha(0.14f), RaycastTarget = false });
        track.Place(new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(220, 220), new Vector2(0.5f));
        // Same place and size as the track and added after it, so the faint track shows through
        // wherever the ring has drained.
        Ring = _ringGroup.Add(new UIImage("Ring", "progress-ring") { Color = UiKit.Sun, FillMethod = FillMethod.Radial360, FillAmount = 1, RaycastTarget = false });
        Ring.Place(new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(220, 220), new Vector2(0.5f));
        // Left empty on purpose: the first Refresh always fills it, because the cached number
        // starts at -1.
        Countdown = UiKit.Label(_ringGroup, "Seconds", "", 96, Color.White, bold: true);
        Countdown.Place(new Vector2(0.5f, 0), new Vector2(0, 104), new Vector2(200, 110), new Vector2(0.5f));
        Caption = UiKit.Label(_ringGroup, "Caption", "seconds", 26, UiKit.Mint, bold: true);
        Caption.Place(new Vector2(0.5f, 0), new Vector2(0, 258), new Vector2(260, 36), new Vector2(0.5f, 0));
        var unit = UiKit.Label(_ringGroup, "Unit", "until your reward", 20, UiKit.Mint.WithAlpha(0.7f));
        unit.Place(new Vector2(0.5f, 0), new Vector2(0, 292), new Vector2(260, 28), new Vector2(0.5f, 0));
        Unit = unit;

        var barTrack = UiKit.Panel(View, "BarTrack", new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(1000, 8), Color.White.WithAlpha(0.12f), 4);
        barTrack.RaycastTarget = false;
        // Stretched over its track, so Layout only has to resize the track and the fill follows.
        Bar = barTrack.Add(new UIImage("Bar") { Color = UiKit.Sun, CornerRadius = 4, FillMethod = FillMethod.Horizontal, FillAmount = 0, RaycastTarget = false });
        Bar.Stretch();
        BarTrack = barTrack;

        Warning = View.Add(new UIElement("Warning"));
        Warning.Stretch();
        var shade = UiKit.Fill(Warning, "Shade", UiKit.Shade);
        // The shade takes pointer input, so presses outside the box do not reach what lies under
        // the warning.
        shade.RaycastTarget = true;
        var box = UiKit.Card(Warning, "Box", new Vector2(560, 300));
        var icon = UiKit.Panel(box, "Icon", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(84, 84), UiKit.Coral, 42);
        var mark = UiKit.Label(icon, "Mark", "!", 56, Color.White, bold: true);
        mark.Stretch();
        var title = UiKit.Label(box, "Title", WarningTitle, 32, UiKit.Ink, bold: true);
        title.Place(new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(520, 44), new Vector2(0.5f, 0));
        var body = UiKit.Label(box, "Body", WarningBody, 22, UiKit.InkSoft);
        body.Wrap = true;
        body.Place(new Vector2(0.5f, 0), new Vector2(0, 112), new Vector2(500, 60), new Vector2(0.5f, 0));
        KeepWatchingButton = UiKit.Button(box, "KeepWatching", "Keep watching", new Vector2(0.5f, 1), new Vector2(-130, -52), new Vector2(236, 64), UiKit.TealLight);
        CloseAnywayButton = UiKit.Button(box, "CloseAnyway", "Close ad", new Vector2(0.5f, 1), new Vector2(130, -52), new Vector2(236, 64), UiKit.Coral);
        KeepWatchingButton.OnClick.AddListener(KeepWatching);
        CloseAnywayButton.OnClick.AddListener(CloseAnyway);
        Warning.SetActive(false);
    }

    public UIView View { get; }
    public UIButton CloseButton { get; }
    public UIImage Ring { get; }
    public UIText Countdown { get; }
    public UIText Caption { get; }
    public UIText Unit { get; }
    public UIImage Bar { get; }
    public UIElement Warning { get; }
    public UIButton KeepWatchingButton { get; }
    public UIButton CloseAnywayButton { get; }
    public bool IsWarningOpen => Warning.ActiveSelf;
    private UIImage BarTrack { get; }

    /// <summary>
    /// Until a provider is bound, RequestClose finds no current ad and returns without doing
    /// anything.
    /// </summary>
    public void Bind(SimulatedAdProvider provider) => _provider = provider;

    /// <summary>The X (and Esc): a paid video closes at once, an unpaid one asks first and holds the countdown.</summary>
    public void RequestClose()
    {
        var ad = _provider?.CurrentAd;
        // Ads that are not rewarded are ignored here, so this overlay cannot close another kind of
        // ad that happens to be current.
        if (ad == null || !ad.IsRewarded) return;
        // Checked before the warning state: once the reward is earned there is nothing to lose, so
        // the ad closes without asking.
        if (ad.Rewarded) { _provider!.Close(); return; }
        // A second request while the warning is up counts as "Keep watching", so repeated Esc
        // presses toggle the warning and never abandon the reward.
        if (IsWarningOpen) { KeepWatching(); return; }
        Warning.SetActive(true);
        // The hold and the open warning belong together: KeepWatching undoes both, and hiding the
        // warning alone would leave the countdown stopped.
        _provider!.IsHeld = true;
    }

    private void KeepWatching()
    {
        Warning.SetActive(false);
        if (_provider != null) _provider.IsHeld = false;
    }

    private void CloseAnyway()
    {
        Warning.SetActive(false);
        _provider?.Close();
    }

    /// <summary>Brings the screen up to the ad's state; cheap when nothing changed.</summary>
    internal void Refresh(SimulatedAd ad)
    {
        // Runs on every refresh so window resizes are picked up; Layout returns at once when the
        // size is unchanged. Without a canvas a 1280 by 720 window is assumed.
        Layout(View.Canvas?.Size ?? new Vector2(1280, 720));
        _art.Animate(ad.ElapsedSeconds);
        // Ring and bar show the same progress in opposite directions: at 0.25 the ring is three
        // quarters full and the bar one quarter.
        Ring.FillAmount = 1f - ad.Progress;
        Bar.FillAmount = ad.Progress;
        // Rounded up so the number reads 0 only when no time is left: 14.2 s remaining shows 15,
        // and 0.1 s shows 1.
        var seconds = (int)MathF.Ceiling(ad.RemainingSeconds);
        if (seconds != _shownNumber)
        {
            _shownNumber = seconds;
            Countdown.Text = AdChrome.Number(seconds);
        }
        if (ad.Rewarded != _shownRewarded)
        {
            _shownRewarded = ad.Rewarded;
            Caption.Text = ad.Rewarded ? "Reward earned!" : "seconds";
            // "until your reward" makes no sense once the reward is earned, so the line disappears
            // along with the caption change.
            Unit.SetActive(!ad.Rewarded);
        }
        // Each tagline stays for 2.5 s and the list then repeats. At 8 s, 8 / 2.5 truncates to 3,
        // and 3 % 3 brings back the first line.
        var line = (int)(ad.ElapsedSeconds / 2.5f) % Taglines.Length;
        if (line != _shownTagline)
        {
            _shownTagline = line;
            _tagline.Text = Taglines[line];
        }
    }

    /// <summary>Called as a new ad comes up, so nothing of the last one shows.</summary>
    internal void Reset()
    {
        Warning.SetActive(false);
        _shownNumber = -1;
        _shownTagline = -1;
        // Set to the opposite of a fresh ad's state, so the next Refresh sees a change and
        // restores the "seconds" caption and the unit line. With false here, a new ad would keep
        // "Reward earned!" from the last one.
        _shownRewarded = true;
    }

    /// <summary>Card and countdown side by side in a wide window, stacked in a tall one.</summary>
    private void Layout(Vector2 size)
    {
        if (size == _laidOutFor) return;
        _laidOutFor = size;
        var tall = size.X < 1000;
        // The divisors are roughly the room the unscaled blocks take: 940 by 480 side by side, 600
        // by 820 stacked. The tighter axis decides, and the result never exceeds 1. An 800 by 600
        // window is tall, giving min(760 / 600, 480 / 820), about 0.585; 1280 by 720 gives 1.
        var fit = MathF.Min(1f, MathF.Min((size.X - 40) / (tall ? 600 : 940), (size.Y - 120) / (tall ? 820 : 480)));
        _card.Scale = new Vector2(fit);
        var shadow = _cardShadow;
        shadow.Scale = new Vector2(fit);
        _ringGroup.Scale = new Vector2(fit);
        Vector2 card, ring;
        // Offsets are multiplied by the same scale as the blocks, so the gap between card and ring
        // shrinks in proportion and they do not overlap.
        if (tall) { card = new Vector2(0, -190 * fit); ring = new Vector2(0, 250 * fit); }
        else { card = new Vector2(-170 * fit, 0); ring = new Vector2(330 * fit, 0); }
        _card.AnchoredPosition = card;
        shadow.AnchoredPosition = card + new Vector2(0, 8);
        _ringGroup.AnchoredPosition = ring;
        // Keeps 40 units free on each side once the window is narrower than 1080; an 800 wide
        // window gets a 720 wide bar.
        BarTrack.SizeDelta = new Vector2(MathF.Min(1000, size.X - 80), 8);
    }

    /// <summary>A video under way, 2 s in out of 15, as the player sees it.</summary>
    public static void Gallery(GalleryContext c) => Gallery(c, pressClose: false);

    /// <summary>The same video after the player pressed the X early.</summary>
    public static void GalleryWarning(GalleryContext c) => Gallery(c, pressClose: true);

    private static void Gallery(GalleryContext c, bool pressClose)
    {
        var provider = AdOverlays.GalleryProvider();
        provider.RewardedDurationSeconds = 15;
        var overlays = AdOverlays.Build(c.Canvas, provider, tickProvider: true);
        overlays.RegisterWith(c.Views);
        // The ad has to be started before Sync and RequestClose, since both work from the
        // provider's current ad.
        provider.ShowRewardedVideo("DoubleProfit");
        overlays.Sync();
        overlays.Rewarded.View.Show(instant: true);
        if (pressClose)
        {
            // 4.5 s is well short of the 15 s duration, so the reward is still unpaid and the
            // request opens the warning instead of closing.
            provider.Tick(4.5f);
            overlays.Rewarded.RequestClose();
        }
    }
}
