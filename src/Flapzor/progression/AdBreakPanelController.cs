using Flapzor.Combat;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Platform;
using Flapzor.Services;

namespace Flapzor.Progression;

/// <summary>
/// The full-screen card of a local ad break: a promotion of one of the game's features or aircraft and
/// a countdown. When the countdown is over the close button appears, and closing pays the reward;
/// Escape (or the gamepad's B) closes the break early, which pays nothing. Music and sounds hold while
/// the card is up.
/// </summary>
public sealed class AdBreakPanelController : Component
{
    public Text? countDownText;
    public Image? countDownRing;
    public GameObject? countDown;
    public GameObject? closeButton;
    public GameObject? rewardReadyText;
    /// <summary>The line saying the reward comes after the countdown; the reward line replaces it.</summary>
    public GameObject? hintText;
    public Text? headlineText;
    public Text? bodyText;
    public Image? promotionIcon;

    /// <summary>The break on show, or null before <see cref="Bind"/>.</summary>
    public LocalAdBreak? adBreak;

    private bool closeShown;

    /// <summary>A promotion of the card: its icon and its two lines (localization keys with fallbacks).</summary>
    public readonly record struct Promotion(string Icon, string HeadlineKey, string Headline, string BodyKey, string Body);

    /// <summary>The features the breaks take turns promoting, between the aircraft.</summary>
    public static readonly Promotion[] Features =
    {
        new(Content.UiIcons.Gift, "ids_promo_gift_title", "Free gifts!", "ids_promo_gift_body",
            "A helicopter drops a new gift box every few hours. Don't miss it!"),
        new(Content.UiIcons.Trophy, "ids_promo_leaderboard_title", "Climb the leaderboard", "ids_promo_leaderboard_body",
            "Beat your best mission and see how you rank against pilots worldwide."),
        new(Content.UiIcons.Star, "ids_promo_daily_title", "Daily rewards", "ids_promo_daily_body",
            "Come back every day: the reward grows with your streak."),
    };

    protected override void Awake() => gameObject.GetOrAddComponent<FocusScope>().back = () =>
    {
        OnButtonClose();
        return true;
    };

    /// <summary>Shows <paramref name="shown"/> on the card and holds the sound for it.</summary>
    public void Bind(LocalAdBreak shown)
    {
        adBreak = shown;
        var promotion = PromotionOf(shown.Promotion, out string? aircraft);
        if (headlineText is not null)
            headlineText.text = aircraft is null
                ? ScreenText.Get(promotion.HeadlineKey, promotion.Headline)
                : ScreenText.Format("ids_promo_aircraft_title", aircraft, "Fly the " + aircraft + "!");
        if (bodyText is not null)
            bodyText.text = ScreenText.Get(promotion.BodyKey, promotion.Body);
        if (promotionIcon is not null)
            promotionIcon.sprite = Sprites.Icon(promotion.Icon);
        closeButton?.SetActive(false);
        rewardReadyText?.SetActive(false);
        hintText?.SetActive(true);
        countDown?.SetActive(true);
        closeShown = false;
        SoundManager.Instance.HoldForAdBreak();
        Refresh();
    }

    /// <summary>
    /// Even breaks promote a feature, odd ones an aircraft of the roster (by its name), so the card
    /// changes from one break to the next.
    /// </summary>
    private Promotion PromotionOf(int index, out string? aircraft)
    {
        aircraft = null;
        if (index % 2 == 1)
        {
            var templates = GameManager.Instance.playerTemplates;
            int count = Math.Max(0, templates.Length - 1);
            if (count > 0)
            {
                var p = templates[1 + (index / 2) % count]?.GetComponent<Player>();
                if (p is not null && p.playerName.Length > 0)
                {
                    aircraft = p.playerName;
                    return new Promotion(Content.UiIcons.JetFighter, "", "", "ids_promo_aircraft_body",
                        "Unlock it in the hangar and upgrade it with your coins.");
                }
            }
        }
        return Features[(index / 2) % Features.Length];
    }

    protected override void Update() => Refresh();

    // The card stays in front of anything opened under the same canvas while it is up.
    protected override void LateUpdate()
    {
        var parent = transform.Parent;
        if (parent is not null && transform.GetSiblingIndex() != parent.ChildCount - 1)
            transform.SetAsLastSibling();
    }

    /// <summary>True while the card of an ad break is up in <paramref name="scene"/>.</summary>
    public static bool IsShowing(Scene scene) => scene.FindObjectOfType<AdBreakPanelController>() is not null;

    private void Refresh()
    {
        if (adBreak is null)
            return;
        if (countDownText is not null)
            countDownText.text = ScreenText.Number(adBreak.SecondsLeft);
        if (countDownRing is not null)
            countDownRing.fillAmount = adBreak.Duration > 0f ? 1f - adBreak.Elapsed / adBreak.Duration : 0f;
        if (adBreak.Completed && !closeShown)
        {
            closeShown = true;
            countDown?.SetActive(false);
            rewardReadyText?.SetActive(true);
            hintText?.SetActive(false);
            if (closeButton is not null)
            {
                closeButton.SetActive(true);
                var t = closeButton.transform;
                t.localScale = Vector3.Zero;
                t.DOScale(Vector3.One, 0.25f).SetEase(Ease.OutBack);
            }
        }
    }

    /// <summary>
    /// Ends the break: the card goes away, the sound comes back, and the network reports the reward (only
    /// when the countdown is over) and the close.
    /// </summary>
    public void OnButtonClose()
    {
        var shown = adBreak;
        if (shown is null || !shown.IsOpen)
            return;
        UIManager.Instance.ClosePanel(gameObject.name);
        SoundManager.Instance.ReleaseAfterAdBreak();
        shown.Close();
    }

    protected override void OnDestroy()
    {
        // A card taken down by anything else ends its break unpaid, so the network can load the next ad.
        if (adBreak is { IsOpen: true } shown)
            shown.Abandon();
    }

    /// <summary>The card's template (see <see cref="AdBreakPanelLayout"/>).</summary>
    public static GameObject BuildTemplate() => AdBreakPanelLayout.Build();
}
