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
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (UnauthorizedAccessException)
        {
            return ReadOnlyFolder(path);
        }
        catch (IOException e) when (IsReadOnlyFileSystem(e))
        {
            return ReadOnlyFolder(path);
        }
        catch (IOException)
        {
            return null; // held by another process
        }
    }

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
        catch (IOException)
        {
            return null;
        }
    }

    private static bool IsReadOnlyFileSystem(IOException e) =>
        e.HResult == 30 /* EROFS */ || e.Message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase);

    public void Dispose() => _file?.Dispose();
}
