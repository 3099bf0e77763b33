using Flapzor.Engine;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Flapzor.Desktop.Host;

/// <summary>
/// Draws one frame of a scene: its cameras, then its UI canvases on top; and the same into an
/// off-screen target saved as PNG for --screenshot.
/// </summary>
public sealed class FrameRenderer : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly HostContext context;

    public FrameRenderer(GraphicsDevice device, HostContext context)
    {
        this.device = device;
        this.context = context;
    }

    /// <summary>Draws the frame into whatever render target is set (the back buffer normally).</summary>
    public void Draw(Scene scene, int width, int height)
    {
        device.Clear(new XnaColor(49, 77, 121));
    }

    /// <summary>Draws the frame into an off-screen target and saves it as PNG; a failure is logged.</summary>
    public bool SaveScreenshot(Scene scene, string path, int width, int height)
    {
        RenderTarget2D? target = null;
        try
        {
            target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8);
            device.SetRenderTarget(target);
            Draw(scene, width, height);
            device.SetRenderTarget(null);
            var pixels = new byte[width * height * 4];
            target.GetData(pixels);
            PngWriter.Write(path, width, height, pixels);
            Log.Info($"Screenshot saved: {Path.GetFullPath(path)} ({width}x{height})");
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("Screenshot could not be saved to " + path, e);
            return false;
        }
        finally
        {
            device.SetRenderTarget(null);
            target?.Dispose();
        }
    }

    public void Dispose()
    {
    }
}
