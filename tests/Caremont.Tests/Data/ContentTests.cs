/*
 * Exercises the content pipeline from JSON files on disk to a checked GameConfig. ContentReader
 * turns a content root into a model and throws ContentException at a malformed or out-of-range
 * field, while ContentValidator takes a finished model and lists rule breaks that span rooms,
 * tasks, upgrades and locations. Validator tests read the shipped content and break the model in
 * memory. Reader tests edit JSON, write it under a temporary root and read it back, deleting that
 * root in a finally block. The expected texts are mostly message prefixes made of file, field path
 * and reason, so rewording a message or reordering shipped content breaks them.
 */
using _Game.Scripts.Gameplay.Layout;
using System.Text.Json.Nodes;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Content;
using _Game.Scripts.Data.Core;

namespace Caremont.Tests.Data;

public class ContentTests
{
    /// <summary>
    /// The folder of the real content. Tests that need damaged files write to a temporary root
    /// instead, because other tests read this folder too.
    /// </summary>
    private static string ShippedRoot => ContentReader.DefaultRoot;

    [Fact]
    public void Shipped_content_reads_and_validates_clean()
    {
        // Disposed when the test ends, like the scope that opens the other tests of this class.
        using var s = new PrefsScope();
        var config = ContentReader.ReadGameConfig(ShippedRoot);
        Assert.Empty(ContentValidator.Validate(config));
        Assert.InRange(config.levels.Count, 2, 6);
        // The opening two locations must share a country, on top of the rule below that each
        // country has at least two locations.
        Assert.Equal(config.levels[0].country, config.levels[1].country);
        foreach (var country in Enum.GetValues<Country>())
            Assert.True(config.levels.Count(l => l.country == country) >= 2, $"{country} has fewer than two locations");
        foreach (var l in config.levels)
        {
            Assert.InRange(l.generators.Count, 4, 6);
            // Shipped rooms keep tighter limits than the reader does: it accepts totalLevels from
            // 1 to 100000, but here a value of 30 or 120 fails.
            Assert.All(l.generators, g =>
            {
                Assert.InRange(g.totalLevels, 40, 100);
                Assert.True(g.checkpointLevels.Count >= 3);
                Assert.Contains(g.checkpointLevels, c => c.unlockArea);
            });
            // Collected as a set because several upgrades may share a reward type; what counts is
            // that each type except None occurs at least once per location.
            var kinds = l.upgrades.upgrades.Select(u => u.rewardType).ToHashSet();
            Assert.True(l.upgrades.upgrades.Count >= 8);
            Assert.All(Enum.GetValues<eUpgradeType>().Where(t => t != eUpgradeType.None), t => Assert.Contains(t, kinds));
            Assert.NotEmpty(l.tasks);
        }
        Assert.Equal("earnings", config.earningsLeaderBoard?.key);
    }

    [Fact]
    public void Shipped_first_location_starts_playable()
    {
        // Goes through LoadAndInstall rather than the reader alone, since CurrentLevelObject and
        // Instance are static lookups that need an installed config.
        using var s = new PrefsScope();
        var config = GameContent.LoadAndInstall();
        var first = GameConfig.CurrentLevelObject!;
        // The level's states and then the room's stats are calculated before any assert, because
        // the asserts read calculated figures such as currentUpgradeCost and currentProduction.
        first.CalculateLevelStates();
        var room = first.generators[0];
        room.CalculateStats();
        // A cost of zero lets a new player open the first room before earning anything; the next
        // assert then makes sure the starting money also covers one level-up.
        Assert.Equal(0, room.generatorUnlockCost.value);
        Assert.True(room.currentUpgradeCost <= first.initialMoney, "the first level-up is affordable at once");
        Assert.True(room.currentProduction > 0 && room.currentTime > 0);
        Assert.Same(config, GameConfig.Instance);
    }

    // ---- validator: each broken fixture names its file and field ----

