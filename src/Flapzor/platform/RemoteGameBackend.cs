using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Flapzor.Platform;

/// <summary>
/// The game backend on a Flapzor server, over HTTP. No call waits on the network: requests run on
/// worker threads and their answers are delivered on the main thread in a later frame. Statistics go
/// through a durable queue in the data folder, each post with its own id, and are sent again with
/// growing pauses until the server has them (the server counts an id once). When the server does not
/// answer, <see cref="IsOnline"/> turns false and the sign-in is tried again in the background;
/// <see cref="SignedInLater"/> then reports it.
/// </summary>
public sealed class RemoteGameBackend : IGameBackend, IDisposable
{
    public static readonly TimeSpan MaxRetryDelay = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan DefaultFirstRetryDelay = TimeSpan.FromMilliseconds(500);

    /// <summary>The pause after the first failed try; each further failure doubles it, up to <see cref="MaxRetryDelay"/>.</summary>
    private readonly TimeSpan firstRetryDelay;

    private readonly MainThreadQueue mainThread;
    private readonly HttpClient http;
    private readonly PostQueue queue;
    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource stop = new();
    private readonly Dictionary<Guid, (Action OnSuccess, Action<BackendError> OnError)> waiting = new();
    private readonly object gate = new();

    private volatile bool online = true;
    private string? playerId, token;
    private string? customId, titleId;
    private bool loginWanted;
    private string? pendingDisplayName;
    private int failures;

