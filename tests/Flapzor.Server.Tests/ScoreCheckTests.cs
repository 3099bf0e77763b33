/*
 * Checks how the server verifies scores by replaying them, using a post made by the real game. The
 * game runs once per test process and its post is shared; tests send copies under new ids, some
 * with a changed value or replay. Each test starts a checking service on a database named for it,
 * signs in, posts, and then waits on the service's own ScoreVerifier for the verdict before
 * reading the board. The verifier's BeforeCheck hook lets two tests hold a worker in place, to
 * fill the queue or to stop the service in the middle of a check.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Flapzor.Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Flapzor.Server.Tests;

/// <summary>
/// A score posted by the real game, with its replay: the game runs once against a server that does not
/// answer, so its post (the statistic, the aircraft and the replay of the run so far) waits in its outbox;
/// the tests send that post, and changed copies of it, themselves, as the device's player.
/// </summary>
public sealed class RecordedPost
{
    /// <summary>
    /// The task itself is cached, so tests that ask at the same time share one game run. A failed
    /// run is cached as well: every later GetAsync then gives the same exception.
    /// </summary>
    private static readonly Lazy<Task<RecordedPost>> Once = new(RecordAsync);

    public required string DeviceId { get; init; }
    /// <summary>
    /// Shared by all tests in the process, so it must not be changed in place; take a Copy and
    /// change that.
    /// </summary>
    public required JsonObject Body { get; init; }

    public long Value => Body["statistics"]![0]!["value"]!.GetValue<long>();
    /// <summary>
    /// Decodes into a new array on each read, so a caller may alter the bytes without touching the
    /// recorded post.
    /// </summary>
    public byte[] Replay => Convert.FromBase64String(Body["replay"]!.GetValue<string>());

    public static Task<RecordedPost> GetAsync() => Once.Value;

    /// <summary>The post as sent again under a new id, with its value and replay changed as asked.</summary>
    public JsonObject Copy(long? value = null, string? replay = null)
    {
        // A deep clone is needed because the edits below reach into nested nodes, which a shallow
        // copy would share with Body.
        var copy = (JsonObject)Body.DeepClone();
        // The server recognises a repeated post by its id and answers with the stored outcome, so
        // a copy needs a new id to be checked in its own right.
        copy["id"] = Guid.NewGuid().ToString();
        if (value is long v)
            copy["statistics"]![0]!["value"] = v;
        if (replay is not null)
            copy["replay"] = replay;
        return copy;
    }

    private static async Task<RecordedPost> RecordAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "flapzor-recorded-post-" + Guid.NewGuid().ToString("N")[..8]);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Mission 60 is lost in its first minute by the passive player, so the run posts its score.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Flapzor.Desktop.dll"), "--headless", "--autoplay", "--seed", "7",
                     "--mission", "60", "--seconds", "60", "--backend", "http://127.0.0.1:1/", "--data-dir", folder })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading both streams starts before the wait, because a full pipe would block the game
        // and the wait would never end.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        await Task.WhenAll(output, errors);
        Assert.True(p.ExitCode == 0, "the game run failed: " + errors.Result);
        // The outbox may hold more than one post. Ordinal order makes the choice depend on the
        // file names alone, not on the file system's listing order or the culture.
        var post = Directory.GetFiles(Path.Combine(folder, "outbox"), "*.post.json").Order(StringComparer.Ordinal).First();
        var recorded = new RecordedPost
        {
            DeviceId = File.ReadAllText(Path.Combine(folder, "device-id")).Trim(),
            Body = (JsonObject)JsonNode.Parse(File.ReadAllText(post))!,
        };
        // Safe to remove at this point because the device id and the post have both been read into
        // memory.
        Directory.Delete(folder, recursive: true);
        return recorded;
    }
}

[Collection("server")]
public class ScoreCheckTests(ServerFixture f)
{
    /// <summary>A service checking the top 100 on a database of its own, so its boards hold only these tests' players.</summary>
    private async Task<(WebApplication App, HttpClient Http, ScoreVerifier Verifier)> StartCheckingServiceAsync(string database, int workers = 2, int queue = 8)
    {
        // Database names are fixed per test, so one left by an earlier run is dropped first. The
        // name goes into the SQL as it stands and must be a plain lower-case identifier.
        await using (var create = f.Db.CreateCommand($"DROP DATABASE IF EXISTS {database}; CREATE DATABASE {database}"))
            await create.ExecuteNonQueryAsync();
        return await RestartCheckingServiceAsync(database, workers, queue);
    }

    /// <summary>A checking service on the database as it stands.</summary>
    private async Task<(WebApplication App, HttpClient Http, ScoreVerifier Verifier)> RestartCheckingServiceAsync(string database, int workers = 2, int queue = 8)
    {
        // Only the database name differs from the fixture's connection. Nothing is created or
        // dropped here, which is what lets the restart test find its earlier rows.
        var conn = new NpgsqlConnectionStringBuilder(f.Postgres.ConnectionString) { Database = database }.ConnectionString;
        var (app, http) = await f.StartServiceAsync(new ServerSettings
        {
            ConnectionString = conn, Urls = "http://127.0.0.1:0", RequestsPerSecondPerToken = 1000,
            VerifyTop = 100, VerificationWorkers = workers, VerificationQueue = queue, MaxPendingPerPlayer = 100,
        });
        // The verifier comes from the running service's own container, so waiting on it or setting
        // its hook acts on the instance that checks the posts.
        return (app, http, app.Services.GetRequiredService<ScoreVerifier>());
    }

    private static async Task StopAsync(WebApplication app, HttpClient http)
    {
        http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }

    private static async Task<(string Id, string Token)> SignInAsync(HttpClient http, string deviceId)
    {
        // The same device id leads back to the same player, which lets a test post the recording
        // as the device that made it.
        var answer = await http.PostAsJsonAsync("/v1/login", new { titleId = "FLAPZOR", customId = deviceId, createAccount = true });
        answer.EnsureSuccessStatusCode();
        var login = (await answer.Content.ReadFromJsonAsync<LoginResponse>())!;
        return (login.PlayFabId, login.Token);
    }

    /// <summary>
    /// The caller owns the response and disposes it.
    /// </summary>
    private static Task<HttpResponseMessage> PostAsync(HttpClient http, string player, string token, JsonObject body) =>
        http.SendAsync(ServerFixture.Request(HttpMethod.Post, $"/v1/players/{player}/statistics", token, ServerFixture.Json(body.ToJsonString())));

    /// <summary>
    /// The verdict is looked up by the post's id. The limit turns a check that never finishes into
    /// a TimeoutException instead of a hung test run.
    /// </summary>
    private static async Task<ScoreVerdict> VerdictAsync(ScoreVerifier verifier, JsonObject body) =>
        await verifier.VerdictAsync(Guid.Parse(body["id"]!.GetValue<string>())).WaitAsync(TimeSpan.FromMinutes(3));

    private static async Task<List<LeaderboardEntryDto>> BoardAsync(HttpClient http) =>
        (await http.GetFromJsonAsync<LeaderboardResponse>("/v1/leaderboards/Default?start=0&max=100"))!.Leaderboard;

    /// <summary>The recorded replay with its header changed and packed again, checksum and all (a forged replay, not a damaged one).</summary>
    private static string Forged(byte[] packed, Func<ReplayHeader, ReplayHeader> change)
    {
        // An unreadable recording throws with the reader's error, so a broken input is not
        // mistaken for a refusal by the server.
        var replay = Replay.TryRead(packed, null, "recorded", out var error) ?? throw new InvalidOperationException(error);
        replay.Header = change(replay.Header);
        return Convert.ToBase64String(replay.ToBytes());
    }

    [Fact]
    public async Task AGenuineScore_IsPendingUntilItsReplayMatches_ThenShowsVerified_WhileTamperedOnesAreRejected()
    {
        var recorded = await RecordedPost.GetAsync();
        var (app, http, verifier) = await StartCheckingServiceAsync("score_checks");
        try
        {
            var (player, token) = await SignInAsync(http, recorded.DeviceId);

            // Tampered: a higher score claimed with the real replay; the real score with the replay changed to
            // start the next mission (its run then posts that mission).
            var higher = recorded.Copy(value: recorded.Value + 5);
            // The settings are copied into a new dictionary with one key replaced; every other
            // setting stays as recorded, so only the mission differs.
            var otherRun = recorded.Copy(replay: Forged(recorded.Replay, h => h with { Settings = new(h.Settings) { ["mission"] = "61" } }));
            foreach (var tampered in new[] { higher, otherRun })
            {
                using var answer = await PostAsync(http, player, token, tampered);
                Assert.Equal(HttpStatusCode.Accepted, answer.StatusCode);
                Assert.Equal("pending", (await answer.Content.ReadFromJsonAsync<PostResponse>())!.Status);
                // Both tampered posts are first accepted as pending, since each replay is well
                // formed. The mismatch only appears once the run has been played and its result
                // compared with the claim.
                var verdict = await VerdictAsync(verifier, tampered);
                Assert.False(verdict.Verified, verdict.Reason);
                Assert.Contains("the replayed run posts", verdict.Reason);
            }
            // The reason quotes only the score, which is the low 16 bits of the value. For
            // example, 3932172 is 60 * 65536 + 12; adding 5 and masking with 0xFFFF leaves 17.
            Assert.Contains("claims score " + ((recorded.Value + 5) & 0xFFFF), (await VerdictAsync(verifier, higher)).Reason);
            // Both verdicts are in by now, so an empty board shows that rejected scores stay off
            // it, not merely that they are still waiting.
            Assert.Empty(await BoardAsync(http));

            // Genuine: pending (not shown) until checked, then on the board, marked verified.
            var genuine = recorded.Copy();
            using (var answer = await PostAsync(http, player, token, genuine))
                Assert.Equal(HttpStatusCode.Accepted, answer.StatusCode);
            var accepted = await VerdictAsync(verifier, genuine);
            Assert.True(accepted.Verified, accepted.Reason);
            // Single also shows that the two rejected posts did not add entries beside the genuine
            // one.
            var entry = Assert.Single(await BoardAsync(http));
            Assert.Equal(player, entry.PlayFabId);
            Assert.Equal(recorded.Value, entry.StatValue);
            Assert.True(entry.Verified);
            Assert.Equal(recorded.Body["aircraft"]!.GetValue<string>(), entry.Aircraft);

            // The same post sent again is acknowledged with its outcome and not checked twice.
            using (var again = await PostAsync(http, player, token, genuine))
                Assert.Equal("verified", (await again.Content.ReadFromJsonAsync<PostResponse>())!.Status);
            // The table is read directly because the API shows only outcomes. Four posts were
            // sent, but the repeated one must add no row: two rejected and one verified remain.
            var conn = new NpgsqlConnectionStringBuilder(f.Postgres.ConnectionString) { Database = "score_checks" }.ConnectionString;
            await using var db = NpgsqlDataSource.Create(conn);
            await using var cmd = db.CreateCommand("SELECT status, COUNT(*) FROM scores GROUP BY status ORDER BY status");
            var counts = new List<string>();
            await using (var r = await cmd.ExecuteReaderAsync())
                while (await r.ReadAsync())
                    counts.Add(r.GetString(0) + "=" + r.GetInt64(1));
            Assert.Equal(new[] { "rejected=2", "verified=1" }, counts);
        }
        finally
        {
            await StopAsync(app, http);
        }
    }

    [Fact]
    public async Task DamagedOversizedOrDebugReplays_AreRefusedAtOnce_AndATopScoreWithoutOne()
    {
        var recorded = await RecordedPost.GetAsync();
        var (app, http, verifier) = await StartCheckingServiceAsync("score_refusals");
        try
        {
            var (player, token) = await SignInAsync(http, recorded.DeviceId);
            var flipped = recorded.Replay;
            // Flips one bit in the middle, so the length stays right and only the content is
            // wrong.
            flipped[flipped.Length / 2] ^= 0x40;
            // A small replay that claims to unpack to far more than a run can hold.
            var bomb = new Replay(new ReplayHeader { GameVersion = Flapzor.GameFlow.ReplayStart.GameVersion, Frames = 1, Preferences = new string('x', 40 * 1024 * 1024) });
            // The board is empty and the service checks the top 100, so this score counts as a top
            // score and cannot go in without a replay.
            var noReplay = recorded.Copy();
            noReplay.Remove("replay");
            // The forged cases are packed again with a valid checksum, so their refusal must come
            // from what the header says, not from damage. The limits are tested one step past the
            // edge: one byte over MaxReplayBytes, and 432,001 frames where 2 * 60 * 60 * 60 is
            // 432,000.
            var cases = new (string Kind, JsonObject Body, HttpStatusCode Status, string Error)[]
            {
                ("damaged", recorded.Copy(replay: Convert.ToBase64String(flipped)), HttpStatusCode.BadRequest, "damaged"),
                ("not base64", recorded.Copy(replay: "not base64!"), HttpStatusCode.BadRequest, "not base64"),
                ("oversized", recorded.Copy(replay: Convert.ToBase64String(new byte[Flapzor.Platform.StatisticRules.MaxReplayBytes + 1])), HttpStatusCode.RequestEntityTooLarge, "too large"),
                ("unpacks too large", recorded.Copy(replay: Convert.ToBase64String(bomb.ToBytes())), HttpStatusCode.BadRequest, "unpacks to more than"),
                ("another version", recorded.Copy(replay: Forged(recorded.Replay, h => h with { GameVersion = "0.0.1" })), HttpStatusCode.BadRequest, "recorded by Flapzor 0.0.1"),
                ("too long", recorded.Copy(replay: Forged(recorded.Replay, h => h with { Frames = 2 * 60 * 60 * 60 + 1 })), HttpStatusCode.BadRequest, "frames, at most"),
                ("invincible", recorded.Copy(replay: Forged(recorded.Replay, h => h with { Settings = new(h.Settings) { ["invincible"] = "1" } })), HttpStatusCode.BadRequest, "invincible"),
                ("language path", recorded.Copy(replay: Forged(recorded.Replay, h => h with { Settings = new(h.Settings) { ["lang"] = "../../etc/passwd" } })), HttpStatusCode.BadRequest, "language"),
                ("no replay", noReplay, HttpStatusCode.BadRequest, "needs its replay"),
            };
            foreach (var (kind, body, status, error) in cases)
            {
                using var answer = await PostAsync(http, player, token, body);
                // The case name goes into the message because all the cases share this one
                // assertion.
                Assert.True(status == answer.StatusCode, kind + ": " + answer.StatusCode);
                Assert.Contains(error, await answer.Content.ReadAsStringAsync());
            }
            // Waiting until the checker is idle matters: a post wrongly let through could
            // otherwise reach the board just after it was found empty.
            await verifier.IdleAsync().WaitAsync(TimeSpan.FromMinutes(1));
            Assert.Empty(await BoardAsync(http));
        }
        finally
        {
            await StopAsync(app, http);
        }
    }

    [Fact]
    public async Task AFullCheckQueue_AnswersAtOnceWith503_AndThePostSentAgainIsChecked()
    {
        var recorded = await RecordedPost.GetAsync();
        // One worker and one waiting place: two scores fill the pool.
        var (app, http, verifier) = await StartCheckingServiceAsync("score_queue", workers: 1, queue: 1);
        using var hold = new ManualResetEventSlim(false);
        // Set before the first post, so the worker stops at its first score and the pool stays
        // full until hold is released.
        verifier.BeforeCheck = (_, _) => hold.Wait();
        try
        {
            // Three players, each posting a score for the top.
            var players = new List<(string Id, string Token)>();
            for (int i = 0; i < 3; i++)
                players.Add(await SignInAsync(http, "device-" + Guid.NewGuid().ToString("N")));
            // The content is the same but the ids differ, and each copy goes to a different
            // player, so all three can stand on the board side by side.
            var posts = Enumerable.Range(0, 3).Select(_ => recorded.Copy()).ToList();
            var codes = new List<HttpStatusCode>();
            for (int i = 0; i < 3; i++)
            {
                using var answer = await PostAsync(http, players[i].Id, players[i].Token, posts[i]);
                codes.Add(answer.StatusCode);
                if (answer.StatusCode == HttpStatusCode.ServiceUnavailable)
                {
                    Assert.Contains("queue is full", await answer.Content.ReadAsStringAsync());
                    Assert.Equal("30", answer.Headers.GetValues("Retry-After").Single());
                }
            }
            // The order matters: the first post occupies the worker, the second takes the waiting
            // place, and the third finds no room.
            Assert.Equal(new[] { HttpStatusCode.Accepted, HttpStatusCode.Accepted, HttpStatusCode.ServiceUnavailable }, codes);

            hold.Set();
            // Both accepted scores must be finished before the third is sent again, or it could
            // meet a full queue a second time.
            await verifier.IdleAsync().WaitAsync(TimeSpan.FromMinutes(3));
            using (var again = await PostAsync(http, players[2].Id, players[2].Token, posts[2]))
                Assert.Equal(HttpStatusCode.Accepted, again.StatusCode);
            foreach (var post in posts)
                Assert.True((await VerdictAsync(verifier, post)).Verified);
            var board = await BoardAsync(http);
            // All three values are equal, so their order on the board is not what is tested; both
            // id lists are sorted before comparison.
            Assert.Equal(players.Select(p => p.Id).Order(), board.Select(e => e.PlayFabId).Order());
            Assert.All(board, e => Assert.True(e.Verified));
        }
        finally
        {
            // Releases the worker when an assertion failed before the earlier Set; otherwise it
            // would still be blocked while the service is being stopped. Setting the event twice
            // does no harm.
            hold.Set();
            await StopAsync(app, http);
        }
    }

    [Fact]
    public async Task AScoreLeftPendingByAStoppedService_IsCheckedWhenTheServiceStartsAgain()
    {
        var recorded = await RecordedPost.GetAsync();
        var (app, http, verifier) = await StartCheckingServiceAsync("score_restart", workers: 1, queue: 1);
        // The hook completes this task on the worker's thread. Running continuations
        // asynchronously keeps the test's own code from running there and holding the worker up.
        var checking = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The worker takes the score, then the service stops under it.
        verifier.BeforeCheck = (_, stopping) =>
        {
            checking.TrySetResult();
            // Blocks until the service signals that it is stopping, so the check cannot finish
            // first and leave a verdict behind.
            stopping.WaitHandle.WaitOne();
        };
        var post = recorded.Copy();
        var id = Guid.Parse(post["id"]!.GetValue<string>());
        try
        {
            var (player, token) = await SignInAsync(http, recorded.DeviceId);
            using (var answer = await PostAsync(http, player, token, post))
                Assert.Equal(HttpStatusCode.Accepted, answer.StatusCode);
            // Without this wait the service might stop before the worker had taken the score, and
            // the interrupted check would not be exercised.
            await checking.Task.WaitAsync(TimeSpan.FromMinutes(1));
        }
        finally
        {
            await StopAsync(app, http);
        }
        // With the service down, the database is the only witness: its single row must still say
        // pending, or the restart would have nothing to pick up.
        var conn = new NpgsqlConnectionStringBuilder(f.Postgres.ConnectionString) { Database = "score_restart" }.ConnectionString;
        await using (var db = NpgsqlDataSource.Create(conn))
        await using (var status = db.CreateCommand("SELECT status FROM scores"))
            Assert.Equal("pending", await status.ExecuteScalarAsync());

        (app, http, verifier) = await RestartCheckingServiceAsync("score_restart");
        try
        {
            // The score is not posted again, so this verdict can only come from the new service
            // finding the pending row by itself. The blocking hook belonged to the old verifier
            // and does not apply here.
            var verdict = await verifier.VerdictAsync(id).WaitAsync(TimeSpan.FromMinutes(3));
            Assert.True(verdict.Verified, verdict.Reason);
            Assert.True(Assert.Single(await BoardAsync(http)).Verified);
        }
        finally
        {
            await StopAsync(app, http);
        }
    }
}
