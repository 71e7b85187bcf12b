/*
 * Takes over once an error has stopped the game, and on a later start tells the player about it.
 * Crash records the failure, tries to write a report and builds a separate canvas, which Render
 * then draws. TellLastCrash works on the next run, from the report left pending in the data
 * folder.
 */
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI.Screens;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Platform;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.UI;

namespace _Game.Scripts.Bootstrap;

/// <summary>
/// An error that escapes a frame stops the game: the crash report written to the data folder,
/// the crash screen in place of the game, and the last run's crash told once at the start.
/// </summary>
internal sealed class CrashInstaller
{
    private readonly GameSession _session;
    private UICanvas? _crashCanvas;

    public CrashInstaller(GameSession session) => _session = session;

    public bool Crashed { get; private set; }
    public string? ReportPath { get; private set; }
    public string? LastRunReport { get; private set; }
    public bool HasScreen => _crashCanvas != null;

    /// <summary>
    /// An error can come before the paths are known; the bare folder name is used then.
    /// </summary>
    private string LogsDirectory => _session.Paths?.LogsDirectory ?? DataPaths.LogsFolderName;

    public string? Crash(Exception error, string? context)
    {
        // The first error wins: a further call returns the first report's path, which may be null,
        // and writes nothing. The flag is set before the work starts, so a repeated call cannot
        // begin it again.
        if (Crashed) return ReportPath;
        Crashed = true;
        var s = _session;
        Log.Exception(error, "The game stopped on an error");
        // With no usable data folder, or with FolderHeld set, no report is written; ReportPath
        // stays null and the screen is built without one.
        if (s.Paths is { CreateError: null } paths && !s.FolderHeld)
            ReportPath = CrashReport.Write(paths.DataDirectory, error, DateTime.UtcNow, s.LogFilePath, context);
        if (ReportPath != null) Log.Error($"Crash report: {ReportPath}");
        try
        {
            // A canvas of its own, with the game canvas's scaling copied, so the crash screen does
            // not depend on the game's elements.
            _crashCanvas = new UICanvas("Crash") { ReferenceResolution = s.Canvas.ReferenceResolution, MatchWidthOrHeight = s.Canvas.MatchWidthOrHeight };
            _crashCanvas.SetScreenSize(s.ScreenSize.X, s.ScreenSize.Y);
            CrashScreen.Build(_crashCanvas, ReportPath, LogsDirectory);
        }
        catch (Exception e)
        {
            // The host falls back to the system's message box.
            _crashCanvas = null;
            Log.Exception(e, "The crash screen could not be built");
        }
        return ReportPath;
    }

    public string Message(string? report) => CrashScreen.Message(report, LogsDirectory);

    public void Render(DrawList list)
    {
        // Cleared before the canvas test, so without a crash screen the list ends up empty instead
        // of keeping the last frame.
        list.Clear();
        if (_crashCanvas == null) return;
        // Repeated at each draw so the layout follows a window resized after the crash.
        _crashCanvas.SetScreenSize(_session.ScreenSize.X, _session.ScreenSize.Y);
        _crashCanvas.BuildDrawList(list);
    }

    public void TellLastCrash()
    {
        var s = _session;
        if (s.Paths == null || CrashReport.TakePending(s.Paths.DataDirectory) is not { } report) return;
        LastRunReport = report;
        Log.Warning($"The last run stopped on an error; its report is {report}");
        var notice = CrashScreen.Notice(s.Canvas, report);
        s.Views.Register(notice);
        s.Scene.Coroutines.Start(GameManager.ShowUiView(notice));
    }
}
