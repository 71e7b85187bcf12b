/*
 * Checks how a board of generated competitors is created, saved as text, read back, scored by day
 * and hour, and renewed each week. Tests build boards with NewBoard or BoardWithLines over a
 * temporary folder, and the boards read their time from _now, so assigning that field moves the
 * clock of a board already built. Two boards with the same folder and key share one file, which is
 * how a test plays a restart. The player's points and the week marker are kept outside that file,
 * so they outlive both a board object and a deleted file.
 */
using System.Globalization;
using System.Text;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Content;
using Caremont.Runtime.Diagnostics;
using Caremont.Tests.Economy;
using Quillfern.Leaderboard.Script;
using _Game.Scripts.Data.Core;

namespace Caremont.Tests.Leaderboard;

/// <summary>
/// The test framework creates an instance for each case, so the folder, the clock and the state
/// start afresh and Dispose runs after each one.
/// </summary>
public sealed class LeaderBoardCompetitorTests : IDisposable
{
    // Sunday 9 March 2025 starts a week.
    private static readonly DateTime Sunday = new(2025, 3, 9);
    private readonly GameStateScope _scope = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "caremont-board-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Valid country indexes are 0 to 2 here, which the line rules below depend on. With three
    /// names, larger boards are bound to repeat them.
    /// </summary>
    private readonly LeaderBoardSettings _settings = new()
    {
        userNames = { "Ann", "Bo", "Cy" },
        countries = { new() { key = "us" }, new() { key = "jp" }, new() { key = "fr" } },
    };
    /// <summary>
    /// Tuesday noon, in the middle of a week, so small moves of the clock do not start a new one.
    /// </summary>
    private DateTime _now = Sunday.AddDays(2).AddHours(12);

    public LeaderBoardCompetitorTests()
    {
        Directory.CreateDirectory(_dir);
        // A name outside the settings' list, so no competitor can be mistaken for the player by
        // name.
        GameConfig.UserName = "Me";
        GameConfig.UserCountry = 1;
    }

