namespace Flapzor.Platform;

/// <summary>A notification channel: id, name and description.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description);

/// <summary>The local-notification package as the game calls it.</summary>
public interface ILocalNotifications
{
    void Initialize(params NotificationChannel[] channels);

    bool IsInitialized { get; }
}

/// <summary>
/// Records the channels it was set up with; it schedules and shows nothing.
/// </summary>
public sealed class LocalNotifications : ILocalNotifications
{
    private readonly List<NotificationChannel> channels = new();

    public IReadOnlyList<NotificationChannel> Channels => channels;

    public bool IsInitialized { get; private set; }

    public void Initialize(params NotificationChannel[] newChannels)
    {
        channels.Clear();
        channels.AddRange(newChannels);
        IsInitialized = true;
        Log.Info("Notifications: channel " + (newChannels.Length > 0 ? newChannels[0].Id : "(none)") + " set up");
    }
}
