/*
 * Checks the engine core without a window: component lifecycle, transforms, template copies,
 * scheduled calls, coroutines, random numbers, application signals and scene services. Most tests
 * create a HeadlessRunner, build a few objects, step frames by hand and compare what small
 * recording components noted. Probes in a test share one journal, so the order across objects is
 * checked as well as the calls themselves. Changes made between steps act at once, while a destroy
 * during a frame waits for its end, so where a test acts matters as much as what it does.
 */
using System.Collections;
using System.Numerics;

namespace Flapzor.Engine.Tests;

/// <summary>Records lifecycle calls into a shared journal.</summary>
internal class Probe : Component
{
    public List<string> journal = null!;
    public string id = "";
    /// <summary>
    /// Lets a test act from inside the update phase of a running frame.
    /// </summary>
    public Action<Probe>? onUpdate;
    void Add(string s) => journal.Add($"{id}.{s}");
    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    /// <summary>
    /// The entry is written before the callback runs, so whatever the callback triggers appears
    /// after this probe's own Update.
    /// </summary>
    protected override void Update() { Add("Update"); onUpdate?.Invoke(this); }
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
}

/// <summary>
/// Has one field of each kind that copying a template must handle: references inside and outside
/// the copied tree, a list, an array and a delegate.
/// </summary>
internal class Holder : Component
{
    public GameObject? inner;
    public Transform? innerTransform;
    public Holder? innerHolder;
    public GameObject? outer;
    public List<GameObject> list = new();
    public int[] numbers = { 1, 2, 3 };
    public Action? callback;
    public int calls;
    public void Hit() => calls++;
}

internal class Ticker : Component
{
    public int ticks;
    public readonly List<float> times = new();
    /// <summary>
    /// Scheduled by name through Invoke, so renaming it is caught only where nameof is used.
    /// </summary>
    public void Tick() { ticks++; times.Add(Time.time); }
}

public class CoreTests
{
    /// <summary>
    /// Objects made with new GameObject name no scene, so this has to run before a test creates
    /// any; the runner then steps them.
    /// </summary>
    private static (HeadlessRunner run, List<string> log) NewScene()
    {
        var run = new HeadlessRunner(seed: 1);
        return (run, new List<string>());
    }

    private static Probe AddProbe(GameObject go, List<string> j, string id)
    {
        // Journal and id are set before the component is added, because Awake runs inside
        // AddComponent on an active object and would write to a null journal.
        var p = new Probe { journal = j, id = id };
        go.AddComponent(p);
        return p;
    }

