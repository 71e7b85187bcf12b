using System.Globalization;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Prefs;

namespace _Game.Scripts.Data;

/// <summary>
/// Reads the stored values the game relies on once at start-up and puts back in range any that a
/// damaged or edited store holds outside it, or holds as the wrong kind (money as a whole number,
/// gems as text, a step of 99, a flag of 7): the nearest sane value is stored, the original text
/// kept under "Unread." and the key, and one warning logged for each. Counts are bounded so that
/// no later step can overflow them. A value out of range must never crash the game, stall it or
/// buy things for free. The same rules check a save before it is imported.
/// </summary>
public static class StoredValueCheck
{
    public const string KeptPrefix = "Unread.";

    /// <summary>The most boxes, hospitals cleared or patients served a store may count.</summary>
    public const int MostBoxes = 1_000_000;
    public const int MostLocationsCleared = 1_000_000;
    public const int MostServed = 2_000_000_000;

    private enum Kind { Count, Flag, Money, Time }

    private readonly record struct Rule(string Key, Kind Kind, int Min, int Max, string Domain);

    private static IEnumerable<Rule> Rules(GameConfig config)
    {
        yield return new Rule("Money", Kind.Money, 0, 0, "a finite amount of at least 0");
        yield return Count("Diamond", 0, int.MaxValue);
        yield return Count("NormalBox", 0, MostBoxes);
        yield return Count("GoldBox", 0, MostBoxes);
        yield return Count("TotalLevelsCleared", 0, MostLocationsCleared);
        yield return Count("TotalCustomerServed", 0, MostServed);
        yield return Count(_Game.Scripts.Tutorial.TutorialState.TutorialStepKey, 0, _Game.Scripts.Tutorial.TutorialState.LastStep);
        yield return Flag("IsFirstBox");
        foreach (var location in config.levels)
        {
            foreach (var room in location.generators)
            {
                yield return Count(room.key + "CurrentLevel", 1, Math.Max(1, room.totalLevels), "a level from 1 to the room's top level");
                yield return Flag(room.key + "IsUnlocked");
            }
            foreach (var upgrade in location.upgrades?.upgrades ?? [])
                yield return Flag(upgrade.key + "IsUnlocked");
        }
        foreach (var item in config.shopData?.playerShopItems ?? [])
            yield return Flag(item.UnlockedKey);
        foreach (var key in TimeKeys)
            yield return new Rule(key, Kind.Time, 0, 0, "a time between 2000 and 2200");
    }

    private static readonly string[] TimeKeys =
    [
        "RewardMultiplayerSeconds", "ShopSmallMultiplayerSeconds", "ShopBigMultiplayerSeconds", "InvitedPlayerExpiryTime",
        "LastActiveTime", "FirstRunTime", "LatestTrustedTime", "FirstClaimDate",
    ];

    private static Rule Count(string key, int min, int max, string? domain = null) =>
        new(key, Kind.Count, min, max, domain ?? (max == int.MaxValue
            ? $"a count of at least {min.ToString(CultureInfo.InvariantCulture)}"
            : $"a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}"));

    private static Rule Flag(string key) => new(key, Kind.Flag, 0, 1, "0 or 1");

    /// <summary>Puts back in range what the running store holds; returns how many values were.</summary>
    public static int Run(GameConfig config)
    {
        var store = PlayerPrefs.Store;
        var fixes = 0;
        using var change = store.BeginTransaction();
        if (store is SqlitePreferenceStore disk)
        {
            // Values SQLite holds that are none of the three kinds (a blob) never reached the game's reading at all.
            foreach (var (key, original) in disk.UnreadableEntries)
            {
                if (key.StartsWith(KeptPrefix, StringComparison.Ordinal) || store.HasKey(KeptPrefix + key)) continue;
                store.SetString(KeptPrefix + key, original);
                fixes++;
            }
        }
        foreach (var rule in Rules(config))
        {
            if (Inspect(store, rule) is not { } found) continue;
            store.SetString(KeptPrefix + rule.Key, found.Original);
            found.Store(store);
            Log.Warning($"Stored {rule.Key} was {found.Original}, not {rule.Domain}; reading it as {found.Sane} (the original is kept under {KeptPrefix}{rule.Key}).");
            fixes++;
        }
        change.Commit();
        return fixes;
    }

