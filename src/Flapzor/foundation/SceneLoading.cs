using Flapzor.Content;
using Flapzor.Frontend;
using Flapzor.GameFlow;

namespace Flapzor.Foundation;

/// <summary>
/// How a scene asks whoever runs it (the host's loop, a test runner) to replace it by another. It is
/// a service of the running scene; the runner swaps scenes after the current frame.
/// </summary>
public sealed class SceneSwitcher
{
    private readonly Action<Scene> switchTo;

    public SceneSwitcher(Action<Scene> switchTo) => this.switchTo = switchTo ?? throw new ArgumentNullException(nameof(switchTo));

    public void SwitchTo(Scene next) => switchTo(next);
}

/// <summary>A scene load in progress: done once the new scene is built and handed to the runner.</summary>
public sealed class SceneLoadOperation
{
    private readonly Scene from;
    private readonly Func<GameContext, Scene>? build;

    internal SceneLoadOperation(int buildIndex, Scene from, Func<GameContext, Scene>? build)
    {
        this.buildIndex = buildIndex;
        this.from = from;
        this.build = build;
        if (build is null)
        {
            Log.Error("Scene with build index " + buildIndex + " does not exist");
            isDone = true;
        }
    }

    public readonly int buildIndex;
    public bool isDone { get; private set; }
    /// <summary>The loaded scene once built (null when it could not be).</summary>
    public Scene? scene { get; private set; }

    /// <summary>Called once per frame by the waiting routine: builds the scene, then hands it over.</summary>
    public void Advance()
    {
        if (isDone)
            return;
        isDone = true;
        var previous = Scene.Current;
        Scene next;
        try
        {
            next = build!(GameContext.For(from));
        }
        catch (Exception e)
        {
            Log.Error("Scene " + buildIndex + " failed to load: " + e);
            return;
        }
        finally
        {
            Scene.Current = previous;
        }
        scene = next;
        var switcher = from.GetService<SceneSwitcher>();
        if (switcher is null)
        {
            Log.Error("Scene " + buildIndex + " is loaded but nothing runs scene changes; staying in '" + from.Name + "'");
            scene = null;
            next.Unload();
            Scene.Current = previous;
            return;
        }
        next.SetService(switcher);
        switcher.SwitchTo(next);
    }
}

/// <summary>The application's scenes by build index: 0 the loading scene, 1 the game scene.</summary>
public static class SceneLoading
{
    public const int LoadingSceneIndex = 0;
    public const int GameSceneIndex = 1;

    /// <summary>The builder of a build index, or null.</summary>
    public static Func<GameContext, Scene>? BuilderOf(int buildIndex) => buildIndex switch
    {
        GameSceneIndex => BuildGameScene,
        _ => null,
    };

    /// <summary>The game scene as the application opens it: with the start-up splash on top.</summary>
    public static Scene BuildGameScene(GameContext ctx)
    {
        var scene = GameScene.Build(ctx);
        var ui = UIManager.Find(scene);
        if (ui is not null)
            FrontEndLayouts.AddStartupSplash(ui);
        return scene;
    }

    /// <summary>Starts loading the scene of <paramref name="buildIndex"/> from <paramref name="from"/>; the caller advances it once per frame.</summary>
    public static SceneLoadOperation LoadSceneAsync(int buildIndex, Scene from) => new(buildIndex, from, BuilderOf(buildIndex));
}

/// <summary>Loads a scene by build index in a routine that waits for the load frame by frame.</summary>
public sealed class SceneLoader : Component
{
    public void SwitchToScene(int sceneId) => StartCoroutine(LoadNewScene(sceneId));

    public System.Collections.IEnumerator LoadNewScene(int sceneId)
    {
        var load = SceneLoading.LoadSceneAsync(sceneId, Scene);
        int asked = Scene.FrameCount;
        while (!load.isDone)
        {
            yield return null;
            // The frame that asked is stepped (and shown) whole before the load starts.
            if (Scene.FrameCount > asked)
                load.Advance();
        }
    }
}

/// <summary>
/// The first scene the application opens: a sky with the title while it loads the game scene (build
/// index 1), which then replaces it. A player's run first shows the intro logo, which loads the game
/// scene when it ends.
/// </summary>
public sealed class LoadingScene : Component
{
    public const string SceneName = "Loading";

    protected override void Start() => GetComponent<SceneLoader>()?.SwitchToScene(SceneLoading.GameSceneIndex);

    /// <summary>
    /// The loading scene for <paramref name="ctx"/>, made current on this thread. <paramref name="switchScene"/>
    /// is how the runner replaces it by the loaded scene (after the frame that asks).
    /// </summary>
    public static Scene Build(GameContext ctx, Action<Scene> switchScene)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        // The sound effects render on workers while the loading screen shows.
        Flapzor.Content.SoundLibrary.PreloadEffects();
        // The content rows are read and checked before anything shows.
        Flapzor.Content.ContentData.LoadShipped();
        var scene = new Scene(SceneName, ctx.Options.Seed) { BuildIndex = SceneLoading.LoadingSceneIndex };
        scene.SetService(ctx);
        scene.SetService(new SceneSwitcher(switchScene));
        new GameObject("EventManager").AddComponent<EventManager>();
        new GameObject("LocalizationManager").AddComponent<LocalizationManager>();
        var canvas = GameObject.Create<RectTransform>("Canvas");
        canvas.AddComponent<Canvas>();
        FrontEndLayouts.LoadingSceneScreen(canvas.transform);
        if (ctx.Options.PlayIntro)
        {
            HouseAdPanelLayout.Build(canvas.transform);
            return scene;
        }
        var loader = new GameObject("SceneLoader");
        loader.AddComponent<SceneLoader>();
        loader.AddComponent<LoadingScene>();
        return scene;
    }
}
