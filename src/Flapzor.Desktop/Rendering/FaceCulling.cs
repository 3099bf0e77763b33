using System.Numerics;
using Flapzor.Engine;

namespace Flapzor.Desktop.Rendering;

/// <summary>
/// Picks the triangles of a one-sided mesh whose front a camera sees and numbers the vertices they use,
/// so the rest are neither moved, lit, uploaded nor shaded. Which side of a face's plane the camera is on
/// does not change with the mesh's placement (any invertible affine one, mirrors included), so the test
/// runs in the mesh's own space against the face planes, which are made once per mesh version.
/// The arrays only grow; nothing is allocated once the largest mesh has been seen.
/// </summary>
public sealed class FaceCulling
{
    /// <summary>First index (into the mesh's triangle list) of each kept triangle.</summary>
    public int[] KeptTriangles { get; private set; } = new int[256];
    /// <summary>For each mesh vertex its place among the kept vertices, -1 when no kept triangle uses it.</summary>
    public int[] VertexSlot { get; private set; } = new int[256];
    /// <summary>The kept vertices, in the order of their places.</summary>
    public int[] VertexOrder { get; private set; } = new int[256];

    private sealed class Planes
    {
        public int version = -1;
        public Vector4[] planes = Array.Empty<Vector4>();
        /// <summary>Faces inside a closed convex part of the mesh (null: none, or the mesh changes).</summary>
        public bool[]? hidden;
        /// <summary>The mesh with its corners of one position and colour shared, for unlit draws (made on
        /// first use; the mesh itself when nothing is shared or the mesh changes).</summary>
        public Mesh? shared;
        public int sharedVersion = -1;
        public bool seenChanged;
        /// <summary>The mesh's pictures (see <see cref="MeshPictures"/>), made on first use.</summary>
        public object? pictures;
    }

    /// <summary>Where the pictures of <paramref name="mesh"/> are kept (with its face planes). Call on the
    /// drawing thread.</summary>
    internal static ref object? PictureSlot(Mesh mesh)
    {
        FacePlanes(mesh);
        return ref ((Planes)mesh.HostData!).pictures;
    }

    /// <summary>The form of <paramref name="mesh"/> to draw without lighting: faces that meet at a corner of
    /// the same position and colour use one vertex there (lit, each face keeps its own normal, so its own
    /// vertices). Made once per mesh; a mesh rewritten in place after it was first drawn is drawn as it is.
    /// Call on the drawing thread.</summary>
    public static Mesh UnlitForm(Mesh mesh)
    {
        FacePlanes(mesh);
        var f = (Planes)mesh.HostData!;
        if (f.sharedVersion == mesh.Version) return f.shared!;
        f.sharedVersion = mesh.Version;
        f.shared = f.seenChanged ? mesh : SharedCorners.Of(mesh);
        if (!ReferenceEquals(f.shared, mesh)) Interlocked.Increment(ref Growths);
        return f.shared;
    }

    /// <summary>Which faces of <paramref name="mesh"/> lie wholly inside one of its other closed convex parts
    /// (null when none do): drawn opaque, such a face is covered from every side. Worked out when the face
    /// planes are first made; a mesh rewritten in place afterwards (a bar's fill, a trail) is not searched
    /// again and keeps all its faces.</summary>
    public static bool[]? HiddenFaces(Mesh mesh)
    {
        FacePlanes(mesh);
        return ((Planes)mesh.HostData!).hidden;
    }

    /// <summary>The planes of a mesh's triangles in its own space: the front normal (front faces wind
    /// clockwise seen from the front in the engine's left-handed space) and the offset.</summary>
    public static Vector4[] FacePlanes(Mesh mesh)
    {
        if (mesh.HostData is Planes f && f.version == mesh.Version) return f.planes;
        f = mesh.HostData as Planes ?? new Planes();
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        // A mesh rewritten in place (a bar's fill, a trail) keeps its array.
        bool rewritten = f.version >= 0;
        f.seenChanged |= rewritten;
        var planes = f.planes.Length == tris.Length / 3 ? f.planes : new Vector4[tris.Length / 3];
        Interlocked.Increment(ref Growths);
        for (int t = 0; t < planes.Length; t++)
        {
            var a = v[tris[t * 3]];
            var nrm = Vector3.Cross(v[tris[t * 3 + 1]] - a, v[tris[t * 3 + 2]] - a);
            planes[t] = new Vector4(nrm, -Vector3.Dot(nrm, a));
        }
        f.planes = planes;
        f.hidden = rewritten ? null : InsideFaces.Find(v, tris, planes);
        f.version = mesh.Version;
        mesh.HostData = f;
        return planes;
    }

