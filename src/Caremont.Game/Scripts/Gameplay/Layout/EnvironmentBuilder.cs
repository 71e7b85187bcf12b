/*
 * Builds the scenery around and inside the hospital from a LevelLayout, once for each country.
 * Build makes one child per Country value and passes it with its Style to Variant, which lays the
 * ground, street and floor, then adds trees, traffic, wall caps, decor and the entrance landmark.
 * Positions come from the same layout for all countries; the palette and the country switches make
 * the difference. Layout points are two-dimensional, with their Y used as world Z, and the street
 * lies on the low-Z side of the building. Nearly all shapes end in Props or FigureBuilder calls.
 */
using System.Numerics;
using _Game.Scripts.Characters;
using _Game.Scripts.Data;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;

namespace _Game.Scripts.Gameplay.Layout;

/// <summary>
/// The per-country looks under "Environment", one child per country in the order
/// of <see cref="Country"/>: ground, floor tiles, wall trim, street and the
/// country's own props (US trees and flag, Japanese cherry trees and lanterns,
/// French topiaries and lamp posts). The level shows only its country's child.
/// </summary>
public static class EnvironmentBuilder
{
    /// <summary>
    /// One country's palette. Leaves, LeavesAlt and Accent are given to different plants in each
    /// country, so changing one can recolour trees, outdoor props or, through Accent, the hall
    /// dressing.
    /// </summary>
    private sealed record Style(
        Color Ground, Color Lawn, Color Floor, Color FloorAlt, Color Grout, Color Trim, Color Road, Color Walk, Color Plaza,
        Color Leaves, Color LeavesAlt, Color Accent, Color CarA, Color CarB);

    private static Color H(string hex) => Color.FromHex(hex);

    /// <summary>
    /// Indexed by the numeric value of Country, so the rows must keep the enum's order. A Country
    /// value without a row here makes Build throw an index error.
    /// </summary>
    private static readonly Style[] Styles =
    {
        // USA: green lawns, warm sand tiles, teal trim.
        new(H("#A8D08D"), H("#9CC783"), H("#F4ECDF"), H("#E9DDCB"), H("#D9CCB8"), H("#2FA7A3"), H("#5C6470"), H("#DAD3C7"), H("#E8E1D5"),
            H("#5FA777"), H("#79B865"), H("#C8102E"), H("#F2B134"), H("#4D7CC9")),
        // Japan: soft moss, pale wood floors, vermilion trim, cherry trees.
        new(H("#B3CC8C"), H("#A6C283"), H("#EFE1C8"), H("#E3D0B0"), H("#CDB792"), H("#C8553D"), H("#646872"), H("#D8D2CA"), H("#E6E0D8"),
            H("#F6B8CC"), H("#4E8A5E"), H("#F3A6C0"), H("#F4F1EA"), H("#E0574F")),
        // France: golden grass, cream and taupe marble, navy trim, clipped topiaries.
        new(H("#BACB8A"), H("#AEC07E"), H("#F5F0E8"), H("#DDD3C4"), H("#CFC4B2"), H("#34508C"), H("#6E6864"), H("#E4D8C3"), H("#EADFCB"),
            H("#4F8A4A"), H("#7FA65A"), H("#34508C"), H("#2F4F8F"), H("#B8D3E8")),
    };

    /// <summary>
    /// Creates all country variants in one pass, each with its own copy of the floor and street.
    /// Without spots the hall dressing is left out and the rest is still built.
    /// </summary>
    public static void Build(Scene scene, Transform parent, LevelLayout l, IReadOnlyList<(Vector3 centre, Vector3 size)> wallTops,
        IReadOnlyList<HallDressing.Spot>? spots = null)
    {
        var root = scene.CreateObject("Environment", parent);
        foreach (var country in Enum.GetValues<Country>())
        {
            var v = scene.CreateObject(country.ToString(), root.Transform);
            Variant(scene, v.Transform, l, country, Styles[(int)country], wallTops);
            if (spots != null) HallDressing.Dress(scene, v.Transform, l, country, spots, Styles[(int)country].Accent);
        }
    }

