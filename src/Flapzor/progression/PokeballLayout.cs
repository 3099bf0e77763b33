/*
 * Builds the capture ball from stacked flat shapes and puts it in a popup with two priced draw
 * buttons. RegisterResources stores BuildPopup as a factory, so a popup is made only when that
 * entry is called. BuildPopup adds the controller component first, because the later steps fill
 * its fields with the parts they make and bind its methods to the buttons. Ball and PriceButton
 * are the two helpers; Ball is public and needs nothing from the popup.
 */
using Flapzor.Content;
using Flapzor.Frontend;

namespace Flapzor.Progression;

/// <summary>
/// The capture ball drawn in the kit's flat style (a red top, a white bottom, an ink band and button),
/// the popup that sells its two draws, and the lucky-box page's ball with its button.
/// </summary>
public static class PokeballLayout
{
    public static readonly Color BallRed = Color.FromBytes(240, 64, 72);

    /// <summary>
    /// The method itself is stored, not its result, so each call of the entry gives a fresh popup.
    /// The indexer replaces an entry already under this key.
    /// </summary>
    public static void RegisterResources(Dictionary<string, Func<GameObject>> into) =>
        into[GameResources.PokeballPopup] = BuildPopup;

    /// <summary>A ball of <paramref name="size"/> under <paramref name="parent"/>; the returned component hops and opens it.</summary>
    public static Pokeball Ball(RectTransform parent, string name, float size, Vector2 anchor, Vector2 position)
    {
        // Two nested nodes of the same size: the holder takes the caller's anchor and position and
        // carries the component, while the shapes hang under the model, which the component gets
        // separately.
        var holder = UiKit.Node(name, parent, anchor, position, new Vector2(size, size));
        var model = UiKit.Node("PokeballModel", holder, UiKit.Center, Vector2.Zero, new Vector2(size, size));
        // The siblings rely on creation order, later ones covering earlier ones. The rim is 10
        // units wider than the ball, so 5 units of ink show all round it.
        var rim = UiKit.Node("Rim", model, UiKit.Center, Vector2.Zero, new Vector2(size + 10f, size + 10f));
        UiKit.Image(rim, Sprites.Circle, UiColors.Ink);
        var top = UiKit.Fill("Top", model);
        UiKit.Image(top, Sprites.Circle, BallRed);
        // A second full circle over the red one, filled from its lower edge to half its height, so
        // red stays visible only in the upper half.
        var bottom = UiKit.Fill("Bottom", model);
        var white = UiKit.Image(bottom, Sprites.Circle, UiColors.Cream);
        white.type = Image.Type.Filled;
        white.fillMethod = Image.FillMethod.Vertical;
        white.fillOrigin = (int)Image.OriginVertical.Bottom;
        white.fillAmount = 0.5f;
        var band = UiKit.Node("Band", model, UiKit.Center, Vector2.Zero, new Vector2(size, size * 0.09f));
        UiKit.Image(band, null, UiColors.Ink);
        // At the popup's size of 230 the button is 69 wide and its face 43.7, which leaves an ink
        // ring of about 12.7 units.
        var button = UiKit.Node("Button", model, UiKit.Center, Vector2.Zero, new Vector2(size * 0.3f, size * 0.3f));
        UiKit.Image(button, Sprites.Circle, UiColors.Ink);
        var face = UiKit.Node("Face", button, UiKit.Center, Vector2.Zero, new Vector2(size * 0.19f, size * 0.19f));
        UiKit.Image(face, Sprites.Circle, Color.white);
        var shine = UiKit.Node("Shine", model, UiKit.TopLeft, new Vector2(size * 0.28f, -size * 0.22f), new Vector2(size * 0.22f, size * 0.12f));
        UiKit.Image(shine, Sprites.Pill, new Color(1f, 1f, 1f, 0.5f));
        var ball = holder.gameObject.AddComponent<Pokeball>();
        ball.pokeballModel = model;
        return ball;
    }

