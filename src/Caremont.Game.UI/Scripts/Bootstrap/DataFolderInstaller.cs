using _Game.Scripts.Time;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Platform;
using Caremont.Runtime.Prefs;

namespace _Game.Scripts.Bootstrap;

/// <summary>
/// What this game holds in its data folder: the lock that keeps a second copy out, the log file
/// and the preference store. A flow that did not start the game (a host calling back on another
/// path, a test's teardown) gets the store and log back on entering, so a payment made on
/// quitting lands in this game's file and nowhere else.
/// </summary>
internal sealed class DataFolderInstaller : IDisposable
{
    private RollingFileLogSink? _fileLog;
    private DataFolderLock? _folderLock;
    private IPreferenceStore? _ownStore;

    public PreferenceStoreOpenResult? StoreResult { get; private set; }
    public string? LogFilePath => _fileLog?.CurrentPath;

    /// <summary>False when another running game holds the folder; then nothing in it is touched.</summary>
    public bool TryLock(DataPaths paths)
    {
        _folderLock = DataFolderLock.TryAcquire(paths.DataDirectory);
        return _folderLock != null;
    }

    public void Open(DataPaths paths, int seed, Func<string, PreferenceStoreOpenResult>? openStore)
    {
        try
        {
            _fileLog = new RollingFileLogSink(paths.LogsDirectory);
            Log.AddFlowSink(_fileLog);
        }
        catch (Exception e)
        {
            Log.Warning($"Logging to a file is off: {e.Message}");
        }
        Log.Info($"{GameVersion.Line} on {GameVersion.System}");
        Log.Info($"Data folder: {paths.DataDirectory} ({paths.Source}); random seed {seed}");
        StoreResult = openStore?.Invoke(paths.DataDirectory) ?? PreferenceStoreFactory.Open(paths);
        UseStore(StoreResult.Store);
    }

    public void RefreshLock() => _folderLock?.Refresh();

    public void UseStore(IPreferenceStore store)
    {
        _ownStore = store;
        PlayerPrefs.Store = store;
    }

    /// <summary>A store that can be written again takes over from the read-only one.</summary>
    public void SwapStore(PreferenceStoreOpenResult result)
    {
        UseStore(result.Store);
        StoreResult = result;
    }

    public void Enter()
    {
        if (_ownStore != null && !ReferenceEquals(PlayerPrefs.Store, _ownStore)) PlayerPrefs.Store = _ownStore;
        if (_fileLog != null && !Log.HasFlowSink(_fileLog)) Log.AddFlowSink(_fileLog);
    }

    public void Dispose()
    {
        if (PlayerPrefs.Store == StoreResult?.Store) PlayerPrefs.Store = new MemoryPreferenceStore();
        (StoreResult?.Store as IDisposable)?.Dispose();
        if (_fileLog != null)
        {
            Log.RemoveFlowSink(_fileLog);
            _fileLog.Dispose();
        }
        _folderLock?.Dispose();
    }
}
