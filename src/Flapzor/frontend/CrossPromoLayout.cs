using Flapzor.Content;

namespace Flapzor.Frontend;

/// <summary>
/// The cross-promotion widget on the main screen: a dark backdrop, and a card panel hanging from the top
/// edge (one app per page, arrows on its sides) with a pull cord below it. Hidden, the panel sits above
/// the screen and only the cord hangs down between the coin and energy counters, with a hand that points
/// at it after a while.
/// </summary>
public static class CrossPromoLayout
{
    public static readonly Vector2 PanelSize = new(560f, 300f);

    /// <summary>The apps the game promotes, in order. None ship, so the widget stays hidden.</summary>
    public static CrossPromoAdData[] PromotedApps() => Array.Empty<CrossPromoAdData>();

    /// <summary>The panel's top edge when shown: just under the counters.</summary>
    public const float ShownY = -MainScreenLayout.TopBarHeight - 8f;

    public const float CordLength = 120f, KnobSize = 56f;

    public static CrossPromoAdsWidget Build(Transform menu, CrossPromoAdData[] apps)
    {
        var root = UiKit.Fill("CrossPromoAdsWidget", menu);

        var backdrop = UiKit.Dim(root, "Backdrop", 0f);
        backdrop.gameObject.SetActive(false);

        var container = UiKit.Node("WidgetContainer", root, UiKit.Top, new Vector2(0f, ShownY), PanelSize);
        var card = UiKit.Card(container, "Card", UiKit.Center, Vector2.Zero, PanelSize, faceColor: UiColors.Cream);

        var view = UiKit.Fill("Cards", card.content);
        view.Stretch(76f, 18f, 76f, 18f);
        view.gameObject.AddComponent<RectMask2D>();
        var content = UiKit.Node("Content", view);
        var paged = view.gameObject.AddComponent<PagedScrollView>();
        paged.content = content;
        paged.viewport = view;
        paged.movementType = ScrollRect.MovementType.Clamped;

        var widget = root.gameObject.AddComponent<CrossPromoAdsWidget>();
        var previous = UiKit.RoundButton(card.content, "Previous", UiIcons.ChevronLeft, UiStyle.Blue, UiKit.Left, new Vector2(10f, 0f), 56f);
        previous.button.onClick.AddListener(widget.OnButtonPrevious);
        var next = UiKit.RoundButton(card.content, "Next", UiIcons.ChevronRight, UiStyle.Blue, UiKit.Right, new Vector2(-10f, 0f), 56f);
        next.button.onClick.AddListener(widget.OnButtonNext);

        var rope = BuildCord(container);
        var hint = UiKit.Node("RemindArrow", container, UiKit.Bottom, new Vector2(KnobSize + 8f, -CordLength - 6f), new Vector2(52f, 52f));
        UiKit.Image(hint, Sprites.Icon(UiIcons.Hand), UiColors.Yellow);
        hint.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI * 0.5f);
        var bob = hint.gameObject.AddComponent<AnchorMoveBackForth>();
        bob.moveAngle = 90f;
        bob.speed = 6f;
        bob.moveLength = 10f;
        hint.gameObject.SetActive(false);

        widget.appDataList = apps;
        widget.cardTemplate = CardTemplate(PanelSize - new Vector2(152f, 36f));
        widget.appItemScrollList = paged;
        widget.appItemListContent = content;
        widget.widgetContainer = container;
        widget.backgroundImage = backdrop;
        widget.ropeController = rope;
        widget.remindArrow = hint.gameObject;
        return widget;
    }

    /// <summary>The cord: from the panel's bottom edge down to a round knob that can be pulled.</summary>
    private static RopeController BuildCord(RectTransform container)
    {
        var start = UiKit.Node("CordStart", container, UiKit.Bottom, Vector2.Zero, new Vector2(8f, 8f), UiKit.Center);
        var line = UiKit.Node("Cord", container, UiKit.Bottom, new Vector2(0f, -CordLength * 0.5f), new Vector2(6f, CordLength), UiKit.Center);
        UiKit.Image(line, Sprites.White, UiColors.Ink);
        var end = UiKit.Node("Knob", container, UiKit.Bottom, new Vector2(0f, -CordLength), new Vector2(KnobSize, KnobSize), UiKit.Center);
        UiKit.Image(end, Sprites.Circle, UiColors.Ink, raycast: true);
        var face = UiKit.Fill("Face", end);
        face.Stretch(4f, 4f, 4f, 4f);
        UiKit.Image(face, Sprites.Gradient(Color.Lerp(UiColors.Orange, Color.white, 0.35f), UiColors.Orange, KnobSize * 0.5f), Color.white);
        UiKit.Icon(end, "Icon", UiIcons.Gamepad, UiColors.White, KnobSize * 0.55f, UiKit.Center, Vector2.Zero);
        var rope = end.gameObject.AddComponent<RopeController>();
        rope.startPoint = start;
        rope.endPoint = end;
        rope.lineRenderer = line;
        rope.cordWidth = 6f;
        return rope;
    }

    /// <summary>One card: the app's picture with its name, and a button that opens its store page.</summary>
    private static GameObject CardTemplate(Vector2 size)
    {
        var root = UiKit.Node("CrossPromoAdsItem", null);
        root.Place(UiKit.Center, Vector2.Zero, size);
        var item = root.gameObject.AddComponent<CrossPromoAdsItem>();
        var picture = UiKit.Fill("Picture", root);
        picture.Stretch(6f, 6f, 6f, 6f);
        item.promoImage = UiKit.Image(picture, Sprites.Gradient(UiColors.Sky, UiColors.SkyDeep, UiKit.Radius), Color.white);
        item.nameText = UiKit.Title(root, "Name", "", 40f, UiKit.Top, new Vector2(0f, -24f), new Vector2(size.X - 40f, 70f));
        var cta = UiKit.Button(root, "Cta", "", UiIcons.Play, UiStyle.Green, UiKit.Bottom, new Vector2(0f, 22f), new Vector2(240f, 74f), 32f);
        cta.button.onClick.AddListener(item.OnButtonCTA);
        item.ctaText = cta.label;
        return root.gameObject;
    }

    /// <summary>Two made-up apps for debug runs, so that the widget can be seen and tried.</summary>
    public static CrossPromoAdData[] SampleApps() => new[]
    {
        new CrossPromoAdData
        {
            gameName = "Sky Sprint", androidPackageId = "com.example.skysprint", ctaText = ScreenText.Get("ids_play", "Play"),
            backgroundSprite = Sprites.Gradient(UiColors.Sky, UiColors.SkyDeep, UiKit.Radius),
        },
        new CrossPromoAdData
        {
            gameName = "Tank Rumble", androidPackageId = "com.example.tankrumble", ctaText = ScreenText.Get("ids_play", "Play"),
            backgroundSprite = Sprites.Gradient(Color.Lerp(UiColors.Orange, Color.white, 0.3f), UiColors.Red, UiKit.Radius),
        },
    };
}