    private static void Variant(Scene scene, Transform t, LevelLayout l, Country country, Style s, IReadOnlyList<(Vector3 centre, Vector3 size)> wallTops)
    {
        // For these layout vectors X is the width along world X and Y is the depth along world Z.
        var floorSize = l.floorMax - l.floorMin;
        var floorCenter = (l.floorMin + l.floorMax) / 2;
        var plazaCenter = (l.plazaMin + l.plazaMax) / 2;
        var plazaSize = l.plazaMax - l.plazaMin;
        var outside = Props.Obj(scene, "Outside", t, Vector3.Zero);

        // The pavement covers the 1.5 units in front of the plaza, and the road is 6 deep around
        // roadZ, from 1.5 to 7.5 in front of it, so the two meet edge to edge. The crossing
        // stripes run from roadZ + 2.4 to roadZ - 2.35 and stay on the road. Changing the 4.5
        // alone would open a gap or an overlap.
        var roadZ = l.plazaMin.Y - 4.5f;
        // The ground and street reach 50 units past the building on both sides.
        var span = floorSize.X + 100f;
        // The flat layers overlap, so each kind has its own height, from the ground at -0.06 up to
        // the plaza at -0.02 and the grout at -0.005. Two layers at one height would flicker. The
        // depth of floor plus 90, shifted by 5, reaches 40 units in front of the building and 50
        // behind it.
        Props.Flat(outside, new Vector2(span, floorSize.Y + 90), new Vector3(floorCenter.X, -0.06f, floorCenter.Y + 5f), s.Ground);
        // Mown stripes behind the building.
        for (var i = 0; i < 5; i++)
            Props.Flat(outside, new Vector2(span, 2.5f), new Vector3(floorCenter.X, -0.055f, l.floorMax.Y + 4f + i * 5f), s.Lawn);
        Props.Flat(outside, plazaSize, new Vector3(plazaCenter.X, -0.02f, plazaCenter.Y), s.Plaza);
        Props.Flat(outside, new Vector2(span, 1.5f), new Vector3(floorCenter.X, -0.025f, l.plazaMin.Y - 0.75f), s.Walk);
        Props.Flat(outside, new Vector2(span, 6f), new Vector3(floorCenter.X, -0.03f, roadZ), s.Road);
        Props.Flat(outside, new Vector2(span, 0.2f), new Vector3(floorCenter.X, -0.028f, l.plazaMin.Y - 1.5f), H("#BDB6AA"));
        // Lane dashes of 1.8 every 4 units leave gaps of 2.2; the first is centred 2 units in from
        // the road's end.
        for (var x = floorCenter.X - span / 2 + 2; x < floorCenter.X + span / 2; x += 4)
            Props.Flat(outside, new Vector2(1.8f, 0.18f), new Vector3(x, -0.027f, roadZ), H("#F3F1EA"));
        // A zebra crossing leads the way to the doors.
        for (var i = 0; i < 6; i++)
            Props.Flat(outside, new Vector2(3.2f, 0.45f), new Vector3(l.entranceX, -0.026f, roadZ + 2.4f - i * 0.95f), H("#F3F1EA"));

        Trees(scene, t, l, country, s, roadZ);
        Traffic(scene, t, s, floorCenter.X, span, roadZ);

        // Tiles with thin grout lines make the hall read as a floor rather than a flat plate.
        var floor = Props.Obj(scene, "Floor", t, Vector3.Zero);
        // One plate under the whole floor. The tiles are cut 0.08 short in both directions, and
        // the plate showing between them forms the grout lines.
        Props.Flat(floor, floorSize, LevelBuilder.At(floorCenter, -0.005f), s.Grout);
        const float tile = 3f;
        // Rounds to a whole number of tiles and then stretches them to fit, so no cut tile is left
        // at the edge. A floor 20 wide gives 20 / 3 = 6.67, so 7 tiles of about 2.86. The minimum
        // of 1 keeps a floor narrower than half a tile from dividing by zero below.
        var nx = Math.Max(1, (int)MathF.Round(floorSize.X / tile));
        var nz = Math.Max(1, (int)MathF.Round(floorSize.Y / tile));
        var tw = floorSize.X / nx;
        var td = floorSize.Y / nz;
        // The parity of i + k alternates the two tile colours like a chessboard.
        for (var i = 0; i < nx; i++)
        for (var k = 0; k < nz; k++)
            Props.Flat(floor, new Vector2(tw - 0.08f, td - 0.08f), LevelBuilder.At(l.floorMin + new Vector2((i + 0.5f) * tw, (k + 0.5f) * td)), (i + k) % 2 == 0 ? s.Floor : s.FloorAlt);

        // Each country caps the walls in its own colour.
        var trim = Props.Obj(scene, "Trim", t, Vector3.Zero);
        // The caps take position and size from the caller's wall list, so they follow the walls
        // and differ between countries in colour only.
        foreach (var (centre, size) in wallTops) Props.Part(trim, PrimitiveShape.Box, size, centre, s.Trim);

        // The index goes along as the variety key: Indoor and Prop pick between two looks by its
        // parity in some countries. Reordering the decor list therefore changes which plant or
        // prop stands where.
        for (var i = 0; i < l.decor.Count; i++)
        {
            var at = LevelBuilder.At(l.decor[i]);
            if (l.InFloor(l.decor[i])) Indoor(scene, t, country, at, i);
            else Prop(scene, t, country, s, at, i);
        }

        // A landmark by the entrance.
        var gate = new Vector3(l.entranceX, 0, l.floorMin.Y);
        // An offset from the middle of the doorway: 3.5 units past its high-X edge and 2.5 out
        // towards the street. An entrance 4 wide gives X = 5.5.
        var side = new Vector3(l.entranceWidth / 2 + 3.5f, 0, -2.5f);
        switch (country)
        {
            case Country.USA:
                Cyl(scene, t, "FlagPole", gate + side + new Vector3(0, 3f, 0), new Vector3(0.15f, 6f, 0.15f), new Color(0.85f, 0.85f, 0.88f));
                // Five stripes of 0.22 touch each other from 5.71 down to 4.61. Even k is red, so
                // the top and bottom stripes are both red.
                for (var k = 0; k < 5; k++)
                    Box(scene, t, "Stripe", gate + side + new Vector3(0.9f, 5.6f - k * 0.22f, 0), new Vector3(1.6f, 0.22f, 0.05f), k % 2 == 0 ? new Color(0.8f, 0.12f, 0.18f) : Color.White);
                // About three stripes high and flush with their edge at the pole. The -0.03 in Z
                // brings its face out in front of the stripes, which would otherwise share its
                // plane.
                Box(scene, t, "Union", gate + side + new Vector3(0.45f, 5.37f, -0.03f), new Vector3(0.7f, 0.66f, 0.05f), new Color(0.15f, 0.2f, 0.5f));
                Awning(scene, t, l, new Color(0.8f, 0.12f, 0.18f), Color.White);
                break;
            case Country.Japan:
                // Stands 1.5 units in from the plaza's street edge, away from the doors, unlike
                // the landmarks of the other countries, which use gate and side.
                var torii = new Vector3(l.entranceX, 0, l.plazaMin.Y + 1.5f);
                // Each post stands 1.5 units outside the entrance edge, so the way to the doors
                // stays open at any entrance width. Both beams are sized from the same value and
                // follow the posts.
                var half = l.entranceWidth / 2 + 1.5f;
                var red = new Color(0.82f, 0.16f, 0.12f);
                Cyl(scene, t, "ToriiL", torii + new Vector3(-half, 2f, 0), new Vector3(0.45f, 4f, 0.45f), red);
                Cyl(scene, t, "ToriiR", torii + new Vector3(half, 2f, 0), new Vector3(0.45f, 4f, 0.45f), red);
                Box(scene, t, "Kasagi", torii + new Vector3(0, 4.2f, 0), new Vector3(half * 2 + 2f, 0.35f, 0.6f), new Color(0.15f, 0.12f, 0.12f));
                Box(scene, t, "Nuki", torii + new Vector3(0, 3.4f, 0), new Vector3(half * 2 + 0.6f, 0.25f, 0.35f), red);
                Awning(scene, t, l, new Color(0.95f, 0.95f, 0.92f), new Color(0.82f, 0.16f, 0.12f));
                break;
            // Takes France and any country without a case of its own. The urn's lowest point, 3.1,
            // sinks into the column top at 3.2, so no gap shows.
            default:
                Awning(scene, t, l, new Color(0.1f, 0.2f, 0.55f), Color.White, new Color(0.8f, 0.12f, 0.18f));
                Cyl(scene, t, "Column", gate + side + new Vector3(0, 1.6f, 0), new Vector3(0.6f, 3.2f, 0.6f), new Color(0.9f, 0.86f, 0.76f));
                Sphere(scene, t, "Urn", gate + side + new Vector3(0, 3.5f, 0), new Vector3(0.8f), new Color(0.4f, 0.6f, 0.35f));
                break;
        }
    }

