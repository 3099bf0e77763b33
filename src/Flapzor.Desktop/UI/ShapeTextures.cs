using Microsoft.Xna.Framework.Graphics;

namespace Flapzor.Desktop.UI;

/// <summary>
/// The procedural sprite textures, white with anti-aliased edges and premultiplied alpha, made once at start
/// (rings lazily per thickness): rounded rectangles for 9-slicing at several corner radii, circles and rings
/// at several sizes (the smallest that is not smaller than the drawn size is used, so edges stay smooth).
/// </summary>
internal sealed class ShapeTextures : IDisposable
{
    private static readonly int[] Radii = { 4, 8, 16, 32, 64, 128 };
    private static readonly int[] Sizes = { 16, 32, 64, 128, 256 };

    private readonly GraphicsDevice device;
    private readonly Texture2D[] rounded;
    private readonly Texture2D[] circles;
    private readonly Dictionary<int, Texture2D> rings = new();

    public Texture2D White { get; }

    public ShapeTextures(GraphicsDevice device)
    {
        this.device = device;
        White = Make(4, 4, static (_, _, _, _) => 1f);
        rounded = new Texture2D[Radii.Length];
        for (int i = 0; i < Radii.Length; i++)
        {
            int r = Radii[i];
            int n = 2 * r + 2;
            rounded[i] = Make(n, n, (x, y, w, h) => RoundedCoverage(x, y, w, h, r));
        }
        circles = new Texture2D[Sizes.Length];
        for (int i = 0; i < Sizes.Length; i++)
            circles[i] = Make(Sizes[i], Sizes[i], static (x, y, w, h) => RingCoverage(x, y, w, 0f));
    }

    /// <summary>A rounded-rectangle texture for 9-slicing and its corner radius in texels (corners span [0, r]).</summary>
    public Texture2D Rounded(float pixelRadius, out int texelRadius)
    {
        int i = 0;
        while (i < Radii.Length - 1 && Radii[i] < pixelRadius) i++;
        texelRadius = Radii[i];
        return rounded[i];
    }

    public Texture2D Circle(float pixelSize) => circles[SizeIndex(pixelSize)];

    public Texture2D Ring(float thickness, float pixelSize)
    {
        int q = Math.Clamp((int)MathF.Round(thickness * 40f), 1, 40); // thickness in steps of 1/40
        int si = SizeIndex(pixelSize);
        int key = q * 16 + si;
        if (!rings.TryGetValue(key, out var t))
        {
            float th = q / 40f;
            rings[key] = t = Make(Sizes[si], Sizes[si], (x, y, w, h) => RingCoverage(x, y, w, th));
        }
        return t;
    }

    private static int SizeIndex(float pixelSize)
    {
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < pixelSize) i++;
        return i;
    }

    private static float RoundedCoverage(int x, int y, int w, int h, float r)
    {
        float px = x + 0.5f - w * 0.5f, py = y + 0.5f - h * 0.5f;
        float qx = MathF.Abs(px) - (w * 0.5f - r), qy = MathF.Abs(py) - (h * 0.5f - r);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        float d = MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
        return Math.Clamp(0.5f - d, 0f, 1f);
    }

    /// <summary>Coverage of a disc (thickness 0) or of a ring whose width is a fraction of the radius.</summary>
    private static float RingCoverage(int x, int y, int size, float thickness)
    {
        float c = size * 0.5f;
        float dx = x + 0.5f - c, dy = y + 0.5f - c;
        float dist = MathF.Sqrt(dx * dx + dy * dy);
        float outer = c;
        float d = dist - outer;
        if (thickness > 0f)
        {
            float inner = outer * (1f - thickness);
            d = MathF.Max(d, inner - dist);
        }
        return Math.Clamp(0.5f - d, 0f, 1f);
    }

    private Texture2D Make(int w, int h, Func<int, int, int, int, float> coverage)
    {
        var data = new Microsoft.Xna.Framework.Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte a = (byte)MathF.Round(coverage(x, y, w, h) * 255f);
                data[y * w + x] = new Microsoft.Xna.Framework.Color(a, a, a, a);
            }
        var t = new Texture2D(device, w, h, false, SurfaceFormat.Color);
        t.SetData(data);
        return t;
    }

    public void Dispose()
    {
        White.Dispose();
        foreach (var t in rounded) t.Dispose();
        foreach (var t in circles) t.Dispose();
        foreach (var t in rings.Values) t.Dispose();
    }
}
