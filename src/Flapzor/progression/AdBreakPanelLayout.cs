/*
 * Builds the object tree of the ad break card in code and hands its changing parts to the
 * AdBreakPanelController on the root. AdsManager.Open gets the tree through BuildTemplate, keeps
 * it for later breaks and passes it to ShowPanel. The controller's Bind then fills in the
 * promotion and resets what is visible, and its Refresh runs the countdown, so the texts and icon
 * set here are only starting values.
 */
using Flapzor.Content;
using Flapzor.Frontend;

namespace Flapzor.Progression;

/// <summary>
/// The ad break card: a night-blue screen over everything with an "Ad" tag, a countdown ring in the
/// corner (replaced by the close button when it runs out), and a card stacking the promotion's icon,
/// headline and line with a vertical layout group.
/// </summary>
public static class AdBreakPanelLayout
{
    public const string PanelName = "AdBreakPanel";

    public static GameObject Build()
    {
        var root = UiKit.PanelTemplate(PanelName);
        // Added before the children, because the close button's listener and the field assignments
        // below need the controller to exist.
        var panel = root.gameObject.AddComponent<AdBreakPanelController>();
        UiKit.Image(root, Sprites.Gradient(UiColors.SkyDeep, UiColors.Night, 0f), Color.white, raycast: true);

        var design = new Vector2(640f, 1000f);
        var fit = UiKit.FitContent(root, design);

        var tag = UiKit.Badge(fit, "AdTag", "Ad", UiStyle.Yellow, UiKit.TopLeft, new Vector2(70f, -60f), new Vector2(96f, 46f));
        RatePanelLayout.Localize(tag, "ids_ad");

        // The countdown: a ring that empties around the seconds left.
        var countDown = UiKit.Node("CountDown", fit, UiKit.TopRight, new Vector2(-70f, -60f), new Vector2(92f, 92f));
        UiKit.Image(countDown, Sprites.Circle, new Color(0f, 0f, 0f, 0.45f));
        var ringRt = UiKit.Fill("Ring", countDown);
        var ring = UiKit.Image(ringRt, Sprites.Ring(0.16f), UiColors.Yellow);
        ring.type = Image.Type.Filled;
        ring.fillMethod = Image.FillMethod.Radial360;
        ring.fillOrigin = (int)Image.Origin360.Top;
        // Refresh sets the fill to 1 - Elapsed / Duration, so the ring starts full: 2 seconds into
        // a 5-second break it stands at 0.6.
        ring.fillClockwise = false;
        var seconds = UiKit.Label(UiKit.Fill("Seconds", countDown), "5", UiKit.HeadingSize, UiColors.White, TextAnchor.MiddleCenter, 3f);
        panel.countDown = countDown.gameObject;
        panel.countDownRing = ring;
        panel.countDownText = seconds;

        // Shares the countdown's corner and offset; Refresh hides the countdown as it shows this
        // button, so the two must move together.
        var close = UiKit.RoundButton(fit, "CloseButton", UiIcons.Close, UiStyle.White, UiKit.TopRight, new Vector2(-70f, -60f), 84f);
        close.button.onClick.AddListener(panel.OnButtonClose);
        close.gameObject.SetActive(false);
        panel.closeButton = close.gameObject;

        var card = UiKit.Card(fit, "Card", UiKit.Center, new Vector2(0f, 20f), new Vector2(540f, 620f));
        var column = UiKit.Fill("Column", card.content);
        var layout = column.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.padding = new RectOffset(36, 36, 44, 36);
        layout.spacing = 22f;
        layout.childAlignment = TextAnchor.UpperCenter;
        // With control and expansion off, the group only places the children and keeps the sizes
        // given below; their zero positions don't matter. Heights with padding and spacing add up
        // to 44 + 220 + 22 + 70 + 22 + 150 + 36 = 564, against a card height of 620.
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;

        var badge = UiKit.Node("IconDisc", column, UiKit.Top, Vector2.Zero, new Vector2(220f, 220f));
        UiKit.Image(badge, Sprites.Circle, UiColors.Sky);
        var inner = UiKit.Node("Inner", badge, UiKit.Center, Vector2.Zero, new Vector2(196f, 196f));
        UiKit.Image(inner, Sprites.Circle, UiColors.SkyDeep);
        var icon = UiKit.Image(UiKit.Node("Icon", inner, UiKit.Center, Vector2.Zero, new Vector2(120f, 120f)), Sprites.Icon(UiIcons.Gift), UiColors.White);
        // Sits on the outer disc, so the inner disc and the icon scale along with it.
        var pulse = badge.gameObject.AddComponent<ScaleBackForth>();
        pulse.upScale = 1.06f;
        pulse.downScale = 0.96f;
        pulse.speed = 3f;
        panel.promotionIcon = icon;

        var headline = UiKit.Title(column, "Headline", "Free gifts!", UiKit.HeadingSize + 4f, UiKit.Top, Vector2.Zero, new Vector2(470f, 70f));
        panel.headlineText = headline;
        var body = UiKit.Label(UiKit.Node("Body", column, UiKit.Top, Vector2.Zero, new Vector2(460f, 150f)),
            "", UiKit.BodySize + 2f, UiColors.Ink);
        // Longer translations shrink to fit the 460 × 150 box, down to size 16; whatever still
        // overflows is cut off.
        body.bestFit = true;
        body.minSize = 16f;
        body.maxSize = UiKit.BodySize + 2f;
        body.verticalOverflow = VerticalWrapMode.Truncate;
        panel.bodyText = body;

        var footer = UiKit.Label(fit, "Hint", "Your reward comes after the countdown", UiKit.BodySize, UiColors.Cream, UiKit.Bottom,
            new Vector2(0f, 90f), new Vector2(560f, 60f), TextAnchor.MiddleCenter, 2f);
        RatePanelLayout.Localize(footer, "ids_ad_reward_after_countdown");
        panel.hintText = footer.gameObject;
        // Occupies the hint's exact place, so it starts hidden and Refresh swaps the two when the
        // break completes.
        var ready = UiKit.Label(fit, "RewardReady", "Reward earned! Close to collect it", UiKit.BodySize + 4f, UiColors.Yellow, UiKit.Bottom,
            new Vector2(0f, 90f), new Vector2(560f, 60f), TextAnchor.MiddleCenter, 3f);
        RatePanelLayout.Localize(ready, "ids_ad_reward_ready");
        ready.gameObject.SetActive(false);
        panel.rewardReadyText = ready.gameObject;
        return root.gameObject;
    }
}
