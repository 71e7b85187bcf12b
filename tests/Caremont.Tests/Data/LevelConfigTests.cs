/*
 * Checks what a location does with its rooms, upgrades and tasks: working out its running values,
 * maxing out and resetting, unlocking, offering tasks in order and by round, and generating a task
 * list. Each test opens a PrefsScope, since levels, unlock flags and claims are kept in
 * PlayerPrefs. CalculateLevelStates has to run after upgrades are bought; it writes its results
 * both to the location and to the rooms the upgrades point at. ActiveTasks moves on as tasks are
 * claimed.
 */
using _Game.Scripts.Data;
using _Game.Scripts.Data.Core;

namespace Caremont.Tests.Data;

public class LevelConfigTests
{
    /// <summary>
    /// The starting counts 3 and 2 are neither 0 nor 1, so a test can tell an upgrade that adds
    /// from one that overwrites.
    /// </summary>
    private static LevelConfig WithUpgrades(GeneratorModel room, params UpgradeModel[] ups)
    {
        var l = Fixtures.Location(0, 0, room);
        l.initialCustomerCount = 3;
        l.initialAssistantsCount = 2;
        l.upgrades.upgrades.AddRange(ups);
        return l;
    }

    [Fact]
    public void Level_states_start_from_the_initial_values_and_apply_bought_upgrades()
    {
        using var s = new PrefsScope();
        var room = Fixtures.Room("r", 10, 5);
        // The amounts have fractions on purpose, to show how each type treats them. Customers,
        // assistants and room production add whole numbers only: 1.5 gives 3 + 1, 1.9 gives 2 + 1
        // and 2.9 gives 1 + 2. Speed and the master multiple keep the fraction, time upgrades
        // multiply to 0.8 * 0.5 = 0.4, and None changes nothing.
        var ups = new[]
        {
            Fixtures.Upgrade("t1", eUpgradeType.GeneratorTime, 0.8, room),
            Fixtures.Upgrade("t2", eUpgradeType.GeneratorTime, 0.5, room),
            Fixtures.Upgrade("p", eUpgradeType.GeneratorProduction, 2.9, room),
            Fixtures.Upgrade("c", eUpgradeType.AddCustomer, 1.5),
            Fixtures.Upgrade("a", eUpgradeType.AddAssistant, 1.9),
            Fixtures.Upgrade("s", eUpgradeType.AssistantSpeed, 0.25),
            Fixtures.Upgrade("m", eUpgradeType.MasterProductionMultiplier, 1.5),
            Fixtures.Upgrade("n", eUpgradeType.None, 9),
        };
        var l = WithUpgrades(room, ups);

        // With nothing bought yet, this pass must give just the starting values, with the
        // multiples at 1.
        l.CalculateLevelStates();
        Assert.Equal((3, 2f, 1f, 1f, 1, 1f),
            (l.currentCustomersCount, l.currentAssistantCount, l.assistantSpeedMultiple, l.masterProductionMultiple,
             room.currentProductionMultiple, room.currentTimeMultiple));

        foreach (var u in ups) u.IsUnlocked = true;
        l.CalculateLevelStates();
        l.CalculateLevelStates(); // idempotent: rebuilt from the initial values each time
        Assert.Equal(4, l.currentCustomersCount);
        Assert.Equal(3f, l.currentAssistantCount);
        Assert.Equal(1.25f, l.assistantSpeedMultiple);
        Assert.Equal(2.5f, l.masterProductionMultiple);
        Assert.Equal(3, room.currentProductionMultiple);
        Assert.Equal(0.4f, room.currentTimeMultiple, 5);
    }

    [Fact]
    public void Room_upgrade_without_a_room_is_skipped_with_an_error()
    {
        using var s = new PrefsScope();
        // No room is passed, so this bought upgrade has nothing to apply to. The calculation must
        // carry on and name the upgrade's key in the log.
        var up = Fixtures.Upgrade("orphan", eUpgradeType.GeneratorProduction, 1);
        up.IsUnlocked = true;
        var l = WithUpgrades(Fixtures.Room("r", 10, 5), up);
        l.CalculateLevelStates();
        Assert.True(s.LogSink.Contains(Caremont.Runtime.Diagnostics.LogLevel.Error, "orphan"));
    }

