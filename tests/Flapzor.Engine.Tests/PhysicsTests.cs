using System.Numerics;

namespace Flapzor.Engine.Tests;

/// <summary>Writes every contact report it gets into a shared log: "A+B" enter, "A-B" exit, "A*B" collision
/// (own object's name first).</summary>
public sealed class ContactLog : Component
{
    public List<string> log = null!;
    public Action<Collider>? onEnter;
    protected override void OnTriggerEnter(Collider other) { log.Add($"{name}+{other.name}"); onEnter?.Invoke(other); }
    protected override void OnTriggerExit(Collider other) => log.Add($"{name}-{other.name}");
    protected override void OnCollisionEnter(Collider other) => log.Add($"{name}*{other.name}");
}

public class PhysicsTests
{
    private readonly HeadlessRunner run = new(seed: 1);
    private readonly List<string> log = new();
    private PhysicsWorld World => run.Scene.Physics;

    public PhysicsTests() => Scene.Current = run.Scene;

    private GameObject Sphere(string name, Vector3 pos, float radius = 0.5f, int layer = 0, bool trigger = true, bool logged = true)
    {
        var go = new GameObject(name) { Layer = layer };
        go.transform.position = pos;
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        if (logged) go.AddComponent<ContactLog>().log = log;
        return go;
    }

    private GameObject Box(string name, Vector3 pos, Vector3 size, Quaternion rot, int layer = 0, bool trigger = true, bool logged = true)
    {
        var go = new GameObject(name) { Layer = layer };
        go.transform.position = pos;
        go.transform.rotation = rot;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        if (logged) go.AddComponent<ContactLog>().log = log;
        return go;
    }

    private static string[] Names(Collider[] cs) => cs.Select(c => c.gameObject.name).ToArray();

    // ----- contact reports -----

    [Theory]
    [InlineData(0, 0, true, true)]
    [InlineData(8, 9, true, true)]
    [InlineData(8, 9, false, false)]   // the pair switched off in the matrix
    [InlineData(8, 8, false, false)]   // a layer that does not collide with itself
    public void EnterAndExitFollowTheLayerMatrix(int layerA, int layerB, bool collide, bool reported)
    {
        World.SetLayerCollision(layerA, layerB, collide);
        Sphere("A", Vector3.Zero, layer: layerA);
        var b = Sphere("B", new Vector3(5, 0, 0), layer: layerB);
        run.Step();
        Assert.Empty(log);

        b.transform.position = new Vector3(0.8f, 0, 0);
        run.Step();
        run.Step(); // staying inside reports nothing more
        Assert.Equal(reported ? new[] { "A+B", "B+A" } : Array.Empty<string>(), log);

        log.Clear();
        b.transform.position = new Vector3(0, 0, 1.2f);
        run.Step();
        Assert.Equal(reported ? new[] { "A-B", "B-A" } : Array.Empty<string>(), log);
        Assert.Equal(collide, World.GetLayerCollision(layerB, layerA));
    }

    [Fact]
    public void ContactsWithAColliderTooBigForTheGridBeginAndEndOnce()
    {
        // The arena's bounds: one trigger every small collider stays inside.
        Sphere("Z", Vector3.Zero, radius: 450f);
        var a = Sphere("A", new Vector3(10, 0, 0));
        var b = Sphere("B", new Vector3(-10, 0, 0));
        run.Step();
        Assert.Equal(new[] { "Z+A", "A+Z", "Z+B", "B+Z" }, log);

        log.Clear();
        run.StepFrames(3); // staying inside reports nothing more
        Assert.Empty(log);

        a.transform.position = new Vector3(1000, 0, 0);
        run.Step();
        Assert.Equal(new[] { "Z-A", "A-Z" }, log);
        log.Clear();
        a.transform.position = new Vector3(10, 0, 0);
        run.StepFrames(2);
        Assert.Equal(new[] { "Z+A", "A+Z" }, log);

        log.Clear();
        var bc = b.GetComponent<SphereCollider>()!;
        bc.enabled = false;
        run.Step();
        bc.enabled = true;
        run.StepFrames(2);
        Assert.Equal(new[] { "Z-B", "B-Z", "Z+B", "B+Z" }, log);

        // A goes and a new collider takes its place in the world while A's contact still waits for its end.
        log.Clear();
        EngineObject.Destroy(a);
        Sphere("C", new Vector3(0, 0, 10));
        run.StepFrames(3);
        a = Sphere("D", new Vector3(0, 0, -10));
        run.StepFrames(2);
        Assert.Equal(new[] { "Z-A", "Z+C", "C+Z", "Z+D", "D+Z" }, log);
    }

