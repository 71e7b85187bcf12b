/*
 * Runs a separate writer program through each scenario: once to prepare a starting store, once to
 * completion to learn the change's write count, then once for each write with a kill just before
 * it. Every run after the preparation gets its own copy of the prepared folder, since running the
 * change or opening the store alters the files. Dump turns a store into ordered text, so a state
 * is compared as a plain string. Only the kill runs go in parallel, and they finish before the
 * scenario's template folder is disposed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Caremont.Runtime.Prefs;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Caremont.Tests.Store;

/// <summary>
/// A child process plays one change of progress through the game's own code and is
/// killed right before its N-th store write, for every N the change has; after each
/// kill the store must hold exactly the state before the change or exactly the state after.
/// </summary>
public class ChangeKillTests
{
    /// <summary>
    /// The writer receives these names as they are. The "-swap" ending also matters here: it
    /// permits a non-zero exit from the prepare step.
    /// </summary>
    private static readonly string[] Scenarios = ["move", "unlock-room", "room-level", "checkpoint-level", "upgrade", "task-claim", "first-open", "tour-box-grant", "tour-box-open",
        "credit", "box-open", "store-purchase", "daily-claim", "offline-credit", "investor-gift", "notification-gift", "import-swap", "restore-swap"];

    private readonly ITestOutputHelper _output;

    public ChangeKillTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// The build records the writer's path as assembly metadata; Single throws if the entry is
    /// missing or doubled, before any child is started.
    /// </summary>
    private static string WriterPath =>
        typeof(ChangeKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "StoreWriterPath").Value!;

    [Fact]
    public async Task A_change_killed_before_any_of_its_writes_is_found_entirely_before_or_entirely_after()
    {
        var tried = 0;
        foreach (var scenario in Scenarios)
        {
            using var template = new TempDir();
            var prepared = await RunChild(scenario, template.Path, "prepare");
            // A swap's old store is prepared by a game killed with its last values in the log.
            Assert.True(prepared.ExitCode == 0 || scenario.EndsWith("-swap", StringComparison.Ordinal) && prepared.Stderr.Length == 0,
                $"{scenario}: prepare failed: {prepared.Stderr}");
            // Looked at in a copy: opening the template would fold its log into the file.
            using var look = Copy(template.Path);
            var before = Dump(look.Path);

            using var whole = Copy(template.Path);
            // No change reaches this write number, so the child runs to its end and reports its
            // count.
            var finished = await RunChild(scenario, whole.Path, int.MaxValue.ToString(CultureInfo.InvariantCulture));
            Assert.True(finished.ExitCode == 0, $"{scenario}: the change did not finish: {finished.Stdout} {finished.Stderr}");
            // Cuts the seven characters of "writes " off the line, so "writes 12" gives 12. A
            // missing or repeated line makes Single throw.
            var writes = int.Parse(finished.Stdout.Split('\n').Single(l => l.StartsWith("writes ", StringComparison.Ordinal))[7..], CultureInfo.InvariantCulture);
            var after = Dump(whole.Path);
            // If both states were equal, the before-or-after check would say nothing about a
            // half-done change.
            Assert.NotEqual(before, after);

            // Limits the children running at once to the processor count, with a floor of two.
            using var gate = new SemaphoreSlim(Math.Max(2, Environment.ProcessorCount));
            // The query is lazy: nothing starts until WhenAll walks it, and then the semaphore
            // holds back the surplus. Numbering starts at 1, the kill before the very first write.
            var runs = Enumerable.Range(1, writes).Select(async n =>
            {
                await gate.WaitAsync();
                try
                {
                    using var dir = Copy(template.Path);
                    var run = await RunChild(scenario, dir.Path, n.ToString(CultureInfo.InvariantCulture));
                    // A child that got past its kill point would print its count, so both a
                    // failing exit code and the absence of that line are required. The line is
                    // looked for at the start and after a line break.
                    Assert.True(run.ExitCode != 0 && !run.Stdout.Contains("\nwrites ", StringComparison.Ordinal) && !run.Stdout.StartsWith("writes ", StringComparison.Ordinal),
                        $"{scenario}: expected a kill before write {n}, got exit {run.ExitCode}: {run.Stdout}");
                    var found = Dump(dir.Path);
                    Assert.True(found == before || found == after,
                        $"{scenario}: killed before write {n} of {writes}, the store is neither before nor after the change:\n{found}");
                }
                finally
                {
                    // Released even when an assertion fails; otherwise waiting runs could be stuck
                    // for good and the failure would never be reported.
                    gate.Release();
                }
            });
            await Task.WhenAll(runs);
            _output.WriteLine($"{scenario}: {writes} write points, each killed");
            tried += writes;
        }
        _output.WriteLine($"write points tried: {tried}");
    }

    // Opened the way the game opens it (replaying the log), then every row in key order.
    private static string Dump(string dataDir)
    {
        // This open brings whatever a killed child left in the log into the database, and the
        // store is disposed before the file is read directly.
        var opened = PreferenceStoreFactory.Open(dataDir);
        Assert.Equal(PreferenceStoreOpenStatus.Opened, opened.Status);
        var store = Assert.IsType<SqlitePreferenceStore>(opened.Store);
        Assert.Equal("ok", store.CheckIntegrity());
        store.Dispose();

        // Without pooling the file is really closed on dispose, so no idle handle stays on a
        // folder about to be deleted.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, "prefs.db"), Pooling = false, Mode = SqliteOpenMode.ReadOnly,
        }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        // Including kind and the quoted value keeps the number 1 apart from the text '1', and a
        // null value is written as NULL where plain concatenation would lose the whole row.
        cmd.CommandText = "SELECT key || '=' || kind || ':' || quote(value) FROM prefs ORDER BY key";
        using var r = cmd.ExecuteReader();
        var rows = new System.Text.StringBuilder();
        while (r.Read()) rows.AppendLine(r.GetString(0));
        return rows.ToString();
    }

    /// <summary>
    /// Copies subfolders and the log beside the database as well, since recent values may exist
    /// only there. The caller owns the folder and has to dispose it.
    /// </summary>
    private static TempDir Copy(string from)
    {
        var dir = new TempDir();
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dir.Path, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        return dir;
    }

    private sealed record ChildResult(int ExitCode, string Stdout, string Stderr);

    /// <summary>
    /// The last argument is either "prepare" or the number of the write to die before.
    /// </summary>
    private static async Task<ChildResult> RunChild(string scenario, string dataDir, string killAt)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { WriterPath, "--scenario", scenario, dataDir, killAt }) psi.ArgumentList.Add(a);
        using var child = Process.Start(psi)!;
        // Both pipes are read from the start, because a child that fills an unread pipe would
        // block and never exit.
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await child.WaitForExitAsync(timeout.Token);
        }
        finally
        {
            // On timeout the wait throws, and this kill keeps the stuck child from outliving the
            // test.
            if (!child.HasExited) child.Kill();
        }
        return new ChildResult(child.ExitCode, await stdout, await stderr);
    }
}
