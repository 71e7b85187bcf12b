using System.Globalization;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Prefs;

namespace _Game.Scripts.Data;

/// <summary>
/// Reads the stored balances and counters once at start-up and puts back in range any
/// that a damaged or edited store holds outside it: the nearest sane value is stored,
/// the original text kept under "Unread." and the key, and one warning logged for each.
/// A value out of range must never crash the game, stall it or buy things for free.
/// </summary>
public static class StoredValueCheck
{
    public const string KeptPrefix = "Unread.";

    /// <summary>Returns how many values were put back in range.</summary>
    public static int Run(GameConfig config)
    {
        var fixes = 0;
        using var change = PlayerPrefs.BeginTransaction();

        if (PlayerPrefs.HasKey("Money"))
        {
            var text = PlayerPrefs.GetString("Money", "0");
            var ok = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var money)
                     || double.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out money);
            // Infinity is not "a lot of money": reading it as the largest number would make every price free.
            if (!ok || !double.IsFinite(money) || money < 0)
                fixes += Fix("Money", text, 0, v => config.Money = v, "a finite amount of at least 0");
        }
        fixes += AtLeastZero("Diamond", v => config.Diamond = v);
        fixes += AtLeastZero("NormalBox", v => GameConfig.NormalBox = v);
        fixes += AtLeastZero("GoldBox", v => GameConfig.GoldBox = v);
        fixes += AtLeastZero("TotalLevelsCleared", v => GameConfig.TotalLevelsCleared = v);

        foreach (var location in config.levels)
        {
            foreach (var room in location.generators)
            {
                var key = room.key + "CurrentLevel";
                if (!PlayerPrefs.HasKey(key)) continue;
                var level = PlayerPrefs.GetInt(key, 1);
                var top = Math.Max(1, room.totalLevels);
                if (level >= 1 && level <= top) continue;
                var sane = Math.Clamp(level, 1, top);
                fixes += Fix(key, level.ToString(CultureInfo.InvariantCulture), sane,
                    v => PlayerPrefs.SetInt(key, (int)v), $"a level from 1 to the room's top level {top.ToString(CultureInfo.InvariantCulture)}");
            }
        }
        change.Commit();
        return fixes;
    }

    private static int AtLeastZero(string key, Action<int> store)
    {
        if (!PlayerPrefs.HasKey(key)) return 0;
        var value = PlayerPrefs.GetInt(key, 0);
        if (value >= 0) return 0;
        return Fix(key, value.ToString(CultureInfo.InvariantCulture), 0, v => store((int)v), "a count of at least 0");
    }

    private static int Fix(string key, string original, double sane, Action<double> store, string domain)
    {
        PlayerPrefs.SetString(KeptPrefix + key, original);
        store(sane);
        Log.Warning($"Stored {key} was {original}, not {domain}; reading it as {sane.ToString(CultureInfo.InvariantCulture)} (the original is kept under {KeptPrefix}{key}).");
        return 1;
    }
}
