/*
 * Covers how ad settings are read from text and handed to the simulated ad network. The lower
 * level is AdAvailability, a share from 0 to 1 that is parsed from words, rates or percentages and
 * then rolled per request. Above it, AdSettings.Parse turns JSON into settings, logs bad input
 * instead of throwing, and CreateSimulatedProvider copies the result into a provider.
 */
using _Game.Scripts.Services.Ads;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Randomness;
using Caremont.Runtime.Services.Ads;
using Caremont.Tests.Runtime;

namespace Caremont.Tests.Ads;

public sealed class AdSettingsTests
{
    /// <summary>
    /// Words ignore case and outer spaces are dropped. A bare 1 is the full share, not one percent,
    /// while 60% is divided by 100 to give 0.6.
    /// </summary>
    [Theory]
    [InlineData("always", 1.0)]
    [InlineData("NEVER", 0.0)]
    [InlineData("0.25", 0.25)]
    [InlineData("60%", 0.6)]
    [InlineData(" 1 ", 1.0)]
    public void Availability_reads_words_rates_and_percentages(string text, double rate)
    {
        Assert.True(AdAvailability.TryParse(text, out var a));
        Assert.Equal(rate, a.FillRate, 6);
    }

    /// <summary>
    /// NaN needs its own case because it is neither below 0 nor above 1, so a check for those two
    /// alone would let it in.
    /// </summary>
    [Theory]
    [InlineData("sometimes")]
    [InlineData("1.5")]
    [InlineData("-0.1")]
    [InlineData("NaN")]
    [InlineData("")]
    public void Availability_refuses_what_is_not_a_share(string text) =>
        Assert.False(AdAvailability.TryParse(text, out _));

    [Fact]
    public void Fill_rate_serves_about_its_share_and_the_ends_are_exact()
    {
        var random = new GameRandom(3);
        var hits = 0;
        for (var i = 0; i < 10_000; i++) if (AdAvailability.Rate(0.3).Roll(random)) hits++;
        // 10,000 rolls at 0.3 should give about 3,000 hits with a standard deviation near 46, so a
        // margin of 200 is over four deviations wide.
        Assert.InRange(hits, 2800, 3200);
        for (var i = 0; i < 1000; i++)
        {
            Assert.True(AdAvailability.Always.Roll(random));
            Assert.False(AdAvailability.Never.Roll(random));
        }
    }

    /// <summary>
    /// The general availability fills in for formats without a value of their own, here rewarded
    /// and interstitial at 0.5, while the banner keeps its own. Lifetime revenue comes from the
    /// caller, not the JSON.
    /// </summary>
    [Fact]
    public void File_values_reach_the_simulated_network_and_per_format_values_win()
    {
        var s = AdSettings.Parse("""
            { "availability": 0.5, "bannerAvailability": "never", "rewardedSeconds": 12, "interstitialSeconds": 0 }
            """, "ads.json");
        var p = s.CreateSimulatedProvider(lifetimeRevenue: 2.5);

        Assert.Equal(0.5, p.RewardedAvailability.FillRate);
        Assert.Equal(0.5, p.InterstitialAvailability.FillRate);
        Assert.Equal(AdAvailability.Never, p.BannerAvailability);
        Assert.Equal(12f, p.RewardedDurationSeconds);
        Assert.Equal(0f, p.InterstitialDurationSeconds);
        Assert.Equal(2.5, p.LifetimeRevenue);
    }

    /// <summary>
    /// Zero is refused for the rewarded length, and a number in quotes is not taken as a number.
    /// The last two rows spoil the whole document, which must also end in defaults.
    /// </summary>
    [Theory]
    [InlineData("""{ "availability": "often" }""", "'availability'")]
    [InlineData("""{ "rewardedSeconds": 0 }""", "'rewardedSeconds'")]
    [InlineData("""{ "reloadSeconds": "3" }""", "'reloadSeconds'")]
    [InlineData("""{ "startDelaySeconds": -1 }""", "'startDelaySeconds'")]
    [InlineData("[1, 2]", "expected an object")]
    [InlineData("{ nope", "not valid JSON")]
    public void Bad_fields_name_file_and_field_and_keep_the_defaults(string json, string fragment)
    {
        // The capture has to be open before Parse runs, or the error line would be missed.
        using var log = new LogCapture();
        var s = AdSettings.Parse(json, "content/config/ads.json");

        var d = new AdSettings();
        Assert.Equal(d.RewardedAvailability, s.RewardedAvailability);
        Assert.Equal(d.RewardedSeconds, s.RewardedSeconds);
        Assert.Equal(d.ReloadSeconds, s.ReloadSeconds);
        Assert.Equal(d.StartDelaySeconds, s.StartDelaySeconds);
        Assert.Contains(log.Sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("content/config/ads.json") && l.Message.Contains(fragment));
    }

    [Fact]
    public void Shipped_file_loads_without_complaint()
    {
        using var log = new LogCapture();
        var s = AdSettings.LoadDefault();
        Assert.DoesNotContain(log.Sink.Lines, l => l.Level != LogLevel.Info);
        Assert.True(s.RewardedSeconds > 0);
        // A desktop player asks for rewarded videos; full-screen ads between screens are not filled.
        Assert.Equal(AdAvailability.Always, s.RewardedAvailability);
        Assert.Equal(AdAvailability.Never, s.InterstitialAvailability);
    }
}
