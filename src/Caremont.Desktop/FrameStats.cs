/*
 * Add stores each frame's work time and allocated bytes in two parallel arrays used as a ring,
 * overwriting the oldest frame once they are full. Summary and Json both get their numbers from
 * Figures, which copies and sorts the times on every call, so they suit the end of a run better
 * than the frame loop.
 */
using System.Globalization;
using System.Text.Json;

namespace Caremont.Desktop;

/// <summary>Work time of recent frames in a fixed ring, summarised into the log at exit.</summary>
internal sealed class FrameStats
{
    private readonly double[] _ms;
    private readonly long[] _bytes;
    /// <summary>
    /// Counts frames since the last Reset and so can exceed the ring's size; its remainder by the
    /// size is the next slot to write.
    /// </summary>
    private long _count;

    public FrameStats(int capacity = 1200)
    {
        // At least one slot, since Add takes a remainder by this length.
        _ms = new double[Math.Max(1, capacity)];
        _bytes = new long[_ms.Length];
    }

    public long Count => _count;

    public void Add(double milliseconds, long allocatedBytes)
    {
        var i = _count++ % _ms.Length;
        _ms[i] = milliseconds;
        _bytes[i] = allocatedBytes;
    }

    /// <summary>Forgets the frames so far (the start-up ones, before a steady-state measurement).</summary>
    public void Reset() => _count = 0;

    private (int N, double[] Sorted, double Mean, double Bytes) Figures()
    {
        // Slots from n on are unused or left from before a Reset, so they stay out of the figures.
        var n = (int)Math.Min(_count, _ms.Length);
        var sorted = _ms.AsSpan(0, n).ToArray();
        Array.Sort(sorted);
        double sum = 0, bytes = 0;
        for (var i = 0; i < n; i++) { sum += sorted[i]; bytes += _bytes[i]; }
        return (n, sorted, n == 0 ? 0 : sum / n, n == 0 ? 0 : bytes / n);
    }

    /// <summary>
    /// With four samples, q 0.5 gives index 2 and q 0.99 gives (int)3.96 = 3, the largest; the Min
    /// keeps q = 1 inside the array.
    /// </summary>
    private static double P(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    public string Summary()
    {
        var (n, sorted, mean, bytes) = Figures();
        if (n == 0) return "no frames drawn";
        return string.Create(CultureInfo.InvariantCulture,
            $"{_count} frames; last {n}: mean {mean:0.00} ms, p50 {P(sorted, 0.5):0.00} ms, p99 {P(sorted, 0.99):0.00} ms, max {sorted[^1]:0.00} ms, {bytes:0} bytes allocated per frame");
    }

    /// <summary>The same figures as one JSON line, for scripts.</summary>
    public string Json(double seconds, int width, int height, string adapter, string? location, Action<Utf8JsonWriter>? extra = null)
    {
        var (n, sorted, mean, bytes) = Figures();
        using var buffer = new MemoryStream();
        // Disposing the writer flushes it, so this block must end before the buffer is read.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("bench", "frame-time");
            json.WriteNumber("frames", n);
            json.WriteNumber("seconds", Math.Round(seconds, 3));
            json.WriteNumber("width", width);
            json.WriteNumber("height", height);
            if (location != null) json.WriteString("location", location);
            json.WriteString("adapter", adapter);
            json.WriteNumber("meanMs", Math.Round(mean, 3));
            json.WriteNumber("p50Ms", Math.Round(P(sorted, 0.5), 3));
            json.WriteNumber("p99Ms", Math.Round(P(sorted, 0.99), 3));
            json.WriteNumber("maxMs", n == 0 ? 0 : Math.Round(sorted[^1], 3));
            json.WriteNumber("bytesPerFrame", Math.Round(bytes, 1));
            // Runs inside the open object, so the callback must write whole name and value pairs.
            extra?.Invoke(json);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
