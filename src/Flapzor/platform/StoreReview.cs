namespace Flapzor.Platform;

/// <summary>What the review facility hands back for a review flow it is ready to show.</summary>
public sealed record ReviewInfo(string Id);

/// <summary>The in-app review facility: request a review flow, then launch it; both answer later on the main thread with an error text or none.</summary>
public interface IStoreReview
{
    void RequestReviewFlow(Action<ReviewInfo?, string?> onDone);

    void LaunchReviewFlow(ReviewInfo info, Action<string?> onDone);
}

/// <summary>
/// No store on this machine: a request is counted and logged, and the launch answers at once without
/// showing a dialog (whether one was shown is never examined).
/// </summary>
public sealed class LocalStoreReview : IStoreReview
{
    private readonly MainThreadQueue? mainThread;

    public LocalStoreReview(MainThreadQueue? mainThread = null) => this.mainThread = mainThread;

    public int Requests { get; private set; }

    public int Launches { get; private set; }

    public void RequestReviewFlow(Action<ReviewInfo?, string?> onDone)
    {
        Requests++;
        Log.Info("Store review requested");
        Answer(() => onDone(new ReviewInfo("local-" + Requests), null));
    }

    public void LaunchReviewFlow(ReviewInfo info, Action<string?> onDone)
    {
        Launches++;
        Log.Info("Store review: no store on this machine, so no rating dialog is shown");
        Answer(() => onDone(null));
    }

    private void Answer(Action call)
    {
        if (mainThread is null)
            call();
        else
            mainThread.Post(call);
    }
}
