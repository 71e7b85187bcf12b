using _Game.Scripts.Economy;
using System.Globalization;
using System.Text;
using _Game.Scripts.Data.Core;
using _Game.Scripts.Time;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Prefs;

namespace _Game.Scripts.Time.Rewards;

/// <summary>
/// What the hospital earns while the player is away, and the payment waiting to be collected.
/// The waiting payment is stored the moment an absence is accepted, so closing the game with
/// the popup open (or before it showed) keeps it: it is paid on quit, or shown again at the
/// next start. Collecting it, clearing it and counting it are one saved change.
/// </summary>
public static class OfflineEarnings
{
    /// <summary>Seconds of an accepted absence not yet collected (absent or 0: none).</summary>
    public const string PendingSecondsKey = "OfflineRewardPendingSeconds";
    /// <summary>The amount the popup offered for them (twice it once the video paid); absent until shown.</summary>
    public const string PendingAmountKey = "OfflineRewardPendingAmount";
    /// <summary>
    /// Seconds of a further absence that came while one was still to collect; it becomes the waiting
    /// payment once that one is paid.
    /// </summary>
    public const string QueuedSecondsKey = "OfflineRewardQueuedSeconds";
    /// <summary>All money ever credited for time away (the statistics screen reads it).</summary>
    public const string TotalEarnedKey = "OfflineEarnedTotal";
    /// <summary>All absence ever paid for, in seconds.</summary>
    public const string TotalSecondsKey = "OfflineSecondsTotal";

    /// <summary>
    /// The whole seconds of an absence that are paid for: never negative, at most
    /// <paramref name="maxSeconds"/>. Compared as a double first: a cast of a long absence wraps.
    /// </summary>
    public static int PaidSeconds(TimeSpan absence, int maxSeconds)
    {
        var seconds = Math.Floor(absence.TotalSeconds);
        if (!(seconds > 0)) return 0;
        var cap = Math.Max(0, maxSeconds);
        return seconds >= cap ? cap : (int)seconds;
    }

    /// <summary>Whole seconds of an absence, not capped, never negative, never wrapped.</summary>
    public static int WholeSeconds(TimeSpan absence)
    {
        var seconds = Math.Floor(absence.TotalSeconds);
        if (!(seconds > 0)) return 0;
        return seconds >= int.MaxValue ? int.MaxValue : (int)seconds;
    }

    /// <summary>
    /// The configured idle share as the designer wrote it: 0.015 read into a float is 0.01499999966,
    /// which would shave a little off every payment.
    /// </summary>
    public static double IdleMultiple(float configured) =>
        float.IsFinite(configured) && Math.Abs(configured) < 1e9f ? (double)(decimal)configured : 0;

    /// <summary>Earnings per second × the idle share × seconds; 0 for anything that is not a positive finite amount.</summary>
    public static double Amount(double earningsPerSecond, double idleMultiple, int seconds)
    {
        var amount = earningsPerSecond * idleMultiple * seconds;
        return double.IsFinite(amount) && amount > 0 ? amount : 0;
    }

    /// <summary>
    /// "02h 05m/6h", " 45m/6h", "03h/6h": whole hours (so a day and more keeps its hours), the
    /// minutes past them, and the cap in hours.
    /// </summary>
    public static string AbsenceText(int seconds, int maxSeconds)
    {
        seconds = Math.Max(0, seconds);
        var hours = seconds / 3600;
        var minutes = seconds % 3600 / 60;
        var text = new StringBuilder(16);
        if (hours >= 1) text.Append(hours.ToString("00", CultureInfo.InvariantCulture)).Append('h');
        if (minutes >= 1) text.Append(' ').Append(minutes.ToString("00", CultureInfo.InvariantCulture)).Append('m');
        var maxHours = Math.Max(0, maxSeconds) / 3600.0;
        text.Append('/').Append(maxHours.ToString(CultureInfo.InvariantCulture)).Append('h');
        return text.ToString();
    }

    // ---- the waiting payment ----

    public static int PendingSeconds => Math.Max(0, PlayerPrefsUtility.GetInt(PendingSecondsKey, 0));

