/*
 * Checks the draw commands a UI tree turns into: a test places elements on a fixture's canvas,
 * calls BuildDrawList and reads the commands back in drawing order. A 2560 by 1440 window doubles
 * lengths, while the default fixture leaves them as they are, and the expected rectangles depend
 * on that. Other tests check what a DrawList costs and holds when it is reused between frames: it
 * must not allocate once warm, nor keep a drawn world alive after Clear. BuildLargeTree supplies
 * the heavy tree for the allocation test and is internal, so other tests in the assembly can use
 * it.
 */
using System.Numerics;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.UI;

namespace Caremont.Tests.UI;

public class UIDrawTests
{
    [Fact]
    public void Draw_walks_in_order_multiplies_alpha_and_tint_clips_and_skips_hidden_subtrees()
    {
        var f = new UIFixture(2560, 1440);
        var group = f.Canvas.Add(new UIElement("group") { Alpha = 0.5f });
        group.Stretch();
        // Colour and tint multiply per channel and the group's alpha comes on top: red is 1 * 0.5
        // = 0.5, alpha is 0.8 * 0.5 = 0.4.
        var img = group.Add(new UIImage("icon", "coin") { Color = new Color(1, 1, 1, 0.8f), Tint = new Color(0.5f, 1, 1) });
        img.Place(Vector2.Zero, new Vector2(10, 10), new Vector2(20, 20), Vector2.Zero);
        var scroll = group.Add(new UIScrollArea("scroll"));
        scroll.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(100, 100), Vector2.Zero);
        scroll.Content.Add(new UIText("label", "<sprite=0> 5") { FontSize = 20, Outline = Color.Black, Bold = true }).Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 30), Vector2.Zero);
        scroll.Content.Add(UIFixture.Box("far", 0, 500, 100, 30)); // outside the viewport: culled
        var off = group.Add(UIFixture.Box("off", 0, 0, 10, 10));
        off.SetActive(false);
        // Zero alpha drops the whole subtree, so the opaque box under it must leave no command
        // either.
        group.Add(new UIImage("faded") { Alpha = 0 }).Add(UIFixture.Box("under", 0, 0, 5, 5));

        var list = new DrawList();
        f.Canvas.BuildDrawList(list);
        var items = list.Items.ToArray();

        // The scroll area wraps its content in a clip pair. The culled, inactive and faded
        // elements and the bare group add nothing, which leaves four commands.
        Assert.Equal(new[] { DrawCommandType.Image, DrawCommandType.PushClip, DrawCommandType.Text, DrawCommandType.PopClip }, items.Select(i => i.Type));
        var image = items[0];
        Assert.Equal("coin", image.Sprite);
        Assert.Equal(new Rect(20, 20, 40, 40), image.Rect);
        Assert.Equal(0.5f, image.Color.r, 4);
        Assert.Equal(0.4f, image.Color.a, 4);
        Assert.Equal(new Rect(200, 200, 200, 200), items[1].Rect);
        var text = items[2];
        // The window's scale applies to type as well: 20 becomes 40.
        Assert.Equal(40, text.FontSize, 3);
        Assert.True(text.Bold);
        // The outline is opaque black by itself; the 0.5 is the group's alpha reaching it.
        Assert.Equal(0.5f, text.Outline.a, 4);
        Assert.Equal("<sprite=0> 5", text.Text);
    }

    /// <summary>
    /// A quarter of 100 by 40 is 25 wide or 10 high. Filling from the end moves the start: 100 - 25
    /// = 75 across, 40 - 10 = 30 down, so the vertical row fills from the bottom.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, false, 0, 0, 25, 40)]
    [InlineData(FillMethod.Horizontal, true, 75, 0, 25, 40)]
    [InlineData(FillMethod.Vertical, true, 0, 30, 100, 10)]
    public void Plain_colour_linear_fill_is_cut_into_the_rect(FillMethod method, bool fromEnd, float x, float y, float w, float h)
    {
        var f = new UIFixture();
        var bar = f.Canvas.Add(new UIImage("bar") { FillMethod = method, FillAmount = 0.25f, FillOrigin = fromEnd });
        bar.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 40), Vector2.Zero);
        var list = new DrawList();
        f.Canvas.BuildDrawList(list);
        // Without a sprite the fill needs no fill data in the command: the rectangle itself is
        // made smaller.
        Assert.Equal(DrawCommandType.FillRect, list[0].Type);
        UILayoutTests.AssertRect(new Rect(x, y, w, h), list[0].Rect);
    }

    [Fact]
    public void Sprite_fill_and_preserve_aspect_reach_the_command()
    {
        var f = new UIFixture();
        // The aspect is width over height, so 2 means twice as wide as high.
        f.Canvas.SpriteAspect = name => name == "wide" ? 2f : 0;
        var radial = f.Canvas.Add(new UIImage("timer", "clock") { FillMethod = FillMethod.Radial360, FillAmount = 0.3f, FillOrigin = true, Rotation = 1 });
        radial.Place(Vector2.Zero, Vector2.Zero, new Vector2(50, 50), Vector2.Zero);
        var wide = f.Canvas.Add(new UIImage("flag", "wide") { PreserveAspect = true });
        wide.Place(Vector2.Zero, new Vector2(0, 100), new Vector2(100, 100), Vector2.Zero);
        var list = new DrawList();
        f.Canvas.BuildDrawList(list);
        // A radial fill cannot be cut into a rectangle, so method, amount and origin must arrive
        // in the command unchanged.
        Assert.Equal(FillMethod.Radial360, list[0].Fill);
        Assert.Equal(0.3f, list[0].FillAmount, 4);
        Assert.True(list[0].FillOrigin);
        Assert.Equal(1, list[0].Rotation);
        // At aspect 2 a width of 100 allows a height of 50, centred in the 100 high box: 100 +
        // (100 - 50) / 2 = 125.
        UILayoutTests.AssertRect(new Rect(0, 125, 100, 50), list[1].Rect);
    }

    /// <summary>
    /// Ten panels of eight labelled buttons make 10 + 80 + 80 = 170 elements, next to a list of 500
    /// items of which 600 / 50 = 12 rows fit in view.
    /// </summary>
    internal static UICanvas BuildLargeTree(out UIRecyclingList list)
    {
        var canvas = new UICanvas();
        canvas.SetScreenSize(1920, 1080);
        for (var p = 0; p < 10; p++)
        {
            var panel = canvas.Add(new UIImage("panel" + p) { Color = new Color(0.2f, 0.2f, 0.3f, 0.9f), CornerRadius = 8 });
            panel.Place(Vector2.Zero, new Vector2(p * 120, 20), new Vector2(110, 600), Vector2.Zero);
            panel.Layout = UILayoutGroup.Vertical(4);
            for (var i = 0; i < 8; i++)
            {
                var b = panel.Add(new UIButton("b" + i, "button") { SizeDelta = new Vector2(100, 40) });
                b.Add(new UIText("t", "<sprite=0> " + i) { FontSize = 18 }).Stretch();
            }
        }
        list = canvas.Add(new UIRecyclingList("board", () =>
        {
            var row = new UIImage("row") { Color = Color.Grey };
            // The bind callback casts Children[0] to UIText, so this text must stay the row's
            // first child.
            row.Add(new UIText("name")).Stretch(10, 0, 0, 0);
            return row;
        }, (row, i) => ((UIText)row.Children[0]).Text = Names[i % Names.Length]));
        list.Place(new Vector2(1, 0), new Vector2(-10, 10), new Vector2(300, 600), new Vector2(1, 0));
        list.ItemHeight = 50;
        list.ItemCount = 500;
        return canvas;
    }

    /// <summary>
    /// Built once, so that binding a row assigns an existing string; formatting the name in the
    /// callback would allocate while scrolling.
    /// </summary>
    private static readonly string[] Names = Enumerable.Range(0, 500).Select(i => "Player " + i).ToArray();

    [Fact]
    public void Steady_frames_allocate_nothing_over_a_large_tree()
    {
        var canvas = BuildLargeTree(out var board);
        var system = new UIInputSystem(canvas);
        var input = new Caremont.Runtime.Input.InputState();
        var draw = new DrawList();
        // One whole frame in working order: input is gathered, dispatched and updated before the
        // same draw list is cleared and refilled.
        void Frame(int n)
        {
            input.BeginFrame();
            // Stays over the list, so the wheel reaches it, and moves by a pixel so that pointer
            // movement is handled too.
            input.MovePointer(new Vector2(1700, 300 + n % 3));
            input.AddWheel(n % 2 == 0 ? -1 : 1); // scrolling rebinds rows from cached strings
            system.Dispatch(input);
            system.Update(1 / 60f);
            draw.Clear();
            system.BuildDrawList(draw);
        }
        // Warm-up: buffers grow and rows are made here, outside the measurement.
        for (var i = 0; i < 50; i++) Frame(i);
        // Guards against measuring an almost empty frame. At one command per element the panels
        // give 170, so list rows must be drawn too.
        Assert.True(draw.Count > 180, draw.Count.ToString());

        Assert.Equal(0, SteadyState.Allocated(() =>
        {
            for (var i = 0; i < 200; i++) Frame(i);
        }));
    }
    /// <summary>
    /// An empty world, used for its identity: the test asks whether the list still refers to it,
    /// not what it draws.
    /// </summary>
    private sealed class World : IWorldSource
    {
        public void CollectWorld(WorldDrawList list) { }
        public WorldLighting Lighting => default!;
    }

    /// <summary>
    /// Kept out of line so that the local holding the world ends with this call; inlined, it could
    /// stay a root in the caller and keep the world alive.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference DrawWorldInto(DrawList list)
    {
        var world = new World();
        list.Text(new Rect(0, 0, 10, 10), "label", 12, Color.White);
        list.World(new Rect(0, 0, 100, 100), world, Color.White);
        return new WeakReference(world);
    }

    [Fact]
    public void A_cleared_draw_list_lets_go_of_what_it_drew()
    {
        // Kept between frames (and, in a bench, between games): a world of a closed screen must not live on in it.
        var list = new DrawList();
        var world = DrawWorldInto(list);
        list.Clear();
        GC.Collect();
        // Finalizers run between the two collections, so the second can take what the first had to
        // leave for them.
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(world.IsAlive);
        // Also keeps the list itself reachable through the collections, so the world must have
        // been released by Clear and not by the list dying with it.
        Assert.Equal(0, list.Count);
    }
}

