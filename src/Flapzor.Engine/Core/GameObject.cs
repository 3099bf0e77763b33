namespace Flapzor.Engine;

/// <summary>A scene object: a name, tag, layer, active flag, a transform and components.
/// Made with <c>new GameObject(name)</c> it joins the current scene; made with
/// <see cref="CreateTemplate"/> it is an inactive prototype outside any scene.</summary>
public sealed class GameObject : EngineObject
{
    public string name;
    public string tag = "Untagged";
    internal int layer;
    internal bool activeSelf = true;
    internal Scene? scene;
    internal bool isTemplate;
    /// <summary>Where the object sits in its scene's list of roots (-1 when it is not a root).</summary>
    internal int rootIndex = -1;
    internal List<Component> components = new(4);
    public Transform transform;

    private static int componentVersions;
    /// <summary>Changes whenever a component is added or removed, and differs between objects: a cache of
    /// which kinds of components an object carries is kept for as long as this number stays.</summary>
    internal int componentsVersion = Interlocked.Increment(ref componentVersions);

    internal void ComponentsChanged() => componentsVersion = Interlocked.Increment(ref componentVersions);

    public GameObject(string name = "GameObject") : this(name, new Transform(), Scene.Current) { }

    internal GameObject(string name, Transform transform, Scene? scene)
    {
        this.name = name;
        this.transform = transform;
        transform.gameObject = this;
        this.scene = scene;
        scene?.AddRoot(this);
    }

    /// <summary>A scene object with a transform of a special kind (such as a UI rect transform).</summary>
    public static GameObject Create<TTransform>(string name, Transform? parent = null) where TTransform : Transform, new()
    {
        var scene = parent is not null ? parent.gameObject.scene : Scene.Current;
        var go = new GameObject(name, new TTransform(), scene);
        if (parent is not null) go.transform.SetParent(parent, false);
        if (parent is not null && parent.gameObject.isTemplate) go.isTemplate = true;
        return go;
    }

    /// <summary>A new prototype tree root, kept outside the scene; its components get no lifecycle calls.</summary>
    public static GameObject CreateTemplate(string name) => CreateTemplate<Transform>(name);

    public static GameObject CreateTemplate<TTransform>(string name) where TTransform : Transform, new() =>
        new(name, new TTransform(), null) { isTemplate = true };

    /// <summary>A child object under <paramref name="parent"/> (template or scene alike).</summary>
    public static GameObject CreateChild(string name, Transform parent) => Create<Transform>(name, parent);

    public Scene? Scene => scene;
    public bool IsTemplate => isTemplate;
    public Transform Transform => transform;
    public int Layer
    {
        get => layer;
        set
        {
            if (layer == value) return;
            layer = value;
            // The physics world lists colliders by layer.
            transform.physicsWatch?.OnTransformMoved(transform);
        }
    }
    public bool ActiveSelf => activeSelf;
    public int ComponentCount => components.Count;
    public Component GetComponentAt(int i) => components[i];

    public bool ActiveInHierarchy
    {
        get
        {
            if (isTemplate || scene is null || destroyed) return false;
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject.activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive && scene is not null)
            scene.PropagateActive(this, nowActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    /// <summary>Attaches a freshly made component. On an active scene object it is awoken and enabled at once.</summary>
    public Component AddComponent(Component c)
    {
        if (c.gameObject is not null) throw new InvalidOperationException("Component already attached");
        c.gameObject = this;
        components.Add(c);
        ComponentsChanged();
        if (scene is not null && !isTemplate && ActiveInHierarchy)
            scene.AwakeAndEnable(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyed) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var r = ch[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) into.Add(t);
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++)
            ch[i].gameObject.GetComponentsInChildren(into, includeInactive);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) list.Add(t);
        return list;
    }

    internal Component ComponentAtSameIndex(Component originalOnSource)
    {
        int idx = originalOnSource.gameObject.components.IndexOf(originalOnSource);
        return components[idx];
    }

    /// <summary>Calls a public or private method without arguments by name on every component that has it.</summary>
    public void SendMessage(string method)
    {
        for (int i = 0; i < components.Count; i++)
            components[i].CallByName(method);
    }

    public override string ToString() => $"GameObject({name})";
}
