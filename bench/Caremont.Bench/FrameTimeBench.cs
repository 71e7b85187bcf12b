using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Caremont.Bench;

/// <summary>
/// Window frame time of the real executable on the busiest location, at full stretch:
/// starts it with --location LAST --max-rooms --frame-stats SECONDS (under xvfb-run when
/// there is no display) and passes its one JSON line through.
/// Run: dotnet run -c Release --project bench/Caremont.Bench -- --frame-time [SECONDS] [--size WxH]
/// Needs the desktop project built in Release first (dotnet build Caremont.slnx -c Release).
/// </summary>
public static class FrameTimeBench
{
    [ModuleInitializer]
    internal static void RunIfAsked()
    {
        NoRemote.SwitchOff();
        var args = Environment.GetCommandLineArgs();
        var at = Array.IndexOf(args, "--frame-time");
        if (at < 0) return;
        var seconds = at + 1 < args.Length && double.TryParse(args[at + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 20;
        var sizeAt = Array.IndexOf(args, "--size");
        var size = sizeAt >= 0 && sizeAt + 1 < args.Length ? args[sizeAt + 1] : "1280x720";
        var code = Run(["--frame-stats", seconds.ToString(CultureInfo.InvariantCulture)], seconds, size, out var line);
        if (line != null) Console.WriteLine(line);
        Environment.Exit(code);
    }

    /// <summary>
    /// Starts the built game on the busiest location with <paramref name="measure"/> (an option that
    /// prints one JSON line and exits) and hands back that line.
    /// </summary>
    internal static int Run(IReadOnlyList<string> measure, double seconds, string size, out string? line)
    {
        line = null;
        var host = FindHost();
        if (host == null)
        {
            Console.Error.WriteLine("Caremont.dll not found under src/Caremont.Desktop/bin/Release; build the solution in Release first.");
            return 2;
        }
        var dataDir = BusiestLocation.NewDataDir("frametime");
        try
        {
            Caremont.Runtime.Diagnostics.Log.SetSinks();
            var last = _Game.Scripts.Gameplay.Layout.GameContent.LoadAndInstall().levels.Count;
            var gameArgs = new List<string>
            {
                host, "--data-dir", dataDir, "--location", last.ToString(CultureInfo.InvariantCulture), "--max-rooms", "--size", size,
            };
            gameArgs.AddRange(measure);
            var headless = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            var start = new ProcessStartInfo(headless ? "xvfb-run" : "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            if (headless)
            {
                var screen = size.Replace('X', 'x');
                foreach (var a in new[] { "-a", "-s", $"-screen 0 {screen}x24", "dotnet" }) start.ArgumentList.Add(a);
            }
            foreach (var a in gameArgs) start.ArgumentList.Add(a);
            start.Environment["ALSOFT_DRIVERS"] = "null";

            using var process = Process.Start(start);
            if (process == null)
            {
                Console.Error.WriteLine("Could not start the game.");
                return 2;
            }
            // Drain stderr (the game's log) so a full pipe never stalls the game.
            var log = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(TimeSpan.FromSeconds(seconds + 120)))
            {
                process.Kill(entireProcessTree: true);
                Console.Error.WriteLine("The game did not finish its measurement in time.");
                return 1;
            }
            line = output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith('{'));
            if (line == null)
            {
                Console.Error.WriteLine("The game printed no figures. Its log:");
                Console.Error.WriteLine(log.Result);
                return 1;
            }
            return process.ExitCode;
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    private static string? FindHost()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Caremont.slnx"))) continue;
            var bin = Path.Combine(dir.FullName, "src", "Caremont.Desktop", "bin", "Release");
            if (!Directory.Exists(bin)) return null;
            return Directory.EnumerateFiles(bin, "Caremont.dll", SearchOption.AllDirectories).FirstOrDefault();
        }
        return null;
    }
}
