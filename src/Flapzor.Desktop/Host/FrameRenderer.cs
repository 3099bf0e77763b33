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
    private readonly SpriteBatch noticeBatch;
    private readonly Texture2D noticePixel;

    public FrameRenderer(GraphicsDevice device, FontLibrary fonts)
    {
        this.device = device;
        this.fonts = fonts;
        sceneRenderer = new SceneRenderer(device, fonts.GetFont);
        uiRenderer = new UiRenderer(device, (size, bold) => bold ? fonts.GetFont(size) : fonts.GetRegularFont(size),
            fonts.GetIconFont, sceneRenderer.GetTexture);
        noticeBatch = new SpriteBatch(device);
        noticePixel = new Texture2D(device, 1, 1);
        noticePixel.SetData(new[] { XnaColor.White });
    }

    /// <summary>A line the host itself has to tell the player, drawn in a strip over the top of every frame; null for none.</summary>
    public string? Notice { get; set; }

    /// <summary>A small badge in the bottom-left corner (the replay being watched and its speed); null for none.</summary>
    public string? Badge { get; set; }

    /// <summary>The badge shows the pause sign instead of the play sign.</summary>
    public bool BadgePaused { get; set; }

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
        // The UI's new textures first, while nothing is queued to draw (see UiRenderer.Prepare).
        uiRenderer.Prepare(scene);
        sceneRenderer.OpenArea = uiRenderer.SceneOpening;
        device.Clear(EmptyColor);
        sceneRenderer.Render(scene, target);
        uiRenderer.Draw(scene);
        if (Badge is string badge)
            DrawBadge(badge, BadgePaused, width, height);
        if (Notice is string notice)
            DrawNotice(notice, width, height);
    }

    private const string PlaySign = "\uf04b", PauseSign = "\uf04c";
    private static readonly XnaColor BadgeBack = new(12, 16, 26, 200), BadgeRed = new(255, 72, 72), BadgeYellow = new(255, 205, 60);

    private void DrawBadge(string text, bool paused, int width, int height)
    {
        float size = Math.Clamp(Math.Min(width, height) / 30f, 12f, 24f);
        var font = fonts.GetFont(size);
        var icons = fonts.HasIcons ? fonts.GetIconFont(size * 0.8f) : null;
        string sign = paused ? PauseSign : PlaySign;
        float pad = size * 0.55f, gap = size * 0.45f;
        var textSize = font.MeasureString(text);
        float iconWidth = icons is null ? 0f : icons.MeasureString(sign).X + gap;
        int w = (int)(pad + iconWidth + textSize.X + pad), h = (int)(font.LineHeight + pad);
        int x = (int)(size * 0.8f), y = height - h - (int)(size * 0.8f);
        noticeBatch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend);
        noticeBatch.Draw(noticePixel, new Microsoft.Xna.Framework.Rectangle(x, y, w, h), BadgeBack);
        // A strip of the sign's colour along the left edge, like a recorder's lamp.
        noticeBatch.Draw(noticePixel, new Microsoft.Xna.Framework.Rectangle(x, y, Math.Max(2, (int)(size * 0.18f)), h), paused ? BadgeYellow : BadgeRed);
        float textY = y + (h - font.LineHeight) * 0.5f;
        if (icons is not null)
            icons.DrawText(noticeBatch, sign, new Microsoft.Xna.Framework.Vector2(x + pad, y + (h - icons.LineHeight) * 0.5f), paused ? BadgeYellow : BadgeRed);
        font.DrawText(noticeBatch, text, new Microsoft.Xna.Framework.Vector2(x + pad + iconWidth, textY), XnaColor.White);
        noticeBatch.End();
    }

    private void DrawNotice(string text, int width, int height)
    {
        float size = Math.Clamp(width / 30f, 14f, 28f);
        var font = fonts.GetFont(size);
        float pad = size * 0.6f;
        // Wrap on spaces to the window's width.
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && font.MeasureString(next).X > width - 2 * pad)
            {
                lines.Add(line);
                line = word;
            }
            else line = next;
        }
        if (line.Length > 0) lines.Add(line);
        float lineHeight = font.LineHeight;
        int strip = (int)(lines.Count * lineHeight + 2 * pad);
        noticeBatch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend);
        noticeBatch.Draw(noticePixel, new Microsoft.Xna.Framework.Rectangle(0, 0, width, Math.Min(strip, height)), new XnaColor(150, 30, 30, 235));
        for (int i = 0; i < lines.Count; i++)
            font.DrawText(noticeBatch, lines[i], new Microsoft.Xna.Framework.Vector2(pad, pad + i * lineHeight), XnaColor.White);
        noticeBatch.End();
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
        noticeBatch.Dispose();
        noticePixel.Dispose();
        uiRenderer.Dispose();
        sceneRenderer.Dispose();
    }
}
