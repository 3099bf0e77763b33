using Flapzor.GameFlow;
using Flapzor.Services;

namespace Flapzor.Frontend;

/// <summary>The main menu's pages, in navigation-bar order.</summary>
public enum MenuPage { SHOP = 0, LUCKY_BOX = 1, HOME = 2, AIRCRAFTS = 3, OPTIONS = 4 }

/// <summary>
/// The screen the player sees between games, and the host of popups (a <see cref="BaseScreen"/>): the coin
/// and energy counters (the targets of the reward bursts) with the refill countdown, the five menu pages on
/// a paged view switched by the navigation bar, by swiping, by the keyboard (Left and Right, 1 to 5) and by
/// the gamepad's shoulder buttons, and the iris that opens the screen. Escape (or the gamepad's B) goes
/// back one step: the top popup closes, or another page returns to the home page.
/// </summary>
public sealed class MainScreen : BaseScreen
{
    public const float RefreshInterval = 0.5f;

    public GameObject? mainMenuCanvas;
    public PagedScrollView? mainMenuScrollSnap;
    public RectTransform? bottomNavBar;
    public Toggle[] navBarToggles = Array.Empty<Toggle>();
    /// <summary>The coin counter (also where <see cref="UIManager.BurstCoins"/> sends its coins).</summary>
    public Text? numCoinsText;
    public GameObject? energyTimeWaitContainer;
    public Text? energyTimeWaitText;
    /// <summary>The energy counter (where <see cref="UIManager.BurstEnergies"/> sends its tickets).</summary>
    public Text? energyCountText;
    public GameObject? aircraftUpgradeIcon;
    public GameObject? crossPromoAdsWidget;
    public HoleInOut? holeInOut;
    public MenuPage curPage = MenuPage.HOME;
    public float elapsedTime;

    /// <summary>The five pages, by <see cref="MenuPage"/>.</summary>
    public MenuPageController[] pages = Array.Empty<MenuPageController>();

    /// <summary>Whether the menu was last asked to show.</summary>
    public bool isMainMenuShown;

    private readonly List<Toggle> toggleScratch = new();

    /// <summary>The page controller of <paramref name="page"/>, or null.</summary>
    public MenuPageController? GetPage(MenuPage page) => (int)page >= 0 && (int)page < pages.Length ? pages[(int)page] : null;

    /// <summary>The page controller of type <typeparamref name="T"/>, or null.</summary>
    public T? GetPage<T>() where T : MenuPageController
    {
        foreach (var p in pages)
            if (p is T t)
                return t;
        return null;
    }

    protected override void Awake()
    {
        if (bottomNavBar is not null)
        {
            toggleScratch.Clear();
            bottomNavBar.gameObject.GetComponentsInChildren(toggleScratch, includeInactive: true);
            navBarToggles = toggleScratch.ToArray();
        }
    }

    protected override void Start()
    {
        // The menu's controls are reachable by keyboard and gamepad; Left and Right switch pages here,
        // and Escape goes back one step.
        if (mainMenuCanvas is not null)
        {
            var scope = mainMenuCanvas.GetOrAddComponent<FocusScope>();
            scope.horizontalArrows = false;
            scope.back = Back;
        }
        UpdateUI();
        UpdatePagesShown();
        if (holeInOut is not null)
        {
            var iris = holeInOut.gameObject;
            iris.SetActive(true);
            var opening = holeInOut.HoleOut();
            if (opening is null)
                iris.SetActive(false);
            else
                opening.OnComplete(() => iris.SetActive(false));
        }
    }

    protected override void Update()
    {
        elapsedTime += Scene.Time.deltaTime;
        if (elapsedTime >= RefreshInterval)
        {
            elapsedTime %= RefreshInterval;
            // Hidden under the HUD the counters wait: showing the menu refreshes them.
            if (isMainMenuShown)
                UpdateUI();
        }
        if (IsTakingMenuInput())
            ReadMenuKeys();
    }

    /// <summary>The menu answers keys while it is shown and nothing lies over it (no panel of the screen manager).</summary>
    private bool IsTakingMenuInput()
    {
        if (!isMainMenuShown || mainMenuCanvas is null || !mainMenuCanvas.ActiveInHierarchy)
            return false;
        var ui = UIManager.Find(Scene);
        return ui is null || ui.panelNamesStack.Count == 0;
    }

    private void ReadMenuKeys()
    {
        var input = Scene.Input;
        if (CurrentPopups.Count > 0)
            return;
        if (input.GetKeyDown(Key.Left) || input.GetGamepadButtonDown(GamepadButton.LeftShoulder))
            StepPage(-1);
        else if (input.GetKeyDown(Key.Right) || input.GetGamepadButtonDown(GamepadButton.RightShoulder))
            StepPage(1);
        for (int i = 0; i < navBarToggles.Length && i < 9; i++)
        {
            if (input.GetKeyDown(Key.D1 + i))
                SelectPage((MenuPage)i);
        }
    }

    /// <summary>One step back: the top popup closes; otherwise a page other than home returns home.</summary>
    public bool Back()
    {
        if (CurrentPopups.Count > 0)
        {
            CloseCurrentPopup();
            return true;
        }
        if (curPage != MenuPage.HOME)
        {
            SelectPage(MenuPage.HOME);
            return true;
        }
        return false;
    }

