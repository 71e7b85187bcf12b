/*
 * Builds a fixed sample hospital out of primitives and hands back a ShowcaseCast holding its
 * camera, its people and the anchor points for markers. Build makes one root object, then lays
 * down ground, floors, walls, furniture, street and people beneath it, and sets up the camera
 * last. The helpers share no stored layout: they repeat the same world coordinates, so moving a
 * wall, bed or door means changing the matching numbers elsewhere. The building spans x -12 to 12
 * and z -8 to 8, with the entrance at z -8 and the rooms behind z 1.
 */
using System.Numerics;
using Caremont.Runtime.Cameras;
using Caremont.Runtime.Core;
using Caremont.Runtime.Randomness;
using Caremont.Runtime.Rendering;
using static _Game.Scripts.UI.World.ShowcaseParts;

namespace _Game.Scripts.UI.World;

/// <summary>What the showcase director animates: who stands where.</summary>
public sealed class ShowcaseCast
{
    /// <summary>
    /// Stays null until Build has placed everything else, so the helpers that receive the cast must
    /// not read it.
    /// </summary>
    public CameraComponent Camera = null!;
    public readonly List<ShowcaseFigure> DeskStaff = new();
    public readonly List<ShowcaseFigure> Queue = new();
    public readonly List<ShowcaseFigure> InBed = new();
    public readonly List<ShowcaseFigure> RoomStaff = new();
    /// <summary>
    /// Holds the waiting people who stand still as well as those on loops, so an entry here may
    /// have no ShowcaseWalker.
    /// </summary>
    public readonly List<ShowcaseFigure> Walkers = new();
    /// <summary>
    /// The index is the room number, and the closed room has an entry too.
    /// </summary>
    public readonly List<Transform> RoomAnchors = new();
    /// <summary>
    /// Filled in step with InBed: the anchor at index i hangs over the patient at index i.
    /// </summary>
    public readonly List<Transform> BedAnchors = new();
    /// <summary>
    /// Adds up the lists, so a figure put in two of them would count twice. The scene as built
    /// gives 2 + 4 + 4 + 2 + 28 = 40.
    /// </summary>
    public int Characters => DeskStaff.Count + Queue.Count + InBed.Count + RoomStaff.Count + Walkers.Count;
}

/// <summary>
/// A sample hospital built from primitives: lobby, front desk with its queue, three
/// treatment rooms (one still closed), a waiting corner, the street with a car.
/// </summary>
public static class WorldShowcaseScene
{
    /// <summary>
    /// The showcase also starts its own pitch and yaw from these two constants, so the first arrow
    /// key turns the view from where Build left it instead of making it jump.
    /// </summary>
    public const float PitchDegrees = 50f;
    public const float YawDegrees = 0f;
    /// <summary>
    /// Four units more than the 24 between the side walls, which leaves a margin of 2 on either
    /// side.
    /// </summary>
    public const float ViewWidth = 28f;
    /// <summary>World units kept visible top to bottom, so wide windows still show the rooms' back wall.</summary>
    public const float ViewHeight = 18.5f;
    /// <summary>The ground point at the centre of the view.</summary>
    public static readonly Vector3 Focus = new(0, 0, -0.6f);

    private static readonly Color TileA = Hex("#F4ECDF");
    private static readonly Color TileB = Hex("#E9DDCB");
    private static readonly Color Wall = Hex("#FBF8F3");
    private static readonly Color Trim = Hex("#2FA7A3");

