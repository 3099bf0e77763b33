/*
 * Builds the daily-reward and free-gift pages and registers their factories, along with the one
 * for the reminders permission page. Each builder adds the page's controller to the root first,
 * then hands it the created objects and binds its methods to the buttons. The builders leave all
 * their parts active, even where two buttons share one place, so which of them shows is left to
 * the controller. Column and AddMove hold the setup shared by layout groups and moving buttons.
 */
using Flapzor.Content;
using Flapzor.Frontend;

namespace Flapzor.Progression;

/// <summary>The daily-reward and free-gift pages, laid out with the kit's cards and buttons and layout groups.</summary>
public static class RewardPanelLayouts
{
    /// <summary>
    /// Sets both the rows built and the length of the array given to the controller. Each further
    /// row takes 100 units of the column, 88 for itself and 12 for spacing.
    /// </summary>
    public const int DailyRows = 5;

    /// <summary>
    /// The factories ignore the templates argument and build a new page on each call.
    /// </summary>
    public static void Register(Dictionary<string, Func<GameTemplates, GameObject>> into)
    {
        into["DailyRewardPanel"] = _ => BuildDailyReward();
        into["FreeGiftPanel"] = _ => BuildFreeGift();
        into[Flapzor.Services.RemindersPermissionLayout.PanelName] = _ => Flapzor.Services.RemindersPermissionLayout.Build();
    }

    /// <summary>
    /// With control and expansion off, children keep the sizes they were created with and the group
    /// only stacks them from the top, centred.
    /// </summary>
    private static VerticalLayoutGroup Column(RectTransform rt, float spacing, RectOffset padding)
    {
        var layout = rt.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.padding = padding;
        layout.spacing = spacing;
        layout.childAlignment = TextAnchor.UpperCenter;
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        return layout;
    }

    public static GameObject BuildDailyReward()
    {
        var root = UiKit.PanelTemplate("DailyRewardPanel");
        var panel = root.gameObject.AddComponent<DailyRewardPanelController>();
        UiKit.Dim(root);
        var design = new Vector2(640f, 900f);
        var fit = UiKit.FitContent(root, design);
        // The card is 80 units narrower and 140 shorter than the design size, which leaves space
        // around it when the page is scaled.
        var card = UiKit.Card(fit, "Card", UiKit.Center, Vector2.Zero, new Vector2(560f, 760f), "Daily reward", UiStyle.Orange);
        // The card is made with a title text, and the line counts on it: a card without one would
        // fail here or in Localize.
        RatePanelLayout.Localize(card.title!, "ids_daily_reward");

        var column = UiKit.Fill("Column", card.content);
        Column(column, 12f, new RectOffset(30, 30, 24, 24));
        var rows = new GameObject[DailyRows];
        // Rows are stacked in creation order, so index i in the array is also the row's place from
        // the top, starting at 0.
        for (int i = 0; i < DailyRows; i++)
        {
            var row = UiKit.Node("Row" + i, column, UiKit.Top, Vector2.Zero, new Vector2(480f, 88f));
            // A starting colour only; the CanvasGroup added next lets a whole row, with its texts
            // and coin, fade as one.
            UiKit.Image(row, Sprites.RoundedRect(20f), DailyRewardPanelController.PastColor);
            row.gameObject.AddComponent<CanvasGroup>();
            // Left to right: the streak label, then the coin and the value at the row's right end.
            var days = UiKit.Label(row, "DaysInARowText", "", UiKit.BodySize + 2f, UiColors.White, UiKit.Left, new Vector2(28f, 0f), new Vector2(250f, 60f));
            days.alignment = TextAnchor.MiddleLeft;
            days.bestFit = true;
            // The text may shrink to fit its 250 units but not grow past its normal size. The
            // label ends at 278 and the coin begins at 282 in the 480 wide row.
            days.maxSize = days.fontSize;
            UiKit.CoinIcon(row, "CoinImage", 48f, UiKit.Right, new Vector2(-150f, 0f));
            var value = UiKit.Label(row, "RewardValueText", "", UiKit.HeadingSize, UiColors.Coin, UiKit.Right, new Vector2(-28f, 0f), new Vector2(110f, 70f));
            value.alignment = TextAnchor.MiddleRight;
            rows[i] = row.gameObject;
        }
        panel.rows = rows;

        // This node has no layout group, so the two buttons lie on the same spot at the same size.
        // If both are active, Continue covers Collect.
        var buttons = UiKit.Node("Buttons", column, UiKit.Top, Vector2.Zero, new Vector2(480f, 100f));
        var collect = UiKit.Button(buttons, "CollectButton", "Collect", UiIcons.Gift, UiStyle.Green, UiKit.Center, Vector2.Zero, new Vector2(360f, 96f), 40f);
        RatePanelLayout.Localize(collect.label!, "ids_collect");
        collect.button.onClick.AddListener(panel.OnButtonCollectDailyReward);
        panel.collectButton = collect.gameObject;
        var cont = UiKit.Button(buttons, "ContinueButton", "Continue", UiIcons.Play, UiStyle.Blue, UiKit.Center, Vector2.Zero, new Vector2(360f, 96f), 40f);
        RatePanelLayout.Localize(cont.label!, "ids_continue");
        cont.button.onClick.AddListener(panel.OnButtonContinue);
        panel.continueButton = cont.gameObject;

        // Parented to the card itself and not to its content, so the column does not stack it with
        // the rows.
        var close = UiKit.RoundButton(card.rect, "Close", UiIcons.Close, UiStyle.Red, UiKit.TopRight, new Vector2(8f, 8f), 76f);
        close.button.onClick.AddListener(panel.OnButtonClose);
        return root.gameObject;
    }