    /// <summary>Trees along the pavement (leaving the crossing clear), down both sides and behind the building.</summary>
    private static void Trees(Scene scene, Transform t, LevelLayout l, Country country, Style s, float roadZ)
    {
        var trees = Props.Obj(scene, "Trees", t, Vector3.Zero).Transform;
        // Counts the trees planted so far across all three groups below. It drives the kind, the
        // pavement scale and the offset of the back row, so adding or skipping one tree changes
        // those that follow.
        var n = 0;
        void Tree(Vector3 at, float scale)
        {
            // Counted before the choice, so the first tree is number 1. Japan then repeats a cycle
            // of six: Accent, Leaves, cone, Leaves, Accent, cone.
            n++;
            switch (country)
            {
                case Country.Japan:
                    if (n % 3 == 0) Props.ConeTree(scene, trees, at, scale, s.LeavesAlt);
                    else Props.RoundTree(scene, trees, at, scale, n % 2 == 0 ? s.Leaves : s.Accent);
                    break;
                case Country.France:
                    if (n % 2 == 0) Props.Topiary(scene, trees, at, scale * 1.2f, s.Leaves);
                    else Props.RoundTree(scene, trees, at, scale, s.LeavesAlt);
                    break;
                default:
                    if (n % 2 == 0) Props.RoundTree(scene, trees, at, scale, s.LeavesAlt);
                    else Props.ConeTree(scene, trees, at, scale, s.Leaves);
                    break;
            }
        }
        var walkZ = l.plazaMin.Y - 0.75f;
        // The scale is worked out before Tree raises n, so it cycles through 0.85, 0.93 and 1.01.
        // Places within 5 units of the entrance are skipped and do not advance the count.
        for (var x = l.floorMin.X - 26f; x <= l.floorMax.X + 26f; x += 6.5f)
            if (MathF.Abs(x - l.entranceX) > 5f) Tree(new Vector3(x, 0, walkZ), 0.85f + (n % 3) * 0.08f);
        // The high-X row is set 3 units further back than the other, so the two sides do not
        // mirror each other.
        for (var z = l.plazaMin.Y + 2f; z <= l.floorMax.Y + 1f; z += 6f)
        {
            Tree(new Vector3(l.floorMin.X - 3.5f, 0, z), 1f);
            Tree(new Vector3(l.floorMax.X + 3.5f, 0, z + 3f), 1.05f);
        }
        // n & 1 moves every second tree back by one unit, which breaks up the straight row.
        for (var x = l.floorMin.X - 1f; x <= l.floorMax.X + 1f; x += 6f)
            Tree(new Vector3(x, 0, l.floorMax.Y + 3.5f + (n & 1)), 1.1f);
        _ = roadZ;
    }

