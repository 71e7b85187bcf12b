namespace _Game.Scripts.Data;

/// <summary>
/// Rarity weights of one box kind. The weights need not add up to anything:
/// a rarity's chance is its weight over the sum of the four.
/// </summary>
public sealed class BoxConfiguration
{
    public BoxType boxType;
    public float commonProbability;
    public float rareProbability;
    public float epicProbability;
    public float legendaryProbability;

    public float GetProbability(ItemRarity rarity) => rarity switch
    {
        ItemRarity.Common => commonProbability,
        ItemRarity.Rare => rareProbability,
        ItemRarity.Epic => epicProbability,
        _ => legendaryProbability,
    };
}
