using System.Globalization;
using System.Text.Json;
using Caremont.Runtime.Diagnostics;

namespace _Game.Scripts.Data;

/// <summary>One minute of play: the money patients paid in it and the patients served.</summary>
public readonly record struct MinutePoint(double Earned, int Served);

/// <summary>A location flown out of, the play time it took and its round (1 the first time through the list).</summary>
public readonly record struct ClearedLocation(string Title, double Seconds, int Round = 1);

/// <summary>
/// What the statistics screen shows, kept across restarts in a small file of the data folder:
/// a point a minute for the last day of play, totals, the share of each room and the locations
/// cleared. A file that cannot be read is set aside next to itself and a fresh history begins.
/// </summary>
public sealed class PlayHistory
{
    public const string FileName = "stats-history.json";
    /// <summary>A day of play at a point a minute.</summary>
    public const int MaxPoints = 24 * 60;
    public const int MaxLocations = 64;
    public const int MaxRooms = 32;
    private const int Version = 1;

    private readonly List<MinutePoint> _points = new();
    private readonly System.Buffers.ArrayBufferWriter<byte> _buffer = new(64 * 1024);
    private Utf8JsonWriter? _writer;
    private string? _temp;
    private readonly List<ClearedLocation> _locations = new();
    private readonly Dictionary<string, double> _rooms = new(StringComparer.Ordinal);

    public IReadOnlyList<MinutePoint> Points => _points;
    public IReadOnlyList<ClearedLocation> Locations => _locations;
    public IReadOnlyDictionary<string, double> RoomEarnings => _rooms;
    /// <summary>Points recorded since this history was loaded (this session's).</summary>
    public int SessionPoints { get; private set; }

    public double PlaySeconds { get; set; }
    public double AwayMoney { get; set; }
    public int Boosts { get; set; }
    /// <summary>Play time at which the running location began.</summary>
    public double LocationStartedAt { get; set; }
    /// <summary>Which location <see cref="LocationStartedAt"/> belongs to (locations cleared so far); -1 before the first.</summary>
    public int LocationNumber { get; set; } = -1;
    /// <summary>Title key of the running location, named in the list once it is cleared.</summary>
    public string LocationTitle { get; set; } = "";

    public void AddPoint(MinutePoint point)
    {
        if (_points.Count == MaxPoints) _points.RemoveAt(0);
        _points.Add(point);
        SessionPoints = Math.Min(SessionPoints + 1, MaxPoints);
    }

    public void AddRoomEarnings(string room, double amount)
    {
        if (!double.IsFinite(amount) || amount <= 0) return;
        if (_rooms.TryGetValue(room, out var sum)) _rooms[room] = sum + amount;
        else if (_rooms.Count < MaxRooms) _rooms[room] = amount;
    }

    /// <summary>A new location: its rooms start their shares afresh.</summary>
    public void ClearRoomEarnings() => _rooms.Clear();

    public void AddCleared(ClearedLocation location)
    {
        if (_locations.Count == MaxLocations) _locations.RemoveAt(0);
        _locations.Add(location);
    }

