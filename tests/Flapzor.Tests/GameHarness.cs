using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Pickups;
using Flapzor.Platform;

namespace Flapzor.Tests;

/// <summary>A temporary data folder, deleted on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "flapzor-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// The starting points of the game-scene tests. Each returns a <see cref="GameBuilder"/> to adjust
/// (store, clock, options, devices) before it builds the scene.
/// </summary>
internal static class Harness
{
    /// <summary>The game scene with seed 7.</summary>
    public static GameBuilder Game() => new();

    /// <summary>The game scene for fights: seed 3, flying the falcon.</summary>
    public static GameBuilder Combat() => new GameBuilder().Seed(3).Pilot("falcon");

    /// <summary>The game scene for flying and steering: seed 11.</summary>
    public static GameBuilder Flight() => new GameBuilder().Seed(11);
}

/// <summary>Collects what a test wants of its game before building it once.</summary>
internal sealed class GameBuilder
{
    private readonly GameOptions options = new() { Seed = 7 };
    private PreferenceStore? store;
    private SettableClock? clock;
    private GamePlatform? platform;
    private IHaptics? haptics;
    private IRewardedAds? ads;
    private string? pilot;
    private bool fromLoadingScene;
    private Flapzor.Content.ContentData? content;

    public GameBuilder Seed(int seed) { options.Seed = seed; return this; }

    public GameBuilder Invincible(bool on = true) { options.Invincible = on; return this; }

    public GameBuilder Autoplay() { options.Autoplay = true; return this; }

    public GameBuilder Mission(int index) { options.MissionIndex = index; return this; }

    public GameBuilder Language(string? code) { options.LanguageCode = code; return this; }

    /// <summary>The menu page, panel or popup the debug opener shows once the menu is up (as --open does).</summary>
    public GameBuilder Open(string screen) { options.OpenScreen = screen; return this; }

    /// <summary>The aircraft stored as chosen before the game starts.</summary>
    public GameBuilder Pilot(string playerId) { pilot = playerId; return this; }

    public GameBuilder Store(PreferenceStore value) { store = value; return this; }

    public GameBuilder Clock(SettableClock value) { clock = value; return this; }

    public GameBuilder Platform(GamePlatform value) { platform = value; return this; }

    public GameBuilder Haptics(IHaptics value) { haptics = value; return this; }

    /// <summary>The rewarded-ad network of the game's platform (default: the local ad breaks).</summary>
    public GameBuilder Ads(IRewardedAds value) { ads = value; return this; }

    /// <summary>Characters, enemies, bosses and drones from these rows instead of the shipped ones.</summary>
    public GameBuilder Content(Flapzor.Content.ContentData value) { content = value; return this; }

    /// <summary>
    /// Starts at the application's first scene, as the host does: the loading scene, which hands
    /// over to the game scene; every frame begins a new input frame.
    /// </summary>
    public GameBuilder FromLoadingScene() { fromLoadingScene = true; return this; }

    /// <summary>The loading scene runs the intro logo first, as a player's run does.</summary>
    public GameBuilder Intro() { options.PlayIntro = true; return this; }

    /// <summary>The scene, built and not stepped yet.</summary>
    public GameHarness Build()
    {
        var s = store ?? new PreferenceStore();
        if (pilot is not null)
            s.SetString(Constants.PrefKeySeletedPlayerId, pilot);
        var p = platform;
        if (ads is not null)
        {
            p ??= new GamePlatform(s.DataFolder);
            p.RewardedAds = ads;
        }
        var context = new GameContext(s, clock ?? new SettableClock(), new NullAudioDevice(), haptics ?? new NullHaptics(), options, p);
        return new GameHarness(context, fromLoadingScene, content);
    }

    /// <summary>The scene after its first frame (the start-up) and a few more, so the services have answered.</summary>
    public GameHarness Started(int frames = 3) => Build().Started(frames);
}

/// <summary>
/// A real game scene stepped headless at 60 Hz, with scripted input and the helpers the tests share:
/// start a mission with or without waves, place the player, spawn pooled enemies, find pick-ups and
/// what lies on the map.
/// </summary>
internal sealed class GameHarness : IDisposable
{
    private Scene? pending;
    private readonly bool hostInput;

    internal GameHarness(GameContext context, bool fromLoadingScene, Flapzor.Content.ContentData? content = null)
    {
        Context = context;
        hostInput = fromLoadingScene;
        var scene = fromLoadingScene ? LoadingScene.Build(context, s => pending = s) : GameScene.Build(context, content);
        Runner = new HeadlessRunner(scene);
        Runner.BeforeFrame = (s, _) =>
        {
            if (Input is null && !hostInput)
                return;
            s.Input.BeginFrame();
            Input?.Invoke(s.Input);
        };
    }

    public GameContext Context { get; }
    public PreferenceStore Store => Context.Store;
    public SettableClock Clock => (SettableClock)Context.Clock;
    public NullAudioDevice Audio => (NullAudioDevice)Context.Audio;
    public IHaptics Haptics => Context.Haptics;

    /// <summary>The scene being stepped (after a scene switch, the new one).</summary>
    public Scene Scene => Runner.Scene;

    public HeadlessRunner Runner { get; }

    /// <summary>Scene switches so far.</summary>
    public int Switches { get; private set; }

    /// <summary>Written into the input before every frame, after the last frame's press and release edges are cleared.</summary>
    public Action<InputState>? Input { get; set; }

    public GameManager Game
    {
        get
        {
            Scene.Current = Scene;
            return GameManager.Instance;
        }
    }

    public UIManager UI
    {
        get
        {
            Scene.Current = Scene;
            return UIManager.Instance;
        }
    }

    public Player Player => Game.player!;

    public float Now => Scene.Time.time;