    /// <summary>Every value of <paramref name="store"/> (a save about to be imported) that the game would have to put back in range, named.</summary>
    public static IReadOnlyList<string> Problems(IPreferenceStore store, GameConfig config)
    {
        var problems = new List<string>();
        foreach (var rule in Rules(config))
            if (Inspect(store, rule) is { } found) problems.Add($"{rule.Key} is {found.Original}, not {rule.Domain}");
        return problems;
    }

    private sealed record Found(string Original, string Sane, Action<IPreferenceStore> Store);

    private static Found? Inspect(IPreferenceStore s, Rule rule)
    {
        if (!s.HasKey(rule.Key)) return null;
        var (kind, original) = Read(s, rule.Key);
        switch (rule.Kind)
        {
            case Kind.Money:
            {
                var value = kind switch
                {
                    StoredKind.Text => ParseMoney(original),
                    StoredKind.Int => s.GetInt(rule.Key),
                    StoredKind.Float => s.GetFloat(rule.Key),
                    _ => double.NaN,
                };
                if (kind == StoredKind.Text && double.IsFinite(value) && value >= 0) return null;
                // Infinity is not "a lot of money": reading it as the largest number would make every price free.
                var sane = double.IsFinite(value) && value >= 0 ? value : 0;
                var text = PlayerPrefsUtility.DoubleToString(sane);
                return new Found(original, text, st => st.SetString(rule.Key, text));
            }
            case Kind.Count:
            case Kind.Flag:
            {
                long value = kind switch
                {
                    StoredKind.Int => s.GetInt(rule.Key),
                    StoredKind.Float when float.IsFinite(s.GetFloat(rule.Key)) => (long)Math.Clamp(Math.Truncate((double)s.GetFloat(rule.Key)), int.MinValue, int.MaxValue),
                    StoredKind.Text when long.TryParse(original.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) => parsed,
                    _ => rule.Min,
                };
                if (kind == StoredKind.Int && value >= rule.Min && value <= rule.Max) return null;
                // A flag reads as set only when it is exactly 1, so anything else is kept as not set.
                var sane = rule.Kind == Kind.Flag ? (value == 1 ? 1 : 0) : (int)Math.Clamp(value, rule.Min, rule.Max);
                return new Found(original, sane.ToString(CultureInfo.InvariantCulture), st => st.SetInt(rule.Key, sane));
            }
            default:
            {
                if (kind == StoredKind.Text
                    && DateTime.TryParseExact(original, PlayerPrefsUtility.DateTimePattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)
                    && PlayerPrefsUtility.InStoredRange(t)) return null;
                // An absent time reads as each reader's own default (an hour ago, the first run, no calendar).
                return new Found(original, "not set", st => st.DeleteKey(rule.Key));
            }
        }
    }

    private static double ParseMoney(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var money)
        || double.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out money) ? money : double.NaN;

    private enum StoredKind { Int, Float, Text }

    // The store answers the caller's default for a value of another kind: asking with two
    // different defaults tells which kind the value is without a type test in the interface.
    private static (StoredKind Kind, string Text) Read(IPreferenceStore s, string key)
    {
        const string a = "\u0001a", b = "\u0001b";
        var text = s.GetString(key, a);
        if (text != a || s.GetString(key, b) != b) return (StoredKind.Text, text);
        var i = s.GetInt(key, int.MinValue);
        if (i != int.MinValue || s.GetInt(key, int.MaxValue) != int.MaxValue) return (StoredKind.Int, i.ToString(CultureInfo.InvariantCulture));
        var f = s.GetFloat(key, float.NaN);
        return (StoredKind.Float, f.ToString("R", CultureInfo.InvariantCulture));
    }
}
