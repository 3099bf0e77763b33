using Flapzor.GameFlow;
using Flapzor.Platform;

namespace Flapzor.Foundation;

/// <summary>How the host asked the game to run (command-line options).</summary>
public sealed class GameOptions
{
    /// <summary>Seed of the scene's random generator.</summary>
    public int Seed { get; set; }

    /// <summary>A passive player starts missions, lets offers run out and replays.</summary>
    public bool Autoplay { get; set; }

    /// <summary>Debug: the player takes no damage.</summary>
    public bool Invincible { get; set; }

    /// <summary>Mission index to load first, or null.</summary>
    public int? MissionIndex { get; set; }

    /// <summary>Debug: id of a character whose next upgrade is bought once the menu shows, or null.</summary>
    public string? BuyUpgrade { get; set; }

    /// <summary>Debug: the leaderboard tab ("world" or "friends") to open once the menu shows, or null.</summary>
    public string? LeaderboardTab { get; set; }

    /// <summary>Debug: the menu page or panel to open once the menu shows (see <c>ScreenOpener</c>), or null.</summary>
    public string? OpenScreen { get; set; }
    /// <summary>Debug: the kind of ad offer taken whenever it is offered (coins, energy, double, revive), or null.</summary>
    public string? TakeAdOffer { get; set; }

    /// <summary>The intro logo runs before the game scene loads (a player's run; scripted runs go straight in).</summary>
    public bool PlayIntro { get; set; }

    /// <summary>Two-letter interface language code, or null for the stored choice.</summary>
    public string? LanguageCode { get; set; }
}

/// <summary>
/// What happened during a run, kept up to date by the game for the host's summary: every game state
/// entered and every panel opened (in order, by name), and the current numbers.
/// </summary>
public sealed class GameRunStats
{
    /// <summary>Entries kept per list; a long run stays bounded.</summary>
    public const int MaxEntries = 10_000;

    private readonly List<string> states = new();
    private readonly List<string> panels = new();

    public IReadOnlyList<string> States => states;
    public IReadOnlyList<string> Panels => panels;

    public int currentLevel;
    public int bestLevel;
    public int score;
    /// <summary>Scored kills over the whole run.</summary>
    public int kills;
    /// <summary>The coin balance.</summary>
    public int coins;
    /// <summary>The energy-ticket stock.</summary>
    public int energy;
    /// <summary>Coins paid through <c>GameManager.TrySpendCoins</c> over the run.</summary>
    public int coinsSpent;
    /// <summary>The rows of the last leaderboard list shown ("rank name mission score"), world list first.</summary>
    public readonly List<string> leaderboard = new();
    /// <summary>Stored upgrade index per character id, refreshed whenever a purchase is stored.</summary>
    public readonly SortedDictionary<string, int> upgradeIndexes = new(StringComparer.Ordinal);

    public void RecordState(GameState state)
    {
        if (states.Count < MaxEntries)
            states.Add(GameStateNames.Of(state));
    }

    public void RecordPanel(string panelName)
    {
        if (panels.Count < MaxEntries)
            panels.Add(panelName);
    }
}

/// <summary>
/// Everything the host hands the game: the preference store, the unbiased clock, sound and
/// haptics, the options, the outside services and the run recorder. The game scene carries it as
/// a scene service; components resolve it once with <see cref="For"/>.
/// </summary>
public sealed class GameContext
{
    public GameContext(PreferenceStore store, IClock clock, IAudioDevice? audio = null, IHaptics? haptics = null,
        GameOptions? options = null, GamePlatform? platform = null)
    {
        Store = store ?? throw new ArgumentNullException(nameof(store));
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Audio = audio ?? new NullAudioDevice();
        Haptics = haptics ?? new NullHaptics();
        Options = options ?? new GameOptions();
        Platform = platform ?? new GamePlatform(store.DataFolder);
        Prefs = new GamePrefs(Store, Clock);
    }

    public PreferenceStore Store { get; }
    public IClock Clock { get; }
    public IAudioDevice Audio { get; }
    public IHaptics Haptics { get; }
    public GameOptions Options { get; }
    public GamePlatform Platform { get; }
    public GameRunStats Stats { get; } = new();
    public GamePrefs Prefs { get; }

    /// <summary>The frame rate the game asked the host for (0 until asked).</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>The context of the scene <paramref name="component"/> is in (the running scene for a component outside any).</summary>
    public static GameContext For(Component component) => For(component.gameObject?.Scene ?? Scene.RequireCurrent());

    /// <summary>
    /// The context of <paramref name="scene"/>. A scene built without one (a bare test scene) gets
    /// an in-memory store, the system clock and silent devices, with one warning.
    /// </summary>
    public static GameContext For(Scene scene)
    {
        var ctx = scene.GetService<GameContext>();
        if (ctx is not null)
            return ctx;
        Log.Warning("Scene '" + scene.Name + "' has no game context; using an in-memory store and silent devices");
        ctx = new GameContext(new PreferenceStore(), SystemClock.Instance);
        scene.SetService(ctx);
        return ctx;
    }
}
