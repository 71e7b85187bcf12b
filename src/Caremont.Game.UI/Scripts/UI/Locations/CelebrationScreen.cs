/*
 * Fills and shows a summary card between two hospitals, then hands control back to the caller.
 * Build mounts the popup, and BuildTree lays out the card with every label that depends on the
 * summary left empty. Celebrate stores the summary and the caller's callback, writes the labels
 * and shows the view, whose start event plays the two particle bursts. Continue hides the view and
 * runs the stored callback, so the caller decides what comes next.
 */
using System.Globalization;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Core;
using _Game.Scripts.Economy;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Routing;
using _Game.Scripts.Services.Audio;
using _Game.Scripts.UI.Common;
using _Game.Scripts.UI.World;
using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Locations;

/// <summary>What a cleared hospital took and gave, and what the player takes on to the next one.</summary>
public readonly record struct ClearedSummary(string Hospital, double Seconds, double Earned, double Gems, int Items, string ArrivalReward, string StartMoney, bool NewCountry);

/// <summary>
/// The moment a hospital is done: a short celebration between the travel popup and the move,
/// with the time the hospital took, the money its patients paid, and what carries over (gems,
/// the wardrobe, the arrival reward) against what starts fresh. Its one button moves on.
/// </summary>
public sealed class CelebrationScreen : RewardPopup
{
    public UIText hospitalText = null!, timeText = null!, earnedText = null!, carriesText = null!, resetText = null!;
    public UIButton continueButton = null!;
    private UIParticleBurst? _burstLeft, _burstRight;
    /// <summary>
    /// Held from Celebrate until Continue takes it; null when there is nothing to run.
    /// </summary>
    private Action? _onContinue;

    /// <summary>
    /// Before the first Celebrate this is the default value, with null strings.
    /// </summary>
    public ClearedSummary Summary { get; private set; }

    public static CelebrationScreen Build(GameObject owner, UIElement parent) => Mount(owner, parent, new CelebrationScreen());

    protected override void BuildTree(UIElement parent)
    {
        (view, var card) = RewardChrome.Frame(parent, nameof(UIViewId.GamePlay), nameof(UIViewId.GamePlay.Celebration), new Vector2(640, 560),
            Localization.Get("ui.celebration.title"), titleSize: 38, titleWidth: 560);
        // Above the travel popup it follows.
        view.Layer = 8;
        var stars = UiKit.Label(card, "Stars", "★ ★ ★", 44, UiKit.Sun, bold: true);
        stars.Outline = UiKit.TealDark;
        stars.Place(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(400, 56), new Vector2(0.5f, 0));
        hospitalText = UiKit.Label(card, "Hospital", "", 26, UiKit.Ink, bold: true);
        hospitalText.Place(new Vector2(0.5f, 0), new Vector2(0, 158), new Vector2(580, 36), new Vector2(0.5f, 0));
        // With tiles 280 wide, centres at −148 and 148 leave a gap of 16 between them.
        timeText = Tile(card, "Time", Localization.Get("ui.celebration.time"), -148);
        earnedText = Tile(card, "Earned", Localization.Get("ui.celebration.earned"), 148);

        var carries = UiKit.Panel(card, "Carries", new Vector2(0.5f, 0), new Vector2(0, 318), new Vector2(580, 96), UiKit.Mint, 20);
        // The pivot on the top edge makes 318 the panel's top rather than its middle.
        carries.Pivot = new Vector2(0.5f, 0);
        var carriesTitle = UiKit.Label(carries, "Title", Localization.Get("ui.celebration.carries"), 18, UiKit.Teal, bold: true);
        carriesTitle.Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(540, 24), new Vector2(0.5f, 0));
        carriesText = UiKit.Label(carries, "Text", "", 21, UiKit.Ink, bold: true);
        carriesText.Wrap = true;
        // Up to three parts share this box, so the text wraps and may shrink from 21 to 15.
        carriesText.AutoSize = true;
        carriesText.MinFontSize = 15;
        carriesText.MaxFontSize = 21;
        carriesText.Place(new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(548, 52), new Vector2(0.5f, 0));
        resetText = UiKit.Label(card, "Resets", "", 18, UiKit.InkSoft);
        resetText.AutoSize = true;
        resetText.MinFontSize = 12;
        resetText.MaxFontSize = 18;
        resetText.Place(new Vector2(0.5f, 0), new Vector2(0, 422), new Vector2(580, 30), new Vector2(0.5f, 0));

        // The caption stays empty until Celebrate picks it. Both methods reach it as the button's
        // first child, so the cast fails if another kind of element is put before it.
        continueButton = UiKit.Button(card, "Continue", "", new Vector2(0.5f, 1), new Vector2(0, -52), new Vector2(300, 66), UiKit.Sun);
        ((UIText)continueButton.Children[0]).Color = UiKit.Ink;
        ButtonClickSound.Attach(continueButton);

