using Flapzor.GameFlow;
using Flapzor.Services;

namespace Flapzor.Frontend;

/// <summary>
/// Asks the player to rate the game. The dialog drops into place when the panel opens; OK starts the
/// store-review request and closes the panel, Later and the close button only close it (so does
/// Escape or the gamepad's B). The results screen opens it through <see cref="UIManager.ShowRate"/>.
/// </summary>
public sealed class RatePanelController : Component
{
    /// <summary>The dialog body that drops in.</summary>
    public RectTransform? bkgPanel;

    public const float DropFrom = -320f, DropDuration = 0.5f;

    private bool closed;

    protected override void Awake() => gameObject.GetOrAddComponent<FocusScope>().back = () =>
    {
        OnButtonClose();
        return true;
    };

    protected override void Start()
    {
        if (bkgPanel is not null)
            DialogDrop.Play(bkgPanel, DropFrom, DropDuration);
    }

    public void OnButtonClose()
    {
        if (closed)
            return;
        closed = true;
        UIManager.Instance.CloseRate();
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound, 1f, 1f);
    }

    /// <summary>Starts the store review once, then closes.</summary>
    public void OnButtonOk()
    {
        if (closed)
            return;
        GameManager.Instance.NativeRateGame();
        OnButtonClose();
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound);
    }

    public void OnButtonLater()
    {
        if (closed)
            return;
        OnButtonClose();
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound);
    }
}
