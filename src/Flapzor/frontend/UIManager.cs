namespace Flapzor;

/// <summary>
/// The one place that opens and closes the full-screen panels. Each panel is a copy of its
/// template placed under the root canvas and named exactly like the template; the names of the open
/// panels are kept in <see cref="panelNamesStack"/>, top-most last. Closing takes 0.25 s (the
/// shrink) before the panel is destroyed and its name leaves the list.
///
/// Built so far: the panel bookkeeping (open with its grow, close with its shrink, the list, the
/// debug log line and analytics event per panel), the show and close pairs with the grayscale
/// effect of the game-over and pause panels. The reward bursts, the message box and the orientation
/// hooks come with the screen manager.
/// </summary>
public sealed class UIManager : Component
{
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
        panel.SetActive(true);
        panelNamesStack.Add(name);
        Log.Info(name);
        var ctx = GameContext.For(Scene);
        ctx.Platform.Analytics.CustomEvent(name);
        ctx.Stats.RecordPanel(name);
        panel.transform.localScale = Vector3.Zero;
        panel.transform.DOScale(Vector3.One, PanelTweenDuration).SetEase(Ease.InOutQuint);
        return panel;
    }

    /// <summary>Starts closing the open panel of that name; it is destroyed and unlisted 0.25 s later.</summary>
    public void ClosePanel(string panelName)
    {
        var panel = Scene.Find(panelName);
        if (panel is null || !closing.Add(panel))
            return;
        panel.transform.DOScale(Vector3.Zero, PanelTweenDuration).SetEase(Ease.InOutQuint)
            .OnComplete(() => FinishClosing(panel, panelName));
    }

    private void FinishClosing(GameObject panel, string panelName)
    {
        closing.Remove(panel);
        Destroy(panel);
        panelNamesStack.Remove(panelName);
        if (panelNamesStack.Count > 0)
        {
            var top = panelNamesStack[^1];
            Log.Info(top);
            GameContext.For(Scene).Platform.Analytics.CustomEvent(top);
        }
    }

    private void CloseWith<T>() where T : Component
    {
        var controller = Scene.FindObjectOfType<T>();
        if (controller is not null)
            ClosePanel(controller.gameObject.name);
    }

    /// <summary>Closes the game-over, pause, credits, gift, reward, unlock, intermission, languages, reminders and mission-select panels; leaves the rest.</summary>
    public void HideAll()
    {
        CloseGameOver1();
        CloseGameOver2();
        ClosePause();
        CloseCredits();
        CloseFreeGift();
        CloseDailyReward();
        CloseUnlockCharacter();
        CloseIntermission();
        CloseLanguages();
        CloseRemindersPermission();
        CloseSelectLevel();
    }

    public void ShowGameOver1() { GrayscaleOn = true; ShowPanel(gameOver1Panel); }
    public void CloseGameOver1() { if (Scene.FindObjectOfType<GameOver1PanelController>() is null) return; GrayscaleOn = false; CloseWith<GameOver1PanelController>(); }
    public void ShowGameOver2() { GrayscaleOn = true; ShowPanel(gameOver2Panel); }
    public void CloseGameOver2() { if (Scene.FindObjectOfType<GameOver2PanelController>() is null) return; GrayscaleOn = false; CloseWith<GameOver2PanelController>(); }
    public void ShowPause() { GrayscaleOn = true; ShowPanel(pausePanel); }
    public void ClosePause() { if (Scene.FindObjectOfType<PausePanelController>() is null) return; GrayscaleOn = false; CloseWith<PausePanelController>(); }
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
    public void ClosePickCharacter() => CloseWith<PickCharacterPanelController>();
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