    public static TheoryData<string, string> BrokenModels => new()
    {
        { "room-no-checkpoints", "content/locations/01-riverside.json: rooms[1].checkpoints: a room needs at least one checkpoint" },
        { "room-zero-levels", "content/locations/01-riverside.json: rooms[0].totalLevels: must be at least 1" },
        { "duplicate-room-key", "content/locations/02-harbor-point.json: rooms[0].key: stored key 'l1_triage_bayIsUnlocked' of room 'l1_triage_bay' is already used by content/locations/01-riverside.json: rooms[0].key" },
        { "duplicate-task-key", "content/locations/01-riverside.json: tasks[1].key: stored key 'l1_task_01IsClaimed' of task 'l1_task_01' is already used by content/locations/01-riverside.json: tasks[0].key" },
        { "upgrade-unknown-room", "content/locations/01-riverside.json: upgrades[3].room: no room with key 'nowhere' in this location" },
        { "upgrade-no-room", "content/locations/01-riverside.json: upgrades[3].room: a GeneratorProduction upgrade must name its room" },
        { "task-no-room", "content/locations/01-riverside.json: tasks[0].room: a GeneratorLevel task must name its room" },
        { "task-room-of-other-location", "content/locations/01-riverside.json: tasks[0].room: room 'l2_triage_bay' is not a room of this location" },
        { "curve-half-range", "content/locations/01-riverside.json: rooms[0].productionCurve: must be defined on [0, 1]" },
        { "level-index-is-item", "content/locations/02-harbor-point.json: levelIndex: 1 is also a cosmetic item id" },
        { "duplicate-level-index", "content/locations/02-harbor-point.json: levelIndex: stored key '0IsUnlocked'" },
        { "no-levels", "content/config/game.json: levels: at least one location is needed" },
        { "reward-key-clash", "content/config/game.json: normalBoxReward.key: stored key 'reward_golden_entranceVideosWatched'" },
        { "upgrade-key-equals-room-key", "content/locations/01-riverside.json: upgrades[0].key: stored key 'l1_triage_bayIsUnlocked' of upgrade 'l1_triage_bay' is already used by content/locations/01-riverside.json: rooms[0].key" },
    };

