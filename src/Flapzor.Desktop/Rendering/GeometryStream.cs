using Microsoft.Xna.Framework.Graphics;

namespace Flapzor.Desktop.Rendering;

/// <summary>How one run of triangles is drawn: culling, blending and texture.</summary>
public enum DrawMode : byte
{
    Solid,
    SolidTwoSided,
    Blended,
    BlendedTwoSided,
    Additive,
}

/// <summary>A run of triangles in a stream that is drawn with one call.</summary>
public struct DrawRun
{
    public int vertexStart, vertexCount, indexStart, indexCount;
    public DrawMode mode;
}

/// <summary>Vertices and 16-bit indices gathered on the CPU for one frame, split into runs of at most
/// 65,535 vertices (indices are relative to their run's first vertex) and uploaded to a dynamic vertex
/// buffer and a dynamic index buffer (a few of each, used in turn). Arrays and buffers only grow;
/// nothing is allocated once the frame's sizes have been seen. Where the driver maps buffers for good
/// (<see cref="MappedBuffers"/>), the upload is a copy into a mapped pair of its own ring instead.</summary>
public sealed class GeometryStream<TVertex> : IDisposable where TVertex : unmanaged, IVertexType
{
    public const int MaxRunVertices = 65535;

    public TVertex[] Vertices = new TVertex[1024];
    public ushort[] Indices = new ushort[2048];
    public DrawRun[] Runs = new DrawRun[8];
    public int VertexCount, IndexCount, RunCount;
    /// <summary>Frame in which the stream was last filled (streams unused for a while are dropped).</summary>
    public int LastUsedFrame;

    /// <summary>Buffer pairs a stream uses in turn.</summary>
    public const int BufferRing = 3;

    // The pair written was last drawn from a few uploads ago (frames, for the streams drawn once a frame),
    // so the driver has long finished with it: it is written in place, where dropping its store and
    // making a fresh one each frame (as a discarding write does) cost the drawing thread more.
    private readonly DynamicVertexBuffer?[] vbs = new DynamicVertexBuffer?[BufferRing];
    private readonly DynamicIndexBuffer?[] ibs = new DynamicIndexBuffer?[BufferRing];
    private int slot;
    private DynamicVertexBuffer? vb;
    private DynamicIndexBuffer? ib;
    private readonly GraphicsDevice device;
    private readonly MappedRing<TVertex> mapped;
    private bool uploadedMapped;

    public GeometryStream(GraphicsDevice device)
    {
        this.device = device;
        mapped = new MappedRing<TVertex>(device, 1024, 2048);
    }

    public void Clear()
    {
        VertexCount = IndexCount = RunCount = 0;
    }

    /// <summary>Makes room for <paramref name="vertices"/> vertices and <paramref name="indices"/> indices
    /// in the current run (starting a new run when the mode changes or the run is full) and returns the
    /// first vertex index, relative to the run, that the caller writes at <see cref="VertexCount"/>.</summary>
    public int Reserve(int vertices, int indices, DrawMode mode)
    {
        if (RunCount == 0 || Runs[RunCount - 1].mode != mode || Runs[RunCount - 1].vertexCount + vertices > MaxRunVertices)
        {
            if (RunCount == Runs.Length) { Array.Resize(ref Runs, Runs.Length * 2); Interlocked.Increment(ref Growths); }
            Runs[RunCount++] = new DrawRun { vertexStart = VertexCount, indexStart = IndexCount, mode = mode };
        }
        EnsureCapacity(VertexCount + vertices, IndexCount + indices);
        ref var run = ref Runs[RunCount - 1];
        int rel = run.vertexCount;
        run.vertexCount += vertices;
        run.indexCount += indices;
        return rel;
    }

    /// <summary>Times any stream grew its arrays or buffers (a frame that grew one is not a steady frame).</summary>
    public static int Growths;

    public void EnsureCapacity(int vertices, int indices)
    {
        // Half as much again as asked, so a scene that keeps filling up grows a few times, not every doubling.
        if (vertices > Vertices.Length) { Array.Resize(ref Vertices, Math.Max(vertices + vertices / 2, Vertices.Length * 2)); Interlocked.Increment(ref Growths); }
        if (indices > Indices.Length) { Array.Resize(ref Indices, Math.Max(indices + indices / 2, Indices.Length * 2)); Interlocked.Increment(ref Growths); }
    }

    /// <summary>Copies the gathered geometry to the GPU (growing the buffers when needed).</summary>
    public void Upload()
    {
        if (VertexCount == 0 || IndexCount == 0) return;
        uploadedMapped = mapped.Write(Vertices.AsSpan(0, VertexCount), Indices.AsSpan(0, IndexCount), append: false, out _, out _);
        if (uploadedMapped) return;
        slot = (slot + 1) % vbs.Length;
        vb = vbs[slot];
        ib = ibs[slot];
        if (vb is null || vb.VertexCount < VertexCount)
        {
            vb?.Dispose();
            Interlocked.Increment(ref Growths);
            vb = new DynamicVertexBuffer(device, typeof(TVertex), Math.Max(VertexCount, Vertices.Length), BufferUsage.WriteOnly);
        }
        if (ib is null || ib.IndexCount < IndexCount)
        {
            ib?.Dispose();
            Interlocked.Increment(ref Growths);
            ib = new DynamicIndexBuffer(device, IndexElementSize.SixteenBits, Math.Max(IndexCount, Indices.Length), BufferUsage.WriteOnly);
        }
        vbs[slot] = vb;
        ibs[slot] = ib;
        vb.SetData(Vertices, 0, VertexCount, SetDataOptions.NoOverwrite);
        ib.SetData(Indices, 0, IndexCount, SetDataOptions.NoOverwrite);
    }

    /// <summary>Binds the buffers (after <see cref="Upload"/>).</summary>
    public bool Bind()
    {
        if (VertexCount == 0 || IndexCount == 0) return false;
        if (uploadedMapped)
        {
            mapped.Bind();
            return true;
        }
        if (vb is null || ib is null) return false;
        device.SetVertexBuffer(vb);
        device.Indices = ib;
        return true;
    }

    public void Dispose()
    {
        mapped.Dispose();
        uploadedMapped = false;
        for (int k = 0; k < vbs.Length; k++)
        {
            vbs[k]?.Dispose();
            ibs[k]?.Dispose();
            vbs[k] = null;
            ibs[k] = null;
        }
        vb = null;
        ib = null;
    }
}
