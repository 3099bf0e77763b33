using System.Globalization;
using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.GameFlow;
using Flapzor.Platform;
using Flapzor.Services;

namespace Flapzor.Frontend;

/// <summary>
/// The main menu's options page: toggles for the steering control, music, sound effects and haptics, the
/// current language, and buttons for the languages, the credits and the privacy policy; on a desktop
/// also fullscreen and the master volume. Every change is written to the preference store, flushed and
/// applied at once; the texts follow a language change ("LoadedLocalizedText") without reopening the page.
/// </summary>
public sealed class OptionsPageController : MenuPageController
{
    public override MenuPage Page => MenuPage.OPTIONS;

    /// <summary>The privacy-policy page the button opens: the build's PrivacyPolicyUrl setting, compiled in, never read from a file.</summary>
    public static readonly string PrivacyPolicyUrl = BuildSetting("PrivacyPolicyUrl");

    /// <summary>A value the build compiled into this assembly; only an https address is taken, else empty.</summary>
    private static string BuildSetting(string name)
    {
        foreach (var meta in typeof(OptionsPageController).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false))
        {
            if (meta is System.Reflection.AssemblyMetadataAttribute m && m.Key == name)
            {
                if (Uri.TryCreate(m.Value, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps)
                    return uri.AbsoluteUri;
                Log.Warning($"Build setting {name} is not an https address: '{m.Value}'");
            }
        }
        return "";
    }

    /// <summary>Steps of the master volume buttons, in percent.</summary>
    public const int VolumeStep = 10;

    public Image? controllerIcon;
    public Sprite? controllerJoystickSprite, controllerLeftRightSprite;
    public Image? musicIcon;
    public Sprite? musicSprite;
    public Image? soundIcon;
    public Sprite? soundSprite;
    public GameObject? hapticsItem;
    public Image? hapticsIcon;
    public Sprite? hapticsSprite;
    public Sprite? disableSprite;
    public Text? controlText, languageText, musicText, soundText, hapticsText;

    /// <summary>Desktop rows: fullscreen and the master volume; hidden without a window.</summary>
    public GameObject? fullscreenItem, volumeItem;
    public Image? fullscreenIcon;
    public Sprite? fullscreenSprite;
    public Text? fullscreenText, volumeText;

    private GameContext? context;
    private Action? onLoaded;

    private GameContext Context => context ??= GameContext.For(this);

    private GamePrefs Prefs => Context.Prefs;

    private IGameWindow Window => Context.Platform.Window;

    protected override void OnEnable()
    {
        EventManager.StartListening(EventNames.LoadedLocalizedText, onLoaded ??= OnLoadedLocalizedText);
    }

    protected override void OnDisable()
    {
        if (onLoaded is not null)
            EventManager.StopListening(EventNames.LoadedLocalizedText, onLoaded);
    }

    protected override void Start()
    {
        hapticsItem?.SetActive(Context.Haptics.IsSupported);
        bool desktop = Window.HasWindow;
        fullscreenItem?.SetActive(desktop);
        volumeItem?.SetActive(desktop);
        ApplyStoredWindowSettings();
        UpdateToggles();
        // Once every manager has started (the game manager reads the stored control type in its start).
        Invoke(nameof(UpdateToggles), UpdateToggles, 0f);
    }

    protected override void OnPageShown() => UpdateToggles();

    // The window can change state without this page (F11, the desktop): the row follows it.
    private bool shownFullscreen;

    protected override void Update()
    {
        if (fullscreenItem is not null && Window.Fullscreen != shownFullscreen)
            UpdateToggles();
    }

    public void OnLoadedLocalizedText() => UpdateToggles();

    /// <summary>The stored master volume and fullscreen choice, handed to the window as the game starts.</summary>
    private void ApplyStoredWindowSettings()
    {
        Window.SetMasterVolume(StoredVolume() / 100f);
        if (Prefs.GetInt(Constants.PrefKeyFullscreen, PrefDefaults.Fullscreen) == 1 && !Window.Fullscreen)
            Window.SetFullscreen(true);
    }

    private int StoredVolume() => Math.Clamp(Prefs.GetInt(Constants.PrefKeyMasterVolume, PrefDefaults.MasterVolume), 0, 100);

    private static string L(string key) => LocalizationManager.Instance.GetLocalizedValue(key, "");

    private static string OnOff(bool on) => L(on ? "ids_on" : "ids_off");

