/*
 * Turns the skins file into a CharacterSkinConfig and makes it the shared instance. LoadAndInstall
 * runs the whole path: Read builds the object from JSON, Validate checks it against itself,
 * ValidateReferences checks the game's content against it, and Install publishes it. Malformed
 * values stop Read at once, while the two validators collect their errors so that they are
 * reported together. Nothing is installed unless both lists are empty.
 */
using _Game.Scripts.Data.Core;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Content;
using Caremont.Runtime.Diagnostics;

namespace _Game.Scripts.Characters.Skins;

/// <summary>
/// Reads, checks and installs content/characters/skins.json. Problems stop with
/// a <see cref="ContentException"/> naming the file and the field's JSON path.
/// </summary>
public static class CharacterSkinContent
{
    public const string DefaultFile = "characters/skins.json";

    /// <summary>The figure types the game asks for.</summary>
    public static readonly string[] RequiredPools = { "Customer", "Assistant", "Doctor" };

    /// <summary>
    /// Only parses: parts and characterPool must be present, while a missing cars field leaves the
    /// list empty. Whether ids are unique and refer to real parts is left to Validate, which needs
    /// the complete part list.
    /// </summary>
    public static CharacterSkinConfig Read(string root, string relative = DefaultFile)
    {
        var file = ContentReader.DisplayName(relative);
        var n = ContentReader.Open(root, relative, file);
        var c = new CharacterSkinConfig { sourceFile = file };
        c.autoUpdatePercentage = n.Bool("autoUpdatePercentage", c.autoUpdatePercentage);
        foreach (var p in n.Req("parts").Items()) c.parts.Add(ReadPart(p));
        foreach (var p in n.Req("characterPool").Items()) c.characterPool.Add(ReadPool(p));
        if (n.Opt("cars") is { } cars)
            foreach (var car in cars.Items()) c.cars.Add(ReadCar(car));
        // Has to follow the last read of the node, so a newly supported field must be read above
        // this call.
        n.EnsureAllRead();
        return c;
    }

    /// <summary>Reads and checks the file (and, given the game's content, every part id it names), then makes it the shared instance.</summary>
    public static CharacterSkinConfig LoadAndInstall(string? root = null, GameConfig? game = null)
    {
        root ??= ContentReader.DefaultRoot;
        var config = Read(root);
        var errors = Validate(config);
        if (game != null) errors.AddRange(ValidateReferences(config, game));
        // Thrown before Install, so a failed load leaves the previously installed configuration in
        // place.
        if (errors.Count > 0) throw new ContentException(errors);
        Install(config);
        Log.Info($"Content: {config.characterPool.Count} character pools, {config.parts.Count} parts, {config.cars.Count} cars read.");
        return config;
    }

    /// <summary>
    /// Does no checking itself; a caller that skips LoadAndInstall has to validate the
    /// configuration first.
    /// </summary>
    public static void Install(CharacterSkinConfig config)
    {
        Resources.Replace(config);
        CharacterSkinConfig.Instance = config;
    }

    /// <summary>
    /// Returns the problems instead of throwing; an empty list means the configuration passed.
    /// </summary>
    public static List<ContentError> Validate(CharacterSkinConfig c)
    {
        var errors = new List<ContentError>();
        var file = c.sourceFile.Length > 0 ? c.sourceFile : "characterSkins";
        void Err(string field, string message) => errors.Add(new ContentError(file, field, message));

        var ids = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < c.parts.Count; i++)
        {
            var p = c.parts[i];
            // TryAdd keeps the first index, so if parts[0] and parts[3] share an id, the error
            // sits at parts[3].id and points back to parts[0]. GetPart returns the first match, so
            // the later part could never be found.
            if (string.IsNullOrWhiteSpace(p.id)) Err($"parts[{i}].id", "must not be empty");
            else if (!ids.TryAdd(p.id, i)) Err($"parts[{i}].id", $"'{p.id}' is already parts[{ids[p.id]}]");
        }

