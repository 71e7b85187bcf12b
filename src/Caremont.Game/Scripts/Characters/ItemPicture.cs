using _Game.Scripts.Data;

namespace _Game.Scripts.Characters;

/// <summary>
/// What a cosmetic item's picture shows when it has no picture file: the part it puts on a figure
/// (its slot, the part's model and colour), so the item can be painted from it.
/// </summary>
public static class ItemPicture
{
    /// <summary>The catalogue item whose picture is <paramref name="sprite"/>, described by its part; false when none is.</summary>
    public static bool TryDescribe(string? sprite, out ItemType slot, out string kind, out uint rgb)
    {
        slot = ItemType.Head;
        kind = "";
        rgb = 0xFFFFFF;
        var items = GameConfig.CachedInstance?.shopData.playerShopItems;
        if (string.IsNullOrEmpty(sprite) || items == null) return false;
        PlayerShopModel? item = null;
        foreach (var i in items)
            if (i.itemSprite == sprite) { item = i; break; }
        if (item == null) return false;
        slot = item.itemType;
        var part = Looks.Config?.GetPart(item.itemMesh);
        kind = part == null ? "none" : part.model;
        var hex = part?.primary.TrimStart('#') ?? "";
        if (hex.Length == 6 && hex.All(char.IsAsciiHexDigit)) rgb = PortraitLook.Rgb(hex);
        return true;
    }
}
