using _Game.Scripts.Data.Core;
using System.Globalization;

namespace _Game.Scripts.Data;

/// <summary>
/// One cosmetic item. Owned and worn flags live in the preference store under
/// the item's id, so they survive restarts; nothing is cached.
/// </summary>
public sealed class PlayerShopModel
{
    public int id;
    public ItemType itemType = ItemType.Head;
    public ItemRarity itemRarity = ItemRarity.Common;
    /// <summary>Part id of the look on the character (see the character skin parts).</summary>
    public string itemMesh = "";
    /// <summary>Owned and worn from the start; the fallback of its slot.</summary>
    public bool isDefaultItem;
    public string itemName = "";
    public string itemDescription = "";
    /// <summary>Icon id.</summary>
    public string itemSprite = "";
    /// <summary>Walking-speed bonus as a fraction (0.1 = +10 %).</summary>
    public float speedMultiple = 1f;
    /// <summary>Treatment-time reduction as a fraction (0.1 = -10 %).</summary>
    public float taskTimeMultiple = 1f;
    /// <summary>Profit bonus as a fraction (0.1 = +10 %).</summary>
    public float taskRewardMultiple = 1f;

    public string UnlockedKey => id.ToString(CultureInfo.InvariantCulture) + "IsUnlocked";
    public string EquippedKey => id.ToString(CultureInfo.InvariantCulture) + "IsEquipped";

    public bool IsUnlocked
    {
        get => PlayerPrefsUtility.GetBool(UnlockedKey, isDefaultItem);
        set => PlayerPrefsUtility.SetBool(UnlockedKey, value);
    }

    /// <summary>An item that is not owned can never be stored as worn.</summary>
    public bool IsEquipped
    {
        get => PlayerPrefsUtility.GetBool(EquippedKey, isDefaultItem);
        set => PlayerPrefsUtility.SetBool(EquippedKey, value && IsUnlocked);
    }

    public override string ToString() => $"{id} {itemName} ({itemType}, {itemRarity})";
}
