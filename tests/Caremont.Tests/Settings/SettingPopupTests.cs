/*
 * Checks the settings panel against the stored switches, the audio levels, the list of blocking
 * views and the support mail. Open builds the panel on the canvas of a HudScope, shows it and
 * steps 0.4 s of simulated time; the tests then tap or call it and read the outcome back from
 * GameConfig, AudioManager or the panel itself. Values a test wants found at the start have to be
 * stored before Open. A recording opener takes the place of a mail program and the device details
 * are fixed, so the exact mail text can be compared.
 */
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services;
using _Game.Scripts.UI.Common;
using _Game.Scripts.UI.Settings;
using Caremont.Runtime.Audio;
using Caremont.Runtime.Platform;
using Caremont.Tests.Hud;

namespace Caremont.Tests.Settings;

public sealed class SettingPopupTests : IDisposable
{
    private static readonly FixedDeviceInfo Device = new("1.4.2", "PC (X64)", "Debian GNU/Linux 13", "English", "Desktop");
    private readonly HudScope _s = new();
    private readonly RecordingUriOpener _opener = new();
    private SettingPopup? _popup;

    /// <summary>
    /// The panel goes before the scope because it was built on the scope's canvas. It is null in
    /// tests that never build one, such as those of the static text helpers.
    /// </summary>
    public void Dispose()
    {
        _popup?.Destroy();
        _s.Dispose();
    }

    private SettingPopup Build()
    {
        _popup = SettingPopup.Build(_s.Canvas, _opener, Device);
        _s.Views.Register(_popup.popup);
        return _popup;
    }

    /// <summary>
    /// Reuses a panel the test has already built, otherwise builds one, so calling it after Build
    /// does not put a second panel on the canvas. The time step lets the panel finish appearing
    /// before it is tapped.
    /// </summary>
    private SettingPopup Open()
    {
        var p = _popup ?? Build();
        p.Show();
        _s.StepSeconds(0.4);
        return p;
    }

    /// <summary>
    /// Each key comes with both stored states, so the first tap is tried from on to off and from
    /// off to on.
    /// </summary>
    public static TheoryData<string, bool> StoredSwitches => new()
    {
        { "Music", false }, { "Music", true },
        { "Sound", false }, { "Sound", true },
        { "Vibration", false }, { "Vibration", true },
        { "Notifications", false }, { "Notifications", true },
        { "EnergySaver", false }, { "EnergySaver", true },
    };

    /// <summary>
    /// Any key not named here means the energy saver, as it does in Stored and Store. A new switch
    /// needs an arm in all three and two rows in StoredSwitches.
    /// </summary>
    private static ToggleUIButton Switch(SettingPopup p, string key) => key switch
    {
        "Music" => p.musicButton,
        "Sound" => p.soundButton,
        "Vibration" => p.vibrationButton,
        "Notifications" => p.notificationButton,
        _ => p.energySaverButton,
    };

    private static bool Stored(string key) => key switch
    {
        "Music" => GameConfig.Music,
        "Sound" => GameConfig.Sound,
        "Vibration" => GameConfig.Vibration,
        "Notifications" => GameConfig.Notifications,
        _ => GameConfig.EnergySaver,
    };

    private static void Store(string key, bool on)
    {
        switch (key)
        {
            case "Music": GameConfig.Music = on; break;
            case "Sound": GameConfig.Sound = on; break;
            case "Vibration": GameConfig.Vibration = on; break;
            case "Notifications": GameConfig.Notifications = on; break;
            default: GameConfig.EnergySaver = on; break;
        }
    }

    [Theory]
    [MemberData(nameof(StoredSwitches))]
    public void Stored_switches_are_shown_at_start_and_a_tap_flips_and_stores_them(string key, bool stored)
    {
        Store(key, stored);
        var p = Open();
        var toggle = Switch(p, key);
        Assert.Equal(stored, toggle.IsOn);

        _s.Tap(toggle);
        Assert.Equal(!stored, toggle.IsOn);
        Assert.Equal(!stored, Stored(key));

        // The second tap must bring the starting value back, which a switch that merely wrote one
        // fixed value would fail for one of the two rows.
        _s.Tap(toggle);
        Assert.Equal(stored, Stored(key));
    }