    public void Dispose()
    {
        _scope.Dispose();
        // A file still held open must not fail a test that has passed; the folder is then left in
        // the temporary directory.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The clock is passed as a lambda, so the board sees later changes of _now. Tests pass another
    /// seed when they must tell a newly generated board from one that was loaded.
    /// </summary>
    private LeaderBoard NewBoard(int users = 50, string key = "earnings", int seed = 1) =>
        new LeaderBoard { key = key, totalUsers = users, maxScore = 1000, scoreCurve = AnimationCurve.Linear() }
            .Bind(_settings, _dir, () => _now, new Random(seed));

    /// <summary>
    /// Matches the default key of NewBoard; a board with another key writes elsewhere.
    /// </summary>
    private string BoardFile => Path.Combine(_dir, "earnings.txt");

    /// <summary>A board whose week is current and whose file holds <paramref name="lines"/>.</summary>
    private LeaderBoard BoardWithLines(params string[] lines)
    {
        var board = NewBoard();
        // Must come before the file is written: in a week it has not seen yet, InitBoard generates
        // a new board and the lines would be replaced.
        board.EnsureCurrentWeek();
        File.WriteAllText(BoardFile, string.Join("\n", lines) + "\n");
        board.InitBoard();
        return board;
    }

    /// <summary>
    /// The target is split evenly over the active days. Weekly counts the active days already past
    /// plus the elapsed part of today, whether or not today is active: for "1,3" on Tuesday noon
    /// that is 500 × (1 + 0.5) = 750, and on Wednesday at 6:00 it is 500 × (1 + 0.25) = 625. Daily
    /// counts the elapsed part of an active today alone, 500 × 0.25 = 125.
    /// </summary>
    public static TheoryData<string, int, double, LeaderboardType, double?> Scores => new()
    {
        // days, day of week, hour, view, expected score of a target of 1000 (null: not in the view)
        { "1,3", 2, 12, LeaderboardType.Weekly, 750 },
        { "1,3", 2, 12, LeaderboardType.Daily, null },
        { "1,3", 3, 6, LeaderboardType.Daily, 125 },
        { "1,3", 3, 6, LeaderboardType.Weekly, 625 },
        // The formula reads about 1.5 T late on Saturday; a score never passes its target.
        { "0,1", 6, 23 + 59 / 60.0, LeaderboardType.Weekly, 1000 },
        { "0,1", 0, 0, LeaderboardType.Daily, null },
        { "0,1", 1, 0, LeaderboardType.Weekly, 500 },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void A_competitor_scores_its_share_of_the_target_by_its_active_days(string days, int day, double hour, LeaderboardType type, double? expected)
    {
        // A line holds name, country index, target and active days, separated by @, with day 0 as
        // Sunday. The clock moves after loading but stays within the same week, so the line is
        // kept.
        var board = BoardWithLines("Ann@0@1000@" + days);
        _now = Sunday.AddDays(day).AddHours(hour);

        var view = board.GetDataAsync(type);

        var ann = view.SingleOrDefault(e => !e.user.isLocalUser);
        if (expected is null) Assert.Null(ann);
        else Assert.Equal(expected.Value, ann!.user.currentScore, 6);
        // The player's row is in the view in each case, even where no competitor has a score.
        Assert.Single(view, e => e.user.isLocalUser);
    }

    [Fact]
    public void At_local_midnight_the_daily_view_holds_only_the_player()
    {
        var board = BoardWithLines("Ann@0@1000@0,1,2,3,4,5,6", "Bo@1@5000@2,4");
        // Both are active on Tuesday, but at 0:00 the elapsed part of the day is zero, and a
        // competitor with no score is left out.
        _now = Sunday.AddDays(2);

        var view = board.GetDataAsync(LeaderboardType.Daily);

        Assert.True(Assert.Single(view).user.isLocalUser);
    }

    /// <summary>
    /// A line needs exactly four fields, a finite target in the invariant format, a country index
    /// from 0 to 2 and at least one usable day. Unusable days are dropped one by one: text is
    /// logged, a number outside the week such as 9 is not, and repeats collapse into one. 1e400 is
    /// beyond the range of a double.
    /// </summary>
    public static TheoryData<string, string?, string?> Lines => new()
    {
        // line, days loaded (null: skipped), error logged
        { "Ann@2@1500@1,x,3", "Monday,Wednesday", "Failed to parse 'x' as an integer" },
        { "Ann@2@1500@1,3@9", null, null },
        { "Ann@2@1500", null, null },
        { "Ann@2@lots@1,3", null, null },
        { "Ann@2@NaN@1,3", null, null },
        { "Ann@2@1e400@1,3", null, null },
        { "Ann@two@1500@1,3", null, null },
        { "Ann@3@1500@1,3", null, null },
        { "Ann@-1@1500@1,3", null, null },
        { "Ann@2@1500@x,y", null, "Failed to parse 'x' as an integer" },
        { "Ann@2@1500@", null, null },
        { "Ann@2@1500@9,1,1,3", "Monday,Wednesday", null },
        { "Ann@2@1,5e3@1", null, null },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_loads_within_the_rules_or_is_skipped(string line, string? days, string? error)
    {
        // Bo's good line is the control: rejecting the other line must neither drop it nor make
        // the board generate 50 new entries.
        var board = BoardWithLines("Bo@0@10@5", line);

        if (days is null)
        {
            var only = Assert.Single(board.Entries);
            Assert.Equal("Bo", only.user.userName);
        }
        else
        {
            Assert.Equal(2, board.Entries.Count);
            var ann = board.Entries[1];
            Assert.Equal(("Ann", 2, 1500.0), (ann.user.userName, ann.user.countryIndex, ann.targetScore));
            Assert.Equal(days, string.Join(",", ann.user.activeDays));
        }
        if (error != null) Assert.True(_scope.Logs.Contains(LogLevel.Error, error));
    }

    [Fact]
    public void The_first_run_generates_the_whole_board_from_every_country_and_saves_it()
    {
        var board = NewBoard(users: 5000);
        // Leaves an old rank behind, so the -1 expected below proves that generating a board
        // resets it.
        board.SetUserRank(7, LeaderboardType.Daily);

        board.InitBoard();

        Assert.Equal(5000, board.Entries.Count);
        Assert.Equal(-1, board.GetUserRank(LeaderboardType.Daily));
        Assert.Equal(-1, board.GetUserRank(LeaderboardType.Weekly));
        // The last shown score starts at 1, not 0, while the last shown rank starts at -1, meaning
        // none.
        Assert.Equal(1, board.GetUserScore(LeaderboardType.Daily));
        Assert.Equal(1, board.GetUserScore(LeaderboardType.Weekly));
        // The last country of the list is drawn like the others.
        Assert.Equal(new[] { 0, 1, 2 }, board.Entries.Select(e => e.user.countryIndex).Distinct().Order());
        Assert.All(board.Entries, e =>
        {
            Assert.InRange(e.user.activeDays.Count, 2, 4);
            Assert.Equal(e.user.activeDays.Count, e.user.activeDays.Distinct().Count());
        });
        // The target follows the curve by generation order.
        Assert.Equal(0, board.Entries[0].targetScore);
        // Entry i samples the curve at i / totalUsers, so the end of the curve is never reached:
        // the last one gets 1000 × 4999 / 5000 = 999.8.
        Assert.Equal(1000 * 4999 / 5000.0, board.Entries[^1].targetScore, 3);
        Assert.Equal(5000, File.ReadAllLines(BoardFile).Length);
        // The board is written to a temporary file first, which must be gone once the save is
        // complete.
        Assert.False(File.Exists(BoardFile + ".tmp"));

        // What was written reads back as it was generated.
        var again = NewBoard(users: 5000);
        again.InitBoard();
        Assert.Equal(Describe(board), Describe(again));
    }

    /// <summary>
    /// Turns the entries into strings in list order, so a change of order counts as a difference
    /// too. The R format keeps every digit of the target. Numbers follow the current culture, so
    /// compare only results made under the same one.
    /// </summary>
    private static string[] Describe(LeaderBoard board) => board.Entries
        .Select(e => $"{e.user.userName}|{e.user.countryIndex}|{e.targetScore:R}|{string.Join(",", e.user.activeDays)}").ToArray();

    [Theory]
    [InlineData("de-DE", "en-US")]
    [InlineData("en-US", "fr-FR")]
    [InlineData("fr-FR", "de-DE")]
    public void A_board_written_under_one_number_format_reads_the_same_under_another(string written, string read)
    {
        GameStateScope.UseCulture(written);
        var board = NewBoard(users: 200);
        // Gives targets with fractions, which need a decimal separator. The linear curve would
        // give 200 users multiples of 5 and prove nothing.
        board.scoreCurve = new AnimationCurve(new Keyframe(0, 0.123456789f, 1, 1), new Keyframe(1, 1.5f, 1, 1));
        board.InitBoard();
        // Looks at the target field alone, because the days field separates its items with commas.
        Assert.DoesNotContain(",", File.ReadAllLines(BoardFile).Select(l => l.Split('@')[2]));

        GameStateScope.UseCulture(read);
        // The file was written under the other culture and is parsed under this one; both boards
        // are described under this one as well.
        var again = NewBoard(users: 200);
        again.InitBoard();

        Assert.Equal(Describe(board), Describe(again));
    }

    [Fact]
    public void Equal_scores_rank_competitors_in_file_order_and_the_player_after_them()
    {
        var board = BoardWithLines("Ann@0@1440@1", "Bo@0@1440@1", "Cy@0@2880@1");
        _now = Sunday.AddDays(1).AddHours(6); // each of Ann and Bo at 360, Cy at 720
        // Puts the player level with Ann and Bo at 360, so the place is decided by the tie rule
        // and not by the score.
        board.AddUserScore(360);

        var view = board.GetDataAsync(LeaderboardType.Daily);

        Assert.Equal(new[] { "Cy", "Ann", "Bo", "Me" }, view.Select(e => e.user.userName));
    }

    [Fact]
    public void A_board_from_the_same_week_of_last_year_is_not_taken_for_this_weeks()
    {
        _now = new DateTime(2024, 3, 12, 10, 0, 0); // week 11 of 2024
        var old = NewBoard();
        old.InitBoard();
        old.AddUserScore(500);
        var lastYear = Describe(old);

        _now = new DateTime(2025, 3, 11, 10, 0, 0); // week 11 of 2025
        // Both dates fall in week 11, so the week number alone could not tell them apart.
        Assert.Equal(LeaderBoard.WeekOfYear(new DateTime(2024, 3, 12)), LeaderBoard.WeekOfYear(_now));
        // A different seed, because the old one could draw the very same board again and hide that
        // it was regenerated.
        var board = NewBoard(seed: 2);
        board.InitBoard();

        Assert.NotEqual(lastYear, Describe(board));
        Assert.Equal(0, board.GetUserScoreThisWeek());
        // The stored marker is year × 100 + week, 2025 × 100 + 11, under a name that ends in the
        // board key.
        Assert.Equal(202511, PlayerPrefsUtility.GetInt("previousWeekearnings", -1));
    }

    [Fact]
    public void A_missing_board_file_midweek_is_generated_again_and_the_players_week_stays()
    {
        var board = NewBoard();
        board.InitBoard();
        board.AddUserScore(250);
        // Costs the competitors only: the week marker still says this week, so the player's 250
        // points must not be reset.
        File.Delete(BoardFile);

        var next = NewBoard(seed: 5);
        next.InitBoard();

        Assert.Equal(50, next.Entries.Count);
        Assert.True(File.Exists(BoardFile));
        Assert.Equal(250, next.GetUserScoreThisWeek());
    }

    [Fact]
    public void A_new_week_during_the_run_generates_new_competitors()
    {
        var board = NewBoard();
        board.InitBoard();
        var before = Describe(board);

        _now = _now.AddDays(7);
        // InitBoard is not called again; the running board has to notice the new week by itself.
        // The 10 points survive only if the reset happens before they are added.
        board.AddUserScore(10);
        board.GetDataAsync(LeaderboardType.Weekly);

        Assert.NotEqual(before, Describe(board));
        Assert.Equal(10, board.GetUserScoreThisWeek());
    }

    [Theory]
    [InlineData("earnings", true)]
    [InlineData("Earnings_2-b", true)]
    [InlineData("../earnings", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("..", false)]
    [InlineData("board.txt", false)]
    [InlineData("", false)]
    [InlineData("C:board", false)]
    public void The_board_key_is_taken_only_as_a_plain_file_name(string key, bool plain)
    {
        // Letters, digits, underscore and hyphen pass in these cases; an empty key, dots, slashes
        // and a drive prefix do not.
        Assert.Equal(plain, LeaderBoard.IsPlainFileName(key));
        var board = NewBoard(key: key);
        board.InitBoard();

        // A refused key still gives a full board, held in memory, but no file in the folder and an
        // empty FilePath.
        Assert.Equal(50, board.Entries.Count);
        Assert.Equal(plain ? 1 : 0, Directory.GetFiles(_dir).Length);
        if (!plain) Assert.Equal("", board.FilePath);
    }

    [Fact]
    public void The_content_refuses_a_board_key_that_is_not_a_plain_file_name()
    {
        var root = Path.Combine(_dir, "content");
        // Works on a copy below the test folder, so the shipped content stays as it is and Dispose
        // removes the changed one.
        CopyDirectory(ContentReader.DefaultRoot, root);
        var file = Path.Combine(root, ContentReader.GameFile);
        // The text has to match the shipped file exactly, spaces included. If it does not, nothing
        // is replaced, the content loads and the test fails at the missing exception.
        File.WriteAllText(file, File.ReadAllText(file).Replace("\"earningsLeaderBoardKey\": \"earnings\"", "\"earningsLeaderBoardKey\": \"../../x\""));

        var e = Assert.Throws<ContentException>(() => ContentReader.ReadGameConfig(root));
        Assert.Contains("earningsLeaderBoardKey", e.Message);
    }

    [Fact]
    public void The_shipped_board_reads_its_size_scale_and_curve_from_content()
    {
        var config = ContentReader.ReadGameConfig(ContentReader.DefaultRoot);
        var board = config.earningsLeaderBoard!;
        Assert.Equal(5000, board.totalUsers);
        Assert.Equal(1e11, board.maxScore);
        // The best first, falling all the way.
        Assert.Equal(1, board.scoreCurve.Evaluate(0), 4);
        Assert.True(board.scoreCurve.Evaluate(0.5f) < board.scoreCurve.Evaluate(0.1f));
        // The last of 5000 samples lies at 4999 / 5000 = 0.9998, just before this point, so even
        // the last competitor has a target above zero.
        Assert.True(board.scoreCurve.Evaluate(0.9999f) > 0);
    }

    [Fact]
    public void The_shipped_names_give_thousands_of_people_of_their_own_countries_and_never_the_players_name()
    {
        var config = ContentReader.ReadGameConfig(ContentReader.DefaultRoot);
        var settings = config.leaderBoardSettings;
        // A default name is drawn from this pool: the case that filled 77 rows with the player's name.
        GameConfig.UserName = settings.userNames[0];
        var board = new LeaderBoard { key = "names", totalUsers = 5000, maxScore = 1000, scoreCurve = AnimationCurve.Linear() }
            .Bind(settings, _dir, () => _now, new Random(3));
        board.InitBoard();

        var names = board.Entries.Select(e => e.user.userName).ToList();
        Assert.Equal(5000, names.Count);
        Assert.True(names.Distinct().Count() >= 1000, $"{names.Distinct().Count()} distinct names");
        Assert.DoesNotContain(names, n => NameComposer.Same(n, GameConfig.UserName));
        foreach (var e in board.Entries)
        {
            var country = settings.countries[e.user.countryIndex].key;
            // Takes the first list that names the country and throws if none does. Both parts of
            // the name must come from that one list; testing start and end instead of splitting
            // allows for parts that contain spaces.
            var list = settings.nameLists.First(l => l.countries.Contains(country));
            Assert.True(list.first.Any(f => e.user.userName.StartsWith(f + " ", StringComparison.Ordinal))
                && list.last.Any(l => e.user.userName.EndsWith(" " + l, StringComparison.Ordinal)), $"{e.user.userName} for {country}");
        }
    }

    [Fact]
    public void A_name_the_player_takes_later_stays_on_the_players_row_alone()
    {
        var board = NewBoard(users: 200);
        board.InitBoard();
        Assert.DoesNotContain(board.Entries, e => e.user.userName == "Me");
        // Two hundred entries share three names, so several of them are called Bo when the player
        // takes that name.
        GameConfig.UserName = "bo"; // a competitor's name, in other letters

        foreach (var view in new[] { LeaderboardType.Daily, LeaderboardType.Weekly })
        {
            var rows = board.GetDataAsync(view);
            Assert.Single(rows, r => NameComposer.Same(r.user.userName, "Bo"));
            Assert.True(rows.Single(r => NameComposer.Same(r.user.userName, "Bo")).user.isLocalUser);
        }
        // The clash is settled in the board's own entries and not just in the rows of the view
        // that was returned.
        Assert.DoesNotContain(board.Entries, e => NameComposer.Same(e.user.userName, "Bo"));
    }

    [Fact]
    public void A_name_list_for_a_country_the_board_does_not_have_is_refused_with_its_field()
    {
        var root = Path.Combine(_dir, "content");
        CopyDirectory(ContentReader.DefaultRoot, root);
        var file = Path.Combine(root, ContentReader.GameFile);
        // No country has the key zz. The message must name both the field and the bad value, so
        // whoever edits the content can find it.
        File.WriteAllText(file, File.ReadAllText(file).Replace("{\"countries\": [\"jp\"]", "{\"countries\": [\"zz\"]"));

        var e = Assert.Throws<ContentException>(() => ContentReader.ReadGameConfig(root));
        Assert.Contains("nameLists", e.Message);
        Assert.Contains("zz", e.Message);
    }

    /// <summary>
    /// Creates the folders before the files that go into them. The target must not hold these files
    /// already, since File.Copy refuses to overwrite.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(d.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, f.Replace(from, to));
    }

    [Fact]
    public void A_crash_mid_write_leaves_the_last_whole_board()
    {
        var board = NewBoard();
        board.InitBoard();
        var saved = File.ReadAllText(BoardFile);
        // What a write cut short leaves behind: the temporary file, never the board itself.
        File.WriteAllText(BoardFile + ".tmp", "Ann@0@12");

        // With seed 9 a regenerated board would differ, so equality shows that the saved file was
        // loaded and the partial one ignored.
        var next = NewBoard(seed: 9);
        next.InitBoard();

        Assert.Equal(Describe(board), Describe(next));
        Assert.Equal(saved, File.ReadAllText(BoardFile));
    }

    public static TheoryData<string> BadFiles => new() { "empty", "binary", "huge", "wide", "longDays", "truncated" };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_board_file_is_read_within_the_rules_or_generated_anew(string kind)
    {
        var board = NewBoard();
        // Marks the week as known, so InitBoard tries to read the bad file instead of replacing it
        // because of a new week.
        board.EnsureCurrentWeek();
        // A fixed seed keeps the binary case the same on each run.
        var random = new Random(3);
        switch (kind)
        {
            case "empty":
                File.WriteAllBytes(BoardFile, Array.Empty<byte>());
                break;
            case "binary":
                var bytes = new byte[100_000];
                random.NextBytes(bytes);
                File.WriteAllBytes(BoardFile, bytes);
                break;
            case "huge":
                // Sets the length to 50 MB without writing that much data.
                using (var f = new FileStream(BoardFile, FileMode.Create)) f.SetLength(50L * 1024 * 1024);
                break;
            case "wide":
                // The first line has 5000 fields and is skipped. The three that follow are valid,
                // and their 3000 repeats of day 1 collapse into a single Monday.
                File.WriteAllText(BoardFile, string.Join("@", Enumerable.Repeat("x", 5000)) + "\n" + string.Join("\n", Enumerable.Repeat("Ann@0@10@" + string.Join(",", Enumerable.Range(0, 3000).Select(i => "1")), 3)));
                break;
            case "longDays":
                // Every ninth item is the letter q, 556 of the 5000; the rest cover the days 0 to
                // 6 many times over.
                File.WriteAllText(BoardFile, "Ann@0@10@" + string.Join(",", Enumerable.Range(0, 5000).Select(i => i % 9 == 0 ? "q" : (i % 7).ToString(CultureInfo.InvariantCulture))) + "\n");
                break;
            case "truncated":
                var good = NewBoard(seed: 4);
                good.CreateAndSaveInitialEntries();
                var text = File.ReadAllText(BoardFile);
                // Half of a 50-line file is about 25 lines. The cut may fall inside a line, which
                // then loads or not, hence the range of 20 to 26 below.
                File.WriteAllText(BoardFile, text[..(text.Length / 2)]);
                break;
        }

        board.InitBoard();

        switch (kind)
        {
            case "wide":
                Assert.Equal(3, board.Entries.Count);
                Assert.All(board.Entries, e => Assert.Equal(new[] { DayOfWeek.Monday }, e.user.activeDays));
                break;
            case "longDays":
                Assert.Equal(7, Assert.Single(board.Entries).user.activeDays.Count);
                // A flood of bad items costs a few log lines, not thousands.
                Assert.InRange(_scope.Logs.Lines.Count(l => l.Level == LogLevel.Error), 1, LeaderBoard.LoggedDayErrors + 1);
                break;
            case "truncated":
                Assert.InRange(board.Entries.Count, 20, 26);
                break;
            default:
                // Empty, binary and huge files hold no usable line, so a new board is generated
                // and its small file takes the place of the bad one.
                Assert.Equal(50, board.Entries.Count);
                Assert.True(new FileInfo(BoardFile).Length < 50_000);
                break;
        }
        // Whatever was loaded must also be fit to build a view from without an exception.
        board.GetDataAsync(LeaderboardType.Weekly);
    }

    [Fact]
    public void A_board_file_that_cannot_be_written_keeps_the_board_in_memory_with_one_warning()
    {
        // A file where the data folder should be: nothing can be created inside it.
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "");
        var board = new LeaderBoard { key = "earnings", totalUsers = 50, maxScore = 1000 }.Bind(_settings, blocked, () => _now, new Random(1));

        board.InitBoard();
        // The new week makes the board generate and save again, so the single warning expected
        // below covers two failed writes.
        _now = _now.AddDays(7);
        board.AddUserScore(1);
        var view = board.GetDataAsync(LeaderboardType.Weekly);

        Assert.Equal(50, board.Entries.Count);
        Assert.Contains(view, e => e.user.isLocalUser);
        Assert.Single(_scope.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("could not write", StringComparison.Ordinal));
        Assert.DoesNotContain(_scope.Logs.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_weekly_view_counts_the_players_week()
    {
        var board = BoardWithLines("Ann@0@1000@0");
        // Monday brings 200 points and Tuesday 50, so the week shows 250 and Tuesday alone 50.
        // Ann's only active day is past, which gives her the full 1000 and the first place.
        _now = Sunday.AddDays(1).AddHours(9);
        board.AddUserScore(100);
        board.AddUserScore(100);
        _now = _now.AddDays(1);
        board.AddUserScore(50);

        var weekly = board.GetDataAsync(LeaderboardType.Weekly);
        var daily = board.GetDataAsync(LeaderboardType.Daily);

        Assert.Equal(250, weekly.Single(e => e.user.isLocalUser).user.currentScore);
        Assert.Equal(50, daily.Single(e => e.user.isLocalUser).user.currentScore);
        Assert.Equal(new[] { "Ann", "Me" }, weekly.Select(e => e.user.userName));
    }
}