    [Fact]
    public void ContactsOfAMovingCrowdFollowTheOverlapsStepAfterStep()
    {
        // Eighty spheres jumping about a few cells: hundreds of contacts begin and end every step, and
        // the reported ones must always be exactly the overlapping pairs (each begun once, ended once).
        var rng = new Random(5);
        var balls = new List<GameObject>();
        for (int i = 0; i < 80; i++)
            balls.Add(Sphere("s" + i, Vector3.Zero, radius: 0.3f + (float)rng.NextDouble(), layer: i % 3 == 0 ? 8 : 9));
        World.SetLayerCollision(8, 8, false);
        var inContact = new HashSet<(string, string)>();
        for (int step = 0; step < 40; step++)
        {
            foreach (var b in balls)
                if (step == 0 || rng.Next(3) == 0)
                    b.transform.position = new Vector3((float)rng.NextDouble() * 14f - 7f, 0f, (float)rng.NextDouble() * 14f - 7f);
            log.Clear();
            run.Step();
            foreach (var entry in log)
            {
                int at = entry.IndexOfAny(new[] { '+', '-' });
                var pair = (entry[..at], entry[(at + 1)..]);
                Assert.True(entry[at] == '+' ? inContact.Add(pair) : inContact.Remove(pair), $"step {step}: {entry}");
            }
            var expected = new HashSet<(string, string)>();
            foreach (var a in balls)
                foreach (var b in balls)
                {
                    if (a == b || (a.Layer == 8 && b.Layer == 8)) continue;
                    float reach = a.GetComponent<SphereCollider>()!.radius + b.GetComponent<SphereCollider>()!.radius;
                    if (Vector3.DistanceSquared(a.transform.position, b.transform.position) < reach * reach)
                        expected.Add((a.name, b.name));
                }
            Assert.True(expected.SetEquals(inContact), $"step {step}: {expected.Count} overlapping, {inContact.Count} in contact");
            Assert.Equal(expected.Count / 2, World.Stats.activePairs);
        }
    }

    [Fact]
    public void ACrowdOnALayerThatIgnoresItselfIsOnlyPairedAcrossLayers()
    {
        // 200 enemies heaped on one spot and three bullets among them: 600 candidate pairs, not the
        // 19,900 the enemies would make among themselves.
        const int bullets = 8, enemies = 9;
        World.SetLayerCollision(enemies, enemies, false);
        World.SetLayerCollision(bullets, bullets, false);
        for (int i = 0; i < 200; i++) Sphere("e" + i, Vector3.Zero, layer: enemies, logged: false);
        for (int i = 0; i < 3; i++) Sphere("b" + i, new Vector3(0.2f, 0, 0), layer: bullets, logged: false);
        run.Step();
        Assert.Equal(600, World.Stats.pairTests);
        // Each bullet looks through the enemies listed in the four cells it touches; the enemies look
        // at nothing. Walking the enemies' own neighbours would be over a hundred thousand listings.
        Assert.InRange(World.Stats.pairCandidates, 600, 3 * 4 * 200);
        Assert.Equal(600, World.Stats.activePairs);

        // Moving one enemy onto the bullets' layer pairs it with the crowd and drops its bullet pairs.
        var turned = run.Scene.Find("e0")!;
        turned.Layer = bullets;
        run.Step();
        Assert.Equal(199 * 3 + 199, World.Stats.activePairs);
    }

    [Fact]
    public void ContactsAcrossLayersReportInRegistrationOrderWhicheverSideIsLarger()
    {
        // The smaller layer walks the larger one's cells; the reports keep the id order either way.
        foreach (int extra in new[] { 0, 3 })
        {
            log.Clear();
            var r = new HeadlessRunner(seed: 1);
            Scene.Current = r.Scene;
            r.Scene.Physics.SetLayerCollision(9, 9, false);
            Sphere("A", Vector3.Zero, layer: 9);
            Sphere("B", new Vector3(0.3f, 0, 0), layer: 8);
            Sphere("C", new Vector3(0.6f, 0, 0), layer: 9);
            for (int i = 0; i < extra; i++) Sphere("x" + i, new Vector3(50 + i, 0, 0), layer: 8, logged: false);
            r.Step();
            Assert.Equal(new[] { "A+B", "B+A", "B+C", "C+B" }, log);
        }
    }

    public enum Removal { DisableCollider, DestroyCollider, DestroyObject, DeactivateObject, DeactivateParent }