    [Fact]
    public void A_transform_that_is_only_moved_has_the_same_world_values_as_one_built_anew()
    {
        // Two twins under the same parents, moved alike; the second one's turn is set again before every
        // read, so its world values are always built in full. Roots, under a parent that is only moved,
        // under a turned one; the parents themselves moved and turned between moves.
        var (run, _) = NewScene();
        var plain = new GameObject("map").transform;
        var turned = new GameObject("turned").transform;
        turned.rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, -0.2f);
        turned.localScale = new Vector3(1.5f, 1.5f, 1.5f);
        var twins = new List<(Transform moved, Transform built)>();
        // The null entry makes the first pair of twins roots.
        foreach (var parent in new[] { null, plain, turned })
        {
            var a = new GameObject("a").transform;
            var b = new GameObject("b").transform;
            a.SetParent(parent, false);
            b.SetParent(parent, false);
            var turn = Quaternion.CreateFromYawPitchRoll(1.1f, 0f, 0.4f);
            a.localRotation = b.localRotation = turn;
            a.localScale = b.localScale = new Vector3(0.7f, 1.3f, 0.9f);
            twins.Add((a, b));
        }
        var rng = new Random(4);
        for (int step = 0; step < 60; step++)
        {
            // The parents change in different steps, 3, 13, 23 and so on against 7, 17, 27, so a
            // stale child value can be traced to a move or to a turn.
            if (step % 10 == 3) plain.position += new Vector3(12.5f, 0f, -3.25f);
            if (step % 10 == 7) turned.rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f);
            var to = new Vector3(rng.NextSingle() * 100f - 50f, rng.NextSingle(), rng.NextSingle() * 100f - 50f);
            foreach (var (a, b) in twins)
            {
                // Alternating world and local setters covers both ways a position can be written;
                // under the turned, scaled parent they give different results.
                if (step % 2 == 0) { a.position = to; b.position = to; }
                else { a.localPosition = to; b.localPosition = to; }
                b.localRotation = b.localRotation;
                // Compared without tolerance: a shortcut for moved transforms must give the same
                // floats as the full build, not merely close ones.
                Assert.Equal(b.LocalToWorld, a.LocalToWorld);
                Assert.Equal(b.position, a.position);
                Assert.Equal(b.rotation, a.rotation);
                Assert.Equal(b.lossyScale, a.lossyScale);
            }
        }
        run.Step();
    }

    [Fact]
    public void Lifecycle_runs_in_frame_order()
    {
        var (run, j) = NewScene();
        var go = new GameObject("a");
        AddProbe(go, j, "a");
        // Awake and OnEnable come with adding the component, before any frame is stepped.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, j);
        run.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, j);
        j.Clear();
        go.SetActive(false);
        run.Step();
        go.SetActive(true);
        run.Step();
        EngineObject.Destroy(go);
        // The step taken while inactive leaves no entry, and waking again gives OnEnable but no
        // second Start. Destroyed between frames, the object goes at once, without another step.
        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, j);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Component_created_during_a_frame_starts_next_frame_and_destroy_is_deferred()
    {
        var (run, j) = NewScene();
        var host = new GameObject("host");
        var victim = new GameObject("victim");
        // The victim's probe is added first although its object was made second, and its Update
        // comes first in the journal below.
        var v = AddProbe(victim, j, "v");
        var h = AddProbe(host, j, "h");
        run.Step();
        j.Clear();
        h.onUpdate = p =>
        {
            // Cleared so the callback acts once; otherwise the second step would create another
            // late object and destroy the victim again.
            p.onUpdate = null;
            AddProbe(new GameObject("late"), j, "n");
            EngineObject.Destroy(victim);
            Assert.False(victim.IsDestroyed); // deferred to the end of the frame
        };
        run.Step();
        // The new component is awoken at once but waits for the next frame to start; the destroyed one
        // still exists this frame but takes no further steps, then goes at the end of the frame.
        Assert.Equal(new[] { "v.Update", "h.Update", "n.Awake", "n.OnEnable", "h.LateUpdate", "v.OnDisable", "v.OnDestroy" }, j);
        Assert.True(victim.IsDestroyed);
        j.Clear();
        run.Step();
        // The waiting Start runs ahead of all updates in the frame, and the newcomer then updates
        // after the older host.
        Assert.Equal(new[] { "n.Start", "h.Update", "n.Update", "h.LateUpdate", "n.LateUpdate" }, j);
    }

    [Fact]
    public void Children_follow_parent_activation_and_destruction()
    {
        var (run, j) = NewScene();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        AddProbe(child, j, "c");
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag is untouched by the parent; only its effective state changes, so it
        // comes back when the parent does.
        Assert.True(child.ActiveSelf);
        run.Step();
        Assert.DoesNotContain("c.Update", j);
        parent.SetActive(true);
        run.Step();
        Assert.Contains("c.Update", j);
        EngineObject.Destroy(parent);
        // Destroying the parent outside a frame takes the child with it immediately, with no step
        // needed.
        Assert.True(child.IsDestroyed);
        Assert.Contains("c.OnDestroy", j);
    }

    [Fact]
    public void Components_added_inactive_wake_when_activated()
    {
        var (run, j) = NewScene();
        var go = new GameObject("x");
        go.SetActive(false);
        // Adding to an inactive object runs not even Awake; the whole sequence is held back until
        // activation.
        AddProbe(go, j, "x");
        run.Step();
        Assert.Empty(j);
        go.SetActive(true);
        run.Step();
        Assert.Equal(new[] { "x.Awake", "x.OnEnable", "x.Start", "x.Update", "x.LateUpdate" }, j);
    }

    [Fact]
    public void Template_copy_remaps_inner_references_and_keeps_outer_ones()
    {
        var (run, _) = NewScene();
        var outer = new GameObject("outer");
        var tpl = GameObject.CreateTemplate("Plane");
        var wing = GameObject.CreateChild("Wing", tpl.transform);
        wing.transform.localPosition = new Vector3(1, 0, 0);
        var innerHolder = wing.AddComponent<Holder>();
        var holder = tpl.AddComponent<Holder>();
        holder.inner = wing;
        holder.innerTransform = wing.transform;
        holder.innerHolder = innerHolder;
        holder.outer = outer;
        holder.list.Add(wing);
        holder.list.Add(outer);
        // The delegate is bound to the wing's holder inside the template, so the copy has to bind
        // it to its own wing.
        holder.callback = innerHolder.Hit;
        Assert.False(tpl.ActiveInHierarchy);
        // A template stays out of the scene's roots and is inactive, so it takes no part in frames
        // until it is copied.
        Assert.DoesNotContain(run.Scene.RootObjects, r => r.name == "Plane");

        var copy = run.Scene.Instantiate(tpl, new Vector3(10, 0, 0), Quaternion.Identity);
        var ch = copy.GetComponent<Holder>()!;
        var copyWing = copy.transform.Find("Wing")!.gameObject;
        Assert.NotSame(wing, copyWing);
        Assert.Same(copyWing, ch.inner);
        Assert.Same(copyWing.transform, ch.innerTransform);
        Assert.Same(copyWing.GetComponent<Holder>(), ch.innerHolder);
        Assert.Same(outer, ch.outer);
        // The list itself must be new, or adding to the copy's list would change the template; its
        // entries are then remapped one by one.
        Assert.NotSame(holder.list, ch.list);
        Assert.Same(copyWing, ch.list[0]);
        Assert.Same(outer, ch.list[1]);
        Assert.NotSame(holder.numbers, ch.numbers);
        // The copy's root at x = 10 plus the wing's local offset of 1 gives 11.
        Assert.Equal(new Vector3(11, 0, 0), copyWing.transform.position);
        ch.callback!();
        // One call on the copy and none on the template shows that the delegate was rebound.
        Assert.Equal(1, copyWing.GetComponent<Holder>()!.calls);
        Assert.Equal(0, innerHolder.calls);
        // The template is untouched and readable.
        Assert.Same(wing, holder.inner);
        Assert.True(copy.ActiveInHierarchy);
    }

    [Fact]
    public void A_copy_keeps_the_room_its_template_made_in_lists_and_children()
    {
        var (run, _) = NewScene();
        var tpl = GameObject.CreateTemplate("Gun");
        var holder = tpl.AddComponent<Holder>();
        // 24 entries and 12 children match the loops below exactly, so a copy with less room would
        // have to grow and allocate.
        holder.list.EnsureCapacity(24);
        tpl.transform.EnsureChildCapacity(12);

        var copy = run.Scene.Instantiate(tpl);
        var list = copy.GetComponent<Holder>()!.list;
        // The objects and their array are made before the measurement, leaving only the growth of
        // the list and the child store to be counted.
        var flashes = new GameObject[12];
        for (int i = 0; i < flashes.Length; i++)
            flashes[i] = new GameObject("flash");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 24; i++)
            list.Add(copy);
        foreach (var f in flashes)
            f.transform.SetParent(copy.transform);
        // Read before the assertions, whose own allocations would otherwise be counted.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(12, copy.transform.ChildCount);
        Assert.Equal(0, bytes);
    }

    /// <summary>Readies another object from its start (a pool made on first demand readies its copies).</summary>
    private sealed class Readier : Component
    {
        public GameObject? other;
        /// <summary>
        /// Calls Prewarm while the outer Prewarm is still running, so the method has to cope with
        /// being entered again.
        /// </summary>
        protected override void Start() => Scene.Prewarm(other!);
    }

    [Fact]
    public void Readying_an_object_whose_start_readies_another_starts_both_whole()
    {
        var (run, j) = NewScene();
        var other = new GameObject("other");
        AddProbe(other, j, "o");
        other.SetActive(false);
        var go = new GameObject("go");
        // Added ahead of probe a and the child's probe b, so the nested call can come while those
        // two still wait for their start.
        go.AddComponent(new Readier { other = other });
        AddProbe(go, j, "a");
        var child = new GameObject("child");
        child.transform.SetParent(go.transform);
        AddProbe(child, j, "b");
        go.SetActive(false);

        run.Scene.Prewarm(go);

        Assert.Contains("o.Start", j);
        Assert.Contains("a.Start", j);
        Assert.Contains("b.Start", j);
        // Readying must leave both objects as inactive as it found them, though their Start has
        // run.
        Assert.False(go.ActiveSelf);
        Assert.False(other.ActiveSelf);
        // Started once: waking them later runs no start again.
        j.Clear();
        go.SetActive(true);
        other.SetActive(true);
        run.Step();
        Assert.DoesNotContain("a.Start", j);
        Assert.DoesNotContain("b.Start", j);
        Assert.DoesNotContain("o.Start", j);
    }

    [Fact]
    public void Scheduled_calls_run_once_repeat_and_cancel()
    {
        var (run, _) = NewScene();
        var t = new GameObject("t").AddComponent<Ticker>();
        t.Invoke(nameof(Ticker.Tick), 0.5f);
        Assert.True(t.IsInvoking(nameof(Ticker.Tick)));
        // A frame is a sixtieth of a second: half a second is 30 frames, so after 29 nothing may
        // have fired.
        run.StepFrames(29);
        Assert.Equal(0, t.ticks);
        run.StepFrames(1);
        Assert.Equal(1, t.ticks);
        Assert.False(t.IsInvoking(nameof(Ticker.Tick)));

        t.InvokeRepeating(nameof(Ticker.Tick), 0f, 1f);
        run.StepSeconds(3.01f);
        // The first term is the earlier single call. The zero delay makes the repeats fall at both
        // ends of the three seconds, giving four and not three.
        Assert.Equal(1 + 4, t.ticks); // at 0, 1, 2, 3 seconds after scheduling
        t.CancelInvoke(nameof(Ticker.Tick));
        run.StepSeconds(2f);
        Assert.Equal(5, t.ticks);

        // Left alive, this would tick about ten times in the second stepped below; the count must
        // stay at 5.
        t.InvokeRepeating(nameof(Ticker.Tick), 0.1f, 0.1f);
        EngineObject.Destroy(t);
        run.StepSeconds(1f);
        Assert.Equal(5, t.ticks); // calls stop with their component
    }

    /// <summary>
    /// Logs after each kind of wait, so the length of the log shows which wait the routine is held
    /// at. The gate is asked by WaitUntil and can be opened from outside.
    /// </summary>
    private IEnumerator Steps(List<string> log, Func<bool> gate)
    {
        log.Add("begin");
        yield return null;
        log.Add("frame");
        yield return new WaitForSeconds(1f);
        log.Add("seconds");
        yield return new WaitUntil(gate);
        log.Add("until");
    }

    [Fact]
    public void Routines_wait_and_stop_with_their_component_or_object()
    {
        var (run, _) = NewScene();
        var go = new GameObject("r");
        var t = go.AddComponent<Ticker>();
        var log = new List<string>();
        bool open = false;
        var r = t.StartCoroutine(Steps(log, () => open));
        Assert.Equal(new[] { "begin" }, log); // runs to its first wait at once
        run.Step();
        Assert.Equal(new[] { "begin", "frame" }, log);
        // The one-second wait began in the previous step: 0.9 s is too short, and the next 0.2 s
        // brings it to 1.1 s.
        run.StepSeconds(0.9f);
        Assert.Equal(2, log.Count);
        run.StepSeconds(0.2f);
        Assert.Equal("seconds", log[^1]);
        run.StepFrames(5);
        // The gate is still shut, so five more frames must add nothing.
        Assert.Equal(3, log.Count);
        open = true;
        run.Step();
        Assert.Equal("until", log[^1]);
        Assert.False(r.IsRunning);

        log.Clear();
        var r2 = t.StartCoroutine(Steps(log, () => true));
        // Stopped before any frame, the routine keeps only the entry it wrote when it was started.
        t.StopCoroutine(r2);
        run.StepFrames(3);
        Assert.Equal(new[] { "begin" }, log);

        log.Clear();
        var r3 = t.StartCoroutine(Steps(log, () => true));
        // Deactivating the object ends its routines for good instead of pausing them; r3 is no
        // longer running.
        go.SetActive(false);
        run.StepFrames(3);
        Assert.False(r3.IsRunning);
        Assert.Equal(new[] { "begin" }, log);

        go.SetActive(true);
        log.Clear();
        var r4 = t.StartCoroutine(Steps(log, () => true));
        EngineObject.Destroy(go);
        run.StepFrames(3);
        Assert.False(r4.IsRunning);
    }

    [Fact]
    public void Transforms_compose_parent_and_child()
    {
        // Called only for its effect: the objects below need a scene, but no frame is stepped, so
        // world values must be right as soon as they are read.
        var (_, _) = NewScene();
        var p = new GameObject("p");
        var c = new GameObject("c");
        c.transform.SetParent(p.transform, false);
        c.transform.localPosition = new Vector3(0, 0, 2);
        p.transform.position = new Vector3(5, 0, 0);
        p.transform.rotation = VMath.Euler(0, 90, 0);
        p.transform.localScale = new Vector3(2, 2, 2);
        var wp = c.transform.position;
        // The local offset of 2 is doubled to 4, turned from Z onto X by the 90 degrees, and added
        // to the parent's 5.
        Assert.Equal(9f, wp.X, 3); // forward turned to +X, doubled
        Assert.Equal(0f, wp.Z, 3);
        Assert.Equal(1f, c.transform.forward.X, 3);
        // Passing true keeps the world pose: the child's own position and turn are recomputed so
        // that it stays at 9 and 90 degrees without the parent.
        c.transform.SetParent(null, true);
        Assert.Equal(9f, c.transform.position.X, 3);
        Assert.Equal(90f, c.transform.eulerAngles.Y, 2);
    }

    [Fact]
    public void Same_seed_gives_the_same_random_sequence()
    {
        var a = new Rng(42); var b = new Rng(42);
        for (int i = 0; i < 100; i++) Assert.Equal(a.Value, b.Value);
        var r = new Rng(3);
        for (int i = 0; i < 1000; i++)
        {
            // The upper bound of the integer range is excluded, so Range(0, 4) gives 0 to 3.
            int k = r.Range(0, 4);
            Assert.InRange(k, 0, 3);
            Assert.InRange(r.Value, 0f, 1f);
        }
    }
}

