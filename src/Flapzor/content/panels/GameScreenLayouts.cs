/*
 * Builds in code the template trees for the flight HUD, the tap-to-start overlay, the revive offer
 * and the results screen. Register fills a table supplied by the caller with one builder per panel
 * name; the pause panel's builder comes from PauseLayouts. A panel method creates its root, adds
 * the controller component to it, then builds the children, storing in the controller's fields the
 * parts it will drive and binding button clicks to its methods. The controller must therefore
 * exist before the children are made. Builders share no mutable state, only constants and two
 * tints, so one can run without another having run first.
 */
using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;

namespace Flapzor.Content;

// The layouts of the screens around a mission: the HUD, the tap-to-start overlay, the revive offer
// and the results. Captions carry a LocalizedText so they follow the language; the texts the
// controllers write (numbers, prices, time left) start empty.

/// <summary>Builders of the HUD, tutorial, revive-offer and results templates, in the interface kit's look.</summary>
public static class GameScreenLayouts
{
    /// <summary>The screens around a mission: HUD, tutorial, game over, revive, results, pause.</summary>
    public static void Register(Dictionary<string, Func<GameTemplates, GameObject>> into)
    {
        // Only delegates are stored here, so no panel is built until its entry is invoked. These
        // builders ignore the GameTemplates argument. Assigning through the indexer replaces an
        // entry with the same name instead of throwing, so the last registration wins.
        into["GamePlayPanel"] = _ => GameScreenLayouts.GamePlayPanel();
        into[TutorialPanelLauncher.TutorialPanelName] = _ => GameScreenLayouts.TutorialPanel();
        into["GameOver1Panel"] = _ => GameScreenLayouts.GameOver1Panel();
        into["GameOver2Panel"] = _ => GameScreenLayouts.GameOver2Panel();
        into[PauseLayouts.PanelName] = _ => PauseLayouts.PausePanel();
    }

    /// <summary>Font Awesome glyphs the kit does not name.</summary>
    public const string HandOpenGlyph = "\uf256";
    public const string CaretDownGlyph = "\uf0d7";
    public const string CaretUpGlyph = "\uf0d8";
    public const string CrosshairsGlyph = "\uf05b";
    public const string CalendarGlyph = "\uf133";

    /// <summary>The bottom of the screen the menu keeps for its own buttons while the game waits (the joystick's raised edge).</summary>
    public const float MenuStripHeight = 280f;

    /// <summary>
    /// Translucent black for the drop shadows, which are laid slightly lower than the shapes that
    /// cast them.
    /// </summary>
    private static readonly Color Shade = new(0f, 0f, 0f, 0.35f);
    /// <summary>
    /// Ink's own channels with the opacity lowered to 72 percent, so the see-through pills follow
    /// the palette if Ink changes.
    /// </summary>
    private static readonly Color InkGlass = new(UiColors.Ink.r, UiColors.Ink.g, UiColors.Ink.b, 0.72f);

    // ===================================================================== HUD

    public static GameObject GamePlayPanel()
    {
        // The root carries the HUD component from the start because the listeners and field
        // assignments below need this very instance.
        var root = UiKit.PanelTemplate("GamePlayPanel");
        var hud = root.gameObject.AddComponent<GamePlayPanel>();
        // Everything sits on a frame that shrinks on short screens, keeping to the corners.
        var frame = ShrinkingFrame(root, new Vector2(640f, 960f));

        // Offsets are measured from the anchor with y growing upwards, so from the top left corner
        // (22, -26) means 22 to the right and 26 down.
        var pause = UiKit.RoundButton(frame, "PauseButton", UiIcons.Pause, UiStyle.Blue, UiKit.TopLeft, new Vector2(22f, -26f), 76f);
        pause.button.onClick.AddListener(hud.OnButtonPause);
        hud.pauseButton = pause.button;

        hud.scoreText = UiKit.Title(frame, "Score", "0", 64f, UiKit.Top, new Vector2(0f, -22f), new Vector2(260f, 76f));

        var coins = UiKit.Counter(frame, "Coins", false, UiKit.TopRight, new Vector2(-22f, -34f), 184f);
        hud.numCoinsText = coins.value;
        // Solid over the fight: health bars and bullets must not show through the counter.
        if (coins.gameObject.GetComponent<Image>() is { } pill)
            pill.color = UiColors.Ink;

        // Mission progress: a bar with the mission label riding on its thumb.
        var bar = UiKit.ProgressBar(frame, "LevelProgress", UiKit.Top, new Vector2(0f, -124f), new Vector2(300f, 26f), UiColors.Green);
        var progress = bar.gameObject.AddComponent<LevelProgressController>();
        progress.progressImage = bar.fill;
        // The same 300 units as the bar's width above. The two literals are not linked, so
        // resizing the bar means changing both.
        progress.progressItemWidth = 300f;
        // Anchored to the bar's left end but pivoted at its own centre, so at position zero the
        // 60-unit thumb hangs 30 units over that end. It also stands 17 units proud of the 26-unit
        // bar above and below.
        var thumb = UiKit.Node("Thumb", bar.rect, UiKit.Left, Vector2.Zero, new Vector2(60f, 60f), UiKit.Center);
        UiKit.Image(thumb, Sprites.Circle, UiColors.Ink);
        var thumbFace = UiKit.Node("Face", thumb, UiKit.Center, Vector2.Zero, new Vector2(52f, 52f));
        // A corner radius of 26 is half of the 52-unit face, which makes the square a disc. The
        // ink circle behind it is 60 wide, so a 4-unit rim shows all round.
        UiKit.Image(thumbFace, Sprites.Gradient(Color.Lerp(UiColors.Yellow, Color.white, 0.4f), UiColors.Yellow, 26f), Color.white);
        var thumbText = UiKit.Label(UiKit.Fill("Label", thumbFace), "1.1", 22f, UiColors.Ink);
        // Longer mission labels shrink from 22 down to 12 to stay inside the thumb; what still
        // does not fit in height at 12 is cut off instead of spilling over the bar.
        thumbText.bestFit = true;
        thumbText.minSize = 12f;
        thumbText.maxSize = 22f;
        thumbText.verticalOverflow = VerticalWrapMode.Truncate;
        progress.thumb = thumb;
        progress.thumbText = thumbText;
        hud.levelProgress = bar.gameObject;
        hud.levelProgressController = progress;

        // Kills against the mission's target.
        var kills = UiKit.Node("PlaneCount", frame, UiKit.Top, new Vector2(0f, -170f), new Vector2(176f, 46f));
        UiKit.Image(kills, Sprites.Pill, InkGlass);
        UiKit.Icon(kills, "Icon", CrosshairsGlyph, UiColors.Red, 30f, UiKit.Left, new Vector2(28f, 0f));
        var killsLabel = UiKit.Fill("Value", kills);
        // The insets run left, bottom, right, top. The 48 on the left keeps the count clear of the
        // crosshairs, and with 14 on the right the text has 176 - 62 = 114 units.
        killsLabel.Stretch(48f, 0f, 14f, 0f);
        hud.planeCountText = UiKit.Label(killsLabel, "0/0", 28f, UiColors.White, TextAnchor.MiddleCenter, 2f, UiColors.Ink);

        hud.radar = BuildRadar(frame).gameObject;
        hud.bossAlertImage = BuildBossAlert(frame).gameObject;
        hud.bubbleTextContainer = BuildBubble(frame);
        hud.headingArrow = BuildHeadingArrow(frame).gameObject;
        return root.gameObject;
    }

