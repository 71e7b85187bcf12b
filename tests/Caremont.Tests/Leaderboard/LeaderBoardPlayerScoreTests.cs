/*
 * Tests the player's side of a leaderboard: the score kept for each weekday, the weekly sum, the
 * reset when a new week starts, and the last shown rank and score of each view. The values live in
 * PlayerPrefs under keys built from the board key, and several tests read those keys directly, so
 * renaming one breaks them. Time comes from the static LeaderBoard.Clock.Now, which the
 * constructor points at the _now field; a test changes _now and then credits or reads.
 */
using _Game.Scripts.Time;
using Caremont.Runtime.Diagnostics;
using Caremont.Tests.Economy;
using Quillfern.Leaderboard.Script;
using _Game.Scripts.Data.Core;

namespace Caremont.Tests.Leaderboard;

public sealed class LeaderBoardPlayerScoreTests : IDisposable
{
    // Sunday 9 March 2025 starts a week; the next one starts on the 16th.
    private static readonly DateTime Sunday = new(2025, 3, 9, 8, 0, 0);
    private readonly GameStateScope _scope = new();
    private DateTime _now = Sunday;

    public LeaderBoardPlayerScoreTests() => LeaderBoard.Clock.Now = () => _now;

    public void Dispose() => _scope.Dispose();

    private LeaderBoard Board => _scope.Board;

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void Each_day_of_the_week_keeps_its_own_score_and_the_week_is_their_sum(string culture)
    {
        GameStateScope.UseCulture(culture);
        // Monday appears twice, and its credits must join in one key: 20.5 + 0.25 = 20.75. The
        // week is then 10 + 20.75 + 30 + 40 = 100.75. These fractions are exact in binary, so the
        // totals can be compared without a tolerance.
        var week = new (int Day, double Score)[] { (0, 10), (1, 20.5), (1, 0.25), (3, 30), (6, 40) };
        foreach (var (day, score) in week)
        {
            _now = Sunday.AddDays(day).AddHours(day); // different hours of the day too
            Board.AddUserScore(score);
        }

        Assert.Equal(40, Board.GetUserScoreToday());
        Assert.Equal(100.75, Board.GetUserScoreThisWeek());
        Assert.Equal(10, PlayerPrefsUtility.GetDouble("Earnings_Score_Sunday", 0));
        Assert.Equal(20.75, PlayerPrefsUtility.GetDouble("Earnings_Score_Monday", 0));
        Assert.Equal(30, PlayerPrefsUtility.GetDouble("Earnings_Score_Wednesday", 0));
        Assert.Equal(40, PlayerPrefsUtility.GetDouble("Earnings_Score_Saturday", 0));
        Assert.False(PlayerPrefsUtility.HasKey("Earnings_Score_Tuesday"));

        _now = Sunday.AddDays(2); // a Tuesday with nothing earned yet
        Assert.Equal(0, Board.GetUserScoreToday());
    }

    [Fact]
    public void Two_credits_on_a_Monday_add_up_in_the_Monday_key()
    {
        _now = Sunday.AddDays(1).AddHours(4);

        Board.AddUserScore(100);
        Board.AddUserScore(100);

        Assert.Equal("200", PlayerPrefsUtility.GetString("Earnings_Score_Monday", ""));
        Assert.Equal(200, Board.GetUserScoreToday());
        Assert.Equal(200, Board.GetUserScoreThisWeek());
    }

    [Theory]
    [InlineData(6, 23.99, 7, 0.01)] // Saturday night to Sunday morning
    [InlineData(3, 12, 10, 0)] // away from Wednesday to the next Wednesday
    public void A_new_week_clears_the_players_days_before_the_first_credit_of_that_week(int fromDay, double fromHour, int toDay, double toHour)
    {
        // The second case returns on the same weekday, so the old 500 sits under the very key that
        // is now today's. Only the change of week tells that it is out of date.
        _now = Sunday.Date.AddDays(fromDay).AddHours(fromHour);
        Board.AddUserScore(500);
        Board.SetUserRank(12, LeaderboardType.Daily);
        Board.SetUserScore(500, LeaderboardType.Weekly);

        _now = Sunday.Date.AddDays(toDay).AddHours(toHour);
        // Nothing credited yet in the new week: the old days no longer count.
        Assert.Equal(0, Board.GetUserScoreToday());
        Assert.Equal(0, Board.GetUserScoreThisWeek());

        Board.AddUserScore(7);

        Assert.Equal(7, Board.GetUserScoreToday());
        Assert.Equal(7, Board.GetUserScoreThisWeek());
        // The first credit stores the new week and resets what was last shown: the rank goes to -1
        // and the score to 1.
        Assert.Equal(LeaderBoard.WeekKey(_now), PlayerPrefsUtility.GetInt("previousWeekEarnings", -1));
        Assert.Equal(-1, Board.GetUserRank(LeaderboardType.Daily));
        Assert.Equal(1, Board.GetUserScore(LeaderboardType.Weekly));
    }

