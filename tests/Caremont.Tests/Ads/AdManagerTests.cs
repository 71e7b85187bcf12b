/*
 * Checks the ad manager against a simulated network: start-up, rewarded payouts, the interstitial
 * gate and cooldown, impression reporting, pausing, duplicate managers and the banner. A test
 * usually starts a manager through the fixture, requests an ad through AdManager's static methods,
 * runs the manual clock past or short of the ad's end, and reads the outcome from the provider,
 * the recorders and the preferences. Static values such as play time and cooldown are set after
 * the manager has started, because start-up sets a cooldown of its own.
 */
using _Game.Scripts.Routing;
using _Game.Scripts.Data;
using _Game.Scripts.Services;
using _Game.Scripts.UI;
using Caremont.Runtime.Prefs;
using Caremont.Runtime.Services.Ads;
using Caremont.Runtime.Services.Analytics;

namespace Caremont.Tests.Ads;

public sealed class AdManagerTests : AdFixture
{
    [Fact]
    public void Start_up_waits_four_seconds_then_initialises_loads_and_shows_the_banner()
    {
        var manager = StartManager(startDelay: 4, run: false);
        // One frame plus 3.9 seconds is about 3.92, just short of the delay; the 0.2 below carries
        // it past 4.
        Frame();
        Run(3.9);
        Assert.False(Provider.IsInitialised);
        Assert.False(manager.IsStarted);

        Run(0.2);
        Frame();
        Frame();

        Assert.True(manager.IsStarted);
        Assert.Equal("5e93a0c6b", Provider.AppKey);
        // The comparison includes the order of the units, not just which ones are present.
        Assert.Equal(new[] { AdFormat.RewardedVideo, AdFormat.Banner, AdFormat.Interstitial }, Provider.AdUnits);
        Assert.True(Provider.PauseGameWhileAdShown);
        Assert.Same(Provider, Analytics.SubscribedProvider);
        Assert.True(Provider.IsBannerVisible);
        // LoadInterstitial and LoadRewardedVideo both send the interstitial load request.
        Assert.Equal(2, Provider.InterstitialLoadRequests);
        // Some game time has passed since the cooldown began at 45, hence a range and not an exact
        // value.
        Assert.InRange(AdManager.ShowInterAfter, 44.9f, 45f);
    }

    [Fact]
    public void Rewarded_video_watched_to_the_end_earns_once_and_holds_game_time_meanwhile()
    {
        var manager = StartManager();
        var results = new List<bool>();

        AdManager.ShowRewardedAd(Placement.GemPackOne, results.Add);

        // The total counts videos shown, so it rises at once; the daily count checked further down
        // rises only when the reward is earned.
        Assert.Equal(1, AdManager.TotalRewardedVideosWatched);
        Assert.Equal(1, PlayerPrefs.GetInt("TotalRewardedVideosWatched", 0));
        Assert.Contains(new RecordingAnalyticsService.AdEventRecord(AdAction.Show, AdType.RewardedVideo, "SimulatedAds", "GemPackOne"), Analytics.AdEvents);
        Assert.True(manager.IsGamePausedForAd);
        // Game time stands still, yet the runs below still bring the video to its end, so its
        // length is not measured in game time.
        Assert.Equal(0f, Clock.TimeScale);

        // Half a second short of the 6-second video; the extra second takes it to 6.5 and past the
        // end.
        Run(5.5);
        Assert.Empty(results);
        Run(1);

        Assert.Equal(new[] { true }, results);
        Assert.Equal(1, GameConfig.RewardVideosWatchedToday);
        Assert.False(AdManager.HasPendingRewardedRequest);
        Assert.False(Provider.IsShowingAd);
        Assert.Equal(1f, Clock.TimeScale);
        // Closing a rewarded video starts the interstitial cooldown.
        Assert.InRange(AdManager.ShowInterAfter, 44f, 45f);

        // Leaves time for a wrong second payout to show up.
        Run(20);
        Assert.Equal(new[] { true }, results);
    }

    [Fact]
    public void Rewarded_video_closed_early_earns_nothing_and_leaves_the_request_pending()
    {
        StartManager();
        var first = new List<bool>();
        var second = new List<bool>();

        AdManager.ShowRewardedAd(Placement.DoubleProfit, first.Add);
        Run(3);
        Assert.True(Provider.Close());
        // Runs well past the moment the video would have ended, so a reward still ticking after
        // the close would be caught.
        Run(10);

        Assert.Empty(first);
        Assert.True(AdManager.HasPendingRewardedRequest);
        Assert.Equal(0, GameConfig.RewardVideosWatchedToday);
        Assert.Equal(1f, Clock.TimeScale);

        // A newer request replaces the pending one, whose callback is never called.
        AdManager.ShowRewardedAd(Placement.DoubleProfit, second.Add);
        Run(7);
        Assert.Empty(first);
        Assert.Equal(new[] { true }, second);
        // Both videos were shown but only the second was watched through, so the total is 2 and
        // the daily count 1.
        Assert.Equal(2, AdManager.TotalRewardedVideosWatched);
        Assert.Equal(1, GameConfig.RewardVideosWatchedToday);
    }

