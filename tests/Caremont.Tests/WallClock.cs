namespace Caremont.Tests;

/// <summary>
/// Tests that wait on real time (requests to silent servers and their timeouts, a collection given
/// a few seconds to let go of a disposed game) join this collection: it runs alone, after the
/// parallel ones, so two thousand other tests starting games beside them cannot starve their clocks.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WallClock
{
    public const string Name = "Wall clock";
}
