using _Game.Scripts.Economy.Trade;
using _Game.Scripts.Data;
using Caremont.Runtime.Prefs;
using Caremont.Tests.Economy;

namespace Caremont.Tests.Shop;

/// <summary>A catalogue of two items per rarity and slot (24 items), the first of each slot its default.</summary>
internal static class Catalogue
{
    public static ShopData Build(int perRarity = 2)
    {
        var shop = new ShopData
        {
            boxConfigurations =
            {
                new BoxConfiguration { boxType = BoxType.Regular, commonProbability = 70, rareProbability = 20, epicProbability = 8, legendaryProbability = 2 },
                new BoxConfiguration { boxType = BoxType.Gold, commonProbability = 30, rareProbability = 42, epicProbability = 20, legendaryProbability = 8 },
            },
        };
        foreach (var type in Enum.GetValues<ItemType>())
            foreach (var rarity in Enum.GetValues<ItemRarity>())
                for (var i = 0; i < perRarity; i++)
                {
                    var id = 100 * ((int)type + 1) + 10 * (int)rarity + i;
                    shop.playerShopItems.Add(new PlayerShopModel
                    {
                        id = id, itemType = type, itemRarity = rarity, itemName = "item " + id, itemMesh = "mesh" + id, itemSprite = "icon" + id,
                        isDefaultItem = rarity == ItemRarity.Common && i == 0,
                        speedMultiple = 0.01f * (int)rarity, taskTimeMultiple = 0.02f * (int)rarity, taskRewardMultiple = 0.05f * (int)rarity,
                    });
                }
        return shop;
    }

    /// <summary>Rolls in order, then the last one again and again.</summary>
    public static Func<double> Rolls(params double[] rolls)
    {
        var i = 0;
        return () => rolls[Math.Min(i++, rolls.Length - 1)];
    }
}

public sealed class BoxDrawTests : IDisposable
{
    private readonly GameStateScope _state = new();

    public void Dispose() => _state.Dispose();

    private static BoxConfiguration Weights(float c, float r, float e, float l) =>
        new() { boxType = BoxType.Regular, commonProbability = c, rareProbability = r, epicProbability = e, legendaryProbability = l };

    public static TheoryData<float, float, float, float, double, ItemRarity> Rolls => new()
    {
        { 70, 20, 8, 2, 0.69, ItemRarity.Common },
        { 70, 20, 8, 2, 0.75, ItemRarity.Rare },
        { 70, 20, 8, 2, 0.95, ItemRarity.Epic },
        { 70, 20, 8, 2, 0.99, ItemRarity.Legendary },
        { 70, 20, 8, 2, 0.0, ItemRarity.Common },
        { 70, 20, 8, 2, 0.70, ItemRarity.Rare },   // the boundary belongs to the next rarity
        // Weights need not add up to anything: 7/2/0.8/0.2 is the same box.
        { 7, 2, 0.8f, 0.2f, 0.75, ItemRarity.Rare },
        // A zero weight is impossible except as the remainder; with all four 0 every draw is the rarest.
        { 0, 0, 0, 0, 0.0, ItemRarity.Legendary },
        { 0, 0, 0, 0, 0.5, ItemRarity.Legendary },
        { 0, 20, 8, 2, 0.0, ItemRarity.Rare },
        { 70, 0, 30, 0, 0.71, ItemRarity.Epic },
    };

    [Theory]
    [MemberData(nameof(Rolls))]
    public void A_roll_picks_the_rarity_its_share_of_the_weights_falls_in(float c, float r, float e, float l, double roll, ItemRarity expected)
    {
        var shop = Catalogue.Build();
        var opener = new BoxOpener(shop.playerShopItems, new[] { Weights(c, r, e, l) }, Catalogue.Rolls(roll, 0));
        var item = opener.GetRandomItemByRarity(Weights(c, r, e, l));
        Assert.NotNull(item);
        Assert.Equal(expected, item!.itemRarity);
    }

