using Caremont.Runtime.Diagnostics;

namespace Caremont.Runtime.Platform;

/// <summary>Where this player's files live: the preference store and the logs.</summary>
public sealed class DataPaths
{
    public const string DataDirOption = "--data-dir";
    public const string DataDirVariable = "CAREMONT_DATA_DIR";
    public const string AppFolderName = "Caremont";
    public const string PreferencesFileName = "prefs.db";
    public const string LogsFolderName = "logs";
    public const string LockFileName = "caremont.lock";
    public const string RestorePointsFolderName = "restore-points";

    public DataPaths(string dataDirectory, DataPathSource source)
    {
        DataDirectory = Path.GetFullPath(dataDirectory);
        Source = source;
    }

    /// <summary>Absolute path of the data folder.</summary>
    public string DataDirectory { get; }

    /// <summary>Which setting chose the folder.</summary>
    public DataPathSource Source { get; }

    public string PreferencesFile => Path.Combine(DataDirectory, PreferencesFileName);
    public string LogsDirectory => Path.Combine(DataDirectory, LogsFolderName);
    public string LockFile => Path.Combine(DataDirectory, LockFileName);
    public string RestorePointsDirectory => Path.Combine(DataDirectory, RestorePointsFolderName);

    /// <summary>
    /// Why the data folder could not be created ("Access to the path … is denied."); null when it
    /// exists. Without it the game cannot keep progress, so it says so and does not start.
    /// </summary>
    public string? CreateError { get; private set; }

    /// <summary>
    /// Picks the data folder and creates it with its logs folder. Precedence:
    /// <c>--data-dir DIR</c> (or <c>--data-dir=DIR</c>), then <c>CAREMONT_DATA_DIR</c>, then the
    /// system's own place (see <see cref="SystemFolder"/>). A folder that cannot be created is
    /// logged and kept in <see cref="CreateError"/>, not thrown; a logs folder that cannot be
    /// created only turns the log file off.
    /// </summary>
    public static DataPaths Resolve(IReadOnlyList<string> args, Func<string, string?> env)
    {
        var paths = Choose(args, env);
        try
        {
            Directory.CreateDirectory(paths.DataDirectory);
        }
        catch (Exception e)
        {
            paths.CreateError = e.Message;
            Log.Error($"Could not create the data folder {paths.DataDirectory}: {e.Message}");
            return paths;
        }
        try
        {
            Directory.CreateDirectory(paths.LogsDirectory);
        }
        catch (Exception e)
        {
            Log.Warning($"Could not create the logs folder {paths.LogsDirectory}: {e.Message}");
        }
        return paths;
    }

    /// <summary>The same choice as <see cref="Resolve"/> without touching the disk.</summary>
    public static DataPaths Choose(IReadOnlyList<string> args, Func<string, string?> env)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(env);

        var fromArgs = FindOption(args);
        if (fromArgs != null) return new DataPaths(fromArgs, DataPathSource.CommandLine);

        var fromVar = env(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(fromVar)) return new DataPaths(fromVar, DataPathSource.EnvironmentVariable);