    [Fact]
    public void No_video_available_answers_false_shows_NoAds_and_counts_nothing()
    {
        StartManager(rewarded: AdAvailability.Never);
        // Read after start-up, which sends load requests of its own.
        var loadsBefore = Provider.InterstitialLoadRequests;
        var results = new List<bool>();

        AdManager.ShowRewardedAd(Placement.OfflineProfit, results.Add);

        Assert.Equal(new[] { false }, results);
        Assert.Equal(new[] { UIViewId.Common.NoAds }, ShownViews);
        Assert.Equal(0, AdManager.TotalRewardedVideosWatched);
        // Checks for the key itself, since a stored 0 would read the same as no value.
        Assert.False(PlayerPrefs.HasKey("TotalRewardedVideosWatched"));
        Assert.DoesNotContain(Analytics.AdEvents, e => e.AdType == AdType.RewardedVideo);
        Assert.False(AdManager.HasPendingRewardedRequest);
        // One failed request asks for both formats again, and each load sends an interstitial
        // request, as at start-up.
        Assert.Equal(loadsBefore + 2, Provider.InterstitialLoadRequests);
        Assert.False(Provider.IsShowingAd);
    }

    [Fact]
    public void Reaching_the_daily_video_cap_lowers_the_earnings_factor()
    {
        StartManager();
        // A fresh config, so the factor starts at 1 whatever an earlier test left behind.
        GameConfig.Instance = new GameConfig();
        for (var i = 0; i < 5; i++)
        {
            // Checked before each video, so the factor is still 1 after four and drops to 0.9 only
            // with the fifth.
            Assert.Equal(1f, GameConfig.Instance.CurrentPenalty);
            AdManager.ShowRewardedAd(Placement.TaskClaim, _ => { });
            Run(6.5);
        }
        Assert.Equal(5, GameConfig.RewardVideosWatchedToday);
        Assert.Equal(0.9f, GameConfig.Instance.CurrentPenalty);
    }

    [Fact]
    public void A_callback_that_asks_for_the_next_video_keeps_that_request()
    {
        StartManager();
        var results = new List<bool>();
        AdManager.ShowRewardedAd(Placement.GemPackOne, ok =>
        {
            results.Add(ok);
            AdManager.ShowRewardedAd(Placement.GemPackTwo, results.Add);
        });
        // The network's reward event arrives after the close, when the next video is loaded.
        Provider.Close();
        // Raised by hand to run the first callback, which requests the second video from inside
        // the event. The manager must not clear the pending request after calling back, or the
        // second video would never pay.
        AdManager.RewardedVideoOnAdRewardedEvent("GemPackOne");
        Assert.True(Provider.IsShowingAd);
        Assert.True(AdManager.HasPendingRewardedRequest);
        Run(6.5);
        // The first true comes from the event raised by hand, the second from the next video
        // running to its end.
        Assert.Equal(new[] { true, true }, results);
    }

    /// <summary>
    /// The first row sits exactly on the limits: 180 seconds played, step 5 and cooldown 0 all
    /// pass. The next rows break one condition at a time, and the forced row fails all three yet
    /// still shows.
    /// </summary>
    public static TheoryData<string, float, int, float, bool, bool, bool> GateCases => new()
    {
        // name, total play time, tutorial step, cooldown left, force, interstitial in stock, shown
        { "all three hold", 180f, 5, 0f, false, true, true },
        { "play time just short", 179.9f, 5, 0f, false, true, false },
        { "tutorial at step 4", 500f, 4, 0f, false, true, false },
        { "cooldown still running", 500f, 6, 0.1f, false, true, false },
        { "cooldown just over", 500f, 6, -0.01f, false, true, true },
        { "force skips the gate", 0f, 0, 30f, true, true, true },
        { "nothing in stock", 180f, 5, 0f, false, false, false },
    };

