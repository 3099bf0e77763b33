/*
 * Checks which triangles and vertices FaceCulling keeps for a view, against a separate calculation
 * of how each face winds on screen and against small meshes whose answers can be counted by hand.
 * Keep returns the number of triangles kept and leaves its lists in the culling object, which the
 * tests read back up to the returned counts. Further tests cover what is worked out per mesh: face
 * planes, faces hidden inside closed convex parts, and the unlit form with shared corners. Several
 * of them then assign the mesh's arrays again, because that changes what may be reused.
 */
using Flapzor.Desktop.Rendering;

namespace Flapzor.Desktop.Tests.Rendering;

public class FaceCullingTests
{
    private static Mesh Model()
    {
        // Closed parts of the kinds the models are built from, one of them off-centre.
        return new MeshBuilder()
            .AddBox(Vector3.Zero, new Vector3(1f, 0.5f, 2f), Color.white)
            .AddSphere(new Vector3(0.8f, 0.3f, 0f), 0.4f, 1, Color.white)
            .AddWedge(new Vector3(-0.9f, 0f, 0.5f), new Vector3(0.6f, 0.3f, 0.8f), Color.white)
            .Build("parts");
    }

    /// <summary>The rasteriser's own rule: a face is drawn when it winds clockwise on screen (counter-
    /// clockwise once a mirrored placement has had its indices flipped, as the renderer does).</summary>
    private static bool DrawnOnScreen(Mesh mesh, int first, in Matrix4x4 m, bool ortho, Vector3 eye, Quaternion look, out float area)
    {
        // The camera's axes in world space: it looks along +Z with +X to the right and +Y up, so x
        // and y below are screen directions and z is depth.
        var right = Vector3.Transform(Vector3.UnitX, look);
        var up = Vector3.Transform(Vector3.UnitY, look);
        var fwd = Vector3.Transform(Vector3.UnitZ, look);
        Span<Vector2> s = stackalloc Vector2[3];
        for (int c = 0; c < 3; c++)
        {
            var p = Vector3.Transform(mesh.Vertices[mesh.Triangles[first + c]], m) - eye;
            float x = Vector3.Dot(p, right), y = Vector3.Dot(p, up), z = Vector3.Dot(p, fwd);
            // Dividing by depth needs each corner in front of the eye. A corner behind it would
            // change sign and spoil the winding, so new perspective views must keep the whole
            // model ahead.
            s[c] = ortho ? new Vector2(x, y) : new Vector2(x / z, y / z);
        }
        // Twice the signed area, with y pointing up. Corners (0,0), (0,1), (1,0) run clockwise and
        // give 0 * 0 - 1 * 1 = -1, so negative means clockwise.
        area = (s[1].X - s[0].X) * (s[2].Y - s[0].Y) - (s[2].X - s[0].X) * (s[1].Y - s[0].Y);
        bool clockwise = area < 0f;
        return m.GetDeterminant() < 0f ? !clockwise : clockwise;
    }

