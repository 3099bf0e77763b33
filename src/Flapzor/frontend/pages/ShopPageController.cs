using Flapzor.Content;
using Flapzor.Foundation;
using Flapzor.GameFlow;
using Flapzor.Progression;
using Flapzor.Services;

namespace Flapzor.Frontend;

/// <summary>
/// The main menu's shop page: energy tickets for coins, and two rewarded-ad offers, coins for an ad
/// (its button blinks while an ad is ready) and energy for an ad. The ad offers stay usable while no
/// ad is ready (the network then shows nothing); without an ad network at all they are not shown.
/// </summary>
public sealed class ShopPageController : MenuPageController
{
    /// <summary>Price and size of the energy pack.</summary>
    public const int EnergyPackPrice = 100, EnergyPackTickets = 20;

    public override MenuPage Page => MenuPage.SHOP;

    /// <summary>The coins-for-an-ad button; it blinks while an ad is ready.</summary>
    public GameObject? watchAdButton;
    public GameObject? energyByAdButton;
    /// <summary>The card holding the two ad offers.</summary>
    public GameObject? adOffers;

    private Action? onAdReady;
    private bool shownReady;

    protected override void Awake() => onAdReady = UpdateWatchAdButton;

    protected override void Start()
    {
        adOffers?.SetActive(AdsManager.Instance.HasAdNetwork);
        UpdateWatchAdButton();
    }

    protected override void OnEnable() => EventManager.StartListening(EventNames.OnRewardedAdReady, onAdReady!);

    protected override void OnDisable() => EventManager.StopListening(EventNames.OnRewardedAdReady, onAdReady!);

    // An ad that stops being ready (it was shown) stops the blinking; the event only tells of new ones.
    protected override void Update()
    {
        if (shownReady != AdsManager.Instance.IsRewardedAdAvailable())
            UpdateWatchAdButton();
    }

    /// <summary>Blinks the coins-for-an-ad button while an ad is ready, stops it otherwise; it stays usable either way.</summary>
    public void UpdateWatchAdButton()
    {
        shownReady = AdsManager.Instance.IsRewardedAdAvailable();
        var blink = watchAdButton?.GetComponent<BlinkingButton>();
        if (blink is null)
            return;
        if (shownReady)
            blink.StartBlinking();
        else
            blink.StopBlinking();
    }

    public void OnButtonWatchAd()
    {
        AdsManager.Instance.ShowRewardedAd(AdsManager.RewardType.COINS);
        UpdateWatchAdButton();
        Click();
    }

    public void OnButtonEnergyByAd()
    {
        AdsManager.Instance.ShowRewardedAd(AdsManager.RewardType.ENERGY);
        Click();
    }

    /// <summary>
    /// 20 tickets for 100 coins, paid through the checked coin path (stored before the tickets fly);
    /// short of coins, only the notice.
    /// </summary>
    public void OnButtonEnergyByCoins()
    {
        var gm = GameManager.Instance;
        var ui = UIManager.Instance;
        var energy = gm.energyManager;
        // The tickets are stored with the payment in one flush, so closing the game while they fly
        // keeps them; the burst only counts the counter up.
        if (!gm.TrySpendCoins(EnergyPackPrice, "energy tickets", _ => energy?.StageEnergies(EnergyPackTickets)))
        {
            ui.ShowMessageBox(ScreenText.Get(GameManager.NotEnoughCoinsKey, GameManager.NotEnoughCoinsFallback));
            return;
        }
        ui.BurstEnergies(EnergyPackTickets, alreadyCredited: energy is not null);
        if (ui.mainScreen?.numCoinsText is { } coins)
            coins.text = ScreenText.Number(gm.numCoins);
    }

    public void OnButtonClose() => Click();

    private static void Click()
    {
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound);
    }

    /// <summary>The page under <paramref name="page"/>: its frame and title, and the offers (see <see cref="ShopPageLayout"/>).</summary>
    public static ShopPageController Build(RectTransform page)
    {
        var controller = BuildFrame<ShopPageController>(page, "Shop", "ids_shop", UiStyle.Orange);
        ShopPageLayout.Build(controller);
        return controller;
    }
}
