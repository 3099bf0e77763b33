using Flapzor.Desktop.Rendering;
using XColor = Microsoft.Xna.Framework.Color;

namespace Flapzor.Desktop.Tests.Rendering;

/// <summary>Which meshes are drawn as pictures of themselves, which picture a direction gets, what a
/// picture shows, and where pictures go in the atlas (and when there is no room).</summary>
public class MeshPicturesTests
{
    private static readonly Material Glow = Material.Unlit(Color.white, "Glow");
    private static readonly Mesh Orb = Flapzor.Content.CombatModels.Orb(Color.red, Color.white, 0.26f).SimplerForms[0];

    public static TheoryData<string, PictureFit> Placements => new()
    {
        { "unlit, small, placed plainly", PictureFit.Fits },
        { "scaled by two and turned", PictureFit.Fits },
        { "lit", PictureFit.Lit },
        { "lit material but no normals", PictureFit.Fits },
        { "see-through", PictureFit.Blended },
        { "perspective view", PictureFit.Perspective },
        { "grayscale pass", PictureFit.Grayscale },
        { "too big on screen", PictureFit.TooBig },
        { "size unknown", PictureFit.TooBig },
        { "two triangles", PictureFit.TooPlain },
        { "stretched along one axis", PictureFit.Placement },
        { "mirrored", PictureFit.Placement },
        { "sheared", PictureFit.Placement },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Only_small_opaque_unlit_meshes_placed_by_a_turn_and_a_uniform_scale_in_an_orthographic_view_are_pictures(string what, PictureFit expected)
    {
        var mesh = Orb;
        var material = Glow;
        var m = Matrix4x4.CreateTranslation(3f, 0f, 5f);
        bool ortho = true, gray = false;
        float pixels = 20f, expectedScale = 1f;
        switch (what)
        {
            case "scaled by two and turned": m = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, -1.1f) * m; expectedScale = 2f; break;
            case "lit": material = Material.Lit(Color.white); break;
            case "lit material but no normals": mesh = new Mesh("bare", Orb.Vertices.ToArray(), Array.Empty<Vector3>(), Orb.Colors.ToArray(), Orb.Triangles.ToArray()); material = Material.Lit(Color.white); break;
            case "see-through": material = Material.Unlit(new Color(1f, 1f, 1f, 0.5f)); break;
            case "perspective view": ortho = false; break;
            case "grayscale pass": gray = true; break;
            case "too big on screen": pixels = MeshPictures.MostPixelsAcross + 1f; break;
            case "size unknown": pixels = float.NaN; break;
            case "two triangles": mesh = MeshBuilder.Quad(1f, 1f); break;
            case "stretched along one axis": m = Matrix4x4.CreateScale(1f, 1f, 1.5f) * m; break;
            case "mirrored": m = Matrix4x4.CreateScale(-1f, 1f, 1f) * m; break;
            case "sheared": m = new Matrix4x4(1f, 0f, 0f, 0f, 0.4f, 1f, 0f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 0f, 1f) * m; break;
        }
        Assert.Equal(expected, MeshPictures.Fit(mesh, material, in m, ortho, gray, pixels, out float scale));
        if (expected == PictureFit.Fits) Assert.True(MathF.Abs(scale - expectedScale) < 1e-4f, $"{what}: scale {scale}");
    }

