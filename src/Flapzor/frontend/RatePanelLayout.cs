/*
 * Builds the object tree of the rate dialog in code and wires it to its controller. Build puts a
 * RatePanelController on the root, hands it the card to animate and connects the three buttons to
 * its handlers, so what a click does is decided there. Localize ties a label to a text key and
 * serves the title, the message and both stacked buttons.
 */
using Flapzor.Content;

namespace Flapzor.Frontend;

/// <summary>
/// The rate dialog: a dim over the results, a card with five stars, the question, and OK and Later
/// buttons stacked by a vertical layout group, with a round close button on the card's corner.
/// </summary>
public static class RatePanelLayout
{
    public const string PanelName = "RatePanel";

    public static GameObject Build()
    {
        var root = UiKit.PanelTemplate(PanelName);
        // The controller sits on the root because UIManager closes a panel by the name of the
        // object that holds its controller; on a child, only that child would be closed.
        var panel = root.gameObject.AddComponent<RatePanelController>();
        UiKit.Dim(root);

        var design = new Vector2(640f, 720f);
        var fit = UiKit.FitContent(root, design);

        var card = UiKit.Card(fit, "Card", UiKit.Center, Vector2.Zero, new Vector2(540f, 600f), "Rate us", UiStyle.Yellow);
        Localize(card.title!, "ids_rate_us");
        // Only the card drops in when the controller starts; the dim hangs on the root and stays
        // put.
        panel.bkgPanel = card.rect;

        var column = UiKit.Fill("Column", card.content);
        var layout = column.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.padding = new RectOffset(40, 40, 28, 34);
        layout.spacing = 18f;
        layout.childAlignment = TextAnchor.UpperCenter;
        // The group places the children but keeps their given sizes: heights 80 + 130 + 90 + 80,
        // three gaps of 18 and padding of 28 + 34 take 496 units.
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;

        var stars = UiKit.Node("Stars", column, UiKit.Top, Vector2.Zero, new Vector2(460f, 80f));
        var row = stars.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 10f;
        row.childAlignment = TextAnchor.MiddleCenter;
        row.childControlWidth = false;
        row.childControlHeight = false;
        row.childForceExpandWidth = false;
        row.childForceExpandHeight = false;
        for (int i = 0; i < 5; i++)
        {
            var star = UiKit.Node("Star" + i, stars, UiKit.Center, Vector2.Zero, new Vector2(72f, 72f));
            UiKit.Image(star, Sprites.Icon(UiIcons.Star), UiColors.Yellow);
            var pulse = star.gameObject.AddComponent<ScaleBackForth>();
            pulse.upScale = 1.08f;
            pulse.downScale = 0.94f;
            // Speeds run 3, 3.4, 3.8, 4.2, 4.6, so the stars drift out of step.
            pulse.speed = 3f + i * 0.4f;
        }

        var messageRt = UiKit.Node("Message", column, UiKit.Top, Vector2.Zero, new Vector2(460f, 130f));
        var message = UiKit.Label(messageRt, "Enjoying Flapzor? Please take a moment to rate it!", UiKit.BodySize + 4f, UiColors.Ink);
        // A longer translation shrinks down to size 16; what still doesn't fit is cut off.
        message.bestFit = true;
        message.minSize = 16f;
        message.maxSize = UiKit.BodySize + 4f;
        message.verticalOverflow = VerticalWrapMode.Truncate;
        Localize(message, "ids_rate_message");

        var ok = UiKit.Button(column, "OkButton", "OK", UiIcons.Star, UiStyle.Green, UiKit.Top, Vector2.Zero, new Vector2(360f, 90f), 40f);
        Localize(ok.label!, "ids_ok");
        ok.button.onClick.AddListener(panel.OnButtonOk);
        var later = UiKit.Button(column, "LaterButton", "Later", UiIcons.Clock, UiStyle.Gray, UiKit.Top, Vector2.Zero, new Vector2(360f, 80f));
        Localize(later.label!, "ids_later");
        later.button.onClick.AddListener(panel.OnButtonLater);

        // Parented to the card, not the column, so the layout group leaves it on the corner and it
        // drops with the card.
        var close = UiKit.RoundButton(card.rect, "Close", UiIcons.Close, UiStyle.Red, UiKit.TopRight, new Vector2(8f, 8f), 76f);
        close.button.onClick.AddListener(panel.OnButtonClose);
        return root.gameObject;
    }

    internal static LocalizedText Localize(Text label, string key)
    {
        var localized = label.gameObject.AddComponent<LocalizedText>();
        localized.key = key;
        localized.label = label;
        return localized;
    }
}
