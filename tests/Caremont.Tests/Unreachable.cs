using System.Diagnostics;

namespace Caremont.Tests;

internal static class Unreachable
{
    /// <summary>
    /// True once none of <paramref name="refs"/> is reachable. Work still in flight when its owner
    /// closed (a failed request's continuation queued behind other tests' work) may hold an object
    /// for a moment; a real leak holds it for good, so a few seconds tell the two apart.
    /// </summary>
    public static bool Eventually(params WeakReference[] refs)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            if (refs.All(r => !r.IsAlive)) return true;
            if (watch.Elapsed > TimeSpan.FromSeconds(5)) return false;
            Thread.Sleep(20);
        }
    }
}
