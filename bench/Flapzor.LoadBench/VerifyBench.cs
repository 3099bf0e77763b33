using System.Diagnostics;
using System.Globalization;
using Flapzor.Engine;
using Flapzor.GameFlow;
using Flapzor.Server;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;

namespace Flapzor.LoadBench;

/// <summary>
/// What checking one posted score costs the server: a run of the real game (seeded autoplay, headless)
/// is recorded for the given minutes, and its replay is checked the way a server worker checks it
/// (read within the limits, played again headless, its last post compared) several times on one thread.
/// Prints the wall and processor time of each check and the checks a second one core sustains.
/// </summary>
public static class VerifyBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        int minutes = Arg(args, "--minutes", 5);
        int runs = Arg(args, "--runs", 5);
        int mission = Arg(args, "--mission", -1);
        int seed = Arg(args, "--seed", 3);
        string? file = Value(args, "--replay");
        var folder = Path.Combine(Path.GetTempPath(), "flapzor-verify-bench-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            if (file is null)
            {
                Console.WriteLine($"Recording {minutes} min of seeded autoplay (seed {seed}{(mission >= 0 ? ", mission " + mission : "")}) with the game, headless...");
                file = await RecordAsync(folder, minutes, mission, seed);
            }
            var packed = File.ReadAllBytes(file);
            var replay = Replay.TryRead(packed, ReplayStart.GameVersion, file, out var error);
            if (replay is null)
            {
                Console.Error.WriteLine(error);
                return 2;
            }
            Console.WriteLine($"Replay: {packed.Length} bytes packed, {replay.Header.Frames} frames ({replay.Header.Frames / 3600.0:0.0} min), {replay.InputRuns} input runs");

            var settings = new ServerSettings { ConnectionString = "Host=127.0.0.1", VerificationTimeLimit = TimeSpan.FromMinutes(10) };
            // The check needs no database; the store is only handed over.
            await using var db = NpgsqlDataSource.Create(settings.ConnectionString);
            using var verifier = new ScoreVerifier(new Store(db, settings.TokenLifetime), settings, NullLogger.Instance);

            // The claim is what the run posted last: the replay covers the run up to then and on to its end.
            var first = ReplayRunner.RunChecked(replay, new ReplayRunLimits());
            if (first.Posts.Count == 0)
            {
                Console.Error.WriteLine("The recorded run posted no score: record a longer run or another mission");
                return 1;
            }
            var last = first.Posts[^1];
            var claim = new List<StatisticUpdate> { new(last.Statistic, last.Value) };
            Console.WriteLine($"The run posts {first.Posts.Count} score(s); checking the last, score {last.Value & 0xFFFF} in mission {last.Value >> 16} (first pass, with JIT: {first.CpuMs / 1000:0.00} s CPU)");

            var wall = new List<double>();
            var cpu = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                var cpu0 = ThreadCpuMs();
                var sw = Stopwatch.StartNew();
                var (verified, reason, _) = verifier.Check(packed, claim, CancellationToken.None);
                sw.Stop();
                double c = ThreadCpuMs() - cpu0;
                if (!verified)
                {
                    Console.Error.WriteLine("The check failed: " + reason);
                    return 1;
                }
                wall.Add(sw.Elapsed.TotalMilliseconds);
                cpu.Add(c);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  check {i + 1}: wall {sw.Elapsed.TotalMilliseconds:0} ms, CPU {c:0} ms"));
            }
            wall.Sort();
            cpu.Sort();
            double medianWall = wall[wall.Count / 2], medianCpu = cpu[cpu.Count / 2];
            double playMinutes = replay.Header.Frames / 3600.0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"RESULT: one {playMinutes:0.0}-minute run: wall {medianWall:0} ms, CPU {medianCpu:0} ms (median of {runs}); " +
                $"one core sustains {1000.0 / medianCpu:0.00} such checks a second ({60.0 * 1000.0 / medianCpu * playMinutes:0} minutes of play checked per minute)"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Processor time of this thread so far, in milliseconds (Linux: the thread's clock).</summary>
    private static double ThreadCpuMs()
    {
        if (ClockGetTime(3, out var t) != 0)
            return Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Runs the game (this build's Flapzor.Desktop, headless) for the minutes asked and returns its saved replay.</summary>
    private static async Task<string> RecordAsync(string folder, int minutes, int mission, int seed)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Flapzor.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        var list = new List<string> { dll, "--headless", "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--seconds", (minutes * 60).ToString(CultureInfo.InvariantCulture), "--data-dir", folder };
        if (mission >= 0)
            list.AddRange(new[] { "--mission", mission.ToString(CultureInfo.InvariantCulture) });
        foreach (var a in list)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        await Task.WhenAll(output, errors);
        if (p.ExitCode != 0)
            throw new InvalidOperationException("the game run failed: " + errors.Result);
        return Directory.GetFiles(Path.Combine(folder, "Replays"), "run-*" + Replay.FileExtension).Single();
    }

    private static int Arg(string[] args, string name, int fallback) =>
        Value(args, name) is string v && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : fallback;

    private static string? Value(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
