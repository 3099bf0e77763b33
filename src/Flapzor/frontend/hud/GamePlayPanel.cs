using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.GameFlow;

namespace Flapzor.Frontend;

/// <summary>
/// The in-game head-up display: score, kills against the mission's target, coins, the mission
/// progress bar with the mission label, the heading arrow that follows the stick, the radar, the
/// boss alert and a speech bubble for short announcements. Opened by <see cref="UIManager.ShowGamePlay"/>,
/// a new one each game; it reads the game's numbers itself twice a second.
/// </summary>
public sealed class GamePlayPanel : Component
{
    public const float RefreshInterval = 0.5f;

    public Text? scoreText;
    public Text? planeCountText;
    public Text? numCoinsText;
    public GameObject? bossAlertImage;
    public GameObject? levelProgress;
    public LevelProgressController? levelProgressController;
    public GameObject? radar;
    public GameObject? headingArrow;
    /// <summary>The speech bubble; one text label among its children carries the message.</summary>
    public Transform? bubbleTextContainer;
    public Sequence? bubbleTextSequence;
    /// <summary>The message last given to the bubble.</summary>
    public string bubbleText = "";
    public float elapsedTime;

    /// <summary>Bound to the pause button in the template.</summary>
    public Button? pauseButton;

    // The numbers last written, so that labels are only rebuilt when they change.
    private int shownScore = int.MinValue, shownKills = int.MinValue, shownTarget = int.MinValue, shownCoins = int.MinValue;
    private float shownProgress = float.NaN;
    private Tween? bossAlertBlink;

    /// <summary>Whether the boss warning is up.</summary>
    public bool bossAlertShown => bossAlertImage is not null && bossAlertImage.ActiveSelf;

    /// <summary>Whether the progress bar is up.</summary>
    public bool levelProgressShown => levelProgress is not null && levelProgress.ActiveSelf;

    protected override void Start()
    {
        // The arrow keys steer here; Tab still reaches the pause button.
        if (GetComponent<FocusScope>() is { } scope)
            scope.arrowKeys = false;
        var gm = GameManager.Instance;
        ShowLevelProgress(true);
        if (levelProgressController is not null)
        {
            levelProgressController.SetProgress(0f);
            shownProgress = 0f;
            levelProgressController.SetThumbText(MiscUtil.MissionIndexToString(gm.currentLevel, gm.numLevelsPerBoss));
        }
        bubbleTextContainer?.gameObject.SetActive(false);
        // The bubble's run is made ahead, so the first announcement of a game makes no tweens.
        if (bubbleTextContainer is { } bubble && bubbleRuns.Count == 0)
            NewBubbleRun(bubble);
        // The arrow follows the stick; the left-right control has none.
        headingArrow?.SetActive(gm.controllerType != ControllerType.LeftRight);
        UpdateUI();
    }

