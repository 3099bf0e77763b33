using System.Globalization;
using System.Text.Json;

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

    /// <summary>Removes and returns the reminders due at <paramref name="now"/> (local time), oldest first.</summary>
    IReadOnlyList<ScheduledNotification> TakeDue(DateTime now);
}

/// <summary>
/// Keeps scheduled reminders as records in "reminders.json" in the data folder (written to a temporary
/// file and renamed, so a crash leaves the old list or the new one), so that a reminder that fell due
/// while the game was closed is found at the next start. Without a data folder the list lives in memory.
/// A damaged file is set aside with one log line and the list starts empty.
/// </summary>
public sealed class LocalNotifications : ILocalNotifications
{
    public const string FileName = "reminders.json";

    private readonly List<NotificationChannel> channels = new();
    private readonly List<ScheduledNotification> scheduled = new();
    private readonly string? path;

    public LocalNotifications(string? dataFolder = null)
    {
        path = string.IsNullOrEmpty(dataFolder) ? null : Path.Combine(dataFolder, FileName);
        Load();
    }

    public IReadOnlyList<NotificationChannel> Channels => channels;

    public IReadOnlyList<ScheduledNotification> Scheduled => scheduled;

    public bool IsInitialized { get; private set; }

    public void Initialize(params NotificationChannel[] newChannels)
    {
        channels.Clear();
        channels.AddRange(newChannels);
        IsInitialized = true;
        Log.Info("Notifications: channel " + (newChannels.Length > 0 ? newChannels[0].Id : "(none)") + " set up");
    }

    public bool Schedule(ScheduledNotification notification)
    {
        scheduled.Add(notification);
        if (Save())
            return true;
        scheduled.Remove(notification);
        return false;
    }

    public IReadOnlyList<ScheduledNotification> TakeDue(DateTime now)
    {
        List<ScheduledNotification>? due = null;
        for (int i = 0; i < scheduled.Count; i++)
        {
            if (scheduled[i].DeliveryTime <= now)
                (due ??= new List<ScheduledNotification>()).Add(scheduled[i]);
        }
        if (due is null)
            return Array.Empty<ScheduledNotification>();
        foreach (var n in due)
            scheduled.Remove(n);
        Save();
        due.Sort((a, b) => a.DeliveryTime.CompareTo(b.DeliveryTime));
        return due;
    }

    private sealed record Row(string title, string text, string group, string deliveryTime);

    private void Load()
    {
        if (path is null || !File.Exists(path))
            return;
        try
        {
            var rows = JsonSerializer.Deserialize<List<Row>>(File.ReadAllText(path)) ?? new List<Row>();
            foreach (var r in rows)
            {
                if (r.title is null || r.text is null || r.group is null ||
                    !DateTime.TryParse(r.deliveryTime, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var when))
                    throw new FormatException("a record lacks a field or has a bad time");
                scheduled.Add(new ScheduledNotification(r.title, r.text, r.group, when));
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            scheduled.Clear();
            var aside = path + ".damaged";
            try { File.Move(path, aside, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            Log.Warning("Notifications: " + FileName + " could not be read (" + e.Message + "); set aside, no reminders kept");
        }
    }

    private bool Save()
    {
        if (path is null)
            return true;
        try
        {
            var rows = scheduled.Select(n => new Row(n.Title, n.Text, n.Group, n.DeliveryTime.ToString("o", CultureInfo.InvariantCulture))).ToList();
            var tmp = path + ".tmp";
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            {
                JsonSerializer.Serialize(f, rows);
                f.Flush(true);
            }
            File.Move(tmp, path, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Notifications: " + FileName + " could not be written (" + e.Message + ")");
            return false;
        }
    }
}
