/*
 * Runs a private PostgreSQL cluster through its command-line tools. Start creates the data
 * directory once, then tries up to three ports and returns an object whose ConnectionString
 * reaches the running server. External commands go through Run, which turns a non-zero exit code
 * into InvalidOperationException; the retry in Start and the clean-up in Stop both depend on that
 * type. Stop is reached from Dispose or from process exit, whichever comes first.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Flapzor.Server;

/// <summary>
/// A PostgreSQL cluster of its own in a temporary folder, listening only on a free loopback port, for
/// tests and benchmarks: made with Debian's postgresql package (initdb and pg_ctl), run as the
/// "postgres" user when started as root, stopped and deleted on dispose.
/// </summary>
public sealed class ThrowawayPostgres : IDisposable
{
    private readonly string bin;
    private readonly bool asPostgresUser;
    private bool stopped;

    public string Folder { get; }
    public int Port { get; }

    /// <summary>
    /// Needs no password because initdb is given "-A trust". One pool's 50 connections stay below
    /// the server's max_connections of 200.
    /// </summary>
    public string ConnectionString => $"Host=127.0.0.1;Port={Port};Username=postgres;Database=postgres;Pooling=true;Maximum Pool Size=50;Timeout=5";

    private ThrowawayPostgres(string bin, string folder, int port, bool asPostgresUser)
    {
        this.bin = bin;
        Folder = folder;
        Port = port;
        this.asPostgresUser = asPostgresUser;
    }

    /// <summary>The folder of initdb and pg_ctl, or null when the postgresql package is not installed.</summary>
    public static string? FindBinaries()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root))
            return null;
        // A version counts only if it has both tools. Paths compare as text, so with 15 and 16
        // installed, 16 is taken.
        return Directory.GetDirectories(root)
            .Select(d => Path.Combine(d, "bin"))
            .Where(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")))
            .OrderByDescending(d => d, StringComparer.Ordinal)
            .FirstOrDefault();
    }

    /// <summary>Makes and starts a cluster; <paramref name="durable"/> false turns off flushing to disk (faster, for tests).</summary>
    public static ThrowawayPostgres Start(bool durable = false)
    {
        var bin = FindBinaries() ?? throw new InvalidOperationException(
            "PostgreSQL is not installed: install Debian's 'postgresql' package (apt-get install postgresql)");
        bool root = Environment.UserName == "root";
        // The server's Unix socket goes here too (-k), and socket paths are limited to roughly 100
        // bytes, so the name must stay short.
        var folder = Path.Combine(Path.GetTempPath(), "flapzor-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        // initdb refuses to run as root, and the postgres user must own the folder to create
        // "data" in it.
        if (root)
            Run("chown", ["postgres:postgres", folder], null);
        var data = Path.Combine(folder, "data");
        Run(Path.Combine(bin, "initdb"), ["-D", data, "-A", "trust", "-U", "postgres", "-E", "UTF8", "--no-sync", "--no-instructions"], root ? "postgres" : null);
        Exception? last = null;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int port = FreePort();
            var pg = new ThrowawayPostgres(bin, folder, port, root);
            var options = $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c max_connections=200" +
                          (durable ? "" : " -c fsync=off -c synchronous_commit=off -c full_page_writes=off");
            try
            {
                // -w returns once the server is ready, or fails after 30 s. -l sends server output
                // to a file; otherwise the server would hold Run's pipes open and its reads would
                // not end.
                Run(Path.Combine(bin, "pg_ctl"), ["-D", data, "-o", options, "-l", Path.Combine(folder, "log"), "-w", "-t", "30", "start"], root ? "postgres" : null);
                AppDomain.CurrentDomain.ProcessExit += (_, _) => pg.Stop();
                return pg;
            }
            catch (InvalidOperationException e)
            {
                last = e; // the port was taken in between: try another
            }
        }
        throw new InvalidOperationException("PostgreSQL did not start: " + last?.Message + " (log: " + Path.Combine(folder, "log") + ")");
    }

    public void Stop()
    {
        if (stopped)
            return;
        stopped = true;
        try
        {
            // Immediate mode skips the clean shutdown, which costs nothing as the data is deleted
            // next; -w waits for the server to end first.
            Run(Path.Combine(bin, "pg_ctl"), ["-D", Path.Combine(Folder, "data"), "-m", "immediate", "-w", "stop"], asPostgresUser ? "postgres" : null);
        }
        catch (InvalidOperationException) { }
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public void Dispose() => Stop();

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. It is released before PostgreSQL binds it,
        // hence the retries in Start.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static void Run(string file, IReadOnlyList<string> args, string? asUser)
    {
        var psi = new ProcessStartInfo(asUser is null ? file : "runuser")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        if (asUser is not null)
        {
            // "--" ends runuser's own options, so "-D" and the rest reach the tool.
            psi.ArgumentList.Add("-u");
            psi.ArgumentList.Add(asUser);
            psi.ArgumentList.Add("--");
            psi.ArgumentList.Add(file);
        }
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not run " + file);
        // Reading both pipes at once keeps the child from blocking on a full one.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException(Path.GetFileName(file) + " failed (" + p.ExitCode + "): " + stderr.Trim() + " " + stdout.Result.Trim());
    }
}
