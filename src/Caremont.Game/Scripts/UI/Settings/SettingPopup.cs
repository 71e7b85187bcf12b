/*
 * Builds the settings panel in code and ties its switches to the values stored in GameConfig. The
 * constructor lays everything out, then StartUp applies the stored values, attaches the listeners
 * and leaves the panel hidden. A tap on a switch runs a handler that stores the value, redraws the
 * switch silently and, for music and sound, changes the volume. The buttons answer through one
 * status line, which is cleared at each opening. While shown, the popup is listed in
 * GameManager.ActiveViews; Destroy takes it out and detaches it.
 */
using System.Numerics;
using System.Text;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services;
using _Game.Scripts.Services.Audio;
using _Game.Scripts.UI.Common;
using _Game.Scripts.UI.Gallery;
using _Game.Scripts.UI.Header;
using Caremont.Runtime.Audio;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Platform;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Tweening;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Settings;

/// <summary>
/// The settings panel: music, sound, vibration, notification and energy-saver switches, a
/// contact button that opens a pre-filled support mail and a restore-purchases button.
/// </summary>
public sealed class SettingPopup
{
    /// <summary>
    /// The panel built last: each constructor call overwrites it, and Destroy clears it only if it
    /// still points to the panel being destroyed.
    /// </summary>
    public static SettingPopup? Instance { get; private set; }

    public readonly UIView popup;
    /// <summary>
    /// StartUp hooks up the buttons it finds here once, so one added later gets neither the Hide
    /// listener nor the click sound.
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

    /// <summary>Writes the whole save to one file and answers with what to tell the player.</summary>
    public Func<string>? ExportSave { get; set; }
    /// <summary>Replaces the progress with a checked save file and answers with what to tell the player.</summary>
    public Func<string>? ImportSave { get; set; }
    /// <summary>A one-line answer under the buttons (mail could not open, nothing to restore).</summary>
    public readonly UIText statusText;
    /// <summary>
    /// The latest music fade, kept so that the next one can stop it first.
    /// </summary>
    private Tween? _musicTween;

    /// <summary>Opens the support mail; the platform's opener unless a test swaps it.</summary>
    public IUriOpener UriOpener { get; set; }
    /// <summary>
    /// Read when the contact button is tapped, so a replacement set after building still counts.
    /// </summary>
    public IDeviceInfo Device { get; set; }

    public static SettingPopup Build(UIElement parent, IUriOpener? opener = null, IDeviceInfo? device = null) => new(parent, opener, device);

    /// <summary>Builds, registers and shows the panel for the screen gallery.</summary>
    public static void Gallery(GalleryContext c)
    {
        var p = Build(c.Canvas);
        c.Views.Register(p.popup);
        p.Show();
    }

    private SettingPopup(UIElement parent, IUriOpener? opener, IDeviceInfo? device)
    {
        UriOpener = opener ?? SystemUriOpener.Instance;
        Device = device ?? SystemDeviceInfo.Instance;
        Instance = this;

        popup = UiKit.Popup(parent, "GamePlay", nameof(UIViewId.GamePlay.Settings));
        var fit = popup.Add(new FitToScreen("Fit", new Vector2(700, 764)));
        var card = UiKit.Card(fit, "Card", new Vector2(680, 744));
        var header = UiKit.Panel(card, "Header", new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(680, 92), UiKit.Teal, 24);
        header.Pivot = new Vector2(0.5f, 0);
        // Square off the header's lower corners where it meets the card body.
        var seam = UiKit.Panel(card, "HeaderSeam", new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(680, 30), UiKit.Teal);
        // The strip runs from 62 to 92, ending level with the header and covering its 24-unit
        // corners, which begin at 68.
        seam.Pivot = new Vector2(0.5f, 0);
        seam.RaycastTarget = false;
        var title = UiKit.Label(card, "Title", "Settings", 38, Color.White, bold: true);
        title.Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(500, 52), new Vector2(0.5f, 0));

        var close = UiKit.Button(card, "Close", "×", new Vector2(1, 0), new Vector2(-46, 46), new Vector2(56, 56), UiKit.Coral);
        closeButton.Add(close);

        var rows = card.Add(new UIElement("Rows"));
        // Each row takes 64 units: 60 of height and 4 of spacing. The factor 6 is the number of
        // rows below and must change along with them.
        rows.Place(new Vector2(0.5f, 0), new Vector2(0, 112), new Vector2(600, 6 * 64), new Vector2(0.5f, 0));
        rows.Layout = UILayoutGroup.Vertical(4);
        musicButton = Row(rows, "Music", "Music", "♫", UiKit.TealLight);
        soundButton = Row(rows, "Sound", "Sound effects", "♪", UiKit.Teal);
        vibrationButton = Row(rows, "Vibration", "Vibration", "≋", UiKit.Sun);
        notificationButton = Row(rows, "Notifications", "Notifications", "!", UiKit.Coral);
        energySaverButton = Row(rows, "EnergySaver", "Energy saver", "☾", UiKit.TealDark);
        hintsButton = Row(rows, "Hints", Localization.Get("ui.settings.hints"), "★", UiKit.Coral);

