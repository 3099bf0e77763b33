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
            CREATE INDEX IF NOT EXISTS statistics_rank ON statistics (statistic, value DESC, updated);
            CREATE TABLE IF NOT EXISTS posts (
                id uuid PRIMARY KEY,
                player_id text NOT NULL REFERENCES players (id),
                body jsonb NOT NULL,
                received timestamptz NOT NULL DEFAULT now());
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
    /// Stores a post once: its id is recorded with it in one transaction, so a post sent again (after a lost
    /// answer or a restart) is acknowledged and not counted twice. Each statistic keeps the best value.
    /// </summary>
    public async Task<PostOutcome> PostStatisticsAsync(string playerId, StatisticsPost post, CancellationToken ct)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        await using (var insert = new NpgsqlCommand(
            "INSERT INTO posts (id, player_id, body) VALUES (@id, @p, @body) ON CONFLICT (id) DO NOTHING", conn, tx))
        {
            insert.Parameters.AddWithValue("id", post.Id);
            insert.Parameters.AddWithValue("p", playerId);
            insert.Parameters.Add(new NpgsqlParameter("body", NpgsqlDbType.Jsonb)
            {
                Value = JsonSerializer.Serialize(post, ProtocolJson.Default.StatisticsPost),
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
        foreach (var s in post.Statistics!)
        {
            await using var upsert = new NpgsqlCommand("""
                INSERT INTO statistics (player_id, statistic, value, posts, updated, aircraft)
                VALUES (@p, @s, @v, 1, nextval('statistics_order'), @a)
                ON CONFLICT (player_id, statistic) DO UPDATE SET
                    posts = statistics.posts + 1,
                    aircraft = CASE WHEN excluded.value > statistics.value THEN excluded.aircraft ELSE statistics.aircraft END,
                    updated = CASE WHEN excluded.value > statistics.value THEN excluded.updated ELSE statistics.updated END,
                    value = GREATEST(statistics.value, excluded.value)
                """, conn, tx);
            upsert.Parameters.AddWithValue("p", playerId);
            upsert.Parameters.AddWithValue("s", s.Name!);
            upsert.Parameters.AddWithValue("v", (int)s.Value);
            upsert.Parameters.AddWithValue("a", (object?)post.Aircraft ?? DBNull.Value);
            await upsert.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        return PostOutcome.Stored;
    }

    public async Task<List<LeaderboardEntryDto>> PageAsync(string statistic, int start, int max, CancellationToken ct)
    {
        await using var cmd = db.CreateCommand("""
            SELECT s.value, p.display_name, p.id, s.aircraft FROM statistics s JOIN players p ON p.id = s.player_id
            WHERE s.statistic = @s ORDER BY s.value DESC, s.updated LIMIT @max OFFSET @start
            """);
        cmd.Parameters.AddWithValue("s", statistic);
        cmd.Parameters.AddWithValue("max", max);
        cmd.Parameters.AddWithValue("start", start);
        var rows = new List<LeaderboardEntryDto>(max);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        int position = start;
        while (await r.ReadAsync(ct))
            rows.Add(new LeaderboardEntryDto(position++, r.GetInt32(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3)));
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
            SELECT s.value, p.display_name, s.aircraft FROM statistics s JOIN players p ON p.id = s.player_id
            WHERE s.statistic = @s AND s.player_id = @p
            """);
        cmd.Parameters.AddWithValue("s", statistic);
        cmd.Parameters.AddWithValue("p", playerId);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new LeaderboardEntryDto(0, r.GetInt32(0), r.GetString(1), playerId, r.IsDBNull(2) ? null : r.GetString(2)) : null;
    }
}