    public static ShowcaseCast Build(Scene scene, GameRandom random)
    {
        var cast = new ShowcaseCast();
        var world = scene.CreateObject("Hospital");
        var t = world.Transform;

        // The random source is used by Lobby, Street and People, in that order. Swapping them, or
        // adding a draw to one, changes the sizes, speeds and figures that come after it for the
        // same seed.
        Grounds(scene, t);
        Floors(scene, t);
        Walls(scene, t);
        Rooms(scene, t, cast);
        Lobby(scene, t, cast, random);
        Street(scene, t, random);
        People(scene, t, cast, random);

        var camObj = scene.CreateObject("Camera");
        var cam = camObj.AddComponent<CameraComponent>();
        var rotation = OrthographicCamera.RotationFromPitchYaw(PitchDegrees, YawDegrees);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        camObj.Transform.LocalRotation = rotation;
        // Backs the camera off along its line of sight so that Focus stays in the centre. The
        // showcase uses the same distance of 60 when it re-aims, and the far clip of 200 leaves
        // room for the scene beyond Focus.
        camObj.Transform.LocalPosition = Focus - forward * 60f;
        cam.Camera.HorizontalSize = ViewWidth;
        cam.Camera.FarClip = 200f;
        // Comes after the transform and lens values are set, so that the camera picks up the final
        // ones.
        cam.Sync();
        cast.Camera = cam;
        return cast;
    }

    private static void Grounds(Scene scene, Transform t)
    {
        var g = Obj(scene, "Grounds", t, Vector3.Zero);
        // Box is placed by its centre: 0.2 high at -0.42 puts the lawn's top at -0.32, which is
        // where the stripes, 0.02 high at -0.31, begin.
        Box(g, new Vector3(90, 0.2f, 70), new Vector3(0, -0.42f, 2), Hex("#A8D08D"));
        // Lawn stripes behind the building.
        for (var i = 0; i < 4; i++)
            Box(g, new Vector3(90, 0.02f, 2.5f), new Vector3(0, -0.31f, 11 + i * 5), Hex("#9CC783"));
        // The foundation's top is at -0.05, below the floor surface at 0 but above the tiles'
        // undersides at -0.1, so it shows through the gaps between tiles as grout.
        Box(g, new Vector3(26.2f, 0.5f, 17.2f), new Vector3(0, -0.3f, 0), Hex("#D9CCB8"));
    }

    private static void Floors(Scene scene, Transform t)
    {
        var f = Obj(scene, "Floor", t, Vector3.Zero);
        const float tile = 1.5f;
        // 16 by 6 tiles of 1.5 cover x -12 to 12 and z -8 to 1, ending where the room fronts
        // stand. The first tile is centred at (-11.25, -7.25), and an odd or even ix + iz picks
        // the colour.
        for (var ix = 0; ix < 16; ix++)
        for (var iz = 0; iz < 6; iz++)
        {
            var x = -12f + tile * (ix + 0.5f);
            var z = -8f + tile * (iz + 0.5f);
            Box(f, new Vector3(tile - 0.05f, 0.1f, tile - 0.05f), new Vector3(x, -0.05f, z), ((ix + iz) & 1) == 0 ? TileA : TileB);
        }
        // Room floors: soft tints per room, the closed one grey.
        Box(f, new Vector3(7.9f, 0.1f, 7f), new Vector3(-8, -0.05f, 4.5f), Hex("#D7EEE6"));
        // Each room floor is 7.9 wide on an 8 unit pitch. The 0.1 gap left between neighbours is
        // hidden under a partition 0.24 thick.
        Box(f, new Vector3(7.9f, 0.1f, 7f), new Vector3(0, -0.05f, 4.5f), Hex("#DDE8F6"));
        Box(f, new Vector3(7.9f, 0.1f, 7f), new Vector3(8, -0.05f, 4.5f), Hex("#CDD2D8"));
        // Entrance mat and a path to the desk.
        Box(f, new Vector3(3.2f, 0.03f, 1.6f), new Vector3(0, 0.01f, -7.1f), Hex("#2F7F86"));
        Box(f, new Vector3(1.2f, 0.02f, 3.4f), new Vector3(0, 0.01f, -5.2f), Hex("#F0C9A8"));
    }

