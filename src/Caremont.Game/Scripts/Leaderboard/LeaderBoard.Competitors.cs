using System.Globalization;
using System.Text;
using _Game.Scripts.Data.Core;
using _Game.Scripts.Session;
using Caremont.Runtime.Diagnostics;

namespace Quillfern.Leaderboard.Script;

/// <summary>
/// The competitor side: a few thousand generated users whose scores grow with the local clock
/// towards their targets over their active days, generated once a week and kept in a text file
/// in the data folder, one "name@country@target@days" line each.
/// </summary>
public partial class LeaderBoard
{
    public const int MinutesPerDay = 1440;
    /// <summary>Day items a load logs one by one; the rest are counted in one line.</summary>
    internal const int LoggedDayErrors = 10;

    /// <summary>Target factor by a competitor's position in generation order, from 0 to 1.</summary>
    public AnimationCurve scoreCurve = AnimationCurve.Linear();

    /// <summary>The competitors in memory; filled once per run (and again after a new week).</summary>
    internal readonly List<LeaderboardEntry> _entries = new();

    private LeaderBoardSettings? _settings;
    private string? _dataFolder;
    private Func<DateTime>? _clock;
    private Random? _random;
    private bool _warnedWrite, _warnedKey;

    // Each view's ranked list and the player's row are the board's own, refilled at every
    // call, so showing the board makes no garbage per competitor.
    private readonly List<LeaderboardEntry> _dailyView = new(), _weeklyView = new();
    private readonly LeaderboardEntry _dailyPlayer = PlayerRow(), _weeklyPlayer = PlayerRow();

    // Sorted as plain numbers (the runtime's fast path for primitive keys), ties put back in
    // file order afterwards: a stable ranking at a fraction of a comparer's cost.
    private double[] _rankKeys = Array.Empty<double>();
    private int[] _rankRows = Array.Empty<int>();
    private const int PlayerRowIndex = int.MaxValue;

    /// <summary>
    /// Joins the board to a running game: its names and countries, the folder of its file
    /// (null keeps it in memory), its clock (null reads <see cref="TimeNow"/>) and its random
    /// source (null seeds one from the time).
    /// </summary>
    public LeaderBoard Bind(LeaderBoardSettings settings, string? dataFolder, Func<DateTime>? clock = null, Random? random = null)
    {
        _settings = settings;
        _dataFolder = dataFolder;
        _clock = clock;
        _random = random;
        return this;
    }

    /// <summary>The competitors in memory, in file order.</summary>
    public IReadOnlyList<LeaderboardEntry> Entries => _entries;

    private LeaderBoardSettings Settings => _settings ?? SessionContext.Current.Find<ILeaderBoardSettingsSource>()?.LeaderBoardSettings ?? new LeaderBoardSettings();

    /// <summary>The board file, or "" when the board has no folder or its key is not a plain file name.</summary>
    public string FilePath
    {
        get
        {
            if (string.IsNullOrEmpty(_dataFolder)) return "";
            if (!IsPlainFileName(key))
            {
                if (!_warnedKey)
                {
                    _warnedKey = true;
                    Log.Warning($"LeaderBoard: the key '{key}' is not a plain file name; the board is kept in memory only.");
                }
                return "";
            }
            return Path.Combine(_dataFolder, key + ".txt");
        }
    }

