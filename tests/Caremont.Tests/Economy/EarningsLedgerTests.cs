/*
 * Checks how the ledger behind CurrencyManager sorts credits by source and measures video rewards
 * in seconds of recent patient income. Each test runs in its own GameStateScope, and the
 * constructor swaps the ledger's clock for the _now field, so time moves only when a test assigns
 * it.
 */
using _Game.Scripts.Data.Core;
using _Game.Scripts.Economy;

namespace Caremont.Tests.Economy;

public sealed class EarningsLedgerTests : IDisposable
{
    private readonly GameStateScope _scope = new();
    private double _now;
    private EarningsLedger Ledger => CurrencyManager.Ledger;

    public EarningsLedgerTests() => Ledger.Now = () => _now;

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void Credits_are_kept_by_source_and_refused_ones_are_not_counted()
    {
        CurrencyManager.AddToBalance(CurrencyType.Money, 100, MoneySource.Patients);
        CurrencyManager.AddToBalance(CurrencyType.Money, 30, MoneySource.Litter);
        CurrencyManager.AddToBalance(CurrencyType.Money, 5);
        // The NaN credit must reach neither its source nor the total, which stays at 100 + 30 + 5
        // = 135.
        CurrencyManager.AddToBalance(CurrencyType.Money, double.NaN, MoneySource.Investor);
        CurrencyManager.AddToBalance(CurrencyType.Diamond, 7.9, MoneySource.Tasks);
        CurrencyManager.RemoveFromBalance(CurrencyType.Diamond, 3);
        CurrencyManager.RemoveFromBalance(CurrencyType.Money, 50);

        Assert.Equal(100, Ledger.Money(MoneySource.Patients));
        Assert.Equal(30, Ledger.Money(MoneySource.Litter));
        Assert.Equal(5, Ledger.Money(MoneySource.Other));
        Assert.Equal(0, Ledger.Money(MoneySource.Investor));
        Assert.Equal(135, Ledger.TotalMoney);
        Assert.Equal(7, Ledger.GemsEarned);
        Assert.Equal(3, Ledger.GemsSpent);
    }

    [Fact]
    public void A_video_reward_is_weighed_against_what_patients_paid_over_the_last_five_minutes_of_this_hospital()
    {
        Ledger.LocationStarted();
        // 10 a second for ten minutes: the window holds the last five of them.
        for (var t = 0; t < 600; t++)
        {
            _now = t;
            CurrencyManager.AddToBalance(CurrencyType.Money, 10, MoneySource.Patients);
        }
        // At 599.5 the five-minute window reaches back to 299.5, so it holds the 300 payments made
        // at 300 to 599: 3000 / 300 s = 10 a second.
        _now = 599.5;
        Assert.Equal(10, Ledger.RecentIncomePerSecond(), 6);
        CurrencyManager.AddToBalance(CurrencyType.Money, 3000, MoneySource.Investor);
        Assert.Equal(300, Ledger.LargestVideoRewardSeconds, 6);
        // 1000 is worth only 100 s of income, so the investor's 300 s stays the largest.
        CurrencyManager.AddToBalance(CurrencyType.Money, 1000, MoneySource.RoomOffer);
        Assert.Equal(MoneySource.Investor, Ledger.LargestVideoRewardSource);

        // A new hospital: its first minute is weighed as a minute, not as the old hospital's income.
        Ledger.LocationStarted();
        // Only 10.5 s have passed since LocationStarted, yet 60 money reads as 1 a second, because
        // the divisor is at least a minute.
        _now = 610;
        CurrencyManager.AddToBalance(CurrencyType.Money, 60, MoneySource.Patients);
        Assert.Equal(1, Ledger.RecentIncomePerSecond(), 6);
        CurrencyManager.AddToBalance(CurrencyType.Money, 600, MoneySource.Daily);
        Assert.Equal(300, Ledger.LargestVideoRewardSeconds, 6); // today's calendar day is no video
        Ledger.WeighVideoReward(600, MoneySource.Daily);
        Assert.Equal(600, Ledger.LargestVideoRewardSeconds, 6);
        Assert.Equal(MoneySource.Daily, Ledger.LargestVideoRewardSource);
    }
}
