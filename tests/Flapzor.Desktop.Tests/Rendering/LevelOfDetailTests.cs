/*
 * Checks how much detail the scene renderer spends on what it draws. The tests first pin the size
 * in pixels that a sphere covers, then the mesh chosen for such a size, with the bullet orb as a
 * real case. The particle tests cover which ones are skipped as off screen and how the triangle
 * drawn for one lines up with its disc texture. Expected values are worked out by hand or by plain
 * geometry here, so a change to the renderer's constants or formulas shows up as a mismatch.
 */
using Flapzor.Desktop.Rendering;

namespace Flapzor.Desktop.Tests.Rendering;

/// <summary>Which form of a mesh is drawn for the pixels it covers, and which particles reach the screen.</summary>
public class LevelOfDetailTests
{
    private static Mesh Ball(string name, int subdivisions) => new MeshBuilder().AddSphere(Vector3.Zero, 1f, subdivisions, Color.white).Build(name);

    /// <summary>
    /// The expected size is the sphere's diameter times pixels a unit. Orthographic: 2 * 96 = 192
    /// at either depth. Perspective at depth 21: the near side is at 20 and sees 40 units, so 960 /
    /// 40 = 24 pixels a unit and 48 across. At depth 0.5 the near side is behind the camera, which
    /// must give infinity.
    /// </summary>
    [Theory]
    // A camera 10 units high (half height 5) on a 960-pixel target: 96 pixels a unit.
    [InlineData("orthographic, near the camera", 1f, 2f, true, 192f)]
    [InlineData("orthographic, depth does not matter", 1f, 200f, true, 192f)]
    [InlineData("orthographic, half the radius", 0.5f, 2f, true, 96f)]
    // 45 degrees up and down: at depth 11 the sphere's near side (10) sees 20 units from bottom to top.
    [InlineData("perspective, measured at its near side", 1f, 11f, false, 96f)]
    [InlineData("perspective, twice as far", 1f, 21f, false, 48f)]
    [InlineData("perspective, reaching the camera", 1f, 0.5f, false, float.PositiveInfinity)]
    public void Pixels_across_follow_the_projection(string view, float radius, float depth, bool ortho, float expected)
    {
        float px = SceneRenderer.PixelsAcross(radius, depth, ortho, halfHeight: 5f, tanHalfFov: 1f, targetHeight: 960);
        // Infinity is tested apart because infinity minus infinity is NaN, which would fail the
        // tolerance check.
        Assert.True(float.IsPositiveInfinity(expected) ? float.IsPositiveInfinity(px) : MathF.Abs(px - expected) < 1e-3f, $"{view}: {px} px");
    }

    [Fact]
    public void The_simplest_form_under_its_size_is_chosen_whatever_the_order_they_were_added_in()
    {
        var full = Ball("full", 2);
        var middle = Ball("middle", 1);
        var low = Ball("low", 0);
        // Added smallest limit first on purpose: the mesh must keep its forms sorted from the
        // largest limit down, each limit at the same index as its form.
        full.AddSimplerForm(low, 20f).AddSimplerForm(middle, 60f);
        Assert.Equal(new[] { middle, low }, full.SimplerForms.ToArray());
        Assert.Equal(new[] { 60f, 20f }, full.SimplerFormBelow.ToArray());
        // A limit is exclusive: 60 still draws the full mesh and 59.9 the middle one. An unknown
        // size (NaN) falls back to full detail.
        var cases = new (float pixels, Mesh expected)[]
        {
            (500f, full), (60f, full), (59.9f, middle), (20f, middle), (19.9f, low), (0f, low),
            (float.PositiveInfinity, full), (float.NaN, full),
        };
        foreach (var (pixels, expected) in cases)
            Assert.True(ReferenceEquals(expected, full.FormFor(pixels)), $"{pixels} px drew {full.FormFor(pixels).name}");
        // A mesh with no simpler forms returns itself at any size.
        Assert.Same(low, low.FormFor(1f));
    }

    [Fact]
    public void A_simpler_form_needs_another_mesh_and_a_size()
    {
        var mesh = Ball("mesh", 1);
        Assert.Throws<ArgumentException>(() => mesh.AddSimplerForm(mesh, 10f));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.AddSimplerForm(Ball("low", 0), 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.AddSimplerForm(Ball("low", 0), float.NaN));
        Assert.Throws<ArgumentNullException>(() => mesh.AddSimplerForm(null!, 10f));
        // Checked after all four refusals, so a rejected call must leave no form behind.
        Assert.Equal(0, mesh.SimplerForms.Length);
    }

    [Fact]
    public void The_bullet_orb_has_a_lighter_form_for_its_size_on_screen()
    {
        var orb = Flapzor.Content.CombatModels.Orb(Color.red, Color.white, 0.2f);
        Assert.Equal(1, orb.SimplerForms.Length);
        var low = orb.SimplerForms[0];
        Assert.True(low.triangleCount * 2 == orb.triangleCount, $"{low.triangleCount} of {orb.triangleCount} triangles");
        // The same size and place: the lighter form fits the same bounds within its facets.
        Assert.True(Vector3.Distance(orb.bounds.center, low.bounds.center) < 0.05f);
        Assert.True(Vector3.Distance(orb.bounds.extents, low.bounds.extents) < 0.05f);
        Assert.Same(low, orb.FormFor(Flapzor.Content.CombatModels.OrbDetailPixels - 1f));
        Assert.Same(orb, orb.FormFor(Flapzor.Content.CombatModels.OrbDetailPixels));
    }

