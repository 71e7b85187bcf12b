namespace Caremont.Tests;

/// <summary>
/// Tests that touch process-wide state (the installed preference store, static
/// events, the trusted clock, culture) join this collection so they never run
/// at the same time as each other.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalState
{
    public const string Name = "Global state";
}
