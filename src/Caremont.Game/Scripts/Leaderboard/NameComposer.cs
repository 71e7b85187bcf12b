namespace Quillfern.Leaderboard.Script;

/// <summary>First and last names of one language, and the countries whose competitors use them.</summary>
public sealed class CompetitorNameList
{
    /// <summary>Two-letter keys of the countries this list names.</summary>
    public List<string> countries = new();
    public List<string> first = new();
    public List<string> last = new();
}

/// <summary>
/// Composes competitors' names from first and last names, from the list of the competitor's own
/// country where there is one: a board of thousands reads as thousands of people, not a few
/// dozen names over and over. Without lists the flat name pool is used.
/// </summary>
public static class NameComposer
{
    /// <summary>How many draws a name that clashes with the player's may take before the pool's first other name is used.</summary>
    private const int Retries = 16;

    /// <summary>A name for a competitor of <paramref name="countryKey"/>, never <paramref name="avoid"/> (compared ignoring case).</summary>
    public static string Compose(LeaderBoardSettings settings, string? countryKey, Random random, string? avoid)
    {
        for (var i = 0; i < Retries; i++)
        {
            var name = Draw(settings, countryKey, random);
            if (!Same(name, avoid)) return name;
        }
        foreach (var name in settings.userNames)
            if (!Same(name, avoid)) return name;
        // Every name there is is the player's: mark the competitor apart.
        return (avoid ?? "Player") + " 2";
    }

    /// <summary>The same name as far as a reader of the board is concerned.</summary>
    public static bool Same(string? a, string? b) =>
        a != null && b != null && string.Equals(a.Trim(), b.Trim(), StringComparison.OrdinalIgnoreCase);

    private static string Draw(LeaderBoardSettings settings, string? countryKey, Random random)
    {
        var lists = settings.nameLists;
        if (lists.Count == 0)
            return settings.userNames.Count > 0 ? settings.userNames[random.Next(settings.userNames.Count)] : "Player";
        CompetitorNameList? own = null;
        if (countryKey != null)
            foreach (var list in lists)
                if (list.countries.Contains(countryKey)) { own = list; break; }
        var chosen = own ?? lists[random.Next(lists.Count)];
        return chosen.first[random.Next(chosen.first.Count)] + " " + chosen.last[random.Next(chosen.last.Count)];
    }
}
