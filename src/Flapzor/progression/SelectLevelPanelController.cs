using System.Globalization;
using Flapzor.Content;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Services;

namespace Flapzor.Progression;

/// <summary>
/// Mission select: every mission reached so far and the next locked one, as a grid of buttons read top to
/// bottom (the newest at the bottom), with the coin and energy counters and the refill countdown. The
/// mission to play starts at once when the energy pays for it; any other open mission opens its loot panel.
/// Opened right after the frontier mission was won, the page plays the advance: the frontier turns
/// completed, the locked mission opens, and a new locked mission joins the grid. The page is a new copy
/// each time it opens and builds its buttons from the best mission.
/// </summary>
public sealed class SelectLevelPanelController : Component
{
    public const float RefreshInterval = 0.5f;
    public const float SlideDelay = 1f;

    public RectTransform? levelButtonsContainer;
    public ScrollRect? scrollView;
    public GameObject? energyTimeWaitContainer;
    public Text? energyTimeWaitText, energyCountText, coinCountText;
    public GameObject? levelButtonItemTemplate;
    public GameObject? lootPanelTemplate;
    public RectTransform? lootPanel;
    public float elapsedTime;
    public Button? closeButton;

    private readonly List<LevelGridButton> buttons = new();
    private GameContext? context;
    private GamePrefs Prefs => (context ??= GameContext.For(this)).Prefs;
    private bool leaving;
    private float settledAt = float.MaxValue;

    /// <summary>The buttons of the grid, in mission order.</summary>
    public IReadOnlyList<LevelGridButton> Buttons => buttons;

    /// <summary>True once the buttons have grown in and any advance has played, until the page starts to leave.</summary>
    public bool IsSettled => !leaving && Scene.Time.time >= settledAt;

