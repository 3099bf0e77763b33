/*
 * Builds the aircraft page, the unlock page and the statistics card they share, entirely in code.
 * Each builder creates the object tree, adds the page's controller and stores the parts and click
 * handlers the controller needs, so the layout classes keep no state of their own.
 * PickCharacterLayout.Build also attaches a CarouselLayoutSwitch, which watches the page's
 * proportions and rearranges the same objects between a tall and a wide form. CardLayout.Build
 * serves both pages, with flags that choose which bars exist. The order in which siblings are
 * created matters throughout: it sets their place in a layout group and which of them is drawn on
 * top.
 */
using Flapzor.Combat;
using Flapzor.Content;
using Flapzor.Foundation;
using Flapzor.Frontend;

namespace Flapzor.Progression;

/// <summary>
/// The look of the aircraft page: the carousel on top (the set's picture, the swipe pages, arrows and
/// page dots), the statistics card under it and the button row at the bottom, stacked by a vertical
/// layout group so that the carousel takes whatever height the page has to spare.
/// </summary>
public static class PickCharacterLayout
{
    /// <summary>
    /// CardHeight is shared: the tall form of CarouselLayoutSwitch and the unlock page both reserve
    /// it, so a change here moves both pages.
    /// </summary>
    public const float CardHeight = 372f, ButtonRowHeight = 128f, DotsHeight = 30f;

    /// <summary>Lays the page out over <paramref name="parent"/> (stretched) and returns its controller, wired.</summary>
    public static PickCharacterPanelController Build(RectTransform parent)
    {
        var root = UiKit.Fill("CharacterCarousel", parent);
        var c = root.gameObject.AddComponent<PickCharacterPanelController>();
        // This group and the horizontal one below sit on the same object and would both try to
        // place its children, so only one may be enabled at a time. The page starts with the
        // vertical one.
        var column = root.gameObject.AddComponent<VerticalLayoutGroup>();
        column.padding = new RectOffset(12f, 12f, 6f, 16f);
        column.spacing = 10f;
        column.childControlWidth = true;
        column.childControlHeight = true;
        column.childForceExpandWidth = true;
        // Spare height isn't shared out evenly; it goes to the child with a flexible height, which
        // is Show.
        column.childForceExpandHeight = false;
        var row = root.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.padding = new RectOffset(12f, 12f, 6f, 12f);
        row.spacing = 14f;
        row.childControlWidth = true;
        row.childControlHeight = true;
        row.childForceExpandWidth = false;
        row.childForceExpandHeight = true;
        row.enabled = false;

        // Show: the carousel and its dots; Info: the card. The buttons go under the card when the page
        // is tall and under the carousel when it is wide (see CarouselLayoutSwitch).
        var show = UiKit.Node("Show", root);
        var showColumn = show.gameObject.AddComponent<VerticalLayoutGroup>();
        showColumn.spacing = 10f;
        showColumn.childControlWidth = true;
        showColumn.childControlHeight = true;
        showColumn.childForceExpandWidth = true;
        showColumn.childForceExpandHeight = false;
        // Left empty here, like infoElement: their sizes depend on the page's shape and are
        // written by CarouselLayoutSwitch.Apply.
        var showElement = show.gameObject.AddComponent<LayoutElement>();
        var info = UiKit.Node("Info", root);
        var infoElement = info.gameObject.AddComponent<LayoutElement>();

        // The carousel is built before the dots because the vertical group stacks children in
        // sibling order.
        BuildCarousel(show, c);
        BuildDots(show, c);
        BuildCard(info, c);
        var buttons = BuildButtons(root, c);

        var layoutSwitch = root.gameObject.AddComponent<CarouselLayoutSwitch>();
        layoutSwitch.column = column;
        layoutSwitch.row = row;
        layoutSwitch.show = show;
        layoutSwitch.showElement = showElement;
        layoutSwitch.infoElement = infoElement;
        layoutSwitch.buttons = buttons;
        // Has to come after the fields are set, since Apply skips whatever is null. It puts the
        // page in its tall form at once; LateUpdate then only acts if the real shape turns out to
        // be wide.
        layoutSwitch.Apply(false);
        return c;
    }

