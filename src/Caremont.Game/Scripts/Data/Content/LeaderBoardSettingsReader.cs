/*
 * Turns two sections of already parsed JSON into leaderboard data. ReadBoard writes onto a board
 * it is given, while Read returns a new settings object with user names, countries and optional
 * lists of first and last names by country. Either one keeps the defaults when its section is
 * absent, but once a section is present a value that breaks a rule here throws through the node's
 * Fail. EnsureAllRead comes after an object's fields have been asked for.
 */
using System.Text.Json;
using Quillfern.Leaderboard.Script;

namespace _Game.Scripts.Data.Content;

/// <summary>Binds the "leaderBoardSettings" section of the game configuration file.</summary>
internal static class LeaderBoardSettingsReader
{
    public const string Section = "leaderBoardSettings";
    /// <summary>The earnings board's own numbers: "maxScore", "totalUsers", "scoreCurve".</summary>
    public const string BoardSection = "earningsLeaderBoard";

    /// <summary>Fills the board's score scale, size and curve from its section; a missing section keeps the defaults.</summary>
    public static void ReadBoard(IReadOnlyDictionary<string, JsonElement> sections, string file, LeaderBoard board)
    {
        if (!sections.TryGetValue(BoardSection, out var element)) return;
        var node = new ContentNode(element, file, BoardSection).AsObject();
        // The board's present value is passed as the fallback, so a field left out changes
        // nothing.
        board.maxScore = node.Double("maxScore", board.maxScore, 0, 1e300);
        // Every view ranks and sorts all of them: a bound keeps the board a moment's work.
        board.totalUsers = node.Int("totalUsers", board.totalUsers, 0, 100_000);
        if (node.Opt("scoreCurve") is { } curve)
        {
            board.scoreCurve = curve.Curve();
            var keys = board.scoreCurve.keys;
            // The keys are sorted by time, so the first and last show the range covered. NaN
            // passes these comparisons and is caught by the finite test below.
            if (keys[0].time > 0f || keys[^1].time < 1f)
                throw curve.Fail("must be defined on [0, 1] (a key at time 0 or before and one at time 1 or after)");
            foreach (var k in keys)
                if (!float.IsFinite(k.time) || !float.IsFinite(k.value) || !float.IsFinite(k.inTangent) || !float.IsFinite(k.outTangent))
                    throw curve.Fail("keys must be finite numbers");
        }
        node.EnsureAllRead();
    }

    // Competitor lines are stored '@'-separated; a name holding one would corrupt the file.
    private static IEnumerable<string> Names(ContentNode list)
    {
        var names = new List<string>();
        foreach (var n in list.Items())
        {
            var name = n.String().Trim();
            if (name.Length == 0 || name.Contains('@')) throw n.Fail("expected a non-empty name without '@'");
            names.Add(name);
        }
        if (names.Count == 0) throw list.Fail("expected at least one name");
        return names;
    }

    public static LeaderBoardSettings Read(IReadOnlyDictionary<string, JsonElement> sections, string file)
    {
        var settings = new LeaderBoardSettings();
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
            // Comparing with the lower-cased text rejects 'US' and accepts 'us'; nothing is
            // converted.
            if (key.Length != 2 || key != key.ToLowerInvariant()) throw o.Req("key").Fail("expected a two-letter lower-case country code");
            // File order matters: PlayerIdentity stores the player's country as an index into the
            // board's countries, so reordering entries changes which country a stored index names.
            settings.countries.Add(new LeaderBoardCountry { key = key, flag = o.String("flag", "") });
            o.EnsureAllRead();
        }
        if (node.Opt("nameLists") is { } lists)
            foreach (var l in lists.Items())
            {
                var o = l.AsObject();
                var list = new CompetitorNameList();
                foreach (var c in o.Req("countries").Items())
                {
                    var key = c.String();
                    // Countries must be read before the name lists, because this looks the key up
                    // among those already added. The match is exact, so 'US' would not find 'us'.
                    if (!settings.countries.Exists(k => k.key == key)) throw c.Fail($"'{key}' is not one of the board's countries");
                    list.countries.Add(key);
                }
                list.first.AddRange(Names(o.Req("first")));
                list.last.AddRange(Names(o.Req("last")));
                o.EnsureAllRead();
                settings.nameLists.Add(list);
            }
        node.EnsureAllRead();
        // An empty array passes through the loops above without an error, so the counts are
        // checked here. Req is called again only to get the node that the error should point at.
        if (settings.userNames.Count == 0) throw node.Req("userNames").Fail("expected at least one name");
        if (settings.countries.Count == 0) throw node.Req("countries").Fail("expected at least one country");
        return settings;
    }
}
