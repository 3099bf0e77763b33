using Flapzor.Content;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Progression;

namespace Flapzor.Services;

/// <summary>
/// Asks whether the player wants a reminder when the next free gift is ready. The dialog drops in when
/// the page opens. OK stores the answer (reminders wanted, question asked), hides both buttons and, three
/// seconds later, schedules the reminder for the moment the next gift is due and closes the page. No
/// (also Escape or the gamepad's B) stores the refusal and closes at once. Each answer is taken once.
/// </summary>
public sealed class RemindersPermissionPanelController : Component
{
    public const float DropFrom = 320f, DropDuration = 0.5f, ScheduleDelay = 3f;

    /// <summary>The dialog body that drops in.</summary>
    public RectTransform? bkgPanel;
    public GameObject? okButton, closeButton;

    private bool answered;

    protected override void Awake() => gameObject.GetOrAddComponent<FocusScope>().back = () =>
    {
        if (!answered)
            OnButtonNo();
        return true;
    };

    protected override void Start()
    {
        if (bkgPanel is not null)
            DialogDrop.Play(bkgPanel, DropFrom, DropDuration);
    }

    public void OnButtonOk()
    {
        if (answered)
            return;
        answered = true;
        Store(wanted: true);
        GameManager.Instance.AskNotificationPermissionIfNeeded();
        Invoke(nameof(ScheduleNextGiftNoti), ScheduleNextGiftNoti, ScheduleDelay);
        okButton?.SetActive(false);
        closeButton?.SetActive(false);
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound);
    }

    /// <summary>The reminder for the local time the next free gift is due; then the page closes.</summary>
    private void ScheduleNextGiftNoti()
    {
        var game = GameManager.Instance;
        var gifts = game.GetComponent<GiftManager>();
        if (gifts is not null)
            game.SendNotification(DateTime.Now.AddSeconds(gifts.MinutesRequiredForNextFreeGift() * 60.0));
        else
            Log.Warning("Reminders: the scene has no free-gift timer; no reminder scheduled");
        UIManager.Instance.CloseRemindersPermission();
    }

    public void OnButtonNo()
    {
        if (answered)
            return;
        answered = true;
        Store(wanted: false);
        UIManager.Instance.CloseRemindersPermission();
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound);
    }

    private void Store(bool wanted)
    {
        var prefs = GameContext.For(this).Prefs;
        prefs.SetInt(Constants.PrefKeyNotifications, wanted ? 1 : 0);
        prefs.SetInt(Constants.PrefKeyIsNotificationPermissionAsked, 1);
        prefs.Save();
    }
}

/// <summary>The reminders question: a dim, a card with a bell, the question, OK and No.</summary>
public static class RemindersPermissionLayout
{
    public const string PanelName = "RemindersPermissionPanel";

    public static GameObject Build()
    {
        var root = UiKit.PanelTemplate(PanelName);
        var panel = root.gameObject.AddComponent<RemindersPermissionPanelController>();
        UiKit.Dim(root);

        var design = new Vector2(640f, 720f);
        var fit = UiKit.FitContent(root, design);

        var card = UiKit.Card(fit, "Card", UiKit.Center, Vector2.Zero, new Vector2(540f, 580f), "Reminders", UiStyle.Blue);
        RatePanelLayout.Localize(card.title!, "ids_reminders");
        panel.bkgPanel = card.rect;

        var column = UiKit.Fill("Column", card.content);
        var layout = column.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.padding = new RectOffset(40, 40, 24, 30);
        layout.spacing = 18f;
        layout.childAlignment = TextAnchor.UpperCenter;
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;

        var bell = UiKit.Node("Bell", column, UiKit.Top, Vector2.Zero, new Vector2(96f, 96f));
        UiKit.Image(bell, Sprites.Icon(UiIcons.Bell), UiColors.Yellow);
        var swing = bell.gameObject.AddComponent<ScaleBackForth>();
        swing.upScale = 1.08f;
        swing.downScale = 0.94f;
        swing.speed = 3f;

        var messageRt = UiKit.Node("Message", column, UiKit.Top, Vector2.Zero, new Vector2(460f, 120f));
        var message = UiKit.Label(messageRt, "Shall we remind you when your free gift is ready?", UiKit.BodySize + 4f, UiColors.Ink);
        RatePanelLayout.Localize(message, "ids_reminders_message");
        message.bestFit = true;
        message.minSize = 16f;
        message.maxSize = UiKit.BodySize + 4f;
        message.verticalOverflow = VerticalWrapMode.Truncate;

        var ok = UiKit.Button(column, "OkButton", "OK", UiIcons.Bell, UiStyle.Green, UiKit.Top, Vector2.Zero, new Vector2(360f, 90f), 40f);
        RatePanelLayout.Localize(ok.label!, "ids_ok");
        ok.button.onClick.AddListener(panel.OnButtonOk);
        panel.okButton = ok.gameObject;
        var no = UiKit.Button(column, "NoButton", "No", UiIcons.Close, UiStyle.Gray, UiKit.Top, Vector2.Zero, new Vector2(360f, 80f));
        RatePanelLayout.Localize(no.label!, "ids_no");
        no.button.onClick.AddListener(panel.OnButtonNo);
        panel.closeButton = no.gameObject;
        return root.gameObject;
    }
}
