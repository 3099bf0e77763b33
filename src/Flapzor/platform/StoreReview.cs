namespace Flapzor.Platform;

/// <summary>The in-app review facility.</summary>
public interface IStoreReview
{
    void RequestReview();
}

/// <summary>No store on this machine: a request is counted and logged.</summary>
public sealed class LocalStoreReview : IStoreReview
{
    public int Requests { get; private set; }

    public void RequestReview()
    {
        Requests++;
        Log.Info("Store review requested");
    }
}
