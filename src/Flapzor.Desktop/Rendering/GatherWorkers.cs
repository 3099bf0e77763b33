using System.Runtime.InteropServices;

namespace Flapzor.Desktop.Rendering;

/// <summary>
/// A few helper threads that run one frame's job in slices: slice 0 on the calling thread, the others on
/// the helpers, and <see cref="Run"/> returns once every slice is done. The threads wait between frames;
/// nothing is allocated per run.
/// </summary>
public sealed class GatherWorkers : IDisposable
{
    private readonly Thread[] threads;
    private readonly ManualResetEventSlim[] go;
    private readonly CountdownEvent done = new(1);
    private readonly Action<int> job;
    private volatile bool stopping;

    /// <param name="helpers">Helper threads (slices beyond the first).</param>
    /// <param name="job">Runs one slice by its number; it must not throw.</param>
    public GatherWorkers(int helpers, Action<int> job, string name)
    {
        this.job = job ?? throw new ArgumentNullException(nameof(job));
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

    /// <summary>Slices that can run at once (the calling thread and the helpers).</summary>
    public int MaxSlices => threads.Length + 1;

    /// <summary>Runs slices 0 to <paramref name="slices"/> - 1 (at most <see cref="MaxSlices"/>) and waits for all.</summary>
    public void Run(int slices)
    {
        slices = Math.Clamp(slices, 1, MaxSlices);
        if (stopping) slices = 1;
        if (slices > 1)
        {
            done.Reset(slices - 1);
            for (int i = 1; i < slices; i++) go[i - 1].Set();
        }
        job(0);
        if (slices > 1) done.Wait();
    }

    private void Loop(object? state)
    {
        int i = (int)state!;
        var signal = go[i];
        while (true)
        {
            signal.Wait();
            signal.Reset();
            if (stopping) return;
            job(i + 1);
            done.Signal();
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