/// <summary>
/// Checks how a polyline's points, given as fractions of its rectangle, become line commands: n
/// points make n - 1 strokes, and a single point makes none.
/// </summary>
public class UIPolylineTests
{
    [Fact]
    public void Points_become_strokes_in_window_pixels_with_y_up_and_clamped_to_the_rect()
    {
        // Twice the reference size: every length doubles.
        var f = new UIFixture(2560, 1440);
        var line = f.Canvas.Add(new UIPolyline("line") { Thickness = 2, Color = Color.White });
        line.Place(Vector2.Zero, new Vector2(10, 20), new Vector2(100, 50), Vector2.Zero);
        // (0.5, 1) is the middle of the top edge: x = 20 + 0.5 * 200 = 120, y = 40. (2, -1) is
        // clamped to (1, 0), the bottom right corner at (220, 140).
        line.SetPoints(new[] { new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(2, -1) });

        var list = new DrawList();
        f.Canvas.BuildDrawList(list);

        var strokes = list.Items.ToArray();
        Assert.Equal(2, strokes.Length);
        Assert.All(strokes, s => Assert.Equal((DrawCommandType.Line, 4f), (s.Type, s.Thickness)));
        Assert.Equal((new Vector2(20, 140), new Vector2(120, 40)), (strokes[0].LineFrom, strokes[0].LineTo));
        Assert.Equal((new Vector2(120, 40), new Vector2(220, 140)), (strokes[1].LineFrom, strokes[1].LineTo));
        // The bounds of this one stroke, half of the element's 200 pixel width.
        Assert.Equal(new Rect(20, 40, 100, 100), strokes[0].Rect);
    }

    [Fact]
    public void Fewer_than_two_points_draw_nothing()
    {
        var f = new UIFixture();
        var line = f.Canvas.Add(new UIPolyline());
        line.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 50), Vector2.Zero);
        line.AddPoint(new Vector2(0.5f, 0.5f));
        var list = new DrawList();
        f.Canvas.BuildDrawList(list);
        Assert.Equal(0, list.Count);
    }
}
