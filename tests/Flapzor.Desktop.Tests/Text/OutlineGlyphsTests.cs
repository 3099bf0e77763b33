/*
 * Feeds small hand-made coverage maps, one byte per pixel, to the glyph renderer and checks the
 * RGBA bytes it writes. The plain case checks how coverage becomes colour and opacity, the stroked
 * cases check the shape grown around a single pixel, and the last test checks how an outline width
 * becomes a whole grow radius.
 */
using Flapzor.Desktop.Text;
using FontStashSharp;

namespace Flapzor.Desktop.Tests.Text;

public class OutlineGlyphsTests
{
    /// <summary>
    /// Returns the whole buffer, spare bytes included, so callers take only the first w * h * 4
    /// bytes or index by pixel.
    /// </summary>
    private static byte[] Render(byte[] coverage, int w, int h, FontSystemEffect effect, int amount, bool premultiply = true)
    {
        var output = new byte[w * h * 4 + 16]; // atlases hand over larger buffers than the glyph
        OutlineGlyphs.Render(coverage, output, new GlyphRenderOptions
        {
            Size = new Microsoft.Xna.Framework.Point(w, h), Effect = effect, EffectAmount = amount, PremultiplyAlpha = premultiply,
        });
        return output;
    }

    [Fact]
    public void A_plain_glyph_is_white_with_its_coverage_as_opacity()
    {
        var outPre = Render(new byte[] { 0, 128, 255, 7 }, 2, 2, FontSystemEffect.None, 0);
        Assert.Equal(new byte[] { 0, 0, 0, 0, 128, 128, 128, 128, 255, 255, 255, 255, 7, 7, 7, 7 }, outPre.Take(16));
        // Without premultiplying, colour stays 255 even where opacity is 0; only the fourth byte
        // carries the coverage.
        var outStraight = Render(new byte[] { 0, 128 }, 2, 1, FontSystemEffect.None, 0, premultiply: false);
        Assert.Equal(new byte[] { 255, 255, 255, 0, 255, 255, 255, 128 }, outStraight.Take(8));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_grown_glyph_is_a_round_silhouette_of_the_effect_amount(int r)
    {
        // One solid pixel in the middle of a border of r pixels (and one more, which must stay empty).
        int size = 2 * r + 3, mid = r + 1;
        // For r = 1 this is a 5x5 map with the solid pixel at (2,2): growth reaches x = 3, and x =
        // 4 must stay empty.
        var coverage = new byte[size * size];
        coverage[mid * size + mid] = 255;
        var o = Render(coverage, size, size, FontSystemEffect.Stroked, r);
        byte A(int x, int y) => o[(y * size + x) * 4 + 3];
        Assert.Equal(255, A(mid, mid));
        Assert.Equal(255, A(mid + r, mid));      // the full radius along an axis
        Assert.Equal(255, A(mid, mid - r));
        Assert.Equal(0, A(mid + r + 1, mid));    // and no further
        Assert.True(A(mid + r, mid + r) < 255, "the corners are rounded off");
        for (int i = 0; i < size * size; i++)
            Assert.True(o[i * 4] == o[i * 4 + 3] && o[i * 4 + 1] == o[i * 4 + 3], "white, premultiplied");
    }

    [Fact]
    public void A_grown_glyph_keeps_partial_coverage_soft()
    {
        var coverage = new byte[5 * 5];
        coverage[2 * 5 + 2] = 100;
        var o = Render(coverage, 5, 5, FontSystemEffect.Stroked, 1);
        // The pixel right of the centre takes the full 100, neither faded by distance nor raised
        // to 255.
        Assert.Equal(100, o[(2 * 5 + 3) * 4 + 3]);
        Assert.Equal(0, o[(0 * 5 + 0) * 4 + 3]);
    }

    /// <summary>
    /// This is not plain rounding: 1.2 stays at 1, but 1.3 already needs 2 and 2.4 needs 3. Tiny
    /// widths and NaN give 1, and large ones stop at MaxRadius.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1)]
    [InlineData(1.2f, 1)]
    [InlineData(1.3f, 2)]
    [InlineData(2.4f, 3)]
    [InlineData(40f, OutlineGlyphs.MaxRadius)]
    [InlineData(float.NaN, 1)]
    public void The_grow_covers_the_outline_width(float pixels, int expected) =>
        Assert.Equal(expected, OutlineGlyphs.Amount(pixels));
}
