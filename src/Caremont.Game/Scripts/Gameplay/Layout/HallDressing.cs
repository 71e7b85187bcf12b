/*
 * Plans and builds furniture and rugs for a level from its layout alone. Spots walks the rooms,
 * proposes places along their walls and keeps those that pass Clear; neither looks at the country,
 * so the list is the same for each style. Obstacle turns one spot into a navigation box, and Dress
 * takes a spot list and builds the visible props on the same centres and facings, so both should
 * be fed the same list. Within Dress, the order of that list decides which prop lands where, while
 * the rugs are worked out afresh from the layout. Nothing is kept between calls.
 */
using System.Numerics;
using _Game.Scripts.Data;
using Caremont.Runtime.Core;
using Caremont.Runtime.Navigation;
using Caremont.Runtime.Rendering;

namespace _Game.Scripts.Gameplay.Layout;

/// <summary>
/// Furnishes the hall and the rooms from the floor plan alone: wall spots beside the room doors
/// (benches, vending machines, shelves, each country's own), equipment along the rooms' side
/// walls, and rugs where people walk. The spots keep clear of doors, the desk, the queue and
/// idle areas, litter, the doctors' rounds and the investor, so nobody's way changes; each spot
/// is one obstacle whatever the country shows in it.
/// </summary>
public static class HallDressing
{
    /// <summary>
    /// One place against a wall: its centre on the floor, the way its front faces, how much wall
    /// it may take, and whether it stands inside room <see cref="Room"/> (or in the hall beside it).
    /// </summary>
    public readonly record struct Spot(Vector2 Centre, Vector2 Facing, float Length, bool InRoom, int Room, string Kind)
    {
        /// <summary>
        /// How far a spot reaches out from its wall. The placement offsets, the obstacle, the
        /// clearance test and the shadow use it, while the props have their own fixed depths that
        /// must stay within it.
        /// </summary>
        public const float Depth = 0.8f;
    }

    private static Color H(string hex) => Color.FromHex(hex);

    /// <summary>
    /// Gives the unit step on the floor plan out of a room through its door. The second component
    /// is the plan's depth axis, which Yaw treats as world z; South also serves as the fallback for
    /// any unlisted value.
    /// </summary>
    private static Vector2 DoorDir(DoorSide side) => side switch
    {
        DoorSide.East => new Vector2(1, 0),
        DoorSide.West => new Vector2(-1, 0),
        DoorSide.North => new Vector2(0, 1),
        _ => new Vector2(0, -1),
    };

