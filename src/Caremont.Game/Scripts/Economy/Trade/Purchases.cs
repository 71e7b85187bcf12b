using System.Globalization;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Prefs;

namespace _Game.Scripts.Economy.Trade;

/// <summary>
/// Every change of progress the player pays for or is paid by, each written as one
/// store change: the payment and what it buys are saved together or not at all, and a
/// payment the ledger refuses grants nothing. The screens call these and only show
/// the outcome.
/// </summary>
public static class Purchases
{
    // A price that is not a finite amount of at least 0 would be skipped as free or paid as nothing.
    private static bool IsPrice(double value, string what)
    {
        if (double.IsFinite(value) && value >= 0) return true;
        Caremont.Runtime.Diagnostics.Log.Warning($"{what} costs {value.ToString(CultureInfo.InvariantCulture)}, which is not a price; not sold.");
        return false;
    }

    /// <summary>
    /// Opens a locked room for its unlock price. Its beds open before this returns: patients
    /// choose among the open rooms, and one sent to a room whose beds stayed shut would wait there for good.
    /// </summary>
    public static bool TryUnlockRoom(GeneratorModel room)
    {
        if (room.IsUnlocked) return false;
        var cost = room.generatorUnlockCost;
        if (!IsPrice(cost.value, "Room " + room.key) || !CurrencyManager.CanBuy(cost.id, cost.value)) return false;
        bool opened;
        using (var change = PlayerPrefs.BeginTransaction())
        {
            // A free room has nothing to take, and the ledger refuses a zero debit.
            if (cost.value > 0 && !CurrencyManager.RemoveFromBalance(cost.id, cost.value)) return false;
            room.IsUnlocked = true;
            opened = change.Commit();
        }
        if (!opened) return false;
        room.CalculateStats();
        room.RaiseLevelChangedNow();
        return true;
    }

    /// <summary>
    /// Buys one level of an open room. A level that reaches a checkpoint pays its reward
    /// in the same change; <paramref name="reached"/> is that checkpoint (null otherwise).
    /// </summary>
    public static bool TryBuyRoomLevel(GeneratorModel room, out CheckpointModel? reached)
    {
        reached = null;
        if (!room.IsUnlocked) return false;
        var level = room.CurrentLevel;
        if (level >= room.totalLevels) return false;
        var price = room.currentUpgradeCost;
        if (!IsPrice(price, "A level of room " + room.key) || !CurrencyManager.CanBuy(room.upgradeCurrency, price)) return false;
        try
        {
            return BuyRoomLevel(room, level, price, out reached);
        }
        finally
        {
            // The new level's pay, time, beds and price, from what the store holds once the change is over.
            room.CalculateStats();
        }
    }

    private static bool BuyRoomLevel(GeneratorModel room, int level, double price, out CheckpointModel? reached)
    {
        reached = null;

        using var change = PlayerPrefs.BeginTransaction();
        if (price > 0 && !CurrencyManager.RemoveFromBalance(room.upgradeCurrency, price)) return false;
        room.CurrentLevel = level + 1;
        if (room.CurrentLevel == level) return false;

        var before = room.GetCheckpointAndSubLap(level).checkpoint;
        var after = room.GetCheckpointAndSubLap(level + 1).checkpoint;
        var index = after - 1;
        CheckpointModel? checkpoint = null;
        if (after != before && index >= 0 && index < room.checkpointLevels.Count)
        {
            checkpoint = room.checkpointLevels[index];
            var reward = checkpoint.reward;
            if (reward.value > 0 && !GrantReward(reward, MoneySource.Checkpoints)) return false;
        }
        if (!change.Commit()) return false;
        reached = checkpoint;
        return true;
    }

    /// <summary>
    /// Buys a location upgrade. The location's counts and every room's stats are recomputed before
    /// this returns, so the next patient is paid, and the next treatment timed, with it.
    /// </summary>
    public static bool TryBuyUpgrade(UpgradeModel upgrade, LevelConfig? location)
    {
        if (upgrade.IsUnlocked) return false;
        var cost = upgrade.unlockCost;
        if (!IsPrice(cost.value, "Upgrade " + upgrade.key) || !CurrencyManager.CanBuy(cost.id, cost.value)) return false;
        try
        {
            using var change = PlayerPrefs.BeginTransaction();
            // A free upgrade has nothing to take, and the ledger refuses a zero debit.
            if (cost.value > 0 && !CurrencyManager.RemoveFromBalance(cost.id, cost.value)) return false;
            upgrade.IsUnlocked = true;
            return change.Commit();
        }
        finally
        {
            // From what the store holds once the change is over: a refused change leaves no effect behind.
            location?.CalculateLevelStates();
        }
    }

