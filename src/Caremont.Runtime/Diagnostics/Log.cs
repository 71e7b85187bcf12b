namespace Caremont.Runtime.Diagnostics;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>A destination for log lines; must not throw (the log guards it anyway).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine log. Game code logs through here; sinks decide where lines go
/// (console, rolling file, a capture list in tests). Process sinks hear every line; a flow
/// sink hears the lines of the flow of execution that added it and what that flow starts
/// (one game session's own log file, one test's capture), so sessions side by side in one
/// process keep their lines apart.
/// </summary>
public static class Log
{
    private static ILogSink[] _sinks = { new ConsoleLogSink() };
    private static readonly object Gate = new();
    private static readonly AsyncLocal<ILogSink[]?> FlowSinks = new();

    /// <summary>
    /// Adds a sink for the calling flow and what it starts from now on. Added from a
    /// synchronous call it holds for the rest of that flow; the flow's other sinks stay.
    /// </summary>
    public static void AddFlowSink(ILogSink sink)
    {
        var current = FlowSinks.Value;
        FlowSinks.Value = current == null ? new[] { sink } : current.Append(sink).ToArray();
    }

    /// <summary>True when the calling flow's lines reach <paramref name="sink"/>.</summary>
    public static bool HasFlowSink(ILogSink sink)
    {
        var current = FlowSinks.Value;
        if (current == null) return false;
        foreach (var s in current)
            if (ReferenceEquals(s, sink)) return true;
        return false;
    }

    public static void RemoveFlowSink(ILogSink sink)
    {
        var current = FlowSinks.Value;
        if (current == null) return;
        var rest = current.Where(s => s != sink).ToArray();
        FlowSinks.Value = rest.Length == 0 ? null : rest;
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Append(sink).ToArray();
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (Gate) _sinks = sinks.ToArray();
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e, string context) => Write(LogLevel.Error, context + ": " + e);

    public static void Write(LogLevel level, string message)
    {
        WriteTo(_sinks, level, message);
        if (FlowSinks.Value is { } flow) WriteTo(flow, level, message);
    }

    private static void WriteTo(ILogSink[] sinks, LogLevel level, string message)
    {
        foreach (var sink in sinks)
        {
            try { sink.Write(level, message); }
            catch (Exception) { /* a broken sink must never take the game down */ }
        }
    }
}

/// <summary>Info to stdout, warnings and errors to stderr, each with a level tag.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var w = level == LogLevel.Info ? Console.Out : Console.Error;
        w.WriteLine(level switch
        {
            LogLevel.Warning => "[warn] ",
            LogLevel.Error => "[error] ",
            _ => "[info] ",
        } + message);
    }
}
