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

    /// <summary>How long a login token stays valid.</summary>
    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromDays(30);

    public const string Usage = """
        Usage: Flapzor.Server --db "CONNECTION STRING" [--urls URLS] [--rate-limit N] [--anonymous-rate-limit N]

          --db                    PostgreSQL connection string (Host=...;Username=...;Password=...;Database=...)
          --urls                  addresses to listen on, separated by ';' (default http://127.0.0.1:5080)
          --rate-limit            requests a second per login token (default 20, bursts of twice that)
          --anonymous-rate-limit  requests a second per address without a token (default 200)
        The connection string may also come from the environment variable FLAPZOR_DB.
        """;

    public static (ServerSettings? Settings, string? Error) Parse(IReadOnlyList<string> args)
    {
        string? db = Environment.GetEnvironmentVariable("FLAPZOR_DB");
        string urls = "http://127.0.0.1:5080";
        int rate = 20, anonymous = 200;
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
                default:
                    return (null, "unknown option " + a);
            }
        }
        if (string.IsNullOrWhiteSpace(db))
            return (null, "--db is required (or FLAPZOR_DB)");
        return (new ServerSettings { ConnectionString = db, Urls = urls, RequestsPerSecondPerToken = rate, AnonymousRequestsPerSecond = anonymous }, null);
    }
}