    /// <summary>
    /// Each row names a case of the switch below and the start of the error it must cause. The rows
    /// depend on shipped order: levels[0] is 01-riverside and levels[1] is 02-harbor-point, and
    /// indices such as upgrades[3] must exist.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenModels))]
    public void Validator_names_file_and_field(string fixture, string expected)
    {
        using var s = new PrefsScope();
        // Read anew for every row, so damage done by one case lives only in this model and neither
        // reaches the files nor the next row.
        var config = ContentReader.ReadGameConfig(ShippedRoot);
        // Cosmetic item ids handed to the validator. The list stays empty except in the case that
        // needs a clash with a levelIndex.
        var items = new List<int>();
        var first = config.levels[0];
        // There is no default branch: a mistyped fixture name leaves the model intact, and the row
        // then fails because the expected error is absent.
        switch (fixture)
        {
            case "room-no-checkpoints": first.generators[1].checkpointLevels.Clear(); break;
            case "room-zero-levels": first.generators[0].totalLevels = 0; break;
            // Stored keys are built from the key plus a suffix, so sharing 'l1_triage_bay' makes
            // both rooms write 'l1_triage_bayIsUnlocked'. The error is placed on the later room
            // and points back to the first.
            case "duplicate-room-key": config.levels[1].generators[0].key = first.generators[0].key; break;
            case "duplicate-task-key": first.tasks[1]._key = first.tasks[0]._key; break;
            // The reader has already linked the upgrade to its room, so the reference is cleared
            // as well as the key changed; otherwise the model would still hold a valid room.
            case "upgrade-unknown-room": first.upgrades.upgrades[3].generator = null; first.upgrades.upgrades[3].generatorKey = "nowhere"; break;
            // An empty key must give a different message from an unknown one: "must name its room"
            // instead of "no room with key".
            case "upgrade-no-room": first.upgrades.upgrades[3].generator = null; first.upgrades.upgrades[3].generatorKey = ""; break;
            case "task-no-room": first.tasks[0].generator = null; first.tasks[0].generatorKey = ""; break;
            // Only the reference is swapped and generatorKey keeps its old value. The expected
            // message names 'l2_triage_bay', so the validator has to judge the linked object and
            // not the key text.
            case "task-room-of-other-location": first.tasks[0].generator = config.levels[1].generators[0]; break;
            // The keys end at 0.5, which leaves the upper half of the required range [0, 1]
            // without a definition.
            case "curve-half-range": first.generators[0].productionCurve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1)); break;
            // The second location has levelIndex 1, so the item id 1 collides with it.
            case "level-index-is-item": items.Add(1); break;
            // The first location already has levelIndex 0, so both would store their unlock flag
            // under '0IsUnlocked'.
            case "duplicate-level-index": config.levels[1].levelIndex = 0; break;
            case "no-levels": config.levels.Clear(); break;
            // Reward boxes store a counter under key plus 'VideosWatched', so equal keys would
            // make two rewards share one count.
            case "reward-key-clash": config.normalBoxReward.key = config.goldenEntranceReward.key; break;
            // Rooms and upgrades both store an 'IsUnlocked' flag, so their keys must differ from
            // each other too, not just within their own list.
            case "upgrade-key-equals-room-key": first.upgrades.upgrades[0].key = first.generators[0].key; break;
        }
        // The error's text form carries file, field and reason, which is what a content editor
        // gets to see, so that text is compared instead of separate properties.
        var errors = ContentValidator.Validate(config, items).Select(e => e.ToString()).ToList();
        // One matching error is enough, as a single change may cause several. The prefix match
        // lets rows leave out the end of a long message.
        Assert.Contains(errors, e => e.StartsWith(expected, StringComparison.Ordinal));
    }

    // ---- reader: malformed files stop with the file and the JSON path ----

    private static JsonObject MinimalLocation() => JsonNode.Parse("""
        {
          "levelIndex": 0, "country": "USA", "titleLocalizeKey": "t", "levelPrefab": "p", "icon": "i",
          "unlockCost": { "id": "Money", "value": 0 }, "unlockReward": { "id": "Diamond", "value": 5 },
          "rooms": [
            { "key": "a", "name": "Triage Bay", "localizedName": "a", "icon": "a", "unlockCost": { "id": "Money", "value": 0 },
              "totalLevels": 10, "checkpoints": [ { "time": 3, "laps": 5 } ] },
            { "key": "b", "name": "X-Ray Suite", "localizedName": "b", "icon": "b", "unlockCost": { "id": "Money", "value": 50 },
              "totalLevels": 10, "productionCurve": [ { "time": 0, "value": 0 }, { "time": 1, "value": 1, "inTangent": 2 } ],
              "checkpoints": [ { "time": 3, "laps": 5 }, { "time": 2, "laps": 5, "unlockArea": true } ] }
          ],
          "upgrades": [ { "key": "u", "name": "n", "description": "d", "unlockCost": { "id": "Money", "balance": 30 },
                          "rewardType": "GeneratorTime", "rewardAmount": 0.5, "room": "b" } ],
          "tasks": [ { "key": "k1", "type": "GeneratorLevel", "room": "b", "target": 5, "reward": 2 } ]
        }
        """)!.AsObject();

    /// <summary>
    /// Writes the JSON as the only location of a new temporary root and reads it with ReadLocation.
    /// The exception from a broken fixture passes through to the caller's Assert.Throws, and the
    /// finally block still removes the folder.
    /// </summary>
    private static LevelConfig ReadFixture(JsonObject json)
    {
        // The GUID gives each call its own folder, so tests running at the same time can't read or
        // delete each other's files.
        var root = Path.Combine(Path.GetTempPath(), "caremont-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "locations"));
        try
        {
            File.WriteAllText(Path.Combine(root, "locations", "01-test.json"), json.ToJsonString());
            return ContentReader.ReadLocation(root, "locations/01-test.json");
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Minimal_location_reads_with_defaults_references_and_legacy_balance()
    {
        using var s = new PrefsScope();
        var l = ReadFixture(MinimalLocation());
        // The fixture gives this cost as "balance": 30, the other accepted spelling of "value";
        // both end up in the same property.
        Assert.Equal(30, l.upgrades.upgrades[0].unlockCost.value);
        // The upgrade and the task name room "b", the second in the list. Same demands the very
        // room object, since an equal copy would not follow later changes to the room.
        Assert.Same(l.generators[1], l.upgrades.upgrades[0].generator);
        Assert.Same(l.generators[1], l.tasks[0].generator);
        // The fixture has no initialMoney or investor section, so this and the next assert pin the
        // reader's defaults.
        Assert.Equal(120, l.initialMoney);
        Assert.Equal(new System.Numerics.Vector2(30, 60), l.investorShowInterval);
        // This checkpoint gives only time and laps, so the four values compared below are all
        // defaults.
        var cp = l.generators[0].checkpointLevels[0];
        Assert.Equal((2f, 1.5f, false, 0.0), (cp.productionMultiple, cp.costMultiple, cp.unlockArea, cp.reward.value));
        Assert.Equal(0.5f, l.generators[0].productionCurve.Evaluate(0.5f), 5); // default ease-in-out
        // Room "b" lists its own two keys, which must replace the default curve and not be added
        // to it.
        Assert.Equal(2, l.generators[1].productionCurve.keys.Count);
        // The source name is the relative path behind "content/", not the temporary folder, so
        // error messages look the same wherever the root lies.
        Assert.Equal("content/locations/01-test.json", l.sourceFile);
    }

    /// <summary>
    /// Each row holds a path into the minimal location, the JSON text to put there, and the start
    /// of the error. A null value removes the member, which is how the "missing" rows are made; a
    /// path to an absent member, such as rooms[0].bedz, adds it.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        { "rooms[1].checkpoints[0].laps", "\"three\"", "rooms[1].checkpoints[0].laps: expected a number" },
        { "rooms[1].checkpoints[0].laps", "2.5", "rooms[1].checkpoints[0].laps: expected a whole number" },
        { "rooms[0].key", null!, "rooms[0].key: missing" },
        { "rooms[0].bedz", "3", "rooms[0].bedz: unknown field" },
        { "country", "\"Spain\"", "country: expected one of USA, Japan, France" },
        { "rooms[0].productionCurve", "\"wobbly\"", "rooms[0].productionCurve: expected a curve preset" },
        { "rooms[0].productionCurve", "[]", "rooms[0].productionCurve: a curve needs at least one key" },
        { "rooms[1].productionCurve[1].time", null!, "rooms[1].productionCurve[1].time: missing" },
        { "unlockCost.balance", "4", "unlockCost: give value or balance, not both" },
        { "unlockReward.value", null!, "unlockReward.value: missing" },
        { "upgrades[0].rewardType", "\"Teleport\"", "upgrades[0].rewardType: expected one of None, GeneratorProduction" },
        { "tasks[0].reward", "true", "tasks[0].reward: expected a number" },
        { "rooms[0].checkpoints[0].unlockArea", "1", "rooms[0].checkpoints[0].unlockArea: expected true or false" },
        { "rooms", "{}", "rooms: expected a list" },
        { "investor", "{\"showInterval\": [1]}", "investor.showInterval: expected [x, y]" },
    };

    /// <summary>
    /// Runs one defect at a time against an otherwise valid location, so the first error the reader
    /// meets is the one under test.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Reader_names_file_and_json_path(string path, string? value, string expected)
    {
        using var s = new PrefsScope();
        var json = MinimalLocation();
        // The value is parsed as JSON, so the quotes matter: "\"three\"" puts in a string, while
        // "2.5" puts in a number that then fails for not being whole.
        Set(json, path, value);
        var e = Assert.Throws<ContentException>(() => ReadFixture(json));
        Assert.StartsWith("content/locations/01-test.json: " + expected, e.Message);
    }

    // Numbers that would stall the game, divide by zero or make things free.
    public static TheoryData<string, string, string> OutOfRange => new()
    {
        { "initialAssistantsCount", "0", "initialAssistantsCount: must be from 1 to 500 (is 0)" },
        { "initialCustomerCount", "-3", "initialCustomerCount: must be from 0 to 500 (is -3)" },
        { "initialMoney", "-1", "initialMoney: must be at least 0 (is -1)" },
        { "unlockCost.value", "-100", "unlockCost.value: must be at least 0 (is -100)" },
        { "rooms[1].unlockCost.value", "-50", "rooms[1].unlockCost.value: must be at least 0 (is -50)" },
        { "rooms[0].baseUpgradeCost", "-5", "rooms[0].baseUpgradeCost: must be at least 0 (is -5)" },
        { "rooms[0].baseProduction", "1e309", "rooms[0].baseProduction: expected a number" },
        { "rooms[0].totalLevels", "1000000", "rooms[0].totalLevels: must be from 1 to 100000 (is 1000000)" },
        { "rooms[0].wheelChairProbability", "1.5", "rooms[0].wheelChairProbability: must be from 0 to 1 (is 1.5)" },
        { "rooms[0].checkpoints[0].time", "0", "rooms[0].checkpoints[0].time: must be from 0.01 to 604800 (is 0)" },
        { "rooms[0].checkpoints[0].laps", "0", "rooms[0].checkpoints[0].laps: must be from 1 to 100000 (is 0)" },
        { "upgrades[0].rewardAmount", "-2", "upgrades[0].rewardAmount: must be from 0 to 1000000 (is -2)" },
        { "tasks[0].reward", "-1", "tasks[0].reward: must be from 0 to 1000000 (is -1)" },
        { "tasks[0].target", "0", "tasks[0].target: must be at least 1 (is 0)" },
        { "investor", "{\"showInterval\": [0, 10]}", "investor.showInterval: must be from 1 to 604800 (is 0)" },
        { "investor", "{\"showInterval\": [30, 10]}", "investor.showInterval: the first number must not be above the second" },
        { "investor", "{\"diamondProbability\": -0.1}", "investor.diamondProbability: must be from 0 to 1" },
    };

    /// <summary>
    /// Works like the test above, but with values of the right JSON type and a size the reader must
    /// refuse. The row with 1e309 is special: it exceeds the largest double, about 1.8e308, so the
    /// message is "expected a number" and not a range.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void Numbers_outside_their_range_are_refused_with_the_file_and_field(string path, string value, string expected)
    {
        using var s = new PrefsScope();
        var json = MinimalLocation();
        Set(json, path, value);
        var e = Assert.Throws<ContentException>(() => ReadFixture(json));
        Assert.StartsWith("content/locations/01-test.json: " + expected, e.Message);
    }

    /// <summary>
    /// These fields live in game.json, which ReadGameConfig reads along with the locations, so the
    /// test needs a full copy of the content and not just one fixture file.
    /// </summary>
    [Theory]
    [InlineData("defaultCustomerSpeed", "0", "defaultCustomerSpeed: must be from 0.01 to 10000 (is 0)")]
    [InlineData("defaultCharacterWalkSpeed", "-1", "defaultCharacterWalkSpeed: must be from 0.01 to 10000 (is -1)")]
    [InlineData("shopOfferRoundToNearest", "0", "shopOfferRoundToNearest: must be at least 1 (is 0)")]
    [InlineData("trashSpawnTimeRange", "[0, 2]", "trashSpawnTimeRange: must be from 0.5 to 604800 (is 0)")]
    [InlineData("maxOfflineTimeInSec", "-60", "maxOfflineTimeInSec: must be from 0 to 2419200 (is -60)")]
    [InlineData("giftBoxCost", "{\"id\": \"Diamond\", \"value\": -5}", "giftBoxCost.value: must be at least 0 (is -5)")]
    [InlineData("gemSpawnMax", "100000", "gemSpawnMax: must be from 0 to 1000 (is 100000)")]
    [InlineData("boxRevealTiming", "{\"boxOpenTime\": -1}", "boxRevealTiming.boxOpenTime: must be from 0 to 10 (is -1)")]
    public void Game_numbers_outside_their_range_are_refused(string field, string value, string expected)
    {
        using var s = new PrefsScope();
        var root = CopyOfShipped();
        try
        {
            var path = Path.Combine(root, "config", "game.json");
            var game = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
            // Replaces the whole member or adds it. For giftBoxCost and boxRevealTiming the entire
            // object is swapped, so fields left out of the row are absent from the file.
            game[field] = JsonNode.Parse(value);
            File.WriteAllText(path, game.ToJsonString());
            var e = Assert.Throws<ContentException>(() => ContentReader.ReadGameConfig(root));
            Assert.StartsWith("content/config/game.json: " + expected, e.Message);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Covers two defects that a JsonNode tree can't express, so the file is edited as text and
    /// then as raw bytes.
    /// </summary>
    [Fact]
    public void Duplicate_fields_and_invalid_utf8_are_refused()
    {
        using var s = new PrefsScope();
        var root = CopyOfShipped();
        try
        {
            var path = Path.Combine(root, "locations", "01-riverside.json");
            var original = File.ReadAllText(path);
            // Puts a second initialMoney in front of the existing one. The search text has to
            // match the shipped file exactly, with no space before the colon, or nothing is
            // changed and no exception comes.
            File.WriteAllText(path, original.Replace("\"initialMoney\":", "\"initialMoney\": 5, \"initialMoney\":"));
            var e = Assert.Throws<ContentException>(() => ContentReader.ReadGameConfig(root));
            Assert.StartsWith("content/locations/01-riverside.json: ", e.Message);
            Assert.Contains("initialMoney", e.Message);
            Assert.Contains("not valid JSON", e.Message);

            // Starts again from the untouched text, so the duplicate field of the first half can't
            // cause the second error.
            var bytes = System.Text.Encoding.UTF8.GetBytes(original);
            // Skips the quote and the 't', so the byte replaced is the 'i' of "title" and an
            // ordinary 't' follows it. A character index serves as a byte offset here, which holds
            // only while all text before it is ASCII.
            var at = original.IndexOf("\"titleLocalizeKey\"", StringComparison.Ordinal) + 2;
            bytes[at] = 0xC3; // starts a two-byte sequence the next byte does not finish
            File.WriteAllBytes(path, bytes);
            e = Assert.Throws<ContentException>(() => ContentReader.ReadGameConfig(root));
            // Compared in full, because the message must give the exact offset of the bad byte.
            Assert.Equal($"content/locations/01-riverside.json: byte {at}: not valid UTF-8 text", e.Message);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Copies the shipped content to a new temporary root that a test may damage. The caller owns
    /// the folder and must delete it.
    /// </summary>
    private static string CopyOfShipped()
    {
        var root = Path.Combine(Path.GetTempPath(), "caremont-content-" + Guid.NewGuid().ToString("N"));
        // Folders come first because File.Copy does not create them. Each target path is the
        // source path with the shipped root swapped for the new one, and creating a subfolder also
        // creates the root above it.
        foreach (var dir in Directory.GetDirectories(ShippedRoot, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(ShippedRoot, root, StringComparison.Ordinal));
        foreach (var file in Directory.GetFiles(ShippedRoot, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(ShippedRoot, root, StringComparison.Ordinal));
        return root;
    }

    /// <summary>
    /// Walks through one defect after another in the same root, each step overwriting game.json, so
    /// the order matters: later steps rely on files added by earlier ones.
    /// </summary>
    [Fact]
    public void Malformed_or_missing_files_stop_with_the_file_named()
    {
        using var s = new PrefsScope();
        var root = Path.Combine(Path.GetTempPath(), "caremont-content-" + Guid.NewGuid().ToString("N"));
        // Only the config folder exists at first, so the first read fails on the absent game.json.
        Directory.CreateDirectory(Path.Combine(root, "config"));
        try
        {
            var e = Assert.Throws<ContentException>(() => ContentReader.ReadGameConfig(root));
            Assert.StartsWith("content/config/game.json: cannot read the file", e.Message);

            File.WriteAllText(Path.Combine(root, "config", "game.json"), "{\n  \"levels\": [,\n}");
            e = Assert.Throws<ContentException>(() => ContentReader.ReadGameConfig(root));
            Assert.StartsWith("content/config/game.json: line 2", e.Message);

            // From here on the shipped game.json is the base, which leaves the levels list as the
            // only thing wrong.
            var game = JsonNode.Parse(File.ReadAllText(Path.Combine(ShippedRoot, "config", "game.json")))!.AsObject();
            // The first name is valid and its file is copied below, so the error has to come from
            // levels[1]. A name with a folder part is refused for its form, with a different
            // message from that of an absent file.
            game["levels"] = new JsonArray("01-riverside", "../secrets");
            File.WriteAllText(Path.Combine(root, "config", "game.json"), game.ToJsonString());
            Directory.CreateDirectory(Path.Combine(root, "locations"));
            File.Copy(Path.Combine(ShippedRoot, "locations", "01-riverside.json"), Path.Combine(root, "locations", "01-riverside.json"));
            e = Assert.Throws<ContentException>(() => ContentReader.ReadGameConfig(root));
            Assert.StartsWith("content/config/game.json: levels[1]: expected a location file name without folders", e.Message);

            // This name is well formed but has no file, so it passes the check on the name and
            // fails at the lookup.
            game["levels"] = new JsonArray("01-riverside", "09-nowhere");
            File.WriteAllText(Path.Combine(root, "config", "game.json"), game.ToJsonString());
            e = Assert.Throws<ContentException>(() => ContentReader.ReadGameConfig(root));
            Assert.StartsWith("content/config/game.json: levels[1]: no location file content/locations/09-nowhere.json", e.Message);

            game.Remove("levels");
            File.WriteAllText(Path.Combine(root, "config", "game.json"), game.ToJsonString());
            e = Assert.Throws<ContentException>(() => ContentReader.ReadGameConfig(root));
            Assert.StartsWith("content/config/game.json: levels: missing", e.Message);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Load_refuses_content_that_does_not_validate()
    {
        using var s = new PrefsScope();
        // Both ids collide with a levelIndex in the shipped content. Two errors are expected
        // because the validator's findings are gathered in one exception instead of stopping at
        // the first.
        var e = Assert.Throws<ContentException>(() => GameContent.Load(ShippedRoot, new[] { 0, 3 }));
        Assert.Equal(2, e.Errors.Count);
        Assert.Contains("levelIndex: 0 is also a cosmetic item id", e.Message);
        // A refused load must not leave a config registered, or later lookups would find content
        // that failed its checks.
        Assert.Null(Resources.LoadAll<GameConfig>("").FirstOrDefault());
    }

    /// <summary>Sets (or with a null value removes) the member at a dotted path with [i] indices.</summary>
    private static void Set(JsonObject root, string path, string? value)
    {
        // Walks down from the root one dotted part at a time and changes the tree in place. The
        // final step differs from the others, because it needs the parent in order to replace or
        // remove the child.
        JsonNode node = root;
        var parts = path.Split('.');
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            var name = part;
            var indices = new List<int>();
            // Splits a part into its name and indices: "rooms[1]" gives "rooms" and 1, and
            // "a[1][2]" would give "a" with 1 and 2.
            var b = part.IndexOf('[');
            if (b >= 0)
            {
                name = part[..b];
                indices.AddRange(part[b..].Split('[', StringSplitOptions.RemoveEmptyEntries).Select(x => int.Parse(x.TrimEnd(']'))));
            }
            var last = i == parts.Length - 1;
            // The path ends in a plain member, so the parent object is edited. Removing an absent
            // name does nothing, and assigning to one adds it.
            if (last && indices.Count == 0)
            {
                if (value == null) node.AsObject().Remove(name);
                else node.AsObject()[name] = JsonNode.Parse(value);
                return;
            }
            // Everything before the final step must already exist; a wrong name here gives null
            // and the walk fails at the next access.
            node = node[name]!;
            for (var k = 0; k < indices.Count; k++)
            {
                // The path ends in an index, so the array itself is edited. Removal shifts later
                // elements down by one.
                if (last && k == indices.Count - 1)
                {
                    var arr = node.AsArray();
                    if (value == null) arr.RemoveAt(indices[k]);
                    else arr[indices[k]] = JsonNode.Parse(value);
                    return;
                }
                node = node[indices[k]]!;
            }
        }
    }
}
