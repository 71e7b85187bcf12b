/*
 * Checks how treatment rooms choose and book beds, time and finish treatments, and how the level
 * picks a room and computes its earnings. Bed tests go through the Room helper, which fills a room
 * with unlocked beds, and then drive BookBed and StartTreatment while the world's clock runs. A
 * bed's customer, assistant, isAvailable and use count are the state those calls share. Level
 * tests attach rooms or a config to the MiniWorld's level, and room choice depends on
 * RefreshSelectionPool being called after the rooms are added.
 */
using System.Numerics;
using _Game.Scripts.Characters;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;

namespace Caremont.Tests.Gameplay;

public class RoomTests
{
    /// <summary>
    /// Builds a room whose beds are unlocked and unused. Beds are added in order, so a bed's
    /// position in the list is the number the tests expect in bedId.
    /// </summary>
    private static TreatmentRoom Room(MiniWorld w, int beds, float time = 10f)
    {
        // The current time and the only checkpoint's time are the same, so both sources agree on
        // the treatment length.
        var room = w.Add("Room", Vector3.Zero, new TreatmentRoom
        {
            generatorModel = new GeneratorModel { key = "r", totalLevels = 10, currentTime = time, checkpointLevels = { new CheckpointModel { time = time, laps = 5 } } },
        });
        for (var i = 0; i < beds; i++)
        {
            var go = w.Scene.CreateObject($"Bed{i}", room.transform);
            go.Transform.Position = new Vector3(i * 3, 0, 4);
            var figure = FigureBuilder.Build(w.Scene, go.Transform);
            var pos = w.Scene.CreateObject("AssistantPosition", go.Transform).Transform;
            // The offset keeps the assistant's place away from the origin, where test assistants
            // start, so moving one to the bed is visible.
            pos.LocalPosition = new Vector3(1, 0, 2);
            room.beds.Add(go.AddComponent(new BaseBed { IsLocked = false, dummyCharacter = figure, assistantPosition = pos }));
        }
        return room;
    }

    /// <summary>
    /// In row three bed 2 has the fewest uses but is locked, so bed 0 wins with 2 against 5. In row
    /// four bed 0 is booked, leaving 5 against 1, so bed 2 wins. With one bed locked and the other
    /// booked the answer is -1.
    /// </summary>
    [Theory]
    // uses, locked, booked -> chosen bed
    [InlineData(new[] { 3, 1, 1 }, new[] { false, false, false }, new[] { false, false, false }, 1)]
    [InlineData(new[] { 0, 0, 0 }, new[] { false, false, false }, new[] { false, false, false }, 0)]
    [InlineData(new[] { 2, 5, 1 }, new[] { false, false, true }, new[] { false, false, false }, 0)]
    [InlineData(new[] { 2, 5, 1 }, new[] { false, false, false }, new[] { true, false, false }, 2)]
    [InlineData(new[] { 0, 0 }, new[] { true, false }, new[] { false, true }, -1)]
    public void Least_used_free_unlocked_bed_is_chosen_lowest_number_on_a_tie(int[] uses, bool[] locked, bool[] booked, int expected)
    {
        using var w = new MiniWorld();
        var room = Room(w, uses.Length);
        for (var i = 0; i < uses.Length; i++)
        {
            // Starting a treatment on the bed itself only has to raise its use count here; no
            // customer is needed.
            for (var k = 0; k < uses[i]; k++) room.beds[i].OnTreatmentStart();
            room.beds[i].IsLocked = locked[i];
            room.beds[i].isAvailable = !booked[i];
        }
        Assert.Equal(expected, room.GetAvailableAndUnlockedBedIndex());
    }

    [Fact]
    public void Bookings_spread_over_the_beds_by_use()
    {
        using var w = new MiniWorld();
        var room = Room(w, 3);
        int[] uses = { 3, 1, 1 };
        for (var i = 0; i < 3; i++) for (var k = 0; k < uses[i]; k++) room.beds[i].OnTreatmentStart();
        var first = w.Add("C1", Vector3.Zero, new Customer());
        Assert.True(room.BookBed(first));
        Assert.Equal(1, first.bedId);
        Assert.Same(first, room.beds[1].customer);
        Assert.False(room.beds[1].isAvailable);
        // The counts become 3, 2, 1, so the next booking must go to bed 2. Without this extra use
        // beds 1 and 2 would tie, and the lower number would win again.
        room.beds[1].OnTreatmentStart();          // bed 1 is used once more
        room.beds[1].isAvailable = true;
        room.beds[1].customer = null;
        var second = w.Add("C2", Vector3.Zero, new Customer());
        Assert.True(room.BookBed(second));
        Assert.Equal(2, second.bedId);
    }

