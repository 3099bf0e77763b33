/*
 * Assembles the main menu's object tree in code and hands the parts to the MainScreen component
 * that drives them. Build creates the screen and a menu layer beneath it, then three helpers fill
 * that layer and store their results in MainScreen's fields, which its Start, UpdateUI and
 * ShowMainMenu read later. Swipes and tabs are tied together here: the paged view reports to
 * OnMenuPageChanged and the toggles to OnNavBarSelected, so either one moves the other. Both sides
 * index by MenuPage, so tabs, icons and pages must keep that order.
 */
using Flapzor.Content;

namespace Flapzor.Frontend;

/// <summary>
/// The layout of the main screen: the menu (counters at the top, the five pages on a paged view, the
/// navigation bar at the bottom) scaled as one to fit short landscape screens, and the iris over everything.
/// </summary>
public static class MainScreenLayout
{
    /// <summary>The height the menu is designed for; shorter screens show it smaller, never cut.</summary>
    public static readonly Vector2 DesignSize = new(640f, 1040f);

    public const float TopBarHeight = 100f, NavBarHeight = 124f, TabWidth = 112f, TabSpacing = 12f;

    /// <summary>
    /// Indexed by MenuPage: the icon at position i labels the tab that opens page i, so a reordered
    /// enum needs this array reordered too. Its length also sets the number of tabs.
    /// </summary>
    private static readonly string[] TabIcons = { UiIcons.Cart, UiIcons.Gift, UiIcons.Home, UiIcons.JetFighter, UiIcons.Gear };

    public static MainScreen Build(Transform canvas)
    {
        var screen = UiKit.Fill("MainScreen", canvas);
        var main = screen.gameObject.AddComponent<MainScreen>();
        // MainScreen sits on the parent of this layer, so when ShowMainMenu deactivates the menu
        // canvas the component stays active and can show it again.
        var menu = UiKit.Fill("MainMenuCanvas", screen);
        var fit = menu.gameObject.AddComponent<ScaleToFit>();
        fit.designSize = DesignSize;
        fit.fillParent = true;

        BuildPages(main, menu);
        BuildTopBar(main, menu);
        BuildNavBar(main, menu);
        main.crossPromoAdsWidget = CrossPromoLayout.Build(menu, CrossPromoLayout.PromotedApps()).gameObject;

        main.Canvas = canvas;
        main.mainMenuCanvas = menu.gameObject;
        // Parented to the screen and not to the menu, so the menu's scaling and hiding leave the
        // iris alone.
        main.holeInOut = FrontEndLayouts.Iris(screen);
        return main;
    }

    private static void BuildPages(MainScreen main, RectTransform menu)
    {
        var view = UiKit.Fill("Pages", menu);
        view.Stretch(0f, NavBarHeight, 0f, TopBarHeight);
        var pagesContent = UiKit.Node("Content", view);
        var paged = view.gameObject.AddComponent<PagedScrollView>();
        paged.content = pagesContent;
        paged.viewport = view;
        // Must agree with MainScreen.curPage's initial value and with the toggle switched on in
        // BuildNavBar; all three start at HOME.
        paged.startingPage = (int)MenuPage.HOME;
        paged.movementType = ScrollRect.MovementType.Clamped;
        // A swipe switches the tab on, which calls OnNavBarSelected; that calls GoToPage only if
        // CurrentPage differs, so the two handlers don't chase each other.
        paged.OnPageChanged.AddListener(main.OnMenuPageChanged);

        var pages = new MenuPageController[5];
        pages[(int)MenuPage.SHOP] = ShopPageController.Build(UiKit.Node("ShopPage", pagesContent));
        pages[(int)MenuPage.LUCKY_BOX] = LuckyBoxPageController.Build(UiKit.Node("LuckyBoxPage", pagesContent));
        pages[(int)MenuPage.HOME] = MainMenuPanel.Build(UiKit.Node("HomePage", pagesContent));
        pages[(int)MenuPage.AIRCRAFTS] = AircraftPageController.Build(UiKit.Node("AircraftPage", pagesContent));
        pages[(int)MenuPage.OPTIONS] = OptionsPageController.Build(UiKit.Node("OptionsPage", pagesContent));
        main.mainMenuScrollSnap = paged;
        main.pages = pages;
    }

