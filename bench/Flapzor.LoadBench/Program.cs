using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Flapzor.Platform;
using Flapzor.Server;
using Npgsql;

namespace Flapzor.LoadBench;

/// <summary>
/// Load benchmark of the leaderboard server on loopback: simulated players, each the game's own remote
/// backend (durable post queue and all), post their statistic and read the top 100 for a while; then
/// every post is checked against the database, once with the server running throughout and once with
/// the server killed (SIGKILL) and restarted in the middle.
///
///   dotnet run -c Release --project bench/Flapzor.LoadBench -- [--players 200] [--seconds 30] [--no-kill]
///   dotnet run --project bench/Flapzor.LoadBench -- serve [--port 5080]     (a server on a throw-away database)
///   dotnet run -c Release --project bench/Flapzor.LoadBench -- verify [--minutes 5] [--mission N] [--runs 5] [--replay FILE]
///       (the server's score check of one recorded run: wall and processor time, checks a second per core)
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        int players = IntArg(args, "--players", 200);
        int seconds = IntArg(args, "--seconds", 30);
        if (args.Length > 0 && args[0] == "serve")
            return await ServeAsync(IntArg(args, "--port", 5080));
        if (args.Length > 0 && args[0] == "verify")
            return await VerifyBench.RunAsync(args);

        using var pg = ThrowawayPostgres.Start(durable: true);
        Console.WriteLine($"PostgreSQL on 127.0.0.1:{pg.Port}; {players} players for {seconds} s per run");
        bool ok = await RunAsync(pg, players, seconds, kill: false);
        if (!args.Contains("--no-kill"))
            ok &= await RunAsync(pg, players, seconds, kill: true);
        Console.WriteLine(ok ? "RESULT: no post lost or counted twice" : "RESULT: FAILED");
        return ok ? 0 : 1;
    }

    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    /// <summary>A server on a throw-away database until Enter or end of input.</summary>
    private static async Task<int> ServeAsync(int port)
    {
        using var pg = ThrowawayPostgres.Start();
        // Games played against it post real runs with their replays: top scores are checked.
        using var server = ServerProcess.Start(pg.ConnectionString, port, checkScores: true);
        Console.WriteLine($"Flapzor server on http://127.0.0.1:{port}/ (database 127.0.0.1:{pg.Port}); Enter stops it");
        await Task.Run(Console.ReadLine);
        return 0;
    }

    private sealed class Player
    {
        public required RemoteGameBackend Backend;
        public required string Folder;
        public int Posted, Acked, Best = -1;
        public readonly List<double> PostMs = new();
        public readonly List<double> ReadMs = new();
        public int ReadErrors;
    }

    private static async Task<bool> RunAsync(ThrowawayPostgres pg, int playerCount, int seconds, bool kill)
    {
        // Each run on a fresh database, so its numbers stand alone.
        var dbName = "bench_" + (kill ? "kill" : "steady");
        await using (var admin = NpgsqlDataSource.Create(pg.ConnectionString))
        await using (var create = admin.CreateCommand($"DROP DATABASE IF EXISTS {dbName}; CREATE DATABASE {dbName}"))
            await create.ExecuteNonQueryAsync();
        var conn = new NpgsqlConnectionStringBuilder(pg.ConnectionString) { Database = dbName }.ConnectionString;
        int port = FreePort();
        var server = ServerProcess.Start(conn, port);
        var address = new Uri($"http://127.0.0.1:{port}/");

        var queue = new MainThreadQueue();
        using var pumpStop = new CancellationTokenSource();
        var pump = new Thread(() =>
        {
            int frame = 0;
            while (!pumpStop.IsCancellationRequested)
            {
                queue.Deliver(++frame);
                Thread.Sleep(1);
            }
        }) { IsBackground = true, Name = "main thread" };
        pump.Start();

        var root = Path.Combine(Path.GetTempPath(), "flapzor-loadbench-" + Guid.NewGuid().ToString("N")[..8]);
        var players = new List<Player>();
        for (int i = 0; i < playerCount; i++)
        {
            var folder = Path.Combine(root, "p" + i);
            Directory.CreateDirectory(folder);
            players.Add(new Player { Backend = new RemoteGameBackend(address, folder, queue), Folder = folder });
        }
        await Task.WhenAll(players.Select((p, i) => LoginAsync(p, "bench-device-" + dbName + "-" + i.ToString("D6", CultureInfo.InvariantCulture))));

        var clock = Stopwatch.StartNew();
        var deadline = TimeSpan.FromSeconds(seconds);
        var work = players.Select(p => PlayAsync(p, clock, deadline)).ToList();
        if (kill)
        {
            await Task.Delay(TimeSpan.FromSeconds(seconds / 2.0));
            Console.WriteLine($"  {clock.Elapsed.TotalSeconds:0.0} s: SIGKILL to the server (pid {server.Pid})");
            server.Kill();
            await Task.Delay(TimeSpan.FromSeconds(1));
            server = ServerProcess.Start(conn, port);
            Console.WriteLine($"  {clock.Elapsed.TotalSeconds:0.0} s: server restarted (pid {server.Pid})");
        }
        await Task.WhenAll(work);
        double elapsed = clock.Elapsed.TotalSeconds;

        // Let every queue empty (posts made before the deadline whose answer was still out).
        var drain = Stopwatch.StartNew();
        while (players.Any(p => p.Backend.QueuedPosts > 0 || p.Acked < p.Posted) && drain.Elapsed < TimeSpan.FromSeconds(60))
            await Task.Delay(100);

        var post = players.SelectMany(p => p.PostMs).OrderBy(x => x).ToArray();
        var read = players.SelectMany(p => p.ReadMs).OrderBy(x => x).ToArray();
        int posted = players.Sum(p => p.Posted), acked = players.Sum(p => p.Acked), readErrors = players.Sum(p => p.ReadErrors);
        Console.WriteLine(kill ? "Run with a SIGKILL and restart of the server halfway:" : "Run with the server up throughout:");
        Console.WriteLine($"  requests/s: {(post.Length + read.Length) / elapsed:0} ({post.Length} posts acknowledged and {read.Length} top-100 reads in {elapsed:0.0} s; {readErrors} reads failed while the server was away)");
        Console.WriteLine($"  post (queued to acknowledged): p50 {Pct(post, 0.50):0.0} ms, p99 {Pct(post, 0.99):0.0} ms");
        Console.WriteLine($"  top-100 read: p50 {Pct(read, 0.50):0.0} ms, p99 {Pct(read, 0.99):0.0} ms");

        // Every post made must be in the database exactly once, and each player's best value kept.
        bool ok = true;
        await using (var db = NpgsqlDataSource.Create(conn))
        {
            var counted = new Dictionary<string, (int posts, int value)>();
            await using (var cmd = db.CreateCommand("SELECT player_id, posts, value FROM statistics WHERE statistic = 'Default'"))
            await using (var r = await cmd.ExecuteReaderAsync())
                while (await r.ReadAsync())
                    counted[r.GetString(0)] = (r.GetInt32(1), r.GetInt32(2));
            await using var total = db.CreateCommand("SELECT COUNT(*) FROM posts");
            long stored = (long)(await total.ExecuteScalarAsync())!;
            int lost = 0, doubled = 0, wrongBest = 0;
            foreach (var p in players)
            {
                var has = p.Backend.PlayerId is { } id && counted.TryGetValue(id, out var c) ? c : (0, -1);
                if (has.Item1 < p.Posted) lost += p.Posted - has.Item1;
                if (has.Item1 > p.Posted) doubled += has.Item1 - p.Posted;
                if (p.Posted > 0 && has.Item2 != p.Best) wrongBest++;
            }
            Console.WriteLine($"  posts made {posted}, acknowledged {acked}, stored {stored}: lost {lost}, counted twice {doubled}, wrong best values {wrongBest}");
            ok = lost == 0 && doubled == 0 && wrongBest == 0 && stored == posted && acked == posted;
        }

        pumpStop.Cancel();
        foreach (var p in players)
            p.Backend.Dispose();
        server.Kill();
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
        return ok;
    }

    private static Task LoginAsync(Player p, string device)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        p.Backend.LoginWithCustomId("FLAPZOR", device, true, _ => done.TrySetResult(),
            e => done.TrySetException(new InvalidOperationException(e.ErrorMessage)));
        return done.Task;
    }

    /// <summary>One player: posts a game, reads the top 100, thinks a little, until the deadline.</summary>
    private static async Task PlayAsync(Player p, Stopwatch clock, TimeSpan deadline)
    {
        var rng = new Random(p.Folder.GetHashCode());
        while (clock.Elapsed < deadline)
        {
            int value = (rng.Next(0, 50) << 16) | rng.Next(0, 60000);
            var posted = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            long start = Stopwatch.GetTimestamp();
            p.Posted++;
            p.Best = Math.Max(p.Best, value);
            p.Backend.UpdatePlayerStatistics("Default", value, () => posted.TrySetResult(true), _ => posted.TrySetResult(false));
            if (await posted.Task)
            {
                p.Acked++;
                p.PostMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }

            var read = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            start = Stopwatch.GetTimestamp();
            p.Backend.GetLeaderboard("Default", 0, 100, r => read.TrySetResult(r.Leaderboard.Count > 0), _ => read.TrySetResult(false));
            if (await read.Task)
                p.ReadMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            else
                p.ReadErrors++;
            await Task.Delay(rng.Next(20, 80));
        }
    }

    private static double Pct(double[] sorted, double q) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

/// <summary>The server as its own process, so it can be killed outright.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process process;

    private ServerProcess(Process process) => this.process = process;

    public int Pid => process.Id;

    public static ServerProcess Start(string connectionString, int port, bool checkScores = false)
    {
        var dll = typeof(ServerApp).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The simulated players post bare statistics without replays: their scores show unchecked (the check has its own benchmark mode).
        foreach (var a in new[] { dll, "--db", connectionString, "--urls", $"http://127.0.0.1:{port}", "--rate-limit", "1000", "--anonymous-rate-limit", "100000",
                     "--verify-top", checkScores ? "100" : "0" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("  server: " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until && !p.HasExited)
        {
            try
            {
                if (http.GetAsync($"http://127.0.0.1:{port}/v1/health").Result.IsSuccessStatusCode)
                    return new ServerProcess(p);
            }
            catch (AggregateException) { }
            Thread.Sleep(100);
        }
        throw new InvalidOperationException("the server did not start");
    }

    /// <summary>SIGKILL: the process gets no chance to finish anything.</summary>
    public void Kill()
    {
        if (!process.HasExited)
            process.Kill(entireProcessTree: false);
        process.WaitForExit();
    }

    public void Dispose() => Kill();
}
