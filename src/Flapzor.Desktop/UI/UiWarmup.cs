using Flapzor.Engine;
using Flapzor.Foundation;
using Flapzor.Frontend;
using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using EText = Flapzor.Engine.Text;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Flapzor.Desktop.UI;

/// <summary>
/// Rasterises ahead the glyphs the game's screens draw, so that a panel opening or the menu coming back
/// finds its texts' glyphs and outlines in the font atlases instead of making them in the frame it
/// appears: for every text of the panel templates and of the canvas, its own characters and those of its
/// language key in the current language, at the pixel size it is drawn at rest and at the size it keeps
/// while its panel grows in, with the outline grow it uses. The work is queued when the game scene is
/// first drawn (behind the loading splash), when the language changes and when the canvas changes scale,
/// and done a few milliseconds per frame.
/// </summary>
public sealed class UiWarmup
{
    /// <summary>Milliseconds of warming done in one frame at most (one batch of glyphs may run over).</summary>
    public double BudgetMs { get; set; } = 6;

    private const int CharsPerJob = 16;
    private const string Digits = "0123456789+-/:.,%x";

    private readonly Func<float, bool, SpriteFontBase> fonts;
    private readonly Func<float, SpriteFontBase>? iconFonts;
    private readonly Sink sink;
    private readonly Queue<(float size, bool bold, int grow, string chars)> jobs = new();
    private Scene? scene;
    private string? language;
    private float pixels;

    public UiWarmup(GraphicsDevice device, Func<float, bool, SpriteFontBase> fonts, Func<float, SpriteFontBase>? iconFonts = null)
    {
        this.fonts = fonts;
        this.iconFonts = iconFonts;
        sink = new Sink(device);
    }

    /// <summary>Batches of glyphs still to make.</summary>
    public int Pending => jobs.Count;

    /// <summary>Times the game's texts were gathered (a new scene, language or canvas scale).</summary>
    public int Gathered { get; private set; }

    /// <summary>Once a frame, before the UI is drawn: gathers anew when something changed, then warms within the budget.</summary>
    public void Update(Scene scene, float canvasPixels)
    {
        var ui = UIManager.Find(scene);
        if (ui is null) return;
        var lang = SceneInstance<LocalizationManager>.Stored(scene)?.currentFileName ?? "";
        if (!ReferenceEquals(scene, this.scene) || lang != language || MathF.Abs(canvasPixels - pixels) > 1e-4f)
        {
            if (this.scene is null)
                CodeWarmup.StartOnce(typeof(UIManager).Assembly, typeof(UiRenderer).Assembly);
            this.scene = scene;
            language = lang;
            pixels = canvasPixels;
            Gather(ui, canvasPixels);
        }
        if (jobs.Count == 0) return;
        long until = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(BudgetMs * System.Diagnostics.Stopwatch.Frequency / 1000);
        while (jobs.Count > 0 && System.Diagnostics.Stopwatch.GetTimestamp() < until)
        {
            var (size, bold, grow, chars) = jobs.Dequeue();
            try
            {
                var font = grow < 0 ? iconFonts?.Invoke(size) : fonts(size, bold);
                if (font is null) continue;
                font.DrawText(sink, chars, XVector2.Zero, XColor.White);
                if (grow > 0 && size > 0)
                    font.DrawText(sink, chars, XVector2.Zero, XColor.White, 0f, XVector2.Zero, XVector2.One, 0f, 0f, 0f,
                        TextStyle.None, FontSystemEffect.Stroked, grow);
            }
            catch (Exception e)
            {
                Log.Warning($"UI glyphs could not be made ahead ({e.Message}); they are made when first drawn");
                jobs.Clear();
            }
        }
    }

    private void Gather(UIManager ui, float canvasPixels)
    {
        Gathered++;
        jobs.Clear();
        foreach (var ((size, bold, grow), all) in Collect(ui, canvasPixels))
            for (int i = 0; i < all.Length; i += CharsPerJob)
                jobs.Enqueue((size, bold, grow, all.Substring(i, Math.Min(CharsPerJob, all.Length - i))));
    }

