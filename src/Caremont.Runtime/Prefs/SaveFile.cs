using System.Globalization;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Platform;
using Microsoft.Data.Sqlite;

namespace Caremont.Runtime.Prefs;

/// <summary>
/// The whole save as one file, to carry progress to another folder or machine: a copy of
/// the store (made with the online backup) plus a small table naming the format and its
/// version. An import is checked through and through before it replaces anything.
/// </summary>
public static class SaveFile
{
    public const string Format = "caremont-save";
    public const int Version = 1;
    public const string Extension = ".caremont-save";
    private const string InfoTable = "save_info";

    /// <summary>Writes the save of <paramref name="store"/> to <paramref name="target"/>.</summary>
    public static void Export(SqlitePreferenceStore store, string target, DateTime utcNow)
    {
        var full = Path.GetFullPath(target);
        var temp = full + ".partial";
        store.BackupTo(temp);
        Finish(temp, full, utcNow);
    }

    /// <summary>Writes the save kept in the store file at <paramref name="storePath"/> (not in use) to <paramref name="target"/>.</summary>
    public static void Export(string storePath, string target, DateTime utcNow)
    {
        var full = Path.GetFullPath(target);
        var temp = full + ".partial";
        PreferenceStoreFiles.Backup(storePath, temp);
        Finish(temp, full, utcNow);
    }

