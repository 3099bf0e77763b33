using FontStashSharp;

namespace Flapzor.Desktop.Text;

/// <summary>
/// Turns rasterised glyph coverage into the colour the font atlases store. Plain glyphs are white with
/// their coverage as opacity. Glyphs asked for with <see cref="FontSystemEffect.Stroked"/> are the glyph's
/// silhouette grown by the effect amount in pixels (a round brush with a soft edge), also white: drawn in
/// the outline colour under the plain glyphs, one pass gives the whole outline of a text, where drawing
/// the text again at offsets round it would take eight or sixteen.
/// </summary>
public static class OutlineGlyphs
{
    /// <summary>Grows of up to this many pixels are made; wider ones are drawn at this width.</summary>
    public const int MaxRadius = 16;

    /// <summary>Glyphs (plain and grown) rasterised into the atlases so far, on every thread.</summary>
    public static int Rendered { get; private set; }

    /// <summary>The whole-pixel grow for an outline <paramref name="pixels"/> wide (at least one): rounded up
    /// unless just over a whole pixel, as copies of the text at that distance reach a little further than it.</summary>
    public static int Amount(float pixels) =>
        float.IsFinite(pixels) ? Math.Clamp((int)MathF.Ceiling(pixels - 0.25f), 1, MaxRadius) : 1;

    /// <summary>The atlas renderer (a <see cref="GlyphRenderer"/>): <paramref name="input"/> holds one coverage
    /// byte per pixel of <see cref="GlyphRenderOptions.Size"/> (for effects the glyph sits inside a border
    /// of the effect amount), <paramref name="output"/> four colour bytes per pixel.</summary>
    public static void Render(byte[] input, byte[] output, GlyphRenderOptions options)
    {
        int w = options.Size.X, h = options.Size.Y;
        Rendered++;
        int n = Math.Min(w * h, Math.Min(input.Length, output.Length / 4));
        bool premultiply = options.PremultiplyAlpha;
        if (options.Effect != FontSystemEffect.Stroked || options.EffectAmount <= 0)
        {
            for (int i = 0; i < n; i++)
                Write(output, i, input[i], premultiply);
            return;
        }
        int r = Math.Min(options.EffectAmount, MaxRadius);
        // The brush: for each offset within the radius, how much of a pixel there the disc covers.
        Span<byte> brush = stackalloc byte[(2 * MaxRadius + 1) * (2 * MaxRadius + 1)];
        int side = 2 * r + 1;
        for (int dy = -r; dy <= r; dy++)
            for (int dx = -r; dx <= r; dx++)
            {
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float cover = Math.Clamp(r + 1f - d, 0f, 1f);
                brush[(dy + r) * side + dx + r] = (byte)(cover * 255f + 0.5f);
            }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int best = 0;
                int y0 = Math.Max(0, y - r), y1 = Math.Min(h - 1, y + r);
                int x0 = Math.Max(0, x - r), x1 = Math.Min(w - 1, x + r);
                for (int sy = y0; sy <= y1 && best < 255; sy++)
                {
                    int row = sy * w, brow = (sy - y + r) * side + r - x;
                    for (int sx = x0; sx <= x1; sx++)
                    {
                        int c = input[row + sx];
                        if (c == 0) continue;
                        int v = c * brush[brow + sx] / 255;
                        if (v > best) best = v;
                    }
                }
                int i = y * w + x;
                if (i < n) Write(output, i, (byte)best, premultiply);
            }
    }

    private static void Write(byte[] output, int i, byte a, bool premultiply)
    {
        int o = i * 4;
        byte c = premultiply ? a : (byte)255;
        output[o] = c;
        output[o + 1] = c;
        output[o + 2] = c;
        output[o + 3] = a;
    }
}
