using Flapzor.Foundation;
using Flapzor.GameFlow;
using Flapzor.Progression;
using Flapzor.Services;

namespace Flapzor.Frontend;

/// <summary>
/// The one place that opens and closes the full-screen panels. Each panel is a copy of its
/// template placed under the root canvas and named exactly like the template; the names of the open
/// panels are kept in <see cref="panelNamesStack"/>, top-most last. Opening grows the panel from
/// nothing over 0.25 s; closing shrinks it for 0.25 s before it is destroyed and its name leaves the
/// list. Each opening (and each panel that becomes top-most again) is written to the log and sent as
/// an analytics event named after the panel.
/// It also owns the reward animations (coins and energy tickets flying to the main screen's
/// counters, credited as they land), the one-line message box, and the references other screens
/// share (main screen, clouds curtain, background camera, effect templates).
/// </summary>
public sealed class UIManager : Component
{
    private GameContext? context;

    /// <summary>The scene's game context, resolved once.</summary>
    private GameContext Context => context ??= GameContext.For(this);

    public const float PanelTweenDuration = 0.25f;

    public GameObject? bkgCamera;
    public GameObject? uiCanvas;
    public MainScreen? mainScreen;

    public GameObject? gameOver1Panel;
    public GameObject? gameOver2Panel;
    public GameObject? pausePanel;
    public GameObject? creditsPanel;
    public GameObject? pickCharacterPanel;
    public GameObject? freeGiftPanel;
    public GameObject? dailyRewardPanel;
    public GameObject? unlockCharacterPanel;
    public GameObject? loadingPanel;
    public GameObject? ratePanel;
    public GameObject? remindersPermissionPanel;
    public GameObject? intermissionPanel;
    public GameObject? languagesPanel;
    public GameObject? selectLevelPanel;
    public GameObject? gamePlayPanel;
    public GameObject? messageBoxPanel;

    public GameObject? fireCrackerParticleTemplate;
    public GameObject? poofParticleTemplate;
    public GameObject? slashParticleTemplate;
    public GameObject? healParticleTemplate;
    public GameObject? coinImageTemplate;
    public GameObject? energyImageTemplate;

    /// <summary>Names of the open panels in opening order; the last is the top-most.</summary>
    public List<string> panelNamesStack = new();

    public CloudsCurtain? cloudsCurtain;

    /// <summary>The full-screen grayscale effect of the main camera (game over and pause).</summary>
    public static bool GrayscaleOn
    {
        get => Camera.main?.grayscale ?? false;
        set
        {
            var camera = Camera.main;
            if (camera is not null)
                camera.grayscale = value;
        }
    }

    // Panels whose close has started; a second close of the same panel while it shrinks does nothing.
    private readonly HashSet<GameObject> closing = new(ReferenceEqualityComparer.Instance);

    public static UIManager Instance => SceneInstance<UIManager>.FindOrCreate("UIManager");

    /// <summary>The scene's manager if it has one, without creating it.</summary>
    public static UIManager? Find(Scene? scene) => SceneInstance<UIManager>.Find(scene);

    protected override void Awake() => SceneInstance<UIManager>.Register(this);

    /// <summary>Most coins that fly in one burst; the rest of a bigger reward is credited at once.</summary>
    public const int MaxFlyingCoins = 30;

    /// <summary>Half the area, in canvas units around the canvas centre, that burst images start in.</summary>
    public const int BurstHalfWidth = 320, BurstHalfHeight = 240;

    protected override void Start()
    {
        // The orientation manager reports later changes; at start the screen's own shape decides.
        var landscape = Scene.Input.Orientation == ScreenOrientation.Landscape;
        ScheduleLayout(landscape);
        orientation = DeviceOrientationManager.Instance;
        orientation.OnScreenOrientationChanged += OnScreenOrientationChanged;
    }

    private DeviceOrientationManager? orientation;

    protected override void OnDestroy()
    {
        if (orientation is not null)
            orientation.OnScreenOrientationChanged -= OnScreenOrientationChanged;
    }

    // ----- orientation -----

    /// <summary>An orientation change: the matching layout 0.5 s later.</summary>
    public void OnScreenOrientationChanged(ScreenOrientation orientation)
    {
        ScheduleLayout(orientation == ScreenOrientation.Landscape);
        Log.Info("OnScreenOrientationChanged" + orientation);
    }

    private void ScheduleLayout(bool landscape)
    {
        if (landscape)
            Invoke(nameof(LayoutLandscape), LayoutLandscape, 0.5f);
        else
            Invoke(nameof(LayoutPortrait), LayoutPortrait, 0.5f);
    }

    /// <summary>The UI keeps one layout; the canvas's anchoring fits it to either orientation.</summary>
    public void LayoutLandscape() { }

