/*
 * Turns one configuration section into the name pool and country list that LeaderBoard draws its
 * competitors from. Names are read before countries, and a bad entry throws instead of being
 * skipped.
 */
using System.Text.Json;
using _Game.Scripts.Data.Content;

namespace Quillfern.Leaderboard.Script;

/// <summary>Binds the "leaderBoardSettings" section of the game configuration file.</summary>
internal static class LeaderBoardSettingsReader
{
    public const string Section = "leaderBoardSettings";

    public static LeaderBoardSettings Read(IReadOnlyDictionary<string, JsonElement> sections, string file)
    {
        var settings = new LeaderBoardSettings();
        // An absent section gives empty lists without an error; the non-empty checks below apply
        // only when it is present.
        if (!sections.TryGetValue(Section, out var element)) return settings;
        var node = new ContentNode(element, file, Section).AsObject();
        foreach (var n in node.Req("userNames").Items())
        {
            var name = n.String().Trim();
            // Competitor lines are stored '@'-separated; a name holding one would corrupt the file.
            if (name.Length == 0 || name.Contains('@')) throw n.Fail("expected a non-empty name without '@'");
            settings.userNames.Add(name);
        }
        foreach (var c in node.Req("countries").Items())
        {
            var o = c.AsObject();
            var key = o.Req("key").String();
            if (key.Length != 2 || key != key.ToLowerInvariant()) throw o.Req("key").Fail("expected a two-letter lower-case country code");
            // List order matters: board files store a country as its index here, so reordering
            // changes the country of saved competitors.
            settings.countries.Add(new LeaderBoardCountry { key = key, flag = o.String("flag", "") });
            o.EnsureAllRead();
        }
        node.EnsureAllRead();
        if (settings.userNames.Count == 0) throw node.Req("userNames").Fail("expected at least one name");
        // With no countries, TryParseLine would reject every stored line, as its index must be
        // below the count.
        if (settings.countries.Count == 0) throw node.Req("countries").Fail("expected at least one country");
        return settings;
    }
}
