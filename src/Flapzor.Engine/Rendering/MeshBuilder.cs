using System.Numerics;

namespace Flapzor.Engine;

/// <summary>Builds meshes: faces one at a time, or whole meshes placed with a transform and a colour, so that
/// content code can put a low-poly model together from parts and draw it as one mesh. The static methods make
/// the procedural primitives (centred on the origin, white, one set of vertices per face).</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> verts = new();
    private readonly List<Vector3> norms = new();
    private readonly List<Color> cols = new();
    private readonly List<int> tris = new();

    public int VertexCount => verts.Count;
    public int TriangleCount => tris.Count / 3;

    public MeshBuilder Clear()
    {
        verts.Clear(); norms.Clear(); cols.Clear(); tris.Clear();
        return this;
    }

    public int AddVertex(Vector3 position, Vector3 normal, Color color)
    {
        verts.Add(position);
        norms.Add(normal);
        cols.Add(color);
        return verts.Count - 1;
    }

    public void AddTriangleIndices(int a, int b, int c)
    {
        tris.Add(a); tris.Add(b); tris.Add(c);
    }

    /// <summary>A flat triangle with its own vertices; a, b, c clockwise seen from the front.</summary>
    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = VMath.SafeNormalize(Vector3.Cross(b - a, c - a));
        int i = AddVertex(a, n, color);
        AddVertex(b, n, color);
        AddVertex(c, n, color);
        AddTriangleIndices(i, i + 1, i + 2);
        return this;
    }

    /// <summary>A flat quad with its own vertices; a, b, c, d in order round the edge, clockwise seen from the front.</summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        var n = VMath.SafeNormalize(Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a));
        int i = AddVertex(a, n, color);
        AddVertex(b, n, color);
        AddVertex(c, n, color);
        AddVertex(d, n, color);
        AddTriangleIndices(i, i + 1, i + 2);
        AddTriangleIndices(i, i + 2, i + 3);
        return this;
    }

    /// <summary>A flat convex polygon (a fan), corners in order round the edge; the winding is chosen so the
    /// face looks towards <paramref name="outward"/>.</summary>
    public MeshBuilder AddPolygon(ReadOnlySpan<Vector3> corners, Vector3 outward, Color color)
    {
        if (corners.Length < 3) return this;
        var n = Vector3.Zero;
        for (int k = 1; k + 1 < corners.Length; k++) n += Vector3.Cross(corners[k] - corners[0], corners[k + 1] - corners[0]);
        bool flip = Vector3.Dot(n, outward) < 0f;
        var fn = VMath.SafeNormalize(flip ? -n : n);
        int first = verts.Count;
        for (int k = 0; k < corners.Length; k++) AddVertex(corners[k], fn, color);
        for (int k = 1; k + 1 < corners.Length; k++)
        {
            if (flip) AddTriangleIndices(first, first + k + 1, first + k);
            else AddTriangleIndices(first, first + k, first + k + 1);
        }
        return this;
    }

    private MeshBuilder QuadFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color color)
    {
        var n = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
        return Vector3.Dot(n, outward) >= 0f ? AddQuad(a, b, c, d, color) : AddQuad(a, d, c, b, color);
    }

    private MeshBuilder TriangleFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color color) =>
        Vector3.Dot(Vector3.Cross(b - a, c - a), outward) >= 0f ? AddTriangle(a, b, c, color) : AddTriangle(a, c, b, color);

    /// <summary>Appends a mesh moved by <paramref name="transform"/> (row-vector convention, like
    /// <see cref="Transform.LocalToWorld"/>) with its vertex colours multiplied by <paramref name="color"/>.
    /// Normals follow the transform (inverse transpose); a mirroring transform keeps faces wound outward.</summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4 transform, Color color)
    {
        if (!mesh.IsDrawable) { Log.Warning($"MeshBuilder: skipped damaged mesh '{mesh.name}'"); return this; }
        var v = mesh.Vertices; var nr = mesh.Normals; var c = mesh.Colors;
        bool hasN = mesh.HasNormals, hasC = mesh.HasColors;
        Matrix4x4 normalM = Matrix4x4.Identity;
        if (Matrix4x4.Invert(transform, out var inv)) normalM = Matrix4x4.Transpose(inv);
        float det = transform.GetDeterminant();
        int first = verts.Count;
        for (int i = 0; i < v.Length; i++)
        {
            var n = hasN ? VMath.SafeNormalize(Vector3.TransformNormal(nr[i], normalM)) : Vector3.UnitY;
            AddVertex(Vector3.Transform(v[i], transform), n, hasC ? c[i] * color : color);
        }
        var t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            if (det < 0f) AddTriangleIndices(first + t[i], first + t[i + 2], first + t[i + 1]);
            else AddTriangleIndices(first + t[i], first + t[i + 1], first + t[i + 2]);
        }
        return this;
    }

    public MeshBuilder Add(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color color) =>
        Add(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), color);

    public MeshBuilder Add(Mesh mesh, Vector3 position, Color color) => Add(mesh, Matrix4x4.CreateTranslation(position), color);

    public MeshBuilder Add(Mesh mesh) => Add(mesh, Matrix4x4.Identity, Color.white);

    /// <summary>The mesh built so far (the builder keeps its contents; <see cref="Clear"/> to start over).</summary>
    public Mesh Build(string name = "Mesh") => new(name, verts.ToArray(), norms.ToArray(), cols.ToArray(), tris.ToArray());

    // ----- primitives -----

    /// <summary>A box of the given size centred on the origin.</summary>
    public static Mesh Box(Vector3 size) => Box(size, Color.white);

    public static Mesh Box(Vector3 size, Color color) => new MeshBuilder().AddBox(Vector3.Zero, size, color).Build("Box");

    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color color)
    {
        var h = size * 0.5f;
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            p[i] = center + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
        QuadFacing(p[1], p[3], p[7], p[5], Vector3.UnitX, color);
        QuadFacing(p[0], p[4], p[6], p[2], -Vector3.UnitX, color);
        QuadFacing(p[2], p[6], p[7], p[3], Vector3.UnitY, color);
        QuadFacing(p[0], p[1], p[5], p[4], -Vector3.UnitY, color);
        QuadFacing(p[4], p[5], p[7], p[6], Vector3.UnitZ, color);
        QuadFacing(p[0], p[2], p[3], p[1], -Vector3.UnitZ, color);
        return this;
    }

    /// <summary>A ramp: a triangular prism filling the lower-front half of a box of <paramref name="size"/>
    /// centred on the origin. The bottom and the back face (+Z) are full rectangles; the slope rises from the
    /// front bottom edge (-Z) to the back top edge (+Z).</summary>
    public static Mesh Wedge(Vector3 size) => Wedge(size, Color.white);

    public static Mesh Wedge(Vector3 size, Color color) => new MeshBuilder().AddWedge(Vector3.Zero, size, color).Build("Wedge");

    public MeshBuilder AddWedge(Vector3 center, Vector3 size, Color color)
    {
        var h = size * 0.5f;
        Vector3 lf = center + new Vector3(-h.X, -h.Y, -h.Z), rf = center + new Vector3(h.X, -h.Y, -h.Z);
        Vector3 lb = center + new Vector3(-h.X, -h.Y, h.Z), rb = center + new Vector3(h.X, -h.Y, h.Z);
        Vector3 lt = center + new Vector3(-h.X, h.Y, h.Z), rt = center + new Vector3(h.X, h.Y, h.Z);
        var mid = center + new Vector3(0, -h.Y / 3f, h.Z / 3f); // centroid of the prism
        QuadFacing(lf, rf, rb, lb, -Vector3.UnitY, color);                  // bottom
        QuadFacing(lb, rb, rt, lt, Vector3.UnitZ, color);                   // back
        QuadFacing(lf, lt, rt, rf, (lf + rt) * 0.5f - mid, color);          // slope
        TriangleFacing(lf, lb, lt, -Vector3.UnitX, color);                  // left side
        TriangleFacing(rf, rb, rt, Vector3.UnitX, color);                   // right side
        return this;
    }

    /// <summary>A prism along +Y of <paramref name="height"/> centred on the origin with <paramref name="sides"/>
    /// flat sides; a different <paramref name="topRadius"/> tapers it (0 makes a cone, negative = same as the bottom).</summary>
    public static Mesh Cylinder(float radius, float height, int sides = 8, float topRadius = -1f) =>
        Cylinder(radius, height, sides, topRadius, Color.white);

    public static Mesh Cylinder(float radius, float height, int sides, float topRadius, Color color) =>
        new MeshBuilder().AddCylinder(Vector3.Zero, radius, height, sides, topRadius, color).Build(topRadius == 0f ? "Cone" : "Cylinder");

    public static Mesh Cone(float radius, float height, int sides = 8) => Cylinder(radius, height, sides, 0f);

    public MeshBuilder AddCylinder(Vector3 center, float radius, float height, int sides, float topRadius, Color color)
    {
        sides = Math.Clamp(sides, 3, 256);
        float rb = MathF.Max(0f, radius);
        float rt = topRadius < 0f ? rb : topRadius;
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        Span<Vector3> ringB = sides <= 64 ? stackalloc Vector3[sides] : new Vector3[sides];
        Span<Vector3> ringT = sides <= 64 ? stackalloc Vector3[sides] : new Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            // Start at +Z and go clockwise seen from above (towards +X), like yaw.
            float a = i * MathF.PI * 2f / sides;
            var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            ringB[i] = center + d * rb + new Vector3(0, y0, 0);
            ringT[i] = center + d * rt + new Vector3(0, y1, 0);
        }
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            float am = (i + 0.5f) * MathF.PI * 2f / sides;
            var outward = new Vector3(MathF.Sin(am), 0, MathF.Cos(am));
            if (rt <= 0f) TriangleFacing(ringB[i], ringB[j], ringT[i], outward, color);
            else if (rb <= 0f) TriangleFacing(ringT[i], ringT[j], ringB[i], outward, color);
            else QuadFacing(ringB[i], ringB[j], ringT[j], ringT[i], outward, color);
        }
        if (rb > 0f) AddPolygon(ringB, -Vector3.UnitY, color);
        if (rt > 0f) AddPolygon(ringT, Vector3.UnitY, color);
        return this;
    }

    /// <summary>A low-poly sphere: an icosahedron split <paramref name="subdivisions"/> times (0 = 20 faces,
    /// 1 = 80, 2 = 320), flat shaded.</summary>
    public static Mesh Sphere(float radius, int subdivisions = 1) => Sphere(radius, subdivisions, Color.white);

    public static Mesh Sphere(float radius, int subdivisions, Color color) =>
        new MeshBuilder().AddSphere(Vector3.Zero, radius, subdivisions, color).Build("Sphere");

    public MeshBuilder AddSphere(Vector3 center, float radius, int subdivisions, Color color)
    {
        subdivisions = Math.Clamp(subdivisions, 0, 4);
        float t = (1f + MathF.Sqrt(5f)) * 0.5f;
        var p = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        var faces = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11),
            (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9),
            (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (int i = 0; i < p.Count; i++) p[i] = Vector3.Normalize(p[i]);
        for (int s = 0; s < subdivisions; s++)
        {
            var mids = new Dictionary<long, int>();
            int Mid(int a, int b)
            {
                long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
                if (mids.TryGetValue(key, out int m)) return m;
                p.Add(Vector3.Normalize((p[a] + p[b]) * 0.5f));
                mids[key] = p.Count - 1;
                return p.Count - 1;
            }
            var next = new List<(int, int, int)>(faces.Count * 4);
            foreach (var (a, b, c) in faces)
            {
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.Add((a, ab, ca)); next.Add((b, bc, ab)); next.Add((c, ca, bc)); next.Add((ab, bc, ca));
            }
            faces = next;
        }
        foreach (var (a, b, c) in faces)
        {
            Vector3 pa = center + p[a] * radius, pb = center + p[b] * radius, pc = center + p[c] * radius;
            TriangleFacing(pa, pb, pc, (pa + pb + pc) / 3f - center, color);
        }
        return this;
    }

    /// <summary>A flat rectangle on the XZ plane facing +Y (one-sided; give its material doubleSided to see it from below).</summary>
    public static Mesh Plane(float width, float depth) => Plane(width, depth, Color.white);

    public static Mesh Plane(float width, float depth, Color color) => new MeshBuilder().AddPlane(Vector3.Zero, width, depth, color).Build("Plane");

    public MeshBuilder AddPlane(Vector3 center, float width, float depth, Color color)
    {
        float hx = width * 0.5f, hz = depth * 0.5f;
        return QuadFacing(center + new Vector3(-hx, 0, -hz), center + new Vector3(-hx, 0, hz),
            center + new Vector3(hx, 0, hz), center + new Vector3(hx, 0, -hz), Vector3.UnitY, color);
    }

    /// <summary>A rectangle on the XY plane facing -Z (towards a camera with identity rotation).</summary>
    public static Mesh Quad(float width, float height)
    {
        float hx = width * 0.5f, hy = height * 0.5f;
        return new MeshBuilder().QuadFacing(new Vector3(-hx, -hy, 0), new Vector3(-hx, hy, 0), new Vector3(hx, hy, 0), new Vector3(hx, -hy, 0), -Vector3.UnitZ, Color.white).Build("Quad");
    }
}
