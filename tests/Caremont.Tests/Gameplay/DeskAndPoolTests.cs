/*
 * Checks how desk places, the character pool and the matching of customers to assistants behave,
 * each in a small MiniWorld scene built inside the test. Desk lays out the slot objects that a
 * FrontDesk takes its places from, and the matcher tests hand such a desk to the world's Level.
 * SetCurrentLevel puts that level into the static GameManager.instance, which outlives a single
 * test, so a matcher test sets it before it announces a customer or assistant. The pool tests run
 * a frame after destroying objects and before they look at the result.
 */
using System.Numerics;
using _Game.Scripts.Characters;
using _Game.Scripts.Gameplay;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;

namespace Caremont.Tests.Gameplay;

public class DeskAndPoolTests
{
    /// <summary>
    /// Builds the children before adding the component, so they exist when FrontDesk reads its
    /// places. Three places stand at x 0, 2.4 and 4.8, customers at z -1.3 and assistants facing
    /// them at z 1.3.
    /// </summary>
    private static FrontDesk Desk(MiniWorld w, int places)
    {
        var go = w.Scene.CreateObject("FrontDesk");
        var customers = w.Scene.CreateObject("CustomerSlots", go.Transform);
        var assistants = w.Scene.CreateObject("AssistantSlots", go.Transform);
        for (var i = 0; i < places; i++)
        {
            w.Scene.CreateObject($"C{i}", customers.Transform).Transform.LocalPosition = new Vector3(i * 2.4f, 0, -1.3f);
            w.Scene.CreateObject($"A{i}", assistants.Transform).Transform.LocalPosition = new Vector3(i * 2.4f, 0, 1.3f);
        }
        return go.AddComponent(new FrontDesk());
    }

    [Fact]
    public void Slot_keeps_its_first_occupant_until_vacated()
    {
        using var w = new MiniWorld();
        var slot = new Slot<Customer>(w.Scene.CreateObject("P").Transform);
        var a = w.Add("A", Vector3.Zero, new Customer());
        var b = w.Add("B", Vector3.Zero, new Customer());
        Assert.True(slot.Occupy(a));
        Assert.False(slot.Occupy(b));
        Assert.Same(a, slot.OccupyingObject);
        slot.Vacate();
        // A second Vacate on an empty slot must change nothing: the slot stays free and can be
        // taken again.
        slot.Vacate();
        Assert.False(slot.IsOccupied);
        Assert.True(slot.Occupy(b));
    }

    [Fact]
    public void Counter_places_come_from_the_desk_children_and_a_free_one_is_always_found()
    {
        using var w = new MiniWorld();
        var desk = Desk(w, 3);
        Assert.Equal(3, desk.customerSlots.Count);
        Assert.Equal(3, desk.assistantSlots.Count);
        var holder = w.Add("H", Vector3.Zero, new Customer());
        desk.customerSlots[0].Occupy(holder);
        desk.customerSlots[2].Occupy(holder);
        // With places 0 and 2 held, index 1 is the only right answer. Fifty rounds catch a choice
        // that finds it only some of the time, and the Vacate at the end of each frees it for the
        // next.
        for (var i = 0; i < 50; i++)
        {
            var c = w.Add("C", Vector3.Zero, new Customer());
            Assert.True(desk.GetAvailableCustomerSlotIndex(c));
            Assert.Equal(1, c.deskSlot);
            desk.customerSlots[1].Vacate();
        }
        desk.customerSlots[1].Occupy(holder);
        var late = w.Add("L", Vector3.Zero, new Customer());
        Assert.False(desk.GetAvailableCustomerSlotIndex(late));
        Assert.Equal(-1, late.deskSlot);
    }

    [Fact]
    public void Pool_without_a_template_for_a_kind_logs_and_returns_none()
    {
        using var w = new MiniWorld();
        var pm = w.Scene.CreateObject("Pool").AddComponent(new PoolManager
        {
            // Authored out of order: the manager sorts by kind.
            poolModels = new[]
            {
                new PoolModel(CharacterTemplates.AssistantPrefab, PrefabType.Assistant),
                new PoolModel(CharacterTemplates.CustomerPrefab, PrefabType.Customer),
            },
        });
        Assert.Null(pm.Spawn(PrefabType.Doctor));
        Assert.True(w.Logs.Contains(LogLevel.Error, "PrefabType not found in the poolModels array: Doctor"));
        Assert.NotNull(pm.Spawn(PrefabType.Customer)!.GetComponent<Customer>());
        Assert.NotNull(pm.Spawn(PrefabType.Assistant)!.GetComponent<Assistant>());
    }

