using System.Globalization;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Platform;
using Microsoft.Data.Sqlite;

namespace Caremont.Runtime.Prefs;

/// <summary>
/// Opens the player's preference store with the game's recovery rules. Never
/// throws: a bad file is kept aside and a fresh store opened; an unwritable
/// folder gives an in-memory store. Either way the player is told once.
/// </summary>
public static class PreferenceStoreFactory
{
    // SQLite result codes (low byte) that mean another process holds the file.
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;

    /// <summary>Opens <c>prefs.db</c> in <paramref name="dataDir"/>, recovering as needed.</summary>
    /// <param name="utcNow">Clock for the kept-aside file name; the system clock by default.</param>
    public static PreferenceStoreOpenResult Open(string dataDir, Func<DateTime>? utcNow = null) =>
        Open(dataDir, utcNow, IsWritableFolder);

    internal static PreferenceStoreOpenResult Open(string dataDir, Func<DateTime>? utcNow, Func<string, bool> isWritableFolder)
    {
        string dir;
        try
        {
            dir = Path.GetFullPath(dataDir);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"The data folder {dataDir} is not a usable path; progress will not be saved");
            return MemoryOnly(NotWritableMessage(dataDir));
        }

        var path = Path.Combine(dir, DataPaths.PreferencesFileName);
        if (!isWritableFolder(dir)) return ReadOnly(dir, path);

