namespace Quillfern.Leaderboard.Script;

// Placeholder; the leaderboard asset replaces this file.
public partial class LeaderBoard
{
    public string key = "";

    public void AddUserScore(double score) { }
}