    protected override void Update()
    {
        var input = Scene.Input;
        if (input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.Start))
            OnButtonPause();
        elapsedTime += Scene.Time.deltaTime;
        if (elapsedTime >= RefreshInterval)
        {
            elapsedTime %= RefreshInterval;
            UpdateUI();
        }
    }

    protected override void OnDestroy()
    {
        bossAlertBlink?.Kill();
        foreach (var run in bubbleRuns)
            run.Kill();
        bubbleRuns.Clear();
    }

    /// <summary>Refreshes everything: score, kills, coins, progress and the heading arrow.</summary>
    public void UpdateUI()
    {
        UpdateScore();
        UpdatePlaneCount();
        UpdateCoinScore();
        UpdateLevelProgress();
        UpdateHeadingArrow();
    }

    public void UpdateScore()
    {
        if (scoreText is null)
            return;
        int score = GameManager.Instance.score;
        if (score != shownScore)
        {
            shownScore = score;
            scoreText.SetNumber(score);
        }
    }

    /// <summary>Kills in this mission over the kills it needs, "{0}/{1}".</summary>
    public void UpdatePlaneCount()
    {
        if (planeCountText is null)
            return;
        var gm = GameManager.Instance;
        if (gm.currentLevelKillsCount != shownKills || gm.nextLevelKillsCount != shownTarget)
        {
            shownKills = gm.currentLevelKillsCount;
            shownTarget = gm.nextLevelKillsCount;
            planeCountText.text = ScreenText.Fraction(shownKills, shownTarget);
        }
    }

    /// <summary>The coin balance (0 when negative); the label's scale goes back to 1, ending any pulse.</summary>
    public void UpdateCoinScore()
    {
        if (numCoinsText is null)
            return;
        int coins = Math.Max(0, GameManager.Instance.numCoins);
        if (coins != shownCoins)
        {
            shownCoins = coins;
            numCoinsText.SetNumber(coins);
        }
        numCoinsText.transform.localScale = Vector3.One;
    }

    /// <summary>Progress = kills / kills needed.</summary>
    public void UpdateLevelProgress()
    {
        if (levelProgressController is null)
            return;
        var gm = GameManager.Instance;
        float progress = gm.nextLevelKillsCount > 0 ? (float)gm.currentLevelKillsCount / gm.nextLevelKillsCount : 1f;
        if (progress != shownProgress)
        {
            shownProgress = progress;
            levelProgressController.SetProgress(progress);
        }
    }

    // After the camera has followed: the arrow circles the aircraft wherever it is on screen (a boss
    // fight's camera leads the aircraft, so it is not always in the middle).
    protected override void LateUpdate() => PlaceHeadingArrow();

    /// <summary>Puts the heading arrow's centre on the player's aircraft as the main camera shows it.</summary>
    public void PlaceHeadingArrow()
    {
        if (headingArrow?.transform is not RectTransform arrow || arrow.Parent is not RectTransform parent)
            return;
        var gm = GameManager.Instance;
        var cam = gm.mainCamera;
        if (cam is null || !IsAlive(gm.player))
            return;
        var input = Scene.Input;
        if (input.ScreenWidth <= 0 || input.ScreenHeight <= 0)
            return;
        var v = cam.WorldToViewportPoint(gm.player!.transform.position);
        var screen = new Vector2(v.X * input.ScreenWidth, v.Y * input.ScreenHeight);
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, screen, out var local))
            arrow.anchoredPosition = local + (parent.pivot - arrow.anchorMin) * parent.rect.size;
    }

    /// <summary>Turns the arrow to the stick: the signed angle from straight down to the stick's direction.
    /// A released stick leaves the arrow where it was.</summary>
    public void UpdateHeadingArrow()
    {
        if (headingArrow is null)
            return;
        var joystick = GameManager.Instance.joystick;
        if (joystick is null)
            return;
        var dir = joystick.Direction;
        if (dir.LengthSquared() < 1e-10f)
            return;
        headingArrow.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, HeadingAngle(dir) * Mathf.Deg2Rad);
    }

    /// <summary>Signed angle in degrees from (0, -1) to <paramref name="direction"/>, counter-clockwise positive.</summary>
    public static float HeadingAngle(Vector2 direction)
    {
        var down = new Vector2(0f, -1f);
        float cross = down.X * direction.Y - down.Y * direction.X;
        float dot = Vector2.Dot(down, direction);
        return MathF.Atan2(cross, dot) * Mathf.Rad2Deg;
    }

    /// <summary>Shows <paramref name="message"/> in the bubble for about 3.7 s. A bubble already running
    /// keeps running and hides the bubble at its own end.</summary>
    public void ShowBubbleText(string message)
    {
        bubbleText = message ?? "";
        var bubble = bubbleTextContainer;
        if (bubble is null)
            return;
        bubble.gameObject.SetActive(true);
        bubble.localScale = Vector3.Zero;
        bubbleLabel ??= bubble.gameObject.GetComponentInChildren<Text>(true);
        if (bubbleLabel is not null && IsAlive(bubbleLabel))
            bubbleLabel.text = bubbleText;
        // A run that is not playing (ended, or made ahead and never played) plays again; one still running
        // is left to end (and hide the bubble) on its own, beside a new run: a message shown again makes
        // no new tweens.
        Sequence? run = null;
        for (int i = bubbleRuns.Count - 1; i >= 0; i--)
        {
            var s = bubbleRuns[i];
            if (!s.IsActive())
                bubbleRuns.RemoveAt(i);
            else if (run is null && !s.IsPlaying())
                run = s;
        }
        run ??= NewBubbleRun(bubble);
        run.Restart();
        bubbleTextSequence = run;
    }

    private Sequence NewBubbleRun(Transform bubble)
    {
        var run = Scene.Tweens.Sequence()
            .Append(bubble.DOScale(Vector3.One, 0.5f).SetEase(Ease.OutBack))
            .AppendInterval(3f)
            .Append(bubble.DOScale(Vector3.Zero, 0.2f).SetEase(Ease.OutQuad))
            .AppendInterval(0.2f)
            .AppendCallback(HideBubble)
            .SetTarget(bubble)
            .SetAutoKill(false)
            .Pause();
        bubbleRuns.Add(run);
        return run;
    }

    private readonly List<Sequence> bubbleRuns = new(4);
    private Text? bubbleLabel;

    private void HideBubble()
    {
        if (bubbleTextContainer is { } bubble && IsAlive(bubble))
            bubble.gameObject.SetActive(false);
    }

    public void ShowRadar(bool show) => radar?.SetActive(show);

    public void ShowLevelProgress(bool show) => levelProgress?.SetActive(show);

    /// <summary>Shows the boss warning (false hides it, as <see cref="HideBossAlert"/>).</summary>
    public void ShowBossAlert(bool show = true)
    {
        if (bossAlertImage is null)
            return;
        bossAlertBlink?.Kill();
        bossAlertBlink = null;
        bossAlertImage.SetActive(show);
        if (!show)
            return;
        var group = bossAlertImage.GetComponent<CanvasGroup>();
        if (group is not null)
        {
            group.alpha = 1f;
            bossAlertBlink = group.DOFade(0.35f, 0.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
    }

    public void HideBossAlert() => ShowBossAlert(false);

    /// <summary>Has no effect: the heading arrow's visibility is fixed by the layout.</summary>
    public void ShowPlayerHeadingArrow(bool show) { }

    /// <summary>Pauses the mission (also Escape and the gamepad's Start); not while a pause page is still up or closing.</summary>
    public void OnButtonPause()
    {
        if (Scene.FindObjectOfType<PausePanelController>() is not null)
            return;
        GameManager.Instance.PauseGame();
    }
}
