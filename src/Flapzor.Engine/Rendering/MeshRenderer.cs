using System.Numerics;

namespace Flapzor.Engine;

/// <summary>Base of the components that draw with a material. Reading <see cref="material"/> gives this
/// renderer its own copy of the shared material the first time (so changing it changes only this object);
/// <see cref="sharedMaterial"/> is the material as it is, shared with every renderer using it.</summary>
public abstract class Renderer : Component
{
    private Material? shared;
    private Material? owned;

    /// <summary>Among blended objects, higher orders draw later (on top); ties go back to front.</summary>
    public int sortingOrder;

    public Material? sharedMaterial
    {
        get => shared;
        set
        {
            shared = value;
            if (!ReferenceEquals(value, owned)) owned = null;
        }
    }

    /// <summary>This renderer's own material: the first read copies the shared one (and uses the copy from
    /// then on). Assigning makes the given material this renderer's own (no further copy).</summary>
    public Material material
    {
        get
        {
            if (owned is null || !ReferenceEquals(owned, shared))
            {
                owned = shared is null ? new Material("Default") : new Material(shared) { name = shared.name + " (Instance)" };
                shared = owned;
            }
            return owned;
        }
        set
        {
            shared = value;
            owned = value;
        }
    }

    /// <summary>True once this renderer has its own material copy.</summary>
    public bool HasOwnMaterial => owned is not null && ReferenceEquals(owned, shared);

    /// <summary>The world-space box around what this renderer draws.</summary>
    public abstract Bounds bounds { get; }

    // A copy of an object must not think it owns the source's material copy: the next read copies again.
    protected internal override void OnCopied() => owned = null;
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh;

    internal int renderSlot = -1;

    public override Bounds bounds
    {
        get
        {
            if (mesh is null) return new Bounds(transform.position, Vector3.Zero);
            var m = transform.LocalToWorld;
            return mesh.bounds.Transformed(m);
        }
    }

    /// <summary>Shows <paramref name="newMesh"/> with <paramref name="newMaterial"/> (shared); returns this.</summary>
    public MeshRenderer Set(Mesh? newMesh, Material? newMaterial)
    {
        mesh = newMesh;
        sharedMaterial = newMaterial;
        return this;
    }

    protected internal override void OnEnable() => RenderWorld.Of(Scene).Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(Scene).Remove(this);
    protected internal override void OnCopied()
    {
        base.OnCopied();
        renderSlot = -1;
    }
}
