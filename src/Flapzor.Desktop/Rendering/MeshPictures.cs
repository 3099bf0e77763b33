using System.Numerics;
using Flapzor.Engine;
using Microsoft.Xna.Framework.Graphics;
using Color = Flapzor.Engine.Color;
using XColor = Microsoft.Xna.Framework.Color;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Flapzor.Desktop.Rendering;

/// <summary>Whether a mesh can be drawn as a picture, and if not, why.</summary>
public enum PictureFit
{
    Fits,
    /// <summary>Lit: its shading follows its turn against the sun, which a picture cannot.</summary>
    Lit,
    /// <summary>Blended: drawn in depth order with what is behind it.</summary>
    Blended,
    /// <summary>A perspective view: its look changes with its place on the screen.</summary>
    Perspective,
    /// <summary>A desaturated pass (pause, game over): drawn rarely, pictures are in full colour.</summary>
    Grayscale,
    /// <summary>Stretched, sheared or mirrored: its outline is not a turned and scaled picture.</summary>
    Placement,
    /// <summary>Too big on screen for a picture to stay sharp and small.</summary>
    TooBig,
    /// <summary>So few triangles that the picture's two would save nothing.</summary>
    TooPlain,
}

/// <summary>
/// Pictures of small unlit meshes (the bullets): a mesh whose colours do not depend on light looks the same
/// from the same direction wherever it is in an orthographic view, so it can be drawn as one camera-facing
/// quad showing the picture of it from that direction. The directions are the mesh's own (the camera's
/// forward turned into the mesh's space), in steps of azimuth and elevation; the turn about the view axis
/// needs no picture of its own, as the quad turns with the mesh's up. A picture is made the first time its
/// direction is asked for (the mesh itself is drawn that frame), at twice the pixels the mesh covers, drawn
/// on the CPU into plain textures (atlas pages; a texture the GPU drew into would make the driver wait on
/// every frame that samples it), and shown with the nearest texel and an alpha test, writing depth, so it
/// hides and is hidden like the mesh.
/// <para>A mesh is drawn as a mesh when its picture cannot be made or shown: the atlas is full, the mesh or
/// its material's colours changed after its pictures were made, or the picture would be too big. A closer
/// view than its pictures were made for makes them again at the new size.</para>
/// </summary>
public sealed class MeshPictures : IDisposable
{
    /// <summary>Azimuth steps round the mesh's up axis (2.8 degrees each).</summary>
    public const int AzimuthSteps = 128;
    /// <summary>Elevation steps from straight below to straight above (1.5 degrees each).</summary>
    public const int ElevationSteps = 121;
    public const int PageTexels = 1024;
    public const int MostPages = 4;
    /// <summary>Texels a picture has for each pixel its mesh covered when its set was made: sampled at the
    /// nearest texel, its edges land within a quarter of a pixel of where the mesh's would.</summary>
    public const float TexelsPerPixel = 2f;
    /// <summary>The fewest texels a pixel for a picture to be shown (a closer view draws the mesh).</summary>
    public const float LeastTexelsPerPixel = 1.5f;
    /// <summary>The largest size on screen (pixels across the mesh's bounds) drawn as a picture.</summary>
    public const float MostPixelsAcross = 64f;
    public const int LeastTriangles = 6;
    public const int MostCellTexels = 160;
    /// <summary>The most pictures made in one frame (the rest are asked for again next frame).</summary>
    public const int MostBakesPerFrame = 64;

