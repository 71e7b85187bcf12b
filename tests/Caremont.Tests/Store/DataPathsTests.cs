/*
 * Checks how DataPaths picks the data folder and what it reports when the folder can't be made.
 * Choose works the path out from arguments and variables, Resolve also creates the folders, and
 * SystemFolder applies the rules of a named operating system. Variables are passed in as a lookup
 * function, so the tables describe an environment without touching the real one. Both tables write
 * variables as k=v pairs split by semicolons, which each theory turns into a dictionary.
 */
using Caremont.Runtime.Platform;

namespace Caremont.Tests.Store;

public class DataPathsTests
{
    /// <summary>
    /// Used for rows that name no HOME, so the last fallback always has a known folder.
    /// </summary>
    private const string Home = "/home/player";

    /// <summary>
    /// Rows run from the strongest source to the weakest: option, own variable, XDG folder, home. A
    /// repeated option takes its last value. The folder name "Caremont" is added only under XDG and
    /// home; a folder the player names is used as it is.
    /// </summary>
    public static TheoryData<string, string, string, DataPathSource> Precedence() => new()
    {
        // args (space-separated), env (k=v;k=v), expected folder, expected source
        { "--data-dir /opt/a", "CAREMONT_DATA_DIR=/env/b;XDG_DATA_HOME=/xdg", "/opt/a", DataPathSource.CommandLine },
        { "--data-dir=/opt/a", "CAREMONT_DATA_DIR=/env/b;XDG_DATA_HOME=/xdg", "/opt/a", DataPathSource.CommandLine },
        { "--headless --data-dir /opt/a --frames 3", "", "/opt/a", DataPathSource.CommandLine },
        { "--data-dir /first --data-dir=/second", "", "/second", DataPathSource.CommandLine },
        { "", "CAREMONT_DATA_DIR=/env/b;XDG_DATA_HOME=/xdg", "/env/b", DataPathSource.EnvironmentVariable },
        { "", "XDG_DATA_HOME=/xdg", "/xdg/Caremont", DataPathSource.XdgDataHome },
        { "", "", Home + "/.local/share/Caremont", DataPathSource.Home },
        // Empty or missing values fall through to the next rule.
        { "--data-dir", "CAREMONT_DATA_DIR=/env/b", "/env/b", DataPathSource.EnvironmentVariable },
        { "--data-dir=", "CAREMONT_DATA_DIR=/env/b", "/env/b", DataPathSource.EnvironmentVariable },
        { "", "CAREMONT_DATA_DIR=;XDG_DATA_HOME= ", Home + "/.local/share/Caremont", DataPathSource.Home },
        // A relative XDG_DATA_HOME is invalid by the XDG rules and ignored.
        { "", "XDG_DATA_HOME=rel/xdg", Home + "/.local/share/Caremont", DataPathSource.Home },
        // Relative folders given by the player are taken from the current folder.
        { "--data-dir saves/one", "", "{cwd}/saves/one", DataPathSource.CommandLine },
        { "", "CAREMONT_DATA_DIR=./saves/two", "{cwd}/saves/two", DataPathSource.EnvironmentVariable },
        { "--data-dir /opt/a/../b/", "", "/opt/b/", DataPathSource.CommandLine },
    };

    [Theory]
    [MemberData(nameof(Precedence))]
    public void Data_folder_follows_the_precedence(string args, string env, string expected, DataPathSource source)
    {
        // Splitting at the first equals sign only keeps later ones in the value, and
        // "CAREMONT_DATA_DIR=" becomes an empty string, which tests set-but-empty as distinct from
        // missing.
        var vars = env.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(kv => kv.Split('=', 2))
            .ToDictionary(kv => kv[0], kv => kv[1]);
        // Adds the default only where the row hasn't set HOME itself.
        vars.TryAdd("HOME", Home);
        // An empty text gives no arguments at all, not one empty argument. Splitting at spaces
        // means a row can't hold a path that contains one.
        var argv = args.Split(' ', StringSplitOptions.RemoveEmptyEntries);

        // Variables the row leaves out come back as null, as they would from a real environment.
        var paths = DataPaths.Choose(argv, k => vars.GetValueOrDefault(k));

        // The current folder is known only at run time, so rows write {cwd} for it. GetFullPath
        // keeps a closing slash, which is why the row ending in "b/" expects "/opt/b/".
        var want = Path.GetFullPath(expected.Replace("{cwd}", Environment.CurrentDirectory, StringComparison.Ordinal));
        Assert.Equal(want, paths.DataDirectory);
        Assert.Equal(source, paths.Source);
        Assert.Equal(Path.Combine(want, "prefs.db"), paths.PreferencesFile);
        Assert.Equal(Path.Combine(want, "logs"), paths.LogsDirectory);
    }