    /// <summary>The stand-alone pick-character panel: the page over a sky backdrop with a close button.</summary>
    public static GameObject Panel()
    {
        var root = UiKit.PanelTemplate("PickCharacterPanel");
        root.gameObject.AddComponent<PickCharacterPanelMarker>();
        UiKit.Image(root, Sprites.Gradient(UiColors.Sky, UiColors.SkyDeep), Color.white, raycast: true);
        var body = UiKit.Fill("Body", root);
        // The top 110 stay free for the title and the close button, which are created after the
        // body and therefore lie over it.
        body.Stretch(0f, 0f, 0f, 110f);
        var c = Build(body);
        var close = UiKit.RoundButton(root, "Close", UiIcons.Close, UiStyle.Red, UiKit.TopRight, new Vector2(-56f, -56f), 76f);
        close.button.onClick.AddListener(c.OnButtonClose);
        // Only the stand-alone panel has a close button; a page made by Build alone leaves this
        // field unset.
        c.closeButton = close.button;
        var title = UiKit.Title(root, "Title", "Hangar", UiKit.HeadingSize, UiKit.Top, new Vector2(0f, -56f), new Vector2(360f, 70f));
        var localizedTitle = title.gameObject.AddComponent<LocalizedText>();
        localizedTitle.key = "ids_hangar";
        localizedTitle.label = title;
        return root.gameObject;
    }

    /// <summary>
    /// Gives a child its height in a vertical group. A fixed child has equal minimum and preferred
    /// heights, so it can't be squeezed (128 stays 128). A flexible one may shrink to 60 % of its
    /// preferred height and grows into spare space.
    /// </summary>
    private static LayoutElement Sized(RectTransform rt, float height, float flexible = 0f)
    {
        var e = rt.gameObject.AddComponent<LayoutElement>();
        e.preferredHeight = height;
        e.minHeight = height * (flexible > 0f ? 0.6f : 1f);
        e.flexibleHeight = flexible;
        return e;
    }

    // ----- the carousel -----

    private static void BuildCarousel(RectTransform root, PickCharacterPanelController c)
    {
        var area = UiKit.Node("Carousel", root);
        // Sized would set the minimum to 420 × 0.6 = 252; it is lowered to 140 so that the
        // carousel, rather than the card or the buttons, gives way on a short page.
        Sized(area, 420f, 1f).minHeight = 140f;

        var picture = UiKit.Fill("Stage", area);
        // The negative side insets undo the page's padding of 12, so in the tall form the picture
        // and the swipe area reach the page's edges.
        picture.Stretch(-12f, 0f, -12f, 0f);
        var raw = picture.gameObject.AddComponent<RawImage>();
        // The picture must not catch touches; the view created over it handles the swipes.
        raw.raycastTarget = false;
        c.stageImage = raw;

        var view = UiKit.Fill("CarouselPages", area);
        view.Stretch(-12f, 0f, -12f, 0f);
        // The pages take the drags; a clear image makes the whole area hit.
        UiKit.Image(view, Sprites.White, new Color(1f, 1f, 1f, 0f), raycast: true);
        var content = UiKit.Node("Content", view);
        var scroll = view.gameObject.AddComponent<PagedScrollView>();
        // The content moves inside the view, which serves both as the window and as the surface
        // that receives the drags.
        scroll.content = content;
        scroll.viewport = view;
        scroll.snapSpeed = 10f;
        c.charactersScrollSnap = scroll;
        c.scrollSnapContent = content;
        // The template hangs under no parent, so it isn't a page itself; it is there for the
        // controller to make pages from.
        c.characterListItemTemplate = ListItemTemplate();

        // The buttons over the carousel sit in its view, so a swipe that starts on one still pages it.
        var prev = UiKit.RoundButton(view, "CarouselPrevious", UiIcons.ChevronLeft, UiStyle.White, UiKit.Left, new Vector2(52f, 0f), 68f);
        prev.button.onClick.AddListener(c.OnButtonPrevious);
        c.previousButton = prev.button;
        var next = UiKit.RoundButton(view, "CarouselNext", UiIcons.ChevronRight, UiStyle.White, UiKit.Right, new Vector2(-52f, 0f), 68f);
        next.button.onClick.AddListener(c.OnButtonNext);
        c.nextButton = next.button;

        // The box button is built only when its popup resource is present. Otherwise
        // mysteryBoxButton stays unset, and code that uses it has to allow for that.
        if (GameResources.Exists(GameResources.PokeballPopup))
        {
            // Beside the previous arrow's column, not above it: a short carousel would stack the two.
            var box = UiKit.RoundButton(view, "MysteryBox", UiIcons.Gift, UiStyle.Purple, UiKit.TopLeft, new Vector2(130f, -44f), 72f);
            box.button.onClick.AddListener(c.OnButtonMysteryBox);
            c.mysteryBoxButton = box.button;
        }
    }

