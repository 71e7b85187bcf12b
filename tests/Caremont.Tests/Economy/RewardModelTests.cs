/*
 * Exercises RewardModel, a counter of watched videos that can start a reward lasting a number of
 * seconds, against a clock the tests set by hand. xUnit builds a new instance for each test, so
 * the constructor puts the static TimeManager at Noon and marks it synchronised before the body
 * runs, and Dispose closes the state scope afterwards. Tests move time by assigning
 * TimeManager.CurrentTime, never by waiting, and then read IsActive and GetProgressText, which are
 * worked out from the clock.
 */
using _Game.Scripts.Time;

namespace Caremont.Tests.Economy;

public sealed class RewardModelTests : IDisposable
{
    private static readonly DateTime Noon = new(2025, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly GameStateScope _scope = new();

    public RewardModelTests()
    {
        TimeManager.CurrentTime = Noon;
        TimeManager.IsServerSynced = true;
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// With the defaults, three points complete a record and a timed one then runs for 90 seconds.
    /// </summary>
    private static RewardModel Record(bool timed, int target = 3, int seconds = 90) =>
        new() { key = "GoldenEntrance", videoTarget = target, rewardValue = seconds, isRewardTime = timed };

    [Fact]
    public void Reaching_the_target_of_a_timed_record_starts_the_reward_and_counts_again_from_zero()
    {
        var record = Record(timed: true);

        record.AddPoint(1);
        record.AddPoint(1);
        Assert.Equal("<sprite=9> 2/3", record.GetProgressText);
        Assert.False(record.IsActive);
        record.AddPoint(1);

        Assert.True(record.IsActive);
        Assert.Equal(0, record.VideosWatched);
        Assert.Equal(Noon.AddSeconds(90), record.ExpiryTime);
        Assert.Equal("01m 30s", record.GetProgressText);

        // Here the clock equals ExpiryTime exactly and the reward is already over, so the end is
        // exclusive.
        TimeManager.CurrentTime = Noon.AddSeconds(90);
        Assert.False(record.IsActive);
        Assert.Equal("<sprite=9> 0/3", record.GetProgressText);
    }

    [Fact]
    public void An_untimed_record_stays_at_its_target_until_reset()
    {
        var record = Record(timed: false);

        for (var i = 0; i < 5; i++) record.AddPoint(1);

        // Five points were added, yet the count holds at 3 and neither wraps nor restarts as a
        // timed record would.
        Assert.Equal(3, record.VideosWatched);
        Assert.False(record.IsActive);
        Assert.Equal("<sprite=9> 3/3", record.GetProgressText);

        record.ResetData();
        Assert.Equal(0, record.VideosWatched);
        // Reset sets the expiry to the current clock reading, which is Noon here.
        Assert.Equal(Noon, record.ExpiryTime);
    }

    [Fact]
    public void A_record_never_used_is_counting_from_zero_and_not_active()
    {
        var record = Record(timed: true, target: 5);

        Assert.Equal(0, record.VideosWatched);
        Assert.False(record.IsActive);
        Assert.Equal("<sprite=9> 0/5", record.GetProgressText);
    }

    [Fact]
    public void A_record_earned_earlier_is_not_active_while_the_clock_has_no_time()
    {
        var record = Record(timed: true);
        record.ExpiryTime = Noon.AddMinutes(10);
        // A fresh launch: year 1 plus a few seconds until the first answer.
        TimeManager.IsServerSynced = false;
        TimeManager.Clock.HasTime = false;
        TimeManager.CurrentTime = DateTime.MinValue.AddSeconds(3);

        // The expiry lies far ahead of year 1, so a bare comparison with the clock would wrongly
        // report a running reward.
        Assert.False(record.IsActive);
        Assert.Equal("<sprite=9> 0/3", record.GetProgressText);

        TimeManager.CurrentTime = Noon;
        TimeManager.IsServerSynced = true;
        Assert.True(record.IsActive);
    }

    [Theory]
    [InlineData(3720, "02m 00s")] // one hour two minutes: the hour is not shown
    [InlineData(59, "00m 59s")]
    [InlineData(600, "10m 00s")]
    public void Progress_text_shows_the_minutes_and_seconds_left(int secondsLeft, string expected)
    {
        var record = Record(timed: true, seconds: 7200);
        record.ExpiryTime = Noon.AddSeconds(secondsLeft);

        // The text comes from ExpiryTime minus the clock, so the 7200 given to the record plays no
        // part.
        Assert.Equal(expected, record.GetProgressText);
    }

    [Fact]
    public void The_count_is_stored_no_higher_than_the_target()
    {
        var record = Record(timed: false);

        record.VideosWatched = 10;
        // Adding int.MaxValue to a positive count overflows int, so the limit must hold without
        // relying on a plain wrapped sum.
        record.AddPoint(int.MaxValue);

        Assert.Equal(3, record.VideosWatched);
    }

    [Theory]
    [InlineData(-30)]
    [InlineData(90)]
    [InlineData(int.MaxValue)]
    public void Clock_at_either_end_of_the_date_range_never_throws(int seconds)
    {
        var record = Record(timed: true, target: 1, seconds: seconds);
        // A target of 1 makes a single point complete the record. Plain DateTime arithmetic would
        // throw here, for example 30 seconds before MinValue or 90 seconds past the last
        // millisecond of MaxValue.
        foreach (var now in new[] { DateTime.MinValue, DateTime.MaxValue.AddMilliseconds(-1) })
        {
            // Year 1 is what the trusted clock reads before its first sync.
            TimeManager.CurrentTime = now;
            TimeManager.IsServerSynced = false;

            record.AddPoint(1);
            _ = record.GetProgressText;
            _ = record.IsActive;
            record.ResetData();
        }
    }
}