    public static GameObject BuildPopup()
    {
        var root = UiKit.PanelTemplate("PokeballPopup");
        var popup = root.gameObject.AddComponent<PokeballPopup>();
        UiKit.Dim(root);
        var design = new Vector2(600f, 860f);
        var fit = UiKit.Node("Fit", root, UiKit.Center, Vector2.Zero, design);
        // The fitter is told 620 by 900 while the node is 600 by 860, so the scaled card keeps a
        // margin around it.
        fit.gameObject.AddComponent<ScaleToFit>().designSize = design + new Vector2(20f, 40f);
        var card = UiKit.Card(fit, "Card", UiKit.Center, Vector2.Zero, design, "Lucky ball", UiStyle.Purple);
        if (card.title is not null)
        {
            var title = card.title.gameObject.AddComponent<Flapzor.Frontend.LocalizedText>();
            title.key = "ids_lucky_ball";
            title.label = card.title;
        }

        var counter = UiKit.Counter(card.content, "Coins", false, UiKit.Top, new Vector2(0f, -46f), 220f);
        popup.coinCountText = counter.value;
        popup.pokeball = Ball(card.content, "Pokeball", 230f, UiKit.Top, new Vector2(0f, -150f)).gameObject.GetComponent<Pokeball>();

        var buttons = UiKit.Node("Buttons", card.content, UiKit.Bottom, new Vector2(0f, 60f), new Vector2(520f, 250f));
        // The group only places the buttons and leaves their size alone: two of 104 plus the gap
        // of 18 take 226 of the 250 units. The position PriceButton passes is therefore overruled
        // by the group.
        var column = buttons.gameObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = 18f;
        column.childAlignment = TextAnchor.UpperCenter;
        column.childControlWidth = false;
        column.childControlHeight = false;
        column.childForceExpandWidth = false;
        column.childForceExpandHeight = false;
        // The out argument writes the price label straight into the popup's field, so the draw's
        // price can be set without searching the hierarchy.
        var random = PriceButton(buttons, "RandomButton", "Random", UiIcons.Gift, UiStyle.Green, out popup.randomPriceText);
        if (random.label is not null)
            RatePanelLayout.Localize(random.label, "ids_random_draw");
        random.button.onClick.AddListener(popup.OnButtonRandom);
        popup.randomButton = random.gameObject;
        var noDup = PriceButton(buttons, "NoDuplicateButton", "New pilot", UiIcons.Star, UiStyle.Orange, out popup.noDuplicatePriceText);
        if (noDup.label is not null)
            RatePanelLayout.Localize(noDup.label, "ids_new_pilot");
        noDup.button.onClick.AddListener(popup.OnButtonNoDuplicate);
        popup.noDuplicateButton = noDup.gameObject;

        var close = UiKit.RoundButton(card.rect, "Close", UiIcons.Close, UiStyle.Red, UiKit.TopRight, new Vector2(8f, 8f), 72f);
        close.button.onClick.AddListener(popup.OnButtonClose);
        popup.closeButton = close.gameObject;

        // The animated body is the card, not the root, so the dim behind it is not part of what is
        // named as the body.
        var animator = root.gameObject.AddComponent<PopupAnimator>();
        animator.body = card.rect;
        popup.animator = animator;
        return root.gameObject;
    }

    private static KitButton PriceButton(RectTransform parent, string name, string label, string icon, UiStyle style, out Text? price)
    {
        var b = UiKit.Button(parent, name, label, icon, style, UiKit.Top, Vector2.Zero, new Vector2(460f, 104f), 38f);
        if (b.label is not null)
        {
            var lrt = (RectTransform)b.label.transform;
            // The right inset of 180 covers the price tag's width of 150 and its offset of 20,
            // with 10 units to spare.
            lrt.Stretch(108f, 4f, 180f, 4f);
            // One line, made smaller where a language's words are longer than the space.
            b.label.horizontalOverflow = HorizontalWrapMode.Overflow;
            b.label.bestFit = true;
            b.label.minSize = 18f;
            // Capping at the normal font size means fitting can only shrink the text, down to 18,
            // and never enlarges a short word.
            b.label.maxSize = b.label.fontSize;
        }
        // The label between the icon and the price tag at the right end; the tag holds the coin, then the price.
        var tag = UiKit.Node("Price", b.rect.Find("Face")!, UiKit.Right, new Vector2(-20f, 0f), new Vector2(150f, 70f));
        UiKit.Image(tag, Sprites.Pill, new Color(0f, 0f, 0f, 0.22f));
        UiKit.CoinIcon(tag, "Coin", 44f, UiKit.Left, new Vector2(12f, 0f));
        // The coin covers 12 to 56 of the tag's 150 units and this label 56 to 138, so widening
        // either makes them overlap.
        price = UiKit.Label(tag, "Value", "0", UiKit.BodySize + 6f, UiColors.White, UiKit.Right, new Vector2(-12f, 0f), new Vector2(82f, 60f));
        return b;
    }
}
