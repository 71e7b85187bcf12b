/*
 * Keeps progress recoverable while the session runs and gives the settings screen its export,
 * import and list of saves. Frame drives the timed work, where each task compares the clock's real
 * time with its own next-due field, while the settings reach the rest through the delegates that
 * Build hands over. No reference to the store is kept between calls: PlayerPrefs.Store is read
 * afresh, because a read-only store can be swapped for a writable one during play. Saving is
 * watched only once BuildBanner has run, and restore points are taken only once OpenRestorePoints
 * has.
 */
using System.Globalization;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Core;
using _Game.Scripts.Economy;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI.Screens;
using _Game.Scripts.UI.Settings;
using _Game.Scripts.UI.Statistics;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Platform;
using Caremont.Runtime.Prefs;

namespace _Game.Scripts.Bootstrap;

/// <summary>
/// Restore points while playing, the whole save carried out to a file and back in, and the
/// store's writes watched: while they fail the game plays on from memory, tries again now and
/// then, and says so.
/// </summary>
internal sealed class SavesInstaller
{
    /// <summary>
    /// Read from each file without importing it. ListSaves looks the values up by these same
    /// strings, so a key changed here must change there too.
    /// </summary>
    private static readonly string[] PeekKeys = { "TotalLevelsCleared", "Money" };

    private readonly GameSession _session;
    /// <summary>
    /// Due times in real seconds. This one and _nextReopen start a full interval ahead, while the
    /// save retry and the lock check start at zero and so are due at once.
    /// </summary>
    private double _nextRestorePoint = GameSession.RestorePointSeconds;
    private double _nextSaveRetry;
    private double _nextReopen = GameSession.ReopenSeconds;
    private double _nextLockCheck;

    public SavesInstaller(GameSession session) => _session = session;

    public RestorePoints? RestorePoints { get; private set; }
    public SaveProblemBanner? Banner { get; private set; }
    public ImportSavesScreen? ImportList { get; private set; }

    public string? SavesFolder => _session.Paths is { } paths ? Path.Combine(paths.DataDirectory, GameSession.SavesFolderName) : null;

    public void OpenRestorePoints(DataPaths paths) => RestorePoints = new RestorePoints(paths.RestorePointsDirectory);

    /// <summary>The lasting "not being saved" strip, up from the start.</summary>
    public void BuildBanner()
    {
        Banner = SaveProblemBanner.Build(_session.Canvas);
        Banner.Show(PlayerPrefs.Store.SaveProblem);
    }

    /// <summary>The settings' export, import and list of saves.</summary>
    public void Build(SettingPopup settings)
    {
        settings.ExportSave = ExportSave;
        settings.ImportSave = () => ImportSave();
        var list = ImportSavesScreen.Build(_session.Canvas);
        ImportList = list;
        list.ListSaves = ListSaves;
        list.Import = path => ImportSave(path);
        list.Answered += settings.ShowSaveStatus;
        _session.Views.Register(list.view);
        settings.OpenImportList = list.Open;
    }

    public void Frame()
    {
        WatchSaving();
        WatchRestorePoints();
    }

    private void WatchSaving()
    {
        // Without a banner the whole watch is skipped, the lock refresh included.
        if (Banner == null) return;
        var clock = _session.Clock;
        var store = PlayerPrefs.Store;
        if (store is SqlitePreferenceStore written && written.TakeNotice() is { } notice) _session.ShowNotice(notice);
        if (clock.RealTime >= _nextLockCheck)
        {
            _nextLockCheck = clock.RealTime + 1;
            _session.RefreshFolderLock();
        }
        if (store.SaveProblem != null && clock.RealTime >= _nextSaveRetry)
        {
            // Set before the attempt, so a failed retry also waits the full interval instead of
            // running again next frame.
            _nextSaveRetry = clock.RealTime + GameSession.SaveRetrySeconds;
            // TryWritable may hand back a different store. Keeping it in the local lets the banner
            // below show the new store's state in this same frame.
            if (store is SqlitePreferenceStore { IsReadOnly: true } readOnly) store = TryWritable(readOnly);
            else store.RetrySave();
        }
        Banner.Show(store.SaveProblem);
    }

