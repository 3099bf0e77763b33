using System.Numerics;
using Flapzor.Engine;
using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using Color = Flapzor.Engine.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Flapzor.Desktop.Rendering;

/// <summary>3D texts: placed on screen from the camera, sorted by order then far before near, and drawn as
/// glyph quads through the UI's quad batcher in one stream.
/// <para>The placing, the sort and the quads of every text whose glyphs are laid out already are made on a
/// helper thread while the meshes are submitted (it reads the texts' transforms while nothing else does,
/// and fonts only from those fetched on the drawing thread); the drawing thread lays out the rest (font
/// look-ups and glyphs touch the GPU) and draws them all in order.</para></summary>
public sealed partial class SceneRenderer
{
    private TextItem[] textItems = new TextItem[32];
    private static readonly Comparison<TextItem> textOrder = TextOrder.Compare;
    private readonly TextQuads textQuads = new();
    private int textCount, textsCulled;
    private bool textsGathered;
    private double textHelperMilliseconds;
    private bool textOnHelper;
    private string? textFailure;
    private Camera? textCamera;
    private RenderWorld? textWorld;

    // Fonts by size step, fetched on the drawing thread for the helper to use (it asks for no font itself).
    private readonly SpriteFontBase?[] bucketFonts = new SpriteFontBase?[BucketCount];
    private uint bucketsUsed;

    /// <summary>Marks this camera's texts for gathering with the particles (on a helper thread when there are
    /// helpers) and refreshes the fonts of the sizes the last frame used.</summary>
    private void BeginTexts(RenderWorld world, Camera cam)
    {
        textsGathered = false;
        textCount = 0;
        textWorld = world;
        textCamera = cam;
        var provider = FontProvider;
        for (int k = 0; k < BucketCount; k++)
        {
            if ((bucketsUsed & (1u << k)) == 0 || provider is null) { bucketFonts[k] = null; continue; }
            try { bucketFonts[k] = provider(BucketSizes[k]); }
            catch (Exception) { bucketFonts[k] = null; }
        }
        bucketsUsed = 0;
        LayOutChangedTexts(world, cam, provider);
    }

