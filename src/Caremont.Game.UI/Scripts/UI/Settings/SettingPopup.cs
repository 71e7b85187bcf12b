using _Game.Scripts.Routing;
using _Game.Scripts.Session;
using System.Numerics;
using System.Text;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services;
using _Game.Scripts.Services.Audio;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Audio;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Platform;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Tweening;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Settings;

/// <summary>
/// The settings panel, in two pages: "General" holds the music, sound, vibration, notification
/// and energy-saver switches, the contact, restore-purchases and save-file buttons; "Display"
/// holds the UI size, the number notation, reduced motion and full screen.
/// </summary>
public sealed class SettingPopup
{
    /// <summary>
    /// Held in the current SessionContext, not in a static field, so which panel this returns
    /// depends on the context. The constructor sets it, and a later panel in the same context
    /// replaces the earlier one.
    /// </summary>
    public static SettingPopup? Instance { get => SessionContext.Current.Get<SettingPopup>(); private set => SessionContext.Current.Set(value); }

    public readonly UIView popup;
    /// <summary>
    /// StartUp gives the buttons in this list their Hide listener and click sound. A button added
    /// after construction gets neither.
    /// </summary>
    public readonly List<UIButton> closeButton = new();
    public readonly ToggleUIButton musicButton;
    public readonly ToggleUIButton soundButton;
    public readonly ToggleUIButton vibrationButton;
    public readonly ToggleUIButton notificationButton;
    public readonly ToggleUIButton energySaverButton;
    /// <summary>Payback times and the best-buy badge.</summary>
    public readonly ToggleUIButton hintsButton;
    public readonly UIButton contactButton;
    public readonly UIButton restorePurchaseButton;
    public readonly UIButton exportButton;
    public readonly UIButton importButton;

    public readonly UIButton generalTab;
    public readonly UIButton displayTab;
    public readonly UIElement generalPage;
    public readonly UIElement displayPage;
    public readonly UIButton uiScaleDown;
    public readonly UIButton uiScaleUp;
    public readonly UIText uiScaleText;
    /// <summary>Says so when the window has no room for the whole size asked for.</summary>
    public readonly UIText uiScaleNote;
    public readonly UIButton notationButton;
    public readonly UIText notationText;
    public readonly ToggleUIButton reducedMotionButton;
    public readonly ToggleUIButton fullScreenButton;

    /// <summary>The UI sizes the buttons step through, in percent.</summary>
    public static readonly int[] UiScaleSteps = [75, 90, 100, 110, 125, 150, 175, 200];

    /// <summary>Called after a display setting was stored, to apply it at once.</summary>
    public Action? DisplayChanged { get; set; }

    /// <summary>Writes the whole save to one file and answers with what to tell the player.</summary>
    public Func<string>? ExportSave { get; set; }
    /// <summary>Replaces the progress with a checked save file and answers with what to tell the player.</summary>
    public Func<string>? ImportSave { get; set; }
    /// <summary>Opens the list of saves to import from (which asks before replacing); set by the session.</summary>
    public Action? OpenImportList { get; set; }

    /// <summary>Shows what an import or export answered.</summary>
    public void ShowSaveStatus(string text) => statusText.Text = text;
    /// <summary>A one-line answer under the buttons (mail could not open, nothing to restore).</summary>
    public readonly UIText statusText;
    /// <summary>The release and commit, at the foot of the display page.</summary>
    public readonly UIText versionText;
    private Tween? _musicTween;

    /// <summary>Opens the support mail; the platform's opener unless a test swaps it.</summary>
    public IUriOpener UriOpener { get; set; }
    /// <summary>
    /// Read when the contact button is pressed, so a replacement set after building still takes
    /// effect.
    /// </summary>
    public IDeviceInfo Device { get; set; }

    /// <summary>
    /// A null opener or device falls back to the system one.
    /// </summary>
    public static SettingPopup Build(UIElement parent, IUriOpener? opener = null, IDeviceInfo? device = null) => new(parent, opener, device);

