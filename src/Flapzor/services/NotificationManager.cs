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

    public const float PollInterval = 1f, ToastSeconds = 4f;

    private float nextPoll;

    /// <summary>Reminders shown in this run, oldest first (on the desktop or in the game).</summary>
    public readonly List<ScheduledNotification> shown = new();

    /// <summary>Reminders the desktop took, oldest first; the others were shown as a toast.</summary>
    public readonly List<ScheduledNotification> shownOnDesktop = new();

    /// <summary>The last hand-over to the desktop, done once its answer is queued for the main thread; null before the first.</summary>
    public Task? LastDesktopDelivery { get; private set; }

    /// <summary>
    /// Once a second (the first time once the start-up splash has gone, which also finds the reminders
    /// that fell due while the game was closed): every due reminder is shown once, as a desktop
    /// notification where the desktop offers them, else (or when the desktop does not take it) as a
    /// toast at the top of the screen.
    /// </summary>
    protected override void Update()
    {
        float now = Scene.Time.time;
        if (now < nextPoll)
            return;
        nextPoll = now + PollInterval;
        // Behind the start-up splash a toast would come and go unseen: due reminders wait (kept in the file) until it has gone.
        if (Flapzor.Frontend.LoadingPanel.IsShowing(Scene))
            return;
        var due = Context.Platform.Notifications.TakeDue(DateTime.Now);
        for (int i = 0; i < due.Count; i++)
            Show(due[i]);
    }

    private void Show(ScheduledNotification n)
    {
        shown.Add(n);
        Log.Info("Notifications: reminder due " + n.DeliveryTime.ToString("u", System.Globalization.CultureInfo.InvariantCulture) + ": " + n.Text);
        var desktop = Context.Platform.DesktopNotifier;
        if (desktop is null)
        {
            Toast(n);
            return;
        }
        var queue = Context.Platform.MainThread;
        LastDesktopDelivery = desktop.ShowAsync(n.Title, n.Text).ContinueWith(t =>
        {
            bool taken = t.IsCompletedSuccessfully && t.Result;
            queue.Post(() =>
            {
                if (!IsAlive(this))
                    return;
                if (taken)
                    shownOnDesktop.Add(n);
                else
                    Toast(n);
            });
        }, TaskScheduler.Default);
    }

    private void Toast(ScheduledNotification n)
    {
        var canvas = Flapzor.Frontend.UIManager.Find(Scene)?.uiCanvas;
        if (canvas is null)
            return;
        var rt = Flapzor.Content.UiKit.Node("ReminderToast", canvas.transform, Flapzor.Content.UiKit.Top, new Vector2(0f, -130f), new Vector2(560f, 110f));
        Flapzor.Content.UiKit.Image(rt, Sprites.RoundedRect(24f), new Color(0.09f, 0.16f, 0.38f, 0.92f));
        Flapzor.Content.UiKit.Label(rt, "Title", n.Title, Flapzor.Content.UiKit.BodySize + 4f, Flapzor.Content.UiColors.Coin,
            Flapzor.Content.UiKit.Top, new Vector2(0f, -12f), new Vector2(520f, 40f));
        Flapzor.Content.UiKit.Label(rt, "Text", n.Text, Flapzor.Content.UiKit.BodySize, Flapzor.Content.UiColors.White,
            Flapzor.Content.UiKit.Bottom, new Vector2(0f, 12f), new Vector2(520f, 48f));
        Destroy(rt.gameObject, ToastSeconds);
    }

    /// <summary>Hands one reminder to the package; false when it was refused.</summary>
    public bool Schedule(ScheduledNotification notification) => Context.Platform.Notifications.Schedule(notification);
}
