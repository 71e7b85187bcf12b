using _Game.Scripts.Data;

namespace _Game.Scripts.Characters.Skins;

/// <summary>
/// What a part id looks like, for the renderer: a model name it knows and two
/// colours. Heads use primary for the skin tone and secondary for the hair.
/// </summary>
public sealed class SkinPart
{
    public string id = "";
    public ItemType slot;
    /// <summary>Model name, for example "gown", "adult_female_long", "stethoscope"; "none" draws nothing.</summary>
    public string model = "";
    /// <summary>"#RRGGBB".</summary>
    public string primary = "#FFFFFF";
    /// <summary>"#RRGGBB".</summary>
    public string secondary = "#FFFFFF";
}