    /// <summary>Builds, registers and shows the panel for the screen gallery.</summary>
    public static void Gallery(GalleryContext c, int page = 0)
    {
        var p = Build(c.Canvas);
        c.Views.Register(p.popup);
        // The page is chosen before showing, because OnShow leaves the current page as it is. For
        // the same reason a reopened panel comes back on the page it was closed on.
        p.ShowPage(page);
        p.Show();
    }

    private SettingPopup(UIElement parent, IUriOpener? opener, IDeviceInfo? device)
    {
        UriOpener = opener ?? SystemUriOpener.Instance;
        Device = device ?? SystemDeviceInfo.Instance;
        Instance = this;

        popup = UiKit.Popup(parent, "GamePlay", nameof(UIViewId.GamePlay.Settings));
        // Tall enough for the tabs above six switch rows and the two rows of buttons; it shrinks to fit small windows.
        var fit = popup.Add(new FitToScreen("Fit", new Vector2(700, 820)));
        var card = UiKit.Card(fit, "Card", new Vector2(680, 800));
        var header = UiKit.Panel(card, "Header", new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(680, 92), UiKit.Teal, 24);
        header.Pivot = new Vector2(0.5f, 0);
        // Square off the header's lower corners where it meets the card body.
        var seam = UiKit.Panel(card, "HeaderSeam", new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(680, 30), UiKit.Teal);
        seam.Pivot = new Vector2(0.5f, 0);
        seam.RaycastTarget = false;
        var title = UiKit.Label(card, "Title", "Settings", 38, Color.White, bold: true);
        title.Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(500, 52), new Vector2(0.5f, 0));

        var close = UiKit.Button(card, "Close", "×", new Vector2(1, 0), new Vector2(-46, 46), new Vector2(56, 56), UiKit.Coral);
        closeButton.Add(close);

        generalTab = Tab(card, "GeneralTab", "General", -110);
        displayTab = Tab(card, "DisplayTab", "Display", 110);
        generalPage = card.Add(new UIElement("GeneralPage"));
        generalPage.Stretch();
        displayPage = card.Add(new UIElement("DisplayPage"));
        displayPage.Stretch();

        var rows = generalPage.Add(new UIElement("Rows"));
        rows.Place(new Vector2(0.5f, 0), new Vector2(0, 168), new Vector2(600, 6 * 64), new Vector2(0.5f, 0));
        rows.Layout = UILayoutGroup.Vertical(4);
        musicButton = Row(rows, "Music", "Music", "♫", UiKit.TealLight);
        soundButton = Row(rows, "Sound", "Sound effects", "♪", UiKit.Teal);
        vibrationButton = Row(rows, "Vibration", "Vibration", "≋", UiKit.Sun);
        notificationButton = Row(rows, "Notifications", "Notifications", "!", UiKit.Coral);
        energySaverButton = Row(rows, "EnergySaver", "Energy saver", "☾", UiKit.TealDark);
        hintsButton = Row(rows, "Hints", Localization.Get("ui.settings.hints"), "★", UiKit.Coral);