    /// <summary>
    /// A higher multiple means a shorter treatment: 0.8 gives (2 - 0.8) x 10 = 12 s, and 1.2 gives
    /// 8 s.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 10f)]
    [InlineData(0.8f, 12f)]
    [InlineData(1.2f, 8f)]
    public void Treatment_time_is_two_minus_the_time_multiple_times_the_room_time(float multiple, float expected)
    {
        using var w = new MiniWorld();
        var room = Room(w, 1);
        var customer = w.Add("C", Vector3.Zero, new Customer());
        var assistant = w.Add("A", Vector3.Zero, new Assistant { timeMultiple = multiple });
        Assert.True(room.BookBed(customer));
        // The assistant has to be on the bed before the treatment starts, since its timeMultiple
        // sets the length.
        room.beds[0].assistant = assistant;
        var t = room.StartTreatment(0);
        Assert.Equal(expected, t, 3);
        // The customer is hidden by scaling it to zero while the bed's dummy figure is shown in
        // its place; the end of the treatment reverses both.
        Assert.Equal(Vector3.Zero, customer.transform.LocalScale);
        Assert.True(room.beds[0].dummyCharacter!.gameObject.ActiveSelf);
        Assert.Equal(room.beds[0].assistantPosition!.Position, assistant.transform.Position);
        // The two runs check 0.1 s before and 0.1 s after the expected end, so both an early and a
        // late release fail.
        w.Run(expected - 0.1f);
        Assert.Same(customer, room.beds[0].customer);
        w.Run(0.2f);
        Assert.Null(room.beds[0].customer);
        Assert.Null(room.beds[0].assistant);
        Assert.True(room.beds[0].isAvailable);
        Assert.Equal(Vector3.One, customer.transform.LocalScale);
        Assert.False(room.beds[0].dummyCharacter!.gameObject.ActiveSelf);
        // The use count outlives the treatment, which is what lets later bookings favour less used
        // beds.
        Assert.Equal(1, room.beds[0].UsageCount);
    }

    [Fact]
    public void A_time_multiple_of_two_ends_the_treatment_within_the_call()
    {
        using var w = new MiniWorld();
        var room = Room(w, 1);
        var customer = w.Add("C", Vector3.Zero, new Customer());
        Assert.True(room.BookBed(customer));
        room.beds[0].assistant = w.Add("A", Vector3.Zero, new Assistant { timeMultiple = 2f });
        // (2 - 2) x 10 = 0 s, so the bed is already released when the call returns, without a
        // frame being stepped.
        Assert.Equal(0f, room.StartTreatment(0));
        Assert.Null(room.beds[0].customer);
        Assert.True(room.beds[0].isAvailable);
    }

    [Theory]
    [InlineData(false, false, "Cannot start treatment. Bed not occupied.")]
    [InlineData(true, true, "Cannot start treatment. Bed is locked.")]
    public void Treatment_on_a_free_or_locked_bed_is_refused(bool occupied, bool locked, string message)
    {
        using var w = new MiniWorld();
        var room = Room(w, 1);
        // Setting the customer is enough to make the bed occupied. The second row needs it so that
        // the lock is the reason for refusal.
        if (occupied) room.beds[0].customer = w.Add("C", Vector3.Zero, new Customer());
        room.beds[0].IsLocked = locked;
        Assert.Equal(0f, room.StartTreatment(0));
        // A refusal returns 0, just as an instant treatment does, so the unchanged use count and
        // the warning tell them apart.
        Assert.Equal(0, room.beds[0].UsageCount);
        Assert.True(w.Logs.Contains(LogLevel.Warning, message));
        // With a single bed, 5 and -1 are both out of range, and the queries answer false instead
        // of throwing.
        Assert.False(room.IsBedOccupied(5));
        Assert.False(room.IsBedLocked(-1));
    }