    /// <summary>
    /// Offsets are right, up and forward, against a half width of 8 and half height of 5. A
    /// particle is out once its near rim passes an edge: 8.05 - 0.1 = 7.95 is still in, 8.15 - 0.1
    /// = 8.05 is out, and the big one reaches up to -6 + 1.5 = -4.5, so it shows.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool> Particles => new()
    {
        { "at the centre", Vector3.Zero, 0.1f, false },
        { "at the right edge, overlapping it", new Vector3(8.05f, 0f, 0f), 0.1f, false },
        { "just past the right edge", new Vector3(8.15f, 0f, 0f), 0.1f, true },
        { "past the top corner", new Vector3(7f, 5.3f, 0f), 0.2f, true },
        { "a big one whose centre is off screen", new Vector3(0f, -6f, 0f), 1.5f, false },
        { "far along the view, on screen", new Vector3(1f, 1f, 500f), 0.1f, false },
    };

    [Theory]
    [MemberData(nameof(Particles))]
    public void Particles_off_an_orthographic_screen_are_left_out(string where, Vector3 inView, float radius, bool off)
    {
        // A tilted camera: the offset is given along its right, up and forward axes.
        var look = Quaternion.CreateFromYawPitchRoll(0.5f, 0.9f, 0f);
        var right = Vector3.Transform(Vector3.UnitX, look);
        var up = Vector3.Transform(Vector3.UnitY, look);
        var fwd = Vector3.Transform(Vector3.UnitZ, look);
        // The forward part goes into the offset but that axis is not passed on, so depth must
        // cancel out through the dot products with right and up.
        var offset = right * inView.X + up * inView.Y + fwd * inView.Z;
        Assert.True(off == SceneRenderer.OffScreen(offset, radius, right, up, halfWidth: 8f, halfHeight: 5f), where);
    }

    [Fact]
    public void A_particle_triangle_maps_its_disc_onto_the_disc_texture_and_its_corners_onto_the_clear_border()
    {
        // Corners and texture coordinates are paired by index, so both arrays must keep the order
        // top, left, right.
        var c = new[] { new Vector2(0f, SceneRenderer.ParticleCorner.Reach), new Vector2(-SceneRenderer.ParticleCorner.Side, -SceneRenderer.ParticleCorner.Drop), new Vector2(SceneRenderer.ParticleCorner.Side, -SceneRenderer.ParticleCorner.Drop) };
        var uv = new[] { new Vector2(0.5f, SceneRenderer.ParticleCorner.TopV), new Vector2(SceneRenderer.ParticleCorner.LeftU, SceneRenderer.ParticleCorner.BottomV), new Vector2(SceneRenderer.ParticleCorner.RightU, SceneRenderer.ParticleCorner.BottomV) };
        // The disc of radius 1 is the triangle's inscribed circle: each edge is 1 from the centre.
        for (int k = 0; k < 3; k++)
        {
            var a = c[k]; var b = c[(k + 1) % 3];
            var edge = Vector2.Normalize(b - a);
            // The cross product of the unit edge with the vector from its start to the centre is
            // the centre's distance from the edge's line.
            float dist = MathF.Abs(edge.X * -a.Y - edge.Y * -a.X);
            Assert.True(MathF.Abs(dist - 1f) < 1e-4f, $"edge {k} is {dist} from the centre");
        }
        // Points on the disc's rim land on the texture's disc rim (texture v runs down the screen).
        float discRim = SceneRenderer.ParticleCorner.DiscTexels * 0.5f / SceneRenderer.ParticleCorner.TextureTexels;
        for (int step = 0; step < 12; step++)
        {
            float angle = step * MathF.PI / 6f;
            var p = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var t = Interpolate(c, uv, p);
            var fromCentre = t - new Vector2(0.5f);
            Assert.True(MathF.Abs(fromCentre.Length() - discRim) < 1e-4f, $"rim point at {angle} maps {fromCentre.Length()} from the centre");
            // At angles 0 and 180 degrees the height is only rounding noise, so its sign is not
            // compared.
            Assert.True(MathF.Sign(fromCentre.Y) == -MathF.Sign(p.Y) || MathF.Abs(p.Y) < 1e-4f, "v runs down the screen");
        }
        // The corners lie outside the disc, where the texture (clamped) is clear to its edge.
        Assert.True(SceneRenderer.ParticleCorner.BorderTexels >= 1);
        foreach (var t in uv)
            Assert.True((t - new Vector2(0.5f)).Length() > discRim);
    }

    private static Vector2 Interpolate(Vector2[] tri, Vector2[] values, Vector2 p)
    {
        // Barycentric weights: d is twice the triangle's signed area, so the three corners must
        // not lie on one line. At the first corner wa is 1 and wb is 0; the third weight is
        // whatever is left of 1.
        var (a, b, c) = (tri[0], tri[1], tri[2]);
        float d = (b.Y - c.Y) * (a.X - c.X) + (c.X - b.X) * (a.Y - c.Y);
        float wa = ((b.Y - c.Y) * (p.X - c.X) + (c.X - b.X) * (p.Y - c.Y)) / d;
        float wb = ((c.Y - a.Y) * (p.X - c.X) + (a.X - c.X) * (p.Y - c.Y)) / d;
        return values[0] * wa + values[1] * wb + values[2] * (1f - wa - wb);
    }
}
