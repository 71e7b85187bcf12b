namespace Quillfern.Leaderboard.Script;

/// <summary>One country a leaderboard row can show: its two-letter key and flag sprite.</summary>
public sealed class LeaderBoardCountry
{
    public string key = "";
    public string flag = "";
}

/// <summary>Name pool and countries shared by the leaderboards and the player's own name.</summary>
public sealed class LeaderBoardSettings
{
    public List<string> userNames = new();
    public List<LeaderBoardCountry> countries = new();
    /// <summary>First and last names by language, from which competitors' names are composed.</summary>
    public List<CompetitorNameList> nameLists = new();
}
