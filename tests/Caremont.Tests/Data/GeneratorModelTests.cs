/*
 * Checks a room's level arithmetic: finding the checkpoint and the progress inside it, deriving
 * beds, time, production and cost, announcing level changes, resetting, and copying checkpoints
 * through the clipboard. CurrentLevel is stored in PlayerPrefs under the room's key, so the tests
 * that use it run inside a PrefsScope, while the plain lookups need none. The stats tests set the
 * level and the multiples first, then call CalculateStats and read the results from the room's
 * current fields.
 */
using _Game.Scripts.Economy;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Core;
using Caremont.Runtime.Timing;

namespace Caremont.Tests.Data;

public class GeneratorModelTests
{
    /// <summary>
    /// Laps 10, 15 and 25 put the checkpoint ends at 10, 25 and 50. Level 24 is 14 levels into the
    /// second stretch of 15, hence 14/15, and level 25 starts the third at 0. Levels are clamped
    /// first: -4 reads as 1 and 80 as 50, where the finished track reports progress 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0.1f)]
    [InlineData(9, 0, 0.9f)]
    [InlineData(10, 1, 0f)]
    [InlineData(24, 1, 14f / 15f)]
    [InlineData(25, 2, 0f)]
    [InlineData(49, 2, 24f / 25f)]
    [InlineData(50, 3, 1f)]
    [InlineData(-4, 0, 0.1f)]
    [InlineData(80, 3, 1f)]
    public void Checkpoint_and_sub_lap(int level, int checkpoint, float progress)
    {
        var g = Fixtures.Room("g", 50, 10, 15, 25);
        var (cp, p) = g.GetCheckpointAndSubLap(level);
        Assert.Equal(checkpoint, cp);
        Assert.Equal(progress, p, 5);
    }

    [Fact]
    public void Levels_beyond_a_short_track_report_past_the_end_with_no_progress()
    {
        // The laps add up to 10 although the room has 30 levels. Level 20 then gives the
        // checkpoint count, 2, with progress 0, unlike the 1 given at a proper end.
        var g = Fixtures.Room("g", 30, 5, 5);
        Assert.Equal((2, 0f), g.GetCheckpointAndSubLap(20));
    }

    /// <summary>
    /// Base and maximum production lie 1000 apart, so the growth curve's fraction can be read off
    /// directly. The two upgrade costs are equal, which leaves the checkpoint multiples as the only
    /// thing that changes the cost.
    /// </summary>
    private static GeneratorModel StatsRoom() => new()
    {
        key = "s",
        totalLevels = 100,
        baseProduction = 10,
        maxProduction = 1010,
        baseUpgradeCost = 100,
        maxUpgradeCost = 100,
        checkpointLevels =
        {
            new CheckpointModel { laps = 10, time = 8, unlockArea = true, productionMultiple = 2, costMultiple = 1.5f },
            new CheckpointModel { laps = 40, time = 6, unlockArea = false, productionMultiple = 3, costMultiple = 2 },
            new CheckpointModel { laps = 50, time = 4, unlockArea = true, productionMultiple = 2, costMultiple = 1.5f },
        },
    };

    /// <summary>
    /// Multiples of passed checkpoints build up. At level 50 two are passed: production is 510 * 2
    /// * 3, cost is 100 * 1.5 * 2 = 300, and time is 6, taken from the last one passed. Beds start
    /// at 1 and grow with each passed checkpoint that unlocks an area, so the second adds none.
    /// </summary>
    [Theory]
    // level, checkpoint, beds, time, production before the (1 + 1) factor, cost
    [InlineData(1, 0, 1, 8f, 10 + 1000 * 0.000298, 100)]
    [InlineData(9, 0, 1, 8f, 10 + 1000 * 0.022842, 100)]
    [InlineData(10, 1, 2, 8f, (10 + 1000 * 0.028) * 2, 150)]
    [InlineData(50, 2, 2, 6f, 510.0 * 2 * 3, 300)]
    [InlineData(100, 3, 3, 4f, 1010.0 * 12, 450)]
    public void Stats_across_checkpoints(int level, int checkpoint, int beds, float time, double production, double cost)
    {
        using var s = new PrefsScope();
        var g = StatsRoom();
        g.CurrentLevel = level;
        g.CalculateStats();
        Assert.Equal(checkpoint, g.currentCheckpoint);
        Assert.Equal(beds, g.currentBeds);
        Assert.Equal(time, g.currentTime);
        // The curve fractions in the rows are rounded, so production may differ by a thousandth of
        // its value.
        Assert.Equal(production * 2, g.currentProduction, production * 2 * 1e-3);
        Assert.Equal(cost, g.currentUpgradeCost, 1e-3);
    }

