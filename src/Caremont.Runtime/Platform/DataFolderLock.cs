using Caremont.Runtime.Diagnostics;

namespace Caremont.Runtime.Platform;

/// <summary>
/// Holds the data folder for one running game: an exclusive lock on a file in it
/// (flock on Linux, a sharing lock on Windows), which the OS drops when the holder's
/// process ends, so a killed game never leaves the folder held.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>True when the folder could not be written, so nothing was locked (nothing will be written either).</summary>
    public bool Unlocked => _file == null;

    /// <summary>
    /// Takes the lock on <c>caremont.lock</c> in <paramref name="dataDir"/>. Returns null
    /// when another running game holds it. Creates nothing but the folder and that file.
    /// </summary>
    public static DataFolderLock? TryAcquire(string dataDir)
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
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsHeld(e))
        {
            return null; // held by another process
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ReadOnlyFolder(path);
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

    public void Dispose() => _file?.Dispose();
}
