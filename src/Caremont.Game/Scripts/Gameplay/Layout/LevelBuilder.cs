/*
 * Builds a playable level from a LevelLayout by creating primitive shapes, tap targets, components
 * and navigation data under one root object. Build drives the work: it makes an inactive root,
 * passes the same NavSurfaceSource through the helpers so that they add their obstacles to it,
 * wires the results into Level, activates the root and then calls SetRefs. Walls come first
 * because the boxes recorded for their tops are handed to EnvironmentBuilder. Rooms, beds and
 * their props are placed from the direction of the room's door, so one set of sums serves all four
 * door sides. Two small components animate the result: WaypointCycler moves the targets that
 * doctors follow, and SlidingDoorVisual moves the entrance leaves built by BuildDoors.
 */
using System.Numerics;
using _Game.Scripts.Characters;
using _Game.Scripts.Characters.Skins;
using Caremont.Runtime.Core;
using Caremont.Runtime.Navigation;
using Caremont.Runtime.Physics;
using Caremont.Runtime.Rendering;

using _Game.Scripts.Services.Utilities;
using _Game.Scripts.Stage;

namespace _Game.Scripts.Gameplay.Layout;

/// <summary>
/// Turns a floor plan into the level object: building, rooms with beds, counter,
/// areas, litter, janitor, gates, doors, investor, doctors, cars, the three
/// country variants and the camera, plus the walkable floors and obstacles.
/// </summary>
public static class LevelBuilder
{
    /// <summary>
    /// Default height in Wall and WallWithGap; room walls use it, while the shell passes its own
    /// heights.
    /// </summary>
    public const float WallHeight = 1.0f;
    /// <summary>Outer side and back walls: a little taller so the building has a shell.</summary>
    public const float ShellHeight = 1.6f;
    /// <summary>The street-side wall stays low so the lobby behind it is seen.</summary>
    public const float FrontHeight = 0.9f;
    /// <summary>
    /// Also added to a wall's length, half at each end, so that walls meeting at a corner fill it.
    /// </summary>
    public const float WallThickness = 0.3f;
    /// <summary>
    /// Sets both the gap cut in the room wall and the width of the tape across it, so the two stay
    /// matched.
    /// </summary>
    public const float RoomDoorWidth = 3f;

    /// <summary>
    /// Nothing is built here: the lambda runs Build with this layout when the prefab calls it with
    /// a scene and a parent.
    /// </summary>
    public static Prefab Prefab(LevelLayout layout) => new(layout.id, (scene, parent) => Build(scene, parent, layout));

    /// <summary>
    /// Maps plan to world: the plan's Y becomes world Z, and y is the height. Plan (3, 5) at height
    /// 0.5 gives (3, 0.5, 5). "North" in the plan is therefore world +Z.
    /// </summary>
    public static Vector3 At(Vector2 p, float y = 0f) => new(p.X, y, p.Y);

    /// <summary>
    /// Returns the root already active and with Level's references set. The order of the steps
    /// matters: helpers fill nav and wallTops as they go, and later steps read what the earlier
    /// ones left.
    /// </summary>
    public static GameObject Build(Scene scene, Transform? parent, LevelLayout l)
    {
        var root = scene.CreateObject("Level", parent);
        // The root stays inactive until Level is attached with its fields filled, so the
        // half-built level is not active in between.
        root.SetActive(false);
        var t = root.Transform;
        // One source collects the whole level's walkable floors and obstacles. A new solid prop
        // blocks walkers only if its builder also adds a NavObstacle here; a mesh alone does not.
        var nav = new NavSurfaceSource { CellSize = 0.25f, AgentRadius = 0.3f, SnapDistance = 2f };
        // Walkable ground is the union of two rectangles, the building floor and the plaza;
        // obstacles are then cut from it by the helpers' entries.
        nav.Floors.Add(NavFloor.Rectangle(l.floorMin.X, l.floorMin.Y, l.floorMax.X, l.floorMax.Y));
        nav.Floors.Add(NavFloor.Rectangle(l.plazaMin.X, l.plazaMin.Y, l.plazaMax.X, l.plazaMax.Y));

        // Level gets the source while it is still without obstacles; the calls below go on adding
        // to that source's list, so they must finish before the root is activated.
        var level = new Level { navSource = nav };

        // Wall appends one entry for each box it makes. BuildShell and BuildRooms must both have
        // run before EnvironmentBuilder.Build receives the list, or some walls would be missing
        // from it.
        var wallTops = new List<(Vector3 centre, Vector3 size)>();
        BuildShell(scene, t, l, nav, wallTops);
        BuildRooms(scene, t, l, nav, wallTops);
        // Built after the walls: each country caps them with its own trim and furnishes the same spots.
        var spots = HallDressing.Spots(l);
        // Obstacles are made from the spots rather than from one country's furnishings, so one set
        // of blocked places fits each variant.
        foreach (var spot in spots) nav.Obstacles.Add(HallDressing.Obstacle(spot));
        EnvironmentBuilder.Build(scene, t, l, wallTops, spots);
        BuildLobby(scene, t, l, nav);
        var desk = BuildDesk(scene, t, l, nav);
        Areas(scene, t, "Customers", l.entries);
        Areas(scene, t, "ExitPoint", l.exits);
        Areas(scene, t, "Assistant", l.idleArea);
        BuildLitter(scene, t, l);
        BuildJanitor(scene, t, l);
        var (normal, golden) = BuildGates(scene, t, l);
        BuildDoors(scene, t, l);
        var investor = BuildInvestor(scene, t, l);
        BuildDoctors(scene, t, l);
        BuildCars(scene, t, l, nav);
        // Decor gets just a 0.7 by 0.7 blocked square in this loop; no mesh is made for it here.
        foreach (var d in l.decor) nav.Obstacles.Add(new NavObstacle(At(d), new Vector3(0.7f, 1, 0.7f)) { Name = "Decor" });

        var cam = scene.CreateObject("Camera", t);
        // Starts in line with the entrance in X and GroundOffset short of the desk in plan Y. For
        // an entrance at 0, a desk at 10 and an offset of 4, that is (0, 6).
        var rig = new LevelCamera { start = new Vector2(l.entranceX, l.deskPosition.Y - LevelCamera.GroundOffset) };
        cam.AddComponent(rig);

        // The fields are filled before AddComponent, so Level is complete by the time it joins the
        // object.
        level.frontDesk = desk;
        level.normalGate = normal;
        level.goldenGate = golden;
        level.investorButton = investor;
        level.levelCamera = rig;
        root.AddComponent(level);
        root.SetActive(true);
        // After activation: the areas are found among active volumes only.
        level.SetRefs();
        return root;
    }

    /// <summary>
    /// Makes one named node with a flat volume, 0.1 high, for each area. The area's size.Y runs
    /// along world Z. An empty list still leaves the empty node behind.
    /// </summary>
    private static void Areas(Scene scene, Transform parent, string name, List<AreaLayout> areas)
    {
        var node = scene.CreateObject(name, parent);
        for (var i = 0; i < areas.Count; i++)
        {
            var a = scene.CreateObject($"{name}Area{i}", node.Transform);
            a.Transform.Position = At(areas[i].position);
            AreaVolume.Attach(a, new Vector3(areas[i].size.X, 0.1f, areas[i].size.Y));
        }
    }

    private static readonly Color WallColor = Props.Hex("#FBF8F3");

