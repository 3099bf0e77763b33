using Flapzor.Desktop.Rendering;

namespace Flapzor.Desktop.Tests.Rendering;

public class GatherWorkersTests
{
    [Fact]
    public void Every_slice_runs_once_a_run_and_the_run_returns_when_all_are_done()
    {
        var runs = new int[4];
        var threads = new int[4];
        int caller = Environment.CurrentManagedThreadId;
        using var workers = new GatherWorkers(3, i => { Thread.SpinWait(2000); threads[i] = Environment.CurrentManagedThreadId; Interlocked.Increment(ref runs[i]); }, "test");
        Assert.Equal(4, workers.MaxSlices);
        for (int frame = 1; frame <= 200; frame++)
        {
            workers.Run(4);
            // Read straight after the run: every slice has finished, none runs twice.
            Assert.Equal(new[] { frame, frame, frame, frame }, runs);
        }
        Assert.Equal(caller, threads[0]);
        Assert.Equal(4, threads.Distinct().Count());

        // Fewer slices leave the other helpers idle; more than there are threads run as many as there are.
        workers.Run(2);
        Assert.Equal(new[] { 201, 201, 200, 200 }, runs);
        workers.Run(9);
        Assert.Equal(new[] { 202, 202, 201, 201 }, runs);
        workers.Run(0);
        Assert.Equal(203, runs[0]);
    }

    [Fact]
    public void After_disposal_everything_runs_on_the_calling_thread()
    {
        var runs = new int[3];
        var workers = new GatherWorkers(2, i => Interlocked.Increment(ref runs[i]), "test");
        workers.Run(3);
        workers.Dispose();
        workers.Run(3);
        Assert.Equal(new[] { 2, 1, 1 }, runs);
    }
}
