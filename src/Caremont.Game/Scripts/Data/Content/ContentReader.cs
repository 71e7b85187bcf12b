/*
 * Builds a GameConfig from config/game.json, one LevelConfig for each location it lists, and the
 * leaderboard and shop settings that belong to it. ReadGameConfig and ReadLocation both start at
 * Open, which turns a file into a checked root node; small private methods then turn nested nodes
 * into models. A node remembers which names were read, so an object's EnsureAllRead has to come
 * after the last read on it. The first bad value ends the load with a ContentException, and no
 * half-filled config is returned. Nothing is kept between calls, as the static fields hold only
 * fixed options.
 */
using _Game.Scripts.Time;
using System.Text.Json;
using Quillfern.Leaderboard.Script;
using _Game.Scripts.Data.Core;

namespace _Game.Scripts.Data.Content;

/// <summary>
/// Reads the designer data under a content folder into the configuration
/// classes. A missing or malformed file or field throws a
/// <see cref="ContentException"/> naming the file and the field's JSON path.
/// References between objects (an upgrade's room) are resolved where they can
/// be; what stays unresolved is reported by <see cref="ContentValidator"/>.
/// </summary>
public static class ContentReader
{
    public const string GameFile = "config/game.json";
    public const string LocationFolder = "locations";

    // Bounds of the designer's numbers (times in seconds).
    private const int Week = 7 * 24 * 3600;
    /// <summary>
    /// 10,080. It caps the three multiple-time fields, which are therefore counted in minutes,
    /// unlike the fields capped by Week (604,800 seconds).
    /// </summary>
    private const int WeekMinutes = 7 * 24 * 60;
    /// <summary>
    /// Caps customers and assistants separately, so one location may start with up to 500 of each.
    /// </summary>
    private const int MaxCharacters = 500;
    /// <summary>
    /// Speeds have to stay above zero. The value is rounded to float before the comparison, so 0.01
    /// in a file equals this bound and passes, while 0 fails with "must be from 0.01 to 10000 (is
    /// 0)".
    /// </summary>
    private const float MinSpeed = 0.01f;
    private const float MaxSpeed = 10_000f;

    /// <summary>The content folder of a build: next to the executable.</summary>
    public static string DefaultRoot => ContentFolder.Default;

    /// <summary>Other subsystems' sections of game.json, kept raw for their owners.</summary>
    private static readonly string[] ForeignSections = { "leaderBoardSettings", LeaderBoardSettingsReader.BoardSection };

