using _Game.Scripts.Data;

namespace Caremont.Tests.Gameplay;

[Collection(GlobalState.Name)]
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
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) f.Frame();
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        // Measured about 150 B: nearly all of it is the replacement patients the pool builds afresh.
        Assert.True(perFrame < 1024, $"{perFrame} B per frame");
        Assert.True(f.Level.customers.Count + f.Level.assistants.Count >= 35);
    }
}