    /// <summary>Whether <paramref name="mesh"/> drawn with <paramref name="material"/>, placed by
    /// <paramref name="toWorld"/>, can be a picture in this view; <paramref name="scale"/> is its placement's
    /// uniform scale.</summary>
    public static PictureFit Fit(Mesh mesh, Material material, in Matrix4x4 toWorld, bool orthographic, bool grayPass, float pixelsAcross, out float scale)
    {
        scale = 0f;
        if (material.lit && mesh.HasNormals) return PictureFit.Lit;
        if (material.IsBlended) return PictureFit.Blended;
        if (!orthographic) return PictureFit.Perspective;
        if (grayPass) return PictureFit.Grayscale;
        if (!(pixelsAcross <= MostPixelsAcross)) return PictureFit.TooBig;
        if (mesh.triangleCount < LeastTriangles) return PictureFit.TooPlain;
        var x = new Vector3(toWorld.M11, toWorld.M12, toWorld.M13);
        var y = new Vector3(toWorld.M21, toWorld.M22, toWorld.M23);
        var z = new Vector3(toWorld.M31, toWorld.M32, toWorld.M33);
        float lx = x.LengthSquared(), ly = y.LengthSquared(), lz = z.LengthSquared();
        float most = MathF.Max(lx, MathF.Max(ly, lz)), least = MathF.Min(lx, MathF.Min(ly, lz));
        const float tolerance = 1e-3f;
        if (!(least > 1e-12f) || most - least > tolerance * most) return PictureFit.Placement;
        if (MathF.Abs(Vector3.Dot(x, y)) > tolerance * most || MathF.Abs(Vector3.Dot(y, z)) > tolerance * most || MathF.Abs(Vector3.Dot(z, x)) > tolerance * most)
            return PictureFit.Placement;
        if (Vector3.Dot(Vector3.Cross(x, y), z) <= 0f) return PictureFit.Placement;
        if (toWorld.M14 != 0f || toWorld.M24 != 0f || toWorld.M34 != 0f || toWorld.M44 != 1f) return PictureFit.Placement;
        scale = MathF.Sqrt(most);
        return PictureFit.Fits;
    }

    /// <summary>The step of the direction <paramref name="forward"/> (unit length, in the mesh's space, from
    /// the camera towards the mesh): elevation step * <see cref="AzimuthSteps"/> + azimuth step. Straight
    /// above or below has one step.</summary>
    public static int DirectionStep(Vector3 forward)
    {
        float el = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        int e = (int)MathF.Round((el + MathF.PI * 0.5f) / MathF.PI * (ElevationSteps - 1));
        e = Math.Clamp(e, 0, ElevationSteps - 1);
        if (e == 0 || e == ElevationSteps - 1) return e * AzimuthSteps;
        int a = (int)MathF.Round(MathF.Atan2(forward.X, forward.Z) / (2f * MathF.PI) * AzimuthSteps);
        a = ((a % AzimuthSteps) + AzimuthSteps) % AzimuthSteps;
        return e * AzimuthSteps + a;
    }