    /// <summary>
    /// Stacks the disc from back to front (shadow, face, rim, guide lines, dots, heading) and gives
    /// the Radar component the nodes it works with. No dots are placed here: the component receives
    /// an empty container and two templates to fill it from.
    /// </summary>
    private static RectTransform BuildRadar(RectTransform parent)
    {
        const float size = 150f;
        var radar = UiKit.Node("Radar", parent, UiKit.TopRight, new Vector2(-18f, -104f), new Vector2(size, size));
        radar.gameObject.AddComponent<LayoutElement>().preferredWidth = size;
        var component = radar.gameObject.AddComponent<Radar>();

        // Six units wider than the face and five lower: the shadow's radius is 78 against 75, so
        // it shows 8 units below the disc while its top edge stays 2 units inside.
        UiKit.Image(UiKit.Node("Shadow", radar, UiKit.Center, new Vector2(0f, -5f), new Vector2(size + 6f, size + 6f)), Sprites.Circle, Shade);
        // The gradient's corner radius is half the size, which makes a disc. The white tint leaves
        // the gradient's colours alone and only lowers the opacity to 0.88.
        UiKit.Image(UiKit.Node("Face", radar, UiKit.Center, Vector2.Zero, new Vector2(size, size)),
            Sprites.Gradient(Color.FromBytes(40, 70, 140), Color.FromBytes(18, 32, 74), size * 0.5f), new Color(1f, 1f, 1f, 0.88f));
        UiKit.Image(UiKit.Node("Rim", radar, UiKit.Center, Vector2.Zero, new Vector2(size, size)), Sprites.Ring(0.07f), UiColors.Ink);
        UiKit.Image(UiKit.Node("InnerRing", radar, UiKit.Center, Vector2.Zero, new Vector2(size * 0.5f, size * 0.5f)), Sprites.Ring(0.05f),
            new Color(1f, 1f, 1f, 0.25f));
        // The guide lines are 150 - 16 = 134 long, so they stop 8 units short of the disc's edge
        // at both ends.
        UiKit.Image(UiKit.Node("Horizontal", radar, UiKit.Center, Vector2.Zero, new Vector2(size - 16f, 2f)), Sprites.White, new Color(1f, 1f, 1f, 0.18f));
        UiKit.Image(UiKit.Node("Vertical", radar, UiKit.Center, Vector2.Zero, new Vector2(2f, size - 16f)), Sprites.White, new Color(1f, 1f, 1f, 0.18f));

        // As large as the radar and centred on it, so a dot at position zero lies on the player.
        // It is added before the heading, which keeps the needle and the player mark in front of
        // the dots.
        var dots = UiKit.Node("Dots", radar, UiKit.Center, Vector2.Zero, new Vector2(size, size));
        component.dotsContainer = dots;
        component.dotTemplate = RadarDot("RadarDot", 13f, Color.white);
        component.dotBossTemplate = RadarDot("RadarBossDot", 22f, UiColors.Purple);

        // The needle turns with the player's heading; the player sits in the middle.
        var heading = UiKit.Node("Heading", radar, UiKit.Center, Vector2.Zero, new Vector2(size, size));
        // The needle sits 22 units above the centre of its parent, so turning the parent carries
        // it round a circle of that radius, while the player mark at the centre stays where it is.
        UiKit.Icon(heading, "Needle", CaretUpGlyph, UiColors.Yellow, 30f, UiKit.Center, new Vector2(0f, 22f));
        UiKit.Image(UiKit.Node("Player", heading, UiKit.Center, Vector2.Zero, new Vector2(14f, 14f)), Sprites.Circle, Color.white);
        component.heading = heading;
        return radar;
    }

