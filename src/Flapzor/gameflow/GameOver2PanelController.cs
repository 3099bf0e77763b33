using Flapzor.Content;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.Platform;
using Flapzor.Progression;
using Flapzor.Services;
using Flapzor.Social;

namespace Flapzor.GameFlow;

/// <summary>
/// The results screen at the end of a game, in three groups that come in one after the other: the
/// coins gained with the record (and an ad offer to double them), the share, replay, leaderboard
/// and options buttons with the polaroid of the last moment, and in the middle either the rate
/// offer for loyal players or the daily-reward and free-gift reminders.
/// </summary>
public sealed class GameOver2PanelController : Component
{
    private GameContext? context;

    private GamePrefs Prefs => (context ??= GameContext.For(this)).Prefs;

    public const float MiddleButtonsDelay = 0.75f;
    public const float ButtonGrowDuration = 0.25f;
    public const float PolaroidStartY = -320f;

    public GameObject? topGroup;
    public GameObject? middleGroup;
    public GameObject? bottomGroup;
    public Text? coinsCollectedText;
    public GameObject? watchAdToDoubleCoinsButton;
    public GameObject? dailyRewardButton;
    public GameObject? dailyRewardTimeLeftLabel;
    public GameObject? freeGiftButton;
    public GameObject? freeGiftTimeLeftLabel;
    public GameObject? rateButton;
    public GameObject? optionsButton;
    public GameObject? shareButton;
    public GameObject? replayButton;
    public GameObject? leaderboardButton;
    /// <summary>Watches the mission just played again; shown where the host can show a replay.</summary>
    public GameObject? watchReplayButton;
    public GameObject? polaroid;
    public RawImage? polaroidImage;

    /// <summary>The game's score and the record, shown in the top group.</summary>
    public Text? scoreText;
    public Text? bestScoreText;
    /// <summary>Shown when this game set a new record.</summary>
    public GameObject? newRecordBadge;
    /// <summary>The score written on the polaroid.</summary>
    public Text? polaroidCaption;

    private Sequence? middleSequence;
    private Sequence? polaroidSequence;
    private bool replaying;

    protected override void Start()
    {
        HideAll();
        Scene.Tweens.Sequence()
            .AppendCallback(AnimateScores)
            .AppendInterval(0.5f)
            .AppendCallback(AnimateBottomButtons)
            .AppendCallback(AnimateMiddleButtons)
            .AppendInterval(1f)
            .AppendCallback(() =>
            {
                var sound = SoundManager.Instance;
                sound.PlayBackgroundMusic(sound.waitSong, 1f);
            })
            .SetTarget(this);
    }

    protected override void OnDestroy()
    {
        middleSequence?.Kill();
        polaroidSequence?.Kill();
    }

    /// <summary>Hides the three groups.</summary>
    public void HideAll()
    {
        topGroup?.SetActive(false);
        middleGroup?.SetActive(false);
        bottomGroup?.SetActive(false);
    }

    /// <summary>The coins gained, the record (stored when beaten), the top group sliding in, and the double-coins offer.</summary>
    public void AnimateScores()
    {
        var gm = GameManager.Instance;
        topGroup?.SetActive(true);
        if (coinsCollectedText is not null)
            coinsCollectedText.text = "+" + ScreenText.Number(gm.currentGameNumCollectedCoins);

        bool record = false;
        if (Prefs.GetInt(Constants.PrefKeyBestScore, PrefDefaults.BestScore) < gm.score)
        {
            gm.bestScore = gm.score;
            Prefs.SetInt(Constants.PrefKeyBestScore, gm.score);
            Prefs.Save();
            record = true;
        }
        if (scoreText is not null)
            scoreText.text = ScreenText.Number(gm.score);
        if (polaroidCaption is not null)
            polaroidCaption.text = ScreenText.Number(gm.score);
        if (bestScoreText is not null)
            bestScoreText.text = ScreenText.Number(Prefs.GetInt(Constants.PrefKeyBestScore, PrefDefaults.BestScore));
        newRecordBadge?.SetActive(record);

        topGroup?.GetComponent<MoveInOut>()?.MoveInLeft();

        watchAdToDoubleCoinsButton?.SetActive(AdsManager.Instance.IsRewardedAdAvailable() && gm.numCoins > 5);
    }