    /// <summary>
    /// The key names a file in the data folder: letters, digits, '_' and '-' only, so it can
    /// never reach another folder or a device name.
    /// </summary>
    public static bool IsPlainFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 64) return false;
        foreach (var ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-')) return false;
        return true;
    }

    /// <summary>The largest board file read: far above what a board of this size writes, so a huge file never stalls the start.</summary>
    internal long MaxFileBytes => Math.Max(64 * 1024, (long)Math.Max(0, totalUsers) * 256);

    /// <summary>Makes sure the competitors are in memory: the weekly reset, then the file or a new board.</summary>
    public void InitBoard()
    {
        if (_entries.Count > 0) return;
        EnsureCurrentWeek(LocalNow());
        if (_entries.Count > 0) return;
        var path = FilePath;
        if (path.Length > 0 && File.Exists(path) && LoadFromFile() > 0) return;
        if (path.Length > 0 && File.Exists(path))
            Log.Warning($"LeaderBoard {key}: {path} holds no competitor that reads; generating a new board.");
        // The player's week stays: a missing or unreadable file is no new week.
        Generate();
        ResetShownRecords();
    }

    /// <summary>Generates <see cref="totalUsers"/> competitors, writes the file and clears the player's week.</summary>
    public void CreateAndSaveInitialEntries()
    {
        Generate();
        ResetUserScore();
    }

    private void Generate()
    {
        _entries.Clear();
        _nameChecked = null;
        var settings = Settings;
        var countries = Math.Max(1, settings.countries.Count);
        // The player's row shows this name; no competitor shares it.
        var player = PlayerIdentity.ReadName();
        var random = _random ??= new Random();
        var total = Math.Max(0, totalUsers);
        var text = new StringBuilder(total * 48);
        var negative = false;
        for (var i = 0; i < total; i++)
        {
            // Every country of the list, the last one included.
            var country = random.Next(countries);
            var countryKey = country < settings.countries.Count ? settings.countries[country].key : null;
            var user = new User { userName = NameComposer.Compose(settings, countryKey, random, player), countryIndex = country };
            var target = maxScore * scoreCurve.Evaluate((float)i / total);
            if (target < 0) negative = true;
            var count = random.Next(2, 5);
            while (user.activeDays.Count < count)
            {
                var day = (DayOfWeek)random.Next(7);
                if (!user.activeDays.Contains(day)) user.activeDays.Add(day);
            }
            _entries.Add(new LeaderboardEntry { user = user, targetScore = target, order = i });
            AppendLine(text, user, target);
        }
        // Once per board: the same curve would say it for every competitor.
        if (negative) Log.Error("Target score is less than 0");
        Save(text);
    }

    private static void AppendLine(StringBuilder text, User user, double target)
    {
        text.Append(user.userName).Append('@')
            .Append(user.countryIndex.ToString(CultureInfo.InvariantCulture)).Append('@')
            .Append(target.ToString("R", CultureInfo.InvariantCulture)).Append('@');
        for (var d = 0; d < user.activeDays.Count; d++)
        {
            if (d > 0) text.Append(',');
            text.Append((int)user.activeDays[d]);
        }
        text.Append('\n');
    }

    /// <summary>Writes a temporary file and renames it over the board file, so a crash never leaves half a board.</summary>
    private void Save(StringBuilder text)
    {
        var path = FilePath;
        if (path.Length == 0) return;
        var temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = new UTF8Encoding(false).GetBytes(text.ToString());
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            if (!_warnedWrite)
            {
                _warnedWrite = true;
                Log.Warning($"LeaderBoard {key}: could not write {path} ({e.Message}); the board is kept in memory for this run.");
            }
            TryDelete(temp);
        }
    }

    /// <summary>Reads the board file into memory; malformed lines are skipped. Returns how many competitors loaded.</summary>
    public int LoadFromFile()
    {
        _entries.Clear();
        _nameChecked = null;
        var path = FilePath;
        if (path.Length == 0) return 0;
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxFileBytes)
            {
                Log.Warning($"LeaderBoard {key}: {path} is {stream.Length} bytes, more than a board of {totalUsers} ever takes; it is not read.");
                return 0;
            }
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            Log.Warning($"LeaderBoard {key}: could not read {path} ({e.Message}).");
            return 0;
        }
        var text = Encoding.UTF8.GetString(bytes);
        var countries = Settings.countries.Count;
        var skipped = 0;
        var dayErrors = 0;
        var rest = text.AsSpan();
        while (rest.Length > 0)
        {
            var end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            rest = end < 0 ? ReadOnlySpan<char>.Empty : rest[(end + 1)..];
            if (line.Length > 0 && line[^1] == '\r') line = line[..^1];
            if (line.IsEmpty) continue;
            if (TryParseLine(line, countries, ref dayErrors, out var entry))
            {
                entry.order = _entries.Count;
                _entries.Add(entry);
            }
            else skipped++;
        }
        if (dayErrors > LoggedDayErrors)
            Log.Error($"LeaderBoard {key}: {dayErrors - LoggedDayErrors} more day items failed to parse in {path}.");
        if (skipped > 0)
            Log.Warning($"LeaderBoard {key}: skipped {skipped} malformed line(s) of {path}; {_entries.Count} competitors loaded.");
        return _entries.Count;
    }

    /// <summary>
    /// One "name@country@target@days" line. Skipped: not exactly four fields, a target that is
    /// not a finite number, a country that is not an index of the list, no valid day.
    /// </summary>
    internal static bool TryParseLine(ReadOnlySpan<char> line, int countries, ref int dayErrors, out LeaderboardEntry entry)
    {
        entry = null!;
        // Counted before splitting, so a line of thousands of fields costs one pass.
        if (line.Count('@') != 3) return false;
        var a = line.IndexOf('@');
        var name = line[..a];
        var rest = line[(a + 1)..];
        var b = rest.IndexOf('@');
        var countryText = rest[..b];
        rest = rest[(b + 1)..];
        var c = rest.IndexOf('@');
        var targetText = rest[..c];
        var daysText = rest[(c + 1)..];

        if (!double.TryParse(targetText, NumberStyles.Float, CultureInfo.InvariantCulture, out var target) || !double.IsFinite(target)) return false;
        if (!int.TryParse(countryText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var country) || country < 0 || country >= countries) return false;

        var days = new List<DayOfWeek>(4);
        while (true)
        {
            var comma = daysText.IndexOf(',');
            var item = comma < 0 ? daysText : daysText[..comma];
            if (int.TryParse(item, NumberStyles.Integer, CultureInfo.InvariantCulture, out var day) && day is >= 0 and <= 6)
            {
                if (!days.Contains((DayOfWeek)day)) days.Add((DayOfWeek)day);
            }
            else if (++dayErrors <= LoggedDayErrors)
                Log.Error("Failed to parse '" + item.ToString() + "' as an integer");
            if (comma < 0) break;
            daysText = daysText[(comma + 1)..];
        }
        // No active day would divide by zero.
        if (days.Count == 0) return false;
        entry = new LeaderboardEntry
        {
            user = new User { userName = name.ToString(), countryIndex = country, activeDays = days },
            targetScore = target,
        };
        return true;
    }

    /// <summary>Deletes the board file (and a temporary one a crash may have left).</summary>
    public void RemoveFile()
    {
        var path = FilePath;
        if (path.Length == 0) return;
        TryDelete(path);
        TryDelete(path + ".tmp");
    }

    private void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"LeaderBoard {key}: could not delete {path} ({e.Message}).");
        }
    }

    /// <summary>Recomputes every competitor's current score for the view.</summary>
    public void Tick(LeaderboardType type)
    {
        if (_entries.Count == 0) InitBoard();
        Tick(type, LocalNow());
    }

    private void Tick(LeaderboardType type, DateTime now)
    {
        var today = (int)now.DayOfWeek;
        var minutes = now.TimeOfDay.TotalMinutes;
        var weekly = type == LeaderboardType.Weekly;
        var entries = _entries;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var days = e.user.activeDays;
            var m = minutes;
            if (weekly)
                for (var d = 0; d < days.Count; d++)
                    if ((int)days[d] < today) m += MinutesPerDay;
            var score = days.Count == 0 ? 0 : m / (days.Count * MinutesPerDay) * e.targetScore;
            // Today's minutes count whether or not today is active: late in the week the
            // formula passes the target, which no competitor ever scores.
            if (score > e.targetScore) score = e.targetScore;
            e.user.currentScore = score;
        }
    }

    /// <summary>
    /// Refreshes the competitors and returns the view ranked highest first, the player's row
    /// among them; on equal scores competitors keep their file order and the player comes after
    /// them. The list is the board's own for that view, refilled by the next call for it.
    /// </summary>
    public List<LeaderboardEntry> GetDataAsync(LeaderboardType type)
    {
        if (_entries.Count == 0) InitBoard();
        var now = LocalNow();
        Tick(type, now);
        var daily = type == LeaderboardType.Daily;
        var today = now.DayOfWeek;
        var list = daily ? _dailyView : _weeklyView;
        var player = daily ? _dailyPlayer : _weeklyPlayer;
        player.order = int.MaxValue;
        player.user.userName = PlayerIdentity.ReadName();
        KeepPlayersNameOwn(player.user.userName);
        player.user.countryIndex = PlayerIdentity.ReadCountry();
        player.user.currentScore = daily ? GetUserScoreToday() : GetUserScoreThisWeek();

        var size = _entries.Count + 1;
        if (_rankKeys.Length < size)
        {
            _rankKeys = new double[size];
            _rankRows = new int[size];
        }
        var keys = _rankKeys;
        var rows = _rankRows;
        var n = 0;
        for (var i = 0; i < _entries.Count; i++)
        {
            var user = _entries[i].user;
            if (!(user.currentScore > 0)) continue;
            if (daily && !IsActiveOn(user.activeDays, today)) continue;
            keys[n] = RankKey(user.currentScore);
            rows[n++] = i;
        }
        keys[n] = RankKey(player.user.currentScore);
        rows[n++] = PlayerRowIndex;
        Array.Sort(keys, rows, 0, n);
        for (var start = 0; start < n;)
        {
            var end = start + 1;
            while (end < n && keys[end] == keys[start]) end++;
            if (end - start > 1) Array.Sort(rows, start, end - start);
            start = end;
        }

        list.Clear();
        if (list.Capacity < size) list.Capacity = size;
        for (var k = 0; k < n; k++) list.Add(rows[k] == PlayerRowIndex ? player : _entries[rows[k]]);
        return list;
    }

    // The player's name the competitors were last checked against; cleared whenever the board is refilled.
    private string? _nameChecked;

    /// <summary>
    /// A name the player took after the board was made (or one a board file brought) is renamed on
    /// the competitor's row: the player's name stands on the player's row only. Checked once per
    /// name and board, so the views allocate nothing.
    /// </summary>
    private void KeepPlayersNameOwn(string name)
    {
        if (name == _nameChecked) return;
        _nameChecked = name;
        var settings = Settings;
        var renamed = 0;
        foreach (var e in _entries)
        {
            if (!NameComposer.Same(e.user.userName, name)) continue;
            var country = e.user.countryIndex;
            var countryKey = country >= 0 && country < settings.countries.Count ? settings.countries[country].key : null;
            e.user.userName = NameComposer.Compose(settings, countryKey, _random ??= new Random(), name);
            renamed++;
        }
        if (renamed > 0) Log.Info($"LeaderBoard {key}: {renamed} competitor(s) renamed; the player goes by that name.");
    }

    /// <summary>Ascending key for a descending score; a score that is not a number ranks last.</summary>
    private static double RankKey(double score) => double.IsNaN(score) ? double.PositiveInfinity : -score;

    private static bool IsActiveOn(List<DayOfWeek> days, DayOfWeek day)
    {
        for (var i = 0; i < days.Count; i++)
            if (days[i] == day) return true;
        return false;
    }

    private static LeaderboardEntry PlayerRow() => new() { user = new User { isLocalUser = true }, targetScore = 0, order = int.MaxValue };

    /// <summary>New competitors: the screen starts its records again, as after a reset.</summary>
    private void ResetShownRecords()
    {
        SetUserRank(-1, LeaderboardType.Daily);
        SetUserRank(-1, LeaderboardType.Weekly);
        SetUserScore(1, LeaderboardType.Daily);
        SetUserScore(1, LeaderboardType.Weekly);
    }

    partial void OnNewWeek()
    {
        _entries.Clear();
        _nameChecked = null;
        RemoveFile();
    }
}