internal class SignalProbe : Component, IApplicationPauseHandler, IApplicationFocusHandler
{
    public List<string> heard = new();
    public bool throws;
    public void OnApplicationPause(bool paused)
    {
        heard.Add(paused ? "pause" : "resume");
        // Thrown after the entry is written, so the list still shows that the signal arrived.
        if (throws) throw new InvalidOperationException("handler fault");
    }
    public void OnApplicationFocus(bool focused) => heard.Add(focused ? "focus" : "blur");
}

public class ApplicationSignalTests
{
    [Fact]
    public void Pause_and_focus_reach_active_enabled_handlers_only_and_a_faulty_one_does_not_stop_the_rest()
    {
        var run = new HeadlessRunner(seed: 1);
        var parent = new GameObject("parent");
        var nested = new GameObject("nested");
        nested.transform.SetParent(parent.transform);
        // Sits on a child object, so delivery has to go down the hierarchy and not stop at the
        // roots.
        var deep = nested.AddComponent<SignalProbe>();
        var faulty = new GameObject("faulty").AddComponent<SignalProbe>();
        faulty.throws = true;
        var disabled = new GameObject("disabled").AddComponent<SignalProbe>();
        // Disabled by its own flag while its object stays active; the hidden one below is the
        // opposite case.
        disabled.enabled = false;
        var hidden = new GameObject("hidden").AddComponent<SignalProbe>();
        hidden.gameObject.SetActive(false);
        // Added after the throwing handler, to show that its exception does not cut delivery
        // short.
        var late = new GameObject("late").AddComponent<SignalProbe>();
        run.Step();

        run.Scene.SendApplicationPause(true);
        run.Scene.SendApplicationFocus(false);
        run.Scene.SendApplicationFocus(true);
        run.Scene.SendApplicationPause(false);

        var all = new[] { "pause", "blur", "focus", "resume" };
        Assert.Equal(all, deep.heard);
        // The faulty handler throws on pause and still gets the three later signals: a failure
        // does not unsubscribe it.
        Assert.Equal(all, faulty.heard);
        Assert.Equal(all, late.heard);
        Assert.Empty(disabled.heard);
        Assert.Empty(hidden.heard);
    }

