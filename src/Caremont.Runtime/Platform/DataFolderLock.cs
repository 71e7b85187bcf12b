using Caremont.Runtime.Diagnostics;

namespace Caremont.Runtime.Platform;

/// <summary>
/// Holds the data folder for one running game: an exclusive lock on a file in it
/// (flock on Linux, a sharing lock on Windows), which the OS drops when the holder's
/// process ends, so a killed game never leaves the folder held.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    private FileStream? _file;
    // The folder itself is locked too (on Linux): a lock file can be deleted under a running
    // game, the folder it holds cannot be swapped for another while it has files in it.
    private int _folder = -2;
    private string? _path;
    private PosixFiles.NativePath? _nativePath;
    private (ulong, ulong) _identity;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>True when the folder could not be written, so nothing was locked (nothing will be written either).</summary>
    public bool Unlocked => _file == null && _folder < 0;

    /// <summary>
    /// Takes the lock on <c>caremont.lock</c> in <paramref name="dataDir"/>. Returns null
    /// when another running game holds it. Creates nothing but the folder and that file.
    /// </summary>
    public static DataFolderLock? TryAcquire(string dataDir)
    {
        // A lock let go a moment ago can still be held by a process this one is starting: a
        // forked child keeps every open file until it runs its program. Ask again for a while.
        var until = Environment.TickCount64 + 1000;
        while (true)
        {
            var held = TryAcquireOnce(dataDir);
            if (held != null || Environment.TickCount64 >= until) return held;
            Thread.Sleep(10);
        }
    }

    private static DataFolderLock? TryAcquireOnce(string dataDir)
    {
        var path = Path.Combine(dataDir, DataPaths.LockFileName);
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // No folder, no progress to guard: the store reports why it cannot save.
            Log.Warning($"The data folder {dataDir} cannot be made ({e.Message}); running without its lock.");
            return new DataFolderLock(null);
        }
        var folder = PosixFiles.TryLockFolder(dataDir);
        if (folder == -1) return null; // held by another process, whatever became of its lock file
        DataFolderLock? held;
        try
        {
            held = new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsHeld(e))
        {
            held = null; // held by another process
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            held = ReadOnlyFolder(path);
        }
        if (held == null)
        {
            PosixFiles.Release(folder);
            return null;
        }
        held._folder = folder;
        if (held._file != null)
        {
            held._path = path;
            held._nativePath = new PosixFiles.NativePath(path);
            PosixFiles.TryIdentity(held._nativePath, out held._identity);
        }
        return held;
    }

    /// <summary>
    /// Makes the lock file again when it was deleted or replaced under the game, so an older copy
    /// of the game, which knows only the file, is kept out too. Cheap enough to call every second.
    /// </summary>
    public void Refresh()
    {
        if (_path == null || _nativePath == null) return;
        if (PosixFiles.TryIdentity(_nativePath, out var now) && now == _identity) return;
        try
        {
            var file = new FileStream(_path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            _file?.Dispose();
            _file = file;
            PosixFiles.TryIdentity(_nativePath, out _identity);
            Log.Warning($"The lock file {_path} was removed while the game ran; it is made again.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Taken by another process meanwhile: the folder's own lock still keeps it out of the store.
            _identity = now;
            Log.Warning($"The lock file {_path} was removed while the game ran and cannot be made again ({e.Message}).");
        }
    }

    // What .NET reports when another open file holds the lock: ERROR_SHARING_VIOLATION on
    // Windows, the errno of a refused flock (EWOULDBLOCK: 11 on Linux, 35 on macOS) elsewhere.
    private static bool IsHeld(IOException e) => e.HResult is unchecked((int)0x80070020) or 11 or 35;

    // A folder that cannot be written cannot be harmed by a second copy; lock the file
    // if one is there, to keep a writer from starting beside us.
    private static DataFolderLock? ReadOnlyFolder(string path)
    {
        if (!File.Exists(path)) return new DataFolderLock(null);
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None));
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Warning($"The lock file {path} cannot be opened ({e.Message}); running without it.");
            return new DataFolderLock(null);
        }
        catch (IOException e) when (IsHeld(e))
        {
            return null;
        }
        catch (IOException e)
        {
            Log.Warning($"The lock file {path} cannot be opened ({e.Message}); running without it.");
            return new DataFolderLock(null);
        }
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
        PosixFiles.Release(_folder);
        _folder = -2;
        _nativePath?.Dispose();
    }
}