    /// <summary>One carousel page: clear, with a lock badge that shows while the character is locked.</summary>
    private static GameObject ListItemTemplate()
    {
        var page = UiKit.Node("CharacterListItem", null);
        var item = page.gameObject.AddComponent<CharacterListItem>();
        var badge = UiKit.Node("Lock", page, UiKit.Top, new Vector2(0f, -30f), new Vector2(64f, 64f));
        UiKit.Image(badge, Sprites.Circle, UiColors.Ink);
        UiKit.Icon(badge, "Icon", UiIcons.Lock, UiColors.White, 34f, UiKit.Center, Vector2.Zero);
        // Hidden at first, so a page made from the template shows no lock until something turns it
        // on.
        badge.gameObject.SetActive(false);
        item.lockBadge = badge.gameObject;
        return page.gameObject;
    }

    /// <summary>
    /// Makes only the empty row; the controller receives it as pageDotsRow. Child control is off,
    /// so dots put into it keep the size they are made with.
    /// </summary>
    private static void BuildDots(RectTransform root, PickCharacterPanelController c)
    {
        var row = UiKit.Node("Dots", root);
        Sized(row, DotsHeight);
        var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.childAlignment = TextAnchor.MiddleCenter;
        h.spacing = 12f;
        h.childControlWidth = false;
        h.childControlHeight = false;
        h.childForceExpandWidth = false;
        h.childForceExpandHeight = false;
        c.pageDotsRow = row;
    }

    // ----- the card -----

    private static void BuildCard(RectTransform info, PickCharacterPanelController c)
    {
        // The holder fills Info, whose size comes from its LayoutElement, so the card follows when
        // the page changes shape.
        var holder = UiKit.Fill("CardHolder", info);
        // With laser off the card has no laser bar, but shows a count line under guns and
        // missiles.
        c.card = CardLayout.Build(holder, laser: false, speed: true);
    }

    // ----- the buttons -----

    private static RectTransform BuildButtons(RectTransform root, PickCharacterPanelController c)
    {
        var row = UiKit.Node("Buttons", root);
        // Fixed at 128, which leaves room around the tallest button of 104.
        Sized(row, ButtonRowHeight);
        var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.childAlignment = TextAnchor.MiddleCenter;
        // The three buttons take 92 + 300 + 104 plus two gaps of 26, 548 in all; they don't
        // shrink, so keep this sum in mind when adding or widening one.
        h.spacing = 26f;
        h.childControlWidth = false;
        h.childControlHeight = false;
        h.childForceExpandWidth = false;
        h.childForceExpandHeight = false;

        var share = UiKit.RoundButton(row, "Share", UiIcons.Share, UiStyle.Blue, UiKit.Center, Vector2.Zero, 92f);
        share.button.onClick.AddListener(c.OnButtonShare);
        c.shareButton = share.button;

        // Created without a label because the face carries two lines, a caption and a price, which
        // are built separately below.
        var action = UiKit.Button(row, "Upgrade", null, null, UiStyle.Green, UiKit.Center, Vector2.Zero, new Vector2(300f, 104f));
        action.button.onClick.AddListener(c.OnButtonUpgrade);
        c.upgradeButton = action.button;
        c.upgradeButtonFace = action.face;
        var face = action.face.rectTransform;
        c.upgradeButtonText = UiKit.Label(face, "Caption", "Upgrade", 30f, UiColors.White, UiKit.Top, new Vector2(0f, -8f),
            new Vector2(280f, 50f), TextAnchor.MiddleCenter, 2.5f, UiColors.Ink);
        // Captions differ in length by state and language; the text shrinks from 30 down to 16 to
        // stay within its box.
        c.upgradeButtonText.bestFit = true;
        c.upgradeButtonText.minSize = 16f;
        c.upgradeButtonText.maxSize = 30f;
        var price = UiKit.Node("Price", face, UiKit.Bottom, new Vector2(0f, 10f), new Vector2(200f, 40f));
        // The coin is handed over apart from the number, so it can be hidden while the text stays.
        c.upgradeCoinIcon = UiKit.CoinIcon(price, "Coin", 36f, UiKit.Left, new Vector2(30f, 0f)).gameObject;
        c.upgradePriceText = UiKit.Label(price, "Value", "0", 32f, UiColors.Yellow, UiKit.Left, new Vector2(56f, 0f),
            new Vector2(140f, 40f), TextAnchor.MiddleLeft, 2.5f, UiColors.Ink);
        // Attached to the button's rect rather than its face and shifted outwards, so it overhangs
        // the corner. It and the lock badge on the other corner both start visible; the controller
        // gets each as an object it can switch.
        var badge = UiKit.Node("UpgradeBadge", action.rect, UiKit.TopRight, new Vector2(6f, 10f), new Vector2(44f, 44f), UiKit.Center);
        UiKit.Image(badge, Sprites.Circle, UiColors.Red);
        UiKit.Icon(badge, "Icon", UiIcons.ArrowUp, UiColors.White, 24f, UiKit.Center, Vector2.Zero);
        var pulse = badge.gameObject.AddComponent<ScaleBackForth>();
        pulse.speed = 5f;
        c.upgradeIcon = badge.gameObject;
        var lockBadge = UiKit.Node("LockBadge", action.rect, UiKit.TopLeft, new Vector2(-6f, 10f), new Vector2(44f, 44f), UiKit.Center);
        UiKit.Image(lockBadge, Sprites.Circle, UiColors.Ink);
        UiKit.Icon(lockBadge, "Icon", UiIcons.Lock, UiColors.White, 24f, UiKit.Center, Vector2.Zero);
        c.lockIcon = lockBadge.gameObject;

        var play = UiKit.RoundButton(row, "Play", UiIcons.Play, UiStyle.Green, UiKit.Center, Vector2.Zero, 104f);
        play.button.onClick.AddListener(c.OnButtonPlay);
        c.playButton = play.button;
        // The row is returned because CarouselLayoutSwitch moves it between parents.
        return row;
    }
}

