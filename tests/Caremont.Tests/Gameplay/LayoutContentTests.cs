/*
 * Checks the shipped level layouts against their locations by building every location in a scene
 * and looking for paths through it, by measuring where furnishings stand, and by breaking a copy
 * of the content and reading the errors. ReadGameConfig supplies the locations, and
 * LevelLayoutContent.LoadFor returns the errors and fills the static Layouts, so it has to run
 * before a layout is looked up by levelPrefab. The failure test works in a temporary folder and
 * leaves the shipped files as they are.
 */
using System.Text.Json.Nodes;
using _Game.Scripts.Data.Content;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Gameplay.Layout;
using Caremont.Runtime.Core;
using Caremont.Runtime.Timing;

namespace Caremont.Tests.Gameplay;

public class LayoutContentTests
{
    private static string ShippedRoot => ContentReader.DefaultRoot;
    /// <summary>
    /// Paths as the error messages print them, relative and with forward slashes; the tests open
    /// the files through other paths.
    /// </summary>
    private const string Usa = "content/layouts/hospital-usa-small.json";
    private const string Riverside = "content/locations/01-riverside.json";

    [Fact]
    public void Every_location_has_a_valid_layout_that_builds_its_rooms_and_beds()
    {
        using var w = new MiniWorld();
        var config = ContentReader.ReadGameConfig(ShippedRoot);
        Assert.Empty(LevelLayoutContent.LoadFor(config, ShippedRoot));
        foreach (var location in config.levels)
        {
            var layout = LevelLayoutContent.Layouts[location.levelPrefab];
            Assert.True(layout.deskCounters >= 3);
            var go = LevelPrefabs.Get(location.levelPrefab).Instantiate(w.Scene);
            var level = go.GetComponent<Level>()!;
            // Rooms pair with the location's generators by index, so the counts must agree before
            // beds are compared room by room.
            Assert.Equal(location.generators.Count, level.treatmentRooms.Count);
            // A layout may hold more beds than its generator can unlock but not fewer, or an
            // unlocked bed would have no place.
            for (var i = 0; i < location.generators.Count; i++)
                Assert.True(level.treatmentRooms[i].beds.Count >= LevelLayoutValidator.MaxBeds(location.generators[i]));
            Assert.Equal(layout.deskCounters, level.frontDesk!.customerSlots.Count);
            Assert.Equal(layout.deskCounters, level.frontDesk.assistantSlots.Count);
            Assert.NotEmpty(level.customerEntryPoints);
            Assert.NotEmpty(level.customerExitPoints);
            Assert.NotEmpty(level.assistantIdleArea);
            Assert.Equal(layout.litter.Count, level.janitor!.trashList.Count);
            Assert.Equal(3, level.environmentRoot!.transform.ChildCount);

            // Every place a character is sent to is reachable from the entrance.
            var from = LevelBuilder.At(layout.entries[0].position);
            // Asks for a path from the first entry area over all navigation areas; an empty path
            // means no way through, and the message names the place.
            void Reachable(Transform t, string what)
            {
                var path = Level.GetPath(from, t.Position, Caremont.Runtime.Navigation.AreaMask.All);
                Assert.True(path.Count > 0, $"{location.levelPrefab}: {what} at {t.Position} is unreachable");
            }
            foreach (var slot in level.frontDesk.customerSlots) Reachable(slot.position, "a counter place");
            foreach (var slot in level.frontDesk.assistantSlots) Reachable(slot.position, "an assistant place");
            foreach (var room in level.treatmentRooms)
            foreach (var bed in room.beds)
            {
                Reachable(bed.customerEntryPosition!, $"{room.name} {bed.name} entry");
                Reachable(bed.assistantPosition!, $"{room.name} {bed.name} assistant place");
            }
            foreach (var exit in level.customerExitPoints) Reachable(exit.transform, "an exit");
            foreach (var trash in level.janitor.trashList) Reachable(trash.transform, "litter");
            Component.Destroy(go);
            w.Frame();
        }
    }

    [Fact]
    public void Every_layout_is_furnished_in_the_hall_and_the_rooms_without_standing_in_a_doorway()
    {
        var config = ContentReader.ReadGameConfig(ShippedRoot);
        Assert.Empty(LevelLayoutContent.LoadFor(config, ShippedRoot));
        foreach (var location in config.levels)
        {
            var layout = LevelLayoutContent.Layouts[location.levelPrefab];
            var spots = HallDressing.Spots(layout);
            Assert.True(spots.Count(s => !s.InRoom) >= 6, $"{layout.id}: {spots.Count(s => !s.InRoom)} spots in the hall");
            // Every room gets something along its side walls.
            for (var i = 0; i < layout.rooms.Count; i++) Assert.Contains(spots, s => s.InRoom && s.Room == i);
            // Each spot is tested against the doors of all rooms, not just its own, since a hall
            // spot can block a door from outside.
            foreach (var s in spots)
            foreach (var r in layout.rooms)
            {
                // A doorway's middle is never inside a furnishing's footprint, nor within a stride of it.
                var depth = r.door is DoorSide.East or DoorSide.West ? r.Size.X : r.Size.Y;
                // The door's middle lies half the room's depth from its centre, towards the door's
                // side. A room centred at (5, 8) and sized 10 by 6 has an East door at (10, 8) and
                // a North door at (5, 11).
                var dir = r.door switch { DoorSide.East => new System.Numerics.Vector2(1, 0), DoorSide.West => new(-1, 0), DoorSide.North => new(0, 1), _ => new(0, -1) };
                var door = r.Center + dir * (depth / 2);
                Assert.True(System.Numerics.Vector2.Distance(door, s.Centre) > LevelBuilder.RoomDoorWidth / 2 + 0.8f, $"{layout.id}: a furnishing at {s.Centre} stands in {r.room}'s doorway");
            }
        }
    }

