/*
 * Builds portraits as flat shapes stacked from back to front on an IconCanvas, and returns them as
 * premultiplied RGBA bytes. Paint draws the whole figure from a PortraitLook, calling the hair,
 * face and hat helpers at fixed points so that each layer covers the right parts of the one
 * before. Frame skips the drawing and puts an already rendered picture on the same backdrop. Both
 * end by cutting the canvas to a disc, which must come after all painting. The methods keep no
 * state between calls.
 */
using System.Numerics;
using _Game.Scripts.Characters;

namespace Caremont.Desktop;

/// <summary>
/// Paints a friend's round head-and-shoulders portrait from its look: the face's skin and hair
/// style, the head item (cap, mask, goggles, mirror, shield, mortarboard), the body item's colour
/// and the misc item as a pin on the chest.
/// </summary>
internal static class PortraitPainter
{
    /// <summary>
    /// The coordinates in Paint and its helpers are written for a canvas of this size, so changing
    /// it alone would not scale the drawing.
    /// </summary>
    public const int Size = 128;
    /// <summary>Portraits drawn from the figure are shown up to about 240 pixels across.</summary>
    public const int RenderedSize = 256;

    /// <summary>
    /// Returns 128 * 128 * 4 = 65536 bytes.
    /// </summary>
    public static byte[] Paint(PortraitLook look)
    {
        var c = new IconCanvas(Size, Size);
        var skin = Col(look.Skin);
        var hair = Col(look.Hair);
        var shirt = Col(look.Shirt);
        var hatColor = Col(look.HatColor);
        var ink = IconCanvas.Hex(0x2A2320);

        c.Disc(64, 64, 64, IconCanvas.Hex(0xDDF3EE));
        c.Disc(64, 70, 50, IconCanvas.Hex(0xC9ECE5));

        // Shoulders in the body item's colour, a darker collar, the neck.
        c.Ellipse(64, 132, 54, 40, Shade(shirt, 0.82f));
        c.Ellipse(64, 134, 50, 38, shirt);
        c.Rect(56, 78, 72, 100, Shade(skin, 0.9f));
        c.Polygon(skin, new Vector2(52, 96), new Vector2(76, 96), new Vector2(64, 112));
        c.Polygon(Shade(shirt, 0.75f), new Vector2(46, 98), new Vector2(56, 94), new Vector2(64, 112), new Vector2(58, 114));
        c.Polygon(Shade(shirt, 0.75f), new Vector2(82, 98), new Vector2(72, 94), new Vector2(64, 112), new Vector2(70, 114));

        // Must come before the head, which then hides the middle of the hair and leaves only its
        // outline showing.
        HairBehind(c, look.HairStyle, hair);
        // Head and ears.
        c.Disc(37, 62, 6, Shade(skin, 0.92f));
        c.Disc(91, 62, 6, Shade(skin, 0.92f));
        c.Ellipse(64, 60, 27, 29, skin);
        HairFront(c, look.HairStyle, hair);

        // Eyes, cheeks and a smile.
        c.Ellipse(54, 62, 3.2f, 4f, ink);
        c.Ellipse(74, 62, 3.2f, 4f, ink);
        c.Disc(55, 60.5f, 1.1f, IconCanvas.Hex(0xFFFFFF, 0.9f));
        c.Disc(75, 60.5f, 1.1f, IconCanvas.Hex(0xFFFFFF, 0.9f));
        c.Disc(48, 71, 4.5f, IconCanvas.Hex(0xF08080, 0.35f));
        c.Disc(80, 71, 4.5f, IconCanvas.Hex(0xF08080, 0.35f));
        c.Ellipse(64, 74, 8, 5, IconCanvas.Hex(0x8A3B32));
        // A skin ellipse covers the top of the dark mouth. The mouth reaches down to y = 79 and
        // the skin only to y = 76, so a thin crescent remains as the smile.
        c.Ellipse(64, 71.5f, 9, 4.5f, skin);
        FaceHair(c, look.HairStyle, hair);

        // The head item goes over the finished face and hair, so masks and goggles can cover
        // features.
        Hat(c, look.Hat, hatColor);
        // Any value other than "none" is read as the pin's colour, so it has to be one
        // PortraitLook.Rgb accepts.
        if (look.Misc != "none")
        {
            var pin = Col(look.Misc);
            c.Disc(86, 112, 8, Shade(pin, 0.7f));
            c.Disc(86, 111, 6.5f, pin);
            c.Disc(84, 109, 2, IconCanvas.Hex(0xFFFFFF, 0.6f));
        }

        // Trims the shoulders, which run past the circle. The radius is half a pixel short of the
        // canvas edge, which leaves room for a blended rim.
        c.ClipToDisc(64, 64, 63.5f);
        return c.ToBytes(0, 0, Size, Size);
    }