/// <summary>
/// The statistics card of the character screens: a header band in the rarity's colour with the name,
/// the rarity text and its three stars; the level; and one bar line per statistic.
/// </summary>
public static class CardLayout
{
    public const float HeaderHeight = 92f, RowHeight = 54f;

    /// <summary>
    /// Both callers end up with four bars: laser off and speed on gives health, guns, missiles and
    /// speed; laser on and speed off gives health, guns, missiles and laser. A bar that isn't built
    /// leaves its field on the card unset.
    /// </summary>
    public static CharacterCard Build(RectTransform parent, bool laser, bool speed)
    {
        var cardKit = UiKit.Card(parent, "Card", UiKit.Center, Vector2.Zero, Vector2.Zero);
        // The zero size passed above is only a start; the card takes its size from the parent,
        // less 6 on each side.
        cardKit.rect.Stretch(6f, 6f, 6f, 6f);
        var card = cardKit.gameObject.AddComponent<CharacterCard>();
        var face = cardKit.face.rectTransform;

        var band = UiKit.Node("Header", face);
        // Anchored to both top corners, so the band follows the card's width while its height
        // stays 92.
        band.Set(new Vector2(0, 1), new Vector2(1, 1), UiKit.Top, Vector2.Zero, new Vector2(0, HeaderHeight));
        card.statsBgkImage = UiKit.Image(band, Sprites.RoundedRect(UiKit.Radius), ColorName.UpgradeCommonBkgColor);
        var shade = UiKit.Node("HeaderShade", band);
        shade.Set(new Vector2(0, 0), new Vector2(1, 0), UiKit.Bottom, Vector2.Zero, new Vector2(0, 8f));
        UiKit.Image(shade, Sprites.White, new Color(0f, 0f, 0f, 0.18f));

        card.characterNameText = UiKit.Label(band, "Name", "", 44f, UiColors.White, UiKit.Left, new Vector2(22f, 6f),
            new Vector2(330f, 60f), TextAnchor.MiddleLeft, 4f, UiColors.Ink, shadow: true);
        card.characterNameText.bestFit = true;
        card.characterNameText.minSize = 24f;
        card.characterNameText.maxSize = 44f;
        // With the pivot at the left middle, the offset of 22 marks the left edge of the name, so
        // a change of width extends it to the right only.
        card.characterNameText.rectTransform.pivot = new Vector2(0f, 0.5f);

        var stars = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            // The centres lie at -118, -78 and -38 from the right edge. Stars 38 wide at steps of
            // 40 leave a gap of 2, and the rarity pill below is centred at -78, under the middle
            // star.
            var rt = UiKit.Node("Star" + (i + 1), band, UiKit.TopRight, new Vector2(-118f + i * 40f, -26f), new Vector2(38f, 38f), UiKit.Center);
            // An ink outline behind each star keeps dark and bright stars readable on the band.
            var outline = UiKit.Node("Outline", rt, UiKit.Center, Vector2.Zero, new Vector2(46f, 46f));
            UiKit.Image(outline, Sprites.Icon(UiIcons.Star), UiColors.Ink);
            // Only the fills go into the array, so recolouring a star leaves its ink outline
            // alone.
            stars[i] = UiKit.Image(UiKit.Fill("Fill", rt), Sprites.Icon(UiIcons.Star), Color.white);
        }
        card.rarityStars = stars;
        // The rarity sits on an ink pill so its colour reads on the band of the same family.
        var pill = UiKit.Node("RarityPill", band, UiKit.TopRight, new Vector2(-78f, -68f), new Vector2(150f, 30f), UiKit.Center);
        UiKit.Image(pill, Sprites.Pill, new Color(UiColors.Ink.r, UiColors.Ink.g, UiColors.Ink.b, 0.8f));
        card.rarityText = UiKit.Label(UiKit.Fill("Rarity", pill), "", 22f, UiColors.White, TextAnchor.MiddleCenter, 0f);

