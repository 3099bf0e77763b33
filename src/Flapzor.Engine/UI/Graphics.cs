using System.Numerics;

namespace Flapzor.Engine;

/// <summary>Something drawn on a canvas in its rectangle: an image, a raw image or a text.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    /// <summary>Whether pointer hits stop on this graphic (and go to it or its ancestors' handlers).</summary>
    public bool raycastTarget = true;
    private Color tint = Color.white;

    /// <summary>A colour the selectables multiply in for their pressed and disabled looks; leaves <see cref="color"/> alone.</summary>
    public Color transitionTint { get => tint; set => tint = value; }

    /// <summary>The colour to draw with: colour times the transition tint.</summary>
    public Color DrawColor => color * tint;

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"{GetType().Name} on '{name}' needs a RectTransform");

    public Canvas? canvas => (transform as RectTransform)?.RootCanvas;

    /// <summary>Opacity shorthand for the colour's alpha.</summary>
    public float alpha { get => color.a; set => color.a = value; }

    /// <summary>Whether a point in local space hits this graphic (its rectangle by default).</summary>
    public virtual bool HitTest(Vector2 localPoint, Rect rect) => rect.Contains(localPoint);

    /// <summary>What the host last drew this graphic's glyphs at: the scale it was under (negative before
    /// the first draw) and the pixel size it rasterised them at. Kept here so a first draw stores nothing
    /// of its own; engine code never reads them.</summary>
    public float HostRasterScale = -1f, HostRasterSize;

    /// <summary>What the host last made this graphic's glyphs for (its layout's build, font and outline
    /// grow), so it makes them again only after a change; engine code never reads them.</summary>
    public int HostGlyphBuild, HostGlyphGrow;
    public object? HostGlyphFont;
}

/// <summary>A sprite (or a plain colour) in the rectangle: simple, 9-sliced, or filled for bars and timers.</summary>
public sealed class Image : Graphic, ILayoutElement
{
    public enum Type { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }
    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    /// <summary>The look; null draws a plain rectangle in the colour.</summary>
    public Sprite? sprite;
    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Where the fill starts: <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> as an int.</summary>
    public int fillOrigin;
    private float fill = 1f;
    public bool fillClockwise = true;
    /// <summary>Keeps the sprite's aspect inside the rectangle (centred).</summary>
    public bool preserveAspect;
    /// <summary>Multiplies a sliced sprite's border (thicker or thinner corners).</summary>
    public float pixelsPerUnitMultiplier = 1f;

    public float fillAmount { get => fill; set => fill = Mathf.Clamp01(value); }

    /// <summary>The rectangle the sprite covers inside <paramref name="r"/>, after <see cref="preserveAspect"/>.</summary>
    public Rect GetDrawRect(Rect r)
    {
        float aspect = sprite?.Aspect ?? 0f;
        if (!preserveAspect || aspect <= 0f || r.width <= 0 || r.height <= 0) return r;
        float w = r.width, h = r.height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new Rect(r.x + (r.width - w) * 0.5f, r.y + (r.height - h) * 0.5f, w, h);
    }

    /// <summary>Sizes the rectangle to the sprite's native size (pictures only).</summary>
    public void SetNativeSize()
    {
        if (sprite is null) return;
        var s = sprite.NativeSize;
        if (s.X <= 0 || s.Y <= 0) return;
        rectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, s.X);
        rectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, s.Y);
    }

    public float minWidth => 0;
    public float minHeight => 0;
    public float preferredWidth => sprite?.NativeSize.X ?? 0;
    public float preferredHeight => sprite?.NativeSize.Y ?? 0;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;
}

/// <summary>A texture drawn as is: a camera's render texture, or a picture sprite, with a UV window.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>Off-screen camera output to show (wins over <see cref="picture"/>).</summary>
    public RenderTexture? texture;
    /// <summary>A picture (a sprite of the <see cref="SpriteShape.Texture"/> kind).</summary>
    public Sprite? picture;
    /// <summary>The part of the texture shown, in normalized coordinates (origin bottom-left).</summary>
    public Rect uvRect = new(0, 0, 1, 1);
}