    /// <summary>
    /// Adds three things that must agree: the visible box, its navigation obstacle and the entry
    /// for its top. Walls are boxes along X or Z, so a and b should differ along one axis. From
    /// (0,0) to (6,0) at height 1, the box is 6.3 x 1 x 0.3 around (3,0), with a 6.38 x 0.1 x 0.38
    /// top at y 1.04.
    /// </summary>
    private static void Wall(Scene scene, Transform parent, NavSurfaceSource nav, List<(Vector3, Vector3)> tops, Vector2 a, Vector2 b, Color color, float height = WallHeight)
    {
        var d = b - a;
        var length = d.Length();
        // WallWithGap relies on this: when a gap reaches the end of a wall, the leftover piece has
        // no length and must leave no mesh, obstacle or top.
        if (length < 0.05f) return;
        var center = (a + b) * 0.5f;
        var horizontal = MathF.Abs(d.X) >= MathF.Abs(d.Y);
        // The extra thickness reaches 0.15 past each end. It closes corners, and it also narrows a
        // gap: the pieces beside a 3-wide gap leave 2.7 clear.
        var size = horizontal ? new Vector3(length + WallThickness, height, WallThickness) : new Vector3(WallThickness, height, length + WallThickness);
        var go = scene.CreateObject("Wall", parent);
        go.Transform.Position = At(center);
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Box;
        r.Size = size;
        // The object stands on the ground, so the box is raised by half its height; the obstacle
        // below gets the same lift through its centre.
        r.Offset = new Vector3(0, height / 2, 0);
        r.Color = color;
        nav.Obstacles.Add(new NavObstacle(At(center, height / 2), size) { Name = "Wall" });
        // The top overhangs the wall by 0.04 on each side and dips 0.01 into it, so no slit shows
        // between the two.
        tops.Add((At(center, height + 0.04f), new Vector3(size.X + 0.08f, 0.1f, size.Z + 0.08f)));
    }

    /// <summary>A wall from a to b with a centred gap of <paramref name="gap"/> at <paramref name="gapAt"/> along it.</summary>
    private static void WallWithGap(Scene scene, Transform parent, NavSurfaceSource nav, List<(Vector3, Vector3)> tops, Vector2 a, Vector2 b, Vector2 gapAt, float gap, Color color, float height = WallHeight)
    {
        // The points a and b must differ, since normalising a zero vector gives NaN. The gap is
        // measured as a distance from a along this direction; any sideways offset of gapAt drops
        // out of the dot product.
        var dir = Vector2.Normalize(b - a);
        var along = Vector2.Dot(gapAt - a, dir);
        var length = (b - a).Length();
        // Clamping keeps both pieces inside the wall. On a wall 10 long with a 3-wide gap at 5,
        // the pieces are 0 to 3.5 and 6.5 to 10. With the gap at 1, g0 becomes 0, the first piece
        // vanishes and the second starts at 2.5.
        var g0 = Math.Clamp(along - gap / 2, 0, length);
        var g1 = Math.Clamp(along + gap / 2, 0, length);
        Wall(scene, parent, nav, tops, a, a + dir * g0, color, height);
        Wall(scene, parent, nav, tops, a + dir * g1, b, color, height);
    }

    /// <summary>
    /// Builds the four outer walls on the edges of the floor rectangle. Just the low-Y side,
    /// towards the street, has a gap, centred on the entrance. BuildRooms leaves out room sides
    /// that lie on these same lines.
    /// </summary>
    private static void BuildShell(Scene scene, Transform parent, LevelLayout l, NavSurfaceSource nav, List<(Vector3, Vector3)> tops)
    {
        var shell = scene.CreateObject("Building", parent).Transform;
        var min = l.floorMin;
        var max = l.floorMax;
        WallWithGap(scene, shell, nav, tops, new Vector2(min.X, min.Y), new Vector2(max.X, min.Y), new Vector2(l.entranceX, min.Y), l.entranceWidth, WallColor, FrontHeight);
        Wall(scene, shell, nav, tops, new Vector2(min.X, max.Y), new Vector2(max.X, max.Y), WallColor, ShellHeight);
        Wall(scene, shell, nav, tops, new Vector2(min.X, min.Y), new Vector2(min.X, max.Y), WallColor, ShellHeight);
        Wall(scene, shell, nav, tops, new Vector2(max.X, min.Y), new Vector2(max.X, max.Y), WallColor, ShellHeight);
        // A plinth under the building lifts it off the ground.
        var plinth = scene.CreateObject("Plinth", shell);
        // The plinth reaches 0.6 past the floor rectangle on each side and sits below ground
        // level, so it does not cover the room floors.
        Props.Block(plinth, new Vector3(max.X - min.X + 1.2f, 0.06f, max.Y - min.Y + 1.2f), At((min + max) / 2, -0.05f), Props.Hex("#D9CCB8"));
    }

    /// <summary>
    /// Unit plan vector from a room's centre towards its door. Values other than East, West and
    /// North fall to the last arm and give South.
    /// </summary>
    private static Vector2 DoorDir(DoorSide side) => side switch
    {
        DoorSide.East => new Vector2(1, 0),
        DoorSide.West => new Vector2(-1, 0),
        DoorSide.North => new Vector2(0, 1),
        _ => new Vector2(0, -1),
    };

