using Flapzor.Foundation;
using Flapzor.GameFlow;
using Flapzor.Services;

namespace Flapzor.Frontend;

/// <summary>
/// The start-up splash: the logo flies in and out while a new game is prepared behind it, then the panel
/// fades away and closes (about 7 s in all). It stays the top-most panel while it lives.
/// </summary>
public sealed class LoadingPanel : Component
{
    public Transform? logo;
    public CanvasGroup? canvasGroup;

    /// <summary>The logo's start, off to the right.</summary>
    public static readonly Vector3 LogoStart = new(640f, 0f, -600f);

    /// <summary>Where the logo leaves to, off to the left.</summary>
    public const float LogoExitX = -1000f;

    private Sequence? sequence;

    /// <summary>
    /// How far from the middle the logo is wholly off the screen. Its layer is scaled down on a short
    /// screen and so reaches wider than the screen's 640 units.
    /// </summary>
    private float Offstage()
    {
        if (logo?.Parent is not RectTransform layer || logo is not RectTransform rt)
            return 0f;
        layer.gameObject.GetComponent<ScaleToFit>()?.Refresh();
        return layer.rect.width * 0.5f + rt.rect.width * 0.5f + 20f;
    }

    protected override void Awake()
    {
        canvasGroup ??= GetComponent<CanvasGroup>();
        SceneInstance<LoadingPanel>.Replace(this);
    }

    /// <summary>Whether a loading splash is up in <paramref name="scene"/> (nothing waits for a tap behind it).</summary>
    public static bool IsShowing(Scene? scene) => SceneInstance<LoadingPanel>.Stored(scene) is { IsDestroyedOrPending: false };

    protected override void Start()
    {
        UIManager.Instance.HideAll();
        var sound = SoundManager.Instance;
        var seq = Scene.Tweens.Sequence();
        float offstage = Offstage();
        if (logo is not null)
        {
            logo.localPosition = new Vector3(MathF.Max(LogoStart.X, offstage), LogoStart.Y, LogoStart.Z);
            seq.AppendCallback(() => sound.PlaySfx(sound.buttonMoveSound));
            seq.Append(logo.DOLocalMoveX(0f, 1f).SetEase(Ease.InBack));
        }
        else
        {
            seq.AppendInterval(1f);
        }
        seq.AppendInterval(1f);
        seq.AppendInterval(2f);
        if (logo is not null)
        {
            seq.AppendCallback(() => sound.PlaySfx(sound.buttonMoveSound));
            seq.Append(logo.DOLocalMoveX(MathF.Min(LogoExitX, -offstage), 1f).SetEase(Ease.OutExpo));
        }
        else
        {
            seq.AppendInterval(1f);
        }
        seq.AppendInterval(1f);
        seq.AppendCallback(() =>
        {
            GameManager.Instance.NewGame();
            // The splash still covers everything: what the new game made goes to the old generation now.
            GameManager.Instance.SettleHeap();
            // From here the splash fades off a screen that invites taps: they go through to it.
            if (canvasGroup is not null)
            {
                canvasGroup.blocksRaycasts = false;
                canvasGroup.interactable = false;
            }
        });
        if (canvasGroup is not null)
            seq.Append(canvasGroup.DOFade(0f, 1f).SetEase(Ease.OutExpo));
        else
            seq.AppendInterval(1f);
        seq.AppendInterval(1f);
        seq.OnComplete(() => UIManager.Instance.CloseLoading());
        sequence = seq;
    }

    protected override void LateUpdate()
    {
        // Panels opened behind the splash while it runs must not cover it.
        var parent = transform.Parent;
        if (parent is not null && parent.ChildCount > 0 && parent.GetChild(parent.ChildCount - 1) != transform)
            transform.SetAsLastSibling();
    }

    protected override void OnDestroy()
    {
        sequence?.Kill();
        SceneInstance<LoadingPanel>.Forget(this);
    }
}
