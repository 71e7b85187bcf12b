using _Game.Scripts.Session;
using System.Globalization;
using _Game.Scripts.Data.Core;
using _Game.Scripts.Time;
using Caremont.Runtime.Diagnostics;

namespace Quillfern.Leaderboard.Script;

/// <summary>
/// A leaderboard simulated on the device. This file holds the player's side:
/// the score earned on each day of the current week, one stored value per day
/// under <c>key + "_Score_" + day name</c>, and the records of the last shown
/// score and rank per view. The generated competitors live in
/// LeaderBoard.Competitors.cs and hook the week change through <see cref="OnNewWeek"/>.
/// </summary>
public partial class LeaderBoard
{
    private static readonly string[] DayNames = { "Sunday", "Monday", "Tuesday", "Wednesday", "Thursday", "Friday", "Saturday" };

    /// <summary>Name of the board: names its file and prefixes its stored keys.</summary>
    public string key = "";

    /// <summary>Score scale of the competitors' targets.</summary>
    public double maxScore = 999999999999999;

    /// <summary>Number of competitors generated.</summary>
    public int totalUsers = 5000;

    private string? _dayKeysFor;
    private string[] _dayKeys = Array.Empty<string>();

    /// <summary>The session's replacement for the clock, if a test installed one; read as a local time.</summary>
    internal static Func<DateTime>? TimeNowOverride => SessionContext.Current.Get<ClockOverride>()?.Now;

    /// <summary>Where a test replaces the board's clock for the running session.</summary>
    internal static ClockOverride Clock => SessionContext.Current.Service<ClockOverride>();

    internal sealed class ClockOverride
    {
        public Func<DateTime>? Now;
    }

    /// <summary>
    /// Local "now" of the board. Day and week boundaries are the player's local
    /// midnights; the instant comes from the trusted clock once it has synced, so
    /// winding the device clock does not move scores between days. Before the
    /// first sync the trusted clock reads year 1, and the device clock serves.
    /// </summary>
    public static DateTime TimeNow
    {
        get
        {
            var clock = TimeNowOverride;
            if (clock is not null) return clock();
            if (!TimeManager.IsServerSynced) return TimeManager.Clock.WallClock.Now;
            // ToLocalTime clamps at the ends of the range instead of throwing.
            return DateTime.SpecifyKind(TimeManager.CurrentTime, DateTimeKind.Utc).ToLocalTime();
        }
    }

    /// <summary>This board's local "now": the clock it was bound to, else <see cref="TimeNow"/>.</summary>
    public DateTime LocalNow() => _clock?.Invoke() ?? TimeNow;

    /// <summary>Adds to the player's score of today.</summary>
    public void AddUserScore(double score)
    {
        if (!double.IsFinite(score))
        {
            Log.Warning("LeaderBoard " + key + ": ignored a score of " + score.ToString(CultureInfo.InvariantCulture) + "; it is not a finite number.");
            return;
        }
        var now = LocalNow();
        EnsureCurrentWeek(now);
        var dayKey = DayKey(now.DayOfWeek);
        var total = PlayerPrefsUtility.GetDouble(dayKey, 0) + score;
        if (!double.IsFinite(total))
        {
            Log.Warning("LeaderBoard " + key + ": today's score would pass the largest number; it is left as it was.");
            return;
        }
        PlayerPrefsUtility.SetDouble(dayKey, total);
    }

    public double GetUserScoreToday()
    {
        var now = LocalNow();
        return IsStoredWeekBehind(now) ? 0 : PlayerPrefsUtility.GetDouble(DayKey(now.DayOfWeek), 0);
    }

    public double GetUserScoreThisWeek()
    {
        var now = LocalNow();
        if (IsStoredWeekBehind(now)) return 0;
        var sum = 0.0;
        for (var day = 0; day < DayNames.Length; day++)
            sum += PlayerPrefsUtility.GetDouble(DayKey((DayOfWeek)day), 0);
        return sum;
    }

    /// <summary>The player's score when the screen last showed that view; −1 when never shown.</summary>
    public double GetUserScore(LeaderboardType type) => PlayerPrefsUtility.GetDouble(UserScoreKey(type), -1);

