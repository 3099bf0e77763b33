using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.GameFlow;
using Flapzor.Pickups;

namespace Flapzor.Tests;

/// <summary>
/// A real game scene for the combat tests, stepped headless at 60 Hz. It can start the loaded
/// mission without waves (so a test places its own enemies), place the player, spawn pooled
/// enemies, and reach the scene's combat content through the templates it wired.
/// </summary>
internal sealed class CombatHarness : IDisposable
{
    public CombatHarness(int seed = 3, bool invincible = false, PreferenceStore? store = null, int? mission = null, string playerId = "falcon")
    {
        Audio = new NullAudioDevice();
        Store = store ?? new PreferenceStore();
        Store.SetString(Constants.PrefKeySeletedPlayerId, playerId);
        Context = new GameContext(Store, new SettableClock(), Audio, new NullHaptics(),
            new GameOptions { Seed = seed, Invincible = invincible, MissionIndex = mission });
        Scene = GameScene.Build(Context);
        Scene.Input.SetScreen(540, 960, 96f);
        Runner = new HeadlessRunner(Scene);
        Runner.StepFrames(3);
    }

    public NullAudioDevice Audio { get; }
    public PreferenceStore Store { get; }
    public GameContext Context { get; }
    public Scene Scene { get; }
    public HeadlessRunner Runner { get; }

    public GameManager Game
    {
        get
        {
            Scene.Current = Scene;
            return GameManager.Instance;
        }
    }

    public Player Player => Game.player!;

    /// <summary>Starts the loaded ordinary mission; without <paramref name="waves"/> the enemy cap is 0 and no box drops.</summary>
    public CombatHarness Playing(bool waves = false)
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

    public void Step(int frames = 1) => Runner.StepFrames(frames);

    public void StepSeconds(float seconds) => Runner.StepSeconds(seconds);

    public float Now => Scene.Time.time;

    /// <summary>The player at <paramref name="position"/> heading along <paramref name="yaw"/>, with the camera and boundary on it.</summary>
    public void PlacePlayer(Vector3 position, float yaw = 0f)
    {
        Scene.Current = Scene;
        Player.transform.SetPositionAndRotation(position, VMath.Euler(0f, yaw, 0f));
        var g = Game;
        if (g.mainCamera is not null)
            g.mainCamera.transform.position = position;
        if (g.boundary is not null)
            g.boundary.transform.position = position;
    }

    /// <summary>A pooled enemy of kind <paramref name="index"/> at full initial health under the map, frozen in place unless <paramref name="flying"/>.</summary>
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

    /// <summary>The active weapons of type <typeparamref name="T"/> under the player's weapons container.</summary>
    public List<T> PlayerWeapons<T>() where T : class
    {
        var list = new List<T>();
        Player.weaponsContainer!.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    /// <summary>The player's weapons stop firing (their pools stay the test's own).</summary>
    public CombatHarness Silenced(bool lasersToo = true)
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
