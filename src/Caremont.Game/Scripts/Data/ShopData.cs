using Caremont.Runtime.Events;
using _Game.Scripts.Session;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;

namespace _Game.Scripts.Data;

/// <summary>
/// The cosmetics catalogue, the rules for putting items on and taking them off,
/// the player's stat sums from the worn items, and the box weights.
/// </summary>
public sealed class ShopData
{
    /// <summary>Every item; list order is the search order of the rules and the shop's display order.</summary>
    public List<PlayerShopModel> playerShopItems = new();
    public List<BoxConfiguration> boxConfigurations = new();
    /// <summary>One colour per <see cref="ItemRarity"/>, indexed by it.</summary>
    public List<Color> rarityColors = new();
    /// <summary>Where the catalogue was read from, for messages.</summary>
    public string sourceFile = "";

    /// <summary>Raised after an item is put on.</summary>
    public static event Action<PlayerShopModel>? OnPlayerClothsChanged { add => S.ClothsChanged = Subscriptions.Add(S.ClothsChanged, value!); remove => S.ClothsChanged -= value; }

    // The listeners of the running session.
    private sealed class Listeners
    {
        public Action<PlayerShopModel>? ClothsChanged;
    }

    private static Listeners S => SessionContext.Current.Service<Listeners>();

    public float GetSpeedMultiple { get; private set; } = 1f;
    public float GetTaskTimeMultiple { get; private set; } = 1f;
    public float GetTaskRewardMultiple { get; private set; } = 1f;

    /// <summary>Puts an owned item on, taking off whatever else sits in its slot.</summary>
    public void WearItem(PlayerShopModel? item)
    {
        if (item == null)
        {
            Log.Warning("ShopData: WearItem called without an item.");
            return;
        }
        if (!item.IsUnlocked || item.IsEquipped) return;
        foreach (var other in playerShopItems)
            if (other.itemType == item.itemType) other.IsEquipped = false;
        item.IsEquipped = true;
        CalculatePlayerStats();
        RaiseClothsChanged(item);
    }

    /// <summary>Takes a worn item off; the slot's default goes back on (the default itself at once).</summary>
    public void RemoveItem(PlayerShopModel? item)
    {
        if (item == null || !item.IsEquipped) return;
        item.IsEquipped = false;
        var fallback = GetDefaultItem(item.itemType);
        if (fallback == null)
        {
            // Validated content always has one; without it the slot stays empty, but the stats must not keep the old bonus.
            Log.Warning($"ShopData: no default {item.itemType} item to put back on after removing {item}.");
            CalculatePlayerStats();
            return;
        }
        WearItem(fallback);
    }

    /// <summary>The first default item of a slot in list order, or null.</summary>
    public PlayerShopModel? GetDefaultItem(ItemType type) =>
        playerShopItems.Find(i => i.itemType == type && i.isDefaultItem);

    /// <summary>The first worn item of a slot in list order, or null.</summary>
    public PlayerShopModel? GetEquippedItem(ItemType type) =>
        playerShopItems.Find(i => i.itemType == type && i.IsEquipped);

    /// <summary>The worn items, at most one per slot, in list order.</summary>
    public List<PlayerShopModel> GetEquippedItems()
    {
        var worn = new List<PlayerShopModel>(3);
        var seen = new HashSet<ItemType>();
        foreach (var item in playerShopItems)
        {
            if (!item.IsEquipped) continue;
            if (seen.Add(item.itemType)) worn.Add(item);
            else
                // Happens when a catalogue update makes a new item the default of a slot the player had dressed.
                Log.Warning($"ShopData: {item} is stored as worn next to another {item.itemType} item; only the first counts.");
        }
        return worn;
    }

    /// <summary>Rebuilds the three stat sums from the worn items.</summary>
    public void CalculatePlayerStats()
    {
        (GetSpeedMultiple, GetTaskTimeMultiple, GetTaskRewardMultiple) = GetPlayerStats(GetEquippedItems());
    }

    /// <summary>(speed, time, reward) for any set of items; missing entries are skipped, none gives (1, 1, 1).</summary>
    public static (float speed, float time, float reward) GetPlayerStats(IEnumerable<PlayerShopModel?>? items)
    {
        float speed = 1f, time = 1f, reward = 1f;
        if (items == null) return (speed, time, reward);
        // Each walk asks for an assistant's worn set: a list is read by index, no enumerator boxed.
        if (items is IReadOnlyList<PlayerShopModel?> list)
        {
            for (var i = 0; i < list.Count; i++)
            {
                var item = list[i];
                if (item == null) continue;
                speed += item.speedMultiple;
                time += item.taskTimeMultiple;
                reward += item.taskRewardMultiple;
            }
            return (speed, time, reward);
        }
        foreach (var item in items)
        {
            if (item == null) continue;
            speed += item.speedMultiple;
            time += item.taskTimeMultiple;
            reward += item.taskRewardMultiple;
        }
        return (speed, time, reward);
    }

    public BoxConfiguration? GetBoxConfiguration(BoxType type) => boxConfigurations.Find(b => b.boxType == type);

    /// <summary>The rarity's colour; white when the list is short.</summary>
    public Color GetRarityColor(ItemRarity rarity)
    {
        var i = (int)rarity;
        return i >= 0 && i < rarityColors.Count ? rarityColors[i] : Color.White;
    }

    public PlayerShopModel? GetItem(int id) => playerShopItems.Find(i => i.id == id);

    // The item is already worn and stored when listeners run: one failing listener must not stop the others.
    private static void RaiseClothsChanged(PlayerShopModel item)
    {
        var handlers = S.ClothsChanged;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<PlayerShopModel>)d)(item); }
            catch (Exception e) { Log.Exception(e, "OnPlayerClothsChanged listener failed"); }
        }
    }
}
