using Tmds.DBus.Protocol;

namespace Flapzor.Platform;

/// <summary>The desktop's own notification pop-ups, as the game hands a due reminder to them.</summary>
public interface IDesktopNotifier
{
    /// <summary>
    /// Hands one reminder to the desktop. The task ends true once the desktop has taken it, false when
    /// it could not (no bus, no notification service, a refused or unanswered call); it never throws.
    /// It may end on any thread.
    /// </summary>
    Task<bool> ShowAsync(string title, string text);
}

/// <summary>
/// Reminders as freedesktop notifications: a Notify call to "org.freedesktop.Notifications" over the
/// session bus. The bus is reached on the first reminder (and again after a failure), off the main
/// thread; every way it can fail ends in false with one log line, so the caller shows the reminder itself.
/// </summary>
public sealed class FreedesktopNotifier : IDesktopNotifier, IDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string AppName = "Flapzor";

    /// <summary>How long a Notify call may go unanswered before the reminder is shown in the game instead.</summary>
    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(10);

    private readonly string? address;
    private readonly object gate = new();
    private Task<DBusConnection?>? connecting;
    private bool disposed;

    /// <param name="address">The bus address ("unix:path=..."); null or empty when there is no session bus.</param>
    public FreedesktopNotifier(string? address) => this.address = string.IsNullOrWhiteSpace(address) ? null : address;

    /// <summary>The session bus's notifier on Linux and the BSDs (from DBUS_SESSION_BUS_ADDRESS); null elsewhere.</summary>
    public static IDesktopNotifier? ForThisDesktop() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? new FreedesktopNotifier(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))
            : null;

    public async Task<bool> ShowAsync(string title, string text)
    {
        if (address is null)
        {
            Log.Info("Notifications: no session bus (DBUS_SESSION_BUS_ADDRESS is not set); the reminder shows in the game");
            return false;
        }
        var connection = await Connect().ConfigureAwait(false);
        if (connection is null)
            return false;
        try
        {
            uint id = await connection.CallMethodAsync(NotifyCall(connection, title, text), (m, _) => m.GetBodyReader().ReadUInt32(), null)
                .WaitAsync(CallTimeout).ConfigureAwait(false);
            Log.Info("Notifications: reminder handed to the desktop (notification " + id + ")");
            return true;
        }
        catch (Exception e) // the bus is outside the game: whatever it does, the reminder falls back to the game
        {
            var reason = e is DBusErrorReplyException reply ? reply.ErrorName : e.Message;
            Log.Warning("Notifications: the desktop's notification service did not take the reminder (" + reason + "); it shows in the game");
            if (e is not DBusErrorReplyException)
                Forget(connection);
            return false;
        }
    }

    /// <summary>Notify(app_name, replaces_id, app_icon, summary, body, actions, hints, expire_timeout).</summary>
    private static MessageBuffer NotifyCall(DBusConnection connection, string title, string text)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, ObjectPath, ServiceName, "Notify", "susssasa{sv}i");
        writer.WriteString(AppName);
        writer.WriteUInt32(0);
        writer.WriteString("");
        writer.WriteString(title);
        writer.WriteString(text);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    private Task<DBusConnection?> Connect()
    {
        lock (gate)
        {
            if (disposed)
                return Task.FromResult<DBusConnection?>(null);
            return connecting ??= Open(address!);
        }
    }

    private async Task<DBusConnection?> Open(string busAddress)
    {
        DBusConnection? connection = null;
        try
        {
            connection = new DBusConnection(busAddress);
            await connection.ConnectAsync().AsTask().WaitAsync(CallTimeout).ConfigureAwait(false);
            return connection;
        }
        catch (Exception e) // a bad address, a missing socket, a refused login: all mean no bus
        {
            Log.Warning("Notifications: the session bus at " + busAddress + " could not be reached (" + e.Message + "); the reminder shows in the game");
            connection?.Dispose();
            lock (gate)
                connecting = null;
            return null;
        }
    }

    /// <summary>A broken connection is dropped, so the next reminder dials the bus again.</summary>
    private void Forget(DBusConnection connection)
    {
        lock (gate)
        {
            if (connecting is { IsCompletedSuccessfully: true } t && ReferenceEquals(t.Result, connection))
                connecting = null;
        }
        connection.Dispose();
    }

    public void Dispose()
    {
        Task<DBusConnection?>? open;
        lock (gate)
        {
            disposed = true;
            open = connecting;
            connecting = null;
        }
        if (open is { IsCompletedSuccessfully: true })
            open.Result?.Dispose();
    }
}
