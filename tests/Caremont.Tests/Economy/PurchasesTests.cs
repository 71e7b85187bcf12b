/*
 * Runs purchases against the loaded game content in a fresh preference store, and checks that each
 * one either happens whole or leaves no trace. The first test makes refused attempts and compares
 * the store before and after. The second buys a level that reaches a checkpoint and records what
 * balance listeners see at the moment they are called. Both subscribe to OnUpdateBalance only
 * after their own credits, so that those are not heard.
 */
using _Game.Scripts.Gameplay.Layout;
using _Game.Scripts.Economy.Trade;
using _Game.Scripts.Data.Content;
using _Game.Scripts.Economy;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Prefs;
using Caremont.Tests.Data;

namespace Caremont.Tests.Economy;

public class PurchasesTests
{
    /// <summary>
    /// Each key is read as a string, an int and a float, so a changed value shows up whichever type
    /// it was stored as, and an added or removed key makes the dictionaries unequal.
    /// </summary>
    private static Dictionary<string, string> Snapshot(MemoryPreferenceStore store) =>
        store.Keys.ToDictionary(k => k, k => store.GetString(k, "") + "|" + store.GetInt(k, int.MinValue) + "|" + store.GetFloat(k, float.NaN), StringComparer.Ordinal);

    // Each case sets up a purchase that must be refused, then tries it.
    public static TheoryData<string> Refused => new()
    {
        "room unlock beyond the balance", "room unlock priced NaN", "room unlock priced below 0",
        "level beyond the balance", "level priced below 0", "level priced infinity", "level of a locked room", "level past the top",
        "upgrade beyond the balance", "upgrade priced NaN", "upgrade already bought", "task already claimed",
    };

    /// <summary>
    /// Every name in Refused needs an arm of the same spelling in the switch below, since an
    /// unmatched one throws. An arm returns its set-up and its purchase as separate delegates, so
    /// the snapshot can be taken between them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void A_refused_purchase_grants_nothing_takes_nothing_and_tells_no_one(string kind)
    {
        using var s = new PrefsScope();
        var config = GameContent.LoadAndInstall();
        var location = config.levels[0];
        var open = location.generators[0];
        var locked = location.generators[1];
        var upgrade = location.upgrades.upgrades[0];
        var task = location.tasks[0];
        open.IsUnlocked = true;
        // The stats are worked out before the case's set-up runs, so this call cannot overwrite a
        // price the set-up puts in currentUpgradeCost.
        open.CalculateStats();
        // Ten covers the cases priced at 1 (locked room, past the top, already bought), so a short
        // balance cannot be the reason those are refused.
        CurrencyManager.AddToBalance(CurrencyType.Money, 10);

        (Action setUp, Func<bool> buy) attempt = kind switch
        {
            "room unlock beyond the balance" => (() => locked.generatorUnlockCost = new(CurrencyType.Money, 1e9), () => Purchases.TryUnlockRoom(locked)),
            "room unlock priced NaN" => (() => locked.generatorUnlockCost = new(CurrencyType.Money, double.NaN), () => Purchases.TryUnlockRoom(locked)),
            "room unlock priced below 0" => (() => locked.generatorUnlockCost = new(CurrencyType.Money, -50), () => Purchases.TryUnlockRoom(locked)),
            "level beyond the balance" => (() => open.currentUpgradeCost = 1e9, () => Purchases.TryBuyRoomLevel(open, out _)),
            "level priced below 0" => (() => open.currentUpgradeCost = -5, () => Purchases.TryBuyRoomLevel(open, out _)),
            "level priced infinity" => (() => open.currentUpgradeCost = double.PositiveInfinity, () => Purchases.TryBuyRoomLevel(open, out _)),
            "level of a locked room" => (() => locked.currentUpgradeCost = 1, () => Purchases.TryBuyRoomLevel(locked, out _)),
            "level past the top" => (() => { open.CurrentLevel = open.totalLevels; open.currentUpgradeCost = 1; }, () => Purchases.TryBuyRoomLevel(open, out _)),
            "upgrade beyond the balance" => (() => upgrade.unlockCost = new(CurrencyType.Money, 1e9), () => Purchases.TryBuyUpgrade(upgrade, location)),
            "upgrade priced NaN" => (() => upgrade.unlockCost = new(CurrencyType.Money, double.NaN), () => Purchases.TryBuyUpgrade(upgrade, location)),
            "upgrade already bought" => (() => { upgrade.IsUnlocked = true; upgrade.unlockCost = new(CurrencyType.Money, 1); }, () => Purchases.TryBuyUpgrade(upgrade, location)),
            "task already claimed" => (() => task.IsClaimed = true, () => Purchases.ClaimTask(task, withReward: true, () => null)),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        attempt.setUp();
        // Set-ups change room, upgrade and task state themselves, so the snapshot comes after them
        // and any difference is the purchase's own doing.
        var before = Snapshot(s.Store);
        var events = 0;
        void Count(CurrencyType c, double b) => events++;
        CurrencyManager.OnUpdateBalance += Count;
        Assert.False(attempt.buy());
        Assert.Equal(before, Snapshot(s.Store));
        Assert.Equal(0, events);
        Assert.False(PlayerPrefs.Store.InTransaction);
    }

    [Fact]
    public void A_level_reaching_a_checkpoint_pays_its_reward_in_the_same_change_and_listeners_hear_once_it_is_saved()
    {
        using var s = new PrefsScope();
        var config = GameContent.LoadAndInstall();
        var room = config.levels[0].generators[0];
        var checkpoint = room.checkpointLevels[0];
        room.IsUnlocked = true;
        // One level short of the checkpoint, so a single purchase reaches it: with laps at 10 the
        // room starts at 9. The level is set before CalculateStats because the price credited
        // below is read from its result.
        room.CurrentLevel = checkpoint.laps - 1;
        room.CalculateStats();
        CurrencyManager.AddToBalance(CurrencyType.Money, room.currentUpgradeCost + 1);
        var gemsBefore = config.Diamond;

        var heard = new List<(CurrencyType, double, int, bool)>();
        // The level and the transaction state are captured inside the callback, as after the
        // purchase only their final values could be read.
        void Listen(CurrencyType c, double b) => heard.Add((c, b, room.CurrentLevel, PlayerPrefs.Store.InTransaction));
        CurrencyManager.OnUpdateBalance += Listen;
        Assert.True(Purchases.TryBuyRoomLevel(room, out var reached));
        Assert.Same(checkpoint, reached);

        Assert.Equal(checkpoint.laps, room.CurrentLevel);
        if (checkpoint.reward.id == CurrencyType.Diamond) Assert.Equal(gemsBefore + (int)checkpoint.reward.value, config.Diamond);
        // Assert.All passes on an empty list, so without this line the checks below would hold
        // even if no listener was called.
        Assert.NotEmpty(heard);
        // Every listener ran after the change was saved, seeing the new level and the final balances.
        Assert.All(heard, h => Assert.Equal(checkpoint.laps, h.Item3));
        Assert.All(heard, h => Assert.False(h.Item4));
        // A listener told of a balance between the price being taken and the reward being paid
        // would fail here.
        Assert.All(heard, h => Assert.Equal(CurrencyManager.GetBalance(h.Item1), h.Item2));
    }
}