    [Theory]
    [InlineData(Removal.DisableCollider, new[] { "A-B", "B-A" })]   // B's other components are still there to hear it
    [InlineData(Removal.DestroyCollider, new[] { "A-B", "B-A" })]
    [InlineData(Removal.DestroyObject, new[] { "A-B" })]
    [InlineData(Removal.DeactivateObject, new[] { "A-B" })]
    [InlineData(Removal.DeactivateParent, new[] { "A-B" })]
    public void ASwitchedOffVolumeReportsExitAtTheNextStep(Removal how, string[] expected)
    {
        var parent = new GameObject("P");
        Sphere("A", Vector3.Zero);
        var b = Sphere("B", new Vector3(0.5f, 0, 0));
        b.transform.SetParent(parent.transform);
        run.Step();
        Assert.Equal(new[] { "A+B", "B+A" }, log);
        log.Clear();

        switch (how)
        {
            case Removal.DisableCollider: b.GetComponent<Collider>()!.enabled = false; break;
            case Removal.DestroyCollider: EngineObject.Destroy(b.GetComponent<Collider>()); break;
            case Removal.DestroyObject: EngineObject.Destroy(b); break;
            case Removal.DeactivateObject: b.SetActive(false); break;
            case Removal.DeactivateParent: parent.SetActive(false); break;
        }
        Assert.Empty(log);
        run.Step();
        Assert.Equal(expected, log);
        log.Clear();
        run.Step();
        Assert.Empty(log);
        Assert.DoesNotContain(World.OverlapSphere(new Vector3(0.5f, 0, 0), 0.1f, 1 << 0), c => c.gameObject == b);
    }

    [Fact]
    public void ReportsStopForObjectsSwitchedOffByAnEarlierReport()
    {
        // A (lowest id) deactivates B when it hears of it: B must hear nothing, and the pair B-C never begins.
        var a = Sphere("A", Vector3.Zero);
        var b = Sphere("B", new Vector3(0.5f, 0, 0));
        Sphere("C", new Vector3(0.9f, 0, 0));
        a.GetComponent<ContactLog>()!.onEnter = other => { if (other.name == "B") other.gameObject.SetActive(false); };
        run.Step();
        Assert.Equal(new[] { "A+B", "A+C", "C+A" }, log);
        log.Clear();
        run.Step();
        Assert.Equal(new[] { "A-B" }, log);
    }

    [Fact]
    public void ReportsNeedATriggerAndGoToTheRigidBodyObject()
    {
        Sphere("Solid1", Vector3.Zero, trigger: false);
        Sphere("Solid2", new Vector3(0.5f, 0, 0), trigger: false);
        run.Step();
        Assert.Empty(log); // two solids, no rigid body: nothing

        var ship = new GameObject("Ship");
        ship.transform.position = new Vector3(20, 0, 0);
        var rb = ship.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        ship.AddComponent<ContactLog>().log = log;
        var wing = Sphere("Wing", new Vector3(20, 0, 0), logged: false);
        wing.transform.SetParent(ship.transform);
        Sphere("Zone", new Vector3(21, 0, 0), radius: 1f);
        run.Step();
        Assert.Same(rb, wing.GetComponent<Collider>()!.attachedRigidbody);
        // The wing has no logger itself; its rigid body's object hears for it.
        Assert.Equal(new[] { "Ship+Zone", "Zone+Wing" }, log);
    }

