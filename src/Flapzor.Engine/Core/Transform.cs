using System.Numerics;
using System.Runtime.CompilerServices;

namespace Flapzor.Engine;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.
/// World values are cached and recomputed on demand: a transform knows its own placement changed (a dirty
/// flag) and sees an ancestor's change by the parent's <see cref="Version"/> it was last computed from, so
/// a move touches the moved transform only, not every transform below it. Physics worlds that watch
/// transforms below a moved one are told of the move through the <c>watchBelow</c> marks.</summary>
public class Transform : EngineObject
{
    public GameObject gameObject = null!;
    internal Transform? parent;
    internal List<Transform> children = new();

    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;

    /// <summary>Its own local placement changed since the world values were computed.</summary>
    private bool worldDirty = true;
    /// <summary>Since the world values were computed, only the local position changed (not the turn, the
    /// scale or the parent): the turn and scale parts of the world values still hold.</summary>
    private bool moveOnly;
    /// <summary>The parent's version the world values were computed from.</summary>
    private int parentVersion;
    private int version;
    /// <summary>The world matrix is a plain translation (no turn, scale one): a child's is its own, moved.</summary>
    private bool plainMove;
    private Vector3 worldPos;
    private Quaternion worldRot = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;

    /// <summary>Set while a collider on this object is registered: the physics world hears of moves.</summary>
    internal PhysicsWorld? physicsWatch;
    /// <summary>The one collider of this object the physics world holds, when it holds exactly one.</summary>
    internal Collider? physicsCollider;
    /// <summary>Set while some transform below this one may be watched by a physics world (set when a watch
    /// starts, cleared when a move finds none below); every ancestor of a marked or watched transform is
    /// marked.</summary>
    internal bool watchBelow;

    /// <summary>Bumped every time this transform's world placement changes; cheap change detection.</summary>
    public int Version { get { EnsureWorld(); return version; } }

    /// <summary>The world position and rotation and the <see cref="Version"/> they belong to, brought up to date once.</summary>
    internal int WorldNow(out Vector3 worldPosition, out Quaternion worldRotation)
    {
        EnsureWorld();
        worldPosition = worldPos;
        worldRotation = worldRot;
        return version;
    }