        // The level line sits between the band and the statistics, clear of both.
        var level = UiKit.Node("Level", face, UiKit.Top, new Vector2(0f, -HeaderHeight - 12f), new Vector2(560f, 40f));
        var levelLabel = UiKit.Label(level, "Label", "LEVEL", 24f, UiColors.InkSoft, UiKit.Left, new Vector2(60f, 0f), new Vector2(100f, 36f), TextAnchor.MiddleLeft);
        levelLabel.bestFit = true;
        levelLabel.minSize = 14f;
        levelLabel.maxSize = 24f;
        var levelKey = levelLabel.gameObject.AddComponent<LocalizedText>();
        levelKey.key = "ids_level";
        levelKey.label = levelLabel;
        // The level is aligned right and the maximum after it left, so the two meet and read as
        // one figure whatever the number of digits.
        card.levelValueText = UiKit.Label(level, "Value", "0", 34f, UiColors.Ink, UiKit.Left, new Vector2(160f, 0f),
            new Vector2(80f, 40f), TextAnchor.MiddleRight, 3f, UiColors.Ink);
        card.levelMaxValueText = UiKit.Label(level, "Max", "/0", 26f, UiColors.InkSoft, UiKit.Left, new Vector2(240f, -2f),
            new Vector2(100f, 36f), TextAnchor.MiddleLeft);

