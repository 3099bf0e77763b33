using Flapzor.Content;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.Services;

namespace Flapzor.GameFlow;

/// <summary>
/// The pause page, opened over a running mission by <see cref="GameManager.PauseGame"/>. It toggles music
/// and sound effects (stored and flushed at once), resumes after a 2 s countdown ("2", "1", "0", a tick
/// each second), and offers to quit to the main menu behind the iris. Escape or the gamepad's Start also
/// start the countdown.
/// </summary>
public sealed class PausePanelController : Component
{
    private GameContext? context;

    /// <summary>The scene's game context, resolved once.</summary>
    private GameContext Context => context ??= GameContext.For(this);

    /// <summary>The number the countdown starts from; one second per step.</summary>
    public const int ResumeCountFrom = 2;

    public Text? resumeCountText;
    /// <summary>The page's controls, hidden while the countdown runs.</summary>
    public GameObject? uiContainer;
    public Image? musicIcon;
    public Image? soundIcon;
    public Sprite? musicSprite;
    public Sprite? soundSprite;
    public Sprite? disableSprite;

    private Sequence? resumeSequence;
    private bool quitting;
    // The key that opened the page is still down in its first frame; it must not also resume it.
    private int openedFrame = -1;

    /// <summary>Whether the resume countdown has started.</summary>
    public bool IsCountingDown => resumeSequence is not null;

    protected override void Awake() => openedFrame = Scene.Time.frameCount;

    protected override void Start()
    {
        var prefs = Context.Prefs;
        SetIcon(musicIcon, prefs.GetInt(Constants.PrefKeyMusic, PrefDefaults.Music) == 1 ? musicSprite : disableSprite);
        SetIcon(soundIcon, prefs.GetInt(Constants.PrefKeySoundFx, PrefDefaults.SoundFx) == 1 ? soundSprite : disableSprite);
        resumeCountText?.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        var input = Scene.Input;
        if (Scene.Time.frameCount != openedFrame && (input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.Start)))
            OnTapToResume();

        // A press on a collider carrying the panel's name resumes at once (the panel stays open).
        bool pressed = input.GetMouseButtonDown(0);
        Vector2 point = input.MousePosition;
        if (!pressed)
        {
            var touches = input.Touches;
            for (int i = 0; i < touches.Length; i++)
            {
                if (touches[i].Phase == TouchPhase.Began)
                {
                    pressed = true;
                    point = touches[i].Position;
                    break;
                }
            }
        }
        if (pressed && Camera.main is { } camera)
        {
            var ray = camera.ScreenPointToRay(new Vector3(point, 0f));
            if (Scene.Physics.Raycast(ray.origin, ray.direction, out var hit) && hit.collider is not null
                && hit.collider.gameObject.name == gameObject.name)
                GameManager.Instance.ResumeGame();
        }
    }

    protected override void OnDestroy() => resumeSequence?.Kill();

    public void OnToggleMusic()
    {
        var prefs = Context.Prefs;
        int s = prefs.GetInt(Constants.PrefKeySoundFx, PrefDefaults.SoundFx);
        int m = prefs.GetInt(Constants.PrefKeyMusic, PrefDefaults.Music);
        prefs.SetInt(Constants.PrefKeyMusic, m != 1 ? 1 : 0);
        prefs.Save();
        var sound = SoundManager.Instance;
        if (m == 1)
        {
            SetIcon(musicIcon, disableSprite);
            sound.StopBackgroundMusic();
        }
        else
        {
            SetIcon(musicIcon, musicSprite);
            sound.PlayRandomBackgroundMusic(1f);
            if (s == 1)
                sound.PlaySfx(sound.buttonClickSound);
        }
    }

    public void OnToggleSoundFx()
    {
        var prefs = Context.Prefs;
        int s = prefs.GetInt(Constants.PrefKeySoundFx, PrefDefaults.SoundFx);
        prefs.SetInt(Constants.PrefKeySoundFx, s != 1 ? 1 : 0);
        prefs.Save();
        if (s == 1)
        {
            SetIcon(soundIcon, disableSprite);
        }
        else
        {
            SetIcon(soundIcon, soundSprite);
            var sound = SoundManager.Instance;
            sound.PlaySfx(sound.buttonClickSound);
        }
        EventManager.TriggerEvent(s == 1 ? EventNames.SoundFxOff : EventNames.SoundFxOn);
    }

    /// <summary>Hides the controls and counts 2, 1, 0 a second apart; then the page closes and the mission goes on.</summary>
    public void OnTapToResume()
    {
        if (resumeSequence is not null || quitting)
            return;
        uiContainer?.SetActive(false);
        if (resumeCountText is not null)
        {
            resumeCountText.gameObject.SetActive(true);
            resumeCountText.text = ResumeCountFrom.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        var seq = Scene.Tweens.Sequence();
        for (int i = 0; i < ResumeCountFrom; i++)
            seq.AppendInterval(1f).AppendCallback(CountDown);
        seq.AppendCallback(() =>
        {
            UIManager.Instance.ClosePause();
            GameManager.Instance.ResumeGame();
        });
        resumeSequence = seq;
    }

    private void CountDown()
    {
        if (resumeCountText is not null)
        {
            if (!int.TryParse(resumeCountText.text, System.Globalization.NumberStyles.Integer,
                    System.Globalization.CultureInfo.InvariantCulture, out int shown))
                shown = 1;
            resumeCountText.text = (shown - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.countSound);
    }

    /// <summary>Asks to quit the mission; on yes the iris closes, a new game starts behind it, and it opens again.</summary>
    public void OnButtonReplay()
    {
        var loc = LocalizationManager.Instance;
        var title = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", loc.GetLocalizedValue("ids_quit_game", "Quit game"));
        var message = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}?", loc.GetLocalizedValue("ids_are_you_sure", "Are you sure"));
        var screen = UIManager.Instance.mainScreen;
        var sound = SoundManager.Instance;
        if (screen is null)
        {
            Log.Warning("PausePanel: no main screen to ask on; quitting at once");
            QuitToMenu();
        }
        else
        {
            screen.OpenPopup<ConfirmPopup>(GameResources.ConfirmPopup, popup =>
            {
                popup.SetTitle(title);
                popup.SetMessage(message);
                popup.SetOnButtonYesCallback(QuitToMenu);
            });
        }
        sound.PlaySfx(sound.buttonClickSound);
    }

    private void QuitToMenu()
    {
        if (quitting)
            return;
        quitting = true;
        GameManager.Instance.NewGameBehindIris();
    }

    private static void SetIcon(Image? icon, Sprite? sprite)
    {
        if (icon is not null)
            icon.sprite = sprite;
    }
}