    public static TheoryData<string, Vector3, Quaternion, Vector3, Quaternion, bool> ShapeCases => new()
    {
        // sphere (r 0.5) against a unit box
        { "sphere-box apart", new Vector3(1.2f, 0, 0), Quaternion.Identity, Vector3.Zero, Quaternion.Identity, false },
        { "sphere-box corner turned in", new Vector3(1.2f, 0, 0), Quaternion.Identity, Vector3.Zero, VMath.Euler(0, 45, 0), true },
        { "sphere-box above", new Vector3(0, 1.1f, 0), Quaternion.Identity, Vector3.Zero, VMath.Euler(0, 45, 0), false },
        { "sphere-box tilted up", new Vector3(0, 1.1f, 0), Quaternion.Identity, Vector3.Zero, VMath.Euler(45, 0, 0), true },
        // two unit boxes
        { "box-box apart", new Vector3(1.1f, 0, 0), Quaternion.Identity, Vector3.Zero, Quaternion.Identity, false },
        { "box-box one turned", new Vector3(1.1f, 0, 0), VMath.Euler(0, 45, 0), Vector3.Zero, Quaternion.Identity, true },
        { "box-box bounds touch, boxes do not", new Vector3(1.1f, 0, 1.1f), VMath.Euler(0, 45, 0), Vector3.Zero, VMath.Euler(0, 45, 0), false },
        { "box-box both turned, close", new Vector3(0.7f, 0, 0.7f), VMath.Euler(0, 45, 0), Vector3.Zero, VMath.Euler(0, 45, 0), true },
        // crossed edges: only an edge-edge axis tells these apart
        { "box-box crossed edges apart", new Vector3(0.6f, 0.9f, 1.0f), VMath.Euler(0, 0, 45), Vector3.Zero, VMath.Euler(45, 0, 0), false },
        { "box-box crossed edges touching", new Vector3(0.5f, 0.8f, 0.9f), VMath.Euler(0, 0, 45), Vector3.Zero, VMath.Euler(45, 0, 0), true },
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void SphereAndBoxOverlaps(string name, Vector3 posA, Quaternion rotA, Vector3 posB, Quaternion rotB, bool overlap)
    {
        bool sphereA = name.StartsWith("sphere");
        if (sphereA) Sphere("A", posA);
        else Box("A", posA, Vector3.One, rotA);
        Box("B", posB, Vector3.One, rotB);
        run.Step();
        Assert.Equal(overlap ? new[] { "A+B", "B+A" } : Array.Empty<string>(), log);
        // The query path agrees with the contact path.
        var found = sphereA ? World.OverlapSphere(posA, 0.5f) : World.OverlapBox(posA, new Vector3(0.5f), rotA);
        Assert.Equal(overlap, found.Any(c => c.name == "B"));
    }

    [Fact]
    public void ScaleCentreAndSizeShapeTheVolumes()
    {
        var s = Sphere("S", new Vector3(0, 0, 0), radius: 0.5f, logged: false);
        s.transform.localScale = new Vector3(1, 3, -1); // radius 1.5 from the largest absolute scale
        var b = Box("B", new Vector3(10, 0, 0), new Vector3(1, 1, 4), VMath.Euler(0, 90, 0), logged: false);
        b.GetComponent<BoxCollider>()!.center = new Vector3(0, 0, 1); // turned: the offset points along +X
        run.Step();
        Assert.Equal(new[] { "S" }, Names(World.OverlapSphere(new Vector3(1.9f, 0, 0), 0.5f)));
        Assert.Equal(new[] { "B" }, Names(World.OverlapSphere(new Vector3(13.4f, 0, 0), 0.5f)));
        Assert.Empty(World.OverlapSphere(new Vector3(8.1f, 0, 0), 0.5f));
        var bounds = b.GetComponent<Collider>()!.bounds;
        Assert.Equal(new Vector3(9, -0.5f, -0.5f), bounds.min, new Vec3Near(1e-4f));
        Assert.Equal(new Vector3(13, 0.5f, 0.5f), bounds.max, new Vec3Near(1e-4f));
    }

    // ----- queries -----

    [Fact]
    public void OverlapQueriesFilterByMaskInRegistrationOrder()
    {
        Sphere("c8", new Vector3(1, 0, 0), layer: 8, logged: false);
        Sphere("a9", new Vector3(-1, 0, 0), layer: 9, logged: false);
        Sphere("b8", new Vector3(0, 0, 1), layer: 8, logged: false);
        Sphere("far8", new Vector3(30, 0, 0), layer: 8, logged: false);
        var big = Sphere("huge10", new Vector3(400, 0, 0), radius: 450f, layer: 10, logged: false); // spans too many cells to grid
        var off = Sphere("off8", Vector3.Zero, layer: 8, logged: false);
        off.GetComponent<Collider>()!.enabled = false;
        run.Step();

        Assert.Equal(new[] { "c8", "a9", "b8", "huge10" }, Names(World.OverlapSphere(Vector3.Zero, 2f)));
        Assert.Equal(new[] { "c8", "b8" }, Names(Physics.OverlapSphere(Vector3.Zero, 2f, 1 << 8)));
        Assert.Equal(new[] { "c8", "a9", "b8" }, Names(World.OverlapSphere(Vector3.Zero, 2f, (1 << 8) | (1 << 9))));
        Assert.Empty(World.OverlapSphere(Vector3.Zero, 2f, 1 << 7));

        var buf = new Collider[2];
        Assert.Equal(2, World.OverlapSphereNonAlloc(Vector3.Zero, 2f, buf));
        Assert.Equal(new[] { "c8", "a9" }, Names(buf));
        Assert.Equal(0, World.OverlapSphereNonAlloc(new Vector3(float.NaN, 0, 0), 2f, buf));
        Assert.True(World.CheckSphere(new Vector3(30, 0, 0), 0.1f, 1 << 8));

        // A query covering a very large area scans instead of walking cells: same answer.
        Assert.Equal(new[] { "c8", "a9", "b8", "far8" }, Names(World.OverlapSphere(Vector3.Zero, 400f, 1 << 8 | 1 << 9)));

        // Moved, re-layered and resized since the last step: queries see it at once.
        var c8 = run.Scene.Find("c8")!;
        c8.transform.position = new Vector3(100, 5, 100);
        Assert.Equal(new[] { "b8" }, Names(World.OverlapSphere(Vector3.Zero, 2f, 1 << 8)));
        Assert.Equal(new[] { "c8" }, Names(World.OverlapSphere(new Vector3(100, 5, 100), 0.1f, 1 << 8)));
        Assert.Empty(World.OverlapSphere(new Vector3(100, 0, 100), 0.1f, 1 << 8)); // height counts
        c8.Layer = 9;
        Assert.Empty(World.OverlapSphere(new Vector3(100, 5, 100), 0.1f, 1 << 8));
        Assert.Equal(new[] { "c8" }, Names(World.OverlapSphere(new Vector3(100, 5, 100), 0.1f, 1 << 9)));
        Assert.True(World.Raycast(new Vector3(90, 5, 100), Vector3.UnitX, out var onNine, 20f, 1 << 9));
        Assert.Equal("c8", onNine.collider.name);
        big.GetComponent<SphereCollider>()!.radius = 1f;
        Assert.Equal(new[] { "a9", "b8" }, Names(World.OverlapSphere(Vector3.Zero, 2f)));
        // A collider on a child follows its parent's moves.
        var parent = new GameObject("carrier");
        Sphere("cargo", new Vector3(0, 0, -50), logged: false).transform.SetParent(parent.transform);
        run.Step();
        parent.transform.position = new Vector3(0, 0, 60);
        Assert.Equal(new[] { "cargo" }, Names(World.OverlapSphere(new Vector3(0, 0, 10), 0.1f)));
    }

    /// <summary>A query on a layer with only a few colliders (tested one by one) finds what a walk over the
    /// cells of a crowded layer finds, as colliders join, leave, move and change layers.</summary>
    [Fact]
    public void QueriesOnSparseAndCrowdedLayersAgree()
    {
        var rng = new Random(3);
        var crowd = new List<GameObject>();
        for (int i = 0; i < 300; i++)
            crowd.Add(Sphere("c" + i, new Vector3(rng.NextSingle() * 80 - 40, 0, rng.NextSingle() * 80 - 40), layer: 8, logged: false));
        var few = new[] { Sphere("p0", new Vector3(1, 0, 1), layer: 9, logged: false), Sphere("p1", new Vector3(30, 0, 0), layer: 9, logged: false) };
        var all = crowd.Concat(few).ToList(); // in registration order
        string[] Expected(Vector3 c, float r, int mask) =>
            all.Where(g => g.ActiveInHierarchy && (mask & (1 << g.Layer)) != 0
                    && Vector3.Distance(g.transform.position, c) <= r + 0.5f)
                .Select(g => g.name).ToArray();
        void Check()
        {
            foreach (var (c, r) in new[] { (Vector3.Zero, 10f), (new Vector3(30, 0, 0), 3f), (new Vector3(-20, 0, 15), 25f) })
                foreach (int mask in new[] { 1 << 9, 1 << 8, 1 << 8 | 1 << 9 })
                    Assert.Equal(Expected(c, r, mask), Names(World.OverlapSphere(c, r, mask)));
        }
        run.Step();
        Check();
        few[1].transform.position = new Vector3(2, 0, -2); // moves within the sparse layer
        crowd[5].Layer = 9;                                  // one joins it, one leaves it
        few[0].Layer = 8;
        crowd[7].SetActive(false);
        Check();
        run.Step();
        for (int i = 0; i < 40; i++)
            crowd[i].transform.position += new Vector3(3, 0, 0);
        Check();
    }

    /// <summary>A move reaches the colliders below the moved transform however deep they hang, however they
    /// came there (hung under it, re-hung, switched on after the move, copied) and whatever was read in
    /// between; transforms without colliders below are not visited.</summary>
    [Fact]
    public void CollidersBelowAMovedTransformFollowIt()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        mid.transform.SetParent(root.transform);
        var deep = Sphere("deep", new Vector3(0, 0, 5), logged: false);
        deep.transform.SetParent(mid.transform);
        Vector3[] At(string name) => new[] { run.Scene.Find(name)!.transform.position };
        string[] Here(Vector3 p) => Names(World.OverlapSphere(p, 0.1f));
        run.Step();

        root.transform.position = new Vector3(10, 0, 0);
        Assert.Equal(new[] { "deep" }, Here(new Vector3(10, 0, 5)));
        // Moved twice, read between the moves and not after the second.
        root.transform.position = new Vector3(20, 0, 0);
        Assert.Equal(new Vector3(20, 0, 5), At("deep")[0]);
        root.transform.position = new Vector3(30, 0, 0);
        run.Step();
        Assert.Equal(new[] { "deep" }, Here(new Vector3(30, 0, 5)));

        // Switched off while its ancestor moves, on again after the move, then the ancestor moves again.
        deep.SetActive(false);
        root.transform.position = new Vector3(40, 0, 0);
        run.Step();
        deep.SetActive(true);
        Assert.Equal(new[] { "deep" }, Here(new Vector3(40, 0, 5)));
        root.transform.position = new Vector3(50, 0, 0);
        Assert.Equal(new[] { "deep" }, Here(new Vector3(50, 0, 5)));

        // Hung with its carrier under another parent that then moves (and turns).
        var other = new GameObject("other");
        mid.transform.SetParent(other.transform, worldPositionStays: false);
        other.transform.position = new Vector3(0, 0, -20);
        other.transform.rotation = VMath.Euler(0, 90, 0);
        Assert.Equal(new[] { "deep" }, Here(new Vector3(5, 0, -20)));
        root.transform.position = Vector3.Zero; // its old carrier's moves no longer matter
        Assert.Equal(new[] { "deep" }, Here(new Vector3(5, 0, -20)));

        // A copy of the live carrier, moved by its own new parent.
        var copy = run.Scene.Instantiate(mid, new Vector3(0, 0, 100), Quaternion.Identity);
        var holder = new GameObject("holder");
        copy.transform.SetParent(holder.transform);
        holder.transform.position = new Vector3(7, 0, 0);
        Assert.Equal(new[] { "deep" }, Here(new Vector3(7, 0, 105)));
        Assert.Equal(new[] { "deep" }, Here(new Vector3(5, 0, -20)));
    }

