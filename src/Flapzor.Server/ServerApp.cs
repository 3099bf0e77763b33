/*
 * Builds the HTTP service from its settings and answers its requests. BuildAsync registers the
 * store and the score verifier, creates the database schema, starts the check workers and orders
 * the pipeline as routing, body limit, rate limit, endpoints; the caller then runs the app it
 * returns. Map's handlers share that one store and verifier, and those acting for a player go
 * through AuthorizeAsync first. A posted score is either stored at once or, when it would enter
 * the top places, kept as pending with its replay and queued for the verifier's threads.
 */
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
            // The limit for endpoints without LargeBody metadata; the middleware below replaces it
            // for those that have it.
            k.Limits.MaxRequestBodySize = settings.MaxRequestBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        // At this level the verifier's rejections are logged but its information lines on verified
        // scores are not, unless configuration says otherwise.
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
            {
                var token = BearerToken(ctx);
                // A header BearerToken turns down counts as no token, so such a request shares the
                // bucket of its address. The "a:" and "t:" prefixes keep the two kinds of key
                // apart.
                int perSecond = token is null ? settings.AnonymousRequestsPerSecond : settings.RequestsPerSecondPerToken;
                // Tokens are never kept in the clear, not even as a limiter's key.
                var key = token is null
                    ? "a:" + (ctx.Connection.RemoteIpAddress?.ToString() ?? "?")
                    : "t:" + Convert.ToHexString(Store.Hash(token));
                // A bucket holds two seconds' worth: at 5 per second a client may send 10 requests
                // at once, then 5 each second. With no queue, a request that finds the bucket
                // empty gets 429 straight away.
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
        builder.Services.AddSingleton(settings);
        // Made by a factory because it needs the container's logger. The container therefore owns
        // it and disposes it at shutdown, which stops its workers.
        builder.Services.AddSingleton(sp => new ScoreVerifier(store, settings, sp.GetRequiredService<ILoggerFactory>().CreateLogger("Flapzor.Server.ScoreCheck")));
        // Runs after the registrations above, so it can add to or override them. Replacing the
        // Store here does not reach the endpoints, which use the local variable.
        configure?.Invoke(builder);

        var app = builder.Build();
        // The tables must exist before the verifier starts, since StartAsync reads the scores left
        // pending from them.
        await store.CreateSchemaAsync();
        var verifier = app.Services.GetRequiredService<ScoreVerifier>();
        if (settings.VerifyTop > 0)
            await verifier.StartAsync(CancellationToken.None);
        // Routing has to come before the next step, which reads the chosen endpoint's metadata.
        app.UseRouting();
        // Posts of statistics may carry a replay: their endpoint takes a larger body than the others.
        app.Use((ctx, next) =>
        {
            // The limit can change only until the body starts being read; after that the feature
            // is read-only and is left as it is.
            if (ctx.GetEndpoint()?.Metadata.GetMetadata<LargeBody>() is { } large
                && ctx.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
                size.MaxRequestBodySize = large.Bytes;
            return next(ctx);
        });
        app.UseRateLimiter();
        Map(app, store, settings, verifier);
        return app;
    }

    private static string? BearerToken(HttpContext ctx)
    {
        // A missing header reads as an empty string, fails the prefix test and gives null.
        var header = ctx.Request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        if (!header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            return null;
        var token = header[prefix.Length..].Trim();
        // An empty token or one over 128 characters is treated as absent, so it is never hashed or
        // looked up.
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
        // Player is set exactly when Refusal is null; callers rely on this when they write player!
        // after testing the refusal.
        return (player, null);
    }

    /// <summary>Endpoint metadata: the largest body the endpoint takes.</summary>
    private sealed record LargeBody(long Bytes);

    /// <summary>The posted replay, unpacked and checked, or the refusal: too large, not base64, damaged, another version, a debug run.</summary>
    private static (byte[]? Packed, IResult? Refusal) ReadPostedReplay(string text, ScoreVerifier verifier)
    {
        // Base64 turns each started group of 3 bytes into 4 characters, so a limit of 10 bytes
        // would allow (10 + 2) / 3 * 4 = 16 characters. Testing the text first avoids decoding an
        // oversized one.
        if (text.Length > (Flapzor.Platform.StatisticRules.MaxReplayBytes + 2) / 3 * 4)
            return (null, Error(413, "replay too large: at most " + Flapzor.Platform.StatisticRules.MaxReplayBytes + " bytes packed"));
        byte[] packed;
        try { packed = Convert.FromBase64String(text); }
        catch (FormatException) { return (null, Error(400, "replay refused: it is not base64")); }
        // Rounding up to whole groups lets slightly too much through: 16 characters can hold 12
        // bytes against a limit of 10. The decoded length settles it.
        if (packed.Length > Flapzor.Platform.StatisticRules.MaxReplayBytes)
            return (null, Error(413, "replay too large: at most " + Flapzor.Platform.StatisticRules.MaxReplayBytes + " bytes packed"));
        // Uses the same version and limits as the worker's own reading in ScoreVerifier.Check, so
        // a replay it could not read is refused now instead of queued.
        var replay = Flapzor.Engine.Replay.TryRead(packed, Flapzor.GameFlow.ReplayStart.GameVersion, "the replay", verifier.Limits, out var why);
        if (replay is null)
            return (null, Error(400, "replay refused: " + why));
        if (Flapzor.GameFlow.ReplayStart.ScoreRefusal(replay.Header) is string refused)
            return (null, Error(400, "replay refused: " + refused));
        // The packed form is returned because that is what gets stored and what the worker unpacks
        // again.
        return (packed, null);
    }

    private static void Map(WebApplication app, Store store, ServerSettings settings, ScoreVerifier verifier)
    {
        app.MapLeaderboardPage(store);
        var v1 = app.MapGroup("/v1");

        // Does not touch the store, so it shows only that the web server answers.
        v1.MapGet("/health", () => Results.Ok());

        v1.MapPost("/login", async (LoginRequest? body, HttpContext ctx) =>
        {
            // The body is nullable, so a request without one reaches this test and gets the
            // message below.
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
            // A missing body is checked as a null name; the ! marks below depend on
            // CheckDisplayName refusing null.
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
            // A post without an id arrives as Guid.Empty. It is refused because the id is what
            // recognises a resend.
            if (body is null || body.Id == Guid.Empty)
                return Error(400, "post id required");
            if (body.Statistics is not { Count: > 0 and <= Limits.MaxStatisticsPerPost } list)
                return Error(400, "one to " + Limits.MaxStatisticsPerPost + " statistics required");
            // A null entry is checked as a null name with value -1; the code after this loop
            // counts on CheckStatistic having refused it.
            foreach (var s in list)
                if (Limits.CheckStatistic(s?.Name, s?.Value ?? -1) is string why)
                    return Error(400, why);
            // The verifier compares each claim with the run's last post of that name, so two
            // different values for one name could not both hold.
            if (list.Select(s => s.Name).Distinct(StringComparer.Ordinal).Count() != list.Count)
                return Error(400, "a statistic appears twice");
            if (body.Aircraft is { } aircraft && Limits.CheckDisplayName(aircraft) is not null)
                return Error(400, "aircraft name not accepted");
            // A resend (its answer was lost) is acknowledged as it stands, whatever the board holds now.
            if (await store.PostOwnerAsync(body.Id, ctx.RequestAborted) is string owner)
                return owner == player
                    ? Results.Json(new PostResponse(body.Id, true, await store.ScoreStatusAsync(body.Id, ctx.RequestAborted) ?? "stored"), ProtocolJson.Default.PostResponse)
                    : Error(409, "post id already used");
            byte[]? replay = null;
            // A replay that is sent must be readable even if the score turns out not to need it;
            // otherwise the whole post is refused.
            if (body.Replay is { } text)
            {
                (replay, var refusedReplay) = ReadPostedReplay(text, verifier);
                if (refusedReplay is not null)
                    return refusedReplay;
            }

            // A score that would enter the top places shows only once its replay has been played again and matched.
            bool check = false;
            // One statistic that would enter the top sends the whole post to be checked: with
            // three posted and only the second high enough, all three wait. A VerifyTop of 0
            // leaves check false.
            if (settings.VerifyTop > 0)
                foreach (var s in list)
                    check |= await store.WouldEnterTopAsync(s.Name!, s.Value, player!, settings.VerifyTop, ctx.RequestAborted);
            if (!check)
            {
                // Duplicate can still occur here, because the same post may arrive twice at once
                // and both pass the owner lookup above before either is stored.
                return await store.PostStatisticsAsync(player!, body, ctx.RequestAborted) switch
                {
                    Store.PostOutcome.Stored => Results.Json(new PostResponse(body.Id, false), ProtocolJson.Default.PostResponse),
                    Store.PostOutcome.Duplicate => Results.Json(new PostResponse(body.Id, true), ProtocolJson.Default.PostResponse),
                    _ => Error(409, "post id already used"),
                };
            }
            if (replay is null)
                return Error(400, "a score entering the top " + settings.VerifyTop + " needs its replay");
            // Tested before a place is reserved, so a player at the limit takes none of the pool
            // shared with others.
            if (await store.PendingScoresOfAsync(player!, ctx.RequestAborted) >= settings.MaxPendingPerPlayer)
            {
                ctx.Response.Headers.RetryAfter = "30";
                return Error(429, "earlier scores of this player are still being checked; send again later");
            }
            // The pool is full: answered at once, the client's queue sends the post again later.
            if (!verifier.TryReserve())
            {
                ctx.Response.Headers.RetryAfter = "30";
                return Error(503, "the score check queue is full; send again later");
            }
            Store.PostOutcome outcome;
            // From here the reserved place must be given back or handed on by Enqueue. A failed or
            // aborted write gives it back; otherwise the pool would stay one smaller until a
            // restart.
            try { outcome = await store.PostPendingAsync(player!, body, replay, ctx.RequestAborted); }
            catch
            {
                verifier.Release();
                throw;
            }
            // This request kept nothing, so its place goes back. For a duplicate, the request that
            // did store the post queues it.
            if (outcome != Store.PostOutcome.Stored)
            {
                verifier.Release();
                return outcome == Store.PostOutcome.Duplicate
                    ? Results.Json(new PostResponse(body.Id, true, "pending"), ProtocolJson.Default.PostResponse)
                    : Error(409, "post id already used");
            }
            // Only after the store has the score: a worker that finds no pending score for the id
            // drops it without a verdict. The worker releases the place when it is done.
            verifier.Enqueue(body.Id);
            return Results.Json(new PostResponse(body.Id, false, "pending"), ProtocolJson.Default.PostResponse, statusCode: StatusCodes.Status202Accepted);
        }).WithMetadata(new LargeBody(settings.MaxPostWithReplayBytes));

        v1.MapGet("/leaderboards/{statistic}", async (string statistic, int? start, int? max, HttpContext ctx) =>
        {
            if (!Limits.Statistics.ContainsKey(statistic))
                return Error(404, "unknown statistic");
            // An omitted start or max is null and passes these tests, then becomes 0 or 10 below.
            // A max of 0 is accepted.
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
            // Puts the player near the middle of the page: rank 12 with max 10 starts at 12 - 5 =
            // 7, and rank 3 is held at 0. A player without a rank gets the top of the board, not
            // an error.
            int start = rank is int k ? Math.Max(0, k - m / 2) : 0;
            var rows = await store.PageAsync(statistic, start, m, ctx.RequestAborted);
            return Results.Json(new LeaderboardResponse(rows), ProtocolJson.Default.LeaderboardResponse);
        });

        // Without a social network there are no friends: the player's friends board holds the player alone.
        v1.MapGet("/players/{playerId}/friends/{statistic}", async (string playerId, string statistic, HttpContext ctx) =>
        {
            // Unlike the other board reads, this one needs the player's own token.
            var (player, refusal) = await AuthorizeAsync(ctx, store, playerId);
            if (refusal is not null)
                return refusal;
            if (!Limits.Statistics.ContainsKey(statistic))
                return Error(404, "unknown statistic");
            var own = await store.OwnEntryAsync(statistic, player!, ctx.RequestAborted);
            // A player with no entry gets an empty board with status 200, not a 404.
            var rows = own is null ? new List<LeaderboardEntryDto>() : new List<LeaderboardEntryDto> { own };
            return Results.Json(new LeaderboardResponse(rows), ProtocolJson.Default.LeaderboardResponse);
        });
    }
}