        if (!File.Exists(path) && PutBackLeftBehind(dir, path) is { } putBack) return putBack;
        try
        {
            return new PreferenceStoreOpenResult(SqlitePreferenceStore.Open(path), PreferenceStoreOpenStatus.Opened, null, null);
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is SqliteBusy or SqliteLocked)
        {
            // A healthy file held by another running copy of the game: leave it alone.
            Log.Exception(e, $"Preference store {path} is in use by another process; progress will not be saved this session");
            return MemoryOnly(InUseMessage(path));
        }
        catch (SqliteException e) when (IsTroubleAround(e) && File.Exists(path))
        {
            // A full disk or a failing one says nothing about the file: setting it aside
            // would start the player afresh for nothing. Play it from memory instead.
            Log.Exception(e, $"Preference store {path} cannot be opened for writing");
            return ReadOnly(dir, path, SqlitePreferenceStore.Describe(e));
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Preference store {path} could not be opened");
            var clock = utcNow ?? (() => DateTime.UtcNow);
            return WithoutLog(path, clock) ?? Recover(path, e, clock);
        }
    }

    // A log that does not belong to its store (left from another copy of the file, or
    // damaged) can spoil a sound main file: try the main file alone before setting
    // anything aside, and keep the log beside it under another name.
    private static PreferenceStoreOpenResult? WithoutLog(string path, Func<DateTime> utcNow)
    {
        var wal = path + "-wal";
        if (!File.Exists(wal) || new FileInfo(wal).Length == 0 || !SqlitePreferenceStore.IsSoundWithoutLog(path)) return null;
        string aside;
        try
        {
            var stamp = utcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            aside = FreeName(path + ".unread-log-" + stamp, "");
            File.Move(wal, aside, overwrite: false);
            if (File.Exists(path + "-shm")) File.Delete(path + "-shm"); // only an index of the log
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e, $"The log beside {path} could not be set aside");
            return null;
        }
        try
        {
            var store = SqlitePreferenceStore.Open(path);
            Log.Warning($"Preference store {path} opened without its log, which could not be read; the log is kept at {aside}.");
            return new PreferenceStoreOpenResult(store, PreferenceStoreOpenStatus.Opened, null, null);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Preference store {path} could not be opened without its log either");
            return null;
        }
    }

    private static string FreeName(string stem, string ext)
    {
        for (var n = 1; n < 10_000; n++)
        {
            var name = n == 1 ? stem + ext : $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}{ext}";
            if (!File.Exists(name) && !Directory.Exists(name)) return name;
        }
        throw new IOException($"No free name for {stem}{ext}.");
    }

    // SQLITE_PERM, SQLITE_READONLY, SQLITE_IOERR, SQLITE_FULL, SQLITE_CANTOPEN: the disk or its
    // rights stand in the way, not the file's contents.
    private static bool IsTroubleAround(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 3 or 8 or 10 or 13 or 14;

    private static PreferenceStoreOpenResult ReadOnly(string dir, string path, string? reason = null)
    {
        if (File.Exists(path))
        {
            try
            {
                var store = SqlitePreferenceStore.OpenReadOnly(path, reason ?? $"the data folder {dir} cannot be written to");
                Log.Warning($"Progress in {dir} cannot be saved ({store.SaveProblem}); the saved progress is played read-only.");
                return new PreferenceStoreOpenResult(store, PreferenceStoreOpenStatus.ReadOnly, null, null);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Preference store {path} cannot be read from the read-only folder");
            }
        }
        return MemoryOnly(NotWritableMessage(dir));
    }

    /// <summary>Opens the store in the resolved data folder.</summary>
    public static PreferenceStoreOpenResult Open(DataPaths paths, Func<DateTime>? utcNow = null) =>
        Open(paths.DataDirectory, utcNow);

    private static PreferenceStoreOpenResult Recover(string path, Exception cause, Func<DateTime> utcNow)
    {
        string aside;
        try
        {
            aside = MoveAside(path, utcNow());
        }
        catch (Exception e)
        {
            // Opening fresh over a file we could not move would bury it (or replay
            // its journal), so run from memory and leave everything where it is.
            Log.Exception(e, $"Could not keep the unreadable preference store {path} aside; it is left untouched and progress will not be saved");
            return MemoryOnly(InUseMessage(path));
        }

        if (Restore(path, aside) is { } restored) return restored;

        Log.Error($"Preference store {path} could not be read ({cause.Message}); kept it aside at {aside} and started a fresh store.");
        try
        {
            var fresh = SqlitePreferenceStore.Open(path);
            return new PreferenceStoreOpenResult(fresh, PreferenceStoreOpenStatus.RecoveredFresh,
                $"Your saved progress could not be read and was kept aside at {aside}. The game started fresh.", aside);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"A fresh preference store at {path} could not be created either; progress will not be saved");
            return MemoryOnly(
                $"Your saved progress could not be read and was kept aside at {aside}. Progress from this session will not be saved.",
                aside);
        }
    }

    // The newest restore point that reads goes in place of the file kept aside.
    private static PreferenceStoreOpenResult? Restore(string path, string aside)
    {
        var points = new RestorePoints(Path.Combine(Path.GetDirectoryName(path)!, DataPaths.RestorePointsFolderName));
        var point = points.NewestReadable();
        if (point == null) return null;
        try
        {
            PreferenceStoreFiles.Backup(point.Path, path);
            var store = SqlitePreferenceStore.Open(path);
            var when = RestorePoints.Describe(point.TakenUtc);
            Log.Error($"Preference store {path} could not be read; kept it aside at {aside} and put back the restore point {point.Path} from {when}.");
            return new PreferenceStoreOpenResult(store, PreferenceStoreOpenStatus.RestoredFromPoint,
                $"Your saved progress could not be read and was kept aside at {aside}. The game was put back to its restore point from {when}; what was played after that is lost.", aside)
            { RestoredFrom = point };
        }
        catch (Exception e)
        {
            Log.Exception(e, $"The restore point {point.Path} could not be put back");
            try { if (File.Exists(path)) File.Delete(path); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { Log.Exception(d, $"Could not remove a half-restored {path}"); }
            return null;
        }
    }

    /// <summary>Labels of the copies a swap keeps aside, and of a store found replaced under the game.</summary>
    internal static readonly string[] KeptAsideLabels = ["before-import", "before-restore", "replaced"];

    /// <summary>
    /// No store, though the folder holds a copy of one (a swap cut short, a store deleted or moved
    /// away, a copy kept aside, a restore point): the newest that reads is put back, and the
    /// player told. Null when there is none.
    /// </summary>
    private static PreferenceStoreOpenResult? PutBackLeftBehind(string dir, string path)
    {
        var candidates = new List<(string Path, DateTime When, RestorePoint? Point)>();
        try
        {
            if (Directory.Exists(dir))
            {
                var stem = Path.GetFileNameWithoutExtension(path);
                var ext = Path.GetExtension(path);
                foreach (var label in KeptAsideLabels)
                    foreach (var f in Directory.GetFiles(dir, $"{stem}.{label}-*{ext}"))
                        candidates.Add((f, File.GetLastWriteTimeUtc(f), null));
                var incoming = path + SaveFile.IncomingSuffix;
                if (File.Exists(incoming)) candidates.Add((incoming, File.GetLastWriteTimeUtc(incoming), null));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The data folder {dir} cannot be searched for a kept copy of the store: {e.Message}");
        }
        foreach (var point in new RestorePoints(Path.Combine(dir, DataPaths.RestorePointsFolderName)).List())
            candidates.Add((point.Path, point.TakenUtc, point));
        foreach (var (file, when, point) in candidates.OrderByDescending(c => c.When))
        {
            var problem = SqlitePreferenceStore.Verify(file);
            if (problem != null)
            {
                Log.Warning($"The kept copy {file} cannot be read ({problem}); trying an older one.");
                continue;
            }
            try
            {
                PreferenceStoreFiles.Backup(file, path);
                var store = SqlitePreferenceStore.Open(path);
                var described = RestorePoints.Describe(when);
                Log.Error($"There was no preference store at {path}; put back {file} from {described}, the newest copy that reads.");
                return new PreferenceStoreOpenResult(store, PreferenceStoreOpenStatus.RestoredFromPoint,
                    $"Your saved progress was missing from {dir}. The newest copy of it, from {described}, was put back; what was played after that is lost.", null)
                { RestoredFrom = point };
            }
            catch (Exception e)
            {
                Log.Exception(e, $"The kept copy {file} could not be put back");
                try { if (File.Exists(path)) File.Delete(path); }
                catch (Exception d) when (d is IOException or UnauthorizedAccessException) { Log.Exception(d, $"Could not remove a half-restored {path}"); }
            }
        }
        return null;
    }

    /// <summary>A free name beside <paramref name="path"/> such as prefs.before-import-20261223-054500.db, for a copy.</summary>
    internal static string AsideName(string path, DateTime utcNow, string label)
    {
        var dir = Path.GetDirectoryName(path)!;
        var stem = Path.GetFileNameWithoutExtension(path);
        var ext = Path.GetExtension(path);
        var stamp = utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string[] suffixes = ["", "-wal", "-shm", "-journal"];
        for (var n = 1; n < 10_000; n++)
        {
            var name = n == 1 ? $"{stem}.{label}-{stamp}{ext}" : $"{stem}.{label}-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}{ext}";
            var target = Path.Combine(dir, name);
            if (!suffixes.Any(s => File.Exists(target + s) || Directory.Exists(target + s))) return target;
        }
        throw new IOException($"No free name to keep {path} aside.");
    }

    /// <summary>
    /// Moves the file and its -wal/-shm to a free name such as
    /// prefs.corrupt-20261223-054500.db (a counter is added when taken) and
    /// returns the new path of the main file. Never overwrites anything.
    /// </summary>
    internal static string MoveAside(string path, DateTime utcNow, string label = "corrupt")
    {
        var dir = Path.GetDirectoryName(path)!;
        var stem = Path.GetFileNameWithoutExtension(path);
        var ext = Path.GetExtension(path);
        var stamp = utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string[] suffixes = ["", "-wal", "-shm"];
        // Also catches a folder sitting where the file should be: nothing to keep aside.
        if (!File.Exists(path)) throw new IOException($"{path} is not a file that can be kept aside.");

        for (var n = 1; n < 10_000; n++)
        {
            var name = n == 1 ? $"{stem}.{label}-{stamp}{ext}" : $"{stem}.{label}-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}{ext}";
            var target = Path.Combine(dir, name);
            if (suffixes.Any(s => File.Exists(target + s) || Directory.Exists(target + s))) continue;

            try
            {
                File.Move(path, target, overwrite: false);
            }
            catch (IOException) when (File.Exists(target))
            {
                continue; // taken between the check and the move
            }
            foreach (var s in suffixes.AsSpan(1))
            {
                if (File.Exists(path + s)) File.Move(path + s, target + s, overwrite: false);
            }
            return target;
        }
        throw new IOException($"No free name to keep {path} aside.");
    }

    private static bool IsWritableFolder(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, $".write-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"The data folder {dir} is not writable; progress will not be saved");
            return false;
        }
    }

    private static string NotWritableMessage(string dir) =>
        $"Your progress cannot be saved because the folder {dir} cannot be written to. You can play, but progress from this session will be lost when the game closes.";

    private static string InUseMessage(string path) =>
        $"Your saved progress at {path} could not be opened, so this session will not be saved. The file was left untouched.";

    private static PreferenceStoreOpenResult MemoryOnly(string message, string? aside = null) =>
        new(new MemoryPreferenceStore { SaveProblem = "the save file cannot be used" }, PreferenceStoreOpenStatus.MemoryOnly, message, aside);
}
