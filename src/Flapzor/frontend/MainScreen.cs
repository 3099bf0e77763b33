using Flapzor.GameFlow;
using Flapzor.Services;

namespace Flapzor.Frontend;

/// <summary>The main menu's pages, in navigation-bar order.</summary>
public enum MenuPage { SHOP = 0, LUCKY_BOX = 1, HOME = 2, AIRCRAFTS = 3, OPTIONS = 4 }

/// <summary>
/// The screen the player sees between games, and the host of popups (a <see cref="BaseScreen"/>).
/// So far: the coin and energy counters (the targets of the reward bursts), the menu canvas with its
/// navigation bar sliding in and out (<see cref="ShowMainMenu"/>), and the iris that opens the screen.
/// The menu pages themselves come with the main menu.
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

    /// <summary>Whether the menu was last asked to show.</summary>
    public bool isMainMenuShown;

    private readonly List<Toggle> toggleScratch = new();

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
        UpdateUI();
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
            UpdateUI();
        }
    }

    /// <summary>Refreshes the counters from the game's coins and the energy stock.</summary>
    public void UpdateUI()
    {
        var game = GameManager.Instance;
        if (energyCountText is not null && game.energyManager is { } energy)
            energyCountText.text = energy.currentEnergyCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (aircraftUpgradeIcon is not null)
            aircraftUpgradeIcon.SetActive(HasEnoughCoinsToUpgrade());
        if (numCoinsText is not null)
            numCoinsText.text = game.numCoins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Whether the coins pay the aircraft's next upgrade; the upgrade costs come with the roster, so never yet.</summary>
    public bool HasEnoughCoinsToUpgrade() => false;

    /// <summary>
    /// Shows the menu (the navigation bar rises from below, a random song starts) or hides it (the bar
    /// sinks, then the menu canvas goes). The game flow shows it on a new game; whatever starts a mission
    /// from the menu hides it.
    /// </summary>
    public void ShowMainMenu(bool show)
    {
        isMainMenuShown = show;
        if (show)
        {
            crossPromoAdsWidget?.SetActive(true);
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
            PlayRandomSong();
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

    private void PlayRandomSong()
    {
        var sound = SoundManager.Instance;
        var songs = sound.backgroundSongs;
        if (songs.Length == 0)
            return;
        int index = GameRandom.Range(0, songs.Length);
        sound.currentBkgMusicIndex = index;
        sound.PlayBackgroundMusic(songs[index], 1f);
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
    }

    /// <summary>The pages were swiped to <paramref name="page"/>: its toggle goes on.</summary>
    public void OnMenuPageChanged(int page)
    {
        if (page >= 0 && page < navBarToggles.Length && !navBarToggles[page].isOn)
            navBarToggles[page].isOn = true;
        curPage = (MenuPage)page;
    }
}