    public GameHarness Started(int frames = 3)
    {
        Step(frames);
        return this;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runner.Step();
            if (pending is not null)
            {
                // The scene asked for replaces this one after the frame, with the same input object.
                var next = pending;
                pending = null;
                next.Input = Scene.Input;
                Scene.Unload();
                Runner.SetScene(next);
                Switches++;
            }
        }
        Scene.Current = Scene;
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / HeadlessRunner.FixedStep - 1e-4f));

    /// <summary>Steps until the condition holds or the frame budget runs out; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step();
        }
        return condition();
    }

    /// <summary>Starts the loaded ordinary mission and steps a frame; without <paramref name="waves"/> the enemy cap is 0 and no box drops.</summary>
    public GameHarness Playing(bool waves = false)
    {
        var g = Game;
        if (!waves)
        {
            g.maxEnemiesOnScreen = 0;
            g.powerupSpawningRate = 1e6f;
        }
        g.StartGame();
        Assert.Equal(GameState.PLAYING, g.curState);
        Step();
        return this;
    }

    /// <summary>The player at <paramref name="position"/> heading along <paramref name="yaw"/>, with the camera and boundary on it.</summary>
    public void PlacePlayer(Vector3 position, float yaw = 0f)
    {
        MovePlayer(position, yaw);
        var g = Game;
        if (g.mainCamera is not null)
            g.mainCamera.transform.position = position;
        if (g.boundary is not null)
            g.boundary.transform.position = position;
    }

    /// <summary>Only the player moves: the camera and the boundary catch up in their own steps.</summary>
    public void MovePlayer(Vector3 position, float yaw = 0f)
    {
        Scene.Current = Scene;
        Player.transform.SetPositionAndRotation(position, VMath.Euler(0f, yaw, 0f));
    }

    /// <summary>
    /// A pooled enemy of kind <paramref name="index"/> at full initial health under the map; unless
    /// <paramref name="flying"/>, its autopilot and weapons are off so it holds its place.
    /// </summary>
    public Enemy SpawnEnemy(int index, Vector3 position, float yaw = 0f, bool boss = false, bool flying = false)
    {
        Scene.Current = Scene;
        var template = boss ? Game.bossTemplates[index] : Game.enemyTemplates[index];
        var go = PoolManager.GetPool(template)!.Get(position, VMath.Euler(0f, yaw, 0f))!;
        go.transform.SetParent(Game.mapContainer, true);
        var e = go.GetComponent<Enemy>()!;
        e.healthComponent!.SetMaxHealth(e.healthComponent.initialHealth);
        e.healthComponent.SetHealth(e.healthComponent.initialHealth);
        if (!flying)
        {
            var pilot = go.GetComponent<AutoPilot>();
            if (pilot is not null)
                pilot.enabled = false;
            e.weaponsContainer?.SetActive(false);
        }
        return e;
    }

    /// <summary>A copy of <paramref name="template"/> at <paramref name="position"/> under the map.</summary>
    public GameObject Spawn(GameObject template, Vector3 position, float yaw = 0f)
    {
        Scene.Current = Scene;
        return Scene.Instantiate(template, position, VMath.Euler(0f, yaw, 0f), Game.mapContainer);
    }

    /// <summary>The pick-up templates the box can release, by their component type.</summary>
    public GameObject PickupTemplate<T>() where T : EdibleObject
    {
        var box = Game.powerupBoxTemplate!.GetComponent<BoxItem>()!;
        foreach (var t in box.edibleTemplates)
            if (t.GetComponent<T>() is not null)
                return t;
        throw new InvalidOperationException("no pick-up " + typeof(T).Name);
    }

    /// <summary>The active objects on the map that carry a <typeparamref name="T"/>.</summary>
    public List<T> MapChildren<T>() where T : class
    {
        var list = new List<T>();
        var map = Game.mapContainer!;
        for (int i = 0; i < map.ChildCount; i++)
        {
            var c = map.GetChild(i).gameObject;
            if (!c.ActiveInHierarchy)
                continue;
            var comp = c.GetComponent<T>();
            if (comp is not null)
                list.Add(comp);
        }
        return list;
    }

    /// <summary>The weapons of type <typeparamref name="T"/> under the player's weapons container.</summary>
    public List<T> PlayerWeapons<T>() where T : class
    {
        var list = new List<T>();
        Player.weaponsContainer!.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    /// <summary>The player's weapons stop firing (their pools stay the test's own).</summary>
    public GameHarness Silenced(bool lasersToo = true)
    {
        foreach (var c in Player.weaponsContainer!.GetComponentsInChildren<Component>(includeInactive: true))
            if (c is Weapon || (lasersToo && c is LaserGun))
                c.enabled = false;
        return this;
    }

    /// <summary>Names of the one-shot sounds played so far.</summary>
    public List<string> Sounds => new(Audio.PlayedClipNames);

    public void Dispose() => Scene.Unload();
}

internal static class LogAssert
{
    /// <summary>Asserts that each expected line occurs, in this order, among the captured messages.</summary>
    public static void InOrder(IReadOnlyList<LogEntry> entries, params string[] expected)
    {
        int from = 0;
        foreach (var line in expected)
        {
            int found = -1;
            for (int i = from; i < entries.Count; i++)
            {
                if (entries[i].Message == line)
                {
                    found = i;
                    break;
                }
            }
            Assert.True(found >= 0, "Expected log line not found in order: \"" + line + "\"\nLog:\n" + string.Join("\n", Messages(entries)));
            from = found + 1;
        }
    }

    public static List<string> Messages(IReadOnlyList<LogEntry> entries)
    {
        var list = new List<string>(entries.Count);
        foreach (var e in entries)
            list.Add(e.Message);
        return list;
    }
}