    /// <summary>The characters to make, by raster size, weight and outline grow, for the texts of the panel
    /// templates and the canvas of <paramref name="ui"/>'s scene drawn at <paramref name="canvasPixels"/> pixels a unit;
    /// icons under the grow -1.</summary>
    public static Dictionary<(float size, bool bold, int grow), string> Collect(UIManager ui, float canvasPixels)
    {
        var sets = new Dictionary<(float, bool, int), HashSet<char>>();
        var texts = new List<EText>();
        var labels = new List<LocalizedText>();
        var images = new List<Image>();
        var keys = new Dictionary<EText, string>(ReferenceEqualityComparer.Instance);
        var roots = new List<GameObject>(ui.PanelTemplates());
        if (ui.uiCanvas is not null) roots.Add(ui.uiCanvas);
        LocalizationManager? loc = SceneInstance<LocalizationManager>.Stored(ui.gameObject.Scene);
        foreach (var root in roots)
        {
            texts.Clear();
            labels.Clear();
            images.Clear();
            keys.Clear();
            root.GetComponentsInChildren(texts, includeInactive: true);
            root.GetComponentsInChildren(labels, includeInactive: true);
            root.GetComponentsInChildren(images, includeInactive: true);
            if (loc is not null)
                foreach (var l in labels)
                {
                    // The label a key fills may sit on another object than the key.
                    var label = l.label ?? l.gameObject.GetComponent<EText>();
                    if (label is not null && !string.IsNullOrEmpty(l.key))
                        keys[label] = loc.GetLocalizedValue(l.key, "");
                }
            foreach (var t in texts)
            {
                if (t.fontSize <= 0) continue;
                string shown = t.text;
                keys.TryGetValue(t, out var keyed);
                if (shown.Length == 0 && string.IsNullOrEmpty(keyed)) continue;
                float s = ScaleWithin(t.transform, root.transform);
                float rest = UiRenderer.RasterSize(t.fontSize * canvasPixels, canvasPixels, canvasPixels);
                float still = UiRenderer.RasterSize(t.fontSize * canvasPixels * s, canvasPixels * s, canvasPixels);
                Add(sets, rest, t, shown, keyed);
                if (still != rest) Add(sets, still, t, shown, keyed);
            }
            foreach (var img in images)
            {
                if (img.sprite is not { shape: SpriteShape.Icon, glyph: { Length: > 0 } glyph } || img.transform is not RectTransform rt) continue;
                var r = rt.rect;
                float units = MathF.Min(r.width, r.height) * 0.9f;
                if (!(units > 0f)) continue;
                float s = ScaleWithin(img.transform, root.transform);
                AddIcon(sets, UiRenderer.RasterSize(units * canvasPixels, canvasPixels, canvasPixels), glyph);
                float still = UiRenderer.RasterSize(units * canvasPixels * s, canvasPixels * s, canvasPixels);
                AddIcon(sets, still, glyph);
            }
        }
        var result = new Dictionary<(float, bool, int), string>(sets.Count);
        foreach (var (key, chars) in sets)
            if (chars.Count > 0)
                result[key] = new string(chars.ToArray());
        return result;
    }

    private static void AddIcon(Dictionary<(float, bool, int), HashSet<char>> sets, float size, string glyph)
    {
        var key = (size, false, -1);
        if (!sets.TryGetValue(key, out var set)) sets[key] = set = new HashSet<char>();
        foreach (char c in glyph) set.Add(c);
    }

    private static void Add(Dictionary<(float, bool, int), HashSet<char>> sets, float size, EText t, string shown, string? keyed)
    {
        bool outline = t.outlineWidth > 0 && t.outlineColor.a > 0;
        int grow = outline ? Flapzor.Desktop.Text.OutlineGlyphs.Amount(t.outlineWidth * size / t.fontSize) : 0;
        var key = (size, t.bold, grow);
        if (!sets.TryGetValue(key, out var set)) sets[key] = set = new HashSet<char>();
        // Counters, scores and timers change their digits later.
        foreach (char c in Digits) set.Add(c);
        // Spaces too: the rasteriser makes an (empty) glyph for them like for any other character.
        foreach (char c in shown) if (c != '\n' && c != '\r') set.Add(c);
        if (keyed is not null) foreach (char c in keyed) if (c != '\n' && c != '\r') set.Add(c);
    }

    /// <summary>The scale a text is under inside its root (the root's own, which its opening animates, left out).</summary>
    private static float ScaleWithin(Transform t, Transform root)
    {
        float s = 1f;
        for (var p = t; p is not null && !ReferenceEquals(p, root); p = p.Parent)
        {
            var ls = p.localScale;
            s *= (MathF.Abs(ls.X) + MathF.Abs(ls.Y)) * 0.5f;
        }
        return s > 0f && float.IsFinite(s) ? s : 1f;
    }

    /// <summary>Takes the glyph quads and draws nothing: only the atlases are filled.</summary>
    private sealed class Sink : IFontStashRenderer2
    {
        public Sink(GraphicsDevice device) => GraphicsDevice = device;

        public GraphicsDevice GraphicsDevice { get; }

        public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
            ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
        {
        }
    }
}
