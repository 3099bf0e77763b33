namespace Flapzor.Platform;

/// <summary>
/// The window the game runs in, as far as the game may steer it: fullscreen, the window's size (which
/// also sets the orientation), the master volume and the system browser. A host with a real window
/// applies the requests at the start of its next frame; the screen size the game reads follows then.
/// </summary>
public interface IGameWindow
{
    /// <summary>True when there is a window to make fullscreen or resize (a desktop window).</summary>
    bool HasWindow { get; }

    bool Fullscreen { get; }

    void SetFullscreen(bool on);

    /// <summary>Asks for a windowed client area of this size in pixels.</summary>
    void Resize(int width, int height);

    /// <summary>The volume every sound is played at, 0 to 1.</summary>
    float MasterVolume { get; }

    void SetMasterVolume(float volume);

    /// <summary>Opens an address in the system's browser.</summary>
    void OpenUrl(string url);
}

/// <summary>
/// No window (headless runs, tests): each request is kept and logged, so that a caller can see what was
/// asked; nothing is opened or resized.
/// </summary>
public sealed class LocalGameWindow : IGameWindow
{
    public bool HasWindow => false;

    public bool Fullscreen { get; private set; }

    public float MasterVolume { get; private set; } = 1f;

    /// <summary>The last size asked for, or null.</summary>
    public (int width, int height)? RequestedSize { get; private set; }

    public List<string> OpenedUrls { get; } = new();

    public void SetFullscreen(bool on) => Fullscreen = on;

    public void Resize(int width, int height)
    {
        RequestedSize = (width, height);
        Log.Info($"Window: resize to {width}x{height} asked for (no window)");
    }

    public void SetMasterVolume(float volume) => MasterVolume = Math.Clamp(volume, 0f, 1f);

    public void OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        Log.Info("Open in the browser (no browser here): " + url);
    }
}
