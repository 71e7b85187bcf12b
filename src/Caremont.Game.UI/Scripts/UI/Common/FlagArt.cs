/*
 * Describes each flag as an ordered list of filled rectangles, discs and polygons on a 60 by 40
 * grid with y growing downwards. Order carries meaning: later shapes cover earlier ones, so fields
 * come first and crescents, rims and rings come from painting one shape over another. Build fills
 * the table once when FlagArt is first used, with helpers for stripes, stars and crosses that
 * return shapes to be joined together. Readers then look designs up through TryGet.
 */
using System.Numerics;

namespace _Game.Scripts.UI.Common;

/// <summary>One filled shape of a flag, in flag units (a flag is <see cref="FlagArt.Width"/> by <see cref="FlagArt.Height"/>).</summary>
public readonly struct FlagShape
{
    public enum Kind { Rect, Disc, Polygon }

    /// <summary>
    /// Private, so shapes are made through the three factories, which fill only the data their kind
    /// needs. Missing points become an empty array, so rectangles and discs can be looped over
    /// without a null check.
    /// </summary>
    private FlagShape(Kind kind, uint rgb, Vector4 box, Vector2[]? points)
    {
        Shape = kind;
        Rgb = rgb;
        Box = box;
        Points = points ?? Array.Empty<Vector2>();
    }

    public Kind Shape { get; }
    /// <summary>0xRRGGBB.</summary>
    public uint Rgb { get; }
    /// <summary>Rect: x0, y0, x1, y1. Disc: centre x, centre y, radius.</summary>
    public Vector4 Box { get; }
    /// <summary>
    /// Corners in drawing order for a polygon, empty for the other kinds. The array is kept as
    /// passed in, not copied.
    /// </summary>
    public Vector2[] Points { get; }

    public static FlagShape Rect(float x0, float y0, float x1, float y1, uint rgb) => new(Kind.Rect, rgb, new Vector4(x0, y0, x1, y1), null);
    public static FlagShape Disc(float cx, float cy, float r, uint rgb) => new(Kind.Disc, rgb, new Vector4(cx, cy, r, 0), null);
    public static FlagShape Polygon(uint rgb, params Vector2[] points) => new(Kind.Polygon, rgb, default, points);
}

/// <summary>
/// The flags of the leaderboard's countries as plain shapes, keyed by the sprite name the
/// settings give ("flag-us"). The host paints them once into its atlas.
/// </summary>
public static class FlagArt
{
    public const float Width = 60;
    public const float Height = 40;

    /// <summary>
    /// Build reads only constants and its own locals, so it does not depend on where this field
    /// stands among the static members.
    /// </summary>
    private static readonly Dictionary<string, FlagShape[]> Designs = Build();

    public static IReadOnlyCollection<string> Names => Designs.Keys;

    /// <summary>
    /// Null and unknown names both give false and an empty array, never null. A hit hands out the
    /// stored array itself, so writing to it would change the flag for every later caller. Names
    /// match by exact case.
    /// </summary>
    public static bool TryGet(string? sprite, out FlagShape[] shapes)
    {
        if (sprite != null && Designs.TryGetValue(sprite, out var found))
        {
            shapes = found;
            return true;
        }
        shapes = Array.Empty<FlagShape>();
        return false;
    }

    private const uint White = 0xFFFFFF;