    [Fact]
    public void Defaults_with_nothing_stored_are_everything_on_but_the_energy_saver()
    {
        // Build without Show is enough: the switches already carry their state before the panel is
        // first displayed.
        var p = Build();
        Assert.True(p.musicButton.IsOn && p.soundButton.IsOn && p.vibrationButton.IsOn && p.notificationButton.IsOn);
        Assert.False(p.energySaverButton.IsOn);
    }

    [Fact]
    public void Music_off_fades_the_music_group_to_silence_and_on_fades_it_back_to_0_dB()
    {
        var p = Open();
        // With the 0.4 s from Open this makes a full second, so the fade below starts from a
        // settled 0 dB.
        _s.StepSeconds(0.6);
        Assert.Equal(0f, AudioManager.MusicVolume, 3);

        p.MusicOff();
        // A reading partway proves a gradual fade: a volume that jumped would already be at one
        // end and miss the range. The next 0.3 s bring the total to 0.55 s, by which time silence
        // must be reached.
        _s.StepSeconds(0.25);
        var midway = AudioManager.MusicVolume;
        Assert.InRange(midway, -60f, -20f);
        _s.StepSeconds(0.3);
        Assert.Equal(Decibels.Silent, AudioManager.MusicVolume, 3);
        // The group's gain is a linear factor: silence has to give exactly 0, not merely a very
        // small number, and 0 dB gives 1.
        Assert.Equal(0f, AudioManager.MusicGroup.Gain);

        p.MusicOn();
        _s.StepSeconds(0.6);
        Assert.Equal(0f, AudioManager.MusicVolume, 3);
        Assert.Equal(1f, AudioManager.MusicGroup.Gain, 4);
    }

    [Fact]
    public void Music_turned_off_and_quickly_on_again_stops_the_first_fade_and_rises_from_where_it_was()
    {
        var p = Open();
        _s.StepSeconds(0.6);

        p.MusicOff();
        _s.StepSeconds(0.2);
        var reached = AudioManager.MusicVolume;
        p.MusicOn();
        // The lowest level seen in 40 single steps is kept. If the first fade were still running
        // beside the new one, some step would dip below the level reached when the music came back
        // on.
        var lowest = reached;
        for (var i = 0; i < 40; i++)
        {
            _s.Step();
            lowest = Math.Min(lowest, AudioManager.MusicVolume);
        }

        // Guards the test itself: the reversal only means something if the first fade was still
        // under way, away from both ends.
        Assert.InRange(reached, -79f, -1f);
        Assert.Equal(reached, lowest, 3);
        Assert.Equal(0f, AudioManager.MusicVolume, 3);
    }

    [Fact]
    public void Sound_switch_sets_the_effects_level_at_once()
    {
        // Sound has to be stored as on before Init, which sets the starting effects level checked
        // on the next line.
        GameConfig.Sound = true;
        AudioManager.Init();
        Assert.Equal(AudioManager.StartVolume, AudioManager.SfxVolume);

        var p = Build();
        // No time is stepped between the calls and the checks, so a fade like that of the music
        // would fail here.
        p.SoundOff();
        Assert.Equal(Decibels.Silent, AudioManager.SfxVolume);
        p.SoundOn();
        Assert.Equal(0f, AudioManager.SfxVolume);
    }

    [Fact]
    public void Showing_registers_the_panel_as_blocking_and_closing_releases_it()
    {
        var p = Open();
        Assert.Contains(p.popup, GameManager.ActiveViews);

        _s.Tap(p.closeButton[0]);
        // Hiding takes time as well; the panel is checked for release only after the closing has
        // had 0.4 s to end.
        _s.StepSeconds(0.4);
        Assert.True(p.popup.IsHidden);
        Assert.DoesNotContain(p.popup, GameManager.ActiveViews);
    }