    [Fact]
    public void Every_direction_gets_the_picture_of_a_direction_within_half_a_step()
    {
        for (float el = -90f; el <= 90f; el += 0.37f)
            for (float az = -180f; az < 180f; az += 1.13f)
            {
                float e = el * MathF.PI / 180f, a = az * MathF.PI / 180f;
                var d = new Vector3(MathF.Cos(e) * MathF.Sin(a), MathF.Sin(e), MathF.Cos(e) * MathF.Cos(a));
                int step = MeshPictures.DirectionStep(d);
                Assert.InRange(step, 0, MeshPictures.AzimuthSteps * MeshPictures.ElevationSteps - 1);
                MeshPictures.StepAxes(step, out var f, out var up, out var right);
                float degrees = MathF.Acos(Math.Clamp(Vector3.Dot(d, f), -1f, 1f)) * 180f / MathF.PI;
                // Half an azimuth step (1.4 degrees) and half an elevation step (0.75) at most.
                Assert.True(degrees <= 1.6f, $"elevation {el}, azimuth {az}: step {step} is {degrees} degrees off");
                Assert.True(MathF.Abs(Vector3.Dot(up, f)) < 1e-4f && MathF.Abs(up.Length() - 1f) < 1e-4f, $"step {step}: up {up} across {f}");
                Assert.True(Vector3.Distance(right, Vector3.Cross(up, f)) < 1e-4f);
            }
    }

    // Seen along +Z (the step straight ahead), a mesh's +X is the picture's right and +Y its top.
    private static readonly int AlongZ = MeshPictures.DirectionStep(Vector3.UnitZ);

    /// <summary>A rectangle from (x0, y0) to (x1, y1) at depth <paramref name="z"/> facing -Z.</summary>
    private static MeshBuilder Rect(MeshBuilder b, float x0, float y0, float x1, float y1, float z, Color c) =>
        b.AddQuad(new Vector3(x0, y0, z), new Vector3(x0, y1, z), new Vector3(x1, y1, z), new Vector3(x1, y0, z), c);

    private const int N = 20;
    private const float PerUnit = 10f; // 20 texels: one unit each way from the origin

    private static (XColor[] pixels, Vector4 covered) Paint(Mesh mesh, int step, bool twoSided = false, Color? colour = null, Color? emission = null)
    {
        var pixels = new XColor[N * N];
        var depth = new float[N * N];
        var covered = MeshPictures.Paint(mesh, colour ?? Color.white, emission ?? Color.black, false, twoSided, step, N, PerUnit, pixels, depth);
        return (pixels, covered);
    }

    private static XColor At(XColor[] pixels, int column, int row) => pixels[row * N + column];

    [Fact]
    public void A_picture_shows_the_mesh_the_right_way_up_with_its_edges_on_the_texel_grid()
    {
        var b = new MeshBuilder();
        Rect(b, -0.5f, -0.5f, 0f, 0.5f, 0f, Color.blue); // left half
        Rect(b, 0f, -0.5f, 0.5f, 0.5f, 0f, Color.red); // right half
        Rect(b, -0.5f, 0.5f, 0.5f, 0.8f, 0f, Color.green); // a strip on top
        var (pixels, covered) = Paint(b.Build("card"), AlongZ);
        // Texel columns 5-9 are x -0.5 to 0, 10-14 are 0 to 0.5; rows 2-4 are y 0.8 to 0.5, rows 5-14 are 0.5 to -0.5.
        Assert.Equal(new XColor(0, 0, 255, 255), At(pixels, 5, 10));
        Assert.Equal(new XColor(0, 0, 255, 255), At(pixels, 9, 14));
        Assert.Equal(new XColor(255, 0, 0, 255), At(pixels, 10, 5));
        Assert.Equal(new XColor(255, 0, 0, 255), At(pixels, 14, 14));
        Assert.Equal(new XColor(0, 255, 0, 255), At(pixels, 7, 2));
        foreach (var (c, r) in new[] { (4, 10), (15, 10), (10, 1), (10, 15), (0, 0), (19, 19) })
            Assert.Equal(0, At(pixels, c, r).A);
        Assert.Equal(10 * 10 + 3 * 10, pixels.Count(p => p.A == 255));
        // What it covers, a texel (0.1) more each way: left, bottom, right, top.
        Assert.True(Vector4.Distance(new Vector4(-0.6f, -0.6f, 0.6f, 0.9f), covered) < 1e-4f, $"{covered}");
    }