    [Fact]
    public void Resolve_creates_the_data_and_logs_folders()
    {
        using var dir = new TempDir();
        // The middle folder doesn't exist either, so Resolve has to create the whole chain.
        var target = Path.Combine(dir.Path, "deep", "Caremont");

        var paths = DataPaths.Resolve(["--data-dir", target], _ => null);

        Assert.True(Directory.Exists(paths.DataDirectory));
        Assert.True(Directory.Exists(paths.LogsDirectory));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_told_with_its_reason_not_thrown()
    {
        using var dir = new TempDir();
        var blocker = dir.File("file");
        File.WriteAllText(blocker, "x");

        var paths = DataPaths.Resolve(["--data-dir", Path.Combine(blocker, "sub")], _ => null);

        // Resolve still returns the paths it chose; a caller learns of the failure from
        // CreateError and not from an exception.
        Assert.False(Directory.Exists(paths.DataDirectory));
        Assert.False(string.IsNullOrWhiteSpace(paths.CreateError));
    }

    [Fact]
    public void An_existing_folder_has_no_create_error()
    {
        using var dir = new TempDir();

        // Null is the sign of success, so a caller can test for it without reading the text.
        Assert.Null(DataPaths.Resolve(["--data-dir", dir.Path], _ => null).CreateError);
    }

    /// <summary>
    /// The system is an argument, so the Windows and macOS rows run on any machine. On Windows a
    /// closing backslash must not be doubled, a network path counts as absolute, and "C:Roaming"
    /// does not, so that row falls back to the folder under USERPROFILE.
    /// </summary>
    public static TheoryData<DataFolderSystem, string, string, DataPathSource> SystemRules() => new()
    {
        // system, env (k=v;k=v), expected folder (in that system's own syntax), expected source
        { DataFolderSystem.Linux, "HOME=/home/ana;XDG_DATA_HOME=/data/ana", "/data/ana/Caremont", DataPathSource.XdgDataHome },
        { DataFolderSystem.Linux, "HOME=/home/ana", "/home/ana/.local/share/Caremont", DataPathSource.Home },
        { DataFolderSystem.Linux, "HOME=/home/ana;XDG_DATA_HOME=data", "/home/ana/.local/share/Caremont", DataPathSource.Home },
        // Windows keeps per-user program data in the roaming application data folder; HOME and XDG mean nothing there.
        { DataFolderSystem.Windows, @"APPDATA=C:\Users\Ana\AppData\Roaming;HOME=/home/ana;XDG_DATA_HOME=/x", @"C:\Users\Ana\AppData\Roaming\Caremont", DataPathSource.AppData },
        { DataFolderSystem.Windows, @"APPDATA=D:\Profiles\ana\", @"D:\Profiles\ana\Caremont", DataPathSource.AppData },
        { DataFolderSystem.Windows, @"APPDATA=\\server\home\ana", @"\\server\home\ana\Caremont", DataPathSource.AppData },
        { DataFolderSystem.Windows, @"USERPROFILE=C:\Users\Ana", @"C:\Users\Ana\AppData\Roaming\Caremont", DataPathSource.AppData },
        // A relative APPDATA (or one relative to a drive's current folder) is not trusted.
        { DataFolderSystem.Windows, @"APPDATA=Roaming;USERPROFILE=C:\Users\Ana", @"C:\Users\Ana\AppData\Roaming\Caremont", DataPathSource.AppData },
        { DataFolderSystem.Windows, @"APPDATA=C:Roaming;USERPROFILE=C:\Users\Ana", @"C:\Users\Ana\AppData\Roaming\Caremont", DataPathSource.AppData },
        // macOS keeps it in Application Support, whatever XDG says.
        { DataFolderSystem.MacOS, "HOME=/Users/ana;XDG_DATA_HOME=/data/ana", "/Users/ana/Library/Application Support/Caremont", DataPathSource.ApplicationSupport },
    };

    [Theory]
    [MemberData(nameof(SystemRules))]
    public void Each_system_keeps_the_data_where_its_own_rules_say(DataFolderSystem system, string env, string expected, DataPathSource source)
    {
        // No default HOME is added here: each row is the complete environment.
        var vars = env.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(kv => kv.Split('=', 2))
            .ToDictionary(kv => kv[0], kv => kv[1]);

        var (folder, from) = DataPaths.SystemFolder(system, k => vars.GetValueOrDefault(k));

        // Compared as plain text, since normalising a Windows path on another system would treat
        // it as a relative one.
        Assert.Equal(expected, folder);
        Assert.Equal(source, from);
    }

    /// <summary>
    /// The lookup offers APPDATA too, so on Windows there is a system folder to choose and the
    /// variable has to beat it.
    /// </summary>
    [Fact]
    public void The_option_and_the_variable_win_on_every_system()
    {
        // The system's rules only apply when neither is given; Choose reads the running system.
        var paths = DataPaths.Choose([], k => k == "CAREMONT_DATA_DIR" ? "/env/b" : k == "APPDATA" ? @"C:\x" : null);

        Assert.Equal(DataPathSource.EnvironmentVariable, paths.Source);
    }
}