    [Fact]
    public void The_week_number_restarts_on_the_first_of_January()
    {
        // Week 1 is the week holding 1 January, so Wednesday 31 December and
        // Thursday 1 January 2026 are in different weeks.
        _now = new DateTime(2025, 12, 31, 20, 0, 0);
        // Both days fall between Sunday 28 December and Saturday 3 January, yet the week number
        // goes from 53 back to 1. The board treats this as a new week, so the 50 is dropped and
        // only the 5 counts.
        Board.AddUserScore(50);
        _now = new DateTime(2026, 1, 1, 9, 0, 0);
        Board.AddUserScore(5);

        Assert.Equal(1, LeaderBoard.WeekOfYear(_now));
        Assert.Equal(5, Board.GetUserScoreThisWeek());
    }

    [Fact]
    public void Week_of_the_year_counts_Sunday_weeks_from_the_week_holding_1_January()
    {
        // 1 January 2025 is a Wednesday, so week 1 has only four days and week 2 starts on Sunday
        // the 5th. Week 11 starts nine weeks later, on 9 March.
        Assert.Equal(1, LeaderBoard.WeekOfYear(new DateTime(2025, 1, 4))); // Saturday
        Assert.Equal(2, LeaderBoard.WeekOfYear(new DateTime(2025, 1, 5))); // Sunday
        Assert.Equal(11, LeaderBoard.WeekOfYear(Sunday));
        Assert.Equal(11, LeaderBoard.WeekOfYear(Sunday.AddDays(6).AddHours(15)));
        Assert.Equal(12, LeaderBoard.WeekOfYear(Sunday.AddDays(7)));
    }

    [Fact]
    public void Last_shown_score_and_rank_are_kept_per_view_under_their_keys()
    {
        // -1 means that nothing has been stored yet, separately for each view.
        Assert.Equal(-1, Board.GetUserScore(LeaderboardType.Daily));
        Assert.Equal(-1, Board.GetUserRank(LeaderboardType.Weekly));

        Board.SetUserScore(1234.5, LeaderboardType.Daily);
        Board.SetUserRank(42, LeaderboardType.Weekly);

        Assert.Equal(1234.5, PlayerPrefsUtility.GetDouble("UserScore_Earnings_Daily", 0));
        Assert.Equal(42, PlayerPrefsUtility.GetInt("UserRank_Earnings_Weekly", 0));
        Assert.Equal(-1, Board.GetUserScore(LeaderboardType.Weekly));
        Assert.Equal(-1, Board.GetUserRank(LeaderboardType.Daily));
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.MaxValue)] // on top of an existing score it would overflow
    public void Scores_that_would_corrupt_the_day_are_refused_with_a_warning(double score)
    {
        // This leaves the day at three quarters of double.MaxValue, so adding double.MaxValue
        // would give infinity. A refused credit leaves the stored score as it was and logs one
        // warning.
        Board.AddUserScore(double.MaxValue / 2 * 1.5);
        var before = Board.GetUserScoreToday();

        Board.AddUserScore(score);

        Assert.Equal(before, Board.GetUserScoreToday());
        Assert.Single(_scope.Logs.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void Boards_with_different_keys_keep_separate_scores()
    {
        // This board is not bound to a clock of its own; it takes the day from the static clock,
        // hence the Sunday key.
        var other = new LeaderBoard { key = "Other" };

        Board.AddUserScore(10);
        other.AddUserScore(3);

        Assert.Equal(10, Board.GetUserScoreThisWeek());
        Assert.Equal(3, other.GetUserScoreThisWeek());
        Assert.Equal(3, PlayerPrefsUtility.GetDouble("Other_Score_Sunday", 0));
    }

    [Fact]
    public void Board_clock_is_the_trusted_time_in_local_time_once_synced_and_the_device_clock_before()
    {
        LeaderBoard.Clock.Now = null;

        TimeManager.CurrentTime = DateTime.MinValue;
        TimeManager.IsServerSynced = false;
        // The device clock moves on while the test runs, so the result is tested within a minute
        // either way.
        Assert.InRange(LeaderBoard.TimeNow, DateTime.Now.AddMinutes(-1), DateTime.Now.AddMinutes(1));

        var trusted = new DateTime(2025, 3, 12, 10, 30, 0, DateTimeKind.Utc);
        TimeManager.CurrentTime = trusted;
        TimeManager.IsServerSynced = true;
        Assert.Equal(trusted.ToLocalTime(), LeaderBoard.TimeNow);
    }
}