    private static void BuildTopBar(MainScreen main, RectTransform menu)
    {
        var bar = UiKit.Node("TopBar", menu);
        bar.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), UiKit.Top, Vector2.Zero, new Vector2(0f, TopBarHeight));
        var coins = UiKit.Counter(bar, "NumCoins", false, UiKit.Left, new Vector2(34f, 0f), 220f, "0");
        var energy = UiKit.Counter(bar, "EnergyCount", true, UiKit.Right, new Vector2(-26f, 0f), 150f, "0");
        // The refill countdown hangs under the energy counter.
        var wait = UiKit.Node("EnergyTimeWait", energy.rect, UiKit.Bottom, new Vector2(14f, -22f), new Vector2(112f, 32f));
        UiKit.Image(wait, Sprites.Pill, new Color(UiColors.Ink.r, UiColors.Ink.g, UiColors.Ink.b, 0.8f));
        var waitText = UiKit.Label(UiKit.Fill("Time", wait), "00:00", 22f, UiColors.White);
        // Starts hidden; MainScreen.UpdateUI passes this container to RefreshEnergyUI along with
        // the two texts.
        wait.gameObject.SetActive(false);
        main.numCoinsText = coins.value;
        main.energyCountText = energy.value;
        main.energyTimeWaitContainer = wait.gameObject;
        main.energyTimeWaitText = waitText;
    }

    private static void BuildNavBar(MainScreen main, RectTransform menu)
    {
        var nav = UiKit.Node("BottomNavBar", menu);
        // Anchored and pivoted at the bottom edge, so y = 0 is the resting place ShowMainMenu
        // slides to. It hides the bar by sinking it to -150, which clears the edge only while
        // NavBarHeight (124) stays below that.
        nav.Set(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, NavBarHeight));
        UiKit.Image(nav, Sprites.RoundedRect(30f), UiColors.Ink, raycast: true);
        var navFace = UiKit.Fill("Face", nav);
        navFace.Stretch(0f, 0f, 0f, 6f);
        UiKit.Image(navFace, Sprites.Gradient(UiColors.InkSoft, UiColors.Night, 28f), Color.white);

        // Five tabs and four gaps: 5 * 112 + 4 * 12 = 608, which leaves 16 units on either side of
        // the 640-wide design.
        float rowWidth = TabIcons.Length * TabWidth + (TabIcons.Length - 1) * TabSpacing;
        var row = UiKit.Node("Tabs", navFace, UiKit.Center, Vector2.Zero, new Vector2(rowWidth, 104f));
        var layout = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = TabSpacing;
        layout.childAlignment = TextAnchor.MiddleCenter;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        // With control and expansion off, the group only positions the tabs, and they keep the
        // size given to their nodes.
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        var group = row.gameObject.AddComponent<ToggleGroup>();

        var toggles = new Toggle[TabIcons.Length];
        for (int i = 0; i < TabIcons.Length; i++)
        {
            bool home = i == (int)MenuPage.HOME;
            var tab = UiKit.Node("Tab" + i, row, UiKit.Center, Vector2.Zero, new Vector2(TabWidth, 104f));
            // Practically invisible, but as a raycast target it lets the whole tab take taps, not
            // just the icon.
            var bg = UiKit.Image(tab, Sprites.RoundedRect(24f), new Color(1f, 1f, 1f, 0.001f), raycast: true);
            var on = UiKit.Node("On", tab);
            on.Stretch(6f, 6f, 6f, 6f);
            var onImg = UiKit.Image(on, Sprites.Gradient(Color.Lerp(UiColors.Orange, Color.white, 0.3f), UiColors.Orange, 22f), Color.white);
            UiKit.Icon(tab, "Icon", TabIcons[i], UiColors.White, 54f, UiKit.Center, Vector2.Zero);
            var toggle = tab.gameObject.AddComponent<Toggle>();
            toggle.targetGraphic = bg;
            toggle.graphic = onImg;
            // Set silently and before the listener is added, so building the menu doesn't run
            // OnNavBarSelected, which reaches into GameManager. The highlight is therefore matched
            // by hand on the next line.
            toggle.SetIsOnWithoutNotify(home);
            onImg.enabled = home;
            toggle.group = group;
            toggle.onValueChanged.AddListener(main.OnNavBarSelected);
            toggles[i] = toggle;
            if (i == (int)MenuPage.AIRCRAFTS)
            {
                // Shown when the coins pay the aircraft's next upgrade.
                var badge = UiKit.Node("UpgradeIcon", tab, UiKit.TopRight, new Vector2(-8f, -6f), new Vector2(36f, 36f), UiKit.Center);
                UiKit.Image(badge, Sprites.Circle, UiColors.Red);
                UiKit.Icon(badge, "Arrow", UiIcons.ArrowUp, UiColors.White, 22f, UiKit.Center, Vector2.Zero);
                badge.gameObject.SetActive(false);
                main.aircraftUpgradeIcon = badge.gameObject;
            }
        }
        main.bottomNavBar = nav;
        main.navBarToggles = toggles;
    }
}
