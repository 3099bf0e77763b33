using System.Collections.Concurrent;
using Flapzor.Desktop.Rendering;

namespace Flapzor.Desktop.Tests.Rendering;

public class GatherWorkersTests
{
    [Fact]
    public void Every_piece_is_done_once_a_run_and_the_run_returns_when_all_are_done()
    {
        var runs = new int[8];
        var threads = new ConcurrentDictionary<int, bool>();
        int caller = Environment.CurrentManagedThreadId;
        bool callerFlagWrong = false;
        int helperPieces = 0, firstRun = 1;
        using var workers = new GatherWorkers(3, "test");
        Action<int, bool> job = (i, onCaller) =>
        {
            // In the first run the calling thread holds its piece until a helper has done one.
            if (onCaller && Volatile.Read(ref firstRun) == 1) SpinWait.SpinUntil(() => Volatile.Read(ref helperPieces) > 0, 20000);
            if (!onCaller) Interlocked.Increment(ref helperPieces);
            Thread.SpinWait(3000);
            int id = Environment.CurrentManagedThreadId;
            threads[id] = true;
            if (onCaller != (id == caller)) callerFlagWrong = true;
            Interlocked.Increment(ref runs[i]);
        };
        // Runs of different sizes follow each other, so a helper that wakes late meets a newer run.
        int[] sizes = { 8, 3, 8, 1, 5, 8, 2 };
        var expected = new int[8];
        for (int frame = 0; frame < 300; frame++)
        {
            int n = sizes[frame % sizes.Length];
            // Every other run is begun, left to the helpers for a moment and finished.
            if (frame % 2 == 0) workers.Run(n, job);
            else { workers.Begin(n, job); Thread.SpinWait(500); workers.Finish(); }
            firstRun = 0;
            for (int i = 0; i < n; i++) expected[i]++;
            // Read straight after the run: every piece has finished, none was done twice.
            Assert.Equal(expected, runs);
        }
        Assert.False(callerFlagWrong);
        Assert.Contains(caller, threads.Keys);
        Assert.True(helperPieces > 0 && threads.Count > 1, "the helpers took part");
    }

    [Fact]
    public void After_disposal_every_piece_is_done_on_the_calling_thread()
    {
        var runs = new int[3];
        int caller = Environment.CurrentManagedThreadId;
        Action<int, bool> job = (i, onCaller) => { Assert.Equal(caller, Environment.CurrentManagedThreadId); Assert.True(onCaller); runs[i]++; };
        var workers = new GatherWorkers(2, "test");
        workers.Dispose();
        Assert.Equal(0, workers.Helpers);
        workers.Run(3, job);
        workers.Run(0, job);
        // Begun with nobody to take the pieces, they wait for the finish.
        workers.Begin(3, job);
        Assert.Equal(new[] { 1, 1, 1 }, runs);
        Assert.Throws<InvalidOperationException>(() => workers.Begin(1, job));
        workers.Finish();
        Assert.Equal(new[] { 2, 2, 2 }, runs);
    }
}
