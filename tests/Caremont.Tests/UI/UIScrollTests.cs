/*
 * Exercises scrolling through synthetic pointer and wheel input: dragging, flinging, elastic
 * overscroll, clamping, clipping of hits and row recycling. Most tests build a ScrollCase, which
 * puts one scroll area with one clickable row on a fixture canvas, then drive it a frame at a time
 * and read Offset, Velocity or the click count. The recycling test builds its own fixture and
 * list. Offsets grow as content moves up, and layout has to be brought up to date with
 * EnsureLayout or a frame before world rectangles are read.
 */
using System.Numerics;
using Caremont.Runtime.UI;

namespace Caremont.Tests.UI;

public class UIScrollTests
{
    private sealed class ScrollCase
    {
        public readonly UIFixture F = new();
        public readonly UIScrollArea Scroll;
        public readonly UIButton Row;
        public int Clicks;

        /// <summary>
        /// The viewport covers x 100..400 and y 100..500 on screen. Its height of 400 sets the
        /// scroll range: content of 1000 gives offsets 0..600, and content of 400 or less leaves no
        /// range. The row fills the first 100 units of the content, so at offset 0 it lies at y
        /// 100..200 and a press at (200, 150) lands on it.
        /// </summary>
        public ScrollCase(float contentHeight = 1000)
        {
            Scroll = F.Canvas.Add(new UIScrollArea("scroll"));
            Scroll.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 400), Vector2.Zero);
            Scroll.Content.SizeDelta = new Vector2(0, contentHeight);
            Row = Scroll.Content.Add(UIFixture.Button("row", 0, 0, 300, 100));
            Row.OnClick.AddListener(() => Clicks++);
            F.Canvas.EnsureLayout();
        }

        /// <summary>
        /// Splits the path into equal moves, one call each, so the scroll area sees a gradual drag
        /// instead of a jump. The last move has i equal to steps and lands exactly on the end
        /// point, where the button is then released.
        /// </summary>
        public void Drag(Vector2 from, Vector2 to, int steps = 5)
        {
            F.Press(from);
            for (var i = 1; i <= steps; i++) F.Move(Vector2.Lerp(from, to, i / (float)steps));
            F.Release(to);
        }
    }

    [Fact]
    public void Dragging_moves_the_content_and_cancels_the_click_of_the_row_it_started_on()
    {
        var c = new ScrollCase();
        c.Drag(new Vector2(200, 150), new Vector2(200, 50));
        Assert.Equal(0, c.Clicks);
        // The pointer goes up by 100, so the content should follow by about 100; the bound of 99
        // leaves room for rounding.
        Assert.True(c.Scroll.Offset.Y >= 99, c.Scroll.Offset.ToString());
        Assert.False(c.Row.IsPressed);
        // A plain tap on the row still clicks.
        c.Scroll.ScrollTo(Vector2.Zero);
        c.F.Tap(new Vector2(200, 150));
        Assert.Equal(1, c.Clicks);
    }

    [Fact]
    public void Small_movement_under_the_drag_threshold_is_still_a_click()
    {
        var c = new ScrollCase();
        // The pointer travels (3, -5), about 5.8 pixels in total, which has to count as a tap: the
        // row clicks and the content stays at exactly 0.
        c.Drag(new Vector2(200, 150), new Vector2(203, 145));
        Assert.Equal(1, c.Clicks);
        Assert.Equal(0, c.Scroll.Offset.Y);
    }

    [Fact]
    public void Fling_coasts_then_stops_inside_the_bounds()
    {
        var c = new ScrollCase();
        // Four moves of 50 pixels each leave an upward speed at release. The start at y 450 is
        // inside the viewport but below the row, which does not matter for scrolling.
        c.Drag(new Vector2(200, 450), new Vector2(200, 250), steps: 4);
        var atRelease = c.Scroll.Offset.Y;
        Assert.True(c.Scroll.Velocity.Y > 0);
        c.F.Idle(10);
        Assert.True(c.Scroll.Offset.Y > atRelease);
        c.F.Idle(600);
        // Velocity must reach exactly zero, not merely become small, or the area would keep
        // drifting after the coast.
        Assert.Equal(Vector2.Zero, c.Scroll.Velocity);
        Assert.InRange(c.Scroll.Offset.Y, 0, 600);
    }

    /// <summary>
    /// Each row gives the content height, how far the pointer is dragged up (negative means down)
    /// and where the content must settle. With a viewport of 400, the ends are 0 and 600 for
    /// content of 1000, and both ends are 0 for content of 200.
    /// </summary>
    [Theory]
    [InlineData(1000, -300, 0)]     // pulled down past the top
    [InlineData(1000, 2000, 600)]   // pushed up past the bottom
    [InlineData(200, 300, 0)]       // content shorter than the viewport never scrolls
    public void Elastic_overscroll_springs_back_to_the_nearest_end(float contentHeight, float dragUp, float restOffset)
    {
        var c = new ScrollCase(contentHeight);
        // The pointer stays down between the two moves, so the stretched offset is read before the
        // spring back can start at the release.
        c.F.Press(new Vector2(200, 300));
        c.F.Move(new Vector2(200, 300 - dragUp / 2));
        c.F.Move(new Vector2(200, 300 - dragUp));
        var stretched = c.Scroll.Offset.Y;
        // Stretch is resisted: never as far as the pointer went past the end.
        Assert.True(Math.Abs(stretched - restOffset) < Math.Abs(dragUp), stretched.ToString());
        Assert.NotEqual(restOffset, stretched);
        c.F.Release(new Vector2(200, 300 - dragUp));
        c.F.Idle(120);
        Assert.Equal(restOffset, c.Scroll.Offset.Y, 2);
    }

    [Fact]
    public void Wheel_and_normalised_position_stay_inside_the_bounds()
    {
        var c = new ScrollCase();
        // Two notches down move the content 120, so one notch is worth 60. The pointer must be
        // over the viewport for the wheel to reach it, and it stays there for the later frames.
        c.F.Frame(i => { i.MovePointer(new Vector2(200, 200)); i.AddWheel(-2); });
        Assert.Equal(120, c.Scroll.Offset.Y, 2);
        // Five notches up would give 120 - 300 = -180, and 50 down would give 3000; both are cut
        // to the ends 0 and 600 at once, without the stretch a drag has.
        c.F.Frame(i => i.AddWheel(5));
        Assert.Equal(0, c.Scroll.Offset.Y);
        c.F.Frame(i => i.AddWheel(-50));
        Assert.Equal(600, c.Scroll.Offset.Y);
        Assert.Equal(1, c.Scroll.VerticalNormalizedPosition, 3);

        c.Scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(300, c.Scroll.Offset.Y, 2);
        // The setter clamps as well: 7 acts like 1 and gives offset 600.
        c.Scroll.VerticalNormalizedPosition = 7;
        Assert.Equal(600, c.Scroll.Offset.Y, 2);
        c.F.Canvas.EnsureLayout();
        // The row starts at screen y 100 and moves up by the offset, to -500.
        Assert.Equal(100 - 600, c.Row.WorldRect.Y, 2);
    }

    [Fact]
    public void Content_outside_the_viewport_cannot_be_hit()
    {
        var c = new ScrollCase();
        var below = c.Scroll.Content.Add(UIFixture.Button("below", 0, 500, 300, 100));
        var clicks = 0;
        below.OnClick.AddListener(() => clicks++);
        c.F.Canvas.EnsureLayout();
        // The row sits at y 600..700 on screen, below the viewport's bottom edge at 500.
        Assert.Null(c.F.System.HitTest(new Vector2(200, 650)));
        c.F.Tap(new Vector2(200, 650));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Recycling_list_creates_only_visible_rows_and_reuses_them_while_scrolling()
    {
        var f = new UIFixture();
        // Records the index last bound to each row element. A reused row overwrites its entry, so
        // the map can be checked against where the row ends up.
        var bound = new Dictionary<UIElement, int>();
        var list = f.Canvas.Add(new UIRecyclingList("board",
            () => new UIText("row"),
            (row, i) => { ((UIText)row).Text = "Player " + i; bound[row] = i; }));
        list.Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 500), Vector2.Zero);
        list.ItemHeight = 50;
        list.ItemCount = 500;
        f.Idle(1);

        // 10 rows fill the view, plus one spare below.
        Assert.InRange(list.CreatedItemCount, 10, 13);
        Assert.Equal(500 * 50, list.Content.LocalRect.Height, 1);
        Assert.Equal("Player 0", ((UIText)list.GetItem(0)!).Text);

        var created = list.CreatedItemCount;
        // 100 frames of 5 notches are 100 * 5 * 60 = 30000 pixels, more than the 25000 - 500 =
        // 24500 the list can scroll, so it surely reaches the end. Each frame skips 6 rows, which
        // forces reuse.
        for (var step = 0; step < 100; step++)
        {
            f.Frame(i => { i.MovePointer(new Vector2(100, 100)); i.AddWheel(-5); });
        }
        // A screenful plus a row either side, however far it scrolled.
        Assert.InRange(list.CreatedItemCount, created, 13);
        Assert.Equal(1, list.VerticalNormalizedPosition, 3);
        var last = list.GetItem(499);
        Assert.NotNull(last);
        Assert.Equal("Player 499", ((UIText)last!).Text);
        f.Canvas.EnsureLayout();
        // Row 499 starts at 499 * 50 = 24950 in the content; minus the offset of 24500 that is
        // 450, the last slot in the 500 high view.
        Assert.Equal(450, last.WorldRect.Y, 1);
        // Every row in view shows the index it sits at.
        foreach (var row in list.Content.Children)
            if (row.ActiveSelf) Assert.Equal(bound[row] * 50 - list.Offset.Y, row.WorldRect.Y, 1);

        // Shrinking the data parks rows that fall off the end.
        list.ItemCount = 3;
        list.ScrollToIndex(0);
        f.Idle(1);
        // Three rows are 150 high and fit the view, so exactly three remain visible however many
        // row elements exist.
        Assert.Equal(3, list.VisibleItemCount);
    }
}
