/*
 * Loads the shipped shop catalogue and checks its rules and balance, then breaks copies of it to
 * check the start-up errors. Each broken case copies the whole content tree to a temporary folder,
 * edits the parsed JSON, and expects GameContent.Load to throw a ContentException that names the
 * file and field. The fixtures address items by position, so they depend on the order of entries
 * in the shipped items.json.
 */
using _Game.Scripts.Gameplay.Layout;
using System.Text.Json.Nodes;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Content;
using Caremont.Tests.Data;

namespace Caremont.Tests.Shop;

/// <summary>
/// Each test opens its own PrefsScope before loading and holds it to the end of the method, because
/// this class has no constructor or Dispose to do so.
/// </summary>
public class ShopContentTests
{
    private static string ShippedRoot => ContentReader.DefaultRoot;

    [Fact]
    public void Shipped_catalogue_loads_validates_and_is_balanced()
    {
        using var s = new PrefsScope();
        var config = GameContent.Load();
        var shop = config.shopData;
        var items = shop.playerShopItems;
        Assert.Equal("content/shop/items.json", shop.sourceFile);
        Assert.True(items.Count >= 30);
        Assert.Empty(ContentValidator.Validate(config, items.Select(i => i.id).ToList()));
        Assert.Empty(ShopDataValidator.Validate(shop));
        // Item ids and location indexes must not overlap. The id-is-location fixture below shows
        // the loader rejecting such a clash as well.
        Assert.Empty(items.Select(i => i.id).Intersect(config.levels.Select(l => l.levelIndex)));
        Assert.Equal(4, shop.rarityColors.Count);
        Assert.NotNull(shop.GetBoxConfiguration(BoxType.Regular));
        Assert.NotNull(shop.GetBoxConfiguration(BoxType.Gold));

        foreach (var type in Enum.GetValues<ItemType>())
        {
            Assert.Single(items, i => i.itemType == type && i.isDefaultItem);
            // Every rarity is on offer in every slot, and each rarity beats the one below on every item.
            var best = -1f;
            // GetValues returns the rarities in ascending numeric order, so the enum must run from
            // weakest to strongest. Starting best at -1 lets a lowest-rarity item whose bonuses
            // are all zero pass.
            foreach (var rarity in Enum.GetValues<ItemRarity>())
            {
                var totals = items.Where(i => i.itemType == type && i.itemRarity == rarity)
                    .Select(i => i.speedMultiple + i.taskTimeMultiple + i.taskRewardMultiple).ToList();
                Assert.NotEmpty(totals);
                // The weakest item of a rarity must beat the strongest of the rarity below. If one
                // rarity's totals run from 0.10 to 0.20, the next must start above 0.20, and a tie
                // fails.
                Assert.True(totals.Min() > best, $"{type} {rarity} items are not all better than the rarity below");
                best = totals.Max();
            }
        }
        Assert.All(items, i => Assert.False(string.IsNullOrWhiteSpace(i.itemName) || string.IsNullOrWhiteSpace(i.itemSprite)));
        Assert.Contains(items, i => i.itemName == "Stethoscope");
        Assert.Contains(items, i => i.itemName == "Lab Coat");
    }

