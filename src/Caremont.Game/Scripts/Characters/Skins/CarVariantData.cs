namespace _Game.Scripts.Characters.Skins;

/// <summary>One authored car variant: its object name, model, colours and the accessories it can show.</summary>
public sealed class CarVariantData
{
    public string name = "";
    public string model = "";
    /// <summary>"#RRGGBB".</summary>
    public string primary = "#FFFFFF";
    public string secondary = "#FFFFFF";
    public List<CarMiscData> miscItems = new();
}

/// <summary>An accessory of a car variant, found by its object name.</summary>
public sealed class CarMiscData
{
    public string name = "";
    public string model = "";
    public string primary = "#FFFFFF";
}