    /// <summary>The UI keeps one layout; the canvas's anchoring fits it to either orientation.</summary>
    public void LayoutPortrait() { }

    // ----- reward bursts -----

    /// <summary>
    /// Coins fly from random points of the screen to the main screen's coin counter and are credited one
    /// by one as they land (each through <see cref="GameManager.AddCoin"/>, which doubles it). At most 30
    /// fly; the rest is credited at once. Nothing happens for zero or less.
    /// </summary>
    public void BurstCoins(int numRewardedCoins) => BurstCoins(numRewardedCoins, credit: true);

    /// <summary>
    /// The coins of a reward already credited (<see cref="GameManager.CreditReward"/>) fly to the counter;
    /// the counter shows the stored balance at once and a landing credits nothing.
    /// </summary>
    public void FlyCoins(int numRewardedCoins)
    {
        var counter = mainScreen?.numCoinsText;
        if (counter is not null && IsAlive(counter))
            counter.text = FormatCount(GameManager.Instance.numCoins);
        BurstCoins(numRewardedCoins, credit: false);
    }

    private void BurstCoins(int numRewardedCoins, bool credit)
    {
        if (numRewardedCoins <= 0)
            return;
        var game = GameManager.Instance;
        var counter = mainScreen?.numCoinsText;
        int count = Math.Min(numRewardedCoins, MaxFlyingCoins);
        if (coinImageTemplate is null || uiCanvas is null)
        {
            Log.Warning("UIManager: no coin image or canvas for the coin burst; the coins are credited at once");
            count = 0;
        }
        var target = counter is not null ? counter.transform.position : Vector3.Zero;
        var sound = SoundManager.Instance;
        for (int i = 0; i < count; i++)
        {
            var coin = SpawnBurstImage(coinImageTemplate!);
            FlyToCounter(coin, target, () =>
            {
                if (credit)
                    game.AddCoin(1);
                if (IsAlive(counter))
                    counter!.text = FormatCount(game.numCoins);
                Destroy(coin);
                sound.PlaySfx(sound.pickupCoinSound);
            });
        }
        if (credit && count < numRewardedCoins)
        {
            game.AddCoin(numRewardedCoins - count);
            if (counter is not null)
                counter.text = FormatCount(game.numCoins);
        }
    }

    /// <summary>
    /// Energy tickets fly to the main screen's energy counter, one image per ticket (no cap), each adding
    /// one ticket as it lands. Nothing happens for zero or less. Tickets that are already in the stock
    /// (<paramref name="alreadyCredited"/>, a purchase stored with its payment) only count the counter up.
    /// </summary>
    public void BurstEnergies(int numEnergies, bool alreadyCredited = false)
    {
        if (numEnergies <= 0)
            return;
        var energy = GameManager.Instance.energyManager;
        var counter = mainScreen?.energyCountText;
        if (energyImageTemplate is null || uiCanvas is null)
        {
            Log.Warning("UIManager: no energy image or canvas for the energy burst; the tickets are credited at once");
            if (energy is not null)
            {
                if (!alreadyCredited)
                    energy.AddEnergies(numEnergies);
                if (counter is not null)
                    counter.text = FormatCount(energy.currentEnergyCount);
            }
            return;
        }
        var target = counter is not null ? counter.transform.position : Vector3.Zero;
        int shown = energy is null ? 0 : Math.Max(0, energy.currentEnergyCount - numEnergies);
        for (int i = 0; i < numEnergies; i++)
        {
            var ticket = SpawnBurstImage(energyImageTemplate);
            FlyToCounter(ticket, target, () =>
            {
                if (IsAlive(energy))
                {
                    if (alreadyCredited)
                        shown = Math.Min(shown + 1, energy!.currentEnergyCount);
                    else
                        energy!.AddEnergies(1);
                    if (IsAlive(counter))
                        counter!.text = FormatCount(alreadyCredited ? shown : energy.currentEnergyCount);
                }
                Destroy(ticket);
            });
        }
    }

