using _Game.Scripts.Economy;
using System.Globalization;
using System.Numerics;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Diagnostics;

namespace _Game.Scripts.Data;

/// <summary>One location: rooms, upgrades, tasks, starting values, investor and camera settings.</summary>
public sealed class LevelConfig
{
    public List<TaskModel> tasks = new();
    public Country country = Country.USA;
    public int levelIndex;
    public float investorDiamondProbability;
    public Vector2 investorShowInterval = new(30, 60);
    public Vector2 investorOfferDiamondRange = new(5, 20);
    public double investorOfferSecondsOfEarnings = 1000;
    /// <summary>Id of the location template the level loader instantiates.</summary>
    public string levelPrefab = "";
    /// <summary>Sprite id of the location picture.</summary>
    public string icon = "";
    public string titleLocalizeKey = "";
    public CurrencyManager.Currency unlockCost = new();
    public CurrencyManager.Currency unlockReward = new();
    public Vector2 cameraPanRange;
    /// <summary>x the widest and y the closest camera width, z the seconds of the start animation.</summary>
    public Vector3 cameraWidth;
    public PrestigeUpgrades upgrades = new();
    public List<GeneratorModel> generators = new();
    public double initialMoney = 120;
    public int initialCustomerCount = 1;
    public int initialAssistantsCount = 1;

    public int currentCustomersCount;
    public float assistantSpeedMultiple;
    public float masterProductionMultiple;
    public float currentAssistantCount = 1;

    /// <summary>The content file this location came from (for messages); empty when built in code.</summary>
    public string sourceFile = "";

    private string LegacyUnlockKey => levelIndex.ToString(CultureInfo.InvariantCulture) + "IsUnlocked";

    /// <summary>Legacy location flag; read only by the one-time derivation of the locations cleared.</summary>
    public bool IsUnlocked
    {
        get => PlayerPrefsUtility.GetBool(LegacyUnlockKey, unlockCost.value == 0);
        set => PlayerPrefsUtility.SetBool(LegacyUnlockKey, value);
    }

    /// <summary>The first unclaimed task; null when all are claimed.</summary>
    /// <summary>Points the tasks at the records of the given round (0 = the first time through every location).</summary>
    public void SetTaskRound(int round)
    {
        foreach (var t in tasks) t.round = Math.Max(round, 0);
    }

    public TaskModel? ActiveTasks
    {
        get
        {
            foreach (var t in tasks)
                if (!t.IsClaimed) return t;
            return null;
        }
    }

    /// <summary>
    /// The counts and multiples from the bought upgrades, then every room's stats from them: an
    /// upgrade acts on the next patient and the next treatment, at every room, maxed ones included.
    /// </summary>
    public void CalculateLevelStates()
    {
        var counts = new LocationCounts(initialCustomerCount, initialAssistantsCount, 1f, 1f);
        foreach (var g in generators)
        {
            g.currentProductionMultiple = 1;
            g.currentTimeMultiple = 1f;
        }

        foreach (var u in upgrades.upgrades)
        {
            if (!u.IsUnlocked) continue;
            var room = NeedsRoom(u.rewardType) ? RoomOf(u) : null;
            if (NeedsRoom(u.rewardType) && room == null) continue;
            var production = room?.currentProductionMultiple ?? 1;
            var time = room?.currentTimeMultiple ?? 1f;
            ApplyEffect(u.rewardType, u.rewardAmount, ref counts, ref production, ref time);
            if (room == null) continue;
            room.currentProductionMultiple = production;
            room.currentTimeMultiple = time;
        }
        Counts = counts;
        foreach (var g in generators) g.CalculateStats(counts.MasterProduction);
    }

    /// <summary>The computed counts and multiples as one value.</summary>
    public LocationCounts Counts
    {
        get => new(currentCustomersCount, currentAssistantCount, assistantSpeedMultiple, masterProductionMultiple);
        private set
        {
            currentCustomersCount = value.Customers;
            currentAssistantCount = value.Assistants;
            assistantSpeedMultiple = value.AssistantSpeed;
            masterProductionMultiple = value.MasterProduction;
        }
    }

