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
    private readonly Sink sink;
    private readonly Queue<(float size, bool bold, int grow, string chars)> jobs = new();
    private Scene? scene;
    private string? language;
    private float pixels;

    public UiWarmup(GraphicsDevice device, Func<float, bool, SpriteFontBase> fonts)
    {
        this.fonts = fonts;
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
                var font = fonts(size, bold);
                font.DrawText(sink, chars, XVector2.Zero, XColor.White);
                if (grow > 0)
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
    /// templates and the canvas of <paramref name="ui"/>'s scene drawn at <paramref name="canvasPixels"/> pixels a unit.</summary>
    public static Dictionary<(float size, bool bold, int grow), string> Collect(UIManager ui, float canvasPixels)
    {
        var sets = new Dictionary<(float, bool, int), HashSet<char>>();
        var texts = new List<EText>();
        var roots = new List<GameObject>(ui.PanelTemplates());
        if (ui.uiCanvas is not null) roots.Add(ui.uiCanvas);
        LocalizationManager? loc = SceneInstance<LocalizationManager>.Stored(ui.gameObject.Scene);
        foreach (var root in roots)
        {
            texts.Clear();
            root.GetComponentsInChildren(texts, includeInactive: true);
            foreach (var t in texts)
            {
                if (t.fontSize <= 0) continue;
                string shown = t.text;
                string? keyed = null;
                var localized = t.gameObject.GetComponent<LocalizedText>();
                if (localized is not null && loc is not null && !string.IsNullOrEmpty(localized.key))
                    keyed = loc.GetLocalizedValue(localized.key, "");
                if (shown.Length == 0 && string.IsNullOrEmpty(keyed)) continue;
                float s = ScaleWithin(t.transform, root.transform);
                float rest = UiRenderer.RasterSize(t.fontSize * canvasPixels, canvasPixels, canvasPixels);
                float still = UiRenderer.RasterSize(t.fontSize * canvasPixels * s, canvasPixels * s, canvasPixels);
                Add(sets, rest, t, shown, keyed);
                if (still != rest) Add(sets, still, t, shown, keyed);
            }
        }
        var result = new Dictionary<(float, bool, int), string>(sets.Count);
        foreach (var (key, chars) in sets)
            if (chars.Count > 0)
                result[key] = new string(chars.ToArray());
        return result;
    }

    private static void Add(Dictionary<(float, bool, int), HashSet<char>> sets, float size, EText t, string shown, string? keyed)
    {
        bool outline = t.outlineWidth > 0 && t.outlineColor.a > 0;
        int grow = outline ? Flapzor.Desktop.Text.OutlineGlyphs.Amount(t.outlineWidth * size / t.fontSize) : 0;
        var key = (size, t.bold, grow);
        if (!sets.TryGetValue(key, out var set)) sets[key] = set = new HashSet<char>();
        // Counters, scores and timers change their digits later.
        foreach (char c in Digits) set.Add(c);
        foreach (char c in shown) if (!char.IsWhiteSpace(c)) set.Add(c);
        if (keyed is not null) foreach (char c in keyed) if (!char.IsWhiteSpace(c)) set.Add(c);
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