    public static GameObject BuildFreeGift()
    {
        var root = UiKit.PanelTemplate("FreeGiftPanel");
        var panel = root.gameObject.AddComponent<FreeGiftPanelController>();
        var design = new Vector2(640f, 960f);
        var fit = UiKit.FitContent(root, design);

        var title = UiKit.Title(fit, "Title", "Free gift", UiKit.HeadingSize + 8f, UiKit.Top, new Vector2(0f, -90f), new Vector2(520f, 90f));
        RatePanelLayout.Localize(title, "ids_free_gift");

        // In the 300 wide box the coin covers 36 to 108 and the amount 120 to 280.
        var coins = UiKit.Node("NumCoinsRewarded", fit, UiKit.Center, new Vector2(0f, 170f), new Vector2(300f, 110f));
        UiKit.Image(coins, Sprites.RoundedRect(30f), new Color(UiColors.Night.r, UiColors.Night.g, UiColors.Night.b, 0.7f));
        // The coin on the left, the amount in the space to its right.
        UiKit.CoinIcon(coins, "Coin", 72f, UiKit.Left, new Vector2(36f, 0f));
        var coinText = UiKit.Label(coins, "Value", "0", UiKit.HeadingSize + 14f, UiColors.Coin, UiKit.Right, new Vector2(-20f, 0f), new Vector2(160f, 100f));
        // The container is kept beside the text so that backdrop, coin and amount can be shown or
        // hidden together.
        panel.numCoinsRewardedContainer = coins.gameObject;
        panel.numCoinsRewardedText = coinText;

        var bottom = UiKit.Node("Buttons", fit, UiKit.Bottom, new Vector2(0f, 150f), new Vector2(560f, 300f));
        // Shares its top offset of 60 with the double-reward button below, so the two are meant as
        // alternatives in one place.
        var open = UiKit.Button(bottom, "OpenGiftButton", "Open", UiIcons.Gift, UiStyle.Purple, UiKit.Top, new Vector2(0f, -60f), new Vector2(380f, 110f), 46f);
        RatePanelLayout.Localize(open.label!, "ids_open");
        open.button.onClick.AddListener(panel.OnButtonOpenGiftBox);
        panel.openGiftButton = open.gameObject;

        // Carries no text key, so "x2" reads the same in every language.
        var twice = UiKit.Button(bottom, "DoubleRewardButton", "x2", UiIcons.Play, UiStyle.Orange, UiKit.Top, new Vector2(0f, -60f), new Vector2(380f, 100f), 44f);
        twice.button.onClick.AddListener(panel.OnButtonDoubleReward);
        AddMove(twice.rect);
        panel.doubleRewardButton = twice.gameObject;

        // Starts 180 units down, 20 below the end of the double-reward button (60 + 100), so these
        // two can show together.
        var back = UiKit.Button(bottom, "BackButton", "Continue", UiIcons.Home, UiStyle.Green, UiKit.Top, new Vector2(0f, -180f), new Vector2(320f, 90f), 38f);
        RatePanelLayout.Localize(back.label!, "ids_continue");
        back.button.onClick.AddListener(panel.OnButtonClose);
        AddMove(back.rect);
        panel.backButton = back.gameObject;

        var timeRt = UiKit.Node("TimeLeft", fit, UiKit.Top, new Vector2(0f, -170f), new Vector2(520f, 56f));
        UiKit.Image(timeRt, Sprites.Pill, new Color(UiColors.Night.r, UiColors.Night.g, UiColors.Night.b, 0.7f));
        var timeText = UiKit.Label(timeRt, "", UiKit.BodySize + 2f, UiColors.White);
        // Despite its name, timeLeftText holds the whole pill object; the text to write to is
        // timeLeftLabel.
        panel.timeLeftText = timeRt.gameObject;
        panel.timeLeftLabel = timeText;
        return root.gameObject;
    }

    private static void AddMove(RectTransform rt)
    {
        var move = rt.gameObject.AddComponent<MoveInOut>();
        move.rectTransform = rt;
        // Equal to the height of the free-gift page's design size; change the two together.
        move.screenHeightDp = 960f;
    }
}
