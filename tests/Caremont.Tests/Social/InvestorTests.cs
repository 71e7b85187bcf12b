/*
 * Tests the investor's offers and the screen that pays them out. The first two tests draw offers
 * directly from InvestorOffer with a fixed seed. The others drive a screen built by SocialScope,
 * which controls how the video is answered, how many frames the coins fly and what the hospital
 * earns. Money is credited only when the coins land, so the tests step frames between collecting
 * and checking the balance.
 */
using _Game.Scripts.Economy.Trade;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Randomness;

namespace Caremont.Tests.Social;

public sealed class InvestorTests : IDisposable
{
    private readonly SocialScope _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// A money offer is the earnings per second times the 1000 seconds set in the test: 12.5 gives
    /// 12500. Earnings of zero or NaN must give 0, and gems must stay within the range, ends
    /// included.
    /// </summary>
    public static TheoryData<float, float, float, double, CurrencyType, double, double> Offers => new()
    {
        // probability, range x, range y, earnings per second -> currency, lowest, highest
        { 0f, 5, 20, 12.5, CurrencyType.Money, 12500, 12500 },
        { 1f, 5, 20, 12.5, CurrencyType.Diamond, 5, 20 },
        { 1f, 7, 7, 12.5, CurrencyType.Diamond, 7, 7 },
        { 0f, 5, 20, 0, CurrencyType.Money, 0, 0 },
        { 0f, 5, 20, double.NaN, CurrencyType.Money, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void Offers_follow_the_locations_chance_range_and_earnings(float probability, float x, float y, double earnings, CurrencyType currency, double lowest, double highest)
    {
        var location = new LevelConfig { investorDiamondProbability = probability, investorOfferDiamondRange = new Vector2(x, y), investorOfferSecondsOfEarnings = 1000 };
        var random = new GameRandom(11);
        for (var i = 0; i < 2000; i++)
        {
            var offer = InvestorOffer.Draw(location, earnings, random);
            Assert.Equal(currency, offer.id);
            Assert.InRange(offer.value, lowest, highest);
            // Gems are offered in whole numbers, although the offer's value type can hold
            // fractions.
            if (currency == CurrencyType.Diamond) Assert.Equal(Math.Truncate(offer.value), offer.value);
        }
    }

    [Fact]
    public void A_chance_of_a_quarter_offers_gems_about_a_quarter_of_the_time()
    {
        var location = new LevelConfig { investorDiamondProbability = 0.25f };
        var random = new GameRandom(5);
        // About 1000 of the 4000 draws should be gems. The band of 150 either way is over five
        // standard deviations (about 27 each), and the fixed seed makes the result repeatable.
        var gems = Enumerable.Range(0, 4000).Count(_ => InvestorOffer.Draw(location, 1, random).id == CurrencyType.Diamond);
        Assert.InRange(gems, 850, 1150);
    }

    [Fact]
    public void Each_showing_draws_its_offer_and_a_paying_video_flies_it_in_and_closes()
    {
        var screen = _s.BuildInvestor();
        screen.view.Show(instant: true);
        Assert.Equal(CurrencyType.Money, screen.Offer.id);
        Assert.Equal(12500, screen.Offer.value);
        Assert.Contains(screen.view, GameManager.ActiveViews);

        screen.CollectDouble();
        // The screen closes as soon as the video has paid, before the balance changes. The reward
        // therefore does not depend on the screen staying open.
        Assert.True(screen.view.IsHiding || screen.view.IsHidden);
        Assert.Equal(0, _s.Config.Money); // still flying
        _s.Step(5);
        Assert.Equal(12500, _s.Config.Money);
        Assert.Equal(1, screen.RewardsCollected);
        _s.StepSeconds(1);
        Assert.Equal(1, _s.InvestorSentAway);
        Assert.DoesNotContain(screen.view, GameManager.ActiveViews);
    }

    [Fact]
    public void A_video_that_does_not_pay_leaves_the_offer_open_to_try_again()
    {
        var screen = _s.BuildInvestor();
        screen.view.Show(instant: true);
        // VideoPays has three states: true pays, false ends without a reward, and null leaves the
        // request open for the test to answer through WaitingVideo.
        _s.VideoPays = false;
        screen.CollectDouble();
        _s.Step(5);
        Assert.True(screen.view.IsVisible);
        Assert.True(screen.collectDoubleButton.Interactable);
        Assert.Equal(0, _s.Config.Money);
        Assert.Equal(0, _s.InvestorSentAway);

        _s.VideoPays = true;
        screen.CollectDouble();
        _s.Step(5);
        Assert.Equal(12500, _s.Config.Money);
        // Both attempts asked for a video, but only the second one paid.
        Assert.Equal(2, _s.VideosAsked);
    }

    [Fact]
    public void Presses_while_the_video_runs_or_the_coins_fly_ask_and_pay_nothing_more()
    {
        var screen = _s.BuildInvestor();
        screen.view.Show(instant: true);
        _s.VideoPays = null;
        screen.CollectDouble();
        // The second press comes while the first video is unanswered, and must not ask for
        // another.
        screen.CollectDouble();
        Assert.Equal(1, _s.VideosAsked);
        _s.WaitingVideo!(true);
        // This press comes after the video has paid, with the coins still in flight. It must
        // neither ask for a video nor add a second 12500.
        screen.CollectDouble();
        _s.Step(5);
        Assert.Equal(1, _s.VideosAsked);
        Assert.Equal(12500, _s.Config.Money);
    }

    [Fact]
    public void Each_fly_in_credits_its_own_amount_while_the_next_offer_is_on_show()
    {
        _s.FlyFrames = 30;
        var screen = _s.BuildInvestor();
        screen.view.Show(instant: true);
        screen.CollectDouble();
        _s.StepSeconds(0.3); // closed, coins still flying

        // Lowering the earnings makes the second offer 2 × 1000 = 2000, so the two amounts can be
        // told apart.
        _s.Earnings = 2;
        screen.view.Show(instant: true);
        Assert.Equal(2000, screen.Offer.value);
        // Forty steps outlast the 30-frame flight. The first coins must credit 12500 even though
        // the screen now shows 2000, and the second flight then brings the total to 14500.
        _s.Step(40);
        Assert.Equal(12500, _s.Config.Money);
        screen.CollectDouble();
        _s.Step(40);
        Assert.Equal(14500, _s.Config.Money);
        Assert.Equal(2, screen.RewardsCollected);
    }

    [Theory]
    [InlineData(true, 12500)]   // coins in the air: landed before the move
    [InlineData(false, 0)]      // the video still runs: it pays nothing afterwards
    public void A_move_settles_the_offer_in_the_hospital_that_made_it(bool videoAnswered, double paidBeforeMove)
    {
        // A flight of 1000 frames cannot land by itself before the move, so any money present at
        // that point was paid by SettleBeforeMove.
        _s.FlyFrames = 1000;
        var screen = _s.BuildInvestor();
        screen.view.Show(instant: true);
        _s.VideoPays = videoAnswered ? true : null;
        screen.CollectDouble();

        screen.SettleBeforeMove();
        Assert.Equal(paidBeforeMove, _s.Config.Money);
        Assert.True(screen.view.IsHidden || screen.view.IsHiding);
        Assert.DoesNotContain(screen.view, GameManager.ActiveViews);

        _s.Config.Money = 0; // the move's reset
        // A late answer arrives after the move. In the unanswered case it must pay nothing,
        // because the offer belonged to the hospital that was left.
        _s.WaitingVideo?.Invoke(true);
        // More steps than the whole flight, so coins wrongly left in the air would land and show
        // up in the balance.
        _s.Step(1100);
        Assert.Equal(0, _s.Config.Money);
        Assert.Equal(videoAnswered ? 1 : 0, screen.RewardsCollected);
    }

    [Fact]
    public void Closing_pays_nothing_and_sends_the_investor_away()
    {
        var screen = _s.BuildInvestor();
        screen.view.Show(instant: true);
        foreach (var close in screen.closeButtons)
        {
            // Each button is tried on an open screen, which the previous button's click has
            // closed. The investor is thus sent away once for each button.
            if (!screen.view.IsVisible) screen.view.Show(instant: true);
            close.Click();
            _s.StepSeconds(0.5);
            Assert.True(screen.view.IsHidden);
        }
        Assert.Equal(0, _s.Config.Money);
        Assert.Equal(0, _s.VideosAsked);
        Assert.Equal(screen.closeButtons.Count, _s.InvestorSentAway);
        Assert.Empty(GameManager.ActiveViews);
    }

    [Fact]
    public void Coins_in_the_air_when_the_game_closes_are_paid()
    {
        _s.FlyFrames = 1000;
        var screen = _s.BuildInvestor();
        screen.view.Show(instant: true);
        screen.CollectDouble();
        // Quitting while the coins still have nearly all of their 1000 frames to fly must credit
        // them at once, with no further steps.
        _s.Hud.Scene.App.Quit();
        Assert.Equal(12500, _s.Config.Money);
    }
}
