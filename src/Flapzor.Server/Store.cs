using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Npgsql;
using NpgsqlTypes;

namespace Flapzor.Server;

/// <summary>
/// Everything the service keeps, in PostgreSQL; the service itself holds nothing between requests, so
/// any number of copies can serve one database. Every statement takes its values as parameters.
/// </summary>
public sealed class Store
{
    private readonly NpgsqlDataSource db;
    private readonly TimeSpan tokenLifetime;

    public Store(NpgsqlDataSource db, TimeSpan tokenLifetime)
    {
        this.db = db;
        this.tokenLifetime = tokenLifetime;
    }

    /// <summary>Creates the tables and indexes when they are missing; copies starting together take turns.</summary>
    public async Task CreateSchemaAsync(CancellationToken ct = default)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        await using (var cmd = new NpgsqlCommand("""
            SELECT pg_advisory_xact_lock(727274);
            CREATE TABLE IF NOT EXISTS players (
                id text PRIMARY KEY,
                custom_id_hash bytea NOT NULL UNIQUE,
                display_name text NOT NULL DEFAULT '',
                created timestamptz NOT NULL DEFAULT now());
            CREATE TABLE IF NOT EXISTS tokens (
                token_hash bytea PRIMARY KEY,
                player_id text NOT NULL REFERENCES players (id),
                expires timestamptz NOT NULL);
            CREATE INDEX IF NOT EXISTS tokens_player ON tokens (player_id);
            CREATE SEQUENCE IF NOT EXISTS statistics_order;
            CREATE TABLE IF NOT EXISTS statistics (
                player_id text NOT NULL REFERENCES players (id),
                statistic text NOT NULL,
                value integer NOT NULL,
                posts integer NOT NULL,
                updated bigint NOT NULL,
                PRIMARY KEY (player_id, statistic));
            ALTER TABLE statistics ADD COLUMN IF NOT EXISTS aircraft text;
            ALTER TABLE statistics ADD COLUMN IF NOT EXISTS verified boolean NOT NULL DEFAULT false;
            CREATE INDEX IF NOT EXISTS statistics_rank ON statistics (statistic, value DESC, updated);
            CREATE TABLE IF NOT EXISTS posts (
                id uuid PRIMARY KEY,
                player_id text NOT NULL REFERENCES players (id),
                body jsonb NOT NULL,
                received timestamptz NOT NULL DEFAULT now());
            CREATE TABLE IF NOT EXISTS scores (
                post_id uuid PRIMARY KEY REFERENCES posts (id),
                player_id text NOT NULL REFERENCES players (id),
                statistics jsonb NOT NULL,
                aircraft text,
                replay bytea NOT NULL,
                status text NOT NULL,
                reason text,
                received timestamptz NOT NULL DEFAULT now(),
                checked timestamptz);
            CREATE INDEX IF NOT EXISTS scores_pending ON scores (player_id) WHERE status = 'pending';
            """, conn, tx))
            await cmd.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
    }

    public static byte[] Hash(string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text));

    /// <summary>Signs a device in (creating its player on first use) and hands out a new token; only the token's hash is kept.</summary>
    public async Task<LoginResponse?> LoginAsync(string customId, bool createAccount, CancellationToken ct)
    {
        var customHash = Hash(customId);
        await using var conn = await db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        string? id = null;
        bool created = false;
        if (createAccount)
        {
            await using var insert = new NpgsqlCommand(
                "INSERT INTO players (id, custom_id_hash) VALUES (@id, @h) ON CONFLICT (custom_id_hash) DO NOTHING RETURNING id", conn, tx);
            insert.Parameters.AddWithValue("id", Convert.ToHexString(RandomNumberGenerator.GetBytes(8)));
            insert.Parameters.AddWithValue("h", customHash);
            id = await insert.ExecuteScalarAsync(ct) as string;
            created = id is not null;
        }
        if (id is null)
        {
            await using var find = new NpgsqlCommand("SELECT id FROM players WHERE custom_id_hash = @h", conn, tx);
            find.Parameters.AddWithValue("h", customHash);
            id = await find.ExecuteScalarAsync(ct) as string;
            if (id is null)
                return null;
        }
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        await using (var save = new NpgsqlCommand("""
            DELETE FROM tokens WHERE player_id = @p AND expires < now();
            INSERT INTO tokens (token_hash, player_id, expires) VALUES (@t, @p, now() + @life);
            """, conn, tx))
        {
            save.Parameters.AddWithValue("t", Hash(token));
            save.Parameters.AddWithValue("p", id);
            save.Parameters.AddWithValue("life", tokenLifetime);
            await save.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        return new LoginResponse(id, created, token);
    }

    /// <summary>The player a token belongs to, or null for an unknown or expired token.</summary>
    public async Task<string?> PlayerOfTokenAsync(string token, CancellationToken ct)
    {
        await using var cmd = db.CreateCommand("SELECT player_id FROM tokens WHERE token_hash = @t AND expires > now()");
        cmd.Parameters.AddWithValue("t", Hash(token));
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    public async Task SetDisplayNameAsync(string playerId, string displayName, CancellationToken ct)
    {
        await using var cmd = db.CreateCommand("UPDATE players SET display_name = @n WHERE id = @p");
        cmd.Parameters.AddWithValue("n", displayName);
        cmd.Parameters.AddWithValue("p", playerId);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public enum PostOutcome { Stored, Duplicate, IdTaken }

    /// <summary>
    /// Records the post's id (and its body without the replay) in the transaction. Null when the id is new;
    /// otherwise the transaction is rolled back and the answer is Duplicate (this player sent it before) or
    /// IdTaken (another player's post has the id).
    /// </summary>
    private static async Task<PostOutcome?> RecordPostIdAsync(NpgsqlConnection conn, NpgsqlTransaction tx, string playerId,
        StatisticsPost post, CancellationToken ct)
    {
        await using (var insert = new NpgsqlCommand(
            "INSERT INTO posts (id, player_id, body) VALUES (@id, @p, @body) ON CONFLICT (id) DO NOTHING", conn, tx))
        {
            insert.Parameters.AddWithValue("id", post.Id);
            insert.Parameters.AddWithValue("p", playerId);
            insert.Parameters.Add(new NpgsqlParameter("body", NpgsqlDbType.Jsonb)
            {
                Value = JsonSerializer.Serialize(post with { Replay = null }, ProtocolJson.Default.StatisticsPost),
            });
            if (await insert.ExecuteNonQueryAsync(ct) == 0)
            {
                await using var owner = new NpgsqlCommand("SELECT player_id FROM posts WHERE id = @id", conn, tx);
                owner.Parameters.AddWithValue("id", post.Id);
                var by = await owner.ExecuteScalarAsync(ct) as string;
                await tx.RollbackAsync(ct);
                return by == playerId ? PostOutcome.Duplicate : PostOutcome.IdTaken;
            }
        }
        return null;
    }

    /// <summary>The player who made the post with this id, or null when no such post is kept.</summary>
    public async Task<string?> PostOwnerAsync(Guid postId, CancellationToken ct)
    {
        await using var cmd = db.CreateCommand("SELECT player_id FROM posts WHERE id = @id");
        cmd.Parameters.AddWithValue("id", postId);
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    /// <summary>"pending", "verified" or "rejected" for a post whose score was checked, or null for one that was not.</summary>
    public async Task<string?> ScoreStatusAsync(Guid postId, CancellationToken ct)
    {
        await using var cmd = db.CreateCommand("SELECT status FROM scores WHERE post_id = @id");
        cmd.Parameters.AddWithValue("id", postId);
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    /// <summary>
    /// Stores a post once: its id is recorded with it in one transaction, so a post sent again (after a lost
    /// answer or a restart) is acknowledged and not counted twice. Each statistic keeps the best value.
    /// </summary>
    public async Task<PostOutcome> PostStatisticsAsync(string playerId, StatisticsPost post, CancellationToken ct)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        if (await RecordPostIdAsync(conn, tx, playerId, post, ct) is PostOutcome seen)
            return seen;
        foreach (var s in post.Statistics!)
            await UpsertStatisticAsync(conn, tx, playerId, s.Name!, (int)s.Value, post.Aircraft, verified: false, ct);
        await tx.CommitAsync(ct);
        return PostOutcome.Stored;
    }

    /// <summary>
    /// Keeps the better of the stored and the new value of a statistic (a better one brings its aircraft and
    /// whether it was checked; an equal checked one marks the entry checked).
    /// </summary>
    private static async Task UpsertStatisticAsync(NpgsqlConnection conn, NpgsqlTransaction tx, string playerId, string statistic, int value,
        string? aircraft, bool verified, CancellationToken ct)
    {
        await using var upsert = new NpgsqlCommand("""
            INSERT INTO statistics (player_id, statistic, value, posts, updated, aircraft, verified)
            VALUES (@p, @s, @v, 1, nextval('statistics_order'), @a, @verified)
            ON CONFLICT (player_id, statistic) DO UPDATE SET
                posts = statistics.posts + 1,
                aircraft = CASE WHEN excluded.value > statistics.value THEN excluded.aircraft ELSE statistics.aircraft END,
                updated = CASE WHEN excluded.value > statistics.value THEN excluded.updated ELSE statistics.updated END,
                verified = CASE WHEN excluded.value > statistics.value THEN excluded.verified
                                WHEN excluded.value = statistics.value THEN statistics.verified OR excluded.verified
                                ELSE statistics.verified END,
                value = GREATEST(statistics.value, excluded.value)
            """, conn, tx);
        upsert.Parameters.AddWithValue("p", playerId);
        upsert.Parameters.AddWithValue("s", statistic);
        upsert.Parameters.AddWithValue("v", value);
        upsert.Parameters.AddWithValue("a", (object?)aircraft ?? DBNull.Value);
        upsert.Parameters.AddWithValue("verified", verified);
        await upsert.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// True when <paramref name="value"/> would enter the first <paramref name="top"/> places of the board and
    /// beat the player's own entry, so the score is checked before it shows.
    /// </summary>
    public async Task<bool> WouldEnterTopAsync(string statistic, long value, string playerId, int top, CancellationToken ct)
    {
        await using var cmd = db.CreateCommand("""
            SELECT (SELECT COUNT(*) FROM (SELECT 1 FROM statistics WHERE statistic = @s AND value > @v AND player_id <> @p LIMIT @top) better) < @top
               AND @v > COALESCE((SELECT value FROM statistics WHERE statistic = @s AND player_id = @p), -1)
            """);
        cmd.Parameters.AddWithValue("s", statistic);
        cmd.Parameters.AddWithValue("v", (int)value);
        cmd.Parameters.AddWithValue("p", playerId);
        cmd.Parameters.AddWithValue("top", top);
        return await cmd.ExecuteScalarAsync(ct) is true;
    }

    /// <summary>Scores of the player still waiting for their check.</summary>
    public async Task<int> PendingScoresOfAsync(string playerId, CancellationToken ct)
    {
        await using var cmd = db.CreateCommand("SELECT COUNT(*) FROM scores WHERE player_id = @p AND status = 'pending'");
        cmd.Parameters.AddWithValue("p", playerId);
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct));
    }

    /// <summary>
    /// Keeps a post whose score waits for its check: the post's id (so a resend is acknowledged once) and the
    /// score with its replay, pending. Nothing shows on the boards until <see cref="ResolveScoreAsync"/> says so.
    /// </summary>
    public async Task<PostOutcome> PostPendingAsync(string playerId, StatisticsPost post, byte[] replay, CancellationToken ct)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        if (await RecordPostIdAsync(conn, tx, playerId, post, ct) is PostOutcome seen)
            return seen;
        await using (var score = new NpgsqlCommand("""
            INSERT INTO scores (post_id, player_id, statistics, aircraft, replay, status) VALUES (@id, @p, @stats, @a, @r, 'pending')
            """, conn, tx))
        {
            score.Parameters.AddWithValue("id", post.Id);
            score.Parameters.AddWithValue("p", playerId);
            score.Parameters.Add(new NpgsqlParameter("stats", NpgsqlDbType.Jsonb)
            {
                Value = JsonSerializer.Serialize(post.Statistics!, ProtocolJson.Default.ListStatisticUpdate),
            });
            score.Parameters.AddWithValue("a", (object?)post.Aircraft ?? DBNull.Value);
            score.Parameters.AddWithValue("r", replay);
            await score.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        return PostOutcome.Stored;
    }

    /// <summary>A score waiting for its check.</summary>
    public sealed record PendingScore(Guid PostId, string PlayerId, List<StatisticUpdate> Statistics, string? Aircraft, byte[] Replay);

    /// <summary>The pending score of the post, or null when there is none (checked already, or never kept).</summary>
    public async Task<PendingScore?> PendingScoreAsync(Guid postId, CancellationToken ct)
    {
        await using var cmd = db.CreateCommand("SELECT player_id, statistics::text, aircraft, replay FROM scores WHERE post_id = @id AND status = 'pending'");
        cmd.Parameters.AddWithValue("id", postId);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct))
            return null;
        var stats = JsonSerializer.Deserialize(r.GetString(1), ProtocolJson.Default.ListStatisticUpdate) ?? new List<StatisticUpdate>();
        return new PendingScore(postId, r.GetString(0), stats, r.IsDBNull(2) ? null : r.GetString(2), (byte[])r[3]);
    }

    /// <summary>The posts whose scores still wait for their check, oldest first (after a restart they are checked again).</summary>
    public async Task<List<Guid>> PendingScoreIdsAsync(int max, CancellationToken ct)
    {
        await using var cmd = db.CreateCommand("SELECT post_id FROM scores WHERE status = 'pending' ORDER BY received LIMIT @max");
        cmd.Parameters.AddWithValue("max", max);
        var ids = new List<Guid>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            ids.Add(r.GetGuid(0));
        return ids;
    }

    /// <summary>
    /// Ends a score's wait: a verified one enters the boards (marked verified, with the aircraft its replay
    /// flew), a rejected one is kept with the reason and never shows. False when it was no longer pending.
    /// </summary>
    public async Task<bool> ResolveScoreAsync(Guid postId, bool verified, string reason, string? aircraft, CancellationToken ct)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        string playerId;
        List<StatisticUpdate> stats;
        string? postedAircraft;
        await using (var update = new NpgsqlCommand("""
            UPDATE scores SET status = @status, reason = @reason, checked = now()
            WHERE post_id = @id AND status = 'pending' RETURNING player_id, statistics::text, aircraft
            """, conn, tx))
        {
            update.Parameters.AddWithValue("status", verified ? "verified" : "rejected");
            update.Parameters.AddWithValue("reason", reason);
            update.Parameters.AddWithValue("id", postId);
            await using var r = await update.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct))
                return false;
            playerId = r.GetString(0);
            stats = JsonSerializer.Deserialize(r.GetString(1), ProtocolJson.Default.ListStatisticUpdate) ?? new List<StatisticUpdate>();
            postedAircraft = r.IsDBNull(2) ? null : r.GetString(2);
        }
        if (verified)
            foreach (var s in stats)
                await UpsertStatisticAsync(conn, tx, playerId, s.Name!, (int)s.Value, aircraft ?? postedAircraft, verified: true, ct);
        await tx.CommitAsync(ct);
        return true;
    }

    public async Task<List<LeaderboardEntryDto>> PageAsync(string statistic, int start, int max, CancellationToken ct)
    {
        await using var cmd = db.CreateCommand("""
            SELECT s.value, p.display_name, p.id, s.aircraft, s.verified FROM statistics s JOIN players p ON p.id = s.player_id
            WHERE s.statistic = @s ORDER BY s.value DESC, s.updated LIMIT @max OFFSET @start
            """);
        cmd.Parameters.AddWithValue("s", statistic);
        cmd.Parameters.AddWithValue("max", max);
        cmd.Parameters.AddWithValue("start", start);
        var rows = new List<LeaderboardEntryDto>(max);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        int position = start;
        while (await r.ReadAsync(ct))
            rows.Add(new LeaderboardEntryDto(position++, r.GetInt32(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), r.GetBoolean(4)));
        return rows;
    }

    /// <summary>The player's 0-based place on the board, or null when they have no value.</summary>
    public async Task<int?> RankAsync(string statistic, string playerId, CancellationToken ct)
    {
        await using var cmd = db.CreateCommand("""
            SELECT (SELECT COUNT(*) FROM statistics o WHERE o.statistic = me.statistic
                      AND (o.value > me.value OR (o.value = me.value AND o.updated < me.updated)))
            FROM statistics me WHERE me.statistic = @s AND me.player_id = @p
            """);
        cmd.Parameters.AddWithValue("s", statistic);
        cmd.Parameters.AddWithValue("p", playerId);
        return await cmd.ExecuteScalarAsync(ct) is long k ? (int)k : null;
    }

    public async Task<LeaderboardEntryDto?> OwnEntryAsync(string statistic, string playerId, CancellationToken ct)
    {
        await using var cmd = db.CreateCommand("""
            SELECT s.value, p.display_name, s.aircraft, s.verified FROM statistics s JOIN players p ON p.id = s.player_id
            WHERE s.statistic = @s AND s.player_id = @p
            """);
        cmd.Parameters.AddWithValue("s", statistic);
        cmd.Parameters.AddWithValue("p", playerId);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new LeaderboardEntryDto(0, r.GetInt32(0), r.GetString(1), playerId, r.IsDBNull(2) ? null : r.GetString(2), r.GetBoolean(3)) : null;
    }
}