    public RemoteGameBackend(Uri baseAddress, string? dataFolder, MainThreadQueue mainThread, HttpMessageHandler? handler = null,
        TimeSpan? firstRetryDelay = null)
    {
        this.mainThread = mainThread;
        this.firstRetryDelay = firstRetryDelay ?? DefaultFirstRetryDelay;
        BaseAddress = baseAddress;
        http = new HttpClient(handler ?? new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(3),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        })
        {
            BaseAddress = baseAddress,
            Timeout = TimeSpan.FromSeconds(10),
        };
        queue = new PostQueue(dataFolder);
        _ = Task.Run(SendLoopAsync);
    }

    public Uri BaseAddress { get; }

    public bool IsOnline => online;

    /// <summary>Posts the server has not acknowledged.</summary>
    public int QueuedPosts => queue.Count;

    /// <summary>The signed-in player's id, or null.</summary>
    public string? PlayerId
    {
        get { lock (gate) return playerId; }
    }

    /// <summary>
    /// The run recorded so far, taken on the main thread when a statistic is posted; the post carries it
    /// packed (as "replay", base64), so the server can play the run again and check the score. Null: posts go without one.
    /// </summary>
    public Func<Replay?>? ReplayOfRun { get; set; }

    /// <summary>Raised on the main thread when a sign-in that failed for want of the server succeeds on a later try.</summary>
    public event Action<BackendLoginResult>? SignedInLater;

    public void Dispose()
    {
        stop.Cancel();
        wake.Release();
        http.Dispose();
    }

    // ----- requests -----

    public void LoginWithCustomId(string titleId, string customId, bool createAccount,
        Action<BackendLoginResult> onSuccess, Action<BackendError> onError)
    {
        lock (gate)
        {
            this.customId = customId;
            this.titleId = titleId;
        }
        _ = Task.Run(async () =>
        {
            var (result, error, unreachable) = await TryLoginAsync(createAccount);
            if (result is not null)
            {
                Deliver(() => onSuccess(result));
                wake.Release();
                return;
            }
            if (unreachable)
            {
                lock (gate)
                    loginWanted = true;
                wake.Release();
            }
            Deliver(() => onError(error!));
        });
    }

    public void UpdateUserTitleDisplayName(string displayName, Action onSuccess, Action<BackendError> onError)
    {
        if (BackendLimits.CheckDisplayName(displayName) is string why)
        {
            Deliver(() => onError(new BackendError("Invalid display name: " + why)));
            return;
        }
        if (PlayerId is null)
        {
            Deliver(() => onError(new BackendError("Not signed in")));
            return;
        }
        // Kept and sent by the sender with the posts, so a name given while the server is away still arrives.
        lock (gate)
            pendingDisplayName = displayName;
        wake.Release();
        Deliver(onSuccess);
    }

    /// <summary>Queues the statistic (kept on disk by a worker at once); <paramref name="onSuccess"/> runs once the server has it.</summary>
    public void UpdatePlayerStatistics(string statisticName, int value, Action onSuccess, Action<BackendError> onError, StatisticDetails? details = null)
    {
        if ((BackendLimits.CheckStatistic(statisticName, value) ?? BackendLimits.CheckDetails(details)) is string why)
        {
            Deliver(() => onError(new BackendError("Statistic refused: " + why)));
            return;
        }
        var extra = details?.Aircraft is { } aircraft ? new JsonObject { ["aircraft"] = aircraft } : null;
        // The copy is taken in the frame that posts, so it ends with that frame; packing it waits for the worker.
        Replay? replay = null;
        try { replay = ReplayOfRun?.Invoke(); }
        catch (Exception e) { Log.Warning("Game backend: the run's replay could not be taken (" + e.Message + "); the score is posted without it"); }
        // Writing the post to disk waits for the disk, so it happens on a worker, not in the frame.
        _ = Task.Run(() =>
        {
            if (replay is not null)
            {
                var packed = replay.ToBytes();
                if (packed.Length <= StatisticRules.MaxReplayBytes)
                {
                    extra ??= new JsonObject();
                    extra["replay"] = Convert.ToBase64String(packed);
                }
                else
                {
                    Log.Warning("Game backend: the run's replay is " + packed.Length + " bytes, more than the server takes (" +
                                StatisticRules.MaxReplayBytes + "); the score is posted without it");
                }
            }
            queue.Add(new[] { (statisticName, value) }, extra, beforeListed: post =>
            {
                lock (gate)
                    waiting[post.Id] = (onSuccess, onError);
            });
            wake.Release();
        });
    }

    public void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount,
        Action<LeaderboardResult> onSuccess, Action<BackendError> onError) =>
        Read($"v1/leaderboards/{Uri.EscapeDataString(statisticName)}?start={Math.Max(0, startPosition)}&max={Math.Clamp(maxResultsCount, 0, BackendLimits.MaxPageSize)}",
            withToken: false, onSuccess, onError);

    public void GetFriendLeaderboard(string statisticName, int startPosition, int maxResultsCount, bool includeFacebookFriends,
        Action<LeaderboardResult> onSuccess, Action<BackendError> onError)
    {
        var id = PlayerId;
        if (id is null)
        {
            Deliver(() => onError(new BackendError("Not signed in")));
            return;
        }
        if (startPosition > 0 || maxResultsCount <= 0)
        {
            // The friends board holds the player alone: every later page is empty.
            Deliver(() => onSuccess(LeaderboardResult.Empty));
            return;
        }
        Read($"v1/players/{Uri.EscapeDataString(id)}/friends/{Uri.EscapeDataString(statisticName)}", withToken: true, onSuccess, onError);
    }

    public void GetLeaderboardAroundPlayer(string statisticName, int maxResultsCount,
        Action<LeaderboardResult> onSuccess, Action<BackendError> onError)
    {
        var id = PlayerId;
        if (id is null)
        {
            Deliver(() => onError(new BackendError("Not signed in")));
            return;
        }
        Read($"v1/leaderboards/{Uri.EscapeDataString(statisticName)}/around/{Uri.EscapeDataString(id)}?max={Math.Clamp(maxResultsCount, 0, BackendLimits.MaxPageSize)}",
            withToken: false, onSuccess, onError);
    }

    public void LinkFacebookAccount(string accessToken, bool forceLink, Action onSuccess, Action<BackendError> onError) =>
        Deliver(() => onError(new BackendError("Facebook accounts cannot be linked on this platform")));

    // ----- the network -----

    private void Deliver(Action call) => mainThread.Post(call);

    private async Task<(BackendLoginResult? Result, BackendError? Error, bool Unreachable)> TryLoginAsync(bool createAccount)
    {
        string? id, title;
        lock (gate)
        {
            id = customId;
            title = titleId;
        }
        try
        {
            var body = new JsonObject { ["titleId"] = title, ["customId"] = id, ["createAccount"] = createAccount };
            using var answer = await http.PostAsync("v1/login", Json(body), stop.Token);
            var text = await answer.Content.ReadAsStringAsync(stop.Token);
            if (!answer.IsSuccessStatusCode)
            {
                bool retry = IsTransient(answer.StatusCode);
                if (retry)
                    online = false;
                return (null, new BackendError("Login refused: " + (int)answer.StatusCode + " " + ErrorText(text)), retry);
            }
            var node = JsonNode.Parse(text)!;
            var player = node["playFabId"]!.GetValue<string>();
            var created = node["newlyCreated"]!.GetValue<bool>();
            lock (gate)
            {
                playerId = player;
                token = node["token"]!.GetValue<string>();
                loginWanted = false;
            }
            online = true;
            Log.Info("Game backend (" + BaseAddress + "): signed in as " + player + (created ? " (new account)" : " (existing account)"));
            return (new BackendLoginResult(player, created), null, false);
        }
        catch (Exception e) when (IsNetworkFailure(e))
        {
            online = false;
            return (null, new BackendError("The server at " + BaseAddress + " does not answer (" + e.Message + ")"), true);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NullReferenceException)
        {
            return (null, new BackendError("The server's login answer could not be read (" + e.Message + ")"), false);
        }
    }

    private void Read(string path, bool withToken, Action<LeaderboardResult> onSuccess, Action<BackendError> onError) =>
        _ = Task.Run(async () =>
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, path);
                if (withToken)
                    Authorize(request);
                using var answer = await http.SendAsync(request, stop.Token);
                var text = await answer.Content.ReadAsStringAsync(stop.Token);
                if (!answer.IsSuccessStatusCode)
                {
                    if ((int)answer.StatusCode >= 500)
                        online = false;
                    Deliver(() => onError(new BackendError("Leaderboard refused: " + (int)answer.StatusCode + " " + ErrorText(text))));
                    return;
                }
                var result = ParseBoard(text);
                online = true;
                Deliver(() => onSuccess(result));
            }
            catch (Exception e) when (IsNetworkFailure(e))
            {
                online = false;
                wake.Release(); // the sender watches for the server's return
                Deliver(() => onError(new BackendError("The server at " + BaseAddress + " does not answer (" + e.Message + ")")));
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NullReferenceException or FormatException)
            {
                Deliver(() => onError(new BackendError("The leaderboard could not be read (" + e.Message + ")")));
            }
        });

    /// <summary>A board as the server sends it.</summary>
    public static LeaderboardResult ParseBoard(string json)
    {
        var rows = new List<LeaderboardEntry>();
        if (JsonNode.Parse(json)?["leaderboard"] is JsonArray list)
            foreach (var e in list)
                rows.Add(new LeaderboardEntry(e!["position"]!.GetValue<int>(), e["statValue"]!.GetValue<int>(),
                    e["displayName"]?.GetValue<string>() ?? "", e["playFabId"]!.GetValue<string>(), e["aircraft"]?.GetValue<string>(),
                    e["verified"]?.GetValue<bool>() ?? false));
        return new LeaderboardResult(rows);
    }

    /// <summary>Sends what is waiting (the sign-in, a name, the posts in order) and sleeps until there is more or a pause ends.</summary>
    private async Task SendLoopAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TimeSpan? pause = await SendWaitingAsync();
            try
            {
                if (pause is TimeSpan p)
                    await wake.WaitAsync(p, stop.Token);
                else
                    await wake.WaitAsync(stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
        }
    }

    /// <summary>One round of sending; null when everything was sent, else the pause before the next try.</summary>
    private async Task<TimeSpan?> SendWaitingAsync()
    {
        bool wantLogin, signedIn;
        lock (gate)
        {
            wantLogin = loginWanted && token is null;
            signedIn = token is not null;
        }
        if (wantLogin)
        {
            var (result, _, unreachable) = await TryLoginAsync(createAccount: true);
            if (result is null)
                return unreachable ? Backoff() : null;
            failures = 0;
            Deliver(() => SignedInLater?.Invoke(result));
            signedIn = true;
        }
        if (!signedIn)
            return queue.Count > 0 ? Backoff() : null;
        if (!online && !await ProbeAsync())
            return Backoff();

        string? name;
        lock (gate)
            name = pendingDisplayName;
        if (name is not null)
        {
            var outcome = await SendAsync(HttpMethod.Put, "name", new JsonObject { ["displayName"] = name });
            if (outcome == Outcome.Retry)
                return Backoff();
            lock (gate)
                if (pendingDisplayName == name)
                    pendingDisplayName = null;
        }

        foreach (var post in queue.Snapshot())
        {
            post.Attempts++;
            var outcome = await SendAsync(HttpMethod.Post, "statistics", post.Body);
            (Action OnSuccess, Action<BackendError> OnError) callbacks;
            bool known;
            lock (gate)
                known = waiting.Remove(post.Id, out callbacks);
            switch (outcome)
            {
                case Outcome.Done:
                    queue.Remove(post);
                    if (known)
                        Deliver(callbacks.OnSuccess);
                    break;
                case Outcome.Refused:
                    queue.SetAside(post, "refused");
                    if (known)
                        Deliver(() => callbacks.OnError(new BackendError("The server refused the statistic")));
                    break;
                default:
                    if (known)
                        lock (gate)
                            waiting[post.Id] = callbacks;
                    return Backoff();
            }
        }
        failures = 0;
        return null;
    }

    /// <summary>Asks the server whether it answers again; <see cref="IsOnline"/> follows.</summary>
    private async Task<bool> ProbeAsync()
    {
        try
        {
            using var answer = await http.GetAsync("v1/health", stop.Token);
            online = answer.IsSuccessStatusCode;
        }
        catch (Exception e) when (IsNetworkFailure(e))
        {
            online = false;
        }
        return online;
    }

    private enum Outcome { Done, Refused, Retry }

    private async Task<Outcome> SendAsync(HttpMethod method, string what, JsonObject body)
    {
        string? player;
        lock (gate)
            player = playerId;
        try
        {
            using var request = new HttpRequestMessage(method, "v1/players/" + Uri.EscapeDataString(player!) + "/" + what) { Content = Json(body) };
            Authorize(request);
            using var answer = await http.SendAsync(request, stop.Token);
            if (answer.IsSuccessStatusCode)
            {
                online = true;
                return Outcome.Done;
            }
            if (answer.StatusCode == HttpStatusCode.Unauthorized)
            {
                // The token expired or the server forgot it: sign in again, then send again.
                lock (gate)
                {
                    token = null;
                    loginWanted = true;
                }
                return Outcome.Retry;
            }
            if (IsTransient(answer.StatusCode))
                return Outcome.Retry;
            Log.Warning("Game backend (" + BaseAddress + "): " + what + " refused: " + (int)answer.StatusCode + " " +
                        ErrorText(await answer.Content.ReadAsStringAsync(stop.Token)));
            return Outcome.Refused;
        }
        catch (Exception e) when (IsNetworkFailure(e))
        {
            online = false;
            return Outcome.Retry;
        }
    }

    private TimeSpan Backoff()
    {
        failures = Math.Min(failures + 1, 16);
        double ms = Math.Min(MaxRetryDelay.TotalMilliseconds, firstRetryDelay.TotalMilliseconds * Math.Pow(2, failures - 1));
        return TimeSpan.FromMilliseconds(ms * (0.5 + Random.Shared.NextDouble() * 0.5));
    }

    private void Authorize(HttpRequestMessage request)
    {
        string? t;
        lock (gate)
            t = token;
        if (t is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", t);
    }

    private static StringContent Json(JsonNode body) => new(body.ToJsonString(), Encoding.UTF8, "application/json");

    private static bool IsTransient(HttpStatusCode code) =>
        code is HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests || (int)code >= 500;

    private bool IsNetworkFailure(Exception e) =>
        e is HttpRequestException or IOException || (e is TaskCanceledException && !stop.IsCancellationRequested);

    private static string ErrorText(string body)
    {
        try
        {
            return JsonNode.Parse(body)?["error"]?.GetValue<string>() ?? "";
        }
        catch (JsonException)
        {
            return "";
        }
    }
}
