using System.Collections.Concurrent;
using Flapzor.Foundation;

namespace Flapzor.Platform;

/// <summary>
/// Answers of outside services waiting to be delivered on the main thread, the way their SDKs
/// deliver them. Any thread may post; <see cref="MainThreadDispatcher"/> runs each posted call in
/// a later frame than the one it was posted in, in posting order.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<(Action call, int notBefore)> pending = new();
    private volatile int frame;

    /// <summary>Calls waiting for delivery.</summary>
    public int Count => pending.Count;

    /// <summary>Queues <paramref name="call"/> for the next frame (or later).</summary>
    public void Post(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        pending.Enqueue((call, frame + 1));
    }

    /// <summary>
    /// Runs the calls posted before this delivery; a call that throws is logged and the rest still run.
    /// Deliveries are counted by the queue itself, so a scene whose frame count starts again from 0
    /// (or a queue shared by several runners) never holds calls back.
    /// </summary>
    public void Deliver(int currentFrame)
    {
        currentFrame = ++frame;
        int n = pending.Count; // calls posted while delivering wait for a later frame
        for (int i = 0; i < n; i++)
        {
            if (!pending.TryPeek(out var head) || head.notBefore > currentFrame)
                break;
            pending.TryDequeue(out head);
            try
            {
                head.call();
            }
            catch (Exception e)
            {
                Log.Error("A service answer failed on delivery", e);
            }
        }
    }
}

/// <summary>The scene component that delivers <see cref="MainThreadQueue"/> calls once per frame.</summary>
public sealed class MainThreadDispatcher : Component
{
    private MainThreadQueue? queue;

    protected override void Awake() => queue = GameContext.For(Scene).Platform.MainThread;

    protected override void Update() => queue?.Deliver(Scene.FrameCount);
}
