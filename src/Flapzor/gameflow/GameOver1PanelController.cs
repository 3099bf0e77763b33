using Flapzor.Frontend;
using Flapzor.Progression;
using Flapzor.Services;

namespace Flapzor.GameFlow;

/// <summary>
/// The revive offer after the first death of a game: a countdown from nine during which the player
/// may continue by paying coins or by watching a rewarded ad, or decline. When the countdown runs out,
/// or the player declines, the game is over (<see cref="GameManager.GameOver2"/>).
/// The price is half the score times the revives so far plus one, at least 3 coins.
/// </summary>
public sealed class GameOver1PanelController : Component
{
    public const int StartCountDown = 9;
    public const string CountDownName = "CountDown";
    public const float ButtonGrowDuration = 0.25f;

    public Text? countDownText;
    public GameObject? useCoinsButton;
    public GameObject? watchAdButton;
    public GameObject? cancelButton;
    public Text? useCoinsButtonText;
    public Text? watchAdButtonText;
    public Text? continueButtonText;
    public int numCountDown = StartCountDown;
    public int numCoinsToRevive;

    /// <summary>A ring around the number that empties over the countdown.</summary>
    public Image? countDownRing;

    /// <summary>The coin price of a revive: (score / 2) × (revives so far + 1), raised to 3 below 4.</summary>
    public static int RevivePrice(int score, int revivedCount)
    {
        long price = (long)(score / 2) * (revivedCount + 1);
        if (price < 4)
            price = 3;
        return (int)Math.Min(price, int.MaxValue);
    }

    protected override void Start()
    {
        var gm = GameManager.Instance;
        if (countDownText is not null)
            countDownText.text = ScreenText.Number(numCountDown);

        string yes = ScreenText.Get("ids_yes"), no = ScreenText.Get("ids_no");
        if (watchAdButtonText is not null)
            watchAdButtonText.text = yes + ", " + ScreenText.Get("ids_watch_a_video");
        if (continueButtonText is not null)
            continueButtonText.text = no + ", " + ScreenText.Get("ids_continue");

        numCoinsToRevive = RevivePrice(gm.score, RevivedCount(gm));
        if (useCoinsButtonText is not null)
            useCoinsButtonText.text = yes + ", " + ScreenText.Format("ids_use_x_coins", numCoinsToRevive);

        InvokeRepeating(CountDownName, CountDown, 1f, 1f);
        if (countDownRing is not null)
        {
            countDownRing.fillAmount = 1f;
            countDownRing.DOFillAmount(0f, numCountDown).SetEase(Ease.Linear);
        }
        ShowButtons();
    }

    private static int RevivedCount(GameManager gm) => IsAlive(gm.player) ? gm.player!.revivedCount : 0;

    /// <summary>Hides the three buttons, then lets them grow in one after the other (the ad offer only before any revive).</summary>
    public void ShowButtons()
    {
        useCoinsButton?.SetActive(false);
        watchAdButton?.SetActive(false);
        cancelButton?.SetActive(false);
        var sound = SoundManager.Instance;
        var seq = Scene.Tweens.Sequence().SetTarget(this);
        // The ad offer shows only when an ad is ready to play: a button that does nothing is not offered.
        if (RevivedCount(GameManager.Instance) == 0 && watchAdButton is not null && AdsManager.Instance.IsRewardedAdAvailable())
        {
            seq.AppendCallback(() =>
            {
                watchAdButton.SetActive(true);
                watchAdButton.GetComponent<BlinkingButton>()?.StartBlinking();
            });
            GrowIn(seq, watchAdButton);
        }
        seq.AppendCallback(() =>
        {
            sound.PlaySfx(sound.popSound);
            useCoinsButton?.SetActive(true);
        });
        GrowIn(seq, useCoinsButton);
        seq.AppendCallback(() =>
        {
            sound.PlaySfx(sound.popSound);
            cancelButton?.SetActive(true);
        });
        GrowIn(seq, cancelButton);
    }

    private static void GrowIn(Sequence seq, GameObject? button)
    {
        if (button is null)
            return;
        var t = button.transform;
        var size = t.localScale == Vector3.Zero ? Vector3.One : t.localScale;
        t.localScale = Vector3.Zero;
        seq.Append(t.DOScale(size, ButtonGrowDuration).SetEase(Ease.InExpo));
    }

    /// <summary>One second less; at zero the countdown stops and the game is over.</summary>
    public void CountDown()
    {
        numCountDown--;
        if (countDownText is not null)
            countDownText.text = ScreenText.Number(Math.Max(0, numCountDown));
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.countSound);
        if (numCountDown <= 0)
        {
            StopCountDown();
            GameManager.Instance.GameOver2();
        }
    }

    public bool IsCountingDown => IsInvoking(CountDownName);

    private void StopCountDown()
    {
        CancelInvoke(CountDownName);
        countDownRing?.DOKill();
    }

    /// <summary>Pays the price and revives; without enough coins the HUD's coin counter jumps and the countdown goes on.</summary>
    public void OnButtonUseCoinsToContinue()
    {
        var gm = GameManager.Instance;
        if (gm.numCoins >= numCoinsToRevive)
        {
            StopCountDown();
            gm.SpendCoin(numCoinsToRevive);
            gm.ReviveGame();
            UIManager.Instance.CloseGameOver1();
            return;
        }
        var hud = Scene.FindObjectOfType<GamePlayPanel>();
        if (hud?.numCoinsText is { } coins)
        {
            var t = coins.transform;
            t.DOKill();
            t.localScale = Vector3.One;
            t.DOPunchScale(new Vector3(2f, 2f, 2f), 0.5f, 10, 1f);
        }
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.uhohSound);
    }

    /// <summary>Shows a revive ad when one is ready (the ad closes this panel and revives when it pays); otherwise only clicks.</summary>
    public void OnButtonWatchAdToContinue()
    {
        var ads = AdsManager.Instance;
        if (ads.IsRewardedAdAvailable())
        {
            StopCountDown();
            ShowRewardedAd();
        }
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound);
    }

    public void ShowRewardedAd() => AdsManager.Instance.ShowRewardedAd(AdsManager.RewardType.REVIVE);

    /// <summary>
    /// Declines: the game is over. The offer stays up, grey and without its buttons, until the results
    /// screen replaces it a second later, as when the countdown runs out; closing it first would show
    /// the HUD and the world in colour for that second.
    /// </summary>
    public void OnButtonCancel()
    {
        StopCountDown();
        Scene.Tweens.KillTweensOf(this);
        useCoinsButton?.SetActive(false);
        watchAdButton?.SetActive(false);
        cancelButton?.SetActive(false);
        GameManager.Instance.GameOver2();
    }
}
