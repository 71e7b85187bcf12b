/*
 * Builds a LevelLayout from a layout's JSON by walking its nodes field by field. Required fields
 * go through Req; optional ones go through Opt or fall back to the value a fresh LevelLayout
 * already holds. EnsureAllRead closes each object, so a new field has to be read before that call.
 * Whether the positions make sense together is left to LevelLayoutValidator, and the comparison of
 * id and file name to LevelLayoutContent.
 */
using System.Numerics;
using _Game.Scripts.Data.Content;

namespace _Game.Scripts.Gameplay.Layout;

/// <summary>Reads content/layouts/&lt;id&gt;.json; a malformed field stops with the file and the field's JSON path.</summary>
public static class LevelLayoutReader
{
    public const string Folder = "layouts";

    public static string RelativePath(string id) => $"{Folder}/{id}.json";

    public static bool Exists(string root, string id) => File.Exists(Path.Combine(root, RelativePath(id)));

    public static LevelLayout Read(string root, string id)
    {
        var relative = RelativePath(id);
        // The same display name goes into sourceFile, so later validation errors name the file as
        // the reader does.
        var file = ContentReader.DisplayName(relative);
        var n = ContentReader.Open(root, relative, file);
        var l = new LevelLayout { sourceFile = file };
        l.id = n.Req("id").String();
        var floor = n.Req("floor").AsObject();
        l.floorMin = floor.Req("min").Pair();
        l.floorMax = floor.Req("max").Pair();
        floor.EnsureAllRead();
        var plaza = n.Req("plaza").AsObject();
        l.plazaMin = plaza.Req("min").Pair();
        l.plazaMax = plaza.Req("max").Pair();
        plaza.EnsureAllRead();
        var entrance = n.Req("entrance").AsObject();
        l.entranceX = entrance.Req("x").Float();
        // The fallback is the field's own initial value (5), which keeps the default in one place,
        // in LevelLayout.
        l.entranceWidth = entrance.Float("width", l.entranceWidth);
        entrance.EnsureAllRead();

        foreach (var r in n.Req("rooms").Items())
        {
            r.AsObject();
            var room = new RoomLayout
            {
                room = r.Req("room").String(),
                kind = r.String("kind", "room"),
                min = r.Req("min").Pair(),
                max = r.Req("max").Pair(),
                door = r.Req("door").Enum<DoorSide>(),
                beds = r.Req("beds").Int(),
            };
            r.EnsureAllRead();
            l.rooms.Add(room);
        }

        var desk = n.Req("frontDesk").AsObject();
        l.deskPosition = desk.Req("position").Pair();
        l.deskCounters = desk.Req("counters").Int();
        l.deskSpacing = desk.Float("spacing", l.deskSpacing);
        l.deskBarriers = desk.Bool("barriers", l.deskBarriers);
        desk.EnsureAllRead();

        Areas(n.Req("entries"), l.entries);
        Areas(n.Req("exits"), l.exits);
        Areas(n.Req("idleArea"), l.idleArea);
        foreach (var p in n.Req("litter").Items()) l.litter.Add(p.Pair());
        l.janitorHome = n.Req("janitorHome").Pair();
        l.investor = n.Req("investor").Pair();
        // Without the field the list stays empty, not null, so users can loop over it unchecked.
        // Each entry is itself a list of points: [[[1, 2], [3, 4]]] is one route of two points.
        if (n.Opt("doctors") is { } doctors)
            foreach (var d in doctors.Items())
            {
                var route = new List<Vector2>();
                foreach (var p in d.Items()) route.Add(p.Pair());
                l.doctors.Add(route);
            }
        if (n.Opt("cars") is { } cars)
            foreach (var c in cars.Items()) l.cars.Add(c.Triple());
        if (n.Opt("decor") is { } decor)
            foreach (var p in decor.Items()) l.decor.Add(p.Pair());
        // Has to stay after the optional lists, since they are fields of this root object too.
        n.EnsureAllRead();
        return l;
    }

    private static void Areas(ContentNode list, List<AreaLayout> into)
    {
        foreach (var a in list.Items())
        {
            a.AsObject();
            var area = new AreaLayout { position = a.Req("position").Pair() };
            // Without a size the area keeps its initial 1 by 1.
            area.size = a.Opt("size")?.Pair() ?? area.size;
            a.EnsureAllRead();
            into.Add(area);
        }
    }
}
