using Flapzor.Desktop.Rendering;
using Flapzor.Desktop.Text;
using Flapzor.Desktop.UI;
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
    private static readonly XnaColor EmptyColor = new(20, 24, 32);

    private readonly GraphicsDevice device;
    private readonly FontLibrary fonts;
    private readonly SceneRenderer sceneRenderer;
    private readonly UiRenderer uiRenderer;

    public FrameRenderer(GraphicsDevice device, FontLibrary fonts)
    {
        this.device = device;
        this.fonts = fonts;
        sceneRenderer = new SceneRenderer(device, fonts.GetFont);
        uiRenderer = new UiRenderer(device, (size, bold) => bold ? fonts.GetFont(size) : fonts.GetRegularFont(size),
            fonts.GetIconFont, sceneRenderer.GetTexture);
    }

    public UiRenderer Ui => uiRenderer;

    public SceneRenderer Scenes => sceneRenderer;

    /// <summary>
    /// Draws the frame into <paramref name="target"/> (null: the back buffer) of
    /// <paramref name="width"/> x <paramref name="height"/> pixels: the cameras, then the UI.
    /// </summary>
    public void Draw(Scene scene, int width, int height, RenderTarget2D? target = null)
    {
        Screen.SetSize(width, height);
        device.SetRenderTarget(target);
        device.Clear(EmptyColor);
        sceneRenderer.Render(scene, target);
        uiRenderer.Draw(scene);
    }

    /// <summary>Draws the frame into an off-screen target and saves it as PNG; a failure is logged.</summary>
    public bool SaveScreenshot(Scene scene, string path, int width, int height)
    {
        RenderTarget2D? target = null;
        try
        {
            target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8);
            Draw(scene, width, height, target);
            device.SetRenderTarget(null);
            var pixels = new byte[width * height * 4];
            target.GetData(pixels);
            PngImage.Write(path, width, height, pixels, opaque: true);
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
        uiRenderer.Dispose();
        sceneRenderer.Dispose();
    }
}