    [Fact]
    public void Energy_saver_tap_raises_the_change_event_once()
    {
        var raised = 0;
        // Counting calls, rather than noting that one came, catches a tap that stores the value
        // twice or reports it from two places.
        GameConfig.UpdateEnergySaver += () => raised++;
        var p = Open();
        _s.Tap(p.energySaverButton);
        Assert.True(GameConfig.EnergySaver);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Contact_opens_one_escaped_mail_address_with_subject_and_device_details()
    {
        // The subject holds brackets, spaces and an ampersand. Unescaped, the ampersand would end
        // the subject and start another mail field; as %26 it stays inside the value. Line breaks
        // of the body become %0A.
        _s.Config.supportEmail = "help@caremont.example";
        _s.Config.mailSubject = "[Caremont] Help & Support";
        var p = Open();
        _s.Tap(p.contactButton);

        var uri = Assert.Single(_opener.Opened);
        Assert.Equal(
            "mailto:help@caremont.example?subject=%5BCaremont%5D%20Help%20%26%20Support&body="
            + "%0AApp%20Info%3A%0AVersion%3A%201.4.2%0ADevice%20Details%3A%0ADevice%3A%20PC%20%28X64%29%0A"
            + "OS%3A%20Debian%20GNU%2FLinux%2013%0ALanguage%3A%20English%0ADevice%20Type%3A%20Desktop%0A",
            uri);
        Assert.True(UriPolicy.IsAllowed(uri, out _));
    }

    [Theory]
    [InlineData("Help & Support")]
    [InlineData("Why? Because=yes&cc=evil@example.com")]
    [InlineData("Hôpital de la Loire — 病院")]
    [InlineData("100% #1 + more\nline")]
    public void Subject_survives_the_trip_as_one_query_value(string subject)
    {
        var uri = SettingPopup.BuildSupportMailUri("a@b.example", subject, "body")!;

        // The first question mark separates address and query, since one inside the subject is
        // escaped as %3F. Splitting at & must give just subject and body: the row with "&cc="
        // would give three parts if its ampersand came through unescaped.
        var query = uri[(uri.IndexOf('?') + 1)..].Split('&');
        Assert.Equal(2, query.Length);
        Assert.Equal(subject, Uri.UnescapeDataString(query[0]["subject=".Length..]));
        Assert.True(UriPolicy.IsAllowed(uri, out var reason), reason);
    }

    /// <summary>
    /// The first two addresses would smuggle extra fields into the mail, the others have a space,
    /// nothing at all, or no name before the @. Each must leave the opener untouched and put a
    /// message on the panel.
    /// </summary>
    [Theory]
    [InlineData("help@caremont.example?cc=someone@else.example")]
    [InlineData("help@caremont.example&body=x")]
    [InlineData("help caremont.example")]
    [InlineData("")]
    [InlineData("@caremont.example")]
    public void A_support_address_that_is_not_plain_is_not_opened(string address)
    {
        _s.Config.supportEmail = address;
        var p = Open();
        p.OnContactButtonClicked();

        Assert.Empty(_opener.Opened);
        Assert.NotEqual("", p.statusText.Text);
    }

    [Fact]
    public void A_mail_program_that_does_not_answer_is_reported_on_the_panel()
    {
        // The opener now reports failure. The message has to contain the support address, so the
        // player can still write to it by hand.
        _opener.Result = false;
        var p = Open();
        p.OnContactButtonClicked();
        Assert.Contains(_s.Config.supportEmail, p.statusText.Text);
    }

    [Fact]
    public void Device_details_read_line_by_line()
    {
        Assert.Equal(
            "\nApp Info:\nVersion: 1.4.2\nDevice Details:\nDevice: PC (X64)\nOS: Debian GNU/Linux 13\nLanguage: English\nDevice Type: Desktop\n",
            SettingPopup.GetDeviceAndAppInfo(Device));
    }

    /// <summary>
    /// The region is dropped, so en-GB gives plain English. The empty name is .NET's invariant
    /// culture, which belongs to no language and therefore reads Unknown.
    /// </summary>
    [Theory]
    [InlineData("en-GB", "English")]
    [InlineData("fr-FR", "French")]
    [InlineData("ja", "Japanese")]
    [InlineData("", "Unknown")]
    public void System_language_is_its_english_name(string culture, string expected) =>
        Assert.Equal(expected, SystemDeviceInfo.LanguageName(System.Globalization.CultureInfo.GetCultureInfo(culture)));
}
