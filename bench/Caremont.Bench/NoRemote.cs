using Caremont.Runtime.Services;

namespace Caremont.Bench;

/// <summary>
/// Benchmarks send nothing beyond this machine, not even a name lookup: every mode calls
/// this first (module initializers run in no promised order), and child processes inherit it.
/// </summary>
internal static class NoRemote
{
    internal static void SwitchOff() => Environment.SetEnvironmentVariable(RemoteAccess.EnvironmentVariable, "1");
}
