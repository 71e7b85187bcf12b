namespace Caremont.Tests;

/// <summary>
/// Tests that change what the whole process shares (environment variables, the console
/// streams) join this collection; it runs alone, after the others. Everything a game session
/// holds (its context, preference store, log sinks, camera) is the calling flow's own, so
/// other tests run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalState
{
    public const string Name = "Global state";
}
