/*
 * Checks what AnalyticsManager sends to the analytics and attribution services for each game
 * moment, and what it only logs. Recording services are put into AnalyticsServices.Current, the
 * static manager methods are called, and the recorded events or log lines are compared. Play time,
 * ad totals and the unlock count are static as well, so tests set the values they rely on and the
 * state scope is disposed after each one.
 */
using System.Globalization;
using _Game.Scripts.Data;
using _Game.Scripts.Services;
using _Game.Scripts.Services.Analytics;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Services.Analytics;
using Caremont.Tests.Economy;

namespace Caremont.Tests.Analytics;

public sealed class AnalyticsManagerTests : IDisposable
{
    private readonly GameStateScope _state = new();
    private readonly RecordingAnalyticsService _analytics = new();
    private readonly RecordingAttributionService _attribution = new();

    /// <summary>
    /// Field initialisers run before this body, so the state scope is already open when the
    /// recorders are put in place.
    /// </summary>
    public AnalyticsManagerTests()
    {
        AnalyticsServices.Current.Analytics = _analytics;
        AnalyticsServices.Current.Attribution = _attribution;
    }

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// The caller passes how many levels are cleared, and the report names the one being played: 3
    /// cleared gives Level_4 and a level attribute of 4.
    /// </summary>
    [Theory]
    [InlineData(0, "Level_1")]
    [InlineData(3, "Level_4")]
    public void Level_reports_carry_the_cleared_count_plus_one(int cleared, string name)
    {
        AdManager.LifetimeAdsValue = 0.75f;
        AdManager.TotalInterstitialsWatched = 4;
        AdManager.TotalRewardedVideosWatched = 9;
        AnalyticsTimer.TotalTimeSpent = 1234.5f;

        AnalyticsManager.OnLevelStart(cleared);
        AnalyticsManager.OnLevelComplete(cleared);

        Assert.Equal(new[] { (ProgressionStatus.Start, name), (ProgressionStatus.Complete, name) }, _analytics.ProgressionEvents);
        // Start and complete both send a progression event, but the two calls together produce a
        // single attribution event.
        var (eventName, args) = Assert.Single(_attribution.Events);
        Assert.Equal("sng_level_achieved", eventName);
        // Arrays are compared element by element, so the order of the parameters counts as well as
        // their names and values.
        Assert.Equal(new[]
        {
            new AttributionParameter("sng_attr_level", cleared + 1),
            new AttributionParameter("ltv", 0.75f),
            new AttributionParameter("interstitial_views", 4),
            new AttributionParameter("rewarded_views", 9),
            new AttributionParameter("time", 1234.5f),
        }, args);
    }

    /// <summary>
    /// Unlock events carry a running number instead of the room name, and upgrade events carry no
    /// time. 250.5 s becomes 250,5 under de-DE, so whoever reads these ids must expect both
    /// separators. Both rows expect the first unlock to be number 1, so the static count must start
    /// from zero each time.
    /// </summary>
    [Theory]
    [InlineData("en-US", "generator_unlocked:1:250.5|generator_unlocked:2:250.5|step:3:250.5|upgrade:2:hireAssistant")]
    [InlineData("de-DE", "generator_unlocked:1:250,5|generator_unlocked:2:250,5|step:3:250,5|upgrade:2:hireAssistant")]
    public void Design_events_write_play_time_in_the_players_number_format(string culture, string expected)
    {
        // The culture has to be set before the events are raised, since the text is formatted at
        // that moment.
        GameStateScope.UseCulture(culture);
        AnalyticsTimer.TotalTimeSpent = 250.5f;

        AnalyticsManager.OnGeneratorUnlocked("roomA");
        AnalyticsManager.OnGeneratorUnlocked("roomB");
        AnalyticsManager.OnGuideStep(3);
        AnalyticsManager.OnUpgrade(2, "hireAssistant");

        Assert.Equal(expected.Split('|'), _analytics.DesignEvents);
        Assert.Equal(2, AnalyticsManager.GeneratorsUnlocked);
    }

    /// <summary>
    /// These moments leave a line at Info level, while the design and attribution recorders must
    /// stay empty.
    /// </summary>
    [Fact]
    public void Log_only_moments_reach_the_engine_log_and_no_service()
    {
        AnalyticsManager.OnRvWatched("Reward");
        AnalyticsManager.OnBoxOpen(BoxType.Gold);
        AnalyticsManager.OnStoreMultiplierPurchased(5);
        AnalyticsManager.OnGeneratorLevelUpgrade("roomA", 4);
        AnalyticsManager.OnCheckpointReached("roomA", 1);

        Assert.True(_state.Logs.Contains(LogLevel.Info, "RV watched: Reward"));
        Assert.True(_state.Logs.Contains(LogLevel.Info, "Box opened: Gold"));
        Assert.True(_state.Logs.Contains(LogLevel.Info, "Store multiplier purchased: 5"));
        Assert.Empty(_analytics.DesignEvents);
        Assert.Empty(_attribution.Events);
    }

    [Fact]
    public void A_failing_service_is_logged_and_never_reaches_the_game()
    {
        // Replaces the recorder from the constructor. The two calls below must return normally: an
        // exception that escaped would fail the test before the log is checked.
        AnalyticsServices.Current.Analytics = new ThrowingAnalytics();
        AnalyticsManager.OnLevelStart(0);
        AnalyticsManager.OnGuideStep(1);
        Assert.True(_state.Logs.Contains(LogLevel.Error, "Progression event could not be sent"));
        Assert.True(_state.Logs.Contains(LogLevel.Error, "Design event could not be sent"));
    }

    /// <summary>
    /// Throws from every member, so whichever one the manager calls, the failure path is taken.
    /// </summary>
    private sealed class ThrowingAnalytics : IAnalyticsService
    {
        public void Initialise() => throw new InvalidOperationException("down");
        public void NewDesignEvent(string eventId) => throw new InvalidOperationException("down");
        public void NewProgressionEvent(ProgressionStatus status, string progression) => throw new InvalidOperationException("down");
        public void NewAdEvent(AdAction action, AdType adType, string network, string placement) => throw new InvalidOperationException("down");
        public void SubscribeImpressionData(Caremont.Runtime.Services.Ads.IAdProvider provider) => throw new InvalidOperationException("down");
    }
}