    /// <summary>The picture's axes in the mesh's space for a direction step: its forward (the view
    /// direction), its up (the mesh's +Y laid across the view, or +Z when looking along Y) and its right.</summary>
    public static void StepAxes(int step, out Vector3 forward, out Vector3 up, out Vector3 right)
    {
        int e = step / AzimuthSteps, a = step % AzimuthSteps;
        float el = e * MathF.PI / (ElevationSteps - 1) - MathF.PI * 0.5f;
        float az = a * 2f * MathF.PI / AzimuthSteps;
        forward = new Vector3(MathF.Cos(el) * MathF.Sin(az), MathF.Sin(el), MathF.Cos(el) * MathF.Cos(az));
        var reference = MathF.Abs(forward.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitZ;
        up = Vector3.Normalize(reference - forward * Vector3.Dot(reference, forward));
        right = Vector3.Cross(up, forward);
    }

    // ----- state -----

    /// <summary>The pictures of one mesh drawn with one material.</summary>
    private sealed class Set
    {
        public required Mesh Mesh;
        public required Material Material;
        public int Version;
        public Color Colour, Emission;
        public bool Grayscale, TwoSided;
        /// <summary>Half a picture's side in the mesh's units (the mesh's reach from its origin and a texel).</summary>
        public float Extent;
        public float TexelsPerUnit;
        public int Texels;
        /// <summary>No pictures: the mesh or its material's colours changed, or a picture would be too big.</summary>
        public bool Off;
        /// <summary>Per direction step: the picture's number + 1; 0 not asked for, -1 asked for, -2 no room.</summary>
        public short[] Cells = Array.Empty<short>();
        public Set? Next;
    }

    private struct Cell
    {
        public int Page;
        /// <summary>The picture's top-left texel in its page.</summary>
        public int X, Y;
        /// <summary>The picture's up in the mesh's space.</summary>
        public Vector3 Up;
        /// <summary>What the mesh covers in the picture, in the mesh's units about its origin.</summary>
        public float Left, Bottom, RightEdge, Top;
    }

    private sealed class Page
    {
        public required Texture2D Texture;
        public required GeometryStream<VertexPositionColorTexture> Quads;
    }

    private readonly GraphicsDevice device;
    private readonly AlphaTestEffect drawEffect;
    private XColor[] texels = new XColor[64 * 64];
    private float[] depth = new float[64 * 64];
    private readonly Page?[] pages = new Page?[MostPages];
    private readonly AtlasRows rows = new(PageTexels, MostPages);
    private bool pageFailed;
    private Cell[] cells = new Cell[256];
    private int cellCount;
    private (Set set, int step)[] asked = new (Set, int)[2 * MostBakesPerFrame];
    private int askedCount;
    private bool disposed;

    /// <summary>Times sets, pages or scratch arrays were made or grown, or pictures made (frames that are not steady).</summary>
    public static int Growths;

    public MeshPictures(GraphicsDevice device)
    {
        this.device = device;
        drawEffect = new AlphaTestEffect(device) { VertexColorEnabled = true, AlphaFunction = CompareFunction.Greater, ReferenceAlpha = 127 };
    }

    /// <summary>Sets up a camera pass: its view, projection and fog.</summary>
    public void BeginPass(in XMatrix view, in XMatrix projection, bool fog, XVector3 fogColour, float fogStart, float fogEnd)
    {
        drawEffect.World = XMatrix.Identity;
        drawEffect.View = view;
        drawEffect.Projection = projection;
        drawEffect.FogEnabled = fog;
        if (fog)
        {
            drawEffect.FogColor = fogColour;
            drawEffect.FogStart = fogStart;
            drawEffect.FogEnd = fogEnd;
        }
        for (int p = 0; p < pages.Length; p++) pages[p]?.Quads.Clear();
    }

    /// <summary>Adds the picture of <paramref name="mesh"/> (which <see cref="Fit"/> passed with
    /// <paramref name="scale"/>) to this pass, seen along <paramref name="cameraForward"/> at
    /// <paramref name="pixelsPerUnit"/> pixels a world unit; false when it is to be drawn as a mesh (its
    /// picture in that direction is then asked for).</summary>
    public bool TryAdd(Mesh mesh, Material material, in Matrix4x4 toWorld, float scale, Vector3 cameraForward, float pixelsPerUnit)
    {
        if (disposed) return false;
        var set = SetFor(mesh, material, scale * pixelsPerUnit);
        // Made for a farther view: made again for this one (the old pictures' room is not reused).
        if (!set.Off && set.TexelsPerUnit < LeastTexelsPerPixel * scale * pixelsPerUnit) set = SetFor(mesh, material, scale * pixelsPerUnit, set);
        if (set.Off) return false;
        if (set.Version != mesh.Version || set.Colour != material.color || set.Emission != material.emission || set.Grayscale != material.grayscale)
        {
            set.Off = true;
            return false;
        }
        float inv = 1f / scale;
        var ax = new Vector3(toWorld.M11, toWorld.M12, toWorld.M13) * inv;
        var ay = new Vector3(toWorld.M21, toWorld.M22, toWorld.M23) * inv;
        var az = new Vector3(toWorld.M31, toWorld.M32, toWorld.M33) * inv;
        var local = new Vector3(Vector3.Dot(cameraForward, ax), Vector3.Dot(cameraForward, ay), Vector3.Dot(cameraForward, az));
        int step = DirectionStep(local);
        int c = set.Cells[step];
        if (c <= 0)
        {
            if (c == 0) Ask(set, step);
            return false;
        }
        ref var cell = ref cells[c - 1];
        // The picture's up turned into the world and laid across the view; its right follows.
        var up = ax * cell.Up.X + ay * cell.Up.Y + az * cell.Up.Z;
        up -= cameraForward * Vector3.Dot(up, cameraForward);
        float len = up.Length();
        if (!(len > 1e-4f)) return false;
        up /= len;
        var right = Vector3.Cross(up, cameraForward);
        var page = pages[cell.Page]!;
        var quads = page.Quads;
        int rel = quads.Reserve(4, 6, DrawMode.SolidTwoSided);
        var v = quads.Vertices;
        int vo = quads.VertexCount;
        var o = new Vector3(toWorld.M41, toWorld.M42, toWorld.M43);
        float d = set.TexelsPerUnit, e = set.Extent, toUv = 1f / PageTexels;
        float u0 = (cell.X + (cell.Left + e) * d) * toUv, u1 = (cell.X + (cell.RightEdge + e) * d) * toUv;
        float v0 = (cell.Y + (e - cell.Top) * d) * toUv, v1 = (cell.Y + (e - cell.Bottom) * d) * toUv;
        var l = right * (cell.Left * scale);
        var r = right * (cell.RightEdge * scale);
        var t = up * (cell.Top * scale);
        var b = up * (cell.Bottom * scale);
        var white = XColor.White;
        v[vo] = new VertexPositionColorTexture(X(o + l + b), white, new XVector2(u0, v1));
        v[vo + 1] = new VertexPositionColorTexture(X(o + l + t), white, new XVector2(u0, v0));
        v[vo + 2] = new VertexPositionColorTexture(X(o + r + t), white, new XVector2(u1, v0));
        v[vo + 3] = new VertexPositionColorTexture(X(o + r + b), white, new XVector2(u1, v1));
        quads.VertexCount = vo + 4;
        var idx = quads.Indices;
        int io = quads.IndexCount;
        idx[io] = (ushort)rel; idx[io + 1] = (ushort)(rel + 1); idx[io + 2] = (ushort)(rel + 2);
        idx[io + 3] = (ushort)rel; idx[io + 4] = (ushort)(rel + 2); idx[io + 5] = (ushort)(rel + 3);
        quads.IndexCount = io + 6;
        return true;
    }

    private void Ask(Set set, int step)
    {
        if (askedCount == asked.Length) { Array.Resize(ref asked, asked.Length * 2); Growths++; }
        set.Cells[step] = -1;
        asked[askedCount++] = (set, step);
    }

    private static XVector3 X(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>The pictures of <paramref name="mesh"/> with <paramref name="material"/>, made for
    /// <paramref name="pixelsPerMeshUnit"/> when there are none or they replace <paramref name="replaced"/>.</summary>
    private Set SetFor(Mesh mesh, Material material, float pixelsPerMeshUnit, Set? replaced = null)
    {
        ref object? slot = ref FaceCulling.PictureSlot(mesh);
        var set = slot as Set;
        while (set is not null && !ReferenceEquals(set.Material, material)) set = set.Next;
        if (set is not null && replaced is null) return set;
        if (replaced is not null)
        {
            // Out of the list; asked-for pictures of it are dropped when their turn comes.
            replaced.Off = true;
            if (ReferenceEquals(slot, replaced)) slot = replaced.Next;
            else
                for (var s = slot as Set; s is not null; s = s.Next)
                    if (ReferenceEquals(s.Next, replaced)) { s.Next = replaced.Next; break; }
        }
        set = new Set
        {
            Mesh = mesh,
            Material = material,
            Version = mesh.Version,
            Colour = material.color,
            Emission = material.emission,
            Grayscale = material.grayscale,
            TwoSided = material.doubleSided,
            Next = slot as Set,
        };
        Growths++;
        float reach = 0f;
        var verts = mesh.Vertices;
        for (int i = 0; i < verts.Length; i++) reach = MathF.Max(reach, verts[i].LengthSquared());
        reach = MathF.Sqrt(reach);
        float density = TexelsPerPixel * pixelsPerMeshUnit;
        // A clear texel on each side, so the nearest texel at an edge is never a neighbour's.
        float texels = MathF.Ceiling(2f * reach * density) + 2f;
        if (!(reach > 0f) || !(texels <= MostCellTexels)) set.Off = true;
        else
        {
            set.Texels = (int)texels;
            set.TexelsPerUnit = density;
            set.Extent = set.Texels / (2f * density);
            set.Cells = new short[AzimuthSteps * ElevationSteps];
        }
        slot = set;
        return set;
    }

    /// <summary>Makes the pictures asked for since the last call (at most <see cref="MostBakesPerFrame"/>; the
    /// rest wait for the next call) and copies them into their atlas pages: call before the frame's cameras
    /// draw, so no texture is changed under draws waiting for the rasteriser.</summary>
    public void Bake()
    {
        if (disposed || askedCount == 0) return;
        int taken = Math.Min(askedCount, MostBakesPerFrame);
        // Making pictures is warm-up work that allocates (uploading part of a texture does): a frame that
        // makes any is one of growth, not a steady one.
        Growths++;
        for (int q = 0; q < taken; q++)
        {
            var (set, step) = asked[q];
            if (set.Off || set.Version != set.Mesh.Version) { set.Cells[step] = 0; continue; }
            int c = Place(set.Texels);
            if (c < 0) { set.Cells[step] = -2; continue; }
            ref var cell = ref cells[c];
            Draw(set, step, ref cell);
            pages[cell.Page]!.Texture.SetData(0, new Microsoft.Xna.Framework.Rectangle(cell.X, cell.Y, set.Texels, set.Texels), texels, 0, set.Texels * set.Texels);
            set.Cells[step] = (short)(c + 1);
        }
        Array.Copy(asked, taken, asked, 0, askedCount - taken);
        Array.Clear(asked, askedCount - taken, taken);
        askedCount -= taken;
    }

    /// <summary>Paints the picture of a set's mesh in a step's direction into <see cref="texels"/>.</summary>
    private void Draw(Set set, int step, ref Cell cell)
    {
        int n = set.Texels;
        if (texels.Length < n * n) { texels = new XColor[n * n]; depth = new float[n * n]; Growths++; }
        var covered = Paint(set.Mesh, set.Colour, set.Emission, set.Grayscale, set.TwoSided, step, n, set.TexelsPerUnit, texels, depth);
        StepAxes(step, out _, out cell.Up, out _);
        cell.Left = covered.X;
        cell.Bottom = covered.Y;
        cell.RightEdge = covered.Z;
        cell.Top = covered.W;
    }

    /// <summary>Paints <paramref name="mesh"/> drawn unlit with a material of <paramref name="colour"/> and
    /// <paramref name="emission"/>, seen along <paramref name="step"/>'s direction, into the first
    /// <paramref name="texels"/> squared <paramref name="pixels"/> (rows from the top; clear where the mesh
    /// is not), <paramref name="texelsPerUnit"/> texels to a mesh unit about its origin at the centre, as the
    /// rasteriser would draw it: each texel takes the colour of the nearest front face over its centre (any
    /// face when <paramref name="twoSided"/>), the vertices' colours blended across a face.
    /// <paramref name="depth"/> is scratch of the same size. Returns what the mesh covers, a texel more
    /// each way, in mesh units along the picture's right and up (left, bottom, right, top).</summary>
    public static Vector4 Paint(Mesh mesh, Color colour, Color emission, bool grayscale, bool twoSided, int step, int texels, float texelsPerUnit,
        XColor[] pixels, float[] depth)
    {
        StepAxes(step, out var fwd, out var up, out var right);
        int n = texels;
        Array.Clear(pixels, 0, n * n);
        depth.AsSpan(0, n * n).Fill(float.MaxValue);
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        var colours = mesh.Colors;
        bool hasColours = mesh.HasColors;
        var baseCol = grayscale ? colour.Grayscale() : colour;
        var em = grayscale ? emission.Grayscale() : emission;
        var glow = new Vector3(em.r, em.g, em.b);
        float d = texelsPerUnit, e = n / (2f * d);
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            // Texel space: x right, y down, z away from the viewer.
            Vector3 a = Texel(verts[tris[t]]), b = Texel(verts[tris[t + 1]]), c = Texel(verts[tris[t + 2]]);
            float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            // Front faces wind clockwise on screen: with y down that is a positive area.
            if (!twoSided && !(area > 0f)) continue;
            if (!(MathF.Abs(area) > 1e-12f)) continue;
            Vector3 ca = Colour(tris[t]), cb = Colour(tris[t + 1]), cc = Colour(tris[t + 2]);
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X)))), x1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y)))), y1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
            float inv = 1f / area;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float px = x + 0.5f, py = y + 0.5f;
                    // Barycentric weights of the texel's centre.
                    float wa = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) * inv;
                    float wb = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) * inv;
                    float wc = 1f - wa - wb;
                    if (wa < 0f || wb < 0f || wc < 0f) continue;
                    float z = wa * a.Z + wb * b.Z + wc * c.Z;
                    int k = y * n + x;
                    if (!(z < depth[k])) continue;
                    depth[k] = z;
                    var rgb = Vector3.Clamp(ca * wa + cb * wb + cc * wc, Vector3.Zero, Vector3.One) * 255f + new Vector3(0.5f);
                    pixels[k] = new XColor((byte)rgb.X, (byte)rgb.Y, (byte)rgb.Z, (byte)255);
                }
        }
        float left = float.MaxValue, bottom = float.MaxValue, rightEdge = float.MinValue, top = float.MinValue;
        for (int i = 0; i < verts.Length; i++)
        {
            float x = Vector3.Dot(verts[i], right), y = Vector3.Dot(verts[i], up);
            left = MathF.Min(left, x); rightEdge = MathF.Max(rightEdge, x);
            bottom = MathF.Min(bottom, y); top = MathF.Max(top, y);
        }
        float texel = 1f / d, inner = e - texel;
        return new Vector4(MathF.Max(left - texel, -inner), MathF.Max(bottom - texel, -inner), MathF.Min(rightEdge + texel, inner), MathF.Min(top + texel, inner));

        Vector3 Texel(Vector3 p) => new((Vector3.Dot(p, right) + e) * d, (e - Vector3.Dot(p, up)) * d, Vector3.Dot(p, fwd));

        // The colour an unlit mesh is drawn in: its own times the material's, plus the glow.
        Vector3 Colour(int i)
        {
            var c = hasColours ? colours[i] : Color.white;
            if (grayscale && hasColours) c = c.Grayscale();
            return new Vector3(c.r * baseCol.r, c.g * baseCol.g, c.b * baseCol.b) + glow;
        }
    }

    /// <summary>A free square of <paramref name="texels"/> in the atlas (its page made when first used): the
    /// new picture's number, or -1 when the atlas is full or a page cannot be made.</summary>
    private int Place(int texels)
    {
        if (cellCount >= short.MaxValue - 1 || !rows.TryPlace(texels, out int p, out int x, out int y)) return -1;
        if (pages[p] is null)
        {
            if (pageFailed) return -1;
            try
            {
                pages[p] = new Page
                {
                    Texture = new Texture2D(device, PageTexels, PageTexels, false, SurfaceFormat.Color),
                    Quads = new GeometryStream<VertexPositionColorTexture>(device),
                };
                Growths++;
            }
            catch (Exception e)
            {
                pageFailed = true;
                Log.Warning($"MeshPictures: could not make an atlas page: {e.Message}; the meshes are drawn as they are");
                return -1;
            }
        }
        if (cellCount == cells.Length) { Array.Resize(ref cells, cells.Length * 2); Growths++; }
        cells[cellCount] = new Cell { Page = p, X = x, Y = y };
        return cellCount++;
    }

    /// <summary>Draws this pass's pictures (after the opaque meshes: they write depth like them).</summary>
    public void Draw(ref int drawCalls, ref int triangles)
    {
        bool any = false;
        for (int p = 0; p < pages.Length; p++)
        {
            var page = pages[p];
            if (page is null || page.Quads.IndexCount == 0) continue;
            if (!any)
            {
                any = true;
                device.BlendState = BlendState.Opaque;
                device.DepthStencilState = DepthStencilState.Default;
                device.RasterizerState = RasterizerState.CullNone;
                device.SamplerStates[0] = SamplerState.PointClamp;
            }
            var quads = page.Quads;
            quads.Upload();
            if (!quads.Bind()) continue;
            drawEffect.Texture = page.Texture;
            var runs = quads.Runs;
            for (int k = 0; k < quads.RunCount; k++)
            {
                ref var run = ref runs[k];
                if (run.indexCount == 0) continue;
                drawEffect.CurrentTechnique.Passes[0].Apply();
                device.DrawIndexedPrimitives(PrimitiveType.TriangleList, run.vertexStart, run.indexStart, run.indexCount / 3);
                drawCalls++;
                triangles += run.indexCount / 3;
            }
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        for (int p = 0; p < pages.Length; p++)
        {
            pages[p]?.Texture.Dispose();
            pages[p]?.Quads.Dispose();
            pages[p] = null;
        }
        drawEffect.Dispose();
    }
}