    private static void WallRun(GameObject w, Vector3 from, Vector3 to)
    {
        // Runs must follow the x or z axis, since the longer axis alone decides which way the box
        // lies; a diagonal would come out straight. The thickness added to the length closes the
        // corners where runs meet. From (-4, 0, 1) to (-4, 0, 8) gives a box 0.24 by 0.9 by 7.24
        // centred on z 4.5.
        const float h = 0.9f, thick = 0.24f;
        var centre = (from + to) * 0.5f;
        var along = to - from;
        var size = MathF.Abs(along.X) > MathF.Abs(along.Z)
            ? new Vector3(MathF.Abs(along.X) + thick, h, thick)
            : new Vector3(thick, h, MathF.Abs(along.Z) + thick);
        Block(w, size, centre, Wall);
        // The wall block stands on its base while the trim is placed by its centre, so h + 0.04
        // rests the 0.08 high strip exactly on top.
        Box(w, new Vector3(size.X + 0.08f, 0.08f, size.Z + 0.08f), centre + new Vector3(0, h + 0.04f, 0), Trim);
    }

    private static void Walls(Scene scene, Transform t)
    {
        var w = Obj(scene, "Walls", t, Vector3.Zero);
        WallRun(w, new Vector3(-12, 0, 8), new Vector3(12, 0, 8));
        WallRun(w, new Vector3(-12, 0, -8), new Vector3(-12, 0, 8));
        WallRun(w, new Vector3(12, 0, -8), new Vector3(12, 0, 8));
        // The front wall stops at x -2 and resumes at 2, leaving the entrance that the last
        // walking loop in People passes through.
        WallRun(w, new Vector3(-12, 0, -8), new Vector3(-2, 0, -8));
        WallRun(w, new Vector3(2, 0, -8), new Vector3(12, 0, -8));
        // Room partitions and their fronts, each with a door gap.
        WallRun(w, new Vector3(-4, 0, 1), new Vector3(-4, 0, 8));
        WallRun(w, new Vector3(4, 0, 1), new Vector3(4, 0, 8));
        foreach (var cx in new[] { -8f, 0f, 8f })
        {
            // The door is 2.2 wide between run ends, or 1.96 clear once the added thickness is
            // taken off. The staff loop in People goes through at x -8 and 0, so the gaps must
            // stay centred on those rooms.
            WallRun(w, new Vector3(cx - 4, 0, 1), new Vector3(cx - 1.1f, 0, 1));
            WallRun(w, new Vector3(cx + 1.1f, 0, 1), new Vector3(cx + 4, 0, 1));
        }
        // Door posts at the entrance.
        Block(w, new Vector3(0.35f, 1.5f, 0.35f), new Vector3(-2.1f, 0, -8), Trim);
        Block(w, new Vector3(0.35f, 1.5f, 0.35f), new Vector3(2.1f, 0, -8), Trim);
    }

    private static void Rooms(Scene scene, Transform t, ShowcaseCast cast)
    {
        var blankets = new[] { Hex("#2FB3B0"), Hex("#F28C7A"), Hex("#7FA8E0") };
        for (var r = 0; r < 3; r++)
        {
            // Room centres fall at x -8, 0 and 8, the same values that Walls uses for the fronts
            // and People for the rounds.
            var cx = -8f + r * 8f;
            var room = Obj(scene, "Room" + r, t, new Vector3(cx, 0, 4.5f));
            var anchor = Obj(scene, "RoomIcon", room.Transform, new Vector3(0, 1.9f, -3.0f));
            // Added before the closed room is skipped below, so that indices keep matching room
            // numbers. The anchor ends up at (cx, 1.9, 1.5) in the world, just inside the door.
            cast.RoomAnchors.Add(anchor.Transform);
            if (r == 2)
            {
                // Closed for now: crates and a sheet of plastic.
                Block(room, new Vector3(1.2f, 0.9f, 1.2f), new Vector3(-1.6f, 0, 1.2f), Hex("#C9A27A"));
                Block(room, new Vector3(0.9f, 0.7f, 0.9f), new Vector3(-0.4f, 0, 1.8f), Hex("#B98E64"));
                // Stands on the first crate, whose height of 0.9 is this one's base.
                Block(room, new Vector3(0.8f, 0.6f, 0.8f), new Vector3(-1.5f, 0.9f, 1.2f), Hex("#D5B38C"));
                Block(room, new Vector3(2.2f, 0.04f, 0.3f), new Vector3(0, 0.02f, -3.3f), Hex("#F2C94C"));
                Block(room, new Vector3(0.3f, 1.6f, 0.3f), new Vector3(2.4f, 0, 1.5f), Hex("#9AA7B3"));
                Block(room, new Vector3(1.8f, 0.12f, 0.5f), new Vector3(2.4f, 1.6f, 1.5f), Hex("#9AA7B3"));
                continue;
            }
            for (var b = 0; b < 3; b++)
            {
                // Beds sit at -2.6, 0 and 2.6 from the room's centre, at world z 5.9. People
                // repeats these places as plain world coordinates, so a bed moved here leaves its
                // patient behind unless both are changed.
                var bx = -2.6f + b * 2.6f;
                Bed(scene, room.Transform, new Vector3(bx, 0, 1.4f), 0, blankets[(b + r) % blankets.Length]);
                // A screen between beds.
                if (b < 2) Block(room, new Vector3(0.06f, 1.1f, 1.5f), new Vector3(bx + 1.3f, 0, 1.9f), Hex("#CFE3EC"));
            }
            // A cabinet with a trim slab as its top: the slab's base of 0.8 is the cabinet's
            // height.
            Block(room, new Vector3(1.2f, 0.8f, 0.5f), new Vector3(-3.2f, 0, -2.8f), Hex("#E6EDF2"));
            Block(room, new Vector3(1.24f, 0.06f, 0.54f), new Vector3(-3.2f, 0.8f, -2.8f), Trim);
            Plant(scene, room.Transform, new Vector3(3.3f, 0, -2.9f), 0.9f);
        }
    }

