using _Game.Scripts.Economy;

namespace Caremont.Tests.Economy;

public sealed class BoostRulesTests
{
    private static readonly DateTime Now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Boosts are summed, not multiplied: all four give 2 + 2 + 5 + 5 = 14. The 1 applies only when
    /// none runs.
    /// </summary>
    [Theory]
    // video, small store, big store, golden entrance -> multiplier
    [InlineData(false, false, false, false, 1f)]
    [InlineData(true, false, false, false, 2f)]
    [InlineData(false, true, false, false, 2f)]
    [InlineData(false, false, true, false, 5f)]
    [InlineData(false, false, false, true, 5f)]
    [InlineData(true, true, false, false, 4f)]
    [InlineData(true, true, true, true, 14f)]
    public void Running_boosts_add_up(bool video, bool small, bool big, bool golden, float expected) =>
        Assert.Equal(expected, BoostRules.Multiplier(new BoostRules.Running(video, small, big, golden)));

    [Fact]
    public void Nothing_runs_without_trusted_time_or_after_its_end()
    {
        var later = Now.AddMinutes(1);
        Assert.Equal(default, BoostRules.Active(synced: false, Now, later, later, later, goldenEntrance: true));
        // An end equal to Now already counts as over, so only the small boost is left.
        var running = BoostRules.Active(synced: true, Now, videoEnd: Now, smallEnd: later, bigEnd: Now.AddSeconds(-1), goldenEntrance: false);
        Assert.Equal(new BoostRules.Running(false, true, false, false), running);
    }

    /// <summary>
    /// Exactly 3600 s passes unshortened and 3601 is cut; a grant of 0 minutes allows nothing.
    /// </summary>
    [Theory]
    // minutes granted, seconds left -> capped?, seconds left after
    [InlineData(15f, 100.0, false, 100.0)]
    [InlineData(15f, 3600.0, false, 3600.0)]
    [InlineData(15f, 3601.0, true, 3600.0)]
    [InlineData(0f, 5.0, true, 0.0)]
    public void A_bought_boost_is_held_to_its_cap(float minutes, double left, bool shortened, double leftAfter)
    {
        Assert.Equal(shortened, BoostRules.CapStoreBoost(Now.AddSeconds(left), Now, minutes, out var end));
        Assert.Equal(leftAfter, (end - Now).TotalSeconds, 6);
    }

    [Theory]
    // video, small store, big store running; which boost is valued -> added multiple over its 20 minutes at 10/s
    [InlineData(false, false, false, false, 1)]   // alone x2 pays once more than nothing (x1)
    [InlineData(false, false, false, true, 4)]    // alone x5: four times more
    [InlineData(true, false, false, false, 2)]    // beside the video's x2 the sum goes 2 -> 4
    [InlineData(false, true, false, false, 1)]    // already running: its added minutes are worth the same
    [InlineData(false, false, true, true, 4)]     // x5 beside nothing else but itself: 5 -> 1 without it
    public void A_store_boost_is_worth_its_share_of_the_stacked_multiplier(bool video, bool small, bool big, bool valueBig, double multiple)
    {
        var running = new BoostRules.Running(video, small, big, false);
        Assert.Equal(10 * multiple * 20 * 60, BoostRules.StoreBoostWorth(running, valueBig, 20, 10), 6);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void No_earnings_to_go_by_make_a_boost_worth_nothing(double perSecond) =>
        Assert.Equal(0, BoostRules.StoreBoostWorth(default, big: false, 20, perSecond));
}
