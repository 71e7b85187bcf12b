/*
 * Checks a loaded game configuration and collects each problem as a ContentError instead of
 * throwing, so one run can report several. Validate builds one map from stored key to owner,
 * seeded with the game's fixed names and the cosmetic items' flags, then adds the rewards' keys
 * and hands each location to ValidateLocation. The map is shared across locations through the
 * Claim callback, so a key must be unique in the whole game, and a clash is reported on whichever
 * object claims it later. CheckRoom and CheckCurve keep no state and report through the caller's
 * Err, which supplies the file name.
 */
using _Game.Scripts.Time;
using _Game.Scripts.Data.Core;
using System.Globalization;

namespace _Game.Scripts.Data.Content;

/// <summary>
/// Checks what the reader cannot: references resolve, every room can compute
/// its stats, curves cover [0, 1], and no two objects share a stored key.
/// </summary>
public static class ContentValidator
{
    /// <summary>Keys the game stores under fixed names; content keys must not collide with them.</summary>
    private static readonly string[] FixedKeys =
    {
        "Money", "Diamond", "NormalBox", "GoldBox", "TotalCustomerServed", "TotalLevelsCleared", "UserName",
        "UserCountry", "Notifications", "Sound", "Music", "Vibration", "EnergySaver", "RewardVideoCap",
        "RewardVideoCapPenalty", "InterCooldownTimer", "GameplayTimeToShowInter", "SmallBoxRewardCost",
        "IdleEarningPerSecMultiple", "BaseEarningPerSecMultiple", "GeneratorRvReward", "RewardMultiplayerSeconds", "RewardMultiplayerWatchedSeconds",
        "ShopSmallMultiplayerSeconds", "ShopBigMultiplayerSeconds", "InvitedAssistantCooldownTimer",
        "InvitedPlayerExpiryTime", "InvitedRewardTimer", "LastActiveTime", "FirstRunTime", "FirstClaimDate", "IsFirstBox",
        "InvitedPlayer", "InvitedPlayerName", "IsRewarded", "FriendGiftsWaiting", "FriendGiftsShownSeconds",
    };

    /// <summary>
    /// A null itemIds counts as no cosmetic items, which turns off the clash checks against them.
    /// </summary>
    public static List<ContentError> Validate(GameConfig config, IReadOnlyCollection<int>? itemIds = null)
    {
        var errors = new List<ContentError>();
        // Maps each stored key to a description of its owner, which becomes the "already used by"
        // text. Comparison is ordinal, so 'Money' and 'money' are different keys.
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var k in FixedKeys) owners[k] = "the game's own stored values";
        var items = itemIds != null ? new HashSet<int>(itemIds) : new HashSet<int>();
        foreach (var id in items)
        {
            var s = id.ToString(CultureInfo.InvariantCulture);
            owners.TryAdd(s + "IsUnlocked", $"cosmetic item {s}");
            owners.TryAdd(s + "IsEquipped", $"cosmetic item {s}");
        }

        var gameFile = ContentReader.DisplayName(ContentReader.GameFile);
        // Reserves a group of stored keys for one object. It stops at the first clash, so a call
        // adds at most one error; keys reserved before the clash stay reserved, and later ones are
        // not looked at.
        void Claim(string file, string field, string owner, params string[] storedKeys)
        {
            foreach (var key in storedKeys)
            {
                if (owners.TryGetValue(key, out var other))
                {
                    errors.Add(new ContentError(file, field, $"stored key '{key}' of {owner} is already used by {other}"));
                    return;
                }
                owners[key] = $"{file}: {field}";
            }
        }

        var rewards = new (string Field, RewardModel R)[]
        {
            ("goldenEntranceReward", config.goldenEntranceReward), ("normalBoxReward", config.normalBoxReward),
            ("goldBoxReward", config.goldBoxReward), ("janitorReward", config.janitorReward),
            ("gemPack1Reward", config.gemPack1Reward), ("gemPack2Reward", config.gemPack2Reward),
            ("gemPack3Reward", config.gemPack3Reward),
        };
        foreach (var (field, r) in rewards)
        {
            // A blank key is reported but not claimed; otherwise two blank keys would also clash
            // with each other on 'VideosWatched'.
            if (string.IsNullOrWhiteSpace(r.key)) errors.Add(new ContentError(gameFile, field + ".key", "must not be empty"));
            else Claim(gameFile, field + ".key", $"'{r.key}'", r.key + "VideosWatched", r.key + "ExpiryTime");
        }

        if (config.levels.Count == 0)
            errors.Add(new ContentError(gameFile, "levels", "at least one location is needed"));