    private static void Lobby(Scene scene, Transform t, ShowcaseCast cast, GameRandom random)
    {
        var desk = Obj(scene, "FrontDesk", t, new Vector3(0, 0, -2.6f));
        var wood = Hex("#C98B5A");
        // The size passed in is replaced because the desk is far wider than deep: 6.6 reaches the
        // outer faces of the side wings, 2.9 + 0.4 on either side.
        MeshRenderer.AddBlobShadow(desk, 1f, 0.22f).Size = new Vector3(6.6f, 1f, 2.6f);
        Block(desk, new Vector3(5.0f, 1.0f, 0.8f), Vector3.Zero, wood);
        Block(desk, new Vector3(5.2f, 0.08f, 1.0f), new Vector3(0, 1.0f, 0), Hex("#FAF7F2"));
        // Sits at -0.41 so that it stands 0.03 proud of the desk's front face at -0.4; flush with
        // it, the two surfaces would flicker.
        Block(desk, new Vector3(5.02f, 0.14f, 0.04f), new Vector3(0, 0.55f, -0.41f), Trim);
        Block(desk, new Vector3(0.8f, 1.0f, 1.8f), new Vector3(-2.9f, 0, 0.5f), wood);
        Block(desk, new Vector3(0.8f, 1.0f, 1.8f), new Vector3(2.9f, 0, 0.5f), wood);
        foreach (var x in new[] { -1.2f, 1.2f })
        {
            Block(desk, new Vector3(0.08f, 0.25f, 0.08f), new Vector3(x, 1.08f, 0.15f), Hex("#3A4452"));
            Box(desk, new Vector3(0.7f, 0.45f, 0.06f), new Vector3(x, 1.55f, 0.15f), Hex("#3A4452"));
            // The lit picture reaches 0.015 out of the monitor's -z face, so it shows from the
            // entrance side rather than being buried in the casing.
            Box(desk, new Vector3(0.62f, 0.37f, 0.02f), new Vector3(x, 1.55f, 0.115f), Hex("#7DD3E8")).Unlit = true;
        }
        // A floating sign over the desk.
        Block(desk, new Vector3(0.12f, 2.4f, 0.12f), new Vector3(-2.4f, 0, 1.0f), Hex("#9AA7B3"));
        Block(desk, new Vector3(0.12f, 2.4f, 0.12f), new Vector3(2.4f, 0, 1.0f), Hex("#9AA7B3"));
        Box(desk, new Vector3(5.0f, 0.6f, 0.12f), new Vector3(0, 2.5f, 1.0f), Trim);
        // Two crossed bars make a white cross on the sign, their backs touching its face at z
        // 0.94.
        Box(desk, new Vector3(0.5f, 0.14f, 0.02f), new Vector3(0, 2.5f, 0.93f), Color.White).Unlit = true;
        Box(desk, new Vector3(0.14f, 0.5f, 0.02f), new Vector3(0, 2.5f, 0.93f), Color.White).Unlit = true;

        // Waiting corner on the left.
        var seats = new[] { Hex("#2FB3B0"), Hex("#F2C94C") };
        // Two rows of four chairs, at z -4.2 and -5.8. The row also indexes seats, so a third row
        // needs a third colour.
        for (var row = 0; row < 2; row++)
        for (var i = 0; i < 4; i++)
            Chair(scene, t, new Vector3(-10.2f + i * 0.75f, 0, -4.2f - row * 1.6f), 180, seats[row]);
        Block(Obj(scene, "Table", t, new Vector3(-7.6f, 0, -5.0f)), new Vector3(0.8f, 0.45f, 0.8f), Vector3.Zero, Hex("#E2D3BE"));

        // Right: vending machine, water cooler, benches.
        var vend = Obj(scene, "Vending", t, new Vector3(10.9f, 0, -2.0f), -90);
        // The unit is turned by -90 so that its +z face, which carries the lit panel, looks into
        // the lobby and away from the side wall.
        Block(vend, new Vector3(1.2f, 1.9f, 0.8f), Vector3.Zero, Hex("#E05A5A"));
        Box(vend, new Vector3(0.8f, 1.2f, 0.02f), new Vector3(-0.1f, 1.15f, 0.41f), Hex("#FFF3D6")).Unlit = true;
        MeshRenderer.AddBlobShadow(vend, 1.6f, 0.25f);
        var cooler = Obj(scene, "Cooler", t, new Vector3(10.9f, 0, -3.6f));
        Block(cooler, new Vector3(0.5f, 1.0f, 0.5f), Vector3.Zero, Color.White);
        Part(cooler, PrimitiveShape.Cylinder, new Vector3(0.4f, 0.5f, 0.4f), new Vector3(0, 1.25f, 0), Hex("#9FD8F0"));
        for (var i = 0; i < 3; i++) Chair(scene, t, new Vector3(7.2f + i * 0.8f, 0, -6.6f), 180, Hex("#7FA8E0"));

        foreach (var p in new[] { new Vector3(-11.2f, 0, -7.2f), new Vector3(11.2f, 0, -7.2f), new Vector3(-11.2f, 0, 0.2f), new Vector3(11.2f, 0, 0.2f), new Vector3(-3.2f, 0, -7.3f), new Vector3(3.2f, 0, -7.3f) })
            Plant(scene, t, p, random.Range(0.9f, 1.15f));
    }

