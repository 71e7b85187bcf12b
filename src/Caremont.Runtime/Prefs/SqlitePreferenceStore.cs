using System.Globalization;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Platform;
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
public sealed class SqlitePreferenceStore : IPreferenceStore, ITransactionalStore
{
    internal const string TableName = "prefs";
    // One row naming this file, so a log left from another file is known for what it is.
    internal const string MetaTableName = "store_meta";
    private const int BusyTimeoutMs = 5000;

    // SQLite result codes (low byte) that name the usual reasons a write fails.
    private const int SqliteReadOnly = 8;
    private const int SqliteIoErr = 10;
    private const int SqliteFull = 13;

    private readonly object _gate = new();
    private Dictionary<string, Entry> _mirror;
    // Replaced as a whole when the file is found deleted or replaced under the game.
    private SqliteConnection _connection;
    private SqliteCommand _upsert = null!;
    private SqliteParameter _upsertKey = null!;
    private SqliteParameter _upsertKind = null!;
    private SqliteParameter _upsertValue = null!;
    private SqliteCommand _delete = null!;
    private SqliteParameter _deleteKey = null!;
    private SqliteCommand _deleteAll = null!;
    private SqliteCommand _begin = null!;
    private SqliteCommand _commit = null!;
    private SqliteCommand _rollback = null!;
    // The file's identity when opened; a write that finds another (or none) writes everything back.
    private PosixFiles.NativePath? _nativePath;
    private (ulong Device, ulong Inode) _identity;
    private string? _notice;
    private readonly TransactionCoordinator _tx;
    private readonly string? _readOnlyReason;

    // Keys whose value in the mirror has not reached the disk (set, or removed when
    // absent from the mirror). While any are left, every write carries all of them in
    // one transaction, so the file only ever holds a state the game passed through.
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private bool _dirtyAll; // a clear of every key has not reached the disk

    // The open change: the first value each key had before it (null = absent), and
    // the whole mirror as it was when the change cleared every key.
    private readonly Dictionary<string, Entry?> _undo = new(StringComparer.Ordinal);
    private Dictionary<string, Entry>? _undoAll;
    private bool _txDeleteAll;

    private int _failedWrites;   // current streak, for quiet logging
    private string? _problem;
    private bool _disposed;

    private SqlitePreferenceStore(string path, SqliteConnection connection, Dictionary<string, Entry> mirror, string? readOnlyReason)
    {
        FilePath = path;
        _connection = connection;
        _mirror = mirror;
        _readOnlyReason = readOnlyReason;
        _problem = readOnlyReason;
        _tx = new TransactionCoordinator(this);
        Bind(connection);
    }

    private void Bind(SqliteConnection connection)
    {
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

        _begin = connection.CreateCommand();
        _begin.CommandText = "BEGIN IMMEDIATE";
        _commit = connection.CreateCommand();
        _commit.CommandText = "COMMIT";
        _rollback = connection.CreateCommand();
        _rollback.CommandText = "ROLLBACK";
    }

    /// <summary>Absolute path of the database file.</summary>
    public string FilePath { get; }

    /// <summary>Number of entries held.</summary>
    public int Count { get { lock (_gate) return _mirror.Count; } }

    /// <summary>True when the store was opened from a folder it cannot write to.</summary>
    public bool IsReadOnly => _readOnlyReason != null;

    /// <summary>
    /// True while some change has not reached the disk (disk full, I/O error, read-only
    /// file). The values are kept for this session and written with the next write or
    /// <see cref="RetrySave"/>.
    /// </summary>
    public bool HasUnsavedChanges { get { lock (_gate) return _dirty.Count > 0 || _dirtyAll; } }

    public string? SaveProblem { get { lock (_gate) return _problem; } }

    /// <summary>Entries the file holds that are none of the three kinds (a blob, a kind out of range), as found at open.</summary>
    public IReadOnlyList<(string Key, string Original)> UnreadableEntries { get; private set; } = [];

    /// <summary>How many values (a clear of every key counting as one) have not reached the disk.</summary>
    public int UnsavedChanges { get { lock (_gate) return _dirty.Count + (_dirtyAll ? 1 : 0); } }

    /// <summary>Called before every statement that writes to the file; fault tests stop the process here.</summary>
    public Action? BeforeWrite { get; set; }

