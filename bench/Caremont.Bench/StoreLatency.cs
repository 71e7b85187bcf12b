/*
 * Times single SetInt and SetString calls on a store in a new temporary folder and prints the
 * spread as one JSON line. RunIfAsked is a module initializer, so it reads the command line before
 * Main and, when its flag is there, does the run and ends the process itself. Run fills one array
 * of samples for each kind of write, and Json passes each array to Describe, which sorts it and
 * writes its figures.
 */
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
        // Stands before the flag test, so it takes effect in every start of this assembly, not
        // only in the latency mode.
        NoRemote.SwitchOff();
        var args = Environment.GetCommandLineArgs();
        var at = Array.IndexOf(args, "--store-latency");
        if (at < 0) return;
        // A missing or unreadable count gives 10,000 writes; "--store-latency 500" gives 500.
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
            // Disposed on leaving the try block, before the finally deletes the folder that holds
            // the database file.
            using var store = SqlitePreferenceStore.Open(Path.Combine(dir, "prefs.db"));
            for (var i = 0; i < 1000; i++) store.SetInt("warm", i); // JIT and page cache

            var ints = new double[writes];
            var strings = new double[writes];
            var ticksToUs = 1_000_000.0 / Stopwatch.Frequency;
            for (var i = 0; i < writes; i++)
            {
                // t1 ends the first span and starts the second. Building the key and value strings
                // is inside the timed spans. The keys repeat after 200 writes but the value is new
                // each time: key5 gets 5, then 205.
                var t0 = Stopwatch.GetTimestamp();
                store.SetInt("key" + (i % 200).ToString(CultureInfo.InvariantCulture), i);
                var t1 = Stopwatch.GetTimestamp();
                store.SetString("text" + (i % 200).ToString(CultureInfo.InvariantCulture), i.ToString(CultureInfo.InvariantCulture));
                var t2 = Stopwatch.GetTimestamp();
                ints[i] = (t1 - t0) * ticksToUs;
                strings[i] = (t2 - t1) * ticksToUs;
            }
            return Json(ints, strings);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string Json(double[] ints, double[] strings)
    {
        using var buffer = new MemoryStream();
        using (var json = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("bench", "store-latency");
            json.WriteNumber("writes", ints.Length);
            Describe(json, "setInt", ints);
            Describe(json, "setString", strings);
            json.WriteEndObject();
        }
        // Read only after the inner using has disposed the writer, which flushes the last JSON
        // into the buffer.
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Needs at least one sample, since Average throws on an empty array. It sorts the caller's
    /// array in place.
    /// </summary>
    private static void Describe(System.Text.Json.Utf8JsonWriter json, string name, double[] us)
    {
        var mean = us.Average();
        Array.Sort(us);
        // With 10,000 sorted samples, P(0.50) reads index 5000 and P(0.99) index 9900.
        double P(double q) => us[Math.Min(us.Length - 1, (int)(q * us.Length))];
        json.WriteNumber(name + "MeanMicroseconds", Math.Round(mean, 1));
        json.WriteNumber(name + "P50Microseconds", Math.Round(P(0.50), 1));
        json.WriteNumber(name + "P99Microseconds", Math.Round(P(0.99), 1));
        json.WriteNumber(name + "MaxMicroseconds", Math.Round(us[^1], 1));
    }
}