    /// <summary>Keeps the triangles of <paramref name="mesh"/>, placed by <paramref name="toWorld"/>, that
    /// face a camera looking along <paramref name="cameraForward"/> (orthographic) or from
    /// <paramref name="cameraPosition"/> (perspective). Returns how many were kept; <paramref name="used"/>
    /// is the number of vertices they use. A placement that cannot be inverted keeps everything.</summary>
    /// <param name="dropHidden">Also leaves out the faces inside the mesh's closed convex parts (see
    /// <see cref="HiddenFaces"/>): for meshes drawn opaque.</param>
    public int Keep(Mesh mesh, in Matrix4x4 toWorld, bool orthographic, Vector3 cameraForward, Vector3 cameraPosition, out int used, bool dropHidden = false)
    {
        var tris = mesh.Triangles;
        int n = mesh.Vertices.Length, triCount = tris.Length / 3;
        used = n;
        if (!Matrix4x4.Invert(toWorld, out var inv)) return KeepAll(n, triCount);
        var planes = FacePlanes(mesh);
        var hidden = dropHidden ? ((Planes)mesh.HostData!).hidden : null;
        Grow(n, triCount);
        var slot = VertexSlot;
        var order = VertexOrder;
        var kept = KeptTriangles;
        slot.AsSpan(0, n).Fill(-1);
        int keptCount = 0;
        used = 0;
        var dir = Vector3.TransformNormal(cameraForward, inv);
        var eye = Vector3.Transform(cameraPosition, inv);
        for (int t = 0; t < triCount; t++)
        {
            var pl = planes[t];
            var nrm = new Vector3(pl.X, pl.Y, pl.Z);
            bool facing = orthographic ? Vector3.Dot(nrm, dir) < 0f : Vector3.Dot(nrm, eye) + pl.W > 0f;
            if (!facing || hidden is not null && hidden[t]) continue;
            int first = t * 3;
            kept[keptCount++] = first;
            for (int c = 0; c < 3; c++)
            {
                int vi = tris[first + c];
                if (slot[vi] < 0) { slot[vi] = used; order[used++] = vi; }
            }
        }
        return keptCount;
    }

    private int KeepAll(int n, int triCount)
    {
        Grow(n, triCount);
        for (int i = 0; i < n; i++) { VertexSlot[i] = i; VertexOrder[i] = i; }
        for (int t = 0; t < triCount; t++) KeptTriangles[t] = t * 3;
        return triCount;
    }

    /// <summary>Times the scratch arrays grew (or face planes were made), over every instance.</summary>
    public static int Growths;

    private void Grow(int vertices, int triangles)
    {
        if (KeptTriangles.Length < triangles) { KeptTriangles = new int[Math.Max(triangles, KeptTriangles.Length * 2)]; Interlocked.Increment(ref Growths); }
        if (VertexSlot.Length < vertices)
        {
            Interlocked.Increment(ref Growths);
            int size = Math.Max(vertices, VertexSlot.Length * 2);
            VertexSlot = new int[size];
            VertexOrder = new int[size];
        }
    }
}

/// <summary>
/// Finds the faces of a mesh that lie wholly inside another of its parts that is closed and convex (a
/// canopy sunk into a fuselage, a core inside a shell): such a face cannot be seen when the mesh is drawn
/// opaque, since whatever line of sight reaches it first crosses the surface of the parts around it. A
/// part is a set of faces joined by shared corner positions; it serves as a cover when each of its edges
/// joins exactly two of its faces and no corner of it lies in front of any of its face planes.
/// </summary>
internal static class InsideFaces
{
    /// <summary>Meshes with more faces than this are left whole (the search is quadratic in the parts).</summary>
    public const int MaxFaces = 4096;

