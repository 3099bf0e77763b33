using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Flapzor.Engine;
using Microsoft.Xna.Framework.Graphics;

namespace Flapzor.Desktop.Rendering;

/// <summary>
/// Vertex and index buffers mapped once for good (persistent, coherent) and written in place: an
/// upload is a copy into memory the driver already owns, with no GL command at all. A driver that
/// runs GL on a thread of its own (Mesa's GL thread) would otherwise execute every larger
/// BufferSubData only after draining all it has queued, so the drawing thread waited for the whole
/// scene drawn so far at each upload.
///
/// A buffer is written again only once the frame that last used it is finished: at the start of each
/// frame's draw (right after the previous present, when nothing is queued) a fence is set behind
/// everything sent so far and the older fences are polled without waiting. Nothing here asks the driver
/// anything in the middle of a frame.
///
/// Off (and the buffers written with SetData as before) until <see cref="Start"/> finds what it needs:
/// GL_ARB_buffer_storage, GL_ARB_direct_state_access and fences. FLAPZOR_MAPPED_BUFFERS=0 keeps it off.
/// </summary>
public static unsafe class MappedBuffers
{
    private const uint MapWrite = 0x0002, MapPersistent = 0x0040, MapCoherent = 0x0080;
    private const uint SyncGpuCommandsComplete = 0x9117, SyncFlushCommands = 0x1;
    private const uint AlreadySignaled = 0x911A, ConditionSatisfied = 0x911C, WaitFailed = 0x911D;

    private static delegate* unmanaged[Cdecl]<uint, nint, void*, uint, void> namedBufferStorage;
    private static delegate* unmanaged[Cdecl]<uint, nint, nint, uint, void*> mapNamedBufferRange;
    private static delegate* unmanaged[Cdecl]<uint, uint, nint> fenceSync;
    private static delegate* unmanaged[Cdecl]<nint, uint, ulong, uint> clientWaitSync;
    private static delegate* unmanaged[Cdecl]<nint, void> deleteSync;
    private static delegate* unmanaged[Cdecl]<void> finish;
    private static bool loaded;

    /// <summary>Buffers are mapped and written in place (else <see cref="GeometryStream{TVertex}"/> and the
    /// UI use SetData and client memory as any GL driver takes them).</summary>
    public static bool Enabled { get; private set; }

    /// <summary>What <see cref="Start"/> found, for the window's log line and the benchmark.</summary>
    public static string Status { get; private set; } = "off";

    /// <summary>The frame being recorded; buffers remember the frame that last wrote them.</summary>
    public static int Serial { get; private set; } = 1;

    /// <summary>The last frame whose commands the driver has finished.</summary>
    public static int CompletedSerial { get; private set; }

    /// <summary>Times the drawing thread had to wait for the driver to free a buffer (a ring too small), and how long.</summary>
    public static long Waits { get; private set; }
    public static long WaitTicks { get; private set; }

    /// <summary>Mapped buffer pairs alive, and their bytes (vertices and indices).</summary>
    public static int Pairs;
    public static long MappedBytes;

    private const int MaxFences = 8;
    private static readonly nint[] fences = new nint[MaxFences];
    private static readonly int[] fenceSerials = new int[MaxFences];
    private static int fenceHead, fenceCount;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint GetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int ExtensionSupported([MarshalAs(UnmanagedType.LPStr)] string name);

