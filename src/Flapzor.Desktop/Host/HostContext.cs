using Flapzor.Engine;

namespace Flapzor.Desktop.Host;

/// <summary>
/// Everything the host hands a scene builder: the options, the data folder and its preference
/// store, the devices (sound, vibration, clock) and the run summary. The built scene carries it as
/// a scene service (<c>scene.GetService&lt;HostContext&gt;()</c>), and so do the preference store
/// and the devices under their own types.
/// </summary>
public sealed class HostContext
{
    private Scene? pendingScene;

    public HostContext(HostOptions options, string dataFolder, PreferenceStore preferences, IAudioDevice audio,
        IHaptics haptics, IClock clock, RunSummary? summary = null)
    {
        Options = options ?? throw new ArgumentNullException(nameof(options));
        DataFolder = dataFolder ?? throw new ArgumentNullException(nameof(dataFolder));
        Preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
        Audio = audio ?? throw new ArgumentNullException(nameof(audio));
        Haptics = haptics ?? throw new ArgumentNullException(nameof(haptics));
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Summary = summary ?? new RunSummary();
    }

    public HostOptions Options { get; }

    /// <summary>Full path of the per-user data folder (preferences, saves, the log).</summary>
    public string DataFolder { get; }

    public PreferenceStore Preferences { get; }
    public IAudioDevice Audio { get; }
    public IHaptics Haptics { get; }
    public IClock Clock { get; }
    public RunSummary Summary { get; }

    /// <summary>The replay being recorded or played back, or null (scenes other than the game).</summary>
    public ReplaySession? Replay { get; set; }

    /// <summary>"Watch replay" from the results screen (window runs that record), or null.</summary>
    public ReplayWatch? Watch { get; set; }

    /// <summary>The text and icon fonts (window runs; null in --headless runs, which draw nothing).</summary>
    public Flapzor.Desktop.Text.FontLibrary? Fonts { get; set; }

    /// <summary>How the window's fonts measure text (null in --headless runs); every scene the host runs gets it.</summary>
    public ITextMeasurer? TextMeasurer { get; set; }

    /// <summary>The window the game may steer (fullscreen, size, volume, browser); null in --headless runs.</summary>
    public DesktopGameWindow? GameWindow { get; set; }

    /// <summary>True in --headless runs: no window, no graphics device, silent audio.</summary>
    public bool IsHeadless => Options.Headless;

    /// <summary>The scene the host is stepping.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Frames stepped so far.</summary>
    public int FramesStepped { get; internal set; }

    private volatile bool exitRequested;

    /// <summary>True once <see cref="RequestExit"/> was called (from the game, or a stop signal on another thread).</summary>
    public bool ExitRequested => exitRequested;

    /// <summary>The exit code asked for with <see cref="RequestExit"/>.</summary>
    public int RequestedExitCode { get; private set; }

    /// <summary>Ends the run after the current frame (the summary and screenshot are still written).</summary>
    public void RequestExit(int exitCode = 0)
    {
        if (exitRequested) return;
        RequestedExitCode = exitCode;
        exitRequested = true;
    }

    /// <summary>
    /// Replaces the running scene after the current frame: the old one is unloaded and
    /// <paramref name="next"/> (which gets the same services) is stepped from the next frame on.
    /// </summary>
    public void SwitchScene(Scene next) => pendingScene = next ?? throw new ArgumentNullException(nameof(next));

    internal Scene? TakePendingScene()
    {
        var s = pendingScene;
        pendingScene = null;
        return s;
    }

    /// <summary>
    /// A new scene seeded with --seed, made current and holding the host's services, so components
    /// added while building it find them in Awake.
    /// </summary>
    public Scene CreateScene(string name)
    {
        var scene = new Scene(name, Options.Seed);
        Attach(scene);
        return scene;
    }

    /// <summary>The size of the window's back buffer (the --window size when headless).</summary>
    public int ScreenWidth { get; private set; } = HostOptions.DefaultWindowWidth;

    public int ScreenHeight { get; private set; } = HostOptions.DefaultWindowHeight;

    /// <summary>Records the screen size and writes it to the engine's <see cref="Screen"/>.</summary>
    internal void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
        Screen.SetSize(ScreenWidth, ScreenHeight);
    }

    /// <summary>Puts the host's services on <paramref name="scene"/> and writes the screen size into its input.</summary>
    public void Attach(Scene scene)
    {
        scene.Input.SetScreen(ScreenWidth, ScreenHeight, InputState.DefaultDpi);
        scene.SetService(this);
        scene.SetService(Preferences);
        scene.SetService(Audio);
        scene.SetService(Haptics);
        scene.SetService(Clock);
        scene.SetService(Summary);
        UseTextMeasurer(scene);
    }

    /// <summary>Puts <see cref="TextMeasurer"/> (when there is one) among <paramref name="scene"/>'s services.</summary>
    internal void UseTextMeasurer(Scene scene)
    {
        if (TextMeasurer is not null)
            scene.SetService(TextMeasurer);
    }
}