    private void StepPage(int delta)
    {
        int next = Math.Clamp((int)curPage + delta, 0, Math.Max(0, navBarToggles.Length - 1));
        if (next != (int)curPage)
            SelectPage((MenuPage)next);
    }

    /// <summary>Selects a page through its navigation toggle, as a tap on the tab does.</summary>
    public void SelectPage(MenuPage page)
    {
        int i = (int)page;
        if (i < 0 || i >= navBarToggles.Length)
            return;
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound);
        if (!navBarToggles[i].isOn)
            navBarToggles[i].isOn = true;
    }

    /// <summary>Refreshes the counters and the refill countdown from the game's coins and the energy stock.</summary>
    public void UpdateUI()
    {
        var game = GameManager.Instance;
        if (game.energyManager is { } energy && IsAlive(energy))
            energy.RefreshEnergyUI(energyTimeWaitContainer, energyTimeWaitText, energyCountText);
        if (aircraftUpgradeIcon is not null)
            aircraftUpgradeIcon.SetActive(HasEnoughCoinsToUpgrade());
        if (numCoinsText is not null)
            ScreenText.SetNumber(numCoinsText, game.numCoins);
    }

    /// <summary>Whether the coins pay the next upgrade of the aircraft spawned for the menu (false without one, or at its top).</summary>
    public bool HasEnoughCoinsToUpgrade()
    {
        var game = GameManager.Instance;
        if (game.player?.upgradeComponent is not { } ladder || ladder.upgradeIndex >= ladder.maxUpgrade)
            return false;
        return game.numCoins >= ladder.CostForNextUpgrade(ladder.upgradeIndex + 1);
    }

    /// <summary>
    /// Shows the menu (the navigation bar rises from below, a menu song starts, never the one just played)
    /// or hides it (the bar sinks, then the menu canvas goes). The game flow shows it on a new game and when
    /// mission select closes; the play button hides it.
    /// </summary>
    public void ShowMainMenu(bool show)
    {
        isMainMenuShown = show;
        if (show)
        {
            if (crossPromoAdsWidget is not null && CrossPromoAdsWidget.ShouldShow(crossPromoAdsWidget))
                crossPromoAdsWidget.SetActive(true);
            mainMenuCanvas?.SetActive(true);
            if (bottomNavBar is not null)
            {
                Scene.Tweens.KillTweensOf(bottomNavBar);
                bottomNavBar.anchoredPosition = new Vector2(0f, -220f);
                var scroll = mainMenuScrollSnap;
                bottomNavBar.DOAnchorPosY(0f, 0.5f).SetEase(Ease.OutQuint).OnComplete(() =>
                {
                    if (IsAlive(scroll))
                        scroll!.gameObject.SetActive(true);
                });
            }
            SoundManager.Instance.PlayRandomBackgroundMusic(1f);
            UpdateUI();
        }
        else
        {
            var canvas = mainMenuCanvas;
            var scroll = mainMenuScrollSnap;
            var promo = crossPromoAdsWidget;
            void Gone()
            {
                if (isMainMenuShown)
                    return; // shown again meanwhile
                if (IsAlive(scroll)) scroll!.gameObject.SetActive(false);
                if (IsAlive(canvas)) canvas!.SetActive(false);
                if (IsAlive(promo)) promo!.SetActive(false);
            }
            if (bottomNavBar is not null)
            {
                Scene.Tweens.KillTweensOf(bottomNavBar);
                bottomNavBar.DOAnchorPosY(-150f, 0.5f).SetEase(Ease.InQuint).OnComplete(Gone);
            }
            else
            {
                Gone();
            }
        }
    }

    /// <summary>Selects a page (as swiping to it would).</summary>
    public void GotoMenuPage(MenuPage page) => OnMenuPageChanged((int)page);

    /// <summary>A navigation toggle changed: the pages follow the toggle that is on; the stick works on the home page only.</summary>
    public void OnNavBarSelected(bool changed)
    {
        if (!changed)
            return;
        for (int i = 0; i < navBarToggles.Length; i++)
        {
            if (!navBarToggles[i].isOn)
                continue;
            if (mainMenuScrollSnap is not null && mainMenuScrollSnap.CurrentPage != i)
                mainMenuScrollSnap.GoToPage(i);
            curPage = (MenuPage)i;
        }
        GameManager.Instance.EnableJoystick(curPage == MenuPage.HOME, false);
        UpdatePagesShown();
    }

    /// <summary>The pages were swiped to <paramref name="page"/>: its toggle goes on.</summary>
    public void OnMenuPageChanged(int page)
    {
        if (page >= 0 && page < navBarToggles.Length && !navBarToggles[page].isOn)
            navBarToggles[page].isOn = true;
        curPage = (MenuPage)page;
        UpdatePagesShown();
    }

    private void UpdatePagesShown()
    {
        for (int i = 0; i < pages.Length; i++)
            if (pages[i] is not null && IsAlive(pages[i]))
                pages[i].SetShown(i == (int)curPage);
    }
}
