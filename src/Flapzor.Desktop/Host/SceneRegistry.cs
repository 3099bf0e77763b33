using Flapzor.Engine;
using Flapzor.VisualChecks;

namespace Flapzor.Desktop.Host;

/// <summary>
/// The scenes the command line can start by name (<c>--scene NAME</c>; "game" when none is given).
/// A builder gets the <see cref="HostContext"/> and returns a new scene, already holding its objects;
/// the host adds its services to the scene and steps it. Names are case-insensitive.
/// Built-in registrations live in <see cref="BuiltInScenes"/>.
/// </summary>
public static class SceneRegistry
{
    private static readonly Dictionary<string, Func<HostContext, Scene>> builders = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, Func<HostOptions, string?>> checks = new(StringComparer.OrdinalIgnoreCase);
    private static readonly object gate = new();

    static SceneRegistry() => BuiltInScenes.RegisterAll();

    /// <summary>
    /// Adds or replaces the builder for <paramref name="name"/>. <paramref name="check"/>, when given,
    /// reads the options before anything starts and returns why the scene cannot run with them
    /// (a refused command line, exit code 2), or null.
    /// </summary>
    public static void Register(string name, Func<HostContext, Scene> build, Func<HostOptions, string?>? check = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(build);
        lock (gate)
        {
            builders[name.Trim()] = build;
            if (check is null) checks.Remove(name.Trim());
            else checks[name.Trim()] = check;
        }
    }

    /// <summary>Why the named scene refuses <paramref name="options"/>, or null when it takes them.</summary>
    public static string? Check(string name, HostOptions options)
    {
        Func<HostOptions, string?>? check;
        lock (gate) checks.TryGetValue(name, out check);
        return check?.Invoke(options);
    }

    public static bool IsRegistered(string name)
    {
        lock (gate) return builders.ContainsKey(name);
    }

    public static bool TryGet(string name, out Func<HostContext, Scene> build)
    {
        lock (gate) return builders.TryGetValue(name, out build!);
    }

    /// <summary>The registered names, sorted.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (gate)
            {
                var list = new List<string>(builders.Keys);
                list.Sort(StringComparer.OrdinalIgnoreCase);
                return list;
            }
        }
    }

    /// <summary>Builds the named scene and attaches the host's services to it.</summary>
    public static Scene Build(string name, HostContext context)
    {
        if (!TryGet(name, out var build))
            throw new InvalidOperationException($"No scene named '{name}' is registered");
        var scene = build(context) ?? throw new InvalidOperationException($"The builder of scene '{name}' returned no scene");
        context.Attach(scene);
        return scene;
    }
}

/// <summary>
/// The scenes this program runs: the game, and the visual checks of Flapzor.VisualChecks (the
/// engine showcase, the staged fights), which add themselves through the registry's add call.
/// </summary>
public static class BuiltInScenes
{
    public const string Showcase = VisualCheckScenes.Showcase;

    internal static void RegisterAll()
    {
        SceneRegistry.Register(HostOptions.DefaultSceneName, GameSceneEntry.Build, GameSceneEntry.Check);
        VisualCheckScenes.RegisterAll((name, build) =>
            SceneRegistry.Register(name, host => build(ForVisualChecks(host)), GameSceneEntry.CheckLanguage));
    }

    private static VisualCheckHost ForVisualChecks(HostContext host) => new(
        host.Options.Seed,
        host.Options.Language,
        host.Preferences,
        host.Clock,
        host.Audio,
        host.Haptics,
        host.CreateScene,
        game => host.Summary.Collecting += summary => GameSceneEntry.CopyStats(game.Stats, summary));
}
