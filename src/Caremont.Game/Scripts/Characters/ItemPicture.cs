using _Game.Scripts.Data;

namespace _Game.Scripts.Characters;

/// <summary>
/// The picture of a cosmetic item, painted from the part it puts on a figure: "itempic-SLOT-KIND-RRGGBB"
/// (the slot, the part's model and its colour), so it needs no picture file of its own.
/// </summary>
public static class ItemPicture
{
    public const string Prefix = "itempic-";

    public static string SpriteFor(PlayerShopModel item)
    {
        var part = Looks.Config?.GetPart(item.itemMesh);
        var kind = part == null ? "none" : new string(part.model.Where(c => char.IsAsciiLetterOrDigit(c) || c == '_').ToArray());
        if (kind.Length == 0) kind = "none";
        var hex = part?.primary.TrimStart('#') ?? "";
        if (hex.Length != 6 || !hex.All(char.IsAsciiHexDigit)) hex = "FFFFFF";
        return string.Join('-', "itempic", item.itemType.ToString(), kind, hex.ToUpperInvariant());
    }

    public static bool TryParse(string? name, out ItemType slot, out string kind, out uint rgb)
    {
        slot = ItemType.Head;
        kind = "";
        rgb = 0;
        if (name == null || !name.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        var p = name.Split('-');
        if (p.Length != 4 || !Enum.TryParse(p[1], out slot) || !Enum.IsDefined(slot)) return false;
        if (p[2].Length is 0 or > 40 || !p[2].All(c => char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        if (p[3].Length != 6 || !p[3].All(char.IsAsciiHexDigit)) return false;
        kind = p[2];
        rgb = PortraitLook.Rgb(p[3]);
        return true;
    }
}
