/*
 * Builds the mission-select page and connects it to its controller. The parts sit in one frame
 * that a ScaleToFit scales, with the veil on the root outside it. The grid is built empty: the
 * controller fills it from the button template when it starts, and slides, scrolls and refreshes
 * the parts handed over here.
 */
using Flapzor.Content;
using Flapzor.Frontend;

namespace Flapzor.Progression;

/// <summary>
/// The mission-select page's layout: the counters and the title at the top, the close button, and the
/// scrolling grid of missions below, all scaled as one to fit short landscape screens.
/// </summary>
public static class SelectLevelLayout
{
    /// <summary>
    /// The registration in ProgressionPanelLayouts spells this name out as a literal, so a rename
    /// has to be made in both places.
    /// </summary>
    public const string PanelName = "SelectLevelPanel";
    /// <summary>
    /// The controller also reads this size, through the fitter, to work out how far the grid
    /// slides.
    /// </summary>
    public static readonly Vector2 DesignSize = new(640f, 1040f);

    public static GameObject Build()
    {
        var root = UiKit.PanelTemplate(PanelName);
        var page = root.gameObject.AddComponent<SelectLevelPanelController>();
        // A light veil over the clouds; it also keeps taps off the world behind.
        UiKit.Image(root, Sprites.Gradient(new Color(0.36f, 0.77f, 1f, 0.6f), new Color(0.16f, 0.5f, 0.87f, 0.8f)), Color.white, raycast: true);

        var frame = UiKit.Fill("Frame", root);
        var fit = frame.gameObject.AddComponent<ScaleToFit>();
        fit.designSize = DesignSize;
        fit.fillParent = true;

        var bar = UiKit.Node("TopBar", frame);
        // Anchored to both top corners, so a width of 0 means the frame's full width.
        bar.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), UiKit.Top, Vector2.Zero, new Vector2(0f, 100f));
        var coins = UiKit.Counter(bar, "NumCoins", false, UiKit.Left, new Vector2(34f, 0f), 220f, "0");
        var energy = UiKit.Counter(bar, "EnergyCount", true, UiKit.Right, new Vector2(-26f, 0f), 150f, "0");
        var wait = UiKit.Node("EnergyTimeWait", energy.rect, UiKit.Bottom, new Vector2(14f, -22f), new Vector2(112f, 32f));
        UiKit.Image(wait, Sprites.Pill, new Color(UiColors.Ink.r, UiColors.Ink.g, UiColors.Ink.b, 0.8f));
        page.energyTimeWaitText = UiKit.Label(UiKit.Fill("Time", wait), "00:00", 22f, UiColors.White);
        // Hidden at first; the controller passes it to the energy refresh on start and then every
        // half second.
        wait.gameObject.SetActive(false);
        page.energyTimeWaitContainer = wait.gameObject;
        page.energyCountText = energy.value;
        page.coinCountText = coins.value;

        // The title ribbon with the close button at its end.
        var header = UiKit.Node("Header", frame);
        // The width is relative to the frame: at 640 the ribbon is 520 wide and spans 30 to 550,
        // running under the close button, which starts at 526.
        header.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), UiKit.Top, new Vector2(-30f, -118f), new Vector2(-120f, 86f));
        var (face, lip) = UiColors.Of(UiStyle.Blue);
        var lipRt = UiKit.Fill("Lip", header);
        // Reaches 6 units below the face that covers the rest, which gives the ribbon its raised
        // edge.
        lipRt.Stretch(0f, -6f, 0f, 0f);
        UiKit.Image(lipRt, Sprites.RoundedRect(24f), lip);
        var faceRt = UiKit.Fill("Face", header);
        UiKit.Image(faceRt, Sprites.Gradient(Color.Lerp(face, Color.white, 0.3f), face, 24f), Color.white);
        var title = UiKit.Title(faceRt, "Title", "Select mission", UiKit.HeadingSize, UiKit.Center, Vector2.Zero, new Vector2(420f, 70f));
        var localized = title.gameObject.AddComponent<LocalizedText>();
        localized.key = "ids_select_mission";
        localized.label = title;
        var close = UiKit.RoundButton(frame, "Close", UiIcons.Close, UiStyle.Red, UiKit.TopRight, new Vector2(-28f, -112f), 86f);
        // Makes the offset count from the button's own top right corner.
        close.rect.pivot = UiKit.TopRight;
        close.button.onClick.AddListener(page.OnButtonClose);
        page.closeButton = close.button;

        // The grid: a masked vertical scroll view whose content flows the buttons in rows.
        var view = UiKit.Fill("ScrollView", frame);
        view.Stretch(20f, 30f, 20f, 226f);
        // Takes raycasts so that a drag starting between the buttons still scrolls.
        UiKit.Image(view, Sprites.RoundedRect(28f), new Color(UiColors.Night.r, UiColors.Night.g, UiColors.Night.b, 0.55f), raycast: true);
        view.gameObject.AddComponent<RectMask2D>();
        var content = UiKit.Node("LevelButtons", view);
        // Pinned to the top with no height of its own; the size fitter below grows it downwards as
        // buttons are added.
        content.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), UiKit.Top, Vector2.Zero, new Vector2(0f, 0f));
        var flow = content.gameObject.AddComponent<FlowLayoutGroup>();
        flow.padding = new RectOffset(10f, 10f, 34f, 24f);
        flow.spacing = new Vector2(12f, 26f);
        flow.childAlignment = TextAnchor.UpperCenter;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = view;
        scroll.horizontal = false;
        scroll.vertical = true;
        // The controller slides the grid with this; without it the buttons would animate at once
        // and the page would leave without a slide.
        view.gameObject.AddComponent<MoveInOut>();
        page.scrollView = scroll;
        page.levelButtonsContainer = content;

        // The controller only copies these two templates. Without the first the grid stays empty,
        // and without the second no loot panel opens.
        page.levelButtonItemTemplate = LevelGridButton.BuildTemplate();
        page.lootPanelTemplate = LootPanel.BuildTemplate();
        return root.gameObject;
    }
}
