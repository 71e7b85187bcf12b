using _Game.Scripts.Gameplay;
using _Game.Scripts.UI.Screens;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Platform;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.UI;

namespace _Game.Scripts.Bootstrap;

public sealed partial class GameSession
{
    private UICanvas? _crashCanvas;

    /// <summary>True once an error has stopped this game; it takes no more frames.</summary>
    public bool Crashed { get; private set; }

    /// <summary>The report written when the game stopped; null before, or when none could be written.</summary>
    public string? CrashReportPath { get; private set; }

    /// <summary>The last run's crash report, told once at this start; null when that run ended well.</summary>
    public string? LastRunCrashReport { get; private set; }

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
    public string? Crash(Exception error, string? context = null)
    {
        if (Crashed) return CrashReportPath;
        Crashed = true;
        Log.Exception(error, "The game stopped on an error");
        if (Paths is { CreateError: null } paths && !FolderHeld)
            CrashReportPath = CrashReport.Write(paths.DataDirectory, error, DateTime.UtcNow, _fileLog?.CurrentPath, context);
        if (CrashReportPath != null) Log.Error($"Crash report: {CrashReportPath}");
        try
        {
            _crashCanvas = new UICanvas("Crash") { ReferenceResolution = Canvas.ReferenceResolution, MatchWidthOrHeight = Canvas.MatchWidthOrHeight };
            _crashCanvas.SetScreenSize(ScreenSize.X, ScreenSize.Y);
            CrashScreen.Build(_crashCanvas, CrashReportPath, LogsDirectory);
        }
        catch (Exception e)
        {
            // The host falls back to the system's message box.
            _crashCanvas = null;
            Log.Exception(e, "The crash screen could not be built");
        }
        return CrashReportPath;
    }

    /// <summary>What the player reads when the game stopped, in the window or the system's message box.</summary>
    public string CrashMessage(string? report) => CrashScreen.Message(report, LogsDirectory);

    private string LogsDirectory => Paths?.LogsDirectory ?? DataPaths.LogsFolderName;

    /// <summary>True when the crash screen can be drawn in the window.</summary>
    public bool HasCrashScreen => _crashCanvas != null;

    private void RenderCrash(DrawList list)
    {
        list.Clear();
        if (_crashCanvas == null) return;
        _crashCanvas.SetScreenSize(ScreenSize.X, ScreenSize.Y);
        _crashCanvas.BuildDrawList(list);
    }

    /// <summary>A crash of the last run is told once, over whatever the start shows first.</summary>
    private void TellLastCrash()
    {
        if (Paths == null || CrashReport.TakePending(Paths.DataDirectory) is not { } report) return;
        LastRunCrashReport = report;
        Log.Warning($"The last run stopped on an error; its report is {report}");
        var notice = CrashScreen.Notice(Canvas, report);
        Views.Register(notice);
        Scene.Coroutines.Start(GameManager.ShowUiView(notice));
    }
}