public enum SpriteShape
{
    /// <summary>A filled rectangle.</summary>
    Rect,
    /// <summary>A rectangle with rounded corners of <see cref="Sprite.cornerRadius"/> canvas units.</summary>
    RoundedRect,
    /// <summary>An ellipse filling the rectangle (a circle with preserveAspect or a square rectangle).</summary>
    Circle,
    /// <summary>An elliptical ring; <see cref="Sprite.ringThickness"/> is its width as a fraction of the radius.</summary>
    Ring,
    /// <summary>A rounded rectangle whose corner radius is half its shorter side.</summary>
    Pill,
    /// <summary>A vertical gradient from <see cref="Sprite.gradientTop"/> to <see cref="Sprite.gradientBottom"/>
    /// (times the image colour), with optional rounded corners.</summary>
    Gradient,
    /// <summary>A glyph of the icon font, fitted into the rectangle.</summary>
    Icon,
    /// <summary>A picture: PNG bytes, raw RGBA pixels or a render texture.</summary>
    Texture,
    /// <summary>A disc in the image colour inside an outline of <see cref="Sprite.rimColor"/>, as one shape:
    /// the outline's outer edge fills the rectangle and it is <see cref="Sprite.ringThickness"/> of the
    /// radius wide; the disc's radius is <see cref="Sprite.discFraction"/> of the rectangle's.</summary>
    RimmedCircle,
}

/// <summary>
/// A description of a look that the host turns into pixels: a procedural shape or a picture. Sprites are
/// shared values (templates and their copies use the same instance); change one with <see cref="MarkChanged"/>.
/// </summary>
public sealed class Sprite
{
    public string name;
    public SpriteShape shape;
    /// <summary>Corner radius in canvas units (RoundedRect, Gradient).</summary>
    public float cornerRadius;
    /// <summary>Ring width as a fraction of the radius (0..1).</summary>
    public float ringThickness = 0.2f;
    public Color gradientTop = Color.white, gradientBottom = Color.white;
    /// <summary>The outline's colour (RimmedCircle).</summary>
    public Color rimColor = Color.black;
    /// <summary>The disc's radius over the outline's outer radius (RimmedCircle).</summary>
    public float discFraction = 1f;
    /// <summary>The icon font glyph (Icon).</summary>
    public string? glyph;
    /// <summary>PNG file bytes (Texture).</summary>
    public byte[]? png;
    /// <summary>Raw pixels, 4 bytes per pixel, rows from the top (Texture).</summary>
    public byte[]? rgba;
    public int pixelWidth, pixelHeight;
    /// <summary>A camera's output (Texture).</summary>
    public RenderTexture? renderTexture;
    /// <summary>9-slice insets (left, bottom, right, top): pixels for pictures; for shapes the corner radius is used.</summary>
    public Vector4 border;
    /// <summary>Picture pixels per canvas unit (native size and slice borders).</summary>
    public float pixelsPerUnit = 1f;
    /// <summary>Whatever the host caches for this sprite (its texture); engine code never reads it.</summary>
    public object? HostData;

    public int Version { get; private set; }

    public Sprite(string name, SpriteShape shape)
    {
        this.name = name;
        this.shape = shape;
    }

    /// <summary>Tells the host to rebuild what it cached for this sprite.</summary>
    public void MarkChanged() => Version++;

    public static Sprite FromPng(string name, byte[] pngBytes)
    {
        var s = new Sprite(name, SpriteShape.Texture) { png = pngBytes };
        if (!TryReadPngSize(pngBytes, out s.pixelWidth, out s.pixelHeight))
            Log.Warning($"Sprite '{name}': not a PNG file; it draws as a blank");
        return s;
    }

