/*
 * Classifies items by kind and rarity, using explicit numbers.
 */
namespace _Game.Scripts.Data;

public enum ItemType
{
    Head = 0,
    Body = 1,
    Misc = 2,
}

public enum ItemRarity
{
    /// <summary>
    /// Zero, so a default rarity is Common.
    /// </summary>
    Common = 0,
    Rare = 1,
    Epic = 2,
    Legendary = 3,
}
