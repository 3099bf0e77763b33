namespace Flapzor.Platform;

/// <summary>The answer of the app-services dependency check.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

/// <summary>The app-services SDK as the game calls it at start-up.</summary>
public interface IAppServices
{
    /// <summary>Checks (and repairs) what the services need; completes later, possibly on another thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The default app object, once the check reported the services available.</summary>
    object? DefaultInstance { get; }

    /// <summary>What these services are, for the start-up log line.</summary>
    string Description { get; }
}

/// <summary>
/// Local app services: nothing to check on this machine, so the check reports
/// <see cref="DependencyStatus.Available"/> a frame later (a host may set another status).
/// </summary>
public sealed class LocalAppServices : IAppServices
{
    private readonly MainThreadQueue mainThread;
    private bool available;

    public LocalAppServices(MainThreadQueue mainThread) => this.mainThread = mainThread;

    /// <summary>The status the next check reports.</summary>
    public DependencyStatus Status { get; set; } = DependencyStatus.Available;

    public object? DefaultInstance => available ? this : null;

    public string Description => "local app services (analytics to the data folder)";

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var done = new TaskCompletionSource<DependencyStatus>();
        var status = Status;
        mainThread.Post(() =>
        {
            available = status == DependencyStatus.Available;
            done.TrySetResult(status);
        });
        return done.Task;
    }
}
