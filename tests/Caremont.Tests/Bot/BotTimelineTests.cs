/*
 * Feeds BotTimeline hand-written times and room states, without a running game, and checks what it
 * records. Tests change the two fixture rooms directly and call Observe, which reads them and
 * stamps what is new, while purchases, waits and flights are reported through their own calls.
 * BeginLocation opens a record, LocationCleared closes it, and Current is null after that.
 */
using _Game.Scripts.Bot;
using _Game.Scripts.Data;
using Caremont.Tests.Data;

namespace Caremont.Tests.Bot;

public sealed class BotTimelineTests : IDisposable
{
    /// <summary>
    /// Field initializers run from top to bottom, so the preference scope is in place before the
    /// rooms are built.
    /// </summary>
    private readonly PrefsScope _prefs = new();
    /// <summary>
    /// The last level is 30, reached in three stretches of ten, which puts the checkpoints at 10,
    /// 20 and 30.
    /// </summary>
    private readonly GeneratorModel _first = Fixtures.Room("t_first", 30, 10, 10, 10);
    private readonly GeneratorModel _second = Fixtures.Room("t_second", 20, 5, 15);
    private readonly LevelConfig _config;

    public BotTimelineTests()
    {
        _config = Fixtures.Location(0, 0, _first, _second);
        _config.titleLocalizeKey = "location.test";
    }

    public void Dispose() => _prefs.Dispose();

    [Fact]
    public void Unlocks_checkpoints_and_the_last_level_are_stamped_when_first_seen()
    {
        var t = new BotTimeline();
        t.BeginLocation(1, _config, 5);
        t.Observe(_config, 5, 1);
        // NaN stands for not seen yet. It never compares equal to a number, so it has to be tested
        // with IsNaN.
        Assert.True(double.IsNaN(t.Current!.Rooms[0].UnlockedAt));

        _first.IsUnlocked = true;
        t.Observe(_config, 6, 1);
        // One decision can buy many levels: each checkpoint crossed gets that decision's time.
        _first.CurrentLevel = 21;
        // Level 21 is past 10 and 20 but not 30, so two checkpoints get the time 9 and the third
        // waits for level 30 at time 12.
        t.Observe(_config, 9, 1);
        _first.CurrentLevel = 30;
        t.Observe(_config, 12, 1);
        // Nothing changed since the last look, so the stamps must stay at 12 and not move to 15.
        t.Observe(_config, 15, 1);

        var room = t.Current.Rooms[0];
        Assert.Equal(6, room.UnlockedAt);
        Assert.Equal(new[] { 9.0, 9.0, 12.0 }, room.CheckpointsAt);
        Assert.Equal(12, room.MaxedAt);
        Assert.True(double.IsNaN(t.Current.MaxedAt)); // the second room is still locked

        _second.IsUnlocked = true;
        _second.CurrentLevel = 20;
        t.Observe(_config, 20, 1);
        Assert.Equal(20, t.Current.MaxedAt);
        Assert.Equal(new[] { 20.0, 20.0 }, t.Current.Rooms[1].CheckpointsAt);
    }

    /// <summary>
    /// The columns are the script, the longest wait, the total and the number of long waits. In
    /// NPNNNNNNNP the first wait runs from 0 to 10 and the second from 20 to 90, giving a longest
    /// of 70 and a total of 80. The 30-second wait in NNNP is not counted as long, while 70 and 80
    /// are.
    /// </summary>
    public static TheoryData<string, double, double, int> Waits => new()
    {
        // script: N nothing affordable, P purchase, F flight; one step is 10 s, from time 0
        { "PPPP", 0, 0, 0 },
        { "NNNP", 30, 30, 0 },
        { "NPNNNNNNNP", 70, 80, 1 },
        { "NNNNNNNNF", 80, 80, 1 },
        { "NNPNNP", 20, 40, 0 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_wait_runs_from_the_first_look_with_nothing_to_buy_to_the_next_purchase(string script, double longest, double total, int longWaits)
    {
        var t = new BotTimeline();
        t.BeginLocation(1, _config, 0);
        var location = t.Current!;
        for (var i = 0; i < script.Length; i++)
        {
            var time = i * 10.0;
            switch (script[i])
            {
                case 'N': t.NothingAffordable(time); break;
                case 'P': t.Purchased(time); break;
                case 'F': t.LocationCleared(time); break;
            }
        }
        Assert.Equal(longest, location.LongestIdle, 6);
        Assert.Equal(total, location.TotalIdle, 6);
        Assert.Equal(longWaits, location.LongIdleCount);
    }

    [Fact]
    public void A_wait_left_open_by_one_location_is_not_charged_to_the_next()
    {
        var t = new BotTimeline();
        t.BeginLocation(1, _config, 0);
        t.NothingAffordable(10);
        // Opening the second location drops the wait begun at 10. Carried over, it would show up
        // as 500 seconds at the purchase.
        t.BeginLocation(2, _config, 500);
        t.Purchased(510);
        Assert.Equal(0, t.Locations[0].LongestIdle);
        Assert.Equal(0, t.Locations[1].LongestIdle);
    }

    [Fact]
    public void The_flight_ends_the_location_and_earnings_are_sampled_once_a_minute()
    {
        var t = new BotTimeline();
        t.BeginLocation(1, _config, 100);
        // The time is also passed as the earnings rate, so each sample shows which look it came
        // from. Looks come every half second, but only those at 100, 160 and 220 are kept, and the
        // next would be due at 280.
        for (var time = 100.0; time <= 250; time += 0.5) t.Observe(_config, time, time);
        t.LocationCleared(260);

        var l = t.Locations[0];
        Assert.Equal(new[] { 100.0, 160.0, 220.0 }, l.Earnings.Select(e => e.Time));
        Assert.Equal(new[] { 100.0, 160.0, 220.0 }, l.Earnings.Select(e => e.PerSecond));
        Assert.True(l.IsCleared);
        Assert.Equal(160, l.Duration);
        Assert.Null(t.Current);
        Assert.Equal(1, t.Cleared);
        t.Observe(_config, 300, 1); // between locations: nothing to record into
        Assert.Equal(3, l.Earnings.Count);
    }

    [Fact]
    public void A_long_soak_keeps_only_the_latest_locations()
    {
        var t = new BotTimeline();
        // Five more locations than fit: numbers 1 to 5 are dropped and 6 becomes the oldest, while
        // Cleared still counts them all.
        for (var i = 1; i <= BotTimeline.MaxLocations + 5; i++)
        {
            t.BeginLocation(i, _config, i * 100);
            t.LocationCleared(i * 100 + 50);
        }
        Assert.Equal(BotTimeline.MaxLocations, t.Locations.Count);
        Assert.Equal(6, t.Locations[0].Number);
        Assert.Equal(BotTimeline.MaxLocations + 5, t.Cleared);
    }
}