    /// <summary>
    /// Opens or creates the store at <paramref name="path"/> and checks it with
    /// <c>PRAGMA integrity_check</c>. Throws <see cref="SqliteException"/> when the
    /// file cannot be opened, and <see cref="PreferenceStoreCorruptException"/>
    /// when it is empty, not a database, the check fails or the table cannot be read.
    /// Use <see cref="PreferenceStoreFactory"/> to get the game's recovery rules
    /// instead of exceptions.
    /// </summary>
    public static SqlitePreferenceStore Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var fullPath = Path.GetFullPath(path);
        CheckLogBelongs(fullPath);
        var unreadable = new List<(string, string)>();
        var mirror = ReadChecked(fullPath, immutable: false, unreadable);

        var connection = Connect(fullPath, SqliteOpenMode.ReadWriteCreate);
        SqlitePreferenceStore? store = null;
        try
        {
            Prepare(connection, fullPath);
            store = new SqlitePreferenceStore(fullPath, connection, mirror, null);
            store.PrepareCommands();
            store.TakeIdentity();
            store.UnreadableEntries = unreadable;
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

    private static void Prepare(SqliteConnection connection, string fullPath)
    {
        connection.Open();
        Execute(connection, BusyTimeoutPragma);
        var mode = Convert.ToString(Scalar(connection, "PRAGMA journal_mode = WAL"), CultureInfo.InvariantCulture);
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            Log.Warning($"Preference store {fullPath} runs in journal mode {mode}, not WAL.");
        Execute(connection, "PRAGMA synchronous = NORMAL");
        Execute(connection,
            $"CREATE TABLE IF NOT EXISTS {TableName} (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
        Execute(connection,
            $"CREATE TABLE IF NOT EXISTS {MetaTableName} (name TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID; " +
            $"INSERT OR IGNORE INTO {MetaTableName} (name, value) VALUES ('id', '{Guid.NewGuid():N}')");
    }

    private void TakeIdentity()
    {
        _nativePath ??= new PosixFiles.NativePath(FilePath);
        if (!PosixFiles.TryIdentity(_nativePath, out _identity)) _identity = default;
    }

    /// <summary>What the player should be told once about the file (found deleted or replaced and written back), then null.</summary>
    public string? TakeNotice()
    {
        lock (_gate)
        {
            var n = _notice;
            _notice = null;
            return n;
        }
    }

    // The file deleted, or another put in its place, while the game runs: SQLite would go on
    // writing to the lost one and all would be gone at exit. Start the file again and mark
    // every value unsaved, so the write under way puts all of them back.
    private void KeepFileInPlace()
    {
        if (_readOnlyReason != null || _nativePath == null) return;
        if (!_fileLost)
        {
            if (_identity == default) return;
            if (PosixFiles.TryIdentity(_nativePath, out var now) && now == _identity) return;
            _replaced = now != default;
            Close(this, _connection);
            foreach (var suffix in new[] { "-wal", "-shm" })
            {
                try { if (File.Exists(FilePath + suffix)) File.Delete(FilePath + suffix); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Exception(e, $"The old log beside {FilePath} could not be removed"); }
            }
            _aside = null;
            if (_replaced && File.Exists(FilePath))
            {
                try { _aside = PreferenceStoreFactory.MoveAside(FilePath, DateTime.UtcNow, "replaced"); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Exception(e, $"The file put in place of {FilePath} could not be kept aside"); }
            }
            _fileLost = true;
        }
        var connection = Connect(FilePath, SqliteOpenMode.ReadWriteCreate);
        try
        {
            Prepare(connection, FilePath);
        }
        catch (SqliteException e)
        {
            // The folder itself gone, or the disk refusing: play on from memory and try again at the next write.
            connection.Dispose();
            if (_problem == null) Log.Exception(e, $"Preference store {FilePath} was lost while the game ran and cannot be made again yet");
            _problem = "the save file was removed and cannot be made again (" + Describe(e) + ")";
            return;
        }
        _fileLost = false;
        _connection = connection;
        Bind(connection);
        PrepareCommands();
        TakeIdentity();
        _dirtyAll = true;
        foreach (var key in _mirror.Keys) _dirty.Add(key);
        Log.Error(_replaced
            ? $"Preference store {FilePath} was replaced by another file while the game ran; that file is kept at {_aside ?? "(it could not be moved)"} and the progress in play is written back in full."
            : $"Preference store {FilePath} was deleted while the game ran; the progress in play is written back in full.");
        _notice = _replaced
            ? $"Your save file was replaced while the game was running. Your progress was written back from the game; the file found in its place is kept at {_aside}."
            : "Your save file was deleted while the game was running. Your progress was written back from the game.";
    }

    private bool _fileLost;
    private bool _replaced;
    private string? _aside;

    /// <summary>
    /// Opens an existing store that cannot be written (its folder is read-only): the
    /// saved progress is read, play changes it in memory, and every write is reported
    /// through <see cref="SaveProblem"/> as <paramref name="reason"/>.
    /// </summary>
    public static SqlitePreferenceStore OpenReadOnly(string path, string reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentException.ThrowIfNullOrEmpty(reason);
        var fullPath = Path.GetFullPath(path);
        if (!File.Exists(fullPath)) throw new FileNotFoundException("No preference store to read.", fullPath);
        Dictionary<string, Entry> mirror;
        var unreadable = new List<(string, string)>();
        try
        {
            mirror = ReadChecked(fullPath, immutable: false, unreadable);
        }
        catch (SqliteException)
        {
            // A WAL database cannot be opened read-only where its -shm cannot be made;
            // read the main file as it stands instead.
            unreadable.Clear();
            mirror = ReadChecked(fullPath, immutable: true, unreadable);
        }
        var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        return new SqlitePreferenceStore(fullPath, connection, mirror, reason) { UnreadableEntries = unreadable };
    }

    /// <summary>Null when the file at <paramref name="path"/> is a sound store, else what is wrong with it.</summary>
    public static string? Verify(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (!File.Exists(full)) return "the file is missing";
            if (new FileInfo(full).Length == 0) return "the file is empty";
            ReadChecked(full, immutable: true);
            return null;
        }
        catch (Exception e) when (e is PreferenceStoreCorruptException or SqliteException or IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    // A log left beside the file by another copy of it replays without complaint and
    // silently becomes the store: compare the file's own name row with and without it.
    private static void CheckLogBelongs(string fullPath)
    {
        var wal = new FileInfo(fullPath + "-wal");
        if (!wal.Exists || wal.Length == 0 || !File.Exists(fullPath) || new FileInfo(fullPath).Length == 0) return;
        var own = ReadId(fullPath, immutable: true);
        if (own == null) return; // a new file whose name row is still only in the log
        var withLog = ReadId(fullPath, immutable: false);
        if (!string.Equals(own, withLog, StringComparison.Ordinal))
            throw new PreferenceStoreCorruptException("the log beside the file was written for another copy of it");
    }

    private static string? ReadId(string fullPath, bool immutable)
    {
        try
        {
            using var reader = ReadConnection(fullPath, immutable);
            reader.Open();
            var has = Convert.ToInt64(Scalar(reader,
                $"SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = '{MetaTableName}'"), CultureInfo.InvariantCulture) > 0;
            return has ? Convert.ToString(Scalar(reader, $"SELECT value FROM {MetaTableName} WHERE name = 'id'"), CultureInfo.InvariantCulture) : null;
        }
        catch (SqliteException)
        {
            return null; // unreadable either way: the full check says so
        }
    }

    private static SqliteConnection ReadConnection(string fullPath, bool immutable) => immutable
        ? new SqliteConnection($"Data Source=file:{Uri.EscapeDataString(fullPath).Replace("%2F", "/", StringComparison.Ordinal)}?immutable=1;Mode=ReadOnly;Pooling=False")
        : Connect(fullPath, SqliteOpenMode.ReadOnly);

    /// <summary>True when the main file alone, its log left out, is a sound store.</summary>
    internal static bool IsSoundWithoutLog(string path) => Verify(path) == null;

    // Check and read through a read-only connection first: it cannot checkpoint,
    // roll back or delete journal files, so a file we reject is kept aside
    // exactly as it was found.
    private static Dictionary<string, Entry> ReadChecked(string fullPath, bool immutable, List<(string, string)>? unreadable = null)
    {
        var mirror = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (!File.Exists(fullPath)) return mirror;
        if (new FileInfo(fullPath).Length == 0)
        {
            // Only a log that was never checkpointed makes an empty main file a database.
            var wal = new FileInfo(fullPath + "-wal");
            if (!wal.Exists || wal.Length == 0) throw new PreferenceStoreCorruptException("the file is empty");
        }
        // Not SQLite at all: reject it before SQLite touches it or its journals.
        else if (!HasSqliteHeader(fullPath))
            throw new PreferenceStoreCorruptException("the file is not an SQLite database");

        using var reader = ReadConnection(fullPath, immutable);
        try
        {
            reader.Open();
            Execute(reader, BusyTimeoutPragma);
            var check = Convert.ToString(Scalar(reader, "PRAGMA integrity_check"), CultureInfo.InvariantCulture);
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
                throw new PreferenceStoreCorruptException($"integrity_check reported: {check}");
            var hasTable = Convert.ToInt64(Scalar(reader,
                $"SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = '{TableName}'"), CultureInfo.InvariantCulture) > 0;
            if (hasTable) LoadRows(reader, fullPath, mirror, unreadable);
        }
        catch (SqliteException e) when (IsUnreadableTable(e) || (e.SqliteErrorCode & 0xFF) is 11 or 26)
        {
            // SQLITE_ERROR on the SELECT, SQLITE_CORRUPT or SQLITE_NOTADB anywhere.
            throw new PreferenceStoreCorruptException($"the {TableName} table cannot be read: {e.Message}", e);
        }
        return mirror;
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
            if (IsReadOnly) return "ok";
            return Convert.ToString(Scalar(_connection, "PRAGMA integrity_check"), CultureInfo.InvariantCulture) ?? "";
        }
    }

    /// <summary>
    /// Copies the store as it is on disk into a new database file at <paramref name="target"/>
    /// with SQLite's online backup, which is safe while this store keeps writing.
    /// </summary>
    public void BackupTo(string target)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (IsReadOnly)
            {
                using var source = Connect(FilePath, SqliteOpenMode.ReadOnly);
                source.Open();
                PreferenceStoreFiles.Backup(source, target);
            }
            else PreferenceStoreFiles.Backup(_connection, target);
        }
    }

