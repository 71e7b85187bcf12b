using System.Runtime.CompilerServices;
using Caremont.Runtime.Services;

namespace Caremont.Tests;

internal static class NoRemote
{
    /// <summary>
    /// Nothing in the tests may leave this machine, not even a name lookup: every client
    /// refuses remote hosts, and the child processes the tests start inherit the switch.
    /// </summary>
    [ModuleInitializer]
    internal static void SwitchOff() => Environment.SetEnvironmentVariable(RemoteAccess.EnvironmentVariable, "1");
}
