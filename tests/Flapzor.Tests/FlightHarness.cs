using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.GameFlow;

namespace Flapzor.Tests;

/// <summary>A real game scene for the flight tests, stepped headless at 60 Hz, with scripted input.</summary>
internal sealed class FlightHarness : IDisposable
{
    public FlightHarness(int seed = 11, bool invincible = false, NullHaptics? haptics = null)
    {
        Haptics = haptics ?? new NullHaptics();
        Context = new GameContext(new PreferenceStore(), new SettableClock(), new NullAudioDevice(), Haptics,
            new GameOptions { Seed = seed, Invincible = invincible });
        Scene = GameScene.Build(Context);
        Scene.Input.SetScreen(540, 960, 96f);
        Runner = new HeadlessRunner(Scene);
        Runner.BeforeFrame = (s, _) =>
        {
            s.Input.BeginFrame();
            Input?.Invoke(s.Input);
        };
        Runner.StepFrames(3);
    }

    public NullHaptics Haptics { get; }
    public GameContext Context { get; }
    public Scene Scene { get; }
    public HeadlessRunner Runner { get; }

    /// <summary>Written into the input before every frame (after the press and release edges are cleared).</summary>
    public Action<InputState>? Input { get; set; }

    public GameManager Game
    {
        get
        {
            Scene.Current = Scene;
            return GameManager.Instance;
        }
    }

    public Player Player => Game.player!;

    /// <summary>Starts the loaded ordinary mission (PLAYING); without <paramref name="waves"/> the enemy cap is 0, so the test places its own enemies.</summary>
    public FlightHarness Playing(bool waves = true)
    {
        if (!waves)
            Game.maxEnemiesOnScreen = 0;
        Game.StartGame();
        Assert.Equal(GameState.PLAYING, Game.curState);
        return this;
    }

    public void Step(int frames = 1) => Runner.StepFrames(frames);

    public void StepSeconds(float seconds) => Runner.StepSeconds(seconds);

    /// <summary>A pooled enemy of the kind at <paramref name="index"/>, placed at <paramref name="position"/> under the map.</summary>
    public Enemy SpawnEnemy(int index, Vector3 position, float yaw = 0f, bool boss = false)
    {
        Scene.Current = Scene;
        var template = boss ? Game.bossTemplates[index] : Game.enemyTemplates[index];
        var go = PoolManager.GetPool(template)!.Get(position, VMath.Euler(0f, yaw, 0f))!;
        go.transform.SetParent(Game.mapContainer, true);
        var e = go.GetComponent<Enemy>()!;
        e.healthComponent!.SetMaxHealth(e.healthComponent.initialHealth);
        e.healthComponent.SetHealth(e.healthComponent.initialHealth);
        return e;
    }

    /// <summary>Puts the player at <paramref name="position"/> heading along <paramref name="yaw"/>, without waiting for the follow step.</summary>
    public void PlacePlayer(Vector3 position, float yaw)
    {
        Player.transform.SetPositionAndRotation(position, VMath.Euler(0f, yaw, 0f));
    }

    public void Dispose() => Scene.Unload();
}