    public void SetUserScore(double value, LeaderboardType type) => PlayerPrefsUtility.SetDouble(UserScoreKey(type), value);

    /// <summary>The player's rank when the screen last showed that view; −1 when never shown.</summary>
    public int GetUserRank(LeaderboardType type) => PlayerPrefsUtility.GetInt(UserRankKey(type), -1);

    public void SetUserRank(int value, LeaderboardType type) => PlayerPrefsUtility.SetInt(UserRankKey(type), value);

    /// <summary>Clears the player's week and the records of the last shown views.</summary>
    public void ResetUserScore()
    {
        for (var day = 0; day < DayNames.Length; day++)
            PlayerPrefsUtility.DeleteKey(DayKey((DayOfWeek)day));
        SetUserRank(-1, LeaderboardType.Daily);
        SetUserRank(-1, LeaderboardType.Weekly);
        SetUserScore(1, LeaderboardType.Daily);
        SetUserScore(1, LeaderboardType.Weekly);
    }

    /// <summary>
    /// Starts a new week when the week of the year differs from the stored one:
    /// the player's week is cleared and the competitors are told. Checked before
    /// every score is added, so a week change during a run is not missed.
    /// </summary>
    public void EnsureCurrentWeek() => EnsureCurrentWeek(LocalNow());

    /// <summary>Week of the year in the device culture's calendar, weeks starting on Sunday, week 1 holding 1 January.</summary>
    public static int WeekOfYear(DateTime time)
    {
        try
        {
            return CultureInfo.CurrentCulture.Calendar.GetWeekOfYear(time, CalendarWeekRule.FirstDay, DayOfWeek.Sunday);
        }
        catch (ArgumentOutOfRangeException e)
        {
            // Some calendars cover only a span of years.
            if (SessionContext.Current.FirstTime("leaderboard.calendar"))
            {
                Log.Warning("LeaderBoard: the device calendar cannot number the week of " + time.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + " (" + e.Message + "); using the Gregorian calendar.");
            }
            return CultureInfo.InvariantCulture.Calendar.GetWeekOfYear(time, CalendarWeekRule.FirstDay, DayOfWeek.Sunday);
        }
    }

    /// <summary>
    /// The week as stored under "previousWeek" + key: the calendar's year times 100 plus
    /// <see cref="WeekOfYear"/>, so week 11 of last year is not taken for week 11 of this one.
    /// </summary>
    public static int WeekKey(DateTime time)
    {
        var week = WeekOfYear(time);
        int year;
        try { year = CultureInfo.CurrentCulture.Calendar.GetYear(time); }
        catch (ArgumentOutOfRangeException) { year = time.Year; }
        return year * 100 + week;
    }

    internal string PreviousWeekKey => "previousWeek" + key;

    internal string DayKey(DayOfWeek day)
    {
        if (!ReferenceEquals(_dayKeysFor, key))
        {
            var keys = new string[DayNames.Length];
            for (var i = 0; i < keys.Length; i++) keys[i] = key + "_Score_" + DayNames[i];
            _dayKeys = keys;
            _dayKeysFor = key;
        }
        return _dayKeys[(int)day];
    }

    private string UserScoreKey(LeaderboardType type) => string.Format(CultureInfo.InvariantCulture, "UserScore_{0}_{1}", key, type);

    private string UserRankKey(LeaderboardType type) => string.Format(CultureInfo.InvariantCulture, "UserRank_{0}_{1}", key, type);

    private void EnsureCurrentWeek(DateTime now)
    {
        var week = WeekKey(now);
        if (PlayerPrefsUtility.GetInt(PreviousWeekKey, -1) == week) return;
        ResetUserScore();
        OnNewWeek();
        PlayerPrefsUtility.SetInt(PreviousWeekKey, week);
    }

    // The stored day scores belong to an earlier week until the next credit rolls them over.
    private bool IsStoredWeekBehind(DateTime now)
    {
        var stored = PlayerPrefsUtility.GetInt(PreviousWeekKey, -1);
        return stored != -1 && stored != WeekKey(now);
    }

    /// <summary>A new week began: the competitor side drops its board file and generates anew.</summary>
    partial void OnNewWeek();
}
