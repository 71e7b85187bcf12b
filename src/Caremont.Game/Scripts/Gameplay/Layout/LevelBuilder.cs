using System.Numerics;
using _Game.Scripts.Characters;
using _Game.Scripts.Characters.Skins;
using Caremont.Runtime.Core;
using Caremont.Runtime.Navigation;
using Caremont.Runtime.Physics;
using Caremont.Runtime.Rendering;

namespace _Game.Scripts.Gameplay.Layout;

/// <summary>
/// Turns a floor plan into the level object: building, rooms with beds, counter,
/// areas, litter, janitor, gates, doors, investor, doctors, cars, the three
/// country variants and the camera, plus the walkable floors and obstacles.
/// </summary>
public static class LevelBuilder
{
    public const float WallHeight = 1.3f;
    public const float WallThickness = 0.3f;
    public const float RoomDoorWidth = 3f;

    public static Prefab Prefab(LevelLayout layout) => new(layout.id, (scene, parent) => Build(scene, parent, layout));

    public static Vector3 At(Vector2 p, float y = 0f) => new(p.X, y, p.Y);

    public static GameObject Build(Scene scene, Transform? parent, LevelLayout l)
    {
        var root = scene.CreateObject("Level", parent);
        root.SetActive(false);
        var t = root.Transform;
        var nav = new NavSurfaceSource { CellSize = 0.25f, AgentRadius = 0.3f, SnapDistance = 2f };
        nav.Floors.Add(NavFloor.Rectangle(l.floorMin.X, l.floorMin.Y, l.floorMax.X, l.floorMax.Y));
        nav.Floors.Add(NavFloor.Rectangle(l.plazaMin.X, l.plazaMin.Y, l.plazaMax.X, l.plazaMax.Y));

        var level = new Level { navSource = nav };

        EnvironmentBuilder.Build(scene, t, l);
        BuildShell(scene, t, l, nav);
        BuildRooms(scene, t, l, nav);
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
        foreach (var d in l.decor) nav.Obstacles.Add(new NavObstacle(At(d), new Vector3(0.7f, 1, 0.7f)) { Name = "Decor" });

        var cam = scene.CreateObject("Camera", t);
        var rig = new LevelCamera { start = new Vector2(l.entranceX, l.deskPosition.Y - LevelCamera.GroundOffset) };
        cam.AddComponent(rig);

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

    private static readonly Color WallColor = new(0.93f, 0.93f, 0.9f);

    private static void Wall(Scene scene, Transform parent, NavSurfaceSource nav, Vector2 a, Vector2 b, Color color, float height = WallHeight)
    {
        var d = b - a;
        var length = d.Length();
        if (length < 0.05f) return;
        var center = (a + b) * 0.5f;
        var horizontal = MathF.Abs(d.X) >= MathF.Abs(d.Y);
        var size = horizontal ? new Vector3(length + WallThickness, height, WallThickness) : new Vector3(WallThickness, height, length + WallThickness);
        var go = scene.CreateObject("Wall", parent);
        go.Transform.Position = At(center);
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Box;
        r.Size = size;
        r.Offset = new Vector3(0, height / 2, 0);
        r.Color = color;
        nav.Obstacles.Add(new NavObstacle(At(center, height / 2), size) { Name = "Wall" });
    }

    /// <summary>A wall from a to b with a centred gap of <paramref name="gap"/> at <paramref name="gapAt"/> along it.</summary>
    private static void WallWithGap(Scene scene, Transform parent, NavSurfaceSource nav, Vector2 a, Vector2 b, Vector2 gapAt, float gap, Color color)
    {
        var dir = Vector2.Normalize(b - a);
        var along = Vector2.Dot(gapAt - a, dir);
        var length = (b - a).Length();
        var g0 = Math.Clamp(along - gap / 2, 0, length);
        var g1 = Math.Clamp(along + gap / 2, 0, length);
        Wall(scene, parent, nav, a, a + dir * g0, color);
        Wall(scene, parent, nav, a + dir * g1, b, color);
    }

    private static void BuildShell(Scene scene, Transform parent, LevelLayout l, NavSurfaceSource nav)
    {
        var shell = scene.CreateObject("Building", parent).Transform;
        var min = l.floorMin;
        var max = l.floorMax;
        WallWithGap(scene, shell, nav, new Vector2(min.X, min.Y), new Vector2(max.X, min.Y), new Vector2(l.entranceX, min.Y), l.entranceWidth, WallColor);
        Wall(scene, shell, nav, new Vector2(min.X, max.Y), new Vector2(max.X, max.Y), WallColor, 2.2f);
        Wall(scene, shell, nav, new Vector2(min.X, min.Y), new Vector2(min.X, max.Y), WallColor, 2.2f);
        Wall(scene, shell, nav, new Vector2(max.X, min.Y), new Vector2(max.X, max.Y), WallColor, 2.2f);
    }

    private static Vector2 DoorDir(DoorSide side) => side switch
    {
        DoorSide.East => new Vector2(1, 0),
        DoorSide.West => new Vector2(-1, 0),
        DoorSide.North => new Vector2(0, 1),
        _ => new Vector2(0, -1),
    };

    private static Quaternion Yaw(Vector2 dir) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Y));

    private static readonly Color[] RoomColors =
    {
        new(0.62f, 0.84f, 0.93f), new(0.72f, 0.9f, 0.72f), new(0.98f, 0.82f, 0.62f),
        new(0.86f, 0.76f, 0.95f), new(0.98f, 0.75f, 0.78f), new(0.8f, 0.9f, 0.6f),
    };

    private static void BuildRooms(Scene scene, Transform parent, LevelLayout l, NavSurfaceSource nav)
    {
        var generators = scene.CreateObject("Generators", parent).Transform;
        for (var i = 0; i < l.rooms.Count; i++)
        {
            var r = l.rooms[i];
            var color = RoomColors[i % RoomColors.Length];
            var go = scene.CreateObject($"Room{i}_{r.room}", generators);
            var c = r.Center;
            go.Transform.Position = At(c);
            var size = r.Size;

            var floor = FigureBuilder.Part(scene, go.Transform, "Floor", PrimitiveShape.Quad, new Vector3(size.X - 0.1f, 1, size.Y - 0.1f), new Vector3(0, 0.02f, 0), color);
            _ = floor;

            // Walls: skip a side that lies on the building's own wall.
            var a = r.min; var b = new Vector2(r.max.X, r.min.Y); var cc = r.max; var d = new Vector2(r.min.X, r.max.Y);
            var doorDir = DoorDir(r.door);
            var doorAt = c + doorDir * (r.door is DoorSide.East or DoorSide.West ? size.X / 2 : size.Y / 2);
            void Side(Vector2 p, Vector2 q, DoorSide side)
            {
                var onShell = (side == DoorSide.South && MathF.Abs(p.Y - l.floorMin.Y) < 0.05f)
                    || (side == DoorSide.North && MathF.Abs(p.Y - l.floorMax.Y) < 0.05f)
                    || (side == DoorSide.West && MathF.Abs(p.X - l.floorMin.X) < 0.05f)
                    || (side == DoorSide.East && MathF.Abs(p.X - l.floorMax.X) < 0.05f);
                if (onShell) return;
                if (side == r.door) WallWithGap(scene, go.Transform, nav, p, q, doorAt, RoomDoorWidth, WallColor);
                else Wall(scene, go.Transform, nav, p, q, WallColor);
            }
            Side(a, b, DoorSide.South);
            Side(d, cc, DoorSide.North);
            Side(a, d, DoorSide.West);
            Side(b, cc, DoorSide.East);

            TreatmentRoom room = r.kind == "xray" ? new XRay() : new TreatmentRoom();

            var locked = scene.CreateObject("Locked", go.Transform);
            FigureBuilder.Part(scene, locked.Transform, "Cover", PrimitiveShape.Box, new Vector3(size.X - 0.4f, 0.25f, size.Y - 0.4f), new Vector3(0, 0.13f, 0), new Color(0.42f, 0.44f, 0.48f));
            FigureBuilder.Part(scene, locked.Transform, "Lock", PrimitiveShape.Box, new Vector3(1.2f, 1f, 0.5f), new Vector3(0, 0.8f, 0), new Color(0.95f, 0.78f, 0.2f));
            FigureBuilder.Part(scene, locked.Transform, "Shackle", PrimitiveShape.Cylinder, new Vector3(0.8f, 0.2f, 0.8f), new Vector3(0, 1.45f, 0), new Color(0.75f, 0.75f, 0.8f)).transform.LocalRotation =
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

            var iconAnchor = scene.CreateObject("UIAnchorIcon", go.Transform);
            iconAnchor.Transform.LocalPosition = new Vector3(0, 3.2f, 0);
            var popupAnchor = scene.CreateObject("UIAnchorUpgradePopup", go.Transform);
            popupAnchor.Transform.LocalPosition = new Vector3(0, 2f, 0);

            room.lockedRoot = locked;
            room.uiAnchorIcon = iconAnchor.Transform;
            room.uiAnchorUpgradePopup = popupAnchor.Transform;
            room.interactButton = TapTarget.Attach(go, new Vector3(0, 0.5f, 0), new Vector3(size.X, 1f, size.Y));

            var depth = r.door is DoorSide.East or DoorSide.West ? size.X : size.Y;
            var length = r.door is DoorSide.East or DoorSide.West ? size.Y : size.X;
            var u = new Vector2(MathF.Abs(doorDir.Y), MathF.Abs(doorDir.X));
            for (var k = 0; k < r.beds; k++)
            {
                var bedCenter = c - doorDir * (depth / 2 - 0.35f - 1.2f) + u * (-length / 2 + (k + 0.5f) * length / r.beds);
                room.beds.Add(BuildBed(scene, go.Transform, k, bedCenter, doorDir, u, color, nav));
            }
            go.AddComponent(room);
        }
    }

    private static BaseBed BuildBed(Scene scene, Transform parent, int index, Vector2 center, Vector2 v, Vector2 u, Color accent, NavSurfaceSource nav)
    {
        var go = scene.CreateObject($"Bed{index}", parent);
        go.Transform.Position = At(center);
        go.Transform.Rotation = Yaw(v);

        var visual = scene.CreateObject("Visual", go.Transform);
        FigureBuilder.Part(scene, visual.Transform, "Frame", PrimitiveShape.Box, new Vector3(1.25f, 0.45f, 2.4f), new Vector3(0, 0.3f, 0), new Color(0.85f, 0.87f, 0.9f));
        FigureBuilder.Part(scene, visual.Transform, "Mattress", PrimitiveShape.Box, new Vector3(1.15f, 0.16f, 2.3f), new Vector3(0, 0.6f, 0), Color.White);
        FigureBuilder.Part(scene, visual.Transform, "Blanket", PrimitiveShape.Box, new Vector3(1.2f, 0.08f, 1.4f), new Vector3(0, 0.7f, 0.35f), new Color(accent.r * 0.75f, accent.g * 0.75f, accent.b * 0.9f));
        FigureBuilder.Part(scene, visual.Transform, "Pillow", PrimitiveShape.Box, new Vector3(0.8f, 0.14f, 0.4f), new Vector3(0, 0.75f, -0.85f), new Color(0.97f, 0.97f, 1f));
        FigureBuilder.Part(scene, visual.Transform, "Headboard", PrimitiveShape.Box, new Vector3(1.25f, 0.9f, 0.1f), new Vector3(0, 0.65f, -1.2f), new Color(0.55f, 0.62f, 0.72f));
        FigureBuilder.Part(scene, visual.Transform, "Monitor", PrimitiveShape.Box, new Vector3(0.45f, 0.35f, 0.1f), new Vector3(0.95f, 1.35f, -1.0f), new Color(0.15f, 0.2f, 0.25f));
        FigureBuilder.Part(scene, visual.Transform, "Pole", PrimitiveShape.Cylinder, new Vector3(0.06f, 1.3f, 0.06f), new Vector3(0.95f, 0.65f, -1.0f), new Color(0.7f, 0.7f, 0.75f));

        var box = scene.CreateObject("UnlockBox", go.Transform);
        FigureBuilder.Part(scene, box.Transform, "Crate", PrimitiveShape.Box, new Vector3(1.0f), new Vector3(0, 0.6f, 0), new Color(0.98f, 0.8f, 0.25f));
        FigureBuilder.Part(scene, box.Transform, "Plus", PrimitiveShape.Box, new Vector3(0.5f, 0.12f, 0.12f), new Vector3(0, 1.15f, 0), new Color(0.2f, 0.65f, 0.3f), unlit: true);
        FigureBuilder.Part(scene, box.Transform, "PlusV", PrimitiveShape.Box, new Vector3(0.12f, 0.12f, 0.5f), new Vector3(0, 1.15f, 0), new Color(0.2f, 0.65f, 0.3f), unlit: true);
        var boxButton = TapTarget.Attach(box, new Vector3(0, 0.6f, 0), new Vector3(1.4f, 1.4f, 1.4f));
        box.SetActive(false);

        var foot = center + v * 1.2f;
        var assistantPos = scene.CreateObject("AssistantPosition", parent);
        var ap = foot + v * 0.8f + u * 1.0f;
        assistantPos.Transform.Position = At(ap);
        assistantPos.Transform.Rotation = Yaw(Vector2.Normalize(center - ap));
        var entry = scene.CreateObject("CustomerEntryPosition", parent);
        entry.Transform.Position = At(foot + v * 0.9f);
        entry.Transform.Rotation = Yaw(-v);
        var exit = scene.CreateObject("CustomerExitPosition", parent);
        exit.Transform.Position = At(foot + v * 1.5f);
        exit.Transform.Rotation = Yaw(v);

        var lyingNode = scene.CreateObject("Patient", go.Transform);
        lyingNode.Transform.LocalPosition = new Vector3(0, 0.55f, 0.95f);
        lyingNode.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        var dummy = FigureBuilder.Build(scene, lyingNode.Transform);
        dummy.gameObject.SetActive(false);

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
        };
        bed.animator = go.AddComponent<AnimatorState>();
        go.AddComponent(bed);
        return bed;
    }

    private static FrontDesk BuildDesk(Scene scene, Transform parent, LevelLayout l, NavSurfaceSource nav)
    {
        var go = scene.CreateObject("FrontDesk", parent);
        go.Transform.Position = At(l.deskPosition);
        var customers = scene.CreateObject("CustomerSlots", go.Transform);
        var assistants = scene.CreateObject("AssistantSlots", go.Transform);
        var n = l.deskCounters;
        var s = l.deskSpacing;
        var width = n * s;
        FigureBuilder.Part(scene, go.Transform, "Counter", PrimitiveShape.Box, new Vector3(width, 1.1f, 0.8f), new Vector3(0, 0.55f, 0), new Color(0.36f, 0.52f, 0.74f));
        FigureBuilder.Part(scene, go.Transform, "Top", PrimitiveShape.Box, new Vector3(width + 0.1f, 0.08f, 0.95f), new Vector3(0, 1.14f, 0), new Color(0.95f, 0.95f, 0.97f));
        nav.Obstacles.Add(new NavObstacle(At(l.deskPosition, 0.5f), new Vector3(width, 1f, 0.8f)) { Name = "Counter" });
        var desk = new FrontDesk();
        for (var i = 0; i < n; i++)
        {
            var x = (-(n - 1) / 2f + i) * s;
            var cs = scene.CreateObject($"Customer{i}", customers.Transform);
            cs.Transform.LocalPosition = new Vector3(x, 0, -1.3f);
            var asl = scene.CreateObject($"Assistant{i}", assistants.Transform);
            asl.Transform.LocalPosition = new Vector3(x, 0, 1.3f);
            asl.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            FigureBuilder.Part(scene, go.Transform, $"Screen{i}", PrimitiveShape.Box, new Vector3(0.6f, 0.4f, 0.06f), new Vector3(x, 1.4f, 0.15f), new Color(0.15f, 0.18f, 0.22f));
            if (!l.deskBarriers) continue;
            var barrier = scene.CreateObject($"Barrier{i}", go.Transform);
            barrier.Transform.LocalPosition = new Vector3(x - s / 2, 0, -1.5f);
            FigureBuilder.Part(scene, barrier.Transform, "Post", PrimitiveShape.Cylinder, new Vector3(0.12f, 0.9f, 0.12f), new Vector3(0, 0.45f, 0.6f), new Color(0.7f, 0.7f, 0.75f));
            var bar = scene.CreateObject("Bar", barrier.Transform);
            bar.Transform.LocalPosition = new Vector3(0, 0.85f, 0.6f);
            FigureBuilder.Part(scene, bar.Transform, "Rope", PrimitiveShape.Box, new Vector3(0.06f, 0.06f, 1.2f), new Vector3(0, 0, -0.6f), new Color(0.8f, 0.15f, 0.2f));
            var gate = new BarrierGate { bar = bar.Transform };
            gate.animator = barrier.AddComponent<AnimatorState>();
            barrier.AddComponent(gate);
            desk.barricades.Add(gate);
        }
        go.AddComponent(desk);
        return desk;
    }

    private static void BuildLitter(Scene scene, Transform parent, LevelLayout l)
    {
        var node = scene.CreateObject("Litter", parent);
        for (var i = 0; i < l.litter.Count; i++)
        {
            var spot = scene.CreateObject($"Trash{i}", node.Transform);
            spot.Transform.Position = At(l.litter[i]);
            var paper = scene.CreateObject("Paper", spot.Transform);
            FigureBuilder.Part(scene, paper.Transform, "Sheet", PrimitiveShape.Box, new Vector3(0.5f, 0.05f, 0.4f), new Vector3(0, 0.03f, 0), Color.White);
            FigureBuilder.Part(scene, paper.Transform, "Ball", PrimitiveShape.Sphere, new Vector3(0.3f), new Vector3(0.3f, 0.15f, 0.1f), new Color(0.9f, 0.9f, 0.85f));
            var can = scene.CreateObject("Can", spot.Transform);
            FigureBuilder.Part(scene, can.Transform, "Body", PrimitiveShape.Cylinder, new Vector3(0.25f, 0.4f, 0.25f), new Vector3(0, 0.125f, 0), new Color(0.85f, 0.15f, 0.15f)).transform.LocalRotation =
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            var peel = scene.CreateObject("Peel", spot.Transform);
            FigureBuilder.Part(scene, peel.Transform, "Peel", PrimitiveShape.Capsule, new Vector3(0.18f, 0.5f, 0.18f), new Vector3(0, 0.09f, 0), new Color(0.98f, 0.85f, 0.2f)).transform.LocalRotation =
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            var trash = new Trash { colliderButton = TapTarget.Attach(spot, new Vector3(0, 0.3f, 0), new Vector3(1.2f, 0.8f, 1.2f), "Trash") };
            spot.AddComponent(trash);
            trash.SetRefs();
            spot.SetActive(false);
        }
    }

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

    private static (GameObject normal, GameObject golden) BuildGates(Scene scene, Transform parent, LevelLayout l)
    {
        var node = scene.CreateObject("Gates", parent);
        var at = new Vector2(l.entranceX, l.floorMin.Y);
        GameObject Arch(string name, Color pillar, Color top, bool carpet)
        {
            var g = scene.CreateObject(name, node.Transform);
            g.Transform.Position = At(at);
            var w = l.entranceWidth;
            FigureBuilder.Part(scene, g.Transform, "PillarL", PrimitiveShape.Box, new Vector3(0.5f, 3f, 0.6f), new Vector3(-w / 2 - 0.25f, 1.5f, 0), pillar);
            FigureBuilder.Part(scene, g.Transform, "PillarR", PrimitiveShape.Box, new Vector3(0.5f, 3f, 0.6f), new Vector3(w / 2 + 0.25f, 1.5f, 0), pillar);
            FigureBuilder.Part(scene, g.Transform, "Lintel", PrimitiveShape.Box, new Vector3(w + 1.4f, 0.6f, 0.8f), new Vector3(0, 3.2f, 0), top);
            FigureBuilder.Part(scene, g.Transform, "Sign", PrimitiveShape.Box, new Vector3(1.2f, 0.9f, 0.1f), new Vector3(0, 4.1f, -0.1f), new Color(0.9f, 0.15f, 0.2f));
            FigureBuilder.Part(scene, g.Transform, "CrossH", PrimitiveShape.Box, new Vector3(0.6f, 0.18f, 0.06f), new Vector3(0, 4.1f, -0.17f), Color.White, unlit: true);
            FigureBuilder.Part(scene, g.Transform, "CrossV", PrimitiveShape.Box, new Vector3(0.18f, 0.6f, 0.06f), new Vector3(0, 4.1f, -0.17f), Color.White, unlit: true);
            if (carpet)
                FigureBuilder.Part(scene, g.Transform, "Carpet", PrimitiveShape.Quad, new Vector3(w - 0.6f, 1, 7f), new Vector3(0, 0.03f, -3.5f), new Color(0.8f, 0.1f, 0.15f));
            return g;
        }
        var normal = Arch("NormalGate", new Color(0.85f, 0.88f, 0.92f), new Color(0.3f, 0.5f, 0.75f), false);
        var golden = Arch("GoldenGate", new Color(1f, 0.82f, 0.3f), new Color(0.95f, 0.7f, 0.15f), true);
        golden.SetActive(false);
        return (normal, golden);
    }

    private static void BuildDoors(Scene scene, Transform parent, LevelLayout l)
    {
        var go = scene.CreateObject("AutomaticDoors", parent);
        go.Transform.Position = At(new Vector2(l.entranceX, l.floorMin.Y));
        var w = l.entranceWidth;
        var left = FigureBuilder.Part(scene, go.Transform, "LeafL", PrimitiveShape.Box, new Vector3(w / 2, 2.4f, 0.08f), new Vector3(-w / 4, 1.2f, 0), new Color(0.65f, 0.85f, 0.95f, 0.55f));
        var right = FigureBuilder.Part(scene, go.Transform, "LeafR", PrimitiveShape.Box, new Vector3(w / 2, 2.4f, 0.08f), new Vector3(w / 4, 1.2f, 0), new Color(0.65f, 0.85f, 0.95f, 0.55f));
        var trigger = new BoxCollider(go, new Vector3(w, 2f, 4f)) { Center = new Vector3(0, 1f, 0), IsTrigger = true };
        WorldPhysics.Of(scene).Add(trigger);
        var doors = new AutomaticDoors { trigger = trigger };
        doors.animator = go.AddComponent<AnimatorState>();
        go.AddComponent(doors);
        go.AddComponent(new SlidingDoorVisual { left = left.transform, right = right.transform, travel = w / 2 - 0.1f });
    }

    private static TapTarget BuildInvestor(Scene scene, Transform parent, LevelLayout l)
    {
        var go = scene.CreateObject("Investor", parent);
        go.Transform.Position = At(l.investor);
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var skin = FigureBuilder.Build(scene, go.Transform);
        skin.SetSkin(("body_suit_grey", "head_man_glasses", "misc_none"));
        FigureBuilder.Part(scene, go.Transform, "Briefcase", PrimitiveShape.Box, new Vector3(0.55f, 0.4f, 0.15f), new Vector3(0.5f, 0.55f, 0), new Color(0.35f, 0.22f, 0.12f));
        FigureBuilder.Part(scene, go.Transform, "Coin", PrimitiveShape.Cylinder, new Vector3(0.6f, 0.1f, 0.6f), new Vector3(0, 2.7f, 0), new Color(1f, 0.8f, 0.2f), unlit: true).transform.LocalRotation =
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var button = TapTarget.Attach(go, new Vector3(0, 1f, 0), new Vector3(1.4f, 2.4f, 1.4f));
        go.SetActive(false);
        return button;
    }

    private static void BuildDoctors(Scene scene, Transform parent, LevelLayout l)
    {
        var node = scene.CreateObject("Doctors", parent);
        for (var i = 0; i < l.doctors.Count; i++)
        {
            var route = l.doctors[i];
            if (route.Count == 0) continue;
            var target = scene.CreateObject($"DoctorTarget{i}", node.Transform);
            target.Transform.Position = At(route[0]);
            target.AddComponent(new WaypointCycler { points = route.ConvertAll(p => At(p)), dwell = 5f + i });
            var doctor = CharacterTemplates.DoctorPrefab.Instantiate(scene, node.Transform);
            doctor.Transform.Position = At(route[0]);
            var mover = doctor.GetComponent<ObjectAutoMove>()!;
            mover.targetPosition = target.Transform;
        }
    }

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
                foreach (var v in skin.carVisual) CarLook(scene, v.gameObject.Transform, v.data);
                skin.transform.Position = At(pos);
                skin.transform.Rotation = rot;
                var variant = variants[(i * 3 + 1) % variants.Count];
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
            o.SetRotation(rot);
            nav.Obstacles.Add(o);
        }
    }

    private static void CarLook(Scene scene, Transform parent, CarVariantData? data)
    {
        var primary = data != null && Color.TryParseHex(data.primary, out var p) ? p : new Color(0.3f, 0.5f, 0.85f);
        var secondary = data != null && Color.TryParseHex(data.secondary, out var s) ? s : new Color(0.85f, 0.9f, 0.95f);
        var tall = data != null && (data.model.Contains("van", StringComparison.OrdinalIgnoreCase) || data.model.Contains("ambulance", StringComparison.OrdinalIgnoreCase));
        FigureBuilder.Part(scene, parent, "Chassis", PrimitiveShape.Box, new Vector3(1.9f, 0.7f, 4f), new Vector3(0, 0.65f, 0), primary);
        FigureBuilder.Part(scene, parent, "Cabin", PrimitiveShape.Box, new Vector3(1.7f, tall ? 1.1f : 0.7f, tall ? 3f : 2f), new Vector3(0, tall ? 1.5f : 1.3f, tall ? -0.3f : -0.2f), secondary);
        for (var w = 0; w < 4; w++)
        {
            var wx = w % 2 == 0 ? -0.95f : 0.95f;
            var wz = w < 2 ? 1.3f : -1.3f;
            FigureBuilder.Part(scene, parent, $"Wheel{w}", PrimitiveShape.Cylinder, new Vector3(0.7f, 0.3f, 0.7f), new Vector3(wx, 0.35f, wz), new Color(0.1f, 0.1f, 0.12f)).transform.LocalRotation =
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        }
        if (data?.miscItems != null)
            foreach (var m in data.miscItems)
            {
                var misc = parent.Find("Misc")?.Find(m.name);
                if (misc == null) continue;
                var mc = Color.TryParseHex(m.primary, out var col) ? col : Color.White;
                FigureBuilder.Part(scene, misc, "Shape", PrimitiveShape.Box, new Vector3(1.0f, 0.2f, 0.4f), new Vector3(0, tall ? 2.15f : 1.75f, -0.2f), mc);
            }
    }
}

