/*
 * Checks that scheduled reminders outlive the object that took them and are shown at the right
 * moment. A new LocalNotifications on the same folder reads what an earlier one kept there, which
 * is how a restart is played. In a running game NotificationManager moves a due reminder from the
 * store to its shown list, while a future one stays scheduled.
 */
using Flapzor.Platform;
using Flapzor.Services;

namespace Flapzor.Tests.Platform;

public class ReminderStoreTests
{
    [Fact]
    public void AReminderKeptInTheDataFolder_IsShownOnceAtTheNextStart_AndAFutureOneWaits()
    {
        using var folder = new TempFolder();
        var past = DateTime.Now.AddHours(-2);
        var future = DateTime.Now.AddHours(5);
        var first = new LocalNotifications(folder.Path);
        Assert.True(first.Schedule(new ScheduledNotification("Flapzor", "Your free gift is here!", "game_channel0", past)));
        Assert.True(first.Schedule(new ScheduledNotification("Flapzor", "later", "game_channel0", future)));

        // Run 0 loads both reminders and shows the past one, which also removes it from the
        // folder. Run 1 therefore loads one, the future reminder, and shows nothing.
        for (int run = 0; run < 2; run++)
        {
            var notifications = new LocalNotifications(folder.Path);
            Assert.Equal(run == 0 ? 2 : 1, notifications.Scheduled.Count);
            using var h = Harness.Game().Platform(new GamePlatform(folder.Path) { Notifications = notifications }).Started(3);
            h.StepSeconds(1.5f);
            var shown = h.Scene.FindObjectOfType<NotificationManager>()!.shown;
            if (run == 0)
                Assert.Equal("Your free gift is here!", Assert.Single(shown).Text);
            else
                Assert.Empty(shown);
        }
        var kept = Assert.Single(new LocalNotifications(folder.Path).Scheduled);
        // DateTime equality compares ticks, so the file must keep the delivery time without
        // rounding.
        Assert.Equal(future, kept.DeliveryTime);
    }

    [Fact]
    public void ADamagedFile_IsSetAside_AndSchedulingStillWorks()
    {
        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, LocalNotifications.FileName), "{ not json");
        using var log = Log.Capture();
        var n = new LocalNotifications(folder.Path);
        Assert.Empty(n.Scheduled);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.True(File.Exists(Path.Combine(folder.Path, LocalNotifications.FileName + ".damaged")));
        Assert.True(n.Schedule(new ScheduledNotification("Flapzor", "x", "game_channel0", DateTime.Now.AddMinutes(30))));
        // A new instance reads the folder again, which proves that the reminder was written to
        // disk after the damaged file had been moved away.
        Assert.Single(new LocalNotifications(folder.Path).Scheduled);
    }

    [Fact]
    public void AReminderDueAtStart_WaitsForTheSplashToGo_SoItsToastIsSeen()
    {
        var notifications = new LocalNotifications();
        notifications.Schedule(new ScheduledNotification("Flapzor", "Your free gift is here!", "game_channel0", DateTime.Now.AddHours(-1)));
        using var h = Harness.Game().FromLoadingScene().Platform(new GamePlatform { Notifications = notifications, DesktopNotifier = null }).Started(3);
        Assert.True(h.StepUntil(() => Flapzor.Frontend.LoadingPanel.IsShowing(h.Scene), 60 * 5));
        var manager = h.Scene.FindObjectOfType<NotificationManager>()!;
        // Two seconds with the splash still up show that the splash holds the reminder back, not a
        // mere delay after the start.
        h.StepSeconds(2f);
        Assert.Empty(manager.shown);
        // The reminder stays scheduled while it waits, so it is not lost before it has been shown.
        Assert.Single(notifications.Scheduled);

        Assert.True(h.StepUntil(() => !Flapzor.Frontend.LoadingPanel.IsShowing(h.Scene), 60 * 20));
        h.StepSeconds(1.1f);
        Assert.Single(manager.shown);
        Assert.NotNull(h.Scene.Find("ReminderToast"));
        Assert.Empty(notifications.Scheduled);
    }
}