    /// <summary>Reads the file; a missing one is a fresh history, an unreadable one is moved aside first.</summary>
    public static PlayHistory Load(string? path)
    {
        if (path == null || !File.Exists(path)) return new PlayHistory();
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or OverflowException)
        {
            var aside = SetAside(path);
            Log.Warning($"Statistics history {path} could not be read ({e.Message}); kept it as {aside ?? "it was"} and started a new one.");
            return new PlayHistory();
        }
        catch (IOException e)
        {
            Log.Warning($"Statistics history {path} could not be read ({e.Message}); starting a new one for this session.");
            return new PlayHistory();
        }
    }

    private static string? SetAside(string path)
    {
        var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            if (File.Exists(aside)) aside += "-" + Guid.NewGuid().ToString("N")[..8];
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Statistics history: could not move {path} aside: {e.Message}");
            return null;
        }
    }

    public static PlayHistory Parse(string text)
    {
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("expected an object");
        if (root.GetProperty("version").GetInt32() != Version) throw new FormatException("unknown version");
        var h = new PlayHistory
        {
            PlaySeconds = Finite(root.GetProperty("playSeconds").GetDouble()),
            AwayMoney = Finite(root.GetProperty("awayMoney").GetDouble()),
            Boosts = root.GetProperty("boosts").GetInt32(),
            LocationStartedAt = Finite(root.GetProperty("locationStartedAt").GetDouble()),
            LocationNumber = root.GetProperty("locationNumber").GetInt32(),
            LocationTitle = root.GetProperty("locationTitle").GetString() ?? "",
        };
        foreach (var p in root.GetProperty("points").EnumerateArray())
        {
            if (p.GetArrayLength() != 2) throw new FormatException("a point is [earned, served]");
            h._points.Add(new MinutePoint(Finite(p[0].GetDouble()), p[1].GetInt32()));
        }
        // Only the newest day, should the file hold more than this build keeps.
        if (h._points.Count > MaxPoints) h._points.RemoveRange(0, h._points.Count - MaxPoints);
        foreach (var r in root.GetProperty("rooms").EnumerateObject())
            h.AddRoomEarnings(r.Name, Finite(r.Value.GetDouble()));
        foreach (var l in root.GetProperty("locations").EnumerateArray())
            h.AddCleared(new ClearedLocation(l.GetProperty("title").GetString() ?? "", Finite(l.GetProperty("seconds").GetDouble()),
                // Older files have no round: their locations were all first rounds.
                l.TryGetProperty("round", out var round) && round.TryGetInt32(out var r) && r >= 1 ? r : 1));
        return h;
    }

    private static double Finite(double v) => double.IsFinite(v) ? v : throw new FormatException("not a finite number");

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer)) Write(w);
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private void Write(Utf8JsonWriter w)
    {
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            w.WriteNumber("playSeconds", Math.Round(PlaySeconds, 2));
            w.WriteNumber("awayMoney", AwayMoney);
            w.WriteNumber("boosts", Boosts);
            w.WriteNumber("locationStartedAt", Math.Round(LocationStartedAt, 2));
            w.WriteNumber("locationNumber", LocationNumber);
            w.WriteString("locationTitle", LocationTitle);
            w.WriteStartArray("points");
            foreach (var p in _points)
            {
                w.WriteStartArray();
                w.WriteNumberValue(p.Earned);
                w.WriteNumberValue(p.Served);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteStartObject("rooms");
            foreach (var (key, value) in _rooms) w.WriteNumber(key, value);
            w.WriteEndObject();
            w.WriteStartArray("locations");
            foreach (var l in _locations)
            {
                w.WriteStartObject();
                w.WriteString("title", l.Title);
                w.WriteNumber("seconds", Math.Round(l.Seconds, 1));
                if (l.Round > 1) w.WriteNumber("round", l.Round);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
    }

    /// <summary>Writes beside the file and moves it over, so a crash mid-write never leaves half a history.</summary>
    public bool Save(string? path)
    {
        if (path == null) return false;
        _temp ??= path + ".tmp";
        var temp = _temp;
        try
        {
            // A day of points is tens of kilobytes, written every minute of play: one buffer and
            // one writer serve every save, so the running game makes no garbage by it.
            _buffer.ResetWrittenCount();
            if (_writer == null) _writer = new Utf8JsonWriter(_buffer);
            else _writer.Reset(_buffer);
            Write(_writer);
            _writer.Flush();
            using (var handle = File.OpenHandle(temp, FileMode.Create, FileAccess.Write))
                RandomAccess.Write(handle, _buffer.WrittenSpan, 0);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Statistics history: could not write {path}: {e.Message}");
            return false;
        }
    }
}