    [Theory]
    [MemberData(nameof(GateCases))]
    public void Interstitial_gate_plays_time_tutorial_and_cooldown(string _, float played, int step, float cooldown, bool force, bool stocked, bool shown)
    {
        StartManager(interstitial: stocked ? AdAvailability.Always : AdAvailability.Never);
        AnalyticsTimer.TotalTimeSpent = played;
        TutorialStep = step;
        // Set after start-up, which would otherwise leave the cooldown close to 45 and close the
        // gate in the unforced rows.
        AdManager.SetCooldown(cooldown);
        var loads = Provider.InterstitialLoadRequests;

        AdManager.ShowInterstitialAd(Placement.GeneralPause, force);

        // With no ad on screen CurrentAd is null and the comparison gives false, which matches the
        // refused rows.
        Assert.Equal(shown, Provider.CurrentAd?.Format == AdFormat.Interstitial);
        Assert.Equal(shown ? 1 : 0, AdManager.TotalInterstitialsWatched);
        if (shown)
        {
            Assert.Equal(45f, AdManager.ShowInterAfter);
            Assert.Equal("GeneralPause", Provider.CurrentAd!.Placement);
        }
        else
        {
            // No frame runs after the request, so an exact match shows that a refusal leaves the
            // cooldown alone.
            Assert.Equal(cooldown, AdManager.ShowInterAfter);
            // Only a passed gate with an empty stock asks for a load.
            var gatePassed = force || (played >= 180 && step >= 5 && cooldown <= 0);
            // In the "nothing in stock" row the gate passes and one load is added; at tutorial
            // step 4 it does not, and none is.
            Assert.Equal(loads + (gatePassed ? 1 : 0), Provider.InterstitialLoadRequests);
        }
    }

    /// <summary>
    /// The stored step wins over the flag: step 4 refuses even when the tutorial is done, and step
    /// 5 allows even when it is not. The flag decides only when no step is stored.
    /// </summary>
    [Theory]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    [InlineData(4, true, false)]
    [InlineData(5, false, true)]
    public void Without_a_wired_tutorial_the_gate_reads_the_stored_step_else_the_done_flag(int? stored, bool done, bool shown)
    {
        StartManager();
        // Undoes the source wired by the fixture, which would otherwise answer with TutorialStep.
        AdManager.ResetTutorialSource();
        // The flag is static and outlives the test, so it is put back in the finally block even
        // when an assertion fails.
        var wasDone = _Game.Scripts.UI.Tutorial.TutorialManager.isDone;
        try
        {
            _Game.Scripts.UI.Tutorial.TutorialManager.isDone = done;
            if (stored is int step) PlayerPrefs.SetInt(AdManager.TutorialStepKey, step);
            AnalyticsTimer.TotalTimeSpent = 200;
            AdManager.SetCooldown(0);

            AdManager.ShowInterstitialAd(Placement.GeneralPause, false);

            Assert.Equal(shown, Provider.IsShowingAd);
        }
        finally
        {
            _Game.Scripts.UI.Tutorial.TutorialManager.isDone = wasDone;
        }
    }

    [Fact]
    public void Interstitial_requested_30_seconds_after_a_rewarded_video_closed_is_refused_by_the_cooldown()
    {
        StartManager();
        AnalyticsTimer.TotalTimeSpent = 1000;
        // Cleared first, so a later refusal can come only from the cooldown started by the
        // rewarded video.
        AdManager.SetCooldown(0);
        AdManager.ShowRewardedAd(Placement.Janitor, _ => { });
        Run(6.5);

        // The video closed about half a second before the previous run ended, so some 30.5 of the
        // 45 seconds have now passed. The 15.5 below bring it to about 46, and the gate opens.
        Run(30);
        AdManager.ShowInterstitialAd(Placement.GeneralPause, false);
        Assert.False(Provider.IsShowingAd);

        Run(15.5);
        AdManager.ShowInterstitialAd(Placement.GeneralPause, false);
        Assert.True(Provider.IsShowingAd);
    }

    [Fact]
    public void Cooldown_runs_on_game_time_and_an_interstitial_close_restarts_it()
    {
        StartManager();
        AnalyticsTimer.TotalTimeSpent = 1000;
        AdManager.SetCooldown(10);
        Clock.TimeScale = 0.5f;
        // Ten seconds at half speed take 5 off the cooldown of 10. The 5.5 seconds at full speed
        // then use up the rest.
        Run(10);
        Assert.InRange(AdManager.ShowInterAfter, 4.9f, 5.1f);
        Clock.TimeScale = 1f;
        Run(5.5);

        AdManager.ShowInterstitialAd(Placement.TimerReward, false);
        Assert.Equal(0f, Clock.TimeScale);
        Run(3);
        Assert.Equal(45f, AdManager.ShowInterAfter); // the game is held, so is the cooldown
        Assert.True(Provider.Close());
        // Exact, because no frame runs between the close and this check.
        Assert.Equal(45f, AdManager.ShowInterAfter);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.Equal(1, PlayerPrefs.GetInt("TotalInterstitialsWatched", 0));
    }

