using System.Globalization;
using System.Text;
using Caremont.Runtime.Platform;

namespace Caremont.Runtime.Diagnostics;

/// <summary>
/// A crash is never silent: the report of an error that stopped the game is written next to the
/// progress (version, system, the error, the log's last lines; nothing of the save), and the next
/// start tells the player once where it is.
/// </summary>
public static class CrashReport
{
    /// <summary>Names the report the next start has to tell about; removed once told.</summary>
    public const string PendingFileName = "crash.pending";
    public const string FilePrefix = "crash-";
    public const int LogLines = 200;

    /// <summary>
    /// Writes <c>crash-&lt;time&gt;.txt</c> in <paramref name="dataDir"/> and marks it for the next
    /// start. Returns its path, or null when the folder takes no file (logged). Never throws.
    /// </summary>
    public static string? Write(string dataDir, Exception error, DateTime utcNow, string? logFile, string? context = null)
    {
        try
        {
            var stamp = utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var path = Path.Combine(dataDir, FilePrefix + stamp + ".txt");
            for (var n = 2; File.Exists(path); n++)
                path = Path.Combine(dataDir, FilePrefix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture) + ".txt");
            File.WriteAllText(path, Compose(error, utcNow, logFile, context), new UTF8Encoding(false));
            File.WriteAllText(Path.Combine(dataDir, PendingFileName), path + "\n", new UTF8Encoding(false));
            return path;
        }
        catch (Exception e)
        {
            Log.Error($"The crash report could not be written to {dataDir}: {e.Message}");
            return null;
        }
    }

    internal static string Compose(Exception error, DateTime utcNow, string? logFile, string? context)
    {
        var sb = new StringBuilder();
        sb.Append("Caremont stopped on an error").Append(context == null ? "" : " (" + context + ")").Append('\n');
        sb.Append("Time: ").Append(utcNow.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("Version: ").Append(GameVersion.Line).Append('\n');
        sb.Append("System: ").Append(GameVersion.System).Append('\n');
        sb.Append('\n').Append("Error:\n").Append(error).Append("\n\n");
        if (logFile == null)
        {
            sb.Append("No log file was kept for this run.\n");
            return sb.ToString();
        }
        var (lines, problem) = Tail(logFile, LogLines);
        if (problem != null) sb.Append("The log ").Append(logFile).Append(" could not be read: ").Append(problem).Append('\n');
        else
        {
            sb.Append("The last ").Append(lines.Count.ToString(CultureInfo.InvariantCulture)).Append(" lines of ").Append(logFile).Append(":\n");
            foreach (var l in lines) sb.Append(l).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>The last <paramref name="count"/> lines of a log, reaching into the file it rolled from when it is short.</summary>
    internal static (IReadOnlyList<string> Lines, string? Problem) Tail(string logFile, int count)
    {
        try
        {
            var lines = new List<string>(ReadShared(logFile));
            var rolled = Path.ChangeExtension(logFile, ".1.log");
            if (lines.Count < count && File.Exists(rolled)) lines.InsertRange(0, ReadShared(rolled));
            return (lines.Count > count ? lines.GetRange(lines.Count - count, count) : lines, null);
        }
        catch (Exception e)
        {
            return (Array.Empty<string>(), e.Message);
        }
    }

    // The running game still holds the file open for writing.
    private static List<string> ReadShared(string path)
    {
        var lines = new List<string>();
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        while (reader.ReadLine() is { } line) lines.Add(line);
        return lines;
    }

    /// <summary>
    /// The report a crashed run left to tell about, once: the mark is removed as it is read.
    /// Null when the last run ended well.
    /// </summary>
    public static string? TakePending(string dataDir)
    {
        var mark = Path.Combine(dataDir, PendingFileName);
        try
        {
            if (!File.Exists(mark)) return null;
            var path = File.ReadAllText(mark).Trim();
            try { File.Delete(mark); }
            catch (Exception e) { Log.Warning($"{mark} could not be removed ({e.Message}); the next start tells of the crash again."); }
            // Only a report of ours in this folder is named to the player.
            var name = Path.GetFileName(path);
            if (!name.StartsWith(FilePrefix, StringComparison.Ordinal) || !name.EndsWith(".txt", StringComparison.Ordinal))
            {
                Log.Warning($"{mark} named no crash report ('{path}'); ignored.");
                return null;
            }
            return Path.Combine(dataDir, name);
        }
        catch (Exception e)
        {
            Log.Warning($"The note of the last run's crash ({mark}) could not be read: {e.Message}");
            return null;
        }
    }
}
