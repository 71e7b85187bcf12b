/*
 * Pins down how PlayerPrefsUtility turns booleans, doubles and dates into PlayerPrefs entries and
 * back. Each test opens a PrefsScope first, which gives it a fresh in-memory store and a log
 * capture, then writes through one of the two classes and checks what the other holds or reads.
 * Doubles and dates run under several cultures, because the stored text must not depend on the
 * player's language. Text that cannot be read must give the caller's default and log a warning.
 */
using System.Globalization;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Prefs;

namespace Caremont.Tests.Data;

public class PlayerPrefsUtilityTests
{
    [Fact]
    public void Bool_is_true_only_for_exactly_one()
    {
        using var s = new PrefsScope();
        Assert.True(PlayerPrefsUtility.GetBool("flag", true));
        Assert.False(PlayerPrefsUtility.GetBool("flag", false));
        // The default serves a missing key only: a stored 2 reads as false even when the default
        // is true.
        PlayerPrefs.SetInt("flag", 2);
        Assert.False(PlayerPrefsUtility.GetBool("flag", true));
        PlayerPrefsUtility.SetBool("flag", true);
        Assert.Equal(1, PlayerPrefs.GetInt("flag"));
        Assert.True(PlayerPrefsUtility.GetBool("flag", false));
    }

    /// <summary>
    /// 1e15 + 0.5 needs 17 significant digits, so a shorter format would lose the half; German and
    /// French write a decimal comma.
    /// </summary>
    public static TheoryData<string, double> Doubles => new()
    {
        { "en-US", 0.1 }, { "en-US", 1e15 + 0.5 }, { "en-US", 123456789012345678.0 }, { "en-US", -0.0001 },
        { "de-DE", 0.1 }, { "de-DE", 1e15 + 0.5 }, { "de-DE", double.Epsilon }, { "de-DE", 1.0 / 3 },
        { "fr-FR", 12345.678 },
    };

    [Theory]
    [MemberData(nameof(Doubles))]
    public void Double_round_trips_exactly_in_any_culture(string culture, double value)
    {
        using var s = new PrefsScope();
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        PlayerPrefsUtility.SetDouble("d", value);
        // No row holds -1, so a failed parse cannot pass for a round trip.
        Assert.Equal(value, PlayerPrefsUtility.GetDouble("d", -1));
        Assert.Equal(value, PlayerPrefsUtility.GetDouble("missing", value));
    }

    [Fact]
    public void Double_written_in_one_language_reads_the_same_in_another()
    {
        using var s = new PrefsScope();
        CultureInfo.CurrentCulture = new CultureInfo("en-US");
        PlayerPrefsUtility.SetDouble("d", 2.5);
        // German groups thousands with a dot, so a parse bound to the culture would read "2.5" as
        // 25.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        Assert.Equal(2.5, PlayerPrefsUtility.GetDouble("d", 0));
        Assert.Equal("2.5", PlayerPrefs.GetString("d"));
    }

    [Fact]
    public void Double_that_is_not_a_number_reads_the_default_and_keeps_the_text()
    {
        using var s = new PrefsScope();
        PlayerPrefs.SetString("d", "lots");
        Assert.Equal(7, PlayerPrefsUtility.GetDouble("d", 7));
        Assert.Equal("lots", PlayerPrefs.GetString("d"));
        Assert.True(s.LogSink.Contains(LogLevel.Warning, "lots"));
    }

    /// <summary>
    /// Thai and Saudi cultures bring calendars of their own: formatted by the Thai one, 2025 would
    /// come out as 2568.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("th-TH")]
    [InlineData("ar-SA")]
    public void DateTime_uses_the_fixed_invariant_pattern(string culture)
    {
        using var s = new PrefsScope();
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        PlayerPrefsUtility.SetDateTime("t", new DateTime(2025, 1, 1, 9, 0, 0));
        Assert.Equal("2025-01-01 09:00:00.000", PlayerPrefs.GetString("t"));
        PlayerPrefs.SetString("t", "2024-03-05 07:08:09.123");
        Assert.Equal(new DateTime(2024, 3, 5, 7, 8, 9, 123), PlayerPrefsUtility.GetDateTime("t", DateTime.MinValue));
    }

    [Fact]
    public void DateTime_in_another_pattern_warns_and_returns_the_default()
    {
        using var s = new PrefsScope();
        var fallback = new DateTime(2000, 1, 1);
        Assert.Equal(fallback, PlayerPrefsUtility.GetDateTime("t", fallback));
        // A missing key is an ordinary state and logs nothing.
        Assert.Empty(s.LogSink.Lines);

        // Only the milliseconds are missing, which is enough to miss the exact pattern.
        PlayerPrefs.SetString("t", "2024-03-05 07:08:09");
        Assert.Equal(fallback, PlayerPrefsUtility.GetDateTime("t", fallback));
        Assert.Contains(s.LogSink.Lines, l => l.Level == LogLevel.Warning
            && l.Message == "Invalid DateTime format: 2024-03-05 07:08:09. Returning default value.");
        Assert.Equal("2024-03-05 07:08:09", PlayerPrefs.GetString("t"));
    }

    [Theory]
    [InlineData("9999-12-31 23:59:59.999")]
    [InlineData("0001-01-01 00:00:00.000")]
    [InlineData("2300-06-01 12:00:00.000")]
    public void A_stored_time_out_of_range_reads_as_not_set_with_one_warning_however_often_it_is_read(string stored)
    {
        using var s = new PrefsScope();
        var fallback = new DateTime(2025, 1, 1);
        PlayerPrefs.SetString("boostEnd", stored);
        // Repeated reads stand for a value polled during play: each gives the fallback, but only
        // one warning may be logged.
        for (var i = 0; i < 600; i++) Assert.Equal(fallback, PlayerPrefsUtility.GetDateTime("boostEnd", fallback));
        Assert.Single(s.LogSink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("boostEnd", StringComparison.Ordinal));
    }
}