    /// <summary>
    /// Turns local +Z to face dir. The arguments are X then Y because the angle is measured from
    /// plan +Y, which is world +Z: North gives 0, East 90 degrees, South 180. Code inside a turned
    /// node can then treat +z as "towards the door".
    /// </summary>
    private static Quaternion Yaw(Vector2 dir) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Y));

    // Soft floor tints, one per room, and the blankets that go with them.
    private static readonly Color[] RoomColors =
    {
        Props.Hex("#D7EEE6"), Props.Hex("#DDE8F6"), Props.Hex("#F6E6D4"),
        Props.Hex("#E9E0F4"), Props.Hex("#F7DDE0"), Props.Hex("#E3EFD2"),
    };
    /// <summary>
    /// Indexed by room plus bed, so neighbouring beds in a room differ in colour; the cabinet top
    /// takes the colour of the room's first bed.
    /// </summary>
    private static readonly Color[] Blankets =
    {
        Props.Hex("#2FB3B0"), Props.Hex("#7FA8E0"), Props.Hex("#F28C7A"),
        Props.Hex("#A77BC9"), Props.Hex("#E86A8A"), Props.Hex("#7DBF5E"),
    };
    /// <summary>
    /// Grey that a closed room's own floor colour is blended towards.
    /// </summary>
    private static readonly Color LockedTint = Props.Hex("#CDD2D8");

    /// <summary>
    /// Builds each room in full before attaching its TreatmentRoom. The room object sits at the
    /// centre and is given no rotation, so plan offsets from the centre can be used as local
    /// positions; parts that must face the door turn themselves with Yaw.
    /// </summary>
    private static void BuildRooms(Scene scene, Transform parent, LevelLayout l, NavSurfaceSource nav, List<(Vector3, Vector3)> tops)
    {
        var generators = scene.CreateObject("Generators", parent).Transform;
        for (var i = 0; i < l.rooms.Count; i++)
        {
            var r = l.rooms[i];
            // Wraps round, so a layout may have more rooms than there are colours: with six
            // colours, room 6 looks like room 0.
            var color = RoomColors[i % RoomColors.Length];
            var go = scene.CreateObject($"Room{i}_{r.room}", generators);
            var c = r.Center;
            go.Transform.Position = At(c);
            var size = r.Size;

            // Flat layers are stacked by small heights so that they do not flicker into each
            // other: floor 0.02, closed tint 0.035, painter's paper 0.045. A new layer needs a
            // height of its own.
            var floor = FigureBuilder.Part(scene, go.Transform, "Floor", PrimitiveShape.Quad, new Vector3(size.X - 0.1f, 1, size.Y - 0.1f), new Vector3(0, 0.02f, 0), color);
            _ = floor;

            // Walls: skip a side that lies on the building's own wall.
            var a = r.min; var b = new Vector2(r.max.X, r.min.Y); var cc = r.max; var d = new Vector2(r.min.X, r.max.Y);
            var doorDir = DoorDir(r.door);
            // Middle of the door side, found by going half the room's size from the centre along
            // the door direction.
            var doorAt = c + doorDir * (r.door is DoorSide.East or DoorSide.West ? size.X / 2 : size.Y / 2);
            // Builds one side of the room or nothing. Testing p alone is enough, because p and q
            // share the coordinate that is compared.
            void Side(Vector2 p, Vector2 q, DoorSide side)
            {
                var onShell = (side == DoorSide.South && MathF.Abs(p.Y - l.floorMin.Y) < 0.05f)
                    || (side == DoorSide.North && MathF.Abs(p.Y - l.floorMax.Y) < 0.05f)
                    || (side == DoorSide.West && MathF.Abs(p.X - l.floorMin.X) < 0.05f)
                    || (side == DoorSide.East && MathF.Abs(p.X - l.floorMax.X) < 0.05f);
                // Comes before the door test, so a gap is cut just in walls the room builds
                // itself. Without this return, a second wall would stand inside the shell wall.
                if (onShell) return;
                if (side == r.door) WallWithGap(scene, go.Transform, nav, tops, p, q, doorAt, RoomDoorWidth, WallColor);
                else Wall(scene, go.Transform, nav, tops, p, q, WallColor);
            }
            Side(a, b, DoorSide.South);
            Side(d, cc, DoorSide.North);
            Side(a, d, DoorSide.West);
            Side(b, cc, DoorSide.East);

            // The match is exact and case-sensitive; any other kind gives a plain TreatmentRoom.
            TreatmentRoom room = r.kind == "xray" ? new XRay() : new TreatmentRoom();

            // Depth runs from the back wall to the door and length runs across it, whichever way
            // the room faces. An 8 by 6 room with an East door has depth 8 and length 6; with a
            // North door it has depth 6 and length 8.
            var depth = r.door is DoorSide.East or DoorSide.West ? size.X : size.Y;
            var length = r.door is DoorSide.East or DoorSide.West ? size.Y : size.X;
            // Unit vector across the room. The absolute values make it point to +X or +Y even for
            // South and West doors, so it does not turn with the door as Yaw does. Beds are
            // therefore numbered from the low coordinate upwards in each room.
            var u = new Vector2(MathF.Abs(doorDir.Y), MathF.Abs(doorDir.X));
            var locked = BuildLockedLook(scene, go, r, color, doorDir, u, depth, length);

            var iconAnchor = scene.CreateObject("UIAnchorIcon", go.Transform);
            // Both anchors are bare points above the room's centre, the icon at 3.2 and the popup
            // at 2.
            iconAnchor.Transform.LocalPosition = new Vector3(0, 3.2f, 0);
            var popupAnchor = scene.CreateObject("UIAnchorUpgradePopup", go.Transform);
            popupAnchor.Transform.LocalPosition = new Vector3(0, 2f, 0);

            room.lockedRoot = locked;
            room.uiAnchorIcon = iconAnchor.Transform;
            room.uiAnchorUpgradePopup = popupAnchor.Transform;
            // The tap box covers the whole room up to a height of 1, so a tap anywhere on the
            // floor counts for the room.
            room.interactButton = TapTarget.Attach(go, new Vector3(0, 0.5f, 0), new Vector3(size.X, 1f, size.Y));

            for (var k = 0; k < r.beds; k++)
            {
                // Beds stand 0.35 off the back wall, plus 1.2 for half a bed, in the middle of
                // equal columns. With depth 8, length 6 and two beds, they lie 2.45 behind the
                // centre at -1.5 and +1.5 across. With no beds the loop is skipped, so the
                // division never meets a zero.
                var bedCenter = c - doorDir * (depth / 2 - 0.35f - 1.2f) + u * (-length / 2 + (k + 0.5f) * length / r.beds);
                var bed = BuildBed(scene, go.Transform, k, bedCenter, doorDir, u, Blankets[(i + k) % Blankets.Length], nav);
                room.beds.Add(bed);
                // A curtain screen before every bed but the first comes and goes with its bed.
                if (k > 0 && bed.rootMesh != null)
                {
                    // Half a column, so the screen stands on the border between this bed and the
                    // one before it.
                    var half = length / r.beds / 2;
                    var side = -u * half;
                    var xAxis = Vector3.Transform(Vector3.UnitX, Yaw(doorDir));
                    // The screen hangs under the bed's turned node, so the plan offset is
                    // projected on the bed's own x axis. With half = 1.5, a North door gives -1.5
                    // but a South door gives +1.5, because the bed is turned round while u is not.
                    // A fixed sign would put the screen on the wrong side.
                    var localX = side.X * xAxis.X + side.Y * xAxis.Z;
                    Props.Block(bed.rootMesh, new Vector3(0.06f, 1.2f, 1.7f), new Vector3(localX, 0, -0.35f), Props.Hex("#CFE3EC"));
                    Props.Block(bed.rootMesh, new Vector3(0.1f, 0.08f, 1.74f), new Vector3(localX, 1.2f, -0.35f), Props.Metal);
                }
            }
            RoomFurniture(scene, go, r, doorDir, u, depth, length, i);
            // Attached last, when the beds, anchors, button and locked root are already set on it.
            go.AddComponent(room);
        }
    }

    /// <summary>
    /// What a closed room shows: a dusty grey tint over its floor, packing crates, tape
    /// across the door and a sign with a padlock, all under one node the room hides on opening.
    /// </summary>
    private static GameObject BuildLockedLook(Scene scene, GameObject room, RoomLayout r, Color color, Vector2 v, Vector2 u, float depth, float length)
    {
        // Everything a closed room shows goes under this node, so hiding it clears the lot. The
        // pieces take no part in navigation, so nothing has to be removed from the obstacles when
        // the room opens.
        var locked = scene.CreateObject("Locked", room.Transform);
        var size = r.Size;
        // Blended 72 per cent of the way to grey, which leaves a trace of the room's own colour.
        Props.Flat(locked, new Vector2(size.X - 0.2f, size.Y - 0.2f), new Vector3(0, 0.035f, 0), Color.Lerp(color, LockedTint, 0.72f));
        // Crates in the back corner, away from the door and the marker.
        var corner = -v * (depth / 2 - 1.6f) + u * (length / 2 - 2.6f);
        Props.Crates(locked, At(corner));
        // Warning tape over the doorway.
        var door = Props.Obj(scene, "Tape", locked.Transform, At(v * (depth / 2 - 0.1f)));
        door.Transform.LocalRotation = Yaw(v);
        // Five stripes in alternating colours fill the doorway exactly: each is 3 / 5 = 0.6 wide,
        // with centres at -1.2, -0.6, 0, 0.6 and 1.2.
        for (var k = 0; k < 5; k++)
            Props.Block(door, new Vector3(RoomDoorWidth / 5f, 0.12f, 0.06f), new Vector3(-RoomDoorWidth / 2 + (k + 0.5f) * RoomDoorWidth / 5f, 0.75f, 0),
                k % 2 == 0 ? Props.Hex("#F2C94C") : Props.Hex("#2B2D33"), unlit: true);
        // A board facing the street with a padlock on it.
        var sign = Props.Obj(scene, "Sign", locked.Transform, At(-v * (depth / 2 - 3.2f) - u * (length / 2 - 2.6f)));
        var board = Props.Hex("#FBF8F3");
        var frame = Props.Hex("#7B8794");
        Props.Block(sign, new Vector3(0.12f, 1.1f, 0.12f), new Vector3(-0.9f, 0, 0.05f), frame);
        Props.Block(sign, new Vector3(0.12f, 1.1f, 0.12f), new Vector3(0.9f, 0, 0.05f), frame);
        Props.Block(sign, new Vector3(2.2f, 1.3f, 0.1f), new Vector3(0, 1.0f, 0), frame);
        // The layers step forward along -z: frame at 0, board at -0.06, padlock at -0.1 and
        // keyhole at -0.15. Keep this order when adding to the sign, or a piece ends up hidden
        // behind another.
        Props.Block(sign, new Vector3(2.0f, 1.1f, 0.04f), new Vector3(0, 1.1f, -0.06f), board);
        var gold = Props.Hex("#F2B233");
        Props.Block(sign, new Vector3(0.56f, 0.46f, 0.08f), new Vector3(0, 1.28f, -0.1f), gold);
        // The padlock's bow is made of two uprights and the crossbar that follows them.
        Props.Block(sign, new Vector3(0.08f, 0.3f, 0.06f), new Vector3(-0.17f, 1.74f, -0.1f), frame);
        Props.Block(sign, new Vector3(0.08f, 0.3f, 0.06f), new Vector3(0.17f, 1.74f, -0.1f), frame);
        Props.Block(sign, new Vector3(0.42f, 0.08f, 0.06f), new Vector3(0, 2.0f, -0.1f), frame);
        Props.Block(sign, new Vector3(0.1f, 0.18f, 0.02f), new Vector3(0, 1.4f, -0.15f), Props.Dark, unlit: true);
        Props.Shadow(sign, 2.6f, 0.8f, 0.2f);
        Renovation(scene, locked, v, depth, length, color);
        return locked;
    }

    /// <summary>
    /// A closed room is being done up: a bed under a dust sheet, a stepladder on a paper sheet with
    /// paint tins, a rolled rug. Gone with the rest of the closed look when the room opens.
    /// </summary>
    private static void Renovation(Scene scene, GameObject locked, Vector2 v, float depth, float length, Color floor)
    {
        // Centred on the room and turned to the door, so the positions below depend just on depth
        // and length. The rug is the exception and hangs from the locked node itself.
        var frame = Props.Obj(scene, "Renovation", locked.Transform, Vector3.Zero);
        frame.Transform.LocalRotation = Yaw(v);
        // In the rotated frame +z points at the door and x runs along the back wall.
        var sheet = Props.Hex("#EEF0F2");
        // Stands near the back wall, about where BuildRooms puts the real beds, which are 1.55
        // from that wall.
        var bed = Props.Obj(scene, "SheetedBed", frame.Transform, new Vector3(-0.4f, 0, -depth / 2 + 1.7f));
        Props.Block(bed, new Vector3(1.1f, 0.6f, 2.1f), Vector3.Zero, sheet);
        Props.Part(bed, PrimitiveShape.Capsule, new Vector3(1.0f, 0.3f, 2.0f), new Vector3(0, 0.62f, 0), Props.Hex("#F7F8FA"));
        Props.Block(bed, new Vector3(1.16f, 0.12f, 2.16f), new Vector3(0, 0, 0), Props.Hex("#DADFE4"));
        Props.Shadow(bed, 1.5f, 2.5f, 0.2f);

        var at = new Vector3(-length / 2 + 2.2f, 0, 0.6f);
        var work = Props.Obj(scene, "Works", frame.Transform, at, 20);
        Props.Flat(work, new Vector2(2.6f, 2.2f), new Vector3(0, 0.045f, 0), Props.Hex("#D9C6A3"));
        var wood = Props.Hex("#E0B36A");
        foreach (var z in new[] { -0.28f, 0.28f })
        {
            var leg = Props.Obj(scene, "Ladder", work.Transform, new Vector3(0, 0.8f, z));
            leg.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, z > 0 ? 0.3f : -0.3f);
            Props.Part(leg, PrimitiveShape.Box, new Vector3(0.08f, 1.7f, 0.06f), new Vector3(-0.3f, 0, 0), wood);
            Props.Part(leg, PrimitiveShape.Box, new Vector3(0.08f, 1.7f, 0.06f), new Vector3(0.3f, 0, 0), wood);
            for (var k = 0; k < 4; k++) Props.Part(leg, PrimitiveShape.Box, new Vector3(0.6f, 0.05f, 0.06f), new Vector3(0, -0.6f + k * 0.4f, 0), wood);
        }
        Color[] paints = [Props.Hex("#2FB3B0"), Props.Hex("#F2C94C"), Props.Hex("#E86A8A")];
        // The count must not pass the length of paints. The remainder shifts the middle tin
        // sideways, giving (0.7, -0.7), (1.05, -0.25) and (0.7, 0.2) instead of a straight row.
        for (var k = 0; k < 3; k++)
        {
            var tin = new Vector3(0.7f + (k % 2) * 0.35f, 0, -0.7f + k * 0.45f);
            Props.Part(work, PrimitiveShape.Cylinder, new Vector3(0.36f, 0.42f, 0.36f), tin + new Vector3(0, 0.21f, 0), Props.Hex("#C9D1D8"));
            Props.Part(work, PrimitiveShape.Cylinder, new Vector3(0.32f, 0.03f, 0.32f), tin + new Vector3(0, 0.43f, 0), paints[k]);
        }
        Props.Shadow(work, 2.4f, 2.2f, 0.16f);

        // Lying across the view whichever way the room faces, so it reads as a roll and not a post.
        var rug = Props.Obj(scene, "RolledRug", locked.Transform, Vector3.Transform(new Vector3(length / 2 - 2.4f, 0.22f, 1.6f), Yaw(v)));
        // A cylinder stands along Y; a quarter turn about Z lays it along X.
        rug.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        Props.Part(rug, PrimitiveShape.Cylinder, new Vector3(0.44f, 2.4f, 0.44f), Vector3.Zero, Color.Lerp(floor, Props.Hex("#7A6A58"), 0.55f));
        // The core is 0.02 longer than the rug, so it shows at both ends instead of sharing a
        // surface with it.
        Props.Part(rug, PrimitiveShape.Cylinder, new Vector3(0.2f, 2.42f, 0.2f), Vector3.Zero, Props.Hex("#F4EBDD"));
    }

    /// <summary>Screens between the beds and a plant and cabinet by the door of every room.</summary>
    private static void RoomFurniture(Scene scene, GameObject room, RoomLayout r, Vector2 v, Vector2 u, float depth, float length, int index)
    {
        // Shown in closed and open rooms alike, since it hangs from the room and not from the
        // locked node. No obstacles are added for it, so walkers can pass through the plant and
        // cabinet.
        var furniture = Props.Obj(scene, "Furniture", room.Transform, Vector3.Zero);
        furniture.Transform.LocalRotation = Yaw(v);
        // In the rotated frame +z points at the door and x runs along the beds.
        var front = depth / 2 - 1.0f;
        var plant = Props.Obj(scene, "Plant", furniture.Transform, new Vector3(length / 2 - 0.9f, 0, front));
        Props.Part(plant, PrimitiveShape.Cylinder, new Vector3(0.6f, 0.55f, 0.6f), new Vector3(0, 0.275f, 0), Props.Hex("#C8643B"));
        Props.Part(plant, PrimitiveShape.Sphere, new Vector3(0.95f, 0.85f, 0.95f), new Vector3(0, 1.0f, 0), Props.Hex("#5BAA6A"));
        Props.Part(plant, PrimitiveShape.Sphere, new Vector3(0.6f, 0.6f, 0.6f), new Vector3(0.1f, 1.45f, 0), Props.Hex("#6FC07D"));
        Props.Shadow(plant, 1.1f, 1.1f);
        var cabinet = Props.Obj(scene, "Cabinet", furniture.Transform, new Vector3(-length / 2 + 1.0f, 0, front));
        Props.Block(cabinet, new Vector3(1.3f, 0.9f, 0.6f), Vector3.Zero, Props.Hex("#E6EDF2"));
        Props.Block(cabinet, new Vector3(1.34f, 0.06f, 0.64f), new Vector3(0, 0.9f, 0), Blankets[index % Blankets.Length]);
        if (r.kind == "xray")
        {
            // A light box for the films, glowing on the cabinet.
            Props.Block(cabinet, new Vector3(0.9f, 0.6f, 0.08f), new Vector3(0, 0.96f, 0.2f), Props.Dark);
            // Set just in front of the dark case on its -z face, which looks into the room and
            // away from the door wall.
            Props.Block(cabinet, new Vector3(0.8f, 0.5f, 0.02f), new Vector3(0, 1.01f, 0.15f), Props.Hex("#DDF3FF"), unlit: true);
        }
        Props.Shadow(cabinet, 1.6f, 0.9f, 0.2f);
    }

    /// <summary>The hall: an entrance mat, a runner to the desk, waiting chairs and a drinks corner in the front strips.</summary>
    private static void BuildLobby(Scene scene, Transform parent, LevelLayout l, NavSurfaceSource nav)
    {
        // The mat is laid in any case; the furniture needs enough free depth between the street
        // wall and the nearest room.
        var lobby = Props.Obj(scene, "Lobby", parent, Vector3.Zero);
        var teal = Props.Hex("#2F7F86");
        Props.Flat(lobby, new Vector2(l.entranceWidth - 0.8f, 1.8f), At(new Vector2(l.entranceX, l.floorMin.Y + 1.1f), 0.03f), teal);
        // The strip between the front wall and the first rooms is free on both sides.
        var front = l.floorMax.Y;
        foreach (var r in l.rooms) front = MathF.Min(front, r.min.Y);
        var depth = front - l.floorMin.Y;
        // In a shallower strip, the row and its obstacles would crowd the way in, so neither is
        // built. A depth of exactly 2.4 still passes.
        if (depth < 2.4f) return;
        // The row stands 0.75 off the line where the nearest room begins, which leaves the street
        // side of the strip to walk in.
        var z = front - 0.75f;
        var seats = new[] { Props.Hex("#2FB3B0"), Props.Hex("#F2C94C") };
        const int chairs = 5;
        const float pitch = 0.8f;
        var left = l.floorMin.X + 1.2f;
        for (var i = 0; i < chairs; i++)
            Props.Chair(scene, lobby.Transform, new Vector3(left + i * pitch, 0, z), 0, seats[i % 2]);
        Props.Block(lobby, new Vector3(0.9f, 0.42f, 0.6f), new Vector3(left + chairs * pitch + 0.4f, 0, z), Props.Hex("#E2D3BE"));
        // One box stands for the whole row, the five chairs and the low block after them: 5 x 0.8
        // + 1.6 = 5.6 long, from left - 0.8 to left + 4.8. It follows the chair count, so changing
        // the constant moves it too.
        nav.Obstacles.Add(new NavObstacle(new Vector3(left + chairs * pitch / 2, 0.5f, z), new Vector3(chairs * pitch + 1.6f, 1f, 0.8f)) { Name = "Chairs" });

        // The second group is laid out from the right wall inwards: vending machine, cooler, then
        // three chairs.
        var right = l.floorMax.X - 0.9f;
        var vend = Props.Obj(scene, "Vending", lobby.Transform, new Vector3(right, 0, z - 0.2f), -90);
        Props.Block(vend, new Vector3(1.2f, 1.9f, 0.8f), Vector3.Zero, Props.Hex("#E05A5A"));
        Props.Block(vend, new Vector3(0.8f, 1.1f, 0.02f), new Vector3(-0.1f, 0.6f, 0.41f), Props.Hex("#FFF3D6"), unlit: true);
        Props.Shadow(vend, 1.6f, 1.4f);
        var cooler = Props.Obj(scene, "Cooler", lobby.Transform, new Vector3(right - 1.6f, 0, z));
        Props.Block(cooler, new Vector3(0.5f, 1.0f, 0.5f), Vector3.Zero, Color.White);
        Props.Part(cooler, PrimitiveShape.Cylinder, new Vector3(0.4f, 0.5f, 0.4f), new Vector3(0, 1.25f, 0), Props.Hex("#9FD8F0"));
        Props.Shadow(cooler, 0.8f, 0.8f);
        for (var i = 0; i < 3; i++)
            Props.Chair(scene, lobby.Transform, new Vector3(right - 2.8f - i * pitch, 0, z), 0, Props.Hex("#7FA8E0"));
        // Covers machine, cooler and chairs with one box from right - 4.5 to right + 0.5. Its size
        // is fixed, so it must be changed by hand if pieces are added or moved.
        nav.Obstacles.Add(new NavObstacle(new Vector3(right - 2f, 0.5f, z), new Vector3(5f, 1f, 1.2f)) { Name = "Vending" });
    }

    /// <summary>
    /// Makes the bed with the crate, standing places, patient figure and obstacle that belong to
    /// it, and returns the BaseBed that holds them. In the bed's own frame +z points at the door.
    /// The crate and the patient start hidden while the bed itself is left visible.
    /// </summary>
    private static BaseBed BuildBed(Scene scene, Transform parent, int index, Vector2 center, Vector2 v, Vector2 u, Color accent, NavSurfaceSource nav)
    {
        var go = scene.CreateObject($"Bed{index}", parent);
        go.Transform.Position = At(center);
        go.Transform.Rotation = Yaw(v);

        var visual = scene.CreateObject("Visual", go.Transform);
        Props.Bed(visual, accent);
        // A bed that has just been unpacked catches the light for a moment.
        visual.AddComponent<ShineEffect>();

        // The crate a new bed arrives in: tap it to unpack.
        var box = scene.CreateObject("UnlockBox", go.Transform);
        var green = Props.Hex("#2E9E5B");
        Props.Block(box, new Vector3(1.1f, 1.0f, 1.1f), new Vector3(0, 0.1f, 0), Props.Hex("#F2C94C"));
        Props.Block(box, new Vector3(1.14f, 0.12f, 1.14f), new Vector3(0, 1.0f, 0), Props.Hex("#E0A93A"));
        Props.Block(box, new Vector3(0.16f, 1.02f, 1.16f), new Vector3(0, 0.1f, 0), Props.Hex("#E0A93A"));
        Props.Block(box, new Vector3(0.6f, 0.14f, 0.16f), new Vector3(0, 1.12f, 0), green, unlit: true);
        Props.Block(box, new Vector3(0.16f, 0.14f, 0.6f), new Vector3(0, 1.12f, 0), green, unlit: true);
        Props.Shadow(box, 1.6f, 1.6f, 0.28f);
        // The tap box is larger than the crate, 1.4 against 1.1, which makes it easier to hit.
        var boxButton = TapTarget.Attach(box, new Vector3(0, 0.6f, 0), new Vector3(1.4f, 1.4f, 1.4f), TapTarget.CrateTag);
        // A waiting crate breathes, so it reads as something to tap.
        box.AddComponent<Scaler>();
        box.SetActive(false);

        // The end of the bed nearest the door, half a bed length from the centre. The three
        // standing places are measured from here. For a bed at (0,0) with a North door: foot (0,
        // 1.2), assistant (1, 2), entry (0, 2.1), exit (0, 2.7).
        var foot = center + v * 1.2f;
        // The standing places are children of the room, not of the bed, and are set by world
        // position and rotation; moving the bed object later would not carry them along.
        var assistantPos = scene.CreateObject("AssistantPosition", parent);
        var ap = foot + v * 0.8f + u * 1.0f;
        assistantPos.Transform.Position = At(ap);
        // Faces the middle of the bed from the side, while the entry looks at the bed and the exit
        // looks at the door.
        assistantPos.Transform.Rotation = Yaw(Vector2.Normalize(center - ap));
        var entry = scene.CreateObject("CustomerEntryPosition", parent);
        entry.Transform.Position = At(foot + v * 0.9f);
        entry.Transform.Rotation = Yaw(-v);
        var exit = scene.CreateObject("CustomerExitPosition", parent);
        exit.Transform.Position = At(foot + v * 1.5f);
        exit.Transform.Rotation = Yaw(v);

        var lyingNode = scene.CreateObject("Patient", go.Transform);
        // Raised to the mattress and shifted 1.0 towards the foot, because the figure's origin is
        // at its feet. The quarter turn back about X then lays it with its head towards the back
        // wall.
        lyingNode.Transform.LocalPosition = new Vector3(0, 0.78f, 1.0f);
        lyingNode.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        var dummy = FigureBuilder.Build(scene, lyingNode.Transform, shadow: false);
        // Hidden from the start, with the reference kept on the bed so that it can be shown later.
        dummy.gameObject.SetActive(false);

        // The box is 2.4 long along the bed's own z, so it needs the bed's rotation; unturned, it
        // would lie across the bed in rooms with East or West doors. The rotation is set before it
        // joins the list.
        var obstacle = new NavObstacle(At(center, 0.5f), new Vector3(1.25f, 1f, 2.4f)) { Name = "Bed" };
        obstacle.SetRotation(Yaw(v));
        nav.Obstacles.Add(obstacle);

        var bed = new BaseBed
        {
            rootMesh = visual,
            unlockBoxRoot = box,
            unlockedBoxButton = boxButton,
            assistantPosition = assistantPos.Transform,
            customerEntryPosition = entry.Transform,
            customerExitPosition = exit.Transform,
            dummyCharacter = dummy,
            obstacle = obstacle,
            boxClickVfx = at => BoxOpenEffect.Spawn(scene, at, go.Transform),
        };
        bed.animator = go.AddComponent<AnimatorState>();
        go.AddComponent(bed);
        return bed;
    }

    /// <summary>
    /// Builds the counter with one customer slot, one staff slot and one screen for each place.
    /// Customers stand on the -z side, towards the street, and staff on the +z side. Returns the
    /// FrontDesk once its barriers are listed.
    /// </summary>
    private static FrontDesk BuildDesk(Scene scene, Transform parent, LevelLayout l, NavSurfaceSource nav)
    {
        var go = scene.CreateObject("FrontDesk", parent);
        go.Transform.Position = At(l.deskPosition);
        var customers = scene.CreateObject("CustomerSlots", go.Transform);
        var assistants = scene.CreateObject("AssistantSlots", go.Transform);
        var n = l.deskCounters;
        var s = l.deskSpacing;
        var width = n * s;
        var counter = Props.Obj(scene, "Counter", go.Transform, Vector3.Zero);
        Props.Block(counter, new Vector3(width, 1.05f, 0.8f), Vector3.Zero, Props.Wood);
        Props.Block(counter, new Vector3(width + 0.2f, 0.08f, 1.0f), new Vector3(0, 1.05f, 0), Props.Cream);
        Props.Block(counter, new Vector3(width + 0.02f, 0.16f, 0.04f), new Vector3(0, 0.5f, -0.41f), Props.Hex("#2FA7A3"));
        Props.Block(counter, new Vector3(0.5f, 1.05f, 0.9f), new Vector3(-width / 2 - 0.2f, 0, 0), Props.Hex("#B87A4B"));
        Props.Block(counter, new Vector3(0.5f, 1.05f, 0.9f), new Vector3(width / 2 + 0.2f, 0, 0), Props.Hex("#B87A4B"));
        Props.Shadow(counter, width + 1.8f, 2.4f, 0.24f);
        // The sign hangs behind the staff, so it never hides them.
        var sign = Props.Obj(scene, "Sign", go.Transform, new Vector3(0, 0, 2.6f));
        Props.Block(sign, new Vector3(0.14f, 2.5f, 0.14f), new Vector3(-width / 2 + 0.6f, 0, 0), Props.Metal);
        Props.Block(sign, new Vector3(0.14f, 2.5f, 0.14f), new Vector3(width / 2 - 0.6f, 0, 0), Props.Metal);
        Props.Block(sign, new Vector3(width - 0.6f, 0.7f, 0.14f), new Vector3(0, 2.3f, 0), Props.Hex("#2FA7A3"));
        Props.Block(sign, new Vector3(0.7f, 0.18f, 0.04f), new Vector3(0, 2.56f, -0.08f), Color.White, unlit: true);
        Props.Block(sign, new Vector3(0.18f, 0.5f, 0.04f), new Vector3(0, 2.4f, -0.08f), Color.White, unlit: true);
        // Blocks the counter between its end blocks. The slots lie 1.3 from the middle, well
        // outside its half depth of 0.4, so walkers can reach them.
        nav.Obstacles.Add(new NavObstacle(At(l.deskPosition, 0.5f), new Vector3(width, 1f, 0.8f)) { Name = "Counter" });
        var desk = new FrontDesk();
        for (var i = 0; i < n; i++)
        {
            // Centres the places on the desk for odd and even counts: three places with spacing 2
            // give -2, 0 and 2, and two places give -1 and 1.
            var x = (-(n - 1) / 2f + i) * s;
            var cs = scene.CreateObject($"Customer{i}", customers.Transform);
            cs.Transform.LocalPosition = new Vector3(x, 0, -1.3f);
            var asl = scene.CreateObject($"Assistant{i}", assistants.Transform);
            asl.Transform.LocalPosition = new Vector3(x, 0, 1.3f);
            // Half a turn, so that staff face the customers; the customer slots keep the default
            // facing towards +z.
            asl.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            var screen = Props.Obj(scene, $"Screen{i}", go.Transform, new Vector3(x, 1.09f, 0.15f));
            Props.Block(screen, new Vector3(0.08f, 0.22f, 0.08f), Vector3.Zero, Props.Dark);
            Props.Block(screen, new Vector3(0.7f, 0.45f, 0.06f), new Vector3(0, 0.22f, 0), Props.Dark);
            Props.Block(screen, new Vector3(0.62f, 0.37f, 0.02f), new Vector3(0, 0.26f, -0.035f), Props.Screen, unlit: true);
            // Without barriers the rest of the loop is skipped, and nothing is added to the desk's
            // barricades. Code that needs to run for each place must go above this line.
            if (!l.deskBarriers) continue;
            var barrier = scene.CreateObject($"Barrier{i}", go.Transform);
            // Half a spacing to the left of the slot, so the ropes run between queues. Slots at
            // -2, 0 and 2 get barriers at -3, -1 and 1.
            barrier.Transform.LocalPosition = new Vector3(x - s / 2, 0, -1.5f);
            FigureBuilder.Part(scene, barrier.Transform, "Post", PrimitiveShape.Cylinder, new Vector3(0.14f, 0.9f, 0.14f), new Vector3(0, 0.45f, 0.6f), Props.Hex("#C9A227"));
            FigureBuilder.Part(scene, barrier.Transform, "Foot", PrimitiveShape.Cylinder, new Vector3(0.4f, 0.06f, 0.4f), new Vector3(0, 0.03f, 0.6f), Props.Hex("#C9A227"));
            // A node of its own at the post, with the rope reaching 1.2 away from it along -z, so
            // turning this node swings the rope about the post end.
            var bar = scene.CreateObject("Bar", barrier.Transform);
            bar.Transform.LocalPosition = new Vector3(0, 0.85f, 0.6f);
            FigureBuilder.Part(scene, bar.Transform, "Rope", PrimitiveShape.Box, new Vector3(0.06f, 0.06f, 1.2f), new Vector3(0, 0, -0.6f), new Color(0.8f, 0.15f, 0.2f));
            var gate = new BarrierGate { bar = bar.Transform };
            gate.animator = barrier.AddComponent<AnimatorState>();
            barrier.AddComponent(gate);
            // Added in the order of the places, so barrier i belongs to slot i.
            desk.barricades.Add(gate);
        }
        go.AddComponent(desk);
        return desk;
    }

    /// <summary>
    /// Each spot gets all three shapes, paper, can and peel, as named children. SetRefs is called
    /// when they exist and the Trash is attached; the spot is hidden after that, so a level starts
    /// with no litter showing.
    /// </summary>
    private static void BuildLitter(Scene scene, Transform parent, LevelLayout l)
    {
        var node = scene.CreateObject("Litter", parent);
        for (var i = 0; i < l.litter.Count; i++)
        {
            var spot = scene.CreateObject($"Trash{i}", node.Transform);
            spot.Transform.Position = At(l.litter[i]);
            // Sized to read at the widest framing of the largest hospitals (about 25 pixels a unit).
            var paper = scene.CreateObject("Paper", spot.Transform);
            FigureBuilder.Part(scene, paper.Transform, "Sheet", PrimitiveShape.Box, new Vector3(1.0f, 0.08f, 0.8f), new Vector3(0, 0.04f, 0), Color.White);
            FigureBuilder.Part(scene, paper.Transform, "Ball", PrimitiveShape.Sphere, new Vector3(0.6f), new Vector3(0.55f, 0.3f, 0.2f), new Color(0.9f, 0.9f, 0.85f));
            var can = scene.CreateObject("Can", spot.Transform);
            // The quarter turn about Z lays the can on its side along X. The peel is turned about
            // X instead and lies along Z.
            FigureBuilder.Part(scene, can.Transform, "Body", PrimitiveShape.Cylinder, new Vector3(0.5f, 0.8f, 0.5f), new Vector3(0, 0.25f, 0), new Color(0.85f, 0.15f, 0.15f)).transform.LocalRotation =
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            var peel = scene.CreateObject("Peel", spot.Transform);
            FigureBuilder.Part(scene, peel.Transform, "Peel", PrimitiveShape.Capsule, new Vector3(0.4f, 1.0f, 0.4f), new Vector3(0, 0.2f, 0), new Color(0.98f, 0.85f, 0.2f)).transform.LocalRotation =
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            var trash = new Trash { colliderButton = TapTarget.Attach(spot, new Vector3(0, 0.4f, 0), new Vector3(1.8f, 1.0f, 1.8f), "Trash") };
            spot.AddComponent(trash);
            trash.SetRefs();
            spot.SetActive(false);
        }
    }

    /// <summary>
    /// The home node keeps the position, and the figure below it can move on its own. The figure
    /// starts both inactive and at scale zero, so activating it is not enough to make it visible:
    /// its scale has to be raised as well.
    /// </summary>
    private static void BuildJanitor(Scene scene, Transform parent, LevelLayout l)
    {
        var home = scene.CreateObject("Janitor", parent);
        home.Transform.Position = At(l.janitorHome);
        var go = scene.CreateObject("JanitorFigure", home.Transform);
        go.SetActive(false);
        var skin = FigureBuilder.Build(scene, go.Transform);
        skin.SetSkin(("body_porter_green", "head_man_short_dark", "misc_none"));
        FigureBuilder.Part(scene, go.Transform, "Broom", PrimitiveShape.Cylinder, new Vector3(0.07f, 1.6f, 0.07f), new Vector3(0.45f, 0.8f, 0.2f), new Color(0.6f, 0.42f, 0.2f));
        FigureBuilder.AddBody(go);
        var janitor = new Janitor { characterSkin = skin };
        go.AddComponent(janitor);
        go.Transform.LocalScale = Vector3.Zero;
    }

    /// <summary>
    /// Builds both gates at the same spot over the entrance. They overlap, so one of them has to be
    /// hidden at a time; the golden one starts hidden.
    /// </summary>
    private static (GameObject normal, GameObject golden) BuildGates(Scene scene, Transform parent, LevelLayout l)
    {
        var node = scene.CreateObject("Gates", parent);
        var at = new Vector2(l.entranceX, l.floorMin.Y);
        // Shared by both gates, so a change in the basic shape keeps them alike; carpet adds the
        // golden extras.
        GameObject Arch(string name, Color pillar, Color top, bool carpet)
        {
            var g = scene.CreateObject(name, node.Transform);
            g.Transform.Position = At(at);
            var w = l.entranceWidth;
            // The pillars are 0.6 wide and shifted out by 0.3, so their inner faces lie exactly at
            // the edges of the entrance width and take nothing from the way in.
            FigureBuilder.Part(scene, g.Transform, "PillarL", PrimitiveShape.Box, new Vector3(0.6f, 3f, 0.7f), new Vector3(-w / 2 - 0.3f, 1.5f, 0), pillar);
            FigureBuilder.Part(scene, g.Transform, "PillarR", PrimitiveShape.Box, new Vector3(0.6f, 3f, 0.7f), new Vector3(w / 2 + 0.3f, 1.5f, 0), pillar);
            FigureBuilder.Part(scene, g.Transform, "Lintel", PrimitiveShape.Box, new Vector3(w + 1.6f, 0.6f, 0.9f), new Vector3(0, 3.2f, 0), top);
            Props.Shadow(g, w + 2.4f, 1.6f, 0.22f);
            FigureBuilder.Part(scene, g.Transform, "Sign", PrimitiveShape.Box, new Vector3(1.2f, 0.9f, 0.1f), new Vector3(0, 4.1f, -0.1f), new Color(0.9f, 0.15f, 0.2f));
            // The cross lies in front of the sign on the -z side, so it is read from the street.
            FigureBuilder.Part(scene, g.Transform, "CrossH", PrimitiveShape.Box, new Vector3(0.6f, 0.18f, 0.06f), new Vector3(0, 4.1f, -0.17f), Color.White, unlit: true);
            FigureBuilder.Part(scene, g.Transform, "CrossV", PrimitiveShape.Box, new Vector3(0.18f, 0.6f, 0.06f), new Vector3(0, 4.1f, -0.17f), Color.White, unlit: true);
            if (carpet)
            {
                // Gold knobs and stars on the lintel and a red carpet with gold edges: the gate of a star hospital.
                var gold = Props.Hex("#FFD34D");
                FigureBuilder.Part(scene, g.Transform, "KnobL", PrimitiveShape.Sphere, new Vector3(0.8f), new Vector3(-w / 2 - 0.3f, 3.9f, 0), gold);
                FigureBuilder.Part(scene, g.Transform, "KnobR", PrimitiveShape.Sphere, new Vector3(0.8f), new Vector3(w / 2 + 0.3f, 3.9f, 0), gold);
                // Steps from -1 to 1, giving one star near each end of the lintel.
                for (var k = -1; k <= 1; k += 2)
                    FigureBuilder.Part(scene, g.Transform, "Star", PrimitiveShape.Sphere, new Vector3(0.4f, 0.4f, 0.1f), new Vector3(k * (w / 2 - 0.6f), 3.2f, -0.5f), Props.Hex("#FFF4B8"), unlit: true);
                // Centred 4 out with a length of 8, so it starts at the gate and runs towards the
                // street. The gold edges sit on its two borders, 0.005 higher so that they show
                // above it.
                FigureBuilder.Part(scene, g.Transform, "Carpet", PrimitiveShape.Quad, new Vector3(w - 0.6f, 1, 8f), new Vector3(0, 0.03f, -4f), Props.Hex("#C8102E"));
                FigureBuilder.Part(scene, g.Transform, "EdgeL", PrimitiveShape.Quad, new Vector3(0.18f, 1, 8f), new Vector3(-w / 2 + 0.3f, 0.035f, -4f), gold);
                FigureBuilder.Part(scene, g.Transform, "EdgeR", PrimitiveShape.Quad, new Vector3(0.18f, 1, 8f), new Vector3(w / 2 - 0.3f, 0.035f, -4f), gold);
            }
            return g;
        }
        var normal = Arch("NormalGate", new Color(0.85f, 0.88f, 0.92f), new Color(0.3f, 0.5f, 0.75f), false);
        var golden = Arch("GoldenGate", Props.Hex("#F5C542"), Props.Hex("#E2A521"), true);
        golden.SetActive(false);
        return (normal, golden);
    }

    /// <summary>
    /// Two glass leaves, each half the entrance wide, meet in the middle. The trigger, the
    /// AutomaticDoors and the sliding visual share one object, which lets SlidingDoorVisual find
    /// the AnimatorState there.
    /// </summary>
    private static void BuildDoors(Scene scene, Transform parent, LevelLayout l)
    {
        var go = scene.CreateObject("AutomaticDoors", parent);
        go.Transform.Position = At(new Vector2(l.entranceX, l.floorMin.Y));
        var w = l.entranceWidth;
        var left = FigureBuilder.Part(scene, go.Transform, "LeafL", PrimitiveShape.Box, new Vector3(w / 2, 2.4f, 0.08f), new Vector3(-w / 4, 1.2f, 0), new Color(0.65f, 0.85f, 0.95f, 0.55f));
        var right = FigureBuilder.Part(scene, go.Transform, "LeafR", PrimitiveShape.Box, new Vector3(w / 2, 2.4f, 0.08f), new Vector3(w / 4, 1.2f, 0), new Color(0.65f, 0.85f, 0.95f, 0.55f));
        // Four units deep around the door line, so it reaches 2 to each side and notices people
        // coming in as well as going out.
        var trigger = new BoxCollider(go, new Vector3(w, 2f, 4f)) { Center = new Vector3(0, 1f, 0), IsTrigger = true };
        WorldPhysics.Of(scene).Add(trigger);
        var doors = new AutomaticDoors { trigger = trigger };
        doors.animator = go.AddComponent<AnimatorState>();
        go.AddComponent(doors);
        // The travel is a little under a leaf's width. SlidingDoorVisual works out the closed
        // positions from this value, so it must stay w / 2 - 0.1 as long as the leaves are placed
        // at w / 4.
        go.AddComponent(new SlidingDoorVisual { left = left.transform, right = right.transform, travel = w / 2 - 0.1f });
    }

    /// <summary>
    /// Builds the figure turned to the street, hides it and returns its tap target, which Build
    /// stores in Level.
    /// </summary>
    private static TapTarget BuildInvestor(Scene scene, Transform parent, LevelLayout l)
    {
        var go = scene.CreateObject("Investor", parent);
        go.Transform.Position = At(l.investor);
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var skin = FigureBuilder.Build(scene, go.Transform);
        skin.SetSkin(("body_suit_grey", "head_man_glasses", "misc_none"));
        FigureBuilder.Part(scene, go.Transform, "Briefcase", PrimitiveShape.Box, new Vector3(0.6f, 0.45f, 0.16f), new Vector3(0.62f, 0.6f, 0), new Color(0.35f, 0.22f, 0.12f));
        FigureBuilder.Part(scene, go.Transform, "TopHat", PrimitiveShape.Cylinder, new Vector3(0.5f, 0.5f, 0.5f), new Vector3(0, 2.35f, 0), Props.Hex("#22252B"));
        FigureBuilder.Part(scene, go.Transform, "Brim", PrimitiveShape.Cylinder, new Vector3(0.8f, 0.05f, 0.8f), new Vector3(0, 2.1f, 0), Props.Hex("#22252B"));
        // Turned a quarter about X so that the coin stands upright with its flat face to the
        // street.
        FigureBuilder.Part(scene, go.Transform, "Coin", PrimitiveShape.Cylinder, new Vector3(0.8f, 0.12f, 0.8f), new Vector3(0, 3.2f, 0), Props.Hex("#FFC93C"), unlit: true).transform.LocalRotation =
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        go.AddComponent<CoinSpin>();
        var button = TapTarget.Attach(go, new Vector3(0, 1f, 0), new Vector3(1.4f, 2.4f, 1.4f));
        go.SetActive(false);
        return button;
    }

    /// <summary>
    /// A doctor walks by following a separate target object: WaypointCycler moves the target along
    /// the route, and the doctor's ObjectAutoMove has that target as its goal. Both start at the
    /// first point.
    /// </summary>
    private static void BuildDoctors(Scene scene, Transform parent, LevelLayout l)
    {
        var node = scene.CreateObject("Doctors", parent);
        for (var i = 0; i < l.doctors.Count; i++)
        {
            var route = l.doctors[i];
            // A route without points has no starting place, so it gets neither target nor doctor.
            // The numbers in the names still follow the layout's list.
            if (route.Count == 0) continue;
            var target = scene.CreateObject($"DoctorTarget{i}", node.Transform);
            target.Transform.Position = At(route[0]);
            // The wait grows by one second for each doctor, 5, 6, 7 and so on, so they do not all
            // set off together.
            target.AddComponent(new WaypointCycler { points = route.ConvertAll(p => At(p)), dwell = 5f + i });
            var doctor = CharacterTemplates.DoctorPrefab.Instantiate(scene, node.Transform);
            doctor.Transform.Position = At(route[0]);
            // The doctor prefab must carry an ObjectAutoMove, otherwise the next line fails on
            // null.
            var mover = doctor.GetComponent<ObjectAutoMove>()!;
            mover.targetPosition = target.Transform;
        }
    }

    /// <summary>
    /// Each layout entry packs a car into one vector: X and Y are the plan position, and Z is the
    /// heading in degrees. Cars take a configured skin if there is one and plain colours if not;
    /// the obstacle is the same for both.
    /// </summary>
    private static void BuildCars(Scene scene, Transform parent, LevelLayout l, NavSurfaceSource nav)
    {
        var node = scene.CreateObject("Cars", parent);
        var variants = Looks.Config?.cars;
        for (var i = 0; i < l.cars.Count; i++)
        {
            var c = l.cars[i];
            var pos = new Vector2(c.X, c.Y);
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, c.Z * MathF.PI / 180f);
            if (variants is { Count: > 0 })
            {
                var skin = CarSkin.Create(scene, $"Car{i}", variants, node.Transform);
                // Each visual of the skin is given its shape first, and SetSkin then picks by name
                // among them.
                foreach (var v in skin.carVisual) CarLook(scene, v.gameObject.Transform, v.data);
                skin.transform.Position = At(pos);
                skin.transform.Rotation = rot;
                // Steps through the variants by three, so neighbours differ from the listed order:
                // with four variants, cars 0 to 3 get 1, 0, 3 and 2.
                var variant = variants[(i * 3 + 1) % variants.Count];
                // Uses the variant's first extra item, or an empty name if it has none.
                skin.SetSkin((variant.name, variant.miscItems.Count > 0 ? variant.miscItems[0].name : ""));
            }
            else
            {
                var car = scene.CreateObject($"Car{i}", node.Transform);
                car.Transform.Position = At(pos);
                car.Transform.Rotation = rot;
                CarLook(scene, car.Transform, null);
            }
            var o = new NavObstacle(At(pos, 0.5f), new Vector3(2f, 1f, 4f)) { Name = "Car" };
            // The box is 4 long along z, so it has to turn with the car before it is added.
            o.SetRotation(rot);
            nav.Obstacles.Add(o);
        }
    }

    /// <summary>
    /// Draws a car body under parent. With no data, or a colour that does not parse, it falls back
    /// to a blue body with pale trim, so a bad entry still gives a visible car.
    /// </summary>
    private static void CarLook(Scene scene, Transform parent, CarVariantData? data)
    {
        var primary = data != null && Color.TryParseHex(data.primary, out var p) ? p : new Color(0.3f, 0.5f, 0.85f);
        var secondary = data != null && Color.TryParseHex(data.secondary, out var s) ? s : new Color(0.85f, 0.9f, 0.95f);
        // Chosen by a word in the model name, ignoring case; it also raises the extra items from
        // 1.3 to 1.6 so that they sit on the higher roof.
        var tall = data != null && (data.model.Contains("van", StringComparison.OrdinalIgnoreCase) || data.model.Contains("ambulance", StringComparison.OrdinalIgnoreCase));
        Props.CarBody(scene, parent.gameObject, primary, secondary, tall);
        if (data?.miscItems != null)
            foreach (var m in data.miscItems)
            {
                // The item's node must already exist as "Misc" and then its name below parent; an
                // item without one is skipped.
                var misc = parent.Find("Misc")?.Find(m.name);
                if (misc == null) continue;
                var mc = Color.TryParseHex(m.primary, out var col) ? col : Color.White;
                FigureBuilder.Part(scene, misc, "Shape", PrimitiveShape.Box, new Vector3(1.0f, 0.2f, 0.4f), new Vector3(0, tall ? 1.6f : 1.3f, -0.2f), mc);
            }
    }
}