    [Fact]
    public void A_rarity_with_nothing_left_is_rolled_again_among_the_rarities_that_have_something()
    {
        var shop = Catalogue.Build();
        // Only rare and epic items left to win.
        var pool = shop.playerShopItems.Where(i => i.itemRarity is ItemRarity.Rare or ItemRarity.Epic).ToList();
        var weights = Weights(70, 20, 8, 2);
        // 0.99 rolls Legendary (none left); the second roll 0.9 of the remaining 28 is past Rare's 20: Epic.
        var opener = new BoxOpener(pool, new[] { weights }, Catalogue.Rolls(0.99, 0.9, 0));
        Assert.Equal(ItemRarity.Epic, opener.GetRandomItemByRarity(weights)!.itemRarity);
        // 0.1 rolls Common (none left); 0.5 of 28 is 14 < 20: Rare.
        opener = new BoxOpener(pool, new[] { weights }, Catalogue.Rolls(0.1, 0.5, 0));
        Assert.Equal(ItemRarity.Rare, opener.GetRandomItemByRarity(weights)!.itemRarity);
        // With every item owned there is nothing at all.
        Assert.Null(new BoxOpener(new List<PlayerShopModel>(), new[] { weights }, Catalogue.Rolls(0.5)).GetRandomItemByRarity(weights));
    }

    [Fact]
    public void A_kind_without_configuration_gives_nothing_and_the_sizes_are_two_and_six()
    {
        var shop = Catalogue.Build();
        var regularOnly = new BoxOpener(shop.playerShopItems, new[] { Weights(1, 1, 1, 1) }, new Random(3).NextDouble);
        Assert.Empty(regularOnly.OpenBox(BoxType.Gold));
        Assert.Equal(2, regularOnly.OpenBox(BoxType.Regular).Count);
        Assert.Equal(6, new BoxOpener(shop.playerShopItems, shop.boxConfigurations, new Random(3).NextDouble).OpenBox(BoxType.Gold).Count);
    }

