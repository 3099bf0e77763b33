using System.Globalization;
using Flapzor.Content;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Services;

namespace Flapzor.Progression;

/// <summary>
/// The capture ball: hops every few seconds and, when told to open, wobbles, pops and reports that it
/// has opened; it can open again afterwards.
/// </summary>
public sealed class Pokeball : Component
{
    public RectTransform? pokeballModel;
    public bool isOpened;
    public Sequence? jumpingSequence;

    private Vector3 restPlace;
    private bool placed;

    protected override void OnEnable()
    {
        EventManager.StartListening(EventNames.ClickedButtonOpenPokeball, OpenPokeball);
        StartHopping();
    }

    protected override void OnDisable()
    {
        EventManager.StopListening(EventNames.ClickedButtonOpenPokeball, OpenPokeball);
        jumpingSequence?.Pause();
    }

    protected override void OnDestroy() => jumpingSequence?.Kill();

    private void StartHopping()
    {
        if (pokeballModel is null)
            return;
        if (!placed)
        {
            restPlace = pokeballModel.localPosition;
            placed = true;
        }
        jumpingSequence?.Kill();
        pokeballModel.localPosition = restPlace;
        var sound = SoundManager.Instance;
        var model = pokeballModel;
        jumpingSequence = Tween.Sequence();
        jumpingSequence.AppendInterval(3f)
            .Append(model.DOLocalJump(restPlace, 100f, 1, 0.25f))
            .AppendCallback(() =>
            {
                if (UIManager.Instance.mainScreen?.curPage == MenuPage.LUCKY_BOX)
                    sound.PlaySfx(sound.jumpSound);
            })
            .SetLoops(-1);
    }

    public void OpenPokeball()
    {
        if (isOpened || pokeballModel is null)
            return;
        isOpened = true;
        var model = pokeballModel;
        var sound = SoundManager.Instance;
        var seq = Tween.Sequence();
        seq.AppendCallback(() =>
            {
                EventManager.TriggerEvent(EventNames.TouchedPokeball);
                var slash = UIManager.Instance.slashParticleTemplate;
                if (slash is not null)
                {
                    var fx = Scene.Instantiate(slash, transform);
                    // Across the upper half of the ball, wherever the holder's pivot is.
                    fx.transform.localPosition = model.localPosition + new Vector3(0f, model.sizeDelta.Y * 0.18f, 0f);
                    fx.transform.localRotation = Quaternion.Identity;
                    fx.SetActive(true);
                }
                sound.PlaySfx(sound.powerUpSound);
            })
            .Join(model.DOPunchRotation(new Vector3(10f, -20f, -10f), 0.5f, 10, 1f))
            .AppendInterval(2f)
            .Append(model.DOPunchScale(new Vector3(300f, 300f, 300f) / 100f, 0.1f, 20, 1f))
            .AppendCallback(() =>
            {
                EventManager.TriggerEvent(EventNames.OpenedPokeball);
                isOpened = false;
            });
    }
}

/// <summary>
/// The capture-ball popup: a random draw for <see cref="GameManager.numCoinsToWinPrize"/> coins or a draw
/// without duplicate for <see cref="kNoDuplicateCoinPrice"/>. The price is taken when the ball starts to
/// open (through the one checked spending path); the draw runs when it has opened. Without the coins the
/// popup closes and the shop opens.
/// </summary>
public sealed class PokeballPopup : Popup
{
    public static int kNoDuplicateCoinPrice = 500;

    /// <summary>A capture-ball draw paid for whose prize is not stored yet: 0 none, 1 random, 2 no-duplicate.</summary>
    public static readonly string PrefKeyPaidDraw = nameof(PrefKeyPaidDraw);
    public const int PaidDrawRandom = 1, PaidDrawNoDuplicate = 2;
    public const float OpenDelay = 0.5f;

    public GameObject? closeButton, randomButton, noDuplicateButton;
    public Pokeball? pokeball;
    public Text? randomPriceText, noDuplicatePriceText, coinCountText;
    public bool isRandomlyOpened = true;

    /// <summary>True once the chosen draw's price was taken and until its draw has run.</summary>
    public bool paid;