    /// <summary>Turns mapped buffers on for the GL context current on this thread, when the driver has them
    /// (logged either way). Called once the window's device exists, before anything is drawn.</summary>
    public static bool Start(GraphicsDevice device)
    {
        Stop();
        if (Environment.GetEnvironmentVariable("FLAPZOR_MAPPED_BUFFERS") == "0")
        {
            Status = "off (FLAPZOR_MAPPED_BUFFERS=0)";
            return false;
        }
        try
        {
            if (!loaded && !Load(out var missing))
            {
                Status = "off (" + missing + ")";
                return false;
            }
            loaded = true;
            // The GL names of MonoGame's buffers are needed to give them mapped storage.
            using (var probe = new DynamicVertexBuffer(device, typeof(VertexPositionColor), 4, BufferUsage.WriteOnly))
            {
                if (VertexName(probe) == 0)
                {
                    Status = "off (no GL name on MonoGame's buffers)";
                    return false;
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MissingFieldException or MarshalDirectiveException or BadImageFormatException)
        {
            Status = "off (" + e.Message + ")";
            return false;
        }
        Enabled = true;
        Status = "on";
        return true;
    }

    private static bool Load(out string missing)
    {
        missing = "";
        var owner = typeof(Microsoft.Xna.Framework.Game).Assembly;
        if (!NativeLibrary.TryLoad("libSDL2-2.0.so.0", owner, null, out var lib)
            && !NativeLibrary.TryLoad("SDL2", owner, null, out lib)
            && !NativeLibrary.TryLoad("libSDL2.dylib", owner, null, out lib))
        {
            missing = "the SDL library was not found";
            return false;
        }
        if (!NativeLibrary.TryGetExport(lib, "SDL_GL_GetProcAddress", out var getPtr)
            || !NativeLibrary.TryGetExport(lib, "SDL_GL_ExtensionSupported", out var extPtr))
        {
            missing = "SDL has no GL look-up";
            return false;
        }
        var has = Marshal.GetDelegateForFunctionPointer<ExtensionSupported>(extPtr);
        foreach (var ext in new[] { "GL_ARB_buffer_storage", "GL_ARB_direct_state_access", "GL_ARB_sync" })
        {
            if (has(ext) == 0)
            {
                missing = "the driver has no " + ext;
                return false;
            }
        }
        var get = Marshal.GetDelegateForFunctionPointer<GetProcAddress>(getPtr);
        nint storage = get("glNamedBufferStorage"), map = get("glMapNamedBufferRange"), fence = get("glFenceSync"),
            wait = get("glClientWaitSync"), delete = get("glDeleteSync"), fin = get("glFinish");
        if (storage == 0 || map == 0 || fence == 0 || wait == 0 || delete == 0 || fin == 0)
        {
            missing = "a GL entry point was not found";
            return false;
        }
        namedBufferStorage = (delegate* unmanaged[Cdecl]<uint, nint, void*, uint, void>)storage;
        mapNamedBufferRange = (delegate* unmanaged[Cdecl]<uint, nint, nint, uint, void*>)map;
        fenceSync = (delegate* unmanaged[Cdecl]<uint, uint, nint>)fence;
        clientWaitSync = (delegate* unmanaged[Cdecl]<nint, uint, ulong, uint>)wait;
        deleteSync = (delegate* unmanaged[Cdecl]<nint, void>)delete;
        finish = (delegate* unmanaged[Cdecl]<void>)fin;
        return true;
    }

    /// <summary>Off, with the fences forgotten (the device they belonged to is going away).</summary>
    public static void Stop()
    {
        Enabled = false;
        Status = "off";
        fenceHead = fenceCount = 0;
        Serial = 1;
        CompletedSerial = 0;
    }

    /// <summary>Starts a frame: call at the start of each draw, after the previous frame was presented.
    /// Sets a fence behind the last frame's commands and takes note of the frames the driver has finished.</summary>
    public static void BeginFrame()
    {
        if (!Enabled) return;
        if (fenceCount == MaxFences) WaitOldest();
        fences[(fenceHead + fenceCount) % MaxFences] = fenceSync(SyncGpuCommandsComplete, 0);
        fenceSerials[(fenceHead + fenceCount) % MaxFences] = Serial;
        fenceCount++;
        Serial++;
        while (fenceCount > 0)
        {
            uint r = clientWaitSync(fences[fenceHead], 0, 0);
            if (r != AlreadySignaled && r != ConditionSatisfied && r != WaitFailed) break;
            Retire();
        }
    }

    private static void Retire()
    {
        CompletedSerial = fenceSerials[fenceHead];
        deleteSync(fences[fenceHead]);
        fenceHead = (fenceHead + 1) % MaxFences;
        fenceCount--;
    }

    private static void WaitOldest()
    {
        long t = Stopwatch.GetTimestamp();
        clientWaitSync(fences[fenceHead], SyncFlushCommands, 1_000_000_000UL);
        Retire();
        Waits++;
        WaitTicks += Stopwatch.GetTimestamp() - t;
    }

    /// <summary>Whether a buffer last written in frame <paramref name="serial"/> (0: never) may be written now.</summary>
    internal static bool IsFree(int serial) => serial == 0 || serial <= CompletedSerial;

    /// <summary>Waits until the driver has finished everything sent, this frame's commands too (a ring that
    /// ran out of free buffers; rare, counted in <see cref="Waits"/>).</summary>
    internal static void FinishAll()
    {
        long t = Stopwatch.GetTimestamp();
        finish();
        while (fenceCount > 0) Retire();
        Waits++;
        WaitTicks += Stopwatch.GetTimestamp() - t;
    }

    /// <summary>Gives <paramref name="buffer"/> storage of <paramref name="bytes"/> mapped for writing for
    /// as long as it lives, and returns where to write.</summary>
    internal static void* MapForGood(int buffer, int bytes)
    {
        const uint flags = MapWrite | MapPersistent | MapCoherent;
        namedBufferStorage((uint)buffer, bytes, null, flags);
        return mapNamedBufferRange((uint)buffer, 0, bytes, flags);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "vbo")]
    private static extern ref int VertexNameRef(VertexBuffer buffer);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ibo")]
    private static extern ref int IndexNameRef(IndexBuffer buffer);

    internal static int VertexName(VertexBuffer buffer) => VertexNameRef(buffer);
    internal static int IndexName(IndexBuffer buffer) => IndexNameRef(buffer);
}

/// <summary>
/// Pairs of mapped vertex and index buffers used in turn. <see cref="Write"/> puts a batch into a pair
/// no frame still being drawn uses: at the start of the pair with <c>append</c> off (a stream drawn
/// whole, one pair per upload), or after what this frame already wrote there with it on (the UI's many
/// small batches a frame). More pairs are made while every pair is in use; a ring settles at what the
/// frames in flight need and makes nothing after that.
/// </summary>
internal sealed unsafe class MappedRing<TVertex> : IDisposable where TVertex : unmanaged, IVertexType
{
    private sealed class Pair
    {
        public DynamicVertexBuffer? Vb;
        public DynamicIndexBuffer? Ib;
        public TVertex* Vertices;
        public ushort* Indices;
        public int VertexCapacity, IndexCapacity;
        public int VertexUsed, IndexUsed;
        public int Serial;
    }

