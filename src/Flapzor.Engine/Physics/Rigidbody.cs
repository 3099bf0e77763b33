using System.Numerics;

namespace Flapzor.Engine;

public enum ForceMode
{
    /// <summary>A continuous force, applied over the frame time and divided by the mass.</summary>
    Force,
    /// <summary>A continuous acceleration, applied over the frame time.</summary>
    Acceleration,
    /// <summary>An instant kick, divided by the mass.</summary>
    Impulse,
    /// <summary>An instant change of velocity.</summary>
    VelocityChange,
}

/// <summary>A simple moving body: each physics step it adds gravity (when <see cref="useGravity"/>) and drag
/// to its velocity and moves its object by it. Its solid colliders report <c>OnCollisionEnter</c> when they
/// start touching another solid collider; there is no collision response, except that a body with
/// <see cref="stopOnCollision"/> stops dead (and turns kinematic) on its first contact.</summary>
public sealed class Rigidbody : Component
{
    public bool useGravity = true;
    /// <summary>A kinematic body is moved by game code only: no gravity, no velocity, no collision reports
    /// against static solids.</summary>
    public bool isKinematic;
    public Vector3 velocity;
    /// <summary>Linear damping per second: velocity shrinks by drag × dt each step.</summary>
    public float drag;
    public float mass = 1f;
    public bool stopOnCollision;

    private Vector3 pendingForce;
    internal PhysicsWorld? world;
    internal int index = -1;

    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public void MovePosition(Vector3 p) => transform.position = p;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        float m = mass > 0f ? mass : 1f;
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force / m; break;
            case ForceMode.Acceleration: pendingForce += force; break;
            case ForceMode.Impulse: velocity += force / m; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
    }

    internal void Integrate(float dt, Vector3 gravity)
    {
        var acc = pendingForce;
        pendingForce = Vector3.Zero;
        if (isKinematic) return;
        if (useGravity) acc += gravity;
        var v = velocity + acc * dt;
        if (drag > 0f) v *= MathF.Max(0f, 1f - drag * dt);
        velocity = v;
        if (v != Vector3.Zero) { var t = transform; t.position = t.position + v * dt; }
    }

    /// <summary>Called after a new contact with a solid volume has been reported.</summary>
    internal void OnContact()
    {
        if (!stopOnCollision) return;
        velocity = Vector3.Zero;
        pendingForce = Vector3.Zero;
        isKinematic = true;
    }

    protected internal override void OnEnable() => gameObject.Scene?.Physics.AddBody(this);
    protected internal override void OnDisable() => world?.RemoveBody(this);
}
