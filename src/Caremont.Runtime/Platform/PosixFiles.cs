using System.Runtime.InteropServices;

namespace Caremont.Runtime.Platform;

/// <summary>
/// The few file-system calls .NET does not offer: flushing a folder's entries to the disk, a
/// lock held on the folder itself, and a file's identity (device and inode). On Linux only;
/// elsewhere each says it did nothing.
/// </summary>
public static partial class PosixFiles
{
    private const int ORdOnly = 0;
    private const int ODirectory = 0x10000; // Linux, x86-64 and arm64
    private const int OCloexec = 0x80000;
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;

    public static bool Supported => OperatingSystem.IsLinux();

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static unsafe partial int Stat(byte* path, byte* buffer);

    /// <summary>Makes the folder's entries (a rename, a new file) durable. False when it could not.</summary>
    public static bool FlushFolder(string dir)
    {
        if (!Supported) return false;
        var fd = Open(dir, ORdOnly | ODirectory | OCloexec);
        if (fd < 0) return false;
        try { return Fsync(fd) == 0; }
        finally { Close(fd); }
    }

    /// <summary>Flushes a file's contents to the disk.</summary>
    public static void FlushFile(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        f.Flush(flushToDisk: true);
    }

    /// <summary>
    /// An exclusive lock on the folder itself, which no other process can delete or replace
    /// while it has files in it. Returns the descriptor holding it, -1 when another process
    /// holds it, or -2 when no lock could be tried (not Linux, no such folder).
    /// </summary>
    public static int TryLockFolder(string dir)
    {
        if (!Supported) return -2;
        var fd = Open(dir, ORdOnly | ODirectory | OCloexec);
        if (fd < 0) return -2;
        if (Flock(fd, LockExclusive | LockNonBlocking) == 0) return fd;
        var errno = Marshal.GetLastPInvokeError();
        Close(fd);
        return errno == 11 ? -1 : -2; // EWOULDBLOCK
    }

    public static void Release(int fd)
    {
        if (fd >= 0) Close(fd);
    }

    /// <summary>A path, encoded once for <see cref="TryIdentity"/>, so asking often allocates nothing.</summary>
    public sealed class NativePath : IDisposable
    {
        internal IntPtr Pointer;

        public NativePath(string path) => Pointer = Marshal.StringToCoTaskMemUTF8(path);

        public void Dispose()
        {
            if (Pointer == IntPtr.Zero) return;
            Marshal.FreeCoTaskMem(Pointer);
            Pointer = IntPtr.Zero;
        }
    }

    /// <summary>
    /// True when <paramref name="path"/> is a regular file (not a named pipe, a device, a socket or
    /// a folder), false when it is something else; null when it cannot be told (not Linux, no file).
    /// A link is followed.
    /// </summary>
    public static unsafe bool? IsRegularFile(string path)
    {
        if (!Supported) return null;
        // st_mode's place in struct stat: after st_dev, st_ino and st_nlink on x86-64, before st_nlink on arm64.
        var modeOffset = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 => 16,
            _ => -1,
        };
        if (modeOffset < 0) return null;
        var buffer = stackalloc byte[256];
        var native = Marshal.StringToCoTaskMemUTF8(path);
        try
        {
            if (Stat((byte*)native, buffer) != 0) return null;
        }
        finally
        {
            Marshal.FreeCoTaskMem(native);
        }
        var mode = *(uint*)(buffer + modeOffset);
        return (mode & 0xF000) == 0x8000; // S_IFMT, S_IFREG
    }

    /// <summary>The file's device and inode; false when there is no file (or no way to ask).</summary>
    public static unsafe bool TryIdentity(NativePath path, out (ulong Device, ulong Inode) identity)
    {
        identity = default;
        if (!Supported || path.Pointer == IntPtr.Zero) return false;
        // struct stat opens with st_dev and st_ino, 8 bytes each, on the 64-bit Linux ABIs.
        var buffer = stackalloc byte[256];
        if (Stat((byte*)path.Pointer, buffer) != 0) return false;
        identity = (*(ulong*)buffer, *(ulong*)(buffer + 8));
        return true;
    }
}
