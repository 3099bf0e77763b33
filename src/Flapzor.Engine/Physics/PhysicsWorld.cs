using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Flapzor.Engine;

/// <summary>Counters of the last physics step, for diagnostics overlays and benchmarks.</summary>
public struct PhysicsStats
{
    public int colliders;
    public int bodies;
    public int activePairs;
    public int pairTests;
    /// <summary>Grid listings the pair search looked at (each pair test is one of them).</summary>
    public int pairCandidates;
    public int enters;
    public int exits;
    public double lastStepMilliseconds;
    /// <summary>Of that step, the time spent finding the overlapping pairs (before any report).</summary>
    public double pairSearchMilliseconds;
}

/// <summary>The physics of one scene: trigger and collision reports between registered colliders, sphere and
/// box overlap queries and ray casts by layer mask, and the rigid bodies.
///
/// Colliders live in slots; each slot caches the collider's world shape and is listed in a uniform hash grid
/// on the X/Z plane under its own layer (very large colliders are kept in a short list tested against
/// everything). The pair search walks, for each collider, only the cells of the layers it collides with, and
/// each pair of different layers from one side only (the layer with fewer colliders), so a crowd on a layer
/// that does not collide with itself costs nothing among itself. Transforms
/// report their moves, so a moved collider is re-gridded lazily: at the next step or query, whichever comes
/// first. Pairs are keyed by the two registration ids; every report is delivered in id order.</summary>
public sealed class PhysicsWorld
{
    public const int AllLayers = -1;
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    /// <summary>A collider covering more grid cells than this is not gridded but tested against everything.</summary>
    private const int MaxCellsPerCollider = 256;
    /// <summary>A query covering more cells than this scans the slots instead.</summary>
    private const int MaxQueryCells = 1024;

    private enum Place : byte { None, Grid, Oversize }

    private struct Entry
    {
        public Shape shape;
        public int cx0, cz0, cx1, cz1;
        public Place place;
        public bool trigger, dynamicBody;
        public uint layerBit;
        /// <summary>The layer the slot is listed under (its object's layer as of the last refresh).</summary>
        public int layer;
        public int id;
        public GameObject go;
        public Rigidbody? body;
    }

    private struct Pair
    {
        public Collider a, b; // a has the lower id
        public int seen;
        public bool trigger;
        /// <summary>1 + the slot whose lasting-contact note holds this pair (0: none).</summary>
        public int noted;
    }

    private enum Report : byte { Enter, Exit, Collision }

    private readonly Scene scene;
    private readonly SpatialGrid grid;
    private readonly uint[] layerCollide = new uint[Layers.Count];
    /// <summary>Gridded colliders per layer, and the layers that hold any.</summary>
    private readonly int[] layerGridded = new int[Layers.Count];
    /// <summary>Per layer, its gridded slots (the first <see cref="layerGridded"/> entries, in no order), and per
    /// slot its index there: a query on a layer with few colliders tests them instead of walking cells.</summary>
    private readonly int[][] layerSlots = new int[Layers.Count][];
    private int[] layerIndex = new int[256];
    private uint griddedLayers;
    /// <summary>Per layer, during a pair search: the layers whose cells its colliders walk.</summary>
    private readonly uint[] walkLayers = new uint[Layers.Count];

    private Collider?[] slots = new Collider?[256];
    private Entry[] entries = new Entry[256];
    private int[] stamps = new int[256];
    // A collider's contact with a collider too big for the grid (the arena's bounds, which nearly every
    // collider stays inside all the time), noted by the smaller one's slot: the pair's key and the step that
    // last found it. A step finds such a lasting contact from the note, without a look-up in the pairs.
    private long[] notedKey = new long[256];
    private int[] notedSeen = new int[256];
    private int highWater, count;
    // Room for every slot, so that taking colliders out never grows it.
    private int[] freeSlots = new int[256];
    private int freeCount;
    private int stampCounter;
    private int nextId = 1;

    // The moved colliders wait in an array of plain structs: a store into it is a plain write, where one
    // into an array of a class with subclasses (the collider kinds) is checked against the array's type.
    private struct MovedCollider { public Collider? collider; }
    private MovedCollider[] moved = new MovedCollider[256];
    private int movedCount;
    private int[] oversize = new int[16];
    private int oversizeCount;
    private int occCx0, occCz0, occCx1, occCz1;
    private bool occAny;

    private readonly List<Rigidbody?> bodies = new();
    private int bodyHoles;
    internal int BodyEpoch { get; private set; }

    private readonly PairTable<Pair> pairs = new(256);
    private long[] enterKeys = new long[256];
    private long[] exitKeys = new long[256];
    private int enterCount, exitCount;
    private Component[] dispatch = new Component[16];

    private long[] queryKeys = new long[256];
    private int queryCount;
    private RaycastHit[] rayHits = new RaycastHit[16];
    private int rayHitCount;
    private float rayBestT;
    private int rayBestSlot, rayBestId;
    private Vector3 rayBestNormal;

    private int frame;
    private bool stepping;
    private int pairTests, pairCandidates;
    private double lastStepMs, pairSearchMs;
    private bool warnedBadShape;

    public PhysicsWorld(Scene scene)
    {
        this.scene = scene;
        grid = new SpatialGrid(4f);
        Array.Fill(layerCollide, ~0u);
    }