    /// <summary>Two cars driving past in opposite lanes.</summary>
    private static void Traffic(Scene scene, Transform t, Style s, float centreX, float span, float roadZ)
    {
        // The lanes are centred 1.5 units either side of roadZ, the middle of each half of the
        // road. Rotation and direction belong together: this car has 90 and 1, the other -90 and
        // -1, so change both or a car drives backwards.
        var a = Props.Obj(scene, "TrafficA", t, new Vector3(centreX - 20f, 0, roadZ - 1.5f), 90);
        Props.CarBody(scene, a, s.CarA, H("#F4F1EA"), tall: false);
        // The limits are the two ends of the road strip, worked out from the same centre and span.
        a.AddComponent(new StreetTraffic { minX = centreX - span / 2, maxX = centreX + span / 2, speed = 5f, direction = 1f });
        var b = Props.Obj(scene, "TrafficB", t, new Vector3(centreX + 12f, 0, roadZ + 1.5f), -90);
        Props.CarBody(scene, b, s.CarB, H("#F4F1EA"), tall: true);
        b.AddComponent(new StreetTraffic { minX = centreX - span / 2, maxX = centreX + span / 2, speed = 3.8f, direction = -1f });
    }

    /// <summary>Plants at indoor spots, each country's kind.</summary>
    private static void Indoor(Scene scene, Transform t, Country country, Vector3 at, int i)
    {
        switch (country)
        {
            case Country.Japan:
                if (i % 2 == 0) Props.PottedPlant(scene, t, at, H("#3A3F4A"), H("#4E8A5E"), 1.1f);
                else Props.PottedPlant(scene, t, at, H("#F4F1EA"), H("#F3A6C0"), 1.0f);
                break;
            case Country.France:
                Props.Topiary(scene, t, at, 0.9f, H("#4F8A4A"));
                break;
            default:
                Props.PottedPlant(scene, t, at, H("#C8643B"), H("#5BAA6A"), 1.1f);
                break;
        }
    }