    /// <summary>The upgrade kinds that change one room rather than the location.</summary>
    public static bool NeedsRoom(eUpgradeType type) => type is eUpgradeType.GeneratorProduction or eUpgradeType.GeneratorTime;

    /// <summary>
    /// What one bought upgrade changes. The location's state and a would-be purchase are
    /// both worked out here, so the two can never disagree.
    /// </summary>
    public static void ApplyEffect(eUpgradeType type, double amount, ref LocationCounts counts, ref int roomProductionMultiple, ref float roomTimeMultiple)
    {
        switch (type)
        {
            case eUpgradeType.GeneratorProduction:
                roomProductionMultiple += (int)amount;
                break;
            case eUpgradeType.GeneratorTime:
                roomTimeMultiple *= (float)amount;
                break;
            case eUpgradeType.AddCustomer:
                counts = counts with { Customers = counts.Customers + (int)amount };
                break;
            case eUpgradeType.AddAssistant:
                counts = counts with { Assistants = counts.Assistants + (int)amount };
                break;
            case eUpgradeType.AssistantSpeed:
                counts = counts with { AssistantSpeed = counts.AssistantSpeed + (float)amount };
                break;
            case eUpgradeType.MasterProductionMultiplier:
                counts = counts with { MasterProduction = counts.MasterProduction + (float)amount };
                break;
        }
    }

    private static GeneratorModel? RoomOf(UpgradeModel u)
    {
        if (u.generator != null) return u.generator;
        // Validated content always names the room; skip rather than crash a running game.
        Log.Error($"Upgrade '{u.key}' of kind {u.rewardType} names no room; its effect is skipped.");
        return null;
    }

    public bool MaxUpgrades()
    {
        foreach (var g in generators)
            if (g.CurrentLevel != g.totalLevels) return false;
        return true;
    }

    /// <summary>Development shortcut: every room at its last level and unlocked.</summary>
    public void SetMaxUpgrade()
    {
        foreach (var g in generators)
        {
            g.CurrentLevel = g.totalLevels;
            g.IsUnlocked = true;
        }
        CalculateLevelStates();
    }

    /// <summary>Forgets the location's upgrades and room progress; tasks and the legacy flag stay.</summary>
    public void ResetData()
    {
        foreach (var u in upgrades.upgrades) u.IsUnlocked = false;
        foreach (var g in generators)
        {
            g.CurrentLevel = 0;
            g.IsUnlocked = false;
        }
        CalculateLevelStates();
    }

    /// <summary>
    /// Authoring: a candidate task list from the rooms. The shipped lists are
    /// authored with fixed keys; this one gives keys only when first evaluated.
    /// </summary>
    public void CreateTask(Random? random = null)
    {
        random ??= Random.Shared;
        tasks.Clear();
        var rooms = generators.Where(g => g.totalLevels > 0).ToList();
        var c = 20;
        foreach (var room in rooms)
        {
            var sum = 0;
            var n = Math.Min(2, room.checkpointLevels.Count);
            for (var i = 0; i < n; i++)
            {
                sum += room.checkpointLevels[i].laps;
                tasks.Add(NewTask(TaskType.GeneratorLevel, room, sum, random));
            }
            tasks.Add(NewTask(TaskType.CustomerServed, null, c, random));
            c += 10;
        }
        foreach (var room in rooms)
            tasks.Add(NewTask(TaskType.GeneratorLevel, room, room.totalLevels, random));
    }

    private static TaskModel NewTask(TaskType type, GeneratorModel? room, int target, Random random) => new()
    {
        taskType = type,
        generator = room,
        generatorKey = room?.key ?? "",
        target = target,
        reward = random.Next(2, 4),
    };
}
