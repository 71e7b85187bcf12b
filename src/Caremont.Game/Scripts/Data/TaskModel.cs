namespace _Game.Scripts.Data;

/// <summary>One task of a location. Shipped tasks carry authored keys, so claims survive restarts.</summary>
public sealed class TaskModel
{
    private readonly PrefKey _isClaimedKey = new("IsClaimed");
    private readonly PrefKey _startTargetKey = new("CustomerStartCountTarget");

    public string _key = "";
    public TaskType taskType;
    public GeneratorModel? generator;
    /// <summary>Authored reference to the room's key for <see cref="TaskType.GeneratorLevel"/>.</summary>
    public string generatorKey = "";
    public int target;
    public int reward;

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
        get => PlayerPrefsUtility.GetBool(_isClaimedKey.For(_key), false);
        set => PlayerPrefsUtility.SetBool(_isClaimedKey.For(_key), value);
    }

    public int CustomerStartCountTarget
    {
        get => PlayerPrefsUtility.GetInt(_startTargetKey.For(_key), 0);
        set => PlayerPrefsUtility.SetInt(_startTargetKey.For(_key), value);
    }
}