        contactButton = UiKit.Button(generalPage, "Contact", "Contact us", new Vector2(0.5f, 1), new Vector2(-150, -86), new Vector2(270, 64), UiKit.TealLight);
        restorePurchaseButton = UiKit.Button(generalPage, "RestorePurchase", "Restore purchases", new Vector2(0.5f, 1), new Vector2(150, -86), new Vector2(270, 64), UiKit.InkSoft);
        exportButton = UiKit.Button(generalPage, "ExportSave", "Export save", new Vector2(0.5f, 1), new Vector2(-150, -162), new Vector2(270, 64), UiKit.Teal);
        importButton = UiKit.Button(generalPage, "ImportSave", "Import save", new Vector2(0.5f, 1), new Vector2(150, -162), new Vector2(270, 64), UiKit.Teal);
        foreach (var b in new[] { contactButton, restorePurchaseButton, exportButton, importButton }) ((UIText)b.Find("Label")!).FontSize = 24;
        statusText = UiKit.Label(card, "Status", "", 18, UiKit.InkSoft);
        statusText.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(640, 40), new Vector2(0.5f));
        statusText.Wrap = true;

        var display = displayPage.Add(new UIElement("Rows"));
        display.Place(new Vector2(0.5f, 0), new Vector2(0, 168), new Vector2(600, 4 * 64), new Vector2(0.5f, 0));
        display.Layout = UILayoutGroup.Vertical(4);
        var scaleRow = RowFrame(display, "UiScale", "UI size", "A", UiKit.TealLight);
        uiScaleDown = UiKit.Button(scaleRow, "Smaller", "−", new Vector2(1, 0.5f), new Vector2(-200, 0), new Vector2(52, 52), UiKit.Teal);
        uiScaleText = UiKit.Label(scaleRow, "Value", "100 %", 24, UiKit.Ink, bold: true);
        uiScaleText.Place(new Vector2(1, 0.5f), new Vector2(-122, 0), new Vector2(96, 44), new Vector2(0.5f));
        uiScaleUp = UiKit.Button(scaleRow, "Larger", "+", new Vector2(1, 0.5f), new Vector2(-44, 0), new Vector2(52, 52), UiKit.Teal);
        var notationRow = RowFrame(display, "Notation", "Numbers", "#", UiKit.Sun);
        notationButton = UiKit.Button(notationRow, "Cycle", "", new Vector2(1, 0.5f), new Vector2(-122, 0), new Vector2(220, 52), UiKit.Teal);
        notationText = (UIText)notationButton.Find("Label")!;
        notationText.FontSize = 20;
        reducedMotionButton = Row(display, "ReducedMotion", "Reduced motion", "≈", UiKit.Coral);
        fullScreenButton = Row(display, "FullScreen", "Full screen", "□", UiKit.TealDark);
        uiScaleNote = UiKit.Label(displayPage, "UiScaleNote", "", 20, UiKit.InkSoft);
        uiScaleNote.Place(new Vector2(0.5f, 0), new Vector2(0, 168 + 4 * 64 + 20), new Vector2(600, 30), new Vector2(0.5f, 0));
        var hint = UiKit.Label(displayPage, "KeysHint", "F1 or ? lists the keyboard shortcuts.", 20, UiKit.InkSoft);
        hint.Place(new Vector2(0.5f, 0), new Vector2(0, 168 + 4 * 64 + 60), new Vector2(600, 30), new Vector2(0.5f, 0));
        versionText = UiKit.Label(displayPage, "Version", "Caremont " + GameVersion.Display, 18, UiKit.InkSoft);
        versionText.Place(new Vector2(0.5f, 0), new Vector2(0, 168 + 4 * 64 + 110), new Vector2(600, 28), new Vector2(0.5f, 0));

        StartUp();
    }

    /// <summary>
    /// The teal given here is provisional, because ShowPage recolours both tabs according to the
    /// open page.
    /// </summary>
    private static UIButton Tab(UIElement card, string name, string text, float x)
    {
        var tab = UiKit.Button(card, name, text, new Vector2(0.5f, 0), new Vector2(x, 128), new Vector2(200, 48), UiKit.Teal);
        ((UIText)tab.Find("Label")!).FontSize = 22;
        return tab;
    }

    /// <summary>0 shows "General", 1 "Display".</summary>
    public int Page { get; private set; }

    public void ShowPage(int page)
    {
        // Any value other than 1 falls back to "General", so Page holds only 0 or 1.
        Page = page == 1 ? 1 : 0;
        generalPage.SetActive(Page == 0);
        displayPage.SetActive(Page == 1);
        // The open page's tab is the solid one.
        generalTab.Color = Page == 0 ? UiKit.Teal : UiKit.Mint;
        displayTab.Color = Page == 1 ? UiKit.Teal : UiKit.Mint;
        ((UIText)generalTab.Find("Label")!).Color = Page == 0 ? Color.White : UiKit.Teal;
        ((UIText)displayTab.Find("Label")!).Color = Page == 1 ? Color.White : UiKit.Teal;
        // An answer to a button on one page should not linger under the other.
        statusText.Text = "";
    }

    /// <summary>One labelled row with its switch on the right.</summary>
    private static ToggleUIButton Row(UIElement rows, string name, string label, string glyph, Color badgeColor)
    {
        var row = RowFrame(rows, name, label, glyph, badgeColor);
        var toggle = row.Add(new ToggleUIButton(name + "Switch"));
        // The switch covers 13 to 163 from the row's right edge (88 plus or minus 75), inside the
        // 240 that RowFrame keeps free of the label.
        toggle.Place(new Vector2(1, 0.5f), new Vector2(-88, 0), new Vector2(150, 52), new Vector2(0.5f));
        return toggle;
    }

    /// <summary>A row's background, badge and label; the control goes on its right.</summary>
    private static UIImage RowFrame(UIElement rows, string name, string label, string glyph, Color badgeColor)
    {
        var row = rows.Add(new UIImage(name + "Row") { Color = UiKit.Mint.WithAlpha(0.45f), CornerRadius = 18, RaycastTarget = false });
        row.SizeDelta = new Vector2(600, 60);
        var badge = UiKit.Panel(row, "Badge", new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(44, 44), badgeColor, 12);
        badge.RaycastTarget = false;
        var g = UiKit.Label(badge, "Glyph", glyph, 26, Color.White, bold: true);
        g.Stretch();
        var text = UiKit.Label(row, "Label", label, 26, UiKit.Ink, bold: true, align: TextAlign.Left);
        // The right inset of 240 is the room for whatever control the caller adds; a wider control
        // would run over the label.
        text.Stretch(left: 76, right: 240);
        return row;
    }

    /// <summary>What the panel does once when it is created.</summary>
    private void StartUp()
    {
        popup.Hide(true);
        foreach (var b in closeButton) b.OnClick.AddListener(Hide);

        // Stored switches first, shown without animation.
        _startingUp = true;
        if (GameConfig.Music) MusicOn(); else MusicOff();
        if (GameConfig.Sound) SoundOn(); else SoundOff();
        if (GameConfig.Vibration) VibrationOn(); else VibrationOff();
        if (GameConfig.Notifications) NotificationOn(); else NotificationOff();
        Show(hintsButton, GameConfig.BestBuyHints);
        _startingUp = false;

        musicButton.onStateChange.AddListener(on => { if (on) MusicOn(); else MusicOff(); });
        soundButton.onStateChange.AddListener(on => { if (on) SoundOn(); else SoundOff(); });
        vibrationButton.onStateChange.AddListener(on => { if (on) VibrationOn(); else VibrationOff(); });
        notificationButton.onStateChange.AddListener(on => { if (on) NotificationOn(); else NotificationOff(); });
        energySaverButton.onStateChange.AddListener(on => { if (on != GameConfig.EnergySaver) OnEnergySaverButtonClicked(); });
        hintsButton.onStateChange.AddListener(on => GameConfig.Display.BestBuyHints = on);
        contactButton.OnClick.AddListener(OnContactButtonClicked);
        restorePurchaseButton.OnClick.AddListener(OnRestorePurchaseClicked);
        exportButton.OnClick.AddListener(() => statusText.Text = ExportSave?.Invoke() ?? "Saving to a file is not available here.");
        importButton.OnClick.AddListener(() =>
        {
            // The list of saves asks before anything is replaced.
            if (OpenImportList != null) OpenImportList();
            else statusText.Text = ImportSave?.Invoke() ?? "Loading a save file is not available here.";
        });
        UpdateEnergySaverButtonVisual();

        generalTab.OnClick.AddListener(() => ShowPage(0));
        displayTab.OnClick.AddListener(() => ShowPage(1));
        uiScaleDown.OnClick.AddListener(() => StepUiScale(-1));
        uiScaleUp.OnClick.AddListener(() => StepUiScale(1));
        notationButton.OnClick.AddListener(NextNotation);
        reducedMotionButton.onStateChange.AddListener(on => { GameConfig.Display.ReducedMotion = on; DisplayChanged?.Invoke(); });
        fullScreenButton.onStateChange.AddListener(on => { GameConfig.Display.FullScreen = on; DisplayChanged?.Invoke(); });
        _startingUp = true;
        UpdateDisplayPage();
        _startingUp = false;
        ShowPage(0);

        foreach (var b in new[] { musicButton.button, soundButton.button, vibrationButton.button, notificationButton.button, energySaverButton.button, hintsButton.button, contactButton, restorePurchaseButton, exportButton, importButton,
                     generalTab, displayTab, uiScaleDown, uiScaleUp, notationButton, reducedMotionButton.button, fullScreenButton.button })
            ButtonClickSound.Attach(b);
        foreach (var b in closeButton) ButtonClickSound.Attach(b);

        popup.Blocking = ViewBlocking.UntilHidden;
        popup.ShowStarted.AddListener(OnShow);
    }

    /// <summary>
    /// True only while StartUp pushes stored values into the controls; it is passed as the instant
    /// argument of SetState.
    /// </summary>
    private bool _startingUp;

    public void Show() => popup.Show();
    public void Hide() => popup.Hide();

    private void OnShow()
    {
        statusText.Text = "";
        // Full screen also follows F11, and the store may have changed under the page.
        UpdateDisplayPage();
        AdManager.ShowInterstitialAd(Placement.GeneralPause, false);
    }

    // ---- switches ----

    public void MusicOn()
    {
        GameConfig.Music = true;
        Show(musicButton, true);
        FadeMusic(AudioManager.OnVolume);
    }

    public void MusicOff()
    {
        GameConfig.Music = false;
        Show(musicButton, false);
        FadeMusic(Decibels.Silent);
    }

    /// <summary>
    /// The previous fade is killed first; otherwise switching off and on quickly would leave two
    /// tweens pulling the volume towards different targets.
    /// </summary>
    private void FadeMusic(float decibels)
    {
        _musicTween?.Kill();
        // Without a loaded config the fade time is 0. The fade also runs during StartUp, where
        // only the switch graphics are instant.
        _musicTween = AudioManager.FadeMusicVolume(decibels, GameConfig.Instance?.audioLerpTime ?? 0f);
    }

    public void SoundOn()
    {
        GameConfig.Sound = true;
        Show(soundButton, true);
        // Effects change volume at once, whereas the music is faded.
        AudioManager.SfxVolume = AudioManager.OnVolume;
    }

    public void SoundOff()
    {
        GameConfig.Sound = false;
        Show(soundButton, false);
        AudioManager.SfxVolume = Decibels.Silent;
    }

    public void VibrationOn()
    {
        // Vibration and notifications have nothing to apply here: the methods store the flag and
        // redraw the switch.
        GameConfig.Vibration = true;
        Show(vibrationButton, true);
    }

    public void VibrationOff()
    {
        GameConfig.Vibration = false;
        Show(vibrationButton, false);
    }

    public void NotificationOn()
    {
        GameConfig.Notifications = true;
        Show(notificationButton, true);
    }

    public void NotificationOff()
    {
        GameConfig.Notifications = false;
        Show(notificationButton, false);
    }

    /// <summary>
    /// With notify off, the on and off methods can be called from code or from the switch's own
    /// listener without triggering that listener again.
    /// </summary>
    private void Show(ToggleUIButton toggle, bool on) => toggle.SetState(on, notify: false, instant: _startingUp);

    /// <summary>
    /// Reverses the stored value on each call and then redraws from the store, so calling it twice
    /// changes nothing in the end.
    /// </summary>
    public void OnEnergySaverButtonClicked()
    {
        GameConfig.EnergySaver = !GameConfig.EnergySaver;
        UpdateEnergySaverButtonVisual();
    }

    public void UpdateEnergySaverButtonVisual() => energySaverButton.SetState(GameConfig.EnergySaver, notify: false, instant: _startingUp);

    // ---- display ----

    /// <summary>Shows the display settings on the page: the UI size as it is in effect, with the chosen one beside it when the window holds less.</summary>
    public void UpdateDisplayPage()
    {
        var scale = GameConfig.UiScale;
        var shown = scale;
        uiScaleNote.Text = "";
        if (popup.Canvas is { } canvas && scale > 100)
        {
            var fits = (int)MathF.Round(canvas.AppliedUserScale * 100);
            if (fits < scale)
            {
                shown = fits;
                uiScaleNote.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "You chose {0} %; this window has room for {1} %. A larger window shows more.", scale, fits);
            }
        }
        uiScaleText.Text = shown.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";
        uiScaleDown.Interactable = scale > UiScaleSteps[0];
        // A size the window cannot show would only read the same again.
        uiScaleUp.Interactable = scale < UiScaleSteps[^1] && shown == scale;
        notationText.Text = NotationLabel(GameConfig.NumberNotation);
        reducedMotionButton.SetState(GameConfig.ReducedMotion, notify: false, instant: _startingUp);
        fullScreenButton.SetState(GameConfig.FullScreen, notify: false, instant: _startingUp);
    }

    /// <summary>
    /// Keeps the switches true to settings changed elsewhere while the popup is open (F11 turns
    /// full screen on or off from the keyboard).
    /// </summary>
    public void FollowStoredSettings()
    {
        if (!popup.IsVisible) return;
        var full = GameConfig.FullScreen;
        if (fullScreenButton.IsOn != full) fullScreenButton.SetState(full, notify: false, instant: true);
    }

    /// <summary>
    /// Any value other than Scientific or Engineering is labelled "Short", so a new member of the
    /// enum needs its own arm to get its own name.
    /// </summary>
    private static string NotationLabel(Data.Core.NumberNotation n) => n switch
    {
        Data.Core.NumberNotation.Scientific => "Scientific " + Economy.NumberNotations.Sample(n),
        Data.Core.NumberNotation.Engineering => "Engineering " + Economy.NumberNotations.Sample(n),
        _ => "Short " + Economy.NumberNotations.Sample(n),
    };

    /// <summary>One step of <see cref="UiScaleSteps"/> up or down from the stored size, applied at once.</summary>
    public void StepUiScale(int direction)
    {
        var current = GameConfig.UiScale;
        var next = current;
        // A direction of zero counts as down.
        if (direction > 0)
        {
            // The stored size need not be one of the steps, so the search is by value, not by
            // index: from 105, up gives 110 and down gives 100.
            foreach (var step in UiScaleSteps)
                if (step > current) { next = step; break; }
        }
        else
        {
            // Searched from the top so that the nearest smaller step is found first; from the
            // bottom, 150 would drop straight to 75.
            for (var i = UiScaleSteps.Length - 1; i >= 0; i--)
                if (UiScaleSteps[i] < current) { next = UiScaleSteps[i]; break; }
        }
        // Past either end no step is found, so nothing is stored and DisplayChanged is not raised.
        if (next == current) return;
        GameConfig.Display.UiScale = next;
        DisplayChanged?.Invoke();
        // Refreshed after DisplayChanged, so that the note about missing room compares with the
        // scale the handler has just had the chance to apply.
        UpdateDisplayPage();
    }

    /// <summary>Short, then scientific, then engineering, then short again.</summary>
    public void NextNotation()
    {
        var values = Enum.GetValues<Data.Core.NumberNotation>();
        // The modulo wraps the last value round to the first. A stored value that is not in the
        // enum gives index -1, and -1 + 1 = 0 also selects the first.
        GameConfig.Display.NumberNotation = values[(Array.IndexOf(values, GameConfig.NumberNotation) + 1) % values.Length];
        // The sample on the button is written in the notation it names, not the one in use.
        UpdateDisplayPage();
        DisplayChanged?.Invoke();
    }

    // ---- buttons ----

    /// <summary>The game sells nothing, so there is nothing to restore; say so rather than do nothing visibly.</summary>
    public void OnRestorePurchaseClicked() => statusText.Text = "There are no purchases to restore.";

    public void OnContactButtonClicked()
    {
        var config = GameConfig.Instance;
        // A missing config or address becomes an empty string, which BuildSupportMailUri rejects,
        // so the player reads that support mail is not set up.
        var address = config?.supportEmail ?? "";
        var uri = BuildSupportMailUri(address, config?.mailSubject ?? "", GetDeviceAndAppInfo(Device));
        if (uri == null)
        {
            statusText.Text = "Support mail is not set up.";
            return;
        }
        // When the opener reports failure, the address is shown so that the player can write by
        // hand.
        if (!UriOpener.Open(uri)) statusText.Text = "No mail program answered. Write to " + address + ".";
    }

    /// <summary>
    /// "mailto:" + address + "?subject=" + escaped subject + "&amp;body=" + escaped body; null when the
    /// address is not a plain mail address (it is put in unescaped, so it must not carry its own query).
    /// </summary>
    public static string? BuildSupportMailUri(string address, string subject, string body)
    {
        if (!IsPlainMailAddress(address))
        {
            Log.Warning($"Support mail address '{address}' is not a plain mail address; not opening it.");
            return null;
        }
        // Escaping keeps characters such as "&" and line breaks in the texts from ending a field
        // early: "a & b" becomes "a%20%26%20b". Null texts count as empty.
        return "mailto:" + address + "?subject=" + Uri.EscapeDataString(subject ?? "") + "&body=" + Uri.EscapeDataString(body ?? "");
    }

    /// <summary>
    /// Accepts 1 to 254 characters from a fixed ASCII set with exactly one "@" inside. It checks
    /// the shape only: "a@b" passes, while "a@b?cc=c" fails at the "?".
    /// </summary>
    internal static bool IsPlainMailAddress(string address)
    {
        if (string.IsNullOrEmpty(address) || address.Length > 254) return false;
        var at = address.IndexOf('@');
        // IndexOf gives -1 for no "@" and 0 for a leading one, so the first test covers both. In
        // "a@b@c" the first and last positions are 1 and 3, which rejects a second "@".
        if (at <= 0 || at != address.LastIndexOf('@') || at == address.Length - 1) return false;
        foreach (var ch in address)
        {
            if (char.IsAsciiLetterOrDigit(ch)) continue;
            if (ch is '@' or '.' or '-' or '_' or '+') continue;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Uses the system's device info, not the Device set on a panel.
    /// </summary>
    public static string GetDeviceAndAppInfo() => GetDeviceAndAppInfo(SystemDeviceInfo.Instance);

    public static string GetDeviceAndAppInfo(IDeviceInfo device)
    {
        var sb = new StringBuilder();
        // The leading line break leaves an empty line at the top of the mail body, above the
        // details.
        sb.Append("\nApp Info:\n");
        sb.Append("Version: ").Append(device.AppVersion).Append('\n');
        sb.Append("Device Details:\n");
        sb.Append("Device: ").Append(device.DeviceModel).Append('\n');
        sb.Append("OS: ").Append(device.OperatingSystem).Append('\n');
        sb.Append("Language: ").Append(device.SystemLanguage).Append('\n');
        sb.Append("Device Type: ").Append(device.DeviceType).Append('\n');
        return sb.ToString();
    }

    /// <summary>Unhooks the panel (a rebuilt canvas, tests).</summary>
    public void Destroy()
    {
        popup.SetParent(null);
        if (Instance == this) Instance = null;
    }
}
