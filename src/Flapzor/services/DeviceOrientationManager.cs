using Flapzor.Foundation;
using Flapzor.Platform;

namespace Flapzor.Services;

/// <summary>
/// Follows the screen's shape: twice a second (the first look one second after start, on the scene's
/// clock, which a paused mission does not stop) it reads the orientation of the window and, when it has turned, records it
/// and tells its listeners, so that the screens switch to their layout for it. Forcing an orientation
/// stops the polling and resizes the window to that shape; forcing auto-rotation starts it again.
/// While the window is not fullscreen its size is remembered for the next start, and whenever the window
/// goes fullscreen or back (the options page, F11, the desktop itself) that choice is stored at once.
/// </summary>
public sealed class DeviceOrientationManager : Component
{
    public const float ORIENTATION_CHECK_INTERVAL = 0.5f;
    public const float FirstCheckDelay = 1f;

    /// <summary>Scene seconds of the next look at the screen.</summary>
    public float nextOrientationCheckTime;

    private ScreenOrientation m_currentOrientation;

    /// <summary>Whether polling may change the orientation.</summary>
    public bool AutoRotateScreen = true;

    private Action<ScreenOrientation>? listeners;
    private int storedWidth, storedHeight;
    private bool seenFullscreen;
    private GameContext? context;

    private GameContext Context => context ??= GameContext.For(this);

    public static DeviceOrientationManager Instance => SceneInstance<DeviceOrientationManager>.FindOrCreate("DeviceOrientationManager");

    /// <summary>The scene's manager if it has one, without creating it.</summary>
    public static DeviceOrientationManager? Find(Scene? scene) => SceneInstance<DeviceOrientationManager>.Find(scene);

    /// <summary>Raised with the new orientation on every change.</summary>
    public event Action<ScreenOrientation> OnScreenOrientationChanged
    {
        add
        {
            Action<ScreenOrientation>? seen, next;
            do
            {
                seen = listeners;
                next = seen + value;
            } while (Interlocked.CompareExchange(ref listeners, next, seen) != seen);
        }
        remove
        {
            Action<ScreenOrientation>? seen, next;
            do
            {
                seen = listeners;
                next = seen - value;
            } while (Interlocked.CompareExchange(ref listeners, next, seen) != seen);
        }
    }

    protected override void Awake()
    {
        SceneInstance<DeviceOrientationManager>.Register(this);
        m_currentOrientation = Scene.Input.Orientation;
        nextOrientationCheckTime = Scene.Time.time + FirstCheckDelay;
        storedWidth = Scene.Input.ScreenWidth;
        storedHeight = Scene.Input.ScreenHeight;
        seenFullscreen = Context.Platform.Window.Fullscreen;
    }

    /// <summary>The orientation the screen is laid out for. Setting a new one resizes the window to it and tells the listeners.</summary>
    public ScreenOrientation CurrentOrientation
    {
        get => m_currentOrientation;
        set
        {
            if (value == m_currentOrientation)
                return;
            m_currentOrientation = value;
            LockScreenTo(value);
            listeners?.Invoke(value);
        }
    }

    /// <summary>Stops the polling and turns the screen to <paramref name="orientation"/>; null starts the polling again.</summary>
    public static void ForceOrientation(ScreenOrientation? orientation)
    {
        var manager = Instance;
        if (orientation is null)
        {
            manager.AutoRotateScreen = true;
            return;
        }
        manager.AutoRotateScreen = false;
        manager.CurrentOrientation = orientation.Value;
    }

    /// <summary>Portrait becomes landscape and anything else portrait.</summary>
    public static void ToggleOrientation()
    {
        var manager = Instance;
        manager.CurrentOrientation = manager.CurrentOrientation == ScreenOrientation.Portrait
            ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;
    }

    protected override void Update()
    {
        RememberFullscreen();
        float now = Scene.Time.time;
        if (now < nextOrientationCheckTime)
            return;
        nextOrientationCheckTime = now + ORIENTATION_CHECK_INTERVAL;
        RememberWindowSize();
        if (!AutoRotateScreen)
            return;
        var reading = Scene.Input.Orientation;
        if (reading != m_currentOrientation)
        {
            // The window has already turned: only the layouts follow.
            m_currentOrientation = reading;
            listeners?.Invoke(reading);
        }
    }

    /// <summary>A window whose shape is not the one asked for is resized to it, keeping its longer side.</summary>
    private void LockScreenTo(ScreenOrientation orientation)
    {
        var input = Scene.Input;
        if (input.Orientation == orientation)
            return;
        var window = Context.Platform.Window;
        if (window.Fullscreen)
        {
            Log.Info("Orientation: a fullscreen window keeps the screen's shape");
            return;
        }
        int w = input.ScreenWidth, h = input.ScreenHeight;
        window.Resize(h, w);
    }

    /// <summary>A change of the window's fullscreen state, from wherever it came, is the player's new choice.</summary>
    private void RememberFullscreen()
    {
        bool full = Context.Platform.Window.Fullscreen;
        if (full == seenFullscreen)
            return;
        seenFullscreen = full;
        var prefs = Context.Prefs;
        prefs.SetInt(Constants.PrefKeyFullscreen, full ? 1 : 0);
        prefs.Save();
        Log.Info("Fullscreen " + (full ? "on" : "off") + ": stored for the next start");
    }

    private void RememberWindowSize()
    {
        var input = Scene.Input;
        int w = input.ScreenWidth, h = input.ScreenHeight;
        if ((w == storedWidth && h == storedHeight) || Context.Platform.Window.Fullscreen || !Context.Platform.Window.HasWindow)
            return;
        storedWidth = w;
        storedHeight = h;
        var prefs = Context.Prefs;
        prefs.SetInt(Constants.PrefKeyWindowWidth, w);
        prefs.SetInt(Constants.PrefKeyWindowHeight, h);
        prefs.Save();
    }
}
