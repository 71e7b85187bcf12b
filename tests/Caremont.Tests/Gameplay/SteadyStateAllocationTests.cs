/*
 * Guards a crowded location against per-frame garbage and against objects that pile up over time.
 * Both tests use LevelFixture to open every room at its top level with many patients and staff,
 * wait for the level to start, and let it settle before taking a baseline. One then compares
 * allocated bytes, the other counts of live objects, and each also checks that the location was
 * really busy.
 */
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using Caremont.Runtime.Physics;

namespace Caremont.Tests.Gameplay;

public class SteadyStateAllocationTests
{
    [Fact]
    public void A_busy_location_allocates_little_per_frame()
    {
        using var f = new LevelFixture(5, before: c =>
        {
            var l = c.levels[5];
            l.initialCustomerCount = 32;
            l.initialAssistantsCount = 7;
            foreach (var g in l.generators)
            {
                g.IsUnlocked = true;
                g.CurrentLevel = g.totalLevels;
            }
        });
        f.RunUntilStarted();
        f.Run(120);
        const int frames = 60 * 30;
        // The counter covers only this thread, so allocations made on other threads do not show in
        // the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) f.Frame();
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        // Measured about 150 B: nearly all of it is the replacement patients the pool builds afresh.
        Assert.True(perFrame < 1024, $"{perFrame} B per frame");
        // 32 patients and 7 assistants were configured; this check keeps an almost empty location
        // from passing as a cheap one.
        Assert.True(f.Level.customers.Count + f.Level.assistants.Count >= 35);
    }

    [Fact]
    public void Ten_busy_minutes_leave_no_growing_leftovers()
    {
        using var f = new LevelFixture(3, before: c =>
        {
            var l = c.levels[3];
            l.initialCustomerCount = 20;
            l.initialAssistantsCount = 5;
            foreach (var g in l.generators)
            {
                g.IsUnlocked = true;
                g.CurrentLevel = g.totalLevels;
            }
        });
        f.RunUntilStarted();
        f.Run(60);
        (int bodies, int colliders, int sequences, int tweens, int pooled, int roots) Census()
        {
            var world = f.Scene.GetSystem<PhysicsWorld>()!;
            return (world.TrackedBodies.Count, world.Colliders.Count, f.Scene.Coroutines.Count, f.Scene.Tweens.Count,
                PoolManager.instance!.SpawnedItems.Count, f.Level.transform.ChildCount);
        }
        var start = Census();
        var served = GameConfig.TotalCustomerServed;
        f.Run(600);
        var end = Census();
        // More than 150 patients must pass through: at one leftover each, every margin below, at
        // most 30, would be exceeded.
        Assert.True(GameConfig.TotalCustomerServed - served > 150);
        // Patients come and go by the hundred; what they leave behind must not pile up.
        Assert.InRange(end.bodies, 0, start.bodies + 5);
        Assert.InRange(end.colliders, 0, start.colliders + 5);
        Assert.InRange(end.sequences, 0, start.sequences + 20);
        Assert.InRange(end.tweens, 0, start.tweens + 20);
        Assert.InRange(end.pooled, 0, start.pooled + 5);
        Assert.InRange(end.roots, 0, start.roots + 30);
    }
}
