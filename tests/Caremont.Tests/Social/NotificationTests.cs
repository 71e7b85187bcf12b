/*
 * Drives the gift popup and the consent popup on the hand-stepped scene of SocialScope, which each
 * test builds afresh and disposes. A gift test opens the popup with a notification id, steps the
 * scene until the view shows, then collects and checks money or boost time. Nothing moves between
 * steps, so every wait is an explicit Step or StepSeconds call. The remaining tests cover the
 * consent reward, its reopening window and the permission flag.
 */
using _Game.Scripts.Time.Rewards;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services;
using _Game.Scripts.Time;
namespace Caremont.Tests.Social;

public sealed class NotificationTests : IDisposable
{
    private readonly SocialScope _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Accepts a view that is still fading in as well as one fully shown, so callers depend on the
    /// gift having left its queue and not on the length of its animation.
    /// </summary>
    private void WaitForGift(_Game.Scripts.UI.Notifications.NotificationPopUp gift)
    {
        _s.StepSeconds(6);
        Assert.True(gift.view.IsVisible || gift.view.IsShowing);
    }

    [Fact]
    public void The_cash_gift_is_worked_out_when_it_shows_from_the_earnings_then()
    {
        var gift = _s.BuildGift();
        _s.Earnings = null; // no location yet when the game opens
        gift.OnAppOpenFromNotification(NotificationGifts.CashId);
        Assert.True(gift.cashReward.ActiveSelf);
        Assert.False(gift.fiveTimesReward.ActiveSelf);
        _s.StepSeconds(8);
        Assert.True(gift.view.IsHidden); // waits for the location

        // The amount is the location's seconds times the earnings read at show time: 600 * 3 =
        // 1800. Both are set only after the gift was asked for, so a value worked out at opening
        // could not give this result.
        _s.Location.investorOfferSecondsOfEarnings = 600;
        _s.Earnings = 3;
        WaitForGift(gift);
        Assert.Equal(1800, gift.RewardAmount);
        gift.CollectReward();
        // The second collect comes before the cash has landed, which takes three frames in the
        // scope. Five steps let it land, and money of 1800 with a count of 1 shows that the repeat
        // paid nothing.
        gift.CollectReward();
        _s.Step(5);
        Assert.Equal(1800, _s.Config.Money);
        Assert.Equal(1, gift.Collected);
    }

    public static TheoryData<double, double> BoostCases => new()
    {
        // minutes of the x5 boost left before -> after collecting
        { 10, 40 },
        { 0, 30 },
        { -5, 30 },
        { 70, 80 }, // held to four purchases' worth of 20 minutes
    };

    [Theory]
    [MemberData(nameof(BoostCases))]
    public void The_boost_gift_adds_half_an_hour_of_the_five_times_boost_it_shows(double leftBefore, double leftAfter)
    {
        // The boost is stored as an end time, so -5 puts it in the past. The half hour then counts
        // from now and gives 30, not 25, while 10 left gives 40.
        GameConfig.ShopBigMultiplayerSeconds = SocialScope.Noon.AddMinutes(leftBefore);
        var small = GameConfig.ShopSmallMultiplayerSeconds;
        var gift = _s.BuildGift();
        gift.OnAppOpenFromNotification(NotificationGifts.BoostId);
        Assert.True(gift.fiveTimesReward.ActiveSelf);
        Assert.False(gift.cashReward.ActiveSelf);
        Assert.Equal("30 Minutes", gift.rewardText.Text);
        WaitForGift(gift);
        gift.CollectReward();
        Assert.Equal(leftAfter, (GameConfig.ShopBigMultiplayerSeconds - TimeManager.CurrentTime).TotalMinutes, 3);
        Assert.Equal(small, GameConfig.ShopSmallMultiplayerSeconds);
        Assert.Equal(0, _s.Config.Money);
    }

    [Fact]
    public void A_notification_without_a_gift_shows_nothing()
    {
        var gift = _s.BuildGift();
        gift.OnAppOpenFromNotification(7);
        _s.StepSeconds(8);
        Assert.True(gift.view.IsHidden);
        // Tells a gift that was never queued from one that is merely still hidden behind something
        // else.
        Assert.False(gift.IsWaitingToShow);
    }

    [Fact]
    public void The_gift_waits_behind_another_popup()
    {
        var gift = _s.BuildGift();
        var other = _s.BuildInvestor();
        other.view.Show(instant: true);
        gift.OnAppOpenFromNotification(NotificationGifts.BoostId);
        _s.StepSeconds(8);
        Assert.True(gift.view.IsHidden);
        other.Hide();
        WaitForGift(gift);
    }

    [Fact]
    public void The_consent_reward_is_paid_once_with_its_mark()
    {
        var consent = _s.BuildConsent();
        _s.StepSeconds(2);
        for (var i = 0; i < 3; i++)
        {
            consent.view.Show(instant: true);
            Assert.True(consent.view.IsVisible);
            consent.OnYesButtonClicked();
            // Two seconds let the gems land and outlast the one-second window after closing, so
            // the next Show is accepted and the unchanged total of 25 comes from the reward mark.
            _s.StepSeconds(2);
        }
        Assert.Equal(25, _s.Config.Diamond);
        Assert.True(NotificationGifts.IsRewarded);
        Assert.Empty(GameManager.ActiveViews);
    }

    [Fact]
    public void A_consent_popup_shown_again_within_a_second_of_closing_is_swallowed()
    {
        var consent = _s.BuildConsent();
        _s.StepSeconds(2);
        consent.view.Show(instant: true);
        consent.OnNoButtonClicked();
        _s.StepSeconds(0.5);
        consent.view.Show(instant: true);
        Assert.True(consent.view.IsHidden);
        Assert.DoesNotContain(consent.view, GameManager.ActiveViews);
    }

    [Fact]
    public void Notifications_count_as_allowed_and_asking_changes_nothing()
    {
        Assert.True(NotificationManager.IsAuthorised);
        NotificationManager.RequestPermission();
        Assert.True(NotificationManager.IsAuthorised);
    }
}