    private static Dictionary<string, FlagShape[]> Build()
    {
        var d = new Dictionary<string, FlagShape[]>(StringComparer.Ordinal);
        d["flag-us"] = Us();
        d["flag-jp"] = new[] { Field(White), FlagShape.Disc(30, 20, 12, 0xBC002D) };
        d["flag-fr"] = Vertical(0x0055A4, White, 0xEF4135);
        d["flag-gb"] = UnionJack(0, 0, Width, Height).ToArray();
        d["flag-de"] = Horizontal(0x000000, 0xDD0000, 0xFFCE00);
        d["flag-ca"] = Canada();
        // The rhombus, the disc on it and the white band across the disc must stay in this order,
        // since each lies on top of the one before.
        d["flag-br"] = new[]
        {
            Field(0x009C3B),
            FlagShape.Polygon(0xFFDF00, P(5, 20), P(30, 4), P(55, 20), P(30, 36)),
            FlagShape.Disc(30, 20, 8.5f, 0x002776),
            FlagShape.Polygon(White, P(21.8f, 18.2f), P(38.6f, 20.4f), P(38.3f, 22.2f), P(21.5f, 20f)),
        };
        // The wheel reaches from y 14.4 to 25.6, which keeps it inside the middle stripe at 13.3
        // to 26.7.
        d["flag-in"] = Horizontal(0xFF9933, White, 0x138808).Concat(Wheel(30, 20, 5.6f)).ToArray();
        d["flag-es"] = new[] { Field(0xAA151B), FlagShape.Rect(0, 10, Width, 30, 0xF1BF00), FlagShape.Rect(14, 15, 20, 24, 0xAA151B), FlagShape.Rect(15, 16, 19, 21, 0xF1BF00) };
        d["flag-it"] = Vertical(0x009246, White, 0xCE2B37);
        d["flag-kr"] = Korea();
        // Prepend puts the blue field underneath the union flag, which fills only the top left
        // quarter, 30 by 20. The stars follow, so they land on the field.
        d["flag-au"] = UnionJack(0, 0, 30, 20).Prepend(Field(0x012169))
            .Concat(Star(15, 30, 5f, 7, White))
            .Concat(Star(45, 33, 3f, 7, White)).Concat(Star(38, 19, 3f, 7, White))
            .Concat(Star(45, 8, 3f, 7, White)).Concat(Star(52, 16.5f, 3f, 7, White)).Concat(Star(48.5f, 23, 1.6f, 5, White))
            .ToArray();
        d["flag-mx"] = Vertical(0x006847, White, 0xCE1126).Append(FlagShape.Disc(30, 20, 4.5f, 0x8C5A2B)).Append(FlagShape.Disc(30, 21.5f, 2.2f, 0x3C7A3C)).ToArray();
        d["flag-nl"] = Horizontal(0xAE1C28, White, 0x21468B);
        d["flag-se"] = new[] { Field(0x006AA7), FlagShape.Rect(16, 0, 24, Height, 0xFECC00), FlagShape.Rect(0, 16, Width, 24, 0xFECC00) };
        d["flag-pl"] = new[] { Field(White), FlagShape.Rect(0, 20, Width, Height, 0xDC143C) };
        // The crescent is a white disc partly covered by a smaller red one shifted 2.5 to the
        // right. It is 4.5 thick on the left, and the red reaches 32.5, past the white edge at 32,
        // which opens the right side. The star is turned a quarter so one tip points left into
        // that opening.
        d["flag-tr"] = new[] { Field(0xE30A17), FlagShape.Disc(22, 20, 10, White), FlagShape.Disc(24.5f, 20, 8, 0xE30A17) }
            .Concat(Star(33.5f, 20, 5, 5, White, -MathF.PI / 2)).ToArray();
        d["flag-ph"] = Philippines();
        d["flag-eg"] = Horizontal(0xCE1126, White, 0x000000).Append(FlagShape.Polygon(0xC09300, P(27, 15.5f), P(33, 15.5f), P(32, 23), P(30, 25), P(28, 23))).ToArray();
        // Each star is drawn twice at the same centre, white and then a smaller red one, so a
        // white rim remains.
        d["flag-nz"] = UnionJack(0, 0, 30, 20).Prepend(Field(0x012169))
            .Concat(Star(45, 32, 3.6f, 5, White)).Concat(Star(45, 32, 2.5f, 5, 0xCC142B))
            .Concat(Star(38, 19, 3.3f, 5, White)).Concat(Star(38, 19, 2.2f, 5, 0xCC142B))
            .Concat(Star(45, 9, 3.3f, 5, White)).Concat(Star(45, 9, 2.2f, 5, 0xCC142B))
            .Concat(Star(51.5f, 16.5f, 3f, 5, White)).Concat(Star(51.5f, 16.5f, 2f, 5, 0xCC142B))
            .ToArray();
        return d;
    }

