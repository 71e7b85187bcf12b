/*
 * Numbers and timestamps each event, keeps the newest in a bounded queue and, if a file path was
 * given, appends it as a JSON line. Append does this under one lock: it drops the oldest entry
 * when the queue is full, then WriteLine measures the file on first use, rotates it if the new
 * line would not fit, and writes. The first exception while writing ends file output for the life
 * of the instance, while the queue goes on. The echo to the engine log comes after the lock is
 * released.
 */
using System.Text;
using System.Text.Json;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Timing;

namespace Caremont.Runtime.Services.Analytics;

/// <summary>
/// Keeps the latest events in memory (bounded) and, when given a file, appends
/// each as one JSON line, rotating to ".1", ".2", … once the file passes
/// <see cref="MaxFileBytes"/>. Never throws: a file that cannot be written is
/// logged once and the log goes on in memory only.
/// </summary>
public sealed class LocalEventLog
{
    public const int DefaultCapacity = 512;
    public const long DefaultMaxFileBytes = 1024 * 1024;
    public const int DefaultKeptFiles = 3;

    private static readonly KeyValuePair<string, string>[] NoFields = Array.Empty<KeyValuePair<string, string>>();

    private readonly Queue<AnalyticsEvent> _recent;
    /// <summary>
    /// Guards the queue, the sequence and the file together, so lines reach the file in sequence
    /// order.
    /// </summary>
    private readonly object _gate = new();
    private readonly IWallClock _clock;
    private long _sequence;
    /// <summary>
    /// Running size of the current file, which saves asking the disk before each write; -1 means
    /// not measured yet.
    /// </summary>
    private long _fileBytes = -1;
    private bool _fileFailed;

    public LocalEventLog(string? filePath = null, int capacity = DefaultCapacity, IWallClock? clock = null)
    {
        // At least 1, because with 0 Append would dequeue from an empty queue and throw.
        Capacity = Math.Max(1, capacity);
        _recent = new Queue<AnalyticsEvent>(Capacity);
        FilePath = string.IsNullOrWhiteSpace(filePath) ? null : filePath;
        _clock = clock ?? SystemWallClock.Instance;
    }

    public int Capacity { get; }
    public string? FilePath { get; }
    public long MaxFileBytes { get; init; } = DefaultMaxFileBytes;
    /// <summary>Rotated files kept besides the current one.</summary>
    public int KeptFiles { get; init; } = DefaultKeptFiles;
    public bool FileFailed => _fileFailed;
    /// <summary>Also writes each event to the engine log, so a run's events can be read next to what caused them.</summary>
    public bool EchoToLog { get; init; }

    /// <summary>
    /// A copy made under the lock, oldest first, so a caller can enumerate it while events are
    /// being added.
    /// </summary>
    public IReadOnlyList<AnalyticsEvent> Recent { get { lock (_gate) return _recent.ToArray(); } }

    /// <summary>
    /// Empties memory only: numbering continues and the file is left as it is.
    /// </summary>
    public void Clear() { lock (_gate) _recent.Clear(); }

    public AnalyticsEvent Append(string service, string kind, string name, IReadOnlyList<KeyValuePair<string, string>>? fields = null)
    {
        AnalyticsEvent e;
        lock (_gate)
        {
            e = new AnalyticsEvent(++_sequence, _clock.UtcNow, service ?? "", kind ?? "", name ?? "", fields ?? NoFields);
            if (_recent.Count >= Capacity) _recent.Dequeue();
            _recent.Enqueue(e);
            if (FilePath != null && !_fileFailed) WriteLine(e);
        }
        if (EchoToLog) Log.Info("Event " + ToJson(e));
        return e;
    }

    private static readonly UTF8Encoding PlainUtf8 = new(encoderShouldEmitUTF8Identifier: false);

    private void WriteLine(AnalyticsEvent e)
    {
        try
        {
            var line = ToJson(e) + "\n";
            var bytes = Encoding.UTF8.GetByteCount(line);
            if (_fileBytes < 0)
            {
                var dir = Path.GetDirectoryName(FilePath);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                _fileBytes = File.Exists(FilePath) ? new FileInfo(FilePath!).Length : 0;
            }
            // At the default limit of 1,048,576 bytes, a 600-byte line after 1,048,000 bytes
            // rotates first, as the sum is 1,048,600. An empty file is not rotated, so a line
            // longer than the limit is still written, alone in its file.
            if (_fileBytes > 0 && _fileBytes + bytes > MaxFileBytes) Rotate();
            // Plain UTF-8: a byte-order mark at the head of a JSON-lines file breaks line readers.
            File.AppendAllText(FilePath!, line, PlainUtf8);
            _fileBytes += bytes;
        }
        catch (Exception ex)
        {
            _fileFailed = true;
            Log.Exception(ex, $"Event log {FilePath} could not be written; keeping events in memory only");
        }
    }

    private void Rotate()
    {
        var path = FilePath!;
        var kept = Math.Max(0, KeptFiles);
        if (kept == 0)
        {
            File.Delete(path);
        }
        else
        {
            // With three kept files, number 3 is deleted, 2 becomes 3, 1 becomes 2, and the
            // current file becomes 1. Going from the highest index down frees each target name
            // first, since File.Move fails when the destination exists.
            var oldest = RotatedName(path, kept);
            if (File.Exists(oldest)) File.Delete(oldest);
            for (var i = kept - 1; i >= 1; i--)
            {
                var from = RotatedName(path, i);
                if (File.Exists(from)) File.Move(from, RotatedName(path, i + 1));
            }
            File.Move(path, RotatedName(path, 1));
        }
        _fileBytes = 0;
    }

    /// <summary>"events.jsonl" rotates to "events.1.jsonl".</summary>
    public static string RotatedName(string path, int index)
    {
        var ext = Path.GetExtension(path);
        // Without an extension the index simply goes last: "events" gives "events.1".
        var stem = path[..^ext.Length];
        return $"{stem}.{index}{ext}";
    }

    public static string ToJson(AnalyticsEvent e)
    {
        using var buffer = new MemoryStream();
        // Disposing the writer flushes it, so this block must end before the buffer is read.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("seq", e.Sequence);
            w.WriteString("time", e.UtcTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("service", e.Service);
            w.WriteString("kind", e.Kind);
            w.WriteString("name", e.Name);
            if (e.Fields.Count > 0)
            {
                w.WriteStartObject("fields");
                foreach (var (k, v) in e.Fields) w.WriteString(k, v);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        // GetBuffer may return an array longer than the data, so Length sets how much is decoded.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
