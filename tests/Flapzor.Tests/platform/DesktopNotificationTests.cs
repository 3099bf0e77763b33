/*
 * Checks how a due reminder reaches the player: through the desktop's notification service when
 * one answers on the session bus, and as a toast in the game otherwise. Tests that need a bus
 * start a private dbus-daemon and hand its address to the notifier under test, and to a recording
 * service where the desktop is meant to have one. GameWithDueReminder then runs the game until the
 * reminder has been handled. The bus must be up before the service and the notifier are made, and
 * the using declarations dispose of them in the reverse order.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Flapzor.Platform;
using Flapzor.Services;
using Tmds.DBus.Protocol;

namespace Flapzor.Tests.Platform;

/// <summary>A test that starts its own session bus: skipped when dbus-daemon is not installed.</summary>
public sealed class DBusFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip while the attribute is built makes xUnit report the test as skipped instead of
    /// running it, so PrivateSessionBus is never constructed without a daemon to start.
    /// </summary>
    public DBusFactAttribute()
    {
        if (PrivateSessionBus.DaemonPath is null)
            Skip = "dbus-daemon is not installed (the desktop notification tests start a private session bus with it)";
    }
}

/// <summary>A throw-away session bus: a dbus-daemon of its own on a socket in a temporary folder.</summary>
internal sealed class PrivateSessionBus : IDisposable
{
    /// <summary>
    /// Looked up once, when the type is first used: the first of the three paths that exists, or
    /// null when none does. The PATH variable is not searched.
    /// </summary>
    public static readonly string? DaemonPath =
        new[] { "/usr/bin/dbus-daemon", "/bin/dbus-daemon", "/usr/local/bin/dbus-daemon" }.FirstOrDefault(File.Exists);

    private readonly TempFolder folder = new();
    private readonly Process daemon;

    /// <summary>
    /// Blocks until the daemon has printed its address, so a constructed bus can be connected to at
    /// once. DaemonPath must not be null here, which DBusFact ensures.
    /// </summary>
    public PrivateSessionBus()
    {
        var start = new ProcessStartInfo(DaemonPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The --nofork option keeps the daemon as the child process itself, so Dispose can kill
        // it. The 1 in --print-address=1 is the descriptor of standard output, the stream that is
        // read below for the address.
        foreach (var a in new[] { "--session", "--nofork", "--nopidfile", "--address=unix:path=" + Path.Combine(folder.Path, "bus"), "--print-address=1" })
            start.ArgumentList.Add(a);
        daemon = Process.Start(start)!;
        // The daemon prints its address once it listens; a daemon that fails closes its output instead.
        Address = daemon.StandardOutput.ReadLine()?.Trim()
            ?? throw new InvalidOperationException("dbus-daemon did not start: " + daemon.StandardError.ReadToEnd());
    }

    public string Address { get; }

    public void Dispose()
    {
        try
        {
            if (!daemon.HasExited)
                daemon.Kill();
            // The process has to be gone before the folder is deleted, because its socket lies in
            // there.
            daemon.WaitForExit();
        }
        catch (InvalidOperationException) { }
        daemon.Dispose();
        folder.Dispose();
    }
}

/// <summary>A notification service as a desktop runs one: takes Notify calls on the bus and answers with an id.</summary>
internal sealed class RecordingNotificationService : IPathMethodHandler, IDisposable
{
    public record Call(string AppName, string Summary, string Body, int ExpireTimeout);

    /// <summary>
    /// A blocking collection, so a test can wait in Take until HandleMethodAsync has added a call.
    /// </summary>
    public readonly BlockingCollection<Call> Calls = new();
    private readonly DBusConnection connection;

    public RecordingNotificationService(string address)
    {
        connection = new DBusConnection(address);
        connection.ConnectAsync().AsTask().GetAwaiter().GetResult();
        // The handler is in place before the name is requested, so a client that finds the name on
        // the bus also finds something to answer it.
        connection.AddMethodHandler(this);
        connection.RequestNameAsync(FreedesktopNotifier.ServiceName).GetAwaiter().GetResult();
    }

    public string Path => FreedesktopNotifier.ObjectPath;

    /// <summary>
    /// False limits this handler to the exact object path; calls to paths below it are not routed
    /// here.
    /// </summary>
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        // The signature spells the arguments in order: string, uint32, three strings, a string
        // array, a dictionary from string to variant, and an int32. The reads below depend on that
        // order, so a call of another shape gets an error reply instead of being misread.
        if (request.InterfaceAsString != FreedesktopNotifier.ServiceName || request.MemberAsString != "Notify" || request.SignatureAsString != "susssasa{sv}i")
        {
            context.ReplyUnknownMethodError();
            return default;
        }
        // The reader moves only forward, so values the tests don't use are still read to get past
        // them.
        var r = request.GetBodyReader();
        string app = r.ReadString();
        r.ReadUInt32();
        r.ReadString();
        string summary = r.ReadString();
        string body = r.ReadString();
        r.ReadArrayOfString();
        r.ReadDictionaryOfStringToVariantValue();
        int expire = r.ReadInt32();
        // The call is recorded before the reply is made, so a notifier that has its answer has its
        // call in the collection. The id sent back is the current count, 1 for a first call that
        // nobody has taken yet.
        Calls.Add(new Call(app, summary, body, expire));
        using var writer = context.CreateReplyWriter("u");
        writer.WriteUInt32((uint)Calls.Count);
        context.Reply(writer.CreateMessage());
        return default;
    }

    public void Dispose() => connection.Dispose();
}

public class DesktopNotificationTests
{
    /// <summary>
    /// Five minutes in the past, so the reminder is already due when the game starts.
    /// </summary>
    private static readonly ScheduledNotification Due =
        new("Flapzor", "Your free gift is here!", "game_channel0", DateTime.Now.AddMinutes(-5));

    /// <summary>The game with one reminder that fell due while it was closed, shown through <paramref name="desktop"/>.</summary>
    private static (GameHarness h, NotificationManager manager) GameWithDueReminder(IDesktopNotifier? desktop)
    {
        var notifications = new LocalNotifications();
        notifications.Schedule(Due);
        var h = Harness.Game().Platform(new GamePlatform { Notifications = notifications, DesktopNotifier = desktop }).Started(2);
        var manager = h.Scene.FindObjectOfType<NotificationManager>()!;
        Assert.Equal(Due.Text, Assert.Single(manager.shown).Text);
        // The exchange over the bus does not run on the game's frames, so the test blocks on its
        // task. When no delivery was started the property is null and there is nothing to wait
        // for.
        if (manager.LastDesktopDelivery is { } delivery)
            delivery.GetAwaiter().GetResult();
        h.Step(2); // the answer is delivered on the main thread
        return (h, manager);
    }

    private static bool HasToast(GameHarness h) => h.Scene.Find("ReminderToast") is not null;

    [DBusFact]
    public void ADueReminder_IsSentToTheDesktopsNotificationService_WithItsText()
    {
        using var bus = new PrivateSessionBus();
        using var service = new RecordingNotificationService(bus.Address);
        using var notifier = new FreedesktopNotifier(bus.Address);
        var (h, manager) = GameWithDueReminder(notifier);
        using var _ = h;

        // Take waits for the call and also removes it, so the empty check at the end would reveal
        // a second send.
        var call = service.Calls.Take();
        // Records compare by value, so all four fields are checked at once. An expiry of -1 leaves
        // the display time to the notification service.
        Assert.Equal(new RecordingNotificationService.Call("Flapzor", "Flapzor", Due.Text, -1), call);
        Assert.Equal(Due.Text, Assert.Single(manager.shownOnDesktop).Text);
        Assert.False(HasToast(h));
        h.StepSeconds(2f);
        Assert.Empty(service.Calls); // shown once
    }

    /// <summary>
    /// The bus runs, but no one has requested the notification name on it, so the send ends in the
    /// bus's ServiceUnknown error and the toast takes over.
    /// </summary>
    [DBusFact]
    public void ABusWithoutANotificationService_FallsBackToTheToast_WithALogLine()
    {
        using var bus = new PrivateSessionBus();
        using var notifier = new FreedesktopNotifier(bus.Address);
        using var log = Log.Capture();
        var (h, manager) = GameWithDueReminder(notifier);
        using var _ = h;

        Assert.Empty(manager.shownOnDesktop);
        Assert.True(HasToast(h));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("ServiceUnknown") && e.Message.Contains("shows in the game"));
    }

    /// <summary>
    /// The three cases are no address, a well-formed address without a socket behind it, and text
    /// that is no address. None starts a daemon, so this test runs without dbus-daemon too.
    /// </summary>
    [Theory]
    [InlineData(null, "no session bus")]
    [InlineData("unix:path=/nonexistent/rewards-no-bus", "could not be reached")]
    [InlineData("not-an-address", "could not be reached")]
    public void WithoutABus_TheReminderIsAToast_WithALogLine(string? address, string logged)
    {
        using var notifier = new FreedesktopNotifier(address);
        using var log = Log.Capture();
        var (h, manager) = GameWithDueReminder(notifier);
        using var _ = h;

        Assert.Empty(manager.shownOnDesktop);
        Assert.True(HasToast(h));
        Assert.Single(log.Entries, e => e.Message.Contains(logged) && e.Message.Contains("shows in the game"));
    }
}
