using System.Numerics;
using System.Runtime.CompilerServices;

namespace Flapzor.Engine;

/// <summary>A volume that takes part in contact reports and physics queries. Solid by default; a trigger
/// volume sets <see cref="isTrigger"/>. A collider is registered with its scene's physics world while it is
/// enabled on an active object, so disabled colliders and inactive objects neither collide nor get found.</summary>
public abstract class Collider : Component
{
    /// <summary>Trigger volumes report enter and exit; two solid volumes report a collision when one of
    /// them belongs to a moving rigid body.</summary>
    public bool isTrigger;

    private Vector3 centerField;

    // Registration state, owned by the physics world. A copied collider carries its original's values
    // here, so the world checks them against its own tables instead of trusting them.
    internal PhysicsWorld? world;
    internal int slot = -1;
    internal int id;
    internal bool queued;
    internal Rigidbody? body;
    internal int bodyEpoch = -1;

    /// <summary>Offset of the volume from the object's origin, in local space.</summary>
    public Vector3 center
    {
        get => centerField;
        set { centerField = value; ShapeChanged(); }
    }

    /// <summary>World-space bounding box of the volume, from the current transform.</summary>
    public Bounds bounds
    {
        get
        {
            var s = ComputeShape();
            return Bounds.FromMinMax(s.min, s.max);
        }
    }

    /// <summary>The nearest enabled rigid body on this object or above it.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (IsRegistered && world!.BodyEpoch == bodyEpoch) return body;
            return PhysicsWorld.FindBody(this);
        }
    }

    internal bool IsRegistered => world is not null && world.Holds(this);

    /// <summary>The point of the volume nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point) => ComputeShape().ClosestPoint(point);

    /// <summary>Casts a ray against this volume alone.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance >= 0f)) return false;
        var dir = direction / len;
        if (!ComputeShape().Raycast(origin, dir, maxDistance, out float t, out var n)) return false;
        hit = new RaycastHit { point = origin + dir * t, normal = n, distance = t, collider = this };
        return true;
    }

    /// <summary>The world-space shape from the current transform.</summary>
    internal abstract Shape ComputeShape();

    /// <summary>World centre of the volume: the local offset taken through the transform.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected Vector3 WorldCenter(Transform t) =>
        centerField == Vector3.Zero ? t.position : Vector3.Transform(centerField, t.LocalToWorld);

    private protected void ShapeChanged() => world?.ColliderChanged(this);

    protected internal sealed override void OnEnable() => gameObject.Scene?.Physics.Register(this);
    protected internal sealed override void OnDisable() => world?.Unregister(this);
}

/// <summary>A sphere volume. Its radius scales with the largest absolute component of the object's world scale.</summary>
public class SphereCollider : Collider
{
    private float radiusField = 0.5f;

    public float radius
    {
        get => radiusField;
        set { radiusField = value; ShapeChanged(); }
    }

    internal override Shape ComputeShape()
    {
        var t = transform;
        var s = Vector3.Abs(t.lossyScale);
        float scale = MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        return Shape.Sphere(WorldCenter(t), radiusField * scale);
    }
}

/// <summary>A box volume, turned by the object's world rotation and sized by its world scale.</summary>
public class BoxCollider : Collider
{
    private Vector3 sizeField = Vector3.One;

    /// <summary>Edge lengths in local space.</summary>
    public Vector3 size
    {
        get => sizeField;
        set { sizeField = value; ShapeChanged(); }
    }

    internal override Shape ComputeShape()
    {
        var t = transform;
        return Shape.Box(WorldCenter(t), t.rotation, sizeField * t.lossyScale * 0.5f);
    }
}
