using Flapzor.Foundation;
using Flapzor.Platform;

namespace Flapzor.Services;

/// <summary>The scene's handle on the local-notification package (set up once at start-up).</summary>
public sealed class NotificationManager : Component
{
    public void Initialize(params NotificationChannel[] channels) =>
        GameContext.For(Scene).Platform.Notifications.Initialize(channels);

    public bool IsInitialized => GameContext.For(Scene).Platform.Notifications.IsInitialized;
}

/// <summary>The reminders question page; its contents come with the reminder notifications.</summary>
public sealed class RemindersPermissionPanelController : Component { }