        var types = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < c.characterPool.Count; i++)
        {
            var pool = c.characterPool[i];
            var at = $"characterPool[{i}]";
            if (!types.Add(pool.characterPoolType)) Err(at + ".characterPoolType", $"a second '{pool.characterPoolType}' pool is never used");
            if (pool.male is < 0 or > 1) Err(at + ".male", "must be from 0 to 1");
            // A head list may be empty only when the male share rules it out: at 1 the female list
            // is not needed, at 0 the male list is not, and at 0.5 both are. Entries in a list
            // that is not needed are still checked.
            CheckList(c, pool.maleHeadMeshes, ItemType.Head, at + ".maleHeadMeshes", pool.male > 0, Err);
            CheckList(c, pool.femaleHeadMeshes, ItemType.Head, at + ".femaleHeadMeshes", pool.male < 1, Err);
            CheckList(c, pool.bodyMeshes, ItemType.Body, at + ".bodyMeshes", true, Err);
        }
        foreach (var t in RequiredPools)
            if (!types.Contains(t)) Err("characterPool", $"no '{t}' pool");

        // Letter case is ignored here because CarSkin.SetSkin matches variant names that way, so
        // "Van" and "van" would be the same choice.
        var cars = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < c.cars.Count; i++)
            if (!cars.Add(c.cars[i].name)) Err($"cars[{i}].name", $"'{c.cars[i].name}' names another variant (names ignore letter case)");
        return errors;
    }

    /// <summary>Every part id the cosmetic items and the rooms' looks name must exist in the right slot.</summary>
    public static List<ContentError> ValidateReferences(CharacterSkinConfig c, GameConfig game)
    {
        var errors = new List<ContentError>();
        void Check(string file, string field, string? mesh, ItemType slot)
        {
            // A null mesh stands for wearing nothing, so there is no part to look up.
            if (mesh == null) return;
            var part = c.GetPart(mesh);
            if (part == null) errors.Add(new ContentError(file, field, $"no part '{mesh}' in {Display(c)}"));
            else if (part.slot != slot) errors.Add(new ContentError(file, field, $"part '{mesh}' is a {part.slot} part, not {slot}"));
        }
        var shop = game.shopData;
        var shopFile = shop.sourceFile.Length > 0 ? shop.sourceFile : "shopData";
        for (var i = 0; i < shop.playerShopItems.Count; i++)
            Check(shopFile, $"playerShopItems[{i}].itemMesh", shop.playerShopItems[i].itemMesh, shop.playerShopItems[i].itemType);
        var invites = game.inviteConfig;
        // Faces go on the head, so an invite's face must be a part of the Head slot.
        for (var i = 0; i < invites.inviteModels.Count; i++)
            Check(invites.sourceFile.Length > 0 ? invites.sourceFile : "inviteConfig", $"inviteModels[{i}].face", invites.inviteModels[i].face, ItemType.Head);
        foreach (var l in game.levels)
            for (var r = 0; r < l.generators.Count; r++)
            {
                var g = l.generators[r];
                // Captures the current level and room, so an error carries the level's own file
                // and a path such as rooms[2].looks.headIn[0].mesh.
                void CheckLooks(string name, List<WeightedMeshEntry> list, ItemType slot)
                {
                    for (var k = 0; k < list.Count; k++) Check(l.sourceFile, $"rooms[{r}].looks.{name}[{k}].mesh", list[k].mesh, slot);
                }
                CheckLooks("headIn", g.headInConfig, ItemType.Head);
                CheckLooks("headOut", g.headOutConfig, ItemType.Head);
                CheckLooks("miscIn", g.miscInConfig, ItemType.Misc);
                CheckLooks("miscOut", g.miscOutConfig, ItemType.Misc);
            }
        return errors;
    }

    private static string Display(CharacterSkinConfig c) => c.sourceFile.Length > 0 ? c.sourceFile : "the character skins";

    /// <summary>
    /// The flag needed only decides whether an empty list is an error. Each entry with a mesh must
    /// name an existing part of the given slot, and the error path includes the entry's index.
    /// </summary>
    private static void CheckList(CharacterSkinConfig c, List<MeshProbability> list, ItemType slot, string at, bool needed,
        Action<string, string> err)
    {
        if (needed && list.Count == 0) err(at, "must not be empty");
        for (var k = 0; k < list.Count; k++)
        {
            var m = list[k];
            if (m.mesh == null) continue;
            var part = c.GetPart(m.mesh);
            if (part == null) err($"{at}[{k}].mesh", $"no part '{m.mesh}'");
            else if (part.slot != slot) err($"{at}[{k}].mesh", $"part '{m.mesh}' is a {part.slot} part, not {slot}");
        }
    }

    private static SkinPart ReadPart(ContentNode n)
    {
        n.AsObject();
        var p = new SkinPart
        {
            id = n.Req("id").String(),
            slot = n.Req("slot").Enum<ItemType>(),
            model = n.Req("model").String(),
            primary = Hex(n.Req("primary")),
        };
        // Without a secondary colour the part is drawn in one colour, because the primary is used
        // for both.
        p.secondary = n.Opt("secondary") is { } s ? Hex(s) : p.primary;
        n.EnsureAllRead();
        return p;
    }

    private static CharacterTypePool ReadPool(ContentNode n)
    {
        n.AsObject();
        var pool = new CharacterTypePool { characterPoolType = n.Req("characterPoolType").String() };
        // The pool's own default is passed in, so a file without this field keeps it.
        pool.male = n.Float("male", pool.male);
        pool.maleHeadMeshes = Weights(n.Opt("maleHeadMeshes"));
        pool.femaleHeadMeshes = Weights(n.Opt("femaleHeadMeshes"));
        pool.bodyMeshes = Weights(n.Opt("bodyMeshes"));
        n.EnsureAllRead();
        return pool;
    }

    /// <summary>
    /// A missing list is read as empty, and Validate later decides whether the pool can do without
    /// it. A missing mesh stays null, which gives "nothing" a weight of its own. Weights need not
    /// add up to 1 or 100, since picks compare them with their total: 1 and 3 give chances of 25%
    /// and 75%.
    /// </summary>
    private static List<MeshProbability> Weights(ContentNode? list)
    {
        var result = new List<MeshProbability>();
        if (list == null) return result;
        foreach (var m in list.Items())
        {
            m.AsObject();
            var mesh = m.Opt("mesh")?.String();
            var w = m.Req("probability");
            var p = w.Float();
            // Picks walk a running sum of the weights, which must never fall from one entry to the
            // next; zero is allowed.
            if (p < 0) throw w.Fail("a weight must not be negative");
            result.Add(new MeshProbability(mesh, p));
            m.EnsureAllRead();
        }
        return result;
    }

    private static CarVariantData ReadCar(ContentNode n)
    {
        n.AsObject();
        var car = new CarVariantData
        {
            name = n.Req("name").String(),
            model = n.Req("model").String(),
            primary = Hex(n.Req("primary")),
        };
        // Same rule as for parts: a car without a secondary colour uses its primary twice.
        car.secondary = n.Opt("secondary") is { } s ? Hex(s) : car.primary;
        if (n.Opt("miscItems") is { } items)
            foreach (var m in items.Items())
            {
                m.AsObject();
                car.miscItems.Add(new CarMiscData { name = m.Req("name").String(), model = m.Req("model").String(), primary = Hex(m.Req("primary")) });
                m.EnsureAllRead();
            }
        n.EnsureAllRead();
        return car;
    }

    // Kept as text for the renderer, but checked here so a typo stops at start-up.
    private static string Hex(ContentNode n)
    {
        // Called only for its check, and the parsed colour is dropped. The text itself is returned
        // in upper case, so "#ff8800" is stored as "#FF8800".
        ShopDataReader.ReadColor(n);
        return n.String().ToUpperInvariant();
    }
}