    private static Vector2 P(float x, float y) => new(x, y);

    private static FlagShape Field(uint rgb) => FlagShape.Rect(0, 0, Width, Height, rgb);

    private static FlagShape[] Vertical(uint a, uint b, uint c) =>
        new[] { FlagShape.Rect(0, 0, 20, Height, a), FlagShape.Rect(20, 0, 40, Height, b), FlagShape.Rect(40, 0, Width, Height, c) };

    /// <summary>
    /// Neighbouring stripes use the same expression for their shared edge, so rounding cannot leave
    /// a gap between them. Height is a float, so a third is 13.33 and not 13.
    /// </summary>
    private static FlagShape[] Horizontal(uint a, uint b, uint c) =>
        new[] { FlagShape.Rect(0, 0, Width, Height / 3, a), FlagShape.Rect(0, Height / 3, Width, 2 * Height / 3, b), FlagShape.Rect(0, 2 * Height / 3, Width, Height, c) };

    private static FlagShape[] Us()
    {
        var list = new List<FlagShape> { Field(White) };
        const float stripe = Height / 13;
        // Only the seven red stripes are drawn, at even indexes 0 to 12; the white field shows
        // through as the other six. A stripe is 40 / 13, about 3.08 high.
        for (var i = 0; i < 13; i += 2) list.Add(FlagShape.Rect(0, i * stripe, Width, (i + 1) * stripe, 0xB22234));
        list.Add(FlagShape.Rect(0, 0, 24, 7 * stripe, 0x3C3B6E));
        // Five rows alternate between 6 and 5 discs, 28 in all, with odd rows moved half a column
        // (1.95) to sit between their neighbours. The last column ends at 22.55 and the last row
        // at 19.95, inside the 24 by 21.5 canton.
        for (var row = 0; row < 5; row++)
            for (var col = 0; col < (row % 2 == 0 ? 6 : 5); col++)
                list.Add(FlagShape.Disc(2.2f + col * 3.9f + (row % 2 == 0 ? 0 : 1.95f), 2.3f + row * 4.2f, 0.85f, White));
        return list.ToArray();
    }

    /// <summary>The union flag filling a box: saltires and cross, each piece kept inside the box.</summary>
    private static IEnumerable<FlagShape> UnionJack(float x0, float y0, float x1, float y1)
    {
        var w = x1 - x0;
        var h = y1 - y0;
        yield return FlagShape.Rect(x0, y0, x1, y1, 0x012169);
        // White diagonals go down first and the thinner red ones over them, leaving white edges.
        // The upright cross comes afterwards and covers both where they meet it.
        foreach (var s in Saltire(x0, y0, x1, y1, h * 0.1f, White)) yield return s;
        foreach (var s in Saltire(x0, y0, x1, y1, h * 0.035f, 0xC8102E)) yield return s;
        // Both arms of the cross are sized from the height, so they are equally thick: in a 30 by
        // 20 box white is 6.67 and red 4.
        yield return FlagShape.Rect(x0 + w / 2 - h / 6, y0, x0 + w / 2 + h / 6, y1, White);
        yield return FlagShape.Rect(x0, y0 + h / 3, x1, y1 - h / 3, White);
        yield return FlagShape.Rect(x0 + w / 2 - h / 10, y0, x0 + w / 2 + h / 10, y1, 0xC8102E);
        yield return FlagShape.Rect(x0, y0 + h * 0.4f, x1, y1 - h * 0.4f, 0xC8102E);
    }

    /// <summary>Both diagonals of a box as bands of half-width <paramref name="half"/>, cut at the box's edges.</summary>
    private static IEnumerable<FlagShape> Saltire(float x0, float y0, float x1, float y1, float half, uint rgb)
    {
        var w = x1 - x0;
        var h = y1 - y0;
        var len = MathF.Sqrt(w * w + h * h);
        // Converts the half-width, measured across the band, into the distance it cuts off along
        // an edge. For 60 by 40 with half 4 the diagonal is 72.1, so a is 7.2 and b is 4.8. The
        // box needs a width and height above zero, because both are divisors.
        var a = half * len / h; // along a horizontal edge
        var b = half * len / w; // along a vertical edge
        // Six corners instead of four: two are the box's own corners, so the band fills them
        // without sticking out of the box.
        yield return FlagShape.Polygon(rgb, P(x0, y0), P(x0 + a, y0), P(x1, y1 - b), P(x1, y1), P(x1 - a, y1), P(x0, y0 + b));
        yield return FlagShape.Polygon(rgb, P(x1, y0), P(x1, y0 + b), P(x0 + a, y1), P(x0, y1), P(x0, y1 - b), P(x1 - a, y0));
    }