    /// <summary>A copy of the shipped content with the catalogue changed, read through the start-up path.</summary>
    private static ContentException LoadWithCatalogue(Action<JsonObject> change, Action<JsonObject>? changeGame = null)
    {
        // The random suffix gives each call a folder of its own, so cases cannot read or delete
        // one another's copies.
        var root = Path.Combine(Path.GetTempPath(), "caremont-shop-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var file in Directory.EnumerateFiles(ShippedRoot, "*.json", SearchOption.AllDirectories))
            {
                var target = Path.Combine(root, Path.GetRelativePath(ShippedRoot, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            var itemsPath = Path.Combine(root, "shop", "items.json");
            var items = JsonNode.Parse(File.ReadAllText(itemsPath))!.AsObject();
            change(items);
            File.WriteAllText(itemsPath, items.ToJsonString());
            // The game file is rewritten only when a change is passed. Otherwise the copied
            // game.json stays as shipped and points at the edited catalogue.
            if (changeGame != null)
            {
                var gamePath = Path.Combine(root, "config", "game.json");
                var game = JsonNode.Parse(File.ReadAllText(gamePath))!.AsObject();
                changeGame(game);
                File.WriteAllText(gamePath, game.ToJsonString());
            }
            // Assert.Throws returns the exception for the caller to inspect, and fails the test if
            // the changed content loads. The load finishes before the finally block deletes the
            // folder.
            return Assert.Throws<ContentException>(() => GameContent.Load(root));
        }
        finally
        {
            // The folder may not exist yet if listing or copying the files failed early, and
            // deleting a missing folder would throw and hide that first error.
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Returns the live node in the parsed document, so edits made through it end up in the file
    /// that is written.
    /// </summary>
    private static JsonObject At(JsonObject items, int index) => items["playerShopItems"]![index]!.AsObject();

    /// <summary>
    /// Pairs a fixture name with the start of the error it must cause. The names have to match the
    /// cases in the switch below, because an unmatched one would leave the catalogue unchanged and
    /// the load would then not throw.
    /// </summary>
    public static TheoryData<string, string> BrokenCatalogues => new()
    {
        { "bad-slot", "content/shop/items.json: playerShopItems[0].itemType: expected one of Head, Body, Misc" },
        { "no-bonus", "content/shop/items.json: playerShopItems[3].speedMultiple: missing" },
        { "bonus-as-percent", "content/shop/items.json: playerShopItems[3].taskRewardMultiple: a bonus is a fraction from 0 to 1" },
        { "bad-colour", "content/shop/items.json: rarityColors[2]: expected a colour \"#RRGGBB\"" },
        { "negative-weight", "content/shop/items.json: boxConfigurations[1].epicProbability: a weight must not be negative" },
        { "typo", "content/shop/items.json: playerShopItems[5].itemNmae: unknown field" },
        { "duplicate-id", "content/shop/items.json: playerShopItems[1].id: 101 is already the id of playerShopItems[0]" },
        { "two-defaults", "content/shop/items.json: playerShopItems[1].isDefaultItem: playerShopItems[0] is already the default Head item" },
        { "no-default", "content/shop/items.json: playerShopItems: no default Misc item" },
        { "no-gold-box", "content/shop/items.json: boxConfigurations: no configuration for Gold boxes" },
        { "id-is-location", "content/locations/03-sakura-hills.json: levelIndex: 2 is also a cosmetic item id" },
        { "three-colours", "content/shop/items.json: rarityColors: expected 4 colours" },
        { "no-legendary", "content/shop/items.json: playerShopItems: no Legendary item" },
    };

    [Theory]
    [MemberData(nameof(BrokenCatalogues))]
    public void Broken_catalogue_names_file_and_field(string fixture, string expected)
    {
        using var s = new PrefsScope();
        var e = LoadWithCatalogue(items =>
        {
            switch (fixture)
            {
                case "bad-slot": At(items, 0)["itemType"] = "Hat"; break;
                case "no-bonus": At(items, 3).Remove("speedMultiple"); break;
                // A bonus of ten percent is written 0.1, so 10 stands for the mistake of entering
                // it as a percentage.
                case "bonus-as-percent": At(items, 3)["taskRewardMultiple"] = 10; break;
                case "bad-colour": items["rarityColors"]![2] = "#12345"; break;
                case "negative-weight": items["boxConfigurations"]![1]!["epicProbability"] = -1; break;
                case "typo": At(items, 5)["itemNmae"] = "x"; break;
                // The first item already has id 101, so the error is reported on the second one,
                // where the repeat is met.
                case "duplicate-id": At(items, 1)["id"] = 101; break;
                // The expected message depends on the first two items both being Head items, with
                // the first already the default.
                case "two-defaults": At(items, 1)["isDefaultItem"] = true; break;
                case "no-default":
                    // The flag is removed from all Misc items, so the case works wherever the
                    // default one stands in the list.
                    foreach (var i in items["playerShopItems"]!.AsArray())
                        if ((string?)i!["itemType"] == "Misc") i.AsObject().Remove("isDefaultItem");
                    break;
                // The Gold configuration is the second entry, so the Regular one is left in place.
                case "no-gold-box": items["boxConfigurations"]!.AsArray().RemoveAt(1); break;
                // The clash is between an item id and a levelIndex, and the error is expected
                // against the location's file rather than items.json.
                case "id-is-location": At(items, 4)["id"] = 2; break;
                case "three-colours": items["rarityColors"]!.AsArray().RemoveAt(3); break;
                case "no-legendary":
                    var list = items["playerShopItems"]!.AsArray();
                    // Walking backwards keeps the indexes still to be visited valid, since
                    // RemoveAt shifts only the entries after the removed one.
                    for (var i = list.Count - 1; i >= 0; i--)
                        if ((string?)list[i]!["itemRarity"] == "Legendary") list.RemoveAt(i);
                    break;
            }
        });
        // Other errors may accompany the expected one, and text may follow the prefix, so a
        // fixture that breaks several rules at once still passes.
        Assert.Contains(e.Errors.Select(x => x.ToString()), m => m.StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Game_file_must_name_an_existing_catalogue()
    {
        using var s = new PrefsScope();
        var e = LoadWithCatalogue(_ => { }, game => game["shopData"] = "shop/nowhere");
        Assert.StartsWith("content/config/game.json: shopData: no catalogue file content/shop/nowhere.json", e.Message);
        // A value that climbs out of the folder is rejected for its form, with a different message
        // from the missing file above.
        e = LoadWithCatalogue(_ => { }, game => game["shopData"] = "../../etc/passwd");
        Assert.StartsWith("content/config/game.json: shopData: expected a catalogue file name", e.Message);
        e = LoadWithCatalogue(_ => { }, game => game.Remove("shopData"));
        Assert.StartsWith("content/config/game.json: shopData: missing", e.Message);
    }

    [Fact]
    public void Catalogue_may_be_written_inside_the_game_file()
    {
        using var s = new PrefsScope();
        // Replaces the catalogue's name with a whole catalogue object. It has one Head item that
        // is not a default and no boxes, so several rules fail together.
        var e = LoadWithCatalogue(_ => { }, game => game["shopData"] = JsonNode.Parse("""
            { "rarityColors": ["#000000", "#111111", "#222222", "#333333"], "boxConfigurations": [],
              "playerShopItems": [ { "id": 900, "itemType": "Head", "itemRarity": "Rare", "itemMesh": "m", "itemName": "Cap",
                                     "itemSprite": "i", "speedMultiple": 0.1, "taskTimeMultiple": 0, "taskRewardMultiple": 0 } ] }
            """));
        // Read in place: the problems are reported against game.json.
        Assert.Contains("content/config/game.json: playerShopItems: no default Body item", e.Message);
        // Both problems are looked for in a single message, so the loader has to gather its errors
        // instead of stopping at the first.
        Assert.Contains("content/config/game.json: boxConfigurations: no configuration for Regular boxes", e.Message);
    }
}