    public static Sprite FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
        {
            Log.Warning($"Sprite '{name}': {rgba.Length} bytes do not hold {width}x{height} RGBA pixels; it draws as a blank");
            return new Sprite(name, SpriteShape.Texture);
        }
        return new Sprite(name, SpriteShape.Texture) { rgba = rgba, pixelWidth = width, pixelHeight = height };
    }

    public static Sprite FromRenderTexture(RenderTexture texture) =>
        new(texture.name, SpriteShape.Texture) { renderTexture = texture, pixelWidth = texture.Width, pixelHeight = texture.Height };

    /// <summary>The size of a picture in canvas units; zero for procedural shapes (they have none).</summary>
    public Vector2 NativeSize
    {
        get
        {
            if (shape != SpriteShape.Texture) return Vector2.Zero;
            float ppu = pixelsPerUnit > 0 ? pixelsPerUnit : 1f;
            int w = renderTexture?.Width ?? pixelWidth, h = renderTexture?.Height ?? pixelHeight;
            return new Vector2(w / ppu, h / ppu);
        }
    }

    /// <summary>Width over height that preserveAspect keeps; 0 when any aspect fits.</summary>
    public float Aspect
    {
        get
        {
            switch (shape)
            {
                case SpriteShape.Circle:
                case SpriteShape.Ring:
                case SpriteShape.RimmedCircle:
                case SpriteShape.Icon:
                    return 1f;
                case SpriteShape.Texture:
                    var s = NativeSize;
                    return s.Y > 0 ? s.X / s.Y : 0f;
                default:
                    return 0f;
            }
        }
    }

    private static bool TryReadPngSize(byte[] b, out int w, out int h)
    {
        w = h = 0;
        if (b.Length < 24 || b[0] != 0x89 || b[1] != 'P' || b[2] != 'N' || b[3] != 'G') return false;
        w = (b[16] << 24) | (b[17] << 16) | (b[18] << 8) | b[19];
        h = (b[20] << 24) | (b[21] << 16) | (b[22] << 8) | b[23];
        return w > 0 && h > 0;
    }

    public override string ToString() => $"Sprite({name}, {shape})";
}

/// <summary>Ready-made procedural sprites, shared per parameter value.</summary>
public static class Sprites
{
    private static readonly Dictionary<(SpriteShape, float, float), Sprite> cache = new();

    public static readonly Sprite White = new("White", SpriteShape.Rect);
    public static readonly Sprite Circle = new("Circle", SpriteShape.Circle);
    public static readonly Sprite Pill = new("Pill", SpriteShape.Pill);

    public static Sprite RoundedRect(float radius) => Cached(SpriteShape.RoundedRect, radius, 0,
        () => new Sprite($"RoundedRect{radius:0.#}", SpriteShape.RoundedRect) { cornerRadius = radius, border = new Vector4(radius) });

    public static Sprite Ring(float thickness = 0.2f) => Cached(SpriteShape.Ring, thickness, 0,
        () => new Sprite($"Ring{thickness:0.##}", SpriteShape.Ring) { ringThickness = Mathf.Clamp01(thickness) });

    /// <summary>A disc inside an outline of <paramref name="rim"/>, as one shape (not cached: colours are per
    /// use). <paramref name="discFraction"/> is the disc's radius over the outline's outer radius,
    /// <paramref name="thickness"/> the outline's width over that radius.</summary>
    public static Sprite RimmedCircle(float discFraction, float thickness, Color rim) =>
        new("RimmedCircle", SpriteShape.RimmedCircle)
        {
            discFraction = Mathf.Clamp01(discFraction), ringThickness = Mathf.Clamp01(thickness), rimColor = rim,
        };

    /// <summary>A new vertical gradient (not cached: colours are per use).</summary>
    public static Sprite Gradient(Color top, Color bottom, float cornerRadius = 0f) =>
        new("Gradient", SpriteShape.Gradient) { gradientTop = top, gradientBottom = bottom, cornerRadius = cornerRadius, border = new Vector4(cornerRadius) };

    /// <summary>An icon-font glyph (a string of one or more characters).</summary>
    public static Sprite Icon(string glyph)
    {
        lock (iconCache)
        {
            if (!iconCache.TryGetValue(glyph, out var s)) iconCache[glyph] = s = new Sprite("Icon", SpriteShape.Icon) { glyph = glyph };
            return s;
        }
    }

    private static readonly Dictionary<string, Sprite> iconCache = new();

    private static Sprite Cached(SpriteShape shape, float a, float b, Func<Sprite> make)
    {
        lock (cache)
        {
            if (!cache.TryGetValue((shape, a, b), out var s)) cache[(shape, a, b)] = s = make();
            return s;
        }
    }
}
