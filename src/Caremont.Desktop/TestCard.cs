/*
 * Fills a draw list with a fixed set of panels that exercise rounded rectangles, images and fills,
 * text and clipping. Fill clears the list and then adds commands from back to front, each panel
 * before its contents. The upper row starts at y 88 and the lower at 362, and the rightmost panel
 * of each row stretches with the width. Only the rotating image and the scrolled rows depend on
 * time, so equal arguments give the same commands.
 */
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;

namespace Caremont.Desktop;

/// <summary>
/// A fixed overlay that shows every drawing feature at once (--test-card), so a screenshot
/// under Xvfb reviews the renderer without depending on the game's screens.
/// </summary>
internal static class TestCard
{
    private static readonly Color Ink = Color.FromHex("#1F2937");
    private static readonly Color Panel = Color.FromHex("#F8FAFC");
    private static readonly Color Accent = Color.FromHex("#2563EB");

    /// <summary>
    /// The left-hand panels have fixed places, so width must leave room for the rest: at 1280 the
    /// alignment panel is 344 wide and the clipping panel 648.
    /// </summary>
    public static void Fill(DrawList list, float width, float height, double time)
    {
        list.Clear();
        list.FillRect(new Rect(0, 0, width, height), Color.FromHex("#CFE3EE"));
        list.FillRect(new Rect(0, 0, width, 64), Color.FromHex("#0F4C75"));
        list.Text(new Rect(24, 0, 400, 64), "Renderer test card", 28, Color.White, TextAlign.Left, bold: true);
        list.Text(new Rect(width - 424, 0, 400, 64), "12.5K <sprite=0>   340 <sprite=1>", 26, Color.White, TextAlign.Right, bold: true);

        // Rounded rectangles of several radii, one translucent over another.
        float x = 24, y = 88;
        list.FillRect(new Rect(x, y, 360, 250), Panel, 18);
        list.Text(new Rect(x, y + 8, 360, 30), "Rounded rects", 20, Ink, TextAlign.Top, bold: true);
        // The radii are 0, 12, 24 and 36. The last is half of the 72 side, so that square turns
        // into a circle, while the colour moves from blue to amber in thirds.
        for (var i = 0; i < 4; i++)
            list.FillRect(new Rect(x + 20 + i * 84, y + 50, 72, 72), Color.Lerp(Accent, Color.FromHex("#F59E0B"), i / 3f), i * 12);
        list.FillRect(new Rect(x + 20, y + 140, 200, 90), Color.FromHex("#10B981"), 24);
        // Overlaps the right 100 units of the green box, so the blend can be checked against both
        // green and the panel. The radius of 30 is half the height, which gives fully round ends.
        list.FillRect(new Rect(x + 120, y + 160, 200, 60), Color.FromHex("#EF4444").WithAlpha(0.6f), 30);

        // Images: plain, tinted, horizontal / vertical / radial fills, rotation, a missing sprite.
        x = 408;
        list.FillRect(new Rect(x, y, 480, 250), Panel, 18);
        list.Text(new Rect(x, y + 8, 480, 30), "Images and fills", 20, Ink, TextAlign.Top, bold: true);
        var amount = 0.65f;
        list.Image(new Rect(x + 20, y + 50, 80, 80), "test-pattern", Color.White);
        list.Image(new Rect(x + 110, y + 50, 80, 80), "test-pattern", Color.FromHex("#F59E0B"), FillMethod.Horizontal, amount);
        list.Image(new Rect(x + 200, y + 50, 80, 80), "test-pattern", Color.White, FillMethod.Vertical, amount);
        list.Image(new Rect(x + 290, y + 50, 80, 80), "progress-ring", Color.FromHex("#D1D5DB"));
        // Lies exactly over the full grey ring, so the unfilled 35% shows as a grey track.
        list.Image(new Rect(x + 290, y + 50, 80, 80), "progress-ring", Accent, FillMethod.Radial360, amount);
        // Adds the command by hand in order to set FillOrigin, which the Image calls here do not
        // pass. The fields are written through the ref before any other command is added.
        ref var cw = ref list.Add(DrawCommandType.Image);
        cw.Rect = new Rect(x + 380, y + 50, 80, 80); cw.Sprite = "test-pattern"; cw.Color = Color.White;
        cw.Fill = FillMethod.Radial360; cw.FillAmount = amount; cw.FillOrigin = true;
        // The angle starts at 0.4 and grows by half a radian per second to about 3.54, then starts
        // again. At time 7 the remainder is about 0.72, which gives about 0.76. The remainder is
        // taken as a double, before the cast, so a long run does not lose precision.
        list.Image(new Rect(x + 20, y + 150, 80, 80), "test-pattern", Color.White, rotation: (float)(time % (Math.PI * 2)) * 0.5f + 0.4f);
        list.Image(new Rect(x + 110, y + 150, 80, 80), "test-pattern", Color.White, FillMethod.Horizontal, 0.5f, rotation: 0.5f);
        // A name meant to have no picture, to show the placeholder that stands in when
        // SpriteLibrary.Get returns null.
        list.Image(new Rect(x + 200, y + 150, 80, 80), "no-such-sprite", Color.White);
        list.Text(new Rect(x + 290, y + 150, 170, 80), "65% fills; right: clockwise", 15, Ink, TextAlign.Center, wrap: true);

        // Text: alignment grid, wrapping, outline, inline icons, greyed icons.
        x = 912;
        list.FillRect(new Rect(x, y, width - x - 24, 250), Panel, 18);
        list.Text(new Rect(x, y + 8, width - x - 24, 30), "Alignment", 20, Ink, TextAlign.Top, bold: true);
        var grid = new Rect(x + 20, y + 44, width - x - 64, 186);
        list.FillRect(grid, Color.FromHex("#E2E8F0"), 8);
        // Goes through the enum itself, so a newly added alignment appears here without a change.
        // Each name is placed by its own alignment in the same rectangle, drawn in 6 units from
        // the grid's edge.
        foreach (var align in Enum.GetValues<TextAlign>())
            list.Text(grid.Inflate(-6), align.ToString(), 15, Ink, align);

        y = 362;
        x = 24;
        list.FillRect(new Rect(x, y, 560, 330), Panel, 18);
        list.Text(new Rect(x, y + 8, 560, 30), "Text", 20, Ink, TextAlign.Top, bold: true);
        list.Text(new Rect(x + 20, y + 44, 520, 110),
            "Wrapped text flows inside its rect. Patients pay <sprite=0> 1.2K when treatment ends; gems <sprite=1> buy boxes; the clock <sprite=2> shows 2m 30s.",
            18, Ink, TextAlign.TopLeft, wrap: true);
        list.Text(new Rect(x + 20, y + 160, 520, 40), "Greyed: <sprite=3> 500  <sprite=4> 20   Watch <sprite=9> for x2", 20, Ink, TextAlign.Left);
        // Built by hand like the radial image above, here to set the outline colour.
        ref var outlined = ref list.Add(DrawCommandType.Text);
        outlined.Rect = new Rect(x + 20, y + 210, 520, 60); outlined.Text = "+2.5K <sprite=0>"; outlined.FontSize = 44;
        outlined.Color = Color.FromHex("#FDE047"); outlined.Bold = true; outlined.Align = TextAlign.Center; outlined.Outline = Color.FromHex("#7C2D12");
        list.Text(new Rect(x + 20, y + 275, 520, 40), "Sizes: /slash and <sprite=7> unknown tag", 14, Ink, TextAlign.Left);

        // Clipping: a scrolled list cut by nested clips.
        x = 608;
        list.FillRect(new Rect(x, y, width - x - 24, 330), Panel, 18);
        list.Text(new Rect(x, y + 8, width - x - 24, 30), "Clipping", 20, Ink, TextAlign.Top, bold: true);
        var view = new Rect(x + 20, y + 48, width - x - 64, 262);
        list.FillRect(view, Color.FromHex("#E2E8F0"), 10);
        list.PushClip(view);
        // Moves the rows up 40 units per second and starts again after 60, the distance between
        // rows. At time 2 the offset is 80 % 60 = 20, so the first row begins 10 above the view
        // and its top must be cut off.
        var scroll = (float)(time * 40 % 60);
        // Eight rows at 60 apart need far more than the view's 262, so rows are cut at the bottom
        // at every scroll position.
        for (var i = 0; i < 8; i++)
        {
            var row = new Rect(view.X + 10, view.Y + 10 + i * 60 - scroll, view.Width - 20, 50);
            list.FillRect(row, i % 2 == 0 ? Color.White : Color.FromHex("#DBEAFE"), 10);
            list.Text(new Rect(row.X + 16, row.Y, row.Width - 32, row.Height), $"Row {i + 1}: Dr. Example", 18, Ink, TextAlign.Left);
            list.Text(new Rect(row.X + 16, row.Y, row.Width - 32, row.Height), $"{(i + 1) * 150} <sprite=0>", 18, Ink, TextAlign.Right, bold: true);
        }
        // Reaches 80 units past the view's right edge on purpose: the orange stays inside the view
        // only if a nested clip is intersected with the outer one.
        list.PushClip(new Rect(view.X + view.Width - 120, view.Y, 200, 80));
        // Covers the whole view, so the visible orange shows exactly what the two clips let
        // through: the 120 by 80 corner at the top right.
        list.FillRect(new Rect(view.X, view.Y, view.Width, view.Height), Color.FromHex("#F97316").WithAlpha(0.35f));
        // One pop for each push, so that no clip is left active for commands added after this
        // method.
        list.PopClip();
        list.PopClip();
    }
}