    /// <summary>A draw was chosen and its ball asked to open; the first ball that starts opening takes the price.</summary>
    private bool drawStarted;

    protected override void Start()
    {
        base.Start();
        isRandomlyOpened = true;
        var game = GameManager.Instance;
        if (randomPriceText is not null)
            randomPriceText.text = game.numCoinsToWinPrize.ToString(CultureInfo.InvariantCulture);
        if (noDuplicatePriceText is not null)
            noDuplicatePriceText.text = kNoDuplicateCoinPrice.ToString(CultureInfo.InvariantCulture);
        ShowBalance();
    }

    protected override void OnEnable()
    {
        EventManager.StartListening(EventNames.TouchedPokeball, OnTouchedPokeball);
        EventManager.StartListening(EventNames.OpenedPokeball, OnOpenedPokeball);
    }

    protected override void OnDisable()
    {
        EventManager.StopListening(EventNames.TouchedPokeball, OnTouchedPokeball);
        EventManager.StopListening(EventNames.OpenedPokeball, OnOpenedPokeball);
    }

    public int Price => isRandomlyOpened ? GameManager.Instance.numCoinsToWinPrize : kNoDuplicateCoinPrice;

    public bool HasEnoughCoins() => GameManager.Instance.numCoins >= Price;

    public void OnButtonRandom() => Choose(true);

    public void OnButtonNoDuplicate() => Choose(false);

    private void Choose(bool random)
    {
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound);
        if (drawStarted)
            return;
        isRandomlyOpened = random;
        if (HasEnoughCoins())
        {
            drawStarted = true;
            Invoke(nameof(TryOpeningMysteryBox), TryOpeningMysteryBox, OpenDelay);
            return;
        }
        Close();
        OpenShop();
    }

    public void TryOpeningMysteryBox() => EventManager.TriggerEvent(EventNames.ClickedButtonOpenPokeball);

    /// <summary>
    /// The opening started: the buttons go and the price is taken once per draw, however many balls on
    /// screen started opening; a refused payment stops the draw.
    /// </summary>
    public void OnTouchedPokeball()
    {
        if (!drawStarted || paid)
            return;
        SetButtons(false);
        var game = GameManager.Instance;
        // The paid draw is stored with the payment; the unlock page clears it when it stores the prize,
        // and a game that stopped in between draws the prize at its next start.
        int draw = isRandomlyOpened ? PaidDrawRandom : PaidDrawNoDuplicate;
        paid = game.TrySpendCoins(Price, isRandomlyOpened ? "random capture ball" : "no-duplicate capture ball",
            prefs => prefs.SetInt(PrefKeyPaidDraw, draw));
        if (!paid)
        {
            drawStarted = false;
            SetButtons(true);
        }
        ShowBalance();
    }

    public void OnOpenedPokeball()
    {
        if (!paid)
            return;
        SetButtons(true);
        paid = false;
        drawStarted = false;
        EventManager.TriggerEvent(isRandomlyOpened ? EventNames.UnlockRandomCharacter : EventNames.UnlockNoDuplicateCharacter);
        UIManager.Instance.mainScreen?.GotoMenuPage(MenuPage.HOME);
        Close();
    }

    public void OpenShop()
    {
        var main = UIManager.Instance.mainScreen;
        var counter = main?.numCoinsText?.transform;
        if (counter is not null)
        {
            counter.localScale = Vector3.One;
            counter.DOPunchScale(new Vector3(2f, 2f, 2f), 0.5f, 10, 1f);
        }
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.uhohSound);
        main?.GotoMenuPage(MenuPage.SHOP);
    }

    public new void OnButtonClose()
    {
        Close();
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound);
    }

    private void SetButtons(bool on)
    {
        closeButton?.SetActive(on);
        randomButton?.SetActive(on);
        noDuplicateButton?.SetActive(on);
    }

    private void ShowBalance()
    {
        var text = GameManager.Instance.numCoins.ToString(CultureInfo.InvariantCulture);
        if (coinCountText is not null)
            coinCountText.text = text;
        var counter = UIManager.Instance.mainScreen?.numCoinsText;
        if (counter is not null)
            counter.text = text;
    }
}