    /// <summary>
    /// Replaces everything in the store with the contents of the database at
    /// <paramref name="source"/> (already checked by the caller), as one change.
    /// </summary>
    public void ReplaceWith(string source)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_tx.Active) throw new InvalidOperationException("Cannot replace the store inside a change.");
            var incoming = new Dictionary<string, Entry>(StringComparer.Ordinal);
            using (var reader = Connect(Path.GetFullPath(source), SqliteOpenMode.ReadOnly))
            {
                reader.Open();
                LoadRows(reader, source, incoming);
            }
            using var tx = BeginTransaction();
            DeleteAll();
            foreach (var (key, entry) in incoming)
            {
                Remember(key);
                _mirror[key] = entry;
            }
            tx.Commit();
        }
    }

    /// <summary>
    /// Makes this store hold exactly what <paramref name="from"/> holds, as one change: a store
    /// played from memory while its file could not be written hands its values over to a
    /// writable one opened later on the same file.
    /// </summary>
    public void TakeOver(SqlitePreferenceStore from)
    {
        ArgumentNullException.ThrowIfNull(from);
        Dictionary<string, Entry> values;
        lock (from._gate) values = new Dictionary<string, Entry>(from._mirror, StringComparer.Ordinal);
        lock (_gate)
        {
            ThrowIfDisposed();
            using var tx = BeginTransaction();
            DeleteAll();
            foreach (var (key, entry) in values)
            {
                Remember(key);
                _mirror[key] = entry;
            }
            tx.Commit();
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
            Remember(key);
            _mirror.Remove(key);
            if (!_tx.Active) WriteThrough(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_tx.Active)
            {
                if (_undoAll == null)
                {
                    _undoAll = _mirror;
                    _mirror = new Dictionary<string, Entry>(StringComparer.Ordinal);
                }
                else _mirror.Clear();
                _txDeleteAll = true;
                return;
            }
            _mirror.Clear();
            _dirty.Clear();
            _dirtyAll = true;
            Flush();
        }
    }

    /// <summary>Every set is already on disk when it returns; nothing to flush.</summary>
    public void Save()
    {
        lock (_gate) ThrowIfDisposed();
    }

    public PreferenceTransaction BeginTransaction()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            return _tx.Begin();
        }
    }

    public bool InTransaction { get { lock (_gate) return _tx.Active; } }

    public void AfterCommit(Action action) => _tx.AfterCommit(action);

    public bool RetrySave()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_tx.Active) return false;
            if (_dirty.Count == 0 && !_dirtyAll) return _problem == null;
            return Flush();
        }
    }

    void ITransactionalStore.CommitOuter()
    {
        lock (_gate)
        {
            if (_txDeleteAll) _dirtyAll = true;
            foreach (var key in _undo.Keys) _dirty.Add(key);
            ClearUndo();
            if (_dirty.Count > 0 || _dirtyAll) Flush();
        }
    }

    void ITransactionalStore.RollbackOuter()
    {
        lock (_gate)
        {
            if (_undoAll != null) _mirror = _undoAll;
            foreach (var (key, old) in _undo)
            {
                if (old is { } e) _mirror[key] = e;
                else _mirror.Remove(key);
            }
            ClearUndo();
        }
    }

    private void ClearUndo()
    {
        _undo.Clear();
        _undoAll = null;
        _txDeleteAll = false;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            if (_tx.Active)
            {
                Log.Error($"Preference store {FilePath} closed inside an unfinished change; the change is dropped.");
                ((ITransactionalStore)this).RollbackOuter();
            }
            var unsaved = _dirty.Count + (_dirtyAll ? 1 : 0);
            if (unsaved > 0 && !IsReadOnly)
                Log.Error($"Preference store {FilePath} closed with {unsaved} change{(unsaved == 1 ? "" : "s")} that never reached the disk.");
            Close(this, _connection);
            _nativePath?.Dispose();
        }
    }

    private bool IsDirty(string key) => _dirtyAll || _dirty.Contains(key);

    // Inside a change, keep the first value the key had so the change can be undone.
    private void Remember(string key)
    {
        if (!_tx.Active || _undo.ContainsKey(key)) return;
        Dictionary<string, Entry> before = _undoAll ?? _mirror;
        _undo[key] = before.TryGetValue(key, out var old) ? old : null;
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            // Game code writes the same value every frame; an unchanged, already
            // saved entry needs no disk write to stay durable.
            if (_mirror.TryGetValue(key, out var old) && old.SameValue(entry) && (_tx.Active || !IsDirty(key))) return;
            Remember(key);
            _mirror[key] = entry;
            if (!_tx.Active) WriteThrough(key);
        }
    }

    // One key outside a change: a single statement when everything else is saved,
    // otherwise one transaction with every unsaved key.
    private void WriteThrough(string key)
    {
        KeepFileInPlace();
        if (_fileLost)
        {
            _dirty.Add(key);
            return;
        }
        if (_dirty.Count > 0 || _dirtyAll || _readOnlyReason != null)
        {
            _dirty.Add(key);
            Flush();
            return;
        }
        try
        {
            WriteKey(key);
            Succeeded();
        }
        catch (SqliteException e)
        {
            _dirty.Add(key);
            Failed(e, key);
        }
    }

    private bool Flush()
    {
        if (_readOnlyReason != null)
        {
            _problem = _readOnlyReason;
            return false;
        }
        KeepFileInPlace();
        if (_fileLost) return false;
        try
        {
            Run(_begin);
            try
            {
                if (_dirtyAll) Run(_deleteAll);
                foreach (var key in _dirty) WriteKey(key);
                Run(_commit);
            }
            catch (SqliteException)
            {
                RollbackIfOpen();
                throw;
            }
            _dirty.Clear();
            _dirtyAll = false;
            Succeeded();
            return true;
        }
        catch (SqliteException e)
        {
            Failed(e, _dirty.Count == 1 ? _dirty.First() : $"({_dirty.Count} keys)");
            return false;
        }
    }

    private void RollbackIfOpen()
    {
        // SQLite may already have rolled back on its own (a full disk does that).
        if (SQLitePCL.raw.sqlite3_get_autocommit(_connection.Handle) != 0) return;
        try { _rollback.ExecuteNonQuery(); }
        catch (SqliteException e) { Log.Exception(e, $"Preference store {FilePath} could not undo a failed write"); }
    }

    private void WriteKey(string key)
    {
        if (_mirror.TryGetValue(key, out var entry))
        {
            BeforeWrite?.Invoke();
            if (UpsertDirect(key, entry)) return;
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
            _upsert.ExecuteNonQuery();
        }
        else
        {
            _deleteKey.Value = key;
            Run(_delete);
        }
    }

    // The game stores a value with every payment and every second; through the command each
    // write costs a few hundred bytes of garbage, so the upsert runs on its own prepared
    // statement. False leaves the write to the command: an empty text (an empty span binds
    // NULL), a busy or locked file (the command waits and retries), no statement.
    private bool UpsertDirect(string key, Entry entry)
    {
        if (key.Length == 0 || entry.Kind == PreferenceKind.String && string.IsNullOrEmpty(entry.Text)) return false;
        var db = _connection.Handle;
        if (db == null) return false;
        var stmt = _upsertStatement;
        if (stmt == null)
        {
            if (SQLitePCL.raw.sqlite3_prepare_v2(db, _upsert.CommandText, out stmt) != SQLitePCL.raw.SQLITE_OK || stmt == null || stmt.IsInvalid)
            {
                stmt?.Dispose();
                return false;
            }
            _upsertStatement = stmt;
            _upsertKeyIndex = SQLitePCL.raw.sqlite3_bind_parameter_index(stmt, "$key");
            _upsertKindIndex = SQLitePCL.raw.sqlite3_bind_parameter_index(stmt, "$kind");
            _upsertValueIndex = SQLitePCL.raw.sqlite3_bind_parameter_index(stmt, "$value");
        }
        SQLitePCL.raw.sqlite3_bind_text16(stmt, _upsertKeyIndex, key);
        SQLitePCL.raw.sqlite3_bind_int(stmt, _upsertKindIndex, (int)entry.Kind);
        if (entry.Kind == PreferenceKind.String) SQLitePCL.raw.sqlite3_bind_text16(stmt, _upsertValueIndex, entry.Text);
        else SQLitePCL.raw.sqlite3_bind_int(stmt, _upsertValueIndex, entry.Number);
        var rc = SQLitePCL.raw.sqlite3_step(stmt);
        try
        {
            if (rc == SQLitePCL.raw.SQLITE_DONE) return true;
            if ((rc & 0xFF) is SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED) return false;
            SqliteException.ThrowExceptionForRC(rc, db);
            return false;
        }
        finally
        {
            SQLitePCL.raw.sqlite3_reset(stmt);
            SQLitePCL.raw.sqlite3_clear_bindings(stmt);
        }
    }

    private SQLitePCL.sqlite3_stmt? _upsertStatement;
    private int _upsertKeyIndex, _upsertKindIndex, _upsertValueIndex;

    private void Run(SqliteCommand command)
    {
        BeforeWrite?.Invoke();
        command.ExecuteNonQuery();
    }

    private void Succeeded()
    {
        if (_failedWrites > 0)
        {
            Log.Info($"Preference store {FilePath} is writing again after {_failedWrites} failed write(s).");
            _failedWrites = 0;
        }
        _problem = null;
    }

    private void Failed(SqliteException e, string key)
    {
        _problem = Describe(e);
        // Log the first failure in full, then stay quiet until writes recover,
        // so a full disk does not flood the log every frame.
        if (_failedWrites++ == 0)
            Log.Exception(e, $"Preference store {FilePath} could not save key {key}; the value is kept for this session only");
    }

    /// <summary>The reason a write failed, in the player's words.</summary>
    internal static string Describe(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        SqliteFull => "the disk is full",
        SqliteReadOnly => "the save file cannot be written to",
        SqliteIoErr => "the disk reported an error",
        _ => e.Message,
    };

    private static void LoadRows(SqliteConnection connection, string path, Dictionary<string, Entry> mirror, List<(string, string)>? unreadable = null)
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
                unreadable?.Add((key, Describe(reader, 2)));
                // Left in the file untouched; the next set of the key replaces it.
                skipped++;
                Log.Warning($"Preference store {path}: ignoring entry {key} with kind {kind} and a {type.Name} value.");
            }
        }
        if (skipped > 0) Log.Warning($"Preference store {path}: {skipped} unreadable entr{(skipped == 1 ? "y" : "ies")} ignored.");
    }

    // How an entry the game cannot read looks, to keep it in words beside the value put back.
    private static string Describe(SqliteDataReader reader, int column)
    {
        if (reader.IsDBNull(column)) return "NULL";
        var value = reader.GetValue(column);
        if (value is byte[] blob)
            return "x'" + Convert.ToHexString(blob.AsSpan(0, Math.Min(blob.Length, 64))) + (blob.Length > 64 ? "…" : "") + "'";
        return Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
    }

    private void PrepareCommands()
    {
        _upsert.Prepare();
        _delete.Prepare();
        _deleteAll.Prepare();
        _begin.Prepare();
        _commit.Prepare();
        _rollback.Prepare();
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
                store._upsertStatement?.Dispose();
                store._upsertStatement = null;
                store._upsert.Dispose();
                store._delete.Dispose();
                store._deleteAll.Dispose();
                store._begin.Dispose();
                store._commit.Dispose();
                store._rollback.Dispose();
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
    private readonly record struct Entry(PreferenceKind Kind, int Number, string? Text)
    {
        public bool SameValue(Entry other) =>
            Kind == other.Kind && Number == other.Number && string.Equals(Text, other.Text, StringComparison.Ordinal);
    }
}