    /// <summary>
    /// Makes a dot template with no parent: it is not part of the radar's tree and is reached
    /// through the Radar field that stores it. The requested size is that of the coloured middle,
    /// not of the whole dot.
    /// </summary>
    private static GameObject RadarDot(string name, float size, Color color)
    {
        // The dot's image takes the radar's colour; its ink outline, a unit wider all round, is part of
        // the same shape, so a dot is one quad however many crowd the radar.
        float outer = size + 2f;
        var dot = UiKit.Node(name, null);
        dot.Place(UiKit.Center, Vector2.Zero, new Vector2(outer, outer));
        // The first argument is the coloured middle's share of the quad: 13 / 15, about 0.87, for
        // a normal dot and 22 / 24, about 0.92, for a boss. Working it out from the size keeps the
        // rim one unit wide for both.
        UiKit.Image(dot, Sprites.RimmedCircle(size / outer, 0.3f, UiColors.Ink), color);
        dot.gameObject.AddComponent<PoolableObject>();
        return dot.gameObject;
    }

    /// <summary>
    /// Builds the boss warning banner, back to front, and leaves it inactive. The CanvasGroup sits
    /// on the banner's root so that its opacity covers the shadow, icons and label together.
    /// </summary>
    private static RectTransform BuildBossAlert(RectTransform parent)
    {
        var alert = UiKit.Node("BossAlert", parent, UiKit.Top, new Vector2(0f, -246f), new Vector2(440f, 100f));
        alert.gameObject.AddComponent<CanvasGroup>();
        UiKit.Image(UiKit.Node("Shadow", alert, UiKit.Center, new Vector2(0f, -8f), new Vector2(440f, 100f)), Sprites.Pill, Shade);
        // The rim is 446 by 106 and the face 436 by 96, both centred, so the ink edge is 10 / 2 =
        // 5 units wide. The face's radius of 48 is half its height, which gives it the same pill
        // ends.
        UiKit.Image(UiKit.Node("Rim", alert, UiKit.Center, Vector2.Zero, new Vector2(446f, 106f)), Sprites.Pill, UiColors.Ink);
        UiKit.Image(UiKit.Node("Face", alert, UiKit.Center, Vector2.Zero, new Vector2(436f, 96f)),
            Sprites.Gradient(Color.Lerp(UiColors.Red, Color.white, 0.3f), UiColors.RedShade, 48f), Color.white);
        UiKit.Icon(alert, "WarningLeft", UiIcons.Warning, UiColors.Yellow, 56f, UiKit.Left, new Vector2(60f, 2f));
        UiKit.Icon(alert, "WarningRight", UiIcons.Warning, UiColors.Yellow, 56f, UiKit.Right, new Vector2(-60f, 2f));
        var label = UiKit.Title(alert, "Label", "", 56f, UiKit.Center, new Vector2(0f, 2f), new Vector2(260f, 80f));
        Localize(label, "ids_boss");
        alert.gameObject.SetActive(false);
        return alert;
    }

    /// <summary>
    /// Builds the speech bubble, hidden until something activates it. Its pivot is the middle of
    /// its bottom edge, so scaling it leaves that edge in place, 96 units above the screen's
    /// centre.
    /// </summary>
    private static RectTransform BuildBubble(RectTransform parent)
    {
        // Above the player (the screen's centre), growing from its tail.
        var bubble = UiKit.Node("Bubble", parent, UiKit.Center, new Vector2(0f, 96f), new Vector2(340f, 92f), UiKit.Bottom);
        // A 34-unit square turned by 45 degrees reaches about 24 units from its middle. With the
        // middle 12 below the bubble's edge the tip is 36 below it, which is 60 units above the
        // screen's centre.
        var tail = UiKit.Node("Tail", bubble, UiKit.Bottom, new Vector2(0f, -12f), new Vector2(34f, 34f), UiKit.Center);
        tail.localRotation = VMath.Euler(0f, 0f, 45f);
        UiKit.Image(tail, Sprites.RoundedRect(4f), UiColors.Ink);
        UiKit.Image(UiKit.Node("Rim", bubble, UiKit.Center, Vector2.Zero, new Vector2(346f, 98f)), Sprites.RoundedRect(30f), UiColors.Ink);
        UiKit.Image(UiKit.Node("Face", bubble, UiKit.Center, Vector2.Zero, new Vector2(336f, 88f)), Sprites.RoundedRect(26f), UiColors.Cream);
        // Must come after the rim and the face. The rim passes the bubble's edge by 3 units, and
        // this smaller cream square paints over it there, so face and tail read as one shape.
        // Placed earlier, it would leave an ink line across the top of the tail.
        var tailFace = UiKit.Node("TailFace", bubble, UiKit.Bottom, new Vector2(0f, -7f), new Vector2(26f, 26f), UiKit.Center);
        tailFace.localRotation = VMath.Euler(0f, 0f, 45f);
        UiKit.Image(tailFace, Sprites.White, UiColors.Cream);
        var label = UiKit.Label(UiKit.Fill("Text", bubble), "", 36f, UiColors.Ink);
        ((RectTransform)label.transform).Stretch(18f, 8f, 18f, 8f);
        // The text shrinks from 36 to as little as 14 to stay within the face; anything still too
        // tall is cut off.
        label.bestFit = true;
        label.minSize = 14f;
        label.maxSize = 36f;
        label.verticalOverflow = VerticalWrapMode.Truncate;
        bubble.gameObject.SetActive(false);
        return bubble;
    }

