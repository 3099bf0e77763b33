using System.Globalization;

namespace Flapzor.Server;

/// <summary>How the service runs: where its database is, where it listens, and its limits.</summary>
public sealed record ServerSettings
{
    /// <summary>The PostgreSQL connection string (--db).</summary>
    public required string ConnectionString { get; init; }

    /// <summary>Addresses to listen on (--urls), separated by ';'.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:5080";

    /// <summary>Requests a second one token may make (--rate-limit); twice as many may come in a burst.</summary>
    public int RequestsPerSecondPerToken { get; init; } = 20;

    /// <summary>Requests a second from one address without a token (--anonymous-rate-limit): logins and board reads.</summary>
    public int AnonymousRequestsPerSecond { get; init; } = 200;

    /// <summary>The largest request body accepted, in bytes.</summary>
    public long MaxRequestBodyBytes { get; init; } = 16 * 1024;

    /// <summary>
    /// Scores that would enter this many top places are played again from their replay before they show
    /// (--verify-top); 0 turns the check off (scores then show unverified).
    /// </summary>
    public int VerifyTop { get; init; } = 100;

    /// <summary>Threads checking replays at once (--verify-workers); by default half the machine's cores.</summary>
    public int VerificationWorkers { get; init; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>Scores waiting for a free worker, at most (--verify-queue); past it a post is answered 503, to be sent again.</summary>
    public int VerificationQueue { get; init; } = 64;

    /// <summary>Scores of one player waiting for their check at once; past it the player's post is answered 429.</summary>
    public int MaxPendingPerPlayer { get; init; } = 8;

    /// <summary>
    /// Wall time one check may take before the score is rejected: the longest run replays in about 30 s of
    /// one core, so this leaves room for a busy machine.
    /// </summary>
    public TimeSpan VerificationTimeLimit { get; init; } = TimeSpan.FromSeconds(240);

    /// <summary>
    /// The longest run a replay may hold, in 60 Hz frames (two hours of play): a replay holds the whole
    /// session up to the post, so a shorter cap would turn away a long evening's best score.
    /// </summary>
    public int MaxReplayFrames { get; init; } = 2 * 60 * 60 * 60;

    /// <summary>The largest body of a post that carries a replay (base64 of the largest replay, and the rest).</summary>
    public long MaxPostWithReplayBytes => (Flapzor.Platform.StatisticRules.MaxReplayBytes + 2) / 3 * 4 + 16 * 1024;

    /// <summary>How long a login token stays valid.</summary>
    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromDays(30);

    public const string Usage = """
        Usage: Flapzor.Server --db "CONNECTION STRING" [--urls URLS] [--rate-limit N] [--anonymous-rate-limit N]
                              [--verify-top N] [--verify-workers N] [--verify-queue N]

          --db                    PostgreSQL connection string (Host=...;Username=...;Password=...;Database=...)
          --urls                  addresses to listen on, separated by ';' (default http://127.0.0.1:5080)
          --rate-limit            requests a second per login token (default 20, bursts of twice that)
          --anonymous-rate-limit  requests a second per address without a token (default 200)
          --verify-top            scores entering this many top places are checked by replaying them (default 100, 0: off)
          --verify-workers        threads checking replays (default half the cores)
          --verify-queue          scores waiting for a check at most; more are answered 503 (default 64)
        The connection string may also come from the environment variable FLAPZOR_DB.
        """;

    public static (ServerSettings? Settings, string? Error) Parse(IReadOnlyList<string> args)
    {
        string? db = Environment.GetEnvironmentVariable("FLAPZOR_DB");
        string urls = "http://127.0.0.1:5080";
        int rate = 20, anonymous = 200, top = 100, workers = Math.Max(1, Environment.ProcessorCount / 2), queue = 64;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a is "--help" or "-h")
                return (null, null);
            if (i + 1 >= args.Count)
                return (null, "missing value after " + a);
            string v = args[++i];
            switch (a)
            {
                case "--db": db = v; break;
                case "--urls": urls = v; break;
                case "--rate-limit":
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out rate) || rate <= 0)
                        return (null, "--rate-limit expects a positive whole number");
                    break;
                case "--anonymous-rate-limit":
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out anonymous) || anonymous <= 0)
                        return (null, "--anonymous-rate-limit expects a positive whole number");
                    break;
                case "--verify-top":
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out top) || top > 10_000)
                        return (null, "--verify-top expects a whole number from 0 to 10000");
                    break;
                case "--verify-workers":
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out workers) || workers is <= 0 or > 256)
                        return (null, "--verify-workers expects a whole number from 1 to 256");
                    break;
                case "--verify-queue":
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out queue) || queue is <= 0 or > 100_000)
                        return (null, "--verify-queue expects a whole number from 1 to 100000");
                    break;
                default:
                    return (null, "unknown option " + a);
            }
        }
        if (string.IsNullOrWhiteSpace(db))
            return (null, "--db is required (or FLAPZOR_DB)");
        return (new ServerSettings
        {
            ConnectionString = db, Urls = urls, RequestsPerSecondPerToken = rate, AnonymousRequestsPerSecond = anonymous,
            VerifyTop = top, VerificationWorkers = workers, VerificationQueue = queue,
        }, null);
    }
}
