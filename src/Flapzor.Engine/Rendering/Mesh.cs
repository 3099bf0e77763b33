using System.Numerics;

namespace Flapzor.Engine;

/// <summary>Moving boxes with a transform.</summary>
public static class BoundsTransforms
{
    /// <summary>The axis-aligned box around <paramref name="b"/> after the transform <paramref name="m"/>
    /// (its eight corners moved).</summary>
    public static Bounds Transformed(this Bounds b, in Matrix4x4 m)
    {
        // Arvo's method: the centre moved, the extents through the absolute matrix.
        var c = Vector3.Transform(b.center, m);
        var e = b.extents;
        var ne = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { center = c, extents = ne };
    }
}

/// <summary>Triangles with per-vertex positions, normals and colours. Front faces wind clockwise seen from
/// outside (left-handed world), so a face's normal is Cross(b - a, c - a). The procedural meshes of
/// <see cref="MeshBuilder"/> give every face its own vertices, so normals are per face (flat shading).
/// A mesh is shared by every renderer that shows it; change it through the setters (or call
/// <see cref="MarkChanged"/>) so that hosts caching it see the new <see cref="Version"/>.</summary>
public sealed class Mesh
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Color[] colors = Array.Empty<Color>();
    private int[] triangles = Array.Empty<int>();

    public string name;

    public Mesh(string name = "Mesh") { this.name = name; }

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Color[] colors, int[] triangles)
    {
        this.name = name;
        this.vertices = vertices;
        this.normals = normals;
        this.colors = colors;
        this.triangles = triangles;
        Validate();
        RecalculateBounds();
    }

    public int Version { get; private set; }
    /// <summary>The box around the vertices, in the mesh's own space.</summary>
    public Bounds bounds { get; private set; }

    public Vector3[] Vertices
    {
        get => vertices;
        set { vertices = value ?? Array.Empty<Vector3>(); RecalculateBounds(); MarkChanged(); }
    }

    /// <summary>One per vertex; when empty or of the wrong length the host treats the mesh as unlit-flat
    /// (call <see cref="RecalculateNormals"/>).</summary>
    public Vector3[] Normals
    {
        get => normals;
        set { normals = value ?? Array.Empty<Vector3>(); MarkChanged(); }
    }

    /// <summary>One per vertex, multiplied with the material colour; empty means white.</summary>
    public Color[] Colors
    {
        get => colors;
        set { colors = value ?? Array.Empty<Color>(); MarkChanged(); }
    }

    /// <summary>Three vertex indices a triangle.</summary>
    public int[] Triangles
    {
        get => triangles;
        set { triangles = value ?? Array.Empty<int>(); MarkChanged(); }
    }

    public int vertexCount => vertices.Length;
    public int triangleCount => triangles.Length / 3;
    public bool HasNormals => normals.Length == vertices.Length && vertices.Length > 0;
    public bool HasColors => colors.Length == vertices.Length && vertices.Length > 0;

    public void MarkChanged() => Version++;

    /// <summary>Whatever the host caches for this mesh (keyed by <see cref="Version"/>); engine code never reads it.</summary>
    public object? HostData;

    private int checkedVersion = -1;
    private bool drawable;

    /// <summary>True when every triangle index is inside the vertices and normals and colours are absent or
    /// one per vertex: what a host checks before it draws (cached per <see cref="Version"/>).</summary>
    public bool IsDrawable
    {
        get
        {
            if (checkedVersion == Version) return drawable;
            checkedVersion = Version;
            drawable = triangles.Length % 3 == 0 && triangles.Length > 0
                && (normals.Length == 0 || normals.Length == vertices.Length)
                && (colors.Length == 0 || colors.Length == vertices.Length);
            for (int i = 0; drawable && i < triangles.Length; i++)
                if ((uint)triangles[i] >= (uint)vertices.Length) drawable = false;
            return drawable;
        }
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { bounds = default; return; }
        Vector3 mn = vertices[0], mx = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            mn = Vector3.Min(mn, vertices[i]);
            mx = Vector3.Max(mx, vertices[i]);
        }
        bounds = Bounds.FromMinMax(mn, mx);
    }

    /// <summary>Normals from the triangles: each vertex gets the (area weighted) mean of the faces using it;
    /// with vertices duplicated per face that is the face normal.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            var fn = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = VMath.SafeNormalize(n[i]);
        normals = n;
        MarkChanged();
    }

    /// <summary>Drops triangles that index outside the vertices (a damaged mesh draws what is valid).</summary>
    private void Validate()
    {
        int bad = 0;
        for (int i = 0; i < triangles.Length; i++)
            if ((uint)triangles[i] >= (uint)vertices.Length) bad++;
        if (bad == 0 && triangles.Length % 3 == 0) return;
        Log.Warning($"Mesh '{name}': {bad} triangle indices out of range or a partial triangle; dropping those triangles");
        var keep = new List<int>(triangles.Length);
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a < (uint)vertices.Length && (uint)b < (uint)vertices.Length && (uint)c < (uint)vertices.Length)
            { keep.Add(a); keep.Add(b); keep.Add(c); }
        }
        triangles = keep.ToArray();
    }

    private Mesh[] simplerForms = Array.Empty<Mesh>();
    private float[] simplerBelow = Array.Empty<float>();

    /// <summary>Simpler forms of this mesh, from the most detailed down, each drawn in its place while the
    /// mesh covers fewer pixels than its <see cref="SimplerFormBelow"/>. Made once, when the mesh is built.</summary>
    public ReadOnlySpan<Mesh> SimplerForms => simplerForms;

    /// <summary>For each of <see cref="SimplerForms"/>, the size on screen (the diameter of the sphere
    /// around <see cref="bounds"/>, in pixels) under which it is drawn instead.</summary>
    public ReadOnlySpan<float> SimplerFormBelow => simplerBelow;

    /// <summary>Adds <paramref name="simpler"/> as the form drawn while this mesh is smaller on screen than
    /// <paramref name="belowPixels"/> (the diameter of its bounding sphere). A form for fewer pixels than the
    /// last one added follows it; otherwise the list is kept ordered by size.</summary>
    public Mesh AddSimplerForm(Mesh simpler, float belowPixels)
    {
        ArgumentNullException.ThrowIfNull(simpler);
        if (ReferenceEquals(simpler, this)) throw new ArgumentException("a mesh cannot be its own simpler form", nameof(simpler));
        if (!(belowPixels > 0f)) throw new ArgumentOutOfRangeException(nameof(belowPixels), "a simpler form needs a size above zero pixels");
        int at = 0;
        while (at < simplerBelow.Length && simplerBelow[at] > belowPixels) at++;
        var forms = new Mesh[simplerForms.Length + 1];
        var below = new float[simplerBelow.Length + 1];
        for (int i = 0, j = 0; i < forms.Length; i++)
        {
            if (i == at) { forms[i] = simpler; below[i] = belowPixels; continue; }
            forms[i] = simplerForms[j]; below[i] = simplerBelow[j]; j++;
        }
        simplerForms = forms;
        simplerBelow = below;
        return this;
    }

    /// <summary>The form to draw when the mesh covers <paramref name="pixels"/> (the diameter of its bounding
    /// sphere on screen): the simplest whose size limit is above that, else the mesh itself.</summary>
    public Mesh FormFor(float pixels)
    {
        var below = simplerBelow;
        for (int i = below.Length - 1; i >= 0; i--)
            if (pixels < below[i]) return simplerForms[i];
        return this;
    }

    public Mesh Clone(string? newName = null) =>
        new(newName ?? name, (Vector3[])vertices.Clone(), (Vector3[])normals.Clone(), (Color[])colors.Clone(), (int[])triangles.Clone());

    public override string ToString() => $"Mesh({name}, {vertices.Length} vertices, {triangleCount} triangles)";
}
