namespace Caremont.Runtime.Platform;

/// <summary>
/// Reads a file the game is handed (content, settings) only when it is a regular file no larger
/// than a bound: a named pipe would hang the start for ever, a huge file would fill the memory.
/// </summary>
public static class BoundedFile
{
    /// <summary>The most any one content or settings file may hold.</summary>
    public const long DefaultLimit = 8L * 1024 * 1024;

    /// <summary>Throws <see cref="IOException"/> naming why when the file is not a regular file or is over <paramref name="limit"/> bytes.</summary>
    public static byte[] ReadAllBytes(string path, long limit = DefaultLimit)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            if (Directory.Exists(path)) throw new IOException($"{path} is a folder, not a file");
            throw new FileNotFoundException($"Could not find file '{path}'.", path);
        }
        if (PosixFiles.IsRegularFile(path) == false) throw new IOException($"{path} is not a regular file (a named pipe, a device or a socket)");
        if (info.Length > limit)
            throw new IOException($"{path} is {info.Length} bytes, more than the {limit} bytes such a file may hold");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        // Read no further than the bound, whatever the file says its length is.
        var buffer = new byte[Math.Min(limit + 1, Math.Max(info.Length + 1, 4096))];
        var read = 0;
        while (true)
        {
            if (read == buffer.Length)
            {
                if (buffer.Length > limit) throw new IOException($"{path} holds more than the {limit} bytes such a file may hold");
                Array.Resize(ref buffer, (int)Math.Min(limit + 1, (long)buffer.Length * 2));
            }
            var n = stream.Read(buffer, read, buffer.Length - read);
            if (n == 0) break;
            read += n;
        }
        if (read > limit) throw new IOException($"{path} holds more than the {limit} bytes such a file may hold");
        return read == buffer.Length ? buffer : buffer.AsSpan(0, read).ToArray();
    }

    /// <summary>The file as UTF-8 text (a byte-order mark dropped), under the same rules as <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, long limit = DefaultLimit)
    {
        var bytes = ReadAllBytes(path, limit);
        var start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }
}