    [Fact]
    public void Max_upgrades_reset_and_set_max()
    {
        using var s = new PrefsScope();
        var a = Fixtures.Room("a", 10, 5);
        var b = Fixtures.Room("b", 20, 5);
        var up = Fixtures.Upgrade("u", eUpgradeType.AddCustomer, 1);
        var l = Fixtures.Location(0, 0, a, b);
        l.upgrades.upgrades.Add(up);
        // A location without rooms or upgrades counts as maxed out.
        Assert.True(Fixtures.Location(1).MaxUpgrades());
        Assert.False(l.MaxUpgrades());
        l.SetMaxUpgrade();
        Assert.True(l.MaxUpgrades());
        Assert.True(a.IsUnlocked && b.IsUnlocked);
        // One room a single level short of its 20 is enough to make the location not maxed out.
        b.CurrentLevel = 19;
        Assert.False(l.MaxUpgrades());

        up.IsUnlocked = true;
        var task = new TaskModel { _key = "t", taskType = TaskType.CustomerServed, target = 1 };
        l.tasks.Add(task);
        task.IsClaimed = true;
        l.IsUnlocked = true;
        // ResetData takes back room levels, room unlocks and upgrades, but claimed tasks and the
        // location's own unlock flag stay.
        l.ResetData();
        Assert.Equal((1, false, 1, false, false), (a.CurrentLevel, a.IsUnlocked, b.CurrentLevel, b.IsUnlocked, up.IsUnlocked));
        Assert.True(task.IsClaimed);
        Assert.True(l.IsUnlocked);
    }

    [Fact]
    public void Legacy_unlock_flag_defaults_to_free_locations()
    {
        using var s = new PrefsScope();
        // With nothing stored, the unlock cost decides: 0 reads as unlocked and 100 as locked. A
        // write is then kept under levelIndex followed by "IsUnlocked".
        Assert.True(Fixtures.Location(4, 0).IsUnlocked);
        var paid = Fixtures.Location(5, 100);
        Assert.False(paid.IsUnlocked);
        paid.IsUnlocked = true;
        Assert.Equal(1, Caremont.Runtime.Prefs.PlayerPrefs.GetInt("5IsUnlocked"));
    }

    [Fact]
    public void Task_rules()
    {
        using var s = new PrefsScope();
        var room = Fixtures.Room("r", 50, 10, 15, 25);
        var level = new TaskModel { _key = "lv", taskType = TaskType.GeneratorLevel, generator = room, target = 10 };
        var served = new TaskModel { _key = "cs", taskType = TaskType.CustomerServed, target = 20 };
        var roomless = new TaskModel { _key = "x", taskType = TaskType.GeneratorLevel, target = 1 };
        var l = Fixtures.Location(0, 0, room);
        l.tasks.AddRange(new[] { level, served, roomless });

        // The active task is the first unclaimed one in list order.
        Assert.Same(level, l.ActiveTasks);
        Assert.False(level.IsCompleted);
        room.CurrentLevel = 10;
        Assert.True(level.IsCompleted);
        level.IsClaimed = true;
        Assert.Same(served, l.ActiveTasks);

        // The target counts from this starting total, so 130 + 20 = 150 customers are needed and
        // 149 is one short.
        served.CustomerStartCountTarget = 130;
        GameConfig.TotalCustomerServed = 149;
        Assert.False(served.IsCompleted);
        GameConfig.TotalCustomerServed = 150;
        Assert.True(served.IsCompleted);
        served.IsClaimed = true;

        // Target 1 is the lowest level a room can have, yet without a room the task can never be
        // completed.
        Assert.False(roomless.IsCompleted);
        roomless.IsClaimed = true;
        // Once the last task is claimed there is none to offer, and the result is null.
        Assert.Null(l.ActiveTasks);
    }

