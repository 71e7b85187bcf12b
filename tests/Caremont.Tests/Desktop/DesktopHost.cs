using System.Diagnostics;
using System.Text;

namespace Caremont.Tests.Desktop;

/// <summary>Finds (building it if needed) and runs the real desktop executable.</summary>
internal static class DesktopHost
{
    /// <summary>
    /// Test classes can run in parallel; holding this through check and build keeps two of them
    /// from building into the same folder.
    /// </summary>
    private static readonly object BuildGate = new();

    public static string RepoRoot
    {
        get
        {
            // Climbs from the test's output folder until the solution file appears; running past
            // the drive root leaves null and throws.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Caremont.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("Caremont.slnx not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The configuration this test assembly was built in (bin/CONFIG/net10.0).</summary>
    private static string Configuration => new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent?.Name ?? "Debug";

    public static string ExecutablePath()
    {
        var project = Path.Combine(RepoRoot, "src", "Caremont.Desktop");
        var dll = Path.Combine(project, "bin", Configuration, "net10.0", "Caremont.dll");
        lock (BuildGate)
        {
            // An existing DLL is used as it is, so a build happens only when none is there for
            // this configuration.
            if (File.Exists(dll)) return dll;
            var build = Run("dotnet", ["build", project, "-c", Configuration, "--nologo", "-v", "q"], TimeSpan.FromMinutes(5), wrapInXvfb: false);
            Assert.True(build.ExitCode == 0, "Building the desktop host failed:\n" + build.Output);
            Assert.True(File.Exists(dll), "Built, but no executable at " + dll);
        }
        return dll;
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool HasXvfbRun => FindOnPath("xvfb-run") is not null;

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // An empty PATH entry would combine to a bare file name and so search the current
            // directory.
            if (dir.Length == 0) continue;
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr, bool TimedOut, TimeSpan Elapsed)
    {
        public string Output => $"exit {ExitCode}{(TimedOut ? " (timed out)" : "")}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
    }

    /// <summary>
    /// Runs a shell script in a mount namespace of its own, where it may mount a small file system
    /// (a full disk, a read-only folder); the mounts vanish with it.
    /// </summary>
    public static Result RunWithPrivateMounts(string script, TimeSpan timeout) =>
        Run("unshare", ["-rm", "sh", "-c", script], timeout, wrapInXvfb: false);

    private static readonly Lazy<bool> PrivateMounts = new(() =>
    {
        try { return Run("unshare", ["-rm", "sh", "-c", "mount -t tmpfs tmpfs /mnt"], TimeSpan.FromSeconds(20), wrapInXvfb: false).ExitCode == 0; }
        catch (System.ComponentModel.Win32Exception) { return false; }
    });

    public static bool HasPrivateMounts => OperatingSystem.IsLinux() && PrivateMounts.Value;

    /// <summary>Runs a copy of the executable (<paramref name="dll"/>), as <see cref="RunGame"/> runs the built one.</summary>
    public static Result RunCopy(string dll, IReadOnlyList<string> args, TimeSpan timeout, bool needsWindow) =>
        Run("dotnet", [dll, .. args], timeout, wrapInXvfb: needsWindow && !HasDisplay);

    public static Result RunGame(IReadOnlyList<string> args, TimeSpan timeout, bool needsWindow)
    {
        var dll = ExecutablePath();
        return Run("dotnet", [dll, .. args], timeout, wrapInXvfb: needsWindow && !HasDisplay);
    }

    private static Result Run(string file, IReadOnlyList<string> args, TimeSpan timeout, bool wrapInXvfb)
    {
        var psi = new ProcessStartInfo
        {
            FileName = wrapInXvfb ? "xvfb-run" : file,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (wrapInXvfb)
        {
            // xvfb-run becomes the program and the real one its argument. "-a" picks a free
            // display number, and the screen matches the 1280x720 that the window test expects.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", file }) psi.ArgumentList.Add(a);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A machine without a sound card must not make the run noisy or slow.
        psi.Environment["ALSOFT_DRIVERS"] = Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") ?? "null";

        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var process = new Process { StartInfo = psi };
        // Both streams are read by callbacks on other threads, since a child blocks once an unread
        // pipe fills up. Null data marks the end of a stream.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        var clock = Stopwatch.StartNew();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var exited = process.WaitForExit((int)timeout.TotalMilliseconds);
        if (!exited)
        {
            // The whole tree is killed because the game may be a grandchild, below xvfb-run, and
            // would outlive its parent.
            try { process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { /* it ended meanwhile */ }
            process.WaitForExit(5000);
        }
        else process.WaitForExit(); // drains the output readers
        clock.Stop();
        // After a timeout the readers may still be appending, hence the locks; the exit code is
        // then reported as -1.
        lock (stdout) lock (stderr)
            return new Result(exited ? process.ExitCode : -1, stdout.ToString(), stderr.ToString(), !exited, clock.Elapsed);
    }
}

/// <summary>A fact that needs a screen: an X display, or xvfb-run to make one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        // Setting Skip makes xunit report the test as skipped with this reason instead of failing
        // it.
        if (!OperatingSystem.IsLinux()) Skip = "The window smoke test runs on Linux (X11 or Xvfb).";
        else if (!DesktopHost.HasDisplay && !DesktopHost.HasXvfbRun) Skip = "No DISPLAY and no xvfb-run: install xvfb (see .ci/run) to run the window smoke test.";
    }
}

/// <summary>A fact that mounts a small file system of its own (user and mount namespaces, as unshare -rm gives).</summary>
public sealed class PrivateMountFactAttribute : FactAttribute
{
    public PrivateMountFactAttribute()
    {
        if (!DesktopHost.HasPrivateMounts) Skip = "unshare -rm cannot mount a file system here: the full-disk and read-only runs need user and mount namespaces.";
    }
}
