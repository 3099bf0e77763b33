using System.Runtime.InteropServices;
using Flapzor.Engine;
using Microsoft.Xna.Framework.Graphics;

namespace Flapzor.Desktop.Host;

/// <summary>
/// Sends the drawing to the driver in pieces while it is built. A software renderer (llvmpipe) sets up
/// triangles on the drawing thread but starts its rasteriser threads only when the commands are
/// flushed; until then they idle, and the swap waits for all of it. Flushing every so many triangles
/// lets them shade the first pieces while the rest is still being built. Does nothing until
/// <see cref="TryInstall"/> has found the GL entry point (the window does that once its device exists).
/// </summary>
public static class DriverFlush
{
    /// <summary>Triangles submitted between two flushes; 0 flushes only when the frame is handed over.</summary>
    public static int FlushTriangles { get; set; } = DefaultFlushTriangles;

    public const int DefaultFlushTriangles = 8000;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void GlVoid();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);

    private static GlVoid? glFlush, glFinish;
    private static bool tried;
    private static int sinceFlush;

    /// <summary>Flushes so far (the whole run).</summary>
    public static long Flushes { get; private set; }

    public static bool Installed => glFlush is not null;

    /// <summary>Looks up glFlush through the SDL library MonoGame loaded, for the current GL context.
    /// False (logged) when it cannot: the frame then goes to the driver at the swap, as it always can.</summary>
    public static bool TryInstall()
    {
        if (tried) return glFlush is not null;
        tried = true;
        try
        {
            var owner = typeof(Microsoft.Xna.Framework.Game).Assembly;
            if (!NativeLibrary.TryLoad("libSDL2-2.0.so.0", owner, null, out var lib)
                && !NativeLibrary.TryLoad("SDL2", owner, null, out lib)
                && !NativeLibrary.TryLoad("libSDL2.dylib", owner, null, out lib))
            {
                Log.Info("Frame: the SDL library was not found; the drawing goes to the driver at the swap");
                return false;
            }
            if (!NativeLibrary.TryGetExport(lib, "SDL_GL_GetProcAddress", out var get))
                return false;
            var flush = Marshal.GetDelegateForFunctionPointer<GetProcAddress>(get)("glFlush");
            if (flush == IntPtr.Zero)
            {
                Log.Info("Frame: glFlush was not found; the drawing goes to the driver at the swap");
                return false;
            }
            glFlush = Marshal.GetDelegateForFunctionPointer<GlVoid>(flush);
            var finish = Marshal.GetDelegateForFunctionPointer<GetProcAddress>(get)("glFinish");
            if (finish != IntPtr.Zero) glFinish = Marshal.GetDelegateForFunctionPointer<GlVoid>(finish);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            Log.Info("Frame: the drawing goes to the driver at the swap (" + e.Message + ")");
            return false;
        }
    }

    /// <summary>Counts triangles just submitted and flushes once enough have gathered since the last flush.</summary>
    public static void Submitted(int triangles)
    {
        if (glFlush is null || FlushTriangles <= 0) return;
        sinceFlush += triangles;
        if (sinceFlush >= FlushTriangles) Flush();
    }

    /// <summary>Waits until the driver has finished everything submitted (for measuring where a frame's time goes).</summary>
    public static void WaitForDriver() => glFinish?.Invoke();

    /// <summary>Hands what was submitted so far to the driver without waiting for it.</summary>
    public static void Flush()
    {
        if (glFlush is null) return;
        sinceFlush = 0;
        Flushes++;
        glFlush();
    }
}

/// <summary>
/// Presents each frame after the next game step instead of right after its draw: the draw ends with a
/// flush, the rasteriser shades it while the game steps, and the swap before the next draw finds it
/// (nearly) done. The picture reaches the screen one step later than it would; input is still read
/// every step. With <see cref="Deferred"/> off (the window turns it on only for a software renderer,
/// see <see cref="IsSoftwareRenderer"/>), each frame is presented when its draw ends.
/// With Mesa's GL thread (<see cref="GlThread"/>) the swap first waits for that thread to run all that
/// is queued. Under a software renderer that is the frame's vertex work as well as its shading, so the
/// step between the draw and the present is what keeps the game's thread busy meanwhile; a GPU driver
/// runs through its queue in a fraction of that, so there the frame is still presented when drawn.
/// </summary>
public sealed class FramePresenter
{
    public const string PresentFailedMessage = "Frame: a frame could not be presented";

    private readonly GraphicsDevice device;
    private bool pending;
    private bool failed;

    public FramePresenter(GraphicsDevice device, bool deferred = true)
    {
        this.device = device;
        Deferred = deferred && DriverFlush.TryInstall();
    }

    public bool Deferred { get; }

    /// <summary>
    /// Whether the graphics device named <paramref name="renderer"/> (its adapter description) rasterises
    /// on the CPU. Only such a renderer gains from presenting after the next step; a GPU driver queues the
    /// swap itself, so there each frame is presented when drawn and reaches the screen a step sooner.
    /// </summary>
    public static bool IsSoftwareRenderer(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        foreach (var name in SoftwareRenderers)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase))
                return true;
        return false;
    }

    private static readonly string[] SoftwareRenderers = { "llvmpipe", "softpipe", "swiftshader", "software rasterizer", "gdi generic" };

    /// <summary>A drawn frame waits to be presented.</summary>
    public bool Pending => pending;

    /// <summary>The draw is over: flush it and present it later, or present it now.</summary>
    public void EndDraw()
    {
        if (!Deferred)
        {
            Present();
            return;
        }
        DriverFlush.Flush();
        pending = true;
    }

    /// <summary>Presents the frame waiting, if any: before the next draw, before the window changes size, and at the end.</summary>
    public void PresentPending()
    {
        if (!pending) return;
        pending = false;
        Present();
    }

    private void Present()
    {
        if (device.IsDisposed) return;
        try
        {
            device.Present();
        }
        catch (InvalidOperationException e)
        {
            // A render target left bound: the frame is dropped, the next one is drawn as usual.
            if (!failed) Log.Error(PresentFailedMessage + ": " + e.Message);
            failed = true;
        }
    }
}