    public static bool[]? Find(Vector3[] v, int[] tris, Vector4[] planes)
    {
        int faces = tris.Length / 3;
        if (faces < 8 || faces > MaxFaces) return null;
        // Corners welded by position; faces joined through welded corners make the parts.
        var weld = new Dictionary<Vector3, int>(v.Length);
        var corner = new int[tris.Length];
        for (int i = 0; i < tris.Length; i++)
        {
            var p = v[tris[i]];
            if (!weld.TryGetValue(p, out int id)) { id = weld.Count; weld.Add(p, id); }
            corner[i] = id;
        }
        var root = new int[weld.Count];
        for (int i = 0; i < root.Length; i++) root[i] = i;
        int Find(int a) { while (root[a] != a) a = root[a] = root[root[a]]; return a; }
        for (int t = 0; t < faces; t++)
        {
            int a = Find(corner[t * 3]);
            for (int c = 1; c < 3; c++) { int b = Find(corner[t * 3 + c]); if (a != b) root[b] = a; }
        }
        var partOf = new int[faces];
        var partIndex = new Dictionary<int, int>();
        for (int t = 0; t < faces; t++)
        {
            int r = Find(corner[t * 3]);
            if (!partIndex.TryGetValue(r, out int k)) { k = partIndex.Count; partIndex.Add(r, k); }
            partOf[t] = k;
        }
        int parts = partIndex.Count;
        if (parts < 2) return null;

        // The parts that cover: closed (every edge twice, once each way) and convex.
        var edges = new Dictionary<(int, int), int>();
        var closed = new bool[parts];
        Array.Fill(closed, true);
        for (int t = 0; t < faces; t++)
            for (int c = 0; c < 3; c++)
            {
                int a = corner[t * 3 + c], b = corner[t * 3 + (c + 1) % 3];
                if (a == b) { closed[partOf[t]] = false; continue; }
                var key = a < b ? (a, b) : (b, a);
                edges[key] = edges.GetValueOrDefault(key) + (a < b ? 1 : 1 << 16);
            }
        foreach (var (key, count) in edges)
            if (count != (1 | 1 << 16)) closed[partOfCorner(key.Item1)] = false;
        int partOfCorner(int c) => partIndex[Find(c)];

        var unit = new Vector4[faces];
        float size = 0f;
        for (int i = 0; i < v.Length; i++) size = MathF.Max(size, MathF.Abs(v[i].X) + MathF.Abs(v[i].Y) + MathF.Abs(v[i].Z));
        float eps = 1e-4f * MathF.Max(size, 1e-3f);
        for (int t = 0; t < faces; t++)
        {
            var n = new Vector3(planes[t].X, planes[t].Y, planes[t].Z);
            float len = n.Length();
            unit[t] = len > 1e-12f ? planes[t] / len : default;
            if (len <= 1e-12f) closed[partOf[t]] = false;
        }
        var coverFaces = new List<int>[parts];
        for (int k = 0; k < parts; k++) coverFaces[k] = new List<int>();
        for (int t = 0; t < faces; t++) if (closed[partOf[t]]) coverFaces[partOf[t]].Add(t);
        for (int k = 0; k < parts; k++)
        {
            if (!closed[k]) continue;
            foreach (int t in coverFaces[k])
            {
                foreach (int u in coverFaces[k])
                    for (int c = 0; c < 3 && closed[k]; c++)
                        if (Distance(unit[t], v[tris[u * 3 + c]]) > eps) closed[k] = false;
                if (!closed[k]) break;
            }
        }

        bool[]? hidden = null;
        for (int t = 0; t < faces; t++)
        {
            for (int k = 0; k < parts; k++)
            {
                if (k == partOf[t] || !closed[k]) continue;
                bool inside = true;
                foreach (int u in coverFaces[k])
                {
                    var pl = unit[u];
                    if (Distance(pl, v[tris[t * 3]]) >= -eps || Distance(pl, v[tris[t * 3 + 1]]) >= -eps || Distance(pl, v[tris[t * 3 + 2]]) >= -eps) { inside = false; break; }
                }
                if (!inside) continue;
                hidden ??= new bool[faces];
                hidden[t] = true;
                break;
            }
        }
        return hidden;
    }

    private static float Distance(Vector4 plane, Vector3 p) => plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W;
}

/// <summary>Welds the corners of a mesh that share a position and a colour into one vertex each.</summary>
internal static class SharedCorners
{
    /// <summary>The welded copy, or <paramref name="mesh"/> itself when no two corners can share.</summary>
    public static Mesh Of(Mesh mesh)
    {
        var v = mesh.Vertices;
        var colors = mesh.HasColors ? mesh.Colors : null;
        var tris = mesh.Triangles;
        var index = new Dictionary<(Vector3, Color), int>(v.Length);
        var remap = new int[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var key = (v[i], colors is null ? Color.white : colors[i]);
            if (!index.TryGetValue(key, out int id)) { id = index.Count; index.Add(key, id); }
            remap[i] = id;
        }
        if (index.Count == v.Length) return mesh;
        var pos = new Vector3[index.Count];
        var col = new Color[colors is null ? 0 : index.Count];
        var nrm = new Vector3[mesh.HasNormals ? index.Count : 0];
        for (int i = v.Length - 1; i >= 0; i--)
        {
            pos[remap[i]] = v[i];
            if (colors is not null) col[remap[i]] = colors[i];
            if (nrm.Length > 0) nrm[remap[i]] = mesh.Normals[i];
        }
        var t = new int[tris.Length];
        for (int i = 0; i < tris.Length; i++) t[i] = remap[tris[i]];
        return new Mesh(mesh.name, pos, nrm, col, t);
    }
}
