using System.Numerics;

namespace Flapzor.Engine;

/// <summary>A live scene: its objects, the per-frame lists, time, random numbers, scheduled calls and
/// routines, tweens, physics, input and what the host draws. <see cref="Step"/> runs one frame in the
/// fixed order: starts, contact reports, frame steps, scheduled calls and routines, tweens, late steps
/// (the particle emitters first, all in one pass, then the components' own), destroys.</summary>
public sealed class Scene
{
    [ThreadStatic] private static Scene? current;

    /// <summary>The scene that new objects join and that the static helpers (Time, Rng) read.</summary>
    public static Scene? Current { get => current; set => current = value; }

    public static Scene RequireCurrent() => current ?? throw new InvalidOperationException("No current scene");

    public string Name { get; }
    public int BuildIndex { get; set; }
    public GameTime Time { get; } = new();
    public Rng Random { get; }
    public Scheduler Scheduler { get; }
    public TweenManager Tweens { get; }
    public PhysicsWorld Physics { get; }
    public InputState Input { get; set; } = new();
    private readonly Dictionary<Type, object> services = new();
    /// <summary>The services again, by a number per service type: a lookup made every frame by many objects
    /// (the game's managers) is an array read instead of a hash of the type.</summary>
    private object?[] serviceSlots = new object?[16];
    private static int serviceTypes;

