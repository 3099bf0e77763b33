/*
 * Checks the process-wide Log through its two kinds of output: captures in memory and a file in a
 * configured folder. LogTests uses captures only, which follow the flow that opened them and so
 * can run beside other tests. LogFileTests changes the shared configuration, so its collection
 * runs without parallelism and each test gets a fresh folder. The tests that read the file back
 * call Close first, once the writing is done.
 */
namespace Flapzor.Engine.Tests;

// The file tests reconfigure the process-wide log, so they run one at a time.
[CollectionDefinition(nameof(LogFileCollection), DisableParallelization = true)]
public class LogFileCollection
{
}

public class LogTests
{
    [Fact]
    public void A_capture_sees_each_level_with_its_prefix_in_order()
    {
        using var log = Log.Capture();
        Log.Info("starting");
        Log.Warning("no gamepad");
        Log.Error("save failed", new IOException("disk full"));

        // An exception is appended to the message as its short type name and its own message, with
        // no stack trace, so an entry stays one line.
        Assert.Equal(new[] { "[INFO] starting", "[WARN] no gamepad", "[ERROR] save failed: IOException: disk full" }, log.Lines);
        Assert.Equal(new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error }, log.Entries.Select(e => e.Level));
        Assert.Equal(1, log.Count(LogLevel.Warning));
    }

    [Fact]
    public async Task Captures_see_their_own_tasks_but_not_other_flows_and_stop_on_dispose()
    {
        using var outer = Log.Capture();
        LogCapture inner;
        using (inner = Log.Capture())
        {
            // Task.Run carries the caller's execution context along, so this line reaches both
            // captures although a pool thread may write it.
            await Task.Run(() => Log.Info("from my task"));
            // Another flow (like a test running in parallel) is not captured.
            var other = new Thread(() => Log.Info("from elsewhere"));
            // UnsafeStart does not pass the execution context to the new thread; with Start the
            // context would flow and the thread would no longer stand for a foreign flow.
            other.UnsafeStart();
            other.Join();
        }
        Log.Info("after inner");

        // A disposed capture takes no new lines but can still be read.
        Assert.Equal(new[] { "[INFO] from my task" }, inner.Lines);
        Assert.Equal(new[] { "[INFO] from my task", "[INFO] after inner" }, outer.Lines);
    }
}

[Collection(nameof(LogFileCollection))]
public class LogFileTests : IDisposable
{
    private readonly ScratchFolder dir = new();

    public void Dispose()
    {
        // The log is static and outlives the test, so it must let go of the folder before the
        // folder is deleted.
        Log.Configure(null);
        dir.Dispose();
    }

    [Fact]
    public void Lines_from_many_threads_reach_the_file_whole()
    {
        Log.Configure(dir.Path, console: false);
        Assert.Equal(dir.File("flapzor.log"), Log.FilePath);

        const int threads = 8, perThread = 200;
        Parallel.For(0, threads, t =>
        {
            for (int i = 0; i < perThread; i++)
                Log.Warning("thread " + t + " line " + i);
        });
        Log.Close();

        // 8 threads with 200 lines each must give 1600 lines. The pattern below is anchored at
        // both ends, so two writes mixed into one line would fail it.
        var lines = File.ReadAllLines(dir.File("flapzor.log")).Where(l => l.Contains("thread ")).ToArray();
        Assert.Equal(threads * perThread, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[WARN\] thread \d line \d+$", l));
    }

    [Fact]
    public void The_file_rolls_over_instead_of_growing_without_bound()
    {
        const long limit = 4096;
        Log.Configure(dir.Path, console: false, maxFileBytes: limit);
        // Each line is about 100 characters, so 200 lines make some 20,000 bytes and pass the 4096
        // limit several times. Still only one older file may remain, next to the current one.
        for (int i = 0; i < 200; i++)
            Log.Info("line " + i + " " + new string('x', 60));
        Log.Close();

        Assert.True(new FileInfo(dir.File("flapzor.log")).Length <= limit);
        Assert.True(new FileInfo(dir.File("flapzor.log.1")).Length <= limit);
        Assert.EndsWith("line 199 " + new string('x', 60), File.ReadAllLines(dir.File("flapzor.log"))[^1]);
        Assert.Equal(new[] { "flapzor.log", "flapzor.log.1" }, dir.FileNames());

        // Appends across runs, and rolls a file that is already over the limit when it opens.
        File.AppendAllText(dir.File("flapzor.log"), new string('y', (int)limit));
        Log.Configure(dir.Path, console: false, maxFileBytes: limit);
        Log.Info("fresh run");
        Log.Close();
        Assert.EndsWith("[INFO] fresh run", Assert.Single(File.ReadAllLines(dir.File("flapzor.log"))));
    }

    [Fact]
    public void Writing_a_line_again_allocates_nothing_once_warm()
    {
        // A line written each time the world recentres: to the file and the console in the game.
        Log.Configure(dir.Path, console: true);
        // Warm-up: one-time allocations happen here, before the count starts. These 3 lines and
        // the 100 measured ones give the 103 expected below.
        for (int i = 0; i < 3; i++)
            Log.Info("Re-Centered");
        // This counter covers the current thread only, so allocations made on other threads would
        // not show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            Log.Info("Re-Centered");
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Log.Close();

        Assert.Equal(0, bytes);
        var lines = File.ReadAllLines(dir.File("flapzor.log"));
        Assert.Equal(103, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[INFO\] Re-Centered$", l));
        // The stamp is the local time of the write.
        var stamp = DateTime.ParseExact(lines[^1][..23], "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(DateTime.Now - stamp, TimeSpan.Zero, TimeSpan.FromHours(1));
    }

    [Fact]
    public void An_unwritable_folder_falls_back_to_the_console_with_a_warning()
    {
        var blocker = dir.File("a-file");
        File.WriteAllText(blocker, "");
        using var log = Log.Capture();
        // The parent is a file, so the folder cannot be created whatever the user's rights.
        // Configure reports this through the log itself, which is why the capture is opened first.
        Log.Configure(Path.Combine(blocker, "sub"), console: false);
        Assert.Null(Log.FilePath);
        Assert.Equal(LogLevel.Warning, Assert.Single(log.Entries).Level);
        Log.Info("still fine");
        Assert.Equal(2, log.Entries.Count);
    }
}