    /// <summary>The bottom group rises into place; the polaroid shows the game-over picture, or sharing is off without one.</summary>
    public void AnimateBottomButtons()
    {
        ShowWorkingButtons();
        var sound = SoundManager.Instance;
        if (bottomGroup is not null)
        {
            bottomGroup.SetActive(true);
            var rt = (RectTransform)bottomGroup.transform;
            var place = rt.anchoredPosition;
            rt.anchoredPosition = new Vector2(place.X, place.Y - 100f);
            rt.DOAnchorPosY(place.Y, 0.5f).SetEase(Ease.InExpo).OnComplete(() => sound.PlaySfx(sound.buttonMoveSound));
        }

        var picture = LoadGameOverPicture();
        if (picture is not null && polaroid is not null)
        {
            if (polaroidImage is not null)
                polaroidImage.picture = picture;
            var t = polaroid.transform;
            var place = t.localPosition;
            polaroid.SetActive(false);
            Scene.Tweens.Sequence()
                .AppendInterval(0.5f)
                .AppendCallback(() =>
                {
                    polaroid.SetActive(true);
                    t.localPosition = new Vector3(place.X, PolaroidStartY, place.Z);
                })
                .Append(t.DOLocalMoveY(place.Y, 0.5f).SetEase(Ease.InOutBack))
                .AppendCallback(() =>
                {
                    polaroidSequence = Scene.Tweens.Sequence()
                        .Append(t.DOLocalJump(place, 4f, 3, 0.5f))
                        .AppendInterval(2f)
                        .SetLoops(-1)
                        .SetTarget(t);
                })
                .SetTarget(t);
        }
        else
        {
            var share = shareButton?.GetComponent<Button>();
            if (share is not null)
                share.interactable = false;
            polaroid?.SetActive(false);
        }
    }

    /// <summary>The game-over picture from its file, or null when there is none.</summary>
    private static Sprite? LoadGameOverPicture() => MiscUtil.LoadPNG(ScreenshotPath);

    private static string ScreenshotPath => GameManager.Instance.GetComponent<TakeScreenshot>()?.savedScreenshotPath ?? "";

    /// <summary>The middle group: the rate offer when it is due, otherwise the daily-reward and free-gift buttons or their time-left labels.</summary>
    public void AnimateMiddleButtons()
    {
        var gm = GameManager.Instance;
        middleGroup?.SetActive(true);
        dailyRewardButton?.SetActive(false);
        dailyRewardTimeLeftLabel?.SetActive(false);
        freeGiftButton?.SetActive(false);
        freeGiftTimeLeftLabel?.SetActive(false);
        rateButton?.SetActive(false);

        int shownDailyTimeLeft = Prefs.GetInt(Constants.PrefKeyIsShownDailyRewardTimeLeft, PrefDefaults.IsShownDailyRewardTimeLeft);
        int shownGiftTimeLeft = Prefs.GetInt(Constants.PrefKeyIsShownFreeGiftTimeLeft, PrefDefaults.IsShownFreeGiftTimeLeft);
        var dailyReward = gm.GetComponent<DailyRewardManager>();
        var gifts = gm.GetComponent<GiftManager>();
        bool dailyAvailable = dailyReward?.IsDailyRewardAvailable() ?? false;
        bool giftAvailable = gifts?.IsFreeGiftAvailable() ?? false;

        middleSequence?.Kill();
        var seq = middleSequence = Scene.Tweens.Sequence().AppendInterval(MiddleButtonsDelay).SetTarget(this);
        var sound = SoundManager.Instance;

        if (IsRateDue(gm.allTimeReplayCount, gm.score))
        {
            if (rateButton is not null)
            {
                rateButton.SetActive(true);
                rateButton.GetComponent<BlinkingButton>()?.StartBlinking();
            }
            return;
        }

        bool dailyButtonShown = false;
        if (dailyAvailable && dailyRewardButton is not null)
        {
            dailyRewardButton.SetActive(true);
            dailyRewardButton.GetComponent<BlinkingButton>()?.StartBlinking();
            GrowIn(seq, dailyRewardButton, sound);
            dailyButtonShown = true;
            Prefs.SetInt(Constants.PrefKeyIsShownDailyRewardTimeLeft, 0);
        }
        else if (!dailyAvailable && shownDailyTimeLeft != 1)
        {
            ShowLabel(dailyRewardTimeLeftLabel, ScreenText.Format("ids_next_daily_reward_in", dailyReward?.DailyRewardTimeSpanLeft() ?? ""));
            Prefs.SetInt(Constants.PrefKeyIsShownDailyRewardTimeLeft, 1);
        }

        if (giftAvailable && freeGiftButton is not null)
        {
            freeGiftButton.SetActive(true);
            if (!dailyButtonShown)
                freeGiftButton.GetComponent<BlinkingButton>()?.StartBlinking();
            GrowIn(seq, freeGiftButton, sound);
            Prefs.SetInt(Constants.PrefKeyIsShownFreeGiftTimeLeft, 0);
        }
        else if (!giftAvailable && shownGiftTimeLeft == 1 && GameRandom.value < 0.5f)
        {
            ShowLabel(freeGiftTimeLeftLabel, ScreenText.Format("ids_next_free_gifts_in", gifts?.FreeGiftTimeSpanLeft() ?? ""));
            Prefs.SetInt(Constants.PrefKeyIsShownFreeGiftTimeLeft, 1);
        }
        Prefs.Save();
    }