    [Fact]
    public void An_interstitial_never_pays_a_rewarded_request_left_pending()
    {
        StartManager();
        var results = new List<bool>();
        AdManager.ShowRewardedAd(Placement.InvestorReward, results.Add);
        Run(1);
        // Closed after 1 of 6 seconds, so the reward is not earned and the request stays pending
        // for the interstitial to meet.
        Provider.Close();

        // Forced, because closing the rewarded video has just started the cooldown and the gate
        // would refuse.
        AdManager.ShowInterstitialAd(Placement.GeneralPause, forceShow: true);
        Assert.True(Provider.IsShowingAd);
        // Longer than the 8-second interstitial, so its close is covered too.
        Run(9);

        Assert.Empty(results);
        Assert.Equal(0, GameConfig.RewardVideosWatchedToday);
        Assert.True(AdManager.HasPendingRewardedRequest);
    }

    /// <summary>
    /// The unit name decides the ad event: "rewarded_video" and the capitalised "Interstitial"
    /// produce none. The last row also lacks both amounts.
    /// </summary>
    public static TheoryData<string, double?, double?, AdAction?, AdType?> Impressions => new()
    {
        { "reward_video", 0.02, 1.5, AdAction.RewardReceived, AdType.RewardedVideo },
        { "interstitial", 0.01, 1.5, AdAction.Show, AdType.Interstitial },
        { "Bottom_BANNER", 0.001, 1.5, AdAction.Show, AdType.Banner },
        { "rewarded_video", 0.02, 1.5, null, null },
        { "Interstitial", null, null, null, null },
    };

    [Theory]
    [MemberData(nameof(Impressions))]
    public void Impression_sends_the_ad_event_the_revenue_record_and_the_lifetime_value(string unit, double? revenue, double? lifetime, AdAction? action, AdType? type)
    {
        // A known starting value, so the row without a lifetime amount can show that 0.25 is kept,
        // saved and still reported.
        AdManager.LifetimeAdsValue = 0.25f;

        AdManager.OnImpressionDataReadyEvent(new ImpressionData(unit, "NetA", "GemPackTwo", revenue, lifetime));

        if (action == null) Assert.Empty(Analytics.AdEvents);
        else Assert.Equal(new RecordingAnalyticsService.AdEventRecord(action.Value, type!.Value, "NetA", "GemPackTwo"), Assert.Single(Analytics.AdEvents));
        var expectedLtv = lifetime.HasValue ? (float)lifetime.Value : 0.25f;
        Assert.Equal(expectedLtv, AdManager.LifetimeAdsValue);
        // The default of -1 tells a value that was never saved from a real one.
        Assert.Equal(expectedLtv, PlayerPrefs.GetFloat("LifetimeAdsValue", -1));
        // Sent for every row, even where the unit name gives no ad event; a missing revenue is
        // reported as 0.
        Assert.Equal(new AdRevenueRecord("SimulatedAds", "USD", revenue ?? 0, "GemPackTwo", unit), Assert.Single(Attribution.AdRevenue));
        var ltv = Assert.Single(Attribution.Events);
        Assert.Equal("ltv", ltv.Name);
        Assert.Equal(new AttributionParameter("ltv", expectedLtv), Assert.Single(ltv.Parameters));
    }

    [Fact]
    public void Application_pause_reaches_the_network_and_stops_the_ad_clock()
    {
        StartManager();
        var results = new List<bool>();
        AdManager.ShowRewardedAd(Placement.NormalBox, results.Add);
        Run(3);

        Scene.App.SetFocus(false);
        Assert.True(Provider.IsPaused);
        // Far longer than the 3 seconds left, so the video would have paid here if its clock had
        // kept running.
        Run(30);
        Assert.Empty(results);

        Scene.App.SetFocus(true);
        Assert.False(Provider.IsPaused);
        // 3 seconds before the pause and 3.5 after make 6.5, just past the video's 6.
        Run(3.5);
        Assert.Equal(new[] { true }, results);
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_the_first_keeps_working()
    {
        var first = StartManager();
        // Added while the first manager is alive and never given a provider; the frames below let
        // it notice the other and remove itself.
        var second = Scene.CreateObject("Ads2").AddComponent(new AdManager());
        Frame();
        Frame();

        Assert.Same(first, AdManager.instance);
        Assert.True(second.IsDestroyed);
        var results = new List<bool>();
        // Goes through the static entry point, so a payout shows that the second manager's removal
        // did not take the first one's provider or state with it.
        AdManager.ShowRewardedAd(Placement.GoldenBox, results.Add);
        Run(6.5);
        Assert.Equal(new[] { true }, results);
    }

    [Fact]
    public void Banner_hides_and_shows_again_on_request()
    {
        StartManager();
        AdManager.HideBanner();
        Assert.False(Provider.IsBannerVisible);
        AdManager.ShowBanner();
        Assert.True(Provider.IsBannerVisible);
        // One request from start-up and one from ShowBanner: showing the banner again loads it
        // again.
        Assert.Equal(2, Provider.BannerLoadRequests);
    }
}
