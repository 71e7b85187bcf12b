/*
 * Lays out and paints the fixed artwork at the top of a font atlas: a white block, a disc, a row
 * of icons and two rows of flags. The constants set the geometry, and both the painting code and
 * the lookups (IconRect, TryFlag, White, Disc) derive their rectangles from it, so what is painted
 * and what is sampled stay in step. CreateTexture clears a texture and uploads the strip that
 * Paint builds on an IconCanvas. Each icon has its own method that draws in coordinates relative
 * to its slot, later shapes covering earlier ones.
 */
using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using XnaRect = Microsoft.Xna.Framework.Rectangle;

namespace Caremont.Desktop;

/// <summary>
/// The shapes painted once at start into the top strip of each font atlas texture, so text,
/// its inline icons and plain rectangles all draw from one texture without switching.
/// </summary>
internal static class UiAtlas
{
    public const int TextureSize = 1024;
    public const int IconSize = 64;
    private const int DiscSize = 128;
    /// <summary>
    /// The disc covers 8 to 136 across, so the first icon starts 8 texels clear of it.
    /// </summary>
    private const int IconX = 144;
    /// <summary>
    /// The 4 spare texels keep bilinear sampling at an icon's edge from picking up its neighbour.
    /// The twelve icons end at 144 + 11 × 68 + 64 = 956, so one more slot would fit within the 1024
    /// width, ending exactly at its edge.
    /// </summary>
    private const int IconStride = IconSize + 4;
    public const int FlagWidth = 60;
    public const int FlagHeight = 40;
    private const int FlagStrideX = FlagWidth + 4;
    private const int FlagStrideY = FlagHeight + 4;
    private const int FlagRows = 2;
    /// <summary>
    /// 1024 / 64 = 16 flags in a row, so two rows hold 32.
    /// </summary>
    private const int FlagsPerRow = TextureSize / FlagStrideX;
    /// <summary>
    /// Starts below the disc, the tallest shape above. At 128 + 4 = 132, with two rows of 44, the
    /// reserved strip is 220 texels high.
    /// </summary>
    private const int FlagTop = DiscSize + 4;
    /// <summary>The strip glyphs must not be packed into: the shapes, then two rows of flags.</summary>
    public static readonly XnaRect Reserved = new(0, 0, TextureSize, FlagTop + FlagRows * FlagStrideY);

    private static readonly Dictionary<string, XnaRect> FlagSlots = PlaceFlags();

    private static Dictionary<string, XnaRect> PlaceFlags()
    {
        // Names are sorted ordinally so that slots do not depend on the order in which the art
        // lists them. Names past the 32nd get no slot; TryFlag then returns false and the caller
        // has to find the image elsewhere.
        var slots = new Dictionary<string, XnaRect>(StringComparer.Ordinal);
        var i = 0;
        foreach (var name in _Game.Scripts.UI.Common.FlagArt.Names.Order(StringComparer.Ordinal))
        {
            if (i >= FlagsPerRow * FlagRows) break;
            // Index 17 is the second flag of the second row: x = 2 + 1 × 64 = 66, y = 132 + 44 =
            // 176.
            slots[name] = new XnaRect(2 + i % FlagsPerRow * FlagStrideX, FlagTop + i / FlagsPerRow * FlagStrideY, FlagWidth, FlagHeight);
            i++;
        }
        return slots;
    }

    /// <summary>The atlas region of a flag painted at start, by its sprite name ("flag-us").</summary>
    public static bool TryFlag(string? sprite, out XnaRect rect)
    {
        // A null name is tested first because a dictionary lookup throws on a null key.
        if (sprite != null && FlagSlots.TryGetValue(sprite, out rect)) return true;
        rect = default;
        return false;
    }

    /// <summary>Inner texels of a 4x4 white block: bilinear sampling stays pure white.</summary>
    public static readonly XnaRect White = new(1, 1, 2, 2);
    /// <summary>
    /// Also used in quarters of 64 by 64 for rounded corners, so its four quadrants must meet
    /// exactly at the middle.
    /// </summary>
    public static readonly XnaRect Disc = new(8, 0, DiscSize, DiscSize);

    /// <summary>Slots in paint order; tag numbers map onto these through <see cref="IconForTag"/>.</summary>
    public enum Icon { Money, Gems, Clock, MoneyGrey, GemsGrey, Video, Unknown, Placeholder, RarityCommon, RarityRare, RarityEpic, RarityLegendary, Count }