    /// <summary>
    /// Turns a prop's own +z towards a plan direction. North (0, 1) gives angle 0, East (1, 0)
    /// gives a quarter turn that carries +z to +x, and South (0, -1) gives a half turn.
    /// </summary>
    private static Quaternion Yaw(Vector2 dir) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Y));

    /// <summary>Every free wall spot of the plan, in a stable order.</summary>
    public static List<Spot> Spots(LevelLayout l)
    {
        // Candidates are added room by room, the negative side before the positive one. Dress
        // picks props by position in this list, so reordering the blocks below, or adding a
        // candidate, changes the props shown at later spots.
        var spots = new List<Spot>();
        for (var i = 0; i < l.rooms.Count; i++)
        {
            // The room is handled in door-relative axes: v points out through the door, u runs
            // along the door wall and is made non-negative by Abs. Depth is the room's size along
            // v and length its size along u, so one set of formulas serves all four door sides.
            var r = l.rooms[i];
            var v = DoorDir(r.door);
            var u = new Vector2(MathF.Abs(v.Y), MathF.Abs(v.X));
            var c = r.Center;
            var depth = r.door is DoorSide.East or DoorSide.West ? r.Size.X : r.Size.Y;
            var length = r.door is DoorSide.East or DoorSide.West ? r.Size.Y : r.Size.X;
            // The hall side of the door wall, on both sides of the doorway.
            var wall = c + v * (depth / 2 + LevelBuilder.WallThickness / 2 + Spot.Depth / 2 + 0.05f);
            foreach (var s in new[] { -1f, 1f })
            {
                // Measured from the middle of the doorway, the usable wall starts 1.0 past the
                // door's edge and ends 0.7 short of the room's corner. With a door 2 wide and a
                // wall 10 long that is 2.0 to 4.3, so a 2.3 long spot is centred at 3.15 on each
                // side.
                var from = LevelBuilder.RoomDoorWidth / 2 + 1.0f;
                var to = length / 2 - 0.7f;
                // Both sides have the same measurements, so a short wall loses both of its spots
                // here.
                if (to - from < 1.8f) continue;
                var spot = new Spot(wall + u * s * (from + to) / 2, v, MathF.Min(to - from, 2.6f), false, i, r.kind);
                if (Clear(l, spot)) spots.Add(spot);
            }
            // A room set back from the lobby gets furniture before its street-side wall.
            var firstRoom = l.floorMax.Y;
            // The lowest near edge among the rooms marks where the lobby strip ends. It starts
            // from the far edge of the floor so that any room inside the floor lowers it.
            foreach (var other in l.rooms) firstRoom = MathF.Min(firstRoom, other.min.Y);
            // A room qualifies when it begins at least 1.4 (0.8 of depth plus 0.6) behind the
            // foremost room, which leaves space for furniture before its low-Y wall. South doors
            // are left out because that wall is their door wall, already handled above.
            if (r.door != DoorSide.South && r.min.Y - firstRoom >= Spot.Depth + 0.6f)
                foreach (var s in new[] { -1f, 1f })
                {
                    // The two places sit at the quarter points of the wall, facing away from the
                    // room. A room 6 wide gets centres 1.5 either side of its middle and a length
                    // of 2.
                    var spot = new Spot(new Vector2(c.X + s * r.Size.X / 4, r.min.Y - LevelBuilder.WallThickness / 2 - Spot.Depth / 2 - 0.05f),
                        new Vector2(0, -1), MathF.Min(r.Size.X / 2 - 1f, 2.6f), false, i, r.kind);
                    if (Clear(l, spot)) spots.Add(spot);
                }
            // Inside, along the side walls between the front furniture and the beds' foot.
            var back = -depth / 2 + 4.7f;
            // Back and front are distances from the room's centre along v, so back is near the
            // wall opposite the door. Together they reserve 6.5 of the depth: a room 9 deep gets
            // 0.2 to 2.7, while one less than 7.9 deep gets no equipment.
            var front = depth / 2 - 1.8f;
            // This leaves the whole room, not just one side, so any further kind of spot has to be
            // added before it.
            if (front - back < 1.4f) continue;
            foreach (var s in new[] { -1f, 1f })
            {
                // The centre is pushed out to the side wall less half the wall's thickness, half
                // the spot's depth and a 0.05 gap. The facing is the opposite of that push, so
                // equipment looks across the room.
                var spot = new Spot(c + v * (back + front) / 2 + u * s * (length / 2 - LevelBuilder.WallThickness / 2 - Spot.Depth / 2 - 0.05f),
                    -u * s, MathF.Min(front - back, 1.8f), true, i, r.kind);
                if (Clear(l, spot)) spots.Add(spot);
            }
        }
        return spots;
    }

    /// <summary>The obstacle a spot stands for, whatever is shown in it.</summary>
    public static NavObstacle Obstacle(Spot s)
    {
        // The box is laid out with length on local x and depth on local z, then turned with the
        // same Yaw that Dress applies to the prop, so the blocked footprint lines up with the
        // furniture. Its height is the same for all spots, however tall the prop is.
        var o = new NavObstacle(LevelBuilder.At(s.Centre, 0.5f), new Vector3(s.Length, 1f, Spot.Depth)) { Name = "Furnishing" };
        o.SetRotation(Yaw(s.Facing));
        return o;
    }

    /// <summary>
    /// Accepts a spot only if its footprint passes each test in turn, leaving at the first failure.
    /// Spots are not tested against one another; their separation comes from how Spots lays them
    /// out.
    /// </summary>
    private static bool Clear(LevelLayout l, Spot s)
    {
        // Half extents are built from absolute facing components, which gives an exact rectangle
        // only because facings follow the plan's axes. A spot 2.6 long facing East reaches 0.4 in
        // X and 1.3 in Y from its centre.
        var side = new Vector2(MathF.Abs(s.Facing.Y), MathF.Abs(s.Facing.X));
        var half = side * (s.Length / 2) + new Vector2(MathF.Abs(s.Facing.X), MathF.Abs(s.Facing.Y)) * (Spot.Depth / 2);
        var min = s.Centre - half;
        var max = s.Centre + half;
        // The footprint has to stay 0.2 inside the floor's edges.
        if (min.X < l.floorMin.X + 0.2f || max.X > l.floorMax.X - 0.2f || min.Y < l.floorMin.Y + 0.2f || max.Y > l.floorMax.Y - 0.2f) return false;
        // The strip by the front wall has the lobby's own chairs.
        var firstRoom = l.floorMax.Y;
        // Worked out as in Spots, and it must stay the same there: hall spots that begin before
        // the foremost room are refused, while spots inside a room are exempt.
        foreach (var r in l.rooms) firstRoom = MathF.Min(firstRoom, r.min.Y);
        if (!s.InRoom && min.Y < firstRoom) return false;
        for (var i = 0; i < l.rooms.Count; i++)
        {
            var r = l.rooms[i];
            // A hall spot may touch no room's rectangle. A spot inside a room may overlap its own
            // room but none of the others.
            var inside = Overlap(min, max, r.min, r.max, 0f);
            if (s.InRoom ? i != s.Room && inside : inside) return false;
            // Nothing in front of another room's doorway.
            var dv = DoorDir(r.door);
            var depth = r.door is DoorSide.East or DoorSide.West ? r.Size.X : r.Size.Y;
            var door = r.Center + dv * (depth / 2);
            var du = new Vector2(MathF.Abs(dv.Y), MathF.Abs(dv.X));
            // The kept-free zone is 0.6 wider than the doorway on each side and runs 2.2 both into
            // the room and out into the hall. The spot's own room is checked too, so its equipment
            // cannot narrow its own doorway.
            var reach = du * (LevelBuilder.RoomDoorWidth / 2 + 0.6f) + new Vector2(MathF.Abs(dv.X), MathF.Abs(dv.Y)) * 2.2f;
            if (Overlap(min, max, door - reach, door + reach, 0f)) return false;
        }
        // The desk zone grows with the number of counters: 3 counters spaced 2 apart reserve 4.2
        // to each side. In depth it takes 3.2 on the low-Y side, where the way in lies, and 3.4
        // behind.
        var deskHalf = new Vector2(l.deskCounters * l.deskSpacing / 2 + 1.2f, 0);
        if (Overlap(min, max, l.deskPosition - deskHalf - new Vector2(0, 3.2f), l.deskPosition + deskHalf + new Vector2(0, 3.4f), 0f)) return false;
        // Areas are stored by centre and full size, hence the halves, and get a further 0.8 on
        // each side.
        foreach (var list in new[] { l.entries, l.exits, l.idleArea })
            foreach (var a in list)
                if (Overlap(min, max, a.position - a.size / 2, a.position + a.size / 2, 0.8f)) return false;
        // Single points are passed as rectangles of no size, so the margin alone sets how far away
        // furniture must stay.
        foreach (var p in l.litter)
            if (Overlap(min, max, p, p, 1.1f)) return false;
        if (Overlap(min, max, l.janitorHome, l.janitorHome, 1.2f) || Overlap(min, max, l.investor, l.investor, 1.5f)) return false;
        foreach (var d in l.decor)
            if (Overlap(min, max, d, d, 1f)) return false;
        // Each route is treated as a closed loop: the modulo joins the last point to the first. A
        // leg is tested by its bounding rectangle, so a straight leg reserves a lane 0.9 to each
        // side, while a diagonal one reserves the whole rectangle between its ends. A route with
        // one point reserves just the area around it, and an empty one is passed over.
        foreach (var route in l.doctors)
            for (var k = 0; k < route.Count; k++)
            {
                var a = route[k];
                var b = route[(k + 1) % route.Count];
                if (Overlap(min, max, Vector2.Min(a, b), Vector2.Max(a, b), 0.9f)) return false;
            }
        return true;
    }

    /// <summary>
    /// Tests two axis-aligned rectangles, with the second grown by the margin on each side. The
    /// comparisons are strict, so rectangles that only touch do not overlap.
    /// </summary>
    private static bool Overlap(Vector2 aMin, Vector2 aMax, Vector2 bMin, Vector2 bMax, float margin) =>
        aMin.X < bMax.X + margin && aMax.X > bMin.X - margin && aMin.Y < bMax.Y + margin && aMax.Y > bMin.Y - margin;

    // ---- what a country puts there ----

    /// <summary>Furnishes every spot and lays the rugs in <paramref name="country"/>'s style under <paramref name="t"/>.</summary>
    public static void Dress(Scene scene, Transform t, LevelLayout l, Country country, IReadOnlyList<Spot> spots, Color accent)
    {
        var root = Props.Obj(scene, "Furnishings", t, Vector3.Zero);
        Rugs(root, l, country, accent);
        // Hall props have their own counter, so their sequence runs on unbroken by equipment.
        // Equipment uses the index in the full list instead, which means an extra hall spot also
        // shifts the equipment after it.
        var hall = 0;
        for (var i = 0; i < spots.Count; i++)
        {
            var s = spots[i];
            var go = Props.Obj(scene, s.InRoom ? "Equipment" : "HallProp", root.Transform, LevelBuilder.At(s.Centre));
            // The turn is applied to the parent object, so the prop methods can work in local
            // coordinates, with x along the wall and z out from it, whichever wall the spot is on.
            go.Transform.LocalRotation = Yaw(s.Facing);
            if (s.InRoom) Equipment(go, s, i);
            else HallProp(scene, go, country, s.Length, hall++);
            Props.Shadow(go, s.Length + 0.3f, Spot.Depth + 0.3f, 0.18f);
        }
    }

    /// <summary>
    /// Cycles through five arrangements per country, so neighbouring spots differ: in Japan n = 7
    /// gives 7 % 5 = 2, the low table. Countries without a case of their own take the last set.
    /// Arrangements must fit the footprint that Obstacle blocks, since the country does not alter
    /// it.
    /// </summary>
    private static void HallProp(Scene scene, GameObject go, Country country, float length, int n)
    {
        switch (country)
        {
            case Country.Japan:
                switch (n % 5)
                {
                    case 0: Bench(go, length, H("#B98A5A"), H("#8A6240"), slats: true); break;
                    case 1: DrinksMachine(go, H("#F4F6F8"), H("#2F6FB5"), H("#E8F4FF")); break;
                    // The height 0.42 is the top of LowTable (0.34 plus a 0.08 board), so both
                    // ornaments stand on it. Changing the table's height means changing these two
                    // as well.
                    case 2: LowTable(go, length, H("#5A3A2A")); Bonsai(go, new Vector3(-0.35f, 0.42f, 0)); Ikebana(go, new Vector3(0.45f, 0.42f, 0)); break;
                    case 3: Shoji(go, length); break;
                    default: Bench(go, length, H("#B98A5A"), H("#8A6240"), slats: true); Lantern(go, new Vector3(length / 2 + 0.05f, 0, 0)); break;
                }
                break;
            case Country.France:
                switch (n % 5)
                {
                    case 0: Bench(go, length, H("#8E2C48"), H("#D4A73A"), slats: false); break;
                    case 1: Bookshelf(go, length); break;
                    case 2: Bistro(go); break;
                    case 3: Planter(go, length, H("#F1EEE6"), H("#4F8A4A")); break;
                    // The bust stands at a fixed x of -0.9, so the bench is shortened and moved
                    // right to clear it. In a 2.6 spot the bench is 1.2 wide and runs from -0.05
                    // to 1.15, while the plinth's cap ends at -0.6.
                    default: Bust(go); Bench(go, length - 1.2f, H("#8E2C48"), H("#D4A73A"), slats: false, offset: 0.55f); break;
                }
                break;
            default:
                switch (n % 5)
                {
                    case 0: Bench(go, length, H("#2B4C7E"), H("#9AA7B3"), slats: false); break;
                    case 1: DrinksMachine(go, H("#2C5DA8"), H("#E03C31"), H("#FFF3D6")); break;
                    case 2: Palm(go, new Vector3(-length / 2 + 0.5f, 0, 0)); MagazineTable(go, new Vector3(0.35f, 0, 0)); break;
                    case 3: NoticeBoard(go, length); break;
                    // Bench and palm share the length: in a 2.6 spot the bench runs from -1.2 to
                    // 0.3 and the pot is centred at 0.9.
                    default: Bench(go, length - 0.9f, H("#C8102E"), H("#9AA7B3"), slats: false, offset: -0.45f); Palm(go, new Vector3(length / 2 - 0.4f, 0, 0)); break;
                }
                break;
        }
    }

    /// <summary>
    /// X-ray rooms alternate between two props and other kinds of room cycle through four. For
    /// example, n = 5 gives the lead screen in an X-ray room and the vitals monitor (5 % 4 = 1)
    /// elsewhere.
    /// </summary>
    private static void Equipment(GameObject go, Spot s, int n)
    {
        if (s.Kind == "xray")
        {
            if (n % 2 == 0) Console(go);
            else LeadScreen(go);
            return;
        }
        switch (n % 4)
        {
            case 0: Sink(go); break;
            case 1: VitalsMonitor(go); break;
            case 2: MedicineShelf(go, s.Length); break;
            default: Trolley(go); break;
        }
    }

    // Every prop is built facing +z (the room or the hall), its back against the wall at -z.

    private static void Bench(GameObject go, float length, Color seat, Color frame, bool slats, float offset = 0f)
    {
        // The width never drops below 1.2, even when a caller has taken space off the length for a
        // companion prop. The heights here and in the props below count a Block from its underside
        // but a Part from its middle: these legs are 0.42 tall at y = 0 and carry a seat at 0.42.
        var w = MathF.Max(1.2f, length - 0.2f);
        foreach (var x in new[] { -w / 2 + 0.15f, w / 2 - 0.15f })
            Props.Block(go, new Vector3(0.1f, 0.42f, 0.5f), new Vector3(offset + x, 0, 0.05f), frame);
        // Three slats 0.16 deep, set 0.19 apart, leave gaps of 0.03; the other style has one thick
        // cushion.
        if (slats)
            for (var k = 0; k < 3; k++) Props.Block(go, new Vector3(w, 0.07f, 0.16f), new Vector3(offset, 0.42f, -0.12f + k * 0.19f), seat);
        else Props.Block(go, new Vector3(w, 0.14f, 0.56f), new Vector3(offset, 0.42f, 0.05f), seat);
        Props.Block(go, new Vector3(w, 0.5f, 0.1f), new Vector3(offset, 0.5f, -0.25f), seat);
    }

    /// <summary>
    /// Details are layered outwards from the body's front at z = 0.33: the glowing panel is centred
    /// at 0.34 and the strips across it at 0.355. Keep each layer ahead of the one below, or it
    /// sinks out of sight or flickers against it.
    /// </summary>
    private static void DrinksMachine(GameObject go, Color body, Color band, Color glow)
    {
        Props.Block(go, new Vector3(1.1f, 1.9f, 0.7f), new Vector3(0, 0, -0.02f), body);
        Props.Block(go, new Vector3(1.12f, 0.3f, 0.72f), new Vector3(0, 1.6f, -0.02f), band);
        Props.Block(go, new Vector3(0.7f, 0.9f, 0.02f), new Vector3(-0.12f, 0.55f, 0.34f), glow, unlit: true);
        for (var k = 0; k < 3; k++)
            Props.Block(go, new Vector3(0.6f, 0.05f, 0.02f), new Vector3(-0.12f, 0.72f + k * 0.25f, 0.355f), band);
        Props.Block(go, new Vector3(0.18f, 0.5f, 0.03f), new Vector3(0.36f, 0.8f, 0.34f), H("#3A4452"));
    }

    private static void LowTable(GameObject go, float length, Color wood)
    {
        Props.Block(go, new Vector3(MathF.Min(1.8f, length), 0.08f, 0.6f), new Vector3(0, 0.34f, 0), wood);
        // The right-hand leg is drawn inwards when the spot is shorter than 1.6, so that it stays
        // under the shortened top; at 1.8 it stands at 0.7.
        foreach (var x in new[] { -0.7f, 0.7f }) Props.Block(go, new Vector3(0.1f, 0.34f, 0.5f), new Vector3(MathF.Min(x, length / 2 - 0.1f), 0, 0), wood);
    }

    /// <summary>
    /// Built upwards from the given point, which is the underside of the tray. The trunk starts at
    /// 0.13, just inside the 0.14 high tray, so no gap shows.
    /// </summary>
    private static void Bonsai(GameObject go, Vector3 at)
    {
        Props.Block(go, new Vector3(0.5f, 0.14f, 0.34f), at, H("#3A3F4A"));
        Props.Part(go, PrimitiveShape.Cylinder, new Vector3(0.08f, 0.3f, 0.08f), at + new Vector3(0, 0.28f, 0), H("#6B4A32"));
        Props.Part(go, PrimitiveShape.Sphere, new Vector3(0.5f, 0.26f, 0.36f), at + new Vector3(-0.08f, 0.48f, 0), H("#4E8A5E"));
        Props.Part(go, PrimitiveShape.Sphere, new Vector3(0.3f, 0.18f, 0.26f), at + new Vector3(0.16f, 0.4f, 0.02f), H("#5F9E6B"));
    }

    /// <summary>
    /// The given point is the foot of the vase. The stem begins at 0.3, where the vase ends, and
    /// runs up to 0.8, where the larger blossom sits.
    /// </summary>
    private static void Ikebana(GameObject go, Vector3 at)
    {
        Props.Part(go, PrimitiveShape.Cylinder, new Vector3(0.22f, 0.3f, 0.22f), at + new Vector3(0, 0.15f, 0), H("#F4F1EA"));
        Props.Part(go, PrimitiveShape.Cylinder, new Vector3(0.03f, 0.5f, 0.03f), at + new Vector3(0, 0.55f, 0), H("#4E8A5E"));
        Props.Part(go, PrimitiveShape.Sphere, new Vector3(0.2f), at + new Vector3(0.02f, 0.82f, 0), H("#F3A6C0"));
        Props.Part(go, PrimitiveShape.Sphere, new Vector3(0.14f), at + new Vector3(-0.1f, 0.68f, 0.04f), H("#F6C9D8"));
    }

    private static void Shoji(GameObject go, float length)
    {
        var w = MathF.Min(2.4f, length);
        var wood = H("#6B4A32");
        Props.Block(go, new Vector3(w, 1.6f, 0.08f), new Vector3(0, 0, -0.2f), H("#F7F1E1"));
        // Five uprights make four equal bays, 0.6 each at the full width of 2.4. The four rails
        // are 0.53 apart, and the top one ends at 1.64, level with the uprights. The frame is
        // deeper than the panel, so it stands out on both faces.
        for (var k = 0; k <= 4; k++) Props.Block(go, new Vector3(0.05f, 1.64f, 0.1f), new Vector3(-w / 2 + k * w / 4, 0, -0.2f), wood);
        for (var k = 0; k <= 3; k++) Props.Block(go, new Vector3(w, 0.05f, 0.1f), new Vector3(0, k * 0.53f, -0.2f), wood);
        Props.PottedPlant(go.Scene, go.Transform, new Vector3(0, 0, 0.15f), H("#3A3F4A"), H("#4E8A5E"), 0.6f);
    }

    private static void Lantern(GameObject go, Vector3 at)
    {
        Props.Part(go, PrimitiveShape.Cylinder, new Vector3(0.3f, 0.06f, 0.3f), at + new Vector3(0, 0.03f, 0), H("#2B2B2B"));
        Props.Part(go, PrimitiveShape.Capsule, new Vector3(0.44f, 0.7f, 0.44f), at + new Vector3(0, 0.55f, 0), H("#F5D39A"), unlit: true);
        Props.Part(go, PrimitiveShape.Cylinder, new Vector3(0.3f, 0.06f, 0.3f), at + new Vector3(0, 0.95f, 0), H("#2B2B2B"));
    }

    /// <summary>
    /// The case is a solid block, so the shelves are only suggested: a dark panel lies on its front
    /// for each shelf, and the books reach out through it to z = 0.17.
    /// </summary>
    private static void Bookshelf(GameObject go, float length)
    {
        var w = MathF.Min(2.2f, length);
        var wood = H("#7A4E36");
        Props.Block(go, new Vector3(w, 1.8f, 0.5f), new Vector3(0, 0, -0.12f), wood);
        Color[] spines = [H("#8E2C48"), H("#34508C"), H("#D4A73A"), H("#4F8A4A"), H("#EADFCB")];
        for (var shelf = 0; shelf < 3; shelf++)
        {
            Props.Block(go, new Vector3(w - 0.12f, 0.44f, 0.02f), new Vector3(0, 0.15f + shelf * 0.55f, 0.13f), H("#4A3024"));
            for (var b = 0; b < 7; b++)
            {
                // Varies the height in a fixed pattern, from 0.30 to 0.42, so the shelf looks the
                // same on each build. Book 2 on shelf 0 gives 14 % 5 = 4 and thus 0.42. The
                // tallest book still ends at 0.58, below the panel's top at 0.59.
                var h = 0.3f + ((b * 7 + shelf * 3) % 5) * 0.03f;
                // Books are spaced by a seventh of the usable width but are slightly narrower,
                // which leaves a dark line between them. Adding the shelf number to the colour
                // index keeps equal colours from stacking.
                Props.Block(go, new Vector3((w - 0.3f) / 7.5f, h, 0.3f), new Vector3(-w / 2 + 0.22f + b * (w - 0.3f) / 7, 0.16f + shelf * 0.55f, 0.02f), spines[(b + shelf) % spines.Length]);
            }
        }
    }

    /// <summary>
    /// Has a fixed size and ignores the spot's length: the two seats at x = ±0.7 make it about 1.8
    /// wide.
    /// </summary>
    private static void Bistro(GameObject go)
    {
        var iron = H("#2A2E33");
        Props.Part(go, PrimitiveShape.Cylinder, new Vector3(0.7f, 0.05f, 0.7f), new Vector3(0, 0.75f, 0.05f), H("#EDE6D8"));
        Props.Part(go, PrimitiveShape.Cylinder, new Vector3(0.06f, 0.74f, 0.06f), new Vector3(0, 0.37f, 0.05f), iron);
        Props.Part(go, PrimitiveShape.Cylinder, new Vector3(0.4f, 0.04f, 0.4f), new Vector3(0, 0.02f, 0.05f), iron);
        foreach (var x in new[] { -0.7f, 0.7f })
        {
            Props.Part(go, PrimitiveShape.Cylinder, new Vector3(0.42f, 0.06f, 0.42f), new Vector3(x, 0.45f, 0.05f), H("#8E2C48"));
            Props.Part(go, PrimitiveShape.Cylinder, new Vector3(0.05f, 0.45f, 0.05f), new Vector3(x, 0.22f, 0.05f), iron);
            Props.Block(go, new Vector3(0.4f, 0.45f, 0.05f), new Vector3(x, 0.48f, -0.17f), iron);
        }
        Props.Part(go, PrimitiveShape.Cylinder, new Vector3(0.12f, 0.12f, 0.12f), new Vector3(0.1f, 0.84f, 0.05f), H("#FFFFFF"));
    }

    private static void Planter(GameObject go, float length, Color box, Color leaves)
    {
        var w = MathF.Min(2.2f, length);
        Props.Block(go, new Vector3(w, 0.55f, 0.6f), Vector3.Zero, box);
        Props.Block(go, new Vector3(w + 0.06f, 0.06f, 0.66f), new Vector3(0, 0.55f, 0), H("#D4A73A"));
        // Splits the box into thirds and puts a bush in the middle of each: at a width of 2.2 they
        // stand at about -0.73, 0 and 0.73.
        for (var k = 0; k < 3; k++)
            Props.Part(go, PrimitiveShape.Sphere, new Vector3(0.62f), new Vector3(-w / 2 + w / 6 + k * w / 3, 0.85f, 0), leaves);
    }

    /// <summary>
    /// The x of -0.9 is built in rather than passed, and the bench offset in HallProp relies on it.
    /// </summary>
    private static void Bust(GameObject go)
    {
        var marble = H("#EFEBE4");
        Props.Block(go, new Vector3(0.5f, 1.0f, 0.5f), new Vector3(-0.9f, 0, 0), marble);
        Props.Block(go, new Vector3(0.6f, 0.08f, 0.6f), new Vector3(-0.9f, 1.0f, 0), H("#D4A73A"));
        Props.Part(go, PrimitiveShape.Capsule, new Vector3(0.5f, 0.3f, 0.3f), new Vector3(-0.9f, 1.22f, 0), marble);
        Props.Part(go, PrimitiveShape.Sphere, new Vector3(0.3f, 0.36f, 0.32f), new Vector3(-0.9f, 1.52f, 0), marble);
    }

    private static void Palm(GameObject go, Vector3 at)
    {
        Props.Part(go, PrimitiveShape.Cylinder, new Vector3(0.5f, 0.5f, 0.5f), at + new Vector3(0, 0.25f, 0), H("#F1EEE6"));
        Props.Part(go, PrimitiveShape.Cylinder, new Vector3(0.1f, 0.8f, 0.1f), at + new Vector3(0, 0.8f, 0), H("#8A5A3B"));
        for (var k = 0; k < 5; k++)
        {
            // Five leaves sit a fifth of a turn apart on a circle of radius 0.3. Only their
            // positions follow the circle; the leaves themselves are not turned.
            var a = k * MathF.Tau / 5;
            Props.Part(go, PrimitiveShape.Sphere, new Vector3(0.62f, 0.14f, 0.3f), at + new Vector3(MathF.Cos(a) * 0.3f, 1.22f, MathF.Sin(a) * 0.3f), H("#4E9F5B"));
        }
    }

    private static void MagazineTable(GameObject go, Vector3 at)
    {
        Props.Block(go, new Vector3(1.2f, 0.06f, 0.6f), at + new Vector3(0, 0.4f, 0), H("#C98B5A"));
        Props.Block(go, new Vector3(1.1f, 0.4f, 0.5f), at, H("#A86E45"));
        Props.Block(go, new Vector3(0.34f, 0.03f, 0.26f), at + new Vector3(-0.3f, 0.45f, 0.05f), H("#E86A8A"));
        Props.Block(go, new Vector3(0.34f, 0.03f, 0.26f), at + new Vector3(0.15f, 0.45f, -0.03f), H("#7FA8E0"));
    }

    private static void NoticeBoard(GameObject go, float length)
    {
        var w = MathF.Min(2f, length);
        Props.Block(go, new Vector3(0.08f, 1.5f, 0.08f), new Vector3(-w / 2 + 0.1f, 0, -0.2f), Props.Metal);
        Props.Block(go, new Vector3(0.08f, 1.5f, 0.08f), new Vector3(w / 2 - 0.1f, 0, -0.2f), Props.Metal);
        Props.Block(go, new Vector3(w, 0.9f, 0.08f), new Vector3(0, 0.8f, -0.2f), H("#C79A63"));
        Color[] notes = [H("#FFF3A8"), H("#BFE3F2"), H("#F7C6CF"), H("#FFFFFF")];
        // Five notes are spread evenly between the posts, 0.35 apart on a board 2 wide, with odd
        // ones hung 0.35 lower. There are four colours, so the modulo gives the fifth note the
        // first colour again.
        for (var k = 0; k < 5; k++)
            Props.Block(go, new Vector3(0.28f, 0.3f, 0.02f), new Vector3(-w / 2 + 0.3f + k * (w - 0.6f) / 4, 1.05f - (k % 2) * 0.35f, -0.15f), notes[k % notes.Length]);
        Props.PottedPlant(go.Scene, go.Transform, new Vector3(0, 0, 0.15f), H("#C8643B"), H("#5BAA6A"), 0.55f);
    }

    /// <summary>
    /// The lit screen is 0.04 smaller than its dark housing on each side and lies just before it,
    /// which leaves a visible frame.
    /// </summary>
    private static void Console(GameObject go)
    {
        Props.Block(go, new Vector3(1.5f, 0.8f, 0.6f), Vector3.Zero, H("#DDE4EA"));
        Props.Block(go, new Vector3(0.7f, 0.45f, 0.06f), new Vector3(-0.3f, 0.82f, -0.1f), Props.Dark);
        Props.Block(go, new Vector3(0.62f, 0.37f, 0.02f), new Vector3(-0.3f, 0.86f, -0.06f), H("#9FD8F0"), unlit: true);
        Props.Block(go, new Vector3(0.5f, 0.05f, 0.25f), new Vector3(0.35f, 0.82f, 0.1f), Props.Dark);
        Props.Block(go, new Vector3(0.12f, 0.05f, 0.12f), new Vector3(0.55f, 0.85f, 0.1f), H("#E84A4A"), unlit: true);
    }

    /// <summary>
    /// The window and the sign are centred at z = 0.07, just proud of the panel's front at 0.06.
    /// </summary>
    private static void LeadScreen(GameObject go)
    {
        Props.Block(go, new Vector3(1.4f, 0.06f, 0.5f), Vector3.Zero, Props.Metal);
        Props.Block(go, new Vector3(1.3f, 1.5f, 0.12f), new Vector3(0, 0.06f, 0), H("#8C99A6"));
        Props.Block(go, new Vector3(0.5f, 0.35f, 0.02f), new Vector3(0, 1.1f, 0.07f), H("#C9E8F5"));
        Props.Block(go, new Vector3(0.3f, 0.3f, 0.02f), new Vector3(0, 0.5f, 0.07f), H("#F2C94C"), unlit: true);
    }

    /// <summary>
    /// The basin is set into the counter but ends 0.04 above its 0.85 top, so its rim shows. The
    /// back panel is flush with the cabinet's back at z = -0.3, on the wall side.
    /// </summary>
    private static void Sink(GameObject go)
    {
        Props.Block(go, new Vector3(1.4f, 0.85f, 0.6f), Vector3.Zero, H("#F4F7F9"));
        Props.Block(go, new Vector3(0.6f, 0.06f, 0.4f), new Vector3(0, 0.83f, 0.02f), H("#B8C4CC"));
        Props.Part(go, PrimitiveShape.Cylinder, new Vector3(0.05f, 0.28f, 0.05f), new Vector3(0, 0.98f, -0.18f), Props.Metal);
        Props.Block(go, new Vector3(0.8f, 0.6f, 0.04f), new Vector3(0, 1.2f, -0.28f), H("#CFE8F2"));
        Props.Block(go, new Vector3(0.3f, 0.14f, 0.12f), new Vector3(0.5f, 0.88f, 0), H("#7FC8F8"));
    }

    /// <summary>
    /// Screen and trace are stepped forward to z = 0.075 and 0.09 so that each shows before the
    /// layer behind it.
    /// </summary>
    private static void VitalsMonitor(GameObject go)
    {
        Props.Part(go, PrimitiveShape.Cylinder, new Vector3(0.5f, 0.06f, 0.5f), new Vector3(0, 0.03f, 0), Props.Metal);
        Props.Part(go, PrimitiveShape.Cylinder, new Vector3(0.07f, 1.2f, 0.07f), new Vector3(0, 0.6f, 0), Props.Metal);
        Props.Block(go, new Vector3(0.62f, 0.46f, 0.14f), new Vector3(0, 1.15f, 0), Props.Dark);
        Props.Block(go, new Vector3(0.54f, 0.36f, 0.02f), new Vector3(0, 1.2f, 0.075f), H("#123B2E"), unlit: true);
        Props.Block(go, new Vector3(0.44f, 0.04f, 0.02f), new Vector3(0, 1.24f, 0.09f), H("#8FE3B0"), unlit: true);
        Props.Block(go, new Vector3(0.9f, 0.9f, 0.5f), new Vector3(0.75f, 0, -0.05f), H("#E6EDF2"));
    }

    private static void MedicineShelf(GameObject go, float length)
    {
        var w = MathF.Min(1.6f, length);
        Props.Block(go, new Vector3(w, 1.6f, 0.45f), new Vector3(0, 0, -0.1f), H("#F4F7F9"));
        Color[] bottles = [H("#E86A8A"), H("#7FA8E0"), H("#F2C94C"), H("#7DBF5E")];
        // Two rows of five bottles are spread over the width, 0.3 apart on a cabinet 1.6 wide.
        // They are centred just before the cabinet's front at z = 0.125, so about half of each one
        // shows.
        for (var shelf = 0; shelf < 2; shelf++)
            for (var b = 0; b < 5; b++)
                Props.Part(go, PrimitiveShape.Cylinder, new Vector3(0.14f, 0.24f, 0.14f), new Vector3(-w / 2 + 0.2f + b * (w - 0.4f) / 4, 0.7f + shelf * 0.5f, 0.14f), bottles[(b + shelf) % bottles.Length]);
        Props.Block(go, new Vector3(0.16f, 0.16f, 0.02f), new Vector3(0, 1.42f, 0.13f), H("#E84A4A"), unlit: true);
    }

    private static void Trolley(GameObject go)
    {
        Props.Block(go, new Vector3(1f, 0.06f, 0.55f), new Vector3(0, 0.85f, 0.05f), H("#E6EDF2"));
        Props.Block(go, new Vector3(1f, 0.06f, 0.55f), new Vector3(0, 0.35f, 0.05f), H("#E6EDF2"));
        foreach (var x in new[] { -0.45f, 0.45f })
            Props.Block(go, new Vector3(0.05f, 0.88f, 0.05f), new Vector3(x, 0, 0.05f), Props.Metal);
        Props.Block(go, new Vector3(0.3f, 0.16f, 0.22f), new Vector3(-0.2f, 0.88f, 0.05f), H("#7FC8F8"));
        Props.Block(go, new Vector3(0.2f, 0.1f, 0.3f), new Vector3(0.25f, 0.88f, 0.05f), H("#FFFFFF"));
    }

    // ---- rugs ----

    /// <summary>The hall-side edge of the rooms whose doors open on <paramref name="side"/>.</summary>
    private static float RoomEdge(LevelLayout l, DoorSide side, float fallback)
    {
        // Rooms with an East door lie on the low-X side of the hall, so the one reaching furthest
        // in has the largest max.X; with West doors it is the smallest min.X. If no room has that
        // door side, the fallback, which callers set to the floor's edge, is returned. Any side
        // but East takes the second branch, so only East and West give a meaningful result.
        var edge = fallback;
        foreach (var r in l.rooms)
        {
            if (r.door != side) continue;
            edge = side == DoorSide.East ? MathF.Max(edge, r.max.X) : MathF.Min(edge, r.min.X);
        }
        return edge;
    }

    /// <summary>A rug in the middle of every room, under the closed look so it shows once the room opens.</summary>
    private static void RoomRugs(GameObject root, LevelLayout l, Country country)
    {
        for (var i = 0; i < l.rooms.Count; i++)
        {
            var r = l.rooms[i];
            var v = DoorDir(r.door);
            var depth = r.door is DoorSide.East or DoorSide.West ? r.Size.X : r.Size.Y;
            var length = r.door is DoorSide.East or DoorSide.West ? r.Size.Y : r.Size.X;
            // Along the door direction, 3.9 is kept free at the back and 1.6 at the front. A room
            // 9 deep gets a rug 3.5 long, centred 1.15 towards the door; a room less than 7.5 deep
            // gets none.
            var back = -depth / 2 + 3.9f;
            var front = depth / 2 - 1.6f;
            if (front - back < 2f) continue;
            var rug = Props.Obj(root.Scene, "RoomRug", root.Transform, LevelBuilder.At(r.Center + v * (back + front) / 2, 0.026f));
            // After this turn the rug's z runs along the door direction, so size.X below is across
            // the room and size.Y along its depth, whichever way the door faces.
            rug.Transform.LocalRotation = Yaw(v);
            var size = new Vector2(MathF.Min(length - 3.4f, 7f), front - back);
            switch (country)
            {
                case Country.Japan:
                    // Two tatami mats with dark borders.
                    for (var k = -1; k <= 1; k += 2)
                    {
                        // Each mat is a dark piece with a smaller light one 0.002 above it, which
                        // leaves a border of 0.15. On a rug 6 wide the mats are centred at ±1.5
                        // and the dark pieces are 2.9 wide, with a 0.1 gap between them.
                        Props.Flat(rug, new Vector2(size.X / 2 - 0.1f, size.Y), new Vector3(k * size.X / 4, 0, 0), H("#3E5A3A"));
                        Props.Flat(rug, new Vector2(size.X / 2 - 0.4f, size.Y - 0.3f), new Vector3(k * size.X / 4, 0.002f, 0), H("#D8CB98"));
                    }
                    break;
                case Country.France:
                    // Parquet in herringbone-ish strips.
                    Props.Flat(rug, size, Vector3.Zero, H("#B9855A"));
                    // Six strips divide the length evenly, each 0.08 narrower than its share so
                    // that the base shows as a joint. On a rug 6 long the centres run from -2.5 to
                    // 2.5 in steps of 1.
                    for (var k = 0; k < 6; k++)
                        Props.Flat(rug, new Vector2(size.X - 0.3f, size.Y / 6 - 0.08f), new Vector3(0, 0.002f, -size.Y / 2 + (k + 0.5f) * size.Y / 6), k % 2 == 0 ? H("#C99565") : H("#AD7A50"));
                    break;
                default:
                    // Three nested sheets, each 0.002 above the last, show a border of 0.2 and
                    // then a band of 0.4. The height steps keep the sheets from flickering against
                    // each other.
                    Props.Flat(rug, size, Vector3.Zero, H("#7FA8E0"));
                    Props.Flat(rug, size - new Vector2(0.4f, 0.4f), new Vector3(0, 0.002f, 0), H("#EAF1FA"));
                    Props.Flat(rug, size - new Vector2(1.2f, 1.2f), new Vector3(0, 0.004f, 0), H("#CFE0F5"));
                    break;
            }
        }
    }

    /// <summary>
    /// Lays the room rugs, then the hall's runner, waiting-area rugs and rear rug. Each hall piece
    /// is left out if its space is too small. Overlaid sheets rise in small steps from 0.012, so
    /// later layers need a greater height to be seen.
    /// </summary>
    private static void Rugs(GameObject root, LevelLayout l, Country country, Color accent)
    {
        RoomRugs(root, l, country);
        var (edge, field, inner) = country switch
        {
            Country.Japan => (H("#3E5A3A"), H("#D8CB98"), H("#C8B982")),
            Country.France => (H("#D4A73A"), H("#8E2C48"), H("#F1E6CF")),
            _ => (H("#B8323F"), H("#4A6FA5"), H("#F4F1EA")),
        };
        // A runner from the doors to the counter.
        var from = l.floorMin.Y + 0.35f;
        var to = l.deskPosition.Y - 2.1f;
        // The runner needs more than 1 of length between the entrance and the point 2.1 short of
        // the desk.
        if (to - from > 1f)
        {
            var w = l.entranceWidth - 0.6f;
            var c = new Vector2(l.entranceX, (from + to) / 2);
            Props.Flat(root, new Vector2(w, to - from), LevelBuilder.At(c, 0.012f), edge);
            Props.Flat(root, new Vector2(w - 0.5f, to - from - 0.5f), LevelBuilder.At(c, 0.014f), field);
        }
        // Waiting-area rugs on both sides of the way in, where people cross on their way out.
        var firstRoom = l.floorMax.Y;
        foreach (var r in l.rooms) firstRoom = MathF.Min(firstRoom, r.min.Y);
        var deskHalf = l.deskCounters * l.deskSpacing / 2 + 0.8f;
        foreach (var side in new[] { -1f, 1f })
        {
            var near = l.entranceX + side * (l.entranceWidth / 2 + 0.6f);
            var wallX = side < 0 ? RoomEdge(l, DoorSide.East, l.floorMin.X) : RoomEdge(l, DoorSide.West, l.floorMax.X);
            // The 1.4 taken off is split by the centre below into 0.4 beside the way in and 1.0
            // beside the wall. With the entrance at 0, 4 wide, and a wall at 10, near is 2.6, the
            // width is 6 and the rug runs from 3 to 9.
            var w = MathF.Abs(wallX - near) - 1.4f;
            var z0 = firstRoom + 0.4f;
            var z1 = l.deskPosition.Y - 0.6f;
            if (w < 2.5f || z1 - z0 < 2f) continue;
            var c = new Vector2(near + side * (w / 2 + 0.4f), (z0 + z1) / 2);
            var area = new Vector2(w, z1 - z0);
            Props.Flat(root, area, LevelBuilder.At(c, 0.012f), edge);
            // France swaps its two inner colours here compared with the rear rug, while the other
            // countries use lightened forms of the field colour.
            Props.Flat(root, area - new Vector2(0.4f, 0.4f), LevelBuilder.At(c, 0.014f), country == Country.France ? inner : Color.Lerp(field, Color.White, 0.25f));
            Props.Flat(root, area - new Vector2(1.2f, 1.2f), LevelBuilder.At(c, 0.016f), country == Country.France ? field : Color.Lerp(field, Color.White, 0.1f));
        }
        _ = deskHalf;

        // A large rug in the open hall behind the counter.
        var left = l.floorMin.X;
        var right = l.floorMax.X;
        var top = l.floorMax.Y;
        foreach (var r in l.rooms)
        {
            if (r.door == DoorSide.East) left = MathF.Max(left, r.max.X);
            else if (r.door == DoorSide.West) right = MathF.Min(right, r.min.X);
            else if (r.min.X < l.entranceX + 3 && r.max.X > l.entranceX - 3) top = MathF.Min(top, r.min.Y);
        }
        var bottom = l.deskPosition.Y + 3.2f;
        // The rug starts behind the desk's zone or behind the furthest idle area, whichever
        // reaches deeper.
        foreach (var a in l.idleArea) bottom = MathF.Max(bottom, a.position.Y + a.size.Y / 2 + 0.6f);
        // The size is capped at 14 by 9. With left -10, right 10, bottom 8 and top 16 it becomes
        // 14 by 6.8, and the centre lies at (0, 12), which leaves 0.6 free at both the near and
        // the far end.
        var size = new Vector2(MathF.Min(14f, right - left - 4.5f), MathF.Min(9f, top - bottom - 1.2f));
        // Leaving here also skips the centrepiece, so anything that must be laid in a small hall
        // as well belongs above this line.
        if (size.X < 4f || size.Y < 2.5f) return;
        var centre = new Vector2((left + right) / 2, bottom + 0.6f + size.Y / 2);
        Props.Flat(root, size, LevelBuilder.At(centre, 0.012f), edge);
        Props.Flat(root, size - new Vector2(0.6f, 0.6f), LevelBuilder.At(centre, 0.014f), field);
        // The centrepiece is sized from the shorter side, so it stays within the rug whichever way
        // that is longer; a 14 by 6.8 rug gives 5.2.
        var d = MathF.Min(size.X, size.Y) - 1.6f;
        switch (country)
        {
            case Country.Japan:
                // Raked rings round a stone.
                for (var k = 0; k < 3; k++)
                    Props.Part(root, PrimitiveShape.Cylinder, new Vector3(d - k * d * 0.3f, 0.01f, d - k * d * 0.3f), LevelBuilder.At(centre, 0.016f + k * 0.002f), k % 2 == 0 ? inner : field);
                // The rings below the stone measure d, 0.7d and 0.4d across, each 0.002 higher
                // than the wider one so that it stays visible.
                Props.Part(root, PrimitiveShape.Sphere, new Vector3(0.8f, 0.3f, 0.6f), LevelBuilder.At(centre, 0.05f), H("#8C8F94"));
                break;
            case Country.France:
                // Three discs of shrinking size form a rim 0.2 wide, a light face and a middle in
                // the field colour, each raised above the one before.
                Props.Part(root, PrimitiveShape.Cylinder, new Vector3(d, 0.01f, d), LevelBuilder.At(centre, 0.016f), edge);
                Props.Part(root, PrimitiveShape.Cylinder, new Vector3(d - 0.4f, 0.01f, d - 0.4f), LevelBuilder.At(centre, 0.018f), inner);
                Props.Part(root, PrimitiveShape.Cylinder, new Vector3(d * 0.35f, 0.01f, d * 0.35f), LevelBuilder.At(centre, 0.02f), field);
                break;
            default:
                // A compass star.
                var star = Props.Obj(root.Scene, "Star", root.Transform, LevelBuilder.At(centre, 0.016f));
                // Each arm is a bar through the centre, so four of them at steps of 45 degrees
                // make eight points. Even arms are longer and wider (0.7d by 0.12d) than odd ones
                // (0.5d by 0.08d).
                for (var k = 0; k < 4; k++)
                {
                    var arm = Props.Obj(root.Scene, "Arm", star.Transform, Vector3.Zero, k * 45f);
                    Props.Part(arm, PrimitiveShape.Box, new Vector3(d * (k % 2 == 0 ? 0.12f : 0.08f), 0.01f, d * (k % 2 == 0 ? 0.7f : 0.5f)), Vector3.Zero, k % 2 == 0 ? inner : edge);
                }
                // The hub covers the crossing of the arms. It is the one place where the accent
                // colour is used, so passing a different accent changes nothing for Japan or
                // France.
                Props.Part(root, PrimitiveShape.Cylinder, new Vector3(d * 0.14f, 0.01f, d * 0.14f), LevelBuilder.At(centre, 0.02f), accent);
                break;
        }
    }
}
