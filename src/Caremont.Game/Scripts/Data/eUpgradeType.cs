/*
 * Tells which kind of reward an `UpgradeModel` carries, `None` until set.
 */
namespace _Game.Scripts.Data;

public enum eUpgradeType
{
    None = 0,
    GeneratorProduction = 1,
    GeneratorTime = 2,
    AddCustomer = 3,
    AddAssistant = 4,
    AssistantSpeed = 5,
    MasterProductionMultiplier = 6,
}
