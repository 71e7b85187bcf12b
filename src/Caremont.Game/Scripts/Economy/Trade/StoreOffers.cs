using _Game.Scripts.Data;
using _Game.Scripts.Time;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Prefs;

namespace _Game.Scripts.Economy.Trade;

/// <summary>Why a store offer was not sold.</summary>
public enum StoreRefusal
{
    None,
    /// <summary>The balance does not cover the price.</summary>
    Unaffordable,
    /// <summary>Boosts run on trusted time only.</summary>
    ClockNotSynced,
    /// <summary>One more purchase would pass the longest a bought boost may run.</summary>
    BoostFull,
    /// <summary>No box of that kind is waiting to be opened.</summary>
    NoBox,
    /// <summary>The change could not be saved; nothing was taken.</summary>
    NotSaved,
}

/// <summary>What a bought boost costs and does, for the store and for anything that values it.</summary>
public readonly record struct StoreBoostOffer(CurrencyType Currency, double Price, float Multiplier, int Minutes);

/// <summary>The items one opened box gave, and the gems paid for draws that found nothing left to give.</summary>
public sealed class BoxResult
{
    public BoxResult(BoxType type, IReadOnlyList<PlayerShopModel> items, int gems, bool wasFirst)
    {
        Type = type;
        Items = items;
        Gems = gems;
        WasFirst = wasFirst;
    }

    public BoxType Type { get; }
    /// <summary>The cards to show, in draw order; never a missing entry.</summary>
    public IReadOnlyList<PlayerShopModel> Items { get; }
    public int Gems { get; }
    public bool WasFirst { get; }
}

/// <summary>
/// The store's rules and purchases. Every sale is one saved change: the payment and what it
/// buys reach the store together or not at all, and a refused sale changes nothing.
/// </summary>
public static class StoreOffers
{
    /// <summary>Gems paid instead of an item when a box finds every item already owned.</summary>
    public const int GemsPerMissingItem = 10;

    /// <summary>The money a gift grants when the current earnings give nothing to go by.</summary>
    public const double GiftFallback = 1000;

    public static StoreBoostOffer Boost(GameConfig config, bool big) => big
        ? new StoreBoostOffer(config.fiveTimesProfitCost.id, config.fiveTimesProfitCost.value, BoostRules.BigStoreBoost, config.shopBigMultipleTime)
        : new StoreBoostOffer(config.doubleProfitCost.id, config.doubleProfitCost.value, BoostRules.SmallStoreBoost, config.shopSmallMultipleTime);

    /// <summary>
    /// The money gift: <paramref name="seconds"/> of current earnings rounded to a multiple of
    /// <paramref name="roundTo"/> (halves to even); when that is below 1, three times the first
    /// room's next level; when that is nothing either, <see cref="GiftFallback"/>. The label
    /// shows this amount and a purchase grants exactly it.
    /// </summary>
    public static double GiftAmount(double earningsPerSecond, int seconds, int roundTo, double firstRoomCost)
    {
        var round = Math.Max(1, roundTo);
        var amount = double.IsFinite(earningsPerSecond) ? Math.Round(earningsPerSecond * seconds / round, MidpointRounding.ToEven) * round : 0;
        if (amount >= 1) return amount;
        var fromRoom = firstRoomCost * 3;
        return double.IsFinite(fromRoom) && fromRoom >= 1 ? fromRoom : GiftFallback;
    }

    /// <summary>Takes the gift's price and pays <paramref name="amount"/> money, as one change.</summary>
    public static StoreRefusal BuyGift(GameConfig config, double amount)
    {
        var cost = config.giftBoxCost;
        if (!CurrencyManager.CanBuy(cost.id, cost.value)) return StoreRefusal.Unaffordable;
        if (!(amount > 0) || !double.IsFinite(amount)) amount = GiftFallback;
        using var change = PlayerPrefs.BeginTransaction();
        if (cost.value > 0 && !CurrencyManager.RemoveFromBalance(cost.id, cost.value)) return StoreRefusal.NotSaved;
        if (!CurrencyManager.AddToBalance(CurrencyType.Money, amount, MoneySource.Gifts)) return StoreRefusal.NotSaved;
        return change.Commit() ? StoreRefusal.None : StoreRefusal.NotSaved;
    }

    /// <summary>Whether a boost can be sold now, and why not.</summary>
    public static StoreRefusal CanBuyBoost(GameConfig config, bool big, bool synced, DateTime now)
    {
        if (!synced) return StoreRefusal.ClockNotSynced;
        var offer = Boost(config, big);
        var end = big ? GameConfig.ShopBigMultiplayerSeconds : GameConfig.ShopSmallMultiplayerSeconds;
        if (!BoostRules.StoreBoostFits(end, now, offer.Minutes)) return StoreRefusal.BoostFull;
        if (!CurrencyManager.CanBuy(offer.Currency, offer.Price)) return StoreRefusal.Unaffordable;
        return StoreRefusal.None;
    }

    /// <summary>
    /// Adds the boost's minutes to its end (from now when it has run out) and takes its price, as
    /// one change; refused on an unsynchronised clock or when the cap would cut the purchase.
    /// </summary>
    public static StoreRefusal BuyBoost(GameConfig config, bool big)
    {
        var now = TimeManager.CurrentTime;
        var refusal = CanBuyBoost(config, big, TimeManager.IsServerSynced, now);
        if (refusal != StoreRefusal.None) return refusal;
        var offer = Boost(config, big);
        var stored = big ? GameConfig.ShopBigMultiplayerSeconds : GameConfig.ShopSmallMultiplayerSeconds;
        var from = stored > now ? stored : now;
        var end = TimeManager.AddClamped(from, TimeSpan.FromMinutes(offer.Minutes));
        using var change = PlayerPrefs.BeginTransaction();
        if (big) GameConfig.ShopBigMultiplayerSeconds = end;
        else GameConfig.ShopSmallMultiplayerSeconds = end;
        if (offer.Price > 0 && !CurrencyManager.RemoveFromBalance(offer.Currency, offer.Price)) return StoreRefusal.NotSaved;
        if (!change.Commit()) return StoreRefusal.NotSaved;
        PlayerPrefs.AfterCommit(() => Log.Info(big ? "5X Boost" : "2X Boost"));
        return StoreRefusal.None;
    }