    /// <summary>Pairs a ring makes at most; past that it waits for the driver instead.</summary>
    public const int MaxPairs = 12;

    private readonly GraphicsDevice device;
    private readonly int minVertices, minIndices;
    private static bool resetLogged;
    private Pair[] pairs = new Pair[4];
    private int count, current = -1;

    public MappedRing(GraphicsDevice device, int minVertices, int minIndices)
    {
        this.device = device;
        this.minVertices = minVertices;
        this.minIndices = minIndices;
    }

    public int PairCount => count;

    /// <summary>Copies the batch into a free pair and says where it starts there; false if mapped buffers
    /// are off (the caller draws another way).</summary>
    public bool Write(ReadOnlySpan<TVertex> vertices, ReadOnlySpan<ushort> indices, bool append, out int baseVertex, out int startIndex)
    {
        baseVertex = startIndex = 0;
        if (!MappedBuffers.Enabled) return false;
        int serial = MappedBuffers.Serial;
        Pair? p = null;
        if (append && current >= 0)
        {
            var c = pairs[current];
            if (c.Serial == serial && c.VertexUsed + vertices.Length <= c.VertexCapacity && c.IndexUsed + indices.Length <= c.IndexCapacity)
                p = c;
        }
        if (p is null)
        {
            p = TakeFree(vertices.Length, indices.Length);
            // A device reset makes MonoGame forget its buffers' GL names; such a pair is made again.
            if (p is not null && (MappedBuffers.VertexName(p.Vb!) == 0 || MappedBuffers.IndexName(p.Ib!) == 0))
            {
                if (!resetLogged) { resetLogged = true; Log.Info("Frame: the graphics device was reset; the mapped buffers are made again"); }
                if (!Make(p, vertices.Length, indices.Length)) p = null;
            }
            if (p is null) return false;
            p.VertexUsed = p.IndexUsed = 0;
            p.Serial = serial;
        }
        baseVertex = p.VertexUsed;
        startIndex = p.IndexUsed;
        vertices.CopyTo(new Span<TVertex>(p.Vertices + p.VertexUsed, vertices.Length));
        indices.CopyTo(new Span<ushort>(p.Indices + p.IndexUsed, indices.Length));
        p.VertexUsed += vertices.Length;
        p.IndexUsed += indices.Length;
        return true;
    }

