namespace Flapzor.Tests;

/// <summary>
/// Tests that count the bytes a frame allocates run on their own, after the tests that run in parallel:
/// beside those, the games they step make other choices (and reach new high-water marks in their lists)
/// than when stepped alone, so the same frames are not measured.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "frame allocations";
}
