using Caremont.Runtime.Events;
using _Game.Scripts.Economy;
using _Game.Scripts.Session;
using System.Text;
using System.Text.Json;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Diagnostics;

namespace _Game.Scripts.Data;

/// <summary>
/// A treatment room: curves, checkpoint track, looks, its stored level and
/// unlock flag, and the stats computed from them.
/// </summary>
public sealed class GeneratorModel
{
    private readonly PrefKey _currentLevelKey = new("CurrentLevel");
    private readonly PrefKey _isUnlockedKey = new("IsUnlocked");

    /// <summary>
    /// Where next-frame work goes while the game runs (the game session installs
    /// the scene's scheduler). Null in tools and tests: a level write is then only a store write.
    /// </summary>
    public static IFrameScheduler? FrameScheduler => SessionContext.Current.Get<IFrameScheduler>();

    /// <summary>Installs the session's scheduler (null: none).</summary>
    public static void UseFrameScheduler(IFrameScheduler? scheduler) => SessionContext.Current.Set(scheduler);

    /// <summary>The running location, whose master production term joins every room's production. Null when none runs.</summary>
    public static LevelConfig? RunningLocation => SessionContext.Current.Get<Running>()?.Location;

    /// <summary>Names the session's running location (null: none runs).</summary>
    public static void SetRunningLocation(LevelConfig? location) =>
        SessionContext.Current.Set(location == null ? null : new Running(location));

    private sealed record Running(LevelConfig Location);

    /// <summary>Where the checkpoint copy and paste tools read and write.</summary>
    public static ITextClipboard Clipboard => SessionContext.Current.Get<ITextClipboard>() ?? SessionContext.Current.Service<MemoryClipboard>();

    public string key = "";
    public string generatorName = "";
    public string localizedGeneratorName = "";
    /// <summary>Sprite id of the room picture.</summary>
    public string generatorIcon = "";
    public CurrencyManager.Currency generatorUnlockCost = new();
    public CurrencyType productionCurrency = CurrencyType.Money;
    public double baseProduction = 1;
    public double maxProduction = 1;
    public AnimationCurve productionCurve = AnimationCurve.EaseInOut();
    public CurrencyType upgradeCurrency = CurrencyType.Money;
    public double baseUpgradeCost;
    public double maxUpgradeCost;
    public AnimationCurve upgradeCostCurve = AnimationCurve.EaseInOut();
    public List<CheckpointModel> checkpointLevels = new();
    public List<WeightedMeshEntry> headInConfig = new();
    public List<WeightedMeshEntry> miscInConfig = new();
    public float wheelChairProbability = 0.2f;
    public List<WeightedMeshEntry> headOutConfig = new();
    public List<WeightedMeshEntry> miscOutConfig = new();
    public int totalLevels;

    /// <summary>Raised one frame after the stored level changes, so every listener sees the stored value.</summary>
    // The model lives as long as the session, its rooms one location load each.
    public event Action? onLevelChanged { add => _levelChanged = Subscriptions.Add(_levelChanged, value!); remove => _levelChanged -= value; }
    private Action? _levelChanged;

    public int currentProductionMultiple = 1;
    public float currentTimeMultiple = 1f;
    public int currentCheckpoint = 1;
    public float currentCheckpointProgress;
    public int currentBeds = 1;
    public float currentTime;
    public double currentProduction;
    public double currentUpgradeCost;

    public int CurrentLevel
    {
        get => PlayerPrefsUtility.GetInt(_currentLevelKey.For(key), 1);
        set
        {
            if (value < 2) value = 1;
            if (value > totalLevels) value = totalLevels;
            if (value == CurrentLevel) return;
            PlayerPrefsUtility.SetInt(_currentLevelKey.For(key), value);
            FrameScheduler?.NextFrame(RaiseLevelChanged);
        }
    }

    public bool IsUnlocked
    {
        get => PlayerPrefsUtility.GetBool(_isUnlockedKey.For(key), false);
        set => PlayerPrefsUtility.SetBool(_isUnlockedKey.For(key), value);
    }

    private void RaiseLevelChanged() => _levelChanged?.Invoke();

    /// <summary>Tells listeners now (an unlock changes the room without changing its level).</summary>
    public void RaiseLevelChangedNow() => _levelChanged?.Invoke();

    /// <summary>(checkpoints passed, progress through the current segment) at level <paramref name="subLapCount"/>.</summary>
    public (int checkpoint, float progress) GetCheckpointAndSubLap(int subLapCount)
    {
        var n = subLapCount;
        if (n < 1) n = 1;
        if (n > totalLevels) n = totalLevels;
        var count = checkpointLevels.Count;
        if (n == totalLevels) return (count, 1f);
        float r = n;
        var i = 0;
        while (i < count && r >= checkpointLevels[i].laps)
        {
            r -= checkpointLevels[i].laps;
            i++;
        }
        return i < count ? (i, r / checkpointLevels[i].laps) : (i, 0f);
    }

    /// <summary>Recomputes the stats under the running location's master multiple (1 when none runs).</summary>
    public void CalculateStats() => CalculateStats(RunningLocation?.masterProductionMultiple ?? 1f);

