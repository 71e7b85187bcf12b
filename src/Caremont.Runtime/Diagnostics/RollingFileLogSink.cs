/*
 * Appends each accepted line to one log file and flushes it at once. Write formats the line first,
 * then under the gate lets EnsureOpen supply a writer, calls Roll when the line would not fit, and
 * updates the byte count. An exception on the way closes the writer, so the next Write starts
 * again from opening the file. The private helpers that touch the writer and size take no lock
 * themselves and rely on the caller holding the gate.
 */
using System.Globalization;
using System.Text;

namespace Caremont.Runtime.Diagnostics;

/// <summary>
/// Writes log lines to <c>{baseName}.log</c> in a folder, rolling it to
/// <c>{baseName}.1.log</c> … <c>{baseName}.{keep}.log</c> when it passes
/// <c>maxBytes</c>. Thread-safe. It never throws: a failed write is reported
/// to stderr once and the sink keeps trying (recreating a removed folder).
/// </summary>
public sealed class RollingFileLogSink : ILogSink, IDisposable
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    private readonly object _gate = new();
    private readonly string _directory;
    private readonly string _baseName;
    private readonly long _maxBytes;
    private readonly int _keep;
    private StreamWriter? _writer;
    /// <summary>
    /// Bytes in the current file, taken from its length on opening, so lines left by an earlier run
    /// count towards the limit.
    /// </summary>
    private long _size;
    private bool _reportedFailure;
    private bool _disposed;

    public RollingFileLogSink(string directory, string baseName = "caremont", long maxBytes = 1024 * 1024, int keep = 3)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        ArgumentException.ThrowIfNullOrWhiteSpace(baseName);
        if (baseName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || baseName.Contains('/') || baseName.Contains('\\'))
            throw new ArgumentException("The base name must be a plain file name.", nameof(baseName));
        _directory = directory;
        _baseName = baseName;
        _maxBytes = Math.Max(1024, maxBytes);
        // Zero keeps no rolled files: Roll then deletes the full file instead of renaming it.
        _keep = Math.Max(0, keep);
    }

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;
    /// <summary>The current log file.</summary>
    public string CurrentPath => Path.Combine(_directory, _baseName + ".log");
    /// <summary>Lines that could not be written.</summary>
    public int FailedWrites { get; private set; }

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.UtcNow:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} {Tag(level)} {message}{Environment.NewLine}");
        lock (_gate)
        {
            if (_disposed) return;
            try
            {
                var bytes = Utf8NoBom.GetByteCount(line);
                EnsureOpen();
                // An empty file takes a line of any length, since rolling would not make it fit.
                // With a limit of 1024 and 1000 bytes written, a 24-byte line stays and a 25-byte
                // line rolls first.
                if (_size > 0 && _size + bytes > _maxBytes)
                {
                    Roll();
                    EnsureOpen();
                }
                _writer!.Write(line);
                _writer.Flush();
                _size += bytes;
            }
            catch (Exception e)
            {
                FailedWrites++;
                // The failed line is not retried; dropping the writer makes the next call reopen
                // the file.
                CloseQuietly();
                if (!_reportedFailure)
                {
                    _reportedFailure = true;
                    try { Console.Error.WriteLine($"[error] Log file {CurrentPath} cannot be written, lines go to the console only: {e.Message}"); }
                    catch (Exception) { /* stderr itself is gone; nothing left to tell */ }
                }
            }
        }
    }

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warn]",
        LogLevel.Error => "[error]",
        _ => "[info]",
    };

    private void EnsureOpen()
    {
        // The file may have been removed or rolled away by someone else: follow the name, not the handle.
        if (_writer != null && File.Exists(CurrentPath)) return;
        CloseQuietly();
        Directory.CreateDirectory(_directory);
        // Delete sharing lets another process rename or remove the file while it is open here.
        var stream = new FileStream(CurrentPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _size = stream.Length;
        _writer = new StreamWriter(stream, Utf8NoBom);
    }

    private void Roll()
    {
        CloseQuietly();
        if (_keep == 0)
        {
            File.Delete(CurrentPath);
            return;
        }
        var oldest = RolledPath(_keep);
        if (File.Exists(oldest)) File.Delete(oldest);
        // Highest index first, so each target name is already free. With three kept, .3 is
        // deleted, .2 becomes .3, .1 becomes .2, then the current file becomes .1.
        for (var i = _keep - 1; i >= 1; i--)
        {
            var from = RolledPath(i);
            if (File.Exists(from)) File.Move(from, RolledPath(i + 1));
        }
        File.Move(CurrentPath, RolledPath(1));
    }

    private string RolledPath(int index) => Path.Combine(_directory, $"{_baseName}.{index.ToString(CultureInfo.InvariantCulture)}.log");

    private void CloseQuietly()
    {
        var w = _writer;
        // Cleared before Dispose, which may throw while flushing, so a failed close still leaves
        // the sink without a writer.
        _writer = null;
        _size = 0;
        if (w == null) return;
        try { w.Dispose(); }
        catch (Exception) { /* the write that follows reports the failure */ }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            CloseQuietly();
        }
    }
}
