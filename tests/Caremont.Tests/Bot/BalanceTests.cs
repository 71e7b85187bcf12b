using _Game.Scripts.Bootstrap;
using _Game.Scripts.Bot;

namespace Caremont.Tests.Bot;

/// <summary>
/// The first hospital played by the bot from a fresh profile (a few seconds of wall time):
/// a regression in prices or production shows up here before anyone plays it.
/// </summary>
public sealed class BalanceTests
{
    [Fact]
    public void The_first_location_takes_twenty_to_forty_five_minutes_without_a_long_wait()
    {
        var result = BotRun.Play(locations: 1, maxGameSeconds: 50 * 60);

        Assert.Null(result.Error);
        var first = Assert.Single(result.Locations);
        Assert.True(first.IsCleared);
        Assert.InRange(first.Duration / 60, 20, 45);
        Assert.InRange(first.LongestIdle / 60, 0, 5);

        // Every room opened and ran through its whole track before the flight.
        var previous = first.StartedAt;
        foreach (var room in first.Rooms)
        {
            Assert.False(double.IsNaN(room.UnlockedAt), room.Key + " never opened");
            Assert.True(room.UnlockedAt >= previous, room.Key + " opened before the room listed before it");
            previous = room.UnlockedAt;
            Assert.Equal(room.CheckpointCount, room.CheckpointsAt.Count);
            Assert.True(room.MaxedAt <= first.MaxedAt);
        }
        Assert.True(first.MaxedAt <= first.ClearedAt);
        Assert.NotEmpty(first.Earnings);
        Assert.True(first.Earnings[^1].PerSecond > first.Earnings[0].PerSecond * 100, "earnings hardly grew");
    }
}