    /// <summary>
    /// One more watched video towards a box: reaching the target puts a box in store and starts
    /// the count again, as one change. True when a box was earned.
    /// </summary>
    public static bool CountBoxVideo(RewardModel record, BoxType type)
    {
        using var change = PlayerPrefs.BeginTransaction();
        record.AddPoint(1);
        var earned = record.VideosWatched >= record.videoTarget;
        if (earned)
        {
            if (type == BoxType.Gold) GameConfig.GoldBox = SafeAdd(GameConfig.GoldBox, 1);
            else GameConfig.NormalBox = SafeAdd(GameConfig.NormalBox, 1);
            record.ResetData();
        }
        return change.Commit() && earned;
    }

    /// <summary>One more watched video towards a gem pack; reaching the target pays its gems and starts again. The gems paid, or 0.</summary>
    public static int CountGemVideo(RewardModel record)
    {
        using var change = PlayerPrefs.BeginTransaction();
        record.AddPoint(1);
        var gems = 0;
        if (record.VideosWatched >= record.videoTarget)
        {
            gems = Math.Max(0, record.rewardValue);
            if (gems > 0 && !CurrencyManager.AddToBalance(CurrencyType.Diamond, gems, MoneySource.GemPacks)) return 0;
            record.ResetData();
        }
        return change.Commit() ? gems : 0;
    }

    /// <summary>One more watched video towards a timed reward (the janitor, the golden entrance).</summary>
    public static void CountTimedVideo(RewardModel record)
    {
        using var change = PlayerPrefs.BeginTransaction();
        record.AddPoint(1);
        change.Commit();
    }

    /// <summary>
    /// Opens a box: takes it from the boxes in store when <paramref name="fromStore"/>, draws its
    /// items, makes them owned and pays gems for draws that found nothing left, all as one change
    /// made before any reveal, so nothing is lost whatever happens to the screen afterwards.
    /// The very first box gives one rare and one common item, whatever its kind; no normal box gives
    /// an item already owned, nor one item twice.
    /// </summary>
    public static StoreRefusal OpenBox(ShopData shop, BoxType type, bool fromStore, Func<double> random, out BoxResult? result)
    {
        result = null;
        if (fromStore && (type == BoxType.Gold ? GameConfig.GoldBox : GameConfig.NormalBox) <= 0) return StoreRefusal.NoBox;
        var first = GameConfig.IsFirstBox;
        var items = new List<PlayerShopModel>(6);
        var missing = 0;
        // Drawn from what the player does not own yet. A normal box (the first one included)
        // never repeats an item either: its second card is always a new one.
        var pool = shop.playerShopItems.FindAll(i => !i.IsUnlocked);
        var opener = new BoxOpener(pool, shop.boxConfigurations, random);
        var configuration = opener.GetBoxConfiguration(type);
        if (first)
        {
            foreach (var rarity in new[] { ItemRarity.Rare, ItemRarity.Common })
            {
                // A rarity with nothing left gives way to the box's own draw.
                var item = opener.GetRandomItemByRarity(rarity) ?? (configuration == null ? null : opener.GetRandomItemByRarity(configuration));
                if (item != null)
                {
                    items.Add(item);
                    pool.Remove(item);
                }
                else missing++;
            }
        }
        else if (type != BoxType.Gold)
        {
            if (configuration == null) Log.Warning($"No configuration for {type} boxes: the box gives nothing.");
            else
                for (var i = 0; i < BoxOpener.ItemCount(type); i++)
                {
                    var item = opener.GetRandomItemByRarity(configuration);
                    if (item != null)
                    {
                        items.Add(item);
                        pool.Remove(item);
                    }
                    else missing++;
                }
        }
        else
        {
            if (configuration == null) Log.Warning($"No configuration for {type} boxes: the box gives nothing.");
            foreach (var item in opener.OpenBox(type))
            {
                if (item != null) items.Add(item);
                else missing++;
            }
        }

        var gems = missing * GemsPerMissingItem;
        using var change = PlayerPrefs.BeginTransaction();
        if (fromStore)
        {
            if (type == BoxType.Gold) GameConfig.GoldBox -= 1;
            else GameConfig.NormalBox -= 1;
        }
        if (first) GameConfig.IsFirstBox = false;
        foreach (var item in items) item.IsUnlocked = true;
        if (gems > 0 && !CurrencyManager.AddToBalance(CurrencyType.Diamond, gems, MoneySource.Boxes)) return StoreRefusal.NotSaved;
        _Game.Scripts.Tutorial.TutorialState.OnBoxOpened();
        if (!change.Commit()) return StoreRefusal.NotSaved;
        if (missing > 0) PlayerPrefs.AfterCommit(() => Log.Info($"A {type} box found nothing left to give for {missing} card(s); paid {gems} gems instead."));
        result = new BoxResult(type, items, gems, first);
        return StoreRefusal.None;
    }

    private static int SafeAdd(int a, int b) => a > int.MaxValue - b ? int.MaxValue : a + b;
}