    /// <summary>
    /// The enum value is the slot number, so Clock (2) starts at 144 + 2 × 68 = 280. Reordering the
    /// enum moves the painted icon and its lookup together, since both come through here.
    /// </summary>
    public static XnaRect IconRect(Icon icon) => new(IconX + (int)icon * IconStride, 0, IconSize, IconSize);

    /// <summary>The sprite numbers texts use: 0 money, 1 gems, 2 clock, 3 and 4 greyed, 5 to 8 the item rarities (common to legendary), 9 video.</summary>
    public static Icon IconForTag(int tag) => tag switch
    {
        0 => Icon.Money,
        1 => Icon.Gems,
        2 => Icon.Clock,
        3 => Icon.MoneyGrey,
        4 => Icon.GemsGrey,
        5 => Icon.RarityCommon,
        6 => Icon.RarityRare,
        7 => Icon.RarityEpic,
        8 => Icon.RarityLegendary,
        9 => Icon.Video,
        _ => Icon.Unknown,
    };

    /// <summary>Creates a font atlas texture with the reserved strip painted in.</summary>
    public static Texture2D CreateTexture(GraphicsDevice device)
    {
        // No mipmaps, and four bytes per texel, which the two uploads below rely on for their
        // array sizes.
        var texture = new Texture2D(device, TextureSize, TextureSize, false, SurfaceFormat.Color);
        // A fresh GL texture is undefined, not transparent: clear it so unused atlas space never shows.
        texture.SetData(new byte[TextureSize * TextureSize * 4]);
        var strip = Paint();
        // Overwrites only the reserved rectangle; the strip must hold exactly its width × height ×
        // 4 bytes.
        texture.SetData(0, Reserved, strip, 0, strip.Length);
        return texture;
    }

    internal static byte[] Paint()
    {
        // The reserved area starts at 0, 0, so atlas coordinates serve as canvas coordinates
        // without any shift.
        var c = new IconCanvas(Reserved.Width, Reserved.Height);
        var white = Vector4.One;
        c.Rect(0, 0, 4, 4, white);
        c.Disc(Disc.X + DiscSize / 2f, Disc.Y + DiscSize / 2f, DiscSize / 2f, white);

        Coin(c, IconRect(Icon.Money));
        Gem(c, IconRect(Icon.Gems));
        Clock(c, IconRect(Icon.Clock));
        // The grey icons are made from the finished coin and gem, so these two calls must come
        // after Coin and Gem.
        Grey(c, IconRect(Icon.Money), IconRect(Icon.MoneyGrey));
        Grey(c, IconRect(Icon.Gems), IconRect(Icon.GemsGrey));
        Video(c, IconRect(Icon.Video));
        Unknown(c, IconRect(Icon.Unknown));
        Placeholder(c, IconRect(Icon.Placeholder));
        foreach (var (name, slot) in FlagSlots) Flag(c, name, slot);
        // The catalogue's rarity colours, common to legendary.
        Rarity(c, IconRect(Icon.RarityCommon), 0x9AA5B1, 1);
        Rarity(c, IconRect(Icon.RarityRare), 0x3B82F6, 2);
        Rarity(c, IconRect(Icon.RarityEpic), 0xA855F7, 3);
        Rarity(c, IconRect(Icon.RarityLegendary), 0xF59E0B, 4);
        return c.ToBytes(0, 0, Reserved.Width, Reserved.Height);
    }

    private static void Coin(IconCanvas c, XnaRect r)
    {
        float cx = r.X + 32, cy = r.Y + 32;
        // A darker disc 1.5 texels lower shows as a shaded edge under the coin. It reaches 33.5 +
        // 29 = 62.5, still inside the 64 texel slot.
        c.Disc(cx, cy + 1.5f, 29, IconCanvas.Hex(0x9A5B0C));
        c.Disc(cx, cy, 29, IconCanvas.Hex(0xD9901A));
        c.Disc(cx, cy, 24, IconCanvas.Hex(0xFFC93C));
        c.Disc(cx, cy, 19, IconCanvas.Hex(0xE9A623));
        c.Disc(cx, cy, 16.5f, IconCanvas.Hex(0xFFD45A));
        // A raised bar stands for the coin's mark; it still reads at 16 px.
        c.RoundedRect(cx - 3.5f, cy - 11, cx + 3.5f, cy + 11, 3, IconCanvas.Hex(0xD08A14));
        c.Ellipse(cx - 11, cy - 13, 7, 4, IconCanvas.Hex(0xFFFFFF, 0.55f));
    }

