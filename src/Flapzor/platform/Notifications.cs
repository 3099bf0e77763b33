namespace Flapzor.Platform;

/// <summary>A notification channel: id, name and description.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description);

/// <summary>A reminder to deliver at a local time: its title, text and the channel it belongs to.</summary>
public sealed record ScheduledNotification(string Title, string Text, string Group, DateTime DeliveryTime);

/// <summary>The local-notification package as the game calls it.</summary>
public interface ILocalNotifications
{
    void Initialize(params NotificationChannel[] channels);

    bool IsInitialized { get; }

    /// <summary>Schedules one reminder; false when it could not be kept.</summary>
    bool Schedule(ScheduledNotification notification);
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

    private readonly List<ScheduledNotification> scheduled = new();

    public IReadOnlyList<ScheduledNotification> Scheduled => scheduled;

    public bool Schedule(ScheduledNotification notification)
    {
        scheduled.Add(notification);
        return true;
    }
}