    [Fact]
    public void The_nearest_front_face_wins_and_faces_turned_away_show_only_when_two_sided()
    {
        var b = new MeshBuilder();
        Rect(b, -0.5f, -0.5f, 0.5f, 0.5f, 0.4f, Color.blue); // behind
        Rect(b, -0.3f, -0.3f, 0.3f, 0.3f, -0.4f, Color.red); // in front, drawn second
        Rect(b, -0.8f, -0.8f, 0.8f, 0.8f, 0.6f, Color.green); // farthest, drawn last
        var mesh = b.Build("stack");
        var (front, _) = Paint(mesh, AlongZ);
        Assert.Equal(new XColor(255, 0, 0, 255), At(front, 10, 10));
        Assert.Equal(new XColor(0, 0, 255, 255), At(front, 5, 10));
        Assert.Equal(new XColor(0, 255, 0, 255), At(front, 3, 10));

        int behind = MeshPictures.DirectionStep(-Vector3.UnitZ);
        Assert.All(Paint(mesh, behind).pixels, p => Assert.Equal(0, p.A));
        var (twoSided, _) = Paint(mesh, behind, twoSided: true);
        // From behind the green one is nearest and covers the others.
        Assert.Equal(new XColor(0, 255, 0, 255), At(twoSided, 10, 10));
    }

    [Fact]
    public void A_picture_has_the_colours_the_unlit_mesh_is_drawn_in()
    {
        var mesh = Rect(new MeshBuilder(), -0.5f, -0.5f, 0.5f, 0.5f, 0f, new Color(1f, 0.5f, 0.2f)).Build("tile");
        var (pixels, _) = Paint(mesh, AlongZ, colour: new Color(0.5f, 1f, 1f), emission: new Color(0f, 0.1f, 0.9f));
        // The mesh's colour times the material's, plus the glow, clamped: (0.5, 0.6, 1.1 -> 1).
        Assert.Equal(new XColor(128, 153, 255, 255), At(pixels, 10, 10));
    }

    [Fact]
    public void Squares_fill_rows_of_their_size_then_new_rows_then_the_next_page_and_none_is_placed_when_all_are_full()
    {
        var rows = new AtlasRows(pageTexels: 100, pages: 2);
        var placed = new List<(int page, int x, int y)>();
        for (int i = 0; i < 3; i++) { Assert.True(rows.TryPlace(30, out int p, out int x, out int y)); placed.Add((p, x, y)); }
        Assert.Equal(new[] { (0, 0, 0), (0, 30, 0), (0, 60, 0) }, placed);
        // A fourth of 30 does not fit the row's 100: a new row below; another size gets its own row.
        Assert.True(rows.TryPlace(30, out int p4, out int x4, out int y4));
        Assert.Equal((0, 0, 30), (p4, x4, y4));
        Assert.True(rows.TryPlace(40, out int p5, out int x5, out int y5));
        Assert.Equal((0, 0, 60), (p5, x5, y5));
        // The first page has 0 rows of room left for 50: the second page.
        Assert.True(rows.TryPlace(50, out int p6, out _, out int y6));
        Assert.Equal((1, 0), (p6, y6));
        Assert.True(rows.TryPlace(50, out _, out _, out _));
        Assert.True(rows.TryPlace(50, out int p8, out _, out int y8));
        Assert.Equal((1, 50), (p8, y8));
        Assert.True(rows.TryPlace(50, out _, out _, out _));
        // Both pages are full for 50 (its rows have no room and no new row fits): the mesh is drawn as it is.
        Assert.False(rows.TryPlace(50, out _, out _, out _));
        Assert.False(rows.TryPlace(101, out _, out _, out _));
        Assert.False(rows.TryPlace(0, out _, out _, out _));
        // The row of 40 still has room.
        Assert.True(rows.TryPlace(40, out int p9, out int x9, out int y9));
        Assert.Equal((0, 40, 60), (p9, x9, y9));
        Assert.False(rows.TryPlace(10, out _, out _, out _));
    }
}