    /// <summary>
    /// Builds the pointer as two glyphs hung about 110 units below a small pivot node at the
    /// centre. Rotating the pivot moves them round that circle and keeps them pointing outwards, so
    /// the glyphs themselves need no turning.
    /// </summary>
    private static RectTransform BuildHeadingArrow(RectTransform parent)
    {
        // A pointer circling the player: at rest it points down, the stick turns it about the centre.
        var pivot = UiKit.Node("HeadingArrow", parent, UiKit.Center, Vector2.Zero, new Vector2(10f, 10f));
        // The same glyph, larger (66 against 54) and 2 units further out, added first so that it
        // shows as a dark edge around the white arrow.
        var outline = UiKit.Icon(pivot, "Outline", CaretDownGlyph, new Color(UiColors.Ink.r, UiColors.Ink.g, UiColors.Ink.b, 0.55f), 66f,
            UiKit.Center, new Vector2(0f, -112f));
        outline.raycastTarget = false;
        UiKit.Icon(pivot, "Arrow", CaretDownGlyph, new Color(1f, 1f, 1f, 0.8f), 54f, UiKit.Center, new Vector2(0f, -110f));
        return pivot;
    }

    // ===================================================================== tap to start

    public static GameObject TutorialPanel()
    {
        // Uses the same constant as the key in Register, so the panel's name and its entry cannot
        // drift apart.
        var root = UiKit.PanelTemplate(TutorialPanelLauncher.TutorialPanelName);
        root.gameObject.AddComponent<CanvasGroup>();
        var tutorial = root.gameObject.AddComponent<TutorialPanelController>();

        var frame = ShrinkingFrame(root, new Vector2(640f, 960f));
        // The screen above the menu's bottom strip is the button (the strip keeps the navigation bar's taps).
        var catcher = UiKit.Fill("TapArea", frame);
        // The second inset is the bottom one: the tap area ends 280 units above the frame's lower
        // edge.
        catcher.Stretch(0f, MenuStripHeight, 0f, 0f);
        // Fully transparent, yet needed: a button receives taps through a graphic that accepts
        // raycasts, and this image is there for that alone.
        UiKit.Image(catcher, Sprites.White, new Color(0f, 0f, 0f, 0f), raycast: true);
        var button = catcher.gameObject.AddComponent<Button>();
        // A pressed scale of 1 leaves the area at full size under the finger, as shrinking an
        // invisible screen-wide button would only move its edges.
        button.pressedScale = 1f;
        button.onClick.AddListener(tutorial.OnTapScreen);
        tutorial.tapButton = button;

        var shade = UiKit.Node("Shade", root);
        // Hangs on the root, not on the shrinking frame, so it spans the panel's full width at any
        // scale. The anchors with zero offsets cover the lower 42 percent, about 403 units of a
        // 960-unit panel, fading from clear at the top to dark blue at the bottom.
        shade.Set(Vector2.Zero, new Vector2(1f, 0.42f), UiKit.Bottom, Vector2.Zero, Vector2.Zero);
        UiKit.Image(shade, Sprites.Gradient(new Color(0f, 0f, 0f, 0f), new Color(0.05f, 0.08f, 0.2f, 0.55f)), Color.white);

        tutorial.missionText = UiKit.Title(frame, "Mission", "", 42f, UiKit.Center, new Vector2(0f, 330f), new Vector2(520f, 60f), UiColors.Yellow);
        var tap = UiKit.Title(frame, "TapToPlay", "", 70f, UiKit.Center, new Vector2(0f, 248f), new Vector2(600f, 96f));
        Localize(tap, "ids_tap_to_play");
        var pulse = tap.gameObject.AddComponent<ScaleBackForth>();
        pulse.upScale = 1.08f;
        pulse.downScale = 0.94f;
        pulse.speed = 4f;

        // Both sprites are set before the hands are built because the calls below read them back.
        // The left hand starts with the open sprite and the right with the tapping one, so the
        // pair begins in opposite poses.
        tutorial.handImage = Sprites.Icon(HandOpenGlyph);
        tutorial.handTapImage = Sprites.Icon(UiIcons.Hand);
        tutorial.leftHand = Hand(frame, "LeftHand", UiKit.BottomLeft, new Vector2(160f, MenuStripHeight + 110f), UiIcons.ChevronLeft, -1f, tutorial.handImage).gameObject;
        tutorial.rightHand = Hand(frame, "RightHand", UiKit.BottomRight, new Vector2(-160f, MenuStripHeight + 110f), UiIcons.ChevronRight, 1f, tutorial.handTapImage).gameObject;
        tutorial.joystick = JoystickPicture(frame).gameObject;
        return root.gameObject;
    }

    /// <summary>
    /// Builds one hand with a chevron on its outer side; side is -1 for left and 1 for right. The
    /// chevron's centre is 104 units from the hand's, which leaves 104 - 64 - 27 = 13 units between
    /// the two boxes. For the left hand, 160 units in from the edge, the chevron is centred at 56.
    /// </summary>
    private static RectTransform Hand(RectTransform parent, string name, Vector2 anchor, Vector2 position, string chevron, float side, Sprite sprite)
    {
        var hand = UiKit.Node(name, parent, anchor, position, new Vector2(128f, 128f), UiKit.Center);
        UiKit.Icon(hand, "Chevron", chevron, new Color(1f, 1f, 1f, 0.8f), 54f, UiKit.Center, new Vector2(side * 104f, 0f));
        UiKit.Image(UiKit.Node("Shadow", hand, UiKit.Center, new Vector2(4f, -6f), new Vector2(128f, 128f)), sprite, Shade);
        // The hand's own image is the one the tapping swaps; its shadow keeps the first sprite's shape.
        UiKit.Image(hand, sprite, Color.white);
        return hand;
    }

