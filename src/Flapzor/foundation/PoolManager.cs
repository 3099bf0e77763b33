namespace Flapzor.Foundation;

/// <summary>
/// Maps each template to its <see cref="Pooler"/>. A pool is made on first demand with
/// <see cref="kStartingPoolSize"/> inactive copies, readied ahead of use, and grows by one copy whenever it is asked for
/// more than it holds; it never shrinks. The map belongs to the scene's manager and exists from the
/// moment the manager is created.
/// </summary>
public sealed class PoolManager : Component
{
    public const int kStartingPoolSize = 4;

    private Dictionary<GameObject, Pooler>? poolMap;

    /// <summary>The current scene's map from template to pool; null before its manager is created.</summary>
    public static Dictionary<GameObject, Pooler>? pool => SceneInstance<PoolManager>.Stored(Scene.Current)?.poolMap;

    protected override void Awake()
    {
        poolMap = new Dictionary<GameObject, Pooler>(ReferenceEqualityComparer.Instance);
        SceneInstance<PoolManager>.Register(this);
    }

    protected override void OnDestroy() => SceneInstance<PoolManager>.Forget(this);

    /// <summary>The pool of <paramref name="template"/>, made (with its starting copies) if new; null before the manager exists.</summary>
    public static Pooler? GetPool(GameObject template)
    {
        var map = pool;
        if (map is null || template is null)
            return null;
        if (!map.TryGetValue(template, out var p))
        {
            p = new Pooler(template, kStartingPoolSize);
            map[template] = p;
        }
        return p;
    }

    /// <summary>Nothing to preload: pools fill on first demand.</summary>
    public void PreloadPools() { }
}

/// <summary>Hands out and takes back copies of one template. Get and Free are constant-time.</summary>
public sealed class Pooler
{
    public readonly Stack<GameObject> m_FreeInstances = new();
    public readonly GameObject m_Original;

    /// <summary>Copies made by this pool over its life.</summary>
    public int CreatedCount { get; private set; }

    public Pooler(GameObject original, int initialSize)
    {
        m_Original = original ?? throw new ArgumentNullException(nameof(original));
        Reserve(initialSize);
    }

    private GameObject NewCopy()
    {
        CreatedCount++;
        // Room on the free stack for every copy, so taking all of them back later does not grow it.
        m_FreeInstances.EnsureCapacity(CreatedCount);
        return Scene.RequireCurrent().Instantiate(m_Original);
    }

    /// <summary>
    /// Makes copies until this pool has made <paramref name="total"/> over its life, each readied ahead of
    /// use (woken and started, see <see cref="Scene.Prewarm"/>) and put on the free stack. Returns how many
    /// it made. A mission calls it when it loads, so that the arena filling up takes copies without
    /// making any.
    /// </summary>
    public int Reserve(int total)
    {
        int made = 0;
        var scene = Scene.RequireCurrent();
        scene.BeginReadying();
        try
        {
            while (CreatedCount < total)
            {
                var copy = NewCopy();
                scene.Prewarm(copy);
                copy.SetActive(false);
                m_FreeInstances.Push(copy);
                made++;
            }
        }
        finally
        {
            scene.EndReadying();
        }
        return made;
    }

    public GameObject? Get() => Get(Vector3.Zero, Quaternion.Identity);

    /// <summary>
    /// A copy, active at <paramref name="position"/> with <paramref name="rotation"/>: the last freed
    /// one, or a new one when none is free. A free copy that was destroyed meanwhile is reported
    /// ("Pooler null") and consumed; the caller then gets nothing.
    /// </summary>
    public GameObject? Get(Vector3 position, Quaternion rotation)
    {
        var obj = m_FreeInstances.Count > 0 ? m_FreeInstances.Pop() : NewCopy();
        if (!EngineObject.IsAlive(obj) || obj.IsDestroyedOrPending)
        {
            Log.Info("Pooler null");
            return null;
        }
        obj.SetActive(true);
        obj.transform.SetPositionAndRotation(position, rotation);
        var poolable = obj.GetComponent<PoolableObject>();
        poolable?.SetPool(this);
        return obj;
    }

    /// <summary>Takes a copy back: detached (a root object again), inactive, on top of the free stack.</summary>
    public void Free(GameObject obj)
    {
        if (!EngineObject.IsAlive(obj))
            return;
        obj.transform.SetParent(null);
        obj.SetActive(false);
        m_FreeInstances.Push(obj);
    }
}

/// <summary>On a pooled copy: remembers the pool that handed it out, so that it can return itself.</summary>
public sealed class PoolableObject : Component
{
    public Pooler? poolManager;

    public void SetPool(Pooler pooler) => poolManager = pooler;

    public Pooler? GetPool() => poolManager;

    /// <summary>Returns this copy to its pool; a copy that no pool handed out is destroyed instead.</summary>
    public void RemoveFromPool()
    {
        if (poolManager is not null)
            poolManager.Free(gameObject);
        else
            Destroy(gameObject);
    }
}
