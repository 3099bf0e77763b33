using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Services;

namespace Flapzor.Progression;

/// <summary>
/// The free-gift page over the gift map, opened when the box lands: the open button (or a tap on the box)
/// opens it; the opened box's coins are paid together with the record of the gift, then fly to the counter;
/// the page offers to double them with an ad, shows the time to the next gift and schedules its reminder.
/// Back returns to the main menu.
/// </summary>
public sealed class FreeGiftPanelController : Component
{
    public GameObject? numCoinsRewardedContainer;
    public Text? numCoinsRewardedText;
    public GameObject? openGiftButton;
    public GameObject? doubleRewardButton;
    public GameObject? backButton;
    public GameObject? timeLeftText;
    public Text? timeLeftLabel;

    /// <summary>Coins the opened box paid (0 until it opens).</summary>
    public int paidCoins;

    private GiftManager? gifts;
    private bool closed;

    private GiftManager? Gifts => gifts ??= GameManager.Instance.GetComponent<GiftManager>();

    protected override void Awake() => gameObject.GetOrAddComponent<FocusScope>().back = () =>
    {
        if (backButton is not null && backButton.ActiveSelf)
            OnButtonClose();
        return true;
    };

    protected override void Start()
    {
        numCoinsRewardedContainer?.SetActive(false);
        openGiftButton?.SetActive(true);
        doubleRewardButton?.SetActive(false);
        backButton?.SetActive(false);
        timeLeftText?.SetActive(false);
    }

    protected override void OnEnable()
    {
        EventManager.StartListening(EventNames.TouchedGiftBox, OnTouchedGiftBox);
        EventManager.StartListening(EventNames.OpenedGiftBox, OnOpenedGiftBox);
    }

    protected override void OnDisable()
    {
        EventManager.StopListening(EventNames.TouchedGiftBox, OnTouchedGiftBox);
        EventManager.StopListening(EventNames.OpenedGiftBox, OnOpenedGiftBox);
    }

    protected override void Update()
    {
        if (timeLeftLabel is not null && Gifts is { } g)
        {
            var text = ScreenText.Format("ids_next_free_gifts_in", g.FreeGiftTimeSpanLeft());
            if (timeLeftLabel.text != text)
                timeLeftLabel.text = text;
        }
    }

    public void OnButtonOpenGiftBox()
    {
        EventManager.TriggerEvent(EventNames.ClickedButtonGiftBox);
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound);
    }

    public void OnTouchedGiftBox() => openGiftButton?.SetActive(false);

    /// <summary>
    /// The box opened: the coins and the gift's record are stored in one flushed write, then the coins fly;
    /// the next gift's reminder is scheduled for the local time its wait ends.
    /// </summary>
    public void OnOpenedGiftBox(int numRewardedCoins)
    {
        if (paidCoins > 0)
            return;
        paidCoins = Math.Max(0, numRewardedCoins);
        if (backButton is not null)
        {
            backButton.SetActive(true);
            var move = backButton.GetComponent<MoveInOut>();
            move?.MoveInRight().SetDelay(1.5f);
        }
        var ads = AdsManager.Instance;
        if (ads.IsRewardedAdAvailable() && doubleRewardButton is not null)
        {
            ads.giftRewardCoins = paidCoins;
            doubleRewardButton.SetActive(true);
            doubleRewardButton.GetComponent<MoveInOut>()?.MoveInUp().SetDelay(1f);
        }
        timeLeftText?.SetActive(true);
        var game = GameManager.Instance;
        var timer = Gifts;
        bool due = timer is not null && timer.IsFreeGiftAvailable();
        game.CreditReward(paidCoins, "free gift", due ? prefs => timer!.RecordGift(prefs) : null);
        FireCracker.Spawn(transform, Vector2.Zero);
        if (numCoinsRewardedContainer is not null)
        {
            numCoinsRewardedContainer.SetActive(true);
            if (numCoinsRewardedText is not null)
                numCoinsRewardedText.text = paidCoins.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var t = numCoinsRewardedContainer.transform;
            t.DOPunchScale(new Vector3(2f, 2f, 2f), 0.5f, 30, 1f);
            t.DOScale(new Vector3(1.2f, 1.2f, 1.2f), 1f).SetDelay(0.5f).SetLoops(-1, LoopType.Yoyo);
        }
        if (timer is not null)
            game.SendNotification(DateTime.Now.AddSeconds(timer.MinutesRequiredForNextFreeGift() * 60.0));
    }

    public void OnButtonDoubleReward()
    {
        doubleRewardButton?.SetActive(false);
        var ads = AdsManager.Instance;
        ads.ShowRewardedAd(AdsManager.RewardType.DOUBLE_REWARD);
        if (numCoinsRewardedText is not null)
            numCoinsRewardedText.text = (ads.giftRewardCoins * 2).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void OnButtonClose()
    {
        if (closed)
            return;
        closed = true;
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound);
        if (numCoinsRewardedContainer is not null)
            Tween.Kill(numCoinsRewardedContainer.transform);
        var game = GameManager.Instance;
        game.NewGame();
        UIManager.Instance.mainScreen?.ShowMainMenu(true);
    }
}
