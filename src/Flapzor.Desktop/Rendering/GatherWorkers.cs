using System.Runtime.InteropServices;

namespace Flapzor.Desktop.Rendering;

/// <summary>
/// A few helper threads that share one frame's job, cut into numbered pieces, with the calling thread:
/// whoever is free takes the next piece, so a helper the machine keeps waiting costs the frame at most the
/// piece it holds. <see cref="Run"/> returns once every piece is done. The threads wait between frames;
/// nothing is allocated per run.
/// </summary>
public sealed class GatherWorkers : IDisposable
{
    /// <summary>The most pieces one run can have.</summary>
    public const int MaxPieces = 0xFFFF;

    private readonly Thread[] threads;
    private readonly ManualResetEventSlim[] go;
    private readonly CountdownEvent done = new(1);
    private Action<int, bool>? job;
    private volatile bool stopping;
    private bool running;
    // The run's number (high 32 bits), its piece count (16 bits) and the pieces handed out (low 16 bits),
    // in one value: a helper that wakes late takes a piece of the run that is current, never a stale one.
    private long ticket;
    private int runNumber;

    /// <param name="helpers">Helper threads beside the calling one.</param>
    public GatherWorkers(int helpers, string name)
    {
        helpers = Math.Max(0, helpers);
        threads = new Thread[helpers];
        go = new ManualResetEventSlim[helpers];
        for (int i = 0; i < helpers; i++)
        {
            go[i] = new ManualResetEventSlim(false);
            threads[i] = new Thread(Loop) { IsBackground = true, Name = $"{name} {i + 1}" };
            threads[i].Start(i);
        }
    }

    /// <summary>Helper threads beside the calling one (none once disposed).</summary>
    public int Helpers => stopping ? 0 : threads.Length;

    /// <summary>Does pieces 0 to <paramref name="pieces"/> - 1 (at most <see cref="MaxPieces"/>) of
    /// <paramref name="job"/> and returns when all are done. The job is told whether it runs on the calling
    /// thread; it must not throw.</summary>
    public void Run(int pieces, Action<int, bool> job)
    {
        Begin(pieces, job);
        Finish();
    }

    /// <summary>Hands pieces 0 to <paramref name="pieces"/> - 1 of <paramref name="job"/> to the helpers
    /// and returns at once; <see cref="Finish"/> does what they have not taken and waits for the rest. With
    /// no helpers every piece waits for <see cref="Finish"/>.</summary>
    public void Begin(int pieces, Action<int, bool> job)
    {
        ArgumentNullException.ThrowIfNull(job);
        if (running) throw new InvalidOperationException("a run is already under way");
        pieces = Math.Clamp(pieces, 0, MaxPieces);
        running = true;
        this.job = job;
        done.Reset(Math.Max(pieces, 1));
        if (pieces == 0) done.Signal();
        runNumber++;
        Volatile.Write(ref ticket, ((long)runNumber << 32) | ((long)pieces << 16));
        if (Helpers > 0 && pieces > 1)
            for (int i = 0; i < go.Length; i++) go[i].Set();
    }

    /// <summary>Does the pieces of the run begun that no helper took, then waits for all of them.</summary>
    public void Finish()
    {
        if (!running) return;
        TakePieces(true);
        done.Wait();
        running = false;
    }

    private void TakePieces(bool onCaller)
    {
        while (true)
        {
            long t = Interlocked.Increment(ref ticket);
            int piece = (int)(t & 0xFFFF) - 1, count = (int)((t >> 16) & 0xFFFF);
            if (piece >= count) return;
            job!(piece, onCaller);
            done.Signal();
        }
    }

    private void Loop(object? state)
    {
        var signal = go[(int)state!];
        while (true)
        {
            signal.Wait();
            signal.Reset();
            if (stopping) return;
            TakePieces(false);
        }
    }

    public void Dispose()
    {
        if (stopping) return;
        stopping = true;
        for (int i = 0; i < go.Length; i++) go[i].Set();
        for (int i = 0; i < threads.Length; i++) threads[i].Join(1000);
    }
}

/// <summary>CPU time of the calling thread (Linux), else its wall-clock time: what a slice of work cost.</summary>
internal static class ThreadTime
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long sec, nsec; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec ts);

    private static bool unavailable = !OperatingSystem.IsLinux();

    public static double Milliseconds()
    {
        if (!unavailable)
        {
            try
            {
                const int ClockThreadCpuTime = 3;
                if (ClockGetTime(ClockThreadCpuTime, out var ts) == 0) return ts.sec * 1000.0 + ts.nsec / 1e6;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                unavailable = true;
            }
        }
        return System.Diagnostics.Stopwatch.GetTimestamp() * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }
}
