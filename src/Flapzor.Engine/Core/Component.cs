using System.Collections;
using System.Reflection;

namespace Flapzor.Engine;

/// <summary>Behaviour attached to a scene object. Override the lifecycle steps you need:
/// Awake (created), OnEnable/OnDisable, Start (before the first frame step), Update (frame step),
/// LateUpdate (after every frame step), OnDestroy; and the contact reports.</summary>
public abstract class Component : EngineObject
{
    public GameObject gameObject = null!;
    internal bool enabledField = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool startQueued;
    /// <summary>Set once this component has scheduled a call or started a routine: cancelling and stopping
    /// those of one that never did looks at nothing.</summary>
    internal bool scheduledAny, routinesAny;
    internal int updateSlot = -1;
    internal int lateSlot = -1;

    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.tag == t;
    public Scene Scene => gameObject.scene ?? throw new InvalidOperationException($"{GetType().Name} on a template has no scene");

    public bool enabled
    {
        get => enabledField;
        set
        {
            if (enabledField == value) return;
            enabledField = value;
            var s = gameObject?.scene;
            if (s is null || gameObject!.isTemplate || !awoken) return;
            if (!gameObject.ActiveInHierarchy) return;
            if (value) s.EnableComponent(this);
            else s.DisableComponent(this);
        }
    }

    public bool isActiveAndEnabled => enabledField && gameObject is not null && gameObject.ActiveInHierarchy && !destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Another volume started to overlap one of this object's trigger volumes.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>This object's rigid body touched a solid volume.</summary>
    protected internal virtual void OnCollisionEnter(Collider other) { }

    /// <summary>Called on the copy right after a template was instantiated, before Awake.</summary>
    protected internal virtual void OnCopied() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();

    // ----- scheduled calls by name -----

    /// <summary>Calls the method named <paramref name="methodName"/> (no arguments) after <paramref name="delay"/> seconds.</summary>
    public void Invoke(string methodName, float delay) => Scene.Scheduler.Schedule(this, methodName, ResolveMethod(methodName), delay, -1f);

    /// <summary>Calls the named method after <paramref name="delay"/> seconds, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        Scene.Scheduler.Schedule(this, methodName, ResolveMethod(methodName), delay, repeatRate);

    /// <summary>Schedules an action under a name, so that it can be cancelled or checked by that name.</summary>
    public void Invoke(string name, Action action, float delay) => Scene.Scheduler.Schedule(this, name, action, delay, -1f);
    public void InvokeRepeating(string name, Action action, float delay, float repeatRate) => Scene.Scheduler.Schedule(this, name, action, delay, repeatRate);

    public void CancelInvoke(string methodName) => gameObject?.scene?.Scheduler.Cancel(this, methodName);
    public void CancelInvoke() => gameObject?.scene?.Scheduler.CancelAll(this);
    public bool IsInvoking(string methodName) => gameObject?.scene?.Scheduler.IsInvoking(this, methodName) ?? false;
    public bool IsInvoking() => gameObject?.scene?.Scheduler.IsInvoking(this, null) ?? false;

    // ----- routines -----

    /// <summary>Starts a routine: it runs at once up to its first wait, then resumes in the frame's routine step.
    /// Yield null for the next frame, <see cref="WaitForSeconds"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>
    /// or another <see cref="Routine"/>.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Scene.Scheduler.StartRoutine(this, routine);
    public void StopCoroutine(Routine? routine) => routine?.Stop();
    public void StopAllCoroutines() => gameObject?.scene?.Scheduler.StopRoutines(this);

    private static readonly Dictionary<(Type, string), MethodInfo?> methodCache = new();

    private Action ResolveMethod(string methodName)
    {
        var mi = FindMethod(GetType(), methodName);
        if (mi is null)
        {
            Log.Warning($"{GetType().Name}: no method named {methodName} to invoke");
            return static () => { };
        }
        return (Action)Delegate.CreateDelegate(typeof(Action), this, mi);
    }

    internal static MethodInfo? FindMethod(Type type, string methodName)
    {
        lock (methodCache)
        {
            if (methodCache.TryGetValue((type, methodName), out var mi)) return mi;
            for (var t = type; t is not null && mi is null; t = t.BaseType)
                mi = t.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            methodCache[(type, methodName)] = mi;
            return mi;
        }
    }

    internal void CallByName(string methodName)
    {
        var mi = FindMethod(GetType(), methodName);
        mi?.Invoke(this, null);
    }

    internal void ResetEngineState()
    {
        awoken = false;
        started = false;
        enabledCalled = false;
        startQueued = false;
        updateSlot = -1;
        lateSlot = -1;
        destroyed = false;
        destroyPending = false;
    }

    public override string ToString() => $"{GetType().Name}({gameObject?.name})";
}
