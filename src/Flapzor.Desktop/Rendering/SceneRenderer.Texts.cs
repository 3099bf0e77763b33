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
/// <para>The drawing thread places the texts and lays out those that changed (font look-ups and glyphs touch
/// the GPU) while the helpers move and light the meshes; the sort and the quads of every text laid out are
/// made on a helper thread while the meshes are submitted (with fonts only from those fetched on the drawing
/// thread); the drawing thread draws them all in order.</para></summary>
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

    // Fonts by size step, fetched on the drawing thread for the helper to use (it asks for no font itself).
    private readonly SpriteFontBase?[] bucketFonts = new SpriteFontBase?[BucketCount];
    private uint bucketsUsed;

    /// <summary>Places this camera's texts (here, on the drawing thread, which alone reads their transforms),
    /// lays out again those that need it, and leaves their sort and quads to a helper thread (with the
    /// particles); refreshes the fonts of the sizes the last frame used.</summary>
    private void BeginTexts(RenderWorld world, Camera cam)
    {
        textsGathered = false;
        textCount = 0;
        textsCulled = 0;
        textCamera = cam;
        var provider = FontProvider;
        for (int k = 0; k < BucketCount; k++)
        {
            if ((bucketsUsed & (1u << k)) == 0 || provider is null) { bucketFonts[k] = null; continue; }
            try { bucketFonts[k] = provider(BucketSizes[k]); }
            catch (Exception) { bucketFonts[k] = null; }
        }
        bucketsUsed = 0;
        if (provider is not null) PlaceTexts(world, cam, provider);
    }

    /// <summary>Lists the texts this camera shows, placed on screen, and lays out again, here before the
    /// meshes are queued, every text whose characters, size or outline changed: a text's first glyphs are
    /// written into the font's atlas then, and a texture write once the scene is queued makes the driver
    /// finish all of it first. A text just off screen is laid out too (culling is by depth and size only
    /// for that), so it is ready when it comes in.</summary>
    private void PlaceTexts(RenderWorld world, Camera cam, Func<float, SpriteFontBase> provider)
    {
        var texts = world.Texts;
        int count = texts.Count, n = 0, culled = 0;
        float pixelsPerUnitOrtho = targetH / (2f * halfH);
        for (int i = 0; i < count; i++)
        {
            // As for the meshes: each text, its object and its transform are asked for a few texts ahead.
            if (i + PrefetchAhead < count) Prefetch(texts[i + PrefetchAhead], 2);
            if (i + PrefetchAhead / 2 < count) Prefetch(texts[i + PrefetchAhead / 2].gameObject, 1);
            if (i + PrefetchAhead / 4 < count) Prefetch(texts[i + PrefetchAhead / 4].gameObject?.transform, 4);
            if (i + PrefetchAhead / 8 < count) Prefetch(texts[i + PrefetchAhead / 8].gameObject?.transform?.Parent, 4);
            var t = texts[i];
            if (t.IsEmpty || !cam.DrawsLayer(t.gameObject.Layer)) continue;
            var vc = Vector3.Transform(t.transform.position, view);
            if (vc.Z < near || vc.Z > far) continue;
            float ppu = camOrtho ? pixelsPerUnitOrtho : targetH / (2f * vc.Z * tanY);
            var it = new TextItem { text = t, depth = vc.Z, order = t.sortingOrder, pixelSize = t.WorldLineHeight * ppu, firstQuad = -1 };
            if (it.pixelSize < 1f) continue;
            int bucket = FontBucketIndex(it.pixelSize);
            it.bucket = bucket;
            try
            {
                var font = bucketFonts[bucket] ??= provider(BucketSizes[bucket]);
                // Laid out with the font the helper will find for it: its quads can be moved there.
                if (font is not null) { EnsureLayout(ref it, font); it.laidOut = true; }
            }
            catch (Exception)
            {
                // Left to the draw, which reports it.
                bucketFonts[bucket] = null;
            }
            float sx, sy;
            if (camOrtho) { sx = vc.X / halfW; sy = vc.Y / halfH; }
            else { sx = vc.X / (vc.Z * tanX); sy = vc.Y / (vc.Z * tanY); }
            // Off screen by more than a generous text width: not drawn.
            float reach = 1f + 2f * MathF.Max(0.25f, 24f * it.pixelSize / MathF.Max(1f, targetW));
            if (MathF.Abs(sx) > reach || MathF.Abs(sy) > reach) { culled++; continue; }
            it.screen = new XVector2((sx * 0.5f + 0.5f) * targetW, (0.5f - sy * 0.5f) * targetH);
            if (n == textItems.Length) { Array.Resize(ref textItems, n * 2); scratchGrowths++; }
            textItems[n++] = it;
        }
        textCount = n;
        textsCulled = culled;
    }

    /// <summary>Sorts the camera's placed texts and moves the kept quads of those laid out already (on any
    /// thread; it must not throw).</summary>
    private void GatherTexts(bool onCaller)
    {
        double t0 = onCaller ? 0 : ThreadTime.Milliseconds();
        textOnHelper = !onCaller;
        textsGathered = true;
        textQuads.Clear();
        textFailure = null;
        try
        {
            GatherTextItems();
        }
        catch (Exception e)
        {
            textFailure = e.Message;
            ClearTextItems(0, textCount);
            textCount = 0;
        }
        textHelperMilliseconds = onCaller ? 0 : ThreadTime.Milliseconds() - t0;
    }

    private void GatherTextItems()
    {
        int n = textCount;
        if (n == 0 || FontProvider is null) return;
        textItems.AsSpan(0, n).Sort(textOrder);
        for (int i = 0; i < n; i++)
        {
            ref var it = ref textItems[i];
            // No font of this size fetched, or not laid out: left to the drawing thread.
            if (!it.laidOut || bucketFonts[it.bucket] is null || it.text.HostData is not TextLayout layout) continue;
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
        // Placed for another camera (or not at all): placed here.
        if (!ReferenceEquals(textCamera, cam)) BeginTexts(world, cam);
        if (!textsGathered) GatherTexts(true);
        textsGathered = false;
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
        /// <summary>Laid out on the drawing thread with its size step's font (its quads can be moved on a helper).</summary>
        public bool laidOut;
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