        var rows = UiKit.Node("Stats", face);
        rows.Set(Vector2.Zero, Vector2.One, UiKit.Top, Vector2.Zero, Vector2.Zero);
        // The top inset is 92 + 56 = 148: the band, then the level line with its offset of 12 and
        // height of 40. Changing either of those means changing the 56.
        rows.Stretch(18f, 12f, 18f, HeaderHeight + 56f);
        var v = rows.gameObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = 2f;
        v.childControlWidth = true;
        v.childControlHeight = true;
        v.childForceExpandWidth = true;
        // The rows share the height equally. A card 372 tall loses 12 to its own insets and 160 to
        // those of the rows, so at most 200 remain; less three gaps of 2, four bars get about 48
        // each, under their preferred 54 but well over the minimum of 30.
        v.childForceExpandHeight = true;
        // Health is the one bar marked for whole numbers, and it has no count line.
        card.hpBar = Row(rows, "Health", UiIcons.Heart, "ids_health", "Health", ColorName.kUpgradeHpTextColor, true, false);
        // The count depends on the laser flag: only the card without a laser bar shows how many
        // guns and missiles there are.
        card.gunBar = Row(rows, "Guns", UiIcons.JetFighter, "ids_guns", "Guns", ColorName.kUpgradeGunTextColor, false, !laser);
        card.missileBar = Row(rows, "Missiles", UiIcons.Rocket, "ids_missiles", "Missiles", ColorName.kUpgradeMissileTextColor, false, !laser);
        if (laser)
            card.laserBar = Row(rows, "Laser", UiIcons.Bolt, "ids_laser", "Laser", ColorName.kUpgradeLaserTextColor, false, false);
        if (speed)
            card.speedBar = Row(rows, "Speed", UiIcons.Plane, "ids_speed", "Speed", ColorName.kUpgradeSpeedTextColor, false, false);
        return card;
    }

    /// <param name="key">The label's text key, or null for a label the language files do not carry.</param>
    private static StatBar Row(RectTransform parent, string name, string icon, string? key, string fallback, Color colour, bool whole, bool count)
    {
        var row = UiKit.Node(name, parent);
        // The group controls the height of its children, so the LayoutElement below is what counts
        // in the card.
        row.sizeDelta = new Vector2(0f, RowHeight);
        var size = row.gameObject.AddComponent<LayoutElement>();
        size.preferredHeight = RowHeight;
        size.minHeight = 30f;
        var bar = row.gameObject.AddComponent<StatBar>();
        bar.valueColor = colour;
        bar.wholeNumbers = whole;
        var iconBack = UiKit.Node("IconBack", row, UiKit.Left, new Vector2(22f, 0f), new Vector2(42f, 42f), UiKit.Center);
        UiKit.Image(iconBack, Sprites.Circle, UiColors.Ink);
        UiKit.Icon(iconBack, "Icon", icon, colour, 24f, UiKit.Center, Vector2.Zero);
        // With a count under it the label sits in the upper half; alone it is centred on the bar.
        var label = UiKit.Label(row, "Label", fallback, 22f, UiColors.Ink, UiKit.Left, new Vector2(50f, count ? 9f : 0f), new Vector2(120f, 28f),
            TextAnchor.MiddleLeft);
        // As with the name in the header, the left pivot makes the offset of 50 the label's left
        // edge, clear of the icon, which spans 1 to 43.
        label.rectTransform.pivot = new Vector2(0f, 0.5f);
        if (key is not null)
        {
            var localized = label.gameObject.AddComponent<LocalizedText>();
            localized.key = key;
            localized.label = label;
        }
        // Without a count the bar's countText stays unset. With one, it sits at -13 while the
        // label has moved up to 9.
        if (count)
        {
            bar.countText = UiKit.Label(row, "Count", "", 18f, UiColors.InkSoft, UiKit.Left, new Vector2(50f, -13f), new Vector2(120f, 22f),
                TextAnchor.MiddleLeft);
            bar.countText.rectTransform.pivot = new Vector2(0f, 0.5f);
        }

        // The trough stands for the top of the ladder; pale fill = after the next upgrade; solid = now.
        var trough = UiKit.Node("Bar", row, UiKit.Left, new Vector2(172f, 0f), new Vector2(210f, 24f), new Vector2(0f, 0.5f));
        UiKit.Image(trough, Sprites.Pill, UiColors.Ink);
        // Built before the solid fill so that it lies underneath. With the current value at 0.4 of
        // the trough and the next at 0.5, only the strip between them shows pale.
        var nextRt = UiKit.Fill("Next", trough);
        nextRt.Stretch(3f, 3f, 3f, 3f);
        bar.nextFill = UiKit.Image(nextRt, Sprites.Pill, Color.Lerp(colour, Color.white, 0.55f));
        // A filled image is cut off at its fill amount instead of being narrowed, so the pill's
        // rounded end isn't distorted at low values.
        bar.nextFill.type = Image.Type.Filled;
        bar.nextFill.fillMethod = Image.FillMethod.Horizontal;
        var curRt = UiKit.Fill("Current", trough);
        // The same insets as the pale fill, so equal amounts end at the same place and the two can
        // be compared.
        curRt.Stretch(3f, 3f, 3f, 3f);
        bar.currentFill = UiKit.Image(curRt, Sprites.Pill, colour);
        bar.currentFill.type = Image.Type.Filled;
        bar.currentFill.fillMethod = Image.FillMethod.Horizontal;

        bar.valueText = UiKit.Label(row, "Value", "", 26f, colour, UiKit.Right, new Vector2(-84f, 0f), new Vector2(92f, 34f),
            TextAnchor.MiddleRight, 3f, UiColors.Ink);
        bar.gainText = UiKit.Label(row, "Gain", "", 22f, UiColors.GreenShade, UiKit.Right, new Vector2(-4f, 0f), new Vector2(74f, 30f),
            TextAnchor.MiddleLeft);
        // The right pivot puts the gain's right edge 4 inside the row; being 74 wide, it begins 78
        // from that edge.
        bar.gainText.rectTransform.pivot = new Vector2(1f, 0.5f);
        return bar;
    }
}

/// <summary>
/// Arranges the aircraft page for its shape: tall, the carousel over the card over the buttons; wide,
/// the carousel with the buttons under it beside the card.
/// </summary>
public sealed class CarouselLayoutSwitch : Component
{
    /// <summary>The page counts as wide from this width-to-height ratio on.</summary>
    public const float WideRatio = 1.25f;
    /// <summary>
    /// The card's fixed width in the wide form; the carousel takes the rest.
    /// </summary>
    public const float WideInfoWidth = 560f;

    /// <summary>
    /// PickCharacterLayout.Build fills these references. Apply tests each for null and arranges
    /// only the parts that are present.
    /// </summary>
    public VerticalLayoutGroup? column;
    public HorizontalLayoutGroup? row;
    public RectTransform? show, buttons;
    public LayoutElement? showElement, infoElement;
    public bool wide;
    /// <summary>
    /// False until the first Apply, so that LateUpdate arranges the page even if its shape matches
    /// the default value of wide.
    /// </summary>
    private bool applied;

    /// <summary>
    /// Compares the page's shape with the arrangement in force on each frame, and calls Apply only
    /// when the two differ, because Apply moves objects and changes layout values.
    /// </summary>
    protected override void LateUpdate()
    {
        var r = ((RectTransform)transform).rect;
        // A page with no height yet has not been laid out, and its ratio would say nothing about
        // the screen.
        if (r.height < 1f)
            return;
        // The comparison is strict: at a height of 800, a width of 1000 is still tall and 1001 is
        // wide. Multiplying instead of dividing also avoids a division by the height.
        bool isWide = r.width > r.height * WideRatio;
        if (!applied || isWide != wide)
            Apply(isWide);
    }

