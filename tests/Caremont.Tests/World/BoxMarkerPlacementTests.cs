/*
 * Tests where the marker for a box goes on a 1280 by 720 window and which arrow it shows.
 * BoxMarkers.Place gets the box's window position, the window size, a margin and a function that
 * returns the overlay rectangle covering a point, or null. It answers with a mode, a position and
 * a direction. The cases run from a box in plain view to boxes hidden by panels or outside the
 * window; coordinates grow to the right and downwards.
 */
using System.Numerics;
using _Game.Scripts.UI.World;
using Caremont.Runtime.Core;

namespace Caremont.Tests.World;

public sealed class BoxMarkerPlacementTests
{
    private static readonly Vector2 Screen = new(1280, 720);
    private const float Margin = 44;
    /// <summary>
    /// Taken from the class under test, so the expected positions follow a change of its constant.
    /// </summary>
    private const float Lift = BoxMarkers.OverBoxLift * Margin;

    /// <summary>What covers a window point: the first of the elements containing it.</summary>
    private static Func<Vector2, Rect?> Covers(params Rect[] elements) => p =>
    {
        foreach (var r in elements) if (r.Contains(p)) return r;
        return null;
    };

    /// <summary>
    /// The rectangles are x, y, width and height. Their gaps matter to the cases: VideoButton ends
    /// at 380 and RoomPanel starts at 394, too narrow for a marker, and BottomBar reaches the
    /// window's bottom at 720.
    /// </summary>
    private static readonly Rect TaskPanel = new(16, 96, 400, 112);
    private static readonly Rect BottomBar = new(360, 600, 560, 120);
    private static readonly Rect VideoButton = new(90, 330, 300, 50);
    private static readonly Rect RoomPanel = new(16, 394, 440, 250);
    private static readonly Rect Banner = new(0, 656, 1280, 64);
    private static readonly Rect ProfitButton = new(16, 570, 228, 60);

    /// <summary>
    /// Expected spots are one margin away from the covering edge. TaskPanel ends at 96 + 112 = 208,
    /// so its marker is at y 252; VideoButton starts at 330, so the marker above it is at 286.
    /// Outside the window the position is clamped to the margin: (1500, 900) becomes (1236, 676). A
    /// box at (10, 360) is inside the window but too near its edge, and counts as out of sight as
    /// well.
    /// </summary>
    public static TheoryData<string, Vector2, Rect[], BoxMarkerMode, Vector2> Cases => new()
    {
        // what, box on screen, overlay elements, mode, marker position
        { "in plain view: just over the box", new Vector2(640, 360), new Rect[0], BoxMarkerMode.OverBox, new Vector2(640, 360 - Lift) },
        { "under the task panel: just below it", new Vector2(200, 150), new[] { TaskPanel }, BoxMarkerMode.AtEdge, new Vector2(200, TaskPanel.Bottom + Margin) },
        { "under a bottom bar: above it", new Vector2(640, 680), new[] { BottomBar }, BoxMarkerMode.AtEdge, new Vector2(640, BottomBar.Top - Margin) },
        { "under a button with a panel below: above the button", new Vector2(125, 360), new[] { VideoButton, RoomPanel }, BoxMarkerMode.AtEdge, new Vector2(125, VideoButton.Top - Margin) },
        { "shown, a button over it: the marker under the box", new Vector2(125, 384 + 30), new[] { new Rect(90, 330, 300, 70) }, BoxMarkerMode.OverBox, new Vector2(125, 414 + Lift) },
        { "shown between a button and a panel: round the button", new Vector2(125, 385), new[] { VideoButton, RoomPanel }, BoxMarkerMode.AtEdge, new Vector2(125, VideoButton.Top - Margin) },
        { "above the window", new Vector2(300, -200), new Rect[0], BoxMarkerMode.AtEdge, new Vector2(300, Margin) },
        { "beyond the right and bottom", new Vector2(1500, 900), new Rect[0], BoxMarkerMode.AtEdge, new Vector2(1280 - Margin, 720 - Margin) },
        { "in the window's margin", new Vector2(10, 360), new Rect[0], BoxMarkerMode.AtEdge, new Vector2(Margin, 360) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_box_out_of_sight_gets_a_marker_at_the_nearest_free_spot_pointing_at_it(string what, Vector2 box, Rect[] elements, BoxMarkerMode mode, Vector2 at)
    {
        var p = BoxMarkers.Place(box, Screen, Margin, Covers(elements));
        // The case name goes into each message, since it is the quickest way to tell which row
        // failed.
        Assert.True(mode == p.Mode, $"{what}: {p.Mode}");
        Assert.True(Vector2.Distance(at, p.Position) < 0.01f, $"{what}: at {p.Position}");
        // The arrow points from the marker to the box.
        var towards = Vector2.Normalize(box - p.Position);
        // Both vectors have length 1, so the dot product is the cosine of the angle between them;
        // 0.999 allows about 2.5 degrees.
        Assert.True(Vector2.Dot(towards, p.Direction) > 0.999f, what);
    }

    [Fact]
    public void Off_screen_behind_a_bar_along_the_edge_the_marker_steps_inwards_past_it()
    {
        // One step is not enough here. The clamped y is 720 - 44 = 676, inside the banner; a
        // margin above the banner is 612, which is inside ProfitButton at 570..630. The marker has
        // to move on until it is clear of both.
        var p = BoxMarkers.Place(new Vector2(125, 900), Screen, Margin, Covers(Banner, ProfitButton));
        Assert.Equal(125, p.Position.X);
        // Above the button with room for the marker (its radius is about 0.6 margins).
        Assert.True(p.Position.Y + 0.6f * Margin <= ProfitButton.Top && p.Position.Y > ProfitButton.Top - 2 * Margin, $"just above the button: {p.Position}");
        Assert.True(p.Direction.Y > 0.99f);
    }

    /// <summary>
    /// The y axis points down, so (0, 1) is the down arrow and (1, -1) points up and to the right.
    /// </summary>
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