/// <summary>Moves its object through a list of points, waiting a while at each (the target a doctor follows).</summary>
public sealed class WaypointCycler : Component
{
    /// <summary>
    /// Visited in list order and then from the start again. The object's starting place is not set
    /// here; BuildDoctors puts it on the first point.
    /// </summary>
    public List<Vector3> points = new();
    /// <summary>
    /// Seconds spent at each point before jumping to the next.
    /// </summary>
    public float dwell = 5f;
    private int _index;
    private float _timer;

    protected override void Update()
    {
        // With one point or none there is nowhere to go, so the object stays put.
        if (points.Count < 2) return;
        _timer += Time.DeltaTime;
        if (_timer < dwell) return;
        // Restarts from zero, so time past the limit is dropped and there is at most one step in a
        // frame, even after a long one.
        _timer = 0f;
        // The object jumps straight to the new point; the follower supplies the walking. With
        // three points and a dwell of 5, it moves to point 1 after about 5 seconds, to 2 after 10
        // and back to 0 after 15.
        _index = (_index + 1) % points.Count;
        transform.Position = points[_index];
    }
}

/// <summary>Slides the two door leaves apart while the door's "Open" parameter is set.</summary>
public sealed class SlidingDoorVisual : Component
{
    /// <summary>
    /// Both must be set before anything moves; LateUpdate does nothing while either is null.
    /// </summary>
    public Transform? left, right;
    /// <summary>
    /// How far each leaf slides, and also the basis for its closed position.
    /// </summary>
    public float travel = 2f;
    private AnimatorState? _animator;
    /// <summary>
    /// How far the doors are open, from 0 for closed to 1 for fully apart.
    /// </summary>
    private float _open;