        contactButton = UiKit.Button(card, "Contact", "Contact us", new Vector2(0.5f, 1), new Vector2(-150, -86), new Vector2(270, 64), UiKit.TealLight);
        restorePurchaseButton = UiKit.Button(card, "RestorePurchase", "Restore purchases", new Vector2(0.5f, 1), new Vector2(150, -86), new Vector2(270, 64), UiKit.InkSoft);
        exportButton = UiKit.Button(card, "ExportSave", "Export save", new Vector2(0.5f, 1), new Vector2(-150, -162), new Vector2(270, 64), UiKit.Teal);
        importButton = UiKit.Button(card, "ImportSave", "Import save", new Vector2(0.5f, 1), new Vector2(150, -162), new Vector2(270, 64), UiKit.Teal);
        // Relies on UiKit.Button naming its caption "Label" and making it a UIText; otherwise the
        // panel fails here, while it is being built.
        foreach (var b in new[] { contactButton, restorePurchaseButton, exportButton, importButton }) ((UIText)b.Find("Label")!).FontSize = 24;
        statusText = UiKit.Label(card, "Status", "", 18, UiKit.InkSoft);
        statusText.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(640, 40), new Vector2(0.5f));
        statusText.Wrap = true;

        // Must stay last, since it uses the switches, buttons and status text assigned above.
        StartUp();
    }

    /// <summary>One labelled row with its switch on the right.</summary>
    private static ToggleUIButton Row(UIElement rows, string name, string label, string glyph, Color badgeColor)
    {
        // The name is a prefix for the element names: "Music" gives "MusicRow" and "MusicSwitch".
        var row = rows.Add(new UIImage(name + "Row") { Color = UiKit.Mint.WithAlpha(0.45f), CornerRadius = 18, RaycastTarget = false });
        row.SizeDelta = new Vector2(600, 60);
        var badge = UiKit.Panel(row, "Badge", new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(44, 44), badgeColor, 12);
        badge.RaycastTarget = false;
        var g = UiKit.Label(badge, "Glyph", glyph, 26, Color.White, bold: true);
        g.Stretch();
        var text = UiKit.Label(row, "Label", label, 26, UiKit.Ink, bold: true, align: TextAlign.Left);
        // The switch is 150 wide and centred 88 from the right edge, so it reaches 163 inwards;
        // stopping the label at 180 leaves a gap of 17.
        text.Stretch(left: 76, right: 180);
        var toggle = row.Add(new ToggleUIButton(name + "Switch"));
        toggle.Place(new Vector2(1, 0.5f), new Vector2(-88, 0), new Vector2(150, 52), new Vector2(0.5f));
        return toggle;
    }

    /// <summary>What the panel does once when it is created.</summary>
    private void StartUp()
    {
        // Done before OnHide is attached below, so this first hide does not touch ActiveViews.
        popup.Hide(true);
        foreach (var b in closeButton) b.OnClick.AddListener(Hide);

        // Stored switches first, shown without animation.
        _startingUp = true;
        // These calls write each stored value back unchanged; their use here is to set the
        // switches and bring the music and effects volumes in line with the settings.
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
        // The handler flips the stored value instead of taking a new one, so it may run only when
        // the two differ. Stored off and switched on: it flips to on. Were both already on, a call
        // would turn the saver off.
        energySaverButton.onStateChange.AddListener(on => { if (on != GameConfig.EnergySaver) OnEnergySaverButtonClicked(); });
        hintsButton.onStateChange.AddListener(on => GameConfig.BestBuyHints = on);
        contactButton.OnClick.AddListener(OnContactButtonClicked);
        restorePurchaseButton.OnClick.AddListener(OnRestorePurchaseClicked);
        // ExportSave is looked up at the tap, so it can be assigned after building. The fallback
        // sentence appears when it is unset or returns null.
        exportButton.OnClick.AddListener(() => statusText.Text = ExportSave?.Invoke() ?? "Saving to a file is not available here.");
        importButton.OnClick.AddListener(() => statusText.Text = ImportSave?.Invoke() ?? "Loading a save file is not available here.");
        UpdateEnergySaverButtonVisual();

        foreach (var b in new[] { musicButton.button, soundButton.button, vibrationButton.button, notificationButton.button, energySaverButton.button, hintsButton.button, contactButton, restorePurchaseButton, exportButton, importButton })
            ButtonClickSound.Attach(b);
        foreach (var b in closeButton) ButtonClickSound.Attach(b);

        popup.ShowStarted.AddListener(OnShow);
        popup.Hidden.AddListener(OnHide);
    }

    /// <summary>
    /// True only while StartUp applies the stored switches; it is passed on as the instant flag.
    /// </summary>
    private bool _startingUp;

    public void Show() => popup.Show();
    public void Hide() => popup.Hide();

    private void OnShow()
    {
        statusText.Text = "";
        // The check keeps the popup from being listed twice if showing starts again before it was
        // hidden, so the single Remove in OnHide is enough.
        if (!GameManager.ActiveViews.Contains(popup)) GameManager.ActiveViews.Add(popup);
        AdManager.ShowInterstitialAd(Placement.GeneralPause, false);
    }

    private void OnHide() => GameManager.ActiveViews.Remove(popup);

    // ---- switches ----

    public void MusicOn()
    {
        // Also called from StartUp, where the switch jumps to its state but the volume still takes
        // the configured fade time.
        GameConfig.Music = true;
        Show(musicButton, true);
        FadeMusic(AudioManager.OnVolume);
    }

    /// <summary>
    /// Only the volume goes down, to Decibels.Silent; nothing here stops the track.
    /// </summary>
    public void MusicOff()
    {
        GameConfig.Music = false;
        Show(musicButton, false);
        FadeMusic(Decibels.Silent);
    }

    private void FadeMusic(float decibels)
    {
        // Two fades running together, as after a quick off and on, would both drive the same
        // volume, so the older one is ended first. Without a GameConfig instance the fade time is
        // 0.
        _musicTween?.Kill();
        _musicTween = AudioManager.FadeMusicVolume(decibels, GameConfig.Instance?.audioLerpTime ?? 0f);
    }

    public void SoundOn()
    {
        GameConfig.Sound = true;
        Show(soundButton, true);
        // Set at once, with no fade, unlike the music volume.
        AudioManager.SfxVolume = AudioManager.OnVolume;
    }

    public void SoundOff()
    {
        GameConfig.Sound = false;
        Show(soundButton, false);
        AudioManager.SfxVolume = Decibels.Silent;
    }

    /// <summary>
    /// Stores the choice and moves the switch; this class does nothing further with it.
    /// </summary>
    public void VibrationOn()
    {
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
    /// Moves a switch, unlike the parameterless Show, which opens the panel. With notify off,
    /// onStateChange stays silent; otherwise a handler such as MusicOn would set itself off again
    /// through its own listener.
    /// </summary>
    private void Show(ToggleUIButton toggle, bool on) => toggle.SetState(on, notify: false, instant: _startingUp);

    /// <summary>
    /// Each call inverts the setting, so a caller wanting a particular state must compare with
    /// GameConfig.EnergySaver first.
    /// </summary>
    public void OnEnergySaverButtonClicked()
    {
        GameConfig.EnergySaver = !GameConfig.EnergySaver;
        UpdateEnergySaverButtonVisual();
    }

    public void UpdateEnergySaverButtonVisual() => energySaverButton.SetState(GameConfig.EnergySaver, notify: false, instant: _startingUp);

    // ---- buttons ----

    /// <summary>The game sells nothing, so there is nothing to restore; say so rather than do nothing visibly.</summary>
    public void OnRestorePurchaseClicked() => statusText.Text = "There are no purchases to restore.";

    public void OnContactButtonClicked()
    {
        var config = GameConfig.Instance;
        var address = config?.supportEmail ?? "";
        var uri = BuildSupportMailUri(address, config?.mailSubject ?? "", GetDeviceAndAppInfo(Device));
        // Also the outcome without a GameConfig instance, because the address is then empty and
        // fails the check.
        if (uri == null)
        {
            statusText.Text = "Support mail is not set up.";
            return;
        }
        // The address is spelled out so that the player can still write by hand.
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
        // Escaping keeps the text from ending its own field: "Help & info" becomes
        // "Help%20%26%20info", and a line break in the body becomes %0A.
        return "mailto:" + address + "?subject=" + Uri.EscapeDataString(subject ?? "") + "&body=" + Uri.EscapeDataString(body ?? "");
    }

    internal static bool IsPlainMailAddress(string address)
    {
        if (string.IsNullOrEmpty(address) || address.Length > 254) return false;
        var at = address.IndexOf('@');
        // IndexOf gives -1 without an @ and 0 for a leading one, so one comparison covers both; a
        // differing last index means a second @.
        if (at <= 0 || at != address.LastIndexOf('@') || at == address.Length - 1) return false;
        foreach (var ch in address)
        {
            if (char.IsAsciiLetterOrDigit(ch)) continue;
            if (ch is '@' or '.' or '-' or '_' or '+') continue;
            return false;
        }
        return true;
    }

    public static string GetDeviceAndAppInfo() => GetDeviceAndAppInfo(SystemDeviceInfo.Instance);

    public static string GetDeviceAndAppInfo(IDeviceInfo device)
    {
        var sb = new StringBuilder();
        // The leading line break leaves an empty first line in the mail above the details.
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
        // Removed here directly, because detaching the popup does not go through Hide.
        GameManager.ActiveViews.Remove(popup);
        popup.SetParent(null);
        // If a newer panel has been built meanwhile, Instance belongs to that one and must survive
        // the old panel's removal.
        if (Instance == this) Instance = null;
    }
}