    // A store played read-only (the disk was full or the folder read-only at start) is opened
    // for writing again now and then; once that works it takes over what was played meanwhile.
    private IPreferenceStore TryWritable(SqlitePreferenceStore readOnly)
    {
        var now = _session.Clock.RealTime;
        // Only the store that the session's own open result holds may be replaced. This is reached
        // only when a save retry is due, so the reopening happens on the first retry at or after
        // _nextReopen.
        if (now < _nextReopen || _session.StoreResult is not { } opened || !ReferenceEquals(opened.Store, readOnly)) return readOnly;
        _nextReopen = now + GameSession.ReopenSeconds;
        SqlitePreferenceStore writable;
        try
        {
            writable = SqlitePreferenceStore.Open(readOnly.FilePath);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException or PreferenceStoreCorruptException)
        {
            return readOnly; // still in the way; the notice stays
        }
        // The takeover comes before the swap: if it leaves a save problem, the new store is
        // dropped and the read-only one, still in use, keeps what was played.
        writable.TakeOver(readOnly);
        if (writable.SaveProblem != null)
        {
            writable.Dispose();
            return readOnly;
        }
        Log.Info($"Preference store {writable.FilePath} can be written again; what was played meanwhile is saved.");
        // Swapped in before the old store is disposed, so the session is not left pointing at a
        // closed one.
        _session.SwapStore(opened with { Store = writable, Status = PreferenceStoreOpenStatus.Opened });
        readOnly.Dispose();
        return writable;
    }

    private void WatchRestorePoints()
    {
        var clock = _session.Clock;
        if (RestorePoints == null || clock.RealTime < _nextRestorePoint) return;
        // Counted from now, not from the missed due time, so a long stall yields one restore point
        // and not a burst.
        _nextRestorePoint = clock.RealTime + GameSession.RestorePointSeconds;
        TakeRestorePoint();
    }

    /// <summary>
    /// Returns null when there is nowhere to keep the point or the store is not a writable SQLite
    /// one. The periodic due time is left alone, so a point taken before an import does not delay
    /// the next regular one.
    /// </summary>
    public RestorePoint? TakeRestorePoint()
    {
        if (RestorePoints == null || PlayerPrefs.Store is not SqlitePreferenceStore { IsReadOnly: false } store) return null;
        return RestorePoints.Take(store, DateTime.UtcNow);
    }

