using _Game.Scripts.Economy;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Core;
using _Game.Scripts.Time;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Prefs;

namespace _Game.Scripts.Time.Rewards;

/// <summary>What the notifications pay: the gifts of notifications 4 and 5, and the consent reward.</summary>
public static class NotificationGifts
{
    /// <summary>The notification whose gift is a stretch of the five-times boost.</summary>
    public const int BoostId = 4;
    /// <summary>The notification whose gift is money.</summary>
    public const int CashId = 5;
    /// <summary>Minutes of the boost gift.</summary>
    public const int BoostMinutes = 30;

    public static bool HasGift(int id) => id is BoostId or CashId;

    /// <summary>The money gift: as many seconds of the location's earnings as its investor offers.</summary>
    public static double CashAmount(double earningsPerSecond, LevelConfig? location)
    {
        var seconds = location?.investorOfferSecondsOfEarnings ?? 0;
        var amount = earningsPerSecond * seconds;
        return double.IsFinite(amount) && amount > 0 ? amount : 0;
    }

    /// <summary>
    /// The boost gift: the five-times boost its picture shows runs <paramref name="minutes"/> longer
    /// (from now when it has run out), within the store boost's longest hold.
    /// </summary>
    public static DateTime GrantBoost(int minutes)
    {
        var config = GameConfig.Instance;
        var e = BoostGrant.Extend(GameConfig.ShopBigMultiplayerSeconds, TimeManager.CurrentTime, minutes, BoostGrant.CapSeconds(config.shopBigMultipleTime));
        GameConfig.ShopBigMultiplayerSeconds = e.End;
        PlayerPrefs.AfterCommit(() => Log.Info($"Notification gift: the x5 boost runs {e.GrantedMinutes:0.#} minutes longer{(e.Cut ? " (held to its longest)" : "")}."));
        return e.End;
    }

    /// <summary>Whether the consent reward was paid (on this data folder).</summary>
    public static bool IsRewarded
    {
        get => PlayerPrefsUtility.GetBool("IsRewarded", false);
        private set => PlayerPrefsUtility.SetBool("IsRewarded", value);
    }

    /// <summary>Pays the consent reward with its mark, as one saved change; false when it was paid before or not saved.</summary>
    public static bool PayConsentReward(int gems)
    {
        if (IsRewarded) return false;
        using var change = PlayerPrefs.BeginTransaction();
        IsRewarded = true;
        if (gems > 0 && !CurrencyManager.AddToBalance(CurrencyType.Diamond, gems, MoneySource.Gifts)) return false;
        if (!change.Commit()) return false;
        PlayerPrefs.AfterCommit(() => Log.Info($"Notification consent reward: {gems} gems."));
        return true;
    }
}