    [Fact]
    public void CopiesOfTemplatesAndLiveObjectsRegisterOnTheirOwn()
    {
        var template = GameObject.CreateTemplate("T");
        template.AddComponent<SphereCollider>().radius = 1f;
        Assert.Equal(0, World.ColliderCount);
        var a = run.Scene.Instantiate(template, new Vector3(3, 0, 0), Quaternion.Identity);
        var b = run.Scene.Instantiate(a, new Vector3(-3, 0, 0), Quaternion.Identity);
        Assert.Equal(2, World.ColliderCount);
        Assert.Same(a.GetComponent<Collider>(), World.OverlapSphere(new Vector3(3, 0, 0), 0.1f).Single());
        Assert.Same(b.GetComponent<Collider>(), World.OverlapSphere(new Vector3(-3, 0, 0), 0.1f).Single());
        b.transform.position = new Vector3(-6, 0, 0);
        Assert.Empty(World.OverlapSphere(new Vector3(-3, 0, 0), 0.1f));
    }

    [Fact]
    public void RaycastsFindTheNearestHitWithinReachAndMask()
    {
        Sphere("near", new Vector3(0, 0, 5), radius: 1f, layer: 8, logged: false);
        Box("far", new Vector3(0, 0, 10), new Vector3(2, 2, 2), Quaternion.Identity, layer: 9, logged: false);
        Box("turned", new Vector3(10, 0, 0), new Vector3(2, 2, 2), VMath.Euler(0, 45, 0), layer: 8, logged: false);
        Sphere("ignored", new Vector3(0, 0, 2), layer: Layers.IgnoreRaycast, logged: false);
        run.Step();

        Assert.True(Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 3), out var hit));
        Assert.Equal("near", hit.collider.name);
        Assert.Equal(4f, hit.distance, 4);
        Assert.Equal(new Vector3(0, 0, 4), hit.point, new Vec3Near(1e-4f));
        Assert.Equal(-Vector3.UnitZ, hit.normal, new Vec3Near(1e-4f));

        Assert.True(World.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, 1 << 9));
        Assert.Equal(("far", 9f), (hit.collider.name, hit.distance), new PairNear());
        Assert.False(World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 3.9f, 1 << 8)); // out of reach
        Assert.True(World.Raycast(Vector3.Zero, Vector3.UnitZ, 4.1f, 1 << 8));
        Assert.True(World.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 3f, Physics.AllLayers));
        Assert.Equal("ignored", hit.collider.name); // only the default mask leaves it out

        // The turned box shows its corner: the ray meets it at 10 - sqrt(2), on a face normal at 45 degrees.
        Assert.True(World.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitX, out hit));
        Assert.Equal("turned", hit.collider.name);
        Assert.Equal(10f - MathF.Sqrt(2f), hit.distance, 3);
        Assert.Equal(45f, VMath.Angle(-Vector3.UnitX, hit.normal), 2);
        Assert.Equal(0f, hit.normal.Y, 4);

        // Straight down from above (a camera ray), from outside the occupied cells, and from inside a volume.
        Assert.True(World.Raycast(new Vector3(10, 50, 0), -Vector3.UnitY, out hit));
        Assert.Equal(("turned", 49f), (hit.collider.name, hit.distance), new PairNear());
        Assert.True(World.Raycast(new Vector3(-200, 0, 10), Vector3.UnitX, out hit));
        Assert.Equal(("far", 199f), (hit.collider.name, hit.distance), new PairNear());
        Assert.True(World.Raycast(new Vector3(0, 0, 5), Vector3.UnitX, out hit, 10f, 1 << 8));
        Assert.Equal(("near", 0f), (hit.collider.name, hit.distance), new PairNear());
        Assert.False(World.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(World.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));

        var all = World.RaycastAll(Vector3.Zero, Vector3.UnitZ, 50f, Physics.AllLayers);
        Assert.Equal(new[] { "ignored", "near", "far" }, all.Select(h => h.collider.name));
        var two = new RaycastHit[2];
        Assert.Equal(2, World.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, two, 50f, Physics.AllLayers));
        Assert.Equal(new[] { "ignored", "near" }, two.Select(h => h.collider.name));
    }

    [Fact]
    public void RaycastFindsAVolumeTheRayEntersFromALaterCell()
    {
        // A long box listed in many cells: the ray enters it far from its centre cell.
        Box("wall", new Vector3(0, 0, 20), new Vector3(40, 1, 1), Quaternion.Identity, logged: false);
        Sphere("ball", new Vector3(-15, 0, 25), logged: false);
        run.Step();
        World.CellSize = 2f; // re-grids what is there
        Assert.True(World.Raycast(new Vector3(-15, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Equal(("wall", 19.5f), (hit.collider.name, hit.distance), new PairNear());
        Assert.True(World.Raycast(new Vector3(-30, 0, 10), new Vector3(1, 0, 1), out hit));
        Assert.Equal("wall", hit.collider.name);
        Assert.Equal(new Vector3(-20, 0, 20), hit.point, new Vec3Near(1e-3f)); // through the wall's end face
        Assert.Equal(-Vector3.UnitX, hit.normal, new Vec3Near(1e-4f));
    }

    // ----- rigid bodies -----

    [Fact]
    public void GravityMovesABodyUntilItHitsTheGroundOnce()
    {
        var ground = Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100), Quaternion.Identity, trigger: false);
        var box = Box("Gift", new Vector3(0, 10, 0), Vector3.One, Quaternion.Identity, trigger: false);
        var rb = box.AddComponent<Rigidbody>();
        var still = Box("Still", new Vector3(5, 10, 0), Vector3.One, Quaternion.Identity, trigger: false);
        still.AddComponent<Rigidbody>().useGravity = false;

        run.StepFrames(60);
        // One second of semi-implicit Euler steps: v = -g, y = 10 - g * dt^2 * 60 * 61 / 2.
        Assert.Equal(-9.81f, rb.velocity.Y, 3);
        Assert.Equal(10f - 9.81f * 1830f / 3600f, box.transform.position.Y, 3);
        Assert.Equal(10f, still.transform.position.Y);
        Assert.Empty(log);

        Assert.True(run.StepUntil(() => log.Count > 0, 120));
        Assert.Equal(new[] { "Ground*Gift", "Gift*Ground" }, log);
        run.StepFrames(5); // still touching while sinking: one report per contact
        Assert.Equal(2, log.Count);

        // A body that stops on contact stays where it touched.
        log.Clear();
        var ball = Sphere("Ball", new Vector3(20, 3, 0), trigger: false);
        var rb2 = ball.AddComponent<Rigidbody>();
        rb2.stopOnCollision = true;
        rb2.AddForce(new Vector3(0, -5, 0), ForceMode.VelocityChange);
        Assert.True(run.StepUntil(() => log.Count > 0, 120));
        float y = ball.transform.position.Y;
        run.StepFrames(10);
        Assert.Equal(y, ball.transform.position.Y);
        Assert.True(rb2.isKinematic);
        Assert.Equal(new[] { "Ground*Ball", "Ball*Ground" }, log);
        _ = ground;
    }

    // ----- layer names -----

    [Fact]
    public void LayerNamesBuildMasks()
    {
        Layers.SetName(27, "TestPlayer");
        Layers.SetName(28, "TestCharacters");
        try
        {
            Assert.Equal(27, LayerMask.NameToLayer("TestPlayer"));
            Assert.Equal("TestCharacters", LayerMask.LayerToName(28));
            Assert.Equal(5, Layers.NameToLayer("UI"));
            Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
            Assert.Equal((1 << 27) | (1 << 28), LayerMask.GetMask("TestPlayer", "TestCharacters", "Nope"));
            LayerMask m = LayerMask.GetMask("TestCharacters");
            Assert.True(m.Contains(28));
            Assert.False(m.Contains(27));
            Layers.SetName(40, "Bad"); // logged, ignored
            Assert.Equal("", Layers.GetName(40));
        }
        finally
        {
            Layers.SetName(27, null);
            Layers.SetName(28, null);
        }
    }

    // ----- many volumes -----

    /// <summary>Moves its object on a small circle, so that contacts begin and end all the time.</summary>
    private sealed class Drifter : Component
    {
        public Vector3 home;
        public float phase, speed;
        protected override void Update()
        {
            float a = phase + Time.time * speed;
            transform.position = home + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 3f;
        }
    }

    private sealed class Counter : Component
    {
        public static int enters, exits;
        protected override void OnTriggerEnter(Collider other) => enters++;
        protected override void OnTriggerExit(Collider other) => exits++;
    }

    [Fact]
    public void TwoThousandMovingVolumesStepWithoutAllocating()
    {
        const int playerLayer = 8, enemyLayer = 9;
        World.SetLayerCollision(playerLayer, playerLayer, false);
        World.SetLayerCollision(enemyLayer, enemyLayer, false);
        var rng = new Random(7);
        for (int i = 0; i < 2000; i++)
        {
            var go = new GameObject("v" + i) { Layer = i % 2 == 0 ? playerLayer : enemyLayer };
            var home = new Vector3((float)rng.NextDouble() * 200 - 100, 0, (float)rng.NextDouble() * 200 - 100);
            go.transform.position = home;
            var c = go.AddComponent<SphereCollider>();
            c.isTrigger = true;
            c.radius = 0.5f + (float)rng.NextDouble();
            var d = go.AddComponent<Drifter>();
            d.home = home;
            d.phase = (float)(rng.NextDouble() * Math.PI * 2);
            d.speed = 1f + (float)rng.NextDouble() * 2f;
            go.AddComponent<Counter>();
        }
        var results = new Collider[64];
        void Frame(int f)
        {
            run.Step();
            World.OverlapSphereNonAlloc(new Vector3(f % 100 - 50, 0, 0), 8f, results, 1 << enemyLayer);
            World.Raycast(new Vector3(-120, 0, f % 100 - 50), Vector3.UnitX, out _, 300f, Physics.AllLayers);
        }
        for (int f = 0; f < 240; f++) Frame(f); // warm-up: tables and buffers reach their working size

        int enters0 = Counter.enters, exits0 = Counter.exits;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 100; f++) Frame(f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(2000, World.ColliderCount);

        // The grid finds exactly the pairs a brute-force check of the same positions finds.
        var all = run.Scene.FindObjectsOfType<SphereCollider>();
        int expected = 0;
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
            {
                if (all[i].gameObject.Layer == all[j].gameObject.Layer) continue;
                float r = all[i].radius + all[j].radius;
                if (Vector3.DistanceSquared(all[i].transform.position, all[j].transform.position) <= r * r) expected++;
            }
        run.Step();
        Assert.Equal(expected, World.Stats.activePairs);
        Assert.True(Counter.enters - enters0 > 100 && Counter.exits - exits0 > 100, "contacts should come and go");
    }

    private sealed class Vec3Near(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        public int GetHashCode(Vector3 v) => 0;
    }

    private sealed class PairNear : IEqualityComparer<(string, float)>
    {
        public bool Equals((string, float) a, (string, float) b) => a.Item1 == b.Item1 && MathF.Abs(a.Item2 - b.Item2) <= 1e-3f;
        public int GetHashCode((string, float) v) => 0;
    }
}
