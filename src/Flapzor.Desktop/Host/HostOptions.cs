namespace Flapzor.Desktop.Host;

/// <summary>
/// How the program was asked to run: the parsed command line. Immutable; the defaults are a normal
/// windowed run of the game scene.
/// </summary>
public sealed record HostOptions
{
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;
    public const string DefaultSceneName = "game";

    /// <summary>Frames a headless run steps when neither --frames nor --seconds is given (60 s of game time).</summary>
    public const int DefaultHeadlessFrames = 60 * 60;

    /// <summary>Frames a windowed run with --screenshot steps when neither --frames nor --seconds is given.</summary>
    public const int DefaultScreenshotFrames = 60;

    public static readonly HostOptions Default = new();

    /// <summary>--data-dir: the folder for preferences, saves and the log; null = the per-user default.</summary>
    public string? DataDir { get; init; }

    /// <summary>--seed: the seed of the scene's random generator.</summary>
    public int Seed { get; init; }

    public int WindowWidth { get; init; } = DefaultWindowWidth;
    public int WindowHeight { get; init; } = DefaultWindowHeight;
    public bool Fullscreen { get; init; }

    /// <summary>True when --window gave the size; otherwise the size remembered from the last run is used.</summary>
    public bool WindowSizeGiven { get; init; }

    /// <summary>--lang: a two-letter interface language code, or null for the stored choice.</summary>
    public string? Language { get; init; }

    public bool Headless { get; init; }

    /// <summary>--seconds: quit after this much game time, or null.</summary>
    public double? Seconds { get; init; }

    /// <summary>--frames: quit after this many frames, or null.</summary>
    public int? Frames { get; init; }

    /// <summary>--screenshot: PNG of the last frame.</summary>
    public string? ScreenshotPath { get; init; }

    public bool Autoplay { get; init; }

    /// <summary>--mission: the mission loaded first (with --autoplay), or null.</summary>
    public int? Mission { get; init; }

    public bool Invincible { get; init; }

    /// <summary>--clock-offset: debug, seconds added to the clock the game's timers read (energy, gifts, rewards).</summary>
    public double ClockOffsetSeconds { get; init; }

    /// <summary>--backend: the Flapzor server the game's accounts and leaderboards live on; null = the local database.</summary>
    public Uri? Backend { get; init; }

    /// <summary>--leaderboard: debug, the tab ("world" or "friends") the leaderboard opens on once the menu shows; null = not opened.</summary>
    public string? LeaderboardTab { get; init; }

    /// <summary>--open: debug, the menu page or panel opened once the menu shows; null = none.</summary>
    public string? OpenScreen { get; init; }

    /// <summary>--buy-upgrade: debug, the id of a character whose next upgrade the aircraft page buys once the menu shows.</summary>
    public string? BuyUpgrade { get; init; }

    /// <summary>--ads: the rewarded-ad network (local, none, or fail: every load fails).</summary>
    public string Ads { get; init; } = "local";

    /// <summary>--take-ad-offer: debug, the kind of ad offer taken whenever it shows (coins, energy, double, revive).</summary>
    public string? TakeAdOffer { get; init; }

    /// <summary>Whether the intro logo runs first; null: for a player's run in a window (not autoplay, no frame
    /// limit, no screenshot, no replay), and for --open intro.</summary>
    public bool? Intro { get; init; }

    public bool PlaysIntro => Intro ?? (OpenScreen == "intro"
        || (!Headless && !Autoplay && FrameLimit is null && ScreenshotPath is null && ReplayPath is null));

    /// <summary>--replay: a recorded run to play back instead of a new run.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>--replay-from: in the window, the frames before this one run unseen; null = watch from the start.</summary>
    public int? ReplayFrom { get; init; }

    /// <summary>--replay-speed: the speed (1, 2 or 4) watching starts at; null = 1.</summary>
    public int? ReplaySpeed { get; init; }

    /// <summary>--summary: JSON file written at exit.</summary>
    public string? SummaryPath { get; init; }

    /// <summary>--scene: the registered scene to run (see <see cref="SceneRegistry"/>).</summary>
    public string SceneName { get; init; } = DefaultSceneName;

    /// <summary>
    /// The frame after which the run quits: the smaller of --frames and --seconds (in whole 60 Hz
    /// frames, rounded up), or null to run until the window closes or the game quits.
    /// </summary>
    public int? FrameLimit
    {
        get
        {
            int? fromSeconds = Seconds is double s ? (int)Math.Ceiling(s * 60.0 - 1e-6) : null;
            if (Frames is int f && fromSeconds is int g) return Math.Min(f, g);
            return Frames ?? fromSeconds;
        }
    }
}
