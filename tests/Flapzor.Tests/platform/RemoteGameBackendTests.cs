/*
 * Tests the backend that talks to a game server over HTTP, with FakeServer standing in as the
 * HttpMessageHandler. Answers are put in a MainThreadQueue, and PumpUntil delivers them on the
 * test's thread until a condition holds. Score posts pass through PostQueue, which keeps them as
 * files until the server has settled them. The switches on FakeServer break that path at chosen
 * points: before the request arrives, after it is stored, or by refusing it.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Flapzor.Platform;

namespace Flapzor.Tests.Platform;

public class RemoteGameBackendTests
{
    /// <summary>
    /// No connection is opened to this address, because FakeServer takes the requests first; it
    /// serves as the base for their paths.
    /// </summary>
    private static readonly Uri Address = new("http://127.0.0.1:9/");

    /// <summary>The server's side of the protocol, in memory: it can be down, or lose the answer to a post it stored.</summary>
    private sealed class FakeServer : HttpMessageHandler
    {
        /// <summary>
        /// The switches are volatile because the test flips them while requests may be running on
        /// other threads.
        /// </summary>
        public volatile bool Down;
        public volatile bool LoseNextPostAnswer;
        public volatile bool RefusePosts;
        /// <summary>
        /// Lists arrivals, repeats included, whereas Stored holds one entry per id. Comparing the
        /// two shows whether a post was sent again without being counted twice.
        /// </summary>
        public readonly List<Guid> PostsReceived = new();
        public readonly Dictionary<Guid, JsonObject> Stored = new();
        public string? DisplayName;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            if (Down)
                throw new HttpRequestException("Connection refused");
            var path = request.RequestUri!.AbsolutePath;
            // The body is read before the lock is taken, since C# does not allow await inside a
            // lock.
            var body = request.Content is null ? null : JsonNode.Parse(await request.Content.ReadAsStringAsync(ct)) as JsonObject;
            lock (this)
            {
                if (path == "/v1/login")
                    return Json("{\"playFabId\":\"P1\",\"newlyCreated\":true,\"token\":\"secret-token\"}");
                if (path == "/v1/health")
                    return new HttpResponseMessage(HttpStatusCode.OK);
                // Login and health are answered above this check because a client has no token yet
                // when it calls them. Player paths without the token from login get a 401.
                if (request.Headers.Authorization?.Parameter != "secret-token" && path.StartsWith("/v1/players/", StringComparison.Ordinal))
                    return new HttpResponseMessage(HttpStatusCode.Unauthorized);
                if (path == "/v1/players/P1/name")
                {
                    DisplayName = body!["displayName"]!.GetValue<string>();
                    return new HttpResponseMessage(HttpStatusCode.NoContent);
                }
                if (path == "/v1/players/P1/statistics")
                {
                    // A refused post leaves before it is recorded, so it appears neither in
                    // PostsReceived nor in Stored.
                    if (RefusePosts)
                        return new HttpResponseMessage(HttpStatusCode.BadRequest);
                    var id = Guid.Parse(body!["id"]!.GetValue<string>());
                    PostsReceived.Add(id);
                    // TryAdd fails for an id already stored and keeps the first body, so a
                    // repeated post changes nothing and is answered as a duplicate.
                    bool duplicate = !Stored.TryAdd(id, body);
                    if (LoseNextPostAnswer)
                    {
                        // The post is already stored when the exception is thrown, so the client
                        // can't tell this from a post that never arrived. The switch clears
                        // itself, and the next attempt gets its answer.
                        LoseNextPostAnswer = false;
                        throw new HttpRequestException("Connection reset by peer");
                    }
                    return Json("{\"id\":\"" + id + "\",\"duplicate\":" + (duplicate ? "true" : "false") + "}");
                }
                // AbsolutePath leaves out the query, so start and count play no part here: the
                // same single row comes back for whatever page is asked.
                if (path.StartsWith("/v1/leaderboards/Default", StringComparison.Ordinal))
                    return Json("{\"leaderboard\":[{\"position\":0,\"statValue\":131072,\"displayName\":\"Ace\",\"playFabId\":\"P9\",\"aircraft\":\"Falcon\"}]}");
            }
            return new HttpResponseMessage(HttpStatusCode.NotFound);
        }

        private static HttpResponseMessage Json(string text) =>
            new(HttpStatusCode.OK) { Content = new StringContent(text, Encoding.UTF8, "application/json") };
    }

    /// <summary>Delivers the main thread's answers until <paramref name="condition"/> holds (or a generous bound runs out).</summary>
    private static void PumpUntil(MainThreadQueue queue, Func<bool> condition)
    {
        // The bound is in real time, since the answers come from other threads and not from game
        // frames. When it runs out the assert below fails the test instead of letting it hang.
        var bound = DateTime.UtcNow.AddSeconds(30);
        int frame = 0;
        while (!condition() && DateTime.UtcNow < bound)
        {
            queue.Deliver(++frame);
            Thread.Yield();
        }
        Assert.True(condition(), "condition not reached");
    }

    /// <summary>
    /// Two backends made with the same folder and server act as two runs of the game, the second
    /// finding the posts that the first one left.
    /// </summary>
    private static RemoteGameBackend Backend(FakeServer server, string? folder, MainThreadQueue queue) =>
        new(Address, folder, queue, server, TimeSpan.FromMilliseconds(5));

    [Fact]
    public void APostMadeWhileTheServerIsAway_SurvivesARestart_AndIsStoredOnceWhenItsAnswerIsLost()
    {
        using var folder = new TempFolder();
        var server = new FakeServer { Down = true };
        var queue = new MainThreadQueue();
        BackendError? loginError = null;
        var first = Backend(server, folder.Path, queue);
        first.LoginWithCustomId("FLAPZOR", "device", true, _ => { }, e => loginError = e);
        PumpUntil(queue, () => loginError is not null);
        Assert.False(first.IsOnline);
        // The sign-in has failed by now, yet the post is still taken and kept for later. Its value
        // is 196608 + 77 = 196685.
        first.UpdatePlayerStatistics("Default", 3 * 65536 + 77, () => { }, _ => { }, new StatisticDetails("Falcon"));
        var outbox = Path.Combine(folder.Path, PostQueue.FolderName);
        // The test watches the folder itself, since no callback announces the file. A timeout is
        // not checked here because the next assert reports it.
        SpinWait.SpinUntil(() => Directory.Exists(outbox) && Directory.GetFiles(outbox, "*.post.json").Length > 0, TimeSpan.FromSeconds(30));
        Assert.Single(Directory.GetFiles(outbox, "*.post.json"));
        first.Dispose(); // the game quits with the post unsent

        server.Down = false;
        // Set before the second backend exists, so its first attempt to send the kept post is the
        // one that loses its answer.
        server.LoseNextPostAnswer = true;
        var second = Backend(server, folder.Path, queue);
        bool signedIn = false;
        second.LoginWithCustomId("FLAPZOR", "device", true, _ => signedIn = true, _ => { });
        // Signing in is not enough: the queue must also be empty, which happens once the repeated
        // post has been answered.
        PumpUntil(queue, () => signedIn && second.QueuedPosts == 0);

        var id = Assert.Single(server.Stored.Keys);
        Assert.Equal(new[] { id, id }, server.PostsReceived); // sent again with the same id after the lost answer
        var body = server.Stored[id];
        Assert.Equal(3 * 65536 + 77, body["statistics"]![0]!["value"]!.GetValue<int>());
        Assert.Equal("Falcon", body["aircraft"]!.GetValue<string>());
        // The answer to the repeat says duplicate, and the client takes that as done and deletes
        // its file.
        Assert.Empty(Directory.GetFiles(Path.Combine(folder.Path, PostQueue.FolderName), "*.post.json"));
        Assert.True(second.IsOnline);
        second.Dispose();
    }

    [Fact]
    public void ASignInThatFoundNoServer_IsTriedAgain_AndReportedWhenItWorks()
    {
        var server = new FakeServer { Down = true };
        var queue = new MainThreadQueue();
        using var backend = Backend(server, null, queue);
        BackendLoginResult? later = null;
        // The failed sign-in has already used its error callback, so a later success is announced
        // through this event. The test makes no second login call; the backend retries by itself.
        backend.SignedInLater += r => later = r;
        bool failed = false;
        backend.LoginWithCustomId("FLAPZOR", "device", true, _ => { }, _ => failed = true);
        PumpUntil(queue, () => failed);

        server.Down = false;
        PumpUntil(queue, () => later is not null);
        Assert.Equal("P1", later!.PlayFabId);
        Assert.Equal("P1", backend.PlayerId);
        Assert.True(backend.IsOnline);

        bool named = false;
        backend.UpdateUserTitleDisplayName("Pilot_Ab3d", () => named = true, _ => { });
        // The callback and the server's copy of the name are awaited together, because one may
        // come before the other.
        PumpUntil(queue, () => named && server.DisplayName == "Pilot_Ab3d");
    }

    [Fact]
    public void AnswersWaitForTheMainThread_AndARefusedPostIsSetAsideWithItsError()
    {
        using var folder = new TempFolder();
        var server = new FakeServer { RefusePosts = true };
        var queue = new MainThreadQueue();
        using var backend = Backend(server, folder.Path, queue);
        bool signedIn = false;
        backend.LoginWithCustomId("FLAPZOR", "device", true, _ => signedIn = true, _ => { });
        PumpUntil(queue, () => signedIn);

        LeaderboardResult? board = null;
        backend.GetLeaderboard("Default", 0, 10, r => board = r, _ => { });
        // Waits for the answer to be queued without delivering it. Using PumpUntil here would
        // deliver it and leave nothing to prove.
        SpinWait.SpinUntil(() => queue.Count > 0, TimeSpan.FromSeconds(30));
        Assert.Null(board); // answered, but not delivered until the main thread's next frame
        queue.Deliver(1);
        var entry = Assert.Single(board!.Leaderboard);
        Assert.Equal(("Ace", 131072, "Falcon"), (entry.DisplayName, entry.StatValue, entry.Aircraft));

        BackendError? refused = null;
        backend.UpdatePlayerStatistics("Default", 5, () => { }, e => refused = e);
        PumpUntil(queue, () => refused is not null);
        // A post the server has answered with 400 is not tried again: it leaves the queue, and its
        // file goes to the refused folder.
        Assert.Equal(0, backend.QueuedPosts);
        Assert.Single(Directory.GetFiles(Path.Combine(folder.Path, PostQueue.FolderName, "refused")));

        // Values outside the statistic's range never reach the queue.
        BackendError? local = null;
        // This refusal is made on the client, but its error is still awaited through the main
        // thread's queue like a server's answer.
        backend.UpdatePlayerStatistics("Default", -3, () => { }, e => local = e);
        PumpUntil(queue, () => local is not null);
        Assert.Equal(0, backend.QueuedPosts);
    }

    [Fact]
    public void AQueueFileThatCannotBeRead_IsSetAsideWithALine_AndTheOthersAreKept()
    {
        using var folder = new TempFolder();
        var first = new PostQueue(folder.Path);
        first.Add(new[] { ("Default", 70000) });
        var outbox = Path.Combine(folder.Path, PostQueue.FolderName);
        // The name ends in .post.json so that the queue picks the file up, and the text breaks off
        // inside a string, as a half-written file would.
        File.WriteAllText(Path.Combine(outbox, "00000000000000000-000000-bad.post.json"), "{ \"id\": \"half a fi");

        using var capture = Log.Capture();
        var again = new PostQueue(folder.Path);
        var kept = Assert.Single(again.Snapshot());
        // The intact post comes back with its value, so one damaged neighbour does not cost the
        // player the others.
        Assert.Equal(70000, kept.Body["statistics"]![0]!["value"]!.GetValue<int>());
        Assert.Single(Directory.GetFiles(outbox, "*.damaged"));
        Assert.Single(capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("could not be read"));
    }
}
