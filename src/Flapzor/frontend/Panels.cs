namespace Flapzor.Frontend;

// Controllers of the front end's panels that hold no behaviour of their own. Each marks its panel so
// that the screen manager can find and close it.

/// <summary>Marks the credits panel.</summary>
public sealed class CreditsPanelController : Component { }

/// <summary>
/// The rate page: the dialog drops in when it opens; OK starts the store-review request and closes the
/// page, Later and the close button only close it.
/// </summary>
public sealed class RatePanelController : Component
{
    /// <summary>The dialog body.</summary>
    public RectTransform? bkgPanel;

    protected override void Start()
    {
        if (bkgPanel is null)
            return;
        var place = bkgPanel.anchoredPosition;
        bkgPanel.anchoredPosition = new Vector2(place.X, -320f);
        bkgPanel.DOAnchorPos(place, 0.5f).SetEase(Ease.OutBack).OnComplete(() =>
        {
            var sound = Flapzor.Services.SoundManager.Instance;
            sound.PlaySfx(sound.buttonMoveSound);
        });
    }

    public void OnButtonClose()
    {
        UIManager.Instance.CloseRate();
        var sound = Flapzor.Services.SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound, 1f, 1f);
    }

    public void OnButtonOk()
    {
        Flapzor.GameFlow.GameManager.Instance.NativeRateGame();
        OnButtonClose();
        var sound = Flapzor.Services.SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound);
    }

    public void OnButtonLater()
    {
        OnButtonClose();
        var sound = Flapzor.Services.SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound);
    }
}