    private static void Gem(IconCanvas c, XnaRect r)
    {
        // Shifts slot coordinates from 0 to 64 to the icon's place in the strip.
        Vector2 P(float x, float y) => new(r.X + x, r.Y + y);
        c.Polygon(IconCanvas.Hex(0x1F6FC5), P(5, 23), P(17, 8), P(47, 8), P(59, 23), P(32, 58));
        c.Polygon(IconCanvas.Hex(0x7FD0FF), P(9, 23), P(19, 11), P(45, 11), P(55, 23));
        c.Polygon(IconCanvas.Hex(0xB9E8FF), P(21, 23), P(27, 11), P(37, 11), P(43, 23));
        c.Polygon(IconCanvas.Hex(0x3FA3F0), P(9, 25), P(55, 25), P(32, 53));
        c.Polygon(IconCanvas.Hex(0x2A83DB), P(32, 53), P(43, 25), P(55, 25));
        c.Polygon(IconCanvas.Hex(0xFFFFFF, 0.7f), P(23, 13), P(27, 13), P(23, 20));
    }

    private static void Clock(IconCanvas c, XnaRect r)
    {
        float cx = r.X + 32, cy = r.Y + 32;
        c.Disc(cx, cy, 29, IconCanvas.Hex(0x2F3B52));
        c.Disc(cx, cy, 23.5f, IconCanvas.Hex(0xF7F9FC));
        for (var i = 0; i < 4; i++)
        {
            // Angles run clockwise from the top, hence sine for x and minus cosine for y: the dots
            // land at 12, 3, 6 and 9 o'clock.
            var a = i * MathF.PI / 2;
            c.Disc(cx + MathF.Sin(a) * 18.5f, cy - MathF.Cos(a) * 18.5f, 2.4f, IconCanvas.Hex(0x2F3B52));
        }
        c.RoundedRect(cx - 2.5f, cy - 16, cx + 2.5f, cy + 2, 2.5f, IconCanvas.Hex(0x2F3B52));
        c.RoundedRect(cx - 2, cy - 2.5f, cx + 13, cy + 2.5f, 2.5f, IconCanvas.Hex(0xE5484D));
        c.Disc(cx, cy, 4, IconCanvas.Hex(0x2F3B52));
    }

    private static void Video(IconCanvas c, XnaRect r)
    {
        c.RoundedRect(r.X + 3, r.Y + 11, r.X + 61, r.Y + 55, 11, IconCanvas.Hex(0xA3262B));
        c.RoundedRect(r.X + 3, r.Y + 9, r.X + 61, r.Y + 52, 11, IconCanvas.Hex(0xE5484D));
        c.Polygon(IconCanvas.Hex(0xFFFFFF), new Vector2(r.X + 25, r.Y + 19), new Vector2(r.X + 25, r.Y + 42), new Vector2(r.X + 44, r.Y + 30.5f));
    }