    /// <summary>
    /// Builds a picture of the joystick, made of images and a swinging knob with no button or input
    /// of its own. Its centre lies 280 + 50 = 330 units above the frame's bottom.
    /// </summary>
    private static RectTransform JoystickPicture(RectTransform parent)
    {
        var stick = UiKit.Node("Joystick", parent, UiKit.Bottom, new Vector2(0f, MenuStripHeight + 50f), new Vector2(210f, 210f), UiKit.Center);
        UiKit.Image(UiKit.Node("Base", stick, UiKit.Center, Vector2.Zero, new Vector2(210f, 210f)), Sprites.Circle, new Color(1f, 1f, 1f, 0.16f));
        UiKit.Image(UiKit.Node("Ring", stick, UiKit.Center, Vector2.Zero, new Vector2(210f, 210f)), Sprites.Ring(0.08f), new Color(1f, 1f, 1f, 0.75f));
        var knob = UiKit.Node("Knob", stick, UiKit.Center, Vector2.Zero, new Vector2(92f, 92f));
        UiKit.Image(UiKit.Node("Rim", knob, UiKit.Center, Vector2.Zero, new Vector2(98f, 98f)), Sprites.Circle, UiColors.Ink);
        UiKit.Image(UiKit.Node("Face", knob, UiKit.Center, Vector2.Zero, new Vector2(88f, 88f)),
            Sprites.Gradient(Color.white, Color.FromBytes(200, 214, 235), 44f), Color.white);
        // The hand and its shadow are children of the knob, so they swing with it and seem to drag
        // it.
        UiKit.Image(UiKit.Node("HandShadow", knob, UiKit.Center, new Vector2(34f, -52f), new Vector2(92f, 92f)), Sprites.Icon(UiIcons.Hand), Shade);
        UiKit.Image(UiKit.Node("Hand", knob, UiKit.Center, new Vector2(30f, -46f), new Vector2(92f, 92f)), Sprites.Icon(UiIcons.Hand), Color.white);
        var swing = knob.gameObject.AddComponent<AnchorMoveBackForth>();
        swing.moveAngle = 90f;
        // Moved 46 units from the centre, the knob's 49-unit rim reaches 95, still within the
        // base's radius of 105.
        swing.moveLength = 46f;
        swing.speed = 2.6f;
        return stick;
    }

    // ===================================================================== revive offer

    public static GameObject GameOver1Panel()
    {
        var root = UiKit.PanelTemplate("GameOver1Panel");
        var panel = root.gameObject.AddComponent<GameOver1PanelController>();
        // The dimming hangs on the root, outside the content that shrinks, so it covers the whole
        // panel even when the card is scaled down.
        UiKit.Dim(root, "Dim", 0.45f);
        var content = FitContent(root, new Vector2(640f, 900f));

        var card = UiKit.Card(content, "Card", UiKit.Center, Vector2.Zero, new Vector2(530f, 760f), "", UiStyle.Red);
        // The title label is used here only to reach its parent, the header bar, where the heart
        // goes. This holds as long as the kit creates a title for this card and nests it directly
        // in the header.
        var header = (RectTransform)card.title!.transform.Parent!;
        UiKit.Icon(header, "Heart", UiIcons.Heart, Color.white, 58f, UiKit.Center, new Vector2(0f, 2f));
        var body = card.content;

        // The countdown: a ring that empties second by second around the number.
        var ring = UiKit.Node("CountDown", body, UiKit.Top, new Vector2(0f, -30f), new Vector2(236f, 236f));
        // The track has the same size and thickness as the fill above it, so it comes into view
        // exactly where the fill has emptied.
        UiKit.Image(UiKit.Node("Track", ring, UiKit.Center, Vector2.Zero, new Vector2(236f, 236f)), Sprites.Ring(0.2f), UiColors.CreamShade);
        var fill = UiKit.Image(UiKit.Node("Fill", ring, UiKit.Center, Vector2.Zero, new Vector2(236f, 236f)), Sprites.Ring(0.2f), UiColors.Orange);
        // The fill is measured counter-clockwise from the top, so as the amount falls the gap
        // opens at twelve o'clock and grows clockwise. With two thirds left, the arc from twelve
        // to four o'clock is empty.
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Radial360;
        fill.fillOrigin = (int)Image.Origin360.Top;
        fill.fillClockwise = false;
        panel.countDownRing = fill;
        panel.countDownText = UiKit.Title(ring, "Number", "9", 120f, UiKit.Center, new Vector2(0f, 4f), new Vector2(180f, 150f));

        var ad = UiKit.Button(body, "WatchAdButton", "", UiIcons.Video, UiStyle.Purple, UiKit.Top, Vector2.Zero, new Vector2(450f, 96f), 34f);
        // Placed again with a centre pivot, so the position now names the button's middle and
        // scaling keeps it there. The offer spans 297 to 393 below the body's top; the next
        // button, centred at 465, starts at 417, a gap of 24.
        ad.rect.Place(UiKit.Top, new Vector2(0f, -345f), new Vector2(450f, 96f), UiKit.Center);
        Blinking(ad, UiStyle.Purple);
        ad.button.onClick.AddListener(panel.OnButtonWatchAdToContinue);
        panel.watchAdButton = ad.gameObject;
        panel.watchAdButtonText = ad.label;

        var coins = UiKit.Button(body, "UseCoinsButton", "", UiIcons.Coin, UiStyle.Green, UiKit.Top, Vector2.Zero, new Vector2(450f, 96f), 34f);
        coins.rect.Place(UiKit.Top, new Vector2(0f, -465f), new Vector2(450f, 96f), UiKit.Center);
        coins.button.onClick.AddListener(panel.OnButtonUseCoinsToContinue);
        panel.useCoinsButton = coins.gameObject;
        panel.useCoinsButtonText = coins.label;

        var cancel = UiKit.Button(body, "CancelButton", "", null, UiStyle.Gray, UiKit.Top, Vector2.Zero, new Vector2(340f, 74f), 26f);
        cancel.rect.Place(UiKit.Top, new Vector2(0f, -580f), new Vector2(340f, 74f), UiKit.Center);
        cancel.button.onClick.AddListener(panel.OnButtonCancel);
        panel.cancelButton = cancel.gameObject;
        // Despite the field's name, this is the cancel button's caption: text written to
        // continueButtonText appears on that button.
        panel.continueButtonText = cancel.label;
        return root.gameObject;
    }

