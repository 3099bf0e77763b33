/*
 * Starts the game as separate processes and checks what they leave on disk after being stopped.
 * Child wraps one process: it reads the log as it arrives, signals when a mission starts, and can
 * kill the process at a chosen log line. One test sends SIGTERM and expects an orderly exit; the
 * other kills runs in parallel lanes, each lane reusing its own folder. After each of those runs
 * CheckFolder inspects the folder and compares its progress with the last good state of that lane.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Flapzor.Desktop.Tests.Host;

/// <summary>
/// Real game processes, stopped from outside: politely (SIGTERM) and not at all politely (kill -9 at
/// random moments, over and over, on the same folders). Every file they leave is checked.
/// </summary>
public class ChildProcessTests : IDisposable
{
    // A guard against a child that hangs, not a measure of speed.
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(2);

    private readonly string dir = Path.Combine(Path.GetTempPath(), "flapzor-children-" + Guid.NewGuid().ToString("N"));

    public ChildProcessTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A running game: `dotnet Flapzor.Desktop.dll ARGS`, its log (on the error stream) counted line by line.</summary>
    private sealed class Child : IDisposable
    {
        private readonly Process process;
        /// <summary>
        /// Raised from the stream-reading callback, hence the interlocked increment.
        /// </summary>
        private int lines;
        private readonly int killAtLine;
        public readonly ManualResetEventSlim Started = new();
        /// <summary>
        /// Set by the log line that ends in "Start Game"; a test waits on it so that its signal
        /// arrives during a mission.
        /// </summary>
        public readonly ManualResetEventSlim Playing = new();

        /// <summary>
        /// With the default killAtLine the count is never expected to reach the limit, so the
        /// process runs until it ends or is signalled.
        /// </summary>
        public Child(IEnumerable<string> args, int killAtLine = int.MaxValue)
        {
            this.killAtLine = killAtLine;
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(typeof(Flapzor.Desktop.Program).Assembly.Location);
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
            psi.Environment["DOTNET_TieredPGO"] = "0"; // a short-lived process: less start-up work
            process = new Process { StartInfo = psi };
            // The output is thrown away but still has to be read: a child whose redirected pipe
            // fills up would block on its next write.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, e) => OnLine(e.Data);
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public int Pid => process.Id;
        public bool Killed { get; private set; }

        /// <summary>
        /// Runs for each line of the error stream; null marks the end of the stream. The count
        /// starts at 0 and is raised before the comparison, so killAtLine 1 kills at the very first
        /// line, and the equality test lets the kill happen only once.
        /// </summary>
        private void OnLine(string? line)
        {
            if (line is null) return;
            if (line.Contains("Flapzor starting")) Started.Set();
            if (line.EndsWith("Start Game")) Playing.Set();
            if (Interlocked.Increment(ref lines) == killAtLine)
            {
                try
                {
                    process.Kill(); // SIGKILL: no handler, no flush, no exit code of its own
                    // Set only after Kill has returned without an exception, so a caller can tell
                    // a killed run from one that ended by itself.
                    Killed = true;
                }
                catch (InvalidOperationException) { } // it had just ended
            }
        }

        public int WaitForExit()
        {
            if (!process.WaitForExit(HangGuard))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("the game did not end");
            }
            // The wait with a time limit can return while log lines are still queued. This second
            // wait lasts until the redirected streams are drained, so OnLine has finished and
            // Killed is final when the caller reads it.
            process.WaitForExit();
            return process.ExitCode;
        }

        public void Dispose()
        {
            Started.Dispose();
            Playing.Dispose();
            process.Dispose();
        }
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, so a polite signal has to go through the C library. The
    /// result is 0 when the signal was sent.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [Fact]
    public void SIGTERM_ends_the_run_after_its_frame_saves_and_exits_130()
    {
        // There is no libc kill to call on Windows, so the test passes there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        var data = Path.Combine(dir, "term");
        var summary = Path.Combine(dir, "term.json");
        // The frame limit is far beyond what the run should reach, so it is the signal that ends
        // it.
        using var child = new Child(new[] { "--headless", "--autoplay", "--frames", "100000000", "--data-dir", data, "--summary", summary });
        Assert.True(child.Playing.Wait(HangGuard), "the game never started a mission");
        // Signal 15 is SIGTERM. It is sent only after a mission has begun, because the play count
        // checked below needs at least one play.
        Assert.Equal(0, kill(child.Pid, 15));

        Assert.Equal(130, child.WaitForExit());
        using var doc = JsonDocument.Parse(File.ReadAllBytes(summary));
        Assert.Equal(130, doc.RootElement.GetProperty("exitCode").GetInt32());
        // The mission's play was counted and saved on the way out.
        Assert.True(new PreferenceStore(data).GetInt("PrefKeyAllTimePlayCount") >= 1);
    }

    /// <summary>What a folder holds after a run: the progress and the identity, as another start reads them.</summary>
    private readonly record struct Progress(int Coins, int BestLevel, int Plays, string DeviceId);

    [Fact]
    public void Kill_9_at_random_moments_never_damages_a_file_nor_steps_progress_back()
    {
        // Each lane stops at 11 kills or after 33 runs, whichever comes first, so runs that end
        // before their kill line cannot keep it going forever. The final check accepts 100 of the
        // 110 kills for the same reason.
        const int Lanes = 10, KillsPerLane = 11; // 110 kills
        int seed = Environment.TickCount;
        var failures = new ConcurrentQueue<string>();
        int kills = 0, ended = 0;

        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
        {
            // Random is not safe to share between threads, so each lane has its own, seeded
            // differently.
            var random = new Random(seed + lane);
            var data = Path.Combine(dir, "lane" + lane);
            // Lives across all runs of the lane, so each folder is compared with what earlier runs
            // left in it.
            var last = new Progress(0, 0, 0, "");
            int laneKills = 0;
            for (int run = 0; laneKills < KillsPerLane && run < KillsPerLane * 3; run++)
            {
                // Somewhere between the first line of the start-up and the second mission.
                int killAt = random.Next(1, 70);
                // The kill line lies between 1 and 69, as the upper bound is exclusive. Game seeds
                // do not collide between lanes: run stays below 33, so lane 3 run 4 gets 304 and
                // lane 4 starts at 400.
                using var child = new Child(new[] { "--headless", "--autoplay", "--seed", (lane * 100 + run).ToString(), "--seconds", "900", "--data-dir", data }, killAt);
                int code = child.WaitForExit();
                // The exit code is judged only for runs that ended on their own; a killed process
                // has no meaningful one.
                if (child.Killed) { laneKills++; Interlocked.Increment(ref kills); }
                else { Interlocked.Increment(ref ended); if (code != 0) failures.Enqueue($"lane {lane} run {run}: exit code {code}"); }

                var problem = CheckFolder(data, ref last);
                if (problem is not null) failures.Enqueue($"lane {lane} run {run} (killed at line {killAt}, seed {seed}): {problem}");
            }
        });

        Assert.True(failures.IsEmpty, string.Join("\n", failures));
        Assert.True(kills >= 100, $"only {kills} runs were killed ({ended} ended on their own)");

        // After all that, a clean start on every folder reads everything without a warning.
        for (int lane = 0; lane < Lanes; lane++)
        {
            using var log = Log.Capture();
            var store = new PreferenceStore(Path.Combine(dir, "lane" + lane));
            Assert.Empty(store.ResetKeys);
            Assert.Empty(log.Entries);
        }
    }

    /// <summary>Every file of a data folder, checked after a run ended however it ended; null when all is well.</summary>
    private static string? CheckFolder(string data, ref Progress last)
    {
        if (!Directory.Exists(data)) return null; // killed before it made its folder
        foreach (var path in Directory.GetFiles(data))
        {
            var name = Path.GetFileName(path);
            // Tested before the .tmp rule, so a set-aside file is reported whatever its name ends
            // with.
            if (name.Contains(PreferenceStore.DamagedSuffix)) return "a preference file was set aside: " + name;
            if (name.EndsWith(".tmp")) continue; // an interrupted save, dropped at the next start
        }

        var prefsPath = Path.Combine(data, PreferenceStore.FileName);
        // The known device id is carried over, so a run that leaves no device-id file does not
        // wipe the id that later runs are compared with.
        var now = new Progress(0, 0, 0, last.DeviceId);
        if (File.Exists(prefsPath))
        {
            try
            {
                // The raw file is parsed before a store opens it, so broken JSON is reported as
                // such and not hidden by whatever the store does on loading.
                using var doc = JsonDocument.Parse(File.ReadAllBytes(prefsPath));
                foreach (var p in doc.RootElement.EnumerateObject())
                    if (p.Value.ValueKind is not (JsonValueKind.Number or JsonValueKind.String))
                        return $"prefs.json holds {p.Value.ValueKind} under {p.Name}";
            }
            catch (JsonException e)
            {
                return "prefs.json does not read: " + e.Message;
            }
            var store = new PreferenceStore(data);
            now = now with
            {
                Coins = store.GetInt("PrefKeyNumCoins", 100),
                BestLevel = store.GetInt("PrefKeyBestLevel"),
                Plays = store.GetInt("PrefKeyAllTimePlayCount"),
            };
        }
        else if (last.Plays > 0)
        {
            // A missing file is accepted only while no play has been recorded. Even then now stays
            // at 0 coins, so a lane that had already shown 100 coins fails the coin comparison
            // below.
            return "prefs.json is gone";
        }

        var idPath = Path.Combine(data, "device-id");
        if (File.Exists(idPath))
        {
            var id = File.ReadAllText(idPath).Trim();
            if (id.Length == 0) return "device-id is empty";
            if (last.DeviceId.Length > 0 && id != last.DeviceId) return $"the device id changed from {last.DeviceId} to {id}";
            now = now with { DeviceId = id };
        }

        var dbPath = Path.Combine(data, "backend.db");
        if (File.Exists(dbPath))
        {
            using var db = new SqliteConnection($"Data Source={dbPath};Pooling=False");
            // Pooling is off so that disposing the connection really closes the file before the
            // next child opens it or the folder is deleted.
            db.Open();
            using var check = db.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            var result = check.ExecuteScalar() as string;
            // SQLite answers with the single row "ok" for a sound database; otherwise the first
            // row describes a problem.
            if (result != "ok") return "backend.db: " + result;
        }

        if (now.Coins < last.Coins) return $"coins went back from {last.Coins} to {now.Coins}";
        if (now.BestLevel < last.BestLevel) return $"the best mission went back from {last.BestLevel} to {now.BestLevel}";
        if (now.Plays < last.Plays) return $"the play count went back from {last.Plays} to {now.Plays}";
        // Reached only when every check has passed. After a failure the old values stay, so the
        // next run is still measured against the last good state.
        last = now;
        return null;
    }
}
