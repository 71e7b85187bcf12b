namespace _Game.Scripts.Data;

/// <summary>A location's upgrades, in display order and in the order their effects apply.</summary>
public sealed class PrestigeUpgrades
{
    public List<UpgradeModel> upgrades = new();
}