    private static void Street(Scene scene, Transform t, GameRandom random)
    {
        var s = Obj(scene, "Street", t, Vector3.Zero);
        // The pavement runs from z -8.6, the edge of the foundation, to -11.2, where the road
        // begins. Its top is at -0.25 and the road's at -0.28, the heights used for street walkers
        // and cars.
        Box(s, new Vector3(90, 0.1f, 2.6f), new Vector3(0, -0.3f, -9.9f), Hex("#DAD3C7"));
        Box(s, new Vector3(90, 0.1f, 5.2f), new Vector3(0, -0.33f, -13.8f), Hex("#5C6470"));
        for (var i = -9; i <= 9; i++) Box(s, new Vector3(1.6f, 0.02f, 0.16f), new Vector3(i * 4f, -0.27f, -13.8f), Hex("#F3F1EA"));
        // Zebra crossing to the entrance.
        for (var i = 0; i < 6; i++) Box(s, new Vector3(2.8f, 0.02f, 0.4f), new Vector3(0, -0.27f, -11.6f - i * 0.8f), Hex("#F3F1EA"));
        var leaves = new[] { Hex("#5FA777"), Hex("#4E9A6A"), Hex("#79B865") };
        for (var i = 0; i < 8; i++)
        {
            var x = -22f + i * 6.3f;
            // Keeps the way to the entrance free of trees. The steps of 6.3 from -22 bring the
            // nearest trunks to -3.1 and 3.2. A skipped tree draws no random scale, so it would
            // also shift the later draws.
            if (MathF.Abs(x) < 3f) continue;
            Tree(scene, t, new Vector3(x, -0.25f, -9.6f), random.Range(0.8f, 1.05f), leaves[i % 3]);
        }
        for (var i = 0; i < 7; i++) Tree(scene, t, new Vector3(-15f + i * 5f, -0.3f, 10.5f + (i & 1)), random.Range(0.9f, 1.3f), leaves[(i + 1) % 3]);
        Tree(scene, t, new Vector3(-14.5f, -0.3f, -3f), 1.1f, leaves[0]);
        Tree(scene, t, new Vector3(14.5f, -0.3f, 1f), 1.2f, leaves[2]);

        // A parked ambulance by the entrance and a car driving past.
        var amb = Car(scene, t, new Vector3(5.2f, -0.28f, -12.4f), 90, Color.White);
        Block(amb, new Vector3(1.74f, 0.12f, 3.64f), new Vector3(0, 0.42f, 0), Hex("#E84A4A"));
        Block(amb, new Vector3(0.5f, 0.14f, 0.3f), new Vector3(0, 1.4f, -0.2f), Hex("#4DA3FF")).Unlit = true;
        var car = Car(scene, t, new Vector3(-20f, -0.28f, -15.1f), 90, Hex("#F2B134"));
        var drive = car.AddComponent<ShowcaseWalker>();
        drive.Speed = 5f;
        // The car heads for the first point at once, so it drives from x -20 to -34 before going
        // along z -15.1 and back along -12.6, one side of the centre line each way.
        drive.Path = [new Vector3(-34, -0.28f, -15.1f), new Vector3(34, -0.28f, -15.1f), new Vector3(34, -0.28f, -12.6f), new Vector3(-34, -0.28f, -12.6f)];
    }

