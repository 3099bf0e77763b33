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
        var planes = f.planes.Length == tris.Length / 3 ? f.planes : new Vector4[tris.Length / 3];
        Interlocked.Increment(ref Growths);
        for (int t = 0; t < planes.Length; t++)
        {
            var a = v[tris[t * 3]];
            var nrm = Vector3.Cross(v[tris[t * 3 + 1]] - a, v[tris[t * 3 + 2]] - a);
            planes[t] = new Vector4(nrm, -Vector3.Dot(nrm, a));
        }
        f.planes = planes;
        f.version = mesh.Version;
        mesh.HostData = f;
        return planes;
    }

    /// <summary>Keeps the triangles of <paramref name="mesh"/>, placed by <paramref name="toWorld"/>, that
    /// face a camera looking along <paramref name="cameraForward"/> (orthographic) or from
    /// <paramref name="cameraPosition"/> (perspective). Returns how many were kept; <paramref name="used"/>
    /// is the number of vertices they use. A placement that cannot be inverted keeps everything.</summary>
    public int Keep(Mesh mesh, in Matrix4x4 toWorld, bool orthographic, Vector3 cameraForward, Vector3 cameraPosition, out int used)
    {
        var tris = mesh.Triangles;
        int n = mesh.Vertices.Length, triCount = tris.Length / 3;
        used = n;
        if (!Matrix4x4.Invert(toWorld, out var inv)) return KeepAll(n, triCount);
        var planes = FacePlanes(mesh);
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
            if (!facing) continue;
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