    private static void Finish(string temp, string full, DateTime utcNow)
    {
        try
        {
            using (var c = Open(temp, SqliteOpenMode.ReadWrite))
            {
                using var cmd = c.CreateCommand();
                cmd.CommandText =
                    $"CREATE TABLE {InfoTable} (name TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID; " +
                    $"INSERT INTO {InfoTable} VALUES ('format', $format), ('version', $version), ('exported', $exported);";
                cmd.Parameters.AddWithValue("$format", Format);
                cmd.Parameters.AddWithValue("$version", Version.ToString(CultureInfo.InvariantCulture));
                cmd.Parameters.AddWithValue("$exported", utcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
                cmd.ExecuteNonQuery();
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>The largest save this version imports; a real one is well under a megabyte.</summary>
    public const long MostBytes = 64L * 1024 * 1024;

    /// <summary>
    /// Null when <paramref name="path"/> is a save this version can import, else why not (for the
    /// player). <paramref name="content"/> names every value the game could not take as it stands.
    /// </summary>
    public static string? Check(string path, Func<IPreferenceStore, IReadOnlyList<string>>? content = null)
    {
        var problem = CheckForm(path);
        if (problem != null || content == null) return problem;
        var full = Path.GetFullPath(path);
        try
        {
            using var save = SqlitePreferenceStore.OpenReadOnly(full, "a save being checked");
            var found = save.UnreadableEntries.Select(e => $"{e.Key} is {e.Original}, which is not a value the game can read").ToList();
            found.AddRange(content(save));
            if (found.Count == 0) return null;
            var shown = string.Join("; ", found.Take(5)) + (found.Count > 5 ? $"; and {found.Count - 5} more" : "");
            return $"{full} holds values this game would not take: {shown}.";
        }
        catch (Exception e) when (e is SqliteException or PreferenceStoreCorruptException or IOException)
        {
            return $"{full} is not a Caremont save that can be read ({e.Message}).";
        }
    }

    private static string? CheckForm(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            if (!File.Exists(full)) return $"There is no file at {full}.";
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
        {
            return $"'{path}' is not a usable file name.";
        }

        try
        {
            var size = new FileInfo(full).Length;
            if (size > MostBytes)
                return $"{full} is {(size / (1024.0 * 1024)).ToString("0.#", CultureInfo.InvariantCulture)} MB, more than the {(MostBytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture)} MB a save can be; it is not a Caremont save.";
            if (PosixFiles.IsRegularFile(full) == false) return $"{full} is not a regular file.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{full} cannot be read ({e.Message}).";
        }
        var problem = SqlitePreferenceStore.Verify(full);
        if (problem != null) return $"{full} is not a Caremont save that can be read ({problem}).";
        try
        {
            using var c = Open(full, SqliteOpenMode.ReadOnly);
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = '{InfoTable}'";
            if (Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) == 0) return $"{full} is not a Caremont save.";
            cmd.CommandText = $"SELECT value FROM {InfoTable} WHERE name = 'format'";
            if (!string.Equals(cmd.ExecuteScalar() as string, Format, StringComparison.Ordinal)) return $"{full} is not a Caremont save.";
            cmd.CommandText = $"SELECT value FROM {InfoTable} WHERE name = 'version'";
            if (!int.TryParse(cmd.ExecuteScalar() as string, NumberStyles.None, CultureInfo.InvariantCulture, out var version) || version < 1)
                return $"{full} is a Caremont save of an unknown version.";
            if (version > Version)
                return $"{full} was saved by a newer version of Caremont (save format {version.ToString(CultureInfo.InvariantCulture)}); this version reads format {Version.ToString(CultureInfo.InvariantCulture)}. Update the game to import it.";
            cmd.CommandText = $"SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = '{SqlitePreferenceStore.TableName}'";
            if (Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) == 0) return $"{full} holds no progress.";
            return null;
        }
        catch (SqliteException e)
        {
            return $"{full} is not a Caremont save that can be read ({e.Message}).";
        }
    }

    /// <summary>
    /// Replaces the store in <paramref name="dataDir"/> (no game running on it) with the checked
    /// save at <paramref name="source"/>; the store it replaces is kept aside. Returns where, or
    /// null when there was none.
    /// </summary>
    public static string? ImportInto(string dataDir, string source, DateTime utcNow, Action<string>? beforeStep = null)
    {
        var problem = Check(source);
        if (problem != null) throw new InvalidDataException(problem);
        return PutInPlace(dataDir, Path.GetFullPath(source), utcNow, "before-import", beforeStep);
    }

    /// <summary>Puts a restore point back in place of the store in <paramref name="dataDir"/> (no game running on it).</summary>
    public static string? RestoreInto(string dataDir, RestorePoint point, DateTime utcNow, Action<string>? beforeStep = null)
    {
        var problem = SqlitePreferenceStore.Verify(point.Path);
        if (problem != null) throw new InvalidDataException($"The restore point {point.Path} cannot be read ({problem}).");
        return PutInPlace(dataDir, point.Path, utcNow, "before-restore", beforeStep);
    }

    /// <summary>The name beside the store an incoming store is written under before it takes the store's place.</summary>
    public const string IncomingSuffix = ".incoming";

    // The new store is written beside the old one and made durable, the old one copied aside, and
    // then one rename puts the new one in place: killed at any moment, the folder holds the old
    // store or the new one, never neither.
    // beforeStep hears each step's name first; the kill test stops the process there.
    private static string? PutInPlace(string dataDir, string source, DateTime utcNow, string label, Action<string>? beforeStep)
    {
        var dir = Path.GetFullPath(dataDir);
        var path = Path.Combine(dir, DataPaths.PreferencesFileName);
        var temp = path + IncomingSuffix;
        beforeStep?.Invoke("copy");
        PreferenceStoreFiles.Backup(source, temp);
        try
        {
            beforeStep?.Invoke("strip");
            using (var c = Open(temp, SqliteOpenMode.ReadWrite))
            {
                using var cmd = c.CreateCommand();
                cmd.CommandText = $"DROP TABLE IF EXISTS {InfoTable}";
                cmd.ExecuteNonQuery();
            }
            beforeStep?.Invoke("flush");
            PosixFiles.FlushFile(temp);
            string? aside = null;
            if (File.Exists(path))
            {
                beforeStep?.Invoke("keep");
                aside = KeepAside(path, utcNow, label);
                beforeStep?.Invoke("settle");
                Settle(path);
            }
            beforeStep?.Invoke("swap");
            File.Move(temp, path, overwrite: true);
            PosixFiles.FlushFolder(dir);
            Log.Info($"The store in {dataDir} was replaced from {source}" + (aside == null ? "." : $"; the one it replaced is kept at {aside}."));
            return aside;
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    // A copy of the old store, log included, under a free name; the old store stays in place.
    private static string KeepAside(string path, DateTime utcNow, string label)
    {
        var aside = PreferenceStoreFactory.AsideName(path, utcNow, label);
        try
        {
            PreferenceStoreFiles.Backup(path, aside);
        }
        catch (SqliteException e)
        {
            // Not readable as a store: keep its files exactly as they are.
            Log.Warning($"The store {path} could not be copied as a store ({e.Message}); its files are copied as they are.");
            foreach (var suffix in new[] { "", "-wal", "-shm" })
                if (File.Exists(path + suffix)) File.Copy(path + suffix, aside + suffix, overwrite: false);
        }
        PosixFiles.FlushFile(aside);
        PosixFiles.FlushFolder(Path.GetDirectoryName(path)!);
        return aside;
    }

    // Folds the old store's log into its main file, so the rename leaves no log of another file beside the new one.
    private static void Settle(string path)
    {
        try
        {
            using var c = Open(path, SqliteOpenMode.ReadWrite);
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            Log.Warning($"The log of {path} could not be folded in before the swap ({e.Message}); it is kept with the copy aside.");
        }
        // A log still holding pages is left: it is known at the next start for another file's.
        var wal = new FileInfo(path + "-wal");
        if (wal.Exists && wal.Length > 0) return;
        if (wal.Exists) wal.Delete();
        if (File.Exists(path + "-shm")) File.Delete(path + "-shm");
    }

    /// <summary>
    /// What a list of saves shows of one: when it was exported and the stored values of
    /// <paramref name="keys"/> (as invariant text; a key the save lacks is left out). Null when
    /// the file is not a save this version reads.
    /// </summary>
    public static SavePeek? Peek(string path, IReadOnlyList<string> keys)
    {
        if (Check(path) != null) return null;
        try
        {
            using var c = Open(Path.GetFullPath(path), SqliteOpenMode.ReadOnly);
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"SELECT value FROM {InfoTable} WHERE name = 'exported'";
            DateTime? exported = DateTime.TryParse(cmd.ExecuteScalar() as string, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at) ? at : null;
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            cmd.CommandText = $"SELECT value FROM {SqlitePreferenceStore.TableName} WHERE key = $key";
            var key = cmd.Parameters.Add("$key", SqliteType.Text);
            foreach (var k in keys)
            {
                key.Value = k;
                var v = cmd.ExecuteScalar();
                if (v is null or DBNull) continue;
                values[k] = Convert.ToString(v, CultureInfo.InvariantCulture) ?? "";
            }
            return new SavePeek(exported, values);
        }
        catch (SqliteException e)
        {
            Log.Warning($"Save list: {path} could not be read ({e.Message}).");
            return null;
        }
    }

    private static SqliteConnection Open(string path, SqliteOpenMode mode)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString());
        c.Open();
        return c;
    }
}

/// <summary>A save as a list shows it: its export time (UTC) and the values asked for.</summary>
public sealed record SavePeek(DateTime? ExportedUtc, IReadOnlyDictionary<string, string> Values);