    public void UpdateToggles()
    {
        var prefs = Prefs;
        bool joystick = GameManager.Instance.controllerType != ControllerType.LeftRight;
        SetText(controlText, L("ids_control") + ": " + L(joystick ? "ids_joystick" : "ids_left_right"));
        SetIcon(controllerIcon, joystick ? controllerJoystickSprite : controllerLeftRightSprite);

        bool music = prefs.GetInt(Constants.PrefKeyMusic, PrefDefaults.Music) == 1;
        SetText(musicText, L("ids_music") + ": " + OnOff(music));
        SetIcon(musicIcon, music ? musicSprite : disableSprite);

        bool sound = prefs.GetInt(Constants.PrefKeySoundFx, PrefDefaults.SoundFx) == 1;
        SetText(soundText, L("ids_sound_fx") + ": " + OnOff(sound));
        SetIcon(soundIcon, sound ? soundSprite : disableSprite);

        // The language in use: the stored choice, unless the command line picked one for this run.
        SetText(languageText, L("ids_select_language") + ": " + GetLangNameByFileName(LocalizationManager.Instance.currentFileName));

        bool haptics = prefs.GetInt(Constants.PrefKeyHaptics, PrefDefaults.Haptics) == 1;
        SetText(hapticsText, L("ids_haptics") + ": " + OnOff(haptics));
        SetIcon(hapticsIcon, haptics ? hapticsSprite : disableSprite);

        bool full = shownFullscreen = Window.Fullscreen;
        SetText(fullscreenText, L("ids_fullscreen") + ": " + OnOff(full));
        SetIcon(fullscreenIcon, full ? fullscreenSprite : disableSprite);
        SetText(volumeText, L("ids_volume") + ": " + StoredVolume().ToString(CultureInfo.InvariantCulture) + "%");
    }

    /// <summary>The language's own name for a file name of the language table; empty for any other.</summary>
    public static string GetLangNameByFileName(string? fileName) => LocalizationManager.LanguageNameOf(fileName);

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
            text.text = value;
    }

    private static void SetIcon(Image? icon, Sprite? sprite)
    {
        if (icon is not null && sprite is not null)
            icon.sprite = sprite;
    }

    private static void Click()
    {
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound);
    }

    // ----- toggles -----

    public void OnToggleOptionControl()
    {
        var gm = GameManager.Instance;
        gm.controllerType = gm.controllerType == ControllerType.LeftRight ? ControllerType.Joystick : ControllerType.LeftRight;
        Prefs.SetInt(Constants.PrefKeyController, gm.controllerType);
        Prefs.Save();
        UpdateToggles();
        Click();
    }

    public void OnToggleOptionMusic()
    {
        int m = Prefs.GetInt(Constants.PrefKeyMusic, PrefDefaults.Music);
        Prefs.SetInt(Constants.PrefKeyMusic, m != 1 ? 1 : 0);
        Prefs.Save();
        var sound = SoundManager.Instance;
        if (m == 1)
            sound.StopBackgroundMusic();
        else
            sound.PlayRandomBackgroundMusic(1f);
        UpdateToggles();
        if (Prefs.GetInt(Constants.PrefKeySoundFx, PrefDefaults.SoundFx) == 1)
            Click();
    }

    public void OnToggleOptionSoundFx()
    {
        int s = Prefs.GetInt(Constants.PrefKeySoundFx, PrefDefaults.SoundFx);
        Prefs.SetInt(Constants.PrefKeySoundFx, s != 1 ? 1 : 0);
        Prefs.Save();
        UpdateToggles();
        EventManager.TriggerEvent(s == 1 ? EventNames.SoundFxOff : EventNames.SoundFxOn);
        if (s != 1)
            Click();
    }

    public void OnToggleOptionHaptics()
    {
        int v = Prefs.GetInt(Constants.PrefKeyHaptics, PrefDefaults.Haptics);
        Prefs.SetInt(Constants.PrefKeyHaptics, v != 1 ? 1 : 0);
        Prefs.Save();
        UpdateToggles();
        Click();
    }

    public void OnToggleOptionFullscreen()
    {
        bool on = !Window.Fullscreen;
        Window.SetFullscreen(on);
        Prefs.SetInt(Constants.PrefKeyFullscreen, on ? 1 : 0);
        Prefs.Save();
        UpdateToggles();
        Click();
    }

    public void OnButtonVolumeDown() => StepVolume(-VolumeStep);

    public void OnButtonVolumeUp() => StepVolume(VolumeStep);

    private void StepVolume(int step)
    {
        int volume = Math.Clamp(StoredVolume() + step, 0, 100);
        Prefs.SetInt(Constants.PrefKeyMasterVolume, volume);
        Prefs.Save();
        Window.SetMasterVolume(volume / 100f);
        UpdateToggles();
        Click();
    }

    // ----- buttons -----

    public void OnButtonCredits()
    {
        UIManager.Instance.ShowCredits();
        Click();
    }

    public void OnButtonLanguage()
    {
        UIManager.Instance.ShowLanguages();
        Click();
    }

    public void OnButtonPrivacyPolicy()
    {
        if (PrivacyPolicyUrl.Length > 0)
            Window.OpenUrl(PrivacyPolicyUrl);
        Click();
    }

    /// <summary>The page under <paramref name="page"/>: its frame and title, and the settings in its content.</summary>
    public static OptionsPageController Build(RectTransform page)
    {
        var controller = BuildFrame<OptionsPageController>(page, "Options", "ids_options", Content.UiStyle.Green);
        OptionsPageLayout.Build(controller);
        return controller;
    }
}
