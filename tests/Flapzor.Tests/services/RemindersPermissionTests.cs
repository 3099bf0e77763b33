/*
 * Opens the reminders permission page in a started game and answers it with OK or No. Either
 * answer is stored at once as two preferences, the choice and the fact that it was asked. No
 * closes the page without a reminder, while OK keeps it open for three seconds before scheduling
 * one.
 */
using Flapzor.Foundation;
using Flapzor.Platform;
using Flapzor.Progression;
using Flapzor.Services;

namespace Flapzor.Tests.Services;

public class RemindersPermissionTests
{
    private static (GameHarness h, LocalNotifications reminders, RemindersPermissionPanelController page) Page()
    {
        var reminders = new LocalNotifications();
        var h = Harness.Game().Platform(new GamePlatform { Notifications = reminders, DesktopNotifier = null }).Started(3);
        h.UI.ShowRemindersPermission();
        h.StepSeconds(0.6f); // dropped in
        var page = h.Scene.FindObjectOfType<RemindersPermissionPanelController>()!;
        Assert.Equal(0f, page.bkgPanel!.localPosition.Y, 1);
        return (h, reminders, page);
    }

    private static void Press(GameObject? button) => button!.GetComponent<Button>()!.Press();

    [Fact]
    public void Ok_StoresTheAnswer_HidesTheButtons_AndThreeSecondsLaterSchedulesTheNextGiftsReminderAndCloses()
    {
        var (h, reminders, page) = Page();
        // Page returns the harness undisposed, so the test that called it has to dispose it.
        using var _ = h;
        // Starting from a refusal, the 1 read below can only come from the OK press.
        h.Store.SetInt(Constants.PrefKeyNotifications, 0);
        var okButton = page.okButton;
        Press(okButton);
        Press(page.closeButton); // the answer is taken once
        Assert.Equal(1, h.Store.GetInt(Constants.PrefKeyNotifications, -1));
        Assert.Equal(1, h.Store.GetInt(Constants.PrefKeyIsNotificationPermissionAsked, -1));
        Assert.False(page.okButton!.ActiveSelf);
        Assert.False(page.closeButton!.ActiveSelf);

        // The 2.9 seconds here and the 0.2 below straddle the three-second delay.
        h.StepSeconds(2.9f);
        Assert.Empty(reminders.Scheduled);
        Assert.NotNull(h.Scene.FindObjectOfType<RemindersPermissionPanelController>());

        double minutes = h.Game.GetComponent<GiftManager>()!.MinutesRequiredForNextFreeGift();
        // The delivery time is based on the real clock, so readings before and after the step
        // bracket it.
        var before = DateTime.Now;
        h.StepSeconds(0.2f);
        var after = DateTime.Now;
        var reminder = Assert.Single(reminders.Scheduled);
        Assert.InRange(reminder.DeliveryTime, before.AddMinutes(minutes), after.AddMinutes(minutes));
        Assert.Equal("Flapzor", reminder.Title);
        Assert.True(h.StepUntil(() => h.Scene.FindObjectOfType<RemindersPermissionPanelController>() is null, 60));
    }

    [Fact]
    public void No_StoresTheRefusal_AndClosesAtOnce_WithoutAReminder()
    {
        var (h, reminders, page) = Page();
        using var _ = h;
        Press(page.closeButton);
        // The fallback of -1 tells a stored refusal, 0, from no answer at all.
        Assert.Equal(0, h.Store.GetInt(Constants.PrefKeyNotifications, -1));
        Assert.Equal(1, h.Store.GetInt(Constants.PrefKeyIsNotificationPermissionAsked, -1));
        // Outlasts the three-second delay of OK, so a late reminder would show up.
        h.StepSeconds(4f);
        Assert.Null(h.Scene.FindObjectOfType<RemindersPermissionPanelController>());
        Assert.Empty(reminders.Scheduled);
    }
}
