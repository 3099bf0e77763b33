using System.Globalization;
using Flapzor.Foundation;
using Flapzor.GameFlow;

namespace Flapzor.Social;

// The game-over picture: the gameplay camera drawn once off-screen at the moment of the death and
// written as a PNG file into the cache folder; the results screen shows it as the polaroid. Without
// a renderer (a headless run) no picture is taken and the results screen goes without one.
public sealed class TakeScreenshot : Component
{
    public int resWidth = 1024;
    public int resHeight = 1024;
    /// <summary>Full path of the last picture written; empty when the last attempt made none.</summary>
    public string savedScreenshotPath = "";
    /// <summary>Where pictures go; null for "Screenshots" in the data folder (or in a "Flapzor" folder of
    /// the temporary directory when the store keeps no folder).</summary>
    public string? cacheFolder;
    /// <summary>The orthographic size the camera is drawn with for the picture: a close-up of the player.</summary>
    public float closeUpSize = 9f;

    private GameContext? context;

    private GameContext Context => context ??= GameContext.For(this);

    public string CacheFolder => cacheFolder ?? Path.Combine(
        Context.Store.DataFolder ?? Path.Combine(Path.GetTempPath(), "Flapzor"), "Screenshots");

    /// <summary>The file path of a picture written now (one name per second; the size does not enter it).</summary>
    public string ScreenShotName(int width, int height) =>
        Path.Combine(CacheFolder, "flapzor_" + Context.Prefs.Now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture) + ".png");

    /// <summary>Draws the gameplay camera into a picture and writes it; called shortly after the player's death.</summary>
    public void TakeGameOverScreenshot()
    {
        savedScreenshotPath = "";
        var camera = GameManager.Instance.mainCamera;
        if (camera is null || !IsAlive(camera))
        {
            Log.Warning("TakeScreenshot: no gameplay camera; no picture taken");
            return;
        }
        float size = camera.orthographicSize;
        if (camera.orthographic && closeUpSize > 0f)
            camera.orthographicSize = closeUpSize;
        CapturedImage? image;
        try
        {
            image = RenderWorld.Of(Scene).RenderToImage(camera, resWidth, resHeight);
        }
        finally
        {
            camera.orthographicSize = size;
        }
        if (image is null)
            return;
        var path = ScreenShotName(resWidth, resHeight);
        try
        {
            // Only the picture of the last death is kept, so the folder never grows.
            Directory.CreateDirectory(CacheFolder);
            foreach (var old in Directory.GetFiles(CacheFolder, "flapzor_*.png"))
                File.Delete(old);
            PngImage.Write(path, image);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Warning("TakeScreenshot: the picture could not be written to " + path + " (" + e.Message + ")");
            return;
        }
        savedScreenshotPath = path;
        Log.Info("Took screenshot to: " + path);
    }
}
