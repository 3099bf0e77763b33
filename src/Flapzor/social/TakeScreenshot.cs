using System.Globalization;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;

namespace Flapzor.Social;

/// <summary>
/// The pictures made for sharing: the game-over picture (the player's aircraft where it died, with the
/// score written over it) and the character picture (the chosen aircraft with its name). Each is drawn
/// once off-screen by a camera of its own, placed above and in front of the aircraft and looking at it,
/// with the text on a plane just in front of that camera, and written as a PNG file into the cache
/// folder; only the last picture is kept there. The results screen shows the game-over picture as its
/// polaroid. Without a renderer (a headless run) no picture is taken.
/// </summary>
public sealed class TakeScreenshot : Component
{
    public const string FolderName = "Screenshots";

    public int resWidth = 1024;
    public int resHeight = 1024;
    /// <summary>Full path of the last picture written; empty when the last attempt made none.</summary>
    public string savedScreenshotPath = "";
    /// <summary>Where pictures go; null for "Screenshots" in the data folder (or in a "Flapzor" folder of
    /// the temporary directory when the store keeps no folder).</summary>
    public string? cacheFolder;

    /// <summary>Where each picture's camera sits relative to the aircraft.</summary>
    public Vector3 gameOverCameraOffset = new(6.3f, 6f, -6.4f);
    public Vector3 characterCameraOffset = new(6.8f, 5.6f, -6.5f);
    /// <summary>Half the height of what the pictures' cameras show, in world units: a close-up of the aircraft.</summary>
    public float pictureSize = 6f;
    /// <summary>Distance of the text plane in front of the camera.</summary>
    public float planeDistance = 1f;

    private GameContext? context;

    private GameContext Context => context ??= GameContext.For(this);

    public string CacheFolder => cacheFolder ?? Path.Combine(
        Context.Store.DataFolder ?? Path.Combine(Path.GetTempPath(), "Flapzor"), FolderName);

    /// <summary>The file path of a picture written now (one name per second; the size does not enter it).</summary>
    public string ScreenShotName(int width, int height) =>
        Path.Combine(CacheFolder, "flapzor_" + Context.Prefs.Now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture) + ".png");

    /// <summary>The picture of the player's aircraft at its death, with the score; called shortly after the death.</summary>
    public void TakeGameOverScreenshot()
    {
        // The aircraft tagged "Player": the game's own.
        var gm = GameManager.Instance;
        Take(IsAlive(gm.player) ? gm.player!.transform.position : null, gameOverCameraOffset,
            gm.score.ToString(CultureInfo.InvariantCulture), "ScoreText");
    }

    /// <summary>The picture of the game's aircraft with <paramref name="playerName"/>.</summary>
    public void TakeCharacterScreenshot(string playerName)
    {
        var gm = GameManager.Instance;
        Take(IsAlive(gm.player) ? gm.player!.transform.position : null, characterCameraOffset, playerName ?? "", "NameText");
    }

    private void Take(Vector3? target, Vector3 offset, string caption, string captionName)
    {
        savedScreenshotPath = "";
        if (target is not Vector3 p)
        {
            Log.Warning("TakeScreenshot: no aircraft to take a picture of");
            return;
        }
        var (rig, camera) = BuildRig(p, offset, caption, captionName);
        CapturedImage? image;
        try
        {
            image = RenderWorld.Of(Scene).RenderToImage(camera, resWidth, resHeight);
        }
        finally
        {
            // Off at once, so the frame's own drawing never shows the picture's camera or text.
            rig.SetActive(false);
            Destroy(rig);
        }
        if (image is null)
            return;
        var path = ScreenShotName(resWidth, resHeight);
        try
        {
            // Only the last picture is kept, so the folder never grows.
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

    /// <summary>The picture's camera at <paramref name="target"/> + <paramref name="offset"/>, looking at it, with the caption in front of it.</summary>
    private (GameObject rig, Camera camera) BuildRig(Vector3 target, Vector3 offset, string caption, string captionName)
    {
        var rig = new GameObject("ScreenshotCamera");
        rig.transform.position = target + offset;
        rig.transform.LookAt(target);
        var camera = rig.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = pictureSize;
        camera.nearClipPlane = 0.1f;
        camera.farClipPlane = 500f;
        camera.depth = -100f;
        var background = UIManager.Instance.bkgCamera?.GetComponent<Camera>() ?? GameManager.Instance.mainCamera;
        if (background is not null)
        {
            camera.backgroundColor = background.backgroundColor;
            camera.cullingMask = background.cullingMask;
        }

        // The caption plane: big outlined text across the upper part of the picture.
        var text = new GameObject(captionName);
        text.transform.SetParent(rig.transform, false);
        text.transform.localPosition = new Vector3(0f, pictureSize * 0.66f, planeDistance);
        var mesh = text.AddComponent<TextMesh>();
        mesh.text = caption;
        mesh.characterSize = pictureSize * 0.5f;
        // Gold, so the score stands apart from the white hit numbers around the wreck.
        mesh.color = Color.FromBytes(255, 214, 48);
        mesh.outlineColor = Color.FromBytes(28, 36, 77);
        mesh.outlineWidth = 0.08f;
        mesh.anchor = TextAnchor.MiddleCenter;
        mesh.sortingOrder = 1000;
        return (rig, camera);
    }
}
