using System.Runtime;

namespace Flapzor.Tests;

/// <summary>
/// Tests that count the bytes a frame allocates run on their own, after the tests that run in parallel,
/// so that what they step is their own game alone. The count they read
/// (<see cref="GC.GetAllocatedBytesForCurrentThread"/>) is exact only with blocking collections: while a
/// background collection runs, it can jump by several kilobytes on a thread that allocated nothing, in
/// whatever part of the frame is running then. The project turns background collections off; the
/// collection's fixture refuses to count without that.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection : ICollectionFixture<AllocationCollection.BlockingCollections>
{
    public const string Name = "frame allocations";

    public sealed class BlockingCollections
    {
        public BlockingCollections()
        {
            if (GCSettings.LatencyMode is GCLatencyMode.Interactive or GCLatencyMode.SustainedLowLatency)
                throw new InvalidOperationException(
                    "background collections are on (latency mode " + GCSettings.LatencyMode + "): the byte counts are not exact; " +
                    "keep <ConcurrentGarbageCollection>false</ConcurrentGarbageCollection> in the test project");
        }
    }
}