    /// <summary>Binds the pair the last <see cref="Write"/> went to.</summary>
    public void Bind()
    {
        var p = pairs[current];
        device.SetVertexBuffer(p.Vb);
        device.Indices = p.Ib;
    }

    private Pair? TakeFree(int vertices, int indices)
    {
        // The next pair in turn that no frame in flight uses and that is big enough.
        for (int k = 1; k <= count; k++)
        {
            int i = (current + k) % count;
            var p = pairs[i];
            if (p.Serial != MappedBuffers.Serial && MappedBuffers.IsFree(p.Serial))
            {
                if (p.VertexCapacity < vertices || p.IndexCapacity < indices)
                {
                    if (!Make(p, vertices, indices)) return null;
                }
                current = i;
                return p;
            }
        }
        if (count == MaxPairs)
        {
            // Every pair is in flight: wait for the driver, then go on with the next in turn.
            MappedBuffers.FinishAll();
            for (int i = 0; i < count; i++) pairs[i].Serial = 0;
            current = (current + 1) % count;
            var p = pairs[current];
            if ((p.VertexCapacity < vertices || p.IndexCapacity < indices) && !Make(p, vertices, indices)) return null;
            return p;
        }
        if (count == pairs.Length) Array.Resize(ref pairs, pairs.Length * 2);
        var made = new Pair();
        if (!Make(made, vertices, indices)) return null;
        // The new pair goes right after the current one, so the turn order stays oldest first.
        int at = current + 1;
        Array.Copy(pairs, at, pairs, at + 1, count - at);
        pairs[at] = made;
        count++;
        current = at;
        return made;
    }

    private bool Make(Pair p, int vertices, int indices)
    {
        Forget(p);
        p.Vb = null;
        p.Ib = null;
        p.Vertices = null;
        p.Indices = null;
        p.VertexCapacity = p.IndexCapacity = 0;
        // Counted with the streams' growths: a frame that made a pair is not a steady frame.
        Interlocked.Increment(ref GeometryStream<TVertex>.Growths);
        // Half as much again as asked, so a scene that keeps filling up grows a few times.
        int v = Math.Max(minVertices, vertices + vertices / 2), i = Math.Max(minIndices, indices + indices / 2);
        var vb = new DynamicVertexBuffer(device, typeof(TVertex), v, BufferUsage.WriteOnly);
        var ib = new DynamicIndexBuffer(device, IndexElementSize.SixteenBits, i, BufferUsage.WriteOnly);
        var vp = MappedBuffers.MapForGood(MappedBuffers.VertexName(vb), v * sizeof(TVertex));
        var ip = MappedBuffers.MapForGood(MappedBuffers.IndexName(ib), i * sizeof(ushort));
        if (vp == null || ip == null)
        {
            vb.Dispose();
            ib.Dispose();
            Log.Warning("Frame: a vertex buffer could not be mapped; drawing goes on through SetData");
            MappedBuffers.Stop();
            return false;
        }
        p.Vb = vb;
        p.Ib = ib;
        Interlocked.Increment(ref MappedBuffers.Pairs);
        Interlocked.Add(ref MappedBuffers.MappedBytes, (long)v * sizeof(TVertex) + (long)i * sizeof(ushort));
        p.Vertices = (TVertex*)vp;
        p.Indices = (ushort*)ip;
        p.VertexCapacity = v;
        p.IndexCapacity = i;
        return true;
    }

    private static void Forget(Pair p)
    {
        if (p.Vb is null) return;
        Interlocked.Decrement(ref MappedBuffers.Pairs);
        Interlocked.Add(ref MappedBuffers.MappedBytes, -((long)p.VertexCapacity * sizeof(TVertex) + (long)p.IndexCapacity * sizeof(ushort)));
        p.Vb.Dispose();
        p.Ib?.Dispose();
    }

    public void Dispose()
    {
        for (int i = 0; i < count; i++)
        {
            Forget(pairs[i]);
            pairs[i] = null!;
        }
        count = 0;
        current = -1;
    }
}
