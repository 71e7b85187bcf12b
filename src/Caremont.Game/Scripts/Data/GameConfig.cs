using Caremont.Runtime.Prefs;
using Quillfern.Leaderboard.Script;

namespace _Game.Scripts.Data;

// Placeholder with the members other subsystems already use; the full
// configuration replaces this file.
public partial class GameConfig
{
    public static GameConfig Instance { get; set; } = new();

    public bool playModdedVersion;
    public LeaderBoard? earningsLeaderBoard;

    public double Money
    {
        get => PlayerPrefsUtility.GetDouble("Money", 0);
        set => PlayerPrefsUtility.SetDouble("Money", value);
    }

    public int Diamond
    {
        get => PlayerPrefs.GetInt("Diamond", 0);
        set => PlayerPrefs.SetInt("Diamond", value);
    }
}
