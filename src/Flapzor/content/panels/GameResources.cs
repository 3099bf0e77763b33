namespace Flapzor.Content;

/// <summary>
/// Templates loaded by resource path ("Popups/AlertPopup", ...), as the application's resources would
/// be. Each path has a builder; its template is built once on first use and shared (templates are never
/// changed after they are built, copies are). Loading is asynchronous in form: a request is done from the
/// frame after it was made, so callers wait for it frame by frame. Each group of screens registers its
/// paths from its own layout class.
/// </summary>
public static class GameResources
{
    public const string AlertPopup = "Popups/AlertPopup";
    public const string ConfirmPopup = "Popups/ConfirmPopup";
    public const string LeaderboardPopup = "Popups/LeaderboardPopup";
    public const string PokeballPopup = "Popups/PokeballPopup";

    private static readonly Dictionary<string, Func<GameObject>> Builders = MakeBuilders();
    private static readonly Dictionary<string, GameObject> Built = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    private static Dictionary<string, Func<GameObject>> MakeBuilders()
    {
        var builders = new Dictionary<string, Func<GameObject>>(StringComparer.Ordinal);
        FrontEndLayouts.RegisterResources(builders);
        SocialLayouts.RegisterResources(builders);
        global::Flapzor.Progression.PokeballLayout.RegisterResources(builders);
        return builders;
    }

    public static bool Exists(string path) => Builders.ContainsKey(path);

    /// <summary>The template at <paramref name="path"/> now, or null (logged) when there is none.</summary>
    public static GameObject? Load(string path)
    {
        if (!Builders.TryGetValue(path, out var build))
        {
            Log.Error("Resource not found: " + path);
            return null;
        }
        lock (Gate)
        {
            if (!Built.TryGetValue(path, out var template))
                Built[path] = template = build();
            return template;
        }
    }

    /// <summary>Starts loading <paramref name="path"/>; the request is done from the next frame of <paramref name="scene"/> on.</summary>
    public static ResourceRequest LoadAsync(string path, Scene scene) => new(path, scene);
}

/// <summary>A resource load in progress: <see cref="isDone"/> from the frame after it started; <see cref="asset"/> then holds the template (null when the path has none).</summary>
public sealed class ResourceRequest
{
    private readonly Scene scene;
    private readonly int startFrame;
    private bool loaded;
    private GameObject? template;

    internal ResourceRequest(string path, Scene scene)
    {
        this.path = path;
        this.scene = scene;
        startFrame = scene.FrameCount;
    }

    public readonly string path;

    public bool isDone => scene.FrameCount > startFrame;

    public GameObject? asset
    {
        get
        {
            if (!isDone)
                return null;
            if (!loaded)
            {
                template = GameResources.Load(path);
                loaded = true;
            }
            return template;
        }
    }
}