    /// <summary>
    /// Each row holds a label, a change applied to the parsed layout and location, and the whole
    /// error expected from it. Taking out the last of four rooms, for example, leaves 3 against the
    /// location's 4, and the message names the file, the field and both counts.
    /// </summary>
    public static TheoryData<string, Action<JsonObject, JsonObject>, string> Broken => new()
    {
        { "too few beds", (l, _) => Room(l, 1)["beds"] = 2, $"{Usa}: rooms[1].beds: 2 beds but room 'l1_x_ray_suite' can unlock 3" },
        { "unknown room", (l, _) => Room(l, 0)["room"] = "l1_nope", $"{Usa}: rooms[0].room: no room 'l1_nope' in {Riverside}" },
        { "rooms out of order", (l, _) => { Room(l, 0)["room"] = "l1_x_ray_suite"; Room(l, 1)["room"] = "l1_triage_bay"; },
            $"{Usa}: rooms[0].room: 'l1_x_ray_suite' is room 1 of {Riverside}; rooms must follow its order ('l1_triage_bay' here)" },
        { "room missing", (l, _) => l["rooms"]!.AsArray().RemoveAt(3), $"{Usa}: rooms: has 3 rooms but {Riverside} has 4" },
        { "room off the floor", (l, _) => Room(l, 2)["max"] = new JsonArray(-9, 60), $"{Usa}: rooms[2]: [-20, 32]..[-9, 60] is not inside the floor" },
        { "litter off the floor", (l, _) => l["litter"]![0] = new JsonArray(50, 5), $"{Usa}: litter[0]: [50, 5] is not inside the floor" },
        { "car in the hall", (l, _) => l["cars"]![0] = new JsonArray(0, 26, 0), $"{Usa}: cars[0]: a car must stand on the plaza" },
        { "no entry", (l, _) => l["entries"] = new JsonArray(), $"{Usa}: entries: needs at least one area" },
        { "bad door", (l, _) => Room(l, 0)["door"] = "Up", $"{Usa}: rooms[0].door: expected one of North, South, East, West" },
        { "typo", (l, _) => l["colour"] = "red", $"{Usa}: colour: unknown field" },
        { "missing field", (l, _) => l.Remove("janitorHome"), $"{Usa}: janitorHome: missing" },
        { "id mismatch", (l, _) => l["id"] = "elsewhere", $"{Usa}: id: 'elsewhere' does not match its file name 'hospital-usa-small'" },
        { "path in the name", (_, loc) => loc["levelPrefab"] = "../shop/items", $"{Riverside}: levelPrefab: '../shop/items' is not a plain layout name (letters, digits, '-' and '_')" },
        { "no layout file", (_, loc) => loc["levelPrefab"] = "hospital-mars", $"{Riverside}: levelPrefab: no layout content/layouts/hospital-mars.json" },
    };

    /// <summary>
    /// Returns the node inside the tree, not a copy, so an assignment on it changes the layout that
    /// is written back.
    /// </summary>
    private static JsonObject Room(JsonObject layout, int i) => layout["rooms"]![i]!.AsObject();

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_layout_names_its_file_and_field(string what, Action<JsonObject, JsonObject> change, string expected)
    {
        _ = what;
        var root = Path.Combine(Path.GetTempPath(), "caremont-layout-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The whole content tree is copied, since ReadGameConfig and GameContent.Load are both
            // pointed at this root instead of the shipped one.
            foreach (var file in Directory.EnumerateFiles(ShippedRoot, "*.json", SearchOption.AllDirectories))
            {
                var target = Path.Combine(root, Path.GetRelativePath(ShippedRoot, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            var layoutPath = Path.Combine(root, "layouts", "hospital-usa-small.json");
            var locationPath = Path.Combine(root, "locations", "01-riverside.json");
            var layout = JsonNode.Parse(File.ReadAllText(layoutPath))!.AsObject();
            var location = JsonNode.Parse(File.ReadAllText(locationPath))!.AsObject();
            // The change may touch either document, so both are written back.
            change(layout, location);
            File.WriteAllText(layoutPath, layout.ToJsonString());
            File.WriteAllText(locationPath, location.ToJsonString());

            // The broken content must still read as a game config, because the layout errors come
            // from LoadFor after it.
            var config = ContentReader.ReadGameConfig(root);
            var errors = LevelLayoutContent.LoadFor(config, root);
            // Here one error must equal the expected text in full; the exception's message only
            // has to contain it, as it may carry more.
            Assert.Contains(expected, errors.Select(e => e.ToString()));
            var e = Assert.Throws<ContentException>(() => GameContent.Load(root));
            Assert.Contains(expected, e.Message);
        }
        finally
        {
            // Runs after a failed assertion too; the check covers a failure before the folder was
            // made.
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }
}