    [Fact]
    public void Stats_apply_room_and_location_multiples()
    {
        using var s = new PrefsScope();
        var g = StatsRoom();
        var location = new LevelConfig { masterProductionMultiple = 2.5f };
        GeneratorModel.SetRunningLocation(location);
        g.currentProductionMultiple = 3;
        g.currentTimeMultiple = 0.5f;
        g.CurrentLevel = 50;
        g.CalculateStats();
        // The location's and the room's multiples are added, not multiplied: 510 * 6 * 5.5 =
        // 16830. Time is 6 * 0.5 = 3.
        Assert.Equal(510.0 * 6 * (2.5 + 3), g.currentProduction, 1e-6);
        Assert.Equal(3f, g.currentTime);
    }

    [Fact]
    public void Level_writes_clamp_and_notify_one_frame_late()
    {
        using var s = new PrefsScope();
        var clock = new ManualClock();
        var scene = new Scene(clock);
        // Level notices go through this scheduler, so handlers run only at the next scene.Tick.
        GeneratorModel.UseFrameScheduler(new SceneFrameScheduler(scene));
        var g = Fixtures.Room("ab", 20, 10, 10);
        var twin = Fixtures.Room("ab", 20, 10, 10);
        var seen = new List<int>();
        g.onLevelChanged += () => seen.Add(g.CurrentLevel);

        g.CurrentLevel = 7;
        Assert.Equal(7, twin.CurrentLevel); // same key, same stored value
        Assert.Equal(7, Caremont.Runtime.Prefs.PlayerPrefs.GetInt("abCurrentLevel"));
        Assert.Empty(seen);
        scene.Tick();
        Assert.Equal(new[] { 7 }, seen);

        // Writing the value already held queues no notice.
        g.CurrentLevel = 7;
        scene.Tick();
        Assert.Single(seen);

        g.CurrentLevel = 23;
        Assert.Equal(20, g.CurrentLevel);
        g.CurrentLevel = -5;
        Assert.Equal(1, g.CurrentLevel);
        scene.Tick();
        // The writes of 23 and -5 each queued a notice, but both handlers run in the same later
        // tick and read the level as it is then, so 1 is seen twice.
        Assert.Equal(new[] { 7, 1, 1 }, seen);
    }

    [Fact]
    public void Without_a_running_game_a_level_write_is_only_a_store_write()
    {
        using var s = new PrefsScope();
        // This test installs no frame scheduler: the write reaches the store and the handler is
        // not called.
        var g = Fixtures.Room("t", 20, 10, 10);
        var raised = false;
        g.onLevelChanged += () => raised = true;
        g.CurrentLevel = 5;
        Assert.Equal(5, g.CurrentLevel);
        Assert.False(raised);
    }

    [Fact]
    public void Reset_upgrades_leaves_the_room_locked_at_level_one_with_fresh_stats()
    {
        using var s = new PrefsScope();
        var g = StatsRoom();
        g.IsUnlocked = true;
        g.CurrentLevel = 60;
        g.CalculateStats();
        g.ResetUpgrades();
        // Level 60 had passed two checkpoints, with time 6. Checkpoint 0 and time 8 show that
        // ResetUpgrades recalculates the stats itself.
        Assert.Equal((false, 1, 0, 8f), (g.IsUnlocked, g.CurrentLevel, g.currentCheckpoint, g.currentTime));
    }

    [Fact]
    public void Checkpoints_copy_and_paste_through_the_clipboard()
    {
        using var s = new PrefsScope();
        var source = StatsRoom();
        source.checkpointLevels[1].reward = new CurrencyManager.Currency(CurrencyType.Diamond, 3);
        var text = source.CopyCheckpointData();
        // These checks pin the text format: the reward is a nested object, the currency is written
        // as a number, and time comes before costMultiple.
        Assert.Contains("\"reward\": {", text);
        Assert.Contains("\"id\": 1", text);
        Assert.True(text.IndexOf("\"time\"", StringComparison.Ordinal) < text.IndexOf("\"costMultiple\"", StringComparison.Ordinal));

        var target = Fixtures.Room("t", 100, 100);
        // Pasting replaces the whole list: the target's single checkpoint gives way to the three
        // copied ones.
        Assert.True(target.PasteCheckpointData());
        Assert.Equal(3, target.checkpointLevels.Count);
        Assert.Equal((40, 6f, 3f, CurrencyType.Diamond, 3.0),
            (target.checkpointLevels[1].laps, target.checkpointLevels[1].time, target.checkpointLevels[1].productionMultiple,
             target.checkpointLevels[1].reward.id, target.checkpointLevels[1].reward.value));

        // An empty list, broken text, a lone object and blank text must all be refused with the
        // existing checkpoints left as they were.
        foreach (var bad in new[] { "[]", "not json", "{\"time\": 1}", "" })
        {
            GeneratorModel.Clipboard.SetText(bad);
            Assert.False(target.PasteCheckpointData());
            Assert.Equal(3, target.checkpointLevels.Count);
        }
    }
}
