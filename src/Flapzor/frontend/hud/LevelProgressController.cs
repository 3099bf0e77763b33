namespace Flapzor.Frontend;

/// <summary>
/// The HUD's mission progress bar: a filled bar and a thumb that slides along it carrying the
/// mission label. The thumb is anchored at the bar's left end, so its anchored x is the distance
/// travelled.
/// </summary>
public sealed class LevelProgressController : Component
{
    public const float ThumbMoveDuration = 0.25f;

    public RectTransform? thumb;
    public Image? progressImage;
    public Text? thumbText;
    /// <summary>The bar's width in canvas units, read from its own rectangle when created.</summary>
    public float progressItemWidth;

    private Tweener<float>? slide;

    protected override void Awake()
    {
        if (transform is RectTransform rt)
            progressItemWidth = rt.rect.width;
    }

    /// <summary>Slides the thumb to <paramref name="percent"/> of the bar and fills the bar that far.</summary>
    public void SetProgress(float percent)
    {
        percent = float.IsNaN(percent) ? 0f : Mathf.Clamp01(percent);
        if (thumb is not null)
        {
            // One slide, made at the first move and replayed from where the thumb is at every later one,
            // so a kill costs no allocation.
            float to = progressItemWidth * percent;
            if (slide is null || !slide.IsActive())
                slide = thumb.DOAnchorPosX(to, ThumbMoveDuration).SetAutoKill(false);
            else
            {
                slide.ChangeStartValue(thumb.anchoredPosition.X).ChangeEndValue(to);
                slide.Restart();
            }
        }
        if (progressImage is not null)
            progressImage.fillAmount = percent;
    }

    public void SetThumbText(string text)
    {
        if (thumbText is not null)
            thumbText.text = text ?? "";
    }
}