    [Theory]
    // beds of room A, beds of room B, B unlocked -> expected share of A
    [InlineData(3, 1, true, 0.75)]
    [InlineData(1, 1, true, 0.5)]
    [InlineData(2, 3, true, 0.4)]
    [InlineData(2, 3, false, 1.0)]
    public void Room_choice_is_weighted_by_current_beds(int bedsA, int bedsB, bool bUnlocked, double shareA)
    {
        using var w = new MiniWorld(seed: 99);
        var a = new GeneratorModel { key = "a", currentBeds = bedsA };
        var b = new GeneratorModel { key = "b", currentBeds = bedsB };
        a.IsUnlocked = true;
        b.IsUnlocked = bUnlocked;
        var roomA = w.Add("A", Vector3.Zero, new TreatmentRoom { generatorModel = a });
        var roomB = w.Add("B", Vector3.Zero, new TreatmentRoom { generatorModel = b });
        w.Level.treatmentRooms.AddRange(new[] { roomA, roomB });
        w.Level.RefreshSelectionPool();
        // The pool holds an unlocked room once per bed, so 3 and 1 beds make four entries and an
        // even draw gives room A 3/4. A locked room adds none.
        Assert.Equal(bedsA + (bUnlocked ? bedsB : 0), w.Level.SelectionPool.Count);
        const int draws = 8000;
        var hitsA = 0;
        for (var i = 0; i < draws; i++) if (w.Level.GetAvailableTreatmentRoom() == roomA) hitsA++;
        // For 8000 draws the standard deviation of the share is at most about 0.006, so 0.03
        // leaves ample room while still telling the weights apart.
        Assert.InRange(hitsA / (double)draws, shareA - 0.03, shareA + 0.03);
    }

    [Fact]
    public void No_unlocked_room_means_no_choice_and_one_per_second_earnings()
    {
        using var w = new MiniWorld();
        w.Level.levelConfig = new LevelConfig { generators = { new GeneratorModel { key = "x", currentBeds = 2, currentProduction = 50 } } };
        var room = w.Add("X", Vector3.Zero, new TreatmentRoom { generatorModel = w.Level.levelConfig.generators[0] });
        w.Level.treatmentRooms.Add(room);
        w.Level.RefreshSelectionPool();
        Assert.Null(w.Level.GetAvailableTreatmentRoom());
        // The locked room's 2 x 50 is left out, and the result is a plain 1, not the 0.15 that the
        // scaled sum would give with no rooms.
        Assert.Equal(1.0, w.Level.EarningsPerSeconds);
        var customer = w.Add("C", Vector3.Zero, new Customer { level = w.Level });
        // Init needs a room to choose. Without one it records the failure and leaves the customer
        // idle, with no cycle started.
        customer.Init();
        Assert.Equal("Init Failed", customer.debugState);
        Assert.Equal(CustomerState.None, customer.state);
        Assert.False(customer.CycleStarted);
    }

    /// <summary>
    /// Row two: 1 + 3 x 10 + 2 x 5 = 41, times 0.15 is 6.15. Reaching the reward video cap
    /// multiplies by a further 0.9, so row three gives 5 x 0.15 x 0.9 = 0.675.
    /// </summary>
    [Theory]
    // (beds, production) per unlocked room; penalty on -> expected earnings
    [InlineData(new[] { 1 }, new[] { 4.0 }, false, (1 + 4.0) * 0.15)]
    [InlineData(new[] { 3, 2 }, new[] { 10.0, 5.0 }, false, (1 + 30 + 10.0) * 0.15)]
    [InlineData(new[] { 1 }, new[] { 4.0 }, true, (1 + 4.0) * 0.15f * 0.9f)]
    public void Earnings_per_second_sum_beds_times_production_then_scale(int[] beds, double[] production, bool capped, double expected)
    {
        using var w = new MiniWorld();
        var lc = new LevelConfig();
        for (var i = 0; i < beds.Length; i++)
        {
            var g = new GeneratorModel { key = "g" + i, currentBeds = beds[i], currentProduction = production[i] };
            g.IsUnlocked = true;
            lc.generators.Add(g);
        }
        // A locked room worth 3 x 1000 would swamp the expected sum if it were counted.
        lc.generators.Add(new GeneratorModel { key = "locked", currentBeds = 3, currentProduction = 1000 });
        w.Level.levelConfig = lc;
        if (capped) GameConfig.RewardVideosWatchedToday = GameConfig.RewardVideoCap;
        Assert.Equal(expected, w.Level.EarningsPerSeconds, 5);
    }
}