    private static string FormatCount(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A hidden copy of a burst image at a random point, scale and turn.</summary>
    private GameObject SpawnBurstImage(GameObject template)
    {
        float scale = GameRandom.Range(1.5f, 2f);
        int degrees = GameRandom.Range(0, 360);
        int x = GameRandom.Range(-BurstHalfWidth, BurstHalfWidth);
        int y = GameRandom.Range(-BurstHalfHeight, BurstHalfHeight);
        var image = Scene.Instantiate(template, uiCanvas!.transform);
        image.name = template.name;
        var t = image.transform;
        t.localPosition = new Vector3(x, y, 0f);
        t.localScale = new Vector3(scale, scale, scale);
        t.localRotation = VMath.Euler(0f, 0f, degrees);
        image.SetActive(false);
        return image;
    }

    /// <summary>Waits 0.1 to 0.5 s, shows the image, waits 1 to 2 s, flies it to the counter in 0.25 to 0.5 s, then lands.</summary>
    private void FlyToCounter(GameObject image, Vector3 target, Action land)
    {
        float appear = GameRandom.Range(0.1f, 0.5f);
        float linger = GameRandom.Range(1f, 2f);
        float flight = GameRandom.Range(0.25f, 0.5f);
        Scene.Tweens.Sequence()
            .AppendInterval(appear)
            .AppendCallback(() =>
            {
                if (IsAlive(image))
                    image.SetActive(true);
            })
            .AppendInterval(linger)
            .Append(image.transform.DOMove(target, flight).SetEase(Ease.InQuad))
            .AppendCallback(land);
    }

    // ----- message box -----

    /// <summary>A one-line notice sliding in from the top (not a listed panel: no grow, no event); it closes itself.</summary>
    public void ShowMessageBox(string message)
    {
        if (messageBoxPanel is null || uiCanvas is null)
        {
            Log.Warning("UIManager: no message box template; message not shown: " + message);
            return;
        }
        var box = Scene.Instantiate(messageBoxPanel, uiCanvas.transform);
        box.name = messageBoxPanel.name;
        var panel = box.GetComponent<MessageBoxPanel>();
        if (panel is not null)
            panel.message = message ?? "";
        box.SetActive(true);
    }

    /// <summary>True while a listed panel is growing in or shrinking away.</summary>
    public bool PanelsMoving
    {
        get
        {
            if (closing.Count > 0)
                return true;
            for (int i = 0; i < panelNamesStack.Count; i++)
                if (FindPanel(panelNamesStack[i]) is { } panel && panel.transform.localScale != Vector3.One)
                    return true;
            return false;
        }
    }

    /// <summary>The templates the listed panels and the message box are opened from (those the scene has).</summary>
    public IEnumerable<GameObject> PanelTemplates()
    {
        GameObject?[] all =
        {
            gameOver1Panel, gameOver2Panel, pausePanel, creditsPanel, pickCharacterPanel, freeGiftPanel, dailyRewardPanel,
            unlockCharacterPanel, loadingPanel, ratePanel, remindersPermissionPanel, intermissionPanel, languagesPanel,
            selectLevelPanel, gamePlayPanel, messageBoxPanel,
        };
        foreach (var t in all)
            if (t is not null)
                yield return t;
    }

    public string? GetTopMostPanelName() => panelNamesStack.Count > 0 ? panelNamesStack[^1] : null;

    /// <summary>Opens a panel from its template; null when that panel is already top-most (or there is no template).</summary>
    public GameObject? ShowPanel(GameObject? panelTemplate)
    {
        if (panelTemplate is null)
        {
            Log.Warning("UIManager: a panel was asked for that the scene has no template for");
            return null;
        }
        var name = panelTemplate.name;
        if (panelNamesStack.Count > 0 && panelNamesStack[^1] == name)
            return null;
        var panel = Scene.Instantiate(panelTemplate, uiCanvas?.transform);
        panel.name = name;
        panel.GetOrAddComponent<FocusScope>(); // the keyboard and the gamepad work on the newest panel
        panel.SetActive(true);
        panelNamesStack.Add(name);
        Log.Info(name);
        var ctx = Context;
        ctx.Platform.Analytics.CustomEvent(name);
        ctx.Stats.RecordPanel(name);
        panel.transform.localScale = Vector3.Zero;
        panel.transform.DOScale(Vector3.One, PanelTweenDuration).SetEase(Ease.InOutQuint);
        return panel;
    }

    /// <summary>Starts closing the open panel of that name; it is destroyed and unlisted 0.25 s later.</summary>
    public void ClosePanel(string panelName)
    {
        var panel = FindPanel(panelName);
        if (panel is null || !closing.Add(panel))
            return;
        panel.transform.DOScale(Vector3.Zero, PanelTweenDuration).SetEase(Ease.InOutQuint)
            .OnComplete(() => FinishClosing(panel, panelName));
    }

    private void FinishClosing(GameObject panel, string panelName)
    {
        closing.Remove(panel);
        // Switched off first, so that what it shows from pools goes back to them: a destroyed panel takes
        // its children with it.
        panel.SetActive(false);
        Destroy(panel);
        bool wasTop = panelNamesStack.Count > 0 && panelNamesStack[^1] == panelName;
        panelNamesStack.Remove(panelName);
        // Only a panel that becomes top-most again is announced: closing one below the top changes nothing on screen.
        if (wasTop && panelNamesStack.Count > 0)
        {
            var top = panelNamesStack[^1];
            Log.Info(top);
            Context.Platform.Analytics.CustomEvent(top);
        }
    }

    // The panels hang under the canvas: they are looked for there, not through the whole scene, whose
    // arena holds a thousand objects at a late mission.
    private GameObject? FindPanel(string name)
    {
        var canvas = uiCanvas;
        if (canvas is null || canvas.IsDestroyedOrPending)
            return Scene.Find(name);
        return canvas.ActiveInHierarchy ? FindActiveBelow(canvas.transform, name) : null;
    }

    private static GameObject? FindActiveBelow(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (!child.ActiveSelf)
                continue;
            if (child.name == name && !child.IsDestroyed)
                return child;
            if (FindActiveBelow(child.transform, name) is { } deeper)
                return deeper;
        }
        return null;
    }