    /// <summary>
    /// A rendered head-and-shoulders picture (premultiplied RGBA, <see cref="RenderedSize"/> square)
    /// on the portraits' round backdrop, cut to the disc.
    /// </summary>
    public static byte[] Frame(ReadOnlySpan<byte> rendered)
    {
        const int n = RenderedSize;
        // Scales the 128-pixel layout to this canvas; with 256 pixels the factor is 2, so the
        // backdrop matches the one in Paint.
        const float k = n / 128f;
        var c = new IconCanvas(n, n);
        c.Disc(64 * k, 64 * k, 64 * k, IconCanvas.Hex(0xDDF3EE));
        c.Disc(64 * k, 70 * k, 50 * k, IconCanvas.Hex(0xC9ECE5));
        // The backdrop has to be there first, because it shows through wherever the rendered
        // picture is transparent.
        c.Over(rendered);
        c.ClipToDisc(64 * k, 64 * k, 63.5f * k);
        return c.ToBytes(0, 0, n, n);
    }

    /// <summary>
    /// One style string drives all three hair helpers. "beard", "moustache" and "glasses" have no
    /// case here or in HairFront, so they get the plain hair shape and their feature comes from
    /// FaceHair.
    /// </summary>
    private static void HairBehind(IconCanvas c, string style, Vector4 hair)
    {
        switch (style)
        {
            case "long":
                c.RoundedRect(34, 36, 94, 104, 22, hair);
                break;
            case "bob":
                c.RoundedRect(34, 34, 94, 86, 20, hair);
                break;
            case "ponytail":
                c.Ellipse(96, 66, 9, 20, hair);
                break;
            case "pigtails":
                c.Disc(32, 70, 10, hair);
                c.Disc(96, 70, 10, hair);
                break;
            case "bun":
                c.Disc(64, 26, 12, hair);
                break;
        }
        // This ellipse is three pixels wider than the head on each side and rises five pixels
        // above it, so a band of hair stays visible around the skull.
        if (style != "bald") c.Ellipse(64, 52, 30, 26, hair);
    }

    private static void HairFront(IconCanvas c, string style, Vector4 hair)
    {
        switch (style)
        {
            case "bald":
                c.Ellipse(39, 54, 5, 8, hair);
                c.Ellipse(89, 54, 5, 8, hair);
                // Returning here, as "curly" does too, skips the fringe below the switch; "messy"
                // breaks instead and gets both spikes and fringe.
                return;
            case "curly":
                // Seven curls in an arc: the middle one sits at y = 38 and the outer ones at 38 +
                // 3 * 1.5 = 42.5.
                for (var i = 0; i < 7; i++) c.Disc(40 + i * 8, 38 + MathF.Abs(3 - i) * 1.5f, 8, hair);
                return;
            case "messy":
                c.Polygon(hair, new Vector2(38, 48), new Vector2(46, 30), new Vector2(56, 40), new Vector2(64, 28), new Vector2(74, 40), new Vector2(84, 30), new Vector2(90, 48));
                break;
        }
        // A fringe over the forehead.
        c.Ellipse(64, 40, 26, 11, hair);
        c.Ellipse(50, 44, 10, 7, hair);
    }

    private static void FaceHair(IconCanvas c, string style, Vector4 hair)
    {
        var ink = IconCanvas.Hex(0x2A2320);
        switch (style)
        {
            case "beard":
                // A concave outline: its inner edge dips to y = 80 under the mouth, so the smile,
                // which ends at y = 79, stays uncovered.
                c.Polygon(hair, new Vector2(38, 64), new Vector2(46, 84), new Vector2(64, 92), new Vector2(82, 84), new Vector2(90, 64), new Vector2(80, 76), new Vector2(64, 80), new Vector2(48, 76));
                c.Ellipse(64, 70, 9, 3, hair);
                break;
            case "moustache":
                c.Ellipse(58, 69, 7, 3, hair);
                c.Ellipse(70, 69, 7, 3, hair);
                break;
            case "glasses":
                Ring(c, 54, 62, 8, 2, ink);
                Ring(c, 74, 62, 8, 2, ink);
                // The bridge overlaps each ring by one pixel, so no gap shows between them.
                c.Rect(61, 61, 67, 63, ink);
                break;
        }
    }

