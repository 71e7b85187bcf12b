using System.Runtime.CompilerServices;

namespace Caremont.Tests;

internal static class ThreadPoolHeadroom
{
    /// <summary>
    /// Test classes run side by side and many of them wait on purpose (a child process, a frame
    /// loop pumping until an answer comes); a pool that grows a thread or two a second would
    /// leave a request's continuation queued behind them until its timeout fires.
    /// </summary>
    [ModuleInitializer]
    internal static void Widen()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
