using _Game.Scripts.Time;
using System.Text.Json;
using _Game.Scripts.Economy;
using Quillfern.Leaderboard.Script;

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

    /// <summary>The content folder of a build: next to the executable.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Other subsystems' sections of game.json, kept raw for their owners.</summary>
    private static readonly string[] ForeignSections = { "leaderBoardSettings" };

    private static readonly JsonDocumentOptions DocOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = false,
    };

    public static GameConfig ReadGameConfig(string root)
    {
        var file = DisplayName(GameFile);
        var node = Open(root, GameFile, file);
        var c = new GameConfig();
        c.skipTour = node.Bool("skipTour", c.skipTour);
        c.playModdedVersion = node.Bool("playModdedVersion", c.playModdedVersion);
        c.countryImages = node.Req("countryImages").Items().Select(n => n.String()).ToList();
        c.assistantInviteLifeTime = node.Int("assistantInviteLifeTime", c.assistantInviteLifeTime);
        c.assistantInviteCooldownTimer = node.Int("assistantInviteCooldownTimer", c.assistantInviteCooldownTimer);
        c.assistantInviteRewardTimer = node.Int("assistantInviteRewardTimer", c.assistantInviteRewardTimer);
        c.earningsLeaderBoard = new LeaderBoard { key = node.Req("earningsLeaderBoardKey").String() };
        c.idleEarningPerSecMultiple = node.Float("idleEarningPerSecMultiple", c.idleEarningPerSecMultiple);
        c.trashSpawnTimeRange = node.Opt("trashSpawnTimeRange")?.Pair() ?? c.trashSpawnTimeRange;
        c.trashRewardAmountRange = node.Opt("trashRewardAmountRange")?.Pair() ?? c.trashRewardAmountRange;
        c.gemSpawnDelay = node.Req("gemSpawnDelay").Float();
        c.gemSpawnMax = node.Req("gemSpawnMax").Int();
        c.gemRandomMoveRadius = node.Req("gemRandomMoveRadius").Float();
        c.gemRandomMoveTime = node.Req("gemRandomMoveTime").Float();
        c.gemRandomMoveEase = node.Req("gemRandomMoveEase").String();
        c.gemMoveTime = node.Req("gemMoveTime").Float();
        c.gemMoveEase = node.Req("gemMoveEase").String();
        c.shopOfferSecondsOfEarnings = node.Int("shopOfferSecondsOfEarnings", c.shopOfferSecondsOfEarnings);
        c.shopOfferRoundToNearest = node.Int("shopOfferRoundToNearest", c.shopOfferRoundToNearest);
        c.musicAudioMixerGroup = node.Req("musicAudioMixerGroup").String();
        c.sfxMixerGroup = node.Req("sfxMixerGroup").String();
        c.audioLerpTime = node.Req("audioLerpTime").Float();
        c.backgroundMusic = node.Req("backgroundMusic").String();
        c.boxOpenMusic = node.Req("boxOpenMusic").String();
        c.generatorUnlockMusic = node.Req("generatorUnlockMusic").String();
        c.buttonNormalClick = node.Req("buttonNormalClick").String();
        c.buttonUpgradeClick = node.Req("buttonUpgradeClick").String();
        c.supportEmail = node.String("supportEmail", c.supportEmail);
        c.mailSubject = node.String("mailSubject", c.mailSubject);
        c.cameraPanSpeed = node.Float("cameraPanSpeed", c.cameraPanSpeed);
        c.cameraDrag = node.Float("cameraDrag", c.cameraDrag);
        c.cameraZoomSpeed = node.Float("cameraZoomSpeed", c.cameraZoomSpeed);
        c.communicationTime = node.Float("communicationTime", c.communicationTime);
        c.defaultCustomerSpeed = node.Float("defaultCustomerSpeed", c.defaultCustomerSpeed);
        c.defaultCustomerTurnSpeed = node.Float("defaultCustomerTurnSpeed", c.defaultCustomerTurnSpeed);
        c.defaultCharacterWalkSpeed = node.Float("defaultCharacterWalkSpeed", c.defaultCharacterWalkSpeed);
        c.defaultCharacterTurnSpeed = node.Float("defaultCharacterTurnSpeed", c.defaultCharacterTurnSpeed);
        c.rewardVideoMultipleTime = node.Int("rewardVideoMultipleTime", c.rewardVideoMultipleTime);
        c.shopSmallMultipleTime = node.Int("shopSmallMultipleTime", c.shopSmallMultipleTime);
        c.shopBigMultipleTime = node.Int("shopBigMultipleTime", c.shopBigMultipleTime);
        c.minimumOfflineTimeInSec = node.Int("minimumOfflineTimeInSec", c.minimumOfflineTimeInSec);
        c.maxOfflineTimeInSec = node.Int("maxOfflineTimeInSec", c.maxOfflineTimeInSec);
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
        foreach (var name in ForeignSections)
            if (node.Opt(name) is { } section) c.sections[name] = section.Element.Clone();
        var shopNode = node.Req("shopData");

        var levelNodes = node.Req("levels").Items().ToList();
        node.EnsureAllRead();
        foreach (var ln in levelNodes)
        {
            var name = ln.String();
            if (name.Length == 0 || name.IndexOfAny(new[] { '/', '\\' }) >= 0 || name.Contains("..", StringComparison.Ordinal))
                throw ln.Fail("expected a location file name without folders");
            var relative = $"{LocationFolder}/{name}.json";
            if (!File.Exists(Path.Combine(root, relative)))
                throw ln.Fail($"no location file {DisplayName(relative)}");
            c.levels.Add(ReadLocation(root, relative));
        }
        c.leaderBoardSettings = LeaderBoardSettingsReader.Read(c.sections, file);
        c.shopData = ShopDataReader.FromReference(root, shopNode);
        return c;
    }

    /// <summary>One location file, relative to the content root (for example "locations/01-riverside.json").</summary>
    public static LevelConfig ReadLocation(string root, string relative)
    {
        var file = DisplayName(relative);
        var n = Open(root, relative, file);
        var l = new LevelConfig { sourceFile = file };
        l.country = n.Opt("country")?.Enum<Country>() ?? l.country;
        l.levelIndex = n.Int("levelIndex", l.levelIndex);
        l.titleLocalizeKey = n.Req("titleLocalizeKey").String();
        l.levelPrefab = n.Req("levelPrefab").String();
        l.icon = n.Req("icon").String();
        l.unlockCost = n.Req("unlockCost").Currency();
        l.unlockReward = n.Req("unlockReward").Currency();
        l.initialMoney = n.Double("initialMoney", l.initialMoney);
        l.initialCustomerCount = n.Int("initialCustomerCount", l.initialCustomerCount);
        l.initialAssistantsCount = n.Int("initialAssistantsCount", l.initialAssistantsCount);

        if (n.Opt("investor") is { } inv)
        {
            inv.AsObject();
            l.investorDiamondProbability = inv.Float("diamondProbability", l.investorDiamondProbability);
            l.investorShowInterval = inv.Opt("showInterval")?.Pair() ?? l.investorShowInterval;
            l.investorOfferDiamondRange = inv.Opt("offerDiamondRange")?.Pair() ?? l.investorOfferDiamondRange;
            l.investorOfferSecondsOfEarnings = inv.Double("offerSecondsOfEarnings", l.investorOfferSecondsOfEarnings);
            inv.EnsureAllRead();
        }
        if (n.Opt("camera") is { } cam)
        {
            cam.AsObject();
            l.cameraPanRange = cam.Opt("panRange")?.Pair() ?? l.cameraPanRange;
            l.cameraWidth = cam.Opt("width")?.Triple() ?? l.cameraWidth;
            cam.EnsureAllRead();
        }

        if (n.Opt("rooms") is { } rooms)
            foreach (var r in rooms.Items()) l.generators.Add(ReadRoom(r));

        foreach (var u in n.Req("upgrades").Items()) l.upgrades.upgrades.Add(ReadUpgrade(u, l));
        if (n.Opt("tasks") is { } tasks)
            foreach (var t in tasks.Items()) l.tasks.Add(ReadTask(t, l));
        n.EnsureAllRead();
        return l;
    }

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
        g.baseProduction = r.Double("baseProduction", g.baseProduction);
        g.maxProduction = r.Double("maxProduction", g.maxProduction);
        g.productionCurve = r.Opt("productionCurve")?.Curve() ?? g.productionCurve;
        g.upgradeCurrency = r.Opt("upgradeCurrency")?.Enum<CurrencyType>() ?? g.upgradeCurrency;
        g.baseUpgradeCost = r.Double("baseUpgradeCost", g.baseUpgradeCost);
        g.maxUpgradeCost = r.Double("maxUpgradeCost", g.maxUpgradeCost);
        g.upgradeCostCurve = r.Opt("upgradeCostCurve")?.Curve() ?? g.upgradeCostCurve;
        g.wheelChairProbability = r.Float("wheelChairProbability", g.wheelChairProbability);
        g.totalLevels = r.Int("totalLevels", g.totalLevels);
        if (r.Opt("checkpoints") is { } cps)
            foreach (var c in cps.Items()) g.checkpointLevels.Add(ReadCheckpoint(c));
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

    private static List<WeightedMeshEntry> Meshes(ContentNode? list)
    {
        var result = new List<WeightedMeshEntry>();
        if (list == null) return result;
        foreach (var m in list.Items())
        {
            m.AsObject();
            result.Add(new WeightedMeshEntry { mesh = m.Req("mesh").String(), weight = m.Float("weight", 1f) });
            m.EnsureAllRead();
        }
        return result;
    }

    private static CheckpointModel ReadCheckpoint(ContentNode c)
    {
        c.AsObject();
        var cp = new CheckpointModel();
        cp.time = c.Float("time", cp.time);
        cp.laps = c.Int("laps", cp.laps);
        cp.unlockArea = c.Bool("unlockArea", cp.unlockArea);
        cp.reward = c.Opt("reward")?.Currency() ?? cp.reward;
        cp.productionMultiple = c.Float("productionMultiple", cp.productionMultiple);
        cp.costMultiple = c.Float("costMultiple", cp.costMultiple);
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
        m.rewardAmount = u.Double("rewardAmount", m.rewardAmount);
        m.generatorKey = u.String("room", "");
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
            target = t.Req("target").Int(),
            reward = t.Req("reward").Int(),
            generatorKey = t.String("room", ""),
        };
        if (m.generatorKey.Length > 0) m.generator = level.generators.Find(g => g.key == m.generatorKey);
        t.EnsureAllRead();
        return m;
    }

    private static RewardModel RewardRecord(ContentNode n)
    {
        n.AsObject();
        var r = new RewardModel { key = n.Req("key").String() };
        r.videoTarget = n.Int("videoTarget", r.videoTarget);
        r.rewardValue = n.Int("rewardValue", r.rewardValue);
        r.isRewardTime = n.Bool("isRewardTime", r.isRewardTime);
        n.EnsureAllRead();
        return r;
    }

    internal static string DisplayName(string relative) => "content/" + relative.Replace('\\', '/');

    internal static ContentNode Open(string root, string relative, string display)
    {
        var path = Path.Combine(root, relative);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(new ContentError(display, "", "cannot read the file (" + e.Message + ")"), e);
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

    private static string FirstSentence(string message)
    {
        var i = message.IndexOf(". ", StringComparison.Ordinal);
        return i > 0 ? message[..i] : message.TrimEnd('.');
    }
}
