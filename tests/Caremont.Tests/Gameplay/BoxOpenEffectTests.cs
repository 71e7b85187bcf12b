/*
 * Counts the BoxOpenEffect objects in the scene to see when a burst is played and that it goes
 * away. Both tests let a full level start and settle, confirm that there are no bursts yet, tap
 * one box, and then run past the effect's lifetime.
 */
using System.Numerics;
using _Game.Scripts.Gameplay;

namespace Caremont.Tests.Gameplay;

/// <summary>Opening a box by a tap plays a burst and pops what was inside; the starting staff open quietly.</summary>
public sealed class BoxOpenEffectTests
{
    private static int Bursts(LevelFixture f) => f.Scene.FindObjectsOfType<BoxOpenEffect>().Count;

    [Fact]
    public void A_tapped_bed_box_bursts_and_the_bed_pops_up_from_nothing()
    {
        using var f = new LevelFixture();
        f.RunUntilStarted();
        f.Run(0.5);
        var bed = f.Level.treatmentRooms.SelectMany(r => r.beds).First(b => b.IsLocked);
        bed.SetAsUnlocked();
        // Unlocking only offers the box; the burst must wait for the tap.
        Assert.Equal(0, Bursts(f));

        bed.unlockedBoxButton!.Tap();
        Assert.False(bed.IsLocked);
        Assert.Equal(1, Bursts(f));
        // No frame has run since the tap, so the scale is zero at once and the bed can't flash at
        // full size before it grows.
        Assert.Equal(Vector3.Zero, bed.rootMesh!.Transform.LocalScale);
        f.Run(0.6);
        Assert.Equal(Vector3.One, bed.rootMesh.Transform.LocalScale);
        f.Run(BoxOpenEffect.Lifetime);
        Assert.Equal(0, Bursts(f)); // the burst cleans itself up
    }

    [Fact]
    public void A_tapped_assistant_box_bursts_while_the_starting_staff_open_without_one()
    {
        using var f = new LevelFixture();
        f.RunUntilStarted();
        f.Run(0.5);
        Assert.All(f.Level.assistants, a => Assert.True(a.IsRevealed));
        Assert.Equal(0, Bursts(f));

        var added = f.Level.SpawnAssistant()!;
        f.Frame();
        Assert.False(added.IsRevealed);
        added.boxButton!.Tap();
        Assert.True(added.IsRevealed);
        Assert.Equal(1, Bursts(f));
        // The extra 0.1 seconds carries the run clearly past the end of the effect.
        f.Run(BoxOpenEffect.Lifetime + 0.1);
        Assert.Equal(0, Bursts(f));
    }
}
