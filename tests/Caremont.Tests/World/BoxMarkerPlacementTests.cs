using System.Numerics;
using _Game.Scripts.UI.World;
using Caremont.Runtime.Core;

namespace Caremont.Tests.World;

public sealed class BoxMarkerPlacementTests
{
    private static readonly Vector2 Screen = new(1280, 720);
    private const float Margin = 44;

    public static TheoryData<string, Vector2, Rect?, BoxMarkerMode, Vector2> Cases => new()
    {
        // what, box on screen, covering element, mode, marker position
        { "in plain view", new Vector2(640, 360), null, BoxMarkerMode.OverBox, new Vector2(640, 360) },
        { "under the task panel: just below it", new Vector2(200, 150), new Rect(16, 96, 400, 112), BoxMarkerMode.AtEdge, new Vector2(200, 208 + Margin) },
        { "under a bottom bar: above it", new Vector2(640, 680), new Rect(360, 600, 560, 120), BoxMarkerMode.AtEdge, new Vector2(640, 600 - Margin) },
        { "above the window", new Vector2(300, -200), null, BoxMarkerMode.AtEdge, new Vector2(300, Margin) },
        { "beyond the right and bottom", new Vector2(1500, 900), null, BoxMarkerMode.AtEdge, new Vector2(1280 - Margin, 720 - Margin) },
        { "in the window's margin", new Vector2(10, 360), null, BoxMarkerMode.AtEdge, new Vector2(Margin, 360) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_box_out_of_sight_gets_a_marker_at_the_nearest_free_spot_pointing_at_it(string what, Vector2 box, Rect? cover, BoxMarkerMode mode, Vector2 at)
    {
        var p = BoxMarkers.Place(box, Screen, cover, Margin);
        Assert.True(mode == p.Mode, what);
        Assert.True(Vector2.Distance(at, p.Position) < 0.01f, $"{what}: at {p.Position}");
        if (mode == BoxMarkerMode.AtEdge)
        {
            // The arrow points from the marker to the box.
            var towards = Vector2.Normalize(box - p.Position);
            Assert.True(Vector2.Dot(towards, p.Direction) > 0.999f, what);
        }
    }

    [Fact]
    public void Under_an_element_the_marker_takes_the_first_free_side()
    {
        var button = new Rect(90, 330, 300, 50);
        var panelBelow = new Rect(16, 394, 440, 250);
        var p = BoxMarkers.Place(new Vector2(125, 360), Screen, button, Margin, at => !panelBelow.Contains(at));
        Assert.Equal(BoxMarkerMode.AtEdge, p.Mode);
        Assert.Equal(new Vector2(125, 330 - Margin), p.Position); // above the button, not under the panel
        Assert.Equal(new Vector2(0, 1), p.Direction);
    }

    [Fact]
    public void Off_screen_behind_a_bar_along_the_edge_the_marker_steps_inwards_past_it()
    {
        var banner = new Rect(0, 656, 1280, 64);
        var button = new Rect(16, 570, 228, 60);
        var p = BoxMarkers.Place(new Vector2(125, 900), Screen, null, Margin, at => !banner.Contains(at) && !button.Contains(at));
        Assert.Equal(125, p.Position.X);
        // Above the button with room for the marker (its radius is about 0.6 margins).
        Assert.True(p.Position.Y + 0.6f * Margin <= button.Top && p.Position.Y > button.Top - 2 * Margin, $"just above the button: {p.Position}");
        Assert.True(p.Direction.Y > 0.99f);
    }

    [Theory]
    [InlineData(1, 0, "→")]
    [InlineData(0, 1, "↓")]
    [InlineData(-1, 0, "←")]
    [InlineData(0, -1, "↑")]
    [InlineData(1, -1, "↗")]
    [InlineData(-1, 1, "↙")]
    public void The_arrow_follows_the_direction_on_screen(float x, float y, string arrow) =>
        Assert.Equal(arrow, BoxMarkers.ArrowFor(Vector2.Normalize(new Vector2(x, y))));
}