    /// <summary>The rate offer is for players with more than ten mission starts who scored over 300.</summary>
    public static bool IsRateDue(int allTimeReplayCount, int score) => allTimeReplayCount > 10 && score > 300;

    private static void GrowIn(Sequence seq, GameObject button, SoundManager sound)
    {
        var t = button.transform;
        t.localScale = Vector3.Zero;
        seq.Append(t.DOScale(Vector3.One, ButtonGrowDuration).SetEase(Ease.InExpo));
        seq.AppendCallback(() => sound.PlaySfx(sound.popSound));
    }

    private static void ShowLabel(GameObject? label, string text)
    {
        if (label is null)
            return;
        label.SetActive(true);
        var t = label.GetComponentInChildren<Text>(true);
        if (t is not null)
            t.text = text;
    }

    // ----- buttons -----

    /// <summary>Doubles the game's coins through a rewarded ad (paid by the ad when it rewards).</summary>
    public void OnButtonWatchAd()
    {
        var ads = AdsManager.Instance;
        ads.giftRewardCoins = GameManager.Instance.currentGameNumCollectedCoins;
        watchAdToDoubleCoinsButton?.SetActive(false);
        ads.ShowRewardedAd(AdsManager.RewardType.DOUBLE_REWARD);
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound);
    }

    public void OnButtonDailyReward()
    {
        dailyRewardButton?.SetActive(false);
        UIManager.Instance.ShowDailyReward();
    }

    /// <summary>Back to a new game and asks for the free gift (which starts the gift map when one is available).</summary>
    public void OnButtonGift()
    {
        UIManager.Instance.HideAll();
        var gm = GameManager.Instance;
        gm.NewGame();
        gm.GetComponent<GiftManager>()?.RequestFreeGift();
    }

    public void OnButtonRate()
    {
        UIManager.Instance.ShowRate();
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound);
    }

    public void OnButtonShare()
    {
        var gm = GameManager.Instance;
        var text = ScreenText.Format("ids_share_score_and_best", gm.bestLevel);
        gm.Share(text, ScreenshotPath, null, "");
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound);
    }

    /// <summary>The iris closes, a new game starts behind it, and the iris opens again.</summary>
    public void OnButtonReplay() => LeaveForTheMenu(null);

    /// <summary>As replay, and the iris opens on the menu's options page.</summary>
    public void OnButtonOptions()
    {
        if (replaying)
            return;
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound);
        LeaveForTheMenu(static () => UIManager.Instance.mainScreen?.GotoMenuPage(MenuPage.OPTIONS));
    }

    private void LeaveForTheMenu(Action? then)
    {
        if (replaying)
            return;
        replaying = true;
        polaroidSequence?.Kill();
        polaroid?.transform.DOKill();
        SoundManager.Instance.StopBackgroundMusic();

        GameManager.Instance.NewGameBehindIris(then);
    }

    /// <summary>Only the click: the button's own binding opens the leaderboard.</summary>
    public void OnButtonLeaderboard()
    {
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound);
        if (LeaderboardAvailable)
            LeaderboardPopup.Open();
    }

    // ----- which offers work -----

    /// <summary>The leaderboard popup can be opened (it shows its own notice when the backend is offline).</summary>
    public static bool LeaderboardAvailable => GameResources.Exists(GameResources.LeaderboardPopup);

    /// <summary>Only buttons that do something are shown: sharing needs a share sheet (and a picture, see
    /// <see cref="AnimateBottomButtons"/>), the leaderboard its popup.</summary>
    public void ShowWorkingButtons()
    {
        shareButton?.SetActive(GameManager.Instance.IsShareAvailable());
        leaderboardButton?.SetActive(LeaderboardAvailable);
        optionsButton?.SetActive(true);
        watchReplayButton?.SetActive(Replays.CanWatch);
    }

    private IReplayViewer Replays => (context ??= GameContext.For(this)).Platform.Replays;

    /// <summary>Opens the replay of the mission just played; the results stay as they are underneath.</summary>
    public void OnButtonWatchReplay()
    {
        if (replaying || !Replays.CanWatch)
            return;
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound);
        Replays.WatchLastMission();
    }
}
