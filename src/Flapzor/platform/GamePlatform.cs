namespace Flapzor.Platform;

/// <summary>
/// The outside services the game reaches, each behind its interface. The defaults are the local
/// services of this machine; a host or a test replaces any of them before the game scene is built.
/// </summary>
public sealed class GamePlatform
{
    /// <summary>
    /// Services for a profile in <paramref name="dataFolder"/> (the backend's database or post queue and
    /// the device id live there; in memory without one), with the backend on the server at
    /// <paramref name="backendAddress"/> or, without one, on this machine.
    /// </summary>
    public GamePlatform(string? dataFolder = null, Uri? backendAddress = null)
    {
        DataFolder = dataFolder;
        if (backendAddress is not null)
            Backend = new RemoteGameBackend(backendAddress, dataFolder, MainThread);
        else
            Backend = dataFolder is null ? LocalGameBackend.InMemory(MainThread) : LocalGameBackend.Open(dataFolder, MainThread);
        AppServices = new LocalAppServices(MainThread);
        SocialLogin = new UnavailableSocialLogin(MainThread);
        ShareSheet = new LocalShareSheet(dataFolder, MainThread);
        StoreReview = new LocalStoreReview(MainThread);
        Notifications = new LocalNotifications(dataFolder);
        DeviceId = DeviceIdentity.LoadOrCreate(dataFolder);
    }

    /// <summary>The profile's data folder, or null when nothing is kept on disk.</summary>
    public string? DataFolder { get; }

    /// <summary>Where the services post their answers for delivery on the main thread.</summary>
    public MainThreadQueue MainThread { get; } = new();

    public IGameBackend Backend { get; set; }

    public ISocialLogin SocialLogin { get; set; }

    public IAppServices AppServices { get; set; }

    public IAnalytics Analytics { get; set; } = new LocalAnalytics();

    public ILocalNotifications Notifications { get; set; }

    /// <summary>The desktop's notification pop-ups for due reminders; null where the desktop offers none (the game shows them itself).</summary>
    public IDesktopNotifier? DesktopNotifier { get; set; } = FreedesktopNotifier.ForThisDesktop();

    public IStoreReview StoreReview { get; set; }

    public IShareSheet ShareSheet { get; set; }

    /// <summary>The window: fullscreen, size, master volume and the browser.</summary>
    public IGameWindow Window { get; set; } = new LocalGameWindow();
    /// <summary>Watching the last mission again from the results screen; none unless the host can show one.</summary>
    public IReplayViewer Replays { get; set; } = NoReplayViewer.Instance;

    /// <summary>The rewarded-video ad network: the local ad breaks unless the host chose another.</summary>
    public IRewardedAds RewardedAds { get; set; } = new LocalRewardedAds();

    /// <summary>The device's unique identifier, the custom id of the backend login.</summary>
    public string DeviceId { get; set; }
}
