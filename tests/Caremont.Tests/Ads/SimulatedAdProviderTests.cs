/*
 * Drives the simulated ad network directly through Tick, with no canvas or overlays, to pin down
 * its timing and reward rules. Started builds a provider ready for rewarded video, and each test
 * then moves time by hand and checks availability, the current ad or the number of rewards.
 */
using Caremont.Runtime.Randomness;
using Caremont.Runtime.Services.Ads;

namespace Caremont.Tests.Ads;

public sealed class SimulatedAdProviderTests
{
    /// <summary>
    /// Availability is set before Initialise because the first load is decided there.
    /// </summary>
    private static SimulatedAdProvider Started(AdAvailability rewarded)
    {
        var p = new SimulatedAdProvider(new GameRandom(11)) { RewardedAvailability = rewarded, ReloadSeconds = 3 };
        p.Initialise("key", true, new[] { AdFormat.RewardedVideo });
        return p;
    }

    [Fact]
    public void Rewarded_video_missing_at_first_loads_by_itself_on_a_later_try()
    {
        var p = Started(AdAvailability.Never);
        Assert.False(p.IsRewardedVideoAvailable);

        p.RewardedAvailability = AdAvailability.Always;
        // A better fill rate alone changes nothing until the 3 s reload is due: 2.9 s is too
        // early, 3.1 s is enough.
        p.Tick(2.9f);
        Assert.False(p.IsRewardedVideoAvailable);
        p.Tick(0.2f);
        Assert.True(p.IsRewardedVideoAvailable);
    }

    [Fact]
    public void Held_ad_keeps_its_time_and_closing_while_held_pays_nothing()
    {
        var p = Started(AdAvailability.Always);
        var rewards = 0;
        p.RewardEarned += _ => rewards++;
        p.ShowRewardedVideo("DailyReward");
        p.Tick(2f);
        p.IsHeld = true;
        p.Tick(60f);
        Assert.Equal(2f, p.CurrentAd!.ElapsedSeconds);
        Assert.True(p.Close());
        Assert.Equal(0, rewards);
        // Closing also clears the hold.
        Assert.False(p.IsHeld);
    }

    [Fact]
    public void A_reward_is_paid_once_even_when_the_end_is_reached_twice()
    {
        var p = Started(AdAvailability.Always);
        // With this off, ticks alone do not finish the ad, so Complete still finds one to end. The
        // second Complete has none left and returns false.
        p.AutoFinish = false;
        var rewards = 0;
        p.RewardEarned += _ => rewards++;
        p.ShowRewardedVideo("DailyReward");
        p.Tick(10f);
        p.Tick(10f);
        Assert.True(p.Complete());
        Assert.Equal(1, rewards);
        Assert.False(p.Complete());
    }

    [Fact]
    public void Interstitial_close_waits_out_its_delay_and_a_zero_length_one_stays_until_closed()
    {
        var p = Started(AdAvailability.Always);
        p.InterstitialDurationSeconds = 0;
        p.InterstitialCloseDelaySeconds = 2;
        p.LoadInterstitial();
        p.ShowInterstitial("GeneralPause");
        var ad = p.CurrentAd!;
        Assert.False(ad.CanClose);
        // The delay is inclusive: at exactly 2 s the ad can be closed.
        p.Tick(2f);
        Assert.True(ad.CanClose);
        p.Tick(600f);
        Assert.Same(ad, p.CurrentAd);
    }
}