    /// <summary>Paints a flag's shapes into its slot, each cut at the slot's edges.</summary>
    private static void Flag(IconCanvas c, string name, XnaRect r)
    {
        if (!_Game.Scripts.UI.Common.FlagArt.TryGet(name, out var shapes)) return;
        // Flag art is drawn in its own units; these factors stretch it to the 60 by 40 slot.
        var sx = r.Width / _Game.Scripts.UI.Common.FlagArt.Width;
        var sy = r.Height / _Game.Scripts.UI.Common.FlagArt.Height;
        foreach (var s in shapes)
        {
            var color = IconCanvas.Hex(s.Rgb);
            switch (s.Shape)
            {
                case _Game.Scripts.UI.Common.FlagShape.Kind.Rect:
                {
                    // The box holds left, top, right and bottom. The range passed to Fill is
                    // rounded outwards to whole texels, and the test then decides what lies inside
                    // the fractional edges.
                    float x0 = r.X + s.Box.X * sx, y0 = r.Y + s.Box.Y * sy, x1 = r.X + s.Box.Z * sx, y1 = r.Y + s.Box.W * sy;
                    c.Fill((int)x0, (int)y0, (int)MathF.Ceiling(x1), (int)MathF.Ceiling(y1), color, (x, y) => x >= x0 && x < x1 && y >= y0 && y < y1);
                    break;
                }
                case _Game.Scripts.UI.Common.FlagShape.Kind.Disc:
                {
                    // Here the box holds the centre in X and Y and the radius in Z. The radius
                    // uses the horizontal factor alone, so the disc stays round even if the two
                    // factors differ.
                    float cx = r.X + s.Box.X * sx, cy = r.Y + s.Box.Y * sy, rr = s.Box.Z * sx;
                    // The range is padded by a texel or so around the disc and then limited to the
                    // slot, so a disc that crosses the flag's edge is cut there and does not paint
                    // into the next flag.
                    c.Fill(Math.Max(r.X, (int)(cx - rr) - 1), Math.Max(r.Y, (int)(cy - rr) - 1), Math.Min(r.Right, (int)(cx + rr) + 2), Math.Min(r.Bottom, (int)(cy + rr) + 2), color,
                        (x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= rr * rr);
                    break;
                }
                default:
                {
                    var pts = new Vector2[s.Points.Length];
                    for (var i = 0; i < pts.Length; i++) pts[i] = new Vector2(r.X + s.Points[i].X * sx, r.Y + s.Points[i].Y * sy);
                    // The slot's bounds go along because polygon points may lie outside the flag.
                    c.ClippedPolygon(color, r.X, r.Y, r.Right, r.Bottom, pts);
                    break;
                }
            }
        }
    }

    private static void Unknown(IconCanvas c, XnaRect r)
    {
        c.Disc(r.X + 32, r.Y + 32, 26, IconCanvas.Hex(0x8C96A3));
        c.Disc(r.X + 32, r.Y + 32, 9, IconCanvas.Hex(0xD5DAE0));
    }

    private static void Placeholder(IconCanvas c, XnaRect r)
    {
        c.RoundedRect(r.X + 1, r.Y + 1, r.X + 63, r.Y + 63, 10, IconCanvas.Hex(0x9AA3AE));
        c.RoundedRect(r.X + 6, r.Y + 6, r.X + 58, r.Y + 58, 7, IconCanvas.Hex(0xC7CDD4));
        c.Polygon(IconCanvas.Hex(0x9AA3AE), new Vector2(r.X + 12, r.Y + 50), new Vector2(r.X + 26, r.Y + 30), new Vector2(r.X + 36, r.Y + 42), new Vector2(r.X + 42, r.Y + 34), new Vector2(r.X + 52, r.Y + 50));
        c.Disc(r.X + 44, r.Y + 20, 5, IconCanvas.Hex(0x9AA3AE));
    }

    /// <summary>A rounded badge in the rarity's colour with as many pips as its rank, so the ranks read without colour too.</summary>
    private static void Rarity(IconCanvas c, XnaRect r, uint rgb, int pips)
    {
        var color = IconCanvas.Hex(rgb);
        // The same hue at 62 percent brightness, fully opaque, for the rim that stays visible
        // around the smaller diamond.
        var dark = new Vector4(color.X * 0.62f, color.Y * 0.62f, color.Z * 0.62f, 1);
        Vector2 P(float x, float y) => new(r.X + x, r.Y + y);
        c.Polygon(dark, P(32, 3), P(61, 32), P(32, 61), P(3, 32));
        c.Polygon(color, P(32, 8), P(56, 32), P(32, 56), P(8, 32));
        c.Polygon(IconCanvas.Hex(0xFFFFFF, 0.35f), P(32, 8), P(56, 32), P(32, 32), P(20, 20));
        // Pips sit 9 texels apart and are centred as a group: four of them span 27, at -13.5,
        // -4.5, 4.5 and 13.5 from the middle. With a radius of 3.4 they leave gaps of about 2
        // texels.
        var w = (pips - 1) * 9f;
        for (var i = 0; i < pips; i++) c.Disc(r.X + 32 - w / 2 + i * 9, r.Y + 33, 3.4f, IconCanvas.Hex(0xFFFFFF));
    }

    private static void Grey(IconCanvas c, XnaRect from, XnaRect to) =>
        c.CopyRegion(from.X, from.Y, from.Width, from.Height, to.X, to.Y, v =>
        {
            // Weighs the channels by perceived brightness, then flattens the contrast and lifts it
            // a little in proportion to alpha, so empty texels stay empty. The final factor scales
            // alpha too, making the icon slightly see-through: opaque white gives 0.7 + 0.2 = 0.9,
            // then 0.72 grey at alpha 0.8.
            var lum = v.X * 0.3f + v.Y * 0.59f + v.Z * 0.11f;
            var g = lum * 0.7f + v.W * 0.2f;
            return new Vector4(g, g, g, v.W) * 0.8f;
        });
}