    /// <summary>
    /// The returned sentence is the answer for the player, on failure too. A read-only store can
    /// still be exported; only importing needs a writable one.
    /// </summary>
    public string ExportSave()
    {
        if (PlayerPrefs.Store is not SqlitePreferenceStore store || SavesFolder is not { } folder)
            return "There is no saved progress to export in this session.";
        try
        {
            Directory.CreateDirectory(folder);
            var now = DateTime.UtcNow;
            // The invariant culture keeps the digits and calendar the same on every machine. The
            // time is UTC to the second: 14:05:09 ends the name in "-140509".
            var path = Path.Combine(folder, "caremont-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + SaveFile.Extension);
            SaveFile.Export(store, path, now);
            Log.Info($"Save exported to {path}");
            return "Saved to " + path;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Exporting the save failed");
            return "The save could not be written: " + e.Message;
        }
    }

    public string ImportSave(string? path = null)
    {
        if (PlayerPrefs.Store is not SqlitePreferenceStore { IsReadOnly: false } store || SavesFolder is not { } folder)
            return "Progress cannot be replaced in this session.";
        path ??= NewestSave(folder);
        if (path == null) return $"Put a {SaveFile.Extension} file in {folder} and press Import again.";
        // Runs before anything is replaced; a non-null result is the reason for refusing. With a
        // configuration loaded, the values inside the save are checked against it as well.
        var problem = GameConfig.Instance is { } checkedBy
            ? SaveFile.Check(path, save => StoredValueCheck.Problems(save, checkedBy))
            : SaveFile.Check(path);
        if (problem != null)
        {
            Log.Warning("Import refused: " + problem);
            return problem;
        }
        try
        {
            // What is replaced stays within reach.
            TakeRestorePoint();
            store.ReplaceWith(path);
            var config = GameConfig.Instance;
            if (config != null) StoredValueCheck.Run(config);
            // The store has changed beneath a running game, so both balances are announced again
            // and the level is reloaded. The stored values are checked first, so that what is read
            // here has already been through that check.
            CurrencyManager.RaiseUpdateBalance(CurrencyType.Money, CurrencyManager.GetBalance(CurrencyType.Money));
            CurrencyManager.RaiseUpdateBalance(CurrencyType.Diamond, CurrencyManager.GetBalance(CurrencyType.Diamond));
            GameManager.instance?.LoadLevel();
            Log.Info($"Save imported from {path}");
            return "Loaded " + Path.GetFileName(path);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Importing {path} failed");
            return "The save could not be loaded: " + e.Message;
        }
    }

    public (IReadOnlyList<SaveEntry> Saves, string Folder) ListSaves()
    {
        var list = new List<SaveEntry>();
        if (SavesFolder is not { } folder) return (list, "");
        if (!Directory.Exists(folder)) return (list, folder);
        FileInfo[] files;
        try { files = new DirectoryInfo(folder).GetFiles("*" + SaveFile.Extension); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Save list: {folder} could not be read ({e.Message}).");
            return (list, folder);
        }
        var levels = GameConfig.Instance?.levels;
        // Files that Peek rejects take no row, so up to twice as many are tried as can be shown.
        // The limit still bounds how many files are opened in a full folder.
        foreach (var file in files.OrderByDescending(f => f.LastWriteTimeUtc).Take(ImportSavesScreen.MaxRows * 2))
        {
            if (SaveFile.Peek(file.FullName, PeekKeys) is not { } peek) continue;
            // Missing or unreadable counts become 0, and negative ones are raised to 0, since a
            // negative remainder would index outside the levels below.
            var cleared = peek.Values.TryGetValue("TotalLevelsCleared", out var c) && int.TryParse(c, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? Math.Max(0, n) : 0;
            var location = "";
            if (levels is { Count: > 0 })
            {
                // Locations repeat in rounds. With 5 levels, 7 cleared gives index 2, the third
                // location, in round 7 / 5 + 1 = 2; 4 cleared gives index 4 and no round label.
                location = Localization.Get(levels[cleared % levels.Count].titleLocalizeKey);
                if (cleared >= levels.Count) location += StatisticsScreen.RoundLabel(cleared / levels.Count + 1);
            }
            // Parsing accepts NaN and infinity, so those are turned into 0 along with missing or
            // malformed amounts.
            var money = peek.Values.TryGetValue("Money", out var m) && double.TryParse(m, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : 0;
            // Shows the export time stored in the save, or the file's write time without one. The
            // rows are ordered by write time, so a copied file may stand out of order.
            list.Add(new SaveEntry(file.FullName, file.Name, peek.ExportedUtc ?? file.LastWriteTimeUtc, location,
                CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Money, money, false, true)));
            if (list.Count == ImportSavesScreen.MaxRows) break;
        }
        return (list, folder);
    }

    /// <summary>
    /// Null when the folder is missing or holds no save. The file is not peeked at, so this can
    /// pick one that the list leaves out; ImportSave's check then decides.
    /// </summary>
    private static string? NewestSave(string folder)
    {
        if (!Directory.Exists(folder)) return null;
        return new DirectoryInfo(folder).GetFiles("*" + SaveFile.Extension)
            .OrderByDescending(f => f.LastWriteTimeUtc)
            .FirstOrDefault()?.FullName;
    }
}