        var (folder, source) = SystemFolder(CurrentSystem, env);
        return new DataPaths(folder, source);
    }

    /// <summary>The system this process runs on, as far as the data folder cares.</summary>
    public static DataFolderSystem CurrentSystem =>
        OperatingSystem.IsWindows() ? DataFolderSystem.Windows : OperatingSystem.IsMacOS() ? DataFolderSystem.MacOS : DataFolderSystem.Linux;

    /// <summary>
    /// Where <paramref name="system"/> keeps a program's per-user data, by that system's rules and
    /// its path syntax (so each system's rules can be checked on any other):
    /// Linux <c>$XDG_DATA_HOME/Caremont</c>, else <c>~/.local/share/Caremont</c>;
    /// Windows <c>%APPDATA%\Caremont</c>, else <c>%USERPROFILE%\AppData\Roaming\Caremont</c>;
    /// macOS <c>~/Library/Application Support/Caremont</c>.
    /// </summary>
    public static (string Folder, DataPathSource Source) SystemFolder(DataFolderSystem system, Func<string, string?> env)
    {
        ArgumentNullException.ThrowIfNull(env);
        switch (system)
        {
            case DataFolderSystem.Windows:
                var appData = env("APPDATA");
                if (!string.IsNullOrWhiteSpace(appData))
                {
                    if (IsWindowsRooted(appData)) return (WindowsJoin(appData, AppFolderName), DataPathSource.AppData);
                    Log.Warning($"Ignoring APPDATA={appData}: it is not an absolute path.");
                }
                var profile = env("USERPROFILE");
                if (!string.IsNullOrWhiteSpace(profile) && IsWindowsRooted(profile))
                    return (WindowsJoin(profile, "AppData", "Roaming", AppFolderName), DataPathSource.AppData);
                return (Path.Combine(Fallback(Environment.SpecialFolder.ApplicationData), AppFolderName), DataPathSource.AppData);

            case DataFolderSystem.MacOS:
                return (Path.Combine(UnixHome(env), "Library", "Application Support", AppFolderName), DataPathSource.ApplicationSupport);

            default:
                // The XDG base-directory rules say a relative value is invalid and must be ignored.
                var xdg = env("XDG_DATA_HOME");
                if (!string.IsNullOrWhiteSpace(xdg))
                {
                    if (xdg.StartsWith('/')) return (Path.Combine(xdg, AppFolderName), DataPathSource.XdgDataHome);
                    Log.Warning($"Ignoring XDG_DATA_HOME={xdg}: it is not an absolute path.");
                }
                return (Path.Combine(UnixHome(env), ".local", "share", AppFolderName), DataPathSource.Home);
        }
    }

    private static string UnixHome(Func<string, string?> env)
    {
        var home = env("HOME");
        return string.IsNullOrWhiteSpace(home) ? Fallback(Environment.SpecialFolder.UserProfile) : home;
    }

    private static string Fallback(Environment.SpecialFolder folder)
    {
        var path = Environment.GetFolderPath(folder);
        return string.IsNullOrWhiteSpace(path) ? AppContext.BaseDirectory : path;
    }

    // C:\… or \\server\share\…; a path relative to a drive's current folder (C:foo) is not.
    private static bool IsWindowsRooted(string path) =>
        path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/'
        || path.StartsWith(@"\\", StringComparison.Ordinal);

    private static string WindowsJoin(string root, params string[] parts) =>
        root.TrimEnd('\\', '/') + "\\" + string.Join('\\', parts);

    // The last occurrence wins, as with most command-line tools.
    private static string? FindOption(IReadOnlyList<string> args)
    {
        string? found = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == DataDirOption)
            {
                if (i + 1 < args.Count && !string.IsNullOrWhiteSpace(args[i + 1]))
                {
                    found = args[++i];
                }
                else
                {
                    Log.Warning($"{DataDirOption} needs a folder after it; ignoring it.");
                }
            }
            else if (a.StartsWith(DataDirOption + "=", StringComparison.Ordinal))
            {
                var value = a[(DataDirOption.Length + 1)..];
                if (string.IsNullOrWhiteSpace(value)) Log.Warning($"{DataDirOption}= is empty; ignoring it.");
                else found = value;
            }
        }
        return found;
    }
}

public enum DataPathSource
{
    CommandLine,
    EnvironmentVariable,
    /// <summary>Linux: <c>$XDG_DATA_HOME</c>.</summary>
    XdgDataHome,
    /// <summary>Linux: <c>~/.local/share</c>.</summary>
    Home,
    /// <summary>Windows: the roaming application data folder.</summary>
    AppData,
    /// <summary>macOS: <c>~/Library/Application Support</c>.</summary>
    ApplicationSupport,
}

/// <summary>The systems whose rules place the data folder.</summary>
public enum DataFolderSystem
{
    Linux,
    Windows,
    MacOS,
}
