namespace _Game.Scripts.Bootstrap;

public sealed partial class GameSession
{
    /// <summary>True once an error has stopped this game; it takes no more frames.</summary>
    public bool Crashed => _crash.Crashed;

    /// <summary>The report written when the game stopped; null before, or when none could be written.</summary>
    public string? CrashReportPath => _crash.ReportPath;

    /// <summary>The last run's crash report, told once at this start; null when that run ended well.</summary>
    public string? LastRunCrashReport => _crash.LastRunReport;

    /// <summary>True when the crash screen can be drawn in the window.</summary>
    public bool HasCrashScreen => _crash.HasScreen;

    /// <summary>
    /// One frame. An error that escapes it stops the game: a frame that failed half-way leaves a
    /// state no rule made, and playing on could save it. What was saved before stays saved.
    /// False once the game has stopped.
    /// </summary>
    public bool TryFrame(double realSeconds)
    {
        if (Crashed) return false;
        try
        {
            Frame(realSeconds);
            return true;
        }
        catch (Exception e)
        {
            Crash(e);
            return false;
        }
    }

    /// <summary>
    /// Stops the game on <paramref name="error"/>: writes the crash report to the data folder and
    /// puts the crash screen, naming it, in place of the game. Returns the report's path.
    /// </summary>
    public string? Crash(Exception error, string? context = null) => _crash.Crash(error, context);

    /// <summary>What the player reads when the game stopped, in the window or the system's message box.</summary>
    public string CrashMessage(string? report) => _crash.Message(report);
}