    [Fact]
    public void A_later_round_offers_the_tasks_again_and_keeps_the_first_rounds_records()
    {
        using var s = new PrefsScope();
        var room = Fixtures.Room("r", 50, 10, 15, 25);
        var first = new TaskModel { _key = "l1_task_01", taskType = TaskType.GeneratorLevel, generator = room, target = 10 };
        var second = new TaskModel { _key = "l1_task_02", taskType = TaskType.CustomerServed, target = 20 };
        var l = Fixtures.Location(0, 0, room);
        l.tasks.AddRange(new[] { first, second });
        first.IsClaimed = true;
        second.CustomerStartCountTarget = 40;
        Assert.Same(second, l.ActiveTasks);

        // Rounds count from 0. Each later round keeps its records under its own key, so the tasks
        // read as new here while the first round's claims and start counts remain stored.
        l.SetTaskRound(1);
        Assert.Same(first, l.ActiveTasks);
        Assert.Equal(0, second.CustomerStartCountTarget);
        first.IsClaimed = true;
        // The key carries the round number plus one: round 1 is stored under "#2".
        Assert.True(PlayerPrefsUtility.GetBool("l1_task_01#2IsClaimed", false));

        // Going back to round 0 finds its old records again, which shows that round 1 did not
        // overwrite them.
        l.SetTaskRound(0);
        Assert.True(first.IsClaimed);
        Assert.Equal(40, second.CustomerStartCountTarget);
        l.SetTaskRound(2);
        Assert.False(first.IsClaimed);
    }

    [Fact]
    public void Unkeyed_task_gets_a_guid_when_first_evaluated_and_not_before()
    {
        using var s = new PrefsScope();
        var t = new TaskModel { taskType = TaskType.CustomerServed, target = 5 };
        t.IsClaimed = false;
        Assert.True(s.Store.HasKey("IsClaimed")); // bare key while unkeyed
        Assert.Equal("", t._key);
        // Reading the property is the point here: the getter itself gives the task its key.
        _ = t.IsCompleted;
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", t._key);
        var key = t._key;
        // A second evaluation must keep the key, because records stored under the old one could no
        // longer be found.
        _ = t.IsCompleted;
        Assert.Equal(key, t._key);
    }

    [Fact]
    public void Create_task_builds_the_authoring_list()
    {
        using var s = new PrefsScope();
        var r1 = Fixtures.Room("r1", 50, 10, 15, 25);
        var r2 = Fixtures.Room("r2", 40, 8, 12, 20);
        // A room with 0 levels gets no tasks and uses up no step: the customer target goes
        // straight from 20 after r1 to 30 after r2.
        var empty = Fixtures.Room("e", 0, 5);
        var l = Fixtures.Location(0, 0, r1, empty, r2);
        l.CreateTask(new Random(1));
        var got = l.tasks.Select(t => (t.taskType, t.generator?.key, t.target)).ToArray();
        // Each room gets its first two checkpoint ends, for r1 10 and 10 + 15 = 25, followed by a
        // customer task. The full level counts, 50 and 40, come last, after all the rooms have had
        // their turn.
        Assert.Equal(new (TaskType, string?, int)[]
        {
            (TaskType.GeneratorLevel, "r1", 10), (TaskType.GeneratorLevel, "r1", 25), (TaskType.CustomerServed, null, 20),
            (TaskType.GeneratorLevel, "r2", 8), (TaskType.GeneratorLevel, "r2", 20), (TaskType.CustomerServed, null, 30),
            (TaskType.GeneratorLevel, "r1", 50), (TaskType.GeneratorLevel, "r2", 40),
        }, got);
        // Rewards may vary with the random source, so only their range of 2 to 3 is checked.
        Assert.All(l.tasks, t => Assert.InRange(t.reward, 2, 3));
    }
}
