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
/// texture of its own. A disc inside an outline is baked per pair of colours (a radar dot with its rim is
/// one quad, not two), up to <see cref="MaxRimmedCells"/> of them.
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

    /// <summary>Most baked disc-in-outline cells; past it the caller draws the disc and the outline apart.</summary>
    public const int MaxRimmedCells = 48;

    private readonly record struct RimKey(uint Fill, uint Rim, float Disc, float Thickness, int Size);
    private readonly Dictionary<RimKey, ShapeCell> rimmed = new(MaxRimmedCells);

    /// <summary>A disc of <paramref name="fill"/> inside an outline of <paramref name="rim"/> (premultiplied
    /// colours) baked into one cell, as the outline drawn over the disc would blend; false when
    /// <see cref="MaxRimmedCells"/> kinds are made already (an animated colour must not fill the atlas).</summary>
    public bool TryRimmedCircle(Microsoft.Xna.Framework.Color fill, Microsoft.Xna.Framework.Color rim, float discFraction, float thickness,
        float pixelSize, out ShapeCell cell)
    {
        int si = SizeIndex(pixelSize);
        var key = new RimKey(fill.PackedValue, rim.PackedValue, discFraction, thickness, si);
        if (rimmed.TryGetValue(key, out cell))
            return true;
        if (rimmed.Count >= MaxRimmedCells)
            return false;
        rimmed[key] = cell = BakeRimmed(Sizes[si], fill, rim, discFraction, thickness);
        return true;
    }

    private ShapeCell BakeRimmed(int size, Microsoft.Xna.Framework.Color fill, Microsoft.Xna.Framework.Color rim, float discFraction, float thickness)
    {
        int b = size + 2;
        for (int y = 0; y < b; y++)
            for (int x = 0; x < b; x++)
                scratch[y * b + x] = UiRenderer.RimmedTexel(Math.Clamp(x - 1, 0, size - 1), Math.Clamp(y - 1, 0, size - 1), size, discFraction, thickness, fill, rim);
        return Upload(size, size);
    }

    private static int SizeIndex(float pixelSize)
    {
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < pixelSize) i++;
        return i;
    }

    internal static float RoundedCoverage(int x, int y, int w, int h, float r)
    {
        float px = x + 0.5f - w * 0.5f, py = y + 0.5f - h * 0.5f;
        float qx = MathF.Abs(px) - (w * 0.5f - r), qy = MathF.Abs(py) - (h * 0.5f - r);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        float d = MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
        return Math.Clamp(0.5f - d, 0f, 1f);
    }

    /// <summary>Coverage of a disc (thickness 0) or of a ring whose width is a fraction of the radius.</summary>
    internal static float RingCoverage(int x, int y, int size, float thickness)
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

    // The texels of the cell being made, its edge repeated once all round; as large as the largest
    // shape, so a shape made during play (a ring, a baked dot) allocates nothing.
    private readonly Microsoft.Xna.Framework.Color[] scratch = new Microsoft.Xna.Framework.Color[(2 * 128 + 4) * (2 * 128 + 4)];

    private ShapeCell Make(int w, int h, Func<int, int, int, int, float> coverage)
    {
        int bw = w + 2, bh = h + 2;
        for (int y = 0; y < bh; y++)
            for (int x = 0; x < bw; x++)
            {
                int sx = Math.Clamp(x - 1, 0, w - 1), sy = Math.Clamp(y - 1, 0, h - 1);
                byte a = (byte)MathF.Round(coverage(sx, sy, w, h) * 255f);
                scratch[y * bw + x] = new Microsoft.Xna.Framework.Color(a, a, a, a);
            }
        return Upload(w, h);
    }

    /// <summary>The cell in <see cref="scratch"/> into the atlas, or into a texture of its own when the atlas is full.</summary>
    private ShapeCell Upload(int w, int h)
    {
        int bw = w + 2, bh = h + 2;
        var data = scratch;
        if (Place(w, h, out int cx, out int cy))
        {
            atlas.SetData(0, new Microsoft.Xna.Framework.Rectangle(cx - 1, cy - 1, bw, bh), data, 0, bw * bh);
            return new ShapeCell(atlas, cx / (float)AtlasWidth, cy / (float)AtlasHeight,
                (cx + w) / (float)AtlasWidth, (cy + h) / (float)AtlasHeight, w, h);
        }
        var own = new Texture2D(device, bw, bh, false, SurfaceFormat.Color);
        own.SetData(data, 0, bw * bh);
        ownTextures.Add(own);
        return new ShapeCell(own, 1f / bw, 1f / bh, (w + 1f) / bw, (h + 1f) / bh, w, h);
    }

    public void Dispose()
    {
        atlas.Dispose();
        foreach (var t in ownTextures) t.Dispose();
    }
}
