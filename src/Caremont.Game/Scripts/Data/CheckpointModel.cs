using _Game.Scripts.Economy;

namespace _Game.Scripts.Data;

/// <summary>One checkpoint of a room's level track.</summary>
public sealed class CheckpointModel
{
    /// <summary>Treatment duration in seconds once this checkpoint is passed.</summary>
    public float time;
    /// <summary>Room levels in this checkpoint's segment.</summary>
    public int laps;
    /// <summary>Passing it adds one bed to the room.</summary>
    public bool unlockArea;
    /// <summary>Paid once when the checkpoint is reached.</summary>
    public CurrencyManager.Currency reward = new();
    public float productionMultiple = 2f;
    public float costMultiple = 1.5f;

    public CheckpointModel Clone() => new()
    {
        time = time, laps = laps, unlockArea = unlockArea, reward = reward.Clone(),
        productionMultiple = productionMultiple, costMultiple = costMultiple,
    };
}
