using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Flapzor.Desktop.Rendering;

namespace Flapzor.Desktop.UI;

/// <summary>
/// Collects textured, vertex-coloured triangles in screen pixels and draws them with one BasicEffect call per
/// run of the same texture and scissor rectangle. Colours are premultiplied. FontStashSharp draws its glyph
/// quads straight into it, so text and shapes share one ordered stream. Each batch is copied into a
/// mapped buffer pair of its own ring (see <see cref="MappedBuffers"/>) and drawn from there; without
/// mapped buffers it is drawn from client memory.
/// </summary>
internal sealed class UiBatcher : IFontStashRenderer2, IDisposable
{
    private const int MaxVertices = 8192;

    private readonly GraphicsDevice device;
    private readonly BasicEffect effect;
    private readonly RasterizerState raster = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly VertexPositionColorTexture[] vertices = new VertexPositionColorTexture[MaxVertices];
    private readonly short[] indices = new short[MaxVertices * 3 / 2 + 6];
    private int vertexCount, indexCount;
    private Texture2D? texture;
    private Rectangle scissor;
    private Rectangle viewport;
    private readonly MappedRing<VertexPositionColorTexture> mapped;

    public UiBatcher(GraphicsDevice device)
    {
        this.device = device;
        // A pair takes a few batches; a frame's batches go one after another into it.
        mapped = new MappedRing<VertexPositionColorTexture>(device, MaxVertices * 2, MaxVertices * 3);
        effect = new BasicEffect(device)
        {
            TextureEnabled = true,
            VertexColorEnabled = true,
            LightingEnabled = false,
            World = Matrix.Identity,
            View = Matrix.Identity,
        };
    }

    public GraphicsDevice GraphicsDevice => device;

    /// <summary>Draw calls issued since <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }

    public void Begin()
    {
        var vp = device.Viewport;
        viewport = new Rectangle(0, 0, vp.Width, vp.Height);
        scissor = viewport;
        effect.Projection = Matrix.CreateOrthographicOffCenter(0, vp.Width, vp.Height, 0, 0, -1);
        vertexCount = indexCount = 0;
        texture = null;
        DrawCalls = 0;
    }

    public void End() => Flush();

    /// <summary>Clips what follows to a pixel rectangle (null: the whole target).</summary>
    public void SetScissor(Rectangle? r)
    {
        var s = r.HasValue ? Rectangle.Intersect(r.Value, viewport) : viewport;
        if (s == scissor) return;
        Flush();
        scissor = s;
    }

    public void SetTexture(Texture2D t)
    {
        if (ReferenceEquals(t, texture)) return;
        Flush();
        texture = t;
    }

    private void Reserve(int v, int i)
    {
        if (vertexCount + v > MaxVertices || indexCount + i > indices.Length) Flush();
    }

    /// <summary>Adds a quad; corners in the order top-left, top-right, bottom-left, bottom-right.</summary>
    public void AddQuad(in VertexPositionColorTexture tl, in VertexPositionColorTexture tr, in VertexPositionColorTexture bl, in VertexPositionColorTexture br)
    {
        Reserve(4, 6);
        int b = vertexCount;
        vertices[b] = tl; vertices[b + 1] = tr; vertices[b + 2] = bl; vertices[b + 3] = br;
        vertexCount += 4;
        indices[indexCount++] = (short)b;
        indices[indexCount++] = (short)(b + 1);
        indices[indexCount++] = (short)(b + 2);
        indices[indexCount++] = (short)(b + 1);
        indices[indexCount++] = (short)(b + 3);
        indices[indexCount++] = (short)(b + 2);
    }

    public void AddTriangle(in VertexPositionColorTexture a, in VertexPositionColorTexture b, in VertexPositionColorTexture c)
    {
        Reserve(3, 3);
        int s = vertexCount;
        vertices[s] = a; vertices[s + 1] = b; vertices[s + 2] = c;
        vertexCount += 3;
        indices[indexCount++] = (short)s;
        indices[indexCount++] = (short)(s + 1);
        indices[indexCount++] = (short)(s + 2);
    }

    public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        SetTexture(texture);
        AddQuad(topLeft, topRight, bottomLeft, bottomRight);
    }

    public void Flush()
    {
        if (indexCount == 0 || texture is null) { vertexCount = indexCount = 0; return; }
        if (scissor.Width > 0 && scissor.Height > 0)
        {
            device.BlendState = BlendState.AlphaBlend;
            device.DepthStencilState = DepthStencilState.None;
            device.RasterizerState = raster;
            device.ScissorRectangle = scissor;
            effect.Texture = texture;
            effect.CurrentTechnique.Passes[0].Apply();
            device.SamplerStates[0] = SamplerState.LinearClamp;
            if (mapped.Write(vertices.AsSpan(0, vertexCount), System.Runtime.InteropServices.MemoryMarshal.Cast<short, ushort>(indices.AsSpan(0, indexCount)),
                    append: true, out int baseVertex, out int startIndex))
            {
                mapped.Bind();
                device.DrawIndexedPrimitives(PrimitiveType.TriangleList, baseVertex, startIndex, indexCount / 3);
            }
            else
                device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, 0, vertexCount, indices, 0, indexCount / 3);
            DrawCalls++;
        }
        vertexCount = indexCount = 0;
    }

    public void Dispose()
    {
        mapped.Dispose();
        effect.Dispose();
        raster.Dispose();
    }
}
