using System.Numerics;

namespace Flapzor.Engine;

/// <summary>Where a ray met a collider: the point, the surface normal there, the distance along the ray.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;

    public readonly Transform transform => collider.transform;
    public readonly GameObject gameObject => collider.gameObject;
    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;

    public override readonly string ToString() => $"RaycastHit({collider?.gameObject?.name} at {point}, d={distance})";
}
