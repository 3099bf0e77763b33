using System.Collections.Concurrent;
using Flapzor.Engine;
using Flapzor.GameFlow;

namespace Flapzor.Server;

/// <summary>The outcome of one score's check.</summary>
public sealed record ScoreVerdict(Guid PostId, bool Verified, string Reason);

/// <summary>
/// Checks posted scores by playing their replays again, headless, on a fixed number of worker threads,
/// off the request path. At most <see cref="Capacity"/> scores wait or are being checked: a post takes a
/// place with <see cref="TryReserve"/> before it is kept (a full pool is answered at once, never waited
/// for) and hands it over with <see cref="Enqueue"/>. A score is verified only when its replayed run
/// posts the same values; otherwise it is rejected, with the reason kept and logged.
/// </summary>
public sealed class ScoreVerifier : IDisposable
{
    private const int VerdictsKept = 4096;

    private readonly Store store;
    private readonly ServerSettings settings;
    private readonly ILogger log;
    private readonly SemaphoreSlim places;
    private readonly BlockingCollection<Guid> queue = new();
    private readonly CancellationTokenSource stop = new();
    private readonly List<Thread> workers = new();
    private readonly ConcurrentDictionary<Guid, TaskCompletionSource<ScoreVerdict>> verdicts = new();
    private readonly ConcurrentQueue<Guid> verdictOrder = new();
    private readonly object idleGate = new();
    private TaskCompletionSource idle = NewIdle(done: true);
    private int busy;

    public ScoreVerifier(Store store, ServerSettings settings, ILogger log)
    {
        this.store = store;
        this.settings = settings;
        this.log = log;
        Capacity = settings.VerificationQueue + settings.VerificationWorkers;
        places = new SemaphoreSlim(Capacity, Capacity);
        Limits = new ReplayLimits
        {
            MaxPackedBytes = Flapzor.Platform.StatisticRules.MaxReplayBytes,
            MaxUnpackedBytes = 32L * 1024 * 1024,
            MaxFrames = settings.MaxReplayFrames,
        };
    }

    /// <summary>Scores waiting or being checked, at most.</summary>
    public int Capacity { get; }

    /// <summary>What a posted replay may hold.</summary>
    public ReplayLimits Limits { get; }

    /// <summary>Called on the worker before each check with the service's stopping token (tests hold a worker here).</summary>
    public Action<Guid, CancellationToken>? BeforeCheck { get; set; }

    /// <summary>Starts the workers and hands them the scores a stopped server left pending.</summary>
    public async Task StartAsync(CancellationToken ct)
    {
        for (int i = 0; i < settings.VerificationWorkers; i++)
        {
            var t = new Thread(Work) { IsBackground = true, Name = "score check " + (i + 1) };
            workers.Add(t);
            t.Start();
        }
        foreach (var id in await store.PendingScoreIdsAsync(Capacity, ct))
        {
            if (!TryReserve())
                break;
            Enqueue(id);
        }
    }

    /// <summary>Takes a place for one score; false when the pool is full (the post is to be sent again later).</summary>
    public bool TryReserve()
    {
        if (!places.Wait(0))
            return false;
        lock (idleGate)
            if (busy++ == 0)
                idle = NewIdle(done: false);
        return true;
    }

    /// <summary>Gives back a place taken by <see cref="TryReserve"/> whose score was not kept after all.</summary>
    public void Release()
    {
        places.Release();
        lock (idleGate)
            if (--busy == 0)
                idle.TrySetResult();
    }

    /// <summary>Hands the kept score of <paramref name="postId"/> to the workers, on a place already taken.</summary>
    public void Enqueue(Guid postId) => queue.Add(postId);

    /// <summary>Completes with the verdict on the post's score (also one given before the call, among the recent ones).</summary>
    public Task<ScoreVerdict> VerdictAsync(Guid postId) => Verdict(postId).Task;

    /// <summary>Completes when no score waits or is being checked.</summary>
    public Task IdleAsync()
    {
        lock (idleGate)
            return idle.Task;
    }

    private static TaskCompletionSource NewIdle(bool done)
    {
        var t = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (done) t.SetResult();
        return t;
    }

