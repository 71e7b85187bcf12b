/*
 * Pins down the shop's pricing and payout rules by calling the static StoreOffers methods
 * directly, with no screen involved. The constructor sets a fixed, synced clock and fills one
 * GameConfig with prices and reward records. Each test then sets its own gem balance, makes a
 * purchase or counts videos, and compares the result with the balances and end times that
 * GameConfig now holds. Clock and end times are static state, so a test that changes them must do
 * so before the call that reads them.
 */
using _Game.Scripts.Economy.Trade;
using _Game.Scripts.Data;
using _Game.Scripts.Economy;
using _Game.Scripts.Time;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Prefs;
using Caremont.Tests.Economy;

namespace Caremont.Tests.Shop;

public sealed class StoreOffersTests : IDisposable
{
    /// <summary>
    /// A fixed UTC instant lets boost ends and expiries be compared exactly instead of within a
    /// tolerance.
    /// </summary>
    private static readonly DateTime Now = new(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// The field initialiser runs before the constructor body, which already reads Config through
    /// it. xUnit creates a new instance for each test case, so each one starts with its own scope.
    /// </summary>
    private readonly GameStateScope _state = new();
    private GameConfig Config => _state.Config;

    public StoreOffersTests()
    {
        TimeManager.CurrentTime = Now;
        TimeManager.Clock.HasTime = true;
        // BuyBoost refuses while this is false, so a synced clock is the starting state.
        TimeManager.IsServerSynced = true;
        // The balances in the tests are chosen around these prices: 60 gems leave 10 after a gift,
        // 49 are one short, and 200 cover two small boosts and one big one with 50 left.
        Config.giftBoxCost = new CurrencyManager.Currency { id = CurrencyType.Diamond, value = 50 };
        Config.doubleProfitCost = new CurrencyManager.Currency { id = CurrencyType.Diamond, value = 30 };
        Config.fiveTimesProfitCost = new CurrencyManager.Currency { id = CurrencyType.Diamond, value = 90 };
        // Minutes added by one purchase; at 20, the cap of four purchases lies 80 minutes ahead.
        Config.shopSmallMultipleTime = 20;
        Config.shopBigMultipleTime = 20;
        Config.normalBoxReward = new RewardModel { key = "nb", videoTarget = 3, isRewardTime = false };
        Config.gemPack2Reward = new RewardModel { key = "g2", videoTarget = 3, rewardValue = 40, isRewardTime = false };
        // With isRewardTime set, rewardValue is a duration in seconds, so 1200 means 20 minutes;
        // in the gem pack above it is a number of gems.
        Config.janitorReward = new RewardModel { key = "jan", videoTarget = 2, rewardValue = 1200, isRewardTime = true };
    }

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// Columns: earnings per second, seconds, rounding step, the first room's figure, expected
    /// gift. When earnings give nothing usable, the gift is three times the first room's figure, so
    /// NaN with 10 gives 30; GiftFallback applies only when that is zero too.
    /// </summary>
    public static TheoryData<double, int, int, double, double> Gifts => new()
    {
        { 5, 1000, 100, 999, 5000 },        // 5 x 1000 / 100 = 50, x 100
        { 1.23, 1000, 100, 999, 1200 },     // 12.3 rounds to 12
        { 0.25, 1000, 100, 999, 200 },      // 2.5 rounds half to even: 2
        { 1, 1000, 10000, 40, 120 },        // rounds to 0: the label shows three times the first room's next level, and that is what is paid
        { 0, 1000, 100, 0, StoreOffers.GiftFallback }, // nothing to go by at all
        { double.NaN, 1000, 100, 10, 30 },
    };

    [Theory]
    [MemberData(nameof(Gifts))]
    public void Gift_amount_follows_the_earnings_and_is_what_is_paid(double perSecond, int seconds, int roundTo, double firstRoom, double expected)
    {
        // The computed amount is handed to BuyGift unchanged, which ties the displayed number to
        // the money paid.
        var amount = StoreOffers.GiftAmount(perSecond, seconds, roundTo, firstRoom);
        Assert.Equal(expected, amount);

        Config.Diamond = 60;
        Assert.Equal(StoreRefusal.None, StoreOffers.BuyGift(Config, amount));
        Assert.Equal(10, Config.Diamond);
        Assert.Equal(expected, Config.Money);
    }

    [Fact]
    public void Gift_is_refused_without_the_gems_and_nothing_changes()
    {
        // One gem below the price of 50, the nearest balance that must be refused.
        Config.Diamond = 49;
        Assert.Equal(StoreRefusal.Unaffordable, StoreOffers.BuyGift(Config, 5000));
        Assert.Equal((49, 0.0), (Config.Diamond, Config.Money));
    }

    [Fact]
    public void Boosts_stack_from_now_or_from_a_running_end_and_take_their_price()
    {
        Config.Diamond = 200;
        // An end in the past must not be extended: 11:30 plus 20 minutes would already be over at
        // 12:00, so the boost has to run to 12:20.
        GameConfig.ShopSmallMultiplayerSeconds = Now.AddMinutes(-30); // long over
        Assert.Equal(StoreRefusal.None, StoreOffers.BuyBoost(Config, big: false));
        Assert.Equal(Now.AddMinutes(20), GameConfig.ShopSmallMultiplayerSeconds);
        // The end is now ahead of the clock, so the second purchase adds to it: 12:20 becomes
        // 12:40.
        Assert.Equal(StoreRefusal.None, StoreOffers.BuyBoost(Config, big: false));
        Assert.Equal(Now.AddMinutes(40), GameConfig.ShopSmallMultiplayerSeconds);
        Assert.Equal(140, Config.Diamond);

        // The big boost keeps its own end and starts from Now, not from the small one's 12:40. It
        // leaves 140 - 90 = 50 gems, too few for another.
        Assert.Equal(StoreRefusal.None, StoreOffers.BuyBoost(Config, big: true));
        Assert.Equal(Now.AddMinutes(20), GameConfig.ShopBigMultiplayerSeconds);
        Assert.Equal(50, Config.Diamond);
        Assert.Equal(StoreRefusal.Unaffordable, StoreOffers.BuyBoost(Config, big: true));
        Assert.Equal(Now.AddMinutes(20), GameConfig.ShopBigMultiplayerSeconds);
    }

    [Fact]
    public void A_boost_is_refused_on_an_unsynced_clock_and_past_the_cap_keeping_the_gems()
    {
        // Plenty of gems, so a refusal below can only come from the clock or the cap.
        Config.Diamond = 1000;
        TimeManager.IsServerSynced = false;
        Assert.Equal(StoreRefusal.ClockNotSynced, StoreOffers.BuyBoost(Config, big: false));
        Assert.Equal(1000, Config.Diamond);
        // Looks at the stored key itself, to show that a refused purchase writes no end time.
        Assert.False(PlayerPrefs.HasKey("ShopSmallMultiplayerSeconds"));

        TimeManager.IsServerSynced = true;
        // Four purchases fill the cap (four purchases' worth); the fifth would be cut, so it is not sold.
        for (var i = 0; i < 4; i++) Assert.Equal(StoreRefusal.None, StoreOffers.BuyBoost(Config, big: false));
        Assert.Equal(StoreRefusal.BoostFull, StoreOffers.BuyBoost(Config, big: false));
        // Only the four sold boosts are charged, leaving 880.
        Assert.Equal(1000 - 4 * 30, Config.Diamond);
        Assert.Equal(Now.AddMinutes(80), GameConfig.ShopSmallMultiplayerSeconds);
        // Once a purchase's worth has run down there is room again.
        TimeManager.CurrentTime = Now.AddMinutes(20);
        // 60 of the 80 minutes are left, and 20 more land exactly on the cap, which is still
        // allowed.
        Assert.Equal(StoreRefusal.None, StoreOffers.BuyBoost(Config, big: false));
    }

    [Fact]
    public void Box_videos_count_to_the_target_then_a_box_waits_and_the_count_starts_again()
    {
        var record = Config.normalBoxReward;
        Assert.False(StoreOffers.CountBoxVideo(record, BoxType.Regular));
        Assert.False(StoreOffers.CountBoxVideo(record, BoxType.Regular));
        Assert.Equal("<sprite=9> 2/3", record.GetProgressText);
        // The third video reaches videoTarget: the call returns true, one box is added and the
        // count goes back to zero.
        Assert.True(StoreOffers.CountBoxVideo(record, BoxType.Regular));
        Assert.Equal(1, GameConfig.NormalBox);
        Assert.Equal("<sprite=9> 0/3", record.GetProgressText);
        Assert.Equal(0, GameConfig.GoldBox);
    }

    [Fact]
    public void Gem_pack_videos_pay_the_pack_at_the_target_and_a_timed_record_starts_its_time()
    {
        var pack = Config.gemPack2Reward;
        // The return value is the number of gems this video paid, zero until the target is
        // reached.
        Assert.Equal(0, StoreOffers.CountGemVideo(pack));
        Assert.Equal(0, StoreOffers.CountGemVideo(pack));
        Assert.Equal(0, Config.Diamond);
        Assert.Equal(40, StoreOffers.CountGemVideo(pack));
        Assert.Equal(40, Config.Diamond);
        Assert.Equal(0, pack.VideosWatched);

        var janitor = Config.janitorReward;
        StoreOffers.CountTimedVideo(janitor);
        Assert.False(janitor.IsActive);
        StoreOffers.CountTimedVideo(janitor);
        // The second video meets the target of 2 and starts the time, after which the progress
        // text shows the time left instead of a video count.
        Assert.True(janitor.IsActive);
        Assert.Equal(Now.AddSeconds(1200), janitor.ExpiryTime);
        Assert.Equal("20m 00s", janitor.GetProgressText);
    }

    [Fact]
    public void Boost_offers_read_from_the_configuration()
    {
        var small = StoreOffers.Boost(Config, big: false);
        var big = StoreOffers.Boost(Config, big: true);
        // Price and minutes come from the constructor's config; the third value is the profit
        // multiple, 2 for small and 5 for big.
        Assert.Equal(new StoreBoostOffer(CurrencyType.Diamond, 30, 2, 20), small);
        Assert.Equal(new StoreBoostOffer(CurrencyType.Diamond, 90, 5, 20), big);
    }
}