    private static class ServiceSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref serviceTypes) - 1;
    }

    /// <summary>Free slot for host services the game reaches through the scene (audio, haptics, store...).</summary>
    public IReadOnlyDictionary<Type, object> Services => services;

    private readonly List<GameObject> roots = new();
    private readonly List<Component> updaters = new();
    private readonly List<Component> lateUpdaters = new();
    private int updaterHoles, lateHoles;
    private const int MinHolesToCompact = 64;
    private readonly List<Component> pendingStarts = new();
    private readonly List<Component> startBatch = new();
    private readonly List<Component> prewarmBatch = new();
    private int prewarmDepth, readying;

    /// <summary>
    /// True while objects are readied ahead of use (by <see cref="Prewarm"/>, or copies a pool makes between
    /// <see cref="BeginReadying"/> and <see cref="EndReadying"/>): they are switched on without being shown.
    /// </summary>
    public bool IsReadying => readying > 0;

    public void BeginReadying() => readying++;

    public void EndReadying() => readying = Math.Max(0, readying - 1);
    private readonly List<EngineObject> pendingDestroys = new();
    private readonly List<(EngineObject obj, float at)> delayedDestroys = new();
    private bool inFrame;

    /// <summary>When set, every frame step of a component and every phase of the frame is measured (bytes
    /// allocated and time) and handed to it; benchmarks use it to find what a frame spends.</summary>
    public IFrameProfiler? Profiler { get; set; }

    public Scene(string name = "Scene", int seed = 0, bool makeCurrent = true)
    {
        Name = name;
        Random = new Rng(seed);
        Scheduler = new Scheduler(this);
        Tweens = new TweenManager(this);
        Physics = new PhysicsWorld(this);
        if (makeCurrent) current = this;
    }

    public IReadOnlyList<GameObject> RootObjects => Roots();
    public int FrameCount => Time.frameCount;

    public T? GetService<T>() where T : class
    {
        int i = ServiceSlot<T>.Index;
        var slots = serviceSlots;
        // Only SetService<T> writes slot i, and always with a T.
        return i < slots.Length ? System.Runtime.CompilerServices.Unsafe.As<T?>(slots[i]) : null;
    }

    public void SetService<T>(T service) where T : class
    {
        services[typeof(T)] = service;
        int i = ServiceSlot<T>.Index;
        if (i >= serviceSlots.Length) Array.Resize(ref serviceSlots, Math.Max(i + 1, serviceSlots.Length * 2));
        serviceSlots[i] = service;
    }

    public void RemoveService<T>() where T : class
    {
        services.Remove(typeof(T));
        int i = ServiceSlot<T>.Index;
        if (i < serviceSlots.Length) serviceSlots[i] = null;
    }

    // ----- the frame -----

    /// <summary>Runs one frame of <paramref name="dt"/> seconds of game time.</summary>
    public void Step(float dt)
    {
        var previous = current;
        current = this;
        inFrame = true;
        try
        {
            Time.Advance(dt);
            if (Profiler is { } p)
            {
                long b = Mark(out long t);
                RunStarts();
                b = Lap(p, FramePhase.Starts, b, ref t);
                Physics.Step(dt);
                b = Lap(p, FramePhase.Physics, b, ref t);
                RunList(updaters, false);
                b = Mark(out t);
                Scheduler.Step();
                b = Lap(p, FramePhase.Scheduler, b, ref t);
                Tweens.Step(dt);
                b = Lap(p, FramePhase.Tweens, b, ref t);
                GetService<RenderWorld>()?.StepEmitters(Time.deltaTime);
                Lap(p, typeof(ParticleEmitter), b, ref t);
                RunList(lateUpdaters, true);
                b = Mark(out t);
                RunDestroys();
                Lap(p, FramePhase.Destroys, b, ref t);
            }
            else
            {
                RunStarts();
                Physics.Step(dt);
                RunList(updaters, false);
                Scheduler.Step();
                Tweens.Step(dt);
                GetService<RenderWorld>()?.StepEmitters(Time.deltaTime);
                RunList(lateUpdaters, true);
                RunDestroys();
            }
        }
        finally
        {
            inFrame = false;
            current = previous ?? this;
        }
    }

    public bool InFrame => inFrame;

    private void RunStarts()
    {
        // Starts queued while running starts are taken in the same step (a Start that adds a component).
        while (pendingStarts.Count > 0)
        {
            startBatch.Clear();
            startBatch.AddRange(pendingStarts);
            pendingStarts.Clear();
            for (int i = 0; i < startBatch.Count; i++)
            {
                var c = startBatch[i];
                c.startQueued = false;
                if (c.started || c.destroyed || !c.isActiveAndEnabled) continue;
                c.started = true;
                Guard(c, static x => x.Start());
                if (c.isActiveAndEnabled && !c.destroyed) AddToLists(c);
            }
        }
        startBatch.Clear();
    }

    /// <summary>
    /// Readies an object ahead of its first use: it is switched on, so its components wake and enable, the
    /// starts of its own tree run at once (not at the next frame), and it is switched off again. A pool
    /// filled this way hands out copies whose first frame costs no more than any later one. Starts of other
    /// objects still wait for the frame.
    /// </summary>
    public void Prewarm(GameObject go)
    {
        if (go.destroyed || go.destroyPending || go.isTemplate) return;
        var previous = current;
        current = this;
        readying++;
        try
        {
            bool wasOn = go.activeSelf;
            if (!wasOn) go.SetActive(true);
            if (go.ActiveInHierarchy)
            {
                // Its own starts are taken out of the queue (which may be running: a start can fill a pool)
                // and run here; starts queued by these starts for the same tree are taken in turn.
                // A start run here may ready another object (a pool made on first demand readies its
                // copies): that inner call takes a list of its own, so this one's batch is left whole.
                var t = go.transform;
                var mine = prewarmDepth++ == 0 ? prewarmBatch : new List<Component>();
                try
                {
                    while (true)
                    {
                        mine.Clear();
                        int w = 0;
                        for (int r = 0; r < pendingStarts.Count; r++)
                        {
                            var c = pendingStarts[r];
                            if (c.gameObject.transform.IsChildOf(t)) mine.Add(c);
                            else pendingStarts[w++] = c;
                        }
                        pendingStarts.RemoveRange(w, pendingStarts.Count - w);
                        if (mine.Count == 0) break;
                        for (int i = 0; i < mine.Count; i++)
                        {
                            var c = mine[i];
                            c.startQueued = false;
                            if (c.started || c.destroyed || !c.isActiveAndEnabled) continue;
                            c.started = true;
                            Guard(c, static x => x.Start());
                            if (c.isActiveAndEnabled && !c.destroyed) AddToLists(c);
                        }
                    }
                }
                finally
                {
                    mine.Clear();
                    prewarmDepth--;
                }
            }
            if (!wasOn) go.SetActive(false);
        }
        finally
        {
            readying--;
            current = previous ?? this;
        }
    }

    private static long Mark(out long ticks)
    {
        ticks = System.Diagnostics.Stopwatch.GetTimestamp();
        return GC.GetAllocatedBytesForCurrentThread();
    }

    private static long Lap(IFrameProfiler p, object what, long bytes0, ref long ticks0)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread(), ticks = System.Diagnostics.Stopwatch.GetTimestamp();
        p.Record(what, bytes - bytes0, ticks - ticks0);
        ticks0 = ticks;
        return bytes;
    }

    private void RunList(List<Component> list, bool late)
    {
        var p = Profiler;
        int n = list.Count; // components added during the step wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c is null || c.destroyPending || c.gameObject.destroyPending) continue;
            long b = 0, t0 = 0;
            if (p is not null) b = Mark(out t0);
            try
            {
                if (late) c.LateUpdate(); else c.Update();
            }
            catch (Exception e)
            {
                ReportException(c, e);
            }
            if (p is not null)
            {
                long t = System.Diagnostics.Stopwatch.GetTimestamp();
                p.Record(c.GetType(), GC.GetAllocatedBytesForCurrentThread() - b, t - t0);
            }
        }
        Compact(list, late);
    }

    private void Compact(List<Component> list, bool late)
    {
        ref int holes = ref late ? ref lateHoles : ref updaterHoles;
        // The steps skip holes, so the list is closed up only once they are a good share of it: objects
        // going back to their pools every frame then cost no rewrite of every updater's slot.
        if (holes < MinHolesToCompact || holes * 4 < list.Count) return;
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c is null) continue;
            if (late) c.lateSlot = w; else c.updateSlot = w;
            list[w++] = c;
        }
        list.RemoveRange(w, list.Count - w);
        holes = 0;
    }

    internal static void ReportException(Component c, Exception e) =>
        Log.Error($"Exception in {c.GetType().Name} on '{c.gameObject?.name}': {e}");

    private static void Guard(Component c, Action<Component> a)
    {
        try { a(c); }
        catch (Exception e) { ReportException(c, e); }
    }

    // ----- registration -----

    // Roots know their place in the list, so that adding and removing one (every pooled copy handed out
    // or taken back) costs no search; a removed root leaves a hole that the next walk of the list closes,
    // keeping the order of the others.
    private int rootHoles;

    internal void AddRoot(GameObject go)
    {
        if (IsRoot(go)) return;
        // Holes are closed up before the list would grow: it then only grows past the most roots the
        // scene ever held at once (copies made), not with the churn of copies handed out and taken back.
        if (roots.Count == roots.Capacity && rootHoles > 0) CompactRoots();
        go.rootIndex = roots.Count;
        roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        if (!IsRoot(go)) return;
        roots[go.rootIndex] = null!;
        go.rootIndex = -1;
        if (++rootHoles > 64 && rootHoles > roots.Count / 2) CompactRoots();
    }

    /// <summary>Makes room for <paramref name="count"/> root objects, so that a scene whose pools hand out
    /// and take back that many copies never grows its list mid-game.</summary>
    public void EnsureRootCapacity(int count) => roots.EnsureCapacity(Math.Max(0, count));

    private bool IsRoot(GameObject go) => (uint)go.rootIndex < (uint)roots.Count && ReferenceEquals(roots[go.rootIndex], go);

    private List<GameObject> Roots()
    {
        if (rootHoles > 0) CompactRoots();
        return roots;
    }

    private void CompactRoots()
    {
        int w = 0;
        for (int r = 0; r < roots.Count; r++)
        {
            var go = roots[r];
            if (go is null) continue;
            go.rootIndex = w;
            roots[w++] = go;
        }
        roots.RemoveRange(w, roots.Count - w);
        rootHoles = 0;
    }

    internal void MoveToScene(GameObject go, Scene target)
    {
        // Objects moving between scenes: only used when parenting across scenes.
        SetSceneRecursive(go, target);
    }

    private static void SetSceneRecursive(GameObject go, Scene s)
    {
        go.scene = s;
        foreach (var ch in go.transform.children) SetSceneRecursive(ch.gameObject, s);
    }

    private void AddToLists(Component c)
    {
        var t = c.GetType();
        var flags = LifecycleFlags.Of(t);
        if (flags.HasUpdate && c.updateSlot < 0) { c.updateSlot = updaters.Count; updaters.Add(c); }
        if (flags.HasLateUpdate && c.lateSlot < 0) { c.lateSlot = lateUpdaters.Count; lateUpdaters.Add(c); }
    }

    private void RemoveFromLists(Component c)
    {
        if (c.updateSlot >= 0)
        {
            if (c.updateSlot < updaters.Count && updaters[c.updateSlot] == c) { updaters[c.updateSlot] = null!; updaterHoles++; }
            c.updateSlot = -1;
        }
        if (c.lateSlot >= 0)
        {
            if (c.lateSlot < lateUpdaters.Count && lateUpdaters[c.lateSlot] == c) { lateUpdaters[c.lateSlot] = null!; lateHoles++; }
            c.lateSlot = -1;
        }
        if (!inFrame) { Compact(updaters, false); Compact(lateUpdaters, true); }
    }

    /// <summary>Awake (once), then OnEnable if enabled, then queues Start.</summary>
    internal void AwakeAndEnable(Component c)
    {
        if (!c.awoken)
        {
            c.awoken = true;
            Guard(c, static x => x.Awake());
            if (c.destroyed || !c.gameObject.ActiveInHierarchy) return;
        }
        if (c.enabledField) EnableComponent(c);
    }

    internal void EnableComponent(Component c)
    {
        if (c.enabledCalled || c.destroyed) return;
        c.enabledCalled = true;
        Guard(c, static x => x.OnEnable());
        if (!c.enabledCalled) return; // disabled from within OnEnable
        if (!c.started)
        {
            if (!c.startQueued) { c.startQueued = true; pendingStarts.Add(c); }
        }
        else AddToLists(c);
    }

    internal void DisableComponent(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        RemoveFromLists(c);
        Guard(c, static x => x.OnDisable());
    }

    /// <summary>Called when an object's active-in-hierarchy state flipped: walks its subtree.</summary>
    internal void PropagateActive(GameObject go, bool nowActive)
    {
        if (nowActive)
        {
            if (!go.activeSelf) return;
            // Copy the list: Awake/OnEnable may add components.
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.destroyed) continue;
                AwakeAndEnable(c);
                if (!go.ActiveInHierarchy) return;
            }
            var ch = go.transform.children;
            for (int i = 0; i < ch.Count; i++) PropagateActive(ch[i].gameObject, true);
        }
        else
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.enabledCalled) DisableComponent(c);
            }
            Scheduler.StopRoutinesOf(go);
            var ch = go.transform.children;
            for (int i = 0; i < ch.Count; i++)
                if (ch[i].gameObject.activeSelf) PropagateActive(ch[i].gameObject, false);
        }
    }

    // ----- destroying -----

    internal void QueueDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f) { delayedDestroys.Add((obj, Time.time + delay)); return; }
        if (obj.destroyPending) return;
        obj.destroyPending = true;
        if (obj is GameObject go) MarkPending(go);
        pendingDestroys.Add(obj);
        if (!inFrame) RunDestroys();
    }

    private static void MarkPending(GameObject go)
    {
        go.destroyPending = true;
        foreach (var ch in go.transform.children) MarkPending(ch.gameObject);
    }

    private void RunDestroys()
    {
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].at <= Time.time)
            {
                var o = delayedDestroys[i].obj;
                delayedDestroys.RemoveAt(i);
                if (!o.destroyed && !o.destroyPending) { o.destroyPending = true; if (o is GameObject g) MarkPending(g); pendingDestroys.Add(o); }
            }
        }
        // OnDestroy handlers may destroy more: loop until settled.
        for (int i = 0; i < pendingDestroys.Count; i++)
        {
            switch (pendingDestroys[i])
            {
                case GameObject go: DestroyObjectNow(go); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        pendingDestroys.Clear();
    }

    internal static void DestroyObjectNow(GameObject go)
    {
        if (go.destroyed) return;
        var scene = go.scene;
        bool active = go.ActiveInHierarchy;
        if (active && scene is not null) scene.PropagateActive(go, false);
        DestroyTree(go, scene);
        var t = go.transform;
        if (t.parent is not null) { t.parent.RemoveChild(t); t.parent = null; }
        else scene?.RemoveRoot(go);
    }

    private static void DestroyTree(GameObject go, Scene? scene)
    {
        var ch = go.transform.children;
        for (int i = ch.Count - 1; i >= 0; i--) DestroyTree(ch[i].gameObject, scene);
        var comps = go.components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (scene is not null && !go.isTemplate && c.awoken) Guard(c, static x => x.OnDestroy());
            c.destroyed = true;
            scene?.Scheduler.CancelAll(c);
            scene?.Scheduler.StopRoutines(c);
            if (scene is not null) scene.RemoveFromLists(c);
        }
        go.destroyed = true;
        go.transform.destroyed = true;
    }

    internal static void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        var go = c.gameObject;
        var scene = go?.scene;
        if (scene is not null && c.enabledCalled) scene.DisableComponent(c);
        if (scene is not null && go is not null && !go.isTemplate && c.awoken) Guard(c, static x => x.OnDestroy());
        c.destroyed = true;
        scene?.Scheduler.CancelAll(c);
        scene?.Scheduler.StopRoutines(c);
        scene?.RemoveFromLists(c);
        if (go is not null && go.components.Remove(c)) go.ComponentsChanged();
    }

    // ----- instantiation -----

    public GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        var copy = TemplateCopier.Copy(original, this);
        Place(copy, parent, null, null);
        return copy;
    }

    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = TemplateCopier.Copy(original, this);
        Place(copy, parent, position, rotation);
        return copy;
    }

    private void Place(GameObject copy, Transform? parent, Vector3? pos, Quaternion? rot)
    {
        // The copy is built detached and inactive-in-scene; now hang it and run its lifecycle.
        SetSceneRecursive(copy, this); // the whole copied tree joins the scene, not only its root
        if (parent is not null)
        {
            copy.transform.parent = parent;
            parent.children.Add(copy.transform);
        }
        else AddRoot(copy);
        copy.transform.ForceDirty();
        if (pos.HasValue) copy.transform.position = pos.Value;
        if (rot.HasValue) copy.transform.rotation = rot.Value;
        TemplateCopier.NotifyCopied(copy);
        if (copy.ActiveInHierarchy) PropagateActive(copy, true);
    }

    // ----- finding -----

    public GameObject? Find(string name)
    {
        foreach (var r in Roots())
        {
            if (r.activeSelf && r.name == name && !r.destroyed) return r;
            var t = FindActiveDeep(r.transform, name);
            if (t is not null) return t;
        }
        return null;
    }

    private static GameObject? FindActiveDeep(Transform t, string name)
    {
        if (!t.gameObject.activeSelf) return null;
        foreach (var ch in t.children)
        {
            if (ch.gameObject.activeSelf && ch.gameObject.name == name && !ch.gameObject.destroyed) return ch.gameObject;
            var r = FindActiveDeep(ch, name);
            if (r is not null) return r;
        }
        return null;
    }

    /// <summary>First component of the type on any object of the scene (active objects unless asked otherwise).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in Roots())
        {
            if (r.destroyed) continue;
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in Roots()) if (!r.destroyed) r.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    // ----- application signals -----

    /// <summary>
    /// Tells every active and enabled <see cref="IApplicationPauseHandler"/> of the scene that the
    /// application went to the background (<paramref name="paused"/> true) or came back. Called by the
    /// host between frames; an exception in one handler is logged and the others still hear it.
    /// </summary>
    public void SendApplicationPause(bool paused) =>
        Broadcast<IApplicationPauseHandler>(h => h.OnApplicationPause(paused));

    /// <summary>Tells every active and enabled <see cref="IApplicationFocusHandler"/> that the focus was lost (false) or regained.</summary>
    public void SendApplicationFocus(bool focused) =>
        Broadcast<IApplicationFocusHandler>(h => h.OnApplicationFocus(focused));

    private void Broadcast<T>(Action<T> send) where T : class
    {
        var previous = current;
        current = this;
        try
        {
            // A copy, so a handler may open or close objects while the signal goes round.
            foreach (var handler in FindObjectsOfType<T>())
            {
                if (handler is not Component c || !c.isActiveAndEnabled) continue;
                try { send(handler); }
                catch (Exception e) { ReportException(c, e); }
            }
        }
        finally
        {
            current = previous ?? this;
        }
    }

    /// <summary>Destroys every object of the scene now (unloading).</summary>
    public void Unload()
    {
        // Walked from a copy: an object's OnDestroy may destroy other roots (its helpers) or make new ones.
        for (int round = 0; round < 8; round++)
        {
            var all = Roots().ToArray();
            bool any = false;
            for (int i = all.Length - 1; i >= 0; i--)
                if (!all[i].destroyed) { DestroyObjectNow(all[i]); any = true; }
            if (!any) break;
        }
        foreach (var r in roots) if (r is not null) r.rootIndex = -1;
        roots.Clear();
        rootHoles = 0;
        Tweens.KillAll();
        if (current == this) current = null;
    }
}

/// <summary>Which lifecycle steps a component type overrides, computed once per type.</summary>
internal readonly struct LifecycleFlags
{
    public readonly bool HasUpdate, HasLateUpdate;
    private LifecycleFlags(bool u, bool l) { HasUpdate = u; HasLateUpdate = l; }
    private static readonly Dictionary<Type, LifecycleFlags> cache = new();

    public static LifecycleFlags Of(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var f)) return f;
            f = new LifecycleFlags(Overrides(t, "Update"), Overrides(t, "LateUpdate"));
            cache[t] = f;
            return f;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, null, Type.EmptyTypes, null);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}

/// <summary>Receives what each part of a frame cost: <paramref name="what"/> is a component's type for its
/// frame step or late step, or one of the <see cref="FramePhase"/> names.</summary>
public interface IFrameProfiler
{
    void Record(object what, long bytes, long ticks);
}

/// <summary>The names of the frame's phases other than the components' own steps.</summary>
public static class FramePhase
{
    public const string Starts = "starts";
    public const string Physics = "physics and contact reports";
    public const string Scheduler = "scheduled calls and routines";
    public const string Tweens = "tweens";
    public const string Destroys = "destroys";
}