/// <summary>Moves its object through a list of points, waiting a while at each (the target a doctor follows).</summary>
public sealed class WaypointCycler : Component
{
    public List<Vector3> points = new();
    public float dwell = 5f;
    private int _index;
    private float _timer;

    protected override void Update()
    {
        if (points.Count < 2) return;
        _timer += Time.DeltaTime;
        if (_timer < dwell) return;
        _timer = 0f;
        _index = (_index + 1) % points.Count;
        transform.Position = points[_index];
    }
}

/// <summary>Slides the two door leaves apart while the door's "Open" parameter is set.</summary>
public sealed class SlidingDoorVisual : Component
{
    public Transform? left, right;
    public float travel = 2f;
    private AnimatorState? _animator;
    private float _open;

    protected override void Awake() => _animator = GetComponent<AnimatorState>();

    protected override void LateUpdate()
    {
        if (left == null || right == null) return;
        var target = _animator != null && _animator.GetBool("Open") ? 1f : 0f;
        if (_open == target) return;
        _open = target > _open ? MathF.Min(1f, _open + Time.DeltaTime * 3f) : MathF.Max(0f, _open - Time.DeltaTime * 3f);
        var y = left.LocalPosition.Y;
        var quarter = travel / 2 + 0.05f;
        left.LocalPosition = new Vector3(-quarter - _open * travel, y, 0);
        right.LocalPosition = new Vector3(quarter + _open * travel, y, 0);
    }
}