    // ===================================================================== results

    public static GameObject GameOver2Panel()
    {
        var root = UiKit.PanelTemplate("GameOver2Panel");
        var panel = root.gameObject.AddComponent<GameOver2PanelController>();
        UiKit.Dim(root, "Dim", 0.5f);
        var content = FitContent(root, new Vector2(640f, 1100f));

        var title = UiKit.Title(content, "Title", "", UiKit.TitleSize + 8f, UiKit.Top, new Vector2(0f, -24f), new Vector2(580f, 84f));
        Localize(title, "ids_game_over");

        // The photo is built after the scores card so that it lies on top of it. The four groups
        // are positioned separately within the 1100-unit content, so a change in one group's
        // height does not move the others.
        BuildTopGroup(content, panel);
        BuildPolaroid(content, panel);
        BuildMiddleGroup(content, panel);
        BuildBottomGroup(content, panel);
        return root.gameObject;
    }

    /// <summary>
    /// Builds the scores card. Its text boxes and buttons keep to the left, ending no further than
    /// 330 units in, because the photo covers the right side from about 322 on.
    /// </summary>
    private static void BuildTopGroup(RectTransform content, GameOver2PanelController panel)
    {
        var card = UiKit.Card(content, "TopGroup", UiKit.Top, new Vector2(0f, -128f), new Vector2(580f, 316f));
        card.gameObject.AddComponent<MoveInOut>();
        panel.topGroup = card.gameObject;
        var body = card.content;

        var caption = UiKit.Label(body, "ScoreCaption", "", 30f, UiColors.InkSoft, UiKit.TopLeft, new Vector2(34f, -22f), new Vector2(240f, 40f),
            TextAnchor.MiddleLeft);
        Localize(caption, "ids_score");
        var score = UiKit.Title(body, "ScoreValue", "0", 86f, UiKit.TopLeft, new Vector2(28f, -58f), new Vector2(290f, 100f));
        score.alignment = TextAnchor.MiddleLeft;
        panel.scoreText = score;

        var record = UiKit.Badge(body, "NewRecord", "", UiStyle.Red, UiKit.TopLeft, new Vector2(150f, -18f), new Vector2(170f, 42f));
        Localize(record, "ids_new_record");
        // The kit hands back the badge's inner label, and the badge itself is two levels up. The
        // tilt and the stored object must be the whole badge, or its background would stay
        // straight and visible; a change in the kit's nesting breaks this step.
        var badge = (RectTransform)record.transform.Parent!.Parent!;
        badge.localRotation = VMath.Euler(0f, 0f, 8f);
        panel.newRecordBadge = badge.gameObject;

        UiKit.Icon(body, "Crown", UiIcons.Crown, UiColors.Yellow, 40f, UiKit.TopLeft, new Vector2(34f, -176f));
        var best = UiKit.Label(body, "BestCaption", "", 28f, UiColors.InkSoft, UiKit.TopLeft, new Vector2(84f, -174f), new Vector2(100f, 44f),
            TextAnchor.MiddleLeft);
        best.bestFit = true;
        best.minSize = 14f;
        best.maxSize = 28f;
        Localize(best, "ids_best");
        panel.bestScoreText = UiKit.Label(body, "BestValue", "0", 34f, UiColors.Ink, UiKit.TopLeft, new Vector2(186f, -172f), new Vector2(140f, 46f),
            TextAnchor.MiddleLeft);

        UiKit.CoinIcon(body, "CoinIcon", 46f, UiKit.TopLeft, new Vector2(31f, -232f));
        var gained = UiKit.Label(body, "CoinsCollected", "+0", 40f, UiColors.Coin, UiKit.TopLeft, new Vector2(84f, -230f), new Vector2(120f, 50f),
            TextAnchor.MiddleLeft, 3f, UiColors.Ink);
        // The amount's box ends at 84 + 120 = 204, two units before the doubling button at 206.
        // Large amounts therefore shrink from 40 towards 18 instead of running under the button.
        gained.bestFit = true;
        gained.minSize = 18f;
        gained.maxSize = 40f;
        gained.verticalOverflow = VerticalWrapMode.Truncate;
        panel.coinsCollectedText = gained;

        var doubler = UiKit.Button(body, "DoubleCoinsButton", "x2", UiIcons.Video, UiStyle.Purple, UiKit.TopLeft, new Vector2(206f, -228f),
            new Vector2(124f, 54f), 28f);
        doubler.button.onClick.AddListener(panel.OnButtonWatchAd);
        panel.watchAdToDoubleCoinsButton = doubler.gameObject;
    }