    [Fact]
    public void The_first_box_gives_one_rare_and_one_common_whatever_its_kind_then_boxes_follow_the_weights()
    {
        var shop = Catalogue.Build();
        // Every roll at the top end would be Legendary for a weighted box.
        Assert.Equal(StoreRefusal.None, StoreOffers.OpenBox(shop, BoxType.Gold, fromStore: false, Catalogue.Rolls(0.999), out var first));
        Assert.Equal(new[] { ItemRarity.Rare, ItemRarity.Common }, first!.Items.Select(i => i.itemRarity));
        Assert.True(first.WasFirst);
        Assert.False(GameConfig.IsFirstBox);
        Assert.All(first.Items, i => Assert.True(i.IsUnlocked));

        Assert.Equal(StoreRefusal.None, StoreOffers.OpenBox(shop, BoxType.Regular, fromStore: false, Catalogue.Rolls(0.999), out var second));
        Assert.Equal(new[] { ItemRarity.Legendary, ItemRarity.Legendary }, second!.Items.Select(i => i.itemRarity));
        Assert.False(second.WasFirst);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.5)]
    [InlineData(0.999)]
    public void The_first_box_never_gives_an_item_already_owned(double roll)
    {
        var shop = Catalogue.Build();
        // The default items are owned (and worn) from the start; a roll of 0 would pick the first common of the catalogue.
        var owned = shop.playerShopItems.Where(i => i.IsUnlocked).Select(i => i.id).ToHashSet();
        Assert.NotEmpty(owned);
        StoreOffers.OpenBox(shop, BoxType.Regular, fromStore: false, Catalogue.Rolls(roll), out var first);
        Assert.Equal(2, first!.Items.Count);
        Assert.DoesNotContain(first.Items, i => owned.Contains(i.id));
        Assert.Equal(2, first.Items.Select(i => i.id).Distinct().Count());
    }

    [Fact]
    public void A_normal_box_gives_two_different_items_even_from_a_small_pool()
    {
        GameConfig.IsFirstBox = false;
        var shop = Catalogue.Build(perRarity: 1);
        // Two items left, both of one rarity: the box gives both, not one of them twice.
        foreach (var i in shop.playerShopItems) i.IsUnlocked = true;
        foreach (var i in shop.playerShopItems.Where(i => i.itemRarity == ItemRarity.Rare).Take(2)) i.IsUnlocked = false;
        var left = shop.playerShopItems.Where(i => !i.IsUnlocked).Select(i => i.id).ToHashSet();
        Assert.Equal(2, left.Count);
        StoreOffers.OpenBox(shop, BoxType.Regular, fromStore: false, Catalogue.Rolls(0.5), out var box);
        Assert.Equal(left, box!.Items.Select(i => i.id).ToHashSet());
    }

    [Fact]
    public void Normal_boxes_never_give_an_owned_item_and_a_gold_box_may_give_one_twice()
    {
        GameConfig.IsFirstBox = false;
        // The pool is not reduced between the draws of one box: the same unowned item may come twice.
        var one = Catalogue.Build(perRarity: 1);
        foreach (var i in one.playerShopItems.Where(i => i.itemRarity != ItemRarity.Rare)) i.IsUnlocked = true;
        StoreOffers.OpenBox(one, BoxType.Gold, fromStore: false, Catalogue.Rolls(0.5), out var gold);
        Assert.Equal(6, gold!.Items.Count);
        Assert.Single(gold.Items.Select(i => i.id).Distinct());

        var shop = Catalogue.Build();
        var random = new Random(11);
        for (var box = 0; box < 40; box++)
        {
            var ownedBefore = shop.playerShopItems.Where(i => i.IsUnlocked).Select(i => i.id).ToHashSet();
            StoreOffers.OpenBox(shop, box % 2 == 0 ? BoxType.Regular : BoxType.Gold, fromStore: false, random.NextDouble, out var result);
            Assert.DoesNotContain(result!.Items, i => ownedBefore.Contains(i.id));
            if (shop.playerShopItems.All(i => i.IsUnlocked)) break;
        }
    }

    [Fact]
    public void A_box_with_nothing_left_to_give_pays_gems_and_shows_fewer_cards()
    {
        var shop = Catalogue.Build();
        GameConfig.IsFirstBox = false;
        foreach (var i in shop.playerShopItems) i.IsUnlocked = true;
        GameConfig.GoldBox = 1;
        Assert.Equal(StoreRefusal.None, StoreOffers.OpenBox(shop, BoxType.Gold, fromStore: true, Catalogue.Rolls(0.5), out var result));
        Assert.Empty(result!.Items);
        Assert.Equal(6 * StoreOffers.GemsPerMissingItem, result.Gems);
        Assert.Equal(6 * StoreOffers.GemsPerMissingItem, _state.Config.Diamond);
        Assert.Equal(0, GameConfig.GoldBox);
    }

    [Fact]
    public void Opening_takes_the_stored_box_draws_and_owns_in_one_change_and_refuses_without_a_box()
    {
        var shop = Catalogue.Build();
        GameConfig.IsFirstBox = false;
        Assert.Equal(StoreRefusal.NoBox, StoreOffers.OpenBox(shop, BoxType.Regular, fromStore: true, Catalogue.Rolls(0.5), out var none));
        Assert.Null(none);

        GameConfig.NormalBox = 2;
        Assert.Equal(StoreRefusal.None, StoreOffers.OpenBox(shop, BoxType.Regular, fromStore: true, Catalogue.Rolls(0.5), out var result));
        Assert.Equal(1, GameConfig.NormalBox);
        Assert.All(result!.Items, i => Assert.True(i.IsUnlocked));

        // An outer change that is given up takes the box and the items back together.
        var before = shop.playerShopItems.Count(i => i.IsUnlocked);
        using (PlayerPrefs.BeginTransaction())
            StoreOffers.OpenBox(shop, BoxType.Regular, fromStore: true, Catalogue.Rolls(0.5), out _);
        Assert.Equal(1, GameConfig.NormalBox);
        Assert.Equal(before, shop.playerShopItems.Count(i => i.IsUnlocked));
    }

    [Fact]
    public void Stored_values_from_elsewhere_are_read_safely()
    {
        var shop = Catalogue.Build();
        // A flag for an item the catalogue no longer has is simply not read.
        PlayerPrefs.SetInt("999IsUnlocked", 1);
        PlayerPrefs.SetInt("999IsEquipped", 1);
        Assert.Equal(3, shop.playerShopItems.Count(i => i.IsUnlocked));
        Assert.Equal(3, shop.GetEquippedItems().Count);
        // A negative box count is no box at all.
        PlayerPrefs.SetInt("NormalBox", -4);
        Assert.Equal(0, GameConfig.NormalBox);
        Assert.Equal(StoreRefusal.NoBox, StoreOffers.OpenBox(shop, BoxType.Regular, fromStore: true, Catalogue.Rolls(0.5), out _));
    }
}
