/*
 * Turns catalogue JSON into a ShopData, throwing at the first value that breaks a rule. ReadFile
 * and FromReference are the ways in; both end in the private Read, which builds colours, boxes and
 * items in file order, and then record the source file that ShopDataValidator puts in its errors.
 * Only single values are judged here, while rules across entries, such as unique ids or one colour
 * per rarity, are left to that validator.
 */
using System.Text.Json;
using Caremont.Runtime.Core;

namespace _Game.Scripts.Data.Content;

/// <summary>
/// Reads the cosmetics catalogue: either a file of its own (game.json's
/// "shopData" names it, for example "shop/items") or an object written in place.
/// Errors name the file and the field's JSON path, as the rest of the content does.
/// </summary>
public static class ShopDataReader
{
    public const string DefaultFile = "shop/items.json";

    /// <summary>One catalogue file, relative to the content root.</summary>
    public static ShopData ReadFile(string root, string relative)
    {
        var display = ContentReader.DisplayName(relative);
        var node = ContentReader.Open(root, relative, display);
        var shop = Read(node);
        shop.sourceFile = display;
        return shop;
    }

    /// <summary>game.json's "shopData" value: a file name without ".json" under the content root, or the catalogue itself.</summary>
    internal static ShopData FromReference(string root, ContentNode node)
    {
        // The kind of JSON value decides: a string names a file, anything else is read as the
        // catalogue itself, with errors pointing into the referring file.
        if (node.Element.ValueKind != JsonValueKind.String)
        {
            var inline = Read(node.AsObject());
            inline.sourceFile = node.File;
            return inline;
        }
        var name = node.String();
        // Path.Combine drops the root when its second part is rooted, and ".." could climb out of
        // it, so both are refused beforehand. The extension is added afterwards: "shop/items"
        // becomes "shop/items.json".
        if (name.Length == 0 || name.Contains("..", StringComparison.Ordinal) || name.Contains('\\') || Path.IsPathRooted(name))
            throw node.Fail("expected a catalogue file name under the content folder, such as \"shop/items\"");
        var relative = name + ".json";
        // Checked here so that a missing file is reported at the field that names it.
        if (!File.Exists(Path.Combine(root, relative)))
            throw node.Fail($"no catalogue file {ContentReader.DisplayName(relative)}");
        return ReadFile(root, relative);
    }

    private static ShopData Read(ContentNode n)
    {
        var shop = new ShopData();
        foreach (var c in n.Req("rarityColors").Items()) shop.rarityColors.Add(ReadColor(c));
        foreach (var b in n.Req("boxConfigurations").Items()) shop.boxConfigurations.Add(ReadBox(b));
        foreach (var i in n.Req("playerShopItems").Items()) shop.playerShopItems.Add(ReadItem(i));
        n.EnsureAllRead();
        return shop;
    }

    internal static Color ReadColor(ContentNode c)
    {
        var text = c.String();
        // The length test runs first, which protects the index and limits input to six digits
        // after '#', whatever other forms the parser may accept.
        if (text.Length != 7 || text[0] != '#' || !Color.TryParseHex(text, out var color))
            throw c.Fail("expected a colour \"#RRGGBB\"");
        return color;
    }

    private static BoxConfiguration ReadBox(ContentNode b)
    {
        b.AsObject();
        var box = new BoxConfiguration
        {
            boxType = b.Req("boxType").Enum<BoxType>(),
            commonProbability = Weight(b.Req("commonProbability")),
            rareProbability = Weight(b.Req("rareProbability")),
            epicProbability = Weight(b.Req("epicProbability")),
            legendaryProbability = Weight(b.Req("legendaryProbability")),
        };
        b.EnsureAllRead();
        return box;
    }

    /// <summary>
    /// Zero is allowed, and neither an upper limit nor the sum of the four weights is checked here.
    /// </summary>
    private static float Weight(ContentNode w)
    {
        var v = w.Float();
        if (v < 0) throw w.Fail("a weight must not be negative");
        return v;
    }

    private static PlayerShopModel ReadItem(ContentNode i)
    {
        i.AsObject();
        var item = new PlayerShopModel
        {
            id = i.Req("id").Int(),
            itemType = i.Req("itemType").Enum<ItemType>(),
            itemRarity = i.Req("itemRarity").Enum<ItemRarity>(),
            itemMesh = i.Req("itemMesh").String(),
            itemName = i.Req("itemName").String(),
            itemSprite = i.Req("itemSprite").String(),
            // Required: the in-code default of 1 would be a +100 % bonus.
            speedMultiple = Bonus(i.Req("speedMultiple")),
            taskTimeMultiple = Bonus(i.Req("taskTimeMultiple")),
            taskRewardMultiple = Bonus(i.Req("taskRewardMultiple")),
        };
        // The model's current value is passed as the fallback, so leaving out either optional
        // field keeps the model's default.
        item.isDefaultItem = i.Bool("isDefaultItem", item.isDefaultItem);
        item.itemDescription = i.String("itemDescription", item.itemDescription);
        i.EnsureAllRead();
        return item;
    }

    /// <summary>
    /// Bonuses are fractions: 0.05 means 5 %, and writing 5 is refused. A time bonus of 1 passes
    /// here, but ShopDataValidator rejects it because the best set must stay below 0.9.
    /// </summary>
    private static float Bonus(ContentNode b)
    {
        var v = b.Float();
        if (v < 0 || v > 1) throw b.Fail("a bonus is a fraction from 0 to 1");
        return v;
    }
}