    [Fact]
    public void Reset_destroys_every_character_made_since_and_skips_the_gone()
    {
        using var w = new MiniWorld();
        var pm = PoolManager.EnsureInstance(w.Scene);
        var made = new List<GameObject>();
        // i % 3 gives the kinds 0, 1, 2, 0, so the four characters cover three kinds, one of them
        // twice.
        for (var i = 0; i < 4; i++) made.Add(pm.Spawn((PrefabType)(i % 3))!);
        Assert.All(made, go => Assert.Same(pm.transform, go.Transform.Parent));
        // One character is handed back and one destroyed outside the pool, so the reset meets both
        // cases next to two still in use.
        pm.RemoveCharacter(made[0]);
        Component.Destroy(made[1]);
        w.Frame();
        PoolManager.OnReset();
        w.Frame();
        Assert.All(made, go => Assert.True(go.IsDestroyed));
        Assert.Empty(pm.SpawnedItems);
    }

    [Fact]
    public void A_character_destroyed_without_coming_back_leaves_the_pool_at_the_next_spawn()
    {
        // A friend's assistant is destroyed at the end of its stay, not handed back.
        using var w = new MiniWorld();
        var pm = PoolManager.EnsureInstance(w.Scene);
        var friend = pm.Spawn(PrefabType.Assistant)!;
        Component.Destroy(friend);
        w.Frame();
        var next = pm.Spawn(PrefabType.Customer)!;
        // The destroyed friend is gone from the list although RemoveCharacter was not called for
        // it; only the new customer is left.
        Assert.Equal(new[] { next }, pm.SpawnedItems);
    }

    [Theory]
    // distance of the first (earlier free) and second assistant from the customer's facing slot -> who is chosen
    [InlineData(6f, 0.5f, "second")]
    [InlineData(0.5f, 0.9f, "first")]
    [InlineData(6f, 8f, "either")]
    public void Matcher_prefers_the_assistant_standing_at_the_facing_slot(float firstDistance, float secondDistance, string expected)
    {
        var chosenFirst = 0;
        const int runs = 40;
        for (var run = 0; run < runs; run++)
        {
            // A seed per run varies the random choice yet keeps each run repeatable.
            using var w = new MiniWorld(seed: run);
            var desk = Desk(w, 3);
            w.Level.frontDesk = desk;
            // Index 1 matches the customer's deskSlot, so this is the place facing that customer;
            // both distances are measured from it.
            var slot = desk.assistantSlots[1].position.Position;
            var first = w.Add("A1", slot + new Vector3(firstDistance, 0, 0), new Assistant());
            var second = w.Add("A2", slot + new Vector3(0, 0, secondDistance), new Assistant());
            SetCurrentLevel(w.Level);
            w.Level.availableAssistants.Add(first);
            w.Level.availableAssistants.Add(second);
            var customer = w.Add("C", Vector3.Zero, new Customer { deskSlot = 1 });
            w.Level.OnCustomerAvailable(customer);
            Assert.Single(w.Level.availableAssistants);
            var chosen = customer.assignedAssistant;
            Assert.NotNull(chosen);
            Assert.Same(chosen!.CurrentCustomer, customer);
            if (chosen == first) chosenFirst++;
        }
        switch (expected)
        {
            case "first": Assert.Equal(runs, chosenFirst); break;
            case "second": Assert.Equal(0, chosenFirst); break;
            // With neither assistant close, both must be picked now and then: the first between 8
            // and 32 times out of 40.
            default: Assert.InRange(chosenFirst, 8, runs - 8); break;
        }
    }

    [Fact]
    public void Matcher_waits_while_either_side_is_empty()
    {
        using var w = new MiniWorld();
        SetCurrentLevel(w.Level);
        w.Level.frontDesk = Desk(w, 1);
        var c1 = w.Add("C1", Vector3.Zero, new Customer { deskSlot = 0 });
        var c2 = w.Add("C2", Vector3.Zero, new Customer { deskSlot = 0 });
        w.Level.OnCustomerAvailable(c1);
        w.Level.OnCustomerAvailable(c2);
        Assert.Equal(2, w.Level.QueuedCustomers);
        var a = w.Add("A", Vector3.Zero, new Assistant());
        w.Level.OnAssistantAvailable(a);
        // The customer who queued first is served first, so one assistant brings the queue from 2
        // to 1 and c2 waits on.
        Assert.Same(a, c1.assignedAssistant);
        Assert.Equal(1, w.Level.QueuedCustomers);
        Assert.Empty(w.Level.availableAssistants);
    }

    // The manager only learns its level from a load; these tests hand it one directly.
    private static void SetCurrentLevel(Level level) => GameManager.instance = new GameManager { CurrentLevel = level };
}
