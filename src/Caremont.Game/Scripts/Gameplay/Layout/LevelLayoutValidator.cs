/*
 * Collects the problems of a plan instead of stopping at the first, and returns an empty list for
 * a plan that passes. Validate first looks at the plan alone, from floor and plaza through rooms
 * and desk to single points, then, if a location is given, pairs rooms with its generators by
 * index. The Areas helper checks the three area lists and reports through the same Err callback.
 * Throughout, a Vector2's Y is the plan's z.
 */
using System.Globalization;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Content;

namespace _Game.Scripts.Gameplay.Layout;

/// <summary>
/// Checks a floor plan against the locations that use it: one room per room of
/// the location in the same order and by key, enough beds for every bed the
/// room's checkpoints can unlock, and every position on the ground.
/// </summary>
public static class LevelLayoutValidator
{
    /// <summary>
    /// Length of wall that one bed takes up; three beds need 6.6.
    /// </summary>
    public const float BedPitch = 2.2f;

    /// <summary>Beds a room can have: the first, plus one per checkpoint that unlocks an area.</summary>
    public static int MaxBeds(GeneratorModel g)
    {
        // Starts at the first bed, so two unlocking checkpoints give 3 and none gives 1.
        var n = 1;
        foreach (var c in g.checkpointLevels) if (c.unlockArea) n++;
        return n;
    }