    public Transform? Parent => parent;
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int i) => children[i];
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag => gameObject.tag;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set { localRot = value; moveOnly = false; MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; moveOnly = false; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => VMath.ToEuler(localRot);
        set => localRotation = VMath.Euler(value);
    }

    public Vector3 position
    {
        get { EnsureWorld(); return worldPos; }
        set
        {
            if (parent is null) localPosition = value;
            else if (parent.IsTranslationOnly())
            {
                // Under a parent that is only moved (the usual container), no matrix to invert.
                localPosition = value - parent.worldPos;
            }
            else
            {
                Matrix4x4.Invert(parent.LocalToWorld, out var inv);
                localPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion rotation
    {
        get { EnsureWorld(); return worldRot; }
        set
        {
            if (parent is null) localRotation = value;
            else localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.rotation) * value);
        }
    }

    public Vector3 eulerAngles
    {
        get => VMath.ToEuler(rotation);
        set => rotation = VMath.Euler(value);
    }

    /// <summary>World scale, component-wise product of the chain (exact without rotated non-uniform scale).</summary>
    public Vector3 lossyScale { get { EnsureWorld(); return worldScale; } }

    public Matrix4x4 LocalToWorld { get { EnsureWorld(); return localToWorld; } }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = VMath.LookRotation(value);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        rotation = rot;
        position = pos;
    }

    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        localPos = pos;
        localRot = rot;
        moveOnly = false;
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(p, inv);
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>Moves by a world-space offset (or local-space with <paramref name="local"/>).</summary>
    public void Translate(Vector3 delta, bool local = false) =>
        position = position + (local ? TransformDirection(delta) : delta);

    /// <summary>Rotates by Euler degrees, about local axes by default (world axes with <paramref name="world"/>).</summary>
    public void Rotate(float x, float y, float z, bool world = false)
    {
        var q = VMath.Euler(x, y, z);
        if (world) rotation = Quaternion.Normalize(q * rotation);
        else localRotation = Quaternion.Normalize(localRot * q);
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);
    public void LookAt(Vector3 worldTarget, Vector3 up) => rotation = VMath.LookRotation(worldTarget - position, up);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var t = newParent; t is not null; t = t.parent)
            if (t == this) throw new InvalidOperationException("Cannot parent a transform under itself");

        moveOnly = false;
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        bool wasActive = gameObject.ActiveInHierarchy;
        var scene = gameObject.scene;

        if (parent is not null) parent.RemoveChild(this);
        else scene?.RemoveRoot(gameObject);
        parent = newParent;
        if (parent is not null)
        {
            parent.children.Add(this);
            if (parent.gameObject.scene != scene && parent.gameObject.scene is not null)
                gameObject.scene?.MoveToScene(gameObject, parent.gameObject.scene);
        }
        else scene?.AddRoot(gameObject);

        if (worldPositionStays)
        {
            var ps = parent?.lossyScale ?? Vector3.One;
            localScl = new Vector3(ps.X != 0 ? ws.X / ps.X : ws.X, ps.Y != 0 ? ws.Y / ps.Y : ws.Y, ps.Z != 0 ? ws.Z / ps.Z : ws.Z);
            MarkDirty();
            rotation = wr;
            position = wp;
        }
        MarkDirty();
        if (physicsWatch is not null || watchBelow) MarkAncestorsWatched();
        OnParentChanged();

        bool nowActive = gameObject.ActiveInHierarchy;
        if (wasActive != nowActive && gameObject.scene is not null)
            gameObject.scene.PropagateActive(gameObject, nowActive);
    }

    // Children mostly leave from the end of the list (a container emptied from its last child, copies
    // taken back soon after they were handed out), so the search starts there; the others keep their order.
    internal void RemoveChild(Transform child)
    {
        int i = children.LastIndexOf(child);
        if (i >= 0) children.RemoveAt(i);
    }

    /// <summary>Makes room for <paramref name="count"/> children, so that a container that will hold many
    /// (the map under a full arena) does not grow its list while they come and go.</summary>
    public void EnsureChildCapacity(int count) => children.EnsureCapacity(count);

    public void SetAsLastSibling() => MoveSibling(int.MaxValue);
    public void SetAsFirstSibling() => MoveSibling(0);
    public void SetSiblingIndex(int index) => MoveSibling(index);
    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? 0;

    private void MoveSibling(int index)
    {
        if (parent is null) return;
        parent.RemoveChild(this);
        index = Math.Clamp(index, 0, parent.children.Count);
        parent.children.Insert(index, this);
        OnSiblingOrderChanged();
    }

    public Transform? Find(string childName)
    {
        for (int i = 0; i < children.Count; i++)
            if (children[i].gameObject.name == childName) return children[i];
        return null;
    }

    /// <summary>Depth-first search below this transform by name.</summary>
    public Transform? FindDeep(string childName)
    {
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].gameObject.name == childName) return children[i];
            var r = children[i].FindDeep(childName);
            if (r is not null) return r;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent) if (t == other) return true;
        return false;
    }

    protected virtual void OnParentChanged() { }
    protected virtual void OnSiblingOrderChanged() { }

    protected void MarkDirty()
    {
        // Still dirty: nothing was read through this transform since it was marked, so the watchers below
        // were told then and have not looked yet.
        if (worldDirty) { return; }
        worldDirty = true;
        physicsWatch?.OnTransformMoved(this);
        if (watchBelow && !NotifyWatchedBelow()) watchBelow = false;
    }

    /// <summary>Tells the physics worlds watching transforms below this one that they moved with it; returns
    /// whether any watched transform is left below.</summary>
    private bool NotifyWatchedBelow()
    {
        bool any = false;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            c.physicsWatch?.OnTransformMoved(c);
            if (c.watchBelow && !c.NotifyWatchedBelow()) c.watchBelow = false;
            if (c.physicsWatch is not null || c.watchBelow) any = true;
        }
        return any;
    }

    /// <summary>A physics world starts watching this transform: it and every ancestor are marked.</summary>
    internal void Watch(PhysicsWorld world)
    {
        physicsWatch = world;
        MarkAncestorsWatched();
    }

    private void MarkAncestorsWatched()
    {
        for (var t = parent; t is not null && !t.watchBelow; t = t.parent)
            t.watchBelow = true;
    }

    /// <summary>Forces world values to be recomputed (after a copy).</summary>
    internal void ForceDirty()
    {
        worldDirty = true;
        moveOnly = false;
        for (int i = 0; i < children.Count; i++) children[i].ForceDirty();
    }

    /// <summary>A copied transform starts unwatched: its copied colliders register (and watch it) themselves.</summary>
    internal void ForgetWatch()
    {
        physicsWatch = null;
        physicsCollider = null;
        watchBelow = false;
    }

    /// <summary>Whether the world placement is a plain move: no turn and a scale of one (a container that
    /// is only ever moved); a child's local placement is then its world one less this position.</summary>
    public bool IsTranslationOnly()
    {
        EnsureWorld();
        return worldRot == Quaternion.Identity && worldScale == Vector3.One;
    }

    // Most reads find the world values current: that is checked here, small enough to sit in the caller,
    // and only a stale transform pays for the rebuild (whose frame, with its matrix temporaries, is large).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void EnsureWorld()
    {
        var p = parent;
        if (p is null)
        {
            if (worldDirty) RebuildWorld();
        }
        else if (worldDirty || parentVersion != p.version || !p.IsWorldCurrent()) RebuildWorld();
    }

    /// <summary>Whether the world values of this transform and of every ancestor are current: none has a
    /// local change pending and each was built from its parent's present version.</summary>
    private bool IsWorldCurrent()
    {
        for (var t = this; ; )
        {
            if (t.worldDirty) return false;
            var p = t.parent;
            if (p is null) return true;
            if (t.parentVersion != p.version) return false;
            t = p;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void RebuildWorld()
    {
        var p = parent;
        if (p is null)
        {
            if (!worldDirty) return;
            if (moveOnly)
            {
                // Moved only: the world matrix's turn and scale part is as it was.
                worldPos = localPos;
                localToWorld.M41 = localPos.X; localToWorld.M42 = localPos.Y; localToWorld.M43 = localPos.Z;
                worldDirty = false;
                version++;
                return;
            }
            worldPos = localPos;
            worldRot = localRot;
            worldScale = localScl;
            localToWorld = LocalMatrix();
        }
        else
        {
            p.EnsureWorld();
            bool parentSame = parentVersion == p.version;
            if (!worldDirty && parentSame) return;
            var pm = p.localToWorld;
            if (moveOnly && parentSame && p.plainMove)
            {
                // Moved only, under a parent that is only moved and has not changed: the same values as
                // below with the turn, the scale and the matrix's turn part left as they are.
                localToWorld.M41 = localPos.X + pm.M41;
                localToWorld.M42 = localPos.Y + pm.M42;
                localToWorld.M43 = localPos.Z + pm.M43;
                worldPos = localPos + new Vector3(pm.M41, pm.M42, pm.M43);
                worldDirty = false;
                version++;
                return;
            }
            if (p.plainMove)
            {
                // The product with a plain translation: the same values without the full multiply.
                localToWorld = LocalMatrix();
                localToWorld.M41 += pm.M41;
                localToWorld.M42 += pm.M42;
                localToWorld.M43 += pm.M43;
                worldPos = localPos + new Vector3(pm.M41, pm.M42, pm.M43);
            }
            else
            {
                localToWorld = LocalMatrix() * pm;
                worldPos = Vector3.Transform(localPos, pm);
            }
            worldRot = Quaternion.Normalize(p.worldRot * localRot);
            worldScale = p.worldScale * localScl;
            parentVersion = p.version;
        }
        ref var m = ref localToWorld;
        plainMove = m.M11 == 1f && m.M12 == 0f && m.M13 == 0f && m.M14 == 0f
            && m.M21 == 0f && m.M22 == 1f && m.M23 == 0f && m.M24 == 0f
            && m.M31 == 0f && m.M32 == 0f && m.M33 == 1f && m.M34 == 0f && m.M44 == 1f;
        worldDirty = false;
        moveOnly = true;
        version++;
    }

    /// <summary>Scale, then turn, then move, built directly (the values of the product of the three).</summary>
    private Matrix4x4 LocalMatrix()
    {
        var m = Matrix4x4.CreateFromQuaternion(localRot);
        var s = localScl;
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.M41 = localPos.X; m.M42 = localPos.Y; m.M43 = localPos.Z;
        return m;
    }


    public override string ToString() => $"Transform({gameObject?.name})";
}
