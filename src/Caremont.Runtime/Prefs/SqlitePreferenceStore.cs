using System.Globalization;
using Caremont.Runtime.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Caremont.Runtime.Prefs;

/// <summary>
/// The on-disk preference store: one SQLite table of (key, kind, value), written
/// through on every set with a prepared upsert, read from an in-memory mirror
/// loaded at open.
/// </summary>
/// <remarks>
/// The journal is WAL with <c>synchronous=NORMAL</c>: a set that has returned
/// survives the process being killed, which is what a game needs. It does not
/// promise to survive a power cut or an OS crash (the last few commits may be
/// lost); that would need <c>synchronous=FULL</c>, at several times the cost of
/// each write.
/// Floats are stored as their 32-bit pattern so every value, NaN and -0 included,
/// reads back bit for bit (SQLite turns a NaN REAL into NULL).
/// Keys are compared byte for byte (case-sensitive).
/// Not for use from several threads at once, though calls are serialised so a
/// stray background call cannot corrupt the mirror.
/// </remarks>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    internal const string TableName = "prefs";
    private const int BusyTimeoutMs = 5000;

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _mirror;
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertKind;
    private readonly SqliteParameter _upsertValue;
    private readonly SqliteCommand _delete;
    private readonly SqliteParameter _deleteKey;
    private readonly SqliteCommand _deleteAll;
    private int _failedWrites;   // current streak, for quiet logging
    private int _unsavedEntries; // mirror entries whose last set did not reach the disk
    private bool _disposed;

    private SqlitePreferenceStore(string path, SqliteConnection connection, Dictionary<string, Entry> mirror)
    {
        FilePath = path;
        _connection = connection;
        _mirror = mirror;

        _upsert = connection.CreateCommand();
        _upsert.CommandText =
            $"INSERT INTO {TableName} (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsertKind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _upsertValue = _upsert.Parameters.Add("$value", SqliteType.Integer);

        _delete = connection.CreateCommand();
        _delete.CommandText = $"DELETE FROM {TableName} WHERE key = $key";
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);

        _deleteAll = connection.CreateCommand();
        _deleteAll.CommandText = $"DELETE FROM {TableName}";
    }

    /// <summary>Absolute path of the database file.</summary>
    public string FilePath { get; }

    /// <summary>Number of entries held.</summary>
    public int Count { get { lock (_gate) return _mirror.Count; } }

    /// <summary>
    /// True while some entry's last set failed to reach the disk (disk full, I/O
    /// error). Such a value is kept for this session and written again on the
    /// next set of that key.
    /// </summary>
    public bool HasUnsavedChanges { get { lock (_gate) return _unsavedEntries > 0; } }

    /// <summary>
    /// Opens or creates the store at <paramref name="path"/> and checks it with
    /// <c>PRAGMA integrity_check</c>. Throws <see cref="SqliteException"/> when the
    /// file cannot be opened, and <see cref="PreferenceStoreCorruptException"/>
    /// when it is not a database, the check fails or the table cannot be read. Use <see cref="PreferenceStoreFactory"/> to get the
    /// game's recovery rules instead of exceptions.
    /// </summary>
    public static SqlitePreferenceStore Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var fullPath = Path.GetFullPath(path);
        var mirror = new Dictionary<string, Entry>(StringComparer.Ordinal);

        // Check and read through a read-only connection first: it cannot checkpoint,
        // roll back or delete journal files, so a file we reject is kept aside
        // exactly as it was found.
        if (File.Exists(fullPath) && new FileInfo(fullPath).Length > 0)
        {
            // Not SQLite at all: reject it before SQLite touches it or its journals.
            if (!HasSqliteHeader(fullPath))
                throw new PreferenceStoreCorruptException("the file is not an SQLite database");
            using var reader = Connect(fullPath, SqliteOpenMode.ReadOnly);
            try
            {
                reader.Open();
                Execute(reader, BusyTimeoutPragma);
                var check = Convert.ToString(Scalar(reader, "PRAGMA integrity_check"), CultureInfo.InvariantCulture);
                if (!string.Equals(check, "ok", StringComparison.Ordinal))
                    throw new PreferenceStoreCorruptException($"integrity_check reported: {check}");
                var hasTable = Convert.ToInt64(Scalar(reader,
                    $"SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = '{TableName}'"), CultureInfo.InvariantCulture) > 0;
                if (hasTable) LoadRows(reader, fullPath, mirror);
            }
            catch (SqliteException e) when (IsUnreadableTable(e))
            {
                throw new PreferenceStoreCorruptException($"the {TableName} table cannot be read: {e.Message}", e);
            }
        }

        var connection = Connect(fullPath, SqliteOpenMode.ReadWriteCreate);
        SqlitePreferenceStore? store = null;
        try
        {
            connection.Open();
            Execute(connection, BusyTimeoutPragma);
            var mode = Convert.ToString(Scalar(connection, "PRAGMA journal_mode = WAL"), CultureInfo.InvariantCulture);
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                Log.Warning($"Preference store {fullPath} runs in journal mode {mode}, not WAL.");
            Execute(connection, "PRAGMA synchronous = NORMAL");
            Execute(connection,
                $"CREATE TABLE IF NOT EXISTS {TableName} (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            store = new SqlitePreferenceStore(fullPath, connection, mirror);
            store.PrepareCommands();
            return store;
        }
        catch (SqliteException e) when (IsUnreadableTable(e))
        {
            Close(store, connection);
            throw new PreferenceStoreCorruptException($"the {TableName} table cannot be used: {e.Message}", e);
        }
        catch
        {
            Close(store, connection);
            throw;
        }
    }

    private static bool HasSqliteHeader(string fullPath)
    {
        ReadOnlySpan<byte> magic = "SQLite format 3\0"u8;
        Span<byte> head = stackalloc byte[16];
        using var f = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length && head.SequenceEqual(magic);
    }

    // ADO.NET takes parameter values as objects; box the three kinds once.
    private static readonly object[] BoxedKinds = [0L, 1L, 2L, 3L];

    private static readonly string BusyTimeoutPragma = $"PRAGMA busy_timeout = {BusyTimeoutMs.ToString(CultureInfo.InvariantCulture)}";

    private static SqliteConnection Connect(string fullPath, SqliteOpenMode mode) => new(new SqliteConnectionStringBuilder
    {
        DataSource = fullPath,
        Mode = mode,
        Cache = SqliteCacheMode.Private,
        // A pooled connection would keep the file open after Dispose, and the
        // factory must be able to move a bad file aside.
        Pooling = false,
        DefaultTimeout = BusyTimeoutMs / 1000,
    }.ToString());

    /// <summary>Runs <c>PRAGMA integrity_check</c> and returns its first line ("ok" when sound).</summary>
    public string CheckIntegrity()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            return Convert.ToString(Scalar(_connection, "PRAGMA integrity_check"), CultureInfo.InvariantCulture) ?? "";
        }
    }

    /// <summary>Caps the file's size in pages, so tests can run out of room on demand.</summary>
    internal void LimitPages(long pages)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            Execute(_connection, $"PRAGMA max_page_count = {pages.ToString(CultureInfo.InvariantCulture)}");
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            return _mirror.ContainsKey(key);
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            return _mirror.TryGetValue(key, out var e) && e.Kind == PreferenceKind.Int ? e.Number : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            return _mirror.TryGetValue(key, out var e) && e.Kind == PreferenceKind.Float
                ? BitConverter.Int32BitsToSingle(e.Number)
                : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            return _mirror.TryGetValue(key, out var e) && e.Kind == PreferenceKind.String ? e.Text! : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, new Entry(PreferenceKind.Int, value, null));

    public void SetFloat(string key, float value) =>
        Set(key, new Entry(PreferenceKind.Float, BitConverter.SingleToInt32Bits(value), null));

    public void SetString(string key, string value) => Set(key, new Entry(PreferenceKind.String, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            _deleteKey.Value = key;
            if (TryWrite(_delete, key) && _mirror.Remove(key, out var old) && !old.Saved) _unsavedEntries--;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (TryWrite(_deleteAll, "(all keys)"))
            {
                _mirror.Clear();
                _unsavedEntries = 0;
            }
        }
    }

    /// <summary>Every set is already on disk when it returns; nothing to flush.</summary>
    public void Save()
    {
        lock (_gate) ThrowIfDisposed();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            if (_unsavedEntries > 0)
                Log.Error($"Preference store {FilePath} closed with {_unsavedEntries} entr{(_unsavedEntries == 1 ? "y" : "ies")} that never reached the disk.");
            Close(this, _connection);
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            // Game code writes the same value every frame; an unchanged, already
            // saved entry needs no disk write to stay durable.
            var had = _mirror.TryGetValue(key, out var old);
            if (had && old.Saved && old.SameValue(entry)) return;

            _upsertKey.Value = key;
            _upsertKind.Value = BoxedKinds[(int)entry.Kind];
            if (entry.Kind == PreferenceKind.String)
            {
                _upsertValue.SqliteType = SqliteType.Text;
                _upsertValue.Value = entry.Text;
            }
            else
            {
                _upsertValue.SqliteType = SqliteType.Integer;
                _upsertValue.Value = entry.Number;
            }

            // The mirror takes the value either way so this session stays consistent;
            // a failed write is marked so the next set of the key retries it.
            var saved = TryWrite(_upsert, key);
            _mirror[key] = entry with { Saved = saved };
            if (had && !old.Saved) _unsavedEntries--;
            if (!saved) _unsavedEntries++;
        }
    }

    private bool TryWrite(SqliteCommand command, string key)
    {
        try
        {
            command.ExecuteNonQuery();
            if (_failedWrites > 0)
            {
                Log.Info($"Preference store {FilePath} is writing again after {_failedWrites} failed write(s).");
                _failedWrites = 0;
            }
            return true;
        }
        catch (SqliteException e)
        {
            // Log the first failure in full, then stay quiet until writes recover,
            // so a full disk does not flood the log every frame.
            if (_failedWrites++ == 0)
                Log.Exception(e, $"Preference store {FilePath} could not save key {key}; the value is kept for this session only");
            return false;
        }
    }

    private static void LoadRows(SqliteConnection connection, string path, Dictionary<string, Entry> mirror)
    {
        using var select = connection.CreateCommand();
        select.CommandText = $"SELECT key, kind, value FROM {TableName}";
        using var reader = select.ExecuteReader();
        var skipped = 0;
        while (reader.Read())
        {
            if (reader.IsDBNull(0)) { skipped++; continue; }
            var key = reader.GetString(0);
            var kind = reader.IsDBNull(1) ? -1 : reader.GetInt64(1);
            var type = reader.GetFieldType(2);
            Entry? entry = kind switch
            {
                (long)PreferenceKind.Int or (long)PreferenceKind.Float when type == typeof(long)
                    && reader.GetInt64(2) is >= int.MinValue and <= int.MaxValue
                    => new Entry((PreferenceKind)kind, (int)reader.GetInt64(2), null),
                (long)PreferenceKind.String when type == typeof(string)
                    => new Entry(PreferenceKind.String, 0, reader.GetString(2)),
                _ => null,
            };
            if (entry is { } ok) mirror[key] = ok;
            else
            {
                // Left in the file untouched; the next set of the key replaces it.
                skipped++;
                Log.Warning($"Preference store {path}: ignoring entry {key} with kind {kind} and a {type.Name} value.");
            }
        }
        if (skipped > 0) Log.Warning($"Preference store {path}: {skipped} unreadable entr{(skipped == 1 ? "y" : "ies")} ignored.");
    }

    private void PrepareCommands()
    {
        _upsert.Prepare();
        _delete.Prepare();
        _deleteAll.Prepare();
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    // SQLITE_ERROR from the SELECT or CREATE: a database, but not one of ours.
    private static bool IsUnreadableTable(SqliteException e) => e.SqliteErrorCode == 1;

    private static void Close(SqlitePreferenceStore? store, SqliteConnection connection)
    {
        try
        {
            if (store != null)
            {
                store._upsert.Dispose();
                store._delete.Dispose();
                store._deleteAll.Dispose();
            }
            connection.Close();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Closing the preference store failed");
        }
        finally
        {
            connection.Dispose();
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private enum PreferenceKind : byte
    {
        Int = 1,
        Float = 2,
        String = 3,
    }

    // Number holds an int, or a float's bit pattern, so equality is bitwise.
    private readonly record struct Entry(PreferenceKind Kind, int Number, string? Text, bool Saved = true)
    {
        public bool SameValue(Entry other) =>
            Kind == other.Kind && Number == other.Number && string.Equals(Text, other.Text, StringComparison.Ordinal);
    }
}
