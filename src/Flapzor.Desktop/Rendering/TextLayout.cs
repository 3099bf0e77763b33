using System.Text;
using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;
using XColor = Microsoft.Xna.Framework.Color;

namespace Flapzor.Desktop.Rendering;

/// <summary>
/// The glyph quads of one 3D text as the font laid them out, kept with what they were laid out from (the
/// characters, font, scale, anchor and outline grow) and placed relative to the text's screen point: while
/// none of that changes, a frame moves and colours the kept quads instead of asking the font again.
/// Arrays only grow.
/// </summary>
internal sealed class TextLayout : IFontStashRenderer2
{
    private char[] chars = new char[16];
    private int length;
    private string? source;
    private SpriteFontBase? font;
    private float scale = float.NaN;
    private int grow = -1;
    private Flapzor.Engine.TextAnchor anchor;

    private readonly GlyphQuads kept = new(8);
    private int outlineQuads;
    private GraphicsDevice? device;

    /// <summary>Times a layout's character array grew (over every layout; its quads count in <see cref="GlyphQuads.Growths"/>).</summary>
    public static int Growths;

    GraphicsDevice IFontStashRenderer2.GraphicsDevice => device!;

    /// <summary>Whether the kept quads are those of this text, font, scale, anchor and grow.</summary>
    public bool Matches(string? text, StringBuilder? buffered, SpriteFontBase font, float scale, Flapzor.Engine.TextAnchor anchor, int grow)
    {
        if (!ReferenceEquals(font, this.font) || scale != this.scale || grow != this.grow || anchor != this.anchor) return false;
        for (int i = 0; i < kept.Count; i++)
            if (kept.Textures[i].IsDisposed) return false;
        if (buffered is not null)
        {
            if (buffered.Length != length) return false;
            for (int i = 0; i < length; i++)
                if (buffered[i] != chars[i]) return false;
            return true;
        }
        if (ReferenceEquals(text, source)) return true;
        if (text is null || text.Length != length) return false;
        return text.AsSpan().SequenceEqual(chars.AsSpan(0, length));
    }

    /// <summary>Lays the text out again with <paramref name="font"/>: the outline's grown glyphs (when
    /// <paramref name="grow"/> is not negative) and then the fill, relative to the screen point.</summary>
    public void Record(string? text, StringBuilder? buffered, SpriteFontBase font, float scale, Flapzor.Engine.TextAnchor anchor, int grow, GraphicsDevice device)
    {
        this.device = device;
        this.font = font;
        this.scale = scale;
        this.anchor = anchor;
        this.grow = grow;
        source = buffered is null ? text : null;
        int n = buffered?.Length ?? text?.Length ?? 0;
        if (chars.Length < n) { chars = new char[Math.Max(n, chars.Length * 2)]; Growths++; }
        if (buffered is not null) buffered.CopyTo(0, chars, 0, n);
        else text.AsSpan().CopyTo(chars);
        length = n;

        var scaleV = new XVector2(scale, scale);
        var size = buffered is not null ? font.MeasureString(buffered) : font.MeasureString(text);
        var pivot = Flapzor.Engine.TextMesh.AnchorPivot(anchor);
        var origin = new XVector2(size.X * pivot.X, size.Y * pivot.Y);
        kept.Count = 0;
        if (grow >= 0)
        {
            // A grown glyph keeps its top-left corner: it is drawn up and left by the grow.
            var grown = new XVector2(-grow * scale, -grow * scale);
            if (buffered is not null) font.DrawText(this, buffered, grown, XColor.White, 0f, origin, scaleV, 0f, 0f, 0f, TextStyle.None, FontSystemEffect.Stroked, grow);
            else font.DrawText(this, text, grown, XColor.White, 0f, origin, scaleV, 0f, 0f, 0f, TextStyle.None, FontSystemEffect.Stroked, grow);
        }
        outlineQuads = kept.Count;
        if (buffered is not null) font.DrawText(this, buffered, XVector2.Zero, XColor.White, 0f, origin, scaleV);
        else font.DrawText(this, text, XVector2.Zero, XColor.White, 0f, origin, scaleV);
    }

    /// <summary>Draws the kept quads at <paramref name="at"/>: the outline's in <paramref name="outline"/>,
    /// then the fill's in <paramref name="fill"/>.</summary>
    public void Draw(IFontStashRenderer2 target, XVector2 at, XColor outline, bool withOutline, XColor fill)
    {
        var corners = kept.Corners;
        for (int q = withOutline ? 0 : outlineQuads; q < kept.Count; q++)
        {
            var c = q < outlineQuads ? outline : fill;
            int k = q * 4;
            var tl = Moved(corners[k], at, c);
            var tr = Moved(corners[k + 1], at, c);
            var bl = Moved(corners[k + 2], at, c);
            var br = Moved(corners[k + 3], at, c);
            target.DrawQuad(kept.Textures[q], ref tl, ref tr, ref bl, ref br);
        }
    }

    private static VertexPositionColorTexture Moved(in VertexPositionColorTexture v, XVector2 at, XColor c) =>
        new(new XVector3(v.Position.X + at.X, v.Position.Y + at.Y, v.Position.Z), c, v.TextureCoordinate);

    void IFontStashRenderer2.DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight) =>
        kept.Add(texture, in topLeft, in topRight, in bottomLeft, in bottomRight);
}