    /// <summary>Lays out again, here on the drawing thread before the meshes are queued, every text whose
    /// characters, size or outline changed: a text's first glyphs are written into the font's atlas then,
    /// and a texture write once the scene is queued makes the driver finish all of it first. Culling is
    /// looser than the gather's (depth and size only): a text just off screen is laid out too.</summary>
    private void LayOutChangedTexts(RenderWorld world, Camera cam, Func<float, SpriteFontBase>? provider)
    {
        if (provider is null) return;
        var texts = world.Texts;
        float pixelsPerUnitOrtho = targetH / (2f * halfH);
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (t.IsEmpty || !cam.DrawsLayer(t.gameObject.Layer)) continue;
            float z = Vector3.Transform(t.transform.position, view).Z;
            if (z < near || z > far) continue;
            float ppu = camOrtho ? pixelsPerUnitOrtho : targetH / (2f * z * tanY);
            var it = new TextItem { text = t, pixelSize = t.WorldLineHeight * ppu };
            if (it.pixelSize < 1f) continue;
            int bucket = FontBucketIndex(it.pixelSize);
            try
            {
                var font = bucketFonts[bucket] ??= provider(BucketSizes[bucket]);
                if (font is null) continue;
                EnsureLayout(ref it, font);
            }
            catch (Exception)
            {
                // Left to the draw, which reports it.
                bucketFonts[bucket] = null;
            }
        }
    }

    /// <summary>Places, culls and sorts the camera's texts and moves the kept quads of those laid out
    /// already (on any thread; it must not throw).</summary>
    private void GatherTexts(bool onCaller)
    {
        double t0 = onCaller ? 0 : ThreadTime.Milliseconds();
        textOnHelper = !onCaller;
        textsGathered = true;
        textQuads.Clear();
        textFailure = null;
        textsCulled = 0;
        try
        {
            GatherTextItems();
        }
        catch (Exception e)
        {
            textFailure = e.Message;
            textCount = 0;
        }
        textHelperMilliseconds = onCaller ? 0 : ThreadTime.Milliseconds() - t0;
    }

    private void GatherTextItems()
    {
        var world = textWorld;
        var cam = textCamera;
        if (world is null || cam is null || FontProvider is null) return;
        var texts = world.Texts;
        int n = 0, culled = 0;
        float pixelsPerUnitOrtho = targetH / (2f * halfH);
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (t.IsEmpty || !cam.DrawsLayer(t.gameObject.Layer)) continue;
            var vc = Vector3.Transform(t.transform.position, view);
            if (vc.Z < near || vc.Z > far) continue;
            float ppu = camOrtho ? pixelsPerUnitOrtho : targetH / (2f * vc.Z * tanY);
            float px = t.WorldLineHeight * ppu;
            if (px < 1f) continue;
            float sx, sy;
            if (camOrtho) { sx = vc.X / halfW; sy = vc.Y / halfH; }
            else { sx = vc.X / (vc.Z * tanX); sy = vc.Y / (vc.Z * tanY); }
            // Off screen by more than a generous text width: not drawn.
            float reach = 1f + 2f * MathF.Max(0.25f, 24f * px / MathF.Max(1f, targetW));
            if (MathF.Abs(sx) > reach || MathF.Abs(sy) > reach) { culled++; continue; }
            if (n == textItems.Length) { Array.Resize(ref textItems, n * 2); Interlocked.Increment(ref scratchGrowths); }
            textItems[n++] = new TextItem
            {
                text = t,
                depth = vc.Z,
                order = t.sortingOrder,
                pixelSize = px,
                screen = new XVector2((sx * 0.5f + 0.5f) * targetW, (0.5f - sy * 0.5f) * targetH),
            };
        }
        textCount = n;
        textsCulled = culled;
        if (n == 0) return;
        textItems.AsSpan(0, n).Sort(textOrder);
        for (int i = 0; i < n; i++)
        {
            ref var it = ref textItems[i];
            it.firstQuad = -1;
            int bucket = FontBucketIndex(it.pixelSize);
            it.bucket = bucket;
            var font = bucketFonts[bucket];
            // No font of this size fetched, or no layout yet: left to the drawing thread.
            if (font is null || it.text.HostData is not TextLayout layout) continue;
            Prepare(ref it, font, out var chars, out var str);
            if (!layout.Matches(str, chars, font, it.scale, it.text.anchor, it.grow)) continue;
            it.firstQuad = textQuads.Count;
            DrawLayout(layout, ref it, textQuads);
            it.endQuad = textQuads.Count;
        }
    }

    /// <summary>The text's kept layout, laid out again only when its text, font, size, anchor or outline
    /// changed (the first layout of a text is counted as growth).</summary>
    private TextLayout EnsureLayout(ref TextItem it, SpriteFontBase font)
    {
        var t = it.text;
        Prepare(ref it, font, out var chars, out var str);
        if (t.HostData is not TextLayout layout)
        {
            layout = new TextLayout();
            t.HostData = layout;
            scratchGrowths++;
        }
        if (!layout.Matches(str, chars, font, it.scale, t.anchor, it.grow))
            layout.Record(str, chars, font, it.scale, t.anchor, it.grow, device);
        return layout;
    }

    /// <summary>The scale, outline grow and characters <paramref name="font"/> lays the item out with.</summary>
    private static void Prepare(ref TextItem it, SpriteFontBase font, out System.Text.StringBuilder? chars, out string? str)
    {
        var t = it.text;
        it.scale = it.pixelSize / MathF.Max(1f, font.LineHeight);
        // A number written into the text's buffer is drawn from it, with no string made.
        chars = t.Buffered;
        str = chars is null ? t.text : null;
        it.outlined = t.outlineWidth > 0f && t.outlineColor.a > 0f;
        // One pass of grown glyph silhouettes (in the font's own pixels) under the text.
        it.grow = it.outlined ? Flapzor.Desktop.Text.OutlineGlyphs.Amount(t.outlineWidth * it.pixelSize / it.scale) : -1;
    }

    private void DrawLayout(TextLayout layout, ref TextItem it, IFontStashRenderer2 target)
    {
        var t = it.text;
        var pos = new XVector2(MathF.Round(it.screen.X), MathF.Round(it.screen.Y));
        var oc = it.outlined ? Premultiplied(Gray(t.outlineColor, grayPass)) : default;
        layout.Draw(target, pos, oc, it.outlined, Premultiplied(Gray(t.color, grayPass)));
    }

    private void DrawTexts(RenderWorld world, Camera cam)
    {
        var provider = FontProvider;
        if (provider is null) return;
        if (!textsGathered || !ReferenceEquals(textCamera, cam))
        {
            textWorld = world;
            textCamera = cam;
            GatherTexts(true);
        }
        textsGathered = false;
        textWorld = null;
        textCamera = null;
        if (textOnHelper) stats.GatherHelperMilliseconds += textHelperMilliseconds;
        stats.TextsCulled += textsCulled;
        if (textFailure is { } failure) { textFailure = null; Log.Error($"SceneRenderer: placing texts failed: {failure}"); }
        int n = textCount;
        textCount = 0;
        if (n == 0) return;
        textBatch.Begin();
        for (int i = 0; i < n; i++)
        {
            ref var it = ref textItems[i];
            var t = it.text;
            bucketsUsed |= 1u << it.bucket;
            if (it.firstQuad >= 0)
            {
                it.text = null!;
                textQuads.DrawTo(textBatch, it.firstQuad, it.endQuad);
                stats.Texts++;
                continue;
            }
            SpriteFontBase font;
            float bucket = BucketSizes[it.bucket];
            try { font = provider(bucket); }
            catch (Exception e) { Log.Warning($"SceneRenderer: no font for size {bucket}: {e.Message}"); ClearTextItems(i, n); break; }
            if (font is null) { it.text = null!; continue; }
            DrawLayout(EnsureLayout(ref it, font), ref it, textBatch);
            it.text = null!;
            stats.Texts++;
        }
        textBatch.End();
    }

    private void ClearTextItems(int from, int to)
    {
        for (int i = from; i < to; i++) textItems[i].text = null!;
    }

    /// <summary>Steps of a quarter from 8 px up to 512 (and the last one, over it).</summary>
    private const int BucketCount = 20;
    private static readonly float[] BucketSizes = MakeBucketSizes();

    private static float[] MakeBucketSizes()
    {
        var sizes = new float[BucketCount];
        float b = 8f;
        for (int k = 0; k < BucketCount; k++)
        {
            sizes[k] = MathF.Round(b);
            if (b < 512f) b *= 1.25f;
        }
        return sizes;
    }

    /// <summary>Which step of <see cref="FontBucket"/> a text of <paramref name="px"/> pixels is asked in.</summary>
    private static int FontBucketIndex(float px)
    {
        float b = 8f;
        int k = 0;
        while (b < px && b < 512f && k < BucketCount - 1) { b *= 1.25f; k++; }
        return k;
    }

    /// <summary>Pixel sizes asked of the font provider: steps of a quarter from 8 px up.</summary>
    public static float FontBucket(float px) => BucketSizes[FontBucketIndex(px)];

    private struct TextItem
    {
        public TextMesh text;
        public float depth;
        public int order;
        public float pixelSize;
        public XVector2 screen;
        public int bucket;
        public float scale;
        public int grow;
        public bool outlined;
        /// <summary>The item's quads in <see cref="textQuads"/> (-1: laid out on the drawing thread).</summary>
        public int firstQuad, endQuad;
    }

    private static class TextOrder
    {
        public static int Compare(TextItem a, TextItem b) =>
            a.order != b.order ? a.order.CompareTo(b.order) : b.depth.CompareTo(a.depth);
    }

    /// <summary>Glyph quads moved into place off the drawing thread: four corners and a texture each.</summary>
    private sealed class TextQuads : IFontStashRenderer2
    {
        private readonly GlyphQuads quads = new(256);

        public int Count => quads.Count;

        GraphicsDevice IFontStashRenderer2.GraphicsDevice => throw new NotSupportedException();

        public void Clear()
        {
            // Textures are left in place (overwritten next time): they live as long as the fonts.
            quads.Count = 0;
        }

        void IFontStashRenderer2.DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
            ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight) =>
            quads.Add(texture, in topLeft, in topRight, in bottomLeft, in bottomRight);

        public void DrawTo(Flapzor.Desktop.UI.UiBatcher batch, int first, int end)
        {
            var corners = quads.Corners;
            for (int q = first; q < end; q++)
            {
                int k = q * 4;
                batch.SetTexture(quads.Textures[q]);
                batch.AddQuad(corners[k], corners[k + 1], corners[k + 2], corners[k + 3]);
            }
        }
    }
}