    protected override void Start()
    {
        gameObject.GetOrAddComponent<FocusScope>().back = Back;
        PopulateLevelItems();
        var move = scrollView?.GetComponent<MoveInOut>();
        if (move is not null)
        {
            move.screenWidthDp = SlideDistance();
            move.MoveInLeft().SetEase(Ease.OutQuint).SetDelay(SlideDelay).OnComplete(AnimateLevelButtons);
        }
        else
        {
            AnimateLevelButtons();
        }
        UpdateUI();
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

    /// <summary>How far the grid slides to leave the screen: the width of the (scaled) frame it lies in.</summary>
    private float SlideDistance()
    {
        var frame = scrollView?.transform.Parent as RectTransform;
        var screen = transform.Parent as RectTransform;
        float width = screen?.rect.width ?? UiKit.CanvasWidth;
        var fit = frame?.gameObject.GetComponent<ScaleToFit>();
        if (fit is not null && screen is not null)
            width /= ScaleToFit.ScaleFor(screen.rect.size, fit.designSize);
        return MathF.Max(UiKit.CanvasWidth, width);
    }

    // ----- the grid -----

    /// <summary>One button per mission up to the best one, plus the next one locked; all at scale zero.</summary>
    public void PopulateLevelItems()
    {
        if (levelButtonsContainer is null || levelButtonItemTemplate is null)
            return;
        var gm = GameManager.Instance;
        int best = Math.Max(0, gm.bestLevel);
        for (int i = 0; i <= best + 1; i++)
        {
            var type = i < best ? LevelGridButton.LevelButtonType.kLevelCompleted
                : i == best ? LevelGridButton.LevelButtonType.kLevelWaitToPlay
                : LevelGridButton.LevelButtonType.kLevelLocked;
            AddButton(i, type);
        }
    }

    private LevelGridButton? AddButton(int index, LevelGridButton.LevelButtonType type)
    {
        var copy = Scene.Instantiate(levelButtonItemTemplate!, levelButtonsContainer);
        copy.name = "Level" + index.ToString(CultureInfo.InvariantCulture);
        copy.SetActive(true);
        var button = copy.GetComponent<LevelGridButton>();
        if (button is null)
            return null;
        button.SetInfo(index, type, GameManager.IsBossLevelIndex(index, GameManager.Instance.numLevelsPerBoss));
        button.SetPulsing(false);
        copy.transform.localScale = Vector3.Zero;
        buttons.Add(button);
        return button;
    }

    /// <summary>The counters: the energy refresh with this page's countdown, then the coins.</summary>
    public void UpdateUI()
    {
        var gm = GameManager.Instance;
        gm.energyManager?.RefreshEnergyUI(energyTimeWaitContainer, energyTimeWaitText, energyCountText);
        if (coinCountText is not null)
            coinCountText.text = gm.numCoins.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The buttons grow in, the grid scrolls from the top to the newest missions, then any advance plays.</summary>
    public void AnimateLevelButtons()
    {
        foreach (var b in buttons)
        {
            b.SetPulsing(false);
            var button = b;
            b.transform.DOScale(Vector3.One, 0.5f).SetEase(Ease.OutQuint).SetDelay(Scene.Random.Range(0f, 0.5f)).OnComplete(() =>
            {
                if (button.GetLevelType() == LevelGridButton.LevelButtonType.kLevelWaitToPlay)
                    button.SetPulsing(true);
            });
        }
        if (scrollView is not null)
        {
            scrollView.normalizedPosition = new Vector2(1f, 1f);
            scrollView.DONormalizedPos(Vector2.Zero, 1f).SetEase(Ease.OutQuint);
        }
        settledAt = Scene.Time.time + 1f;
        UnlockNextLevelIfNeeded();
    }

    /// <summary>
    /// After a win of the frontier mission: the best mission moves up to the current one (stored), the
    /// frontier button turns completed, the locked one opens, and a new locked button joins the grid. The
    /// frontier moves one mission per win: a current mission further ahead (a mission asked for on the
    /// command line) leaves the record alone.
    /// </summary>
    public void UnlockNextLevelIfNeeded()
    {
        var gm = GameManager.Instance;
        if (gm.bestLevel >= gm.currentLevel || gm.currentLevel != gm.bestLevel + 1)
            return;
        gm.bestLevel = gm.currentLevel;
        Prefs.SetInt(Constants.PrefKeyBestLevel, gm.bestLevel);
        Prefs.Save();

        var sound = SoundManager.Instance;
        var seq = Scene.Tweens.Sequence().SetTarget(this);
        foreach (var b in buttons)
        {
            b.SetPulsing(false);
            var button = b;
            switch (b.GetLevelType())
            {
                case LevelGridButton.LevelButtonType.kLevelWaitToPlay:
                    seq.Join(b.transform.DOScale(Vector3.Zero, 0.25f).SetEase(Ease.OutQuint).OnComplete(() =>
                    {
                        button.SetInfo(button.levelIndex, LevelGridButton.LevelButtonType.kLevelCompleted, button.isBossLevel);
                        sound.PlaySfx(sound.popSound);
                        button.transform.DOScale(Vector3.One, 0.25f).SetEase(Ease.OutQuint);
                    }));
                    break;
                case LevelGridButton.LevelButtonType.kLevelLocked:
                    seq.InsertCallback(0f, button.Unlock);
                    break;
            }
        }
        seq.AppendInterval(1f);
        seq.AppendCallback(() =>
        {
            if (levelButtonsContainer is null || levelButtonItemTemplate is null)
                return;
            var added = AddButton(buttons.Count, LevelGridButton.LevelButtonType.kLevelLocked);
            added?.transform.DOScale(Vector3.One, 0.5f).SetEase(Ease.InOutBack);
            sound.PlaySfx(sound.popSound);
        });
        seq.AppendInterval(0.25f);
        if (scrollView is not null)
            seq.Append(scrollView.DONormalizedPos(Vector2.Zero, 0.5f).SetEase(Ease.OutQuint));
        settledAt = Scene.Time.time + 2.5f;
    }

    // ----- the loot panel -----

    public bool IsShowingLootPanel() => lootPanel is not null && IsAlive(lootPanel);

    public void HideLootPanel()
    {
        if (IsShowingLootPanel())
            Destroy(lootPanel!.gameObject);
        lootPanel = null;
    }

    /// <summary>Opens the loot panel of the tapped mission under its button; tapping the same mission again only closes it.</summary>
    public void ShowLootPanelAt(RectTransform missionButton)
    {
        var grid = missionButton.gameObject.GetComponent<LevelGridButton>();
        int shown = IsShowingLootPanel() ? lootPanel!.gameObject.GetComponent<LootPanel>()?.missionIndex ?? -1 : -1;
        HideLootPanel();
        if (grid is null || shown == grid.levelIndex || lootPanelTemplate is null || levelButtonsContainer is null)
            return;
        var copy = Scene.Instantiate(lootPanelTemplate, levelButtonsContainer);
        copy.name = lootPanelTemplate.name;
        var rt = (RectTransform)copy.transform;
        var loot = copy.GetComponent<LootPanel>();
        if (loot is not null)
        {
            loot.missionIndex = grid.levelIndex;
            loot.selectLevelPanelController = this;
        }
        PlaceUnder(rt, missionButton);
        copy.SetActive(true);
        rt.localScale = Vector3.Zero;
        rt.DOScale(Vector3.One, 0.25f).SetEase(Ease.OutQuint);
        lootPanel = rt;
        if (scrollView is not null)
        {
            float height = MathF.Max(1f, levelButtonsContainer.rect.height);
            float y = 1f - MathF.Abs(missionButton.anchoredPosition.Y) / height;
            scrollView.DONormalizedPos(new Vector2(0f, Math.Clamp(y, 0f, 1f)), 1f).SetEase(Ease.OutQuint);
        }
    }

    /// <summary>
    /// Places the loot panel just under the button, inside the grid's width; when there is no room under it
    /// (in the grid or the visible area), above the button, where there is.
    /// </summary>
    private void PlaceUnder(RectTransform panel, RectTransform button)
    {
        var container = levelButtonsContainer!;
        var b = button.CanvasRect;
        var c = container.CanvasRect;
        var view = (scrollView?.viewRect ?? container).CanvasRect;
        var size = panel.sizeDelta * MathF.Max(1e-4f, c.width / MathF.Max(1f, container.rect.width));
        float x = Math.Clamp(b.center.X, c.xMin + size.X * 0.5f, MathF.Max(c.xMin + size.X * 0.5f, c.xMax - size.X * 0.5f));
        float bottomRoom = MathF.Max(c.yMin, view.yMin);
        float top = b.yMin - 4f;
        float above = b.yMax + size.Y + 4f;
        if (top - size.Y < bottomRoom && above <= view.yMax)
            top = above;
        container.CanvasToLocal(new Vector2(x, top), out var local);
        var pivot = container.pivot;
        panel.Set(pivot, pivot, new Vector2(0.5f, 1f), local, panel.sizeDelta);
    }

    // ----- leaving -----

    /// <summary>Seconds the page takes to fade when a mission starts from it.</summary>
    public const float LeaveFadeDuration = 0.15f;

    /// <summary>Loads the mission, slides the grid out (closing the page when it has left) and starts the mission at once.</summary>
    public void StartPlayingMission(int missionIndex)
    {
        if (leaving)
            return;
        leaving = true;
        var gm = GameManager.Instance;
        gm.LoadLevel(missionIndex);
        SlideOut(() => UIManager.Instance.CloseSelectLevel());
        // The page's counters and title sit where the HUD's pause button and coins come in: the page
        // fades out at once instead of lying under the HUD while its grid slides away.
        var group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.DOFade(0f, LeaveFadeDuration);
        if (gm.isBossLevel)
            gm.StartGameWithBoss();
        else
            gm.StartGame();
    }

    /// <summary>Back to the main menu: the curtain opens on the world, then the page closes and the menu shows.</summary>
    public void OnButtonClose()
    {
        if (leaving)
            return;
        leaving = true;
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound);
        var ui = UIManager.Instance;
        var curtain = ui.cloudsCurtain;
        curtain?.MoveCloudsOut(true);
        Scene.Tweens.Sequence().SetTarget(this)
            .AppendInterval(curtain?.cloudMoveMaxDuration ?? 0f)
            .AppendCallback(() =>
            {
                var manager = UIManager.Instance;
                manager.cloudsCurtain?.HideClouds();
                manager.CloseSelectLevel();
                manager.mainScreen?.ShowMainMenu(true);
            });
        SlideOut(null);
    }

    /// <summary>One step back: the open loot panel closes, else the page does.</summary>
    public bool Back()
    {
        if (IsShowingLootPanel())
        {
            HideLootPanel();
            return true;
        }
        OnButtonClose();
        return true;
    }

    /// <summary>Not enough energy: the notice, with the way to the shop's energy.</summary>
    public void OfferEnergyShop()
    {
        var message = ScreenText.Get("ids_not_enough_energy_msg", "You do not have enough energy!");
        var screen = UIManager.Instance.mainScreen;
        if (screen is null || !GameResources.Exists(GameResources.ConfirmPopup))
        {
            UIManager.Instance.ShowMessageBox(message);
            return;
        }
        screen.OpenPopup<ConfirmPopup>(GameResources.ConfirmPopup, popup =>
        {
            popup.SetTitle(ScreenText.Get("ids_energy", "Energy"));
            popup.SetMessage(message + "\n" + ScreenText.Get("ids_shop", "Shop") + "?");
            popup.SetOnButtonYesCallback(GoToShop);
        });
    }

    /// <summary>Leaves for the main menu's shop page.</summary>
    public void GoToShop()
    {
        OnButtonClose();
        UIManager.Instance.mainScreen?.SelectPage(MenuPage.SHOP);
    }

    private void SlideOut(Action? then)
    {
        var move = scrollView?.GetComponent<MoveInOut>();
        if (move is null)
        {
            then?.Invoke();
            return;
        }
        Scene.Tweens.KillTweensOf(move.transform);
        var tween = move.MoveOutRight().SetEase(Ease.OutQuint);
        if (then is not null)
            tween.OnComplete(() => then());
    }

    protected override void OnDestroy() => Scene.Tweens.KillTweensOf(this);
}
