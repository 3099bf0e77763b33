/*
 * Keeps accounts and leaderboards in one SQLite connection that stays open for the life of the
 * backend. The two factories obtain that connection, checked and with its tables in place, and
 * fall back from the data folder to memory when no file can be used. Every request is wrapped and
 * posted to the main-thread queue, where it checks its arguments, runs its SQL and calls one of
 * its callbacks. Login must have succeeded before the name, statistic and leaderboard requests are
 * accepted, because they work on the account id it remembers. The rank query and the page query
 * have to sort alike, or the page around a player would miss that player.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Flapzor.Platform;

/// <summary>
/// The game backend on this machine: accounts by custom id, display names and statistics in a SQLite
/// database in the data folder, so they survive restarts. Each statistic keeps the highest value
/// posted. A request is carried out when its answer is delivered, a frame after the call, on the
/// main thread, the way the service's SDK would answer. A database file that cannot be read is set
/// aside and a new one made. Without a data folder the database lives in memory.
/// </summary>
public sealed class LocalGameBackend : IGameBackend, IDisposable
{
    public const string FileName = "backend.db";

    private readonly MainThreadQueue mainThread;
    /// <summary>
    /// The only connection, already open when it arrives here. An in-memory database disappears
    /// when its connection closes, so this one must not be closed and reopened between requests.
    /// </summary>
    private readonly SqliteConnection db;
    /// <summary>
    /// Null until a login succeeds. A refused login leaves it as it was, so an account signed in
    /// earlier stays signed in. Requests read it when they are carried out, not when they are
    /// called.
    /// </summary>
    private string? signedInId;

    /// <summary>
    /// Private, so that instances come from the factories, which pass in a connection that is open
    /// and has its schema.
    /// </summary>
    private LocalGameBackend(MainThreadQueue mainThread, SqliteConnection db)
    {
        this.mainThread = mainThread;
        this.db = db;
    }

    /// <summary>Full path of the database file, or null when it is kept in memory.</summary>
    public string? FilePath { get; private init; }

    public bool IsOnline => true;

    /// <summary>A backend whose database lives only as long as the process.</summary>
    public static LocalGameBackend InMemory(MainThreadQueue mainThread)
    {
        // Each connection to ":memory:" gets a database of its own, so the connection that
        // receives the schema must be the one handed to the backend.
        var db = new SqliteConnection("Data Source=:memory:");
        db.Open();
        CreateSchema(db);
        return new LocalGameBackend(mainThread, db);
    }

    /// <summary>Opens (or creates) the database in <paramref name="dataFolder"/>; a damaged file is set aside first.</summary>
    public static LocalGameBackend Open(string dataFolder, MainThreadQueue mainThread)
    {
        Directory.CreateDirectory(dataFolder);
        var path = Path.Combine(dataFolder, FileName);
        SqliteConnection? db = TryOpen(path, out var problem);
        if (db is null)
        {
            // The time in the name, down to the second, keeps files set aside on different
            // occasions apart. The invariant culture keeps the digits and calendar the same on
            // each machine.
            var aside = path + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            try
            {
                // This works because the failed attempt has already closed its connection. The
                // side files below must move too: SQLite finds them by the database's name and
                // could apply an old journal to the new file.
                File.Move(path, aside, overwrite: true);
                foreach (var extra in new[] { "-journal", "-wal", "-shm" })
                    if (File.Exists(path + extra))
                        File.Move(path + extra, aside + extra, overwrite: true);
                Log.Warning("Game backend (local): " + path + " could not be read (" + problem + "); set aside as " +
                            Path.GetFileName(aside) + " and a new database made");
                // The path is free now, so this attempt creates an empty database. If it fails as
                // well, the new problem text replaces the one just logged.
                db = TryOpen(path, out problem);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
            }
            // Reached with null either because the move failed or because the second attempt did.
            // The game still gets a working backend, with FilePath left null.
            if (db is null)
            {
                Log.Error("Game backend (local): no database in " + dataFolder + " (" + problem + "); accounts are kept in memory for this run");
                return InMemory(mainThread);
            }
        }
        return new LocalGameBackend(mainThread, db) { FilePath = path };
    }

    /// <summary>
    /// Returns an open connection with its schema ready and an empty problem text, or null with the
    /// reason. On failure the connection is closed before returning.
    /// </summary>
    private static SqliteConnection? TryOpen(string path, out string problem)
    {
        problem = "";
        // Pooling is off so that disposing really releases the file. A pooled connection would
        // keep its handle, and renaming the file could then fail.
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            db.Open();
            using (var check = db.CreateCommand())
            {
                // A healthy database answers with the single row "ok"; otherwise the first row
                // describes damage, and that text ends up in the problem reported.
                check.CommandText = "PRAGMA quick_check";
                var answer = check.ExecuteScalar() as string;
                if (!string.Equals(answer, "ok", StringComparison.OrdinalIgnoreCase))
                    throw new InvalidDataException("integrity check: " + answer);
            }
            CreateSchema(db);
            return db;
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            problem = e.Message;
            db.Dispose();
            return null;
        }
    }

    private static void CreateSchema(SqliteConnection db)
    {
        using var cmd = db.CreateCommand();
        // Runs at each opening, hence IF NOT EXISTS. The synchronous setting belongs to the
        // connection and is not stored in the file, so it has to be set again each time. The key
        // on account and name is what the posting statement's ON CONFLICT relies on, and the index
        // follows the order in which boards are read.
        cmd.CommandText = """
            PRAGMA synchronous = FULL;
            CREATE TABLE IF NOT EXISTS accounts (
                id TEXT PRIMARY KEY,
                custom_id_hash TEXT NOT NULL UNIQUE,
                display_name TEXT NOT NULL DEFAULT '');
            CREATE TABLE IF NOT EXISTS statistics (
                account_id TEXT NOT NULL REFERENCES accounts(id),
                name TEXT NOT NULL,
                value INTEGER NOT NULL,
                seq INTEGER NOT NULL,
                aircraft TEXT,
                PRIMARY KEY (account_id, name));
            CREATE INDEX IF NOT EXISTS statistics_rank ON statistics (name, value DESC, seq);
            """;
        cmd.ExecuteNonQuery();
        // Databases made before boards showed the aircraft get its column.
        cmd.CommandText = "SELECT COUNT(*) FROM pragma_table_info('statistics') WHERE name = 'aircraft'";
        // The count is 1 when the column exists and 0 when it does not. The check is needed
        // because CREATE TABLE IF NOT EXISTS leaves an existing table unchanged, and adding a
        // column twice is an error.
        if (Convert.ToInt64(cmd.ExecuteScalar()) == 0)
        {
            cmd.CommandText = "ALTER TABLE statistics ADD COLUMN aircraft TEXT";
            cmd.ExecuteNonQuery();
        }
    }

    public void Dispose() => db.Dispose();

    /// <summary>The display name of the signed-in account, or null.</summary>
    public string? SignedInDisplayName =>
        signedInId is null ? null : Scalar("SELECT display_name FROM accounts WHERE id = $id", ("$id", signedInId)) as string;

    /// <summary>A statistic of the signed-in account, or null.</summary>
    public int? GetStatistic(string name) =>
        signedInId is null ? null
            : Scalar("SELECT value FROM statistics WHERE account_id = $id AND name = $n", ("$id", signedInId), ("$n", name)) is long v ? (int)v : null;

    // ----- requests -----

    public void LoginWithCustomId(string titleId, string customId, bool createAccount,
        Action<BackendLoginResult> onSuccess, Action<BackendError> onError) =>
        Answer(onError, () =>
        {
            if (string.IsNullOrEmpty(customId))
            {
                Log.Warning("Game backend (local): login refused, no custom id");
                onError(new BackendError("Custom id missing"));
                return;
            }
            // The same custom id gives the same hash each time, so the account is looked up by
            // hash and the id itself is not needed in the table.
            var hash = HashCustomId(customId);
            bool created = false;
            var id = Scalar("SELECT id FROM accounts WHERE custom_id_hash = $h", ("$h", hash)) as string;
            if (id is null)
            {
                if (!createAccount)
                {
                    onError(new BackendError("Account not found"));
                    return;
                }
                id = NewAccountId();
                Execute("INSERT INTO accounts (id, custom_id_hash) VALUES ($id, $h)", ("$id", id), ("$h", hash));
                created = true;
            }
            signedInId = id;
            // The statistic posted at the end of every game is checked and its statement compiled once here,
            // so that the first game over of a session does not pay for them (a few milliseconds in that frame).
            BackendLimits.CheckStatistic(Flapzor.Foundation.Constants.LeaderboardName, 0);
            BackendLimits.CheckDetails(new StatisticDetails("-"));
            // EXPLAIN makes SQLite compile the statement and return its program as rows instead of
            // running it, so no statistic is written here.
            using (var plan = Command("EXPLAIN " + PostStatistic, ("$id", id), ("$n", ""), ("$v", 0), ("$a", DBNull.Value)))
            using (var steps = plan.ExecuteReader())
                while (steps.Read()) { }
            Log.Info("Game backend (local): signed in as " + id + (created ? " (new account)" : " (existing account)"));
            onSuccess(new BackendLoginResult(id, created));
        });

    public void UpdateUserTitleDisplayName(string displayName, Action onSuccess, Action<BackendError> onError) =>
        Answer(onError, () =>
        {
            if (!SignedIn(onError))
                return;
            if (BackendLimits.CheckDisplayName(displayName) is string why)
            {
                onError(new BackendError("Invalid display name: " + why));
                return;
            }
            // The table has no unique rule on names, so two accounts may carry the same one;
            // boards tell them apart by account id.
            Execute("UPDATE accounts SET display_name = $n WHERE id = $id", ("$n", displayName), ("$id", signedInId!));
            onSuccess();
        });

    public void UpdatePlayerStatistics(string statisticName, int value, Action onSuccess, Action<BackendError> onError, StatisticDetails? details = null) =>
        Answer(onError, () =>
        {
            if (!SignedIn(onError))
                return;
            // The first reason found is reported. Only when both checks return null does the
            // pattern fail to match and the post go ahead.
            if ((BackendLimits.CheckStatistic(statisticName, value) ?? BackendLimits.CheckDetails(details)) is string why)
            {
                onError(new BackendError("Statistic refused: " + why));
                return;
            }
            // Success means the post was accepted, not that the board changed. With 40 stored,
            // posting 40 or 35 leaves value, seq and aircraft alone, while 55 replaces all three
            // and takes the next seq, placing it behind older rows of 55. A missing aircraft is
            // bound as SQL NULL.
            Execute(PostStatistic, ("$id", signedInId!), ("$n", statisticName), ("$v", value), ("$a", (object?)details?.Aircraft ?? DBNull.Value));
            onSuccess();
        });

    // The board keeps each player's best value; an equal value keeps its older place.
    private const string PostStatistic = """
        INSERT INTO statistics (account_id, name, value, seq, aircraft)
        VALUES ($id, $n, $v, (SELECT COALESCE(MAX(seq), 0) + 1 FROM statistics), $a)
        ON CONFLICT (account_id, name) DO UPDATE SET value = excluded.value, seq = excluded.seq, aircraft = excluded.aircraft
        WHERE excluded.value > statistics.value
        """;

    public void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount,
        Action<LeaderboardResult> onSuccess, Action<BackendError> onError) =>
        Answer(onError, () =>
        {
            if (!SignedIn(onError))
                return;
            // A negative start becomes 0 and the page size is held within its limit. A statistic
            // nobody has posted gives an empty page, not an error.
            onSuccess(ReadPage(statisticName, Math.Max(0, startPosition), Math.Clamp(maxResultsCount, 0, BackendLimits.MaxPageSize)));
        });

    public void GetFriendLeaderboard(string statisticName, int startPosition, int maxResultsCount, bool includeFacebookFriends,
        Action<LeaderboardResult> onSuccess, Action<BackendError> onError) =>
        Answer(onError, () =>
        {
            if (!SignedIn(onError))
                return;
            // No social network links accounts here, so the player's friends board holds the player alone.
            var rows = new List<LeaderboardEntry>(1);
            // This board has position 0 at most, so a later start or a count of zero gets an empty
            // list. The same happens when the player has no value for the statistic.
            if (startPosition <= 0 && maxResultsCount > 0)
            {
                using var cmd = Command("""
                    SELECT s.value, a.display_name, a.id, s.aircraft FROM statistics s JOIN accounts a ON a.id = s.account_id
                    WHERE s.name = $n AND s.account_id = $id
                    """, ("$n", statisticName), ("$id", signedInId!));
                using var r = cmd.ExecuteReader();
                if (r.Read())
                    rows.Add(new LeaderboardEntry(0, (int)r.GetInt64(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3)));
            }
            onSuccess(new LeaderboardResult(rows));
        });

    public void GetLeaderboardAroundPlayer(string statisticName, int maxResultsCount,
        Action<LeaderboardResult> onSuccess, Action<BackendError> onError) =>
        Answer(onError, () =>
        {
            if (!SignedIn(onError))
                return;
            int max = Math.Clamp(maxResultsCount, 0, BackendLimits.MaxPageSize);
            // Counts the rows ahead of the player: higher values, and equal values with a lower
            // seq. That is the sort order of ReadPage, so the count equals the player's 0-based
            // position there; change both together.
            var rank = Scalar("""
                SELECT COUNT(*) FROM statistics o, statistics me
                WHERE me.account_id = $id AND me.name = $n AND o.name = $n
                  AND (o.value > me.value OR (o.value = me.value AND o.seq < me.seq))
                """, ("$id", signedInId!), ("$n", statisticName));
            // With 12 rows ahead and a page of 5, the start is 12 - 2 = 10 and the page covers
            // positions 10 to 14. With 1 row ahead the start would be -1 and is raised to 0. A
            // player without a value counts 0 rows, so the page starts at the top.
            int start = rank is long k ? Math.Max(0, (int)k - max / 2) : 0;
            onSuccess(ReadPage(statisticName, start, max));
        });

    public void LinkFacebookAccount(string accessToken, bool forceLink, Action onSuccess, Action<BackendError> onError) =>
        Answer(onError, () => onError(new BackendError("Facebook accounts cannot be linked on this platform")));

    // ----- helpers -----

    private LeaderboardResult ReadPage(string statisticName, int start, int max)
    {
        var rows = new List<LeaderboardEntry>(max);
        if (max == 0)
            return new LeaderboardResult(rows);
        using var cmd = Command("""
            SELECT s.value, a.display_name, a.id, s.aircraft FROM statistics s JOIN accounts a ON a.id = s.account_id
            WHERE s.name = $n ORDER BY s.value DESC, s.seq LIMIT $max OFFSET $start
            """, ("$n", statisticName), ("$max", max), ("$start", start));
        using var r = cmd.ExecuteReader();
        // Positions count on from the offset, so they are ranks on the whole board: a page
        // starting at 10 numbers its first row 10.
        int position = start;
        while (r.Read())
            rows.Add(new LeaderboardEntry(position++, (int)r.GetInt64(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3)));
        return new LeaderboardResult(rows);
    }

    /// <summary>
    /// When this returns false it has already given the error answer, so the caller must return at
    /// once or the request would be answered twice.
    /// </summary>
    private bool SignedIn(Action<BackendError> onError)
    {
        if (signedInId is not null)
            return true;
        onError(new BackendError("Not signed in"));
        return false;
    }

    /// <summary>Runs <paramref name="work"/> a frame later on the main thread; a database failure becomes an error answer.</summary>
    private void Answer(Action<BackendError> onError, Action work) =>
        mainThread.Post(() =>
        {
            // Only SQLite failures are turned into an answer; other exceptions pass on to the
            // queue that runs this action.
            try
            {
                work();
            }
            catch (SqliteException e)
            {
                onError(new BackendError("Local database error: " + e.Message));
            }
        });

    /// <summary>
    /// The caller owns the command and must dispose it. Values are bound as parameters and never
    /// joined into the SQL text, so quotes in a display name do no harm.
    /// </summary>
    private SqliteCommand Command(string sql, params (string Name, object Value)[] args)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
            cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    /// <summary>
    /// Null means no row was found. Integers come back as long, which is why callers test for long
    /// before narrowing to int.
    /// </summary>
    private object? Scalar(string sql, params (string, object)[] args)
    {
        using var cmd = Command(sql, args);
        return cmd.ExecuteScalar();
    }

    private void Execute(string sql, params (string, object)[] args)
    {
        using var cmd = Command(sql, args);
        cmd.ExecuteNonQuery();
    }

    /// <summary>Custom ids are kept only as hashes: the database never holds what a login presents.</summary>
    public static string HashCustomId(string customId) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(customId)));

    /// <summary>
    /// Eight random bytes give 16 hex digits, unrelated to the custom id. Should an id ever repeat,
    /// the primary key rejects the insert and the login ends in a database error.
    /// </summary>
    private static string NewAccountId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
}
