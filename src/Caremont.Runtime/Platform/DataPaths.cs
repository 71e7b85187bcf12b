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
    /// Picks the data folder and creates it with its logs folder. Precedence:
    /// <c>--data-dir DIR</c> (or <c>--data-dir=DIR</c>), then <c>CAREMONT_DATA_DIR</c>,
    /// then <c>$XDG_DATA_HOME/Caremont</c>, then <c>~/.local/share/Caremont</c>.
    /// A folder that cannot be created is logged, not thrown: opening the store
    /// then falls back to memory and tells the player.
    /// </summary>
    public static DataPaths Resolve(IReadOnlyList<string> args, Func<string, string?> env)
    {
        var paths = Choose(args, env);
        try
        {
            Directory.CreateDirectory(paths.DataDirectory);
            Directory.CreateDirectory(paths.LogsDirectory);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Could not create the data folder {paths.DataDirectory}");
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

        // The XDG base-directory rules say a relative value is invalid and must be ignored.
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg))
        {
            if (Path.IsPathFullyQualified(xdg)) return new DataPaths(Path.Combine(xdg, AppFolderName), DataPathSource.XdgDataHome);
            Log.Warning($"Ignoring XDG_DATA_HOME={xdg}: it is not an absolute path.");
        }

        var home = env("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home)) home = AppContext.BaseDirectory;
        return new DataPaths(Path.Combine(home, ".local", "share", AppFolderName), DataPathSource.Home);
    }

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
    XdgDataHome,
    Home,
}
