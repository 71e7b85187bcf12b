namespace Caremont.Tests;

internal static class SteadyState
{
    /// <summary>
    /// Bytes the calling thread allocates running <paramref name="round"/>: the least of a few
    /// rounds. A cost paid once per process (a method compiled or a runtime cache filled while
    /// other tests run beside this one) lands in one round; what the code allocates on every call
    /// lands in all of them.
    /// </summary>
    public static long Allocated(Action round, int rounds = 3)
    {
        var least = long.MaxValue;
        for (var r = 0; r < rounds && least > 0; r++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            round();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
