using Microsoft.Xna.Framework.Graphics;

namespace Flapzor.Desktop.Rendering;

/// <summary>Glyph quads as a font hands them over: a texture and four corners (top left, top right, bottom
/// left, bottom right) each. Arrays only grow.</summary>
internal sealed class GlyphQuads
{
    public Texture2D[] Textures;
    public VertexPositionColorTexture[] Corners;
    public int Count;

    /// <summary>Times any list grew its arrays (lists are filled on the drawing thread and its helpers).</summary>
    public static int Growths;

    public GlyphQuads(int capacity)
    {
        Textures = new Texture2D[capacity];
        Corners = new VertexPositionColorTexture[capacity * 4];
    }

    public void Add(Texture2D texture, in VertexPositionColorTexture topLeft, in VertexPositionColorTexture topRight,
        in VertexPositionColorTexture bottomLeft, in VertexPositionColorTexture bottomRight)
    {
        if (Count == Textures.Length)
        {
            Array.Resize(ref Textures, Count * 2);
            Array.Resize(ref Corners, Count * 8);
            Interlocked.Increment(ref Growths);
        }
        Textures[Count] = texture;
        int k = Count * 4;
        Corners[k] = topLeft;
        Corners[k + 1] = topRight;
        Corners[k + 2] = bottomLeft;
        Corners[k + 3] = bottomRight;
        Count++;
    }
}
