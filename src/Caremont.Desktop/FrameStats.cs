using System.Globalization;

namespace Caremont.Desktop;

/// <summary>Work time of recent frames in a fixed ring, summarised into the log at exit.</summary>
internal sealed class FrameStats
{
    private readonly double[] _ms = new double[1200];
    private readonly long[] _bytes = new long[1200];
    private long _count;

    public void Add(double milliseconds, long allocatedBytes)
    {
        var i = _count++ % _ms.Length;
        _ms[i] = milliseconds;
        _bytes[i] = allocatedBytes;
    }

    public string Summary()
    {
        var n = (int)Math.Min(_count, _ms.Length);
        if (n == 0) return "no frames drawn";
        var sorted = _ms.AsSpan(0, n).ToArray();
        Array.Sort(sorted);
        var mean = sorted.Average();
        var bytes = 0.0;
        for (var i = 0; i < n; i++) bytes += _bytes[i];
        bytes /= n;
        double P(double q) => sorted[Math.Min(n - 1, (int)(q * n))];
        return string.Create(CultureInfo.InvariantCulture,
            $"{_count} frames; last {n}: mean {mean:0.00} ms, p50 {P(0.5):0.00} ms, p99 {P(0.99):0.00} ms, max {sorted[^1]:0.00} ms, {bytes:0} bytes allocated per frame");
    }
}
