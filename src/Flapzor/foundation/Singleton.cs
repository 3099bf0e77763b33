using System.Runtime.CompilerServices;

namespace Flapzor.Foundation;

/// <summary>
/// The general form of a self-registering manager: <see cref="Instance"/> finds the registered
/// component, else one in the scene, else creates one. Registration is guarded by a lock. The
/// registration state (instance, instantiated, quitting) is kept per scene, so that scenes built
/// side by side never share a manager; the settings are per component type.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    private sealed class State
    {
        public T? instance;
        public bool instantiated;
        public bool applicationIsQuitting;
    }

    private static readonly ConditionalWeakTable<Scene, State> States = new();
    private static readonly object _lock = new();

    /// <summary>When looking for an existing instance, also consider inactive objects.</summary>
    public static bool FindInactive = true;

    /// <summary>
    /// The registered instance should survive scene changes. The game runs one scene for its whole
    /// life, so this only changes the wording of the creation warning.
    /// </summary>
    public static bool Persist = false;

    /// <summary>Destroy extra instances.</summary>
    public static bool DestroyOthers = true;

    /// <summary>When true a component does not register itself when created; it is registered on first access.</summary>
    public static bool Lazy = false;

    private static State StateOf(Scene scene) => States.GetOrCreateValue(scene);

    /// <summary>True when the current scene has a registered instance.</summary>
    public static bool instantiated => Scene.Current is { } s && StateOf(s).instantiated;

    /// <summary>True once an instance of the current scene was destroyed; <see cref="Instance"/> then returns null.</summary>
    public static bool applicationIsQuitting => Scene.Current is { } s && StateOf(s).applicationIsQuitting;

    public static T? Instance
    {
        get
        {
            var scene = Scene.RequireCurrent();
            var state = StateOf(scene);
            if (state.applicationIsQuitting)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T) + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (_lock)
            {
                if (state.instantiated)
                    return state.instance;

                var found = scene.FindObjectsOfType<T>(FindInactive);
                if (found.Count > 0)
                {
                    Register(state, found[0]);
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
                    return state.instance;
                }

                var previous = Scene.Current;
                Scene.Current = scene;
                var go = new GameObject(typeof(T).FullName + " [Singleton]");
                var created = go.AddComponent<T>();
                Scene.Current = previous;
                if (!state.instantiated || state.instance != created)
                    Register(state, created);
                Log.Warning("[Singleton] An Instance of '" + typeof(T) + "' is needed in the scene, so '" + go.name + "' was created" +
                            (Persist ? " with DontDestoryOnLoad." : "."));
                return state.instance;
            }
        }
        protected set
        {
            var scene = value?.gameObject.Scene ?? Scene.RequireCurrent();
            lock (_lock)
                Register(StateOf(scene), value);
        }
    }

    private static void Register(State state, T? value)
    {
        state.instance = value;
        state.instantiated = value is not null;
        value?.AwakeSingleton();
        // Persist: there is no scene change to survive; the one game scene lives for the whole run.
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
        var state = StateOf(scene);
        lock (_lock)
        {
            if (state.instantiated)
            {
                if (DestroyOthers && state.instance != this)
                {
                    Log.Warning("[Singleton] Deleting extra '" + typeof(T) + "' instance attached to '" + gameObject.name + "'");
                    Destroy(this);
                }
                return;
            }
            Register(state, (T)this);
        }
    }

    protected override void OnDestroy()
    {
        var scene = gameObject.Scene;
        if (scene is null)
            return;
        var state = StateOf(scene);
        lock (_lock)
        {
            state.applicationIsQuitting = true;
            state.instantiated = false;
        }
    }
}

/// <summary>
/// A lighter singleton base: the first component created registers itself for its scene; a later
/// one destroys its own scene object. <see cref="Instance"/> finds or creates one, named after the type.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>, new()
{
    public static T Instance
    {
        get
        {
            var scene = Scene.RequireCurrent();
            var current = SceneSlot<T>.Get(scene);
            if (IsAlive(current))
                return current!;
            var found = scene.FindObjectOfType<T>();
            if (found is null)
            {
                var previous = Scene.Current;
                Scene.Current = scene;
                found = new GameObject(typeof(T).Name).AddComponent<T>();
                Scene.Current = previous;
            }
            SceneSlot<T>.Set(scene, found);
            return found;
        }
    }

    protected override void Awake()
    {
        var scene = gameObject.Scene;
        if (scene is null)
            return;
        var current = SceneSlot<T>.Get(scene);
        if (!IsAlive(current))
            SceneSlot<T>.Set(scene, (T)this);
        else if (current != this)
            Destroy(gameObject);
    }
}
