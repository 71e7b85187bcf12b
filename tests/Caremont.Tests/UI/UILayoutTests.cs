/*
 * Verifies how anchors, pivots, scale, layout groups and text fitting turn into rects. Each test
 * builds elements on a fixture canvas, calls EnsureLayout and compares WorldRect, in canvas units,
 * or ScreenRect, in window pixels. EnsureLayout must come before the rects are read, because
 * changing a property only marks an element dirty. Make and Expected form a pair: one builds a
 * shape, the other states its rect from the canvas size, and Cases crosses the shapes with window
 * sizes.
 */
using System.Numerics;
using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace Caremont.Tests.UI;

public class UILayoutTests
{
    public enum Shape { Full, Inset, TopLeft, BottomRight, Centre, TopBar }

    /// <summary>
    /// Place without a pivot argument takes the anchor as pivot. That is why BottomRight, offset by
    /// (-10, -20) at size 100x50, starts at w - 110 and h - 70 in Expected.
    /// </summary>
    private static UIElement Make(Shape shape)
    {
        var e = new UIElement(shape.ToString());
        switch (shape)
        {
            case Shape.Full: e.Stretch(); break;
            // The insets run left, top, right, bottom, so the width loses 10 + 30 and the height
            // 20 + 40.
            case Shape.Inset: e.Stretch(10, 20, 30, 40); break;
            case Shape.TopLeft: e.Place(new Vector2(0, 0), new Vector2(10, 20), new Vector2(100, 50)); break;
            case Shape.BottomRight: e.Place(new Vector2(1, 1), new Vector2(-10, -20), new Vector2(100, 50)); break;
            case Shape.Centre: e.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100)); break;
            case Shape.TopBar:
                // On a stretched axis SizeDelta is added to the span between the anchors, so 0
                // means full width, while on the other axis 80 is the height itself.
                e.AnchorMin = Vector2.Zero; e.AnchorMax = new Vector2(1, 0); e.Pivot = new Vector2(0.5f, 0); e.SizeDelta = new Vector2(0, 80);
                break;
        }
        return e;
    }

    private static Rect Expected(Shape shape, float w, float h) => shape switch
    {
        Shape.Full => new Rect(0, 0, w, h),
        Shape.Inset => new Rect(10, 20, w - 40, h - 60),
        Shape.TopLeft => new Rect(10, 20, 100, 50),
        Shape.BottomRight => new Rect(w - 110, h - 70, 100, 50),
        Shape.Centre => new Rect(w / 2 - 100, h / 2 - 50, 200, 100),
        _ => new Rect(0, 0, w, 80),
    };

    public static TheoryData<Shape, float, float, float> Cases()
    {
        var data = new TheoryData<Shape, float, float, float>();
        // Window size and the expected scale factor (geometric mean of the width and height ratios).
        var windows = new (float w, float h, float s)[] { (1280, 720, 1f), (800, 600, MathF.Sqrt(800f / 1280 * (600f / 720))), (1080, 1920, 1.5f), (2560, 1440, 2f) };
        foreach (var shape in Enum.GetValues<Shape>())
            foreach (var (w, h, s) in windows)
                data.Add(shape, w, h, s);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_and_pivot_place_the_rect_in_canvas_units_and_scale_to_the_window(Shape shape, float w, float h, float scale)
    {
        var f = new UIFixture(w, h);
        var e = f.Canvas.Add(Make(shape));
        f.Canvas.EnsureLayout();

        Assert.Equal(scale, f.Canvas.ScaleFactor, 3);
        // The canvas size follows from the window: 1080x1920 at 1.5 gives 720x1280 units. Expected
        // rects must be built from this, not from the window size.
        var size = f.Canvas.Size;
        Assert.Equal(w / scale, size.X, 2);
        var expected = Expected(shape, size.X, size.Y);
        AssertRect(expected, e.WorldRect);
        // Looser tolerance, because multiplying by the scale also multiplies rounding errors.
        AssertRect(new Rect(expected.X * scale, expected.Y * scale, expected.Width * scale, expected.Height * scale), e.ScreenRect, 0.05f);
    }

    [Fact]
    public void Portrait_window_keeps_a_centred_panel_inside_the_screen()
    {
        var f = new UIFixture(1080, 1920);
        var panel = f.Canvas.Add(Make(Shape.Centre));
        // The portrait scale of 1.5 makes the panel 1050 pixels wide, which just fits into 1080.
        panel.SizeDelta = new Vector2(700, 400);
        f.Canvas.EnsureLayout();
        var r = panel.ScreenRect;
        Assert.True(r.X >= 0 && r.Right <= 1080 && r.Y >= 0 && r.Bottom <= 1920, r.ToString());
    }

    [Fact]
    public void Scale_applies_about_the_pivot_and_carries_to_children()
    {
        var f = new UIFixture();
        var parent = f.Canvas.Add(new UIElement("p"));
        parent.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100), new Vector2(0.5f));
        parent.Scale = new Vector2(2);
        var child = parent.Add(new UIElement("c"));
        child.Place(Vector2.Zero, new Vector2(10, 10), new Vector2(20, 20), Vector2.Zero);
        f.Canvas.EnsureLayout();
        // Parent centre stays at (100,100): its 200x100 rect doubles to 400x200.
        AssertRect(new Rect(-100, 0, 400, 200), parent.WorldRect);
        // The child's offset and size double too, counted from the parent's scaled corner: -100 +
        // 2 * 10 = -80 and 0 + 2 * 10 = 20.
        AssertRect(new Rect(-80, 20, 40, 40), child.WorldRect);
    }

    [Fact]
    public void Changes_relayout_only_when_marked_and_follow_window_resizes()
    {
        var f = new UIFixture();
        var e = f.Canvas.Add(Make(Shape.BottomRight));
        f.Canvas.EnsureLayout();
        Assert.False(e.SelfDirty);
        e.AnchoredPosition = new Vector2(-20, -20);
        Assert.True(e.SelfDirty);
        f.Canvas.EnsureLayout();
        AssertRect(new Rect(1280 - 120, 720 - 70, 100, 50), e.WorldRect);
        // Twice the window at the same shape leaves the canvas at 1280x720 units, so WorldRect
        // stays put and only ScreenRect doubles.
        f.Canvas.SetScreenSize(2560, 1440);
        f.Canvas.EnsureLayout();
        AssertRect(new Rect(1280 - 120, 720 - 70, 100, 50), e.WorldRect);
        AssertRect(new Rect(2 * (1280 - 120), 2 * (720 - 70), 200, 100), e.ScreenRect);
    }

    [Fact]
    public void Vertical_group_stacks_active_children_with_padding_spacing_and_fits_its_height()
    {
        var f = new UIFixture();
        var list = f.Canvas.Add(new UIElement("list"));
        list.Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 0), Vector2.Zero);
        // Padding also runs left, top, right, bottom. Children are widened to 300 - 5 - 5 = 290 in
        // place of their own 50.
        list.Layout = new UILayoutGroup(LayoutDirection.Vertical, 10) { Padding = new Padding(5, 8, 5, 12) };
        list.FitHeight = true;
        var a = list.Add(new UIElement("a") { SizeDelta = new Vector2(50, 40) });
        var hidden = list.Add(new UIElement("hidden") { SizeDelta = new Vector2(50, 999) });
        hidden.SetActive(false);
        var b = list.Add(new UIElement("b") { SizeDelta = new Vector2(50, 60) });
        f.Canvas.EnsureLayout();

        AssertRect(new Rect(5, 8, 290, 40), a.WorldRect);
        // The hidden child takes neither height nor spacing: 8 + 40 + 10 = 58. Once shown at
        // height 20, it pushes b to 58 + 20 + 10 = 88.
        AssertRect(new Rect(5, 58, 290, 60), b.WorldRect);
        Assert.Equal(8 + 40 + 10 + 60 + 12, list.WorldRect.Height, 3);

        // Showing a child moves its siblings and grows the group.
        hidden.SizeDelta = new Vector2(50, 20);
        hidden.SetActive(true);
        f.Canvas.EnsureLayout();
        AssertRect(new Rect(5, 88, 290, 60), b.WorldRect);
        Assert.Equal(8 + 40 + 10 + 20 + 10 + 60 + 12, list.WorldRect.Height, 3);
    }

    [Theory]
    [InlineData(ChildAlignment.TopLeft, 0, 0)]
    [InlineData(ChildAlignment.Center, 75, 40)]
    [InlineData(ChildAlignment.BottomRight, 150, 80)]
    public void Horizontal_group_aligns_children_in_the_free_space(ChildAlignment align, float x, float y)
    {
        var f = new UIFixture();
        var row = f.Canvas.Add(new UIElement("row"));
        row.Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 100), Vector2.Zero);
        // The children take 60 + 10 + 80 = 150 of 300, leaving 150 free, and 20 of 100 in height,
        // leaving 80. Center uses half of each, BottomRight all of it.
        row.Layout = new UILayoutGroup(LayoutDirection.Horizontal, 10) { ChildAlignment = align, ExpandCrossAxis = false };
        var a = row.Add(new UIElement("a") { SizeDelta = new Vector2(60, 20) });
        var b = row.Add(new UIElement("b") { SizeDelta = new Vector2(80, 20) });
        f.Canvas.EnsureLayout();
        AssertRect(new Rect(x, y, 60, 20), a.WorldRect);
        AssertRect(new Rect(x + 70, y, 80, 20), b.WorldRect);
    }

    [Fact]
    public void Fitted_text_sizes_to_its_content_and_auto_size_shrinks_into_its_rect()
    {
        var f = new UIFixture();
        var label = f.Canvas.Add(new UIText("t", "abcd") { FontSize = 20 });
        label.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 0), Vector2.Zero);
        label.FitWidth = true; label.FitHeight = true;
        f.Canvas.EnsureLayout();
        // Text is measured here at 0.55 of the font size per character, so four characters at 20
        // are 44 wide. The line height is 1.2 times the font size, giving 24.
        Assert.Equal(4 * 20 * 0.55f, label.WorldRect.Width, 3);
        Assert.Equal(24, label.WorldRect.Height, 3);
        label.Text = "abcdefgh";
        f.Canvas.EnsureLayout();
        Assert.Equal(8 * 20 * 0.55f, label.WorldRect.Width, 3);

        var auto = f.Canvas.Add(new UIText("a", "0123456789") { AutoSize = true, MinFontSize = 8, MaxFontSize = 40 });
        auto.Place(Vector2.Zero, Vector2.Zero, new Vector2(110, 100), Vector2.Zero);
        f.Canvas.EnsureLayout();
        Assert.Equal(20, auto.ResolvedFontSize); // 10 chars * 0.55 * 20 = 110
        // Even at size 8 this text is 100 * 0.55 * 8 = 440 wide, more than the 110 available, so
        // the size stops at MinFontSize.
        auto.Text = new string('x', 100);
        f.Canvas.EnsureLayout();
        Assert.Equal(8, auto.ResolvedFontSize);
    }

    /// <summary>
    /// Compares position and size with a tolerance per value, since scaled layouts rarely give
    /// exact floats. The draw tests use it too.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        var ok = Math.Abs(expected.X - actual.X) <= tolerance && Math.Abs(expected.Y - actual.Y) <= tolerance
            && Math.Abs(expected.Width - actual.Width) <= tolerance && Math.Abs(expected.Height - actual.Height) <= tolerance;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }
}
