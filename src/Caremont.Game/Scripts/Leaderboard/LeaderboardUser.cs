namespace Quillfern.Leaderboard.Script;

/// <summary>Someone on the board: a generated competitor, or the player's own row.</summary>
public sealed class User
{
    /// <summary>True only for the player's own row.</summary>
    public bool isLocalUser;
    public string userName = "";
    /// <summary>Index into the settings' countries.</summary>
    public int countryIndex;
    public double currentScore;
    /// <summary>The days the competitor earns on, in the order they were drawn; no day twice.</summary>
    public List<DayOfWeek> activeDays = new();
}

/// <summary>One row of the board: a user and the score a competitor grows towards over its active days.</summary>
public sealed class LeaderboardEntry
{
    public User user = new();
    /// <summary>0 for the player's row.</summary>
    public double targetScore;
    /// <summary>Position in the board file; the player's row comes after every competitor.</summary>
    internal int order;
}
