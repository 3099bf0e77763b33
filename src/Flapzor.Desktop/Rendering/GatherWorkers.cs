using System.Runtime.InteropServices;

namespace Flapzor.Desktop.Rendering;

/// <summary>
/// A few helper threads that share one frame's job, cut into numbered pieces, with the calling thread:
/// whoever is free takes the next piece, so a helper the machine keeps waiting costs the frame at most the
/// piece it holds. A run's pieces can be handed out while the calling thread is still making the later
/// ones (<see cref="Open"/>, <see cref="Publish"/>, <see cref="Close"/>), and the calling thread can wait
/// for some of them (<see cref="WaitFor"/>) while the helpers go on with the rest. The threads wait between
/// frames; nothing is allocated per run.
/// </summary>
public sealed class GatherWorkers : IDisposable
{
    /// <summary>The most pieces one run can have.</summary>
    public const int MaxPieces = 1024;

    private readonly Thread[] threads;
    private readonly ManualResetEventSlim[] go;
    private Action<int, bool>? job;
    private volatile bool stopping;
    private bool running, woken;
    // The run's number (bits 33 and up), whether its last piece is handed out (bit 32), the pieces handed
    // out (bits 16-31) and the pieces taken (bits 0-15), in one value: a helper that wakes late takes a
    // piece of the run that is current, never a stale one, and a helper that took a number not handed out
    // yet waits for it (or for the run to close without it).
    private long ticket;
    private int runNumber, published, completed;
    // The run number each piece was last finished in.
    private readonly int[] finishedIn = new int[MaxPieces];

    private const long ClosedBit = 1L << 32;
    private const int RunShift = 33;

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
        Open(job);
        pieces = Math.Clamp(pieces, 0, MaxPieces);
        // A single piece is left to the calling thread: waking a helper costs more than it saves.
        if (pieces == 1) woken = true;
        Publish(pieces);
        Close();
    }

    /// <summary>Starts a run of <paramref name="job"/> with no pieces handed out yet (see <see cref="Publish"/>).</summary>
    public void Open(Action<int, bool> job)
    {
        ArgumentNullException.ThrowIfNull(job);
        if (running) throw new InvalidOperationException("a run is already under way");
        running = true;
        woken = false;
        this.job = job;
        published = 0;
        completed = 0;
        runNumber = (runNumber + 1) & 0x3FFFFFFF;
        Volatile.Write(ref ticket, (long)runNumber << RunShift);
    }

    /// <summary>Hands out the run's pieces up to <paramref name="pieces"/> - 1 (a count that only grows;
    /// at most <see cref="MaxPieces"/>). Whatever a piece reads must be written before it is handed out.</summary>
    public void Publish(int pieces)
    {
        if (!running) throw new InvalidOperationException("no run is open");
        pieces = Math.Min(pieces, MaxPieces);
        if (pieces <= published) return;
        Interlocked.Add(ref ticket, (long)(pieces - published) << 16);
        published = pieces;
        if (!woken && Helpers > 0)
        {
            woken = true;
            for (int i = 0; i < go.Length; i++) go[i].Set();
        }
    }

    /// <summary>Says that no more pieces follow: helpers waiting for one go back to sleep.</summary>
    public void Close()
    {
        if (running) Interlocked.Or(ref ticket, ClosedBit);
    }

    /// <summary>Whether piece <paramref name="piece"/> of the run under way is done.</summary>
    public bool IsDone(int piece) => (uint)piece < MaxPieces && Volatile.Read(ref finishedIn[piece]) == runNumber;

    /// <summary>Waits until pieces <paramref name="first"/> to <paramref name="end"/> - 1 (all handed out)
    /// are done, doing those of them no helper has taken yet itself; the later pieces are left to the helpers.</summary>
    public void WaitFor(int first, int end)
    {
        if (!running) return;
        end = Math.Min(end, published);
        var spin = new SpinWait();
        for (int k = first; k < end; k++)
            while (!IsDone(k))
            {
                if (!TakeOne(end)) spin.SpinOnce(-1);
            }
    }

    /// <summary>Closes the run, does the pieces no helper took, then waits for all of them.</summary>
    public void Finish()
    {
        if (!running) return;
        Close();
        while (TakeOne(MaxPieces)) { }
        var spin = new SpinWait();
        while (Volatile.Read(ref completed) < published) spin.SpinOnce(-1);
        running = false;
    }

    /// <summary>The calling thread takes the next piece when it is handed out and below <paramref name="end"/>.</summary>
    private bool TakeOne(int end)
    {
        long t = Volatile.Read(ref ticket);
        while (true)
        {
            int taken = (int)(t & 0xFFFF);
            if (taken >= (int)((t >> 16) & 0xFFFF) || taken >= end) return false;
            long seen = Interlocked.CompareExchange(ref ticket, t + 1, t);
            if (seen == t)
            {
                Do(taken, true);
                return true;
            }
            t = seen;
        }
    }

    private void Do(int piece, bool onCaller)
    {
        job!(piece, onCaller);
        Volatile.Write(ref finishedIn[piece], runNumber);
        Interlocked.Increment(ref completed);
    }

    private void TakePieces()
    {
        var spin = new SpinWait();
        while (true)
        {
            long t = Interlocked.Increment(ref ticket);
            long run = t >> RunShift;
            int piece = (int)(t & 0xFFFF) - 1;
            while (piece >= (int)((t >> 16) & 0xFFFF))
            {
                // Not handed out: the run closed without it, or its maker is still at work.
                if ((t & ClosedBit) != 0 || stopping) return;
                spin.SpinOnce(-1);
                t = Volatile.Read(ref ticket);
                if (t >> RunShift != run) return;
            }
            Do(piece, false);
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
            TakePieces();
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
