using System.Globalization;
using Caremont.Runtime.Diagnostics;

namespace Caremont.Runtime.Prefs;

/// <summary>One kept copy of the store.</summary>
/// <param name="Number">1 for the newest.</param>
public sealed record RestorePoint(int Number, string Path, DateTime TakenUtc, long Bytes);

/// <summary>
/// Copies of the store kept in the data folder's restore-points folder, made with
/// SQLite's online backup while the game writes; the newest eight are kept.
/// </summary>
public sealed class RestorePoints
{
    public const int Keep = 8;
    private const string Prefix = "prefs-";
    private const string Extension = ".db";
    private const string StampPattern = "yyyyMMdd-HHmmss-fff";

    private bool _warned;

    public RestorePoints(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>The readable-named copies, newest first.</summary>
    public IReadOnlyList<RestorePoint> List()
    {
        var found = new List<(string path, DateTime taken, long bytes)>();
        try
        {
            if (!Directory.Exists(Folder)) return [];
            foreach (var path in Directory.GetFiles(Folder, Prefix + "*" + Extension))
            {
                var stamp = System.IO.Path.GetFileNameWithoutExtension(path)[Prefix.Length..];
                if (!DateTime.TryParseExact(stamp, StampPattern, CultureInfo.InvariantCulture,
                        DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var taken)) continue;
                found.Add((path, taken, new FileInfo(path).Length));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The restore points in {Folder} cannot be listed: {e.Message}");
            return [];
        }
        return found.OrderByDescending(f => f.taken)
            .Select((f, i) => new RestorePoint(i + 1, f.path, f.taken, f.bytes))
            .ToList();
    }

    /// <summary>
    /// Copies <paramref name="store"/> into a new restore point and drops the oldest beyond
    /// eight. A folder that cannot be written costs one logged warning and nothing else.
    /// </summary>
    public RestorePoint? Take(SqlitePreferenceStore store, DateTime utcNow)
    {
        string path = "";
        try
        {
            Directory.CreateDirectory(Folder);
            path = System.IO.Path.Combine(Folder, Prefix + utcNow.ToString(StampPattern, CultureInfo.InvariantCulture) + Extension);
            store.BackupTo(path);
            Prune();
            _warned = false;
            Log.Info($"Restore point taken: {path}");
            return List().FirstOrDefault(p => p.Path == path);
        }
        catch (Exception e)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"No restore point could be written to {Folder} ({e.Message}); the game plays on without one.");
            }
            return null;
        }
    }

    private void Prune()
    {
        foreach (var old in List().Skip(Keep))
        {
            try { File.Delete(old.Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"An old restore point {old.Path} could not be removed: {e.Message}");
            }
        }
    }

    /// <summary>The newest restore point that reads as a sound store, skipping (and logging) the others.</summary>
    public RestorePoint? NewestReadable()
    {
        foreach (var point in List())
        {
            var problem = SqlitePreferenceStore.Verify(point.Path);
            if (problem == null) return point;
            Log.Warning($"Restore point {point.Path} cannot be read ({problem}); trying an older one.");
        }
        return null;
    }

    /// <summary>"24 Dec 2026, 15:40 UTC" for the player.</summary>
    public static string Describe(DateTime utc) =>
        utc.ToString("d MMM yyyy, HH:mm 'UTC'", CultureInfo.InvariantCulture);
}
