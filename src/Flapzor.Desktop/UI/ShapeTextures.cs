using Microsoft.Xna.Framework.Graphics;

namespace Flapzor.Desktop.UI;

/// <summary>A procedural shape: its place in the shape atlas (texture coordinates of its cell) and the
/// cell's size in texels.</summary>
internal readonly struct ShapeCell
{
    public readonly Texture2D Texture;
    public readonly float U0, V0, U1, V1;
    public readonly int Width, Height;

    public ShapeCell(Texture2D texture, float u0, float v0, float u1, float v1, int width, int height)
    {
        Texture = texture;
        U0 = u0; V0 = v0; U1 = u1; V1 = v1;
        Width = width; Height = height;
    }
}

/// <summary>
/// The procedural sprite shapes, white with anti-aliased edges and premultiplied alpha: rounded
/// rectangles for 9-slicing at several corner radii, circles and rings at several sizes (the smallest
/// that is not smaller than the drawn size is used, so edges stay smooth). They share one atlas
/// texture, so panels, buttons and the radar's dots and rims follow one another in the same draw call;
/// each cell repeats its edge texels once round it, so filtering at a cell's edge reads the shape and
/// not its neighbour. Rings are added per thickness on first use; a shape that no longer fits gets a
/// texture of its own.
/// </summary>
internal sealed class ShapeTextures : IDisposable
{
    private static readonly int[] Radii = { 4, 8, 16, 32, 64, 128 };
    private static readonly int[] Sizes = { 16, 32, 64, 128, 256 };
    private const int AtlasWidth = 1024, AtlasHeight = 2048, Pad = 2;

    private readonly GraphicsDevice device;
    private readonly Texture2D atlas;
    private readonly List<Texture2D> ownTextures = new();
    private readonly ShapeCell[] rounded;
    private readonly ShapeCell[] circles;
    private readonly Dictionary<int, ShapeCell> rings = new();
    private int shelfX, shelfY, shelfHeight;

    public ShapeCell White { get; }

    public ShapeTextures(GraphicsDevice device)
    {
        this.device = device;
        atlas = new Texture2D(device, AtlasWidth, AtlasHeight, false, SurfaceFormat.Color);
        // Rounded rectangles, largest first, then the circles: the shelves fill with few gaps.
        rounded = new ShapeCell[Radii.Length];
        for (int i = Radii.Length - 1; i >= 0; i--)
        {
            int r = Radii[i];
            int n = 2 * r + 2;
            rounded[i] = Make(n, n, (x, y, w, h) => RoundedCoverage(x, y, w, h, r));
        }
        circles = new ShapeCell[Sizes.Length];
        for (int i = Sizes.Length - 1; i >= 0; i--)
            circles[i] = Make(Sizes[i], Sizes[i], static (x, y, w, h) => RingCoverage(x, y, w, 0f));
        White = Make(4, 4, static (_, _, _, _) => 1f);
    }

    /// <summary>A rounded-rectangle shape for 9-slicing and its corner radius in texels (corners span [0, r]).</summary>
    public ShapeCell Rounded(float pixelRadius, out int texelRadius)
    {
        int i = 0;
        while (i < Radii.Length - 1 && Radii[i] < pixelRadius) i++;
        texelRadius = Radii[i];
        return rounded[i];
    }

    public ShapeCell Circle(float pixelSize) => circles[SizeIndex(pixelSize)];

    public ShapeCell Ring(float thickness, float pixelSize)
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

    /// <summary>A free cell of <paramref name="w"/> x <paramref name="h"/> texels plus the padding, on the
    /// current shelf or a new one; false when the atlas is full.</summary>
    private bool Place(int w, int h, out int x, out int y)
    {
        int cw = w + 2 * Pad, ch = h + 2 * Pad;
        if (shelfX + cw > AtlasWidth)
        {
            shelfY += shelfHeight;
            shelfX = 0;
            shelfHeight = 0;
        }
        x = y = 0;
        if (cw > AtlasWidth || shelfY + ch > AtlasHeight) return false;
        x = shelfX + Pad;
        y = shelfY + Pad;
        shelfX += cw;
        shelfHeight = Math.Max(shelfHeight, ch);
        return true;
    }

    private ShapeCell Make(int w, int h, Func<int, int, int, int, float> coverage)
    {
        // The cell with its edge repeated once all round.
        int bw = w + 2, bh = h + 2;
        var data = new Microsoft.Xna.Framework.Color[bw * bh];
        for (int y = 0; y < bh; y++)
            for (int x = 0; x < bw; x++)
            {
                int sx = Math.Clamp(x - 1, 0, w - 1), sy = Math.Clamp(y - 1, 0, h - 1);
                byte a = (byte)MathF.Round(coverage(sx, sy, w, h) * 255f);
                data[y * bw + x] = new Microsoft.Xna.Framework.Color(a, a, a, a);
            }
        if (Place(w, h, out int cx, out int cy))
        {
            atlas.SetData(0, new Microsoft.Xna.Framework.Rectangle(cx - 1, cy - 1, bw, bh), data, 0, data.Length);
            return new ShapeCell(atlas, cx / (float)AtlasWidth, cy / (float)AtlasHeight,
                (cx + w) / (float)AtlasWidth, (cy + h) / (float)AtlasHeight, w, h);
        }
        var own = new Texture2D(device, bw, bh, false, SurfaceFormat.Color);
        own.SetData(data);
        ownTextures.Add(own);
        return new ShapeCell(own, 1f / bw, 1f / bh, (w + 1f) / bw, (h + 1f) / bh, w, h);
    }

    public void Dispose()
    {
        atlas.Dispose();
        foreach (var t in ownTextures) t.Dispose();
    }
}
