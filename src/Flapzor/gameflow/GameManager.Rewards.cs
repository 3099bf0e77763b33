using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.Platform;

namespace Flapzor.GameFlow;

// The free gift's delivery and the reminders.
public sealed partial class GameManager
{
    public const float GiftMapCameraMove = 0.5f;

    /// <summary>Listener of "RequestFreeGift": the gift map is built for a box worth <paramref name="giftValue"/>.</summary>
    public void OnRequestFreeGift(int giftValue) => NewFreeGiftMap(giftValue);

    /// <summary>
    /// The camera and the arena's boundary stop following the aircraft, the gift map is built and the
    /// camera glides over it; the main menu goes away. A second request while a map is on show is ignored.
    /// </summary>
    public void NewFreeGiftMap(int giftValue)
    {
        var maps = freeGiftMapManager;
        if (maps is null)
        {
            Log.Warning("NewFreeGiftMap: the scene has no gift map manager");
            return;
        }
        if (maps.HasMap)
            return;
        mainCamera?.GetComponent<FollowTarget>()?.Unfollow();
        boundary?.GetComponent<FollowTarget>()?.Unfollow();
        maps.NewMap(giftValue);
        if (mainCamera is not null && maps.mapHolder is not null)
            mainCamera.transform.DOMove(maps.mapHolder.position, GiftMapCameraMove);
        UIManager.Instance.mainScreen?.ShowMainMenu(false);
    }

    private static readonly (string key, string fallback)[] ReminderTexts =
    {
        ("ids_notification_1", "Your free gift is here!"),
        ("ids_notification_2", "Don't forget to collect your free gift."),
        ("ids_notification_3", "Play a game of Flapzor and collect your gift too!"),
    };

    /// <summary>The desktop asks no permission for notifications: nothing to request.</summary>
    public void AskNotificationPermissionIfNeeded() { }

    /// <summary>Schedules one reminder at <paramref name="deliveryTime"/> (local time) with one of the three texts, drawn at random.</summary>
    public void SendNotification(DateTime deliveryTime)
    {
        if (notificationManager is null)
            return;
        var (key, fallback) = ReminderTexts[GameRandom.Range(0, ReminderTexts.Length)];
        var text = LocalizationManager.Instance.GetLocalizedValue(key, fallback);
        if (!notificationManager.Schedule(new ScheduledNotification("Flapzor", text, notificationChannelId, deliveryTime)))
            Log.Warning("SendNotification: the reminder for " + deliveryTime.ToString("u") + " could not be scheduled");
    }
}