    /// <summary>
    /// Can be called at any time, and repeating it with the same value gives the same arrangement.
    /// It sets every value for both shapes, so nothing of the previous one is left behind.
    /// </summary>
    public void Apply(bool isWide)
    {
        applied = true;
        wide = isWide;
        if (column is not null)
            column.enabled = !isWide;
        if (row is not null)
            row.enabled = isWide;
        if (buttons is not null && show is not null)
        {
            // In the wide form the buttons join Show, under the dots; in the tall form they return
            // to the page itself. Passing false keeps their local placement, which the new
            // parent's group then sets.
            buttons.SetParent(isWide ? show : transform, false);
            // The buttons have to come last: after the dots in Show, or after Info in the column.
            buttons.SetAsLastSibling();
        }
        if (showElement is not null)
        {
            // The same in both shapes: Show takes the spare space in either direction. Its minimum
            // of 200 covers the carousel's 140, a gap of 10 and the dots' 30.
            showElement.flexibleHeight = 1f;
            showElement.flexibleWidth = 1f;
            showElement.minHeight = 200f;
        }
        if (infoElement is not null)
        {
            // A value of -1 means that this element sets no size. Tall fixes the card's height at
            // 372 and leaves its width to the column; wide fixes its width at 560 and lets the
            // height follow the row.
            infoElement.preferredHeight = isWide ? -1f : PickCharacterLayout.CardHeight;
            infoElement.minHeight = isWide ? -1f : PickCharacterLayout.CardHeight;
            infoElement.flexibleHeight = isWide ? 1f : 0f;
            infoElement.preferredWidth = isWide ? WideInfoWidth : -1f;
            infoElement.minWidth = isWide ? WideInfoWidth : -1f;
            infoElement.flexibleWidth = 0f;
        }
    }
}

/// <summary>The look of the unlock page: the prize turning on its stand in a burst of light, its card and the buttons.</summary>
public static class UnlockCharacterLayout
{
    /// <summary>The smallest size the page fits in whole: its margins, title, the stand at its least, the card and the buttons.</summary>
    public static readonly Vector2 DesignSize = new(640f, 1000f);

    public static GameObject Panel()
    {
        var root = UiKit.PanelTemplate("UnlockCharacterPanel");
        var c = root.gameObject.AddComponent<UnlockCharacterPanelController>();
        UiKit.Dim(root);

        // On a short (landscape) screen the page shrinks as a whole, so the buttons stay on it.
        var frame = UiKit.Fill("Frame", root);
        var fit = frame.gameObject.AddComponent<ScaleToFit>();
        // DesignSize has to be large enough for the column's minimum heights. They come to 90 +
        // 220 + 372 + 120 plus three gaps of 14, 844 in all, and the frame at 1000 leaves the
        // column 900. Raise it when a taller row is added.
        fit.designSize = DesignSize;
        fit.fillParent = true;
        var column = UiKit.Node("Column", frame);
        // Centred, 640 - 48 = 592 wide, and as tall as the frame less 100. The shift of -10 splits
        // those 100 into 60 at the top and 40 at the bottom.
        column.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(DesignSize.X - 48f, -100f));
        var v = column.gameObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = 14f;
        v.childControlWidth = true;
        v.childControlHeight = true;
        v.childForceExpandWidth = true;
        v.childForceExpandHeight = false;

        var title = UiKit.Node("TitleRow", column);
        AddHeight(title, 90f, 0f);
        var titleText = UiKit.Title(title, "Title", "New aircraft!", UiKit.TitleSize, UiKit.Center, Vector2.Zero, new Vector2(560f, 86f), UiColors.Yellow);
        RatePanelLayout.Localize(titleText, "ids_new_aircraft");