    /// <summary>
    /// Each row holds a name, the projection, the eye and the angles in degrees as pitch, yaw and
    /// roll. A pitch of 90 turns +Z to -Y, which is straight down.
    /// </summary>
    public static TheoryData<string, bool, Vector3, Vector3> Views => new()
    {
        { "orthographic, straight down", true, new Vector3(0f, 30f, 0f), new Vector3(90f, 0f, 0f) },
        { "orthographic, tilted", true, new Vector3(5f, 20f, -15f), new Vector3(55f, 20f, 0f) },
        { "perspective, high above", false, new Vector3(1f, 25f, -3f), new Vector3(80f, 0f, 0f) },
        { "perspective, close beside", false, new Vector3(3f, 0.6f, -2.5f), new Vector3(5f, -40f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Keeps_exactly_the_faces_the_rasteriser_would_draw(string view, bool ortho, Vector3 eye, Vector3 euler)
    {
        var mesh = Model();
        // The call takes yaw first, so Y is passed before X.
        var look = Quaternion.CreateFromYawPitchRoll(euler.Y * MathF.PI / 180f, euler.X * MathF.PI / 180f, euler.Z * MathF.PI / 180f);
        var fwd = Vector3.Transform(Vector3.UnitZ, look);
        // In these products the left matrix applies first: the model is scaled or turned, then
        // turned or moved. The uneven scale and the mirrored case test that facing is judged
        // correctly when a placement distorts or flips the mesh.
        var placements = new[]
        {
            Matrix4x4.Identity,
            Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.2f, -0.4f) * Matrix4x4.CreateTranslation(1f, -2f, 3f),
            Matrix4x4.CreateScale(2f, 0.5f, 1.5f) * Matrix4x4.CreateRotationY(1.1f),
            Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateRotationZ(0.3f), // mirrored
        };
        // One object serves all placements, so anything left over from the previous call would
        // show up as a wrong face in the next.
        var culling = new FaceCulling();
        foreach (var m in placements)
        {
            int kept = culling.Keep(mesh, in m, ortho, fwd, eye, out int used);
            // The list is read up to the returned count. Its entries are positions in
            // mesh.Triangles, so triangle 5 appears as 15.
            var keptSet = new HashSet<int>(culling.KeptTriangles.Take(kept));
            var vertices = new HashSet<int>();
            for (int first = 0; first < mesh.Triangles.Length; first += 3)
            {
                bool drawn = DrawnOnScreen(mesh, first, in m, ortho, eye, look, out float area);
                if (MathF.Abs(area) < 1e-4f) continue; // edge-on: nothing to see either way
                Assert.True(drawn == keptSet.Contains(first), $"{view}: triangle {first / 3} drawn={drawn}");
            }
            foreach (int first in keptSet)
                for (int c = 0; c < 3; c++)
                {
                    int v = mesh.Triangles[first + c];
                    vertices.Add(v);
                    // VertexSlot and VertexOrder must undo each other for every vertex in use, or
                    // a kept triangle would be drawn with the wrong corners.
                    Assert.Equal(v, culling.VertexOrder[culling.VertexSlot[v]]);
                }
            // Corners shared by kept triangles count once, and vertices that belong only to
            // dropped faces are not counted.
            Assert.Equal(vertices.Count, used);
        }
    }

    [Fact]
    public void A_box_seen_from_straight_above_keeps_its_top_face_and_its_four_vertices()
    {
        var box = MeshBuilder.Box(Vector3.One);
        var culling = new FaceCulling();
        int kept = culling.Keep(box, Matrix4x4.Identity, true, -Vector3.UnitY, new Vector3(0f, 10f, 0f), out int used);
        Assert.Equal(2, kept);
        Assert.Equal(4, used);
        // The unit box is centred on the origin, so its top lies at y = 0.5.
        for (int k = 0; k < used; k++)
            Assert.Equal(0.5f, box.Vertices[culling.VertexOrder[k]].Y);
    }

    [Fact]
    public void Face_planes_follow_a_changed_mesh()
    {
        var mesh = MeshBuilder.Box(Vector3.One);
        var before = FaceCulling.FacePlanes(mesh);
        // An unchanged mesh gets the same planes object back rather than a new calculation.
        Assert.Same(before, FaceCulling.FacePlanes(mesh));
        // Turned inside out: every face now looks the other way, so from above the bottom shows.
        var t = mesh.Triangles;
        // Swapping two corners of a triangle reverses its winding and so the side it faces.
        for (int i = 0; i < t.Length; i += 3) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        mesh.Triangles = t;
        var culling = new FaceCulling();
        Assert.Equal(2, culling.Keep(mesh, Matrix4x4.Identity, true, -Vector3.UnitY, new Vector3(0f, 10f, 0f), out int used));
        Assert.All(Enumerable.Range(0, used), k => Assert.Equal(-0.5f, mesh.Vertices[culling.VertexOrder[k]].Y));
    }

    // ----- faces inside the mesh's own closed convex parts -----

    private static Mesh Quad(Vector3 at, float size) => new(
        "quad",
        new[] { at + new Vector3(-size, 0f, -size), at + new Vector3(-size, 0f, size), at + new Vector3(size, 0f, size), at + new Vector3(size, 0f, -size) },
        new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
        new[] { Color.white, Color.white, Color.white, Color.white },
        new[] { 0, 1, 2, 0, 2, 3 });

    /// <summary>A box of <paramref name="size"/> with its top faces taken away: an open surface.</summary>
    private static Mesh Lidless(float size)
    {
        var box = MeshBuilder.Box(new Vector3(size));
        var tris = new List<int>();
        // A side triangle has at least one corner at the bottom and stays; only the two top
        // triangles have all three corners above zero, which leaves 12 - 2 = 10.
        for (int t = 0; t < box.Triangles.Length; t += 3)
            if (!Enumerable.Range(0, 3).All(c => box.Vertices[box.Triangles[t + c]].Y > 0f)) tris.AddRange(box.Triangles.Skip(t).Take(3));
        box.Triangles = tris.ToArray();
        return box;
    }

    /// <summary>The faces of each part that are hidden, by part (in the order the parts were added).</summary>
    private static int[] HiddenByPart(Mesh mesh, params int[] partFaces)
    {
        // A null result counts as no hidden faces. The face index runs on from part to part, so
        // partFaces must give each part's triangle count in build order: with 12 and 80, the
        // second part starts at face 12.
        var hidden = FaceCulling.HiddenFaces(mesh);
        var counts = new int[partFaces.Length];
        int face = 0;
        for (int k = 0; k < partFaces.Length; k++)
            for (int f = 0; f < partFaces[k]; f++, face++)
                if (hidden is not null && hidden[face]) counts[k]++;
        return counts;
    }

    [Fact]
    public void Faces_wholly_inside_a_closed_convex_part_are_hidden_and_nothing_else_is()
    {
        var shell = new MeshBuilder().AddBox(Vector3.Zero, new Vector3(2f, 2f, 2f), Color.white);
        // The large box reaches from -1 to 1. The ball spans y from 0.4 to 1.4, so it is partly
        // inside, and the resting box starts at 1.25 - 0.25 = 1, exactly on the top face. An
        // expected count of -1 stands for some faces but not all.
        var cases = new (string what, Mesh mesh, int[] faces, int[] hidden)[]
        {
            ("a box inside a box", new MeshBuilder().AddBox(Vector3.Zero, new Vector3(2f, 2f, 2f), Color.white)
                .AddBox(new Vector3(0.2f, 0f, 0f), new Vector3(0.5f, 0.5f, 0.5f), Color.red).Build("a"), new[] { 12, 12 }, new[] { 0, 12 }),
            ("a ball poking out of a box: only the faces with every corner inside", new MeshBuilder().AddBox(Vector3.Zero, new Vector3(2f, 2f, 2f), Color.white)
                .AddSphere(new Vector3(0f, 0.9f, 0f), 0.5f, 1, Color.red).Build("b"), new[] { 12, 80 }, new[] { 0, -1 }),
            ("a box resting on a face of another: touching is not inside", new MeshBuilder().AddBox(Vector3.Zero, new Vector3(2f, 2f, 2f), Color.white)
                .AddBox(new Vector3(0f, 1.25f, 0f), new Vector3(0.5f, 0.5f, 0.5f), Color.red).Build("c"), new[] { 12, 12 }, new[] { 0, 0 }),
            ("a box without its lid covers nothing", new MeshBuilder().Add(Lidless(2f)).AddBox(Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), Color.red).Build("e"),
                new[] { 10, 12 }, new[] { 0, 0 }),
        };
        foreach (var (what, mesh, faces, expected) in cases)
        {
            var got = HiddenByPart(mesh, faces);
            for (int k = 0; k < faces.Length; k++)
            {
                if (expected[k] >= 0) Assert.True(expected[k] == got[k], $"{what}: part {k} has {got[k]} hidden faces, not {expected[k]}");
                else Assert.True(got[k] > 0 && got[k] < faces[k], $"{what}: part {k} has {got[k]} hidden faces");
            }
        }

        // A quad sunk in a box is hidden; the box does not count as inside the quad's open surface.
        var sunk = new MeshBuilder().AddBox(Vector3.Zero, new Vector3(2f, 2f, 2f), Color.white).Add(Quad(Vector3.Zero, 0.3f), Vector3.Zero, Quaternion.Identity, Vector3.One, Color.red).Build("d");
        Assert.Equal(new[] { 0, 2 }, HiddenByPart(sunk, 12, 2));
    }

    [Fact]
    public void Hidden_faces_are_left_out_only_when_asked_and_not_for_a_mesh_rewritten_in_place()
    {
        var mesh = new MeshBuilder().AddBox(Vector3.Zero, new Vector3(2f, 2f, 2f), Color.white)
            .AddBox(Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), Color.red).Build("nested");
        var culling = new FaceCulling();
        var eye = new Vector3(0f, 10f, 0f);
        // Without dropHidden both tops face the eye, although the inner one lies at y = 0.25
        // beneath the outer one: 2 * 2 triangles and 2 * 4 vertices.
        Assert.Equal(4, culling.Keep(mesh, Matrix4x4.Identity, true, -Vector3.UnitY, eye, out int used));
        Assert.Equal(8, used);
        // Now the inner box is left out whole, and the vertices that remain all lie on the outer
        // top at y = 1.
        Assert.Equal(2, culling.Keep(mesh, Matrix4x4.Identity, true, -Vector3.UnitY, eye, out used, dropHidden: true));
        Assert.Equal(4, used);
        Assert.All(Enumerable.Range(0, used), k => Assert.Equal(1f, mesh.Vertices[culling.VertexOrder[k]].Y));

        // A mesh that changes after it was first drawn (a bar's fill) is not searched again.
        var v = mesh.Vertices;
        // Adding zero moves nothing, so it is the rewriting of the array, not a new shape, that
        // ends the search for hidden faces.
        v[0] += new Vector3(0f, 0f, 0f);
        mesh.Vertices = v;
        Assert.Null(FaceCulling.HiddenFaces(mesh));
        // With no hidden faces known, dropHidden has nothing to drop and the inner top is kept
        // again, which costs extra drawing but loses no face.
        Assert.Equal(4, culling.Keep(mesh, Matrix4x4.Identity, true, -Vector3.UnitY, eye, out _, dropHidden: true));
    }

