using Flapzor.Engine;
using Flapzor.Frontend;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using EColor = Flapzor.Engine.Color;
using NVector2 = System.Numerics.Vector2;
using NMatrix = System.Numerics.Matrix3x2;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Flapzor.Desktop.UI;

/// <summary>
/// Draws a scene's canvases into the current render target: each canvas scaled to the target's width
/// (canvas units times target width / canvas width), canvases by sorting order and, inside one, in hierarchy
/// order. Procedural sprites (rounded rectangles 9-sliced with smooth edges, circles, rings, pills,
/// gradients), pictures, render textures, filled and sliced images, texts with outline and shadow,
/// canvas-group opacity, masks (scissor rectangles), rotation and scale. <see cref="Grayscale"/> turns every
/// colour into its luminance grey.
/// Call <see cref="Draw"/> after the frame step; it brings the layout up to date first.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly Func<float, bool, SpriteFontBase> fonts;
    private readonly Func<float, SpriteFontBase>? iconFonts;
    private readonly Func<RenderTexture, Texture2D?> renderTextures;
    private readonly UiBatcher batch;
    private readonly ShapeTextures shapes;
    private bool warnedIcons;

    // Per item drawing state.
    private NMatrix toPixels;
    private EColor colorTop, colorBottom;
    private float gradientY0, gradientY1;
    private bool hasFillClip;
    private Rect fillClip;

    public UiRenderer(GraphicsDevice device, Func<float, bool, SpriteFontBase> fonts,
        Func<float, SpriteFontBase>? iconFonts = null, Func<RenderTexture, Texture2D?>? renderTextures = null)
    {
        this.device = device;
        this.fonts = fonts;
        this.iconFonts = iconFonts;
        // Without a lookup, use the surface the scene renderer keeps on the texture.
        this.renderTextures = renderTextures ?? (static rt => rt.HostHandle is Texture2D t && !t.IsDisposed ? t : null);
        batch = new UiBatcher(device);
        shapes = new ShapeTextures(device);
        Measurer = new FontTextMeasurer(fonts);
        Warmup = new UiWarmup(device, fonts, iconFonts);
    }

    /// <summary>Makes the game's screen texts' glyphs ahead, a few milliseconds a frame.</summary>
    public UiWarmup Warmup { get; }

    /// <summary>Draws every colour as its luminance grey (the pause and game-over look).</summary>
    public bool Grayscale { get; set; }

    /// <summary>The font-backed measurer; the host puts it among each scene's services for the scene's text layout.</summary>
    public FontTextMeasurer Measurer { get; }

    /// <summary>Draw calls of the last <see cref="Draw"/>.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Images and texts drawn by the last <see cref="Draw"/>.</summary>
    public int LastItems { get; private set; }

    // The scene, frame and target size the last Prepare was for; Draw does it itself otherwise.
    private Scene? preparedScene;
    private int preparedFrame, preparedWidth, preparedHeight;

    /// <summary>
    /// Lays out the scene's canvases for this frame and makes the textures the UI is about to draw from and
    /// lacks: glyphs made ahead, shape cells of new sizes (a panel growing in, the iris ring shrinking),
    /// pictures. Call it first in a frame's drawing, before the scene: every texture write makes the driver
    /// finish all the drawing queued before it (at a full arena, the whole scene: 15-25 ms); with nothing
    /// queued it costs only the copy. <see cref="Draw"/> prepares for itself when this was not called.
    /// </summary>
    public void Prepare(Scene scene)
    {
        preparedScene = null;
        SceneOpening = null;
        var sys = UiSystem.Find(scene);
        if (sys is null) return;
        var vp = device.Viewport;
        if (vp.Width <= 0 || vp.Height <= 0) return;
        var canvases = sys.Canvases;
        if (canvases.Count > 0)
        {
            float w = canvases[0].Size.X;
            if (w > 0)
            {
                Measurer.PixelScale = vp.Width / w;
                Warmup.Update(scene, vp.Width / w);
            }
        }
        sys.UpdateLayout();
        PrepareItems(canvases, vp.Width, vp.Height);
        SceneOpening = Opening(scene, vp.Width, vp.Height);
        preparedScene = scene;
        preparedFrame = scene.Time.frameCount;
        preparedWidth = vp.Width;
        preparedHeight = vp.Height;
    }

    /// <summary>The part of the target, in pixels, the UI leaves open over the scene, found by the last
    /// <see cref="Prepare"/>: the iris's hole while it is on screen (empty when it is shut); null while
    /// nothing covers the scene.</summary>
    public XRect? SceneOpening { get; private set; }

    private static XRect? Opening(Scene scene, int width, int height)
    {
        var iris = UIManager.Find(scene)?.mainScreen?.holeInOut;
        if (iris is null || !iris.TryGetOpening(out var square) || (iris.transform as RectTransform)?.RootCanvas is not { } canvas)
            return null;
        float px = canvas.Size.X > 0 ? width / canvas.Size.X : 0f;
        if (px <= 0f)
            return null;
        // The ring's soft inner edge, a texel or so of its cell (at most 256 texels for the ring's drawn
        // size), stays inside the opening.
        float margin = 2f + square.width * 2f * px / 64f;
        int x0 = Math.Max(0, (int)MathF.Floor(square.xMin * px - margin));
        int x1 = Math.Min(width, (int)MathF.Ceiling(square.xMax * px + margin));
        int y0 = Math.Max(0, (int)MathF.Floor(height - square.yMax * px - margin));
        int y1 = Math.Min(height, (int)MathF.Ceiling(height - square.yMin * px + margin));
        if (x0 == 0 && y0 == 0 && x1 == width && y1 == height)
            return null;
        return x1 > x0 && y1 > y0 ? new XRect(x0, y0, x1 - x0, y1 - y0) : XRect.Empty;
    }

    /// <summary>Lays out (unless <see cref="Prepare"/> did this frame) and draws every canvas of the scene into
    /// the current render target.</summary>
    public void Draw(Scene scene)
    {
        var sys = UiSystem.Find(scene);
        if (sys is null) return;
        var vp = device.Viewport;
        if (vp.Width <= 0 || vp.Height <= 0) return;
        if (!ReferenceEquals(preparedScene, scene) || preparedFrame != scene.Time.frameCount || preparedWidth != vp.Width || preparedHeight != vp.Height)
            Prepare(scene);
        preparedScene = null;
        var canvases = sys.Canvases;
        batch.Begin();
        int drawn = 0;
        for (int ci = 0; ci < canvases.Count; ci++)
        {
            var canvas = canvases[ci];
            var size = canvas.Size;
            if (size.X <= 0) continue;
            float px = vp.Width / size.X;
            canvasPixels = px;
            var canvasToPixels = new NMatrix(px, 0, 0, -px, 0, vp.Height);
            var items = canvas.DrawItems;
            for (int i = 0; i < items.Length; i++)
            {
                ref readonly var it = ref items[i];
                if (it.alpha <= 0.001f) continue;
                if (it.clipped)
                {
                    int x0 = (int)MathF.Floor(it.clip.xMin * px), x1 = (int)MathF.Ceiling(it.clip.xMax * px);
                    int y0 = (int)MathF.Floor(vp.Height - it.clip.yMax * px), y1 = (int)MathF.Ceiling(vp.Height - it.clip.yMin * px);
                    if (x1 <= x0 || y1 <= y0) continue;
                    batch.SetScissor(new XRect(x0, y0, x1 - x0, y1 - y0));
                }
                else batch.SetScissor(null);
                toPixels = it.matrix * canvasToPixels;
                drawn++;
                try
                {
                    switch (it.graphic)
                    {
                        case Image img: DrawImage(img, it.rect, it.alpha); break;
                        case Flapzor.Engine.Text txt: DrawText(txt, it.rect, it.alpha); break;
                        case RawImage raw: DrawRaw(raw, it.rect, it.alpha); break;
                    }
                }
                catch (Exception e)
                {
                    Log.Error($"UI drawing of '{it.graphic.name}' failed: {e.Message}");
                    it.graphic.enabled = false; // drawn no more rather than failing every frame
                }
            }
        }
        batch.End();
        LastDrawCalls = batch.DrawCalls;
        LastItems = drawn;
    }

    /// <summary>Makes the shape cells of this frame's rings and outlined discs and the textures of its pictures
    /// that are not made yet, with the sizes the draw will ask for.</summary>
    private void PrepareItems(IReadOnlyList<Canvas> canvases, int width, int height)
    {
        for (int ci = 0; ci < canvases.Count; ci++)
        {
            var size = canvases[ci].Size;
            if (size.X <= 0) continue;
            float px = width / size.X;
            canvasPixels = px;
            var canvasToPixels = new NMatrix(px, 0, 0, -px, 0, height);
            var items = canvases[ci].DrawItems;
            for (int i = 0; i < items.Length; i++)
            {
                ref readonly var it = ref items[i];
                if (it.alpha <= 0.001f) continue;
                try
                {
                    if (it.graphic is Flapzor.Engine.Text txt)
                    {
                        toPixels = it.matrix * canvasToPixels;
                        PrepareGlyphs(txt);
                    }
                    else if (it.graphic is Image { sprite: { } sprite } img)
                    {
                        if (sprite.shape is not (SpriteShape.Ring or SpriteShape.RimmedCircle or SpriteShape.Texture)) continue;
                        var r = img.GetDrawRect(it.rect);
                        if (r.width <= 0 || r.height <= 0) continue;
                        toPixels = it.matrix * canvasToPixels;
                        float ppu = PixelsPerUnit();
                        float pixels = MathF.Max(r.width, r.height) * ppu;
                        if (sprite.shape == SpriteShape.Texture)
                        {
                            if (img.type == Image.Type.Sliced && sprite.border != System.Numerics.Vector4.Zero) PictureTexture(sprite);
                            else PictureTexture(sprite, r.width * ppu, r.height * ppu);
                        }
                        else if (sprite.shape == SpriteShape.Ring
                            || !shapes.TryRimmedCircle(ToX(img.DrawColor, 1f), ToX(sprite.rimColor, 1f), sprite.discFraction, sprite.ringThickness, pixels, out _))
                            shapes.Ring(sprite.ringThickness, pixels);
                    }
                    else if (it.graphic is RawImage { texture: null, picture: { } picture })
                    {
                        toPixels = it.matrix * canvasToPixels;
                        float ppu = PixelsPerUnit();
                        PictureTexture(picture, it.rect.width * ppu, it.rect.height * ppu);
                    }
                }
                catch (Exception)
                {
                    // Left to the draw, which reports it once and stops drawing the graphic.
                }
            }
        }
    }

    // ----- colours and vertices -----

    private XColor ToX(EColor c, float alpha)
    {
        if (Grayscale) c = c.Grayscale();
        float a = Math.Clamp(c.a * alpha, 0f, 1f);
        return new XColor(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, a);
    }

    private float itemAlpha;

    private void SetSolid(EColor c, float alpha)
    {
        colorTop = colorBottom = c;
        itemAlpha = alpha;
    }

    private XColor ColorAt(float y)
    {
        if (colorTop == colorBottom || gradientY1 <= gradientY0) return ToX(colorTop, itemAlpha);
        float t = Math.Clamp((y - gradientY0) / (gradientY1 - gradientY0), 0f, 1f);
        return ToX(EColor.LerpUnclamped(colorBottom, colorTop, t), itemAlpha);
    }

    // Texture coordinates of quads are given over the whole sprite (0 to 1) and mapped into the shape's
    // cell of the atlas (identity for textures of their own).
    private float uvX0, uvY0, uvSX = 1f, uvSY = 1f;

    private void UseShape(in ShapeCell s)
    {
        batch.SetTexture(s.Texture);
        uvX0 = s.U0; uvY0 = s.V0; uvSX = s.U1 - s.U0; uvSY = s.V1 - s.V0;
    }

    private void UseTexture(Texture2D t)
    {
        batch.SetTexture(t);
        uvX0 = uvY0 = 0f; uvSX = uvSY = 1f;
    }

    private VertexPositionColorTexture Vertex(float x, float y, float u, float v, XColor c)
    {
        var p = NVector2.Transform(new NVector2(x, y), toPixels);
        return new VertexPositionColorTexture(new XVector3(p.X, p.Y, 0), c, new XVector2(uvX0 + u * uvSX, uvY0 + v * uvSY));
    }

    /// <summary>A local-space quad (y up) with texture coordinates (v0 at the top edge), clipped to the fill rectangle.</summary>
    private void Quad(Rect r, float u0, float v0, float u1, float v1)
    {
        if (r.width <= 0 || r.height <= 0) return;
        if (hasFillClip)
        {
            float x0 = MathF.Max(r.xMin, fillClip.xMin), x1 = MathF.Min(r.xMax, fillClip.xMax);
            float y0 = MathF.Max(r.yMin, fillClip.yMin), y1 = MathF.Min(r.yMax, fillClip.yMax);
            if (x1 <= x0 || y1 <= y0) return;
            float nu0 = u0 + (u1 - u0) * (x0 - r.xMin) / r.width, nu1 = u0 + (u1 - u0) * (x1 - r.xMin) / r.width;
            float nv0 = v0 + (v1 - v0) * (r.yMax - y1) / r.height, nv1 = v0 + (v1 - v0) * (r.yMax - y0) / r.height;
            r = Rect.MinMaxRect(x0, y0, x1, y1);
            u0 = nu0; u1 = nu1; v0 = nv0; v1 = nv1;
        }
        XColor top = ColorAt(r.yMax), bottom = ColorAt(r.yMin);
        batch.AddQuad(
            Vertex(r.xMin, r.yMax, u0, v0, top),
            Vertex(r.xMax, r.yMax, u1, v0, top),
            Vertex(r.xMin, r.yMin, u0, v1, bottom),
            Vertex(r.xMax, r.yMin, u1, v1, bottom));
    }

    /// <summary>Nine quads: corners keep their size (<paramref name="b"/>: left, bottom, right, top in local
    /// units), edges stretch one way, the middle both; <paramref name="ub"/> is the same split in texture units.</summary>
    private void Sliced(Rect r, System.Numerics.Vector4 b, System.Numerics.Vector4 ub)
    {
        // Shrink the borders proportionally when the rectangle is smaller than they are.
        float sx = b.X + b.Z > r.width && b.X + b.Z > 0 ? r.width / (b.X + b.Z) : 1f;
        float sy = b.Y + b.W > r.height && b.Y + b.W > 0 ? r.height / (b.Y + b.W) : 1f;
        float l = b.X * sx, rt = b.Z * sx, bt = b.Y * sy, tp = b.W * sy;
        float x0 = r.xMin, x1 = r.xMin + l, x2 = r.xMax - rt, x3 = r.xMax;
        float y0 = r.yMin, y1 = r.yMin + bt, y2 = r.yMax - tp, y3 = r.yMax;
        float u0 = 0, u1 = ub.X, u2 = 1 - ub.Z, u3 = 1;
        float v0 = 0, v1 = ub.W, v2 = 1 - ub.Y, v3 = 1; // v from the top
        // rows from the top: (y3..y2, v0..v1), (y2..y1, v1..v2), (y1..y0, v2..v3)
        Row(Rect.MinMaxRect(x0, y2, x1, y3), u0, u1, Rect.MinMaxRect(x1, y2, x2, y3), u2, Rect.MinMaxRect(x2, y2, x3, y3), u3, v0, v1);
        Row(Rect.MinMaxRect(x0, y1, x1, y2), u0, u1, Rect.MinMaxRect(x1, y1, x2, y2), u2, Rect.MinMaxRect(x2, y1, x3, y2), u3, v1, v2);
        Row(Rect.MinMaxRect(x0, y0, x1, y1), u0, u1, Rect.MinMaxRect(x1, y0, x2, y1), u2, Rect.MinMaxRect(x2, y0, x3, y1), u3, v2, v3);
    }

    private void Row(Rect a, float ua, float ub, Rect b, float uc, Rect c, float ud, float v0, float v1)
    {
        Quad(a, ua, v0, ub, v1);
        Quad(b, ub, v0, uc, v1);
        Quad(c, uc, v0, ud, v1);
    }

    /// <summary>The part of a quad inside a pie slice from the centre (radial fill), as a triangle fan.</summary>
    private void Radial(Rect r, float amount, int origin, bool clockwise, float u0, float v0, float u1, float v1)
    {
        if (amount <= 0f || r.width <= 0 || r.height <= 0) return;
        if (amount >= 1f) { Quad(r, u0, v0, u1, v1); return; }
        float start = origin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f } * (MathF.PI / 180f);
        float sweep = amount * MathF.PI * 2f * (clockwise ? -1f : 1f);
        var c = r.center;
        float hw = r.width * 0.5f, hh = r.height * 0.5f;
        // Split the sweep at the rectangle's corners so every fan edge lies on one side.
        Span<float> cuts = stackalloc float[8];
        int n = 0;
        float cornerA = MathF.Atan2(hh, hw);
        Span<float> corners = stackalloc float[4] { cornerA, MathF.PI - cornerA, MathF.PI + cornerA, 2 * MathF.PI - cornerA };
        cuts[n++] = start;
        float end = start + sweep;
        for (int turn = -1; turn <= 1; turn++)
            for (int k = 0; k < 4; k++)
            {
                float a = corners[k] + turn * 2 * MathF.PI;
                if (a > MathF.Min(start, end) && a < MathF.Max(start, end) && n < cuts.Length - 1) cuts[n++] = a;
            }
        cuts[n++] = end;
        var sorted = cuts[..n];
        sorted.Sort();
        if (clockwise) sorted.Reverse();
        var centre = Vertex(c.X, c.Y, (u0 + u1) * 0.5f, (v0 + v1) * 0.5f, ColorAt(c.Y));
        var prev = Edge(sorted[0], r, c, hw, hh, u0, v0, u1, v1);
        for (int i = 1; i < sorted.Length; i++)
        {
            var next = Edge(sorted[i], r, c, hw, hh, u0, v0, u1, v1);
            batch.AddTriangle(centre, prev, next);
            prev = next;
        }
    }

    private VertexPositionColorTexture Edge(float angle, Rect r, NVector2 c, float hw, float hh, float u0, float v0, float u1, float v1)
    {
        float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        float x = c.X + dx * t, y = c.Y + dy * t;
        float u = u0 + (u1 - u0) * (x - r.xMin) / r.width;
        float v = v0 + (v1 - v0) * (r.yMax - y) / r.height;
        return Vertex(x, y, u, v, ColorAt(y));
    }

    // ----- images -----

    private float PixelsPerUnit()
    {
        float sx = MathF.Sqrt(toPixels.M11 * toPixels.M11 + toPixels.M12 * toPixels.M12);
        float sy = MathF.Sqrt(toPixels.M21 * toPixels.M21 + toPixels.M22 * toPixels.M22);
        return MathF.Max(sx, sy);
    }

    private void DrawImage(Image img, Rect rect, float alpha)
    {
        var r = img.GetDrawRect(rect);
        if (r.width <= 0 || r.height <= 0) return;
        var sprite = img.sprite;
        SetSolid(img.DrawColor, alpha);
        gradientY0 = r.yMin; gradientY1 = r.yMax;
        if (sprite?.shape == SpriteShape.Gradient)
        {
            colorTop = sprite.gradientTop * img.DrawColor;
            colorBottom = sprite.gradientBottom * img.DrawColor;
        }
        bool filled = img.type == Image.Type.Filled;
        float amount = filled ? img.fillAmount : 1f;
        if (amount <= 0f) return;
        bool radial = filled && img.fillMethod == Image.FillMethod.Radial360 && amount < 1f;
        hasFillClip = false;
        if (filled && !radial && amount < 1f)
        {
            hasFillClip = true;
            fillClip = img.fillMethod == Image.FillMethod.Horizontal
                ? (img.fillOrigin == 1 ? Rect.MinMaxRect(r.xMax - r.width * amount, r.yMin, r.xMax, r.yMax) : new Rect(r.x, r.y, r.width * amount, r.height))
                : (img.fillOrigin == 1 ? Rect.MinMaxRect(r.xMin, r.yMax - r.height * amount, r.xMax, r.yMax) : new Rect(r.x, r.y, r.width, r.height * amount));
        }
        try
        {
            DrawSprite(img, sprite, r, radial, amount);
        }
        finally
        {
            hasFillClip = false;
        }
    }

    private void DrawSprite(Image img, Sprite? sprite, Rect r, bool radial, float amount)
    {
        float ppu = PixelsPerUnit();
        switch (sprite?.shape)
        {
            case null:
            case SpriteShape.Rect:
                UseShape(shapes.White);
                Shape(r, radial, amount, img, 0.5f, 0.5f, 0.5f, 0.5f);
                return;
            case SpriteShape.RoundedRect:
            case SpriteShape.Pill:
            case SpriteShape.Gradient:
            {
                float radius = sprite.shape == SpriteShape.Pill ? MathF.Min(r.width, r.height) * 0.5f
                    : sprite.cornerRadius * (img.pixelsPerUnitMultiplier > 0 ? img.pixelsPerUnitMultiplier : 1f);
                radius = MathF.Min(radius, MathF.Min(r.width, r.height) * 0.5f);
                if (radius * ppu < 0.5f)
                {
                    UseShape(shapes.White);
                    Shape(r, radial, amount, img, 0.5f, 0.5f, 0.5f, 0.5f);
                    return;
                }
                var cell = shapes.Rounded(radius * ppu, out int texel);
                UseShape(cell);
                if (radial) { Radial(r, amount, img.fillOrigin, img.fillClockwise, 0, 0, 1, 1); return; }
                float ub = texel / (float)cell.Width;
                Sliced(r, new System.Numerics.Vector4(radius), new System.Numerics.Vector4(ub));
                return;
            }
            case SpriteShape.Circle:
                UseShape(shapes.Circle(MathF.Max(r.width, r.height) * ppu));
                Shape(r, radial, amount, img, 0, 0, 1, 1);
                return;
            case SpriteShape.Ring:
                UseShape(shapes.Ring(sprite.ringThickness, MathF.Max(r.width, r.height) * ppu));
                Shape(r, radial, amount, img, 0, 0, 1, 1);
                return;
            case SpriteShape.RimmedCircle:
                DrawRimmedCircle(img, sprite, r, radial, amount, ppu);
                return;
            case SpriteShape.Icon:
                DrawIcon(img, sprite.glyph, r, ppu);
                return;
            case SpriteShape.Texture:
            {
                bool slicedBorder = img.type == Image.Type.Sliced && sprite.border != System.Numerics.Vector4.Zero;
                var tex = slicedBorder ? PictureTexture(sprite) : PictureTexture(sprite, r.width * ppu, r.height * ppu);
                if (tex is null) return;
                UseTexture(tex);
                var b = sprite.border;
                if (img.type == Image.Type.Sliced && b != System.Numerics.Vector4.Zero && !radial)
                {
                    float ppuS = (sprite.pixelsPerUnit > 0 ? sprite.pixelsPerUnit : 1f) / (img.pixelsPerUnitMultiplier > 0 ? img.pixelsPerUnitMultiplier : 1f);
                    var ub = new System.Numerics.Vector4(b.X / tex.Width, b.Y / tex.Height, b.Z / tex.Width, b.W / tex.Height);
                    Sliced(r, b / ppuS, ub);
                    return;
                }
                Shape(r, radial, amount, img, 0, 0, 1, 1);
                return;
            }
        }
    }

    /// <summary>A disc inside an outline: one quad of a cell baked for its two colours, or, when too many
    /// colours were baked, the disc and then the outline over it (the same blend).</summary>
    private void DrawRimmedCircle(Image img, Sprite sprite, Rect r, bool radial, float amount, float ppu)
    {
        float pixels = MathF.Max(r.width, r.height) * ppu;
        var fill = img.DrawColor;
        var rim = sprite.rimColor;
        if (shapes.TryRimmedCircle(ToX(fill, 1f), ToX(rim, 1f), sprite.discFraction, sprite.ringThickness, pixels, out var cell))
        {
            UseShape(cell);
            SetSolid(EColor.white, itemAlpha);
            Shape(r, radial, amount, img, 0, 0, 1, 1);
            return;
        }
        float f = sprite.discFraction;
        var disc = new Rect(r.x + r.width * (1f - f) * 0.5f, r.y + r.height * (1f - f) * 0.5f, r.width * f, r.height * f);
        UseShape(shapes.Circle(MathF.Max(disc.width, disc.height) * ppu));
        Shape(disc, radial, amount, img, 0, 0, 1, 1);
        SetSolid(rim, itemAlpha);
        UseShape(shapes.Ring(sprite.ringThickness, pixels));
        Shape(r, radial, amount, img, 0, 0, 1, 1);
    }

    /// <summary>One texel of a disc-in-outline cell <paramref name="size"/> texels across: the outline's
    /// premultiplied colour over the disc's, each by its own coverage.</summary>
    public static XColor RimmedTexel(int x, int y, int size, float discFraction, float thickness,
        XColor fill, XColor rim)
    {
        float c = size * 0.5f;
        float dx = x + 0.5f - c, dy = y + 0.5f - c;
        float dist = MathF.Sqrt(dx * dx + dy * dy);
        float d = Math.Clamp(0.5f - (dist - c * discFraction), 0f, 1f);
        float r = ShapeTextures.RingCoverage(x, y, size, thickness);
        float keep = 1f - rim.A / 255f * r;
        byte Mix(byte f, byte o) => (byte)MathF.Round(Math.Clamp(o * r + f * d * keep, 0f, 255f));
        return new XColor(Mix(fill.R, rim.R), Mix(fill.G, rim.G), Mix(fill.B, rim.B), Mix(fill.A, rim.A));
    }

    private void Shape(Rect r, bool radial, float amount, Image img, float u0, float v0, float u1, float v1)
    {
        if (radial) Radial(r, amount, img.fillOrigin, img.fillClockwise, u0, v0, u1, v1);
        else Quad(r, u0, v0, u1, v1);
    }

    private sealed class PictureData
    {
        public int version = -1;
        public Texture2D? texture;
        public Texture2D? grey;
        public bool failed;
        /// <summary>The texture holds the picture at 1 / 2^reduced of its size on each side.</summary>
        public int reduced;
    }

    // The pixels of the last picture made, kept for the next one.
    private XColor[] pictureScratch = Array.Empty<XColor>();

    /// <summary>Halvings of a <paramref name="width"/> x <paramref name="height"/> picture (at most three)
    /// that keep it at least as large as it is drawn (<paramref name="drawnWidth"/> x <paramref name="drawnHeight"/>
    /// pixels): a large photo shown small is stored and sent small.</summary>
    public static int Reduction(int width, int height, float drawnWidth, float drawnHeight)
    {
        int n = 0;
        while (n < 3 && (width >> (n + 1)) >= drawnWidth && (height >> (n + 1)) >= drawnHeight && (width >> (n + 1)) > 0 && (height >> (n + 1)) > 0)
            n++;
        return n;
    }

    /// <summary>The sprite's texture; <paramref name="drawnWidth"/> x <paramref name="drawnHeight"/> is the size it is
    /// drawn at in pixels (zero: keep every pixel, as slice borders count in them).</summary>
    private Texture2D? PictureTexture(Sprite sprite, float drawnWidth = 0f, float drawnHeight = 0f)
    {
        if (sprite.renderTexture is not null)
            return renderTextures(sprite.renderTexture);
        if (sprite.HostData is not PictureData pd) sprite.HostData = pd = new PictureData();
        Texture2D? reuse = null, reuseGrey = null;
        if (pd.version != sprite.Version
            || (pd.texture is not null && pd.reduced > 0 && (drawnWidth > pd.texture.Width * 1.05f || drawnHeight > pd.texture.Height * 1.05f)))
        {
            // A new picture of the same size (the results screen's photo, each time) is written into
            // the textures already made; so is one drawn larger than it was stored.
            reuse = pd.texture; reuseGrey = pd.grey;
            pd.texture = pd.grey = null;
            pd.failed = false;
            pd.version = sprite.Version;
        }
        if (pd.failed) return null;
        if (pd.texture is null)
        {
            if (!DecodePixels(sprite, drawnWidth, drawnHeight, ref pictureScratch, out int w, out int h, out pd.reduced))
            {
                reuse?.Dispose(); reuseGrey?.Dispose();
                pd.failed = true;
                return null;
            }
            bool fits = reuse is not null && reuseGrey is not null && reuse.Width == w && reuse.Height == h;
            if (!fits) { reuse?.Dispose(); reuseGrey?.Dispose(); reuse = reuseGrey = null; }
            var px = pictureScratch;
            int count = w * h;
            pd.texture = reuse ?? new Texture2D(device, w, h, false, SurfaceFormat.Color);
            pd.texture.SetData(px, 0, count);
            // The grey twin is made up front so that switching grayscale on costs nothing later.
            for (int i = 0; i < count; i++)
            {
                var c = px[i];
                byte l = (byte)Math.Clamp((int)MathF.Round(0.299f * c.R + 0.587f * c.G + 0.114f * c.B), 0, 255);
                px[i] = new XColor(l, l, l, c.A);
            }
            pd.grey = reuseGrey ?? new Texture2D(device, w, h, false, SurfaceFormat.Color);
            pd.grey.SetData(px, 0, count);
        }
        return Grayscale ? pd.grey : pd.texture;
    }

    /// <summary>The sprite's pixels, premultiplied, into <paramref name="px"/> (grown when short), each
    /// block of 2^reduced pixels averaged into one.</summary>
    /// <summary>Straight RGBA pixels (<paramref name="width"/> x <paramref name="height"/>, rows from the top)
    /// as premultiplied colours into <paramref name="into"/>, each square of 2^<paramref name="reduced"/>
    /// pixels on a side averaged into one.</summary>
    public static void Reduce(byte[] rgba, int width, int height, int reduced, XColor[] into)
    {
        int step = 1 << reduced, area = step * step;
        int w = width >> reduced, h = height >> reduced;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (int dy = 0; dy < step; dy++)
                {
                    int row = ((y * step + dy) * width + x * step) * 4;
                    for (int dx = 0; dx < step; dx++)
                    {
                        int o = row + dx * 4;
                        int pa = rgba[o + 3];
                        r += rgba[o] * pa; g += rgba[o + 1] * pa; b += rgba[o + 2] * pa; a += pa;
                    }
                }
                int d = 255 * area;
                into[y * w + x] = new XColor(r / d, g / d, b / d, a / area);
            }
    }

    private static bool DecodePixels(Sprite sprite, float drawnWidth, float drawnHeight, ref XColor[] px, out int w, out int h, out int reduced)
    {
        w = h = reduced = 0;
        byte[]? rgba = sprite.rgba;
        int sw = 0, sh = 0;
        try
        {
            if (rgba is not null) { sw = sprite.pixelWidth; sh = sprite.pixelHeight; }
            else if (sprite.png is not null)
            {
                if (sprite.pixelWidth <= 0) return false; // not a PNG: the sprite said so when it was made
                var img = PngImage.Decode(sprite.png) ?? throw new InvalidDataException("not a readable picture");
                rgba = img.Rgba; sw = img.Width; sh = img.Height;
            }
        }
        catch (Exception e)
        {
            Log.Warning($"Sprite '{sprite.name}': picture could not be decoded ({e.Message}); drawn as a blank");
            return false;
        }
        if (rgba is null || sw <= 0 || sh <= 0 || rgba.Length < sw * sh * 4) return false;
        reduced = drawnWidth > 0f && drawnHeight > 0f ? Reduction(sw, sh, drawnWidth, drawnHeight) : 0;
        w = sw >> reduced; h = sh >> reduced;
        if (px.Length < w * h) px = new XColor[w * h];
        Reduce(rgba, sw, sh, reduced, px);
        return true;
    }

    private void DrawRaw(RawImage raw, Rect r, float alpha)
    {
        Texture2D? tex = raw.texture is not null ? renderTextures(raw.texture)
            : raw.picture is not null ? PictureTexture(raw.picture, r.width * PixelsPerUnit(), r.height * PixelsPerUnit()) : null;
        if (tex is null) return;
        SetSolid(raw.DrawColor, alpha);
        hasFillClip = false;
        UseTexture(tex);
        var uv = raw.uvRect;
        Quad(r, uv.xMin, 1f - uv.yMax, uv.xMax, 1f - uv.yMin);
    }

    // ----- text -----

    /// <summary>Pixels per canvas unit of the canvas being drawn.</summary>
    private float canvasPixels = 1f;

    /// <summary>The pixel size a text or icon is rasterised at. At its own size (no scale above it) that is
    /// the size itself, rounded; under a scale (a panel popping open, a pulsing button) it is the nearest
    /// of a few steps, drawn scaled, so an animation reuses a handful of glyph sets instead of
    /// rasterising new glyphs (and their outlines) every frame.</summary>
    public static float RasterSize(float pixelSize, float scale, float canvasPixels)
    {
        float px = MathF.Max(1f, MathF.Round(pixelSize));
        if (canvasPixels <= 0f || MathF.Abs(scale - canvasPixels) <= canvasPixels * 0.01f) return px;
        // Steps of an eighth of an octave from 4 px.
        float step = MathF.Round(MathF.Log2(MathF.Max(4f, pixelSize) / 4f) * 8f);
        return MathF.Round(4f * MathF.Pow(2f, step / 8f));
    }

    /// <summary>The pixel size a text is rasterised at this frame. Under a scale that holds still since the
    /// last frame, <see cref="RasterSize"/>; while the scale changes (a panel growing in or shrinking away,
    /// a pulsing button) the size it had before the motion, or for a text first seen in motion its own size
    /// without the scale, drawn scaled: a moving text makes no glyphs at sizes it will not keep.</summary>
    public static float MovingRasterSize(float fontSize, float scale, float canvasPixels, float lastScale, float lastSize)
    {
        float still = RasterSize(fontSize * scale, scale, canvasPixels);
        bool moving = lastScale < 0f
            ? MathF.Abs(scale - canvasPixels) > canvasPixels * 0.01f
            : MathF.Abs(scale - lastScale) > MathF.Max(lastScale, scale) * 0.002f;
        if (!moving) return still;
        return lastSize > 0f ? lastSize : RasterSize(fontSize * canvasPixels, canvasPixels, canvasPixels);
    }

    /// <summary>Makes the glyphs (and outline glyphs) the draw of <paramref name="txt"/> will ask for under
    /// <see cref="toPixels"/>, when its lines, font or outline changed since they were last made: the font
    /// writes new glyphs into its atlas texture here, before the scene is queued, instead of in the draw.</summary>
    private void PrepareGlyphs(Flapzor.Engine.Text txt)
    {
        var layout = txt.GetLayout();
        int n = layout.LineCount;
        if (n == 0) return;
        var ax = new NVector2(toPixels.M11, toPixels.M12);
        var ay = new NVector2(toPixels.M21, toPixels.M22);
        float k = (ax.Length() + ay.Length()) * 0.5f;
        if (k <= 0) return;
        // The size the draw will pick, without moving the text's remembered size on.
        float px = MovingRasterSize(layout.FontSize, k, canvasPixels, txt.HostRasterScale, txt.HostRasterSize);
        var font = fonts(px, txt.bold);
        bool outline = txt.outlineWidth > 0 && txt.outlineColor.a > 0;
        int grow = outline
            ? Flapzor.Desktop.Text.OutlineGlyphs.Amount(txt.outlineWidth * (font.FontSize > 0 ? font.FontSize : layout.FontSize * k) / layout.FontSize)
            : -1;
        if (txt.HostGlyphBuild == layout.BuildStamp && ReferenceEquals(txt.HostGlyphFont, font) && txt.HostGlyphGrow == grow) return;
        txt.HostGlyphBuild = layout.BuildStamp;
        txt.HostGlyphFont = font;
        txt.HostGlyphGrow = grow;
        GlyphsMade++;
        for (int i = 0; i < n; i++)
        {
            var chars = layout.GetBufferedLine(i);
            if (chars is not null)
            {
                if (chars.Length == 0) continue;
                font.DrawText(glyphSink, chars, XVector2.Zero, XColor.White);
                if (grow > 0)
                    font.DrawText(glyphSink, chars, XVector2.Zero, XColor.White, 0f, XVector2.Zero, XVector2.One, 0f, 0f, 0f, TextStyle.None, FontSystemEffect.Stroked, grow);
                continue;
            }
            string line = layout.GetLine(i);
            if (line.Length == 0) continue;
            font.DrawText(glyphSink, line, XVector2.Zero, XColor.White);
            if (grow > 0)
                font.DrawText(glyphSink, line, XVector2.Zero, XColor.White, 0f, XVector2.Zero, XVector2.One, 0f, 0f, 0f, TextStyle.None, FontSystemEffect.Stroked, grow);
        }
    }

    /// <summary>Texts whose glyphs <see cref="Prepare"/> went through again (a new string, size or outline).</summary>
    public int GlyphsMade { get; private set; }

    private GlyphSink? sink;
    private GlyphSink glyphSink => sink ??= new GlyphSink(device);

    /// <summary>Takes the glyph quads and draws nothing: only the font atlases are filled.</summary>
    private sealed class GlyphSink : FontStashSharp.Interfaces.IFontStashRenderer2
    {
        public GlyphSink(GraphicsDevice device) => GraphicsDevice = device;

        public GraphicsDevice GraphicsDevice { get; }

        public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
            ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
        {
        }
    }

    private SpriteFontBase FontFor(Flapzor.Engine.Text txt, float fontSize, float scale, out float residual)
    {
        // The text remembers what it was last drawn at (the graphic's host fields): nothing is stored per text.
        float px = MovingRasterSize(fontSize, scale, canvasPixels, txt.HostRasterScale, txt.HostRasterSize);
        txt.HostRasterScale = scale;
        txt.HostRasterSize = px;
        float pixelSize = fontSize * scale;
        var f = fonts(px, txt.bold);
        residual = pixelSize / (f.FontSize > 0 ? f.FontSize : px);
        return f;
    }

    private void DrawText(Flapzor.Engine.Text txt, Rect rect, float alpha)
    {
        var layout = txt.GetLayout();
        int n = layout.LineCount;
        if (n == 0) return;
        var ax = new NVector2(toPixels.M11, toPixels.M12);
        var ay = new NVector2(toPixels.M21, toPixels.M22);
        float sx = ax.Length(), sy = ay.Length();
        float k = (sx + sy) * 0.5f;
        if (k <= 0) return;
        float rotation = MathF.Atan2(ax.Y, ax.X);
        var font = FontFor(txt, layout.FontSize, k, out float residual);
        var scale = new XVector2(sx / k * residual, sy / k * residual);
        var main = ToX(txt.DrawColor, alpha);
        bool shadow = txt.shadowOffset != NVector2.Zero && txt.shadowColor.a > 0;
        bool outline = txt.outlineWidth > 0 && txt.outlineColor.a > 0;
        var shadowColor = ToX(txt.shadowColor, alpha * txt.DrawColor.a);
        var outlineColor = ToX(txt.outlineColor, alpha * txt.DrawColor.a);
        var shadowPx = txt.shadowOffset.X * ax + txt.shadowOffset.Y * ay;
        // The outline's width in the raster's pixels: the same grow whatever the scale it is drawn under.
        float ow = txt.outlineWidth * (font.FontSize > 0 ? font.FontSize : layout.FontSize * k) / layout.FontSize;
        for (int i = 0; i < n; i++)
        {
            // A label's buffered number is drawn from its characters, with no string made.
            var chars = layout.GetBufferedLine(i);
            if (chars is not null)
            {
                if (chars.Length == 0) continue;
                var bo = NVector2.Transform(layout.GetLineOrigin(i, rect, txt.alignment), toPixels);
                var bp = new XVector2(bo.X, bo.Y);
                if (shadow)
                {
                    var sp = bp + new XVector2(shadowPx.X, shadowPx.Y);
                    if (outline) DrawOutline(font, chars, sp, shadowColor, rotation, scale, ow);
                    font.DrawText(batch, chars, sp, shadowColor, rotation, XVector2.Zero, scale);
                }
                if (outline) DrawOutline(font, chars, bp, outlineColor, rotation, scale, ow);
                font.DrawText(batch, chars, bp, main, rotation, XVector2.Zero, scale);
                continue;
            }
            string line = layout.GetLine(i);
            if (line.Length == 0) continue;
            var o = NVector2.Transform(layout.GetLineOrigin(i, rect, txt.alignment), toPixels);
            var p = new XVector2(o.X, o.Y);
            if (shadow)
            {
                var sp = p + new XVector2(shadowPx.X, shadowPx.Y);
                if (outline) DrawOutline(font, line, sp, shadowColor, rotation, scale, ow);
                font.DrawText(batch, line, sp, shadowColor, rotation, XVector2.Zero, scale);
            }
            if (outline) DrawOutline(font, line, p, outlineColor, rotation, scale, ow);
            font.DrawText(batch, line, p, main, rotation, XVector2.Zero, scale);
        }
    }

    /// <summary>The outline of a line in one pass: its glyphs' silhouettes grown by <paramref name="width"/>
    /// pixels of the raster, drawn under the line.</summary>
    private void DrawOutline(SpriteFontBase font, System.Text.StringBuilder line, XVector2 p, XColor c, float rotation, XVector2 scale, float width)
    {
        var at = GrownOrigin(p, rotation, scale, width, out int grow);
        font.DrawText(batch, line, at, c, rotation, XVector2.Zero, scale, 0f, 0f, 0f, TextStyle.None, FontSystemEffect.Stroked, grow);
    }

    /// <summary>The grow for an outline <paramref name="width"/> pixels of the raster wide and where its glyphs
    /// go: a grown glyph keeps its top-left corner, so it is drawn up and left (in the line's own frame) by the grow.</summary>
    private static XVector2 GrownOrigin(XVector2 p, float rotation, XVector2 scale, float width, out int grow)
    {
        grow = Flapzor.Desktop.Text.OutlineGlyphs.Amount(width);
        float cos = MathF.Cos(rotation), sin = MathF.Sin(rotation);
        float gx = -grow * scale.X, gy = -grow * scale.Y;
        return p + new XVector2(gx * cos - gy * sin, gx * sin + gy * cos);
    }

    /// <summary>The outline of a line in one pass: its glyphs' silhouettes grown by <paramref name="width"/>
    /// pixels of the raster, drawn under the line.</summary>
    private void DrawOutline(SpriteFontBase font, string line, XVector2 p, XColor c, float rotation, XVector2 scale, float width)
    {
        var at = GrownOrigin(p, rotation, scale, width, out int grow);
        font.DrawText(batch, line, at, c, rotation, XVector2.Zero, scale, 0f, 0f, 0f, TextStyle.None, FontSystemEffect.Stroked, grow);
    }

    private void DrawIcon(Image img, string? glyph, Rect r, float ppu)
    {
        if (string.IsNullOrEmpty(glyph)) return;
        if (iconFonts is null)
        {
            if (!warnedIcons) { Log.Warning("UI icons need an icon font; none was given, icons are not drawn"); warnedIcons = true; }
            return;
        }
        var ax = new NVector2(toPixels.M11, toPixels.M12);
        var ay = new NVector2(toPixels.M21, toPixels.M22);
        float sx = ax.Length(), sy = ay.Length();
        float k = (sx + sy) * 0.5f;
        float want = MathF.Min(r.width, r.height) * k * 0.9f;
        float px = k > 0f ? MovingRasterSize(want / k, k, canvasPixels, img.HostRasterScale, img.HostRasterSize) : RasterSize(want, k, canvasPixels);
        img.HostRasterScale = k;
        img.HostRasterSize = px;
        var font = iconFonts(px);
        // At its own size the icon keeps its whole-pixel size; under a scale it follows the scale exactly.
        float drawn = MathF.Abs(k - canvasPixels) <= canvasPixels * 0.01f ? px : want;
        float residual = drawn / (font.FontSize > 0 ? font.FontSize : px);
        var b = font.TextBounds(glyph, XVector2.Zero);
        var origin = new XVector2((b.X + b.X2) * 0.5f, (b.Y + b.Y2) * 0.5f);
        var c = NVector2.Transform(r.center, toPixels);
        var scale = new XVector2(sx / k * residual, sy / k * residual);
        font.DrawText(batch, glyph, new XVector2(c.X, c.Y), ColorAt(r.center.Y), MathF.Atan2(ax.Y, ax.X), origin, scale);
    }

    public void Dispose()
    {
        batch.Dispose();
        shapes.Dispose();
    }
}
