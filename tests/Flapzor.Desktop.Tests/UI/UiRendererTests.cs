using Flapzor.Desktop.UI;
using XColor = Microsoft.Xna.Framework.Color;

namespace Flapzor.Desktop.Tests.UI;

public class UiRendererTests
{
    private const float Px = 0.84375f; // a 540-pixel window over the 640-unit canvas

    [Theory]
    // At its own scale: its own size, rounded.
    [InlineData(24f, Px, -1f, 0f, 20f)]
    [InlineData(24f, Px, Px, 20f, 20f)]
    // First seen while a panel grows in (or shrinks away): its own size, not the passing one.
    [InlineData(24f, Px * 0.1f, -1f, 0f, 20f)]
    [InlineData(24f, Px * 0.55f, Px * 0.5f, 20f, 20f)]
    // Moving after it was still at a size: that size, whatever the scale passes through.
    [InlineData(24f, Px * 1.08f, Px * 1.02f, 19f, 19f)]
    public void A_moving_text_keeps_one_raster_size(float fontSize, float scale, float lastScale, float lastSize, float expected)
    {
        Assert.Equal(expected, UiRenderer.MovingRasterSize(fontSize, scale, Px, lastScale, lastSize));
    }

    [Fact]
    public void A_text_held_under_a_scale_gets_the_stepped_size_of_that_scale()
    {
        float held = Px * 0.8f;
        float size = UiRenderer.MovingRasterSize(24f, held, Px, held, 20f);
        Assert.Equal(UiRenderer.RasterSize(24f * held, held, Px), size);
        Assert.NotEqual(20f, size);
    }

    [Theory]
    [InlineData(1024, 1024, 175f, 175f, 2)] // the results photo on its polaroid
    [InlineData(1024, 1024, 600f, 300f, 0)]
    [InlineData(1024, 1024, 300f, 300f, 1)]
    [InlineData(1024, 1024, 10f, 10f, 3)]  // never more than three halvings
    public void A_picture_is_halved_while_it_stays_as_large_as_drawn(int w, int h, float drawnW, float drawnH, int expected)
    {
        Assert.Equal(expected, UiRenderer.Reduction(w, h, drawnW, drawnH));
    }

    [Fact]
    public void A_reduced_picture_averages_its_premultiplied_pixels()
    {
        // 2x2: opaque red, clear, opaque white, half-opaque green.
        byte[] rgba = { 255, 0, 0, 255, 9, 9, 9, 0, 255, 255, 255, 255, 0, 255, 0, 128 };
        var full = new XColor[4];
        UiRenderer.Reduce(rgba, 2, 2, 0, full);
        Assert.Equal(new XColor(255, 0, 0, 255), full[0]);
        Assert.Equal(new XColor(0, 0, 0, 0), full[1]);
        Assert.Equal(new XColor(0, 128, 0, 128), full[3]);
        var one = new XColor[1];
        UiRenderer.Reduce(rgba, 2, 2, 1, one);
        // The clear pixel's colour counts for nothing.
        Assert.Equal(new XColor((255 + 255) / 4, (255 + 128) / 4, 255 / 4, (255 + 255 + 128) / 4), one[0]);
    }

    // A 16-texel radar dot: disc 13/15 of the outline's radius (6.93 texels), outline 0.3 of it wide
    // (inner edge at 5.6 texels). Colours premultiplied; the outline half see-through to show the blend.
    [Theory]
    [InlineData(7, 7, 200, 40, 40, 255)]   // middle: the disc alone
    [InlineData(7, 0, 14, 18, 37, 125)]    // the outline's outer edge, past the disc: the outline alone (98% covered)
    [InlineData(3, 3, 114, 38, 58, 255)]   // the outline over the disc: rim + fill x (1 - rim alpha)
    [InlineData(0, 0, 0, 0, 0, 0)]         // corner: clear
    public void A_baked_dot_blends_its_outline_over_its_disc(int x, int y, int r, int g, int b, int a)
    {
        var fill = new XColor(200, 40, 40, 255);
        var rim = new XColor(14, 18, 38, 128);
        var texel = UiRenderer.RimmedTexel(x, y, 16, 13f / 15f, 0.3f, fill, rim);
        Assert.True(Math.Abs(texel.R - r) <= 1 && Math.Abs(texel.G - g) <= 1 && Math.Abs(texel.B - b) <= 1 && Math.Abs(texel.A - a) <= 1,
            $"texel ({x},{y}) is {texel}, expected ({r},{g},{b},{a})");
    }
}