    /// <summary>
    /// Centre, outer radius and number of tips; rotation is in radians, and 0 points the first tip
    /// up. It yields a single polygon, as a sequence so that it can be passed straight to Concat
    /// and AddRange.
    /// </summary>
    private static IEnumerable<FlagShape> Star(float cx, float cy, float r, int points, uint rgb, float rotation = 0)
    {
        var inner = points == 7 ? r * 0.45f : r * 0.4f;
        var pts = new Vector2[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            // Corners alternate between outer and inner radius, half a tip apart: five tips make
            // ten corners at 36 degree steps, starting from -90 degrees, which is up because y
            // grows downwards.
            var angle = rotation - MathF.PI / 2 + i * MathF.PI / points;
            var radius = i % 2 == 0 ? r : inner;
            pts[i] = P(cx + MathF.Cos(angle) * radius, cy + MathF.Sin(angle) * radius);
        }
        yield return FlagShape.Polygon(rgb, pts);
    }

    private static IEnumerable<FlagShape> Wheel(float cx, float cy, float r)
    {
        yield return FlagShape.Disc(cx, cy, r, 0x000080);
        // Covers all but the outer 18 percent of the blue disc, which leaves the rim.
        yield return FlagShape.Disc(cx, cy, r * 0.82f, White);
        // Each bar runs through the centre to both sides, so 12 bars at 15 degree steps over a
        // half turn look like 24 spokes. They reach 0.85 of the radius, slightly under the rim's
        // inner edge at 0.82, so no gap shows.
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.PI / 12;
            var dx = MathF.Cos(a) * r * 0.85f;
            var dy = MathF.Sin(a) * r * 0.85f;
            // A vector across the bar, 0.28 long, added on one side and subtracted on the other; a
            // spoke is therefore 0.56 wide whatever the wheel's radius.
            var nx = -MathF.Sin(a) * 0.28f;
            var ny = MathF.Cos(a) * 0.28f;
            yield return FlagShape.Polygon(0x000080, P(cx - dx + nx, cy - dy + ny), P(cx + dx + nx, cy + dy + ny), P(cx + dx - nx, cy + dy - ny), P(cx - dx - nx, cy - dy - ny));
        }
        yield return FlagShape.Disc(cx, cy, r * 0.2f, 0x000080);
    }

    private static FlagShape[] Canada()
    {
        var list = new List<FlagShape> { Field(White), FlagShape.Rect(0, 0, 15, Height, 0xD52B1E), FlagShape.Rect(45, 0, Width, Height, 0xD52B1E) };
        // A maple leaf around (30, 20), tip up.
        var leaf = new[]
        {
            P(30, 6), P(32.4f, 10.6f), P(35, 9.4f), P(34, 16.2f), P(38.2f, 12.6f), P(39.2f, 15f), P(43.4f, 14.2f), P(41.8f, 19.4f), P(43.2f, 20.4f),
            P(36.6f, 25.6f), P(37.4f, 28.2f), P(30.9f, 27.2f), P(31.1f, 33.5f), P(28.9f, 33.5f), P(29.1f, 27.2f), P(22.6f, 28.2f), P(23.4f, 25.6f),
            P(16.8f, 20.4f), P(18.2f, 19.4f), P(16.6f, 14.2f), P(20.8f, 15f), P(21.8f, 12.6f), P(26f, 16.2f), P(25f, 9.4f), P(27.6f, 10.6f),
        };
        // The outline mirrors around x = 30, so a corner moved on one side needs its partner at 60
        // - x moved too.
        list.Add(FlagShape.Polygon(0xD52B1E, leaf));
        return list.ToArray();
    }

    private static FlagShape[] Korea()
    {
        const uint ink = 0x000000;
        var list = new List<FlagShape> { Field(White), FlagShape.Disc(30, 20, 10, 0x0047A0) };
        var top = new Vector2[25];
        for (var i = 0; i < top.Length; i++)
        {
            // Runs from 180 to 360 degrees, the upper half since y grows downwards. Dividing by
            // the length minus one makes the 25th point land exactly on the right end.
            var a = MathF.PI + i * MathF.PI / (top.Length - 1);
            top[i] = P(30 + MathF.Cos(a) * 10, 20 + MathF.Sin(a) * 10);
        }
        list.Add(FlagShape.Polygon(0xCD2E3A, top));
        // Two discs of half the radius turn the straight colour boundary into an S: red dips into
        // the lower half on the left, blue rises into the upper half on the right. They must
        // follow the half circle to cover it.
        list.Add(FlagShape.Disc(25, 20, 5, 0xCD2E3A));
        list.Add(FlagShape.Disc(35, 20, 5, 0x0047A0));
        // The four trigrams as three bars each, turned along the diagonals.
        foreach (var (cx, cy, angle) in new[] { (12.5f, 8.5f, 0.588f), (47.5f, 31.5f, 0.588f), (47.5f, 8.5f, -0.588f), (12.5f, 31.5f, -0.588f) })
            for (var bar = -1; bar <= 1; bar++)
            {
                var ux = MathF.Cos(angle);
                var uy = MathF.Sin(angle);
                // Steps the three bars 2.2 apart along the diagonal, with the middle one on the
                // group's centre.
                var bx = cx + ux * bar * 2.2f;
                var by = cy + uy * bar * 2.2f;
                // Bars run across the diagonal.
                var vx = -uy * 4.2f;
                var vy = ux * 4.2f;
                // Half the bar's thickness along the diagonal. Bars are 1.5 thick at a spacing of
                // 2.2, so 0.7 of white stays between them; the angle 0.588 is the slope of a 60 by
                // 40 diagonal.
                var tx = ux * 0.75f;
                var ty = uy * 0.75f;
                list.Add(FlagShape.Polygon(ink, P(bx - vx - tx, by - vy - ty), P(bx + vx - tx, by + vy - ty), P(bx + vx + tx, by + vy + ty), P(bx - vx + tx, by - vy + ty)));
            }
        return list.ToArray();
    }

    private static FlagShape[] Philippines()
    {
        var list = new List<FlagShape>
        {
            FlagShape.Rect(0, 0, Width, 20, 0x0038A8),
            FlagShape.Rect(0, 20, Width, Height, 0xCE1126),
            FlagShape.Polygon(White, P(0, 0), P(34.6f, 20), P(0, 40)),
        };
        for (var i = 0; i < 8; i++)
        {
            // Eight rays at 45 degree steps, each a triangle with its tip at radius 7 and its base
            // corners at radius 3.5, 0.22 radians to either side.
            var a = i * MathF.PI / 4;
            list.Add(FlagShape.Polygon(0xFCD116,
                P(11.5f + MathF.Cos(a - 0.22f) * 3.5f, 20 + MathF.Sin(a - 0.22f) * 3.5f),
                P(11.5f + MathF.Cos(a) * 7f, 20 + MathF.Sin(a) * 7f),
                P(11.5f + MathF.Cos(a + 0.22f) * 3.5f, 20 + MathF.Sin(a + 0.22f) * 3.5f)));
        }
        // Drawn after the rays with radius 3.8, just enough to hide their bases at 3.5 and join
        // them into one sun.
        list.Add(FlagShape.Disc(11.5f, 20, 3.8f, 0xFCD116));
        list.AddRange(Star(4, 5, 2f, 5, 0xFCD116));
        list.AddRange(Star(4, 35, 2f, 5, 0xFCD116));
        list.AddRange(Star(28.5f, 20, 2f, 5, 0xFCD116));
        return list.ToArray();
    }
}
