/*
 * Collects log lines in a list guarded by one lock and hands readers a fresh array, so a test can
 * enumerate Lines or call Contains while another thread is still writing.
 */
using Caremont.Runtime.Diagnostics;

namespace Caremont.Tests;

/// <summary>Keeps lines in memory; tests assert on what was logged.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();
    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public void Write(LogLevel level, string message) { lock (_lines) _lines.Add((level, message)); }
    public bool Contains(LogLevel level, string fragment) => Lines.Any(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));
    public void Clear() { lock (_lines) _lines.Clear(); }
}
