/*
 * Runs five rounds, each with a new folder and a new child process. RunAndKill starts the child,
 * reads its "ack n" lines and kills it after a randomly chosen number of them, returning the last
 * one read. The test then opens the folder through the factory and checks the entries from 0 up to
 * that number. The seed is printed so that a failing choice of kill points can be used again.
 */
using System.Diagnostics;
using System.Reflection;
using Caremont.Runtime.Prefs;
using Caremont.StoreWriter;
using Xunit.Abstractions;

namespace Caremont.Tests.Store;

/// <summary>
/// A child process writes and acknowledges entries until it is killed with
/// SIGKILL; every acknowledged entry must be in the file afterwards.
/// </summary>
public class StoreKillTests
{
    private readonly ITestOutputHelper _output;

    public StoreKillTests(ITestOutputHelper output) => _output = output;

    private static string WriterPath =>
        typeof(StoreKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "StoreWriterPath").Value!;

    [Fact]
    public async Task Every_acknowledged_write_survives_a_kill()
    {
        Assert.True(File.Exists(WriterPath), $"child program not built at {WriterPath}");
        var seed = Environment.TickCount;
        _output.WriteLine($"seed {seed}");
        var rng = new Random(seed);

        for (var round = 0; round < 5; round++)
        {
            using var dir = new TempDir();
            var killAfter = rng.Next(300, 1500);
            var lastAck = await RunAndKill(dir.Path, killAfter);
            _output.WriteLine($"round {round}: killed after ack {killAfter}, last ack read {lastAck}");
            // Acks count from 0, so a kill after 300 of them needs at least ack 299; more may have
            // been in the pipe.
            Assert.True(lastAck >= killAfter - 1);

            var opened = PreferenceStoreFactory.Open(dir.Path);
            using var store = Assert.IsType<SqlitePreferenceStore>(opened.Store);
            Assert.Equal(PreferenceStoreOpenStatus.Opened, opened.Status);
            Assert.Equal("ok", store.CheckIntegrity());
            // Stops at lastAck: an entry beyond it may have been written without its ack getting
            // out, so nothing is claimed about it.
            for (var i = 0; i <= lastAck; i++)
            {
                var problem = StoreWriterValues.Check(store, i);
                Assert.True(problem == null, $"round {round} (seed {seed}): {problem}");
            }
        }
    }

    private static async Task<int> RunAndKill(string dataDir, int killAfter)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(WriterPath);
        psi.ArgumentList.Add(dataDir);

        using var child = Process.Start(psi)!;
        // Read alongside stdout, since a child that fills an undrained error pipe would block.
        var stderr = child.StandardError.ReadToEndAsync();
        // Bounds the reads and the wait together. On expiry they throw, and the finally block
        // kills the child.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var last = -1;
        try
        {
            while (await child.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                last = ParseAck(line);
                // last + 1 is the number of acks so far. A child that has already ended is not
                // killed; the loop then runs on until its output ends.
                if (last + 1 >= killAfter && !child.HasExited)
                {
                    child.Kill(); // SIGKILL: no finalisers, no flush, no close
                    break;
                }
            }
            await child.WaitForExitAsync(timeout.Token);
            // Acks already in the pipe were printed after their set returned: they count.
            while (await child.StandardOutput.ReadLineAsync(timeout.Token) is { } line) last = ParseAck(line);
        }
        finally
        {
            if (!child.HasExited) child.Kill();
        }
        Assert.True(last + 1 >= killAfter, $"child stopped early at ack {last}: {await stderr}");
        return last;
    }

    private static int ParseAck(string line)
    {
        Assert.StartsWith("ack ", line);
        // Skips the four characters of "ack ", so "ack 299" gives 299.
        return int.Parse(line.AsSpan(4), provider: System.Globalization.CultureInfo.InvariantCulture);
    }
}
