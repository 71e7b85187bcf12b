using System.Globalization;
using _Game.Scripts.Characters.Skins;
using _Game.Scripts.Data;

namespace _Game.Scripts.Characters;

/// <summary>
/// What a portrait shows, taken from a figure's parts: skin, hair and its style from the face, the
/// head item's kind and colour, the body item's colour and the misc item's. It travels as the sprite
/// name itself ("portrait-…"), so whoever draws sprites can paint it without asking anyone.
/// </summary>
public readonly record struct PortraitLook(string Skin, string Hair, string HairStyle, string Hat, string HatColor, string Shirt, string Misc)
{
    public const string Prefix = "portrait-";

    /// <summary>Hair styles a face model names ("adult_female_bun" → "bun").</summary>
    private static readonly string[] Styles = ["bald", "beard", "moustache", "glasses", "pigtails", "ponytail", "bun", "curly", "long", "bob", "messy", "short"];

    public string SpriteName => string.Join('-', "portrait", Skin, Hair, HairStyle, Hat, HatColor, Shirt, Misc);

    /// <summary>The look of a friend from its face part and its worn items' parts (missing ones draw nothing).</summary>
    public static PortraitLook From(SkinPart? face, SkinPart? hat, SkinPart? body, SkinPart? misc) => new(
        Hex(face?.primary, "F1C27D"),
        Hex(face?.secondary, "6A4E42"),
        StyleOf(face?.model),
        hat == null ? "none" : Token(hat.model),
        Hex(hat?.primary, "FFFFFF"),
        Hex(body?.primary, "2FB3B0"),
        misc == null || misc.model == "none" ? "none" : Hex(misc.primary, "FFFFFF"));

    public static PortraitLook For(InviteModel model, CharacterSkinConfig? skins) => From(
        skins?.GetPart(model.face), skins?.GetPart(model.head?.itemMesh), skins?.GetPart(model.body?.itemMesh), skins?.GetPart(model.misc?.itemMesh));

    /// <summary>Gives every model its portrait's sprite name.</summary>
    public static void Assign(InviteConfig config, CharacterSkinConfig? skins)
    {
        foreach (var m in config.inviteModels) m.userImage = For(m, skins).SpriteName;
    }

    public static bool TryParse(string? name, out PortraitLook look)
    {
        look = default;
        if (name == null || !name.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        var p = name.Split('-');
        if (p.Length != 8 || !IsHex(p[1]) || !IsHex(p[2]) || !IsHex(p[5]) || !IsHex(p[6]) || !(p[7] == "none" || IsHex(p[7]))) return false;
        if (!IsToken(p[3]) || !IsToken(p[4])) return false;
        look = new PortraitLook(p[1], p[2], p[3], p[4], p[5], p[6], p[7]);
        return true;
    }

    /// <summary>The colour of a six-digit hex token as 0xRRGGBB.</summary>
    public static uint Rgb(string hex) => uint.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    private static string StyleOf(string? model)
    {
        if (string.IsNullOrEmpty(model)) return "short";
        foreach (var s in Styles)
            if (model.Contains(s, StringComparison.Ordinal)) return s;
        return "short";
    }

    private static string Hex(string? text, string fallback)
    {
        var t = text?.TrimStart('#') ?? "";
        return IsHex(t) ? t.ToUpperInvariant() : fallback;
    }

    private static string Token(string model)
    {
        var t = new string(model.Where(c => char.IsAsciiLetterOrDigit(c) || c == '_').ToArray());
        return t.Length == 0 ? "none" : t;
    }

    private static bool IsHex(string s) => s.Length == 6 && s.All(char.IsAsciiHexDigit);
    private static bool IsToken(string s) => s.Length is > 0 and <= 40 && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
}