        // The bursts sit at height 128, the middle of the stars (100 + 56 / 2), one on each side.
        // They only play once the view starts to show.
        _burstLeft = card.Add(new UIParticleBurst("BurstLeft") { Count = 26, Speed = 260f, Lifetime = 1.1f, ParticleSize = 11f, Color = UiKit.Sun, AltColor = UiKit.Coral });
        _burstLeft.Place(new Vector2(0.5f, 0), new Vector2(-150, 128), new Vector2(10, 10), new Vector2(0.5f));
        _burstRight = card.Add(new UIParticleBurst("BurstRight") { Count = 26, Speed = 260f, Lifetime = 1.1f, ParticleSize = 11f, Color = UiKit.TealLight, AltColor = UiKit.Sun });
        _burstRight.Place(new Vector2(0.5f, 0), new Vector2(150, 128), new Vector2(10, 10), new Vector2(0.5f));
    }

    /// <summary>
    /// Builds a tile with a fixed caption and returns just the value label, which Celebrate fills
    /// later.
    /// </summary>
    private static UIText Tile(UIElement card, string name, string label, float x)
    {
        var tile = UiKit.Panel(card, name + "Tile", new Vector2(0.5f, 0), new Vector2(x, 206), new Vector2(280, 100), UiKit.CardTint, 20);
        tile.Pivot = new Vector2(0.5f, 0);
        var caption = UiKit.Label(tile, "Caption", label, 18, UiKit.InkSoft, bold: true);
        caption.Place(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(260, 24), new Vector2(0.5f, 0));
        var value = UiKit.Label(tile, "Value", "", 32, UiKit.Ink, bold: true);
        value.AutoSize = true;
        value.MinFontSize = 18;
        value.MaxFontSize = 32;
        value.Place(new Vector2(0.5f, 0), new Vector2(0, 42), new Vector2(260, 46), new Vector2(0.5f, 0));
        return value;
    }

    protected override void Awake() => view.Hide(true);

    protected override void Start()
    {
        continueButton.OnClick.AddListener(Continue);
        view.Blocking = ViewBlocking.UntilHiding;
        // Hooked to the view's start event, so the bursts play again on each showing.
        view.ShowStarted.AddListener(() =>
        {
            _burstLeft?.Play();
            _burstRight?.Play();
        });
    }

    /// <summary>Celebrates <paramref name="summary"/>; the button (or Esc) hides it and runs <paramref name="onContinue"/>, once.</summary>
    public void Celebrate(ClearedSummary summary, Action onContinue)
    {
        Summary = summary;
        // A second call before the button is pressed replaces the callback, and the first one is
        // then not run.
        _onContinue = onContinue;
        hospitalText.Text = summary.Hospital;
        timeText.Text = DurationFormat.Short(summary.Seconds);
        earnedText.Text = CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Money, summary.Earned, false, true);
        carriesText.Text = CarriesLine(summary);
        resetText.Text = string.Format(CultureInfo.InvariantCulture, Localization.Get("ui.celebration.resets"), summary.StartMoney);
        ((UIText)continueButton.Children[0]).Text = summary.NewCountry ? "✈ " + Localization.Get("ui.next.fly") : Localization.Get("ui.celebration.continue");
        // Shown last, so the labels are already filled when the start event fires.
        view.Show();
    }

    /// <summary>"65 ◆ · 4 wardrobe items · arrival reward 50 ◆": only what there is.</summary>
    public static string CarriesLine(in ClearedSummary s)
    {
        // Parts keep a fixed order: gems, items, arrival reward. With no gems, one item and an
        // empty reward, the line is the singular item text alone, without a separator.
        var parts = new List<string>(3);
        if (s.Gems > 0) parts.Add(CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Diamond, s.Gems, false, true));
        if (s.Items > 0) parts.Add(string.Format(CultureInfo.InvariantCulture, Localization.Get(s.Items == 1 ? "ui.celebration.item" : "ui.celebration.items"), s.Items));
        // An empty string means no reward; null would throw here.
        if (s.ArrivalReward.Length > 0) parts.Add(string.Format(CultureInfo.InvariantCulture, Localization.Get("ui.celebration.arrival"), s.ArrivalReward));
        // With nothing to carry over, a text of its own replaces the list, so the panel is not
        // blank.
        return parts.Count == 0 ? Localization.Get("ui.celebration.fresh") : string.Join("  ·  ", parts);
    }

    /// <summary>
    /// Runs for the button and does nothing unless the view is visible or showing, so a second
    /// press during the hide is ignored.
    /// </summary>
    public void Continue()
    {
        if (!view.IsVisible && !view.IsShowing) return;
        view.Hide();
        // The field is cleared before the call. If the callback starts another celebration, the
        // new callback stays in place instead of being wiped afterwards.
        var next = _onContinue;
        _onContinue = null;
        next?.Invoke();
    }
}
