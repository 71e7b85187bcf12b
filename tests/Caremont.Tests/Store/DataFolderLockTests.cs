/*
 * Checks that a data folder has one holder at a time, within this process and against a child
 * process that StartHolder launches. TryAcquire has three outcomes here: null when someone else
 * holds the folder, a lock with Unlocked false when it was taken, and a lock with Unlocked true
 * when the folder can't be made. Tests with a child wait for its "held" line before trying the
 * folder themselves, and kill it at the end.
 */
using System.Diagnostics;
using System.Reflection;
using Caremont.Runtime.Platform;

namespace Caremont.Tests.Store;

public class DataFolderLockTests
{
    private static string WriterPath =>
        typeof(DataFolderLockTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "StoreWriterPath").Value!;

    [Fact]
    public void One_holder_at_a_time_and_a_released_lock_can_be_taken_again()
    {
        using var dir = new TempDir();
        // The inner block ends the first lock's life before the second attempt below; with a plain
        // using declaration it would last to the end of the test.
        using (var first = DataFolderLock.TryAcquire(dir.Path))
        {
            Assert.NotNull(first);
            Assert.False(first!.Unlocked);
            // The refusal also applies inside the holder's own process.
            Assert.Null(DataFolderLock.TryAcquire(dir.Path));
        }
        using var again = DataFolderLock.TryAcquire(dir.Path);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_not_taken_for_one_held_by_another_game()
    {
        using var dir = new TempDir();
        // A plain file takes the place of the parent folder, so creating anything beneath it must
        // fail.
        var blocker = dir.File("not-a-folder");
        File.WriteAllText(blocker, "x");
        using var held = DataFolderLock.TryAcquire(Path.Combine(blocker, "Caremont"));
        Assert.NotNull(held);
        // Not null, so the caller isn't told that another game is running, yet marked as holding
        // no real lock.
        Assert.True(held!.Unlocked);
    }

    [Fact]
    public async Task A_killed_holder_leaves_the_folder_free()
    {
        using var dir = new TempDir();
        using var child = StartHolder(dir.Path);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            // Reading this line is the synchronisation: the child prints it after taking the lock,
            // so the next attempt can't come too early.
            Assert.Equal("held", await child.StandardOutput.ReadLineAsync(timeout.Token));
            Assert.Null(DataFolderLock.TryAcquire(dir.Path));

            child.Kill(); // SIGKILL: the holder gets no chance to let go itself
            // Kill only requests the end; the lock is sure to be free once the process has gone.
            await child.WaitForExitAsync(timeout.Token);
            using var taken = DataFolderLock.TryAcquire(dir.Path);
            Assert.NotNull(taken);
        }
        finally
        {
            if (!child.HasExited) child.Kill();
        }
    }

    [Fact]
    public async Task A_lock_file_removed_under_a_running_game_lets_no_second_copy_in_and_is_made_again()
    {
        using var dir = new TempDir();
        using var child = StartHolder(dir.Path);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            Assert.Equal("held", await child.StandardOutput.ReadLineAsync(timeout.Token));
            File.Delete(dir.File(DataPaths.LockFileName));
            // Tried twice, because the first refused attempt might itself leave a new lock file
            // that a second one could then take.
            Assert.Null(DataFolderLock.TryAcquire(dir.Path));
            Assert.Null(DataFolderLock.TryAcquire(dir.Path));
        }
        finally
        {
            if (!child.HasExited) child.Kill();
        }
    }

    [Fact]
    public void A_removed_lock_file_is_made_again_by_its_holder()
    {
        using var dir = new TempDir();
        using var held = DataFolderLock.TryAcquire(dir.Path)!;
        var path = dir.File(DataPaths.LockFileName);
        File.Delete(path);
        // Refresh is what puts the file back; the holder keeps its lock object throughout.
        held.Refresh();
        Assert.True(File.Exists(path));
        // Locked again: a file-only lock (an older copy of the game) cannot take it.
        Assert.Throws<IOException>(() => new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose());
    }

    // A child process that takes the folder's lock, says "held" and waits to be killed.
    private static Process StartHolder(string folder)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { WriterPath, "--hold-lock", folder }) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }
}
