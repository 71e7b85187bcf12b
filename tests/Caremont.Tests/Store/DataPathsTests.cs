/*
 * Checks which folder is chosen for the game's data and that it is created. Choose is tested as a
 * table of arguments and variables, with the environment passed in as a lookup function so the
 * machine's own variables don't matter. Resolve is tested on temporary folders, since it also
 * creates the data and logs directories.
 */
using Caremont.Runtime.Platform;

namespace Caremont.Tests.Store;

public class DataPathsTests
{
    private const string Home = "/home/player";

    /// <summary>
    /// The order of the rules is command line, CAREMONT_DATA_DIR, XDG_DATA_HOME, then HOME. When
    /// --data-dir is given twice the last one wins, whichever spelling it uses, and other switches
    /// are passed over. Only the XDG and HOME rules append a Caremont folder. Arguments are split
    /// on spaces, so a path in this table can't contain one.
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
        var vars = env.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(kv => kv.Split('=', 2))
            .ToDictionary(kv => kv[0], kv => kv[1]);
        vars.TryAdd("HOME", Home);
        var argv = args.Split(' ', StringSplitOptions.RemoveEmptyEntries);

        var paths = DataPaths.Choose(argv, k => vars.GetValueOrDefault(k));

        // GetFullPath resolves ".." but keeps a trailing slash, so "/opt/a/../b/" has to come out
        // as "/opt/b/" with its slash.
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
        // Neither "deep" nor the folder below it exists yet, so missing parents must be created
        // too.
        var target = Path.Combine(dir.Path, "deep", "Caremont");

        var paths = DataPaths.Resolve(["--data-dir", target], _ => null);

        Assert.True(Directory.Exists(paths.DataDirectory));
        Assert.True(Directory.Exists(paths.LogsDirectory));
    }

    [Fact]
    public void Resolve_does_not_throw_when_the_folder_cannot_be_made()
    {
        using var dir = new TempDir();
        // A file in the place of the parent folder makes creation fail; the chosen path must still
        // be returned.
        var blocker = dir.File("file");
        File.WriteAllText(blocker, "x");

        var paths = DataPaths.Resolve(["--data-dir", Path.Combine(blocker, "sub")], _ => null);

        Assert.False(Directory.Exists(paths.DataDirectory));
    }
}