    // ----- shared corners for unlit draws -----

    [Fact]
    public void Unlit_faces_share_corners_of_one_position_and_colour_and_keep_their_shape()
    {
        // Two balls of different colours in one place: each ball's corners are shared among its own
        // faces, never with the other ball's.
        var mesh = new MeshBuilder()
            .AddSphere(Vector3.Zero, 1f, 0, Color.red)
            .AddSphere(Vector3.Zero, 1f, 0, Color.white)
            .Build("pair");
        var unlit = FaceCulling.UnlitForm(mesh);
        // A ball at level 0 has 20 triangles with three corners of their own, so 60 vertices each
        // and 120 for the pair.
        Assert.Equal(120, mesh.vertexCount);
        // Each ball has 12 distinct positions, and the two colours keep them apart: 24. Merging by
        // position alone would give 12 and mix the colours.
        Assert.Equal(24, unlit.vertexCount);
        Assert.Same(unlit, FaceCulling.UnlitForm(mesh));
        Assert.Equal(mesh.Triangles.Length, unlit.Triangles.Length);
        // The indices may differ between the two forms, so the comparison follows them to position
        // and colour, triangle by triangle in the same order.
        for (int i = 0; i < mesh.Triangles.Length; i++)
        {
            Assert.Equal(mesh.Vertices[mesh.Triangles[i]], unlit.Vertices[unlit.Triangles[i]]);
            Assert.Equal(mesh.Colors[mesh.Triangles[i]], unlit.Colors[unlit.Triangles[i]]);
        }

        // A mesh rewritten in place after it was first drawn is drawn as it is; one with nothing to
        // share is its own unlit form.
        var v = mesh.Vertices;
        mesh.Vertices = v;
        Assert.Same(mesh, FaceCulling.UnlitForm(mesh));
        var quad = Quad(Vector3.Zero, 1f);
        // The quad's two triangles already share its four distinct corners, so there is nothing to
        // merge.
        Assert.Same(quad, FaceCulling.UnlitForm(quad));
    }
}