    private static void People(Scene scene, Transform t, ShowcaseCast cast, GameRandom random)
    {
        cast.DeskStaff.Add(ShowcaseFigure.Build(scene, t, new Vector3(-1.2f, 0, -1.7f), 180, true, random));
        cast.DeskStaff.Add(ShowcaseFigure.Build(scene, t, new Vector3(1.2f, 0, -1.7f), 180, true, random));
        // The low bit of i picks the side and the rest picks the row, giving (-1.2, -3.7), (1.2,
        // -3.7), (-1.2, -4.8) and (1.2, -4.8): two lines of two, in front of the two desk staff.
        for (var i = 0; i < 4; i++)
            cast.Queue.Add(ShowcaseFigure.Build(scene, t, new Vector3(-1.2f + (i & 1) * 2.4f, 0, -3.7f - (i >> 1) * 1.1f), 0, false, random));

        // Patients lying in their beds.
        var beds = new[] { new Vector3(-10.6f, 0, 5.9f), new Vector3(-5.4f, 0, 5.9f), new Vector3(0f, 0, 5.9f), new Vector3(2.6f, 0, 5.9f) };
        foreach (var b in beds)
        {
            // A half turn about the diagonal between +y and +z swaps those two axes, so the body
            // stretches towards +z from its feet. The feet are therefore set 0.8 back from the
            // bed's centre, and 0.83 up to lie on top of it.
            var f = ShowcaseFigure.Build(scene, t, b + new Vector3(0, 0.83f, -0.8f), 0, false, random);
            // Lying on the back, head on the pillow: up becomes +z and forward becomes up.
            f.transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0, 1, 1)), MathF.PI);
            // The blob shadow would tip over along with the body, so it is switched off for
            // patients in bed.
            foreach (var c in f.gameObject.Components)
                if (c is MeshRenderer { Shape: PrimitiveShape.Blob } r) r.enabled = false;
            cast.InBed.Add(f);
            // Placed from the bed rather than parented to the figure, so the turn applied above
            // does not move the anchor.
            cast.BedAnchors.Add(Obj(scene, "BedAnchor", t, b + new Vector3(0, 1.7f, 0)).Transform);
        }

        // Staff doing rounds in the open rooms.
        for (var r = 0; r < 2; r++)
        {
            var cx = -8f + r * 8f;
            var f = ShowcaseFigure.Build(scene, t, new Vector3(cx - 2.5f, 0, 3.2f), 0, true, random);
            var w = f.gameObject.AddComponent<ShowcaseWalker>();
            w.Speed = 1.3f;
            w.PauseAtCorner = 1.2f;
            // The first corner is the spot where the figure is built, so its first update counts
            // as an arrival and it waits 1.2 seconds before setting off. The loop keeps to z 2.2
            // to 3.2, between the room front and the beds.
            w.Path = [new Vector3(cx - 2.5f, 0, 3.2f), new Vector3(cx + 2.6f, 0, 3.2f), new Vector3(cx + 2.6f, 0, 2.2f), new Vector3(cx - 2.5f, 0, 2.2f)];
            cast.RoomStaff.Add(f);
        }

        // Waiting patients standing about.
        foreach (var p in new[] { new Vector3(-9.6f, 0, -2.8f), new Vector3(-6.4f, 0, -3.6f), new Vector3(-8.2f, 0, -7.0f), new Vector3(8.6f, 0, -5.4f), new Vector3(9.6f, 0, -2.6f), new Vector3(-10.8f, 0, -1.4f) })
            cast.Walkers.Add(ShowcaseFigure.Build(scene, t, p, random.Range(-180f, 180f), false, random));

        // People walking in the lobby, along the street and to the rooms.
        Vector3[][] loops =
        [
            [new(-3.5f, 0, -6.5f), new(-3.5f, 0, -0.3f), new(3.5f, 0, -0.3f), new(3.5f, 0, -6.5f)],
            [new(-11f, 0, -0.6f), new(-5f, 0, -0.6f), new(-5f, 0, -2.6f), new(-11f, 0, -2.6f)],
            [new(5f, 0, -0.5f), new(10.5f, 0, -0.5f), new(10.5f, 0, -4.5f), new(5f, 0, -4.5f)],
            [new(-8f, 0, 0.2f), new(-8f, 0, 2.6f), new(-8f, 0, 0.2f), new(0f, 0, 0.2f), new(0f, 0, 2.6f), new(0f, 0, 0.2f)],
            [new(-26f, -0.25f, -9.6f), new(26f, -0.25f, -9.6f), new(26f, -0.25f, -10.4f), new(-26f, -0.25f, -10.4f)],
            [new(0f, 0, -7.6f), new(0f, -0.25f, -10.0f), new(-1f, -0.25f, -10.2f), new(-1f, 0, -7.6f)],
        ];
        // Needs one entry for each loop above, in the same order; the total here is 22 people.
        var perLoop = new[] { 5, 3, 3, 3, 6, 2 };
        for (var l = 0; l < loops.Length; l++)
        {
            var path = loops[l];
            for (var i = 0; i < perLoop[l]; i++)
            {
                // Integer division spreads people over the corners. Five people on four corners
                // start at 0, 0, 1, 2 and 3; the two sharing a corner drift apart through their
                // random speeds.
                var start = i * path.Length / perLoop[l];
                // Everyone on the loop through the room doors is staff, as is the first person on
                // the lobby loop.
                var staff = l == 3 || (l == 0 && i == 0);
                var f = ShowcaseFigure.Build(scene, t, path[start % path.Length], 0, staff, random);
                var w = f.gameObject.AddComponent<ShowcaseWalker>();
                w.Speed = random.Range(1.2f, 1.9f);
                // A walker begins with index 0 of its path, so the loop is turned to start at the
                // corner where this figure stands. Otherwise it would first cut across to the
                // loop's first point.
                w.Path = Rotate(path, start);
                cast.Walkers.Add(f);
            }
        }
    }

    private static Vector3[] Rotate(Vector3[] path, int start)
    {
        // Returns a new array and leaves the shared loop untouched for the next walker. The index
        // wraps at the end: four corners with start 2 come out as 2, 3, 0, 1.
        var copy = new Vector3[path.Length];
        for (var i = 0; i < path.Length; i++) copy[i] = path[(start + i) % path.Length];
        return copy;
    }
}
