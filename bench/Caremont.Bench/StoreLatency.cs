using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Caremont.Runtime.Prefs;

namespace Caremont.Bench;

/// <summary>
/// Per-write latency percentiles of the on-disk store, which BenchmarkDotNet's
/// averages hide (WAL checkpoints show up as rare spikes).
/// Run: dotnet run -c Release --project bench/Caremont.Bench -- --store-latency [WRITES]
/// </summary>
public static class StoreLatency
{
    // The switcher in Program.cs knows nothing of this mode, so take it before Main runs.
    [ModuleInitializer]
    internal static void RunIfAsked()
    {
        var args = Environment.GetCommandLineArgs();
        var at = Array.IndexOf(args, "--store-latency");
        if (at < 0) return;
        var writes = at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 10_000;
        Console.WriteLine(Run(writes));
        Environment.Exit(0);
    }

    public static string Run(int writes)
    {
        var dir = Path.Combine(Path.GetTempPath(), "caremont-storelatency-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var store = SqlitePreferenceStore.Open(Path.Combine(dir, "prefs.db"));
            for (var i = 0; i < 1000; i++) store.SetInt("warm", i); // JIT and page cache

            var ints = new double[writes];
            var strings = new double[writes];
            var ticksToUs = 1_000_000.0 / Stopwatch.Frequency;
            for (var i = 0; i < writes; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                store.SetInt("key" + (i % 200).ToString(CultureInfo.InvariantCulture), i);
                var t1 = Stopwatch.GetTimestamp();
                store.SetString("text" + (i % 200).ToString(CultureInfo.InvariantCulture), i.ToString(CultureInfo.InvariantCulture));
                var t2 = Stopwatch.GetTimestamp();
                ints[i] = (t1 - t0) * ticksToUs;
                strings[i] = (t2 - t1) * ticksToUs;
            }
            return Describe("SetInt", ints) + Environment.NewLine + Describe("SetString", strings);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string Describe(string name, double[] us)
    {
        Array.Sort(us);
        double P(double q) => us[Math.Min(us.Length - 1, (int)(q * us.Length))];
        return string.Create(CultureInfo.InvariantCulture,
            $"{name}: {us.Length} writes, mean {us.Average():F1} us, p50 {P(0.50):F1} us, p99 {P(0.99):F1} us, max {us[^1]:F1} us");
    }
}
