namespace Flapzor.Foundation;

/// <summary>
/// The general form of a self-registering manager, reached through <see cref="SceneInstance{T}"/>
/// like every scene manager: <see cref="Instance"/> is the current scene's registered component, else
/// one found in the scene (extra ones are deleted), else a new one, created with a warning. Once the
/// registered one is destroyed the scene gets no other: <see cref="Instance"/> warns and returns null.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    /// <summary>Marks a scene whose instance was destroyed.</summary>
    private sealed class Closed { }

    private static readonly object _lock = new();

    /// <summary>When looking for an existing instance, also consider inactive objects.</summary>
    public static bool FindInactive = true;

    /// <summary>
    /// The registered instance should survive scene changes. Each scene owns its managers, so this
    /// only changes the wording of the creation warning.
    /// </summary>
    public static bool Persist = false;

    /// <summary>Destroy extra instances.</summary>
    public static bool DestroyOthers = true;

    /// <summary>When true a component does not register itself when created; it is registered on first access.</summary>
    public static bool Lazy = false;

    /// <summary>True when the current scene has a registered instance.</summary>
    public static bool instantiated => SceneInstance<T>.Stored(Scene.Current) is not null;

    /// <summary>True once the registered instance of the current scene was destroyed; <see cref="Instance"/> then returns null.</summary>
    public static bool applicationIsQuitting => Scene.Current?.GetService<Closed>() is not null;

    public static T? Instance
    {
        get
        {
            var scene = Scene.RequireCurrent();
            if (scene.GetService<Closed>() is not null)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T) + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (_lock)
            {
                var stored = SceneInstance<T>.Stored(scene);
                if (stored is not null)
                    return stored;

                var found = scene.FindObjectsOfType<T>(FindInactive);
                if (found.Count > 0)
                {
                    Register(found[0]);
                    if (found.Count > 1)
                    {
                        Log.Warning("[Singleton] " + found.Count + " instances of '" + typeof(T) + "'!");
                        if (DestroyOthers)
                        {
                            for (int i = 1; i < found.Count; i++)
                            {
                                Log.Warning("[Singleton] Deleting extra '" + typeof(T) + "' instance attached to '" + found[i].gameObject.name + "'");
                                Destroy(found[i]);
                            }
                        }
                    }
                    return found[0];
                }

                var previous = Scene.Current;
                Scene.Current = scene;
                var go = new GameObject(typeof(T).FullName + " [Singleton]");
                var created = go.AddComponent<T>();
                Scene.Current = previous;
                if (SceneInstance<T>.Stored(scene) != created)
                    Register(created);
                Log.Warning("[Singleton] An Instance of '" + typeof(T) + "' is needed in the scene, so '" + go.name + "' was created" +
                            (Persist ? " with DontDestoryOnLoad." : "."));
                return created;
            }
        }
        protected set
        {
            if (value is null)
                return;
            lock (_lock)
                Register(value);
        }
    }

    private static void Register(T value)
    {
        var scene = value.gameObject.Scene;
        if (scene is null)
            return;
        scene.SetService(value);
        value.AwakeSingleton();
    }

    /// <summary>Called on the instance each time one is registered.</summary>
    protected virtual void AwakeSingleton() { }

    protected override void Awake()
    {
        if (Lazy)
            return;
        var scene = gameObject.Scene;
        if (scene is null)
            return;
        lock (_lock)
        {
            var stored = SceneInstance<T>.Stored(scene);
            if (stored is not null)
            {
                if (DestroyOthers && stored != this)
                {
                    Log.Warning("[Singleton] Deleting extra '" + typeof(T) + "' instance attached to '" + gameObject.name + "'");
                    Destroy(this);
                }
                return;
            }
            Register((T)this);
        }
    }

    protected override void OnDestroy()
    {
        var scene = gameObject.Scene;
        if (scene is null || scene.GetService<T>() != this)
            return;
        lock (_lock)
        {
            SceneInstance<T>.Forget((T)this);
            scene.SetService(new Closed());
        }
    }
}

/// <summary>
/// A lighter singleton base, reached through <see cref="SceneInstance{T}"/>: the first component
/// created registers itself for its scene; a later one destroys its own scene object.
/// <see cref="Instance"/> finds or creates one, named after the type.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>, new()
{
    public static T Instance => SceneInstance<T>.FindOrCreate(typeof(T).Name, includeInactive: false);

    protected override void Awake()
    {
        if (gameObject.Scene is not null && !SceneInstance<T>.Register((T)this))
            Destroy(gameObject);
    }
}