    /// <summary>
    /// Builds the photo as its own node over the scores card, so tilting, moving or hiding it takes
    /// frame, picture, tape and caption along.
    /// </summary>
    private static void BuildPolaroid(RectTransform content, GameOver2PanelController panel)
    {
        // A photo pinned on the right of the scores card, slightly tilted, its tape clear of the title.
        var photo = UiKit.Node("Polaroid", content, UiKit.Top, new Vector2(150f, -314f), new Vector2(236f, 272f), UiKit.Center);
        photo.localRotation = VMath.Euler(0f, 0f, -6f);
        UiKit.Image(UiKit.Node("Shadow", photo, UiKit.Center, new Vector2(6f, -10f), new Vector2(236f, 272f)), Sprites.RoundedRect(6f), Shade);
        UiKit.Image(UiKit.Node("Frame", photo, UiKit.Center, Vector2.Zero, new Vector2(236f, 272f)), Sprites.RoundedRect(6f), Color.FromBytes(252, 252, 246));
        // A dark square exactly behind the picture, seen wherever the picture is transparent.
        UiKit.Image(UiKit.Node("Back", photo, UiKit.Top, new Vector2(0f, -14f), new Vector2(208f, 208f)), Sprites.White, UiColors.Night);
        var pictureRt = UiKit.Node("Picture", photo, UiKit.Top, new Vector2(0f, -14f), new Vector2(208f, 208f));
        // A RawImage because it shows a texture directly, without a sprite. It ignores raycasts so
        // that the photo takes no taps.
        var picture = pictureRt.gameObject.AddComponent<RawImage>();
        picture.raycastTarget = false;
        panel.polaroidImage = picture;
        var tape = UiKit.Node("Tape", photo, UiKit.Top, new Vector2(0f, 14f), new Vector2(96f, 30f), UiKit.Center);
        tape.localRotation = VMath.Euler(0f, 0f, 4f);
        UiKit.Image(tape, Sprites.White, new Color(1f, 0.95f, 0.7f, 0.75f));
        // Below the picture 272 - 14 - 208 = 50 units of frame remain, and the caption fills them:
        // 44 high, 6 above the bottom.
        var caption = UiKit.Label(photo, "Caption", "", 30f, UiColors.Ink, UiKit.Bottom, new Vector2(0f, 6f), new Vector2(200f, 44f));
        panel.polaroidCaption = caption;
        panel.polaroid = photo.gameObject;
        photo.gameObject.SetActive(false); // it drops in once there is a picture for it
    }

    /// <summary>
    /// Builds the reward row. The daily and gift buttons are 278 wide and centred at -146 and 146,
    /// so they span 570 of the 580 units with 14 between them. The rate button is centred and 340
    /// wide, so it overlaps both and has to be shown in their place, not beside them.
    /// </summary>
    private static void BuildMiddleGroup(RectTransform content, GameOver2PanelController panel)
    {
        var middle = UiKit.Node("MiddleGroup", content, UiKit.Top, new Vector2(0f, -488f), new Vector2(580f, 110f));
        panel.middleGroup = middle.gameObject;

        var daily = UiKit.Button(middle, "DailyRewardButton", "", CalendarGlyph, UiStyle.Orange, UiKit.Center, new Vector2(-146f, 0f),
            new Vector2(278f, 96f), 28f);
        Localize(daily.label!, "ids_daily_reward");
        Blinking(daily, UiStyle.Orange);
        daily.button.onClick.AddListener(panel.OnButtonDailyReward);
        panel.dailyRewardButton = daily.gameObject;
        // Lies on the same spot as the daily button. Button and label are stored separately so
        // that either can be shown in the other's place.
        panel.dailyRewardTimeLeftLabel = TimeLeftLabel(middle, "DailyRewardTimeLeft", new Vector2(-146f, 0f)).gameObject;

        var gift = UiKit.Button(middle, "FreeGiftButton", "", UiIcons.Gift, UiStyle.Green, UiKit.Center, new Vector2(146f, 0f),
            new Vector2(278f, 96f), 28f);
        Localize(gift.label!, "ids_free_gift");
        Blinking(gift, UiStyle.Green);
        gift.button.onClick.AddListener(panel.OnButtonGift);
        panel.freeGiftButton = gift.gameObject;
        panel.freeGiftTimeLeftLabel = TimeLeftLabel(middle, "FreeGiftTimeLeft", new Vector2(146f, 0f)).gameObject;

        var rate = UiKit.Button(middle, "RateButton", "", UiIcons.Star, UiStyle.Yellow, UiKit.Center, Vector2.Zero, new Vector2(340f, 96f), 32f);
        Localize(rate.label!, "ids_rate_us");
        Blinking(rate, UiStyle.Yellow);
        rate.button.onClick.AddListener(panel.OnButtonRate);
        panel.rateButton = rate.gameObject;
    }