    /// <summary>
    /// Marks a task claimed, paying its gems when <paramref name="withReward"/>, and starts the
    /// count of the task after it (from <paramref name="next"/>, read after the mark), as one change.
    /// </summary>
    public static bool ClaimTask(TaskModel task, bool withReward, Func<TaskModel?> next)
    {
        if (task.IsClaimed) return false;
        using var change = PlayerPrefs.BeginTransaction();
        if (withReward && task.reward > 0 && !CurrencyManager.AddToBalance(CurrencyType.Diamond, task.reward, MoneySource.Tasks)) return false;
        task.IsClaimed = true;
        var restarted = false;
        if (next() is { taskType: TaskType.CustomerServed } following)
        {
            following.CustomerStartCountTarget = GameConfig.TotalCustomerServed;
            restarted = true;
        }
        if (!change.Commit()) return false;
        // A skip says so once the new count is stored, not before.
        if (restarted && !withReward) Log.Info("CustomerStartCountTarget updated");
        return true;
    }

    /// <summary>
    /// The stored half of moving on: the next location becomes current, every location's
    /// progress and the money are reset, and the new location's starting money is paid.
    /// </summary>
    public static bool MoveToNextLocation()
    {
        using var change = PlayerPrefs.BeginTransaction();
        // Saturates: a count at the top must not wrap round to the first hospital.
        GameConfig.TotalLevelsCleared = (int)Math.Min((long)GameConfig.TotalLevelsCleared + 1, int.MaxValue);
        GameConfig.Instance?.ResetAllLevels();
        CurrencyManager.ResetBalance();
        var next = GameConfig.CurrentLevelObject;
        if (next != null)
        {
            if (next.initialMoney > 0 && !CurrencyManager.AddToBalance(CurrencyType.Money, next.initialMoney)) return false;
            GrantUnlockReward(next);
        }
        return change.Commit();
    }

    /// <summary>A reward in money, gems or boxes (normal ones, waiting in the store); false when it could not be paid.</summary>
    private static bool GrantReward(CurrencyManager.Currency reward, MoneySource source)
    {
        switch (reward.id)
        {
            case CurrencyType.Money:
            case CurrencyType.Diamond:
                return CurrencyManager.AddToBalance(reward.id, reward.value, source);
            case CurrencyType.Box:
                if (!double.IsFinite(reward.value) || reward.value < 1) return false;
                GameConfig.NormalBox += (int)Math.Min(Math.Truncate(reward.value), int.MaxValue - Math.Max(GameConfig.NormalBox, 0));
                return true;
            default:
                Log.Warning($"A reward in {reward.id} cannot be paid; nothing granted.");
                return false;
        }
    }

    /// <summary>What the next-location popup promised for arriving: gems, a box or money (on top of the fresh balance).</summary>
    private static void GrantUnlockReward(LevelConfig arrived)
    {
        var reward = arrived.unlockReward;
        if (reward == null || !(reward.value > 0) || !double.IsFinite(reward.value)) return;
        switch (reward.id)
        {
            case CurrencyType.Money:
            case CurrencyType.Diamond:
                CurrencyManager.AddToBalance(reward.id, reward.value);
                break;
            case CurrencyType.Box:
                GameConfig.NormalBox += (int)Math.Min(Math.Truncate(reward.value), int.MaxValue - Math.Max(GameConfig.NormalBox, 0));
                break;
            default:
                Log.Warning($"The arrival reward of {arrived.titleLocalizeKey} is in {reward.id}, which cannot be paid; nothing granted.");
                return;
        }
        var said = $"Arrival reward: {reward.value.ToString(CultureInfo.InvariantCulture)} {reward.id}";
        PlayerPrefs.AfterCommit(() => Log.Info(said));
    }
}
