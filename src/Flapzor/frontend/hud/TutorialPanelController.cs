using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.GameFlow;

namespace Flapzor.Frontend;

/// <summary>
/// The ready-to-start overlay over the world: it shows how to steer (two hands tapping the halves of
/// the screen for the left-right control, a joystick picture otherwise), holds the game in READY and
/// starts the loaded mission when the screen is tapped. It goes away once tapped.
/// </summary>
public sealed class TutorialPanelController : Component
{
    private GameContext? context;

    /// <summary>The scene's game context, resolved once.</summary>
    private GameContext Context => context ??= GameContext.For(this);

    public const float HandSwapInterval = 1f;
    public const float DismissDuration = 0.25f;

    /// <summary>An open hand.</summary>
    public Sprite? handImage;
    /// <summary>A tapping hand.</summary>
    public Sprite? handTapImage;
    public GameObject? leftHand;
    public GameObject? rightHand;
    public GameObject? joystick;
    public Sequence? tappingHandsSequence;

    /// <summary>Shows the mission about to start.</summary>
    public Text? missionText;
    /// <summary>The full-screen button bound to <see cref="OnTapScreen"/>.</summary>
    public Button? tapButton;

    private bool tapped;

    /// <summary>True once the screen was tapped (the overlay is on its way out).</summary>
    public bool IsTapped => tapped;

    protected override void Start()
    {
        var gm = GameManager.Instance;
        if (gm.controllerType == ControllerType.LeftRight)
        {
            StartTappingHands();
            joystick?.SetActive(false);
        }
        else
        {
            leftHand?.SetActive(false);
            rightHand?.SetActive(false);
            joystick?.SetActive(true);
        }

        if (!gm.ChangeState(GameState.READY) && gm.curState != GameState.READY)
        {
            gm.curState = GameState.READY;
            Context.Stats.RecordState(GameState.READY);
        }

        if (IsAlive(gm.player))
            gm.player!.PlayEngineSound();

        if (missionText is not null)
            missionText.text = ScreenText.Get("ids_mission", "Mission") + " " +
                               MiscUtil.MissionIndexToString(gm.currentLevel, gm.numLevelsPerBoss);
    }

    /// <summary>A mission started some other way takes the overlay with it.</summary>
    protected override void Update()
    {
        if (GameManager.Instance.curState != GameState.READY)
            Leave();
    }

    /// <summary>The mission is starting: the overlay stops taking presses at once and fades away.</summary>
    public void Leave()
    {
        if (tapped)
            return;
        tapped = true;
        Dismiss();
    }

    protected override void OnDestroy()
    {
        tappingHandsSequence?.Kill();
    }

    /// <summary>The hands take turns: one taps while the other rests, swapping every second, for ever.</summary>
    private void StartTappingHands()
    {
        leftHand?.SetActive(true);
        rightHand?.SetActive(true);
        var left = leftHand?.GetComponent<Image>();
        var right = rightHand?.GetComponent<Image>();
        tappingHandsSequence = Scene.Tweens.Sequence()
            .AppendCallback(() => SetHands(left, right, handImage, handTapImage))
            .AppendInterval(HandSwapInterval)
            .AppendCallback(() => SetHands(left, right, handTapImage, handImage))
            .AppendInterval(HandSwapInterval)
            .SetLoops(-1)
            .SetTarget(this);
    }

    private static void SetHands(Image? left, Image? right, Sprite? leftSprite, Sprite? rightSprite)
    {
        if (left is not null && IsAlive(left))
            left.sprite = leftSprite;
        if (right is not null && IsAlive(right))
            right.sprite = rightSprite;
    }

    /// <summary>Bound to the full-screen button: starts the mission (the boss start on a boss mission) and leaves.</summary>
    public void OnTapScreen()
    {
        if (tapped)
            return;
        tapped = true;
        var gm = GameManager.Instance;
        if (gm.isBossLevel)
            gm.StartGameWithBoss();
        else
            gm.StartGame();
        Dismiss();
    }

    private void Dismiss()
    {
        var group = GetComponent<CanvasGroup>();
        if (group is null)
        {
            Destroy(gameObject);
            return;
        }
        group.blocksRaycasts = false;
        var go = gameObject;
        group.DOFade(0f, DismissDuration).OnComplete(() => Destroy(go));
    }
}