    /// <summary>
    /// Comments in the JSON are skipped, but a trailing comma or a repeated field makes Parse throw
    /// a JsonException, which Open reports with its position.
    /// </summary>
    private static readonly JsonDocumentOptions DocOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = false,
        // Two values for one field: which one the designer meant cannot be known.
        AllowDuplicateProperties = false,
    };

    /// <summary>
    /// Open's DecoderFallbackException handler depends on the throwing setting; the default
    /// Encoding.UTF8 substitutes characters instead and would never reach it.
    /// </summary>
    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// A field read with Req has to be present, while the optional reads hand over the value a new
    /// GameConfig already holds and keep it when the field is left out. JSON null counts as left
    /// out in both cases, so null in a required field is reported as missing.
    /// </summary>
    public static GameConfig ReadGameConfig(string root)
    {
        var file = DisplayName(GameFile);
        var node = Open(root, GameFile, file);
        var c = new GameConfig();
        c.skipTour = node.Bool("skipTour", c.skipTour);
        c.playModdedVersion = node.Bool("playModdedVersion", c.playModdedVersion);
        // Items is lazy, and even its check for a list runs only on enumeration. ToList forces
        // that here, so a bad entry is reported as, say, countryImages[2].
        c.countryImages = node.Req("countryImages").Items().Select(n => n.String()).ToList();
        c.assistantInviteLifeTime = node.Int("assistantInviteLifeTime", c.assistantInviteLifeTime, 0, Week);
        c.assistantInviteCooldownTimer = node.Int("assistantInviteCooldownTimer", c.assistantInviteCooldownTimer, 0, Week);
        c.assistantInviteRewardTimer = node.Int("assistantInviteRewardTimer", c.assistantInviteRewardTimer, 0, Week);
        c.assistantInviteGiftShowTime = node.Int("assistantInviteGiftShowTime", c.assistantInviteGiftShowTime, 0, Week);
        // The node is held, not just its string, so the file name check below can still fail with
        // this field's path.
        var boardKey = node.Req("earningsLeaderBoardKey");
        c.earningsLeaderBoard = new LeaderBoard { key = boardKey.String() };
        // The key names the board's file in the data folder.
        if (!LeaderBoard.IsPlainFileName(c.earningsLeaderBoard.key)) throw boardKey.Fail("expected a plain file name (letters, digits, '_' or '-', at most 64)");
        c.idleEarningPerSecMultiple = node.Float("idleEarningPerSecMultiple", c.idleEarningPerSecMultiple, 0, 100);
        // Both ends have to lie within the bounds and be in order: [5, 2] is refused. Leaving the
        // field out keeps the default pair as a whole.
        c.trashSpawnTimeRange = node.Opt("trashSpawnTimeRange")?.Range(0.5f, Week) ?? c.trashSpawnTimeRange;
        c.trashRewardAmountRange = node.Opt("trashRewardAmountRange")?.Range(0, float.MaxValue) ?? c.trashRewardAmountRange;
        c.gemSpawnDelay = node.Req("gemSpawnDelay").Float(0, 10);
        c.gemSpawnMax = node.Req("gemSpawnMax").Int(0, 1000);
        c.gemRandomMoveRadius = node.Req("gemRandomMoveRadius").Float(0, 10000);
        c.gemRandomMoveTime = node.Req("gemRandomMoveTime").Float(0, 60);
        c.gemRandomMoveEase = node.Req("gemRandomMoveEase").String();
        c.gemMoveTime = node.Req("gemMoveTime").Float(0, 60);
        c.gemMoveEase = node.Req("gemMoveEase").String();
        c.shopOfferSecondsOfEarnings = node.Int("shopOfferSecondsOfEarnings", c.shopOfferSecondsOfEarnings, 0, Week);
        c.generatorRvRewardRange = node.Opt("generatorRvRewardRange")?.Range(0, 100) ?? c.generatorRvRewardRange;
        // Zero is refused. As the upper bound is int.MaxValue, the error leaves it out and reads
        // "must be at least 1 (is 0)".
        c.shopOfferRoundToNearest = node.Int("shopOfferRoundToNearest", c.shopOfferRoundToNearest, 1, int.MaxValue);
        c.musicAudioMixerGroup = node.Req("musicAudioMixerGroup").String();
        c.sfxMixerGroup = node.Req("sfxMixerGroup").String();
        c.audioLerpTime = node.Req("audioLerpTime").Float(0, 60);
        c.backgroundMusic = node.Req("backgroundMusic").String();
        c.boxOpenMusic = node.Req("boxOpenMusic").String();
        c.generatorUnlockMusic = node.Req("generatorUnlockMusic").String();
        c.buttonNormalClick = node.Req("buttonNormalClick").String();
        c.buttonUpgradeClick = node.Req("buttonUpgradeClick").String();
        c.supportEmail = node.String("supportEmail", c.supportEmail);
        c.mailSubject = node.String("mailSubject", c.mailSubject);
        c.cameraPanSpeed = node.Float("cameraPanSpeed", c.cameraPanSpeed, 0, 10000);
        c.cameraDrag = node.Float("cameraDrag", c.cameraDrag, 0, 10000);
        c.cameraZoomSpeed = node.Float("cameraZoomSpeed", c.cameraZoomSpeed, 0, 10000);
        c.communicationTime = node.Float("communicationTime", c.communicationTime, 0, 600);
        if (node.Opt("boxRevealTiming") is { } reveal)
        {
            // BoxRevealTiming is a class, so t refers to the config's own object and the
            // assignments below land there. A field left out keeps the value it had.
            var t = c.boxRevealTiming;
            t.nextItemOpenDelay = reveal.Float("nextItemOpenDelay", t.nextItemOpenDelay, 0, 10);
            t.itemMoveTime = reveal.Float("itemMoveTime", t.itemMoveTime, 0, 10);
            t.itemScaleTime = reveal.Float("itemScaleTime", t.itemScaleTime, 0, 10);
            t.boxOpenTime = reveal.Float("boxOpenTime", t.boxOpenTime, 0, 10);
        }
        c.defaultCustomerSpeed = node.Float("defaultCustomerSpeed", c.defaultCustomerSpeed, MinSpeed, MaxSpeed);
        c.defaultCustomerTurnSpeed = node.Float("defaultCustomerTurnSpeed", c.defaultCustomerTurnSpeed, MinSpeed, 100000);
        c.defaultCharacterWalkSpeed = node.Float("defaultCharacterWalkSpeed", c.defaultCharacterWalkSpeed, MinSpeed, MaxSpeed);
        c.defaultCharacterTurnSpeed = node.Float("defaultCharacterTurnSpeed", c.defaultCharacterTurnSpeed, MinSpeed, 100000);
        c.rewardVideoMultipleTime = node.Int("rewardVideoMultipleTime", c.rewardVideoMultipleTime, 0, WeekMinutes);
        c.shopSmallMultipleTime = node.Int("shopSmallMultipleTime", c.shopSmallMultipleTime, 0, WeekMinutes);
        c.shopBigMultipleTime = node.Int("shopBigMultipleTime", c.shopBigMultipleTime, 0, WeekMinutes);
        c.minimumOfflineTimeInSec = node.Int("minimumOfflineTimeInSec", c.minimumOfflineTimeInSec, 0, Week);
        // Four weeks, or 2,419,200 seconds, where the minimum above may reach only one.
        c.maxOfflineTimeInSec = node.Int("maxOfflineTimeInSec", c.maxOfflineTimeInSec, 0, 4 * Week);
        c.giftBoxCost = node.Req("giftBoxCost").Currency();
        c.doubleProfitCost = node.Req("doubleProfitCost").Currency();
        c.fiveTimesProfitCost = node.Req("fiveTimesProfitCost").Currency();
        c.goldenEntranceReward = RewardRecord(node.Req("goldenEntranceReward"));
        c.normalBoxReward = RewardRecord(node.Req("normalBoxReward"));
        c.goldBoxReward = RewardRecord(node.Req("goldBoxReward"));
        c.janitorReward = RewardRecord(node.Req("janitorReward"));
        c.gemPack1Reward = RewardRecord(node.Req("gemPack1Reward"));
        c.gemPack2Reward = RewardRecord(node.Req("gemPack2Reward"));
        c.gemPack3Reward = RewardRecord(node.Req("gemPack3Reward"));
        // Asking for these names also marks them as read, without which EnsureAllRead would refuse
        // them as unknown. A section that is absent gets no entry in c.sections.
        foreach (var name in ForeignSections)
            if (node.Opt(name) is { } section) c.sections[name] = section.Element.Clone();
        // Fetched now so that the name counts as read before EnsureAllRead; its content is handled
        // last.
        var shopNode = node.Req("shopData");

        var levelNodes = node.Req("levels").Items().ToList();
        // Runs before any location is opened, so a typo in game.json is reported ahead of problems
        // in other files. Every new root field has to be read above this line, or its presence
        // will be refused as unknown.
        node.EnsureAllRead();
        foreach (var ln in levelNodes)
        {
            // "01-riverside" becomes locations/01-riverside.json. Separators are refused, and so
            // is ".." anywhere in the name, even in "a..b", which keeps the path inside the
            // locations folder.
            var name = ln.String();
            if (name.Length == 0 || name.IndexOfAny(new[] { '/', '\\' }) >= 0 || name.Contains("..", StringComparison.Ordinal))
                throw ln.Fail("expected a location file name without folders");
            var relative = $"{LocationFolder}/{name}.json";
            // Checked here so that the error points at the entry in game.json, for example
            // levels[3], and not at the absent file, which is all Open could name.
            if (!File.Exists(Path.Combine(root, relative)))
                throw ln.Fail($"no location file {DisplayName(relative)}");
            c.levels.Add(ReadLocation(root, relative));
        }
        // Both leaderboard calls need c.sections filled by the loop above, and the second also
        // needs the earningsLeaderBoard created from the key.
        c.leaderBoardSettings = LeaderBoardSettingsReader.Read(c.sections, file);
        LeaderBoardSettingsReader.ReadBoard(c.sections, file, c.earningsLeaderBoard);
        c.shopData = ShopDataReader.FromReference(root, shopNode);
        return c;
    }

    /// <summary>One location file, relative to the content root (for example "locations/01-riverside.json").</summary>
    public static LevelConfig ReadLocation(string root, string relative)
    {
        var file = DisplayName(relative);
        var n = Open(root, relative, file);
        var l = new LevelConfig { sourceFile = file };
        // Enum accepts an exact-case member name or a defined whole number. A number in quotes is
        // refused.
        l.country = n.Opt("country")?.Enum<Country>() ?? l.country;
        l.levelIndex = n.Int("levelIndex", l.levelIndex, 0, 1_000_000);
        l.titleLocalizeKey = n.Req("titleLocalizeKey").String();
        l.levelPrefab = n.Req("levelPrefab").String();
        l.icon = n.Req("icon").String();
        l.unlockCost = n.Req("unlockCost").Currency();
        l.unlockReward = n.Req("unlockReward").Currency();
        l.initialMoney = n.Double("initialMoney", l.initialMoney, 0, double.MaxValue);
        l.initialCustomerCount = n.Int("initialCustomerCount", l.initialCustomerCount, 0, MaxCharacters);
        // At least one assistant is required, whereas a location may start with no customers.
        l.initialAssistantsCount = n.Int("initialAssistantsCount", l.initialAssistantsCount, 1, MaxCharacters);

        if (n.Opt("investor") is { } inv)
        {
            inv.AsObject();
            l.investorDiamondProbability = inv.Float("diamondProbability", l.investorDiamondProbability, 0, 1);
            l.investorShowInterval = inv.Opt("showInterval")?.Range(1, Week) ?? l.investorShowInterval;
            l.investorOfferDiamondRange = inv.Opt("offerDiamondRange")?.Range(0, 1_000_000) ?? l.investorOfferDiamondRange;
            l.investorOfferSecondsOfEarnings = inv.Double("offerSecondsOfEarnings", l.investorOfferSecondsOfEarnings, 0, Week);
            // The location's own check covers only its direct fields, so each nested object has to
            // be checked separately.
            inv.EnsureAllRead();
        }
        if (n.Opt("camera") is { } cam)
        {
            cam.AsObject();
            // Read with Pair, not Range, so neither bounds nor the order of the two numbers are
            // checked.
            l.cameraPanRange = cam.Opt("panRange")?.Pair() ?? l.cameraPanRange;
            l.cameraWidth = cam.Opt("width")?.Triple() ?? l.cameraWidth;
            cam.EnsureAllRead();
        }

        // Rooms have to be loaded before upgrades and tasks, because ReadUpgrade and ReadTask look
        // up their room in l.generators. The order of the sections in the JSON does not matter,
        // only the order of these reads.
        if (n.Opt("rooms") is { } rooms)
            foreach (var r in rooms.Items()) l.generators.Add(ReadRoom(r));

        foreach (var u in n.Req("upgrades").Items()) l.upgrades.upgrades.Add(ReadUpgrade(u, l));
        if (n.Opt("tasks") is { } tasks)
            foreach (var t in tasks.Items()) l.tasks.Add(ReadTask(t, l));
        n.EnsureAllRead();
        return l;
    }

    /// <summary>
    /// Needs the key, name, localized name, icon and unlock cost; everything else falls back to
    /// what a new GeneratorModel holds. Checkpoints are added in file order.
    /// </summary>
    private static GeneratorModel ReadRoom(ContentNode r)
    {
        r.AsObject();
        var g = new GeneratorModel
        {
            key = r.Req("key").String(),
            generatorName = r.Req("name").String(),
            localizedGeneratorName = r.Req("localizedName").String(),
            generatorIcon = r.Req("icon").String(),
            generatorUnlockCost = r.Req("unlockCost").Currency(),
        };
        g.productionCurrency = r.Opt("productionCurrency")?.Enum<CurrencyType>() ?? g.productionCurrency;
        g.baseProduction = r.Double("baseProduction", g.baseProduction, 0, double.MaxValue);
        g.maxProduction = r.Double("maxProduction", g.maxProduction, 0, double.MaxValue);
        g.productionCurve = r.Opt("productionCurve")?.Curve() ?? g.productionCurve;
        g.upgradeCurrency = r.Opt("upgradeCurrency")?.Enum<CurrencyType>() ?? g.upgradeCurrency;
        g.baseUpgradeCost = r.Double("baseUpgradeCost", g.baseUpgradeCost, 0, double.MaxValue);
        g.maxUpgradeCost = r.Double("maxUpgradeCost", g.maxUpgradeCost, 0, double.MaxValue);
        g.upgradeCostCurve = r.Opt("upgradeCostCurve")?.Curve() ?? g.upgradeCostCurve;
        g.wheelChairProbability = r.Float("wheelChairProbability", g.wheelChairProbability, 0, 1);
        g.totalLevels = r.Int("totalLevels", g.totalLevels, 1, 100_000);
        if (r.Opt("checkpoints") is { } cps)
            foreach (var c in cps.Items()) g.checkpointLevels.Add(ReadCheckpoint(c));
        // Without "looks" the model's own lists stay. With it all four are replaced, and one that
        // is not given becomes empty.
        if (r.Opt("looks") is { } looks)
        {
            looks.AsObject();
            g.headInConfig = Meshes(looks.Opt("headIn"));
            g.miscInConfig = Meshes(looks.Opt("miscIn"));
            g.headOutConfig = Meshes(looks.Opt("headOut"));
            g.miscOutConfig = Meshes(looks.Opt("miscOut"));
            looks.EnsureAllRead();
        }
        r.EnsureAllRead();
        return g;
    }

    /// <summary>
    /// A null node, meaning the list was left out, gives an empty list. An entry without a weight
    /// gets 1, and 0 is accepted.
    /// </summary>
    private static List<WeightedMeshEntry> Meshes(ContentNode? list)
    {
        var result = new List<WeightedMeshEntry>();
        if (list == null) return result;
        foreach (var m in list.Items())
        {
            m.AsObject();
            result.Add(new WeightedMeshEntry { mesh = m.Req("mesh").String(), weight = m.Float("weight", 1f, 0, float.MaxValue) });
            m.EnsureAllRead();
        }
        return result;
    }

    /// <summary>
    /// Bounds are tested only on values the file gives. Left out, time and laps keep the model's 0,
    /// and the multiples keep 2 and 1.5.
    /// </summary>
    private static CheckpointModel ReadCheckpoint(ContentNode c)
    {
        c.AsObject();
        var cp = new CheckpointModel();
        cp.time = c.Float("time", cp.time, 0.01f, Week);
        cp.laps = c.Int("laps", cp.laps, 1, 100_000);
        cp.unlockArea = c.Bool("unlockArea", cp.unlockArea);
        cp.reward = c.Opt("reward")?.Currency() ?? cp.reward;
        cp.productionMultiple = c.Float("productionMultiple", cp.productionMultiple, 0, 1_000_000);
        cp.costMultiple = c.Float("costMultiple", cp.costMultiple, 0, 1_000_000);
        c.EnsureAllRead();
        return cp;
    }

    private static UpgradeModel ReadUpgrade(ContentNode u, LevelConfig level)
    {
        u.AsObject();
        var m = new UpgradeModel
        {
            key = u.Req("key").String(),
            upgradeName = u.Req("name").String(),
            upgradeDescription = u.Req("description").String(),
            unlockCost = u.Req("unlockCost").Currency(),
        };
        m.upgradeIcon = u.String("icon", m.upgradeIcon);
        m.rewardType = u.Opt("rewardType")?.Enum<eUpgradeType>() ?? m.rewardType;
        m.rewardAmount = u.Double("rewardAmount", m.rewardAmount, 0, 1_000_000);
        m.generatorKey = u.String("room", "");
        // Only an upgrade that names a room is linked; the first room with that key wins, so a
        // match on the third room gives index 2. An unknown key gives index -1 and a null
        // generator but keeps generatorKey, so the failed link can still be seen.
        if (m.generatorKey.Length > 0)
        {
            m.generatorIndex = level.generators.FindIndex(g => g.key == m.generatorKey);
            m.generator = m.generatorIndex >= 0 ? level.generators[m.generatorIndex] : null;
        }
        u.EnsureAllRead();
        return m;
    }

    private static TaskModel ReadTask(ContentNode t, LevelConfig level)
    {
        t.AsObject();
        var m = new TaskModel
        {
            _key = t.Req("key").String(),
            taskType = t.Req("type").Enum<TaskType>(),
            target = t.Req("target").Int(1, int.MaxValue),
            reward = t.Req("reward").Int(0, 1_000_000),
            generatorKey = t.String("room", ""),
        };
        // Find gives null for an unknown key, and the load carries on with generatorKey still set.
        if (m.generatorKey.Length > 0) m.generator = level.generators.Find(g => g.key == m.generatorKey);
        t.EnsureAllRead();
        return m;
    }

    /// <summary>
    /// Only the key is required. The seven reward fields of game.json share this shape.
    /// </summary>
    private static RewardModel RewardRecord(ContentNode n)
    {
        n.AsObject();
        var r = new RewardModel { key = n.Req("key").String() };
        r.videoTarget = n.Int("videoTarget", r.videoTarget, 0, 1000);
        r.rewardValue = n.Int("rewardValue", r.rewardValue, 0, 1_000_000);
        r.isRewardTime = n.Bool("isRewardTime", r.isRewardTime);
        n.EnsureAllRead();
        return r;
    }

    /// <summary>
    /// Used for messages only, never to open a file; forward slashes make the errors read the same
    /// on every platform.
    /// </summary>
    internal static string DisplayName(string relative) => "content/" + relative.Replace('\\', '/');

    /// <summary>
    /// Gives the root node an empty path, so fields are reported as "levels[0]" with no prefix.
    /// Read, decoding and syntax errors are all rethrown as ContentException with the cause kept
    /// inside.
    /// </summary>
    internal static ContentNode Open(string root, string relative, string display)
    {
        var path = Path.Combine(root, relative);
        byte[] bytes;
        try
        {
            bytes = Caremont.Runtime.Platform.BoundedFile.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(new ContentError(display, "", "cannot read the file (" + e.Message + ")"), e);
        }
        string text;
        try
        {
            // Read leniently, a broken byte would turn into a replacement character nobody sees.
            var start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
            // GetString does not drop a byte order mark, and the JSON parser would reject it as a
            // stray character, hence the three skipped bytes.
            text = StrictUtf8.GetString(bytes, start, bytes.Length - start);
        }
        catch (System.Text.DecoderFallbackException e)
        {
            // Scans the whole array, byte order mark included, so the zero-based offset matches
            // the position in the file.
            var at = "byte " + FirstInvalidUtf8(bytes).ToString(System.Globalization.CultureInfo.InvariantCulture);
            throw new ContentException(new ContentError(display, at, "not valid UTF-8 text"), e);
        }
        try
        {
            // The document is only read during loading; clone so nothing holds the pooled buffer.
            using var doc = JsonDocument.Parse(text, DocOptions);
            return new ContentNode(doc.RootElement.Clone(), display, "").AsObject();
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            throw new ContentException(new ContentError(display, where, "not valid JSON (" + FirstSentence(e.Message) + ")"), e);
        }
    }

    /// <summary>
    /// Decodes one character at a time and returns the offset where that first fails: for 41 C3 28
    /// the letter takes one byte, C3 28 is malformed, and the result is 1. Input with no error
    /// gives its length.
    /// </summary>
    private static int FirstInvalidUtf8(ReadOnlySpan<byte> bytes)
    {
        var i = 0;
        while (i < bytes.Length)
        {
            if (System.Text.Rune.DecodeFromUtf8(bytes[i..], out _, out var used) != System.Buffers.OperationStatus.Done) return i;
            i += used;
        }
        return i;
    }

    /// <summary>
    /// The parser's messages end with their own zero-based position, which would contradict the
    /// one-based one already reported. "'}' is invalid. LineNumber: 4 | ..." is cut to "'}' is
    /// invalid"; a message of one sentence only loses its final dot.
    /// </summary>
    private static string FirstSentence(string message)
    {
        var i = message.IndexOf(". ", StringComparison.Ordinal);
        return i > 0 ? message[..i] : message.TrimEnd('.');
    }
}
