using Flapzor.Desktop.Rendering;

namespace Flapzor.Desktop.Tests.Rendering;

/// <summary>Blended and additive particles share one premultiplied blend (one draw call for both kinds):
/// what lands on the screen must be what each kind's own blend made of the plain colour.</summary>
public class ParticleBlendTests
{
    [Theory]
    [InlineData(1f, 0.5f, 0.1f, 1f)]
    [InlineData(0.9f, 0.8f, 0.2f, 0.5f)]
    [InlineData(0.3f, 0.6f, 1f, 0.04f)]
    [InlineData(0f, 0f, 0f, 0.7f)]
    [InlineData(1f, 1f, 1f, 0f)]
    [InlineData(2f, -1f, 0.5f, 1.5f)] // out of range: clamped as before
    public void One_premultiplied_blend_gives_what_the_plain_and_the_additive_blends_gave(float r, float g, float b, float a)
    {
        var colour = new Color(r, g, b, a);
        var dst = new Vector3(0.2f, 0.45f, 0.9f);
        foreach (bool gray in new[] { false, true })
            foreach (bool additive in new[] { false, true })
                // d: the disc texture's coverage where the pixel samples it (soft rim to solid core).
                foreach (float d in new[] { 1f, 0.6f, 0.1f })
                {
                    // Before: the plain colour as truncated bytes, times coverage, blended by source alpha.
                    var c = colour;
                    if (gray) { float l = 0.299f * c.r + 0.587f * c.g + 0.114f * c.b; c = new Color(l, l, l, c.a); }
                    var plain = new Vector4(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a)) / 255f;
                    var rgb = new Vector3(plain.X, plain.Y, plain.Z);
                    float srcA = plain.W * d;
                    var before = additive ? rgb * srcA + dst : rgb * srcA + dst * (1f - srcA);

                    // Now: premultiplied bytes times the premultiplied disc (d in every channel), over One / 1 - source alpha.
                    var p = SceneRenderer.PackParticle(colour, gray, additive);
                    var src = new Vector4(p.R, p.G, p.B, p.A) / 255f * d;
                    var after = new Vector3(src.X, src.Y, src.Z) + dst * (1f - src.W);

                    if (additive) Assert.Equal(0, p.A);
                    float diff = MathF.Max(MathF.Abs(before.X - after.X), MathF.Max(MathF.Abs(before.Y - after.Y), MathF.Abs(before.Z - after.Z)));
                    Assert.True(diff <= 0.6f / 255f, $"{colour} gray {gray} additive {additive} coverage {d}: {before} before, {after} now");
                }
    }

    private static float Byte(float v) => (int)Math.Clamp(v * 255f, 0f, 255f);
}

/// <summary>Particles too faint to show are left out; a faint colour on a strong alpha, or a dim additive
/// glow that is still bright in one channel, is drawn.</summary>
public class FaintParticleTests
{
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.05f, false, false)] // a smoke puff at the end of its life
    [InlineData(0.5f, 0.5f, 0.5f, 0.07f, false, true)]
    [InlineData(0f, 0f, 0f, 0.07f, false, true)]        // black smoke darkens: its alpha counts
    [InlineData(1f, 1f, 1f, 0f, false, false)]
    [InlineData(1f, 0.1f, 0f, 0.1f, true, true)]        // additive: the red channel adds 25/255
    [InlineData(0.3f, 0.3f, 0.3f, 0.2f, true, false)]   // additive: adds 15/255 at most
    public void Faint_particles_are_left_out(float r, float g, float b, float a, bool additive, bool drawn)
    {
        var p = SceneRenderer.PackParticle(new Color(r, g, b, a), gray: false, additive);
        Assert.Equal(drawn, SceneRenderer.Shows(p));
    }
}
