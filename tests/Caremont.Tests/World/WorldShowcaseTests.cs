/*
 * Runs WorldShowcase without a window, feeding it input and frames directly. One test plays five
 * seconds and then checks the log, the scene's size and both draw lists; the other checks that the
 * wheel and a drag change the camera. Input is queued between BeginFrame and Frame, so that the
 * frame about to run sees it.
 */
using _Game.Scripts.Data;
using _Game.Scripts.UI;
using _Game.Scripts.UI.World;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Input;
using Caremont.Runtime.Rendering;
using Caremont.Tests.Economy;
using Caremont.Tests.Runtime;

namespace Caremont.Tests.World;

public class WorldShowcaseTests
{
    [Fact]
    public void Sample_world_runs_headless_with_its_markers_and_no_errors()
    {
        // Using declarations dispose in reverse order, so the showcase goes first and the game
        // state scope last. Log capture starts before Create so that errors during building count
        // too.
        using var state = new GameStateScope();
        using var logs = new LogCapture();
        using var showcase = WorldShowcase.Create();
        showcase.SetScreenSize(1280, 720);
        var world = new WorldDrawList();
        var overlay = new DrawList();

        for (var i = 0; i < 300; i++)
        {
            showcase.Input.BeginFrame();
            // This single key press, a third of the way in, is the run's only input; the country
            // is checked after it.
            if (i == 100) showcase.Input.PressKey(Key.Tab);
            showcase.Frame(1 / 60.0);
        }
        showcase.CollectWorld(world);
        showcase.Render(overlay);

        Assert.DoesNotContain(logs.Sink.Lines, l => l.Level == LogLevel.Error);
        Assert.True(showcase.Primitives >= 500, $"{showcase.Primitives} primitives");
        Assert.True(showcase.Characters >= 40, $"{showcase.Characters} people");
        // Every primitive must give exactly one entry in the world list, so none is dropped or
        // drawn twice.
        Assert.Equal(showcase.Primitives, world.Count);
        Assert.True(world.HasCamera);
        Assert.Equal(Country.Japan, showcase.Country);
        // Room icons, desk timers and a bubble at least, all drawn in the overlay.
        Assert.True(CharacterUI.instance!.SpawnedItems.Count >= 6, $"{CharacterUI.instance.SpawnedItems.Count} markers");
        Assert.True(overlay.Count > 20);
    }

    [Fact]
    public void Wheel_zooms_and_a_drag_pans_the_sample_view()
    {
        using var state = new GameStateScope();
        using var showcase = WorldShowcase.Create();
        showcase.SetScreenSize(1280, 720);
        // One frame runs before the width and position are taken as the baseline.
        showcase.Frame(1 / 60.0);
        var width = showcase.Camera.Camera.VisibleWidth;
        var start = showcase.Camera.transform.Position;

        showcase.Input.BeginFrame();
        showcase.Input.AddWheel(2);
        showcase.Frame(1 / 60.0);
        // Zooming in narrows the visible width; two wheel steps must take off more than a tenth.
        Assert.True(showcase.Camera.Camera.VisibleWidth < width * 0.9f);

        showcase.Input.BeginFrame();
        showcase.Input.MovePointer(new System.Numerics.Vector2(600, 300));
        // The button goes down at x 600 and gets a frame of its own, which gives the drag a
        // starting point. The next frame moves the pointer 100 pixels right with the button still
        // held.
        showcase.Input.SetButton(PointerButton.Primary, true);
        showcase.Frame(1 / 60.0);
        showcase.Input.BeginFrame();
        showcase.Input.MovePointer(new System.Numerics.Vector2(700, 300));
        showcase.Frame(1 / 60.0);
        var moved = showcase.Camera.transform.Position - start;
        // Dragging right slides the world right, so the camera goes left.
        Assert.True(moved.X < -1f, $"camera moved by {moved}");
        // Panning must leave the camera's height alone.
        Assert.Equal(0f, moved.Y, 3);
    }
}
