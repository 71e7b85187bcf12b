/*
 * Builds the small room, location and upgrade models the data tests share, setting the fields a
 * test cares about and leaving the others at their defaults.
 */
using _Game.Scripts.Economy;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Core;

namespace Caremont.Tests.Data;

internal static class Fixtures
{
    /// <summary>
    /// Checkpoint i gets time 10 - i and opens an area when i is even, so laps 5, 5 give times 10,
    /// 9 and one area.
    /// </summary>
    public static GeneratorModel Room(string key, int totalLevels, params int[] laps) => new()
    {
        key = key,
        totalLevels = totalLevels,
        checkpointLevels = laps.Select((l, i) => new CheckpointModel { laps = l, time = 10 - i, unlockArea = i % 2 == 0 }).ToList(),
    };

    public static LevelConfig Location(int levelIndex, double unlockCost = 0, params GeneratorModel[] rooms) => new()
    {
        levelIndex = levelIndex,
        unlockCost = new CurrencyManager.Currency(CurrencyType.Money, unlockCost),
        generators = rooms.ToList(),
    };

    public static UpgradeModel Upgrade(string key, eUpgradeType type, double amount, GeneratorModel? room = null) => new()
    {
        key = key, rewardType = type, rewardAmount = amount, generator = room, generatorKey = room?.key ?? "",
    };
}