    /// <summary>
    /// Recomputes what the room pays per patient, how long a treatment lasts, its beds and its next
    /// price: patients and treatments read these fields, so they must follow every change of level,
    /// of bought upgrades or of the running location.
    /// </summary>
    public void CalculateStats(float masterProductionMultiple)
    {
        var level = CurrentLevel;
        if (checkpointLevels.Count == 0)
        {
            // Content validation refuses such a room; never divide the game by it.
            Log.Error($"Room '{key}' has no checkpoints; its treatment time is 0.");
        }
        var s = StatsAt(level, currentProductionMultiple, currentTimeMultiple, masterProductionMultiple);
        currentCheckpoint = s.Checkpoint;
        currentCheckpointProgress = s.Progress;
        currentBeds = s.Beds;
        currentTime = s.Time;
        currentProduction = s.Production;
        currentUpgradeCost = s.UpgradeCost;
    }

    /// <summary>
    /// The room's stats at any level under the given multipliers, without touching the stored
    /// level or the computed fields: what the room would pay at its next level, or with an
    /// upgrade bought, comes from the same rule as what it pays now.
    /// </summary>
    public GeneratorStats StatsAt(int level, int productionMultiple, float timeMultiple, float masterProductionMultiple)
    {
        var (checkpoint, progress) = GetCheckpointAndSubLap(level);
        var beds = 1;
        var time = checkpointLevels.Count == 0 ? 0f : checkpointLevels[0].time;

        var t = (float)level / totalLevels;
        var production = baseProduction + (maxProduction - baseProduction) * productionCurve.Evaluate(t);
        var cost = baseUpgradeCost + (maxUpgradeCost - baseUpgradeCost) * upgradeCostCurve.Evaluate(t);

        for (var k = 0; k < checkpoint && k < checkpointLevels.Count; k++)
        {
            var cp = checkpointLevels[k];
            if (cp.unlockArea) beds += 1;
            production *= cp.productionMultiple;
            cost *= cp.costMultiple;
            time = cp.time;
        }

        time *= timeMultiple;
        production *= masterProductionMultiple + productionMultiple;
        return new GeneratorStats(checkpoint, progress, beds, time, production, cost);
    }

    public void ResetUpgrades()
    {
        IsUnlocked = false;
        CurrentLevel = 1;
        CalculateStats();
    }

    /// <summary>Writes the checkpoint track to the clipboard as indented JSON and returns the text.</summary>
    public string CopyCheckpointData()
    {
        var text = CheckpointsToJson(checkpointLevels);
        Clipboard.SetText(text);
        return text;
    }

    /// <summary>Replaces the checkpoint track from clipboard JSON; anything but a non-empty list changes nothing.</summary>
    public bool PasteCheckpointData()
    {
        var text = Clipboard.GetText();
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Warning($"Paste checkpoints into '{key}': the clipboard is empty.");
            return false;
        }
        List<CheckpointModel> list;
        try
        {
            list = CheckpointsFromJson(text);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Warning($"Paste checkpoints into '{key}': not checkpoint JSON ({e.Message}).");
            return false;
        }
        if (list.Count == 0)
        {
            Log.Warning($"Paste checkpoints into '{key}': the list is empty; kept the current track.");
            return false;
        }
        checkpointLevels = list;
        return true;
    }

    public static string CheckpointsToJson(IReadOnlyList<CheckpointModel> checkpoints)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartArray();
            foreach (var c in checkpoints)
            {
                w.WriteStartObject();
                w.WriteNumber("time", c.time);
                w.WriteNumber("laps", c.laps);
                w.WriteBoolean("unlockArea", c.unlockArea);
                w.WriteStartObject("reward");
                w.WriteNumber("id", (int)c.reward.id);
                w.WriteNumber("value", c.reward.value);
                w.WriteEndObject();
                w.WriteNumber("productionMultiple", c.productionMultiple);
                w.WriteNumber("costMultiple", c.costMultiple);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Reads the copy format; absent members keep the checkpoint defaults.</summary>
    public static List<CheckpointModel> CheckpointsFromJson(string text)
    {
        using var doc = JsonDocument.Parse(text);
        var list = new List<CheckpointModel>();
        if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new FormatException("expected an array");
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) throw new FormatException("expected an object per checkpoint");
            var c = new CheckpointModel();
            if (e.TryGetProperty("time", out var v)) c.time = v.GetSingle();
            if (e.TryGetProperty("laps", out v)) c.laps = v.GetInt32();
            if (e.TryGetProperty("unlockArea", out v)) c.unlockArea = v.GetBoolean();
            if (e.TryGetProperty("reward", out v) && v.ValueKind == JsonValueKind.Object)
            {
                if (v.TryGetProperty("id", out var id)) c.reward.id = (CurrencyType)id.GetInt32();
                if (v.TryGetProperty("value", out var val)) c.reward.value = val.GetDouble();
            }
            if (e.TryGetProperty("productionMultiple", out v)) c.productionMultiple = v.GetSingle();
            if (e.TryGetProperty("costMultiple", out v)) c.costMultiple = v.GetSingle();
            list.Add(c);
        }
        return list;
    }
}