    /// <summary>
    /// Builds a clock pill with an empty text beside the icon. Only the pill's root is returned, so
    /// whoever writes the time has to find the text through it, as the child named Text.
    /// </summary>
    private static RectTransform TimeLeftLabel(RectTransform parent, string name, Vector2 position)
    {
        var label = UiKit.Node(name, parent, UiKit.Center, position, new Vector2(278f, 84f));
        UiKit.Image(label, Sprites.RoundedRect(20f), InkGlass);
        UiKit.Icon(label, "Clock", UiIcons.Clock, UiColors.Yellow, 34f, UiKit.Left, new Vector2(32f, 0f));
        var textRt = UiKit.Fill("Text", label);
        // Leaves 278 - 58 - 12 = 208 by 84 - 12 = 72 units for the text, to the right of the
        // clock.
        textRt.Stretch(58f, 6f, 12f, 6f);
        var text = UiKit.Label(textRt, "", 22f, UiColors.White, TextAnchor.MiddleCenter, 1.5f, UiColors.Ink);
        text.bestFit = true;
        text.minSize = 12f;
        text.maxSize = 22f;
        text.verticalOverflow = VerticalWrapMode.Truncate;
        return label;
    }

    /// <summary>
    /// Builds the way out of the results, 36 units above the content's bottom. In the 270-unit
    /// group the play button takes 6 to 122 from the top and the round buttons the 96 units that
    /// end 14 above the bottom, leaving 38 between the rows. The watch button sits above the
    /// group's own top edge, so the group's height does not include it.
    /// </summary>
    private static void BuildBottomGroup(RectTransform content, GameOver2PanelController panel)
    {
        var bottom = UiKit.Node("BottomGroup", content, UiKit.Bottom, new Vector2(0f, 36f), new Vector2(580f, 270f));
        panel.bottomGroup = bottom.gameObject;

        var replay = UiKit.Button(bottom, "ReplayButton", "", UiIcons.Play, UiStyle.Green, UiKit.Top, new Vector2(0f, -6f), new Vector2(380f, 116f), 46f);
        Localize(replay.label!, "ids_play");
        replay.button.onClick.AddListener(panel.OnButtonReplay);
        panel.replayButton = replay.gameObject;

        var share = UiKit.RoundButton(bottom, "ShareButton", UiIcons.Share, UiStyle.Blue, UiKit.Bottom, new Vector2(-150f, 14f), 96f);
        share.button.onClick.AddListener(panel.OnButtonShare);
        panel.shareButton = share.gameObject;
        var board = UiKit.RoundButton(bottom, "LeaderboardButton", UiIcons.Leaderboard, UiStyle.Orange, UiKit.Bottom, new Vector2(0f, 14f), 96f);
        board.button.onClick.AddListener(panel.OnButtonLeaderboard);
        panel.leaderboardButton = board.gameObject;
        var options = UiKit.RoundButton(bottom, "OptionsButton", UiIcons.Gear, UiStyle.Gray, UiKit.Bottom, new Vector2(150f, 14f), 96f);
        options.button.onClick.AddListener(panel.OnButtonOptions);
        panel.optionsButton = options.gameObject;

        // Above the play button: watching the mission again is an aside, playing on is the main way out.
        var watch = UiKit.Button(bottom, "WatchReplayButton", "", UiIcons.Film, UiStyle.Purple, UiKit.Top, new Vector2(0f, 92f), new Vector2(320f, 72f), 28f);
        Localize(watch.label!, "ids_watch_replay");
        watch.button.onClick.AddListener(panel.OnButtonWatchReplay);
        panel.watchReplayButton = watch.gameObject;
        // Starts hidden, so the space above the play button stays empty until something activates
        // it.
        watch.gameObject.SetActive(false);
    }

    // ===================================================================== helpers

    /// <summary>A centred area of the design size that shrinks to fit a smaller screen.</summary>
    private static RectTransform FitContent(RectTransform root, Vector2 designSize)
    {
        var content = UiKit.FitContent(root, designSize);
        return content;
    }

    /// <summary>A frame over the whole panel that shrinks (keeping to the panel's edges) when the screen is smaller than <paramref name="designSize"/>.</summary>
    private static RectTransform ShrinkingFrame(RectTransform root, Vector2 designSize)
    {
        var frame = UiKit.Fill("Frame", root);
        var fit = frame.gameObject.AddComponent<ScaleToFit>();
        fit.designSize = designSize;
        // Keeps the frame on the panel's edges while it scales; the pieces anchored to its corners
        // depend on that to stay in the screen's corners.
        fit.fillParent = true;
        return frame;
    }

    /// <summary>Makes a label show the text of <paramref name="key"/> in the current language.</summary>
    private static void Localize(Text label, string key)
    {
        // Meant for fixed captions. Labels whose text a controller writes are not passed through
        // here, since the component sets the text from its key and would compete with the
        // controller.
        var localized = label.gameObject.AddComponent<LocalizedText>();
        localized.key = key;
        localized.label = label;
    }

    /// <summary>A button that can blink between its face and a lighter face (off until asked).</summary>
    private static void Blinking(KitButton button, UiStyle style)
    {
        // Only the face colour of the style's pair is needed. The style must be the one the button
        // was made with, because the lighter sprite is derived from it and not from the button.
        var (face, _) = UiColors.Of(style);
        var blink = button.gameObject.AddComponent<BlinkingButton>();
        blink.blinkOnStart = false;
        blink.button = button.button;
        blink.buttonImage = button.face;
        // The resting sprite is taken from the finished button, so this has to run after the
        // button has its face.
        blink.blinkSprite1 = button.face.sprite;
        // Mixes 75 percent white into the top and 35 percent into the bottom: a channel of 0.4
        // becomes 0.85 and 0.61. The corner radius is copied from the current face so that the
        // outline stays put between blinks, with the kit's radius used when the face has no
        // sprite.
        blink.blinkSprite2 = Sprites.Gradient(Color.Lerp(face, Color.white, 0.75f), Color.Lerp(face, Color.white, 0.35f),
            button.face.sprite?.cornerRadius ?? UiKit.Radius);
    }
}