    private class ServiceA { }
    private sealed class ServiceB : ServiceA { }

    /// <summary>Services are kept per scene and per the type they were stored under, replaced and removed.</summary>
    [Fact]
    public void ServicesArePerSceneAndPerType()
    {
        // Neither scene becomes the current one, so the test leaves that shared state alone and
        // asks each scene directly.
        var one = new Scene("one", makeCurrent: false);
        var two = new Scene("two", makeCurrent: false);
        var a = new ServiceA();
        var b = new ServiceB();
        Assert.Null(one.GetService<ServiceA>());
        one.SetService(a);
        two.SetService<ServiceA>(b); // stored under the base type
        Assert.Same(a, one.GetService<ServiceA>());
        Assert.Same(b, two.GetService<ServiceA>());
        // Lookup goes by the type used when storing, not by the object's real type, so a ServiceB
        // stored as ServiceA is not found as ServiceB.
        Assert.Null(two.GetService<ServiceB>());
        // The type argument is inferred as ServiceB, so this adds a second entry and leaves the
        // ServiceA entry in place.
        one.SetService(b);
        Assert.Same(b, one.GetService<ServiceB>());
        Assert.Same(a, one.GetService<ServiceA>());
        one.RemoveService<ServiceA>();
        Assert.Null(one.GetService<ServiceA>());
        Assert.Same(b, one.GetService<ServiceB>());
        // Removing from the first scene must not touch the entry of the same type in the second.
        Assert.Same(b, two.GetService<ServiceA>());
        Assert.Equal(new[] { typeof(ServiceB) }, one.Services.Keys);
    }
}