/// <summary>Where squares go in a few square pages: in rows of squares of one size, left to right, a new
/// row below the last when no row of that size has room, the next page when a page has none.</summary>
public sealed class AtlasRows
{
    private readonly int pageTexels, pages;
    private readonly List<(int page, int y, int size, int x)> rows = new();
    private readonly int[] bottom;

    public AtlasRows(int pageTexels, int pages)
    {
        this.pageTexels = pageTexels;
        this.pages = pages;
        bottom = new int[pages];
    }

    /// <summary>Finds room for a square of <paramref name="size"/> texels: its page and top-left texel;
    /// false when every page is full for that size.</summary>
    public bool TryPlace(int size, out int page, out int x, out int y)
    {
        page = x = y = 0;
        if (size <= 0 || size > pageTexels) return false;
        int found = -1;
        for (int r = 0; r < rows.Count; r++)
            if (rows[r].size == size && rows[r].x + size <= pageTexels) { found = r; break; }
        if (found < 0)
        {
            for (int p = 0; p < pages && found < 0; p++)
                if (bottom[p] + size <= pageTexels)
                {
                    if (rows.Count == rows.Capacity) Interlocked.Increment(ref MeshPictures.Growths);
                    rows.Add((p, bottom[p], size, 0));
                    bottom[p] += size;
                    found = rows.Count - 1;
                }
            if (found < 0) return false;
        }
        var row = rows[found];
        page = row.page;
        x = row.x;
        y = row.y;
        rows[found] = (row.page, row.y, row.size, row.x + size);
        return true;
    }
}