    private static void StorePendingSeconds(int value) => PlayerPrefsUtility.SetInt(PendingSecondsKey, Math.Max(0, value));

    /// <summary>The stored offer, or null when the popup has not worked one out yet.</summary>
    public static double? PendingAmount => ReadPendingAmount();

    private static double? ReadPendingAmount()
    {
        if (!PlayerPrefsUtility.HasKey(PendingAmountKey)) return null;
        var value = PlayerPrefsUtility.GetDouble(PendingAmountKey, double.NaN);
        return double.IsFinite(value) && value >= 0 ? value : null;
    }

    /// <summary>Stores the offer worked out for the waiting payment; null (or no sane amount) forgets it.</summary>
    public static void StorePendingAmount(double? value)
    {
        if (value is { } v && double.IsFinite(v) && v >= 0) PlayerPrefsUtility.SetDouble(PendingAmountKey, v);
        else PlayerPrefs.DeleteKey(PendingAmountKey);
    }

    public static bool HasPending => PendingSeconds > 0 || PendingAmount != null;

    public static int QueuedSeconds => Math.Max(0, PlayerPrefsUtility.GetInt(QueuedSecondsKey, 0));

    /// <summary>Keeps a further absence behind the waiting payment (added to any already behind it, at most the cap).</summary>
    public static void Queue(int seconds, int maxSeconds)
    {
        if (seconds <= 0) return;
        var total = Math.Min((long)QueuedSeconds + seconds, Math.Max(0, maxSeconds));
        PlayerPrefsUtility.SetInt(QueuedSecondsKey, (int)total);
    }

    /// <summary>With nothing waiting, the absence queued behind it becomes the waiting payment. True when one did.</summary>
    public static bool PromoteQueued()
    {
        if (HasPending || QueuedSeconds is not (> 0 and var queued)) return false;
        using var change = PlayerPrefs.BeginTransaction();
        StorePendingSeconds(queued);
        PlayerPrefs.DeleteKey(QueuedSecondsKey);
        return change.Commit();
    }

    public static double TotalEarned => PlayerPrefsUtility.GetDouble(TotalEarnedKey, 0) is var v && double.IsFinite(v) && v > 0 ? v : 0;

    public static long TotalSeconds =>
        long.TryParse(PlayerPrefsUtility.GetString(TotalSecondsKey, "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : 0;

    /// <summary>Keeps an accepted absence until it is collected; the offer is worked out when shown.</summary>
    public static void Keep(int seconds)
    {
        using var change = PlayerPrefs.BeginTransaction();
        StorePendingSeconds(seconds);
        PlayerPrefs.DeleteKey(PendingAmountKey);
        change.Commit();
    }

    /// <summary>
    /// Credits <paramref name="amount"/> for <paramref name="seconds"/> of absence and forgets the
    /// waiting payment, as one saved change. False (nothing changed) when the store refused it.
    /// </summary>
    public static bool Credit(double amount, int seconds, bool clearPending)
    {
        using var change = PlayerPrefs.BeginTransaction();
        if (amount >= 1 && double.IsFinite(amount))
        {
            if (!CurrencyManager.AddToBalance(CurrencyType.Money, amount, MoneySource.Offline)) return false;
            PlayerPrefsUtility.SetDouble(TotalEarnedKey, TotalEarned + amount);
        }
        if (seconds > 0) PlayerPrefsUtility.SetString(TotalSecondsKey, (TotalSeconds + seconds).ToString(CultureInfo.InvariantCulture));
        if (clearPending)
        {
            PlayerPrefs.DeleteKey(PendingSecondsKey);
            PlayerPrefs.DeleteKey(PendingAmountKey);
            // In the same change: a kill right after this payment still finds the next one.
            PromoteQueued();
        }
        if (!change.Commit()) return false;
        PlayerPrefs.AfterCommit(() => Log.Info(string.Format(CultureInfo.InvariantCulture, "Offline earnings: credited {0:0.##} for {1} s away", amount, seconds)));
        return true;
    }
}
