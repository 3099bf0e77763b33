using System.Globalization;
using System.Reflection;
using Flapzor.Services;

namespace Flapzor.Frontend;

/// <summary>
/// The credits: the game's version, then the credits scrolling up without end. The list starts and ends
/// one screen height away (its layout group's top and bottom margins), so it rises in from the bottom
/// edge and leaves at the top before it starts over. The options page opens it through
/// <see cref="UIManager.ShowCredits"/>; the close button, Escape or the gamepad's B close it.
/// </summary>
public sealed class CreditsPanelController : Component
{
    public Text? versionText;

    /// <summary>The scrolling list; it carries the vertical layout group.</summary>
    public RectTransform? scrollContent;

    /// <summary>Canvas units per second.</summary>
    public float scrollSpeed = 10f;

    /// <summary>The screen the panel is drawn for at full size (zero: never scaled); a shorter screen shows it
    /// smaller, and one screen height is then that many more of the list's own units.</summary>
    public Vector2 designSize;

    private RectTransform? scrollRectTransform;
    private VerticalLayoutGroup? layout;
    private bool closed;

    /// <summary>The application's version: the game assembly's informational version without its source stamp.</summary>
    public static string AppVersion
    {
        get
        {
            var assembly = typeof(CreditsPanelController).Assembly;
            var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? assembly.GetName().Version?.ToString() ?? "1.0.0";
            int plus = version.IndexOf('+');
            return plus > 0 ? version[..plus] : version;
        }
    }

    protected override void Awake() => gameObject.GetOrAddComponent<FocusScope>().back = () =>
    {
        OnButtonClose();
        return true;
    };

    protected override void Start()
    {
        if (versionText is not null)
            versionText.text = string.Format(CultureInfo.InvariantCulture, "Version {0}", AppVersion);
        scrollRectTransform = scrollContent;
        layout = scrollContent?.gameObject.GetComponent<VerticalLayoutGroup>();
        var input = Scene.Input;
        float screenHeight = UiKitWidth / Math.Max(1, input.ScreenWidth) * input.ScreenHeight;
        int h = (int)(screenHeight / ScaleToFit.ScaleFor(new Vector2(UiKitWidth, screenHeight), designSize));
        if (layout is not null)
        {
            var padding = layout.padding;
            padding.top = h;
            padding.bottom = h;
            layout.padding = padding;
        }
    }

    private const float UiKitWidth = 640f;

    protected override void Update()
    {
        var content = scrollRectTransform;
        if (content is null)
            return;
        float bottom = layout?.padding.bottom ?? 0f;
        float limit = content.rect.height - bottom;
        var pos = content.anchoredPosition;
        float y = pos.Y + scrollSpeed * Scene.Time.deltaTime;
        if (limit > 0f)
        {
            y %= limit;
            if (y < 0f)
                y += limit;
        }
        content.anchoredPosition = new Vector2(pos.X, y);
    }

    public void OnButtonClose()
    {
        if (closed)
            return;
        closed = true;
        UIManager.Instance.CloseCredits();
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.buttonClickSound);
    }
}