    private TaskCompletionSource<ScoreVerdict> Verdict(Guid postId)
    {
        var t = verdicts.GetOrAdd(postId, _ => new TaskCompletionSource<ScoreVerdict>(TaskCreationOptions.RunContinuationsAsynchronously));
        return t;
    }

    private void Work()
    {
        try
        {
            foreach (var id in queue.GetConsumingEnumerable(stop.Token))
            {
                try { CheckOne(id); }
                catch (Exception e) when (!stop.IsCancellationRequested)
                {
                    // A database that is away leaves the score pending; it is checked again at the next start.
                    log.LogError("Score check of post {PostId} failed: {Error}", id, e.Message);
                }
                finally { Release(); }
            }
        }
        catch (OperationCanceledException) { }
    }

    private void CheckOne(Guid postId)
    {
        BeforeCheck?.Invoke(postId, stop.Token);
        var pending = store.PendingScoreAsync(postId, stop.Token).GetAwaiter().GetResult();
        if (pending is null)
            return; // checked by another copy of the service, or before a restart
        var (verified, reason, aircraft) = Check(pending.Replay, pending.Statistics, stop.Token);
        if (stop.IsCancellationRequested)
            return; // stopping: the score stays pending for the next start
        if (!store.ResolveScoreAsync(postId, verified, reason, aircraft, CancellationToken.None).GetAwaiter().GetResult())
            return;
        if (verified)
            log.LogInformation("Score of post {PostId} by player {PlayerId} verified: {Reason}", postId, pending.PlayerId, reason);
        else
            log.LogWarning("Score of post {PostId} by player {PlayerId} rejected: {Reason}", postId, pending.PlayerId, reason);
        var verdict = new ScoreVerdict(postId, verified, reason);
        Verdict(postId).TrySetResult(verdict);
        verdictOrder.Enqueue(postId);
        while (verdictOrder.Count > VerdictsKept && verdictOrder.TryDequeue(out var old))
            verdicts.TryRemove(old, out _);
    }

    /// <summary>
    /// Reads the replay (within <see cref="Limits"/>) and plays it; the claim holds when the replayed run's
    /// last post of each claimed statistic has the claimed value (the score and the mission it packs).
    /// </summary>
    public (bool Verified, string Reason, string? Aircraft) Check(byte[] packed, IReadOnlyList<StatisticUpdate> claimed, CancellationToken ct)
    {
        var replay = Replay.TryRead(packed, ReplayStart.GameVersion, "the replay", Limits, out var error);
        if (replay is null)
            return (false, error, null);
        if (ReplayStart.ScoreRefusal(replay.Header) is string refused)
            return (false, refused, null);
        var result = ReplayRunner.RunChecked(replay, new ReplayRunLimits
        {
            FrameLimit = settings.MaxReplayFrames,
            TimeLimit = settings.VerificationTimeLimit,
            Cancel = ct,
        });
        if (!result.Completed)
            return (false, "the replay did not play to its end: " + (result.Failure ?? "it stopped early"), null);
        string? aircraft = null;
        foreach (var claim in claimed)
        {
            ReplayRunResult.Post? last = null;
            foreach (var p in result.Posts)
                if (p.Statistic == claim.Name)
                    last = p;
            if (last is not { } post)
                return (false, $"the replayed run posts no {claim.Name} score (the post claims {Describe(claim.Value)})", null);
            if (post.Value != claim.Value)
                return (false, $"the replayed run posts {Describe(post.Value)}; the post claims {Describe(claim.Value)}", null);
            aircraft = post.Aircraft;
        }
        return (true, $"the replayed run ({result.Frames} frames) posts the same {Describe(claimed[0].Value)}", aircraft);
    }

    /// <summary>A posted value as the score and mission it packs (the mission above bit 16).</summary>
    private static string Describe(long value) => $"score {value & 0xFFFF} in mission {value >> 16}";

    public void Dispose()
    {
        stop.Cancel();
        queue.CompleteAdding();
        foreach (var t in workers)
            t.Join(TimeSpan.FromSeconds(10));
    }
}
