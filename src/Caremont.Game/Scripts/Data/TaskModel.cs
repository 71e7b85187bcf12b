using _Game.Scripts.Data.Core;

namespace _Game.Scripts.Data;

/// <summary>
/// One task of a location. Shipped tasks carry authored keys, so claims survive restarts.
/// A location played again after the last one is a new round: its claims are stored under
/// the key plus "#" and the round's number (counted from 1, the first round keeping the bare
/// key), so the tasks are offered again while earlier rounds' records stay as they were.
/// </summary>
public sealed class TaskModel
{
    /// <summary>Joins the authored key and the round number; authored keys may not contain it.</summary>
    public const char RoundSeparator = '#';

    private readonly PrefKey _isClaimedKey = new("IsClaimed");
    private readonly PrefKey _startTargetKey = new("CustomerStartCountTarget");
    private string? _roundKeyFor;
    private int _roundKeyRound;
    private string _roundKey = "";

    public string _key = "";
    public TaskType taskType;
    public GeneratorModel? generator;
    /// <summary>Authored reference to the room's key for <see cref="TaskType.GeneratorLevel"/>.</summary>
    public string generatorKey = "";
    public int target;
    public int reward;
    /// <summary>How many times the player has been through every location before this visit (0 on the first).</summary>
    public int round;

    /// <summary>The prefix of this task's stored values in the current round.</summary>
    public string StoreKey
    {
        get
        {
            if (round <= 0) return _key;
            if (!ReferenceEquals(_roundKeyFor, _key) || _roundKeyRound != round)
            {
                _roundKey = _key + RoundSeparator + (round + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                _roundKeyFor = _key;
                _roundKeyRound = round;
            }
            return _roundKey;
        }
    }

    public bool IsCompleted
    {
        get
        {
            // An unauthored task (made by CreateTask) gets an identity on first use.
            if (string.IsNullOrWhiteSpace(_key)) _key = Guid.NewGuid().ToString("D");
            return taskType switch
            {
                TaskType.GeneratorLevel when generator != null => generator.CurrentLevel >= target,
                TaskType.CustomerServed => GameConfig.TotalCustomerServed - CustomerStartCountTarget >= target,
                _ => false,
            };
        }
    }

    public bool IsClaimed
    {
        get => PlayerPrefsUtility.GetBool(_isClaimedKey.For(StoreKey), false);
        set => PlayerPrefsUtility.SetBool(_isClaimedKey.For(StoreKey), value);
    }

    public int CustomerStartCountTarget
    {
        get => PlayerPrefsUtility.GetInt(_startTargetKey.For(StoreKey), 0);
        set => PlayerPrefsUtility.SetInt(_startTargetKey.For(StoreKey), value);
    }
}