    /// <summary>
    /// Needs the AnimatorState on the same object; without one the doors count as closed.
    /// </summary>
    protected override void Awake() => _animator = GetComponent<AnimatorState>();

    protected override void LateUpdate()
    {
        if (left == null || right == null) return;
        var target = _animator != null && _animator.GetBool("Open") ? 1f : 0f;
        // Exact comparison works because the Min and Max below land on exactly 1 or 0. A door at
        // rest is therefore left alone.
        if (_open == target) return;
        // Changes by 3 a second, so a full move takes a third of a second. If the parameter flips
        // halfway, the leaves turn back from where they are.
        _open = target > _open ? MathF.Min(1f, _open + Time.DeltaTime * 3f) : MathF.Max(0f, _open - Time.DeltaTime * 3f);
        var y = left.LocalPosition.Y;
        // Gives back the leaf's closed offset, w / 4. For an entrance 4 wide, travel is 1.9 and
        // this is 1.9 / 2 + 0.05 = 1, where BuildDoors placed the leaves, so they start without a
        // jump. Fully open they stand at -2.9 and 2.9.
        var quarter = travel / 2 + 0.05f;
        left.LocalPosition = new Vector3(-quarter - _open * travel, y, 0);
        right.LocalPosition = new Vector3(quarter + _open * travel, y, 0);
    }
}
