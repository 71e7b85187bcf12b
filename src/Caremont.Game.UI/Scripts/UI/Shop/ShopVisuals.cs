using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Shop;

/// <summary>Rarity names, colours and marks shared by the cards, the popup and the reveal.</summary>
public static class ShopVisuals
{
    private static readonly string[] Names = { "Common", "Rare", "Epic", "Legendary" };
    private static readonly Color[] Fallback =
    {
        Color.FromHex("#9AA5B1"), Color.FromHex("#3B82F6"), Color.FromHex("#A855F7"), Color.FromHex("#F59E0B"),
    };

    public static string RarityName(ItemRarity rarity) => (int)rarity is >= 0 and < 4 ? Names[(int)rarity] : rarity.ToString();

    /// <summary>The catalogue's colour for the rarity (the shipped palette when none is installed).</summary>
    public static Color RarityColor(ItemRarity rarity)
    {
        var shop = GameConfig.CachedInstance?.shopData;
        if (shop != null && shop.rarityColors.Count == 4) return shop.GetRarityColor(rarity);
        return (int)rarity is >= 0 and < 4 ? Fallback[(int)rarity] : Color.White;
    }

    /// <summary>
    /// One mark per rarity under <paramref name="root"/>, in rarity order: a row of one to four
    /// gems in the rarity's colour, so rarity reads without colour too. Only one is shown at a time.
    /// </summary>
    public static void BuildRarityMarks(UIElement root, float gem = 14f)
    {
        for (var r = 0; r < 4; r++)
        {
            var mark = root.Add(new UIElement(Names[r]));
            mark.Stretch();
            var color = RarityColor((ItemRarity)r);
            var count = r + 1;
            var step = gem * 1.15f;
            for (var i = 0; i < count; i++)
            {
                var x = (i - (count - 1) / 2f) * step;
                var g = UiKit.Label(mark, "Gem" + i, "◆", gem * 1.25f, color, bold: true);
                g.Outline = Color.White;
                g.Place(new Vector2(0.5f), new Vector2(x, 0), new Vector2(gem * 1.3f, gem * 1.4f));
            }
            mark.SetActive(false);
        }
    }

    /// <summary>Shows only the child at the rarity's index.</summary>
    public static void ShowOnly(UIElement root, ItemRarity rarity)
    {
        var children = root.Children;
        for (var i = 0; i < children.Count; i++) children[i].SetActive(i == (int)rarity);
    }
}
