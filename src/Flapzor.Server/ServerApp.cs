using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.HttpResults;
using Npgsql;

namespace Flapzor.Server;

/// <summary>
/// The account and leaderboard service. Devices sign in with their custom id and get a token; every
/// write needs it, and a token writes only its own player's name and statistics. Boards are read by
/// anyone. Request bodies are small and each token (or, without one, each address) is rate-limited.
/// </summary>
public static class ServerApp
{
    public const string TokenItem = "flapzor.player";

    public static async Task<WebApplication> BuildAsync(ServerSettings settings, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls(settings.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = settings.MaxRequestBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
            {
                var token = BearerToken(ctx);
                int perSecond = token is null ? settings.AnonymousRequestsPerSecond : settings.RequestsPerSecondPerToken;
                // Tokens are never kept in the clear, not even as a limiter's key.
                var key = token is null
                    ? "a:" + (ctx.Connection.RemoteIpAddress?.ToString() ?? "?")
                    : "t:" + Convert.ToHexString(Store.Hash(token));
                return RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = perSecond * 2,
                    TokensPerPeriod = perSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                });
            });
        });
        var dataSource = new NpgsqlDataSourceBuilder(settings.ConnectionString).Build();
        var store = new Store(dataSource, settings.TokenLifetime);
        builder.Services.AddSingleton(dataSource);
        builder.Services.AddSingleton(store);
        configure?.Invoke(builder);

        var app = builder.Build();
        await store.CreateSchemaAsync();
        app.UseRateLimiter();
        Map(app, store);
        return app;
    }

    private static string? BearerToken(HttpContext ctx)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        if (!header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            return null;
        var token = header[prefix.Length..].Trim();
        return token.Length is > 0 and <= 128 ? token : null;
    }

    private static IResult Error(int status, string message) =>
        Results.Json(new ErrorResponse(message), ProtocolJson.Default.ErrorResponse, statusCode: status);

    /// <summary>The player the request's token belongs to, or the refusal: 401 without a valid token, 403 for another player's.</summary>
    private static async Task<(string? Player, IResult? Refusal)> AuthorizeAsync(HttpContext ctx, Store store, string playerId)
    {
        var token = BearerToken(ctx);
        if (token is null)
            return (null, Error(401, "login token required"));
        var player = await store.PlayerOfTokenAsync(token, ctx.RequestAborted);
        if (player is null)
            return (null, Error(401, "unknown or expired login token"));
        if (!string.Equals(player, playerId, StringComparison.Ordinal))
            return (null, Error(403, "a token writes only its own player's data"));
        return (player, null);
    }

    private static void Map(WebApplication app, Store store)
    {
        app.MapLeaderboardPage(store);
        var v1 = app.MapGroup("/v1");

        v1.MapGet("/health", () => Results.Ok());

        v1.MapPost("/login", async (LoginRequest? body, HttpContext ctx) =>
        {
            if (body?.CustomId is not { } id || id.Length < Limits.MinCustomIdLength || id.Length > Limits.MaxCustomIdLength)
                return Error(400, "customId of 16 to 128 characters required");
            var answer = await store.LoginAsync(id, body.CreateAccount, ctx.RequestAborted);
            return answer is null ? Error(404, "account not found") : Results.Json(answer, ProtocolJson.Default.LoginResponse);
        });

        v1.MapPut("/players/{playerId}/name", async (string playerId, DisplayNameRequest? body, HttpContext ctx) =>
        {
            var (player, refusal) = await AuthorizeAsync(ctx, store, playerId);
            if (refusal is not null)
                return refusal;
            if (Limits.CheckDisplayName(body?.DisplayName) is string why)
                return Error(400, why);
            await store.SetDisplayNameAsync(player!, body!.DisplayName!, ctx.RequestAborted);
            return Results.NoContent();
        });

        v1.MapPost("/players/{playerId}/statistics", async (string playerId, StatisticsPost? body, HttpContext ctx) =>
        {
            var (player, refusal) = await AuthorizeAsync(ctx, store, playerId);
            if (refusal is not null)
                return refusal;
            if (body is null || body.Id == Guid.Empty)
                return Error(400, "post id required");
            if (body.Statistics is not { Count: > 0 and <= Limits.MaxStatisticsPerPost } list)
                return Error(400, "one to " + Limits.MaxStatisticsPerPost + " statistics required");
            foreach (var s in list)
                if (Limits.CheckStatistic(s?.Name, s?.Value ?? -1) is string why)
                    return Error(400, why);
            if (list.Select(s => s.Name).Distinct(StringComparer.Ordinal).Count() != list.Count)
                return Error(400, "a statistic appears twice");
            if (body.Aircraft is { } aircraft && Limits.CheckDisplayName(aircraft) is not null)
                return Error(400, "aircraft name not accepted");
            return await store.PostStatisticsAsync(player!, body, ctx.RequestAborted) switch
            {
                Store.PostOutcome.Stored => Results.Json(new PostResponse(body.Id, false), ProtocolJson.Default.PostResponse),
                Store.PostOutcome.Duplicate => Results.Json(new PostResponse(body.Id, true), ProtocolJson.Default.PostResponse),
                _ => Error(409, "post id already used"),
            };
        });

        v1.MapGet("/leaderboards/{statistic}", async (string statistic, int? start, int? max, HttpContext ctx) =>
        {
            if (!Limits.Statistics.ContainsKey(statistic))
                return Error(404, "unknown statistic");
            if (start is < 0 || max is < 0 or > Limits.MaxPageSize)
                return Error(400, "start must be 0 or more and max from 0 to " + Limits.MaxPageSize);
            var rows = await store.PageAsync(statistic, start ?? 0, max ?? 10, ctx.RequestAborted);
            return Results.Json(new LeaderboardResponse(rows), ProtocolJson.Default.LeaderboardResponse);
        });

        v1.MapGet("/leaderboards/{statistic}/around/{playerId}", async (string statistic, string playerId, int? max, HttpContext ctx) =>
        {
            if (!Limits.Statistics.ContainsKey(statistic))
                return Error(404, "unknown statistic");
            if (max is < 0 or > Limits.MaxPageSize)
                return Error(400, "max from 0 to " + Limits.MaxPageSize);
            int m = max ?? 10;
            var rank = await store.RankAsync(statistic, playerId, ctx.RequestAborted);
            int start = rank is int k ? Math.Max(0, k - m / 2) : 0;
            var rows = await store.PageAsync(statistic, start, m, ctx.RequestAborted);
            return Results.Json(new LeaderboardResponse(rows), ProtocolJson.Default.LeaderboardResponse);
        });

        // Without a social network there are no friends: the player's friends board holds the player alone.
        v1.MapGet("/players/{playerId}/friends/{statistic}", async (string playerId, string statistic, HttpContext ctx) =>
        {
            var (player, refusal) = await AuthorizeAsync(ctx, store, playerId);
            if (refusal is not null)
                return refusal;
            if (!Limits.Statistics.ContainsKey(statistic))
                return Error(404, "unknown statistic");
            var own = await store.OwnEntryAsync(statistic, player!, ctx.RequestAborted);
            var rows = own is null ? new List<LeaderboardEntryDto>() : new List<LeaderboardEntryDto> { own };
            return Results.Json(new LeaderboardResponse(rows), ProtocolJson.Default.LeaderboardResponse);
        });
    }
}