    /// <summary>
    /// Seven equal strips span the entrance plus one unit on each side, reaching 1.8 out from the
    /// front wall line. Colours repeat in the order given, so with two or three of them both end
    /// strips get the first. At least one colour is needed, because the remainder by stripes.Length
    /// fails on zero.
    /// </summary>
    private static void Awning(Scene scene, Transform t, LevelLayout l, params Color[] stripes)
    {
        var w = l.entranceWidth + 2f;
        var n = 7;
        for (var i = 0; i < n; i++)
            Box(scene, t, "Awning", new Vector3(l.entranceX - w / 2 + (i + 0.5f) * w / n, 2.75f, l.floorMin.Y - 0.9f),
                new Vector3(w / n, 0.12f, 1.8f), stripes[i % stripes.Length]);
    }

    /// <summary>
    /// Decor outside the floor. Even indices give a tree or topiary and odd ones the country's
    /// second kind of prop.
    /// </summary>
    private static void Prop(Scene scene, Transform t, Country country, Style s, Vector3 at, int i)
    {
        switch (country)
        {
            case Country.USA:
                if (i % 2 == 0)
                {
                    Props.RoundTree(scene, t, at, 0.9f, s.LeavesAlt);
                }
                else
                {
                    Props.PottedPlant(scene, t, at, H("#C8643B"), H("#5BAA6A"), 1.2f);
                }
                break;
            case Country.Japan:
                if (i % 2 == 0)
                {
                    Props.RoundTree(scene, t, at, 0.9f, s.Accent);
                }
                else
                {
                    var stone = new Color(0.62f, 0.62f, 0.6f);
                    // Base, post and light overlap a little: the base ends at 0.6 and the post
                    // starts at 0.55, the post ends at 1.25 and the light starts at 1.225. Move
                    // them together to keep the joints closed.
                    Box(scene, t, "LanternBase", at + new Vector3(0, 0.3f, 0), new Vector3(0.7f, 0.6f, 0.7f), stone);
                    Cyl(scene, t, "LanternPost", at + new Vector3(0, 0.9f, 0), new Vector3(0.3f, 0.7f, 0.3f), stone);
                    Box(scene, t, "LanternLight", at + new Vector3(0, 1.45f, 0), new Vector3(0.55f, 0.45f, 0.55f), new Color(1f, 0.9f, 0.6f), unlit: true);
                    Cone(scene, t, "LanternRoof", at + new Vector3(0, 1.95f, 0), new Vector3(0.95f, 0.5f, 0.95f), stone);
                }
                break;
            default:
                if (i % 2 == 0)
                {
                    Props.Topiary(scene, t, at, 1.1f, s.Leaves);
                }
                else
                {
                    var iron = new Color(0.12f, 0.14f, 0.16f);
                    // The post ends at 2.8 and the lamp's lowest point is 2.725, so the lamp sits
                    // on it without a gap.
                    Cyl(scene, t, "LampPost", at + new Vector3(0, 1.4f, 0), new Vector3(0.14f, 2.8f, 0.14f), iron);
                    Sphere(scene, t, "Lamp", at + new Vector3(0, 2.95f, 0), new Vector3(0.45f), new Color(1f, 0.92f, 0.7f), unlit: true);
                }
                break;
        }
    }

    private static Color Mix(Color a, Color b, float k) => Color.Lerp(a, b, k);

    private static void Quad(Scene scene, Transform t, string name, Vector2 c, Vector2 size, float y, Color color) =>
        FigureBuilder.Part(scene, t, name, PrimitiveShape.Quad, new Vector3(size.X, 1, size.Y), new Vector3(c.X, y, c.Y), color);

    /// <summary>
    /// These helpers take position before size, while FigureBuilder.Part takes size before
    /// position. Both are Vector3, so a swapped pair still compiles and only shows up as a
    /// misplaced shape.
    /// </summary>
    private static void Box(Scene scene, Transform t, string name, Vector3 at, Vector3 size, Color color, bool unlit = false) =>
        FigureBuilder.Part(scene, t, name, PrimitiveShape.Box, size, at, color, unlit);

    private static void Cyl(Scene scene, Transform t, string name, Vector3 at, Vector3 size, Color color) =>
        FigureBuilder.Part(scene, t, name, PrimitiveShape.Cylinder, size, at, color);

    private static void Sphere(Scene scene, Transform t, string name, Vector3 at, Vector3 size, Color color, bool unlit = false) =>
        FigureBuilder.Part(scene, t, name, PrimitiveShape.Sphere, size, at, color, unlit);

    private static void Cone(Scene scene, Transform t, string name, Vector3 at, Vector3 size, Color color) =>
        FigureBuilder.Part(scene, t, name, PrimitiveShape.Cone, size, at, color);
}
