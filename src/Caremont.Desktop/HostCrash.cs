using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Platform;

namespace Caremont.Desktop;

/// <summary>
/// Errors that escape the game itself (start-up of the window, the graphics device, another
/// thread): the report goes to the data folder all the same and the player is told, through the
/// system's message box when there is a window, on stderr when there is none.
/// </summary>
internal static class HostCrash
{
    public const int ExitCode = 1;
    public const string Title = "Caremont stopped on an error";
    private static int _told;

    /// <summary>Errors on other threads end the process; they are reported first.</summary>
    public static void Install(HostOptions options)
    {
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception error) Report(options, error, "on another thread");
        };
    }

    /// <summary>The game already wrote its report and showed it; nothing is told twice.</summary>
    public static void MarkTold() => Interlocked.Exchange(ref _told, 1);

    public static void Report(HostOptions options, Exception error, string? context = null)
    {
        Log.Exception(error, "The game stopped on an unexpected error");
        if (Interlocked.Exchange(ref _told, 1) == 1) return;
        string? report = null;
        try
        {
            // The folder the game would use; one that does not exist is not made for a report.
            var paths = DataPaths.Choose(options.Args, Environment.GetEnvironmentVariable);
            if (Directory.Exists(paths.DataDirectory))
            {
                var log = Path.Combine(paths.LogsDirectory, "caremont.log");
                report = CrashReport.Write(paths.DataDirectory, error, DateTime.UtcNow, File.Exists(log) ? log : null, context);
            }
        }
        catch (Exception e)
        {
            Log.Warning("No crash report: " + e.Message);
        }
        var message = report != null
            ? $"Something went wrong and the game had to stop. Everything you did up to then is saved.\n\nA report of what happened was written to {report}."
            : $"Something went wrong and the game had to stop: {error.Message}";
        Console.Error.WriteLine(Title + ". " + message.Replace("\n\n", " ", StringComparison.Ordinal));
        // The box waits for the player; a script's run must end instead.
        if (!options.Headless && !options.Unattended) NativeSdl.ShowErrorBox(Title, message, IntPtr.Zero);
    }
}
