using _Game.Scripts.Time;

namespace _Game.Scripts.Economy;

/// <summary>
/// How the running boosts combine into the profit multiplier, and how long a bought boost may
/// still run. Pure: the HUD shows the figures and writes back a capped end, the economy reads the sum.
/// </summary>
public static class BoostRules
{
    public const float VideoBoost = 2f;
    public const float SmallStoreBoost = 2f;
    public const float BigStoreBoost = 5f;
    public const float GoldenEntranceBoost = 5f;

    /// <summary>A bought boost never runs longer than this many seconds per minute it grants.</summary>
    public const double StoreBoostCapSecondsPerMinute = TimedEffects.StoreBoostCapSecondsPerMinute;

    /// <summary>Which boosts are running now.</summary>
    public readonly record struct Running(bool Video, bool SmallStore, bool BigStore, bool GoldenEntrance);

    /// <summary>Each boost runs on trusted time only, until its end.</summary>
    public static Running Active(bool synced, DateTime now, DateTime videoEnd, DateTime smallEnd, DateTime bigEnd, bool goldenEntrance) =>
        synced
            ? new Running(videoEnd > now, smallEnd > now, bigEnd > now, goldenEntrance)
            : default;

    /// <summary>The running boosts add up; with none running (or a sum not above 1) the multiplier is 1.</summary>
    public static float Multiplier(Running running)
    {
        var sum = 0f;
        if (running.Video) sum += VideoBoost;
        if (running.SmallStore) sum += SmallStoreBoost;
        if (running.BigStore) sum += BigStoreBoost;
        if (running.GoldenEntrance) sum += GoldenEntranceBoost;
        return sum > 1 ? sum : 1f;
    }

    /// <summary>
    /// Money a store boost of <paramref name="minutes"/> adds at <paramref name="unboostedPerSecond"/>
    /// (what patients pay before any boost): its share of the stacked multiplier, with the other boosts
    /// as they run now, for its minutes. Bought while the same boost runs, the minutes are added to its
    /// end and are worth the same. Lets the store set a boost beside the money gift in money.
    /// </summary>
    public static double StoreBoostWorth(Running running, bool big, float minutes, double unboostedPerSecond)
    {
        if (!(unboostedPerSecond > 0) || !double.IsFinite(unboostedPerSecond) || !(minutes > 0)) return 0;
        var with = big ? running with { BigStore = true } : running with { SmallStore = true };
        var without = big ? running with { BigStore = false } : running with { SmallStore = false };
        return unboostedPerSecond * (Multiplier(with) - Multiplier(without)) * minutes * 60.0;
    }

    /// <summary>The longest a bought boost of <paramref name="minutes"/> may still run, in seconds.</summary>
    public static double StoreBoostCapSeconds(float minutes) => TimedEffects.StoreBoostCapSeconds(minutes);

    /// <summary>
    /// The end of a bought boost with its remaining time held to the cap; true when it had to be
    /// shortened (the caller stores the new end).
    /// </summary>
    public static bool CapStoreBoost(DateTime end, DateTime now, float minutes, out DateTime capped)
    {
        var cap = StoreBoostCapSeconds(minutes);
        if ((end - now).TotalSeconds > cap)
        {
            capped = TimeManager.AddClamped(now, TimeSpan.FromSeconds(cap));
            return true;
        }
        capped = end;
        return false;
    }

    /// <summary>
    /// Whether one more purchase of <paramref name="minutes"/> still fits under the cap: a purchase
    /// the cap would cut back is refused rather than sold short.
    /// </summary>
    public static bool StoreBoostFits(DateTime end, DateTime now, float minutes)
    {
        var left = Math.Max(0, (end - now).TotalSeconds);
        return left + minutes * 60.0 <= StoreBoostCapSeconds(minutes) + 1e-6;
    }
}
