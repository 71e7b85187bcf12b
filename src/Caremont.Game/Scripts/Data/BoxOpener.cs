namespace _Game.Scripts.Data;

/// <summary>
/// Draws the items of one box: a rarity by the box kind's weights, then an item of that rarity
/// from the pool (the items the player does not own yet). The pool is not reduced between draws,
/// so one box can hold the same item twice.
/// </summary>
public sealed class BoxOpener
{
    private static readonly ItemRarity[] Rarities = { ItemRarity.Common, ItemRarity.Rare, ItemRarity.Epic, ItemRarity.Legendary };

    private readonly IReadOnlyList<PlayerShopModel> _allShopItems;
    private readonly IReadOnlyList<BoxConfiguration> _boxConfigurations;
    private readonly Func<double> _random;

    /// <param name="random">A uniform number in [0, 1).</param>
    public BoxOpener(IReadOnlyList<PlayerShopModel> shopItems, IReadOnlyList<BoxConfiguration> configurations, Func<double> random)
    {
        _allShopItems = shopItems;
        _boxConfigurations = configurations;
        _random = random;
    }

    public static int ItemCount(BoxType type) => type == BoxType.Gold ? 6 : 2;

    public BoxConfiguration? GetBoxConfiguration(BoxType type)
    {
        foreach (var c in _boxConfigurations)
            if (c.boxType == type) return c;
        return null;
    }

    /// <summary>
    /// The box's draws in order; an entry is null only when the pool holds nothing at all (every
    /// item is owned). No configuration for the kind gives an empty list.
    /// </summary>
    public List<PlayerShopModel?> OpenBox(BoxType type)
    {
        var result = new List<PlayerShopModel?>();
        var configuration = GetBoxConfiguration(type);
        if (configuration == null) return result;
        var n = ItemCount(type);
        for (var i = 0; i < n; i++) result.Add(GetRandomItemByRarity(configuration));
        return result;
    }

    /// <summary>
    /// A rarity by weight, then an item of it. A rarity whose items are all owned is rolled
    /// again among the rarities that still have some, so a box is never emptier than it must be.
    /// </summary>
    public PlayerShopModel? GetRandomItemByRarity(BoxConfiguration configuration)
    {
        var rarity = RollRarity(configuration, _random() * Total(configuration, null));
        var item = GetRandomItemByRarity(rarity);
        if (item != null) return item;
        Span<bool> available = stackalloc bool[Rarities.Length];
        var any = false;
        foreach (var i in _allShopItems)
        {
            var r = (int)i.itemRarity;
            if (r >= 0 && r < available.Length && !available[r]) available[r] = any = true;
        }
        if (!any) return null;
        var again = RollRarity(configuration, _random() * Total(configuration, available), available);
        return GetRandomItemByRarity(again);
    }

    /// <summary>An item of <paramref name="rarity"/> from the pool, uniformly; null when it has none.</summary>
    public PlayerShopModel? GetRandomItemByRarity(ItemRarity rarity)
    {
        var count = 0;
        foreach (var i in _allShopItems)
            if (i.itemRarity == rarity) count++;
        if (count == 0) return null;
        var pick = Math.Min(count - 1, (int)(_random() * count));
        foreach (var i in _allShopItems)
        {
            if (i.itemRarity != rarity) continue;
            if (pick-- == 0) return i;
        }
        return null;
    }

    private static double Total(BoxConfiguration c, ReadOnlySpan<bool> only)
    {
        var total = 0.0;
        foreach (var r in Rarities)
            if (only.IsEmpty || only[(int)r]) total += Math.Max(0f, c.GetProbability(r));
        return total;
    }

    /// <summary>
    /// Walks the weights with <paramref name="v"/> (a roll in [0, total)): the first rarity whose
    /// weight exceeds what is left of it; past them all, the last one (so with every weight 0 it
    /// is the rarest). <paramref name="only"/> limits the walk to some rarities.
    /// </summary>
    public static ItemRarity RollRarity(BoxConfiguration c, double v, ReadOnlySpan<bool> only = default)
    {
        ItemRarity? last = null;
        foreach (var r in Rarities)
        {
            if (!only.IsEmpty && !only[(int)r]) continue;
            last = r;
            var w = Math.Max(0f, c.GetProbability(r));
            if (v < w) return r;
            v -= w;
        }
        return last ?? ItemRarity.Legendary;
    }
}