        var show = UiKit.Node("Show", column);
        // The only row that stretches. At the design height it gets 900 - 90 - 372 - 120 - 42 =
        // 276, between its minimum of 220 and its preferred 440.
        AddHeight(show, 440f, 1f);
        // Rays of light turning slowly behind the prize.
        var rays = UiKit.Node("Rays", show, UiKit.Center, Vector2.Zero, new Vector2(620f, 620f));
        // Each ray is a bar through the centre, so eight at steps of 22.5 degrees, from 0 to
        // 157.5, reach all the way round.
        for (int i = 0; i < 8; i++)
        {
            var ray = UiKit.Node("Ray" + i, rays, UiKit.Center, Vector2.Zero, new Vector2(90f, 620f));
            ray.localRotation = VMath.Euler(0f, 0f, i * 22.5f);
            UiKit.Image(ray, Sprites.Gradient(new Color(1f, 0.95f, 0.6f, 0f), new Color(1f, 0.9f, 0.4f, 0.35f)), Color.white);
        }
        // The rotator sits on the rays' parent, so they turn as one; the glow, the picture and the
        // badge are siblings and stay still.
        var turn = rays.gameObject.AddComponent<Rotator>();
        turn.rotatorAxis = Vector3.UnitZ;
        turn.speed = 0.05f;
        turn.defaultStop = false;
        var glow = UiKit.Node("Glow", show, UiKit.Center, Vector2.Zero, new Vector2(420f, 420f));
        UiKit.Image(glow, Sprites.Circle, new Color(1f, 0.95f, 0.7f, 0.25f));
        // Created after the rays and the glow so that the prize is drawn in front of them, and
        // before the badge, which lies on top.
        var picture = UiKit.Fill("Stage", show);
        var raw = picture.gameObject.AddComponent<RawImage>();
        raw.raycastTarget = false;
        c.stageImage = raw;
        var newBadge = UiKit.Badge(show, "New", "NEW!", UiStyle.Red, UiKit.TopRight, new Vector2(-70f, -40f), new Vector2(150f, 56f));
        var localizedNew = newBadge.gameObject.AddComponent<LocalizedText>();
        localizedNew.key = "ids_new";
        localizedNew.label = newBadge;
        // Badge returns its text, and the object that holds the whole badge is two levels above
        // it. The tilt, the pulse and newText need that outer object, so this line depends on how
        // UiKit.Badge nests its parts.
        var newRoot = newBadge.transform.Parent!.Parent!.gameObject;
        newRoot.transform.localRotation = VMath.Euler(0f, 0f, -12f);
        newRoot.AddComponent<ScaleBackForth>().speed = 4f;
        c.newText = newRoot;
        // A point without size, used only for its position, 40 above the centre of the stage.
        var point = UiKit.Node("Celebration", show, UiKit.Center, new Vector2(0f, 40f), Vector2.Zero);
        c.celebrationPoint = point;

        var cardHolder = UiKit.Node("CardHolder", column);
        AddHeight(cardHolder, PickCharacterLayout.CardHeight, 0f);
        // This page shows the laser in place of the speed, and so leaves out the count lines for
        // guns and missiles.
        c.card = CardLayout.Build(cardHolder, laser: true, speed: false);

        var buttons = UiKit.Node("Buttons", column);
        AddHeight(buttons, 120f, 0f);
        var h = buttons.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.childAlignment = TextAnchor.MiddleCenter;
        // The row takes 92 + 300 + 92 plus two gaps of 30, 544 of the column's 592.
        h.spacing = 30f;
        h.childControlWidth = false;
        h.childControlHeight = false;
        h.childForceExpandWidth = false;
        h.childForceExpandHeight = false;
        var share = UiKit.RoundButton(buttons, "Share", UiIcons.Share, UiStyle.Blue, UiKit.Center, Vector2.Zero, 92f);
        share.button.onClick.AddListener(c.OnButtonShare);
        c.shareButton = share.button;
        var select = UiKit.Button(buttons, "Select", "Play", UiIcons.Play, UiStyle.Green, UiKit.Center, Vector2.Zero, new Vector2(300f, 100f));
        if (select.label is not null)
        {
            var localizedSelect = select.label.gameObject.AddComponent<LocalizedText>();
            localizedSelect.key = "ids_play";
            localizedSelect.label = select.label;
        }
        select.button.onClick.AddListener(c.OnButtonSelect);
        c.selectButton = select.button;
        var closeRow = UiKit.RoundButton(buttons, "Close", UiIcons.Close, UiStyle.Red, UiKit.Center, Vector2.Zero, 92f);
        closeRow.button.onClick.AddListener(c.OnButtonClose);
        c.closeButton = closeRow.button;
        return root.gameObject;
    }

    /// <summary>
    /// Works like Sized on the aircraft page, but a flexible row may shrink to half its height
    /// here: the stage goes from 440 down to 220. Rows with no flexible share keep their full
    /// height.
    /// </summary>
    private static void AddHeight(RectTransform rt, float height, float flexible)
    {
        var e = rt.gameObject.AddComponent<LayoutElement>();
        e.preferredHeight = height;
        e.minHeight = flexible > 0f ? height * 0.5f : height;
        e.flexibleHeight = flexible;
    }
}
