using Flapzor.Foundation;
using Flapzor.Platform;

namespace Flapzor.Services;

/// <summary>The scene's handle on the local-notification package (set up once at start-up).</summary>
public sealed class NotificationManager : Component
{
    private GameContext? context;

    /// <summary>The scene's game context, resolved once.</summary>
    private GameContext Context => context ??= GameContext.For(this);

    public void Initialize(params NotificationChannel[] channels) =>
        Context.Platform.Notifications.Initialize(channels);

    public bool IsInitialized => Context.Platform.Notifications.IsInitialized;

    /// <summary>Hands one reminder to the package; false when it was refused.</summary>
    public bool Schedule(ScheduledNotification notification) => Context.Platform.Notifications.Schedule(notification);
}

/// <summary>Marks the reminders question page for the screen manager; the page holds no controls of its own.</summary>
public sealed class RemindersPermissionPanelController : Component { }