    private T? FindOnCanvas<T>() where T : class
    {
        var canvas = uiCanvas;
        if (canvas is null || canvas.IsDestroyedOrPending)
            return Scene.FindObjectOfType<T>();
        return canvas.ActiveInHierarchy ? canvas.GetComponentInChildren<T>() : null;
    }

    private void CloseWith<T>() where T : Component
    {
        var controller = FindOnCanvas<T>();
        if (controller is not null)
            ClosePanel(controller.gameObject.name);
    }

    /// <summary>Closes the game-over, pause, credits, rate, gift, reward, unlock, intermission, languages, reminders and mission-select panels; leaves the rest.</summary>
    public void HideAll()
    {
        CloseGameOver1();
        CloseGameOver2();
        ClosePause();
        CloseCredits();
        CloseRate();
        CloseFreeGift();
        CloseDailyReward();
        CloseUnlockCharacter();
        CloseIntermission();
        CloseLanguages();
        CloseRemindersPermission();
        CloseSelectLevel();
    }

    public void ShowGameOver1() { GrayscaleOn = true; ShowPanel(gameOver1Panel); }
    public void CloseGameOver1() { if (FindOnCanvas<GameOver1PanelController>() is null) return; GrayscaleOn = false; CloseWith<GameOver1PanelController>(); }
    public void ShowGameOver2() { GrayscaleOn = true; ShowPanel(gameOver2Panel); }
    public void CloseGameOver2() { if (FindOnCanvas<GameOver2PanelController>() is null) return; GrayscaleOn = false; CloseWith<GameOver2PanelController>(); }
    public void ShowPause() { GrayscaleOn = true; ShowPanel(pausePanel); }
    public void ClosePause() { if (FindOnCanvas<PausePanelController>() is null) return; GrayscaleOn = false; CloseWith<PausePanelController>(); }
    public void ShowCredits() => ShowPanel(creditsPanel);
    public void CloseCredits() => CloseWith<CreditsPanelController>();
    public void ShowFreeGift() => ShowPanel(freeGiftPanel);
    public void CloseFreeGift() => CloseWith<FreeGiftPanelController>();
    public void ShowDailyReward() => ShowPanel(dailyRewardPanel);
    public void CloseDailyReward() => CloseWith<DailyRewardPanelController>();

    public void ShowUnlockCharacter(int characterIndex)
    {
        CloseUnlockCharacter();
        var panel = ShowPanel(unlockCharacterPanel);
        var controller = panel?.GetComponent<UnlockCharacterPanelController>();
        if (controller is not null)
            controller.characterToUnlockIndex = characterIndex;
    }

    public void CloseUnlockCharacter() => CloseWith<UnlockCharacterPanelController>();
    public void ShowPickCharacter() => ShowPanel(pickCharacterPanel);
    public void ClosePickCharacter() => CloseWith<PickCharacterPanelMarker>();
    public void ShowLoading() => ShowPanel(loadingPanel);
    public void CloseLoading() => CloseWith<LoadingPanel>();
    public void ShowRate() => ShowPanel(ratePanel);
    public void CloseRate() => CloseWith<RatePanelController>();
    public void ShowRemindersPermission() => ShowPanel(remindersPermissionPanel);
    public void CloseRemindersPermission() => CloseWith<RemindersPermissionPanelController>();
    public void ShowIntermission() => ShowPanel(intermissionPanel);
    public void CloseIntermission() => CloseWith<IntermissionPanel>();
    public void ShowLanguages() => ShowPanel(languagesPanel);
    public void CloseLanguages() => CloseWith<LanguagesPanel>();

    /// <summary>Mission select; its calm song starts first (volume 0.2).</summary>
    public void ShowSelectLevel()
    {
        var sound = SoundManager.Instance;
        sound.PlayBackgroundMusic(sound.waitSong, 0.2f);
        ShowPanel(selectLevelPanel);
    }

    public void CloseSelectLevel() => CloseWith<SelectLevelPanelController>();
    public void ShowGamePlay() => ShowPanel(gamePlayPanel);
    public void CloseGamePlay() => CloseWith<GamePlayPanel>();
}
