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
    public void Pieces_handed_out_while_later_ones_are_made_are_done_once_each_and_only_once_handed_out()
    {
        const int Most = 12;
        var stamp = new int[Most];
        var runs = new int[Most];
        var expected = new int[Most];
        int frame = 0, early = 0, callerPastWait = 0, helperPieces = 0;
        bool waiting = false;
        int waitEnd = 0;
        using var workers = new GatherWorkers(3, "test");
        Action<int, bool> job = (i, onCaller) =>
        {
            // What a piece reads is written before it is handed out.
            if (Volatile.Read(ref stamp[i]) != Volatile.Read(ref frame)) Interlocked.Increment(ref early);
            // While the caller waits for the first pieces it leaves the later ones to the helpers.
            if (onCaller && Volatile.Read(ref waiting) && i >= waitEnd) Interlocked.Increment(ref callerPastWait);
            if (!onCaller) Interlocked.Increment(ref helperPieces);
            Thread.SpinWait(2000);
            Interlocked.Increment(ref runs[i]);
        };
        for (frame = 1; frame <= 300; frame++)
        {
            int n = 1 + frame % Most;
            workers.Open(job);
            for (int k = 0; k < n; k++)
            {
                // The next piece is made while the helpers may be at work on the ones before it.
                Thread.SpinWait(frame % 3 * 1500);
                Volatile.Write(ref stamp[k], frame);
                workers.Publish(k + 1);
            }
            waitEnd = (n + 1) / 2;
            waiting = true;
            workers.WaitFor(0, waitEnd);
            waiting = false;
            for (int k = 0; k < waitEnd; k++) Assert.True(workers.IsDone(k), $"piece {k} of {n} done after the wait");
            if (frame % 2 == 0) workers.Close();
            workers.Finish();
            for (int k = 0; k < n; k++) expected[k]++;
            Assert.Equal(expected, runs);
        }
        Assert.Equal(0, early);
        Assert.Equal(0, callerPastWait);
        Assert.True(helperPieces > 0, "the helpers took part");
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