        for (var li = 0; li < config.levels.Count; li++)
            ValidateLocation(config.levels[li], li, items, errors, Claim);
        return errors;
    }

    private delegate void ClaimKeys(string file, string field, string owner, params string[] storedKeys);

    private static void ValidateLocation(LevelConfig l, int index, HashSet<int> items, List<ContentError> errors, ClaimKeys claim)
    {
        var file = l.sourceFile.Length > 0 ? l.sourceFile : $"levels[{index}]";
        void Err(string field, string message) => errors.Add(new ContentError(file, field, message));

        var legacy = l.levelIndex.ToString(CultureInfo.InvariantCulture);
        // Item flags are already in the owners map, so claiming would report this clash too.
        // Testing first gives a message that explains it, and the else keeps it from being
        // reported twice.
        if (items.Contains(l.levelIndex))
            Err("levelIndex", $"{legacy} is also a cosmetic item id; both would store their unlock flag under '{legacy}IsUnlocked'");
        else
            claim(file, "levelIndex", $"location {legacy}", legacy + "IsUnlocked");

        if (l.generators.Count == 0) Err("rooms", "a location needs at least one room");
        for (var i = 0; i < l.generators.Count; i++)
        {
            var g = l.generators[i];
            var at = $"rooms[{i}]";
            // Rooms, upgrades and locations share the 'IsUnlocked' suffix, so a room and an
            // upgrade both keyed 'spa' clash, even in different locations.
            if (string.IsNullOrWhiteSpace(g.key)) Err(at + ".key", "must not be empty");
            else claim(file, at + ".key", $"room '{g.key}'", g.key + "IsUnlocked", g.key + "CurrentLevel");
            if (g.totalLevels < 1) Err(at + ".totalLevels", "must be at least 1");
            if (g.checkpointLevels.Count == 0) Err(at + ".checkpoints", "a room needs at least one checkpoint");
            for (var c = 0; c < g.checkpointLevels.Count; c++)
            {
                var cp = g.checkpointLevels[c];
                if (cp.laps < 1) Err($"{at}.checkpoints[{c}].laps", "must be at least 1");
                if (cp.time <= 0) Err($"{at}.checkpoints[{c}].time", "must be above 0 seconds");
            }
            CheckCurve(g.productionCurve, at + ".productionCurve", Err);
            CheckCurve(g.upgradeCostCurve, at + ".upgradeCostCurve", Err);
        }

        for (var i = 0; i < l.upgrades.upgrades.Count; i++)
        {
            var u = l.upgrades.upgrades[i];
            var at = $"upgrades[{i}]";
            if (string.IsNullOrWhiteSpace(u.key)) Err(at + ".key", "must not be empty");
            else claim(file, at + ".key", $"upgrade '{u.key}'", u.key + "IsUnlocked");
            // Other reward types may leave the room out, but CheckRoom still rejects a room they
            // name that does not resolve.
            var needsRoom = u.rewardType is eUpgradeType.GeneratorProduction or eUpgradeType.GeneratorTime;
            CheckRoom(l, u.generatorKey, u.generator, needsRoom, at + ".room", $"a {u.rewardType} upgrade must name its room", Err);
        }

        for (var i = 0; i < l.tasks.Count; i++)
        {
            var t = l.tasks[i];
            var at = $"tasks[{i}]";
            // The order matters: the blank test guards Contains against null, and a key is claimed
            // only once it has passed both tests.
            if (string.IsNullOrWhiteSpace(t._key)) Err(at + ".key", "must not be empty (a task needs a stable key)");
            else if (t._key.Contains(TaskModel.RoundSeparator)) Err(at + ".key", $"must not contain '{TaskModel.RoundSeparator}' (it marks a later round's records)");
            else claim(file, at + ".key", $"task '{t._key}'", t._key + "IsClaimed", t._key + "CustomerStartCountTarget");
            if (t.target < 1) Err(at + ".target", "must be at least 1");
            CheckRoom(l, t.generatorKey, t.generator, t.taskType == TaskType.GeneratorLevel, at + ".room",
                "a GeneratorLevel task must name its room", Err);
        }
    }

    /// <summary>
    /// A resolved room must be in this location's own list. With no resolved room, a non-empty key
    /// means the lookup found nothing, and an empty key is an error only when required is true.
    /// </summary>
    private static void CheckRoom(LevelConfig l, string key, GeneratorModel? room, bool required, string field, string missing,
        Action<string, string> err)
    {
        if (room != null)
        {
            if (!l.generators.Contains(room)) err(field, $"room '{room.key}' is not a room of this location");
            return;
        }
        if (!string.IsNullOrEmpty(key)) err(field, $"no room with key '{key}' in this location");
        else if (required) err(field, missing);
    }

    private static void CheckCurve(AnimationCurve curve, string field, Action<string, string> err)
    {
        var keys = curve.keys;
        // AnimationCurve sorts its keys by time, so the first and last give the range covered:
        // keys at 0.2 and 1 fail because 0.2 > 0, while -0.5 and 1.5 pass. The count is tested
        // first so that an empty list is never indexed.
        if (keys.Count == 0 || keys[0].time > 0f || keys[^1].time < 1f)
            err(field, "must be defined on [0, 1] (a key at time 0 or before and one at time 1 or after)");
        foreach (var k in keys)
        {
            // NaN makes the range comparisons above false and so passes them; this loop catches
            // it. The break limits this message to one per curve.
            if (float.IsFinite(k.time) && float.IsFinite(k.value) && float.IsFinite(k.inTangent) && float.IsFinite(k.outTangent)) continue;
            err(field, "keys must be finite numbers");
            break;
        }
    }
}
