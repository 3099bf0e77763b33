/*
 * Drives the service over real HTTP and checks both its answers and the rows it leaves in
 * PostgreSQL. The tests cover statistic posts, names, logins, leaderboards and the request rate.
 * They all share the database of the ServerFixture, so a test signs in fresh players and limits
 * its checks to their ids, or picks values that stay clear of the others. Only the rate test
 * starts a second service of its own, on the same database.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;

namespace Flapzor.Server.Tests;

[Collection("server")]
public class ServerTests(ServerFixture f)
{
    /// <summary>
    /// The member names become the JSON keys as written. The id identifies the post itself, not the
    /// player, who is named in the request path.
    /// </summary>
    private static object Post(Guid id, string name, long value) => new { id, statistics = new[] { new { name, value } } };

    /// <summary>
    /// Each kind is a label that the test's switch turns into a token and a body. A kind added here
    /// needs an arm there, or the test throws ArgumentException.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> BadPosts => new()
    {
        { "other-token", HttpStatusCode.Forbidden },
        { "no-token", HttpStatusCode.Unauthorized },
        { "made-up-token", HttpStatusCode.Unauthorized },
        { "malformed-json", HttpStatusCode.BadRequest },
        { "ten-megabytes", HttpStatusCode.RequestEntityTooLarge },
        { "unknown-statistic", HttpStatusCode.BadRequest },
        { "negative-value", HttpStatusCode.BadRequest },
        { "huge-value", HttpStatusCode.BadRequest },
        { "beyond-64-bits", HttpStatusCode.BadRequest },
        { "fraction", HttpStatusCode.BadRequest },
        { "no-post-id", HttpStatusCode.BadRequest },
        { "no-statistics", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(BadPosts))]
    public async Task BadStatisticPosts_AreRefusedWith4xx_AndStoreNothing(string kind, HttpStatusCode expected)
    {
        // Every request goes to the victim's path, so one player's rows show whether anything was
        // stored, even when another player's token is sent.
        var (victim, victimToken) = await f.NewPlayerAsync();
        var (_, otherToken) = await f.NewPlayerAsync();
        var good = Post(Guid.NewGuid(), "Default", 1234);
        // Bodies that a long or a Guid cannot express are written as raw text: the cut-off JSON,
        // the 30-digit number and 12.5. The value 1,000,000,000,000 does fit a long, so its
        // refusal comes from the service's own limit. The ten-megabyte body also has an empty
        // statistics list, which alone would give 400; the expected 413 shows that size is judged
        // first.
        var (token, body) = kind switch
        {
            "other-token" => (otherToken, ServerFixture.Json(good)),
            "no-token" => ((string?)null, ServerFixture.Json(good)),
            "made-up-token" => ("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA", ServerFixture.Json(good)),
            "malformed-json" => (victimToken, ServerFixture.Json("{\"id\": \"" + Guid.NewGuid() + "\", \"statistics\": [{\"name\": \"Default\", \"value\": 12")),
            "ten-megabytes" => (victimToken, ServerFixture.Json("{\"id\":\"" + Guid.NewGuid() + "\",\"statistics\":[],\"pad\":\"" + new string('x', 10 * 1024 * 1024) + "\"}")),
            "unknown-statistic" => (victimToken, ServerFixture.Json(Post(Guid.NewGuid(), "Coins", 5))),
            "negative-value" => (victimToken, ServerFixture.Json(Post(Guid.NewGuid(), "Default", -1))),
            "huge-value" => (victimToken, ServerFixture.Json(Post(Guid.NewGuid(), "Default", 1_000_000_000_000))),
            "beyond-64-bits" => (victimToken, ServerFixture.Json("{\"id\":\"" + Guid.NewGuid() + "\",\"statistics\":[{\"name\":\"Default\",\"value\":123456789012345678901234567890}]}")),
            "fraction" => (victimToken, ServerFixture.Json("{\"id\":\"" + Guid.NewGuid() + "\",\"statistics\":[{\"name\":\"Default\",\"value\":12.5}]}")),
            "no-post-id" => (victimToken, ServerFixture.Json(new { statistics = new[] { new { name = "Default", value = 5 } } })),
            "no-statistics" => (victimToken, ServerFixture.Json(new { id = Guid.NewGuid(), statistics = Array.Empty<object>() })),
            _ => throw new ArgumentException(kind),
        };

        var request = ServerFixture.Request(HttpMethod.Post, $"/v1/players/{victim}/statistics", token, body);
        // The service answers an oversized body before reading it; the client waits for that answer instead of sending 10 MB into a closed socket.
        request.Headers.ExpectContinue = kind == "ten-megabytes";
        using var answer = await f.Http.SendAsync(request);

        Assert.Equal(expected, answer.StatusCode);
        // The victim is new, so zero in both tables means the refused post left neither its own
        // record nor a score.
        Assert.Equal(0, await f.CountAsync("SELECT COUNT(*) FROM posts WHERE player_id = @p", ("p", victim)));
        Assert.Equal(0, await f.CountAsync("SELECT COUNT(*) FROM statistics WHERE player_id = @p", ("p", victim)));
    }

    [Fact]
    public async Task NameChanges_NeedTheirOwnPlayersToken()
    {
        var (victim, _) = await f.NewPlayerAsync();
        var (_, otherToken) = await f.NewPlayerAsync();
        var body = ServerFixture.Json(new { displayName = "Hijacked" });
        // A valid token of the wrong player gives 403, while no token at all gives 401.
        using var other = await f.Http.SendAsync(ServerFixture.Request(HttpMethod.Put, $"/v1/players/{victim}/name", otherToken, body));
        using var none = await f.Http.SendAsync(ServerFixture.Request(HttpMethod.Put, $"/v1/players/{victim}/name", null, ServerFixture.Json(new { displayName = "Hijacked" })));
        Assert.Equal(HttpStatusCode.Forbidden, other.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, none.StatusCode);
        // The search covers all players, so it would also find the name if it had landed on the
        // sender instead of the victim.
        Assert.Equal(0, await f.CountAsync("SELECT COUNT(*) FROM players WHERE display_name = 'Hijacked'"));
    }

    [Fact]
    public async Task NamesWithQuotesAndSql_AreStoredAndReadBackVerbatim()
    {
        // The single quote would end an SQL literal if the name were pasted into a statement, and
        // the double quote at the end has to survive JSON escaping.
        const string name = "Robert'); DROP TABLE players;--\"";
        var (id, token) = await f.NewPlayerAsync();
        using var put = await f.Http.SendAsync(ServerFixture.Request(HttpMethod.Put, $"/v1/players/{id}/name", token, ServerFixture.Json(new { displayName = name })));
        Assert.Equal(HttpStatusCode.NoContent, put.StatusCode);
        // The player needs a score to have a row on the board. The value is 589,901, with 9 above
        // the low 16 bits and 77 in them.
        using var post = await f.Http.SendAsync(ServerFixture.Request(HttpMethod.Post, $"/v1/players/{id}/statistics", token,
            ServerFixture.Json(Post(Guid.NewGuid(), "Default", 9 * 65536 + 77))));
        Assert.Equal(HttpStatusCode.OK, post.StatusCode);

        // With max=1 the window around the player is its own row alone, whatever scores other
        // tests have posted.
        var board = await f.Http.GetFromJsonAsync<LeaderboardResponse>($"/v1/leaderboards/Default/around/{id}?max=1");
        var own = Assert.Single(board!.Leaderboard);
        Assert.Equal(name, own.DisplayName);
        Assert.Equal(id, own.PlayFabId);
        Assert.True(await f.CountAsync("SELECT COUNT(*) FROM players") > 0, "the players table is still there");

        // These two are refused for length, at 33 characters, and for the line break.
        using var tooLong = await f.Http.SendAsync(ServerFixture.Request(HttpMethod.Put, $"/v1/players/{id}/name", token, ServerFixture.Json(new { displayName = new string('n', 33) })));
        using var control = await f.Http.SendAsync(ServerFixture.Request(HttpMethod.Put, $"/v1/players/{id}/name", token, ServerFixture.Json(new { displayName = "a\nb" })));
        Assert.Equal(HttpStatusCode.BadRequest, tooLong.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, control.StatusCode);
    }

    [Fact]
    public async Task APostSentTwice_IsAcknowledgedAndCountedOnce_AndItsIdBelongsToItsPlayer()
    {
        var (id, token) = await f.NewPlayerAsync();
        var (other, otherToken) = await f.NewPlayerAsync();
        var postId = Guid.NewGuid();
        // Player, token and post id are separate arguments, so that the same post id can be sent
        // again by its owner and then by someone else.
        async Task<HttpResponseMessage> Send(string player, string t, Guid pid, long value) =>
            await f.Http.SendAsync(ServerFixture.Request(HttpMethod.Post, $"/v1/players/{player}/statistics", t, ServerFixture.Json(Post(pid, "Default", value))));

        var first = await (await Send(id, token, postId, 500)).Content.ReadFromJsonAsync<PostResponse>();
        // The repeat is answered as a success marked Duplicate rather than as an error, so a
        // client that missed the first answer can send the post again.
        var again = await (await Send(id, token, postId, 500)).Content.ReadFromJsonAsync<PostResponse>();
        Assert.False(first!.Duplicate);
        Assert.True(again!.Duplicate);
        // The second player uses its own valid token and path, so the conflict can come only from
        // the post id, which already belongs to the first player.
        using var stolen = await Send(other, otherToken, postId, 900);
        Assert.Equal(HttpStatusCode.Conflict, stolen.StatusCode);

        // A lower later score leaves the best one; every distinct post is counted once.
        (await Send(id, token, Guid.NewGuid(), 300)).EnsureSuccessStatusCode();
        // Three sends were accepted, 500, 500 again and 300, but they carry two distinct ids, so
        // posts is 2 and the value stays at 500.
        Assert.Equal(2, await f.CountAsync("SELECT posts FROM statistics WHERE player_id = @p", ("p", id)));
        Assert.Equal(500, await f.CountAsync("SELECT value FROM statistics WHERE player_id = @p", ("p", id)));
        Assert.Equal(0, await f.CountAsync("SELECT COUNT(*) FROM statistics WHERE player_id = @p", ("p", other)));
    }

    [Fact]
    public async Task Login_KeepsOnlyHashes_AndTheSameDeviceFindsItsPlayer()
    {
        var device = "device-" + Guid.NewGuid().ToString("N");
        // This login leaves out createAccount and still creates the player.
        var first = await (await f.Http.PostAsJsonAsync("/v1/login", new { customId = device })).Content.ReadFromJsonAsync<LoginResponse>();
        var second = await (await f.Http.PostAsJsonAsync("/v1/login", new { customId = device })).Content.ReadFromJsonAsync<LoginResponse>();
        Assert.True(first!.NewlyCreated);
        Assert.False(second!.NewlyCreated);
        Assert.Equal(first.PlayFabId, second.PlayFabId);
        // Each login hands out a new token, even for a known device.
        Assert.NotEqual(first.Token, second.Token);
        Assert.True(first.Token.Length >= 40);

        // The column holds the SHA-256 of the token's UTF-8 bytes. This runs after the second
        // login, so it also shows that the first token's row is kept.
        Assert.Equal(1, await f.CountAsync("SELECT COUNT(*) FROM tokens WHERE token_hash = @h", ("h", SHA256.HashData(Encoding.UTF8.GetBytes(first.Token)))));
        // The column is binary, so encode turns it into text that LIKE can search. The escape form
        // shows a token stored as plain characters, the base64 form one stored as decoded bytes.
        // The first 20 characters are enough to recognise it.
        Assert.Equal(0, await f.CountAsync("SELECT COUNT(*) FROM tokens WHERE encode(token_hash, 'escape') LIKE @t OR encode(token_hash, 'base64') LIKE @t",
            ("t", "%" + first.Token[..20] + "%")));
        Assert.Equal(0, await f.CountAsync("SELECT COUNT(*) FROM players WHERE encode(custom_id_hash, 'escape') LIKE @d", ("d", "%" + device + "%")));

        // A device id of five characters and a missing one are both refused.
        using var tooShort = await f.Http.PostAsJsonAsync("/v1/login", new { customId = "short" });
        using var missing = await f.Http.PostAsJsonAsync("/v1/login", new { titleId = "FLAPZOR" });
        Assert.Equal(HttpStatusCode.BadRequest, tooShort.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, missing.StatusCode);
    }

    [Fact]
    public async Task Boards_PageInRankOrder_AndCentreOnAPlayer()
    {
        // A statistic value above every other test's values, so these players hold the top places.
        const int baseValue = 9000 << 16;
        // 9000 << 16 is 589,824,000, which still fits an int with room for the small offsets added
        // below.
        var players = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            // Scores rise with i, so the ranking is the reverse of the list: players[4] is first
            // and players[0] fifth.
            var (id, token) = await f.NewPlayerAsync();
            players.Add(id);
            (await f.Http.SendAsync(ServerFixture.Request(HttpMethod.Post, $"/v1/players/{id}/statistics", token,
                ServerFixture.Json(Post(Guid.NewGuid(), "Default", baseValue + i))))).EnsureSuccessStatusCode();
        }
        // Both start and Position count from zero, so the first page holds places 0 to 2.
        var top = (await f.Http.GetFromJsonAsync<LeaderboardResponse>("/v1/leaderboards/Default?start=0&max=3"))!.Leaderboard;
        Assert.Equal(new[] { players[4], players[3], players[2] }, top.Select(e => e.PlayFabId));
        Assert.Equal(new[] { 0, 1, 2 }, top.Select(e => e.Position));
        // Starting at 3 carries on right after that page, with no player repeated or skipped.
        var next = (await f.Http.GetFromJsonAsync<LeaderboardResponse>("/v1/leaderboards/Default?start=3&max=2"))!.Leaderboard;
        Assert.Equal(new[] { players[1], players[0] }, next.Select(e => e.PlayFabId));
        // players[2] stands at place 2, so a window of three centred on it covers places 1 to 3.
        var around = (await f.Http.GetFromJsonAsync<LeaderboardResponse>($"/v1/leaderboards/Default/around/{players[2]}?max=3"))!.Leaderboard;
        Assert.Equal(new[] { players[3], players[2], players[1] }, around.Select(e => e.PlayFabId));

        // A page of 101 is refused rather than cut down. An unknown board gives 404, unlike a post
        // to an unknown statistic, which gives 400.
        using var tooMany = await f.Http.GetAsync("/v1/leaderboards/Default?max=101");
        using var unknown = await f.Http.GetAsync("/v1/leaderboards/Coins");
        Assert.Equal(HttpStatusCode.BadRequest, tooMany.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
    }

    [Fact]
    public async Task ATokenPastItsRate_IsRefusedWith429()
    {
        // The shared service allows 1000 requests a second so that other tests are not held back.
        // This one allows a single request and runs as its own instance, leaving theirs alone.
        var (app, http) = await f.StartServiceAsync(new ServerSettings
        {
            ConnectionString = f.Postgres.ConnectionString, Urls = "http://127.0.0.1:0", RequestsPerSecondPerToken = 1,
        });
        try
        {
            // The shared service issues this token, and the second one accepts it because both
            // read the same database.
            var (id, token) = await f.NewPlayerAsync();
            var codes = new List<HttpStatusCode>();
            // Twelve requests sent one after another outrun one per second. Which of them is
            // refused depends on timing, so the test asks only that the first passes and that some
            // later one gets 429.
            for (int i = 0; i < 12; i++)
            {
                using var r = await http.SendAsync(ServerFixture.Request(HttpMethod.Get, $"/v1/players/{id}/friends/Default", token));
                codes.Add(r.StatusCode);
            }
            Assert.Equal(HttpStatusCode.OK, codes[0]);
            Assert.Contains(HttpStatusCode.TooManyRequests, codes);
        }
        finally
        {
            // Only the second service is taken down here, even after a failed assertion; the
            // database belongs to the fixture and stays up.
            http.Dispose();
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}