    public Scene Scene => scene;

    /// <summary>Acceleration of bodies that use gravity, in units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Edge of a grid cell on the X/Z plane (default 4 units). Changing it re-grids every collider.</summary>
    public float CellSize
    {
        get => grid.CellSize;
        set
        {
            if (!(value > 1e-3f) || !float.IsFinite(value))
            {
                Log.Warning($"PhysicsWorld.CellSize: {value} is not a usable cell size; kept {grid.CellSize}");
                return;
            }
            if (value == grid.CellSize) return;
            grid.SetCellSize(value);
            Regrid(0, true);
        }
    }

    /// <summary>Number of registered (enabled, active) colliders.</summary>
    public int ColliderCount => count;

    public PhysicsStats Stats => new()
    {
        colliders = count,
        bodies = bodies.Count - bodyHoles,
        activePairs = pairs.Count,
        pairTests = pairTests,
        pairCandidates = pairCandidates,
        enters = enterCount,
        exits = exitCount,
        lastStepMilliseconds = lastStepMs,
        pairSearchMilliseconds = pairSearchMs,
    };

    // ----- layer matrix -----

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> report contacts
    /// (both ways). All pairs collide by default.</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        if ((uint)a >= Layers.Count || (uint)b >= Layers.Count)
        {
            Log.Warning($"PhysicsWorld.SetLayerCollision: layers {a}, {b} must be in 0..31; ignored");
            return;
        }
        if (collide) { layerCollide[a] |= 1u << b; layerCollide[b] |= 1u << a; }
        else { layerCollide[a] &= ~(1u << b); layerCollide[b] &= ~(1u << a); }
    }

    public bool GetLayerCollision(int a, int b) =>
        (uint)a < Layers.Count && (uint)b < Layers.Count && (layerCollide[a] & (1u << b)) != 0;

    public void IgnoreLayerCollision(int a, int b, bool ignore = true) => SetLayerCollision(a, b, !ignore);

    /// <summary>The layers that layer <paramref name="layer"/> collides with, as a mask.</summary>
    public int GetLayerCollisionMask(int layer) => (uint)layer < Layers.Count ? (int)layerCollide[layer] : 0;

    // ----- registration -----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool Holds(Collider c)
    {
        int s = c.slot;
        return (uint)s < (uint)highWater && ReferenceEquals(slots[s], c);
    }

    internal void Register(Collider c)
    {
        if (Holds(c)) return;
        if (c.world is not null && c.world != this && c.world.Holds(c)) c.world.Unregister(c);
        int s;
        if (freeCount > 0) s = freeSlots[--freeCount];
        else
        {
            s = highWater++;
            if (s >= slots.Length) GrowSlots(slots.Length * 2);
        }
        slots[s] = c;
        c.world = this;
        c.slot = s;
        c.id = NextId();
        c.queued = false;
        c.body = null;
        c.bodyEpoch = -1;
        entries[s] = new Entry { id = c.id, go = c.gameObject };
        count++;
        c.transform.Watch(this);
        c.transform.physicsCollider = null; // found again on the next move, with any others on the object
        Enqueue(c);
    }

    internal void Unregister(Collider c)
    {
        if (!Holds(c)) return;
        int s = c.slot;
        Unplace(s);
        slots[s] = null;
        entries[s] = default;
        if (freeCount == freeSlots.Length) Array.Resize(ref freeSlots, freeSlots.Length * 2);
        freeSlots[freeCount++] = s;
        count--;
        c.slot = -1;
        c.world = null;
        // Its pairs are no longer found, so the next step reports their exits.
    }

    /// <summary>A collider's own shape values changed.</summary>
    internal void ColliderChanged(Collider c)
    {
        if (Holds(c)) Enqueue(c);
    }

    /// <summary>Called by a watched transform when its world placement becomes stale.</summary>
    internal void OnTransformMoved(Transform t)
    {
        // The common case, one collider on the object, is remembered on the transform.
        var only = t.physicsCollider;
        if (only is not null && Holds(only))
        {
            Enqueue(only);
            return;
        }
        t.physicsCollider = null;
        var comps = t.gameObject.components;
        Collider? first = null;
        int found = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider c && Holds(c))
            {
                if (found++ == 0) first = c;
                Enqueue(c);
            }
        }
        if (found == 0) t.physicsWatch = null; // no collider of ours left here (or a copied transform)
        else if (found == 1) t.physicsCollider = first;
    }

    private void Enqueue(Collider c)
    {
        if (c.queued) return;
        c.queued = true;
        if (movedCount == moved.Length) Array.Resize(ref moved, moved.Length * 2);
        moved[movedCount++].collider = c;
    }

    private int NextId()
    {
        if (nextId == int.MaxValue) RenumberIds();
        return nextId++;
    }

    private int NextStamp()
    {
        if (stampCounter == int.MaxValue)
        {
            Array.Clear(stamps);
            stampCounter = 0;
        }
        return ++stampCounter;
    }

    private void GrowSlots(int n)
    {
        Array.Resize(ref slots, n);
        Array.Resize(ref entries, n);
        Array.Resize(ref stamps, n);
        Array.Resize(ref notedKey, n);
        Array.Resize(ref notedSeen, n);
        Array.Resize(ref layerIndex, n);
        Array.Resize(ref freeSlots, n);
        grid.EnsureSlots(n);
    }

    // ----- rigid bodies -----

    internal void AddBody(Rigidbody rb)
    {
        if (rb.world == this && rb.index >= 0 && rb.index < bodies.Count && bodies[rb.index] == rb) return;
        rb.world = this;
        rb.index = bodies.Count;
        bodies.Add(rb);
        BodyEpoch++;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.world != this || rb.index < 0 || rb.index >= bodies.Count || bodies[rb.index] != rb) return;
        bodies[rb.index] = null;
        bodyHoles++;
        rb.index = -1;
        rb.world = null;
        BodyEpoch++;
    }

    /// <summary>The nearest registered rigid body on the collider's object or above it.</summary>
    internal static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.gameObject.transform; t is not null; t = t.Parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.index >= 0 && !rb.destroyed) return rb;
        }
        return null;
    }

    private void IntegrateBodies(float dt)
    {
        if (bodyHoles > 0)
        {
            int w = 0;
            for (int r = 0; r < bodies.Count; r++)
            {
                var b = bodies[r];
                if (b is null) continue;
                b.index = w;
                bodies[w++] = b;
            }
            bodies.RemoveRange(w, bodies.Count - w);
            bodyHoles = 0;
        }
        var g = Gravity;
        int n = bodies.Count;
        for (int i = 0; i < n; i++)
        {
            var b = bodies[i];
            if (b is null || b.destroyPending || b.gameObject.destroyPending) continue;
            b.Integrate(dt, g);
        }
    }

    // ----- keeping the grid current -----

    /// <summary>Brings the shapes and grid cells of every moved or changed collider up to date.</summary>
    private void Flush()
    {
        for (int i = 0; i < movedCount; i++)
        {
            var c = moved[i].collider!;
            moved[i].collider = null;
            c.queued = false;
            if (Holds(c)) Refresh(c.slot, c);
        }
        movedCount = 0;
    }

    private void Refresh(int s, Collider c)
    {
        ref var e = ref entries[s];
        e.shape = c.ComputeShape();
        int layer = c.gameObject.layer;
        if ((uint)layer >= Layers.Count) layer = 0;
        Place place;
        int cx0 = 0, cz0 = 0, cx1 = 0, cz1 = 0;
        if (!e.shape.IsFinite)
        {
            place = Place.None;
            if (!warnedBadShape)
            {
                warnedBadShape = true;
                Log.Warning($"Physics: collider on '{c.gameObject.name}' has a non-finite position or size; it is ignored until it is finite again");
            }
        }
        else
        {
            cx0 = grid.Cell(e.shape.min.X); cx1 = grid.Cell(e.shape.max.X);
            cz0 = grid.Cell(e.shape.min.Z); cz1 = grid.Cell(e.shape.max.Z);
            long span = (long)(cx1 - cx0 + 1) * (cz1 - cz0 + 1);
            place = span > MaxCellsPerCollider ? Place.Oversize : Place.Grid;
        }
        if (place == e.place && layer == e.layer &&
            (place != Place.Grid || (cx0 == e.cx0 && cz0 == e.cz0 && cx1 == e.cx1 && cz1 == e.cz1)))
            return;
        if (place == Place.Grid && e.place == Place.Grid && layer == e.layer)
        {
            // Moved to other cells of the same layer: only its cell listings change.
            grid.Remove(s);
            e.cx0 = cx0; e.cz0 = cz0; e.cx1 = cx1; e.cz1 = cz1;
            grid.Insert(s, layer, cx0, cz0, cx1, cz1);
            ExpandExtent(cx0, cz0, cx1, cz1);
            return;
        }
        Unplace(s);
        e.place = place;
        e.layer = layer;
        e.layerBit = 1u << layer;
        if (place == Place.Grid)
        {
            e.cx0 = cx0; e.cz0 = cz0; e.cx1 = cx1; e.cz1 = cz1;
            GridInsert(s, ref e);
        }
        else if (place == Place.Oversize)
        {
            if (oversizeCount == oversize.Length) Array.Resize(ref oversize, oversize.Length * 2);
            oversize[oversizeCount++] = s;
        }
    }

    private void GridInsert(int s, ref Entry e)
    {
        grid.Insert(s, e.layer, e.cx0, e.cz0, e.cx1, e.cz1);
        ExpandExtent(e.cx0, e.cz0, e.cx1, e.cz1);
        int k = layerGridded[e.layer]++;
        if (k == 0) griddedLayers |= 1u << e.layer;
        var members = layerSlots[e.layer] ??= new int[64];
        if (k == members.Length) layerSlots[e.layer] = members = ResizedCopy(members, k * 2);
        members[k] = s;
        layerIndex[s] = k;
    }

    private static int[] ResizedCopy(int[] a, int n)
    {
        Array.Resize(ref a, n);
        return a;
    }

    private void Unplace(int s)
    {
        ref var e = ref entries[s];
        if (e.place == Place.Grid)
        {
            grid.Remove(s);
            var members = layerSlots[e.layer];
            int last = --layerGridded[e.layer];
            int moved = members[last];
            members[layerIndex[s]] = moved;
            layerIndex[moved] = layerIndex[s];
            if (last == 0) griddedLayers &= ~(1u << e.layer);
        }
        else if (e.place == Place.Oversize)
        {
            for (int i = 0; i < oversizeCount; i++)
                if (oversize[i] == s) { oversize[i] = oversize[--oversizeCount]; break; }
        }
        e.place = Place.None;
    }

    private void ExpandExtent(int cx0, int cz0, int cx1, int cz1)
    {
        if (!occAny) { occCx0 = cx0; occCz0 = cz0; occCx1 = cx1; occCz1 = cz1; occAny = true; return; }
        if (cx0 < occCx0) occCx0 = cx0;
        if (cz0 < occCz0) occCz0 = cz0;
        if (cx1 > occCx1) occCx1 = cx1;
        if (cz1 > occCz1) occCz1 = cz1;
    }

    /// <summary>Re-lists every gridded collider: after a cell size change (shapes recomputed) or to grow the table.</summary>
    private void Regrid(int buckets, bool recompute)
    {
        grid.Clear(buckets);
        occAny = false;
        Array.Clear(layerGridded);
        griddedLayers = 0;
        for (int s = 0; s < highWater; s++)
        {
            var c = slots[s];
            if (c is null) continue;
            ref var e = ref entries[s];
            if (recompute)
            {
                if (e.place == Place.Grid) e.place = Place.None; // the grid was emptied
                Refresh(s, c);
            }
            else if (e.place == Place.Grid) GridInsert(s, ref e);
        }
    }

    /// <summary>
    /// Makes room for <paramref name="colliders"/> colliders, the cells they cover and the contacts among
    /// them, so that a scene that fills up to that many (pooled copies handed out) grows no table mid-game.
    /// </summary>
    public void Reserve(int colliders)
    {
        if (colliders <= 0) return;
        int n = slots.Length;
        while (n < colliders) n *= 2;
        if (n > slots.Length) GrowSlots(n);
        if (moved.Length < n) Array.Resize(ref moved, n);
        // A crowd overlaps: a few contacts and covered cells per collider.
        pairs.EnsureCapacity(2 * colliders);
        if (enterKeys.Length < 2 * colliders) Array.Resize(ref enterKeys, 2 * colliders);
        if (exitKeys.Length < 2 * colliders) Array.Resize(ref exitKeys, 2 * colliders);
        grid.EnsureEntries(4 * colliders);
        if (grid.BucketCount < 4 * colliders) Regrid(4 * colliders, false);
    }

    // ----- the step -----

    /// <summary>One physics step: moves the rigid bodies, then reports the contacts that began or ended.</summary>
    internal void Step(float dt)
    {
        if (stepping) return;
        stepping = true;
        long t0 = Stopwatch.GetTimestamp();
        try
        {
            frame++;
            if (dt > 0f) IntegrateBodies(dt);
            Flush();
            if (grid.EntryCount > grid.BucketCount) Regrid(grid.BucketCount * 4, false);
            PrepareEntries();
            enterCount = 0;
            exitCount = 0;
            long p0 = Stopwatch.GetTimestamp();
            FindPairs();
            pairSearchMs = (Stopwatch.GetTimestamp() - p0) * 1000.0 / Stopwatch.Frequency;
            var keys = pairs.Keys;
            var values = pairs.Values;
            for (int i = 0; i < keys.Length; i++)
            {
                long key = keys[i];
                if (key == 0) continue;
                ref var p = ref values[i];
                if (p.seen == frame) continue;
                if (p.noted > 0 && notedKey[p.noted - 1] == key && notedSeen[p.noted - 1] == frame) continue;
                Push(ref exitKeys, ref exitCount, key);
            }
            DispatchExits();
            DispatchEnters();
        }
        finally
        {
            stepping = false;
            lastStepMs = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        }
    }

    /// <summary>Reads the per-step values of every collider: layer, trigger flag, its rigid body; and the
    /// exact extent of the occupied cells.</summary>
    private void PrepareEntries()
    {
        int epoch = BodyEpoch;
        occAny = false;
        for (int s = 0; s < highWater; s++)
        {
            var c = slots[s];
            if (c is null) continue;
            ref var e = ref entries[s];
            int layer = e.go.layer;
            if ((uint)layer >= Layers.Count) layer = 0;
            if (layer != e.layer)
            {
                // Moved to another layer without a report (a field set directly): list it there.
                if (e.place == Place.Grid)
                {
                    Unplace(s);
                    e.place = Place.Grid;
                    e.layer = layer;
                    GridInsert(s, ref e);
                }
                e.layer = layer;
                e.layerBit = 1u << layer;
            }
            e.trigger = c.isTrigger;
            if (c.bodyEpoch != epoch)
            {
                c.body = FindBody(c);
                c.bodyEpoch = epoch;
            }
            var b = c.body;
            e.body = b;
            e.dynamicBody = b is not null && !b.isKinematic;
            if (e.place == Place.Grid) ExpandExtent(e.cx0, e.cz0, e.cx1, e.cz1);
        }
    }

    private void FindPairs()
    {
        int tests = 0, candidates = 0;
        var slotsArr = slots;
        var ents = entries;
        var st = stamps;
        int[] head = grid.head, next = grid.next, slotOf = grid.slotOf;
        PlanWalks();
        for (int a = 0; a < highWater; a++)
        {
            if (slotsArr[a] is null) continue;
            ref var ea = ref ents[a];
            if (ea.place == Place.Grid)
            {
                uint walk = walkLayers[ea.layer];
                if (walk == 0) continue;
                int mark = NextStamp();
                while (walk != 0)
                {
                    int layer = System.Numerics.BitOperations.TrailingZeroCount(walk);
                    walk &= walk - 1;
                    // Within its own layer a pair is taken from its lower slot; across layers only one
                    // side walks, so every candidate is new.
                    bool own = layer == ea.layer;
                    for (int cx = ea.cx0; cx <= ea.cx1; cx++)
                        for (int cz = ea.cz0; cz <= ea.cz1; cz++)
                        {
                            for (int n = head[grid.Bucket(cx, cz, layer)]; n >= 0; n = next[n])
                            {
                                candidates++;
                                int j = slotOf[n];
                                if (st[j] == mark || (own && j <= a)) continue;
                                ref var eb = ref ents[j];
                                if (eb.layer != layer) continue; // another layer's cell in the same bucket
                                st[j] = mark;
                                tests++;
                                TestPair(a, ref ea, j, ref eb);
                            }
                        }
                }
            }
            else if (ea.place == Place.Oversize)
            {
                uint collides = layerCollide[ea.layer];
                for (int j = 0; j < highWater; j++)
                {
                    if (j == a || slotsArr[j] is null) continue;
                    ref var eb = ref ents[j];
                    if (eb.place == Place.None || (eb.place == Place.Oversize && j < a)) continue;
                    if ((collides & eb.layerBit) == 0) continue;
                    tests++;
                    TestPair(a, ref ea, j, ref eb);
                }
            }
        }
        pairTests = tests;
        pairCandidates = candidates;
    }

    /// <summary>Which layers' cells each layer walks this step: its own when it collides with itself, and of
    /// each other layer it collides with, the one of the two with fewer gridded colliders walks the other's
    /// cells (the lower layer on a tie).</summary>
    private void PlanWalks()
    {
        uint occupied = griddedLayers;
        for (int l = 0; l < Layers.Count; l++)
        {
            uint walk = 0;
            if ((occupied & (1u << l)) != 0)
            {
                uint others = layerCollide[l] & occupied;
                while (others != 0)
                {
                    int m = System.Numerics.BitOperations.TrailingZeroCount(others);
                    others &= others - 1;
                    if (m == l || layerGridded[l] < layerGridded[m] || (layerGridded[l] == layerGridded[m] && l < m))
                        walk |= 1u << m;
                }
            }
            walkLayers[l] = walk;
        }
    }

    private void TestPair(int a, ref Entry ea, int b, ref Entry eb)
    {
        if (!ea.shape.BoundsOverlap(eb.shape)) return;
        bool trigger = ea.trigger | eb.trigger;
        if (!trigger && !(ea.dynamicBody | eb.dynamicBody)) return;
        if (ReferenceEquals(ea.go, eb.go) || (ea.body is not null && ReferenceEquals(ea.body, eb.body))) return;
        if (!Shape.Overlap(ea.shape, eb.shape)) return;

        bool aLow = ea.id < eb.id;
        int lo = aLow ? ea.id : eb.id, hi = aLow ? eb.id : ea.id;
        long key = ((long)lo << 32) | (trigger ? 0L : 1L << 31) | (uint)hi;
        // The grid's side of a contact with an oversize collider keeps the note.
        int note = ea.place == Place.Oversize ? (eb.place == Place.Oversize ? -1 : b) : (eb.place == Place.Oversize ? a : -1);
        if (note >= 0 && notedKey[note] == key)
        {
            notedSeen[note] = frame;
            return;
        }
        ref var p = ref pairs.GetValueRefOrAddDefault(key, out bool exists);
        if (!exists)
        {
            p.a = slots[aLow ? a : b]!;
            p.b = slots[aLow ? b : a]!;
            p.trigger = trigger;
            p.noted = 0;
            Push(ref enterKeys, ref enterCount, key);
        }
        p.seen = frame;
        if (note >= 0 && notedKey[note] == 0 && p.noted == 0)
        {
            notedKey[note] = key;
            notedSeen[note] = frame;
            p.noted = note + 1;
        }
    }

    /// <summary>A pair left the table: its note, if it has one, is cleared.</summary>
    private void Unnote(long key, in Pair p)
    {
        if (p.noted > 0 && notedKey[p.noted - 1] == key) notedKey[p.noted - 1] = 0;
    }

    private static void Push(ref long[] arr, ref int n, long v)
    {
        if (n == arr.Length) Array.Resize(ref arr, arr.Length * 2);
        arr[n++] = v;
    }

    private void DispatchExits()
    {
        if (exitCount == 0) return;
        Array.Sort(exitKeys, 0, exitCount);
        for (int i = 0; i < exitCount; i++)
        {
            if (!pairs.Remove(exitKeys[i], out var p)) continue;
            Unnote(exitKeys[i], in p);
            if (p.trigger) ReportPair(p.a, p.b, Report.Exit);
        }
    }

    private void DispatchEnters()
    {
        if (enterCount == 0) return;
        Array.Sort(enterKeys, 0, enterCount);
        for (int i = 0; i < enterCount; i++)
        {
            long key = enterKeys[i];
            if (!pairs.TryGetValue(key, out var p)) continue;
            // A collider switched off by an earlier report of this step: the pair never began.
            if (!IsLive(p.a) || !IsLive(p.b)) { pairs.Remove(key); Unnote(key, in p); continue; }
            if (p.trigger) ReportPair(p.a, p.b, Report.Enter);
            else
            {
                ReportPair(p.a, p.b, Report.Collision);
                if (p.a.body is { } ba && ba.index >= 0) ba.OnContact();
                if (p.b.body is { } bb && bb.index >= 0) bb.OnContact();
            }
        }
    }

    private bool IsLive(Collider c) =>
        Holds(c) && !c.destroyPending && !c.gameObject.destroyPending && c.enabledField;

    /// <summary>Reports to the components of both objects, and of each one's rigid body object when that is
    /// another object.</summary>
    private void ReportPair(Collider a, Collider b, Report kind)
    {
        var ga = a.gameObject;
        Deliver(ga, b, kind);
        if (a.body is { } ba && ba.gameObject != ga) Deliver(ba.gameObject, b, kind);
        var gb = b.gameObject;
        Deliver(gb, a, kind);
        if (b.body is { } bb && bb.gameObject != gb) Deliver(bb.gameObject, a, kind);
    }

    private void Deliver(GameObject go, Collider other, Report kind)
    {
        if (go is null || go.destroyed || go.destroyPending) return;
        var comps = go.components;
        int n = comps.Count;
        if (n > dispatch.Length) dispatch = new Component[Math.Max(n, dispatch.Length * 2)];
        comps.CopyTo(dispatch);
        for (int i = 0; i < n; i++)
        {
            var c = dispatch[i];
            dispatch[i] = null!;
            // An earlier report may have destroyed the component or switched its object off.
            if (c.destroyed || c.destroyPending || !c.enabledField || go.destroyPending || !go.ActiveInHierarchy) continue;
            var profiler = scene.Profiler;
            long b0 = profiler is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            long t0 = profiler is null ? 0 : Stopwatch.GetTimestamp();
            try
            {
                switch (kind)
                {
                    case Report.Enter: c.OnTriggerEnter(other); break;
                    case Report.Exit: c.OnTriggerExit(other); break;
                    default: c.OnCollisionEnter(other); break;
                }
            }
            catch (Exception e)
            {
                Scene.ReportException(c, e);
            }
            profiler?.Record(ContactName(c.GetType()), GC.GetAllocatedBytesForCurrentThread() - b0, Stopwatch.GetTimestamp() - t0);
        }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, string> contactNames = new();

    /// <summary>The profiler's name for the contact reports a component type hears.</summary>
    private static string ContactName(Type t) => contactNames.GetOrAdd(t, static x => x.Name + " contacts");

    // ----- queries -----

    /// <summary>Colliders on the mask's layers that overlap the sphere, in registration order.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers)
    {
        if (!(radius >= 0f)) return Array.Empty<Collider>();
        return ToArray(Collect(Shape.Sphere(center, radius), layerMask));
    }

    /// <summary>As <see cref="OverlapSphere"/>, into <paramref name="results"/>; returns how many were stored
    /// (the first ones in registration order when there are more than fit).</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers)
    {
        if (results is null || !(radius >= 0f)) return 0;
        return CopyOut(Collect(Shape.Sphere(center, radius), layerMask), results);
    }

    /// <summary>Colliders on the mask's layers that overlap the oriented box, in registration order.</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers) =>
        ToArray(Collect(Shape.Box(center, orientation, halfExtents), layerMask));

    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers)
    {
        if (results is null) return 0;
        return CopyOut(Collect(Shape.Box(center, orientation, halfExtents), layerMask), results);
    }

    /// <summary>Whether anything on the mask's layers overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers) =>
        radius >= 0f && Collect(Shape.Sphere(center, radius), layerMask) > 0;

    private Collider[] ToArray(int n)
    {
        if (n == 0) return Array.Empty<Collider>();
        var r = new Collider[n];
        CopyOut(n, r);
        return r;
    }

    private int CopyOut(int n, Collider[] results)
    {
        if (n > results.Length) n = results.Length;
        for (int i = 0; i < n; i++) results[i] = slots[(int)(queryKeys[i] & 0xffffffffL)]!;
        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int LiveLayer(int s)
    {
        int l = slots[s]!.gameObject.layer;
        return (uint)l < Layers.Count ? l : 0;
    }

    /// <summary>Finds the colliders overlapping <paramref name="q"/> into <see cref="queryKeys"/>
    /// (id in the high half, slot in the low half), sorted by id.</summary>
    private int Collect(in Shape q, int layerMask)
    {
        queryCount = 0;
        if (!q.IsFinite || layerMask == 0) return 0;
        Flush();
        int mark = NextStamp();
        int cx0 = grid.Cell(q.min.X), cx1 = grid.Cell(q.max.X), cz0 = grid.Cell(q.min.Z), cz1 = grid.Cell(q.max.Z);
        uint layers = (uint)layerMask & griddedLayers;
        long walk = (long)(cx1 - cx0 + 1) * (cz1 - cz0 + 1) * System.Numerics.BitOperations.PopCount(layers);
        int members = 0;
        for (uint l = layers; l != 0; l &= l - 1) members += layerGridded[System.Numerics.BitOperations.TrailingZeroCount(l)];
        if (layers == 0) { }
        else if (members <= walk)
        {
            // Fewer colliders on these layers than cells to look at (the player's layer): test them all.
            while (layers != 0)
            {
                int layer = System.Numerics.BitOperations.TrailingZeroCount(layers);
                layers &= layers - 1;
                var list = layerSlots[layer];
                for (int k = 0, n = layerGridded[layer]; k < n; k++) TestQuery(list[k], mark, in q, layerMask);
            }
        }
        else if (walk <= MaxQueryCells)
        {
            while (layers != 0)
            {
                int layer = System.Numerics.BitOperations.TrailingZeroCount(layers);
                layers &= layers - 1;
                for (int cx = cx0; cx <= cx1; cx++)
                    for (int cz = cz0; cz <= cz1; cz++)
                    {
                        for (int n = grid.head[grid.Bucket(cx, cz, layer)]; n >= 0; n = grid.next[n]) TestQuery(grid.slotOf[n], mark, in q, layerMask);
                    }
            }
        }
        else
        {
            for (int s = 0; s < highWater; s++)
                if (slots[s] is not null && entries[s].place == Place.Grid) TestQuery(s, mark, in q, layerMask);
        }
        for (int i = 0; i < oversizeCount; i++) TestQuery(oversize[i], mark, in q, layerMask);
        if (queryCount > 1) Array.Sort(queryKeys, 0, queryCount);
        return queryCount;
    }

    private void TestQuery(int s, int mark, in Shape q, int layerMask)
    {
        if (stamps[s] == mark) return;
        stamps[s] = mark;
        ref var e = ref entries[s];
        if ((layerMask & (1 << LiveLayer(s))) == 0) return;
        if (!e.shape.BoundsOverlap(q) || !Shape.Overlap(e.shape, q)) return;
        if (queryCount == queryKeys.Length) Array.Resize(ref queryKeys, queryCount * 2);
        queryKeys[queryCount++] = ((long)e.id << 32) | (uint)s;
    }

    /// <summary>The nearest collider on the mask's layers along the ray, within <paramref name="maxDistance"/>.
    /// A ray that starts inside a volume hits it at distance 0.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        if (!PrepareRay(origin, direction, maxDistance, out var dir)) return false;
        rayBestT = float.PositiveInfinity;
        rayBestSlot = -1;
        rayBestId = int.MaxValue;
        WalkRay(origin, dir, maxDistance, layerMask, false);
        if (rayBestSlot < 0) return false;
        hit = new RaycastHit
        {
            point = origin + dir * rayBestT,
            normal = rayBestNormal,
            distance = rayBestT,
            collider = slots[rayBestSlot]!,
        };
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Every collider on the mask's layers along the ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        int n = CollectRayHits(origin, direction, maxDistance, layerMask);
        if (n == 0) return Array.Empty<RaycastHit>();
        var r = new RaycastHit[n];
        Array.Copy(rayHits, r, n);
        Array.Clear(rayHits, 0, n);
        return r;
    }

    /// <summary>As <see cref="RaycastAll"/>, into <paramref name="results"/> (the nearest ones when more were hit).</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (results is null) return 0;
        int n = CollectRayHits(origin, direction, maxDistance, layerMask);
        int m = Math.Min(n, results.Length);
        Array.Copy(rayHits, results, m);
        Array.Clear(rayHits, 0, n);
        return m;
    }

    private int CollectRayHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        rayHitCount = 0;
        if (!PrepareRay(origin, direction, maxDistance, out var dir)) return 0;
        WalkRay(origin, dir, maxDistance, layerMask, true);
        // Nearest first, equal distances by registration order (few hits: insertion sort, no allocation).
        for (int i = 1; i < rayHitCount; i++)
        {
            var h = rayHits[i];
            int j = i - 1;
            while (j >= 0 && (rayHits[j].distance > h.distance ||
                   (rayHits[j].distance == h.distance && rayHits[j].collider.id > h.collider.id)))
            {
                rayHits[j + 1] = rayHits[j];
                j--;
            }
            rayHits[j + 1] = h;
        }
        return rayHitCount;
    }

    private bool PrepareRay(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir)
    {
        dir = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance >= 0f)) return false;
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) return false;
        dir = direction / len;
        Flush();
        return true;
    }

    /// <summary>Visits the colliders along the ray: the oversize ones, then the grid cells the ray crosses on
    /// the X/Z plane in order (a grid walk), stopping early for a nearest-hit cast once the next cell starts
    /// beyond the best hit.</summary>
    private void WalkRay(Vector3 o, Vector3 d, float maxDistance, int layerMask, bool all)
    {
        if (layerMask == 0) return;
        int mark = NextStamp();
        for (int i = 0; i < oversizeCount; i++) TestRay(oversize[i], mark, o, d, maxDistance, layerMask, all);
        if (!occAny || grid.EntryCount == 0) return;
        uint rayLayers = (uint)layerMask & griddedLayers;
        if (rayLayers == 0) return;

        float cs = grid.CellSize;
        float x0 = occCx0 * cs, x1 = (occCx1 + 1) * cs, z0 = occCz0 * cs, z1 = (occCz1 + 1) * cs;
        float tEnter = 0f, tExit = maxDistance;
        if (!ClipSlab(o.X, d.X, x0, x1, ref tEnter, ref tExit)) return;
        if (!ClipSlab(o.Z, d.Z, z0, z1, ref tEnter, ref tExit)) return;

        var p = o + d * tEnter;
        int cx = Math.Clamp(grid.Cell(p.X), occCx0, occCx1);
        int cz = Math.Clamp(grid.Cell(p.Z), occCz0, occCz1);
        int stepX = d.X > 0f ? 1 : d.X < 0f ? -1 : 0;
        int stepZ = d.Z > 0f ? 1 : d.Z < 0f ? -1 : 0;
        float tMaxX = stepX > 0 ? ((cx + 1) * cs - o.X) / d.X : stepX < 0 ? (cx * cs - o.X) / d.X : float.PositiveInfinity;
        float tMaxZ = stepZ > 0 ? ((cz + 1) * cs - o.Z) / d.Z : stepZ < 0 ? (cz * cs - o.Z) / d.Z : float.PositiveInfinity;
        float tDeltaX = stepX != 0 ? MathF.Abs(cs / d.X) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? MathF.Abs(cs / d.Z) : float.PositiveInfinity;
        float tCell = tEnter;
        while (true)
        {
            if (!all && rayBestT < tCell) break;
            for (uint layers = rayLayers; layers != 0; layers &= layers - 1)
            {
                int bucket = grid.Bucket(cx, cz, System.Numerics.BitOperations.TrailingZeroCount(layers));
                for (int n = grid.head[bucket]; n >= 0; n = grid.next[n]) TestRay(grid.slotOf[n], mark, o, d, maxDistance, layerMask, all);
            }
            if (tMaxX < tMaxZ) { tCell = tMaxX; cx += stepX; tMaxX += tDeltaX; }
            else { tCell = tMaxZ; cz += stepZ; tMaxZ += tDeltaZ; }
            if (float.IsPositiveInfinity(tCell) || !(tCell <= tExit)) break;
            if (cx < occCx0 || cx > occCx1 || cz < occCz0 || cz > occCz1) break;
        }
    }

    private static bool ClipSlab(float o, float d, float lo, float hi, ref float tEnter, ref float tExit)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        float t1 = (lo - o) / d, t2 = (hi - o) / d;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tEnter) tEnter = t1;
        if (t2 < tExit) tExit = t2;
        return tEnter <= tExit;
    }

    private void TestRay(int s, int mark, Vector3 o, Vector3 d, float maxDistance, int layerMask, bool all)
    {
        if (stamps[s] == mark) return;
        stamps[s] = mark;
        if ((layerMask & (1 << LiveLayer(s))) == 0) return;
        ref var e = ref entries[s];
        if (!e.shape.Raycast(o, d, maxDistance, out float t, out var n)) return;
        if (all)
        {
            if (rayHitCount == rayHits.Length) Array.Resize(ref rayHits, rayHits.Length * 2);
            rayHits[rayHitCount++] = new RaycastHit { point = o + d * t, normal = n, distance = t, collider = slots[s]! };
        }
        else if (t < rayBestT || (t == rayBestT && e.id < rayBestId))
        {
            rayBestT = t;
            rayBestSlot = s;
            rayBestId = e.id;
            rayBestNormal = n;
        }
    }

    // ----- id wrap-around -----

    /// <summary>Gives every collider still known (registered, or in a pair awaiting its exit) a fresh id from 1,
    /// keeping their order, and re-keys the pairs. Only runs after two billion registrations.</summary>
    private void RenumberIds()
    {
        var known = new List<Collider>();
        var seen = new HashSet<Collider>(ReferenceEqualityComparer.Instance);
        for (int s = 0; s < highWater; s++)
            if (slots[s] is { } c && seen.Add(c)) known.Add(c);
        var old = new List<Pair>(pairs.Count);
        for (int i = 0; i < pairs.Capacity; i++)
        {
            if (pairs.KeyAt(i) == 0) continue;
            var p = pairs.ValueAt(i);
            old.Add(p);
            if (seen.Add(p.a)) known.Add(p.a);
            if (seen.Add(p.b)) known.Add(p.b);
        }
        known.Sort(static (x, y) => x.id.CompareTo(y.id));
        for (int i = 0; i < known.Count; i++) known[i].id = i + 1;
        for (int s = 0; s < highWater; s++)
            if (slots[s] is { } c) entries[s].id = c.id;
        pairs.Clear();
        // The notes hold the old keys: the pairs are found through the table again, and noted anew.
        Array.Clear(notedKey);
        foreach (var p in old)
        {
            long key = ((long)p.a.id << 32) | (p.trigger ? 0L : 1L << 31) | (uint)p.b.id;
            pairs.GetValueRefOrAddDefault(key, out _) = p with { noted = 0 };
        }
        nextId = known.Count + 1;
    }
}
