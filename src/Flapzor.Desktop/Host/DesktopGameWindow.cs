using System.Diagnostics;
using Flapzor.Engine;
using Flapzor.Platform;
using Microsoft.Xna.Framework.Audio;

namespace Flapzor.Desktop.Host;

/// <summary>
/// The game's hold on the desktop window. Fullscreen and size requests are kept until the window applies
/// them at the start of its next frame (<see cref="FlapzorGame"/>); the master volume goes to the audio
/// mixer at once; addresses open in the system's browser (xdg-open), as one argument, never through a shell.
/// </summary>
public sealed class DesktopGameWindow : IGameWindow
{
    private readonly object gate = new();
    private (int width, int height)? pendingSize;
    private bool? pendingFullscreen;

    public bool HasWindow => true;

    /// <summary>The window's state, kept up to date by the window.</summary>
    public bool Fullscreen { get; internal set; }

    public float MasterVolume { get; private set; } = 1f;

    public void SetFullscreen(bool on)
    {
        lock (gate) pendingFullscreen = on;
    }

    public void Resize(int width, int height)
    {
        if (width < HostOptionsParser.MinWindowSide || height < HostOptionsParser.MinWindowSide)
            return;
        lock (gate) pendingSize = (width, height);
    }

    internal bool TakeFullscreen(out bool on)
    {
        lock (gate)
        {
            on = pendingFullscreen ?? false;
            bool has = pendingFullscreen.HasValue;
            pendingFullscreen = null;
            return has;
        }
    }

    internal bool TakeSize(out int width, out int height)
    {
        lock (gate)
        {
            (width, height) = pendingSize ?? (0, 0);
            bool has = pendingSize.HasValue;
            pendingSize = null;
            return has;
        }
    }

    /// <summary>True while the game is silenced by the host (a replay plays in another window); the volume setting stays.</summary>
    public bool Muted { get; private set; }

    public void SetMuted(bool muted)
    {
        Muted = muted;
        SetMasterVolume(MasterVolume);
    }

    public void SetMasterVolume(float volume)
    {
        MasterVolume = Math.Clamp(volume, 0f, 1f);
        try
        {
            SoundEffect.MasterVolume = Muted ? 0f : MasterVolume;
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or TypeInitializationException)
        {
            // A machine without sound keeps the setting; there is nothing to make louder or quieter.
        }
    }

    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != "market"))
        {
            Log.Warning("Open in the browser: not an address the game opens: " + url);
            return;
        }
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
            Log.Info("Opened in the browser: " + uri.AbsoluteUri);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("Open in the browser: no browser could be started for " + uri.AbsoluteUri + " (" + e.Message + ")");
        }
    }
}
