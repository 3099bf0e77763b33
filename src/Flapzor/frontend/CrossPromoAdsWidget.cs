using System.Text.RegularExpressions;
using Flapzor.Foundation;

namespace Flapzor.Frontend;

/// <summary>One promoted app: its name, store ids, card picture and the card's button text (content shipped with the game).</summary>
public sealed class CrossPromoAdData
{
    public string gameName = "";
    public string appleId = "";
    public string androidPackageId = "";
    public Sprite? backgroundSprite;
    public string ctaText = "";
}

/// <summary>One card of the promotion list: the app's picture and a button that opens its store page.</summary>
public sealed class CrossPromoAdsItem : Component
{
    /// <summary>The store's app page; the package id is appended.</summary>
    public const string StorePagePrefix = "market://details?id=";

    private static readonly Regex PackageId = new(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z0-9_]+)+$", RegexOptions.CultureInvariant);

    public Image? promoImage;
    public Text? ctaText;
    /// <summary>The app's name over its picture (optional).</summary>
    public Text? nameText;
    public CrossPromoAdData? crossPromoAdData;

    public void SetAdData(CrossPromoAdData adData)
    {
        crossPromoAdData = adData;
        if (promoImage is not null && adData.backgroundSprite is not null)
            promoImage.sprite = adData.backgroundSprite;
        if (ctaText is not null)
            ctaText.text = adData.ctaText;
        if (nameText is not null)
            nameText.text = adData.gameName;
    }

    /// <summary>Opens the app's store page; only a well-formed package id makes an address.</summary>
    public void OnButtonCTA()
    {
        var id = crossPromoAdData?.androidPackageId;
        if (id is null || !PackageId.IsMatch(id))
        {
            Log.Warning("Cross-promotion: no valid package id on this card");
            return;
        }
        GameContext.For(this).Platform.Window.OpenUrl(StorePagePrefix + id);
    }
}

/// <summary>
/// The drop-down list of other apps on the main screen, pulled down and up by a pull cord, one card per
/// page. It starts hidden; a hint arrow points at the cord after it has stayed hidden a while. An empty
/// list (no app with a package id) hides the widget altogether.
/// </summary>
public sealed class CrossPromoAdsWidget : Component
{
    public const float ShownAlpha = 0.8f, HiddenY = 320f, FadeDuration = 0.25f, MoveDuration = 0.5f;

    public CrossPromoAdData[] appDataList = Array.Empty<CrossPromoAdData>();
    public GameObject? cardTemplate;
    public PagedScrollView? appItemScrollList;
    public RectTransform? appItemListContent;
    public RectTransform? widgetContainer;
    public Image? backgroundImage;
    public RopeController? ropeController;
    public GameObject? remindArrow;
    public float inactiveRemindSeconds = 10f;
    public bool isAnimating;
    public float inactiveDuration;
    public float containerAnchorPosY;

    public readonly List<CrossPromoAdsItem> cards = new();

    /// <summary>Whether the widget has a card to show; the main screen shows it with the menu only then.</summary>
    public bool HasCards => cards.Count > 0;

    /// <summary>Whether the main screen's widget object should come up with the menu.</summary>
    public static bool ShouldShow(GameObject widget) => widget.GetComponent<CrossPromoAdsWidget>() is not { } w || w.HasCards;

    protected override void Awake() => BuildCards();

    /// <summary>
    /// Gives the widget another list of apps (debug runs show the widget this way, since no promoted app
    /// ships): the cards are made again, and the widget is shown with the menu when one has a package id.
    /// </summary>
    public void SetApps(CrossPromoAdData[] apps)
    {
        foreach (var card in cards)
            if (card is not null)
                Destroy(card.gameObject);
        cards.Clear();
        appDataList = apps ?? Array.Empty<CrossPromoAdData>();
        BuildCards();
    }

    private void BuildCards()
    {
        for (int i = 0; i < appDataList.Length; i++)
        {
            var data = appDataList[i];
            if (data is null || string.IsNullOrEmpty(data.androidPackageId) || cardTemplate is null || appItemListContent is null)
                continue;
            var card = Scene.Instantiate(cardTemplate, appItemListContent);
            card.SetActive(true);
            var item = card.GetComponent<CrossPromoAdsItem>();
            if (item is null)
                continue;
            item.SetAdData(data);
            cards.Add(item);
        }
        if (widgetContainer is not null && !measured)
        {
            containerAnchorPosY = widgetContainer.anchoredPosition.Y;
            measured = true;
        }
        if (cards.Count == 0)
            gameObject.SetActive(false);
    }

    private bool measured;

    protected override void Start()
    {
        ropeController?.Subscribe(OnRopePulled);
        Invoke(nameof(AnimatedHide), AnimatedHide, 0.5f);
    }

    protected override void Update()
    {
        bool shown = IsBeingShown();
        if (!shown)
            inactiveDuration += Scene.Time.deltaTime;
        remindArrow?.SetActive(!shown && inactiveDuration >= inactiveRemindSeconds);
    }

    public void AnimatedHide() => SetShowHide(false, true);

    public bool IsBeingShown() => backgroundImage is not null && backgroundImage.gameObject.ActiveInHierarchy && backgroundImage.enabled;

    public void ToggleShowHide(bool animated) => SetShowHide(!IsBeingShown(), animated);

    public void OnRopePulled(bool pulled)
    {
        inactiveDuration = 0f;
        ToggleShowHide(true);
    }

    public void SetShowHide(bool show, bool animated)
    {
        if (isAnimating || show == IsBeingShown() && Started)
            return;
        Started = true;
        float alpha = show ? ShownAlpha : 0f;
        float y = show ? containerAnchorPosY : HiddenY;
        var backdrop = backgroundImage;
        if (!animated)
        {
            if (backdrop is not null)
            {
                var c = backdrop.color;
                backdrop.color = new Color(c.r, c.g, c.b, alpha);
                backdrop.gameObject.SetActive(show);
            }
            if (widgetContainer is not null)
                widgetContainer.anchoredPosition = new Vector2(widgetContainer.anchoredPosition.X, y);
            isAnimating = false;
            return;
        }
        isAnimating = true;
        if (backdrop is not null)
        {
            if (show)
                backdrop.gameObject.SetActive(true);
            var fade = backdrop.DOFade(alpha, FadeDuration);
            if (!show)
                fade.OnComplete(() => backdrop.gameObject.SetActive(false));
        }
        if (widgetContainer is not null)
            widgetContainer.DOAnchorPosY(y, MoveDuration).OnComplete(() => isAnimating = false);
        else
            isAnimating = false;
    }

    // The first hide runs even though the backdrop starts inactive, so that the panel moves up out of sight.
    private bool Started;

    public void OnButtonPrevious() => Page(-1);

    public void OnButtonNext() => Page(1);

    private void Page(int step)
    {
        if (cards.Count == 0 || appItemScrollList is null)
            return;
        int page = ((appItemScrollList.CurrentPage + step) % cards.Count + cards.Count) % cards.Count;
        appItemScrollList.GoToPage(page);
    }
}