    public static List<ContentError> Validate(LevelLayout l, LevelConfig? location = null)
    {
        var errors = new List<ContentError>();
        var file = l.sourceFile.Length > 0 ? l.sourceFile : "layout " + l.id;
        void Err(string field, string message) => errors.Add(new ContentError(file, field, message));
        // The invariant culture keeps the decimal point on every machine; 6.60 prints as 6.6.
        static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
        static string P(Vector2 p) => $"[{F(p.X)}, {F(p.Y)}]";

        if (string.IsNullOrWhiteSpace(l.id)) Err("id", "must not be empty");
        // Written as a negated comparison so that NaN, which compares false, is reported as well.
        if (!(l.floorMin.X < l.floorMax.X && l.floorMin.Y < l.floorMax.Y)) Err("floor", "min must be below max on both axes");
        if (!(l.plazaMin.X < l.plazaMax.X && l.plazaMin.Y < l.plazaMax.Y)) Err("plaza", "min must be below max on both axes");
        // The plaza's z range must include the front wall's z; touching is enough. With the wall
        // at 0, a plaza from -10 to 0 passes and one from -10 to -1 fails.
        if (l.plazaMax.Y < l.floorMin.Y || l.plazaMin.Y > l.floorMin.Y) Err("plaza", "the plaza must reach the front wall, where the entrance is");
        if (l.entranceWidth < 1.5f) Err("entrance.width", "must be at least 1.5 so two figures can pass");
        // entranceX is the middle of the opening: width 5 at x 0 needs wall from -2.5 to 2.5.
        if (l.entranceX - l.entranceWidth / 2 < l.floorMin.X || l.entranceX + l.entranceWidth / 2 > l.floorMax.X)
            Err("entrance.x", "the entrance must lie within the front wall");

        for (var i = 0; i < l.rooms.Count; i++)
        {
            var r = l.rooms[i];
            var at = $"rooms[{i}]";
            if (r.kind is not ("room" or "xray")) Err(at + ".kind", $"'{r.kind}' is not 'room' or 'xray'");
            // The size of an inverted room means nothing, so its remaining checks are skipped.
            if (!(r.min.X < r.max.X && r.min.Y < r.max.Y)) { Err(at, "min must be below max on both axes"); continue; }
            // The floor is an axis-aligned rectangle, so two opposite corners inside it put the
            // whole room inside.
            if (!l.InFloor(r.min) || !l.InFloor(r.max)) Err(at, $"{P(r.min)}..{P(r.max)} is not inside the floor");
            if (r.beds < 1) Err(at + ".beds", "must be at least 1");
            // An east or west wall runs along z, so beds are counted along Y and depth is measured
            // along X. In such a room 8 wide in x and 7 in z, three beds (6.6) fit and four (8.8)
            // do not.
            var along = r.door is DoorSide.East or DoorSide.West ? r.Size.Y : r.Size.X;
            var across = r.door is DoorSide.East or DoorSide.West ? r.Size.X : r.Size.Y;
            if (r.beds * BedPitch > along) Err(at + ".beds", $"{r.beds} beds need {F(r.beds * BedPitch)} along the bed wall; the room has {F(along)}");
            if (across < 6f) Err(at, $"the room is {F(across)} deep from its door wall; beds and the aisle need 6");
        }

        if (!l.InFloor(l.deskPosition)) Err("frontDesk.position", $"{P(l.deskPosition)} is not inside the floor");
        if (l.deskCounters < 1) Err("frontDesk.counters", "must be at least 1");
        if (l.deskSpacing < 1.2f) Err("frontDesk.spacing", "must be at least 1.2 so neighbours do not overlap");
        // Three counters at 2.4 give a half width of 3.6; with the margin, the floor must reach
        // 4.6 to each side and 2 to front and back.
        var half = l.deskCounters * l.deskSpacing / 2;
        if (!l.InFloor(l.deskPosition + new Vector2(half + 1, 2)) || !l.InFloor(l.deskPosition - new Vector2(half + 1, 2)))
            Err("frontDesk", "the counter with its places does not fit inside the floor");

        Areas("entries", l.entries, l, Err);
        Areas("exits", l.exits, l, Err);
        Areas("idleArea", l.idleArea, l, Err);
        for (var i = 0; i < l.litter.Count; i++)
            if (!l.InFloor(l.litter[i])) Err($"litter[{i}]", $"{P(l.litter[i])} is not inside the floor");
        if (!l.OnGround(l.janitorHome)) Err("janitorHome", $"{P(l.janitorHome)} is not on the ground");
        if (!l.OnGround(l.investor)) Err("investor", $"{P(l.investor)} is not on the ground");
        for (var d = 0; d < l.doctors.Count; d++)
        {
            if (l.doctors[d].Count == 0) Err($"doctors[{d}]", "a route needs at least one point");
            for (var k = 0; k < l.doctors[d].Count; k++)
                if (!l.InFloor(l.doctors[d][k])) Err($"doctors[{d}][{k}]", $"{P(l.doctors[d][k])} is not inside the floor");
        }
        // A car's vector holds x, z and yaw, so its Y is the ground z.
        for (var i = 0; i < l.cars.Count; i++)
            if (!l.InPlaza(new Vector2(l.cars[i].X, l.cars[i].Y))) Err($"cars[{i}]", "a car must stand on the plaza");
        for (var i = 0; i < l.decor.Count; i++)
            if (!l.OnGround(l.decor[i])) Err($"decor[{i}]", $"{P(l.decor[i])} is not on the ground");

        if (location != null)
        {
            var lf = location.sourceFile.Length > 0 ? location.sourceFile : "location";
            if (l.rooms.Count != location.generators.Count)
                Err("rooms", $"has {l.rooms.Count} rooms but {lf} has {location.generators.Count}");
            // When the counts differ, the rooms both lists have are still compared, without
            // indexing past the shorter one.
            var n = Math.Min(l.rooms.Count, location.generators.Count);
            for (var i = 0; i < n; i++)
            {
                var g = location.generators[i];
                var r = l.rooms[i];
                if (r.room != g.key)
                {
                    // Tells a misplaced room from an unknown one: an index of 0 or more means the
                    // key exists elsewhere in the location, -1 that it does not exist.
                    var elsewhere = location.generators.FindIndex(x => x.key == r.room);
                    Err($"rooms[{i}].room", elsewhere >= 0
                        ? $"'{r.room}' is room {elsewhere} of {lf}; rooms must follow its order ('{g.key}' here)"
                        : $"no room '{r.room}' in {lf}");
                    // The generator at this index belongs to another room, so comparing bed counts
                    // would mislead.
                    continue;
                }
                var need = MaxBeds(g);
                if (r.beds < need) Err($"rooms[{i}].beds", $"{r.beds} beds but room '{g.key}' can unlock {need}");
            }
        }
        return errors;
    }

    private static void Areas(string field, List<AreaLayout> list, LevelLayout l, Action<string, string> err)
    {
        if (list.Count == 0) err(field, "needs at least one area");
        for (var i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (!(a.size.X > 0 && a.size.Y > 0)) err($"{field}[{i}].size", "must be positive");
            // The position is the area's centre: position [2, 4] with size [2, 2] spans [1, 3] to
            // [3, 5].
            var lo = a.position - a.size / 2;
            var hi = a.position + a.size / 2;
            // The ground is two rectangles, and the corners may lie in different ones, so the
            // centre is tested too.
            if (!l.OnGround(lo) || !l.OnGround(hi) || !l.OnGround(a.position))
                err($"{field}[{i}]", "the area is not on the ground");
        }
    }
}
