using _Game.Scripts.Economy;
using _Game.Scripts.Data.Core;

namespace _Game.Scripts.Data;

/// <summary>One purchasable location upgrade.</summary>
public sealed class UpgradeModel
{
    private readonly PrefKey _isUnlockedKey = new("IsUnlocked");

    /// <summary>Sprite id of the picture.</summary>
    public string upgradeIcon = "";
    public string upgradeName = "";
    public string upgradeDescription = "";
    public CurrencyManager.Currency unlockCost = new();
    public eUpgradeType rewardType = eUpgradeType.None;
    public double rewardAmount;
    /// <summary>The room of the room-specific kinds; resolved from <see cref="generatorKey"/> on load.</summary>
    public GeneratorModel? generator;
    /// <summary>Authored reference to the room's key (empty when the kind needs no room).</summary>
    public string generatorKey = "";
    public int generatorIndex = -1;
    public string key = "";

    public bool IsUnlocked
    {
        get => PlayerPrefsUtility.GetBool(_isUnlockedKey.For(key), false);
        set => PlayerPrefsUtility.SetBool(_isUnlockedKey.For(key), value);
    }
}