    /// <summary>
    /// Calls Fill directly with a band test, here distances from r - w to r, so the eye inside the
    /// ring is left untouched.
    /// </summary>
    private static void Ring(IconCanvas c, float cx, float cy, float r, float w, Vector4 color) =>
        c.Fill((int)(cx - r) - 1, (int)(cy - r) - 1, (int)(cx + r) + 2, (int)(cy + r) + 2, color, (x, y) =>
        {
            var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            return d <= r && d >= r - w;
        });

    /// <summary>
    /// Kinds without a case of their own fall to the default and are drawn as a scrub cap, so a new
    /// kind of another shape needs its own case.
    /// </summary>
    private static void Hat(IconCanvas c, string kind, Vector4 color)
    {
        var edge = Shade(color, 0.78f);
        switch (kind)
        {
            case "none":
                return;
            case "surgical_mask":
                c.Rect(36, 68, 92, 70, edge);
                c.RoundedRect(44, 64, 84, 86, 8, color);
                c.Rect(46, 71, 82, 72.5f, edge);
                c.Rect(46, 77, 82, 78.5f, edge);
                return;
            case "safety_goggles":
            case "surgical_loupes":
                c.Rect(36, 58, 92, 63, edge);
                // Loupes get opaque dark lenses that hide the eyes, while the goggles' alpha of
                // 0.85 lets 15 percent of the face show through.
                c.RoundedRect(44, 54, 62, 68, 6, kind == "surgical_loupes" ? IconCanvas.Hex(0x2F3B52) : IconCanvas.Hex(0x9FD8F0, 0.85f));
                c.RoundedRect(66, 54, 84, 68, 6, kind == "surgical_loupes" ? IconCanvas.Hex(0x2F3B52) : IconCanvas.Hex(0x9FD8F0, 0.85f));
                if (kind == "surgical_loupes")
                {
                    c.Disc(53, 61, 3.5f, color);
                    c.Disc(75, 61, 3.5f, color);
                }
                return;
            case "head_mirror":
            case "golden_head_mirror":
            case "head_lamp":
                c.Rect(36, 40, 92, 46, Shade(color, 0.6f));
                c.Disc(64, 40, 11, edge);
                c.Disc(64, 40, 8.5f, color);
                c.Disc(61, 37, 3, IconCanvas.Hex(0xFFFFFF, 0.7f));
                return;
            case "face_shield":
                c.Rect(34, 38, 94, 44, edge);
                // At alpha 0.35 the shield only tints the face, keeping 65 percent of what is
                // beneath it.
                c.RoundedRect(38, 42, 90, 90, 10, IconCanvas.Hex(0xCFEFFF, 0.35f));
                c.Rect(40, 46, 44, 80, IconCanvas.Hex(0xFFFFFF, 0.4f));
                return;
            case "professor_cap":
                c.Ellipse(64, 40, 27, 9, edge);
                c.Polygon(color, new Vector2(26, 30), new Vector2(64, 18), new Vector2(102, 30), new Vector2(64, 42));
                c.Rect(88, 30, 90, 46, IconCanvas.Hex(0xE5484D));
                c.Disc(89, 47, 3, IconCanvas.Hex(0xE5484D));
                return;
            case "nurse_cap":
                c.Polygon(color, new Vector2(44, 40), new Vector2(50, 24), new Vector2(78, 24), new Vector2(84, 40));
                c.Rect(44, 38, 84, 42, edge);
                c.Rect(61, 27, 67, 37, IconCanvas.Hex(0xE5484D));
                c.Rect(59, 29, 69, 35, IconCanvas.Hex(0xE5484D));
                return;
            default:
                // Scrub caps of every kind: a dome over the hair with a band.
                c.Ellipse(64, 42, 31, 20, edge);
                c.Ellipse(64, 40, 30, 18, color);
                c.Rect(35, 44, 93, 49, edge);
                if (kind == "patterned_cap")
                    for (var i = 0; i < 5; i++) c.Disc(46 + i * 9, 34 + (i % 2) * 5, 2.5f, IconCanvas.Hex(0xFFFFFF, 0.7f));
                return;
        }
    }

    private static Vector4 Col(string hex) => IconCanvas.Hex(PortraitLook.Rgb(hex));

    /// <summary>
    /// Scales the colour channels and keeps alpha, so a factor below 1 darkens without making the
    /// shape more transparent: 0.8 at factor 0.75 becomes 0.6.
    /// </summary>
    private static Vector4 Shade(Vector4 c, float k) => new(c.X * k, c.Y * k, c.Z * k, c.W);
}
