
namespace _Game.Scripts.Data.Content;

/// <summary>
/// Checks the catalogue rules the reader cannot: unique ids, one default item
/// per slot, a colour per rarity, one weight set per box kind, and bonuses that
/// can never make a treatment take no time.
/// </summary>
public static class ShopDataValidator
{
    public static List<ContentError> Validate(ShopData shop)
    {
        var errors = new List<ContentError>();
        var file = shop.sourceFile.Length > 0 ? shop.sourceFile : "shopData";
        void Err(string field, string message) => errors.Add(new ContentError(file, field, message));

        var rarities = Enum.GetValues<ItemRarity>();
        if (shop.rarityColors.Count != rarities.Length)
            Err("rarityColors", $"expected {rarities.Length} colours, one per rarity ({string.Join(", ", rarities)})");

        foreach (var kind in Enum.GetValues<BoxType>())
        {
            var all = shop.boxConfigurations.Select((b, i) => (b, i)).Where(x => x.b.boxType == kind).ToList();
            if (all.Count == 0) Err("boxConfigurations", $"no configuration for {kind} boxes");
            else if (all.Count > 1) Err($"boxConfigurations[{all[1].i}].boxType", $"a second {kind} configuration is never used");
        }

        var ids = new Dictionary<int, int>();
        var defaults = new Dictionary<ItemType, int>();
        for (var i = 0; i < shop.playerShopItems.Count; i++)
        {
            var item = shop.playerShopItems[i];
            var at = $"playerShopItems[{i}]";
            if (!ids.TryAdd(item.id, i))
                Err(at + ".id", $"{item.id} is already the id of playerShopItems[{ids[item.id]}]; both would share stored flags");
            if (item.id < 0) Err(at + ".id", "must not be negative");
            if (string.IsNullOrWhiteSpace(item.itemName)) Err(at + ".itemName", "must not be empty");
            if (string.IsNullOrWhiteSpace(item.itemMesh)) Err(at + ".itemMesh", "must not be empty");
            if (string.IsNullOrWhiteSpace(item.itemSprite)) Err(at + ".itemSprite", "must not be empty");
            if (item.isDefaultItem && !defaults.TryAdd(item.itemType, i))
                Err(at + ".isDefaultItem",
                    $"playerShopItems[{defaults[item.itemType]}] is already the default {item.itemType} item; a new player would wear both");
        }
        foreach (var type in Enum.GetValues<ItemType>())
            if (!defaults.ContainsKey(type))
                Err("playerShopItems", $"no default {type} item; taking off a {type} item needs one to put back on");

        // Boxes roll every rarity, and the first box ever gives one rare and one common item.
        foreach (var needed in rarities)
            if (!shop.playerShopItems.Any(i => i.itemRarity == needed))
                Err("playerShopItems", needed is ItemRarity.Rare or ItemRarity.Common
                    ? $"no {needed} item; the first box gives one"
                    : $"no {needed} item; a box that rolls {needed} would have nothing to give");

        // A treatment lasts time x (1 - sum of worn time fractions): the best set must leave some time.
        var bestTime = Enum.GetValues<ItemType>()
            .Sum(t => shop.playerShopItems.Where(i => i.itemType == t).Select(i => i.taskTimeMultiple).DefaultIfEmpty(0).Max());
        if (bestTime >= 0.9f)
            Err("playerShopItems", $"the best worn set shortens treatments by {bestTime:P0}; keep the sum of one item per slot below 90 %");
        return errors;
    }
}
