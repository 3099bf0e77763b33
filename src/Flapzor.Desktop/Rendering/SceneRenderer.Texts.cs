using System.Numerics;
using Flapzor.Engine;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Color = Flapzor.Engine.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Flapzor.Desktop.Rendering;

/// <summary>3D texts: placed on screen from the camera, sorted by order then far before near, and drawn as
/// glyph quads through the UI's quad batcher in one stream.</summary>
public sealed partial class SceneRenderer
{
    private TextItem[] textItems = new TextItem[32];
    private static readonly Comparison<TextItem> textOrder = TextOrder.Compare;

    private void DrawTexts(RenderWorld world, Camera cam)
    {
        var provider = FontProvider;
        var texts = world.Texts;
        if (provider is null || texts.Count == 0) return;
        int n = 0;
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
            if (MathF.Abs(sx) > reach || MathF.Abs(sy) > reach) { stats.TextsCulled++; continue; }
            if (n == textItems.Length) { Array.Resize(ref textItems, n * 2); scratchGrowths++; }
            textItems[n++] = new TextItem
            {
                text = t,
                depth = vc.Z,
                order = t.sortingOrder,
                pixelSize = px,
                screen = new XVector2((sx * 0.5f + 0.5f) * targetW, (0.5f - sy * 0.5f) * targetH),
            };
        }
        if (n == 0) return;
        textItems.AsSpan(0, n).Sort(textOrder);
        textBatch.Begin();
        for (int i = 0; i < n; i++)
        {
            ref var it = ref textItems[i];
            var t = it.text;
            it.text = null!;
            SpriteFontBase font;
            float bucket = FontBucket(it.pixelSize);
            try { font = provider(bucket); }
            catch (Exception e) { Log.Warning($"SceneRenderer: no font for size {bucket}: {e.Message}"); break; }
            if (font is null) continue;
            float scale = it.pixelSize / MathF.Max(1f, font.LineHeight);
            // A number written into the text's buffer is drawn from it, with no string made.
            var chars = t.Buffered;
            string? str = chars is null ? t.text : null;
            bool outlined = t.outlineWidth > 0f && t.outlineColor.a > 0f;
            // One pass of grown glyph silhouettes (in the font's own pixels) under the text.
            int grow = outlined ? Flapzor.Desktop.Text.OutlineGlyphs.Amount(t.outlineWidth * it.pixelSize / scale) : -1;
            if (t.HostData is not TextLayout layout)
            {
                layout = new TextLayout();
                t.HostData = layout;
                scratchGrowths++;
            }
            // The glyphs are laid out again only when the text, font, size, anchor or outline changed.
            if (!layout.Matches(str, chars, font, scale, t.anchor, grow))
                layout.Record(str, chars, font, scale, t.anchor, grow, device);
            var pos = new XVector2(MathF.Round(it.screen.X), MathF.Round(it.screen.Y));
            var oc = outlined ? Premultiplied(Gray(t.outlineColor, grayPass)) : default;
            layout.Draw(textBatch, pos, oc, outlined, Premultiplied(Gray(t.color, grayPass)));
            stats.Texts++;
        }
        textBatch.End();
    }

    /// <summary>Pixel sizes asked of the font provider: steps of a quarter from 8 px up.</summary>
    internal static float FontBucket(float px)
    {
        float b = 8f;
        while (b < px && b < 512f) b *= 1.25f;
        return MathF.Round(b);
    }

    private struct TextItem
    {
        public TextMesh text;
        public float depth;
        public int order;
        public float pixelSize;
        public XVector2 screen;
    }

    private static class TextOrder
    {
        public static int Compare(TextItem a, TextItem b) =>
            a.order != b.order ? a.order.CompareTo(b.order) : b.depth.CompareTo(a.depth);
    }
}
